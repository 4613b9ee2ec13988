using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Slatebrook.Engine;
using EColor = Slatebrook.Engine.Color;
using EMaterial = Slatebrook.Engine.Material;
using EMesh = Slatebrook.Engine.Mesh;
using ECamera = Slatebrook.Engine.Camera;
using RColor = Raylib_cs.Color;
using RMesh = Raylib_cs.Mesh;

namespace Slatebrook.Rendering;

/// <summary>
/// Draws the engine's world with raylib: render-texture cameras, then screen cameras by depth,
/// then canvases by sorting order, then cameras drawn over the UI.
/// </summary>
public sealed unsafe partial class RaylibRenderer : IRenderer, IDisposable
{
    /// <summary>
    /// Shown around the game area when the window's shape leaves bars.
    /// </summary>
    public static readonly RColor BarColor = new(14, 16, 22, 255);

    /// <summary>When set, the next frame is written to this PNG file, then the path is cleared.</summary>
    public string screenshotPath;
    public bool lastScreenshotOk;
    /// <summary>Counts vertices and fragments of each frame with GPU queries (benchmarks; it stalls the frame).</summary>
    public bool countGpuWork;

    readonly GpuResources gpu = new();
    /// <summary>The frame cap (the host sets it); raylib's own stays off.</summary>
    public readonly FramePacer pacer = new();
    Shader shader;
    Raylib_cs.Material material;
    int locLightDir, locLightColor, locAmbient, locEmission, locLit, locUseGrade;
    Shader plainShader;
    int plainLightDir, plainLightColor, plainAmbient, plainEmission, plainLit;
    bool plainOk;
    Texture2D white;
    internal FontAtlas regular, bold;
    UiAtlas uiAtlas;
    bool disposed;

    /// <summary>
    /// The game's rectangle inside the window, in pixels with y down. Render recomputes it each
    /// frame before cameras and canvases use it.
    /// </summary>
    Engine.Rect area;
    int screenW, screenH;

    readonly List<ECamera> cameraList = new();
    readonly List<MeshRenderer> renderers = new();
    // Sized for a busy scene, like the item lists of each camera: one that grew mid-scene (a few more see-through things in view) made garbage.
    readonly List<MeshRenderer> transparent = new(64);
    readonly List<SpriteRenderer> sprites = new();
    readonly StaticBatcher batcher = new();
    readonly MovingBatcher moving = new();
    Shader movingShader;
    Raylib_cs.Material movingMaterial;
    int locInstances, locMovingLightDir, locMovingLightColor, locMovingAmbient;
    bool movingOk;
    readonly Dictionary<MeshRenderer, BlendEntry> blended = new(ReferenceEqualityComparer.Instance as IEqualityComparer<MeshRenderer>);
    readonly List<MeshRenderer> blendPrune = new();

    /// <summary>A blend-shaped renderer's own GPU copy; the first <see cref="weightCount"/> of <see cref="weights"/> are the weights it was made with.</summary>
    sealed class BlendEntry { public RMesh mesh; public bool valid; public EMesh source; public int meshVersion = -1; public float[] weights = Array.Empty<float>(); public int weightCount; public Vector3[] work; public bool seen; }

    public RaylibRenderer()
    {
        shader = Raylib.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        locLightDir = Raylib.GetShaderLocation(shader, "lightDir");
        locLightColor = Raylib.GetShaderLocation(shader, "lightColor");
        locAmbient = Raylib.GetShaderLocation(shader, "ambient");
        locEmission = Raylib.GetShaderLocation(shader, "emission");
        locLit = Raylib.GetShaderLocation(shader, "lit");
        locUseGrade = Raylib.GetShaderLocation(shader, "useGrade");
        shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(shader, "matNormal");
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        plainShader = Raylib.LoadShaderFromMemory(LitShader.Vertex, LitShader.PlainFragment);
        plainOk = plainShader.Id != 0 && plainShader.Id != Rlgl.GetShaderIdDefault();
        if (plainOk)
        {
            plainLightDir = Raylib.GetShaderLocation(plainShader, "lightDir");
            plainLightColor = Raylib.GetShaderLocation(plainShader, "lightColor");
            plainAmbient = Raylib.GetShaderLocation(plainShader, "ambient");
            plainEmission = Raylib.GetShaderLocation(plainShader, "emission");
            plainLit = Raylib.GetShaderLocation(plainShader, "lit");
            plainShader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(plainShader, "matNormal");
        }
        white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        LoadFonts();
        uiAtlas = UiAtlas.Build(LabelRows, regular, bold);
        if (uiAtlas == null) Log.Warning("Could not combine the UI fonts into one texture; UI draws will not batch.");
        solidTex = uiAtlas?.texture.Id ?? white.Id;
        solidUv = uiAtlas?.whiteUv ?? Vector2.Zero;
        InitLabels();
        // 2D shapes are drawn through a y-flipping matrix and 3D with a mirrored projection, so winding is not meaningful.
        Rlgl.DisableBackfaceCulling();
        gpu.beforeTextureUpload = PaintTextOps;
        movingShader = Raylib.LoadShaderFromMemory(LitShader.MovingVertex, LitShader.MovingFragment);
        movingOk = movingShader.Id != 0 && movingShader.Id != Rlgl.GetShaderIdDefault();
        if (movingOk)
        {
            locInstances = Raylib.GetShaderLocation(movingShader, "instances");
            locMovingLightDir = Raylib.GetShaderLocation(movingShader, "lightDir");
            locMovingLightColor = Raylib.GetShaderLocation(movingShader, "lightColor");
            locMovingAmbient = Raylib.GetShaderLocation(movingShader, "ambient");
            movingMaterial = Raylib.LoadMaterialDefault();
            movingMaterial.Shader = movingShader;
        }
        else Log.Warning("The moving-mesh shader did not compile; moving meshes are drawn one by one.");
        LoadFoldShaders();
        WarmCache();
        keepsBackBuffer = BackBuffer.Survives();
        SceneManager.sceneUnloaded += OnSceneUnloaded;
    }

