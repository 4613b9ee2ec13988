namespace Slatebrook.Engine;

/// <summary>
/// A one-line text field. A click focuses it (caret at the end); typing comes from <see cref="Input.inputString"/>,
/// editing from Backspace, Delete, Left, Right, Home and End. Enter, or a press anywhere else, ends the edit and fires <see cref="onEndEdit"/>.
/// The value is shown in <see cref="textComponent"/> (as literal text, never markup); <see cref="placeholder"/> shows while it is empty.
/// </summary>
public sealed class InputField : SceneComponent, IPointerClickHandler, ISelectHandler, IDeselectHandler
{
    public UIText textComponent;
    public UIText placeholder;
    /// <summary>Most characters the value may hold; 0 = no limit.</summary>
    public int characterLimit;
    public bool interactable = true;
    public readonly SceneEvent<string> onValueChanged = new();
    public readonly SceneEvent<string> onEndEdit = new();
    /// <summary>Seconds per caret blink phase (on, then off).</summary>
    public float caretBlinkRate = 0.5f;
    string value = "";
    float blinkStart;

    public string text
    {
        get => value;
        set
        {
            var v = value ?? "";
            if (characterLimit > 0 && v.Length > characterLimit) v = v.Substring(0, characterLimit);
            if (this.value == v) { UpdateLabel(); return; }
            this.value = v;
            caretPosition = Math.Min(caretPosition, v.Length);
            UpdateLabel();
            onValueChanged.Invoke(v);
        }
    }

    public int caretPosition;
    public bool isFocused { get; internal set; }

    /// <summary>Whether the caret is drawn this frame: focused and in the on phase of its blink.</summary>
    public bool caretVisible => isFocused && (caretBlinkRate <= 0 || (Time.unscaledTime - blinkStart) % (2 * caretBlinkRate) < caretBlinkRate);

    public bool IsInteractable() => interactable && isActiveAndEnabled && UIEventSystem.GroupsAllowInteraction(transform);

    /// <summary>Focuses the field, caret at the end, as a click does.</summary>
    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        UIEventSystem.SetSelected(sceneObject);
        if (!isFocused) { isFocused = true; caretPosition = value.Length; }
        blinkStart = Time.unscaledTime;
    }

    /// <summary>Ends the edit: drops focus and fires <see cref="onEndEdit"/>.</summary>
    public void DeactivateInputField()
    {
        if (!isFocused) return;
        isFocused = false;
        if (UIEventSystem.currentSelected == sceneObject) UIEventSystem.SetSelected(null);
        onEndEdit.Invoke(value);
    }

    public void OnPointerClick(PointerEventData e) => ActivateInputField();
    public void OnSelect(PointerEventData e) { }
    public void OnDeselect(PointerEventData e) => DeactivateInputField();

    protected override void Awake() => UpdateLabel();
    protected override void OnEnable() => UpdateLabel();
    protected override void OnDisable()
    {
        isFocused = false;
        if (UIEventSystem.currentSelected == sceneObject) UIEventSystem.SetSelected(null);
    }

    protected override void Update()
    {
        if (!isFocused) return;
        if (!IsInteractable()) { DeactivateInputField(); return; }
        caretPosition = Math.Clamp(caretPosition, 0, value.Length);
        var typed = Input.inputString;
        bool edited = false;
        if (typed.Length > 0)
        {
            foreach (var ch in typed)
            {
                if (char.IsControl(ch)) continue;
                if (characterLimit > 0 && value.Length >= characterLimit) break;
                Set(value.Insert(caretPosition, ch.ToString()), caretPosition + 1);
                edited = true;
            }
        }
        if (Input.GetKeyDown(Key.Backspace) && caretPosition > 0)
        {
            int n = caretPosition >= 2 && char.IsSurrogatePair(value[caretPosition - 2], value[caretPosition - 1]) ? 2 : 1;
            Set(value.Remove(caretPosition - n, n), caretPosition - n); edited = true;
        }
        if (Input.GetKeyDown(Key.Delete) && caretPosition < value.Length)
        {
            int n = caretPosition + 1 < value.Length && char.IsSurrogatePair(value[caretPosition], value[caretPosition + 1]) ? 2 : 1;
            Set(value.Remove(caretPosition, n), caretPosition); edited = true;
        }
        if (Input.GetKeyDown(Key.Left) && caretPosition > 0) { caretPosition--; edited = true; }
        if (Input.GetKeyDown(Key.Right) && caretPosition < value.Length) { caretPosition++; edited = true; }
        if (Input.GetKeyDown(Key.Home)) { caretPosition = 0; edited = true; }
        if (Input.GetKeyDown(Key.End)) { caretPosition = value.Length; edited = true; }
        if (edited) blinkStart = Time.unscaledTime;
        if (Input.GetKeyDown(Key.Enter)) DeactivateInputField();
    }

    void Set(string v, int caret)
    {
        value = v;
        caretPosition = caret;
        UpdateLabel();
        onValueChanged.Invoke(v);
    }

    void UpdateLabel()
    {
        if (textComponent != null)
        {
            // What a person types is shown as typed, never read as markup.
            textComponent.richText = false;
            textComponent.text = value;
        }
        if (placeholder != null) placeholder.enabled = value.Length == 0;
    }
}
