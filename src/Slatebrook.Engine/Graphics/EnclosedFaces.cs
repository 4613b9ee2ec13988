using System.Numerics;

namespace Slatebrook.Engine;

/// <summary>A closed convex mesh as the planes of its faces (outward normals), for inside tests.</summary>
public sealed class ConvexSolid
{
    readonly Vector4[] planes;
    readonly Vector3 centre;
    readonly float radius;

    ConvexSolid(Vector4[] planes, Vector3 centre, float radius) { this.planes = planes; this.centre = centre; this.radius = radius; }

    /// <summary>
    /// <paramref name="mesh"/> placed by <paramref name="local"/>, or null when it is not convex (a torus, an open or
    /// inside-out mesh): then nothing can be said to be inside it.
    /// </summary>
    public static ConvexSolid Of(Mesh mesh, Matrix4x4 local)
    {
        if (mesh == null || mesh.vertices.Length == 0) return null;
        var v = new Vector3[mesh.vertices.Length];
        for (int i = 0; i < v.Length; i++) v[i] = Vector3.Transform(mesh.vertices[i], local);
        // A mirroring matrix turns the winding inside out, as in MeshBuilder.
        bool flip = local.GetDeterminant() < 0;
        var t = mesh.triangles;
        var planes = new List<Vector4>(t.Length / 3);
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var p in v) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        float size = (max - min).Length();
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            var a = v[t[i]]; var b = v[t[flip ? i + 2 : i + 1]]; var c = v[t[flip ? i + 1 : i + 2]];
            var n = Vector3.Cross(b - a, c - a);
            if (n.Length() < 1e-7f * size * size) continue; // degenerate: no plane
            n = Vector3.Normalize(n);
            planes.Add(new Vector4(n, Vector3.Dot(n, a)));
        }
        if (planes.Count < 4) return null;
        // Convex and outward: every vertex lies behind or on every face's plane.
        float tolerance = 1e-4f * size;
        foreach (var pl in planes)
            foreach (var p in v)
                if (Vector3.Dot(new Vector3(pl.X, pl.Y, pl.Z), p) - pl.W > tolerance) return null;
        var centre = (min + max) / 2;
        float radius = 0;
        foreach (var p in v) radius = MathF.Max(radius, (p - centre).Length());
        return new ConvexSolid(planes.ToArray(), centre, radius);
    }

    /// <summary>
    /// Whether every point <paramref name="p"/> + Σ wₖ·<paramref name="deltas"/>[k] with each wₖ in 0..1 lies inside by at least
    /// <paramref name="margin"/>. Those points fill a convex set whose corners are the sums of subsets, so per plane the
    /// farthest one is <paramref name="p"/> plus the deltas that point out of it.
    /// </summary>
    public bool Encloses(Vector3 p, ReadOnlySpan<Vector3> deltas, float margin)
    {
        float reach = 0;
        foreach (var d in deltas) reach += d.Length();
        if ((p - centre).Length() > radius + reach) return false;
        foreach (var pl in planes)
        {
            var n = new Vector3(pl.X, pl.Y, pl.Z);
            float far = Vector3.Dot(n, p) - pl.W;
            foreach (var d in deltas) far += MathF.Max(0, Vector3.Dot(n, d));
            if (far > -margin) return false;
        }
        return true;
    }
}

/// <summary>
/// Drops the triangles that can never be seen because they lie inside a closed convex piece drawn with them (the top
/// of a torso inside the head, the skull under the hair). A triangle goes when all three corners are inside one solid:
/// the solid is convex, so the whole triangle is. Blend shapes count at any weights in their range 0..100.
/// </summary>
public static class EnclosedFaces
{
    /// <summary>Inside by at least this, in mesh units: a face on a solid's surface is not inside it.</summary>
    public const float Margin = 1e-4f;

    /// <summary>Removes <paramref name="mesh"/>'s enclosed triangles and the vertices only they used; returns how many triangles went.</summary>
    public static int Remove(Mesh mesh, IReadOnlyList<ConvexSolid> solids)
    {
        if (mesh == null || solids == null || solids.Count == 0) return 0;
        var v = mesh.vertices;
        var shapes = mesh.blendShapes;
        // Per vertex: inside which solid, or -1. Each vertex moves by the shapes that move it.
        var inside = new int[v.Length];
        Span<Vector3> deltas = stackalloc Vector3[Math.Max(1, shapes.Count)];
        var hits = new List<int>[v.Length];
        for (int i = 0; i < v.Length; i++)
        {
            int n = 0;
            foreach (var s in shapes)
                if (s.deltaVertices != null && i < s.deltaVertices.Length && s.deltaVertices[i] != Vector3.Zero) deltas[n++] = s.deltaVertices[i];
            for (int k = 0; k < solids.Count; k++)
                if (solids[k] != null && solids[k].Encloses(v[i], deltas[..n], Margin)) (hits[i] ??= new List<int>()).Add(k);
        }
        var t = mesh.triangles;
        var kept = new List<int>(t.Length);
        int dropped = 0;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            if (InOne(hits[t[i]], hits[t[i + 1]], hits[t[i + 2]])) { dropped++; continue; }
            kept.Add(t[i]); kept.Add(t[i + 1]); kept.Add(t[i + 2]);
        }
        if (dropped == 0) return 0;
        Compact(mesh, kept);
        return dropped;
    }

    static bool InOne(List<int> a, List<int> b, List<int> c)
    {
        if (a == null || b == null || c == null) return false;
        foreach (var k in a) if (b.Contains(k) && c.Contains(k)) return true;
        return false;
    }

    /// <summary>Keeps the vertices <paramref name="triangles"/> use, in their order, with their normals, UVs, colours and shape offsets.</summary>
    static void Compact(Mesh mesh, List<int> triangles)
    {
        int count = mesh.vertices.Length;
        var map = new int[count];
        Array.Fill(map, -1);
        var order = new List<int>();
        foreach (var i in triangles) if (map[i] < 0) { map[i] = order.Count; order.Add(i); }
        order.Sort();
        for (int j = 0; j < order.Count; j++) map[order[j]] = j;
        T[] Pick<T>(T[] a) => a == null || a.Length != count ? a : order.Select(i => a[i]).ToArray();
        mesh.vertices = Pick(mesh.vertices);
        mesh.normals = Pick(mesh.normals);
        mesh.uv = Pick(mesh.uv);
        mesh.colors = Pick(mesh.colors);
        foreach (var s in mesh.blendShapes) s.deltaVertices = Pick(s.deltaVertices);
        mesh.triangles = triangles.Select(i => map[i]).ToArray();
        mesh.MarkChanged();
    }
}
