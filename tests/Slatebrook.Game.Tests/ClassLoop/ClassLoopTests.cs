/*
 * Plays whole classes in the headless engine: three papers are graded by tapping the real
 * controls, and the tests then check the verdict history, saved progress, results, tutorial guide,
 * scene layout and the autoplay bot. ClassSteps.Host prepares the stored progress, and
 * ClassSteps.LoadClass then builds the scene and returns references to its parts. Grading locks
 * the controls after a paper, so a step must wait for the unlock before the next tap. Passing a
 * challengeChance of 0 or 1 removes chance from whether a right paper marked wrong is challenged.
 */
using Xunit;
using Slatebrook.Engine;
using Slatebrook.Game.Activities;
using Slatebrook.Game.Scenes.Class;
using Slatebrook.Game.Activities.Inert;
using Slatebrook.Game.Autoplay;
using Slatebrook.Game.Core;
using Slatebrook.Game.Core.ClassLoop;
using Slatebrook.Game.Economy;
using Slatebrook.Game.Economy.Students;
using Slatebrook.Game.Online;
using Slatebrook.Game.Scenes.Results;

namespace Slatebrook.Game.Tests.ClassLoop;

/// <summary>
/// Covers the class from choosing the activity to showing the results, and the tutorial that guides
/// a first class.
/// </summary>
public class ClassLoopTests
{
    /// <summary>
    /// Reads the entry from the default settings, so tests compare by reference with the very
    /// object the controller should have picked.
    /// </summary>
    static DailyActivitySO Entry(int i) => LevelProgressionSettings.Default.classActivities[i];

    /// <summary>Grades the three papers by clicking the controls, waiting out the lock between them.</summary>
    internal static void GradeAll(GameTestHost host, ClassSceneRefs refs, params bool[] marks)
    {
        foreach (var mark in marks)
        {
            // The wait comes before each tap, which also covers the opening of the scene. Nothing
            // waits after the last tap, so callers see the state straight after the third grading.
            Assert.True(host.Until(() => !refs.grading.locked, 400));
            host.Tap(mark ? refs.gradeRight : refs.gradeWrong);
        }
    }

    [Fact]
    public void ANewPlayerGetsEntrySevenThenEntryZero()
    {
        var host = ClassSteps.Host();
        // Replacing the stored data removes the index, which is what a player without any saved
        // progress has.
        OnlineController.data = new Data(); // no "ClassIndex" stored
        var refs = ClassSteps.LoadClass(host, challengeChance: 0);
        Assert.Same(Entry(7), refs.classController.CurrentActivity);
        Assert.Equal("Class_TestGrading", GameManager.instance.NextClassScene());
        Assert.Equal(ClassRotation.TEST_GRADING_SCENE, Entry(7).sceneName);

        GradeAll(host, refs, true, true, true);
        // Finishing the class moves the index from 7 to 8, and 8 selects entry 0 again.
        Assert.Equal(8, Prefs.ClassIndex);
        refs = ClassSteps.LoadClass(host, challengeChance: 0);
        Assert.Same(Entry(0), refs.classController.CurrentActivity);
    }

    /// <summary>
    /// The index grows without limit and wraps round the eight entries of the rotation: 17 is two
    /// full rounds of 8 plus 1, so entry 1 is chosen.
    /// </summary>
    [Fact]
    public void ClassIndexSeventeenSelectsEntryOne()
    {
        var host = ClassSteps.Host(classIndex: 17);
        var refs = ClassSteps.LoadClass(host);
        Assert.Same(Entry(1), refs.classController.CurrentActivity);
    }

    // Papers 0..2 are right, wrong, right. The second case is not a palindrome, so a reversed history shows.
    [Theory]
    [InlineData(new[] { true, true, true }, new[] { true, false, true }, 2)]
    [InlineData(new[] { true, false, false }, new[] { true, true, false }, 2)]
    public void TheHistoryKeepsGradingOrderAndReachesTheResults(bool[] marks, bool[] history, int score)
    {
        var host = ClassSteps.Host(classIndex: 7);
        // Chance 0 matters for the second case, where right paper 2 is marked wrong; a challenge
        // would hold back its verdict.
        var refs = ClassSteps.LoadClass(host, challengeChance: 0);
        Assert.Equal(new[] { true, false, true }, refs.grading.tests.Select(t => t.isCorrect));
        GradeAll(host, refs, marks);
        Assert.Equal(history, refs.classController.gradingsSuccessHistory);
        var s = refs.results.score;
        // The results show one icon for each paper in grading order, so the history is mapped to
        // sprites and compared as a sequence.
        Assert.Equal(history.Select(h => h ? s.correctGrading : s.wrongGrading), s.testsForGrading.Select(i => i.sprite));
        // Level, score and class index are read with no wait after the third tap, so they have to
        // be saved by the grading and not by the later level success.
        Assert.Equal(1, Prefs.Level);
        Assert.Equal(score, Prefs.Score);
        Assert.Equal(8, Prefs.ClassIndex);
    }

