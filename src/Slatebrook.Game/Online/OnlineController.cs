using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Newtonsoft.Json;
using Slatebrook.Engine;
using Slatebrook.Protocol;
using Slatebrook.Game.Platform.RemoteConfig;
using Random = Slatebrook.Engine.Random;
using Slatebrook.Game.Core;

namespace Slatebrook.Game.Online;

/// <summary>
/// The game-server client. Loads the server settings and the player record at boot, writes the record back
/// every 300 frames and on quit, and keeps the best ranking positions. The record, settings and key-value
/// store are static and outlive scene changes.
/// </summary>
public class OnlineController : SceneComponent
{
    /// <summary>The game's own embedded server.</summary>
    public const string BUILT_IN_HOST = "127.0.0.1";
    /// <summary>A development server on this machine.</summary>
    public const string LOCAL_HOST = "127.0.0.1";
    public const int DEFAULT_PORT = 2054;
    public const int MAX_RETRIES = 10;
    public const int WRITE_BACK_PERIOD = 300;
    public const string CONTENT_TYPE = "application/json";

    public static OnlineController instance;
    public static Player player;
    public static Setting setting;
    public static Data data;
    /// <summary>Nulls ignored, unknown members skipped: for reading ranking pages.</summary>
    public static JsonSerializerSettings jsonSerializerSettings = new()
    {
        NullValueHandling = NullValueHandling.Ignore,
        MissingMemberHandling = MissingMemberHandling.Ignore,
        DateParseHandling = DateParseHandling.None,
    };
    public static int port = DEFAULT_PORT;
    public static List<string> serverList = new() { BUILT_IN_HOST };

    public bool reset;
    public bool local;
    public bool ready;
    public int errorCount;
    public int requestCount = -1;
    public int timesAddPlayer;

    static IGameHttp http;
    /// <summary>The transport; the real HTTP client unless a test or the app puts another in.</summary>
    public static IGameHttp Http
    {
        get => http ??= new HttpClientGameHttp();
        set => http = value;
    }

    static OnlineController() => World.Resetting += ResetStatics;

    /// <summary>Back to a fresh start: no record, default host and port. The transport is kept.</summary>
    public static void ResetStatics()
    {
        instance = null; player = null; setting = null; data = null;
        port = DEFAULT_PORT;
        serverList = new List<string> { BUILT_IN_HOST };
        lock (pendingWrites) pendingWrites.Clear();
        lastSent = null; spareRecords.Clear(); retiredRecords.Clear(); lastRankText = null; lastRank = null;
        addresses.Clear(); urls.Clear();
    }

    // ---- lifecycle ----

    protected override void Awake()
    {
        instance = this;
        if (player == null && SceneManager.GetActiveScene().name == "Home") Initialize();
    }

    protected override void Update()
    {
        if (Time.frameCount % WRITE_BACK_PERIOD == 1 && player != null) UpdateGame();
    }

    protected override void OnApplicationQuit()
    {
        if (player == null) return;
        // A reward on the results (or apples still in the air) is the player's: it goes into this last write.
        var wallet = Economy.WalletManager.Singleton;
        if (wallet != null && !wallet.IsDestroyed) wallet.CreditOwed();
        UpdateGame();
    }

    // ---- operations ----

    public void Initialize()
    {
        if (reset) DeviceStore.DeleteAll();
        GetSetting(() => GetPlayer(() => ready = true));
    }

    public void GetSetting(Action action)
    {
        errorCount = 0;
        StartCoroutine(GetSetting_CR(action));
    }

    public void GetPlayer(Action action)
    {
        errorCount = 0;
        StartCoroutine(GetPlayer_CR(action));
    }

    public void UpdatePlayerRank(string userId, int world, int country)
    {
        errorCount = 0;
        StartCoroutine(UpdatePlayerRank_CR(userId, world, country));
    }

    public void AddPlayers(int num)
    {
        errorCount = 0;
        StartCoroutine(AddPlayers_CR(num));
    }

