using Slatebrook.Engine;

namespace Slatebrook.Game.Platform.Ads;

/// <summary>Gives pointer input only to the covering ad while it shows.</summary>
internal static class AdModal
{
    public static SceneObject Get() => UIEventSystem.modalRoot;
    public static void Set(SceneObject o) => UIEventSystem.modalRoot = o;
}
