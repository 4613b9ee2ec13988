using Slatebrook.Engine;
using Slatebrook.Engine.Tweening;
using Slatebrook.Game.Core;
using Slatebrook.Game.Online;
using Slatebrook.Game.Content;
using Slatebrook.Game.Economy.Store;
using Slatebrook.Game.Economy.Students;
using Slatebrook.Game.UI;
using Slatebrook.Game.UI.Screens;
using Slatebrook.Game.UI.Inert;

namespace Slatebrook.Game.Economy;

/// <summary>The school progress bar: its fill follows <see cref="Prefs.SchoolUpgradeProgress"/> over <see cref="fullProgressWidth"/>.</summary>
public class ProgressionBarController : SceneComponent
{
    public ProgresssionEvent[] progressionEvents = Array.Empty<ProgresssionEvent>();
    public UIImage progressBar;
    public float transitionTime = 0.3f;
    public EaseCurve transitionCurve;
    public float fullProgressWidth = 400f;
    public Tween transition;

    public const float FILL_TIME = 0.3f;

    protected override void Awake() => UpdateUi();

    public void UpdateUi()
    {
        // Before the record has loaded there is no progress to show.
        if (progressBar == null || OnlineController.data == null) return;
        float target = fullProgressWidth > 0 ? Math.Clamp(Prefs.SchoolUpgradeProgress / fullProgressWidth, 0f, 1f) : 1f;
        progressBar.DOFillAmount(target, FILL_TIME);
    }

    public void TransitionProgress(float targetProgress) { }
    public void TransitionProgress(float targetProgress, Action callback) { }
    public void HarSetProgress(float targetProgress) { }
    public void InvokeReachedEvents() { }
}

/// <summary>A progress bar with a life counter. Its own operations have no effect.</summary>
public class LevelProgressionUIController : ProgressionBarController
{
    public HorizontalImageGroup lifeCountGroup;

    public void Initialize(int maxLifeCount) { }
    public void TakeDamage() { }
}
