using System.Collections;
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

    static void Start(SceneComponent host, float delay, Action task, bool realTime)
    {
        if (host == null) throw new ArgumentNullException(nameof(host));
        behaviour = host;
        if (task == null) return;
        // A task cannot run on an inactive host, and would never be resumed; say so instead of failing.
        if (host.IsDestroyed || !host.sceneObject.activeInHierarchy)
        {
            Log.Warning($"Timer: call on '{host.name}' dropped because its object is inactive or destroyed.");
            return;
        }
        host.StartCoroutine(Run(delay, task, realTime));
    }

    static IEnumerator Run(float delay, Action task, bool realTime)
    {
        // The first step runs inside Schedule, so always yield before the task.
        if (!(delay > 0)) yield return null;
        else if (realTime) yield return new WaitForSecondsRealtime(delay);
        else yield return new WaitForSeconds(delay);
        task();
    }
}
