using System.Collections;

namespace Slatebrook.Engine;

/// <summary>A running stepwise task: a C# iterator resumed once per frame by the engine.</summary>
public sealed class Coroutine
{
    internal readonly SceneComponent host;
    internal readonly int startFrame;
    internal bool finished;
    readonly Stack<IEnumerator> stack = new(2);
    object waitingOn;
    double waitUntil;

    internal Coroutine(SceneComponent host, IEnumerator routine, int frame)
    {
        this.host = host; startFrame = frame;
        stack.Push(routine);
    }

    public bool IsFinished => finished;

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
