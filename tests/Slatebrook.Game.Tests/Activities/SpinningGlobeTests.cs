/*
 * Plays the spinning-globe activity on a headless host and checks flag order, the landing spin,
 * the pose of the landed pin, judging and the timing of the class end. Build assembles a world, a
 * globe prop and a balloon, wires them into the controller and begins the class. From there a
 * question runs in a fixed order: the globe spins while the controller is locked, WaitForAnswer
 * steps the host until it unlocks, and GradeStudent judges the answer and starts the next spin.
 * Prefs is static state shared with the controller, so Build writes the flag index before the
 * class begins.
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

public class SpinningGlobeTests
{
    sealed class Globe
    {
        public ActivityWorld w;
        public SpinningGlobeGameplayController g;
        public GlobeProp prop;
        public UIText balloonText;
        public readonly List<string> shown = new();
    }

    static Globe Build(int seed = 7, int flagIndex = 0, int flagCount = 0, float baseYaw = 0)
    {
        var w = ActivityWorld.Start(seed);
        // Written before the controller is built and begun, because the first question already
        // takes its flag from this index.
        Prefs.FlagIndex = flagIndex;
        var g = w.Build<SpinningGlobeGameplayController>();
        var prop = GlobeProp.Build(null, new Vector3(0.8f, 0.8f, 2f), 0.3f);
        prop.rotationAxis.localEulerAngles = new Vector3(0, baseYaw, 0);
        var balloon = SceneObject.CreateUI("Balloon");
        SceneObject.CreateUI("Panel", balloon.transform).AddComponent<UIImage>();
        var text = SceneObject.CreateUI("Text", balloon.transform).AddComponent<UIText>();
        g.cameraTransform = w.cameraMarker;
        g.spinningGlobe = prop.globe;
        g.rotationAxis = prop.rotationAxis;
        g.studentLine = w.line;
        g.talkBaloon = balloon.transform;
        g.teacher = w.teacher;
        // A flagCount of 0 keeps the whole set of pins; a positive count shortens the cycle so
        // that a test knows where it wraps.
        g.flags = flagCount > 0 ? prop.flags.Take(flagCount).ToArray() : prop.flags;
        g.cameraController = w.camera;
        var t = new Globe { w = w, g = g, prop = prop, balloonText = text };
        // The flag's name is recorded at the moment of the answer, since CurrentFlag moves on with
        // later questions. The listener has to be in place before Begin.
        g.onAnswer.AddListener(() => t.shown.Add(g.CurrentFlag.transform.name));
        w.Begin();
        return t;
    }

    /// <summary>
    /// The controller stays locked through the spin and unlocks with the answer, so the end of the
    /// lock marks the time when a judgement counts.
    /// </summary>
    static void WaitForAnswer(Globe t) => Assert.True(t.w.host.Until(() => !t.g.locked, 900), "no answer");

    [Theory]
    [InlineData(10, 9, new[] { 9, 0, 1 }, 2)]
    [InlineData(12, 0, new[] { 0, 1, 2 }, 3)]
    [InlineData(12, 10, new[] { 10, 11, 0 }, 1)]
    public void FlagsFollowOneCycleAcrossClasses(int count, int start, int[] expected, int end)
    {
        // Three questions advance the saved index by three, modulo the number of flags: with 10
        // flags and a start of 9, flags 9, 0 and 1 are shown and (9 + 3) % 10 = 2 is stored.
        var t = Build(flagIndex: start, flagCount: count);
        for (int q = 0; q < 3; q++)
        {
            WaitForAnswer(t);
            t.g.GradeStudent(true);
        }
        Assert.Equal(expected.Select(i => t.g.flags[i].transform.name), t.shown);
        Assert.Equal(end, Prefs.FlagIndex);
    }

    /// <summary>
    /// The second material of a pin has no main texture until the flag is put on it, so a non-null
    /// texture serves as the sign of landing.
    /// </summary>
    static bool Landed(Globe t) => t.g.CurrentFlag.transform.GetComponent<MeshRenderer>().materials[1].GetTexture("_MainTex") != null;

    /// <summary>
    /// Heading in degrees from the forward vector's X and Z: +Z gives 0 and +X gives 90. The result
    /// wraps at ±180, so callers that add up turns must unwrap it.
    /// </summary>
    static float Yaw(Transform t) { var f = t.forward; return MathF.Atan2(f.X, f.Z) * 180f / MathF.PI; }

    /// <summary>
    /// The expected turn is one whole revolution plus the starting yaw, so a base of 20° needs 380°
    /// and not the 20° that would give the same final pose.
    /// </summary>
    [Theory]
    [InlineData(0f, 360f)]
    [InlineData(20f, 380f)]
    public void TheLandingSpinTurnsTheAxisByTheFullDifference(float baseYaw, float expected)
    {
        var t = Build(baseYaw: baseYaw);
        var axis = t.prop.rotationAxis;
        // The first frame reset the axis to its set-up angle and started the turn.
        float turned = 0, prev = baseYaw;
        // Bounds the loop, so a flag that never lands cannot hang the run.
        int guard = 0;
        while (guard++ < 600)
        {
            t.w.host.Frame();
            // On the frame the turn completes the flag is put on its pin and the axis is aimed at it.
            if (Landed(t)) break;
            float y = Yaw(axis);
            // Takes the shortest signed step between two headings. From 170° to -175° the raw
            // difference is -345; adding 540 gives 195, and subtracting 180 leaves the true step
            // of 15°. This holds as long as one frame turns the axis by less than half a
            // revolution.
            turned += ((y - prev) % 360 + 540) % 360 - 180;
            prev = y;
        }
        // Measured up to the frame before: at most one frame's 350°/60 short of the whole.
        Assert.InRange(turned, expected - 6f, expected + 0.01f);
    }

    [Theory]
    [InlineData(0, 0f)]
    [InlineData(3, 20f)]
    [InlineData(7, -35f)]
    public void TheLandedFlagFacesTheCameraStandingUp(int flagIndex, float baseYaw)
    {
        var t = Build(flagIndex: flagIndex, baseYaw: baseYaw);
        WaitForAnswer(t);
        var pin = t.g.CurrentFlag.transform;
        // Measured a little after the answer, so the pose has to hold and not merely be passed
        // through.
        t.w.host.Seconds(0.3f);
        var centre = t.prop.globe.position;
        var toCamera = Vector3.Normalize(t.w.cameraMarker.position - centre);
        var toPin = Vector3.Normalize(pin.position - centre);
        // A dot product above 0.999 allows an error of about 2.6°. The clamp keeps rounding from
        // pushing the value outside Acos's range, which would print NaN.
        Assert.True(Vector3.Dot(toPin, toCamera) > 0.999f, $"pin off by {MathF.Acos(Math.Clamp(Vector3.Dot(toPin, toCamera), -1, 1)) * 180 / MathF.PI}°");
        Assert.True(Vector3.Dot(pin.forward, Vector3.UnitY) > 0.999f);
        Assert.True(pin.parent.sceneObject.activeSelf);
        // Each pin hangs under its own child of the globe, so one active child means that the
        // other pins are hidden.
        Assert.Equal(1, t.prop.globe.Children.Count(c => c.sceneObject.activeSelf));
        Assert.Same(t.prop.stand, t.prop.globe.parent);
    }

    [Fact]
    public void AJudgementDuringASpinIsIgnored()
    {
        var t = Build();
        // The first spin is still running here, so neither this judgement nor the one half a
        // second later may reach the history.
        t.g.GradeStudent(true);
        t.w.host.Seconds(0.5f);
        t.g.GradeStudent(false);
        Assert.Empty(t.w.cc.gradingsSuccessHistory);
        WaitForAnswer(t);
        t.g.GradeStudent(true);
        Assert.Single(t.w.cc.gradingsSuccessHistory);
        // The next spin has begun: locked again until the next answer.
        t.w.host.Seconds(1f);
        t.g.GradeStudent(true);
        Assert.Single(t.w.cc.gradingsSuccessHistory);
        // An ignored judgement must not use up a question either.
        Assert.Equal(1, t.g.questionCount);
    }

    [Theory]
    [InlineData(true, 0.3f, -1)]
    [InlineData(false, 0f, 0)]
    [InlineData(false, 0.49f, 0)]
    [InlineData(false, 0.5f, 1)]
    [InlineData(false, 1f, 1)]
    public void AWrongAnswerIsOneOfTheFirstTwoWrongOptions(bool right, float draw, int option)
    {
        // Index -1 stands for the right name. Draws below 0.5 give the first wrong option and
        // draws from 0.5 up give the second; a draw of exactly 1 must still give index 1, and the
        // third name is never chosen.
        var flag = new SpinningGlobeGameplayController.Flag { transform = new SceneObject("France").transform, wrongOptions = new[] { "Italy", "Belgium", "Netherlands" } };
        Assert.Equal(option < 0 ? "France" : flag.wrongOptions[option], SpinningGlobeGameplayController.AnswerFor(flag, right, draw));
    }

    [Fact]
    public void TheBalloonSaysTheAnswerAndEveryPinHasTwoPlausibleWrongNames()
    {
        var seen = new HashSet<string>();
        for (int seed = 1; seed <= 6; seed++)
        {
            var t = Build(seed: seed, flagIndex: seed);
            WaitForAnswer(t);
            var f = t.g.CurrentFlag;
            Assert.True(t.g.talkBaloon.sceneObject.activeSelf);
            Assert.Equal(t.g.CurrentAnswer, t.balloonText.text);
            // corrects[0] says whether the first student answers rightly, which leaves either the
            // flag's own name or its first two wrong options as legal texts.
            var allowed = t.g.corrects[0] ? new[] { f.transform.name } : f.wrongOptions.Take(2).ToArray();
            Assert.Contains(t.balloonText.text, allowed);
            // Passes whether the flag is still set or the animator has already entered the state.
            Assert.True(t.w.line.FirstStudent.GetBool("Talk") || t.w.line.FirstStudent.IsInState("Talk"));
            seen.Add(t.balloonText.text);
        }
        var prop = GlobeProp.Build(null, Vector3.Zero, 0.3f);
        Assert.True(prop.flags.Length >= 10);
        foreach (var f in prop.flags)
        {
            Assert.True(f.wrongOptions.Length >= 2);
            Assert.DoesNotContain(f.transform.name, f.wrongOptions);
            Assert.All(f.wrongOptions, n => Assert.False(string.IsNullOrEmpty(n)));
            Assert.Equal(f.transform.parent.parent, prop.globe);
            Assert.NotNull(f.flagTexture);
        }
    }

    [Theory]
    // student's answer right?, judgement → history, event, student state
    [InlineData(true, true, true, "correct", "Happy")]
    [InlineData(true, false, false, "wrong", "Outraged")]
    [InlineData(false, true, false, "wrong", "Laughing")]
    [InlineData(false, false, true, "correct", "Sad")]
    public void EveryOutcomeOfOneQuestion(bool answerRight, bool judgement, bool history, string evt, string state)
    {
        var t = Build();
        // Overridden while the first spin is running, before the answer is chosen.
        t.g.corrects[0] = answerRight;
        WaitForAnswer(t);
        var front = t.w.line.FirstStudent;
        t.g.GradeStudent(judgement);
        // History records whether the judgement matched the answer, not whether the answer was
        // right: a wrong answer judged wrong counts as true.
        Assert.Equal(new[] { history }, t.w.cc.gradingsSuccessHistory);
        Assert.Equal(new[] { evt }, t.w.events);
        Assert.Equal(state, front.GetCurrentStateName());
        t.w.host.Seconds(0.6f);
        Assert.False(t.g.talkBaloon.sceneObject.activeSelf);
    }

    [Fact]
    public void TheThirdJudgementEndsTheClassWithTheCameraAfterOneSecondAndResultsAfterTwoAndAHalf()
    {
        var t = Build(flagIndex: 0);
        int classIndex = Prefs.ClassIndex;
        for (int q = 0; q < 3; q++) { WaitForAnswer(t); t.g.GradeStudent(true); }
        Assert.Equal(classIndex + 1, Prefs.ClassIndex);
        int end = Time.frameCount;
        // 0.95 s and then 0.1 s bracket the one-second mark at which the camera moves.
        t.w.host.Seconds(0.95f);
        Assert.False(t.w.CameraAtSuccess);
        t.w.host.Seconds(0.1f);
        Assert.True(t.w.CameraAtSuccess);
        Assert.True(t.w.host.Until(() => t.w.successAt > 0, 200));
        // 2.5 s at 60 frames a second is 150 frames, with one frame of slack either way.
        Assert.InRange(t.w.successAt - end, 149, 151);
        Assert.Equal(3, t.w.cc.gradingsSuccessHistory.Count);
    }
}
