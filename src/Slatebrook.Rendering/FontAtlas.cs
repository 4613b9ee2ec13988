using System.Numerics;
using Raylib_cs;

namespace Slatebrook.Rendering;

/// <summary>A loaded font with its glyph table, looked up without raylib's linear search.</summary>
internal sealed unsafe class FontAtlas : IGlyphMetrics, IDisposable
{
    public const int LoadSize = 64;

    public Font font;
    /// <summary>The texture glyphs are drawn from: the font's own, or a shared atlas holding it at row <see cref="atlasRow"/>.</summary>
    public Texture2D texture;
    int atlasRow;
    bool sharedTexture;
    readonly bool owned;
    readonly Dictionary<int, int> index = new();
    Rectangle[] src, paddedSrc;
    Vector2[] offset, paddedOffset;      // at size 1
    Vector2[] quadSize, paddedQuadSize;  // at size 1
    /// <summary>Glyph quads with all of the atlas's padding around each glyph (to compare pictures with).</summary>
    public bool padded;
    float[] advance;       // at size 1
    public int FallbackCodepoint { get; private set; } = '?';

    /// <summary>Latin and the punctuation and symbols the UI shows; anything else draws the fallback box.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 0x24F; c++) if (c < 0x7F || c >= 0xA0) list.Add(c);
        for (int c = 0x1EA0; c <= 0x1EF9; c++) list.Add(c);
        for (int c = 0x2010; c <= 0x2027; c++) list.Add(c);
        list.AddRange(new[] { 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x25A1, 0x25CF, 0x2605, 0x2606, 0x2713, 0x2714, 0x2716, 0x2764 });
        return list.ToArray();
    }

    FontAtlas(Font f, bool owned) { font = f; texture = f.Texture; this.owned = owned; Build(); }

    /// <summary>Draws from <paramref name="shared"/>, which holds this font's atlas from <paramref name="row"/> down; frees the font's own copy.</summary>
    public void UseSharedTexture(Texture2D shared, int row)
    {
        // Text painted into images uses the glyph images, so the font's own texture can go. raylib still wants
        // the font to have some texture (MeasureTextEx measures nothing without one): it keeps the shared one's id,
        // which must then never be drawn with the font's own rectangles.
        if (owned && font.Texture.Id != 0) Raylib.UnloadTexture(font.Texture);
        font.Texture = shared;
        texture = shared; atlasRow = row; sharedTexture = true;
    }

    /// <summary>The font at <paramref name="path"/>; null (nothing installed, already logged) or an unreadable file gives Raylib's built-in font.</summary>
    public static FontAtlas Load(string path)
    {
        if (path != null && File.Exists(path))
        {
            var cps = Codepoints();
            var f = Raylib.LoadFontEx(path, LoadSize, cps, cps.Length);
            if (f.GlyphCount > 0 && f.Texture.Id != 0)
            {
                Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
                return new FontAtlas(f, true);
            }
        }
        if (path != null) Engine.Log.Warning($"Font {path} could not be loaded; using Raylib's built-in font.");
        var d = Raylib.GetFontDefault();
        return new FontAtlas(d, false);
    }

    void Build()
    {
        int n = font.GlyphCount;
        advance = new float[n];
        float bs = MathF.Max(1, font.BaseSize);
        // The atlas keeps empty texels around each glyph; a quad reaching one texel past the glyph's own
        // rectangle already takes in everything bilinear filtering can pick up, and draws fewer pixels.
        Quads(MathF.Min(font.GlyphPadding, 1), out src, out offset, out quadSize);
        Quads(font.GlyphPadding, out paddedSrc, out paddedOffset, out paddedQuadSize);
        for (int i = 0; i < n; i++)
        {
            var g = font.Glyphs[i];
            index.TryAdd(g.Value, i);
            advance[i] = (g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width) / bs;
        }
        FallbackCodepoint = index.ContainsKey(0x25A1) ? 0x25A1 : '?';
    }

    void Quads(float pad, out Rectangle[] rects, out Vector2[] offsets, out Vector2[] sizes)
    {
        int n = font.GlyphCount;
        float bs = MathF.Max(1, font.BaseSize);
        rects = new Rectangle[n]; offsets = new Vector2[n]; sizes = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            var g = font.Glyphs[i];
            var r = font.Recs[i];
            rects[i] = new Rectangle(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
            offsets[i] = new Vector2((g.OffsetX - pad) / bs, (g.OffsetY - pad) / bs);
            sizes[i] = new Vector2((r.Width + 2 * pad) / bs, (r.Height + 2 * pad) / bs);
        }
    }

    public bool Has(int cp) => index.ContainsKey(cp);

    public float Advance(int cp)
    {
        if (cp == '\n') return 0;
        if (index.TryGetValue(cp, out var i) || index.TryGetValue(FallbackCodepoint, out i)) return advance[i];
        return 0.5f;
    }

    /// <summary>Corners of the quad <see cref="EmitGlyph"/> draws for this glyph; false when it draws none.</summary>
    public bool GlyphBounds(int cp, float x, float y, float size, out Vector2 min, out Vector2 max)
    {
        min = max = default;
        if (!index.TryGetValue(cp, out var i) && !index.TryGetValue(FallbackCodepoint, out i)) return false;
        var o = padded ? paddedOffset[i] : offset[i];
        var q = padded ? paddedQuadSize[i] : quadSize[i];
        min = new Vector2(x + o.X * size, y + o.Y * size);
        max = min + q * size;
        return true;
    }

    /// <summary>Emits one glyph quad (inside an open Rlgl quads batch) at pen (x, y), +Y down.</summary>
    public void EmitGlyph(int cp, float x, float y, float size, byte r, byte g, byte b, byte a)
    {
        if (!index.TryGetValue(cp, out var i) && !index.TryGetValue(FallbackCodepoint, out i)) return;
        var s = padded ? paddedSrc[i] : src[i];
        var o = padded ? paddedOffset[i] : offset[i];
        var q = padded ? paddedQuadSize[i] : quadSize[i];
        float x0 = x + o.X * size, y0 = y + o.Y * size;
        float x1 = x0 + q.X * size, y1 = y0 + q.Y * size;
        float tw = texture.Width, th = texture.Height, sy = s.Y + atlasRow;
        float u0 = s.X / tw, v0 = sy / th, u1 = (s.X + s.Width) / tw, v1 = (sy + s.Height) / th;
        Rlgl.Color4ub(r, g, b, a);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(x0, y0);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(x0, y1);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(x1, y1);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(x1, y0);
    }

    public void Dispose()
    {
        if (sharedTexture) font.Texture = default; // the atlas owns it
        if (owned && font.GlyphCount > 0) Raylib.UnloadFont(font);
        font = default; texture = default;
    }
}
