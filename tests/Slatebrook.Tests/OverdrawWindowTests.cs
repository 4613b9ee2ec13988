/*
 * Checks that the renderer's savings do not change the picture. For each case the scene is built,
 * stepped twice and then rendered with overdraw reduction off and on; the pictures are compared
 * pixel by pixel, and the work counters must move as the case says. Two further tests move boxes
 * or change a blend shape weight and sample single pixels, to see that meshes entering the view
 * are drawn and those outside it are not. All use the one shared renderer, so Shot sets its
 * switches back after each picture.
 */
using System.Numerics;
using Slatebrook.Engine;
using Slatebrook.Rendering;
using Xunit;
using Xunit.Abstractions;

namespace Slatebrook.Tests;

/// <summary>
/// The renderer leaves out layers nobody sees and folds translucent dims over the whole game area into what lies
/// under them. Each small scene is drawn both ways in the real window: the pictures must match, and the cheaper
/// way must really leave the work out.
/// </summary>
[Collection(WindowCollection.Name)]
public class OverdrawWindowTests
{
    readonly WindowFixture window;
    readonly ITestOutputHelper output;
    public OverdrawWindowTests(WindowFixture window, ITestOutputHelper output) { this.window = window; this.output = output; }

    /// <summary>
    /// With alpha 0.6, ordinary blending keeps 40% of what lies below: a white pixel's red becomes
    /// 0.4 + 0.6 * 0.05 = 0.43.
    /// </summary>
    static readonly Color Dim = new(0.05f, 0.07f, 0.15f, 0.6f);

