using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Reflection;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Slatebrook.Protocol;

namespace Slatebrook.Server;

/// <summary>
/// Everything the server can be told. Configuration keys are the property names
/// (e.g. "Port", "DataDir", "Prefixes", "Setting:totalLevel"); see <see cref="Load"/>.
/// </summary>
public sealed class ServerOptions
{
    public const int DefaultPort = 2055;

    /// <summary>Address to bind; "127.0.0.1" by default. "localhost", "0.0.0.0" and "*" are understood.</summary>
    public string Host { get; set; } = "127.0.0.1";

    /// <summary>TCP port; 0 picks a free one (read it back from <see cref="RunningServer.Port"/>).</summary>
    public int Port { get; set; } = DefaultPort;

    /// <summary>Data folder; the database is DataDir/server/slatebrook.db.</summary>
    public string DataDir { get; set; } = DefaultDataDir;

    /// <summary>Path prefixes served; every endpoint lives under each.</summary>
    public List<string> Prefixes { get; set; } = new() { "Slatebrook" };

    /// <summary>Base64 of the 16-byte payload key; must match the game's.</summary>
    public string PayloadKey { get; set; } = EncryptedGameData.DefaultPayloadKey;

    /// <summary>"/getUserIdFB" needs a signed access token of the social login (on by default).</summary>
    public bool CheckSocialTokens { get; set; } = true;

    /// <summary>Base64 key the social login signs its access tokens with; that of the local stand-in by default.</summary>
    public string SocialTokenKey { get; set; } = SocialToken.DefaultProviderKey;

    /// <summary>Allows "/AddPlayers"; off by default.</summary>
    public bool AdminAddPlayers { get; set; }

    /// <summary>Country of a fresh record.</summary>
    public string DefaultCountry { get; set; } = "US";

    /// <summary>Countries spread over generated players.</summary>
    public List<string> GeneratedCountries { get; set; } = new() { "US", "GB", "FR", "DE", "VN", "BR", "IN", "JP", "ES", "IT" };

    /// <summary>The record store, one of <see cref="ServerServices.Stores"/>: "sqlite" or "postgres".</summary>
    public string Storage { get; set; } = "sqlite";

    /// <summary>The rankings, one of <see cref="ServerServices.Ranks"/>: "memory" or "redis".</summary>
    public string Ranks { get; set; } = "memory";

    /// <summary>"ConnectionStrings:Postgres", an Npgsql connection string, for Storage=postgres. Never logged.</summary>
    public string PostgresConnection { get; set; }

    /// <summary>"ConnectionStrings:Redis", a StackExchange.Redis configuration ("host:port,password=…"), for Ranks=redis. Never logged.</summary>
    public string RedisConnection { get; set; }

    /// <summary>SQLite synchronous mode: NORMAL (default; WAL keeps it consistent on a crash) or FULL.</summary>
    public string SqliteSynchronous { get; set; } = "NORMAL";

    /// <summary>Serves GET /ping → "pong", for comparing the stack's own cost.</summary>
    public bool EnablePing { get; set; }

    public LogLevel LogLevel { get; set; } = LogLevel.Warning;

    /// <summary>
    /// A connection's request handling goes on in the pool thread that took its bytes off the socket, and its
    /// replies are sent from the thread that writes them, instead of each going to another thread first
    /// (the sockets' own completions still come off their event threads into the pool either way).
    /// </summary>
    public bool InlineIo { get; set; } = true;

    /// <summary>
    /// Base64 of at least 16 bytes: the key of the public handles that ranking pages show for other
    /// players. Empty: a random one kept in DataDir/server/handle-secret (instances sharing a database
    /// must share this value).
    /// </summary>
    public string HandleSecret { get; set; } = "";

    /// <summary>Most bytes the record cache holds (an estimate of the records' size).</summary>
    public long CacheBytes { get; set; } = 256L * 1024 * 1024;

