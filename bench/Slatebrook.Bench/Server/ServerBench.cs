/*
 * Measures parts of the game server inside the bench process: the cost of sealing and opening a
 * payload, the cost of a store commit, and ranking requests and index lookups against large
 * generated databases. RunAsync picks the parts from the arguments. For each size, RankAtScale
 * fills a database through Seed, starts a server on that same file, times one request after
 * another over HTTP, then builds a separate index to time bare lookups. Seed must have closed its
 * store before the server starts, and the sample of players it returns feeds the queries.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Net.Http;
using System.Text;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.Extensions.Logging;
using Slatebrook.Protocol;
using Slatebrook.Server;
using Slatebrook.Server.Rankings;
using Slatebrook.Server.Storage;

namespace Slatebrook.Bench.Server;

/// <summary>
/// Game-server figures in process ("--rank-scale"): "/rank" latency at 10k, 100k and 1M players. Prints figures, asserts nothing.
/// Arguments: "--seconds S" per throughput phase (default 3), "--sizes 10000,100000,1000000",
/// "--store-only" for the cost of a store commit alone, "--envelope-only" for the seal and open alone.
/// </summary>
public static class ServerBench
{
    const int Clients = 16;

    /// <summary>
    /// Blocks until the asynchronous run ends; GetResult rethrows the first failure as itself,
    /// where Wait would wrap it in an AggregateException.
    /// </summary>
    public static void Run(string[] args) => RunAsync(args).GetAwaiter().GetResult();

    static async Task RunAsync(string[] args)
    {
        // The request rates are ServerLoad's (a real server process over sockets); these figures are opt-in.
        if (!args.Contains("--rank-scale") && !args.Contains("--store-only") && !args.Contains("--envelope-only")) return;
        double seconds = 3;
        int[] sizes = { 10_000, 100_000, 1_000_000 };
        // A flag and its value are neighbours, so the loop stops one short of the end to keep
        // args[i + 1] in range. A flag given last, with no value after it, leaves its default in
        // place.
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--seconds") seconds = double.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
            if (args[i] == "--sizes") sizes = args[i + 1].Split(',').Select(int.Parse).ToArray();
        }
        // Tested before the other modes, so it wins when several are given, and it skips the
        // heading and the envelope figures.
        if (args.Contains("--store-only")) { StoreOnly(); return; }
        Console.WriteLine($"Server benchmark: {Clients} concurrent clients, {seconds:0.#} s per phase, loopback");
        Envelope();
        if (args.Contains("--envelope-only")) return;
        foreach (var n in sizes) await RankAtScale(n);
    }

    /// <summary>
    /// Port 0 lets the system pick a free port, which is why NewClient takes the address from the
    /// running server. DatabasePath, read from these options, is where the seeding store and the
    /// server meet.
    /// </summary>
    static ServerOptions Options(string dir) => new ServerOptions
    {
        Port = 0,
        DataDir = dir,
        EnablePing = true,
        LogLevel = LogLevel.Error,
    };

    /// <summary>
    /// Builds a unique path and creates nothing on disk, so runs side by side don't share a
    /// database.
    /// </summary>
    static string NewDir() => Path.Combine(Path.GetTempPath(), "slatebrook-bench-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The unlimited connection lifetime keeps the pool from replacing a connection in the middle
    /// of a measurement, which would add a connect to some request's latency.
    /// </summary>
    static HttpClient NewClient(RunningServer s) => new HttpClient(new SocketsHttpHandler
    {
        MaxConnectionsPerServer = Clients,
        PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
    })
    { BaseAddress = new Uri(s.BaseUrl) };

    // ---- the envelope alone ----

    /// <summary>Seal and open of a typical record, one thread: the cipher's share of every request.</summary>
    static void Envelope()
    {
        string key = EncryptedGameData.DefaultPayloadKey;
        var json = WireJson.Write(new Player
        {
            id = 1, userId = "BenchClient00", name = "BraveOwl1234", country = "US", score = 120, level = 40,
            data = "{\"intKeys\":[\"Apple\",\"ClassIndex\"],\"intValues\":[120,9]}",
        });
        string sealedText = new EncryptedGameData(json, key).data;
        const int n = 200_000;
        // Round trips before the clock starts, so that the JIT's early, slower code weighs less in
        // the figures below.
        for (int i = 0; i < 20_000; i++) EncryptedGameData.DecryptGameData(new EncryptedGameData(json, key).data, key);
        var t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < n; i++) sealedText = new EncryptedGameData(json, key).data;
        // Milliseconds times 1000 are microseconds, shared over the calls: 400 ms for 200,000
        // calls gives 2.00 us.
        double seal = Stopwatch.GetElapsedTime(t0).TotalMilliseconds * 1000 / n;
        t0 = Stopwatch.GetTimestamp();
        // Opens the text left by the last seal above, the same input on each pass.
        for (int i = 0; i < n; i++) EncryptedGameData.DecryptGameData(sealedText, key);
        double open = Stopwatch.GetElapsedTime(t0).TotalMilliseconds * 1000 / n;
        Console.WriteLine($"  envelope ({json.Length} chars)  seal {seal,5:0.00} us   open {open,5:0.00} us   per call, one thread");
        // The server's own paths: UTF-8 in, Base64 bytes out, and back.
        byte[] plainBytes = System.Text.Encoding.UTF8.GetBytes(json), sealedBytes = EncryptedGameData.SealUtf8(plainBytes, key);
        t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < n; i++) sealedBytes = EncryptedGameData.SealUtf8(plainBytes, key);
        double sealBytes = Stopwatch.GetElapsedTime(t0).TotalMilliseconds * 1000 / n;
        t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < n; i++) EncryptedGameData.TryOpenUtf8(sealedBytes, key);
        double openBytes = Stopwatch.GetElapsedTime(t0).TotalMilliseconds * 1000 / n;
        Console.WriteLine($"  envelope as bytes      seal {sealBytes,5:0.00} us   open {openBytes,5:0.00} us   per call, one thread");
        // Bytes allocated per call: what the collector has to sweep for every request.
        var record = WireJson.Read<Player>(json);
        // Average bytes one call allocates. The counter belongs to the current thread, so the
        // action has to do its work synchronously here. The first 1000 calls keep one-time
        // allocations, such as caches and static set-up, out of the count, and the integer
        // division drops fractions of a byte.
        long Bytes(Action a)
        {
            for (int i = 0; i < 1000; i++) a();
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 10_000; i++) a();
            return (GC.GetAllocatedBytesForCurrentThread() - b0) / 10_000;
        }
        // The complete body as it is posted to the server, unlike sealedText, which holds just the
        // data field; PlainEnvelopeData is given the whole body.
        string body = EncryptedGameData.Seal(json, key);
        Console.WriteLine($"  allocated per call: write record {Bytes(() => WireJson.Write(record))} B   seal {Bytes(() => new EncryptedGameData(json, key))} B   open {Bytes(() => EncryptedGameData.DecryptGameData(sealedText, key))} B   envelope shape {Bytes(() => EncryptedGameData.PlainEnvelopeData(body))} B");
    }

    /// <summary>
    /// Turns an unsuccessful status into an exception, so that a quick refusal ends the run instead
    /// of passing for a low latency.
    /// </summary>
    static void Check(HttpResponseMessage r)
    {
        if (!r.IsSuccessStatusCode) throw new InvalidOperationException("status " + (int)r.StatusCode);
    }

    // ---- rankings at scale ----

    static async Task RankAtScale(int players)
    {
        var dir = NewDir();
        try
        {
            var options = Options(dir);
            var sw = Stopwatch.StartNew();
            // When Seed returns, its stores are disposed and the file is complete, so the server
            // below starts on finished data.
            var sample = Seed(options, players);
            Console.WriteLine($"  {players,9:N0} players: seeded in {sw.Elapsed.TotalSeconds:0.0} s");

            sw.Restart();
            // Declared inside the try, so the server is disposed before the finally block deletes
            // the directory it works in.
            await using var server = await GameServer.StartAsync(options);
            Console.WriteLine($"             start-up with index rebuild {sw.Elapsed.TotalMilliseconds:N0} ms");
            using var http = NewClient(server);
            string key = server.Options.PayloadKey;
            // A fixed seed, so each run draws the same sequence of sample positions and ids.
            var rng = new Random(7);

            // Sends 50 requests unmeasured, then times count of them one by one and sorts the
            // times. With 1000 samples the median is times[500] and p99 is times[990], which
            // leaves nine slower ones above it.
            async Task<(double p50, double p99)> Latency(Func<string> body, int count)
            {
                for (int i = 0; i < 50; i++) await PostRank(http, body(), key);
                var times = new double[count];
                for (int i = 0; i < count; i++)
                {
                    // The query is written and sealed before the clock starts, so the client's
                    // cipher work stays out of the latency.
                    var b = body();
                    var t0 = Stopwatch.GetTimestamp();
                    await PostRank(http, b, key);
                    times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                }
                Array.Sort(times);
                return (times[count / 2], times[(int)(count * 0.99)]);
            }

            // The page size of 100 has to agree with the page arithmetic at the end of Seed, or
            // the own-page queries would ask for the wrong page.
            string Query(int page, string userId, string country) => EncryptedGameData.Seal(WireJson.Write(new RankingQuery
            {
                page = page, pageSize = 100, userId = userId, country = country,
            }), key);

            var first = await Latency(() => Query(1, sample[rng.Next(sample.Count)].userId, ""), 1000);
            Console.WriteLine($"             /rank world page 1        p50 {first.p50,6:0.00} ms   p99 {first.p99,6:0.00} ms");
            var countryPage = await Latency(() => Query(1, sample[rng.Next(sample.Count)].userId, "US"), 1000);
            Console.WriteLine($"             /rank country page 1      p50 {countryPage.p50,6:0.00} ms   p99 {countryPage.p99,6:0.00} ms");
            // Find-me: the page that holds the player's own position.
            var own = await Latency(() =>
            {
                var s = sample[rng.Next(sample.Count)];
                return Query(s.page, s.userId, "");
            }, 1000);
            Console.WriteLine($"             /rank own page            p50 {own.p50,6:0.00} ms   p99 {own.p99,6:0.00} ms");

            // The index itself: same structure, same entries, no HTTP or database around it.
            var entries = new List<RankEntry>(players);
            // Reads the keys back through a second store on the same file while the server is
            // still running.
            using (var store = new SqlitePlayerStore(options.DatabasePath))
            {
                store.Open();
                store.ReadRankKeys((id, score, reach, country) => entries.Add(new RankEntry(id, score, reach, country)));
            }
            var index = new RankIndex();
            index.Build(entries);
            const int lookups = 500_000;
            // Collects the results and is printed below, so the JIT can't discard the lookups as
            // unused work.
            long sink = 0;
            // Ids are drawn from 1 to players, which relies on the store numbering the seeded rows
            // from 1 without gaps. These first lookups are a warm-up and aren't timed.
            for (int i = 0; i < 50_000; i++) sink += index.WorldPosition(1 + rng.Next(players));
            var t1 = Stopwatch.GetTimestamp();
            for (int i = 0; i < lookups; i++) sink += index.WorldPosition(1 + rng.Next(players));
            // Milliseconds times 1e6 are nanoseconds: 50 ms for 500,000 lookups is 100 ns each.
            // The random draw is part of that, in the world and the country figure alike.
            double ns = Stopwatch.GetElapsedTime(t1).TotalMilliseconds * 1e6 / lookups;
            var t2 = Stopwatch.GetTimestamp();
            for (int i = 0; i < lookups; i++) sink += index.CountryPosition(1 + rng.Next(players));
            double nsCountry = Stopwatch.GetElapsedTime(t2).TotalMilliseconds * 1e6 / lookups;
            Console.WriteLine($"             position lookup in index  world {ns,6:0} ns   country {nsCountry,6:0} ns   ({sink % 10})");
        }
        finally { TryDelete(dir); }
    }

    static async Task PostRank(HttpClient http, string body, string key)
    {
        using var content = new StringContent(body, new UTF8Encoding(false), "application/json");
        using var r = await http.PostAsync("Slatebrook/rank", content);
        // Reading the reply to its end puts the transfer of the page inside the caller's timing.
        var text = await r.Content.ReadAsStringAsync();
        Check(r);
        if (text.Length == 0) throw new InvalidOperationException("empty ranking");
    }

    /// <summary>Writes generated players straight into the store; returns a sample with their pages.</summary>
    static List<(string userId, int page)> Seed(ServerOptions options, int players)
    {
        // Seeded with the player count, so one size repeats the same random draws from run to run.
        var rng = new Random(players);
        var sampleRows = new List<PlayerRow>();
        var now = DateTime.UtcNow;
        using (var store = new SqlitePlayerStore(options.DatabasePath, "OFF"))
        {
            store.Open();
            long reach = 1;
            const int chunk = 50_000;
            // One transaction per 50,000 players at most: 120,000 players take chunks of 50,000,
            // 50,000 and 20,000.
            for (int done = 0; done < players;)
            {
                int take = Math.Min(chunk, players - done);
                store.Write(w =>
                {
                    for (int i = 0; i < take;)
                    {
                        var row = GeneratedPlayers.Create(rng, options, now, reach);
                        // A refused insert retries with a newly generated player and advances
                        // neither i nor reach. The chunk therefore ends with exactly take rows,
                        // and reach has no gaps.
                        if (!w.TryInsert(row, out row.Id)) continue;
                        reach++;
                        i++;
                        // Keeps roughly 1000 players whatever the size: 1 in 101 at 100,000
                        // players, 1 in 1001 at a million. Below 1000 the bound is 1, so every
                        // player is kept and the sample isn't empty.
                        if (rng.Next(players / 1000 + 1) == 0) sampleRows.Add(row);
                    }
                });
                done += take;
            }
        }
        // Pages from the same order the server uses.
        var index = new RankIndex();
        using (var store = new SqlitePlayerStore(options.DatabasePath))
        {
            store.Open();
            var entries = new List<RankEntry>(players);
            store.ReadRankKeys((id, score, reach, country) => entries.Add(new RankEntry(id, score, reach, country)));
            index.Build(entries);
        }
        // Rounds a position counted from 1 up to its page of 100: positions 1 and 100 give page 1,
        // and 101 gives page 2.
        return sampleRows.Select(r => (r.UserId, (index.WorldPosition(r.Id) + 99) / 100)).ToList();
    }

    /// <summary>The store alone: four record writes and a commit, against an empty transaction.</summary>
    static void StoreOnly()
    {
        var dir = NewDir();
        var o = Options(dir);
        var store = new SqlitePlayerStore(o.DatabasePath);
        store.Open();
        var rows = new List<PlayerRow>();
        var rng = new Random(1);
        // Rows the store refuses are left out, so the list may be shorter than 10,000; the updates
        // below draw from its first 16.
        store.Write(w => { for (int i = 0; i < 10000; i++) { var r = GeneratedPlayers.Create(rng, o, DateTime.UtcNow, i + 1); if (w.TryInsert(r, out r.Id)) rows.Add(r); } });
        // Repeated three times so that warm-up in the first round and noise between rounds can be
        // seen.
        for (int round = 0; round < 3; round++)
        {
            var sw = Stopwatch.StartNew();
            int n = 0;
            for (int b = 0; b < 5000; b++)
                store.Write(w => { for (int k = 0; k < 4; k++) { var r = rows[rng.Next(16)]; r.Score++; w.Update(r); n++; } });
            var t1 = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            for (int b = 0; b < 5000; b++) store.Write(w => { });
            // Total milliseconds over 5000 transactions, in microseconds: 1000 ms is 200 us. The
            // empty transaction shows how much of that is spent without any row changing.
            Console.WriteLine($"  store: 4 updates + commit {t1 * 1000 / 5000:0.0} us; empty tx {sw.Elapsed.TotalMilliseconds * 1000 / 5000:0.0} us");
        }
        // Closed before the delete, since an open database file can keep its directory from being
        // removed on some systems.
        store.Dispose();
        TryDelete(dir);
    }

    /// <summary>
    /// Clean-up is best effort: an IOException, which includes a directory that doesn't exist, is
    /// swallowed so it can't hide the failure that led here. Other exceptions pass through.
    /// </summary>
    static void TryDelete(string dir)
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
