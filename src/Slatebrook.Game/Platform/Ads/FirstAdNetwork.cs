/*
 * Simulates an ad SDK inside the game: callers create a BannerView, InterstitialAd or RewardedAd,
 * subscribe to its events, call LoadAd and then Show. The ad objects pass their loads to
 * FirstAdNetwork.Load, which picks success or an AdError from AdsConfig.Current.first and the
 * unit's earlier load count, then answers through AdRuntime.Post. Shows go to AdRuntime, which
 * displays the ad and, for a full-screen one, hands its outcome to a callback that raises the
 * closing events. FirstAdNetwork holds the shared flag, logs and counters and clears them when
 * World.Resetting fires, while each ad object keeps its own loaded and spent state.
 */
using Slatebrook.Engine;

namespace Slatebrook.Game.Platform.Ads;

/// <summary>
/// Stand-in for the first ad network's SDK: initialisation, banner views, interstitials and rewarded ads,
/// drawn in the game window. Every callback arrives later, on the main thread.
/// </summary>
public static class FirstAdNetwork
{
    public const string Name = "First network";
    /// <summary>The network's published sample units; ads served for them are marked as test ads.</summary>
    public const string SampleBannerUnit = "sample-unit/banner/6300978111";
    public const string SampleInterstitialUnit = "sample-unit/interstitial/1033173712";
    public const string SampleRewardedUnit = "sample-unit/rewarded/5224354917";

    /// <summary>
    /// Ties the static state to the world's lifetime; without it, loads counted in an earlier world
    /// would use up loadFailures in the next.
    /// </summary>
    static FirstAdNetwork() { World.Resetting += Reset; }

    public static bool Initialized { get; private set; }
    public static int InitializeCalls { get; private set; }
    /// <summary>Every load request in order, as "kind:unit".</summary>
    public static readonly List<string> loadLog = new();
    public static readonly List<string> showLog = new();
    /// <summary>
    /// Loads requested so far per unit, failed ones included; Load compares the count with
    /// loadFailures. A null unit is counted under the empty key, since a dictionary key can't be
    /// null.
    /// </summary>
    static readonly Dictionary<string, int> loadsPerUnit = new();

    /// <summary>
    /// Looked up on each access, so a replaced AdsConfig.Current applies from the next call.
    /// </summary>
    internal static AdNetworkBehaviour Behaviour => AdsConfig.Current.first;

    /// <summary>
    /// Exact, case-sensitive comparison; null gives false. The ad classes pass the result to
    /// AdRuntime as the test-ad flag.
    /// </summary>
    public static bool IsSampleUnit(string unit) => unit == SampleBannerUnit || unit == SampleInterstitialUnit || unit == SampleRewardedUnit;

    /// <summary>
    /// The call is counted at once, but Initialized turns true only when the posted action runs. It
    /// is set before onComplete, so the handler already sees it as true.
    /// </summary>
    public static void Initialize(Action<InitializationStatus> onComplete)
    {
        InitializeCalls++;
        AdRuntime.Post(Behaviour.initSeconds, () => { Initialized = true; onComplete?.Invoke(new InitializationStatus()); });
    }

    /// <summary>Decides a load's outcome now and answers after the configured delay.</summary>
    internal static void Load(string kind, string unit, Action loaded, Action<AdError> failed)
    {
        loadLog.Add(kind + ":" + unit);
        var b = Behaviour;
        // n is the count before this load. With loadFailures = 2, the loads with n = 0 and n = 1
        // fail and the one with n = 2 succeeds.
        loadsPerUnit.TryGetValue(unit ?? "", out int n);
        loadsPerUnit[unit ?? ""] = n + 1;
        AdError error = null;
        // The first match wins: a missing unit is refused whatever the configuration says, and no
        // fill takes precedence over configured load failures.
        if (string.IsNullOrEmpty(unit)) error = new AdError(1, "INVALID_REQUEST", "no ad unit");
        else if (!b.fill) error = new AdError(3, b.noFillError, "no fill");
        else if (b.loadFailures < 0 || n < b.loadFailures) error = new AdError(0, b.loadError, b.loadMessage);
        // The lambda captures the error chosen above, so a configuration change during the delay
        // can't alter this answer. Exactly one of the two callbacks runs.
        AdRuntime.Post(b.loadSeconds, () => { if (error == null) loaded(); else failed(error); });
    }

