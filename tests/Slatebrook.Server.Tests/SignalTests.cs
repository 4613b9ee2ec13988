/*
 * Starts the built server as a child process, waits for its ready line, sends it one signal
 * through libc's kill, and checks that it exits with code 0 and prints no stack trace.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Xunit;

namespace Slatebrook.Server.Tests;

/// <summary>The standalone server stops cleanly on the same signals as the game (the shared ShutdownSignals).</summary>
public sealed class SignalTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance for each signal, so each run has its own data directory.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "sb-signals-" + Guid.NewGuid().ToString("N"));
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int sig);

    // Built beside these tests, since they reference the server project.
    static string ServerDll => Path.Combine(AppContext.BaseDirectory, "Slatebrook.Server.dll");

    [Theory]
    [InlineData(1)]    // SIGHUP
    [InlineData(2)]    // SIGINT
    [InlineData(15)]   // SIGTERM
    public void ASignalStopsItCleanlyWithCode0(int signal)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { ServerDll, "--port", "0", "--data-dir", dir }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Reading starts at once, so a full error pipe can't block the child.
        var err = p.StandardError.ReadToEndAsync();
        try
        {
            // The signal is sent only after this line, so it meets a server that has finished
            // starting.
            var ready = p.StandardOutput.ReadLineAsync();
            Assert.True(ready.Wait(TimeSpan.FromSeconds(30)), "the server did not start");
            Assert.StartsWith("Slatebrook server on ", ready.Result);
            Assert.Equal(0, kill(p.Id, signal));
            Assert.True(p.WaitForExit(10_000), "still running");
            Assert.Equal(0, p.ExitCode);
            // .NET starts stack frames with this text.
            Assert.DoesNotContain("   at ", err.Result);
        }
        finally { if (!p.HasExited) p.Kill(); }
    }
}
