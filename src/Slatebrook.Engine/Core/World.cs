using System.Collections;

namespace Slatebrook.Engine;

/// <summary>
/// The engine's state: every live component, the pending first-frame calls, the running stepwise tasks,
/// the deferred destroys and the loaded scenes. One per process, as the game code expects.
/// </summary>
public static class World
{
    static long nextId;
    static readonly List<SceneComponent> all = new(1024);
    static readonly List<SceneComponent> pendingStart = new(256);
    static readonly List<SceneComponent> startScratch = new(256);
    static readonly List<Coroutine> coroutines = new(256);
    static readonly Stack<Coroutine> spareCalls = new();
    static readonly List<object> destroyQueue = new(64);
    static readonly List<(object target, double at)> timedDestroys = new();
    static bool compactNeeded;
    internal static Scene sceneBeingBuilt;

    /// <summary>Engine systems stepped after the per-frame calls (physics, animators, particles).</summary>
    public static event Action AfterUpdate;
    /// <summary>Fired before the engine state is cleared by <see cref="Reset"/>; lets static registries clear too.</summary>
    public static event Action Resetting;

    internal static Scene SceneForNewObjects => sceneBeingBuilt ?? SceneManager.activeSceneInternal;

    public static int ComponentCount => all.Count;
    public static int CoroutineCount => coroutines.Count;

    /// <summary>Clears everything: scenes, objects, tasks, tweens, time. For tests and a fresh start.</summary>
    public static void Reset()
    {
        Resetting?.Invoke();
        all.Clear(); pendingStart.Clear(); coroutines.Clear(); spareCalls.Clear(); DelayedCall.ClearPool(); destroyQueue.Clear(); timedDestroys.Clear();
        sceneBeingBuilt = null;
        SceneManager.ResetInternal();
        Tweening.TweenEngine.ResetInternal();
        Time.Reset();
        Input.Reset();
        UIEventSystem.Reset();
        Camera.ClearRegistry(); Canvas.ClearRegistry(); Light.ClearRegistry();
        Quitting = false; QuitRequested = false;
    }

    internal static void Register(SceneComponent c)
    {
        c.creationId = ++nextId;
        all.Add(c);
        // Without any of these callbacks there is nothing to wait for, so the component counts as
        // started at once.
        if (c.typeInfo.hasStart || c.typeInfo.hasUpdate || c.typeInfo.hasLateUpdate) pendingStart.Add(c);
        else c.started = true;
    }

    // ---- activation ----

    internal static void Activate(SceneComponent c)
    {
        // An earlier Awake of this pass may have deactivated the object (or a parent): wait for the next activation.
        if (c.destroyed || !c.owner.activeInHierarchy) return;
        if (!c.awoken) { c.awoken = true; Call(c, Phase.Awake); }
        if (c.enabledInternal && !c.destroyed && c.owner.activeInHierarchy && !c.enableCalled) CallEnable(c);
    }

    /// <summary>
    /// Does not test whether the component is enabled or its object active; the caller must have
    /// done so.
    /// </summary>
    internal static void CallEnable(SceneComponent c)
    {
        if (!c.awoken) { c.awoken = true; Call(c, Phase.Awake); }
        if (c.enableCalled) return;
        c.enableCalled = true;
        Call(c, Phase.Enable);
    }

    internal static void CallDisable(SceneComponent c)
    {
        // Pairs each Disable with an earlier Enable, so a component that was never enabled hears
        // nothing.
        if (!c.enableCalled) return;
        c.enableCalled = false;
        Call(c, Phase.Disable);
    }

    /// <summary>Called after something that may change whether <paramref name="o"/>'s subtree is active.</summary>
    internal static void OnHierarchyActivityMaybeChanged(SceneObject o, bool wasActive)
    {
        // Callers must read wasActive before their change; only a real flip reaches the tree.
        bool now = o.activeInHierarchy;
        if (now == wasActive) return;
        if (now) ActivateTree(o); else DeactivateTree(o);
    }

