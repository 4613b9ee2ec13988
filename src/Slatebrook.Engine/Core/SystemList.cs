namespace Slatebrook.Engine;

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
