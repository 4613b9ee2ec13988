/*
 * Stores a box as centre and half-size, from which the corners, full size and overlap tests are
 * derived. Edges count as inside, so boxes that only touch still intersect.
 */
using System.Numerics;

namespace Slatebrook.Engine;

/// <summary>World-space axis-aligned box.</summary>
public struct Bounds
{
    public Vector3 center, extents;
    /// <summary>
    /// Takes the full size and halves it; an object initializer sets extents directly.
    /// </summary>
    public Bounds(Vector3 center, Vector3 size) { this.center = center; extents = size * 0.5f; }
    public Vector3 min => center - extents;
    public Vector3 max => center + extents;
    public Vector3 size => extents * 2;
    public bool Intersects(Bounds o) =>
        MathF.Abs(center.X - o.center.X) <= extents.X + o.extents.X &&
        MathF.Abs(center.Y - o.center.Y) <= extents.Y + o.extents.Y &&
        MathF.Abs(center.Z - o.center.Z) <= extents.Z + o.extents.Z;
    public bool Contains(Vector3 p) => Vector3.Abs(p - center) is var d && d.X <= extents.X && d.Y <= extents.Y && d.Z <= extents.Z;
    /// <summary>
    /// A point already inside comes back unchanged, which PhysicsWorld's sphere test relies on.
    /// </summary>
    public Vector3 ClosestPoint(Vector3 p) => Vector3.Clamp(p, min, max);
}
