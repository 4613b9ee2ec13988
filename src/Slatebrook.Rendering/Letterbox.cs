using System.Numerics;
using Slatebrook.Engine;

namespace Slatebrook.Rendering;

/// <summary>
/// Maps between window pixels (origin top-left, +Y down) and canvas units (1080×1920, origin bottom-left, +Y up).
/// The game area is the largest 9:16 rectangle centred in the window; the rest is letterbox bars.
/// </summary>
public static class Letterbox
{
    public const float CanvasWidth = 1080f, CanvasHeight = 1920f;

    /// <summary>The game area in window pixels (x, y = top-left corner), whole pixels.</summary>
    public static Rect GameArea(int windowWidth, int windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0) return new Rect(0, 0, 0, 0);
        // Whole pixels, height derived from the rounded width so the ratio stays 9:16 as closely as pixels allow.
        float w = MathF.Floor(MathF.Min(windowWidth, windowHeight * CanvasWidth / CanvasHeight) + 1e-3f);
        float h = MathF.Min(windowHeight, MathF.Floor(w * CanvasHeight / CanvasWidth + 1e-3f));
        float x = MathF.Floor((windowWidth - w) / 2f), y = MathF.Floor((windowHeight - h) / 2f);
        return new Rect(x, y, w, h);
    }

    /// <summary>Window pixels per canvas unit.</summary>
    public static float Scale(Rect area) => area.width / CanvasWidth;

    /// <summary>Maps a window pixel to the canvas; false when it lies in a bar (the point is still mapped).</summary>
    public static bool WindowToCanvas(Rect area, Vector2 windowPoint, out Vector2 canvas)
    {
        if (area.width <= 0 || area.height <= 0) { canvas = default; return false; }
        float u = (windowPoint.X - area.x) / area.width;
        float v = (windowPoint.Y - area.y) / area.height;
        canvas = new Vector2(u * CanvasWidth, (1f - v) * CanvasHeight);
        return u >= 0 && u <= 1 && v >= 0 && v <= 1;
    }

    public static Vector2 CanvasToWindow(Rect area, Vector2 canvas) =>
        new(area.x + canvas.X / CanvasWidth * area.width, area.y + (1f - canvas.Y / CanvasHeight) * area.height);

    /// <summary>
    /// A camera viewport (normalised, origin bottom-left) inside a target of the given pixel rectangle,
    /// as whole pixels with a top-left origin. Clamped to the target.
    /// </summary>
    public static Rect ViewportPixels(Rect target, Rect normalized)
    {
        float x0 = Math.Clamp(normalized.x, 0, 1), x1 = Math.Clamp(normalized.xMax, 0, 1);
        float y0 = Math.Clamp(normalized.y, 0, 1), y1 = Math.Clamp(normalized.yMax, 0, 1);
        float left = MathF.Round(target.x + x0 * target.width), right = MathF.Round(target.x + x1 * target.width);
        float top = MathF.Round(target.y + (1 - y1) * target.height), bottom = MathF.Round(target.y + (1 - y0) * target.height);
        return new Rect(left, top, MathF.Max(0, right - left), MathF.Max(0, bottom - top));
    }

    /// <summary>Intersection of two pixel rectangles (empty when they do not overlap).</summary>
    public static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.x, b.x), y0 = MathF.Max(a.y, b.y);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}
