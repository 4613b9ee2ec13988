/*
 * Checks that Color.FromHex reads six or eight hex digits after a hash and throws on malformed
 * text, and that Palette's public static fields load.
 */
using System.Reflection;
using Slatebrook.Engine;
using Slatebrook.Game.Scenes.Shared;
using Xunit;

namespace Slatebrook.Game.Tests.Scenes;

public class PaletteTests
{
    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("#12345")]
    [InlineData("#GG0000")]
    [InlineData("#1234567")]
    [InlineData("red")]
    public void A_bad_colour_is_an_error_not_a_fallback(string text)
    {
        Assert.Throws<FormatException>(() => Color.FromHex(text));
    }

    [Theory]
    [InlineData("#FF0000", 1, 0, 0, 1)]
    [InlineData("#00FF0080", 0, 1, 0, 128 / 255f)]
    public void A_good_colour_parses(string text, float r, float g, float b, float a)
    {
        // The last two of eight digits are alpha: hex 80 is 128, so 128/255. With six digits alpha
        // is 1.
        Assert.Equal(new Color(r, g, b, a), Color.FromHex(text));
    }

    [Fact]
    public void Every_palette_colour_loads()
    {
        var fields = typeof(Palette).GetFields(BindingFlags.Public | BindingFlags.Static);
        Assert.NotEmpty(fields);
        // Reading a field runs Palette's static initialisation, so a failure there surfaces here.
        foreach (var f in fields) Assert.IsType<Color>(f.GetValue(null));
    }
}
