/*
 * Checks how markup text is split into runs of text with a colour, weight and size, how tags are
 * stripped, and how outside text is escaped. Most cases are input and output pairs passed to
 * RichText.Parse, with the runs flattened into a short string for comparison. Other tests cover
 * the text component that uses the parser, the reuse of parsed results, and Escape and Parse
 * working together.
 */
using Slatebrook.Engine;
using Xunit;

namespace Slatebrook.Engine.Tests.UI;

public class RichTextTests
{
    // Runs written as text|colour;text|colour, colour "-" = the component's own, "#RRGGBBAA" otherwise.
    [Theory]
    [InlineData("plain", "plain|-")]
    [InlineData("", "")]
    [InlineData("a<color=#FF0000>b</color>c", "a|-;b|#FF0000FF;c|-")]
    [InlineData("<color=#00ff0080>half</color>", "half|#00FF0080")]
    [InlineData("<color=red>r</color><color=Orange>o</color>", "r|#FF0000FF;o|#FFA500FF")]
    [InlineData("<color=\"blue\">q</color>", "q|#0000FFFF")]
    [InlineData("<color=red>a<color=#0000FF>b</color>c</color>d", "a|#FF0000FF;b|#0000FFFF;c|#FF0000FF;d|-")]
    [InlineData("<color=red>never closed", "never closed|#FF0000FF")]
    [InlineData("x</color>y", "xy|-")]
    [InlineData("<color=red>a</color></color>b", "a|#FF0000FF;b|-")]
    [InlineData("<color=notacolour>x</color>", "<color=notacolour>x|-")]
    [InlineData("<color=#12345>x", "<color=#12345>x|-")]
    [InlineData("<color=#GGGGGG>x", "<color=#GGGGGG>x|-")]
    [InlineData("<color=>x", "<color=>x|-")]
    [InlineData("1 < 2 and 3 > 2", "1 < 2 and 3 > 2|-")]
    [InlineData("a <color=red", "a <color=red|-")]
    [InlineData("<<color=red>x", "<|-;x|#FF0000FF")]
    [InlineData("<unknown>tag</unknown>", "<unknown>tag</unknown>|-")]
    [InlineData("<b>bold</b> and <size=40>big</size>", "bold|-; and |-;big|-")]
    [InlineData("<COLOR=RED>up</COLOR>", "up|#FF0000FF")]
    public void ParsesColourTags(string input, string expected)
    {
        var runs = RichText.Parse(input);
        // A run without a colour of its own prints "-". For "a<color=#FF0000>b</color>c" this
        // gives "a|-;b|#FF0000FF;c|-", while empty input has no runs and joins to an empty string.
        Assert.Equal(expected, string.Join(";", runs.Select(r => r.text + "|" + (r.color is Color c ? Hex(c) : "-"))));
    }

    static string Hex(Color c) => $"#{B(c.r)}{B(c.g)}{B(c.b)}{B(c.a)}";
    /// <summary>
    /// Rounds before the cast, since a channel stored as a fraction of 255 can come back slightly
    /// low and truncation would then lose one step. 0x80 is 128/255 and must print as 80 again.
    /// </summary>
    static string B(float v) => ((int)MathF.Round(v * 255)).ToString("X2");

    [Fact]
    public void BoldAndSizeRideAlongWithColour()
    {
        // The last run shows that both tags end at their closers: C is back to no colour, not
        // bold, and the default size.
        var runs = RichText.Parse("<b><color=red>A</color></b><size=30>B</size>C");
        Assert.Equal(new TextRun("A", Color.red, bold: true), runs[0]);
        Assert.Equal(new TextRun("B", null, size: 30), runs[1]);
        Assert.Equal(new TextRun("C", null), runs[2]);
    }

    /// <summary>
    /// In the last row the opening tag has no valid colour and stays as visible text, while its
    /// closing tag is still dropped.
    /// </summary>
    [Theory]
    [InlineData("<color=#FF0000>Gold</color> x<b>2</b>", "Gold x2")]
    [InlineData("no tags", "no tags")]
    [InlineData("<color=bad>keep</color>", "<color=bad>keep")]
    public void StripLeavesTheVisibleText(string input, string expected) => Assert.Equal(expected, RichText.Strip(input));

    [Fact]
    public void TextComponentRunsHonourTheRichTextSwitch()
    {
        new HeadlessHost();
        var t = SceneObject.CreateUI("T").AddComponent<UIText>();
        t.text = "<color=red>x</color>";
        Assert.Equal(new[] { new TextRun("x", Color.red) }, t.Runs);
        // The text isn't assigned again, so Runs has to notice the switch by itself and return the
        // raw markup as one run.
        t.richText = false;
        Assert.Equal(new[] { new TextRun("<color=red>x</color>", null) }, t.Runs);
    }

    [Fact]
    public void SameStringGivesTheCachedRuns()
    {
        var s = "<color=red>cached</color>";
        // The second argument is a different string object with the same characters, so the cache
        // must match by content and not by reference.
        Assert.Same(RichText.Parse(s), RichText.Parse(new string(s.AsSpan())));
    }
}

public class RichTextEscapeTests
{
    // Outside text put into markup draws exactly its own characters, in the colour around it, at the size around it.
    [Theory]
    [InlineData("<color=red>Bob</color>")]
    [InlineData("<size=200>big</size><b>x")]
    [InlineData("</color></size>after")]
    [InlineData("<lt>literal")]
    [InlineData("a<<b>>c")]
    [InlineData("plain")]
    public void EscapedTextDrawsLiterallyInsideMarkup(string name)
    {
        // Without escaping, a name such as "</color></size>after" would close the green early and
        // lose its own characters.
        var runs = RichText.Parse("Name: <color=#00FF00>" + RichText.Escape(name) + "</color>!");
        // The name has to come back as a single green run, and "!" without colour shows that the
        // real closing tag still worked.
        Assert.Equal(new[] { new TextRun("Name: ", null), new TextRun(name, Color.green), new TextRun("!", null) }, runs);
    }
}
