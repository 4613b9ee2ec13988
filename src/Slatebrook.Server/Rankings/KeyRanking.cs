using System;
using System.Collections.Generic;

namespace Slatebrook.Server.Rankings;

/// <summary>
/// One ranking as sorted blocks of record ids (ranking order) with a Fenwick tree of block sizes.
/// Memory grows with the players in it, never with the score range, so any number of small rankings
/// cost what their players cost. Positions and selections are O(log n + block size).
/// </summary>
sealed class KeyRanking
{
    const int MaxBlock = 1024;

    readonly RankIndex keys;
    readonly List<List<int>> blocks = new() { new List<int>() };
    int[] tree = new int[2];   // 1-based Fenwick over block sizes

    public KeyRanking(RankIndex keys) => this.keys = keys;

    public int Count { get; private set; }

    public void Clear()
    {
        blocks.Clear();
        blocks.Add(new List<int>());
        tree = new int[2];
        Count = 0;
    }

    // The block that holds (or would hold) id: the first whose last entry is not before it.
    int BlockOf(int id)
    {
        int lo = 0, hi = blocks.Count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            var b = blocks[mid];
            if (b.Count > 0 && keys.Before(b[^1], id)) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    // Place of id in the block: the number of entries before it.
    int IndexIn(List<int> b, int id)
    {
        int lo = 0, hi = b.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (keys.Before(b[mid], id)) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    public void Add(int id)
    {
        int bi = BlockOf(id);
        var b = blocks[bi];
        b.Insert(IndexIn(b, id), id);
        Count++;
        if (b.Count > MaxBlock)
        {
            var upper = b.GetRange(MaxBlock / 2, b.Count - MaxBlock / 2);
            b.RemoveRange(MaxBlock / 2, b.Count - MaxBlock / 2);
            blocks.Insert(bi + 1, upper);
            Rebuild();
        }
        else TreeAdd(bi, 1);
    }

    /// <summary>Removes id; its key must still be the one it was added with.</summary>
    public void Remove(int id)
    {
        int bi = BlockOf(id);
        var b = blocks[bi];
        int at = IndexIn(b, id);
        if (at >= b.Count || b[at] != id) throw new InvalidOperationException("ranking out of step");
        b.RemoveAt(at);
        Count--;
        if (b.Count == 0 && blocks.Count > 1)
        {
            blocks.RemoveAt(bi);
            Rebuild();
        }
        else TreeAdd(bi, -1);
    }

    public int CountBefore(int id)
    {
        int bi = BlockOf(id);
        return Prefix(bi) + IndexIn(blocks[bi], id);
    }

    /// <summary>Appends the ids at ranks [start, start+take).</summary>
    public void Range(int start, int take, List<long> output)
    {
        if (start < 0 || start >= Count) return;
        // Fenwick descent: the block holding rank start and the rank within it.
        int pos = 0, rest = start;
        for (int step = HighestBit(tree.Length - 1); step > 0; step >>= 1)
        {
            int next = pos + step;
            if (next < tree.Length && tree[next] <= rest) { pos = next; rest -= tree[next]; }
        }
        for (int bi = pos; bi < blocks.Count && take > 0; bi++, rest = 0)
        {
            var b = blocks[bi];
            for (int j = rest; j < b.Count && take > 0; j++, take--) output.Add(b[j]);
        }
    }

    void TreeAdd(int block, int delta)
    {
        for (int i = block + 1; i < tree.Length; i += i & -i) tree[i] += delta;
    }

    int Prefix(int block)
    {
        int sum = 0;
        for (int i = block; i > 0; i -= i & -i) sum += tree[i];
        return sum;
    }

    void Rebuild()
    {
        tree = new int[blocks.Count + 1];
        for (int i = 0; i < blocks.Count; i++) tree[i + 1] = blocks[i].Count;
        for (int i = 1; i < tree.Length; i++)
        {
            int parent = i + (i & -i);
            if (parent < tree.Length) tree[parent] += tree[i];
        }
    }

    static int HighestBit(int n)
    {
        int b = 1;
        while (b * 2 <= n) b *= 2;
        return b;
    }
}
