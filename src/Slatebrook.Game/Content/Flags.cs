/*
 * Turns a country code into a 120 by 80 picture by running a small drawing language over a
 * texture. Texture settles which code to use, then looks in the cache under a lock and calls Paint
 * on a miss. Paint fills a white ground and hands the recipe to a Painter, whose Run splits it
 * into steps and whose Step turns each one into polygons in pixel units. Poly does the filling for
 * every shape, so edge smoothing and clipping to the box live there alone. Steps paint over one
 * another, so their order in a recipe is part of the design.
 */
using System.Globalization;
using System.Numerics;
using Slatebrook.Engine;
using Slatebrook.Protocol;

namespace Slatebrook.Game.Content;

/// <summary>
/// Flag pictures for every country of <see cref="Countries.All"/>, painted from a short recipe per code and cached.
/// A texture is named by its country code. A code without a flag gets the first flag.
/// </summary>
public static class Flags
{
    /// <summary>
    /// Recipes hold fractions, so these two numbers set the scale of every flag. As the sides
    /// differ, 0.1 means 12 pixels across but 8 pixels down.
    /// </summary>
    public const int Width = 120, Height = 80;

    /// <summary>
    /// Keys are compared ordinally, as in Recipes, so "us" does not find "US". Entries are added by
    /// Texture and stay, so later callers share the same texture object and a change made to it
    /// shows everywhere.
    /// </summary>
    static readonly Dictionary<string, Texture> cache = new(StringComparer.Ordinal);
    /// <summary>
    /// Stays null until Codes is first read. Recipes is declared further down and static fields are
    /// set in textual order, so an initialiser here would run while Recipes is still null.
    /// </summary>
    static string[] codes;

    /// <summary>The codes that have a flag, in the order of the country list.</summary>
    public static IReadOnlyList<string> Codes => codes ??= Countries.All.Select(c => c.Code).Where(Recipes.ContainsKey).ToArray();

    /// <summary>
    /// The null test comes first because a dictionary lookup throws on a null key.
    /// </summary>
    public static bool Has(string code) => code != null && Recipes.ContainsKey(code);

    /// <summary>The flag of <paramref name="code"/>; the first flag for an unknown or missing code.</summary>
    public static Texture Texture(string code)
    {
        // After this line the code is sure to be a key of Recipes, so the lookup below cannot
        // miss. The fallback is the first country in the list's own order that has a recipe, not
        // the first recipe written here, and it is cached under its own code.
        if (!Has(code)) code = Codes[0];
        // The lock is held while painting too, so two callers asking for the same new flag get one
        // texture; the second waits and then finds it cached.
        lock (cache)
        {
            // The entry is stored only after Paint returns. A recipe that throws leaves nothing
            // behind, and the next request tries again.
            if (!cache.TryGetValue(code, out var t)) cache[code] = t = Paint(code, Recipes[code]);
            return t;
        }
    }

