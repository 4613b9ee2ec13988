using System.Numerics;
using Raylib_cs;
using Slatebrook.Engine;
using EColor = Slatebrook.Engine.Color;
using ECamera = Slatebrook.Engine.Camera;
using ERect = Slatebrook.Engine.Rect;
using RColor = Raylib_cs.Color;

namespace Slatebrook.Rendering;

// Work a frame can leave out without changing a pixel: what a later opaque layer hides, and translucent dims
// over the whole game area, which are folded into the colours of everything drawn before them.
public sealed unsafe partial class RaylibRenderer
{
    /// <summary>When false every layer is drawn as given, hidden or not (to compare pictures with).</summary>
    public bool reduceOverdraw = true;

    /// <summary>An opaque rectangle of window pixels painted at a place in the frame's draw order.</summary>
    struct Cover { public int order; public ERect px; }

    /// <summary>A dim over the whole game area: everything drawn before it ends up as colour × scale + offset.</summary>
    struct Dim { public int order; public float scale; public Vector3 offset; }

    readonly List<Cover> covers = new();
    readonly List<Dim> dims = new();
    // foldFrom[i]: the dims from i on composed; the last entry is no change.
    readonly List<Dim> foldFrom = new();

    /// <summary>Place in the draw order: each screen camera and each UI element takes the next number, planning and drawing alike.</summary>
    int order;
    bool planning;
    int nextDim;
    /// <summary>The last place where a camera that keeps the depth buffer draws: hiding 3D before it would change what it sees.</summary>
    int lastDepthReader;
    int lastCover;

    float foldScale = 1;
    Vector3 foldOffset;
    bool foldActive;

    Shader foldShader, solidShader;
    int foldLocScale, foldLocOffset, solidLocColour;
    int litFoldScale, litFoldOffset, plainFoldScale, plainFoldOffset, movingFoldScale, movingFoldOffset;
    bool foldOk, solidOk;

    // How the UI batch in progress is drawn: sampling the atlas (text, images, small solid shapes), or large
    // solid shapes without sampling it, blended or (fully opaque) not. Texture filtering is most of what a
    // software rasteriser spends on a UI pixel; a switch costs a flush, so only large shapes switch.
    const int Textured = 0, SolidBlended = 1, SolidOpaque = 2;
    const float SolidBatchPixels = 8192;
    int uiMode;

    void LoadFoldShaders()
    {
        foldShader = Raylib.LoadShaderFromMemory(LitShader.FoldVertex, LitShader.FoldFragment);
        foldOk = foldShader.Id != 0 && foldShader.Id != Rlgl.GetShaderIdDefault();
        if (foldOk)
        {
            foldLocScale = Raylib.GetShaderLocation(foldShader, "foldScale");
            foldLocOffset = Raylib.GetShaderLocation(foldShader, "foldOffset");
        }
        solidShader = Raylib.LoadShaderFromMemory(LitShader.FoldVertex, LitShader.SolidFragment);
        solidOk = solidShader.Id != 0 && solidShader.Id != Rlgl.GetShaderIdDefault();
        if (solidOk)
        {
            solidLocColour = Raylib.GetShaderLocation(solidShader, "flatColour");
            solidOk = solidLocColour >= 0;
            flatSet = false;
        }
        litFoldScale = Raylib.GetShaderLocation(shader, "foldScale");
        litFoldOffset = Raylib.GetShaderLocation(shader, "foldOffset");
        if (plainOk)
        {
            plainFoldScale = Raylib.GetShaderLocation(plainShader, "foldScale");
            plainFoldOffset = Raylib.GetShaderLocation(plainShader, "foldOffset");
        }
        if (movingOk)
        {
            movingFoldScale = Raylib.GetShaderLocation(movingShader, "foldScale");
            movingFoldOffset = Raylib.GetShaderLocation(movingShader, "foldOffset");
        }
        // Uniforms start at zero, which would paint everything black.
        SetMeshFold(1, Vector3.Zero);
    }

