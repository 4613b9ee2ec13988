/*
 * Checks from a client's side that one player can't change another's record and that a write is
 * stored when it fits the rules of play, such as one level up at a time and no more than 3 points
 * per level. Tests of refusals compare a dump of the tables before and after, so a partly stored
 * write shows up as well as a wrong status. Many of them start from the record built by
 * HonestRecord and spoil it with Apply, while one long test plays the honest game and must see no
 * refusal. The remaining tests hold the server to its limits on new records, log lines, store size
 * and cache memory.
 */
using System;
using System.Linq;
using System.Net;
using System.Net.Http;
using System.Text;
using System.Threading.Tasks;
using Microsoft.Extensions.DependencyInjection;
using Newtonsoft.Json.Linq;
using Slatebrook.Protocol;
using Slatebrook.Server.Rankings;
using Xunit;

namespace Slatebrook.Server.Tests;

/// <summary>No player can touch another's record, and only writes of honest play are stored.</summary>
public class HonestyTests
{
    [Fact]
    public async Task ARowOfPageOneCannotTakeOverItsPlayer()
    {
        await using var t = await TestServer.StartAsync();
        await t.PlayToAsync("VictimPlayerAbcdefg", 30);
        var victimStore = await t.GetPlayerAsync("VictimPlayerAbcdefg");
        // Gives the victim something to lose, so that an overwritten store would show in the table
        // dump.
        victimStore.data = "{\"Apple\":900}";
        await t.UpdateGameAsync(victimStore);
        await t.GetPlayerAsync("AttackerPlayerXyzab");
        // Fetching the attacker's record creates a row, so the dump has to come after it.
        string before = t.DumpTables();

        var page = await t.RankAsync("AttackerPlayerXyzab", "");
        // The row is found by name, because the page shows other players under a handle and not
        // their user id.
        var row = page.top100.Single(p => p.name == victimStore.name);
        Assert.NotEqual("VictimPlayerAbcdefg", row.userId);
        // A handle is 19 letters, and it must not be accepted anywhere below as the player's own
        // id.
        Assert.Matches("^[A-Za-z]{19}$", row.userId);
        Assert.Null(row.data);
        // The caller's own row keeps the real user id, by which a client can recognise itself.
        Assert.Equal("AttackerPlayerXyzab", page.top100.Single(p => p.userId == "AttackerPlayerXyzab").userId);

        // Everything the attacker can do with the listed id.
        var steal = new Player { userId = row.userId, name = "Owned", country = "US", score = 0, level = 0, data = "{}", worldRankRecord = 1, countryRankRecord = 1 };
        Assert.Equal(HttpStatusCode.BadRequest, (await t.PostSealedAsync("/updateGame", steal)).status);
        Assert.Equal(HttpStatusCode.BadRequest, (await t.GetAsync("/getPlayer/" + row.userId)).status);
        Assert.Equal(HttpStatusCode.BadRequest, (await t.GetAsync("/getUserIdFB/77/" + row.userId)).status);
        // Unlike the other three calls, a rank report does accept a handle; this one is refused
        // because it would raise the records.
        Assert.Equal(HttpStatusCode.BadRequest, (await t.GetAsync("/updateRank/" + row.userId + "/999999/999999")).status);
        Assert.Equal(before, t.DumpTables());
    }

    [Fact]
    public async Task HandlesAreStableAndSharedByInstancesWithOneSecret()
    {
        var secret = Convert.ToBase64String(new byte[32]);
        await using var a = await TestServer.StartAsync(o => o.HandleSecret = secret);
        await a.GetPlayerAsync("SharedPlayerAbcdefg");
        string handle = a.HandleOf("SharedPlayerAbcdefg");
        // The second server gets a directory of its own, so the equal handle can't come from a
        // shared database. The player is the first record on each server, and handles are made
        // from numeric ids, so it should stay first.
        await using var b = await TestServer.StartAsync(o => o.HandleSecret = secret, a.DataDir + "-b");
        await b.GetPlayerAsync("SharedPlayerAbcdefg");
        Assert.Equal(handle, b.HandleOf("SharedPlayerAbcdefg"));
        await using var c = await TestServer.StartAsync(o => o.HandleSecret = Convert.ToBase64String(Enumerable.Repeat((byte)7, 32).ToArray()), a.DataDir + "-c");
        await c.GetPlayerAsync("SharedPlayerAbcdefg");
        Assert.NotEqual(handle, c.HandleOf("SharedPlayerAbcdefg"));

        var handles = new PublicHandles(new byte[16]);
        // Runs through 1, 8, 15 and so on up to 2997: each handle must read back to the id it was
        // made from.
        for (long id = 1; id < 3000; id += 7)
        {
            Assert.True(handles.TryRead(handles.Of(id), out long back));
            Assert.Equal(id, back);
        }
        var one = handles.Of(42);
        // Changes the last of the 19 letters to one that surely differs. The altered handle must
        // be rejected and not read as some other player's id.
        Assert.False(handles.TryRead(one[..18] + (one[18] == 'a' ? 'b' : 'a'), out _));
        // The right length and alphabet are not enough to pass as a handle.
        Assert.False(handles.TryRead("AAAAAAAAAAAAAAAAAAA", out _));
    }

