/*
 * Runs private PostgreSQL and Redis servers for tests, each on its own loopback port. The
 * constructors find the program, choose a port and return only once that port accepts connections.
 * Stop and Start then work in turn on the same port, so a test can take a service away and bring
 * it back. Proc holds the process and port helpers they share, and a missing service program, a
 * failed command or a port that stays closed ends in ServiceUnavailableException.
 */
using System;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Net;
using System.Net.Sockets;
using System.Threading;

namespace Slatebrook.TestSupport.Services;

/// <summary>Fails with one line saying why a service needed by a test could not start.</summary>
public sealed class ServiceUnavailableException : Exception
{
    public ServiceUnavailableException(string message) : base(message) { }
}

static class Proc
{
    /// <summary>
    /// The name is compared first, so the id command runs only for a user not called root; uid 0
    /// under another name counts too.
    /// </summary>
    public static bool IsRoot => Environment.UserName == "root" || GetUid() == 0;

    static int GetUid()
    {
        // -1 means the uid could not be found, for example because there is no id command, and
        // counts as not root.
        try { return int.Parse(Run("id", "-u", 5000).Trim()); } catch (Exception) { return -1; }
    }

    public static int FreePort()
    {
        // Port 0 lets the system pick a free port. The listener must stop before the service can
        // bind the same number.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public static string Run(string file, string args, int timeoutMs = 60_000)
    {
        var psi = new ProcessStartInfo(file, args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        using var p = Process.Start(psi) ?? throw new ServiceUnavailableException(file + " could not start");
        // Both streams are read while the process runs; reading one to its end first could block
        // for good once the child fills the other.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        // Kills the whole process tree. An error while killing is dropped so that the timeout is
        // what gets reported.
        if (!p.WaitForExit(timeoutMs)) { try { p.Kill(true); } catch (Exception) { } throw new ServiceUnavailableException(file + " timed out"); }
        // Error text is put before normal output, so the one line reported comes from stderr
        // whenever that has any text.
        if (p.ExitCode != 0)
            throw new ServiceUnavailableException(file + " " + args.Split(' ')[0] + " failed: " + FirstLine(error.Result + output.Result));
        return output.Result;
    }

    /// <summary>
    /// Skips blank lines and accepts null: "\n  \nfoo" gives "foo", and text with no visible line
    /// gives "no output".
    /// </summary>
    public static string FirstLine(string s) =>
        (s ?? "").Split('\n').Select(x => x.Trim()).FirstOrDefault(x => x.Length > 0) ?? "no output";

    /// <summary>
    /// True as soon as a TCP connection succeeds, which shows that something listens, not that it
    /// can serve commands yet. A refused try is repeated after 50 ms until the limit has passed.
    /// </summary>
    public static bool WaitPort(int port, TimeSpan limit)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < limit)
        {
            try { using var c = new TcpClient(); c.Connect(IPAddress.Loopback, port); return true; }
            catch (SocketException) { Thread.Sleep(50); }
        }
        return false;
    }
}

/// <summary>
/// A throwaway PostgreSQL cluster in a temporary folder on a free loopback port (initdb + pg_ctl).
/// PostgreSQL refuses to run as root, so under root the folder belongs to the "postgres" user and
/// the tools run through runuser.
/// </summary>
public sealed class ThrowawayPostgres : IDisposable
{
    public int Port { get; }
    public string Dir { get; }
    readonly string bin;
    readonly bool asPostgres;
    /// <summary>
    /// Raised with Interlocked, so parallel NewDatabase calls get different numbers.
    /// </summary>
    int databases;

