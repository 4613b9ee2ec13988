/*
 * Serves player records and rankings from a store, a row cache and an in-memory rank index. Each
 * queued write becomes a WriteOp whose task the caller awaits. The writer thread runs a batch of
 * ops against a BatchView inside one store transaction, publishes the rows to the cache after the
 * commit, and only then completes the tasks. Reads run on the caller's thread and share the cache
 * and, under indexLock, the index with the writer. Start must run before writes can finish, and
 * DisposeAsync lets the writer end before the store closes.
 */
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
public sealed class PlayerService : IAsyncDisposable
{
    public const string TimeFormat = "yyyy-MM-dd HH:mm:ss";
    const int MaxBatch = 256;

    readonly IPlayerStore store;
    readonly ServerOptions options;
    readonly ILogger log;
    readonly RankIndex index = new();
    /// <summary>
    /// Needed for lookups too: WorldPosition, CountryPosition and Page write the best position they
    /// computed back into the index.
    /// </summary>
    readonly object indexLock = new();
    readonly WriteQueue<WriteOp> queue = new();
    /// <summary>
    /// Null until Start, which is how DisposeAsync knows whether there is a writer to wait for.
    /// </summary>
    Thread writer;
    readonly TaskCompletionSource writerDone = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>
    /// Breaks ties between equal scores, lower first. After Start only the writer touches it. A
    /// rolled-back op does not give its number back, so gaps occur but the order still rises.
    /// </summary>
    long nextReach;

    // Committed records by user id. Only the writer overwrites; a reader adds a record it read
    // only when no write was published meanwhile, so an entry always equals the table.
    readonly System.Collections.Concurrent.ConcurrentDictionary<string, PlayerRow> cache = new(StringComparer.Ordinal);
    /// <summary>
    /// Raised before and after each publish, so it is odd while rows are being put in the cache.
    /// Find compares it around its store read.
    /// </summary>
    long publishCount;
    /// <summary>
    /// At this size readers stop adding rows, and a publish that would pass it empties the cache
    /// first.
    /// </summary>
    const int MaxCached = 200_000;

    public Func<DateTime> Clock { get; set; } = () => DateTime.UtcNow;

    public PlayerService(IPlayerStore store, ServerOptions options, ILogger log)
    {
        this.store = store;
        this.options = options;
        this.log = log;
    }

    /// <summary>
    /// The order matters: the store must be open before it is read, and ops rely on a built index
    /// and a set nextReach as soon as the writer runs.
    /// </summary>
    public void Start()
    {
        store.Open();
        RebuildIndex();
        // Continuing above the highest stored reach ranks a player who gets to a score after a
        // restart behind those who already hold it.
        nextReach = store.MaxReach() + 1;
        // A thread of its own: the writer is the one serial step of every write, so it must not
        // wait behind request work in the thread pool to be woken.
        writer = new Thread(WriterThread) { IsBackground = true, Name = "slatebrook-writer" };
        writer.Start();
    }

    /// <summary>
    /// Keys are read outside the lock, so rankings wait only for the build. Build also forgets the
    /// best computed positions, so Lowered refuses lower claims until a position is computed again.
    /// </summary>
    void RebuildIndex()
    {
        var entries = new List<RankIndex.Entry>();
        store.ReadRankKeys((id, score, reach, country) => entries.Add(new RankIndex.Entry(id, score, reach, country)));
        lock (indexLock) index.Build(entries);
    }

    /// <summary>
    /// ToUniversalTime takes a time of unspecified kind as local and shifts it, so pass values
    /// marked as UTC.
    /// </summary>
    public static string FormatTime(DateTime t) => t.ToUniversalTime().ToString(TimeFormat, CultureInfo.InvariantCulture);

    public Setting Setting => options.Setting;

    // ---- reads ----

    /// <summary>The committed record, or null. The returned object is shared: do not change it.</summary>
    PlayerRow Find(string userId)
    {
        if (cache.TryGetValue(userId, out var row)) return row;
        long seen = Interlocked.Read(ref publishCount);
        row = store.Find(userId);
        // If a publish ran during the store read, the row may be old and is returned uncached. For
        // example, a count of 4 before the read and 6 after it means a full publish came between.
        if (row != null && Interlocked.Read(ref publishCount) == seen && cache.Count < MaxCached) cache.TryAdd(userId, row);
        return row;
    }

