using Slatebrook.Engine;
using Slatebrook.Engine.Tweening;

namespace Slatebrook.Game.UI.Transitions;

/// <summary>Fades the canvas group of its panel in on every enable, and out on request.</summary>
public class UIComponentsFade : SceneComponent
{
    public const float FadeDuration = 0.5f;

    public bool setAlfasZeroOnAwake;
    public float fadeTime;
    /// <summary>Seconds the panel stays invisible before it fades in.</summary>
    public float delay;
    public AnimationCurve fadeInCurve;
    public SceneObject[] objectsToFadeUIComponents;
    public readonly SceneEvent onBehaviourFinished = new();
    public UIRawImage[] rawImages;
    public UIImage[] images;
    public UIText[] texts;
    public float[] normalAlphas;

    CanvasGroup Group => GetComponent<CanvasGroup>();

    protected override void OnEnable()
    {
        var group = Group;
        group.alpha = 1f;
        group.DOFade(0f, FadeDuration).From().SetDelay(delay);
    }

    /// <summary>Fades the panel to 0, then fires <see cref="onBehaviourFinished"/>; hiding is the event's job.</summary>
    public void FadeOut() => Group.DOFade(0f, FadeDuration).OnComplete(onBehaviourFinished.Invoke);

    // Declared for scenes; they do nothing.
    public void FadeIn() { }
    public void FadeIn(float customDelay) { }
    public void FadeIn(bool callEvents) { }
    public void FadeOut(float customDelay) { }
    public void FadeOut(bool callEvents) { }
    public void HardSetAlphasNatural() { }
    public void HardSetAlphasZero() { }
    public void HardSetAlphas(float alphaRange) { }
    public void GetUIElements() { }
    public void Fade(bool fadeIn, float delay, bool callEvents) { }
    public System.Collections.IEnumerator FadeRoutine(AnimationCurve curve, bool fadeIn, float timeToExecute, float startDelay, bool callEvents) => null;
}

/// <summary>Declared helpers; each returns nothing.</summary>
public static class UIComponentExtensionMethods
{
    public static System.Numerics.Vector3[] LocalScales(this Transform[] transforms) => null;
    public static System.Numerics.Vector2[] Pivots(this UIRect[] transforms) => null;
    public static Color[] Colors(this UIImage[] images) => null;
    public static Color[] Colors(this UIRawImage[] images) => null;
    public static Color[] Colors(this UIText[] texts) => null;
}
