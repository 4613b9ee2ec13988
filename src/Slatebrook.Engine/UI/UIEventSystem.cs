using System.Numerics;

namespace Slatebrook.Engine;

/// <summary>
/// Routes the pointer to the topmost UI element under it, once per frame right after input sampling.
/// Draw order (and so hit order, reversed): canvases by <see cref="Canvas.sortingOrder"/>, ties by creation;
/// inside a canvas depth-first, later siblings on top. World-space canvases take no pointer events.
/// Events go to the nearest object from the hit upwards that has a handler for them.
/// A click is a release over the same handler object that took the press; a drag (past <see cref="dragThreshold"/>)
/// by another object cancels the click and releases the pressed control.
/// </summary>
public static partial class UIEventSystem
{
    /// <summary>Off = no UI element receives pointer events (a global input lock).</summary>
    public static bool enabled = true;
    /// <summary>When set (and active), only this subtree receives pointer events: a modal covering the screen.</summary>
    public static SceneObject modalRoot;
    /// <summary>Canvas units the pointer must travel while held before a drag begins.</summary>
    public static float dragThreshold = 10f;

    /// <summary>True when the pointer is over an element that takes pointer events.</summary>
    public static bool IsPointerOverUI { get; private set; }
    /// <summary>The element under the pointer as of the last processed frame.</summary>
    public static SceneObject hovered => hoveredObj;
    /// <summary>The object of the selected control (an <see cref="ISelectHandler"/>), or null.</summary>
    public static SceneObject currentSelected => selected;

    static readonly PointerEventData data = new();
    static readonly List<Canvas> sorted = new(16);
    static SceneObject hoveredObj, pressObj, dragObj, selected;
    static bool held, dragging, eligibleForClick, pressUpSent, lastInside, hadModal;
    static Vector2 lastPos;
    static SceneObject lastModal;

    internal static void Reset()
    {
        enabled = true; modalRoot = null; dragThreshold = 10f;
        IsPointerOverUI = false;
        hoveredObj = pressObj = dragObj = selected = lastModal = null;
        held = dragging = eligibleForClick = pressUpSent = lastInside = hadModal = false;
        lastPos = default;
        sorted.Clear();
        var d = data;
        d.position = d.pressPosition = d.delta = d.scrollDelta = default;
        d.pointerPress = d.pointerEnter = d.pointerDrag = null; d.dragging = false;
    }

    internal static void Process()
    {
        if (modalRoot != null && modalRoot.IsDestroyed) modalRoot = null;
        if (!enabled) { CancelAll(); return; }

        var pos = Input.pointerPosition;
        bool inside = Input.pointerInside;
        bool down = Input.GetMouseButtonDown(0), up = Input.GetMouseButtonUp(0);
        float wheel = Input.mouseWheel;
        bool moved = pos != lastPos || inside != lastInside;
        bool modalActive = modalRoot != null && modalRoot.activeInHierarchy;
        bool stale = (hoveredObj != null && !hoveredObj.activeInHierarchy) || modalRoot != lastModal || modalActive != hadModal;
        // Idle pointer: nothing to do, and nothing allocated.
        if (!moved && !down && !up && wheel == 0 && !stale) return;
        lastModal = modalRoot; hadModal = modalActive;

        data.delta = pos - lastPos;
        data.position = pos;
        lastPos = pos; lastInside = inside;

        var hit = inside ? Raycast(pos) : null;
        IsPointerOverUI = hit != null;
        UpdateHover(hit);

        if (down)
        {
            held = true; dragging = false; pressUpSent = false; eligibleForClick = true;
            data.pressPosition = pos; data.dragging = false;
            UpdateSelection(FindHandler<ISelectHandler>(hit));
            pressObj = FindHandler<IPointerDownHandler>(hit) ?? FindHandler<IPointerClickHandler>(hit);
            dragObj = FindDragHandler(hit);
            data.pointerPress = pressObj; data.pointerDrag = dragObj;
            Send<IPointerDownHandler>(pressObj, static (h, e) => h.OnPointerDown(e));
        }
        else if (held && moved && dragObj != null)
        {
            if (!dragging && Vector2.Distance(pos, data.pressPosition) >= dragThreshold)
            {
                dragging = true; data.dragging = true;
                if (pressObj != dragObj)
                {
                    // The drag owns the gesture now: the control under the finger lets go without a click.
                    eligibleForClick = false;
                    if (pressObj != null && !pressUpSent) { pressUpSent = true; Send<IPointerUpHandler>(pressObj, static (h, e) => h.OnPointerUp(e)); }
                }
                Send<IBeginDragHandler>(dragObj, static (h, e) => h.OnBeginDrag(e));
            }
            if (dragging) Send<IDragHandler>(dragObj, static (h, e) => h.OnDrag(e));
        }

        if (up && held)
        {
            held = false;
            if (pressObj != null && !pressUpSent) Send<IPointerUpHandler>(pressObj, static (h, e) => h.OnPointerUp(e));
            if (eligibleForClick && pressObj != null && FindHandler<IPointerClickHandler>(hit) == pressObj)
                Send<IPointerClickHandler>(pressObj, static (h, e) => h.OnPointerClick(e));
            if (dragging) { dragging = false; data.dragging = false; Send<IEndDragHandler>(dragObj, static (h, e) => h.OnEndDrag(e)); }
            pressObj = dragObj = null; data.pointerPress = data.pointerDrag = null;
            eligibleForClick = false;
        }

        if (wheel != 0 && hit != null)
        {
            data.scrollDelta = new Vector2(0, wheel);
            Send<IScrollHandler>(FindHandler<IScrollHandler>(hit), static (h, e) => h.OnScroll(e));
            data.scrollDelta = default;
        }
    }

