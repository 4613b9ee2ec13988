using System.Numerics;
using Slatebrook.Engine;
using Slatebrook.Game.Activities;

namespace Slatebrook.Game.Content;

/// <summary>
/// The volcano class's data: the goals, the two fluids, the three model volcanoes (each in two halves, the front one
/// named "section_02"), the fluid column, the tubes and the drops.
/// </summary>
public static class VolcanoContent
{
    static Vector3 V(float x, float y, float z) => new(x, y, z);
    static Color H(string s) => Art.Hex(s);

    public static readonly Color LeftColor = Art.Hex("#E8413C");
    public static readonly Color RightColor = Art.Hex("#2F7DE1");
    public const string LEFT_NAME = "red", RIGHT_NAME = "blue";

    /// <summary>Full height of the column, in the volcano's units (a layer grows 0.5 a second: 4 s for the whole).</summary>
    public const float FILL_HEIGHT = 2f;
    /// <summary>World size of one volcano unit.</summary>
    public const float MODEL_SCALE = 0.2f;
    public const float COLUMN_RADIUS = 0.34f;
    /// <summary>Height of the column's bottom and of the crater's rim, in volcano units.</summary>
    public const float COLUMN_BOTTOM = 0.12f, CRATER_TOP = 2.3f, CRATER_RADIUS = 0.46f;

    /// <summary>
    /// The goals: a class uses the first three. One layer, two layers starting right, three layers starting left;
    /// the rest are spare.
    /// </summary>
    public static VolcanoAssignmentLevelProgressionSO Goals() => new()
    {
        possibleGoals = new[]
        {
            Goal(TubeOrdering.LEFT, 1f),
            Goal(TubeOrdering.RIGHT, 0.6f, 0.4f),
            Goal(TubeOrdering.LEFT, 0.3f, 0.4f, 0.3f),
            Goal(TubeOrdering.RIGHT, 0.5f, 0.2f, 0.3f),
            Goal(TubeOrdering.LEFT, 0.25f, 0.75f),
        },
    };

    static VolcanoAssignmentGoal Goal(TubeOrdering start, params float[] shares) => new()
    {
        leftTubeFluid = new VolcanoAssignmentFluid { boardColor = LeftColor, fluidMaterials = new[] { LeftFluid } },
        rightTubeFluid = new VolcanoAssignmentFluid { boardColor = RightColor, fluidMaterials = new[] { RightFluid } },
        startingTube = start,
        layerDistribution = shares,
    };

    static Material leftFluid, rightFluid, leftDrop, rightDrop, glass;
    static Mesh column, drop, tube, tubeFluid;

    static VolcanoContent() => World.Resetting += () => { leftFluid = rightFluid = leftDrop = rightDrop = glass = null; };

    public static Material LeftFluid => leftFluid ??= Art.Lit("Left Fluid", LeftColor);
    public static Material RightFluid => rightFluid ??= Art.Lit("Right Fluid", RightColor);
    // Drops have their own plain materials so the renderer can merge every drop of a colour into one draw.
    public static Material LeftDrop => leftDrop ??= Art.Lit("Left Drop", Art.Shade(LeftColor, 1.08f));
    public static Material RightDrop => rightDrop ??= Art.Lit("Right Drop", Art.Shade(RightColor, 1.08f));
    public static Material Glass => glass ??= new Material("Tube Glass", new Color(0.85f, 0.95f, 1f, 0.45f)) { transparent = true };

    /// <summary>A column of unit height with its pivot at the bottom.</summary>
    public static Mesh Column => column ??= Art.Compose("Fluid Column", b => b.Add(MeshFactory.Cylinder(0.5f, 1f, 14), Art.TRS(V(0, 0.5f, 0), Vector3.One), Color.white));
    public static Mesh Drop => drop ??= MeshFactory.Sphere(0.5f, 6, 4);

