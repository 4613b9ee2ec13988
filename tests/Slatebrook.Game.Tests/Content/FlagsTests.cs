/*
 * Checks that Flags covers the country list in the same order, with a distinct cached picture per
 * code, and that unknown codes fall back to the first flag. WriteSheet lays the pictures out in
 * one raw image for viewing, only when an environment variable names a path.
 */
using Slatebrook.Protocol;
using Xunit;
using Slatebrook.Game.Content;

namespace Slatebrook.Game.Tests.Content;

public class FlagsTests
{
    [Fact]
    public void EveryCountryHasItsOwnCachedFlagNamedByItsCode()
    {
        Assert.Equal(Countries.All.Select(c => c.Code), Flags.Codes);
        // Holds a hash of each flag's pixels; Add returns false on a repeat, which exposes two
        // codes sharing one picture.
        var pictures = new HashSet<string>();
        foreach (var code in Flags.Codes)
        {
            var t = Flags.Texture(code);
            Assert.Equal(code, t.name);
            Assert.Same(t, Flags.Texture(code));
            Assert.Equal(Flags.Width * Flags.Height * 4, t.pixels.Length);
            Assert.True(pictures.Add(Convert.ToBase64String(System.Security.Cryptography.SHA256.HashData(t.pixels))), code + " looks like another flag");
        }
        if (Environment.GetEnvironmentVariable("SLATEBROOK_FLAG_SHEET") is { Length: > 0 } path) WriteSheet(path);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("XX")]
    [InlineData("us")]
    public void ACodeWithoutAFlagGetsTheFirstFlag(string code)
    {
        // Lower-case "us" counts as having no flag, just like null and the empty string.
        Assert.False(Flags.Has(code));
        Assert.Same(Flags.Texture(Flags.Codes[0]), Flags.Texture(code));
    }

    // Raw RGBA sheet (7 per row) for looking at the flags; converted to PNG outside the test.
    static void WriteSheet(string path)
    {
        // Rows round up: 15 flags give (15 + 6) / 7 = 3.
        int cols = 7, rows = (Flags.Codes.Count + cols - 1) / cols, pad = 6;
        int w = cols * (Flags.Width + pad) + pad, h = rows * (Flags.Height + pad) + pad;
        var px = new byte[w * h * 4];
        Array.Fill(px, (byte)90);
        for (int i = 0; i < Flags.Codes.Count; i++)
        {
            var t = Flags.Texture(Flags.Codes[i]);
            int ox = pad + (i % cols) * (Flags.Width + pad), oy = pad + (i / cols) * (Flags.Height + pad);
            for (int y = 0; y < t.height; y++)
                Array.Copy(t.pixels, y * t.width * 4, px, ((oy + y) * w + ox) * 4, t.width * 4);
        }
        // Eight bytes of width and height precede the pixels, since raw RGBA carries no size.
        File.WriteAllBytes(path, BitConverter.GetBytes(w).Concat(BitConverter.GetBytes(h)).Concat(px).ToArray());
    }
}
