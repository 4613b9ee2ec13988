/*
 * Simulates a placement-based ad SDK whose answers go to listener interfaces and, for banners, to
 * option callbacks. Initialize must have succeeded before loads can succeed, and a placement must
 * be loaded before Show accepts it; each step picks its error from the current state and
 * AdsConfig.Current.second, then answers through AdRuntime.Post. SecondAdNetwork keeps the
 * initialised flag, test mode, logs, load counts and the set of ready placements.
 * SecondNetworkBannerApi shares its flag, logs and configuration but tracks loaded banners itself,
 * and is reset along with it.
 */
using Slatebrook.Engine;

namespace Slatebrook.Game.Platform.Ads;

/// <summary>
/// In this enum and the load and show errors below, member names double as the error strings
/// accepted from the configuration. After a rename, Parse would no longer recognise the old string
/// and would use its fallback.
/// </summary>
public enum SecondNetworkInitializationError { UNKNOWN, INTERNAL_ERROR, INVALID_ARGUMENT, AD_BLOCKER_DETECTED }
public enum SecondNetworkLoadError { UNKNOWN, INITIALIZE_FAILED, INTERNAL_ERROR, INVALID_ARGUMENT, NO_FILL, TIMEOUT }
public enum SecondNetworkShowError { UNKNOWN, NOT_INITIALIZED, NOT_READY, VIDEO_PLAYER_ERROR, INVALID_ARGUMENT, NO_CONNECTION, ALREADY_SHOWING, INTERNAL_ERROR, TIMEOUT }
public enum SecondNetworkShowCompletionState { SKIPPED, COMPLETED, UNKNOWN }
public enum SecondNetworkBannerPosition { TOP_LEFT, TOP_CENTER, TOP_RIGHT, BOTTOM_LEFT, BOTTOM_CENTER, BOTTOM_RIGHT, CENTER }

public interface ISecondNetworkInitializationListener
{
    void OnInitializationComplete();
    void OnInitializationFailed(SecondNetworkInitializationError error, string message);
}

public interface ISecondNetworkLoadListener
{
    void OnAdLoaded(string placementId);
    void OnAdFailedToLoad(string placementId, SecondNetworkLoadError error, string message);
}

public interface ISecondNetworkShowListener
{
    void OnShowFailure(string placementId, SecondNetworkShowError error, string message);
    void OnShowStart(string placementId);
    void OnShowClick(string placementId);
    void OnShowComplete(string placementId, SecondNetworkShowCompletionState state);
}

public sealed class BannerLoadOptions { public Action loadCallback; public Action<string> errorCallback; }
public sealed class BannerShowOptions { public Action clickCallback, hideCallback, showCallback; }

/// <summary>
/// Stand-in for the second ad network's SDK: initialise with a game id and a test flag, load and show placements
/// (interstitial placements can be closed after a delay, rewarded ones run a countdown), and a banner.
/// Placements whose id contains "Rewarded" are rewarded videos. Callbacks arrive later, on the main thread.
/// </summary>
public static class SecondAdNetwork
{
    public const string Name = "Second network";
    static SecondAdNetwork() { World.Resetting += Reset; }

    public static bool isInitialized { get; private set; }
    public static bool testMode { get; private set; }
    public static string gameId { get; private set; }
    public static int InitializeCalls { get; private set; }
    public static readonly List<string> loadLog = new();
    public static readonly List<string> showLog = new();
    /// <summary>
    /// Counts requests, not successes. Banner loads go to loadLog but are not counted here.
    /// </summary>
    static readonly Dictionary<string, int> loadsPerPlacement = new();
    /// <summary>
    /// Placements ready to show: added when a load answers with success, removed when a show is
    /// accepted.
    /// </summary>
    static readonly HashSet<string> loaded = new();

    internal static AdNetworkBehaviour Behaviour => AdsConfig.Current.second;

    public static int LoadCount(string placementId) => loadsPerPlacement.TryGetValue(placementId ?? "", out var n) ? n : 0;
    public static bool IsLoaded(string placementId) => loaded.Contains(placementId ?? "");

