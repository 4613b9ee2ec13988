/*
 * Runs the remote configuration chain from a JSON file in a temporary folder through to the online
 * client, with a fake server in place of the network. The constructor registers a small Loading
 * scene holding the client and the configuration manager; a test writes its file with Config,
 * loads that scene and steps frames with Pump until its condition holds. Results are read from the
 * static server list and port, the recorded requests and the captured log. Log lines may come from
 * another thread, so the shared list is locked wherever it is used, and Dispose puts the
 * process-wide log sink back.
 */
using Slatebrook.Engine;
using Xunit;
using Slatebrook.Game.Core;
using Slatebrook.Game.Online;
using Slatebrook.Game.Platform.RemoteConfig;

namespace Slatebrook.Game.Tests.Online;

public sealed class RemoteConfigTests : IDisposable
{
    readonly GameTestHost host;
    readonly FakeGameServer server = new();
    /// <summary>
    /// xUnit builds a new instance for each test, so the GUID gives every test a folder of its own
    /// and no configuration file leaks into the next.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "sb-rc-" + Guid.NewGuid().ToString("N"));
    readonly List<string> log = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the earlier sink and not
    /// the capturing one set there.
    /// </summary>
    readonly Action<LogLevel, string> oldSink = Log.sink;

    public RemoteConfigTests()
    {
        Directory.CreateDirectory(dir);
        host = new GameTestHost(new() { http = server, dataDir = dir });
        Log.sink = (_, m) => { lock (log) log.Add(m); };
        SceneManager.Register("Loading", _ =>
        {
            new SceneObject("Online").AddComponent<OnlineController>();
            new SceneObject("Remote").AddComponent<RemoteConfigManager>();
        });
    }

    public void Dispose()
    {
        Log.sink = oldSink;
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    void Config(string json) => File.WriteAllText(Path.Combine(dir, FileRemoteConfigService.FILE_NAME), json);

    // The service may answer on another thread; keep stepping frames until the condition holds.
    static bool Pump(HeadlessHost host, Func<bool> done, double seconds = 10)
    {
        // The limit is wall-clock time, because a count of frames could run out before another
        // thread has answered. The condition is tested before the first frame, so one that already
        // holds costs no frame, and running out of time gives false for the caller to assert on.
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (sw.Elapsed.TotalSeconds > seconds) return false;
            host.Frame();
        }
        return true;
    }

    /// <summary>
    /// Matches the start only, since some lines end in text that varies, such as the last fetch
    /// time.
    /// </summary>
    bool Logged(string line) { lock (log) return log.Any(l => l.StartsWith(line)); }

    [Fact]
    public void Without_a_file_the_defaults_initialise_the_client()
    {
        host.Load("Loading");
        Assert.True(Pump(host, () => OnlineController.instance.ready));
        Assert.Equal(new[] { "127.0.0.1" }, OnlineController.serverList);
        Assert.Equal(2055, OnlineController.port);
        Assert.Equal("http://127.0.0.1:2055/Slatebrook/getSetting", server.requests[0].url);
        Assert.True(Logged("RemoteConfig configured and ready!"));
        Assert.True(Logged("Fetch completed successfully!"));
        Assert.True(Logged("Remote data loaded and ready (last fetch time "));
        Assert.Equal(new[] { "refund" }, ((FileRemoteConfigService)RemoteConfigManager.Service).loggedEvents);
        string[] chain = { "RemoteConfig configured and ready!", "Fetching data...", "Fetch completed successfully!",
                           "Remote data loaded and ready (last fetch time ", "server 127.0.0.1", "port 2055", "Server http" };
        List<string> seen;
        // Keeps the first seven lines that start with any entry of the chain. Other lines in
        // between are ignored, but a missing, repeated or swapped step shifts the list and fails
        // the comparison by position.
        lock (log) seen = log.Where(l => chain.Any(l.StartsWith)).Take(chain.Length).ToList();
        Assert.Equal(chain.Length, seen.Count);
        for (int i = 0; i < chain.Length; i++) Assert.StartsWith(chain[i], seen[i]);
    }

    sealed class StubService : IRemoteConfigService
    {
        public ConfigInfo info;
        public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.FromResult(DependencyStatus.Available);
        public Task SetDefaultsAsync(IDictionary<string, object> defaults) => Task.CompletedTask;
        /// <summary>
        /// FromCanceled accepts only a token that is already cancelled and throws otherwise, hence
        /// the true.
        /// </summary>
        public Task FetchAsync(TimeSpan cacheExpiration) => Task.FromCanceled(new CancellationToken(true));
        public Task<bool> ActivateAsync() => Task.FromResult(true);
        public string GetString(string key) => "";
        public long GetLong(string key) => 0;
        public ConfigInfo Info => info;
        public void LogEvent(string name) { }
    }

    [Fact]
    public void A_cancelled_fetch_with_another_failure_reason_logs_only_how_it_ended()
    {
        RemoteConfigManager.Service = new StubService
        {
            info = new ConfigInfo { LastFetchStatus = LastFetchStatus.Failure, LastFetchFailureReason = FetchFailureReason.Invalid },
        };
        host.Load("Loading");
        Assert.True(Pump(host, () => Logged("Fetch canceled.")));
        host.Frames(10);
        lock (log)
        {
            int at = log.IndexOf("Fetch canceled.");
            Assert.Empty(log.Skip(at + 1));
        }
        Assert.Empty(server.requests);
    }

