using System.Numerics;
using Slatebrook.Engine;
using Slatebrook.Protocol;

namespace Slatebrook.Game.Content;

/// <summary>
/// The geography class's globe: a low-poly earth, one flag pin per country of the cycle, and the wrong names a
/// student may give for each. Pin names are the shared country names.
/// </summary>
public static class GlobeContent
{
    /// <summary>The flag cycle: a country code, where its pin sits (latitude, longitude) and the names a student may confuse it with.</summary>
    public static readonly (string code, float lat, float lon, string[] wrong)[] Pins =
    {
        ("FR", 46, 2, new[] { "IT", "BE", "NL" }),
        ("JP", 36, 138, new[] { "KR", "CN" }),
        ("BR", -10, -52, new[] { "AR", "PT", "CO" }),
        ("CA", 58, -100, new[] { "US", "PE" }),
        ("DE", 51, 10, new[] { "BE", "AT" }),
        ("SE", 62, 16, new[] { "NO", "FI", "DK" }),
        ("IT", 42, 12, new[] { "IE", "MX" }),
        ("AU", -25, 134, new[] { "NZ", "GB" }),
        ("US", 39, -98, new[] { "GB", "CL" }),
        ("IN", 22, 79, new[] { "IE", "BD" }),
        ("MX", 23, -102, new[] { "IT", "ES" }),
        ("EG", 27, 30, new[] { "TR", "GR" }),
    };

    public const float GLOBE_RADIUS = 0.5f;
    /// <summary>Length of a pin's stick, in the globe's units.</summary>
    public const float PIN_HEIGHT = 0.42f;

    public static string NameOf(string code) => Countries.NameOf(code);

    /// <summary>The flag drawn for a country: the game's one flag painter.</summary>
    public static Texture FlagTexture(string code) => Flags.Texture(code);

    static Mesh globe, pin;

    /// <summary>The earth: a faceted sphere with ocean, land and ice on its faces.</summary>
    public static Mesh GlobeMesh => globe ??= BuildGlobe();

    /// <summary>
    /// A pin along +Z (it stands up once turned) with its base at the origin; its flag hangs in the XZ plane
    /// facing +Y. The flag itself is a child quad showing the pin's second material.
    /// </summary>
    public static Mesh PinMesh => pin ??= Art.Compose("Flag Pin", b =>
    {
        b.Add(Art.Cylinder, Art.TRS(new Vector3(0, 0, PIN_HEIGHT / 2), new Vector3(90, 0, 0), new Vector3(0.025f, PIN_HEIGHT, 0.025f)), Art.Hex("#5C5F66"));
        b.Add(Art.LowSphere, Art.TRS(new Vector3(0, 0, PIN_HEIGHT + 0.02f), new Vector3(0.07f)), Art.Hex("#F2C94C"));
        b.Add(Art.LowSphere, Art.TRS(Vector3.Zero, new Vector3(0.06f, 0.06f, 0.03f)), Art.Hex("#3A3340"));
    });

    static readonly (Vector3 dir, float radius)[] land = Continents();

    static (Vector3, float)[] Continents()
    {
        // Rough blobs: the point is that land reads as land, not an atlas.
        (float lat, float lon, float r)[] blobs =
        {
            (50, 10, 0.28f), (58, 60, 0.42f), (45, 100, 0.45f), (30, 80, 0.3f), (22, 45, 0.2f),
            (5, 20, 0.42f), (-15, 25, 0.36f), (20, 0, 0.3f),
            (50, -100, 0.45f), (62, -120, 0.3f), (35, -95, 0.35f), (20, -100, 0.18f), (70, -45, 0.22f),
            (-5, -60, 0.35f), (-25, -60, 0.28f), (-40, -68, 0.16f),
            (-25, 134, 0.3f), (36, 138, 0.1f), (0, 115, 0.14f), (-42, 172, 0.08f),
        };
        var list = new (Vector3, float)[blobs.Length];
        for (int i = 0; i < blobs.Length; i++) list[i] = (Direction(blobs[i].lat, blobs[i].lon), blobs[i].r);
        return list;
    }

    /// <summary>The unit direction of a latitude and longitude: north is +Y, longitude 0 faces -Z (the class).</summary>
    public static Vector3 Direction(float lat, float lon)
    {
        float la = lat * MathF.PI / 180f, lo = lon * MathF.PI / 180f;
        return new Vector3(MathF.Cos(la) * MathF.Sin(lo), MathF.Sin(la), -MathF.Cos(la) * MathF.Cos(lo));
    }

    static Mesh BuildGlobe()
    {
        var m = MeshFactory.Faceted(MeshFactory.Sphere(GLOBE_RADIUS, 24, 16));
        m.name = "Globe";
        var ocean = Art.Hex("#2F80C8"); var deep = Art.Hex("#2A6FB0"); var grass = Art.Hex("#5DBB63"); var dry = Art.Hex("#C9B26B");
        var ice = Art.Hex("#F4F7FB");
        var colors = new Color[m.vertices.Length];
        for (int t = 0; t + 2 < m.triangles.Length; t += 3)
        {
            var c = Vector3.Normalize(m.vertices[m.triangles[t]] + m.vertices[m.triangles[t + 1]] + m.vertices[m.triangles[t + 2]]);
            Color col = (t / 3) % 3 == 0 ? deep : ocean;
            float best = 0;
            foreach (var (dir, r) in land)
            {
                float d = MathF.Acos(Math.Clamp(Vector3.Dot(c, dir), -1, 1));
                if (d < r) best = MathF.Max(best, 1 - d / r);
            }
            if (best > 0) col = best > 0.55f || MathF.Abs(c.Y) > 0.5f ? grass : dry;
            if (MathF.Abs(c.Y) > 0.9f) col = ice;
            for (int k = 0; k < 3; k++) colors[m.triangles[t + k]] = col;
        }
        m.colors = colors;
        return m;
    }
}
