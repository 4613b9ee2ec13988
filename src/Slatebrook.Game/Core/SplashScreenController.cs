using Slatebrook.Engine;
using Slatebrook.Engine.Tweening;

namespace Slatebrook.Game.Core;

/// <summary>Fades a full-screen panel: a scene comes out from behind it and leaves behind it.</summary>
public class SplashScreenController : SceneComponent
{
    public delegate void VoidCall();

    public const float FADE_TIME = 1f;

    public UIImage panel;

    /// <summary>Panel at alpha 1, faded to 0 over 1 s, then hidden.</summary>
    public void FadeIn()
    {
        if (panel == null) return;
        panel.sceneObject.SetActive(true);
        Utils.SetAlpha(panel, 1f);
        var p = panel;
        p.DOFade(0f, FADE_TIME).OnComplete(() => { if (!p.IsDestroyed) p.sceneObject.SetActive(false); });
    }

    /// <summary>Panel at alpha 0, faded to 1 over 1 s, then <paramref name="callOnFinishedSplash"/>.</summary>
    public void FadeOut(VoidCall callOnFinishedSplash)
    {
        if (panel == null) { callOnFinishedSplash?.Invoke(); return; }
        panel.sceneObject.SetActive(true);
        Utils.SetAlpha(panel, 0f);
        panel.DOFade(1f, FADE_TIME).OnComplete(() => callOnFinishedSplash?.Invoke());
    }
}
