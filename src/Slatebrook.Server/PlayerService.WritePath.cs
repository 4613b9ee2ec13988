using System;
using System.Collections.Generic;
using System.Linq;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.Extensions.Logging;
using Slatebrook.Protocol;
using Slatebrook.Server.Rankings;
using Slatebrook.Server.Storage;

namespace Slatebrook.Server;

// The write path: one writer thread, group commit, and the write operations it runs.
public sealed partial class PlayerService
{
    const int MaxBatch = 256;

    readonly WriteQueue<WriteOp> queue = new();
    Thread writer;
    readonly TaskCompletionSource writerDone = new(TaskCreationOptions.RunContinuationsAsynchronously);
    long nextReach;

    public Task<PlayerRow> CreateIfMissingAsync(string userId) => Enqueue(new CreateOp(userId));

    /// <summary>The positions after the write, or the reason it was refused (nothing changed).</summary>
    public Task<(Rank rank, string refusal)> UpdateGameAsync(Player p) => Enqueue(new UpdateGameOp(p));

    /// <summary>
    /// A report of rank records for the player with that user id: null when it was applied or changed
    /// nothing, else the reason it was refused (nothing changed).
    /// </summary>
    public Task<string> UpdateRankAsync(string userId, int world, int country) => Enqueue(new UpdateRankOp(userId, world, country));

    public Task<string> MapSocialAsync(string socialId, string storedUserId)
    {
        var mapped = store.FindSocial(socialId);
        return mapped != null ? Task.FromResult(mapped) : Enqueue(new SocialOp(socialId, storedUserId));
    }

    public Task<int> AddPlayersAsync(int num, int seed) => Enqueue(new AddPlayersOp(num, seed));

    Task<T> Enqueue<T>(WriteOp<T> op)
    {
        if (!queue.TryAdd(op))
            return Task.FromException<T>(new StoreUnavailableException("server stopping", null));
        return op.Task;
    }

    void WriterThread()
    {
        try { WriterLoop(); }
        catch (Exception e) { log.LogError("writer stopped: {Reason}", e.GetType().Name); }
        finally
        {
            // Whatever is still queued (added while stopping) is refused, never left waiting.
            foreach (var op in queue.Close()) op.Fail(new StoreUnavailableException("server stopping", null));
            writerDone.TrySetResult();
        }
    }

    // One view for every batch: its tables keep their room instead of growing again each time.
    BatchView view;

    // Group commit: everything queued while the previous commit ran goes into the next one.
    void WriterLoop()
    {
        var batch = new List<WriteOp>(MaxBatch);
        view = new BatchView(this);
        Action<IPlayerWriter> runBatch = w => { view.Inner = w; Prefetch(w, batch); foreach (var op in batch) op.Run(view, this); view.Flush(); };
        while (queue.Take(batch, MaxBatch))
        {
            try
            {
                view.Reset();
                store.Write(runBatch);
                view.Publish();
                ApplyTouches();
                CompleteOffWriter(batch);
            }
            catch (Exception e)
            {
                // The index already moved with the rolled-back work; bring it back in step.
                SafeRebuild();
                TouchAll();
                ApplyTouches();
                if (batch.Count == 1) { Fail(batch[0], e); continue; }
                RunOneByOne(batch);
            }
        }
    }

    // After a failed batch: each write in a transaction of its own, so a single bad write cannot take the others down.
    void RunOneByOne(List<WriteOp> ops)
    {
        foreach (var op in ops)
        {
            try
            {
                view.Reset();
                store.Write(w => { view.Inner = w; op.Run(view, this); view.Flush(); });
                view.Publish();
                ApplyTouches();
                ThreadPool.UnsafeQueueUserWorkItem(static o => o.Complete(), op, preferLocal: false);
            }
            catch (Exception e2)
            {
                SafeRebuild();
                TouchAll();
                ApplyTouches();
                Fail(op, e2);
            }
        }
    }

    /// <summary>
    /// The writer's view during one transaction: its own uncommitted rows first, then the cache, then the table.
    /// Rows handed out are private copies, published to the cache only after the commit.
    /// </summary>
    const int CompletionChunk = 8;

