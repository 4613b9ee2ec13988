using System.Diagnostics;
using Newtonsoft.Json;
using Xunit;
using Slatebrook.Engine;
using Slatebrook.Game.Autoplay;
using Slatebrook.Game.Platform.Ads;
using Slatebrook.Game.Scenes;
using Slatebrook.Game.Scenes.Class;
using Slatebrook.Server;
using Slatebrook.Game.Core;
using Slatebrook.Game.Core.ClassLoop;
using Slatebrook.Game.Online;
using Slatebrook.Game.Platform.RemoteConfig;
using Slatebrook.Game.Scenes.Boot;

namespace Slatebrook.EndToEnd.Tests.Class;

/// <summary>A new player plays classes in the headless game against the real server on a loopback port.</summary>
public sealed class ClassEndToEndTests : IAsyncLifetime
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "slatebrook-class-e2e-" + Guid.NewGuid().ToString("N"));
    RunningServer server;

    string DeviceDir => Path.Combine(dir, "device");

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(DeviceDir);
        server = await GameServer.StartAsync(new ServerOptions { Port = 0, DataDir = Path.Combine(dir, "server-data") });
    }

    public async Task DisposeAsync()
    {
        DeviceStore.OpenInMemory();
        GamePaths.DataDir = null;
        AdsConfig.Current = new AdsConfig();
        if (server != null) await server.DisposeAsync();
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    HeadlessHost Boot(int seed)
    {
        var host = new HeadlessHost(seed);
        OnlineController.ResetStatics();
        DeviceStore.Open(DeviceDir);
        GamePaths.DataDir = DeviceDir;
        File.WriteAllText(Path.Combine(DeviceDir, FileRemoteConfigService.FILE_NAME), JsonConvert.SerializeObject(new { server = "127.0.0.1", port = server.Port }));
        RemoteConfigManager.Service = new FileRemoteConfigService();
        OnlineController.Http = new HttpClientGameHttp(TimeSpan.FromSeconds(10));
        var ads = new AdsConfig();
        foreach (var b in new[] { ads.first, ads.second }) { b.loadSeconds = 0; b.initSeconds = 0; b.rewardedSeconds = 1; b.interstitialCloseSeconds = 0.5f; }
        AdsConfig.Current = ads;
        LevelProgressionSettings.Default = ClassRotation.Create();
        GameScenes.RegisterAll();
        host.Load(BootScenes.LOADING);
        return host;
    }

    /// <summary>Steps frames until the condition holds; real requests answer on their own threads, so each frame yields a moment.</summary>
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

    static void Tap(HeadlessHost host, Button b)
    {
        Assert.True(UITestDriver.Click(b.sceneObject), b.name + " cannot be reached");
        host.Frames(2);
    }

    /// <summary>Grades the papers of a class, following the guide while it shows.</summary>
    static ClassSceneRefs PlayClass(HeadlessHost host, bool[] marks)
    {
        Assert.True(Until(host, () => Active == ClassScenes.TEST_GRADING && SceneObject.FindObjectOfType<ClassSceneRefs>() != null, 1200), "no class; at " + Active);
        var refs = SceneObject.FindObjectOfType<ClassSceneRefs>();
        refs.grading.chanceOfStudentChallengingResponse = 0;
        Assert.True(Until(host, () => !refs.splash.panel.sceneObject.activeSelf, 200));
        foreach (var mark in marks)
        {
            Assert.True(Until(host, () => !refs.grading.locked, 400));
            Tap(host, mark ? refs.gradeRight : refs.gradeWrong);
        }
        Assert.True(Until(host, () => refs.resultsLayer.alpha >= 1f && refs.results.score.payment.activeInHierarchy, 600));
        host.Seconds(1f);
        return refs;
    }

    [Fact]
    public async Task ANewPlayerPlaysTwoClassesAndTheServerKeepsTheResult()
    {
        var host = Boot(seed: 42);
        Assert.True(Until(host, () => Active == BootScenes.TEACHER_SELECTION), "boot stopped at " + Active);
        string id = Prefs.UserId;
        host.Seconds(1.1f);
        Assert.True(UITestDriver.Click("SelectButton"));

        // First class (rotation entry 7): papers right, wrong, right, graded as the guide points.
        var refs = PlayClass(host, new[] { true, false, true });
        Assert.Equal(new[] { true, true, true }, refs.classController.gradingsSuccessHistory);
        Assert.Equal("+120", refs.results.score.resultingApplesText.text);
        Tap(host, refs.results.tripleButton);
        // The rewarded video plays; close it once the reward is earned.
        Assert.True(Until(host, () => UITestDriver.FindControl("Close")?.GetComponent<Button>().interactable == true, 900), "no rewarded video");
        Assert.True(UITestDriver.Click("Close"));
        Assert.True(Until(host, () => Active == BootScenes.HOME, 1500), "no home after the tripled reward; at " + Active);
        Assert.Equal(360, Prefs.Apple);
        Assert.Equal(8, Prefs.ClassIndex);

        // Home, Play, the next class (entry 0, same papers in the first pass): one miss.
        host.Seconds(1.2f);
        // Home asks for a rating until the game is rated; not now.
        Assert.True(UITestDriver.Click("LaterButton"));
        host.Seconds(0.5f);
        Assert.True(UITestDriver.Click("PlayButton"));
        // Entry 0 starts the second pass of the rotation: papers 3..5 (wrong, right, wrong); one miss.
        refs = PlayClass(host, new[] { false, true, true });
        Assert.Equal(new[] { true, true, false }, refs.classController.gradingsSuccessHistory);
        Tap(host, refs.results.collectButton);
        Assert.True(Until(host, () => Active == BootScenes.HOME, 1500));
        Assert.Equal(360 + 110, Prefs.Apple);

        host.Quit();
        Assert.True(OnlineController.WaitForPendingWrites(TimeSpan.FromSeconds(10)));

        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{server.Port}/") };
        var reply = await http.GetStringAsync(Prefs.ServerPrefix + "/getPlayer/" + id);
        var player = Protocol.WireJson.Read<Protocol.Player>(Protocol.EncryptedGameData.DecryptGameData(reply));
        Assert.Equal(2, player.level);
        Assert.Equal(3 + 2, player.score);
        var data = JsonConvert.DeserializeObject<Data>(player.data);
        Assert.Equal(470, data.GetInt("Apple", -1));
        Assert.Equal(9, data.GetInt("ClassIndex", -1));
    }

    static string Describe()
    {
        var r = SceneObject.FindObjectOfType<ClassSceneRefs>();
        if (r == null) return "no class";
        var g = r.grading;
        return $"test {g.currentTest} locked {g.locked} challenged {g.challenged} bubble {g.challangeSpeachBubble.sceneObject.activeSelf}/{g.challangeSpeachBubble.localScale.X} results {r.resultsLayer.alpha} payment {r.results.score.payment.activeInHierarchy} guide {r.guide.Target?.name} history {string.Join(",", r.classController.gradingsSuccessHistory)} ad {UITestDriver.FindControl("Countdown") != null} timeScale {Time.timeScale}";
    }

    [Fact]
    public void TheBotPlaysFromBootThroughSeveralClassesOnItsOwn()
    {
        var host = Boot(seed: 9);
        var bot = AutoplayBot.Begin();
        bot.thinkTime = 0.3f;
        int classes = 0;
        string last = null;
        Assert.True(Until(host, () =>
        {
            if (Active != last) { last = Active; if (Active == ClassScenes.TEST_GRADING) classes++; }
            return classes >= 3 && Active == ClassScenes.TEST_GRADING;
        }, 30000), $"bot stalled at {Active} after {classes} classes, {bot.taps} taps; {Describe()}");
        Assert.True(Prefs.Level >= 2);
        // After two classes the bot also shops at home; what it earned is what it holds and spent, less the bubbles.
        Assert.True(Prefs.Apple + bot.applesSpent - 250 * bot.bubblesPaid >= 200, $"{Prefs.Apple} apples held, {bot.applesSpent} spent, {bot.bubblesPaid} bubbles paid");
        Assert.Equal(7 + Prefs.Level, Prefs.ClassIndex);
    }
}
