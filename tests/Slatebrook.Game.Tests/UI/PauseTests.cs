/*
 * Checks the pause menu in a class and at home, whether HUD buttons can be reached under hints,
 * and whether class controls wait for the camera. Tests drive the game as a player would,
 * injecting keys and taps and then running frames so that the game can react before anything is
 * asserted. Results are read from shared static state such as Prefs, Time.timeScale and
 * World.QuitRequested. FullyPressable, defined with the HUD layout tests, also serves the activity
 * hint tests.
 */
using System.Numerics;
using Xunit;
using Slatebrook.Engine;
using Slatebrook.Engine.Tweening;
using Slatebrook.Game.Core;
using Slatebrook.Game.Economy;
using Slatebrook.Game.Scenes.Class;
using Slatebrook.Game.Tests.ClassLoop;
using Slatebrook.Game.UI.Pause;

namespace Slatebrook.Game.Tests.UI;

public class PauseTests
{
    /// <summary>
    /// The same key opens and closes the menu, so each call toggles it. The key is only handled
    /// when frames run, so two pass before the caller looks at the result.
    /// </summary>
    static void Escape(GameTestHost host) { Input.InjectKey(Key.Escape); host.Frames(2); }

    [Fact]
    public void PausedTimeStandsStillAndResumeGoesOn()
    {
        var host = ClassSteps.Host();
        var refs = ClassSteps.LoadClass(host);
        var pause = refs.room.pause;
        var mover = new SceneObject("Mover");
        // Ten units in two seconds at an even pace is 5 units per second, so the distance covered
        // tells how much game time has passed.
        mover.transform.DOMoveX(10, 2f).SetEase(Ease.Linear);
        host.Seconds(0.5f);
        float before = mover.transform.position.X;

        Escape(host);
        Assert.True(pause.controller.Paused);
        Assert.Equal(0f, Time.timeScale);
        host.Seconds(0.5f);
        // The menu has animated in on real time; the tween in flight has not moved.
        Assert.True(pause.screen.sceneObject.activeInHierarchy);
        Assert.Equal(Vector3.One, pause.screen.rectTransformGroups[0].ScalingRects[0].localScale);
        float frozen = mover.transform.position.X;
        // The tween may still move during the frames in which Escape is handled. At 60 frames a
        // second that is about 0.08 units each, or 0.17 for two, within the 0.2 allowed; running
        // on for the half second would add 2.5.
        Assert.InRange(frozen - before, 0, 0.2f);
        host.Seconds(1);
        Assert.Equal(frozen, mover.transform.position.X);
        // Nothing under the menu takes a touch.
        Assert.False(Slatebrook.Engine.UITestDriver.Click(refs.gradeRight.sceneObject));
        host.Frames(3);
        Assert.Empty(refs.classController.gradingsSuccessHistory);

        host.Tap(pause.resume);
        Assert.False(pause.controller.Paused);
        Assert.Equal(1f, Time.timeScale);
        host.Seconds(0.5f);
        // Half a second at 5 units per second adds about 2.5, so more than 1 proves that the tween
        // went on from where it stopped.
        Assert.True(mover.transform.position.X > frozen + 1);
        Assert.False(pause.screen.sceneObject.activeInHierarchy);
        // The same button that was out of reach under the menu now records one grading.
        host.Tap(refs.gradeRight);
        Assert.Single(refs.classController.gradingsSuccessHistory);
    }

    [Fact]
    public void HomeFromAnUnfinishedClassKeepsTheRotationAndTheLevel()
    {
        // Starting from index 8 instead of 0 lets the test tell a rotation that was kept from one
        // that was reset.
        var host = ClassSteps.Host(classIndex: 8);
        var refs = ClassSteps.LoadClass(host, 0f);
        host.Tap(refs.gradeRight);
        Assert.Single(refs.classController.gradingsSuccessHistory);
        host.Tap(refs.room.pauseButton);
        Assert.True(refs.room.pause.controller.Paused);
        host.Seconds(0.5f);
        host.Tap(refs.room.pause.home);
        Assert.True(host.Until(() => host.Active == GameManager.HOME_SCENE, 300));
        // The menu had stopped the clock, and leaving through Home must set it going again, or the
        // home scene would stand still.
        Assert.Equal(1f, Time.timeScale);
        // A class left before its third grading does not advance the rotation, and books no level.
        Assert.Equal(8, Prefs.ClassIndex);
        Assert.Equal(0, Prefs.Level);
        Assert.Equal(0, Prefs.Apple);
    }

