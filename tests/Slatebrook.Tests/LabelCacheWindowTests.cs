/*
 * Draws each small scene twice from the same engine state, once with the renderer's label cache on
 * and once with it off, and compares the two PNGs pixel by pixel. A case supplies a build action
 * for the scene and a step action that runs after each engine step; static fields carry the
 * objects from one to the other. A second test follows the renderer's count of live labels through
 * scene loads. The renderer belongs to the shared window, so switches changed for a picture are
 * set back afterwards.
 */
using System.Numerics;
using Slatebrook.Engine;
using Slatebrook.Rendering;
using Xunit;
using Xunit.Abstractions;

namespace Slatebrook.Tests;

/// <summary>
/// Labels and small rounded shapes that hold still are drawn from a baked copy. In the real window the picture must be the one the
/// glyph-by-glyph path draws, also after the text changes, while the label moves, and under a dim.
/// </summary>
[Collection(WindowCollection.Name)]
public class LabelCacheWindowTests
{
    readonly WindowFixture window;
    readonly ITestOutputHelper output;
    public LabelCacheWindowTests(WindowFixture window, ITestOutputHelper output) { this.window = window; this.output = output; }

    static Transform Canvas()
    {
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.backgroundColor = new Color(0.3f, 0.45f, 0.6f);
        var o = SceneObject.CreateUI("Canvas");
        o.AddComponent<Canvas>();
        ((UIRect)o.transform).Stretch();
        var panel = SceneObject.CreateUI("Panel", o.transform);
        ((UIRect)panel.transform).Stretch(100, 100, 300, 300);
        panel.AddComponent<UIImage>().color = new Color(0.95f, 0.9f, 0.8f);
        return o.transform;
    }

    /// <summary>
    /// Places a 260 high box at the given offset from the parent's centre. The still labels of a
    /// scene are at least 400 apart, which leaves 140 or more between their boxes.
    /// </summary>
    static UIText Label(Transform parent, string text, float y, float outline = 6)
    {
        var o = SceneObject.CreateUI("Label", parent);
        var r = (UIRect)o.transform;
        r.anchorMin = r.anchorMax = new Vector2(0.5f, 0.5f);
        r.sizeDelta = new Vector2(900, 260);
        r.anchoredPosition = new Vector2(0, y);
        var t = o.AddComponent<UIText>();
        t.text = text; t.fontSize = 150; t.color = Color.white; t.alignment = TextAnchor.MiddleCenter;
        t.outlineWidth = outline; t.outlineColor = new Color(0.1f, 0.1f, 0.2f);
        return t;
    }

    /// <summary>What the case does between frames (frame number given), and whether its labels end up drawn from the bake.</summary>
    public sealed record Case(string name, Action<Transform> build, Action<int> step, bool cached)
    {
        /// <summary>
        /// Gives the case a readable name in test results instead of the record's printed
        /// delegates.
        /// </summary>
        public override string ToString() => name;
    }

    /// <summary>
    /// Filled in by a case's build when its scene loads, so a step may use them only after that. A
    /// later case overwrites them.
    /// </summary>
    static UIText changing, moving;
    static CanvasGroup fading;