    /// <summary>
    /// Stands 4 units in front of the origin, where most boxes are placed. The depth sets the order
    /// among cameras, a higher one drawing later.
    /// </summary>
    static Camera Cam(string name = "Camera", float depth = 0)
    {
        var cam = new SceneObject(name).AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -4);
        cam.backgroundColor = new Color(0.55f, 0.78f, 0.95f);
        cam.depth = depth;
        return cam;
    }

    /// <summary>
    /// The layer is a bit number for a camera's cullingMask: layer 3 is seen by a mask of 1
    /// &lt;&lt; 3.
    /// </summary>
    static MeshRenderer Box(string name, Vector3 at, Color c, float size = 1.2f, int layer = 0)
    {
        var r = new SceneObject(name).AddComponent<MeshRenderer>();
        r.sceneObject.layer = layer;
        r.transform.position = at;
        r.mesh = MeshFactory.Box(size);
        r.material = new Material(name, c);
        return r;
    }

    static Transform Canvas(int order = 0)
    {
        var o = SceneObject.CreateUI("Canvas " + order);
        o.AddComponent<Canvas>().sortingOrder = order;
        ((UIRect)o.transform).Stretch();
        return o.transform;
    }

    /// <summary>
    /// Without a size the image fills its parent, which is how the dims and full screens are made.
    /// With a size it is anchored to the parent's centre.
    /// </summary>
    static UIImage Image(Transform parent, string name, Color c, Vector2? size = null, float radius = 0)
    {
        var o = SceneObject.CreateUI(name, parent);
        var r = (UIRect)o.transform;
        if (size == null) r.Stretch();
        else { r.anchorMin = r.anchorMax = new Vector2(0.5f, 0.5f); r.sizeDelta = size.Value; }
        var img = o.AddComponent<UIImage>();
        img.color = c; img.cornerRadius = radius;
        return img;
    }

    static UIText Text(Transform parent, string text, Color c)
    {
        var o = SceneObject.CreateUI("Text", parent);
        ((UIRect)o.transform).Stretch(40, 40, 700, 700);
        var t = o.AddComponent<UIText>();
        t.text = text; t.fontSize = 120; t.color = c; t.outlineWidth = 4; t.outlineColor = Color.black;
        return t;
    }

    /// <summary>
    /// What the reduced drawing must save: GPU fragments, UI elements, or nothing, where mesh and
    /// element counts have to stay equal.
    /// </summary>
    public enum Saves { Fragments, Elements, Nothing }

    public sealed record Case(string name, Action build, Saves saves)
    {
        public override string ToString() => name;
    }

    public static IEnumerable<object[]> Cases() => new Case[]
    {
        new("a dim over everything: the room, a label and a translucent rounded panel", () =>
        {
            Cam(); Box("Box", Vector3.Zero, Color.red);
            var ui = Canvas();
            Image(ui, "Panel", new Color(1, 1, 1, 0.5f), new Vector2(700, 900), radius: 120);
            Text(ui, "Hello", Color.white);
            // Sibling order is drawing order here: the panel and text added before the dim are
            // darkened by it, the card added after it is not.
            Image(ui, "Dim", Dim);
            // Above the dim, so it stays undimmed.
            Image(ui, "Card", new Color(0.2f, 0.8f, 0.3f), new Vector2(400, 300), radius: 60);
        }, Saves.Fragments),
        new("two dims, the second inside a half-faded group, over two cameras side by side", () =>
        {
            // The two views split the width in halves, so neither camera covers the picture alone
            // and a folded dim has to reach both background colours.
            var left = Cam("Left"); left.rect = new Rect(0, 0, 0.5f, 1);
            var right = Cam("Right", 1); right.rect = new Rect(0.5f, 0, 0.5f, 1); right.backgroundColor = new Color(0.9f, 0.6f, 0.2f);
            Box("Box", Vector3.Zero, Color.blue);
            var ui = Canvas();
            Image(ui, "Dim A", Dim);
            var group = SceneObject.CreateUI("Group", ui);
            ((UIRect)group.transform).Stretch();
            // The group's alpha multiplies the image's own, so Dim B acts with 0.7 * 0.5 = 0.35.
            // Folding it at 0.7 would show as a difference.
            group.AddComponent<CanvasGroup>().alpha = 0.5f;
            Image(group.transform, "Dim B", new Color(1, 0.9f, 0.8f, 0.7f));
        }, Saves.Fragments),
        new("an opaque screen hides the room and the HUD under it", () =>
        {
            Cam(); Box("Box", Vector3.Zero, Color.red);
            var hud = Canvas();
            Image(hud, "Button", Color.green, new Vector2(500, 200), radius: 80);
            Text(hud, "Under", Color.white);
            // Sorting order 10 puts this canvas above the HUD's 0, so its opaque screen hides a
            // whole other canvas as well as the room.
            var top = Canvas(10);
            Image(top, "Screen", new Color(0.96f, 0.93f, 0.86f));
            Image(top, "Dim", Dim);
        }, Saves.Fragments),
        new("a box under an opaque card, the room around it still drawn", () =>
        {
            // One box lies behind the card and the other up and to the side of it. Leaving out too
            // much would lose the second one from the picture.
            Cam(); Box("Hidden", Vector3.Zero, Color.red, 0.4f); Box("Seen", new Vector3(1.2f, 2.3f, 0), Color.blue, 0.6f);
            Image(Canvas(), "Card", Color.white, new Vector2(800, 800), radius: 100);
        }, Saves.Fragments),
        new("a camera drawn later clears over the whole view of the first", () =>
        {
            Cam(); Box("Box", Vector3.Zero, Color.red);
            // This camera keeps the full view and clears it, so nothing the first camera drew can
            // remain. Its mask admits only layer 3, the layer of the green box.
            var over = Cam("Over", 5); over.backgroundColor = new Color(0.3f, 0.3f, 0.35f); over.cullingMask = 1 << 3;
            Box("Other", new Vector3(0.5f, 0, 0), Color.green, 1f, layer: 3);
        }, Saves.Fragments),
        new("a camera that keeps the depth draws after the card: the box under the card still hides its box", () =>
        {
            var cam = Cam(); cam.cullingMask = 1;
            Box("Near", Vector3.Zero, Color.red, 0.6f);
            Image(Canvas(), "Card", Color.white, new Vector2(900, 900));
            // Nothing is cleared, so the depth written by the first camera still counts. Near is 4
            // units away and Far 6, and Far looks larger (1.4 / 6 against 0.6 / 4). If Near were
            // skipped for being under the card, Far would be drawn across its place, so the counts
            // must stay equal.
            var late = Cam("Late", 5); late.clearFlags = CameraClearFlags.Nothing; late.drawAfterCanvases = true; late.cullingMask = 1 << 4;
            Box("Far", new Vector3(0, 0, 2), Color.blue, 1.4f, layer: 4);
        }, Saves.Nothing),
        new("an opaque header across the top: the room is not drawn under it", () =>
        {
            Cam(); Box("Tall", new Vector3(0, 1.5f, 0), Color.red, 2.4f);
            var header = Image(Canvas(), "Header", new Color(0.2f, 0.5f, 0.6f), new Vector2(1080, 500));
            // Anchors at both top corners make the width follow the parent, and a sizeDelta of 0
            // across adds nothing to it. The pivot at the top edge lets the 500 units of height
            // hang down from there. These values replace the centred placement made by Image.
            header.rectTransform.anchorMin = new Vector2(0, 1); header.rectTransform.anchorMax = new Vector2(1, 1);
            header.rectTransform.pivot = new Vector2(0.5f, 1); header.rectTransform.sizeDelta = new Vector2(0, 500);
        }, Saves.Fragments),
        new("large flat panels in turn: two opaque, an outlined one, a translucent one, under a dim and over it, under big text", () =>
        {
            Cam(); Box("Box", Vector3.Zero, Color.red);
            var ui = Canvas();
            // Each colour differs from the one drawn before it, so a panel drawn in its neighbour's colour shows.
            var under = new[] { new Color(0.9f, 0.2f, 0.2f), new Color(0.9f, 0.8f, 0.1f), new Color(0.2f, 0.3f, 0.9f, 0.7f) };
            for (int i = 0; i < under.Length; i++)
            {
                var p = Image(ui, "Under " + i, under[i], new Vector2(1000, 560), radius: i == 0 ? 90 : 0);
                // Centres fall at 650, 0 and -650. With a height of 560 that leaves gaps of 90, so
                // the panels do not touch one another.
                p.rectTransform.anchoredPosition = new Vector2(0, 650 - i * 650);
                if (i == 1) { p.outlineWidth = 40; p.outlineColor = new Color(0.1f, 0.5f, 0.2f); }
            }
            Image(ui, "Dim", Dim);
            var over = new[] { new Color(0.3f, 0.8f, 0.9f), new Color(0.95f, 0.5f, 0.8f, 0.5f) };
            // Centres at 320 and -320 leave a gap of 80 between these two, while each overlaps
            // panels lying under the dim.
            for (int i = 0; i < over.Length; i++)
                Image(ui, "Over " + i, over[i], new Vector2(900, 560), radius: 60).rectTransform.anchoredPosition = new Vector2(0, 320 - i * 640);
            // Glyphs drawn larger than the font atlas holds them: the filter shows at their edges.
            var big = Text(ui, "Sg", Color.white);
            // Replaces the size and outline set by Text, so the bare glyph edges lie over the
            // panels.
            big.fontSize = 600; big.outlineWidth = 0;
        }, Saves.Fragments),
        new("a scrolled-away element outside its mask", () =>
        {
            Cam();
            var ui = Canvas();
            var mask = Image(ui, "Mask", new Color(1, 1, 1, 0.3f), new Vector2(600, 600));
            mask.sceneObject.AddComponent<RectMask>();
            var item = Image(mask.transform, "Item", Color.red, new Vector2(200, 200));
            // The mask reaches 300 from its centre and the item starts 800 above it (900 less half
            // its height), so no part of it can show. The element count has to drop.
            item.rectTransform.anchoredPosition = new Vector2(0, 900);
        }, Saves.Elements),
    }.Select(c => new object[] { c });

    /// <summary>
    /// Renders the present state without stepping the engine, so the two calls of a case differ
    /// only in the reduction switch. The counters are read straight after the render, before
    /// another one can replace them.
    /// </summary>
    string Shot(string dir, bool reduce, out long fragments, out int meshes, out int elements)
    {
        var r = window.host.Renderer;
        r.reduceOverdraw = reduce;
        r.countGpuWork = true;
        var path = Path.Combine(dir, (reduce ? "reduced-" : "all-") + Guid.NewGuid().ToString("N") + ".png");
        r.screenshotPath = path;
        r.Render();
        r.countGpuWork = false;
        r.reduceOverdraw = true;
        fragments = GpuCounters.lastFragments;
        // A batch counts as one however many meshes it holds: two single meshes and one dynamic
        // batch give 3.
        meshes = RenderStats.meshesDrawn + RenderStats.staticBatches + RenderStats.dynamicBatches;
        elements = RenderStats.uiElements;
        return path;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void LeavingOutHiddenLayersAndFoldingDimsDrawsTheSamePicture(Case c)
    {
        if (window.host == null)
        {
            Assert.False(AppRunner.InCi, "CI must provide Xvfb");
            output.WriteLine("SKIPPED: " + window.why);
            return;
        }
        SceneManager.Register("overdraw-case", _ => c.build());
        SceneManager.LoadScene("overdraw-case");
        // The engine advances only here. Both pictures are taken after these steps with none
        // between them, so a difference comes from the way of drawing.
        EngineLoop.Step(RaylibHost.FixedStep);
        EngineLoop.Step(RaylibHost.FixedStep);
        var dir = AppRunner.TempDir();
        try
        {
            var all = PngReader.Read(Shot(dir, false, out long fragsAll, out int meshesAll, out int elementsAll));
            var reduced = PngReader.Read(Shot(dir, true, out long fragsReduced, out int meshesReduced, out int elementsReduced));
            int differ = 0, most = 0;
            for (int y = 0; y < all.height; y++)
                for (int x = 0; x < all.width; x++)
                {
                    var (r0, g0, b0, _) = all[x, y]; var (r1, g1, b1, _) = reduced[x, y];
                    // The largest channel difference decides, without alpha. (140, 199, 242)
                    // against (138, 199, 246) gives 4 and fails, while a difference of 3 passes.
                    int d = Math.Max(Math.Abs(r0 - r1), Math.Max(Math.Abs(g0 - g1), Math.Abs(b0 - b1)));
                    if (d > 3) differ++;
                    most = Math.Max(most, d);
                }
            output.WriteLine($"{c.name}: fragments {fragsAll} -> {fragsReduced}, meshes {meshesAll} -> {meshesReduced}, UI elements {elementsAll} -> {elementsReduced}, largest difference {most}");
            Assert.True(differ == 0, $"{differ} pixels differ by more than 3 (largest {most})");
            // If the fragment count is -1 the guarded case does not match and the switch does
            // nothing; the picture comparison above is then the whole test.
            switch (c.saves)
            {
                case Saves.Elements: Assert.True(elementsReduced < elementsAll, $"UI elements {elementsAll} -> {elementsReduced}"); break;
                case Saves.Nothing: Assert.Equal((meshesAll, elementsAll), (meshesReduced, elementsReduced)); break;
                // Without pipeline statistics (fragments -1) there is nothing to compare.
                case Saves.Fragments when fragsAll >= 0: Assert.True(fragsReduced < fragsAll, $"fragments {fragsAll} -> {fragsReduced}"); break;
            }
        }
        finally { Directory.Delete(dir, true); }
    }
    (byte r, byte g, byte b) PixelAt(string dir, float u, float v)
    {
        // Steps the engine once, unlike Shot, so changes made to the scene just before the call
        // are in the picture. u and v are fractions of width and height and must stay below 1: at
        // a width of 1000, 0.36 reads column 360, but 1 would read past the last one.
        var path = Path.Combine(dir, Guid.NewGuid().ToString("N") + ".png");
        window.host.Renderer.screenshotPath = path;
        EngineLoop.Step(RaylibHost.FixedStep);
        var img = PngReader.Read(path);
        var (r, g, b, _) = img[(int)(u * img.width), (int)(v * img.height)];
        return (r, g, b);
    }

    /// <summary>
    /// The low limits on the other two channels matter as much as the high one: the white
    /// background has plenty of red but fails on green and blue.
    /// </summary>
    static bool IsRed((byte r, byte g, byte b) p) => p.r > 150 && p.g < 60 && p.b < 60;
    static bool IsBlue((byte r, byte g, byte b) p) => p.b > 150 && p.r < 60 && p.g < 60;

    [Fact]
    public void MovingMeshesThatComeIntoViewAreDrawnAndThoseThatLeaveAreNot()
    {
        if (window.host == null)
        {
            Assert.False(AppRunner.InCi, "CI must provide Xvfb");
            output.WriteLine("SKIPPED: " + window.why);
            return;
        }
        MeshRenderer red = null, blue = null;
        SceneManager.Register("moving-swap", _ =>
        {
            Cam().backgroundColor = Color.white;
            // Unlit, so the colour reaches the picture without shading and stays within the limits
            // of IsRed and IsBlue.
            red = Box("Red", Vector3.Zero, Color.red, 0.8f); red.material.lit = false;
            blue = Box("Blue", Vector3.Zero, Color.blue, 0.8f); blue.material.lit = false;
        });
        SceneManager.LoadScene("moving-swap");
        // Boxes 0.8 wide at -0.6 and 0.6 leave the middle free. At 40 to the side and 4 ahead, a
        // box is about 84 degrees off the view axis, well out of the picture.
        var left = new Vector3(-0.6f, 0, 0); var right = new Vector3(0.6f, 0, 0); var away = new Vector3(40, 0, 0);
        // Each step: where the red and the blue box stand, then what the left and right of the picture show.
        var steps = new (Vector3 red, Vector3 blue, bool redLeft, bool blueRight)[]
        {
            (left, away, true, false),
            (away, right, false, true),
            (left, right, true, true),
            (away, away, false, false),
            (left, right, true, true),
        };
        var dir = AppRunner.TempDir();
        try
        {
            EngineLoop.Step(RaylibHost.FixedStep);
            foreach (var step in steps)
            {
                // Each PixelAt call steps once, so the left pixel comes from the first frame after
                // the move and the right one from the second. A box that came into view a frame
                // late would already fail on the left.
                red.transform.position = step.red; blue.transform.position = step.blue;
                var l = PixelAt(dir, 0.36f, 0.5f);
                var r = PixelAt(dir, 0.64f, 0.5f);
                Assert.Equal((step.redLeft, step.blueRight), (IsRed(l), IsBlue(r)));
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void AMeshOutOfViewThatItsBlendShapeBringsIntoViewIsDrawn()
    {
        if (window.host == null)
        {
            Assert.False(AppRunner.InCi, "CI must provide Xvfb");
            output.WriteLine("SKIPPED: " + window.why);
            return;
        }
        MeshRenderer face = null;
        SceneManager.Register("blend-reach", _ =>
        {
            Cam().backgroundColor = Color.white;
            face = new SceneObject("Face").AddComponent<SkinnedMeshRenderer>();
            var m = MeshFactory.Box(0.8f);
            // The vertices themselves are moved 30 to the right while the object stays at the
            // origin, so at weight 0 the mesh is far out of view.
            for (int i = 0; i < m.vertices.Length; i++) m.vertices[i].X += 30;
            // Weights run to 100. At 100 the full -30 brings the box back to 30 - 30 = 0, the
            // middle of the picture; at 50 it stands at 30 - 15 = 15, still outside.
            m.blendShapes.Add(new BlendShape { name = "back", deltaVertices = Enumerable.Repeat(new Vector3(-30, 0, 0), m.vertices.Length).ToArray() });
            face.mesh = m;
            face.material = new Material("red", Color.red) { lit = false };
            face.blendShapeWeights = new[] { 0f };
        });
        SceneManager.LoadScene("blend-reach");
        var dir = AppRunner.TempDir();
        try
        {
            EngineLoop.Step(RaylibHost.FixedStep);
            Assert.False(IsRed(PixelAt(dir, 0.5f, 0.5f)));
            // Only an element of the array changes and no property is set, so the renderer has to
            // pick up the new weight from the array when it draws the next frame.
            face.blendShapeWeights[0] = 100;
            Assert.True(IsRed(PixelAt(dir, 0.5f, 0.5f)));
            face.blendShapeWeights[0] = 50; // halfway: far out of view again
            Assert.False(IsRed(PixelAt(dir, 0.5f, 0.5f)));
        }
        finally { Directory.Delete(dir, true); }
    }
}
