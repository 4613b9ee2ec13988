using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Globalization;
using System.Text;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.Extensions.Logging;
using Slatebrook.Protocol;
using Slatebrook.Server.Rankings;
using Slatebrook.Server.Storage;

namespace Slatebrook.Server;

/// <summary>
/// Records and rankings. Every write goes through one writer task that commits queued
/// writes in batches (one transaction each), so writes for one user are strictly in order
/// and the rank index changes in the same order as the table.
/// </summary>
public sealed partial class PlayerService : IAsyncDisposable
{
    public const string TimeFormat = "yyyy-MM-dd HH:mm:ss";

    readonly IPlayerStore store;
    readonly ServerOptions options;
    readonly ILogger log;
    readonly IRankings ranks;
    readonly PublicHandles handles;

    // Committed records by user id and by record id. Only the writer overwrites; a reader adds a record
    // it read only when no write was published meanwhile, so an entry always equals the table.
    // Bounded by an estimate of the bytes held (CacheBytes): past it, a quarter is dropped.
    // Not sized for the bound up front: that spared a cold read the growing, but so sparse a table made the
    // look-ups of a small cache (a rank page does a hundred) miss the processor's caches, and the mix slower.
    readonly ConcurrentDictionary<string, PlayerRow> cache = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<long, PlayerRow> cacheById = new();
    long cacheBytes;
    long publishCount;

    public Func<DateTime> Clock { get; set; } = () => DateTime.UtcNow;

    // Other instances write to a shared store, so no record read from it stays true.
    readonly bool shared;

    public PlayerService(IPlayerStore store, IRankings ranks, ServerOptions options, ILogger log, PublicHandles handles)
    {
        this.store = store;
        shared = store is ISharedStore;
        this.ranks = ranks;
        this.options = options;
        this.log = log;
        this.handles = handles;
    }

    public void Start()
    {
        store.Open();
        LoadRanks();
        nextReach = store.MaxReach() + 1;
        // A thread of its own: the writer is the one serial step of every write, so it must not
        // wait behind request work in the thread pool to be woken.
        writer = new Thread(WriterThread) { IsBackground = true, Name = "slatebrook-writer" };
        writer.Start();
    }

    void LoadRanks()
    {
        // Shared rankings load themselves from the store, once for all instances.
        if (ranks is ISharedRankings own) { own.LoadFrom(store); return; }
        var entries = new List<RankEntry>();
        store.ReadRankKeys((id, score, reach, country) => entries.Add(new RankEntry(id, score, reach, country)));
        ranks.Load(entries);
    }

    /// <summary>
    /// ToUniversalTime takes a time of unspecified kind as local and shifts it, so pass values
    /// marked as UTC.
    /// </summary>
    public static string FormatTime(DateTime t) => t.ToUniversalTime().ToString(TimeFormat, CultureInfo.InvariantCulture);

    public Setting Setting => options.Setting;

    // ---- the record cache ----

    internal long CachedBytes => Interlocked.Read(ref cacheBytes) + (replies?.Bytes ?? 0);

    // A thirty-second part of the bound holds this second's sealed replies; the records have the rest.
    long RecordBytes => options.CacheBytes - options.CacheBytes / 32;
    long ReplyBytes => options.CacheBytes / 32;

    // What a cached record really holds beside its characters: the row object (104 B), three strings'
    // headers with their rounding (about 26 B each; the country is shared), a node in each of the two
    // tables (48 B each) and their share of the tables' slots (about 12 B each). 168 B, as it once was,
    // let a bound of 256 MB hold about 350 MB of small records.
    const long RecordOverhead = 300;

    static long SizeOf(PlayerRow r) =>
        RecordOverhead + 2L * ((r.UserId?.Length ?? 0) + (r.Name?.Length ?? 0) + (r.Country?.Length ?? 0) + (r.Data?.Length ?? 0));

    void CachePut(PlayerRow row)
    {
        long size = SizeOf(row);
        if (Interlocked.Read(ref cacheBytes) + size > RecordBytes) Evict();
        if (Interlocked.Read(ref cacheBytes) + size > RecordBytes)
        {
            // Still no room: the stale copy must not stay behind.
            if (cache.TryRemove(row.UserId, out var stale))
            {
                cacheById.TryRemove(stale.Id, out _);
                Interlocked.Add(ref cacheBytes, -SizeOf(stale));
            }
            return;
        }
        // Swap in place (a reader may add the same record meanwhile); no closures on the writer's path.
        PlayerRow old;
        while (true)
        {
            if (cache.TryGetValue(row.UserId, out old)) { if (cache.TryUpdate(row.UserId, row, old)) break; }
            else if (cache.TryAdd(row.UserId, row)) { old = null; break; }
        }
        cacheById[row.Id] = row;
        Interlocked.Add(ref cacheBytes, size - (old == null ? 0 : SizeOf(old)));
    }

    int evicting;

    // Past the bound, about a quarter of the records go (in the dictionary's own, arbitrary order),
    // so the cache keeps serving most of what it held instead of starting empty.
    void Evict()
    {
        if (Interlocked.Exchange(ref evicting, 1) != 0) return;
        try
        {
            long target = RecordBytes / 4 * 3;
            foreach (var entry in cache)
            {
                if (Interlocked.Read(ref cacheBytes) <= target) break;
                if (!cache.TryRemove(entry)) continue;
                cacheById.TryRemove(new KeyValuePair<long, PlayerRow>(entry.Value.Id, entry.Value));
                Interlocked.Add(ref cacheBytes, -SizeOf(entry.Value));
            }
        }
        finally { Volatile.Write(ref evicting, 0); }
    }

