/*
 * Checks which UI element a point hits and which pointer events follow from that. Raycast tests
 * build overlapping boxes and ask for the topmost hit directly, while event tests inject input,
 * run frames on a HeadlessHost and compare the log that buttons or PointerLog components write.
 * Log comparisons cover order as well as content, so a missing, extra or misplaced event fails.
 * Several tests change static members of UIEventSystem and do not put them back; each test builds
 * a new HeadlessHost before it touches input or scene, and a new test should do the same.
 */
using System.Numerics;
using Slatebrook.Engine;
using Xunit;
using static Slatebrook.Engine.Tests.UI.UIFixture;

namespace Slatebrook.Engine.Tests.UI;

public class UIEventSystemTests
{
    static readonly Vector2 P = new(500, 500);

    /// <summary>Two overlapping boxes at P under one canvas; a named variation decides which one should take the hit.</summary>
    public static TheoryData<string, string> HitCases => new()
    {
        { "later sibling on top", "B" },
        { "child over parent", "Child" },
        { "higher canvas order wins over later creation", "A" },
        { "equal canvas order: later canvas on top", "B" },
        { "raycastTarget off is skipped", "A" },
        { "blocksRaycasts off hides subtree", "A" },
        { "ignoreParentGroups lets a child through", "Child" },
        { "inactive is skipped", "A" },
        { "disabled graphic is skipped", "A" },
        { "clipped by RectMask", "A" },
        { "clipped by ScrollRect viewport", "A" },
        { "text is not a target by default", "A" },
        { "modal root takes all", "Modal" },
        { "nothing", null },
    };

    [Theory]
    [MemberData(nameof(HitCases))]
    public void TopmostHit(string variation, string expected)
    {
        new HeadlessHost();
        var c1 = Canvas("C1");
        // A covers 400 to 600 on both axes and is the fallback: when B is skipped or clipped, the
        // hit must land on A.
        var a = Box("A", c1, P, new(200, 200));
        SceneObject b;
        switch (variation)
        {
            case "later sibling on top": b = Box("B", c1, P, new(200, 200)); break;
            // Child positions count from the parent's bottom-left corner, so (100, 100) is the
            // middle of the 200×200 box and lies exactly on P.
            case "child over parent": Box("Child", a, new(100, 100), new(50, 50)); break;
            case "higher canvas order wins over later creation":
                c1.GetComponent<Canvas>().sortingOrder = 5;
                Box("B", Canvas("C2", 1), P, new(200, 200)); break;
            case "equal canvas order: later canvas on top": Box("B", Canvas("C2"), P, new(200, 200)); break;
            case "raycastTarget off is skipped": Box("B", c1, P, new(200, 200)).GetComponent<UIImage>().raycastTarget = false; break;
            case "blocksRaycasts off hides subtree":
                // The group sits on B but has to silence BChild too, which also covers P;
                // otherwise BChild would be returned instead of A.
                b = Box("B", c1, P, new(200, 200)); b.AddComponent<CanvasGroup>().blocksRaycasts = false;
                Box("BChild", b, new(100, 100), new(50, 50)); break;
            case "ignoreParentGroups lets a child through":
                b = Box("B", c1, P, new(200, 200)); b.AddComponent<CanvasGroup>().blocksRaycasts = false;
                // Both the parent and the child cover P. Only the child has a group that ignores
                // the one above it, so it is hit while its parent stays transparent to the
                // pointer.
                var ch = Box("Child", b, new(100, 100), new(50, 50)); var g = ch.AddComponent<CanvasGroup>(); g.ignoreParentGroups = true; break;
            case "inactive is skipped": Box("B", c1, P, new(200, 200)).SetActive(false); break;
            case "disabled graphic is skipped": Box("B", c1, P, new(200, 200)).GetComponent<UIImage>().enabled = false; break;
            case "clipped by RectMask":
                // The child reaches over P, but its masked parent ends short of it.
                b = Box("Mask", c1, P + new Vector2(150, 0), new(100, 100), image: false); b.AddComponent<RectMask>();
                // The mask spans x 600 to 700. B is centred on its left edge and spans 400 to 800,
                // so it covers P at x = 500, but only outside the mask.
                Box("B", b, new(0, 50), new(400, 100)); break;
            case "clipped by ScrollRect viewport":
                var sv = Box("Scroll", c1, P + new Vector2(150, 0), new(300, 300), image: false);
                // The viewport spans x 700 to 800, while the content and B span 400 to 1000 and so
                // cover P. No RectMask is added, so the clipping has to come from the ScrollRect's
                // viewport.
                var vp = Box("Viewport", sv, new(250, 150), new(100, 300), image: false);
                var content = Box("Content", vp, new(0, 150), new(600, 300), image: false);
                Box("B", content, new(300, 150), new(600, 300));
                var s = sv.AddComponent<ScrollRect>(); s.viewport = R(vp); s.content = R(content); s.movementType = ScrollMovementType.Unrestricted; break;
            case "text is not a target by default": Box("B", c1, P, new(200, 200), image: false).AddComponent<UIText>().text = "hi"; break;
            case "modal root takes all":
                var m = Canvas("ModalCanvas", -10);
                // The modal canvas has the lowest order and its box spans only 75 to 125, far from
                // A and B. That is why two points are tested: the modal's box must be hit at (100,
                // 100), and P must give nothing although A and B lie there.
                Box("Modal", m, new(100, 100), new(50, 50));
                Box("B", c1, P, new(200, 200));
                UIEventSystem.modalRoot = m; break;
            case "nothing": a.SetActive(false); break;
        }
        var point = variation == "modal root takes all" ? new Vector2(100, 100) : P;
        Assert.Equal(expected, UIEventSystem.Raycast(point)?.name);
        if (variation == "modal root takes all") Assert.Null(UIEventSystem.Raycast(P));
    }

