using System;
using System.Collections.Concurrent;
using System.IO;
using System.Net;
using System.Net.Http;
using System.Text;
using System.Threading.Tasks;
using Microsoft.Extensions.Logging;
using Slatebrook.Protocol;
using Slatebrook.Server;

namespace Slatebrook.Server.Tests;

/// <summary>A real server on a free loopback port, over a fresh data folder.</summary>
public sealed class TestServer : IAsyncDisposable
{
    public RunningServer Server { get; private set; }
    public HttpClient Http { get; private set; }
    public string DataDir { get; }
    public ServerOptions Options { get; }
    public LogSink Logs { get; } = new();
    public string Prefix => Options.Prefixes[0];

    TestServer(string dataDir, Action<ServerOptions> configure)
    {
        DataDir = dataDir;
        // Port 0 lets the system pick a free port, so the real address is known only from
        // Server.BaseUrl after the start.
        Options = new ServerOptions { Port = 0, DataDir = dataDir, LogLevel = LogLevel.Information };
        Options.ConfigureLogging = b => b.AddProvider(Logs);
        // Runs last, so a test can override anything set above. Replacing ConfigureLogging leaves
        // Logs empty unless the test adds the sink itself.
        configure?.Invoke(Options);
    }

    public static Task<TestServer> StartAsync(Action<ServerOptions> configure = null, string dataDir = null) =>
        new TestServer(dataDir ?? NewDir(), configure).StartAgainAsync();

