/*
 * Drives the server through its HTTP endpoints and checks the replies and the stored records:
 * settings, player records, rankings, rank reports, social accounts, prefixes and the payload key.
 * Each test starts its own TestServer, so it begins with an empty table and shares no state with
 * the others. Tests then create players by fetching or playing them, act on them, and read them
 * back through a second request, so an assertion sees what was stored and not just what was
 * answered. The order of writes matters in the ranking tests, because equal scores rank by who got
 * there first.
 */
using System;
using System.Globalization;
using System.Linq;
using System.Net;
using System.Threading.Tasks;
using Slatebrook.Protocol;
using Xunit;

namespace Slatebrook.Server.Tests;

public class EndpointTests
{
    /// <summary>
    /// The exact format and the invariant culture keep the result independent of the machine's
    /// locale; a null, a missing leading zero or an added fraction of a second gives false.
    /// </summary>
    static bool IsServerTime(string s) =>
        DateTime.TryParseExact(s, "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture, DateTimeStyles.None, out _);

    [Theory]
    [InlineData(0)]     // head and body in one send
    [InlineData(1)]     // the body behind the head, in two parts
    [InlineData(2)]     // the body a byte at a time
    public async Task AnUpdateBodyIsReadWholeHoweverItArrives(int split)
    {
        // Declared with await using, so the server is shut down even when an assertion throws.
        await using var t = await TestServer.StartAsync();
        // Fetching an unknown id creates its record, which gives the raw request below something
        // to update.
        var p = await t.GetPlayerAsync("PiecesAbcdefghij");
        p.level = 1;
        p.score = 3;
        p.name = "Pieces";
        var body = System.Text.Encoding.ASCII.GetBytes(EncryptedGameData.Seal(WireJson.Write(p), t.Key));
        // The request is written by hand because HttpClient would decide itself how to cut it into
        // sends. Content-Length tells the server how much body to wait for, and Connection: close
        // makes it end the connection after the reply, which is what ends the receive loop below.
        var head = System.Text.Encoding.ASCII.GetBytes("POST /" + t.Prefix + "/updateGame HTTP/1.1\r\nHost: x\r\nContent-Type: application/json\r\n"
            + "Content-Length: " + body.Length + "\r\nConnection: close\r\n\r\n");
        // NoDelay turns off the sender's batching of small writes, which could otherwise join the
        // parts again.
        using var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp) { NoDelay = true };
        await socket.ConnectAsync(IPAddress.Loopback, t.Server.Port);
        // With a body of 201 bytes, case 1 sends the head with 100 bytes and then the other 101;
        // the last case sends the head and then 201 single bytes.
        var parts = split switch
        {
            0 => new[] { head.Concat(body).ToArray() },
            1 => new[] { head.Concat(body.Take(body.Length / 2)).ToArray(), body.Skip(body.Length / 2).ToArray() },
            _ => new[] { head }.Concat(body.Select(b => new[] { b })).ToArray(),
        };
        foreach (var part in parts)
        {
            await socket.SendAsync(part, System.Net.Sockets.SocketFlags.None);
            // The pause lets one part reach the server before the next is sent; a request in one
            // part needs none.
            if (parts.Length > 1) await Task.Delay(split == 1 ? 50 : 1);
        }
        var reply = new System.IO.MemoryStream();
        var buffer = new byte[4096];
        // A receive of 0 bytes means the server has closed its side, so the reply is complete.
        int n;
        while ((n = await socket.ReceiveAsync(buffer, System.Net.Sockets.SocketFlags.None)) > 0) reply.Write(buffer, 0, n);
        var text = System.Text.Encoding.ASCII.GetString(reply.ToArray());
        Assert.StartsWith("HTTP/1.1 200", text);
        // The reply body starts after the blank line, four characters past the start of its line
        // breaks, and is sealed like the request.
        var rank = WireJson.Read<Rank>(t.Open(text[(text.IndexOf("\r\n\r\n") + 4)..]));
        Assert.True(rank.worldRankRecord >= 1, text);
        var stored = await t.GetPlayerAsync("PiecesAbcdefghij");
        Assert.Equal(("Pieces", 3, 1), (stored.name, stored.score, stored.level));
    }

