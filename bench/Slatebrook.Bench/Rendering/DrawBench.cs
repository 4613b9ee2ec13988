using System.Diagnostics;
using Slatebrook.Bench.Game;
using Slatebrook.Engine;
using Slatebrook.Rendering;

namespace Slatebrook.Bench.Rendering;

/// <summary>
/// The real scenes, built by their registered builders, in the real window at phone and full-HD portrait sizes,
/// beside the empty window (clear and present only) as the floor. Uncapped, fixed 1/60 s steps.
/// Arguments: --frames N (measured frames per scene, default 300), --shots DIR (a PNG of each scene),
/// --alloc-types (the types the measured frames allocate, from the runtime's allocation samples),
/// --overdraw N (the N draws that shade the most fragments in one frame of each scene),
/// --compare DIR (one frame of each scene drawn with every layer and reduced, both written to DIR and compared),
/// --meshes N (the N meshes with the most vertices in one frame of each scene, with their draws),
/// --only A,B (just these scenes; the boot 200 frames at most), --size WxH (just this window size),
/// --cache on|off (the scenery cache; the renderer's default otherwise), --ab-cache (each class again in alternating blocks with the scenery cache on and off, so the machine's load moves both alike).
/// </summary>
public static class DrawBench
{
    const int Warmup = 60;
    static AllocationTypes allocTypes;
    static string[] only;
    static bool overdraw;
    static string compare;
    static int overdrawTop;
    static int meshesTop;
    static bool abCache;

    sealed record Row(string name, double median, double p95, double cpu, double render, double draws, double meshVerts,
        double verts, double fragsPerPixel, double frags3d, double bytes, double renderBytes, double cappedCpu, double cappedFps);

    public static void Run(string[] args)
    {
        if (!DisplayProbe.HasDisplay()) { Console.WriteLine("draw: needs a display; run under xvfb-run -a -s \"-screen 0 1280x2048x24\""); return; }
        int frames = Arg(args, "--frames", 300);
        string shots = ArgS(args, "--shots");
        allocTypes = args.Contains("--alloc-types") ? new AllocationTypes() : null;
        only = ArgS(args, "--only")?.Split(',', StringSplitOptions.RemoveEmptyEntries);
        overdrawTop = Arg(args, "--overdraw", 0);
        overdraw = overdrawTop > 0;
        meshesTop = Arg(args, "--meshes", 0);
        compare = ArgS(args, "--compare");
        abCache = args.Contains("--ab-cache");
        Console.WriteLine($"draw: load average {BenchGame.Load()} at start; {Environment.ProcessorCount} cores, shared machine");
        using var game = new BenchGame();
        bool cacheSwitched = false;
        var sizes = new[] { (540, 960), (1080, 1920) };
        // One size alone, in a fresh process: what the scenes at the first size leave behind does not reach the second.
        if (ArgS(args, "--size") is { } size && size.Split('x') is [var sw, var sh] && int.TryParse(sw, out int ow) && int.TryParse(sh, out int oh)) sizes = new[] { (ow, oh) };
        foreach (var (w, h) in sizes)
        {
            game.Open(w, h);
            if (!cacheSwitched) { game.CacheSwitches(args); cacheSwitched = true; }
            var rows = new List<Row>();
            // The floor stays what it always was, clear and present: the empty window drawn in its changed places
            // only would present alone, and is shown apart.
            var renderer = game.host.Renderer;
            bool redraw = renderer.redrawChanged;
            renderer.redrawChanged = false;
            rows.Add(Measure(game, BenchGame.EmptyScene, frames, w, h, shots, cappedCpu: true));
            renderer.redrawChanged = redraw;
            if (redraw) EmptyChangedOnly(game, w, h);
            foreach (var scene in SceneList())
            {
                if (!SceneManager.IsRegistered(scene)) { Console.WriteLine($"  (no scene {scene})"); continue; }
                rows.Add(Measure(game, scene, frames, w, h, shots, cappedCpu: true));
            }
            Print(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight(), rows, frames);
        }
        if (compare != null) CompareAll(game);
        Console.WriteLine($"draw: load average {BenchGame.Load()} at end");
    }

    // By registered name, so the benchmark follows the builders wherever their code moves.
    public const string Boot = global::Slatebrook.Program.BootScene, TeacherSelection = "TeacherSelectionScene", Home = "Home_SchoolProgression", ClassPrefix = "Class_";

    /// <summary>Every class activity registered so far.</summary>
    static IEnumerable<string> ClassScenes() => SceneManager.RegisteredScenes.Where(n => n.StartsWith(ClassPrefix)).OrderBy(n => n, StringComparer.Ordinal);