    // The awaiting requests go on in the thread pool, a few per work item: one hand-off for each request was a large
    // part of a write's cost, and the writer must not run their replies itself.
    static void CompleteOffWriter(List<WriteOp> batch)
    {
        for (int i = 0; i < batch.Count; i += CompletionChunk)
        {
            var chunk = new WriteOp[Math.Min(CompletionChunk, batch.Count - i)];
            batch.CopyTo(i, chunk, 0, chunk.Length);
            ThreadPool.UnsafeQueueUserWorkItem(static c => { foreach (var op in c) op.Complete(); }, chunk, preferLocal: false);
        }
    }

    sealed class BatchView : IPlayerWriter
    {
        readonly PlayerService s;
        readonly Dictionary<string, PlayerRow> pending = new(MaxBatch, StringComparer.Ordinal);
        readonly HashSet<PlayerRow> dirty = new(MaxBatch, ReferenceEqualityComparer.Instance);
        readonly List<PlayerRow> flushed = new(MaxBatch);
        public IPlayerWriter Inner;

        public BatchView(PlayerService s) => this.s = s;

        public void Reset()
        {
            // A batch that added many players (the admin route) must not leave tables that every later batch clears.
            bool large = pending.Count > 4 * MaxBatch;
            pending.Clear();
            dirty.Clear();
            flushed.Clear();
            if (large) { pending.TrimExcess(MaxBatch); dirty.TrimExcess(MaxBatch); flushed.Capacity = MaxBatch; }
            Inner = null;
        }

        public PlayerRow Find(string userId)
        {
            if (pending.TryGetValue(userId, out var row)) return row;
            row = !s.shared && s.cache.TryGetValue(userId, out var cached) ? cached.Clone() : Inner.Find(userId);
            if (row != null) pending[userId] = row;
            return row;
        }

        public bool TryInsert(PlayerRow row, out long id)
        {
            if (!Inner.TryInsert(row, out id)) return false;
            row.Id = id;
            pending[row.UserId] = row;
            return true;
        }

        // Written once per record at the end of the batch: the last state wins, as it would row by row.
        public void Update(PlayerRow row)
        {
            pending[row.UserId] = row;
            dirty.Add(row);
        }

        public void UpdateMany(IReadOnlyList<PlayerRow> rows)
        {
            foreach (var row in rows) Update(row);
        }

        public void Flush()
        {
            if (dirty.Count == 0) return;
            flushed.AddRange(dirty);
            // In table order: neighbouring rows share pages, so each page is found and written once in a row.
            flushed.Sort(static (a, b) => a.Id.CompareTo(b.Id));
            dirty.Clear();
            Inner.UpdateMany(flushed);
            flushed.Clear();
        }

        public long NextReach() => Inner is IReachSource r ? r.NextReach() : s.nextReach++;

        public string FindSocial(string socialId) => Inner.FindSocial(socialId);
        public void InsertSocial(string socialId, string userId) => Inner.InsertSocial(socialId, userId);

        public void Publish()
        {
            if (pending.Count == 0 || s.shared) return;
            Interlocked.Increment(ref s.publishCount);
            foreach (var row in pending.Values) s.CachePut(row);
            Interlocked.Increment(ref s.publishCount);
        }
    }

    void Fail(WriteOp op, Exception e)
    {
        log.LogError("write failed: {Reason}", e is StoreUnavailableException ? e.Message : e.GetType().Name);
        op.Fail(e is StoreUnavailableException ? e : new StoreUnavailableException("write failed", e));
    }

    void SafeRebuild()
    {
        try { LoadRanks(); }
        catch (Exception e) { log.LogError("rank index rebuild failed: {Reason}", e.GetType().Name); }
    }

