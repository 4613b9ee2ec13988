/*
 * Checks that a coroutine can wait for a tween, and that the shortcut methods on transforms, UI
 * parts, materials and cameras move the right property to the right end. The shortcut cases are
 * data: each row carries a builder that makes its object and tween, along with a reader for the
 * tweened value. One theory runs a builder inside a fresh host, looks at the tween midway, and
 * compares the value after the end. Separate tests cover seeded shakes, relative moves and turns
 * beyond 360 degrees.
 */
using System.Collections;
using System.Numerics;
using Slatebrook.Engine.Tweening;
using Xunit;

namespace Slatebrook.Engine.Tests.Tweening;

/// <summary>Waiting for a tween from a stepwise task, and the shortcut tweens of each target kind.</summary>
public class TweenShortcutTests : TweenTestBase
{
    sealed class Waiter : SceneComponent
    {
        /// <summary>
        /// Has to be assigned before Start runs, since the coroutine asks it for a wait object in
        /// its first step.
        /// </summary>
        public Tween tween;
        /// <summary>
        /// Stays at -1 until the wait ends, so a test can tell "not yet" from a real frame number.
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
        // 25 frames are about 0.42 s of the 0.5 s move, so the coroutine must still be waiting.
        host.Frames(25);
        Assert.Equal(-1, w.doneFrame);
        host.Until(() => w.doneFrame > 0, 60);
        Assert.InRange(w.doneFrame, 31, 32); // the tween ends on frame 30; the task resumes on the next pass
    }

    /// <summary>
    /// Enumerating the rows only creates delegates. The scene objects and tweens come into being
    /// when the theory calls build, after its host exists.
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
            // Starting from 0 gives the fill a real distance to cover on its way to 0.8.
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
            // Read back by the same property name, so a tween that changed the material's main
            // colour instead would fail.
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
            // The parent stands at x = 10 so that local and world positions differ: a tween
            // writing (1, 2, 3) as a world position would leave the local one at (-9, 2, 3).
            var p = new SceneObject("p"); p.transform.position = new Vector3(10, 0, 0);
            var k = new SceneObject("k", p.transform);
            return (k.transform.DOLocalMove(new Vector3(1, 2, 3), 1f), () => k.transform.localPosition);
        }, new Vector3(1, 2, 3));
        yield return Case("DORotate", () =>
        {
            var o = new SceneObject("o");
            // Compared by the direction the object faces, because a quaternion and its negation
            // are the same rotation but not equal values.
            return (o.transform.DORotate(new Vector3(0, 90, 0), 1f), () => Rotate(o.transform.rotation));
        }, Rotate(Rotations.Euler(0, 90, 0)));
        yield return Case("DOPunchScale returns to start", () =>
        {
            var o = new SceneObject("o");
            // A punch swings around the starting value, so the expected end is the untouched scale
            // of one and not the punch vector.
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
            // Only the landing point is compared; the height of the two hops has to be back at 0
            // by then.
            return (o.transform.DOJump(new Vector3(3, 0, 0), 2f, 2, 1f), () => o.transform.position);
        }, new Vector3(3, 0, 0));
    }

    static Vector3 Rotate(Quaternion q) => Vector3.Transform(Vector3.UnitZ, q);

    static object[] Case(string name, Func<(Tweener, Func<object>)> build, object expected) => new object[] { name, build, expected };

    [Theory]
    [MemberData(nameof(Shortcuts))]
    public void ShortcutsReachTheirEndAndTargetTheirObject(string name, Func<(Tweener, Func<object>)> build, object expected)
    {
        var host = NewHost();
        var (t, read) = build();
        Assert.NotNull(t.target);
        // Looks the tween up by its target, which proves the shortcut registered the object that
        // callers would use to find or kill it.
        Assert.Equal(1, TweenEngine.TweensOf(t.target));
        // Half of the one-second tween. The 35 frames that follow bring the total to 65, past the
        // end at 60.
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
            // Both runs build a host with seed 7, which puts the random source back to the same
            // start.
            var host = new HeadlessHost(7);
            var o = new SceneObject("o");
            o.transform.DOShakePosition(1f, 2f);
            host.Frames(20);
            return o.transform.localPosition;
        }
        var first = Run();
        Assert.True(first.Length() > 0.05f);
        // Exact equality without tolerance: the same seed and the same 20 frames must give the
        // same offset to the last bit.
        Assert.Equal(first, Run());
    }

    [Fact]
    public void RelativeAndRotateBeyond360()
    {
        var host = NewHost();
        var o = new SceneObject("o");
        o.transform.position = new Vector3(3, 0, 0);
        // Relative to the start at 3, the move ends at 3 + 2 = 5; an absolute move would end at 2.
        o.transform.DOMoveX(2f, 0.5f).SetRelative();
        var spin = new SceneObject("spin");
        int steps = 0;
        // FastBeyond360 keeps the full 360 degrees, where a shortest-path turn would have nothing
        // to do. The loop count of -1 repeats without end.
        spin.transform.DORotate(new Vector3(0, 360, 0), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear).SetLoops(-1).OnStepComplete(() => steps++);
        host.Frames(30);
        Assert.Equal(5f, o.transform.position.X, Tol);
        // half a turn: facing -Z
        Assert.Equal(-1f, Rotate(spin.transform.rotation).Z, 0.02f);
        // Frame 60 completes the first turn, so the step callback has run once although the tween
        // goes on.
        host.Frames(30);
        Assert.Equal(1, steps);
    }
}
