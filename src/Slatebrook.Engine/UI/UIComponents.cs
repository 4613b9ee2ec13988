using System.Numerics;

namespace Slatebrook.Engine;

public enum CanvasRenderMode { ScreenSpaceOverlay, ScreenSpaceCamera, WorldSpace }

/// <summary>The root of a UI tree, drawn over the cameras in order of <see cref="sortingOrder"/>.</summary>
public sealed class Canvas : SceneComponent
{
    public int sortingOrder;
    public CanvasRenderMode renderMode = CanvasRenderMode.ScreenSpaceOverlay;
    public Camera worldCamera;
    static readonly List<Canvas> live = new();
    public static IReadOnlyList<Canvas> allCanvases => live;
    public UIRect rectTransform => transform as UIRect;
    /// <summary>A root canvas always covers the whole reference canvas.</summary>
    protected override void Awake()
    {
        if (transform is UIRect r && r.parent == null) { r.Stretch(); r.localScale = System.Numerics.Vector3.One; }
    }
    protected override void OnEnable() { if (!live.Contains(this)) live.Add(this); }
    protected override void OnDisable() => live.Remove(this);
    internal static void ClearRegistry() => live.Clear();
}

/// <summary>Base of drawn UI elements.</summary>
public abstract class UIGraphic : SceneComponent
{
    public Color color = Color.white;
    /// <summary>Takes part in pointer hit tests.</summary>
    public bool raycastTarget = true;
    public UIRect rectTransform => transform as UIRect;

    /// <summary>Colour after the alphas of enclosing canvas groups.</summary>
    public Color EffectiveColor
    {
        get
        {
            var c = color;
            for (var t = transform; t != null; t = t.parentInternal)
            {
                var g = t.owner.GetComponent<CanvasGroup>();
                if (g != null && g.enabled) { c.a *= g.alpha; if (g.ignoreParentGroups) break; }
            }
            return c;
        }
    }
}

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>A coloured or textured rectangle, optionally rounded, optionally partly filled.</summary>
public sealed class UIImage : UIGraphic
{
    public Texture sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    /// <summary>0..1, for <see cref="ImageType.Filled"/>.</summary>
    public float fillAmount = 1f;
    /// <summary>Horizontal: 0 left, 1 right. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int fillOrigin;
    public bool fillClockwise = true;
    /// <summary>Corner radius in canvas units, 0 for square corners.</summary>
    public float cornerRadius;
    public bool preserveAspect;
    /// <summary>Outline drawn inside the edge, 0 for none.</summary>
    public float outlineWidth;
    public Color outlineColor = Color.black;
}

/// <summary>Draws a texture (also a render texture) with a UV rectangle.</summary>
public sealed class UIRawImage : UIGraphic
{
    public Texture texture;
    public Rect uvRect = new(0, 0, 1, 1);
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Text with colour tags: &lt;color=#RRGGBB&gt;, &lt;color=#RRGGBBAA&gt;, &lt;color=name&gt;, nested.</summary>
public sealed class UIText : UIGraphic
{
    public string text = "";
    public float fontSize = 48;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool wordWrap = true;
    public bool richText = true;
    /// <summary>Shrink the size until the text fits its rectangle.</summary>
    public bool autoSize;
    public float minFontSize = 18;
    public bool bold;
    public Color outlineColor = new(0, 0, 0, 0);
    public float outlineWidth;
    public float lineSpacing = 1f;
    public UIText() { raycastTarget = false; }

    string plainFor; TextRun[] plainRuns;

    /// <summary>The runs to draw: the parsed markup, or the text as one run when <see cref="richText"/> is off. Cached; do not modify.</summary>
    public IReadOnlyList<TextRun> Runs
    {
        get
        {
            if (richText) return RichText.Parse(text);
            if (string.IsNullOrEmpty(text)) return Array.Empty<TextRun>();
            if (!ReferenceEquals(plainFor, text)) { plainFor = text; plainRuns = new[] { new TextRun(text, null) }; }
            return plainRuns;
        }
    }
}

/// <summary>Alpha and interactivity for a UI subtree.</summary>
public sealed class CanvasGroup : SceneComponent
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
    public bool ignoreParentGroups;
}

/// <summary>Pointer callbacks of a UI element. Implemented by components that want them.</summary>
public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
/// <summary>Mouse wheel over the element; <see cref="PointerEventData.scrollDelta"/> is +Y for wheel up.</summary>
public interface IScrollHandler { void OnScroll(PointerEventData e); }
/// <summary>Selection: a pointer down selects the nearest select handler under it and deselects the previous one.</summary>
public interface ISelectHandler { void OnSelect(PointerEventData e); }
public interface IDeselectHandler { void OnDeselect(PointerEventData e); }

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

/// <summary>Clips its children to its rectangle when drawn.</summary>
public sealed class RectMask : SceneComponent { }