    // One recipe per code: drawing steps separated by ';'. Positions and widths are fractions of the flag's
    // width (x) and height (y); radii and line widths are fractions of its height.
    //   h|v c1 c2 ..          equal horizontal / vertical bands
    //   hw|vw n1 c1 n2 c2 ..  weighted bands
    //   rect x y w h c        box
    //   disc x y r c          filled circle
    //   ring x y r t c        circle outline
    //   star x y r c [n] [deg] n-pointed star, one point up unless turned
    //   line x1 y1 x2 y2 t c  straight band
    //   cross x t c           Nordic cross: upright at x, bar through the middle, t thick
    //   plus x y len t c      centred cross
    //   tri x c               hoist triangle reaching x at mid-height
    //   poly c x1 y1 x2 y2 .. polygon
    //   leaf x y s c          maple leaf of half-size s
    //   union x y w h         the union flag fitted to a box
    //   trigram x y c         three bars facing the flag's centre
    //   stars x y dx dy cols rows r c   staggered grid of small stars
    static readonly Dictionary<string, string> Recipes = new(StringComparer.Ordinal)
    {
        ["US"] = "h #B22234 #FFFFFF #B22234 #FFFFFF #B22234 #FFFFFF #B22234 #FFFFFF #B22234 #FFFFFF #B22234 #FFFFFF #B22234;"
               + "rect 0 0 0.4 0.5385 #3C3B6E; stars 0.033 0.055 0.066 0.054 6 9 0.022 #FFFFFF",
        ["GB"] = "union 0 0 1 1",
        ["FR"] = "v #0055A4 #FFFFFF #EF4135",
        ["DE"] = "h #000000 #DD0000 #FFCE00",
        ["IT"] = "v #009246 #FFFFFF #CE2B37",
        ["ES"] = "hw 1 #AA151B 2 #F1BF00 1 #AA151B; rect 0.22 0.36 0.1 0.26 #AA151B; rect 0.235 0.38 0.07 0.1 #F1BF00; disc 0.27 0.62 0.055 #AA151B",
        ["PT"] = "vw 2 #006600 3 #FF0000; ring 0.4 0.5 0.2 0.05 #FFE900; disc 0.4 0.5 0.12 #FFFFFF; rect 0.37 0.41 0.06 0.16 #FF0000",
        ["NL"] = "h #AE1C28 #FFFFFF #21468B",
        ["BE"] = "v #000000 #FDDA24 #EF3340",
        ["IE"] = "v #169B62 #FFFFFF #FF883E",
        ["AT"] = "h #ED2939 #FFFFFF #ED2939",
        ["CH"] = "h #DA291C; plus 0.5 0.5 0.62 0.2 #FFFFFF",
        ["SE"] = "h #006AA7; cross 0.36 0.2 #FECC00",
        ["NO"] = "h #BA0C2F; cross 0.36 0.26 #FFFFFF; cross 0.36 0.13 #00205B",
        ["DK"] = "h #C8102E; cross 0.36 0.15 #FFFFFF",
        ["FI"] = "h #FFFFFF; cross 0.36 0.27 #002F6C",
        ["IS"] = "h #02529C; cross 0.36 0.24 #FFFFFF; cross 0.36 0.12 #DC1E35",
        ["PL"] = "h #FFFFFF #DC143C",
        ["CZ"] = "h #FFFFFF #D7141A; tri 0.5 #11457E",
        ["HU"] = "h #CE2939 #FFFFFF #477050",
        ["RO"] = "v #002B7F #FCD116 #CE1126",
        ["GR"] = "h #0D5EAF #FFFFFF #0D5EAF #FFFFFF #0D5EAF #FFFFFF #0D5EAF #FFFFFF #0D5EAF;"
               + "rect 0 0 0.37 0.5556 #0D5EAF; rect 0.148 0 0.074 0.5556 #FFFFFF; rect 0 0.2222 0.37 0.1111 #FFFFFF",
        ["UA"] = "h #0057B7 #FFD700",
        ["EE"] = "h #0072CE #000000 #FFFFFF",
        ["LT"] = "h #FDB913 #006A44 #C1272D",
        ["LV"] = "hw 2 #9E3039 1 #FFFFFF 2 #9E3039",
        ["RU"] = "h #FFFFFF #0039A6 #D52B1E",
        ["TR"] = "h #E30A17; disc 0.37 0.5 0.25 #FFFFFF; disc 0.405 0.5 0.2 #E30A17; star 0.535 0.5 0.125 #FFFFFF 5 -18",
        ["JP"] = "h #FFFFFF; disc 0.5 0.5 0.3 #BC002D",
        ["KR"] = "h #FFFFFF; disc 0.5 0.5 0.25 #003478; half 0.5 0.5 0.25 #CD2E3A; disc 0.4167 0.5 0.125 #CD2E3A; disc 0.5833 0.5 0.125 #003478;"
               + "trigram 0.22 0.2 #000000; trigram 0.78 0.2 #000000; trigram 0.22 0.8 #000000; trigram 0.78 0.8 #000000",
        ["CN"] = "h #EE1C25; star 0.167 0.25 0.15 #FFFF00; star 0.333 0.1 0.05 #FFFF00 5 20; star 0.4 0.2 0.05 #FFFF00 5 45;"
               + "star 0.4 0.35 0.05 #FFFF00; star 0.333 0.45 0.05 #FFFF00 5 20",
        ["VN"] = "h #DA251D; star 0.5 0.52 0.3 #FFFF00",
        ["TH"] = "hw 1 #A51931 1 #F4F5F8 2 #2D2A4A 1 #F4F5F8 1 #A51931",
        ["ID"] = "h #FF0000 #FFFFFF",
        ["IN"] = "h #FF9933 #FFFFFF #138808; ring 0.5 0.5 0.125 0.025 #000080; disc 0.5 0.5 0.03 #000080;"
               + "line 0.45 0.5 0.55 0.5 0.012 #000080; line 0.5 0.375 0.5 0.625 0.012 #000080",
        ["BD"] = "h #006A4E; disc 0.45 0.5 0.3 #F42A41",
        ["CA"] = "vw 1 #D52B1E 2 #FFFFFF 1 #D52B1E; leaf 0.5 0.48 0.36 #D52B1E",
        ["MX"] = "v #006847 #FFFFFF #CE1126; ring 0.5 0.52 0.14 0.03 #4E8542; disc 0.5 0.48 0.1 #8C5A2B; disc 0.5 0.44 0.04 #C8A24A",
        ["BR"] = "h #009C3B; poly #FFDF00 0.5 0.08 0.92 0.5 0.5 0.92 0.08 0.5; disc 0.5 0.5 0.25 #002776;"
               + "line 0.37 0.43 0.63 0.55 0.05 #FFFFFF; disc 0.45 0.6 0.015 #FFFFFF; disc 0.55 0.66 0.015 #FFFFFF; disc 0.5 0.7 0.015 #FFFFFF",
        ["AR"] = "h #74ACDF #FFFFFF #74ACDF; disc 0.5 0.5 0.1 #F6B40E; ring 0.5 0.5 0.13 0.03 #F6B40E",
        ["CL"] = "h #FFFFFF #D52B1E; rect 0 0 0.3333 0.5 #0039A6; star 0.1667 0.25 0.12 #FFFFFF",
        ["CO"] = "hw 2 #FCD116 1 #003893 1 #CE1126",
        ["PE"] = "v #D91023 #FFFFFF #D91023",
        ["NG"] = "v #008751 #FFFFFF #008751",
        ["GH"] = "h #CE1126 #FCD116 #006B3F; star 0.5 0.52 0.16 #000000",
        ["EG"] = "h #CE1126 #FFFFFF #000000; poly #C09300 0.46 0.4 0.54 0.4 0.54 0.55 0.5 0.62 0.46 0.55; disc 0.5 0.38 0.035 #C09300",
        ["ZA"] = "hw 1 #E03C31 1 #001489; line 0 0 0.42 0.5 0.34 #FFFFFF; line 0 1 0.42 0.5 0.34 #FFFFFF; rect 0.4 0.3333 0.6 0.3334 #FFFFFF;"
               + "line 0 0 0.42 0.5 0.2 #007749; line 0 1 0.42 0.5 0.2 #007749; rect 0.4 0.4 0.6 0.2 #007749; disc 0.42 0.5 0.1 #007749;"
               + "poly #FFB81C 0 0.12 0.34 0.5 0 0.88; poly #000000 0 0.2 0.26 0.5 0 0.8",
        ["AU"] = "h #012169; union 0 0 0.5 0.5; star 0.25 0.75 0.14 #FFFFFF 7; star 0.75 0.84 0.07 #FFFFFF 7; star 0.75 0.17 0.07 #FFFFFF 7;"
               + "star 0.625 0.45 0.07 #FFFFFF 7; star 0.875 0.4 0.07 #FFFFFF 7; star 0.8 0.56 0.04 #FFFFFF",
        ["NZ"] = "h #012169; union 0 0 0.5 0.5; star 0.75 0.8 0.09 #FFFFFF; star 0.75 0.8 0.06 #C8102E; star 0.75 0.2 0.08 #FFFFFF; star 0.75 0.2 0.055 #C8102E;"
               + "star 0.64 0.44 0.08 #FFFFFF; star 0.64 0.44 0.055 #C8102E; star 0.86 0.38 0.07 #FFFFFF; star 0.86 0.38 0.045 #C8102E",
    };

