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
