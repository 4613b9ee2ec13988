/*
 * Checks the easing curves, both directly through Easing.Evaluate and through tweens run on a test
 * host. The direct tests need no host, as a curve depends only on its time and overshoot. The
 * tests with a host step it at 60 frames to the second, so a one-second tween has reached time 0.7
 * after 42 frames.
 */
using System.Collections;
using System.Numerics;
using Slatebrook.Engine.Tweening;
using Xunit;

namespace Slatebrook.Engine.Tests.Tweening;

/// <summary>Easing: the default, every curve's ends and values, adjustable overshoot.</summary>
public class EaseTests : TweenTestBase
{
    [Fact]
    public void DefaultEaseIsOutQuad_AtHalfTimeValueIsThreeQuarters()
    {
        var host = NewHost();
        var b = new Box();
        b.To(1f, 1f);
        host.Frames(30);
        Assert.Equal(0.75f, b.v, Tol);
    }

    public static IEnumerable<object[]> AllEases() =>
        Enum.GetValues<Ease>().Select(e => new object[] { e });

    /// <summary>
    /// The cases come from the enum, so a new Ease member is tested without an edit here. The
    /// middle is only required to be a number, since a curve may leave 0 to 1: InBack is about
    /// -0.088 there.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllEases))]
    public void EveryEaseStartsAtZeroAndEndsAtOne(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 1e-5f);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 1e-5f);
        float mid = Easing.Evaluate(ease, 0.5f);
        Assert.False(float.IsNaN(mid));
    }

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

    /// <summary>
    /// At 0.7 the usual back curve gives about 1.16 with overshoot 3 and 1.08 with the default, so
    /// a lost argument would show.
    /// </summary>
    [Fact]
    public void OutBackOvershootIsAdjustable()
    {
        var host = NewHost();
        var b = new Box();
        b.To(1f, 1f).SetEase(Ease.OutBack, 3f);
        host.Frames(42);
        Assert.Equal(Easing.Evaluate(Ease.OutBack, 0.7f, 3f), b.v, 0.01f);
        Assert.True(b.v > Easing.Evaluate(Ease.OutBack, 0.7f) && b.v > 1f);
    }
}
