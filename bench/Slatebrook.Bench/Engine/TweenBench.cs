/*
 * Measures what the tween engine costs per frame, in time and in managed bytes. Run has Build fill
 * the engine with tweens that loop forever, so the load stays constant while it times bare engine
 * steps, counts their allocations and then does both for whole headless frames. Churn comes last
 * because it kills that population and measures the opposite case, tweens that live for a single
 * step. The live tweens are the engine's static state, so Run kills them again on its way out.
 */
using System.Diagnostics;
using System.Numerics;
using Slatebrook.Engine;
using Slatebrook.Engine.Tweening;

namespace Slatebrook.Bench.Engine;

/// <summary>Frame cost and per-frame allocation of the tween engine with a busy scene's worth of tweens.</summary>
public static class TweenBench
{
    public const int Tweeners = 1250, Sequences = 500;
    const float Dt = 1f / 60f;
    /// <summary>
    /// Counts from the first warm-up frame and is not reset between passes, so the printed total
    /// covers all of Run's stepping.
    /// </summary>
    static int callbackHits;

    public static void Run()
    {
        // Kept so that the finally block puts back the caller's setting even when a pass throws.
        bool logWas = Log.enabled;
        Log.enabled = false;
        try
        {
            var host = new HeadlessHost(1);
            Build();
            Console.WriteLine($"tween bench: {Tweeners} tweeners + {Sequences} sequences (2 tweens each) = {TweenEngine.TotalActiveTweens()} live tweens");

            // 600 steps of 1/60 s are 10 s of tween time; the longest tweener lasts 2 s, so each
            // one has looped several times before measuring starts.
            for (int i = 0; i < 600; i++) TweenEngine.ManualUpdate(Dt, Dt); // warm-up: JIT, tiering, first loops
            // The second collection frees what the finalizers released after the first, so
            // leftover garbage is less likely to cause a pause inside a timed round.
            GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();

            const int rounds = 7, framesPerRound = 2000;
            var perFrame = new double[rounds];
            for (int r = 0; r < rounds; r++)
            {
                long t0 = Stopwatch.GetTimestamp();
                for (int i = 0; i < framesPerRound; i++) TweenEngine.ManualUpdate(Dt, Dt);
                perFrame[r] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds / framesPerRound;
            }
            // Sorted ascending, so index 7 / 2 = 3 is the median, the first the best and the last
            // the worst.
            Array.Sort(perFrame);
            Console.WriteLine($"  TweenEngine step: median {perFrame[rounds / 2]:F4} ms/frame, best {perFrame[0]:F4}, worst {perFrame[^1]:F4} (target <= 0.3)");

            const int allocFrames = 10_000;
            // This counter only grows and covers the calling thread alone: collections don't lower
            // it, and work on other threads doesn't show.
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < allocFrames; i++) TweenEngine.ManualUpdate(Dt, Dt);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - b0;
            Console.WriteLine($"  allocated: {bytes} B over {allocFrames} frames = {(double)bytes / allocFrames:F2} B/frame (target 0)");

            // The whole headless frame, for context: the scene's objects plus the tween step.
            for (int i = 0; i < 120; i++) host.Frame();
            long f0 = Stopwatch.GetTimestamp();
            const int hostFrames = 2000;
            for (int i = 0; i < hostFrames; i++) host.Frame();
            double hostMs = Stopwatch.GetElapsedTime(f0).TotalMilliseconds / hostFrames;
            // Bytes are taken over a second run of frames, apart from the timed one.
            long hb0 = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < hostFrames; i++) host.Frame();
            long hostBytes = GC.GetAllocatedBytesForCurrentThread() - hb0;
            Console.WriteLine($"  whole headless frame: {hostMs:F4} ms/frame, {(double)hostBytes / hostFrames:F2} B/frame");
            Console.WriteLine($"  still live: {TweenEngine.TotalActiveTweens()} tweens, sequence callbacks fired {callbackHits} times");
            Churn();
        }
        finally
        {
            TweenEngine.KillAll();
            Log.enabled = logWas;
        }
    }

    /// <summary>1,000 tweens created and completed every frame (a frame's worth of pop-ins, fades and flashes).</summary>
    static void Churn()
    {
        // Removes Build's endless tweens, which would otherwise be stepped and timed along with
        // the short ones.
        TweenEngine.KillAll();
        const int perFrame = 1000, warm = 200, frames = 2000;
        var targets = new SceneObject[perFrame];
        for (int i = 0; i < perFrame; i++) targets[i] = new SceneObject("c" + i);
        int done = 0;
        // Created once and shared: a capturing lambda written inside the loop would allocate a
        // delegate per tween and show up in B/frame.
        Action onDone = () => done++;
        void Frame()
        {
            // Each lasts one step, so it completes (and is recycled) in the next one.
            for (int i = 0; i < perFrame; i++) targets[i].transform.DOMoveX(i, Dt).OnComplete(onDone);
            TweenEngine.ManualUpdate(Dt, Dt);
        }
        for (int i = 0; i < warm; i++) Frame();
        GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
        // Drops the warm-up's completions, so that done / frames comes to about 1000 when
        // completions keep pace with creation.
        done = 0;
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++) Frame();
        double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds / frames;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - b0;
        Console.WriteLine($"  churn: {perFrame} tweens created and completed per frame: {ms:F4} ms/frame, {(double)bytes / frames:F1} B/frame, " +
            $"{done / (double)frames:F0} completions/frame, {TweenEngine.TotalActiveTweens()} live at the end");
    }

    static void Build()
    {
        // Room for 1250 + 500 * 2 + 64 = 2314 tweens and 516 sequences.
        TweenEngine.SetTweensCapacity(Tweeners + Sequences * 2 + 64, Sequences + 16);
        var values = new float[250];
        Action hit = static () => callbackHits++;
        for (int i = 0; i < Tweeners; i++)
        {
            // Durations run from 0.5 s to 2 s in seven steps. As 7 and 5 share no factor, each
            // kind of tween below gets all seven, which spreads the loop ends over different
            // frames.
            float dur = 0.5f + (i % 7) * 0.25f;
            switch (i % 5)
            {
                case 0:
                case 1:
                    new SceneObject("m" + i).transform.DOMove(new Vector3(i % 10, i % 3, 0), dur).SetLoops(-1, LoopType.Yoyo);
                    break;
                case 2:
                    new SceneObject("s" + i).transform.DOScale(1.5f, dur).SetEase(Ease.OutBack).SetLoops(-1, LoopType.Yoyo);
                    break;
                case 3:
                    SceneObject.CreateUI("f" + i).AddComponent<UIImage>().DOFade(0f, dur).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
                    break;
                default:
                    // One slot per tween of this kind: i = 4 gives 0 and i = 1249 gives 249, the
                    // last of the 250 values. Declared inside the loop, so each pair of lambdas
                    // captures its own k.
                    int k = i / 5;
                    TweenEngine.To(() => values[k], v => values[k] = v, 10f, dur).SetLoops(-1, LoopType.Restart).SetUpdate(true);
                    break;
            }
        }
        for (int i = 0; i < Sequences; i++)
        {
            var o = SceneObject.CreateUI("q" + i);
            var img = o.AddComponent<UIImage>();
            var r = (UIRect)o.transform;
            // For i = 0 the move (0.4 s) and the colour (0.3 s) start together, the pause runs to
            // 0.6 s and the callback sits at the end.
            TweenEngine.Sequence()
                .Append(r.DOAnchorPosY(200f, 0.4f + (i % 5) * 0.1f))
                .Join(img.DOColor(Color.red, 0.3f))
                .AppendInterval(0.2f)
                .AppendCallback(hit)
                .SetLoops(-1, LoopType.Yoyo);
        }
    }
}
