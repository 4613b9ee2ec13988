/*
 * Creates tweens from per-type pools, advances the top-level ones each frame and takes them back
 * once they are killed. Creation takes or makes an object, sets it up and registers it in a flat
 * list; ManualUpdate walks that list and lets each playing tween move itself. A kill leaves a null
 * hole in the list and queues the object, and both are dealt with only when the shared busy depth
 * is back at zero, because loops and callbacks may still hold indexes or references. A second
 * lookup, keyed by target, serves the bulk operations, while ids are found by scanning the list.
 */
using System.Numerics;

namespace Slatebrook.Engine.Tweening;

/// <summary>
/// Creates and runs every tween. <see cref="Step"/> advances them once per frame after the stepwise tasks:
/// game-time tweens by <see cref="Time.deltaTime"/>, independent ones by <see cref="Time.unscaledDeltaTime"/>.
/// Tweens and sequences are pooled, so a steady frame allocates nothing.
/// </summary>
public static partial class TweenEngine
{
    public const int DefaultTweenersCapacity = 200, DefaultSequencesCapacity = 50;

    /// <summary>
    /// Tween.ResetBase copies these defaults into the tween, so a change affects tweens reset
    /// afterwards and not running ones. Sequences take Ease.Linear instead of defaultEase.
    /// </summary>
    public static Ease defaultEase = Ease.OutQuad;
    public static bool defaultAutoKill = true;
    public static LoopType defaultLoopType = LoopType.Restart;
    public static float defaultEaseOvershootOrAmplitude = 1.70158f;
    public static float defaultEasePeriod;
    /// <summary>Scales every tween, game-time and independent alike.</summary>
    public static float timeScale = 1f;

    /// <summary>
    /// Each capacity is both the live count that triggers growth and the most objects that one pool
    /// keeps.
    /// </summary>
    static int tweenersCapacity = DefaultTweenersCapacity, sequencesCapacity = DefaultSequencesCapacity;
    static bool capacityLogged;
    /// <summary>
    /// A top-level tween sits at its activeIndex; slots of detached tweens are null until Compact
    /// runs, so every reader must check for null.
    /// </summary>
    static Tween[] list = new Tween[DefaultTweenersCapacity + DefaultSequencesCapacity];
    /// <summary>
    /// count is the used length of the list with its null slots included, and holes says how many
    /// of those slots Detach has made.
    /// </summary>
    static int count, holes;
    /// <summary>
    /// Detach leaves these alone and Release lowers them, so a tween moved into a sequence still
    /// counts as live.
    /// </summary>
    static int liveTweeners, liveSequences;
    /// <summary>
    /// Nesting depth of running tween code. Above zero, killed tweens must not return to pools and
    /// the list must not be compacted.
    /// </summary>
    static int busy;
    /// <summary>
    /// Lets lookups skip the full list scan while no id has been used. Once set it stays set until
    /// ResetInternal, even if those tweens die.
    /// </summary>
    static bool anyIds;
    static readonly List<Tween> pendingRelease = new(64);
    /// <summary>
    /// Targets match by reference, so two equal but separate strings are different targets. Ids are
    /// compared with Equals instead. Only top-level tweens are entered.
    /// </summary>
    static readonly Dictionary<object, List<Tween>> byTarget = new(256, ReferenceEqualityComparer.Instance);
    static readonly Stack<List<Tween>> spareLists = new();
    /// <summary>
    /// A stack rather than a single list, because a callback run by one bulk operation can start
    /// another that needs its own list.
    /// </summary>
    static readonly Stack<List<Tween>> scratchLists = new();
    /// <summary>
    /// Statics of a generic class exist once per type argument, so each pool adds its own clear
    /// action here for ResetInternal to call.
    /// </summary>
    static readonly List<Action> poolClears = new();

    // ---- creation ----

