/*
 * Runs three visual effects frame by frame on a HeadlessHost and checks what they leave on
 * materials and transforms: a colour blink, a steady spin and a pop-in of scale and tilt. NewBlink
 * and RunBlink set up and sample the blinks, and SignedZ reads the tilt for the pop-in. Time
 * advances only when a test asks the host for frames, so expected values can be worked out from
 * elapsed seconds.
 */
using System.Numerics;
using Slatebrook.Engine;
using Slatebrook.Engine.Tweening;
using Xunit;
using Slatebrook.Game.UI.Effects;

namespace Slatebrook.Game.Tests.UIFx;

public class EffectTests
{
    static MaterialBlinkFeedbackController NewBlink(Material m, AnimationCurve curve, float time, Color right)
    {
        var o = new SceneObject("Paper");
        var b = o.AddComponent<MaterialBlinkFeedbackController>();
        b.blinkingMaterials = new[] { new BlinkingMaterial(m) };
        b.blinkCurve = curve;
        b.blinkTime = time;
        b.rightColor = right;
        return b;
    }

    /// <summary>
    /// The first sample is taken right after the call, before any frame, and one more after each
    /// frame, so seen[i] is the colour after i frames. With 0.6 seconds the loop runs 36 + 2 frames
    /// and gives 39 samples, which reach past the end of a 0.5 s blink. When given, at is filled in
    /// step with seen.
    /// </summary>
    static List<Color> RunBlink(HeadlessHost host, Material m, MaterialBlinkFeedbackController b, float seconds, List<float> at = null)
    {
        var seen = new List<Color>();
        float start = Time.time;
        b.RightCorrectionFeedback();
        seen.Add(m.color);
        at?.Add(0f);
        for (int i = 0; i < (int)(seconds * 60) + 2; i++)
        {
            host.Frame();
            seen.Add(m.color);
            at?.Add(Time.time - start);
        }
        return seen;
    }

    [Fact]
    public void BlinkColourStaysBetweenWhiteAndTheBlinkColourWhateverTheCurve()
    {
        var host = new HeadlessHost();
        var m = new Material("paper");
        var target = new Color(0.2f, 0.9f, 0.4f, 0.6f);
        var wild = new AnimationCurve(new Keyframe(0, -1), new Keyframe(0.3f, 3), new Keyframe(0.7f, -2), new Keyframe(1, 1.5f));
        var seen = RunBlink(host, m, NewBlink(m, wild, 0.5f, target), 0.6f);

        bool Within(float v, float a, float b) => v >= MathF.Min(a, b) - 1e-5f && v <= MathF.Max(a, b) + 1e-5f;
        Assert.All(seen, c => Assert.True(Within(c.r, 1, target.r) && Within(c.g, 1, target.g) && Within(c.b, 1, target.b) && Within(c.a, 1, target.a), c.ToString()));
        Assert.Contains(target, seen);      // weights above 1 clamp to the blink colour
        Assert.Contains(Color.white, seen); // and below 0 to white
    }

    [Fact]
    public void TriangleBlinkPeaksAtAQuarterSecondAndEndsNearWhite()
    {
        var host = new HeadlessHost();
        var m = new Material("paper");
        var target = new Color(1f, 0f, 0f, 1f);
        // Straight slopes of 2 and -2 bring the weight to 1 half way along the curve, which is
        // 0.25 s of a 0.5 s blink. Against pure red, green is 1 minus the weight, so g near 0
        // means the full blink colour.
        var tri = new AnimationCurve(new Keyframe(0, 0, 0, 2), new Keyframe(0.5f, 1, 2, -2), new Keyframe(1, 0, -2, 0));
        var times = new List<float>();
        var seen = RunBlink(host, m, NewBlink(m, tri, 0.5f, target), 0.6f, times);

        Assert.Equal(Color.white, seen[0]); // the first step runs in the call, at weight curve(0)
        int quarter = times.FindIndex(t => t >= 0.25f - 1e-4f);
        // The colour set in a frame's step is for the run value before that frame's time was added.
        Assert.True(seen.Skip(quarter - 1).Take(2).Any(c => c.g < 0.02f), "full blink colour around 0.25 s");
        // A step at 29/60 s, for example, is 0.967 along the curve: weight 0.067, green 0.933.
        var last = seen[^1];
        Assert.True(last.g > 0.9f && last.g < 1f, last.ToString()); // last step just before 0.5 s, not reset
        Assert.Equal(seen[^1], seen[^3]); // the blink has ended and left the colour
    }

    [Fact]
    public void BlinksThatOverlapFollowEachOtherOrAreStoppedLeaveTheOthersTheirWholeCourse()
    {
        var host = new HeadlessHost();
        var ramp = AnimationCurve.Linear(0, 0, 1, 1);
        var papers = Enumerable.Range(0, 4).Select(i => new Material("paper" + i)).ToArray();
        var blinks = papers.Select(m => NewBlink(m, ramp, 0.5f, Color.red)).ToArray();
        var seen = papers.Select(_ => new List<Color>()).ToArray();
        var course = RunBlink(host, papers[0], blinks[0], 0.6f);

        // Paper 0 again (its first blink's task back from the pool), 1 from its tenth frame, 2 stopped at its fifth, 3 after that.
        var startAt = new[] { 0, 10, 12, 20 };
        // Seventy frames leave the latest starter, at frame 20, 50 frames and 51 samples, more
        // than the 39 of the reference course.
        for (int f = 0; f < 70; f++)
        {
            for (int i = 0; i < 4; i++) if (f == startAt[i]) { blinks[i].RightCorrectionFeedback(); seen[i].Add(papers[i].color); }
            // Stopped before frame 17 runs, so blink 2 has made its step in the call and those of
            // frames 12 to 16: six samples, the last at index 5.
            if (f == startAt[2] + 5) blinks[2].StopAllCoroutines();
            host.Frame();
            for (int i = 0; i < 4; i++) if (f >= startAt[i]) seen[i].Add(papers[i].color);
        }

        // Without enough distinct colours the comparisons below could pass on blinks that never
        // move.
        Assert.True(course.Distinct().Count() > 20, "the ramp changes the colour every frame");
        foreach (int i in new[] { 0, 1, 3 }) Assert.Equal(course, seen[i].Take(course.Count));
        // The stopped one keeps the colour of its last step.
        Assert.Equal(course.Take(6), seen[2].Take(6));
        Assert.All(seen[2].Skip(6), c => Assert.Equal(course[5], c));
    }

