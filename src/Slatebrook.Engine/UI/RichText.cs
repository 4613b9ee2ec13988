namespace Slatebrook.Engine;

/// <summary>One stretch of text drawn in one style.</summary>
public readonly struct TextRun : IEquatable<TextRun>
{
    public readonly string text;
    /// <summary>Null = the text component's own colour.</summary>
    public readonly Color? color;
    public readonly bool bold, italic;
    /// <summary>Font size in canvas units from a size tag; null = the component's size.</summary>
    public readonly float? size;

    public TextRun(string text, Color? color, bool bold = false, bool italic = false, float? size = null)
    { this.text = text; this.color = color; this.bold = bold; this.italic = italic; this.size = size; }

    /// <summary>
    /// Sizes and colours compare as nullables, so two runs that both use the component's own
    /// settings match.
    /// </summary>
    public bool Equals(TextRun o) => text == o.text && color == o.color && bold == o.bold && italic == o.italic && size == o.size;
    public override bool Equals(object obj) => obj is TextRun r && Equals(r);
    /// <summary>
    /// Combines the same fields as Equals; a field added to one belongs in the other.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(text, color, bold, italic, size);
    public override string ToString() => $"\"{text}\" {color?.ToString() ?? "default"}{(bold ? " bold" : "")}{(italic ? " italic" : "")}{(size is float s ? $" size {s}" : "")}";
}

/// <summary>
/// Markup of <see cref="UIText"/>: &lt;color=#RRGGBB&gt;, &lt;color=#RRGGBBAA&gt;, &lt;color=name&gt; (nested, closed by &lt;/color&gt;),
/// &lt;b&gt;, &lt;i&gt; and &lt;size=N&gt;. Tags it does not understand stay as literal text; a close with nothing open is dropped.
/// &lt;lt&gt; draws one literal "&lt;"; <see cref="Escape"/> uses it to put outside text (player names) into markup.
/// Results are cached per string, so drawing the same text each frame allocates nothing.
/// </summary>
public static class RichText
{
    /// <summary>
    /// Entries allowed in each cache; a full cache is emptied whole rather than trimmed.
    /// </summary>
    const int CacheLimit = 1024;
    static readonly Dictionary<string, TextRun[]> parseCache = new();
    static readonly Dictionary<string, string> stripCache = new();
    static readonly TextRun[] empty = Array.Empty<TextRun>();

    /// <summary>
    /// Null or empty text gives no runs. The result is the cached array itself, so callers must not
    /// cast it back and change it.
    /// </summary>
    public static IReadOnlyList<TextRun> Parse(string s)
    {
        if (string.IsNullOrEmpty(s)) return empty;
        if (parseCache.TryGetValue(s, out var runs)) return runs;
        runs = ParseUncached(s);
        // Texts that change every frame (counters) would grow this without bound.
        if (parseCache.Count >= CacheLimit) parseCache.Clear();
        parseCache[s] = runs;
        return runs;
    }

    /// <summary>The text without the tags Parse understands.</summary>
    public static string Strip(string s)
    {
        if (string.IsNullOrEmpty(s)) return "";
        // Without a '<' there can be no tag, so the same string is returned and neither cache is
        // touched.
        if (s.IndexOf('<') < 0) return s;
        if (stripCache.TryGetValue(s, out var r)) return r;
        var runs = Parse(s);
        // A single run needs no joining; text made only of tags has no runs and gives an empty
        // string.
        r = runs.Count == 1 ? runs[0].text : string.Concat(runs.Select(x => x.text));
        if (stripCache.Count >= CacheLimit) stripCache.Clear();
        stripCache[s] = r;
        return r;
    }

    /// <summary>The text as markup that draws exactly these characters: every "&lt;" becomes &lt;lt&gt;, so no tag can start inside it.</summary>
    public static string Escape(string s) => string.IsNullOrEmpty(s) || s.IndexOf('<') < 0 ? s ?? "" : s.Replace("<", "<lt>");

    internal static void ClearCache() { parseCache.Clear(); stripCache.Clear(); }