    void UnloadFoldShaders()
    {
        if (foldOk) Raylib.UnloadShader(foldShader);
        if (solidOk) Raylib.UnloadShader(solidShader);
        foldOk = solidOk = false;
    }

    void SetMeshFold(float scale, Vector3 offset)
    {
        // The solid shader's colour carries the fold: it is set afresh at the next shape.
        flatSet = false;
        Raylib.SetShaderValue(shader, litFoldScale, &scale, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, litFoldOffset, &offset, ShaderUniformDataType.Vec3);
        if (plainOk)
        {
            Raylib.SetShaderValue(plainShader, plainFoldScale, &scale, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(plainShader, plainFoldOffset, &offset, ShaderUniformDataType.Vec3);
        }
        if (movingOk)
        {
            Raylib.SetShaderValue(movingShader, movingFoldScale, &scale, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(movingShader, movingFoldOffset, &offset, ShaderUniformDataType.Vec3);
        }
    }

    /// <summary>
    /// Walks the frame's cameras and UI in draw order without drawing: which opaque rectangles land where, and
    /// which dims can be folded. The drawing pass numbers its steps the same way.
    /// </summary>
    void PlanFrame(int split)
    {
        covers.Clear(); dims.Clear(); foldFrom.Clear();
        sigs.Clear(); untracked = false; plannedCameras.Clear();
        lastDepthReader = -1; lastCover = -1;
        nextDim = 0;
        order = 0;
        if (reduceOverdraw)
        {
            planning = true;
            foreach (var cam in cameraList) if (cam.targetTexture == null && !cam.drawAfterCanvases) PlanCamera(cam);
            WalkCanvases(below: true);
            foreach (var cam in cameraList) if (cam.targetTexture == null && cam.drawAfterCanvases) PlanCamera(cam);
            if (split != int.MaxValue) WalkCanvases(below: false);
            planning = false;
        }
        // Compose from the last dim back: an earlier dim is applied first, then the later ones over it.
        var acc = new Dim { order = int.MaxValue, scale = 1, offset = Vector3.Zero };
        for (int i = dims.Count; i >= 0; i--)
        {
            if (i < dims.Count)
            {
                var d = dims[i];
                acc = new Dim { order = d.order, scale = d.scale * acc.scale, offset = d.offset * acc.scale + acc.offset };
            }
            foldFrom.Add(acc);
        }
        foldFrom.Reverse();
        order = 0;
        foldScale = 1; foldOffset = Vector3.Zero; foldActive = false;
    }

    void PlanCamera(ECamera cam)
    {
        order++;
        plannedCameras.Add((cam, order));
        var vp = Letterbox.Intersect(Letterbox.ViewportPixels(area, cam.rect), area);
        if (vp.width < 1 || vp.height < 1) return;
        if (cam.clearFlags == CameraClearFlags.SolidColor) AddCover(vp);
        else if (cam.clearFlags == CameraClearFlags.Nothing && DrawsAnything(cam)) lastDepthReader = order;
    }

    void AddCover(ERect px)
    {
        if (px.width < 1 || px.height < 1) return;
        covers.Add(new Cover { order = order, px = px });
        lastCover = order;
    }

    /// <summary>Whether anything in the world is on the camera's layers (its view not considered).</summary>
    bool DrawsAnything(ECamera cam)
    {
        foreach (var r in renderers) if (InMask(cam, r.sceneObject.layer)) return true;
        foreach (var s in sprites) if (InMask(cam, s.sceneObject.layer)) return true;
        foreach (var p in particleEffects) if (InMask(cam, p.sceneObject.layer)) return true;
        return false;
    }

    /// <summary>Planning: an opaque untextured image becomes a cover; a translucent one over the whole game area, a dim.</summary>
    void PlanImage(UIImage img, ERect clip)
    {
        var rt = img.rectTransform;
        if (rt == null || img.sprite != null || img.type != ImageType.Simple) return;
        var r = rt.rect;
        if (r.width <= 0 || r.height <= 0) return;
        var c = img.EffectiveColor * ButtonTint(img);
        byte a = GpuResources.ToByte(c.a);
        if (c.a <= 0.002f || a == 0) return;
        if (!ScreenRect(rt, out var px, out float sx, out float sy)) return;
        // Inside the rounded corners: their arcs, cut into at least two chords each, keep clear of this inset.
        float radius = MathF.Max(0, MathF.Min(img.cornerRadius, MathF.Min(r.width, r.height) / 2));
        float margin = radius > 0 ? 1 : 0;
        float insetX = radius * 0.36f * sx + margin, insetY = radius * 0.36f * sy + margin;
        var inner = new ERect(MathF.Ceiling(px.x + insetX), MathF.Ceiling(px.y + insetY), 0, 0);
        inner.width = MathF.Floor(px.xMax - insetX) - inner.x;
        inner.height = MathF.Floor(px.yMax - insetY) - inner.y;
        if (inner.width < 1 || inner.height < 1) return;
        inner = Letterbox.Intersect(inner, clip);
        if (a == 255) { AddCover(inner); return; }
        bool outline = img.outlineWidth > 0 && img.outlineColor.a > 0;
        if (outline || !Contains(inner, area) || !foldOk) return;
        float alpha = a / 255f;
        var rl = ToRl(c);
        dims.Add(new Dim { order = order, scale = 1 - alpha, offset = new Vector3(rl.R, rl.G, rl.B) / 255f * alpha });
    }

    /// <summary>The element's rectangle in window pixels when it is not rotated, with its pixels per local unit.</summary>
    bool ScreenRect(UIRect r, out ERect px, out float sx, out float sy)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        r.GetWorldCorners(corners);
        for (int i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], canvasToScreen);
        px = default; sx = sy = 0;
        const float eps = 1e-3f;
        if (MathF.Abs(corners[0].X - corners[1].X) > eps || MathF.Abs(corners[2].X - corners[3].X) > eps
            || MathF.Abs(corners[0].Y - corners[3].Y) > eps || MathF.Abs(corners[1].Y - corners[2].Y) > eps) return false;
        float x0 = MathF.Min(corners[0].X, corners[2].X), x1 = MathF.Max(corners[0].X, corners[2].X);
        float y0 = MathF.Min(corners[0].Y, corners[2].Y), y1 = MathF.Max(corners[0].Y, corners[2].Y);
        var local = r.rect;
        sx = local.width > 0 ? (x1 - x0) / local.width : 0;
        sy = local.height > 0 ? (y1 - y0) / local.height : 0;
        px = new ERect(x0, y0, x1 - x0, y1 - y0);
        return true;
    }

