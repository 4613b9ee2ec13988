/*
 * Checks how From, SetDelay and SetLoops change the course of a tween. Each test sets up a tween,
 * steps the host by frames (60 to the second) or seconds, and reads the value and the callback
 * counts. Linear easing is used where a value is read midway, so that it equals the share of time
 * gone.
 */
using System.Collections;
using System.Numerics;
using Slatebrook.Engine.Tweening;
using Xunit;

namespace Slatebrook.Engine.Tests.Tweening;

/// <summary>"From" tweens, delays and loops.</summary>
public class FromDelayLoopTests : TweenTestBase
{
    /// <summary>
    /// From makes the given 7 the start and the rotation held at the call, 315, the end.
    /// </summary>
    [Fact]
    public void FromRotationTurnsTheShortWay()
    {
        var host = NewHost();
        var o = new SceneObject("r");
        o.transform.localEulerAngles = new Vector3(0, 0, 315);
        o.transform.DOLocalRotate(new Vector3(0, 0, 7), 1f).SetEase(Ease.Linear).From();
        host.Frames(30);
        // Halfway from 7 to -45 the short way is -19 (341), not 161.
        var z = o.transform.localEulerAngles.Z;
        Assert.Equal(341f, z, 0.5f);
    }

    /// <summary>
    /// From(true) takes the 5 as an offset from the current position: the move starts at 2 + 5 = 7
    /// and ends at 2.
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
        o.transform.DOMoveX(5f, 1f).From(true);
        Assert.Equal(7f, o.transform.position.X, Tol);
        host.Seconds(1.05f);
        Assert.Equal(2f, o.transform.position.X, Tol);
    }

    /// <summary>
    /// If the start value waited for the delay, the box would show 10 for a second and then jump to
    /// 3.
    /// </summary>
    [Fact]
    public void FromWithDelayStillAppliesAtOnce()
    {
        var host = NewHost();
        var b = new Box { v = 10 };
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
        host.Frames(15);
        Assert.Equal(0f, b.v);
        Assert.Equal(0, starts);
        host.Frames(45); // 1 s in, 0.5 s past the delay
        Assert.Equal(0.5f, b.v, 0.02f);
        Assert.Equal(1, starts);
        host.Frames(40);
        Assert.Equal(1f, b.v);
        Assert.Equal(1, starts);
    }

    /// <summary>
    /// 75 frames are 1.25 s, a quarter into the second loop: Restart gives 0.25, Yoyo 1 - 0.25 and
    /// Incremental 1 + 0.25. 130 frames are past the end at 2 s.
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
        // Without auto-kill the finished tween stays, so IsComplete can still be asked of it.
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
        // 10.25 s is 20 loops of 0.5 s and half of another; stopping mid-loop keeps rounding from
        // changing the step count.
        host.Frames(60 * 10 + 15);
        Assert.True(t.IsActive());
        Assert.True(t.IsPlaying());
        Assert.Equal(20, steps);
        Assert.Equal(0.5f, b.v, 0.02f);
        Assert.True(float.IsPositiveInfinity(t.Duration()));
        t.Complete(); // no effect on endless tweens
        Assert.True(t.IsActive());
    }
}