    /// <summary>
    /// Drawn back to front: blue ground, white then red diagonals, white then red upright cross.
    /// The white cross is 0.333 of the height and the red 0.2, which leaves a white border of about
    /// 0.067 on either side of the red. Fractions refer to the box given by the "union" step, so
    /// the same text serves a whole flag and a canton.
    /// </summary>
    const string Union = "rect 0 0 1 1 #012169; diag 0.2 #FFFFFF; diag 0.067 #C8102E; plus2 0.333 #FFFFFF; plus2 0.2 #C8102E";

    /// <summary>
    /// The recipe is run against a box covering the whole texture; a nested box arises only in the
    /// "union" step.
    /// </summary>
    static Texture Paint(string code, string recipe)
    {
        var tex = new Texture(code, Width, Height);
        TexturePainter.Fill(tex, Color.white);
        new Painter(tex, new Box(0, 0, Width, Height)).Run(recipe);
        return tex;
    }

    /// <summary>
    /// An area in texture pixels, not fractions. Painter measures its fractions against it and Poly
    /// clips to it.
    /// </summary>
    readonly record struct Box(float X, float Y, float W, float H);

    /// <summary>
    /// Draws steps into one box of one texture. It keeps no state between steps besides the pixels,
    /// so a second Painter can draw into the same texture halfway through a recipe.
    /// </summary>
    sealed class Painter
    {
        readonly Texture tex;
        readonly Box box;
        public Painter(Texture tex, Box box) { this.tex = tex; this.box = box; }

