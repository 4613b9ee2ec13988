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

/// <summary>Backend copies of destroyed meshes and textures, waiting for the backend to free them.</summary>
public static class GpuReleases
{
    static readonly List<object> pending = new();
    static readonly object gate = new();

    /// <summary>Nothing is queued for a resource no backend has uploaded (headless runs queue nothing).</summary>
    internal static void Queue(object handle)
    {
        if (handle == null) return;
        lock (gate) pending.Add(handle);
    }

    /// <summary>Moves the queued handles into <paramref name="into"/>; the backend calls it once a frame.</summary>
    public static void Drain(List<object> into)
    {
        lock (gate) { into.AddRange(pending); pending.Clear(); }
    }
}

public sealed class BlendShape
{
    public string name;
    public Vector3[] deltaVertices;
}

/// <summary>An image with a name. Pixels are RGBA8, row 0 at the top.</summary>
public class Texture
{
    public string name;
    public int width, height;
    public byte[] pixels;
    public bool bilinear = true;
    public int version;
    [SharedOnCopy] public object backendHandle;
    /// <summary>Kept on the GPU across scenes even when no live object uses it.</summary>
    public bool shared;
    public bool destroyed { get; private set; }

    /// <summary>Frees the backend's copy within a frame; the texture must not be drawn again.</summary>
    public void Destroy() { destroyed = true; GpuReleases.Queue(backendHandle); }

    public Texture(string name, int width, int height)
    {
        this.name = name; this.width = width; this.height = height;
        pixels = new byte[width * height * 4];
    }

    protected Texture(string name) { this.name = name; }

    public void MarkChanged() => version++;

    /// <summary>Text the backend rasterizes over the pixels (in order) when it uploads this version.</summary>
    public readonly List<TextureTextOp> textOps = new();

    /// <summary>Records text to draw at <paramref name="position"/> (pixels, top-left origin; the centre when <paramref name="centered"/>).
    /// <paramref name="size"/> is the font pixel height; <paramref name="maxWidth"/> &gt; 0 wraps at that width.</summary>
    public void DrawText(string text, Vector2 position, float size, Color color, bool centered = false, float maxWidth = 0)
    {
        if (string.IsNullOrEmpty(text)) return;
        textOps.Add(new TextureTextOp { text = text, position = position, size = size, color = color, centered = centered, maxWidth = maxWidth });
        version++;
    }

    public void ClearText()
    {
        if (textOps.Count == 0) return;
        textOps.Clear();
        version++;
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        int i = (y * width + x) * 4;
        pixels[i] = (byte)(Mathf.Clamp01(c.r) * 255 + 0.5f);
        pixels[i + 1] = (byte)(Mathf.Clamp01(c.g) * 255 + 0.5f);
        pixels[i + 2] = (byte)(Mathf.Clamp01(c.b) * 255 + 0.5f);
        pixels[i + 3] = (byte)(Mathf.Clamp01(c.a) * 255 + 0.5f);
    }

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, width - 1); y = Math.Clamp(y, 0, height - 1);
        int i = (y * width + x) * 4;
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }
}

/// <summary>One text draw recorded on a <see cref="Texture"/>. Position in pixels, top-left origin.</summary>
public struct TextureTextOp
{
    public string text;
    /// <summary>Top-left of the text block, or its centre when <see cref="centered"/>.</summary>
    public Vector2 position;
    /// <summary>Font pixel height.</summary>
    public float size;
    public Color color;
    /// <summary>Each line centred horizontally on position.X and the block centred vertically on position.Y.</summary>
    public bool centered;
    /// <summary>Wrap width in pixels; 0 = no wrapping.</summary>
    public float maxWidth;
}

/// <summary>A texture the backend draws into, for cameras that target it.</summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(string name, int width, int height) : base(name) { this.width = width; this.height = height; }
}

