/*
 * Plays the volcano activity, in which two tubes pour coloured fluid into a column that must match
 * a goal's starting side and number of layers. Build wires tubes, filling controller, goal board
 * and a set of goals into the gameplay controller, begins the class and runs one frame so that the
 * drop pools exist. Press, Release and Pour then act as the player, through both the injected
 * pointer and Balance. A full column gives a verdict at once, while the student's reaction and the
 * history entry follow 5.5 s later, so many tests step time to just before and just after a
 * deadline.
 */
using System.Numerics;
using Xunit;
using Slatebrook.Engine;
using Slatebrook.Game.Activities;
using Slatebrook.Game.Content;
using Slatebrook.Game.Core;
using Slatebrook.Game.Core.ClassLoop;
using Slatebrook.Game.Online;
using Slatebrook.Game.UI.Presentation;

namespace Slatebrook.Game.Tests.Activities;

public class VolcanoTests
{
    /// <summary>
    /// The sides are also the values that the Balance animation parameter reaches; the resting
    /// value 0.25 lies midway between them.
    /// </summary>
    public const float LEFT = 0f, RIGHT = 0.5f;

    sealed class Class
    {
        public ActivityWorld w;
        public VolcanoAssignmentGameplayController g;
        public FillingController fill;
        public PouringController left, right;
        public UIRect board;
        public HeadlessHost host => w.host;
    }

    static Class Build(VolcanoAssignmentGoal first = null, int seed = 7)
    {
        var w = ActivityWorld.Start(seed);
        var g = w.Build<VolcanoAssignmentGameplayController>(s => VolcanoProps.DressStudent(s, new Vector3(0, 0.79f, 0.66f)));
        var root = g.transform.parent;
        var fill = VolcanoProps.Filling(root, w.line);
        var drops = new SceneObject("Drops").transform;
        var left = VolcanoProps.Tube("LeftTube", root, FillingController.LEFT, VolcanoContent.LeftColor, VolcanoContent.LeftDrop, fill, drops);
        var right = VolcanoProps.Tube("RightTube", root, FillingController.RIGHT, VolcanoContent.RightColor, VolcanoContent.RightDrop, fill, drops);
        var board = SceneObject.CreateUI("GoalBoard");
        // Child order matters: the title is child 0 and the bars are child 1, which is where the
        // board test looks for them.
        SceneObject.CreateUI("Title", board.transform);
        var bars = SceneObject.CreateUI("Bars", board.transform);
        for (int k = 0; k < 3; k++)
        {
            var bar = SceneObject.CreateUI("Bar" + k, bars.transform);
            bar.AddComponent<UIImage>();
            ((UIRect)bar.transform).sizeDelta = new Vector2(200, 10);
        }
        var progression = VolcanoContent.Goals();
        // Replaces only the first volcano's goal; the later ones keep their content.
        if (first != null) progression.possibleGoals[0] = first;
        g.fillingController = fill;
        g.leftPouringTube = left; g.rightPouringTube = right;
        g.goalBoard = (UIRect)board.transform;
        g.studentLine = w.line;
        g.cameraController = w.camera;
        g.teacherAnimator = w.teacher;
        g.levelProgression = progression;
        g.leftColor = VolcanoContent.LeftColor; g.rightColor = VolcanoContent.RightColor;
        g.lavaConfettiParticle = new SceneObject("Confetti").AddComponent<ParticleEffect>();
        g.lavaFailSteam = new SceneObject("Steam").AddComponent<ParticleEffect>();
        var c = new Class { w = w, g = g, fill = fill, left = left, right = right, board = (UIRect)board.transform };
        w.Begin();
        // The pools make their drops on their first frame.
        w.host.Frame();
        return c;
    }

    /// <summary>
    /// Gives every layer an equal share that adds up to 1, so two layers are 0.5 each.
    /// </summary>
    static VolcanoAssignmentGoal Goal(TubeOrdering start, int layers) =>
        new() { startingTube = start, layerDistribution = Enumerable.Repeat(1f / layers, layers).ToArray() };

