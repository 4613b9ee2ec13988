using System.Numerics;
using Slatebrook.Engine;

namespace Slatebrook.Game.UI.Inert;

// Touch-input relays; none of their operations has an effect and none of their events is fired.
// They do not take the engine's pointer interfaces, so they never steal a press or drag from a real control.

public class HyperInput : SceneComponent
{
    public int touchId = -1;
    public bool locked;

    protected override void OnEnable() { }
    protected override void Update() { }
    public void Lock() { }
    public void Unlock() { }
}

public class TapInputController : HyperInput
{
    public float maxTapTime = 0.25f, maxTapDistance = 20f;
    public readonly SerializableVector2Event onTap = new();
}

public class DragInputController : HyperInput
{
    public float dragThreshold = 10f;
    public readonly SerializableVector2Event onDragStart = new();
    public readonly SerializableVector2Event onDrag = new();
    public readonly SerializableVector2Event onDragEnd = new();
}

public class HoldOrSwipeInputController : HyperInput
{
    public float holdTime = 0.4f, swipeThreshold = 80f;
    public readonly SceneEvent onHoldStart = new();
    public readonly SceneEvent onHoldEnd = new();
    public readonly SerializableVector2Event onSwipe = new();
}

public class UIComponentDragInputController : SceneComponent
{
    public float dragThreshold = 10f;
    public readonly SerializableVector2Event onBeginDrag = new();
    public readonly SerializableVector2Event onDrag = new();
    public readonly SerializableVector2Event onEndDrag = new();

    protected override void OnEnable() { }
    protected override void Update() { }
    public void OnPointerDown(PointerEventData e) { }
    public void OnPointerUp(PointerEventData e) { }
    public void OnBeginDrag(PointerEventData e) { }
    public void OnDrag(PointerEventData e) { }
    public void OnEndDrag(PointerEventData e) { }
    public void Lock() { }
    public void Unlock() { }
}
