/*
 * Boots the headless game against a loopback server and checks what ends up on the device, in the
 * client and on the server. A test calls StartServer first, because Boot takes the port and device
 * setup from it, then runs frames with host.Until until the expected scene is active. Boot may run
 * twice in one test: both worlds share deviceDir, so the second finds the stored id. CountingHttp
 * sits between the game and the real transport and shows which addresses were asked, and how
 * often. Prefs, OnlineController and DeviceStore are static, so assertions read the latest world
 * through them.
 */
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
    /// <summary>
    /// Guarded by its own lock, so a request made on another thread cannot disturb a test that is
    /// counting; All hands out a copy for the same reason.
    /// </summary>
    readonly List<string> urls = new();
    /// <summary>Requests for the default address go to this port instead (no test may use the default port itself).</summary>
    public int defaultPortStandIn;
    string Route(string url) => defaultPortStandIn > 0 ? url.Replace("//127.0.0.1:2055/", $"//127.0.0.1:{defaultPortStandIn}/") : url;
    /// <summary>
    /// Matches by substring, so a path that ends in a player id counts the requests for that player
    /// alone.
    /// </summary>
    public int Count(string path) { lock (urls) return urls.Count(u => u.Contains(path)); }
    public List<string> All { get { lock (urls) return urls.ToList(); } }
    /// <summary>
    /// The url is recorded before Route changes it, so assertions see the address the game asked
    /// for, not the one that answered.
    /// </summary>
    public GameRequest Get(string url) { lock (urls) urls.Add(url); return inner.Get(Route(url)); }
    public GameRequest Post(string url, string body, string contentType) { lock (urls) urls.Add(url); return inner.Post(Route(url), body, contentType); }
}

/// <summary>The headless game booting against a real server on a loopback port, with a device that keeps its store between boots.</summary>
public sealed class BootEndToEndTests : IAsyncLifetime
{
    readonly string deviceDir = Path.Combine(Path.GetTempPath(), "slatebrook-e2e-" + Guid.NewGuid().ToString("N"));
    TestGameServer server;
    CountingHttp http;

