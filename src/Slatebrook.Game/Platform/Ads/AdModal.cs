using Slatebrook.Engine;

namespace Slatebrook.Game.Platform.Ads;

/// <summary>Gives pointer input only to the covering ad while it shows.</summary>
internal static class AdModal
{
    static SceneObject current;
    public static SceneObject Get() => current;
    public static void Set(SceneObject t) => current = t;
}