    // The honest record the cases start from: level 4, score 12, as the game writes it.
    const string Honest = "HonestPlayerAbcdefg";

    /// <summary>
    /// Builds the starting record on the server itself, so it agrees with what is stored. The level
    /// is asserted because the cases depend on it: 5 is an honest next step and 6 is one too many.
    /// </summary>
    static async Task<JObject> HonestRecord(TestServer t)
    {
        await t.PlayToAsync(Honest, 12);
        var p = await t.GetPlayerAsync(Honest);
        Assert.Equal(4, p.level);
        return JObject.Parse(WireJson.Write(p));
    }

    /// <summary>
    /// Each case should break one rule and stay honest otherwise, or the refusal could come from
    /// something else. The first one moves to level 5, which is allowed, so that 16 points fail
    /// against 5 * 3 = 15 alone.
    /// </summary>
    public static TheoryData<string, string> ImplausibleWrites() => new()
    {
        // name of the case, change to the honest record ("member=value" as JSON, "-member" removes, "raw:a>b" edits the text)
        { "score above 3 per level", "level=5;score=16" },
        { "level jumps by two", "level=6" },
        { "negative score", "score=-1" },
        { "negative level", "level=-1" },
        { "negative world record", "worldRankRecord=-5" },
        { "missing score", "-score" },
        { "null score", "score=null" },
        { "missing level", "-level" },
        { "null level", "level=null" },
        { "missing world record", "-worldRankRecord" },
        { "null country record", "countryRankRecord=null" },
        { "missing user id", "-userId" },
        { "score as a string", "score=\"12\"" },
        { "level as a string", "level=\"4\"" },
        { "fractional score", "score=12.0" },
        { "unknown member", "bonus=1" },
        { "comment", "raw:{>{/*x*/" },
        { "single quotes", "raw:\"name\">'name'" },
        { "unquoted member", "raw:\"name\">name" },
        { "trailing comma", "raw:}>,}" },
        { "hex number", "raw:\"score\":12>\"score\":0xC" },
        { "leading zero", "raw:\"score\":12>\"score\":012" },
        { "repeated member", "raw:\"score\":12>\"score\":12,\"score\":0" },
        { "country not on the flag list", "country=\"Narnia\"" },
        { "country in lower case", "country=\"us\"" },
        { "name with a control character", "name=\"a\\u0007b\"" },
        { "name with a direction override", "name=\"ab\\u202Ecd\"" },
        { "name of 25 characters", "name=\"abcdefghijklmnopqrstuvwxy\"" },
        { "store not an object", "data=\"[1]\"" },
    };

    /// <summary>
    /// Returns the changed record as JSON text and leaves the original alone. For
    /// "level=5;score=16" it sets both members; for "-score" it removes one; a raw change edits the
    /// finished text, for forms that a JObject can't represent.
    /// </summary>
    static string Apply(JObject honest, string change)
    {
        var o = (JObject)honest.DeepClone();
        if (change.StartsWith("raw:"))
        {
            // The first part is searched for and the second put in its place, so neither may
            // contain the > sign.
            var parts = change[4..].Split('>');
            string json = o.ToString(Newtonsoft.Json.Formatting.None);
            int at = json.IndexOf(parts[0], StringComparison.Ordinal);
            // An edit that matches nothing would send the honest record unchanged; this stops the
            // case with a clear message instead.
            Assert.True(at >= 0, change);
            return json[..at] + parts[1] + json[(at + parts[0].Length)..];
        }
        // A semicolon separates changes, so a value can't contain one.
        foreach (var c in change.Split(';'))
        {
            if (c.StartsWith('-')) { o.Remove(c[1..]); continue; }
            int eq = c.IndexOf('=');
            // Parsed as JSON, so that the type survives: 12.0 stays a fraction, "12" in quotes a
            // string and null a JSON null.
            o[c[..eq]] = JToken.Parse(c[(eq + 1)..]);
        }
        return o.ToString(Newtonsoft.Json.Formatting.None);
    }

