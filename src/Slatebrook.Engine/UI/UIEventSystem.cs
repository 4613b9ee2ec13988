namespace Slatebrook.Engine;

/// <summary>Routes pointer events to the topmost UI element under the pointer. (Filled in by the UI model.)</summary>
public static partial class UIEventSystem
{
    internal static void Process() { }
    internal static void Reset() { }
}
