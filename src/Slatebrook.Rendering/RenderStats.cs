namespace Slatebrook.Rendering;

/// <summary>Counters of the last drawn frame.</summary>
public static class RenderStats
{
    /// <summary>GPU draw submissions: mesh draws plus 2D batch breaks (texture or scissor changes).</summary>
    public static int drawCalls;
    public static int meshesDrawn;
    public static int staticBatches;
    public static int dynamicBatches;
    public static int uiElements;
    public static int glyphs;
    public static int cameras;
    /// <summary>Vertices of the meshes drawn (the UI's quads not included).</summary>
    public static long meshVertices;
    /// <summary>Stopwatch ticks from the start of the frame's drawing to the buffer swap, on the main thread.</summary>
    public static long cpuTicks;
    /// <summary>Managed bytes the renderer allocated in the frame (main thread).</summary>
    public static long allocatedBytes;
    /// <summary>Main-thread ms of the scenery cache in the frame: making its framebuffer, filling it, copying it to the window.</summary>
    public static double cacheMakeMs, cacheFillMs, cacheCopyMs;

    /// <summary>When set (benchmarks), draws and vertices of each mesh drawn, by mesh name; static batches by material.</summary>
    public static Dictionary<string, (int draws, long vertices)> byMesh;

    internal static void Book(string name, long vertices)
    {
        if (byMesh == null) return;
        var old = byMesh.GetValueOrDefault(name ?? "?");
        byMesh[name ?? "?"] = (old.draws + 1, old.vertices + vertices);
    }

    internal static void Begin() { drawCalls = meshesDrawn = staticBatches = dynamicBatches = uiElements = glyphs = cameras = 0; meshVertices = 0; cacheMakeMs = cacheFillMs = cacheCopyMs = 0; }
}
