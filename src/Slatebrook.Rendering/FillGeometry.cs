using System.Numerics;
using Slatebrook.Engine;

namespace Slatebrook.Rendering;

/// <summary>Shapes of filled and rounded images, in the element's local space (+Y up).</summary>
public static class FillGeometry
{
    /// <summary>The visible part of a horizontally or vertically filled rectangle, and its UV rectangle (v up).</summary>
    public static (Rect area, Rect uv) Linear(Rect r, FillMethod method, float amount, int origin)
    {
        amount = Mathf.Clamp01(amount);
        if (method == FillMethod.Horizontal)
        {
            float w = r.width * amount;
            return origin == 1
                ? (new Rect(r.xMax - w, r.y, w, r.height), new Rect(1 - amount, 0, amount, 1))
                : (new Rect(r.x, r.y, w, r.height), new Rect(0, 0, amount, 1));
        }
        float h = r.height * amount;
        return origin == 1
            ? (new Rect(r.x, r.yMax - h, r.width, h), new Rect(0, 1 - amount, 1, amount))
            : (new Rect(r.x, r.y, r.width, h), new Rect(0, 0, 1, amount));
    }

    /// <summary>Start angle in degrees (counter-clockwise from +X) for a radial origin: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public static float RadialStartAngle(int origin) => (origin & 3) switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f };

    /// <summary>
    /// The outline of a radial fill as a fan: the centre first, then points along the edge from the start angle
    /// through amount×360°. The edge is the rectangle, or the inscribed ellipse when <paramref name="elliptic"/>.
    /// Empty when nothing shows.
    /// </summary>
    public static void Radial(Rect r, float amount, int origin, bool clockwise, bool elliptic, List<Vector2> fan, int segments = 48)
    {
        fan.Clear();
        amount = Mathf.Clamp01(amount);
        if (amount <= 0 || r.width <= 0 || r.height <= 0) return;
        var c = r.center;
        float hx = r.width / 2, hy = r.height / 2;
        float start = RadialStartAngle(origin) * Mathf.Deg2Rad;
        float sweep = amount * MathF.PI * 2 * (clockwise ? -1 : 1);
        fan.Add(c);
        int steps = Math.Max(1, (int)MathF.Ceiling(segments * amount));
        float prev = 0;
        for (int i = 0; i <= steps; i++)
        {
            float t = sweep * i / steps;
            // Rectangle corners inside this step keep the edge straight.
            if (!elliptic && i > 0) AddCornersBetween(fan, c, hx, hy, start, prev, t);
            fan.Add(EdgePoint(c, hx, hy, start + t, elliptic));
            prev = t;
        }
    }

    static float CornerAngle(int k, float hx, float hy) => k switch
    {
        0 => MathF.Atan2(hy, hx), 1 => MathF.Atan2(hy, -hx), 2 => MathF.Atan2(-hy, -hx), _ => MathF.Atan2(-hy, hx),
    };

    // Angle a expressed in the sweep's direction, in [0, 2π) or (-2π, 0].
    static float RelativeAngle(float a, float sweep)
    {
        float twoPi = MathF.PI * 2;
        a %= twoPi;
        if (sweep >= 0) { if (a < 0) a += twoPi; }
        else { if (a > 0) a -= twoPi; }
        return a;
    }

    static void AddCornersBetween(List<Vector2> fan, Vector2 c, float hx, float hy, float start, float from, float to)
    {
        float sweepDir = to - from;
        int count = 0;
        Span<float> found = stackalloc float[4];
        for (int k = 0; k < 4; k++)
        {
            float rel = RelativeAngle(CornerAngle(k, hx, hy) - start, sweepDir);
            float lo = MathF.Min(from, to), hi = MathF.Max(from, to);
            // Corners may lie one full turn away from the step's window; try both.
            for (int turn = -1; turn <= 1; turn++)
            {
                float v = rel + turn * MathF.PI * 2;
                if (v > lo + 1e-5f && v < hi - 1e-5f) found[count++] = v;
            }
            if (count >= 4) break;
        }
        // Keep sweep order.
        for (int a = 0; a < count; a++)
            for (int b = a + 1; b < count; b++)
                if (sweepDir >= 0 ? found[b] < found[a] : found[b] > found[a]) (found[a], found[b]) = (found[b], found[a]);
        for (int a = 0; a < count; a++) fan.Add(EdgePoint(c, hx, hy, start + found[a], false));
    }

