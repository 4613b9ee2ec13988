using System.Numerics;
using Raylib_cs;
using Slatebrook.Engine;
using EMesh = Slatebrook.Engine.Mesh;
using RMesh = Raylib_cs.Mesh;

namespace Slatebrook.Rendering;

/// <summary>
/// Small moving meshes with plain (untextured, opaque) materials, kept on the GPU in model space in chunks of
/// up to <see cref="MaxInstances"/> renderers. Each vertex carries its renderer's slot; per frame only the
/// slots' transforms and colours go up as uniforms, and the vertex shader places each vertex. A chunk's
/// vertices are rebuilt only when its members, their meshes or the handedness of their transforms change.
/// </summary>
internal sealed unsafe class MovingBatcher : IDisposable
{
    public const int MaxMeshVertices = 1024, MaxInstances = 256, MaxChunkVertices = 65535;
    const int FloatsPerInstance = 16; // three rows of the world transform, then colour and lit flag

    internal sealed class Member
    {
        public MeshRenderer renderer; public Chunk chunk; public int slot;
        public EMesh mesh; public int meshVersion; public bool mirrored; public int seen;
        public Vector3 centre; public float radius; // model-space bounds
        public int firstIndex, indexCount; // where its triangles sit in the chunk's full index list
    }

    internal sealed class Chunk
    {
        public readonly Member[] slots = new Member[MaxInstances];
        public int used, vertices; public bool dirty;
        public RMesh mesh; public bool valid;
        public readonly float[] instances = new float[MaxInstances * FloatsPerInstance];
        public int drawVertices;
        /// <summary>Visible members in the last <see cref="Prepare"/>.</summary>
        public int visible;
        /// <summary>Every member's triangles, and which members the GPU's index list holds now (in front, <see cref="drawIndices"/> long).</summary>
        public ushort[] allIndices = Array.Empty<ushort>(), drawn = Array.Empty<ushort>();
        public readonly bool[] shown = new bool[MaxInstances], uploaded = new bool[MaxInstances];
        public int drawIndices;
        public float depth;
    }

    public readonly List<Chunk> chunks = new();
    readonly Dictionary<MeshRenderer, Member> members = new(ReferenceEqualityComparer.Instance as IEqualityComparer<MeshRenderer>);
    readonly List<MeshRenderer> gone = new();
    // Members of renderers that left, for the next ones: pooled drops come and go every frame.
    readonly Stack<Member> spare = new();
    int frame;

    public static bool Eligible(MeshRenderer r)
    {
        var m = r.material;
        if (r.mesh.vertices.Length > MaxMeshVertices || r.mesh.blendShapes.Count > 0) return false;
        if (m == null) return true;
        if (m.transparent || m.color.a < 0.999f || m.textures.Count > 0) return false;
        var e = m.emission;
        return e.r == 0 && e.g == 0 && e.b == 0;
    }

    public bool Contains(MeshRenderer r) => members.ContainsKey(r);