    // ---- reads ----

    /// <summary>The committed record, or null. The returned object is shared: do not change it.</summary>
    PlayerRow Find(string userId)
    {
        if (shared) return store.Find(userId);
        if (cache.TryGetValue(userId, out var row)) return row;
        long seen = Interlocked.Read(ref publishCount);
        row = store.Find(userId);
        if (row != null && Interlocked.Read(ref publishCount) == seen && (seen & 1) == 0)
        {
            long size = SizeOf(row);
            if (Interlocked.Read(ref cacheBytes) + size > RecordBytes) Evict();
            if (Interlocked.Read(ref cacheBytes) + size <= RecordBytes && cache.TryAdd(userId, row))
            {
                cacheById[row.Id] = row;
                Interlocked.Add(ref cacheBytes, size);
            }
        }
        return row;
    }

    /// <summary>True when a record exists for the user id (no record is created).</summary>
    public bool Exists(string userId) => Find(userId) != null;

    /// <summary>True when the text is a public handle of this server's secret: never taken as a user id.</summary>
    public bool IsHandle(string id) => handles.TryRead(id, out _);

    /// <summary>The public handle of the player's record, or null when there is none.</summary>
    public string HandleOf(string userId) => Find(userId) is { } row ? handles.Of(row.Id) : null;

    /// <summary>The user id a rank report names: the id itself, or the record behind a public handle; null when none.</summary>
    public string ResolveReported(string id)
    {
        if (!handles.TryRead(id, out long recordId)) return id;
        if (cacheById.TryGetValue(recordId, out var row)) return row.UserId;
        var rows = store.FindRanked(new[] { recordId });
        return rows.Count == 1 ? rows[0].UserId : null;
    }

    /// <summary>The stored record as the client sees it, or null when there is none (nothing is created).</summary>
    public Player Known(string userId) => Find(userId) is { } row ? ToPlayer(row, FormatTime(Clock())) : null;

    public async Task<Player> GetPlayerAsync(string userId)
    {
        // The CreateOp looks the user up again on the writer, so two first requests at once still
        // end with one record.
        var row = Find(userId) ?? await Enqueue(new CreateOp(userId));
        return ToPlayer(row, FormatTime(Clock()));
    }

    /// <summary>The committed record, or null (nothing is created). Shared: do not change it.</summary>
    internal PlayerRow FindRow(string userId) => Find(userId);

    internal async Task<PlayerRow> GetOrCreateRowAsync(string userId) => Find(userId) ?? await Enqueue(new CreateOp(userId));

    /// <summary>
    /// The sealed replies of one second, by published row. A write publishes a new row, and "today"
    /// has seconds, so within the second a row's reply stays byte for byte the same.
    /// </summary>
    sealed class SecondReplies
    {
        public readonly long Second;
        public readonly ConcurrentDictionary<PlayerRow, byte[]> ByRow = new(ReferenceEqualityComparer.Instance);
        public long Bytes;
        public SecondReplies(long second) => Second = second;
    }

    volatile SecondReplies replies;

    /// <summary>The record's /getPlayer reply, sealed, with "today" now.</summary>
    internal byte[] SealedReply(PlayerRow row)
    {
        var now = Clock();
        // Over a shared store every read is a row of its own: nothing to reuse.
        if (shared) return ReplyJson.Seal(row, now, options.PayloadKey);
        long second = now.ToUniversalTime().Ticks / TimeSpan.TicksPerSecond;
        var r = replies;
        if (r == null || r.Second != second)
        {
            // The last second's replies are stale as a whole: dropped at once, not one by one.
            var fresh = new SecondReplies(second);
            r = Interlocked.CompareExchange(ref replies, fresh, r) == r ? fresh : replies;
            if (r.Second != second) return ReplyJson.Seal(row, now, options.PayloadKey);
        }
        if (r.ByRow.TryGetValue(row, out var bytes)) return bytes;
        bytes = ReplyJson.Seal(row, now, options.PayloadKey);
        // Only a row asked for twice in the second keeps its reply: over many records read at random most are
        // asked for once, and keeping those replies for the second only made the collector copy them.
        if (Volatile.Read(ref row.RepliedSecond) != second)
        {
            Volatile.Write(ref row.RepliedSecond, second);
            return bytes;
        }
        long size = 64 + bytes.Length;
        if (Interlocked.Read(ref r.Bytes) + size <= ReplyBytes && r.ByRow.TryAdd(row, bytes)) Interlocked.Add(ref r.Bytes, size);
        return bytes;
    }

    public (int world, int country) PositionsOf(string userId)
    {
        var row = Find(userId);
        if (row == null) return (-1, -1);
        var p = ranks.Positions(row.Id);
        return (p.World, p.Country);
    }

    /// <summary>
    /// The cast to int holds because the index throws for ids from int.MaxValue / 2 upwards, which
    /// fails the insert.
    /// </summary>
    static Player ToPlayer(PlayerRow r, string today) => new Player
    {
        id = (int)r.Id,
        userId = r.UserId,
        name = r.Name,
        country = r.Country,
        score = r.Score,
        level = r.Level,
        today = today,
        timestamp = FormatTime(r.Timestamp),
        data = r.Data ?? "",
        worldRankRecord = r.WorldRankRecord,
        countryRankRecord = r.CountryRankRecord,
    };

    /// <summary>Stops the writer once queued writes are done. The store belongs to whoever made it.</summary>
    public async ValueTask DisposeAsync()
    {
        queue.Stop();
        if (writer != null) await writerDone.Task.ConfigureAwait(false);
    }
}