    [Theory]
    [MemberData(nameof(ImplausibleWrites))]
    public async Task ImplausibleWritesAreRefusedAndChangeNothing(string name, string change)
    {
        await using var t = await TestServer.StartAsync();
        var honest = await HonestRecord(t);
        string before = t.DumpTables();
        // The envelope is sealed with the right key, so the refusal has to come from the record
        // inside it.
        var (status, _) = await t.PostRawAsync("/updateGame", EncryptedGameData.Seal(Apply(honest, change), t.Key));
        Assert.True(status == HttpStatusCode.BadRequest, name + ": " + status);
        Assert.Equal(before, t.DumpTables());
    }

    /// <summary>
    /// Null stands for a request without a Content-Type header.
    /// </summary>
    [Theory]
    [InlineData("text/plain")]
    [InlineData("application/x-www-form-urlencoded")]
    [InlineData(null)]
    public async Task PostsOtherThanJsonAreRefused(string contentType)
    {
        await using var t = await TestServer.StartAsync();
        var honest = await HonestRecord(t);
        string before = t.DumpTables();
        // Both bodies are honest, level 5 being the next step after 4, so the content type is all
        // that can be refused.
        foreach (var (path, json) in new[] { ("/updateGame", Apply(honest, "level=5")), ("/rank", "{\"page\":1,\"pageSize\":100,\"userId\":\"" + Honest + "\",\"country\":\"\"}") })
        {
            // ByteArrayContent sets no content type by itself, which the null case needs;
            // StringContent would add one.
            var content = new ByteArrayContent(Encoding.UTF8.GetBytes(EncryptedGameData.Seal(json, t.Key)));
            if (contentType != null) content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue(contentType);
            using var r = await t.Http.PostAsync(t.Prefix + path, content);
            Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        }
        Assert.Equal(before, t.DumpTables());
    }

    [Fact]
    public async Task ABrandNewIdCannotBuyTheTop()
    {
        await using var t = await TestServer.StartAsync();
        await t.PlayToAsync("RealPlayerAbcdefghi", 30);
        string before = t.DumpTables();
        // 100000 points are within 3 per level at level 100000, so the score rule alone would let
        // this pass; a player without a record can't start at that level.
        var bought = new Player { userId = "BuyerPlayerAbcdefgh", name = "Rich", country = "US", score = 100000, level = 100000, data = "", worldRankRecord = 1, countryRankRecord = 1 };
        Assert.Equal(HttpStatusCode.BadRequest, (await t.PostSealedAsync("/updateGame", bought)).status);
        // Three times int.MaxValue doesn't fit in an int, so this tries the score rule where plain
        // int arithmetic would wrap around.
        bought.level = int.MaxValue;
        Assert.Equal(HttpStatusCode.BadRequest, (await t.PostSealedAsync("/updateGame", bought)).status);
        // The refused writes must not have created a record for the buyer either.
        Assert.Equal(before, t.DumpTables());
    }

