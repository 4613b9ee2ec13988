/*
 * Draws the UI canvases into the game area through rlgl's quad batch. CollectCanvases has to run
 * first in a frame, since it sorts and splits the canvases and sets the canvas-to-pixel mapping
 * that the rest reads. DrawCanvases then sets up the render state and sends each root through
 * Walk, which picks a draw method by component type and narrows the clip on the way down. The draw
 * methods share the scratch polygon lists, the shape mode and the current matrix, so each one uses
 * up its lists and restores mode and matrix before the next starts. Text layouts are kept per
 * label and aged out by PruneCaches.
 */
using System.Numerics;
using Raylib_cs;
using Slatebrook.Engine;
using EColor = Slatebrook.Engine.Color;
using ERect = Slatebrook.Engine.Rect;

namespace Slatebrook.Rendering;

public sealed unsafe partial class RaylibRenderer
{
    /// <summary>
    /// Root canvases only, sorted here before they are dealt out to the two lists that are drawn.
    /// </summary>
    readonly List<Canvas> canvasList = new();
    // Sized for the largest shape (16 segments a corner) and a long label, so no frame grows them.
    readonly List<Vector2> poly = new(128), poly2 = new(128), clipped = new(512), scratch = new(128);
    /// <summary>
    /// Carries the styled characters from TextLayout.Style to TextLayout.Layout within one call of
    /// Layout.
    /// </summary>
    readonly List<TextLayout.StyledChar> styled = new(256);
    /// <summary>
    /// Keyed by object identity. The cast works because the comparer takes object and
    /// IEqualityComparer is contravariant.
    /// </summary>
    readonly Dictionary<UIText, TextCache> textCache = new(256, ReferenceEqualityComparer.Instance as IEqualityComparer<UIText>);
    /// <summary>Entries of labels gone, kept with their lists' room for the labels that come next (pop-ups, the next scene).</summary>
    readonly Stack<TextCache> spareTexts = new();
    /// <summary>
    /// Brings the next prune forward instead of waiting for the 256-frame beat; cleared when that
    /// prune runs.
    /// </summary>
    bool textPruneDue;
    /// <summary>
    /// Maps canvas units, y up, to window pixels, y down. It is valid from CollectCanvases on.
    /// </summary>
    Matrix4x4 canvasToScreen;
    float pixelsPerUnit;
    /// <summary>
    /// The texture last given to Use. The value uint.MaxValue stands for none, so the next Use
    /// counts as a draw call.
    /// </summary>
    uint currentTex;
    /// <summary>The batch mode the shape being drawn asks for (see <see cref="UiMode"/>).</summary>
    int shapeMode;
    // Untextured UI draws sample this texel of the UI atlas, so they share the text's texture (and draw call).
    uint solidTex;
    /// <summary>
    /// Goes with solidTex: whoever binds that texture for a plain colour must also emit this
    /// coordinate.
    /// </summary>
    Vector2 solidUv;
    static readonly Matrix4x4 FlipY = Matrix4x4.CreateScale(1, -1, 1);
    static readonly ERect FullUv = new(0, 0, 1, 1);
    /// <summary>
    /// Eight unit steps. The diagonals use 0.7071, about 1/√2, so they reach as far as the straight
    /// ones and the outline keeps an even width.
    /// </summary>
    static readonly Vector2[] OutlineDirs =
    {
        new(1, 0), new(-1, 0), new(0, 1), new(0, -1),
        new(0.7071f, 0.7071f), new(-0.7071f, 0.7071f), new(0.7071f, -0.7071f), new(-0.7071f, -0.7071f),
    };

    /// <summary>
    /// One label's layout together with the inputs it was made from; Layout compares these with the
    /// label to decide whether the block still holds.
    /// </summary>
    sealed class TextCache
    {
        public string text; public float fontSize, width, height, minSize, spacing;
        public TextAnchor alignment; public bool wrap, auto, rich, bold; public EColor color;
        public readonly TextBlock block = new();
        /// <summary>
        /// Layout sets seen and PruneCaches clears it, so a false value at a prune means no use
        /// since the last one. The other two say which font passes have glyphs.
        /// </summary>
        public bool seen, hasBold, hasRegular;
        /// <summary>Steps at every new layout, so a baked label knows it is out of date.</summary>
        public int version;
        public LabelBake bake;

        /// <summary>As new, for another label; the lists keep their room, the version goes on counting.</summary>
        public void Clear()
        {
            // Null text with no glyphs is what makes Layout run for the next owner, even if that
            // label's values happen to equal these defaults.
            text = null; fontSize = width = height = minSize = spacing = 0; alignment = default; wrap = auto = rich = bold = false; color = default;
            block.glyphs.Clear(); block.caretStops.Clear();
            seen = hasBold = hasRegular = false;
            version++;
            bake?.Clear();
        }
    }