    static readonly Vector2 Screen = new(540, 900);

    /// <summary>
    /// A press needs both parts: the pointer held down and the call that names the side. Balance
    /// comes before the frame, so that frame already sees the side.
    /// </summary>
    static void Press(Class c, float side) { Input.InjectPointerDown(Screen); c.g.Balance(side); c.host.Frame(); }
    /// <summary>
    /// No call tells the controller about a release; it has to notice from the pointer state during
    /// this frame.
    /// </summary>
    static void Release(Class c) { Input.InjectPointerUp(Screen); c.host.Frame(); }

    /// <summary>Pours each side of <paramref name="sequence"/> for a moment, releasing in between; the last until full.</summary>
    static void Pour(Class c, string sequence, float each = 0.6f)
    {
        // For "LRL" this pours left, pauses, pours right, pauses, then holds left until the
        // volcano stops accepting. The last press is not released, so the pointer is still down
        // when the method returns.
        for (int i = 0; i < sequence.Length; i++)
        {
            Press(c, sequence[i] == 'L' ? LEFT : RIGHT);
            if (i < sequence.Length - 1) { c.host.Seconds(each); Release(c); c.host.Seconds(0.2f); }
            else Assert.True(c.host.Until(() => !c.g.Accepting, 600), "the column never filled");
        }
    }

    /// <summary>
    /// Only the first side and the number of layers count. "RR" stays one layer and loses a
    /// two-layer goal, while "RLL" makes two layers and wins it; "LRL" starts correctly for a
    /// two-layer goal but has one layer too many.
    /// </summary>
    [Theory]
    [InlineData(TubeOrdering.LEFT, 1, "L", true)]
    [InlineData(TubeOrdering.RIGHT, 1, "L", false)]
    [InlineData(TubeOrdering.LEFT, 2, "LR", true)]
    [InlineData(TubeOrdering.LEFT, 2, "RL", false)]
    [InlineData(TubeOrdering.LEFT, 2, "LRL", false)]
    [InlineData(TubeOrdering.LEFT, 3, "LRL", true)]
    [InlineData(TubeOrdering.RIGHT, 2, "RR", false)]
    [InlineData(TubeOrdering.RIGHT, 2, "RLL", true)]
    public void PourSequencesWinOnlyWithTheRightStartAndLayerCount(TubeOrdering start, int layers, string sequence, bool win)
    {
        var c = Build(Goal(start, layers));
        Pour(c, sequence);
        Assert.Equal(new[] { win }, c.g.verdicts);
        Assert.Null(c.fill.currentFluid);
        // The column is full; then, 5.5 s on, the student reacts and the grading is recorded.
        Assert.InRange(c.fill.fluidLayersStack.Sum() + c.fill.toDestroys[^1].localScale.Y, VolcanoContent.FILL_HEIGHT - 0.001f, VolcanoContent.FILL_HEIGHT + 0.02f);
        var front = c.w.line.FirstStudent;
        // 5.4 s and then 0.15 s bracket the 5.5 s between the full column and the recorded
        // grading.
        c.host.Seconds(5.4f);
        Assert.Empty(c.w.cc.gradingsSuccessHistory);
        c.host.Seconds(0.15f);
        Assert.Equal(new[] { win }, c.w.cc.gradingsSuccessHistory);
        Assert.Equal(new[] { win ? "correct" : "wrong" }, c.w.events);
        Assert.Equal(win ? "Happy" : "Outraged", front.GetCurrentStateName());
    }

