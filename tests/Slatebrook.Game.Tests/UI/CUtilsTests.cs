/*
 * Checks that CUtils.RichColoredText wraps a text in a colour tag with eight upper-case hex
 * digits, and that the engine's own colour parser can read them back. Each channel is clamped to
 * 0..1, multiplied by 255 and rounded, so 0.2 becomes 51, hex 33.
 */
using Slatebrook.Engine;
using Xunit;
using Slatebrook.Game.UI;

namespace Slatebrook.Game.Tests.UI;

public class CUtilsTests
{
    [Theory]
    [InlineData(1f, 0.5f, 0f, 1f, "FF8000FF")]
    [InlineData(0f, 0f, 0f, 0f, "00000000")]
    [InlineData(1f, 1f, 1f, 1f, "FFFFFFFF")]
    [InlineData(0.2f, 0.4f, 0.6f, 0.8f, "336699CC")]
    [InlineData(0.0019f, 0.002f, 0.998f, 0.9981f, "0001FEFF")] // 0.48 → 0, 0.51 → 1, 254.49 → 254, 254.52 → 255
    [InlineData(0.1f, 0.0392157f, 0.0431373f, 0.5f, "1A0A0B80")] // hex digits are upper case
    [InlineData(1.5f, 2f, 255f, 1.0001f, "FFFFFFFF")]  // above 1 is kept at 255
    [InlineData(-0.5f, -1f, -0.001f, 0f, "00000000")]  // below 0 is kept at 0
    public void RichColoredTextWritesRRGGBBAA(float r, float g, float b, float a, string hex)
    {
        Assert.Equal("<color=#" + hex + ">text</color>", CUtils.RichColoredText("text", new Color(r, g, b, a)));
    }

    [Fact]
    public void RichColoredTextKeepsTheTextAsItIs()
    {
        // Tags and accented letters inside the text pass through unescaped, and an empty text
        // still gets its pair of tags.
        Assert.Equal("<color=#FF0000FF>Élève <b>3</b></color>", CUtils.RichColoredText("Élève <b>3</b>", Color.red));
        Assert.Equal("<color=#FF0000FF></color>", CUtils.RichColoredText("", Color.red));
    }

    [Fact]
    public void RichColoredTextIsReadBackByColorParsing()
    {
        var s = CUtils.RichColoredText("x", new Color(0.8f, 0.31f, 0.12f, 0.6f));
        // The opening "<color=" is 7 characters long, so the 9 from there are the # and eight
        // digits. Rounding shows in the values: 0.31 × 255 = 79.05 gives 79, and 0.12 × 255 = 30.6
        // gives 31.
        Assert.True(Color.TryParseHex(s.Substring(7, 9), out var c));
        Assert.Equal(204, (int)MathF.Round(c.r * 255));
        Assert.Equal(79, (int)MathF.Round(c.g * 255));
        Assert.Equal(31, (int)MathF.Round(c.b * 255));
        Assert.Equal(153, (int)MathF.Round(c.a * 255));
    }
}
