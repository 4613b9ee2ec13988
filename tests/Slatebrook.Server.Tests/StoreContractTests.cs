/*
 * Runs one table of cases against the SQLite and the PostgreSQL store, through the server's own
 * routes, so both must behave alike. StoreCases pairs each store with each case name, and Holds
 * starts a fresh server for the pair and runs the case on it. The cases count on that empty start,
 * since they assert exact totals and positions. Snapshot and Comparable turn records into text
 * that can be compared before and after an event.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Net;
using System.Threading.Tasks;
using Slatebrook.Protocol;
using Xunit;

namespace Slatebrook.Server.Tests;

/// <summary>What every record store must do, run once per store through one table of cases.</summary>
[Collection("scale")]
public class StoreContractTests
{
    readonly ScaleServices services;
    public StoreContractTests(ScaleServices services) => this.services = services;

    public static readonly string[] Stores = { "sqlite", "postgres" };

    /// <summary>
    /// A method added here runs against each store without further changes, since StoreCases reads
    /// the keys.
    /// </summary>
    static readonly Dictionary<string, Func<TestServer, Task>> Cases = new()
    {
        ["create"] = Create,
        ["update"] = Update,
        ["concurrent writes"] = ConcurrentWrites,
        ["bad input changes nothing"] = BadInputChangesNothing,
        ["restart keeps everything"] = RestartKeepsEverything,
    };

    /// <summary>
    /// Two stores times five cases give ten rows. Rows hold only names, which xunit can print, and
    /// Holds looks the method up again.
    /// </summary>
    public static TheoryData<string, string> StoreCases()
    {
        var data = new TheoryData<string, string>();
        foreach (var store in Stores)
            foreach (var name in Cases.Keys) data.Add(store, name);
        return data;
    }

    [Theory]
    [MemberData(nameof(StoreCases))]
    public async Task Holds(string store, string name)
    {
        // PostgreSQL gets a new database and no Redis; null leaves the server's default options,
        // which the sqlite rows run on.
        Action<ServerOptions> configure = store == "postgres"
            ? ScaleServices.Shared(services.NewDatabase(), null)
            : null;
        await using var t = await TestServer.StartAsync(configure);
        await Cases[name](t);
    }

    static async Task Create(TestServer t)
    {
        var a = await t.GetPlayerAsync("FreshOne");
        var again = await t.GetPlayerAsync("FreshOne");
        var b = await t.GetPlayerAsync("FreshTwo");
        Assert.True(a.id > 0);
        Assert.Equal(a.id, again.id);
        Assert.Equal(a.name, again.name);
        Assert.NotEqual(a.id, b.id);
        Assert.Equal("US", a.country);
        Assert.Equal(0, a.score);
        // A fresh record's rank records are its first positions.
        Assert.Equal(1, a.worldRankRecord);
        // Both have score 0, so the record made first is ahead.
        Assert.Equal(2, b.worldRankRecord);
        // Asked for many times at once, one user still gets one record.
        var many = await Task.WhenAll(Enumerable.Range(0, 20).Select(i => t.GetPlayerAsync("Crowd" + i % 5)));
        Assert.Equal(5, many.Select(p => p.id).Distinct().Count());
        // FreshOne, FreshTwo and the five of the crowd; asking for a player is enough to create
        // it.
        Assert.Equal(7, (await t.RankAsync("FreshOne", "")).total);
    }

    static async Task Update(TestServer t)
    {
        // Makes the record first, so the write below changes an existing row.
        await t.GetPlayerAsync("Writer");
        await t.ScoreAsync("Other", 5);
        const string data = "{\"strKeys\":[\"Teacher\"],\"strValues\":[\"sk1\"]}";
        var rank = await t.ScoreAsync("Writer", 8, p => { p.name = "Ünal"; p.country = "VN"; p.data = data; });
        Assert.Equal(1, rank.worldRankRecord);
        Assert.Equal(1, rank.countryRankRecord);
        var read = await t.GetPlayerAsync("Writer");
        Assert.Equal((8, 3, "Ünal", "VN", data), (read.score, read.level, read.name, read.country, read.data));
        var world = await t.RankAsync("Other", "");
        // Others appear under their public handle, the asker under its own id.
        Assert.Equal(new[] { "Ünal", "Other" }, new[] { world.top100[0].name, world.top100[1].userId });
        Assert.NotEqual("Writer", world.top100[0].userId);
        Assert.Equal(2, world.pos);
        // Writer moved to VN and Other did not, so Writer is alone there.
        Assert.Single((await t.RankAsync("Writer", "VN")).top100);
    }

    static async Task ConcurrentWrites(TestServer t)
    {
        await t.ScoreAsync("Racer", 45);
        var basePlayer = await t.GetPlayerAsync("Racer");
        // All stay below the bystanders' 60 to 63, so Racer ends fifth of five whichever write
        // wins.
        var scores = Enumerable.Range(1, 48).ToArray();
        var tasks = scores.Select(async s =>
        {
            var p = await t.GetPlayerAsync("Racer");
            p.score = s;
            p.level = 16;
            // The data repeats the score, so a record mixed from two writes gives itself away,
            // such as score 12 with a v of 30.
            p.data = "{\"v\":" + s + "}";
            // ToList runs the lazy Select at once, so all the writes are started before the first
            // one is awaited.
            return await t.UpdateGameAsync(p);
        }).ToList();
        tasks.AddRange(Enumerable.Range(0, 4).Select(async i =>
        {
            return await t.ScoreAsync("Bystander" + i, 60 + i);
        }));
        await Task.WhenAll(tasks);
        var final = await t.GetPlayerAsync("Racer");
        // One write won whole: score and data agree.
        Assert.Contains(final.score, scores);
        Assert.Equal("{\"v\":" + final.score + "}", final.data);
        Assert.Equal(basePlayer.id, final.id);
        var world = await t.RankAsync("Racer", "");
        Assert.Equal(5, world.total);
        Assert.Equal(5, world.pos);
    }

    static async Task BadInputChangesNothing(TestServer t)
    {
        await t.ScoreAsync("Known", 7);
        var before = WireJson.Write(Comparable(await t.GetPlayerAsync("Known")));
        // The sealed bodies use the server's own key, so they can be opened and must be refused
        // for what they hold: a score that is no number, a malformed user id, data that is not
        // JSON.
        var refused = new (string method, string path, string body)[]
        {
            ("POST", "/updateGame", "not json"),
            ("POST", "/updateGame", EncryptedGameData.Seal("{\"userId\":\"Known\",\"score\":\"lots\"}", t.Key)),
            ("POST", "/updateGame", EncryptedGameData.Seal("{\"userId\":\"Known' OR '1'='1\",\"score\":9}", t.Key)),
            ("POST", "/updateGame", EncryptedGameData.Seal("{\"userId\":\"Known\",\"data\":\"not json\",\"score\":9}", t.Key)),
            ("GET", "/getPlayer/x%27%3B%20DROP%20TABLE%20players%3B--", null),
            ("GET", "/updateRank/Known/one/1", null),
        };
        foreach (var (method, path, body) in refused)
        {
            var status = method == "GET" ? (await t.GetAsync(path)).status : (await t.PostRawAsync(path, body)).status;
            Assert.Equal(HttpStatusCode.BadRequest, status);
        }
        Assert.Equal(before, WireJson.Write(Comparable(await t.GetPlayerAsync("Known"))));
        // Still one player: no refused request made a record, and the table is still there.
        Assert.Equal(1, (await t.RankAsync("Known", "")).total);
    }

    static async Task RestartKeepsEverything(TestServer t)
    {
        var ids = new[] { "Keep0", "Keep1", "Keep2", "Keep3" };
        for (int i = 0; i < ids.Length; i++)
        {
            // A copy for each pass, because a lambda that captured i itself would see its later
            // values.
            int n = i;
            // The scores are 12, 13, 12 and 15, so Keep0 and Keep2 tie and the restart has to keep
            // their order.
            await t.ScoreAsync(ids[i], i % 2 == 0 ? 12 : 12 + i,
                p => { p.name = "Name" + n; p.country = n < 2 ? "FR" : "JP"; p.data = "{\"i\":" + n + "}"; });
        }
        Assert.Equal(HttpStatusCode.OK, (await t.MapSocialAsync("4242", "Keep1")).status);
        var before = await Snapshot(t, ids);
        await t.StopAsync();
        await t.StartAgainAsync();
        Assert.Equal(before, await Snapshot(t, ids));
        // Asked by another device, the mapping made before the restart must still answer Keep1.
        Assert.Equal("Keep1", t.Open((await t.MapSocialAsync("4242", "Else")).body));
        // A score reached before the restart still beats the same score reached after it.
        await t.ScoreAsync("Late", 12);
        var order = (await t.RankAsync("Late", "")).top100.Select(x => x.userId).ToList();
        Assert.True(order.IndexOf("Keep0") < order.IndexOf("Late") && order.IndexOf("Keep2") < order.IndexOf("Late"));
    }

    /// <summary>
    /// Joins the records with the world, FR and JP rankings as the first id sees them. Other
    /// players' rows carry handles, so equal snapshots also mean that the handles outlived the
    /// restart.
    /// </summary>
    static async Task<string> Snapshot(TestServer t, string[] ids)
    {
        var parts = new List<string>();
        foreach (var id in ids) parts.Add(WireJson.Write(Comparable(await t.GetPlayerAsync(id))));
        foreach (var country in new[] { "", "FR", "JP" })
        {
            var r = await t.RankAsync(ids[0], country);
            parts.Add(country + ":" + r.total + ":" + r.pos + ":" + string.Join(",", r.top100.Select(x => x.userId)));
        }
        return string.Join("\n", parts);
    }

    /// <summary>
    /// Leaves today out of the comparison. It clears the field on the object it is given, so pass a
    /// record that is not needed afterwards.
    /// </summary>
    static Player Comparable(Player p)
    {
        p.today = null;
        return p;
    }
}
