using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Slatebrook.Engine;
using Slatebrook.Game.Core;
using Slatebrook.Game.Platform.RemoteConfig;
using Slatebrook.Server;

namespace Slatebrook;

/// <summary>
/// Starts the game server inside the game process, on the data folder it was given. The game always plays against
/// this server: when the configured address is taken or is not this machine, it serves on a free loopback port
/// for this run and says so in one line.
/// </summary>
public static class EmbeddedServer
{
    public const string DefaultHost = RemoteConfigFile.DEFAULT_SERVER;
    public const int DefaultPort = RemoteConfigFile.DEFAULT_PORT;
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

    /// <summary>The first configured server of the data folder's remote-config.json (the one reader's answer).</summary>
    public static (string host, int port) ConfiguredAddress(string dataDir)
    {
        var file = RemoteConfigFile.ReadDataFolder(dataDir);
        return RemoteConfigFile.TrySplit(file.servers[0], out var host, out var port) ? (host, port) : (DefaultHost, DefaultPort);
    }

    /// <summary>Only an address of this machine can be served from here.</summary>
    public static bool IsLocal(string host)
    {
        if (host is "localhost" or "*" or "0.0.0.0") return true;
        return IPAddress.TryParse(host, out var ip) && (IPAddress.IsLoopback(ip) || ip.Equals(IPAddress.Any));
    }

    /// <summary>
    /// Starts the server on the configured address, or on a free loopback port when that cannot be served, and
    /// records in <see cref="GameOptions.embeddedServer"/> the address the game must use. A data folder the server
    /// cannot use throws <see cref="DataFolderException"/>.
    /// </summary>
    public static RunningServer Start(string dataDir)
    {
        var (host, port) = ConfiguredAddress(dataDir);
        string wanted = RemoteConfigFile.Entry(host, port);
        string note = null;
        if (!IsLocal(host)) { note = $"{host} is not this machine"; host = DefaultHost; }
        else if (!IsFree(host, port)) note = $"{wanted} is taken";
        RunningServer server;
        try
        {
            server = note == null ? TryStart(dataDir, host, port) : null;
            if (server == null)
            {
                note ??= $"{wanted} is taken";
                server = TryStart(dataDir, host, 0) ?? throw new DataFolderException(dataDir, "no free loopback port to serve on");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Data.Common.DbException)
        {
            throw new DataFolderException(dataDir, Reason(e.GetBaseException()));
        }
        catch (Exception e) when (e is ArgumentException or FormatException or InvalidDataException)
        {
            throw new StartupException($"the embedded server's settings are unusable: {e.Message.Replace('\n', ' ')}");
        }
        // The server may take its key from its own settings; the game must seal and open with the same one.
        Slatebrook.Protocol.EncryptedGameData.PayloadKey = server.Options.PayloadKey;
        string serving = RemoteConfigFile.Entry(host is "localhost" or "*" or "0.0.0.0" ? DefaultHost : host, server.Port);
        GameOptions.embeddedServer = serving;
        Log.Info(note == null
            ? $"Embedded server on {serving}, data in {server.Options.DatabasePath}"
            : $"Embedded server: {note}; serving on {serving} for this run");
        return server;
    }

    // Null when the port turned out to be taken after all (another program won the race); any other failure throws.
    static RunningServer TryStart(string dataDir, string host, int port)
    {
        var opts = ServerOptions.Load(new[] { "--data-dir", dataDir, "--host", host, "--port", port.ToString(CultureInfo.InvariantCulture) });
        // Expected conditions are reported by the game in one line; the web host's own traces would repeat them at length.
        opts.ConfigureLogging = b => b.AddFilter("Microsoft", Microsoft.Extensions.Logging.LogLevel.None);
        try { return GameServer.StartAsync(opts).GetAwaiter().GetResult(); }
        catch (IOException e) when (IsAddressInUse(e)) { return null; }
    }

    static bool IsAddressInUse(Exception e)
    {
        for (var x = e; x != null; x = x.InnerException)
            if (x is SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse } || x.GetType().Name == "AddressInUseException") return true;
        return false;
    }

    /// <summary>True when nothing listens on the address yet.</summary>
    public static bool IsFree(string host, int port)
    {
        try
        {
            var ip = host == "localhost" ? IPAddress.Loopback : host is "*" or "0.0.0.0" ? IPAddress.Any : IPAddress.Parse(host);
            var l = new TcpListener(ip, port);
            l.Start();
            l.Stop();
            return true;
        }
        catch (SocketException) { return false; }
    }

    static string Reason(Exception e) => e switch
    {
        UnauthorizedAccessException => "permission denied",
        System.Data.Common.DbException db when db.Message.Contains("readonly", StringComparison.OrdinalIgnoreCase) => "it is read-only",
        System.Data.Common.DbException db when db.Message.Contains("disk is full", StringComparison.OrdinalIgnoreCase) => "no space left on the device",
        _ => e.Message.Replace('\n', ' '),
    };
}

/// <summary>An expected reason the game cannot start; its message is the one line the user sees.</summary>
public class StartupException : Exception
{
    public StartupException(string message) : base(message) { }
}

/// <summary>The data folder cannot be used: the message names it and says why.</summary>
public sealed class DataFolderException : StartupException
{
    public DataFolderException(string dir, string reason) : base($"cannot use the data folder {dir}: {reason}") { Dir = dir; Reason = reason; }
    public string Dir { get; }
    public string Reason { get; }
}
