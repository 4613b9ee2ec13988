/*
 * Holds a colour as four floats and supplies named constants, parsing, blending and HSV
 * conversion. The text parsers and FromBytes turn byte channels into floats by dividing by 255;
 * the hex path packs its digits into one RRGGBBAA integer first. The operators work channel by
 * channel, alpha included, and return new values without clamping, so sums and products can leave
 * 0..1 until a consumer such as Texture.SetPixel clamps them.
 */
using System.Globalization;
using System.Numerics;

namespace Slatebrook.Engine;

/// <summary>Linear RGBA colour with channels in 0..1.</summary>
public struct Color : IEquatable<Color>
{
    public float r, g, b, a;

    public Color(float r, float g, float b, float a = 1f) { this.r = r; this.g = g; this.b = b; this.a = a; }

    public static Color white => new(1, 1, 1, 1);
    public static Color black => new(0, 0, 0, 1);
    public static Color clear => new(0, 0, 0, 0);
    public static Color red => new(1, 0, 0, 1);
    public static Color green => new(0, 1, 0, 1);
    public static Color blue => new(0, 0, 1, 1);
    /// <summary>
    /// A warm yellow, about (255, 235, 4) in bytes; the markup name "yellow" gives pure (255, 255,
    /// 0) instead.
    /// </summary>
    public static Color yellow => new(1, 0.92156863f, 0.015686275f, 1);
    public static Color cyan => new(0, 1, 1, 1);
    public static Color magenta => new(1, 0, 1, 1);
    public static Color gray => new(0.5f, 0.5f, 0.5f, 1);
    public static Color grey => gray;

    /// <summary>
    /// Dividing by 255 maps 255 to exactly 1. Texture.SetPixel reverses it by scaling and adding
    /// 0.5, so a byte survives the round trip.
    /// </summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA"; anything else is a fault of the caller and throws.</summary>
    public static Color FromHex(string s) =>
        TryParseHex(s, out var c) ? c : throw new FormatException("not a colour: \"" + s + "\" (expected #RRGGBB or #RRGGBBAA)");

    /// <summary>Parses "#RRGGBB", "#RRGGBBAA" or "RRGGBB".</summary>
    public static bool TryParseHex(string s, out Color c)
    {
        // Set first so that a failed parse leaves white in the out value.
        c = white;
        if (string.IsNullOrEmpty(s)) return false;
        if (s[0] == '#') s = s.Substring(1);
        if (s.Length != 6 && s.Length != 8) return false;
        if (!uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits fill only the low 24 bits, so they move up a byte and get an opaque alpha:
        // "FF8000" becomes 0xFF8000FF.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        c = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>Colour names the text markup accepts.</summary>
    public static bool TryParseName(string name, out Color c)
    {
        // Matching ignores case, and a null name falls to the default case, giving white and
        // false.
        switch (name?.ToLowerInvariant())
        {
            case "white": c = white; return true;
            case "black": c = black; return true;
            case "red": c = red; return true;
            // Markup "green" is the half-bright 128 shade; the full-bright Color.green is reached
            // through "lime".
            case "green": c = FromBytes(0, 128, 0); return true;
            case "lime": c = green; return true;
            case "blue": c = blue; return true;
            case "yellow": c = FromBytes(255, 255, 0); return true;
            case "cyan": case "aqua": c = cyan; return true;
            case "magenta": case "fuchsia": c = magenta; return true;
            case "grey": case "gray": c = FromBytes(128, 128, 128); return true;
            case "orange": c = FromBytes(255, 165, 0); return true;
            case "purple": c = FromBytes(128, 0, 128); return true;
            case "brown": c = FromBytes(165, 42, 42); return true;
            case "navy": c = FromBytes(0, 0, 128); return true;
            case "teal": c = FromBytes(0, 128, 128); return true;
            case "olive": c = FromBytes(128, 128, 0); return true;
            case "maroon": c = FromBytes(128, 0, 0); return true;
            case "silver": c = FromBytes(192, 192, 192); return true;
            default: c = white; return false;
        }
    }

    /// <summary>
    /// Holds t to 0..1 so the result stays between a and b; LerpUnclamped extrapolates outside that
    /// range.
    /// </summary>
    public static Color Lerp(Color a, Color b, float t)
    {
        t = Mathf.Clamp01(t);
        return LerpUnclamped(a, b, t);
    }

    public static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);

    public Color WithAlpha(float alpha) => new(r, g, b, alpha);

    public static Color operator *(Color a, Color b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);
    /// <summary>
    /// Scales alpha along with the colour, so multiplying by 0.5 also halves the opacity.
    /// </summary>
    public static Color operator *(Color a, float f) => new(a.r * f, a.g * f, a.b * f, a.a * f);
    public static Color operator +(Color a, Color b) => new(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a);
    public static Color operator -(Color a, Color b) => new(a.r - b.r, a.g - b.g, a.b - b.b, a.a - b.a);
    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);

    public bool Equals(Color o) => MathF.Abs(r - o.r) < 1e-5f && MathF.Abs(g - o.g) < 1e-5f && MathF.Abs(b - o.b) < 1e-5f && MathF.Abs(a - o.a) < 1e-5f;
    public override bool Equals(object obj) => obj is Color c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "RGBA({0:F3}, {1:F3}, {2:F3}, {3:F3})", r, g, b, a);

    public Vector4 ToVector4() => new(r, g, b, a);
    /// <summary>
    /// Hue is counted in turns, not degrees: 0 and 1 are both red, and one third is green.
    /// </summary>
    public static Color FromHsv(float h, float s, float v, float a = 1f)
    {
        // The double remainder wraps negative hues, then 6 stretches the turn over six sectors:
        // -0.25 becomes 0.75, then 4.5.
        h = ((h % 1f) + 1f) % 1f * 6f;
        int i = (int)MathF.Floor(h);
        // Within a sector one channel stays at v, one at the low value p, and the third falls as q
        // or rises as t. Hue 4.5 with s = v = 1 is sector 4, f = 0.5, giving (0.5, 0, 1).
        float f = h - i, p = v * (1 - s), q = v * (1 - s * f), t = v * (1 - s * (1 - f));
        return i switch
        {
            0 => new(v, t, p, a), 1 => new(q, v, p, a), 2 => new(p, v, t, a),
            3 => new(p, q, v, a), 4 => new(t, p, v, a), _ => new(v, p, q, a),
        };
    }
}
