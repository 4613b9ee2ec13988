using Xunit;
using Slatebrook.Engine;
using Slatebrook.Game.Platform.Ads;
using static Slatebrook.Game.Tests.Ads.AdSteps;

namespace Slatebrook.Game.Tests.Ads;

public class AdStandInTests
{
    [Theory]
    // useUnity, press skip first
    [InlineData(0, false)]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(1, true)]
    public void ARewardedVideoClosesOnlyAfterItsCountdownAndSkipEndsItWithoutReward(int useUnity, bool skip)
    {
        // Without automatic play nothing but a click closes the ad, which lets the test decide the
        // moment.
        var host = Start(Settings(useUnity), tune: b => b.autoPlay = null);
        var m = StartManager(host);
        bool ran = false;
        m.ShowAds(() => ran = true);
        host.Frames(3);
        var ad = AdRuntime.Showing;
        Assert.True(ad.rewarded);
        Assert.Equal(5f, ad.seconds);
        if (skip)
        {
            Assert.True(UITestDriver.Click(ad.SkipButton.sceneObject));
            host.Frames(3);
            Assert.Null(AdRuntime.Showing);
            host.Seconds(1);
            Assert.False(ran);
            return;
        }
        // The 4.8 seconds plus a few frames stay under the five-second countdown, and the later
        // 0.3 passes it. The countdown advances although timeScale is 0, so it cannot run on
        // scaled game time.
        host.Seconds(4.8f);
        // Game time stands still and the close control does nothing yet.
        Assert.Equal(0f, Time.timeScale);
        // The click does reach the control, hence True, but the ad ignores it until CanClose
        // holds.
        Assert.True(UITestDriver.Click(ad.CloseButton.sceneObject));
        host.Frames(3);
        Assert.Same(ad, AdRuntime.Showing);
        host.Seconds(0.3f);
        Assert.True(ad.CanClose);
        Assert.True(UITestDriver.Click(ad.CloseButton.sceneObject));
        Assert.True(host.Until(() => ran, 60));
        Assert.Equal(1f, Time.timeScale);
    }

    [Theory]
    // useUnity, seconds watched before skip → reward granted
    [InlineData(0, 2f, false)]
    [InlineData(0, 5.3f, true)]
    [InlineData(1, 2f, false)]
    [InlineData(1, 5.3f, true)]
    public void SkipAfterTheRewardIsEarnedClosesWithIt(int useUnity, float watched, bool granted)
    {
        var host = Start(Settings(useUnity), tune: b => b.autoPlay = null);
        var m = StartManager(host);
        bool ran = false;
        m.ShowAds(() => ran = true);
        host.Frames(3);
        var ad = AdRuntime.Showing;
        host.Seconds(watched);
        // The same button changes its label from Skip to Close once the reward is earned: 2
        // seconds falls short of the five, 5.3 is past them.
        Assert.Equal(granted ? "Close" : "Skip", ad.SkipButton.GetComponentInChildren<UIText>().text);
        Assert.True(UITestDriver.Click(ad.SkipButton.sceneObject));
        host.Frames(3);
        Assert.Null(AdRuntime.Showing);
        host.Seconds(1);
        Assert.Equal(granted, ran);
    }

    [Fact]
    public void AnInterstitialCanBeClosedAfterTwoSecondsAndInputGoesOnlyToIt()
    {
        var host = Start(Settings(0), tune: b => b.autoPlay = null);
        var m = StartManager(host);
        int taps = 0;
        // A full-screen button below the ad, so a click that leaked through would be counted in
        // taps.
        var under = SceneObject.CreateUI("Under");
        ((UIRect)under.transform).Stretch();
        under.AddComponent<Canvas>();
        under.AddComponent<UIImage>();
        under.AddComponent<Button>().onClick.AddListener(() => taps++);
        m.ShowTrungGianAds();
        host.Frames(3);
        var ad = AdRuntime.Showing;
        Assert.False(UITestDriver.Click(under));
        host.Frames(3);
        Assert.Equal(0, taps);
        // With the frames already run this stays just under two seconds, so the first close click
        // must do nothing; 0.3 more seconds passes the limit.
        host.Seconds(1.8f);
        UITestDriver.Click(ad.CloseButton.sceneObject);
        host.Frames(3);
        Assert.Same(ad, AdRuntime.Showing);
        host.Seconds(0.3f);
        UITestDriver.Click(ad.CloseButton.sceneObject);
        host.Frames(3);
        Assert.Null(AdRuntime.Showing);
        // The same button takes a click again, which shows that the ad blocked it earlier and not
        // a mistake in how it was built.
        Assert.True(UITestDriver.Click(under));
        host.Frames(3);
        Assert.Equal(1, taps);
    }

    [Fact]
    public void EveryEighteenHundredFramesTheFirstNetworkReloadsWhatCannotBeShown()
    {
        var host = Start(Settings(0), tune: b => b.loadFailures = -1);
        var lines = new List<string>();
        // The sink is static and shared by all tests, so it is put back in the finally block even
        // when an assertion throws.
        var sink = Log.sink;
        Log.sink = (_, s) => lines.Add(s);
        try
        {
            var m = StartManager(host);
            var video = m.video;
            // Frame 1799 is the last one before the reload and the single frame after it is number
            // 1800, so an early or late reload fails.
            Assert.True(host.Until(() => Time.frameCount == 1799, 2000));
            Assert.Same(video, m.video);
            host.Frame();
            // The comparison covers order and count: one video reload, then one interstitial
            // reload, and no other line starting with "Reload".
            Assert.Equal(new[] { "Reload Video!", "Reload Trung Gian!" }, lines.Where(l => l.StartsWith("Reload")));
            Assert.NotSame(video, m.video);
        }
        finally { Log.sink = sink; }
    }
}