    // Insert a fresh record; its rank records start at its first computed positions.
    PlayerRow InsertFresh(IPlayerWriter w, string userId, DateTime now)
    {
        var row = new PlayerRow
        {
            UserId = userId,
            Name = GeneratedPlayers.Name(Random.Shared),
            Country = options.DefaultCountry,
            Score = 0,
            Level = 0,
            Timestamp = now,
            Data = "",
            Reach = TakeReach(w),
            TopLevel = 0,
        };
        if (!w.TryInsert(row, out row.Id)) throw new InvalidOperationException("user id taken");
        ranks.Set(EntryOf(row));
        // Rankings out of reach: the records stay 0 (none yet) and the next write with rankings sets them.
        if (TryPositions(row.Id, out var at))
        {
            (row.WorldRankRecord, row.CountryRankRecord) = (at.World, at.Country);
            // Everything after a new record moves down one.
            Touch("", row.WorldRankRecord, int.MaxValue);
            Touch(row.Country, row.CountryRankRecord, int.MaxValue);
        }
        else TouchAll();
        w.Update(row);
        return row;
    }

    // A store across the network reads (and locks) the batch's records in one round trip.
    static void Prefetch(IPlayerWriter w, List<WriteOp> batch)
    {
        if (w is not IBatchPrefetch p || batch.Count < 2) return;
        var ids = new List<string>(batch.Count);
        foreach (var op in batch) if (op.UserId != null) ids.Add(op.UserId);
        p.Prefetch(ids);
    }

    abstract class WriteOp
    {
        /// <summary>The record this write reads first, when there is one.</summary>
        public virtual string UserId => null;
        public abstract void Run(IPlayerWriter w, PlayerService s);
        public abstract void Complete();
        public abstract void Fail(Exception e);
    }

    abstract class WriteOp<T> : WriteOp
    {
        // Success continues inline on the pool thread that completes it (see CompleteOffWriter); a failure, raised
        // on the writer, continues in the pool.
        readonly TaskCompletionSource<T> tcs = new();
        protected T Result;
        public Task<T> Task => tcs.Task;
        public override void Complete() => tcs.TrySetResult(Result);
        public override void Fail(Exception e) => ThreadPool.UnsafeQueueUserWorkItem(static s => s.tcs.TrySetException(s.e), (tcs, e), preferLocal: false);
    }

    sealed class CreateOp : WriteOp<PlayerRow>
    {
        readonly string userId;
        public CreateOp(string userId) => this.userId = userId;
        public override string UserId => userId;

        public override void Run(IPlayerWriter w, PlayerService s) =>
            Result = w.Find(userId) ?? s.InsertFresh(w, userId, s.Clock());
    }

    sealed class UpdateGameOp : WriteOp<(Rank, string)>
    {
        readonly Player p;
        public UpdateGameOp(Player p) => this.p = p;
        public override string UserId => p.userId;

        public override void Run(IPlayerWriter w, PlayerService s)
        {
            var now = s.Clock();
            var row = w.Find(p.userId);
            // Checked against the committed record before anything is created or changed.
            if (Validation.CheckLevelStep(p.level, row?.TopLevel ?? 0) is { } refused)
            {
                Result = (null, refused);
                return;
            }
            row ??= s.InsertFresh(w, p.userId, now);
            var mem = s.ranks as MemoryRankings;
            // The old place only marks cached pages stale; a shared store caches none, so it skips the lookup.
            RankPositions was = default;
            if (!s.shared && mem == null) s.TryPositions(row.Id, out was);
            string oldCountry = row.Country;
            if (p.name != null) row.Name = p.name;
            if (p.country != null) row.Country = p.country;
            int score = Math.Min(p.score, Math.Max(0, s.options.Setting.totalLevel));
            if (score != row.Score)
            {
                row.Score = score;
                row.Reach = s.TakeReach(w);
            }
            row.Level = p.level;
            row.TopLevel = Math.Max(row.TopLevel, p.level);
            if (p.data != null) row.Data = p.data;
            row.Timestamp = now;
            RankPositions at, best = default;
            bool placed;
            if (mem != null) { mem.Move(EntryOf(row), out was, out at, out best); placed = true; }
            else
            {
                s.ranks.Set(EntryOf(row));
                placed = s.TryPositions(row.Id, out at) && s.TryBest(row.Id, out best);
            }
            if (placed)
            {
                var (world, country) = (at.World, at.Country);
                // The rows between the old and the new place shift, and this row itself changes.
                s.Touch("", was.World, world);
                if (oldCountry == row.Country) s.Touch(row.Country, was.Country, country);
                else
                {
                    s.Touch(oldCountry, was.Country, int.MaxValue);
                    s.Touch(row.Country, country, int.MaxValue);
                }
                (row.WorldRankRecord, row.CountryRankRecord) = RankRules.OwnRecords(
                    p.worldRankRecord, p.countryRankRecord, row.WorldRankRecord, row.CountryRankRecord, best);
                Result = (new Rank { worldRankRecord = world, countryRankRecord = country }, null);
            }
            else
            {
                // The write stands; with no position to give, the reply is the record's stored ranks.
                s.TouchAll();
                Result = (new Rank { worldRankRecord = row.WorldRankRecord, countryRankRecord = row.CountryRankRecord }, null);
            }
            w.Update(row);
        }
    }

