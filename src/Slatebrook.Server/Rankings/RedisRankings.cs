using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Diagnostics;
using System.Linq;
using System.Threading;
using Microsoft.Extensions.Logging;
using Slatebrook.Server.Storage;
using StackExchange.Redis;

namespace Slatebrook.Server.Rankings;

/// <summary>Rankings kept outside the instance, loaded from the store once for every instance.</summary>
public interface ISharedRankings
{
    /// <summary>Builds the rankings from the store when nobody has; otherwise brings recently changed players back in step.</summary>
    void LoadFrom(IPlayerStore store);
}

/// <summary>
/// The world ranking and one per country as Redis sorted sets, shared by every instance.
/// A member's score packs the game score and its reach (lower reached first) into one exact double,
/// so ties order by time, never by member name. Positions are ZREVRANK (O(log N)).
/// A write that cannot reach Redis is remembered and repaired from the store by a sweep; reads while
/// the sets are missing or out of reach fail (503) rather than answer a wrong position.
/// </summary>
public sealed class RedisRankings : IRankings, ISharedRankings, IDisposable
{
    // score * 2^36 + (2^36 - 1 - reach) stays below 2^53 (exact in a double) for scores below 2^17.
    const int ReachBits = 36;
    const long ReachMask = (1L << ReachBits) - 1;
    public const int MaxExactScore = (1 << (53 - ReachBits)) - 1;

    readonly ConnectionMultiplexer redis;
    readonly SocketManager socketManager;
    readonly ILogger log;
    readonly string prefix;
    readonly RedisKey world, countries, bestWorld, bestCountry, built, rebuildLock, auditLock, auditCursor;
    IPlayerStore store;

    // Players whose Set did not reach Redis, repaired from the store by the sweep.
    readonly ConcurrentDictionary<long, byte> unsynced = new();
    // Players set recently: after a rolled-back batch they are read back from the store.
    readonly ConcurrentQueue<(long Id, long Tick)> recent = new();
    readonly Timer sweep;
    int sweeping;

    public RedisRankings(string configuration, ILogger log, string keyPrefix = "slatebrook:")
    {
        if (string.IsNullOrWhiteSpace(configuration)) throw new ArgumentException("ConnectionStrings:Redis missing");
        this.log = log;
        prefix = keyPrefix;
        world = prefix + "world";
        countries = prefix + "country-of";
        bestWorld = prefix + "best-world";
        bestCountry = prefix + "best-country";
        built = prefix + "built";
        rebuildLock = prefix + "rebuild-lock";
        auditLock = prefix + "audit-lock";
        auditCursor = prefix + "audit-cursor";
        var o = ConfigurationOptions.Parse(configuration);
        // An outage must cost a write milliseconds, not the client's whole timeout.
        o.AbortOnConnectFail = false;
        o.BacklogPolicy = BacklogPolicy.FailFast;
        if (o.ConnectTimeout > 2000) o.ConnectTimeout = 2000;
        if (o.SyncTimeout > 2000) o.SyncTimeout = 2000;
        o.ConnectRetry = 1;
        o.ReconnectRetryPolicy = new LinearRetry(250);
        // Every call here is synchronous from request threads: replies must be read on threads of their
        // own, or a busy thread pool waits on itself until the timeout.
        o.SocketManager = socketManager = new SocketManager("slatebrook-ranks", 2, SocketManager.SocketManagerOptions.UseHighPrioritySocketThreads);
        // The rankings are called synchronously from request threads while the client's own flushing runs
        // on the thread pool: with few pool threads, every thread waits for a flush that has no thread.
        ThreadPool.GetMinThreads(out int workers, out int io);
        ThreadPool.SetMinThreads(Math.Max(workers, 256), Math.Max(io, 256));
        redis = ConnectionMultiplexer.Connect(o);
        sweep = new Timer(_ => Sweep(), null, Timeout.Infinite, Timeout.Infinite);
    }

    IDatabase Db => redis.GetDatabase();

    RedisKey CountryKey(string country) => prefix + "c:" + country;