    static bool Contains(ERect outer, ERect inner) =>
        inner.x >= outer.x && inner.y >= outer.y && inner.xMax <= outer.xMax && inner.yMax <= outer.yMax;

    /// <summary>Whether an opaque layer drawn later paints over all of <paramref name="px"/>.</summary>
    bool CoveredLater(ERect px, bool writesDepth)
    {
        if (lastCover <= order) return false;
        for (int i = covers.Count - 1; i >= 0; i--)
        {
            var c = covers[i];
            if (c.order <= order) break;
            // Depth that a later camera still tests against must stay as it was.
            if (writesDepth && c.order <= lastDepthReader) continue;
            if (Contains(c.px, px)) return true;
        }
        return false;
    }

    /// <summary>Drawing: an image, raw image or caret at the current place that nobody would see.</summary>
    bool SkipElement(UIRect rt, ERect clip)
    {
        if (!reduceOverdraw || rt == null) return false;
        var px = Letterbox.Intersect(PixelBounds(rt), clip);
        return px.width <= 0 || px.height <= 0 || CoveredLater(px, writesDepth: false);
    }

    /// <summary>Moves the fold to the current place; true when the element here is a folded dim (drawn by folding, not by itself).</summary>
    bool AdvanceFold()
    {
        bool isDim = false;
        while (nextDim < dims.Count && dims[nextDim].order <= order)
        {
            if (dims[nextDim].order == order) isDim = true;
            nextDim++;
        }
        ApplyFold(foldFrom[nextDim].scale, foldFrom[nextDim].offset);
        return isDim;
    }

