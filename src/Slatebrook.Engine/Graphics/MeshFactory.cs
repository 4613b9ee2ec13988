using System.Numerics;

namespace Slatebrook.Engine;

/// <summary>
/// Low-poly procedural meshes with normals and UVs.
/// Conventions shared by every mesh here:
/// - Round shapes (sphere, cylinder, cone, capsule, torus) and boxes are centred on the origin; their axis is +Y.
///   A cylinder of height h spans y = -h/2 .. +h/2; a capsule's height is its total height, caps included.
/// - Front faces: for a triangle (a, b, c), Cross(b - a, c - a) points out of the surface
///   (clockwise seen from the front in the engine's left-handed space).
/// - UV (0,0) is the bottom-left of the texture image (texture row 0 is the top, so v = 1 - row / height).
/// </summary>
public static class MeshFactory
{
    public static Mesh Box(float size) => Box(new Vector3(size));

    /// <summary>Axis-aligned box centred on the origin; 24 vertices so every face is flat-shaded.</summary>
    public static Mesh Box(Vector3 size)
    {
        var b = new Builder("Box");
        var h = size * 0.5f;
        // (normal, u axis, v axis). Left-handed: seen from outside, the viewer's right is Cross(normal, up),
        // so u = Cross(normal, v) keeps every face's texture reading unmirrored.
        b.Face(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, h);
        b.Face(-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY, h);
        b.Face(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, h);
        b.Face(-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ, h);
        b.Face(Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY, h);
        b.Face(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, h);
        return b.ToMesh();
    }

    /// <summary>Latitude–longitude sphere centred on the origin.</summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 10, int rings = 8)
    {
        segments = Math.Max(3, segments); rings = Math.Max(2, rings);
        var profile = new List<(float r, float y, Vector2 n)>(rings + 1);
        for (int i = 0; i <= rings; i++)
        {
            float phi = MathF.PI * i / rings; // 0 at the top
            float s = MathF.Sin(phi), c = MathF.Cos(phi);
            profile.Add((radius * s, radius * c, new Vector2(s, c)));
        }
        var b = new Builder("Sphere");
        b.Lathe(profile, segments, 0, 1);
        return b.ToMesh();
    }

    /// <summary>Cylinder along Y, centred (y from -height/2 to +height/2), with flat caps.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 1f, int segments = 12)
    {
        segments = Math.Max(3, segments);
        float h = height * 0.5f;
        var b = new Builder("Cylinder");
        b.Lathe(new List<(float, float, Vector2)> { (radius, h, Vector2.UnitX), (radius, -h, Vector2.UnitX) }, segments, 0, 1);
        b.Cap(radius, h, segments, true);
        b.Cap(radius, -h, segments, false);
        return b.ToMesh();
    }

    /// <summary>Cone along Y, centred: base disc at y = -height/2, apex at +height/2.</summary>
    public static Mesh Cone(float radius = 0.5f, float height = 1f, int segments = 12)
    {
        segments = Math.Max(3, segments);
        float h = height * 0.5f;
        // Side normal: perpendicular to the slant, pointing out and up.
        var n = Vector2.Normalize(new Vector2(height, radius));
        var b = new Builder("Cone");
        b.Lathe(new List<(float, float, Vector2)> { (0, h, n), (radius, -h, n) }, segments, 0, 1);
        b.Cap(radius, -h, segments, false);
        return b.ToMesh();
    }

    /// <summary>Capsule along Y, centred; <paramref name="height"/> is the total height including both hemispheres (at least 2 × radius).</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 12, int capRings = 4)
    {
        segments = Math.Max(3, segments); capRings = Math.Max(1, capRings);
        float half = MathF.Max(0, height * 0.5f - radius);
        var profile = new List<(float r, float y, Vector2 n)>();
        for (int i = 0; i <= capRings; i++)
        {
            float phi = MathF.PI * 0.5f * i / capRings;
            float s = MathF.Sin(phi), c = MathF.Cos(phi);
            profile.Add((radius * s, half + radius * c, new Vector2(s, c)));
        }
        for (int i = 0; i <= capRings; i++)
        {
            float phi = MathF.PI * 0.5f + MathF.PI * 0.5f * i / capRings;
            float s = MathF.Sin(phi), c = MathF.Cos(phi);
            profile.Add((radius * s, -half + radius * c, new Vector2(s, c)));
        }
        var b = new Builder("Capsule");
        b.Lathe(profile, segments, 0, 1);
        return b.ToMesh();
    }