    [Fact]
    public async Task TheHonestSequenceOfTheGameIsAccepted()
    {
        // Fifty generated players fill the ranking, so that positions and records have room to
        // move.
        await using var t = await TestServer.StartAsync(o => o.AdminAddPlayers = true);
        Assert.Equal(HttpStatusCode.OK, (await t.GetAsync("/AddPlayers/50/0")).status);
        const string me = "GameClientAbcdefghi";
        var p = await t.GetPlayerAsync(me);
        // The periodic write-back before any class, then classes with 0 to 3 points each.
        await t.UpdateGameAsync(p);
        // A fixed seed gives the same points on each run. A draw is 0 to 3, so the score can't
        // pass 3 per level.
        var rng = new Random(5);
        for (int level = 1; level <= 12; level++)
        {
            p.level = level;
            p.score += rng.Next(0, 4);
            p.data = "{\"intKeys\":[\"Apple\"],\"intValues\":[" + level * 110 + "]}";
            var rank = await t.UpdateGameAsync(p);
            // The client keeps the lower of record and reply and reports both (one usually unchanged).
            int w = Math.Min(p.worldRankRecord, rank.worldRankRecord), c = Math.Min(p.countryRankRecord, rank.countryRankRecord);
            if (w < p.worldRankRecord || c < p.countryRankRecord)
            {
                (p.worldRankRecord, p.countryRankRecord) = (w, c);
                // Reports the position the server has just computed in its reply, so it must be
                // accepted as it stands.
                Assert.Equal(HttpStatusCode.OK, (await t.GetAsync($"/updateRank/{me}/{w}/{c}")).status);
            }
            // Reports repeat: the same one again is a no-op, still 200.
            Assert.Equal(HttpStatusCode.OK, (await t.GetAsync($"/updateRank/{me}/{p.worldRankRecord}/{p.countryRankRecord}")).status);
        }
        // A ranking page, a tap on another player's row (world lowered to the row's position, country as listed).
        var page = await t.RankAsync(me, "");
        for (int i = 0; i < page.top100.Count; i++)
        {
            var row = page.top100[i];
            // Skips the caller's own row and rows whose record is already as good as their place
            // on this page, since a report may not raise a record.
            if (row.userId == me || i + 1 >= row.worldRankRecord) continue;
            // The row goes by its handle, and its place counts as computed because this very page
            // showed it. The country part repeats the listed value and so changes nothing.
            Assert.Equal(HttpStatusCode.OK, (await t.GetAsync($"/updateRank/{row.userId}/{i + 1}/{row.countryRankRecord}")).status);
        }
        var again = await t.RankAsync(me, "");
        // Read back through a new page: a reported row now has a record no worse than the place
        // where it was seen.
        for (int i = 0; i < again.top100.Count; i++) Assert.True(again.top100[i].worldRankRecord <= i + 1 || again.top100[i].userId == me);
        // The profile card: a new country restarts the country record at the world record; a one-blank name stays accepted.
        p.country = "GB";
        p.countryRankRecord = p.worldRankRecord;
        p.name = " ";
        await t.UpdateGameAsync(p);
        // A second device writes an older level back; the first goes on from its own.
        var older = await t.GetPlayerAsync(me);
        // Going down from 12 to 9 is accepted, as the record may come from a device that lagged
        // behind. The score is cut to 27 to stay within 9 * 3.
        older.level = 9;
        older.score = Math.Min(older.score, 27);
        await t.UpdateGameAsync(older);
        // The stored level is 9 by now, so 13 is a single step only when counted from the 12
        // reached earlier.
        p.level = 13;
        p.score += 3;
        await t.UpdateGameAsync(p);
        Assert.Equal(13, (await t.GetPlayerAsync(me)).level);
        // Catches a refusal in the whole sequence, including those in helper calls whose status is
        // not looked at here.
        Assert.DoesNotContain(t.Logs.Lines, l => l.Contains(": 400 "));
    }

