/*
 * Sends malformed, oversized, wrongly sealed and out-of-range requests to a running test server
 * and checks that each is refused with the expected status and changes nothing. The table test
 * first seeds a player, a data store and a social mapping, takes a snapshot, sends one request,
 * and compares a second snapshot with the first. Two further tests cover a body that declares no
 * length and what the log may contain after a refusal. Each test starts its own server, so no
 * state passes between cases.
 */
using System;
using System.Linq;
using System.Net;
using System.Net.Http;
using System.Text;
using System.Threading.Tasks;
using Slatebrook.Protocol;
using Xunit;

namespace Slatebrook.Server.Tests;

public class BadInputTests
{
    const string Key = EncryptedGameData.DefaultPayloadKey;
    /// <summary>
    /// Differs from the key Seal uses by default, so a player sealed with it has the right envelope
    /// but cannot be opened as a valid payload.
    /// </summary>
    const string OtherKey = "AAECAwQFBgcICQoLDA0ODw==";

    static string Seal(string plain, string key = Key) => EncryptedGameData.Seal(plain, key);
    /// <summary>
    /// The other fields keep ordinary values, so a case spoils just the id, name or country it
    /// passes.
    /// </summary>
    static string SealPlayer(string userId, string name = "N", string country = "US") =>
        Seal(WireJson.Write(new Player { userId = userId, name = name, country = country, score = 3, level = 4 }));

    /// <summary>
    /// HUGE and OTHERKEY are markers that the test swaps for real bodies before sending. The number
    /// 99999999999 is beyond the 32-bit integer range. In the paths, %27 is a quote, %20 a space
    /// and %C3%A9 the letter é in UTF-8, so these ids reach the server escaped and must be judged
    /// after decoding.
    /// </summary>
    public static TheoryData<string, string, string, HttpStatusCode> Cases() => new()
    {
        // method, path after the prefix, body (POST only), expected status
        { "POST", "/updateGame", "not json at all", HttpStatusCode.BadRequest },
        { "POST", "/updateGame", "", HttpStatusCode.BadRequest },
        { "POST", "/updateGame", "[1,2,3]", HttpStatusCode.BadRequest },
        { "POST", "/updateGame", "{\"data\":null}", HttpStatusCode.BadRequest },
        { "POST", "/updateGame", "{\"data\":\"***not base64***\"}", HttpStatusCode.BadRequest },
        { "POST", "/updateGame", "{\"data\":\"AAAAAAAAAAAAAAAAAAAAAA==\"}", HttpStatusCode.BadRequest },
        { "POST", "/updateGame", "{\"data\":\"AAAA\"}", HttpStatusCode.BadRequest },
        { "POST", "/updateGame", "OTHERKEY", HttpStatusCode.BadRequest },
        { "POST", "/updateGame", Seal("hello"), HttpStatusCode.BadRequest },
        { "POST", "/updateGame", Seal("[\"Known\"]"), HttpStatusCode.BadRequest },
        { "POST", "/updateGame", Seal("{\"userId\":\"Known\",\"score\":\"lots\"}"), HttpStatusCode.BadRequest },
        { "POST", "/updateGame", Seal("{\"userId\":\"Known\",\"score\":99999999999}"), HttpStatusCode.BadRequest },
        { "POST", "/updateGame", Seal("{\"score\":5}"), HttpStatusCode.BadRequest },
        { "POST", "/updateGame", SealPlayer(""), HttpStatusCode.BadRequest },
        { "POST", "/updateGame", SealPlayer("has space"), HttpStatusCode.BadRequest },
        { "POST", "/updateGame", SealPlayer("Known' OR '1'='1"), HttpStatusCode.BadRequest },
        { "POST", "/updateGame", SealPlayer(new string('a', 65)), HttpStatusCode.BadRequest },
        { "POST", "/updateGame", SealPlayer("Known", name: "bad\u0001name"), HttpStatusCode.BadRequest },
        { "POST", "/updateGame", SealPlayer("Known", name: new string('n', 65)), HttpStatusCode.BadRequest },
        { "POST", "/updateGame", SealPlayer("Known", country: ""), HttpStatusCode.BadRequest },
        // A store that is not one JSON object would make the player unloadable.
        { "POST", "/updateGame", Seal("{\"userId\":\"Known\",\"data\":\"not json\"}"), HttpStatusCode.BadRequest },
        { "POST", "/updateGame", Seal("{\"userId\":\"Known\",\"data\":\"[1,2]\"}"), HttpStatusCode.BadRequest },
        { "POST", "/updateGame", Seal("{\"userId\":\"Known\",\"data\":\"{\\\"a\\\":\"}"), HttpStatusCode.BadRequest },
        { "POST", "/updateGame", "HUGE", HttpStatusCode.RequestEntityTooLarge },
        { "POST", "/rank", "{\"data\":\"AAAA\"}", HttpStatusCode.BadRequest },
        { "POST", "/rank", Seal("{\"page\":0,\"pageSize\":100,\"userId\":\"Known\",\"country\":\"\"}"), HttpStatusCode.BadRequest },
        { "POST", "/rank", Seal("{\"page\":1,\"userId\":\"../../etc\"}"), HttpStatusCode.BadRequest },
        { "POST", "/rank", "HUGE", HttpStatusCode.RequestEntityTooLarge },
        { "GET", "/getPlayer/", null, HttpStatusCode.BadRequest },
        { "GET", "/getPlayer/x%27%3B%20DROP%20TABLE%20players%3B--", null, HttpStatusCode.BadRequest },
        { "GET", "/getPlayer/" + new string('z', 65), null, HttpStatusCode.BadRequest },
        { "GET", "/getPlayer/%C3%A9t%C3%A9", null, HttpStatusCode.BadRequest },
        { "GET", "/updateRank/Known/one/1", null, HttpStatusCode.BadRequest },
        { "GET", "/updateRank/Known/1/99999999999", null, HttpStatusCode.BadRequest },
        { "GET", "/updateRank/Kn%20own/1/1", null, HttpStatusCode.BadRequest },
        { "GET", "/getUserIdFB/12%2034/Known", null, HttpStatusCode.BadRequest },
        { "GET", "/getUserIdFB/1234/Kn%27own", null, HttpStatusCode.BadRequest },
        { "GET", "/AddPlayers/5/0", null, HttpStatusCode.Forbidden },
        { "GET", "/updateGame", null, HttpStatusCode.MethodNotAllowed },
        { "POST", "/getSetting", "{}", HttpStatusCode.MethodNotAllowed },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task RefusedAndNothingStored(string method, string path, string body, HttpStatusCode expected)
    {
        await using var t = await TestServer.StartAsync();
        // The seeded rows are the ones the bad requests aim at: the cases name Known and the
        // social id 1234, so a write that slipped through would alter something already in the
        // snapshot.
        await t.PlayToAsync("Known", 7);
        var known = await t.GetPlayerAsync("Known");
        known.data = "{\"k\":1}";
        await t.UpdateGameAsync(known);
        await t.MapSocialAsync("1234", "Known");
        // Must come after all the seeding, or the seeding itself would count as a change.
        string before = await Snapshot(t);

        if (body == "HUGE")
        {
            // Valid envelope shape, just too big.
            body = "{\"data\":\"" + new string('A', ServerOptions.MaxBodyBytes) + "\"}";
        }
        // The player inside is well formed and has a new score, so if the server accepted it the
        // ranking and the tables would differ from the snapshot.
        if (body == "OTHERKEY") body = Seal(WireJson.Write(new Player { userId = "Known", score = 50 }), OtherKey);

        HttpResponseMessage r;
        // A GET ignores the body column. For a POST, the encoding is made without a byte order
        // mark, so the server gets exactly the bytes of the case.
        if (method == "GET") r = await t.Http.GetAsync(t.Prefix + path);
        else r = await t.Http.PostAsync(t.Prefix + path, new StringContent(body, new UTF8Encoding(false), "application/json"));
        Assert.Equal(expected, r.StatusCode);

        // The status alone would not show a request that was refused after part of it had been
        // stored.
        Assert.Equal(before, await Snapshot(t));
        // Holds for accepted requests as well: the seeding writes went through the same log. The
        // quoted id stands for raw client text that must not be echoed.
        Assert.DoesNotContain(t.Logs.Lines, l => l.Contains(Key) || l.Contains("Known' OR"));
    }

    [Fact]
    public async Task ChunkedBodyOverTheLimitIs413()
    {
        await using var t = await TestServer.StartAsync();
        // Ten bytes over the limit and not JSON either; the expected 413 means that size decides
        // before the content is parsed.
        var content = new PushStreamContentLike(new byte[ServerOptions.MaxBodyBytes + 10]);
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
        using var r = await t.Http.PostAsync(t.Prefix + "/updateGame", content);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, r.StatusCode);
    }

