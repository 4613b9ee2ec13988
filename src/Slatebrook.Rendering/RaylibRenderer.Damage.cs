using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Slatebrook.Engine;
using EColor = Slatebrook.Engine.Color;
using ERect = Slatebrook.Engine.Rect;

namespace Slatebrook.Rendering;

// A frame whose 3D and layout hold still and whose UI changes in a few places (a pulsing button under a pop-up)
// starts from the last frame's pixels, still in the back buffer, and only the places that changed are drawn again,
// each under its scissor: a software rasteriser pays for every pixel it shades, and most of such a frame is the
// same as the last. Only where the back buffer is known to outlive the swap (see BackBuffer); elsewhere, and every
// so often anyway, frames are drawn whole.
public sealed unsafe partial class RaylibRenderer
{
    /// <summary>When false every frame is drawn whole (to compare pictures and timings with).</summary>
    public bool redrawChanged = true;
    /// <summary>How the last frame was drawn: whole (-1) or in this many changed places (0 when nothing changed).</summary>
    public int LastDamageRects { get; private set; } = -1;


    /// <summary>What decides an element's pixels, and the window pixels it may touch.</summary>
    struct ElementSig { public ulong hash; public ERect px; public SceneComponent element; }

    List<ElementSig> sigs = new(256), lastSigs = new(256);
    ulong globalSig, lastGlobalSig;
    /// <summary>Something this frame that the signatures do not follow (a caret, particles, a render-texture camera).</summary>
    bool untracked;
    /// <summary>The back buffer holds the last frame's picture, and <see cref="lastSigs"/> what was in it.</summary>
    bool lastHolds;
    int framesSinceWhole;
    readonly List<ERect> damage = new();

    // The place being drawn again in this pass, and whether an earlier pass of the frame has drawn already.
    bool clipping, extraPass;
    /// <summary>Whether the last frame's pixels are still in the back buffer when the next one starts (probed once, at start-up).</summary>
    bool keepsBackBuffer;
    public bool KeepsBackBuffer => keepsBackBuffer;
    ERect clipRect;
    int sigCursor;

    /// <summary>Most places a frame is drawn in; past that they are merged.</summary>
    const int MaxDamageRects = 4;
    /// <summary>Past this share of the window a frame is drawn whole.</summary>
    const float MaxDamageShare = 0.5f;
    /// <summary>A frame is drawn whole at least this often, so nothing the signatures miss can stay on screen long.</summary>
    const int WholeEvery = 120;
    /// <summary>Past this many meshes moved or changed, a frame is drawn whole.</summary>
    const int MaxMovedMeshes = 120;

    // ---- signatures, taken while planning ----

    static void Mix(ref ulong k, EColor c) { Mix(ref k, c.r); Mix(ref k, c.g); Mix(ref k, c.b); Mix(ref k, c.a); }
    static void Mix(ref ulong k, ERect r) { Mix(ref k, r.x); Mix(ref k, r.y); Mix(ref k, r.width); Mix(ref k, r.height); }
    static void Mix(ref ulong k, object o) => Mix(ref k, o == null ? 0 : RuntimeHelpers.GetHashCode(o));
    static void Mix(ref ulong k, Texture t)
    {
        Mix(ref k, (object)t);
        if (t == null) return;
        Mix(ref k, t.version); Mix(ref k, t.bilinear ? 1 : 0); Mix(ref k, t.destroyed ? 1 : 0);
    }

    static ERect Grow(ERect r, float by) => new(r.x - by, r.y - by, r.width + 2 * by, r.height + 2 * by);

    SceneComponent noting;
    void AddSig(ulong hash, ERect px) => sigs.Add(new ElementSig { hash = hash, px = px, element = noting });