    static void ActivateTree(SceneObject o)
    {
        if (!o.activeSelfInternal || o.destroyed || o.suppressLifecycle) return;
        // Copies: an Awake may add components or children. Lent lists, since pop-ups show and hide all the time.
        var comps = RentCopy(o.components);
        List<Transform> kids = null;
        try
        {
            foreach (var c in comps) Activate(c);
            kids = RentCopy(o.transform.children);
            foreach (var k in kids)
            {
                if (!o.activeInHierarchy) return;
                ActivateTree(k.owner);
            }
        }
        finally { Return(comps); Return(kids); }
    }

    static void DeactivateTree(SceneObject o)
    {
        if (!o.activeSelfInternal && o.components.Count > 0 && !o.components.Exists(static c => c.enableCalled)) return;
        var comps = RentCopy(o.components);
        List<Transform> kids = null;
        try
        {
            foreach (var c in comps)
            {
                CallDisable(c);
                StopAllCoroutines(c);
            }
            kids = RentCopy(o.transform.children);
            foreach (var k in kids) DeactivateTree(k.owner);
        }
        finally { Return(comps); Return(kids); }
    }

    static readonly List<Coroutine> NoCoroutines = new();

    static class Lent<T>
    {
        public static readonly Stack<List<T>> spare = new();
    }

    static List<T> RentCopy<T>(List<T> from)
    {
        var l = Lent<T>.spare.Count > 0 ? Lent<T>.spare.Pop() : new List<T>(8);
        l.AddRange(from);
        return l;
    }

    static void Return<T>(List<T> l)
    {
        if (l == null) return;
        l.Clear();
        if (Lent<T>.spare.Count < 64) Lent<T>.spare.Push(l);
    }

    // ---- frame phases ----

    /// <summary>The creation id the next component gets; components made after a mark have larger ids.</summary>
    internal static long CreationMark => nextId;

    /// <summary>Runs the pending first-frame calls; only those of components created after <paramref name="createdAfter"/> when it is given.</summary>
    internal static void RunStarts(long createdAfter = -1)
    {
        startScratch.Clear();
        startScratch.AddRange(pendingStart);
        pendingStart.Clear();
        foreach (var c in startScratch)
        {
            if (c.destroyed) continue;
            if (!c.isActiveAndEnabled || c.creationId <= createdAfter) { pendingStart.Add(c); continue; }
            c.started = true;
            if (c.typeInfo.hasStart) Call(c, Phase.Start);
        }
        startScratch.Clear();
    }

    internal static void RunUpdates()
    {
        int n = all.Count; // components created during this pass wait for the next frame
        for (int i = 0; i < n; i++)
        {
            var c = all[i];
            if (!c.typeInfo.hasUpdate || !c.started || c.destroyed || !c.enabledInternal || !c.owner.activeInHierarchy) continue;
            Call(c, Phase.Update);
        }
        n = all.Count;
        for (int i = 0; i < n; i++)
        {
            var c = all[i];
            if (!c.typeInfo.hasLateUpdate || !c.started || c.destroyed || !c.enabledInternal || !c.owner.activeInHierarchy) continue;
            Call(c, Phase.LateUpdate);
        }
    }

    internal static void RunSystems() => AfterUpdate?.Invoke();

    // ---- stepwise tasks ----

    internal static Coroutine StartCoroutine(SceneComponent host, IEnumerator routine)
    {
        if (routine == null) throw new ArgumentNullException(nameof(routine));
        if (host.destroyed || !host.owner.activeInHierarchy)
        {
            Log.Warning($"Coroutine couldn't be started because '{host.name}' is inactive.");
            return null;
        }
        var co = new Coroutine(host, routine, Time.frameCount);
        (host.coroutines ??= RentCopy(NoCoroutines)).Add(co);
        coroutines.Add(co);
        co.Step();
        return co;
    }