    /// <summary>Releases whatever is pressed, dragged or hovered without a click (the lock went on).</summary>
    static void CancelAll()
    {
        if (held)
        {
            held = false;
            if (pressObj != null && !pressUpSent) Send<IPointerUpHandler>(pressObj, static (h, e) => h.OnPointerUp(e));
            if (dragging) { dragging = false; data.dragging = false; Send<IEndDragHandler>(dragObj, static (h, e) => h.OnEndDrag(e)); }
            pressObj = dragObj = null; data.pointerPress = data.pointerDrag = null;
        }
        if (hoveredObj != null) UpdateHover(null);
        IsPointerOverUI = false;
    }

    // ---- hover ----

    static void UpdateHover(SceneObject hit)
    {
        var old = hoveredObj;
        if (old == hit) return;
        hoveredObj = hit;
        data.pointerEnter = hit;
        // Exit the old chain up to the common ancestor, then enter the new one.
        for (var t = old?.transform; t != null; t = t.parentInternal)
        {
            if (hit != null && hit.transform.IsChildOf(t)) break;
            Send<IPointerExitHandler>(t.owner, static (h, e) => h.OnPointerExit(e));
        }
        for (var t = hit?.transform; t != null; t = t.parentInternal)
        {
            if (old != null && !old.IsDestroyed && old.transform.IsChildOf(t)) break;
            Send<IPointerEnterHandler>(t.owner, static (h, e) => h.OnPointerEnter(e));
        }
    }

    // ---- selection ----

    /// <summary>Selects <paramref name="o"/> (or nothing), telling the old selection it lost it.</summary>
    public static void SetSelected(SceneObject o)
    {
        if (selected == o) return;
        var old = selected;
        selected = o;
        if (old != null && !old.IsDestroyed) Send<IDeselectHandler>(old, static (h, e) => h.OnDeselect(e));
        if (o != null) Send<ISelectHandler>(o, static (h, e) => h.OnSelect(e));
    }

    static void UpdateSelection(SceneObject newSel)
    {
        if (newSel != selected) SetSelected(newSel);
    }

    // ---- dispatch ----

    static SceneObject FindHandler<T>(SceneObject hit) where T : class
    {
        for (var t = hit?.transform; t != null; t = t.parentInternal)
            if (HasHandler<T>(t.owner)) return t.owner;
        return null;
    }

    static SceneObject FindDragHandler(SceneObject hit)
    {
        for (var t = hit?.transform; t != null; t = t.parentInternal)
            if (HasHandler<IDragHandler>(t.owner) || HasHandler<IBeginDragHandler>(t.owner)) return t.owner;
        return null;
    }

