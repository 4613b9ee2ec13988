using System.Numerics;

namespace Slatebrook.Engine;

/// <summary>Base of box and sphere colliders. Triggers report enter and exit; solid colliders only rest on the ground plane.</summary>
public abstract class Collider : SystemComponent
{
    public bool isTrigger;
    internal int physicsId;

    /// <summary>World-space bounds, including the transform's scale and rotation.</summary>
    public abstract Bounds bounds { get; }

    public RigidBody attachedRigidbody => GetComponentInParent<RigidBody>();

    protected override void OnEnable() => PhysicsWorld.Register(this);
    protected override void OnDisable() => PhysicsWorld.Unregister(this);
}
