/*
 * Runs the real server as a child process on one data directory, kills it three times while 16
 * clients write, and compares what it serves afterwards with what it had acknowledged.
 * ServerProcess starts the child and reads its address from its output. Each client loads its
 * player, checks it against the acked array, then raises the level by one per request until the
 * server is gone. The array outlives the runs, so every restart is checked against all earlier
 * ones, and a last start checks the final state.
 */
using System;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Net;
using System.Net.Http;
using System.Text;
using System.Text.RegularExpressions;
using System.Threading;
using System.Threading.Tasks;
using Slatebrook.Protocol;
using Xunit;

namespace Slatebrook.Server.Tests;

/// <summary>The standalone server killed with SIGKILL under write load: every acknowledged write survives.</summary>
public class CrashTests
{
    sealed class ServerProcess : IDisposable
    {
        public Process Process { get; }
        public Uri BaseUrl { get; }

        public ServerProcess(string dataDir)
        {
            var exe = Path.Combine(AppContext.BaseDirectory, "Slatebrook.Server.dll");
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // Port 0 lets the system pick a free port; the real one is known only from the line
            // the server prints.
            foreach (var a in new[] { exe, "--port", "0", "--data-dir", dataDir, "--log-level", "Warning" }) psi.ArgumentList.Add(a);
            Process = Process.Start(psi)!;
            // Standard error is read and dropped, because a full pipe would block the child.
            Process.ErrorDataReceived += (_, _) => { };
            Process.BeginErrorReadLine();
            // ReadLine can block for good, so it runs on a task that the constructor can stop
            // waiting for after 60 seconds. It yields null if the output ends before an address
            // appears, which is also treated as a failed start.
            var started = Task.Run(() =>
            {
                string line;
                while ((line = Process.StandardOutput.ReadLine()) != null)
                    if (Regex.Match(line, @"on (http://\S+/)") is { Success: true } m) return m.Groups[1].Value;
                return null;
            });
            if (!started.Wait(TimeSpan.FromSeconds(60)) || started.Result == null) throw new InvalidOperationException("server did not start");
            BaseUrl = new Uri(started.Result);
        }

        public void Kill()
        {
            Process.Kill();   // SIGKILL: no shutdown code runs
            // Waiting makes sure the old process is gone before the next one opens the same
            // directory.
            Process.WaitForExit();
        }

        public void Dispose()
        {
            // After an explicit Kill the process has already exited; this stops it when a test
            // fails earlier.
            if (!Process.HasExited) Kill();
            Process.Dispose();
        }
    }

    [Fact]
    public async Task AcknowledgedWritesSurviveKillDashNine()
    {
        const int clients = 16, kills = 3;
        string dir = TestServer.NewDir();
        string key = EncryptedGameData.DefaultPayloadKey;
        // Highest level acknowledged per client, over all runs.
        var acked = new int[clients];
        try
        {
            for (int run = 0; run < kills; run++)
            {
                using var server = new ServerProcess(dir);
                using var http = new HttpClient { BaseAddress = server.BaseUrl, Timeout = TimeSpan.FromSeconds(10) };
                using var stop = new CancellationTokenSource();
                var load = Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
                {
                    string id = "CrashClient" + c.ToString("D2") + "Abcdef";
                    var p = WireJson.Read<Player>(EncryptedGameData.DecryptGameData(await http.GetStringAsync("Slatebrook/getPlayer/" + id), key));
                    // Runs before the client's first write of this run. In the first run acked is
                    // 0, so the check begins to matter after the first kill.
                    Assert.True(p.level >= acked[c], $"client {c}: level {p.level} after restart, {acked[c]} acknowledged");
                    while (!stop.IsCancellationRequested)
                    {
                        p.level++;
                        // Keeps the score within three times the level: at level 5, a score of 11
                        // becomes 13, and 14 becomes 15.
                        p.score = Math.Min(3 * p.level, p.score + 2);
                        p.data = "{\"level\":" + p.level + "}";
                        try
                        {
                            using var body = new StringContent(EncryptedGameData.Seal(WireJson.Write(p), key), new UTF8Encoding(false), "application/json");
                            using var r = await http.PostAsync("Slatebrook/updateGame", body);
                            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
                            // Set after the OK has arrived, so a write cut off by the kill is not
                            // counted. Each client writes its own element, so no lock is needed.
                            acked[c] = p.level;
                        }
                        catch (HttpRequestException) { return; }   // the server is gone
                        catch (TaskCanceledException) { return; }
                    }
                })).ToArray();
                await Task.Delay(1500);
                // The kill comes before the stop signal so that it hits while clients are still
                // writing. WhenAll then waits for them and passes on any assertion that failed
                // inside a task.
                server.Kill();
                stop.Cancel();
                await Task.WhenAll(load);
            }
            // A client with no acknowledged write would have proved nothing about survival.
            Assert.All(acked, a => Assert.True(a > 0));
            using (var last = new ServerProcess(dir))
            using (var http = new HttpClient { BaseAddress = last.BaseUrl })
            {
                for (int c = 0; c < clients; c++)
                {
                    var p = WireJson.Read<Player>(EncryptedGameData.DecryptGameData(await http.GetStringAsync("Slatebrook/getPlayer/CrashClient" + c.ToString("D2") + "Abcdef"), key));
                    // The acknowledged write, or the one in flight when the process died.
                    Assert.InRange(p.level, acked[c], acked[c] + 1);
                    // Level and data travel in one request, so a mismatch would mean that a write
                    // was stored in part.
                    Assert.Equal("{\"level\":" + p.level + "}", p.data);
                }
            }
        }
        finally
        {
            // Clean-up is best effort: a directory that cannot be deleted must not hide the test's
            // own result.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
