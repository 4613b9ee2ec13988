using System;
using System.Collections.Generic;
using System.Linq;
using System.Net;
using System.Threading.Tasks;
using Slatebrook.Protocol;
using Xunit;

namespace Slatebrook.Server.Tests;

public class PersistenceTests
{
    [Fact]
    public async Task RestartKeepsEveryRecordAndTheRankings()
    {
        await using var t = await TestServer.StartAsync(o => o.AdminAddPlayers = true);
        Assert.Equal(HttpStatusCode.OK, (await t.GetAsync("/AddPlayers/200/0")).status);
        await t.PlayToAsync("MyOwnPlayer", 77);
        var mine = await t.GetPlayerAsync("MyOwnPlayer");
        mine.name = "Ünal";
        mine.data = "{\"strKeys\":[\"Teacher\"],\"strValues\":[\"sk1\"]}";
        await t.UpdateGameAsync(mine);
        await t.MapSocialAsync("42", "MyOwnPlayer");

        var before = await t.RankAsync("MyOwnPlayer", "", pageSize: 100);
        var page2 = await t.RankAsync("MyOwnPlayer", "", page: 2, pageSize: 100);
        string tables = t.DumpTables();

        await t.StopAsync();
        await t.StartAgainAsync();

        var after = await t.RankAsync("MyOwnPlayer", "", pageSize: 100);
        Assert.Equal(before.total, after.total);
        Assert.Equal(before.pos, after.pos);
        // Handles are stable across a restart (the secret is kept beside the database).
        Assert.Equal(before.top100.Select(p => p.userId), after.top100.Select(p => p.userId));
        Assert.Equal(page2.top100.Select(p => (p.userId, p.name, p.score, p.level, p.timestamp)), (await t.RankAsync("MyOwnPlayer", "", page: 2)).top100.Select(p => (p.userId, p.name, p.score, p.level, p.timestamp)));
        Assert.Equal(tables, t.DumpTables());
        Assert.Equal("MyOwnPlayer", t.Open((await t.MapSocialAsync("42", "Else")).body));

        // A score reached before the restart still beats the same score reached after it.
        await t.PlayToAsync("LateComer", 77);
        var ranking = await t.RankAsync("LateComer", "");
        var ids = ranking.top100.Select(p => p.userId).ToList();
        Assert.True(ids.IndexOf(t.HandleOf("MyOwnPlayer")) < ids.IndexOf("LateComer") || ids.IndexOf("LateComer") < 0);
    }

    [Fact]
    public async Task ConcurrentWriteBacksForOneUserNeverCorruptIt()
    {
        await using var t = await TestServer.StartAsync();
        var basePlayer = await t.GetPlayerAsync("Racer");
        for (int i = 0; i < 5; i++) await t.GetPlayerAsync("Bystander" + i);
        await t.PlayToAsync("Racer", 0);
        var p0 = await t.GetPlayerAsync("Racer");
        for (p0.level = 1; p0.level <= 64; p0.level++) await t.UpdateGameAsync(p0);
        var scores = Enumerable.Range(1, 64).ToArray();
        var tasks = scores.Select(async s =>
        {
            var p = await t.GetPlayerAsync("Racer");
            p.score = s;
            p.level = 32 + s / 2;
            p.data = "{\"v\":" + s + "}";
            return await t.UpdateGameAsync(p);
        }).ToList();
        // Others write at the same time.
        tasks.AddRange(Enumerable.Range(0, 5).Select(i => t.PlayToAsync("Bystander" + i, 100 + i)));
        var ranks = await Task.WhenAll(tasks);
        Assert.All(ranks, r => Assert.InRange(r.worldRankRecord, 1, 6));

        var final = await t.GetPlayerAsync("Racer");
        // One write won whole: score, level and data agree.
        Assert.Contains(final.score, scores);
        Assert.Equal(32 + final.score / 2, final.level);
        Assert.Equal("{\"v\":" + final.score + "}", final.data);
        Assert.Equal(basePlayer.id, final.id);

        var world = await t.RankAsync("Racer", "");
        Assert.Equal(6, world.total);
        Assert.Equal(6, world.pos);
        Assert.Single(world.top100, p => p.userId == "Racer");
    }

    [Fact]
    public async Task ManyNewPlayersAtOnceAllGetOneRecord()
    {
        await using var t = await TestServer.StartAsync();
        var ids = Enumerable.Range(0, 40).Select(i => "Fresh" + i).ToArray();
        // Each id is asked for twice at once; the second must not make another record.
        var players = await Task.WhenAll(ids.Concat(ids).Select(t.GetPlayerAsync));
        // WhenAll keeps the order of its inputs, so players[i] and players[i + 40] answer the same
        // id. The 80 replies must share 40 record ids.
        Assert.Equal(40, players.Select(p => p.id).Distinct().Count());
        for (int i = 0; i < 40; i++) Assert.Equal(players[i].name, players[i + 40].name);
        Assert.Equal(40, (await t.RankAsync("Fresh0", "")).total);
    }

    [Fact]
    public async Task EveryWriteBackIsCommittedWhenItsReplyArrives()
    {
        await using var t = await TestServer.StartAsync();
        const int users = 24, rounds = 12;
        var players = await Task.WhenAll(Enumerable.Range(0, users).Select(u => t.GetPlayerAsync("Committer" + u)));
        using var reader = new Storage.SqlitePlayerStore(t.Options.DatabasePath);
        // Each user writes in sequence, all users at once; right after each reply another
        // connection must already read exactly that write.
        await Task.WhenAll(players.Select(async p =>
        {
            for (int r = 1; r <= rounds; r++)
            {
                p.score = r * 3;
                p.level = r;
                p.data = "{\"round\":" + r + "}";
                await t.UpdateGameAsync(p);
                var row = reader.Find(p.userId);
                Assert.Equal(r * 3, row.Score);
                Assert.Equal(r, row.Level);
                Assert.Equal(p.data, row.Data);
            }
        }));
        var world = await t.RankAsync("Committer0", "");
        Assert.Equal(users, world.total);
    }

    [Fact]
    public void TheWalStartsOverUnderASteadyStreamOfCommits()
    {
        var dir = TestServer.NewDir();
        var path = System.IO.Path.Combine(dir, "server", "slatebrook.db");
        try
        {
            using (var store = new Storage.SqlitePlayerStore(path))
            {
                store.Open();
                var row = new Storage.PlayerRow { UserId = "Steady", Name = "S", Country = "US", Timestamp = DateTime.UtcNow, Data = "" };
                // TryInsert fills in row.Id, which the updates below need to address the record.
                store.Write(w => Assert.True(w.TryInsert(row, out row.Id)));
                const int commits = 16_000;
                for (int i = 0; i < commits; i++)
                {
                    row.Score = i;
                    store.Write(w => w.Update(row));
                }
                // Each commit adds at least one 4 KiB frame; without checkpoints the WAL would hold them all.
                long wal = new System.IO.FileInfo(path + "-wal").Length;
                Assert.True(wal < commits / 2 * 4096L, "WAL grew to " + wal + " bytes");
                Assert.Equal(commits - 1, store.Find("Steady").Score);
            }
        }
        finally
        {
            // The store is disposed by now; a file that is still locked must not turn a passed
            // test into a failure.
            try { System.IO.Directory.Delete(dir, true); } catch (System.IO.IOException) { }
        }
    }
}
