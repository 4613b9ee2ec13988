/*
 * Turns engine meshes, textures and render textures into raylib ones on demand. Each Get method
 * looks for an entry on the resource's backendHandle, makes one if there is none it can use, and
 * uploads only when the version or size differs. The same entries sit in three lists, so copies
 * can be freed without searching for their resources. Every lookup stamps the entry with the
 * current mark: a sweep is BeginSweep, then Get or Keep for whatever is in use, then EndSweep.
 * Freeing takes two steps, Release for the GPU object and Compact for the lists. All of it calls
 * raylib, so the window's GL context must be current.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using EMesh = Slatebrook.Engine.Mesh;
using ETexture = Slatebrook.Engine.Texture;
using ERenderTexture = Slatebrook.Engine.RenderTexture;

namespace Slatebrook.Rendering;

/// <summary>
/// GPU copies of engine meshes, textures and render textures, refreshed when their version changes. A copy
/// lives as long as its owner: a destroyed resource is freed on the next frame, and a sweep (after each scene
/// change, and now and then) frees copies that no live object uses and that are not marked shared.
/// </summary>
internal sealed unsafe class GpuResources : IDisposable
{
    /// <summary>
    /// An entry is usable only by the GpuResources in owner and only until released is set; the Get
    /// methods check both before trusting a handle and otherwise make a new entry.
    /// </summary>
    internal abstract class Entry { public GpuResources owner; public int mark; public bool released; }
    /// <summary>
    /// Version -1 marks an entry not built yet. When valid is false, mesh holds nothing that may be
    /// drawn or unloaded.
    /// </summary>
    internal sealed class MeshEntry : Entry { public EMesh source; public Mesh mesh; public int version = -1; public bool valid; }
    internal sealed class TexEntry : Entry { public ETexture source; public Texture2D tex; public int version = -1, width, height; public bool bilinear;
        /// <summary>Every uploaded texel has alpha 255: blending it changes nothing.</summary>
        public bool opaque; }
    internal sealed class RtEntry : Entry { public ERenderTexture source; public RenderTexture2D rt; public int width, height; }

    /// <summary>
    /// The Live counts are the lengths of these lists, so a mesh that could not be built is counted
    /// too.
    /// </summary>
    readonly List<MeshEntry> meshes = new();
    readonly List<TexEntry> textures = new();
    readonly List<RtEntry> renderTextures = new();
    /// <summary>
    /// Indices are 16-bit, so with 65535 vertices the highest index is 65534, which still fits a
    /// ushort.
    /// </summary>
    public const int MaxVertices = 65535;

    /// <summary>Hook that paints a texture's text operations into its image before upload.</summary>
    public Action<ETexture, IntPtr> beforeTextureUpload;

    // ---- meshes ----

    public int LiveMeshes => meshes.Count;
    public int LiveTextures => textures.Count;
    public int LiveRenderTextures => renderTextures.Count;
    public int mark;

    // What a destroyed resource resolves to: nothing to draw, and nothing uploaded again.
    static readonly MeshEntry deadMesh = new() { released = true };
    /// <summary>
    /// The dead entries have no owner and are in no list, so neither a sweep nor ReleaseDestroyed
    /// reaches them, though their source is null.
    /// </summary>
    static readonly RtEntry deadRt = new() { released = true };

    public MeshEntry GetMesh(EMesh m)
    {
        if (m.destroyed) return deadMesh;
        if (m.backendHandle is not MeshEntry e || e.owner != this || e.released)
        {
            e = new MeshEntry { owner = this, source = m };
            m.backendHandle = e;
            meshes.Add(e);
        }
        e.mark = mark;
        if (e.version != m.version)
        {
            // The old buffers go first, because Build overwrites e.mesh and their handles would be
            // lost.
            if (e.valid) { Raylib.UnloadMesh(e.mesh); e.valid = false; }
            // Set even if Build then fails, so undrawable data is tried, and warned about, once
            // per version and not at every draw.
            e.version = m.version;
            e.valid = Build(m.vertices, m.normals, m.uv, m.colors, m.triangles, false, m.name, out e.mesh);
        }
        return e;
    }

    /// <summary>Uploads arrays into a raylib mesh; false (and nothing uploaded) when they cannot be drawn.</summary>
    public static bool Build(Vector3[] v, Vector3[] n, Vector2[] uv, Engine.Color[] col, int[] tris, bool dynamic, string name, out Mesh mesh)
        => Build(v, n, uv, col, tris, v?.Length ?? 0, tris?.Length ?? 0, dynamic, name, out mesh);

    /// <summary>
    /// Takes counts apart from the array lengths, so larger, partly filled arrays can be passed.
    /// The vertex array must hold at least vertexCount items and the index array every whole
    /// triangle in indexCount.
    /// </summary>
    public static bool Build(Vector3[] v, Vector3[] n, Vector2[] uv, Engine.Color[] col, int[] tris, int vertexCount, int indexCount, bool dynamic, string name, out Mesh mesh)
    {
        mesh = default;
        if (v == null || vertexCount == 0 || tris == null || indexCount < 3) return false;
        if (vertexCount > MaxVertices)
        {
            Engine.Log.Warning($"Mesh '{name}' has {vertexCount} vertices; at most {MaxVertices} can be drawn.");
            return false;
        }
        // Leftover indices are dropped: 7 indices give 2 triangles and the last one is ignored.
        int triCount = indexCount / 3;
        mesh.VertexCount = vertexCount;
        mesh.TriangleCount = triCount;
        // These arrays must come from raylib's allocator, since UnloadMesh frees them along with
        // the GPU buffers.
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(vertexCount * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(vertexCount * 3 * sizeof(float)));
        mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(vertexCount * 2 * sizeof(float)));
        mesh.Colors = (byte*)Raylib.MemAlloc((uint)(vertexCount * 4));
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(triCount * 3 * sizeof(ushort)));
        // An optional array shorter than vertexCount is ignored as a whole, and every vertex then
        // gets the default: normal up, UV zero or white.
        bool hasN = n != null && n.Length >= vertexCount, hasUv = uv != null && uv.Length >= vertexCount, hasC = col != null && col.Length >= vertexCount;
        for (int i = 0; i < vertexCount; i++)
        {
            mesh.Vertices[i * 3] = v[i].X; mesh.Vertices[i * 3 + 1] = v[i].Y; mesh.Vertices[i * 3 + 2] = v[i].Z;
            var nn = hasN ? n[i] : Vector3.UnitY;
            mesh.Normals[i * 3] = nn.X; mesh.Normals[i * 3 + 1] = nn.Y; mesh.Normals[i * 3 + 2] = nn.Z;
            // Engine UVs have v up; images are stored top row first.
            var t = hasUv ? uv[i] : Vector2.Zero;
            mesh.TexCoords[i * 2] = t.X; mesh.TexCoords[i * 2 + 1] = 1f - t.Y;
            var c = hasC ? col[i] : Engine.Color.white;
            mesh.Colors[i * 4] = ToByte(c.r); mesh.Colors[i * 4 + 1] = ToByte(c.g); mesh.Colors[i * 4 + 2] = ToByte(c.b); mesh.Colors[i * 4 + 3] = ToByte(c.a);
        }
        for (int i = 0; i < triCount * 3; i++)
        {
            int idx = tris[i];
            // The cast to uint turns a negative index into a huge one (-1 becomes 4294967295), so
            // one comparison catches both ends. A bad index becomes vertex 0, which keeps the GPU
            // from reading outside the buffer.
            mesh.Indices[i] = (ushort)((uint)idx < (uint)vertexCount ? idx : 0);
        }
        Raylib.UploadMesh(ref mesh, dynamic);
        return true;
    }

    /// <summary>
    /// Adding 0.5 rounds to nearest where the cast alone would cut off: 0.5 gives 127.5 + 0.5 =
    /// 128, and 1 gives 255.5, cut to 255.
    /// </summary>
    public static byte ToByte(float f) => (byte)(Math.Clamp(f, 0f, 1f) * 255f + 0.5f);

    // ---- textures ----

    public Texture2D GetTexture(ETexture t, out bool flipped)
    {
        flipped = false;
        // GL keeps a render texture's rows bottom first, the reverse of uploaded images, so the
        // caller is told to flip it.
        if (t is ERenderTexture rt) { flipped = true; return GetRenderTexture(rt).rt.Texture; }
        // A destroyed texture that is still drawn draws untextured rather than coming back.
        if (t.destroyed) return new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        if (t.backendHandle is not TexEntry e || e.owner != this || e.released)
        {
            e = new TexEntry { owner = this, source = t };
            t.backendHandle = e;
            textures.Add(e);
        }
        e.mark = mark;
        if (e.version != t.version || e.width != t.width || e.height != t.height)
        {
            Upload(t, e);
            e.version = t.version;
        }
        // A changed filter needs no new upload. This also covers an in-place update, which leaves
        // the filter as it was.
        if (e.bilinear != t.bilinear && e.tex.Id != 0)
        {
            e.bilinear = t.bilinear;
            Raylib.SetTextureFilter(e.tex, t.bilinear ? TextureFilter.Bilinear : TextureFilter.Point);
        }
        return e.tex;
    }

    void Upload(ETexture t, TexEntry e)
    {
        int w = Math.Max(1, t.width), h = Math.Max(1, t.height);
        int bytes = w * h * 4;
        // MemAlloc returns zeroed memory, so a null or too short pixel array leaves the rest
        // transparent black.
        var pixels = (byte*)Raylib.MemAlloc((uint)bytes);
        if (t.pixels != null) Marshal.Copy(t.pixels, 0, (IntPtr)pixels, Math.Min(bytes, t.pixels.Length));
        var img = new Image { Data = pixels, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        // The hook gets the Image itself, not just its pixels, and may change its data, size or
        // format; the code below therefore reads img again. If it throws, the image is uploaded as
        // it then stands.
        try { beforeTextureUpload?.Invoke(t, (IntPtr)(&img)); }
        catch (Exception ex) { Engine.Log.Exception(ex, $"texture {t.name}"); }
        // UpdateTexture copies raw bytes at the texture's existing size, so any difference in size
        // or format calls for a new texture.
        if (e.tex.Id != 0 && e.width == w && e.height == h && img.Width == w && img.Height == h && img.Format == PixelFormat.UncompressedR8G8B8A8)
            Raylib.UpdateTexture(e.tex, img.Data);
        else
        {
            if (e.tex.Id != 0) Raylib.UnloadTexture(e.tex);
            e.tex = Raylib.LoadTextureFromImage(img);
            Raylib.SetTextureWrap(e.tex, TextureWrap.Clamp);
            Raylib.SetTextureFilter(e.tex, t.bilinear ? TextureFilter.Bilinear : TextureFilter.Point);
            e.bilinear = t.bilinear;
        }
        // Keeps the engine's size, not the image's, because GetTexture compares it with the engine
        // texture; a hook that resized the image would otherwise cause an upload at every call.
        e.width = w; e.height = h;
        // Checked after the hook, which may have changed alpha. AllOpaque steps four bytes per
        // texel, so other formats count as not opaque.
        e.opaque = img.Format == PixelFormat.UncompressedR8G8B8A8 && AllOpaque((byte*)img.Data, img.Width * img.Height);
        Raylib.UnloadImage(img);
    }

    static bool AllOpaque(byte* rgba, int texels)
    {
        for (int i = 0; i < texels; i++) if (rgba[i * 4 + 3] != 255) return false;
        return true;
    }

    /// <summary>Whether the texture's GPU copy is wholly opaque (uploading it first); render textures never count as opaque.</summary>
    public bool IsOpaque(ETexture t)
    {
        // No texture brings no transparency of its own.
        if (t == null) return true;
        if (t is ERenderTexture || t.destroyed) return false;
        GetTexture(t, out _);
        return t.backendHandle is TexEntry e && e.opaque;
    }

    public RtEntry GetRenderTexture(ERenderTexture t)
    {
        if (t.destroyed) return deadRt;
        if (t.backendHandle is not RtEntry e || e.owner != this || e.released)
        {
            e = new RtEntry { owner = this, source = t };
            t.backendHandle = e;
            renderTextures.Add(e);
        }
        e.mark = mark;
        int w = Math.Max(1, t.width), h = Math.Max(1, t.height);
        // Only the size matters here, as the pixels are drawn on the GPU. A resize makes a new
        // target, and what was drawn in the old one is lost.
        if (e.rt.Id == 0 || e.width != w || e.height != h)
        {
            if (e.rt.Id != 0) Raylib.UnloadRenderTexture(e.rt);
            e.rt = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(e.rt.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(e.rt.Texture, TextureWrap.Clamp);
            e.width = w; e.height = h;
        }
        return e;
    }

    // ---- lifetime ----

    readonly List<object> drained = new();

    /// <summary>Frees the copies of resources destroyed since the last call.</summary>
    public void ReleaseDestroyed()
    {
        drained.Clear();
        Engine.GpuReleases.Drain(drained);
        // Handles belonging to another GpuResources are passed over.
        foreach (var h in drained) if (h is Entry e && e.owner == this) Release(e);
        if (drained.Count > 0) Compact();
    }

    /// <summary>Starts a sweep: every entry touched before <see cref="EndSweep"/> survives.</summary>
    public void BeginSweep() => mark++;

    /// <summary>Marks what a live object refers to, without uploading anything.</summary>
    public void Keep(object resource)
    {
        // Render textures are caught by the ETexture arm. A resource with no GPU copy yet has no
        // entry to mark and is ignored.
        var h = resource switch { EMesh m => m.backendHandle, ETexture t => t.backendHandle, _ => null };
        if (h is Entry e && e.owner == this) e.mark = mark;
    }

    /// <summary>Frees every copy not marked since <see cref="BeginSweep"/>, unless its resource is shared.</summary>
    public void EndSweep()
    {
        // Release leaves the lists alone, so they can be walked here; Compact removes the entries
        // afterwards. A live resource freed this way gets a new entry when next asked for, but a
        // render texture comes back without its contents.
        foreach (var e in meshes) if (e.mark != mark && !e.source.shared) Release(e);
        foreach (var e in textures) if (e.mark != mark && !e.source.shared) Release(e);
        foreach (var e in renderTextures) if (e.mark != mark && !e.source.shared) Release(e);
        Compact();
    }

    static void Release(Entry entry)
    {
        // An entry can arrive twice, for instance swept first and reported destroyed later; a
        // second unload could hit a GL id already reused.
        if (entry.released) return;
        entry.released = true;
        switch (entry)
        {
            case MeshEntry m:
                if (m.valid) Raylib.UnloadMesh(m.mesh);
                m.valid = false;
                // Cleared only if it still points here, since another GpuResources may have put
                // its own entry on the resource.
                if (m.source.backendHandle == m) m.source.backendHandle = null;
                break;
            case TexEntry t:
                if (t.tex.Id != 0) Raylib.UnloadTexture(t.tex);
                t.tex = default;
                if (t.source.backendHandle == t) t.source.backendHandle = null;
                break;
            case RtEntry r:
                if (r.rt.Id != 0) Raylib.UnloadRenderTexture(r.rt);
                r.rt = default;
                if (r.source.backendHandle == r) r.source.backendHandle = null;
                break;
        }
    }

    void Compact()
    {
        meshes.RemoveAll(static e => e.released);
        textures.RemoveAll(static e => e.released);
        renderTextures.RemoveAll(static e => e.released);
    }

    /// <summary>
    /// Entries are not flagged released and resources keep their handles, so ask nothing of this
    /// instance afterwards. Another instance sees a foreign owner and makes its own copies. A
    /// second call finds empty lists and does nothing.
    /// </summary>
    public void Dispose()
    {
        foreach (var e in renderTextures) if (e.rt.Id != 0) Raylib.UnloadRenderTexture(e.rt);
        foreach (var e in textures) if (e.tex.Id != 0) Raylib.UnloadTexture(e.tex);
        foreach (var e in meshes) if (e.valid) Raylib.UnloadMesh(e.mesh);
        renderTextures.Clear(); textures.Clear(); meshes.Clear();
    }
}
