/*
 * Runs Slatebrook.Server.dll as a child dotnet process for tests that must end a server abruptly.
 * StartAsync launches it and polls over HTTP, so a caller gets an instance only after it has
 * answered successfully. Kill ends the process and leaves the data folder for inspection or reuse;
 * Dispose kills it as well and then deletes the folder.
 */
using System;
using System.Diagnostics;
using System.IO;
using System.Net.Http;
using System.Threading.Tasks;

namespace Slatebrook.TestSupport.Services;

/// <summary>The standalone server in a process of its own, so a test can kill it outright (kill -9).</summary>
public sealed class ServerProcess : IDisposable
{
    readonly Process process;
    public int Port { get; }
    public string BaseUrl => "http://127.0.0.1:" + Port + "/";
    public string DataDir { get; }

    ServerProcess(Process p, int port, string dataDir) { process = p; Port = port; DataDir = dataDir; }

    /// <summary>Starts one instance on PostgreSQL and Redis and waits until it answers.</summary>
    public static async Task<ServerProcess> StartAsync(string pg, string redis, string handleSecret)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Slatebrook.Server.dll");
        // Chosen before the launch, because the child gets the port on its command line and
        // BaseUrl is built from it.
        int port = Proc.FreePort();
        var dataDir = Path.Combine(Path.GetTempPath(), "slatebrook-instance-" + Guid.NewGuid().ToString("N"));
        var psi = new ProcessStartInfo("dotnet", $"\"{dll}\" --port {port} --data-dir \"{dataDir}\" --storage postgres --ranks redis")
        { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // Connection strings go through the environment, not the command line (visible to every user).
        psi.Environment["SLATEBROOK_ConnectionStrings__Postgres"] = pg;
        psi.Environment["SLATEBROOK_ConnectionStrings__Redis"] = redis;
        psi.Environment["SLATEBROOK_HandleSecret"] = handleSecret;
        psi.Environment["SLATEBROOK_CreateBurst"] = "100000";
        var p = Process.Start(psi)!;
        // The output is thrown away but must still be read: a redirected pipe that nobody drains
        // fills up and blocks the child.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var s = new ServerProcess(p, port, dataDir);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        // The wait lasts about 60 seconds in all, with at most 2 seconds for a request and 100 ms
        // between tries.
        var until = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < until)
        {
            // A child that died can't answer any more, so the wait ends at once with its exit
            // code.
            if (p.HasExited) throw new InvalidOperationException("server process exited with " + p.ExitCode);
            // A refused connection or a timed-out request, which HttpClient reports as
            // TaskCanceledException, means not ready yet and leads to another try.
            try
            {
                using var r = await http.GetAsync(s.BaseUrl + "Slatebrook/getSetting");
                if (r.IsSuccessStatusCode) return s;
            }
            catch (HttpRequestException) { }
            catch (TaskCanceledException) { }
            await Task.Delay(100);
        }
        // The caller gets no object on this path, so the child and its folder are cleaned up here.
        s.Dispose();
        throw new InvalidOperationException("server process did not answer on port " + port);
    }

    /// <summary>SIGKILL: no shutdown, no flush.</summary>
    public void Kill()
    {
        if (!process.HasExited) process.Kill(false);
        process.WaitForExit(10_000);
    }

    public void Dispose()
    {
        try { Kill(); } catch (InvalidOperationException) { }
        process.Dispose();
        // DirectoryNotFoundException is an IOException, so a folder that the server had not yet
        // created is no error.
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
