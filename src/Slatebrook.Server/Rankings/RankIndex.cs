using System;
using System.Collections.Generic;

namespace Slatebrook.Server.Rankings;

/// <summary>
/// In-memory order-statistic index of every player: the world ranking and one per country.
/// Order: score descending, then the earlier reach (a rising sequence), then the record id.
/// The world ranking is a Fenwick tree over score values (how many are above a score) plus, per score,
/// the players in reach order with a Fenwick tree of the live ones; each country is a
/// <see cref="KeyRanking"/>, whose memory follows its players. Positions and selections are
/// O(log range + log bucket), and the hot part (the score tree) stays small and in cache as the
/// number of players grows. Not thread-safe; the owner locks.
/// </summary>
public sealed class RankIndex
{
    // Everything about one player sits together: a lookup touches one place per player.
    internal struct Slot
    {
        public long Reach;
        public int Score;
        public int Country;
        public int WorldSlot;
        public int CountrySlot;
        // Lowest positions this server has computed; int.MaxValue when none yet.
        // BestWorld is 0 only for an empty slot (positions start at 1), which keeps a slot at 32 bytes.
        public int BestWorld;
        public int BestCountry;
        public readonly bool Present => BestWorld != 0;
    }

    internal Slot[] slots = new Slot[1024];

    readonly ScoreRanking world;
    // Countries are sorted blocks: their memory follows their players, not the score range.
    readonly List<KeyRanking> countries = new();
    readonly List<string> countryNames = new();
    readonly Dictionary<string, int> countryIds = new(StringComparer.Ordinal);

    public RankIndex()
    {
        world = new ScoreRanking(this, true);
    }

    public int Count => world.Count;

    public int CountryCount(string country) =>
        countryIds.TryGetValue(country ?? "", out int c) ? countries[c].Count : 0;

    /// <summary>Rankings held: the world and one per country seen.</summary>
    internal int RankingCount => 1 + countries.Count;

    public bool Contains(long id) => id > 0 && id < slots.Length && slots[id].Present;

    /// <summary>Builds from scratch; the entries may come in any order.</summary>
    public void Build(IReadOnlyList<RankEntry> entries)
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
            if (id <= 0 || slots[id].Present) throw new InvalidOperationException("bad or duplicate record id");
            ids[i] = id;
            slots[id] = new Slot
            {
                Score = Math.Max(0, e.Score), Reach = e.Reach, Country = CountryId(e.Country),
                BestWorld = int.MaxValue, BestCountry = int.MaxValue,
            };
        }
        // In ranking order every bucket is filled by appending.
        Array.Sort(ids, Compare);
        foreach (int id in ids)
        {
            world.Add(id);
            countries[slots[id].Country].Add(id);
        }
    }

    public void Clear()
    {
        Array.Clear(slots);
        world.Clear();
        foreach (var c in countries) c.Clear();
    }

    /// <summary>Adds the player or moves it to its new key.</summary>
    public void Set(long recordId, int newScore, long newReach, string country)
    {
        int id = checked((int)recordId);
        if (id <= 0) throw new ArgumentOutOfRangeException(nameof(recordId));
        Ensure(id);
        newScore = Math.Max(0, newScore);
        int newCountry = CountryId(country);
        ref Slot p = ref slots[id];
        if (p.Present)
        {
            if (p.Score == newScore && p.Reach == newReach && p.Country == newCountry) return;
            world.Remove(id);
            countries[p.Country].Remove(id);
            if (p.Country != newCountry) p.BestCountry = int.MaxValue;
        }
        else
        {
            p.BestWorld = int.MaxValue;
            p.BestCountry = int.MaxValue;
        }
        p.Score = newScore;
        p.Reach = newReach;
        p.Country = newCountry;
        world.Add(id);
        countries[newCountry].Add(id);
    }

    /// <summary>1-based world position, or -1 when the player is not indexed. Noted as computed.</summary>
    public int WorldPosition(long recordId)
    {
        if (!Contains(recordId)) return -1;
        int id = (int)recordId;
        int pos = world.CountBefore(id) + 1;
        ref Slot p = ref slots[id];
        if (pos < p.BestWorld) p.BestWorld = pos;
        return pos;
    }

    /// <summary>1-based position in the player's own country, or -1. Noted as computed.</summary>
    public int CountryPosition(long recordId)
    {
        if (!Contains(recordId)) return -1;
        int id = (int)recordId;
        ref Slot p = ref slots[id];
        int pos = countries[p.Country].CountBefore(id) + 1;
        if (pos < p.BestCountry) p.BestCountry = pos;
        return pos;
    }

    public string CountryOf(long recordId) => Contains(recordId) ? countryNames[slots[recordId].Country] : null;

    public int BestWorld(long recordId) => Contains(recordId) ? slots[recordId].BestWorld : int.MaxValue;
    public int BestCountry(long recordId) => Contains(recordId) ? slots[recordId].BestCountry : int.MaxValue;

    /// <summary>
    /// The ids at 0-based ranks [skip, skip+take) of the world (country null or empty) or a country ranking.
    /// Each returned player's position is noted as computed.
    /// </summary>
    public List<long> Page(string country, long skip, int take)
    {
        var result = new List<long>(Math.Max(0, Math.Min(take, 1000)));
        bool isWorld = string.IsNullOrEmpty(country);
        int count;
        KeyRanking local = null;
        if (isWorld) count = world.Count;
        else if (countryIds.TryGetValue(country, out int c)) count = (local = countries[c]).Count;
        else return result;
        if (skip < 0 || skip >= count || take <= 0) return result;
        int end = (int)Math.Min(count, skip + take);
        if (local == null) world.Range((int)skip, end - (int)skip, result);
        else local.Range((int)skip, end - (int)skip, result);
        for (int i = 0; i < result.Count; i++)
        {
            int id = (int)result[i];
            int pos = (int)skip + i + 1;
            ref Slot p = ref slots[id];
            if (isWorld) { if (pos < p.BestWorld) p.BestWorld = pos; }
            else if (pos < p.BestCountry) p.BestCountry = pos;
        }
        return result;
    }

    int CountryId(string country)
    {
        country ??= "";
        if (countryIds.TryGetValue(country, out int c)) return c;
        c = countryNames.Count;
        countryNames.Add(country);
        countries.Add(new KeyRanking(this));
        countryIds[country] = c;
        return c;
    }

    // a before b in the ranking
    internal bool Before(int a, int b)
    {
        ref Slot x = ref slots[a], y = ref slots[b];
        if (x.Score != y.Score) return x.Score > y.Score;
        if (x.Reach != y.Reach) return x.Reach < y.Reach;
        return a < b;
    }

    int Compare(int a, int b) => a == b ? 0 : Before(a, b) ? -1 : 1;

    void Ensure(long id)
    {
        if (id >= int.MaxValue / 2) throw new InvalidOperationException("record id out of range");
        if (id < slots.Length) return;
        int n = slots.Length;
        while (n <= id) n *= 2;
        Array.Resize(ref slots, n);
    }
}

