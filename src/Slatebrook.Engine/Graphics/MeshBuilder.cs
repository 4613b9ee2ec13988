using System.Numerics;

namespace Slatebrook.Engine;

/// <summary>
/// Combines meshes, each placed by a local matrix and tinted by a vertex colour, into one mesh.
/// Used for composed props and for static batching. Blend shapes are not carried over.
/// </summary>
public sealed class MeshBuilder
{
    /// <summary>Vertex limit of one backend mesh (16-bit indices).</summary>
    public const int MaxVertices = 65535;

    readonly List<Vector3> vertices = new();
    readonly List<Vector3> normals = new();
    readonly List<Vector2> uv = new();
    readonly List<Color> colors = new();
    readonly List<int> triangles = new();

    public int vertexCount => vertices.Count;
    public int triangleIndexCount => triangles.Count;
    public int partCount => parts.Count;
    /// <summary>What each <see cref="Add(Mesh, Matrix4x4, Color)"/> put in, and where its triangle indices start and end.</summary>
    public readonly List<Part> parts = new();

    public readonly record struct Part(Mesh mesh, Matrix4x4 local, Color color, int firstIndex, int endIndex);

    public MeshBuilder Add(Mesh mesh) => Add(mesh, Matrix4x4.Identity, Color.white);
    public MeshBuilder Add(Mesh mesh, Matrix4x4 local) => Add(mesh, local, Color.white);

    public MeshBuilder Add(Mesh mesh, Vector3 position, Quaternion rotation, Vector3 scale, Color color) =>
        Add(mesh, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position), color);

    /// <summary>Adds <paramref name="mesh"/> transformed by <paramref name="local"/>; its vertex colours (white when absent) are multiplied by <paramref name="color"/>.</summary>
    public MeshBuilder Add(Mesh mesh, Matrix4x4 local, Color color)
    {
        if (mesh == null) return this;
        int baseIndex = vertices.Count, firstIndex = triangles.Count;
        // Normals go through the inverse transpose so non-uniform scale keeps them perpendicular.
        var normalMatrix = Matrix4x4.Invert(local, out var inv) ? Matrix4x4.Transpose(inv) : local;
        bool hasNormals = mesh.normals.Length == mesh.vertices.Length;
        bool hasUv = mesh.uv.Length == mesh.vertices.Length;
        bool hasColors = mesh.colors != null && mesh.colors.Length == mesh.vertices.Length;
        for (int i = 0; i < mesh.vertices.Length; i++)
        {
            vertices.Add(Vector3.Transform(mesh.vertices[i], local));
            var n = hasNormals ? Vector3.TransformNormal(mesh.normals[i], normalMatrix) : Vector3.UnitY;
            normals.Add(n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY);
            uv.Add(hasUv ? mesh.uv[i] : Vector2.Zero);
            colors.Add(hasColors ? mesh.colors[i] * color : color);
        }
        // A mirroring matrix turns faces inside out; swap winding to keep them front-facing.
        bool flip = local.GetDeterminant() < 0;
        var t = mesh.triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            triangles.Add(baseIndex + t[i]);
            if (flip) { triangles.Add(baseIndex + t[i + 2]); triangles.Add(baseIndex + t[i + 1]); }
            else { triangles.Add(baseIndex + t[i + 1]); triangles.Add(baseIndex + t[i + 2]); }
        }
        parts.Add(new Part(mesh, local, color, firstIndex, triangles.Count));
        return this;
    }

    public void Clear() { vertices.Clear(); normals.Clear(); uv.Clear(); colors.Clear(); triangles.Clear(); parts.Clear(); }

    public Mesh ToMesh(string name = "Combined") => new()
    {
        name = name,
        vertices = vertices.ToArray(),
        normals = normals.ToArray(),
        uv = uv.ToArray(),
        colors = colors.ToArray(),
        triangles = triangles.ToArray(),
    };
}