    public void Prepare(Texture texture)
    {
        if (!disposed && texture != null && !texture.destroyed) gpu.GetTexture(texture, out _);
    }

    public void Prepare(EMesh mesh)
    {
        if (!disposed && mesh != null && !mesh.destroyed) gpu.GetMesh(mesh);
    }

    /// <summary>Books the fragments drawn since the last mark to <paramref name="what"/> (benchmarks; flushes every draw).</summary>
    bool Profiling => countGpuWork && GpuCounters.byLabel != null;

    void Mark(string what)
    {
        Rlgl.DrawRenderBatchActive();
        GpuCounters.Mark(what);
    }

    static string PathOf(Engine.Transform t)
    {
        var s = t.sceneObject.name;
        for (int i = 0; i < 3 && t.parent != null; i++) { t = t.parent; s = t.sceneObject.name + "/" + s; }
        return s;
    }

    bool sweepDue;
    void OnSceneUnloaded(Scene s) => sweepDue = textPruneDue = true;

    /// <summary>GPU copies held now, for benchmarks and tests.</summary>
    public int LiveMeshes => gpu.LiveMeshes;
    public int LiveTextures => gpu.LiveTextures;
    public int LiveRenderTextures => gpu.LiveRenderTextures;

    /// <summary>Frees destroyed resources at once; after a scene change (and every 10 s or so) also those no live object uses.</summary>
    void ReleaseResources()
    {
        gpu.ReleaseDestroyed();
        if (!sweepDue && (Time.frameCount % 600) != 0) return;
        sweepDue = false;
        gpu.BeginSweep();
        var all = World.AllComponents;
        for (int i = 0; i < all.Count; i++)
        {
            switch (all[i])
            {
                case MeshRenderer mr:
                    gpu.Keep(mr.mesh);
                    if (mr.mesh?.lods != null) foreach (var l in mr.mesh.lods) gpu.Keep(l.mesh);
                    foreach (var m in mr.materials) if (m != null) foreach (var t in m.textures.Values) gpu.Keep(t);
                    break;
                case SpriteRenderer sr: gpu.Keep(sr.sprite); break;
                case UIImage img: gpu.Keep(img.sprite); break;
                case UIRawImage raw: gpu.Keep(raw.texture); break;
                case ParticleEffect fx: gpu.Keep(fx.texture); break;
                case ECamera cam: gpu.Keep(cam.targetTexture); break;
            }
        }
        gpu.EndSweep();
        // Only the bounds of meshes not drawn since the last sweep go: clearing them all made every one again (garbage) the next frame.
        foreach (var kv in meshBounds) { if (!kv.Value.seen || kv.Key.destroyed) meshBounds.Remove(kv.Key); else kv.Value.seen = false; }
    }

    /// <summary>The installed text fonts (a regular face stands in for a missing bold one), else Raylib's built-in font with one logged line.</summary>
    void LoadFonts()
    {
        string regularPath = FontLocator.Find(false), boldPath = FontLocator.Find(true);
        regularPath ??= boldPath;
        boldPath ??= regularPath;
        if (regularPath == null)
            Log.Warning("No text font found (fc-match, and the font folders of Linux, macOS and Windows); using Raylib's built-in font.");
        regular = FontAtlas.Load(regularPath);
        bold = FontAtlas.Load(boldPath);
    }

