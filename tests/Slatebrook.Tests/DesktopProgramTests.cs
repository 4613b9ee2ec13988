/*
 * Starts the game as a separate process on a virtual display and judges it from outside: by its
 * output lines, its exit code, the time it takes to quit, and the player stored in its SQLite
 * database. DataDir makes a temporary folder with its own server address, Start launches a game on
 * it, and WaitForLine or WaitForExactLine tells when the game has got far enough to be signalled.
 * Games, folders and mounts are recorded as they are made, so that Dispose can undo them even
 * after a failed assertion. Tests return early, with a logged reason, where the machine lacks what
 * they need.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Microsoft.Data.Sqlite;
using Newtonsoft.Json.Linq;
using Slatebrook.Server;
using Xunit;
using Xunit.Abstractions;

namespace Slatebrook.Tests;

/// <summary>
/// The real executable as a desktop program on a virtual display: signals, a second copy, crashes and data folders
/// it cannot use. Every game runs on a temporary data folder whose remote-config.json names a free port.
/// </summary>
public sealed class DesktopProgramTests : IClassFixture<VirtualDisplay>, IDisposable
{
    readonly VirtualDisplay display;
    readonly ITestOutputHelper output;
    readonly List<string> dirs = new();
    readonly List<GameProcess> games = new();
    /// <summary>
    /// Folders with a file system mounted on them; they must be unmounted before they can be
    /// deleted.
    /// </summary>
    readonly List<string> mounts = new();

    public DesktopProgramTests(VirtualDisplay display, ITestOutputHelper output) { this.display = display; this.output = output; }

    /// <summary>
    /// The order matters: games are disposed of first because they use the folders, then mounts are
    /// removed, then write permission is restored, and only then can a folder be deleted. Each
    /// game's output is logged on the way, which is what explains a failed run.
    /// </summary>
    public void Dispose()
    {
        foreach (var g in games) { output.WriteLine("---- game " + g.Id + "\n" + g.Output); g.Dispose(); }
        foreach (var m in mounts) Run("umount", m);
        mounts.Clear();
        foreach (var d in dirs)
        {
            Unfreeze(d);
            try { Directory.Delete(d, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// A missing display is a failure in CI; elsewhere it returns false and the calling test ends
    /// early as passed.
    /// </summary>
    bool HaveDisplay()
    {
        if (display.Display != null) return true;
        Assert.False(AppRunner.InCi, "Xvfb is missing; CI must install xvfb (.ci/run does)");
        output.WriteLine("SKIPPED: Xvfb is not installed (apt-get install xvfb).");
        return false;
    }

    /// <summary>
    /// Without an argument each folder gets a free port of its own; passing one lets two folders
    /// name the same port or point at a server the test runs itself.
    /// </summary>
    string DataDir(int? port = null)
    {
        var d = AppRunner.TempDir();
        dirs.Add(d);
        File.WriteAllText(Path.Combine(d, "remote-config.json"), $"{{\"server\":\"127.0.0.1\",\"port\":{port ?? FreePort()}}}");
        return d;
    }

    GameProcess Start(params string[] args)
    {
        var g = new GameProcess(display.Display, args);
        games.Add(g);
        return g;
    }

    static int FreePort()
    {
        // Port 0 makes the system choose an unused port; the listener is stopped again so that the
        // number can be bound by the game or a server.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int p = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return p;
    }

    /// <summary>
    /// Reads the id the game saved for itself, so device.json must exist by now; the result is null
    /// when it holds no UserId.
    /// </summary>
    static string UserId(string dir) => (string)JObject.Parse(File.ReadAllText(Path.Combine(dir, "device.json")))["strings"]?["UserId"];

    /// <summary>The stored level and apples of a player in a data folder's own database; null when it holds no such player.</summary>
    static (int level, int apples)? Stored(string dir, string userId)
    {
        var db = Path.Combine(dir, "server", "slatebrook.db");
        if (!File.Exists(db)) return null;
        // Read-only mode keeps the check from creating or changing the database, and without
        // pooling the file is closed together with the connection, so nothing holds it when the
        // folder is deleted.
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = db, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT level, data FROM players WHERE user_id = $id";
        cmd.Parameters.AddWithValue("$id", userId);
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return null;
        var data = r.GetString(1);
        // An empty record counts as 0 apples, and so does one without an "Apple" entry.
        return (r.GetInt32(0), data.Length == 0 ? 0 : Newtonsoft.Json.JsonConvert.DeserializeObject<Game.Core.Data>(data).GetInt("Apple", 0));
    }

    /// <summary>
    /// Takes the number after the last space: a line ending in "balance 57" gives 57.
    /// </summary>
    static int Balance(string landedLine) => int.Parse(landedLine[(landedLine.LastIndexOf(' ') + 1)..]);

    const string Landed = "Wallet: the last apple has landed; balance ";

    // Three games play a class at once (one each is slow enough): two end by a signal after the apples have landed,
    // one is killed hard 2 s after Collect and started again.
    [Fact]
    public void SigtermAndSigintQuitWithCode0InTime_AndKill9AfterCollectLosesNoApples()
    {
        if (!HaveDisplay()) return;
        // ToList starts all three games now. Left lazy, the query would start each one only when
        // the loop reached it, and they would run one after another.
        var runs = new[] { GameProcess.SIGTERM, GameProcess.SIGINT, GameProcess.SIGKILL }
            .Select(signal => { var dir = DataDir(); return (signal, dir, game: Start("--autoplay", "--seed", "3", "--data-dir", dir)); })
            .ToList();
        foreach (var (signal, dir, game) in runs)
        {
            string landed;
            if (signal == GameProcess.SIGKILL)
            {
                Assert.True(game.WaitForLine("Results: collecting ", 240) != null, "no class was collected");
                // Apple i lands at 0.7 + 0.03 i s: the last at 1.57 s, so 2 s after Collect all have landed.
                Thread.Sleep(2000);
                game.Signal(signal);
                game.WaitForExit(10);
                // The process has ended, so a timeout of 0 is enough: the line is either among
                // those already printed or missing.
                landed = game.WaitForLine(Landed, 0);
                Assert.NotNull(landed);
                // The same folder is opened again after the kill. The database is read after this
                // second run, so the comparison below covers the kill and the restart together.
                var again = Start("--frames", "120", "--data-dir", dir);
                Assert.Equal(0, again.WaitForExit(60));
                Assert.Contains("hi", again.Output.Split('\n'));
            }
            else
            {
                landed = game.WaitForLine(Landed, 240);
                Assert.True(landed != null, "no class was collected");
                game.Signal(signal);
                var clock = Stopwatch.StartNew();
                var code = game.WaitForExit(10);
                Assert.True(code == 0, $"signal {signal}: exit {code?.ToString() ?? "none"}");
                // The clock starts just after the signal, so this bounds the whole shutdown,
                // including anything the game still saves.
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(4), $"signal {signal}: took {clock.Elapsed.TotalSeconds:F1} s");
            }
            var stored = Stored(dir, UserId(dir));
            Assert.NotNull(stored);
            // The balance the game printed must equal what its server stored; apples lost on the
            // way out would show as a difference.
            Assert.Equal(Balance(landed), stored.Value.apples);
            Assert.True(stored.Value.level >= 1);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task QuittingWaitsUpTo3sForTheLastWriteBack_AndASecondSignalQuitsAtOnce(bool twice)
    {
        if (!HaveDisplay()) return;
        var serverDir = AppRunner.TempDir();
        dirs.Add(serverDir);
        // The server picks its own port, which the silent listener later takes over so that the
        // game keeps talking to the same address.
        var server = await GameServer.StartAsync(new ServerOptions { Port = 0, DataDir = serverDir });
        int port = server.Port;
        var dir = DataDir(port);
        var game = Start("--server", "external", "--data-dir", dir);
        // The game has to get this far while the server still answers; the test is about the last
        // write, not about a failed start.
        Assert.NotNull(game.WaitForExactLine("hi", 60));
        // The server goes silent: connections are taken and never answered, so the last write-back hangs.
        await server.DisposeAsync();
        var silent = new TcpListener(IPAddress.Loopback, port);
        silent.Start();
        // Accepted connections are kept in a list so that they stay open; one that was closed
        // would end the game's wait early. The accept loop runs on another task, hence the lock.
        var held = new List<TcpClient>();
        // Stopping the listener makes the pending accept throw, which is how this loop ends.
        _ = Task.Run(async () => { try { while (true) { var c = await silent.AcceptTcpClientAsync(); lock (held) held.Add(c); } } catch (Exception) { } });
        try
        {
            var clock = Stopwatch.StartNew();
            game.Signal(GameProcess.SIGINT);
            if (twice)
            {
                // The second signal is sent only once the game has reported the first, so that it
                // arrives during the wait.
                Assert.NotNull(game.WaitForLine("quitting (send it again", 5));
                Thread.Sleep(300);
                game.Signal(GameProcess.SIGINT);
                // 130 is 128 plus 2, the customary exit code for SIGINT, and sets a forced quit
                // apart from a normal one with code 0.
                Assert.Equal(130, game.WaitForExit(10));
                // The limit equals the lower bound of the single-signal case, so passing shows
                // that the wait was cut short.
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(2.5), $"took {clock.Elapsed.TotalSeconds:F1} s");
                Assert.Contains(game.ErrorLines, l => l.Contains("SIGINT again; quitting at once"));
            }
            else
            {
                Assert.Equal(0, game.WaitForExit(10));
                // The lower bound shows that the game did wait for its write, the upper one that
                // it gave up after about 3 s.
                Assert.InRange(clock.Elapsed.TotalSeconds, 2.5, 4.5);
                Assert.Contains(game.ErrorLines, l => l.Contains("did not reach the server in time"));
            }
        }
        finally
        {
            silent.Stop();
            lock (held) foreach (var c in held) c.Dispose();
        }
    }

    [Fact]
    public void SighupQuitsTooWithCode0()
    {
        if (!HaveDisplay()) return;
        var dir = DataDir();
        // With "external" the game starts no server, and the test puts none on the configured port
        // either; quitting must still end with code 0 within 4 s.
        var game = Start("--scene", "engine-check", "--server", "external", "--data-dir", dir);
        Assert.NotNull(game.WaitForLine("Device store", 60));
        Thread.Sleep(2000);
        game.Signal(GameProcess.SIGHUP);
        Assert.Equal(0, game.WaitForExit(4));
    }

    [Fact]
    public void TwoCopiesWithTheSameConfiguredPortEachKeepTheirPlayerInTheirOwnFolder()
    {
        if (!HaveDisplay()) return;
        int port = FreePort();
        string a = DataDir(port), b = DataDir(port);
        var first = Start("--data-dir", a);
        Assert.NotNull(first.WaitForLine($"Embedded server on 127.0.0.1:{port}", 60));
        Assert.NotNull(first.WaitForExactLine("hi", 60));
        var second = Start("--data-dir", b);
        // The colon matters: the first copy prints "Embedded server on", while only the notice
        // about another address begins with "Embedded server: ".
        var moved = second.WaitForLine("Embedded server: ", 60);
        Assert.Matches($@"^Embedded server: 127\.0\.0\.1:{port} is taken; serving on 127\.0\.0\.1:\d+ for this run$", moved);
        Assert.NotNull(second.WaitForExactLine("hi", 60));
        foreach (var g in new[] { first, second })
        {
            g.Signal(GameProcess.SIGTERM);
            Assert.Equal(0, g.WaitForExit(10));
            // .NET begins the lines of a stack trace with these spaces and "at", so this rules out
            // a printed exception.
            Assert.DoesNotContain("   at ", g.Output);
        }
        string idA = UserId(a), idB = UserId(b);
        Assert.NotEqual(idA, idB);
        Assert.NotNull(Stored(a, idA));
        Assert.NotNull(Stored(b, idB));
        // Each player must also be absent from the other folder, which fails if both games had
        // talked to the same server.
        Assert.Null(Stored(a, idB));
        Assert.Null(Stored(b, idA));
    }

    [Fact]
    public void ASecondCopyOnTheSameDataFolderSaysSoAndExits1WhileTheFirstPlaysOn()
    {
        if (!HaveDisplay()) return;
        var dir = DataDir();
        var first = Start("--data-dir", dir);
        Assert.NotNull(first.WaitForExactLine("hi", 60));
        var second = Start("--data-dir", dir);
        Assert.Equal(1, second.WaitForExit(30));
        // The comparison is with the whole output, so the second copy may print nothing but this
        // one line.
        Assert.Equal($"stderr: Slatebrook is already running with the data folder {dir}", second.Output);
        Thread.Sleep(500);
        Assert.False(first.HasExited);
        first.Signal(GameProcess.SIGTERM);
        Assert.Equal(0, first.WaitForExit(10));

        // The lock went with the process: the folder is free again.
        var third = Start("--data-dir", dir, "--frames", "30");
        Assert.Equal(0, third.WaitForExit(60));
    }

    [Fact]
    public void AClassSceneOpenedDirectlyOnAFreshFolderTalksOnlyToTheConfiguredServer()
    {
        if (!HaveDisplay()) return;
        int port = FreePort();
        var dir = DataDir(port);
        var game = Start("--scene", "Class_TestGrading", "--frames", "400", "--fixed-step", "--data-dir", dir);
        Assert.Equal(0, game.WaitForExit(120));
        var addresses = game.Output.Split('\n').Where(l => l.StartsWith("Server ") || l.StartsWith("http://")).ToList();
        // Assert.All passes on an empty list, so without this check a run that logged no address
        // would prove nothing.
        Assert.NotEmpty(addresses);
        Assert.All(addresses, l => Assert.Contains($"http://127.0.0.1:{port}/", l));
        Assert.Contains("Record loaded; opening Class_TestGrading", game.Output);
        Assert.DoesNotContain("network information panel", game.Output);
        Assert.NotNull(Stored(dir, UserId(dir)));
    }

    [Fact]
    public void ThePauseMenusQuitQuitsLikeClosingTheWindow()
    {
        if (!HaveDisplay()) return;
        var dir = DataDir();
        // No frame budget: only the Quit control can end this run.
        var game = Start("--scene", "pause-quit-check", "--fixed-step", "--data-dir", dir);
        Assert.NotNull(game.WaitForLine("Pause check: pressing Quit", 90));
        Assert.Equal(0, game.WaitForExit(15));
        Assert.DoesNotContain("   at ", game.Output);
        // Unlike a quit that times out, this one must get its last write through, so the player is
        // in the database afterwards.
        Assert.DoesNotContain("did not reach the server", game.Output);
        Assert.NotNull(Stored(dir, UserId(dir)));
    }

    /// <summary>
    /// Each row pairs a way of spoiling the folder with the words the error line must contain for
    /// it.
    /// </summary>
    public static IEnumerable<object[]> UnusableFolders => new[]
    {
        new object[] { "read-only", "read-only" },
        new object[] { "a file", "a file is in its place" },
        new object[] { "a file above", "is a file, not a folder" },
        new object[] { "full", "no space left on the device" },
    };

    [Theory]
    [MemberData(nameof(UnusableFolders))]
    public void AnUnusableDataFolderIsOneLineAndExit1(string kind, string reason)
    {
        if (!HaveDisplay()) return;
        var parent = AppRunner.TempDir();
        dirs.Add(parent);
        var dir = Path.Combine(parent, "data");
        switch (kind)
        {
            case "a file": File.WriteAllText(dir, "not a folder"); break;
            // The path becomes data/inner where data is a plain file, so the folder cannot be
            // created.
            case "a file above": File.WriteAllText(dir, "not a folder"); dir = Path.Combine(dir, "inner"); break;
            case "read-only":
                Directory.CreateDirectory(dir);
                if (!Freeze(dir))
                {
                    output.WriteLine("SKIPPED the read-only row: this file system lets the user write anyway.");
                    return;
                }
                break;
            case "full":
                // A tiny file system, filled up; mounting it needs root.
                Directory.CreateDirectory(dir);
                if (Environment.UserName != "root" || Run("mount", "-t", "tmpfs", "-o", "size=256k", "tmpfs", dir) != 0)
                {
                    output.WriteLine("SKIPPED the full-disk row: mounting a small file system needs root.");
                    return;
                }
                mounts.Add(dir);
                // 512 KiB cannot fit into 256 KiB, so the write is expected to fail after using up
                // the space; the exception is the sign that the disk is full.
                try { File.WriteAllBytes(Path.Combine(dir, "filler"), new byte[512 * 1024]); } catch (IOException) { }
                break;
        }
        var game = Start("--data-dir", dir, "--frames", "30");
        Assert.Equal(1, game.WaitForExit(60));
        // Exactly one line is allowed, so a stack trace or further log output would fail the test.
        var line = Assert.Single(game.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"stderr: slatebrook: cannot use the data folder {dir}: ", line);
        Assert.Contains(reason, line);
    }

    // Root writes through permission bits, so a read-only folder is made immutable as well, or (where the file
    // system has no such flag) a read-only mount. True when the folder really cannot be written.
    bool Freeze(string dir)
    {
        File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        // Each step runs only if the one before calls for it: root tries chattr, and only when
        // that fails is a read-only file system mounted. The folder is recorded as a mount only if
        // mounting succeeded.
        if (Environment.UserName == "root" && Run("chattr", "+i", dir) != 0 && Run("mount", "-t", "tmpfs", "-o", "ro", "tmpfs", dir) == 0)
            mounts.Add(dir);
        // The answer comes from an actual write, not from the steps above: a probe that can be
        // written is removed again and gives false.
        try { File.WriteAllText(Path.Combine(dir, "probe"), ""); File.Delete(Path.Combine(dir, "probe")); return false; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return true; }
    }

    static void Unfreeze(string dir)
    {
        // Covers the folder and its direct subfolders, because the unusable folder lies one level
        // below the recorded one. A folder that no longer exists is skipped.
        foreach (var d in Directory.Exists(dir) ? Directory.GetDirectories(dir).Append(dir) : Array.Empty<string>())
        {
            if (Environment.UserName == "root") Run("chattr", "-i", d);
            try { File.SetUnixFileMode(d, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    static int Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            // Returns -1 when the tool is still running after 10 s, so callers need only compare
            // with 0 to learn whether it worked.
            return p.WaitForExit(10_000) ? p.ExitCode : -1;
        }
        catch (System.ComponentModel.Win32Exception) { return -1; } // the tool is not installed
    }
}
