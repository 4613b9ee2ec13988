using Slatebrook.Engine;
using Slatebrook.Game.Platform.Ads;
using Slatebrook.Game.Scenes;
using Slatebrook.Protocol;
using Slatebrook.Game.Core;
using Slatebrook.Game.Core.ClassLoop;
using Slatebrook.Game.Online;
using Slatebrook.Game.Platform.RemoteConfig;
using Slatebrook.Game.Scenes.Boot;

namespace Slatebrook.Game.Tests.Scenes;

/// <summary>An in-memory game server behind the client's transport: answers at once, or fails while <see cref="down"/>.</summary>
internal sealed class FakeServer : IGameHttp
{
    public bool down;
    public readonly Dictionary<string, Player> players = new();
    public readonly List<string> log = new();
    public int Count(string path) => log.Count(u => u.Contains(path));

    public GameRequest Get(string url) => Answer("GET", url, null);
    public GameRequest Post(string url, string body, string contentType) => Answer("POST", url, body);

    GameRequest Answer(string method, string url, string body)
    {
        log.Add(url);
        var r = new GameRequest(method, url, body);
        if (down) { r.Fail("connection refused"); return r; }
        string path = new Uri(url).AbsolutePath;
        if (path.EndsWith("/getSetting")) r.Complete(200, Seal(new Setting { totalLevel = 100000, levelTrunggian = 3, test = 1 }));
        else if (path.Contains("/getPlayer/"))
        {
            string id = Uri.UnescapeDataString(path[(path.LastIndexOf('/') + 1)..]);
            if (!players.TryGetValue(id, out var p)) players[id] = p = new Player { userId = id, name = "Guest", country = "US", data = "" };
            r.Complete(200, Seal(p));
        }
        else if (path.EndsWith("/updateGame"))
        {
            var env = WireJson.Read<EncryptedGameData>(body);
            var p = WireJson.Read<Player>(EncryptedGameData.DecryptGameData(env.data));
            players[p.userId] = p;
            r.Complete(200, Seal(new Rank { worldRankRecord = 1, countryRankRecord = 1 }));
        }
        else r.Complete(200, Seal(new Rank()));
        return r;
    }

    static string Seal(object o) => new EncryptedGameData(WireJson.Write(o)).data;
}

/// <summary>A fresh headless world with the game's boot scenes and a fake server behind the client.</summary>
internal static class SceneWorld
{
    /// <summary>
    /// Scene registrations outlive a world reset, so every world gets a class scene name of its own:
    /// registered as an empty stand-in when <paramref name="withClass"/>, never registered otherwise.
    /// </summary>
    public static HeadlessHost Start(FakeServer server, bool withClass = false)
    {
        var host = new HeadlessHost();
        OnlineController.Http = server;
        GamePaths.DataDir = null;
        RemoteConfigManager.Service = new FileRemoteConfigService(() => null);
        var ads = new AdsConfig();
        foreach (var b in new[] { ads.first, ads.second }) { b.loadSeconds = 0; b.initSeconds = 0; }
        AdsConfig.Current = ads;
        BootScenes.Register();
        ClassScene = "Class_" + Guid.NewGuid().ToString("N");
        LevelProgressionSettings.Default = LevelProgressionSettings.Uniform(ClassScene);
        if (withClass) SceneManager.Register(ClassScene, _ => new SceneObject("Class stand-in"));
        return host;
    }

    public static string ClassScene { get; private set; }

    public static string Active => SceneManager.GetActiveScene().name;

    /// <summary>Boots and runs until <paramref name="scene"/> is active and its fade-in has ended.</summary>
    public static void BootTo(HeadlessHost host, string scene)
    {
        host.Load(BootScenes.LOADING);
        if (!host.Until(() => Active == scene, 1500)) throw new Xunit.Sdk.XunitException("boot did not reach " + scene + " (at " + Active + ")");
        host.Seconds(1.1f);
    }
}