    static TextRun[] ParseUncached(string s)
    {
        if (s.IndexOf('<') < 0) return new[] { new TextRun(s, null) };
        var runs = new List<TextRun>();
        var colors = new List<Color>();
        var sizes = new List<float>();
        int bold = 0, italic = 0;
        var sb = new System.Text.StringBuilder();

        void Flush()
        {
            if (sb.Length == 0) return;
            Color? c = colors.Count > 0 ? colors[^1] : null;
            float? z = sizes.Count > 0 ? sizes[^1] : null;
            var run = new TextRun(sb.ToString(), c, bold > 0, italic > 0, z);
            sb.Clear();
            // Merge with the previous run when the style did not really change.
            if (runs.Count > 0 && SameStyle(runs[^1], run)) { var p = runs[^1]; runs[^1] = new TextRun(p.text + run.text, p.color, p.bold, p.italic, p.size); }
            else runs.Add(run);
        }

        int i = 0;
        while (i < s.Length)
        {
            char ch = s[i];
            if (ch == '<')
            {
                int close = s.IndexOf('>', i + 1);
                int nextOpen = s.IndexOf('<', i + 1);
                if (close > 0 && (nextOpen < 0 || nextOpen > close))
                {
                    var tag = s.AsSpan(i + 1, close - i - 1);
                    var kind = Classify(tag, out Color col, out float size);
                    if (kind != TagKind.Unknown)
                    {
                        if (kind == TagKind.Literal) { sb.Append('<'); i = close + 1; continue; }
                        Flush();
                        switch (kind)
                        {
                            case TagKind.ColorOpen: colors.Add(col); break;
                            case TagKind.ColorClose: if (colors.Count > 0) colors.RemoveAt(colors.Count - 1); break;
                            case TagKind.BoldOpen: bold++; break;
                            case TagKind.BoldClose: if (bold > 0) bold--; break;
                            case TagKind.ItalicOpen: italic++; break;
                            case TagKind.ItalicClose: if (italic > 0) italic--; break;
                            case TagKind.SizeOpen: sizes.Add(size); break;
                            case TagKind.SizeClose: if (sizes.Count > 0) sizes.RemoveAt(sizes.Count - 1); break;
                        }
                        i = close + 1;
                        continue;
                    }
                }
            }
            sb.Append(ch);
            i++;
        }
        Flush();
        return runs.ToArray();
    }

    static bool SameStyle(TextRun a, TextRun b) => a.color == b.color && a.bold == b.bold && a.italic == b.italic && a.size == b.size;

    enum TagKind { Unknown, Literal, ColorOpen, ColorClose, BoldOpen, BoldClose, ItalicOpen, ItalicClose, SizeOpen, SizeClose }

    static TagKind Classify(ReadOnlySpan<char> tag, out Color color, out float size)
    {
        color = default; size = 0;
        var t = tag.Trim();
        if (tag.SequenceEqual("lt")) return TagKind.Literal;
        if (Is(t, "/color")) return TagKind.ColorClose;
        if (Is(t, "b")) return TagKind.BoldOpen;
        if (Is(t, "/b")) return TagKind.BoldClose;
        if (Is(t, "i")) return TagKind.ItalicOpen;
        if (Is(t, "/i")) return TagKind.ItalicClose;
        if (Is(t, "/size")) return TagKind.SizeClose;
        if (TryValue(t, "color", out var v))
        {
            var str = v.ToString();
            if (str.Length > 0 && str[0] == '#') return Color.TryParseHex(str, out color) ? TagKind.ColorOpen : TagKind.Unknown;
            return Color.TryParseName(str, out color) ? TagKind.ColorOpen : TagKind.Unknown;
        }
        if (TryValue(t, "size", out v))
        {
            if (v.EndsWith("px", StringComparison.OrdinalIgnoreCase)) v = v[..^2];
            return float.TryParse(v, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out size) && size > 0 && float.IsFinite(size)
                ? TagKind.SizeOpen : TagKind.Unknown;
        }
        return TagKind.Unknown;
    }

    static bool Is(ReadOnlySpan<char> t, string name) => t.Equals(name, StringComparison.OrdinalIgnoreCase);

    // name=value, name="value" or name='value'
    static bool TryValue(ReadOnlySpan<char> t, string name, out ReadOnlySpan<char> value)
    {
        value = default;
        // The tag must be longer than the name, so a bare "color" has no value.
        if (t.Length <= name.Length || !t.StartsWith(name, StringComparison.OrdinalIgnoreCase)) return false;
        var rest = t[name.Length..].TrimStart();
        // The '=' must follow directly or after spaces, which rules out longer words such as
        // "colorful=x".
        if (rest.Length == 0 || rest[0] != '=') return false;
        rest = rest[1..].Trim();
        // Quotes go only as a matching pair; the length check stops a lone quote from matching
        // itself.
        if (rest.Length >= 2 && (rest[0] == '"' || rest[0] == '\'') && rest[^1] == rest[0]) rest = rest[1..^1];
        // An empty value is refused even inside quotes, so <color=""> stays literal.
        if (rest.Length == 0) return false;
        value = rest;
        return true;
    }
}