        /// <summary>
        /// X and Y give positions and include the box's offset; a width or height must be
        /// multiplied by box.W or box.H instead. In a canton of 60 by 40 at the corner, 0.5 across
        /// is pixel 30, not 60.
        /// </summary>
        float X(float f) => box.X + f * box.W;
        float Y(float f) => box.Y + f * box.H;
        /// <summary>
        /// Lengths that must look the same in both directions are scaled by height alone, so a disc
        /// stays round on a flag wider than it is tall: radius 0.3 is 24 pixels both ways.
        /// </summary>
        float R(float f) => f * box.H;
        Vector2 P(float x, float y) => new(X(x), Y(y));

        public void Run(string recipe)
        {
            // Empty pieces are dropped, so a recipe may end a line with ';' before the next string
            // is joined on, and each step that remains has at least an operation name.
            foreach (var step in recipe.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                var a = step.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                Step(a[0], a);
            }
        }

        /// <summary>
        /// The invariant culture keeps "0.5" readable on a machine whose decimal sign is a comma.
        /// </summary>
        static float F(string s) => float.Parse(s, CultureInfo.InvariantCulture);
        static Color C(string s) => Color.FromHex(s);

        /// <summary>
        /// The operation is also a[0], so arguments count from 1. A missing required argument
        /// throws an index error rather than drawing something partial.
        /// </summary>
        void Step(string op, string[] a)
        {
            switch (op)
            {
                case "h": case "v":
                    // Each colour gets weight 1, so a single colour, as in "h #DA291C", fills the
                    // box and serves as a plain ground.
                    Bands(op == "h", a.Skip(1).Select(s => (1f, C(s))).ToArray()); break;
                case "hw": case "vw":
                    var bands = new List<(float, Color)>();
                    // Reads pairs of weight and colour; a last item without a partner is ignored.
                    for (int i = 1; i + 1 < a.Length; i += 2) bands.Add((F(a[i]), C(a[i + 1])));
                    Bands(op == "hw", bands.ToArray()); break;
                case "rect":
                    Rect(X(F(a[1])), Y(F(a[2])), F(a[3]) * box.W, F(a[4]) * box.H, C(a[5])); break;
                case "disc":
                    Poly(C(a[4]), Circle(P(F(a[1]), F(a[2])), R(F(a[3])), 0, 360)); break;
                case "half":
                    // With y growing downward, the angles 180 to 360 trace the upper half, and the
                    // fill closes the arc along its diameter.
                    Poly(C(a[4]), Circle(P(F(a[1]), F(a[2])), R(F(a[3])), 180, 360)); break;
                case "ring":
                    Ring(P(F(a[1]), F(a[2])), R(F(a[3])), R(F(a[4])), C(a[5])); break;
                case "star":
                    // Point count and turn are optional but positional: to turn a star, its count
                    // must be written as well, as in "#FFFF00 5 20".
                    Poly(C(a[4]), Star(P(F(a[1]), F(a[2])), R(F(a[3])), a.Length > 5 ? int.Parse(a[5], CultureInfo.InvariantCulture) : 5,
                        a.Length > 6 ? F(a[6]) : 0)); break;
                case "line":
                    Line(P(F(a[1]), F(a[2])), P(F(a[3]), F(a[4])), R(F(a[5])), C(a[6])); break;
                case "cross":
                {
                    // Thickness comes from the height for both bars, so they are equally wide. For
                    // "cross 0.36 0.2" the upright is 16 pixels wide around x = 43.2 and the bar
                    // runs from y = 32 to 48.
                    float t = R(F(a[2]));
                    Rect(X(F(a[1])) - t / 2, box.Y, t, box.H, C(a[3]));
                    Rect(box.X, Y(0.5f) - t / 2, box.W, t, C(a[3]));
                    break;
                }
                case "plus":
                {
                    float len = R(F(a[3])), t = R(F(a[4]));
                    var c = P(F(a[1]), F(a[2]));
                    Rect(c.X - t / 2, c.Y - len / 2, t, len, C(a[5]));
                    Rect(c.X - len / 2, c.Y - t / 2, len, t, C(a[5]));
                    break;
                }
                case "plus2": // full-width cross, for the union flag
                {
                    float t = R(F(a[1]));
                    Rect(X(0.5f) - t / 2, box.Y, t, box.H, C(a[2]));
                    Rect(box.X, Y(0.5f) - t / 2, box.W, t, C(a[2]));
                    break;
                }
                case "diag":
                {
                    // The lines end in square cuts at the box's corners, so their edges stick out
                    // past it; the clipping in Poly trims them.
                    float t = R(F(a[1]));
                    Line(P(0, 0), P(1, 1), t, C(a[2]));
                    Line(P(0, 1), P(1, 0), t, C(a[2]));
                    break;
                }
                case "tri":
                    Poly(C(a[2]), new[] { P(0, 0), P(F(a[1]), 0.5f), P(0, 1) }); break;
                case "poly":
                {
                    var pts = new List<Vector2>();
                    // Index 1 holds the colour, so the points start at 2, two numbers each.
                    for (int i = 2; i + 1 < a.Length; i += 2) pts.Add(P(F(a[i]), F(a[i + 1])));
                    Poly(C(a[1]), pts.ToArray());
                    break;
                }
                case "leaf":
                {
                    var c = P(F(a[1]), F(a[2]));
                    float s = R(F(a[3]));
                    // Both axes use the same scale, which keeps the leaf's proportions. For "leaf
                    // 0.5 0.48 0.36" one unit is 28.8 pixels, so the tip at -0.95 lands near y =
                    // 11.
                    Poly(C(a[4]), Leaf.Select(p => c + p * s).ToArray());
                    break;
                }
                case "union":
                {
                    var sub = new Box(X(F(a[1])), Y(F(a[2])), F(a[3]) * box.W, F(a[4]) * box.H);
                    // The inner Painter takes the canton as its whole box, so the union's
                    // full-size steps shrink to fit and cannot spill onto the field.
                    new Painter(tex, sub).Run(Union);
                    break;
                }
                case "trigram":
                {
                    var c = P(F(a[1]), F(a[2]));
                    // Points from the flag's centre to the trigram, and the bars lie across it.
                    // The trigram must sit off the centre, as a zero vector has no direction to
                    // normalise.
                    var dir = Vector2.Normalize(c - P(0.5f, 0.5f));
                    var side = new Vector2(-dir.Y, dir.X);
                    float len = R(0.2f), t = R(0.04f);
                    for (int i = -1; i <= 1; i++)
                    {
                        // The three bars are centred 5.2 pixels apart on a full flag and are 3.2
                        // thick, leaving gaps of 2 pixels.
                        var m = c + dir * (i * R(0.065f));
                        Line(m - side * len / 2, m + side * len / 2, t, C(a[3]));
                    }
                    break;
                }
                case "stars":
                {
                    float x0 = F(a[1]), y0 = F(a[2]), dx = F(a[3]), dy = F(a[4]), r = R(F(a[7]));
                    int cols = int.Parse(a[5], CultureInfo.InvariantCulture), rows = int.Parse(a[6], CultureInfo.InvariantCulture);
                    for (int row = 0; row < rows; row++)
                    {
                        // Odd rows hold one star fewer and start half a step further in, so they
                        // fall between the stars above. With 6 columns and 9 rows that gives 5
                        // rows of 6 and 4 of 5, 50 stars in all.
                        bool odd = (row & 1) == 1;
                        for (int col = 0; col < (odd ? cols - 1 : cols); col++)
                            Poly(C(a[8]), Star(P(x0 + (col + (odd ? 0.5f : 0)) * dx, y0 + row * dy), r, 5, 0));
                    }
                    break;
                }
                // A misspelt operation stops the painting with an exception instead of leaving a
                // flag that lacks a part.
                default: throw new FormatException("flag step " + op);
            }
        }

