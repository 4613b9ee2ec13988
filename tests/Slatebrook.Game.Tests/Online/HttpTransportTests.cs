/*
 * Runs the HttpClient transport against a real listener on the loopback address. The constructor
 * picks a port and starts Serve in the background, which records each request and answers it,
 * while the test thread runs frames through Pump until the requests report that they are done. The
 * list of received requests is shared by both threads and is accessed under its own lock. Some
 * tests use the transport directly; others put an OnlineController on top, to check quitting and
 * the sealing of write-backs.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Slatebrook.Engine;
using Slatebrook.Protocol;
using Xunit;
using Slatebrook.Game.Core;
using Slatebrook.Game.Online;

namespace Slatebrook.Game.Tests.Online;

/// <summary>The real transport against a small loopback listener.</summary>
public sealed class HttpTransportTests : IDisposable
{
    readonly HttpListener listener = new();
    readonly int port;
    readonly List<(string method, string path, string contentType, string body)> received = new();
    readonly HttpClientGameHttp http = new(TimeSpan.FromSeconds(10));
    /// <summary>Milliseconds the listener waits before answering a POST.</summary>
    volatile int postDelayMs;

    public HttpTransportTests()
    {
        // Port 0 lets the system choose a free port; its number is read and the probe closed, so
        // that the listener can take it over.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        _ = Task.Run(Serve);
    }

    /// <summary>
    /// Handles one request completely before it accepts the next, so the list shows the order in
    /// which they arrived.
    /// </summary>
    async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes the pending wait throw, which is how this loop ends on
            // Dispose.
            try { ctx = await listener.GetContextAsync(); } catch { return; }
            var req = ctx.Request;
            string body;
            using (var r = new StreamReader(req.InputStream, Encoding.UTF8)) body = await r.ReadToEndAsync();
            // Waits before recording, so a delayed POST appears in the list only when its delay is
            // over.
            if (req.HttpMethod == "POST" && postDelayMs > 0) await Task.Delay(postDelayMs);
            lock (received) received.Add((req.HttpMethod, req.Url.AbsolutePath, req.ContentType, body));
            var path = req.Url.AbsolutePath;
            // Position 9 beats the 1000 that LoadedPlayer sets, so a write-back can be followed by
            // a rank report. Tests that count writes after running frames therefore filter by
            // path.
            string reply = path.EndsWith("/updateGame") ? new EncryptedGameData(WireJson.Write(new Rank { worldRankRecord = 9, countryRankRecord = 9 })).data : "";
            // Changes just the status: a path with both "missing" and "/updateGame" gets a 404
            // that still carries a sealed body.
            ctx.Response.StatusCode = path.Contains("missing") ? 404 : 200;
            var bytes = Encoding.UTF8.GetBytes(reply);
            await ctx.Response.OutputStream.WriteAsync(bytes);
            ctx.Response.Close();
        }
    }

    public void Dispose()
    {
        listener.Stop();
        listener.Close();
        // One test has already disposed the transport by now, so a second Dispose must be
        // harmless.
        http.Dispose();
    }

    static void Pump(HeadlessHost host, Func<bool> done)
    {
        // Uses real time because the replies come from a real socket, whatever game time says.
        // After 10 seconds it returns without failing, so callers have to assert the outcome
        // themselves.
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && sw.Elapsed < TimeSpan.FromSeconds(10)) host.Frame();
    }

    [Fact]
    public void Outcomes_are_taken_up_on_the_main_thread()
    {
        var host = new HeadlessHost();
        var ok = http.Get($"http://127.0.0.1:{port}/x/ok");
        var missing = http.Get($"http://127.0.0.1:{port}/x/missing");
        // Nothing is expected to listen on port 1, so the connection itself fails. That counts as
        // a network error with status 0, whereas a 404 is a reply and keeps its code.
        var refused = http.Get("http://127.0.0.1:1/x");
        Pump(host, () => ok.isDone && missing.isDone && refused.isDone);
        Assert.Equal((200L, false), (ok.responseCode, ok.isNetworkError));
        Assert.Equal(404L, missing.responseCode);
        Assert.True(refused.isNetworkError);
        Assert.Equal(0L, refused.responseCode);
    }

    [Fact]
    public void Posts_arrive_in_the_order_they_were_made()
    {
        var host = new HeadlessHost();
        postDelayMs = 30;
        // ToList makes the five posts once, here. Left lazy, every check in the pump would post
        // them again.
        var rs = Enumerable.Range(0, 5).Select(i => http.Post($"http://127.0.0.1:{port}/S/updateGame", "body" + i, "application/json")).ToList();
        Pump(host, () => rs.All(r => r.isDone));
        lock (received)
        {
            Assert.Equal(Enumerable.Range(0, 5).Select(i => "body" + i), received.Select(r => r.body));
            // Compares the start of the header, because a charset may follow the media type.
            Assert.All(received, r => Assert.StartsWith("application/json", r.contentType));
        }
    }

    [Fact]
    public void Quit_wait_sees_the_slow_write_back_through()
    {
        new GameTestHost(new() { http = http });
        OnlineController.serverList = new List<string> { "127.0.0.1" };
        OnlineController.port = port;
        ClientRig.LoadedPlayer();
        Prefs.Apple = 77;
        var go = new SceneObject("Online");
        go.AddComponent<OnlineController>();
        postDelayMs = 300;
        // No frame runs after this, so WaitForPendingWrites must see the write through by itself.
        // The reply takes 300 ms, well within the 3 seconds allowed.
        World.NotifyQuit();
        Assert.True(OnlineController.WaitForPendingWrites(TimeSpan.FromSeconds(3)));
        lock (received)
        {
            // One request in all: quitting sends a single write-back, and with no frames running
            // nothing follows its reply.
            var post = Assert.Single(received);
            Assert.Equal("/Slatebrook/updateGame", post.path);
            var env = EncryptedGameData.ReadEnvelope(post.body);
            var sent = WireJson.Read<Player>(EncryptedGameData.DecryptGameData(env.data));
            Assert.Equal(77, Data.FromJson(sent.data).GetInt("Apple"));
        }
    }

    [Fact]
    public void A_recycled_post_carries_only_its_next_outcome()
    {
        var host = new HeadlessHost();
        var first = http.Post($"http://127.0.0.1:{port}/S/missing/updateGame", "first", "application/json");
        // Waits for the 404, so the request that is recycled carries an old outcome that could
        // leak into its next use.
        Pump(host, () => first.isDone);
        Assert.Equal(404L, first.responseCode);
        // Taken back twice by mistake: it must still go to one caller only.
        http.Recycle(first);
        http.Recycle(first);
        var second = http.Post($"http://127.0.0.1:{port}/S/updateGame", "second", "application/json");
        var third = http.Post($"http://127.0.0.1:{port}/S/updateGame", "third", "application/json");
        // If the double return had put the object in the pool twice, both posts would share it and
        // one outcome would overwrite the other.
        Assert.NotSame(second, third);
        // A reused request must not still show the 404 of its first trip.
        Assert.False(second.isDone && second.responseCode == 404);
        Pump(host, () => second.isDone && third.isDone);
        Assert.Equal((200L, false, "second"), (second.responseCode, second.isNetworkError, second.body));
        Assert.Equal((200L, "third"), (third.responseCode, third.body));
        Assert.NotEmpty(second.text);
        lock (received) Assert.Equal(new[] { "first", "second", "third" }, received.Select(r => r.body));
    }

    [Fact]
    public void A_post_after_dispose_fails_instead_of_waiting()
    {
        var host = new HeadlessHost();
        // A full round trip first, so that Dispose meets a transport that has already been
        // sending.
        var before = http.Post($"http://127.0.0.1:{port}/S/updateGame", "before", "application/json");
        Pump(host, () => before.isDone);
        http.Dispose();
        var after = http.Post($"http://127.0.0.1:{port}/S/updateGame", "after", "application/json");
        // The later post must finish with an error. If it were left waiting, this pump would run
        // its full 10 seconds and the assertion below would fail.
        Pump(host, () => after.isDone);
        Assert.True(after.isDone);
        Assert.True(after.isNetworkError);
    }

    [Fact]
    public void A_record_sealed_on_the_sender_thread_is_sent_as_it_was_and_then_found_unchanged()
    {
        var host = new GameTestHost(new() { http = http });
        OnlineController.serverList = new List<string> { "127.0.0.1" };
        OnlineController.port = port;
        ClientRig.LoadedPlayer();
        Prefs.Apple = 12;
        var c = new SceneObject("Online").AddComponent<OnlineController>();
        // Only these write-backs: the periodic one would come every 300 of the frames pumped.
        c.enabled = false;
        c.UpdateGame();
        // Changed on the frame after the write-back was made: the copy sent is the one taken then.
        Prefs.Apple = 13;
        // Waits for both sides: the listener has the body, and the client has no write pending.
        // Otherwise the next UpdateGame could overlap this one.
        Pump(host, () => Writes().Count == 1 && OnlineController.PendingWriteCount == 0);
        c.UpdateGame();
        Pump(host, () => Writes().Count == 2 && OnlineController.PendingWriteCount == 0);
        c.UpdateGame();
        Pump(host, () => Writes().Count == 3 && OnlineController.PendingWriteCount == 0);
        {
            var writes = Writes();
            var sent = writes.Select(r => WireJson.Read<Player>(EncryptedGameData.DecryptGameData(EncryptedGameData.ReadEnvelope(r).data))).ToList();
            // The first write holds 12 although the balance was 13 before any frame ran; the
            // second picks up 13, and the third repeats it.
            Assert.Equal(new[] { 12, 13, 13 }, sent.Select(p => Data.FromJson(p.data).GetInt("Apple")));
            // The unchanged record goes out as the same sealed text, and the held record's data text is what was sent.
            Assert.Equal(writes[1], writes[2]);
            Assert.Equal(OnlineController.data.ToJson(), OnlineController.player.data);
            // The record still held must equal what was sent, or the next comparison for changes
            // would start from the wrong text.
            Assert.Equal(WireJson.Write(OnlineController.player), EncryptedGameData.DecryptGameData(EncryptedGameData.ReadEnvelope(writes[2]).data));
        }
    }

    /// <summary>
    /// Copies the bodies out under the lock, so callers can go through the list while the listener
    /// adds more.
    /// </summary>
    List<string> Writes() { lock (received) return received.Where(r => r.path.EndsWith("/updateGame")).Select(r => r.body).ToList(); }
}
