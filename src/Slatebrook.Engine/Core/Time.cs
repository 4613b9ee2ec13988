namespace Slatebrook.Engine;

/// <summary>Frame time. The host advances it once per frame with the real elapsed time.</summary>
public static class Time
{
    static double t, ut, levelLoadT;
    public static float timeScale = 1f;
    public static float deltaTime { get; private set; }
    public static float unscaledDeltaTime { get; private set; }
    /// <summary>Game seconds since start (scaled).</summary>
    public static float time => (float)t;
    /// <summary>Real seconds since start.</summary>
    public static float unscaledTime => (float)ut;
    public static float realtimeSinceStartup => (float)ut;
    public static float timeSinceLevelLoad => (float)(t - levelLoadT);
    public static double timeAsDouble => t;
    public static double unscaledTimeAsDouble => ut;
    public static int frameCount { get; private set; }
    /// <summary>Longest real delta one frame may take, so a stall does not teleport the game.</summary>
    public static float maximumDeltaTime = 1f / 3f;

    /// <summary>Starts a new frame that took <paramref name="realDelta"/> seconds of wall time.</summary>
    public static void Advance(float realDelta)
    {
        if (realDelta < 0 || float.IsNaN(realDelta)) realDelta = 0;
        if (realDelta > maximumDeltaTime) realDelta = maximumDeltaTime;
        unscaledDeltaTime = realDelta;
        deltaTime = realDelta * timeScale;
        ut += realDelta;
        t += deltaTime;
        frameCount++;
    }

    internal static void MarkLevelLoad() => levelLoadT = t;

    internal static void Reset()
    {
        t = ut = levelLoadT = 0; deltaTime = unscaledDeltaTime = 0; frameCount = 0; timeScale = 1f;
    }
}
