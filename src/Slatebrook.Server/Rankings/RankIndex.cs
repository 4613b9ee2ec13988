using System;
using System.Collections.Generic;

namespace Slatebrook.Server.Rankings;

/// <summary>
/// In-memory order-statistic index of every player: one world treap and one treap per country.
/// Order: score descending, then the earlier reach (a rising sequence), then the record id.
/// Each player is a node in exactly two trees, so node index = record id for both.
/// Not thread-safe; the owner locks.
/// </summary>
public sealed class RankIndex
{
    const int None = 0; // id 0 is never a record (ids start at 1)

    int[] score = new int[1024];
    long[] reach = new long[1024];
    int[] countryOf = new int[1024];
    int[] prio = new int[1024];
    bool[] present = new bool[1024];
    // Lowest positions this server has computed for each player; int.MaxValue when none yet.
    int[] bestWorld = new int[1024];
    int[] bestCountry = new int[1024];

    readonly Forest world;
    readonly Forest byCountry;
    int worldRoot;
    readonly List<int> countryRoots = new();
    readonly List<string> countryNames = new();
    readonly Dictionary<string, int> countryIds = new(StringComparer.Ordinal);
    readonly Random random = new(12345);

    public RankIndex()
    {
        world = new Forest(this);
        byCountry = new Forest(this);
    }

    public int Count => world.Size(worldRoot);

    public int CountryCount(string country) =>
        countryIds.TryGetValue(country ?? "", out int c) ? byCountry.Size(countryRoots[c]) : 0;

    public bool Contains(long id) => id > 0 && id < present.Length && present[id];

    public readonly record struct Entry(long Id, int Score, long Reach, string Country);

