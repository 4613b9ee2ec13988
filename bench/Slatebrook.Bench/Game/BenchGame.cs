using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Slatebrook.Engine;
using Slatebrook.Rendering;

namespace Slatebrook.Bench.Game;

/// <summary>
/// The real game for benchmarks: its scenes registered by their builders, a fresh data folder and its own
/// embedded server on a free port (the machine is shared; another game may hold the default one).
/// </summary>
public sealed class BenchGame : IDisposable
{
    public readonly string dataDir;
    readonly IAsyncDisposable server;
    public RaylibHost host;
    public readonly Process process = Process.GetCurrentProcess();

    public BenchGame(int seed = 1)
    {
        // As the executable does first: the game's code compiles on a pool thread while the server and the window start.
        Slatebrook.Game.Content.CodeWarmup.Start();
        Log.enabled = false;
        World.Reset();
        global::Slatebrook.Engine.Random.InitState(seed);
        dataDir = Path.Combine(Path.GetTempPath(), "slatebrook-bench-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dataDir);
        File.WriteAllText(Path.Combine(dataDir, "remote-config.json"), $"{{\"server\": \"127.0.0.1\", \"port\": {FreePort()}}}");
        DeviceStore.Open(dataDir);
        Slatebrook.Game.Core.GamePaths.DataDir = dataDir;
        Slatebrook.Game.Core.GameOptions.autoplay = false;
        EmbeddedServer.ApplyPayloadKeySetting();
        server = EmbeddedServer.Start(dataDir);
        // As the boot's remote configuration would: scenes opened directly talk to this server from their first frame,
        // not to the default address (where nothing answers, and the failed write-backs end in the no-connection panel).
        if (Slatebrook.Game.Platform.RemoteConfig.RemoteConfigFile.TrySplit(Slatebrook.Game.Core.GameOptions.embeddedServer, out var host, out var port))
        {
            Slatebrook.Game.Online.OnlineController.serverList = new List<string> { host };
            Slatebrook.Game.Online.OnlineController.port = port;
        }
        global::Slatebrook.Program.RegisterScenes();
        // As the executable does before its window opens: the sounds are made at start-up, not at their first use.
        Slatebrook.Game.UI.GameSounds.Prepare();
        Slatebrook.Engine.Tweening.TweenEngine.Prewarm();
        // As the executable does before its first frame.
        GC.Collect();
        SceneManager.Register(EmptyScene, _ => { });
    }

    /// <summary>Nothing to draw: the window is cleared and presented, the floor every scene is compared with.</summary>
    public const string EmptyScene = "bench-empty";

    static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>Opens the window, or resizes the open one (GLFW cannot always reopen a display once it has closed it).</summary>
    public void Open(int width, int height, int fps = 0)
    {
        if (host == null)
        {
            host = new RaylibHost(new HostOptions { windowWidth = width, windowHeight = height, fixedStep = true, fpsOverride = fps });
            host.Open();
        }
        else Raylib_cs.Raylib.SetWindowSize(width, height);
        Cap(fps);
        Frames(2);
        if (Raylib_cs.Raylib.GetScreenWidth() != width || Raylib_cs.Raylib.GetScreenHeight() != height)
            Console.WriteLine($"  the window is {Raylib_cs.Raylib.GetScreenWidth()}x{Raylib_cs.Raylib.GetScreenHeight()}, not {width}x{height}: give the display room (-screen 0 1280x2048x24)");
    }

    /// <summary>--cache on|off sets the scenery cache; otherwise it is left at the renderer's default.</summary>
    public void CacheSwitches(string[] args)
    {
        int i = Array.IndexOf(args, "--cache");
        if (i >= 0 && i + 1 < args.Length) host.Renderer.cacheStatic = args[i + 1] == "on";
        Console.WriteLine($"  scenery cache {(host.Renderer.cacheStatic ? "on" : "off")}; its start-up copy took {host.Renderer.cacheWarmMs:F1} ms");
    }

    /// <summary>The frame cap, held the way the game holds it.</summary>
    public void Cap(int fps) => host.Renderer.pacer.Fps = fps;

    public void Frame() => EngineLoop.Step(RaylibHost.FixedStep);

    public void Frames(int n) { for (int i = 0; i < n; i++) Frame(); }

    public bool Until(Func<bool> done, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++) { if (done()) return true; Frame(); }
        return done();
    }

    public static string Active => SceneManager.GetActiveScene().name;

    public void Autoplay(bool on)
    {
        Slatebrook.Game.Core.GameOptions.autoplay = on;
        if (on) Slatebrook.Game.Autoplay.AutoplayBot.Begin();
        else Slatebrook.Game.Autoplay.AutoplayBot.End();
    }

    public double CpuMs { get { process.Refresh(); return process.TotalProcessorTime.TotalMilliseconds; } }

    public static string Load()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; } catch (IOException) { return "?"; }
    }

    public void Dispose()
    {
        World.NotifyQuit();
        host?.Dispose();
        host = null;
        Slatebrook.Game.Online.OnlineController.WaitForPendingWrites(TimeSpan.FromSeconds(3));
        server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        Log.enabled = true;
    }
}