    /// <summary>Takes this frame's moving renderers; rebuilds only the chunks whose members changed.</summary>
    public void Update(List<MeshRenderer> renderers, StaticBatcher statics)
    {
        frame++;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if ((r.isStatic && statics.IsBatched(r)) || !Eligible(r)) continue;
            bool mirrored = r.transform.localToWorldMatrix.GetDeterminant() < 0;
            if (!members.TryGetValue(r, out var m))
            {
                m = spare.TryPop(out var free) ? free : new Member();
                m.renderer = r;
                members[r] = m;
                Place(m);
            }
            else if (m.mesh != r.mesh || m.meshVersion != r.mesh.version || m.mirrored != mirrored)
            {
                Remove(m);
                Place(m);
            }
            m.mesh = r.mesh; m.meshVersion = r.mesh.version; m.mirrored = mirrored; m.seen = frame;
        }
        gone.Clear();
        foreach (var kv in members) if (kv.Value.seen != frame) gone.Add(kv.Key);
        foreach (var r in gone)
        {
            var m = members[r];
            Remove(m);
            members.Remove(r);
            m.renderer = null; m.chunk = null; m.mesh = null;
            spare.Push(m);
        }
        foreach (var c in chunks) if (c.dirty) Rebuild(c);
    }

    void Place(Member m)
    {
        int n = m.renderer.mesh.vertices.Length;
        Chunk target = null;
        foreach (var c in chunks) if (c.used < MaxInstances && c.vertices + n <= MaxChunkVertices) { target = c; break; }
        if (target == null) { target = new Chunk(); chunks.Add(target); }
        int slot = Array.IndexOf(target.slots, null);
        target.slots[slot] = m; target.used++; target.vertices += n; target.dirty = true;
        m.chunk = target; m.slot = slot; m.mesh = m.renderer.mesh;
    }

    static void Remove(Member m)
    {
        var c = m.chunk;
        c.slots[m.slot] = null; c.used--; c.vertices -= m.mesh.vertices.Length; c.dirty = true;
    }

    static void Rebuild(Chunk c)
    {
        c.dirty = false;
        if (c.valid) { Raylib.UnloadMesh(c.mesh); c.valid = false; }
        int vCount = 0, iCount = 0;
        foreach (var m in c.slots) if (m != null) { vCount += m.mesh.vertices.Length; iCount += m.mesh.triangles.Length - m.mesh.triangles.Length % 3; }
        c.drawVertices = vCount;
        if (vCount == 0 || iCount == 0) return;
        var mesh = new RMesh { VertexCount = vCount, TriangleCount = iCount / 3 };
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(vCount * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(vCount * 3 * sizeof(float)));
        mesh.TexCoords2 = (float*)Raylib.MemAlloc((uint)(vCount * 2 * sizeof(float)));
        mesh.Colors = (byte*)Raylib.MemAlloc((uint)(vCount * 4));
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(iCount * sizeof(ushort)));
        int b = 0, ii = 0;
        for (int s = 0; s < MaxInstances; s++)
        {
            var m = c.slots[s];
            if (m == null) continue;
            var src = m.mesh;
            var v = src.vertices; var n = src.normals; var col = src.colors;
            Vector3 min = new(float.MaxValue), max = new(float.MinValue);
            for (int i = 0; i < v.Length; i++)
            {
                int o = (b + i) * 3;
                mesh.Vertices[o] = v[i].X; mesh.Vertices[o + 1] = v[i].Y; mesh.Vertices[o + 2] = v[i].Z;
                min = Vector3.Min(min, v[i]); max = Vector3.Max(max, v[i]);
                var nn = i < n.Length ? n[i] : Vector3.UnitY;
                mesh.Normals[o] = nn.X; mesh.Normals[o + 1] = nn.Y; mesh.Normals[o + 2] = nn.Z;
                mesh.TexCoords2[(b + i) * 2] = s; mesh.TexCoords2[(b + i) * 2 + 1] = 0;
                var cc = col != null && i < col.Length ? col[i] : Engine.Color.white;
                int ci = (b + i) * 4;
                mesh.Colors[ci] = GpuResources.ToByte(cc.r); mesh.Colors[ci + 1] = GpuResources.ToByte(cc.g); mesh.Colors[ci + 2] = GpuResources.ToByte(cc.b); mesh.Colors[ci + 3] = 255;
            }
            m.centre = (min + max) / 2; m.radius = v.Length > 0 ? (max - min).Length() / 2 : 0;
            m.firstIndex = ii;
            var t = src.triangles;
            int usable = t.Length - t.Length % 3;
            // A mirroring transform turns the winding inside out; swap it back so culling keeps the outside.
            for (int i = 0; i < usable; i += 3)
            {
                int a = t[i], p = t[m.mirrored ? i + 2 : i + 1], q = t[m.mirrored ? i + 1 : i + 2];
                mesh.Indices[ii++] = (ushort)(b + ((uint)a < (uint)v.Length ? a : 0));
                mesh.Indices[ii++] = (ushort)(b + ((uint)p < (uint)v.Length ? p : 0));
                mesh.Indices[ii++] = (ushort)(b + ((uint)q < (uint)v.Length ? q : 0));
            }
            m.indexCount = ii - m.firstIndex;
            b += v.Length;
        }
        // Members come and go during play: grow the copies, never shrink them, so rebuilds stop allocating. The first
        // copy has room to spare, or the first figure to join mid-scene (a student walking in) grows it there.
        if (c.allIndices.Length < iCount)
        {
            int size = Math.Max(Math.Max(iCount * 2, 16384), c.allIndices.Length * 2);
            c.allIndices = new ushort[size];
            c.drawn = new ushort[size];
        }
        new Span<ushort>(mesh.Indices, iCount).CopyTo(c.allIndices);
        for (int s = 0; s < MaxInstances; s++) c.uploaded[s] = c.slots[s] != null;
        c.drawIndices = iCount;
        Raylib.UploadMesh(ref mesh, false);
        c.mesh = mesh; c.valid = true;
    }

    /// <summary>
    /// Keeps only the visible members' triangles in the chunk's index list, so the vertices of members out of
    /// view are not even shaded. Uploads only when the set of visible members changed.
    /// </summary>
    static void Compact(Chunk c)
    {
        bool same = true;
        for (int s = 0; s < MaxInstances; s++) if (c.shown[s] != c.uploaded[s]) { same = false; break; }
        if (same || !c.valid) return;
        int n = 0, vertices = 0;
        for (int s = 0; s < MaxInstances; s++)
        {
            c.uploaded[s] = c.shown[s];
            var m = c.slots[s];
            if (m == null || !c.shown[s]) continue;
            Array.Copy(c.allIndices, m.firstIndex, c.drawn, n, m.indexCount);
            n += m.indexCount;
            vertices += m.mesh.vertices.Length;
        }
        c.drawIndices = n;
        c.drawVertices = vertices;
        if (n > 0) fixed (ushort* p = c.drawn) Raylib.UpdateMeshBuffer(c.mesh, IndexBuffer, p, n * sizeof(ushort), 0);
    }

    /// <summary>raylib's slot of the index buffer among a mesh's buffers.</summary>
    const int IndexBuffer = 6;

    /// <summary>
    /// Writes each chunk's slots for one camera: members outside its mask or view, or hidden by what is drawn
    /// later (<paramref name="hidden"/>), collapse to nothing.
    /// Returns false when no chunk has anything to draw.
    /// </summary>
    public bool Prepare(Camera cam, in Frustum frustum, Matrix4x4 view, Func<Vector3, float, bool> hidden)
    {
        bool any = false;
        foreach (var c in chunks)
        {
            c.visible = 0;
            float nearest = float.MaxValue;
            var inst = c.instances;
            for (int s = 0; s < MaxInstances; s++)
            {
                var m = c.slots[s];
                int o = s * FloatsPerInstance;
                if (m == null) { c.shown[s] = false; continue; }
                var r = m.renderer;
                var w = r.transform.localToWorldMatrix;
                bool show = (cam.cullingMask & (1 << (r.sceneObject.layer & 31))) != 0;
                if (show)
                {
                    var centre = Vector3.Transform(m.centre, w);
                    float scale = MathF.Sqrt(MathF.Max(new Vector3(w.M11, w.M12, w.M13).LengthSquared(), MathF.Max(new Vector3(w.M21, w.M22, w.M23).LengthSquared(), new Vector3(w.M31, w.M32, w.M33).LengthSquared())));
                    show = frustum.Sees(centre, m.radius * scale) && (hidden == null || !hidden(centre, m.radius * scale));
                    if (show) nearest = MathF.Min(nearest, Vector3.Transform(centre, view).Z);
                }
                c.shown[s] = show;
                if (!show) { Array.Clear(inst, o, FloatsPerInstance); continue; }
                // Rows of the transform for column vectors: System.Numerics is row-vector, so these are its columns.
                inst[o] = w.M11; inst[o + 1] = w.M21; inst[o + 2] = w.M31; inst[o + 3] = w.M41;
                inst[o + 4] = w.M12; inst[o + 5] = w.M22; inst[o + 6] = w.M32; inst[o + 7] = w.M42;
                inst[o + 8] = w.M13; inst[o + 9] = w.M23; inst[o + 10] = w.M33; inst[o + 11] = w.M43;
                var mat = r.material;
                var col = mat?.color ?? Engine.Color.white;
                inst[o + 12] = col.r; inst[o + 13] = col.g; inst[o + 14] = col.b; inst[o + 15] = mat == null || mat.lit ? 1 : 0;
                c.visible++;
            }
            c.depth = nearest;
            if (c.visible > 0) Compact(c);
            if (c.visible > 0 && c.valid) any = true;
        }
        return any;
    }

    /// <summary>Books the members a chunk draws now to <see cref="RenderStats.byMesh"/>, each under its own mesh.</summary>
    public static void Book(Chunk c)
    {
        for (int s = 0; s < MaxInstances; s++)
            if (c.slots[s] is { } m && c.uploaded[s]) RenderStats.Book("moving " + m.mesh.name, m.mesh.vertices.Length);
    }

    public void Dispose()
    {
        foreach (var c in chunks) if (c.valid) Raylib.UnloadMesh(c.mesh);
        chunks.Clear();
        members.Clear();
        spare.Clear();
    }

    public const int InstanceVec4s = MaxInstances * FloatsPerInstance / 4;
}

