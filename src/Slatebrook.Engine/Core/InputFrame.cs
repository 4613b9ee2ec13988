using System.Numerics;

namespace Slatebrook.Engine;

/// <summary>One frame of raw input, filled by the window backend or by a test.</summary>
public sealed class InputFrame
{
    /// <summary>Pointer position in canvas units (1080×1920, origin bottom-left), or null when outside the game area.</summary>
    public Vector2 pointer;
    public bool pointerInside = true;
    public bool pointerHeld;
    public float wheel;
    public readonly HashSet<Key> keysHeld = new();
    public readonly List<Key> keysPressed = new();
    public readonly System.Text.StringBuilder typed = new();
    public bool quitRequested;

    public void ClearEdges() { keysPressed.Clear(); typed.Clear(); wheel = 0; }
}
