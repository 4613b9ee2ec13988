using Xunit;
using Slatebrook.Engine;
using Slatebrook.Game.Ads;
using Slatebrook.Game.Platform.Ads;
using Slatebrook.Protocol;
using Slatebrook.Game.Core;
using Slatebrook.Game.Online;

namespace Slatebrook.Game.Tests.Ads;

/// <summary>A fresh engine with server settings, a player record and quick stand-in networks.</summary>
internal static class AdTestWorld
{
    public static HeadlessHost Start(Setting setting, int score = 100, Action<AdNetworkBehaviour> tune = null)
    {
        var host = new HeadlessHost();
        // Leaving the results goes home; an empty stand-in serves when the real scene is not registered.
        if (!SceneManager.IsRegistered(GameManager.HOME_SCENE)) SceneManager.Register(GameManager.HOME_SCENE, _ => { });
        var cfg = new AdsConfig();
        foreach (var b in new[] { cfg.first, cfg.second })
        {
            b.loadSeconds = 0; b.initSeconds = 0; b.autoPlay = "complete";
            tune?.Invoke(b);
        }
        AdsConfig.Current = cfg;
        OnlineController.setting = setting;
        OnlineController.player = new Player { userId = "tester", score = score, level = 0 };
        OnlineController.data = new Data();
        return host;
    }

    public static Setting Settings(int useUnity = 0, int test = 0, int banner = 1, int trunggian = 1, int levelShowAds = 0, int levelTrunggian = 3) => new()
    {
        useUnity = useUnity, test = test, banner = banner, trunggian = trunggian, levelShowAds = levelShowAds, levelTrunggian = levelTrunggian,
        androidBannerId = "live/banner", androidRewardId = "live/rewarded", androidTrunggianId = "live/interstitial",
    };

    /// <summary>Creates the manager and runs until its network has started and its ads have loaded.</summary>
    public static GoogleAdsManager StartManager(HeadlessHost host)
    {
        var m = GoogleAdsManager.Create();
        Assert.True(host.Until(() => FirstAdNetwork.Initialized || SecondAdNetwork.isInitialized || SecondAdNetwork.InitializeCalls > 0, 120));
        host.Frames(10);
        return m;
    }

    public static void UntilNoAd(HeadlessHost host) => Assert.True(host.Until(() => AdRuntime.Showing == null, 2000));
}
