/*
 * Puts a CanvasScreen under a CanvasScreenTransitionController and checks showing, hiding and
 * fading over simulated time. Fixture builds the objects and counts the events fired before each
 * fade; Enter brings a fixture to one of five starting states, and StateTable applies Open or
 * Close to each of them. The remaining tests cover delays, interrupted transitions, screens
 * without groups and the choice of graphics that fade. Timing rests on a transition of 0.4 s, so a
 * wait of 0.5 s outlasts it.
 */
using System.Numerics;
using Slatebrook.Engine;
using Xunit;
using Slatebrook.Game.UI.Screens;
using Slatebrook.Game.UI.Transitions;

namespace Slatebrook.Game.Tests.UIFx;

public class ScreenTests
{
    /// <summary>A controller with one screen whose single group is a panel holding an image and a text.</summary>
    sealed class Fixture
    {
        public readonly HeadlessHost host = new();
        public readonly CanvasScreenTransitionController controller;
        public readonly CanvasScreen screen;
        public readonly UIRect panel;
        public readonly UIImage image;
        public readonly UIText text;
        public int fadeIns, fadeOuts;

        public Fixture(bool withGroups = true)
        {
            var root = SceneObject.CreateUI("UI");
            root.AddComponent<Canvas>();
            var screenObj = SceneObject.CreateUI("Screen", root.transform);
            screen = screenObj.AddComponent<CanvasScreen>();
            screenObj.AddComponent<BeforeCanvasScreenFadeInEvent>().serializedEvent.AddListener(() => fadeIns++);
            screenObj.AddComponent<BeforeCanvasScreenFadeOutEvent>().serializedEvent.AddListener(() => fadeOuts++);
            var panelObj = SceneObject.CreateUI("Panel", screenObj.transform);
            panel = (UIRect)panelObj.transform;
            image = panelObj.AddComponent<UIImage>();
            var label = SceneObject.CreateUI("Label", panel);
            text = label.AddComponent<UIText>();
            // An alpha other than 1 shows whether a fade returns to the graphic's own value or
            // just to opaque.
            text.color = new Color(0.1f, 0.2f, 0.3f, 0.5f);
            if (withGroups) screen.rectTransformGroups = new[] { new RectTransformGroup(panel) };
            // Added last, because the controller hides the screen when it is created, so the
            // screen has to exist by then.
            controller = root.AddComponent<CanvasScreenTransitionController>();
        }

        public bool Active => screen.sceneObject.activeSelf;
    }

    public enum State { Closed, Open, Closing, HiddenWhileOpened, ShownWithoutOpening }

    /// <summary>
    /// Zeroing the counters at the end leaves only the events of the operation under test. Closing
    /// is caught 0.1 s into its 0.4 s, and HiddenWhileOpened uses the immediate CloseAll, which
    /// hides the screen while IsOpening stays true.
    /// </summary>
    static void Enter(Fixture f, State s)
    {
        switch (s)
        {
            case State.Closed: break; // the controller hid it when created
            case State.Open: f.screen.Open(); f.host.Seconds(0.5f); break;
            case State.Closing: f.screen.Open(); f.host.Seconds(0.5f); f.screen.Close(); f.host.Seconds(0.1f); break;
            case State.HiddenWhileOpened: f.screen.Open(); f.host.Seconds(0.5f); f.controller.CloseAll(true); break;
            // Active without a call to Open, so a later Open still fires its event and fades in.
            case State.ShownWithoutOpening: f.screen.sceneObject.SetActive(true); break;
        }
        f.fadeIns = f.fadeOuts = 0;
    }

