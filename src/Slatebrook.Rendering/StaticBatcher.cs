/*
 * Folds batchable static renderers into shared meshes so that a caller can draw the batches and
 * skip the renderers they already contain. Update is the entry point: it hashes the current
 * batchable set and, when the hash differs from the stored one, Rebuild frees the old meshes,
 * groups renderers by material and layer, and bakes their vertices into world space. Emit turns
 * each accumulated run into a Batch with bounds and opacity flags. Positions are baked at rebuild
 * time and transforms are not hashed, so a move alone does not trigger a rebuild.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Slatebrook.Engine;
using EMaterial = Slatebrook.Engine.Material;

namespace Slatebrook.Rendering;

/// <summary>
/// Merges static mesh renderers into one world-space mesh per material and layer, rebuilt only when the set
/// of static renderers (or their meshes or materials) changes. Static objects are assumed not to move.
/// </summary>
internal sealed class StaticBatcher : IDisposable
{
    internal sealed class Batch
    {
        public EMaterial material; public int layer; public Raylib_cs.Mesh mesh; public bool valid;
        /// <summary>Untextured with opaque vertex colours: nothing to blend.</summary>
        public bool opaque;
        /// <summary>Every vertex colour opaque (then an opaque main texture keeps it opaque).</summary>
        public bool opaqueColours;
        /// <summary>A sphere around the batch, for view culling and draw order.</summary>
        public Vector3 centre; public float radius;
    }

    public readonly List<Batch> batches = new();
    readonly HashSet<MeshRenderer> members = new(ReferenceEqualityComparer.Instance as IEqualityComparer<MeshRenderer>);
    /// <summary>
    /// Starts at a value unlike the seed of 17, so the first Update rebuilds even with an empty
    /// list.
    /// </summary>
    long signature = long.MinValue;
    /// <summary>Counts rebuilds: a cached picture of the batches is stale once it moves.</summary>
    public int generation;

    public bool IsBatched(MeshRenderer r) => members.Contains(r);

    /// <summary>
    /// Used by both Update and Rebuild, so the hash covers the same renderers that get merged; a
    /// renderer that turns transparent drops out of the hash and thereby forces a rebuild.
    /// </summary>
    static bool Batchable(MeshRenderer r)
    {
        if (!r.isStatic || r.mesh == null) return false;
        var m = r.material;
        if (m != null && (m.transparent || m.color.a < 0.999f)) return false;
        if (r.mesh.blendShapes.Count > 0) return false;
        // A mesh over the limit could not fit even an empty batch, so Rebuild can rely on each
        // mesh fitting after a flush.
        return r.mesh.vertices.Length <= GpuResources.MaxVertices;
    }

    public void Update(List<MeshRenderer> renderers, GpuResources gpu)
    {
        long sig = 17;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!Batchable(r)) continue;
            sig = sig * 31 + RuntimeHelpers.GetHashCode(r);
            // The mesh version is hashed beside its identity, so a version bump on the same mesh
            // object triggers a rebuild.
            sig = sig * 31 + r.mesh.version * 7919L + RuntimeHelpers.GetHashCode(r.mesh);
            sig = sig * 31 + (r.material == null ? 0 : RuntimeHelpers.GetHashCode(r.material)) + r.sceneObject.layer;
        }
        if (sig == signature) return;
        signature = sig;
        Rebuild(renderers);
    }

    void Rebuild(List<MeshRenderer> renderers)
    {
        Clear();
        generation++;
        var groups = new Dictionary<(EMaterial, int), List<MeshRenderer>>();
        // Keeps keys in first-seen order, since a Dictionary promises no enumeration order.
        var order = new List<(EMaterial, int)>();
        foreach (var r in renderers)
        {
            if (!Batchable(r)) continue;
            var key = (r.material, r.sceneObject.layer);
            if (!groups.TryGetValue(key, out var list)) { groups[key] = list = new List<MeshRenderer>(); order.Add(key); }
            list.Add(r);
            members.Add(r);
        }
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var c = new List<Color>(); var t = new List<int>();
        foreach (var key in order)
        {
            v.Clear(); n.Clear(); uv.Clear(); c.Clear(); t.Clear();
            foreach (var r in groups[key])
            {
                var m = r.mesh;
                // Flushes before the mesh that would overflow, so one key can yield several
                // batches: two meshes of 60% of the limit each give two.
                if (v.Count + m.vertices.Length > GpuResources.MaxVertices) { Emit(key, v, n, uv, c, t); v.Clear(); n.Clear(); uv.Clear(); c.Clear(); t.Clear(); }
                var w = r.transform.localToWorldMatrix;
                Matrix4x4.Invert(w, out var inv);
                // Normals need the inverse transpose to stay perpendicular under uneven scale:
                // with x scaled by 2, (1,1,0) becomes (0.5,1,0) before normalising.
                var nm = Matrix4x4.Transpose(inv);
                int baseIndex = v.Count;
                for (int i = 0; i < m.vertices.Length; i++)
                {
                    v.Add(Vector3.Transform(m.vertices[i], w));
                    var nn = i < m.normals.Length ? Vector3.TransformNormal(m.normals[i], nm) : Vector3.UnitY;
                    // A transform that cannot be inverted yields NaN normals, which fail this
                    // comparison and fall back to straight up, as zero-length ones do.
                    n.Add(nn.LengthSquared() > 1e-12f ? Vector3.Normalize(nn) : Vector3.UnitY);
                    uv.Add(i < m.uv.Length ? m.uv[i] : Vector2.Zero);
                    c.Add(m.colors != null && i < m.colors.Length ? m.colors[i] : Color.white);
                }
                // A mirroring transform turns the winding inside out; swap it back so culling keeps the outside.
                bool mirrored = w.GetDeterminant() < 0;
                var tris = m.triangles;
                for (int i = 0; i + 2 < tris.Length; i += 3)
                {
                    t.Add(baseIndex + tris[i]);
                    // With baseIndex 10, triangle 0,1,2 becomes 10,11,12, or 10,12,11 when
                    // mirrored.
                    t.Add(baseIndex + tris[mirrored ? i + 2 : i + 1]);
                    t.Add(baseIndex + tris[mirrored ? i + 1 : i + 2]);
                }
            }
            Emit(key, v, n, uv, c, t);
        }
    }

    void Emit((EMaterial, int) key, List<Vector3> v, List<Vector3> n, List<Vector2> uv, List<Color> c, List<int> t)
    {
        if (v.Count == 0) return;
        var b = new Batch { material = key.Item1, layer = key.Item2 };
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var p in v) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        // Half the box diagonal reaches every corner: a 2 by 2 by 1 box has diagonal 3, so radius
        // 1.5.
        b.centre = (min + max) / 2; b.radius = (max - min).Length() / 2;
        b.opaqueColours = c.TrueForAll(x => x.a >= 0.999f);
        b.opaque = (b.material == null || b.material.textures.Count == 0) && b.opaqueColours;
        b.valid = GpuResources.Build(v.ToArray(), n.ToArray(), uv.ToArray(), c.ToArray(), t.ToArray(), false, "static batch", out b.mesh);
        batches.Add(b);
    }

    void Clear()
    {
        // Only meshes that Build reported as made are unloaded.
        foreach (var b in batches) if (b.valid) Raylib_cs.Raylib.UnloadMesh(b.mesh);
        batches.Clear();
        members.Clear();
    }

    public void Dispose() => Clear();
}