    public void Render()
    {
        if (disposed) return;
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        RenderStats.Begin();
        cacheOwner = null;
        if ((Time.frameCount % 600) == 0) PruneBlended();
        ReleaseResources();
        screenW = Raylib.GetScreenWidth(); screenH = Raylib.GetScreenHeight();
        area = Letterbox.GameArea(screenW, screenH);
        CollectWorld();
        BakeLabels();

        Raylib.BeginDrawing();
        if (countGpuWork) GpuCounters.Begin();
        CollectCameras();
        PickLods();
        // Cameras above the UI still sit under the top canvases (pop-ups, the ad overlay).
        int split = CanvasSplit.Order(cameraList);
        CollectCanvases(split);
        PlanFrame(split);
        regular.padded = bold.padded = !reduceOverdraw;
        bool partial = PlanDamage(split);
        // Render-texture cameras first, so canvases and meshes that show them see this frame.
        foreach (var cam in cameraList) if (cam.targetTexture != null) DrawCamera(cam);
        if (!partial) DrawScreen(split);
        else
        {
            // Over the last frame, each changed place drawn again under its scissor.
            for (int i = 0; i < damage.Count; i++)
            {
                clipping = true; extraPass = i > 0; clipRect = damage[i];
                BeginScissor(clipRect);
                DrawScreen(split);
                Raylib.EndScissorMode();
            }
            clipping = extraPass = false;
        }
        LastDamageRects = partial ? damage.Count : -1;

        if (screenshotPath != null)
        {
            Rlgl.DrawRenderBatchActive();
            var img = Raylib.LoadImageFromScreen();
            var dir = Path.GetDirectoryName(Path.GetFullPath(screenshotPath));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            lastScreenshotOk = Raylib.ExportImage(img, screenshotPath);
            Raylib.UnloadImage(img);
            if (!lastScreenshotOk) Log.Error($"Could not write the screenshot to {screenshotPath}.");
            screenshotPath = null;
        }
        KeepFrame(partial);
        if (countGpuWork) { Rlgl.DrawRenderBatchActive(); GpuCounters.End(); }
        RenderStats.cpuTicks = System.Diagnostics.Stopwatch.GetTimestamp() - started;
        RenderStats.allocatedBytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        if (pacer.Fps > 0)
        {
            // EndDrawing's own steps, with the sleep between the swap and reading input, where raylib waits:
            // input stays as fresh as with raylib's cap.
            Rlgl.DrawRenderBatchActive();
            Raylib.SwapScreenBuffer();
            pacer.Wait();
            Raylib.PollInputEvents();
        }
        else Raylib.EndDrawing();
    }

    /// <summary>The screen's cameras and canvases in their order (once a frame, or once for each place drawn again).</summary>
    void DrawScreen(int split)
    {
        order = 0; nextDim = 0; sigCursor = 0;
        if (clipping) { foldScale = 1; foldOffset = Vector3.Zero; foldActive = false; SetMeshFold(1, Vector3.Zero); }
        // A software rasteriser pays for every clear: skip the bars' when the first screen camera clears the whole window anyway.
        if (!FirstCameraClearsWindow())
        {
            FullClear.Clear(BarColor);
            if (FoldedBars(out var bars))
            {
                BeginScissor(area);
                FullClear.Clear(ToRl(bars));
                EndScissor();
            }
        }
        foreach (var cam in cameraList) if (cam.targetTexture == null && !cam.drawAfterCanvases) { order++; DrawCamera(cam); }
        if (countGpuWork && !extraPass) { Rlgl.DrawRenderBatchActive(); GpuCounters.Split(); }
        DrawCanvases(below: true);
        foreach (var cam in cameraList) if (cam.targetTexture == null && cam.drawAfterCanvases) { order++; DrawCamera(cam); }
        if (split != int.MaxValue) DrawCanvases(below: false);
        EndFold();
    }

    bool FirstCameraClearsWindow()
    {
        // Decides on the first screen camera alone, since only what is drawn first can replace the
        // bar clear. Render-texture and late cameras are passed over; with no screen camera left,
        // the answer is false and the window is cleared.
        foreach (var cam in cameraList)
        {
            if (cam.targetTexture != null || cam.drawAfterCanvases) continue;
            return cam.clearFlags == CameraClearFlags.SolidColor && cam.backgroundColor.a >= 0.999f
                && Covers(Letterbox.ViewportPixels(area, cam.rect), screenW, screenH);
        }
        return false;
    }

    static bool Covers(Engine.Rect px, int w, int h) => px.x <= 0 && px.y <= 0 && px.xMax >= w && px.yMax >= h;

    void CollectCameras()
    {
        cameraList.Clear();
        var all = ECamera.allCameras;
        for (int i = 0; i < all.Count; i++) if (all[i].isActiveAndEnabled) cameraList.Add(all[i]);
        // Stable insertion sort by depth: few cameras, no allocation.
        for (int i = 1; i < cameraList.Count; i++)
        {
            var c = cameraList[i]; int j = i - 1;
            while (j >= 0 && cameraList[j].depth > c.depth) { cameraList[j + 1] = cameraList[j]; j--; }
            cameraList[j + 1] = c;
        }
    }

    readonly List<float> lodPixels = new();

