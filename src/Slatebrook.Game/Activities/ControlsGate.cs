using System.Numerics;
using Slatebrook.Engine;

namespace Slatebrook.Game.Activities;

/// <summary>
/// Holds an activity's controls until the camera has reached the activity's view and its props are in view, so
/// no verdict is given on a paper nobody has seen. Opens once and stays open. The controls' dimmers read
/// <see cref="IsOpen"/> to show them dimmed until then.
/// </summary>
public sealed class ControlsGate : SceneComponent
{
    /// <summary>How close (units, degrees) the camera must be to the view's marker.</summary>
    public const float ARRIVED_DISTANCE = 0.03f, ARRIVED_ANGLE = 1f;
    public const float DIM_ALPHA = 0.6f;

    /// <summary>The controls layer: no input reaches it while the gate is closed.</summary>
    public CanvasGroup group;
    public Camera mainCamera;
    /// <summary>The marker of the activity's view.</summary>
    public Transform view;
    /// <summary>Points that must lie inside the camera's view (the paper, the prop).</summary>
    public readonly List<Transform> inView = new();
    bool open;

    public bool IsOpen => open;

    /// <summary>The gate over <paramref name="t"/>'s controls, or null when nothing gates them.</summary>
    public static ControlsGate Over(Transform t)
    {
        for (; t != null; t = t.parent)
            if (t.sceneObject.GetComponent<ControlsGate>() is { } g) return g;
        return null;
    }

    /// <summary>True when no gate holds <paramref name="t"/>'s controls.</summary>
    public static bool Allows(Transform t) => Over(t)?.IsOpen ?? true;

    protected override void Awake() => Apply();

    protected override void LateUpdate()
    {
        if (!open && Arrived() && PropsInView()) open = true;
        Apply();
    }

    void Apply()
    {
        if (group == null) return;
        group.interactable = open;
        group.blocksRaycasts = open;
    }

    bool Arrived()
    {
        if (mainCamera == null || view == null) return true;
        var cam = mainCamera.transform;
        if (Vector3.Distance(cam.position, view.position) > ARRIVED_DISTANCE) return false;
        float dot = MathF.Min(1, MathF.Abs(Quaternion.Dot(cam.rotation, view.rotation)));
        return 2 * MathF.Acos(dot) * Mathf.Rad2Deg <= ARRIVED_ANGLE;
    }

    bool PropsInView()
    {
        var r = mainCamera.rect;
        float aspect = UIRect.ReferenceResolution.X * r.width / (UIRect.ReferenceResolution.Y * r.height);
        foreach (var t in inView)
        {
            if (t == null || !t.sceneObject.activeInHierarchy) continue;
            var v = mainCamera.WorldToViewportPoint(t.position, aspect);
            if (v.Z <= 0 || v.X < 0 || v.X > 1 || v.Y < 0 || v.Y > 1) return false;
        }
        return true;
    }
}