    /// <summary>
    /// Writes the record back at once through the live client, if a record is held: for callers that have just
    /// put something earned into the store (the last apple landed, a purchase, the end of a class), so a crash
    /// right after cannot lose it. False when there was nothing to write or no client to write with.
    /// </summary>
    public static bool WriteBackNow()
    {
        var c = instance;
        if (c == null || c.IsDestroyed || !c.isActiveAndEnabled || player == null) return false;
        c.UpdateGame();
        return true;
    }

    /// <summary>Writes the record back; the score is capped at the server's total first.</summary>
    public void UpdateGame()
    {
        if (player == null) return;
        // A settings reply without totalLevel reads as 0; capping at 0 would wipe the score, so only a real cap applies.
        if (setting != null && setting.totalLevel > 0 && player.score > setting.totalLevel) player.score = setting.totalLevel;
        errorCount = 0;
        StartWriteBack();
    }

    /// <summary>
    /// The base address; each call moves on to the next host. An entry of <see cref="serverList"/> may carry its
    /// own port ("host:port"); a bare host uses <see cref="port"/>. A request calls this once and logs what it got.
    /// </summary>
    public string GetServerHost()
    {
        int hosts = local || serverList == null || serverList.Count == 0 ? 1 : serverList.Count;
        if (requestCount == -1) requestCount = Random.Range(0, hosts);
        requestCount = (requestCount + 1) % hosts;
        if (local) return HostAddress(LOCAL_HOST, port);
        string entry = serverList == null || serverList.Count == 0 ? BUILT_IN_HOST : serverList[requestCount];
        return HostAddress(entry, port);
    }

    // Addresses by configuration entry: the write-back asks for one every few seconds, and a frame should not make strings.
    static readonly Dictionary<(string entry, int port), string> addresses = new();
    static readonly Dictionary<(string baseAddress, string prefix, string path), string> urls = new();
    const int AddressCacheLimit = 64;

    static string HostAddress(string entry, int port)
    {
        if (addresses.TryGetValue((entry, port), out var a)) return a;
        a = RemoteConfigFile.TrySplit(entry, out var host, out var own) ? BaseAddress(host, own) : BaseAddress(entry, port);
        if (addresses.Count >= AddressCacheLimit) addresses.Clear();
        addresses[(entry, port)] = a;
        return a;
    }

    static string BaseAddress(string host, int port)
    {
        host = (host ?? "").Trim();
        if (host.Contains(':') && !host.StartsWith('[')) host = "[" + host + "]";
        return "http://" + host + ":" + port.ToString(CultureInfo.InvariantCulture) + "/";
    }

    /// <summary>A new user id: 19 random letters of either case.</summary>
    public static string RandomId()
    {
        var chars = new char[19];
        for (int i = 0; i < chars.Length; i++)
        {
            char first = Random.value < 0.5f ? 'A' : 'a';
            chars[i] = (char)(first + Random.Range(0, 26));
        }
        return new string(chars);
    }

    /// <summary>Opens a getPlayer reply into <see cref="player"/> and <see cref="data"/>.</summary>
    public void ParseMyInfo(string html)
    {
        var p = WireJson.Read<Player>(EncryptedGameData.DecryptGameData(html))
            ?? throw new JsonSerializationException("the reply holds no player record");
        var d = string.IsNullOrEmpty(p.data) ? new Data() : Data.FromJson(p.data);
        player = p;
        data = d;
        // Copies for the first changes of the record, made with it rather than on a frame of play.
        while (spareRecords.Count < 2)
        {
            var r = new SentRecord();
            r.Take(p, d, EncryptedGameData.PayloadKey);
            spareRecords.Push(r);
        }
        PrepareWriteBack();
    }

    const string UPDATE_GAME = "/updateGame";

    /// <summary>What the first write-back would make on its frame: the address of each host it may go to, and (once there is one) the transport's.</summary>
    void PrepareWriteBack()
    {
        if (local || serverList == null || serverList.Count == 0) Url(HostAddress(local ? LOCAL_HOST : BUILT_IN_HOST, port), UPDATE_GAME);
        else foreach (var entry in serverList) Url(HostAddress(entry, port), UPDATE_GAME);
        WriteBack.Prepare();
        http?.PreparePosts();
    }