    [Fact]
    public void HomeFromTheResultsCreditsTheCachedRewardFirst()
    {
        var host = ClassSteps.Host();
        var refs = ClassSteps.LoadClass(host, 0f);
        var g = refs.grading;
        for (int k = 0; k < 3; k++)
        {
            // Grading is locked between papers, so each verdict waits for the lock to open.
            // Passing the paper's own isCorrect makes all three verdicts right.
            Assert.True(host.Until(() => !g.locked, 300));
            g.GradeTest(g.tests[k].isCorrect);
        }
        Assert.True(host.Until(() => refs.results.score.payment.activeInHierarchy, 600));
        // At this point the reward of 120 is held in the wallet's cache. Leaving early must still
        // move it into Prefs.Apple and count the level, as the checks after the scene change show.
        Assert.Equal(120, WalletManager.Singleton.CashedCurrency);
        Escape(host);
        host.Seconds(0.5f);
        host.Tap(refs.room.pause.home);
        Assert.True(host.Until(() => host.Active == GameManager.HOME_SCENE, 400));
        Assert.Equal(120, Prefs.Apple);
        Assert.Equal(1, Prefs.Level);
    }

    [Fact]
    public void AtHomeEscapeOpensTheMenuWithoutHomeAndQuitAsksTheHostToQuit()
    {
        var host = ClassSteps.Host();
        host.Load(GameManager.HOME_SCENE);
        host.Seconds(1.2f);
        var pause = SceneObject.FindObjectOfType<PauseController>();
        Assert.NotNull(pause);
        Escape(host);
        Assert.True(pause.Paused);
        host.Seconds(0.5f);
        Assert.Null(Slatebrook.Engine.UITestDriver.FindControl("PauseHome"));
        // The test reads the present setting and expects its opposite, so it does not depend on
        // how sound starts out. The label must follow the toggle.
        bool soundWas = PlayerToggles.SoundOn;
        host.Tap("PauseSound");
        Assert.Equal(!soundWas, PlayerToggles.SoundOn);
        Assert.Equal("Sound: " + (soundWas ? "Off" : "On"), pause.soundLabel.text);
        Escape(host);
        Assert.False(pause.Paused);
        Assert.Equal(1f, Time.timeScale);
        Escape(host);
        host.Seconds(0.5f);
        // Checked just before the tap, so that the flag seen afterwards can only come from the
        // Quit button. It is a request to the host, and the test runs on after it.
        Assert.False(World.QuitRequested);
        host.Tap("PauseQuit");
        Assert.True(World.QuitRequested);
    }
}

public class ClassHudLayoutTests
{
    // Every point of the control (nine spots, just inside its edges) takes a press.
    internal static void FullyPressable(Button b)
    {
        // Corners 0 and 2 lie diagonally opposite and give the button's extent. The stack buffer
        // has room for exactly four corners.
        var r = (UIRect)b.transform;
        Span<Vector3> c = stackalloc Vector3[4];
        r.GetWorldCorners(c);
        for (int ix = 0; ix < 3; ix++)
            for (int iy = 0; iy < 3; iy++)
            {
                // Places a 3 by 3 grid inset by 6 units from each edge. For a button 100 wide the
                // offsets are 6, 6 + 88 / 2 = 50 and 6 + 88 = 94. A button must be larger than 12
                // each way for the points to keep their order.
                var p = new Vector2(c[0].X + 6 + (c[2].X - c[0].X - 12) * ix / 2f, c[0].Y + 6 + (c[2].Y - c[0].Y - 12) * iy / 2f);
                var hit = UIEventSystem.Raycast(p);
                // A hit on a label or icon inside the button counts as the button; a hit on
                // anything else, or on nothing, fails with the point and the name of what covers
                // it.
                Assert.True(hit != null && hit.transform.IsChildOf(b.transform), $"{b.name} is covered at {p} by {hit?.name}");
            }
    }

    [Fact]
    public void InTheFirstClassTheHintCoversNoControlAStepCanNeed()
    {
        var host = ClassSteps.Host(tutorialDone: false);
        var refs = ClassSteps.LoadClass(host, 0f);
        var g = refs.grading;
        Assert.True(refs.guide.Target != null);
        // A wrong verdict puts the streak at risk: the save-streak button appears while the hint shows the next paper.
        g.GradeTest(!g.tests[0].isCorrect);
        // Both conditions are needed: the lock must be open again and the guide must point at its
        // next target, or the layout would be checked without the hint on screen.
        Assert.True(host.Until(() => !g.locked && refs.guide.Target != null, 400));
        host.Seconds(0.4f);
        var save = refs.hud.saveStreakButton;
        Assert.True(save.sceneObject.activeInHierarchy);
        Assert.True(refs.hud.streak.atRiskCaption.activeInHierarchy);
        foreach (var b in new[] { save, refs.gradeRight, refs.gradeWrong, refs.room.pauseButton }) FullyPressable(b);
        host.Tap(save);
        Assert.Equal(0, Prefs.LoseStreak);
    }
}