    /// <summary>
    /// Each renderer whose mesh has coarser stand-ins takes, once a frame, the level its largest size on any camera allows:
    /// pixels per mesh unit at the near side of its bounds.
    /// </summary>
    void PickLods()
    {
        lodPixels.Clear();
        bool any = false;
        for (int i = 0; i < renderers.Count; i++) { bool has = renderers[i].mesh.lods != null; any |= has; lodPixels.Add(has ? 0 : -1); }
        if (!any) return;
        foreach (var cam in cameraList)
        {
            var vp = cam.targetTexture != null
                ? Letterbox.ViewportPixels(new Engine.Rect(0, 0, cam.targetTexture.width, cam.targetTexture.height), cam.rect)
                : Letterbox.ViewportPixels(area, cam.rect);
            if (vp.width < 1 || vp.height < 1) continue;
            var projection = cam.ProjectionMatrix(vp.width / vp.height);
            var view = cam.ViewMatrix();
            for (int i = 0; i < renderers.Count; i++)
            {
                if (lodPixels[i] < 0) continue;
                var r = renderers[i];
                if (!InMask(cam, r.sceneObject.layer)) continue;
                var (centre, radius, _) = WorldBounds(r);
                var v = Vector3.Transform(centre, view);
                float near = v.Z - radius;
                float w = near > cam.nearClipPlane ? MathF.Abs(Vector4.Transform(new Vector4(0, 0, near, 1), projection).W) : 0;
                // Reaching the camera: as large as it gets.
                float perWorldUnit = w > 1e-6f ? vp.height * 0.5f * MathF.Abs(projection.M22) / w : float.MaxValue;
                var m = r.transform.localToWorldMatrix;
                float scale = MathF.Sqrt(MathF.Max(new Vector3(m.M11, m.M12, m.M13).LengthSquared(), MathF.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared())));
                lodPixels[i] = MathF.Max(lodPixels[i], perWorldUnit * scale);
            }
        }
        for (int i = 0; i < renderers.Count; i++)
            if (lodPixels[i] >= 0) renderers[i].lodLevel = MeshLod.Pick(renderers[i].mesh, lodPixels[i], renderers[i].lodLevel);
    }

    void CollectWorld()
    {
        renderers.Clear(); sprites.Clear();
        var all = World.AllComponents;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c is MeshRenderer mr)
            {
                if (mr.mesh == null || !mr.isActiveAndEnabled) continue;
                renderers.Add(mr);
                // From its first frame, seen or not: a figure outside the view until it walks in would make its garbage then.
                if (mr.mesh.blendShapes.Count > 0) Reserve(mr);
            }
            else if (c is SpriteRenderer sr && sr.sprite != null && sr.isActiveAndEnabled) sprites.Add(sr);
        }
        batcher.Update(renderers, gpu);
        if (movingOk) moving.Update(renderers, batcher);
        CollectParticles();
    }

    // ---- 3D ----

    void DrawCamera(ECamera cam)
    {
        RenderStats.cameras++;
        if (Profiling) Mark("cam " + cam.sceneObject.name);
        Engine.Rect target;
        int fbH;
        bool toTexture = cam.targetTexture != null;
        if (toTexture)
        {
            var rt = gpu.GetRenderTexture(cam.targetTexture);
            if (rt.rt.Id == 0) return; // destroyed: drawing would land on the screen
            Raylib.BeginTextureMode(rt.rt);
            target = new Engine.Rect(0, 0, rt.width, rt.height);
            fbH = rt.height;
        }
        else { target = area; fbH = Raylib.GetRenderHeight(); }

        var vp = Letterbox.ViewportPixels(target, cam.rect);
        if (!toTexture)
        {
            AdvanceFold();
            // Under an opaque layer drawn later (a full-screen panel, a camera that clears over it): nothing to see.
            if (reduceOverdraw && CoveredLater(Letterbox.Intersect(vp, area), writesDepth: true)) vp.width = 0;
        }
        cameraMayHide = reduceOverdraw && !toTexture && lastCover > order;
        cameraOrder = order;
        cameraViewport = vp;
        if (vp.width >= 1 && vp.height >= 1)
        {
            Rlgl.DrawRenderBatchActive();
            // A full-target viewport needs no scissor; an unscissored clear is also the rasteriser's fast path.
            bool scissor = clipping || !Covers(vp, toTexture ? (int)target.width : screenW, toTexture ? (int)target.height : screenH);
            float aspect = vp.width / vp.height;
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PushMatrix();
            var projection = cam.ProjectionMatrix(aspect);
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            var view = cam.ViewMatrix();
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
            cameraViewProjection = view * projection;
            // Scissor keeps a viewport camera inside its rectangle even for primitives that spill, and out of
            // bands along its edges that opaque layers drawn later cover anyway (a banner, a header).
            var open = cameraMayHide ? Unhidden(vp) : vp;
            SetLight();
            // Still scenery copied from the cache paints the clear colour too.
            bool fromCache = !toTexture && StaticFromCache(cam, vp, open, view, projection, fbH);
            if (cam.clearFlags != CameraClearFlags.Nothing && !fromCache)
            {
                if (scissor) BeginScissor(vp);
                if (cam.clearFlags == CameraClearFlags.SolidColor) FullClear.Clear(ToRl(Folded(cam.backgroundColor)));
                else
                {
                    Rlgl.ColorMask(false, false, false, false);
                    Rlgl.ClearScreenBuffers();
                    Rlgl.ColorMask(true, true, true, true);
                }
                if (scissor) EndScissor();
            }
            Rlgl.Viewport((int)vp.x, fbH - (int)(vp.y + vp.height), (int)vp.width, (int)vp.height);
            Rlgl.EnableDepthTest();
            if (open.width < vp.width || open.height < vp.height) scissor = true;
            if (scissor) BeginScissor(open);

            DrawRenderers(cam, view, projection, fromCache, scissor);
            if (Profiling) Mark("3d sprites");
            DrawSprites(cam, view);
            if (Profiling) Mark("3d particles");
            DrawParticles(cam, view);
            if (Profiling) Mark(null);

            Rlgl.DrawRenderBatchActive();
            if (scissor) EndScissor();
            Rlgl.DisableDepthTest();
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PopMatrix();
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            if (!toTexture) Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        }
        if (toTexture) Raylib.EndTextureMode();
    }

    void SetLight()
    {
        var l = Light.main;
        Vector3 dir = l != null ? l.direction : Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f));
        if (dir.LengthSquared() < 1e-8f) dir = -Vector3.UnitY;
        dir = Vector3.Normalize(dir);
        var lc = l != null ? l.color * l.intensity : EColor.white;
        var am = l != null ? l.ambient : new EColor(0.5f, 0.5f, 0.55f);
        Vector3 lcol = new(lc.r, lc.g, lc.b), amb = new(am.r, am.g, am.b);
        lightDir = dir; lightColour = lcol; lightAmbient = amb;
        Raylib.SetShaderValue(shader, locLightDir, &dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locLightColor, &lcol, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locAmbient, &amb, ShaderUniformDataType.Vec3);
        if (plainOk)
        {
            Raylib.SetShaderValue(plainShader, plainLightDir, &dir, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(plainShader, plainLightColor, &lcol, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(plainShader, plainAmbient, &amb, ShaderUniformDataType.Vec3);
        }
        if (!movingOk) return;
        Raylib.SetShaderValue(movingShader, locMovingLightDir, &dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(movingShader, locMovingLightColor, &lcol, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(movingShader, locMovingAmbient, &amb, ShaderUniformDataType.Vec3);
    }

    /// <summary>
    /// The layer is reduced to 0 to 31, one bit of the mask each: layer 3 tests the value 8.
    /// </summary>
    static bool InMask(ECamera cam, int layer) => (cam.cullingMask & (1 << (layer & 31))) != 0;

    Func<Vector3, float, bool> hiddenLater;

    struct OpaqueItem { public int kind, index; public float key; }
    readonly List<OpaqueItem> opaqueItems = new(64);
    /// <summary>Opaque materials whose textures or vertex colours may still blend: drawn after the rest, in their old order.</summary>
    readonly List<OpaqueItem> blendedItems = new(64);
    const int StaticItem = 0, MovingItem = 1, SingleItem = 2;

    void DrawRenderers(ECamera cam, Matrix4x4 view, Matrix4x4 projection, bool fromCache, bool scissor)
    {
        transparent.Clear(); opaqueItems.Clear(); blendedItems.Clear();
        var frustum = new Frustum(view * projection);
        if (fromCache) BeginDepthNeeds(cam);
        // Static scenery: one draw per material and layer.
        var batches = batcher.batches;
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (!b.valid || !InMask(cam, b.layer) || (fromCache && Cacheable(b)) || !frustum.Sees(b.centre, b.radius) || HiddenLater(b.centre, b.radius) || OutsideClip(b.centre, b.radius)) continue;
            if (fromCache) NeedDepth(b.centre, b.radius);
            (Solid(b) ? opaqueItems : blendedItems).Add(new OpaqueItem { kind = StaticItem, index = i, key = Vector3.Transform(b.centre, view).Z + b.radius });
        }
        // Small moving meshes with plain materials: resident on the GPU, placed by the vertex shader.
        var hide = fromCache ? noteDepth ??= HiddenOrNeedsDepth : cameraMayHide ? hiddenLater ??= HiddenLater : null;
        if (clipping) { hideInClip = hide; hide = outsideOrHidden ??= OutsideOrHidden; }
        if (movingOk && moving.Prepare(cam, frustum, view, hide))
            for (int i = 0; i < moving.chunks.Count; i++)
            {
                var c = moving.chunks[i];
                if (c.valid && c.visible > 0) opaqueItems.Add(new OpaqueItem { kind = MovingItem, index = i, key = c.depth });
            }
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if ((r.isStatic && batcher.IsBatched(r)) || (movingOk && moving.Contains(r))) continue;
            if (!InMask(cam, r.sceneObject.layer)) continue;
            var (centre, radius, plain) = WorldBounds(r);
            if (!frustum.Sees(centre, radius) || !BoxSeen(r, frustum) || HiddenLater(centre, radius) || OutsideClip(centre, radius)) continue;
            if (fromCache) NeedDepth(centre, radius);
            float key = Vector3.Transform(centre, view).Z + radius;
            var m = r.material;
            if (m != null && (m.transparent || m.color.a < 0.999f)) { transparent.Add(r); continue; }
            plain &= OpaqueMainTexture(m);
            (plain ? opaqueItems : blendedItems).Add(new OpaqueItem { kind = SingleItem, index = i, key = key });
        }
        if (fromCache) CopyCache(cam, scissor);
        // Front to back (by the far side of each bound, so big scenery comes after what stands on it): the
        // rasteriser's early depth test then skips the shading of what is hidden.
        // Insertion sort: a few dozen items, nearly in last frame's order, and List.Sort allocates a delegate per call.
        for (int i = 1; i < opaqueItems.Count; i++)
        {
            var it = opaqueItems[i]; int j = i - 1;
            while (j >= 0 && opaqueItems[j].key > it.key) { opaqueItems[j + 1] = opaqueItems[j]; j--; }
            opaqueItems[j + 1] = it;
        }
        // Opaque untextured geometry needs no blending, and on a software rasteriser blending reads back every pixel it writes.
        // Opaque meshes are closed or one-sided, so their back faces are culled: half the fragments of every box and sphere.
        Rlgl.DrawRenderBatchActive();
        Cull(true, false);
        DrawOpaque(opaqueItems, batches, plain: true);
        DrawOpaque(blendedItems, batches, plain: false);
        Blend(true);
        Cull(false, false);
        if (transparent.Count == 0) return;
        // Back to front along the view direction.
        for (int i = 1; i < transparent.Count; i++)
        {
            var t = transparent[i]; float dt = ViewDepth(t, view); int j = i - 1;
            while (j >= 0 && ViewDepth(transparent[j], view) < dt) { transparent[j + 1] = transparent[j]; j--; }
            transparent[j + 1] = t;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (var r in transparent) { if (Profiling) Mark("3d transparent " + PathOf(r.transform)); DrawRenderer(r, r.material); }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// Whether the material's pixels all come out opaque: only the main texture's alpha reaches the result (the grade
    /// overlay mixes colour only), and blending a pixel of alpha 1 gives the same pixel.
    /// </summary>
    bool OpaqueMainTexture(EMaterial m) => m == null || gpu.IsOpaque(m.GetTexture("_MainTex"));

    bool Solid(StaticBatcher.Batch b) => b.opaque || (b.opaqueColours && OpaqueMainTexture(b.material));

    void DrawOpaque(List<OpaqueItem> items, List<StaticBatcher.Batch> batches, bool plain)
    {
        foreach (var item in items)
        {
            switch (item.kind)
            {
                case StaticItem:
                {
                    var b = batches[item.index];
                    if (Profiling) Mark("3d static " + b.material?.name);
                    Cull(true, false);
                    Blend(!Solid(b));
                    ApplyMaterial(b.material);
                    Raylib.DrawMesh(b.mesh, material, Matrix4x4.Identity);
                    RenderStats.drawCalls++; RenderStats.staticBatches++; RenderStats.meshVertices += b.mesh.VertexCount;
                    if (RenderStats.byMesh != null) RenderStats.Book("static " + b.material?.name, b.mesh.VertexCount);
                    break;
                }
                case MovingItem:
                {
                    var c = moving.chunks[item.index];
                    if (Profiling) Mark("3d moving chunk");
                    Cull(true, false);
                    Blend(false);
                    fixed (float* p = c.instances) Raylib.SetShaderValueV(movingShader, locInstances, p, ShaderUniformDataType.Vec4, MovingBatcher.InstanceVec4s);
                    // Only the visible members' triangles lead the index list.
                    var visibleMesh = c.mesh;
                    visibleMesh.TriangleCount = c.drawIndices / 3;
                    Raylib.DrawMesh(visibleMesh, movingMaterial, Matrix4x4.Identity);
                    RenderStats.drawCalls++; RenderStats.dynamicBatches++; RenderStats.meshesDrawn += c.visible; RenderStats.meshVertices += c.drawVertices;
                    if (RenderStats.byMesh != null) MovingBatcher.Book(c);
                    break;
                }
                default:
                    if (Profiling) Mark("3d " + PathOf(renderers[item.index].transform));
                    Blend(!plain);
                    DrawRenderer(renderers[item.index], renderers[item.index].material);
                    break;
            }
        }
    }

    sealed class Bounds
    {
        public int version = -1; public Vector3 centre, extent; public float radius; public bool opaqueColours, seen;
        /// <summary>How far each blend shape moves a vertex at most, at weight 100.</summary>
        public float[] reach = Array.Empty<float>();
    }
    readonly Dictionary<EMesh, Bounds> meshBounds = new(ReferenceEqualityComparer.Instance as IEqualityComparer<EMesh>);

    /// <summary>A sphere around the renderer's mesh in world space, from its model-space box grown by its weighted blend shapes.</summary>
    (Vector3, float, bool) WorldBounds(MeshRenderer r)
    {
        var mesh = r.mesh;
        if (!meshBounds.TryGetValue(mesh, out var b)) meshBounds[mesh] = b = new Bounds();
        b.seen = true;
        if (b.version != mesh.version)
        {
            b.version = mesh.version;
            Vector3 min = new(float.MaxValue), max = new(float.MinValue);
            foreach (var v in mesh.vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
            if (mesh.vertices.Length == 0) min = max = Vector3.Zero;
            b.centre = (min + max) / 2; b.extent = (max - min) / 2; b.radius = b.extent.Length();
            b.opaqueColours = mesh.colors == null || Array.TrueForAll(mesh.colors, static c => c.a >= 0.999f);
            var shapes = mesh.blendShapes;
            if (b.reach.Length != shapes.Count) b.reach = new float[shapes.Count];
            for (int s = 0; s < shapes.Count; s++)
            {
                float most = 0;
                var d = shapes[s].deltaVertices;
                if (d != null) foreach (var v in d) most = MathF.Max(most, v.LengthSquared());
                b.reach[s] = MathF.Sqrt(most);
            }
        }
        float radius = b.radius;
        var weights = r.blendShapeWeights;
        for (int s = 0; s < b.reach.Length && s < weights.Length; s++) radius += MathF.Abs(weights[s]) / 100f * b.reach[s];
        var w = r.transform.localToWorldMatrix;
        float scale = MathF.Sqrt(MathF.Max(new Vector3(w.M11, w.M12, w.M13).LengthSquared(), MathF.Max(new Vector3(w.M21, w.M22, w.M23).LengthSquared(), new Vector3(w.M31, w.M32, w.M33).LengthSquared())));
        return (Vector3.Transform(b.centre, w), radius * scale, b.opaqueColours);
    }

    /// <summary>
    /// The renderer's model-space box (grown by its weighted blend shapes) against the frustum. A tall figure beside the
    /// camera has a sphere that reaches into the view while its box does not.
    /// </summary>
    bool BoxSeen(MeshRenderer r, in Frustum frustum)
    {
        var b = meshBounds[r.mesh];
        float grow = 0;
        var weights = r.blendShapeWeights;
        for (int s = 0; s < b.reach.Length && s < weights.Length; s++) grow += MathF.Abs(weights[s]) / 100f * b.reach[s];
        return frustum.SeesBox(r.transform.localToWorldMatrix, b.centre, b.extent + new Vector3(grow));
    }

    /// <summary>
    /// Both mirror the GL state. blendOff starts false because rlgl starts with blending enabled.
    /// Blending must be switched through Blend alone, or its shortcut would skip a change that is
    /// needed.
    /// </summary>
    bool blendOff, culling;

    /// <summary>
    /// Back-face culling for mesh draws. The projection negates Z, so faces towards the camera reach GL clockwise:
    /// GL's "front" faces are our back faces, unless the transform mirrors the mesh.
    /// </summary>
    void Cull(bool on, bool mirrored)
    {
        culling = on;
        if (!on) { Rlgl.DisableBackfaceCulling(); Rlgl.SetCullFace(1); return; }
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(mirrored != flipWinding ? 1 : 0); // rlgl: 0 culls GL front faces, 1 back faces
    }

    void Blend(bool on)
    {
        // True when the wanted state is already set: with blending on, blendOff is false and
        // Blend(true) returns at once.
        if (on == !blendOff) return;
        if (on) Rlgl.EnableColorBlend(); else Rlgl.DisableColorBlend();
        blendOff = !on;
    }


    /// <summary>
    /// Measured at the object's position, not its nearest surface, so large overlapping meshes are
    /// ordered by their origins.
    /// </summary>
    static float ViewDepth(MeshRenderer r, Matrix4x4 view) => Vector3.Transform(r.transform.position, view).Z;

    void DrawRenderer(MeshRenderer r, EMaterial m)
    {
        RMesh mesh;
        var src = MeshLod.At(r.mesh, r.lodLevel);
        if (r.mesh.blendShapes.Count > 0 && HasWeights(r)) { if (!GetBlended(r, src, out mesh)) return; }
        else
        {
            var e = gpu.GetMesh(src);
            if (!e.valid) return;
            mesh = e.mesh;
        }
        ApplyMaterial(m);
        var world = r.transform.localToWorldMatrix;
        if (culling) Cull(true, world.GetDeterminant() < 0);
        Raylib.DrawMesh(mesh, material, Matrix4x4.Transpose(world));
        RenderStats.drawCalls++; RenderStats.meshesDrawn++; RenderStats.meshVertices += mesh.VertexCount;
        RenderStats.Book(r.mesh.name, mesh.VertexCount);
    }

    static bool HasWeights(MeshRenderer r)
    {
        foreach (var w in r.blendShapeWeights) if (w != 0) return true;
        return false;
    }

    /// <summary>
    /// The bookkeeping of a blend-shaped renderer from its first draw, so its first blink (seconds into a steady scene)
    /// makes no garbage; its GPU copy is still made only once a weight moves.
    /// </summary>
    void Reserve(MeshRenderer r)
    {
        if (blended.ContainsKey(r)) return;
        // Room for a weight per blend shape: the renderer's own weights are often set only from its first blink on.
        blended[r] = new BlendEntry { work = new Vector3[r.mesh.vertices.Length], weights = new float[Math.Max(r.blendShapeWeights.Length, r.mesh.blendShapes.Count)], weightCount = r.blendShapeWeights.Length };
    }

    bool GetBlended(MeshRenderer r, EMesh src, out RMesh mesh)
    {
        if (!blended.TryGetValue(r, out var e)) { e = new BlendEntry(); blended[r] = e; }
        e.seen = true;
        var weights = r.blendShapeWeights;
        bool weightsChanged = e.weightCount != weights.Length;
        if (!weightsChanged) for (int i = 0; i < weights.Length; i++) if (e.weights[i] != weights[i]) { weightsChanged = true; break; }
        // A renderer may be handed another mesh (a blink swaps the eyes): its copy follows the mesh, not just the version.
        if (e.meshVersion != src.version || !ReferenceEquals(e.source, src))
        {
            if (e.valid) Raylib.UnloadMesh(e.mesh);
            e.valid = GpuResources.Build(src.vertices, src.normals, src.uv, src.colors, src.triangles, true, src.name, out e.mesh);
            e.meshVersion = src.version; e.source = src;
            // Grown, never shrunk: a blink swaps between meshes of different sizes, and a new array each time is garbage.
            if (e.work == null || e.work.Length < src.vertices.Length) e.work = new Vector3[src.vertices.Length];
            weightsChanged = true;
        }
        if (e.valid && weightsChanged)
        {
            int count = src.vertices.Length;
            if (e.weights.Length < weights.Length) e.weights = new float[weights.Length];
            Array.Copy(weights, e.weights, weights.Length);
            e.weightCount = weights.Length;
            Array.Copy(src.vertices, e.work, count);
            int shapes = Math.Min(src.blendShapes.Count, e.weightCount);
            for (int s = 0; s < shapes; s++)
            {
                float w = e.weights[s] / 100f;
                var d = src.blendShapes[s].deltaVertices;
                if (w == 0 || d == null) continue;
                int n = Math.Min(d.Length, count);
                for (int i = 0; i < n; i++) e.work[i] += d[i] * w;
            }
            fixed (Vector3* p = e.work) Raylib.UpdateMeshBuffer(e.mesh, 0, p, count * sizeof(Vector3), 0);
        }
        mesh = e.mesh;
        return e.valid;
    }

    void ApplyMaterial(EMaterial m)
    {
        var c = m?.color ?? EColor.white;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(c);
        Texture2D tex = white;
        var main = m?.GetTexture("_MainTex");
        if (main != null) tex = gpu.GetTexture(main, out _);
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
        var grade = m?.GetTexture("_GradeTex");
        float useGrade = 0;
        Texture2D gt = white;
        if (grade != null) { gt = gpu.GetTexture(grade, out _); useGrade = 1; }
        material.Maps[(int)MaterialMapIndex.Metalness].Texture = gt;
        float lit = m == null || m.lit ? 1 : 0;
        var em = m?.emission ?? EColor.black;
        Vector3 emission = new(em.r, em.g, em.b);
        if (plainOk && main == null && grade == null)
        {
            material.Shader = plainShader;
            Raylib.SetShaderValue(plainShader, plainLit, &lit, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(plainShader, plainEmission, &emission, ShaderUniformDataType.Vec3);
            return;
        }
        material.Shader = shader;
        Raylib.SetShaderValue(shader, locLit, &lit, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, locUseGrade, &useGrade, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, locEmission, &emission, ShaderUniformDataType.Vec3);
    }

    void DrawSprites(ECamera cam, Matrix4x4 view)
    {
        if (sprites.Count == 0) return;
        // The inverse of the view matrix is the camera's world matrix, and its first two rows are
        // the camera's right and up axes. Billboards are built on these so that they face the
        // viewer.
        Matrix4x4.Invert(view, out var camWorld);
        var camRight = Vector3.Normalize(new Vector3(camWorld.M11, camWorld.M12, camWorld.M13));
        var camUp = Vector3.Normalize(new Vector3(camWorld.M21, camWorld.M22, camWorld.M23));
        foreach (var s in sprites)
        {
            if (!InMask(cam, s.sceneObject.layer)) continue;
            var tex = gpu.GetTexture(s.sprite, out bool flipped);
            var t = s.transform;
            var scale = t.lossyScale;
            float hw = s.size.X * scale.X / 2, hh = s.size.Y * scale.Y / 2;
            Vector3 right = s.billboard ? camRight : t.right, up = s.billboard ? camUp : t.up;
            var p = t.position;
            var col = ToRl(s.color);
            // The top edge takes v = 0 for images stored top row first, and v = 1 for flipped
            // ones.
            float vt = flipped ? 1 : 0, vb = flipped ? 0 : 1;
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(col.R, col.G, col.B, col.A);
            Vertex(p - right * hw + up * hh, 0, vt);
            Vertex(p - right * hw - up * hh, 0, vb);
            Vertex(p + right * hw - up * hh, 1, vb);
            Vertex(p + right * hw + up * hh, 1, vt);
            Rlgl.End();
            Rlgl.SetTexture(0);
            RenderStats.drawCalls++;
        }
    }

    static void Vertex(Vector3 p, float u, float v) { Rlgl.TexCoord2f(u, v); Rlgl.Vertex3f(p.X, p.Y, p.Z); }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static RColor ToRl(EColor c) => new(GpuResources.ToByte(c.r), GpuResources.ToByte(c.g), GpuResources.ToByte(c.b), GpuResources.ToByte(c.a));

    /// <summary>Frees GPU objects of renderers that are gone.</summary>
    void PruneBlended()
    {
        // The garbage collector does not free GPU meshes, so a destroyed renderer's copy is
        // unloaded here. Dead keys are gathered first to keep the dictionary unchanged during the
        // loop.
        blendPrune.Clear();
        foreach (var kv in blended) if (kv.Key.IsDestroyed) blendPrune.Add(kv.Key);
        foreach (var r in blendPrune) { var e = blended[r]; if (e.valid) Raylib.UnloadMesh(e.mesh); blended.Remove(r); }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        SceneManager.sceneUnloaded -= OnSceneUnloaded;
        foreach (var e in blended.Values) if (e.valid) Raylib.UnloadMesh(e.mesh);
        blended.Clear();
        batcher.Dispose();
        moving.Dispose();
        staticCache.Dispose();
        if (movingOk) { Raylib.UnloadShader(movingShader); Raylib.MemFree(movingMaterial.Maps); }
        DisposeExtras();
        DisposeLabels();
        UnloadFoldShaders();
        NearestSampler.Dispose();
        gpu.Dispose();
        uiAtlas?.Dispose();
        regular?.Dispose(); bold?.Dispose();
        // The material's maps point at textures owned elsewhere; only the shader and the map array are ours.
        Raylib.UnloadShader(shader);
        if (plainOk) Raylib.UnloadShader(plainShader);
        Raylib.MemFree(material.Maps);
    }
}