    [Fact]
    public void LeftRightLeftGivesThreeLayersWithTheRightFluidInTheMiddle()
    {
        var c = Build(Goal(TubeOrdering.LEFT, 3));
        Pour(c, "LRL", each: 0.5f);
        var layers = c.fill.toDestroys;
        Assert.Equal(3, layers.Count);
        // Three layers give two entries, because a height is stored when a change of side closes a
        // layer; the top layer is never closed that way.
        Assert.Equal(2, c.fill.fluidLayersStack.Count);
        Assert.Equal(layers[0].localScale.Y, c.fill.fluidLayersStack[0], 4);
        Assert.Equal(layers[1].localScale.Y, c.fill.fluidLayersStack[1], 4);
        // Index 0 is the bottom layer, so the right-hand fluid poured second is at index 1.
        Assert.Same(VolcanoContent.RightFluid, layers[1].GetComponent<MeshRenderer>().material);
        Assert.Same(VolcanoContent.LeftFluid, layers[0].GetComponent<MeshRenderer>().material);
        Assert.Same(VolcanoContent.LeftFluid, layers[2].GetComponent<MeshRenderer>().material);
        // Each layer starts where the one below ends.
        for (int i = 1; i < 3; i++) Assert.Equal(layers[i - 1].TransformPoint(Vector3.UnitY).Y, layers[i].position.Y, 3);
        // Layers live in the front student's volcano until they are cleaned up, 2 s after the reaction.
        var volcano = c.g.studentVolcano.GetCurrentVocalno();
        Assert.All(layers, l => Assert.Same(volcano, l.parent));
        c.host.Seconds(5.5f + 2.1f);
        Assert.All(layers, l => Assert.True(l.IsDestroyed));
    }

    [Fact]
    public void PressingTheSameSideAgainContinuesTheSameLayer()
    {
        var c = Build(Goal(TubeOrdering.LEFT, 1));
        Press(c, LEFT);
        c.host.Seconds(0.5f);
        Release(c);
        // Read after the release frame has run, so any later growth would mean that fluid is added
        // without a press.
        float stopped = c.fill.currentFluid.localScale.Y;
        c.host.Seconds(0.6f);
        Assert.Equal(stopped, c.fill.currentFluid.localScale.Y, 5);
        Assert.False(c.g.isBalancing);
        Pour(c, "L");
        // Resuming the same side adds no second layer object and closes none, so the column still
        // counts as one layer and wins.
        Assert.Single(c.fill.toDestroys);
        Assert.Empty(c.fill.fluidLayersStack);
        Assert.Equal(new[] { true }, c.g.verdicts);
    }

    [Fact]
    public void APressWhileHeldIsIgnoredAndAPressAfterAReleasePoursAgain()
    {
        var c = Build();
        Press(c, LEFT);
        float pressedAt = c.g.startPouringSmoothTime;
        // pouringTime changes whenever the tube lets a drop go, so counting its changes frame by
        // frame counts drops.
        int releases = 0; float last = c.left.pouringTime;
        c.host.Seconds(0.3f);
        // A second call for the same side while the pointer is still down must neither restart the
        // lean nor open a second stream. One drop every six frames gives about ten in 60 frames,
        // and two streams would give about twice that.
        c.g.Balance(LEFT);
        for (int f = 0; f < 60; f++) { c.host.Frame(); if (c.left.pouringTime != last) { releases++; last = c.left.pouringTime; } }
        Assert.Equal(pressedAt, c.g.startPouringSmoothTime);
        Assert.InRange(releases, 9, 11); // one stream, not two
        Release(c);
        // The tube stops within this wait after the release; only then does the new press have to
        // start a stream of its own.
        c.host.Seconds(0.6f);
        Assert.False(c.left.IsPouring);
        Press(c, LEFT);
        Assert.True(c.g.isBalancing);
        Assert.True(c.left.IsPouring);
        Assert.Single(c.fill.toDestroys);
    }

    [Fact]
    public void APressWithinHalfASecondOfAReleaseKeepsItsStream()
    {
        var c = Build();
        Press(c, LEFT);
        c.host.Seconds(0.3f);
        Release(c);
        // The new press comes 0.2 s after the release, inside the half second in which the old
        // stream is still winding down.
        c.host.Seconds(0.2f);
        Press(c, LEFT);
        // By now 0.7 s have passed since the release, so a stop still pending from it would have
        // fallen and cut off the new stream.
        c.host.Seconds(0.5f);
        Assert.True(c.left.IsPouring);
        float before = c.left.pouringTime;
        c.host.Seconds(0.2f);
        Assert.True(c.left.pouringTime > before);
    }

