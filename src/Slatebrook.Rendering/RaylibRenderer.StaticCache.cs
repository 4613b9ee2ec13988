using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Slatebrook.Engine;
using EMaterial = Slatebrook.Engine.Material;
using ECamera = Slatebrook.Engine.Camera;
using ERect = Slatebrook.Engine.Rect;

namespace Slatebrook.Rendering;

// While a camera and its static scenery hold still, the scenery's colour and depth come from a cache: one copy a frame
// instead of rasterising the room again. Only what moves is drawn over it, depth-tested against the copied depth.
public sealed unsafe partial class RaylibRenderer
{
    /// <summary>When false, scenery is drawn every frame (to compare pictures and timings with).</summary>
    public bool cacheStatic = true;
    /// <summary>Main-thread ms the cache's start-up copy took (see <see cref="WarmCache"/>).</summary>
    public double cacheWarmMs;
    /// <summary>Whether the start-up copy went through: false when the driver refused the cache (it is then off).</summary>
    public bool CacheWarmed { get; private set; }

    readonly StaticCache staticCache = new();
    readonly List<OpaqueItem> cacheItems = new();
    /// <summary>The state the cache was last asked for, and whether the cache holds it.</summary>
    long cacheKey;
    bool cacheHolds;
    /// <summary>The view the cache was asked for: compared within a tolerance, not hashed, since a camera at rest may still wobble in its last bits.</summary>
    Matrix4x4 cacheView;
    /// <summary>World units (and rotation terms) a view may move and still be the cached one: far under a pixel at any window size.</summary>
    const float ViewTolerance = 1e-5f;
    /// <summary>The one camera the cache serves this frame: a second would make it flip between two views.</summary>
    ECamera cacheOwner;
    bool flipWinding;
    Vector3 lightDir, lightColour, lightAmbient;

    /// <summary>Static batches the cache may hold: opaque, and not showing a render texture (which may change every frame).</summary>
    bool Cacheable(StaticBatcher.Batch b)
    {
        if (!Solid(b)) return false;
        if (b.material != null) foreach (var t in b.material.textures.Values) if (t is Engine.RenderTexture) return false;
        return true;
    }