    /// <summary>Records that one client address may create at once (a classroom behind one address).</summary>
    public int CreateBurst { get; set; } = 600;

    /// <summary>Records per minute that one client address may create once its burst is used.</summary>
    public int CreatePerMinute { get; set; } = 600;

    /// <summary>Log lines per second for one refusal reason; the rest are counted and reported in one line.</summary>
    public int LogLinesPerSecond { get; set; } = 5;

    /// <summary>Extra logging set-up (tests capture logs with it).</summary>
    public Action<ILoggingBuilder> ConfigureLogging { get; set; }

    /// <summary>The settings record served by "/getSetting".</summary>
    public Setting Setting { get; set; } = DefaultSetting();

    public const int MaxBodyBytes = 64 * 1024;

    /// <summary>The game's own default data folder ($XDG_DATA_HOME/slatebrook or ~/.local/share/slatebrook), so a standalone server serves the game's players.</summary>
    public static string DefaultDataDir
    {
        get
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "slatebrook");
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "slatebrook");
        }
    }

    /// <summary>Where records live, for the start-up line: never a password.</summary>
    public string StoreDescription
    {
        get
        {
            if (!string.Equals(Storage, "postgres", StringComparison.OrdinalIgnoreCase)) return "database " + DatabasePath;
            try
            {
                var b = new Npgsql.NpgsqlConnectionStringBuilder(PostgresConnection);
                return $"postgres {b.Host}:{b.Port}/{b.Database}" + (string.Equals(Ranks, "redis", StringComparison.OrdinalIgnoreCase) ? ", ranks in redis" : "");
            }
            catch (ArgumentException) { return "postgres"; }
        }
    }

    public string DatabasePath => Path.Combine(DataDir, "server", "slatebrook.db");

    public static Setting DefaultSetting() => new Setting
    {
        hide = 0,
        createClub = 0,
        requiredLevelCreate = 10,
        hideMenu = 0,
        server = "",
        androidAppId = "",
        iosAppId = "",
        androidBannerId = "",
        iosBannerId = "",
        androidRewardId = "",
        iosRewardId = "",
        androidTrunggianId = "",
        iosTrunggianId = "",
        useUnity = 0,
        trunggian = 1,
        levelShowAds = 0,
        totalPlayer = 0,
        test = 1,
        maxClubLife = 5,
        maxClubHint = 3,
        requiredScoreUnlockClub = 100,
        banner = 1,
        rateGameLevelRange = 5,
        totalLevel = 100000,
        iOSAppId = "",
        levelTrunggian = 3,
    };

    static readonly Dictionary<string, string> Switches = new(StringComparer.OrdinalIgnoreCase)
    {
        ["--port"] = "Port",
        ["--host"] = "Host",
        ["--data-dir"] = "DataDir",
        ["--prefixes"] = "Prefixes",
        ["--payload-key"] = "PayloadKey",
        ["--admin-add-players"] = "AdminAddPlayers",
        ["--check-social-tokens"] = "CheckSocialTokens",
        ["--default-country"] = "DefaultCountry",
        ["--storage"] = "Storage",
        ["--ranks"] = "Ranks",
        ["--enable-ping"] = "EnablePing",
        ["--log-level"] = "LogLevel",
        ["--handle-secret"] = "HandleSecret",
        ["--cache-bytes"] = "CacheBytes",
    };

    /// <summary>The help text of the standalone server.</summary>
    public static string Help => string.Join("\n", new[]
    {
        "Usage: Slatebrook.Server [options]",
        "  --host ADDR              address bound (127.0.0.1; 0.0.0.0 for all)",
        "  --port P                 TCP port (2055; 0 = any free port)",
        "  --data-dir DIR           data folder (database in DIR/server)",
        "  --prefixes A,B           path prefixes (Slatebrook)",
        "  --payload-key KEY        Base64 of the 16-byte payload key",
        "  --admin-add-players B    allow /AddPlayers (false)",
        "  --default-country CODE   country of a fresh record (US)",
        "  --storage NAME           record store: " + string.Join(", ", ServerServices.Stores.Keys),
        "  --ranks NAME             rankings: " + string.Join(", ", ServerServices.Ranks.Keys),
        "  --enable-ping B          GET /ping for benchmarks (false)",
        "  --log-level LEVEL        Trace ... Critical (Warning)",
        "  --handle-secret KEY      Base64 key of public handles (kept in DIR/server/handle-secret)",
        "  --cache-bytes N          record cache bound (268435456)",
        "  --KEY VALUE              any setting by name: GeneratedCountries, SqliteSynchronous, CreateBurst,",
        "                           CreatePerMinute, LogLinesPerSecond, InlineIo, Setting:<field>",
        "  --help                   this text",
    });

    static readonly HashSet<string> Keys = BuildKeys();

    static HashSet<string> BuildKeys()
    {
        var keys = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var p in typeof(ServerOptions).GetProperties(BindingFlags.Public | BindingFlags.Instance))
            if (p.CanWrite && p.Name is not (nameof(ConfigureLogging) or nameof(Setting))) keys.Add(p.Name);
        foreach (var f in typeof(Setting).GetFields(BindingFlags.Public | BindingFlags.Instance)) keys.Add("Setting:" + f.Name);
        return keys;
    }

    /// <summary>True when the arguments ask for the help text.</summary>
    public static bool WantsHelp(string[] args) => args != null && args.Any(a => a is "--help" or "-h" or "-?");

    /// <summary>One line about the first argument that is not a known switch or setting with its value, or null.</summary>
    public static string ArgumentProblem(string[] args)
    {
        if (args == null) return null;
        for (int i = 0; i < args.Length; i++)
        {
            var a = args[i];
            if (!a.StartsWith("--", StringComparison.Ordinal)) return "unexpected argument '" + a + "' (--help lists the options)";
            var name = a[2..];
            int eq = name.IndexOf('=');
            if (eq >= 0) name = name[..eq];
            bool known = Switches.ContainsKey("--" + name) || Keys.Contains(name.Replace("__", ":"));
            if (!known) return "unknown option '" + a + "' (--help lists the options)";
            if (eq >= 0) continue;
            if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return a + " needs a value";
            i++;
        }
        return null;
    }

    /// <summary>
    /// appsettings.json beside the program, then DataDir/server/appsettings.json, then environment
    /// variables prefixed "SLATEBROOK_" (e.g. SLATEBROOK_Setting__totalLevel), then the command line
    /// ("--port P", "--data-dir D", or any key as "--Setting:test 0").
    /// </summary>
    public static ServerOptions Load(string[] args)
    {
        args ??= Array.Empty<string>();
        IConfigurationRoot Build(string dataDir)
        {
            var b = new ConfigurationBuilder()
                .SetBasePath(AppContext.BaseDirectory)
                .AddJsonFile("appsettings.json", optional: true);
            if (dataDir != null)
                b.AddJsonFile(Path.Combine(Path.GetFullPath(dataDir), "server", "appsettings.json"), optional: true);
            return b.AddEnvironmentVariables("SLATEBROOK_")
                .AddCommandLine(args, Switches)
                .Build();
        }
        var first = Build(null);
        var dir = first["DataDir"];
        var config = dir == null ? first : Build(dir);
        return FromConfiguration(config);
    }

    public static ServerOptions FromConfiguration(IConfiguration c)
    {
        var o = new ServerOptions();
        if (c["Host"] is { Length: > 0 } host) o.Host = host;
        if (c["Port"] is { } port) o.Port = ParseInt("Port", port);
        if (c["DataDir"] is { Length: > 0 } dir) o.DataDir = dir;
        var prefixes = ReadList(c, "Prefixes");
        if (prefixes != null) o.Prefixes = prefixes;
        if (c["PayloadKey"] is { } key) o.PayloadKey = key;
        if (c["CheckSocialTokens"] is { } check) o.CheckSocialTokens = ParseBool("CheckSocialTokens", check);
        if (c["SocialTokenKey"] is { } socialKey) o.SocialTokenKey = socialKey;
        if (c["AdminAddPlayers"] is { } admin) o.AdminAddPlayers = ParseBool("AdminAddPlayers", admin);
        if (c["DefaultCountry"] is { } country) o.DefaultCountry = country;
        var gen = ReadList(c, "GeneratedCountries");
        if (gen != null) o.GeneratedCountries = gen;
        if (c["Storage"] is { Length: > 0 } storage) o.Storage = storage;
        if (c["Ranks"] is { Length: > 0 } ranks) o.Ranks = ranks;
        if (c["ConnectionStrings:Postgres"] is { Length: > 0 } pg) o.PostgresConnection = pg;
        if (c["ConnectionStrings:Redis"] is { Length: > 0 } rd) o.RedisConnection = rd;
        if (c["SqliteSynchronous"] is { Length: > 0 } sync) o.SqliteSynchronous = sync;
        if (c["EnablePing"] is { } ping) o.EnablePing = ParseBool("EnablePing", ping);
        if (c["InlineIo"] is { } inline) o.InlineIo = ParseBool("InlineIo", inline);
        if (c["HandleSecret"] is { } secret) o.HandleSecret = secret;
        if (c["CacheBytes"] is { } cacheBytes) o.CacheBytes = ParseLong("CacheBytes", cacheBytes);
        if (c["CreateBurst"] is { } burst) o.CreateBurst = ParseInt("CreateBurst", burst);
        if (c["CreatePerMinute"] is { } perMinute) o.CreatePerMinute = ParseInt("CreatePerMinute", perMinute);
        if (c["LogLinesPerSecond"] is { } lines) o.LogLinesPerSecond = ParseInt("LogLinesPerSecond", lines);
        if (c["LogLevel"] is { Length: > 0 } level)
            o.LogLevel = Enum.TryParse<LogLevel>(level, true, out var l) ? l : throw new ArgumentException("LogLevel: unknown level");
        foreach (var f in typeof(Setting).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            var v = c["Setting:" + f.Name];
            if (v == null) continue;
            f.SetValue(o.Setting, f.FieldType == typeof(int) ? ParseInt("Setting:" + f.Name, v) : v);
        }
        return o;
    }

    // "a,b" as one value, or an array section (Prefixes:0, Prefixes:1).
    static List<string> ReadList(IConfiguration c, string key)
    {
        var section = c.GetSection(key);
        var children = section.GetChildren().Where(x => x.Value != null).Select(x => x.Value).ToList();
        var raw = section.Value != null ? section.Value.Split(',') : children.Count > 0 ? children.ToArray() : null;
        return raw?.Select(x => x.Trim()).Where(x => x.Length > 0).ToList();
    }

    static int ParseInt(string key, string v) =>
        int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i) ? i : throw new ArgumentException(key + ": not an integer");

    static long ParseLong(string key, string v) =>
        long.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out long i) ? i : throw new ArgumentException(key + ": not an integer");

    static bool ParseBool(string key, string v) =>
        v == "1" ? true : v == "0" ? false : bool.TryParse(v, out bool b) ? b : throw new ArgumentException(key + ": not a boolean");

    /// <summary>Throws with a short reason when an option cannot work.</summary>
    public void Validate()
    {
        if (Port < 0 || Port > 65535) throw new ArgumentException("Port out of range");
        if (string.IsNullOrWhiteSpace(DataDir)) throw new ArgumentException("DataDir missing");
        if (Prefixes == null || Prefixes.Count == 0) throw new ArgumentException("Prefixes: at least one");
        foreach (var p in Prefixes)
            if (!Validation.IsPrefix(p)) throw new ArgumentException("Prefixes: letters, digits, '_' and '-' only");
        if (!EncryptedGameData.IsValidKey(PayloadKey)) throw new ArgumentException("PayloadKey must be Base64 of 16 bytes");
        if (CheckSocialTokens && !SocialToken.IsValidKey(SocialTokenKey)) throw new ArgumentException("SocialTokenKey must be Base64 of at least 16 bytes");
        if (Storage == null || !ServerServices.Stores.ContainsKey(Storage))
            throw new ArgumentException("Storage: one of " + string.Join(", ", ServerServices.Stores.Keys));
        if (Ranks == null || !ServerServices.Ranks.ContainsKey(Ranks))
            throw new ArgumentException("Ranks: one of " + string.Join(", ", ServerServices.Ranks.Keys));
        if (string.Equals(Storage, "postgres", StringComparison.OrdinalIgnoreCase) && string.IsNullOrWhiteSpace(PostgresConnection))
            throw new ArgumentException("Storage postgres needs ConnectionStrings:Postgres");
        // Every instance of a shared store must show a record under the same handle.
        if (string.Equals(Storage, "postgres", StringComparison.OrdinalIgnoreCase) && string.IsNullOrEmpty(HandleSecret))
            throw new ArgumentException("Storage postgres needs HandleSecret, the same on every instance");
        if (string.Equals(Ranks, "redis", StringComparison.OrdinalIgnoreCase) && string.IsNullOrWhiteSpace(RedisConnection))
            throw new ArgumentException("Ranks redis needs ConnectionStrings:Redis");
        if (Setting == null) throw new ArgumentException("Setting missing");
        if (Setting.totalLevel < 0) throw new ArgumentException("Setting:totalLevel must not be negative");
        if (!Validation.IsCountry(DefaultCountry)) throw new ArgumentException("DefaultCountry: a code of the flag list");
        if (GeneratedCountries == null || GeneratedCountries.Count == 0 || !GeneratedCountries.All(Validation.IsCountry))
            throw new ArgumentException("GeneratedCountries: at least one code of the flag list");
        if (!string.IsNullOrEmpty(HandleSecret) && !IsSecret(HandleSecret)) throw new ArgumentException("HandleSecret must be Base64 of at least 16 bytes");
        if (CacheBytes < 0) throw new ArgumentException("CacheBytes must not be negative");
        if (CreateBurst < 1 || CreatePerMinute < 1) throw new ArgumentException("CreateBurst and CreatePerMinute must be at least 1");
        if (LogLinesPerSecond < 1) throw new ArgumentException("LogLinesPerSecond must be at least 1");
    }

    static bool IsSecret(string s)
    {
        try { return Convert.FromBase64String(s).Length >= 16; }
        catch (FormatException) { return false; }
    }

    /// <summary>
    /// The handle key: the setting, or the one kept beside the database (made on first start, readable
    /// by the owner only).
    /// </summary>
    public byte[] HandleSecretBytes()
    {
        if (!string.IsNullOrEmpty(HandleSecret)) return Convert.FromBase64String(HandleSecret);
        var path = Path.Combine(DataDir, "server", "handle-secret");
        if (File.Exists(path) && IsSecret(File.ReadAllText(path).Trim())) return Convert.FromBase64String(File.ReadAllText(path).Trim());
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var secret = System.Security.Cryptography.RandomNumberGenerator.GetBytes(32);
        var tmp = path + ".tmp";
        using (var f = new FileStream(tmp, new FileStreamOptions
        {
            Mode = FileMode.Create, Access = FileAccess.Write,
            UnixCreateMode = OperatingSystem.IsWindows() ? null : UnixFileMode.UserRead | UnixFileMode.UserWrite,
        }))
        using (var w = new StreamWriter(f)) w.Write(Convert.ToBase64String(secret));
        File.Move(tmp, path, true);
        return secret;
    }
}
