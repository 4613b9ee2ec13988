using Slatebrook.Game.Core;

namespace Slatebrook.Game.Scenes.Home;

/// <summary>Home: built by <see cref="HomeHub"/> (school, wallet and bubble, shops, carousel, rankings, settings).</summary>
public static class HomeScene
{
    public static HomeController Build() => HomeHub.Build().home;
}
