/*
 * Checks the home-economics activity, in which three students present eggs to be passed or failed.
 * Build sets up a bare class through ActivityWorld, gives the controller its eggs, answers and
 * scene objects, and starts it. The tests then call GradeTest directly, step the host, and look at
 * the lock, the history, the events and the students' animation states. The egg index lives in the
 * preferences, so it carries from one class to the next.
 */
using Xunit;
using Slatebrook.Engine;
using Slatebrook.Game.Activities;
using Slatebrook.Game.Content;
using Slatebrook.Game.Core;
using Slatebrook.Game.Core.ClassLoop;
using Slatebrook.Game.Online;
using Slatebrook.Game.UI.Presentation;

namespace Slatebrook.Game.Tests.Activities;

public class HomeEcTests
{
    sealed class Class
    {
        public ActivityWorld w;
        public HomeEcGameplayController g;
        public SceneObject board, instructions;
    }

    static Class Build(int eggIndex = 0, int models = 0, int seed = 7)
    {
        var w = ActivityWorld.Start(seed);
        // Set before the class begins, because the controller picks its three eggs from this index
        // at the start.
        Prefs.EggIndex = eggIndex;
        var g = w.Build<HomeEcGameplayController>();
        var eggs = EggContent.Templates;
        var passes = EggContent.Passes;
        // Zero means the full set. Otherwise eggs and answers are cut to the same length, so that
        // an index means the same egg in both.
        g.eggs = models > 0 ? eggs.Take(models).ToArray() : eggs;
        g.correctnessTests = models > 0 ? passes.Take(models).ToArray() : passes;
        g.studentLineController = w.line;
        g.cameraController = w.camera;
        var instructions = new SceneObject("Instructions");
        var board = new SceneObject("ScoreBoard");
        g.instructions = instructions.transform;
        g.scoreBoard = board;
        var c = new Class { w = w, g = g, board = board, instructions = instructions };
        w.Begin();
        return c;
    }

    [Theory]
    [InlineData(4, 3, new[] { 3, 0, 1 }, 2)]
    [InlineData(5, 0, new[] { 0, 1, 2 }, 3)]
    [InlineData(5, 4, new[] { 4, 0, 1 }, 2)]
    public void EggsFollowOneCycleAcrossClasses(int models, int start, int[] expected, int end)
    {
        var c = Build(start, models);
        // Three models in a row from the start index, wrapping at the end. With 4 models and start
        // 3 they are 3, 0, 1, and the stored index becomes (3 + 3) % 4 = 2.
        Assert.Equal(expected, c.g.ModelsInPlay);
        Assert.Equal(expected.Select(i => c.g.correctnessTests[i]), c.g.corrects);
        Assert.Equal(end, Prefs.EggIndex);
    }

    [Fact]
    public void TheFrontStudentHoldsTheFirstEggOfTheCycleAndPutsItDown()
    {
        var c = Build(eggIndex: 1);
        var line = c.w.line.studentsOnLine;
        for (int j = 0; j < 3; j++)
        {
            // Judged j-th: the student j places from the front, holding the j-th egg at its holding point.
            var student = line[line.Count - 1 - j];
            var egg = c.g.EggsInPlay[j];
            Assert.Same(HomeEcGameplayController.HoldingPoint(student), egg.transform.parent);
            // Unity-style copies carry "(Clone)" in their name, so it is removed before comparing
            // with the model's name.
            Assert.Equal(EggContent.Models[(1 + j) % EggContent.Models.Length].name, egg.name.Replace("(Clone)", "").Trim());
        }
        Assert.False(c.g.corrects[0]); // model 1 is the cracked egg
        c.w.host.Frames(2);
        // Just the front student puts an egg down; the one at the back, at index 0 of the line, is
        // still holding.
        Assert.Equal("Drop", c.w.line.FirstStudent.GetCurrentStateName());
        Assert.Equal("IdleHold", SpawnedLineController.AnimatorOf(line[0]).GetCurrentStateName());
    }

    [Fact]
    public void ASecondJudgementWithinTwoAndAHalfSecondsIsIgnored()
    {
        var c = Build();
        Assert.False(c.g.locked);
        c.g.GradeTest(true);
        c.w.host.Seconds(2.4f);
        c.g.GradeTest(true);
        Assert.Single(c.w.cc.gradingsSuccessHistory);
        // Brings the time since the first judgement to 2.55 s, just past the lock of two and a
        // half seconds.
        c.w.host.Seconds(0.15f);
        Assert.False(c.g.locked);
        // Accepts either moment of the change: the Drop parameter set but not yet taken up, or the
        // state already entered.
        Assert.True(c.w.line.FirstStudent.GetBool("Drop") || c.w.line.FirstStudent.IsInState("Drop"));
        c.g.GradeTest(false);
        Assert.Equal(2, c.w.cc.gradingsSuccessHistory.Count);
    }

    [Theory]
    // egg deserves to pass?, judgement → history, event, student state
    [InlineData(0, true, true, "correct", "Happy")]
    [InlineData(0, false, false, "wrong", "Outraged")]
    [InlineData(1, true, false, "wrong", "Laughing")]
    [InlineData(1, false, true, "correct", "Sad")]
    public void EveryOutcomeOfOneEgg(int model, bool judgement, bool history, string evt, string state)
    {
        var c = Build(eggIndex: model);
        var front = c.w.line.FirstStudent;
        c.g.GradeTest(judgement);
        // The history stores whether the judgement matched the egg, not the judgement itself:
        // failing the cracked model 1 counts as true.
        Assert.Equal(new[] { history }, c.w.cc.gradingsSuccessHistory);
        Assert.Equal(new[] { evt }, c.w.events);
        Assert.Equal(state, front.GetCurrentStateName());
    }

    [Fact]
    public void TheThirdJudgementEndsTheClass()
    {
        var c = Build();
        int classIndex = Prefs.ClassIndex;
        int raised = 0;
        c.g.prepareNextTest.AddListener(() => raised++);
        for (int q = 0; q < 3; q++)
        {
            Assert.True(c.w.host.Until(() => !c.g.locked, 200));
            // Judges pass, fail, pass, waiting for the lock each time so that none of the three is
            // ignored.
            c.g.GradeTest(q != 1);
        }
        // Raised after the first and second judgements only, as no test follows the third.
        Assert.Equal(2, raised);
        Assert.Equal(classIndex + 1, Prefs.ClassIndex);
        Assert.False(c.board.activeSelf);
        // The delays below are measured from the frame of the third judgement.
        int end = Time.frameCount;
        c.w.host.Seconds(0.55f);
        Assert.True(c.board.activeSelf);
        Assert.Equal(0f, c.instructions.transform.localScale.X, 3);
        // About 1.05 s after the last judgement, by which time the camera must have reached the
        // success view.
        c.w.host.Seconds(0.5f);
        Assert.True(c.w.CameraAtSuccess);
        Assert.True(c.w.host.Until(() => c.w.successAt > 0, 100));
        // Success comes two seconds after the last judgement, 120 frames at 60 a second, with one
        // frame of slack either way.
        Assert.InRange(c.w.successAt - end, 119, 121);
        // A fourth judgement after the end must leave the history at three.
        c.g.GradeTest(true);
        Assert.Equal(3, c.w.cc.gradingsSuccessHistory.Count);
    }
}
