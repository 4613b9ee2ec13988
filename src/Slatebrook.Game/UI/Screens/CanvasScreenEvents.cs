using Slatebrook.Engine;

namespace Slatebrook.Game.UI.Screens;

// A screen fires the before-fade components on its own object; the after-fade ones are never sent.
public class BeforeCanvasScreenFadeInEvent : SceneComponent, IBeforeCanvasScreenFadeIn
{
    public readonly SceneEvent serializedEvent = new();
    public void OnBeforeCanvasScreenFadeIn() => serializedEvent.Invoke();
}

public class BeforeCanvasScreenFadeOutEvent : SceneComponent, IBeforeCanvasScreenFadeOut
{
    public readonly SceneEvent serializedEvent = new();
    public void OnBeforeCanvasScreenFadeOut() => serializedEvent.Invoke();
}

public class AfterCanvasScreenFadeInEvent : SceneComponent, IAfterCanvasScreenFadeIn
{
    public readonly SceneEvent serializedEvent = new();
    public void OnAfterCanvasScreenFadeIn() { }
}

public class AfterCanvasScreenFadeOutEvent : SceneComponent, IAfterCanvasScreenFadeOut
{
    public readonly SceneEvent serializedEvent = new();
    public void OnAfterCanvasScreenFadeOut() { }
}

/// <summary>Declared alpha transition asset; its operations do nothing and nothing calls them.</summary>
public class CanvasTransitionFX_Alpha
{
    public float fadeInTime;
    public float fadeOutTime;
    public AnimationCurve transitionCurve;

    public Task FadeIn(UIRawImage image) => null;
    public Task FadeOut(UIRawImage image) => null;
    public System.Collections.IEnumerator FadeRoutine(UIRawImage image, bool setActive) => null;
}