    [Fact]
    public async Task SettingHasTheConfiguredDefaults()
    {
        await using var t = await TestServer.StartAsync();
        var s = await t.GetOpenedAsync<Setting>("/getSetting");
        Assert.Equal(1, s.test);
        Assert.Equal(1, s.banner);
        Assert.Equal(1, s.trunggian);
        Assert.Equal(0, s.levelShowAds);
        Assert.Equal(3, s.levelTrunggian);
        Assert.Equal(100000, s.totalLevel);
    }

    [Fact]
    public async Task SettingFieldsComeFromConfiguration()
    {
        // The settings are parsed from arguments as on a command line, and just the Setting part
        // is handed to the test server; the port given here is not passed on.
        var options = ServerOptions.Load(new[] { "--Setting:totalLevel", "250", "--Setting:androidBannerId", "unit-7", "--port", "0" });
        await using var t = await TestServer.StartAsync(o => o.Setting = options.Setting);
        var s = await t.GetOpenedAsync<Setting>("/getSetting");
        Assert.Equal(250, s.totalLevel);
        Assert.Equal("unit-7", s.androidBannerId);
        // A setting that the arguments don't name keeps its default.
        Assert.Equal(3, s.levelTrunggian);
    }

    [Fact]
    public async Task UnknownUserGetsAFreshStoredRecord()
    {
        await using var t = await TestServer.StartAsync(o => o.DefaultCountry = "VN");
        // No write comes before this read: the fetch itself has to create the record, with the
        // configured country and zero score and level.
        var p = await t.GetPlayerAsync("NewPlayerAbcdefghij");
        Assert.Equal("NewPlayerAbcdefghij", p.userId);
        Assert.False(string.IsNullOrEmpty(p.name));
        Assert.Equal("VN", p.country);
        Assert.Equal(0, p.score);
        Assert.Equal(0, p.level);
        Assert.Equal("", p.data);
        Assert.True(IsServerTime(p.today), p.today);
        Assert.True(IsServerTime(p.timestamp), p.timestamp);
        // Records start at the first computed positions, so a better position can lower them.
        Assert.Equal(1, p.worldRankRecord);
        Assert.Equal(1, p.countryRankRecord);

        // A second fetch must find the same row. A record made anew would show up as another id or
        // another generated name.
        var again = await t.GetPlayerAsync("NewPlayerAbcdefghij");
        Assert.Equal(p.id, again.id);
        Assert.Equal(p.name, again.name);
    }

    [Fact]
    public async Task UpdateGameStoresTheRecordCapsTheScoreAndAnswersRank()
    {
        await using var t = await TestServer.StartAsync(o => o.Setting.totalLevel = 100);
        var p = await t.GetPlayerAsync("PlayerOne");
        var stamp = p.timestamp;
        // Level may rise by one step per write and score is limited to 3 per level, so the player
        // is first brought to 33 points; the write of level 12 below is then an honest next step.
        await t.PlayToAsync("PlayerOne", 33);
        p = await t.GetPlayerAsync("PlayerOne");
        p.name = "Zoë";
        p.country = "FR";
        p.score = 120;
        p.level = 12;
        p.data = "{\"intKeys\":[\"Apple\"],\"intValues\":[5]}";
        // The cap is lowered on the running server, after the player has already gone past it, so
        // it must be read when the write arrives and not once at the start.
        t.Server.Options.Setting.totalLevel = 30;
        // 36 is the most that level 12 allows (12 * 3), so the write is accepted, and the cap of
        // 30 then decides what is stored.
        p.score = 36;
        var rank = await t.UpdateGameAsync(p);
        Assert.Equal(1, rank.worldRankRecord);
        Assert.Equal(1, rank.countryRankRecord);

        var back = await t.GetPlayerAsync("PlayerOne");
        Assert.Equal("Zoë", back.name);
        Assert.Equal("FR", back.country);
        Assert.Equal(30, back.score);
        Assert.Equal(12, back.level);
        Assert.Equal(p.data, back.data);
        // Ordinal comparison orders these timestamps correctly because they have a fixed width
        // with the largest unit first. Equality is allowed since both writes can fall within the
        // same second.
        Assert.True(string.CompareOrdinal(back.timestamp, stamp) >= 0);
    }

