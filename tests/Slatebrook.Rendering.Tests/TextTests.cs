/*
 * Drives text from raw string to placed glyphs: TextNormalizer composes accents, TextLayout.Style
 * turns the string into one character per code point with its colour and bold flag, and
 * TextLayout.Layout places those in a TextBlock. The Style and Text helpers serve the styling
 * tests, which compare the characters shown and their marks. The layout tests feed a styled list
 * to Layout with FakeMetrics, whose fixed advance makes the expected positions plain arithmetic:
 * font size times 0.5 per regular glyph.
 */
using Slatebrook.Engine;
using Slatebrook.Rendering;
using Xunit;

namespace Slatebrook.Rendering.Tests;

/// <summary>Monospaced metrics over a small atlas: every glyph advances 0.5 em.</summary>
sealed class FakeMetrics : IGlyphMetrics
{
    readonly HashSet<int> have;
    /// <summary>
    /// Runes are added rather than chars, so a surrogate pair counts as one code point. The space
    /// and the fallback 0x25A1 are present whatever the string holds, so neither counts as missing.
    /// </summary>
    public FakeMetrics(string chars) { have = new HashSet<int>(); foreach (var r in chars.EnumerateRunes()) have.Add(r.Value); have.Add(' '); have.Add(0x25A1); }
    public bool Has(int cp) => have.Contains(cp);
    /// <summary>
    /// At size 10 a glyph takes 5 px, at size 20 it takes 10 px; a line break takes no width.
    /// </summary>
    public float Advance(int cp) => cp == '\n' ? 0 : 0.5f;
    public int FallbackCodepoint => 0x25A1;
}

public class TextTests
{
    [Theory]
    [InlineData("E\u0301le\u0300ve", "Élève")]
    [InlineData("Elève", "Elève")]                     // already composed: unchanged
    [InlineData("n\u0303a\u0308", "ñä")]
    [InlineData("A\u0323\u0302", "Ậ")]                  // two marks compose step by step
    [InlineData("\u0301x", "\u0301x")]                  // a leading mark has nothing to join
    [InlineData("q\u0301", "q\u0301")]                  // no precomposed letter: left decomposed
    [InlineData("😀e\u0301", "😀é")]                    // surrogate pairs survive
    public void NormalisesToFormC(string input, string expected) => Assert.Equal(expected, TextNormalizer.ToFormC(input));

    [Fact]
    public void PlainAsciiIsReturnedWithoutCopying()
    {
        var s = "Slatebrook";
        // Same compares references, so an equal copy of the string would fail here.
        Assert.Same(s, TextNormalizer.ToFormC(s));
    }

    static List<TextLayout.StyledChar> Style(string s, bool rich = true)
    {
        var list = new List<TextLayout.StyledChar>();
        TextLayout.Style(s, Color.white, rich, list);
        return list;
    }

    /// <summary>
    /// ConvertFromUtf32 gives a surrogate pair back for code points above U+FFFF, which a cast to
    /// char would cut short.
    /// </summary>
    static string Text(List<TextLayout.StyledChar> l) => string.Concat(l.Select(c => char.ConvertFromUtf32(c.codepoint)));

    [Theory]
    [InlineData("Level 12", "Level 12")]
    [InlineData("Ame\u0301lie", "Amélie")]
    [InlineData("a > b\r\nc", "a > b\nc")]
    [InlineData("\U0001F600!", "\U0001F600!")]
    [InlineData("", "")]
    public void TextWithoutTagsStylesAsOnePlainRun(string s, string shown)
    {
        // Neither white nor opaque, so a run that fell back to a default colour or lost its alpha
        // would show.
        var color = new Color(0.2f, 0.4f, 0.6f, 0.5f);
        foreach (bool bold in new[] { false, true })
        {
            var list = new List<TextLayout.StyledChar>();
            TextLayout.Style(s, color, true, list, bold);
            Assert.Equal(shown, Text(list));
            Assert.All(list, c => Assert.Equal((color, bold), (c.color, c.bold)));
        }
    }

    [Fact]
    public void ColourTagsNestAndRestore()
    {
        // The characters b and d both expect red: the inner close must return to the colour around
        // it, not to the base colour, and only the outer close brings back white for e.
        var l = Style("a<color=#FF0000>b<color=yellow>c</color>d</color>e");
        Assert.Equal("abcde", Text(l));
        Assert.Equal(Color.white, l[0].color);
        Assert.Equal(Color.red, l[1].color);
        Assert.Equal(Color.FromBytes(255, 255, 0), l[2].color);
        Assert.Equal(Color.red, l[3].color);
        Assert.Equal(Color.white, l[4].color);
    }

    /// <summary>
    /// The optional last two hex digits are the alpha: 0x80 is 128, and 128 / 255 is 0.502. Without
    /// them the alpha is 1.
    /// </summary>
    [Theory]
    [InlineData("<color=#00FF0080>x</color>", 0.502f)]
    [InlineData("<color=#00FF00>x</color>", 1f)]
    public void TagAlphaIsKept(string s, float alpha) => Assert.Equal(alpha, Style(s)[0].color.a, 2);

    [Theory]
    [InlineData("1 < 2 > 0", "1 < 2 > 0")]
    [InlineData("<color=nope>x</color>", "<color=nope>x")]   // unknown colour stays literal; the unmatched close is dropped
    [InlineData("<blink>x</blink>", "<blink>x</blink>")]
    public void MalformedOrUnknownTagsStayLiteral(string s, string shown) => Assert.Equal(shown, Text(Style(s)));

