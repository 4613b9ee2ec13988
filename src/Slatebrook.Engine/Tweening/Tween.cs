namespace Slatebrook.Engine.Tweening;

/// <summary>
/// Base of <see cref="Tweener"/> and <see cref="Sequence"/>. Tweens are pooled: once a tween is killed (or
/// auto-killed on completion) its object is reused by a later tween, so drop references to it then.
/// </summary>
public abstract class Tween
{
    // Ends within this of a loop's end count as reaching it, so 60 frames of 1/60 s finish a 1 s tween.
    internal const float Eps = 1e-5f;

    internal object targetObj, idObj;
    internal SceneComponent targetComponent;
    internal Ease ease;
    internal float overshoot, period;
    internal float delay, elapsedDelay;
    internal int loops = 1, completedLoops;
    internal LoopType loopType;
    internal bool autoKill, independent, isRelative, isFrom;
    internal Action onStart, onPlay, onPause, onUpdate, onStepComplete, onComplete, onKill, onRewind;

    internal int generation;   // bumped on every reuse from the pool
    internal int moveToken;    // bumped by every move, so a callback that moves the tween stops the outer move
    internal bool active, playing, complete, started, delayDone, freshLoop;
    internal float position, duration;
    internal Sequence parent;
    internal int activeIndex = -1;
    internal readonly bool isSequence;

    /// <summary>Scales this tween's own time.</summary>
    public float timeScale = 1f;

    private protected Tween(bool isSequence) { this.isSequence = isSequence; }

    public object target => targetObj;
    public object id => idObj;
    public bool isIndependentUpdate => independent;
    /// <summary>True while the tween lives inside a sequence, which then owns it.</summary>
    public bool IsSequenced => parent != null;

    internal void ResetBase(float dur)
    {
        targetObj = idObj = null; targetComponent = null;
        ease = isSequence ? Ease.Linear : TweenEngine.defaultEase;
        overshoot = TweenEngine.defaultEaseOvershootOrAmplitude; period = TweenEngine.defaultEasePeriod;
        delay = elapsedDelay = 0; loops = 1; completedLoops = 0; loopType = TweenEngine.defaultLoopType;
        autoKill = TweenEngine.defaultAutoKill; independent = false; isRelative = isFrom = false;
        onStart = onPlay = onPause = onUpdate = onStepComplete = onComplete = onKill = onRewind = null;
        moveToken = 0;
        active = true; playing = true; complete = started = delayDone = freshLoop = false;
        position = 0; duration = dur < 0 ? 0 : dur;
        parent = null; activeIndex = -1; timeScale = 1f;
    }

    internal int CurrentLoopIndex => complete && completedLoops > 0 ? completedLoops - 1 : completedLoops;
    internal float FullPosition => duration <= 0f ? 0f : CurrentLoopIndex * duration + position;
    internal float FullDuration => loops < 0 ? float.PositiveInfinity : duration * Math.Max(1, loops);

    internal bool StillValid(int gen, int tok) => gen == generation && active && tok == moveToken;

    internal bool Fire(Action a, int gen, int tok)
    {
        a?.Invoke();
        return gen == generation && active && tok == moveToken;
    }

    // ---- per-kind behaviour ----

    /// <summary>First start: capture start values, lock. False when the tween was killed doing so.</summary>
    internal abstract bool Startup();
    /// <summary>Shows the state between loop positions <paramref name="from"/> and <paramref name="to"/>; false when interrupted.</summary>
    internal abstract bool Render(float from, float to, bool fire, bool inclusive, int gen, int tok);
    /// <summary>A Restart/Incremental loop begins again; sequences rewind their children silently.</summary>
    internal virtual bool OnLoopRestart(int gen, int tok) => true;
    /// <summary>Back to position 0 of loop 0, showing the start state, no callbacks.</summary>
    internal abstract void RewindState();
    internal abstract void ReturnToPool();
    internal virtual void KillChildren() { }

    // ---- stepping ----

    internal bool EnsureStarted(bool fire)
    {
        if (started) return true;
        started = true; freshLoop = true;
        int gen = generation, tok = moveToken;
        if (!Startup()) return false;
        if (!StillValid(gen, tok)) return false;
        if (fire)
        {
            if (!Fire(onStart, gen, tok)) return false;
            if (!Fire(onPlay, gen, tok)) return false;
        }
        return true;
    }

