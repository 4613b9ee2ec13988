using System.Numerics;
using Slatebrook.Engine;

namespace Slatebrook.Game.Content;

/// <summary>
/// Flat-shaded triangles with one colour each, for shapes the stock meshes lack (half shells, cracked shells).
/// Each triangle faces the side given by its outward direction.
/// </summary>
public sealed class FacetBuilder
{
    readonly List<Vector3> vertices = new();
    readonly List<Vector3> normals = new();
    readonly List<Color> colors = new();
    readonly List<int> triangles = new();

    public int vertexCount => vertices.Count;

    public FacetBuilder Tri(Vector3 a, Vector3 b, Vector3 c, Vector3 outward, Color color)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-14f) return this;
        if (Vector3.Dot(n, outward) < 0) { (b, c) = (c, b); n = -n; }
        n = Vector3.Normalize(n);
        int i = vertices.Count;
        foreach (var p in new[] { a, b, c }) { vertices.Add(p); normals.Add(n); colors.Add(color); }
        triangles.Add(i); triangles.Add(i + 1); triangles.Add(i + 2);
        return this;
    }

    public FacetBuilder Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward, Color color) =>
        Tri(a, b, c, outward, color).Tri(a, c, d, outward, color);

    /// <summary>
    /// A band of a truncated cone around Y from angle <paramref name="a0"/> to <paramref name="a1"/> (degrees, 0 = +X,
    /// 90 = +Z): its outside in <paramref name="outer"/>, its inside in <paramref name="inner"/>, and the rim between.
    /// </summary>
    public FacetBuilder Shell(float y0, float r0, float y1, float r1, float a0, float a1, int segments, Color outer, Color inner,
        float thickness = 0.12f, Color? rim = null)
    {
        for (int i = 0; i < segments; i++)
        {
            float t0 = (a0 + (a1 - a0) * i / segments) * MathF.PI / 180f, t1 = (a0 + (a1 - a0) * (i + 1) / segments) * MathF.PI / 180f;
            Vector3 P(float r, float y, float t) => new(MathF.Cos(t) * r, y, MathF.Sin(t) * r);
            float tm = (t0 + t1) / 2;
            var outward = new Vector3(MathF.Cos(tm), (r0 - r1) / MathF.Max(1e-3f, y1 - y0), MathF.Sin(tm));
            Quad(P(r0, y0, t0), P(r1, y1, t0), P(r1, y1, t1), P(r0, y0, t1), outward, outer);
            float k = 1 - thickness;
            Quad(P(r0 * k, y0, t0), P(r1 * k, y1, t0), P(r1 * k, y1, t1), P(r0 * k, y0, t1), -outward, inner);
            Quad(P(r1, y1, t0), P(r1 * k, y1, t0), P(r1 * k, y1, t1), P(r1, y1, t1), Vector3.UnitY, rim ?? outer);
        }
        return this;
    }

    /// <summary>The flat cut faces where a half shell ends, so a halved volcano shows its wall.</summary>
    public FacetBuilder ShellCut(float y0, float r0, float y1, float r1, float angle, Vector3 outward, Color color, float thickness = 0.12f)
    {
        float t = angle * MathF.PI / 180f;
        Vector3 P(float r, float y) => new(MathF.Cos(t) * r, y, MathF.Sin(t) * r);
        float k = 1 - thickness;
        return Quad(P(r0, y0), P(r1, y1), P(r1 * k, y1), P(r0 * k, y0), outward, color);
    }

    public Mesh ToMesh(string name) => new()
    {
        name = name,
        vertices = vertices.ToArray(),
        normals = normals.ToArray(),
        uv = new Vector2[vertices.Count],
        colors = colors.ToArray(),
        triangles = triangles.ToArray(),
    };
}
