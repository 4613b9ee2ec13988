/*
 * Turns raw input into per-frame state that stays fixed until the next sample. Sample clears the
 * one-frame data in the shared InputFrame, lets the source fill it, then applies queued injected
 * events on top. It then compares the result with the held state remembered from the previous
 * frame to get press and release edges. The query members only read what Sample left, so code that
 * runs before it in a frame still sees the previous frame's input.
 */
using System.Numerics;

namespace Slatebrook.Engine;

/// <summary>Input as the game reads it. Touch is the mouse; a pointer press is touch 0.</summary>
public static class Input
{
    static readonly InputFrame frame = new();
    static bool prevHeld, down, up;
    static readonly HashSet<Key> prevKeys = new();
    static readonly List<Key> pressedNow = new();
    static readonly List<Key> releasedNow = new();
    public static IInputSource source;
    static readonly Queue<InjectedEvent> injected = new();

    enum InjectedKind { Down, Up, Move, Text, Key }
    readonly record struct InjectedEvent(InjectedKind kind, Vector2 pos, string text, Key key);

    /// <summary>Pointer position in canvas units (origin bottom-left, +Y up).</summary>
    public static Vector2 pointerPosition => frame.pointer;
    public static Vector2 mousePosition => frame.pointer;
    public static bool pointerInside => frame.pointerInside;
    public static bool GetMouseButtonDown(int b) => b == 0 && down;
    public static bool GetMouseButtonUp(int b) => b == 0 && up;
    public static bool GetMouseButton(int b) => b == 0 && frame.pointerHeld;
    public static bool GetKeyDown(Key k) => pressedNow.Contains(k);
    public static bool GetKeyUp(Key k) => releasedNow.Contains(k);
    public static bool GetKey(Key k) => frame.keysHeld.Contains(k);
    /// <summary>Characters typed this frame.</summary>
    public static string inputString { get; private set; } = "";
    public static float mouseWheel => frame.wheel;
    public static bool quitRequested => frame.quitRequested;
    /// <summary>
    /// Still 1 on the release frame, when nothing is held any more, so a reader that loops over
    /// touches can see the touch end.
    /// </summary>
    public static int touchCount => frame.pointerHeld || up ? 1 : 0;

    /// <summary>Queues a pointer press at a canvas point for the next frame (tests, autoplay).</summary>
    public static void InjectPointerDown(Vector2 canvasPoint) => injected.Enqueue(new(InjectedKind.Down, canvasPoint, null, Key.None));
    public static void InjectPointerUp(Vector2 canvasPoint) => injected.Enqueue(new(InjectedKind.Up, canvasPoint, null, Key.None));
    public static void InjectPointerMove(Vector2 canvasPoint) => injected.Enqueue(new(InjectedKind.Move, canvasPoint, null, Key.None));
    public static void InjectText(string text) => injected.Enqueue(new(InjectedKind.Text, default, text, Key.None));
    /// <summary>
    /// The key goes into keysPressed but not keysHeld, so GetKeyDown is true for one frame while
    /// GetKey stays false and no GetKeyUp follows.
    /// </summary>
    public static void InjectKey(Key k) => injected.Enqueue(new(InjectedKind.Key, default, null, k));

    /// <summary>Frame step 1: take this frame's input.</summary>
    internal static void Sample()
    {
        // Only edge data is cleared. Held state carries over, so with no source an injected Down
        // stays held until an injected Up.
        frame.ClearEdges();
        frame.quitRequested = false;
        source?.Sample(frame);
        // One injected pointer transition per frame, so down and up land on different frames like a real tap.
        bool pointerEventTaken = false;
        while (injected.Count > 0)
        {
            var e = injected.Peek();
            // Peeking first leaves the second transition, and all queued behind it, in order for
            // later frames. Move, Down, Up gives Move and Down on frame one, then Up on frame two.
            if ((e.kind == InjectedKind.Down || e.kind == InjectedKind.Up) && pointerEventTaken) break;
            injected.Dequeue();
            switch (e.kind)
            {
                case InjectedKind.Down: frame.pointer = e.pos; frame.pointerInside = true; frame.pointerHeld = true; pointerEventTaken = true; break;
                case InjectedKind.Up: frame.pointer = e.pos; frame.pointerHeld = false; pointerEventTaken = true; break;
                case InjectedKind.Move: frame.pointer = e.pos; frame.pointerInside = true; break;
                case InjectedKind.Text: frame.typed.Append(e.text); break;
                case InjectedKind.Key: frame.keysPressed.Add(e.key); break;
            }
        }
        down = frame.pointerHeld && !prevHeld;
        up = !frame.pointerHeld && prevHeld;
        prevHeld = frame.pointerHeld;
        pressedNow.Clear(); releasedNow.Clear();
        foreach (var k in frame.keysHeld) if (!prevKeys.Contains(k)) pressedNow.Add(k);
        // Adds keys that are not in keysHeld, such as injected ones. The Contains check keeps a
        // key found by both loops from being listed twice.
        foreach (var k in frame.keysPressed) if (!pressedNow.Contains(k)) pressedNow.Add(k);
        foreach (var k in prevKeys) if (!frame.keysHeld.Contains(k)) releasedNow.Add(k);
        // Must follow both comparisons above, which need last frame's keys.
        prevKeys.Clear();
        foreach (var k in frame.keysHeld) prevKeys.Add(k);
        inputString = frame.typed.Length == 0 ? "" : frame.typed.ToString();
    }

    /// <summary>
    /// Clearing the held state together with its remembered copy means the next sample reports no
    /// release for what was down. The source stays attached; HeadlessHost sets it to null itself.
    /// </summary>
    internal static void Reset()
    {
        injected.Clear();
        frame.ClearEdges(); frame.pointerHeld = false; frame.keysHeld.Clear(); frame.pointer = default;
        prevHeld = down = up = false; prevKeys.Clear(); pressedNow.Clear(); releasedNow.Clear();
        inputString = "";
    }
}
