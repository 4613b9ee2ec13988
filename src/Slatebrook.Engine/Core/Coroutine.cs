using System.Collections;

namespace Slatebrook.Engine;

/// <summary>A running stepwise task: a C# iterator resumed once per frame by the engine.</summary>
public sealed class Coroutine
{
    internal SceneComponent host;
    internal int startFrame;
    internal bool finished;
    /// <summary>Set on tasks started without a handle: their bookkeeping is reused once they are done.</summary>
    internal bool pooled;
    /// <summary>The engine's own delayed call this task runs, back to its pool with it.</summary>
    internal DelayedCall call;
    readonly Stack<IEnumerator> stack = new(2);
    object waitingOn;
    double waitUntil;

    internal Coroutine(SceneComponent host, IEnumerator routine, int frame)
    {
        this.host = host; startFrame = frame;
        stack.Push(routine);
    }

    public bool IsFinished => finished;

    internal void Reuse(SceneComponent host, IEnumerator routine, int frame)
    {
        this.host = host; startFrame = frame; finished = false; waitingOn = null;
        stack.Clear();
        stack.Push(routine);
    }

    internal void Recycle()
    {
        finished = true; host = null; waitingOn = null;
        stack.Clear();
        call?.Release();
        call = null;
        pooled = false;
    }

    internal bool IsWaiting()
    {
        switch (waitingOn)
        {
            case null: return false;
            case WaitForSeconds: return Time.timeAsDouble + 1e-6 < waitUntil;
            case WaitForSecondsRealtime: return Time.unscaledTimeAsDouble + 1e-6 < waitUntil;
            case Coroutine other: return !other.finished;
            case IYieldInstruction y: return y.KeepWaiting;
            case Task t: return !t.IsCompleted;
            default: return false;
        }
    }

    internal void Step()
    {
        waitingOn = null;
        while (!finished)
        {
            if (stack.Count == 0) { Finish(); return; }
            var top = stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Finish();
                if (World.RethrowExceptions) throw;
                Log.Exception(e, host);
                return;
            }
            if (finished) return; // stopped from inside
            if (!more) { stack.Pop(); continue; }
            var y = top.Current;
            switch (y)
            {
                case IYieldInstruction: waitingOn = y; return; // custom waits are checked from the next frame on
                case IEnumerator nested: stack.Push(nested); continue; // nested tasks start at once
                case WaitForSeconds w: waitingOn = w; waitUntil = Time.timeAsDouble + w.seconds; return;
                case WaitForSecondsRealtime r: waitingOn = r; waitUntil = Time.unscaledTimeAsDouble + r.seconds; return;
                default: waitingOn = y; return;
            }
        }
    }

    void Finish()
    {
        finished = true;
        World.OnCoroutineFinished(this);
    }
}

/// <summary>
/// One call after a delay, run as a stepwise task: the same timing as an iterator that waits
/// (game or real) seconds, or one frame for no delay, and then calls. Pooled, so scheduling allocates nothing once warm.
/// </summary>
internal sealed class DelayedCall : IEnumerator, IYieldInstruction
{
    static readonly Stack<DelayedCall> spare = new();
    float delay;
    bool realTime;
    int step;
    double until;
    Action task;
    Action<object> stateTask;
    object state;

    public object Current { get; private set; }

    internal static DelayedCall Take(float delay, bool realTime, Action task, Action<object> stateTask, object state)
    {
        var d = spare.Count > 0 ? spare.Pop() : new DelayedCall();
        d.delay = delay; d.realTime = realTime; d.step = 0; d.until = 0;
        d.task = task; d.stateTask = stateTask; d.state = state; d.Current = null;
        return d;
    }

    internal void Release()
    {
        task = null; stateTask = null; state = null; Current = null;
        spare.Push(this);
    }

    internal static void ClearPool() => spare.Clear();

    internal static void TopUp(int n) { while (spare.Count < n) spare.Push(new DelayedCall()); }

    double Now => realTime ? Time.unscaledTimeAsDouble : Time.timeAsDouble;

    public bool KeepWaiting => Now + 1e-6 < until;

    public bool MoveNext()
    {
        switch (step++)
        {
            case 0:
                // The first step runs as it is scheduled, so it always yields before the call.
                if (!(delay > 0)) { Current = null; return true; }
                until = Now + delay;
                Current = this;
                return true;
            case 1:
                Current = null;
                // The references go before the call: a throwing call must not keep its closure alive in the pool.
                var t = task; var st = stateTask; var s = state;
                task = null; stateTask = null; state = null;
                if (t != null) t(); else st?.Invoke(s);
                return false;
            default:
                return false;
        }
    }

    public void Reset() => throw new NotSupportedException();
}

/// <summary>A custom wait: the task resumes on the first frame <see cref="KeepWaiting"/> is false.</summary>
public interface IYieldInstruction { bool KeepWaiting { get; } }

public abstract class CustomYieldInstruction : IYieldInstruction, IEnumerator
{
    public abstract bool keepWaiting { get; }
    bool IYieldInstruction.KeepWaiting => keepWaiting;
    object IEnumerator.Current => null;
    bool IEnumerator.MoveNext() => keepWaiting;
    void IEnumerator.Reset() { }
}

/// <summary>Waits game seconds (scaled by <see cref="Time.timeScale"/>). Zero waits until the next frame.</summary>
public sealed class WaitForSeconds { public readonly float seconds; public WaitForSeconds(float s) { seconds = s; } }

/// <summary>Waits real seconds, unaffected by the time scale.</summary>
public sealed class WaitForSecondsRealtime { public readonly float seconds; public WaitForSecondsRealtime(float s) { seconds = s; } }

public sealed class WaitUntil : IYieldInstruction
{
    readonly Func<bool> predicate;
    public WaitUntil(Func<bool> p) { predicate = p; }
    public bool KeepWaiting => !predicate();
}

public sealed class WaitWhile : IYieldInstruction
{
    readonly Func<bool> predicate;
    public WaitWhile(Func<bool> p) { predicate = p; }
    public bool KeepWaiting => predicate();
}

/// <summary>Resumes at the end of the current frame's task pass; here the same as waiting one frame.</summary>
public sealed class WaitForEndOfFrame : IYieldInstruction { public bool KeepWaiting => false; }
