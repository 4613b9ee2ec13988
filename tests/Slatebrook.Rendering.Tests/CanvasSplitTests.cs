/*
 * Checks how CanvasSplit picks one split order from a set of cameras and then uses it to decide,
 * canvas by canvas, whether the canvas is drawn below the camera. Order yields the split and
 * DrawsBelow compares a canvas order with it, strictly less meaning below.
 */
using Slatebrook.Engine;
using Slatebrook.Rendering;
using Xunit;

namespace Slatebrook.Rendering.Tests;

public class CanvasSplitTests
{
    [Theory]
    // camera's split, canvas order, canvas drawn under the camera
    [InlineData(80, 10, true)]
    [InlineData(80, 79, true)]
    [InlineData(80, 80, false)]      // the split order itself covers the camera
    [InlineData(80, 30000, false)]   // the ad overlay
    [InlineData(int.MaxValue, 30000, true)] // no split: every canvas under the camera, as before
    public void CanvasesAtOrAboveTheSplitCoverTheAfterCanvasCamera(int split, int order, bool below)
    {
        // The instance is not kept; it is created before any scene object for what its
        // construction sets up.
        new HeadlessHost();
        var cam = new SceneObject("Apples").AddComponent<Camera>();
        cam.drawAfterCanvases = true;
        cam.drawBeforeCanvasOrder = split;
        var s = CanvasSplit.Order(new[] { cam });
        Assert.Equal(split, s);
        Assert.Equal(below, CanvasSplit.DrawsBelow(order, s));
    }

    [Fact]
    public void OnlyScreenCamerasDrawnAfterTheCanvasesSetTheSplit()
    {
        new HeadlessHost();
        Camera Make(bool after, int split, bool toTexture)
        {
            var c = new SceneObject("Cam").AddComponent<Camera>();
            c.drawAfterCanvases = after; c.drawBeforeCanvasOrder = split;
            if (toTexture) c.targetTexture = new RenderTexture("Target", 8, 8);
            return c;
        }
        // The first camera is not drawn after the canvases and the second renders to a texture.
        // Their splits 5 and 9 are lower than 80, so counting either by mistake would change the
        // result. Of the remaining 80 and 120 the lowest wins.
        var cams = new[] { Make(false, 5, false), Make(true, 9, true), Make(true, 80, false), Make(true, 120, false) };
        Assert.Equal(80, CanvasSplit.Order(cams));
        // With no qualifying camera the split is int.MaxValue, which puts ordinary canvas orders
        // below it.
        Assert.Equal(int.MaxValue, CanvasSplit.Order(new[] { cams[0], cams[1] }));
    }
}