    static bool HasHandler<T>(SceneObject o) where T : class
    {
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && comps[i].isActiveAndEnabled) return true;
        return false;
    }

    static void Send<T>(SceneObject o, Action<T, PointerEventData> call) where T : class
    {
        if (o == null || o.IsDestroyed) return;
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is not T h || !c.isActiveAndEnabled) continue;
            try { call(h, data); }
            catch (Exception ex) when (!World.RethrowExceptions) { Log.Exception(ex, c); }
        }
    }

    // ---- hit testing ----

    /// <summary>Canvases that take part in drawing and hit tests, in draw order (bottom first). Reused list: do not keep.</summary>
    public static IReadOnlyList<Canvas> CanvasesInDrawOrder()
    {
        sorted.Clear();
        var all = Canvas.allCanvases;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c.IsDestroyed || !c.isActiveAndEnabled || HasCanvasAbove(c)) continue;
            // Insertion sort: few canvases, and no allocation.
            int j = sorted.Count;
            sorted.Add(c);
            while (j > 0 && DrawsAfter(sorted[j - 1], c)) { sorted[j] = sorted[j - 1]; j--; }
            sorted[j] = c;
        }
        return sorted;
    }

    static bool DrawsAfter(Canvas a, Canvas b) => a.sortingOrder != b.sortingOrder ? a.sortingOrder > b.sortingOrder : a.creationId > b.creationId;

    // A canvas nested in another is drawn as part of its parent's tree.
    static bool HasCanvasAbove(Canvas c)
    {
        for (var t = c.transform.parentInternal; t != null; t = t.parentInternal)
            if (t.owner.GetComponent<Canvas>() is { enabled: true }) return true;
        return false;
    }

    /// <summary>The topmost object under a canvas point that takes pointer events, or null.</summary>
    public static SceneObject Raycast(Vector2 canvasPoint)
    {
        if (modalRoot != null && !modalRoot.IsDestroyed && modalRoot.activeInHierarchy)
        {
            var mt = modalRoot.transform;
            if (!AncestorsAllow(mt, canvasPoint, out bool blocked)) return null;
            return HitTree(mt, canvasPoint, blocked);
        }
        var list = CanvasesInDrawOrder();
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var c = list[i];
            if (c.renderMode == CanvasRenderMode.WorldSpace) continue;
            var r = HitTree(c.transform, canvasPoint, false);
            if (r != null) return r;
        }
        return null;
    }

    static SceneObject HitTree(Transform t, Vector2 p, bool blocked)
    {
        var o = t.owner;
        if (!o.activeSelfInternal || o.destroyed) return null;
        UIGraphic target = null;
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.enabledInternal || c.destroyed) continue;
            if (c is CanvasGroup g) { if (g.ignoreParentGroups) blocked = !g.blocksRaycasts; else if (!g.blocksRaycasts) blocked = true; }
            else if (c is UIGraphic gr && gr.raycastTarget) target ??= gr;
        }
        var rect = t as UIRect;
        if (rect != null && ClipsChildren(t) && !rect.ContainsCanvasPoint(p)) return null;
        var kids = t.children;
        for (int i = kids.Count - 1; i >= 0; i--)
        {
            var r = HitTree(kids[i], p, blocked);
            if (r != null) return r;
        }
        if (!blocked && target != null && rect != null && rect.ContainsCanvasPoint(p)) return o;
        return null;
    }

    // Group blocking and clipping from above a subtree root (for the modal root).
    static bool AncestorsAllow(Transform root, Vector2 p, out bool blocked)
    {
        blocked = false;
        bool groupDecided = false;
        for (var t = root; t != null; t = t.parentInternal)
        {
            if (t != root && ClipsChildren(t) && t is UIRect r && !r.ContainsCanvasPoint(p)) return false;
            if (groupDecided) continue;
            var g = t.owner.GetComponent<CanvasGroup>();
            if (g == null || !g.enabled) continue;
            if (!g.blocksRaycasts) { blocked = true; groupDecided = true; }
            else if (g.ignoreParentGroups) groupDecided = true;
        }
        return true;
    }

    /// <summary>
    /// True when <paramref name="t"/> clips its descendants to its rectangle: it has an enabled <see cref="RectMask"/>,
    /// or it is the clip viewport of an enabled <see cref="ScrollRect"/> with <see cref="ScrollRect.clip"/>
    /// (the scroll rect's <see cref="ScrollRect.viewport"/>, itself when that is unset; the viewport being the scroll object or a direct child).
    /// The drawing backend clips with the same rule.
    /// </summary>
    public static bool ClipsChildren(Transform t)
    {
        if (t is not UIRect) return false;
        var comps = t.owner.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.enabledInternal || c.destroyed) continue;
            if (c is RectMask) return true;
            if (c is ScrollRect s && s.clip && (s.viewport == null || s.viewport == t)) return true;
        }
        var p = t.parentInternal;
        if (p != null)
        {
            var pc = p.owner.components;
            for (int i = 0; i < pc.Count; i++)
                if (pc[i] is ScrollRect s && s.enabledInternal && !s.destroyed && s.clip && s.viewport == t) return true;
        }
        return false;
    }

    /// <summary>False when an enabled <see cref="CanvasGroup"/> on <paramref name="t"/> or above turns interaction off.</summary>
    public static bool GroupsAllowInteraction(Transform t)
    {
        for (; t != null; t = t.parentInternal)
        {
            var g = t.owner.GetComponent<CanvasGroup>();
            if (g != null && g.enabled) { if (!g.interactable) return false; if (g.ignoreParentGroups) break; }
        }
        return true;
    }

    /// <summary>The canvas point at the centre of a rectangle (rotation and scale included).</summary>
    public static Vector2 CanvasCenterOf(UIRect r)
    {
        var c = r.rect.center;
        var w = Vector3.Transform(new Vector3(c, 0), r.localToWorldMatrix);
        return new Vector2(w.X, w.Y);
    }
}