    /// <summary>Flat plane in XZ facing +Y, centred; <paramref name="subdivisions"/> cells per side.</summary>
    public static Mesh Plane(float width = 1f, float depth = 1f, int subdivisions = 1)
    {
        subdivisions = Math.Max(1, subdivisions);
        var b = new Builder("Plane");
        int n = subdivisions;
        for (int z = 0; z <= n; z++)
            for (int x = 0; x <= n; x++)
            {
                float u = (float)x / n, v = (float)z / n;
                b.V(new Vector3((u - 0.5f) * width, 0, (v - 0.5f) * depth), Vector3.UnitY, new Vector2(u, v));
            }
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                int a = z * (n + 1) + x, c = a + n + 1;
                // a=(x,z) c=(x,z+1): Cross(+Z, +X) = +Y
                b.T(a, c, c + 1); b.T(a, c + 1, a + 1);
            }
        return b.ToMesh();
    }

    /// <summary>Quad in XY facing -Z (toward a camera that looks along +Z), centred; u runs with +X, v with +Y.</summary>
    public static Mesh Quad(float width = 1f, float height = 1f)
    {
        var b = new Builder("Quad");
        float w = width * 0.5f, h = height * 0.5f;
        b.Quad(new Vector3(-w, -h, 0), new Vector3(-w, h, 0), new Vector3(w, h, 0), new Vector3(w, -h, 0), -Vector3.UnitZ,
            new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0));
        return b.ToMesh();
    }

    /// <summary>Torus lying in XZ around the Y axis, centred.</summary>
    public static Mesh Torus(float radius = 0.5f, float tubeRadius = 0.15f, int segments = 16, int tubeSegments = 8)
    {
        segments = Math.Max(3, segments); tubeSegments = Math.Max(3, tubeSegments);
        var profile = new List<(float r, float y, Vector2 n)>(tubeSegments + 1);
        for (int i = 0; i <= tubeSegments; i++)
        {
            // Start at the top of the tube and go outward first, so the profile runs like the sphere's.
            float a = 2 * MathF.PI * i / tubeSegments;
            float s = MathF.Sin(a), c = MathF.Cos(a);
            profile.Add((radius + tubeRadius * s, tubeRadius * c, new Vector2(s, c)));
        }
        var b = new Builder("Torus");
        b.Lathe(profile, segments, 0, 1);
        return b.ToMesh();
    }

    /// <summary>A copy with unshared vertices and face normals, for the faceted low-poly look.</summary>
    public static Mesh Faceted(Mesh src)
    {
        var t = src.triangles;
        var m = new Mesh { name = src.name + "_Faceted" };
        m.vertices = new Vector3[t.Length];
        m.normals = new Vector3[t.Length];
        m.uv = new Vector2[t.Length];
        m.colors = src.colors != null ? new Color[t.Length] : null;
        m.triangles = new int[t.Length];
        bool hasUv = src.uv.Length == src.vertices.Length;
        for (int i = 0; i < t.Length; i += 3)
        {
            var a = src.vertices[t[i]]; var bb = src.vertices[t[i + 1]]; var c = src.vertices[t[i + 2]];
            var n = Vector3.Cross(bb - a, c - a);
            n = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : src.normals.Length > t[i] ? src.normals[t[i]] : Vector3.UnitY;
            for (int k = 0; k < 3; k++)
            {
                int s = t[i + k];
                m.vertices[i + k] = src.vertices[s];
                m.normals[i + k] = n;
                if (hasUv) m.uv[i + k] = src.uv[s];
                if (m.colors != null) m.colors[i + k] = src.colors[s];
                m.triangles[i + k] = i + k;
            }
        }
        return m;
    }

    /// <summary>
    /// Meshes shared by many renderers (one upload each). Unit sizes: box 1, sphere diameter 1, cylinder and cone radius 0.5 height 1,
    /// capsule radius 0.5 height 2, plane and quad 1 × 1. Do not modify them; scale the transform instead.
    /// </summary>
    public static class Shared
    {
        static Mesh box, sphere, cylinder, cone, capsule, plane, quad, torus;
        public static Mesh Box => box ??= Named(MeshFactory.Box(1f), "Shared.Box");
        public static Mesh Sphere => sphere ??= Named(MeshFactory.Sphere(0.5f), "Shared.Sphere");
        public static Mesh Cylinder => cylinder ??= Named(MeshFactory.Cylinder(0.5f, 1f), "Shared.Cylinder");
        public static Mesh Cone => cone ??= Named(MeshFactory.Cone(0.5f, 1f), "Shared.Cone");
        public static Mesh Capsule => capsule ??= Named(MeshFactory.Capsule(0.5f, 2f), "Shared.Capsule");
        public static Mesh Plane => plane ??= Named(MeshFactory.Plane(1f, 1f), "Shared.Plane");
        public static Mesh Quad => quad ??= Named(MeshFactory.Quad(1f, 1f), "Shared.Quad");
        public static Mesh Torus => torus ??= Named(MeshFactory.Torus(), "Shared.Torus");
        static Mesh Named(Mesh m, string n) { m.name = n; m.shared = true; return m; }
    }

    /// <summary>Accumulates vertices and triangles for the primitives above.</summary>
    sealed class Builder
    {
        readonly string name;
        readonly List<Vector3> v = new(); readonly List<Vector3> n = new(); readonly List<Vector2> uv = new(); readonly List<int> t = new();
        public Builder(string name) { this.name = name; }

        public int V(Vector3 p, Vector3 normal, Vector2 tex) { v.Add(p); n.Add(normal); uv.Add(tex); return v.Count - 1; }
        public void T(int a, int b, int c) { t.Add(a); t.Add(b); t.Add(c); }

        /// <summary>Adds a quad p0..p3 facing <paramref name="normal"/>, in whichever corner order makes it front-facing.</summary>
        public void Quad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 normal, Vector2 t0, Vector2 t1, Vector2 t2, Vector2 t3)
        {
            int a = V(p0, normal, t0), b = V(p1, normal, t1), c = V(p2, normal, t2), d = V(p3, normal, t3);
            if (Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), normal) >= 0) { T(a, b, c); T(a, c, d); }
            else { T(a, c, b); T(a, d, c); }
        }

        public void Face(Vector3 normal, Vector3 u, Vector3 vAxis, Vector3 half)
        {
            Vector3 S(Vector3 x) => x * half;
            var c = S(normal);
            Quad(c - S(u) - S(vAxis), c - S(u) + S(vAxis), c + S(u) + S(vAxis), c + S(u) - S(vAxis), normal,
                new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0));
        }

        /// <summary>Revolves a top-to-bottom profile (radius, y, 2D normal) around Y.</summary>
        public void Lathe(List<(float r, float y, Vector2 n)> profile, int segments, float v0, float v1)
        {
            int start = v.Count, cols = segments + 1;
            for (int i = 0; i < profile.Count; i++)
            {
                var (r, y, pn) = profile[i];
                float tv = v1 + (v0 - v1) * i / (profile.Count - 1);
                for (int j = 0; j <= segments; j++)
                {
                    float a = 2 * MathF.PI * j / segments;
                    float c = MathF.Cos(a), s = MathF.Sin(a);
                    var normal = new Vector3(pn.X * c, pn.Y, pn.X * s);
                    normal = normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : Vector3.UnitY;
                    V(new Vector3(r * c, y, r * s), normal, new Vector2((float)j / segments, tv));
                }
            }
            for (int i = 0; i < profile.Count - 1; i++)
            {
                bool topPole = profile[i].r < 1e-6f, bottomPole = profile[i + 1].r < 1e-6f;
                for (int j = 0; j < segments; j++)
                {
                    int a = start + i * cols + j, b = a + 1, d = a + cols, c = d + 1;
                    // Cross(+angle, down) points outward.
                    if (!topPole) T(a, b, c);
                    if (!bottomPole) T(a, c, d);
                }
            }
        }

        public void Cap(float radius, float y, int segments, bool top)
        {
            var normal = top ? Vector3.UnitY : -Vector3.UnitY;
            int centre = V(new Vector3(0, y, 0), normal, new Vector2(0.5f, 0.5f));
            for (int j = 0; j <= segments; j++)
            {
                float a = 2 * MathF.PI * j / segments;
                float c = MathF.Cos(a), s = MathF.Sin(a);
                V(new Vector3(radius * c, y, radius * s), normal, new Vector2(0.5f + 0.5f * c, 0.5f + 0.5f * s));
            }
            for (int j = 0; j < segments; j++)
            {
                int p = centre + 1 + j;
                if (top) T(centre, p + 1, p); else T(centre, p, p + 1);
            }
        }

        public Mesh ToMesh() => new()
        {
            name = name, vertices = v.ToArray(), normals = n.ToArray(), uv = uv.ToArray(), triangles = t.ToArray(),
        };
    }
}
