/*
 * Plays eight classes in a row as a new player and checks the pay, the score and the stored
 * record. Boot fills the host field that Until and Tap depend on. Each Play method enters its
 * class with EnterClass, answers once per array entry and ends in Collect, which goes home and
 * presses Play. The next class is therefore already on its way when a Play method returns, and the
 * calls must follow the order of the rotation. The arrays say whether to judge correctly, not
 * which button to press.
 */
using System.Numerics;
using Newtonsoft.Json;
using Xunit;
using Slatebrook.Engine;
using Slatebrook.Game.Activities;
using Slatebrook.Game.Core;
using Slatebrook.Game.Core.ClassLoop;
using Slatebrook.Game.Online;
using Slatebrook.Game.Scenes;
using Slatebrook.Game.Scenes.Boot;
using Slatebrook.Game.Scenes.Class;
using Slatebrook.TestSupport;

namespace Slatebrook.EndToEnd.Tests.Class;

/// <summary>
/// A new player plays one full rotation, eight classes in a row, through pointer events in the headless game,
/// against the real server on a loopback port.
/// </summary>
public sealed class RotationEndToEndTests : IAsyncLifetime
{
    readonly string deviceDir = Path.Combine(Path.GetTempPath(), "slatebrook-rotation-e2e-" + Guid.NewGuid().ToString("N"));
    static readonly TimeSpan Wait = TimeSpan.FromSeconds(60);
    TestGameServer server;
    GameTestHost host;

    public async Task InitializeAsync() => server = await GameTestHost.StartServerAsync();

