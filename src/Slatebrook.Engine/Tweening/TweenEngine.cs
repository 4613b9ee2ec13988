namespace Slatebrook.Engine.Tweening;

/// <summary>Runs every tween. (Filled in by the tweening library.)</summary>
public static partial class TweenEngine
{
    internal static void Step() { }
    internal static void ResetInternal() { }
    internal static void OnTargetDestroyed(object target) { }
}
