using System.Numerics;

namespace Slatebrook.Engine;

public enum ScrollMovementType { Unrestricted, Elastic, Clamped }

/// <summary>
/// Content larger than its viewport, scrolled by dragging (the content follows the finger) or the wheel, along the enabled axes.
/// Kept inside the viewport: hard for <see cref="ScrollMovementType.Clamped"/>, with a rubber band that springs back for
/// <see cref="ScrollMovementType.Elastic"/>. Content smaller than the viewport rests where its pivot puts it (pivot top = top).
/// </summary>
public sealed class ScrollRect : SceneComponent, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public UIRect content;
    /// <summary>The visible window; this object's own rectangle when null.</summary>
    public UIRect viewport;
    public bool horizontal, vertical = true;
    public readonly SceneEvent<Vector2> onValueChanged = new();
    /// <summary>Clip children to the viewport when drawing (and for hit tests).</summary>
    public bool clip = true;
    public ScrollMovementType movementType = ScrollMovementType.Clamped;
    /// <summary>Seconds an elastic overscroll takes to spring back.</summary>
    public float elasticity = 0.1f;
    public bool inertia = true;
    /// <summary>Share of the speed kept after one second of coasting.</summary>
    public float decelerationRate = 0.135f;
    /// <summary>Canvas units per wheel notch.</summary>
    public float scrollSensitivity = 80f;

    Vector2 velocity, contentStart, pointerStart, prevPos;
    bool dragging;

    public Vector2 Velocity { get => velocity; set => velocity = value; }
    public bool isDragging => dragging;
    UIRect View => viewport ?? transform as UIRect;

    /// <summary>0 = bottom of the content shown, 1 = top. Setting it moves the content.</summary>
    public float verticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    /// <summary>0 = left edge shown, 1 = right edge.</summary>
    public float horizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { SetNormalized(0, value.X); SetNormalized(1, value.Y); }
    }

    public void StopMovement() => velocity = Vector2.Zero;

    // ---- pointer ----

    public void OnBeginDrag(PointerEventData e)
    {
        if (content == null || !isActiveAndEnabled) return;
        dragging = true;
        velocity = Vector2.Zero;
        contentStart = content.anchoredPosition;
        pointerStart = ToContentParent(e.pressPosition);
        prevPos = contentStart;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!dragging || content == null) return;
        var d = ToContentParent(e.position) - pointerStart;
        if (!horizontal) d.X = 0;
        if (!vertical) d.Y = 0;
        var before = content.anchoredPosition;
        content.anchoredPosition = contentStart + d;
        var off = ToContentParentDelta(CalculateOffset());
        if (movementType == ScrollMovementType.Clamped) content.anchoredPosition += off;
        else if (movementType == ScrollMovementType.Elastic)
        {
            var vs = View.rect.size;
            content.anchoredPosition += new Vector2(off.X - Rubber(off.X, vs.X), off.Y - Rubber(off.Y, vs.Y));
        }
        if (content.anchoredPosition != before) Changed();
    }

    public void OnEndDrag(PointerEventData e) => dragging = false;

    public void OnScroll(PointerEventData e)
    {
        if (content == null || !isActiveAndEnabled) return;
        var d = e.scrollDelta;
        // Wheel up shows what is above: the content moves down. A sideways-only view scrolls sideways.
        Vector2 move = vertical ? new Vector2(0, -d.Y) : horizontal ? new Vector2(d.Y, 0) : Vector2.Zero;
        if (move == Vector2.Zero) return;
        velocity = Vector2.Zero;
        MoveContentView(move * scrollSensitivity);
        if (movementType != ScrollMovementType.Unrestricted) MoveContentView(CalculateOffset());
        Changed();
    }

    // ---- per frame: coasting, spring back, clamping after layout changes ----

    protected override void LateUpdate()
    {
        if (content == null) return;
        float dt = Time.unscaledDeltaTime;
        var before = content.anchoredPosition;
        if (dragging)
        {
            if (dt > 0 && inertia)
            {
                var v = (content.anchoredPosition - prevPos) / dt;
                velocity = Vector2.Lerp(velocity, v, Math.Clamp(dt * 10f, 0f, 1f));
            }
            prevPos = content.anchoredPosition;
            return;
        }
        var offView = movementType == ScrollMovementType.Unrestricted ? Vector2.Zero : CalculateOffset();
        var off = ToContentParentDelta(offView);
        var pos = content.anchoredPosition;
        for (int axis = 0; axis < 2; axis++)
        {
            float o = axis == 0 ? off.X : off.Y;
            float v = axis == 0 ? velocity.X : velocity.Y;
            float p = axis == 0 ? pos.X : pos.Y;
            if (movementType == ScrollMovementType.Elastic && MathF.Abs(o) > 0.01f)
            {
                float k = elasticity <= 0 ? 1f : 1f - MathF.Exp(-dt * 4f / elasticity);
                p += MathF.Abs(o) < 0.5f ? o : o * k;
                v = 0;
            }
            else if (inertia && v != 0)
            {
                v *= MathF.Pow(decelerationRate, dt);
                if (MathF.Abs(v) < 1f) v = 0;
                p += v * dt;
            }
            else v = 0;
            if (axis == 0) { pos.X = p; velocity.X = v; } else { pos.Y = p; velocity.Y = v; }
        }
        if (pos != before) content.anchoredPosition = pos;
        if (movementType == ScrollMovementType.Clamped)
        {
            var o2 = CalculateOffset();
            if (o2 != Vector2.Zero)
            {
                MoveContentView(o2);
                if (o2.X != 0) velocity.X = 0;
                if (o2.Y != 0) velocity.Y = 0;
            }
        }
        if (content.anchoredPosition != before) Changed();
    }

    protected override void OnDisable() { dragging = false; velocity = Vector2.Zero; }

    void Changed() => onValueChanged.Invoke(normalizedPosition);

    // ---- geometry (viewport space = the viewport's local space) ----

    /// <summary>Content bounds in viewport space, grown to the viewport size around the content pivot when smaller.</summary>
    void Bounds(out Vector2 cMin, out Vector2 cMax, out Vector2 vMin, out Vector2 vMax)
    {
        var view = View;
        var vr = view.rect;
        vMin = vr.min; vMax = vr.max;
        Span<Vector3> corners = stackalloc Vector3[4];
        content.GetWorldCorners(corners);
        var inv = view.worldToLocalMatrix;
        cMin = new Vector2(float.MaxValue); cMax = new Vector2(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var l = Vector3.Transform(corners[i], inv);
            var p = new Vector2(l.X, l.Y);
            cMin = Vector2.Min(cMin, p); cMax = Vector2.Max(cMax, p);
        }
        var excess = (vMax - vMin) - (cMax - cMin);
        var piv = content.pivot;
        if (excess.X > 0) { cMin.X -= excess.X * piv.X; cMax.X += excess.X * (1 - piv.X); }
        if (excess.Y > 0) { cMin.Y -= excess.Y * piv.Y; cMax.Y += excess.Y * (1 - piv.Y); }
    }

    /// <summary>The viewport-space move that brings the content back inside, along the enabled axes.</summary>
    Vector2 CalculateOffset()
    {
        if (content == null) return Vector2.Zero;
        Bounds(out var cMin, out var cMax, out var vMin, out var vMax);
        var off = Vector2.Zero;
        if (horizontal)
        {
            if (cMin.X > vMin.X) off.X = vMin.X - cMin.X;
            else if (cMax.X < vMax.X) off.X = vMax.X - cMax.X;
        }
        if (vertical)
        {
            if (cMax.Y < vMax.Y) off.Y = vMax.Y - cMax.Y;
            else if (cMin.Y > vMin.Y) off.Y = vMin.Y - cMin.Y;
        }
        return off;
    }

    float GetNormalized(int axis)
    {
        if (content == null) return axis == 1 ? 1f : 0f;
        Bounds(out var cMin, out var cMax, out var vMin, out var vMax);
        float cs = axis == 0 ? cMax.X - cMin.X : cMax.Y - cMin.Y;
        float vs = axis == 0 ? vMax.X - vMin.X : vMax.Y - vMin.Y;
        float cmin = axis == 0 ? cMin.X : cMin.Y, vmin = axis == 0 ? vMin.X : vMin.Y;
        if (cs <= vs + 1e-3f) return vmin > cmin + 1e-3f ? 1f : 0f;
        return (vmin - cmin) / (cs - vs);
    }

    void SetNormalized(int axis, float value)
    {
        if (content == null) return;
        if (movementType != ScrollMovementType.Unrestricted) value = Math.Clamp(value, 0f, 1f);
        Bounds(out var cMin, out var cMax, out var vMin, out var vMax);
        float cs = axis == 0 ? cMax.X - cMin.X : cMax.Y - cMin.Y;
        float vs = axis == 0 ? vMax.X - vMin.X : vMax.Y - vMin.Y;
        float cmin = axis == 0 ? cMin.X : cMin.Y, vmin = axis == 0 ? vMin.X : vMin.Y;
        float target = vmin - value * (cs - vs);
        float d = target - cmin;
        if (MathF.Abs(d) < 1e-4f) return;
        velocity = Vector2.Zero;
        MoveContentView(axis == 0 ? new Vector2(d, 0) : new Vector2(0, d));
        Changed();
    }

    void MoveContentView(Vector2 viewDelta) => content.anchoredPosition += ToContentParentDelta(viewDelta);

    Vector2 ToContentParentDelta(Vector2 viewDelta)
    {
        if (viewDelta == Vector2.Zero) return viewDelta;
        var w = Vector3.TransformNormal(new Vector3(viewDelta, 0), View.localToWorldMatrix);
        var p = content.parent;
        var l = p != null ? Vector3.TransformNormal(w, p.worldToLocalMatrix) : w;
        return new Vector2(l.X, l.Y);
    }

    Vector2 ToContentParent(Vector2 canvasPoint)
    {
        var p = content.parent;
        var l = p != null ? p.InverseTransformPoint(new Vector3(canvasPoint, 0)) : new Vector3(canvasPoint, 0);
        return new Vector2(l.X, l.Y);
    }

    // Overscroll shown for a pull of |overStretching| past the edge: grows ever slower.
    static float Rubber(float overStretching, float viewSize)
    {
        if (viewSize <= 0) return 0;
        return (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);
    }
}
