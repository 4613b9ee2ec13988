using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Slatebrook.Engine;

namespace Slatebrook.Game.Platform.RemoteConfig;

/// <summary>
/// The one reader of remote-config.json, used by the embedded server and by the remote configuration stand-in,
/// so both always agree on the address. Keys: "server" (a host), "port" (a whole number 1–65535), "servers"
/// (a list of "host:port", which takes the place of the two), and the stand-in's "status" and "delay".
/// A bad value is reported in one line and its default used; a file that is not JSON gives all the defaults.
/// </summary>
public sealed class RemoteConfigFile
{
    public const string FILE_NAME = "remote-config.json";
    public const string DEFAULT_SERVER = "127.0.0.1";
    public const int DEFAULT_PORT = 2055;
    static readonly string[] statuses = { "available", "unavailable", "failure", "throttled", "pending" };

    /// <summary>The single host.</summary>
    public string server = DEFAULT_SERVER;
    public int port = DEFAULT_PORT;
    /// <summary>The hosts to rotate over, each "host:port"; one entry built from server and port when no list is given.</summary>
    public List<string> servers = new();
    /// <summary>True when the file named the keys (so a value came from it).</summary>
    public bool hasServer, hasPort, hasServers;
    public string status = "available";
    public double delay;
    /// <summary>The other keys of the file, as written.</summary>
    public readonly Dictionary<string, JToken> others = new(StringComparer.Ordinal);
    /// <summary>What was wrong, one phrase each; empty when the file was fine or absent.</summary>
    public readonly List<string> faults = new();
    public string path;

    /// <summary>The faults as one line naming the file, or null when there were none.</summary>
    public string FaultLine => faults.Count == 0 ? null
        : $"Remote configuration {path}: {string.Join("; ", faults)}.";

    /// <summary>Reads the file in the data folder (defaults when there is none); reports its faults once.</summary>
    public static RemoteConfigFile ReadDataFolder(string dataDir) =>
        Read(dataDir == null ? null : Path.Combine(dataDir, FILE_NAME), report: true);

    static string lastReported;

    /// <summary>Reads <paramref name="path"/>; with <paramref name="report"/> its fault line is logged, once for the same line.</summary>
    public static RemoteConfigFile Read(string path, bool report = true)
    {
        var c = Parse(path);
        var line = c.FaultLine;
        if (report && line != null && line != lastReported)
        {
            lastReported = line;
            Log.Warning(line);
        }
        return c;
    }

    /// <summary>Reads <paramref name="path"/> without reporting.</summary>
    public static RemoteConfigFile Parse(string path)
    {
        var c = new RemoteConfigFile { path = path };
        if (path == null || !File.Exists(path)) { c.Finish(); return c; }
        JObject root;
        try
        {
            var token = JToken.Parse(File.ReadAllText(path));
            root = token as JObject;
            if (root == null) { c.faults.Add("not a JSON object; using the defaults"); c.Finish(); return c; }
        }
        catch (JsonException e)
        {
            c.faults.Add("not JSON (" + OneLine(e.Message) + "); using the defaults");
            c.Finish();
            return c;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.DecoderFallbackException)
        {
            c.faults.Add("unreadable (" + OneLine(e.Message) + "); using the defaults");
            c.Finish();
            return c;
        }
        foreach (var p in root.Properties())
        {
            switch (p.Name)
            {
                case "server":
                    if (TryHost(p.Value, out var h)) { c.server = h; c.hasServer = true; }
                    else c.faults.Add($"\"server\" is {Show(p.Value)}, not a host name; using {DEFAULT_SERVER}");
                    break;
                case "port":
                    if (TryPort(p.Value, out var n)) { c.port = n; c.hasPort = true; }
                    else c.faults.Add($"\"port\" is {Show(p.Value)}, not a whole number in 1-65535; using {DEFAULT_PORT}");
                    break;
                case "servers":
                    c.ReadServers(p.Value);
                    break;
                case "status":
                    var s = p.Value.Type == JTokenType.String ? ((string)p.Value).Trim().ToLowerInvariant() : null;
                    if (s != null && statuses.Contains(s)) c.status = s;
                    else c.faults.Add($"\"status\" is {Show(p.Value)}, not one of {string.Join(", ", statuses)}; using available");
                    break;
                case "delay":
                    if (p.Value.Type is JTokenType.Integer or JTokenType.Float && (double)p.Value >= 0) c.delay = (double)p.Value;
                    else c.faults.Add($"\"delay\" is {Show(p.Value)}, not a number of seconds; using 0");
                    break;
                default:
                    c.others[p.Name] = p.Value;
                    break;
            }
        }
        c.Finish();
        return c;
    }

