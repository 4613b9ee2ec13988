using System.Numerics;
using Slatebrook.Engine;

namespace Slatebrook.Game.Content;

/// <summary>
/// The grade stamps, drawn over a paper as its "_GradeTex": a full-page overlay (same UVs as the page), transparent
/// except for an inked stamp in the top-right quarter.
/// </summary>
public static class StampContent
{
    public const int Size = 256;
    public static readonly Vector2 Centre = new(178, 82);

    public static Texture Build(string name, string label, Color ink)
    {
        var t = new Texture(name, Size, Size);
        TexturePainter.Fill(t, Color.clear);
        TexturePainter.FillCircle(t, Centre.X, Centre.Y, 62, ink.WithAlpha(0.16f));
        TexturePainter.Ring(t, Centre.X, Centre.Y, 60, 7, ink);
        TexturePainter.Ring(t, Centre.X, Centre.Y, 48, 2.5f, ink.WithAlpha(0.8f));
        // Little ink specks so it reads as stamped, not printed.
        for (int i = 0; i < 9; i++)
        {
            float a = i * 0.7f, r = 66 + (i % 3) * 4;
            TexturePainter.FillCircle(t, Centre.X + MathF.Cos(a) * r, Centre.Y + MathF.Sin(a) * r, 1.5f + (i % 2), ink.WithAlpha(0.7f));
        }
        t.DrawText(label, Centre, 60, ink, true);
        return t;
    }

    public static Texture APlus() => Build("APlusGrading", "A+", Art.Hex("#1E9E4A"));
    public static Texture F() => Build("FGrading", "F", Art.Hex("#E0262E"));
}