    /// <summary>
    /// Puts the camera's clear colour and still scenery on screen from the cache, rebuilding it when the state it
    /// shows has changed; false when the camera is drawn as before (its state changed since the last frame, so it is
    /// likely still moving, or the cache cannot serve it).
    /// </summary>
    bool StaticFromCache(ECamera cam, ERect vp, ERect open, Matrix4x4 view, Matrix4x4 projection, int fbH)
    {
        if (!cacheStatic || !reduceOverdraw || !staticCache.usable || cam.clearFlags != CameraClearFlags.SolidColor) return false;
        if (cacheOwner != null && cacheOwner != cam) return false;
        if (open.width < 1 || open.height < 1) return false;
        cacheItems.Clear();
        var frustum = new Frustum(view * projection);
        var batches = batcher.batches;
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            // What a later layer hides stays in: those layers come and go (a panel, controls that dim), and each change
            // would fill the cache again, while the copy costs the same with or without it.
            if (!b.valid || !InMask(cam, b.layer) || !Cacheable(b) || !frustum.Sees(b.centre, b.radius)) continue;
            cacheItems.Add(new OpaqueItem { kind = StaticItem, index = i, key = Vector3.Transform(b.centre, view).Z + b.radius });
        }
        if (cacheItems.Count == 0) return false;
        for (int i = 1; i < cacheItems.Count; i++)
        {
            var it = cacheItems[i]; int j = i - 1;
            while (j >= 0 && cacheItems[j].key > it.key) { cacheItems[j + 1] = cacheItems[j]; j--; }
            cacheItems[j + 1] = it;
        }
        int w = Raylib.GetRenderWidth();
        long key = CacheKey(cam, vp, open, view, projection, w, fbH);
        cacheOwner = cam;
        if (key != cacheKey || !NearlySame(view, cacheView)) { cacheKey = key; cacheView = view; cacheHolds = false; return false; }
        if (!cacheHolds)
        {
            long t0 = Stopwatch.GetTimestamp();
            bool made = staticCache.Ensure(w, fbH);
            long t1 = Stopwatch.GetTimestamp();
            RenderStats.cacheMakeMs += Ms(t0, t1);
            if (!made) return false;
            FillCache(cam, vp, open, projection);
            RenderStats.cacheFillMs += Ms(t1, Stopwatch.GetTimestamp());
            cacheHolds = true;
        }
        cacheOpen = open; cacheFbH = fbH;
        return true;
    }

    ERect cacheOpen;
    int cacheFbH;
    bool depthEverywhere;
    Func<Vector3, float, bool> noteDepth;
    /// <summary>Where drawing over the cache tests depth: a few rectangles, so two figures far apart do not copy all between them.</summary>
    readonly List<ERect> depthNeeded = new();
    const int DepthRects = 6;

    /// <summary>Starts a camera drawn over the cache: nothing needs its depth yet, unless a later camera reads the depth or sprites and particles (not bounded here) are drawn.</summary>
    void BeginDepthNeeds(ECamera cam)
    {
        depthNeeded.Clear();
        depthEverywhere = lastDepthReader > cameraOrder;
        foreach (var s in sprites) if (InMask(cam, s.sceneObject.layer)) depthEverywhere = true;
        foreach (var p in particleEffects) if (InMask(cam, p.sceneObject.layer)) depthEverywhere = true;
    }

    static ERect Union(ERect a, ERect b)
    {
        float x0 = MathF.Min(a.x, b.x), y0 = MathF.Min(a.y, b.y);
        return new ERect(x0, y0, MathF.Max(a.xMax, b.xMax) - x0, MathF.Max(a.yMax, b.yMax) - y0);
    }

    static bool Overlap(ERect a, ERect b) => a.x < b.xMax && b.x < a.xMax && a.y < b.yMax && b.y < a.yMax;

    /// <summary>A sphere drawn over the cache: its pixels are tested against the copied depth.</summary>
    void NeedDepth(Vector3 centre, float radius)
    {
        if (depthEverywhere) return;
        if (!SphereOnScreen(centre, radius, cameraViewProjection, cameraViewport, out var px)) { depthEverywhere = true; return; }
        px = Letterbox.Intersect(px, cacheOpen);
        if (px.width <= 0 || px.height <= 0) return;
        // Merge into what it overlaps (and what that then overlaps), else keep it apart while there is room.
        for (bool merged = true; merged;)
        {
            merged = false;
            for (int i = 0; i < depthNeeded.Count; i++)
                if (Overlap(depthNeeded[i], px)) { px = Union(px, depthNeeded[i]); depthNeeded.RemoveAt(i); merged = true; break; }
        }
        if (depthNeeded.Count < DepthRects) { depthNeeded.Add(px); return; }
        int best = 0; float grow = float.MaxValue;
        for (int i = 0; i < depthNeeded.Count; i++)
        {
            var u = Union(depthNeeded[i], px);
            float g = u.width * u.height - depthNeeded[i].width * depthNeeded[i].height;
            if (g < grow) { grow = g; best = i; }
        }
        depthNeeded[best] = Union(depthNeeded[best], px);
    }

    /// <summary>For the moving batcher: hidden under a later layer, or else booked as needing depth.</summary>
    bool HiddenOrNeedsDepth(Vector3 centre, float radius)
    {
        if (cameraMayHide && HiddenLater(centre, radius)) return true;
        NeedDepth(centre, radius);
        return false;
    }

    /// <summary>
    /// The cached clear and scenery onto the window, depth only where something drawn next tests against it.
    /// If the driver refuses, the camera is cleared and the scenery goes back among the opaque draws.
    /// </summary>
    void CopyCache(ECamera cam, bool scissor)
    {
        if (Profiling) Mark("3d scenery cache copy");
        if (depthEverywhere) { depthNeeded.Clear(); depthNeeded.Add(cacheOpen); }
        long t0 = Stopwatch.GetTimestamp();
        // Drawing one place again: only its part of the copy.
        if (clipping)
        {
            for (int i = depthNeeded.Count - 1; i >= 0; i--)
            {
                var d = Letterbox.Intersect(depthNeeded[i], clipRect);
                if (d.width <= 0 || d.height <= 0) depthNeeded.RemoveAt(i); else depthNeeded[i] = d;
            }
        }
        var colourRect = clipping ? Letterbox.Intersect(cacheOpen, clipRect) : cacheOpen;
        bool ok = colourRect.width <= 0 || colourRect.height <= 0 || staticCache.CopyToWindow(colourRect, depthNeeded, cacheFbH);
        RenderStats.cacheCopyMs += Ms(t0, Stopwatch.GetTimestamp());
        if (scissor) BeginScissor(cacheOpen);
        RenderStats.drawCalls++;
        if (ok) return;
        cacheHolds = false;
        FullClear.Clear(ToRl(Folded(cam.backgroundColor)));
        opaqueItems.AddRange(cacheItems);
    }

    static double Ms(long from, long to) => (to - from) * 1000.0 / Stopwatch.Frequency;

    /// <summary>
    /// At start-up, before any frame: the cache's framebuffer at the window's size and one small copy to the window.
    /// llvmpipe compiles the colour blit's shaders on its first use, 29 ms on the main thread, which the first still
    /// camera of the first class would otherwise pay mid-play. The first frame paints over the copied pixels.
    /// </summary>
    void WarmCache()
    {
        long t0 = Stopwatch.GetTimestamp();
        CacheWarmed = staticCache.Warm(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        cacheWarmMs = Ms(t0, Stopwatch.GetTimestamp());
    }

    /// <summary>The camera's clear and its cacheable scenery, into the cache (rows upside down, so the winding flips too).</summary>
    void FillCache(ECamera cam, ERect vp, ERect open, Matrix4x4 projection)
    {
        if (Profiling) Mark("3d scenery cache fill");
        staticCache.Begin(vp, open);
        FullClear.Clear(ToRl(Folded(cam.backgroundColor)));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection * Matrix4x4.CreateScale(1, -1, 1)));
        Rlgl.EnableDepthTest();
        flipWinding = true;
        Cull(true, false);
        Blend(false);
        var batches = batcher.batches;
        foreach (var item in cacheItems)
        {
            var b = batches[item.index];
            ApplyMaterial(b.material);
            Raylib.DrawMesh(b.mesh, material, Matrix4x4.Identity);
            RenderStats.drawCalls++; RenderStats.staticBatches++; RenderStats.meshVertices += b.mesh.VertexCount;
        }
        staticCache.End();
        flipWinding = false;
        Cull(false, false);
        Blend(true);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
    }

    /// <summary>A hash of everything that decides the cached pixels: target, views, clear, fold, light, and each batch with its material.</summary>
    long CacheKey(ECamera cam, ERect vp, ERect open, Matrix4x4 view, Matrix4x4 projection, int w, int h)
    {
        ulong k = 14695981039346656037UL;
        Mix(ref k, w); Mix(ref k, h);
        Mix(ref k, vp.x); Mix(ref k, vp.y); Mix(ref k, vp.width); Mix(ref k, vp.height);
        Mix(ref k, open.x); Mix(ref k, open.y); Mix(ref k, open.width); Mix(ref k, open.height);
        Mix(ref k, projection);
        var clear = Folded(cam.backgroundColor);
        Mix(ref k, clear.r); Mix(ref k, clear.g); Mix(ref k, clear.b); Mix(ref k, clear.a);
        Mix(ref k, foldScale); Mix(ref k, foldOffset);
        Mix(ref k, lightDir); Mix(ref k, lightColour); Mix(ref k, lightAmbient);
        Mix(ref k, batcher.generation);
        var batches = batcher.batches;
        foreach (var item in cacheItems)
        {
            Mix(ref k, item.index);
            var m = batches[item.index].material;
            if (m == null) { Mix(ref k, 0); continue; }
            Mix(ref k, RuntimeHelpers.GetHashCode(m));
            Mix(ref k, m.color.r); Mix(ref k, m.color.g); Mix(ref k, m.color.b); Mix(ref k, m.color.a);
            Mix(ref k, m.emission.r); Mix(ref k, m.emission.g); Mix(ref k, m.emission.b);
            Mix(ref k, m.lit ? 1 : 0);
            foreach (var kv in m.textures)
            {
                var t = kv.Value;
                Mix(ref k, kv.Key.GetHashCode()); Mix(ref k, RuntimeHelpers.GetHashCode(t));
                Mix(ref k, t.version); Mix(ref k, t.bilinear ? 1 : 0); Mix(ref k, t.destroyed ? 1 : 0);
            }
        }
        return (long)k;
    }

    static bool NearlySame(in Matrix4x4 a, in Matrix4x4 b)
    {
        var d = a - b;
        float most = MathF.Max(MathF.Max(MathF.Max(MathF.Abs(d.M11), MathF.Abs(d.M12)), MathF.Max(MathF.Abs(d.M13), MathF.Abs(d.M21))),
            MathF.Max(MathF.Max(MathF.Abs(d.M22), MathF.Abs(d.M23)), MathF.Max(MathF.Abs(d.M31), MathF.Abs(d.M32))));
        most = MathF.Max(most, MathF.Max(MathF.Max(MathF.Abs(d.M33), MathF.Abs(d.M41)), MathF.Max(MathF.Abs(d.M42), MathF.Abs(d.M43))));
        return most <= ViewTolerance;
    }

    static void Mix(ref ulong k, int v) { k ^= (uint)v; k *= 1099511628211UL; }
    static void Mix(ref ulong k, float v) => Mix(ref k, BitConverter.SingleToInt32Bits(v));
    static void Mix(ref ulong k, Vector3 v) { Mix(ref k, v.X); Mix(ref k, v.Y); Mix(ref k, v.Z); }

    static void Mix(ref ulong k, Matrix4x4 m)
    {
        Mix(ref k, m.M11); Mix(ref k, m.M12); Mix(ref k, m.M13); Mix(ref k, m.M14);
        Mix(ref k, m.M21); Mix(ref k, m.M22); Mix(ref k, m.M23); Mix(ref k, m.M24);
        Mix(ref k, m.M31); Mix(ref k, m.M32); Mix(ref k, m.M33); Mix(ref k, m.M34);
        Mix(ref k, m.M41); Mix(ref k, m.M42); Mix(ref k, m.M43); Mix(ref k, m.M44);
    }
}