    // Body without a Content-Length, so the limit is found while reading.
    sealed class PushStreamContentLike : HttpContent
    {
        readonly byte[] bytes;
        public PushStreamContentLike(byte[] bytes) => this.bytes = bytes;
        protected override Task SerializeToStreamAsync(System.IO.Stream stream, System.Net.TransportContext context) =>
            stream.WriteAsync(bytes, 0, bytes.Length);
        /// <summary>
        /// Returning false tells HttpClient that the length is unknown, so it sends the body
        /// chunked with no Content-Length header.
        /// </summary>
        protected override bool TryComputeLength(out long length) { length = 0; return false; }
    }

    [Fact]
    public async Task LogsNameTheReasonButNeverThePayload()
    {
        await using var t = await TestServer.StartAsync();
        // The space in the user id is what gets this refused. The check needs the opened payload,
        // so the server holds the plain text at the moment it logs the reason.
        var secret = "{\"userId\":\"bad id\",\"score\":0,\"level\":0,\"data\":\"SECRET-STORE-CONTENT\",\"worldRankRecord\":1,\"countryRankRecord\":1}";
        var body = Seal(secret);
        var (status, _) = await t.PostRawAsync("/updateGame", body);
        Assert.Equal(HttpStatusCode.BadRequest, status);
        var all = t.Logs.All;
        // Shows that a reason was logged at all; without it, the absence checks below would also
        // pass on an empty log.
        Assert.Contains("bad user id", all);
        Assert.DoesNotContain("SECRET-STORE-CONTENT", all);
        Assert.DoesNotContain(new EncryptedGameData(secret).data, all);
        Assert.DoesNotContain(Key, all);
    }

    // Everything stored, and the ranking a client reads back.
    static async Task<string> Snapshot(TestServer t)
    {
        // An empty country asks for the world ranking. The text joins what a client is told with
        // what the tables hold, so a change visible in just one of them still makes two snapshots
        // differ.
        var world = await t.RankAsync("Known", "");
        return world.total + "|" + world.pos + "|" + string.Join(",", world.top100.Select(p => p.userId + ":" + p.score)) + "\n" + t.DumpTables();
    }
}