    /// <summary>Ends the frame's fold, so render-texture cameras of the next frame draw unchanged colours.</summary>
    void EndFold() => ApplyFold(1, Vector3.Zero);

    /// <summary>The fold for what is drawn from here on (UI and 3D alike).</summary>
    void ApplyFold(float scale, Vector3 offset)
    {
        if (scale == foldScale && offset == foldOffset) return;
        Rlgl.DrawRenderBatchActive();
        foldScale = scale; foldOffset = offset;
        foldActive = scale != 1 || offset != Vector3.Zero;
        if (foldActive)
        {
            Raylib.SetShaderValue(foldShader, foldLocScale, &scale, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(foldShader, foldLocOffset, &offset, ShaderUniformDataType.Vec3);
        }
        SetMeshFold(scale, offset);
        BindBatchShader();
    }

    /// <summary>The shader of rlgl's batch: the solid one for large solid UI shapes, else the default one, with the fold when there is one.</summary>
    void BindBatchShader()
    {
        if (uiMode != Textured) Raylib.BeginShaderMode(solidShader);
        else if (foldActive) Raylib.BeginShaderMode(foldShader);
        else Raylib.EndShaderMode();
    }

    /// <summary>Switches the UI batch to <paramref name="mode"/> (a flush when it changes).</summary>
    void UiMode(int mode)
    {
        if (!solidOk || !reduceOverdraw) mode = Textured;
        if (mode == uiMode) return;
        Rlgl.DrawRenderBatchActive();
        RenderStats.drawCalls++;
        uiMode = mode;
        BindBatchShader();
        Blend(mode != SolidOpaque);
    }

    RColor flatColour;
    bool flatSet;

    /// <summary>The colour of the solid shape about to be drawn, with the fold (a flush when it changes; nothing while sampling the atlas).</summary>
    void FlatColour(RColor c)
    {
        if (uiMode == Textured) return;
        if (flatSet && c.R == flatColour.R && c.G == flatColour.G && c.B == flatColour.B && c.A == flatColour.A) return;
        Rlgl.DrawRenderBatchActive();
        RenderStats.drawCalls++;
        // What the shader made of the vertex colour: a byte over 255, folded.
        var v = new Vector4(c.R / 255f * foldScale + foldOffset.X, c.G / 255f * foldScale + foldOffset.Y, c.B / 255f * foldScale + foldOffset.Z, c.A / 255f);
        Raylib.SetShaderValue(solidShader, solidLocColour, &v, ShaderUniformDataType.Vec4);
        flatColour = c; flatSet = true;
    }

    /// <summary>The batch mode for an untextured shape of about <paramref name="pixels"/> pixels in colour <paramref name="c"/>.</summary>
    static int SolidMode(float pixels, EColor c) => pixels < SolidBatchPixels ? Textured : GpuResources.ToByte(c.a) == 255 ? SolidOpaque : SolidBlended;

    /// <summary>A colour as the fold in force leaves it (for clears, which no shader sees).</summary>
    EColor Folded(EColor c) => Folded(c, foldScale, foldOffset);

    static EColor Folded(EColor c, float scale, Vector3 o) =>
        new(Math.Clamp(c.r, 0, 1) * scale + o.X, Math.Clamp(c.g, 0, 1) * scale + o.Y, Math.Clamp(c.b, 0, 1) * scale + o.Z, c.a);

    /// <summary>The bars' colour inside the game area once every dim of the frame is folded in; false when there is none.</summary>
    bool FoldedBars(out EColor c)
    {
        var f = foldFrom[0];
        c = Folded(new EColor(BarColor.R / 255f, BarColor.G / 255f, BarColor.B / 255f, 1), f.scale, f.offset);
        return f.scale != 1 || f.offset != Vector3.Zero;
    }

    /// <summary>
    /// A conservative rectangle of window pixels around a world-space sphere seen by a camera; false when the
    /// sphere reaches behind the near plane (then it may cover anything).
    /// </summary>
    static bool SphereOnScreen(Vector3 centre, float radius, Matrix4x4 viewProjection, ERect vp, out ERect px)
    {
        px = default;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var p = centre + new Vector3((i & 1) == 0 ? -radius : radius, (i & 2) == 0 ? -radius : radius, (i & 4) == 0 ? -radius : radius);
            var clip = Vector4.Transform(new Vector4(p, 1), viewProjection);
            if (clip.W <= 1e-4f || clip.Z < -clip.W) return false;
            float sx = vp.x + (clip.X / clip.W + 1) * 0.5f * vp.width;
            float sy = vp.y + (1 - clip.Y / clip.W) * 0.5f * vp.height;
            x0 = MathF.Min(x0, sx); x1 = MathF.Max(x1, sx); y0 = MathF.Min(y0, sy); y1 = MathF.Max(y1, sy);
        }
        px = Letterbox.Intersect(new ERect(MathF.Floor(x0) - 1, MathF.Floor(y0) - 1, MathF.Ceiling(x1) - MathF.Floor(x0) + 2, MathF.Ceiling(y1) - MathF.Floor(y0) + 2), vp);
        return true;
    }

