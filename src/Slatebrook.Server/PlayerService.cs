using System;
using System.Collections.Generic;
using System.Globalization;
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

    // Committed records by user id. Only the writer overwrites; a reader adds a record it read
    // only when no write was published meanwhile, so an entry always equals the table.
    readonly System.Collections.Concurrent.ConcurrentDictionary<string, PlayerRow> cache = new(StringComparer.Ordinal);
    long publishCount;
    const int MaxCached = 200_000;

    public Func<DateTime> Clock { get; set; } = () => DateTime.UtcNow;

    // Other instances write to a shared store, so no record read from it stays true.
    readonly bool shared;

    public PlayerService(IPlayerStore store, IRankings ranks, ServerOptions options, ILogger log)
    {
        this.store = store;
        shared = store is ISharedStore;
        this.ranks = ranks;
        this.options = options;
        this.log = log;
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

    public static string FormatTime(DateTime t) => t.ToUniversalTime().ToString(TimeFormat, CultureInfo.InvariantCulture);

    public Setting Setting => options.Setting;

    // ---- reads ----

    /// <summary>The committed record, or null. The returned object is shared: do not change it.</summary>
    PlayerRow Find(string userId)
    {
        if (shared) return store.Find(userId);
        if (cache.TryGetValue(userId, out var row)) return row;
        long seen = Interlocked.Read(ref publishCount);
        row = store.Find(userId);
        if (row != null && Interlocked.Read(ref publishCount) == seen && cache.Count < MaxCached) cache.TryAdd(userId, row);
        return row;
    }

    public async Task<Player> GetPlayerAsync(string userId)
    {
        var row = Find(userId) ?? await Enqueue(new CreateOp(userId));
        return ToPlayer(row, FormatTime(Clock()));
    }

    public Ranking GetRanking(RankingQuery q)
    {
        bool world = string.IsNullOrEmpty(q.country);
        int pageSize = Math.Clamp(q.pageSize, 1, 100);
        long skip = (long)(q.page - 1) * pageSize;
        var requester = Validation.IsId(q.userId) ? Find(q.userId) : null;
        var page = ranks.Page(world ? "" : q.country, skip, pageSize, requester?.Id ?? 0);
        var ids = page.Ids;
        var rows = new Dictionary<long, PlayerRow>();
        foreach (var r in store.FindByIds(ids)) rows[r.Id] = r;
        string today = FormatTime(Clock());
        var top = new List<Player>(ids.Count);
        foreach (var id in ids)
        {
            if (!rows.TryGetValue(id, out var row)) continue; // inserted but not yet committed
            var p = ToPlayer(row, today);
            p.data = null; // other players' stores stay private and pages stay small
            top.Add(p);
        }
        return new Ranking { top100 = top, pos = page.AskerPosition, total = page.Total };
    }

    public (int world, int country) PositionsOf(string userId)
    {
        var row = Find(userId);
        if (row == null) return (-1, -1);
        var p = ranks.Positions(row.Id);
        return (p.World, p.Country);
    }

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
