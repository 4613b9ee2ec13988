using System.Diagnostics;
using Newtonsoft.Json;
using Xunit;
using Slatebrook.Engine;
using Slatebrook.Game.Scenes;
using Slatebrook.Server;
using Slatebrook.Game.Core;
using Slatebrook.Game.Core.ClassLoop;
using Slatebrook.Game.Online;
using Slatebrook.Game.Platform.RemoteConfig;
using Slatebrook.Game.Scenes.Boot;
using Slatebrook.Game.Scenes.Shared;
using Slatebrook.Game.Content;

namespace Slatebrook.EndToEnd.Tests.Boot;

/// <summary>Counts the client's requests on their way to the real transport.</summary>
sealed class CountingHttp : IGameHttp
{
    readonly IGameHttp inner = new HttpClientGameHttp(TimeSpan.FromSeconds(10));
    readonly List<string> urls = new();
    /// <summary>Requests for the default address go to this port instead (no test may use the default port itself).</summary>
    public int defaultPortStandIn;
    string Route(string url) => defaultPortStandIn > 0 ? url.Replace("//127.0.0.1:2055/", $"//127.0.0.1:{defaultPortStandIn}/") : url;
    public int Count(string path) { lock (urls) return urls.Count(u => u.Contains(path)); }
    public List<string> All { get { lock (urls) return urls.ToList(); } }
    public GameRequest Get(string url) { lock (urls) urls.Add(url); return inner.Get(Route(url)); }
    public GameRequest Post(string url, string body, string contentType) { lock (urls) urls.Add(url); return inner.Post(Route(url), body, contentType); }
}

