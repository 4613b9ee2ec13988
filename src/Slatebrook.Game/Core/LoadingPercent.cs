/*
 * Turns the ratio of two widths into a percentage label in LateUpdate, rewriting the text only
 * when the whole number changes.
 */
using System.Globalization;
using System.Numerics;
using Slatebrook.Engine;

namespace Slatebrook.Game.Core;

/// <summary>Shows how far the loading bar has filled, as a whole percentage.</summary>
public sealed class LoadingPercent : SceneComponent
{
    public UIRect bar, track;
    public UIText label;
    /// <summary>
    /// Lies outside 0 to 100, so the first LateUpdate writes the label even at 0%.
    /// </summary>
    int shown = -1;
    static readonly string[] texts = Enumerable.Range(0, 101).Select(i => i.ToString(CultureInfo.InvariantCulture) + "%").ToArray();

    public int Percent
    {
        get
        {
            float w = track.rect.width;
            // A track with no width reads as 0, avoiding the division; 50 of 400 gives 12.5, which
            // rounds to the even 12.
            return w <= 0 ? 0 : Math.Clamp((int)MathF.Round(bar.rect.width / w * 100f), 0, 100);
        }
    }

    protected override void LateUpdate()
    {
        int p = Percent;
        if (p == shown) return;
        shown = p;
        label.text = texts[p];
    }
}