    [Fact]
    public void BoldRunsAreMarkedAndLaidOutWithTheBoldMetrics()
    {
        var l = Style("a<b>bb</b>a");
        Assert.Equal("abba", Text(l));
        Assert.Equal(new[] { false, true, true, false }, l.Select(c => c.bold).ToArray());
        var block = new TextBlock();
        // The last argument supplies the bold metrics. The second b starts at 5 + 8 = 13 and the
        // closing a at 13 + 8 = 21, so each glyph moves the pen by its own face's advance.
        TextLayout.Layout(l, new FakeMetrics("ab"), 10, 1000, 100, TextAnchor.UpperLeft, true, false, 10, 1, block, new WideMetrics());
        // Regular glyphs advance 5, bold ones 8.
        Assert.Equal(new[] { 0f, 5f, 13f, 21f }, block.glyphs.Select(g => g.x).ToArray());
    }

    /// <summary>
    /// Claims to have any character, so no bold glyph is swapped for the fallback, and its 0.8 em
    /// advance differs from the regular 0.5, so a mix-up of the two metrics shifts the positions.
    /// </summary>
    sealed class WideMetrics : IGlyphMetrics
    {
        public bool Has(int cp) => true;
        public float Advance(int cp) => 0.8f;
        public int FallbackCodepoint => '?';
    }

    [Fact]
    public void TagsAreLiteralWhenRichTextIsOff() => Assert.Equal("<color=red>x</color>", Text(Style("<color=red>x</color>", rich: false)));

    [Fact]
    public void CharactersOutsideTheAtlasDrawTheFallbackGlyph()
    {
        var m = new FakeMetrics("abc");
        var block = new TextBlock();
        // The emoji is two chars in the string but one code point, so the result has four glyphs
        // and not five.
        TextLayout.Layout(Style("a😀\u4E2Dc"), m, 10, 1000, 100, TextAnchor.UpperLeft, true, false, 10, 1, block);
        Assert.Equal(new[] { 'a', 0x25A1, 0x25A1, 'c' }, block.glyphs.Select(g => g.codepoint).ToArray());
        // The fallback takes up space like any glyph.
        Assert.Equal(new[] { 0f, 5f, 10f, 15f }, block.glyphs.Select(g => g.x).ToArray());
    }

    [Fact]
    public void WordWrapBreaksAtSpacesAndInsideOverlongWords()
    {
        var m = new FakeMetrics("abcdefghijklmnopqrstuvwxyz");
        var block = new TextBlock();
        // 10 px per glyph at size 20; a 60 px box holds 6 glyphs per line.
        TextLayout.Layout(Style("abc defg hijklmnop"), m, 20, 60, 500, TextAnchor.UpperLeft, true, false, 20, 1, block);
        // Glyphs sharing a y form one line. The expected lines hold no spaces, so the space at a
        // break must leave no glyph behind. The last word has nine letters and splits into six and
        // three.
        var lines = block.glyphs.GroupBy(g => g.y).Select(g => string.Concat(g.Select(x => (char)x.codepoint))).ToArray();
        Assert.Equal(new[] { "abc", "defg", "hijklm", "nop" }, lines);
        Assert.Equal(4, block.lineCount);
    }

    [Fact]
    public void NoWrapKeepsOneLinePerHardBreak()
    {
        var m = new FakeMetrics("ab");
        var block = new TextBlock();
        TextLayout.Layout(Style("aaaa aaaa\nb"), m, 20, 30, 500, TextAnchor.UpperLeft, false, false, 20, 1, block);
        Assert.Equal(2, block.lineCount);
        // Nine glyphs, the space included, at 10 px each: the width is that of the longest line
        // and may exceed the 30 px box.
        Assert.Equal(90, block.width);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 0)]
    [InlineData(TextAnchor.MiddleCenter, 40, 40)]
    [InlineData(TextAnchor.LowerRight, 80, 80)]
    public void AlignmentPlacesTheBlock(TextAnchor a, float x, float y)
    {
        var m = new FakeMetrics("ab");
        var block = new TextBlock();
        // The text is 20 px wide and one 20 px line high in a 100 px box, which leaves 80 px free
        // on both axes: none, half or all of it goes before the block.
        TextLayout.Layout(Style("ab"), m, 20, 100, 100, a, true, false, 20, 1, block);
        Assert.Equal(x, block.glyphs[0].x, 3);
        Assert.Equal(y, block.glyphs[0].y, 3);
    }

    [Fact]
    public void AutoSizeShrinksUntilTheTextFits()
    {
        var m = new FakeMetrics("a");
        var block = new TextBlock();
        // At size 100 the 40 glyphs need 2000 px; they fit in 200 px from size 10 down, which is
        // still above the minimum of 8.
        TextLayout.Layout(Style(new string('a', 40)), m, 100, 200, 1000, TextAnchor.UpperLeft, false, true, 8, 1, block);
        Assert.True(block.width <= 200, $"width {block.width}");
        Assert.True(block.fontSize < 100 && block.fontSize >= 8);
        // Never below the minimum, even when it still does not fit.
        TextLayout.Layout(Style(new string('a', 400)), m, 100, 200, 1000, TextAnchor.UpperLeft, false, true, 8, 1, block);
        // 400 glyphs at size 8 need 1600 px, so the text overflows and the size stays at the
        // minimum. The block is reused, so the second layout must replace the first one's size.
        Assert.Equal(8, block.fontSize);
    }
}