    public static void Initialize(string gameId, bool testMode, ISecondNetworkInitializationListener listener)
    {
        InitializeCalls++;
        // Recorded straight away, whether or not the initialisation later succeeds. The qualifiers
        // are needed because the parameters hide the properties of the same name.
        SecondAdNetwork.gameId = gameId; SecondAdNetwork.testMode = testMode;
        var b = Behaviour;
        AdRuntime.Post(b.initSeconds, () =>
        {
            // A valid id is exactly seven ASCII digits: "1234567" passes, "123456" and "12345a7"
            // don't.
            bool badId = string.IsNullOrEmpty(gameId) || gameId.Length != 7 || !gameId.All(char.IsAsciiDigit);
            if (b.initFails || badId)
            {
                // A bad id takes precedence over a configured failure, so initError is read only
                // for a well-formed id.
                var err = badId ? SecondNetworkInitializationError.INVALID_ARGUMENT : Parse(b.initError, SecondNetworkInitializationError.INTERNAL_ERROR);
                listener?.OnInitializationFailed(err, badId ? "invalid game id" : b.initMessage);
                return;
            }
            isInitialized = true;
            listener?.OnInitializationComplete();
        });
    }

    public static void Load(string placementId, ISecondNetworkLoadListener listener)
    {
        var id = placementId ?? "";
        loadLog.Add(id);
        // TryGetValue leaves n at 0 for a new placement. With loadFailures = 1, the first load (n
        // = 0) fails and the second (n = 1) succeeds. Loads refused for other reasons raise the
        // count too.
        loadsPerPlacement.TryGetValue(id, out int n);
        loadsPerPlacement[id] = n + 1;
        var b = Behaviour;
        SecondNetworkLoadError? error = null; string msg = b.loadMessage;
        // The state is judged at the time of the call. A load requested while initialisation is
        // still pending fails with INITIALIZE_FAILED, even if initialisation finishes before the
        // answer is due.
        if (!isInitialized) { error = SecondNetworkLoadError.INITIALIZE_FAILED; msg = "not initialised"; }
        else if (id.Length == 0) { error = SecondNetworkLoadError.INVALID_ARGUMENT; msg = "no placement"; }
        else if (!b.fill) { error = Parse(b.noFillError, SecondNetworkLoadError.NO_FILL); msg = "no fill"; }
        else if (b.loadFailures < 0 || n < b.loadFailures) error = Parse(b.loadError, SecondNetworkLoadError.INTERNAL_ERROR);
        AdRuntime.Post(b.loadSeconds, () =>
        {
            // The placement becomes ready only now, just before the listener hears of it, so the
            // listener may call Show from within OnAdLoaded.
            if (error == null) { loaded.Add(id); listener?.OnAdLoaded(id); }
            else listener?.OnAdFailedToLoad(id, error.Value, msg);
        });
    }

    public static void Show(string placementId, ISecondNetworkShowListener listener)
    {
        var id = placementId ?? "";
        showLog.Add(id);
        var b = Behaviour;
        SecondNetworkShowError? error = null; string msg = b.showMessage;
        // Checks run from the caller's mistakes to the configured failure, and the first match is
        // reported. An unloaded placement therefore gives NOT_READY even when showFails is set.
        if (!isInitialized) { error = SecondNetworkShowError.NOT_INITIALIZED; msg = "not initialised"; }
        else if (!loaded.Contains(id)) { error = SecondNetworkShowError.NOT_READY; msg = "placement not ready"; }
        else if (AdRuntime.Showing != null) { error = SecondNetworkShowError.ALREADY_SHOWING; msg = "an ad is showing"; }
        else if (b.showFails) error = Parse(b.showError, SecondNetworkShowError.INTERNAL_ERROR);
        // A refused show leaves the placement in the loaded set, so the caller can retry without
        // loading again.
        if (error != null)
        {
            var e = error.Value;
            AdRuntime.Post(0, () => listener?.OnShowFailure(id, e, msg));
            return;
        }
        // One load pays for one show. Removing it before the display is posted makes a second
        // immediate Show fail with NOT_READY.
        loaded.Remove(id);
        bool rewarded = id.Contains("Rewarded", StringComparison.OrdinalIgnoreCase);
        AdRuntime.Post(0, () =>
        {
            // Skipped alone maps to SKIPPED; any other outcome counts as COMPLETED. The answer is
            // posted again, so OnShowStart reaches the listener before OnShowComplete even if the
            // ad ends at once.
            AdRuntime.ShowFullscreen(Name, id, testMode, rewarded, b, outcome =>
                AdRuntime.Post(0, () => listener?.OnShowComplete(id, outcome == FullscreenOutcome.Skipped
                    ? SecondNetworkShowCompletionState.SKIPPED : SecondNetworkShowCompletionState.COMPLETED)));
            listener?.OnShowStart(id);
        });
    }

