/*
 * Checks the ways to end a tween early: Kill stops it where it is, Complete moves it to its end
 * value, and Kill with complete does both. The tests start tweens, run a few frames so that they
 * are under way, end them through the tween itself or through TweenEngine, then look at values,
 * callback counts and what is still active. TweenEngine's active tweens are shared state, so the
 * exact totals hold only if none is left over from before.
 */
using System.Collections;
using System.Numerics;
using Slatebrook.Engine.Tweening;
using Xunit;

namespace Slatebrook.Engine.Tests.Tweening;

/// <summary>Killing and completing tweens: one, by target or id, and all.</summary>
public class KillCompleteTests : TweenTestBase
{
    /// <summary>
    /// After 20 frames the default ease has the value near 5.6, well away from both ends, so a stop
    /// and a jump to 10 can't be confused. OnKill fires once in both cases, OnComplete only when
    /// completing.
    /// </summary>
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
        float mid = b.v;
        Assert.InRange(mid, 1f, 9f);
        t.Kill(complete);
        Assert.False(t.IsActive());
        Assert.Equal(complete ? 10f : mid, b.v);
        Assert.Equal(complete ? 1 : 0, completes);
        Assert.Equal(1, kills);
        // Further frames must not move the value once the tween is dead.
        host.Frames(10);
        Assert.Equal(complete ? 10f : mid, b.v);
    }

    [Fact]
    public void CompleteJumpsToTheEndFiresOnCompleteAndAutoKillApplies()
    {
        var host = NewHost();
        Box a = new(), b = new();
        int ca = 0, cb = 0;
        // Complete skips the loops still to come and fires OnComplete once, not once a loop.
        var ta = a.To(5f, 1f).SetLoops(3).OnComplete(() => ca++);
        var tb = b.To(5f, 1f).SetAutoKill(false).OnComplete(() => cb++);
        host.Frames(5);
        ta.Complete();
        tb.Complete();
        Assert.Equal(5f, a.v); Assert.Equal(5f, b.v);
        Assert.Equal(1, ca); Assert.Equal(1, cb);
        Assert.False(ta.IsActive());
        Assert.True(tb.IsActive());
        Assert.True(tb.IsComplete());
        Assert.False(tb.IsPlaying());
        // Restart works here because the tween without auto-kill outlived its completion. It goes
        // back to 0 at once, and half a second of the default ease then gives 5 * 0.75 = 3.75.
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
        // Only 1/6 s in, b has not had its turn (1 to 2 s), yet Complete must still bring it to 2.
        // The callback at 1.5 s lies in the stretch jumped over.
        host.Frames(10);
        s.Complete();
        Assert.Equal(1f, a.v); Assert.Equal(2f, b.v);
        Assert.Equal(1, done);
        Assert.Equal(0, mid); // Complete() skips the callbacks on the way; Complete(true) fires them
        Assert.False(s.IsActive());
        Assert.Equal(0, TweenEngine.TotalActiveTweens());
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
        // An id is looked up by the same calls as a target, so TweensOf and Kill take "intro" as
        // they take a transform.
        box.To(1f, 1f).SetId("intro");
        host.Frames(5);
        Assert.True(TweenEngine.IsTweening(o1.transform));
        Assert.Equal(2, TweenEngine.TweensOf(o1.transform));
        Assert.Equal(1, TweenEngine.TweensOf("intro"));

        Assert.Equal(2, o1.transform.DOKill());
        Assert.False(TweenEngine.IsTweening(o1.transform));
        Assert.True(TweenEngine.IsTweening(o2.transform));

        // Complete returns how many tweens it completed, and auto-kill then removes them.
        Assert.Equal(1, TweenEngine.Complete(o2.transform));
        Assert.Equal(4f, o2.transform.position.X);
        Assert.False(TweenEngine.IsTweening(o2.transform));

        Assert.Equal(1, TweenEngine.Kill("intro"));
        // Of the five tweens two went by DOKill, one by Complete and one by id, which leaves the
        // move of o3.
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
        // No frame runs between this reading and the check below, so any change in b could come
        // only from the Kill call.
        float bx = b.transform.position.X;

        Assert.Equal(2, TweenEngine.Kill(a.transform, complete: true));
        Assert.Equal(4f, a.transform.position.X, Tol);
        Assert.Equal(Vector3.One * 3f, a.transform.localScale);
        Assert.Equal(1, completes);
        Assert.False(TweenEngine.IsTweening(a.transform));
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
        // An endless tween has no end to complete to, but it is still killed and counted.
        Assert.Equal(1, TweenEngine.KillAll(complete: true));
        Assert.Equal(0, TweenEngine.TotalActiveTweens());
    }
}
