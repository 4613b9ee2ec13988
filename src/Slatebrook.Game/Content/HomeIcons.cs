/*
 * Paints each icon in code the first time its property is read and hands back the same Texture
 * afterwards. A property passes a key and a paint callback to Make, which returns the cached tile
 * or clears a new one, runs the callback on it and stores the result. The callbacks mix
 * TexturePainter shapes with local helpers that test or zero single pixels, so later steps cover
 * or cut earlier ones and their order matters. Coordinates are tile pixels with y growing
 * downwards. A world reset empties the cache.
 */
using System.Numerics;
using Slatebrook.Engine;

namespace Slatebrook.Game.Content;

/// <summary>White pictograms for the home's round buttons, painted once on a clear 128 × 128 tile and kept on the GPU.</summary>
public static class HomeIcons
{
    const int S = 128;
    static readonly Dictionary<string, Texture> cache = new();
    /// <summary>
    /// Static field initialisers run before this constructor, so the dictionary already exists when
    /// its Clear is bound to the event.
    /// </summary>
    static HomeIcons() => World.Resetting += cache.Clear;

    static Texture Make(string name, Action<Texture> paint)
    {
        // The name alone is the key: two icons sharing one would both get whichever was painted
        // first.
        if (cache.TryGetValue(name, out var t)) return t;
        t = new Texture("Icon " + name, S, S) { shared = true };
        TexturePainter.Fill(t, Color.clear);
        paint(t);
        return cache[name] = t;
    }

    /// <summary>Every icon, painted now if it is not yet (for the boot's warm-up).</summary>
    public static IEnumerable<Func<Texture>> Pictures() => new Func<Texture>[]
    {
        () => Gear, () => Trophy, () => Shirt, () => Hat, () => Desk, () => Speaker, () => Vibrate, () => Play, () => Back, () => Forward, () => Star, () => Check,
    };

    static readonly Color W = Color.white;
    static Vector2 P(float x, float y) => new(x, y);

