using System.Runtime.InteropServices;

namespace Slatebrook.Rendering;

/// <summary>
/// Mesa's pipeline-statistics queries around a frame: vertices submitted and fragment-shader invocations.
/// For benchmarks; a driver without the queries reports -1.
/// </summary>
public static unsafe partial class GpuCounters
{
    const uint VerticesSubmitted = 0x82EE, FragmentInvocations = 0x82F4, QueryResult = 0x8866;


    static delegate* unmanaged<int, uint*, void> genQueries;
    static delegate* unmanaged<uint, uint, void> beginQuery;
    static delegate* unmanaged<uint, void> endQuery;
    static delegate* unmanaged<uint, uint, ulong*, void> getResult;
    static uint qVertices, qFragments;
    static bool tried, ok, running;

    public static long lastVertices = -1, lastFragments = -1;
    /// <summary>Fragments of the part before <see cref="Split"/> (the 3D cameras drawn under the UI).</summary>
    public static long lastFragmentsFirstPart = -1;
    static long firstV, firstF;
    static bool split;

    /// <summary>Vertices and fragments per label since the last <see cref="Mark"/>, when <see cref="byLabel"/> is set (a stall per mark).</summary>
    public static Dictionary<string, (long vertices, long fragments)> byLabel;
    static string label;
    static long accV, accF;

    /// <summary>Books the fragments counted since the previous mark to its label and starts counting for <paramref name="next"/>.</summary>
    public static void Mark(string next)
    {
        if (!running || byLabel == null) return;
        Stop(out long v, out long f);
        accV += v; accF += f;
        if (label != null && (f > 0 || v > 0)) { var old = byLabel.GetValueOrDefault(label); byLabel[label] = (old.vertices + v, old.fragments + f); }
        label = next;
        beginQuery(VerticesSubmitted, qVertices);
        beginQuery(FragmentInvocations, qFragments);
    }

    static bool Init()
    {
        if (tried) return ok;
        tried = true;
        try
        {
            var g = GlProc.Get("glGenQueries"); var b = GlProc.Get("glBeginQuery");
            var e = GlProc.Get("glEndQuery"); var r = GlProc.Get("glGetQueryObjectui64v");
            if (g == 0 || b == 0 || e == 0 || r == 0) return false;
            genQueries = (delegate* unmanaged<int, uint*, void>)g; beginQuery = (delegate* unmanaged<uint, uint, void>)b;
            endQuery = (delegate* unmanaged<uint, void>)e; getResult = (delegate* unmanaged<uint, uint, ulong*, void>)r;
            uint* ids = stackalloc uint[2];
            genQueries(2, ids);
            qVertices = ids[0]; qFragments = ids[1];
            ok = qVertices != 0 && qFragments != 0;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { ok = false; }
        return ok;
    }

    /// <summary>Starts counting; call with the window's GL context current.</summary>
    public static void Begin()
    {
        if (running || !Init()) return;
        beginQuery(VerticesSubmitted, qVertices);
        beginQuery(FragmentInvocations, qFragments);
        running = true;
    }

    /// <summary>Ends the first part of the frame and counts on.</summary>
    public static void Split()
    {
        if (!running) return;
        Mark(null);
        Stop(out firstV, out firstF);
        firstV += accV; firstF += accF; accV = accF = 0;
        split = true;
        beginQuery(VerticesSubmitted, qVertices);
        beginQuery(FragmentInvocations, qFragments);
    }

    /// <summary>Stops counting and waits for the figures (a stall: keep it out of timed frames).</summary>
    public static void End()
    {
        if (!running) { lastVertices = lastFragments = lastFragmentsFirstPart = -1; return; }
        Mark(null);
        running = false;
        Stop(out long v, out long f);
        v += accV; f += accF; accV = accF = 0;
        lastVertices = v + (split ? firstV : 0); lastFragments = f + (split ? firstF : 0);
        lastFragmentsFirstPart = split ? firstF : -1;
        split = false;
    }

    static void Stop(out long vertices, out long fragments)
    {
        endQuery(VerticesSubmitted);
        endQuery(FragmentInvocations);
        ulong v, f;
        getResult(qVertices, QueryResult, &v);
        getResult(qFragments, QueryResult, &f);
        vertices = (long)v; fragments = (long)f;
    }
}
