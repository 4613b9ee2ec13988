/*
 * Sends a thousand generated requests per run, each broken in at least one way, and checks that
 * every reply is a 4xx and that the tables end up as they began. Generator picks an endpoint in
 * Next, breaks the path, method, query, record or envelope with its helpers, and returns the
 * request for the test to send. Broken records start from a copy of a real one, so that a single
 * change usually decides the refusal. The draws come from one seeded Random, so adding, removing
 * or reordering a draw changes the requests that follow for that seed.
 */
using System;
using System.Collections.Generic;
using System.Net;
using System.Net.Http;
using System.Text;
using System.Threading.Tasks;
using Newtonsoft.Json.Linq;
using Slatebrook.Protocol;
using Xunit;

namespace Slatebrook.Server.Tests;

/// <summary>Generated bad requests over every endpoint: each is a 4xx and the stored rows stay byte-identical.</summary>
public class FuzzTests
{
    /// <summary>
    /// The one player with a stored record, played before the generator starts; requests that name
    /// it get past the lookup and must fail for another reason.
    /// </summary>
    const string Known = "FuzzKnownAbcdefghij";
    /// <summary>
    /// BadId puts one of these between letters and relies on it to spoil the id, so an ASCII letter
    /// or digit must not be added here.
    /// </summary>
    const string Nasty = "'\";/\\%\u0000\u0007\u202E\u00e9 <>{}[]()*?&#=+\r\n\t\u4e2d";

    sealed class Generator
    {
        readonly Random rng;
        /// <summary>
        /// The stored record of the known player as the server sent it. It is cloned before a
        /// change and stays intact for the whole run.
        /// </summary>
        readonly JObject honest;
        readonly string key;
        public Generator(int seed, JObject honest, string key) { rng = new Random(seed); this.honest = honest; this.key = key; }

        /// <summary>
        /// The arguments are evaluated before one is picked, so a call such as Pick("", Junk(80))
        /// uses up random draws even when the junk is not chosen.
        /// </summary>
        T Pick<T>(params T[] xs) => xs[rng.Next(xs.Length)];

        /// <summary>
        /// Gives 1 to max - 1 characters, about a third of them from Nasty and the others printable
        /// ASCII without the blank.
        /// </summary>
        string Junk(int max)
        {
            var sb = new StringBuilder();
            int n = rng.Next(1, max);
            for (int i = 0; i < n; i++) sb.Append(rng.Next(3) == 0 ? Nasty[rng.Next(Nasty.Length)] : (char)rng.Next(33, 127));
            return sb.ToString();
        }

        // Never a valid user id: a character outside the id alphabet, or too long.
        string BadId() => rng.Next(4) switch
        {
            0 => new string('a', rng.Next(65, 200)),
            1 => "Ab" + Nasty[rng.Next(Nasty.Length)] + "cd",
            2 => Junk(30) + "'",
            _ => "x y",
        };

        /// <summary>
        /// Escaping keeps a slash or question mark inside its segment, so the request reaches the
        /// endpoint it was made for.
        /// </summary>
        string Segment(string s) => Uri.EscapeDataString(s);

        /// <summary>
        /// Some of these don't parse as a number, two lie outside the range of int (-2147483649 is
        /// one below its minimum), and -3 and -1 parse but are negative.
        /// </summary>
        string BadNumber() => Pick("one", "1.5", "0x10", "99999999999", "-2147483649", "1e3", " 1", "--1", "-3", "-1");