    [Fact]
    public async Task RankingSortsByScoreThenEarliestReach()
    {
        await using var t = await TestServer.StartAsync();
        Task Set(string id, int score, string country) => t.PlayToAsync(id, score, country);
        await Set("Alice", 10, "US");
        await Set("Bob", 30, "GB");
        await Set("Carol", 10, "US");   // ties with Alice but reached 10 later
        await Set("Dave", 20, "US");
        await Set("Alice", 10, "US");   // same score written again keeps her earlier reach

        var world = await t.RankAsync("Carol", "");
        // The first argument of Shown is the viewer and the rest are the expected players in
        // order. Carol sees her own id in the page, but the others under their public handles.
        Assert.Equal(t.Shown("Carol", "Bob", "Dave", "Alice", "Carol"), world.top100.Select(p => p.userId));
        Assert.Equal(4, world.pos);
        Assert.Equal(4, world.total);
        Assert.All(world.top100, p => Assert.Null(p.data));

        var us = await t.RankAsync("Carol", "US");
        // The country ranking drops Bob, who plays for GB, and keeps the order of the rest, so
        // Carol moves from 4th to 3rd.
        Assert.Equal(t.Shown("Carol", "Dave", "Alice", "Carol"), us.top100.Select(p => p.userId));
        Assert.Equal(3, us.pos);
        Assert.Equal(3, us.total);

        // Position -1 means that the player is not in the ranking asked for: Carol plays for US,
        // and Nobody has no record. A country without players gives an empty ranking, not an
        // error.
        Assert.Equal(-1, (await t.RankAsync("Carol", "GB")).pos);
        Assert.Equal(-1, (await t.RankAsync("Nobody", "")).pos);
        Assert.Equal(0, (await t.RankAsync("Carol", "JP")).total);

        // Carol overtakes: the reply of her write-back gives her new positions.
        var rank = await t.PlayToAsync("Carol", 25);
        // 25 points put Carol behind Bob (30) and ahead of Dave (20): 2nd in the world and 1st in
        // US.
        Assert.Equal(2, rank.worldRankRecord);
        Assert.Equal(1, rank.countryRankRecord);
    }

    [Fact]
    public async Task RankPagesAreContiguous()
    {
        await using var t = await TestServer.StartAsync();
        // P00 gets 30 points and P24 gets 6, so all scores differ and a player's position is its
        // number plus one.
        for (int i = 0; i < 25; i++) await t.PlayToAsync("P" + i.ToString("D2"), 30 - i);
        var page2 = await t.RankAsync("P12", "", page: 2, pageSize: 10);
        // Page 2 with 10 per page must hold exactly P10 to P19; an offset that is wrong by one
        // would repeat or skip a player at the page border.
        Assert.Equal(t.Shown("P12", Enumerable.Range(10, 10).Select(i => "P" + i.ToString("D2")).ToArray()), page2.top100.Select(p => p.userId));
        Assert.Equal(13, page2.pos);
        Assert.Equal(25, page2.total);
        // 25 players leave 5 for page 3, and a page past the end is an empty list with a normal
        // reply.
        Assert.Equal(5, (await t.RankAsync("P12", "", page: 3, pageSize: 10)).top100.Count);
        Assert.Empty((await t.RankAsync("P12", "", page: 9, pageSize: 10)).top100);
    }