    /// <summary>A test tube along +Y, mouth at the top (y = 1), rounded bottom at y = 0.</summary>
    public static Mesh Tube => tube ??= Art.Compose("Test Tube", b =>
    {
        b.Add(MeshFactory.Cylinder(0.5f, 1f, 12), Art.TRS(V(0, 0.55f, 0), V(1, 0.9f, 1)), Color.white);
        b.Add(MeshFactory.Sphere(0.5f, 12, 6), Art.TRS(V(0, 0.1f, 0), V(1, 0.5f, 1)), Color.white);
    });

    public static Mesh TubeFluid => tubeFluid ??= Art.Compose("Tube Fluid", b =>
    {
        b.Add(MeshFactory.Cylinder(0.5f, 1f, 10), Art.TRS(V(0, 0.4f, 0), V(0.84f, 0.6f, 0.84f)), Color.white);
        b.Add(MeshFactory.Sphere(0.5f, 10, 5), Art.TRS(V(0, 0.1f, 0), V(0.84f, 0.42f, 0.84f)), Color.white);
    });

    /// <summary>The three model volcanoes: (name, back half, front half).</summary>
    public static readonly (string name, Mesh back, Mesh front)[] Models = BuildModels();

    static (string, Mesh, Mesh)[] BuildModels()
    {
        var list = new List<(string, Mesh, Mesh)>();
        // Classic: brown slopes with a lava-orange rim.
        list.Add(Halves("Classic", (y0, y1, r0, r1) => H(y1 < 1.2f ? "#8C5A3C" : "#7A4B30"), H("#7A5238"), H("#FF8A3D"),
            new[] { 0f, 1.15f, 2.3f }, new[] { 1.25f, 0.85f, CRATER_RADIUS }));
        // Grassy: green foot, rocky top.
        list.Add(Halves("Grassy", (y0, y1, r0, r1) => H(y1 < 0.9f ? "#5DBB63" : y1 < 1.7f ? "#8D6E63" : "#6D4C41"), H("#6D4C41"), H("#E65100"),
            new[] { 0f, 0.8f, 1.6f, 2.3f }, new[] { 1.35f, 1.0f, 0.7f, CRATER_RADIUS }));
        // Snowy: grey stone with a snow cap.
        list.Add(Halves("Snowy", (y0, y1, r0, r1) => H(y1 > 1.9f ? "#F4F7FB" : y1 > 1.0f ? "#9AA0A6" : "#7B8087"), H("#6B7077"), H("#F4F7FB"),
            new[] { 0f, 1.0f, 1.9f, 2.3f }, new[] { 1.2f, 0.9f, 0.6f, CRATER_RADIUS }));
        return list.ToArray();
    }

    // Angles: the front half faces +Z (towards the teacher), from 0° to 180°.
    static (string, Mesh, Mesh) Halves(string name, Func<float, float, float, float, Color> band, Color inside, Color rim, float[] ys, float[] rs)
    {
        Mesh Half(float a0, float a1, string part)
        {
            var f = new FacetBuilder();
            for (int i = 0; i + 1 < ys.Length; i++)
                f.Shell(ys[i], rs[i], ys[i + 1], rs[i + 1], a0, a1, 9, band(ys[i], ys[i + 1], rs[i], rs[i + 1]), inside, 0.14f, i + 2 == ys.Length ? rim : null);
            // Cut faces where the halves meet, so an opened volcano shows its wall.
            for (int i = 0; i + 1 < ys.Length; i++)
            {
                f.ShellCut(ys[i], rs[i], ys[i + 1], rs[i + 1], a0, a0 == 0 ? -Vector3.UnitZ : Vector3.UnitZ, inside, 0.14f);
                f.ShellCut(ys[i], rs[i], ys[i + 1], rs[i + 1], a1, a1 == 180 ? -Vector3.UnitZ : Vector3.UnitZ, inside, 0.14f);
            }
            return f.ToMesh(name + " " + part);
        }
        return (name, Half(180, 360, "back"), Half(0, 180, "front"));
    }
}
