/*
 * Runs a small random scene twice from the same seed and compares text traces of what happened.
 * Run creates a seeded host, registers and loads the scene, steps 180 fixed frames, and returns a
 * trace of times, positions, scales and live particles. Spawner supplies the randomness through
 * physics bodies, tweens and a coroutine that emits particles, so a difference in the order of
 * random draws or updates shows up in the text.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Slatebrook.Engine.Tweening;
using Xunit;

namespace Slatebrook.Engine.Tests.Core;

public class DeterminismTests
{
    // Spawns falling, tweened objects at random moments; bursts particles from random tasks.
    sealed class Spawner : SceneComponent
    {
        public readonly List<Transform> spawned = new();
        public ParticleEffect sparks;
        public StringBuilder trace;

        protected override void Start() => StartCoroutine(Bursts());

        protected override void Update()
        {
            // The random value is drawn first, in each frame, even once twelve objects exist.
            // Swapping the two conditions would end these draws at the limit and shift the numbers
            // the coroutine gets.
            if (Random.value < 0.2f && spawned.Count < 12)
            {
                var o = new SceneObject("ball" + spawned.Count);
                o.transform.position = new Vector3(Random.Range(-3f, 3f), Random.Range(2f, 6f), 0);
                var body = o.AddComponent<RigidBody>();
                body.velocity = new Vector3(Random.Range(-1f, 1f), 0, 0);
                o.AddComponent<SphereCollider>().radius = 0.3f;
                o.transform.DOScale(Random.Range(0.5f, 2f), Random.Range(0.2f, 1.5f)).SetLoops(Random.Range(1, 4), LoopType.Yoyo);
                spawned.Add(o.transform);
            }
        }

        IEnumerator Bursts()
        {
            while (true)
            {
                // The first delay is drawn as soon as Start launches the coroutine; sparks and
                // trace are first touched after that wait.
                yield return new WaitForSeconds(Random.Range(0.1f, 0.6f));
                sparks.transform.position = new Vector3(Random.Range(-2f, 2f), 1, 0);
                sparks.Emit(Random.Range(3, 9));
                trace.Append("burst@").Append(Time.frameCount).Append('|');
            }
        }
    }

    static string Run(int seed)
    {
        var host = new HeadlessHost(seed);
        var trace = new StringBuilder();
        // The scene is registered anew in each run because the lambda captures that run's own
        // trace.
        SceneManager.Register("Dice", _ =>
        {
            var spawner = new SceneObject("spawner").AddComponent<Spawner>();
            // Set while the scene is being built, before the coroutine's first burst writes to it.
            spawner.trace = trace;
            spawner.sparks = new SceneObject("sparks").AddComponent<ParticleEffect>();
            var floor = new SceneObject("floor");
            floor.transform.position = new Vector3(0, -1, 0);
            var box = floor.AddComponent<BoxCollider>();
            box.size = new Vector3(20, 0.5f, 20);
            box.isTrigger = true;
        });
        host.Load("Dice");
        var spawner = SceneObject.FindObjectOfType<Spawner>();
        for (int f = 0; f < 180; f++)
        {
            host.Frame();
            // Samples every tenth frame, f = 0, 10 up to 170, which gives 18 lines. Burst entries
            // are appended by the coroutine in between, at whatever frame they occur.
            if (f % 10 != 0) continue;
            // The "R" format keeps the digits needed to restore the exact float, so tiny drifts
            // are not rounded away, and the invariant culture keeps the text independent of the
            // machine's settings.
            trace.Append(Time.frameCount).Append(' ').Append(Time.time.ToString("R", CultureInfo.InvariantCulture));
            foreach (var t in spawner.spawned)
                trace.Append(' ').Append(t.position.ToString("R", CultureInfo.InvariantCulture))
                     .Append(t.localScale.X.ToString("R", CultureInfo.InvariantCulture));
            foreach (var p in spawner.sparks.particles)
                if (p.alive) trace.Append(' ').Append(p.position.ToString("R", CultureInfo.InvariantCulture));
            trace.Append('\n');
        }
        return trace.ToString();
    }

    [Fact]
    public void TheSameSeedAndFixedStepsGiveTheSameRun()
    {
        var first = Run(7);
        var second = Run(7);
        Assert.Contains("burst@", first);
        // Together with the burst check this proves that the run was not empty, since two empty
        // traces would also be equal. The bodies found are those of the second run, the world in
        // place at this point.
        Assert.Contains("ball", string.Join(",", SceneObject.FindObjectsOfType<RigidBody>().Select(b => b.name)));
        Assert.Equal(first, second);
        // A different seed must change the trace, or the equality above would say nothing about
        // the seed.
        Assert.NotEqual(first, Run(8));
    }
}