    /// <summary>
    /// The last value of a case is the expected use of the bake. With true, one baked item is
    /// enough, so a scene may also hold a moving label; with false, none may come from the bake.
    /// </summary>
    public static IEnumerable<object[]> Cases() => new Case[]
    {
        new("an outlined label, a plain one and rich text with bold and colour", ui =>
        {
            Label(ui, "Play", 400);
            Label(ui, "Level 12", 0, outline: 0);
            var rich = Label(ui, "<b>Gold</b> <color=#ffcc00>100</color>", -400);
            rich.richText = true;
        }, _ => { }, true),
        new("a label whose text changes after it was baked", ui => changing = Label(ui, "100", 0), f => { if (f == 8) changing.text = "1250"; }, true),
        new("a label sliding a little every frame", ui => moving = Label(ui, "Slide", 0), f => moving.rectTransform.anchoredPosition = new Vector2(f * 3.3f, 0), false),
        new("still labels around one that slides, so baked and glyph-by-glyph text take turns", ui =>
        {
            Label(ui, "Still", 500);
            // Larger than the font atlas holds its glyphs, so a nearest-texel read of them would show.
            moving = Label(ui, "Sg", 0, outline: 0);
            moving.fontSize = 420;
            Label(ui, "Also", -500);
        }, f => moving.rectTransform.anchoredPosition = new Vector2(f * 3.3f, 0), true),
        new("a label under a dim over the whole screen", ui =>
        {
            Label(ui, "Dimmed", 0);
            var dim = SceneObject.CreateUI("Dim", ui);
            ((UIRect)dim.transform).Stretch();
            dim.AddComponent<UIImage>().color = new Color(0.05f, 0.07f, 0.15f, 0.6f);
        }, _ => { }, true),
        new("small rounded buttons with outlines, one translucent, one with a label", ui =>
        {
            foreach (var (y, c) in new[] { (500f, new Color(0.8f, 0.3f, 0.3f)), (0f, new Color(0.2f, 0.6f, 0.9f, 0.6f)), (-500f, new Color(0.3f, 0.7f, 0.4f)) })
            {
                var b = SceneObject.CreateUI("Button", ui);
                var r = (UIRect)b.transform;
                r.anchorMin = r.anchorMax = new Vector2(0.5f, 0.5f); r.sizeDelta = new Vector2(520, 200); r.anchoredPosition = new Vector2(13.3f, y);
                var img = b.AddComponent<UIImage>();
                img.color = c; img.cornerRadius = 90; img.outlineWidth = 12; img.outlineColor = new Color(0.1f, 0.1f, 0.2f);
            }
            Label(ui, "Rate", -500);
        }, _ => { }, true),
        new("a label in a half-faded group", ui =>
        {
            // The label holds still, yet none is expected from the bake: half opacity from the
            // group is enough to keep it on the glyph path. The translucent button above has its
            // alpha in its own colour and does not rule the bake out.
            fading = SceneObject.CreateUI("Group", ui).AddComponent<CanvasGroup>();
            ((UIRect)fading.transform).Stretch();
            fading.alpha = 0.5f;
            Label(fading.transform, "Faded", 0);
        }, _ => { }, false),
    }.Select(c => new object[] { c });

