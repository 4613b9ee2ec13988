using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Slatebrook.Engine;
using Slatebrook.Game.Core;

namespace Slatebrook.Game.Platform.RemoteConfig;

public enum DependencyStatus { Available, UnavailableMissing, UnavailableOther }
public enum LastFetchStatus { Success, Failure, Pending }
public enum FetchFailureReason { Invalid, Throttled, Error }

/// <summary>What the service knows of its last fetch.</summary>
public struct ConfigInfo
{
    public LastFetchStatus LastFetchStatus;
    public FetchFailureReason LastFetchFailureReason;
    public DateTime ThrottledEndTime;
    public DateTime FetchTime;
}

/// <summary>
/// The remote configuration service and its analytics service. Asynchronous operations complete later,
/// off the main thread; callers take their results up on the main thread.
/// </summary>
public interface IRemoteConfigService
{
    Task<DependencyStatus> CheckAndFixDependenciesAsync();
    Task SetDefaultsAsync(IDictionary<string, object> defaults);
    /// <summary>Fetches fresh values; a cache expiration of zero always fetches.</summary>
    Task FetchAsync(TimeSpan cacheExpiration);
    /// <summary>Makes the fetched values the ones read; true when they changed anything.</summary>
    Task<bool> ActivateAsync();
    string GetString(string key);
    long GetLong(string key);
    ConfigInfo Info { get; }
    /// <summary>Analytics: logs one predefined event by name.</summary>
    void LogEvent(string name);
}

/// <summary>
/// Stand-in service: the values come from "remote-config.json" in the data folder, read afresh on every fetch
/// by <see cref="RemoteConfigFile"/>, the reader the embedded server uses too. Besides the values ("server",
/// "port", "servers"), the file may hold "status" (available, unavailable, failure, throttled, pending; default
/// available) and "delay" (seconds before each answer; default 0). With no file, or a bad one, the registered
/// defaults stand and the fetch succeeds. When the game runs its own server (<see cref="GameOptions.embeddedServer"/>),
/// that address is the one served.
/// </summary>
public sealed class FileRemoteConfigService : IRemoteConfigService
{
    public const string FILE_NAME = RemoteConfigFile.FILE_NAME;
    public static readonly TimeSpan ThrottleTime = TimeSpan.FromMinutes(5);

    /// <summary>
    /// Called on each read, so the path may change between calls; a null path is treated like a
    /// missing file.
    /// </summary>
    readonly Func<string> pathSource;
    readonly object gate = new();
    readonly Dictionary<string, object> defaults = new(StringComparer.Ordinal);
    /// <summary>
    /// Null when no fetched set is waiting to be activated.
    /// </summary>
    Dictionary<string, JToken> fetched;
    Dictionary<string, JToken> active = new(StringComparer.Ordinal);
    /// <summary>
    /// Until a fetch has run, the status reads Success and the fetch time is the Unix epoch.
    /// </summary>
    ConfigInfo info = new() { LastFetchStatus = LastFetchStatus.Success, FetchTime = DateTime.UnixEpoch };

    /// <summary>Analytics events logged so far, oldest first.</summary>
    public readonly List<string> loggedEvents = new();

    /// <summary>Reads the file in the game's data folder.</summary>
    public FileRemoteConfigService() : this(() => GamePaths.File(FILE_NAME)) { }

    public FileRemoteConfigService(Func<string> pathSource) { this.pathSource = pathSource; }

    sealed class FileContents
    {
        public string status = "available";
        public double delay;
        public Dictionary<string, JToken> values = new(StringComparer.Ordinal);
    }

    FileContents Read()
    {
        var file = RemoteConfigFile.Read(pathSource());
        var c = new FileContents { status = file.status, delay = file.delay };
        foreach (var kv in file.others) c.values[kv.Key] = kv.Value;
        var own = GameOptions.embeddedServer;
        if (own != null && RemoteConfigFile.TrySplit(own, out var ownHost, out var ownPort))
        {
            c.values["server"] = ownHost;
            c.values["port"] = ownPort;
            return c;
        }
        if (file.hasServer) c.values["server"] = file.server;
        if (file.hasPort) c.values["port"] = file.port;
        if (file.hasServers) c.values["servers"] = string.Join(",", file.servers);
        return c;
    }

    /// <summary>
    /// Waits are capped at a minute: a delay of 300 waits 60 seconds.
    /// </summary>
    static async Task After(double delay)
    {
        if (delay > 0) await Task.Delay(TimeSpan.FromSeconds(Math.Min(delay, 60))).ConfigureAwait(false);
    }