    [Fact]
    public void AnInactiveTubePoursNothing()
    {
        var c = Build();
        c.left.sceneObject.SetActive(false);
        // The press itself goes through as usual; it is the inactive tube that must yield neither
        // a layer nor a drop.
        Press(c, LEFT);
        c.host.Seconds(1f);
        Assert.Empty(c.fill.toDestroys);
        Assert.Null(c.fill.currentFluid);
        Assert.All(c.left.objectPool.PooledObjects, d => Assert.False(d.activeSelf));
    }

    [Fact]
    public void AtSixtyFramesASecondATubeReleasesADropEverySixFrames()
    {
        var c = Build();
        Press(c, RIGHT);
        var at = new List<int>();
        float last = c.right.pouringTime;
        // 66 frames hold eleven releases at six frames each, which leaves ten gaps to compare.
        for (int f = 0; f < 66; f++)
        {
            c.host.Frame();
            if (c.right.pouringTime != last) { at.Add(Time.frameCount); last = c.right.pouringTime; }
        }
        // Pairs each release frame with the next one and subtracts, so {3, 9, 15} becomes {6, 6}.
        var gaps = at.Zip(at.Skip(1), (a, b) => b - a).ToArray();
        Assert.Equal(10, gaps.Length);
        Assert.All(gaps, g => Assert.Equal(6, g));
    }

    [Fact]
    public void DropsFallIntoTheColumnAndGoBackToTheirPool()
    {
        var c = Build();
        Press(c, LEFT);
        c.host.Seconds(1.5f);
        Release(c);
        var pool = c.left.objectPool;
        Assert.Equal(VolcanoProps.POOL_SIZE, pool.amountToPool);
        // A drop leaves the mouth and falls; none is still in the air a second after the stream ends.
        c.host.Seconds(1.5f);
        Assert.All(pool.PooledObjects, d => Assert.False(d.activeSelf));
        // The drops were caught at the fluid's surface, inside the volcano.
        var surface = c.fill.colliders.position;
        var bottom = c.g.studentVolcano.volcanoTr.position;
        Assert.True(surface.Y > bottom.Y);
        // Compares X and Z only: the catching surface has to lie under the tube's mouth, whatever
        // the height between them.
        Assert.True(Vector2.Distance(new Vector2(surface.X, surface.Z), new Vector2(c.left.pouringPivot.position.X, c.left.pouringPivot.position.Z)) < 0.1f);
    }

    [Theory]
    [InlineData(TubeOrdering.LEFT, new[] { 0.3f, 0.4f, 0.3f })]
    [InlineData(TubeOrdering.RIGHT, new[] { 0.6f, 0.4f })]
    [InlineData(TubeOrdering.LEFT, new[] { 1f })]
    public void TheGoalBoardShowsOneBarPerLayerBottomLast(TubeOrdering start, float[] shares)
    {
        var c = Build(new VolcanoAssignmentGoal { startingTube = start, layerDistribution = shares });
        // Gives the bars time to open to full scale before they are measured.
        c.host.Seconds(0.4f);
        var bars = c.board.GetChild(1);
        Assert.Equal(1f, bars.localScale.X, 3);
        int n = shares.Length;
        for (int k = 0; k < bars.childCount; k++)
        {
            var bar = (UIRect)bars.GetChild(k);
            Assert.Equal(k < n, bar.sceneObject.activeSelf);
            // Bars beyond the number of layers only have to be hidden; their size and colour are
            // not checked, and shares has no entry for them.
            if (k >= n) continue;
            // Bars run from top to bottom while shares run from bottom to top, hence the reversed
            // index. For shares {0.6, 0.4}, bar 0 takes 0.4 and bar 1 takes 0.6.
            Assert.Equal(shares[n - 1 - k] * 2.5f * c.g.BarUnit, bar.sizeDelta.Y, 3);
            // The bottom bar has the starting tube's colour; the colours alternate upwards.
            bool startColour = (n - 1 - k) % 2 == 0;
            // The comparison picks left when both sides agree. For a RIGHT start with two layers,
            // bar 1 at the bottom gives false == true, so the right colour; bar 0 above it gives
            // false == false, so the left colour.
            var expected = (start == TubeOrdering.LEFT) == startColour ? VolcanoContent.LeftColor : VolcanoContent.RightColor;
            Assert.Equal(expected, bar.GetComponent<UIImage>().color);
        }
    }