    [Fact]
    public void TheLevelSuccessComesTwoSecondsAfterTheThirdGradingAndShowsTheResults()
    {
        var host = ClassSteps.Host();
        var refs = ClassSteps.LoadClass(host, challengeChance: 0);
        int successes = 0;
        refs.classController.onLevelSucess.AddListener(() => successes++);
        GradeAll(host, refs, true, false, true);
        // The checks at 1.9 and 2.1 seconds enclose the two-second delay, and the count of 1 also
        // rules out a repeated event.
        host.Seconds(1.9f);
        Assert.Equal(0, successes);
        host.Seconds(0.2f);
        Assert.Equal(1, successes);
        // The results layer fades in, so its content is checked after it is fully opaque.
        Assert.True(host.Until(() => refs.resultsLayer.alpha >= 1f, 120));
        Assert.True(refs.results.score.payment.activeSelf);
    }

    /// <summary>
    /// The stored level starts from zero and the player sees it one higher: 0 shows "1" and 4 shows
    /// "5". The blackboard must agree with the level text.
    /// </summary>
    [Theory]
    [InlineData(0, "1")]
    [InlineData(4, "5")]
    public void TheLevelTextShowsTheLevelBeingPlayed(int level, string shown)
    {
        var host = ClassSteps.Host(level: level);
        var refs = ClassSteps.LoadClass(host);
        Assert.Equal(shown, refs.classController.levelText.text);
        Assert.Contains(refs.blackboard.textOps, op => op.text == "Level " + shown);
    }

    [Fact]
    public void AnInertActivityShowsTheLevelAndNeverSucceeds()
    {
        var host = ClassSteps.Host(level: 2);
        new SceneObject("GameManager").AddComponent<GameManager>();
        var o = new SceneObject("Class");
        var inert = o.AddComponent<OralTestGameplayController>();
        var text = SceneObject.CreateUI("Level").AddComponent<UIText>();
        // The object is inactive while the controller is added and wired, so its start-up code
        // runs at SetActive(true), with the fields set and the listeners attached. Otherwise the
        // one onLevelStart could be missed.
        o.SetActive(false);
        var cc = o.AddComponent<ClassController>();
        cc.gameplayController = inert; cc.levelText = text;
        int started = 0, succeeded = 0;
        cc.onLevelStart.AddListener(() => started++);
        cc.onLevelSucess.AddListener(() => succeeded++);
        o.SetActive(true);
        // Ten seconds is far beyond the two-second success delay of a real class, so a success
        // that was merely delayed would show.
        host.Seconds(10);
        Assert.Equal("3", text.text);
        Assert.Equal(1, started);
        Assert.Equal(0, succeeded);
        Assert.Empty(cc.gradingsSuccessHistory);
    }

    /// <summary>
    /// Step -1 means that the tutorial did not run, either because it was done before or because of
    /// skipIfDebug. The saved flag ends up true in all three cases, even in the one where the steps
    /// were skipped.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0)]
    [InlineData(true, false, -1)]
    [InlineData(false, true, -1)]
    public void TheTutorialStartsOnceAndMarksItselfDone(bool alreadyDone, bool skipIfDebug, int expectedStep)
    {
        var host = ClassSteps.Host(tutorialDone: alreadyDone);
        var o = new SceneObject("Tutorial");
        o.SetActive(false);
        var t = o.AddComponent<TutorialController>();
        int fired = 0;
        t.tutorialSteps = new[] { new SceneEvent(), new SceneEvent() };
        t.tutorialSteps[0].AddListener(() => fired++);
        t.skipIfDebug = skipIfDebug;
        o.SetActive(true);
        host.Frame();
        Assert.Equal(expectedStep, t.currentTutorialStep);
        Assert.Equal(expectedStep == 0 ? 1 : 0, fired);
        Assert.True(Prefs.Tutorial);

        // Calling it by hand raises step 0 a second time where the tutorial ran, and does nothing
        // where it was held back.
        t.TryTutorial();
        Assert.Equal(expectedStep == 0 ? 2 : 0, fired);
        // From step -1 the three calls give 0, 1, 1, and from step 0 they give 1, 1, 1, so both
        // cases end on the last index. The fired count is checked before this, since stepping from
        // -1 reaches step 0.
        t.StepTutorial(); t.StepTutorial(); t.StepTutorial(); // never past the last step
        Assert.Equal(1, t.currentTutorialStep);
    }