    void NoteImage(UIImage img, ERect clip)
    {
        var rt = img.rectTransform;
        noting = img;
        ulong k = 14695981039346656037UL;
        Mix(ref k, 1);
        Mix(ref k, (object)img);
        if (rt == null) { AddSig(k, default); return; }
        Mix(ref k, ElementMatrix(rt.localToWorldMatrix, canvasToScreen));
        Mix(ref k, rt.rect);
        Mix(ref k, img.EffectiveColor * ButtonTint(img));
        Mix(ref k, GroupAlpha(img));
        Mix(ref k, img.sprite);
        if (img.sprite is Engine.RenderTexture) untracked = true;
        Mix(ref k, (int)img.type); Mix(ref k, (int)img.fillMethod); Mix(ref k, img.fillAmount); Mix(ref k, img.fillOrigin); Mix(ref k, img.fillClockwise ? 1 : 0);
        Mix(ref k, img.cornerRadius); Mix(ref k, img.preserveAspect ? 1 : 0); Mix(ref k, img.outlineWidth); Mix(ref k, img.outlineColor);
        Mix(ref k, clip);
        AddSig(k, Grow(PixelBounds(rt), 2));
    }

    void NoteRaw(UIRawImage raw, ERect clip)
    {
        var rt = raw.rectTransform;
        noting = raw;
        ulong k = 14695981039346656037UL;
        Mix(ref k, 2);
        Mix(ref k, (object)raw);
        if (rt == null) { AddSig(k, default); return; }
        Mix(ref k, ElementMatrix(rt.localToWorldMatrix, canvasToScreen));
        Mix(ref k, rt.rect);
        Mix(ref k, raw.EffectiveColor);
        Mix(ref k, raw.texture);
        if (raw.texture is Engine.RenderTexture) untracked = true;
        Mix(ref k, raw.uvRect);
        Mix(ref k, clip);
        AddSig(k, Grow(PixelBounds(rt), 2));
    }

