using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Slatebrook.Tests;

/// <summary>An Xvfb of its own for the tests of one class; the game processes started on it are the test's direct children.</summary>
public sealed class VirtualDisplay : IDisposable
{
    readonly Process xvfb;
    /// <summary>":N", or null when Xvfb is not installed.</summary>
    public string Display { get; }

    public VirtualDisplay()
    {
        if (!AppRunner.OnPath("Xvfb")) return;
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // -displayfd picks a free display and prints its number.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        xvfb = Process.Start(psi)!;
        xvfb.ErrorDataReceived += (_, _) => { };
        xvfb.BeginErrorReadLine();
        var line = xvfb.StandardOutput.ReadLineAsync();
        if (line.Wait(TimeSpan.FromSeconds(20)) && int.TryParse(line.Result, out int n)) Display = ":" + n;
    }

    /// <summary>
    /// Ends an Xvfb with SIGTERM, so it removes its lock file and socket; one killed hard leaves both behind,
    /// and another Xvfb starting at that moment may take the same number.
    /// </summary>
    public static void Stop(Process xvfb)
    {
        try
        {
            if (xvfb.HasExited) return;
            GameProcess.SendSignal(xvfb.Id, GameProcess.SIGTERM);
            if (xvfb.WaitForExit(5000)) return;
            xvfb.Kill();
            xvfb.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
    }

    public void Dispose()
    {
        if (xvfb == null) return;
        Stop(xvfb);
        xvfb.Dispose();
    }
}

/// <summary>The real executable running on a virtual display, its output collected line by line.</summary>
public sealed class GameProcess : IDisposable
{
    readonly Process p;
    readonly List<string> lines = new();
    readonly object gate = new();

    public GameProcess(string display, IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(AppRunner.AppDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        p = Process.Start(psi)!;
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (gate) { lines.Add(e.Data); Monitor.PulseAll(gate); } };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (gate) { lines.Add("stderr: " + e.Data); Monitor.PulseAll(gate); } };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
    }

    public int Id => p.Id;
    public bool HasExited => p.HasExited;
    public string Output { get { lock (gate) return string.Join("\n", lines); } }
    public List<string> ErrorLines { get { lock (gate) return lines.Where(l => l.StartsWith("stderr: ")).Select(l => l[8..]).ToList(); } }

    /// <summary>The first line containing <paramref name="fragment"/>, waiting up to <paramref name="seconds"/>; null when none came.</summary>
    public string WaitForLine(string fragment, double seconds = 120) => WaitFor(l => l.Contains(fragment), seconds);

    /// <summary>A line that is exactly <paramref name="line"/>, waiting as <see cref="WaitForLine"/> does.</summary>
    public string WaitForExactLine(string line, double seconds = 120) => WaitFor(l => l == line, seconds);

    string WaitFor(Func<string, bool> match, double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        lock (gate)
        {
            while (true)
            {
                var hit = lines.FirstOrDefault(match);
                if (hit != null) return hit;
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || p.HasExited) return lines.FirstOrDefault(match);
                Monitor.Wait(gate, left < TimeSpan.FromMilliseconds(200) ? left : TimeSpan.FromMilliseconds(200));
            }
        }
    }

    /// <summary>The exit code, or null when it did not end within <paramref name="seconds"/>.</summary>
    public int? WaitForExit(double seconds)
    {
        if (!p.WaitForExit(TimeSpan.FromSeconds(seconds))) return null;
        p.WaitForExit(); // drains the output
        return p.ExitCode;
    }

    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int sig);

    public const int SIGHUP = 1, SIGINT = 2, SIGKILL = 9, SIGTERM = 15;

    public void Signal(int signal) => SendSignal(p.Id, signal);

    public static void SendSignal(int pid, int signal)
    {
        if (kill(pid, signal) != 0) throw new InvalidOperationException("kill failed: " + Marshal.GetLastPInvokeError());
    }

    public void Dispose()
    {
        try { if (!p.HasExited) { p.Kill(true); p.WaitForExit(5000); } } catch (InvalidOperationException) { }
        p.Dispose();
    }
}