    public static string NewDir() => Path.Combine(Path.GetTempPath(), "slatebrook-test-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// To restart, call StopAsync first: this overwrites Server and Http without disposing the old
    /// ones.
    /// </summary>
    public async Task<TestServer> StartAgainAsync()
    {
        Server = await GameServer.StartAsync(Options);
        // Made anew on each start because the port may differ from the last one.
        Http = new HttpClient { BaseAddress = new Uri(Server.BaseUrl) };
        return this;
    }

    public async Task StopAsync()
    {
        Http?.Dispose();
        if (Server != null) await Server.DisposeAsync();
        // Cleared so that a test may stop the server itself and DisposeAsync can still call this
        // again.
        Server = null;
    }

    public string Key => Options.PayloadKey;

    /// <summary>
    /// The two strings are simply joined, so the endpoint brings its own leading slash, as in
    /// "/rank".
    /// </summary>
    public string Path_(string endpoint) => Prefix + endpoint;

    public async Task<(HttpStatusCode status, string body)> GetAsync(string endpoint, string bearer = null)
    {
        using var msg = new HttpRequestMessage(HttpMethod.Get, Path_(endpoint));
        if (bearer != null) msg.Headers.TryAddWithoutValidation("Authorization", "Bearer " + bearer);
        using var r = await Http.SendAsync(msg);
        return (r.StatusCode, await r.Content.ReadAsStringAsync());
    }

    /// <summary>"/getUserIdFB" as a signed-in client asks it: with a fresh token for that social id.</summary>
    public Task<(HttpStatusCode status, string body)> MapSocialAsync(string socialId, string storedUserId) =>
        GetAsync("/getUserIdFB/" + socialId + "/" + storedUserId, SocialToken.Issue(socialId, Options.SocialTokenKey, DateTimeOffset.UtcNow));

    /// <summary>
    /// Sends the body exactly as given, so a test can also post text that was never sealed.
    /// </summary>
    public async Task<(HttpStatusCode status, string body)> PostRawAsync(string endpoint, string body)
    {
        using var content = new StringContent(body, new UTF8Encoding(false), "application/json");
        using var r = await Http.PostAsync(Path_(endpoint), content);
        return (r.StatusCode, await r.Content.ReadAsStringAsync());
    }

    public Task<(HttpStatusCode status, string body)> PostSealedAsync(string endpoint, object record) =>
        PostRawAsync(endpoint, EncryptedGameData.Seal(WireJson.Write(record), Key));

    public string Open(string body) => EncryptedGameData.DecryptGameData(body, Key);

    public async Task<T> GetOpenedAsync<T>(string endpoint)
    {
        var (status, body) = await GetAsync(endpoint);
        if (status != HttpStatusCode.OK) throw new InvalidOperationException(endpoint + " -> " + status);
        return WireJson.Read<T>(Open(body));
    }

    public Task<Player> GetPlayerAsync(string userId) => GetOpenedAsync<Player>("/getPlayer/" + userId);

    public async Task<Rank> UpdateGameAsync(Player p)
    {
        var (status, body) = await PostSealedAsync("/updateGame", p);
        if (status != HttpStatusCode.OK) throw new InvalidOperationException("updateGame -> " + status);
        return WireJson.Read<Rank>(Open(body));
    }

    /// <summary>
    /// Plays the record honestly up to the score: one level per write, at most 3 points per level, as the
    /// game does. Returns the positions of the last write.
    /// </summary>
    public async Task<Rank> PlayToAsync(string userId, int score, string country = null)
    {
        var p = await GetPlayerAsync(userId);
        if (country != null) p.country = country;
        int target = Math.Max(p.level, (score + 2) / 3);
        while (p.level < target - 1)
        {
            p.level++;
            p.score = Math.Min(score, 3 * p.level);
            await UpdateGameAsync(p);
        }
        p.level = target;
        p.score = score;
        return await UpdateGameAsync(p);
    }

    /// <summary>What ranking pages show for the player in place of its user id.</summary>
    public string HandleOf(string userId) => Server.Service.HandleOf(userId);

    /// <summary>The ids a page shows the asker for these players: the asker's own, everyone else's handle.</summary>
    public string[] Shown(string asker, params string[] userIds) =>
        Array.ConvertAll(userIds, u => u == asker ? u : HandleOf(u));

    /// <summary>Every stored row of every table, as text: what "nothing changed" compares.</summary>
    public string DumpTables()
    {
        var sb = new StringBuilder();
        using var c = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Options.DatabasePath + ";Mode=ReadOnly;Pooling=False");
        c.Open();
        foreach (var table in new[] { "players ORDER BY id", "social_accounts ORDER BY social_id" })
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT * FROM " + table;
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                for (int i = 0; i < r.FieldCount; i++) sb.Append(r.IsDBNull(i) ? "<null>" : Convert.ToString(r.GetValue(i), System.Globalization.CultureInfo.InvariantCulture)).Append('\u001f');
                sb.Append('\n');
            }
        }
        return sb.ToString();
    }

    public async Task<Ranking> RankAsync(string userId, string country, int page = 1, int pageSize = 100)
    {
        var (status, body) = await PostSealedAsync("/rank",
            new RankingQuery { page = page, pageSize = pageSize, userId = userId, country = country });
        if (status != HttpStatusCode.OK) throw new InvalidOperationException("rank -> " + status);
        return WireJson.Read<Ranking>(Open(body));
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        // A folder that is already gone, or a file still held open, raises an IOException and must
        // not fail a test that passed.
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}

public sealed class LogSink : ILoggerProvider
{
    /// <summary>
    /// Concurrent because the server may log from several threads while the test reads.
    /// </summary>
    public ConcurrentQueue<string> Lines { get; } = new();
    public string All => string.Join("\n", Lines);
    public ILogger CreateLogger(string categoryName) => new L(this);
    public void Dispose() { }

    sealed class L : ILogger
    {
        readonly LogSink sink;
        public L(LogSink sink) => this.sink = sink;
        public IDisposable BeginScope<TState>(TState state) => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        /// <summary>
        /// Keeps the formatted text and the whole exception but drops level and category. One entry
        /// can span several lines.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception exception, Func<TState, Exception, string> formatter) =>
            sink.Lines.Enqueue(formatter(state, exception) + (exception != null ? " " + exception : ""));
    }
}
