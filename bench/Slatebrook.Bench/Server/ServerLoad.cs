/*
 * Starts the game server and a minimal HTTP endpoint as child processes and compares them under
 * load from many raw-socket clients. Child launches a process, learns its port from its output and
 * reads its CPU time; Connection speaks just enough HTTP/1.1 for one request at a time. Populate
 * fills the server and prepares the request bytes, Drive sends them from parallel clients into a
 * Samples, and Summarize turns that into a Result for printing. Short slices alternate between the
 * compared processes and add up in one Samples each. The endpoint is this same program, started
 * again with a flag that leads Run to Bare.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Slatebrook.Protocol;
using Slatebrook.Server;
using Slatebrook.Server.Storage;

namespace Slatebrook.Bench.Server;

/// <summary>
/// The real server as its own process, driven over raw sockets (HTTP/1.1 keep-alive, one request in flight
/// per connection) beside a bare Kestrel endpoint (another process, same generator, same run). Prints
/// rates, ratios to bare and p50/p99/max; asserts nothing. Arguments: "--seconds S" per phase (default 5),
/// "--wal-seconds S" for the long mix that watches the WAL (default 60, 0 skips), "--million" (or
/// "--million-only") for /getPlayer at 1M players against 10k, "--gc server|workstation" for the server process,
/// "--only get|update|rank|mix" for one kind alone (to profile the server while it runs), "--clients N" for it (default 200),
/// "--server-setting KEY=VALUE" (repeatable) for a setting of the server under test.
/// </summary>
public static class ServerLoad
{
    const string Prefix = "/Slatebrook";

    /// <summary>
    /// With "--bare" this process is the child and serves until it is shut down. The next three
    /// flags belong to ServerBench, so nothing is measured here when one of them is given.
    /// </summary>
    public static void Run(string[] args)
    {
        if (args.Contains("--bare")) { Bare(); return; }
        if (args.Contains("--rank-scale") || args.Contains("--store-only") || args.Contains("--envelope-only")) return;
        RunAsync(args).GetAwaiter().GetResult();
    }

    // ---- the bare endpoint: what Kestrel alone costs ----

    static void Bare()
    {
        var b = WebApplication.CreateSlimBuilder();
        b.Logging.ClearProviders();
        // Port 0 asks the system for a free port; the real number is known after the start and is
        // printed below.
        b.WebHost.ConfigureKestrel(k => { k.AddServerHeader = false; k.Listen(IPAddress.Loopback, 0); });
        var app = b.Build();
        var reply = Encoding.ASCII.GetBytes("pong");
        app.Run(ctx =>
        {
            ctx.Response.ContentType = "text/plain";
            // A declared length keeps the reply from being chunked, so Connection reads it by the
            // content-length branch.
            ctx.Response.ContentLength = reply.Length;
            return ctx.Response.Body.WriteAsync(reply, 0, reply.Length);
        });
        app.StartAsync().GetAwaiter().GetResult();
        // Child waits for this line. Its pattern needs a slash after the port, hence the one
        // appended here, and the line must come after StartAsync, when Urls holds the bound port.
        Console.WriteLine("bare on " + app.Urls.First() + "/");
        app.WaitForShutdownAsync().GetAwaiter().GetResult();
    }

    // ---- processes ----

    sealed class Child : IDisposable
    {
        public readonly Process Process;
        public readonly int Port;

        /// <summary>
        /// Returns once the child has printed an address, which serves as the sign that it accepts
        /// connections. If its output ends first, ReadLine gives null, Port stays 0 and the
        /// constructor throws.
        /// </summary>
        public Child(IEnumerable<string> args, string gc)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) psi.ArgumentList.Add(a);
            // Null leaves the inherited setting alone; "server" turns the server collector on, and
            // any other text turns it off.
            if (gc != null) psi.Environment["DOTNET_gcServer"] = gc == "server" ? "1" : "0";
            Process = Process.Start(psi)!;
            Process.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.Error.WriteLine("  [child] " + e.Data); };
            // Standard error is drained in the background from the start, so a child that writes
            // much there can't stall while this thread waits on standard output.
            Process.BeginErrorReadLine();
            string line;
            while ((line = Process.StandardOutput.ReadLine()) != null)
            {
                var m = Regex.Match(line, @"https?://[^:/]+:(\d+)/");
                if (m.Success) { Port = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture); break; }
            }
            if (Port == 0) throw new InvalidOperationException("child did not start");
            // Keep reading so the child never blocks on a full pipe.
            Task.Run(() => { while (Process.StandardOutput.ReadLine() != null) { } });
        }

        /// <summary>CPU time the child has used (user and system, all threads): its cost per request holds up under the machine's other load, unlike its rate.</summary>
        public double CpuSeconds()
        {
            try
            {
                var stat = File.ReadAllText($"/proc/{Process.Id}/stat");
                // The process name in parentheses may itself hold spaces or brackets, so fields
                // are counted from after the last ")". There f[0] is the state, and f[11] and
                // f[12] are user and system time in clock ticks.
                var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                // Ticks are taken as hundredths of a second: 250 user and 50 system make 3.0 s.
                return (double.Parse(f[11], CultureInfo.InvariantCulture) + double.Parse(f[12], CultureInfo.InvariantCulture)) / 100.0;
            }
            catch (IOException) { return 0; }
        }

        /// <summary>CPU time of the server's writer thread alone (0 for a child without one): the one serial step of a write.</summary>
        public double WriterCpuSeconds() => ThreadCpuSeconds("slatebrook-writ");

        /// <summary>
        /// Adds up the threads whose name starts with the given text; a prefix test is used because
        /// the comm file ends in a newline. A thread may exit between the listing and the reading,
        /// in which case the sum so far is returned.
        /// </summary>
        double ThreadCpuSeconds(string name)
        {
            double sum = 0;
            try
            {
                foreach (var task in Directory.GetDirectories($"/proc/{Process.Id}/task"))
                {
                    if (!File.ReadAllText(Path.Combine(task, "comm")).StartsWith(name, StringComparison.Ordinal)) continue;
                    var stat = File.ReadAllText(Path.Combine(task, "stat"));
                    var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                    sum += (double.Parse(f[11], CultureInfo.InvariantCulture) + double.Parse(f[12], CultureInfo.InvariantCulture)) / 100.0;
                }
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
            return sum;
        }

        public void Dispose()
        {
            // Kills the whole process tree and waits for the exit, so the callers can delete the
            // data directory afterwards without the child still writing to it.
            try { Process.Kill(true); Process.WaitForExit(); } catch (InvalidOperationException) { }
            Process.Dispose();
        }
    }

    /// <summary>
    /// The server's assembly is expected beside the bench's own in the output directory.
    /// </summary>
    static string Dll(string name) => Path.Combine(AppContext.BaseDirectory, name + ".dll");

    /// <summary>
    /// Filled while RunAsync reads its arguments, before any child starts, and then added to the
    /// command line of each server, though not of the bare endpoint.
    /// </summary>
    static readonly List<string> serverSettings = new();

    static Child StartServer(string dir, string gc) => new(new[]
    {
        Dll("Slatebrook.Server"), "--port", "0", "--data-dir", dir, "--admin-add-players", "true", "--log-level", "Warning",
        "--CreateBurst", "100000", "--CreatePerMinute", "6000000",
    }.Concat(serverSettings).ToArray(), gc);

    /// <summary>
    /// Runs this program again as "server --bare". The null leaves the collector setting as
    /// inherited, so "--gc" affects the game server alone.
    /// </summary>
    static Child StartBare() => new(new[] { Dll("Slatebrook.Bench"), "server", "--bare" }, null);

    // ---- raw socket client ----

    sealed class Connection : IDisposable
    {
        readonly Socket socket;
        readonly byte[] buffer = new byte[1 << 17];
        /// <summary>
        /// Bytes from start up to end have been received but not yet consumed; Send moves start
        /// forward and Fill moves end. Neither is guarded by a lock, so a connection belongs to one
        /// caller at a time.
        /// </summary>
        int start, end;

        public Connection(int port)
        {
            // NoDelay stops the socket from holding small requests back to merge them, a wait that
            // would show up as latency.
            socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            socket.Connect(IPAddress.Loopback, port);
        }

        /// <summary>Sends one request and reads its reply; returns the status.</summary>
        public async Task<int> Send(byte[] request)
        {
            // One call may accept just part of the request, so sending goes on until every byte is
            // out.
            int sent = 0;
            while (sent < request.Length) sent += await socket.SendAsync(request.AsMemory(sent), SocketFlags.None);
            int headerEnd;
            while ((headerEnd = IndexOf(buffer, start, end, "\r\n\r\n"u8)) < 0) await Fill();
            // Calculated after the last Fill, which may have shifted the unread bytes; a position
            // found before such a call would no longer hold.
            var head = Encoding.ASCII.GetString(buffer, start, headerEnd - start);
            // In "HTTP/1.1 200 OK" the status takes the three characters from index 9.
            int status = int.Parse(head.AsSpan(9, 3), CultureInfo.InvariantCulture);
            // Steps over the blank line that ends the headers, so start is at the first byte of
            // the body.
            start = headerEnd + 4;
            var cl = Regex.Match(head, @"\r\ncontent-length:\s*(\d+)", RegexOptions.IgnoreCase);
            if (cl.Success)
            {
                // The body is awaited whole in the buffer and then skipped undecoded, which leaves
                // start at the next reply. It has to fit in the buffer's 131,072 bytes.
                int length = int.Parse(cl.Groups[1].Value, CultureInfo.InvariantCulture);
                while (end - start < length) await Fill();
                start += length;
            }
            else if (head.Contains("chunked", StringComparison.OrdinalIgnoreCase))
            {
                while (true)
                {
                    int lineEnd;
                    while ((lineEnd = IndexOf(buffer, start, end, "\r\n"u8)) < 0) await Fill();
                    // A chunk starts with its size in hexadecimal on a line of its own: "1a"
                    // announces 26 bytes. The line must hold nothing else, since a chunk extension
                    // wouldn't parse.
                    int size = int.Parse(Encoding.ASCII.GetString(buffer, start, lineEnd - start), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                    start = lineEnd + 2;
                    while (end - start < size + 2) await Fill();
                    // Skips the chunk and the line break behind it, 28 bytes for a chunk of 26.
                    // The closing chunk of size 0 is followed by a bare line break, so the same
                    // sum consumes it, provided there are no trailers.
                    start += size + 2;
                    if (size == 0) break;
                }
            }
            return status;
        }

        /// <summary>
        /// Receives at least one more byte or throws. An emptied buffer is reused from the front,
        /// and when end reaches the buffer's limit the unread bytes are moved down to make room.
        /// </summary>
        async Task Fill()
        {
            if (start > 0 && start == end) start = end = 0;
            if (end == buffer.Length)
            {
                Buffer.BlockCopy(buffer, start, buffer, 0, end - start);
                end -= start;
                start = 0;
            }
            int n = await socket.ReceiveAsync(buffer.AsMemory(end), SocketFlags.None);
            // A receive of 0 bytes means the peer closed the connection, and in the middle of a
            // reply that can't be recovered.
            if (n == 0) throw new IOException("connection closed");
            end += n;
        }

        /// <summary>
        /// Turns the span's relative match into a position in the whole buffer, or -1 when the
        /// pattern hasn't fully arrived.
        /// </summary>
        static int IndexOf(byte[] b, int from, int to, ReadOnlySpan<byte> what)
        {
            int i = b.AsSpan(from, to - from).IndexOf(what);
            return i < 0 ? -1 : from + i;
        }

        public void Dispose() => socket.Dispose();
    }

    /// <summary>
    /// HTTP/1.1 keeps the connection open unless told otherwise, so no header is needed for reuse.
    /// </summary>
    static byte[] Get(string path) => Encoding.ASCII.GetBytes($"GET {path} HTTP/1.1\r\nHost: bench\r\n\r\n");

    static byte[] Post(string path, string body)
    {
        var b = Encoding.UTF8.GetBytes(body);
        // Content-Length counts the encoded bytes, not the characters of body; the two differ as
        // soon as a character takes more than one byte in UTF-8.
        var head = Encoding.ASCII.GetBytes($"POST {path} HTTP/1.1\r\nHost: bench\r\nContent-Type: application/json\r\nContent-Length: {b.Length}\r\n\r\n");
        return head.Concat(b).ToArray();
    }

    // ---- one phase: clients, each with its own connection, until the deadline ----

    sealed record Result(double Rate, double P50, double P99, double Max, long Errors, string Kinds = "", double CpuUs = 0, double WriterUs = 0);

    /// <summary>What phases measured, added up over the slices of one figure.</summary>
    sealed class Samples
    {
        /// <summary>
        /// Kinds runs parallel to Times, entry i describing the same request, so both must be
        /// extended in the same order. It stays empty when Drive gets no kindOf.
        /// </summary>
        public readonly List<float> Times = new();
        public readonly List<string> Kinds = new();
        public long Errors;
        public double Seconds, Cpu, WriterCpu;
    }

    /// <summary>
    /// Runs one client per connection until the time is up or until returns true. Given an into, it
    /// adds to what is already there and returns the summary of everything gathered so far, not of
    /// this slice alone.
    /// </summary>
    static async Task<Result> Drive(Child target, int clients, TimeSpan duration, Func<int, Random, byte[]> next, Func<byte[], string> kindOf = null,
        Func<bool> until = null, Samples into = null)
    {
        // Opened before the clock starts, so connecting isn't part of the figures.
        var conns = Enumerable.Range(0, clients).Select(_ => new Connection(target.Port)).ToArray();
        try
        {
            var all = new List<float>[clients];
            var kinds = new List<string>[clients];
            long errors = 0;
            double cpu0 = target.CpuSeconds(), writer0 = target.WriterCpuSeconds();
            var sw = Stopwatch.StartNew();
            double stop = duration.TotalSeconds;
            var tasks = Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
            {
                // Each client gets its own seed, and the samples already gathered shift it so that
                // later slices don't replay the first. In a first slice client 3 gets 3 * 7919 + 1
                // = 23758.
                var rng = new Random(c * 7919 + 1 + (into?.Times.Count ?? 0));
                // Room for 65,536 entries up front avoids most regrowth while requests are being
                // timed. Each client fills its own list, so no lock is needed.
                var times = all[c] = new List<float>(1 << 16);
                var kind = kinds[c] = new List<string>(kindOf == null ? 0 : 1 << 16);
                // Checked between requests, so one already sent is finished and counted even when
                // it ends after the deadline.
                while (sw.Elapsed.TotalSeconds < stop && (until == null || !until()))
                {
                    // Chosen before the timestamp, which keeps the choice out of the latency.
                    var req = next(c, rng);
                    long t0 = Stopwatch.GetTimestamp();
                    int status = await conns[c].Send(req);
                    times.Add((float)Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                    if (kindOf != null) kind.Add(kindOf(req));
                    if (status != 200) Interlocked.Increment(ref errors);
                }
            })).ToArray();
            await Task.WhenAll(tasks);
            into ??= new Samples();
            // The time really taken, including the requests that ran over the deadline, so the
            // rate isn't overstated.
            into.Seconds += sw.Elapsed.TotalSeconds;
            into.Cpu += target.CpuSeconds() - cpu0;
            into.WriterCpu += target.WriterCpuSeconds() - writer0;
            into.Errors += errors;
            // Merged after all clients have stopped, client by client in both lists, which keeps
            // each time beside its kind.
            for (int c = 0; c < clients; c++)
            {
                into.Times.AddRange(all[c]);
                if (kindOf != null) into.Kinds.AddRange(kinds[c]);
            }
            return Summarize(into, kindOf != null);
        }
        finally
        {
            foreach (var c in conns) c.Dispose();
        }
    }

    static Result Summarize(Samples s, bool byKinds)
    {
        var merged = s.Times.ToArray();
        // With no samples there is nothing to index and nothing to divide by, so the figures are
        // zero and just the error count is passed on.
        if (merged.Length == 0) return new Result(0, 0, 0, 0, s.Errors);
        string byKind = "";
        if (byKinds)
        {
            // A sorted copy gives the threshold, because merged must keep its order while its
            // entries are matched to Kinds by index.
            var sorted = (float[])merged.Clone();
            Array.Sort(sorted);
            float p99 = sorted[(int)(sorted.Length * 0.99)];
            // Counts the samples at or above the 99th percentile; the threshold is itself one of
            // them, so the divisor below is at least 1. With 10 in the tail and 6 of them updates,
            // updateGame is shown with 60% of it.
            double tail = merged.Count(x => x >= p99);
            byKind = string.Join("  ", merged.Select((ms, i) => (kind: s.Kinds[i], ms)).GroupBy(x => x.kind).OrderBy(g => g.Key).Select(g =>
            {
                var v = g.Select(x => x.ms).OrderBy(x => x).ToArray();
                return $"{g.Key} p99 {v[(int)(v.Length * 0.99)]:0.00} ({100.0 * g.Count(x => x.ms >= p99) / tail:0}% of the tail)";
            }));
        }
        // Safe to reorder from here on, since the kinds have been worked out.
        Array.Sort(merged);
        // CPU seconds become microseconds per request: 2 s over 100,000 requests is 20 us. For
        // 1000 samples the p99 is the entry at index 990.
        return new Result(merged.Length / s.Seconds, merged[merged.Length / 2], merged[(int)(merged.Length * 0.99)], merged[^1], s.Errors, byKind,
            s.Cpu * 1e6 / merged.Length, s.WriterCpu * 1e6 / merged.Length);
    }

    // ---- the run ----

    static async Task RunAsync(string[] args)
    {
        double seconds = 5, walSeconds = 60;
        string gc = null, only = null;
        int onlyClients = 200;
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--seconds") seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--wal-seconds") walSeconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--gc") gc = args[i + 1];
            if (args[i] == "--only") only = args[i + 1];
            if (args[i] == "--clients") onlyClients = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            // Splits at the first "=" only, so "A=b=c" becomes "--A" with the value "b=c". An
            // argument without "=" doesn't match the pattern and is passed over.
            if (args[i] == "--server-setting" && args[i + 1].Split('=', 2) is [var key, var value]) serverSettings.AddRange(new[] { "--" + key, value });
        }
        var phase = TimeSpan.FromSeconds(seconds);
        if (args.Contains("--million-only")) { await Million(gc); return; }
        if (only != null) { await Only(only, onlyClients, phase, gc); return; }
        Console.WriteLine($"Server load: real server and bare Kestrel as child processes, raw sockets, {seconds:0.#} s per phase; load {Load()}");
        var dir = Path.Combine(Path.GetTempPath(), "slatebrook-load-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var bare = StartBare();
            // The children are disposed when the try block ends, before the finally block removes
            // the directory the server writes to.
            using var server = StartServer(dir, gc);
            var world = await Populate(server.Port, 200);

            var pingReq = Get("/");
            // Warm both up, or the first phase pays for the JIT's tiering.
            await Drive(bare, 200, TimeSpan.FromSeconds(2), (_, _) => pingReq);
            await Drive(server, 200, TimeSpan.FromSeconds(2), world.Mix);
            // Each figure beside a bare one taken in turns with it, a second each: the machine's other load
            // comes and goes within a run (the bare rate moved 3x between phases), and a ratio is only fair
            // to bare figures of the same moments.
            async Task<(Result bare, Result server)> Pair(int clients, TimeSpan length, Func<int, Random, byte[]> next, Func<byte[], string> kindOf = null)
            {
                // The two Samples outlive the loop, so the Result of the last slice covers them
                // all and the earlier ones can be overwritten. Lengths are rounded to whole
                // seconds, with at least one slice: 0.3 s still runs for one.
                Samples b = new(), sv = new();
                Result rb = null, rs = null;
                for (int slice = 0; slice < Math.Max(1, (int)Math.Round(length.TotalSeconds)); slice++)
                {
                    rb = await Drive(bare, clients, TimeSpan.FromSeconds(1), (_, _) => pingReq, into: b);
                    rs = await Drive(server, clients, TimeSpan.FromSeconds(1), next, kindOf, into: sv);
                }
                return (rb, rs);
            }
            var get200 = await Pair(200, phase, (c, _) => world.Get[c]);
            var upd200 = await Pair(200, phase, (c, r) => world.Update[c][r.Next(world.Update[c].Length)]);
            var rank200 = await Pair(200, phase, (c, r) => world.Rank[c][r.Next(world.Rank[c].Length)]);
            long walMax = 0;
            // The timer's callback raises walMax from a pool thread while the mixes below run.
            using var walWatch = WatchWal(dir, v => walMax = Math.Max(walMax, v));
            var mix20 = await Pair(20, phase, world.Mix, world.KindOf);
            var mix200 = await Pair(200, phase, world.Mix, world.KindOf);

            Bare("bare Kestrel, 200 clients", get200.bare);
            Line("/getPlayer, 200 clients", get200.server, get200.bare);
            Bare("bare Kestrel, 200 clients", upd200.bare);
            Line("/updateGame, 200 clients", upd200.server, upd200.bare);
            Bare("bare Kestrel, 200 clients", rank200.bare);
            Line("/rank, 200 clients", rank200.server, rank200.bare);
            Bare("bare Kestrel, 20 clients", mix20.bare);
            Line("70/25/5 mix, 20 clients", mix20.server, mix20.bare);
            Bare("bare Kestrel, 200 clients", mix200.bare);
            Line("70/25/5 mix, 200 clients", mix200.server, mix200.bare);
            if (walSeconds > 0)
            {
                // Starts over, so the size printed covers the long mix alone; when that is
                // skipped, it covers the two shorter mixes.
                walMax = 0;
                var longMix = await Pair(200, TimeSpan.FromSeconds(walSeconds), world.Mix);
                Bare("bare Kestrel, 200 clients", longMix.bare);
                Line($"mix {walSeconds:0} s, 200 clients", longMix.server, longMix.bare);
            }
            Console.WriteLine($"  WAL size, largest seen under the mix   {walMax / (1024.0 * 1024):0.0} MB");
            Console.WriteLine($"  load after: {Load()}");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        // Comes after the first pair of children has been stopped, so they take no CPU from this
        // comparison.
        if (args.Contains("--million")) await Million(gc);
    }

    /// <summary>One kind of request alone for a phase (to profile it): get, update, rank or mix.</summary>
    static async Task Only(string what, int clients, TimeSpan phase, string gc)
    {
        var dir = Path.Combine(Path.GetTempPath(), "slatebrook-load-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var bare = StartBare();
            using var server = StartServer(dir, gc);
            // Requests are prepared for 200 clients and picked by client number, so clients must
            // not be larger than 200.
            var world = await Populate(server.Port, 200);
            var pingReq = Get("/");
            Func<int, Random, byte[]> next = what switch
            {
                "get" => (c, _) => world.Get[c],
                "update" => (c, r) => world.Update[c][r.Next(world.Update[c].Length)],
                "rank" => (c, r) => world.Rank[c][r.Next(world.Rank[c].Length)],
                "mix" => world.Mix,
                _ => throw new ArgumentException("--only get|update|rank|mix"),
            };
            // Goes to standard error, apart from the figures, and gives the process id to attach a
            // profiler to before the measured phases start.
            Console.Error.WriteLine($"  server pid {server.Process.Id}, {what} for {phase.TotalSeconds:0} s");
            await Drive(bare, clients, TimeSpan.FromSeconds(3), (_, _) => pingReq);
            await Drive(server, clients, TimeSpan.FromSeconds(3), next);
            // Twice, each beside its own bare phase, since the machine's other load comes and goes.
            for (int round = 0; round < 2; round++)
            {
                var b = await Drive(bare, clients, phase, (_, _) => pingReq);
                // No shared Samples is passed here, so each round stands by itself, unlike the
                // summed slices in RunAsync.
                var r = await Drive(server, clients, phase, next, what == "mix" ? world.KindOf : null);
                Line($"{what}, {clients} clients", r, b);
                Console.WriteLine($"      bare p50 {b.P50:0.00}  p99 {b.P99:0.00}  max {b.Max:0.0} ms");
                Console.WriteLine($"      bare {b.Rate:N0} req/s, cpu {b.CpuUs:0.0} us/req, load {Load()}");
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    static void Bare(string what, Result b) =>
        Console.WriteLine($"  {what,-30} {b.Rate,9:N0} req/s   p50 {b.P50,6:0.00}  p99 {b.P99,6:0.00}  max {b.Max,7:0.0} ms                cpu {b.CpuUs,5:0.0} us/req");

    /// <summary>
    /// The ratio sets the server's rate against the bare one: 60,000 against 120,000 requests per
    /// second prints 0.50x. The writer's share and the error count appear when they are above zero.
    /// </summary>
    static void Line(string what, Result r, Result bare)
    {
        Console.WriteLine($"  {what,-30} {r.Rate,9:N0} req/s   p50 {r.P50,6:0.00}  p99 {r.P99,6:0.00}  max {r.Max,7:0.0} ms   {r.Rate / bare.Rate,5:0.00}x bare   cpu {r.CpuUs,5:0.0} us/req{(r.WriterUs > 0 ? $" (writer {r.WriterUs:0.00})" : "")}{(r.Errors > 0 ? $"   {r.Errors} not 200" : "")}");
        if (r.Kinds.Length > 0) Console.WriteLine("      " + r.Kinds);
    }

    /// <summary>
    /// The first three fields are the load averages over 1, 5 and 15 minutes; "?" stands in where
    /// the system has no such file.
    /// </summary>
    static string Load() => File.Exists("/proc/loadavg") ? string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "?";

    /// <summary>
    /// Looks at the file's size every 50 ms, so a shorter peak can be missed. Until the file
    /// exists, Length throws a FileNotFoundException, an IOException, and that look is skipped. The
    /// caller must hold on to the timer and dispose it to end the watch.
    /// </summary>
    static IDisposable WatchWal(string dir, Action<long> seen)
    {
        var path = Path.Combine(dir, "server", "slatebrook.db-wal");
        return new Timer(_ => { try { seen(new FileInfo(path).Length); } catch (IOException) { } }, null, 0, 50);
    }

    sealed class World
    {
        /// <summary>
        /// Requests as ready bytes, indexed first by client; Update and Rank hold several per
        /// client to choose from. They are built ahead so that sealing costs nothing during a
        /// phase.
        /// </summary>
        public byte[][] Get;
        public byte[][][] Update;
        public byte[][][] Rank;
        /// <summary>
        /// Tells requests apart by their bytes. In "POST /Slatebrook/rank" the prefix ends with the
        /// slash at index 16, so index 17 is "r" for rank and "u" for updateGame; a change to
        /// Prefix moves that index.
        /// </summary>
        public string KindOf(byte[] req) => req[0] == 'G' ? "getPlayer" : req[17] == 'r' ? "rank" : "updateGame";

        // 70% /getPlayer, 25% /updateGame, 5% /rank.
        public byte[] Mix(int c, Random r)
        {
            int x = r.Next(100);
            // Of the values 0 to 99, 0-69 read a player, 70-94 write one and 95-99 ask for a
            // ranking.
            return x < 70 ? Get[c] : x < 95 ? Update[c][r.Next(Update[c].Length)] : Rank[c][r.Next(Rank[c].Length)];
        }
    }

    /// <summary>10,000 generated players plus one honest player per client, played to level 12.</summary>
    static async Task<World> Populate(int port, int clients)
    {
        string key = EncryptedGameData.DefaultPayloadKey;
        using (var admin = new Connection(port))
            for (int i = 0; i < 10; i++) await admin.Send(Get(Prefix + "/AddPlayers/1000/" + i));
        var w = new World { Get = new byte[clients][], Update = new byte[clients][][], Rank = new byte[clients][][] };
        var countries = new[] { "US", "GB", "FR", "DE", "VN" };
        // Clients are set up in parallel, each on its own connection and writing only its own slot
        // of the arrays, so no lock is needed.
        await Task.WhenAll(Enumerable.Range(0, clients).Select(async c =>
        {
            using var conn = new Connection(port);
            string id = "LoadClient" + c.ToString("D3") + "Abcdef";
            w.Get[c] = Get(Prefix + "/getPlayer/" + id);
            await conn.Send(w.Get[c]);
            var p = new Player { userId = id, name = "Load" + c, country = countries[c % countries.Length], data = "{\"intKeys\":[\"Apple\",\"ClassIndex\"],\"intValues\":[120,9]}" };
            // Goes up one level per request and stops the run if a step is refused, since the
            // later figures rely on these players being accepted. It ends at level 12 with score
            // 24.
            for (int level = 1; level <= 12; level++)
            {
                p.level = level;
                p.score = 2 * level;
                if (await conn.Send(Post(Prefix + "/updateGame", EncryptedGameData.Seal(WireJson.Write(p), key))) != 200)
                    throw new InvalidOperationException("honest climb refused");
            }
            // Periodic write-backs at the same level, with the score moving (so the ranking moves).
            w.Update[c] = Enumerable.Range(0, 8).Select(k =>
            {
                p.score = 24 + k;
                return Post(Prefix + "/updateGame", EncryptedGameData.Seal(WireJson.Write(p), key));
            }).ToArray();
            // Four queries per client: world page 1, the player's country page 1, and world pages
            // 2 and 5.
            w.Rank[c] = new[] { (1, ""), (1, p.country), (2, ""), (5, "") }.Select(q => Post(Prefix + "/rank", EncryptedGameData.Seal(WireJson.Write(
                new RankingQuery { page = q.Item1, pageSize = 100, userId = id, country = q.Item2, name = p.name, userCountry = p.country }), key))).ToArray();
        }));
        return w;
    }

    // ---- /getPlayer at 1M players against 10k, random ids, 64 connections ----

    static async Task Million(string gc)
    {
        var sizes = new[] { 10_000, 1_000_000 };
        var dirs = sizes.Select(_ => Path.Combine(Path.GetTempPath(), "slatebrook-load-" + Guid.NewGuid().ToString("N"))).ToArray();
        var servers = new List<Child>();
        try
        {
            // ToArray makes the seeding happen now, and each database is closed again before its
            // server is started on it.
            var requests = sizes.Select((n, i) => Seed(dirs[i], n).Select(id => Get(Prefix + "/getPlayer/" + id)).ToArray()).ToArray();
            // Both servers run at once and take turns a second at a time, so the two sizes meet the same load.
            foreach (var d in dirs) servers.Add(StartServer(d, gc));
            // Alternates the servers second by second and returns one Result per size, each
            // covering all of its slices through its Samples.
            async Task<Result[]> Turns(int seconds)
            {
                var samples = sizes.Select(_ => new Samples()).ToArray();
                var results = new Result[sizes.Length];
                for (int slice = 0; slice < seconds; slice++)
                    for (int i = 0; i < sizes.Length; i++)
                    {
                        var reqs = requests[i];
                        results[i] = await Drive(servers[i], 64, TimeSpan.FromSeconds(1), (_, r) => reqs[r.Next(reqs.Length)], into: samples[i]);
                    }
                return results;
            }
            void Print(string when, Result[] res)
            {
                Console.WriteLine("  /getPlayer random ids, 64 conns, " + when);
                for (int i = 0; i < sizes.Length; i++)
                    Console.WriteLine($"    {sizes[i],9:N0} players  {res[i].Rate,9:N0} req/s   p50 {res[i].P50,6:0.00}  p99 {res[i].P99,6:0.00}  max {res[i].Max,7:0.0} ms   cpu {res[i].CpuUs,5:0.0} us/req");
                // The CPU ratio is turned round so that, like the rate, a value below 1 means the
                // large database costs more: 10 us against 12.5 us prints 0.80x.
                Console.WriteLine($"    1M / 10k: rate {res[1].Rate / res[0].Rate:0.00}x   cpu per request {res[0].CpuUs / res[1].CpuUs:0.00}x (inverted)   load {Load()}");
            }
            // Unreported slices that warm up both servers; they read some records too, so the
            // figures that follow aren't wholly without cached ones.
            await Turns(2);
            Print("cold cache (most 1M reads are the first of their record)", await Turns(5));
            // A server that has run a while has met its players: every id once, then the same again.
            for (int i = 0; i < sizes.Length; i++)
            {
                // Shared by the 64 clients: the first increment gives 0, and each id is handed out
                // once. Clients that draw a number past the end before until stops them repeat the
                // last id, which Min keeps in range. The ten minutes are just an upper limit.
                int next = -1;
                var reqs = requests[i];
                await Drive(servers[i], 64, TimeSpan.FromMinutes(10), (_, _) => reqs[Math.Min(Interlocked.Increment(ref next), reqs.Length - 1)],
                    until: () => Volatile.Read(ref next) >= reqs.Length);
            }
            Print("after a pass over every id", await Turns(5));
        }
        finally
        {
            // The list holds just the children that did start, so a failure at the second still
            // stops the first. They are stopped before their directories are deleted.
            foreach (var s in servers) s.Dispose();
            foreach (var d in dirs)
                try { Directory.Delete(d, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Writes players straight into the database that a server started with the same data directory
    /// will open, and returns their ids in insertion order. The store is disposed on return, before
    /// that server starts.
    /// </summary>
    static List<string> Seed(string dir, int players)
    {
        var o = new ServerOptions { DataDir = dir };
        var rng = new Random(players);
        var ids = new List<string>(players);
        var now = DateTime.UtcNow;
        using var store = new SqlitePlayerStore(o.DatabasePath, "OFF");
        store.Open();
        long reach = 1;
        for (int done = 0; done < players;)
        {
            int take = Math.Min(50_000, players - done);
            store.Write(w =>
            {
                for (int i = 0; i < take;)
                {
                    var row = GeneratedPlayers.Create(rng, o, now, reach);
                    // Gives every row the same payload as the clients in Populate, so record size
                    // doesn't vary between the two databases.
                    row.Data = "{\"intKeys\":[\"Apple\",\"ClassIndex\"],\"intValues\":[120,9]}";
                    // A refused player is replaced by a new one without counting, so ids ends with
                    // exactly players entries.
                    if (!w.TryInsert(row, out row.Id)) continue;
                    reach++;
                    i++;
                    ids.Add(row.UserId);
                }
            });
            done += take;
        }
        return ids;
    }
}
