using System.Numerics;

namespace Slatebrook.Engine;

/// <summary>Sphere in the object's local space; the radius scales with the largest axis of the world scale.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;

    public Vector3 worldCenter => transform.TransformPoint(center);
    public float worldRadius { get { var s = Vector3.Abs(transform.lossyScale); return radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)); } }

    public override Bounds bounds { get { float r = worldRadius; return new Bounds { center = worldCenter, extents = new Vector3(r) }; } }
}
