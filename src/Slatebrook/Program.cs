using Slatebrook.Engine;
using Slatebrook.Rendering;
using Slatebrook.Game.Autoplay;
using Slatebrook.Game.Core;
using Slatebrook.Game.Online;
using Slatebrook.Game.Scenes;

namespace Slatebrook;

public static class Program
{
    public const string NoDisplayMessage =
        "Slatebrook needs a display; run it under a desktop session or with: xvfb-run -a dotnet run --project src/Slatebrook";

    /// <summary>The scene opened when no --scene is given: the boot scene once the game registers it.</summary>
    public const string BootScene = "Loading";

    public static int Main(string[] args)
    {
        if (!AppOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine($"slatebrook: {error} (see --help)");
            return 2;
        }
        if (options.Help) { Console.WriteLine(AppOptions.Usage); return 0; }
        AppOptions.Current = options;

        // Raylib cannot report a missing display; it crashes inside InitWindow. Check first.
        if (!DisplayProbe.HasDisplay()) { Console.Error.WriteLine(NoDisplayMessage); return 1; }

        try { DeviceStore.Open(options.DataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"slatebrook: cannot use the data folder {options.DataDir}: {e.Message}");
            return 1;
        }

        if (!EmbeddedServer.ApplyPayloadKeySetting())
        {
            Console.Error.WriteLine($"slatebrook: {EmbeddedServer.PayloadKeyVariable} must be the Base64 text of 16 bytes");
            return 2;
        }
        new GameSetup { dataDir = options.DataDir, autoplay = options.Autoplay, externalServer = options.ExternalServer }.Apply();
        Engine.Random.InitState(options.Seed ?? Environment.TickCount);
        RegisterScenes();
        string scene = options.Scene ?? (SceneManager.IsRegistered(BootScene) ? BootScene : Checks.EngineCheckScene.Name);
        if (!SceneManager.IsRegistered(scene))
        {
            Console.Error.WriteLine($"slatebrook: unknown scene '{scene}'; known scenes: {string.Join(", ", SceneManager.RegisteredScenes.OrderBy(s => s))}");
            return 2;
        }

        var server = options.ExternalServer ? null : EmbeddedServer.Start(options.DataDir);
        int code;
        var host = new RaylibHost(new HostOptions
        {
            windowWidth = options.WindowWidth,
            windowHeight = options.WindowHeight,
            fixedStep = options.FixedStep,
            frames = options.Frames,
            screenshotPath = options.Screenshot,
        });
        try
        {
            SceneManager.LoadScene(scene);
            if (options.Autoplay) Game.Autoplay.AutoplayBot.Begin();
            code = host.Run(); // ends with the quit notification, which starts the last write-back
            if (options.Screenshot != null && host.Renderer != null && !host.Renderer.lastScreenshotOk) code = 1;
        }
        finally
        {
            host.Dispose();
            // Quitting loses nothing: the last write-back gets up to 3 s to reach the server.
            if (!Game.Online.OnlineController.WaitForPendingWrites(TimeSpan.FromSeconds(3)))
                Console.Error.WriteLine("slatebrook: the last save did not reach the server in time.");
            server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        return code;
    }

    /// <summary>Every scene the executable can open: the engine's check scene and the game's scenes.</summary>
    public static void RegisterScenes()
    {
        Checks.EngineCheckScene.Register();
        Game.Scenes.GameScenes.RegisterAll();
    }
}