    /// <summary>
    /// Renders the present state without stepping the engine, so two calls in a row picture the
    /// same moment. Both switches are left at true, whichever way the picture was drawn.
    /// </summary>
    string Shot(string dir, bool cache)
    {
        var r = window.host.Renderer;
        r.cacheLabels = cache;
        var path = Path.Combine(dir, (cache ? "cached-" : "glyphs-") + Guid.NewGuid().ToString("N") + ".png");
        r.screenshotPath = path;
        // Whole, so every label is drawn (and counted) in this frame, not only those that changed.
        r.redrawChanged = false;
        r.Render();
        r.redrawChanged = true;
        r.cacheLabels = true;
        return path;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void ABakedLabelLooksLikeItsGlyphsDrawnOneByOne(Case c)
    {
        if (window.host == null)
        {
            Assert.False(AppRunner.InCi, "CI must provide Xvfb");
            output.WriteLine("SKIPPED: " + window.why);
            return;
        }
        var r = window.host.Renderer;
        SceneManager.Register("label-case", _ => c.build(Canvas()));
        SceneManager.LoadScene("label-case");
        // Still for a frame, booked, baked at the next frame's start: from then on drawn from the bake.
        for (int f = 0; f < 12; f++) { EngineLoop.Step(RaylibHost.FixedStep); c.step(f); }
        // The step action ran last, after the final engine step. A sliding label was therefore
        // just moved to 11 * 3.3 = 36.3, a place no frame has drawn yet, while the text changed at
        // frame 8 has had three more engine steps to be baked again.
        var dir = AppRunner.TempDir();
        try
        {
            var cached = PngReader.Read(Shot(dir, true));
            // Must be read before the second Shot, which renders again with the cache off.
            int fromCache = r.LabelsFromCache;
            var glyphs = PngReader.Read(Shot(dir, false));
            int differ = 0, most = 0, inked = 0;
            for (int y = 0; y < cached.height; y++)
                for (int x = 0; x < cached.width; x++)
                {
                    var (r0, g0, b0, _) = cached[x, y]; var (r1, g1, b1, _) = glyphs[x, y];
                    // The worst of the three colour channels decides, and alpha is ignored. (200,
                    // 100, 50) against (202, 100, 46) gives 2, 0 and 4, so d is 4 and the pixel
                    // counts as different.
                    int d = Math.Max(Math.Abs(r0 - r1), Math.Max(Math.Abs(g0 - g1), Math.Abs(b0 - b1)));
                    if (d > 3) differ++;
                    most = Math.Max(most, d);
                }
            // Text edges inside the panel (its own edges are outside this box).
            for (int y = glyphs.height * 20 / 100; y < glyphs.height * 80 / 100; y++)
                for (int x = glyphs.width * 15 / 100; x < glyphs.width * 85 / 100; x++)
                {
                    // Compares each pixel with its right neighbour; stopping at 85% of the width
                    // keeps x + 1 inside the picture. White text without an outline differs from
                    // the panel mostly in blue, about 255 against 204, and that 51 is still over
                    // the limit of 40.
                    var (r0, g0, b0, _) = glyphs[x, y]; var (r1, g1, b1, _) = glyphs[x + 1, y];
                    if (Math.Max(Math.Abs(r0 - r1), Math.Max(Math.Abs(g0 - g1), Math.Abs(b0 - b1))) > 40) inked++;
                }
            output.WriteLine($"{c.name}: {fromCache} labels and shapes from the bake, largest difference {most}, {inked} text edge pixels");
            Assert.True(differ == 0, $"{differ} pixels differ by more than 3 (largest {most})");
            Assert.True(c.cached ? fromCache > 0 : fromCache == 0, $"{fromCache} labels drawn from the bake");
            // Two pictures without text would match perfectly, so the comparison alone proves
            // nothing until some text edges are found.
            Assert.True(inked > 20, "the labels drew no text");
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public void TheBakedLabelsOfAnUnloadedSceneGiveBackTheirPlaces()
    {
        if (window.host == null)
        {
            Assert.False(AppRunner.InCi, "CI must provide Xvfb");
            output.WriteLine("SKIPPED: " + window.why);
            return;
        }
        var r = window.host.Renderer;
        SceneManager.Register("labels-a", _ => { var ui = Canvas(); Label(ui, "One", 400); Label(ui, "Two", 0); Label(ui, "Three", -400); });
        SceneManager.Register("labels-b", _ => Canvas());
        // The baseline is taken with a label-free scene loaded, so labels left by an earlier test
        // have been unloaded. Both scenes have the same canvas and panel, which leaves the three
        // labels as the only difference.
        SceneManager.LoadScene("labels-b");
        for (int f = 0; f < 4; f++) EngineLoop.Step(RaylibHost.FixedStep);
        int before = r.LiveLabels;
        SceneManager.LoadScene("labels-a");
        for (int f = 0; f < 6; f++) EngineLoop.Step(RaylibHost.FixedStep);
        // Measured against the baseline and not zero, because the window and its renderer outlive
        // a single test.
        Assert.Equal(before + 3, r.LiveLabels);
        SceneManager.LoadScene("labels-b");
        for (int f = 0; f < 4; f++) EngineLoop.Step(RaylibHost.FixedStep);
        Assert.Equal(before, r.LiveLabels);
    }
}
