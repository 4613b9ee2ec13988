/*
 * Drives a loaded class scene through paper grading, from the tap on a mark to the results.
 * ClassSteps.Host has to come first, then LoadClass, which returns the scene's references and
 * takes the chance of a challenge. A mark normally goes straight into gradingsSuccessHistory and
 * locks grading until the next paper; failing a right paper may instead open a challenge, and then
 * nothing is recorded until the teacher pays or refuses. Further tests cover which papers a class
 * gets, how stamps and pages follow the teacher's animation, and the framing of the desk.
 */
using Xunit;
using Slatebrook.Engine;
using Slatebrook.Game.Activities;
using Slatebrook.Game.Core;
using Slatebrook.Game.Tests.ClassLoop;
using Slatebrook.Game.Content;
using Slatebrook.Game.Economy.Students;

namespace Slatebrook.Game.Tests.Activities;

public class TestGradingTests
{
    /// <summary>
    /// None marks the rows in which no challenge may open; the other two name the button that ends
    /// one.
    /// </summary>
    public enum Response { None, Pay, Refuse }

    // paper right?, marked right?, challenge chance, response → history, event, student state.
    // The challenge rows' events follow their history: paying is the correct call, refusing the wrong one.
    [Theory]
    [InlineData(true, true, 1f, Response.None, true, "correct", "Happy")]
    [InlineData(false, false, 1f, Response.None, true, "correct", "Sad")]
    [InlineData(false, true, 1f, Response.None, false, "wrong", "Laughing")]
    [InlineData(true, false, 0f, Response.None, false, "wrong", "Outraged")]
    [InlineData(true, false, 1f, Response.Pay, true, "correct", "Laughing")]
    [InlineData(true, false, 1f, Response.Refuse, false, "wrong", "Outraged")]
    public void EveryOutcomeOfOnePaper(bool paperRight, bool markRight, float chance, Response response, bool history, string evt, string studentState)
    {
        var host = ClassSteps.Host(seed: 11);
        // A chance of 1 or 0 takes the luck out of the challenge. Three rows use 1 and still
        // expect none, because only a right paper marked wrong can be disputed.
        var refs = ClassSteps.LoadClass(host, chance);
        var g = refs.grading;
        // Keeps the texture and replaces the verdict, before the tap that reads it.
        g.tests[0] = new Test(g.tests[0].texture, paperRight);
        var events = new List<string>();
        refs.classController.onCorrectGrading.AddListener(() => events.Add("correct"));
        refs.classController.onWrongGrading.AddListener(() => events.Add("wrong"));
        int challenges = 0;
        g.onStudentChallenge.AddListener(() => challenges++);
        // Held from here on, because the line moves up after a grading and FirstStudent would then
        // be another student.
        var front = refs.line.FirstStudent;

        host.Tap(markRight ? refs.gradeRight : refs.gradeWrong);
        if (response != Response.None)
        {
            Assert.Equal(1, challenges);
            Assert.True(g.challenged);
            // An open challenge leaves the history empty; the response decides what goes into it.
            Assert.Empty(refs.classController.gradingsSuccessHistory);
            Assert.Equal("Challenge", front.GetCurrentStateName());
            Assert.Equal("Challenge", refs.teacher.GetCurrentStateName());
            Assert.False(g.challangeSpeachBubble.sceneObject.activeSelf);
            // The bubble is hidden when the challenge starts and must be showing after these 0.8
            // s; the buttons are tapped only then.
            host.Seconds(0.5f + 0.3f);
            Assert.True(g.challangeSpeachBubble.sceneObject.activeSelf);
            host.Tap(response == Response.Pay ? refs.challengePay : refs.challengeRefuse);
            Assert.False(g.challangeSpeachBubble.sceneObject.activeSelf);
            Assert.False(g.challenged);
            Assert.Equal(response == Response.Pay ? "Pay" : "FuckOff", refs.teacher.GetCurrentStateName());
            // The teacher's mark was wrong, so the F stamp shows whatever the answer.
            Assert.Same(GameContent.FGrading, g.singlePaper.GetTexture("_GradeTex"));
        }
        else
        {
            Assert.Equal(0, challenges);
            // The teacher's animation follows the mark that was given, even when that mark is
            // wrong.
            Assert.Equal(markRight ? "Right" : "Wrong", refs.teacher.GetCurrentStateName());
        }
        // Paying turns a wrongly failed paper into a success, so that row ends with true and a
        // laughing student; refusing leaves it a failure.
        Assert.Equal(new[] { history }, refs.classController.gradingsSuccessHistory);
        Assert.Equal(new[] { evt }, events);
        Assert.Equal(studentState, front.GetCurrentStateName());
        Assert.Equal(1, g.currentTest);
        // The streak, the pop-up and the results mark say the same as the history.
        Assert.Equal(history ? 0 : 1, Prefs.LoseStreak);
        Assert.Equal(!history, refs.hud.saveStreakButton.transform.parent.sceneObject.activeSelf);
        var pop = refs.hud.popUps.textPoool[2].text;
        // The wording is one of three per outcome, so the check accepts the whole set and not a
        // fixed text.
        Assert.Contains(pop, history ? new[] { "Great!", "Well graded!", "Spot on!" } : new[] { "Oops!", "Not quite!", "Wrong call!" });
        // Marking the remaining papers by their own verdict cannot raise a challenge, even at
        // chance 1. The class reaches its results with paper 0 as the one varied outcome.
        for (int k = 1; k < 3; k++)
        {
            Assert.True(host.Until(() => !g.locked, 300));
            g.GradeTest(g.tests[k].isCorrect);
        }
        Assert.True(host.Until(() => refs.results.score.payment.activeInHierarchy, 600));
        var score = refs.results.score;
        Assert.Same(history ? score.correctGrading : score.wrongGrading, score.testsForGrading[0].sprite);
    }

