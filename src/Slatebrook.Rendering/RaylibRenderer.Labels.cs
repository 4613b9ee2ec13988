using System.Numerics;
using Raylib_cs;
using Slatebrook.Engine;
using EColor = Slatebrook.Engine.Color;
using ERect = Slatebrook.Engine.Rect;

namespace Slatebrook.Rendering;

// Labels that hold still are baked once, outline and fill together, into the label rows of the UI atlas and
// drawn as one quad from there: an outlined label otherwise shades its glyphs nine times every frame. The quad
// samples the same texture as the rest of the UI, so it costs no batch break. A label that moves, scales or
// fades is drawn glyph by glyph as before, and baked again once it has held still for a frame.
public sealed unsafe partial class RaylibRenderer
{
    /// <summary>Draws still labels from their baked copy (with <see cref="reduceOverdraw"/>); off draws every glyph every frame.</summary>
    public bool cacheLabels = true;

    const int LabelRows = 1024, MaxBakesPerFrame = 6;
    LabelShelf labelShelf;
    RenderTexture2D bakeTarget;
    // The bake's read-back scratch, outside the managed heap: it grows with the largest label baked so far, and a
    // managed one grew on whatever steady frame first baked a larger label.
    byte* bakePixels;
    int bakePixelsLength;
    readonly List<UIText> bakeQueue = new(64);

    /// <summary>Labels and shapes drawn from their baked copy in the last frame, and bakes done in it (for tests and benchmarks).</summary>
    public int LabelsFromCache { get; private set; }
    public int LabelsBaked { get; private set; }
    /// <summary>Places in the label rows held by labels.</summary>
    public int LiveLabels => labelShelf?.Live ?? 0;

    /// <summary>What a baked label depends on besides its layout: where its pixels land and its outline.</summary>
    struct LabelKey : IEquatable<LabelKey>
    {
        public Matrix4x4 m; public ERect rect; public int layout; public EColor outline; public float outlineWidth; public bool padded;
        public readonly bool Equals(LabelKey o) => m == o.m && rect.Equals(o.rect) && layout == o.layout && outline == o.outline && outlineWidth == o.outlineWidth && padded == o.padded;
    }

    /// <summary>A baked copy's place in the label rows and on the window.</summary>
    abstract class Baked
    {
        public bool hasSeen, isQueued, isBaked, seenNow;
        public LabelSlot slot;
        public int x, y, width, height;
    }

    sealed class LabelBake : Baked
    {
        public LabelKey seen, queued, baked;
        public void Clear() { hasSeen = isQueued = isBaked = seenNow = false; slot = default; x = y = width = height = 0; seen = queued = baked = default; }
    }

    /// <summary>What a baked rounded shape depends on: where it lands, its outline and both colours.</summary>
    struct ShapeKey : IEquatable<ShapeKey>
    {
        public Matrix4x4 m; public ERect rect; public float radius, outlineWidth; public int segs; public EColor fill, outline; public bool hasOutline;
        public readonly bool Equals(ShapeKey o) => m == o.m && rect.Equals(o.rect) && radius == o.radius && outlineWidth == o.outlineWidth && segs == o.segs
            && fill == o.fill && outline == o.outline && hasOutline == o.hasOutline;
    }

    sealed class ShapeBake : Baked
    {
        public ShapeKey seen, queued, baked;
        public void Clear() { hasSeen = isQueued = isBaked = seenNow = false; slot = default; x = y = width = height = 0; seen = queued = baked = default; }
    }

    readonly Dictionary<UIImage, ShapeBake> shapeCache = new(256, ReferenceEqualityComparer.Instance as IEqualityComparer<UIImage>);
    readonly List<UIImage> shapeQueue = new(64);
    readonly Stack<ShapeBake> spareShapes = new();

    /// <summary>
    /// Entries made up front and kept when their element goes: an element drawn for the first time (a pop-up, a
    /// bar that starts to fill) takes one instead of making garbage mid-scene. Past this many spares they are dropped.
    /// </summary>
    const int SpareAtStart = 48, MaxSpare = 512;

    static TextCache NewTextCache()
    {
        var tc = new TextCache { bake = new LabelBake() };
        tc.block.glyphs.Capacity = 32; tc.block.caretStops.Capacity = 40;
        return tc;
    }

    void FillSpares()
    {
        while (spareShapes.Count < SpareAtStart) spareShapes.Push(new ShapeBake());
        while (spareTexts.Count < SpareAtStart) spareTexts.Push(NewTextCache());
    }
    /// <summary>Rounded shapes up to this many window pixels are baked: their many small triangles cost more than their pixels.</summary>
    const float MaxBakedShapePixels = 65536;

