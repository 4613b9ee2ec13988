/*
 * Checks Texture's recorded text operations and version counter, and the pixels that
 * TexturePainter writes. The painter tests draw on small textures and sample points on both sides
 * of an edge, so an off-by-one or a swapped axis changes a sampled colour.
 */
using System.Numerics;
using Slatebrook.Engine;
using Xunit;

namespace Slatebrook.Engine.Tests.Graphics;

public class TextureTests
{
    [Fact]
    public void DrawTextRecordsOpAndBumpsVersion()
    {
        var t = new Texture("sign", 64, 32);
        int v = t.version;
        t.DrawText("Hi", new Vector2(32, 16), 12, Color.black, centered: true, maxWidth: 60);
        t.DrawText("", Vector2.Zero, 12, Color.black);
        var op = Assert.Single(t.textOps);
        Assert.Equal("Hi", op.text);
        Assert.True(op.centered);
        Assert.Equal(60, op.maxWidth);
        // Only growth is required, not a fixed step, so the version may rise more than once per
        // call.
        Assert.True(t.version > v);
        v = t.version;
        t.ClearText();
        Assert.Empty(t.textOps);
        Assert.True(t.version > v);
    }

    [Fact]
    public void PainterShapesCoverTheRightPixels()
    {
        var t = new Texture("t", 40, 40);
        TexturePainter.Fill(t, Color.white);
        TexturePainter.FillCircle(t, 10, 10, 5, Color.red);
        TexturePainter.FillRect(t, 30, 0, 5, 10, Color.blue);
        TexturePainter.FillRoundedRect(t, 0, 25, 20, 15, 5, Color.green);
        Assert.Equal(Color.red, t.GetPixel(10, 10));
        // Seven pixels below the centre, outside the radius of 5.
        Assert.Equal(Color.white, t.GetPixel(10, 17));
        Assert.Equal(Color.blue, t.GetPixel(32, 5));
        // The rectangle covers rows 0 to 9, so row 11 keeps the fill.
        Assert.Equal(Color.white, t.GetPixel(32, 11));
        Assert.Equal(Color.green, t.GetPixel(10, 32));
        Assert.Equal(Color.white, t.GetPixel(0, 25)); // corner cut by the radius
        // Row 0 is the top: the rect at y 0..10 lands in the first rows of the byte array.
        Assert.Equal(255, t.pixels[(2 * 40 + 32) * 4 + 2]);
    }

    [Fact]
    public void HalfTransparentPaintBlendsOverOpaque()
    {
        var t = new Texture("t", 4, 4);
        TexturePainter.Fill(t, Color.black);
        TexturePainter.FillRect(t, 0, 0, 4, 4, new Color(1, 1, 1, 0.5f));
        var c = t.GetPixel(1, 1);
        // White at half alpha over black gives 0.5 * 1 + 0.5 * 0 = 0.5; the margin absorbs
        // rounding to bytes.
        Assert.InRange(c.r, 0.48f, 0.52f);
        Assert.Equal(1f, c.a, 3);
    }

    [Theory]
    [InlineData(false, 0, 3, 0, 4)]
    [InlineData(true, 3, 0, 4, 0)]
    public void StripesAlternateAlongTheirAxis(bool vertical, int ax, int ay, int bx, int by)
    {
        var t = new Texture("t", 8, 8);
        // With a stripe width of 4, pixel 3 is the last of the first stripe and pixel 4 the first
        // of the next. Vertical stripes change along x, the others along y.
        TexturePainter.Stripes(t, Color.red, Color.blue, 4, vertical);
        Assert.Equal(Color.red, t.GetPixel(ax, ay));
        Assert.Equal(Color.blue, t.GetPixel(bx, by));
    }
}
