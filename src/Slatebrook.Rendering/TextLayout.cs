using System.Numerics;
using Slatebrook.Engine;

namespace Slatebrook.Rendering;

/// <summary>Glyph measurements in units of the requested font size.</summary>
public interface IGlyphMetrics
{
    /// <summary>True when the atlas has a glyph for the codepoint.</summary>
    bool Has(int codepoint);
    /// <summary>Horizontal advance at font size 1.</summary>
    float Advance(int codepoint);
    /// <summary>Codepoint drawn for characters the atlas lacks.</summary>
    int FallbackCodepoint { get; }
}

public struct LaidGlyph
{
    public int codepoint;
    /// <summary>Pen position relative to the rectangle's top-left, +Y down, in canvas units.</summary>
    public float x, y;
    public Color color;
    /// <summary>Index of the source character (after tags are stripped), for carets.</summary>
    public int sourceIndex;
    public bool bold;
}

/// <summary>A laid-out block of text, reusable across frames.</summary>
public sealed class TextBlock
{
    public readonly List<LaidGlyph> glyphs = new();
    public float fontSize;
    public float lineHeight;
    public int lineCount;
    public float width, height;
    /// <summary>Caret stops: pen position before each source character, and one after the last.</summary>
    public readonly List<Vector2> caretStops = new();
}

/// <summary>Lays out styled text in a rectangle: hard breaks, greedy word wrap, alignment and shrink-to-fit.</summary>
public static class TextLayout
{
    public struct StyledChar { public int codepoint; public Color color; public bool bold; }

    /// <summary>Turns text into codepoints with colours and weights; markup (<see cref="RichText"/>) is applied when <paramref name="rich"/>.</summary>
    public static void Style(string text, Color baseColor, bool rich, List<StyledChar> output, bool bold = false)
    {
        output.Clear();
        text ??= "";
        // Text without a tag is one plain run: no parse, so a changing label (a counter) costs no cache entry.
        if (!rich || text.IndexOf('<') < 0) { AppendPlain(TextNormalizer.ToFormC(text), baseColor, output, bold: bold); return; }
        var runs = RichText.Parse(text);
        for (int i = 0; i < runs.Count; i++)
        {
            var r = runs[i];
            var c = r.color is Color rc ? new Color(rc.r, rc.g, rc.b, rc.a * baseColor.a) : baseColor;
            AppendPlain(TextNormalizer.ToFormC(r.text ?? ""), c, output, bold: bold || r.bold);
        }
    }