    /// <summary>Moves the playhead forward by <paramref name="delta"/> seconds; false when a callback interrupted it.</summary>
    internal bool Move(float delta, bool fire)
    {
        int gen = generation, tok = ++moveToken;
        if (complete) return true;
        float d = duration;
        if (d <= 0f)
        {
            bool incl = freshLoop; freshLoop = false;
            if (!Render(0f, 0f, fire, incl, gen, tok)) return false;
            completedLoops = loops < 0 ? 1 : Math.Max(1, loops);
            complete = true; playing = false; position = 0f;
            if (fire && !Fire(onUpdate, gen, tok)) return false;
            if (fire && !Fire(onStepComplete, gen, tok)) return false;
            return !fire || Fire(onComplete, gen, tok);
        }
        float remaining = delta < 0f ? 0f : delta;
        while (true)
        {
            float room = d - position;
            bool incl = freshLoop && (completedLoops == 0 || loopType != LoopType.Yoyo);
            freshLoop = false;
            if (remaining < room - Eps)
            {
                float from = position;
                position += remaining;
                if (!Render(from, position, fire, incl, gen, tok)) return false;
                return !fire || Fire(onUpdate, gen, tok);
            }
            remaining -= room;
            if (remaining < 0f) remaining = 0f;
            float f2 = position;
            position = d;
            if (!Render(f2, d, fire, incl, gen, tok)) return false;
            completedLoops++;
            bool done = loops >= 0 && completedLoops >= Math.Max(1, loops);
            if (done) { complete = true; playing = false; }
            if (fire && !Fire(onUpdate, gen, tok)) return false;
            if (fire && !Fire(onStepComplete, gen, tok)) return false;
            if (done) return !fire || Fire(onComplete, gen, tok);
            position = 0f; freshLoop = true;
            if (loopType != LoopType.Yoyo && !OnLoopRestart(gen, tok)) return false;
        }
    }

    /// <summary>One frame of a top-level tween.</summary>
    internal void UpdateTopLevel(float dt)
    {
        if (isSequence) ((Sequence)this).Lock();
        if (!delayDone)
        {
            elapsedDelay += dt;
            if (elapsedDelay < delay) return;
            dt = elapsedDelay - delay;
            elapsedDelay = delay;
            delayDone = true;
        }
        int gen = generation;
        if (EnsureStarted(true)) Move(dt, true);
        if (gen == generation && active && complete && autoKill && parent == null) KillInternal();
    }

    /// <summary>Moves a child to <paramref name="target"/> seconds of its own timeline, as its sequence's playhead demands.</summary>
    internal void GotoFromParent(float target, bool fire)
    {
        bool fresh = false;
        if (!started)
        {
            if (!EnsureStarted(fire)) return;
            fresh = true;
        }
        float cur = FullPosition;
        if (target >= cur)
        {
            if (target > cur || fresh || (!complete && target >= FullDuration)) Move(target - cur, fire);
        }
        else
        {
            RewindState();
            if (target > 0f) Move(target, false);
        }
    }

    internal void KillInternal()
    {
        if (!active) return;
        active = false; playing = false;
        moveToken++;
        TweenEngine.Detach(this);
        KillChildren();
        TweenEngine.Enter();
        try { onKill?.Invoke(); }
        finally
        {
            TweenEngine.Release(this);
            TweenEngine.Exit();
        }
    }

    internal void CompleteInternal(bool withCallbacks)
    {
        if (!active || parent != null || complete || loops < 0) return;
        int gen = generation;
        delayDone = true; elapsedDelay = delay;
        if (isSequence) ((Sequence)this).Lock();
        if (!EnsureStarted(true)) return;
        if (!StillValid(gen, moveToken)) return;
        bool ok = Move(FullDuration - FullPosition, withCallbacks);
        // Float leftovers may stop just short of the end; finish the remaining loops.
        while (ok && !complete && gen == generation && active) ok = Move(duration, withCallbacks);
        if (gen != generation || !active) return;
        if (complete && !withCallbacks) { onComplete?.Invoke(); if (gen != generation || !active) return; }
        if (complete && autoKill) KillInternal();
    }

    bool CheckTopLevel(string what)
    {
        if (!active) return false;
        if (parent != null) { Log.Warning($"{what} ignored: this tween is inside a sequence, which controls it."); return false; }
        return true;
    }

    // ---- public control ----

    /// <summary>Kills the tween; with <paramref name="complete"/> it first jumps to the end and fires OnComplete.</summary>
    public void Kill(bool complete = false)
    {
        if (!CheckTopLevel("Kill")) return;
        TweenEngine.Enter();
        try
        {
            int gen = generation;
            if (complete) CompleteInternal(false);
            if (gen == generation && active) KillInternal();
        }
        finally { TweenEngine.Exit(); }
    }