    public static double Encode(int score, long reach)
    {
        long s = Math.Clamp(score, 0, MaxExactScore);
        long r = Math.Clamp(reach, 0, ReachMask);
        return (double)((s << ReachBits) | (ReachMask - r));
    }

    // ---- scripts: each a single step in Redis, so other instances never see half of one ----

    // Sets the player and answers its positions and best positions in the same step: a write needs
    // all three, and each round trip is time the single writer thread spends waiting.
    // KEYS: world, country-of, built, best-country, best-world; ARGV: id, score, country, country prefix.
    const string SetScript = @"
if redis.call('EXISTS', KEYS[3]) == 0 then return {0} end
local id = ARGV[1]
local old = redis.call('HGET', KEYS[2], id)
if old and old ~= ARGV[3] then
  redis.call('ZREM', ARGV[4] .. old, id)
  redis.call('HDEL', KEYS[4], id)
end
redis.call('ZADD', KEYS[1], ARGV[2], id)
local ckey = ARGV[4] .. ARGV[3]
redis.call('ZADD', ckey, ARGV[2], id)
if old ~= ARGV[3] then redis.call('HSET', KEYS[2], id, ARGV[3]) end
local w = redis.call('ZREVRANK', KEYS[1], id) + 1
local c = redis.call('ZREVRANK', ckey, id) + 1
local bw = tonumber(redis.call('HGET', KEYS[5], id) or '0')
if bw == 0 or w < bw then bw = w; redis.call('HSET', KEYS[5], id, w) end
local bc = tonumber(redis.call('HGET', KEYS[4], id) or '0')
if bc == 0 or c < bc then bc = c; redis.call('HSET', KEYS[4], id, c) end
return {1, w, c, bw, bc}";

    const string PositionsScript = @"
if redis.call('EXISTS', KEYS[5]) == 0 then return redis.error_reply('NOTBUILT rankings being built') end
local w = redis.call('ZREVRANK', KEYS[1], ARGV[1])
if not w then return {-1, -1} end
w = w + 1
local c = -1
local cc = redis.call('HGET', KEYS[2], ARGV[1])
if cc then
  local r = redis.call('ZREVRANK', ARGV[2] .. cc, ARGV[1])
  if r then c = r + 1 end
end
local bw = tonumber(redis.call('HGET', KEYS[3], ARGV[1]) or '0')
if bw == 0 or w < bw then redis.call('HSET', KEYS[3], ARGV[1], w) end
if c > 0 then
  local bc = tonumber(redis.call('HGET', KEYS[4], ARGV[1]) or '0')
  if bc == 0 or c < bc then redis.call('HSET', KEYS[4], ARGV[1], c) end
end
return {w, c}";

    const string BestScript = @"
if redis.call('EXISTS', KEYS[3]) == 0 then return redis.error_reply('NOTBUILT rankings being built') end
return {redis.call('HGET', KEYS[1], ARGV[1]) or '0', redis.call('HGET', KEYS[2], ARGV[1]) or '0'}";

