namespace Slatebrook.Engine;

/// <summary>A list of callbacks bound in the scene and fired by code. A template copy gets its own list.</summary>
public class SceneEvent : ICloneOnInstantiate
{
    List<Action> listeners = new();
    // What Invoke walks when there are several: listeners may change the list while it fires, and a copy per call is garbage.
    // Made when the list changes (mostly as the scene is built), not on its first firing in play.
    Action[] firing;
    public void AddListener(Action a) { if (a != null) { listeners.Add(a); firing = Firing(); } }
    public void RemoveListener(Action a) { if (listeners.Remove(a)) firing = Firing(); }
    public void RemoveAllListeners() { listeners.Clear(); firing = null; }
    public int ListenerCount => listeners.Count;
    Action[] Firing() => listeners.Count > 1 ? listeners.ToArray() : null;

    public void Invoke()
    {
        // Listeners may change the list while it fires.
        if (listeners.Count == 0) return;
        if (listeners.Count == 1) { listeners[0](); return; }
        foreach (var l in firing ??= listeners.ToArray()) l();
    }

    object ICloneOnInstantiate.CloneForInstantiate(Func<object, object> remap)
    {
        var c = (SceneEvent)MemberwiseClone();
        c.listeners = listeners.ConvertAll(l => SceneEventCopy.Retarget(l, remap));
        c.firing = c.Firing();
        return c;
    }
}

/// <summary>A scene event that passes one argument to its listeners.</summary>
public class SceneEvent<T> : ICloneOnInstantiate
{
    List<Action<T>> listeners = new();
    // What Invoke walks when there are several: listeners may change the list while it fires, and a copy per call is garbage.
    // Made when the list changes (mostly as the scene is built), not on its first firing in play.
    Action<T>[] firing;
    public void AddListener(Action<T> a) { if (a != null) { listeners.Add(a); firing = Firing(); } }
    public void RemoveListener(Action<T> a) { if (listeners.Remove(a)) firing = Firing(); }
    public void RemoveAllListeners() { listeners.Clear(); firing = null; }
    public int ListenerCount => listeners.Count;
    Action<T>[] Firing() => listeners.Count > 1 ? listeners.ToArray() : null;

    public void Invoke(T arg)
    {
        if (listeners.Count == 0) return;
        if (listeners.Count == 1) { listeners[0](arg); return; }
        foreach (var l in firing ??= listeners.ToArray()) l(arg);
    }

    object ICloneOnInstantiate.CloneForInstantiate(Func<object, object> remap)
    {
        var c = (SceneEvent<T>)MemberwiseClone();
        c.listeners = listeners.ConvertAll(l => SceneEventCopy.Retarget(l, remap));
        c.firing = c.Firing();
        return c;
    }
}

/// <summary>A scene event that passes two arguments to its listeners.</summary>
public class SceneEvent<T1, T2> : ICloneOnInstantiate
{
    List<Action<T1, T2>> listeners = new();
    // What Invoke walks when there are several: listeners may change the list while it fires, and a copy per call is garbage.
    // Made when the list changes (mostly as the scene is built), not on its first firing in play.
    Action<T1, T2>[] firing;
    public void AddListener(Action<T1, T2> a) { if (a != null) { listeners.Add(a); firing = Firing(); } }
    public void RemoveListener(Action<T1, T2> a) { if (listeners.Remove(a)) firing = Firing(); }
    public void RemoveAllListeners() { listeners.Clear(); firing = null; }
    public int ListenerCount => listeners.Count;
    Action<T1, T2>[] Firing() => listeners.Count > 0 ? listeners.ToArray() : null;

    public void Invoke(T1 a, T2 b)
    {
        if (listeners.Count == 0) return;
        foreach (var l in firing ??= listeners.ToArray()) l(a, b);
    }

    object ICloneOnInstantiate.CloneForInstantiate(Func<object, object> remap)
    {
        var c = (SceneEvent<T1, T2>)MemberwiseClone();
        c.listeners = listeners.ConvertAll(l => SceneEventCopy.Retarget(l, remap));
        c.firing = c.Firing();
        return c;
    }
}

internal static class SceneEventCopy
{
    /// <summary>
    /// A listener bound to a component or object inside the copied template is bound to its counterpart in the copy,
    /// as component fields are. Other listeners (closures, outside targets) stay as they are.
    /// </summary>
    public static D Retarget<D>(D listener, Func<object, object> remap) where D : Delegate
    {
        if (listener == null) return null;
        var parts = listener.GetInvocationList();
        if (parts.Length > 1)
        {
            Delegate joined = null;
            foreach (var part in parts) joined = Delegate.Combine(joined, Retarget((D)part, remap));
            return (D)joined;
        }
        var target = listener.Target;
        if (target is not (SceneComponent or SceneObject)) return listener;
        var mapped = remap(target);
        if (ReferenceEquals(mapped, target)) return listener;
        return (D)Delegate.CreateDelegate(typeof(D), mapped, listener.Method);
    }
}
