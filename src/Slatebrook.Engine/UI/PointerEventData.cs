/*
 * Carries one pointer's state to the pointer handlers; it is a mutable class, so copy what must
 * outlast the callback.
 */
using System.Numerics;

namespace Slatebrook.Engine;

public sealed class PointerEventData
{
    /// <summary>Canvas position (origin bottom-left).</summary>
    public Vector2 position;
    public Vector2 pressPosition;
    public Vector2 delta;
    public SceneObject pointerPress;
    public SceneObject pointerEnter;
    public SceneObject pointerDrag;
    public Vector2 scrollDelta;
    public bool dragging;
    public int pointerId;
}
