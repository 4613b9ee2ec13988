/*
 * Rasterises shapes and patterns on the CPU into a texture's RGBA byte array. Curved shapes and
 * lines hand a bounding box and a distance function to Shape, which turns distance into coverage
 * and passes it to Blend; FillRect works out its coverage from pixel overlap instead. The pattern
 * methods overwrite pixels through Put, and Fill writes the bytes directly. The class holds no
 * state of its own, so later calls paint over earlier ones, and returning the texture lets calls
 * be chained.
 */
using System.Numerics;

namespace Slatebrook.Engine;

/// <summary>
/// Paints shapes into a texture's pixels for procedural art. Coordinates are pixels with the origin at the
/// top-left (row 0 at the top). Shapes blend over what is there (source-over) with anti-aliased edges;
/// <see cref="Fill"/>, <see cref="Stripes"/>, <see cref="Checker"/> and <see cref="Gradient"/> replace it.
/// Every call marks the texture changed.
/// </summary>
public static class TexturePainter
{
    public static Texture Fill(Texture tex, Color c)
    {
        Byte4(c, out var b);
        var p = tex.pixels;
        // Four bytes per pixel in r, g, b, a order; the bound stops before an incomplete last
        // pixel.
        for (int i = 0; i + 3 < p.Length; i += 4) { p[i] = b.r; p[i + 1] = b.g; p[i + 2] = b.b; p[i + 3] = b.a; }
        tex.MarkChanged();
        return tex;
    }

    public static Texture FillRect(Texture tex, float x, float y, float w, float h, Color c)
    {
        // Rounding outwards includes partly covered edge pixels, and clamping to the texture lets
        // a rectangle hang over its sides.
        int x0 = Math.Max(0, (int)MathF.Floor(x)), y0 = Math.Max(0, (int)MathF.Floor(y));
        int x1 = Math.Min(tex.width, (int)MathF.Ceiling(x + w)), y1 = Math.Min(tex.height, (int)MathF.Ceiling(y + h));
        for (int py = y0; py < y1; py++)
        {
            // Coverage is the product of the row and column overlaps, so a corner pixel half
            // covered each way gets 0.25.
            float cy = Overlap(py, y, y + h);
            for (int px = x0; px < x1; px++) Blend(tex, px, py, c, cy * Overlap(px, x, x + w));
        }
        tex.MarkChanged();
        return tex;
    }

    public static Texture FillCircle(Texture tex, float cx, float cy, float radius, Color c) =>
        Shape(tex, cx - radius, cy - radius, cx + radius, cy + radius, c, (px, py) => radius - Vector2.Distance(new Vector2(px, py), new Vector2(cx, cy)));

    /// <summary>
    /// The band is centred on radius, reaching half of thickness to either side.
    /// </summary>
    public static Texture Ring(Texture tex, float cx, float cy, float radius, float thickness, Color c) =>
        Shape(tex, cx - radius - thickness, cy - radius - thickness, cx + radius + thickness, cy + radius + thickness, c,
            (px, py) => thickness * 0.5f - MathF.Abs(Vector2.Distance(new Vector2(px, py), new Vector2(cx, cy)) - radius));

    public static Texture FillRoundedRect(Texture tex, float x, float y, float w, float h, float radius, Color c)
    {
        // Capping at half the shorter side stops corners from overlapping. Negative w or h makes
        // Math.Clamp throw, because its maximum falls below its minimum.
        radius = Math.Clamp(radius, 0, MathF.Min(w, h) * 0.5f);
        float hx = w * 0.5f, hy = h * 0.5f, mx = x + hx, my = y + hy;
        return Shape(tex, x, y, x + w, y + h, c, (px, py) =>
        {
            // Signed distance of a rounded box, negated so inside is positive.
            float qx = MathF.Abs(px - mx) - (hx - radius), qy = MathF.Abs(py - my) - (hy - radius);
            float outside = new Vector2(MathF.Max(qx, 0), MathF.Max(qy, 0)).Length();
            float inside = MathF.Min(MathF.Max(qx, qy), 0);
            // For a 10 by 6 box with radius 2, the centre has qx = -3 and qy = -1, so this returns
            // 2 - (0 - 1) = 3, the distance to the nearest side.
            return radius - (outside + inside);
        });
    }

    public static Texture Line(Texture tex, Vector2 from, Vector2 to, float thickness, Color c)
    {
        float r = thickness * 0.5f + 1;
        var d = to - from;
        float len2 = d.LengthSquared();
        return Shape(tex, MathF.Min(from.X, to.X) - r, MathF.Min(from.Y, to.Y) - r, MathF.Max(from.X, to.X) + r, MathF.Max(from.Y, to.Y) + r, c, (px, py) =>
        {
            var p = new Vector2(px, py);
            // Clamping the projection to the segment gives round ends; a zero-length line skips
            // the division and becomes a dot.
            float t = len2 < 1e-12f ? 0 : Math.Clamp(Vector2.Dot(p - from, d) / len2, 0, 1);
            return thickness * 0.5f - Vector2.Distance(p, from + d * t);
        });
    }