/// <summary>One ranking: counts per score in a Fenwick tree, players of equal score in buckets.</summary>
sealed class ScoreRanking
{
    readonly RankIndex keys;
    readonly bool isWorld;
    ScoreBucket[] buckets = new ScoreBucket[1];   // by score, 0..maxScore
    // Per score: true when its bucket has no holes, so a position needs no visit to the bucket.
    bool[] compact = new bool[1];
    int[] tree = new int[2];   // 1-based Fenwick over i = maxScore - score + 1 (higher scores first)
    int maxScore;              // tree covers scores 0..maxScore

    public int Count { get; private set; }

    public ScoreRanking(RankIndex keys, bool isWorld)
    {
        this.keys = keys;
        this.isWorld = isWorld;
    }

    public void Clear()
    {
        Array.Clear(buckets);
        Array.Clear(compact);
        Array.Clear(tree);
        Count = 0;
    }

    void TreeAdd(int s, int delta)
    {
        for (int i = maxScore - s + 1; i < tree.Length; i += i & -i) tree[i] += delta;
    }

    // players with a score above s
    int CountAbove(int s)
    {
        int sum = 0;
        for (int i = maxScore - s; i > 0; i -= i & -i) sum += tree[i];
        return sum;
    }

    void Grow(int s)
    {
        int newMax = Math.Max(s, Math.Max(1023, maxScore * 2));
        Array.Resize(ref buckets, newMax + 1);
        Array.Resize(ref compact, newMax + 1);
        maxScore = newMax;
        tree = new int[newMax + 2];
        for (int bs = 0; bs < buckets.Length; bs++)
            if (buckets[bs] is { Live: > 0 } b) tree[maxScore - bs + 1] += b.Live;
        // Linear Fenwick build from the point counts.
        for (int i = 1; i < tree.Length; i++)
        {
            int parent = i + (i & -i);
            if (parent < tree.Length) tree[parent] += tree[i];
        }
    }

    public void Add(int id)
    {
        ref var p = ref keys.slots[id];
        int s = p.Score;
        if (s > maxScore) Grow(s);
        var b = buckets[s] ??= new ScoreBucket();
        int at = b.Add(id, p.Reach, keys, isWorld);
        if (isWorld) keys.slots[id].WorldSlot = at; else keys.slots[id].CountrySlot = at;
        compact[s] = b.NoHoles;
        TreeAdd(s, 1);
        Count++;
    }

    public void Remove(int id)
    {
        ref var p = ref keys.slots[id];
        int s = p.Score;
        var b = buckets[s];
        b.Remove(isWorld ? p.WorldSlot : p.CountrySlot, keys, isWorld);
        if (b.Live == 0) buckets[s] = null;
        compact[s] = b.NoHoles;
        TreeAdd(s, -1);
        Count--;
    }

    public int CountBefore(int id)
    {
        ref var p = ref keys.slots[id];
        int s = p.Score, slot = isWorld ? p.WorldSlot : p.CountrySlot;
        return CountAbove(s) + (compact[s] ? slot : buckets[s].LiveBefore(slot));
    }

