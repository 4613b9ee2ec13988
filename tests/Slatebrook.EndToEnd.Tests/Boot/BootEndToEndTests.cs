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
    public int Count(string path) { lock (urls) return urls.Count(u => u.Contains(path)); }
    public GameRequest Get(string url) { lock (urls) urls.Add(url); return inner.Get(url); }
    public GameRequest Post(string url, string body, string contentType) { lock (urls) urls.Add(url); return inner.Post(url, body, contentType); }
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
    HeadlessHost Boot(int port)
    {
        var host = new HeadlessHost();
        DeviceStore.Open(DeviceDir);
        GamePaths.DataDir = DeviceDir;
        File.WriteAllText(Path.Combine(DeviceDir, FileRemoteConfigService.FILE_NAME),
            JsonConvert.SerializeObject(new { server = "127.0.0.1", port }));
        RemoteConfigManager.Service = new FileRemoteConfigService();
        OnlineController.Http = http = new CountingHttp();
        BootScenes.Register();
        host.Load(BootScenes.LOADING);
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
}