    internal static void AppendPlain(string text, Color color, List<StyledChar> output, int start = 0, int end = -1, bool bold = false)
    {
        if (end < 0) end = text.Length;
        for (int i = start; i < end; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < end && char.IsLowSurrogate(text[i + 1])) { cp = char.ConvertToUtf32(text[i], text[i + 1]); i++; }
            else if (char.IsSurrogate(text[i])) cp = 0xFFFD;
            if (cp == '\r') continue;
            output.Add(new StyledChar { codepoint = cp, color = color, bold = bold });
        }
    }

    /// <summary>The codepoint actually drawn: itself, or the fallback when the atlas lacks it.</summary>
    public static int Resolve(IGlyphMetrics m, int cp)
    {
        if (cp == '\n' || cp == ' ') return cp;
        if (cp == '\t') return ' ';
        return m.Has(cp) ? cp : m.FallbackCodepoint;
    }

    /// <summary>
    /// Lays out <paramref name="chars"/> in a box of <paramref name="boxWidth"/>×<paramref name="boxHeight"/>.
    /// With <paramref name="autoSize"/> the size shrinks (down to <paramref name="minSize"/>) until the text fits.
    /// </summary>
    public static void Layout(List<StyledChar> chars, IGlyphMetrics m, float fontSize, float boxWidth, float boxHeight,
        TextAnchor alignment, bool wordWrap, bool autoSize, float minSize, float lineSpacing, TextBlock result, IGlyphMetrics boldMetrics = null)
    {
        boldFont = boldMetrics ?? m;
        float size = MathF.Max(1f, fontSize);
        if (autoSize)
        {
            minSize = MathF.Max(1f, MathF.Min(minSize, size));
            while (size > minSize)
            {
                LayoutAt(chars, m, size, boxWidth, boxHeight, alignment, wordWrap, lineSpacing, result);
                if (result.height <= boxHeight + 0.5f && (wordWrap ? !result_hasOverlongWord : result.width <= boxWidth + 0.5f)) return;
                size = MathF.Max(minSize, MathF.Floor(size * 0.94f));
            }
        }
        LayoutAt(chars, m, size, boxWidth, boxHeight, alignment, wordWrap, lineSpacing, result);
    }

    [ThreadStatic] static bool result_hasOverlongWord;
    [ThreadStatic] static IGlyphMetrics boldFont;

    static IGlyphMetrics For(IGlyphMetrics m, in StyledChar c) => c.bold && boldFont != null ? boldFont : m;
    [ThreadStatic] static List<(int start, int end, float width)> lineScratch;

    static void LayoutAt(List<StyledChar> chars, IGlyphMetrics m, float size, float boxWidth, float boxHeight,
        TextAnchor alignment, bool wordWrap, float lineSpacing, TextBlock result)
    {
        var lines = lineScratch ??= new List<(int, int, float)>();
        lines.Clear();
        result_hasOverlongWord = false;
        float maxWidth = wordWrap && boxWidth > 0 ? boxWidth : float.PositiveInfinity;
        int n = chars.Count;
        int lineStart = 0, lastSpace = -1;
        float pen = 0;
        for (int i = 0; i < n; i++)
        {
            int cp = chars[i].codepoint;
            if (cp == '\n') { lines.Add((lineStart, i, Measure(chars, m, lineStart, i, size))); lineStart = i + 1; lastSpace = -1; pen = 0; continue; }
            var fm = For(m, chars[i]);
            float adv = fm.Advance(Resolve(fm, cp)) * size;
            if (cp == ' ' || cp == '\t') { lastSpace = i; pen += adv; continue; }
            if (pen + adv > maxWidth && i > lineStart)
            {
                if (lastSpace >= lineStart)
                {
                    lines.Add((lineStart, lastSpace, Measure(chars, m, lineStart, lastSpace, size)));
                    lineStart = lastSpace + 1;
                }
                else
                {
                    // One word wider than the box: break inside it.
                    result_hasOverlongWord = true;
                    lines.Add((lineStart, i, Measure(chars, m, lineStart, i, size)));
                    lineStart = i;
                }
                lastSpace = -1;
                pen = Measure(chars, m, lineStart, i, size);
            }
            pen += adv;
        }
        lines.Add((lineStart, n, Measure(chars, m, lineStart, n, size)));

        float lineH = size * lineSpacing;
        result.glyphs.Clear();
        result.caretStops.Clear();
        result.fontSize = size;
        result.lineHeight = lineH;
        result.lineCount = lines.Count;
        result.height = lines.Count * lineH;
        float widest = 0;
        foreach (var l in lines) widest = MathF.Max(widest, l.width);
        result.width = widest;

        int col = (int)alignment % 3, row = (int)alignment / 3;
        float top = row switch { 0 => 0, 1 => (boxHeight - result.height) / 2, _ => boxHeight - result.height };
        for (int li = 0; li < lines.Count; li++)
        {
            var (s, e, w) = lines[li];
            float x = col switch { 0 => 0, 1 => (boxWidth - w) / 2, _ => boxWidth - w };
            float y = top + li * lineH;
            for (int i = s; i < e; i++)
            {
                result.caretStops.Add(new Vector2(x, y));
                var fm = For(m, chars[i]);
                int cp = Resolve(fm, chars[i].codepoint);
                if (cp != ' ') result.glyphs.Add(new LaidGlyph { codepoint = cp, x = x, y = y, color = chars[i].color, sourceIndex = i, bold = chars[i].bold });
                x += fm.Advance(cp) * size;
            }
            // The break character itself (space or newline) sits at the end of its line.
            if (e < n || li == lines.Count - 1) result.caretStops.Add(new Vector2(x, y));
        }
    }

    /// <summary>Width of chars [start, end) without trailing spaces.</summary>
    static float Measure(List<StyledChar> chars, IGlyphMetrics m, int start, int end, float size)
    {
        while (end > start && (chars[end - 1].codepoint == ' ' || chars[end - 1].codepoint == '\t')) end--;
        float w = 0;
        for (int i = start; i < end; i++) { var fm = For(m, chars[i]); w += fm.Advance(Resolve(fm, chars[i].codepoint)) * size; }
        return w;
    }
}