    [Fact]
    public void TheFirstClassGuidesEachPaperAndTheChallenge()
    {
        var host = ClassSteps.Host(tutorialDone: false);
        var refs = ClassSteps.LoadClass(host, challengeChance: 1);
        var guide = refs.guide;
        Assert.Equal(0, refs.tutorial.currentTutorialStep);
        Assert.Same(refs.gradeRight, guide.Target); // paper 0 is right
        Assert.True(guide.hand.sceneObject.activeSelf);

        host.Tap(refs.gradeRight);
        // While the controls are locked the guide has no target, so a non-null target is the sign
        // that the next paper is ready.
        Assert.Null(guide.Target);
        Assert.True(host.Until(() => guide.Target != null, 200));
        // The tutorial step follows the paper being graded: step 0 for paper 0 and step 1 for
        // paper 1.
        Assert.Equal(1, refs.tutorial.currentTutorialStep);
        Assert.Same(refs.gradeWrong, guide.Target); // paper 1 is wrong

        host.Tap(refs.gradeWrong);
        Assert.True(host.Until(() => guide.Target != null, 200));
        Assert.Same(refs.gradeRight, guide.Target);
        // Failing the right paper 2 is challenged: the guide points at the fair answer.
        host.Tap(refs.gradeWrong);
        Assert.True(host.Until(() => guide.Target == refs.challengePay, 120));
        // The hand sits over the response inside the bubble, not over the locked grading controls.
        var hand = ClassTutorialGuide.CanvasCentre(guide.hand);
        var pay = ClassTutorialGuide.CanvasCentre((UIRect)refs.challengePay.transform);
        Assert.InRange(hand.X - pay.X, 0, 100);
        Assert.InRange(hand.Y - pay.Y, 90, 170);
        Assert.False(((UIRect)refs.gradeWrong.transform).ContainsCanvasPoint(hand));
        host.Tap(refs.challengePay);
        // Answering the challenge moves the tutorial on to step 3, where the hand is hidden.
        Assert.Equal(3, refs.tutorial.currentTutorialStep);
        Assert.False(guide.hand.sceneObject.activeSelf);
        // The last entry is true although the paper was marked wrong, because the fair answer to
        // the challenge corrects the verdict.
        Assert.Equal(new[] { true, true, true }, refs.classController.gradingsSuccessHistory);
    }
}

/// <summary>
/// Checks what the player sees in the class scene: dimmed controls, readable counters, the place of
/// the challenge bubble and the panel for a lost connection.
/// </summary>
public class ClassSceneLookTests
{
    static float Alpha(Button b) => b.GetComponent<CanvasGroup>().alpha;

    [Fact]
    public void TheGradingControlsAreDimmedWhileLockedAndDuringAChallenge()
    {
        var host = ClassSteps.Host();
        var refs = ClassSteps.LoadClass(host, challengeChance: 1);
        Assert.True(host.Until(() => !refs.grading.locked, 300));
        // The alpha follows the lock on a later frame, so one more frame is run before reading it.
        host.Frame();
        Assert.Equal(1f, Alpha(refs.gradeRight));

        host.Tap(refs.gradeRight);
        Assert.Equal(GradingControlsDimmer.LOCKED_ALPHA, Alpha(refs.gradeRight));
        Assert.Equal(GradingControlsDimmer.LOCKED_ALPHA, Alpha(refs.gradeWrong));
        Assert.True(host.Until(() => !refs.grading.locked, 200));
        // Paper 0 has now been graded and both buttons must light up again, or the player would
        // think that grading had ended.
        host.Frame();
        Assert.Equal(1f, Alpha(refs.gradeWrong));

        // Paper 1 is wrong, paper 2 right: failing paper 2 is challenged, and the controls stay dim until the answer.
        host.Tap(refs.gradeWrong);
        Assert.True(host.Until(() => !refs.grading.locked, 200));
        host.Tap(refs.gradeWrong);
        Assert.True(refs.grading.challenged);
        // A second passes with no answer given, which shows that it is the open challenge, and no
        // timer, that keeps the controls dim.
        host.Seconds(1);
        Assert.Equal(GradingControlsDimmer.LOCKED_ALPHA, Alpha(refs.gradeWrong));
    }