        void Bands(bool horizontal, (float weight, Color color)[] bands)
        {
            // Weights are relative to their sum. Weights 2, 1, 1 on a height of 80 give bands of
            // 40, 20 and 20 pixels, each starting where the one before ends.
            float total = bands.Sum(b => b.weight), at = 0;
            foreach (var (w, c) in bands)
            {
                float f0 = at / total, f1 = (at + w) / total;
                if (horizontal) Rect(box.X, Y(f0), box.W, Y(f1) - Y(f0), c);
                else Rect(X(f0), box.Y, X(f1) - X(f0), box.H, c);
                at += w;
            }
        }

        void Rect(float x, float y, float w, float h, Color c) =>
            Poly(c, new[] { new Vector2(x, y), new Vector2(x + w, y), new Vector2(x + w, y + h), new Vector2(x, y + h) });

        void Line(Vector2 a, Vector2 b, float t, Color c)
        {
            var d = b - a;
            // Two ends that coincide give no direction, and normalising a zero vector would put
            // NaN into the corners.
            if (d.LengthSquared() < 1e-6f) return;
            var n = Vector2.Normalize(new Vector2(-d.Y, d.X)) * (t / 2);
            Poly(c, new[] { a + n, b + n, b - n, a - n });
        }

        void Ring(Vector2 c, float r, float t, Color col)
        {
            // Outer circle forward, inner circle backward: the even-odd fill leaves the hole.
            var outer = Circle(c, r + t / 2, 0, 360);
            // A stroke wider than twice the radius would make the inner radius negative; held at
            // 0, the ring becomes a full disc. Normally radius 16 with stroke 4 runs from 14 to
            // 18. Both circles start and end at angle 0, so the two edges joining them coincide
            // and cancel out in the fill.
            var inner = Circle(c, Math.Max(0, r - t / 2), 0, 360).Reverse();
            Poly(col, outer.Concat(inner).ToArray());
        }

