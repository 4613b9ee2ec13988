using System.Collections;
using System.Reflection;

namespace Slatebrook.Engine;

/// <summary>
/// Base of every behaviour attached to a <see cref="SceneObject"/>. The order of one frame is the numbered list on
/// <see cref="EngineLoop.Step"/>, pinned by <c>FrameOrderTests</c>.
/// <see cref="Awake"/> runs at creation when the object is active in hierarchy, otherwise at its next activation (an
/// object deactivated during its own activation pass waits for the one after); <see cref="OnEnable"/> on every
/// activation; <see cref="Start"/> once, before the first <see cref="Update"/>; <see cref="OnDisable"/> and
/// <see cref="OnDestroy"/> at deactivation and destruction.
/// </summary>
public abstract class SceneComponent
{
    internal SceneObject owner;
    internal long creationId;
    internal bool awoken, started, destroyed, destroyQueued, enabledInternal = true, enableCalled;
    internal List<Coroutine> coroutines;

    public SceneObject sceneObject => owner;
    public Transform transform => owner?.transform;
    public string name { get => owner?.name; set { if (owner != null) owner.name = value; } }
    public bool IsDestroyed => destroyed || owner == null || owner.destroyed;

    public bool enabled
    {
        get => enabledInternal;
        set
        {
            if (enabledInternal == value) return;
            enabledInternal = value;
            if (owner == null || !owner.activeInHierarchy || destroyed) return;
            if (value) World.CallEnable(this); else World.CallDisable(this);
        }
    }

    public bool isActiveAndEnabled => enabledInternal && owner != null && !destroyed && owner.activeInHierarchy;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    /// <summary>A collider entered a trigger volume on this object, or this object's collider entered one.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    /// <summary>The application is quitting (window closed or frame budget reached).</summary>
    protected internal virtual void OnApplicationQuit() { }

    internal void InvokeAwake() => Awake();
    internal void InvokeEnable() => OnEnable();
    internal void InvokeStart() => Start();
    internal void InvokeUpdate() => Update();
    internal void InvokeLateUpdate() => LateUpdate();
    internal void InvokeDisable() => OnDisable();
    internal void InvokeDestroy() => OnDestroy();

    public T GetComponent<T>() where T : class => owner?.GetComponent<T>();
    public T AddComponent<T>() where T : SceneComponent, new() => owner.AddComponent<T>();
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class => owner?.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => owner?.GetComponentsInChildren<T>(includeInactive);
    public T GetComponentInParent<T>() where T : class => owner?.GetComponentInParent<T>();

    /// <summary>Starts a stepwise task. Its first step runs now, up to its first yield.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => World.StartCoroutine(this, routine);
    public void StopCoroutine(Coroutine c) { if (c != null) World.StopCoroutine(c); }
    public void StopAllCoroutines() => World.StopAllCoroutines(this);

    /// <summary>Made for a template copy: a shallow copy whose engine bookkeeping is fresh.</summary>
    internal SceneComponent CloneShallow()
    {
        var c = (SceneComponent)MemberwiseClone();
        c.owner = null; c.creationId = 0; c.awoken = c.started = c.destroyed = c.destroyQueued = c.enableCalled = false;
        c.coroutines = null;
        // A copy is not yet a member of any engine system, whatever its template is.
        if (c is SystemComponent sc) sc.registryIndex = -1;
        return c;
    }

    /// <summary>Lets a component fix up state after a template copy (e.g. clone owned buffers).</summary>
    protected internal virtual void OnCloned(SceneComponent source) { }

    public override string ToString() => $"{owner?.name} ({GetType().Name})";

    // Which lifecycle methods a type overrides, so the per-frame loop skips the rest.
    /// <summary>
    /// Reads ahead what the engine looks up about a component type the first time one is made or copied (which frame
    /// calls it has, which fields a copy remaps): a loading screen does this so a scene's first frame does not. Thread-safe.
    /// </summary>
    public static void PrepareType(Type componentType)
    {
        if (componentType == null || !typeof(SceneComponent).IsAssignableFrom(componentType) || componentType.IsAbstract || componentType.ContainsGenericParameters) return;
        TypeInfo.Of(componentType);
        Cloner.Prepare(componentType);
    }

    internal sealed class TypeInfo
    {
        public bool hasUpdate, hasLateUpdate, hasStart;
        static readonly Dictionary<Type, TypeInfo> cache = new();
        public static TypeInfo Of(Type t)
        {
            lock (cache)
            {
                if (cache.TryGetValue(t, out var info)) return info;
                info = new TypeInfo
                {
                    hasUpdate = Overrides(t, nameof(Update)),
                    hasLateUpdate = Overrides(t, nameof(LateUpdate)),
                    hasStart = Overrides(t, nameof(Start)),
                };
                cache[t] = info;
                return info;
            }
        }
        static bool Overrides(Type t, string method)
        {
            var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, null, Type.EmptyTypes, null);
            return m != null && m.GetBaseDefinition().DeclaringType == typeof(SceneComponent) && m.DeclaringType != typeof(SceneComponent);
        }
    }
    internal TypeInfo typeInfo;
}
