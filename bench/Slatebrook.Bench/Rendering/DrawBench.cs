/*
 * Renders a generated classroom in a real window and reports frame time, CPU time, draw calls and
 * managed bytes. Run resets the world, registers Build as a scene and hands control to RaylibHost,
 * whose afterFrame callback does the measuring. The callback and the final report share captured
 * locals: the callback sets the baselines at the end of warm-up and adds up the frames after it,
 * and the finally block turns the totals into averages. The baselines must therefore be set before
 * the report means anything.
 */
using System.Diagnostics;
using System.Numerics;

using Slatebrook.Engine;
using Slatebrook.Rendering;

namespace Slatebrook.Bench.Rendering;

/// <summary>
/// A class-sized scene in the real window at 540×960: 200 meshes (100 static scenery pieces batched,
/// 100 moving "students" on shared low-poly meshes) and 60 UI elements (30 rounded panels, 30 texts).
/// Prints ms per frame over 300 frames and draw calls per frame.
/// </summary>
public static class DrawBench
{
    const int Warmup = 30, Measured = 300;

    public static void Run()
    {
        // Leaves before any world state is touched, and returns normally, so a machine without a
        // display does not count as a failure.
        if (!DisplayProbe.HasDisplay()) { Console.WriteLine("draw: needs a display; run under xvfb-run -a -s \"-screen 0 1280x1024x24\""); return; }
        World.Reset();
        // A fixed seed makes the engine's random sequence the same on each run, so results can be
        // compared.
        global::Slatebrook.Engine.Random.InitState(7);
        DeviceStore.OpenInMemory();
        SceneManager.Register("bench-class", _ => Build());
        // The host is told to stop after 330 frames, the warm-up included.
        var host = new RaylibHost(new HostOptions { windowWidth = 540, windowHeight = 960, fixedStep = true, targetFps = 0, frames = Warmup + Measured });
        var sw = new Stopwatch();
        long draws = 0, bytes0 = 0;
        TimeSpan cpu0 = default;
        var process = System.Diagnostics.Process.GetCurrentProcess();
        int minDraws = int.MaxValue, maxDraws = 0;
        double worst = 0; long last = 0;
        // Frames before number 30 are ignored, and frame 30 itself adds nothing to the totals: it
        // only starts the clock and records the byte and CPU baselines.
        host.afterFrame = f =>
        {
            // Process caches its figures, so Refresh must come before TotalProcessorTime is read,
            // here and again in the report.
            if (f == Warmup) { sw.Start(); last = sw.ElapsedTicks; bytes0 = GC.GetAllocatedBytesForCurrentThread(); process.Refresh(); cpu0 = process.TotalProcessorTime; return; }
            if (f <= Warmup) return;
            long now = sw.ElapsedTicks;
            // Ticks times 1000 over the frequency gives milliseconds: at 10,000,000 ticks per
            // second, 80,000 ticks are 8 ms. The gap runs from one callback to the next, so it
            // covers the whole frame.
            worst = Math.Max(worst, (now - last) * 1000.0 / Stopwatch.Frequency);
            last = now;
            draws += RenderStats.drawCalls;
            minDraws = Math.Min(minDraws, RenderStats.drawCalls); maxDraws = Math.Max(maxDraws, RenderStats.drawCalls);
        };
        SceneManager.LoadScene("bench-class");
        try { host.Run(); }
        finally
        {
            // Stopped first, so that gathering and printing the figures is not counted as frame
            // time. The block also runs when the host throws.
            sw.Stop();
            process.Refresh();
            double cpuMs = (process.TotalProcessorTime - cpu0).TotalMilliseconds / Measured;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
            // A single reading at the end of the run, unlike the draw calls, which are summed
            // frame by frame.
            int meshes = RenderStats.meshesDrawn, batches = RenderStats.staticBatches, ui = RenderStats.uiElements, glyphs = RenderStats.glyphs;
            host.Dispose();
            double ms = sw.Elapsed.TotalMilliseconds / Measured;
            Console.WriteLine($"draw: {ms:F2} ms/frame over {Measured} frames (worst {worst:F2} ms), target <= 8 ms");
            Console.WriteLine($"draw: {draws / (double)Measured:F1} draw calls/frame (min {minDraws}, max {maxDraws}); {meshes} moving meshes in {RenderStats.dynamicBatches} dynamic batches or drawn singly, {batches} static batches; {ui} UI elements, {glyphs} glyphs");
            // Wall time swings with the machine's load (the software rasteriser's threads compete for cores); CPU time over all
            // threads is the work done, and steadier for comparing renderer changes.
            Console.WriteLine($"draw: {cpuMs:F2} ms CPU/frame over all threads; load average {LoadAverage()}");
            Console.WriteLine($"draw: {bytes / (double)Measured:F0} managed bytes allocated per frame (engine + renderer)");
        }
    }

