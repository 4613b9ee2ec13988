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
    public static readonly RColor BarColor = new(14, 16, 22, 255);

    /// <summary>When set, the next frame is written to this PNG file, then the path is cleared.</summary>
    public string screenshotPath;
    public bool lastScreenshotOk;

    readonly GpuResources gpu = new();
    Shader shader;
    Raylib_cs.Material material;
    int locLightDir, locLightColor, locAmbient, locEmission, locLit, locUseGrade;
    Texture2D white;
    internal FontAtlas regular, bold;
    UiAtlas uiAtlas;
    bool disposed;

    Engine.Rect area;
    int screenW, screenH;

    readonly List<ECamera> cameraList = new();
    readonly List<MeshRenderer> renderers = new();
    readonly List<MeshRenderer> transparent = new();
    readonly List<SpriteRenderer> sprites = new();
    readonly StaticBatcher batcher = new();
    readonly DynamicBatcher dynamicBatch = new();
    readonly Dictionary<MeshRenderer, BlendEntry> blended = new(ReferenceEqualityComparer.Instance as IEqualityComparer<MeshRenderer>);
    readonly List<MeshRenderer> blendPrune = new();

    sealed class BlendEntry { public RMesh mesh; public bool valid; public int meshVersion = -1; public float[] weights = Array.Empty<float>(); public Vector3[] work; public bool seen; }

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
        white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        LoadFonts();
        uiAtlas = UiAtlas.Build(regular, bold);
        if (uiAtlas == null) Log.Warning("Could not combine the UI fonts into one texture; UI draws will not batch.");
        solidTex = uiAtlas?.texture.Id ?? white.Id;
        solidUv = uiAtlas?.whiteUv ?? Vector2.Zero;
        // 2D shapes are drawn through a y-flipping matrix and 3D with a mirrored projection, so winding is not meaningful.
        Rlgl.DisableBackfaceCulling();
        gpu.beforeTextureUpload = PaintTextOps;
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
        RenderStats.Begin();
        if ((Time.frameCount % 600) == 0) PruneBlended();
        screenW = Raylib.GetScreenWidth(); screenH = Raylib.GetScreenHeight();
        area = Letterbox.GameArea(screenW, screenH);
        CollectWorld();

        Raylib.BeginDrawing();
        CollectCameras();
        // A software rasteriser pays for every clear: skip the bars' when the first screen camera clears the whole window anyway.
        if (!FirstCameraClearsWindow()) Raylib.ClearBackground(BarColor);
        // Render-texture cameras first, so canvases and meshes that show them see this frame.
        foreach (var cam in cameraList) if (cam.targetTexture != null) DrawCamera(cam);
        foreach (var cam in cameraList) if (cam.targetTexture == null && !cam.drawAfterCanvases) DrawCamera(cam);
        // Cameras above the UI still sit under the top canvases (pop-ups, the ad overlay).
        int split = CanvasSplit.Order(cameraList);
        DrawCanvases(split, below: true);
        foreach (var cam in cameraList) if (cam.targetTexture == null && cam.drawAfterCanvases) DrawCamera(cam);
        if (split != int.MaxValue) DrawCanvases(split, below: false);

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
        Raylib.EndDrawing();
    }

    bool FirstCameraClearsWindow()
    {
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

    void CollectWorld()
    {
        renderers.Clear(); sprites.Clear();
        var all = World.AllComponents;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c is MeshRenderer mr) { if (mr.mesh != null && mr.isActiveAndEnabled) renderers.Add(mr); }
            else if (c is SpriteRenderer sr && sr.sprite != null && sr.isActiveAndEnabled) sprites.Add(sr);
        }
        batcher.Update(renderers, gpu);
        CollectParticles();
    }

    // ---- 3D ----

    void DrawCamera(ECamera cam)
    {
        RenderStats.cameras++;
        Engine.Rect target;
        int fbH;
        bool toTexture = cam.targetTexture != null;
        if (toTexture)
        {
            var rt = gpu.GetRenderTexture(cam.targetTexture);
            Raylib.BeginTextureMode(rt.rt);
            target = new Engine.Rect(0, 0, rt.width, rt.height);
            fbH = rt.height;
        }
        else { target = area; fbH = Raylib.GetRenderHeight(); }

        var vp = Letterbox.ViewportPixels(target, cam.rect);
        if (vp.width >= 1 && vp.height >= 1)
        {
            Rlgl.DrawRenderBatchActive();
            // A full-target viewport needs no scissor; an unscissored clear is also the rasteriser's fast path.
            bool scissor = !Covers(vp, toTexture ? (int)target.width : screenW, toTexture ? (int)target.height : screenH);
            if (cam.clearFlags != CameraClearFlags.Nothing)
            {
                if (scissor) Raylib.BeginScissorMode((int)vp.x, (int)vp.y, (int)vp.width, (int)vp.height);
                if (cam.clearFlags == CameraClearFlags.SolidColor) Raylib.ClearBackground(ToRl(cam.backgroundColor));
                else
                {
                    Rlgl.ColorMask(false, false, false, false);
                    Rlgl.ClearScreenBuffers();
                    Rlgl.ColorMask(true, true, true, true);
                }
                if (scissor) Raylib.EndScissorMode();
            }
            Rlgl.Viewport((int)vp.x, fbH - (int)(vp.y + vp.height), (int)vp.width, (int)vp.height);
            float aspect = vp.width / vp.height;
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PushMatrix();
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(cam.ProjectionMatrix(aspect)));
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            var view = cam.ViewMatrix();
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
            Rlgl.EnableDepthTest();
            // Scissor keeps a viewport camera inside its rectangle even for primitives that spill.
            if (scissor) Raylib.BeginScissorMode((int)vp.x, (int)vp.y, (int)vp.width, (int)vp.height);

            SetLight();
            DrawRenderers(cam, view);
            DrawSprites(cam, view);
            DrawParticles(cam, view);

            Rlgl.DrawRenderBatchActive();
            if (scissor) Raylib.EndScissorMode();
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
        Raylib.SetShaderValue(shader, locLightDir, &dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locLightColor, &lcol, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locAmbient, &amb, ShaderUniformDataType.Vec3);
    }

    static bool InMask(ECamera cam, int layer) => (cam.cullingMask & (1 << (layer & 31))) != 0;

    void DrawRenderers(ECamera cam, Matrix4x4 view)
    {
        transparent.Clear();
        // Opaque untextured geometry needs no blending, and on a software rasteriser blending reads back every pixel it writes.
        // Opaque meshes are closed or one-sided, so their back faces are culled: half the fragments of every box and sphere.
        Rlgl.DrawRenderBatchActive();
        Cull(true, false);
        // Static scenery: one draw per material and layer.
        var batches = batcher.batches;
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (!b.valid || !InMask(cam, b.layer)) continue;
            if (b.material != null && (b.material.transparent || b.material.color.a < 0.999f)) continue;
            Blend(!b.opaque);
            ApplyMaterial(b.material);
            Raylib.DrawMesh(b.mesh, material, Matrix4x4.Identity);
            RenderStats.drawCalls++; RenderStats.staticBatches++;
        }
        // Small moving meshes with plain materials: merged per frame, lit and unlit apart; always opaque.
        Blend(false);
        for (int lit = 1; lit >= 0; lit--)
        {
            dynamicBatch.Begin();
            for (int i = 0; i < renderers.Count; i++)
            {
                var r = renderers[i];
                if (r.isStatic && batcher.IsBatched(r)) continue;
                if (!InMask(cam, r.sceneObject.layer) || !DynamicBatcher.Eligible(r)) continue;
                if ((r.material == null || r.material.lit ? 1 : 0) != lit) continue;
                if (!dynamicBatch.HasRoom(r.mesh)) { FlushDynamic(lit == 1); dynamicBatch.Begin(); }
                dynamicBatch.Add(r);
                RenderStats.meshesDrawn++;
            }
            FlushDynamic(lit == 1);
        }
        Blend(true);
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.isStatic && batcher.IsBatched(r)) continue;
            if (!InMask(cam, r.sceneObject.layer) || DynamicBatcher.Eligible(r)) continue;
            var m = r.material;
            if (m != null && (m.transparent || m.color.a < 0.999f)) { transparent.Add(r); continue; }
            DrawRenderer(r, m);
        }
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
        foreach (var r in transparent) DrawRenderer(r, r.material);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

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
        Rlgl.SetCullFace(mirrored ? 1 : 0); // rlgl: 0 culls GL front faces, 1 back faces
    }

    void Blend(bool on)
    {
        if (on == !blendOff) return;
        if (on) Rlgl.EnableColorBlend(); else Rlgl.DisableColorBlend();
        blendOff = !on;
    }

    void FlushDynamic(bool lit)
    {
        if (dynamicBatch.IsEmpty) return;
        ApplyMaterial(lit ? plainLit : plainUnlit);
        dynamicBatch.Draw(material);
        RenderStats.drawCalls++; RenderStats.dynamicBatches++;
    }

    static readonly EMaterial plainLit = new("batch lit", EColor.white), plainUnlit = new("batch unlit", EColor.white) { lit = false };

    static float ViewDepth(MeshRenderer r, Matrix4x4 view) => Vector3.Transform(r.transform.position, view).Z;

    void DrawRenderer(MeshRenderer r, EMaterial m)
    {
        RMesh mesh;
        if (r.mesh.blendShapes.Count > 0 && HasWeights(r)) { if (!GetBlended(r, out mesh)) return; }
        else { var e = gpu.GetMesh(r.mesh); if (!e.valid) return; mesh = e.mesh; }
        ApplyMaterial(m);
        var world = r.transform.localToWorldMatrix;
        if (culling) Cull(true, world.GetDeterminant() < 0);
        Raylib.DrawMesh(mesh, material, Matrix4x4.Transpose(world));
        RenderStats.drawCalls++; RenderStats.meshesDrawn++;
    }

    static bool HasWeights(MeshRenderer r)
    {
        foreach (var w in r.blendShapeWeights) if (w != 0) return true;
        return false;
    }

    bool GetBlended(MeshRenderer r, out RMesh mesh)
    {
        var src = r.mesh;
        if (!blended.TryGetValue(r, out var e)) { e = new BlendEntry(); blended[r] = e; }
        e.seen = true;
        bool weightsChanged = e.weights.Length != r.blendShapeWeights.Length;
        if (!weightsChanged) for (int i = 0; i < e.weights.Length; i++) if (e.weights[i] != r.blendShapeWeights[i]) { weightsChanged = true; break; }
        if (e.meshVersion != src.version)
        {
            if (e.valid) Raylib.UnloadMesh(e.mesh);
            e.valid = GpuResources.Build(src.vertices, src.normals, src.uv, src.colors, src.triangles, true, src.name, out e.mesh);
            e.meshVersion = src.version;
            e.work = new Vector3[src.vertices.Length];
            weightsChanged = true;
        }
        if (e.valid && weightsChanged)
        {
            if (e.weights.Length != r.blendShapeWeights.Length) e.weights = new float[r.blendShapeWeights.Length];
            Array.Copy(r.blendShapeWeights, e.weights, e.weights.Length);
            Array.Copy(src.vertices, e.work, e.work.Length);
            int shapes = Math.Min(src.blendShapes.Count, e.weights.Length);
            for (int s = 0; s < shapes; s++)
            {
                float w = e.weights[s] / 100f;
                var d = src.blendShapes[s].deltaVertices;
                if (w == 0 || d == null) continue;
                int n = Math.Min(d.Length, e.work.Length);
                for (int i = 0; i < n; i++) e.work[i] += d[i] * w;
            }
            fixed (Vector3* p = e.work) Raylib.UpdateMeshBuffer(e.mesh, 0, p, e.work.Length * sizeof(Vector3), 0);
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
        Raylib.SetShaderValue(shader, locLit, &lit, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, locUseGrade, &useGrade, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, locEmission, &emission, ShaderUniformDataType.Vec3);
    }

    void DrawSprites(ECamera cam, Matrix4x4 view)
    {
        if (sprites.Count == 0) return;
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
        blendPrune.Clear();
        foreach (var kv in blended) if (kv.Key.IsDestroyed) blendPrune.Add(kv.Key);
        foreach (var r in blendPrune) { var e = blended[r]; if (e.valid) Raylib.UnloadMesh(e.mesh); blended.Remove(r); }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var e in blended.Values) if (e.valid) Raylib.UnloadMesh(e.mesh);
        blended.Clear();
        batcher.Dispose();
        dynamicBatch.Dispose();
        DisposeExtras();
        gpu.Dispose();
        uiAtlas?.Dispose();
        regular?.Dispose(); bold?.Dispose();
        // The material's maps point at textures owned elsewhere; only the shader and the map array are ours.
        Raylib.UnloadShader(shader);
        Raylib.MemFree(material.Maps);
    }
}
