using Xunit;
using Slatebrook.Engine;
using Slatebrook.Game.Ads;
using Slatebrook.Game.Platform.Ads;
using Slatebrook.Protocol;

namespace Slatebrook.Game.Tests.Ads;

/// <summary>The ad tests' data and steps, on a <see cref="GameTestHost"/>.</summary>
internal static class AdSteps
{
    /// <summary>A game test host with these server settings, a loaded player and stand-in networks that watch every ad to its end.</summary>
    public static GameTestHost Start(Setting setting, int score = 100, Action<AdNetworkBehaviour> tune = null)
    {
        var host = new GameTestHost(new() { ads = GameTestHost.QuickAds(b => { b.autoPlay = "complete"; tune?.Invoke(b); }) });
        host.LoadedPlayer(new Player { userId = "tester", score = score, level = 0 }, setting);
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
