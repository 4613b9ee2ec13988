namespace Slatebrook.Game.Core;

/// <summary>Requests from the game to the host application.</summary>
public static class AppSettings
{
    /// <summary>Frames per second the game asks for; -1 leaves it to the host. The window uses it.</summary>
    public static int targetFrameRate
    {
        get => Engine.Application.targetFrameRate;
        set => Engine.Application.targetFrameRate = value;
    }
}