    public async Task<Player> GetPlayerAsync(string userId)
    {
        // The CreateOp looks the user up again on the writer, so two first requests at once still
        // end with one record.
        var row = Find(userId) ?? await Enqueue(new CreateOp(userId));
        return ToPlayer(row, FormatTime(Clock()));
    }

    public Ranking GetRanking(RankingQuery q)
    {
        bool world = string.IsNullOrEmpty(q.country);
        int pageSize = Math.Clamp(q.pageSize, 1, 100);
        // Pages count from 1: page 3 of 50 skips 100. Page 0 gives a negative skip, for which the
        // index returns no ids. The product is a long because page 30,000,000 of 100 skips
        // 2,999,999,900, more than an int holds.
        long skip = (long)(q.page - 1) * pageSize;
        // Looked up before taking the lock, so a store read never holds up the writer's index
        // changes.
        var requester = Validation.IsId(q.userId) ? Find(q.userId) : null;
        List<long> ids;
        int total, pos = -1;
        // One lock around all three lookups makes total, ids and pos describe the same state. pos
        // stays -1 for a requester who is unknown, not indexed or in another country than the one
        // asked for.
        lock (indexLock)
        {
            total = world ? index.Count : index.CountryCount(q.country);
            ids = index.Page(q.country, skip, pageSize);
            if (requester != null && index.Contains(requester.Id))
            {
                if (world) pos = index.WorldPosition(requester.Id);
                else if (index.CountryOf(requester.Id) == q.country) pos = index.CountryPosition(requester.Id);
            }
        }
        // Keyed by id so that the page follows the index order, whatever order the store returns
        // the rows in.
        var rows = new Dictionary<long, PlayerRow>();
        foreach (var r in store.FindByIds(ids)) rows[r.Id] = r;
        string today = FormatTime(Clock());
        var top = new List<Player>(ids.Count);
        foreach (var id in ids)
        {
            if (!rows.TryGetValue(id, out var row)) continue; // inserted but not yet committed
            // ToPlayer builds a new object, so clearing data on it leaves the row untouched.
            var p = ToPlayer(row, today);
            p.data = null; // other players' stores stay private and pages stay small
            top.Add(p);
        }
        return new Ranking { top100 = top, pos = pos, total = total };
    }

