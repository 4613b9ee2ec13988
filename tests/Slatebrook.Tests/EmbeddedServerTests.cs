/*
 * Checks that the game and the server it runs in its own process agree on address, payload key and
 * fallback port. Config writes the remote configuration file into a temporary folder;
 * EmbeddedServer reads it from there, and ClientSide reads it the way the game client does, so
 * both answers can be compared. The tests work on static state: GameOptions.embeddedServer,
 * Log.sink and EncryptedGameData.PayloadKey. Whatever a test changes there has to be restored, or
 * later tests would see it.
 */
using System.Net;
using System.Net.Sockets;
using Xunit;
using Slatebrook.Engine;
using Slatebrook.Game.Core;
using Slatebrook.Game.Platform.RemoteConfig;

namespace Slatebrook.Tests;

public sealed class EmbeddedServerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each one gets a folder of its own.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "sb-embedded-" + Guid.NewGuid().ToString("N"));
    public EmbeddedServerTests() { Directory.CreateDirectory(dir); GameOptions.embeddedServer = null; }
    public void Dispose()
    {
        GameOptions.embeddedServer = null;
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    void Config(string json) => File.WriteAllText(Path.Combine(dir, RemoteConfigFile.FILE_NAME), json);

    /// <summary>What the remote configuration stand-in hands the game-server client for this file.</summary>
    (string host, long port, string servers) ClientSide()
    {
        var service = new FileRemoteConfigService(() => Path.Combine(dir, RemoteConfigFile.FILE_NAME));
        // These defaults are what the client sees for a value the file lacks or gets wrong, so
        // they must match what the server falls back to.
        service.SetDefaultsAsync(new Dictionary<string, object>
        {
            ["server"] = RemoteConfigManager.DEFAULT_SERVER, ["port"] = RemoteConfigManager.DEFAULT_PORT, ["servers"] = "",
        }).Wait();
        service.FetchAsync(TimeSpan.Zero).Wait();
        service.ActivateAsync().Wait();
        return (service.GetString("server"), service.GetLong("port"), service.GetString("servers"));
    }

    // The game and its embedded server read the file through one reader, so they agree on every row.
    [Theory]
    [InlineData(null, "127.0.0.1", 2055, false)]
    [InlineData("{\"server\":\"localhost\",\"port\":3001}", "localhost", 3001, false)]
    [InlineData("{\"port\":27397.0}", "127.0.0.1", 27397, false)]
    [InlineData("{\"server\":\" 127.0.0.1 \",\"port\":3003}", "127.0.0.1", 3003, false)]
    [InlineData("{\"port\":\"3002\"}", "127.0.0.1", 3002, false)]
    [InlineData("{\"port\":27397.5}", "127.0.0.1", 2055, true)]
    [InlineData("{\"port\":70000}", "127.0.0.1", 2055, true)]
    [InlineData("{\"port\":0}", "127.0.0.1", 2055, true)]
    [InlineData("{\"port\":true}", "127.0.0.1", 2055, true)]
    [InlineData("{\"server\":\"\",\"port\":-1}", "127.0.0.1", 2055, true)]
    [InlineData("{\"server\":\"   \"}", "127.0.0.1", 2055, true)]
    [InlineData("{\"server\":5}", "127.0.0.1", 2055, true)]
    [InlineData("{\"server\":\"evil.test/x?y\"}", "127.0.0.1", 2055, true)]
    [InlineData("not json at all", "127.0.0.1", 2055, true)]
    [InlineData("[\"a list\"]", "127.0.0.1", 2055, true)]
    public void TheGameAndItsServerAgreeOnEveryRow(string json, string host, int port, bool reported)
    {
        // A null row writes no file at all; the defaults must then apply without any report.
        if (json != null) Config(json);
        var lines = new List<string>();
        var old = Log.sink;
        // Collects only what is logged above or below Info, so that ordinary messages do not count
        // as reports.
        Log.sink = (level, m) => { if (level != LogLevel.Info) lines.Add(m); };
        try
        {
            // The accepted forms are lenient but exact: 27397.0 and "3002" are whole numbers and
            // pass, while 27397.5, 70000 and 0 fall back to 2055.
            Assert.Equal((host, port), EmbeddedServer.ConfiguredAddress(dir));
            var (clientHost, clientPort, servers) = ClientSide();
            Assert.Equal((host, (long)port, ""), (clientHost, clientPort, servers));
        }
        finally { Log.sink = old; }
        // A bad value is one line naming the file, reported once however many times it is read.
        if (reported) Assert.Contains(Path.Combine(dir, RemoteConfigFile.FILE_NAME), Assert.Single(lines));
        else Assert.Empty(lines);
    }

    [Theory]
    [InlineData("{\"servers\":[\"127.0.0.1:3001\",\"10.0.0.2:3002\"]}", "127.0.0.1", 3001, "127.0.0.1:3001,10.0.0.2:3002")]
    [InlineData("{\"servers\":\"127.0.0.1:3001, [::1]:3002\",\"port\":9}", "127.0.0.1", 3001, "127.0.0.1:3001,[::1]:3002")]
    [InlineData("{\"servers\":[\"nohost\",\"127.0.0.1:3005\",7]}", "127.0.0.1", 3005, "127.0.0.1:3005")]
    public void AListOfServersIsReadByTheSameReader(string json, string host, int port, string servers)
    {
        Config(json);
        Assert.Equal((host, port), EmbeddedServer.ConfiguredAddress(dir));
        Assert.Equal(servers, ClientSide().servers);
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
        // The key goes into the server's settings before Start, which is where it is read and
        // handed to the game side.
        File.WriteAllText(Path.Combine(dir, "server", "appsettings.json"), $"{{\"PayloadKey\":\"{key}\"}}");
        var server = EmbeddedServer.Start(dir);
        try
        {
            Assert.Equal(key, Slatebrook.Protocol.EncryptedGameData.PayloadKey);
            using var http = new HttpClient();
            var body = await http.GetStringAsync($"http://127.0.0.1:{port}/Slatebrook/getSetting");
            // Decrypting a real reply shows that the server sealed it with the same key, not
            // merely that the property was set.
            Assert.Contains("totalLevel", Slatebrook.Protocol.EncryptedGameData.DecryptGameData(body));
        }
        finally
        {
            // PayloadKey is static, so leaving the test's key in place would affect other tests.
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
    public async Task ATakenOrForeignAddressIsServedOnAFreeLoopbackPortForThisRunInOneLine()
    {
        int port = FreePort();
        Config($"{{\"server\":\"127.0.0.1\",\"port\":{port}}}");
        var lines = new List<string>();
        var old = Log.sink;
        // Takes messages of every level, so Assert.Single below means one line in total.
        Log.sink = (_, m) => lines.Add(m);
        // This server stays up until the finally block, which keeps the port taken for the second
        // one.
        var first = EmbeddedServer.Start(dir);
        var otherDir = Path.Combine(dir, "other");
        Directory.CreateDirectory(otherDir);
        // The copied file makes the second folder ask for the very same port.
        File.Copy(Path.Combine(dir, RemoteConfigFile.FILE_NAME), Path.Combine(otherDir, RemoteConfigFile.FILE_NAME));
        try
        {
            Assert.Equal($"127.0.0.1:{port}", GameOptions.embeddedServer);
            Assert.True(File.Exists(Path.Combine(dir, "server", "slatebrook.db")));
            // Drops what the first start logged, so that only the second start is counted.
            lines.Clear();
            await using (var second = EmbeddedServer.Start(otherDir))
            {
                Assert.NotEqual(port, second.Port);
                Assert.Equal($"127.0.0.1:{second.Port}", GameOptions.embeddedServer);
                Assert.Equal($"Embedded server: 127.0.0.1:{port} is taken; serving on 127.0.0.1:{second.Port} for this run", Assert.Single(lines));
                Assert.True(File.Exists(Path.Combine(otherDir, "server", "slatebrook.db")));
            }

            lines.Clear();
            // The port named here is free, so only the foreign host can be the reason for serving
            // elsewhere.
            File.WriteAllText(Path.Combine(otherDir, RemoteConfigFile.FILE_NAME), $"{{\"server\":\"game.example\",\"port\":{FreePort()}}}");
            await using (var foreign = EmbeddedServer.Start(otherDir))
            {
                Assert.Equal($"127.0.0.1:{foreign.Port}", GameOptions.embeddedServer);
                Assert.Contains("game.example is not this machine", Assert.Single(lines));
            }
        }
        finally
        {
            Log.sink = old;
            await first.DisposeAsync();
        }
    }
}
