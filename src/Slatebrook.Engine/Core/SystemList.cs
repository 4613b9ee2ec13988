namespace Slatebrook.Engine;

/// <summary>A component that an engine system (physics, animators, particles) keeps in its live list.</summary>
public abstract class SystemComponent : SceneComponent
{
    internal int registryIndex = -1;
}

/// <summary>
/// The live members of one engine system: O(1) add and swap-remove, and a snapshot to step over
/// while members join or leave during the step. Allocates only when it grows.
/// </summary>
internal sealed class SystemList<T> where T : SystemComponent
{
    readonly List<T> live;
    T[] scratch;

    public SystemList(int capacity) { live = new List<T>(capacity); scratch = new T[capacity]; }

    public int Count => live.Count;
    public T this[int i] => live[i];
    public IReadOnlyList<T> Items => live;
    public List<T>.Enumerator GetEnumerator() => live.GetEnumerator();

    public bool Add(T item)
    {
        if (item.registryIndex >= 0) return false;
        item.registryIndex = live.Count;
        live.Add(item);
        return true;
    }

    public void Remove(T item)
    {
        int i = item.registryIndex;
        if (i < 0 || i >= live.Count || live[i] != item) return;
        int last = live.Count - 1;
        live[i] = live[last]; live[i].registryIndex = i;
        live.RemoveAt(last);
        item.registryIndex = -1;
    }

    /// <summary>Copies the members into a buffer the caller walks (and clears entry by entry); returns the count.</summary>
    public T[] Snapshot(out int count)
    {
        count = live.Count;
        if (scratch.Length < count) scratch = new T[Math.Max(count, scratch.Length * 2)];
        live.CopyTo(scratch);
        return scratch;
    }

    public void Clear()
    {
        foreach (var item in live) item.registryIndex = -1;
        live.Clear();
        Array.Clear(scratch);
    }
}

/// <summary>
/// A per-frame engine system over its live members: joins the frame's system phase when its first member
/// registers, leaves it on a world reset, and steps every active member once per frame.
/// </summary>
internal sealed class MemberSystem<T> where T : SystemComponent
{
    readonly SystemList<T> live;
    readonly Action<T> step;
    readonly Action stepAll, reset;
    bool hooked;

    public MemberSystem(int capacity, Action<T> step)
    {
        live = new SystemList<T>(capacity);
        this.step = step;
        stepAll = Step;
        reset = OnReset;
    }

    public int Count => live.Count;

    public void Register(T member)
    {
        if (!hooked)
        {
            hooked = true;
            World.AfterUpdate += stepAll;
            World.Resetting += reset;
        }
        live.Add(member);
    }

    public void Unregister(T member) => live.Remove(member);

    void OnReset()
    {
        live.Clear();
        World.AfterUpdate -= stepAll; World.Resetting -= reset;
        hooked = false;
    }

    void Step()
    {
        var scratch = live.Snapshot(out int n);
        for (int i = 0; i < n; i++)
        {
            var m = scratch[i];
            scratch[i] = null;
            if (m.IsDestroyed || !m.isActiveAndEnabled) continue;
            try { step(m); }
            catch (Exception e) when (!World.RethrowExceptions) { Log.Exception(e, m); }
        }
    }
}
