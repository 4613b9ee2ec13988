/*
 * Runs the built game twice as a child process against one server held in the test process, and
 * checks what each run leaves behind. RunApp launches the game through xvfb-run and returns its
 * exit code and output, while a remote-config.json in the data folder tells it which port to use.
 * Both runs share that data folder, so the second continues as the player the first one created.
 * Screenshots are checked by file size, and the stored player is read straight from the server's
 * service.
 */
using System.Diagnostics;
using Newtonsoft.Json;
using Xunit;
using Slatebrook.Server;
using Slatebrook.Game.Core;

namespace Slatebrook.EndToEnd.Tests.Class;

/// <summary>
/// The real executable under Xvfb plays by itself against a loopback server that the test runs (the game is told
/// not to start its own); its screenshots and the stored player are checked.
/// </summary>
public sealed class WindowAutoplayTests
{
    /// <summary>
    /// Found by walking up from the test binaries until a folder holds Slatebrook.sln, so it does
    /// not depend on the current directory.
    /// </summary>
    static string RepoRoot
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Slatebrook.sln"))) return d.FullName;
            throw new InvalidOperationException("Slatebrook.sln not found");
        }
    }

    static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(d => d.Length > 0 && File.Exists(Path.Combine(d, tool)));

    static (int code, string output) RunApp(string dataDir, int frames, string shot)
    {
        // The test's own output path tells which configuration was built, so the game is taken
        // from the matching bin folder.
        string config = AppContext.BaseDirectory.Contains("/Release/") ? "Release" : "Debug";
        string dll = Path.Combine(RepoRoot, "src", "Slatebrook", "bin", config, "net10.0", "Slatebrook.dll");
        var psi = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet", dll, "--autoplay", "--fixed-step", "--seed", "3",
                     "--frames", frames.ToString(), "--data-dir", dataDir, "--screenshot", shot, "--server", "external" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the game runs; if they were read only after the exit, a
        // full pipe would block the game and end in the timeout.
        var o = p.StandardOutput.ReadToEndAsync(); var e = p.StandardError.ReadToEndAsync();
        // After four minutes the whole process tree is killed, because the game runs as a
        // descendant of xvfb-run.
        if (!p.WaitForExit(240_000)) { p.Kill(true); return (-1, "timeout"); }
        return (p.ExitCode, o.Result + e.Result);
    }

    [Fact]
    public async Task TheBotPlaysAClassInTheWindowAndTheLevelIsStored()
    {
        if (!OnPath("xvfb-run")) return; // no virtual display on this machine
        string dir = Path.Combine(Path.GetTempPath(), "slatebrook-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // Port 0 lets the system pick a free port; the real one is read back from server.Port for
        // the config below.
        await using var server = await GameServer.StartAsync(new ServerOptions { Port = 0, DataDir = Path.Combine(dir, "server") });
        File.WriteAllText(Path.Combine(dir, "remote-config.json"), JsonConvert.SerializeObject(new { server = "127.0.0.1", port = server.Port }));
        try
        {
            // A new player stops in the first class (its first paper graded): the class has started, no level yet.
            string inClass = Path.Combine(dir, "class.png"), onResults = Path.Combine(dir, "results.png");
            var first = RunApp(dir, 640, inClass);
            Assert.True(first.code == 0, first.output);
            Assert.True(new FileInfo(inClass).Length > 10_000);
            var device = Newtonsoft.Json.Linq.JObject.Parse(File.ReadAllText(Path.Combine(dir, "device.json")));
            string id = (string)device["strings"]?["UserId"];
            Assert.False(string.IsNullOrEmpty(id), device.ToString());
            var player = await server.Service.GetPlayerAsync(id);
            Assert.Equal(0, player.level);
            Assert.Equal(1, JsonConvert.DeserializeObject<Game.Core.Data>(player.data).GetInt("Tutorial", 0));

            // The same player plays that class again from the start and stops on its results.
            var second = RunApp(dir, 1100, onResults);
            Assert.True(second.code == 0, second.output);
            Assert.True(new FileInfo(onResults).Length > 10_000);
            player = await server.Service.GetPlayerAsync(id);
            Assert.True(player.level >= 1, "level " + player.level);
            var data = JsonConvert.DeserializeObject<Game.Core.Data>(player.data);
            // A new player starts at entry 7, so one finished class stores 8; the default of -1
            // makes a missing key fail.
            Assert.Equal(8, data.GetInt("ClassIndex", -1));
            Assert.DoesNotContain("Embedded server", first.output + second.output);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
