/*
 * Copies a scene object with its child tree so that references inside the tree point at the
 * copies. Clone lets CopyTree build the tree and record source-to-copy pairs in a map, and only
 * then rewrites component fields, since a field may refer to something copied later. Placement
 * under a parent or in a scene follows, and the lifecycle stays suppressed until that is done.
 * Reflection results live in static per-type caches, each behind its own lock, which Prepare can
 * fill ahead of the first copy.
 */
using System.Collections;
using System.Reflection;

namespace Slatebrook.Engine;

internal static class Cloner
{
    static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();

    public static SceneObject Clone(SceneObject template, Transform parent, bool worldPositionStays)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var rootClone = CopyTree(template, null, map);
        rootClone.name = template.name + "(Clone)";
        // Remap references that point inside the copied tree.
        Func<object, object> remap = o => o != null && map.TryGetValue(o, out var n) ? n : o;
        // Transforms are skipped because CopyTree links and poses them itself. OnCloned sees its
        // own component remapped, while other components in the copy may still refer to the
        // template.
        foreach (var kv in map)
            if (kv.Value is SceneComponent comp && comp is not Transform)
            {
                RemapFields(comp, remap);
                comp.OnCloned((SceneComponent)kv.Key);
            }
        if (template.transform is UIRect srcRect) ((UIRect)rootClone.transform).CopyRectFrom(srcRect);