    [Fact]
    public async Task UpdateRankLowersOnlyToAComputedPosition()
    {
        await using var t = await TestServer.StartAsync();
        // All five have score 0, so they rank by age.
        for (int i = 0; i < 5; i++) await t.GetPlayerAsync("U" + i);   // U4 starts at world 5
        var u4 = await t.GetPlayerAsync("U4");
        Assert.Equal(5, u4.worldRankRecord);

        // A claim nobody computed is ignored, still with a 2xx.
        var (status, _) = await t.GetAsync("/updateRank/U4/1/1");
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(5, (await t.GetPlayerAsync("U4")).worldRankRecord);

        // The write computes position 1 for U4, which is what makes the same 1/1 claim acceptable
        // further down.
        var rank = await t.PlayToAsync("U4", 50);
        Assert.Equal(1, rank.worldRankRecord);
        // Other players' write-backs push U4 down again; the position it held stays reportable.
        for (int i = 0; i < 3; i++) await t.PlayToAsync("U" + i, 100 + i);
        // U0 to U2 now have 100 to 102 points, so U4 stands 4th at this moment. The report is
        // still taken, since 1 was once computed for it.
        await t.GetAsync("/updateRank/U4/1/1");
        var after = await t.GetPlayerAsync("U4");
        Assert.Equal(1, after.worldRankRecord);
        Assert.Equal(1, after.countryRankRecord);

        // Never raised through this endpoint; an unchanged report is a no-op.
        Assert.Equal(HttpStatusCode.BadRequest, (await t.GetAsync("/updateRank/U4/9/9")).status);
        // The country part alone is higher than its record here, which is enough to refuse the
        // whole report.
        Assert.Equal(HttpStatusCode.BadRequest, (await t.GetAsync("/updateRank/U4/1/2")).status);
        Assert.Equal(HttpStatusCode.OK, (await t.GetAsync("/updateRank/U4/1/1")).status);
        Assert.Equal(1, (await t.GetPlayerAsync("U4")).worldRankRecord);
        Assert.Equal(HttpStatusCode.BadRequest, (await t.GetAsync("/updateRank/Unknown/1/1")).status);
    }

    [Fact]
    public async Task UpdateRankClampsAClaimToTheBestComputed()
    {
        await using var t = await TestServer.StartAsync();
        // Ten fresh players with score 0 rank by age, which puts V9 in 10th place to begin with.
        for (int i = 0; i < 10; i++) await t.GetPlayerAsync("V" + i);
        // V9 is seen at position 4 on a page served to someone else.
        for (int i = 0; i < 6; i++) await t.PlayToAsync("V" + i, 1);
        await t.PlayToAsync("V9", 1);   // 7th with score 1
        var page = await t.RankAsync("V0", "", page: 1, pageSize: 10);
        string v9 = t.HandleOf("V9");
        // V0 to V5 reached 1 point before V9 did, so V9 is 7th. The index is found by handle,
        // because the page is served to V0.
        Assert.Equal(7, page.top100.FindIndex(p => p.userId == v9) + 1);
        // The row's report, by its handle, as the ranking screen sends it.
        Assert.Equal(HttpStatusCode.OK, (await t.GetAsync("/updateRank/" + v9 + "/2/10")).status);
        // The claim was 2 but the best position computed is 7, so 7 is stored: the report is
        // trimmed and not refused.
        Assert.Equal(7, (await t.GetPlayerAsync("V9")).worldRankRecord);
    }

    [Fact]
    public async Task OwnWriteBackMayRaiseACountryRecordAfterAMove()
    {
        await using var t = await TestServer.StartAsync();
        await t.GetPlayerAsync("Other");
        var p = await t.GetPlayerAsync("Mover");      // world 2, US 2
        p.country = "GB";
        // The country record restarts from the world record, 2 here, because the old one counted
        // positions in another country.
        p.countryRankRecord = p.worldRankRecord;      // what the profile card does
        var rank = await t.UpdateGameAsync(p);
        // The reply carries the computed position, 1 as the sole GB player, while the stored
        // record keeps the 2 that was sent until a report lowers it.
        Assert.Equal(1, rank.countryRankRecord);
        Assert.Equal(2, (await t.GetPlayerAsync("Mover")).countryRankRecord);
        await t.GetAsync("/updateRank/Mover/2/1");
        Assert.Equal(1, (await t.GetPlayerAsync("Mover")).countryRankRecord);
    }

