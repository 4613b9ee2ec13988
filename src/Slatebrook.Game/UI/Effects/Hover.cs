using System.Numerics;
using Slatebrook.Engine;

namespace Slatebrook.Game.UI.Effects;

/// <summary>Bobs its object up and down and turns it, like something on show.</summary>
public sealed class Hover : SceneComponent
{
    public float height = 0.15f, speed = 2f, spin = 40f;
    Vector3 start;
    protected override void Start() => start = transform.localPosition;
    protected override void Update()
    {
        transform.localPosition = start + new Vector3(0, height * MathF.Sin(Time.time * speed), 0);
        transform.Rotate(new Vector3(0, spin * Time.deltaTime, 0), true);
    }
}