    [Fact]
    public async Task DistinctBadCountriesCostTheRankIndexNothing()
    {
        await using var t = await TestServer.StartAsync();
        var honest = await HonestRecord(t);
        // Reads the private field by its name, so renaming ranks in the service, or using another
        // ranking class, makes this test throw.
        var ranks = (MemoryRankings)t.Server.Service.GetType()
            .GetField("ranks", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(t.Server.Service);
        int rankings = ranks.RankingCount;
        // Passing true collects garbage first, so the comparison at the end is about memory still
        // held and not about leftovers of the requests.
        long memory = GC.GetTotalMemory(true);
        string before = t.DumpTables();
        // Sends 2,000 different country names, C0000 to C1999, both as a write and as a ranking
        // query, since either one could make the index open a ranking for the name.
        for (int i = 0; i < 2000; i++)
        {
            string country = "C" + i.ToString("D4");
            var (status, _) = await t.PostRawAsync("/updateGame", EncryptedGameData.Seal(Apply(honest, "country=\"" + country + "\""), t.Key));
            Assert.Equal(HttpStatusCode.BadRequest, status);
            var (rankStatus, _) = await t.PostSealedAsync("/rank", new RankingQuery { page = 1, pageSize = 100, userId = Honest, country = country });
            Assert.Equal(HttpStatusCode.BadRequest, rankStatus);
        }
        Assert.Equal(rankings, ranks.RankingCount);
        Assert.Equal(before, t.DumpTables());
        // Loose bound: 2,000 score-sized rankings were hundreds of megabytes.
        Assert.True(GC.GetTotalMemory(true) - memory < 32 << 20);
    }

    [Fact]
    public async Task NewRecordsFromOneAddressAreRateLimited()
    {
        // A burst of 5 with 60 a minute, that is one more each second.
        await using var t = await TestServer.StartAsync(o => { o.CreateBurst = 5; o.CreatePerMinute = 60; });
        await t.GetPlayerAsync("KnownBeforeAbcdefgh");
        var statuses = await Task.WhenAll(Enumerable.Range(0, 12).Select(i => t.GetAsync("/getPlayer/Fresh" + i.ToString("D2") + "Abcdefghijk")));
        // The known player used one of the five, which leaves 4 for the twelve calls made at once;
        // the range up to 6 allows for a slow run in which one or two more come free.
        Assert.InRange(statuses.Count(s => s.status == HttpStatusCode.OK), 4, 6);
        Assert.Contains(statuses, s => s.status == HttpStatusCode.TooManyRequests);
        // Known players never wait.
        for (int i = 0; i < 20; i++) Assert.Equal(HttpStatusCode.OK, (await t.GetAsync("/getPlayer/KnownBeforeAbcdefgh")).status);
    }

    [Fact]
    public async Task UserIdsInPathsNeverReachTheLog()
    {
        // The fixture logs at Information, where the web host would write every request's path.
        await using var t = await TestServer.StartAsync();
        const string id = "SecretPlayerAbcdefg";
        await t.GetPlayerAsync(id);
        await t.GetAsync("/updateRank/" + id + "/1/1");
        await t.MapSocialAsync("777", id);
        // A refused request is logged as well, so its line must leave out the id too.
        await t.GetAsync("/getPlayer/" + id + "x%00");
        // Without this the check below would also pass if no log lines were captured at all.
        Assert.NotEmpty(t.Logs.Lines);
        Assert.DoesNotContain(t.Logs.Lines, l => l.Contains(id));
    }

    [Fact]
    public async Task RefusalsAreLoggedAFewTimesASecondPerReason()
    {
        await using var t = await TestServer.StartAsync(o => o.LogLinesPerSecond = 3);
        for (int i = 0; i < 200; i++) await t.GetAsync("/getPlayer/bad%20id");
        // Waits out the current second, so that the next refusal falls in a new one and can report
        // how many were held back.
        await Task.Delay(1100);
        await t.GetAsync("/getPlayer/bad%20id");
        var lines = t.Logs.Lines.Where(l => l.Contains("bad user id")).ToList();
        // At least 4 lines: three in the first second and one after the wait. At most 12: three
        // per second, if the calls spread over four seconds.
        Assert.InRange(lines.Count, 4, 3 * 4);
        Assert.Contains(lines, l => l.Contains("more suppressed"));
    }

    [Fact]
    public void StoresAreCappedAt64KiB()
    {
        // The wrapping braces, quotes and member name add 8 bytes to a value that is already
        // MaxDataBytes long, so the store is just over the limit.
        var p = new Player { userId = "CapPlayerAbcdefghij", name = "N", country = "US", data = "{\"k\":\"" + new string('x', Validation.MaxDataBytes) + "\"}" };
        Assert.Equal("bad data", Validation.CheckUpdateGame(p));
        p.data = "{\"k\":\"" + new string('x', 1000) + "\"}";
        // Null means no objection. It also shows that the rest of this record is fine, so the
        // refusal above was due to the size.
        Assert.Null(Validation.CheckUpdateGame(p));
    }

    [Fact]
    public async Task TheRecordCacheStaysWithinItsBytes()
    {
        // 1 MiB. Sixty stores of 40,000 characters come to 2.4 million, more than twice the bound,
        // so the cache has to let records go during the loop.
        const long bound = 1 << 20;
        await using var t = await TestServer.StartAsync(o => o.CacheBytes = bound);
        string big = "{\"k\":\"" + new string('x', 40_000) + "\"}";
        for (int i = 0; i < 60; i++)
        {
            var p = await t.GetPlayerAsync("CachePlayer" + i.ToString("D2") + "Abcdefg");
            p.data = big;
            await t.UpdateGameAsync(p);
            // Checked after each write and not just at the end, so that going over the bound for a
            // while is caught too.
            Assert.InRange(t.Server.Service.CachedBytes, 0, bound);
            // Replies kept for the second count too.
            await t.GetPlayerAsync("CachePlayer" + i.ToString("D2") + "Abcdefg");
            Assert.InRange(t.Server.Service.CachedBytes, 0, bound);
        }
        // Still served right after the cache let go of records.
        Assert.Equal(big, (await t.GetPlayerAsync("CachePlayer00Abcdefg")).data);
    }
}
