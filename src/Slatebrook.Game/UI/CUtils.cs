using System.Globalization;
using Slatebrook.Engine;

namespace Slatebrook.Game.UI;

public static class CUtils
{
    /// <summary>Wraps <paramref name="text"/> in the text renderer's colour markup: &lt;color=#RRGGBBAA&gt;text&lt;/color&gt;.</summary>
    public static string RichColoredText(string text, Color color) =>
        "<color=#" + Hex(color.r) + Hex(color.g) + Hex(color.b) + Hex(color.a) + ">" + text + "</color>";

    static string Hex(float channel)
    {
        double v = Math.Round((double)channel * 255.0, MidpointRounding.AwayFromZero);
        int b = double.IsNaN(v) ? 0 : (int)Math.Clamp(v, 0.0, 255.0);
        return b.ToString("X2", CultureInfo.InvariantCulture);
    }
}
