using System.Numerics;

namespace Slatebrook.Engine;

/// <summary>Triangle mesh data. Procedural: built by code from primitives and compositions.</summary>
public sealed class Mesh
{
    public string name;
    public Vector3[] vertices = Array.Empty<Vector3>();
    public Vector3[] normals = Array.Empty<Vector3>();
    public Vector2[] uv = Array.Empty<Vector2>();
    /// <summary>Optional per-vertex colours (multiplied with the material colour); null when unused.</summary>
    public Color[] colors;
    public int[] triangles = Array.Empty<int>();
    /// <summary>Named vertex offsets, weighted by the renderer's blend-shape weights (0..100).</summary>
    public readonly List<BlendShape> blendShapes = new();
    /// <summary>
    /// Coarser stand-ins for when the mesh is small on screen, by ascending <see cref="MeshLod.pixelsPerUnit"/>; the mesh
    /// itself serves beyond the last. Each must carry the same blend shapes, in the same order. Null: none.
    /// </summary>
    public MeshLod[] lods;
    /// <summary>Raised when the data changes so a backend re-uploads it.</summary>
    public int version;
    /// <summary>Backend-owned upload handle.</summary>
    [SharedOnCopy] public object backendHandle;
    /// <summary>Kept on the GPU across scenes even when no live object uses it (shared primitives, caches).</summary>
    public bool shared;
    public bool destroyed { get; private set; }

    public int vertexCount => vertices.Length;
    public void MarkChanged() => version++;
    /// <summary>Frees the backend's copy within a frame; the mesh must not be drawn again.</summary>
    public void Destroy() { destroyed = true; GpuReleases.Queue(backendHandle); }
    public int GetBlendShapeIndex(string n) => blendShapes.FindIndex(b => b.name == n);
}

/// <summary>A coarser copy of a mesh that looks the same while the mesh covers at most <see cref="pixelsPerUnit"/> pixels per unit of its own space.</summary>
public readonly record struct MeshLod(float pixelsPerUnit, Mesh mesh)
{
    /// <summary>A coarser level is taken only this far inside its range, so a size at a boundary does not flip it back and forth.</summary>
    public const float Settle = 0.9f;

    /// <summary>
    /// The level to draw <paramref name="mesh"/> at <paramref name="pixelsPerUnit"/>, given the one drawn last (-1: the mesh
    /// itself): never coarser than the size allows, and coarser only once the size is well inside that level's range.
    /// </summary>
    public static int Pick(Mesh mesh, float pixelsPerUnit, int current)
    {
        var lods = mesh?.lods;
        if (lods == null || lods.Length == 0 || !(pixelsPerUnit >= 0)) return -1;
        int n = lods.Length, c = current < 0 || current >= n ? n : current;
        if (c < n && pixelsPerUnit > lods[c].pixelsPerUnit)
        {
            for (int i = c + 1; i < n; i++) if (pixelsPerUnit <= lods[i].pixelsPerUnit) return i;
            return -1;
        }
        for (int i = 0; i < c; i++) if (pixelsPerUnit <= lods[i].pixelsPerUnit * Settle) return i;
        return c == n ? -1 : c;
    }

    /// <summary>The mesh to draw at level <paramref name="level"/> (-1 or out of range: the mesh itself).</summary>
    public static Mesh At(Mesh mesh, int level) => mesh?.lods is { } l && level >= 0 && level < l.Length ? l[level].mesh ?? mesh : mesh;
}
