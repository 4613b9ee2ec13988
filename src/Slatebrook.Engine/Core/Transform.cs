/*
 * Stores a local position, rotation and scale, and derives world values from them through the
 * parent chain. The world matrix is cached: a setter marks this transform and its descendants
 * dirty, and the next read rebuilds it, asking the parent for its matrix first. World setters
 * convert back into the parent's space and store only local values. SetParent keeps the parent
 * link, the child lists and the scene's root list in agreement, then lets World run any activation
 * change.
 */
using System.Numerics;

namespace Slatebrook.Engine;

/// <summary>Position, rotation and scale in a parent–child hierarchy. +X right, +Y up, +Z forward.</summary>
public class Transform : SceneComponent
{
    internal Transform parentInternal;
    internal readonly List<Transform> children = new();
    Vector3 localPos, localScl = Vector3.One;
    Quaternion localRot = Quaternion.Identity;
    Matrix4x4 world = Matrix4x4.Identity;
    /// <summary>
    /// A clean transform has clean ancestors, since computing its matrix computes theirs first.
    /// MarkDirty relies on this to stop early.
    /// </summary>
    bool dirty = true;

    public Transform parent { get => parentInternal; set => SetParent(value, true); }
    public int childCount => children.Count;
    public Transform GetChild(int i) => children[i];
    public IReadOnlyList<Transform> Children => children;
    public Transform root { get { var t = this; while (t.parentInternal != null) t = t.parentInternal; return t; } }

    public virtual Vector3 localPosition { get => localPos; set { localPos = value; MarkDirty(); } }
    public Quaternion localRotation { get => localRot; set { localRot = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 localScale { get => localScl; set { localScl = value; MarkDirty(); } }
    public Vector3 localEulerAngles { get => Rotations.ToEuler(localRot); set => localRotation = Rotations.Euler(value); }

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (dirty)
            {
                // Row-vector order, so the leftmost factor applies first. With scale 2, no
                // rotation and position (10,0,0), the point (1,0,0) becomes (2,0,0), then
                // (12,0,0). Position is read through the property so that an override takes
                // effect.
                var local = Matrix4x4.CreateScale(localScl) * Matrix4x4.CreateFromQuaternion(localRot) * Matrix4x4.CreateTranslation(localPosition);
                world = parentInternal != null ? local * parentInternal.localToWorldMatrix : local;
                dirty = false;
            }
            return world;
        }
    }

