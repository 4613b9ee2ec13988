using Slatebrook.Engine;

namespace Slatebrook.Rendering;

/// <summary>Where the cameras drawn after the canvases go between them: canvases ordered at or above the split cover those cameras.</summary>
public static class CanvasSplit
{
    /// <summary>The lowest <see cref="Camera.drawBeforeCanvasOrder"/> of the screen cameras drawn after the canvases; none: int.MaxValue.</summary>
    public static int Order(IReadOnlyList<Camera> cameras)
    {
        int split = int.MaxValue;
        foreach (var cam in cameras)
            if (cam.targetTexture == null && cam.drawAfterCanvases && cam.drawBeforeCanvasOrder < split) split = cam.drawBeforeCanvasOrder;
        return split;
    }

    public static bool DrawsBelow(int sortingOrder, int split) => split == int.MaxValue || sortingOrder < split;
}