    /// <summary>Where the ray from the centre at <paramref name="angle"/> leaves the rectangle (or ellipse).</summary>
    public static Vector2 EdgePoint(Vector2 c, float hx, float hy, float angle, bool elliptic)
    {
        float dx = MathF.Cos(angle), dy = MathF.Sin(angle);
        if (elliptic) return new Vector2(c.X + dx * hx, c.Y + dy * hy);
        float tx = MathF.Abs(dx) < 1e-7f ? float.PositiveInfinity : hx / MathF.Abs(dx);
        float ty = MathF.Abs(dy) < 1e-7f ? float.PositiveInfinity : hy / MathF.Abs(dy);
        float t = MathF.Min(tx, ty);
        return new Vector2(c.X + dx * t, c.Y + dy * t);
    }

    /// <summary>
    /// The outline of a rounded rectangle, counter-clockwise from the bottom-right arc: always 4×(segments+1) points,
    /// so two outlines of the same segment count can be joined into a ring. Radius is clamped to half the short side.
    /// </summary>
    public static void RoundedRect(Rect r, float radius, int segmentsPerCorner, List<Vector2> outline)
    {
        outline.Clear();
        radius = MathF.Max(0, MathF.Min(radius, MathF.Min(r.width, r.height) / 2));
        segmentsPerCorner = Math.Max(0, segmentsPerCorner);
        Span<Vector2> centres = stackalloc Vector2[4]
        {
            new(r.xMax - radius, r.y + radius), new(r.xMax - radius, r.yMax - radius),
            new(r.x + radius, r.yMax - radius), new(r.x + radius, r.y + radius),
        };
        for (int k = 0; k < 4; k++)
        {
            float a0 = -MathF.PI / 2 + k * MathF.PI / 2;
            for (int s = 0; s <= segmentsPerCorner; s++)
            {
                float a = segmentsPerCorner == 0 ? a0 + MathF.PI / 4 : a0 + MathF.PI / 2 * s / segmentsPerCorner;
                var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                if (segmentsPerCorner == 0) dir = new Vector2(MathF.Sign(dir.X), MathF.Sign(dir.Y));
                outline.Add(centres[k] + dir * radius);
            }
        }
    }

    /// <summary>
    /// The centre of corner <paramref name="k"/>'s arc in an outline from <see cref="RoundedRect"/> (0 bottom-right, then
    /// counter-clockwise), taken from the arc's own end points so that pieces meeting there share exact coordinates.
    /// </summary>
    public static Vector2 RoundedCornerCentre(List<Vector2> outline, int k, int segmentsPerCorner)
    {
        int per = segmentsPerCorner + 1;
        var first = outline[k * per]; var last = outline[k * per + segmentsPerCorner];
        // Bottom-right and top-left arcs start on a horizontal side; the other two on a vertical one.
        return (k & 1) == 0 ? new Vector2(first.X, last.Y) : new Vector2(last.X, first.Y);
    }

