/*
 * Finds the built program and runs it, or another tool, as a child process, returning its exit
 * code and both output streams. RunApp resolves AppDll, which searches from RepoRoot, and hands
 * over to Run, which waits with a time limit. OnPath and InCi help a test decide whether a missing
 * tool means a skip or a failure.
 */
using System.Diagnostics;

namespace Slatebrook.Tests;

/// <summary>Runs the built executable as a separate process, the way a player or a check script does.</summary>
static class AppRunner
{
    public sealed record Result(int exitCode, string stdout, string stderr);

    public static string RepoRoot
    {
        get
        {
            // Climbs from the test output folder until the solution file appears, so the result
            // does not depend on the working directory.
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Slatebrook.sln"))) return d.FullName;
            throw new InvalidOperationException("Slatebrook.sln not found above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>The executable built with the same configuration as these tests (it is a project reference).</summary>
    public static string AppDll
    {
        get
        {
            var baseDir = AppContext.BaseDirectory;
            // The configuration is read from the path of the test output; a path without a Release
            // folder counts as Debug.
            string config = baseDir.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
            var built = Path.Combine(RepoRoot, "src", "Slatebrook", "bin", config, "net10.0", "Slatebrook.dll");
            if (File.Exists(built)) return built;
            var copy = Path.Combine(baseDir, "Slatebrook.dll");
            // The copy beside the tests is usable only with its runtimeconfig file, which the
            // dotnet command needs to start a program.
            if (File.Exists(copy) && File.Exists(Path.Combine(baseDir, "Slatebrook.runtimeconfig.json"))) return copy;
            throw new FileNotFoundException("Build src/Slatebrook first", built);
        }
    }

    public static bool OnPath(string tool)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, tool))) return true;
        return false;
    }

    public static bool InCi
    {
        // Unset, empty, "false" and "0" mean a local run; any other value counts as CI.
        get { var ci = Environment.GetEnvironmentVariable("CI"); return !string.IsNullOrEmpty(ci) && ci != "false" && ci != "0"; }
    }

    /// <summary>Runs <paramref name="file"/> with arguments; <paramref name="env"/> values of null remove a variable.</summary>
    public static Result Run(string file, IEnumerable<string> args, IDictionary<string, string> env = null, int timeoutSeconds = 180)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null)
            foreach (var kv in env)
                if (kv.Value == null) psi.Environment.Remove(kv.Key); else psi.Environment[kv.Key] = kv.Value;
        using var p = Process.Start(psi)!;
        // Both streams are read while the process runs. Otherwise a child that fills one pipe
        // would block on writing and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            // The process may end between the timeout and the kill, which is no error. The whole
            // tree is killed because a wrapper such as xvfb-run starts children of its own.
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            throw new TimeoutException($"{file} {string.Join(' ', args)} did not finish in {timeoutSeconds} s");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    public static Result RunApp(IEnumerable<string> args, IDictionary<string, string> env = null) =>
        Run("dotnet", new[] { AppDll }.Concat(args), env);

    /// <summary>
    /// Creates the folder at once and leaves its removal to the caller.
    /// </summary>
    public static string TempDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "slatebrook-tests-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(d);
        return d;
    }
}
