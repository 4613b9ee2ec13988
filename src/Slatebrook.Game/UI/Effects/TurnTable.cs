using System.Numerics;
using Slatebrook.Engine;

namespace Slatebrook.Game.UI.Effects;

/// <summary>Turns its object slowly about the vertical axis.</summary>
public sealed class TurnTable : SceneComponent
{
    public float degreesPerSecond = 12f;
    protected override void Update() => transform.Rotate(new Vector3(0, degreesPerSecond * Time.deltaTime, 0), true);
}
