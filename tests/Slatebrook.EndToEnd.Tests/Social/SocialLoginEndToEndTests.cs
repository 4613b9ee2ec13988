using Xunit;
using Slatebrook.Engine;
using Slatebrook.Game.Core;
using Slatebrook.Game.Online;
using Slatebrook.Game.Platform.Social;
using Slatebrook.Game.Scenes.Boot;
using Slatebrook.Game.Scenes.Class;
using Slatebrook.Game.Scenes.Home;

namespace Slatebrook.EndToEnd.Tests.Social;

/// <summary>
/// Two devices (two data folders) on one machine share the social accounts file: device A plays classes and signs
/// in as "Ada"; device B signs in as "Ada" too and reloads into A's record. The real server checks the tokens.
/// </summary>
public sealed class SocialLoginEndToEndTests : IAsyncLifetime
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "slatebrook-social-e2e-" + Guid.NewGuid().ToString("N"));
    TestGameServer server;

    string SocialDir => Path.Combine(dir, "social-home");

    public async Task InitializeAsync() => server = await GameTestHost.StartServerAsync();

    public async Task DisposeAsync()
    {
        DeviceStore.OpenInMemory();
        GamePaths.DataDir = null;
        await server.DisposeAsync();
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    GameTestHost Device(string name, int seed)
    {
        var setup = server.Device(Path.Combine(dir, name));
        setup.social = new LocalSocialSdk(new SocialAccounts(SocialDir));
        setup.ads = GameTestHost.QuickAds(b => { b.rewardedSeconds = 1; b.interstitialCloseSeconds = 0.5f; });
        var host = new GameTestHost(setup, seed);
        host.Load(BootScenes.LOADING);
        Assert.True(host.Until(() => host.Active == BootScenes.TEACHER_SELECTION, Wait), name + "'s boot stopped at " + host.Active);
        host.Seconds(1.1f);
        return host;
    }

    static readonly TimeSpan Wait = TimeSpan.FromSeconds(60);

    static void Tap(GameTestHost host, string control)
    {
        Assert.True(host.Until(() => UITestDriver.FindControl(control) != null, Wait, 600), control + " never showed");
        host.Seconds(0.5f); // pop-ups finish opening
        host.Tap(control);
    }

    static void PlayClass(GameTestHost host, bool[] marks)
    {
        // The first class is test grading (a new player's entry 7), the second the globe (entry 0).
        Assert.True(host.Until(() => (host.Active == ClassScenes.TEST_GRADING || host.Active == ClassScenes.GLOBE) && SceneObject.FindObjectOfType<ClassSceneRefs>() != null, Wait, 1200), "no class; at " + host.Active);
        var refs = SceneObject.FindObjectOfType<ClassSceneRefs>();
        if (refs.grading != null) refs.grading.chanceOfStudentChallengingResponse = 0;
        Assert.True(host.Until(() => !refs.splash.panel.sceneObject.activeSelf, Wait, 200));
        for (int q = 0; q < marks.Length; q++)
        {
            bool mark = marks[q];
            if (refs.globe != null)
            {
                // On the globe a mark is a judgement of the student's answer as right.
                Assert.True(host.Until(() => !refs.globe.locked && refs.room.gate.IsOpen, Wait, 900));
            }
            else Assert.True(host.Until(() => !refs.grading.locked && refs.room.gate.IsOpen, Wait, 400));
            host.Tap(mark ? refs.gradeRight : refs.gradeWrong);
        }
        Assert.True(host.Until(() => refs.resultsLayer.alpha >= 1f && refs.results.score.payment.activeInHierarchy, Wait, 600));
        host.Seconds(1f);
        host.Tap(refs.results.collectButton);
        Assert.True(host.Until(() => host.Active == BootScenes.HOME, Wait, 1500), "no home after the class; at " + host.Active);
        host.Seconds(1.2f);
        // An unrated game asks for a rating at every home start: not now.
        if (UITestDriver.FindControl("LaterButton") != null) { host.Tap("LaterButton"); host.Seconds(0.5f); }
    }

    [Fact]
    public async Task ASecondDeviceSigningInWithTheSameAccountReloadsIntoTheFirstDevicesRecord()
    {
        // Device A: a new player picks a teacher, plays two classes, then signs in with a new account "Ada".
        var host = Device("device-a", 7);
        string idA = Prefs.UserId;
        host.Tap("SelectButton");
        PlayClass(host, new[] { true, false, true });
        host.Tap("PlayButton");
        PlayClass(host, new[] { false, true, true });
        int levelA = Prefs.Level, applesA = Prefs.Apple;
        Assert.Equal(2, levelA);

        Tap(host, RankingScreens.PROFILE_BUTTON);
        Tap(host, "SocialLoginButton");
        UITestDriver.FindControl(SocialLoginDialog.NAME_FIELD).GetComponent<InputField>().text = "Ada";
        Tap(host, SocialLoginDialog.CREATE);
        var fm = FacebookManager.instance;
        Assert.True(host.Until(() => fm.syncedTextObj.activeSelf && !fm.fbIcon.activeSelf, Wait, 600), "A never showed as signed in");
        var ada = new SocialAccounts(SocialDir).All().Single();
        Assert.Equal("Ada", ada.first_name);
        Assert.True(host.Until(() => server.Service.MapSocialAsync(ada.id, "Nobody").GetAwaiter().GetResult() == idA, Wait, 300), "A's account was not mapped");
        Assert.Equal((idA, BootScenes.HOME), (Prefs.UserId, host.Active));
        host.Quit();
        Assert.True(OnlineController.WaitForPendingWrites(TimeSpan.FromSeconds(10)));

        // Device B: another data folder, the same accounts file. It starts as a player of its own and plays a class.
        host = Device("device-b", 8);
        string idB = Prefs.UserId;
        Assert.NotEqual(idA, idB);
        host.Tap("SelectButton");
        PlayClass(host, new[] { true, true, true });
        Assert.Equal(1, Prefs.Level);

        Tap(host, RankingScreens.PROFILE_BUTTON);
        Tap(host, "SocialLoginButton");
        Tap(host, SocialLoginDialog.AccountButton(ada.id));

        // The mapping names A's record: B stores that id, drops its own record and boots again into A's.
        Assert.True(host.Until(() => Prefs.UserId == idA, Wait, 600), "B was not switched to A's record");
        Assert.True(host.Until(() => host.Active == BootScenes.HOME && OnlineController.player != null && OnlineController.data != null, Wait, 3000),
            "B's reload stopped at " + host.Active);
        Assert.Equal(idA, OnlineController.player.userId);
        Assert.Equal((levelA, applesA), (Prefs.Level, Prefs.Apple));
        Assert.Equal(1, (await server.Service.GetPlayerAsync(idB)).level);
    }
}
