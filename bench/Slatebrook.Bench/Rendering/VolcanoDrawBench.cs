using System.Diagnostics;
using System.Numerics;
using Slatebrook.Engine;
using Slatebrook.Game.Activities;
using Slatebrook.Game.Core.ClassLoop;
using Slatebrook.Game.Scenes.Class;
using Slatebrook.Rendering;

namespace Slatebrook.Bench.Rendering;

/// <summary>
/// The real volcano class, built by its scene builder, in the window at 540×960: first with the tubes idle, then
/// with both fluids pouring and the pools topped up to 200 drops in flight. Prints ms per frame and draw calls of
/// each phase, so the cost of the drops shows (they should share a draw, not take one each).
/// </summary>
public static class VolcanoDrawBench
{
    const int Warmup = 60, Idle = 150, Pouring = 300, InFlight = 200;

    public static void Run()
    {
        if (!DisplayProbe.HasDisplay()) { Console.WriteLine("volcano: needs a display; run under xvfb-run -a -s \"-screen 0 1280x1024x24\""); return; }
        World.Reset();
        global::Slatebrook.Engine.Random.InitState(7);
        DeviceStore.OpenInMemory();
        Slatebrook.Game.Online.OnlineController.ResetStatics();
        // A record in memory, as if boot had loaded it; nothing reaches a server (there is none).
        Slatebrook.Game.Online.OnlineController.player = new Slatebrook.Protocol.Player { userId = "bench", name = "Bench" };
        Slatebrook.Game.Online.OnlineController.setting = new Slatebrook.Protocol.Setting();
        Slatebrook.Game.Online.OnlineController.data = new Slatebrook.Game.Core.Data();
        LevelProgressionSettings.Default = ClassRotation.Create();
        SceneManager.Register("bench-volcano", _ => VolcanoScene.Build());
        var host = new RaylibHost(new HostOptions { windowWidth = 540, windowHeight = 960, fixedStep = true, targetFps = 0, frames = Warmup + Idle + Pouring });
        var sw = new Stopwatch();
        var idle = new Phase(); var pouring = new Phase();
        VolcanoAssignmentGameplayController g = null;
        int maxActive = 0, minActive = int.MaxValue;
        long last = 0;
        host.afterFrame = f =>
        {
            g ??= SceneObject.FindObjectOfType<VolcanoAssignmentGameplayController>();
            if (g == null) return;
            if (f == 2) Prepare(g);
            if (f == Warmup + Idle) { g.leftPouringTube.Pour(); g.rightPouringTube.Pour(); }
            if (f >= Warmup + Idle) TopUp(g);
            if (f == Warmup) { sw.Start(); last = sw.ElapsedTicks; return; }
            if (f <= Warmup) return;
            long now = sw.ElapsedTicks;
            double ms = (now - last) * 1000.0 / Stopwatch.Frequency;
            last = now;
            var phase = f <= Warmup + Idle ? idle : pouring;
            phase.Add(ms, RenderStats.drawCalls);
            if (phase == pouring && f > Warmup + Idle + 5)
            {
                int active = Active(g);
                maxActive = Math.Max(maxActive, active); minActive = Math.Min(minActive, active);
            }
        };
        SceneManager.LoadScene("bench-volcano");
        try { host.Run(); }
        finally
        {
            host.Dispose();
            Console.WriteLine($"volcano idle:    {idle}");
            Console.WriteLine($"volcano pouring: {pouring}; drops in flight {minActive}..{maxActive}");
            Console.WriteLine($"volcano: the drops add {pouring.Draws - idle.Draws:F1} draw calls per frame for about {InFlight} drops; load average {LoadAverage()}");
        }
    }

    /// <summary>Straight to the in-game view, and a column that never fills, so the pour lasts the whole run.</summary>
    static void Prepare(VolcanoAssignmentGameplayController g)
    {
        var marker = SceneObject.FindObjectOfType<ClassSceneRefs>().ingameMarker.transform;
        var cam = SceneObject.FindObjectOfType<ClassSceneRefs>().mainCamera.transform;
        cam.DOKillAll();
        cam.SetPositionAndRotation(marker.position, marker.rotation);
        g.fillingController.fillingThreashold = 1e6f;
    }

    /// <summary>Keeps about <see cref="InFlight"/> drops falling over the crater, taken from the tubes' pools.</summary>
    static void TopUp(VolcanoAssignmentGameplayController g)
    {
        int active = Active(g);
        var crater = g.studentVolcano.volcanoTr.position;
        for (int i = active; i < InFlight; i++)
        {
            var tube = i % 2 == 0 ? g.leftPouringTube : g.rightPouringTube;
            var drop = tube.objectPool.GetPooledObject();
            drop.SetActive(true);
            var r = global::Slatebrook.Engine.Random.insideUnitSphere * 0.05f;
            drop.transform.position = crater + new Vector3(r.X, 0.5f + global::Slatebrook.Engine.Random.Range(0f, 1.2f), r.Z);
            var body = drop.GetComponent<RigidBody>();
            if (body != null) body.velocity = Vector3.Zero;
        }
    }

    static int Active(VolcanoAssignmentGameplayController g) =>
        g.leftPouringTube.objectPool.PooledObjects.Count(d => d.activeSelf) + g.rightPouringTube.objectPool.PooledObjects.Count(d => d.activeSelf);

    sealed class Phase
    {
        readonly List<double> ms = new();
        long draws;
        public void Add(double frameMs, int drawCalls) { ms.Add(frameMs); draws += drawCalls; }
        public double Draws => ms.Count == 0 ? 0 : draws / (double)ms.Count;
        public override string ToString()
        {
            if (ms.Count == 0) return "no frames";
            var sorted = ms.OrderBy(x => x).ToArray();
            return $"{ms.Average():F2} ms/frame over {ms.Count} frames (median {sorted[sorted.Length / 2]:F2}, worst {sorted[^1]:F2}); {Draws:F1} draw calls/frame";
        }
    }

    static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; } catch (IOException) { return "?"; } catch (UnauthorizedAccessException) { return "?"; }
    }
}

static class TweenKill
{
    public static void DOKillAll(this Transform t) => Slatebrook.Engine.Tweening.TweenExtensions.DOKill(t);
}