        // Place it, then run the lifecycle as if freshly created.
        var scene = parent?.owner.sceneInternal ?? World.SceneForNewObjects;
        rootClone.SetSceneRecursive(scene);
        if (parent != null)
        {
            // Linked only after CopyTree has finished, so a parent inside the template cannot make
            // the walk reach its own copy.
            rootClone.transform.parentInternal = parent;
            parent.children.Add(rootClone.transform);
            if (worldPositionStays)
            {
                // Without this the copy keeps the template's local pose: local (1,0,0) under an
                // unrotated, unscaled parent at (5,0,0) lands at (6,0,0). Scale is not
                // compensated.
                var wp = template.transform.position; var wr = template.transform.rotation;
                rootClone.transform.rotation = wr; rootClone.transform.position = wp;
            }
        }
        else scene?.roots.Add(rootClone);
        rootClone.transform.MarkDirty();
        // Suppression comes off the whole tree before the activity change is reported, when every
        // object is already remapped and placed.
        Release(rootClone);
        World.OnHierarchyActivityMaybeChanged(rootClone, false);
        return rootClone;
    }

    /// <summary>Fills the per-type caches a copy of <paramref name="t"/> reads, so the first copy does no reflection.</summary>
    public static void Prepare(Type t)
    {
        foreach (var f in RemappableFieldsOf(t))
        {
            // Unwraps to the type RemapValue will meet: a List of a [Serializable] class leads to
            // that class, whose fields are then cached too.
            var ft = Nullable.GetUnderlyingType(f.FieldType) ?? f.FieldType;
            if (ft.IsArray) ft = ft.GetElementType()!;
            else if (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>)) ft = ft.GetGenericArguments()[0];
            if (!ft.IsPrimitive && !ft.IsEnum && ft != typeof(string) && IsPlainRecord(ft)) RemappableFieldsOf(ft);
        }
    }

    static void Release(SceneObject o)
    {
        o.suppressLifecycle = false;
        foreach (var c in o.transform.children) Release(c.owner);
    }

    static SceneObject CopyTree(SceneObject src, Transform parent, Dictionary<object, object> map)
    {
        // The transform kind must match the source, because CopyRectFrom below casts to UIRect.
        var dst = new SceneObject(src.name, null, src.transform is UIRect, suppress: true);
        // The constructor placed it as a root of the current scene; detach until placed.
        dst.sceneInternal?.roots.Remove(dst);
        dst.tag = src.tag; dst.layer = src.layer; dst.activeSelfInternal = src.activeSelfInternal;
        dst.transform.CopyLocalFrom(src.transform);
        if (src.transform is UIRect sr) ((UIRect)dst.transform).CopyRectFrom(sr);
        if (parent != null) { dst.transform.parentInternal = parent; parent.children.Add(dst.transform); }
        // Object and transform get separate entries, since a field may hold either one.
        map[src] = dst; map[src.transform] = dst.transform;
        foreach (var c in src.components)
        {
            // A destroyed component gets no map entry, so references to it keep pointing at the
            // original.
            if (c is Transform || c.destroyed) continue;
            var copy = c.CloneShallow();
            dst.AddComponent(copy);
            map[c] = copy;
        }
        foreach (var ch in src.transform.children) CopyTree(ch.owner, dst.transform, map);
        return dst;
    }

    static void RemapFields(object obj, Func<object, object> remap)
    {
        foreach (var f in RemappableFieldsOf(obj.GetType()))
        {
            var v = f.GetValue(obj);
            if (v == null) continue;
            var nv = RemapValue(v, remap);
            // A boxed struct that was remapped comes back as a new box and must be stored; an
            // unchanged reference needs no write.
            if (!ReferenceEquals(nv, v)) f.SetValue(obj, nv);
        }
    }

    /// <summary>
    /// Copied collections and records are not entered in the map, so two fields sharing one list
    /// end up with a list each. Depth grows only on entering a record, not an array or list.
    /// </summary>
    static object RemapValue(object v, Func<object, object> remap, int depth = 0)
    {
        switch (v)
        {
            case SceneObject or SceneComponent: return remap(v);
            case ICloneOnInstantiate c: return c.CloneForInstantiate(remap);
            case string: return v;
            case Array arr when !arr.GetType().GetElementType()!.IsPrimitive:
            {
                var copy = (Array)arr.Clone();
                for (int i = 0; i < copy.Length; i++) { var e = copy.GetValue(i); if (e != null) copy.SetValue(RemapValue(e, remap, depth), i); }
                return copy;
            }
            case Array arr: return arr.Clone();
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                // Count goes to the capacity constructor; the new list starts empty and is filled
                // in order.
                var copy = (IList)Activator.CreateInstance(v.GetType(), list.Count);
                foreach (var e in list) copy.Add(e == null ? null : RemapValue(e, remap, depth));
                return copy;
            }
            // A record that refers to itself yields ten nested copies, at depths 0 to 9; the last
            // one's field keeps the original.
            case not null when depth < MaxRecordDepth && IsPlainRecord(v.GetType()):
            {
                // Each copy owns its records (structs holding references, [Serializable] classes), remapped like the component.
                var copy = shallowClone(v);
                // For a struct, copy is a box that SetValue changes in place, and the caller
                // stores it back.
                foreach (var f in RemappableFieldsOf(v.GetType()))
                {
                    var fv = f.GetValue(copy);
                    if (fv != null) f.SetValue(copy, RemapValue(fv, remap, depth + 1));
                }
                return copy;
            }
            // Other values stay shared with the template, such as dictionaries and classes not
            // marked [Serializable].
            default: return v;
        }
    }

    const int MaxRecordDepth = 10; // guards against cycles between records, which are then shared
    static readonly Dictionary<Type, bool> recordCache = new();
    static readonly Func<object, object> shallowClone = (Func<object, object>)Delegate.CreateDelegate(
        typeof(Func<object, object>), typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!);

    /// <summary>A user data type the copy must duplicate: a [Serializable] class, or a struct that holds references to remap or clone.</summary>
    static bool IsPlainRecord(Type t)
    {
        // ComputeIsPlainRecord calls back into this method, which works because a thread may
        // re-enter a lock it holds.
        lock (recordCache)
        {
            if (recordCache.TryGetValue(t, out var r)) return r;
            recordCache[t] = false; // provisional, for self-referencing types
            r = ComputeIsPlainRecord(t);
            recordCache[t] = r;
            return r;
        }
    }

    static bool ComputeIsPlainRecord(Type t)
    {
        if (t.IsPrimitive || t.IsEnum || t.IsPointer || t.IsArray) return false;
        // The dot matters: System.Numerics is excluded, but a namespace like SystemsX is not.
        if (t.Namespace != null && (t.Namespace == "System" || t.Namespace.StartsWith("System.", StringComparison.Ordinal))) return false;
        if (typeof(SceneObject).IsAssignableFrom(t) || typeof(SceneComponent).IsAssignableFrom(t) ||
            typeof(ICloneOnInstantiate).IsAssignableFrom(t) || typeof(Delegate).IsAssignableFrom(t)) return false;
        // A class is judged by its attribute alone; only structs have their fields examined.
        if (!t.IsValueType) return t.IsSerializable;
        // One qualifying field is enough: a struct of an int and a Transform is a record, one of
        // two floats is not, as plain assignment already copies it.
        foreach (var f in FieldsOf(t))
        {
            var ft = f.FieldType;
            if (ft == typeof(object) || ft.IsInterface || ft == typeof(SceneObject) || typeof(SceneComponent).IsAssignableFrom(ft) ||
                typeof(ICloneOnInstantiate).IsAssignableFrom(ft) || (ft.IsArray && !ft.GetElementType()!.IsPrimitive) ||
                (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>)) || IsPlainRecord(ft))
                return true;
        }
        return false;
    }

    static readonly Dictionary<Type, FieldInfo[]> remappableCache = new();

    /// <summary>
    /// The fields a copy may have to change: numbers, enums, strings and plain structs (vectors, colours) never are,
    /// and reading them through reflection boxes each one, which made copying a UI row slow.
    /// </summary>
    static FieldInfo[] RemappableFieldsOf(Type t)
    {
        // Locks nest in the order remappableCache, recordCache, fieldCache. Calling this method
        // from inside IsPlainRecord would reverse that and risk a deadlock.
        lock (remappableCache)
        {
            if (remappableCache.TryGetValue(t, out var fs)) return fs;
            fs = FieldsOf(t).Where(f => MayRemap(f.FieldType)).ToArray();
            remappableCache[t] = fs;
            return fs;
        }
    }

    static bool MayRemap(Type ft)
    {
        if (ft == typeof(string) || ft.IsPrimitive || ft.IsEnum || ft.IsPointer) return false;
        // Reference types pass whatever their declared type, since an object or interface field
        // may hold a component at run time.
        if (!ft.IsValueType) return true;
        // Nullable itself is a System type that IsPlainRecord would reject, yet its boxed value is
        // a box of the inner type, so that is what gets tested.
        var inner = Nullable.GetUnderlyingType(ft) ?? ft;
        if (inner.IsPrimitive || inner.IsEnum) return false;
        return typeof(ICloneOnInstantiate).IsAssignableFrom(inner) || IsPlainRecord(inner);
    }

    static FieldInfo[] FieldsOf(Type t)
    {
        lock (fieldCache)
        {
            if (fieldCache.TryGetValue(t, out var fs)) return fs;
            var list = new List<FieldInfo>();
            // Walks the base types one by one because GetFields on a derived type omits private
            // fields of its bases. SceneComponent's own fields are left out, as are delegates and
            // SharedOnCopy fields, so remapping leaves them untouched.
            for (var bt = t; bt != null && bt != typeof(SceneComponent); bt = bt.BaseType)
                foreach (var f in bt.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!f.IsDefined(typeof(SharedOnCopyAttribute)) && !typeof(Delegate).IsAssignableFrom(f.FieldType))
                        list.Add(f);
            fs = list.ToArray();
            fieldCache[t] = fs;
            return fs;
        }
    }
}
