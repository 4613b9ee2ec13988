using System.Numerics;
using Slatebrook.Engine;
using Slatebrook.Engine.Tweening;

namespace Slatebrook.Game.UI.Transitions;

/// <summary>One group of a screen as authored: the rectangles that scale together.</summary>
[Serializable]
public class RectTransformGroup
{
    public UIRect[] scalingRects = Array.Empty<UIRect>();
    public UIRect[] ScalingRects => scalingRects;

    public RectTransformGroup() { }
    public RectTransformGroup(params UIRect[] rects) { scalingRects = rects ?? Array.Empty<UIRect>(); }
}

/// <summary>
/// Rectangles that grow from 0 and the graphics under the first of them that fade in, or the reverse.
/// Remembers the scales and colours its elements had when it was built; copies share the arrays.
/// </summary>
public struct UITransitionGroup
{
    public const float TransitionTime = 0.4f;

    public UIImage[] images;
    public UIRawImage[] rawImages;
    public UIText[] texts;
    public Color[] defaultImagesColors;
    public Color[] defaultRawImagesColors;
    public Color[] defaultTextsColors;
    public Vector2[] defaultPivots;
    public Vector3[] defaultScales;
    UIRect[] scalingRects;
    public Dictionary<int, bool> raycastTargetDictionary;

    public UIRect[] ScalingRects { get => scalingRects; private set => scalingRects = value; }

    public UITransitionGroup(UIRect[] scalingRects, UIImage[] images, UIRawImage[] rawImages, UIText[] texts)
    {
        this.scalingRects = scalingRects ?? Array.Empty<UIRect>();
        this.images = images ?? Array.Empty<UIImage>();
        this.rawImages = rawImages ?? Array.Empty<UIRawImage>();
        this.texts = texts ?? Array.Empty<UIText>();
        defaultImagesColors = ColorsOf(this.images);
        defaultRawImagesColors = ColorsOf(this.rawImages);
        defaultTextsColors = ColorsOf(this.texts);
        defaultPivots = new Vector2[this.scalingRects.Length];
        defaultScales = new Vector3[this.scalingRects.Length];
        for (int i = 0; i < this.scalingRects.Length; i++)
        {
            defaultPivots[i] = this.scalingRects[i].pivot;
            defaultScales[i] = this.scalingRects[i].localScale;
        }
        raycastTargetDictionary = new Dictionary<int, bool>();
    }

    static Color[] ColorsOf(UIGraphic[] graphics)
    {
        var colors = new Color[graphics.Length];
        for (int i = 0; i < graphics.Length; i++) colors[i] = graphics[i].color;
        return colors;
    }

    public static UITransitionGroup[] BuildTransitionGroups(UIRect[][] rectTransformGroups)
    {
        rectTransformGroups ??= Array.Empty<UIRect[]>();
        var groups = new UITransitionGroup[rectTransformGroups.Length];
        List<UIRect> exceptions = null;
        for (int i = 0; i < groups.Length; i++) groups[i] = BuildTransitionGroup(rectTransformGroups[i], ref exceptions);
        return groups;
    }

    static UITransitionGroup BuildTransitionGroup(UIRect[] groupScalingRects, ref List<UIRect> exceptionList)
    {
        groupScalingRects ??= Array.Empty<UIRect>();
        if (groupScalingRects.Length == 0)
            return new UITransitionGroup(groupScalingRects, Array.Empty<UIImage>(), Array.Empty<UIRawImage>(), Array.Empty<UIText>());
        // Inactive children count too: they fade with the rest once they are shown.
        var root = groupScalingRects[0].sceneObject;
        return new UITransitionGroup(groupScalingRects,
            root.GetComponentsInChildren<UIImage>(true),
            root.GetComponentsInChildren<UIRawImage>(true),
            root.GetComponentsInChildren<UIText>(true));
    }

    /// <summary>Grows every rectangle from 0 to its default scale and fades the graphics in to their default alphas.</summary>
    /// <param name="realTime">Count real time (the game may be paused).</param>
    public void Open(bool realTime = false)
    {
        for (int i = 0; i < scalingRects.Length; i++)
        {
            var r = scalingRects[i];
            r.localScale = defaultScales[i];
            r.DOScale(Vector3.Zero, TransitionTime).From().SetUpdate(realTime);
        }
        FadeIn(images, defaultImagesColors, realTime);
        FadeIn(rawImages, defaultRawImagesColors, realTime);
        FadeIn(texts, defaultTextsColors, realTime);
    }

    static void FadeIn(UIGraphic[] graphics, Color[] defaults, bool realTime)
    {
        for (int i = 0; i < graphics.Length; i++)
        {
            var g = graphics[i];
            g.color = g.color.WithAlpha(0f);
            g.DOFade(defaults[i].a, TransitionTime).SetUpdate(realTime);
        }
    }

    /// <summary>Shrinks every rectangle to 0 and fades the graphics out, from wherever they are now.</summary>
    public void Close(bool realTime = false)
    {
        foreach (var r in scalingRects) r.DOScale(Vector3.Zero, TransitionTime).SetUpdate(realTime);
        foreach (var g in images) g.DOFade(0f, TransitionTime).SetUpdate(realTime);
        foreach (var g in rawImages) g.DOFade(0f, TransitionTime).SetUpdate(realTime);
        foreach (var g in texts) g.DOFade(0f, TransitionTime).SetUpdate(realTime);
    }

    // Declared for scenes; they do nothing.
    public void RecursivelyAddChildren(UIRect rectTransform, ref List<UIRect> exceptionList, ref List<UIImage> images, ref List<UIRawImage> rawImages, ref List<UIText> texts) { }
    public void SetTransitionState(Vector2 transitionPivot, bool setActive) { }
    public void ResetDefaultState() { }
    public void SetScaleAndAlpha(float scale, float alpha) { }
    public void SetScaleAndAlpha_(float scale, float alpha) { }
}