    readonly List<Canvas> canvasesBelow = new(), canvasesAbove = new();

    /// <summary>This frame's root canvases by sorting order, split around the cameras drawn over the UI.</summary>
    void CollectCanvases(int split)
    {
        canvasList.Clear(); canvasesBelow.Clear(); canvasesAbove.Clear();
        var all = Canvas.allCanvases;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            // The whole drawing path works on rects, so a canvas on a plain transform is left out.
            if (!c.isActiveAndEnabled || c.transform is not UIRect) continue;
            // A canvas inside another canvas is drawn as part of its parent's tree.
            if (c.transform.parent != null && c.transform.parent.sceneObject.GetComponentInParent<Canvas>() != null) continue;
            canvasList.Add(c);
        }
        // Insertion sort in place. The strict comparison keeps canvases of equal order as they
        // came, so the later one is drawn on top: orders 2, 0, 2 become 0, 2, 2 with the two 2s
        // unswapped.
        for (int i = 1; i < canvasList.Count; i++)
        {
            var c = canvasList[i]; int j = i - 1;
            while (j >= 0 && canvasList[j].sortingOrder > c.sortingOrder) { canvasList[j + 1] = canvasList[j]; j--; }
            canvasList[j + 1] = c;
        }
        // Runs over the sorted list, so both halves come out sorted too.
        foreach (var c in canvasList) (CanvasSplit.DrawsBelow(c.sortingOrder, split) ? canvasesBelow : canvasesAbove).Add(c);
        pixelsPerUnit = Letterbox.Scale(area);
        // Scales first, then moves, with y negated so canvas y = 0 lands on the bottom edge of the
        // area. With 2 pixels per unit and an area at y 100, 600 high, y = 0 gives 700 and y = 300
        // gives 100.
        canvasToScreen = Matrix4x4.CreateScale(pixelsPerUnit, -pixelsPerUnit, 1) * Matrix4x4.CreateTranslation(area.x, area.y + area.height, 0);
    }

    /// <summary>Draws the canvases ordered below the split (<paramref name="below"/>) or the rest.</summary>
    void DrawCanvases(bool below)
    {
        // Quads already queued belong to the state before this; they must go out before the depth
        // test changes.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        currentTex = uint.MaxValue;
        // Without letterbox bars the game area is the whole window: no scissor, which would end the batch.
        scissorOn = false;
        if (!CoversWindow(area) || clipping) SetScissor(area);
        shapeMode = Textured;
        WalkCanvases(below);
        UiMode(Textured);
        // Meshes and render textures drawn after keep their own filters.
        Nearest(false);
        // Flushed while the scissor is still on, so the last queued quads are cut to the area as
        // well.
        Rlgl.DrawRenderBatchActive();
        if (scissorOn) EndScissor();
        Rlgl.SetTexture(0);

        // Runs every 256 frames or on request, in the lower pass of a normal frame. Because a used
        // label survives one prune, an unused one goes after 256 to 512 frames on the regular
        // beat.
        if (below && !extraPass && ((Time.frameCount & 255) == 0 || textPruneDue)) { textPruneDue = false; PruneCaches(); }
    }

    void WalkCanvases(bool below)
    {
        foreach (var c in below ? canvasesBelow : canvasesAbove) Walk(c.transform, area);
    }

    /// <summary>
    /// Tells DrawCanvases whether this pass began a scissor that it has to end.
    /// </summary>
    bool scissorOn;

    bool CoversWindow(ERect px) => px.x <= 0 && px.y <= 0 && px.xMax >= screenW && px.yMax >= screenH;

    /// <summary>
    /// Replaces the current scissor and does not nest, so callers pass a rect already cut to its
    /// parents and set the outer one again afterwards. Negative sizes become zero, which hides
    /// everything inside.
    /// </summary>
    void SetScissor(ERect px)
    {
        scissorOn = true;
        BeginScissor((int)px.x, (int)px.y, Math.Max(0, (int)px.width), Math.Max(0, (int)px.height));
        RenderStats.drawCalls++;
        currentTex = uint.MaxValue;
    }

    /// <summary>
    /// One UI tree depth-first, drawing or (while <see cref="planning"/>) only looking. Both ways give each
    /// drawn component the next place in the draw order.
    /// </summary>
    void Walk(Engine.Transform t, ERect clip)
    {
        var o = t.sceneObject;
        // Leaves before any counting, so an inactive subtree takes no places in the draw order.
        if (!o.activeSelf) return;
        var comps = o.Components;
        bool clips = false;
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            // A disabled component is passed over alone; the children are still walked.
            if (!comp.enabled) continue;
            switch (comp)
            {
                // An invisible group ends the whole subtree. Returning here is fine for the
                // scissor, which is changed further down.
                case CanvasGroup g when g.alpha <= 0.001f: return;
                case UIImage img:
                {
                    // Counted ahead of the planning branch here and in the cases below, so planned
                    // and drawn places stay equal. A new drawn component type needs the same step.
                    order++;
                    if (planning) { PlanImage(img, clip); NoteImage(img, clip); break; }
                    // Read into a local, with AdvanceFold first in the next test, so
                    // short-circuiting skips neither call. Reordering the conditions would change
                    // how often they run and put the drawing out of step with the plan.
                    bool outside = NextOutsideClip();
                    if (!AdvanceFold() && !outside && !SkipElement(img.rectTransform, clip)) DrawImage(img);
                    break;
                }
                case UIRawImage raw:
                {
                    order++;
                    if (planning) { NoteRaw(raw, clip); break; }
                    bool outside = NextOutsideClip();
                    if (!AdvanceFold() && !outside && !SkipElement(raw.rectTransform, clip)) DrawRawImage(raw);
                    break;
                }
                case UIText txt:
                {
                    order++;
                    if (planning) { NoteText(txt, clip); break; }
                    bool outside = NextOutsideClip();
                    if (!AdvanceFold() && !outside) DrawText(txt);
                    break;
                }
                case InputField field:
                {
                    order++;
                    if (planning) { NoteCaret(field); break; }
                    bool outside = NextOutsideClip();
                    if (!AdvanceFold() && !outside) DrawCaret(field);
                    break;
                }
                case RectMask: clips = true; break;
                // With a separate viewport the scroll rect itself does not clip; the viewport
                // does, in the check after this loop.
                case ScrollRect sr when sr.clip && (sr.viewport == null || sr.viewport == t): clips = true; break;
            }
        }
        // A viewport carries no mark of its own, so it is recognised by its direct parent: an
        // enabled, clipping ScrollRect that names it.
        if (!clips && t.parent != null)
        {
            var psr = t.parent.sceneObject.GetComponent<ScrollRect>();
            if (psr != null && psr.enabled && psr.clip && psr.viewport == t) clips = true;
        }
        var inner = clip;
        if (clips && t is UIRect ur)
        {
            // Intersecting with the incoming clip means a nested mask can shrink the visible area
            // but not widen it. The element's own graphics were drawn above under the outer clip,
            // so only its children are cut.
            inner = Letterbox.Intersect(clip, PixelBounds(ur));
            if (!planning) SetScissor(inner);
        }
        var kids = t.Children;
        for (int i = 0; i < kids.Count; i++) Walk(kids[i], inner);
        // Puts the outer clip back for the siblings that follow.
        if (clips && !planning) SetScissor(clip);
    }

    /// <summary>
    /// The upright box around the four transformed corners, so a rotated mask clips to its bounding
    /// box. Edges round outwards to whole pixels: 10.4 to 20.2 becomes x 10, width 11.
    /// </summary>
    ERect PixelBounds(UIRect r)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        r.GetWorldCorners(corners);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var p = Vector3.Transform(corners[i], canvasToScreen);
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        x0 = MathF.Floor(x0); y0 = MathF.Floor(y0);
        return new ERect(x0, y0, MathF.Ceiling(x1) - x0, MathF.Ceiling(y1) - y0);
    }

    /// <summary>Pushes the element's matrix: draw coordinates are local x and −local y, mapped to window pixels.</summary>
    void PushElement(UIRect r) => PushElement(ElementMatrix(r.localToWorldMatrix, canvasToScreen));

    /// <summary>
    /// Loads identity first, so the matrix replaces the current one instead of adding to it. Each
    /// push needs its PopMatrix, on early returns too.
    /// </summary>
    static void PushElement(Matrix4x4 m)
    {
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(m)); // Raylib-cs marshals Matrix4x4 in raylib's layout
    }

    /// <summary>
    /// Selects the texture of the next quads. Everything in the UI is drawn as quads, so only a texture change breaks
    /// the batch, or a change between quads that map one texel to one pixel (<paramref name="exact"/>) and the rest.
    /// </summary>
    void Use(uint tex, bool exact = false)
    {
        UiMode(shapeMode);
        // Solid shapes read no texture: they leave the sampler as it is.
        if (uiMode == Textured) Nearest(exact && reduceOverdraw);
        // Keeps the draw call count only; rlgl itself starts a new draw when the texture changes.
        if (tex != currentTex) { RenderStats.drawCalls++; currentTex = tex; }
        Rlgl.SetTexture(tex);
    }

    /// <summary>
    /// The filter bound last, which lets Nearest return at once when nothing changes.
    /// </summary>
    bool nearestOn;

    /// <summary>Baked labels and shapes sit texel on pixel, where the bilinear filter only costs: they are read from the nearest texel.</summary>
    void Nearest(bool on)
    {
        // Reads as: no change, or turning on while the sampler is not ready. Turning off does not
        // depend on Ready.
        if (on == nearestOn || on && !NearestSampler.Ready()) return;
        // The sampler applies to a whole batch when it is drawn, so quads queued under the old
        // filter go out first.
        Rlgl.DrawRenderBatchActive();
        RenderStats.drawCalls++;
        NearestSampler.Bind(on);
        nearestOn = on;
    }

    /// <summary>
    /// Must agree with the solid test in the draw methods: the white texture is swapped for the
    /// atlas here, and Tex then emits solidUv.
    /// </summary>
    uint TexId(Texture2D tex) => tex.Id == white.Id ? solidTex : tex.Id;

    /// <summary>
    /// Takes the larger axis, unsigned because mirrored elements have negative scale. Scale (1, -2)
    /// at 1.5 pixels per unit gives 3.
    /// </summary>
    float ElementPixelScale(UIRect r)
    {
        var s = r.lossyScale;
        return pixelsPerUnit * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
    }

    // ---- images ----

    void DrawImage(UIImage img)
    {
        var rt = img.rectTransform;
        if (rt == null) return;
        var r = rt.rect;
        if (r.width <= 0 || r.height <= 0) return;
        var c = img.EffectiveColor * ButtonTint(img);
        bool outline = img.outlineWidth > 0 && img.outlineColor.a > 0;
        if (c.a <= 0.002f && !outline) return;
        RenderStats.uiElements++;
        if (Profiling) Mark("ui image " + PathOf(rt));
        var m = ElementMatrix(rt.localToWorldMatrix, canvasToScreen);
        PushElement(m);
        var tex = white; bool flipped = false;
        if (img.sprite != null) tex = gpu.GetTexture(img.sprite, out flipped);
        var dr = r;
        // From here on dr is the drawn rect and r the element's own; the height check guards the
        // division.
        if (img.preserveAspect && img.sprite != null && img.sprite.height > 0) dr = Fit(r, img.sprite.width / (float)img.sprite.height);
        float radius = MathF.Max(0, img.cornerRadius);
        float pixelScale = ElementPixelScale(rt);
        // Uses the radius in pixels, so the segment count follows the size on screen and not the
        // size in units.
        int segs = radius > 0 ? FillGeometry.CornerSegments(radius * pixelScale) : 0;
        bool solid = tex.Id == white.Id;
        // Area in window pixels: 100 by 50 units at scale 2 is 20,000.
        float pixels = dr.width * dr.height * pixelScale * pixelScale;
        // Only small, plain, rounded shapes are baked. M12 and M21 at zero rule out rotation and
        // skew, so the baked texels can line up with pixels. When DrawCachedShape returns false,
        // the shape is drawn directly below.
        if (solid && img.type == ImageType.Simple && radius > 0 && pixels < MaxBakedShapePixels && LabelsCached && m.M12 == 0 && m.M21 == 0)
        {
            var key = new ShapeKey { m = m, rect = dr, radius = radius, segs = segs, fill = c, hasOutline = outline, outline = outline ? OutlineColor(img, c) : default, outlineWidth = img.outlineWidth };
            if (DrawCachedShape(img, key)) { Rlgl.PopMatrix(); return; }
        }
        if (c.a > 0.002f)
        {
            shapeMode = solid ? SolidMode(pixels, c) : Textured;
            if (img.type == ImageType.Filled && img.fillMethod == FillMethod.Radial360)
            {
                // A radius that reaches half the shorter side, within 0.5 units, counts as a full
                // ellipse: at 40 by 40, radius 20 passes the limit of 19.5.
                bool elliptic = radius >= MathF.Min(dr.width, dr.height) / 2 - 0.5f;
                FillGeometry.Radial(dr, img.fillAmount, img.fillOrigin, img.fillClockwise, elliptic, poly, 64);
                DrawConvex(poly, tex, dr, FullUv, c, flipped); // the centre comes first, so the fan is exact
            }
            else if (img.type == ImageType.Filled)
            {
                // Only the part is drawn, but dr stays the texture bounds, so the fill uncovers
                // the sprite instead of squeezing it.
                var (part, _) = FillGeometry.Linear(dr, img.fillMethod, img.fillAmount, img.fillOrigin);
                if (part.width > 0.01f && part.height > 0.01f)
                {
                    if (radius > 0)
                    {
                        // Rounds the full rect and then cuts it, so a half-filled bar keeps its
                        // corners at the outer end and a straight cut at the other. Input, result
                        // and working space are three separate lists.
                        FillGeometry.RoundedRect(dr, radius, segs, poly2);
                        FillGeometry.ClipToRect(poly2, part, clipped, scratch);
                        DrawConvex(clipped, tex, dr, FullUv, c, flipped);
                    }
                    else DrawQuad(part, tex, dr, FullUv, c, flipped);
                }
            }
            else if (radius > 0)
            {
                FillGeometry.RoundedRect(dr, radius, segs, poly);
                if (reduceOverdraw) DrawRounded(poly, segs, tex, dr, c, flipped);
                else DrawConvex(poly, tex, dr, FullUv, c, flipped);
            }
            else DrawQuad(dr, tex, dr, FullUv, c, flipped);
        }
        if (outline)
        {
            var oc = OutlineColor(img, c);
            // The ring goes with a large fill's batch, so the pair needs no extra switch.
            shapeMode = shapeMode != Textured ? SolidMode(SolidBatchPixels, oc) : Textured;
            DrawRing(dr, radius, img.outlineWidth, segs, oc);
        }
        // Text, raw images and the caret do not set a mode and rely on finding Textured here.
        shapeMode = Textured;
        Rlgl.PopMatrix();
    }

    /// <summary>The outline fades with the fill and its group.</summary>
    static EColor OutlineColor(UIImage img, EColor c)
    {
        // Dividing by the image's own alpha leaves what was applied on top of it: a fill of alpha
        // 0.5 drawn at 0.25 halves the outline.
        var oc = img.outlineColor; oc.a *= c.a / MathF.Max(1e-4f, img.color.a > 0 ? img.color.a : 1);
        // Caps the result at the group's share, in case the ratio above comes out higher.
        oc.a = MathF.Min(oc.a, img.outlineColor.a * GroupAlpha(img));
        return oc;
    }

    /// <summary>The state tint of a button whose target graphic this is (white otherwise).</summary>
    static EColor ButtonTint(UIGraphic g)
    {
        // The element's own button comes first and may leave its target unset. A button on the
        // parent counts only if it names this graphic, so siblings are not tinted.
        var b = g.sceneObject.GetComponent<Button>();
        if (b != null && b.enabled && (b.targetGraphic == null || b.targetGraphic == g)) return b.currentTint;
        var p = g.transform.parent;
        if (p != null)
        {
            var pb = p.sceneObject.GetComponent<Button>();
            if (pb != null && pb.enabled && pb.targetGraphic == g) return pb.currentTint;
        }
        return EColor.white;
    }

    /// <summary>
    /// Multiplies the enabled groups from the element upwards. A group that ignores its parents
    /// still counts itself and then ends the climb: 0.5 inside 0.8 gives 0.4, or 0.5 if the inner
    /// one ignores parents.
    /// </summary>
    static float GroupAlpha(UIGraphic g)
    {
        float a = 1;
        for (var t = g.transform; t != null; t = t.parent)
        {
            var cg = t.sceneObject.GetComponent<CanvasGroup>();
            if (cg != null && cg.enabled) { a *= cg.alpha; if (cg.ignoreParentGroups) break; }
        }
        return a;
    }

    /// <summary>
    /// Tries full width first and falls back to full height, then centres. Aspect 1 in 200 by 100
    /// gives 100 by 100, moved 50 to the right.
    /// </summary>
    static ERect Fit(ERect r, float aspect)
    {
        if (aspect <= 0) return r;
        float w = r.width, h = w / aspect;
        if (h > r.height) { h = r.height; w = h * aspect; }
        return new ERect(r.x + (r.width - w) / 2, r.y + (r.height - h) / 2, w, h);
    }

    void DrawRawImage(UIRawImage raw)
    {
        var rt = raw.rectTransform;
        if (rt == null) return;
        var r = rt.rect;
        var c = raw.EffectiveColor;
        if (r.width <= 0 || r.height <= 0 || c.a <= 0.002f) return;
        RenderStats.uiElements++;
        if (Profiling) Mark("ui raw " + PathOf(rt));
        PushElement(rt);
        var tex = white; bool flipped = false;
        if (raw.texture != null) tex = gpu.GetTexture(raw.texture, out flipped);
        DrawQuad(r, tex, r, raw.uvRect, c, flipped);
        Rlgl.PopMatrix();
    }

    // Texture coordinate of a local point: engine v is up; images are stored top row first unless flipped (render textures).
    // Untextured draws all sample the atlas's white texel.
    void Tex(Vector2 p, bool solid, ERect bounds, ERect uv, bool flipped)
    {
        if (solid) { Rlgl.TexCoord2f(solidUv.X, solidUv.Y); return; }
        // Measured against the bounds of the whole image, not the piece drawn. Bounds must not be
        // empty, which the callers check before drawing.
        float u = (p.X - bounds.x) / bounds.width, v = (p.Y - bounds.y) / bounds.height;
        u = uv.x + u * uv.width; v = uv.y + v * uv.height;
        Rlgl.TexCoord2f(u, flipped ? v : 1 - v);
    }

    void DrawQuad(ERect q, Texture2D tex, ERect bounds, ERect uv, EColor c, bool flipped)
    {
        var col = ToRl(c);
        bool solid = tex.Id == white.Id;
        // Room for the whole shape is made before Begin, so a full batch is not flushed halfway
        // through its vertices.
        Rlgl.CheckRenderBatchLimit(4);
        Use(TexId(tex));
        FlatColour(col);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        // Corners run top left, bottom left, bottom right, top right. That is counter-clockwise on
        // screen, the winding rlgl's default culling keeps.
        Tex(new Vector2(q.x, q.yMax), solid, bounds, uv, flipped); Rlgl.Vertex2f(q.x, -q.yMax);
        Tex(new Vector2(q.x, q.y), solid, bounds, uv, flipped); Rlgl.Vertex2f(q.x, -q.y);
        Tex(new Vector2(q.xMax, q.y), solid, bounds, uv, flipped); Rlgl.Vertex2f(q.xMax, -q.y);
        Tex(new Vector2(q.xMax, q.yMax), solid, bounds, uv, flipped); Rlgl.Vertex2f(q.xMax, -q.yMax);
        Rlgl.End();
    }

    /// <summary>A convex polygon as a fan from its first point, drawn as quads so it batches with quads around it.</summary>
    void DrawConvex(List<Vector2> pts, Texture2D tex, ERect bounds, ERect uv, EColor c, bool flipped)
    {
        int n = pts.Count;
        // Clipping can leave nothing or a sliver without area, which ends here.
        if (n < 3) return;
        var col = ToRl(c);
        bool solid = tex.Id == white.Id;
        int quads = FillGeometry.FanQuadCount(n);
        Rlgl.CheckRenderBatchLimit(quads * 4);
        Use(TexId(tex));
        FlatColour(col);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        for (int q = 0; q < quads; q++)
        {
            var (a, b, c2, d) = FillGeometry.FanQuad(q, n);
            V(pts[a], solid, bounds, uv, flipped); V(pts[b], solid, bounds, uv, flipped); V(pts[c2], solid, bounds, uv, flipped); V(pts[d], solid, bounds, uv, flipped);
        }
        Rlgl.End();
    }

    /// <summary>
    /// The coordinate has to come before the vertex, because rlgl attaches the current one to each
    /// vertex it receives.
    /// </summary>
    void V(Vector2 p, bool solid, ERect bounds, ERect uv, bool flipped) { Tex(p, solid, bounds, uv, flipped); Rlgl.Vertex2f(p.X, -p.Y); }

    /// <summary>A rounded rectangle as <see cref="FillGeometry.RoundedPieces"/>: the same pixels as one fan over its outline, without the fan's long slivers.</summary>
    void DrawRounded(List<Vector2> outline, int segs, Texture2D tex, ERect bounds, EColor c, bool flipped)
    {
        // Writes four points per quad into clipped, so the outline passed in must be another list.
        FillGeometry.RoundedPieces(outline, segs, clipped);
        if (clipped.Count == 0) { DrawConvex(outline, tex, bounds, FullUv, c, flipped); return; }
        var col = ToRl(c);
        bool solid = tex.Id == white.Id;
        Rlgl.CheckRenderBatchLimit(clipped.Count);
        Use(TexId(tex));
        FlatColour(col);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        foreach (var p in clipped) V(p, solid, bounds, FullUv, flipped);
        Rlgl.End();
    }

    /// <summary>An outline inside the edge of a (rounded) rectangle.</summary>
    void DrawRing(ERect r, float radius, float width, int segs, EColor c)
    {
        // At half the shorter side the ring closes up: width 8 on a 10 by 30 rect becomes 5, and
        // the inner rect is 0 by 20.
        width = MathF.Min(width, MathF.Min(r.width, r.height) / 2);
        // Overwrites poly and poly2, so the fill must already have been emitted.
        FillGeometry.RoundedRect(r, radius, segs, poly);
        var inner = new ERect(r.x + width, r.y + width, r.width - 2 * width, r.height - 2 * width);
        // Taking the width off the radius keeps the band even around the corners. The same segment
        // count is passed because the two outlines are joined point by point.
        FillGeometry.RoundedRect(inner, MathF.Max(0, radius - width), segs, poly2);
        int n = poly.Count;
        if (n != poly2.Count || n < 3) return;
        var col = ToRl(c);
        Rlgl.CheckRenderBatchLimit(n * 4);
        Use(solidTex);
        FlatColour(col);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        for (int i = 0; i < n; i++)
        {
            // Split as (a, b, bi) and (a, bi, ai).
            P(poly[i]); P(poly[(i + 1) % n]); P(poly2[(i + 1) % n]); P(poly2[i]);
        }
        Rlgl.End();
    }

    void P(Vector2 p) { Rlgl.TexCoord2f(solidUv.X, solidUv.Y); Rlgl.Vertex2f(p.X, -p.Y); }

    // ---- text ----

    TextCache Layout(UIText t, ERect r)
    {
        // A cleared spare is used before a new entry is made.
        if (!textCache.TryGetValue(t, out var tc)) { tc = spareTexts.Count > 0 ? spareTexts.Pop() : NewTextCache(); textCache[t] = tc; }
        tc.seen = true;
        // The reference check spares a string comparison in the usual case of unchanged text.
        // Colour is part of the test because it is laid into the glyphs; group alpha is not, so
        // fading needs no new layout.
        if (!ReferenceEquals(tc.text, t.text) && tc.text != t.text || tc.fontSize != t.fontSize || tc.width != r.width || tc.height != r.height
            || tc.alignment != t.alignment || tc.wrap != t.wordWrap || tc.auto != t.autoSize || tc.minSize != t.minFontSize
            || tc.spacing != t.lineSpacing || tc.rich != t.richText || tc.bold != t.bold || tc.color != t.color || tc.block.glyphs.Count == 0 && tc.text == null)
        {
            // Stores the label's raw values, as the test above compares them. Storing the
            // substituted spacing of 1 for a label set to 0 would lay it out again at every call.
            tc.text = t.text; tc.fontSize = t.fontSize; tc.width = r.width; tc.height = r.height; tc.alignment = t.alignment;
            tc.wrap = t.wordWrap; tc.auto = t.autoSize; tc.minSize = t.minFontSize; tc.spacing = t.lineSpacing; tc.rich = t.richText;
            tc.bold = t.bold; tc.color = t.color;
            TextLayout.Style(t.text, t.color, t.richText, styled, t.bold);
            TextLayout.Layout(styled, regular, t.fontSize, r.width, r.height, t.alignment, t.wordWrap, t.autoSize, t.minFontSize,
                t.lineSpacing <= 0 ? 1 : t.lineSpacing, tc.block, bold);
            tc.version++;
            tc.hasBold = tc.hasRegular = false;
            foreach (var g in tc.block.glyphs) { if (g.bold) tc.hasBold = true; else tc.hasRegular = true; }
        }
        return tc;
    }

    void DrawText(UIText t)
    {
        var rt = t.rectTransform;
        if (rt == null || string.IsNullOrEmpty(t.text)) return;
        var r = rt.rect;
        float alpha = GroupAlpha(t);
        // Rich text can bring its own colours, so a label with a clear base colour is dropped only
        // when its group is invisible too.
        if (alpha * t.color.a <= 0.002f && !(t.richText && alpha > 0.002f)) return;
        var tc = Layout(t, r);
        var block = tc.block;
        if (block.glyphs.Count == 0) return;
        RenderStats.uiElements++;
        RenderStats.glyphs += block.glyphs.Count;
        if (Profiling) Mark("ui text " + PathOf(rt));
        var m = ElementMatrix(rt.localToWorldMatrix, canvasToScreen);
        // Returns before any matrix is pushed, so there is nothing to pop.
        if (DrawCachedLabel(t, tc, r, m, alpha)) return;
        PushElement(m);
        // One pass per font, as each has its own atlas; going glyph by glyph would switch textures
        // at every change of weight.
        if (tc.hasRegular) DrawGlyphs(t, block, r, regular, false, alpha);
        if (tc.hasBold) DrawGlyphs(t, block, r, bold, true, alpha);
        Rlgl.PopMatrix();
    }

    void DrawGlyphs(UIText t, TextBlock block, ERect r, FontAtlas font, bool boldPass, float alpha)
    {
        Use(font.texture.Id);
        // Glyph positions run right and down from the rect's top left, which is (x, -yMax) in draw
        // space. With x -50 and yMax 20, a glyph at (10, 5) lands at (-40, -15). The block's size
        // is used, since auto-sizing may differ from the label's.
        float x0 = r.x, y0 = -r.yMax, size = block.fontSize;
        bool outline = t.outlineWidth > 0 && t.outlineColor.a > 0;
        var glyphs = block.glyphs;
        // Four vertices per glyph, times nine with an outline: eight shifted copies and the face.
        // 100 outlined glyphs reserve 3,600.
        Rlgl.CheckRenderBatchLimit(glyphs.Count * 4 * (outline ? 9 : 1));
        Rlgl.Begin(DrawMode.Quads);
        if (outline)
        {
            // The outline fades with the text, or a fading label turns into a dark smudge.
            var oc = ToRl(new EColor(t.outlineColor.r, t.outlineColor.g, t.outlineColor.b, t.outlineColor.a * alpha * Math.Clamp(t.color.a, 0f, 1f)));
            // All outline copies go out before the first face, so no glyph's outline covers its
            // neighbour.
            foreach (var d in OutlineDirs)
            {
                float dx = d.X * t.outlineWidth, dy = d.Y * t.outlineWidth;
                for (int i = 0; i < glyphs.Count; i++)
                {
                    var g = glyphs[i];
                    if (g.bold != boldPass) continue;
                    font.EmitGlyph(g.codepoint, x0 + g.x + dx, y0 + g.y + dy, size, oc.R, oc.G, oc.B, oc.A);
                }
            }
        }
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            if (g.bold != boldPass) continue;
            var c = g.color;
            font.EmitGlyph(g.codepoint, x0 + g.x, y0 + g.y, size, GpuResources.ToByte(c.r), GpuResources.ToByte(c.g), GpuResources.ToByte(c.b), GpuResources.ToByte(c.a * alpha));
        }
        Rlgl.End();
    }

    void DrawCaret(InputField f)
    {
        if (!f.isFocused || f.textComponent == null || !f.textComponent.isActiveAndEnabled) return;
        // Shown for 0.4 seconds, hidden for 0.4: at 0.3 s the product is 0.75 and the caret shows,
        // at 0.5 s it is 1.25 and it does not. Unscaled time keeps it blinking while the game is
        // paused.
        if (((int)(Time.unscaledTime * 2.5f) & 1) == 1) return;
        var t = f.textComponent;
        var rt = t.rectTransform;
        if (rt == null) return;
        var r = rt.rect;
        // Goes through the same cache as DrawText, so the caret follows the very layout that is
        // drawn.
        var block = Layout(t, r).block;
        float size = block.fontSize > 0 ? block.fontSize : t.fontSize;
        Vector2 stop;
        if (block.caretStops.Count == 0)
        {
            float x = (int)t.alignment % 3 switch { 0 => 0, 1 => r.width / 2, _ => r.width };
            float y = (int)t.alignment / 3 switch { 0 => 0, 1 => (r.height - size) / 2, _ => r.height - size };
            stop = new Vector2(x, y);
        }
        else stop = block.caretStops[Math.Clamp(f.caretPosition, 0, block.caretStops.Count - 1)];
        PushElement(rt);
        // Six per cent of the text size, but at least 2 units: size 50 gives 3, size 20 gives 2.
        float w = MathF.Max(2f, size * 0.06f);
        // Stops are measured down from the top while rects grow upwards, so this finds the bottom
        // edge. With yMax 20, stop 0 and size 20 the caret spans -1 to 19.
        var q = new ERect(r.x + stop.X, r.yMax - stop.Y - size * 1.05f, w, size);
        var c = t.color; c.a *= GroupAlpha(t);
        DrawQuad(q, white, q, FullUv, c, false);
        Rlgl.PopMatrix();
    }

    void PruneCaches()
    {
        // Removing while enumerating is allowed for a dictionary, and needs no list that could grow.
        foreach (var kv in textCache)
        {
            var tc = kv.Value;
            // A used label loses its mark and stays; it must be laid out or drawn again before the
            // next prune to survive that one. Destroyed labels go at once.
            if (tc.seen && !kv.Key.IsDestroyed) { tc.seen = false; continue; }
            // Comes before Clear, which also empties the bake.
            ReleaseLabel(tc);
            textCache.Remove(kv.Key);
            if (spareTexts.Count < MaxSpare) { tc.Clear(); spareTexts.Push(tc); }
        }
        PruneShapes();
        PruneBlended();
    }
}