    /// <summary>The boot, teacher selection, home, then every class activity; or the scenes --only names.</summary>
    static IEnumerable<string> SceneList() => only ?? new[] { Boot, TeacherSelection, Home }.Concat(ClassScenes());

    /// <summary>The boot moves on by itself after its 2 s pause and 3 s bar: it is measured before that, past its first second.</summary>
    const int BootFrames = 200;
    /// <summary>Measured frames of a class at most: it is still mid-grading through them.</summary>
    const int ClassFrames = 120;
    /// <summary>The frame at which the boot's bar is full at the soonest (2 s pause, 3 s bar).</summary>
    const int BootLeaves = 300;

    static Row Measure(BenchGame game, string scene, int frames, int w, int h, string shots, bool cappedCpu)
    {
        bool cls = ClassScenes().Contains(scene);
        // A class is measured mid-grading: the built-in player taps through it as a person would.
        game.Autoplay(cls);
        Open(game, scene);
        game.Frames(cls ? 240 : Warmup);
        // Past about 2 s more the built-in player has graded the line and the results (and the rewarded-video
        // stand-in it takes) cover the room: that is not the class any more.
        if (cls && frames > ClassFrames) frames = ClassFrames;
        var r = game.host.Renderer;
        if (scene == Boot)
        {
            // Its own frames, not its loading work: past the content warm-up and the start of the background load
            // (once per boot: its task and the load's own objects), and before the bar's end leads away.
            var warm = SceneObject.FindObjectOfType<Slatebrook.Game.Content.ContentWarmup>();
            var bar = SceneObject.FindObjectOfType<Slatebrook.Game.Core.LoadingBar>();
            int waited = Warmup;
            bool Busy() => (warm != null && !warm.Done) || (bar != null && bar.Operation == null);
            while (Busy() && waited < BootLeaves - 60) { game.Frame(); waited++; }
            // The frame that started the load is past, not the one after it, where the task took its first step.
            if (bar?.Operation != null) { game.Frame(); waited++; }
            frames = Math.Min(frames, Math.Min(BootFrames, BootLeaves - waited));
            Console.WriteLine($"  (the boot: {frames} frames from its frame {waited}{(Busy() ? ", its warm-up or its load's start still to come" : ", after its warm-up and its load's start")})");
        }

        var ms = new double[frames];
        long draws = 0, meshVerts = 0, renderTicks = 0, renderBytes = 0;
        GC.Collect(); GC.WaitForPendingFinalizers();
        var sender0 = SenderStats();
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        double cpu0 = game.CpuMs;
        if (allocTypes != null) { lock (allocTypes.counts) allocTypes.counts.Clear(); allocTypes.on = true; }
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            game.Frame();
            ms[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            draws += RenderStats.drawCalls; meshVerts += RenderStats.meshVertices; renderTicks += RenderStats.cpuTicks; renderBytes += RenderStats.allocatedBytes;
        }
        double cpu = (game.CpuMs - cpu0) / frames;
        if (abCache && cls) AbCache(game, scene, w, h);
        if (allocTypes != null) { allocTypes.on = false; Console.WriteLine($"  {scene}: allocation samples by type: {allocTypes.Top(8)}"); }
        double bytes = (GC.GetAllocatedBytesForCurrentThread() - b0) / (double)frames;
        if (BenchGame.Active != scene) Console.WriteLine($"  ({scene} left for {BenchGame.Active} while measured)");
        // The write-backs' POSTs are sent from the transport's own thread: what they cost there is not in B/frame.
        var sender1 = SenderStats();
        if (sender1.posts > sender0.posts)
            Console.WriteLine($"  ({scene}: {sender1.posts - sender0.posts} POSTs on the sender thread, {(sender1.bytes - sender0.bytes) / (sender1.posts - sender0.posts)} B allocated there per POST)");

        // GPU work counted apart: the queries stall the pipeline, so they stay out of the timed frames.
        if (cls)
        {
            // Afresh, as the capped frames below, and over as many frames as were timed: past the timed frames the line
            // may be graded and the camera on its way to the results, which is not the class mid-grading, and a short
            // stretch falls wholly inside, or outside, a camera move.
            SceneManager.LoadScene(scene);
            game.Frames(240);
        }
        r.countGpuWork = true;
        long verts = 0, frags = 0, frags3d = 0; int counted = 0;
        for (int i = 0, n = cls ? frames : 30; i < n; i++)
        {
            game.Frame();
            if (GpuCounters.lastFragments >= 0) { verts += GpuCounters.lastVertices; frags += GpuCounters.lastFragments; frags3d += Math.Max(0, GpuCounters.lastFragmentsFirstPart); counted++; }
        }
        if (overdraw)
        {
            GpuCounters.byLabel = new();
            game.Frame();
            var all = GpuCounters.byLabel;
            GpuCounters.byLabel = null;
            var top = all.OrderByDescending(kv => kv.Value.fragments).Take(overdrawTop).ToList();
            Console.WriteLine($"  {scene} at {w}x{h}: fragments per pixel and GL vertices by draw, most fragments first");
            foreach (var kv in top) Console.WriteLine($"    {kv.Value.fragments / (double)(w * h),6:F3} {kv.Value.vertices,7}  {kv.Key}");
        }
        if (compare != null) Compare(r, scene, w, h);
        r.countGpuWork = false;
        if (meshesTop > 0) PrintMeshes(game, scene, w, h);

        double capped = double.NaN, cappedFps = double.NaN;
        if (cappedCpu)
        {
            // At the cap the game runs at, the frames wait in real time.
            if (cls)
            {
                // Afresh, so that these frames too are mid-grading.
                SceneManager.LoadScene(scene);
                game.Frames(240);
            }
            game.Cap(60);
            game.Frames(30);
            double c0 = game.CpuMs;
            int n = cls ? ClassFrames : 180, changedOnly = 0, places = 0;
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < n; i++)
            {
                game.Frame();
                if (r.LastDamageRects >= 0) { changedOnly++; places += r.LastDamageRects; }
            }
            capped = (game.CpuMs - c0) / n;
            cappedFps = n / Stopwatch.GetElapsedTime(t0).TotalSeconds;
            game.Cap(0);
            if (r.redrawChanged) Console.WriteLine($"  ({scene} at {w}x{h}, 60 FPS cap: {changedOnly} of {n} frames drawn in their changed places only, {(changedOnly > 0 ? places / (double)changedOnly : 0):F1} places each)");
        }
        if (shots != null)
        {
            Directory.CreateDirectory(shots);
            r.screenshotPath = Path.Combine(shots, $"{scene}-{w}x{h}.png");
            game.Frame();
        }
        game.Autoplay(false);
        Array.Sort(ms);
        return new Row(scene, ms[frames / 2], ms[(int)(frames * 0.95)], cpu, renderTicks * 1000.0 / Stopwatch.Frequency / frames,
            draws / (double)frames, meshVerts / (double)frames,
            counted > 0 ? verts / (double)counted : -1, counted > 0 ? frags / (double)counted / (w * h) : -1, counted > 0 ? frags3d / (double)counted / (w * h) : -1, bytes, renderBytes / (double)frames, capped, cappedFps);
    }

    /// <summary>
    /// Loads the scene; one that needs the player record and has none yet (--only skips the boot that loads it) gets it
    /// the way the game's --scene does, through the direct boot. Without it a class never starts its level, and the
    /// built-in player fails on it every frame.
    /// </summary>
    static void Open(BenchGame game, string scene)
    {
        if (scene == BenchGame.EmptyScene || !Slatebrook.Game.Scenes.Boot.DirectBootScene.NeedsRecord(scene) || Slatebrook.Game.Online.OnlineController.player != null)
        {
            SceneManager.LoadScene(scene);
            return;
        }
        Slatebrook.Game.Scenes.Boot.DirectBootScene.Open(scene);
        if (!game.Until(() => BenchGame.Active == scene, 1200)) Console.WriteLine($"  ({scene}: the direct boot did not reach it; now in {BenchGame.Active})");
    }

    /// <summary>The empty window as the game draws it, in its changed places only (none): CPU per frame at the 60 FPS cap.</summary>
    static void EmptyChangedOnly(BenchGame game, int w, int h)
    {
        SceneManager.LoadScene(BenchGame.EmptyScene);
        game.Frames(Warmup);
        game.Cap(60);
        game.Frames(30);
        double c0 = game.CpuMs;
        game.Frames(180);
        double cpu = (game.CpuMs - c0) / 180;
        game.Cap(0);
        Console.WriteLine($"  ({BenchGame.EmptyScene} at {w}x{h} drawn in its changed places only, as the game draws it: {cpu:F2} ms CPU per frame at the 60 FPS cap; the floor below is clear and present, every frame whole)");
    }

    /// <summary>One frame's vertices by mesh: where the triangles of a scene are.</summary>
    static void PrintMeshes(BenchGame game, string scene, int w, int h)
    {
        RenderStats.byMesh = new();
        game.Frame();
        var all = RenderStats.byMesh;
        RenderStats.byMesh = null;
        long total = all.Values.Sum(v => v.vertices);
        Console.WriteLine($"  {scene} at {w}x{h}: {total} mesh vertices in {all.Values.Sum(v => v.draws)} meshes; most vertices first (draws, vertices, mesh)");
        foreach (var kv in all.OrderByDescending(kv => kv.Value.vertices).Take(meshesTop))
            Console.WriteLine($"    {kv.Value.draws,4} {kv.Value.vertices,7}  {kv.Key}");
    }

    static (long posts, long bytes) SenderStats() =>
        Slatebrook.Game.Online.OnlineController.Http is Slatebrook.Game.Online.HttpClientGameHttp h ? h.SenderStats : default;

    /// <summary>Blocks of frames with the scenery cache on and off in turn (a few settling frames each, as the cache fills on the second still frame).</summary>
    static void AbCache(BenchGame game, string scene, int w, int h)
    {
        var r = game.host.Renderer;
        var on = new List<double>(); var off = new List<double>();
        var renderOn = new List<double>(); var renderOff = new List<double>(); double copy = 0;
        bool was = r.cacheStatic;
        for (int block = 0; block < 12; block++)
        {
            r.cacheStatic = block % 2 == 0;
            game.Frames(3);
            for (int i = 0; i < 25; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                game.Frame();
                (r.cacheStatic ? on : off).Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                (r.cacheStatic ? renderOn : renderOff).Add(RenderStats.cpuTicks * 1000.0 / Stopwatch.Frequency);
                copy += RenderStats.cacheCopyMs;
            }
        }
        r.cacheStatic = was;
        on.Sort(); off.Sort(); renderOn.Sort(); renderOff.Sort();
        Console.WriteLine($"  {scene} at {w}x{h}: scenery cache on {on[on.Count / 2]:F2} ms, off {off[off.Count / 2]:F2} ms; render (main thread) on {renderOn[renderOn.Count / 2]:F2}, off {renderOff[renderOff.Count / 2]:F2}, of it the copy {copy / on.Count:F2} " +
            $"(medians of 150 frames each, alternating blocks; load {BenchGame.Load()})");
    }

    /// <summary>Every registered scene at 540×960, compared after a few moments of play (classes played by the built-in player).</summary>
    static void CompareAll(BenchGame game)
    {
        game.Open(540, 960);
        var r = game.host.Renderer;
        foreach (var scene in SceneManager.RegisteredScenes.OrderBy(n => n, StringComparer.Ordinal).ToList())
        {
            if (scene is "Loading" or "Splash" or "DirectBoot" || scene == BenchGame.EmptyScene) continue;
            bool cls = scene.StartsWith(ClassPrefix);
            game.Autoplay(cls);
            SceneManager.LoadScene(scene);
            int at = 0;
            foreach (int f in cls ? new[] { 20, 240, 480, 720 } : new[] { 20, 90, 240 })
            {
                game.Frames(f - at); at = f;
                r.countGpuWork = true;
                Compare(r, $"{scene}@{f}", 540, 960);
                r.countGpuWork = false;
            }
            game.Autoplay(false);
        }
    }

    /// <summary>
    /// The same frame drawn with every layer, with the hidden ones left out and dims folded, and that again with the
    /// scenery cache off: fragments of each, and how far the pictures differ.
    /// </summary>
    static void Compare(RaylibRenderer r, string scene, int w, int h)
    {
        Directory.CreateDirectory(compare);
        // The next frame as the game draws it (in its changed places only, when it can), then that state drawn whole.
        var changedPath = Path.Combine(compare, $"{scene}-{w}x{h}-next-as-drawn.png");
        var wholePath = Path.Combine(compare, $"{scene}-{w}x{h}-next-whole.png");
        r.screenshotPath = changedPath;
        EngineLoop.Step(RaylibHost.FixedStep);
        int places = r.LastDamageRects;
        bool redraw = r.redrawChanged;
        r.redrawChanged = false;
        r.screenshotPath = wholePath;
        r.Render();
        r.redrawChanged = redraw;
        var (nextDiffer, nextMost) = PixelDifference(changedPath, wholePath);
        // Whole from here, so each picture and its fragments are the frame's, not just what changed since the last.
        r.redrawChanged = false;
        Console.WriteLine($"  {scene} at {w}x{h}: next frame {(places >= 0 ? $"drawn in {places} changed places" : "drawn whole")}; against it drawn whole {nextDiffer} pixels differ by more than 2 (largest {nextMost})");
        var paths = new string[3];
        var frags = new long[3];
        bool cacheWas = r.cacheStatic;
        for (int i = 0; i < 3; i++)
        {
            r.reduceOverdraw = i >= 1;
            r.cacheStatic = i == 2 ? !cacheWas : cacheWas;
            paths[i] = Path.Combine(compare, $"{scene}-{w}x{h}-{(i == 0 ? "all" : i == 1 ? "reduced" : r.cacheStatic ? "reduced-cache-on" : "reduced-cache-off")}.png");
            // The cache fills on the second frame that asks for the same state: the one after is compared.
            if (i >= 1 && r.cacheStatic) { r.Render(); r.Render(); }
            r.screenshotPath = paths[i];
            r.Render();
            frags[i] = GpuCounters.lastFragments;
        }
        r.reduceOverdraw = true;
        r.cacheStatic = cacheWas;
        r.redrawChanged = redraw;
        var (differ, most) = PixelDifference(paths[0], paths[1]);
        var (cacheDiffer, cacheMost) = PixelDifference(paths[1], paths[2]);
        Console.WriteLine($"  {scene} at {w}x{h}: frag/px {frags[0] / (double)(w * h):F2} with every layer, {frags[1] / (double)(w * h):F2} reduced; {differ} pixels differ by more than 2 (largest {most}); " +
            $"scenery cache {(cacheWas ? "off" : "on")}: frag/px {frags[2] / (double)(w * h):F2}, {cacheDiffer} pixels differ (largest {cacheMost})");
    }

    static unsafe (int differ, int most) PixelDifference(string a, string b)
    {
        var ia = Raylib_cs.Raylib.LoadImage(a); var ib = Raylib_cs.Raylib.LoadImage(b);
        try
        {
            if (ia.Width != ib.Width || ia.Height != ib.Height) return (-1, -1);
            var ca = Raylib_cs.Raylib.LoadImageColors(ia); var cb = Raylib_cs.Raylib.LoadImageColors(ib);
            int differ = 0, most = 0;
            for (int i = 0; i < ia.Width * ia.Height; i++)
            {
                int d = Math.Max(Math.Abs(ca[i].R - cb[i].R), Math.Max(Math.Abs(ca[i].G - cb[i].G), Math.Abs(ca[i].B - cb[i].B)));
                if (d > 2) differ++;
                most = Math.Max(most, d);
            }
            Raylib_cs.Raylib.UnloadImageColors(ca); Raylib_cs.Raylib.UnloadImageColors(cb);
            return (differ, most);
        }
        finally { Raylib_cs.Raylib.UnloadImage(ia); Raylib_cs.Raylib.UnloadImage(ib); }
    }

    static void Print(int w, int h, List<Row> rows, int frames)
    {
        var floor = rows[0];
        Console.WriteLine($"-- {w}x{h}, {frames} frames per scene, uncapped; load {BenchGame.Load()}");
        Console.WriteLine($"  {"scene",-24} {"median",7} {"p95",7} {"x floor",7} {"CPU all",8} {"render",7} {"draws",6} {"mesh v",7} {"GL verts",8} {"frag/px",7} {"3D",5} {"B/frame",8} {"render B",8} {"CPU@60",7} {"x floor",7} {"FPS",5}");
        foreach (var r in rows)
            Console.WriteLine($"  {r.name,-24} {r.median,7:F2} {r.p95,7:F2} {r.median / floor.median,7:F2} {r.cpu,8:F2} {r.render,7:F2} {r.draws,6:F1} {r.meshVerts,7:F0} {r.verts,8:F0} {r.fragsPerPixel,7:F2} {r.frags3d,5:F2} {r.bytes,8:F0} {r.renderBytes,8:F0} {(double.IsNaN(r.cappedCpu) ? "" : r.cappedCpu.ToString("F2")),7} {(double.IsNaN(r.cappedCpu) ? "" : (r.cappedCpu / floor.cappedCpu).ToString("F2")),7} {(double.IsNaN(r.cappedFps) ? "" : r.cappedFps.ToString("F1")),5}");
        Console.WriteLine("  (ms; CPU all = process CPU over all threads per frame; render = main-thread time in the renderer before the swap;");
        Console.WriteLine("   GL verts and frag/px (3D: of it, the cameras under the UI) from Mesa's pipeline-statistics queries, -1 when the driver has none; CPU@60 = CPU all at the 60 FPS cap, beside it as a ratio of the empty window's and the frame rate reached;\n   B/frame = managed bytes allocated per frame on the main thread, render B = the renderer's part)");
    }

    internal static int Arg(string[] args, string name, int def)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : def;
    }

    internal static string ArgS(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
