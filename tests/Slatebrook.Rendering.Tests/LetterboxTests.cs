using System.Numerics;
using Slatebrook.Engine;
using Slatebrook.Rendering;
using Xunit;

namespace Slatebrook.Rendering.Tests;

public class LetterboxTests
{
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]      // exact 9:16
    [InlineData(1280, 960, 370, 0, 540, 960)]   // wide: bars left and right
    [InlineData(540, 1200, 0, 120, 540, 960)]   // tall: bars top and bottom
    [InlineData(901, 700, 254, 1, 393, 698)]    // odd sizes stay on whole pixels and inside the window
    public void GameAreaIsLargestCentred9by16(int w, int h, float x, float y, float gw, float gh)
    {
        var a = Letterbox.GameArea(w, h);
        Assert.Equal(new Rect(x, y, gw, gh), a);
        Assert.True(a.xMax <= w && a.yMax <= h);
    }

    [Fact]
    public void ZeroSizedWindowGivesEmptyArea() => Assert.Equal(0, Letterbox.GameArea(0, 500).width);

    public static TheoryData<int, int, float, float, float, float, bool> PointerCases => new()
    {
        // window, pointer pixel, expected canvas point, inside
        { 540, 960, 0, 960, 0, 0, true },          // bottom-left corner of the window is the canvas origin
        { 540, 960, 540, 0, 1080, 1920, true },    // top-right
        { 540, 960, 270, 480, 540, 960, true },    // centre
        { 1280, 960, 370 + 135, 240, 270, 1440, true },
        { 1280, 960, 100, 480, -540, 960, false },  // in the left bar
        { 540, 1200, 270, 60, 540, 2040, false },   // in the top bar
    };

    [Theory, MemberData(nameof(PointerCases))]
    public void PointerMapsIntoCanvasUnits(int w, int h, float px, float py, float cx, float cy, bool inside)
    {
        var area = Letterbox.GameArea(w, h);
        Assert.Equal(inside, Letterbox.WindowToCanvas(area, new Vector2(px, py), out var c));
        Assert.Equal(cx, c.X, 2);
        Assert.Equal(cy, c.Y, 2);
        var back = Letterbox.CanvasToWindow(area, c);
        Assert.Equal(px, back.X, 2);
        Assert.Equal(py, back.Y, 2);
    }

    [Theory]
    [InlineData(0, 0, 1, 1, 370, 0, 540, 960)]
    [InlineData(0, 0, 0.5f, 0.5f, 370, 480, 270, 480)]        // bottom-left quarter: origin is bottom-left
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 640, 0, 270, 480)]    // top-right quarter
    [InlineData(-0.5f, 0.8f, 2, 1, 370, 0, 540, 192)]          // clamped to the game area
    public void CameraViewportIsNormalisedInsideGameArea(float x, float y, float w, float h, float ex, float ey, float ew, float eh)
    {
        var area = Letterbox.GameArea(1280, 960);
        Assert.Equal(new Rect(ex, ey, ew, eh), Letterbox.ViewportPixels(area, new Rect(x, y, w, h)));
    }
}