    bool LabelsCached => cacheLabels && reduceOverdraw && labelShelf != null;

    static Matrix4x4 ElementMatrix(Matrix4x4 localToWorld, Matrix4x4 canvasToScreen)
    {
        var m = FlipY * localToWorld * canvasToScreen;
        // rlgl layers 2D draws by a z it steps per draw, near the far plane: pass z through untouched,
        // or a Z scale (a uniform scale tween) pushes the element out of the view volume.
        m.M13 = m.M23 = m.M31 = m.M32 = m.M43 = 0; m.M33 = 1;
        return m;
    }

    /// <summary>Draws the label from its baked copy when it is baked for exactly this place; else books a bake once it holds still.</summary>
    bool DrawCachedLabel(UIText t, TextCache tc, ERect r, Matrix4x4 m, float alpha)
    {
        var lb = tc.bake ??= new LabelBake();
        // Only unrotated labels at full opacity: a fade would dim outline and fill together instead of each.
        if (!LabelsCached || alpha < 0.999f || m.M12 != 0 || m.M21 != 0) { lb.hasSeen = false; return false; }
        var key = new LabelKey { m = m, rect = r, layout = tc.version, outline = t.outlineColor, outlineWidth = t.outlineWidth, padded = regular.padded };
        if (lb.isBaked && lb.slot.generation == labelShelf.generation && lb.baked.Equals(key))
        {
            DrawBakedQuad(lb);
            LabelsFromCache++;
            return true;
        }
        // A second place drawn again in the frame: seen once this frame already, so it books nothing.
        if (extraPass) return false;
        if (lb.hasSeen && lb.seen.Equals(key) && !(lb.isQueued && lb.queued.Equals(key)))
        {
            if (!lb.isQueued) bakeQueue.Add(t);
            lb.queued = key; lb.isQueued = true;
        }
        lb.seen = key; lb.hasSeen = true;
        return false;
    }

    /// <summary>Draws a plain rounded shape from its baked copy when baked for exactly this key; else books a bake once it holds still.</summary>
    bool DrawCachedShape(UIImage img, in ShapeKey key)
    {
        if (!shapeCache.TryGetValue(img, out var sb)) { sb = spareShapes.Count > 0 ? spareShapes.Pop() : new ShapeBake(); shapeCache[img] = sb; }
        sb.seenNow = true;
        if (sb.isBaked && sb.slot.generation == labelShelf.generation && sb.baked.Equals(key))
        {
            DrawBakedQuad(sb);
            LabelsFromCache++;
            return true;
        }
        if (extraPass) return false;
        if (sb.hasSeen && sb.seen.Equals(key) && !(sb.isQueued && sb.queued.Equals(key)))
        {
            if (!sb.isQueued) shapeQueue.Add(img);
            sb.queued = key; sb.isQueued = true;
        }
        sb.seen = key; sb.hasSeen = true;
        return false;
    }

    void PruneShapes()
    {
        foreach (var kv in shapeCache)
        {
            var sb = kv.Value;
            if (sb.seenNow && !kv.Key.IsDestroyed) { sb.seenNow = false; continue; }
            ReleaseBake(sb);
            shapeCache.Remove(kv.Key);
            if (spareShapes.Count < MaxSpare) { sb.Clear(); spareShapes.Push(sb); }
        }
    }

    void DrawBakedQuad(Baked lb)
    {
        float tw = uiAtlas.texture.Width, th = uiAtlas.texture.Height;
        float u0 = lb.slot.x / tw, v0 = (uiAtlas.labelTop + lb.slot.y) / th;
        float u1 = (lb.slot.x + lb.width) / tw, v1 = (uiAtlas.labelTop + lb.slot.y + lb.height) / th;
        float x0 = lb.x, y0 = lb.y, x1 = lb.x + lb.width, y1 = lb.y + lb.height;
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.CheckRenderBatchLimit(4);
        Use(uiAtlas.texture.Id, exact: true);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(x0, y0);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(x0, y1);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(x1, y1);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(x1, y0);
        Rlgl.End();
        Rlgl.PopMatrix();
    }