    [Fact]
    public void TheHudPillsAreOpaqueAndTheStreakSaysWhatItCounts()
    {
        var host = ClassSteps.Host();
        ClassSteps.LoadClass(host);
        foreach (var pill in new[] { "Streak", "LevelChip" })
            Assert.Equal(1f, SceneObject.Find(pill).GetComponent<UIImage>().color.a);
        Assert.Equal(Slatebrook.Game.Scenes.Results.ResultsCanvasBuilder.STREAK_CAPTION, SceneObject.Find("StreakCaption").GetComponent<UIText>().text);
        var flame = SceneObject.Find("StreakIcon").GetComponent<UIImage>().sprite;
        // A pixel inside the flame is opaque and the corner is fully clear, so the icon has a real
        // outline and is not a filled square.
        Assert.True(flame.GetPixel(32, 40).a > 0.99f);
        Assert.Equal(0f, flame.GetPixel(0, 0).a);
    }

    [Fact]
    public void TheChallengeBubbleLeavesTheChallengingStudentInViewWithItsTailUnderThem()
    {
        var host = ClassSteps.Host();
        var refs = ClassSteps.LoadClass(host, challengeChance: 1);
        // The camera must have reached its desk position as well, because the student's place on
        // the screen is worked out from it. A moving camera would make the checks below depend on
        // timing.
        Assert.True(host.Until(() => !refs.grading.locked
            && System.Numerics.Vector3.Distance(refs.mainCamera.transform.position, refs.ingameMarker.transform.position) < 0.01f, 600));
        // The student being served is the last one in the list, not the first.
        var front = refs.line.studentsOnLine[^1];
        host.Tap(refs.gradeWrong); // paper 0 is right: challenged
        var bubble = (UIRect)refs.grading.challangeSpeachBubble;
        // The bubble grows into view, so its area is tested at full scale; a half-grown bubble
        // would cover less and could pass by mistake.
        Assert.True(host.Until(() => bubble.sceneObject.activeSelf && bubble.localScale.X >= 0.999f, 120));

        var cam = refs.mainCamera;
        // The projected points are compared directly with canvas positions, so WorldToScreen has
        // to give canvas coordinates for these checks to mean anything.
        var head = Slatebrook.Game.Economy.ScreenSpace.WorldToScreen(cam, front.FindDeep(StudentCollectionSettings.HEAD_ANCHOR).position);
        var waist = Slatebrook.Game.Economy.ScreenSpace.WorldToScreen(cam, front.position + new System.Numerics.Vector3(0, 0.9f, 0));
        Assert.False(bubble.ContainsCanvasPoint(head), $"head at {head}");
        Assert.False(bubble.ContainsCanvasPoint(waist), $"waist at {waist}");
        var tail = ClassTutorialGuide.CanvasCentre((UIRect)bubble.FindDeep("Tail"));
        // The tail may be up to 160 units to either side of the head but must lie lower than the
        // waist, as canvas Y grows upwards.
        Assert.True(MathF.Abs(tail.X - head.X) < 160, $"tail at {tail}, head at {head}");
        Assert.True(tail.Y < waist.Y);
    }

    [Fact]
    public void ALostServerMidClassShowsTheNoConnectionPanelAfterTheRetries()
    {
        var host = ClassSteps.Host();
        var refs = ClassSteps.LoadClass(host);
        var panel = GameManager.instance.networkInfoPanel;
        Assert.NotNull(panel);
        Assert.False(panel.sceneObject.activeSelf);
        var server = (FakeGameServer)OnlineController.Http;
        server.down = true;
        // Requests made while the scene loaded are dropped, so the count covers this one update:
        // the first attempt plus MAX_RETRIES repeats.
        server.requests.Clear();
        SceneObject.FindObjectOfType<OnlineController>().UpdateGame();
        Assert.True(host.Until(() => panel.sceneObject.activeSelf, 120));
        Assert.Equal(OnlineController.MAX_RETRIES + 1, server.Count("/updateGame"));
    }
}

