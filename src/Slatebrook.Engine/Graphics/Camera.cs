using System.Numerics;

namespace Slatebrook.Engine;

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