    /// <summary>Bakes the labels booked last frame, before this frame draws anything (a bake switches the target and reads it back).</summary>
    void BakeLabels()
    {
        LabelsFromCache = LabelsBaked = 0;
        if (bakeQueue.Count == 0 && shapeQueue.Count == 0) return;
        int done = 0, i = 0;
        for (; i < bakeQueue.Count && done < MaxBakesPerFrame; i++)
        {
            var t = bakeQueue[i];
            if (t.IsDestroyed || !textCache.TryGetValue(t, out var tc) || tc.bake is not { isQueued: true } lb) continue;
            lb.isQueued = false;
            if (!LabelsCached || lb.queued.layout != tc.version) continue;
            // Glyph quads as they were drawn when the bake was booked.
            regular.padded = bold.padded = lb.queued.padded;
            if (Bake(t, tc, lb)) done++;
        }
        bakeQueue.RemoveRange(0, i);
        for (i = 0; i < shapeQueue.Count && done < MaxBakesPerFrame; i++)
        {
            var img = shapeQueue[i];
            if (img.IsDestroyed || !shapeCache.TryGetValue(img, out var sb) || !sb.isQueued) continue;
            sb.isQueued = false;
            if (LabelsCached && BakeShape(sb)) done++;
        }
        shapeQueue.RemoveRange(0, i);
        LabelsBaked = done;
        if (done > 0)
        {
            Rlgl.SetBlendMode(BlendMode.Alpha);
            currentTex = uint.MaxValue;
        }
    }

    bool Bake(UIText t, TextCache tc, LabelBake lb)
    {
        var key = lb.queued;
        var m = key.m;
        var block = tc.block;
        var r = key.rect;
        // The label's pixels: every glyph quad of every outline offset, one texel of margin for the filter.
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        float size = block.fontSize, ow = t.outlineWidth > 0 && t.outlineColor.a > 0 ? t.outlineWidth : 0;
        foreach (var g in block.glyphs)
        {
            var font = g.bold ? bold : regular;
            if (!font.GlyphBounds(g.codepoint, r.x + g.x, -r.yMax + g.y, size, out var a, out var b)) continue;
            a -= new Vector2(ow); b += new Vector2(ow);
            var pa = Vector2.Transform(a, m); var pb = Vector2.Transform(b, m);
            x0 = MathF.Min(x0, MathF.Min(pa.X, pb.X)); x1 = MathF.Max(x1, MathF.Max(pa.X, pb.X));
            y0 = MathF.Min(y0, MathF.Min(pa.Y, pb.Y)); y1 = MathF.Max(y1, MathF.Max(pa.Y, pb.Y));
        }
        if (x0 > x1) return false;
        if (!BeginBake(lb, m, x0, y0, x1, y1)) return false;
        if (tc.hasRegular) DrawGlyphs(t, block, r, regular, false, 1);
        if (tc.hasBold) DrawGlyphs(t, block, r, bold, true, 1);
        if (!EndBake(lb)) return false;
        lb.baked = key;
        return true;
    }

    bool BakeShape(ShapeBake sb)
    {
        var k = sb.queued;
        var c0 = Vector2.Transform(new Vector2(k.rect.x, -k.rect.yMax), k.m);
        var c1 = Vector2.Transform(new Vector2(k.rect.xMax, -k.rect.y), k.m);
        if (!BeginBake(sb, k.m, MathF.Min(c0.X, c1.X), MathF.Min(c0.Y, c1.Y), MathF.Max(c0.X, c1.X), MathF.Max(c0.Y, c1.Y))) return false;
        // As DrawImage draws a plain rounded shape.
        shapeMode = Textured;
        if (k.fill.a > 0.002f)
        {
            FillGeometry.RoundedRect(k.rect, k.radius, k.segs, poly);
            DrawRounded(poly, k.segs, white, k.rect, k.fill, false);
        }
        if (k.hasOutline) DrawRing(k.rect, k.radius, k.outlineWidth, k.segs, k.outline);
        if (!EndBake(sb)) return false;
        sb.baked = k;
        return true;
    }

    int bakeX, bakeY, bakeW, bakeH;

