/*
 * Times one engine frame and counts the managed bytes it allocates, with no drawing. Run registers
 * a scene of 500 objects, loads it through a HeadlessHost and then drives EngineLoop.Step with a
 * fixed 1/60 s delta. The private component types give each frame work in Update, in LateUpdate
 * and in coroutines. Warm-up steps and a full collection come before the measurements, so that the
 * figures describe a settled scene.
 */
using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Slatebrook.Engine;
using Slatebrook.Engine.Tweening;

namespace Slatebrook.Bench.Engine;

/// <summary>Cost of one engine frame with 2,000 live components, and the managed bytes a steady-state frame allocates.</summary>
public static class EngineBench
{
    public const int Components = 2000;
    const float Dt = 1f / 60f;

    sealed class Spinner : SceneComponent
    {
        public float speed;
        protected override void Update() => transform.localRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, speed * Time.deltaTime);
    }

    sealed class Bobber : SceneComponent
    {
        float phase;
        protected override void Start() => phase = Slatebrook.Engine.Random.Range(0f, 6.28f);
        protected override void LateUpdate()
        {
            var p = transform.localPosition;
            p.Y = MathF.Sin(Time.time * 2f + phase) * 0.1f;
            transform.localPosition = p;
        }
    }

    sealed class Waiter : SceneComponent
    {
        /// <summary>
        /// Shared by the Waiters and reused on each pass; a new wait object per pass would show up
        /// in the byte count.
        /// </summary>
        static readonly WaitForSeconds wait = new(0.25f);
        protected override void Start() => StartCoroutine(Loop());
        IEnumerator Loop() { while (true) { yield return wait; yield return null; } }
    }

    public static void Run()
    {
        bool logWas = Log.enabled;
        Log.enabled = false;
        try
        {
            var host = new HeadlessHost(1);
            SceneManager.Register("engine-bench", _ =>
            {
                var root = new SceneObject("root");
                // 2000 / 4 gives 500 objects, since the body adds four components to each.
                for (int i = 0; i < Components / 4; i++)
                {
                    var o = new SceneObject("o" + i, root.transform);
                    // Lays the objects out in rows of 20: number 45 lands at x = 5, z = 2.
                    o.transform.localPosition = new Vector3(i % 20, 0, i / 20);
                    o.AddComponent<Spinner>().speed = 1 + i % 3;
                    o.AddComponent<Bobber>();
                    o.AddComponent<Waiter>();
                    o.AddComponent<BoxCollider>();
                }
            });
            host.Load("engine-bench");
            Console.WriteLine($"engine bench: {World.ComponentCount} components ({Components} behaviours + transforms), {World.CoroutineCount} stepwise tasks");
            // 600 steps are 10 simulated seconds, long enough for the 0.25 s waits to have come
            // round many times.
            for (int i = 0; i < 600; i++) EngineLoop.Step(Dt);
            GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();

            const int rounds = 7, frames = 1000;
            var perFrame = new double[rounds];
            for (int r = 0; r < rounds; r++)
            {
                long t0 = Stopwatch.GetTimestamp();
                for (int i = 0; i < frames; i++) EngineLoop.Step(Dt);
                perFrame[r] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds / frames;
            }
            // Ascending order puts the best round at index 0, the median of seven at index 3 and
            // the worst last.
            Array.Sort(perFrame);
            Console.WriteLine($"  engine frame (no drawing): median {perFrame[rounds / 2]:F4} ms, best {perFrame[0]:F4}, worst {perFrame[^1]:F4}");

            const int allocFrames = 5000;
            // The counter covers the calling thread alone, so allocations made on other threads
            // are not in the figure.
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < allocFrames; i++) EngineLoop.Step(Dt);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - b0;
            Console.WriteLine($"  managed bytes per steady-state frame: {(double)bytes / allocFrames:F2} (total {bytes} B over {allocFrames} frames; target 0)");
        }
        finally { Log.enabled = logWas; }
    }
}