    /// <summary>
    /// The two flags stand for probes 90 right of and 90 above the centre. The plain box reaches
    /// 100 sideways and 50 up, so only the first probe hits; scaled by 0.5 and 2 it reaches 50 and
    /// 100, so only the second does.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1f, 1f, 0f)]      // plain: 200×100 at (540, 960)
    [InlineData(90f, 1f, 1f, 0f, 1f)]     // turned a quarter: now 100 wide, 200 tall
    [InlineData(0f, 0.5f, 2f, 0f, 1f)]    // half as wide, twice as tall
    [InlineData(0f, 2f, 0.5f, 1f, 0f)]
    public void RotatedAndScaledRectsHitWhereTheyAreDrawn(float zDegrees, float sx, float sy, float hitAt180x, float hitAt90y)
    {
        new HeadlessHost();
        var c = Canvas();
        var box = Box("Box", c, new(540, 960), new(200, 100));
        R(box).localEulerAngles = new Vector3(0, 0, zDegrees);
        R(box).localScale = new Vector3(sx, sy, 1);
        // 90 right of the centre: inside only while the box is wide there. 90 above: inside only while it is tall there.
        Assert.Equal(hitAt180x == 1f, UIEventSystem.Raycast(new(540 + 90, 960)) != null);
        Assert.Equal(hitAt90y == 1f, UIEventSystem.Raycast(new(540, 960 + 90)) != null);
        // The centre stays inside under every rotation and scale in the table, so this must hit
        // even where one of the probes misses.
        Assert.NotNull(UIEventSystem.Raycast(UIEventSystem.CanvasCenterOf(R(box))));
    }

    [Fact]
    public void NestedCentreFollowsParentPivotAndScale()
    {
        new HeadlessHost();
        var c = Canvas();
        var parent = Box("Parent", c, new(300, 400), new(200, 200));
        R(parent).localScale = new Vector3(2, 2, 1);
        var child = Box("Child", parent, new(150, 150), new(20, 20)); // 50 right/up of parent centre, doubled
        var at = UIEventSystem.CanvasCenterOf(R(child));
        // The child is 50 right of and above the parent's centre. The parent's scale of 2 makes
        // that 100, so (300, 400) becomes (400, 500).
        Assert.Equal(400f, at.X, 3);
        Assert.Equal(500f, at.Y, 3);
        Assert.Equal("Child", UIEventSystem.Raycast(at)?.name);
    }