    /// <summary>
    /// Calls <paramref name="task"/> (or <paramref name="stateTask"/> with <paramref name="state"/>) after
    /// <paramref name="delay"/> seconds, game or real; no delay means the next frame. It is a stepwise task of
    /// <paramref name="host"/>: dropped when the host is deactivated or destroyed first, and run in the task pass in
    /// the order it was scheduled. No handle is given out, so its task is reused: a steady stream of them allocates nothing.
    /// </summary>
    public static void ScheduleCall(SceneComponent host, float delay, bool realTime, Action task, Action<object> stateTask = null, object state = null)
    {
        if (host == null) throw new ArgumentNullException(nameof(host));
        var call = DelayedCall.Take(delay, realTime, task, stateTask, state);
        if (host.destroyed || !host.owner.activeInHierarchy)
        {
            Log.Warning($"Coroutine couldn't be started because '{host.name}' is inactive.");
            call.Release();
            return;
        }
        StartPooled(host, call, call);
    }

    /// <summary>
    /// Starts a stepwise task without a handle; its first step runs now. Its bookkeeping is reused once it ends,
    /// so a steady stream of such tasks (with routines the caller reuses) allocates nothing.
    /// </summary>
    public static void StartPooledCoroutine(SceneComponent host, IEnumerator routine)
    {
        if (routine == null) throw new ArgumentNullException(nameof(routine));
        if (host.destroyed || !host.owner.activeInHierarchy)
        {
            Log.Warning($"Coroutine couldn't be started because '{host.name}' is inactive.");
            return;
        }
        StartPooled(host, routine, null);
    }

    static void StartPooled(SceneComponent host, IEnumerator routine, DelayedCall call)
    {
        var co = spareCalls.Count > 0 ? spareCalls.Pop() : new Coroutine(host, routine, Time.frameCount);
        co.Reuse(host, routine, Time.frameCount);
        co.pooled = true; co.call = call;
        (host.coroutines ??= RentCopy(NoCoroutines)).Add(co);
        coroutines.Add(co);
        co.Step();
    }

    /// <summary>Drops finished tasks (and, when asked, those of destroyed hosts); the engine's delayed calls go back to their pool.</summary>
    static void CompactCoroutines(bool destroyedHosts)
    {
        int w = 0;
        for (int i = 0; i < coroutines.Count; i++)
        {
            var c = coroutines[i];
            if (c.finished || (destroyedHosts && c.host.IsDestroyed))
            {
                if (c.pooled)
                {
                    LeaveHost(c);
                    c.Recycle();
                    spareCalls.Push(c);
                }
                continue;
            }
            coroutines[w++] = c;
        }
        coroutines.RemoveRange(w, coroutines.Count - w);
    }

    internal static void StopCoroutine(Coroutine c)
    {
        if (c.finished) return;
        c.finished = true;
        LeaveHost(c);
        compactNeeded = true;
    }

    internal static void StopAllCoroutines(SceneComponent host)
    {
        if (host.coroutines == null || host.coroutines.Count == 0) return;
        foreach (var c in host.coroutines) c.finished = true;
        Return(host.coroutines);
        host.coroutines = null;
        compactNeeded = true;
    }

    internal static void RunCoroutines()
    {
        int n = coroutines.Count; // tasks started during this pass wait one frame
        for (int i = 0; i < n; i++)
        {
            var co = coroutines[i];
            if (co.finished || co.startFrame == Time.frameCount) continue;
            if (co.host.IsDestroyed || !co.host.owner.activeInHierarchy) { StopCoroutine(co); continue; }
            if (co.IsWaiting()) continue;
            co.Step();
        }
        if (compactNeeded || coroutines.Count > n)
        {
            CompactCoroutines(false);
            compactNeeded = false;
        }
    }

    internal static void OnCoroutineFinished(Coroutine co)
    {
        LeaveHost(co);
        compactNeeded = true;
    }

