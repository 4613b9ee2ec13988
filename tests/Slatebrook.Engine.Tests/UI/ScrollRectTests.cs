/*
 * Drives a ScrollRect with injected pointer and wheel input and checks where its content comes to
 * rest. xUnit creates the class anew for each test case, so the constructor's scene always starts
 * at the top with inertia off, and tests switch on inertia or elastic movement themselves. The
 * content is 900 taller than the view: anchoredPosition.Y runs from 0 at the top to 900 at the
 * bottom while verticalNormalizedPosition runs from 1 to 0. Injected input takes effect when the
 * host runs a frame, so a frame separates input from assertion.
 */
using System.Numerics;
using Slatebrook.Engine;
using Xunit;
using static Slatebrook.Engine.Tests.UI.UIFixture;

namespace Slatebrook.Engine.Tests.UI;

public class ScrollRectTests
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists before the first
    /// scene object is created.
    /// </summary>
    readonly HeadlessHost host = new();
    readonly ScrollRect scroll;
    readonly UIRect content;
    readonly List<string> log = new();
    readonly List<Vector2> values = new();

    // A 400×600 viewport at (540, 960) holding a 400×1500 list whose pivot is its top; a button sits near the top.
    public ScrollRectTests()
    {
        var c = Canvas();
        var view = Box("View", c, new(540, 960), new(400, 600));
        var co = SceneObject.CreateUI("Content", view.transform);
        content = (UIRect)co.transform;
        // The anchors stretch the content across the view's width and tie it to the top edge. With
        // the pivot at the top as well, anchoredPosition.Y is simply how far the list has been
        // pushed up.
        content.anchorMin = new(0, 1); content.anchorMax = new(1, 1); content.pivot = new(0.5f, 1);
        content.sizeDelta = new(0, 1500);
        content.anchoredPosition = Vector2.Zero;
        var item = Box("Item", co, new(200, 1500 - 100), new(300, 100));
        AddButton(item, log);
        scroll = view.AddComponent<ScrollRect>();
        scroll.content = content;
        // Without inertia the content stops with the finger, which lets the drag tests expect
        // exact positions.
        scroll.inertia = false;
        scroll.onValueChanged.AddListener(values.Add);
        host.Frame();
    }

    /// <summary>
    /// The view's top edge is 960 + 300 = 1260 and the item's centre lies 100 below it, at 1160.
    /// </summary>
    static readonly Vector2 ItemAt = new(540, 960 + 300 - 100);

    [Fact]
    public void StartsAtTheTopAndClampsBothEnds()
    {
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);
        // Pull down from the top: clamped, nothing moves.
        Gesture(host, ItemAt, ItemAt + new Vector2(0, -100));
        Assert.Equal(0f, content.anchoredPosition.Y, 3);
        // Push up by 2000: stops once the bottom of the list meets the bottom of the view (900 up).
        Gesture(host, new(540, 700), new(540, 1000), new(540, 1400), new(540, 1900));
        // The limit is 1500 - 600 = 900. The finger ends 1200 above its start, so the last part of
        // the drag must have no effect.
        Assert.Equal(900f, content.anchoredPosition.Y, 3);
        Assert.Equal(0f, scroll.verticalNormalizedPosition, 3);
        Assert.Equal(0f, values[^1].Y, 3);
    }

    [Fact]
    public void DragFollowsTheFingerAndDoesNotClickTheButtonUnderIt()
    {
        // The button rides along under the finger and is still under it at the release.
        Gesture(host, ItemAt, ItemAt + new Vector2(0, 4), ItemAt + new Vector2(0, 50));
        // The full 50 counts, including the first 4 units, so the distance covered before the drag
        // takes over is not lost.
        Assert.Equal(50f, content.anchoredPosition.Y, 3);
        Assert.Equal("Item", UIEventSystem.Raycast(ItemAt + new Vector2(0, 50))?.name);
        // The press reached the button, the drag took over: released, never clicked.
        Assert.Equal("Item:down,Item:up", string.Join(",", log));
        Assert.NotEmpty(values);
        // A horizontal-only drag on a vertical view moves nothing.
        Gesture(host, new(500, 800), new(700, 800));
        Assert.Equal(50f, content.anchoredPosition.Y, 3);
    }

    [Fact]
    public void TapOnTheButtonStillClicks()
    {
        host.Tap(ItemAt);
        Assert.Equal("Item:down,Item:up,Item:click", string.Join(",", log));
    }

    [Fact]
    public void ButtonScrolledOutOfTheViewCannotBeHit()
    {
        scroll.verticalNormalizedPosition = 0;
        host.Frame();
        // The item now sits 900 higher, above the viewport's top edge: the clip hides it.
        var itemCentre = UIEventSystem.CanvasCenterOf(R(UITestDriver.FindControl("Item")));
        // The item's centre goes from 1160 to 2060, well past the view's top edge at 1260.
        Assert.True(itemCentre.Y > 960 + 300);
        Assert.False(UITestDriver.Click("Item"));
        host.Frames(2);
        Assert.Empty(log);
    }

    [Theory]
    [InlineData(0.5f, 450f)]
    [InlineData(0f, 900f)]
    [InlineData(1f, 0f)]
    [InlineData(-3f, 900f)]
    [InlineData(7f, 0f)]
    public void NormalizedPositionMovesContent(float set, float expectedY)
    {
        // The value is clamped first, then Y is (1 - value) * 900: 0.5 gives 450, and -3 counts as
        // 0 and gives 900. The later frame shows that the scroll's own update leaves the position
        // alone.
        scroll.verticalNormalizedPosition = set;
        Assert.Equal(expectedY, content.anchoredPosition.Y, 3);
        Assert.Equal(Math.Clamp(set, 0, 1), scroll.verticalNormalizedPosition, 3);
        host.Frame();
        Assert.Equal(expectedY, content.anchoredPosition.Y, 3);
    }

    [Fact]
    public void WheelScrollsAndClamps()
    {
        Input.InjectPointerMove(new(540, 960));
        host.Frame();
        SetWheel(-1);
        // One notch down moves the content up by exactly scrollSensitivity; five notches back
        // would overshoot the top and must stop at 0.
        Assert.Equal(scroll.scrollSensitivity, content.anchoredPosition.Y, 3);
        SetWheel(+5);
        Assert.Equal(0f, content.anchoredPosition.Y, 3);
    }

    void SetWheel(float notches)
    {
        // The source is in place for one frame only, so the notches are not read again by a later
        // frame. It also reports the pointer at the view's centre, which keeps the wheel aimed at
        // the list.
        Input.source = new Wheel(notches);
        host.Frame();
        Input.source = null;
    }

    sealed class Wheel(float notches) : IInputSource
    {
        public void Sample(InputFrame f) { f.wheel = notches; f.pointer = new(540, 960); }
    }

    [Fact]
    public void ElasticOverscrollSpringsBack()
    {
        scroll.movementType = ScrollMovementType.Elastic;
        Input.InjectPointerMove(ItemAt); Input.InjectPointerDown(ItemAt); host.Frame();
        Input.InjectPointerMove(ItemAt + new Vector2(0, -300)); host.Frame();
        float pulled = content.anchoredPosition.Y;
        Assert.InRange(pulled, -299f, -1f); // follows, but less than the finger
        Input.InjectPointerUp(ItemAt + new Vector2(0, -300)); host.Frame();
        Assert.True(host.Until(() => MathF.Abs(content.anchoredPosition.Y) < 1e-3f, 120));
    }

    [Fact]
    public void InertiaCoastsAfterAFlickAndStaysInside()
    {
        scroll.inertia = true;
        var p = new Vector2(540, 700);
        Input.InjectPointerMove(p); Input.InjectPointerDown(p); host.Frame();
        // Four steps of 40 in consecutive frames build up the speed that the release hands over to
        // coasting.
        for (int i = 1; i <= 4; i++) { Input.InjectPointerMove(p + new Vector2(0, 40 * i)); host.Frame(); }
        Input.InjectPointerUp(p + new Vector2(0, 160)); host.Frame();
        // Read after the release frame, so the further 10 units demanded below can only come from
        // coasting.
        float atRelease = content.anchoredPosition.Y;
        host.Frames(30);
        Assert.True(content.anchoredPosition.Y > atRelease + 10, $"{atRelease} -> {content.anchoredPosition.Y}");
        host.Frames(600);
        Assert.InRange(content.anchoredPosition.Y, 0f, 900f);
        // Velocity has to reach exactly zero; a value that merely keeps shrinking would fail.
        Assert.Equal(Vector2.Zero, scroll.Velocity);
    }
}