    /// <summary>Jumps to the end and fires OnComplete (no effect on endless loops). Auto-kill applies.</summary>
    public void Complete() => Complete(false);

    /// <summary>As <see cref="Complete()"/>; <paramref name="withCallbacks"/> also fires the callbacks passed on the way.</summary>
    public void Complete(bool withCallbacks)
    {
        if (!CheckTopLevel("Complete")) return;
        TweenEngine.Enter();
        try { CompleteInternal(withCallbacks); }
        finally { TweenEngine.Exit(); }
    }

    /// <summary>Back to the start and playing again.</summary>
    public void Restart(bool includeDelay = true)
    {
        if (!CheckTopLevel("Restart")) return;
        TweenEngine.Enter();
        try
        {
            int gen = generation;
            RewindState();
            if (includeDelay) { elapsedDelay = 0; delayDone = delay <= 0f; }
            onRewind?.Invoke();
            if (gen != generation || !active) return;
            bool wasPlaying = playing;
            playing = true;
            if (!wasPlaying && started && delayDone) onPlay?.Invoke();
        }
        finally { TweenEngine.Exit(); }
    }

    /// <summary>Back to the start, paused.</summary>
    public void Rewind(bool includeDelay = true)
    {
        if (!CheckTopLevel("Rewind")) return;
        TweenEngine.Enter();
        try
        {
            int gen = generation;
            RewindState();
            if (includeDelay) { elapsedDelay = 0; delayDone = delay <= 0f; }
            bool wasPlaying = playing;
            playing = false;
            onRewind?.Invoke();
            if (gen == generation && active && wasPlaying) onPause?.Invoke();
        }
        finally { TweenEngine.Exit(); }
    }

    /// <summary>Jumps to <paramref name="to"/> seconds (loops included) without firing callbacks on the way.</summary>
    public void Goto(float to, bool andPlay = false)
    {
        if (!CheckTopLevel("Goto")) return;
        TweenEngine.Enter();
        try
        {
            int gen = generation;
            if (isSequence) ((Sequence)this).Lock();
            delayDone = true; elapsedDelay = delay;
            if (!EnsureStarted(false)) return;
            RewindState();
            if (to > 0f) Move(MathF.Min(to, FullDuration), false);
            if (gen != generation || !active) return;
            if (complete) { if (autoKill) KillInternal(); return; }
            playing = andPlay;
        }
        finally { TweenEngine.Exit(); }
    }

    internal void PlayInternal()
    {
        if (!CheckTopLevel("Play") || playing || complete) return;
        playing = true;
        if (started && delayDone) onPlay?.Invoke();
    }

    internal void PauseInternal()
    {
        if (!CheckTopLevel("Pause") || !playing) return;
        playing = false;
        onPause?.Invoke();
    }

    public void TogglePause() { if (playing) PauseInternal(); else PlayInternal(); }

    public bool IsActive() => active;
    /// <summary>Running (its delay included): active, not paused, not complete.</summary>
    public bool IsPlaying() => active && playing && !complete;
    public bool IsComplete() => active && complete;
    /// <summary>Seconds played, delay excluded.</summary>
    public float Elapsed(bool includeLoops = true) => includeLoops ? FullPosition : (complete ? duration : position);
    public float ElapsedPercentage(bool includeLoops = true)
    {
        if (includeLoops) { float full = FullDuration; return full <= 0 || float.IsInfinity(full) ? (complete ? 1f : 0f) : FullPosition / full; }
        return duration <= 0 ? (complete ? 1f : 0f) : (complete ? 1f : position / duration);
    }
    public float Duration(bool includeLoops = true) => includeLoops ? FullDuration : duration;
    public float Delay() => delay;
    public float ElapsedDelay() => elapsedDelay;
    public int Loops() => loops;
    public int CompletedLoops() => completedLoops;

    /// <summary>For a coroutine: waits until this tween completes or is killed.</summary>
    public IYieldInstruction WaitForCompletion() => new TweenWait(this, false);
    /// <summary>For a coroutine: waits until this tween is killed.</summary>
    public IYieldInstruction WaitForKill() => new TweenWait(this, true);

    sealed class TweenWait : IYieldInstruction
    {
        readonly Tween t; readonly int gen; readonly bool untilKill;
        public TweenWait(Tween t, bool untilKill) { this.t = t; gen = t.generation; this.untilKill = untilKill; }
        public bool KeepWaiting => t.generation == gen && t.active && (untilKill || !t.complete);
    }
}
