/*
 * Checks where a sequence puts its parts in time and how it drives them once it runs. Each test
 * builds a sequence, steps the host at 60 frames to the second and compares the parts' values with
 * their places on the timeline. Append and AppendInterval add at the end, Join starts with the
 * part appended before it, Insert takes an absolute time, and the Prepend calls push what is there
 * later. All building comes before the first frame, since a started sequence refuses changes.
 */
using System.Collections;
using System.Numerics;
using Slatebrook.Engine.Tweening;
using Xunit;

namespace Slatebrook.Engine.Tests.Tweening;

/// <summary>Sequences: placement, nesting, locking, yoyo and restart loops.</summary>
public class SequenceTests : TweenTestBase
{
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
        // Join and Insert add nothing to the length as both end within it: 1 + 0.5 + 1 = 2.5.
        Assert.Equal(2.5f, s.Duration(), 1e-5f);

        // At 0.5 s d is half done, having started at 0.25 with a length of 0.5.
        host.Frames(30); // 0.5 s
        Assert.Equal(0.5f, a.v, 0.02f);
        Assert.Equal(1f, b.v, 0.02f);
        Assert.Equal(0.5f, d.v, 0.02f);
        Assert.Equal(0f, c.v);
        host.Frames(60); // 1.5 s
        Assert.Equal(1f, a.v);
        Assert.Equal(1f, d.v);
        // The time falls right on c's start, so rounding may already have moved it a little; hence
        // the tolerance.
        Assert.Equal(0f, c.v, 0.02f);
        host.Frames(30); // 2.0 s
        Assert.Equal(0.5f, c.v, 0.02f);
        host.Frames(35);
        Assert.Equal(1f, c.v);
        Assert.False(s.IsActive());

        Assert.Equal(new[] { "start", "mid", "end" }, fired.Select(f => f.name));
        Assert.Equal(1, fired[0].frame);
        // 1.25 s and 2.5 s are frames 75 and 150; one more is allowed for rounding in the summed
        // time.
        Assert.InRange(fired[1].frame, 75, 76);
        Assert.InRange(fired[2].frame, 150, 151);
    }

    /// <summary>
    /// Prepending b moves a to 0.5 .. 1.5, and the interval then moves b to 0.5 .. 1 and a to 1 ..
    /// 2.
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
    /// Were the start taken when the sequence is built, the second move would end at 0 + 2 = 2
    /// instead of 5 + 2 = 7.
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
        // One frame is enough to start the sequence and so lock it.
        host.Frame();
        var late = b.To(1f, 1f);
        s.Append(late);
        Assert.Equal(1f, s.Duration(), 1e-5f);
        Assert.Contains(lines, l => l.Contains("cannot change once it has started"));
        Assert.False(late.IsSequenced);
        host.Seconds(1.1f);
        Assert.Equal(1f, b.v); // the refused tween still ran on its own
    }

    /// <summary>
    /// The callback sits at 0.5 s of the timeline, so it is passed at 0.5 s going out and at 1.5 s
    /// coming back. Each direction counts as one step.
    /// </summary>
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

    /// <summary>
    /// b reached 1 in the first loop, so reading 0 in the second shows that it was rewound and not
    /// just left alone.
    /// </summary>
    [Fact]
    public void RestartLoopsOfASequenceRewindItsChildren()
    {
        var host = NewHost();
        Box a = new(), b = new();
        int starts = 0;
        // The callback stands at the end of the timeline, so starts counts finished loops: 1 after
        // 1.25 s and 3 after all.
        TweenEngine.Sequence()
            .Append(a.To(1f, 0.5f).SetEase(Ease.Linear))
            .Append(b.To(1f, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => starts++)
            .SetLoops(3);
        host.Frames(75); // 1.25 s: loop 2, a at half
        Assert.Equal(0.5f, a.v, 0.02f);
        Assert.Equal(0f, b.v);
        Assert.Equal(1, starts);
        host.Frames(110);
        Assert.Equal(1f, a.v);
        Assert.Equal(1f, b.v);
        Assert.Equal(3, starts);
    }

    /// <summary>
    /// The inner sequence lasts 1 s, its closing interval included, and b takes 0.5 s of delay plus
    /// 0.5 s of movement. That makes 2 s, with b moving from 1.5 s on.
    /// </summary>
    [Fact]
    public void NestedSequencesAndDelaysInsideSequences()
    {
        var host = NewHost();
        Box a = new(), b = new();
        var inner = TweenEngine.Sequence().Append(a.To(1f, 0.5f).SetEase(Ease.Linear)).AppendInterval(0.5f);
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
        Assert.Equal(0, TweenEngine.TotalActiveTweens());
    }
}
