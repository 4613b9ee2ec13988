/*
 * Builds small meshes in code from loose triangles. Each public method fills its own Builder
 * through Tri and Quad, and Build copies the lists into a Mesh. No vertex is shared between
 * triangles, so each face keeps a single normal and looks flat. Closed shapes pass through Outward
 * before Build, which turns any face wound inwards; the plane has no inside and relies on its
 * corner order.
 */
using System.Numerics;
using Slatebrook.Engine;

namespace Slatebrook.Checks;

/// <summary>Flat-shaded low-poly primitives for the check scene.</summary>
public static class CheckMeshes
{
    sealed class Builder
    {
        /// <summary>
        /// v, n and uv run in parallel, three entries per triangle in the order Tri adds them;
        /// Outward steps through them on that assumption.
        /// </summary>
        public readonly List<Vector3> v = new(); public readonly List<Vector3> n = new(); public readonly List<Vector2> uv = new(); public readonly List<int> t = new();

        public void Tri(Vector3 a, Vector3 b, Vector3 c, Vector2 ua, Vector2 ub, Vector2 uc)
        {
            var normal = Vector3.Cross(b - a, c - a);
            // A triangle with almost no area has no usable direction, and normalizing a zero
            // vector would give NaN, so it gets straight up.
            normal = normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : Vector3.UnitY;
            int i = v.Count;
            v.Add(a); v.Add(b); v.Add(c); n.Add(normal); n.Add(normal); n.Add(normal); uv.Add(ua); uv.Add(ub); uv.Add(uc);
            t.Add(i); t.Add(i + 1); t.Add(i + 2);
        }

        /// <summary>
        /// Corners go round the edge in order; the split runs along the a–c diagonal.
        /// </summary>
        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
        {
            Tri(a, b, c, new(0, 0), new(0, 1), new(1, 1));
            Tri(a, c, d, new(0, 0), new(1, 1), new(1, 0));
        }

        /// <summary>For convex shapes: turns every face so its normal points away from <paramref name="centre"/>.</summary>
        public Builder Outward(Vector3 centre)
        {
            for (int i = 0; i < v.Count; i += 3)
            {
                var mid = (v[i] + v[i + 1] + v[i + 2]) / 3;
                if (Vector3.Dot(n[i], mid - centre) >= 0) continue;
                (v[i + 1], v[i + 2]) = (v[i + 2], v[i + 1]);
                (uv[i + 1], uv[i + 2]) = (uv[i + 2], uv[i + 1]);
                // Swapping two corners reversed the winding, so the normal must flip with it. The
                // indices in t stay valid because the vertices moved beneath them.
                n[i] = n[i + 1] = n[i + 2] = -n[i];
            }
            return this;
        }

        public Mesh Build(string name) => new() { name = name, vertices = v.ToArray(), normals = n.ToArray(), uv = uv.ToArray(), triangles = t.ToArray() };
    }

    /// <summary>A unit cube centred on the origin. Faces wind so the cross product points outward.</summary>
    public static Mesh Box()
    {
        var b = new Builder();
        var p = new Vector3[8];
        // Bits 0, 1 and 2 of i choose the side on x, y and z: i = 5 gives (0.5, -0.5, 0.5).
        for (int i = 0; i < 8; i++) p[i] = new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f);
        b.Quad(p[0], p[2], p[3], p[1]); // -Z
        b.Quad(p[5], p[7], p[6], p[4]); // +Z
        b.Quad(p[4], p[6], p[2], p[0]); // -X
        b.Quad(p[1], p[3], p[7], p[5]); // +X
        b.Quad(p[2], p[6], p[7], p[3]); // +Y
        b.Quad(p[4], p[0], p[1], p[5]); // -Y
        return b.Outward(Vector3.Zero).Build("box");
    }

    public static Mesh Sphere(int rings = 7, int segments = 10)
    {
        var b = new Builder();
        Vector3 P(int r, int s)
        {
            float th = MathF.PI * r / rings, ph = 2 * MathF.PI * s / segments;
            return new Vector3(MathF.Sin(th) * MathF.Cos(ph), MathF.Cos(th), MathF.Sin(th) * MathF.Sin(ph)) * 0.5f;
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                var a = P(r, s); var c = P(r + 1, s); var d = P(r + 1, s + 1); var e = P(r, s + 1);
                // In the top ring a and e are both the pole, and in the bottom ring c and d are,
                // so the triangle that would collapse to a line is skipped.
                if (r > 0) b.Tri(a, e, d, default, default, default);
                if (r < rings - 1) b.Tri(a, d, c, default, default, default);
            }
        return b.Outward(Vector3.Zero).Build("sphere");
    }

    /// <summary>Unit-height cylinder, radius 0.5, origin at the centre of its base.</summary>
    public static Mesh Cylinder(int segments = 12)
    {
        var b = new Builder();
        for (int s = 0; s < segments; s++)
        {
            float a0 = 2 * MathF.PI * s / segments, a1 = 2 * MathF.PI * (s + 1) / segments;
            var p0 = new Vector3(MathF.Cos(a0) * 0.5f, 0, MathF.Sin(a0) * 0.5f);
            var p1 = new Vector3(MathF.Cos(a1) * 0.5f, 0, MathF.Sin(a1) * 0.5f);
            var up = Vector3.UnitY;
            b.Quad(p0, p0 + up, p1 + up, p1);
            b.Tri(up, p1 + up, p0 + up, default, default, default);
            b.Tri(Vector3.Zero, p0, p1, default, default, default);
        }
        // The reference point is at half height: seen from the origin, the base cap would give a
        // dot product of 0 and its facing would go unchecked.
        return b.Outward(new Vector3(0, 0.5f, 0)).Build("cylinder");
    }

    /// <summary>A flat square of the given size on the XZ plane, facing up.</summary>
    public static Mesh Plane(float size)
    {
        var b = new Builder();
        float h = size / 2;
        b.Quad(new(-h, 0, -h), new(-h, 0, h), new(h, 0, h), new(h, 0, -h));
        return b.Build("plane");
    }
}