    /// <summary>
    /// A matrix that cannot be inverted, such as one with a zero scale, yields identity, so
    /// InverseTransformPoint then returns its input unchanged.
    /// </summary>
    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    /// <summary>
    /// Setting converts the world point into the parent's space: under an unrotated parent at
    /// (10,0,0) with scale 2, (14,0,0) is stored as (2,0,0).
    /// </summary>
    public Vector3 position
    {
        get => parentInternal == null ? localPosition : Vector3.Transform(localPosition, parentInternal.localToWorldMatrix);
        set => localPosition = parentInternal == null ? value : parentInternal.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        // The local rotation first, then the parent's: the order of the world matrix.
        get => parentInternal == null ? localRot : Quaternion.Normalize(Quaternion.Concatenate(localRot, parentInternal.rotation));
        // Undoes the parent's rotation after the wanted one, so that reading rotation back gives
        // the wanted value.
        set => localRotation = parentInternal == null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(parentInternal.rotation));
    }

    public Vector3 eulerAngles { get => Rotations.ToEuler(rotation); set => rotation = Rotations.Euler(value); }

    /// <summary>
    /// Multiplies scales per axis and ignores rotation, so 2 under 3 gives 6; with rotated,
    /// unevenly scaled parents it is only an approximation.
    /// </summary>
    public Vector3 lossyScale
    {
        get
        {
            var s = localScl;
            for (var p = parentInternal; p != null; p = p.parentInternal) s *= p.localScl;
            return s;
        }
    }

    public Vector3 forward { get => Vector3.Transform(Vector3.UnitZ, rotation); set => rotation = Rotations.LookRotation(value, Vector3.UnitY); }
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    /// <summary>
    /// Uses rotation alone, so position and scale do not affect the result.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));

    public void SetPositionAndRotation(Vector3 p, Quaternion r) { rotation = r; position = p; }
    public void Translate(Vector3 d) => position += d;
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = Rotations.Euler(eulerDegrees);
        if (worldSpace) rotation = rotation * q; else localRotation = q * localRot;
    }
    public void Rotate(Vector3 axis, float degrees, bool worldSpace = false)
    {
        var q = Rotations.AngleAxis(degrees, axis);
        if (worldSpace) rotation = rotation * q; else localRotation = q * localRot;
    }
    public void LookAt(Vector3 worldPoint) => rotation = Rotations.LookRotation(worldPoint - position, Vector3.UnitY);
    public void LookAt(Transform t) => LookAt(t.position);

    public void SetParent(Transform newParent, bool worldPositionStays = true)
    {
        if (newParent == parentInternal) return;
        // Checked before anything changes, so a refused move leaves the hierarchy intact. The walk
        // includes newParent itself.
        for (var p = newParent; p != null; p = p.parentInternal)
            if (p == this) throw new InvalidOperationException("A transform cannot become its own descendant.");
        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        // World values depend on the old parent and must be captured before the links change.
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }
        bool wasActive = owner.activeInHierarchy;
        if (parentInternal != null) parentInternal.children.Remove(this);
        else owner.scene?.roots.Remove(owner);
        parentInternal = newParent;
        if (newParent != null)
        {
            newParent.children.Add(this);
            if (newParent.owner.scene != owner.scene) owner.SetSceneRecursive(newParent.owner.scene);
        }
        else owner.scene?.roots.Add(owner);
        if (worldPositionStays)
        {
            // Converts the saved world scale to the new parent's units: 6 under a parent of 3
            // becomes 2.
            var ps = newParent?.lossyScale ?? Vector3.One;
            localScl = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
            rotation = wr;
            position = wp;
        }
        // Needed even when the local values are kept, because the cached matrix still reflects the
        // old parent.
        MarkDirty();
        // Runs once links and pose are settled, since it may call game code that reads them.
        World.OnHierarchyActivityMaybeChanged(owner, wasActive);
        OnParentChanged();
    }

    /// <summary>
    /// A divisor near zero returns the scale undivided, avoiding infinity or NaN.
    /// </summary>
    static float Div(float a, float b) => MathF.Abs(b) < 1e-9f ? a : a / b;

    /// <summary>Hook for transforms that depend on their parent (UI rects).</summary>
    protected virtual void OnParentChanged() { }

    public int GetSiblingIndex() => parentInternal != null ? parentInternal.children.IndexOf(this) : owner.scene?.roots.IndexOf(owner) ?? 0;

    public void SetSiblingIndex(int index)
    {
        var list = parentInternal?.children;
        if (list != null)
        {
            list.Remove(this);
            // The index is the final position, clamped after removal: moving A to 2 in A, B, C
            // leaves B, C, then inserts A at the end. SetAsLastSibling relies on the clamp.
            list.Insert(Math.Clamp(index, 0, list.Count), this);
        }
        else if (owner.scene != null)
        {
            owner.scene.roots.Remove(owner);
            owner.scene.roots.Insert(Math.Clamp(index, 0, owner.scene.roots.Count), owner);
        }
    }
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by name or slash-separated path.</summary>
    public Transform Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform next = null;
            // Takes the first child with a matching name and does not backtrack, so a later
            // sibling of the same name is not tried if the rest of the path fails.
            foreach (var c in t.children) if (c.owner.name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Depth-first search for a descendant with this name.</summary>
    public Transform FindDeep(string name)
    {
        foreach (var c in children)
        {
            if (c.owner.name == name) return c;
            var r = c.FindDeep(name);
            if (r != null) return r;
        }
        return null;
    }

    /// <summary>
    /// Counts the transform as a child of itself, and accepts ancestors at any depth.
    /// </summary>
    public bool IsChildOf(Transform t) { for (var p = this; p != null; p = p.parentInternal) if (p == t) return true; return false; }

    internal void MarkDirty()
    {
        // A dirty transform's descendants are dirty already.
        if (dirty) return;
        dirty = true;
        foreach (var c in children) c.MarkDirty();
    }

    /// <summary>
    /// Copies the fields directly, bypassing the setters and any localPosition override. Only this
    /// transform is marked, so its children must not have cached matrices yet.
    /// </summary>
    internal void CopyLocalFrom(Transform src) { localPos = src.localPos; localRot = src.localRot; localScl = src.localScl; dirty = true; }
}
