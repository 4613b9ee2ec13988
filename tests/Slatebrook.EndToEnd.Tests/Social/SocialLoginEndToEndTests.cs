using System.Diagnostics;
using Newtonsoft.Json;
using Xunit;
using Slatebrook.Engine;
using Slatebrook.Game.Core;
using Slatebrook.Game.Core.ClassLoop;
using Slatebrook.Game.Online;
using Slatebrook.Game.Platform.Ads;
using Slatebrook.Game.Platform.RemoteConfig;
using Slatebrook.Game.Platform.Social;
using Slatebrook.Game.Scenes;
using Slatebrook.Game.Scenes.Boot;
using Slatebrook.Game.Scenes.Class;
using Slatebrook.Game.Scenes.Home;
using Slatebrook.Server;

namespace Slatebrook.EndToEnd.Tests.Social;

/// <summary>
/// Two devices (two data folders) on one machine share the social accounts file: device A plays a class and signs
/// in as "Ada"; device B signs in as "Ada" too and reloads into A's record. The real server checks the tokens.
/// </summary>
public sealed class SocialLoginEndToEndTests : IAsyncLifetime
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "slatebrook-social-e2e-" + Guid.NewGuid().ToString("N"));
    RunningServer server;

    string Device(string name) => Path.Combine(dir, name);
    string SocialDir => Path.Combine(dir, "social-home");

    public async Task InitializeAsync()
    {
        server = await GameServer.StartAsync(new ServerOptions { Port = 0, DataDir = Path.Combine(dir, "server-data") });
    }

    public async Task DisposeAsync()
    {
        DeviceStore.OpenInMemory();
        GamePaths.DataDir = null;
        AdsConfig.Current = new AdsConfig();
        SocialSdk.Instance = null;
        if (server != null) await server.DisposeAsync();
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    HeadlessHost Boot(string device, int seed)
    {
        var host = new HeadlessHost(seed);
        OnlineController.ResetStatics();
        Directory.CreateDirectory(Device(device));
        DeviceStore.Open(Device(device));
        GamePaths.DataDir = Device(device);
        File.WriteAllText(Path.Combine(Device(device), FileRemoteConfigService.FILE_NAME), JsonConvert.SerializeObject(new { server = "127.0.0.1", port = server.Port }));
        RemoteConfigManager.Service = new FileRemoteConfigService();
        OnlineController.Http = new HttpClientGameHttp(TimeSpan.FromSeconds(10));
        SocialSdk.Instance = new LocalSocialSdk(new SocialAccounts(SocialDir));
        var ads = new AdsConfig();
        foreach (var b in new[] { ads.first, ads.second }) { b.loadSeconds = 0; b.initSeconds = 0; b.rewardedSeconds = 1; b.interstitialCloseSeconds = 0.5f; }
        AdsConfig.Current = ads;
        LevelProgressionSettings.Default = ClassRotation.Create();
        GameScenes.RegisterAll();
        host.Load(BootScenes.LOADING);
        return host;
    }

    static bool Until(HeadlessHost host, Func<bool> condition, int maxFrames = 6000)
    {
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < maxFrames && clock.Elapsed < TimeSpan.FromSeconds(90); i++)
        {
            if (condition()) return true;
            host.Frame();
            Thread.Sleep(1);
        }
        return condition();
    }

    static string Active => SceneManager.GetActiveScene().name;

    static void Click(HeadlessHost host, string control)
    {
        Assert.True(Until(host, () => UITestDriver.FindControl(control) != null, 300), control + " never showed");
        host.Seconds(0.5f); // pop-ups finish opening
        Assert.True(UITestDriver.Click(control), control + " cannot be reached");
        host.Frames(3);
    }

    static void PlayOneClass(HeadlessHost host, bool[] marks)
    {
        Assert.True(Until(host, () => Active == ClassScenes.TEST_GRADING && SceneObject.FindObjectOfType<ClassSceneRefs>() != null, 1200), "no class; at " + Active);
        var refs = SceneObject.FindObjectOfType<ClassSceneRefs>();
        refs.grading.chanceOfStudentChallengingResponse = 0;
        Assert.True(Until(host, () => !refs.splash.panel.sceneObject.activeSelf, 200));
        foreach (var mark in marks)
        {
            Assert.True(Until(host, () => !refs.grading.locked, 400));
            Assert.True(UITestDriver.Click(mark ? refs.gradeRight.sceneObject : refs.gradeWrong.sceneObject));
            host.Frames(2);
        }
        Assert.True(Until(host, () => refs.resultsLayer.alpha >= 1f && refs.results.score.payment.activeInHierarchy, 600));
        host.Seconds(1f);
        Assert.True(UITestDriver.Click(refs.results.collectButton.sceneObject));
        Assert.True(Until(host, () => Active == BootScenes.HOME, 1500), "no home after the class; at " + Active);
    }

    [Fact]
    public async Task ASecondDeviceSigningInWithTheSameAccountReloadsIntoTheFirstDevicesRecord()
    {
        // Device A: a new player picks a teacher, plays a class, then signs in with a new account "Ada".
        var host = Boot("device-a", 7);
        Assert.True(Until(host, () => Active == BootScenes.TEACHER_SELECTION), "A's boot stopped at " + Active);
        string idA = Prefs.UserId;
        host.Seconds(1.1f);
        Assert.True(UITestDriver.Click("SelectButton"));
        PlayOneClass(host, new[] { true, false, true });
        host.Seconds(1.2f);
        Assert.True(UITestDriver.Click("PlayButton"));
        PlayOneClass(host, new[] { false, true, true });
        int levelA = Prefs.Level, applesA = Prefs.Apple;
        Assert.Equal(2, levelA);
        Assert.True(applesA > 0);

        host.Seconds(1.2f);
        Click(host, RankingScreens.PROFILE_BUTTON);
        Click(host, "SocialLoginButton");
        Assert.NotNull(UITestDriver.FindControl("SocialLoginDialog"));
        UITestDriver.FindControl(SocialLoginDialog.NAME_FIELD).GetComponent<InputField>().text = "Ada";
        Click(host, SocialLoginDialog.CREATE);
        var fm = FacebookManager.instance;
        Assert.True(Until(host, () => fm.syncedTextObj.activeSelf && !fm.fbIcon.activeSelf, 600), "A never showed as signed in");
        var ada = new SocialAccounts(SocialDir).All().Single();
        Assert.Equal("Ada", ada.first_name);
        Assert.True(Until(host, () => server.Service.MapSocialAsync(ada.id, "Nobody").GetAwaiter().GetResult() == idA, 300), "A's account was not mapped");
        Assert.Equal(idA, Prefs.UserId);
        Assert.Equal(BootScenes.HOME, Active);
        host.Quit();
        Assert.True(OnlineController.WaitForPendingWrites(TimeSpan.FromSeconds(10)));

        // Device B: another data folder, the same accounts file. It starts as a player of its own and plays a class.
        host = Boot("device-b", 8);
        Assert.True(Until(host, () => Active == BootScenes.TEACHER_SELECTION), "B's boot stopped at " + Active);
        string idB = Prefs.UserId;
        Assert.NotEqual(idA, idB);
        host.Seconds(1.1f);
        Assert.True(UITestDriver.Click("SelectButton"));
        PlayOneClass(host, new[] { true, true, true });
        Assert.Equal(1, Prefs.Level);

        host.Seconds(1.2f);
        Click(host, RankingScreens.PROFILE_BUTTON);
        Click(host, "SocialLoginButton");
        Click(host, SocialLoginDialog.AccountButton(ada.id));

        // The mapping names A's record: B stores that id, drops its own record and boots again into A's.
        Assert.True(Until(host, () => Prefs.UserId == idA, 600), "B was not switched to A's record");
        Assert.True(Until(host, () => Active == BootScenes.HOME && OnlineController.player != null && OnlineController.data != null, 3000), "B's reload stopped at " + Active);
        Assert.Equal(idA, OnlineController.player.userId);
        Assert.Equal(levelA, Prefs.Level);
        Assert.Equal(applesA, Prefs.Apple);
        var stillB = await server.Service.GetPlayerAsync(idB);
        Assert.Equal(1, stillB.level);
    }
}