    void ReadServers(JToken value)
    {
        var items = value.Type == JTokenType.Array ? value.Children().ToList()
            : value.Type == JTokenType.String ? ((string)value).Split(',').Select(s => (JToken)s).ToList()
            : null;
        if (items == null) { faults.Add($"\"servers\" is {Show(value)}, not a list of \"host:port\""); return; }
        foreach (var item in items)
        {
            if (item.Type == JTokenType.String && TryEntry((string)item, out var entry)) servers.Add(entry);
            else faults.Add($"\"servers\" entry {Show(item)} is not \"host:port\"; left out");
        }
        if (servers.Count > 0) hasServers = true;
    }

    void Finish()
    {
        if (servers.Count == 0) servers.Add(Entry(server, port));
    }

    /// <summary>"host:port", with an IPv6 host in brackets.</summary>
    public static string Entry(string host, int port) =>
        (host.Contains(':') && !host.StartsWith('[') ? "[" + host + "]" : host) + ":" + port.ToString(CultureInfo.InvariantCulture);

    /// <summary>Splits "host:port" (or "[v6]:port"); false when either part is missing or bad.</summary>
    public static bool TrySplit(string entry, out string host, out int port)
    {
        host = null; port = 0;
        if (entry == null) return false;
        entry = entry.Trim();
        int colon = entry.LastIndexOf(':');
        if (colon <= 0) return false;
        host = entry[..colon].Trim();
        if (host.StartsWith('[') && host.EndsWith(']')) host = host[1..^1];
        else if (host.Contains(':')) return false;
        var p = entry[(colon + 1)..].Trim();
        return IsHost(host) && int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out port) && port is >= 1 and <= 65535;
    }

    static bool TryEntry(string s, out string entry)
    {
        entry = null;
        if (!TrySplit(s, out var host, out var port)) return false;
        entry = Entry(host, port);
        return true;
    }

    static bool TryHost(JToken v, out string host)
    {
        host = v.Type == JTokenType.String ? ((string)v).Trim() : null;
        return host != null && IsHost(host);
    }

    // A host name or an address: no blanks, slashes or other URL parts that would change where a request goes.
    static bool IsHost(string h) =>
        h.Length is > 0 and <= 253 && h.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '.' or '-' or '_' or ':');

    static bool TryPort(JToken v, out int port)
    {
        port = 0;
        double d;
        switch (v.Type)
        {
            case JTokenType.Integer:
                try { d = (long)v; } catch (OverflowException) { return false; }
                break;
            case JTokenType.Float:
                d = (double)v;
                break;
            case JTokenType.String:
                if (!double.TryParse(((string)v).Trim(), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out d)) return false;
                break;
            default:
                return false;
        }
        if (d != Math.Floor(d) || d < 1 || d > 65535) return false;
        port = (int)d;
        return true;
    }

    static string Show(JToken v)
    {
        var s = v.Type == JTokenType.String ? "\"" + (string)v + "\"" : v.ToString(Formatting.None);
        return OneLine(s.Length > 40 ? s[..40] + "…" : s);
    }

    static string OneLine(string s) => s.Replace('\r', ' ').Replace('\n', ' ');
}