    /// <summary>
    /// Tests start the server themselves, because some need a second server or a stopped one before
    /// the game boots.
    /// </summary>
    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        // The static store leaves the device folder before that folder is deleted.
        DeviceStore.OpenInMemory();
        // The server is still null when a test fails before StartServer has finished.
        if (server != null) await server.DisposeAsync();
        // Clean-up is best effort: a file still in use, or a folder that was never created, must
        // not fail the test.
        try { Directory.Delete(deviceDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    async Task StartServer() => server = await GameTestHost.StartServerAsync();

    /// <summary>A fresh world on the same device: its stored settings come back from the device folder.</summary>
    /// <remarks>
    /// <paramref name="scene"/> other than the boot scene is opened as from the command line; <paramref name="config"/>
    /// replaces the remote configuration (a string is written as it stands).
    /// </remarks>
    GameTestHost Boot(string scene = BootScenes.LOADING, object config = null, int seed = 1)
    {
        // Must come before the configuration is written: WriteAllText replaces a file but does not
        // create its folder.
        var setup = server.Device(deviceDir);
        if (config != null)
            File.WriteAllText(Path.Combine(deviceDir, FileRemoteConfigService.FILE_NAME), config as string ?? JsonConvert.SerializeObject(config));
        // A new counter for each boot, so counts after a second boot leave out the requests of the
        // first.
        setup.http = http = new CountingHttp { defaultPortStandIn = server.Port };
        // No class scene is part of this game yet: the teacher goes home after the pick.
        setup.rotation = LevelProgressionSettings.Uniform("Class_NotInThisGame");
        var host = new GameTestHost(setup, seed);
        if (scene == BootScenes.LOADING) host.Load(BootScenes.LOADING);
        else DirectBootScene.Open(scene);
        return host;
    }

    /// <summary>
    /// Limit in real time for one wait; calls that pass a third argument also limit the number of
    /// frames.
    /// </summary>
    static readonly TimeSpan Wait = TimeSpan.FromSeconds(60);

    [Fact]
    public async Task QuittingRightAfterAChangeStillStoresIt()
    {
        await StartServer();
        var host = Boot();
        Assert.True(host.Until(() => host.Active == BootScenes.TEACHER_SELECTION, Wait), "boot stopped at " + host.Active);
        string id = Prefs.UserId;
        // No frame runs between this change and the quit notification, so only the write-back
        // started by quitting can carry the value.
        Prefs.Apple = 4242;

        // The window closes: the quit write-back starts, and the app waits for it before exiting.
        World.NotifyQuit();
        Assert.True(OnlineController.WaitForPendingWrites(TimeSpan.FromSeconds(3)));

        // Reads the record on the server's side, so the client's own copy cannot satisfy the
        // check.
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
        // One step forward from the first skin, which is why Skins[1] is expected below; without
        // this click the first skin would be picked.
        Assert.True(UITestDriver.Click("NextButton"));
        host.Frames(30);
        Assert.True(UITestDriver.Click("SelectButton"));
        Assert.True(host.Until(() => host.Active == BootScenes.HOME, Wait, 600));
        string skin = TeacherLook.Skins[1].id;
        Assert.Equal(skin, Utils.GetShopItemId("teacher"));

        // Home's periodic write-back takes the owned skin to the server.
        Assert.True(host.Until(() => Time.frameCount % 30 == 0
            && server.Service.GetPlayerAsync(id).GetAwaiter().GetResult().data?.Contains("lock_teacher" + skin) == true, Wait, 1200));
        // Taken before the second boot as the record that boot has to bring back unchanged.
        var stored = await server.Service.GetPlayerAsync(id);

        host = Boot();
        Assert.True(host.Until(() => host.Active == BootScenes.HOME, Wait), "second boot stopped at " + host.Active);
        Assert.Equal(id, Prefs.UserId);
        var p = OnlineController.player;
        Assert.Equal((id, stored.name, stored.country, stored.level, stored.score, stored.data),
                     (p.userId, p.name, p.country, p.level, p.score, p.data));
        Assert.False(Utils.IsLockedShopItem("teacher" + skin));
        // Boot replaced the counter, so this is the second boot alone: it fetched the existing
        // record once.
        Assert.Equal(1, http.Count("/getPlayer/" + id));
    }

    [Fact]
    public async Task WithTheServerDownThePanelOpensAfterTheEleventhFailureAndItsButtonRecovers()
    {
        await StartServer();
        // Started and then stopped, so the game has a configured port on which nothing listens and
        // each request fails.
        await server.StopAsync();

        var host = Boot();
        var panel = GameManager.instance.networkInfoPanel;
        Assert.True(host.Until(() => panel.sceneObject.activeSelf, Wait, 3000), "no panel; requests: " + http.Count("/getSetting"));
        // One request per failure: the panel appears with the eleventh, not earlier.
        Assert.Equal(11, http.Count("/getSetting"));
        Assert.False(OnlineController.instance.ready);
        // Half a second more with the count still at 11 shows that requests stop while the panel
        // waits for its button.
        host.Seconds(0.5f);
        Assert.Equal(11, http.Count("/getSetting"));
        Assert.Equal(BootScenes.LOADING, host.Active);

        // The game is not booted again, so the server has to answer at the address the running
        // client already uses.
        await server.StartAgainAsync();
        Assert.True(UITestDriver.Click(NetworkInfoPanelUI.RETRY_BUTTON));
        Assert.True(host.Until(() => host.Active == BootScenes.TEACHER_SELECTION, Wait), "retry stopped at " + host.Active);
        Assert.Equal(19, Prefs.UserId.Length);
        Assert.NotNull(OnlineController.player);
    }

    [Fact]
    public async Task AClassOpenedDirectlyOnAFreshDeviceGetsItsRecordFromTheConfiguredServerOnly()
    {
        await StartServer();
        // Any scene but LOADING makes Boot go through DirectBootScene, so the id and the record
        // must appear without the boot scene.
        var host = Boot(Game.Scenes.Class.ClassScenes.TEST_GRADING);
        Assert.True(host.Until(() => host.Active == Game.Scenes.Class.ClassScenes.TEST_GRADING, Wait), "stopped at " + host.Active);
        string id = Prefs.UserId;
        Assert.Matches("^[A-Za-z]{19}$", id);
        Assert.Equal(id, OnlineController.player.userId);
        Assert.NotNull(await server.Service.GetPlayerAsync(id));

        host.Seconds(2);
        Assert.True(OnlineController.WriteBackNow());
        // No pending writes would also be true if nothing had been sent, so a counted update
        // request is required as well.
        Assert.True(host.Until(() => OnlineController.PendingWriteCount == 0 && http.Count("/updateGame") > 0, Wait));
        // Recorded urls are the ones before routing, so a request to the default port 2055 would
        // fail here even though it would be answered.
        Assert.All(http.All, u => Assert.StartsWith($"http://127.0.0.1:{server.Port}/Slatebrook/", u));
        Assert.False(GameManager.instance.networkInfoPanel.sceneObject.activeSelf);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public async Task WithThreeHostsAndOneDownBootSucceeds(int seed)
    {
        // Disposed at the end of the test by await using; the server in the field is disposed by
        // DisposeAsync.
        await using var second = await GameTestHost.StartServerAsync();
        await StartServer();
        // The dead host stands between the two live ones, so a full turn through the list has to
        // meet it.
        var hosts = new[] { $"127.0.0.1:{server.Port}", $"127.0.0.1:{FreePort()}", $"127.0.0.1:{second.Port}" };
        var host = Boot(config: new { servers = hosts }, seed: seed);
        Assert.True(host.Until(() => host.Active == BootScenes.TEACHER_SELECTION, Wait), "boot stopped at " + host.Active);
        Assert.Equal(hosts, OnlineController.serverList);
        // Each request took the next host, so a failure on the dead one was retried on a live one.
        var used = http.All.Select(u => Array.IndexOf(hosts, new Uri(u).Authority)).ToList();
        // Checks the step and not the starting host, so it holds for any seed: after 2 comes 0. An
        // address outside the list has index -1, which no expected value equals.
        for (int i = 1; i < used.Count; i++) Assert.Equal((used[i - 1] + 1) % 3, used[i]);
    }

    static int FreePort()
    {
        // Port 0 lets the system choose a free port; the number is known only after Start, and
        // Stop leaves nobody listening on it.
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        int p = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return p;
    }

    [Fact]
    public async Task ACorruptRemoteConfigurationIsReportedAndBootReachesTheTeacherSelectionOnTheDefaults()
    {
        await StartServer();
        var warnings = new List<string>();
        // The sink is static, so it is put back in the finally block; otherwise later tests would
        // log into this list.
        var oldSink = Log.sink;
        try
        {
            Log.sink = (level, m) => { if (level != LogLevel.Info) lock (warnings) warnings.Add(m); };
            // A string is written as it stands, so the game finds JSON that breaks off after the
            // port's colon.
            var host = Boot(config: "{\"server\": \"127.0.0.1\", \"port\": ");
            Assert.True(host.Until(() => host.Active == BootScenes.TEACHER_SELECTION, Wait), "boot stopped at " + host.Active);
            Assert.All(http.All, u => Assert.StartsWith("http://127.0.0.1:2055/", u));
            lock (warnings) Assert.Contains(warnings, w => w.Contains(FileRemoteConfigService.FILE_NAME) && w.Contains("not JSON"));
        }
        finally { Log.sink = oldSink; }
    }

    [Fact]
    public async Task ACorruptDeviceFileIsRestoredFromItsGoodCopyAndBootGoesHomeWithTheSameId()
    {
        await StartServer();
        var host = Boot();
        Assert.True(host.Until(() => host.Active == BootScenes.TEACHER_SELECTION, Wait), "first boot stopped at " + host.Active);
        host.Seconds(1.1f);
        Assert.True(UITestDriver.Click("SelectButton"));
        Assert.True(host.Until(() => host.Active == BootScenes.HOME, Wait, 600));
        string id = Prefs.UserId;

        // Cuts the device file off in the middle of the id, so the id can only come back from the
        // good copy.
        File.WriteAllText(Path.Combine(deviceDir, DeviceStore.FileName), "{\"strings\": {\"UserId\": \"x");
        host = Boot();
        Assert.True(host.Until(() => host.Active == BootScenes.HOME, Wait), "second boot stopped at " + host.Active);
        Assert.Equal(id, Prefs.UserId);
        // Null means the store did not begin anew; a fresh store would have led to a new id and
        // the teacher selection.
        Assert.Null(DeviceStore.StartedAfresh);
        Assert.Equal(1, http.Count("/getPlayer/" + id));
    }
}