    /// <summary>
    /// Gives -1 for both when there is no record. Asking also notes the positions as computed,
    /// which lets a later UpdateRankAsync lower the records to them.
    /// </summary>
    public (int world, int country) PositionsOf(string userId)
    {
        var row = Find(userId);
        if (row == null) return (-1, -1);
        lock (indexLock) return (index.WorldPosition(row.Id), index.CountryPosition(row.Id));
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

    // ---- writes ----

    public Task<PlayerRow> CreateIfMissingAsync(string userId) => Enqueue(new CreateOp(userId));

    /// <summary>
    /// The Rank returned holds the current positions just after this op, not the stored records,
    /// despite its field names.
    /// </summary>
    public Task<Rank> UpdateGameAsync(Player p) => Enqueue(new UpdateGameOp(p));

    /// <summary>True when a record was lowered.</summary>
    public Task<bool> UpdateRankAsync(string userId, int world, int country) => Enqueue(new UpdateRankOp(userId, world, country));

    /// <summary>
    /// A known mapping is answered without queueing. Otherwise SocialOp checks again, since another
    /// op may have mapped the id meanwhile; the first mapping wins and its user id is returned.
    /// </summary>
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
            // Set last, after the leftovers have been refused, because DisposeAsync closes the
            // store as soon as this completes.
            writerDone.TrySetResult();
        }
    }

    // Group commit: everything queued while the previous commit ran goes into the next one.
    void WriterLoop()
    {
        var batch = new List<WriteOp>(MaxBatch);
        while (queue.Take(batch, MaxBatch))
        {
            try
            {
                // A new view per transaction, so rows changed by a failed one are dropped with it.
                var view = new BatchView(this);
                store.Write(w => { view.Inner = w; foreach (var op in batch) op.Run(view, this); view.Flush(); });
                view.Publish();
                // Completed after Publish, so a caller who awaits a write and then reads finds the
                // new row in the cache.
                foreach (var op in batch) op.Complete();
            }
            catch (Exception e)
            {
                // The index already moved with the rolled-back work; bring it back in step.
                SafeRebuild();
                // A lone op has no neighbours to save, so it fails without a second try.
                if (batch.Count == 1) { Fail(batch[0], e); continue; }
                // Run them one by one so a single bad write cannot take the others down.
                foreach (var op in batch)
                {
                    try
                    {
                        var view = new BatchView(this);
                        // Runs the op again from the start in its own transaction. If the second
                        // of three ops throws, the first and third still commit here and only the
                        // second fails.
                        store.Write(w => { view.Inner = w; op.Run(view, this); view.Flush(); });
                        view.Publish();
                        op.Complete();
                    }
                    catch (Exception e2)
                    {
                        SafeRebuild();
                        Fail(op, e2);
                    }
                }
            }
        }
    }

    /// <summary>
    /// The writer's view during one transaction: its own uncommitted rows first, then the cache, then the table.
    /// Rows handed out are private copies, published to the cache only after the commit.
    /// </summary>
    sealed class BatchView : IPlayerWriter
    {
        readonly PlayerService s;
        readonly Dictionary<string, PlayerRow> pending = new(StringComparer.Ordinal);
        /// <summary>
        /// Compared by reference because a row's fields go on changing while it is in the set.
        /// </summary>
        readonly HashSet<PlayerRow> dirty = new(ReferenceEqualityComparer.Instance);
        /// <summary>
        /// Set at the start of each transaction, before the first op runs, and meant for use only
        /// inside it.
        /// </summary>
        public IPlayerWriter Inner;

        public BatchView(PlayerService s) => this.s = s;

        public PlayerRow Find(string userId)
        {
            if (pending.TryGetValue(userId, out var row)) return row;
            // Cloned because readers share the cached object and must not see changes before the
            // commit.
            row = s.cache.TryGetValue(userId, out var cached) ? cached.Clone() : Inner.Find(userId);
            if (row != null) pending[userId] = row;
            return row;
        }

        public bool TryInsert(PlayerRow row, out long id)
        {
            if (!Inner.TryInsert(row, out id)) return false;
            row.Id = id;
            // Pending but not dirty: the insert has written the row, and changes made after it
            // need an Update call to reach the table.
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

        /// <summary>
        /// Must run inside the transaction after the last op, since Update only collects rows and
        /// this call writes them.
        /// </summary>
        public void Flush()
        {
            if (dirty.Count == 0) return;
            Inner.UpdateMany(dirty.ToList());
            dirty.Clear();
        }

        public string FindSocial(string socialId) => Inner.FindSocial(socialId);
        public void InsertSocial(string socialId, string userId) => Inner.InsertSocial(socialId, userId);

        public void Publish()
        {
            if (pending.Count == 0) return;
            Interlocked.Increment(ref s.publishCount);
            // With 199,900 cached and 256 pending the sum is 200,156, so the cache is emptied
            // first. Pending rows already cached count twice, so this can happen slightly early.
            if (s.cache.Count + pending.Count > MaxCached) s.cache.Clear();
            foreach (var (id, row) in pending) s.cache[id] = row;
            Interlocked.Increment(ref s.publishCount);
        }
    }

    void Fail(WriteOp op, Exception e)
    {
        log.LogError("write failed: {Reason}", e is StoreUnavailableException ? e.Message : e.GetType().Name);
        // Other exceptions are wrapped, with the cause kept inside, so a failed write reaches its
        // caller as one exception type.
        op.Fail(e is StoreUnavailableException ? e : new StoreUnavailableException("write failed", e));
    }

    /// <summary>
    /// Swallows the exception because it is called from the writer's catch blocks, where a throw
    /// would end the writer and with it all later writes.
    /// </summary>
    void SafeRebuild()
    {
        try { RebuildIndex(); }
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
            Reach = nextReach++,
        };
        // The insert comes first because the index needs the id it assigns; the rank records are
        // then written by the Update below.
        if (!w.TryInsert(row, out row.Id)) throw new InvalidOperationException("user id taken");
        lock (indexLock)
        {
            // With score 0 and the newest reach the record enters last: with 520 players already
            // indexed, its world position is 521.
            index.Set(row.Id, row.Score, row.Reach, row.Country);
            row.WorldRankRecord = index.WorldPosition(row.Id);
            row.CountryRankRecord = index.CountryPosition(row.Id);
        }
        w.Update(row);
        return row;
    }

    /// <summary>A lower claim stands only down to a position this server computed.</summary>
    static int Lowered(int claim, int stored, int bestComputed)
    {
        // With 40 stored, a claim of 12 and a best computed position of 25 give 25; a best of 60
        // leaves 40. A claim of 0 or less changes nothing. With nothing stored, a claim of 7 and a
        // best of 9 give 9.
        if (claim <= 0 || (stored > 0 && claim >= stored)) return stored;
        if (bestComputed == int.MaxValue) return stored;
        int lowered = Math.Max(claim, bestComputed);
        return stored <= 0 || lowered < stored ? lowered : stored;
    }

    abstract class WriteOp
    {
        /// <summary>
        /// Runs on the writer thread inside a transaction, and a second time if its batch failed,
        /// so it must set its result afresh and leave no effects of its own behind.
        /// </summary>
        public abstract void Run(IPlayerWriter w, PlayerService s);
        public abstract void Complete();
        public abstract void Fail(Exception e);
    }

    abstract class WriteOp<T> : WriteOp
    {
        /// <summary>
        /// Continuations run elsewhere; otherwise the awaiting request code would run on the writer
        /// thread and delay the next batch.
        /// </summary>
        readonly TaskCompletionSource<T> tcs = new(TaskCreationOptions.RunContinuationsAsynchronously);
        protected T Result;
        public Task<T> Task => tcs.Task;
        public override void Complete() => tcs.TrySetResult(Result);
        public override void Fail(Exception e) => tcs.TrySetException(e);
    }

    sealed class CreateOp : WriteOp<PlayerRow>
    {
        readonly string userId;
        public CreateOp(string userId) => this.userId = userId;

        /// <summary>
        /// The result is the same object that Publish puts in the cache, so callers must not change
        /// it.
        /// </summary>
        public override void Run(IPlayerWriter w, PlayerService s) =>
            Result = w.Find(userId) ?? s.InsertFresh(w, userId, s.Clock());
    }

    sealed class UpdateGameOp : WriteOp<Rank>
    {
        readonly Player p;
        public UpdateGameOp(Player p) => this.p = p;

        /// <summary>
        /// Creates the record if it is missing. A null name, country or data leaves the stored
        /// value as it is.
        /// </summary>
        public override void Run(IPlayerWriter w, PlayerService s)
        {
            var now = s.Clock();
            var row = w.Find(p.userId) ?? s.InsertFresh(w, p.userId, now);
            if (p.name != null) row.Name = p.name;
            if (p.country != null) row.Country = p.country;
            // The inner Max keeps the upper bound from falling below 0, where Clamp would throw.
            // With a totalLevel of 300, 450 becomes 300 and -5 becomes 0.
            int score = Math.Clamp(p.score, 0, Math.Max(0, s.options.Setting.totalLevel));
            // Sending the same score again keeps the old reach, and so the player's place among
            // equals.
            if (score != row.Score)
            {
                row.Score = score;
                row.Reach = s.nextReach++;
            }
            row.Level = Math.Max(0, p.level);
            if (p.data != null) row.Data = p.data;
            row.Timestamp = now;
            int world, country;
            lock (s.indexLock)
            {
                s.index.Set(row.Id, row.Score, row.Reach, row.Country);
                // Computed before the records are settled, because these calls note the best
                // positions that Lowered is given below. After a change of country, Set has
                // dropped the old country's best.
                world = s.index.WorldPosition(row.Id);
                country = s.index.CountryPosition(row.Id);
                // Own record: may go up (a new country restarts it); going down needs a computed position.
                row.WorldRankRecord = p.worldRankRecord >= row.WorldRankRecord
                    ? p.worldRankRecord : Lowered(p.worldRankRecord, row.WorldRankRecord, s.index.BestWorld(row.Id));
                row.CountryRankRecord = p.countryRankRecord >= row.CountryRankRecord
                    ? p.countryRankRecord : Lowered(p.countryRankRecord, row.CountryRankRecord, s.index.BestCountry(row.Id));
            }
            w.Update(row);
            Result = new Rank { worldRankRecord = world, countryRankRecord = country };
        }
    }

    sealed class UpdateRankOp : WriteOp<bool>
    {
        readonly string userId;
        readonly int world, country;
        public UpdateRankOp(string userId, int world, int country) { this.userId = userId; this.world = world; this.country = country; }

        public override void Run(IPlayerWriter w, PlayerService s)
        {
            Result = false;
            var row = w.Find(userId);
            if (row == null) return;
            int newWorld, newCountry;
            lock (s.indexLock)
            {
                // No position is computed here, only those noted earlier count. An unknown user is
                // not created and yields false.
                newWorld = Lowered(world, row.WorldRankRecord, s.index.BestWorld(row.Id));
                newCountry = Lowered(country, row.CountryRankRecord, s.index.BestCountry(row.Id));
            }
            if (newWorld == row.WorldRankRecord && newCountry == row.CountryRankRecord) return;
            // Not the player's own activity (anyone may report a row they saw), so the timestamp stays.
            row.WorldRankRecord = newWorld;
            row.CountryRankRecord = newCountry;
            w.Update(row);
            Result = true;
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
            // The tick count is mixed in, so the same seed does not promise the same players
            // again.
            var rng = new Random(HashCode.Combine(seed, Environment.TickCount64));
            var now = s.Clock();
            int added = 0;
            var rows = new List<PlayerRow>(num);
            // Refused inserts, such as a taken user id, are tried again with a new player, up to
            // four tries per player asked for. Result can therefore be below num.
            for (int attempts = 0; added < num && attempts < num * 4; attempts++)
            {
                var row = GeneratedPlayers.Create(rng, s.options, now, s.nextReach);
                if (!w.TryInsert(row, out row.Id)) continue;
                s.nextReach++;
                added++;
                rows.Add(row);
                lock (s.indexLock) s.index.Set(row.Id, row.Score, row.Reach, row.Country);
            }
            // A second pass, so that each position counts the whole group: a player at 5 when
            // inserted may be at 8 once the rest are in.
            foreach (var row in rows)
            {
                lock (s.indexLock)
                {
                    row.WorldRankRecord = s.index.WorldPosition(row.Id);
                    row.CountryRankRecord = s.index.CountryPosition(row.Id);
                }
                w.Update(row);
            }
            Result = added;
        }
    }

    public async ValueTask DisposeAsync()
    {
        queue.Stop();
        // The writer may still be using the store, so it has to end first. Without Start nothing
        // would ever set writerDone, hence the null check.
        if (writer != null) await writerDone.Task.ConfigureAwait(false);
        store.Dispose();
    }
}

