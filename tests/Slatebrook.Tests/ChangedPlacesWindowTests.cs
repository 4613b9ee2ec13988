/*
 * Compares a frame redrawn only in its changed places with the same state drawn whole, pixel by
 * pixel, in the window shared through WindowFixture. Build makes the scene, Settle steps it until
 * nothing is left to redraw, then a Case changes one thing and a single step draws the result.
 * LastDamageRects tells how that frame was drawn: negative for whole, zero for nothing, positive
 * for the number of places. The renderer outlives each test, so a switch such as redrawChanged has
 * to be put back after use.
 */
using System.Numerics;
using Slatebrook.Engine;
using Slatebrook.Rendering;
using Xunit;
using Xunit.Abstractions;

namespace Slatebrook.Tests;

/// <summary>
/// A frame that changes in a few places is drawn only there, over the last frame. After each kind of change the
/// frame as drawn must show what drawing the same state whole shows, and it must be drawn the cheap way where it can
/// (and whole where it cannot).
/// </summary>
[Collection(WindowCollection.Name)]
public class ChangedPlacesWindowTests
{
    readonly WindowFixture window;
    readonly ITestOutputHelper output;
    public ChangedPlacesWindowTests(WindowFixture window, ITestOutputHelper output) { this.window = window; this.output = output; }

    /// <summary>
    /// Handles to the objects the cases change; Build fills them in when the scene loads.
    /// </summary>
    public sealed class Scene
    {
        public Camera cam; public MeshRenderer box, hidden; public UIImage button, card, bubble; public UIText label; public Transform hud, top;
    }

    /// <summary>
    /// Both anchors sit at the parent's middle, so size is the full size and the position counts
    /// from that middle: (0, -700) is 700 units from it along y.
    /// </summary>
    static UIImage Image(Transform parent, string name, Color c, Vector2 size, Vector2 at, float radius = 0)
    {
        var o = SceneObject.CreateUI(name, parent);
        var r = (UIRect)o.transform;
        r.anchorMin = r.anchorMax = new Vector2(0.5f, 0.5f); r.sizeDelta = size; r.anchoredPosition = at;
        var img = o.AddComponent<UIImage>();
        img.color = c; img.cornerRadius = radius;
        return img;
    }

    static Transform Canvas(int order)
    {
        var o = SceneObject.CreateUI("Canvas " + order);
        o.AddComponent<Canvas>().sortingOrder = order;
        ((UIRect)o.transform).Stretch();
        return o.transform;
    }

    static MeshRenderer Box(string name, Vector3 at, Color c, float size)
    {
        var r = new SceneObject(name).AddComponent<MeshRenderer>();
        r.transform.position = at;
        r.mesh = MeshFactory.Box(size);
        r.material = new Material(name, c);
        return r;
    }

    /// <summary>A room with a box beside the middle and one behind it, a HUD with a button and a label, and over it a dim and a card that hides the middle.</summary>
    static Scene Build()
    {
        var s = new Scene();
        s.cam = new SceneObject("Camera").AddComponent<Camera>();
        s.cam.transform.position = new Vector3(0, 0, -4);
        s.cam.backgroundColor = new Color(0.55f, 0.78f, 0.95f);
        s.box = Box("Seen", new Vector3(1.1f, 2.2f, 0), new Color(0.9f, 0.2f, 0.2f), 0.6f);
        s.hidden = Box("Hidden", Vector3.Zero, new Color(0.2f, 0.8f, 0.3f), 0.5f);
        s.hud = Canvas(0);
        s.button = Image(s.hud, "Button", new Color(0.8f, 0.3f, 0.3f), new Vector2(600, 200), new Vector2(0, -700), radius: 80);
        s.button.outlineWidth = 8; s.button.outlineColor = new Color(0.4f, 0.1f, 0.1f);
        var t = SceneObject.CreateUI("Label", s.button.transform);
        ((UIRect)t.transform).Stretch();
        s.label = t.AddComponent<UIText>();
        s.label.text = "Play"; s.label.fontSize = 110; s.label.color = Color.white; s.label.outlineWidth = 5; s.label.outlineColor = Color.black;
        s.bubble = Image(s.hud, "Bubble", new Color(0.95f, 0.9f, 0.4f), new Vector2(160, 160), new Vector2(-380, 600), radius: 80);
        s.top = Canvas(10);
        // The dim must stay the first child of this canvas: the case that deepens it finds it as
        // Children[0].
        Image(s.top, "Dim", new Color(0.05f, 0.07f, 0.15f, 0.5f), new Vector2(1080, 1920), Vector2.Zero);
        s.card = Image(s.top, "Card", new Color(0.98f, 0.95f, 0.88f), new Vector2(900, 800), Vector2.Zero, radius: 60);
        return s;
    }

