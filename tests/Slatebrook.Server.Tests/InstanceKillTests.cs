/*
 * Runs three server processes over one shared database and Redis, kills one while sixteen writers
 * are busy, and checks that the scores the clients saw confirmed are still stored. Writers send
 * through a client that moves on to another host when a request fails, so load carries on after
 * the kill. Two arrays hold each user's last attempted and last acknowledged score, and those are
 * the bounds for what the surviving servers return. The order matters: load, kill, more load,
 * stop, wait for the writers, and only then compare the stored players and the rankings.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Net;
using System.Net.Http;
using System.Text;
using System.Threading;
using System.Threading.Tasks;
using Npgsql;
using Slatebrook.Protocol;
using Slatebrook.TestSupport.Services;
using Xunit;

namespace Slatebrook.Server.Tests;

[Collection("scale")]
public class InstanceKillTests
{
    readonly ScaleServices services;
    public InstanceKillTests(ScaleServices services) => this.services = services;

    /// <summary>A client that sends each request to the next host and moves on when one fails.</summary>
    sealed class Rotation
    {
        readonly string[] hosts;
        /// <summary>
        /// Shared by all callers of one instance, so concurrent requests spread over the hosts
        /// rather than each starting at the same one.
        /// </summary>
        int next;
        public readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(5) };
        public Rotation(IEnumerable<string> hosts) => this.hosts = hosts.ToArray();

        /// <summary>
        /// Takes a function rather than a message because an HttpRequestMessage can't be sent
        /// twice; each attempt builds a fresh one for its host. A refused connection, a timeout or
        /// any status but 200 leads to the next attempt without a pause. With three hosts that is
        /// nine attempts before it throws. A write whose reply was lost is sent again with the same
        /// body, so a request can reach the servers more than once.
        /// </summary>
        public async Task<string> SendAsync(Func<string, HttpRequestMessage> request)
        {
            for (int attempt = 0; attempt < hosts.Length * 3; attempt++)
            {
                // The increment comes first, so with three hosts the first request goes to index
                // 1, then 2, then 0. The cast to uint keeps the index from going negative once the
                // counter wraps past int.MaxValue.
                var host = hosts[(int)((uint)Interlocked.Increment(ref next) % hosts.Length)];
                try
                {
                    using var r = await Http.SendAsync(request(host));
                    if (r.StatusCode == HttpStatusCode.OK) return await r.Content.ReadAsStringAsync();
                }
                catch (HttpRequestException) { }
                catch (TaskCanceledException) { }
            }
            throw new InvalidOperationException("no host answered");
        }
    }

    [Fact]
    public async Task KillingOneOfThreeUnderWriteLoadLosesNoAcknowledgedWrite()
    {
        var (pg, redis) = (services.NewDatabase(), services.NewRedis());
        var instances = await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => ServerProcess.StartAsync(pg, redis, ScaleServices.HandleSecret)));
        try
        {
            var client = new Rotation(instances.Select(i => i.BaseUrl + "Slatebrook"));
            string key = EncryptedGameData.DefaultPayloadKey;
            const int users = 16;
            // Writer u is the only one to set slot u in both arrays. The volatile writes publish
            // the scores to the test method, which sums the acknowledged ones while writers still
            // run.
            var acked = new int[users];
            var attempted = new int[users];
            using var stop = new CancellationTokenSource();

            async Task<Player> Get(string userId) =>
                WireJson.Read<Player>(EncryptedGameData.DecryptGameData(
                    await client.SendAsync(h => new HttpRequestMessage(HttpMethod.Get, h + "/getPlayer/" + userId)), key));

            // ToArray starts the writers; without it the lazy Select would run nothing until
            // WhenAll enumerated it. The stop flag is looked at only between writes, so a write
            // under way is finished and recorded.
            var writers = Enumerable.Range(0, users).Select(async u =>
            {
                var p = await Get("Load" + u);
                p.name = "Load" + u;
                while (!stop.IsCancellationRequested)
                {
                    // Each write is one level and three points up, so the last one kept is plain to see.
                    p.level++;
                    // Level 4 gives score 12, level 5 gives 15, so a user's scores only rise and a
                    // lost write would show as a lower number.
                    p.score = p.level * 3;
                    // Set before sending, because a server may store the write even when its reply
                    // never arrives.
                    Volatile.Write(ref attempted[u], p.score);
                    var body = EncryptedGameData.Seal(WireJson.Write(p), key);
                    var reply = await client.SendAsync(h => new HttpRequestMessage(HttpMethod.Post, h + "/updateGame")
                    { Content = new StringContent(body, new UTF8Encoding(false), "application/json") });
                    var rank = WireJson.Read<Rank>(EncryptedGameData.DecryptGameData(reply, key));
                    Assert.True(rank.worldRankRecord > 0);
                    // Counts as acknowledged only once the reply has been decrypted and holds a
                    // positive rank. A failed assertion ends this writer and surfaces when the
                    // writers are awaited.
                    Volatile.Write(ref acked[u], p.score);
                }
            }).ToArray();

            await Task.Delay(1200);
            instances[1].Kill();
            // Taken after the kill, so the later, larger sum has to come from replies received
            // once the instance was told to die.
            int ackedAtKill = acked.Sum();
            await Task.Delay(1500);
            stop.Cancel();
            await Task.WhenAll(writers);
            Assert.True(acked.Sum() > ackedAtKill, "writes went on with the survivors");

            // Leaves out the killed instance, so the final reads are answered by the two that
            // stayed up.
            var survivors = new Rotation(new[] { instances[0], instances[2] }.Select(i => i.BaseUrl + "Slatebrook"));
            for (int u = 0; u < users; u++)
            {
                var stored = WireJson.Read<Player>(EncryptedGameData.DecryptGameData(
                    await survivors.SendAsync(h => new HttpRequestMessage(HttpMethod.Get, h + "/getPlayer/Load" + u)), key));
                // Every acknowledged write is kept; at most the one in flight at the kill went further.
                Assert.InRange(stored.score, acked[u], attempted[u]);
            }

            // The rankings agree with the table once the players' next writes have landed.
            await using var c = new NpgsqlConnection(pg);
            await c.OpenAsync();
            // Equal scores are ordered by the lower reach, and the ranking must break ties the
            // same way. One page of 100 has room for all sixteen users.
            await using var cmd = new NpgsqlCommand("SELECT name FROM players ORDER BY score DESC, reach ASC", c);
            var expected = new List<string>();
            await using (var r = await cmd.ExecuteReaderAsync()) while (await r.ReadAsync()) expected.Add(r.GetString(0));
            var q = EncryptedGameData.Seal(WireJson.Write(new RankingQuery { page = 1, pageSize = 100, userId = "", country = "" }), key);
            var page = WireJson.Read<Ranking>(EncryptedGameData.DecryptGameData(
                await survivors.SendAsync(h => new HttpRequestMessage(HttpMethod.Post, h + "/rank")
                { Content = new StringContent(q, new UTF8Encoding(false), "application/json") }), key));
            Assert.Equal(expected, page.top100.Select(p => p.name));
        }
        finally
        {
            foreach (var i in instances) i.Dispose();
        }
    }
}