    public static Tweener To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        New<float, FloatMath>(getter, setter, endValue, duration);
    public static Tweener To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        New<Vector2, Vector2Math>(getter, setter, endValue, duration);
    public static Tweener To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        New<Vector3, Vector3Math>(getter, setter, endValue, duration);
    public static Tweener To(Func<Vector4> getter, Action<Vector4> setter, Vector4 endValue, float duration) =>
        New<Vector4, Vector4Math>(getter, setter, endValue, duration);
    public static Tweener To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        New<Color, ColorMath>(getter, setter, endValue, duration);
    /// <summary>Spherical interpolation; relative means "then rotate by <paramref name="endValue"/>".</summary>
    public static Tweener To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration) =>
        New<Quaternion, QuaternionMath>(getter, setter, endValue, duration);

    /// <summary>A tween of nothing but time: calls <paramref name="onVirtualUpdate"/> with values from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static Tweener Float(float from, float to, float duration, Action<float> onVirtualUpdate)
    {
        // The getter and setter share this captured variable, which stands in for a property: the
        // tween reads its start from v and writes each new value back to it.
        float v = from;
        return To(() => v, x => { v = x; onVirtualUpdate?.Invoke(x); }, to, duration);
    }

    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> seconds (real time unless told otherwise).</summary>
    public static Sequence DelayedCall(float delay, Action callback, bool ignoreTimeScale = true)
    {
        var s = Sequence();
        s.independent = ignoreTimeScale;
        // The interval goes in first so that the callback sits at its end, delay seconds into the
        // sequence.
        s.AppendInterval(delay).AppendCallback(callback);
        return s;
    }

    public static Sequence Sequence()
    {
        var s = Pools<Sequence>.Take() ?? new Sequence();
        s.Setup();
        // Registering comes after setup because it assigns activeIndex, which a later ResetBase
        // would put back to -1.
        Register(s);
        return s;
    }

    /// <summary>
    /// TMath is a struct type argument, so its arithmetic is chosen at compile time without boxing,
    /// and each T and TMath pair has its own pool.
    /// </summary>
    static Tweener New<T, TMath>(Func<T> getter, Action<T> setter, T endValue, float duration)
        where T : struct where TMath : struct, ITweenMath<T>
    {
        // Checked before anything leaves the pool. If both are null, the exception names getter.
        if (getter == null || setter == null) throw new ArgumentNullException(getter == null ? nameof(getter) : nameof(setter));
        var t = Pools<TweenerCore<T, TMath>>.Take() ?? new TweenerCore<T, TMath>();
        t.Setup(getter, setter, endValue, duration);
        Register(t);
        return t;
    }

    /// <summary>A tween of a value of <paramref name="owner"/> through static accessors: no closure, so nothing allocated once the pool is warm.</summary>
    internal static Tweener Owned<T, TMath>(object owner, Func<object, T> getter, Action<object, T> setter, T endValue, float duration)
        where T : struct where TMath : struct, ITweenMath<T>
    {
        var t = Pools<TweenerCore<T, TMath>>.Take() ?? new TweenerCore<T, TMath>();
        t.Setup(owner, getter, setter, endValue, duration);
        Register(t);
        return t;
    }

    internal static EulerTweener NewEuler(object owner, Func<object, Vector3> getter, Action<object, Vector3> setter, Vector3 endValue, float duration, RotateMode mode)
    {
        var t = Pools<EulerTweener>.Take() ?? new EulerTweener();
        t.Setup(owner, getter, setter, endValue, duration);
        // Assigned on every creation, since a pooled tweener may still carry the mode of its
        // previous use.
        t.mode = mode;
        Register(t);
        return t;
    }

    internal static OffsetTweener NewOffset(object owner, Func<object, Vector3> getter, Action<object, Vector3> setter, Vector3 endValue, float duration, OffsetKind kind)
    {
        var t = Pools<OffsetTweener>.Take() ?? new OffsetTweener();
        t.Setup(owner, getter, setter, endValue, duration);
        // Both fields are set each time so that nothing is inherited from the tweener's last use.
        t.kind = kind; t.snapping = false;
        Register(t);
        return t;
    }

    static void Register(Tween t)
    {
        // A new generation makes everything that remembered the old one stale: a TweenWait on the
        // previous tween stops waiting instead of following the new one.
        t.generation++;
        if (t.isSequence) liveSequences++; else liveTweeners++;
        if (liveTweeners > tweenersCapacity || liveSequences > sequencesCapacity)
        {
            // The old values are kept for the log text. Capacity doubles until it fits: the 201st
            // live tweener raises 200 to 400.
            int oldT = tweenersCapacity, oldS = sequencesCapacity;
            while (liveTweeners > tweenersCapacity) tweenersCapacity = Math.Max(tweenersCapacity * 2, 1);
            while (liveSequences > sequencesCapacity) sequencesCapacity = Math.Max(sequencesCapacity * 2, 1);
            // Logged once until ResetInternal, however often the capacities grow later.
            if (!capacityLogged)
            {
                capacityLogged = true;
                Log.Warning($"Tween capacity ({oldT} tweeners, {oldS} sequences) reached; raised to {tweenersCapacity}/{sequencesCapacity}. " +
                            "Call TweenEngine.SetTweensCapacity at boot to size it up front.");
            }
        }
        if (count == list.Length)
        {
            // Closing holes is tried before growing, but only when no loop is walking the list,
            // because Compact moves tweens to other indexes. Growing keeps indexes, so it is
            // allowed at any time.
            if (busy == 0 && holes > 0) Compact();
            if (count == list.Length) Array.Resize(ref list, Math.Max(list.Length * 2, tweenersCapacity + sequencesCapacity));
        }
        // New tweens go at the end, beyond the range a running ManualUpdate has fixed, and so wait
        // for the next pass.
        t.activeIndex = count;
        list[count++] = t;
    }

    // ---- capacity and counts ----

    /// <summary>How many tweeners and sequences may live at once before the pools grow (with a one-time log line).</summary>
    public static void SetTweensCapacity(int tweeners, int sequences)
    {
        // A capacity never drops below 1 or below what is live now: asking for 10 with 30 tweeners
        // alive gives 30. The list itself only grows.
        tweenersCapacity = Math.Max(Math.Max(1, tweeners), liveTweeners);
        sequencesCapacity = Math.Max(Math.Max(1, sequences), liveSequences);
        int want = tweenersCapacity + sequencesCapacity;
        if (list.Length < want) Array.Resize(ref list, want);
    }

    public static int TweenersCapacity => tweenersCapacity;
    public static int SequencesCapacity => sequencesCapacity;
    /// <summary>Live tweens, those inside sequences included.</summary>
    public static int TotalActiveTweens() => liveTweeners + liveSequences;
    public static int TotalActiveTweeners() => liveTweeners;
    public static int TotalActiveSequences() => liveSequences;

    /// <summary>Top-level tweens that are playing (not paused, not complete).</summary>
    public static int TotalPlayingTweens()
    {
        int n = 0;
        // Tweens still waiting out their delay count as playing; children of sequences are not in
        // this list.
        for (int i = 0; i < count; i++) { var t = list[i]; if (t != null && t.IsPlaying()) n++; }
        return n;
    }

    // ---- by target or id ----

    /// <summary>Kills the tweens whose target or id is <paramref name="targetOrId"/>; returns how many.</summary>
    public static int Kill(object targetOrId, bool complete = false) => ForEach(targetOrId, complete ? Op.CompleteKill : Op.Kill);
    /// <summary>Completes the tweens whose target or id is <paramref name="targetOrId"/>; returns how many.</summary>
    public static int Complete(object targetOrId, bool withCallbacks = false) => ForEach(targetOrId, withCallbacks ? Op.CompleteWithCallbacks : Op.Complete);
    public static int Pause(object targetOrId) => ForEach(targetOrId, Op.Pause);
    public static int Play(object targetOrId) => ForEach(targetOrId, Op.Play);
    public static int Restart(object targetOrId) => ForEach(targetOrId, Op.Restart);

    public static int KillAll(bool complete = false) => ForEach(null, complete ? Op.CompleteKill : Op.Kill);
    public static int CompleteAll(bool withCallbacks = false) => ForEach(null, withCallbacks ? Op.CompleteWithCallbacks : Op.Complete);
    public static int PauseAll() => ForEach(null, Op.Pause);
    public static int PlayAll() => ForEach(null, Op.Play);

    /// <summary>True when a tween with this target or id is alive (and playing, if asked).</summary>
    public static bool IsTweening(object targetOrId, bool alsoCheckIfIsPlaying = false)
    {
        if (targetOrId == null) return false;
        if (byTarget.TryGetValue(targetOrId, out var l))
            for (int i = 0; i < l.Count; i++) if (l[i].active && (!alsoCheckIfIsPlaying || l[i].IsPlaying())) return true;
        // The target lookup cannot find ids, so they need a scan of the list.
        if (anyIds)
            for (int i = 0; i < count; i++)
            {
                var t = list[i];
                if (t != null && t.active && Equals(t.idObj, targetOrId) && (!alsoCheckIfIsPlaying || t.IsPlaying())) return true;
            }
        return false;
    }

    /// <summary>How many live top-level tweens have this target or id.</summary>
    public static int TweensOf(object targetOrId)
    {
        var l = RentScratch();
        Collect(targetOrId, l);
        int n = l.Count;
        ReturnScratch(l);
        return n;
    }

    /// <summary>Adds the live top-level tweens with this target or id to <paramref name="into"/>; returns how many.</summary>
    public static int TweensOf(object targetOrId, List<Tween> into)
    {
        // The caller's list is not cleared, so the result is the growth and not the final count.
        int before = into.Count;
        Collect(targetOrId, into);
        return into.Count - before;
    }

    enum Op { Kill, CompleteKill, Complete, CompleteWithCallbacks, Pause, Play, Restart }

    /// <summary>
    /// Runs op on a snapshot of the matching tweens and returns how many it acted on. A null
    /// targetOrId selects every active top-level tween, which is how KillAll, PauseAll and the like
    /// work. The snapshot is needed because kills and callbacks change the list and lookup during
    /// the loop, and Enter keeps killed tweens out of the pools so an entry cannot turn into a
    /// different tween.
    /// </summary>
    static int ForEach(object targetOrId, Op op)
    {
        Enter();
        var l = RentScratch();
        try
        {
            if (targetOrId == null)
            {
                for (int i = 0; i < count; i++) { var t = list[i]; if (t != null && t.active && t.parent == null) l.Add(t); }
            }
            else Collect(targetOrId, l);
            int n = 0;
            for (int i = 0; i < l.Count; i++)
            {
                var t = l[i];
                if (!t.active) continue; // an earlier callback killed it
                switch (op)
                {
                    case Op.Kill: t.KillInternal(); break;
                    // Completing may already have auto-killed the tween, and then KillInternal
                    // returns at once. An endless tween cannot be completed, so it is only killed.
                    case Op.CompleteKill: t.CompleteInternal(false); t.KillInternal(); break;
                    // The continue also skips n++, so tweens that are already complete or loop
                    // endlessly are left out of the returned count.
                    case Op.Complete: if (t.complete || t.loops < 0) continue; t.CompleteInternal(false); break;
                    case Op.CompleteWithCallbacks: if (t.complete || t.loops < 0) continue; t.CompleteInternal(true); break;
                    case Op.Pause: if (!t.playing) continue; t.PauseInternal(); break;
                    case Op.Play: if (t.playing || t.complete) continue; t.PlayInternal(); break;
                    case Op.Restart: t.Restart(); break;
                }
                n++;
            }
            return n;
        }
        finally
        {
            ReturnScratch(l);
            Exit();
        }
    }

    static void Collect(object targetOrId, List<Tween> into)
    {
        if (targetOrId == null) return;
        if (byTarget.TryGetValue(targetOrId, out var l))
            for (int i = 0; i < l.Count; i++) if (l[i].active) into.Add(l[i]);
        if (!anyIds) return;
        for (int i = 0; i < count; i++)
        {
            var t = list[i];
            // A tween whose target and id are the same object was already added through byTarget;
            // the reference check keeps it from being listed twice.
            if (t != null && t.active && !ReferenceEquals(t.targetObj, targetOrId) && Equals(t.idObj, targetOrId)) into.Add(t);
        }
    }

    static List<Tween> RentScratch() => scratchLists.Count > 0 ? scratchLists.Pop() : new List<Tween>(16);
    /// <summary>
    /// Cleared on return so that a spare list does not keep dead tweens reachable.
    /// </summary>
    static void ReturnScratch(List<Tween> l) { l.Clear(); scratchLists.Push(l); }

    internal static void SetTarget(Tween t, object target)
    {
        if (ReferenceEquals(t.targetObj, target)) return;
        // Must happen before targetObj changes, because Unregister finds the lookup entry through
        // the old target.
        if (t.parent == null && t.activeIndex >= 0) Unregister(t);
        t.targetObj = target;
        t.targetComponent = target as SceneComponent;
        // Inside a sequence, or before registration, the target is only stored; the lookup holds
        // top-level tweens alone.
        if (target != null && t.parent == null && t.activeIndex >= 0)
        {
            if (!byTarget.TryGetValue(target, out var l))
            {
                l = spareLists.Count > 0 ? spareLists.Pop() : new List<Tween>(4);
                byTarget.Add(target, l);
            }
            l.Add(t);
        }
    }

    internal static void SetId(Tween t, object id)
    {
        t.idObj = id;
        if (id != null) anyIds = true;
    }

    static void Unregister(Tween t)
    {
        var target = t.targetObj;
        if (target == null || !byTarget.TryGetValue(target, out var l)) return;
        l.Remove(t);
        // An empty list leaves the lookup at once, so the dictionary does not keep finished
        // targets alive, and the list is kept for the next new target.
        if (l.Count == 0) { byTarget.Remove(target); spareLists.Push(l); }
    }

    /// <summary>Takes a tween out of the top-level list and the target lookup (killed, or moved into a sequence).</summary>
    internal static void Detach(Tween t)
    {
        // A tween that is already out of the list has index -1, so detaching it again changes
        // nothing and holes stays correct.
        if (t.activeIndex < 0) return;
        Unregister(t);
        // The slot is emptied rather than closed up, since ManualUpdate may be partway through the
        // list and would skip a tween if later ones moved.
        list[t.activeIndex] = null;
        t.activeIndex = -1;
        holes++;
    }

    // ---- pooling ----

    internal static void Enter() => busy++;

    internal static void Exit()
    {
        if (--busy > 0) return;
        // ResetInternal can zero the depth while outer calls are still running. Their Exit then
        // reaches -1, and this brings it back to 0.
        busy = 0;
        FlushReleases();
    }

    /// <summary>A killed tween goes back to its pool once no tween code is running, so nothing reuses it mid-callback.</summary>
    internal static void Release(Tween t)
    {
        // The live count falls immediately, even when the object itself has to wait in
        // pendingRelease.
        if (t.isSequence) liveSequences--; else liveTweeners--;
        pendingRelease.Add(t);
        if (busy == 0) FlushReleases();
    }

    static void FlushReleases()
    {
        for (int i = 0; i < pendingRelease.Count; i++)
        {
            var t = pendingRelease[i];
            // Drop references held by a dead tween so its closures and targets can be collected.
            t.onStart = t.onPlay = t.onPause = t.onUpdate = t.onStepComplete = t.onComplete = t.onKill = t.onRewind = null;
            t.targetObj = t.idObj = null; t.targetComponent = null; t.parent = null;
            // Comes after the references are dropped, because once pooled the object can be taken
            // for a new tween.
            t.ReturnToPool();
        }
        pendingRelease.Clear();
    }

    /// <summary>
    /// Fills the pools up front: each kind of tween the shortcuts make, sequences, and the per-target lists. A scene's
    /// busy moments (every student in a line moving up at once) then take pooled ones instead of making them mid-frame.
    /// </summary>
    public static void Prewarm(int perKind = 24)
    {
        Fill(perKind, static () => new TweenerCore<float, FloatMath>());
        Fill(perKind, static () => new TweenerCore<Vector2, Vector2Math>());
        Fill(perKind, static () => new TweenerCore<Vector3, Vector3Math>());
        Fill(perKind, static () => new TweenerCore<Color, ColorMath>());
        Fill(perKind, static () => new TweenerCore<Quaternion, QuaternionMath>());
        // Integer division: the default 24 gives 12 sequences, and 1 gives none.
        Fill(perKind / 2, static () => new Sequence());
        while (spareLists.Count < perKind) spareLists.Push(new List<Tween>(4));
    }

    static void Fill<T>(int n, Func<T> make) where T : Tween
    {
        // Starts from what the pool already holds, so repeated calls only top it up. Put stores
        // nothing beyond the capacity, so asking for 300 at a capacity of 200 leaves 200.
        for (int i = Pools<T>.Count; i < n; i++) Pools<T>.Put(make());
    }

    internal static class Pools<T> where T : Tween
    {
        internal static int Count => items.Count;
        static readonly Stack<T> items = new();
        static bool registered;

        /// <summary>
        /// Null means the pool is empty, and callers then construct a new object.
        /// </summary>
        internal static T Take() => items.Count > 0 ? items.Pop() : null;

        internal static void Put(T t)
        {
            // The first Put of each T adds its clear action. The flag survives ResetInternal, as
            // does poolClears, so the action is not added twice.
            if (!registered) { registered = true; poolClears.Add(static () => items.Clear()); }
            int cap = t.isSequence ? sequencesCapacity : tweenersCapacity;
            // The limit applies to each pool separately; a tween over it is dropped and left to
            // the garbage collector.
            if (items.Count < cap) items.Push(t);
        }
    }

    // ---- frame ----

    internal static void Step() => ManualUpdate(Time.deltaTime, Time.unscaledDeltaTime);

    /// <summary>Advances every top-level tween once. The engine calls it each frame; benches and tools may call it directly.</summary>
    public static void ManualUpdate(float deltaTime, float unscaledDeltaTime)
    {
        Enter();
        try
        {
            int n = count; // tweens created during this pass start next frame
            // Indexes stay valid during the pass because busy is above zero, which rules out
            // Compact. The list field is read afresh each time, so an array replaced by Register
            // is picked up.
            for (int i = 0; i < n; i++)
            {
                var t = list[i];
                if (t == null || !t.playing) continue;
                // The three factors multiply: a 0.02 s frame with a tween scale of 2 and a global
                // scale of 0.5 advances it by 0.02 s.
                float dt = (t.independent ? unscaledDeltaTime : deltaTime) * t.timeScale * timeScale;
                int gen = t.generation;
                // A tween that throws is logged and killed so it does not throw again every frame,
                // and the rest still advance. With RethrowExceptions set, the filter lets the
                // exception out and only the finally block runs.
                try { t.UpdateTopLevel(dt); }
                catch (Exception e) when (!World.RethrowExceptions)
                {
                    Log.Exception(e, "tween");
                    if (t.generation == gen && t.active) t.KillInternal();
                }
            }
        }
        finally
        {
            Exit();
            // After Exit, so the depth is already lowered. If a callback called ManualUpdate, busy
            // is still above zero here and the outer call compacts instead.
            if (busy == 0 && holes > 0) Compact();
        }
    }

    /// <summary>
    /// Slides live tweens down over the holes, keeping their update order: A, null, B becomes A, B,
    /// and B's activeIndex goes from 2 to 1. Callers must make sure that nothing is walking the
    /// list.
    /// </summary>
    static void Compact()
    {
        int j = 0;
        for (int i = 0; i < count; i++)
        {
            var t = list[i];
            if (t == null) continue;
            t.activeIndex = j;
            list[j++] = t;
        }
        // Clears the leftover tail so that moved tweens are not also referenced from their old
        // slots.
        Array.Clear(list, j, count - j);
        count = j;
        holes = 0;
    }

    /// <summary>The engine destroyed <paramref name="target"/>: its tweens die with it.</summary>
    internal static void OnTargetDestroyed(object target)
    {
        if (target == null || !byTarget.TryGetValue(target, out var l)) return;
        Enter();
        var doomed = RentScratch();
        try
        {
            // Copied because each kill removes its tween from l, and the emptied list may go to
            // spareLists for another target.
            doomed.AddRange(l);
            for (int i = 0; i < doomed.Count; i++)
            {
                // Caught one by one, so an OnKill that throws does not keep the target's other
                // tweens alive.
                try { doomed[i].KillInternal(); }
                catch (Exception e) when (!World.RethrowExceptions) { Log.Exception(e, "tween OnKill"); }
            }
        }
        finally
        {
            ReturnScratch(doomed);
            Exit();
        }
    }

    /// <summary>
    /// Returns the engine to its starting state without running OnKill. Tweens are marked dead for
    /// anyone still holding them but are not pooled; they are simply let go.
    /// </summary>
    internal static void ResetInternal()
    {
        for (int i = 0; i < count; i++)
        {
            var t = list[i];
            if (t == null) continue;
            // The changed moveToken makes a Move that is still on the call stack stop at its next
            // check.
            t.active = false; t.playing = false; t.moveToken++;
            // Runs before the counters, pendingRelease and pools are cleared below, so whatever
            // ending the children adds to them is wiped too.
            t.KillChildren();
        }
        // The array keeps the size it has grown to; only its contents go.
        Array.Clear(list);
        count = holes = 0;
        liveTweeners = liveSequences = 0;
        busy = 0;
        pendingRelease.Clear();
        // The per-target lists are emptied and kept as spares, so later targets can reuse them.
        foreach (var l in byTarget.Values) { l.Clear(); spareLists.Push(l); }
        byTarget.Clear();
        foreach (var c in poolClears) c();
        anyIds = false;
        capacityLogged = false;
        tweenersCapacity = DefaultTweenersCapacity; sequencesCapacity = DefaultSequencesCapacity;
        defaultEase = Ease.OutQuad; defaultAutoKill = true; defaultLoopType = LoopType.Restart;
        defaultEaseOvershootOrAmplitude = 1.70158f; defaultEasePeriod = 0f; timeScale = 1f;
    }
}
