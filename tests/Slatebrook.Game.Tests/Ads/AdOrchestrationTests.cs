using Xunit;
using Slatebrook.Engine;
using Slatebrook.Game.Ads;
using Slatebrook.Game.Platform.Ads;
using static Slatebrook.Game.Tests.Ads.AdSteps;
using Slatebrook.Game.Online;

namespace Slatebrook.Game.Tests.Ads;

public class AdOrchestrationTests
{
    [Theory]
    // useUnity, which network starts, banner+interstitial on second, rewarded on second
    [InlineData(0, false, false, false)]
    [InlineData(1, true, true, true)]
    [InlineData(2, true, true, false)]
    public void NetworkChoiceFollowsUseUnity(int useUnity, bool secondStarts, bool placementsOnSecond, bool rewardedOnSecond)
    {
        var host = Start(Settings(useUnity));
        var m = StartManager(host);
        // Both counters are checked, so starting the second network as well as the first fails
        // just as starting the wrong one does.
        Assert.Equal(secondStarts ? 0 : 1, FirstAdNetwork.InitializeCalls);
        Assert.Equal(secondStarts ? 1 : 0, SecondAdNetwork.InitializeCalls);

        m.ShowBannerAds();
        host.Frames(3);
        Assert.True(AdRuntime.BannerVisible);
        Assert.Contains(placementsOnSecond ? "Second network" : "First network", AdRuntime.BannerText);
        m.HideBannerAds();
        Assert.False(AdRuntime.BannerVisible);

        m.ShowTrungGianAds();
        host.Frames(3);
        Assert.NotNull(AdRuntime.Showing);
        Assert.False(AdRuntime.Showing.rewarded);
        // The first network's unit ids come from the server settings built by Settings, while the
        // second network's id is not among those settings.
        Assert.Equal(placementsOnSecond ? "Interstitial_Android" : "live/interstitial", AdRuntime.Showing.unit);
        // A shown ad stops game time and takes over all input as the modal root; both must be
        // undone when it closes, or the game stays frozen.
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(AdRuntime.Showing.Root, UIEventSystem.modalRoot);
        UntilNoAd(host);
        Assert.Equal(1f, Time.timeScale);
        Assert.Null(UIEventSystem.modalRoot);

        bool rewardedRan = false;
        m.ShowAds(() => rewardedRan = true);
        host.Frames(3);
        if (useUnity == 2)
        {
            // The first network was never started, so nothing is shown and nothing is called back.
            Assert.Null(AdRuntime.Showing);
            // Eight seconds outlasts the five-second countdown of a rewarded video, so a callback
            // that merely came late would still be caught.
            host.Seconds(8);
            Assert.False(rewardedRan);
            return;
        }
        Assert.True(AdRuntime.Showing.rewarded);
        Assert.Equal(rewardedOnSecond ? "Rewarded_Android" : "live/rewarded", AdRuntime.Showing.unit);
        Assert.True(host.Until(() => rewardedRan, 1000));
    }