/// <summary>Colour and named textures and colours ("_MainTex", "_GradeTex", "_Color").</summary>
public sealed class Material
{
    public string name;
    public Color color = Color.white;
    /// <summary>Lit by the scene light (false: flat unlit colour).</summary>
    public bool lit = true;
    public bool transparent;
    public Color emission = Color.black;
    public readonly Dictionary<string, Texture> textures = new();
    public readonly Dictionary<string, Color> colors = new();
    public readonly Dictionary<string, float> floats = new();

    public Material(string name = "Material", Color? c = null) { this.name = name; if (c.HasValue) color = c.Value; }
    public Material(Material src)
    {
        name = src.name; color = src.color; lit = src.lit; transparent = src.transparent; emission = src.emission;
        foreach (var kv in src.textures) textures[kv.Key] = kv.Value;
        foreach (var kv in src.colors) colors[kv.Key] = kv.Value;
        foreach (var kv in src.floats) floats[kv.Key] = kv.Value;
    }

    public Texture mainTexture { get => GetTexture("_MainTex"); set => SetTexture("_MainTex", value); }
    public Texture GetTexture(string n) => textures.TryGetValue(n, out var t) ? t : null;
    public void SetTexture(string n, Texture t) { if (t == null) textures.Remove(n); else textures[n] = t; }
    public bool HasProperty(string n) => n == "_Color" || textures.ContainsKey(n) || colors.ContainsKey(n) || floats.ContainsKey(n);
    public Color GetColor(string n) => n == "_Color" ? color : colors.TryGetValue(n, out var c) ? c : Color.white;
    public void SetColor(string n, Color c) { if (n == "_Color") color = c; else colors[n] = c; }
    public float GetFloat(string n) => floats.TryGetValue(n, out var f) ? f : 0f;
    public void SetFloat(string n, float f) => floats[n] = f;
}

/// <summary>Draws a mesh with materials at its transform.</summary>
public class MeshRenderer : SceneComponent
{
    public Mesh mesh;
    public Material[] materials = Array.Empty<Material>();
    /// <summary>Blend-shape weights 0..100, by index into the mesh's blend shapes.</summary>
    public float[] blendShapeWeights = Array.Empty<float>();
    public bool castShadows = true;
    /// <summary>Drawn through a combined static batch instead of one draw per renderer.</summary>
    public bool isStatic;

    public Material material
    {
        get => materials.Length > 0 ? materials[0] : null;
        set { if (materials.Length == 0) materials = new[] { value }; else materials[0] = value; }
    }
    public Material sharedMaterial { get => material; set => material = value; }

    public float GetBlendShapeWeight(int i) => i >= 0 && i < blendShapeWeights.Length ? blendShapeWeights[i] : 0;
    public void SetBlendShapeWeight(int i, float w)
    {
        if (i < 0) return;
        if (i >= blendShapeWeights.Length) Array.Resize(ref blendShapeWeights, i + 1);
        blendShapeWeights[i] = w;
    }

    protected internal override void OnCloned(SceneComponent source) => blendShapeWeights = (float[])blendShapeWeights.Clone();
}

/// <summary>A mesh renderer whose mesh has blend shapes (faces, bodies).</summary>
public sealed class SkinnedMeshRenderer : MeshRenderer { }

/// <summary>A flat textured quad in the world (sprites, billboards).</summary>
public sealed class SpriteRenderer : SceneComponent
{
    public Texture sprite;
    public Color color = Color.white;
    /// <summary>Drawn size in world units.</summary>
    public Vector2 size = Vector2.One;
    public bool billboard;
}

public enum CameraClearFlags { SolidColor, Depth, Nothing }