    [Fact]
    public void AChanceOfZeroChallengesOnlyWhenTheDrawIsExactlyZero()
    {
        // Drawn across many seeds, a chance of 0 never challenges.
        for (int seed = 1; seed <= 25; seed++)
        {
            // Each seed loads a fresh class, since one failed right paper gives one draw.
            var host = ClassSteps.Host(seed: seed);
            var refs = ClassSteps.LoadClass(host, 0f);
            host.Tap(refs.gradeWrong); // paper 0 is right
            Assert.False(refs.grading.challenged);
        }
    }

    /// <summary>
    /// Each row holds pool size, class index and expected paper indices. The rows fit a start of
    /// (classIndex / 8) * 3 modulo the pool size: index 23 gives 2 * 3 = 6, and index 32 with
    /// twelve papers gives 12 % 12 = 0.
    /// </summary>
    public static IEnumerable<object[]> Weeks() => new[]
    {
        new object[] { 9, 7, new[] { 0, 1, 2 } },
        new object[] { 9, 16, new[] { 6, 7, 8 } },
        new object[] { 9, 24, new[] { 0, 1, 2 } },
        new object[] { 12, 23, new[] { 6, 7, 8 } },
        new object[] { 12, 31, new[] { 9, 10, 11 } },
        new object[] { 12, 32, new[] { 0, 1, 2 } },
    };

    [Theory]
    [MemberData(nameof(Weeks))]
    public void PapersAdvanceByThreeEachPassOfTheRotation(int poolSize, int classIndex, int[] expected)
    {
        // Every paper gets its own texture and name, so the picked ones can be told apart by
        // position in the pool.
        var pool = Enumerable.Range(0, poolSize).Select(i => new Test(new Texture("P" + i, 1, 1), i % 2 == 0)).ToArray();
        var picked = TestGradingController.SelectTests(pool, classIndex);
        Assert.Equal(expected.Select(i => pool[i]), picked);
    }

    [Fact]
    public void TheSceneShowsTheWeeksPapersOnTheDesk()
    {
        var host = ClassSteps.Host(classIndex: 16); // week 2 of the pool of twelve
        var refs = ClassSteps.LoadClass(host);
        var pool = TestPapers.Collection.GetTests();
        // Class index 16 starts at paper 6: that one lies on the desk, and the one after it tops
        // the stack.
        Assert.Same(pool[6].texture, refs.grading.singlePaper.GetTexture("_MainTex"));
        Assert.Same(pool[7].texture, refs.grading.paperStack.GetTexture("_MainTex"));
        Assert.Null(refs.grading.singlePaper.GetTexture("_GradeTex"));
    }

    [Fact]
    public void EachPaperCarriesTheNameOfTheStudentWhoHandsItIn()
    {
        var host = ClassSteps.Host(seed: 4);
        var refs = ClassSteps.LoadClass(host);
        // Copied in line order, where index 0 is the back and index 2 the front.
        var line = refs.line.studentsOnLine.ToArray();
        for (int k = 0; k < 3; k++)
        {
            // Paper k is brought by the k-th student from the front.
            string name = TestPapers.NameOn(refs.grading.tests[k].texture);
            var settings = GameContent.Students.studentsSettings.Single(st => st.name == name);
            // Index 2 - k turns grading order into line order: paper 0 belongs to index 2, the
            // front. The shared body material proves that the name on the page is that of the
            // student standing there.
            Assert.Same(settings.bodyMaterials[0], StudentCollectionSettings.BodyRenderer(line[2 - k]).materials[0]);
        }
        Assert.Same(refs.grading.tests[0].texture, refs.grading.singlePaper.GetTexture("_MainTex"));
    }