        static Vector2[] Circle(Vector2 c, float r, float from, float to)
        {
            const int n = 64;
            // One point more than there are segments, so an arc includes both its ends. On a full
            // circle the last point falls on the first, which does not disturb the fill.
            var pts = new Vector2[n + 1];
            for (int i = 0; i <= n; i++)
            {
                float a = (from + (to - from) * i / n) * MathF.PI / 180f;
                pts[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
            }
            return pts;
        }

        static Vector2[] Star(Vector2 c, float r, int points, float turnDeg)
        {
            var pts = new Vector2[points * 2];
            float inner = points == 5 ? 0.382f : 0.45f;
            for (int i = 0; i < pts.Length; i++)
            {
                // Outer and inner corners alternate every 180 / points degrees, 36 for five
                // points. Starting at -90 puts the first outer corner straight up, since y grows
                // downward.
                float a = (-90f + turnDeg + i * 180f / points) * MathF.PI / 180f;
                float rr = (i & 1) == 0 ? r : r * inner;
                pts[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rr;
            }
            return pts;
        }

        // Even-odd fill with 4x4 samples per pixel for smooth edges.
        void Poly(Color c, Vector2[] pts)
        {
            // Fewer than three points enclose nothing, and Min and Max below would throw on an
            // empty array.
            if (pts.Length < 3) return;
            float minX = pts.Min(p => p.X), maxX = pts.Max(p => p.X), minY = pts.Min(p => p.Y), maxY = pts.Max(p => p.Y);
            // The shape's bounds are cut to the texture, so Blend receives only pixels that exist;
            // a shape wholly outside leaves the loops empty.
            int x0 = Math.Max(0, (int)MathF.Floor(minX)), x1 = Math.Min(tex.width - 1, (int)MathF.Ceiling(maxX));
            int y0 = Math.Max(0, (int)MathF.Floor(minY)), y1 = Math.Min(tex.height - 1, (int)MathF.Ceiling(maxY));
            // Steps stay inside their box (the union flag in a canton).
            int bx0 = (int)MathF.Floor(box.X), by0 = (int)MathF.Floor(box.Y);
            float bx1 = box.X + box.W, by1 = box.Y + box.H;
            for (int y = Math.Max(y0, by0); y <= y1; y++)
                for (int x = Math.Max(x0, bx0); x <= x1; x++)
                {
                    int hits = 0;
                    for (int sy = 0; sy < 4; sy++)
                        for (int sx = 0; sx < 4; sx++)
                        {
                            float px = x + (sx + 0.5f) / 4, py = y + (sy + 0.5f) / 4;
                            // Tested per sample, not per pixel, so a box edge that falls inside a
                            // pixel is smoothed like any other. This also cuts off the right and
                            // bottom, which the loop limits leave open.
                            if (px < box.X || py < box.Y || px > bx1 || py > by1) continue;
                            if (Inside(pts, px, py)) hits++;
                        }
                    // Coverage is the share of 16 samples inside the shape: 8 hits blend the
                    // colour in at half strength over what earlier steps painted.
                    if (hits > 0) TexturePainter.Blend(tex, x, y, c, hits / 16f);
                }
            tex.MarkChanged();
        }

        static bool Inside(Vector2[] pts, float x, float y)
        {
            bool inside = false;
            for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
            {
                var a = pts[i]; var b = pts[j];
                // Counts the edges crossed by a ray going right from the sample; an odd count
                // means inside. Using '>' on both ends counts a corner at the sample's height once
                // and skips level edges, so the division never meets zero. In a square from 0 to
                // 10, the sample (5, 5) crosses only the right side and is inside, while (12, 5)
                // crosses none.
                if ((a.Y > y) != (b.Y > y) && x < (b.X - a.X) * (y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
            }
            return inside;
        }
    }

    // A maple leaf in a unit box around its centre, y down.
    static readonly Vector2[] Leaf =
    {
        new(0, -0.95f), new(0.17f, -0.62f), new(0.36f, -0.72f), new(0.29f, -0.28f), new(0.52f, -0.52f), new(0.58f, -0.38f),
        new(0.88f, -0.45f), new(0.77f, -0.14f), new(0.92f, -0.06f), new(0.5f, 0.26f), new(0.56f, 0.42f), new(0.06f, 0.36f),
        new(0.06f, 0.82f), new(-0.06f, 0.82f), new(-0.06f, 0.36f), new(-0.56f, 0.42f), new(-0.5f, 0.26f), new(-0.92f, -0.06f),
        new(-0.77f, -0.14f), new(-0.88f, -0.45f), new(-0.58f, -0.38f), new(-0.52f, -0.52f), new(-0.29f, -0.28f), new(-0.36f, -0.72f),
        new(-0.17f, -0.62f),
    };
}
