using System.Numerics;

namespace Slatebrook.Engine;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Text with colour tags: &lt;color=#RRGGBB&gt;, &lt;color=#RRGGBBAA&gt;, &lt;color=name&gt;, nested.</summary>
public sealed class UIText : UIGraphic
{
    public string text = "";
    public float fontSize = 48;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool wordWrap = true;
    public bool richText = true;
    /// <summary>Shrink the size until the text fits its rectangle.</summary>
    public bool autoSize;
    public float minFontSize = 18;
    public bool bold;
    public Color outlineColor = new(0, 0, 0, 0);
    public float outlineWidth;
    public float lineSpacing = 1f;
    public UIText() { raycastTarget = false; }

    string plainFor; TextRun[] plainRuns;

    /// <summary>The runs to draw: the parsed markup, or the text as one run when <see cref="richText"/> is off. Cached; do not modify.</summary>
    public IReadOnlyList<TextRun> Runs
    {
        get
        {
            if (richText) return RichText.Parse(text);
            if (string.IsNullOrEmpty(text)) return Array.Empty<TextRun>();
            if (!ReferenceEquals(plainFor, text)) { plainFor = text; plainRuns = new[] { new TextRun(text, null) }; }
            return plainRuns;
        }
    }
}
