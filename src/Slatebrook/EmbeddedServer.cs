using System.Net;
using Newtonsoft.Json.Linq;
using Slatebrook.Engine;
using Slatebrook.Server;

namespace Slatebrook;

/// <summary>Starts the game server inside the game process, on the host and port remote configuration names.</summary>
public static class EmbeddedServer
{
    public const string DefaultHost = "127.0.0.1";
    /// <summary>The same variable the server reads, so a game and its server agree without extra set-up.</summary>
    public const string PayloadKeyVariable = "SLATEBROOK_PayloadKey";

    /// <summary>Applies the payload key setting from the environment; false when it is set but not 16 bytes of Base64.</summary>
    public static bool ApplyPayloadKeySetting()
    {
        var key = Environment.GetEnvironmentVariable(PayloadKeyVariable);
        if (string.IsNullOrEmpty(key)) return true;
        if (!Slatebrook.Protocol.EncryptedGameData.IsValidKey(key)) return false;
        Slatebrook.Protocol.EncryptedGameData.PayloadKey = key;
        return true;
    }
    public const int DefaultPort = 2055;

    /// <summary>"server" and "port" from the data folder's remote-config.json, or the defaults.</summary>
    public static (string host, int port) ConfiguredAddress(string dataDir)
    {
        string host = DefaultHost; int port = DefaultPort;
        var path = dataDir == null ? null : Path.Combine(dataDir, "remote-config.json");
        if (path == null || !File.Exists(path)) return (host, port);
        try
        {
            var root = JObject.Parse(File.ReadAllText(path));
            if (root["server"]?.Type == JTokenType.String && !string.IsNullOrWhiteSpace((string)root["server"])) host = ((string)root["server"]).Trim();
            var p = root["port"];
            if (p != null && (p.Type == JTokenType.Integer || p.Type == JTokenType.String) && int.TryParse(p.ToString(), out var v) && v is > 0 and < 65536) port = v;
        }
        catch (Exception e) when (e is Newtonsoft.Json.JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Embedded server: remote-config.json unreadable ({e.GetType().Name}); using {host}:{port}.");
        }
        return (host, port);
    }

    /// <summary>Only an address of this machine can be served from here.</summary>
    public static bool IsLocal(string host)
    {
        if (host is "localhost" or "*" or "0.0.0.0") return true;
        return IPAddress.TryParse(host, out var ip) && (IPAddress.IsLoopback(ip) || ip.Equals(IPAddress.Any));
    }

    /// <summary>Starts the server, or returns null (logged) when the address is not local or already taken.</summary>
    public static RunningServer Start(string dataDir)
    {
        var (host, port) = ConfiguredAddress(dataDir);
        if (!IsLocal(host))
        {
            Log.Info($"Embedded server: {host} is not this machine; playing against it as an external server.");
            return null;
        }
        try
        {
            var opts = ServerOptions.Load(new[] { "--data-dir", dataDir, "--host", host, "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture) });
            var server = GameServer.StartAsync(opts).GetAwaiter().GetResult();
            // The server may take its key from its own settings; the game must seal and open with the same one.
            Slatebrook.Protocol.EncryptedGameData.PayloadKey = opts.PayloadKey;
            Log.Info($"Embedded server on {host}:{server.Port}, data in {opts.DatabasePath}");
            return server;
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or ArgumentException or System.Net.Sockets.SocketException or AggregateException)
        {
            // Most often the port is taken by a server that is already running: play against that one.
            Log.Warning($"Embedded server: could not start on {host}:{port} ({e.GetBaseException().Message}); using whatever serves that address.");
            return null;
        }
    }
}
