using System.Numerics;

namespace Slatebrook.Engine;

/// <summary>
/// A UI rectangle. Units are reference pixels of the 1080×1920 portrait canvas, origin bottom-left, +Y up.
/// Its position is its pivot, placed between its anchors inside the parent's rectangle; local position is relative to the parent's pivot.
/// </summary>
public sealed class UIRect : Transform
{
    public static readonly Vector2 ReferenceResolution = new(1080, 1920);

    Vector2 aMin = new(0.5f, 0.5f), aMax = new(0.5f, 0.5f), piv = new(0.5f, 0.5f), anchored, sizeD = new(100, 100);
    float z;

    public Vector2 anchorMin { get => aMin; set { aMin = value; MarkDirty(); } }
    public Vector2 anchorMax { get => aMax; set { aMax = value; MarkDirty(); } }
    public Vector2 pivot { get => piv; set { piv = value; MarkDirty(); } }
    public Vector2 anchoredPosition { get => anchored; set { anchored = value; MarkDirty(); } }
    public Vector3 anchoredPosition3D { get => new(anchored, z); set { anchored = new Vector2(value.X, value.Y); z = value.Z; MarkDirty(); } }
    public Vector2 sizeDelta { get => sizeD; set { sizeD = value; MarkDirty(); } }

    /// <summary>The parent's rectangle relative to the parent's pivot (the canvas rectangle for a root).</summary>
    (Vector2 min, Vector2 size) ParentRect()
    {
        if (parentInternal is UIRect p) { var r = p.rect; return (new Vector2(r.x, r.y), new Vector2(r.width, r.height)); }
        return (Vector2.Zero, ReferenceResolution);
    }

    public Vector2 size
    {
        get { var (_, ps) = ParentRect(); return (aMax - aMin) * ps + sizeD; }
    }

    /// <summary>The rectangle in local space, relative to the pivot.</summary>
    public Rect rect
    {
        get { var s = size; return new Rect(-piv.X * s.X, -piv.Y * s.Y, s.X, s.Y); }
    }

    public override Vector3 localPosition
    {
        get
        {
            var (pmin, ps) = ParentRect();
            var anchorRef = pmin + Vector2.Lerp(aMin, aMax, piv) * ps;
            return new Vector3(anchorRef + anchored, z);
        }
        set
        {
            var (pmin, ps) = ParentRect();
            var anchorRef = pmin + Vector2.Lerp(aMin, aMax, piv) * ps;
            anchored = new Vector2(value.X, value.Y) - anchorRef;
            z = value.Z;
            MarkDirty();
        }
    }

    /// <summary>Sets the size along one axis whatever the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float s)
    {
        var (_, ps) = ParentRect();
        var d = sizeD;
        if (axis == 0) d.X = s - (aMax.X - aMin.X) * ps.X; else d.Y = s - (aMax.Y - aMin.Y) * ps.Y;
        sizeDelta = d;
    }

    /// <summary>Stretches to fill the parent with the given insets.</summary>
    public void Stretch(float left = 0, float right = 0, float bottom = 0, float top = 0)
    {
        aMin = Vector2.Zero; aMax = Vector2.One; piv = new Vector2(0.5f, 0.5f);
        sizeD = new Vector2(-(left + right), -(bottom + top));
        anchored = new Vector2((left - right) / 2f, (bottom - top) / 2f);
        MarkDirty();
    }

    /// <summary>The four corners in canvas space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var r = rect;
        var m = localToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.x, r.y, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.x, r.yMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.xMax, r.y, 0), m);
    }

    /// <summary>True when a canvas-space point lies inside this rectangle (rotation and scale included).</summary>
    public bool ContainsCanvasPoint(Vector2 p)
    {
        if (!Matrix4x4.Invert(localToWorldMatrix, out var inv)) return false;
        var l = Vector3.Transform(new Vector3(p, 0), inv);
        return rect.Contains(new Vector2(l.X, l.Y));
    }

    internal void CopyRectFrom(UIRect s) { aMin = s.aMin; aMax = s.aMax; piv = s.piv; anchored = s.anchored; sizeD = s.sizeD; z = s.z; MarkDirty(); }
}
