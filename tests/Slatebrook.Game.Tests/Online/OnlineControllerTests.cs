/*
 * Tests the online client against an in-memory server: boot, host rotation, write-backs, rank
 * reports, retries, quitting and the sealing of records. The constructor gives the fake server to
 * the host, so requests go there, and ClientRig makes clients and held records. Boot asks for the
 * settings, then for the player, and then sets ready; other tests skip it by setting the static
 * record directly. Coroutine work moves on only as the host runs frames, so tests run a few after
 * each call. The record, store, setting and host list are static and shared by all clients in a
 * test.
 */
using Slatebrook.Engine;
using Slatebrook.Protocol;
using Xunit;
using Slatebrook.Game.Core;
using Slatebrook.Game.Online;

namespace Slatebrook.Game.Tests.Online;

public class OnlineControllerTests
{
    readonly GameTestHost host;
    readonly FakeGameServer server = new();

    public OnlineControllerTests()
    {
        host = new GameTestHost(new() { http = server }, seed: 3);
    }

    [Fact]
    public void Every_operation_logs_its_lines()
    {
        var lines = new List<string>();
        var oldSink = Log.sink;
        // The sink is static, so the old one is put back in the finally block even when an
        // assertion fails.
        Log.sink = (_, m) => lines.Add(m);
        try
        {
            server.setting = new Setting { totalLevel = 100000, useUnity = 1 };
            var c = ClientRig.Client();
            c.Initialize();
            Assert.True(host.Until(() => c.ready, 100));
            // A request's log lines name the address it uses.
            string b = "http://127.0.0.1:2054/";
            // One "Server" line per request, then the line of its result. The exact list also
            // proves that nothing else is logged during boot.
            Assert.Equal(new[] { "Server " + b, b + "Slatebrook/getSetting", "useUnity 1", "Server " + b, "hi" }, lines);

            lines.Clear();
            // Worse than the reply of 5 and 3, so the write-back leads to a rank report and its
            // second log line.
            OnlineController.player.worldRankRecord = OnlineController.player.countryRankRecord = 100;
            server.rank = new Rank { worldRankRecord = 5, countryRankRecord = 3 };
            c.UpdateGame();
            host.Frames(3);
            Assert.Equal(new[] { "Player Updated! 5 3", "updated player rank" }, lines);

            lines.Clear();
            c.AddPlayers(25);
            host.Frames(2);
            server.failures["/AddPlayers/"] = -1;
            c.AddPlayers(25);
            host.Frames(2);
            Assert.Equal(new[] { "success add 25 players", "Error" }, lines);
        }
        finally { Log.sink = oldSink; }
    }