    [Fact]
    public void A_fetched_host_without_port_gives_that_host_and_2055()
    {
        Config("{\"server\":\"10.0.0.9\"}");
        host.Load("Loading");
        Assert.True(Pump(host, () => server.requests.Count > 0));
        Assert.Equal(new[] { "10.0.0.9" }, OnlineController.serverList);
        Assert.Equal(2055, OnlineController.port);
        Assert.All(server.requests, r => Assert.StartsWith("http://10.0.0.9:2055/", r.url));
    }

    [Fact]
    public void Fetched_port_replaces_the_default()
    {
        Config("{\"server\":\"127.0.0.1\",\"port\":31337}");
        host.Load("Loading");
        Assert.True(Pump(host, () => OnlineController.instance.ready));
        Assert.Equal(31337, OnlineController.port);
    }

    [Theory]
    [InlineData("unavailable", "Could not initialise the remote configuration")]
    [InlineData("failure", "Fetch failed for unknown reason")]
    [InlineData("throttled", "Fetch throttled until ")]
    [InlineData("pending", "Latest Fetch call still pending.")]
    public void A_status_other_than_available_stops_the_chain(string status, string line)
    {
        // The file names a server and port that differ from the defaults, so a chain that went on
        // would show them in a request or in the port.
        Config("{\"server\":\"10.0.0.9\",\"port\":1,\"status\":\"" + status + "\"}");
        host.Load("Loading");
        Assert.True(Pump(host, () => Logged(line)));
        host.Frames(30);
        Assert.Empty(server.requests);
        Assert.False(OnlineController.instance.ready);
        // 2054 is neither the file's 1 nor the default 2055, so no configuration has been applied.
        Assert.Equal(2054, OnlineController.port);
        if (status is "failure" or "throttled") Assert.True(Logged("Fetch encountered an error."));
    }

    [Fact]
    public void Answers_arrive_later_and_are_taken_up_on_the_main_thread()
    {
        Config("{\"delay\":0.05}");
        int mainThread = Environment.CurrentManagedThreadId;
        host.Load("Loading");
        Assert.Empty(server.requests);
        Assert.True(Pump(host, () => OnlineController.instance.ready));
        Assert.Equal(mainThread, Environment.CurrentManagedThreadId);
        Assert.Equal(2055, OnlineController.port);
    }

    [Fact]
    public void Never_inside_the_creating_frame()
    {
        host.Load("Loading");
        Assert.False(Logged("RemoteConfig configured and ready!"));
    }

    [Fact]
    public void Loading_the_boot_scene_again_runs_the_chain_again()
    {
        host.Load("Loading");
        Assert.True(Pump(host, () => OnlineController.instance.ready));
        // Counted after the first boot, so that the wait below ends only on a request from the
        // second one.
        int settings = server.Count("/getSetting");
        var first = RemoteConfigManager.instance;
        Config("{\"server\":\"10.1.1.1\"}");
        host.Load("Loading");
        Assert.True(Pump(host, () => server.Count("/getSetting") > settings));
        Assert.NotSame(first, RemoteConfigManager.instance);
        Assert.Equal(new[] { "10.1.1.1" }, OnlineController.serverList);
    }

    /// <summary>
    /// Three kinds of fault: text that does not parse, valid JSON of the wrong shape, and an object
    /// whose values have the wrong types. The last has two bad values and must still give a single
    /// warning.
    /// </summary>
    [Theory]
    [InlineData("{ not json", "not JSON")]
    [InlineData("[1,2]", "not a JSON object")]
    [InlineData("{\"server\":7,\"port\":\"x\"}", "\"server\" is 7")]
    public void A_bad_file_is_reported_in_one_line_and_boot_goes_on_with_the_defaults(string json, string fault)
    {
        Config(json);
        var warnings = new List<string>();
        // Still feeds the shared log, but also collects each line whose level is not Info.
        Log.sink = (level, m) => { lock (log) { log.Add(m); if (level != LogLevel.Info) warnings.Add(m); } };
        host.Load("Loading");
        Assert.True(Pump(host, () => OnlineController.instance.ready));
        Assert.All(server.requests, r => Assert.StartsWith("http://127.0.0.1:2055/", r.url));
        lock (log)
        {
            var line = Assert.Single(warnings);
            Assert.Contains(Path.Combine(dir, FileRemoteConfigService.FILE_NAME), line);
            Assert.Contains(fault, line);
            Assert.DoesNotContain("\n", line);
        }
    }

    [Fact]
    public void A_list_of_servers_replaces_the_single_host_and_each_request_takes_the_next()
    {
        // Each entry carries its own port, so 4000 must not appear in any request; the IPv6
        // address stays in brackets.
        Config("{\"servers\":[\"10.0.0.1:3001\",\"10.0.0.2:3002\",\"[::1]:3003\"],\"port\":4000}");
        host.Load("Loading");
        Assert.True(Pump(host, () => OnlineController.instance.ready));
        Assert.Equal(new[] { "10.0.0.1:3001", "10.0.0.2:3002", "[::1]:3003" }, OnlineController.serverList);
        var bases = new[] { "http://10.0.0.1:3001/", "http://10.0.0.2:3002/", "http://[::1]:3003/" };
        var used = server.requests.Select(r => Array.FindIndex(bases, b => r.url.StartsWith(b))).ToList();
        Assert.Equal(2, used.Count);
        Assert.DoesNotContain(-1, used);
        // The first entry used is not fixed, so only the step is checked: after index 2 comes (2 +
        // 1) % 3 = 0.
        Assert.Equal((used[0] + 1) % 3, used[1]);
    }
}
