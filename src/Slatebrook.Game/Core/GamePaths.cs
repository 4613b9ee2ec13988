namespace Slatebrook.Game.Core;

/// <summary>Where the game keeps its files. The executable sets it from --data-dir; null means no data folder (tests).</summary>
public static class GamePaths
{
    public static string DataDir;

    /// <summary>A file in the data folder, or null when there is none.</summary>
    public static string File(string name) => DataDir == null ? null : Path.Combine(DataDir, name);
}