        string BadRecordJson()
        {
            var o = (JObject)honest.DeepClone();
            switch (rng.Next(12))
            {
                // The limit is 3 points per level, so at level 7 this gives 22 or more.
                case 0: o["score"] = o.Value<int>("level") * 3 + rng.Next(1, 1000); break;
                // One level up would be an honest step, so the jump starts at two. Half of
                // int.MaxValue as the bound keeps the sum from overflowing.
                case 1: o["level"] = o.Value<int>("level") + rng.Next(2, int.MaxValue / 2); break;
                case 2: o[Pick("score", "level", "worldRankRecord", "countryRankRecord")] = -rng.Next(1, 1000); break;
                case 3: o.Remove(Pick("score", "level", "worldRankRecord", "countryRankRecord", "userId")); break;
                case 4: o[Pick("score", "level", "worldRankRecord", "countryRankRecord")] = JValue.CreateNull(); break;
                // The value itself is plausible, but it is sent as a JSON string where a number is
                // required.
                case 5: o[Pick("score", "level", "worldRankRecord", "countryRankRecord")] = rng.Next(0, 9).ToString(); break;
                case 6: o["country"] = Pick("Narnia", "us", "USA", "", Junk(80)); break;
                case 7: o["name"] = Pick("", new string('n', 25), "a\u0007b", "x\u202Ey", "\u2066z"); break;
                // The store has to be the text of one JSON object: an array, a bare string,
                // cut-off text and two objects in a row are refused.
                case 8: o["data"] = Pick("[1]", "not json", "{\"a\":", "{} {}", "\"s\""); break;
                case 9: o["userId"] = BadId(); break;
                case 10: o[Junk(10)] = 1; break;
                default:
                    // These edits are made in the text because a JObject can't hold them: a
                    // comment, single quotes, a bare member name, a trailing comma, a cut and
                    // trailing text.
                    string json = o.ToString(Newtonsoft.Json.Formatting.None);
                    // Below the length, so the cut loses at least the closing brace; 0 leaves an
                    // empty text.
                    int at = rng.Next(json.Length);
                    return Pick(
                        json.Replace(",\"score\"", ",/*c*/\"score\""),
                        json.Replace("\"name\"", "'name'"),
                        json.Replace("\"level\":", "level:"),
                        json[..^1] + ",}",
                        json[..at],
                        json + " x");
            }
            return o.ToString(Newtonsoft.Json.Formatting.None);
        }

        /// <summary>
        /// Bad ranking queries. The bad id is quoted by the JSON library, so that case stays valid
        /// JSON and has to fail on the id.
        /// </summary>
        string BadQueryJson() => rng.Next(6) switch
        {
            0 => "{\"page\":" + Pick("0", "-1", "\"1\"", "null", "1.5") + ",\"pageSize\":100,\"userId\":\"" + Known + "\",\"country\":\"\"}",
            1 => "{\"page\":1,\"pageSize\":100,\"userId\":\"" + Known + "\",\"country\":\"" + Pick("Narnia", "us", "ZZ", "../") + "\"}",
            2 => "{\"page\":1,\"pageSize\":100,\"userId\":" + Newtonsoft.Json.JsonConvert.ToString(BadId()) + ",\"country\":\"\"}",
            3 => "{\"pageSize\":100,\"country\":\"\"}",
            4 => "{'page':1,'pageSize':100}",
            _ => "[1,2]",
        };

        /// <summary>
        /// Wraps the text for sending. Four draws in ten seal it properly, so the request gets as
        /// far as the checks on its content; the others send it unencrypted, as junk, as null,
        /// under another key or with a comment in the envelope.
        /// </summary>
        string Envelope(string plain) => rng.Next(10) switch
        {
            0 => "{\"data\":\"" + Convert.ToBase64String(Encoding.UTF8.GetBytes(plain)) + "\"}",
            1 => "{\"data\":\"" + Junk(40).Replace("\"", "").Replace("\\", "") + "\"}",
            2 => "{\"data\":null}",
            3 => Junk(60),
            4 => EncryptedGameData.Seal(plain, "AAECAwQFBgcICQoLDA0ODw=="),
            5 => EncryptedGameData.Seal(plain, key).Replace("{", "{/*x*/"),
            _ => EncryptedGameData.Seal(plain, key),
        };

