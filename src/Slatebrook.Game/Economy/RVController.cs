/*
 * Runs rewarded-video offers. TryGetReward passes RewardStep to the ads manager, which calls it
 * back when the reward arrives; RewardStep locks the offer and calls RewardCallback, which raises
 * the outcome events and schedules the unlock. The two derived offers replace RewardStep to change
 * the wallet's cached apples first, so listeners of the reward event already see the new amount.
 * All of them share the locked flag.
 */
using System.Numerics;
using Slatebrook.Engine;
using Slatebrook.Engine.Tweening;
using Slatebrook.Game.Ads;
using Slatebrook.Game.Core;
using Slatebrook.Game.UI;

namespace Slatebrook.Game.Economy;

/// <summary>An offer of a reward for a rewarded video: asks for the video, guards repeats, turns the outcome into events.</summary>
public class RVController : SceneComponent
{
    public readonly SceneEvent onRewardAquired = new();
    public readonly SceneEvent onRewardFailed = new();
    public readonly SceneEvent onAdClose = new();
    public readonly SceneEvent onRewardCallbackFinished = new();
    public bool locked;

    public const float UNLOCK_DELAY = 3f;

    /// <summary>
    /// SkipReward locks without scheduling an unlock, so enabling the component again is what
    /// reopens a skipped offer.
    /// </summary>
    protected override void OnEnable() => locked = false;

    public virtual void TryGetReward()
    {
        if (locked) return;
        // Without an ads manager nothing happens and the offer stays unlocked.
        GoogleAdsManager.instance?.ShowAds(RewardStep);
    }

    /// <summary>Runs when the reward arrives.</summary>
    protected virtual void RewardStep()
    {
        locked = true;
        RewardCallback(AdResult.SUCCESSFULLY_WATCHED);
    }

    /// <summary>
    /// Any result other than SUCCESSFULLY_WATCHED counts as failed; both outcomes schedule the
    /// unlock and then raise onAdClose.
    /// </summary>
    public virtual void RewardCallback(AdResult adResult)
    {
        if (adResult == AdResult.SUCCESSFULLY_WATCHED) onRewardAquired.Invoke();
        else onRewardFailed.Invoke();
        // Hosted by the wallet so it outlives the offer's own screen; a scene without a wallet keeps it here.
        SceneComponent host = WalletManager.Singleton != null && !WalletManager.Singleton.IsDestroyed ? WalletManager.Singleton : this;
        Timer.Schedule(host, UNLOCK_DELAY, () => locked = false);
        onAdClose.Invoke();
    }

    public void SkipReward()
    {
        if (locked) return;
        locked = true;
        onAdClose.Invoke();
    }

    public virtual int GetRewardAmount() => 0;
    public void OnBeforeCanvasScreenFadeIn() { }
}

/// <summary>The results screen's offer to triple the class reward.</summary>
public sealed class MulplyEndLevelApplesRV : RVController, IBeforeCanvasScreenFadeIn
{
    public override void TryGetReward() => base.TryGetReward();

    protected override void RewardStep()
    {
        locked = true;
        // Multiplies what the class has cached, so 50 apples become 150; it must run before
        // RewardCallback raises its events.
        if (WalletManager.Singleton != null) WalletManager.Singleton.CashedCurrency *= 3;
        RewardCallback(AdResult.SUCCESSFULLY_WATCHED);
    }
}

/// <summary>The floating bubble at home that gives 250 apples for a video.</summary>
public sealed class RVBubbleController : RVController
{
    public const int BUBBLE_REWARD = 250;
    public Transform iconTransform;
    public float iconSmoothPositionTime, iconDistance, bubbleSpeed, smoothInversionTime;
    public WalletManager walletManager;
    public ParticleEffect fxPop;
    public Transform container;
    public Sequence sequence;
    float y0, i0;

    public override void TryGetReward() => base.TryGetReward();

    protected override void RewardStep()
    {
        locked = true;
        // Assigns instead of adding: the cached amount becomes 250 whatever it was before.
        if (walletManager != null) walletManager.CashedCurrency = BUBBLE_REWARD;
        RewardCallback(AdResult.SUCCESSFULLY_WATCHED);
    }

    protected override void Start()
    {
        // The starting heights are read once and every target is computed from them, so repeated
        // loops do not drift.
        y0 = transform.localPosition.Y;
        i0 = iconTransform != null ? iconTransform.localPosition.Y : 0;
        sequence = TweenEngine.Sequence();
        // The icon's moves run alongside the bubble's.
        if (iconTransform != null)
        {
            sequence.Append(iconTransform.DOLocalMoveY(i0 - 40, 3f)).Join(transform.DOLocalMoveY(y0 + 250, 10f));
            sequence.Append(iconTransform.DOLocalMoveY(i0 + 40, 3f)).Join(transform.DOLocalMoveY(y0, 10f));
        }
        else sequence.Append(transform.DOLocalMoveY(y0 + 250, 10f)).Append(transform.DOLocalMoveY(y0, 10f));
        // The sequence is kept alive because DisableBubble restarts it later.
        sequence.SetLoops(-1).SetAutoKill(false);
    }

    /// <summary>
    /// Shrinks the container instead of deactivating the object, then brings the bubble back after
    /// 5 seconds. The restart comes before the growth, so the bubble reappears from the beginning
    /// of its path.
    /// </summary>
    public void DisableBubble()
    {
        container?.DOScale(Vector3.Zero, 0.5f);
        if (fxPop != null)
        {
            if (iconTransform != null) fxPop.transform.position = iconTransform.position;
            fxPop.Play();
        }
        // The game manager hosts the timer when there is one, so the wait is not tied to this
        // component.
        SceneComponent host = GameManager.instance != null ? GameManager.instance : this;
        Timer.Schedule(host, 5f, () =>
        {
            // Null if Start has not run yet; the container still grows back.
            sequence?.Restart();
            container?.DOScale(Vector3.One, 0.5f);
        });
    }
}