    /// <summary>
    /// With durable, PostgreSQL keeps its default flushing to disk. Without it the three settings
    /// are off, which is faster but can lose or damage data if the machine crashes.
    /// </summary>
    public ThrowawayPostgres(bool durable = false)
    {
        bin = FindBin() ?? throw new ServiceUnavailableException("PostgreSQL not found: no pg_ctl on PATH, in SLATEBROOK_PG_BIN or /usr/lib/postgresql/*/bin");
        asPostgres = Proc.IsRoot;
        Dir = Path.Combine(Path.GetTempPath(), "slatebrook-pg-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(Dir);
        // Must come before initdb, which then runs as postgres and has to create the data folder
        // in here. The colon with no group after it also sets that user's login group.
        if (asPostgres) Proc.Run("chown", "postgres: " + Dir);
        Port = Proc.FreePort();
        Tool("initdb", $"-D {Dir}/data -U postgres -A trust -E UTF8 --no-sync --no-instructions");
        // The leading newline keeps the first setting off the last line of the generated file.
        // PostgreSQL takes the last value of a repeated setting, so these win by being appended.
        var conf = $"\nport = {Port}\nlisten_addresses = '127.0.0.1'\nunix_socket_directories = '{Dir}'\nmax_connections = 300\nshared_buffers = 128MB\n" +
                   (durable ? "" : "fsync = off\nsynchronous_commit = off\nfull_page_writes = off\n");
        var confPath = Path.Combine(Dir, "data", "postgresql.conf");
        // Appending keeps the file's owner, so this works as root too.
        File.AppendAllText(confPath, conf);
        Start();
    }

    /// <summary>
    /// The environment variable wins, then PATH, then the versioned install folders; null when none
    /// of them has pg_ctl.
    /// </summary>
    static string FindBin()
    {
        var env = Environment.GetEnvironmentVariable("SLATEBROOK_PG_BIN");
        if (!string.IsNullOrEmpty(env) && File.Exists(Path.Combine(env, "pg_ctl"))) return env;
        foreach (var d in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
            if (d.Length > 0 && File.Exists(Path.Combine(d, "pg_ctl")) && File.Exists(Path.Combine(d, "initdb"))) return d;
        // Longer paths come first and equal lengths sort downwards, so versions 17, 16 and 9 are
        // tried in that order, where a plain text sort would put 9 first.
        if (Directory.Exists("/usr/lib/postgresql"))
            return Directory.GetDirectories("/usr/lib/postgresql").OrderByDescending(x => x.Length).ThenByDescending(x => x)
                .Select(x => Path.Combine(x, "bin")).FirstOrDefault(x => File.Exists(Path.Combine(x, "pg_ctl")));
        return null;
    }

    /// <summary>
    /// Arguments are passed as one string that is split at spaces, so paths within it must contain
    /// none.
    /// </summary>
    string Tool(string name, string args)
    {
        var exe = Path.Combine(bin, name);
        return asPostgres ? Proc.Run("runuser", $"-u postgres -- {exe} {args}") : Proc.Run(exe, args);
    }

    public void Start()
    {
        // The -w flag makes pg_ctl wait up to 60 seconds for the start; the port is then tried
        // over TCP, the way clients reach it.
        Tool("pg_ctl", $"-D {Dir}/data -l {Dir}/log -w -t 60 start");
        if (!Proc.WaitPort(Port, TimeSpan.FromSeconds(30))) throw new ServiceUnavailableException("PostgreSQL did not listen on port " + Port);
    }

    /// <summary>
    /// Fast mode disconnects open sessions instead of waiting for them to leave, so a test may stop
    /// the cluster while it holds connections.
    /// </summary>
    public void Stop() => Tool("pg_ctl", $"-D {Dir}/data -m fast -w -t 60 stop");

    public void Restart() { Stop(); Start(); }

    public string ConnectionString(string database = "postgres") =>
        $"Host=127.0.0.1;Port={Port};Username=postgres;Database={database};Timeout=5;Command Timeout=30";

    /// <summary>A fresh empty database; its connection string.</summary>
    public string NewDatabase()
    {
        // Gives a name such as "t1_" plus eight hex digits: lower case with a letter in front, so
        // it needs no quotes in the SQL.
        var name = "t" + Interlocked.Increment(ref databases) + "_" + Guid.NewGuid().ToString("N")[..8];
        // Without pooling, the connection really closes on return instead of staying open on the
        // server.
        using var c = new Npgsql.NpgsqlConnection(ConnectionString() + ";Pooling=false");
        c.Open();
        using var cmd = new Npgsql.NpgsqlCommand("CREATE DATABASE " + name, c);
        cmd.ExecuteNonQuery();
        return ConnectionString(name);
    }

    public void Dispose()
    {
        // Stopping a cluster that is already stopped fails in pg_ctl; the error is ignored so that
        // the clean-up goes on.
        try { Stop(); } catch (Exception) { }
        // Drops idle connections to the stopped server. This reaches every Npgsql pool in the
        // process, not just this cluster's.
        Npgsql.NpgsqlConnection.ClearAllPools();
        try { Directory.Delete(Dir, true); } catch (Exception) { }
    }
}

/// <summary>A throwaway redis-server on a free loopback port with no persistence; can be stopped and started again on the same port.</summary>
public sealed class ThrowawayRedis : IDisposable
{
    public int Port { get; }
    /// <summary>
    /// Null while the server is stopped.
    /// </summary>
    Process process;
    readonly string exe;

    public ThrowawayRedis()
    {
        // The first path that exists wins; an unset variable or one naming no file falls through
        // to the usual places.
        exe = new[] { Environment.GetEnvironmentVariable("SLATEBROOK_REDIS_SERVER"), "/usr/bin/redis-server", "/usr/local/bin/redis-server" }
            .FirstOrDefault(x => !string.IsNullOrEmpty(x) && File.Exists(x))
            ?? throw new ServiceUnavailableException("redis-server not found (apt-get install redis-server)");
        Port = Proc.FreePort();
        Start();
    }

    public string Configuration => $"127.0.0.1:{Port}";

    public void Start()
    {
        // Snapshots and the append-only file are both off, so a server started again after Stop is
        // empty.
        var psi = new ProcessStartInfo(exe, $"--port {Port} --bind 127.0.0.1 --save \"\" --appendonly no --daemonize no --databases 256 --protected-mode no --loglevel warning --dir {Path.GetTempPath()}")
        { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        process = Process.Start(psi) ?? throw new ServiceUnavailableException("redis-server could not start");
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!Proc.WaitPort(Port, TimeSpan.FromSeconds(10)))
            throw new ServiceUnavailableException("redis-server did not listen on port " + Port);
    }

    public void Stop()
    {
        // Makes a second Stop, or Dispose after Stop, do nothing.
        if (process == null) return;
        // Waits up to 5 seconds for the exit, so that the port is released before a following
        // Start binds it again.
        try { process.Kill(true); process.WaitForExit(5000); } catch (Exception) { }
        process.Dispose();
        process = null;
    }

    public void Dispose() => Stop();
}