    void NoteText(UIText t, ERect clip)
    {
        var rt = t.rectTransform;
        noting = t;
        ulong k = 14695981039346656037UL;
        Mix(ref k, 3);
        Mix(ref k, (object)t);
        if (rt == null || string.IsNullOrEmpty(t.text)) { AddSig(k, default); return; }
        var r = rt.rect;
        var m = ElementMatrix(rt.localToWorldMatrix, canvasToScreen);
        Mix(ref k, m);
        Mix(ref k, r);
        Mix(ref k, t.text.GetHashCode()); Mix(ref k, t.text.Length);
        Mix(ref k, t.fontSize); Mix(ref k, (int)t.alignment); Mix(ref k, t.wordWrap ? 1 : 0); Mix(ref k, t.autoSize ? 1 : 0);
        Mix(ref k, t.minFontSize); Mix(ref k, t.lineSpacing); Mix(ref k, t.richText ? 1 : 0); Mix(ref k, t.bold ? 1 : 0);
        Mix(ref k, t.color); Mix(ref k, GroupAlpha(t)); Mix(ref k, t.outlineWidth); Mix(ref k, t.outlineColor);
        Mix(ref k, clip);
        // The glyphs may reach past the rectangle: their own quads, with the outline's reach and a margin.
        var block = Layout(t, r).block;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        float size = block.fontSize, ox = r.x, oy = -r.yMax;
        foreach (var g in block.glyphs)
        {
            var font = g.bold ? bold : regular;
            if (!font.GlyphBounds(g.codepoint, ox + g.x, oy + g.y, size, out var min, out var max)) continue;
            x0 = MathF.Min(x0, min.X); y0 = MathF.Min(y0, min.Y); x1 = MathF.Max(x1, max.X); y1 = MathF.Max(y1, max.Y);
        }
        if (x0 > x1) { AddSig(k, default); return; }
        float reach = MathF.Abs(t.outlineWidth) + size * 0.1f;
        x0 -= reach; y0 -= reach; x1 += reach; y1 += reach;
        float px0 = float.MaxValue, py0 = float.MaxValue, px1 = float.MinValue, py1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var p = Vector3.Transform(new Vector3((i & 1) == 0 ? x0 : x1, (i & 2) == 0 ? y0 : y1, 0), m);
            px0 = MathF.Min(px0, p.X); py0 = MathF.Min(py0, p.Y); px1 = MathF.Max(px1, p.X); py1 = MathF.Max(py1, p.Y);
        }
        AddSig(k, Grow(new ERect(MathF.Floor(px0), MathF.Floor(py0), MathF.Ceiling(px1) - MathF.Floor(px0), MathF.Ceiling(py1) - MathF.Floor(py0)), 3));
    }

    void NoteCaret(InputField f)
    {
        // It blinks by the clock: not followed, the frame is drawn whole while one shows.
        if (f.isFocused) untracked = true;
        noting = f;
        AddSig(4, default);
    }

    /// <summary>Everything else a frame's pixels depend on: the window, cameras, every mesh and its material, the light, the fold.</summary>
    ulong GlobalSig(int split)
    {
        ulong k = 14695981039346656037UL;
        Mix(ref k, screenW); Mix(ref k, screenH); Mix(ref k, area); Mix(ref k, split);
        Mix(ref k, reduceOverdraw ? 1 : 0); Mix(ref k, cacheStatic ? 1 : 0); Mix(ref k, cacheLabels ? 1 : 0);
        foreach (var f in foldFrom) { Mix(ref k, f.scale); Mix(ref k, f.offset); }
        foreach (var c in canvasList) { Mix(ref k, (object)c); Mix(ref k, c.sortingOrder); }
        foreach (var cam in cameraList)
        {
            if (cam.targetTexture != null) untracked = true;
            Mix(ref k, (object)cam);
            Mix(ref k, cam.transform.localToWorldMatrix);
            Mix(ref k, cam.rect); Mix(ref k, (int)cam.clearFlags); Mix(ref k, cam.backgroundColor); Mix(ref k, cam.cullingMask);
            Mix(ref k, cam.depth); Mix(ref k, cam.drawAfterCanvases ? 1 : 0); Mix(ref k, cam.drawBeforeCanvasOrder);
            Mix(ref k, cam.fieldOfView); Mix(ref k, cam.nearClipPlane); Mix(ref k, cam.farClipPlane);
            Mix(ref k, cam.orthographic ? 1 : 0); Mix(ref k, cam.orthographicSize);
        }
        var l = Light.main;
        if (l != null) { Mix(ref k, l.direction); Mix(ref k, l.color); Mix(ref k, l.intensity); Mix(ref k, l.ambient); }
        Mix(ref k, batcher.generation);
        Mix(ref k, renderers.Count);
        // Billboards turn with the camera and particles move by themselves: not followed.
        if (sprites.Count > 0 || particleEffects.Count > 0) untracked = true;
        return k;
    }

    /// <summary>What decides a mesh renderer's pixels; its place on screen is found only when it changed.</summary>
    ulong RendererSig(MeshRenderer r)
    {
        ulong k = 14695981039346656037UL;
        Mix(ref k, (object)r);
        Mix(ref k, r.transform.localToWorldMatrix);
        Mix(ref k, (object)r.mesh); Mix(ref k, r.mesh.version); Mix(ref k, r.lodLevel); Mix(ref k, r.sceneObject.layer); Mix(ref k, r.isStatic ? 1 : 0);
        foreach (var w in r.blendShapeWeights) Mix(ref k, w);
        var m = r.material;
        Mix(ref k, (object)m);
        if (m == null) return k;
        Mix(ref k, m.color); Mix(ref k, m.emission); Mix(ref k, m.lit ? 1 : 0); Mix(ref k, m.transparent ? 1 : 0);
        foreach (var kv in m.textures)
        {
            Mix(ref k, kv.Key.GetHashCode()); Mix(ref k, kv.Value);
            if (kv.Value is Engine.RenderTexture) untracked = true;
        }
        return k;
    }

    /// <summary>The screen cameras with their places in the draw order, as planned.</summary>
    readonly List<(Engine.Camera cam, int order)> plannedCameras = new();

    struct MeshPlace { public ulong hash; public Vector3 centre; public float radius; public int layer; }
    List<MeshPlace> meshPlaces = new(256), lastMeshPlaces = new(256);

    void NoteRenderers()
    {
        meshPlaces.Clear();
        foreach (var r in renderers)
        {
            var (centre, radius, _) = WorldBounds(r);
            meshPlaces.Add(new MeshPlace { hash = RendererSig(r), centre = centre, radius = radius, layer = r.sceneObject.layer });
        }
    }

    /// <summary>
    /// The window pixels a renderer may cover on the screen cameras that see its layer, left out where an opaque layer
    /// drawn after the camera hides it (a pop-up's card over an idling figure); false when it may reach anywhere.
    /// </summary>
    bool AddMeshDamage(in MeshPlace p)
    {
        foreach (var (cam, camOrder) in plannedCameras)
        {
            if (!InMask(cam, p.layer)) continue;
            var vp = Letterbox.ViewportPixels(area, cam.rect);
            if (vp.width < 1 || vp.height < 1) continue;
            var vpm = cam.ViewMatrix() * cam.ProjectionMatrix(vp.width / vp.height);
            if (!new Frustum(vpm).Sees(p.centre, p.radius)) continue;
            if (!SphereOnScreen(p.centre, p.radius, vpm, vp, out var px)) return false;
            if (px.width <= 0 || px.height <= 0 || CoveredAfter(camOrder, px)) continue;
            AddDamage(Grow(px, 2));
        }
        return true;
    }

    /// <summary>As <see cref="CoveredLater"/> for what the camera at <paramref name="camOrder"/> draws, its depth included.</summary>
    bool CoveredAfter(int camOrder, ERect px)
    {
        for (int i = covers.Count - 1; i >= 0; i--)
        {
            var c = covers[i];
            if (c.order <= camOrder) break;
            if (c.order <= lastDepthReader) continue;
            if (Contains(c.px, px)) return true;
        }
        return false;
    }

    // ---- the frame's plan ----

    /// <summary>
    /// After planning: whether this frame is put back from the copy, with <see cref="damage"/> the places to draw
    /// again; and <paramref name="quiet"/>, whether all but the UI's elements held still since the last frame.
    /// </summary>
    bool PlanDamage(int split)
    {
        globalSig = GlobalSig(split);
        // A bake or a cache prune this frame may change how an unchanged label is drawn.
        if (LabelsBaked > 0 || (Time.frameCount & 255) == 0 || textPruneDue) untracked = true;
        bool quiet = redrawChanged && reduceOverdraw && !untracked && globalSig == lastGlobalSig && keepsBackBuffer;
        damage.Clear();
        if (quiet) NoteRenderers();
        if (!quiet || !lastHolds || sigs.Count != lastSigs.Count || meshPlaces.Count != lastMeshPlaces.Count || framesSinceWhole >= WholeEvery) return false;
        // Many moving meshes (the volcano's drops) rarely leave a small place, and finding each one's place costs more
        // than the frame saves: past a few dozen the frame is drawn whole without looking.
        int moved = 0;
        for (int i = 0; i < meshPlaces.Count; i++)
            if (meshPlaces[i].hash != lastMeshPlaces[i].hash && ++moved > MaxMovedMeshes) return false;
        // A changed mesh counts with where it was (that of the last frame's renderer at its place in the list) and where it is.
        for (int i = 0; i < meshPlaces.Count; i++)
        {
            if (meshPlaces[i].hash == lastMeshPlaces[i].hash) continue;
            if (!AddMeshDamage(meshPlaces[i]) || !AddMeshDamage(lastMeshPlaces[i])) return false;
        }
        for (int i = 0; i < sigs.Count; i++)
        {
            if (sigs[i].hash == lastSigs[i].hash) continue;
            AddDamage(lastSigs[i].px);
            AddDamage(sigs[i].px);
        }
        float total = 0;
        foreach (var d in damage) total += d.width * d.height;
        if (total > MaxDamageShare * screenW * screenH) return false;
        BookUnchanged();
        return true;
    }

    /// <summary>
    /// Labels and shapes that did not change are not drawn this frame, but drawn they would have booked their bake
    /// (held still since they were last seen): book them as drawing would have.
    /// </summary>
    void BookUnchanged()
    {
        for (int i = 0; i < sigs.Count; i++)
        {
            if (sigs[i].hash != lastSigs[i].hash) continue;
            switch (sigs[i].element)
            {
                case UIText t when textCache.TryGetValue(t, out var tc) && tc.bake is { hasSeen: true } lb:
                    if (lb.isBaked && lb.slot.generation == labelShelf.generation && lb.baked.Equals(lb.seen)) break;
                    if (lb.isQueued && lb.queued.Equals(lb.seen)) break;
                    if (!lb.isQueued) bakeQueue.Add(t);
                    lb.queued = lb.seen; lb.isQueued = true;
                    break;
                case UIImage img when shapeCache.TryGetValue(img, out var sb) && sb.hasSeen:
                    sb.seenNow = true;
                    if (sb.isBaked && sb.slot.generation == labelShelf.generation && sb.baked.Equals(sb.seen)) break;
                    if (sb.isQueued && sb.queued.Equals(sb.seen)) break;
                    if (!sb.isQueued) shapeQueue.Add(img);
                    sb.queued = sb.seen; sb.isQueued = true;
                    break;
            }
        }
    }

    /// <summary>Adds a place to draw again, merged into what it overlaps; past the most places, into the one it grows least.</summary>
    void AddDamage(ERect px)
    {
        px = Letterbox.Intersect(px, new ERect(0, 0, screenW, screenH));
        if (px.width <= 0 || px.height <= 0) return;
        px = new ERect(MathF.Floor(px.x), MathF.Floor(px.y), MathF.Ceiling(px.xMax) - MathF.Floor(px.x), MathF.Ceiling(px.yMax) - MathF.Floor(px.y));
        for (bool merged = true; merged;)
        {
            merged = false;
            for (int i = 0; i < damage.Count; i++)
                if (Overlap(damage[i], px)) { px = Union(px, damage[i]); damage.RemoveAt(i); merged = true; break; }
        }
        if (damage.Count < MaxDamageRects) { damage.Add(px); return; }
        int best = 0; float grow = float.MaxValue;
        for (int i = 0; i < damage.Count; i++)
        {
            var u = Union(damage[i], px);
            float g = u.width * u.height - damage[i].width * damage[i].height;
            if (g < grow) { grow = g; best = i; }
        }
        var merged2 = Union(damage[best], px);
        damage.RemoveAt(best);
        AddDamage(merged2);
    }

    /// <summary>After the frame is drawn: what it showed, for the next one to compare with.</summary>
    void KeepFrame(bool partial)
    {
        framesSinceWhole = partial ? framesSinceWhole + 1 : 0;
        // Drawn without planning, the signatures do not describe the picture.
        lastHolds = reduceOverdraw;
        (lastSigs, sigs) = (sigs, lastSigs);
        lastGlobalSig = globalSig;
        (lastMeshPlaces, meshPlaces) = (meshPlaces, lastMeshPlaces);
        meshPlaces.Clear();
    }

    // ---- scissors that stay inside the place being drawn ----

    void BeginScissor(ERect px) => BeginScissor((int)px.x, (int)px.y, (int)px.width, (int)px.height);

    void BeginScissor(int x, int y, int w, int h)
    {
        if (clipping)
        {
            var r = Letterbox.Intersect(new ERect(x, y, w, h), clipRect);
            x = (int)r.x; y = (int)r.y; w = Math.Max(0, (int)r.width); h = Math.Max(0, (int)r.height);
        }
        Raylib.BeginScissorMode(x, y, w, h);
    }

    void EndScissor()
    {
        if (clipping) Raylib.BeginScissorMode((int)clipRect.x, (int)clipRect.y, (int)clipRect.width, (int)clipRect.height);
        else Raylib.EndScissorMode();
    }

    Func<Vector3, float, bool> hideInClip, outsideOrHidden;

    /// <summary>Drawing one place again: a sphere of the camera being drawn that lies wholly outside it.</summary>
    bool OutsideClip(Vector3 centre, float radius)
    {
        if (!clipping || !SphereOnScreen(centre, radius, cameraViewProjection, cameraViewport, out var px)) return false;
        return !(px.width > 0 && px.height > 0 && Overlap(px, clipRect));
    }

    bool OutsideOrHidden(Vector3 centre, float radius) => OutsideClip(centre, radius) || (hideInClip != null && hideInClip(centre, radius));

    /// <summary>Drawing: the next element lies wholly outside the place being drawn again.</summary>
    bool NextOutsideClip()
    {
        int i = sigCursor++;
        if (!clipping || i >= sigs.Count) return false;
        var px = sigs[i].px;
        return !(px.width > 0 && px.height > 0 && Overlap(px, clipRect));
    }
}