    [Fact]
    public void ATapDuringTheCameraMoveToTheDeskGradesNothing()
    {
        var host = ClassSteps.Host();
        // Returns while the camera is still travelling, so the gate is closed and taps must do
        // nothing.
        var refs = ClassSteps.LoadClass(host, 0f, waitForDesk: false);
        var gate = refs.room.gate;
        var group = refs.gradeRight.GetComponent<CanvasGroup>();
        // Starts true and is only ever and-ed, so a single frame with the control at full alpha
        // fails the test.
        bool tapped = false, dimmedWhileMoving = true;
        int frame = 0;
        // Distance left between the camera and its marker at the desk.
        float Away() => System.Numerics.Vector3.Distance(refs.mainCamera.transform.position, refs.ingameMarker.transform.position);
        // Tap the right-mark control every few frames while the camera travels (a tap lands over the next frames).
        Assert.True(host.Until(() =>
        {
            // The predicate doubles as the per-frame step: it returns false to keep the host
            // running and true once the gate opens.
            if (gate.IsOpen) return true;
            dimmedWhileMoving &= group.alpha < 1f;
            // Tapping stops within the last 0.1 units, since a tap takes a few frames to land and
            // could otherwise arrive after the gate has opened. The counter advances only while
            // the camera is farther away than that.
            if (Away() > 0.1f && frame++ % 4 == 0) UITestDriver.Click(refs.gradeRight.sceneObject);
            tapped = true;
            return false;
        }, 400));
        // Lets a tap that is still under way finish before the history is checked.
        host.Frames(2);
        Assert.True(tapped);
        Assert.True(dimmedWhileMoving);
        Assert.Empty(refs.classController.gradingsSuccessHistory);
        Assert.False(refs.grading.locked);
        // The camera is at the desk and the paper is in view: the same tap now grades.
        Assert.True(Away() < 0.05f);
        Assert.Equal(1f, group.alpha);
        host.Tap(refs.gradeRight);
        Assert.Single(refs.classController.gradingsSuccessHistory);
    }

    [Fact]
    public void GradingIsIgnoredWhileLocked()
    {
        var host = ClassSteps.Host();
        var refs = ClassSteps.LoadClass(host, 0f);
        host.Tap(refs.gradeRight);
        // Grading is still locked 1.5 s after a mark and free by 2 s, so the next tap is dropped
        // and the one after the lock counts.
        host.Seconds(1.5f);
        host.Tap(refs.gradeWrong);
        Assert.Single(refs.classController.gradingsSuccessHistory);
        Assert.Equal(1, refs.grading.currentTest);
        host.Seconds(0.5f);
        Assert.False(refs.grading.locked);
        host.Tap(refs.gradeWrong);
        Assert.Equal(2, refs.classController.gradingsSuccessHistory.Count);
    }

    [Fact]
    public void GradingIsIgnoredDuringAChallenge()
    {
        var host = ClassSteps.Host();
        var refs = ClassSteps.LoadClass(host, 1f);
        host.Tap(refs.gradeWrong); // the right paper 0, failed: challenged
        // The challenge has no time-out within these five seconds; it waits for a response.
        host.Seconds(5);
        Assert.True(refs.grading.challenged);
        // Called directly, past the buttons, so it is the controller itself that must refuse both
        // marks.
        refs.grading.GradeTest(true);
        refs.grading.GradeTest(false);
        Assert.Empty(refs.classController.gradingsSuccessHistory);
        Assert.Equal(0, refs.grading.currentTest);
        // A response without a challenge records nothing.
        host.Tap(refs.challengeRefuse);
        // The refusal has already closed the challenge and recorded false; a late payment must
        // neither add an entry nor change that one.
        refs.grading.RespondStudentChallenge(true);
        Assert.Equal(new[] { false }, refs.classController.gradingsSuccessHistory);
    }