    public static Texture Gear => Make("Gear", t =>
    {
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4;
            TexturePainter.Line(t, P(64, 64), P(64 + MathF.Cos(a) * 50, 64 + MathF.Sin(a) * 50), 18, W);
        }
        TexturePainter.FillCircle(t, 64, 64, 38, W);
        TexturePainter.FillCircle(t, 64, 64, 16, Color.clear);
        // Punch writes zeros straight into the pixels, so the hub's hole does not depend on how a
        // transparent colour is painted. It must follow the spokes, which all start at the centre.
        Punch(t, 64, 64, 16);
    });

    public static Texture Trophy => Make("Trophy", t =>
    {
        TexturePainter.FillRoundedRect(t, 34, 18, 60, 54, 24, W);
        TexturePainter.Ring(t, 30, 40, 14, 7, W);
        TexturePainter.Ring(t, 98, 40, 14, 7, W);
        TexturePainter.FillRect(t, 58, 70, 12, 22, W);
        TexturePainter.FillRoundedRect(t, 38, 90, 52, 18, 6, W);
    });

    public static Texture Shirt => Make("Shirt", t =>
    {
        TexturePainter.FillRoundedRect(t, 36, 30, 56, 78, 8, W);
        TexturePainter.Line(t, P(40, 34), P(14, 58), 20, W);
        TexturePainter.Line(t, P(88, 34), P(114, 58), 20, W);
        TexturePainter.FillCircle(t, 64, 28, 13, Color.clear);
        Punch(t, 64, 28, 13);
    });

    public static Texture Hat => Make("Hat", t =>
    {
        TexturePainter.FillRoundedRect(t, 14, 82, 100, 16, 8, W);
        TexturePainter.FillRoundedRect(t, 36, 28, 56, 60, 10, W);
        TexturePainter.FillRect(t, 36, 66, 56, 8, new Color(1, 1, 1, 0.55f));
    });

    public static Texture Desk => Make("Desk", t =>
    {
        TexturePainter.FillRoundedRect(t, 14, 40, 100, 16, 5, W);
        TexturePainter.FillRect(t, 22, 54, 10, 50, W);
        TexturePainter.FillRect(t, 96, 54, 10, 50, W);
        TexturePainter.FillCircle(t, 88, 30, 10, W); // a globe on the desk
        TexturePainter.FillRect(t, 86, 30, 4, 12, W);
    });

    public static Texture Speaker => Make("Speaker", t =>
    {
        // Two arcs: rings with their left halves cleared, then the cone over them.
        TexturePainter.Ring(t, 66, 64, 26, 8, W);
        TexturePainter.Ring(t, 66, 64, 46, 8, W);
        // Clears columns 0 to 73, which takes the rings past their centre at x = 66. The box and
        // the cone, whose right edge is x = 72, lie wholly in that band, so they have to be drawn
        // afterwards.
        Clear(t, 0, 0, 74, S);
        TexturePainter.FillRect(t, 18, 48, 22, 32, W);
        Polygon(t, new[] { P(38, 48), P(72, 22), P(72, 106), P(38, 80) });
    });

    public static Texture Vibrate => Make("Vibrate", t =>
    {
        TexturePainter.FillRoundedRect(t, 44, 18, 40, 92, 10, W);
        TexturePainter.FillRoundedRect(t, 51, 28, 26, 64, 4, new Color(1, 1, 1, 0.45f));
        TexturePainter.Line(t, P(30, 40), P(22, 64), 7, W); TexturePainter.Line(t, P(22, 64), P(30, 88), 7, W);
        TexturePainter.Line(t, P(98, 40), P(106, 64), 7, W); TexturePainter.Line(t, P(106, 64), P(98, 88), 7, W);
    });

    public static Texture Play => Make("Play", t => Wedge(t, 40, 64, 100, 26, 102));

    public static Texture Back => Make("Back", t =>
    {
        TexturePainter.Line(t, P(78, 26), P(40, 64), 18, W);
        TexturePainter.Line(t, P(40, 64), P(78, 102), 18, W);
    });

    public static Texture Forward => Make("Forward", t =>
    {
        TexturePainter.Line(t, P(50, 26), P(88, 64), 18, W);
        TexturePainter.Line(t, P(88, 64), P(50, 102), 18, W);
    });

    public static Texture Star => Make("Star", t =>
    {
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Even points lie on the outer radius and odd ones on the inner, 36 degrees apart. The
            // first is straight up at (64, 10); the lowest reach y = 115, so a centre at 68 leaves
            // similar margins above and below.
            float a = -MathF.PI / 2 + i * MathF.PI / 5, r = i % 2 == 0 ? 58 : 24;
            pts[i] = P(64 + MathF.Cos(a) * r, 68 + MathF.Sin(a) * r);
        }
        Polygon(t, pts);
    });

    public static Texture Check => Make("Check", t =>
    {
        TexturePainter.Line(t, P(24, 66), P(52, 94), 20, W);
        TexturePainter.Line(t, P(52, 94), P(104, 34), 20, W);
    });

    /// <summary>A filled triangle from a vertical edge at <paramref name="x0"/> to a point at <paramref name="x1"/>.</summary>
    static void Wedge(Texture t, float x0, float cy, float x1, float top, float bottom)
    {
        Polygon(t, new[] { P(x0, top), P(x1, cy), P(x0, bottom) });
    }

    static void Polygon(Texture t, Vector2[] pts)
    {
        // Tests the centre of each pixel, hence the 0.5, and tells the texture once after the
        // whole scan.
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
                if (Inside(pts, x + 0.5f, y + 0.5f)) TexturePainter.Blend(t, x, y, W);
        t.MarkChanged();
    }

    static bool Inside(Vector2[] p, float x, float y)
    {
        bool c = false;
        // Even-odd rule: each edge crossed to the right of the point flips the answer. The first
        // test skips edges that do not span y, horizontal ones included, so the division never
        // meets a zero. For Play at (70.5, 64.5), the left edge at x = 40 does not count and the
        // lower slanted edge at about x = 99.2 does: one flip, inside.
        for (int i = 0, j = p.Length - 1; i < p.Length; j = i++)
            if ((p[i].Y > y) != (p[j].Y > y) && x < (p[j].X - p[i].X) * (y - p[i].Y) / (p[j].Y - p[i].Y) + p[i].X) c = !c;
        return c;
    }

    static void Punch(Texture t, float cx, float cy, float r)
    {
        for (int y = (int)(cy - r); y <= cy + r; y++)
            for (int x = (int)(cx - r); x <= cx + r; x++)
                if (x >= 0 && y >= 0 && x < S && y < S && Vector2.Distance(P(x + 0.5f, y + 0.5f), P(cx, cy)) < r) SetClear(t, x, y);
        t.MarkChanged();
    }

    static void Clear(Texture t, int x0, int y0, int w, int h)
    {
        for (int y = y0; y < y0 + h; y++) for (int x = x0; x < x0 + w; x++) if (x >= 0 && y >= 0 && x < S && y < S) SetClear(t, x, y);
        t.MarkChanged();
    }

    static void SetClear(Texture t, int x, int y)
    {
        // Four entries per pixel, row by row: (74, 1) starts at (128 + 74) * 4 = 808. Callers
        // check the bounds and call MarkChanged.
        int i = (y * S + x) * 4;
        t.pixels[i] = t.pixels[i + 1] = t.pixels[i + 2] = t.pixels[i + 3] = 0;
    }
}
