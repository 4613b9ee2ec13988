/*
 * Compares server set-ups by starting real server processes and loading them over HTTP. RunAsync
 * reads the arguments, starts the throwaway stores, and for the mix starts Child processes, has
 * Populate create the players and the ready-sealed requests, and calls Drive twice: once to warm
 * up, once for the figures. Drive chooses a route per request and leaves the client loops, timing
 * and percentiles to Measure. RankAt seeds its players straight into PostgreSQL instead, then
 * starts two instances one after the other and uses Measure directly. Servers must be stopped
 * before their data directories are deleted, and the nested using and finally blocks keep that
 * order.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Net.Http;
using System.Text;
using System.Text.RegularExpressions;
using System.Threading;
using System.Threading.Tasks;
using Npgsql;
using Slatebrook.Protocol;
using Slatebrook.Server.Storage;
using Slatebrook.TestSupport.Services;
using StackExchange.Redis;

namespace Slatebrook.Bench.Scale;

/// <summary>
/// Scale-out figures: the 70/25/5 mix (/getPlayer, /updateGame, /rank) at 200 clients against three
/// instances on one PostgreSQL and one Redis, beside one SQLite instance in the same run; then "/rank"
/// latency on Redis at 10k and 1M players and the start-up time of an instance against them.
/// Throwaway PostgreSQL (fsync and synchronous commit on) and Redis (no persistence) on free ports.
/// Arguments: "--seconds S" per phase (default 5), "--warm S" before each (default 10), "--sizes 10000,1000000", "--clients N" (default 200),
/// "--rank-only" for the /rank part alone.
/// Prints figures, asserts nothing.
/// </summary>
public static class ScaleBench
{
    const string Prefix = "Slatebrook";
    /// <summary>
    /// Handed to every instance that runs on PostgreSQL, so that those sharing a database also
    /// share one secret.
    /// </summary>
    const string HandleSecret = "c2YovRJcOoNdA9eadQZsWXepEBGxD9MglY==";
    static readonly string Key = EncryptedGameData.DefaultPayloadKey;

    public static void Run(string[] args) => RunAsync(args).GetAwaiter().GetResult();

    static async Task RunAsync(string[] args)
    {
        double seconds = 5;
        int clients = 200;
        int[] sizes = { 10_000, 1_000_000 };
        // Fresh instances spend their first seconds in the JIT's tiers (a profile 5 s in still showed
        // a tenth of the time compiling): figures are taken after this.
        var warm = TimeSpan.FromSeconds(10);
        // Stops one short of the end because each option here takes the argument after it.
        // "--rank-only" has no value and is looked for separately, so it also works as the last
        // argument.
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--seconds") seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--clients") clients = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--sizes") sizes = args[i + 1].Split(',').Select(int.Parse).ToArray();
            if (args[i] == "--warm") warm = TimeSpan.FromSeconds(double.Parse(args[i + 1], CultureInfo.InvariantCulture));
        }
        var phase = TimeSpan.FromSeconds(seconds);
        Console.WriteLine($"Scale benchmark: {clients} clients, {seconds:0.#} s per phase, loopback, load {Load()}");
        using var pg = new ThrowawayPostgres(durable: true);
        using var redis = new ThrowawayRedis();

        if (args.Contains("--rank-only")) { foreach (int n in sizes) await RankAt(pg, redis, n, phase, warm); return; }

        // ---- the mix: 1 SQLite instance against 3 on PostgreSQL + Redis ----
        var sqliteDir = NewDir();
        Result single, scaled;
        try
        {
            // The block ends the SQLite instance before the three others start, so the two set-ups
            // never compete for the processor.
            using (var one = Child.Start(sqliteDir, null, null))
            {
                var w = await Populate(new[] { one.BaseUrl }, clients);
                await Drive(w, warm);
                single = await Drive(w, phase);
            }
            var db = pg.NewDatabase();
            // Each instance gets a data directory of its own; the database and Redis are what the
            // three have in common.
            var dirs = Enumerable.Range(0, 3).Select(_ => NewDir()).ToArray();
            var three = new List<Child>();
            try
            {
                foreach (var d in dirs) three.Add(Child.Start(d, db, redis.Configuration));
                var w = await Populate(three.Select(c => c.BaseUrl).ToArray(), clients);
                await Drive(w, warm);
                scaled = await Drive(w, phase);
            }
            finally
            {
                // The list holds just the instances that did start, so a failure on the second or
                // third still stops the earlier ones.
                foreach (var c in three) c.Dispose();
                foreach (var d in dirs) TryDelete(d);
            }
        }
        finally { TryDelete(sqliteDir); }
        Console.WriteLine($"  1 instance, SQLite              {single}");
        Console.WriteLine($"  3 instances, PostgreSQL + Redis {scaled}");
        Console.WriteLine($"    by route, 1 SQLite: {single.Routes}");
        Console.WriteLine($"    by route, 3 shared: {scaled.Routes}");
        // Three instances over one: a rate of 9,000 against 6,000 req/s prints 1.50x and is a
        // gain, while a latency ratio above 1 means slower answers.
        Console.WriteLine($"  ratio 3/1: rate {scaled.Rate / single.Rate:0.00}x   p50 {scaled.P50 / single.P50:0.00}x   p99 {scaled.P99 / single.P99:0.00}x   load {Load()}");

        // ---- /rank on Redis at scale, and start-up against populated stores ----
        foreach (int n in sizes) await RankAt(pg, redis, n, phase, warm);
    }

    /// <summary>
    /// Latencies are in milliseconds. Errors counts answers other than 200 together with requests
    /// that failed or timed out, and those are part of Rate and the percentiles too.
    /// </summary>
    sealed record Result(double Rate, double P50, double P99, double Max, long Errors)
    {
        public string Routes { get; set; }

        public override string ToString() =>
            $"{Rate,9:N0} req/s   p50 {P50,6:0.00}  p99 {P99,6:0.00}  max {Max,7:0.0} ms{(Errors > 0 ? $"   {Errors} not 200" : "")}";
    }

    // ---- server processes ----

    sealed class Child : IDisposable
    {
        readonly Process process;
        public string BaseUrl { get; private init; }
        public double StartMs { get; private init; }

        /// <summary>
        /// Starts a server and blocks until it prints its URL. Port 0 lets the system pick a free
        /// port, so instances can run side by side and the output is the one place to learn the
        /// address. A null pg or redis leaves out the matching options.
        /// </summary>
        public static Child Start(string dataDir, string pg, string redis)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Slatebrook.Server.dll"), "--port", "0", "--data-dir", dataDir,
                         "--admin-add-players", "true", "--log-level", Environment.GetEnvironmentVariable("SLATEBROOK_BENCH_LOG") ?? "Warning", "--CreateBurst", "100000", "--CreatePerMinute", "6000000" })
                psi.ArgumentList.Add(a);
            if (pg != null)
            {
                psi.ArgumentList.Add("--storage"); psi.ArgumentList.Add("postgres");
                // The pool limit holds per process, so three instances can have up to 300
                // connections open between them.
                psi.Environment["SLATEBROOK_ConnectionStrings__Postgres"] = pg + ";Maximum Pool Size=100";
                psi.Environment["SLATEBROOK_HandleSecret"] = HandleSecret;
            }
            if (redis != null)
            {
                psi.ArgumentList.Add("--ranks"); psi.ArgumentList.Add("redis");
                psi.Environment["SLATEBROOK_ConnectionStrings__Redis"] = redis;
            }
            var t0 = Stopwatch.StartNew();
            var p = Process.Start(psi)!;
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.Error.WriteLine("  [server] " + e.Data); };
            // Error output is drained in the background; otherwise a full pipe could block the
            // server while this thread waits on standard output.
            p.BeginErrorReadLine();
            string line, url = null;
            while ((line = p.StandardOutput.ReadLine()) != null)
            {
                // The match keeps the trailing slash, which is why callers append Prefix without
                // one. If the process exits first, ReadLine returns null, the loop ends and url
                // stays null.
                var m = Regex.Match(line, @"(https?://[^/ ]+/)");
                if (m.Success) { url = m.Groups[1].Value; break; }
            }
            if (url == null) throw new InvalidOperationException("server did not start");
            // Covers everything from launching the process to the URL line, loading the runtime
            // included.
            double ms = t0.Elapsed.TotalMilliseconds;
            bool echo = Environment.GetEnvironmentVariable("SLATEBROOK_BENCH_LOG") != null;
            // Standard output must be read for as long as the server lives, even when nothing is
            // echoed, or its writes would block once the pipe is full.
            Task.Run(() => { string l; while ((l = p.StandardOutput.ReadLine()) != null) if (echo) Console.WriteLine("  [server] " + l); });
            return new Child(p) { BaseUrl = url, StartMs = ms };
        }

        Child(Process p) => process = p;

        public void Dispose()
        {
            // Waits for the exit, so the process has let go of its files before a caller deletes
            // the data directory.
            try { process.Kill(true); process.WaitForExit(); } catch (InvalidOperationException) { }
            process.Dispose();
        }
    }

    // ---- the mix ----

    sealed class World
    {
        /// <summary>
        /// The arrays are indexed by client. Requests are sealed once in Populate, which keeps the
        /// cost of sealing out of the measured latencies.
        /// </summary>
        public HttpClient Http;
        public string[] Host;        // per client
        public string[] Get;
        public string[][] Update;
        public string[][] Rank;
    }

    /// <summary>
    /// One connection per client means no request queues for a connection, and the infinite
    /// lifetime avoids reconnecting in mid-phase. A request over 30 s is cancelled, which Measure
    /// counts as an error.
    /// </summary>
    static HttpClient NewHttp(int clients) => new(new SocketsHttpHandler
    {
        MaxConnectionsPerServer = clients,
        PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
    }) { Timeout = TimeSpan.FromSeconds(30) };

    /// <summary>10,000 generated players plus one honest player per client, played to level 12, clients spread over the hosts.</summary>
    static async Task<World> Populate(string[] hosts, int clients)
    {
        var http = NewHttp(clients);
        // Ten calls of 1,000 players each, sent to the first host alone; the other hosts see them
        // through the shared store.
        for (int i = 0; i < 10; i++) (await http.GetAsync(hosts[0] + Prefix + "/AddPlayers/1000/" + i)).EnsureSuccessStatusCode();
        var w = new World { Http = http, Host = new string[clients], Get = new string[clients], Update = new string[clients][], Rank = new string[clients][] };
        var countries = new[] { "US", "GB", "FR", "DE", "VN" };
        // Limits the set-up to 32 clients at a time, whatever the client count.
        using var gate = new SemaphoreSlim(32);
        await Task.WhenAll(Enumerable.Range(0, clients).Select(async c =>
        {
            await gate.WaitAsync();
            try
            {
                string host = hosts[c % hosts.Length] + Prefix;
                w.Host[c] = host;
                string id = "LoadClient" + c.ToString("D3") + "Abcdef";
                w.Get[c] = "/getPlayer/" + id;
                (await http.GetAsync(host + w.Get[c])).EnsureSuccessStatusCode();
                var p = new Player { userId = id, name = "Load" + c, country = countries[c % countries.Length], data = "{\"intKeys\":[\"Apple\",\"ClassIndex\"],\"intValues\":[120,9]}" };
                // Updates go out one by one and in order: each raises the level by 1 and the score
                // by 2, ending at level 12 with score 24.
                for (int level = 1; level <= 12; level++)
                {
                    p.level = level;
                    p.score = 2 * level;
                    using var r = await http.PostAsync(host + "/updateGame", Body(WireJson.Write(p)));
                    r.EnsureSuccessStatusCode();
                }
                // The same player object is changed and sealed eight times, with scores 24 to 31.
                // ToArray makes this happen now, once; a lazy sequence would seal again at each
                // use.
                w.Update[c] = Enumerable.Range(0, 8).Select(k => { p.score = 24 + k; return EncryptedGameData.Seal(WireJson.Write(p), Key); }).ToArray();
                w.Rank[c] = new[] { (1, ""), (1, p.country), (2, ""), (5, "") }.Select(q => EncryptedGameData.Seal(WireJson.Write(
                    new RankingQuery { page = q.Item1, pageSize = 100, userId = id, country = q.Item2 }), Key)).ToArray();
            }
            finally { gate.Release(); }
        }));
        return w;
    }

    /// <summary>
    /// Seals the text first, for set-up requests; Sealed below wraps text that is sealed already,
    /// for the timed ones.
    /// </summary>
    static StringContent Body(string plainJson) => new(EncryptedGameData.Seal(plainJson, Key), new UTF8Encoding(false), "application/json");

    static StringContent Sealed(string sealedText) => new(sealedText, new UTF8Encoding(false), "application/json");

    // 70% /getPlayer, 25% /updateGame, 5% /rank; one request in flight per client.
    static async Task<Result> Drive(World w, TimeSpan duration)
    {
        // One list per route, shared by all clients, hence the lock on each Add.
        var byRoute = new[] { new List<double>(), new List<double>(), new List<double>() };
        var result = await Measure(w.Get.Length, duration, async (c, r) =>
        {
            int x = r.Next(100);
            // x runs from 0 to 99: 0–69 is /getPlayer, 70–94 /updateGame and 95–99 /rank, which
            // gives 70, 25 and 5 in a hundred.
            int route = x < 70 ? 0 : x < 95 ? 1 : 2;
            long t0 = Stopwatch.GetTimestamp();
            HttpResponseMessage resp;
            if (route == 0) resp = await w.Http.GetAsync(w.Host[c] + w.Get[c]);
            else if (route == 1) resp = await w.Http.PostAsync(w.Host[c] + "/updateGame", Sealed(w.Update[c][r.Next(8)]));
            else resp = await w.Http.PostAsync(w.Host[c] + "/rank", Sealed(w.Rank[c][r.Next(4)]));
            using (resp)
            {
                await resp.Content.ReadAsByteArrayAsync();
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                // Answers other than 200 are timed here as well. A request that throws never gets
                // this far and shows up only in Measure's totals.
                lock (byRoute[route]) byRoute[route].Add(ms);
                return (int)resp.StatusCode == 200;
            }
        });
        result.Routes = string.Join("   ", new[] { "getPlayer", "updateGame", "rank" }.Select((name, i) =>
        {
            var a = byRoute[i].ToArray();
            Array.Sort(a);
            // With 150 sorted samples, p50 is the one at index 75 and p99 the one at index 148.
            return a.Length == 0 ? name + " -" : $"{name} p50 {a[a.Length / 2]:0.0} p99 {a[Math.Min(a.Length - 1, (int)(a.Length * 0.99))]:0.0}";
        }));
        return result;
    }

    /// <summary>
    /// Runs one loop per client, each sending its next request only after the last has ended. The
    /// deadline is checked between requests, so a slow one can overrun it; the rate therefore
    /// divides by the time really elapsed, not by duration.
    /// </summary>
    static async Task<Result> Measure(int clients, TimeSpan duration, Func<int, Random, Task<bool>> request)
    {
        var lat = new List<double>[clients];
        long errors = 0;
        var sw = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            // Each client fills its own list, so no lock is needed, and the initial room for
            // 16,384 entries avoids regrowth up to that count.
            var mine = lat[c] = new List<double>(1 << 14);
            // The seed depends on the client alone, so the warm-up and the measured phase start
            // the same sequence of choices.
            var rng = new Random(c * 7919 + 1);
            while (sw.Elapsed < duration)
            {
                long t0 = Stopwatch.GetTimestamp();
                bool ok;
                // Failed and timed-out requests become false and keep the loop going; any other
                // exception ends that client and surfaces from WhenAll.
                try { ok = await request(c, rng); } catch (HttpRequestException) { ok = false; } catch (TaskCanceledException) { ok = false; }
                mine.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                if (!ok) Interlocked.Increment(ref errors);
            }
        })));
        double elapsed = sw.Elapsed.TotalSeconds;
        var all = lat.SelectMany(x => x).ToArray();
        Array.Sort(all);
        double P(double q) => all.Length == 0 ? 0 : all[Math.Min(all.Length - 1, (int)(q * all.Length))];
        return new Result(all.Length / elapsed, P(0.50), P(0.99), all.Length == 0 ? 0 : all[^1], errors);
    }

    // ---- /rank at scale ----

    static async Task RankAt(ThrowawayPostgres pg, ThrowawayRedis redis, int players, TimeSpan phase, TimeSpan warm)
    {
        var db = pg.NewDatabase();
        // Opening the store prepares the new database for the raw INSERT that follows.
        using (var store = new PostgresPlayerStore(db)) store.Open();
        var seed = Stopwatch.StartNew();
        await using (var c = new NpgsqlConnection(db))
        {
            await c.OpenAsync();
            // Rows are generated inside the database, with no round trip per player. Player 1 gets
            // score 7919, level 2640 and country GB. The bigint cast matters because g * 7919
            // overflows an int from about 271,000 players on. Scores stay below 30,000, so a
            // million players share each score about 33 times. The last statement moves the
            // sequence past the reach values written by hand, so that the next one drawn is n + 1.
            await using var cmd = new NpgsqlCommand(@"
INSERT INTO players (user_id, name, country, score, level, timestamp, data, world_rank_record, country_rank_record, reach, top_level)
SELECT 'Gen' || g || 'x', 'Player ' || g, (ARRAY['US','GB','FR','DE','VN','BR','IN','JP','ES','IT'])[1 + g % 10],
       s, s / 3 + 1, now(), '{""intKeys"":[""Apple""],""intValues"":[1]}', 0, 0, g, s / 3 + 1
FROM (SELECT g, ((g::bigint * 7919) % 30000)::int AS s FROM generate_series(1, @n) g) x;
SELECT setval('players_reach_seq', @n);", c) { CommandTimeout = 600 };
            cmd.Parameters.AddWithValue("n", players);
            await cmd.ExecuteNonQueryAsync();
        }
        double seedS = seed.Elapsed.TotalSeconds;
        // The number lies between 20 and 219, so Redis must offer that many databases. The default
        // sizes both give 20 (10,000 % 200 is 0), which is why the flush below is needed between
        // them.
        var redisDb = redis.Configuration + ",defaultDatabase=" + (players % 200 + 20).ToString(CultureInfo.InvariantCulture);
        using (var mux = await ConnectionMultiplexer.ConnectAsync(redisDb + ",allowAdmin=true"))
            await mux.GetDatabase().ExecuteAsync("FLUSHDB");

        var dirs = new[] { NewDir(), NewDir() };
        try
        {
            // The first instance finds Redis empty and builds the sets; the second finds both populated.
            using var builder = Child.Start(dirs[0], db, redisDb);
            using var second = Child.Start(dirs[1], db, redisDb);
            using var http = NewHttp(64);
            var rng = new Random(players);
            // A quarter of the 256 queries ask for page 1, the rest for a random page up to
            // players / 100: 1 to 100 at 10,000 players, 1 to 10,000 at a million. Every third one
            // names a country. Seeding with the player count repeats the same set on each run.
            var queries = Enumerable.Range(0, 256).Select(i =>
            {
                int page = i % 4 == 0 ? 1 : 1 + rng.Next(Math.Max(1, players / 100));
                string country = i % 3 == 0 ? "FR" : "";
                return EncryptedGameData.Seal(WireJson.Write(new RankingQuery
                { page = page, pageSize = 100, userId = "Gen" + (1 + rng.Next(players)) + "x", country = country }), Key);
            }).ToArray();
            var hosts = new[] { builder.BaseUrl + Prefix, second.BaseUrl + Prefix };
            // Set by an atomic exchange, so that of 64 parallel clients only the first refusal is
            // printed, over warm-up and measurement together.
            int reported = 0;
            Func<int, Random, Task<bool>> rank = async (c, r) =>
            {
                // Even clients use the first instance and odd ones the second, 32 on each.
                using var resp = await http.PostAsync(hosts[c % 2] + "/rank", Sealed(queries[r.Next(queries.Length)]));
                await resp.Content.ReadAsByteArrayAsync();
                if ((int)resp.StatusCode != 200 && Interlocked.Exchange(ref reported, 1) == 0) Console.WriteLine("    first refusal: " + (int)resp.StatusCode);
                return (int)resp.StatusCode == 200;
            };
            await Measure(64, warm, rank);
            var res = await Measure(64, phase, rank);
            Console.WriteLine($"  /rank on Redis, {players,9:N0} players, 64 clients  {res}   load {Load()}");
            Console.WriteLine($"    seeded in {seedS:0.0} s; start-up: {builder.StartMs / 1000:0.00} s building Redis from PostgreSQL, {second.StartMs / 1000:0.00} s against both populated");
        }
        finally
        {
            // The using declarations inside the try are disposed before this runs, so both servers
            // have stopped by now.
            foreach (var d in dirs) TryDelete(d);
        }
    }

    /// <summary>
    /// Makes up a unique path only; nothing is created here.
    /// </summary>
    static string NewDir() => Path.Combine(Path.GetTempPath(), "slatebrook-scale-" + Guid.NewGuid().ToString("N"));

    static void TryDelete(string dir)
    {
        // A directory that is missing or still in use is skipped, so clean-up cannot hide the
        // figures or an earlier exception.
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// The first three fields are the load averages over 1, 5 and 15 minutes; systems without that
    /// file print "?".
    /// </summary>
    static string Load() => File.Exists("/proc/loadavg") ? string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "?";
}
