using Slatebrook.Engine;

namespace Slatebrook.Game.UI;

/// <summary>
/// Delayed calls hosted by a scene component. A call runs once, on the main thread, after its delay;
/// a delay of 0 means the next frame, never inside <see cref="Schedule"/>. It is dropped when the host's
/// object is deactivated or destroyed first, and cannot be cancelled otherwise.
/// </summary>
public static class Timer
{
    /// <summary>The host of the last call.</summary>
    public static SceneComponent behaviour;

    static Timer() => World.Resetting += () => behaviour = null;

    /// <summary>Runs <paramref name="task"/> after <paramref name="delay"/> seconds of game time (scaled).</summary>
    public static void Schedule(SceneComponent host, float delay, Action task) => Start(host, delay, task, false);

    /// <summary>Runs <paramref name="task"/> after <paramref name="delay"/> real seconds, whatever the time scale.</summary>
    public static void ScheduleRT(SceneComponent host, float delay, Action task) => Start(host, delay, task, true);

    /// <summary>As <see cref="Schedule(SceneComponent, float, Action)"/>, passing <paramref name="state"/>: a cached delegate then needs no closure.</summary>
    public static void Schedule(SceneComponent host, float delay, Action<object> task, object state) => Start(host, delay, null, task, state, false);

    static void Start(SceneComponent host, float delay, Action task, bool realTime) => Start(host, delay, task, null, null, realTime);

    static void Start(SceneComponent host, float delay, Action task, Action<object> stateTask, object state, bool realTime)
    {
        if (host == null) throw new ArgumentNullException(nameof(host));
        behaviour = host;
        if (task == null && stateTask == null) return;
        // A task cannot run on an inactive host, and would never be resumed; say so instead of failing.
        if (host.IsDestroyed || !host.sceneObject.activeInHierarchy)
        {
            Log.Warning($"Timer: call on '{host.name}' dropped because its object is inactive or destroyed.");
            return;
        }
        World.ScheduleCall(host, delay, realTime, task, stateTask, state);
    }
}