public class EveryActivityTests
{
    /// <summary>
    /// A volcano class has no gradings to count, so there a started balancing is the sign that a
    /// press got through. In the other classes volcano is null and the grading history decides.
    /// </summary>
    static bool Acted(ClassSceneRefs refs) =>
        refs.classController.gradingsSuccessHistory.Count > 0 || (refs.volcano != null && refs.volcano.isBalancing);

    /// <summary>
    /// Picks a button whose press Acted would notice: pouring for the volcano, a verdict elsewhere.
    /// </summary>
    static Button Control(ClassSceneRefs refs) => refs.volcano != null ? refs.pourLeft : refs.gradeRight;

    [Theory]
    [InlineData(ClassScenes.TEST_GRADING)]
    [InlineData(ClassScenes.GLOBE)]
    [InlineData(ClassScenes.HOME_EC)]
    [InlineData(ClassScenes.VOLCANO)]
    public void ControlsWaitForTheCameraAndEscapePausesTheClass(string scene)
    {
        var host = new GameTestHost(seed: 4).LoadedPlayer(new Slatebrook.Protocol.Player { userId = "tester" }, new Slatebrook.Protocol.Setting { levelTrunggian = 0 });
        Prefs.Tutorial = true;
        host.Load(scene);
        host.Frame();
        var refs = SceneObject.FindObjectOfType<ClassSceneRefs>();
        var control = Control(refs);
        int frame = 0;
        // Presses on the control while the camera travels reach nothing.
        Assert.True(host.Until(() =>
        {
            // The gate is the end of the waiting period; from here on a press would be allowed to
            // work, so no more are sent.
            if (refs.room.gate.IsOpen) return true;
            bool far = Vector3.Distance(refs.mainCamera.transform.position, refs.ingameMarker.transform.position) > 0.1f;
            // The counter goes up only while the camera is more than 0.1 from its marker, and
            // presses go out at counts 0, 4, 8 and so on. Stopping near the marker keeps a late
            // press from landing just as the gate opens.
            if (far && frame++ % 4 == 0)
            {
                var p = UIEventSystem.CanvasCenterOf((UIRect)control.transform);
                Input.InjectPointerDown(p); Input.InjectPointerUp(p);
            }
            return false;
        }, 400));
        // Lets the last injected press be handled before checking that nothing came of it.
        host.Frames(3);
        // Guards against an empty test: more than 10 counted frames mean that at least three
        // presses were sent.
        Assert.True(frame > 10);
        Assert.False(Acted(refs));

        Input.InjectKey(Key.Escape);
        host.Frames(2);
        Assert.True(refs.room.pause.controller.Paused);
        Assert.Equal(0f, Time.timeScale);
        Input.InjectKey(Key.Escape);
        host.Frames(2);
        Assert.Equal(1f, Time.timeScale);
    }
}

public class ActivityHintLayoutTests
{
    [Theory]
    [InlineData(ClassScenes.GLOBE)]
    [InlineData(ClassScenes.HOME_EC)]
    [InlineData(ClassScenes.VOLCANO)]
    public void WhileTheFirstTimeHintShowsTheSaveStreakButtonIsFree(string scene)
    {
        var host = new GameTestHost(seed: 4).LoadedPlayer(new Slatebrook.Protocol.Player { userId = "tester" }, new Slatebrook.Protocol.Setting { levelTrunggian = 0 });
        Prefs.Tutorial = true;
        host.Load(scene);
        host.Frame();
        var refs = SceneObject.FindObjectOfType<ClassSceneRefs>();
        // Waits until the hint is up, the controls are open and the splash is gone, since the
        // splash could itself cover the buttons.
        Assert.True(host.Until(() => refs.hint.Showing && refs.room.gate.IsOpen && !refs.splash.panel.sceneObject.activeSelf, 900));
        // Reports a wrong answer straight to the streak, which brings up the save-streak button
        // without playing a round in each kind of class.
        refs.hud.streak.OnWrong();
        host.Seconds(0.5f);
        Assert.True(refs.hint.card.activeInHierarchy);
        ClassHudLayoutTests.FullyPressable(refs.hud.saveStreakButton);
        ClassHudLayoutTests.FullyPressable(refs.room.pauseButton);
        // Scenes without verdict buttons leave gradeRight null, so the pair is checked only where
        // it exists.
        if (refs.gradeRight != null) { ClassHudLayoutTests.FullyPressable(refs.gradeRight); ClassHudLayoutTests.FullyPressable(refs.gradeWrong); }
    }
}
