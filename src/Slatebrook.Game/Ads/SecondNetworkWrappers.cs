/*
 * Wraps one ad network's banner, rewarded and interstitial placements as scene components. Each
 * settles its placement name first, then passes it to the network's static API together with
 * callbacks or itself as listener. The rewarded and interstitial components keep themselves
 * stocked: a failed load asks again up to a limit, and a completed show requests the next ad.
 * Their LoadAd and ShowAd need Awake to have run, since that sets the name. The banner only logs
 * its load results.
 */
using Slatebrook.Engine;
using Slatebrook.Game.Platform.Ads;

namespace Slatebrook.Game.Ads;

/// <summary>The second network's banner placement.</summary>
public sealed class SecondNetworkBanner : SceneComponent
{
    public SecondNetworkBannerPosition _bannerPosition = SecondNetworkBannerPosition.BOTTOM_CENTER;
    public string _androidAdUnitId = "Banner_Android";
    public string _iOSAdUnitId = "Banner_iOS";
    public string _adUnitId;

    protected override void Start()
    {
        _adUnitId = _androidAdUnitId;
        // The position is handed over once, here, so changing _bannerPosition after Start does not
        // move the banner.
        SecondNetworkBannerApi.SetPosition(_bannerPosition);
    }

    // Loading may be asked before the first frame; the placement is the same then.
    string Placement => _adUnitId ??= _androidAdUnitId;

    public void LoadBanner() => SecondNetworkBannerApi.Load(Placement, new BannerLoadOptions { loadCallback = OnBannerLoaded, errorCallback = OnBannerError });
    void OnBannerLoaded() => Log.Info("Banner loaded");
    void OnBannerError(string message) => Log.Info("Banner Error: " + message);

    public void ShowBannerAd() => SecondNetworkBannerApi.Show(Placement, new BannerShowOptions { clickCallback = () => { }, hideCallback = () => { }, showCallback = () => { } });
    public void HideBannerAd() => SecondNetworkBannerApi.Hide(false);
}

/// <summary>The second network's rewarded placement.</summary>
public sealed class SecondNetworkRewarded : SceneComponent, ISecondNetworkLoadListener, ISecondNetworkShowListener
{
    /// <summary>
    /// Compared after errorCount is raised: failure 90 still loads again, failure 91 does not.
    /// </summary>
    public const int MAX_LOAD_RETRIES = 90;
    public string _androidAdUnitId = "Rewarded_Android";
    public string _iOSAdUnitId = "Rewarded_iOS";
    public string _adUnitId;
    public int errorCount;
    /// <summary>
    /// Reward callback of the latest ShowAd; a new call replaces it, and null is allowed.
    /// </summary>
    public Action action;

    protected override void Awake() => _adUnitId = _androidAdUnitId;

    public void LoadAd()
    {
        Log.Info("Loading Ad: " + _adUnitId);
        SecondAdNetwork.Load(_adUnitId, this);
    }

    public void ShowAd(Action _action)
    {
        action = _action;
        SecondAdNetwork.Show(_adUnitId, this);
    }

    public void OnAdLoaded(string adUnitId) => Log.Info("Ad Loaded: " + adUnitId);

    public void OnAdFailedToLoad(string adUnitId, SecondNetworkLoadError error, string message)
    {
        Log.Info($"Error loading Ad Unit {adUnitId}: {error} - {message}");
        errorCount++;
        // The retry is immediate, with no wait, so this limit is what ends a run of failures.
        if (errorCount <= MAX_LOAD_RETRIES) LoadAd();
    }

    public void OnShowFailure(string adUnitId, SecondNetworkShowError error, string message) =>
        Log.Info($"Error showing Ad Unit {adUnitId}: {error} - {message}");

    public void OnShowStart(string adUnitId) { }
    public void OnShowClick(string adUnitId) { }

    public void OnShowComplete(string adUnitId, SecondNetworkShowCompletionState state)
    {
        // The reward is given only for this component's own placement and a COMPLETED state; other
        // outcomes return before both the reload and the callback.
        if (adUnitId != _adUnitId || state != SecondNetworkShowCompletionState.COMPLETED) return;
        Log.Info("Rewarded video completed");
        // Requested before the callback, so the next ad is already being loaded when the reward
        // code runs, even if that code throws.
        LoadAd();
        action?.Invoke();
    }
}

/// <summary>The second network's interstitial placement.</summary>
public sealed class SecondNetworkTrunggian : SceneComponent, ISecondNetworkLoadListener, ISecondNetworkShowListener
{
    public const int MAX_LOAD_RETRIES = 90;
    public string _androidAdUnitId = "Interstitial_Android";
    public string _iOsAdUnitId = "Interstitial_iOS";
    public string _adUnitId;
    public int errorCount;

    /// <summary>This build runs on desktop; the phone placement names stay for scenes that override them.</summary>
    public static bool runningOnIPhone = false;

    /// <summary>
    /// The flag is read only here, so it must be set before the component awakes.
    /// </summary>
    protected override void Awake() => _adUnitId = runningOnIPhone ? _iOsAdUnitId : _androidAdUnitId;

    public void LoadAd()
    {
        Log.Info("Loading Ad: " + _adUnitId);
        SecondAdNetwork.Load(_adUnitId, this);
    }

    public void ShowAd()
    {
        Log.Info("Showing Ad: " + _adUnitId);
        SecondAdNetwork.Show(_adUnitId, this);
    }

    public void OnAdLoaded(string adUnitId) { }

    public void OnAdFailedToLoad(string adUnitId, SecondNetworkLoadError error, string message)
    {
        errorCount++;
        // Past the limit the failure is neither logged nor retried.
        if (errorCount > MAX_LOAD_RETRIES) return;
        Log.Info($"Error loading Ad Unit: {adUnitId} - {error} - {message}");
        LoadAd();
    }

    public void OnShowFailure(string adUnitId, SecondNetworkShowError error, string message) =>
        Log.Info($"Error showing Ad Unit {adUnitId}: {error} - {message}");

    public void OnShowStart(string adUnitId) { }
    public void OnShowClick(string adUnitId) { }
    /// <summary>
    /// No reward hangs on this ad, so the next one is loaded whatever the completion state.
    /// </summary>
    public void OnShowComplete(string adUnitId, SecondNetworkShowCompletionState state) => LoadAd();
}