    /// <summary>Finds the bake a place for pixels x0..x1, y0..y1 of the window and starts drawing them into the bake target, at the same sub-pixel offsets.</summary>
    bool BeginBake(Baked lb, Matrix4x4 m, float x0, float y0, float x1, float y1)
    {
        // One texel of margin for the filter.
        int ox = (int)MathF.Floor(x0) - 1, oy = (int)MathF.Floor(y0) - 1;
        int w = (int)MathF.Ceiling(x1) + 1 - ox, h = (int)MathF.Ceiling(y1) + 1 - oy;
        if (w > labelShelf.width || h > labelShelf.height / 4) return false;

        if (!(lb.isBaked && lb.slot.generation == labelShelf.generation && lb.slot.Holds(w, h)))
        {
            if (lb.isBaked) labelShelf.Free(lb.slot);
            lb.isBaked = false;
            if (!labelShelf.TryAlloc(w, h, out lb.slot))
            {
                // Full: start the rows over; the others bake again as they are drawn.
                labelShelf.Reset();
                if (!labelShelf.TryAlloc(w, h, out lb.slot)) return false;
            }
        }
        if (!EnsureBakeTarget(w, h)) return false;

        // Composited premultiplied (colour: src·a + dst·(1−a), alpha: src + dst·(1−a)), so the layers land on
        // transparency exactly as they land on the window; un-premultiplied after the read-back.
        Raylib.BeginTextureMode(bakeTarget);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006); // SRC_ALPHA, ONE_MINUS_SRC_ALPHA, ONE, ONE_MINUS_SRC_ALPHA, FUNC_ADD
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        Blend(true);
        var shifted = m; shifted.M41 -= ox; shifted.M42 -= oy;
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(shifted));
        currentTex = uint.MaxValue;
        bakeX = ox; bakeY = oy; bakeW = w; bakeH = h;
        return true;
    }

    /// <summary>Reads the bake back, un-premultiplied, into its place in the atlas.</summary>
    bool EndBake(Baked lb)
    {
        int ox = bakeX, oy = bakeY, w = bakeW, h = bakeH;
        Rlgl.PopMatrix();
        Raylib.EndTextureMode();

        var img = Raylib.LoadImageFromTexture(bakeTarget.Texture);
        try
        {
            if (img.Data == null || img.Format != PixelFormat.UncompressedR8G8B8A8) return false;
            int need = w * h * 4;
            if (bakePixelsLength < need)
            {
                bakePixels = (byte*)System.Runtime.InteropServices.NativeMemory.Realloc(bakePixels, (nuint)need);
                bakePixelsLength = need;
            }
            var src = (byte*)img.Data;
            int rtH = img.Height, rtW = img.Width;
            for (int y = 0; y < h; y++)
            {
                // The target's rows come back bottom first.
                byte* row = src + (rtH - 1 - y) * rtW * 4;
                int o = y * w * 4;
                for (int x = 0; x < w * 4; x += 4)
                {
                    int a = row[x + 3];
                    if (a == 0) { bakePixels[o + x] = bakePixels[o + x + 1] = bakePixels[o + x + 2] = bakePixels[o + x + 3] = 0; continue; }
                    bakePixels[o + x] = (byte)Math.Min(255, (row[x] * 255 + a / 2) / a);
                    bakePixels[o + x + 1] = (byte)Math.Min(255, (row[x + 1] * 255 + a / 2) / a);
                    bakePixels[o + x + 2] = (byte)Math.Min(255, (row[x + 2] * 255 + a / 2) / a);
                    bakePixels[o + x + 3] = (byte)a;
                }
            }
            Raylib.UpdateTextureRec(uiAtlas.texture, new Rectangle(lb.slot.x, uiAtlas.labelTop + lb.slot.y, w, h), bakePixels);
        }
        finally { Raylib.UnloadImage(img); }
        lb.x = ox; lb.y = oy; lb.width = w; lb.height = h;
        lb.isBaked = true;
        return true;
    }

    bool EnsureBakeTarget(int w, int h)
    {
        if (bakeTarget.Id != 0 && bakeTarget.Texture.Width >= w && bakeTarget.Texture.Height >= h) return true;
        int bw = Math.Max(w, bakeTarget.Texture.Width), bh = Math.Max(h, bakeTarget.Texture.Height);
        if (bakeTarget.Id != 0) Raylib.UnloadRenderTexture(bakeTarget);
        bakeTarget = Raylib.LoadRenderTexture(Math.Max(bw, 256), Math.Max(bh, 64));
        return bakeTarget.Id != 0;
    }

    void InitLabels()
    {
        if (uiAtlas != null && uiAtlas.labelRows > 0) labelShelf = new LabelShelf(uiAtlas.texture.Width, uiAtlas.labelRows);
        FillSpares();
    }

    /// <summary>A text's cache entry goes: its place in the label rows is free again.</summary>
    void ReleaseLabel(TextCache tc) { if (tc.bake != null) ReleaseBake(tc.bake); }

    void ReleaseBake(Baked b)
    {
        if (b.isBaked) { labelShelf?.Free(b.slot); b.isBaked = false; }
    }

    void DisposeLabels()
    {
        if (bakeTarget.Id != 0) Raylib.UnloadRenderTexture(bakeTarget);
        bakeTarget = default;
        System.Runtime.InteropServices.NativeMemory.Free(bakePixels);
        bakePixels = null;
        bakePixelsLength = 0;
    }
}