    internal static void Reset()
    {
        Initialized = false; InitializeCalls = 0;
        loadLog.Clear(); showLog.Clear(); loadsPerUnit.Clear();
    }
}

public sealed class InitializationStatus { }

/// <summary>An empty ad request: no targeting.</summary>
public sealed class AdRequest
{
    public static AdRequest Builder() => new();
    public AdRequest Build() => this;
}

public enum AdPosition { Bottom, Top }

public readonly struct AdSize
{
    public readonly int width, height;
    public AdSize(int w, int h) { width = w; height = h; }
    /// <summary>The standard banner size.</summary>
    public static readonly AdSize Banner = new(320, 50);
}

public sealed class AdError
{
    public readonly int code;
    public readonly string name, message;
    public AdError(int code, string name, string message) { this.code = code; this.name = name; this.message = message; }
    /// <summary>
    /// A refused fill under the default settings reads "NO_FILL - no fill".
    /// </summary>
    public override string ToString() => name + " - " + message;
}

public sealed class AdErrorEventArgs : EventArgs
{
    public AdError AdError;
    /// <summary>
    /// Null when no AdError was attached.
    /// </summary>
    public string Message => AdError?.ToString();
}

/// <summary>
/// RewardedAd raises this with the defaults untouched, so an earned reward is 1 of type "coins".
/// </summary>
public sealed class Reward : EventArgs
{
    public string Type = "coins";
    public double Amount = 1;
}

/// <summary>A banner view for one unit at a fixed place; shown as a strip at the bottom once loaded and shown.</summary>
public sealed class BannerView
{
    public readonly string adUnitId;
    public readonly AdSize size;
    public readonly AdPosition position;
    public event EventHandler<EventArgs> OnAdLoaded;
    public event EventHandler<AdErrorEventArgs> OnAdFailedToLoad;
    /// <summary>
    /// loaded and hidden are separate so that Hide can come before the load answers: the banner
    /// then loads without being drawn and waits for Show. Nothing clears destroyed, so a destroyed
    /// view can't come back.
    /// </summary>
    bool loaded, hidden, destroyed;

    public BannerView(string adUnitId, AdSize size, AdPosition position) { this.adUnitId = adUnitId; this.size = size; this.position = position; }

    public bool IsLoaded => loaded;

    /// <summary>Loads; a loaded banner appears at once unless hidden.</summary>
    public void LoadAd(AdRequest request)
    {
        FirstAdNetwork.Load("banner", adUnitId, () =>
        {
            // Destroy may have been called during the load delay; without this check the late
            // answer would draw the banner again.
            if (destroyed) return;
            loaded = true;
            if (!hidden) Draw();
            OnAdLoaded?.Invoke(this, EventArgs.Empty);
        }, e => { if (!destroyed) OnAdFailedToLoad?.Invoke(this, new AdErrorEventArgs { AdError = e }); });
    }

    /// <summary>
    /// Before the load has answered this only clears hidden, and the load callback does the
    /// drawing.
    /// </summary>
    public void Show() { if (destroyed) return; hidden = false; if (loaded) Draw(); }
    public void Hide() { hidden = true; AdRuntime.HideBanner(); }
    public void Destroy() { destroyed = true; AdRuntime.HideBanner(); }

    void Draw() => AdRuntime.ShowBanner(FirstAdNetwork.Name, adUnitId, FirstAdNetwork.IsSampleUnit(adUnitId));
}

/// <summary>One interstitial: load once, show once.</summary>
public sealed class InterstitialAd
{
    public readonly string adUnitId;
    public event EventHandler<EventArgs> OnAdLoaded;
    public event EventHandler<AdErrorEventArgs> OnAdFailedToLoad;
    public event EventHandler<EventArgs> OnAdOpening;
    public event EventHandler<EventArgs> OnAdClosed;
    /// <summary>
    /// Nothing resets used, so loading again after Show or Destroy doesn't make this object
    /// showable; a further ad needs a new instance.
    /// </summary>
    bool loaded, used;

