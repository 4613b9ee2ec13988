using System.Diagnostics;
using System.Numerics;
using System.Text;
using Raylib_cs;
using Slatebrook.Engine;

namespace Slatebrook.Rendering;

public sealed class HostOptions
{
    public int windowWidth = 540, windowHeight = 960;
    public string title = "Slatebrook";
    /// <summary>Every frame advances exactly 1/60 s, whatever the wall clock says.</summary>
    public bool fixedStep;
    /// <summary>Frames to run before quitting; 0 runs until the window closes.</summary>
    public int frames;
    /// <summary>PNG of the last frame, or null.</summary>
    public string screenshotPath;
    /// <summary>Frame cap until the game asks for one (<see cref="Application.targetFrameRate"/>); 0 draws as fast as possible.</summary>
    public int targetFps = 60;
    /// <summary>A cap from the command line (for measuring) that wins over the game's and <see cref="targetFps"/>; 0 is uncapped.</summary>
    public int? fpsOverride;
    public bool msaa;
}

/// <summary>
/// The real window: runs the engine's frame loop, feeds it the mouse and keyboard (mapped into canvas units)
/// and draws with <see cref="RaylibRenderer"/>.
/// </summary>
public sealed class RaylibHost : IInputSource, IDisposable
{
    public const float FixedStep = 1f / 60f;
    readonly HostOptions options;
    RaylibRenderer renderer;
    SceneChangeHousekeeping housekeeping;
    volatile bool quit;
    bool windowOpen;
    int appliedFps = int.MinValue;
    Vector2 lastMouse = new(float.NaN, float.NaN);
    bool lastButton;
    /// <summary>Called after each frame (benchmarks read <see cref="RenderStats"/> here).</summary>
    public Action<int> afterFrame;

    public RaylibRenderer Renderer => renderer;
    public int FramesRun { get; private set; }

    public RaylibHost(HostOptions options) { this.options = options ?? new HostOptions(); }

    /// <summary>Asks the loop to stop after the current frame; safe from any thread (signal handlers).</summary>
    public void RequestQuit() => quit = true;

    /// <summary>Opens the window and makes this host the engine's renderer and input source.</summary>
    public void Open()
    {
        if (windowOpen) return;
        NativeHeap.KeepLargeBlocksMapped();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (options.msaa) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Math.Max(90, options.windowWidth), Math.Max(160, options.windowHeight), options.title);
        // A display that answers but gives no OpenGL context leaves no window; say so instead of failing in the renderer.
        if (!Raylib.IsWindowReady()) throw new WindowUnavailableException("the window could not be opened (the display gave no OpenGL context)");
        windowOpen = true;
        Raylib.SetWindowMinSize(90, 160);
        Raylib.SetExitKey(KeyboardKey.Null);
        renderer = new RaylibRenderer();
        ApplyFrameRate();
        EngineLoop.renderer = renderer;
        Input.source = this;
        housekeeping = new SceneChangeHousekeeping();
    }

    /// <summary>Runs frames until the window closes, the frame budget is spent or <see cref="RequestQuit"/>; then quits through the normal path.</summary>
    public int Run()
    {
        Open();
        var clock = Stopwatch.StartNew();
        double last = clock.Elapsed.TotalSeconds;
        while (!quit)
        {
            if (Raylib.WindowShouldClose()) { quit = true; break; } // true for one frame only: latch it
            ApplyFrameRate();
            bool lastFrame = options.frames > 0 && FramesRun + 1 >= options.frames;
            if (lastFrame && options.screenshotPath != null) renderer.screenshotPath = options.screenshotPath;
            double now = clock.Elapsed.TotalSeconds;
            float dt = options.fixedStep ? FixedStep : (float)(now - last);
            last = now;
            EngineLoop.Step(dt);
            FramesRun++;
            afterFrame?.Invoke(FramesRun);
            if (lastFrame || World.QuitRequested) quit = true;
        }
        // Closed by hand with a screenshot requested: draw the final state once more into the file.
        if (options.screenshotPath != null && options.frames <= 0 && windowOpen)
        {
            renderer.screenshotPath = options.screenshotPath;
            renderer.Render();
        }
        World.NotifyQuit();
        return 0;
    }

    /// <summary>The command line's cap, else the rate the game asked for (boot sets it), else the host's own.</summary>
    public int FrameRate => options.fpsOverride ?? (Application.targetFrameRate > 0 ? Application.targetFrameRate : options.targetFps);

    void ApplyFrameRate()
    {
        int fps = FrameRate;
        if (fps == appliedFps) return;
        appliedFps = fps;
        // The renderer sleeps to the cap itself; raylib's wait would spin on the clock at the end of every frame.
        Raylib.SetTargetFPS(0);
        renderer.pacer.Fps = Math.Max(0, fps);
    }

    // ---- input ----

    static readonly (Key key, KeyboardKey rl)[] KeyMap = BuildKeyMap();

    static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(Key, KeyboardKey)>
        {
            (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete), (Key.Enter, KeyboardKey.Enter),
            (Key.Escape, KeyboardKey.Escape), (Key.Tab, KeyboardKey.Tab), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
            (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.Space, KeyboardKey.Space), (Key.LeftShift, KeyboardKey.LeftShift), (Key.LeftControl, KeyboardKey.LeftControl),
        };
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        return list.ToArray();
    }

    public void Sample(InputFrame frame)
    {
        if (!windowOpen) return;
        var area = Letterbox.GameArea(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var mouse = Raylib.GetMousePosition();
        bool button = Raylib.IsMouseButtonDown(MouseButton.Left);
        // Only real mouse activity overrides the pointer, so injected pointer events (autoplay) are not undone.
        if (mouse != lastMouse || button != lastButton)
        {
            frame.pointerInside = Letterbox.WindowToCanvas(area, mouse, out var canvas);
            frame.pointer = canvas;
            if (button != lastButton) frame.pointerHeld = button;
            lastMouse = mouse; lastButton = button;
        }
        frame.wheel = Raylib.GetMouseWheelMove();
        frame.keysHeld.Clear();
        foreach (var (key, rl) in KeyMap)
        {
            if (Raylib.IsKeyDown(rl)) frame.keysHeld.Add(key);
            if (Raylib.IsKeyPressedRepeat(rl)) frame.keysPressed.Add(key);
        }
        // A tap pressed and released between two frames is no longer down at sampling: raylib's queue still has it.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            foreach (var (key, rl) in KeyMap)
                if ((int)rl == k && !frame.keysPressed.Contains(key)) { frame.keysPressed.Add(key); break; }
        Span<char> buf = stackalloc char[2];
        for (int cp = Raylib.GetCharPressed(); cp > 0; cp = Raylib.GetCharPressed())
        {
            if (!Rune.TryCreate(cp, out var rune) || cp < 32) continue;
            int n = rune.EncodeToUtf16(buf);
            frame.typed.Append(buf[..n]);
        }
        if (quit) frame.quitRequested = true;
    }

    /// <summary>Unloads everything, then closes the window (the other order crashes).</summary>
    public void Dispose()
    {
        if (!windowOpen) return;
        if (EngineLoop.renderer == renderer) EngineLoop.renderer = null;
        if (Input.source == this) Input.source = null;
        housekeeping?.Dispose();
        housekeeping = null;
        renderer?.Dispose();
        renderer = null;
        Raylib.CloseWindow();
        windowOpen = false;
    }
}

/// <summary>The window could not be opened on a display that exists.</summary>
public sealed class WindowUnavailableException : Exception
{
    public WindowUnavailableException(string message) : base(message) { }
}
