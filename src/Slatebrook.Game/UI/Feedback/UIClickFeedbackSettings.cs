using Slatebrook.Engine;

namespace Slatebrook.Game.UI.Feedback;

/// <summary>Shared settings of click feedback; the controller reads only <see cref="PingScaleMultiply"/>.</summary>
public class UIClickFeedbackSettings
{
    public float scaleTime;
    public float pingScaleTime;
    public float minRoutineExecution;
    public float onScaleMultiply;
    public float pingScaleMultiply = 1.1f;
    public bool useVibration;
    public float pingStartDelay;
    public AnimationCurve scaleCurve;

    public float ScaleTime => scaleTime;
    public float MinRoutineExecution => minRoutineExecution;
    public float PingScaleMultiply => pingScaleMultiply;
    public bool UseVibration => useVibration;
    /// <summary>Nothing reads it; it gives the authored value back.</summary>
    public float PingStartDelay => pingStartDelay;

    public float EvalScaleCurve(float time) => 0f;
}