    // A host with no tasks left gives its list back: a task it starts now and then (a write-back every few seconds)
    // then finds one spare, where otherwise every host held one from its first task on.
    static void LeaveHost(Coroutine co)
    {
        var h = co.host;
        var l = h?.coroutines;
        if (l == null || !l.Remove(co) || l.Count > 0) return;
        h.coroutines = null;
        Return(l);
    }

    /// <summary>
    /// Spare bookkeeping for stepwise tasks (handle-free ones, delayed calls, hosts' task lists), made as a scene
    /// is entered rather than on the frame of its first such task.
    /// </summary>
    internal static void TopUpSpareTasks(int n = 8)
    {
        while (spareCalls.Count < n)
        {
            var co = new Coroutine(null, null, 0);
            co.Recycle();
            spareCalls.Push(co);
        }
        DelayedCall.TopUp(n);
        while (Lent<Coroutine>.spare.Count < n) Lent<Coroutine>.spare.Push(new List<Coroutine>(8));
    }

    // ---- destroy ----

    internal static void QueueDestroy(SceneObject o)
    {
        if (o == null || o.destroyed || o.destroyQueued) return;
        // Keeps repeated requests from queuing the same object twice.
        o.destroyQueued = true;
        destroyQueue.Add(o);
    }

    internal static void QueueDestroy(SceneComponent c)
    {
        if (c == null || c.destroyed || c.destroyQueued) return;
        if (c is Transform) throw new InvalidOperationException("Destroy the object, not its transform.");
        c.destroyQueued = true;
        destroyQueue.Add(c);
    }

    internal static void QueueDestroy(SceneObject o, float delay)
    {
        // A delay of zero or less joins the ordinary queue. Otherwise, a delay of 2 at game time
        // 10 falls due at 12.
        if (delay <= 0) { QueueDestroy(o); return; }
        timedDestroys.Add((o, Time.timeAsDouble + delay));
    }

