using System.Numerics;
using Slatebrook.Engine;
using Slatebrook.Engine.Tweening;
using Slatebrook.Game.Activities;

namespace Slatebrook.Game.Activities;

/// <summary>Dims the grading controls while a verdict cannot be given (before the desk is in view, after a verdict and during a challenge).</summary>
public sealed class GradingControlsDimmer : SceneComponent
{
    public const float LOCKED_ALPHA = 0.6f;

    public TestGradingController grading;
    public CanvasGroup[] controls = Array.Empty<CanvasGroup>();

    protected override void LateUpdate()
    {
        float alpha = grading.locked || !ControlsGate.Allows(transform) ? LOCKED_ALPHA : 1f;
        foreach (var c in controls) c.alpha = alpha;
    }
}
