using Slatebrook.Engine;

namespace Slatebrook.Rendering;

/// <summary>Where the cameras drawn after the canvases go between them: canvases ordered at or above the split cover those cameras.</summary>
public static class CanvasSplit
{
    /// <summary>The lowest <see cref="Camera.drawBeforeCanvasOrder"/> of the screen cameras drawn after the canvases; none: int.MaxValue.</summary>
    public static int Order(IReadOnlyList<Camera> cameras)
    {
        int split = int.MaxValue;
        // Indexed: a foreach over the interface would box its enumerator every frame.
        for (int i = 0; i < cameras.Count; i++)
            if (cameras[i] is var cam && cam.targetTexture == null && cam.drawAfterCanvases && cam.drawBeforeCanvasOrder < split) split = cam.drawBeforeCanvasOrder;
        return split;
    }

    public static bool DrawsBelow(int sortingOrder, int split) => split == int.MaxValue || sortingOrder < split;
}