    /// <summary>
    /// The start is random but the order is not. If the first call gives b, the next ones give c,
    /// a, b and so on; seven calls cover two full rounds.
    /// </summary>
    [Fact]
    public void Three_hosts_rotate_in_order_from_the_successor_of_a_random_one()
    {
        OnlineController.serverList = new List<string> { "a.test", "b.test", "c.test" };
        OnlineController.port = 9000;
        var c = ClientRig.Client();
        var seen = Enumerable.Range(0, 7).Select(_ => c.GetServerHost()).ToList();
        var order = new[] { "a.test", "b.test", "c.test" };
        // Finds where the rotation began. A result of -1 means the address was not built as
        // expected, and the assertion then shows it.
        int first = Array.FindIndex(order, h => seen[0] == "http://" + h + ":9000/");
        Assert.True(first >= 0, seen[0]);
        for (int i = 0; i < seen.Count; i++)
            Assert.Equal("http://" + order[(first + i) % 3] + ":9000/", seen[i]);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void With_three_hosts_and_one_down_each_request_takes_the_next_host_and_boot_succeeds(int seed)
    {
        var lines = new List<string>();
        var oldSink = Log.sink;
        Log.sink = (_, m) => lines.Add(m);
        try
        {
            // The seed decides the first host, so the six rows vary whether the dead host is met
            // at the start, later in the boot or not at all.
            Slatebrook.Engine.Random.InitState(seed);
            OnlineController.serverList = new List<string> { "10.0.0.1:3001", "10.0.0.2:3002", "10.0.0.3:3003" };
            server.failures["//10.0.0.2:3002/"] = -1;
            var c = ClientRig.Client();
            c.Initialize();
            Assert.True(host.Until(() => c.ready, 100));
            var hosts = server.requests.Select(r => new Uri(r.url).Port).ToList();
            // The ports stand for the hosts, and each request must go one further, wrapping at the
            // end: after 3003 comes 3001 + (2 + 1) % 3 = 3001. Retries take their turn like any
            // other request.
            for (int i = 1; i < hosts.Count; i++) Assert.Equal(3001 + (hosts[i - 1] - 3001 + 1) % 3, hosts[i]);
            // Logging takes no turn: each "Server" line names the host of the request that follows it.
            var logged = lines.Where(l => l.StartsWith("Server ")).Select(l => new Uri(l[7..]).Port).ToList();
            Assert.Equal(hosts, logged);
            c.UpdateGame();
            host.Frames(3);
            // The write-back carries on from the last boot request instead of starting the
            // rotation again.
            Assert.Equal(3001 + (hosts[^1] - 3001 + 1) % 3, new Uri(server.To("/updateGame").First().url).Port);
        }
        finally { Log.sink = oldSink; }
    }

    [Fact]
    public void First_host_differs_between_runs()
    {
        OnlineController.serverList = new List<string> { "a", "b", "c" };
        var firsts = new HashSet<string>();
        // Thirty seeds against three hosts make it practically certain that every host comes first
        // at least once, if the start really depends on the seed.
        for (int seed = 1; seed <= 30; seed++)
        {
            Slatebrook.Engine.Random.InitState(seed);
            firsts.Add(ClientRig.Client().GetServerHost());
        }
        Assert.Equal(3, firsts.Count);
    }

    /// <summary>
    /// The local flag overrides the host list but keeps the configured port. Four calls would have
    /// gone round three hosts, so an unchanged address shows that the rotation is bypassed.
    /// </summary>
    [Fact]
    public void Local_sends_every_request_to_the_development_host()
    {
        OnlineController.serverList = new List<string> { "a.test", "b.test", "c.test" };
        OnlineController.port = 2077;
        var c = ClientRig.Client(local: true);
        for (int i = 0; i < 4; i++) Assert.Equal("http://127.0.0.1:2077/", c.GetServerHost());
    }

    [Fact]
    public void Boot_creates_a_19_letter_id_before_the_first_getPlayer_and_keeps_it()
    {
        var c = ClientRig.Client();
        c.Initialize();
        Assert.True(host.Until(() => c.ready, 100));
        var id = Prefs.UserId;
        Assert.Matches("^[A-Za-z]{19}$", id);
        // Single also rules out an earlier request with an empty id, which could have created a
        // player under it.
        var get = Assert.Single(server.To("/getPlayer/"));
        Assert.Equal("http://127.0.0.1:2054/Slatebrook/getPlayer/" + id, get.url);
        Assert.Equal("GET", get.method);
        Assert.Equal("http://127.0.0.1:2054/Slatebrook/getSetting", server.requests[0].url);
        Assert.NotNull(OnlineController.setting);
        // The new player's data is an empty text, which must open as an empty store and not as
        // null.
        Assert.Empty(OnlineController.data.mIntNames);

        // Next start on the same device: same id.
        var again = ClientRig.Client();
        again.Initialize();
        Assert.True(host.Until(() => again.ready, 100));
        Assert.Equal(id, Prefs.UserId);
        Assert.EndsWith("/getPlayer/" + id, server.To("/getPlayer/").Last().url);
    }

    /// <summary>
    /// Apple and ClassIndex come from the data text inside the record, while Level is a field of
    /// the record itself.
    /// </summary>
    [Fact]
    public void A_stored_key_value_store_opens_with_its_values()
    {
        var d = new Data(); d.SetInt("Apple", 120); d.SetInt("ClassIndex", 9);
        server.player = new Player { userId = "Qq", data = d.ToJson(), level = 3 };
        var c = ClientRig.Client();
        c.Initialize();
        Assert.True(host.Until(() => c.ready, 100));
        Assert.Equal(120, Prefs.Apple);
        Assert.Equal(9, Prefs.ClassIndex);
        Assert.Equal(3, Prefs.Level);
    }

    [Fact]
    public void Reset_erases_the_device_settings_first()
    {
        // Nineteen letters, just like a generated id, so if it survived the reset it would look
        // valid; the test has to compare the value.
        Prefs.UserId = "OldOldOldOldOldOldO";
        DeviceStore.SetString("teacher", "t1");
        var go = new SceneObject("Online"); go.SetActive(false);
        // The flag is set while the object is inactive, so it is in place before the client
        // starts.
        var c = go.AddComponent<OnlineController>(); c.reset = true; go.SetActive(true);
        c.Initialize();
        Assert.True(host.Until(() => c.ready, 100));
        Assert.NotEqual("OldOldOldOldOldOldO", Prefs.UserId);
        Assert.False(DeviceStore.HasKey("teacher"));
    }

    [Theory]
    [InlineData(120, 100, 100)]
    [InlineData(99, 100, 99)]
    // Settings without a totalLevel read as 0: the score must survive, not be wiped.
    [InlineData(120, 0, 120)]
    public void Score_is_capped_at_totalLevel_when_written_back(int score, int totalLevel, int expected)
    {
        ClientRig.LoadedPlayer(score: score, totalLevel: totalLevel);
        Prefs.Apple = 7;
        var c = ClientRig.Client();
        c.UpdateGame();
        var post = Assert.Single(server.To("/updateGame"));
        Assert.Equal("POST", post.method);
        var sent = FakeGameServer.OpenWrite(post);
        Assert.Equal(expected, sent.score);
        // The cap changes the held record too, not just the copy sent, so game and server agree on
        // the score.
        Assert.Equal(expected, OnlineController.player.score);
        Assert.Equal(7, Data.FromJson(sent.data).GetInt("Apple"));
    }

    [Fact]
    public void Write_back_body_is_the_sealed_player_json()
    {
        ClientRig.LoadedPlayer();
        ClientRig.Client().UpdateGame();
        var post = server.To("/updateGame").Single();
        var env = Newtonsoft.Json.Linq.JObject.Parse(post.body);
        // The envelope has this one property; everything else is inside the sealed text.
        Assert.Equal(new[] { "data" }, env.Properties().Select(p => p.Name));
        var json = EncryptedGameData.DecryptGameData((string)env["data"]);
        Assert.Equal(WireJson.Write(OnlineController.player), json);
        // Fixes the field order at the start of the JSON as well, since a comparison of parsed
        // values would not notice a change there.
        Assert.StartsWith("{\"id\":0,\"userId\":\"Abc\",", json);
    }

    // The write-back reuses the sealed body of a record that has not changed since; any change must still reach the server.
    public static TheoryData<string, Action> RecordChanges => new()
    {
        { "nothing", () => { } },
        { "an int entry", () => Prefs.Apple += 1 },
        { "a new entry", () => OnlineController.data.SetString("Seen", "yes") },
        { "a deleted entry", () => OnlineController.data.DeleteKey("Apple") },
        { "a float entry to -0", () => Prefs.SchoolUpgradeProgress = -0f },
        { "a string entry", () => Prefs.Teacher = "sk2" },
        { "the name", () => OnlineController.player.name = "Q" },
        { "the score", () => OnlineController.player.score += 1 },
        { "the rank record", () => OnlineController.player.worldRankRecord = 3 },
        { "the store, for an equal one", () => OnlineController.data = Data.FromJson(OnlineController.data.ToJson()) },
        { "the record, for another", () => OnlineController.player = new Player { userId = "Xyz", name = "R", country = "fr" } },
        { "no store", () => { OnlineController.data = null; OnlineController.player.data = "{}"; } },
    };

    [Theory]
    [MemberData(nameof(RecordChanges))]
    public void Every_write_back_sends_the_record_as_it_is_then(string change, Action act)
    {
        ClientRig.LoadedPlayer();
        // Gives the rows something to differ from: "Apple" exists, so it can be deleted, and the
        // progress is plain 0, so that setting -0 changes its text but not its numeric value.
        Prefs.Apple = 5; Prefs.SchoolUpgradeProgress = 0f;
        var c = ClientRig.Client();
        c.UpdateGame();
        var first = EncryptedGameData.DecryptGameData(EncryptedGameData.ReadEnvelope(server.To("/updateGame").Single().body).data);
        act();
        c.UpdateGame();
        var posts = server.To("/updateGame").ToList();
        Assert.Equal(2, posts.Count);
        var p = OnlineController.player;
        // Every write-back must bring the record's data text up to date with the store. Without a
        // store there is nothing to copy, and the text set by the row is sent as it is.
        if (OnlineController.data != null) Assert.Equal(OnlineController.data.ToJson(), p.data);
        var sent = EncryptedGameData.DecryptGameData(EncryptedGameData.ReadEnvelope(posts[1].body).data);
        Assert.Equal(WireJson.Write(p), sent);
        // Two rows must send the same text again: no change, and a store replaced by an equal
        // copy. In all others the text must differ, which catches a sealed body reused by mistake.
        Assert.Equal(change == "nothing" || change.StartsWith("the store"), sent == first);
    }

    [Fact]
    public void A_new_payload_key_seals_an_unchanged_record_again()
    {
        // The key is static, so the finally block restores it for the tests that follow.
        var key = EncryptedGameData.PayloadKey;
        try
        {
            ClientRig.LoadedPlayer();
            var c = ClientRig.Client();
            c.UpdateGame();
            EncryptedGameData.PayloadKey = Convert.ToBase64String(new byte[16]);
            c.UpdateGame();
            var posts = server.To("/updateGame").ToList();
            // The record has not changed but the key has, so the body kept from the first write
            // cannot be reused: it would not open under the new key.
            Assert.Equal(WireJson.Write(OnlineController.player), EncryptedGameData.DecryptGameData(EncryptedGameData.ReadEnvelope(posts[1].body).data));
        }
        finally { EncryptedGameData.PayloadKey = key; }
    }

    /// <summary>
    /// Reusing a sealed body must not lead to ignoring its reply. The first reply lowers the
    /// records to 7 and 3 and is reported, the same reply again reports nothing, and 5 and 2 cause
    /// a second report.
    /// </summary>
    [Fact]
    public void Each_reply_of_an_unchanged_record_is_read_for_its_positions()
    {
        ClientRig.LoadedPlayer(world: 10, country: 10);
        server.rank = new Rank { worldRankRecord = 7, countryRankRecord = 3 };
        var c = ClientRig.Client();
        c.UpdateGame();
        host.Frames(3);
        Assert.Equal((7, 3), (OnlineController.player.worldRankRecord, OnlineController.player.countryRankRecord));
        // The same record again, and the same reply: nothing new to report.
        c.UpdateGame();
        host.Frames(3);
        Assert.Single(server.To("/updateRank/"));
        server.rank = new Rank { worldRankRecord = 5, countryRankRecord = 2 };
        c.UpdateGame();
        host.Frames(3);
        Assert.Equal((5, 2), (OnlineController.player.worldRankRecord, OnlineController.player.countryRankRecord));
        Assert.Equal(2, server.To("/updateRank/").Count());
    }

    /// <summary>
    /// A smaller number is a better position, and world and country are compared separately. From
    /// 10 and 2, a reply of 7 and 3 gives 7 and 2; equal or worse positions change nothing and send
    /// no report. A report carries both records, not the positions of the reply.
    /// </summary>
    [Theory]
    [InlineData(10, 2, 7, 3, 7, 2, true)]
    [InlineData(10, 2, 12, 1, 10, 1, true)]
    [InlineData(10, 2, 10, 2, 10, 2, false)]
    [InlineData(10, 2, 11, 5, 10, 2, false)]
    public void Better_positions_become_records_and_are_reported(int recW, int recC, int repW, int repC, int expW, int expC, bool reported)
    {
        ClientRig.LoadedPlayer(world: recW, country: recC);
        Prefs.UserId = "Abc";
        server.rank = new Rank { worldRankRecord = repW, countryRankRecord = repC };
        ClientRig.Client().UpdateGame();
        host.Frames(3);
        Assert.Equal((expW, expC), (OnlineController.player.worldRankRecord, OnlineController.player.countryRankRecord));
        var reports = server.To("/updateRank/").ToList();
        if (!reported) { Assert.Empty(reports); return; }
        var r = Assert.Single(reports);
        Assert.EndsWith($"/Slatebrook/updateRank/Abc/{expW}/{expC}", r.url);
    }

    /// <summary>
    /// A request is tried 11 times at most, the first time plus ten retries. Ten failures still end
    /// in success on the eleventh try, while an eleventh failure opens the panel.
    /// </summary>
    [Theory]
    [InlineData("/getSetting", 10, true)]
    [InlineData("/getSetting", 11, false)]
    [InlineData("/getPlayer/", 10, true)]
    [InlineData("/getPlayer/", 11, false)]
    public void Ten_failures_are_retried_and_the_eleventh_opens_the_panel(string path, int failures, bool ready)
    {
        ClientRig.Manager(out var panel);
        server.failures[path] = -1;
        var c = ClientRig.Client();
        server.failures[path] = failures;
        c.Initialize();
        // Leaves room for all retries of both boot requests, with frames to spare in which a
        // twelfth try would show up.
        host.Frames(40);
        Assert.Equal(ready, c.ready);
        Assert.Equal(!ready, panel.sceneObject.activeSelf);
        // Both cases come to 11 requests, so it is the ready flag and the panel that tell them
        // apart.
        Assert.Equal(ready ? failures + 1 : 11, server.Count(path));
        if (!ready) Assert.Null(OnlineController.player);
    }

    [Fact]
    public void Write_back_failures_follow_the_same_rule()
    {
        ClientRig.Manager(out var panel);
        ClientRig.Client();
        host.Frames(2); // past frame 1, a periodic write-back frame
        // Loaded after frame 1, so the periodic write-back has no record to send and the count of
        // 11 belongs to this one call.
        ClientRig.LoadedPlayer();
        server.failures["/updateGame"] = -1;
        OnlineController.instance.UpdateGame();
        host.Frames(30);
        Assert.Equal(11, server.Count("/updateGame"));
        Assert.True(panel.sceneObject.activeSelf);
    }

    /// <summary>
    /// Uses the same limit of 11 tries, but a lost rank report is no reason to interrupt the
    /// player, so the panel stays hidden.
    /// </summary>
    [Fact]
    public void Rank_report_retries_ten_times_then_stops_silently()
    {
        ClientRig.Manager(out var panel);
        server.failures["/updateRank/"] = -1;
        var c = ClientRig.Client();
        c.UpdatePlayerRank("Other", 4, 2);
        host.Frames(40);
        Assert.Equal(11, server.Count("/updateRank/Other/4/2"));
        Assert.False(panel.sceneObject.activeSelf);
    }

    [Fact]
    public void An_unreadable_reply_ends_the_task_without_retry()
    {
        ClientRig.Manager(out var panel);
        // The reply arrives with status 200, so as a request it has succeeded and the retry rule
        // does not apply. The boot stops there: no getPlayer follows, and the client does not
        // become ready.
        server.rawReplies["/getSetting"] = "not base64 at all!";
        var c = ClientRig.Client();
        c.Initialize();
        host.Frames(20);
        Assert.Equal(1, server.Count("/getSetting"));
        Assert.Equal(0, server.Count("/getPlayer/"));
        Assert.False(c.ready);
        Assert.False(panel.sceneObject.activeSelf);
    }

    [Fact]
    public void Http_error_status_counts_as_failure()
    {
        var c = ClientRig.Client();
        var r404 = new GameRequest("GET", "x"); r404.Complete(404, "");
        var r200 = new GameRequest("GET", "x"); r200.Complete(200, "");
        var r301 = new GameRequest("GET", "x"); r301.Complete(301, "");
        var down = new GameRequest("GET", "x"); down.Fail("refused");
        // Errors are network failures and statuses such as 404. A redirect status like 301 is not
        // counted as one.
        Assert.True(c.IsRequestResultError(r404));
        Assert.True(c.IsRequestResultError(down));
        Assert.False(c.IsRequestResultError(r200));
        Assert.False(c.IsRequestResultError(r301));
    }

    [Fact]
    public void Write_back_runs_every_300_frames_while_a_record_is_held()
    {
        var c = ClientRig.Client();
        // The periodic frames are 1, 301, 601 and so on. Two of them pass here without a record,
        // so nothing is sent.
        host.Frames(400);
        Assert.Equal(0, server.Count("/updateGame"));
        ClientRig.LoadedPlayer();
        host.Frames(500); // frames 401..900: 601 only
        Assert.Equal(1, server.Count("/updateGame"));
        host.Frames(1);
        Assert.Equal(2, server.Count("/updateGame")); // frame 901
    }

    [Fact]
    public void After_the_panel_button_no_write_back_until_a_record_loads()
    {
        // The panel button loads this scene, so it has to be registered with a client that boots
        // again.
        SceneManager.Register("Loading", _ =>
        {
            var c = ClientRig.Client();
            c.Initialize();
        });
        ClientRig.LoadedPlayer();
        ClientRig.Manager(out var panel);
        ClientRig.Client();
        server.failures["/getSetting"] = -1; // the server is still down when the boot reloads
        panel.Show();
        panel.Click();
        // Checked before any frame has run: the click itself drops the record, ahead of the scene
        // load.
        Assert.Null(OnlineController.player);
        // Covers several periodic frames and all the failed retries of the new boot. With the old
        // record gone, neither these nor the quit below may write anything.
        host.Frames(1000);
        Assert.Equal("Loading", SceneManager.GetActiveScene().name);
        Assert.Equal(0, server.Count("/updateGame"));
        host.Quit();
        Assert.Equal(0, server.Count("/updateGame"));
    }

    [Fact]
    public void Panel_button_reloads_the_boot_and_writes_resume_with_the_new_record()
    {
        SceneManager.Register("Loading", _ => ClientRig.Client().Initialize());
        ClientRig.LoadedPlayer();
        ClientRig.Manager(out var panel);
        panel.Show();
        panel.Click();
        host.Frames(8);
        Assert.NotEqual("Loading", SceneManager.GetActiveScene().name); // 0.15 s later, not before
        // Twelve frames in all bring the time past the 0.15 seconds.
        host.Frames(4);
        Assert.Equal("Loading", SceneManager.GetActiveScene().name);
        Assert.True(host.Until(() => OnlineController.instance.ready, 50));
        Assert.NotNull(OnlineController.player);
        // More than one full period of 300 frames, so a periodic write must fall inside it. Until
        // stops at the first one, which is why Single holds below.
        host.Until(() => server.Count("/updateGame") > 0, 400);
        Assert.Equal(OnlineController.player.userId, FakeGameServer.OpenWrite(server.To("/updateGame").Single()).userId);
    }

    [Fact]
    public void Quit_writes_back_and_the_app_can_wait_for_it()
    {
        ClientRig.Client();
        // Gets past the periodic write of frame 1 before a record is held, so the single post
        // found later comes from quitting.
        host.Frames(2);
        ClientRig.LoadedPlayer();
        Prefs.Apple = 33;
        host.Quit();
        var post = Assert.Single(server.To("/updateGame"));
        Assert.True(OnlineController.WaitForPendingWrites(TimeSpan.FromSeconds(3)));
        Assert.Equal(33, Data.FromJson(FakeGameServer.OpenWrite(post).data).GetInt("Apple"));
        // The fake server answers at once, so after the wait no write may still be counted as
        // pending.
        Assert.Equal(0, OnlineController.PendingWriteCount);
    }

    [Fact]
    public void Quit_wait_sends_the_last_write_again_when_it_failed()
    {
        ClientRig.Client();
        host.Frames(2);
        ClientRig.LoadedPlayer();
        Prefs.Apple = 12;
        // Two failures and one success make three posts. No frames run after quitting, so the wait
        // itself has to send the retries, with the same body each time.
        server.failures["/updateGame"] = 2;
        host.Quit();
        Assert.True(OnlineController.WaitForPendingWrites(TimeSpan.FromSeconds(3)));
        var posts = server.To("/updateGame").ToList();
        Assert.Equal(3, posts.Count);
        Assert.All(posts, p => Assert.Equal(posts[0].body, p.body));
        Assert.False(server.To("/updateGame").Last().isNetworkError);
    }

    [Fact]
    public void Quit_wait_sends_the_last_write_again_to_the_next_host()
    {
        OnlineController.serverList = new List<string> { "10.0.0.1:3001", "10.0.0.2:3002", "10.0.0.3:3003" };
        ClientRig.Client();
        host.Frames(2);
        ClientRig.LoadedPlayer();
        server.failures["/updateGame"] = 1; // the instance the quit write-back meets is gone
        host.Quit();
        Assert.True(OnlineController.WaitForPendingWrites(TimeSpan.FromSeconds(3)));
        var ports = server.To("/updateGame").Select(r => new Uri(r.url).Port).ToList();
        Assert.Equal(2, ports.Count);
        // The retry follows the same rotation as normal requests, so one dead host does not cost
        // the last save.
        Assert.Equal(3001 + (ports[0] - 3001 + 1) % 3, ports[1]);
    }

    [Fact]
    public void Quit_wait_gives_up_after_its_time_and_says_so()
    {
        ClientRig.LoadedPlayer();
        ClientRig.Client();
        // The delay is in game time, which stands still without frames, so the reply cannot arrive
        // and the wait must end by its own limit of 100 ms.
        server.latency = 1000; // never answers within the wait: no frames run after quit
        host.Quit();
        Assert.False(OnlineController.WaitForPendingWrites(TimeSpan.FromMilliseconds(100)));
    }

    [Fact]
    public void Quit_without_a_record_writes_nothing()
    {
        ClientRig.Client();
        host.Quit();
        Assert.Empty(server.requests);
        // With nothing pending the wait counts as a success, so the app can call it without
        // checking for a record first.
        Assert.True(OnlineController.WaitForPendingWrites(TimeSpan.FromSeconds(1)));
    }

    [Fact]
    public void AddPlayers_counts_successes_and_does_not_retry()
    {
        var c = ClientRig.Client();
        c.AddPlayers(50);
        host.Frames(2);
        c.AddPlayers(50);
        host.Frames(2);
        // The last number is the count of successes so far, 0 and then 1, as it stood when the
        // request was made.
        Assert.Equal(new[] { "/Slatebrook/AddPlayers/50/0", "/Slatebrook/AddPlayers/50/1" }, server.To("/AddPlayers/").Select(r => new Uri(r.url).AbsolutePath));
        Assert.Equal(2, c.timesAddPlayer);
        server.failures["/AddPlayers/"] = -1;
        c.AddPlayers(5);
        host.Frames(5);
        // Five frames would be enough for retries to show. The failed call adds one request and
        // leaves the counter at 2.
        Assert.Equal(3, server.Count("/AddPlayers/"));
        Assert.Equal(2, c.timesAddPlayer);
    }

    [Fact]
    public void A_user_id_from_outside_cannot_change_the_path()
    {
        var c = ClientRig.Client();
        c.UpdatePlayerRank("../getSetting?x=1", 1, 1);
        var r = server.To("/updateRank/").Single();
        // Slashes, the question mark and the equals sign are escaped, so the whole id stays one
        // path segment and the two positions keep their places.
        Assert.Contains("/updateRank/..%2FgetSetting%3Fx%3D1/1/1", r.url);
    }

    [Fact]
    public void Created_in_Home_it_initialises_itself_unless_a_record_is_held()
    {
        SceneManager.Register("Home", _ => new SceneObject("Online").AddComponent<OnlineController>());
        SceneManager.Register("Other", _ => new SceneObject("Online").AddComponent<OnlineController>());
        // In any scene but Home the client waits for Initialize to be called, so loading "Other"
        // sends nothing.
        host.Load("Other");
        Assert.Empty(server.requests);
        host.Load("Home");
        Assert.Equal(1, server.Count("/getSetting"));
        host.Until(() => OnlineController.instance.ready, 50);
        var n = server.requests.Count;
        host.Load("Home");
        // The second visit to Home finds a record already held, so its new client must not boot
        // again and replace it.
        Assert.Equal(n, server.requests.Count);
        Assert.Equal("Home", OnlineController.instance.sceneObject.scene.name);
    }

    /// <summary>
    /// Padding fills up to the next multiple of 16 and adds a full block when the length already is
    /// one. So 3 and 15 bytes become 16, and 16 and 17 become 32. Base64 turns each started group
    /// of 3 bytes into 4 characters: 6 groups give 24, and 11 groups give 44.
    /// </summary>
    [Theory]
    [InlineData(3, 24)]
    [InlineData(15, 24)]
    [InlineData(16, 44)]
    [InlineData(17, 44)]
    public void Envelope_size_follows_the_padded_length(int bytes, int base64Chars)
    {
        var env = Newtonsoft.Json.Linq.JObject.Parse(OnlineController.EncryptData(new string('a', bytes)));
        Assert.Equal(base64Chars, ((string)env["data"]).Length);
    }

    [Fact]
    public void Sealing_round_trips_and_is_deterministic()
    {
        const string text = "Grüße, 先生! {\"a\":1}";
        var a = OnlineController.EncryptData(text);
        // Equal texts must seal to equal output under the same key; a random part in the sealing
        // would break this comparison.
        Assert.Equal(a, OnlineController.EncryptData(text));
        var data = (string)Newtonsoft.Json.Linq.JObject.Parse(a)["data"];
        // The added line break checks that trailing white space on the sealed text does no harm,
        // and the umlauts and Chinese characters check the text encoding.
        Assert.Equal(text, EncryptedGameData.DecryptGameData(data + "\n"));
    }

    [Theory]
    [InlineData("seal", "plainText")]
    [InlineData("open", "cipherText")]
    public void Empty_texts_give_argument_errors(string op, string param)
    {
        // ThrowsAny also accepts subclasses such as ArgumentNullException; the parameter name
        // shows which of the two directions refused the text.
        var e = Assert.ThrowsAny<ArgumentException>(() =>
        {
            if (op == "seal") OnlineController.EncryptData("");
            else EncryptedGameData.DecryptGameData("");
        });
        Assert.Equal(param, e.ParamName);
    }

    [Fact]
    public void Server_times_parse_in_the_one_form()
    {
        Assert.Equal(new DateTime(2024, 3, 9, 17, 5, 1), OnlineController.ParseDt("2024-03-09 17:05:01"));
        // The ISO form with a T between date and time is refused, so the format is matched exactly
        // and not guessed.
        Assert.Throws<FormatException>(() => OnlineController.ParseDt("2024-03-09T17:05:01"));
    }

    [Fact]
    public void RandomId_is_19_letters_of_both_cases()
    {
        // Fifty ids give 950 letters. Chance alone practically cannot leave out one case in that
        // many, nor make two ids equal.
        var ids = Enumerable.Range(0, 50).Select(_ => OnlineController.RandomId()).ToList();
        Assert.All(ids, id => Assert.Matches("^[A-Za-z]{19}$", id));
        var all = string.Concat(ids);
        Assert.Contains(all, char.IsUpper);
        Assert.Contains(all, char.IsLower);
        Assert.Equal(50, ids.Distinct().Count());
    }
}
