/*
 * Checks how UI elements answer presses, shine and fade over simulated frames: the click, hold and
 * pulse modes of UIClickFeedbackController, the wrapping ButtonHighlight and the delayed
 * UIComponentsFade. NewControl builds the button for the three modes, while the last two tests set
 * up their own objects. Pointer handlers are called directly with null event data, and the host's
 * frames then carry the animation on.
 */
using System.Numerics;
using Slatebrook.Engine;
using Slatebrook.Engine.Tweening;
using Xunit;
using Slatebrook.Game.UI.Feedback;
using Slatebrook.Game.UI.Transitions;

namespace Slatebrook.Game.Tests.UIFx;

public class FeedbackTests
{
    /// <summary>
    /// Both flags off gives click mode, hold gives hold mode and ping gives the pulse. The object
    /// stays inactive until settings, flags and natural scale are set, since the pulse starts on
    /// enabling and would otherwise run without them.
    /// </summary>
    static UIClickFeedbackController NewControl(bool ping, bool hold)
    {
        var o = SceneObject.CreateUI("Button");
        o.SetActive(false);
        var c = o.AddComponent<UIClickFeedbackController>();
        c.settings = new UIClickFeedbackSettings { pingScaleMultiply = 1.2f };
        c.pingScale = ping; c.hold = hold; c.naturalScale = Vector3.One;
        o.SetActive(true);
        return c;
    }

    [Fact]
    public void ClickModeRestartsTheBounceOnEveryPressAndEndsAtOne()
    {
        var host = new HeadlessHost();
        var c = NewControl(false, false);
        int downs = 0;
        c.onPointerDown.AddListener(() => downs++);
        for (int i = 0; i < 3; i++) { c.OnPointerDown(null); host.Frames(4); Assert.True(c.transform.localScale.X > 1f); }
        host.Seconds(0.5f);
        Assert.Equal(3, downs);
        Assert.Equal(1f, c.transform.localScale.X, 4);
        // A finished bounce is kept and replayed by the next press.
        c.OnPointerDown(null);
        host.Frames(4);
        Assert.True(c.transform.localScale.X > 1f);
        host.Seconds(0.5f);
        Assert.Equal(1f, c.transform.localScale.X, 4);
        // A kill-all (scene start) drops the kept bounce; the next press builds a fresh one.
        TweenEngine.KillAll();
        c.OnPointerDown(null);
        host.Frames(6);
        Assert.True(c.transform.localScale.X > 1f);
    }

    [Fact]
    public void HoldModeStaysSwollenUntilRelease()
    {
        var host = new HeadlessHost();
        var c = NewControl(false, true);
        c.OnPointerDown(null);
        host.Seconds(2f);
        // Still swollen after 2 s, so time alone does not end it. The 1.1 is not the multiplier of
        // 1.2 set in NewControl, which belongs to the pulse.
        Assert.Equal(1.1f, c.transform.localScale.X, 4);
        c.OnPointerUp(null);
        host.Seconds(0.3f);
        Assert.Equal(1f, c.transform.localScale.X, 4);
    }

    [Fact]
    public void PulseModeSwellsOnItsOwnAndPressesOnlyFireEvents()
    {
        var host = new HeadlessHost();
        var c = NewControl(true, false);
        int ups = 0;
        c.onPointerUp.AddListener(() => ups++);
        host.Seconds(0.35f);
        Assert.Equal(1f, c.transform.localScale.X, 4); // 0.4 s start delay
        // 1.4 s in all, so the pulse has had a second to grow after its delay.
        host.Seconds(1.05f);
        var before = c.transform.localScale;
        Assert.True(before.X > 1.15f);
        c.OnPointerDown(null); c.OnPointerUp(null);
        Assert.Equal(before, c.transform.localScale);
        Assert.Equal(1, ups);
        // Re-enabling restarts the pulse from its beginning, after the delay again.
        c.sceneObject.SetActive(false);
        c.sceneObject.SetActive(true);
        host.Seconds(0.3f);
        Assert.Equal(1f, c.transform.localScale.X, 2);
    }

    [Fact]
    public void ButtonHighlightWrapsOnTheFirstFramePastTheEdge()
    {
        var host = new HeadlessHost();
        var o = SceneObject.CreateUI("Shine");
        var h = o.AddComponent<ButtonHighlight>();
        h.w = 500; h.speed = 1000;
        host.Frame();
        Assert.InRange(o.transform.localPosition.X, -500f, -480f);
        host.Frames(58);
        Assert.InRange(o.transform.localPosition.X, 450f, 500f); // about a second from edge to edge
        float last = o.transform.localPosition.X;
        // The second operand stores the new position and is itself false, so the wait ends only on
        // a frame where x has dropped. From about 483, at 16.7 a frame, the edge at 500 is passed
        // well within the limit of 5 frames.
        Assert.True(host.Until(() => o.transform.localPosition.X < last || (last = o.transform.localPosition.X) > 1e9f, 5));
        Assert.Equal(-500f, o.transform.localPosition.X); // jumps to -w, not -w plus the overshoot
    }

    [Fact]
    public void CanvasGroupFadeWaitsForItsDelayAndFadeOutFiresOnce()
    {
        var host = new HeadlessHost();
        var o = SceneObject.CreateUI("Toast");
        o.SetActive(false);
        var g = o.AddComponent<CanvasGroup>();
        var f = o.AddComponent<UIComponentsFade>();
        f.delay = 1f;
        int done = 0;
        f.onBehaviourFinished.AddListener(() => done++);
        o.SetActive(true);
        Assert.Equal(0f, g.alpha);
        host.Seconds(0.95f);
        Assert.Equal(0f, g.alpha);
        host.Seconds(0.6f);
        Assert.Equal(1f, g.alpha, 4);
        f.FadeOut();
        // The fade-out takes longer than 0.45 s and no more than 0.95 s, and the event marks its
        // end.
        host.Seconds(0.45f);
        Assert.Equal(0, done);
        host.Seconds(0.5f);
        Assert.Equal(1, done);
        Assert.Equal(0f, g.alpha);
    }
}
