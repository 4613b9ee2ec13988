/*
 * Pins the JSON text that WireJson exchanges. Writing is checked in two ways: against literal
 * strings that fix member order, and against Json.NET run with WireJson.Default, which Write must
 * match character for character even when its writer is reused or many threads write at once.
 * Reading is checked for leniency towards null, unknown and absent members, and for failing on
 * values of the wrong shape.
 */
using System.Collections.Generic;
using Newtonsoft.Json;
using Slatebrook.Protocol;
using Xunit;

namespace Slatebrook.Protocol.Tests;

public class WireJsonTests
{
    [Fact]
    public void PlayerIsWrittenInDeclarationOrderWithNulls()
    {
        var json = WireJson.Write(new Player { userId = "abc", score = 3 });
        Assert.Equal(
            "{\"id\":0,\"userId\":\"abc\",\"name\":null,\"country\":null,\"score\":3,\"level\":0,"
            + "\"today\":null,\"timestamp\":null,\"data\":null,\"worldRankRecord\":0,\"countryRankRecord\":0}",
            json);
    }

    /// <summary>
    /// The rows aim at places where text could differ from the serializer's: a quote, a line break
    /// and a non-ASCII letter to escape or pass through, JSON held inside a string, objects left at
    /// their defaults, and a null element within a list.
    /// </summary>
    public static TheoryData<string, object> Records() => new()
    {
        { "player", new Player { id = 7, userId = "u\"q", name = "Zoë\n", country = "FR", score = 3, level = 2, data = "{\"a\":[1,2]}" } },
        { "empty player", new Player() },
        { "query", new RankingQuery { page = 2, pageSize = 100, userId = "u", country = "" } },
        { "setting", new Setting() },
        { "store larger than the kept buffer", new Player { userId = "big", data = new string('x', 70_000) } },
        { "small after the large one", new Player { userId = "small" } },
        { "ranking", new Ranking { pos = 1, total = 2, top100 = new List<Player> { new Player { userId = "a" }, null } } },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void WritesWhatTheSerializerWrites(string what, object record)
    {
        // Each thread reuses its writer, so the same call twice must give the same text.
        string expected = JsonConvert.SerializeObject(record, WireJson.Default);
        Assert.True(expected == WireJson.Write(record), what);
        Assert.True(expected == WireJson.Write(record), what + ", again");
    }

    /// <summary>
    /// The data length runs from 0 to 299 with i, so neighbouring records differ in size and text
    /// left over from another record would show. Mismatches are queued and asserted after the loop,
    /// so a failure lists the ids that went wrong.
    /// </summary>
    [Fact]
    public void ThreadsWriteAtOnce()
    {
        var wrong = new System.Collections.Concurrent.ConcurrentQueue<int>();
        System.Threading.Tasks.Parallel.For(0, 2000, new System.Threading.Tasks.ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            var p = new Player { id = i, userId = "user" + i, data = new string('d', i % 300) };
            if (WireJson.Write(p) != JsonConvert.SerializeObject(p, WireJson.Default)) wrong.Enqueue(i);
        });
        Assert.Empty(wrong);
    }

    /// <summary>
    /// An empty country must stay an empty string while the unset name is written as null, so the
    /// two remain distinct on the wire.
    /// </summary>
    [Fact]
    public void RankingQueryMembersInOrder()
    {
        var json = WireJson.Write(new RankingQuery { page = 1, pageSize = 100, userId = "u", country = "" });
        Assert.Equal(
            "{\"page\":1,\"pageSize\":100,\"userId\":\"u\",\"country\":\"\",\"name\":null,\"score\":0,"
            + "\"userCountry\":null,\"level\":0,\"worldRankRecord\":0,\"countryRankRecord\":0}",
            json);
    }

    [Fact]
    public void SettingFieldsInOrder()
    {
        var json = WireJson.Write(new Setting());
        string[] order =
        {
            "hide", "createClub", "requiredLevelCreate", "hideMenu", "server", "androidAppId", "iosAppId",
            "androidBannerId", "iosBannerId", "androidRewardId", "iosRewardId", "androidTrunggianId",
            "iosTrunggianId", "useUnity", "trunggian", "levelShowAds", "totalPlayer", "test", "maxClubLife",
            "maxClubHint", "requiredScoreUnlockClub", "banner", "rateGameLevelRange", "totalLevel", "iOSAppId",
            "levelTrunggian",
        };
        // Starting at -1 also catches a missing first member: IndexOf then returns -1, and -1 > -1
        // is false. For later names the same test fails both when a name is absent and when it
        // comes too early.
        int at = -1;
        foreach (var name in order)
        {
            // The quotes and colon keep a name from matching inside a longer one. Case counts,
            // since iosAppId and iOSAppId are two separate members.
            int next = json.IndexOf("\"" + name + "\":");
            Assert.True(next > at, name);
            at = next;
        }
    }

    /// <summary>
    /// A null for the int score leaves it at 0, where Json.NET by default would throw. The unknown
    /// member holds a nested object and array, and level comes after it, so the reader must skip
    /// the whole value to reach the 4.
    /// </summary>
    [Fact]
    public void LenientReadIgnoresNullsAndUnknownMembers()
    {
        var p = WireJson.Read<Player>("{\"score\":null,\"name\":\"A\",\"extra\":{\"x\":[1,2]},\"level\":4}");
        Assert.Equal(0, p.score);
        Assert.Equal("A", p.name);
        Assert.Equal(4, p.level);
        Assert.Null(p.data);
    }

    [Fact]
    public void AbsentMembersKeepDefaults()
    {
        var r = WireJson.Read<Rank>("{\"worldRankRecord\":7}");
        Assert.Equal(7, r.worldRankRecord);
        Assert.Equal(0, r.countryRankRecord);
    }

    /// <summary>
    /// The form with a T is one that Json.NET can recognise as a date. Both strings must come back
    /// unchanged, as the members are plain text.
    /// </summary>
    [Fact]
    public void ServerTimesStayText()
    {
        var p = WireJson.Read<Player>("{\"today\":\"2025-01-02 03:04:05\",\"timestamp\":\"2025-01-02T03:04:05\"}");
        Assert.Equal("2025-01-02 03:04:05", p.today);
        Assert.Equal("2025-01-02T03:04:05", p.timestamp);
    }

    [Fact]
    public void RankingRoundTrips()
    {
        var ranking = new Ranking { top100 = new List<Player> { new Player { userId = "a", score = 5 } }, pos = -1, total = 1 };
        var back = WireJson.Read<Ranking>(WireJson.Write(ranking));
        Assert.Equal(-1, back.pos);
        Assert.Equal("a", Assert.Single(back.top100).userId);
    }

    /// <summary>
    /// ThrowsAny accepts subclasses of JsonException, which matters because Json.NET throws
    /// different ones for a wrong container and for an unreadable number.
    /// </summary>
    [Fact]
    public void WrongShapeFails()
    {
        Assert.ThrowsAny<JsonException>(() => WireJson.Read<Player>("[1,2]"));
        Assert.ThrowsAny<JsonException>(() => WireJson.Read<Player>("{\"score\":\"many\"}"));
    }
}
