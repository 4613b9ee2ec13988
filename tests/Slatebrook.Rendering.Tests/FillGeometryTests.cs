/*
 * Checks the geometry behind partly filled and rounded shapes, in coordinates where y points up.
 * Linear fills are compared as rectangles, while radial fills, rounded outlines and their pieces
 * are judged by area, bounds and direction instead of exact points. FillGeometry writes its points
 * into lists owned by the caller, and several tests pass one call's list on to the next, as when
 * RoundedRect feeds ClipToRect or RoundedPieces.
 */
using System.Numerics;
using Slatebrook.Engine;
using Slatebrook.Rendering;
using Xunit;

namespace Slatebrook.Rendering.Tests;

public class FillGeometryTests
{
    /// <summary>
    /// Centred on zero, spanning -50 to 50 across and -20 to 20 up, so half a horizontal fill ends
    /// at x = 0.
    /// </summary>
    static readonly Rect R = new(-50, -20, 100, 40);

    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, -50, -20, 25, 40)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 25, -20, 25, 40)]
    [InlineData(FillMethod.Vertical, 0, 0.5f, -50, -20, 100, 20)]
    [InlineData(FillMethod.Vertical, 1, 0.5f, -50, 0, 100, 20)]
    [InlineData(FillMethod.Horizontal, 0, 1.7f, -50, -20, 100, 40)]   // clamped
    public void LinearFillKeepsTheOriginEdge(FillMethod m, int origin, float amount, float x, float y, float w, float h)
    {
        var (area, uv) = FillGeometry.Linear(R, m, amount, origin);
        Assert.Equal(new Rect(x, y, w, h), area);
        // The texture part must match the part kept, or the image would slide as the bar fills.
        // For a quarter kept at the right edge, x is 25, so uv.x is (25 + 50) / 100 = 0.75 and
        // uv.width is 0.25.
        Assert.Equal((area.x - R.x) / R.width, uv.x, 4);
        Assert.Equal(area.width / R.width, uv.width, 4);
    }

    /// <summary>
    /// Sums the triangles that share point 0, each being half the absolute cross product of two
    /// edges. The winding therefore doesn't matter, and fewer than three points give 0.
    /// </summary>
    static float FanArea(List<Vector2> fan)
    {
        float a = 0;
        for (int i = 1; i + 1 < fan.Count; i++)
        {
            var u = fan[i] - fan[0]; var v = fan[i + 1] - fan[0];
            a += MathF.Abs(u.X * v.Y - u.Y * v.X) / 2;
        }
        return a;
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(0.375f)]
    [InlineData(1f)]
    public void RadialFillOfASquareCoversTheRightArea(float amount)
    {
        var sq = new Rect(0, 0, 100, 100);
        var fan = new List<Vector2>();
        FillGeometry.Radial(sq, amount, 2, true, false, fan);
        // Equal angles cut equal areas of a square at the eighths, so these amounts are exact.
        Assert.Equal(10000 * amount, FanArea(fan), 0.5f);
        // The area alone could come out right with points beyond the square, so the bounds are
        // checked too.
        foreach (var p in fan) Assert.True(p.X >= -1e-3f && p.X <= 100.001f && p.Y >= -1e-3f && p.Y <= 100.001f, $"{p} outside");
    }

    [Theory]
    [InlineData(2, true, 1, 0)]    // from the top, clockwise: first goes right
    [InlineData(2, false, -1, 0)]  // counter-clockwise: first goes left
    [InlineData(0, true, -1, 0)]   // from the bottom, clockwise: goes left
    [InlineData(1, true, 0, -1)]   // from the right, clockwise: goes down
    public void RadialFillStartsAtItsOriginAndTurnsTheRightWay(int origin, bool clockwise, float dx, float dy)
    {
        var sq = new Rect(-1, -1, 2, 2);
        var fan = new List<Vector2>();
        // 0.05 of a turn is 18 degrees, well short of the 45 to a corner. The last point is thus
        // still near the start, and the sign of the move shows which way the fill turns.
        FillGeometry.Radial(sq, 0.05f, origin, clockwise, true, fan);
        var first = fan[1]; var last = fan[^1];
        var start = origin switch { 0 => new Vector2(0, -1), 1 => new Vector2(1, 0), 2 => new Vector2(0, 1), _ => new Vector2(-1, 0) };
        Assert.True(Vector2.Distance(first, start) < 1e-4f);
        var move = last - first;
        // A zero in dx or dy means that this axis isn't checked.
        Assert.True(MathF.Sign(move.X) == dx || dx == 0, $"moved {move}");
        Assert.True(MathF.Sign(move.Y) == dy || dy == 0, $"moved {move}");
    }

    [Fact]
    public void EmptyRadialFillDrawsNothing()
    {
        // Starts with a point in the list, so the test also proves that Radial clears old content
        // when it has nothing to add.
        var fan = new List<Vector2> { Vector2.One };
        FillGeometry.Radial(R, 0, 0, true, false, fan);
        Assert.Empty(fan);
    }

    [Fact]
    public void RoundedRectRingsLineUpAndStayInside()
    {
        var outer = new List<Vector2>(); var inner = new List<Vector2>();
        // The radius of 500 becomes 20, half of the height 40. The inner ring has radius 0 yet
        // must yield as many points, so that the two rings can be paired index by index.
        FillGeometry.RoundedRect(R, 500, 6, outer);          // radius clamps to half the short side
        FillGeometry.RoundedRect(new Rect(-45, -15, 90, 30), 0, 6, inner);
        Assert.Equal(outer.Count, inner.Count);
        foreach (var p in outer) Assert.True(p.X >= R.x - 1e-3f && p.X <= R.xMax + 1e-3f && p.Y >= R.y - 1e-3f && p.Y <= R.yMax + 1e-3f);
        // With a radius of 20 the top edge is straight only from -30 to 30, so a point there shows
        // that the clamp took effect.
        Assert.Contains(outer, p => MathF.Abs(p.Y - R.yMax) < 1e-3f && MathF.Abs(p.X) <= 30 + 1e-3f);
    }

    [Fact]
    public void ClippingARoundedBarKeepsTheFilledPart()
    {
        var poly = new List<Vector2>(); var outp = new List<Vector2>(); var scratch = new List<Vector2>();
        FillGeometry.RoundedRect(R, 20, 8, poly);
        var (part, _) = FillGeometry.Linear(R, FillMethod.Horizontal, 0.5f, 0);
        FillGeometry.ClipToRect(poly, part, outp, scratch);
        // Assert.All passes on an empty list, so this check has to be made separately.
        Assert.NotEmpty(outp);
        Assert.All(outp, p => Assert.True(p.X <= 0 + 1e-3f));
        // The outline has no corner points at x = 0, so a point there must come from the cut
        // itself. Without this check, a result that stopped short of the cut would pass.
        Assert.Contains(outp, p => MathF.Abs(p.X) < 1e-3f);
    }
    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(7)]
    [InlineData(68)]
    public void FanQuadsSplitIntoExactlyTheFanTriangles(int points)
    {
        var drawn = new List<(int, int, int)>();
        // Drops triangles that repeat an index, as they cover no area. An odd number of triangles
        // can't fill whole quads: 7 points give 5 triangles, so one quad must have a collapsed
        // half.
        void Tri(int a, int b, int c) { if (a != b && b != c && a != c) drawn.Add((a, b, c)); }
        for (int q = 0; q < FillGeometry.FanQuadCount(points); q++)
        {
            var (a, b, c, d) = FillGeometry.FanQuad(q, points);
            Assert.All(new[] { a, b, c, d }, i => Assert.InRange(i, 0, points - 1));
            Tri(a, b, c); Tri(a, c, d); // rlgl's split of a quad
        }
        var fan = Enumerable.Range(1, points - 2).Select(i => (0, i, i + 1)).ToList();
        // Compares order and corner order too. For 4 points, the quad 0, 1, 2, 3 splits into (0,
        // 1, 2) and (0, 2, 3), just as the fan does.
        Assert.Equal(fan, drawn);
    }
    /// <summary>
    /// Twice the signed area of the triangle o, a, b: positive when b lies to the left of the line
    /// from o to a, which is the inner side of a counter-clockwise outline.
    /// </summary>
    static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

    [Theory]
    [InlineData(0, 0, 300, 120, 40, 2)]
    [InlineData(-50, -20, 100, 40, 20, 5)]     // radius of half the short side: the straight sides vanish
    [InlineData(10, 10, 80, 200, 12, 16)]
    [InlineData(0, 0, 64, 64, 31.9f, 3)]
    public void RoundedPiecesCoverTheOutlineOnceWithoutGapsOrOverlaps(float x, float y, float w, float h, float radius, int segs)
    {
        var outline = new List<Vector2>(); var quads = new List<Vector2>();
        FillGeometry.RoundedRect(new Rect(x, y, w, h), radius, segs, outline);
        FillGeometry.RoundedPieces(outline, segs, quads);
        Assert.NotEmpty(quads);
        // Four points make one piece, and the area loop below reads q + 3 without a check of its
        // own.
        Assert.Equal(0, quads.Count % 4);
        float outlineArea = 0;
        // Sums signed triangles from the origin to each edge, with the modulo closing the last
        // edge back to the first point. The parts outside the shape cancel, so the origin need not
        // lie within it.
        for (int i = 0; i < outline.Count; i++) outlineArea += Cross(Vector2.Zero, outline[i], outline[(i + 1) % outline.Count]) / 2;
        // Every piece lies inside the (convex, counter-clockwise) outline ...
        foreach (var p in quads)
            for (int i = 0; i < outline.Count; i++)
                Assert.True(Cross(outline[i], outline[(i + 1) % outline.Count], p) >= -1e-2f, $"{p} outside");
        // ... and their areas add up to the outline's: so no pixel is drawn twice (a translucent panel would show it) and none is missed.
        float pieces = 0;
        // Splits each quad along the diagonal from its first to its third point and adds both
        // halves.
        for (int q = 0; q < quads.Count; q += 4)
            pieces += MathF.Abs(Cross(quads[q], quads[q + 1], quads[q + 2])) / 2 + MathF.Abs(Cross(quads[q], quads[q + 2], quads[q + 3])) / 2;
        Assert.Equal(outlineArea, pieces, outlineArea * 1e-4f);
    }

    [Fact]
    public void ACornerlessOutlineHasNoPieces()
    {
        // The leftover point must go as well: with zero segments per corner, RoundedPieces has to
        // empty the list, not leave it untouched.
        var outline = new List<Vector2>(); var quads = new List<Vector2> { Vector2.One };
        FillGeometry.RoundedRect(R, 10, 0, outline);
        FillGeometry.RoundedPieces(outline, 0, quads);
        Assert.Empty(quads);
    }
}
