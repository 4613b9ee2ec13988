namespace Slatebrook.Engine;

/// <summary>The frame loop shared by the window and the headless host.</summary>
public static class EngineLoop
{
    public static IRenderer renderer;
    /// <summary>Fired at the very end of each frame, after drawing.</summary>
    public static event Action FrameEnded;

    /// <summary>
    /// Runs one frame that took <paramref name="realDelta"/> seconds of wall time. This list is the one written
    /// frame order; <c>FrameOrderTests</c> pins it with a call log.
    /// <list type="number">
    /// <item>A scene load requested outside a frame (before the first one, or by a host) is committed and built.</item>
    /// <item>Time advances: <see cref="Time.deltaTime"/> is the scaled delta, <see cref="Time.unscaledDeltaTime"/> the real one; <see cref="Time.frameCount"/> rises by 1.</item>
    /// <item>Input is sampled and UI pointer events are dispatched.</item>
    /// <item>Pending first-frame calls (<c>Start</c>) run, in creation order.</item>
    /// <item>Per-frame calls run: every <c>Update</c> in creation order, then every <c>LateUpdate</c>. Components created meanwhile wait for the next frame.</item>
    /// <item>Engine systems step (physics, animators, particles: <see cref="World.AfterUpdate"/>).</item>
    /// <item>Stepwise tasks (coroutines) resume; a task started during this frame waits for the next one.</item>
    /// <item>Tweens advance.</item>
    /// <item>Deferred destroys happen (<c>OnDisable</c>, then <c>OnDestroy</c>).</item>
    /// <item>Background scene loads progress; a finished load, or a scene requested during the frame, replaces the current scene,
    /// and the first-frame calls of what the load built (persistent objects included) run at once, so it is never drawn
    /// before its <c>Start</c>.</item>
    /// <item>The renderer draws (nothing in the headless host).</item>
    /// <item><see cref="FrameEnded"/> fires.</item>
    /// </list>
    /// </summary>
    public static void Step(float realDelta)
    {
        SceneManager.CommitLoads();     // 1
        Time.Advance(realDelta);        // 2
        Input.Sample();                 // 3
        UIEventSystem.Process();
        World.RunStarts();              // 4
        World.RunUpdates();             // 5
        World.RunSystems();             // 6
        World.RunCoroutines();          // 7
        Tweening.TweenEngine.Step();    // 8
        World.RunDestroys();            // 9
        SceneManager.AdvanceAsync();    // 10
        long mark = World.CreationMark;
        if (SceneManager.CommitLoads()) World.RunStarts(createdAfter: mark);
        renderer?.Render();             // 11
        FrameEnded?.Invoke();           // 12
    }
}