    /// <summary>Builds from scratch; the entries may come in any order.</summary>
    public void Build(IReadOnlyList<Entry> entries)
    {
        Clear();
        long maxId = 0;
        foreach (var e in entries) maxId = Math.Max(maxId, e.Id);
        Ensure(maxId);
        var ids = new int[entries.Count];
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            int id = checked((int)e.Id);
            if (present[id]) throw new InvalidOperationException("duplicate record id");
            ids[i] = id;
            score[id] = e.Score;
            reach[id] = e.Reach;
            countryOf[id] = CountryId(e.Country);
            prio[id] = random.Next();
            present[id] = true;
            bestWorld[id] = int.MaxValue;
            bestCountry[id] = int.MaxValue;
        }
        Array.Sort(ids, Compare);
        worldRoot = world.BuildSorted(ids, ids.Length);
        // Stable partition of the sorted order gives each country's sorted order.
        var perCountry = new List<int>[countryNames.Count];
        foreach (int id in ids) (perCountry[countryOf[id]] ??= new List<int>()).Add(id);
        for (int c = 0; c < perCountry.Length; c++)
        {
            var list = perCountry[c];
            countryRoots[c] = list == null ? None : byCountry.BuildSorted(list.ToArray(), list.Count);
        }
    }

    public void Clear()
    {
        Array.Clear(present);
        worldRoot = None;
        for (int c = 0; c < countryRoots.Count; c++) countryRoots[c] = None;
    }

    /// <summary>Adds the player or moves it to its new key.</summary>
    public void Set(long recordId, int newScore, long newReach, string country)
    {
        int id = checked((int)recordId);
        if (id <= 0) throw new ArgumentOutOfRangeException(nameof(recordId));
        Ensure(id);
        int newCountry = CountryId(country);
        if (present[id])
        {
            if (score[id] == newScore && reach[id] == newReach && countryOf[id] == newCountry) return;
            worldRoot = world.Remove(worldRoot, id);
            int oc = countryOf[id];
            countryRoots[oc] = byCountry.Remove(countryRoots[oc], id);
            if (oc != newCountry) bestCountry[id] = int.MaxValue;
        }
        else
        {
            prio[id] = random.Next();
            present[id] = true;
            bestWorld[id] = int.MaxValue;
            bestCountry[id] = int.MaxValue;
        }
        score[id] = newScore;
        reach[id] = newReach;
        countryOf[id] = newCountry;
        world.Reset(id);
        worldRoot = world.Insert(worldRoot, id);
        byCountry.Reset(id);
        countryRoots[newCountry] = byCountry.Insert(countryRoots[newCountry], id);
    }

    /// <summary>1-based world position, or -1 when the player is not indexed. Noted as computed.</summary>
    public int WorldPosition(long recordId)
    {
        if (!Contains(recordId)) return -1;
        int id = (int)recordId;
        int pos = world.CountLess(worldRoot, id) + 1;
        if (pos < bestWorld[id]) bestWorld[id] = pos;
        return pos;
    }

    /// <summary>1-based position in the player's own country, or -1. Noted as computed.</summary>
    public int CountryPosition(long recordId)
    {
        if (!Contains(recordId)) return -1;
        int id = (int)recordId;
        int pos = byCountry.CountLess(countryRoots[countryOf[id]], id) + 1;
        if (pos < bestCountry[id]) bestCountry[id] = pos;
        return pos;
    }

    public string CountryOf(long recordId) => Contains(recordId) ? countryNames[countryOf[(int)recordId]] : null;

    public int BestWorld(long recordId) => Contains(recordId) ? bestWorld[(int)recordId] : int.MaxValue;
    public int BestCountry(long recordId) => Contains(recordId) ? bestCountry[(int)recordId] : int.MaxValue;

    /// <summary>
    /// The ids at 0-based ranks [skip, skip+take) of the world (country null or empty) or a country ranking.
    /// Each returned player's position is noted as computed.
    /// </summary>
    public List<long> Page(string country, long skip, int take)
    {
        var result = new List<long>(Math.Max(0, take));
        bool isWorld = string.IsNullOrEmpty(country);
        int root;
        Forest f;
        if (isWorld) { root = worldRoot; f = world; }
        else
        {
            if (!countryIds.TryGetValue(country, out int c)) return result;
            root = countryRoots[c];
            f = byCountry;
        }
        int size = f.Size(root);
        if (skip < 0 || skip >= size || take <= 0) return result;
        int end = (int)Math.Min(size, skip + take);
        f.InOrderFrom(root, (int)skip, end - (int)skip, result);
        for (int i = 0; i < result.Count; i++)
        {
            int id = (int)result[i];
            int pos = (int)skip + i + 1;
            if (isWorld) { if (pos < bestWorld[id]) bestWorld[id] = pos; }
            else if (pos < bestCountry[id]) bestCountry[id] = pos;
        }
        return result;
    }

    int CountryId(string country)
    {
        country ??= "";
        if (countryIds.TryGetValue(country, out int c)) return c;
        c = countryNames.Count;
        countryNames.Add(country);
        countryRoots.Add(None);
        countryIds[country] = c;
        return c;
    }

    // a before b in the ranking
    bool Before(int a, int b)
    {
        if (score[a] != score[b]) return score[a] > score[b];
        if (reach[a] != reach[b]) return reach[a] < reach[b];
        return a < b;
    }

    int Compare(int a, int b) => a == b ? 0 : Before(a, b) ? -1 : 1;

    void Ensure(long id)
    {
        if (id >= int.MaxValue / 2) throw new InvalidOperationException("record id out of range");
        if (id < present.Length) return;
        int n = present.Length;
        while (n <= id) n *= 2;
        Array.Resize(ref score, n);
        Array.Resize(ref reach, n);
        Array.Resize(ref countryOf, n);
        Array.Resize(ref prio, n);
        Array.Resize(ref present, n);
        Array.Resize(ref bestWorld, n);
        Array.Resize(ref bestCountry, n);
        world.Grow(n);
        byCountry.Grow(n);
    }

    /// <summary>Treap links over the shared keys; many roots may live in one forest.</summary>
    sealed class Forest
    {
        readonly RankIndex k;
        int[] left, right, size;

        public Forest(RankIndex keys)
        {
            k = keys;
            left = new int[keys.present.Length];
            right = new int[keys.present.Length];
            size = new int[keys.present.Length];
        }

        public void Grow(int n)
        {
            Array.Resize(ref left, n);
            Array.Resize(ref right, n);
            Array.Resize(ref size, n);
        }

        public int Size(int t) => t == None ? 0 : size[t];

        public void Reset(int x) { left[x] = None; right[x] = None; size[x] = 1; }

        void Pull(int t) => size[t] = 1 + Size(left[t]) + Size(right[t]);

        // Splits t into (before x, not before x).
        void Split(int t, int x, out int a, out int b)
        {
            if (t == None) { a = b = None; return; }
            if (k.Before(t, x))
            {
                Split(right[t], x, out int ra, out int rb);
                right[t] = ra;
                Pull(t);
                a = t; b = rb;
            }
            else
            {
                Split(left[t], x, out int la, out int lb);
                left[t] = lb;
                Pull(t);
                a = la; b = t;
            }
        }

        int Merge(int a, int b)
        {
            if (a == None) return b;
            if (b == None) return a;
            if (k.prio[a] > k.prio[b])
            {
                right[a] = Merge(right[a], b);
                Pull(a);
                return a;
            }
            left[b] = Merge(a, left[b]);
            Pull(b);
            return b;
        }

        public int Insert(int t, int x)
        {
            if (t == None) return x;
            if (k.prio[x] > k.prio[t])
            {
                Split(t, x, out int a, out int b);
                left[x] = a;
                right[x] = b;
                Pull(x);
                return x;
            }
            if (k.Before(x, t)) left[t] = Insert(left[t], x);
            else right[t] = Insert(right[t], x);
            Pull(t);
            return t;
        }

        public int Remove(int t, int x)
        {
            if (t == None) throw new InvalidOperationException("rank index out of step");
            if (t == x) return Merge(left[t], right[t]);
            if (k.Before(x, t)) left[t] = Remove(left[t], x);
            else right[t] = Remove(right[t], x);
            Pull(t);
            return t;
        }

        public int CountLess(int t, int x)
        {
            int count = 0;
            while (t != None)
            {
                if (t == x) return count + Size(left[t]);
                if (k.Before(x, t)) t = left[t];
                else { count += Size(left[t]) + 1; t = right[t]; }
            }
            throw new InvalidOperationException("rank index out of step");
        }

        /// <summary>Appends <paramref name="take"/> nodes in order starting at 0-based rank <paramref name="skip"/>.</summary>
        public void InOrderFrom(int root, int skip, int take, List<long> output)
        {
            // Descend to the skip-th node, keeping the path of ancestors still to visit.
            var stack = new Stack<int>();
            int t = root;
            while (t != None)
            {
                int ls = Size(left[t]);
                if (skip < ls) { stack.Push(t); t = left[t]; }
                else if (skip == ls) { stack.Push(t); break; }
                else { skip -= ls + 1; t = right[t]; }
            }
            while (take > 0 && stack.Count > 0)
            {
                int n = stack.Pop();
                output.Add(n);
                take--;
                for (int c = right[n]; c != None; c = left[c]) stack.Push(c);
            }
        }

        /// <summary>Builds a treap from ids already in ranking order, in linear time.</summary>
        public int BuildSorted(int[] ids, int count)
        {
            var stack = new int[count + 1];
            int top = 0;
            for (int i = 0; i < count; i++)
            {
                int x = ids[i];
                left[x] = right[x] = None;
                int last = None;
                while (top > 0 && k.prio[stack[top - 1]] < k.prio[x]) last = stack[--top];
                left[x] = last;
                if (top > 0) right[stack[top - 1]] = x;
                stack[top++] = x;
            }
            int root = top > 0 ? stack[0] : None;
            // Sizes bottom-up: children come before parents in a post-order walk.
            if (root != None) FixSizes(root);
            return root;
        }

        void FixSizes(int root)
        {
            var stack = new Stack<(int node, bool done)>();
            stack.Push((root, false));
            while (stack.Count > 0)
            {
                var (n, done) = stack.Pop();
                if (done) { Pull(n); continue; }
                stack.Push((n, true));
                if (left[n] != None) stack.Push((left[n], false));
                if (right[n] != None) stack.Push((right[n], false));
            }
        }
    }
}
