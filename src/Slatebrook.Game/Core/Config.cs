namespace Slatebrook.Game.Core;

/// <summary>The game's fixed constants.</summary>
public static class Config
{
    /// <summary>Apple balance of a new player.</summary>
    public static int appleStart = 0;
    /// <summary>Length of the class-activity rotation.</summary>
    public static readonly int numClass = 8;
    /// <summary>Shows the debug screen when true.</summary>
    public static bool debug = false;
    /// <summary>Rows in one ranking page.</summary>
    public static int pageSize = 100;
    /// <summary>Least seconds a ranking load is shown.</summary>
    public static float minLoadingTime = 1.7f;
}