    /// <summary>
    /// With the switch off even a good count gives 403, and so does 1001 with the switch on;
    /// negative or non-numeric counts give 400.
    /// </summary>
    [Theory]
    [InlineData(false, "10", HttpStatusCode.Forbidden)]
    [InlineData(true, "1001", HttpStatusCode.Forbidden)]
    [InlineData(true, "-1", HttpStatusCode.BadRequest)]
    [InlineData(true, "ten", HttpStatusCode.BadRequest)]
    [InlineData(true, "40", HttpStatusCode.OK)]
    public async Task AddPlayersNeedsTheAdminSwitch(bool admin, string num, HttpStatusCode expected)
    {
        await using var t = await TestServer.StartAsync(o => o.AdminAddPlayers = admin);
        var (status, _) = await t.GetAsync("/AddPlayers/" + num + "/0");
        Assert.Equal(expected, status);
        // The player x has no record, and asking for a ranking must not create one: a refused call
        // has to leave the total at 0.
        var ranking = await t.RankAsync("x", "");
        Assert.Equal(expected == HttpStatusCode.OK ? 40 : 0, ranking.total);
        if (expected == HttpStatusCode.OK)
        {
            // The added players must be spread over countries and scores; forty equal rows would
            // pass the order check below without testing it.
            Assert.True(ranking.top100.Select(p => p.country).Distinct().Count() > 1);
            Assert.True(ranking.top100.Select(p => p.score).Distinct().Count() > 10);
            for (int i = 1; i < ranking.top100.Count; i++) Assert.True(ranking.top100[i - 1].score >= ranking.top100[i].score);
        }
    }

    [Fact]
    public async Task SocialAccountMapsOnFirstCall()
    {
        await using var t = await TestServer.StartAsync();
        // The account is not mapped yet, so the device's own id becomes its mapping and comes back
        // as the reply.
        var (s1, b1) = await t.MapSocialAsync("1029384756", "DeviceOneAbc");
        Assert.Equal(HttpStatusCode.OK, s1);
        Assert.Equal("DeviceOneAbc", t.Open(b1));
        // A second device signing in with the same account gets the first device's id.
        var (_, b2) = await t.MapSocialAsync("1029384756", "DeviceTwoXyz");
        Assert.Equal("DeviceOneAbc", t.Open(b2));
        // The earlier call did not tie DeviceTwoXyz to the first account, so a fresh account can
        // still map to it.
        var (_, b3) = await t.MapSocialAsync("5555", "DeviceTwoXyz");
        Assert.Equal("DeviceTwoXyz", t.Open(b3));
    }

    [Fact]
    public async Task EveryConfiguredPrefixServes()
    {
        await using var t = await TestServer.StartAsync(o => o.Prefixes = new() { "Slatebrook", "Beta" });
        // These paths are written out in full because the fixture's helpers put a prefix of their
        // own in front.
        using var a = await t.Http.GetAsync("Beta/getSetting");
        Assert.Equal(HttpStatusCode.OK, a.StatusCode);
        using var b = await t.Http.GetAsync("Other/getSetting");
        Assert.Equal(HttpStatusCode.NotFound, b.StatusCode);
        // A path without a prefix is not served either.
        using var ping = await t.Http.GetAsync("ping");
        Assert.Equal(HttpStatusCode.NotFound, ping.StatusCode);
    }

    [Fact]
    public async Task PayloadKeyIsASetting()
    {
        const string key = "AAECAwQFBgcICQoLDA0ODw==";
        await using var t = await TestServer.StartAsync(o => o.PayloadKey = key);
        var (_, body) = await t.GetAsync("/getSetting");
        Assert.Contains("totalLevel", EncryptedGameData.DecryptGameData(body, key));
        // A body sealed with the default key must be refused once another key is configured; the
        // default is no fallback.
        var (status, _) = await t.PostRawAsync("/updateGame",
            EncryptedGameData.Seal(WireJson.Write(new Player { userId = "K" }), EncryptedGameData.DefaultPayloadKey));
        Assert.Equal(HttpStatusCode.BadRequest, status);
    }
}
