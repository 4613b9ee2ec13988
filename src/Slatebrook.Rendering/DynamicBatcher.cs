/*
 * Bakes each added mesh into world space on the CPU, so that many renderers share one vertex
 * buffer and one draw. A batch runs Begin, then HasRoom and Add for each renderer that passes
 * Eligible, then Draw. The two counters carry the state between these calls: Add appends at them,
 * Draw uploads up to them, and only Begin resets them.
 */
using System.Numerics;
using Raylib_cs;
using Slatebrook.Engine;
using EMaterial = Slatebrook.Engine.Material;
using Mesh = Raylib_cs.Mesh;

namespace Slatebrook.Rendering;

/// <summary>
/// Merges small moving meshes with plain (untextured) materials into one vertex buffer per frame, with the
/// material colour baked into the vertex colours: one draw call instead of one per renderer.
/// </summary>
internal sealed unsafe class DynamicBatcher : IDisposable
{
    public const int MaxMeshVertices = 1024;
    /// <summary>
    /// Stays under 65536 because indices are stored as ushort; a larger capacity would make them
    /// wrap onto wrong vertices.
    /// </summary>
    const int Capacity = 60000, IndexCapacity = Capacity * 3;
    Mesh mesh;
    bool created;
    int vertexCount, indexCount;
    public int lastFrame = -1, lastMask, lastLit = -1;

    /// <summary>
    /// Only what a vertex colour can carry may join: Add writes alpha as 255 and has no place for
    /// textures, emission or blend shapes. A null material passes and is drawn white.
    /// </summary>
    public static bool Eligible(MeshRenderer r)
    {
        var m = r.material;
        if (r.mesh.vertices.Length > MaxMeshVertices || r.mesh.blendShapes.Count > 0) return false;
        if (m == null) return true;
        if (m.transparent || m.color.a < 0.999f || m.textures.Count > 0) return false;
        var e = m.emission;
        return e.r == 0 && e.g == 0 && e.b == 0;
    }

    void Create()
    {
        mesh = new Mesh { VertexCount = Capacity, TriangleCount = IndexCapacity / 3 };
        // Allocated with raylib's allocator because UnloadMesh frees these arrays along with the
        // GPU buffers.
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(Capacity * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(Capacity * 3 * sizeof(float)));
        mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(Capacity * 2 * sizeof(float)));
        mesh.Colors = (byte*)Raylib.MemAlloc((uint)(Capacity * 4));
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(IndexCapacity * sizeof(ushort)));
        Raylib.UploadMesh(ref mesh, true);
        created = true;
    }

    /// <summary>Starts a new batch.</summary>
    public void Begin() { vertexCount = indexCount = 0; if (!created) Create(); }

    /// <summary>
    /// Must be true before Add, which writes through raw pointers without checking bounds.
    /// </summary>
    public bool HasRoom(Engine.Mesh m) => vertexCount + m.vertices.Length <= Capacity && indexCount + m.triangles.Length <= IndexCapacity;

    public bool IsEmpty => indexCount == 0;
    public int VertexCount => vertexCount;

    public void Add(MeshRenderer r)
    {
        var m = r.mesh;
        var w = r.transform.localToWorldMatrix;
        Matrix4x4.Invert(w, out var inv);
        // The inverse transpose keeps normals perpendicular to their surface under non-uniform
        // scale.
        var nm = Matrix4x4.Transpose(inv);
        var mc = r.material?.color ?? Engine.Color.white;
        int b = vertexCount;
        var verts = m.vertices; var normals = m.normals; var cols = m.colors;
        for (int i = 0; i < verts.Length; i++)
        {
            var p = Vector3.Transform(verts[i], w);
            int o = (b + i) * 3;
            mesh.Vertices[o] = p.X; mesh.Vertices[o + 1] = p.Y; mesh.Vertices[o + 2] = p.Z;
            var n = i < normals.Length ? Vector3.TransformNormal(normals[i], nm) : Vector3.UnitY;
            float len = n.Length();
            if (len > 1e-6f) n /= len;
            mesh.Normals[o] = n.X; mesh.Normals[o + 1] = n.Y; mesh.Normals[o + 2] = n.Z;
            var c = cols != null && i < cols.Length ? cols[i] * mc : mc;
            int ci = (b + i) * 4;
            mesh.Colors[ci] = GpuResources.ToByte(c.r); mesh.Colors[ci + 1] = GpuResources.ToByte(c.g); mesh.Colors[ci + 2] = GpuResources.ToByte(c.b); mesh.Colors[ci + 3] = 255;
        }
        var tris = m.triangles;
        // A mirroring transform turns the winding inside out; swap it back so culling keeps the outside.
        bool mirrored = w.GetDeterminant() < 0;
        for (int i = 0; i < tris.Length; i++)
        {
            // Mirrored triangles swap their second and third entries: positions 3, 4, 5 read 3, 5,
            // 4.
            int j = mirrored && i % 3 != 0 ? (i % 3 == 1 ? i + 1 : i - 1) : i;
            // An entry past the end, or an index outside the mesh, falls back to the mesh's first
            // vertex; the uint cast also catches negatives.
            int idx = j < tris.Length ? tris[j] : 0;
            mesh.Indices[indexCount + i] = (ushort)(b + ((uint)idx < (uint)verts.Length ? idx : 0));
        }
        vertexCount += verts.Length;
        // A trailing partial triangle is not counted, so the next mesh overwrites it: 5 entries
        // advance by 3.
        indexCount += tris.Length - tris.Length % 3;
    }

    /// <summary>Uploads what was added and draws it with <paramref name="material"/> (its colour should be white).</summary>
    public void Draw(Raylib_cs.Material material)
    {
        if (indexCount == 0) return;
        Raylib.UpdateMeshBuffer(mesh, 0, mesh.Vertices, vertexCount * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(mesh, 2, mesh.Normals, vertexCount * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(mesh, 3, mesh.Colors, vertexCount * 4, 0);
        Raylib.UpdateMeshBuffer(mesh, 6, mesh.Indices, indexCount * sizeof(ushort), 0);
        // A struct copy, so the lowered triangle count leaves the full-capacity mesh unchanged.
        var m = mesh;
        m.TriangleCount = indexCount / 3;
        // Identity, since Add already applied each renderer's transform.
        Raylib.DrawMesh(m, material, Matrix4x4.Identity);
    }

    public void Dispose()
    {
        if (created) Raylib.UnloadMesh(mesh);
        // Makes a second Dispose harmless and lets Begin create the buffers again.
        created = false;
    }
}
