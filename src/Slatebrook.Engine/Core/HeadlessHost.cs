namespace Slatebrook.Engine;

/// <summary>Runs the frame loop with no window, at a fixed 1/60 s per frame. Scene tests use it.</summary>
public class HeadlessHost
{
    public const float FixedStep = 1f / 60f;
    public float step = FixedStep;

    public HeadlessHost(int seed = 1, bool rethrow = true)
    {
        World.Reset();
        Random.InitState(seed);
        World.RethrowExceptions = rethrow;
        EngineLoop.renderer = null;
        Input.source = null;
        DeviceStore.OpenInMemory();
    }

    public void Frame() => EngineLoop.Step(step);

    public void Frames(int n) { for (int i = 0; i < n; i++) EngineLoop.Step(step); }

    /// <summary>Advances by at least <paramref name="seconds"/> of real time.</summary>
    public void Seconds(float seconds)
    {
        int n = (int)MathF.Ceiling(seconds / step - 1e-4f);
        Frames(Math.Max(1, n));
    }

    /// <summary>Steps until <paramref name="condition"/> holds; false when <paramref name="maxFrames"/> pass first.</summary>
    public bool Until(Func<bool> condition, int maxFrames = 6000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            EngineLoop.Step(step);
        }
        return condition();
    }

    public void Load(string scene) { SceneManager.LoadScene(scene); Frame(); }

    /// <summary>Taps a canvas point: down on one frame, up on the next.</summary>
    public void Tap(System.Numerics.Vector2 canvasPoint)
    {
        Input.InjectPointerMove(canvasPoint);
        Input.InjectPointerDown(canvasPoint);
        Input.InjectPointerUp(canvasPoint);
        Frames(2);
    }

    public void Quit() => World.NotifyQuit();
}