    // The camera being drawn: its place, view and viewport, for hiding what later layers cover.
    int cameraOrder;
    Matrix4x4 cameraViewProjection;
    ERect cameraViewport;
    bool cameraMayHide;

    /// <summary>
    /// The camera's viewport without the bands along its edges that later opaque layers cover from side to side
    /// (only those that no later camera still needs the depth of).
    /// </summary>
    ERect Unhidden(ERect vp)
    {
        var r = vp;
        for (bool shrunk = true; shrunk && r.width > 0 && r.height > 0;)
        {
            shrunk = false;
            for (int i = covers.Count - 1; i >= 0; i--)
            {
                var c = covers[i];
                if (c.order <= cameraOrder) break;
                if (c.order <= lastDepthReader) continue;
                var p = c.px;
                bool acrossX = p.x <= r.x && p.xMax >= r.xMax, acrossY = p.y <= r.y && p.yMax >= r.yMax;
                float x0 = r.x, y0 = r.y, x1 = r.xMax, y1 = r.yMax;
                if (acrossX && p.y <= y0 && p.yMax > y0) y0 = MathF.Min(y1, p.yMax);
                else if (acrossX && p.yMax >= y1 && p.y < y1) y1 = MathF.Max(y0, p.y);
                else if (acrossY && p.x <= x0 && p.xMax > x0) x0 = MathF.Min(x1, p.xMax);
                else if (acrossY && p.xMax >= x1 && p.x < x1) x1 = MathF.Max(x0, p.x);
                else continue;
                r = new ERect(x0, y0, x1 - x0, y1 - y0);
                shrunk = true;
            }
        }
        return r;
    }

    /// <summary>Whether a sphere of the camera being drawn lies wholly under an opaque layer drawn later.</summary>
    bool HiddenLater(Vector3 centre, float radius)
    {
        if (!cameraMayHide) return false;
        if (!SphereOnScreen(centre, radius, cameraViewProjection, cameraViewport, out var px)) return false;
        if (px.width <= 0 || px.height <= 0) return true;
        int here = order;
        order = cameraOrder;
        bool hidden = CoveredLater(px, writesDepth: true);
        order = here;
        return hidden;
    }
}
