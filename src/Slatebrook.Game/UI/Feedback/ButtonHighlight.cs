using Slatebrook.Engine;

namespace Slatebrook.Game.UI.Feedback;

/// <summary>Sweeps its element from -w to w along local x at <see cref="speed"/>, then starts again.</summary>
public class ButtonHighlight : SceneComponent
{
    /// <summary>Half-width of the sweep, in the parent's local units.</summary>
    public float w = 500f;
    /// <summary>Local units per second.</summary>
    public float speed;

    protected override void Start() => transform.SetLocalPositionX(-w);

    protected override void Update()
    {
        var p = transform.localPosition;
        p.X += speed * Time.deltaTime;
        if (p.X > w) p.X = -w;
        transform.localPosition = p;
    }
}