    internal static void RunDestroys()
    {
        // Goes backwards so RemoveAt does not shift entries still to be checked. The small
        // tolerance absorbs rounding in the summed time: an entry due at 12 already fires at
        // 11.9999995.
        for (int i = timedDestroys.Count - 1; i >= 0; i--)
            if (Time.timeAsDouble + 1e-6 >= timedDestroys[i].at) { QueueDestroy((SceneObject)timedDestroys[i].target); timedDestroys.RemoveAt(i); }
        if (destroyQueue.Count == 0) return;
        // OnDestroy may queue more; keep going until the queue is empty.
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            switch (destroyQueue[i])
            {
                case SceneObject o: DestroyNow(o); break;
                case SceneComponent c: DestroyComponentNow(c); break;
            }
        }
        destroyQueue.Clear();
        all.RemoveAll(static c => c.destroyed);
        pendingStart.RemoveAll(static c => c.destroyed);
    }

    internal static void DestroyNow(SceneObject o)
    {
        if (o.destroyed) return;
        // Read before any callback runs, so all components of the object are treated alike even if
        // one changes its activity.
        bool active = o.activeInHierarchy;
        // Children first: they go before their parent, as a whole subtree.
        foreach (var k in o.transform.children.ToArray()) DestroyNow(k.owner);
        foreach (var c in o.components.ToArray()) DestroyComponentNow(c, active);
        // Set after the components are gone, so their callbacks still see the object as not
        // destroyed.
        o.destroyed = true;
        var t = o.transform;
        if (t.parentInternal != null) { t.parentInternal.children.Remove(t); t.parentInternal = null; }
        else o.sceneInternal?.roots.Remove(o);
    }

    static void DestroyComponentNow(SceneComponent c) => DestroyComponentNow(c, c.owner != null && c.owner.activeInHierarchy);

    static void DestroyComponentNow(SceneComponent c, bool active)
    {
        if (c.destroyed) return;
        if (active) CallDisable(c);
        StopAllCoroutines(c);
        // Its task list goes to the next host: every scene makes its components anew.
        Return(c.coroutines);
        c.coroutines = null;
        if (c.awoken) Call(c, Phase.Destroy);
        c.destroyed = true;
        if (c is not Transform) c.owner.components.Remove(c);
        Tweening.TweenEngine.OnTargetDestroyed(c);
    }

    internal static void PurgeDestroyed()
    {
        all.RemoveAll(static c => c.destroyed);
        pendingStart.RemoveAll(static c => c.destroyed);
        CompactCoroutines(true);
    }

    // ---- lookups ----

    internal static SceneObject Find(string name)
    {
        // Looks at transforms only to reach the objects, and returns the oldest active match.
        foreach (var c in all)
            if (c is Transform t && !c.destroyed && t.owner.name == name && t.owner.activeInHierarchy) return t.owner;
        return null;
    }

    /// <summary>
    /// T may be an interface, since the constraint is only class. The oldest match wins.
    /// </summary>
    internal static T FindObjectOfType<T>(bool includeInactive) where T : class
    {
        foreach (var c in all)
            if (c is T t && !c.destroyed && (includeInactive || c.isActiveAndEnabled)) return t;
        return null;
    }

    internal static T[] FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var c in all)
            if (c is T t && !c.destroyed && (includeInactive || c.isActiveAndEnabled)) list.Add(t);
        return list.ToArray();
    }

    /// <summary>Every live component, in creation order. Do not modify.</summary>
    public static IReadOnlyList<SceneComponent> AllComponents => all;

    internal static void DontDestroyOnLoad(SceneObject o)
    {
        // Moves the whole tree: calling this on a child carries its root and all siblings along.
        var root = o.transform.root.owner;
        if (root.sceneInternal == SceneManager.persistent) return;
        // Must come before SetSceneRecursive, while the root still points at the scene whose list
        // holds it.
        root.sceneInternal?.roots.Remove(root);
        root.SetSceneRecursive(SceneManager.persistent);
        SceneManager.persistent.roots.Add(root);
    }

    // ---- quitting ----

    public static bool Quitting { get; private set; }

    /// <summary>The game asked to quit (a Quit control); the host ends its loop and quits the same way as when the window closes.</summary>
    public static bool QuitRequested { get; private set; }
    public static void RequestQuit() => QuitRequested = true;

    /// <summary>Tells every live component that the application quits.</summary>
    public static void NotifyQuit()
    {
        if (Quitting) return;
        // Stays true until Reset, so the notice goes out once. Inactive and disabled components
        // receive it too.
        Quitting = true;
        // Iterates a copy, because a quit handler may create components.
        foreach (var c in all.ToArray())
            if (!c.destroyed) Call(c, Phase.Quit);
    }

    /// <summary>Exceptions in game code are logged, never allowed to stop the frame.</summary>
    public static bool RethrowExceptions;

    enum Phase { Awake, Enable, Start, Update, LateUpdate, Disable, Destroy, Quit }

    static void Call(SceneComponent c, Phase p)
    {
        // A throwing callback costs only itself and the pass goes on to the next component; with
        // RethrowExceptions set, the filter fails and the exception reaches the caller, ending the
        // pass.
        try
        {
            switch (p)
            {
                case Phase.Awake: c.InvokeAwake(); break;
                case Phase.Enable: c.InvokeEnable(); break;
                case Phase.Start: c.InvokeStart(); break;
                case Phase.Update: c.InvokeUpdate(); break;
                case Phase.LateUpdate: c.InvokeLateUpdate(); break;
                case Phase.Disable: c.InvokeDisable(); break;
                case Phase.Destroy: c.InvokeDestroy(); break;
                case Phase.Quit: c.OnApplicationQuit(); break;
            }
        }
        catch (Exception e) when (!RethrowExceptions)
        {
            Log.Exception(e, c);
        }
    }
}