    public async Task DisposeAsync()
    {
        DeviceStore.OpenInMemory();
        if (server != null) await server.DisposeAsync();
        try { Directory.Delete(deviceDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    void Boot(int seed)
    {
        var setup = server.Device(deviceDir);
        setup.ads = GameTestHost.QuickAds(b => { b.rewardedSeconds = 1; b.interstitialCloseSeconds = 0.5f; });
        host = new GameTestHost(setup, seed);
        host.Load(BootScenes.LOADING);
    }

    /// <summary>
    /// Ends at whichever limit comes first, the frames given here or the real time in Wait.
    /// </summary>
    bool Until(Func<bool> condition, int maxFrames = 3000) => host.Until(condition, Wait, maxFrames);

    static string Active => SceneManager.GetActiveScene().name;

    void Tap(Button b) => host.Tap(b);

    ClassSceneRefs EnterClass(string scene)
    {
        // A class out of order fails here, and the message names the scene that came instead.
        Assert.True(Until(() => Active == scene && SceneObject.FindObjectOfType<ClassSceneRefs>() != null, 1200), $"expected {scene}, at {Active}");
        var refs = SceneObject.FindObjectOfType<ClassSceneRefs>();
        Assert.True(Until(() => !refs.splash.panel.sceneObject.activeSelf, 200));
        return refs;
    }

    /// <summary>Waits for the results, collects the apples and goes home.</summary>
    void Collect(ClassSceneRefs refs)
    {
        // The payment grows into place, so the tap waits until it has nearly its full size.
        Assert.True(Until(() => refs.resultsLayer.alpha >= 1f && refs.results.score.payment.activeInHierarchy && refs.results.score.payment.transform.localScale.X > 0.99f, 900), "no results in " + Active);
        Tap(refs.results.collectButton);
        // Every few levels an interstitial follows; close it once it lets us.
        Assert.True(Until(() =>
        {
            // Runs each frame as part of the wait. The Countdown control shows that an advert is
            // open, so a Close button elsewhere is left alone.
            if (UITestDriver.FindControl("Countdown") != null && UITestDriver.FindControl("Close")?.GetComponent<Button>()?.interactable == true) UITestDriver.Click("Close");
            return Active == BootScenes.HOME;
        }, 2000), "no home after " + refs.room.root.name);
        host.Seconds(1.2f);
        // An unrated game asks for a rating at every home start: not now.
        if (UITestDriver.FindControl("LaterButton") != null) { Assert.True(UITestDriver.Click("LaterButton")); host.Seconds(0.5f); }
        // Leaves home for the next class, which the following Play method waits for.
        Assert.True(UITestDriver.Click("PlayButton"));
    }

    void PlayTestGrading(bool[] rightJudgements)
    {
        var refs = EnterClass(ClassScenes.TEST_GRADING);
        var g = refs.grading;
        g.chanceOfStudentChallengingResponse = 0;
        foreach (bool right in rightJudgements)
        {
            Assert.True(Until(() => !g.locked && refs.room.gate.IsOpen, 400));
            // Read after the wait, when currentTest points at the paper now on the desk.
            bool paper = g.tests[g.currentTest].isCorrect;
            // Equal values tap right, different ones wrong: a misjudgement (false) of a correct
            // paper (true) taps wrong, and of a faulty paper (false) taps right.
            Tap(right == paper ? refs.gradeRight : refs.gradeWrong);
        }
        Collect(refs);
    }

    void PlayGlobe(bool[] rightJudgements)
    {
        var refs = EnterClass(ClassScenes.GLOBE);
        var g = refs.globe;
        foreach (bool right in rightJudgements)
        {
            Assert.True(Until(() => !g.locked && refs.room.gate.IsOpen, 900), "the globe never stopped");
            // The number of questions answered so far is also the index of the one being asked.
            bool answer = g.corrects[g.questionCount];
            Tap(right == answer ? refs.gradeRight : refs.gradeWrong);
        }
        Collect(refs);
    }

    void PlayHomeEc(bool[] rightJudgements)
    {
        var refs = EnterClass(ClassScenes.HOME_EC);
        var g = refs.homeEc;
        foreach (bool right in rightJudgements)
        {
            Assert.True(Until(() => !g.locked && refs.room.gate.IsOpen, 400));
            bool pass = g.corrects[g.questionCount];
            Tap(right == pass ? refs.gradeRight : refs.gradeWrong);
        }
        Collect(refs);
    }

    /// <summary>Pours each goal by holding the sides; a false entry starts with the wrong tube.</summary>
    void PlayVolcano(bool[] rightPours)
    {
        var refs = EnterClass(ClassScenes.VOLCANO);
        var g = refs.volcano;
        foreach (bool right in rightPours)
        {
            Assert.True(Until(() => g.Accepting && refs.room.gate.IsOpen, 900), "no volcano to fill");
            var goal = g.goals[g.currentGoal];
            // True when the left side is to be held first. For a goal that starts on the right, a
            // correct pour gives false, and a wrong one gives false == false, so left.
            bool left = (goal.startingTube == TubeOrdering.LEFT) == right;
            float full = g.fillingController.fillingThreashold, done = 0;
            for (int k = 0; k < goal.layerDistribution.Length; k++)
            {
                // Shares add up over the layers: with 0.25 and 0.75, the first hold ends at a
                // quarter of the full height.
                done += goal.layerDistribution[k];
                var at = ActivityKit.CentreOf(left ? refs.pourLeft : refs.pourRight);
                Input.InjectPointerDown(at);
                bool last = k == goal.layerDistribution.Length - 1;
                // The last layer has no height to stop at; it is held until the volcano stops
                // accepting. A failed pour ends any layer the same way.
                Assert.True(Until(() => !g.Accepting || (!last && g.fillingController.SurfaceHeight >= full * done), 600), "the layer never grew");
                Input.InjectPointerUp(at);
                host.Frames(12);
                // Layers alternate between the tubes, so a wrong start puts each later layer on
                // the wrong side too.
                left = !left;
            }
        }
        Collect(refs);
    }

    [Fact]
    public async Task ANewPlayerPlaysOneFullRotationOfEightClasses()
    {
        Boot(seed: 5);
        Assert.True(Until(() => Active == BootScenes.TEACHER_SELECTION, 3000), "boot stopped at " + Active);
        string id = Prefs.UserId;
        host.Seconds(1.1f);
        Assert.True(UITestDriver.Click("SelectButton"));

        var scenes = new List<string>();
        // Added before any further frame runs, so the first class is recorded as well.
        SceneManager.sceneLoaded += s => { if (s.name.StartsWith("Class_")) scenes.Add(s.name); };
        bool[] all = { true, true, true };
        // Rotation entries 7, 0, 1 … 6. One miss in the first globe class and one failed volcano in the second.
        PlayTestGrading(all);
        PlayGlobe(new[] { true, false, true });
        PlayHomeEc(all);
        PlayVolcano(all);
        PlayTestGrading(all);
        PlayGlobe(all);
        PlayHomeEc(all);
        PlayVolcano(new[] { true, true, false });
        // The last Collect pressed Play again, so a ninth class loads; waiting for it makes the
        // list below nine long.
        Assert.True(Until(() => Active.StartsWith("Class_"), 600));

        Assert.Equal(new[]
        {
            ClassScenes.TEST_GRADING, ClassScenes.GLOBE, ClassScenes.HOME_EC, ClassScenes.VOLCANO,
            ClassScenes.TEST_GRADING, ClassScenes.GLOBE, ClassScenes.HOME_EC, ClassScenes.VOLCANO, ClassScenes.TEST_GRADING,
        }, scenes);
        // Six flawless classes and two with one miss give 720 + 220 = 940 apples; 24 judgements
        // less two misses give a score of 22.
        const int apples = 6 * 120 + 2 * 110, score = 8 * 3 - 2;
        Assert.Equal(apples, Prefs.Apple);

        host.Quit();
        Assert.True(OnlineController.WaitForPendingWrites(TimeSpan.FromSeconds(10)));
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{server.Port}/") };
        var reply = await http.GetStringAsync(Prefs.ServerPrefix + "/getPlayer/" + id);
        var player = Protocol.WireJson.Read<Protocol.Player>(Protocol.EncryptedGameData.DecryptGameData(reply));
        Assert.Equal(8, player.level);
        Assert.Equal(score, player.score);
        var data = JsonConvert.DeserializeObject<Data>(player.data);
        // The start at 7 plus eight finished classes.
        Assert.Equal(15, data.GetInt("ClassIndex", -1));
        Assert.Equal(apples, data.GetInt("Apple", -1));
        // Two globe classes use six flags; two home-economics classes six eggs of the cycle of five.
        Assert.Equal(6 % Slatebrook.Game.Content.GlobeContent.Pins.Length, data.GetInt("FlagIndex", -1));
        // Six eggs in a cycle of five leave the index at 1, which shows that it wraps.
        Assert.Equal(6 % Slatebrook.Game.Content.EggContent.Models.Length, data.GetInt("EggIndex", -1));
    }
}
