/*
 * Answers the client's requests from memory, so tests need no network and can script slow, failing
 * or garbled replies. Get and Post both go through Make, which records the request and has Answer
 * complete it, either at once or through a DelayedRequest when a latency is set. Answer looks at
 * scripted failures first, then at raw replies, then at the normal routes. Afterwards tests find
 * requests with To and Count and open write-back bodies with OpenWrite. ClientRig builds the scene
 * objects and static records those tests start from.
 */
using Slatebrook.Engine;
using Slatebrook.Protocol;
using Slatebrook.Game.Core;
using Slatebrook.Game.Online;

namespace Slatebrook.Game.Tests.Online;

/// <summary>A request that answers once game time reaches its due time, like a slow server.</summary>
sealed class DelayedRequest : GameRequest
{
    readonly double dueAt;
    readonly Action<GameRequest> answer;
    /// <summary>
    /// Keeps a request that is polled again from being answered twice, which would also use up a
    /// second scripted failure.
    /// </summary>
    bool answered;
    public DelayedRequest(string method, string url, string body, double dueAt, Action<GameRequest> answer) : base(method, url, body)
    { this.dueAt = dueAt; this.answer = answer; }
    protected override void Poll()
    {
        // The small tolerance keeps rounding in the summed frame times from pushing the answer one
        // frame late.
        if (answered || Time.timeAsDouble + 1e-6 < dueAt) return;
        answered = true;
        answer(this);
    }
}

/// <summary>An in-memory game server behind the <see cref="IGameHttp"/> seam; records every request.</summary>
sealed class FakeGameServer : IGameHttp
{
    /// <summary>
    /// In the order made, failed ones included, so counts cover every attempt and not just the
    /// successes.
    /// </summary>
    public readonly List<GameRequest> requests = new();
    public Setting setting = new() { totalLevel = 100000, useUnity = 0 };
    /// <summary>
    /// Null until the first getPlayer request, unless a test sets it to play a returning player.
    /// </summary>
    public Player player;
    public Rank rank = new() { worldRankRecord = 5, countryRankRecord = 3 };
    /// <summary>Fails every request whose path contains the key, this many more times (-1: always).</summary>
    public readonly Dictionary<string, int> failures = new();
    /// <summary>Seconds of game time each request takes.</summary>
    public double latency;
    /// <summary>Bodies given instead of the normal reply, by path fragment.</summary>
    public readonly Dictionary<string, string> rawReplies = new();

    /// <summary>
    /// Wraps a record the way the client expects replies: its JSON, encrypted, as bare text without
    /// the envelope that write-back bodies have.
    /// </summary>
    public static string Seal(object record) => new EncryptedGameData(WireJson.Write(record)).data;

    public GameRequest Get(string url) => Make("GET", url, null);
    public GameRequest Post(string url, string body, string contentType) => Make("POST", url, body);

    /// <summary>
    /// The latency is read when the request is made, so changing it later does not affect requests
    /// already waiting.
    /// </summary>
    GameRequest Make(string method, string url, string body)
    {
        GameRequest r = latency > 0
            ? new DelayedRequest(method, url, body, Time.timeAsDouble + latency, Answer)
            : new GameRequest(method, url, body);
        requests.Add(r);
        // Done after the request is recorded. Without latency it is already complete when the
        // caller gets it back.
        if (latency <= 0) Answer(r);
        return r;
    }

    void Answer(GameRequest r)
    {
        foreach (var kv in failures)
        {
            // A count of 0 means the failures are used up. With 2, the first two matching requests
            // fail and bring it to 0, and the third gets its normal reply; -1 is not counted down.
            if (!r.url.Contains(kv.Key) || kv.Value == 0) continue;
            // Changing the dictionary inside its own loop works here because the method returns
            // before the loop moves on.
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
            // Skips the 11 characters of "/getPlayer/" and undoes the URL escaping, so the record
            // holds the id as the client knows it.
            var id = Uri.UnescapeDataString(path[(path.IndexOf("/getPlayer/") + 11)..]);
            // The first id asked for creates the player; later requests get that same record,
            // whatever id they name.
            player ??= new Player { id = 1, userId = id, name = "Player", country = "us", data = "", worldRankRecord = 1000, countryRankRecord = 1000 };
            r.Complete(200, Seal(player));
        }
        else if (path.EndsWith("/updateGame")) r.Complete(200, Seal(rank));
        else if (path.Contains("/updateRank/") || path.Contains("/AddPlayers/")) r.Complete(200, "");
        else r.Complete(404, "");
    }

    /// <summary>
    /// Evaluated when enumerated, so a result kept in a variable also picks up later requests.
    /// Callers that need a fixed list use ToList.
    /// </summary>
    public IEnumerable<GameRequest> To(string fragment) => requests.Where(r => r.url.Contains(fragment));
    public int Count(string fragment) => To(fragment).Count();

    /// <summary>The opened Player record of a write-back body.</summary>
    public static Player OpenWrite(GameRequest r)
    {
        // Reverses the steps of the write-back: envelope, decryption, then JSON.
        var env = EncryptedGameData.ReadEnvelope(r.body);
        return WireJson.Read<Player>(EncryptedGameData.DecryptGameData(env.data));
    }
}

/// <summary>Builds the objects the client tests need.</summary>
static class ClientRig
{
    public static OnlineController Client(bool local = false, bool active = true)
    {
        var go = new SceneObject("Online");
        // Inactive while local is set, so the client starts with its final settings.
        go.SetActive(false);
        var c = go.AddComponent<OnlineController>();
        c.local = local;
        if (active) go.SetActive(true);
        return c;
    }

    /// <summary>A scene's GameManager with a network panel (a Popup dialog, hidden).</summary>
    public static GameManager Manager(out NetworkInfoPanel panel)
    {
        var root = SceneObject.CreateUI("Canvas");
        root.AddComponent<Canvas>();
        var dialog = SceneObject.CreateUI("NetworkInfo", root.transform);
        dialog.AddComponent<UIImage>();
        var content = SceneObject.CreateUI("Content", dialog.transform);
        content.AddComponent<CanvasGroup>();
        dialog.AddComponent<Popup>();
        panel = dialog.AddComponent<NetworkInfoPanel>();
        dialog.SetActive(false);

        var go = new SceneObject("GameManager");
        go.SetActive(false);
        var gm = go.AddComponent<GameManager>();
        gm.networkInfoPanel = panel;
        go.SetActive(true);
        return gm;
    }

    /// <summary>A player record with a store, as if it had been loaded.</summary>
    public static void LoadedPlayer(int score = 0, int world = 1000, int country = 1000, int totalLevel = 100000)
    {
        // Replaces whatever record, store and setting were held before. The default positions of
        // 1000 are poor enough for a typical reply to beat them.
        OnlineController.player = new Player { userId = "Abc", name = "P", country = "us", score = score, worldRankRecord = world, countryRankRecord = country };
        OnlineController.data = new Data();
        OnlineController.setting = new Setting { totalLevel = totalLevel };
    }
}
