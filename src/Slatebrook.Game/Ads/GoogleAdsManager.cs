/*
 * Routes ad requests to one of two networks by the server settings, which are read afresh on every
 * call. Awake claims the static instance and starts a coroutine that waits for a player record;
 * Initialize then starts the chosen network, whose completion callback begins the loading. On the
 * first network this class holds the ad objects itself, replaces an interstitial or rewarded video
 * once it closes, and retries from Update. On the second it hands the work to three child
 * wrappers. A first-network reward is paid in two steps: the reward event sets a flag, and the
 * close event leads to the stored action.
 */
using System.Collections;
using Slatebrook.Engine;
using Slatebrook.Game.Platform.Ads;
using Slatebrook.Protocol;
using Slatebrook.Game.Online;
using Slatebrook.Game.UI;

namespace Slatebrook.Game.Ads;

/// <summary>
/// Picks the ad network from the server settings, starts it once a player record is held, keeps ads loaded,
/// and serves banners, interstitials and rewarded videos. Lives for the whole run; later copies destroy themselves.
/// </summary>
public sealed class GoogleAdsManager : SceneComponent, ISecondNetworkInitializationListener
{
    public static GoogleAdsManager instance;
    public BannerView banner;
    public InterstitialAd interstitial;
    public RewardedAd video;
    public Action action;
    public SecondNetworkBanner secondNetworkBanner;
    public SecondNetworkTrunggian secondNetworkTrunggian;
    public SecondNetworkRewarded secondNetworkRewarded;
    public bool rewarded;

    /// <summary>
    /// Counted in frames, not seconds: at 60 frames a second the check in Update comes round every
    /// 30 seconds.
    /// </summary>
    public const int RELOAD_PERIOD_FRAMES = 1800;

    static GoogleAdsManager() { World.Resetting += () => instance = null; }

    /// <summary>Builds the manager with its three second-network wrappers as children (for the boot scene).</summary>
    public static GoogleAdsManager Create(Transform parent = null)
    {
        var o = new SceneObject("GoogleAdsManager", parent);
        var m = o.AddComponent<GoogleAdsManager>();
        // Awake has already run here. In a duplicate it left instance on the earlier manager, so
        // that one is returned and no wrappers are built.
        if (m.IsDestroyed || instance != m) return instance;
        m.secondNetworkBanner = new SceneObject("SecondNetworkBanner", o.transform).AddComponent<SecondNetworkBanner>();
        m.secondNetworkTrunggian = new SceneObject("SecondNetworkTrunggian", o.transform).AddComponent<SecondNetworkTrunggian>();
        m.secondNetworkRewarded = new SceneObject("SecondNetworkRewarded", o.transform).AddComponent<SecondNetworkRewarded>();
        return m;
    }

    static Setting S => OnlineController.setting;
    /// <summary>
    /// A missing player counts as score 0, so any levelShowAds above 0 holds back banners and
    /// interstitials.
    /// </summary>
    static int PlayerScore => OnlineController.player?.score ?? 0;
    static bool UseSecond => S != null && S.useUnity != 0;
    /// <summary>
    /// Narrower than UseSecond: with useUnity at 2, banners and interstitials go to the second
    /// network, but rewarded videos still go through the video field.
    /// </summary>
    static bool RewardedOnSecond => S != null && S.useUnity == 1;

    protected override void Awake()
    {
        if (instance != null && !instance.IsDestroyed && instance != this)
        {
            SceneObject.Destroy(sceneObject);
            // Destruction is not immediate, so disabling the copy keeps its Update from running in
            // the meantime.
            enabled = false;
            return;
        }
        instance = this;
        SceneObject.DontDestroyOnLoad(sceneObject);
        StartCoroutine(WaitForPlayer_CR());
    }

    IEnumerator WaitForPlayer_CR()
    {
        while (OnlineController.player == null) yield return null;
        Initialize();
    }

    protected override void Update()
    {
        // Only the first network is retried here. An ad that is still loading also counts as not
        // loaded and is replaced.
        if (S == null || S.useUnity != 0 || Time.frameCount % RELOAD_PERIOD_FRAMES != 0) return;
        if (video == null || !video.IsLoaded()) { Log.Info("Reload Video!"); CreateAndLoadRewardedAd(); }
        if (interstitial == null || !interstitial.IsLoaded()) { Log.Info("Reload Trung Gian!"); RequestInterstitial(); }
    }

    public void Initialize()
    {
        if (UseSecond)
            SecondAdNetwork.Initialize(AdUnitSettings.SecondNetworkGameId, S.test == 1, this);
        else
            FirstAdNetwork.Initialize(_ =>
            {
                RequestBanner();
                CreateAndLoadRewardedAd();
                RequestInterstitial();
            });
    }

    public void OnInitializationComplete()
    {
        Log.Info("Second network initialization complete.");
        secondNetworkBanner?.LoadBanner();
        secondNetworkTrunggian?.LoadAd();
        secondNetworkRewarded?.LoadAd();
    }

    /// <summary>
    /// A failure is only logged: the first network is not started in its place.
    /// </summary>
    public void OnInitializationFailed(SecondNetworkInitializationError error, string message) =>
        Log.Info($"Second network initialization failed: {error} - {message}");