        public (HttpMethod method, string path, HttpContent body) Next()
        {
            switch (rng.Next(9))
            {
                // The endpoint answers GET, so other methods must be refused.
                case 0: return (Pick(HttpMethod.Post, HttpMethod.Put, HttpMethod.Delete), "/getSetting", new StringContent("{}", Encoding.UTF8, "application/json"));
                case 1: return (HttpMethod.Get, "/getPlayer/" + Segment(BadId()), null);
                case 2:
                case 3:
                {
                    // One write in eight carries a wrong content type, which is reason enough for
                    // a refusal whatever the body holds.
                    string type = rng.Next(8) == 0 ? Pick("text/plain", "application/xml", "multipart/form-data") : "application/json";
                    var content = new ByteArrayContent(Encoding.UTF8.GetBytes(Envelope(BadRecordJson())));
                    content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue(type);
                    return (HttpMethod.Post, "/updateGame", content);
                }
                case 4:
                    // The last form has valid numbers, but they lie far above any record in a
                    // table this small, and a report may not raise a record.
                    return (HttpMethod.Get, rng.Next(3) switch
                    {
                        0 => "/updateRank/" + Segment(BadId()) + "/1/1",
                        1 => "/updateRank/" + Known + "/" + Segment(BadNumber()) + "/" + Segment(BadNumber()),
                        _ => "/updateRank/" + Pick(Known, "NobodyHereAbcdefghi") + "/" + rng.Next(500_000, 999_999) + "/" + rng.Next(500_000, 999_999),
                    }, null);
                // 5 with 0 is a well-formed call. It is refused because this test leaves the admin
                // switch alone; with the switch on it would add rows.
                case 5: return (HttpMethod.Get, "/AddPlayers/" + Segment(Pick("5", "1000", "-1", BadNumber())) + "/" + Segment(Pick("0", BadNumber())), null);
                // The user id is bad in both cases, so even account 1234, which the test maps
                // beforehand, must not answer.
                case 6: return (HttpMethod.Get, "/getUserIdFB/" + Segment(rng.Next(2) == 0 ? BadId() : "1234") + "/" + Segment(BadId()), null);
                case 7:
                {
                    var content = new StringContent(Envelope(BadQueryJson()), new UTF8Encoding(false), "application/json");
                    return (HttpMethod.Post, "/rank", content);
                }
                default: return (HttpMethod.Get, Pick("/updateGame", "/rank"), null);
            }
        }
    }

    [Theory]
    [InlineData(1401, true)]
    [InlineData(2718, true)]
    [InlineData(1401, false)]   // each request handed to another thread, as Kestrel does by default
    public async Task GeneratedBadRequestsAre4xxAndChangeNothing(int seed, bool inlineIo)
    {
        await using var t = await TestServer.StartAsync(o => o.InlineIo = inlineIo);
        // Gives the player a real score and level, so that the changed records are compared with a
        // stored state.
        await t.PlayToAsync(Known, 20);
        var honest = JObject.Parse(WireJson.Write(await t.GetPlayerAsync(Known)));
        await t.GetAsync("/getUserIdFB/1234/" + Known);
        // Taken after the setup calls above, since those write rows themselves.
        string before = t.DumpTables();
        var g = new Generator(seed, honest, t.Key);
        var seen = new HashSet<string>();
        for (int i = 0; i < 1000; i++)
        {
            var (method, path, body) = g.Next();
            using var req = new HttpRequestMessage(method, t.Prefix + path) { Content = body };
            using var r = await t.Http.SendAsync(req);
            int status = (int)r.StatusCode;
            // A 2xx means that a bad request got through and a 5xx that it broke the server; both
            // fail, and the message tells which request it was.
            Assert.True(status is >= 400 and < 500, $"#{i} {method} {path}: {status}");
            // The path starts with a slash, so element 0 is empty and element 1 is the endpoint
            // name.
            seen.Add(path.Split('/')[1]);
        }
        // Guards the generator: a run that missed one of the seven endpoints would prove nothing
        // about it.
        Assert.Equal(7, seen.Count);
        Assert.Equal(before, t.DumpTables());
    }
}
