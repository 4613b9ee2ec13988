using System.Numerics;
using Slatebrook.Engine;

namespace Slatebrook.Game.Content;

/// <summary>
/// The home-economics eggs, each on its plate. A good egg is plainly whole and clean; a bad one is plainly
/// cracked, burnt or raw, so the picture alone decides.
/// </summary>
public static class EggContent
{
    static Vector3 V(float x, float y, float z) => new(x, y, z);
    static Color H(string s) => Art.Hex(s);

    /// <summary>The models of the cycle, in order, with whether each deserves to pass.</summary>
    public static readonly (string name, bool pass, Action<MeshBuilder> build)[] Models =
    {
        ("Clean Egg", true, b => { Plate(b, "#7FB7E6"); Egg(b, H("#FFF6E4")); Shine(b); }),
        ("Cracked Egg", false, b => { Plate(b, "#F2C6DE"); Egg(b, H("#FFF6E4")); Crack(b); }),
        ("Brown Egg", true, b => { Plate(b, "#A8D5A2"); Egg(b, H("#D9A066")); Shine(b); }),
        ("Burnt Egg", false, b => { Plate(b, "#F6D98B"); Egg(b, H("#3B2A22")); Scorch(b); }),
        ("Raw Egg", false, b => { Plate(b, "#C9B8F0"); Raw(b); }),
    };

    public const float EGG_HEIGHT = 0.56f;

    static void Plate(MeshBuilder b, string rim)
    {
        b.Add(Art.Cylinder, Art.TRS(V(0, 0.02f, 0), V(0.78f, 0.04f, 0.78f)), H(rim));
        b.Add(Art.Cylinder, Art.TRS(V(0, 0.045f, 0), V(0.6f, 0.012f, 0.6f)), H("#FFFFFF"));
    }

    static void Egg(MeshBuilder b, Color shell)
    {
        // Details face +Z, the side a student shows the teacher. A wider bottom and a narrower, taller top make the egg shape.
        b.Add(Art.Sphere, Art.TRS(V(0, 0.22f, 0), V(0.36f, 0.34f, 0.36f)), shell);
        b.Add(Art.Sphere, Art.TRS(V(0, 0.33f, 0), V(0.3f, 0.42f, 0.3f)), shell);
    }

    static void Shine(MeshBuilder b)
    {
        b.Add(Art.LowSphere, Art.TRS(V(-0.08f, 0.38f, 0.11f), V(0.06f, 0.1f, 0.03f)), H("#FFFFFF"));
    }

    static void Crack(MeshBuilder b)
    {
        // A dark zig-zag round the middle, a gap and a yolk leaking onto the plate.
        var ink = H("#3A2A1E");
        for (int i = 0; i < 9; i++)
        {
            float a = -70 + i * 18, r = a * MathF.PI / 180f;
            float y = 0.31f + (i % 2 == 0 ? 0.035f : -0.035f);
            var p = V(MathF.Sin(r) * 0.175f, y, MathF.Cos(r) * 0.175f);
            b.Add(Art.Box, Art.TRS(p, V(0, -a, i % 2 == 0 ? 50 : -50), V(0.075f, 0.018f, 0.03f)), ink);
        }
        b.Add(Art.Sphere, Art.TRS(V(0.02f, 0.26f, 0.17f), V(0.07f, 0.16f, 0.05f)), H("#F4B400"));
        b.Add(Art.Sphere, Art.TRS(V(0.05f, 0.06f, 0.22f), V(0.2f, 0.03f, 0.14f)), H("#F4B400"));
    }

    static void Scorch(MeshBuilder b)
    {
        var char1 = H("#1C1410");
        b.Add(Art.LowSphere, Art.TRS(V(0.1f, 0.3f, 0.13f), V(0.12f, 0.1f, 0.05f)), char1);
        b.Add(Art.LowSphere, Art.TRS(V(-0.12f, 0.2f, 0.12f), V(0.1f, 0.08f, 0.05f)), char1);
        b.Add(Art.LowSphere, Art.TRS(V(0.0f, 0.08f, 0.2f), V(0.3f, 0.03f, 0.12f)), char1);
        // Smoke curling up off it.
        b.Add(Art.LowSphere, Art.TRS(V(0.04f, 0.62f, 0), V(0.14f, 0.12f, 0.14f)), H("#8E8E93"));
        b.Add(Art.LowSphere, Art.TRS(V(-0.05f, 0.76f, 0.02f), V(0.11f, 0.1f, 0.11f)), H("#A5A5AA"));
        b.Add(Art.LowSphere, Art.TRS(V(0.03f, 0.88f, 0), V(0.08f, 0.07f, 0.08f)), H("#BDBDC2"));
    }

    static void Raw(MeshBuilder b)
    {
        // Broken open: a runny white with its yolk on the plate and the two empty half shells.
        var white = H("#F7F3EA");
        b.Add(Art.Cylinder, Art.TRS(V(0, 0.06f, 0), V(0.5f, 0.025f, 0.42f)), white);
        b.Add(Art.Cylinder, Art.TRS(V(0.12f, 0.062f, 0.08f), V(0.3f, 0.025f, 0.3f)), white);
        b.Add(Art.Sphere, Art.TRS(V(0.02f, 0.085f, -0.02f), V(0.2f, 0.1f, 0.2f)), H("#F4B400"));
        var shell = H("#FFF6E4");
        b.Add(Art.Sphere, Art.TRS(V(-0.3f, 0.1f, 0.12f), V(30, 0, 60), V(0.2f, 0.11f, 0.2f)), shell);
        b.Add(Art.Sphere, Art.TRS(V(0.3f, 0.1f, -0.14f), V(-20, 0, -60), V(0.18f, 0.1f, 0.18f)), shell);
    }

    static SceneObject[] templates;
    static bool[] passes;

    static EggContent() => World.Resetting += () => templates = null;

    /// <summary>One inactive template per model.</summary>
    public static SceneObject[] Templates => templates ??= Models.Select(m => Template(m.name, m.build)).ToArray();

    // The egg's own light: from above, in front and a little left of the side it shows. A room's sun may fall on
    // its back, and a clean shell then reads grey; the player judges the egg by its colour, so it carries its shading.
    static readonly Vector3 KeyDir = Vector3.Normalize(new Vector3(-0.35f, 0.8f, 0.6f));
    public const float BAKED_AMBIENT = 0.74f, BAKED_KEY = 0.3f;

    static SceneObject Template(string name, Action<MeshBuilder> build)
    {
        var mesh = Art.Compose(name, build);
        BakeShading(mesh);
        var o = ContentTemplates.Mesh(name, mesh);
        o.GetComponent<MeshRenderer>().material.lit = false;
        return o;
    }

    static void BakeShading(Mesh m)
    {
        for (int i = 0; i < m.colors.Length; i++)
        {
            float f = BAKED_AMBIENT + BAKED_KEY * MathF.Max(Vector3.Dot(m.normals[i], KeyDir), 0);
            m.colors[i] = Art.Shade(m.colors[i], f);
        }
    }

    /// <summary>Whether each model deserves to pass, in the order of <see cref="Templates"/>.</summary>
    public static bool[] Passes => passes ??= Models.Select(m => m.pass).ToArray();
}