    // state, operation, before-fade-in fired, before-fade-out fired, isOpening and active 0.5 s later.
    public static TheoryData<State, bool, int, int, bool, bool> Table => new()
    {
        { State.Closed, true, 1, 0, true, true },
        { State.Closed, false, 0, 0, false, false },
        { State.Open, true, 0, 0, true, true },
        { State.Open, false, 0, 1, false, false },
        { State.Closing, true, 1, 0, true, true },
        { State.Closing, false, 0, 1, false, false },
        { State.HiddenWhileOpened, true, 1, 0, true, true },
        { State.HiddenWhileOpened, false, 0, 1, false, false },
        { State.ShownWithoutOpening, true, 1, 0, true, true },
        { State.ShownWithoutOpening, false, 0, 1, false, false },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void StateTable(State state, bool open, int fadeIns, int fadeOuts, bool isOpeningAfter, bool activeAfter)
    {
        var f = new Fixture();
        Enter(f, state);
        // When no fade-in fires, visibility must not change in the call itself, whether the screen
        // was shown or hidden.
        bool activeBefore = f.Active;
        if (open) f.screen.Open(); else f.screen.Close();

        Assert.Equal((fadeIns, fadeOuts), (f.fadeIns, f.fadeOuts));
        // Opening shows at once, from scale 0; closing keeps it visible until the 0.4 s are over.
        if (fadeIns == 1) Assert.True(f.Active && f.panel.localScale == Vector3.Zero && f.image.color.a == 0f);
        else Assert.Equal(activeBefore, f.Active);

        f.host.Seconds(0.5f);
        Assert.Equal(isOpeningAfter, f.screen.IsOpening);
        Assert.Equal(activeAfter, f.Active);
        if (activeAfter)
        {
            Assert.Equal(Vector3.One, f.panel.localScale);
            Assert.Equal(1f, f.image.color.a, 3);
            Assert.Equal(0.5f, f.text.color.a, 3);
        }
    }

    [Fact]
    public void SecondCloseWithinTransitionFiresAgainAndScreenHidesOnTimeFromTheFirst()
    {
        var f = new Fixture();
        Enter(f, State.Open);
        // Hiding is due 0.4 s after this moment. If the second close at 0.2 s restarted the count,
        // the screen would vanish at 0.6 s and miss the range below.
        float closedAt = Time.time;
        f.screen.Close();
        f.host.Seconds(0.2f);
        f.screen.Close();
        Assert.Equal(2, f.fadeOuts);
        Assert.True(f.host.Until(() => !f.Active, 60));
        Assert.InRange(Time.time - closedAt, 0.39f, 0.41f);
    }

    [Fact]
    public void OpenWithZeroDelayRunsOnTheNextFrameNotInTheCall()
    {
        var f = new Fixture();
        f.host.Frame();
        f.screen.Open(0f);
        // A delay of 0 is still a scheduled call, unlike Open without an argument, which shows the
        // screen before it returns.
        Assert.False(f.Active);
        Assert.Equal(0, f.fadeIns);
        f.host.Frame();
        Assert.True(f.Active);
        Assert.Equal(1, f.fadeIns);
    }

    [Fact]
    public void TwoDelayedOpensScheduleTwoCallsButTheSecondFindsItOpen()
    {
        var f = new Fixture();
        f.screen.Open(0.1f);
        f.screen.Open(0.2f);
        // Both calls have come due by 0.3 s; the one at 0.2 s finds the screen already opening and
        // fires nothing.
        f.host.Seconds(0.3f);
        Assert.True(f.Active);
        Assert.Equal(1, f.fadeIns);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.2f)]
    public void CloseThenOpenRestoresDefaultScalesAndAlphas(float gap)
    {
        var f = new Fixture();
        // Set after the controller exists and before the first Open, so the default scale must be
        // read no earlier than this.
        f.panel.localScale = new Vector3(1.2f, 0.8f, 1f);
        f.screen.Open();
        f.host.Seconds(0.5f);
        f.screen.Close();
        // With no gap the reopening comes in the same frame as the close; with 0.2 s it catches
        // the panel in the middle of closing. Neither may turn a half-shrunk scale or half-faded
        // alpha into the new default.
        if (gap > 0) f.host.Seconds(gap);
        f.screen.Open();
        f.host.Seconds(0.6f);
        Assert.True(f.Active);
        Assert.True(Vector3.Distance(new Vector3(1.2f, 0.8f, 1f), f.panel.localScale) < 1e-3f, f.panel.localScale.ToString());
        Assert.Equal(1f, f.image.color.a, 3);
        Assert.Equal(0.5f, f.text.color.a, 3);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.5f), f.text.color); // only alpha is ever touched
    }

    [Fact]
    public void ScreenWithoutGroupsStillFiresAndHidesAfterTheTransitionTime()
    {
        var f = new Fixture(withGroups: false);
        f.screen.Open();
        Assert.True(f.Active);
        // No group holds the panel, so its scale is left alone; the 0.4 s wait before hiding
        // applies all the same.
        Assert.Equal(Vector3.One, f.panel.localScale);
        f.screen.Close();
        f.host.Seconds(0.3f);
        Assert.True(f.Active);
        f.host.Seconds(0.15f);
        Assert.False(f.Active);
        Assert.Equal((1, 1), (f.fadeIns, f.fadeOuts));
    }

    [Fact]
    public void CloseAllImmediatelyReachesOnlyDirectChildrenSilently()
    {
        var f = new Fixture();
        // Sits under the panel, not directly under the controller, and is created after it, so
        // neither the hiding at creation nor CloseAll touches it.
        var nested = SceneObject.CreateUI("Nested", f.panel).AddComponent<CanvasScreen>();
        f.screen.Open();
        f.host.Seconds(0.5f);
        f.controller.CloseAll(true);
        Assert.False(f.Active);
        Assert.True(f.screen.IsOpening);
        Assert.True(nested.sceneObject.activeSelf);
        Assert.Equal(0, f.fadeOuts);
    }

    [Fact]
    public void InactiveImageUnderTheFirstRectIsCollectedAndFaded()
    {
        var f = new Fixture();
        var hiddenObj = SceneObject.CreateUI("Hidden", f.panel);
        var hidden = hiddenObj.AddComponent<UIImage>();
        hidden.color = new Color(1, 0, 0, 0.8f);
        hiddenObj.SetActive(false);
        // A second rect of the group scales, but its graphics lie outside the first rect and do not fade.
        var other = SceneObject.CreateUI("Other", f.screen.transform);
        var otherImage = other.AddComponent<UIImage>();
        f.screen.rectTransformGroups = new[] { new RectTransformGroup(f.panel, (UIRect)other.transform) };

        f.screen.Open();
        var group = f.screen.TransitionGroups[0];
        Assert.Contains(hidden, group.images);
        Assert.DoesNotContain(otherImage, group.images);
        Assert.Equal(0f, hidden.color.a);
        Assert.Equal(1f, otherImage.color.a);
        Assert.Equal(Vector3.Zero, other.transform.localScale);
        f.host.Seconds(0.5f);
        // The inactive image gets back its own 0.8, not 1, so its alpha was recorded although it
        // was never shown.
        Assert.Equal(0.8f, hidden.color.a, 3);
    }
}
