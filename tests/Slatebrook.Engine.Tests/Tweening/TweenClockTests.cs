/*
 * Checks which clock a tween follows and what becomes of it when its target is destroyed. The
 * clock tests change Time.timeScale after the tweens are made, so a running tween has to follow
 * the change. The others destroy an object and run at least one frame before looking at its
 * tweens.
 */
using System.Collections;
using System.Numerics;
using Slatebrook.Engine.Tweening;
using Xunit;

namespace Slatebrook.Engine.Tests.Tweening;

/// <summary>Game time and real time, and tweens whose target is destroyed.</summary>
public class TweenClockTests : TweenTestBase
{
    /// <summary>
    /// After half a second the game-time box is at 0.5 * scale, so at 0 it stands still, while
    /// SetUpdate(true) keeps the other at 0.5.
    /// </summary>
    [Theory]
    [InlineData(0.5f)]
    [InlineData(0f)]
    public void GameTimeFollowsTimeScaleRealTimeDoesNot(float scale)
    {
        var host = NewHost();
        Box game = new(), real = new();
        game.To(1f, 1f).SetEase(Ease.Linear);
        real.To(1f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        Time.timeScale = scale;
        host.Frames(30);
        Assert.Equal(0.5f * scale, game.v, 0.02f);
        Assert.Equal(0.5f, real.v, 0.02f);
    }

    /// <summary>
    /// DelayedCall runs on real time with no extra argument. It is due at frame 30, so the checks
    /// at 29 and 31 leave a frame either way.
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
        // One tween targets the component and one the transform; destroying the object must end
        // both.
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
        // At this point the first doomed move is under way and the second has not begun, so both
        // cases are covered.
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
        var tr = o.transform;
        SceneObject.Destroy(o);
        host.Frame();
        // Creating the tween must not throw; it is gone after the next frame.
        var t = tr.DOMoveX(3f, 1f);
        host.Frame();
        Assert.False(t.IsActive());
    }
}