/// <summary>Generated names and players, for fresh records and "/AddPlayers".</summary>
public static class GeneratedPlayers
{
    static readonly string[] Adjectives = { "Brave", "Clever", "Quiet", "Sunny", "Swift", "Kind", "Bold", "Lucky", "Merry", "Calm" };
    static readonly string[] Nouns = { "Owl", "Fox", "Maple", "River", "Comet", "Pencil", "Apple", "Badger", "Robin", "Otter" };

    /// <summary>
    /// Gives names like SwiftOtter4821. The upper bound is exclusive, so the number runs from 100
    /// to 9999. Names can repeat.
    /// </summary>
    public static string Name(Random rng) =>
        Adjectives[rng.Next(Adjectives.Length)] + Nouns[rng.Next(Nouns.Length)] + rng.Next(100, 10000).ToString(CultureInfo.InvariantCulture);

    public static string UserId(Random rng)
    {
        Span<char> id = stackalloc char[19];
        // Picks upper or lower case, then one of 26 letters. Uniqueness is left to TryInsert.
        for (int i = 0; i < id.Length; i++) id[i] = (char)((rng.Next(2) == 0 ? 'A' : 'a') + rng.Next(26));
        return new string(id);
    }

    public static PlayerRow Create(Random rng, ServerOptions o, DateTime now, long reach)
    {
        // The upper bound of Next is exclusive, hence the + 1: a totalLevel of 300 gives 0 to 300.
        // A score of 100 then gives level 33, 34 or 35.
        int score = rng.Next(0, Math.Max(0, o.Setting.totalLevel) + 1);
        return new PlayerRow
        {
            UserId = UserId(rng),
            Name = Name(rng),
            Country = o.GeneratedCountries[rng.Next(o.GeneratedCountries.Count)],
            Score = score,
            Level = score / 3 + rng.Next(0, 3),
            Timestamp = now.AddMinutes(-rng.Next(0, 60 * 24 * 60)),
            Data = "",
            Reach = reach,
        };
    }
}