    [Fact]
    public void TeacherAndStudentLeanTowardsTheSideBeingPoured()
    {
        var c = Build();
        Assert.Equal(0.25f, c.w.teacher.GetFloat("Balance"), 3);
        Press(c, RIGHT);
        // One frame into the press the lean is under way but not finished; it reaches the side's
        // value after pouringSmoothTime.
        float mid = c.w.teacher.GetFloat("Balance");
        Assert.InRange(mid, 0.25f, 0.5f);
        c.host.Seconds(c.g.pouringSmoothTime);
        Assert.Equal(RIGHT, c.w.teacher.GetFloat("Balance"), 3);
        Assert.Equal(RIGHT, c.w.line.FirstStudent.GetFloat("Balance"), 3);
        Release(c);
        // The way back is not smoothed over time: a single frame after the release the value is at
        // rest again.
        Assert.Equal(0.25f, c.w.teacher.GetFloat("Balance"), 3);
    }

    [Fact]
    public void AfterTheThirdVolcanoTheCameraMovesAfterOneSecondAndTheResultsAfterTwo()
    {
        var c = Build();
        int classIndex = Prefs.ClassIndex;
        // Each string has the start and layer count of the goal at the same position in the
        // content, so all three volcanoes win.
        string[] plays = { "L", "RL", "LRL" };
        for (int i = 0; i < 3; i++)
        {
            // The next volcano accepts fluid only some time after the previous one is done, so
            // pouring earlier would be ignored.
            Assert.True(c.host.Until(() => c.g.Accepting, 700), "volcano " + i + " never came");
            Pour(c, plays[i]);
        }
        Assert.True(c.host.Until(() => c.w.cc.gradingsSuccessHistory.Count == 3, 400));
        // Until stops on the frame in which the third grading is recorded, which makes this the
        // zero point for the delays below.
        int reaction = Time.frameCount;
        Assert.Equal(new[] { true, true, true }, c.w.cc.gradingsSuccessHistory);
        Assert.Equal(classIndex + 1, Prefs.ClassIndex);
        c.host.Seconds(0.95f);
        Assert.False(c.w.CameraAtSuccess);
        c.host.Seconds(0.1f);
        Assert.True(c.w.CameraAtSuccess);
        Assert.True(c.host.Until(() => c.w.successAt > 0, 100));
        // Two seconds at 60 frames a second is 120 frames, with one frame of slack.
        Assert.InRange(c.w.successAt - reaction, 119, 121);
        // The scene's press controls pour only while a volcano accepts fluid.
        Assert.False(c.g.Accepting);
        // The board is hidden by scaling it to zero, so its scale and not its active flag is
        // checked.
        Assert.Equal(0f, c.board.localScale.X, 3);
    }

    [Fact]
    public void AWinErupts_ALossFizzles()
    {
        var c = Build(Goal(TubeOrdering.LEFT, 1));
        Pour(c, "L");
        // 3.9 s and then 0.2 s bracket the eruption four seconds after the column fills, which is
        // before the student reacts at 5.5 s.
        c.host.Seconds(3.9f);
        Assert.False(c.g.lavaConfettiParticle.isPlaying);
        c.host.Seconds(0.2f);
        Assert.True(c.g.lavaConfettiParticle.isPlaying);
        Assert.False(c.g.lavaFailSteam.isPlaying);
        Assert.Equal(1f, c.g.studentVolcano.GetCurrentVocalno().FindDeep("section_02").localScale.X, 3);
    }
}