/// <summary>
/// Lets the autoplay bot play the class by itself and checks its timing, its obedience to the
/// tutorial guide and that it survives a reload of the scene.
/// </summary>
public class AutoplayInClassTests
{
    [Fact]
    public void TheBotWaitsForTheDeskViewAndFollowsTheGuideOnEveryPaper()
    {
        var host = ClassSteps.Host(tutorialDone: false);
        var refs = ClassSteps.LoadClass(host, challengeChance: 1);
        var bot = Slatebrook.Game.Autoplay.AutoplayBot.Begin();
        // With accuracy 0, three right verdicts can only come from following the guide.
        bot.accuracy = 0; // left to itself it would get every paper wrong
        bool cameraAtDesk = false, atDeskOnFirstVerdict = false;
        int verdicts = 0;
        // The camera state is kept for the first verdict alone. If that verdict were wrong, the
        // other listener would raise the count and the flag would stay false, so the test would
        // fail as it should.
        refs.classController.onCorrectGrading.AddListener(() => { if (verdicts++ == 0) atDeskOnFirstVerdict = cameraAtDesk; });
        refs.classController.onWrongGrading.AddListener(() => verdicts++);
        Assert.True(host.Until(() =>
        {
            // The condition also samples the camera each time it is polled, so the listener above
            // reads the position from the latest poll.
            cameraAtDesk = System.Numerics.Vector3.Distance(refs.mainCamera.transform.position, refs.ingameMarker.transform.position) < 0.05f;
            return refs.classController.gradingsSuccessHistory.Count == 3;
        }, 3000));
        Assert.True(atDeskOnFirstVerdict);
        Assert.Equal(new[] { true, true, true }, refs.classController.gradingsSuccessHistory);
    }

    [Theory]
    [InlineData(false)] // the same bot plays the class loaded again over itself
    [InlineData(true)]  // stopped and begun again before its destroy has run
    public void TheBotPlaysAClassLoadedAgainOverItself(bool restartBot)
    {
        var host = ClassSteps.Host();
        var first = ClassSteps.LoadClass(host);
        Slatebrook.Game.Autoplay.AutoplayBot.Begin();
        // The bot must be in the middle of a class, with at least one verdict given, so that it
        // holds references to a scene that is about to be replaced.
        Assert.True(host.Until(() => first.classController.gradingsSuccessHistory.Count >= 1, 1200));
        // End and Begin follow each other with no frame between, so the old bot's pending destroy
        // must not take the new one with it or clear the instance.
        if (restartBot) Slatebrook.Game.Autoplay.AutoplayBot.End();
        var bot = Slatebrook.Game.Autoplay.AutoplayBot.Begin();
        var again = ClassSteps.LoadClass(host);
        Assert.NotSame(first, again);
        // Waits on the newly loaded controller, so a bot still acting on the replaced scene never
        // satisfies it.
        Assert.True(host.Until(() => again.classController.gradingsSuccessHistory.Count >= 1, 1200), "no verdict in the class loaded again");
        Assert.False(bot.IsDestroyed);
        Assert.Same(bot, Slatebrook.Game.Autoplay.AutoplayBot.instance);
    }

    [Fact]
    public void TheBotReadsTheChallengeBeforeAnsweringIt()
    {
        var host = ClassSteps.Host();
        var refs = ClassSteps.LoadClass(host, challengeChance: 1);
        var bot = Slatebrook.Game.Autoplay.AutoplayBot.Begin();
        bot.accuracy = 0; // fails the right paper 0: challenged
        var bubble = refs.grading.challangeSpeachBubble;
        // The clock starts when the bubble has nearly its full size, which is when its text can be
        // read.
        Assert.True(host.Until(() => bubble.sceneObject.activeSelf && bubble.localScale.X >= 0.95f, 1200));
        float shownAt = Time.unscaledTime;
        // A challenged paper gets no verdict until the answer is given, so the first history entry
        // marks the moment of the answer.
        Assert.True(host.Until(() => refs.classController.gradingsSuccessHistory.Count == 1, 600));
        // The bot has to leave at least its thinkTime between bubble and answer, with 0.02 seconds
        // of slack. Unscaled time is used, so a change in game speed does not distort the measure.
        Assert.True(Time.unscaledTime - shownAt >= bot.thinkTime - 0.02f, $"answered after {Time.unscaledTime - shownAt:0.00} s");
    }
}