    sealed class UpdateRankOp : WriteOp<string>
    {
        readonly string userId;
        readonly int world, country;
        public UpdateRankOp(string userId, int world, int country) { this.userId = userId; this.world = world; this.country = country; }
        public override string UserId => userId;

        public override void Run(IPlayerWriter w, PlayerService s)
        {
            var row = w.Find(userId);
            if (row == null) { Result = "no such player"; return; }
            if (RankRules.Raises(world, row.WorldRankRecord) || RankRules.Raises(country, row.CountryRankRecord))
            {
                Result = "raises a rank record";
                return;
            }
            Result = null;
            if (!s.TryBest(row.Id, out var best)) throw new StoreUnavailableException("rankings unavailable", null);
            int newWorld = RankRules.Lowered(world, row.WorldRankRecord, best.World);
            int newCountry = RankRules.Lowered(country, row.CountryRankRecord, best.Country);
            if (newWorld == row.WorldRankRecord && newCountry == row.CountryRankRecord) return;
            // Not the player's own activity (anyone may report a row they saw), so the timestamp stays.
            row.WorldRankRecord = newWorld;
            row.CountryRankRecord = newCountry;
            var at = s.ranks.Positions(row.Id);
            s.Touch("", at.World, at.World);
            s.Touch(row.Country, at.Country, at.Country);
            w.Update(row);
        }
    }

    sealed class SocialOp : WriteOp<string>
    {
        readonly string socialId, storedUserId;
        public SocialOp(string socialId, string storedUserId) { this.socialId = socialId; this.storedUserId = storedUserId; }

        public override void Run(IPlayerWriter w, PlayerService s)
        {
            Result = w.FindSocial(socialId);
            if (Result != null) return;
            w.InsertSocial(socialId, storedUserId);
            Result = storedUserId;
        }
    }

    sealed class AddPlayersOp : WriteOp<int>
    {
        readonly int num, seed;
        public AddPlayersOp(int num, int seed) { this.num = num; this.seed = seed; }

        public override void Run(IPlayerWriter w, PlayerService s)
        {
            var rng = new Random(HashCode.Combine(seed, Environment.TickCount64));
            var now = s.Clock();
            int added = 0;
            var rows = new List<PlayerRow>(num);
            for (int attempts = 0; added < num && attempts < num * 4; attempts++)
            {
                var row = GeneratedPlayers.Create(rng, s.options, now, s.TakeReach(w));
                if (!w.TryInsert(row, out row.Id)) continue;
                added++;
                rows.Add(row);
                s.ranks.Set(EntryOf(row));
            }
            foreach (var row in rows)
            {
                if (s.TryPositions(row.Id, out var at)) (row.WorldRankRecord, row.CountryRankRecord) = (at.World, at.Country);
                w.Update(row);
            }
            s.TouchAll();
            Result = added;
        }
    }

    // Shared rankings can be out of reach for a moment (StoreUnavailableException); memory rankings never are.
    bool TryPositions(long id, out RankPositions p)
    {
        try { p = ranks.Positions(id); return true; }
        catch (StoreUnavailableException) { p = default; return false; }
    }

    bool TryBest(long id, out RankPositions p)
    {
        try { p = ranks.Best(id); return true; }
        catch (StoreUnavailableException) { p = default; return false; }
    }

    long TakeReach(IPlayerWriter w) => w is BatchView v ? v.NextReach() : nextReach++;

    static RankEntry EntryOf(PlayerRow row) => new(row.Id, row.Score, row.Reach, row.Country);
}