    public InterstitialAd(string adUnitId) { this.adUnitId = adUnitId; }

    public void LoadAd(AdRequest request) =>
        FirstAdNetwork.Load("interstitial", adUnitId, () => { loaded = true; OnAdLoaded?.Invoke(this, EventArgs.Empty); },
            e => OnAdFailedToLoad?.Invoke(this, new AdErrorEventArgs { AdError = e }));

    public bool IsLoaded() => loaded && !used;

    public void Show()
    {
        // Returning here leaves used false, so an ad blocked by another one on screen can still be
        // shown later.
        if (!IsLoaded() || AdRuntime.Showing != null) return;
        // Set before the display is posted, so a second Show call in the meantime is ignored.
        used = true;
        FirstAdNetwork.showLog.Add("interstitial:" + adUnitId);
        AdRuntime.Post(0, () =>
        {
            // The false marks the ad as not rewarded. The close event is posted once more instead
            // of raised inside the outcome callback, so OnAdOpening below comes first even if the
            // ad ends at once.
            AdRuntime.ShowFullscreen(FirstAdNetwork.Name, adUnitId, FirstAdNetwork.IsSampleUnit(adUnitId), false, FirstAdNetwork.Behaviour,
                _ => AdRuntime.Post(0, () => OnAdClosed?.Invoke(this, EventArgs.Empty)));
            OnAdOpening?.Invoke(this, EventArgs.Empty);
        });
    }

    /// <summary>
    /// Keeps IsLoaded false for good, even if a pending load answers later.
    /// </summary>
    public void Destroy() { used = true; }
}

/// <summary>One rewarded ad: load once, show once; the reward is earned when the countdown ends and the player closes it.</summary>
public sealed class RewardedAd
{
    public readonly string adUnitId;
    public event EventHandler<EventArgs> OnAdLoaded;
    public event EventHandler<AdErrorEventArgs> OnAdFailedToLoad;
    public event EventHandler<AdErrorEventArgs> OnAdFailedToShow;
    public event EventHandler<Reward> OnUserEarnedReward;
    public event EventHandler<EventArgs> OnAdOpening;
    public event EventHandler<EventArgs> OnAdClosed;
    bool loaded, used;

    public RewardedAd(string adUnitId) { this.adUnitId = adUnitId; }

    public void LoadAd(AdRequest request) =>
        FirstAdNetwork.Load("rewarded", adUnitId, () => { loaded = true; OnAdLoaded?.Invoke(this, EventArgs.Empty); },
            e => OnAdFailedToLoad?.Invoke(this, new AdErrorEventArgs { AdError = e }));

    public bool IsLoaded() => loaded && !used;

    public void Show()
    {
        if (!IsLoaded()) return;
        // The ad is spent from here on even if the show fails below; trying again takes a new
        // object and a new load.
        used = true;
        FirstAdNetwork.showLog.Add("rewarded:" + adUnitId);
        var b = FirstAdNetwork.Behaviour;
        if (b.showFails || AdRuntime.Showing != null)
        {
            // An ad already on screen takes precedence over the configured error name; the message
            // is showMessage in both cases.
            var e = new AdError(0, AdRuntime.Showing != null ? "ALREADY_SHOWING" : b.showError, b.showMessage);
            AdRuntime.Post(0, () => OnAdFailedToShow?.Invoke(this, new AdErrorEventArgs { AdError = e }));
            return;
        }
        AdRuntime.Post(0, () =>
        {
            AdRuntime.ShowFullscreen(FirstAdNetwork.Name, adUnitId, FirstAdNetwork.IsSampleUnit(adUnitId), true, b, outcome =>
                AdRuntime.Post(0, () =>
                {
                    // Like the real SDK: the reward arrives before the close.
                    if (outcome == FullscreenOutcome.Completed) OnUserEarnedReward?.Invoke(this, new Reward());
                    // Raised for each outcome, so a close with no reward event before it tells the
                    // caller that the countdown wasn't completed.
                    OnAdClosed?.Invoke(this, EventArgs.Empty);
                }));
            OnAdOpening?.Invoke(this, EventArgs.Empty);
        });
    }
}
