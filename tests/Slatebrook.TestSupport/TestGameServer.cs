using Slatebrook.Game.Online;
using Slatebrook.Game.Platform.RemoteConfig;
using Newtonsoft.Json;
using Slatebrook.Game.Core;
using Slatebrook.Server;

namespace Slatebrook.TestSupport;

/// <summary>A real game server on a loopback port, with its own data folder; it can stop and start again on the same port.</summary>
public sealed class TestGameServer : IAsyncDisposable
{
    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "slatebrook-server-" + Guid.NewGuid().ToString("N"));
    public RunningServer Running { get; private set; }
    public int Port { get; private set; }
    public PlayerService Service => Running?.Service;

    TestGameServer() { }

    public static async Task<TestGameServer> StartAsync(int port = 0)
    {
        var s = new TestGameServer();
        await s.StartAgainAsync(port);
        return s;
    }

    /// <summary>Starts it (again); on its old port unless another is named.</summary>
    public async Task StartAgainAsync(int? port = null)
    {
        if (Running != null) return;
        Running = await GameServer.StartAsync(new ServerOptions { Port = port ?? Port, DataDir = DataDir });
        Port = Running.Port;
    }

    public async Task StopAsync()
    {
        if (Running != null) await Running.DisposeAsync();
        Running = null;
    }

    /// <summary>
    /// A set-up for a device whose data folder is <paramref name="deviceDir"/> (kept between boots) and whose remote
    /// configuration names this server; the client talks real HTTP.
    /// </summary>
    public GameSetup Device(string deviceDir)
    {
        Directory.CreateDirectory(deviceDir);
        File.WriteAllText(Path.Combine(deviceDir, FileRemoteConfigService.FILE_NAME),
            JsonConvert.SerializeObject(new { server = "127.0.0.1", port = Port }));
        return new GameSetup
        {
            dataDir = deviceDir,
            http = new HttpClientGameHttp(TimeSpan.FromSeconds(10)),
            remoteConfig = new FileRemoteConfigService(),
        };
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
