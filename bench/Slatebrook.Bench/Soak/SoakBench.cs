using System.Diagnostics;
using Slatebrook.Bench.Game;
using Slatebrook.Engine;
using Slatebrook.Rendering;

namespace Slatebrook.Bench.Soak;

/// <summary>
/// The game from its boot scene, played by the built-in player in real time at the 60 FPS cap, for M minutes.
/// Every 10 s: RSS, managed heap, GC counts, live GPU resources, and where the resident memory is (anon/file, glibc's
/// heap, the GC's committed bytes, threads). Then the growth per minute after warm-up, and the largest anonymous regions.
/// Arguments: --minutes M (default 10), --warmup MIN (default 2, or a fifth of a shorter run).
/// </summary>
public static class SoakBench
{
    sealed record Sample(double minute, double rssMb, double heapMb, int gen0, int gen1, int gen2, int meshes, int textures, int rts, string scene, int classes, MemorySplit.Reading mem);

    public static void Run(string[] args)
    {
        if (!DisplayProbe.HasDisplay()) { Console.WriteLine("soak: needs a display; run under xvfb-run -a"); return; }
        double minutes = Rendering.DrawBench.Arg(args, "--minutes", 10);
        double warm = Rendering.DrawBench.Arg(args, "--warmup", -1);
        if (warm < 0) warm = Math.Min(2, minutes / 5);
        Console.WriteLine($"soak: {minutes} min of autoplay, load average {BenchGame.Load()} at start, shared machine");
        using var game = new BenchGame();
        game.Open(540, 960, 60);
        game.Autoplay(true);
        SceneManager.LoadScene(global::Slatebrook.Program.BootScene);
        var samples = new List<Sample>();
        var clock = Stopwatch.StartNew();
        double last = 0, nextSample = 0;
        List<(string region, long kb)> regionsAtWarmup = null;
        while (clock.Elapsed.TotalMinutes < minutes)
        {
            double now = clock.Elapsed.TotalSeconds;
            // Real time, as a person plays; the cap is the boot's 60 FPS.
            EngineLoop.Step((float)Math.Min(0.1, now - last));
            last = now;
            if (now >= nextSample)
            {
                nextSample += 10;
                game.process.Refresh();
                var r = game.host.Renderer;
                var s = new Sample(now / 60, game.process.WorkingSet64 / 1e6, GC.GetTotalMemory(false) / 1e6,
                    GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), r.LiveMeshes, r.LiveTextures, r.LiveRenderTextures,
                    BenchGame.Active, Slatebrook.Game.Autoplay.AutoplayBot.instance?.classesSeen ?? 0, MemorySplit.Read());
                samples.Add(s);
                var m = s.mem;
                Console.WriteLine($"  {s.minute,5:F2} min  RSS {s.rssMb,6:F1} MB  heap {s.heapMb,6:F1} MB  GC {s.gen0}/{s.gen1}/{s.gen2}  GPU meshes {s.meshes} textures {s.textures} RTs {s.rts}  classes {s.classes}  {s.scene}" +
                    $"  | anon {m.anonMb:F1} file {m.fileMb:F1}  malloc used {m.mallocUsedMb:F1} free {m.mallocFreeMb:F1} (mmap {m.mallocMmapMb:F1})  gc committed {m.gcCommittedMb:F1} heap {m.gcHeapMb:F1} frag {m.gcFragmentedMb:F1}  threads {m.threads}");
                if (regionsAtWarmup == null && s.minute >= warm) regionsAtWarmup = MemorySplit.AnonRegions(10);
            }
        }
        game.Autoplay(false);
        var after = samples.Where(s => s.minute >= warm).ToList();
        if (after.Count < 2) { Console.WriteLine("soak: too short to fit a slope"); return; }
        Console.WriteLine($"soak: growth per minute after {warm:F1} min: RSS {Slope(after, s => s.rssMb):F2} MB, heap {Slope(after, s => s.heapMb):F2} MB, " +
            $"GPU meshes {Slope(after, s => s.meshes):F2}, textures {Slope(after, s => s.textures):F2}, RTs {Slope(after, s => s.rts):F2}; " +
            $"RSS {after[0].rssMb:F1} -> {after[^1].rssMb:F1} MB; {after[^1].classes} classes; load average {BenchGame.Load()}");
        // One sample can fall in a heavy or a light scene: the first and the last minute's means say the same more steadily.
        var first = after.Where(s => s.minute < after[0].minute + 1).ToList();
        var lastMin = after.Where(s => s.minute > after[^1].minute - 1).ToList();
        Console.WriteLine($"soak: RSS mean of the first minute after warm-up {first.Average(s => s.rssMb):F1} MB, of the last minute {lastMin.Average(s => s.rssMb):F1} MB " +
            $"(growth {lastMin.Average(s => s.rssMb) - first.Average(s => s.rssMb):F1} MB); heap {first.Average(s => s.heapMb):F1} -> {lastMin.Average(s => s.heapMb):F1} MB");
        Console.WriteLine($"soak: of it per minute: anon {Slope(after, s => s.mem.anonMb):F2} MB, file {Slope(after, s => s.mem.fileMb):F2} MB, " +
            $"malloc used {Slope(after, s => s.mem.mallocUsedMb):F2} MB, malloc free {Slope(after, s => s.mem.mallocFreeMb):F2} MB, " +
            $"gc committed {Slope(after, s => s.mem.gcCommittedMb):F2} MB, threads {Slope(after, s => s.mem.threads):F2}; " +
            $"gc committed {after[0].mem.gcCommittedMb:F1} -> {after[^1].mem.gcCommittedMb:F1} MB, GC {after[^1].gen0}/{after[^1].gen1}/{after[^1].gen2}");
        Console.WriteLine($"soak: scene-change housekeeping ran {SceneChangeHousekeeping.runs} times; longest on the main thread: collection request {SceneChangeHousekeeping.maxCollectMs:F1} ms, trim {SceneChangeHousekeeping.maxTrimMs:F1} ms");
        if (regionsAtWarmup != null) Console.WriteLine("soak: largest anonymous regions at warm-up (kB): " + string.Join("; ", regionsAtWarmup.Select(r => $"{r.region} {r.kb}")));
        Console.WriteLine("soak: largest anonymous regions at the end (kB): " + string.Join("; ", MemorySplit.AnonRegions(10).Select(r => $"{r.region} {r.kb}")));
    }

    static double Slope(List<Sample> s, Func<Sample, double> y)
    {
        double mx = s.Average(a => a.minute), my = s.Average(y);
        double num = s.Sum(a => (a.minute - mx) * (y(a) - my)), den = s.Sum(a => (a.minute - mx) * (a.minute - mx));
        return den == 0 ? 0 : num / den;
    }
}
