/*
 * Starts several server instances on one PostgreSQL database and one Redis and checks that writes,
 * country moves, outages and restarts still lead to one agreed ranking. The tests write through
 * Score and compare the compact strings that Ranking and Handles build from a rank reply, so two
 * instances agree when their strings are equal. Where the servers catch up in the background,
 * Eventually polls until the expected state shows, and ExpectedOrder gives the reference order
 * from the table itself. Databases and Redis settings come from the injected ScaleServices, except
 * in the tests that stop Redis, which own a throwaway one.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Net;
using System.Threading;
using System.Threading.Tasks;
using Npgsql;
using Slatebrook.Protocol;
using StackExchange.Redis;
using Xunit;

namespace Slatebrook.Server.Tests;

/// <summary>Several instances on one PostgreSQL and one Redis rank the same players the same way.</summary>
[Collection("scale")]
public class SharedRanksTests
{
    /// <summary>
    /// Shared by the tests of the "scale" collection, which xunit runs one after another, so the
    /// PostgreSQL restart below can't hit another of them midway. Tests keep apart by taking a new
    /// database for each run.
    /// </summary>
    readonly ScaleServices services;
    public SharedRanksTests(ScaleServices services) => this.services = services;

    /// <summary>
    /// Each start is awaited before the next begins, so the instances never race to set up the
    /// database or the sets. A test that wants that race has to start them itself.
    /// </summary>
    async Task<TestServer[]> Instances(int n, string pg, string redis)
    {
        var list = new TestServer[n];
        for (int i = 0; i < n; i++) list[i] = await TestServer.StartAsync(ScaleServices.Shared(pg, redis));
        return list;
    }

    static async Task DisposeAll(IEnumerable<TestServer> servers)
    {
        foreach (var s in servers) await s.DisposeAsync();
    }

    /// <summary>
    /// The name is set to the user id so that rankings, where other players' ids are hidden behind
    /// handles, can still be read and compared by name. A null country leaves the record's country
    /// as it is.
    /// </summary>
    static Task<Rank> Score(TestServer t, string userId, int score, string country = null) =>
        t.ScoreAsync(userId, score, p => { p.name = userId; if (country != null) p.country = country; });

    /// <summary>
    /// Gives total@position:name=score,... in ranked order; three players with the asker second
    /// read as "3@2:First=20,Later=20,Low=4". The position is the asker's, so two rankings compare
    /// only when asked by the same player. An empty country asks for the world ranking.
    /// </summary>
    static async Task<string> Ranking(TestServer t, string asker, string country)
    {
        var r = await t.RankAsync(asker, country);
        return r.total + "@" + r.pos + ":" + string.Join(",", r.top100.Select(x => x.name + "=" + x.score));
    }

    // Others' rows carry public handles: the same on every instance.
    static async Task<string> Handles(TestServer t, string asker, string country) =>
        string.Join(",", (await t.RankAsync(asker, country)).top100.Select(x => x.userId));
    [Fact]
    public async Task AWriteOnOneInstanceIsRankedOnAnotherAtOnceTiesByTimeAndCountryMoves()
    {
        var (pg, redis) = (services.NewDatabase(), services.NewRedis());
        // The pattern "is var s" matches whatever it is given, so it only names the array long
        // enough to split it; the default branch is not reached.
        var (a, b) = (await Instances(2, pg, redis)) is var s ? (s[0], s[1]) : default;
        try
        {
            // Later's record is made first (lower id), so an order by member would put it ahead.
            await b.GetPlayerAsync("Later");
            await Score(a, "Low", 4, "FR");
            var first = await Score(a, "First", 20, "FR");
            Assert.Equal(1, first.worldRankRecord);
            var later = await Score(b, "Later", 20, "FR");
            Assert.Equal((2, 2), (later.worldRankRecord, later.countryRankRecord));
            // First and Later tie at 20, and First stands ahead because it got there earlier,
            // although Later's record is older.
            Assert.Equal("3@2:First=20,Later=20,Low=4", await Ranking(a, "Later", ""));
            Assert.Equal(await Ranking(a, "Later", ""), await Ranking(b, "Later", ""));
            // Asked by Later, so Later's own row shows its plain id while First's row shows a
            // handle; the two assertions below rely on that difference.
            var handles = await Handles(a, "Later", "");
            Assert.Equal(handles, await Handles(b, "Later", ""));
            Assert.DoesNotContain("First", handles);
            Assert.Contains("Later", handles);
            // The public page on B lists the same rows, under the same handles.
            var html = await b.Http.GetStringAsync("/leaderboard?country=FR");
            // Low is the asker here and its row carries the plain id instead of a handle, so it is
            // filtered out before looking for handles in the page.
            foreach (var h in (await Handles(a, "Low", "FR")).Split(',').Where(h => h != "Low"))
                Assert.Contains("data-handle=\"" + h + "\"", html);
            // A handle read on A names the same record on B: a rank report through it lands.
            var firstHandle = handles.Split(',')[0];
            // First leads the order, so element 0 of the split list is its handle.
            Assert.Equal(HttpStatusCode.OK, (await b.GetAsync("/updateRank/" + firstHandle + "/1/1")).status);
            Assert.Equal(await Ranking(a, "Low", "FR"), await Ranking(b, "Low", "FR"));

            // A country move on B leaves France's set and joins Japan's, seen on A at once.
            var moved = await Score(b, "First", 20, "JP");
            Assert.Equal((1, 1), (moved.worldRankRecord, moved.countryRankRecord));
            Assert.Equal("2@2:Later=20,Low=4", await Ranking(a, "Low", "FR"));
            Assert.Equal("1@1:First=20", await Ranking(a, "First", "JP"));
            // Unchanged score, so it keeps the time it reached 20: still ahead of Later.
            Assert.Equal("3@1:First=20,Later=20,Low=4", await Ranking(a, "First", ""));
        }
        finally { await DisposeAll(new[] { a, b }); }
    }

    /// <summary>
    /// Records the ranking of one instance, empties Redis, then has two new instances rebuild the
    /// sets from the database and compares the result.
    /// </summary>
    [Fact]
    public async Task TwoInstancesOnAnEmptyRedisBuildOnceAndGiveThePositionsOfBefore()
    {
        var (pg, redis) = (services.NewDatabase(), services.NewRedis());
        var first = await Instances(1, pg, redis);
        string before, beforeFr;
        var players = new List<string>();
        try
        {
            // A fixed seed gives the same scores on each run, so a failure can be repeated.
            var rng = new Random(5);
            for (int i = 0; i < 60; i++)
            {
                var id = "Seeded" + i;
                players.Add(id);
                // Scores are even numbers from 0 to 14, eight values for 60 players, so ties are
                // certain and the rebuild must restore their order too. Every third player is
                // French: Seeded9 is in FR, Seeded7 in US.
                await Score(first[0], id, rng.Next(0, 8) * 2, i % 3 == 0 ? "FR" : "US");
            }
            before = await Ranking(first[0], "Seeded7", "");
            beforeFr = await Ranking(first[0], "Seeded9", "FR");
        }
        finally { await DisposeAll(first); }

        // The instance that filled the sets is disposed by now, so it can't write them again after
        // the flush; only the database still knows the scores.
        using (var mux = await ConnectionMultiplexer.ConnectAsync(redis + ",allowAdmin=true"))
            await mux.GetDatabase().ExecuteAsync("FLUSHDB");

        // Two start together on the emptied Redis: one builds, the other waits for it.
        var two = await Task.WhenAll(Enumerable.Range(0, 2).Select(_ => TestServer.StartAsync(ScaleServices.Shared(pg, redis))));
        try
        {
            // The count runs over the logs of both instances: 2 would mean that both built the
            // sets, 0 that neither did.
            Assert.Equal(1, two.Sum(t => t.Logs.Lines.Count(l => l.Contains("rankings built"))));
            foreach (var t in two)
            {
                Assert.Equal(before, await Ranking(t, "Seeded7", ""));
                Assert.Equal(beforeFr, await Ranking(t, "Seeded9", "FR"));
            }
        }
        finally { await DisposeAll(two); }
    }

    [Fact]
    public async Task RedisStoppedAndStartedUnderLoadKeepsWritesAndRightPositions()
    {
        // A Redis of its own: this test stops it.
        using var own = new Slatebrook.TestSupport.Services.ThrowawayRedis();
        var pg = services.NewDatabase();
        var servers = await Instances(2, pg, own.Configuration);
        try
        {
            var users = Enumerable.Range(0, 12).Select(i => "Busy" + i).ToArray();
            foreach (var u in users) await servers[0].ScoreAsync(u, 30, p => p.name = u);
            // The last score per user that a server confirmed. The load tasks write it in
            // parallel, so it is guarded by a lock on itself, which also covers outageReplies.
            var acknowledged = new Dictionary<string, int>();
            var stop = new CancellationTokenSource();
            int round = 0;
            var outageReplies = new List<Rank>();
            bool outage = false;
            var load = Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                {
                    int r = Interlocked.Increment(ref round);
                    // The round ends only when all twelve writes are answered, so a user has one
                    // write in flight at a time and its last acknowledged score is what the table
                    // must hold at the end.
                    await Task.WhenAll(users.Select(async (u, i) =>
                    {
                        // Each user changes server every round: user 3 goes to server 0 in round 1
                        // and to server 1 in round 2.
                        var t = servers[(i + r) % 2];
                        var p = await t.GetPlayerAsync(u);
                        // Gives 0 to 30, with no two users equal within a round, because 31 is
                        // prime and there are only twelve users. Round 1 gives 7, 20, 2, 15, 28
                        // and so on, so the final order doesn't hang on ties.
                        p.score = (r * 7 + i * 13) % 31;
                        var reply = await t.UpdateGameAsync(p); // throws on anything but 200
                        lock (acknowledged)
                        {
                            acknowledged[u] = p.score;
                            if (Volatile.Read(ref outage)) outageReplies.Add(reply);
                        }
                    }));
                }
            });
            await Task.Delay(500);
            own.Stop();
            // The flag goes up after the stop and down before the start, so the replies collected
            // under it arrived while Redis was down.
            Volatile.Write(ref outage, true);
            await Task.Delay(1500);
            // Never a wrong position while the sets are out of reach.
            var (status, _) = await servers[1].PostSealedAsync("/rank", new RankingQuery { page = 1, pageSize = 10, userId = "Busy1", country = "" });
            Assert.Equal(HttpStatusCode.ServiceUnavailable, status);
            using (var page = await servers[0].Http.GetAsync("/leaderboard"))
                Assert.Equal(HttpStatusCode.ServiceUnavailable, page.StatusCode);
            Volatile.Write(ref outage, false);
            own.Start();
            await Task.Delay(1500);
            stop.Cancel();
            // Cancelling lets the current round finish. Awaiting the task then rethrows the
            // failure of a write, so one refused during the outage fails the test here.
            await load;
            lock (acknowledged)
            {
                Assert.NotEmpty(outageReplies);
                // Stored rank records, never a placeholder.
                Assert.All(outageReplies, r => Assert.True(r.worldRankRecord > 0 && r.countryRankRecord > 0, "placeholder in " + r.worldRankRecord));
            }

            // The sets may lag behind the table after Redis returns, so this polls until both give
            // the same order. Names can be compared with the table's user ids because each user
            // was named after its id.
            var expected = await Eventually(async () =>
            {
                var order = await ExpectedOrder(pg);
                var got = await servers[0].RankAsync("Busy0", "");
                return got.top100.Select(x => x.name).SequenceEqual(order) ? order : null;
            });
            Assert.NotNull(expected);
            // Read through the second instance, so a score has to be in the shared database
            // whichever server acknowledged it.
            foreach (var u in users) Assert.Equal(acknowledged[u], (await servers[1].GetPlayerAsync(u)).score);
            Assert.Equal(expected, (await servers[1].RankAsync("Busy0", "")).top100.Select(x => x.name));
        }
        finally { await DisposeAll(servers); }
    }

    [Fact]
    public async Task AnInstanceStartsWhileRedisIsDownAndBuildsTheSetsWhenItComes()
    {
        using var own = new Slatebrook.TestSupport.Services.ThrowawayRedis();
        // Stopped before the instance starts, so its very first connection attempt already fails.
        own.Stop();
        var pg = services.NewDatabase();
        await using var t = await TestServer.StartAsync(ScaleServices.Shared(pg, own.Configuration));
        var early = await Score(t, "Early", 4);
        Assert.Equal((0, 0), (early.worldRankRecord, early.countryRankRecord)); // a fresh record with no position yet
        var (status, _) = await t.PostSealedAsync("/rank", new RankingQuery { page = 1, pageSize = 10, userId = "Early", country = "" });
        Assert.Equal(HttpStatusCode.ServiceUnavailable, status);

        own.Start();
        // The status is asked first and the ranking read only after a 200; a 503 gives null, which
        // makes Eventually try again.
        var ranked = await Eventually(async () =>
        {
            var (s, _) = await t.PostSealedAsync("/rank", new RankingQuery { page = 1, pageSize = 10, userId = "Early", country = "" });
            return s == HttpStatusCode.OK ? await Ranking(t, "Early", "") : null;
        });
        Assert.Equal("1@1:Early=4", ranked);
        // The same player got (0, 0) while Redis was down; with the sets built, the next write
        // gives it real positions.
        var next = await Score(t, "Early", 5);
        Assert.Equal((1, 1), (next.worldRankRecord, next.countryRankRecord));
    }

    /// <summary>
    /// Plants wrong entries straight into Redis, checks that they do show in the ranking, and then
    /// waits for the background sweep to undo them from the table.
    /// </summary>
    [Fact]
    public async Task TheSweepSetsRightWhatOnlyTheTableKnows()
    {
        var (pg, redis) = (services.NewDatabase(), services.NewRedis());
        await using var t = await TestServer.StartAsync(ScaleServices.Shared(pg, redis));
        await Score(t, "Top", 9);
        await Score(t, "Second", 6);
        var before = await Ranking(t, "Second", "");
        Assert.Equal("2@2:Top=9,Second=6", before);
        var second = await t.GetPlayerAsync("Second");
        // As an instance killed between its set and its commit leaves it: a score the table never got,
        // and a record that was never committed.
        using (var mux = await ConnectionMultiplexer.ConnectAsync(redis))
        {
            var db = mux.GetDatabase();
            // Built from a score of 99, far above Top's 9, so whichever member gets it moves to
            // the front.
            double high = Rankings.RedisRankings.Encode(99, 1);
            await db.SortedSetAddAsync("slatebrook:world", second.id, high);
            await db.SortedSetAddAsync("slatebrook:c:US", second.id, high);
            // An id handed out to an insert that then never committed.
            long ghost;
            await using (var c = new NpgsqlConnection(pg))
            {
                await c.OpenAsync();
                await using var cmd = new NpgsqlCommand("SELECT nextval('players_id_seq')", c);
                // nextval uses up a number of the id sequence without making a row, and PostgreSQL
                // doesn't give it out again, so no later player can own this id. It returns a
                // bigint, hence the cast to long.
                ghost = (long)await cmd.ExecuteScalarAsync();
            }
            await db.SortedSetAddAsync("slatebrook:world", ghost, high);
            await db.HashSetAsync("slatebrook:country-of", ghost, "US");
        }
        // The total counts the ghost: Top, Second and the id without a row make 3.
        Assert.StartsWith("3@", await Ranking(t, "Second", ""));
        // The order comes from the spoiled sets, so Second leads, but the score shown is still the
        // stored 6. The ghost has no row and is not listed.
        Assert.Contains(":Second=6,Top=9", await Ranking(t, "Second", ""));
        // Null until the ranking is the old one again; each try asks the server afresh.
        var mended = await Eventually(async () => await Ranking(t, "Second", "") is var r && r == before ? r : null);
        Assert.Equal(before, mended);
        Assert.Contains(t.Logs.Lines, l => l.Contains("set right from the table"));
    }

    [Fact]
    public async Task PostgresRestartedTheInstancesReconnectByThemselves()
    {
        var (pg, redis) = (services.NewDatabase(), services.NewRedis());
        var servers = await Instances(2, pg, redis);
        try
        {
            await Score(servers[0], "Steady", 5);
            services.Postgres.Restart();
            // Pooled connections died with the server; each instance finds new ones by itself.
            foreach (var (t, score) in servers.Zip(new[] { 6, 7 }))
            {
                var done = await Eventually(async () =>
                {
                    // A refused write counts as a miss and is tried again. Repeating it is
                    // harmless, because the score is set and not added to.
                    try { await Score(t, "Steady", score); return "ok"; }
                    catch (InvalidOperationException) { return null; }
                });
                Assert.Equal("ok", done);
            }
            // Read on the first instance although the second wrote the 7, so both must be on the
            // same restarted database.
            Assert.Equal(7, (await servers[0].GetPlayerAsync("Steady")).score);
            Assert.Equal("1@1:Steady=7", await Ranking(servers[1], "Steady", ""));
        }
        finally { await DisposeAll(servers); }
    }

    // The world order straight from the table: score descending, then first to reach it.
    static async Task<List<string>> ExpectedOrder(string pg)
    {
        await using var c = new NpgsqlConnection(pg);
        await c.OpenAsync();
        // The limit matches the top100 list it is compared with. A lower reach means the score was
        // reached earlier, and so ranks first among equals.
        await using var cmd = new NpgsqlCommand("SELECT user_id FROM players ORDER BY score DESC, reach ASC LIMIT 100", c);
        await using var r = await cmd.ExecuteReaderAsync();
        var list = new List<string>();
        while (await r.ReadAsync()) list.Add(r.GetString(0));
        return list;
    }

    /// <summary>
    /// Tries up to 100 times with 100 ms between tries, so at least ten seconds pass before it
    /// gives up. Null or an InvalidOperationException means not yet; another exception ends the
    /// wait at once. After the last try it returns null instead of throwing, so callers must assert
    /// on the result.
    /// </summary>
    static async Task<T> Eventually<T>(Func<Task<T>> probe) where T : class
    {
        for (int i = 0; i < 100; i++)
        {
            try { if (await probe() is { } v) return v; }
            catch (InvalidOperationException) { }
            await Task.Delay(100);
        }
        return null;
    }
}
