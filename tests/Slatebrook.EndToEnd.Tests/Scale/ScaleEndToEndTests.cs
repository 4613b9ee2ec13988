/*
 * Checks that a player can boot and play on while servers disappear, and that the last one holds
 * the complete record. The test starts three server processes on the same database and Redis,
 * kills the first before the game boots and the second between two classes. The game gets all
 * three addresses through its remote config file and has to find a living one by itself. At the
 * end the record is read from the third instance and must contain both classes.
 */
using Newtonsoft.Json;
using Xunit;
using Slatebrook.Engine;
using Slatebrook.Game.Core;
using Slatebrook.Game.Online;
using Slatebrook.Game.Platform.RemoteConfig;
using Slatebrook.Game.Scenes;
using Slatebrook.Game.Scenes.Boot;
using Slatebrook.Game.Scenes.Class;
using Slatebrook.TestSupport.Services;
using Slatebrook.EndToEnd.Tests.Class;

namespace Slatebrook.EndToEnd.Tests.Scale;

/// <summary>The headless game against three server instances on one PostgreSQL and one Redis.</summary>
public sealed class ScaleEndToEndTests : IDisposable
{
    const string HandleSecret = "ZTBbYINyEReiVLfmclXeRZ3yOXJlQTGoXgG=";
    readonly string deviceDir = Path.Combine(Path.GetTempPath(), "slatebrook-scale-e2e-" + Guid.NewGuid().ToString("N"));
    readonly ThrowawayPostgres pg = new();
    readonly ThrowawayRedis redis = new();
    /// <summary>
    /// Each instance is added as soon as it has started, so Dispose also ends those already running
    /// if a later one fails to start.
    /// </summary>
    readonly List<ServerProcess> instances = new();

    static readonly TimeSpan Wait = TimeSpan.FromSeconds(90);

    public void Dispose()
    {
        DeviceStore.OpenInMemory();
        // The servers go first, as they still use the Redis and PostgreSQL that are disposed after
        // them.
        foreach (var i in instances) i.Dispose();
        redis.Dispose();
        pg.Dispose();
        try { Directory.Delete(deviceDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public async Task BootsWithOneOfThreeDownAndPlaysTwoClassesWhileAnotherIsKilled()
    {
        var db = pg.NewDatabase();
        // The same database, Redis and secret go to each instance, so any of them can carry on
        // with a player another one served.
        for (int i = 0; i < 3; i++) instances.Add(await ServerProcess.StartAsync(db, redis.Configuration, HandleSecret));
        // The dead instance stays first in the server list, so the boot has to cope with an
        // address that does not answer.
        instances[0].Kill();

        Directory.CreateDirectory(deviceDir);
        File.WriteAllText(Path.Combine(deviceDir, FileRemoteConfigService.FILE_NAME),
            JsonConvert.SerializeObject(new { servers = instances.Select(i => "127.0.0.1:" + i.Port).ToArray() }));
        var setup = new GameSetup
        {
            dataDir = deviceDir,
            http = new HttpClientGameHttp(TimeSpan.FromSeconds(10)),
            remoteConfig = new FileRemoteConfigService(),
            ads = GameTestHost.QuickAds(b => { b.rewardedSeconds = 1; b.interstitialCloseSeconds = 0.5f; }),
        };
        var host = new GameTestHost(setup, 42);
        host.Load(BootScenes.LOADING);
        Assert.True(host.Until(() => host.Active == BootScenes.TEACHER_SELECTION, Wait), "boot stopped at " + host.Active);
        // The game keeps the dead server in its list too; it is not dropped when the config is
        // read.
        Assert.Equal(3, OnlineController.serverList.Count);
        string id = Prefs.UserId;
        host.Seconds(1.1f);
        Assert.True(UITestDriver.Click("SelectButton"));

        var refs = ClassEndToEndTests.PlayClass(host, new[] { true, false, true });
        host.Tap(refs.results.tripleButton);
        Assert.True(host.Until(() => UITestDriver.FindControl("Close")?.GetComponent<Button>().interactable == true, Wait, 900), "no rewarded video");
        Assert.True(UITestDriver.Click("Close"));
        Assert.True(host.Until(() => host.Active == BootScenes.HOME, Wait, 1500), "no home; at " + host.Active);

        // Another instance dies between the classes: the second class and its write-backs go to the last one.
        instances[1].Kill();
        // Home's own requests may first meet the dead instance and go round to the next: Play comes when it comes.
        host.Seconds(1.2f);
        // Home may ask for a rating first; not now.
        if (UITestDriver.Click("LaterButton")) host.Seconds(0.5f);
        // The condition itself does the click, trying again each frame until the button can be
        // pressed.
        Assert.True(host.Until(() => UITestDriver.Click("PlayButton"), Wait, 1200), "no Play at " + host.Active);
        // Entry 0 is the geography class: two answers judged right, the third judged wrongly.
        Assert.True(host.Until(() => host.Active == ClassScenes.GLOBE && SceneObject.FindObjectOfType<ClassSceneRefs>() != null, Wait, 1200), "no globe; at " + host.Active);
        refs = SceneObject.FindObjectOfType<ClassSceneRefs>();
        Assert.True(host.Until(() => !refs.splash.panel.sceneObject.activeSelf, Wait, 200));
        for (int q = 0; q < 3; q++)
        {
            Assert.True(host.Until(() => !refs.globe.locked, Wait, 900));
            // For the first two questions this equals corrects[q], so the judgement is right. For
            // the third it is the opposite: corrects[2] = true gives true == false, so the wrong
            // mark is tapped.
            bool right = refs.globe.corrects[q] == (q < 2);
            host.Tap(right ? refs.gradeRight : refs.gradeWrong);
        }
        Assert.True(host.Until(() => refs.resultsLayer.alpha >= 1f && refs.results.score.payment.activeInHierarchy, Wait, 600));
        host.Seconds(1f);
        host.Tap(refs.results.collectButton);
        Assert.True(host.Until(() => host.Active == BootScenes.HOME, Wait, 1500));
        // The first class, collected through the triple button, pays 360 and the second 110.
        Assert.Equal(360 + 110, Prefs.Apple);

        host.Quit();
        Assert.True(OnlineController.WaitForPendingWrites(TimeSpan.FromSeconds(20)));

        // Only the third instance is still running, so its answer shows that the writes arrived
        // there.
        using var http = new HttpClient { BaseAddress = new Uri(instances[2].BaseUrl) };
        var reply = await http.GetStringAsync(Prefs.ServerPrefix + "/getPlayer/" + id);
        var player = Protocol.WireJson.Read<Protocol.Player>(Protocol.EncryptedGameData.DecryptGameData(reply));
        Assert.Equal(2, player.level);
        // Three right judgements in the first class and two in the second.
        Assert.Equal(3 + 2, player.score);
        var data = JsonConvert.DeserializeObject<Data>(player.data);
        Assert.Equal(470, data.GetInt("Apple", -1));
        Assert.Equal(9, data.GetInt("ClassIndex", -1));
    }
}