/// <summary>The headless game booting against a real server on a loopback port, with a device that keeps its store between boots.</summary>
public sealed class BootEndToEndTests : IAsyncLifetime
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "slatebrook-e2e-" + Guid.NewGuid().ToString("N"));
    readonly LevelProgressionSettings rotation = LevelProgressionSettings.Default;
    RunningServer server;
    CountingHttp http;

    string ServerDir => Path.Combine(dir, "server-data");
    string DeviceDir => Path.Combine(dir, "device");

    public Task InitializeAsync()
    {
        Directory.CreateDirectory(DeviceDir);
        // No class scene is part of this game yet: the teacher goes home after the pick.
        LevelProgressionSettings.Default = LevelProgressionSettings.Uniform("Class_NotInThisGame_" + Guid.NewGuid().ToString("N"));
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        LevelProgressionSettings.Default = rotation;
        DeviceStore.OpenInMemory();
        GamePaths.DataDir = null;
        if (server != null) await server.DisposeAsync();
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    async Task<int> StartServer(int port = 0)
    {
        server = await GameServer.StartAsync(new ServerOptions { Port = port, DataDir = ServerDir });
        return server.Port;
    }

    /// <summary>A fresh world on the same device: its stored settings come back from the device folder.</summary>
    HeadlessHost Boot(int port, string scene = BootScenes.LOADING, object config = null, int seed = 0)
    {
        var host = new HeadlessHost(seed);
        DeviceStore.Open(DeviceDir);
        GamePaths.DataDir = DeviceDir;
        File.WriteAllText(Path.Combine(DeviceDir, FileRemoteConfigService.FILE_NAME),
            config as string ?? JsonConvert.SerializeObject(config ?? new { server = "127.0.0.1", port }));
        RemoteConfigManager.Service = new FileRemoteConfigService();
        OnlineController.Http = http = new CountingHttp { defaultPortStandIn = port };
        if (scene == BootScenes.LOADING) { BootScenes.Register(); host.Load(BootScenes.LOADING); }
        else { GameScenes.RegisterAll(); DirectBootScene.Open(scene); }
        return host;
    }

    /// <summary>
    /// Steps frames until the condition holds. Real requests answer on their own threads, so each frame gives
    /// them a moment; the wait is bounded by frames and by real time.
    /// </summary>
    static bool Until(HeadlessHost host, Func<bool> condition, int maxFrames = 6000)
    {
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < maxFrames && clock.Elapsed < TimeSpan.FromSeconds(60); i++)
        {
            if (condition()) return true;
            host.Frame();
            Thread.Sleep(1);
        }
        return condition();
    }

    static string Active => SceneManager.GetActiveScene().name;

    [Fact]
    public async Task QuittingRightAfterAChangeStillStoresIt()
    {
        int port = await StartServer();
        var host = Boot(port);
        Assert.True(Until(host, () => Active == BootScenes.TEACHER_SELECTION), "boot stopped at " + Active);
        string id = Prefs.UserId;
        Prefs.Apple = 4242;

        // The window closes: the quit write-back starts, and the app waits for it before exiting.
        World.NotifyQuit();
        Assert.True(OnlineController.WaitForPendingWrites(TimeSpan.FromSeconds(3)));

        var stored = await server.Service.GetPlayerAsync(id);
        Assert.Equal(4242, Data.FromJson(stored.data).GetInt("Apple"));
    }

    [Fact]
    public async Task FirstBootCreatesAnIdAndPicksATeacherAndTheNextBootGoesHomeWithTheSameRecord()
    {
        int port = await StartServer();

        var host = Boot(port);
        Assert.True(Until(host, () => Active == BootScenes.TEACHER_SELECTION), "first boot stopped at " + Active);
        string id = Prefs.UserId;
        Assert.Matches("^[A-Za-z]{19}$", id);
        Assert.Equal(id, OnlineController.player.userId);

        host.Seconds(1.1f); // the selection fades in
        Assert.True(UITestDriver.Click("NextButton"));
        host.Frames(30);
        Assert.True(UITestDriver.Click("SelectButton"));
        Assert.True(Until(host, () => Active == BootScenes.HOME, 600));
        string skin = TeacherLook.Skins[1].id;
        Assert.Equal(skin, Utils.GetShopItemId("teacher"));

        // Home's periodic write-back takes the owned skin to the server.
        Assert.True(Until(host, () => Time.frameCount % 30 == 0
            && server.Service.GetPlayerAsync(id).GetAwaiter().GetResult().data?.Contains("lock_teacher" + skin) == true, 1200));
        var stored = await server.Service.GetPlayerAsync(id);

        host = Boot(port);
        Assert.True(Until(host, () => Active == BootScenes.HOME), "second boot stopped at " + Active);
        Assert.Equal(id, Prefs.UserId);
        var p = OnlineController.player;
        Assert.Equal((id, stored.name, stored.country, stored.level, stored.score, stored.data),
                     (p.userId, p.name, p.country, p.level, p.score, p.data));
        Assert.False(Utils.IsLockedShopItem("teacher" + skin));
        Assert.Equal(1, http.Count("/getPlayer/" + id));
    }

    [Fact]
    public async Task WithTheServerDownThePanelOpensAfterTheEleventhFailureAndItsButtonRecovers()
    {
        int port = await StartServer();
        await server.DisposeAsync();
        server = null;

        var host = Boot(port);
        var panel = GameManager.instance.networkInfoPanel;
        Assert.True(Until(host, () => panel.gameObject.activeSelf, 3000), "no panel; requests: " + http.Count("/getSetting"));
        Assert.Equal(11, http.Count("/getSetting"));
        Assert.False(OnlineController.instance.ready);
        host.Seconds(0.5f);
        Assert.Equal(11, http.Count("/getSetting"));
        Assert.Equal(BootScenes.LOADING, Active);

        await StartServer(port);
        Assert.True(UITestDriver.Click(NetworkInfoPanelUI.RETRY_BUTTON));
        Assert.True(Until(host, () => Active == BootScenes.TEACHER_SELECTION), "retry stopped at " + Active);
        Assert.Equal(19, Prefs.UserId.Length);
        Assert.NotNull(OnlineController.player);
    }

    [Fact]
    public async Task AClassOpenedDirectlyOnAFreshDeviceGetsItsRecordFromTheConfiguredServerOnly()
    {
        int port = await StartServer();
        var host = Boot(port, Game.Scenes.Class.ClassScenes.TEST_GRADING);
        Assert.True(Until(host, () => Active == Game.Scenes.Class.ClassScenes.TEST_GRADING), "stopped at " + Active);
        string id = Prefs.UserId;
        Assert.Matches("^[A-Za-z]{19}$", id);
        Assert.Equal(id, OnlineController.player.userId);
        Assert.NotNull(await server.Service.GetPlayerAsync(id));

        host.Seconds(2);
        Assert.True(OnlineController.WriteBackNow());
        Assert.True(Until(host, () => OnlineController.PendingWriteCount == 0 && http.Count("/updateGame") > 0));
        Assert.All(http.All, u => Assert.StartsWith($"http://127.0.0.1:{port}/Slatebrook/", u));
        Assert.False(GameManager.instance.networkInfoPanel.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public async Task WithThreeHostsAndOneDownBootSucceeds(int seed)
    {
        await using var second = await GameServer.StartAsync(new ServerOptions { Port = 0, DataDir = Path.Combine(dir, "second") });
        int port = await StartServer();
        int down = FreePort();
        var hosts = new[] { $"127.0.0.1:{port}", $"127.0.0.1:{down}", $"127.0.0.1:{second.Port}" };
        var host = Boot(port, config: new { servers = hosts }, seed: seed);
        Assert.True(Until(host, () => Active == BootScenes.TEACHER_SELECTION), "boot stopped at " + Active);
        Assert.Equal(hosts, OnlineController.serverList);
        // Each request took the next host, so a failure on the dead one was retried on a live one.
        var used = http.All.Select(u => Array.IndexOf(hosts, new Uri(u).Authority)).ToList();
        for (int i = 1; i < used.Count; i++) Assert.Equal((used[i - 1] + 1) % 3, used[i]);
    }

    static int FreePort()
    {
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        int p = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return p;
    }

    [Fact]
    public async Task ACorruptRemoteConfigurationIsReportedAndBootReachesTheTeacherSelectionOnTheDefaults()
    {
        int port = await StartServer();
        var warnings = new List<string>();
        var oldSink = Log.sink;
        Log.sink = (level, m) => { if (level != LogLevel.Info) lock (warnings) warnings.Add(m); };
        try
        {
            var host = Boot(port, config: "{\"server\": \"127.0.0.1\", \"port\": ");
            Assert.True(Until(host, () => Active == BootScenes.TEACHER_SELECTION), "boot stopped at " + Active);
            Assert.All(http.All, u => Assert.StartsWith("http://127.0.0.1:2055/", u));
            lock (warnings) Assert.Contains(warnings, w => w.Contains(FileRemoteConfigService.FILE_NAME) && w.Contains("not JSON"));
        }
        finally { Log.sink = oldSink; }
    }

    [Fact]
    public async Task ACorruptDeviceFileIsRestoredFromItsGoodCopyAndBootGoesHomeWithTheSameId()
    {
        int port = await StartServer();
        var host = Boot(port);
        Assert.True(Until(host, () => Active == BootScenes.TEACHER_SELECTION), "first boot stopped at " + Active);
        host.Seconds(1.1f);
        Assert.True(UITestDriver.Click("SelectButton"));
        Assert.True(Until(host, () => Active == BootScenes.HOME, 600));
        string id = Prefs.UserId;

        File.WriteAllText(Path.Combine(DeviceDir, DeviceStore.FileName), "{\"strings\": {\"UserId\": \"x");
        host = Boot(port);
        Assert.True(Until(host, () => Active == BootScenes.HOME), "second boot stopped at " + Active);
        Assert.Equal(id, Prefs.UserId);
        Assert.Null(DeviceStore.StartedAfresh);
        Assert.Equal(1, http.Count("/getPlayer/" + id));
    }
}