    public enum Drawn { ChangedPlaces, NothingChanged, Whole }

    /// <summary>
    /// Until a frame finds nothing to draw again (its labels baked, the new scene's frames drawn whole behind it),
    /// clear of the frames drawn whole on schedule; at most a second where every frame is drawn whole.
    /// </summary>
    static void Settle(RaylibRenderer r)
    {
        // Sixty steps is a limit, not a failure: where each frame is drawn whole the count never
        // reaches zero, and the method simply returns.
        for (int i = 0; i < 60; i++)
        {
            EngineLoop.Step(RaylibHost.FixedStep);
            // The first four steps are never accepted as settled. The mask keeps the low eight
            // bits of the frame count: at 506 they are 250, so stepping goes on, and at 512 they
            // are 0, so it may stop. That leaves room for the measured frame before the count
            // reaches the next multiple of 256.
            if (i >= 4 && r.LastDamageRects == 0 && (Time.frameCount & 255) < 250) return;
        }
    }

    public sealed record Case(string name, Action<Scene> change, Drawn drawn)
    {
        /// <summary>
        /// The test runner shows this text for a row, so a failure is named by its sentence.
        /// </summary>
        public override string ToString() => name;
    }

    /// <summary>
    /// Each row runs on a newly loaded scene, so no change builds on another. The expected way of
    /// drawing applies only where the back buffer is kept; elsewhere the test expects a whole frame
    /// for all rows.
    /// </summary>
    public static IEnumerable<object[]> Cases() => new Case[]
    {
        new("the button pulses, its label with it", s => s.button.transform.localScale = new Vector3(1.08f, 1.08f, 1), Drawn.ChangedPlaces),
        new("the label's text changes and grows past its button", s => s.label.text = "Play again now", Drawn.ChangedPlaces),
        new("the bubble slides away: its old place is drawn again", s => s.bubble.rectTransform.anchoredPosition = new Vector2(300, 500), Drawn.ChangedPlaces),
        new("the bubble fades", s => s.bubble.color = new Color(0.95f, 0.9f, 0.4f, 0.4f), Drawn.ChangedPlaces),
        new("the box in view moves across: its old place is drawn again", s => s.box.transform.position = new Vector3(-1.0f, 2.2f, 0), Drawn.ChangedPlaces),
        new("the box in view turns", s => s.box.transform.rotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0.3f, 0), Drawn.ChangedPlaces),
        new("the box under the card moves: nothing shows", s => s.hidden.transform.position = new Vector3(0.3f, 0.2f, 0), Drawn.NothingChanged),
        new("the box under the card moves out from under it", s => s.hidden.transform.position = new Vector3(-1.0f, -1.5f, 0), Drawn.ChangedPlaces),
        new("the card moves and shows what it hid", s => s.card.rectTransform.anchoredPosition = new Vector2(0, 200), Drawn.ChangedPlaces),
        new("the bubble is switched off", s => s.bubble.sceneObject.SetActive(false), Drawn.Whole),
        new("the camera moves", s => s.cam.transform.position += new Vector3(0.3f, 0, 0), Drawn.Whole),
        new("the dim deepens", s => s.top.Children[0].sceneObject.GetComponent<UIImage>().color = new Color(0.05f, 0.07f, 0.15f, 0.7f), Drawn.Whole),
    }.Select(c => new object[] { c });

    [Theory]
    [MemberData(nameof(Cases))]
    public void AFrameDrawnInItsChangedPlacesShowsWhatItShowsDrawnWhole(Case c)
    {
        if (window.host == null)
        {
            // A missing window fails the test in CI, but elsewhere only logs why and lets it pass.
            Assert.False(AppRunner.InCi, "CI must provide Xvfb");
            output.WriteLine("SKIPPED: " + window.why);
            return;
        }
        var r = window.host.Renderer;
        Scene s = null;
        // The builder assigns s when the scene is loaded, so the change may only run after
        // LoadScene and Settle.
        SceneManager.Register("changed-places", _ => s = Build());
        SceneManager.LoadScene("changed-places");
        Settle(r);
        var dir = AppRunner.TempDir();
        try
        {
            c.change(s);
            var asDrawn = Path.Combine(dir, "as-drawn.png");
            // Set before the step, so that the picture is taken of the very frame that shows the
            // change.
            r.screenshotPath = asDrawn;
            EngineLoop.Step(RaylibHost.FixedStep);
            // Read before the second render, which would replace the count with its own.
            int places = r.LastDamageRects;
            var whole = Path.Combine(dir, "whole.png");
            r.redrawChanged = false;
            r.screenshotPath = whole;
            // Render is called directly rather than through EngineLoop.Step, so that the scene
            // does not move on between the two pictures.
            r.Render();
            r.redrawChanged = true;
            var a = PngReader.Read(asDrawn); var b = PngReader.Read(whole);
            int differ = 0, most = 0;
            for (int y = 0; y < a.height; y++)
                for (int x = 0; x < a.width; x++)
                {
                    var (r0, g0, b0, _) = a[x, y]; var (r1, g1, b1, _) = b[x, y];
                    // The difference is that of the worst colour channel, alpha left out: (200,
                    // 100, 50) against (203, 100, 49) gives 3, which counts, while a difference of
                    // 2 is tolerated.
                    int d = Math.Max(Math.Abs(r0 - r1), Math.Max(Math.Abs(g0 - g1), Math.Abs(b0 - b1)));
                    if (d > 2) differ++;
                    most = Math.Max(most, d);
                }
            output.WriteLine($"{c.name}: drawn in {places} places (-1: whole); {differ} pixels differ, largest {most}; back buffer kept: {r.KeepsBackBuffer}");
            Assert.True(differ == 0, $"{differ} pixels differ by more than 2 (largest {most})");
            // Where the back buffer does not outlive the swap, every frame is drawn whole.
            var expected = !r.KeepsBackBuffer ? Drawn.Whole : c.drawn;
            Assert.Equal(expected, places < 0 ? Drawn.Whole : places == 0 ? Drawn.NothingChanged : Drawn.ChangedPlaces);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void AFrameThatChangesWidelyIsDrawnWholeAndTheNextOneInItsChangedPlaces()
    {
        if (window.host == null)
        {
            Assert.False(AppRunner.InCi, "CI must provide Xvfb");
            output.WriteLine("SKIPPED: " + window.why);
            return;
        }
        var r = window.host.Renderer;
        Scene s = null;
        SceneManager.Register("changed-widely", _ => s = Build());
        SceneManager.LoadScene("changed-widely");
        Settle(r);
        // Without a kept back buffer even a small change is drawn whole, so the last assertion
        // could not hold.
        if (!r.KeepsBackBuffer) { output.WriteLine("SKIPPED: the back buffer does not outlive the swap here"); return; }
        // The card grows over most of the window: drawn whole.
        s.card.rectTransform.sizeDelta = new Vector2(1080, 1700);
        EngineLoop.Step(RaylibHost.FixedStep);
        Assert.Equal(-1, r.LastDamageRects);
        // There is no Settle in between: the whole frame just drawn must already serve as the base
        // for drawing a small change over it.
        s.button.transform.localScale = new Vector3(1.05f, 1.05f, 1);
        EngineLoop.Step(RaylibHost.FixedStep);
        Assert.True(r.LastDamageRects > 0, $"drawn in {r.LastDamageRects} places");
    }
}