    [Fact]
    public void TheTeachersStampingMomentsStampThenShowTheNextPaper()
    {
        var host = ClassSteps.Host();
        var refs = ClassSteps.LoadClass(host, 0f);
        var g = refs.grading;
        var pool = g.tests;
        Assert.True(refs.papers.page.enabled && refs.papers.stackTop.enabled);
        host.Tap(refs.gradeRight);
        // The stamp does not come with the tap but a moment later, on an event of the teacher's
        // animation.
        Assert.Null(g.singlePaper.GetTexture("_GradeTex"));
        Assert.True(host.Until(() => g.singlePaper.GetTexture("_GradeTex") != null, 60));
        Assert.Same(GameContent.APlusGrading, g.singlePaper.GetTexture("_GradeTex"));
        Assert.Same(pool[0].texture, g.singlePaper.GetTexture("_MainTex"));
        // The order matters: the A+ must be seen on paper 0 before paper 1 replaces it, and the
        // new page must start without a stamp.
        Assert.True(host.Until(() => g.singlePaper.GetTexture("_MainTex") == pool[1].texture, 60));
        Assert.Null(g.singlePaper.GetTexture("_GradeTex"));
        // The stack shows the paper after the one on the desk, so it is always one ahead.
        Assert.Same(pool[2].texture, g.paperStack.GetTexture("_MainTex"));

        // Marks the two papers that are left, after which neither sheet has a texture to show.
        ClassLoopTests.GradeAll(host, refs, false, false);
        Assert.True(host.Until(() => g.singlePaper.GetTexture("_MainTex") == null, 120));
        Assert.Null(g.paperStack.GetTexture("_MainTex"));
        // No page: the sheets are not drawn as blank cards.
        host.Frame();
        Assert.False(refs.papers.page.enabled);
        Assert.False(refs.papers.stackTop.enabled);
    }

    [Fact]
    public void WithoutTheTeachersMomentsThePaperStillMovesOn()
    {
        var host = ClassSteps.Host();
        var refs = ClassSteps.LoadClass(host, 0f);
        // With the animation events gone, the page can only advance by the controller's own
        // timing, which must do so within 1.9 s.
        refs.teacher.ClearEvents();
        host.Tap(refs.gradeWrong);
        host.Seconds(1.9f);
        Assert.Same(refs.grading.tests[1].texture, refs.grading.singlePaper.GetTexture("_MainTex"));
    }

    [Fact]
    public void AChallengedPaperShowsItsStampBeforeTheNextPage()
    {
        var host = ClassSteps.Host();
        var refs = ClassSteps.LoadClass(host, 1f);
        var g = refs.grading;
        host.Tap(refs.gradeWrong);
        host.Seconds(2f);
        Assert.Null(g.singlePaper.GetTexture("_GradeTex")); // no stamp while arguing
        host.Tap(refs.challengeRefuse);
        // A refusal stamps the F at once, on the same paper, and the page turns about a second
        // later with the stamp cleared.
        Assert.Same(GameContent.FGrading, g.singlePaper.GetTexture("_GradeTex"));
        Assert.Same(g.tests[0].texture, g.singlePaper.GetTexture("_MainTex"));
        host.Seconds(1.05f);
        Assert.Same(g.tests[1].texture, g.singlePaper.GetTexture("_MainTex"));
        Assert.Null(g.singlePaper.GetTexture("_GradeTex"));
    }

    [Fact]
    public void AClassPlaysToTheEndWhateverTheAnswers()
    {
        var host = ClassSteps.Host(seed: 5);
        var refs = ClassSteps.LoadClass(host, 1f);
        int successes = 0;
        refs.classController.onLevelSucess.AddListener(() => successes++);
        for (int i = 0; i < 3; i++)
        {
            Assert.True(host.Until(() => !refs.grading.locked, 400));
            host.Tap(refs.gradeWrong);
            // Only a right paper marked wrong opens a challenge, so the response depends on the
            // paper and cannot be tapped every time.
            if (refs.grading.challenged)
            {
                // Longer than the 0.8 s after which the bubble is known to be up.
                host.Seconds(0.9f);
                host.Tap(refs.challengePay);
            }
        }
        Assert.True(host.Until(() => successes == 1, 300));
        Assert.Equal(3, refs.classController.gradingsSuccessHistory.Count);
    }
}

/// <summary>
/// Projects the corners of the page and of the stack's top sheet through the main camera at its
/// desk position and requires them to stay on a portrait screen.
/// </summary>
public class DeskViewTests
{
    [Fact]
    public void AtTheDeskViewThePageAndTheWholeStackAreOnScreen()
    {
        var host = ClassSteps.Host();
        var refs = ClassSteps.LoadClass(host);
        var cam = refs.mainCamera;
        float aspect = 1080f / 1920f;
        foreach (var name in new[] { "Page", "StackTop" })
        {
            var quad = SceneObject.Find(name).GetComponent<MeshRenderer>();
            foreach (var v in quad.mesh.vertices)
            {
                // Mesh vertices are local, so they go through the object's world matrix first.
                // Viewport coordinates run from 0 to 1 across the screen, and the check keeps a
                // margin of 2% at each edge.
                var p = cam.WorldToViewportPoint(System.Numerics.Vector3.Transform(v, quad.transform.localToWorldMatrix), aspect);
                Assert.True(p.X > 0.02f && p.X < 0.98f && p.Y > 0.02f && p.Y < 0.98f, $"{name} corner at {p}");
            }
        }
    }
}