    [Fact]
    public void ButtonGetsDownUpAndClickInOrder()
    {
        var host = new HeadlessHost();
        var log = new List<string>();
        var b = AddButton(Box("Ok", Canvas(), P, new(200, 100)), log);
        Input.InjectPointerMove(P); Input.InjectPointerDown(P);
        host.Frame();
        Assert.True(b.isPressed);
        // The press alone must not log a click; it comes with the release, after the up event.
        Assert.Equal(new[] { "Ok:down" }, log);
        Input.InjectPointerUp(P);
        host.Frame();
        Assert.False(b.isPressed);
        Assert.Equal(new[] { "Ok:down", "Ok:up", "Ok:click" }, log);
    }

    [Theory]
    [InlineData("down on A, up on B", "A:down,A:up")]
    [InlineData("down outside, up on A", "")]
    [InlineData("down on A, slide out and back, up on A", "A:down,A:up,A:click")]
    [InlineData("down on child label, up on button", "A:down,A:up,A:click")]
    public void ClickNeedsDownAndUpOnTheSameControl(string gesture, string expected)
    {
        var host = new HeadlessHost();
        var log = new List<string>();
        var c = Canvas();
        var a = Box("A", c, new(300, 300), new(200, 100));
        AddButton(a, log);
        AddButton(Box("B", c, new(700, 300), new(200, 100)), log);
        Box("Label", a, new(100, 50), new(100, 50)); // an image child without handlers: events bubble to the button
        // The label covers x 250 to 350 and A covers 200 to 400. The last gesture presses the
        // label and releases at 360, off the label but still on A, so a click depends on the
        // button that receives the events and not on the graphic under the pointer.
        Vector2 onA = new(300, 300), onB = new(700, 300), outside = new(100, 1500), onLabel = new(300, 300);
        // A slide of a few units stays under the drag threshold, and no drag handler exists anyway.
        var path = gesture switch
        {
            "down on A, up on B" => new[] { onA, onB },
            "down outside, up on A" => new[] { outside, onA },
            "down on A, slide out and back, up on A" => new[] { onA, outside, onA },
            _ => new[] { onLabel, onA + new Vector2(60, 0) },
        };
        Gesture(host, path);
        Assert.Equal(expected, string.Join(",", log));
    }

    [Fact]
    public void DisabledOrBlockedButtonDoesNotClick()
    {
        var host = new HeadlessHost();
        var log = new List<string>();
        var o = Box("A", Canvas(), P, new(200, 200));
        var b = AddButton(o, log);
        // Three taps share one log. The first meets a disabled button and the second an enabled
        // button in a disabled group, and neither may log even a down event. Only the third, with
        // both switched on, accounts for the final entries.
        b.interactable = false;
        host.Tap(P);
        var g = o.AddComponent<CanvasGroup>();
        b.interactable = true; g.interactable = false;
        host.Tap(P);
        Assert.Empty(log);
        g.interactable = true;
        host.Tap(P);
        Assert.Equal("A:down,A:up,A:click", string.Join(",", log));
    }

    [Fact]
    public void EnterExitAndDragSequence()
    {
        var host = new HeadlessHost();
        var log = new List<string>();
        var c = Canvas();
        var a = Box("A", c, new(300, 300), new(200, 200));
        a.AddComponent<PointerLog>().log = log;
        var b = Box("B", c, new(700, 300), new(200, 200));
        b.AddComponent<PointerLog>().log = log;
        Input.InjectPointerMove(new(300, 300)); host.Frame();
        Input.InjectPointerMove(new(700, 300)); host.Frame();
        Assert.Equal("A:enter,A:exit,B:enter", string.Join(",", log));
        log.Clear();
        // Press on B, move 5 (no drag yet), then 30 (drag), then release over A.
        Gesture(host, new(700, 300), new(705, 300), new(730, 300), new(300, 300));
        // The move of 5 logs nothing, and the move to 730 logs begindrag and the first drag
        // together. Over A the hover changes first, but drag, up and enddrag still go to B, which
        // took the press. No click follows, and A sees only the enter.
        Assert.Equal("B:down,B:begindrag,B:drag,B:exit,A:enter,B:drag,B:up,B:enddrag", string.Join(",", log));
        Assert.True(UIEventSystem.IsPointerOverUI);
        Input.InjectPointerMove(new(1000, 1800)); host.Frame();
        // The root canvas also covers this point, but it has no graphic, so the pointer does not
        // count as being over the UI.
        Assert.False(UIEventSystem.IsPointerOverUI);
    }