    static string LoadAverage()
    {
        // The first field of the line is the one-minute average: "0.52 0.58 0.59 ..." gives
        // "0.52". Where the file is missing or unreadable the report shows "?" instead of failing.
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; } catch (IOException) { return "?"; } catch (UnauthorizedAccessException) { return "?"; }
    }

    static void Build()
    {
        var cam = new SceneObject("Main Camera").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 6, -9);
        cam.transform.LookAt(new Vector3(0, 0.5f, 2));
        var light = new SceneObject("Sun").AddComponent<Light>();
        light.transform.rotation = Rotations.Euler(50, 30, 0);

        var box = MeshFactory.Shared.Box; var sphere = MeshFactory.Shared.Sphere; var cylinder = MeshFactory.Shared.Cylinder;
        var wood = new Material("wood", new Color(0.79f, 0.55f, 0.32f)); var metal = new Material("metal", new Color(0.4f, 0.42f, 0.48f));
        var floorMat = new Material("floor", new Color(0.91f, 0.79f, 0.61f)); var wall = new Material("wall", new Color(0.96f, 0.93f, 0.86f));

        // Counts the pieces across all calls of Add; it gives each object its name and also ends
        // the desk loop.
        int n = 0;
        void Add(Mesh mesh, Material mat, Vector3 p, Vector3 s, bool isStatic, bool bob = false)
        {
            var o = new SceneObject("m" + n++);
            var r = o.AddComponent<MeshRenderer>();
            r.mesh = mesh; r.material = mat; r.isStatic = isStatic;
            o.transform.position = p; o.transform.localScale = s;
            if (bob) o.AddComponent<Slatebrook.Checks.Bob>();
        }
        // 100 static pieces: floor, walls, 24 desks with 4 legs each (a desk top + 3 legs + ... counted below).
        Add(MeshFactory.Plane(30, 30), floorMat, Vector3.Zero, Vector3.One, true);
        // With the floor, the three walls bring n to 4, which leaves 96 static pieces for the
        // desks.
        Add(box, wall, new Vector3(0, 3, 9), new Vector3(30, 6, 0.3f), true);
        Add(box, wall, new Vector3(-9, 3, 0), new Vector3(0.3f, 6, 30), true);
        Add(box, wall, new Vector3(9, 3, 0), new Vector3(0.3f, 6, 30), true);
        // Runs until n reaches 100, not for a set number of desks: 24 desks of one top and three
        // legs fill the 96 places exactly. Desk i = 7 stands in column 2, row 1, at x = 0, z =
        // 0.2.
        for (int i = 0; n < 100; i++)
        {
            float x = -6 + (i % 5) * 3, z = -2 + (i / 5) * 2.2f;
            Add(box, wood, new Vector3(x, 0.75f, z), new Vector3(1.6f, 0.1f, 0.9f), true);
            // The legs stand at x - 0.6, x and x + 0.6. Checking n here as well keeps the total at
            // 100 even if the number of pieces before the desks changes.
            for (int k = 0; k < 3 && n < 100; k++) Add(cylinder, metal, new Vector3(x - 0.6f + k * 0.6f, 0, z + 0.35f), new Vector3(0.08f, 0.7f, 0.08f), true);
        }
        // 100 moving pieces: 50 students of body + head on shared meshes, each in its own colour.
        for (int i = 0; i < 50; i++)
        {
            // Ten students to a row: i = 23 gives x = -6 + 3 * 1.35 = -1.95 and z = -1.4 + 2 * 2.2
            // = 3, and both parts are then placed 0.6 in front of that.
            float x = -6 + (i % 10) * 1.35f, z = -1.4f + (i / 10) * 2.2f;
            var colour = Color.FromHsv(i / 50f, 0.55f, 0.95f);
            // The meshes are shared but the materials are not, so the 100 moving pieces bring 100
            // materials.
            var body = new Material("body" + i, colour); var head = new Material("head" + i, new Color(1f, 0.86f, 0.72f));
            Add(cylinder, body, new Vector3(x, 0.2f, z - 0.6f), new Vector3(0.5f, 0.8f, 0.5f), false, bob: true);
            Add(sphere, head, new Vector3(x, 1.25f, z - 0.6f), new Vector3(0.45f, 0.45f, 0.45f), false, bob: true);
        }

        // 60 UI elements: 30 rounded panels, each with a label.
        var canvas = SceneObject.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        ((UIRect)canvas.transform).Stretch();
        for (int i = 0; i < 30; i++)
        {
            var p = SceneObject.CreateUI("Panel" + i, canvas.transform);
            var r = (UIRect)p.transform;
            r.anchorMin = r.anchorMax = new Vector2(0, 1);
            r.sizeDelta = new Vector2(320, 90);
            // Offsets run right and down from the top-left anchor in three columns and ten rows; i
            // = 4 is column 1, row 1, at (540, -190).
            r.anchoredPosition = new Vector2(190 + (i % 3) * 350, -80 - (i / 3) * 110);
            var img = p.AddComponent<UIImage>();
            img.color = Color.FromHsv(i / 30f, 0.35f, 1f, 0.92f); img.cornerRadius = 30;
            var t = SceneObject.CreateUI("Label" + i, p.transform);
            ((UIRect)t.transform).Stretch(10, 10, 5, 5);
            var txt = t.AddComponent<UIText>();
            // Accented letters, a dash and a colour tag make the text path do more than plain
            // ASCII would; i = 2 shows 74 pts and i = 3 wraps round to 11.
            txt.text = $"Élève {i + 1} — <color=#2B2D42>{(i * 37) % 100} pts</color>"; txt.fontSize = 36; txt.color = new Color(0.2f, 0.2f, 0.3f);
        }
    }
}
