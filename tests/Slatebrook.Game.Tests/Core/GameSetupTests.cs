/*
 * Checks the GameTestHost that other tests stand on: constructing one clears the static state an
 * earlier test left, its default set-up can boot into a first class, and a tap on a missing
 * control fails with a useful message. The reset test dirties the statics through one host, builds
 * a second and reads the same statics again.
 */
using Slatebrook.Engine;
using Slatebrook.Game.Core;
using Slatebrook.Game.Core.ClassLoop;
using Slatebrook.Game.Online;
using Slatebrook.Game.Platform.Ads;
using Slatebrook.Game.Platform.RemoteConfig;
using Slatebrook.Game.Scenes.Boot;
using Slatebrook.Game.Scenes.Class;
using Slatebrook.Protocol;
using Xunit;

namespace Slatebrook.Game.Tests.Core;

public class GameSetupTests
{
    [Fact]
    public void ANewTestHostLeavesNothingOfTheLastTestBehind()
    {
        // A test that changes everything a set-up owns, and more.
        var first = new GameTestHost().LoadedPlayer();
        Prefs.Apple = 99;
        DeviceStore.SetString("UserId", "leftover");
        SceneManager.Register("Scratch", _ => { });
        OnlineController.Http = new FakeGameServer { down = true };
        RemoteConfigManager.Service = new FileRemoteConfigService(() => "/nowhere");
        AdsConfig.Current = new AdsConfig();
        LevelProgressionSettings.Default = LevelProgressionSettings.Uniform("Scratch");
        GamePaths.DataDir = "/nowhere";
        GameOptions.autoplay = true;
        Log.enabled = false;
        EncryptedGameData.PayloadKey = Convert.ToBase64String(new byte[16]);
        Time.timeScale = 0.5f;
        first.Frames(3);

        // These instances are kept so that the Same checks below can tell what was passed in from
        // what was left over.
        var fake = new FakeGameServer();
        var ads = GameTestHost.QuickAds();
        var host = new GameTestHost(new() { http = fake, ads = ads });
        // The first host loaded a player and this one did not, so null can only come from the
        // reset.
        Assert.Null(OnlineController.player);
        Assert.Null(OnlineController.data);
        Assert.Equal("", DeviceStore.GetString("UserId", ""));
        Assert.False(SceneManager.IsRegistered("Scratch"));
        Assert.True(SceneManager.IsRegistered(BootScenes.LOADING));
        Assert.Same(fake, OnlineController.Http);
        Assert.IsType<FileRemoteConfigService>(RemoteConfigManager.Service);
        Assert.Same(ads, AdsConfig.Current);
        // Scene names are compared in order, not the settings objects themselves.
        Assert.Equal(ClassRotation.Create().classActivities.Select(a => a.sceneName), LevelProgressionSettings.Default.classActivities.Select(a => a.sceneName));
        Assert.Null(GamePaths.DataDir);
        Assert.False(GameOptions.autoplay);
        Assert.True(Log.enabled);
        Assert.Equal(EncryptedGameData.DefaultPayloadKey, EncryptedGameData.PayloadKey);
        // The first host ran three frames at half speed, so both the frame count and the time
        // scale must have been put back.
        Assert.Equal((0, 1f), (Time.frameCount, Time.timeScale));
        Assert.Same(fake, host.Fake);
    }

    [Fact]
    public void TheDefaultSetUpBootsOnTheFakeServerAndTheTeacherChoiceStartsTheFirstClass()
    {
        var host = new GameTestHost();
        host.BootTo(BootScenes.TEACHER_SELECTION);
        Assert.True(host.Fake.Count("/getPlayer/") >= 1);
        // The button belongs to the teacher selection scene, so the boot must have reached it
        // before this tap.
        host.Tap("SelectButton");
        // Until gives up at its limit and returns false; the active scene's name then shows where
        // the game got stuck.
        Assert.True(host.Until(() => host.Active == ClassScenes.TEST_GRADING, 600), host.Active);
    }

    [Fact]
    public void TappingAControlThatIsNotThereSaysSo()
    {
        var host = new GameTestHost();
        host.Load(BootScenes.LOADING);
        var e = Assert.Throws<InvalidOperationException>(() => host.Tap("NoSuchButton"));
        Assert.Contains("NoSuchButton", e.Message);
    }
}
