using System.Numerics;

namespace Slatebrook.Engine;

/// <summary>A pressable control: pointer down, up and click.</summary>
public sealed class Button : SceneComponent, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public bool interactable = true;
    public readonly SceneEvent onClick = new();
    public readonly SceneEvent onPointerDown = new();
    public readonly SceneEvent onPointerUp = new();
    /// <summary>Graphic tinted by state; the image on the same object when null.</summary>
    public UIGraphic targetGraphic;
    public Color normalColor = Color.white, pressedColor = new(0.85f, 0.85f, 0.85f, 1), disabledColor = new(0.6f, 0.6f, 0.6f, 0.6f);
    public bool isPressed { get; private set; }

    public bool IsInteractable() => interactable && isActiveAndEnabled && UIEventSystem.GroupsAllowInteraction(transform);

    /// <summary>Tint for <see cref="targetGraphic"/> in the current state.</summary>
    public Color currentTint => !IsInteractable() ? disabledColor : isPressed ? pressedColor : normalColor;

    public void OnPointerDown(PointerEventData e) { if (!IsInteractable()) return; isPressed = true; onPointerDown.Invoke(); }
    public void OnPointerUp(PointerEventData e) { if (!isPressed) return; isPressed = false; onPointerUp.Invoke(); }
    /// <summary>Any button's click, before its own listeners (click sounds hook here).</summary>
    public static event Action<Button> Clicked;
    public void OnPointerClick(PointerEventData e) { if (!IsInteractable()) return; Clicked?.Invoke(this); onClick.Invoke(); }
    protected override void OnDisable() => isPressed = false;
}