    public static string EncryptData(string data) => WireJson.Write(new EncryptedGameData(data));

    public static DateTime ParseDt(string s) =>
        DateTime.ParseExact(s, "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    public bool IsRequestResultError(GameRequest request) => request.isNetworkError || request.responseCode >= 400;

    /// <summary>
    /// The record to write back, as a copy. The periodic write-back mostly sends what it sent last time: then it is
    /// the same copy, whose sealed body is already made. A changed record is serialised and sealed on the sender's
    /// thread, off the frame.
    /// </summary>
    SentRecord RecordToSend()
    {
        var key = EncryptedGameData.PayloadKey;
        if (lastSent != null && lastSent.Matches(player, data, key)) return lastSent;
        // Older copies are reused once their last POST is done (the sender sends in order, so all of them are).
        for (int i = retiredRecords.Count - 1; i >= 0; i--)
            if (retiredRecords[i].Free) { spareRecords.Push(retiredRecords[i]); retiredRecords.RemoveAt(i); }
        var r = spareRecords.Count > 0 ? spareRecords.Pop() : new SentRecord();
        r.Take(player, data, key);
        if (lastSent != null && retiredRecords.Count < 8) retiredRecords.Add(lastSent);
        lastSent = r;
        return r;
    }

    static SentRecord lastSent;
    static readonly Stack<SentRecord> spareRecords = new();
    static readonly List<SentRecord> retiredRecords = new(8);
    // The reply to an unchanged record is usually the same text as the last one: its rank is not read again.
    static string lastRankText;
    static Rank lastRank;

    static string Segment(string s) => Uri.EscapeDataString(s ?? "");

    string Url(string baseAddress, string path)
    {
        var prefix = Prefs.ServerPrefix;
        if (urls.TryGetValue((baseAddress, prefix, path), out var u)) return u;
        u = baseAddress + prefix + path;
        // Paths with ids and numbers in them are one-offs; only the fixed ones repeat.
        if (urls.Count >= AddressCacheLimit) urls.Clear();
        urls[(baseAddress, prefix, path)] = u;
        return u;
    }

    // ---- stepwise tasks ----

    IEnumerator GetSetting_CR(Action action)
    {
        // One host per request: the log lines name the address used, and do not move the rotation on.
        string host = GetServerHost();
        Log.Info("Server " + host);
        string url = Url(host, "/getSetting");
        var req = Http.Get(url);
        Log.Info(url);
        yield return req;
        if (IsRequestResultError(req))
        {
            Retry(() => GetSetting_CR(action));
            yield break;
        }
        Setting s;
        try
        {
            s = WireJson.Read<Setting>(EncryptedGameData.DecryptGameData(req.text))
                ?? throw new JsonSerializationException("the reply holds no settings");
        }
        catch (Exception e) { Log.Error("getSetting: unreadable reply (" + e.GetType().Name + ")"); yield break; }
        setting = s;
        Log.Info("useUnity " + setting.useUnity);
        action?.Invoke();
    }

    IEnumerator GetPlayer_CR(Action action)
    {
        string host = GetServerHost();
        Log.Info("Server " + host);
        if (string.IsNullOrEmpty(Prefs.UserId)) Prefs.UserId = RandomId();
        var req = Http.Get(Url(host, "/getPlayer/" + Segment(Prefs.UserId)));
        yield return req;
        if (IsRequestResultError(req))
        {
            Log.Error(req.error);
            Retry(() => GetPlayer_CR(action));
            yield break;
        }
        Log.Info("hi");
        try { ParseMyInfo(req.text); }
        catch (Exception e) { Log.Error("getPlayer: unreadable reply (" + e.GetType().Name + ")"); yield break; }
        action?.Invoke();
    }

    /// <summary>
    /// One write-back: sends the record, then reads the rank in the reply or retries. A reusable task rather than an
    /// iterator, since it runs every few seconds: once warm, an unchanged record is written back without allocating.
    /// </summary>
    sealed class WriteBack : IEnumerator
    {
        static readonly Stack<WriteBack> spare = new();
        public string url;
        public SentRecord record;
        public GameRequest request;
        OnlineController owner;
        Player sent;
        int step;

        /// <summary>One spare, so the first write-back makes none.</summary>
        public static void Prepare() { if (spare.Count == 0) spare.Push(new WriteBack { step = 2 }); }

        public static WriteBack Take(OnlineController owner)
        {
            var w = spare.Count > 0 ? spare.Pop() : new WriteBack();
            w.owner = owner; w.step = 0;
            return w;
        }

        public object Current => step == 1 ? request : null;

        public bool MoveNext()
        {
            switch (step)
            {
                case 0:
                    sent = player;
                    if (sent == null) { Done(); return false; }
                    record = owner.RecordToSend();
                    url = owner.Url(owner.GetServerHost(), UPDATE_GAME);
                    request = Http.Post(url, record.Body, CONTENT_TYPE);
                    record.lastPost = request;
                    // A transport without a sender thread of its own has sealed it already.
                    record.TakeUpData(sent);
                    lock (pendingWrites) pendingWrites.Add(this);
                    step = 1;
                    return true;
                case 1:
                    lock (pendingWrites) pendingWrites.Remove(this);
                    record.TakeUpData(sent);
                    owner.OnWritten(sent, request);
                    Http.Recycle(request);
                    Done();
                    return false;
                default:
                    return false;
            }
        }

        void Done()
        {
            owner = null; sent = null; request = null; url = null; record = null; step = 2;
            spare.Push(this);
        }

        public void Reset() => throw new NotSupportedException();
    }

    void StartWriteBack() => World.StartPooledCoroutine(this, WriteBack.Take(this));

    void OnWritten(Player p, GameRequest request)
    {
        if (IsRequestResultError(request))
        {
            errorCount++;
            if (errorCount > MAX_RETRIES) ShowNetworkInfoPanel();
            // A retry writes what is held now, which may be a newer record or none at all.
            else if (player != null) StartWriteBack();
            return;
        }
        Rank rank;
        var replyText = request.text;
        if (lastRank != null && string.Equals(replyText, lastRankText, StringComparison.Ordinal)) rank = lastRank;
        else
        {
            try
            {
                rank = WireJson.Read<Rank>(EncryptedGameData.DecryptGameData(replyText))
                    ?? throw new JsonSerializationException("the reply holds no rank");
            }
            catch (Exception e) { Log.Error("updateGame: unreadable reply (" + e.GetType().Name + ")"); return; }
            lastRankText = replyText; lastRank = rank;
        }
        // The records belong to the record that was sent; after a change of account they are not reported.
        if (p == player && (rank.worldRankRecord < p.worldRankRecord || rank.countryRankRecord < p.countryRankRecord))
        {
            p.worldRankRecord = Math.Min(p.worldRankRecord, rank.worldRankRecord);
            p.countryRankRecord = Math.Min(p.countryRankRecord, rank.countryRankRecord);
            UpdatePlayerRank(Prefs.UserId, p.worldRankRecord, p.countryRankRecord);
        }
        if (Log.enabled) Log.Info("Player Updated! " + rank.worldRankRecord + " " + rank.countryRankRecord);
    }

    IEnumerator UpdatePlayerRank_CR(string userId, int world, int country)
    {
        var req = Http.Get(Url(GetServerHost(), "/updateRank/" + Segment(userId) + "/" + world.ToString(CultureInfo.InvariantCulture)
                              + "/" + country.ToString(CultureInfo.InvariantCulture)));
        yield return req;
        if (IsRequestResultError(req))
        {
            errorCount++;
            if (errorCount <= MAX_RETRIES) StartCoroutine(UpdatePlayerRank_CR(userId, world, country));
            yield break;
        }
        Log.Info("updated player rank");
    }

    IEnumerator AddPlayers_CR(int num)
    {
        var req = Http.Get(Url(GetServerHost(), "/AddPlayers/" + num.ToString(CultureInfo.InvariantCulture) + "/"
                              + timesAddPlayer.ToString(CultureInfo.InvariantCulture)));
        yield return req;
        if (IsRequestResultError(req)) { Log.Info("Error"); yield break; }
        timesAddPlayer++;
        Log.Info("success add " + num + " players");
    }

    void Retry(Func<IEnumerator> again)
    {
        errorCount++;
        if (errorCount > MAX_RETRIES) ShowNetworkInfoPanel();
        else StartCoroutine(again());
    }

    /// <summary>The network information pop-up of this scene's game manager, or a log line when there is none.</summary>
    public static void ShowNetworkInfoPanel()
    {
        var gm = GameManager.instance;
        if (gm != null && !gm.IsDestroyed && gm.networkInfoPanel != null)
        {
            Log.Warning("Game server unreachable; showing the network information panel.");
            gm.networkInfoPanel.Show();
        }
        else Log.Warning("Game server unreachable and no network information panel to show.");
    }

    // ---- quitting ----

    static readonly List<WriteBack> pendingWrites = new(4);

    /// <summary>Write-backs sent and not yet answered.</summary>
    public static int PendingWriteCount { get { lock (pendingWrites) return pendingWrites.Count; } }

    /// <summary>
    /// Called by the app after <see cref="World.NotifyQuit"/>, when no more frames run: waits up to
    /// <paramref name="timeout"/> for the write-backs in flight. When the newest one fails it is sent again while
    /// time remains (the retry rule's attempts, without frames). Older ones are never re-sent, since their
    /// record would overwrite the newer. True when the newest write-back reached the server.
    /// </summary>
    public static bool WaitForPendingWrites(TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        List<WriteBack> writes;
        lock (pendingWrites) writes = new List<WriteBack>(pendingWrites);
        if (writes.Count == 0) return true;
        var newest = writes[^1];
        int attempts = 1;
        while (true)
        {
            bool allDone = true;
            foreach (var w in writes) if (!w.request.isDone) allDone = false;
            if (allDone || (newest.request.isDone && IsFailed(newest.request)))
            {
                if (!IsFailed(newest.request)) break;
                if (attempts > MAX_RETRIES || clock.Elapsed >= timeout) break;
                Thread.Sleep(50);
                // Like a retry in play, the next attempt takes the next host of the rotation.
                var c = instance;
                string url = c != null && !c.IsDestroyed ? c.Url(c.GetServerHost(), UPDATE_GAME) : newest.url;
                newest.request = Http.Post(url, newest.record.Body, CONTENT_TYPE);
                attempts++;
                continue;
            }
            if (clock.Elapsed >= timeout) break;
            Thread.Sleep(5);
        }
        bool ok = newest.request.isDone && !IsFailed(newest.request);
        lock (pendingWrites) foreach (var w in writes) if (w.request.isDone) pendingWrites.Remove(w);
        if (!ok) Log.Error("Quit: the last write-back did not reach the game server.");
        return ok;
    }

    static bool IsFailed(GameRequest r) => r.isNetworkError || r.responseCode >= 400;

    /// <summary>
    /// A copy of the record as it was when a write-back was made, compared field by field (no allocation) so an
    /// unchanged record reuses it and its body. With a key-value store the record's own data text is derived from it
    /// and not compared. Its body is made once, on whichever thread asks first (the sender's, as a rule).
    /// </summary>
    sealed class SentRecord
    {
        /// <summary>Makes (once) and returns the sealed body.</summary>
        public readonly Func<string> Body;
        /// <summary>The newest POST of this copy; main thread only. A recycled request taken by a later POST only makes it wait longer.</summary>
        public GameRequest lastPost;
        public bool Free => lastPost == null || lastPost.isDone;
        readonly object gate = new();
        string body, dataJson;
        string key, userId, name, country, today, timestamp, dataText;
        int id, score, level, worldRankRecord, countryRankRecord;
        bool hasData;
        readonly Data dataCopy = WithRoom(new Data());
        readonly Player sealedPlayer = new();

        public SentRecord() => Body = Seal;

        public bool Matches(Player p, Data d, string payloadKey)
        {
            if (p == null) return false;
            if (!Same(key, payloadKey) || p.id != id || p.score != score || p.level != level || p.worldRankRecord != worldRankRecord
                || p.countryRankRecord != countryRankRecord || !Same(p.userId, userId) || !Same(p.name, name) || !Same(p.country, country)
                || !Same(p.today, today) || !Same(p.timestamp, timestamp)) return false;
            if (d == null) return !hasData && Same(p.data, dataText);
            var c = dataCopy;
            return hasData && Same(p.data, dataText) && Equal(d.mStringNames, c.mStringNames) && Equal(d.mStringValue, c.mStringValue)
                && Equal(d.mFloatNames, c.mFloatNames) && Equal(d.mFloatValues, c.mFloatValues) && Equal(d.mIntNames, c.mIntNames) && Equal(d.mIntValues, c.mIntValues);
        }

        public void Take(Player p, Data d, string payloadKey)
        {
            lock (gate) body = dataJson = null;
            lastPost = null;
            key = payloadKey;
            id = p.id; score = p.score; level = p.level; worldRankRecord = p.worldRankRecord; countryRankRecord = p.countryRankRecord;
            userId = p.userId; name = p.name; country = p.country; today = p.today; timestamp = p.timestamp; dataText = p.data;
            hasData = d != null;
            var c = dataCopy;
            Copy(d?.mStringNames, c.mStringNames); Copy(d?.mStringValue, c.mStringValue); Copy(d?.mFloatNames, c.mFloatNames);
            Copy(d?.mFloatValues, c.mFloatValues); Copy(d?.mIntNames, c.mIntNames); Copy(d?.mIntValues, c.mIntValues);
        }

        /// <summary>
        /// Once sealed, the record's data text is what was sent, as when it was serialised on the frame: the held
        /// record takes it up (main thread), and so does this copy, so the next write-back still finds it unchanged.
        /// </summary>
        public void TakeUpData(Player p)
        {

            if (!hasData || p != player || this != lastSent || !Same(p.data, dataText)) return;
            string made;
            lock (gate) made = dataJson;
            if (made == null) return;
            p.data = dataText = made;
        }

        string Seal()
        {
            lock (gate)
            {
                if (body != null) return body;
                var p = sealedPlayer;
                p.id = id; p.score = score; p.level = level; p.worldRankRecord = worldRankRecord; p.countryRankRecord = countryRankRecord;
                p.userId = userId; p.name = name; p.country = country; p.today = today; p.timestamp = timestamp;
                p.data = hasData ? dataJson = dataCopy.ToJson() : dataText;
                return body = WireJson.Write(new EncryptedGameData(WireJson.Write(p), key));
            }
        }

        static bool Same(string a, string b) => string.Equals(a, b, StringComparison.Ordinal);

        static bool Equal(List<string> a, List<string> b)
        {
            if (a == null || a.Count != b.Count) return false;
            for (int i = 0; i < a.Count; i++) if (!Same(a[i], b[i])) return false;
            return true;
        }

        static bool Equal(List<int> a, List<int> b)
        {
            if (a == null || a.Count != b.Count) return false;
            for (int i = 0; i < a.Count; i++) if (a[i] != b[i]) return false;
            return true;
        }

        // By bits: -0 and 0 are written differently.
        static bool Equal(List<float> a, List<float> b)
        {
            if (a == null || a.Count != b.Count) return false;
            for (int i = 0; i < a.Count; i++) if (BitConverter.SingleToInt32Bits(a[i]) != BitConverter.SingleToInt32Bits(b[i])) return false;
            return true;
        }

        // Room for a few entries more than the record has: one that gains an entry in play (a first streak, an
        // unlocked item) is then copied without growing the lists on that frame.
        const int EntryRoom = 16, FirstRoom = 32;

        static Data WithRoom(Data d)
        {
            d.mStringNames.Capacity = d.mStringValue.Capacity = d.mFloatNames.Capacity = FirstRoom;
            d.mFloatValues.Capacity = d.mIntNames.Capacity = d.mIntValues.Capacity = FirstRoom;
            return d;
        }

        static void Copy<T>(List<T> from, List<T> to)
        {
            to.Clear();
            if (from == null) return;
            if (to.Capacity < from.Count) to.Capacity = from.Count + EntryRoom;
            to.AddRange(from);
        }
    }
}
