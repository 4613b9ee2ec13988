namespace Slatebrook.Engine;

/// <summary>What the game asks of the host application.</summary>
public static class Application
{
    /// <summary>Frames per second the game asks for; 0 or less leaves the rate to the host. The window applies it each frame.</summary>
    public static int targetFrameRate = -1;

    static Application() => World.Resetting += () => targetFrameRate = -1;
}
