/*
 * Drives the tween engine frame by frame under a headless host, where sixty frames make one
 * second, so expected values can be worked out from frame counts. A typical test creates a host,
 * builds tweens on a Box or a scene object, advances the host, then reads the value, the tween's
 * state and the callback counters. Time, Log and TweenEngine are reached through static members,
 * so tests share global state, and Dispose puts the log sink and time scale back. Ease tests call
 * the easing function directly and need no host. The shortcut theory feeds many target types
 * through one shared check.
 */
using System.Collections;
using System.Numerics;
using Slatebrook.Engine.Tweening;
using Xunit;

namespace Slatebrook.Engine.Tests.Tweening;

public class TweenTests : IDisposable
{
    /// <summary>
    /// Read while the instance is being constructed. xUnit makes a new instance for each test case,
    /// so this holds the sink from before CaptureLog replaces it.
    /// </summary>
    readonly Action<LogLevel, string> savedSink = Log.sink;
    /// <summary>
    /// Runs after a test even when an assertion failed. A time scale left at 0 would freeze the
    /// game-time tweens of whichever test came next.
    /// </summary>
    public void Dispose() { Log.sink = savedSink; Time.timeScale = 1f; }

    /// <summary>
    /// Used for values that should have settled. Mid-flight checks mostly allow 0.02 instead, a
    /// little more than one frame of a linear 0-to-1 tween over a second (1/60, about 0.0167), so
    /// landing one frame early or late still passes.
    /// </summary>
    const float Tol = 1e-3f;

    /// <summary>A tweened number with a log of what happened to it.</summary>
    sealed class Box
    {
        public float v;
        public readonly List<string> log = new();
        /// <summary>
        /// The engine sees the number only through these two closures, so the start value is
        /// whatever v holds when the engine reads it, and each write lands in v at once.
        /// </summary>
        public Tweener To(float end, float duration) => TweenEngine.To(() => v, x => v = x, end, duration);
    }

    static HeadlessHost NewHost() => new HeadlessHost();

    /// <summary>
    /// No ease is set on purpose. Thirty frames give t = 0.5, and 1 - (1 - 0.5)² = 0.75, while a
    /// linear default would give 0.5.
    /// </summary>
    [Fact]
    public void DefaultEaseIsOutQuad_AtHalfTimeValueIsThreeQuarters()
    {
        var host = NewHost();
        var b = new Box();
        b.To(1f, 1f);
        host.Frames(30);
        Assert.Equal(0.75f, b.v, Tol);
    }

    [Fact]
    public void FromRotationTurnsTheShortWay()
    {
        var host = NewHost();
        var o = new SceneObject("r");
        o.transform.localEulerAngles = new Vector3(0, 0, 315);
        // From() swaps the ends: 7 becomes the start and the present 315 the goal. As 315 and -45
        // are the same angle, the short way is a 52 degree turn down through zero.
        o.transform.DOLocalRotate(new Vector3(0, 0, 7), 1f).SetEase(Ease.Linear).From();
        host.Frames(30);
        // Halfway from 7 to -45 the short way is -19 (341), not 161.
        var z = o.transform.localEulerAngles.Z;
        Assert.Equal(341f, z, 0.5f);
    }

    /// <summary>
    /// Built from the enum itself, so a newly added ease is tested without touching this list.
    /// </summary>
    public static IEnumerable<object[]> AllEases() =>
        Enum.GetValues<Ease>().Select(e => new object[] { e });