/// <summary>A view of the world: pose from its transform, field of view, normalised viewport rectangle, optional render-texture target.</summary>
public sealed class Camera : SceneComponent
{
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.1f, farClipPlane = 200f;
    public bool orthographic;
    public float orthographicSize = 5f;
    /// <summary>Normalised viewport in the game area (origin bottom-left).</summary>
    public Rect rect = new(0, 0, 1, 1);
    public RenderTexture targetTexture;
    public CameraClearFlags clearFlags = CameraClearFlags.SolidColor;
    public Color backgroundColor = new(0.55f, 0.78f, 0.95f, 1f);
    /// <summary>Lower depth draws first.</summary>
    public float depth;
    /// <summary>Layers drawn, as a bit mask of <see cref="SceneObject.layer"/>.</summary>
    public int cullingMask = ~0;
    /// <summary>Drawn after the canvases (for 3D effects above the UI).</summary>
    public bool drawAfterCanvases;
    /// <summary>With <see cref="drawAfterCanvases"/>: canvases with this sorting order or above still draw over the camera (pop-ups, ads).</summary>
    public int drawBeforeCanvasOrder = int.MaxValue;

    static readonly List<Camera> live = new();
    public static IReadOnlyList<Camera> allCameras => live;
    public static Camera main
    {
        get
        {
            foreach (var c in live) if (c.isActiveAndEnabled && c.owner.tag == "MainCamera") return c;
            foreach (var c in live) if (c.isActiveAndEnabled && c.targetTexture == null) return c;
            return null;
        }
    }

    protected override void OnEnable() { if (!live.Contains(this)) live.Add(this); }
    protected override void OnDisable() => live.Remove(this);
    internal static void ClearRegistry() => live.Clear();

    /// <summary>World point to viewport coordinates (0..1, origin bottom-left; z = distance along view).</summary>
    public Vector3 WorldToViewportPoint(Vector3 p, float aspect)
    {
        var view = ViewMatrix();
        var v = Vector3.Transform(p, view);
        var proj = ProjectionMatrix(aspect);
        var c = Vector4.Transform(new Vector4(v, 1), proj);
        if (MathF.Abs(c.W) < 1e-6f) return new Vector3(0.5f, 0.5f, 0);
        return new Vector3((c.X / c.W + 1) / 2, (c.Y / c.W + 1) / 2, v.Z);
    }

    /// <summary>World to camera space; the camera looks along +Z with +X to the right.</summary>
    public Matrix4x4 ViewMatrix()
    {
        var t = transform;
        var world = Matrix4x4.CreateFromQuaternion(t.rotation) * Matrix4x4.CreateTranslation(t.position);
        Matrix4x4.Invert(world, out var view);
        return view;
    }

    /// <summary>Camera space (looking +Z) to clip space, +X right and +Y up on screen.</summary>
    public Matrix4x4 ProjectionMatrix(float aspect)
    {
        // Negating Z turns the left-handed view (+Z forward) into the right-handed one the projection expects; triangle winding flips with it.
        var flip = Matrix4x4.CreateScale(1, 1, -1);
        var proj = orthographic
            ? Matrix4x4.CreateOrthographic(orthographicSize * 2 * aspect, orthographicSize * 2, nearClipPlane, farClipPlane)
            : Matrix4x4.CreatePerspectiveFieldOfView(fieldOfView * Mathf.Deg2Rad, aspect, nearClipPlane, farClipPlane);
        return flip * proj;
    }
}

/// <summary>The scene's directional light and ambient term.</summary>
public sealed class Light : SceneComponent
{
    public Color color = Color.white;
    public float intensity = 1f;
    public Color ambient = new(0.45f, 0.45f, 0.5f, 1f);
    static readonly List<Light> live = new();
    public static Light main { get { foreach (var l in live) if (l.isActiveAndEnabled) return l; return null; } }
    protected override void OnEnable() { if (!live.Contains(this)) live.Add(this); }
    protected override void OnDisable() => live.Remove(this);
    internal static void ClearRegistry() => live.Clear();
    /// <summary>Direction the light travels, from its transform's forward.</summary>
    public Vector3 direction => transform.forward;
}