    [Fact]
    public void ZeroLengthBlinkShowsWhiteOnceAndEnds()
    {
        var host = new HeadlessHost();
        var m = new Material("paper", new Color(0.3f, 0.3f, 0.3f, 1f));
        // The curve is 1 throughout, so a weight read from it would give red, and the grey start
        // shows that white is really written.
        var seen = RunBlink(host, m, NewBlink(m, AnimationCurve.Constant(0, 1, 1), 0f, Color.red), 0.1f);
        Assert.All(seen, c => Assert.Equal(Color.white, c));
    }

    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 144f)]
    [InlineData(0.1f)]
    public void RotateTurns120DegreesPerSecondAboutItsOwnZ(float step)
    {
        var host = new HeadlessHost { step = step };
        var o = new SceneObject("Spinner");
        var start = Rotations.Euler(new Vector3(30, 40, 0));
        o.transform.localRotation = start;
        var forward = o.transform.forward;
        o.AddComponent<Rotate>();
        int frames = (int)MathF.Round(1f / step);
        host.Frames(frames);

        float elapsed = frames * step;
        // The turn stands on the right of the start rotation, so it is about the object's own z
        // axis and not the world's.
        var expected = start * Rotations.AngleAxis(-120f * elapsed, Vector3.UnitZ);
        // q and -q are the same rotation, hence the absolute value of the dot product.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, o.transform.localRotation)) > 0.99999f);
        Assert.True(Vector3.Distance(forward, o.transform.forward) < 1e-3f); // own z axis: forward never moves
    }

    /// <summary>
    /// Reads an angle such as 353 degrees as -7, so that tilts on both sides of zero compare as
    /// plain numbers.
    /// </summary>
    static float SignedZ(Transform t) => Mathf.DeltaAngle(0f, t.localEulerAngles.Z);

    [Fact]
    public void PopInTimeline()
    {
        var host = new HeadlessHost();
        var o = new SceneObject("Badge");
        // Kept inactive until the scale is 2, because enabling takes the scale it finds as the
        // size to grow to.
        o.SetActive(false);
        o.transform.localScale = new Vector3(2f);
        o.AddComponent<ScaleAndRotationFadeController>();
        o.SetActive(true);
        Assert.Equal(Vector3.Zero, o.transform.localScale);
        Assert.Equal(7f, SignedZ(o.transform), 2);

        host.Seconds(0.25f); // waiting: hidden and tilted
        Assert.Equal(Vector3.Zero, o.transform.localScale);
        Assert.Equal(7f, SignedZ(o.transform), 2);

        host.Seconds(0.5f); // 0.75 s: half way through the growth (out-quad 0.75), a quarter of the 0.6 s swing
        Assert.Equal(2f * 0.75f, o.transform.localScale.X, 2);
        // The swing began at 0.5 s and runs 52 degrees down from 7: 0.25 / 0.6 of it gives about
        // -14.7.
        Assert.Equal(7f - 52f * 0.25f / 0.6f, SignedZ(o.transform), 0);

        host.Seconds(0.25f); // 1.0 s: full size; the swing (5/6 done) hands over to the settle
        Assert.Equal(2f, o.transform.localScale.X, 3);
        Assert.InRange(SignedZ(o.transform), 7f - 52f * 5f / 6f - 1f, 7f - 52f * 5f / 6f + 1f);

        host.Seconds(0.08f); // 1.08 s: the settle wins over the still running swing
        // The swing alone would stand near -43.3 here, so this range holds only if the settle
        // decides the angle.
        Assert.InRange(SignedZ(o.transform), -20f, -1f);

        host.Seconds(0.12f); // 1.2 s: settled
        Assert.Equal(0f, SignedZ(o.transform), 2);
        host.Seconds(0.2f);
        Assert.Equal(0f, SignedZ(o.transform), 2);
        Assert.Equal(new Vector3(2f), o.transform.localScale);
    }

    [Fact]
    public void ReEnablingHalfwayRestartsWithTheHalfGrownScaleAsTarget()
    {
        var host = new HeadlessHost();
        var o = new SceneObject("Badge");
        o.AddComponent<ScaleAndRotationFadeController>();
        host.Seconds(0.75f);
        var half = o.transform.localScale;
        Assert.InRange(half.X, 0.5f, 0.9f);
        o.SetActive(false);
        o.SetActive(true);
        Assert.Equal(Vector3.Zero, o.transform.localScale);
        host.Seconds(0.4f); // the first run's tweens were stopped: still hidden and tilted
        Assert.Equal(Vector3.Zero, o.transform.localScale);
        Assert.Equal(7f, SignedZ(o.transform), 2);
        // 1.3 s after re-enabling, past the 1.2 s at which the whole pop-in has settled.
        host.Seconds(0.9f);
        Assert.True(Vector3.Distance(half, o.transform.localScale) < 1e-4f);
        Assert.Equal(0f, SignedZ(o.transform), 2);
    }
}
