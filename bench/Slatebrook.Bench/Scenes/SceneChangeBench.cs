using System.Diagnostics;
using Slatebrook.Bench.Game;
using Slatebrook.Engine;
using Slatebrook.Rendering;

namespace Slatebrook.Bench.Scenes;

/// <summary>
/// The game from its boot scene, played by the built-in player at 540×960, uncapped with fixed 1/60 s steps:
/// for each scene entered, the longest frame around the change and the bytes allocated in it; of the entry frame,
/// the part before the old scene is unloaded (updates and teardown), the builder's part and the renderer's.
/// Arguments: --changes N (scene changes to watch, default 7), --window WxH, --frame-times (the start and end of slow
/// and entry frames, for cutting a perf profile recorded with -k CLOCK_MONOTONIC to them), --gc-log (the first
/// collections' runtime events).
/// </summary>
public static class SceneChangeBench
{
    const int Around = 20;

    static string CacheShare((double make, double fill, double copy) c) =>
        c.make + c.fill + c.copy < 0.05 ? "" : $", scenery cache make {c.make:F1} fill {c.fill:F1} copy {c.copy:F1}";

    public static void Run(string[] args)
    {
        if (!DisplayProbe.HasDisplay()) { Console.WriteLine("scenes: needs a display; run under xvfb-run -a"); return; }
        int changes = Rendering.DrawBench.Arg(args, "--changes", 7);
        var types = args.Contains("--alloc-types") ? new AllocationTypes() : null;
        // Stopwatch ticks (CLOCK_MONOTONIC ns on Linux) of the slow and the entry frames, to cut an outside profile (perf -k mono) to them.
        bool frameTimes = args.Contains("--frame-times");
        var gclog = args.Contains("--gc-log") ? new GcLog() : null;
        Console.WriteLine($"scenes: load average {BenchGame.Load()} at start, shared machine");
        using var game = new BenchGame();
        game.Open(540, 960);
        game.CacheSwitches(args);
        game.Autoplay(true);
        SceneManager.LoadScene(global::Slatebrook.Program.BootScene);
        var ms = new List<double>(); var bytes = new List<long>(); var names = new List<string>();
        var entered = new List<int>();
        var renderMs = new List<double>();
        // The scenery cache's main-thread share of each frame: making its framebuffer, filling it, copying it.
        var cacheMs = new List<(double make, double fill, double copy)>();
        // Of each frame, on the main thread: methods the JIT compiled, and gen-0 collections with their pause.
        var jitted = new List<long>(); var gcs = new List<int>(); var gcMs = new List<double>(); var gcGen = new List<int>();
        // The builder's share of a change: from the old scene's unload to the new one's load.
        long buildStart = 0, buildBytes0 = 0, frameStart = 0, frameBytes0 = 0;
        var beforeBuild = new Dictionary<int, (double ms, long bytes)>();
        var builds = new Dictionary<int, (double ms, long bytes)>();
        SceneManager.sceneUnloaded += _ =>
        {
            buildStart = Stopwatch.GetTimestamp(); buildBytes0 = GC.GetAllocatedBytesForCurrentThread();
            // The frame's updates and the old scene's teardown, up to the unload.
            beforeBuild[ms.Count] = (Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds, buildBytes0 - frameBytes0);
        };
        SceneManager.sceneLoaded += _ =>
        {
            if (buildStart != 0) builds[ms.Count] = (Stopwatch.GetElapsedTime(buildStart).TotalMilliseconds, GC.GetAllocatedBytesForCurrentThread() - buildBytes0);
            buildStart = 0;
        };
        string last = null;
        // The player may tap a heavy control (the teacher's Select) mid-scene: the longest frames overall are listed too.
        for (int f = 0; f < 60 * 60 * 6 && entered.Count <= changes; f++)
        {
            if (types != null) types.on = f > 1200 && f < 1400;
            long b0 = frameBytes0 = GC.GetAllocatedBytesForCurrentThread();
            long jit0 = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
            int gc0 = GC.CollectionCount(0), gc1 = GC.CollectionCount(1), gc2 = GC.CollectionCount(2); var pause0 = GC.GetTotalPauseDuration();
            long t0 = frameStart = Stopwatch.GetTimestamp();
            game.Frame();
            ms.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            jitted.Add(System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - jit0);
            gcs.Add(GC.CollectionCount(0) - gc0); gcMs.Add((GC.GetTotalPauseDuration() - pause0).TotalMilliseconds);
            gcGen.Add(GC.CollectionCount(2) > gc2 ? 2 : GC.CollectionCount(1) > gc1 ? 1 : GC.CollectionCount(0) > gc0 ? 0 : -1);
            bytes.Add(GC.GetAllocatedBytesForCurrentThread() - b0);
            renderMs.Add(RenderStats.cpuTicks * 1000.0 / Stopwatch.Frequency);
            var now = BenchGame.Active;
            if (frameTimes && (ms[^1] > 16 || now != last)) Console.WriteLine($"  frame {f} {now}: ts {t0} {Stopwatch.GetTimestamp()}: {ms[^1]:F1} ms at {DateTime.UtcNow:HH:mm:ss.ffffff}");
            cacheMs.Add((RenderStats.cacheMakeMs, RenderStats.cacheFillMs, RenderStats.cacheCopyMs));
            names.Add(now);
            if (now != last) { entered.Add(f); last = now; }
        }
        for (int k = 0; k < 60; k++) { game.Frame(); }
        game.Autoplay(false);

        Console.WriteLine($"  {"entered",-26} {"frame",6} {"longest ms",10} {"its bytes",10} {"bytes in the 20 around",22} {"median ms",9} {"before ms",9} {"bytes",10} {"build ms",8} {"build bytes",11} {"render ms",9} {"jit",5} {"gc ms",6}");
        foreach (int f in entered)
        {
            int a = Math.Max(0, f - Around), b = Math.Min(ms.Count - 1, f + Around);
            int worst = a; long sum = 0;
            for (int i = a; i <= b; i++) { if (ms[i] > ms[worst]) worst = i; sum += bytes[i]; }
            var window = ms.GetRange(a, b - a + 1); window.Sort();
            builds.TryGetValue(f, out var bld);
            beforeBuild.TryGetValue(f, out var pre);
            Console.WriteLine($"  {names[f],-26} {f,6} {ms[worst],10:F1} {bytes[worst],10:N0} {sum,22:N0} {window[window.Count / 2],9:F2} {pre.ms,9:F1} {pre.bytes,10:N0} {bld.ms,8:F1} {bld.bytes,11:N0} {renderMs[f],9:F1} {jitted[f],5} {gcMs[f],6:F1}");
        }
        Console.WriteLine("  (jit = methods compiled on the main thread in the entry frame; gc ms = its gen-0 collection pauses)");
        // The boot's own frames, all of them: its loading work is spread over them.
        int bootEnd = entered.Count > 1 ? entered[1] : ms.Count;
        int bootWorst = 0;
        for (int i = 0; i < bootEnd; i++) if (ms[i] > ms[bootWorst]) bootWorst = i;
        var boot = ms.GetRange(0, bootEnd); boot.Sort();
        int gcWorst = 0, bootGcs = 0;
        for (int i = 0; i < bootEnd; i++) { bootGcs += gcs[i]; if (gcMs[i] > gcMs[gcWorst]) gcWorst = i; }
        Console.WriteLine($"  boot collections: {bootGcs} gen-0 and older, the longest pause {gcMs[gcWorst]:F1} ms at frame {gcWorst}{(gcGen[gcWorst] >= 0 ? " (gen " + gcGen[gcWorst] + ")" : "")}");
        Console.WriteLine($"  boot ({names[0]}, frames 0-{bootEnd - 1}): longest {ms[bootWorst]:F1} ms at {bootWorst} ({jitted[bootWorst]} compiled, gc {gcMs[bootWorst]:F1} ms{(gcGen[bootWorst] >= 0 ? ", gen " + gcGen[bootWorst] : "")}); after frame 0 longest {(bootEnd > 1 ? Enumerable.Range(1, bootEnd - 1).Max(i => ms[i]) : 0):F1} ms; p95 {boot[(int)(boot.Count * 0.95)]:F1} ms; over 33 ms: {Enumerable.Range(0, bootEnd).Count(i => ms[i] > 33)} frames");
        var order = Enumerable.Range(0, ms.Count).OrderByDescending(i => ms[i]).Take(5);
        Console.WriteLine("  longest frames: " + string.Join("; ", order.Select(i => $"{ms[i]:F1} ms {bytes[i] / 1e6:F1} MB at {i} ({names[i]}; render {renderMs[i]:F1}{CacheShare(cacheMs[i])})")));
        if (types != null) Console.WriteLine("  allocation samples, frames 1200-1400: " + types.Top(12));
        if (gclog != null) { Thread.Sleep(1500); lock (gclog.lines) foreach (var l in gclog.lines.Take(60)) Console.WriteLine("  gc: " + l); }
        Console.WriteLine($"  scene-change housekeeping: {SceneChangeHousekeeping.runs} runs; longest on the main thread: collection request {SceneChangeHousekeeping.maxCollectMs:F1} ms, trim {SceneChangeHousekeeping.maxTrimMs:F1} ms");
        Console.WriteLine($"scenes: load average {BenchGame.Load()} at end");
    }
}
