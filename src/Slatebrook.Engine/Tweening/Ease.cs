namespace Slatebrook.Engine.Tweening;

/// <summary>Easing curves. <see cref="Unset"/> means "the default" (<see cref="TweenEngine.defaultEase"/>).</summary>
public enum Ease
{
    Unset,
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InElastic, OutElastic, InOutElastic,
    InBack, OutBack, InOutBack,
    InBounce, OutBounce, InOutBounce,
}

/// <summary>
/// Decides what Tween.Move does when a loop ends with more to come: Restart and Incremental go
/// through OnLoopRestart, while Yoyo skips it and odd loop indexes are mirrored instead.
/// </summary>
public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,
    /// <summary>Every other loop runs backwards.</summary>
    Yoyo,
    /// <summary>Each loop continues from where the last one ended (tweeners only; sequences restart).</summary>
    Incremental,
}

public enum RotateMode
{
    /// <summary>Shortest way to the target angles, never beyond 360°.</summary>
    Fast,
    /// <summary>Interpolates the given angles as they are, so 360° is a full turn.</summary>
    FastBeyond360,
}
