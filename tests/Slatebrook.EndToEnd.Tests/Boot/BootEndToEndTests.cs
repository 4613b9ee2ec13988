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
    readonly string deviceDir = Path.Combine(Path.GetTempPath(), "slatebrook-e2e-" + Guid.NewGuid().ToString("N"));
    TestGameServer server;
    CountingHttp http;

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        DeviceStore.OpenInMemory();
        if (server != null) await server.DisposeAsync();
        try { Directory.Delete(deviceDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    async Task StartServer() => server = await GameTestHost.StartServerAsync();

    /// <summary>A fresh world on the same device: its stored settings come back from the device folder.</summary>
    GameTestHost Boot()
    {
        var setup = server.Device(deviceDir);
        setup.http = http = new CountingHttp();
        // No class scene is part of this game yet: the teacher goes home after the pick.
        setup.rotation = LevelProgressionSettings.Uniform("Class_NotInThisGame");
        var host = new GameTestHost(setup);
        host.Load(BootScenes.LOADING);
        return host;
    }

    static readonly TimeSpan Wait = TimeSpan.FromSeconds(60);

    [Fact]
    public async Task QuittingRightAfterAChangeStillStoresIt()
    {
        await StartServer();
        var host = Boot();
        Assert.True(host.Until(() => host.Active == BootScenes.TEACHER_SELECTION, Wait), "boot stopped at " + host.Active);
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
        await StartServer();

        var host = Boot();
        Assert.True(host.Until(() => host.Active == BootScenes.TEACHER_SELECTION, Wait), "first boot stopped at " + host.Active);
        string id = Prefs.UserId;
        Assert.Matches("^[A-Za-z]{19}$", id);
        Assert.Equal(id, OnlineController.player.userId);

        host.Seconds(1.1f); // the selection fades in
        Assert.True(UITestDriver.Click("NextButton"));
        host.Frames(30);
        Assert.True(UITestDriver.Click("SelectButton"));
        Assert.True(host.Until(() => host.Active == BootScenes.HOME, Wait, 600));
        string skin = TeacherLook.Skins[1].id;
        Assert.Equal(skin, Utils.GetShopItemId("teacher"));

        // Home's periodic write-back takes the owned skin to the server.
        Assert.True(host.Until(() => Time.frameCount % 30 == 0
            && server.Service.GetPlayerAsync(id).GetAwaiter().GetResult().data?.Contains("lock_teacher" + skin) == true, Wait, 1200));
        var stored = await server.Service.GetPlayerAsync(id);

        host = Boot();
        Assert.True(host.Until(() => host.Active == BootScenes.HOME, Wait), "second boot stopped at " + host.Active);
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
        await StartServer();
        await server.StopAsync();

        var host = Boot();
        var panel = GameManager.instance.networkInfoPanel;
        Assert.True(host.Until(() => panel.sceneObject.activeSelf, Wait, 3000), "no panel; requests: " + http.Count("/getSetting"));
        Assert.Equal(11, http.Count("/getSetting"));
        Assert.False(OnlineController.instance.ready);
        host.Seconds(0.5f);
        Assert.Equal(11, http.Count("/getSetting"));
        Assert.Equal(BootScenes.LOADING, host.Active);

        await server.StartAgainAsync();
        Assert.True(UITestDriver.Click(NetworkInfoPanelUI.RETRY_BUTTON));
        Assert.True(host.Until(() => host.Active == BootScenes.TEACHER_SELECTION, Wait), "retry stopped at " + host.Active);
        Assert.Equal(19, Prefs.UserId.Length);
        Assert.NotNull(OnlineController.player);
    }
}
