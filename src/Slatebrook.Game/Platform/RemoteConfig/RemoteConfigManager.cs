/*
 * Boots the remote configuration as a chain of steps, each started from the continuation of the
 * one before: dependency check, defaults, fetch, activation, then parsing into OnlineController.
 * Awake starts the chain, and OnMainThread carries each service task into a coroutine that hands
 * the finished task to its continuation. The order matters because values are read through the
 * service only after activation. A failed dependency check or an unsuccessful fetch ends the chain
 * with a log line and leaves OnlineController untouched.
 */
using System.Collections;
using Slatebrook.Engine;
using Slatebrook.Game.Online;

namespace Slatebrook.Game.Platform.RemoteConfig;

/// <summary>
/// Boot-scene component: brings the remote configuration up, fetches and activates it, writes "server" and
/// "port" into the game-server client and initialises it. Every answer is taken up on the main thread.
/// </summary>
public class RemoteConfigManager : SceneComponent
{
    public const string DEFAULT_SERVER = RemoteConfigFile.DEFAULT_SERVER;
    public const long DEFAULT_PORT = RemoteConfigFile.DEFAULT_PORT;
    public const string EVENT_REFUND = "refund";

    public static RemoteConfigManager instance;

    static IRemoteConfigService service;
    /// <summary>The service in use; the file-backed stand-in unless replaced.</summary>
    public static IRemoteConfigService Service
    {
        // Created on first read, so a replacement assigned before that keeps the file-backed
        // service from being built at all.
        get => service ??= new FileRemoteConfigService();
        set => service = value;
    }

    static RemoteConfigManager() => World.Resetting += () => instance = null;

    protected override void Awake()
    {
        // The chain starts only when no live instance exists, yet the newest component takes over
        // the static reference either way.
        if (instance == null || instance.IsDestroyed) Initiailize();
        instance = this;
    }

    public void Initiailize()
    {
        OnMainThread(Service.CheckAndFixDependenciesAsync(), t =>
        {
            // Result is read only after success, since reading it on a faulted or cancelled task
            // would throw inside the continuation.
            var status = t.Status == TaskStatus.RanToCompletion ? ((Task<DependencyStatus>)t).Result : DependencyStatus.UnavailableOther;
            if (status != DependencyStatus.Available)
            {
                DebugLog("Could not initialise the remote configuration: " + status);
                return;
            }
            DebugLog("Remote configuration service ready.");
            Service.LogEvent(EVENT_REFUND);
            InitializeRemoteConfig();
        });
    }

    public void InitializeRemoteConfig()
    {
        var defaults = new Dictionary<string, object>
        {
            ["server"] = DEFAULT_SERVER,
            ["port"] = DEFAULT_PORT,
            ["servers"] = "",
        };
        OnMainThread(Service.SetDefaultsAsync(defaults), _ =>
        {
            DebugLog("RemoteConfig configured and ready!");
            FetchDataAsync();
        });
    }

    public Task FetchDataAsync()
    {
        DebugLog("Fetching data...");
        var done = new TaskCompletionSource();
        Task fetch;
        // The service can throw directly from the call, as the file-backed one does for "failure"
        // without a delay; wrapping that in a faulted task keeps one path through FetchComplete.
        try { fetch = Service.FetchAsync(TimeSpan.Zero); }
        catch (Exception e) { fetch = Task.FromException(e); }
        OnMainThread(fetch, t => { try { FetchComplete(t); } finally { done.TrySetResult(); } });
        return done.Task;
    }

    /// <summary>
    /// The task only selects the first log line; what happens next depends on Service.Info.
    /// IsCompleted is also true for cancelled and faulted tasks, so it has to be tested last.
    /// </summary>
    public void FetchComplete(Task fetchTask)
    {
        if (fetchTask.IsCanceled) DebugLog("Fetch canceled.");
        else if (fetchTask.IsFaulted) DebugLog("Fetch encountered an error.");
        else if (fetchTask.IsCompleted) DebugLog("Fetch completed successfully!");

        var info = Service.Info;
        switch (info.LastFetchStatus)
        {
            case LastFetchStatus.Success:
                // Activation comes first because GetString and GetLong read the active values, not
                // the freshly fetched ones. Its result is ignored, so parsing runs even when
                // nothing changed.
                OnMainThread(Service.ActivateAsync(), _ =>
                {
                    DebugLog(string.Format("Remote data loaded and ready (last fetch time {0}).", info.FetchTime));
                    ParseProperties();
                });
                break;
            case LastFetchStatus.Failure:
                switch (info.LastFetchFailureReason)
                {
                    case FetchFailureReason.Throttled: DebugLog("Fetch throttled until " + info.ThrottledEndTime); break;
                    case FetchFailureReason.Error: DebugLog("Fetch failed for unknown reason"); break;
                }
                break;
            case LastFetchStatus.Pending:
                DebugLog("Latest Fetch call still pending.");
                break;
        }
    }

    public void ParseProperties()
    {
        string host = Service.GetString("server");
        // Several instances may be named as "host:port" entries; the client rotates over them.
        var list = (Service.GetString("servers") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();
        // Blank entries are already gone: "a:1, ,b:2" gives two entries, while "" or "," gives
        // none and falls back to the single "server" value.
        if (list.Count > 0)
        {
            OnlineController.serverList = list;
            DebugLog("servers " + string.Join(",", list));
        }
        else
        {
            OnlineController.serverList = new List<string> { host };
            DebugLog("server " + host);
        }
        long port = Service.GetLong("port");
        OnlineController.port = (int)port;
        DebugLog("port " + port);
        // The server list and port are written before Initialize is called, so they are in place
        // when the client starts.
        var client = OnlineController.instance;
        if (client != null && !client.IsDestroyed) client.Initialize();
        else DebugLog("No game-server client to initialise.");
    }

    public void DebugLog(string s) => Log.Info(s);

    // The service answers on its own threads; the continuation runs in a stepwise task, on the main thread.
    void OnMainThread(Task task, Action<Task> continuation)
    {
        if (IsDestroyed || !sceneObject.activeInHierarchy) return;
        StartCoroutine(Await(task, continuation));
    }

    static IEnumerator Await(Task task, Action<Task> continuation)
    {
        // The outcome is not checked here: a faulted or cancelled task reaches the continuation as
        // well, which must look at the status where it matters.
        yield return task;
        continuation(task);
    }
}
