/*
 * Plays classes from a first boot and compares the apples, level, score and class index with what
 * the marks should earn. xUnit makes a new instance for each test, so each has its own device
 * folder and server. One test taps the buttons itself, using PlayClass for the paper class, and
 * then reads the record back from the server over HTTP. The other hands the game to AutoplayBot,
 * counts the classes it enters, and uses Describe to report where it stood.
 */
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
    readonly string deviceDir = Path.Combine(Path.GetTempPath(), "slatebrook-class-e2e-" + Guid.NewGuid().ToString("N"));
    TestGameServer server;

    public async Task InitializeAsync() => server = await GameTestHost.StartServerAsync();

    public async Task DisposeAsync()
    {
        // Takes the static store off the folder that is deleted below.
        DeviceStore.OpenInMemory();
        if (server != null) await server.DisposeAsync();
        try { Directory.Delete(deviceDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    GameTestHost Boot(int seed)
    {
        var setup = server.Device(deviceDir);
        // Short adverts keep the waits for them within the frame limits used below.
        setup.ads = GameTestHost.QuickAds(b => { b.rewardedSeconds = 1; b.interstitialCloseSeconds = 0.5f; });
        var host = new GameTestHost(setup, seed);
        host.Load(BootScenes.LOADING);
        return host;
    }

    static readonly TimeSpan Wait = TimeSpan.FromSeconds(90);

    /// <summary>Grades the papers of a class, following the guide while it shows.</summary>
    static ClassSceneRefs PlayClass(GameTestHost host, bool[] marks)
    {
        // The scene's name alone is not enough: its ClassSceneRefs object must exist too, since
        // everything below goes through it.
        Assert.True(host.Until(() => host.Active == ClassScenes.TEST_GRADING && SceneObject.FindObjectOfType<ClassSceneRefs>() != null, Wait, 1200), "no class; at " + host.Active);
        var refs = SceneObject.FindObjectOfType<ClassSceneRefs>();
        // With no chance of a challenge, a mark is final and the number of taps equals the number
        // of papers.
        refs.grading.chanceOfStudentChallengingResponse = 0;
        Assert.True(host.Until(() => !refs.splash.panel.sceneObject.activeSelf, Wait, 200));
        foreach (var mark in marks)
        {
            // Checked before each tap, because the class locks itself between papers and the gate
            // may still be closed.
            Assert.True(host.Until(() => !refs.grading.locked && refs.room.gate.IsOpen, Wait, 400));
            // A mark names the button, not whether the judgement is correct: false on a wrong
            // paper counts as a success.
            host.Tap(mark ? refs.gradeRight : refs.gradeWrong);
        }
        // The results count as shown only when the layer is opaque and the payment is active; the
        // caller taps its buttons next.
        Assert.True(host.Until(() => refs.resultsLayer.alpha >= 1f && refs.results.score.payment.activeInHierarchy, Wait, 600));
        host.Seconds(1f);
        return refs;
    }

    [Fact]
    public async Task ANewPlayerPlaysTwoClassesAndTheServerKeepsTheResult()
    {
        var host = Boot(seed: 42);
        Assert.True(host.Until(() => host.Active == BootScenes.TEACHER_SELECTION, Wait), "boot stopped at " + host.Active);
        string id = Prefs.UserId;
        host.Seconds(1.1f);
        Assert.True(UITestDriver.Click("SelectButton"));

        // First class (rotation entry 7): papers right, wrong, right, graded as the guide points.
        var refs = PlayClass(host, new[] { true, false, true });
        // Marks of right, wrong, right give three successes, because the second paper is a wrong
        // one.
        Assert.Equal(new[] { true, true, true }, refs.classController.gradingsSuccessHistory);
        Assert.Equal("+120", refs.results.score.resultingApplesText.text);
        host.Tap(refs.results.tripleButton);
        // The rewarded video plays; close it once the reward is earned.
        Assert.True(host.Until(() => UITestDriver.FindControl("Close")?.GetComponent<Button>().interactable == true, Wait, 900), "no rewarded video");
        Assert.True(UITestDriver.Click("Close"));
        Assert.True(host.Until(() => host.Active == BootScenes.HOME, Wait, 1500), "no home after the tripled reward; at " + host.Active);
        // Three correct judgements pay 120, and the video triples that to 360.
        Assert.Equal(360, Prefs.Apple);
        // The index only grows: it goes from 7 to 8, and in a rotation of eight, 8 opens entry 0.
        Assert.Equal(8, Prefs.ClassIndex);

        // Home, Play, the next class.
        host.Seconds(1.2f);
        // Home asks for a rating until the game is rated; not now.
        Assert.True(UITestDriver.Click("LaterButton"));
        host.Seconds(0.5f);
        Assert.True(UITestDriver.Click("PlayButton"));
        // Entry 0 is the geography class: two answers judged right, the third judged wrongly.
        Assert.True(host.Until(() => host.Active == ClassScenes.GLOBE && SceneObject.FindObjectOfType<ClassSceneRefs>() != null, Wait, 1200), "no globe; at " + host.Active);
        refs = SceneObject.FindObjectOfType<ClassSceneRefs>();
        Assert.True(host.Until(() => !refs.splash.panel.sceneObject.activeSelf, Wait, 200));
        for (int q = 0; q < 3; q++)
        {
            Assert.True(host.Until(() => !refs.globe.locked && refs.room.gate.IsOpen, Wait, 900));
            // Questions 0 and 1 get the true answer and question 2 the opposite: if corrects[2] is
            // true, right is false and the wrong button is tapped.
            bool right = refs.globe.corrects[q] == (q < 2);
            host.Tap(right ? refs.gradeRight : refs.gradeWrong);
        }
        Assert.True(host.Until(() => refs.resultsLayer.alpha >= 1f && refs.results.score.payment.activeInHierarchy, Wait, 600));
        host.Seconds(1f);
        Assert.Equal(new[] { true, true, false }, refs.classController.gradingsSuccessHistory);
        host.Tap(refs.results.collectButton);
        Assert.True(host.Until(() => host.Active == BootScenes.HOME, Wait, 1500));
        // One miss lowers the pay from 120 to 110, so 470 in all.
        Assert.Equal(360 + 110, Prefs.Apple);

        host.Quit();
        // Quitting starts the last write-back, which must finish before the server is asked for
        // the record.
        Assert.True(OnlineController.WaitForPendingWrites(TimeSpan.FromSeconds(10)));

        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{server.Port}/") };
        var reply = await http.GetStringAsync(Prefs.ServerPrefix + "/getPlayer/" + id);
        // The reply is decrypted and then read as a player, whose data field is itself JSON text
        // and is parsed separately below.
        var player = Protocol.WireJson.Read<Protocol.Player>(Protocol.EncryptedGameData.DecryptGameData(reply));
        Assert.Equal(2, player.level);
        // One point for each correct judgement: three in the first class and two in the second.
        Assert.Equal(3 + 2, player.score);
        var data = JsonConvert.DeserializeObject<Data>(player.data);
        // The default of -1 makes a missing key fail instead of passing for a real amount.
        Assert.Equal(470, data.GetInt("Apple", -1));
        Assert.Equal(9, data.GetInt("ClassIndex", -1));
    }

    static string Describe()
    {
        var r = SceneObject.FindObjectOfType<ClassSceneRefs>();
        // The caller builds its message even when the test passes, perhaps while a class is still
        // loading, so missing objects must not throw here.
        if (r == null) return "no class";
        var g = r.grading;
        // Without a grading object the class is one of the other activities, so their states are
        // shown instead.
        if (g == null) return $"globe {r.globe?.questionCount}/{r.globe?.locked} homeEc {r.homeEc?.questionCount}/{r.homeEc?.locked} volcano {r.volcano?.currentGoal}/{r.volcano?.Accepting} results {r.resultsLayer.alpha} history {string.Join(",", r.classController.gradingsSuccessHistory)}";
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
        Assert.True(host.Until(() =>
        {
            // Counts a class once, on the frame its scene becomes active; later frames see the
            // same name and add nothing.
            if (host.Active != last) { last = host.Active; if (host.Active.StartsWith("Class_")) classes++; }
            // Test grading, the globe, home economics, then the volcano class begins.
            return classes >= 4;
        }, Wait, 40000), $"bot stalled at {host.Active} after {classes} classes, {bot.taps} taps; {Describe()}");
        // The fourth class has only begun, so three finished ones are certain.
        Assert.True(Prefs.Level >= 3);
        // After two classes the bot also shops at home; what it earned is what it holds and spent, less the bubbles.
        Assert.True(Prefs.Apple + bot.applesSpent - 250 * bot.bubblesPaid >= 200, $"{Prefs.Apple} apples held, {bot.applesSpent} spent, {bot.bubblesPaid} bubbles paid");
        // A new player starts at entry 7, and each finished class raises both numbers by one:
        // level 3 goes with index 10.
        Assert.Equal(7 + Prefs.Level, Prefs.ClassIndex);
    }
}
