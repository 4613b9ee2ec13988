using System.Diagnostics;
using System.Runtime;
using System.Runtime.InteropServices;
using Slatebrook.Engine;

namespace Slatebrook.Rendering;

/// <summary>
/// Gives back what an unloaded scene held, a few frames after the change: a background collection of every
/// generation (the old scene is garbage by then, most of it promoted while it lived, so the young collections never
/// reach it) and glibc's free heap pages, which Mesa's freed textures and buffers leave resident. The entry frame,
/// whose render releases the old scene's GPU copies, stays as it was.
/// </summary>
public sealed class SceneChangeHousekeeping : IDisposable
{
    /// <summary>Frames after the entry frame before the work runs.</summary>
    public int delayFrames = 2;
    readonly Action work;
    int countdown = -1;

    /// <summary>For benchmarks: runs so far, and the longest main-thread time of the collection request and of the trim.</summary>
    public static int runs;
    public static double maxCollectMs, maxTrimMs;

    /// <param name="work">What runs after a change; the collection and the trim when null (tests pass their own).</param>
    public SceneChangeHousekeeping(Action work = null)
    {
        this.work = work ?? GiveBack;
        SceneManager.sceneUnloaded += OnUnloaded;
        EngineLoop.FrameEnded += OnFrameEnded;
    }

    void OnUnloaded(Scene s) => countdown = delayFrames;

    void OnFrameEnded()
    {
        if (trimNext)
        {
            trimNext = false;
            Trim();
        }
        if (countdown < 0 || countdown-- > 0) return;
        work();
    }

    // The trim waits a frame after the collection request: each can take several ms, and together they could
    // make one long frame.
    static bool trimNext;

    static void GiveBack()
    {
        long t0 = Stopwatch.GetTimestamp();
        // With the concurrent collector off this would be a blocking full collection, tens of ms in one frame.
        if (GCSettings.LatencyMode != GCLatencyMode.Batch) GC.Collect(2, GCCollectionMode.Forced, blocking: false);
        maxCollectMs = Math.Max(maxCollectMs, Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        trimNext = true;
        runs++;
    }

    static void Trim()
    {
        long t0 = Stopwatch.GetTimestamp();
        NativeHeap.Trim();
        maxTrimMs = Math.Max(maxTrimMs, Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
    }

    public void Dispose()
    {
        trimNext = false;
        SceneManager.sceneUnloaded -= OnUnloaded;
        EngineLoop.FrameEnded -= OnFrameEnded;
    }
}

/// <summary>glibc keeps freed heap pages resident in its arenas until told; malloc_trim returns the whole free pages.</summary>
public static partial class NativeHeap
{
    [LibraryImport("libc", EntryPoint = "malloc_trim")] private static partial int malloc_trim(nuint pad);
    [LibraryImport("libc", EntryPoint = "mallopt")] private static partial int mallopt(int param, int value);
    const int M_MMAP_THRESHOLD = -3;
    const int M_ARENA_MAX = -8;

    static bool unavailable = !OperatingSystem.IsLinux();

    /// <summary>True when pages went back to the OS; false when there were none, or there is no glibc (musl, other systems).</summary>
    public static bool Trim()
    {
        if (unavailable) return false;
        try { return malloc_trim(0) != 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { unavailable = true; return false; }
    }

    /// <summary>
    /// Keeps large blocks (textures, vertex buffers) in their own mappings, returned on free. Left to itself glibc
    /// raises the threshold to the largest block freed, and those blocks then fragment the arenas: they grew by 35 MB
    /// in 30 minutes of autoplay, a trim after every scene notwithstanding. Call before the window opens.
    /// </summary>
    public static bool KeepLargeBlocksMapped(int bytes = 128 * 1024)
    {
        if (unavailable) return false;
        try { return mallopt(M_MMAP_THRESHOLD, bytes) == 1; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { unavailable = true; return false; }
    }

    /// <summary>
    /// Caps glibc's arenas. By default each thread that finds the others' arenas busy gets its own, up to eight per
    /// core, and the pool threads' arenas kept growing in long runs (about 5 MB in 30 minutes) while the main one
    /// stayed flat. Call first thing in Main. The runtime's own threads start before Main and keep the arenas they
    /// made (five on this machine): the cap holds the threads started later to those.
    /// </summary>
    public static bool LimitArenas(int count = 2)
    {
        if (unavailable) return false;
        try { return mallopt(M_ARENA_MAX, count) == 1; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { unavailable = true; return false; }
    }
}
