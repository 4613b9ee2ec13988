using Slatebrook.Game.Online;
using Slatebrook.Game.Scenes.Boot;
using System.Diagnostics;
using Slatebrook.Engine;
using Slatebrook.Game.Core;
using Slatebrook.Game.Platform.Ads;
using Slatebrook.Game.Scenes;
using Slatebrook.Protocol;

namespace Slatebrook.TestSupport;

/// <summary>
/// The one set-up of a game test: a fresh headless world with a <see cref="GameSetup"/> applied and every game scene
/// registered. Each host resets all of it, so no test sees another test's leftovers.
/// <code>
/// var host = new GameTestHost();                        // fake server, quick ads, in-memory device
/// host.BootTo(BootScenes.TEACHER_SELECTION);             // boots, waits for the scene and its fade-in
/// host.Tap("SelectButton");                             // by control name, or host.Tap(someButton)
/// Assert.True(host.Until(() => host.Active == ClassScenes.TEST_GRADING, 600));   // the first class
/// </code>
/// Against a real server: <c>await using var server = await GameTestHost.StartServerAsync();</c>, then
/// <c>new GameTestHost(server.Device(dir))</c> and the real-time <see cref="Until(Func{bool}, TimeSpan, int)"/>.
/// </summary>
public sealed class GameTestHost : HeadlessHost
{
    public GameSetup Setup { get; }

    /// <summary>The fake server behind the client, when the set-up uses one (the default).</summary>
    public FakeGameServer Fake => Setup.http as FakeGameServer;

    /// <summary>
    /// Resets the engine world (and with it every static that hooks the reset: the online record, singletons,
    /// ad networks, timers), the random seed, the device store, the log switch, the payload key and the scene
    /// registrations; then applies <paramref name="setup"/>. Its missing transport becomes a new
    /// <see cref="FakeGameServer"/> and its missing ads configuration <see cref="QuickAds"/>.
    /// </summary>
    public GameTestHost(GameSetup setup = null, int seed = 1) : base(seed)
    {
        Setup = setup ?? new GameSetup();
        Setup.http ??= new FakeGameServer();
        Setup.ads ??= QuickAds();
        Log.enabled = true;
        EncryptedGameData.PayloadKey = EncryptedGameData.DefaultPayloadKey;
        if (Setup.dataDir != null) DeviceStore.Open(Setup.dataDir);
        Setup.Apply();
        SceneManager.UnregisterAll();
        GameScenes.RegisterAll();
    }

    /// <summary>Stand-in ad networks that initialise and load at once.</summary>
    public static AdsConfig QuickAds(Action<AdNetworkBehaviour> tune = null)
    {
        var ads = new AdsConfig();
        foreach (var b in new[] { ads.first, ads.second })
        {
            b.loadSeconds = 0; b.initSeconds = 0;
            tune?.Invoke(b);
        }
        return ads;
    }

    /// <summary>The active scene's name.</summary>
    public string Active => SceneManager.GetActiveScene().name;

    /// <summary>A player record, settings and store in memory, as if the client had loaded them.</summary>
    public GameTestHost LoadedPlayer(Player player = null, Setting setting = null)
    {
        OnlineController.player = player ?? new Player { userId = "tester", name = "Tester", country = "us" };
        OnlineController.setting = setting ?? new Setting { totalLevel = 100000 };
        OnlineController.data = new Data();
        return this;
    }

    /// <summary>Taps a control through the pointer path (down on one frame, up on the next); throws when it cannot be reached.</summary>
    public void Tap(Button control)
    {
        if (control == null) throw new InvalidOperationException("no button to tap");
        Tap(control.sceneObject, control.name);
    }

    /// <summary>Taps the first active control with this object name.</summary>
    public void Tap(string controlName) => Tap(UITestDriver.FindControl(controlName), controlName);

    void Tap(SceneObject control, string name)
    {
        if (control == null || !UITestDriver.Click(control))
            throw new InvalidOperationException($"'{name}' cannot be reached in {Active}");
        Frames(2);
    }

    /// <summary>
    /// Steps frames until <paramref name="condition"/> holds, giving other threads (real requests) a moment each
    /// frame; false when <paramref name="timeout"/> of real time or <paramref name="maxFrames"/> pass first.
    /// </summary>
    public bool Until(Func<bool> condition, TimeSpan timeout, int maxFrames = int.MaxValue)
    {
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < maxFrames && clock.Elapsed < timeout; i++)
        {
            if (condition()) return true;
            Frame();
            Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>Loads the boot scene and runs until <paramref name="scene"/> is active and its fade-in has ended.</summary>
    public void BootTo(string scene, int maxFrames = 1500)
    {
        Load(BootScenes.LOADING);
        if (!Until(() => Active == scene, maxFrames)) throw new InvalidOperationException($"boot did not reach {scene} (at {Active})");
        Seconds(1.1f);
    }

    /// <summary>Starts a real game server on a free loopback port (or <paramref name="port"/>), over a fresh data folder.</summary>
    public static Task<TestGameServer> StartServerAsync(int port = 0) => TestGameServer.StartAsync(port);
}
