/*
 * Declares timer, score, progress, bonus and video components as data holders with empty methods,
 * so scenes can carry them and callers can call them without a result. The array fields start
 * empty and the events exist from construction, so both can be read before a scene fills them. One
 * class differs: the bonus pop-up inherits working behaviour from RVController.
 */
using Slatebrook.Engine;
using Slatebrook.Game.UI;

namespace Slatebrook.Game.Economy;

// Declared components that scenes may carry; their operations have no effect.

public sealed class ColorInterval
{
    public Color color;
    public float timerValue;
    public bool signalTimeMarkExit;
}

public sealed class TimerController : SceneComponent
{
    public ColorInterval[] colorIntervals = Array.Empty<ColorInterval>();
    public bool inverseFilling;
    public UIImage fillImage;
    public readonly SceneEvent onReachedTimeMark = new();
    public bool scaleWithCurve;
    public readonly SceneEvent whenTimerLimitReached = new();
    public float timer;
    public float timerDuration;
    /// <summary>
    /// The callback is dropped, not stored, so a caller must not wait for it to continue.
    /// </summary>
    public void StartTimer(Action callback, float duration) { }
    public void StopTimer() { }
    /// <summary>
    /// Fixed at 0, whatever timer and timerDuration hold.
    /// </summary>
    public float CurrentNormalizedTime => 0;
}

public sealed class ScoredEvents
{
    public int minimunScore;
    public SceneEvent scoredEvent = new();
}

public sealed class ScoreBasedEvent : SceneComponent
{
    public bool callOnlyHighestScoredEvent;
    public ScoredEvents[] scoredEvents = Array.Empty<ScoredEvents>();
    /// <summary>
    /// Null until assigned; Invoke does not read it.
    /// </summary>
    public Func<int> getScoreCall;
    public void Invoke() { }
}

public sealed class ScoreConfiguration
{
    public int minimunScore;
    public Texture targetSprite;
}

public sealed class SetImageAcourdingToScore : SceneComponent
{
    public UIImage image;
    public ScoreConfiguration[] scoreConfigurations = Array.Empty<ScoreConfiguration>();
    public Func<int> getScoreCall;
    public void SetImage() { }
}

public sealed class LevelProgressScaleController : SceneComponent, IBeforeCanvasScreenFadeIn
{
    public void SetProgressBarSize(float gameplayProgressTime) { }
    /// <summary>
    /// Satisfies IBeforeCanvasScreenFadeIn, so the component can be handed to code that expects
    /// that interface.
    /// </summary>
    public void OnBeforeCanvasScreenFadeIn() { }
}

/// <summary>
/// Only the methods declared here are empty. The inherited TryGetReward still asks for a video, and
/// its outcome still raises the inherited events and locks the offer for a time.
/// </summary>
public sealed class BonusPopUpController : RVController
{
    public UIImage bonusIcon;
    public UIText bonusTitle;
    public SceneObject videoRequiredIcon;
    public readonly SceneEvent onBonusLevel = new();
    public readonly SceneEvent onNormalLevel = new();
    public void CheckIfNextIsBonus() { }
    public void TryGetBonusLevelReward() { }
    public void SkipBonusLevel() { }
    public void PlayBonusLevel() { }
    public void SetUpBounsPopUp(object activity) { }
}

public class BaseScene : SceneComponent
{
    protected override void OnDestroy() { }
}

public sealed class RewardedVideoAdScene : BaseScene
{
    public bool isLoaded;
    public bool didClose;
    public UIText statusLabel;
    public void LoadRewardedVideo() { }
    public void ShowRewardedVideo() { }
    public void NextScene() { }
    /// <summary>
    /// Overrides an already empty step, so destroying this scene component adds no cleanup.
    /// </summary>
    protected override void OnDestroy() { }
}