    // KEYS: set, built, best hash; ARGV: skip, take, asker. Every position handed out is noted as computed.
    const string PageScript = @"
if redis.call('EXISTS', KEYS[2]) == 0 then return redis.error_reply('NOTBUILT rankings being built') end
local skip = tonumber(ARGV[1])
local ids = {}
if tonumber(ARGV[2]) > 0 then ids = redis.call('ZREVRANGE', KEYS[1], skip, skip + tonumber(ARGV[2]) - 1) end
local total = redis.call('ZCARD', KEYS[1])
local pos = -1
if ARGV[3] ~= '0' then
  local r = redis.call('ZREVRANK', KEYS[1], ARGV[3])
  if r then pos = r + 1 end
end
for i, id in ipairs(ids) do
  local p = skip + i
  local b = tonumber(redis.call('HGET', KEYS[3], id) or '0')
  if b == 0 or p < b then redis.call('HSET', KEYS[3], id, p) end
end
if pos > 0 then
  local b = tonumber(redis.call('HGET', KEYS[3], ARGV[3]) or '0')
  if b == 0 or pos < b then redis.call('HSET', KEYS[3], ARGV[3], pos) end
end
local out = {total, pos}
for i, id in ipairs(ids) do out[#out + 1] = id end
return out";

    const string RemoveScript = @"
if redis.call('EXISTS', KEYS[3]) == 0 then return 0 end
local old = redis.call('HGET', KEYS[2], ARGV[1])
if old then redis.call('ZREM', ARGV[2] .. old, ARGV[1]) end
redis.call('ZREM', KEYS[1], ARGV[1])
redis.call('HDEL', KEYS[2], ARGV[1])
return 1";

    // For each id: its world score ('' when absent) and its country ('' when absent).
    const string AuditScript = @"
local out = {}
for i, id in ipairs(ARGV) do
  out[#out + 1] = redis.call('ZSCORE', KEYS[1], id) or ''
  out[#out + 1] = redis.call('HGET', KEYS[2], id) or ''
end
return out";

    const string UnlockScript = @"
if redis.call('GET', KEYS[1]) == ARGV[1] then return redis.call('DEL', KEYS[1]) end
return 0";

    // ---- IRankings ----

    /// <summary>Unused: these rankings load themselves (<see cref="LoadFrom"/>), never from a list held by one instance.</summary>
    public void Load(IReadOnlyList<RankEntry> entries) => throw new NotSupportedException("shared rankings load from the store");

    // What the last Set on this thread answered, so the writer's Positions and Best right after it cost nothing.
    [ThreadStatic] static (RedisRankings Owner, long Id, RankPositions At, RankPositions Best) lastSet;

    public void Set(RankEntry e)
    {
        recent.Enqueue((e.Id, Environment.TickCount64));
        lastSet = default;
        if (TrySet(e, out var at, out var best)) lastSet = (this, e.Id, at, best);
        else unsynced[e.Id] = 0;
    }

    bool TrySet(RankEntry e) => TrySet(e, out _, out _);

    bool TrySet(RankEntry e, out RankPositions at, out RankPositions best)
    {
        at = best = default;
        try
        {
            var r = (RedisResult[])Db.ScriptEvaluate(SetScript, new[] { world, countries, built, bestCountry, bestWorld },
                new RedisValue[] { e.Id, Encode(e.Score, e.Reach), e.Country ?? "", prefix + "c:" });
            if ((int)r[0] != 1) return false;
            at = new RankPositions((int)r[1], (int)r[2]);
            best = new RankPositions((int)r[3], (int)r[4]);
            return true;
        }
        catch (Exception ex) when (IsRedisFault(ex)) { return false; }
    }

    public RankPositions Positions(long id)
    {
        if (lastSet.Owner == this && lastSet.Id == id) return lastSet.At;
        var r = (RedisResult[])Run(() => Db.ScriptEvaluate(PositionsScript,
            new[] { world, countries, bestWorld, bestCountry, built }, new RedisValue[] { id, prefix + "c:" }));
        return new RankPositions((int)r[0], (int)r[1]);
    }

    public RankPositions Best(long id)
    {
        if (lastSet.Owner == this && lastSet.Id == id)
        {
            var b = lastSet.Best;
            lastSet = default; // once: a page read later may lower it further
            return b;
        }
        var r = (RedisResult[])Run(() => Db.ScriptEvaluate(BestScript, new[] { bestWorld, bestCountry, built }, new RedisValue[] { id }));
        static int Of(RedisResult v) { int b = (int)v; return b <= 0 ? int.MaxValue : b; }
        return new RankPositions(Of(r[0]), Of(r[1]));
    }

    public RankPage Page(string country, long skip, int take, long askerId)
    {
        bool isWorld = string.IsNullOrEmpty(country);
        var key = isWorld ? world : CountryKey(country);
        var r = (RedisResult[])Run(() => Db.ScriptEvaluate(PageScript, new[] { key, built, isWorld ? bestWorld : bestCountry },
            new RedisValue[] { skip, take, askerId }));
        var ids = new List<long>(r.Length - 2);
        for (int i = 2; i < r.Length; i++) ids.Add((long)r[i]);
        return new RankPage(ids, (int)r[0], (int)r[1]);
    }

    RedisResult Run(Func<RedisResult> call)
    {
        try { return call(); }
        catch (Exception e) when (IsRedisFault(e)) { throw new StoreUnavailableException("rankings unavailable", e); }
    }

    static bool IsRedisFault(Exception e) => e is RedisException or TimeoutException or ObjectDisposedException;

    /// <summary>True once the sets are built and reachable.</summary>
    public bool Ready
    {
        get { try { return Db.KeyExists(built); } catch (Exception e) when (IsRedisFault(e)) { return false; } }
    }

    /// <summary>Players waiting to be repaired.</summary>
    public int Unsynced => unsynced.Count;

    // ---- loading and repair ----

    public void LoadFrom(IPlayerStore playerStore)
    {
        bool first = store == null;
        store = playerStore;
        try
        {
            if (!Db.KeyExists(built)) BuildOnce();
            else if (!first) RepairRecent();
        }
        catch (Exception e) when (IsRedisFault(e))
        {
            // Start anyway: reads answer 503 and the sweep builds or repairs once Redis is back.
            log.LogWarning("rankings unavailable at load: {Reason}", e.GetType().Name);
        }
        if (first) sweep.Change(1000, 1000);
    }

    // One instance builds, under a lock in Redis; the others wait for it to finish.
    void BuildOnce()
    {
        var token = Guid.NewGuid().ToString("N");
        var wait = Stopwatch.StartNew();
        while (!Db.KeyExists(built))
        {
            if (Db.StringSet(rebuildLock, token, TimeSpan.FromSeconds(30), When.NotExists))
            {
                try
                {
                    if (!Db.KeyExists(built)) Build(token);
                }
                finally
                {
                    Db.ScriptEvaluate(UnlockScript, new[] { rebuildLock }, new RedisValue[] { token });
                }
                return;
            }
            if (wait.Elapsed > TimeSpan.FromMinutes(10)) throw new TimeoutException("rankings build took too long");
            Thread.Sleep(100);
        }
    }

    void Build(string token)
    {
        var t = Stopwatch.StartNew();
        var db = Db;
        var server = redis.GetServers().First(s => s.IsConnected);
        // Leftovers of a build cut short; best positions start over with the sets.
        foreach (var k in server.Keys(db.Database, prefix + "*", 1000))
            if (k != rebuildLock) db.KeyDelete(k);
        var pending = new List<System.Threading.Tasks.Task>();
        var batch = db.CreateBatch();
        long count = 0;
        store.ReadRankKeys((id, score, reach, country) =>
        {
            double enc = Encode(score, reach);
            pending.Add(batch.SortedSetAddAsync(world, id, enc));
            pending.Add(batch.SortedSetAddAsync(CountryKey(country), id, enc));
            pending.Add(batch.HashSetAsync(countries, id, country));
            if (++count % 5000 == 0)
            {
                batch.Execute();
                System.Threading.Tasks.Task.WaitAll(pending.ToArray());
                pending.Clear();
                batch = db.CreateBatch();
                db.KeyExpire(rebuildLock, TimeSpan.FromSeconds(30));
            }
        });
        batch.Execute();
        System.Threading.Tasks.Task.WaitAll(pending.ToArray());
        db.StringSet(built, token);
        log.LogInformation("rankings built from the store: {Count} players in {Ms} ms", count, t.ElapsedMilliseconds);
    }

    void RepairRecent()
    {
        long since = Environment.TickCount64 - 5000;
        foreach (var (id, tick) in recent.ToArray())
            if (tick >= since) unsynced[id] = 0;
        Repair();
    }

    // Reads each waiting player from the store under its row lock (FOR UPDATE) and sets it: a write
    // of the same player elsewhere waits for that lock, so an older state never overwrites a newer one.
    void Repair()
    {
        if (store == null || unsynced.IsEmpty) return;
        var ids = unsynced.Keys.Take(500).ToList();
        store.Write(w =>
        {
            // Inside the write lock, so this instance's writer has no batch half-done meanwhile.
            var rows = store.FindByIds(ids);
            var found = new HashSet<long>(rows.Select(r => r.Id));
            foreach (var id in ids)
            {
                if (found.Contains(id)) continue;
                // Set, then rolled back: never committed, so it leaves the rankings.
                Db.ScriptEvaluate(RemoveScript, new[] { world, countries, built }, new RedisValue[] { id, prefix + "c:" });
                unsynced.TryRemove(id, out _);
            }
            foreach (var r in rows)
            {
                var row = w.Find(r.UserId);
                if (row == null || !TrySet(new RankEntry(row.Id, row.Score, row.Reach, row.Country))) continue;
                unsynced.TryRemove(row.Id, out _);
            }
        });
    }

    const int AuditChunk = 2000;

    /// <summary>
    /// One step of a slow walk over the whole table (one instance at a time, under a lock in Redis): every
    /// record's entry is compared with the table and set right. It mends what nothing else can see, such as an
    /// instance killed between its set and its commit. The records are read FOR SHARE, so none is mid-write.
    /// </summary>
    void Reconcile()
    {
        var db = Db;
        var token = Guid.NewGuid().ToString("N");
        if (!db.StringSet(auditLock, token, TimeSpan.FromSeconds(10), When.NotExists)) return;
        try
        {
            long after = db.StringGet(auditCursor).TryParse(out long c) ? c : 0;
            store.Write(w =>
            {
                if (w is not IRankAudit audit) return;
                var rows = audit.RankKeysAfter(after, AuditChunk, out long last);
                // Every id of the range: one without a record was set and never committed.
                var ids = new RedisValue[last - after];
                for (long id = after + 1; id <= last; id++) ids[id - after - 1] = id;
                var have = ids.Length == 0 ? Array.Empty<RedisResult>() : (RedisResult[])db.ScriptEvaluate(AuditScript, new[] { world, countries }, ids);
                var byId = rows.ToDictionary(r => r.Id);
                int fixedCount = 0;
                for (int i = 0; i < ids.Length; i++)
                {
                    long id = (long)ids[i];
                    string score = (string)have[2 * i], country = (string)have[2 * i + 1];
                    if (!byId.TryGetValue(id, out var row))
                    {
                        if (score.Length == 0 && country.Length == 0) continue;
                        db.ScriptEvaluate(RemoveScript, new[] { world, countries, built }, new RedisValue[] { id, prefix + "c:" });
                        fixedCount++;
                        continue;
                    }
                    bool right = country == row.Country && double.TryParse(score, System.Globalization.NumberStyles.Float,
                        System.Globalization.CultureInfo.InvariantCulture, out double s) && s == Encode(row.Score, row.Reach);
                    if (right) continue;
                    TrySet(new RankEntry(row.Id, row.Score, row.Reach, row.Country));
                    fixedCount++;
                }
                if (fixedCount > 0) log.LogWarning("rankings: {Count} entries set right from the table", fixedCount);
                // Past the end: start over.
                db.StringSet(auditCursor, rows.Count < AuditChunk ? 0 : last);
            });
        }
        finally
        {
            db.ScriptEvaluate(UnlockScript, new[] { auditLock }, new RedisValue[] { token });
        }
    }

    void Sweep()
    {
        if (Interlocked.Exchange(ref sweeping, 1) == 1) return;
        try
        {
            long old = Environment.TickCount64 - 10_000;
            while (recent.TryPeek(out var head) && head.Tick < old) recent.TryDequeue(out _);
            if (store == null) return;
            // Redis came back empty (no persistence): build again, then repair what was written meanwhile.
            if (!Db.KeyExists(built)) BuildOnce();
            Repair();
            Reconcile();
        }
        catch (Exception e) when (IsRedisFault(e) || e is StoreUnavailableException)
        {
            log.LogDebug("rank sweep deferred: {Reason}", e.GetType().Name);
        }
        catch (Exception e)
        {
            log.LogWarning("rank sweep failed: {Reason}", e.GetType().Name);
        }
        finally { Volatile.Write(ref sweeping, 0); }
    }

    public void Dispose()
    {
        sweep.Dispose();
        redis.Dispose();
        socketManager.Dispose();
    }
}
