/*
 * Holds the settings of buttons, layouts, scrolling lists and localised texts without acting on
 * them. The components' methods are empty or return a fixed value, so text, layout and scroll
 * position stay as the scene set them. Localisation data sits in plain settings classes beside the
 * component that refers to them, and nothing here carries a value from one to the other.
 */
using System.Numerics;
using Slatebrook.Engine;

namespace Slatebrook.Game.UI.Inert;

// UI components that scenes carry but that do nothing.

public class ButtonSynchedEvent : SceneComponent
{
    public Button syncTarget;
    public bool removeOnceActivated;
    /// <summary>
    /// Created with the component and never replaced, so listeners can be added without a null
    /// check.
    /// </summary>
    public readonly SceneEvent @event = new();

    protected override void Start() { }
    public void ActivateAndRemove() { }
}

public class HorizontalImageGroup : SceneComponent
{
    public float spacing;
    public bool scaleToClampOnWidth;
    public bool editorUpdate;

    /// <summary>
    /// Zero whatever the children's state, so it cannot serve as a test for an empty group.
    /// </summary>
    public int ActiveChildCount() => 0;
    public void UpdateLayout() { }
    public void UpdateLayout(int cellCount) { }
    public void SetChildCount(int count) { }
}

public class SlidingWindowVertical : SceneComponent, IBeforeCanvasScreenFadeIn
{
    public float stoppingSpeedMultiplyier, edgeExtraDraggingAllowance, deltaSpeedThreashold;
    public int blankCells;
    public bool dragging;
    public int lastActiveChildIndex;
    public float lastPosition, deltaPosition, maxHeight;
    public Vector2 targetPosition;

    protected override void Update() { }
    public void OnBeforeCanvasScreenFadeIn() { }
    public void OnBeginDrag(PointerEventData e) { }
    public void OnDrag(PointerEventData e) { }
    public void OnEndDrag(PointerEventData e) { }
    /// <summary>
    /// False means the height was not updated: maxHeight keeps its value.
    /// </summary>
    public bool TryUpdateMaxHeight() => false;
    /// <summary>
    /// Null, not an empty enumerator; stepping through the result without a check throws.
    /// </summary>
    public System.Collections.IEnumerator StopRoutine(float deltaSpeed) => null;
}

public class NumericalTextSetter : SceneComponent
{
    [Serializable]
    public class TextSet
    {
        public string prefix;
        public int valueDelta;
        public UIText text;
        public SerializableIntDelegate getValueCall;
        public void Set() { }
    }

    public TextSet[] textSets = Array.Empty<TextSet>();
    public void SetTextSets() { }
}

public class LocalizedTextController : SceneComponent
{
    public LocalizedTextSettings textSettings;
    protected override void Start() { }
    public void Localize() { }
}

/// <summary>The device languages a localisation can name.</summary>
public enum SystemLanguage { Unknown, English, French, German, Spanish, Portuguese, Italian, Russian, Japanese, Korean, ChineseSimplified, Vietnamese }

public class LocalizedTextSettings
{
    [Serializable]
    public class TextLocalization
    {
        public SystemLanguage language;
        /// <summary>A font of the text-rendering package.</summary>
        public object fontAsset;
        public string text;
        /// <summary>
        /// Reads the stored field, unlike FontAsset and Text below, which return null and an empty
        /// string whatever the entry holds.
        /// </summary>
        public SystemLanguage Language => language;
        public object FontAsset => null;
        public string Text => "";
    }

    public TextLocalization[] localizations = Array.Empty<TextLocalization>();
    public string defaultText;
}

public class StringCollectionSettings
{
    public string[] possibleStrings = Array.Empty<string>();
    public string rawText;
    public char separatorChar;

    /// <summary>
    /// Leaves possibleStrings as it was: with rawText "a,b" and separatorChar ',' the array still
    /// has no entries unless they were assigned directly.
    /// </summary>
    public void ReadRawText() { }
    /// <summary>
    /// An empty string even when possibleStrings has entries.
    /// </summary>
    public string GetRandom() => "";
}