    /// <summary>
    /// Matching is case-sensitive: "NO_FILL" is recognised, while "no_fill", null or an unknown
    /// name gives the fallback.
    /// </summary>
    static T Parse<T>(string name, T fallback) where T : struct, Enum => Enum.TryParse<T>(name, out var v) ? v : fallback;

    /// <summary>
    /// Also resets the banner class, which has no World.Resetting handler of its own.
    /// </summary>
    internal static void Reset()
    {
        isInitialized = false; testMode = false; gameId = null; InitializeCalls = 0;
        loadLog.Clear(); showLog.Clear(); loadsPerPlacement.Clear(); loaded.Clear();
        SecondNetworkBannerApi.ResetState();
    }
}

/// <summary>The second network's banner: position, load, show, hide.</summary>
public static class SecondNetworkBannerApi
{
    static SecondNetworkBannerPosition position = SecondNetworkBannerPosition.BOTTOM_CENTER;
    /// <summary>
    /// Kept apart from SecondAdNetwork's loaded set, so a loaded banner doesn't make a full-screen
    /// placement of the same id ready, nor the reverse.
    /// </summary>
    static readonly HashSet<string> loadedBanners = new();
    public static SecondNetworkBannerPosition Position => position;

    public static void SetPosition(SecondNetworkBannerPosition p) => position = p;

    public static void Load(string placementId, BannerLoadOptions options)
    {
        var id = placementId ?? "";
        SecondAdNetwork.loadLog.Add("banner:" + id);
        var b = SecondAdNetwork.Behaviour;
        // Null means success. The outcome is fixed at the time of the call, and a missing
        // initialisation is reported before a missing fill.
        string error = !SecondAdNetwork.isInitialized ? "not initialised" : !b.fill ? "no fill" : b.loadFailures < 0 ? b.loadMessage : null;
        AdRuntime.Post(b.loadSeconds, () =>
        {
            if (error == null) { loadedBanners.Add(id); options?.loadCallback?.Invoke(); }
            else options?.errorCallback?.Invoke(error);
        });
    }

    public static void Show(string placementId, BannerShowOptions options)
    {
        var id = placementId ?? "";
        SecondAdNetwork.showLog.Add("banner:" + id);
        // A banner that isn't loaded is logged but not drawn, and no callback runs.
        if (!loadedBanners.Contains(id)) return;
        AdRuntime.ShowBanner(SecondAdNetwork.Name, id, SecondAdNetwork.testMode);
        AdRuntime.Post(0, () => options?.showCallback?.Invoke());
    }

    /// <summary>
    /// A plain hide keeps the banners loaded, so Show can bring one back. With destroy set, the
    /// whole loaded set is cleared, and each placement must be loaded again first.
    /// </summary>
    public static void Hide(bool destroy = false)
    {
        AdRuntime.HideBanner();
        if (destroy) loadedBanners.Clear();
    }

    internal static void ResetState() { position = SecondNetworkBannerPosition.BOTTOM_CENTER; loadedBanners.Clear(); }
}
