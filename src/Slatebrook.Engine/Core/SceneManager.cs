namespace Slatebrook.Engine;

/// <summary>Scenes are built by code: a builder registered by name creates the scene's objects.</summary>
public static class SceneManager
{
    static readonly Dictionary<string, Action<Scene>> builders = new();
    internal static Scene activeSceneInternal;
    internal static Scene persistent = new("DontDestroyOnLoad") { isLoaded = true };
    static string pendingLoad;
    static readonly List<AsyncOperation> asyncOps = new();
    /// <summary>Frames a background load takes to reach 0.9.</summary>
    public static int asyncLoadFrames = 3;

    public static event Action<Scene> sceneLoaded;
    public static event Action<Scene> sceneUnloaded;

    public static void Register(string name, Action<Scene> builder) => builders[name] = builder;
    public static bool IsRegistered(string name) => builders.ContainsKey(name);
    /// <summary>Forgets every scene builder; a world reset keeps them, so a test host that wants only its own calls this.</summary>
    public static void UnregisterAll() => builders.Clear();
    public static IEnumerable<string> RegisteredScenes => builders.Keys;

    public static Scene GetActiveScene() => activeSceneInternal ??= new Scene("Untitled") { isLoaded = true };
    public static Scene PersistentScene => persistent;

    /// <summary>Replaces the current scene at the end of this frame.</summary>
    public static void LoadScene(string name)
    {
        if (!builders.ContainsKey(name)) throw new ArgumentException($"Scene '{name}' is not registered.", nameof(name));
        pendingLoad = name;
    }

    /// <summary>Loads in the background; the scene replaces the current one once progress is 0.9 and activation is allowed.</summary>
    public static AsyncOperation LoadSceneAsync(string name)
    {
        if (!builders.ContainsKey(name)) throw new ArgumentException($"Scene '{name}' is not registered.", nameof(name));
        var op = new AsyncOperation(name);
        asyncOps.Add(op);
        return op;
    }

    /// <summary>Builds a scene at once, replacing the current one. For hosts and tests outside a frame.</summary>
    public static void LoadSceneImmediate(string name)
    {
        if (!builders.TryGetValue(name, out var builder)) throw new ArgumentException($"Scene '{name}' is not registered.", nameof(name));
        var old = activeSceneInternal;
        if (old != null)
        {
            foreach (var o in old.roots.ToArray()) World.DestroyNow(o);
            old.isLoaded = false;
            World.PurgeDestroyed();
            sceneUnloaded?.Invoke(old);
        }
        var scene = new Scene(name);
        activeSceneInternal = scene;
        World.sceneBeingBuilt = scene;
        try { builder(scene); }
        finally { World.sceneBeingBuilt = null; }
        scene.isLoaded = true;
        World.TopUpSpareTasks();
        Time.MarkLevelLoad();
        sceneLoaded?.Invoke(scene);
    }

    internal static void AdvanceAsync()
    {
        foreach (var op in asyncOps)
        {
            if (op.progress < 0.9f)
            {
                op.framesLoading++;
                op.progress = MathF.Min(0.9f, 0.9f * op.framesLoading / Math.Max(1, asyncLoadFrames));
            }
        }
    }

    /// <summary>The point of the frame where a requested scene change happens; true when the scene was replaced.</summary>
    internal static bool CommitLoads()
    {
        AsyncOperation ready = null;
        foreach (var op in asyncOps)
            if (op.progress >= 0.9f && op.allowSceneActivation) { ready = op; break; }
        if (ready != null)
        {
            asyncOps.Remove(ready);
            LoadSceneImmediate(ready.sceneName);
            ready.progress = 1f;
            ready.isDone = true;
            ready.RaiseCompleted();
            return true;
        }
        if (pendingLoad != null)
        {
            var n = pendingLoad;
            pendingLoad = null;
            // A plain load supersedes background loads in flight.
            asyncOps.Clear();
            LoadSceneImmediate(n);
            return true;
        }
        return false;
    }

    internal static void ResetInternal()
    {
        activeSceneInternal = null;
        persistent = new Scene("DontDestroyOnLoad") { isLoaded = true };
        pendingLoad = null;
        asyncOps.Clear();
    }

    /// <summary>The scenes whose objects are drawn: the active one and the persistent one.</summary>
    public static IEnumerable<Scene> LoadedScenes
    {
        get
        {
            if (activeSceneInternal != null) yield return activeSceneInternal;
            yield return persistent;
        }
    }
}