    /// <summary>
    /// On the first network both test values choose the sample units. On the second, only 1 turns
    /// its test flag on, so the row (1, 2) runs with testMode false and expects a banner without
    /// the mark.
    /// </summary>
    [Theory]
    [InlineData(0, 1, true, false)]
    [InlineData(0, 2, true, false)]
    [InlineData(1, 1, false, true)]
    [InlineData(1, 2, false, false)]
    public void TestModeChoosesSampleUnitsAndSecondNetworkTestFlag(int useUnity, int test, bool sampleUnits, bool secondTestMode)
    {
        var host = Start(Settings(useUnity, test));
        var m = StartManager(host);
        if (useUnity == 0)
        {
            // Log entries read "kind:unit". The loads happened inside StartManager, so they can be
            // checked before anything is shown.
            Assert.Equal(sampleUnits, FirstAdNetwork.loadLog.Contains("rewarded:" + FirstAdNetwork.SampleRewardedUnit));
            Assert.Contains("banner:" + FirstAdNetwork.SampleBannerUnit, FirstAdNetwork.loadLog);
            Assert.Contains("interstitial:" + FirstAdNetwork.SampleInterstitialUnit, FirstAdNetwork.loadLog);
            Assert.DoesNotContain(FirstAdNetwork.loadLog, l => l.Contains("live/"));
        }
        else
        {
            Assert.Equal(secondTestMode, SecondAdNetwork.testMode);
            Assert.Equal(AdUnitSettings.SecondNetworkGameId, SecondAdNetwork.gameId);
        }
        m.ShowBannerAds();
        host.Frames(3);
        // Test ads are marked on screen.
        Assert.Equal(sampleUnits || secondTestMode, AdRuntime.BannerText.Contains("TEST AD"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void BelowLevelShowAdsNoBannerNorInterstitialButRewardedStillWorks(int useUnity)
    {
        // Score 49 is one below the levelShowAds of 50. The other tests keep the defaults, 100
        // against 0, so they do not meet this limit.
        var host = Start(Settings(useUnity, levelShowAds: 50), score: 49);
        var m = StartManager(host);
        m.ShowBannerAds();
        m.ShowTrungGianAds();
        host.Frames(5);
        Assert.False(AdRuntime.BannerVisible);
        Assert.Null(AdRuntime.Showing);
        // The banner must not even be requested, which is stricter than loading it and keeping it
        // hidden.
        Assert.DoesNotContain(FirstAdNetwork.loadLog, l => l.StartsWith("banner:"));

        bool got = false;
        m.ShowAds(() => got = true);
        Assert.True(host.Until(() => got, 1000));
    }

    [Fact]
    public void FirstNetworkVideoClosedBeforeRewardRunsNothingAndLoadsANewVideo()
    {
        var host = Start(Settings(0), tune: b => b.autoPlay = "skip");
        var m = StartManager(host);
        // Counted after StartManager so that the start-up load is included and the later check
        // sees just the load caused by the skip.
        int loadsBefore = FirstAdNetwork.loadLog.Count(l => l.StartsWith("rewarded:"));
        var before = m.video;
        bool ran = false;
        m.ShowAds(() => ran = true);
        host.Frames(3);
        UntilNoAd(host);
        // Half a second is longer than the short delay between the close and the reward
        // continuation, so a wrongly granted reward would have run by now.
        host.Seconds(0.5f);
        Assert.False(ran);
        Assert.False(m.rewarded);
        // The manager replaces its video object after a close instead of loading into the old one,
        // so a reference kept from before goes stale.
        Assert.NotSame(before, m.video);
        Assert.Equal(loadsBefore + 1, FirstAdNetwork.loadLog.Count(l => l.StartsWith("rewarded:")));
        Assert.True(m.video.IsLoaded());
    }

    [Fact]
    public void FirstNetworkRewardContinuationRunsAfterTheCloseNotInsideIt()
    {
        var host = Start(Settings(0));
        var m = StartManager(host);
        bool ran = false;
        m.ShowAds(() => ran = true);
        host.Frames(3);
        UntilNoAd(host);
        host.Frames(2);
        // The reward flag is already set here while the continuation still waits; code that needs
        // the continuation must not take the flag as a sign that it has run.
        Assert.True(m.rewarded);
        Assert.False(ran); // 0.1 s after the close
        host.Seconds(0.15f);
        Assert.True(ran);
    }

    /// <summary>
    /// With loadFailures at -1 no load succeeds, and each failure leads to another load until the
    /// count reaches 91: the first load and 90 retries. The two placements count separately. The
    /// further 200 frames show that loading has stopped and not just slowed down.
    /// </summary>
    [Fact]
    public void TheNinetyFirstLoadFailureStopsReloading()
    {
        var host = Start(Settings(1), tune: b => b.loadFailures = -1);
        var m = StartManager(host);
        host.Frames(800);
        Assert.Equal(91, SecondAdNetwork.LoadCount("Rewarded_Android"));
        Assert.Equal(91, SecondAdNetwork.LoadCount("Interstitial_Android"));
        Assert.Equal(91, m.secondNetworkRewarded.errorCount);
        Assert.Equal(91, m.secondNetworkTrunggian.errorCount);
        host.Frames(200);
        Assert.Equal(91, SecondAdNetwork.LoadCount("Rewarded_Android"));
    }

    [Fact]
    public void SkippedSecondNetworkVideoGrantsNothingAndIsNotReloaded()
    {
        var host = Start(Settings(1), tune: b => b.autoPlay = "skip");
        var m = StartManager(host);
        Assert.Equal(1, SecondAdNetwork.LoadCount("Rewarded_Android"));
        bool ran = false;
        m.ShowAds(() => ran = true);
        host.Frames(3);
        // Proves that the video was really shown, so the missing reward comes from the skip and
        // not from an ad that never opened.
        Assert.Contains("Rewarded_Android", SecondAdNetwork.showLog);
        UntilNoAd(host);
        host.Seconds(1);
        Assert.False(ran);
        // Unlike the first network, a skipped video here leaves the load count at the 1 made
        // during start-up.
        Assert.Equal(1, SecondAdNetwork.LoadCount("Rewarded_Android"));
    }

    [Fact]
    public void OnlyOneManagerLivesAcrossScenes()
    {
        var host = Start(Settings(0));
        var first = GoogleAdsManager.Create();
        var second = GoogleAdsManager.Create();
        // Initialization happens over later frames, so a second live manager would need these
        // frames to reveal itself in the count.
        host.Frames(5);
        Assert.Same(first, second);
        Assert.Single(SceneObject.FindObjectsOfType<GoogleAdsManager>());
        Assert.Equal(1, FirstAdNetwork.InitializeCalls);
    }

    [Fact]
    public void WaitsForThePlayerRecordBeforeStarting()
    {
        var host = Start(Settings(1));
        var player = OnlineController.player;
        // Start has already loaded a player, so the record is taken away before the manager
        // exists. StartManager cannot be used here, as it asserts that a network starts.
        OnlineController.player = null;
        GoogleAdsManager.Create();
        host.Frames(30);
        Assert.Equal(0, SecondAdNetwork.InitializeCalls);
        OnlineController.player = player;
        host.Frames(3);
        Assert.Equal(1, SecondAdNetwork.InitializeCalls);
    }
}