    /// <summary>Appends the ids at ranks [start, start+take).</summary>
    public void Range(int start, int take, List<long> output)
    {
        int k = start;
        while (take > 0)
        {
            // Largest tree index whose prefix is at most k: the next index holds rank k.
            int pos = 0, rest = k;
            for (int step = HighestBit(tree.Length - 1); step > 0; step >>= 1)
            {
                int next = pos + step;
                if (next < tree.Length && tree[next] <= rest) { pos = next; rest -= tree[next]; }
            }
            var b = buckets[maxScore - pos];
            for (int j = rest; j < b.Live && take > 0; j++, k++, take--) output.Add(b.NthLive(j));
        }
    }

    static int HighestBit(int n)
    {
        int b = 1;
        while (b * 2 <= n) b *= 2;
        return b;
    }
}

/// <summary>
/// Players of one score in reach order. Later reaches come last, so adding is nearly always an
/// append; removed entries stay as holes (tracked by a Fenwick tree of live flags) until half are holes.
/// </summary>
sealed class ScoreBucket
{
    int[] ids = new int[4];
    long[] reaches = new long[4];
    int[] live = new int[5];   // 1-based Fenwick of live flags
    int count;

    public int Live { get; private set; }

    /// <summary>No holes: an entry's slot is its place among the live ones.</summary>
    public bool NoHoles => Live == count;

    public int Add(int id, long reach, RankIndex keys, bool world)
    {
        if (count > 0)
        {
            int lastId = ids[count - 1];
            long lastReach = reaches[count - 1];
            if (reach < lastReach || (reach == lastReach && id < lastId))
            {
                return InsertInOrder(id, reach, keys, world);
            }
        }
        if (count == ids.Length) Resize(ids.Length * 2);
        ids[count] = id;
        reaches[count] = reach;
        int at = count;
        count++;
        // Fenwick append: the new node covers (n - lowbit(n), n].
        int n = count;
        live[n] = 1 + Prefix(n - 1) - Prefix(n - (n & -n));
        Live++;
        return at;
    }

    // Rare: a player moved in with an older reach (a country change). Rebuild in order.
    int InsertInOrder(int id, long reach, RankIndex keys, bool world)
    {
        var newIds = new int[Math.Max(4, (Live + 1) * 2)];
        var newReaches = new long[newIds.Length];
        int n = 0;
        bool placed = false;
        for (int i = 0; i < count; i++)
        {
            if (ids[i] == 0) continue;
            if (!placed && (reach < reaches[i] || (reach == reaches[i] && id < ids[i])))
            {
                newIds[n] = id; newReaches[n] = reach; n++;
                placed = true;
            }
            newIds[n] = ids[i]; newReaches[n] = reaches[i]; n++;
        }
        if (!placed) { newIds[n] = id; newReaches[n] = reach; n++; }
        Replace(newIds, newReaches, n, keys, world);
        return world ? keys.slots[id].WorldSlot : keys.slots[id].CountrySlot;
    }

    public void Remove(int slot, RankIndex keys, bool world)
    {
        ids[slot] = 0;
        for (int i = slot + 1; i < live.Length && i <= count; i += i & -i) live[i]--;
        Live--;
        if (Live == 0) { count = 0; Array.Clear(live); return; }
        if (count >= 64 && Live * 2 < count) Compact(keys, world);
    }

    void Compact(RankIndex keys, bool world)
    {
        var newIds = new int[Math.Max(4, Live * 2)];
        var newReaches = new long[newIds.Length];
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            if (ids[i] == 0) continue;
            newIds[n] = ids[i]; newReaches[n] = reaches[i]; n++;
        }
        Replace(newIds, newReaches, n, keys, world);
    }

    void Replace(int[] newIds, long[] newReaches, int n, RankIndex keys, bool world)
    {
        ids = newIds;
        reaches = newReaches;
        count = n;
        Live = n;
        live = new int[ids.Length + 1];
        for (int i = 1; i <= n; i++) live[i] = i & -i;   // all live
        for (int i = 0; i < n; i++)
        {
            if (world) keys.slots[ids[i]].WorldSlot = i;
            else keys.slots[ids[i]].CountrySlot = i;
        }
    }

    void Resize(int capacity)
    {
        Array.Resize(ref ids, capacity);
        Array.Resize(ref reaches, capacity);
        var bigger = new int[capacity + 1];
        Array.Copy(live, bigger, live.Length);
        live = bigger;
    }

    int Prefix(int n)
    {
        int sum = 0;
        for (int i = n; i > 0; i -= i & -i) sum += live[i];
        return sum;
    }

    /// <summary>Live entries before the slot.</summary>
    public int LiveBefore(int slot) => Live == count ? slot : Prefix(slot);

    /// <summary>The j-th live entry (0-based).</summary>
    public int NthLive(int j)
    {
        if (Live == count) return ids[j];
        int pos = 0, rest = j;
        int step = 1;
        while (step * 2 <= count) step *= 2;
        for (; step > 0; step >>= 1)
        {
            int next = pos + step;
            if (next <= count && live[next] <= rest) { pos = next; rest -= live[next]; }
        }
        return ids[pos];
    }
}
