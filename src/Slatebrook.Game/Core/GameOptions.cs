namespace Slatebrook.Game.Core;

/// <summary>Run options the game reads; the executable sets them from its command line.</summary>
public static class GameOptions
{
    /// <summary>A built-in player drives the game through the same pointer path as a person.</summary>
    public static bool autoplay;
    /// <summary>The server runs elsewhere; nothing is started in-process.</summary>
    public static bool externalServer;
    /// <summary>"host:port" of the server this process started for this run, or null; it is the one played against.</summary>
    public static string embeddedServer;
}
