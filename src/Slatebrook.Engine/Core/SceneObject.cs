/*
 * Models one node of the scene graph as a list of components, the first being the transform that
 * links it to parent and children. The constructor picks a scene, attaches the transform, then
 * lists the object either under its parent or among the scene's roots. Later components take the
 * same Attach path, which registers them with World and wakes them if the object is active and not
 * suppressed. Lookups walk the component list and the transform links; the Destroy calls for
 * objects and components only queue work that World carries out later.
 */
using System.Collections;
using System.Reflection;

namespace Slatebrook.Engine;

/// <summary>An object in a scene: a name, a transform and a list of components.</summary>
public sealed class SceneObject
{
    public string name;
    public string tag = "Untagged";
    public int layer;
    internal bool activeSelfInternal = true;
    internal bool destroyed, destroyQueued;
    internal readonly List<SceneComponent> components = new(2);
    internal Scene sceneInternal;
    /// <summary>
    /// While set, Attach registers components without waking them, and World's activation pass
    /// stops at this object and skips its subtree.
    /// </summary>
    internal bool suppressLifecycle;

    public Transform transform { get; private set; }
    public Scene scene => sceneInternal;
    public bool IsDestroyed => destroyed;
    public bool activeSelf => activeSelfInternal;

    /// <summary>True when this object and all its parents are active.</summary>
    public bool activeInHierarchy
    {
        get
        {
            if (destroyed) return false;
            for (var t = transform; t != null; t = t.parentInternal)
                if (!t.owner.activeSelfInternal) return false;
            return true;
        }
    }

    /// <summary>Creates an object in the scene being built (or the active scene), under <paramref name="parent"/>.</summary>
    public SceneObject(string name = "SceneObject", Transform parent = null) : this(name, parent, false) { }

    /// <summary>Creates an object whose transform is a <see cref="UIRect"/>.</summary>
    public static SceneObject CreateUI(string name, Transform parent = null) => new(name, parent, true);

    internal SceneObject(string name, Transform parent, bool ui, bool suppress = false)
    {
        this.name = name;
        suppressLifecycle = suppress;
        var t = ui ? new UIRect() : new Transform();
        transform = t;
        // A parent's scene wins; otherwise the scene being built, then the active one. With none
        // of these the object has no scene and joins no root list.
        sceneInternal = parent?.owner.sceneInternal ?? World.SceneForNewObjects;
        Attach(t);
        if (parent != null) { t.parentInternal = parent; parent.children.Add(t); }
        else sceneInternal?.roots.Add(this);
    }

    public void SetActive(bool value)
    {
        if (destroyed || activeSelfInternal == value) return;
        // Must be read before the flag flips, because World compares the old and new state. Under
        // an inactive parent both are false, so no enable or disable calls run.
        bool was = activeInHierarchy;
        activeSelfInternal = value;
        World.OnHierarchyActivityMaybeChanged(this, was);
    }

    public T AddComponent<T>() where T : SceneComponent, new() => (T)AddComponent(new T());

    public SceneComponent AddComponent(Type t) => AddComponent((SceneComponent)Activator.CreateInstance(t));

    internal SceneComponent AddComponent(SceneComponent c)
    {
        if (destroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{name}'.");
        Attach(c);
        return c;
    }

    /// <summary>
    /// Order matters: World.Register reads typeInfo, activation reads owner, and the component must
    /// be in the list before its Awake looks up siblings. Awake and enable can therefore run before
    /// AddComponent returns, while Start waits for World.RunStarts.
    /// </summary>
    void Attach(SceneComponent c)
    {
        c.owner = this;
        c.typeInfo = SceneComponent.TypeInfo.Of(c.GetType());
        components.Add(c);
        World.Register(c);
        if (!suppressLifecycle && activeInHierarchy) World.Activate(c);
    }

    /// <summary>
    /// Returns the earliest added match, or null. T may be an interface, and the object's active
    /// state is not considered.
    /// </summary>
    public T GetComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t && !c.destroyed) return t;
        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components) if (c is T t && !c.destroyed) list.Add(t);
        return list.ToArray();
    }

    public IReadOnlyList<SceneComponent> Components => components;

    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object hides its whole subtree, so the search stops here rather than trying
        // the children.
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var ch in transform.children)
        {
            var r = ch.owner.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list.ToArray();
    }

    /// <summary>
    /// Appends in depth-first order: an object's own matches, then each child's subtree.
    /// </summary>
    static void Collect<T>(SceneObject o, List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !o.activeInHierarchy) return;
        foreach (var c in o.components) if (c is T t && !c.destroyed) list.Add(t);
        foreach (var ch in o.transform.children) Collect(ch.owner, list, includeInactive);
    }

    /// <summary>
    /// The search starts at this object itself and ignores whether objects are active.
    /// </summary>
    public T GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parentInternal)
        {
            var r = t.owner.GetComponent<T>();
            if (r != null) return r;
        }
        return null;
    }

    /// <summary>
    /// Changes only the scene fields; the caller must move the top object between root lists, as
    /// Transform.SetParent and World.DontDestroyOnLoad do.
    /// </summary>
    internal void SetSceneRecursive(Scene s)
    {
        sceneInternal = s;
        foreach (var c in transform.children) c.owner.SetSceneRecursive(s);
    }

    public override string ToString() => name;

    // ---- static helpers in the component-engine style ----

    /// <summary>Destroys at the end of the frame.</summary>
    public static void Destroy(SceneObject o) => World.QueueDestroy(o);
    public static void Destroy(SceneComponent c) => World.QueueDestroy(c);
    /// <summary>Frees the backend's copy of a mesh or texture within a frame.</summary>
    public static void Destroy(Mesh m) => m?.Destroy();
    public static void Destroy(Texture t) => t?.Destroy();
    /// <summary>Destroys after <paramref name="delaySeconds"/> of game time.</summary>
    public static void Destroy(SceneObject o, float delaySeconds) => World.QueueDestroy(o, delaySeconds);
    /// <summary>
    /// Moves the whole tree containing the object, from its root down, into the persistent scene,
    /// whose roots a scene load does not destroy.
    /// </summary>
    public static void DontDestroyOnLoad(SceneObject o) => World.DontDestroyOnLoad(o);
    public static SceneObject Find(string name) => World.Find(name);
    public static T FindObjectOfType<T>(bool includeInactive = false) where T : class => World.FindObjectOfType<T>(includeInactive);
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class => World.FindObjectsOfType<T>(includeInactive);

    /// <summary>Deep copy of <paramref name="template"/> (objects and components) under <paramref name="parent"/>.</summary>
    public static SceneObject Instantiate(SceneObject template, Transform parent = null, bool worldPositionStays = false)
        => Cloner.Clone(template, parent, worldPositionStays);

    public static T Instantiate<T>(T templateComponent, Transform parent = null) where T : SceneComponent
    {
        var clone = Cloner.Clone(templateComponent.owner, parent, false);
        // Pairs the two by position: a template component at index 2 returns the clone's component
        // at index 2. This needs Cloner to keep the component order and the template component to
        // still be in its owner's list.
        int idx = templateComponent.owner.components.IndexOf(templateComponent);
        return (T)clone.components[idx];
    }
}