    [Theory]
    [MemberData(nameof(AllEases))]
    public void EveryEaseStartsAtZeroAndEndsAtOne(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 1e-5f);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 1e-5f);
        float mid = Easing.Evaluate(ease, 0.5f);
        // The midpoint has no common range to check, since some eases leave 0 to 1 (InBack is
        // about -0.088 here), so the test asks only for a real number.
        Assert.False(float.IsNaN(mid));
    }

    /// <summary>
    /// The expected values follow from the usual formulas. InOutQuad at 0.25 is 2 · 0.25² = 0.125,
    /// and at 0.75 it is 1 - 2 · 0.25² = 0.875, which covers both halves of the curve. InBack at
    /// 0.5 is negative because that curve first pulls back below its start.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    public void EaseValues(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 1e-4f);

    [Fact]
    public void OutBackOvershootIsAdjustable()
    {
        var host = NewHost();
        var b = new Box();
        b.To(1f, 1f).SetEase(Ease.OutBack, 3f);
        // Frame 42 is t = 0.7, where the curve is already above its end value. An overshoot of 3
        // gives about 1.162 and the default about 1.080, so the two settings are told apart by far
        // more than the 0.01 tolerance.
        host.Frames(42);
        Assert.Equal(Easing.Evaluate(Ease.OutBack, 0.7f, 3f), b.v, 0.01f);
        Assert.True(b.v > Easing.Evaluate(Ease.OutBack, 0.7f) && b.v > 1f);
    }

    /// <summary>
    /// A From tween must write its start value inside the From() call. If it waited for the first
    /// step, the object would show its old value for a frame.
    /// </summary>
    [Fact]
    public void FromAppliesItsStartValueAtOnce()
    {
        var host = NewHost();
        var o = new SceneObject("o");
        o.transform.DOScale(0f, 0.3f).From();
        Assert.Equal(Vector3.Zero, o.transform.localScale); // before any frame
        host.Seconds(0.35f);
        Assert.Equal(Vector3.One, o.transform.localScale);

        o.transform.position = new Vector3(2, 0, 0);
        // With true, the given value is an offset from the present position: the tween starts at 2
        // + 5 = 7 and runs back to 2. The scale tween has already ended by now, so the two parts
        // don't overlap.
        o.transform.DOMoveX(5f, 1f).From(true);
        Assert.Equal(7f, o.transform.position.X, Tol);
        host.Seconds(1.05f);
        Assert.Equal(2f, o.transform.position.X, Tol);
    }

    [Fact]
    public void FromWithDelayStillAppliesAtOnce()
    {
        var host = NewHost();
        var b = new Box { v = 10 };
        // The delay holds back the movement but not the start value. At 0.5 s the one-second delay
        // is still running, and v must read 3, not the 10 it had before.
        b.To(3f, 1f).SetDelay(1f).From();
        Assert.Equal(3f, b.v);
        host.Seconds(0.5f);
        Assert.Equal(3f, b.v);
    }

    [Fact]
    public void DelayHoldsTheTweenAndOnStartFiresOnceAfterIt()
    {
        var host = NewHost();
        var b = new Box();
        int starts = 0;
        b.To(1f, 1f).SetEase(Ease.Linear).SetDelay(0.5f).OnStart(() => starts++);
        // Fifteen frames are 0.25 s, inside the 0.5 s delay, so neither the value nor OnStart may
        // have moved.
        host.Frames(15);
        Assert.Equal(0f, b.v);
        Assert.Equal(0, starts);
        host.Frames(45); // 1 s in, 0.5 s past the delay
        Assert.Equal(0.5f, b.v, 0.02f);
        Assert.Equal(1, starts);
        // One hundred frames in all, about 1.67 s, is past the end at 1.5 s. The start count must
        // still be 1.
        host.Frames(40);
        Assert.Equal(1f, b.v);
        Assert.Equal(1, starts);
    }

    /// <summary>
    /// Frame 75 is 1.25 s, a quarter into the second loop: Restart gives 0.25, Yoyo comes back to 1
    /// - 0.25 = 0.75, and Incremental builds on the first loop for 1 + 0.25. Frame 130 is past the
    /// end at 2 s, where the final values are 1, 0 and 2.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 75, 0.25f, false)]
    [InlineData(LoopType.Yoyo, 75, 0.75f, false)]
    [InlineData(LoopType.Incremental, 75, 1.25f, false)]
    [InlineData(LoopType.Restart, 130, 1f, true)]
    [InlineData(LoopType.Yoyo, 130, 0f, true)]
    [InlineData(LoopType.Incremental, 130, 2f, true)]
    public void TwoLoops(LoopType type, int frames, float expected, bool done)
    {
        var host = NewHost();
        var b = new Box();
        int steps = 0, completes = 0;
        // Auto-kill is off so the finished tween stays alive and can still be asked whether it is
        // complete.
        var t = b.To(1f, 1f).SetEase(Ease.Linear).SetLoops(2, type).SetAutoKill(false)
            .OnStepComplete(() => steps++).OnComplete(() => completes++);
        host.Frames(frames);
        Assert.Equal(expected, b.v, 0.02f);
        Assert.Equal(done, t.IsComplete());
        Assert.Equal(done ? 2 : 1, steps);
        Assert.Equal(done ? 1 : 0, completes);
    }

    [Fact]
    public void EndlessLoopsKeepGoing()
    {
        var host = NewHost();
        var b = new Box();
        int steps = 0;
        var t = b.To(1f, 0.5f).SetEase(Ease.Linear).SetLoops(-1).OnStepComplete(() => steps++);
        // 615 frames are 10.25 s. At 0.5 s a loop that makes 20 finished loops, with the 21st half
        // done, hence 20 steps and a value of 0.5.
        host.Frames(60 * 10 + 15);
        Assert.True(t.IsActive());
        Assert.True(t.IsPlaying());
        Assert.Equal(20, steps);
        Assert.Equal(0.5f, b.v, 0.02f);
        Assert.True(float.IsPositiveInfinity(t.Duration()));
        t.Complete(); // no effect on endless tweens
        Assert.True(t.IsActive());
    }

    [Fact]
    public void SequencePlacesAppendJoinInsertIntervalsAndCallbacks()
    {
        var host = NewHost();
        Box a = new(), b = new(), c = new(), d = new();
        var fired = new List<(string name, int frame)>();
        var s = TweenEngine.Sequence()
            .PrependCallback(() => fired.Add(("start", Time.frameCount)))
            .Append(a.To(1f, 1f).SetEase(Ease.Linear))               // 0 .. 1
            .Join(b.To(1f, 0.5f).SetEase(Ease.Linear))               // 0 .. 0.5
            .AppendInterval(0.5f)                                    // 1 .. 1.5
            .Append(c.To(1f, 1f).SetEase(Ease.Linear))               // 1.5 .. 2.5
            .Insert(0.25f, d.To(1f, 0.5f).SetEase(Ease.Linear))      // 0.25 .. 0.75
            .InsertCallback(1.25f, () => fired.Add(("mid", Time.frameCount)))
            .AppendCallback(() => fired.Add(("end", Time.frameCount)));
        // The length is set by the latest end, that of c. The inserted tween lies inside it, and
        // callbacks take no time, so the one appended at the end sits at 2.5 without adding to it.
        Assert.Equal(2.5f, s.Duration(), 1e-5f);

        host.Frames(30); // 0.5 s
        Assert.Equal(0.5f, a.v, 0.02f);
        Assert.Equal(1f, b.v, 0.02f);
        Assert.Equal(0.5f, d.v, 0.02f);
        Assert.Equal(0f, c.v);
        host.Frames(60); // 1.5 s
        // Exact comparison: once the sequence has passed a child's end, that child must sit on its
        // end value, not on the last value sampled before it.
        Assert.Equal(1f, a.v);
        Assert.Equal(1f, d.v);
        Assert.Equal(0f, c.v, 0.02f);
        host.Frames(30); // 2.0 s
        Assert.Equal(0.5f, c.v, 0.02f);
        host.Frames(35);
        Assert.Equal(1f, c.v);
        Assert.False(s.IsActive());

        Assert.Equal(new[] { "start", "mid", "end" }, fired.Select(f => f.name));
        Assert.Equal(1, fired[0].frame);
        // 1.25 s falls on frame 75 and 2.5 s on frame 150. Rounding in the summed frame times can
        // push a crossing one frame later, so both frames are accepted.
        Assert.InRange(fired[1].frame, 75, 76);
        Assert.InRange(fired[2].frame, 150, 151);
    }

    /// <summary>
    /// Each prepend goes in front of what is already there, so the last one called comes first: the
    /// interval takes 0 to 0.5, b 0.5 to 1 and a 1 to 2.
    /// </summary>
    [Fact]
    public void PrependShiftsEverythingLater()
    {
        var host = NewHost();
        Box a = new(), b = new();
        var s = TweenEngine.Sequence()
            .Append(a.To(1f, 1f).SetEase(Ease.Linear))
            .Prepend(b.To(1f, 0.5f).SetEase(Ease.Linear))
            .PrependInterval(0.5f);
        Assert.Equal(2f, s.Duration(), 1e-5f);
        host.Frames(45); // 0.75 s: b half-way, a not started
        Assert.Equal(0.5f, b.v, 0.02f);
        Assert.Equal(0f, a.v);
        host.Frames(45); // 1.5 s
        Assert.Equal(1f, b.v);
        Assert.Equal(0.5f, a.v, 0.02f);
    }

    /// <summary>
    /// Both tweens are built while x is 0. The relative one must read its start when the sequence
    /// gets to it, giving 5 + 2 = 7; reading it at build time would end at 2.
    /// </summary>
    [Fact]
    public void NestedTweenCapturesItsStartWhenTheSequenceReachesIt()
    {
        var host = NewHost();
        var o = new SceneObject("o");
        TweenEngine.Sequence()
            .Append(o.transform.DOMoveX(5f, 0.5f))
            .Append(o.transform.DOMoveX(2f, 0.5f).SetRelative()); // relative to 5, not to 0
        host.Seconds(1.05f);
        Assert.Equal(7f, o.transform.position.X, Tol);
    }

    [Fact]
    public void SequenceLocksOnceStarted()
    {
        var host = NewHost();
        var lines = CaptureLog();
        Box a = new(), b = new();
        var s = TweenEngine.Sequence().Append(a.To(1f, 1f));
        // One frame is enough to start the sequence, and from then on its contents are fixed.
        host.Frame();
        var late = b.To(1f, 1f);
        s.Append(late);
        Assert.Equal(1f, s.Duration(), 1e-5f);
        Assert.Contains(lines, l => l.Contains("cannot change once it has started"));
        // A refused tween must not be left marked as part of the sequence, or nothing would step
        // it. The last assertion shows it running to its end alone.
        Assert.False(late.IsSequenced);
        host.Seconds(1.1f);
        Assert.Equal(1f, b.v); // the refused tween still ran on its own
    }

    [Fact]
    public void YoyoSequenceRunsBackAndFiresCallbacksBothWays()
    {
        var host = NewHost();
        var a = new Box();
        int calls = 0, steps = 0;
        var s = TweenEngine.Sequence()
            .Append(a.To(1f, 1f).SetEase(Ease.Linear))
            .InsertCallback(0.5f, () => calls++)
            .SetLoops(2, LoopType.Yoyo)
            .OnStepComplete(() => steps++);
        // At 1.4 s the second loop has run 0.4 s backwards, so a reads 1 - 0.4 = 0.6. The callback
        // at 0.5 was crossed once going forward, and is crossed again at 1.5 s on the way back.
        host.Frames(84); // 1.4 s: on the way back, at 0.6
        Assert.Equal(0.6f, a.v, 0.02f);
        Assert.Equal(1, calls);
        host.Frames(12); // 1.6 s: back past the callback
        Assert.Equal(2, calls);
        host.Frames(30);
        Assert.Equal(0f, a.v, 1e-4f);
        Assert.Equal(2, calls);
        Assert.Equal(2, steps);
        Assert.False(s.IsActive());
    }

    [Fact]
    public void RestartLoopsOfASequenceRewindItsChildren()
    {
        var host = NewHost();
        Box a = new(), b = new();
        // Despite the name, this counts passes that reached their end, since the callback is
        // appended last.
        int starts = 0;
        TweenEngine.Sequence()
            .Append(a.To(1f, 0.5f).SetEase(Ease.Linear))
            .Append(b.To(1f, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => starts++)
            .SetLoops(3);
        // At 1.25 s the second pass is 0.25 s old. a is half-way again, and b must be back at 0
        // though it ended the first pass at 1; without the rewind it would still show 1.
        host.Frames(75); // 1.25 s: loop 2, a at half
        Assert.Equal(0.5f, a.v, 0.02f);
        Assert.Equal(0f, b.v);
        Assert.Equal(1, starts);
        // 185 frames are about 3.08 s, just past three passes of one second.
        host.Frames(110);
        Assert.Equal(1f, a.v);
        Assert.Equal(1f, b.v);
        Assert.Equal(3, starts);
    }

    [Fact]
    public void NestedSequencesAndDelaysInsideSequences()
    {
        var host = NewHost();
        Box a = new(), b = new();
        var inner = TweenEngine.Sequence().Append(a.To(1f, 0.5f).SetEase(Ease.Linear)).AppendInterval(0.5f);
        // The inner sequence counts as 1 s because its trailing interval is part of its length. b
        // adds its own delay, so the total is 1 + 0.5 + 0.5 = 2, with b moving only from 1.5 to 2.
        var outer = TweenEngine.Sequence().Append(inner).Append(b.To(1f, 0.5f).SetEase(Ease.Linear).SetDelay(0.5f));
        Assert.Equal(2f, outer.Duration(), 1e-5f);
        Assert.True(inner.IsSequenced);
        host.Frames(90); // 1.5 s: b's delay over, b starts
        Assert.Equal(1f, a.v);
        Assert.Equal(0f, b.v, 0.02f);
        host.Frames(15);
        Assert.Equal(0.5f, b.v, 0.02f);
        host.Frames(20);
        Assert.Equal(1f, b.v);
        // Finishing the outer sequence must also release the inner one and both tweens, not just
        // the outer object.
        Assert.Equal(0, TweenEngine.TotalActiveTweens());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void KillVersusComplete(bool complete)
    {
        var host = NewHost();
        var b = new Box();
        int completes = 0, kills = 0;
        var t = b.To(10f, 1f).OnComplete(() => completes++).OnKill(() => kills++);
        host.Frames(20);
        // Twenty frames are a third of the way: 10 · (1 - (2/3)²) is about 5.6, well clear of both
        // ends, so stopping here and jumping to 10 can't be confused.
        float mid = b.v;
        Assert.InRange(mid, 1f, 9f);
        // Takes effect inside the call, with no frame needed. OnKill fires either way, while
        // OnComplete fires only when completion was asked for.
        t.Kill(complete);
        Assert.False(t.IsActive());
        Assert.Equal(complete ? 10f : mid, b.v);
        Assert.Equal(complete ? 1 : 0, completes);
        Assert.Equal(1, kills);
        // These extra frames show that nothing goes on writing to b after the kill.
        host.Frames(10);
        Assert.Equal(complete ? 10f : mid, b.v);
    }

    [Fact]
    public void CompleteJumpsToTheEndFiresOnCompleteAndAutoKillApplies()
    {
        var host = NewHost();
        Box a = new(), b = new();
        int ca = 0, cb = 0;
        var ta = a.To(5f, 1f).SetLoops(3).OnComplete(() => ca++);
        var tb = b.To(5f, 1f).SetAutoKill(false).OnComplete(() => cb++);
        host.Frames(5);
        // Completing skips the loops still to come and fires OnComplete once, not once per loop.
        // Auto-kill then removes ta, while tb stays as a finished tween that can be restarted.
        ta.Complete();
        tb.Complete();
        Assert.Equal(5f, a.v); Assert.Equal(5f, b.v);
        Assert.Equal(1, ca); Assert.Equal(1, cb);
        Assert.False(ta.IsActive());
        Assert.True(tb.IsActive());
        Assert.True(tb.IsComplete());
        Assert.False(tb.IsPlaying());
        // Restart writes the start value at once, which is why 0 is read before any frame. Half a
        // second later the default ease gives 5 · 0.75 = 3.75.
        tb.Restart();
        Assert.Equal(0f, b.v);
        host.Frames(30);
        Assert.Equal(3.75f, b.v, 0.02f);
    }

    [Fact]
    public void CompletingASequenceSetsEveryChildToItsEnd()
    {
        var host = NewHost();
        Box a = new(), b = new();
        int done = 0, mid = 0;
        var s = TweenEngine.Sequence().Append(a.To(1f, 1f)).InsertCallback(1.5f, () => mid++).Append(b.To(2f, 1f)).OnComplete(() => done++);
        host.Frames(10);
        // At this point b has not begun, as its place is 1 to 2 s, yet it must still land on 2.
        s.Complete();
        Assert.Equal(1f, a.v); Assert.Equal(2f, b.v);
        Assert.Equal(1, done);
        Assert.Equal(0, mid); // Complete() skips the callbacks on the way; Complete(true) fires them
        Assert.False(s.IsActive());
        Assert.Equal(0, TweenEngine.TotalActiveTweens());
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0f)]
    public void GameTimeFollowsTimeScaleRealTimeDoesNot(float scale)
    {
        var host = NewHost();
        Box game = new(), real = new();
        game.To(1f, 1f).SetEase(Ease.Linear);
        real.To(1f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        // Set after both tweens exist, so the scale has to be read on each step and not stored at
        // creation. With 0.5 the game tween reaches 0.25 in half a second; with 0 it stays put.
        Time.timeScale = scale;
        host.Frames(30);
        Assert.Equal(0.5f * scale, game.v, 0.02f);
        Assert.Equal(0.5f, real.v, 0.02f);
    }

    /// <summary>
    /// A delayed call uses real time without being told to. Frame 29 is about 0.483 s and frame 31
    /// about 0.517 s, on either side of the 0.5 s mark.
    /// </summary>
    [Fact]
    public void RealTimeDelayedCallIgnoresTimeScale()
    {
        var host = NewHost();
        bool called = false;
        TweenEngine.DelayedCall(0.5f, () => called = true);
        Time.timeScale = 0f;
        host.Frames(29);
        Assert.False(called);
        host.Frames(2);
        Assert.True(called);
    }

    [Fact]
    public void TweenWhoseTargetIsDestroyedMidwayIsKilled()
    {
        var host = NewHost();
        var o = SceneObject.CreateUI("img");
        var img = o.AddComponent<UIImage>();
        int kills = 0;
        var t = img.DOFade(0f, 1f).OnKill(() => kills++);
        // The fade targets the image component and this one the transform, so the test shows that
        // destroying the object ends tweens held by either.
        var move = o.transform.DOScale(2f, 1f);
        host.Frames(20);
        SceneObject.Destroy(o);
        host.Frame();
        Assert.False(t.IsActive());
        Assert.False(move.IsActive());
        Assert.Equal(1, kills);
        Assert.Equal(0, TweenEngine.TweensOf(img));
        host.Frames(60); // nothing throws
        Assert.Equal(0, TweenEngine.TotalActiveTweens());
    }

    /// <summary>
    /// Losing a target must not kill the whole sequence. One doomed tween is under way at frame 20
    /// and the other has yet to start, so both cases are covered, and OnComplete must still fire
    /// once.
    /// </summary>
    [Fact]
    public void SequencePartWithADestroyedTargetIsSkippedAndTheRestRuns()
    {
        var host = NewHost();
        var doomed = new SceneObject("doomed");
        var keeper = new SceneObject("keeper");
        int done = 0;
        TweenEngine.Sequence()
            .Append(doomed.transform.DOMoveX(5f, 1f))
            .Join(keeper.transform.DOMoveX(5f, 1f))
            .Append(doomed.transform.DOMoveY(5f, 1f))
            .OnComplete(() => done++);
        host.Frames(20);
        SceneObject.Destroy(doomed);
        host.Seconds(2.1f);
        Assert.Equal(5f, keeper.transform.position.X, Tol);
        Assert.Equal(1, done);
    }

    [Fact]
    public void TweenOnAnAlreadyDestroyedTargetDiesQuietly()
    {
        var host = NewHost();
        var o = new SceneObject("gone");
        // The transform is taken while the object is alive, so the tween below is built on a
        // reference that has outlived its object. Building it must not throw, and one frame is
        // enough for it to die.
        var tr = o.transform;
        SceneObject.Destroy(o);
        host.Frame();
        var t = tr.DOMoveX(3f, 1f);
        host.Frame();
        Assert.False(t.IsActive());
    }

    [Fact]
    public void KillAndCompleteByTargetAndId()
    {
        var host = NewHost();
        var o1 = new SceneObject("1"); var o2 = new SceneObject("2"); var o3 = new SceneObject("3");
        o1.transform.DOMoveX(1f, 1f); o1.transform.DOScale(2f, 1f);
        o2.transform.DOMoveX(4f, 1f);
        o3.transform.DOMoveX(1f, 1f);
        var box = new Box();
        box.To(1f, 1f).SetId("intro");
        host.Frames(5);
        Assert.True(TweenEngine.IsTweening(o1.transform));
        Assert.Equal(2, TweenEngine.TweensOf(o1.transform));
        Assert.Equal(1, TweenEngine.TweensOf("intro"));

        // The bulk calls return how many tweens they acted on: here the move and the scale of o1.
        Assert.Equal(2, o1.transform.DOKill());
        Assert.False(TweenEngine.IsTweening(o1.transform));
        Assert.True(TweenEngine.IsTweening(o2.transform));

        Assert.Equal(1, TweenEngine.Complete(o2.transform));
        Assert.Equal(4f, o2.transform.position.X);
        Assert.False(TweenEngine.IsTweening(o2.transform));

        Assert.Equal(1, TweenEngine.Kill("intro"));
        // Only the tween on o3 is left, since o1's were killed, o2's was completed and
        // auto-killed, and the box's went by its id.
        Assert.Equal(1, TweenEngine.TotalActiveTweens());
        Assert.Equal(1, TweenEngine.KillAll());
        Assert.Equal(0, TweenEngine.TotalActiveTweens());
    }

    [Fact]
    public void KillingATargetWithCompleteSetsItsEndValuesAndLeavesOtherTargetsRunning()
    {
        var host = NewHost();
        var a = new SceneObject("a"); var b = new SceneObject("b");
        int completes = 0;
        a.transform.DOMoveX(4f, 1f).OnComplete(() => completes++);
        a.transform.DOScale(3f, 1f);
        b.transform.DOMoveX(4f, 1f);
        host.Frames(10);
        float bx = b.transform.position.X;

        Assert.Equal(2, TweenEngine.Kill(a.transform, complete: true));
        Assert.Equal(4f, a.transform.position.X, Tol);
        Assert.Equal(Vector3.One * 3f, a.transform.localScale);
        Assert.Equal(1, completes);
        Assert.False(TweenEngine.IsTweening(a.transform));
        // An exact match, as no frame has run since bx was read: any change would mean the call
        // also touched b.
        Assert.Equal(bx, b.transform.position.X);
        Assert.True(TweenEngine.IsTweening(b.transform));
    }

    [Fact]
    public void CompleteAllAndKillAllWithComplete()
    {
        var host = NewHost();
        Box a = new(), b = new(), c = new();
        int completes = 0;
        a.To(1f, 1f).OnComplete(() => completes++);
        b.To(2f, 1f).OnComplete(() => completes++);
        c.To(1f, 1f).SetLoops(-1);
        host.Frames(3);
        Assert.Equal(2, TweenEngine.CompleteAll()); // the endless one is left alone
        Assert.Equal((1f, 2f), (a.v, b.v));
        Assert.Equal(2, completes);
        // An endless tween has no end to jump to, yet KillAll still removes and counts it. The
        // completion count stays at the two from before.
        Assert.Equal(1, TweenEngine.KillAll(complete: true));
        Assert.Equal(0, TweenEngine.TotalActiveTweens());
    }

    [Fact]
    public void CapacityGrowsBeyondTheSettingWithOneLogLine()
    {
        var host = NewHost();
        var lines = CaptureLog();
        // Set well below what the loops create: 12 free tweeners plus one inside each of 5
        // sequences make 17, so both limits are passed. Tweeners inside sequences count towards
        // the total too.
        TweenEngine.SetTweensCapacity(4, 2);
        var boxes = new List<Box>();
        for (int i = 0; i < 12; i++) { var b = new Box(); boxes.Add(b); b.To(1f, 0.5f); }
        for (int i = 0; i < 5; i++) TweenEngine.Sequence().Append(new Box().To(1f, 0.5f));
        Assert.Equal(17, TweenEngine.TotalActiveTweeners());
        Assert.Equal(5, TweenEngine.TotalActiveSequences());
        Assert.True(TweenEngine.TweenersCapacity >= 17);
        Assert.True(TweenEngine.SequencesCapacity >= 5);
        // Growth may happen several times and for both kinds, but the log must name it only once.
        Assert.Single(lines, l => l.Contains("capacity"));
        host.Seconds(0.6f);
        Assert.All(boxes, b => Assert.Equal(1f, b.v));
        Assert.Equal(0, TweenEngine.TotalActiveTweens());
    }

    /// <summary>
    /// A dead tween's object is handed out again, so a handle kept after the kill may point at
    /// someone else's tween. Callers should drop handles once a tween has ended.
    /// </summary>
    [Fact]
    public void KilledTweensAreReusedAndOldHandlesGoStale()
    {
        var host = NewHost();
        var a = new Box();
        var first = a.To(1f, 0.1f);
        // Taken while the first tween is alive. The wait has to remember which use of the object
        // it belongs to, or it would start waiting again when the object is reused.
        var wait = first.WaitForCompletion();
        host.Frames(10);
        Assert.False(first.IsActive());
        Assert.False(wait.KeepWaiting);
        var second = new Box().To(1f, 1f);
        Assert.Same(first, second); // pooled
        Assert.False(wait.KeepWaiting); // the old wait does not follow the reused object
    }

    [Fact]
    public void CallbackThatKillsAndAddsTweensMidStep()
    {
        var host = NewHost();
        Box a = new(), b = new(), c = new();
        Tweener tb = null, tc = null;
        int frames = 0;
        // a is created before b and so is stepped first, which lets its fifth update kill b before
        // b's turn in the same frame. tb is still null here, but the closure reads it only when
        // frame 5 runs.
        a.To(1f, 1f).OnUpdate(() =>
        {
            if (++frames != 5) return;
            tb.Kill();                 // later in this frame's list: must not move again
            tc = c.To(1f, 1f).SetEase(Ease.Linear); // added mid-step: starts next frame
        });
        tb = b.To(1f, 1f);
        host.Frames(4);
        float bBefore = b.v;
        host.Frame();
        Assert.Equal(bBefore, b.v);
        Assert.False(tb.IsActive());
        Assert.True(tc.IsActive());
        Assert.Equal(0f, c.v);
        host.Frame();
        // Exactly one frame of movement: c must not be stepped in the frame that created it, nor
        // lose the next one.
        Assert.Equal(1f / 60f, c.v, 1e-4f);
    }

    /// <summary>
    /// The engine is still working on ta while its callback runs. If the kill returned the object
    /// to the pool at once, the new tween could take it over in the middle of that step.
    /// </summary>
    [Fact]
    public void CallbackThatKillsItselfAndCreatesATweenDoesNotGetItsOwnObjectBack()
    {
        var host = NewHost();
        Box a = new(), c = new();
        Tweener ta = null, created = null;
        ta = a.To(1f, 1f).OnUpdate(() =>
        {
            if (created != null) return;
            ta.Kill();
            created = c.To(1f, 1f);
        });
        host.Frame();
        Assert.NotSame(ta, created);
        Assert.True(created.IsActive());
        host.Frames(70);
        Assert.Equal(1f, c.v);
    }

    [Fact]
    public void OnCompleteThatRestartsTheTweenKeepsItAlive()
    {
        var host = NewHost();
        var a = new Box();
        int n = 0;
        Tweener t = null;
        // Auto-kill has to look at the tween after OnComplete has run, since the callback may have
        // set it going again. Two restarts make three runs of 0.25 s, 45 frames or slightly more,
        // so 60 is enough.
        t = a.To(1f, 0.25f).OnComplete(() => { if (++n < 3) t.Restart(); });
        host.Frames(60);
        Assert.Equal(3, n);
        Assert.False(t.IsActive());
    }

    [Fact]
    public void CallbackKillingItsOwnSequenceStopsIt()
    {
        var host = NewHost();
        Box a = new(), b = new();
        // Declared as null first because the lambda captures the variable and reads it only when
        // the callback fires.
        Sequence s = null;
        s = TweenEngine.Sequence().Append(a.To(1f, 0.5f)).AppendCallback(() => s.Kill()).Append(b.To(1f, 0.5f));
        host.Seconds(1.2f);
        Assert.Equal(1f, a.v);
        // The kill comes at 0.5 s, just where b would begin. The sequence must stop there and not
        // go on to its next child in the same step.
        Assert.Equal(0f, b.v);
        Assert.Equal(0, TweenEngine.TotalActiveTweens());
    }

    /// <summary>
    /// The 30 paused frames count for nothing: 15 frames before and 15 after give 0.5 s for both
    /// the value and Elapsed(). OnPlay fires at the first start and again on resuming, hence 2.
    /// </summary>
    [Fact]
    public void PauseAndPlay()
    {
        var host = NewHost();
        var a = new Box();
        int plays = 0;
        var t = a.To(1f, 1f).SetEase(Ease.Linear).OnPlay(() => plays++);
        host.Frames(15);
        t.Pause();
        Assert.False(t.IsPlaying());
        float at = a.v;
        host.Frames(30);
        Assert.Equal(at, a.v);
        t.Play();
        host.Frames(15);
        Assert.Equal(0.5f, a.v, 0.02f);
        Assert.Equal(2, plays);
        Assert.Equal(0.5f, t.Elapsed(), 0.02f);
    }

    sealed class Waiter : SceneComponent
    {
        /// <summary>
        /// Must be set before the component's first frame, because Start runs the coroutine that
        /// reads it.
        /// </summary>
        public Tween tween;
        /// <summary>
        /// Stays at -1 until the wait is over, so a positive value both marks the end and tells
        /// when it came.
        /// </summary>
        public int doneFrame = -1;
        protected override void Start() => StartCoroutine(Run());
        IEnumerator Run()
        {
            yield return tween.WaitForCompletion();
            doneFrame = Time.frameCount;
        }
    }

    [Fact]
    public void CoroutineWaitsForCompletion()
    {
        var host = NewHost();
        var o = new SceneObject("w");
        var w = o.AddComponent<Waiter>();
        w.tween = o.transform.DOMoveX(1f, 0.5f);
        host.Frames(25);
        Assert.Equal(-1, w.doneFrame);
        host.Until(() => w.doneFrame > 0, 60);
        Assert.InRange(w.doneFrame, 31, 32); // the tween ends on frame 30; the task resumes on the next pass
    }

    /// <summary>
    /// Each case is a function, not a ready tween, because xUnit gathers the data before the test
    /// body runs. Objects and tweens have to be made after the test has created its host.
    /// </summary>
    public static IEnumerable<object[]> Shortcuts()
    {
        // name, build(tween under test), read value, expected end
        yield return Case("DOAnchorPos", () =>
        {
            var r = (UIRect)SceneObject.CreateUI("r").transform;
            return (r.DOAnchorPos(new Vector2(10, 20), 1f), () => r.anchoredPosition);
        }, new Vector2(10, 20));
        yield return Case("DOSizeDelta", () =>
        {
            var r = (UIRect)SceneObject.CreateUI("r").transform;
            return (r.DOSizeDelta(new Vector2(300, 50), 1f), () => r.sizeDelta);
        }, new Vector2(300, 50));
        yield return Case("DOFillAmount", () =>
        {
            var i = SceneObject.CreateUI("i").AddComponent<UIImage>();
            // Starts from empty so the tween has a real distance to cover whatever the component's
            // default is.
            i.fillAmount = 0;
            return (i.DOFillAmount(0.8f, 1f), () => i.fillAmount);
        }, 0.8f);
        yield return Case("CanvasGroup.DOFade", () =>
        {
            var g = SceneObject.CreateUI("g").AddComponent<CanvasGroup>();
            return (g.DOFade(0f, 1f), () => g.alpha);
        }, 0f);
        yield return Case("UIText.DOColor", () =>
        {
            var t = SceneObject.CreateUI("t").AddComponent<UIText>();
            return (t.DOColor(Color.red, 1f), () => t.color);
        }, Color.red);
        yield return Case("Material.DOColor(property)", () =>
        {
            var m = new Material();
            return (m.DOColor(Color.blue, "_GradeColor", 1f), () => m.GetColor("_GradeColor"));
        }, Color.blue);
        yield return Case("Material.DOFade", () =>
        {
            var m = new Material();
            return (m.DOFade(0.25f, 1f), () => m.color.a);
        }, 0.25f);
        yield return Case("Camera.DORect", () =>
        {
            var c = new SceneObject("c").AddComponent<Camera>();
            return (c.DORect(new Rect(0, 0.5f, 1, 0.5f), 1f), () => c.rect);
        }, new Rect(0, 0.5f, 1, 0.5f));
        yield return Case("DOLocalMove", () =>
        {
            // The parent sits at x = 10 so that local and world positions differ: local (1, 2, 3)
            // is world (11, 2, 3), and a tween writing the wrong one would fail.
            var p = new SceneObject("p"); p.transform.position = new Vector3(10, 0, 0);
            var k = new SceneObject("k", p.transform);
            return (k.transform.DOLocalMove(new Vector3(1, 2, 3), 1f), () => k.transform.localPosition);
        }, new Vector3(1, 2, 3));
        yield return Case("DORotate", () =>
        {
            var o = new SceneObject("o");
            return (o.transform.DORotate(new Vector3(0, 90, 0), 1f), () => Rotate(o.transform.rotation));
        }, Rotate(Rotations.Euler(0, 90, 0)));
        yield return Case("DOPunchScale returns to start", () =>
        {
            var o = new SceneObject("o");
            return (o.transform.DOPunchScale(new Vector3(0.3f), 1f), () => o.transform.localScale);
        }, Vector3.One);
        yield return Case("DOShakePosition returns to start", () =>
        {
            // A start away from the origin shows that the shake returns to where it began and not
            // to zero.
            var o = new SceneObject("o"); o.transform.localPosition = new Vector3(4, 5, 6);
            return (o.transform.DOShakePosition(1f, 2f), () => o.transform.localPosition);
        }, new Vector3(4, 5, 6));
        yield return Case("DOJump lands on the end", () =>
        {
            var o = new SceneObject("o");
            return (o.transform.DOJump(new Vector3(3, 0, 0), 2f, 2, 1f), () => o.transform.position);
        }, new Vector3(3, 0, 0));
    }

    /// <summary>
    /// Compares rotations by where they point the Z axis, since q and -q are the same rotation but
    /// unequal as numbers. A turn about Z alone would not show up here.
    /// </summary>
    static Vector3 Rotate(Quaternion q) => Vector3.Transform(Vector3.UnitZ, q);

    /// <summary>
    /// The typed parameter makes each lambda the delegate type the theory expects, with the value
    /// read back as a boxed object.
    /// </summary>
    static object[] Case(string name, Func<(Tweener, Func<object>)> build, object expected) => new object[] { name, build, expected };

    [Theory]
    [MemberData(nameof(Shortcuts))]
    public void ShortcutsReachTheirEndAndTargetTheirObject(string name, Func<(Tweener, Func<object>)> build, object expected)
    {
        var host = NewHost();
        var (t, read) = build();
        // The target is read before the tween ends. Each case must build a one-second tween with a
        // single target: it is checked as playing at frame 30 and as gone at frame 65.
        Assert.NotNull(t.target);
        Assert.Equal(1, TweenEngine.TweensOf(t.target));
        host.Frames(30);
        Assert.True(t.IsPlaying(), name);
        host.Frames(35);
        Assert.False(t.IsActive(), name);
        AssertClose(expected, read());
    }

    [Fact]
    public void ShakeMovesAwayMidwayAndRepeatsWithTheSameSeed()
    {
        Vector3 Run()
        {
            // A new host with the same seed for each run, so the random offsets must repeat
            // exactly.
            var host = new HeadlessHost(7);
            var o = new SceneObject("o");
            o.transform.DOShakePosition(1f, 2f);
            host.Frames(20);
            return o.transform.localPosition;
        }
        var first = Run();
        // Rules out an empty pass, as two objects that never moved would also be equal.
        Assert.True(first.Length() > 0.05f);
        Assert.Equal(first, Run());
    }

    [Fact]
    public void RelativeAndRotateBeyond360()
    {
        var host = NewHost();
        var o = new SceneObject("o");
        o.transform.position = new Vector3(3, 0, 0);
        o.transform.DOMoveX(2f, 0.5f).SetRelative();
        var spin = new SceneObject("spin");
        int steps = 0;
        // 360 degrees is the same facing as 0, so a short-way rotation would not move at all. This
        // mode takes the full turn, which puts the object at 180 degrees after half a second.
        spin.transform.DORotate(new Vector3(0, 360, 0), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear).SetLoops(-1).OnStepComplete(() => steps++);
        host.Frames(30);
        Assert.Equal(5f, o.transform.position.X, Tol);
        // half a turn: facing -Z
        Assert.Equal(-1f, Rotate(spin.transform.rotation).Z, 0.02f);
        host.Frames(30);
        Assert.Equal(1, steps);
    }

    static void AssertClose(object expected, object actual)
    {
        // Picks the comparison by the boxed type of the expected value, and the cast fails the
        // test if the shortcut reads back another type. Types without a case, such as Color, have
        // to match exactly.
        switch (expected)
        {
            case float f: Assert.Equal(f, (float)actual, Tol); break;
            case Vector2 v: Assert.True(Vector2.Distance(v, (Vector2)actual) < Tol, $"{v} vs {actual}"); break;
            case Vector3 v: Assert.True(Vector3.Distance(v, (Vector3)actual) < Tol, $"{v} vs {actual}"); break;
            case Rect r:
                var a = (Rect)actual;
                Assert.True(MathF.Abs(r.x - a.x) + MathF.Abs(r.y - a.y) + MathF.Abs(r.width - a.width) + MathF.Abs(r.height - a.height) < Tol, $"{r} vs {a}");
                break;
            default: Assert.Equal(expected, actual); break;
        }
    }

    /// <summary>
    /// Returns the live list, so lines logged later appear in it. Call it before the action whose
    /// message is wanted; Dispose puts the earlier sink back.
    /// </summary>
    static List<string> CaptureLog()
    {
        var lines = new List<string>();
        Log.enabled = true;
        Log.sink = (level, msg) => lines.Add(msg);
        return lines;
    }
}