    [Fact]
    public void ModalRootAndLockKeepEventsFromTheRest()
    {
        var host = new HeadlessHost();
        var log = new List<string>();
        var game = Canvas("Game", 0);
        AddButton(Box("Play", game, P, new(200, 200)), log);
        // The ad sorts below the game and does not overlap Play, so only modalRoot can keep the
        // tap at P away from Play.
        var ad = Canvas("Ad", -5);
        AddButton(Box("Close", ad, new(900, 1800), new(100, 100)), log);
        UIEventSystem.modalRoot = ad;
        host.Tap(P);
        Assert.Empty(log);
        Assert.True(UITestDriver.Click("Close"));
        // Click reports at once whether the control can be hit, but the events are delivered by
        // the frames that follow.
        host.Frames(2);
        Assert.Equal("Close:down,Close:up,Close:click", string.Join(",", log));
        // The ad hides itself: a hidden modal no longer holds the screen.
        ad.SetActive(false);
        log.Clear();
        host.Tap(P);
        Assert.Equal("Play:down,Play:up,Play:click", string.Join(",", log));

        log.Clear();
        // The modal is still hidden and Play has just reacted, so the silence after this comes
        // from the lock alone.
        UIEventSystem.enabled = false;
        host.Tap(P);
        Assert.Empty(log);
        Assert.False(UITestDriver.Click("Play"));
    }

    [Fact]
    public void LockDuringAPressReleasesWithoutClick()
    {
        var host = new HeadlessHost();
        var log = new List<string>();
        var b = AddButton(Box("A", Canvas(), P, new(200, 200)), log);
        Input.InjectPointerMove(P); Input.InjectPointerDown(P); host.Frame();
        // The lock falls between press and release. The button still has to get its up event, or
        // it would stay pressed, but the interrupted press must not count as a click.
        UIEventSystem.enabled = false;
        host.Frame();
        Input.InjectPointerUp(P); host.Frame();
        Assert.False(b.isPressed);
        Assert.Equal("A:down,A:up", string.Join(",", log));
    }

    [Fact]
    public void TestDriverClicksByNameAndReportsCoveredControls()
    {
        var host = new HeadlessHost();
        var log = new List<string>();
        var c = Canvas();
        AddButton(Box("Pay", c, P, new(200, 200)), log);
        Assert.True(UITestDriver.Click("Pay"));
        host.Frames(2);
        Assert.Equal("Pay:down,Pay:up,Pay:click", string.Join(",", log));
        Assert.False(UITestDriver.Click("Missing"));
        // As a later sibling of twice the size, Cover lies on top of all of Pay. It has no
        // handlers, yet being the topmost graphic is enough to make the driver refuse the click.
        Box("Cover", c, P, new(400, 400));
        host.Frames(3);
        // Clearing after the frames leaves the log with nothing but what the refused click might
        // add.
        log.Clear();
        Assert.False(UITestDriver.Click("Pay"));
        host.Frames(2);
        Assert.Empty(log);
    }

    [Fact]
    public void RootCanvasCoversTheReferenceCanvas()
    {
        new HeadlessHost();
        var c = Canvas();
        var r = R(c).rect;
        // The tests' coordinates rest on this size: half of 1080×1920 is the (540, 960) used as
        // the centre elsewhere.
        Assert.Equal(new Vector2(1080, 1920), r.size);
        Assert.Equal(new Vector2(540, 960), UIEventSystem.CanvasCenterOf(R(c)));
    }

    [Fact]
    public void DestroyedPressedControlDoesNotThrowOrClick()
    {
        var host = new HeadlessHost();
        var log = new List<string>();
        var o = Box("A", Canvas(), P, new(200, 200));
        AddButton(o, log);
        Input.InjectPointerMove(P); Input.InjectPointerDown(P); host.Frame();
        // The frame after Destroy runs while the pointer is still down. The release then finds its
        // pressed control gone and must add neither up nor click, and hovered must not keep the
        // destroyed object.
        SceneObject.Destroy(o); host.Frame();
        Input.InjectPointerUp(P); host.Frame();
        Assert.Equal("A:down", string.Join(",", log));
        Assert.Null(UIEventSystem.hovered);
    }
}
