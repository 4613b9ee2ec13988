using Slatebrook.Engine;
using Slatebrook.Rendering;
using Slatebrook.Game.Autoplay;
using Slatebrook.Game.Core;
using Slatebrook.Game.Online;
using Slatebrook.Game.Scenes;
using Slatebrook.Game.Scenes.Boot;
using Slatebrook.Server;

namespace Slatebrook;

public static class Program
{
    public const string NoDisplayMessage =
        "Slatebrook needs a display; run it under a desktop session or with: xvfb-run -a dotnet run --project src/Slatebrook";

    /// <summary>The scene opened when no --scene is given: the boot scene once the game registers it.</summary>
    public const string BootScene = "Loading";

    /// <summary>How long quitting waits for the last write-back to reach the server.</summary>
    public static readonly TimeSpan LastWriteTimeout = TimeSpan.FromSeconds(3);

    public static int Main(string[] args)
    {
        // Before the server, the sounds and the code warm-up start their threads.
        NativeHeap.LimitArenas();
        if (!AppOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine($"slatebrook: {error} (see --help)");
            return 2;
        }
        if (options.Help) { Console.WriteLine(AppOptions.Usage); return 0; }
        AppOptions.Current = options;

        // Raylib cannot report a missing display; it crashes inside InitWindow. Check first.
        if (!DisplayProbe.HasDisplay()) { Console.Error.WriteLine(NoDisplayMessage); return 1; }

        if (!EmbeddedServer.ApplyPayloadKeySetting())
        {
            Console.Error.WriteLine($"slatebrook: {EmbeddedServer.PayloadKeyVariable} must be the Base64 text of 16 bytes");
            return 2;
        }
        RegisterScenes();
        // The game's code compiles on a pool thread while the server, the sounds and the window start.
        Game.Content.CodeWarmup.Start();
        string scene = options.Scene ?? (SceneManager.IsRegistered(BootScene) ? BootScene : Checks.EngineCheckScene.Name);
        if (!SceneManager.IsRegistered(scene))
        {
            Console.Error.WriteLine($"slatebrook: unknown scene '{scene}'; known scenes: {string.Join(", ", SceneManager.RegisteredScenes.OrderBy(s => s))}");
            return 2;
        }

        var host = new RaylibHost(new HostOptions
        {
            windowWidth = options.WindowWidth,
            windowHeight = options.WindowHeight,
            fixedStep = options.FixedStep,
            frames = options.Frames,
            screenshotPath = options.Screenshot,
            fpsOverride = options.Fps,
        });
        // A signal quits the way closing the window does; a second one while that runs quits at once.
        using var signals = new ShutdownSignals(
            name => { Console.Error.WriteLine($"slatebrook: {name}; quitting (send it again to quit at once)"); host.RequestQuit(); },
            (name, code) => { Console.Error.WriteLine($"slatebrook: {name} again; quitting at once"); Environment.Exit(code); });

        DataFolder folder = null;
        RunningServer server = null;
        Rendering.RaylibAudio audio = null;
        try
        {
            // Expected start-up conditions (a second copy, an unusable folder) are one line each, never a stack trace.
            folder = DataFolder.Claim(options.DataDir);
            DeviceStore.Open(options.DataDir);
            new GameSetup { dataDir = options.DataDir, autoplay = options.Autoplay, externalServer = options.ExternalServer }.Apply();
            Engine.Random.InitState(options.Seed ?? Environment.TickCount);
            if (!options.ExternalServer) server = EmbeddedServer.Start(options.DataDir);
            // Sounds are made once the game can start; with no sound device it plays on in silence.
            audio = Rendering.RaylibAudio.TryStart();
            Audio.backend = audio;
            Game.UI.GameSounds.Prepare();
            Engine.Tweening.TweenEngine.Prewarm();
            // What start-up made that lives on (the server, the sounds, the scenes' registry) is moved once now, not by
            // the first collection of the boot's frames.
            GC.Collect();
            return Run(host, options, scene);
        }
        catch (Rendering.WindowUnavailableException e)
        {
            Console.Error.WriteLine("slatebrook: " + e.Message);
            return 1;
        }
        catch (StartupException e)
        {
            Console.Error.WriteLine(e is DataFolderException ? "slatebrook: " + e.Message : e.Message);
            return 1;
        }
        catch (Exception e) when (IsDataFolderFault(e))
        {
            Console.Error.WriteLine($"slatebrook: cannot use the data folder {options.DataDir}: {e.GetBaseException().Message.Replace('\n', ' ')}");
            return 1;
        }
        finally
        {
            Audio.backend = null;
            audio?.Dispose();
            host.Dispose();
            // Quitting loses nothing: the last write-back gets up to 3 s to reach the server.
            if (!OnlineController.WaitForPendingWrites(LastWriteTimeout))
                Console.Error.WriteLine("slatebrook: the last save did not reach the server in time.");
            server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            folder?.Dispose();
        }
    }

    static int Run(RaylibHost host, AppOptions options, string scene)
    {
        // A scene that needs the player record gets it the way boot does, from the configured server.
        DirectBootScene.Open(scene);
        if (options.Autoplay) AutoplayBot.Begin();
        int code = host.Run(); // ends with the quit notification, which starts the last write-back
        if (options.Screenshot != null && host.Renderer != null && !host.Renderer.lastScreenshotOk) code = 1;
        return code;
    }

    // Faults of the disk under the data folder (read-only, full, removed) while the game runs.
    static bool IsDataFolderFault(Exception e) =>
        e.GetBaseException() is System.Data.Common.DbException or UnauthorizedAccessException
        || (e.GetBaseException() is IOException io && (io.HResult & 0xFFFF) is 28 or 30);

    /// <summary>Every scene the executable can open: the engine's check scene and the game's scenes.</summary>
    public static void RegisterScenes()
    {
        Checks.EngineCheckScene.Register();
        Game.Scenes.GameScenes.RegisterAll();
        DirectBootScene.withoutRecord.Add(Checks.EngineCheckScene.Name);
    }
}