    /// <summary>
    /// A rounded rectangle's outline from <see cref="RoundedRect"/> cut into quads (four corners each, drawn as the
    /// triangles (a, b, c) and (a, c, d)): the middle, the four straight sides and a fan from each arc's centre. Pieces
    /// meet at shared points, so they cover what one fan over the outline covers, each pixel once, without the long
    /// slivers of that fan, which a tiled rasteriser pays for in every tile they cross. Empty when the outline has no arcs.
    /// </summary>
    public static void RoundedPieces(List<Vector2> outline, int segmentsPerCorner, List<Vector2> quads)
    {
        quads.Clear();
        int segs = segmentsPerCorner, per = segs + 1;
        if (segs < 1 || outline.Count != 4 * per) return;
        Span<Vector2> centre = stackalloc Vector2[4];
        for (int k = 0; k < 4; k++) centre[k] = RoundedCornerCentre(outline, k, segs);
        quads.Add(centre[0]); quads.Add(centre[1]); quads.Add(centre[2]); quads.Add(centre[3]);
        // Each straight side joins the end of one arc to the start of the next.
        for (int k = 0; k < 4; k++)
        {
            int next = (k + 1) & 3;
            quads.Add(outline[k * per + segs]); quads.Add(outline[next * per]); quads.Add(centre[next]); quads.Add(centre[k]);
        }
        int fanQuads = FanQuadCount(per + 1);
        for (int k = 0; k < 4; k++)
            for (int q = 0; q < fanQuads; q++)
            {
                // The fan's point 0 is the centre, its point i the arc's point i - 1.
                var (a, b, c, d) = FanQuad(q, per + 1);
                quads.Add(a == 0 ? centre[k] : outline[k * per + a - 1]);
                quads.Add(outline[k * per + b - 1]); quads.Add(outline[k * per + c - 1]); quads.Add(outline[k * per + d - 1]);
            }
    }

    /// <summary>Clips a convex polygon to an axis-aligned rectangle (Sutherland–Hodgman).</summary>
    public static void ClipToRect(List<Vector2> polygon, Rect clip, List<Vector2> output, List<Vector2> scratch)
    {
        output.Clear(); output.AddRange(polygon);
        for (int edge = 0; edge < 4; edge++)
        {
            scratch.Clear(); scratch.AddRange(output);
            output.Clear();
            int n = scratch.Count;
            for (int i = 0; i < n; i++)
            {
                var a = scratch[i]; var b = scratch[(i + 1) % n];
                bool ina = Inside(a, clip, edge), inb = Inside(b, clip, edge);
                if (ina) output.Add(a);
                if (ina != inb) output.Add(Cross(a, b, clip, edge));
            }
            if (output.Count == 0) return;
        }
    }

    static bool Inside(Vector2 p, Rect c, int edge) => edge switch
    {
        0 => p.X >= c.x - 1e-4f, 1 => p.X <= c.xMax + 1e-4f, 2 => p.Y >= c.y - 1e-4f, _ => p.Y <= c.yMax + 1e-4f,
    };

    static Vector2 Cross(Vector2 a, Vector2 b, Rect c, int edge)
    {
        float t = edge switch
        {
            0 => (c.x - a.X) / (b.X - a.X), 1 => (c.xMax - a.X) / (b.X - a.X),
            2 => (c.y - a.Y) / (b.Y - a.Y), _ => (c.yMax - a.Y) / (b.Y - a.Y),
        };
        return a + (b - a) * t;
    }

    /// <summary>Quads that cover the fan of a convex polygon of <paramref name="points"/> points: two fan triangles each.</summary>
    public static int FanQuadCount(int points) => points < 3 ? 0 : (points - 1) / 2;

    /// <summary>
    /// Corners of fan quad <paramref name="q"/>. Split as (a, b, c) and (a, c, d), the way rlgl draws quads, it gives two
    /// triangles of the fan from point 0; an odd last triangle repeats its final point, leaving the second one empty.
    /// </summary>
    public static (int a, int b, int c, int d) FanQuad(int q, int points)
    {
        int i = 1 + 2 * q;
        return (0, i, i + 1, Math.Min(i + 2, points - 1));
    }

    /// <summary>Arc segments per corner for a radius of <paramref name="pixels"/> on screen.</summary>
    public static int CornerSegments(float pixels) => Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(MathF.Max(0, pixels)) * 1.5f), 2, 16);
}
