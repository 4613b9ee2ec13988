using System.Numerics;

namespace Slatebrook.Engine;

/// <summary>Drives the UI by name through the same input path as a person (tests and autoplay).</summary>
public static class UITestDriver
{
    /// <summary>The first active UI object with this name, or null.</summary>
    public static SceneObject FindControl(string objectName)
    {
        var all = World.AllComponents;
        for (int i = 0; i < all.Count; i++)
            if (all[i] is UIRect r && !r.destroyed && r.owner.name == objectName && r.owner.activeInHierarchy) return r.owner;
        return null;
    }

    /// <summary>
    /// Queues a tap (move, down, up) at the control's centre; it lands over the next two frames.
    /// False when there is no such control, or when something else would take the tap (it is covered, clipped or locked).
    /// </summary>
    public static bool Click(string objectName)
    {
        var o = FindControl(objectName);
        return o != null && Click(o);
    }

    /// <inheritdoc cref="Click(string)"/>
    public static bool Click(SceneObject control)
    {
        if (control == null || control.IsDestroyed || control.transform is not UIRect r) return false;
        var p = UIEventSystem.CanvasCenterOf(r);
        Input.InjectPointerMove(p);
        Input.InjectPointerDown(p);
        Input.InjectPointerUp(p);
        return WouldReach(control, p);
    }

    /// <summary>True when a press at <paramref name="canvasPoint"/> would reach <paramref name="control"/> (the hit is it or inside it).</summary>
    public static bool WouldReach(SceneObject control, Vector2 canvasPoint)
    {
        if (!UIEventSystem.enabled) return false;
        var hit = UIEventSystem.Raycast(canvasPoint);
        return hit != null && hit.transform.IsChildOf(control.transform);
    }
}
