using System.Numerics;
using Slatebrook.Engine;

namespace Slatebrook.Game.Content;

/// <summary>Shared helpers for the procedural low-poly art: colours, primitives, composed flat-shaded meshes.</summary>
public static class Art
{
    public static Color Hex(string s) => Color.FromHex(s);

    /// <summary>Darker (below 1) or lighter, keeping the colour opaque.</summary>
    public static Color Shade(Color c, float f) => new(Math.Min(1, c.r * f), Math.Min(1, c.g * f), Math.Min(1, c.b * f), 1);

    public static Material Lit(string name, Color c) => new(name, c);
    public static Material Lit(string name, string hex) => new(name, Hex(hex));
    public static Material Unlit(string name, Color c) => new(name, c) { lit = false };

    // Low-poly primitives at unit size; place and size them through a matrix.
    static Mesh sphere, lowSphere, cylinder, cone, capsule, box, torus, thinTorus;
    public static Mesh Sphere => sphere ??= MeshFactory.Sphere(0.5f, 12, 8);
    public static Mesh LowSphere => lowSphere ??= MeshFactory.Sphere(0.5f, 8, 6);
    public static Mesh Cylinder => cylinder ??= MeshFactory.Cylinder(0.5f, 1f, 12);
    public static Mesh Cone => cone ??= MeshFactory.Cone(0.5f, 1f, 10);
    public static Mesh Capsule => capsule ??= MeshFactory.Capsule(0.5f, 2f, 10, 3);
    public static Mesh Box => box ??= MeshFactory.Box(1f);
    /// <summary>Ring radius 0.5, tube 0.15, lying in XZ.</summary>
    public static Mesh Torus => torus ??= MeshFactory.Torus(0.5f, 0.15f, 16, 6);
    /// <summary>Ring radius 0.5, tube 0.06, lying in XZ.</summary>
    public static Mesh ThinTorus => thinTorus ??= MeshFactory.Torus(0.5f, 0.06f, 18, 5);

    static readonly Dictionary<(int, int), Mesh> spheres = new();

    /// <summary>
    /// Round pieces smaller than this radius on screen may lose segments: their facets are then a few pixels each, and
    /// the shading of a coarser one differs by no more than edge noise.
    /// </summary>
    public const float CoarseRadiusPixels = 2.5f;

    /// <summary>
    /// <paramref name="mesh"/>, or for a sphere placed by <paramref name="local"/> at <paramref name="pixelsPerUnit"/>, the
    /// sphere with the fewest segments and rings whose outline stays within half a pixel of the authored one.
    /// </summary>
    public static Mesh Rounder(Mesh mesh, Matrix4x4 local, float pixelsPerUnit)
    {
        int segments, rings;
        if (ReferenceEquals(mesh, Sphere)) (segments, rings) = (12, 8);
        else if (ReferenceEquals(mesh, LowSphere)) (segments, rings) = (8, 6);
        else return mesh;
        float axis = MathF.Max(new Vector3(local.M11, local.M12, local.M13).Length(), MathF.Max(new Vector3(local.M21, local.M22, local.M23).Length(), new Vector3(local.M31, local.M32, local.M33).Length()));
        float radius = 0.5f * axis * pixelsPerUnit;
        if (!(radius <= CoarseRadiusPixels)) return mesh;
        // Round the equator and over the poles (a meridian has twice the rings' sides).
        int s = Fewest(segments, radius), r = Math.Max(2, (Fewest(2 * rings, radius) + 1) / 2);
        if (s == segments && r == rings) return mesh;
        if (!spheres.TryGetValue((s, r), out var m)) spheres[(s, r)] = m = MeshFactory.Sphere(0.5f, s, r);
        return m;
    }

    /// <summary>The fewest sides of a polygon whose outline keeps within half a pixel of an <paramref name="sides"/>-gon of <paramref name="radius"/> pixels.</summary>
    public static int Fewest(int sides, float radius)
    {
        for (int m = 3; m < sides; m++)
            if (radius * Gap(sides, m) <= 0.5f) return m;
        return sides;
    }

    static readonly Dictionary<(int, int), float> gaps = new();

    /// <summary>The widest radial gap between a regular <paramref name="a"/>-gon and <paramref name="b"/>-gon of circumradius 1 that share a corner.</summary>
    static float Gap(int a, int b)
    {
        if (gaps.TryGetValue((a, b), out var g)) return g;
        static float Rho(int n, float angle) => MathF.Cos(MathF.PI / n) / MathF.Cos(angle % (2 * MathF.PI / n) - MathF.PI / n);
        const int Samples = 2048;
        for (int i = 0; i < Samples; i++)
        {
            float angle = 2 * MathF.PI * i / Samples;
            g = MathF.Max(g, MathF.Abs(Rho(a, angle) - Rho(b, angle)));
        }
        // Sampling can step over the very corner; the margin keeps the bound on the safe side.
        return gaps[(a, b)] = g * 1.02f;
    }

    public static Matrix4x4 TRS(Vector3 p, Vector3 eulerDeg, Vector3 scale) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(Rotations.Euler(eulerDeg)) * Matrix4x4.CreateTranslation(p);

    public static Matrix4x4 TRS(Vector3 p, Vector3 scale) => Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(p);

    /// <summary>Composes parts into one faceted (flat-shaded) mesh with vertex colours.</summary>
    public static Mesh Compose(string name, Action<MeshBuilder> build)
    {
        var b = new MeshBuilder();
        build(b);
        var m = MeshFactory.Faceted(b.ToMesh(name));
        m.name = name;
        return m;
    }

    /// <summary>A child object drawing <paramref name="mesh"/> with <paramref name="material"/>.</summary>
    public static SceneObject Prop(string name, Transform parent, Mesh mesh, Material material, Vector3 localPosition = default)
    {
        var o = new SceneObject(name, parent);
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.material = material;
        o.transform.localPosition = localPosition;
        return o;
    }

    /// <summary>A white material: composed meshes carry their colours in the vertices.</summary>
    public static Material VertexColored(string name) => new(name, Color.white);

    /// <summary>A shop icon: a rounded tile with a disc and a short label.</summary>
    public static Texture Icon(string label, Color tile, Color disc)
    {
        var t = new Texture("Icon " + label, 128, 128);
        TexturePainter.Fill(t, Color.clear);
        TexturePainter.FillRoundedRect(t, 4, 4, 120, 120, 26, tile);
        TexturePainter.FillCircle(t, 64, 56, 36, disc);
        t.DrawText(label, new Vector2(64, 106), 20, Color.white, true);
        return t;
    }
}

/// <summary>The parked, inactive root under which content templates live; it outlives scene changes.</summary>
public static class ContentTemplates
{
    static SceneObject root;

    public static Transform Root
    {
        get
        {
            if (root == null || root.IsDestroyed)
            {
                root = new SceneObject("Content Templates");
                root.SetActive(false);
                SceneObject.DontDestroyOnLoad(root);
            }
            return root.transform;
        }
    }

    static ContentTemplates() => World.Resetting += () => root = null;

    /// <summary>A new template object (inactive through its parent) with a vertex-coloured mesh.</summary>
    public static SceneObject Mesh(string name, Mesh mesh, Vector3 localPosition = default, float yaw = 0)
    {
        var o = Art.Prop(name, Root, mesh, Art.VertexColored(name));
        o.transform.localPosition = localPosition;
        o.transform.localRotation = Rotations.Euler(0, yaw, 0);
        return o;
    }
}