    /// <summary>Alternating bands of <paramref name="width"/> pixels; vertical bands when <paramref name="vertical"/>, else horizontal.</summary>
    public static Texture Stripes(Texture tex, Color a, Color b, float width, bool vertical = false)
    {
        width = MathF.Max(1, width);
        // The parity of the band index picks the colour: at width 2.5, pixels 0 to 2 get a, 3 and
        // 4 get b.
        for (int y = 0; y < tex.height; y++)
            for (int x = 0; x < tex.width; x++)
                Put(tex, x, y, ((int)MathF.Floor((vertical ? x : y) / width) & 1) == 0 ? a : b);
        tex.MarkChanged();
        return tex;
    }

    public static Texture Checker(Texture tex, Color a, Color b, int cell)
    {
        cell = Math.Max(1, cell);
        for (int y = 0; y < tex.height; y++)
            for (int x = 0; x < tex.width; x++)
                Put(tex, x, y, (((x / cell) + (y / cell)) & 1) == 0 ? a : b);
        tex.MarkChanged();
        return tex;
    }

    /// <summary>Linear gradient from <paramref name="start"/> (top, or left when horizontal) to <paramref name="end"/>.</summary>
    public static Texture Gradient(Texture tex, Color start, Color end, bool vertical = true)
    {
        int n = vertical ? tex.height : tex.width;
        for (int y = 0; y < tex.height; y++)
            for (int x = 0; x < tex.width; x++)
            {
                // Dividing by n - 1 makes the last row or column exactly end; a single one takes
                // start and avoids dividing by zero.
                float t = n <= 1 ? 0 : (float)(vertical ? y : x) / (n - 1);
                Put(tex, x, y, Color.Lerp(start, end, t));
            }
        tex.MarkChanged();
        return tex;
    }

    /// <summary>Blends <paramref name="c"/> over one pixel with the given coverage (0..1).</summary>
    public static void Blend(Texture tex, int x, int y, Color c, float coverage = 1f)
    {
        // A negative coordinate becomes a huge uint, so one comparison per axis rejects both
        // sides.
        if ((uint)x >= (uint)tex.width || (uint)y >= (uint)tex.height) return;
        // MarkChanged is not called here; the shape methods call it once after their loops.
        float a = Mathf.Clamp01(c.a * coverage);
        if (a <= 0) return;
        int i = (y * tex.width + x) * 4;
        var p = tex.pixels;
        float da = p[i + 3] / 255f;
        float oa = a + da * (1 - a);
        if (oa <= 0) return;
        for (int k = 0; k < 3; k++)
        {
            float s = Mathf.Clamp01(k == 0 ? c.r : k == 1 ? c.g : c.b);
            float d = p[i + k] / 255f;
            // Colours are stored unpremultiplied, hence the division by oa. Half-transparent white
            // over opaque black gives 0.5 * 255 + 0.5, stored as 128; over a fully transparent
            // pixel the old colour drops out.
            p[i + k] = (byte)((s * a + d * da * (1 - a)) / oa * 255f + 0.5f);
        }
        p[i + 3] = (byte)(oa * 255f + 0.5f);
    }

    // Covers the pixels of a shape given by a "distance inside" function (positive inside, in pixels), sampled at pixel centres.
    static Texture Shape(Texture tex, float minX, float minY, float maxX, float maxY, Color c, Func<float, float, float> inside)
    {
        // The extra pixel on each side leaves room for the soft edge, which reaches half a pixel
        // beyond the outline.
        int x0 = Math.Max(0, (int)MathF.Floor(minX) - 1), y0 = Math.Max(0, (int)MathF.Floor(minY) - 1);
        int x1 = Math.Min(tex.width, (int)MathF.Ceiling(maxX) + 1), y1 = Math.Min(tex.height, (int)MathF.Ceiling(maxY) + 1);
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                // A centre on the outline gets coverage 0.5, and the edge fades over one pixel,
                // from half a pixel outside to half inside.
                float cov = Mathf.Clamp01(inside(x + 0.5f, y + 0.5f) + 0.5f);
                if (cov > 0) Blend(tex, x, y, c, cov);
            }
        tex.MarkChanged();
        return tex;
    }

    /// <summary>
    /// Length of pixel's unit span lying within a..b: for 2.25..3.75, pixels 2 and 3 each give
    /// 0.75. Clamping turns a miss into 0.
    /// </summary>
    static float Overlap(int pixel, float a, float b) => Mathf.Clamp01(MathF.Min(pixel + 1, b) - MathF.Max(pixel, a));

    static void Put(Texture tex, int x, int y, Color c) => tex.SetPixel(x, y, c);

    struct Rgba { public byte r, g, b, a; }
    static void Byte4(Color c, out Rgba b)
    {
        // Clamping keeps the cast within a byte, and adding 0.5 rounds to nearest, so 0.5 becomes
        // 128.
        b.r = (byte)(Mathf.Clamp01(c.r) * 255 + 0.5f); b.g = (byte)(Mathf.Clamp01(c.g) * 255 + 0.5f);
        b.b = (byte)(Mathf.Clamp01(c.b) * 255 + 0.5f); b.a = (byte)(Mathf.Clamp01(c.a) * 255 + 0.5f);
    }
}