/// <summary>The six planes of a camera's view volume, for sphere tests.</summary>
internal struct Frustum
{
    Vector4 p0, p1, p2, p3, p4, p5;

    /// <summary>From a row-vector view × projection matrix with GL clip space (−w ≤ x, y, z ≤ w).</summary>
    public Frustum(Matrix4x4 vp)
    {
        var c0 = new Vector4(vp.M11, vp.M21, vp.M31, vp.M41);
        var c1 = new Vector4(vp.M12, vp.M22, vp.M32, vp.M42);
        var c2 = new Vector4(vp.M13, vp.M23, vp.M33, vp.M43);
        var c3 = new Vector4(vp.M14, vp.M24, vp.M34, vp.M44);
        p0 = N(c3 + c0); p1 = N(c3 - c0); p2 = N(c3 + c1); p3 = N(c3 - c1); p4 = N(c3 + c2); p5 = N(c3 - c2);
    }

    static Vector4 N(Vector4 p)
    {
        float l = new Vector3(p.X, p.Y, p.Z).Length();
        return l > 1e-12f ? p / l : new Vector4(0, 0, 0, 1);
    }

    static float D(Vector4 p, Vector3 c) => p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W;

    public bool Sees(Vector3 c, float r) =>
        D(p0, c) >= -r && D(p1, c) >= -r && D(p2, c) >= -r && D(p3, c) >= -r && D(p4, c) >= -r && D(p5, c) >= -r;

    /// <summary>A model-space box (centre and half sizes) placed by the row-vector transform <paramref name="w"/>: false only when it lies wholly outside one plane.</summary>
    public readonly bool SeesBox(in Matrix4x4 w, Vector3 centre, Vector3 extent)
    {
        var c = Vector3.Transform(centre, w);
        var ax = new Vector3(w.M11, w.M12, w.M13) * extent.X;
        var ay = new Vector3(w.M21, w.M22, w.M23) * extent.Y;
        var az = new Vector3(w.M31, w.M32, w.M33) * extent.Z;
        return Inside(p0, c, ax, ay, az) && Inside(p1, c, ax, ay, az) && Inside(p2, c, ax, ay, az)
            && Inside(p3, c, ax, ay, az) && Inside(p4, c, ax, ay, az) && Inside(p5, c, ax, ay, az);
    }

    static bool Inside(Vector4 p, Vector3 c, Vector3 ax, Vector3 ay, Vector3 az)
    {
        var n = new Vector3(p.X, p.Y, p.Z);
        float reach = MathF.Abs(Vector3.Dot(n, ax)) + MathF.Abs(Vector3.Dot(n, ay)) + MathF.Abs(Vector3.Dot(n, az));
        return D(p, c) >= -reach;
    }
}
