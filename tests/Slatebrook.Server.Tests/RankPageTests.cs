using System;
using System.Collections.Generic;
using System.Linq;
using System.Net;
using System.Threading.Tasks;
using Microsoft.Data.Sqlite;
using Slatebrook.Protocol;
using Xunit;

namespace Slatebrook.Server.Tests;

/// <summary>Cached page slices always equal the ranking as stored, whatever the writes did in between.</summary>
public class RankPageTests
{
    [Theory]
    [InlineData("", 0)]
    [InlineData("a", 47)]
    [InlineData("{\"top100\":[{\"name\":\"Zoë 漢字\"}", 1)]
    public void ASealedPrefixSealsLikeTheWhole(string prefix, int extra)
    {
        const string key = EncryptedGameData.DefaultPayloadKey;
        for (int n = 0; n < 100; n += 7)
        {
            string head = prefix + new string('x', n * extra % 97);
            string tail = ",\"pos\":" + n + ",\"total\":3}";
            Assert.Equal(new EncryptedGameData(head + tail, key).data, EncryptedGameData.SealAfter(EncryptedGameData.SealPrefix(head, key), tail, key));
        }
    }

    // The ranking from the table itself: score descending, earlier reach, lower id.
    static List<(string userId, string name, int score, int worldRecord)> Stored(TestServer t, string country)
    {
        var rows = new List<(string, string, int, long, long, int)>();
        using var c = new SqliteConnection("Data Source=" + t.Options.DatabasePath + ";Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT user_id, name, score, reach, id, world_rank_record, country FROM players";
        using var r = cmd.ExecuteReader();
        while (r.Read())
            if (country == "" || r.GetString(6) == country)
                rows.Add((r.GetString(0), r.GetString(1), r.GetInt32(2), r.GetInt64(3), r.GetInt64(4), r.GetInt32(5)));
        return rows.OrderByDescending(x => x.Item3).ThenBy(x => x.Item4).ThenBy(x => x.Item5)
            .Select(x => (x.Item1, x.Item2, x.Item3, x.Item6)).ToList();
    }

    [Fact]
    public async Task PagesFollowEveryKindOfWrite()
    {
        await using var t = await TestServer.StartAsync();
        var rng = new Random(11);
        var ids = Enumerable.Range(0, 30).Select(i => "PagePlayer" + i.ToString("D2") + "Abcdefg").ToList();
        string[] countries = { "US", "GB", "FR" };
        const string asker = "PageAskerAbcdefghij";
        await t.GetPlayerAsync(asker);
        var players = new Dictionary<string, Player>();
        for (int step = 0; step < 120; step++)
        {
            string id = ids[rng.Next(ids.Count)];
            if (!players.TryGetValue(id, out var p)) players[id] = p = await t.GetPlayerAsync(id);
            switch (rng.Next(4))
            {
                case 0: p.level++; p.score = Math.Min(3 * p.level, p.score + rng.Next(0, 4)); break;   // a class played
                case 1: p.country = countries[rng.Next(3)]; p.countryRankRecord = p.worldRankRecord; break;
                case 2: p.name = "N" + rng.Next(1000); break;
                default:
                    // A row's report, by handle, with the position it was seen at.
                    var page = await t.RankAsync(asker, "", pageSize: 40);
                    int at = page.top100.FindIndex(x => x.userId == t.HandleOf(id));
                    if (at >= 0) Assert.Equal(HttpStatusCode.OK, (await t.GetAsync($"/updateRank/{page.top100[at].userId}/{Math.Min(at + 1, page.top100[at].worldRankRecord)}/{page.top100[at].countryRankRecord}")).status);
                    continue;
            }
            await t.UpdateGameAsync(p);
            if (step % 3 != 0) continue;
            foreach (var country in new[] { "", "US", "GB" })
            {
                var expected = Stored(t, country);
                for (int pageNo = 1; pageNo <= 3; pageNo++)
                {
                    var got = await t.RankAsync(asker, country, page: pageNo, pageSize: 8);
                    var want = expected.Skip((pageNo - 1) * 8).Take(8).ToList();
                    Assert.Equal(want.Select(x => (x.userId == asker ? x.userId : t.HandleOf(x.userId), x.name, x.score, x.worldRecord)),
                        got.top100.Select(x => (x.userId, x.name, x.score, x.worldRankRecord)));
                    Assert.Equal(expected.Count, got.total);
                    Assert.Equal(country == "" || country == "US" ? expected.FindIndex(x => x.userId == asker) + 1 : -1, got.pos);
                }
            }
        }
    }
}
