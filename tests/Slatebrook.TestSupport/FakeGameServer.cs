using Slatebrook.Engine;
using Slatebrook.Protocol;
using Slatebrook.Game.Core;
using Slatebrook.Game.Online;

namespace Slatebrook.TestSupport;

/// <summary>A request that answers once game time reaches its due time, like a slow server.</summary>
public sealed class DelayedRequest : GameRequest
{
    readonly double dueAt;
    readonly Action<GameRequest> answer;
    bool answered;
    public DelayedRequest(string method, string url, string body, double dueAt, Action<GameRequest> answer) : base(method, url, body)
    { this.dueAt = dueAt; this.answer = answer; }
    protected override void Poll()
    {
        if (answered || Time.timeAsDouble + 1e-6 < dueAt) return;
        answered = true;
        answer(this);
    }
}

/// <summary>
/// The one in-memory game server, behind the <see cref="IGameHttp"/> seam. It answers in the same frame (or after
/// <see cref="latency"/>), records every request and keeps every written record. Use it where a real server cannot
/// show the fault: exact failure counts, slow or broken replies; otherwise start a real one with
/// <see cref="GameTestHost.StartServerAsync"/>.
/// </summary>
public sealed class FakeGameServer : IGameHttp
{
    public readonly List<GameRequest> requests = new();
    public Setting setting = new() { totalLevel = 100000, useUnity = 0 };
    /// <summary>The record every read gets; when null, the last written record of the id, or a new one.</summary>
    public Player player;
    /// <summary>Every record written with "/updateGame", by user id.</summary>
    public readonly Dictionary<string, Player> players = new();
    public Rank rank = new() { worldRankRecord = 5, countryRankRecord = 3 };
    /// <summary>Every request fails, as if nothing listened.</summary>
    public bool down;
    /// <summary>Fails every request whose path contains the key, this many more times (-1: always).</summary>
    public readonly Dictionary<string, int> failures = new();
    /// <summary>Seconds of game time each request takes.</summary>
    public double latency;
    /// <summary>Bodies given instead of the normal reply, by path fragment.</summary>
    public readonly Dictionary<string, string> rawReplies = new();

    public static string Seal(object record) => new EncryptedGameData(WireJson.Write(record)).data;

    /// <summary>The ranking page for a query; a page of nobody by default.</summary>
    public Func<RankingQuery, Ranking> ranking = _ => new Ranking { top100 = new List<Player>(), pos = -1, total = 0 };
    /// <summary>The game user id "/getUserIdFB" answers; the stored id of the request when null.</summary>
    public string mappedUserId;
    /// <summary>Extra headers sent, as "name: value".</summary>
    public readonly List<string> headers = new();

    public GameRequest Get(string url) => Make("GET", url, null);
    public GameRequest Get(string url, string name, string value) { headers.Add(name + ": " + value); return Make("GET", url, null); }
    public GameRequest Post(string url, string body, string contentType) => Make("POST", url, body);

    GameRequest Make(string method, string url, string body)
    {
        GameRequest r = latency > 0
            ? new DelayedRequest(method, url, body, Time.timeAsDouble + latency, Answer)
            : new GameRequest(method, url, body);
        requests.Add(r);
        if (latency <= 0) Answer(r);
        return r;
    }

    void Answer(GameRequest r)
    {
        if (down) { r.Fail("Cannot connect to destination host"); return; }
        foreach (var kv in failures)
        {
            if (!r.url.Contains(kv.Key) || kv.Value == 0) continue;
            if (kv.Value > 0) failures[kv.Key] = kv.Value - 1;
            r.Fail("Cannot connect to destination host");
            return;
        }
        foreach (var kv in rawReplies)
            if (r.url.Contains(kv.Key)) { r.Complete(200, kv.Value); return; }
        var path = new Uri(r.url).AbsolutePath;
        if (path.EndsWith("/getSetting")) r.Complete(200, Seal(setting));
        else if (path.Contains("/getPlayer/"))
        {
            var id = Uri.UnescapeDataString(path[(path.IndexOf("/getPlayer/") + 11)..]);
            var p = player ?? (players.TryGetValue(id, out var stored) ? stored : null);
            p ??= player = new Player { id = 1, userId = id, name = "Player", country = "us", data = "", worldRankRecord = 1000, countryRankRecord = 1000 };
            r.Complete(200, Seal(p));
        }
        else if (path.EndsWith("/updateGame"))
        {
            var written = OpenWrite(r);
            players[written.userId] = written;
            r.Complete(200, Seal(rank));
        }
        else if (path.EndsWith("/rank"))
        {
            var q = WireJson.Read<RankingQuery>(EncryptedGameData.DecryptGameData(EncryptedGameData.ReadEnvelope(r.body).data));
            r.Complete(200, Seal(ranking(q)));
        }
        else if (path.Contains("/getUserIdFB/"))
            r.Complete(200, new EncryptedGameData(mappedUserId ?? Uri.UnescapeDataString(path[(path.LastIndexOf('/') + 1)..])).data);
        else if (path.Contains("/updateRank/") || path.Contains("/AddPlayers/")) r.Complete(200, "");
        else r.Complete(404, "");
    }

    public IEnumerable<GameRequest> To(string fragment) => requests.Where(r => r.url.Contains(fragment));
    public int Count(string fragment) => To(fragment).Count();

    /// <summary>The opened Player record of a write-back body.</summary>
    public static Player OpenWrite(GameRequest r)
    {
        var env = EncryptedGameData.ReadEnvelope(r.body);
        return WireJson.Read<Player>(EncryptedGameData.DecryptGameData(env.data));
    }
}
