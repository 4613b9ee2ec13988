using System.Numerics;
using Slatebrook.Engine;

namespace Slatebrook.Game.UI.Effects;

/// <summary>Turns a UI element about its centre in real time (loading indicators keep turning under a paused game).</summary>
public sealed class Spinner : SceneComponent
{
    public float degreesPerSecond = -300f;
    protected override void Update() => transform.Rotate(new Vector3(0, 0, degreesPerSecond * Time.unscaledDeltaTime), true);
}
