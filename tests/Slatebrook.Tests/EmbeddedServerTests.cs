using System.Net;
using System.Net.Sockets;
using Xunit;
using Slatebrook.Game.Core;

namespace Slatebrook.Tests;

public sealed class EmbeddedServerTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "sb-embedded-" + Guid.NewGuid().ToString("N"));
    public EmbeddedServerTests() => Directory.CreateDirectory(dir);
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    void Config(string json) => File.WriteAllText(Path.Combine(dir, "remote-config.json"), json);

    [Theory]
    [InlineData(null, "127.0.0.1", 2055)]
    [InlineData("{\"server\":\"localhost\",\"port\":3001}", "localhost", 3001)]
    [InlineData("{\"port\":\"3002\"}", "127.0.0.1", 3002)]
    [InlineData("{\"port\":70000}", "127.0.0.1", 2055)]
    [InlineData("{\"server\":\"\",\"port\":-1}", "127.0.0.1", 2055)]
    [InlineData("not json at all", "127.0.0.1", 2055)]
    public void TheAddressComesFromRemoteConfigurationWithSafeDefaults(string json, string host, int port)
    {
        if (json != null) Config(json);
        Assert.Equal((host, port), EmbeddedServer.ConfiguredAddress(dir));
    }

    [Theory]
    [InlineData("127.0.0.1", true)]
    [InlineData("localhost", true)]
    [InlineData("::1", true)]
    [InlineData("10.1.2.3", false)]
    [InlineData("game.example", false)]
    public void OnlyThisMachineIsServedInProcess(string host, bool local) => Assert.Equal(local, EmbeddedServer.IsLocal(host));

    [Fact]
    public async Task TheGameSealsWithTheKeyTheEmbeddedServerWasGiven()
    {
        const string key = "AAECAwQFBgcICQoLDA0ODw==";
        int port = FreePort();
        Config($"{{\"server\":\"127.0.0.1\",\"port\":{port}}}");
        Directory.CreateDirectory(Path.Combine(dir, "server"));
        File.WriteAllText(Path.Combine(dir, "server", "appsettings.json"), $"{{\"PayloadKey\":\"{key}\"}}");
        var server = EmbeddedServer.Start(dir);
        try
        {
            Assert.Equal(key, Slatebrook.Protocol.EncryptedGameData.PayloadKey);
            using var http = new HttpClient();
            var body = await http.GetStringAsync($"http://127.0.0.1:{port}/Slatebrook/getSetting");
            Assert.Contains("totalLevel", Slatebrook.Protocol.EncryptedGameData.DecryptGameData(body));
        }
        finally
        {
            Slatebrook.Protocol.EncryptedGameData.PayloadKey = Slatebrook.Protocol.EncryptedGameData.DefaultPayloadKey;
            if (server != null) await server.DisposeAsync();
        }
    }

    static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int p = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return p;
    }

    [Fact]
    public async Task ItServesTheDataFolderAndATakenPortIsLeftToWhoeverHasIt()
    {
        int port = FreePort();
        Config($"{{\"server\":\"127.0.0.1\",\"port\":{port}}}");
        var first = EmbeddedServer.Start(dir);
        Assert.NotNull(first);
        try
        {
            Assert.True(File.Exists(Path.Combine(dir, "server", "slatebrook.db")));
            using var http = new HttpClient();
            var reply = await http.GetAsync($"http://127.0.0.1:{port}/Slatebrook/getSetting");
            Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
            // A second game on the same address plays against the first one's server.
            Assert.Null(EmbeddedServer.Start(dir));
        }
        finally { await first.DisposeAsync(); }
    }
}
