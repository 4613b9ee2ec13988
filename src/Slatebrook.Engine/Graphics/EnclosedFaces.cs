using System.Numerics;

namespace Slatebrook.Engine;

/// <summary>A closed convex mesh as the planes of its faces (outward normals), for inside tests.</summary>
public sealed class ConvexSolid
{
    readonly Vector4[] planes;
    readonly Vector3 centre;
    /// <summary>Every point lies within <see cref="radius"/> of the centre; every point within <see cref="inner"/> of it is inside.</summary>
    readonly float radius, inner;

    ConvexSolid(Vector4[] planes, Vector3 centre, float radius)
    {
        this.planes = planes; this.centre = centre; this.radius = radius;
        inner = float.MaxValue;
        foreach (var pl in planes) inner = MathF.Min(inner, pl.W - Vector3.Dot(new Vector3(pl.X, pl.Y, pl.Z), centre));
    }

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
        // Convex and outward: every vertex lies behind or on every face's plane. An invertible matrix keeps that as it
        // is, so each mesh is checked once.
        if (!ShapeChecked.TryGetValue(mesh, out var known) || known.version != mesh.version)
        {
            float tolerance = 1e-4f * size;
            bool convex = true;
            foreach (var pl in planes)
            {
                foreach (var p in v)
                    if (Vector3.Dot(new Vector3(pl.X, pl.Y, pl.Z), p) - pl.W > tolerance) { convex = false; break; }
                if (!convex) break;
            }
            ShapeChecked.AddOrUpdate(mesh, known = new Checked(mesh.version, convex));
        }
        if (!known.convex) return null;
        var centre = (min + max) / 2;
        float radius = 0;
        foreach (var p in v) radius = MathF.Max(radius, (p - centre).Length());
        return new ConvexSolid(planes.ToArray(), centre, radius);
    }

    sealed record Checked(int version, bool convex);
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Mesh, Checked> ShapeChecked = new();

    /// <summary>
    /// Whether every point <paramref name="p"/> + Σ wₖ·<paramref name="deltas"/>[k] with each wₖ in 0..1 lies inside by at least
    /// <paramref name="margin"/>. Those points fill a convex set whose corners are the sums of subsets, so per plane the
    /// farthest one is <paramref name="p"/> plus the deltas that point out of it.
    /// </summary>
    public bool Encloses(Vector3 p, ReadOnlySpan<Vector3> deltas, float margin)
    {
        int start = 0;
        return Encloses(p, deltas, margin, ref start);
    }

    /// <summary>
    /// As <see cref="Encloses(Vector3, ReadOnlySpan{Vector3}, float)"/>, trying first the face that <paramref name="hint"/> names
    /// and leaving there the face that ruled the point out: a neighbouring point is most likely ruled out by it too.
    /// </summary>
    public bool Encloses(Vector3 p, ReadOnlySpan<Vector3> deltas, float margin, ref int hint)
    {
        float reach = 0;
        foreach (var d in deltas) reach += d.Length();
        return Encloses(p, deltas, reach, margin, ref hint);
    }

    /// <summary>As above, with the sum of the deltas' lengths already known (<paramref name="reach"/>).</summary>
    internal bool Encloses(Vector3 p, ReadOnlySpan<Vector3> deltas, float reach, float margin, ref int hint)
    {
        float off = (p - centre).Length();
        if (off > radius + reach) return false;
        if (off + reach <= inner - margin) return true;
        int count = planes.Length;
        if ((uint)hint >= (uint)count) hint = 0;
        for (int j = 0; j < count; j++)
        {
            int at = hint + j < count ? hint + j : hint + j - count;
            var pl = planes[at];
            var n = new Vector3(pl.X, pl.Y, pl.Z);
            float far = Vector3.Dot(n, p) - pl.W;
            foreach (var d in deltas) far += MathF.Max(0, Vector3.Dot(n, d));
            if (far > -margin) { hint = at; return false; }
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

    /// <summary>Removes <paramref name="mesh"/>'s enclosed triangles and the vertices only they used; returns how many triangles went. Up to 64 solids count.</summary>
    public static int Remove(Mesh mesh, IReadOnlyList<ConvexSolid> solids)
    {
        if (mesh == null || solids == null || solids.Count == 0) return 0;
        var v = mesh.vertices;
        var shapes = mesh.blendShapes;
        var t = mesh.triangles;
        // Per vertex, once: which solids hold it wherever the shapes that move it take it (a bit per solid, up to 64).
        int count = Math.Min(solids.Count, 64);
        var inside = new ulong[v.Length];
        var done = new bool[v.Length];
        var deltas = new Vector3[shapes.Count];
        var hints = new int[count];
        // Faceted meshes repeat each corner for every face that meets there: one test serves the copies that move alike.
        var seen = new Dictionary<Vector3, List<int>>();
        bool SameMoves(int a, int b)
        {
            foreach (var s in shapes)
                if (s.deltaVertices != null && (a < s.deltaVertices.Length ? s.deltaVertices[a] : default) != (b < s.deltaVertices.Length ? s.deltaVertices[b] : default)) return false;
            return true;
        }
        ulong Inside(int i, ulong among)
        {
            if (done[i]) return inside[i] & among;
            done[i] = true;
            if (!seen.TryGetValue(v[i], out var twins)) seen[v[i]] = twins = new List<int>(2);
            foreach (var j in twins)
                if (SameMoves(i, j)) { inside[i] = inside[j]; return inside[i] & among; }
            twins.Add(i);
            int n = 0;
            foreach (var s in shapes)
                if (s.deltaVertices != null && i < s.deltaVertices.Length && s.deltaVertices[i] != Vector3.Zero) deltas[n++] = s.deltaVertices[i];
            ulong bits = 0;
            float reach = 0;
            for (int j = 0; j < n; j++) reach += deltas[j].Length();
            for (int k = 0; k < count; k++)
                if (solids[k] != null && solids[k].Encloses(v[i], new ReadOnlySpan<Vector3>(deltas, 0, n), reach, Margin, ref hints[k])) bits |= 1UL << k;
            inside[i] = bits;
            return bits & among;
        }
        var kept = new List<int>(t.Length);
        int dropped = 0;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            // Most corners are inside nothing: the first one settles most triangles.
            ulong common = Inside(t[i], ulong.MaxValue);
            if (common != 0) common = Inside(t[i + 1], common);
            if (common != 0) common = Inside(t[i + 2], common);
            if (common != 0) { dropped++; continue; }
            kept.Add(t[i]); kept.Add(t[i + 1]); kept.Add(t[i + 2]);
        }
        if (dropped == 0) return 0;
        Compact(mesh, kept);
        return dropped;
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
        T[] Pick<T>(T[] a)
        {
            if (a == null || a.Length != count) return a;
            var picked = new T[order.Count];
            for (int j = 0; j < picked.Length; j++) picked[j] = a[order[j]];
            return picked;
        }
        mesh.vertices = Pick(mesh.vertices);
        mesh.normals = Pick(mesh.normals);
        mesh.uv = Pick(mesh.uv);
        mesh.colors = Pick(mesh.colors);
        foreach (var s in mesh.blendShapes) s.deltaVertices = Pick(s.deltaVertices);
        var t = new int[triangles.Count];
        for (int j = 0; j < t.Length; j++) t[j] = map[triangles[j]];
        mesh.triangles = t;
        mesh.MarkChanged();
    }
}