    static bool TestUnits => S != null && S.test != 0;
    string BannerUnit => TestUnits ? AdUnitSettings.SampleBannerUnit : S?.androidBannerId;
    string InterstitialUnit => TestUnits ? AdUnitSettings.SampleInterstitialUnit : S?.androidTrunggianId;
    string RewardedUnit => TestUnits ? AdUnitSettings.SampleRewardedUnit : S?.androidRewardId;

    void RequestBanner()
    {
        // When this gate is shut the banner stays null, which is why showing and hiding it both
        // allow for null.
        if (S == null || S.banner == 0 || PlayerScore < S.levelShowAds) return;
        banner = new BannerView(BannerUnit, AdSize.Banner, AdPosition.Bottom);
        banner.LoadAd(AdRequest.Builder().Build());
    }

    void CreateAndLoadRewardedAd()
    {
        video = new RewardedAd(RewardedUnit);
        // Handlers are attached before LoadAd, so an event raised during loading finds them. Each
        // new object needs its own set.
        video.OnAdLoaded += HandleRewardedAdLoaded;
        video.OnAdFailedToLoad += HandleRewardedAdFailedToLoad;
        video.OnAdFailedToShow += HandleRewardedAdFailedToShow;
        video.OnUserEarnedReward += HandleUserEarnedReward;
        video.OnAdClosed += HandleRewardedAdClosed;
        video.LoadAd(AdRequest.Builder().Build());
    }

    void RequestInterstitial()
    {
        interstitial = new InterstitialAd(InterstitialUnit);
        interstitial.OnAdLoaded += HandleOnAdLoaded;
        interstitial.OnAdFailedToLoad += HandleOnAdFailedToLoad;
        interstitial.OnAdOpening += HandleOnAdOpening;
        interstitial.OnAdClosed += HandleOnAdClosed;
        interstitial.LoadAd(AdRequest.Builder().Build());
    }

    // ---- operations ----

    /// <summary>Shows a rewarded video; <paramref name="_action"/> runs only when it was watched to its reward.</summary>
    public void ShowAds(Action _action)
    {
        action = _action;
        // Cleared before showing, so a reward earned in an earlier video cannot pay for this one.
        rewarded = false;
        if (RewardedOnSecond) { secondNetworkRewarded.ShowAd(_action); return; }
        // With no video loaded nothing is shown, and the stored action does not run.
        if (video != null && video.IsLoaded()) video.Show();
    }

    public bool IsRewardAdsReady()
    {
        // Answers yes without asking the wrapper whether its ad has loaded.
        if (RewardedOnSecond) return true;
        if (video != null && video.IsLoaded()) return true;
        // A no also starts a new load, so this query has a side effect and a later call may
        // succeed.
        CreateAndLoadRewardedAd();
        return false;
    }

    public void ShowTrungGianAds()
    {
        // The score limit is inclusive: with levelShowAds at 5, a score of 4 shows nothing and a
        // score of 5 passes.
        if (S == null || S.trunggian == 0 || PlayerScore < S.levelShowAds) return;
        if (UseSecond) { secondNetworkTrunggian.ShowAd(); return; }
        if (interstitial != null && interstitial.IsLoaded()) interstitial.Show();
    }

    public void ShowBannerAds()
    {
        if (S == null || S.banner == 0 || PlayerScore < S.levelShowAds) return;
        if (UseSecond) secondNetworkBanner.ShowBannerAd();
        else banner?.Show();
    }

    public void HideBannerAds()
    {
        // Hiding skips the settings and score checks, so a visible banner can be taken down even
        // after those would refuse to show it.
        if (UseSecond) secondNetworkBanner.HideBannerAd();
        else banner?.Hide();
    }

    // ---- first network callbacks ----

    public void HandleRewardedAdLoaded(object sender, EventArgs args) { }
    /// <summary>
    /// No retry from here; the next periodic check in Update or a call to IsRewardAdsReady makes a
    /// new request.
    /// </summary>
    public void HandleRewardedAdFailedToLoad(object sender, AdErrorEventArgs args) { }
    public void HandleRewardedAdFailedToShow(object sender, AdErrorEventArgs args) => CreateAndLoadRewardedAd();
    /// <summary>
    /// Only records the reward. The action waits until the video has closed.
    /// </summary>
    public void HandleUserEarnedReward(object sender, Reward args) => rewarded = true;

    public void HandleRewardedAdClosed(object sender, EventArgs args)
    {
        // The continuation runs outside the network's close event.
        Timer.Schedule(this, 0.1f, () =>
        {
            // The next video is requested before the action runs. The flag is read now, 0.1
            // seconds after closing, so a video closed early loads a successor but pays nothing.
            CreateAndLoadRewardedAd();
            if (rewarded && action != null) action();
        });
    }

    public void HandleOnAdLoaded(object sender, EventArgs args) { }
    public void HandleOnAdFailedToLoad(object sender, AdErrorEventArgs args) { }
    public void HandleOnAdOpening(object sender, EventArgs args) { }
    /// <summary>
    /// A shown interstitial is not reused, so closing it requests the next.
    /// </summary>
    public void HandleOnAdClosed(object sender, EventArgs args) => RequestInterstitial();
}