    /// <summary>
    /// Without a delay the result function runs inside this call, so an exception from it reaches
    /// the caller directly. With a delay the same exception ends up in the returned task. Callers
    /// have to cope with both.
    /// </summary>
    static Task<T> Answer<T>(double delay, Func<T> result) =>
        delay > 0 ? Later(delay, result) : Task.FromResult(result());

    static async Task<T> Later<T>(double delay, Func<T> result) { await After(delay).ConfigureAwait(false); return result(); }

    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        var c = Read();
        // Only "unavailable" fails the check; the other statuses, and an unreadable file, pass
        // here and take effect in FetchAsync.
        return Answer(c.delay, () => c.status == "unavailable" ? DependencyStatus.UnavailableMissing : DependencyStatus.Available);
    }

    public Task SetDefaultsAsync(IDictionary<string, object> values)
    {
        // Merges into the earlier defaults: a repeated key is overwritten, other keys stay.
        lock (gate) foreach (var kv in values) defaults[kv.Key] = kv.Value;
        return Answer(Read().delay, () => true);
    }

    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        var c = Read();
        return Answer(c.delay, () =>
        {
            lock (gate)
            {
                var now = DateTime.UtcNow;
                switch (c.status)
                {
                    case "failure":
                        info.LastFetchStatus = LastFetchStatus.Failure;
                        info.LastFetchFailureReason = FetchFailureReason.Error;
                        throw new InvalidOperationException("fetch failed");
                    case "throttled":
                        info.LastFetchStatus = LastFetchStatus.Failure;
                        info.LastFetchFailureReason = FetchFailureReason.Throttled;
                        info.ThrottledEndTime = now + ThrottleTime;
                        throw new InvalidOperationException("fetch throttled");
                    case "pending":
                        info.LastFetchStatus = LastFetchStatus.Pending;
                        return true;
                    default:
                        fetched = new Dictionary<string, JToken>(c.values, StringComparer.Ordinal);
                        info.LastFetchStatus = LastFetchStatus.Success;
                        info.FetchTime = now;
                        return true;
                }
            }
        });
    }

    public Task<bool> ActivateAsync()
    {
        bool changed;
        lock (gate)
        {
            // True whenever a fetched set was waiting, even if its values equal the active ones; a
            // second activation without a new fetch gives false.
            changed = fetched != null;
            // Replaces the whole set instead of merging, so a key missing from the new file falls
            // back to its default.
            if (fetched != null) { active = fetched; fetched = null; }
        }
        // The swap is already done, so the delay holds back only the answer, not the new values.
        return Answer(Read().delay, () => changed);
    }

    /// <summary>
    /// ConfigInfo is a struct, so the caller gets a snapshot that later fetches don't change.
    /// </summary>
    public ConfigInfo Info { get { lock (gate) return info; } }

    public string GetString(string key)
    {
        lock (gate)
        {
            // A JSON null counts as absent and falls through to the default. Strings come back
            // without quotes, other values as compact JSON, so the number 2055 gives "2055".
            if (active.TryGetValue(key, out var v) && v.Type != JTokenType.Null)
                return v.Type == JTokenType.String ? (string)v : v.ToString(Formatting.None);
            // A key unknown to both stores gives an empty string, not null.
            return defaults.TryGetValue(key, out var d) ? Convert.ToString(d, CultureInfo.InvariantCulture) ?? "" : "";
        }
    }

    public long GetLong(string key)
    {
        lock (gate)
        {
            if (active.TryGetValue(key, out var v))
            {
                // Integers are taken as they are, floats lose their fraction (2055.9 gives 2055)
                // and numeric strings are parsed ("2055" gives 2055). Anything else, such as true
                // or "abc", falls through to the default.
                if (v.Type == JTokenType.Integer) return (long)v;
                if (v.Type == JTokenType.Float) return (long)(double)v;
                if (v.Type == JTokenType.String && long.TryParse((string)v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) return n;
            }
            if (defaults.TryGetValue(key, out var d))
            {
                // A default that can't be converted to a long is treated like a missing one and
                // gives 0.
                try { return Convert.ToInt64(d, CultureInfo.InvariantCulture); }
                catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException) { }
            }
            return 0;
        }
    }

    public void LogEvent(string name)
    {
        // The lock covers only the list; logging happens after it is released.
        lock (gate) loggedEvents.Add(name);
        Log.Info("Analytics event: " + name);
    }
}
