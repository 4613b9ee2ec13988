using System.Numerics;
using Slatebrook.Engine;

namespace Slatebrook.Game.UI.Effects;

/// <summary>Spins the object about its own z axis, 6 × speed degrees per second in the negative direction.</summary>
public class Rotate : SceneComponent
{
    readonly float speed = 20f;
    public float Speed => speed;

    protected override void Update()
    {
        var t = transform;
        t.localRotation = t.localRotation * Rotations.AngleAxis(-6f * speed * Time.deltaTime, Vector3.UnitZ);
    }
}
