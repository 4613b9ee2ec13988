using System.Numerics;

namespace Slatebrook.Engine;

/// <summary>A body moved by gravity and its velocity each frame (unless kinematic).</summary>
public sealed class RigidBody : SystemComponent
{
    public bool useGravity = true;
    public bool isKinematic;
    public Vector3 velocity;
    /// <summary>Linear damping per second.</summary>
    public float drag;
    public float mass = 1f;
    internal Vector3 pendingAcceleration;

    /// <summary>Applied over the next step as force / mass.</summary>
    public void AddForce(Vector3 force) => pendingAcceleration += force / MathF.Max(mass, 1e-6f);
    public void AddImpulse(Vector3 impulse) => velocity += impulse / MathF.Max(mass, 1e-6f);

    protected override void OnEnable() => PhysicsWorld.Register(this);
    protected override void OnDisable() => PhysicsWorld.Unregister(this);
}
