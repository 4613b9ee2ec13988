using System.Numerics;
using Slatebrook.Engine;

namespace Slatebrook.Game.Economy;

/// <summary>
/// Screen points are canvas units (1080×1920, origin bottom-left). A null camera stands for the overlay UI,
/// whose world positions are already screen points.
/// </summary>
public static class ScreenSpace
{
    static readonly Vector2 Screen = UIRect.ReferenceResolution;

    static float Aspect(Camera c) => Screen.X * c.rect.width / (Screen.Y * c.rect.height);

    public static Vector2 WorldToScreen(Camera cam, Vector3 world)
    {
        if (cam == null) return new Vector2(world.X, world.Y);
        var v = cam.WorldToViewportPoint(world, Aspect(cam));
        return new Vector2((cam.rect.x + v.X * cam.rect.width) * Screen.X, (cam.rect.y + v.Y * cam.rect.height) * Screen.Y);
    }

    /// <summary>The world point <paramref name="depth"/> units in front of the camera under a screen point.</summary>
    public static Vector3 ScreenToWorld(Camera cam, Vector2 screen, float depth)
    {
        if (cam == null) return new Vector3(screen, 0);
        float nx = ((screen.X / Screen.X) - cam.rect.x) / cam.rect.width * 2 - 1;
        float ny = ((screen.Y / Screen.Y) - cam.rect.y) / cam.rect.height * 2 - 1;
        Vector3 local;
        if (cam.orthographic)
            local = new Vector3(nx * cam.orthographicSize * Aspect(cam), ny * cam.orthographicSize, depth);
        else
        {
            float h = MathF.Tan(cam.fieldOfView * Mathf.Deg2Rad / 2) * depth;
            local = new Vector3(nx * h * Aspect(cam), ny * h, depth);
        }
        var t = cam.transform;
        return t.position + Vector3.Transform(local, t.rotation);
    }
}
