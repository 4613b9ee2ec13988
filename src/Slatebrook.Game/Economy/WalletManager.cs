using System.Numerics;
using Slatebrook.Engine;
using Slatebrook.Game.Online;
using Slatebrook.Game.UI;
using Slatebrook.Engine.Tweening;
using Slatebrook.Game.Core;

namespace Slatebrook.Game.Economy;

/// <summary>
/// Shows the apple balance, holds the apples won but not yet credited, and flies thirty apples
/// from a launch point to the wallet icon, crediting a share as each one lands.
/// </summary>
public sealed class WalletManager : SceneComponent
{
    public UIText[] appleBalanceTexts = Array.Empty<UIText>();
    public Transform applePool;
    public Camera applesCamera;
    /// <summary>Camera of the UI canvas; null for an overlay canvas, whose positions are screen points.</summary>
    public Camera uiCamera;
    public ParticleEffect particleSystem;
    public UIRect walletRect;
    public Transform defaultStartingPositionRect;
    public bool defaultStartRectBelongUi = true;

    public static WalletManager Singleton;
    public int CashedCurrency { get; set; }
    // The crediting flight in progress: apples still to land, and whether one has started since the amount was booked.
    int airborne;
    bool flown, settled;

    /// <summary>
    /// Apples won here and not yet in the balance: the booked reward until it flies, then what is still in the air.
    /// </summary>
    public int Owed => settled ? 0 : flown ? airborne : CashedCurrency;

    /// <summary>
    /// Puts <see cref="Owed"/> into the balance at once, for a game that ends before the apples land (quit on the
    /// results, or in the middle of the flight). Apples landing afterwards credit nothing more.
    /// </summary>
    public void CreditOwed()
    {
        int owed = Owed;
        settled = true;
        if (owed <= 0) return;
        Prefs.Apple += owed;
        Log.Info("Wallet: " + owed + " apples not yet landed are credited; balance " + Prefs.Apple);
        UpdateUi();
    }

    public const int APPLE_COUNT = 30;
    public const float APPLE_DEPTH = 7f;
    public const float FLIGHT_TIME = 0.7f;
    public const float STAGGER = 0.03f;
    /// <summary>Each apple starts this many whole screen points off the launch point on each axis: -50 to 49.</summary>
    public const int OFFSET_MIN = -50, OFFSET_MAX = 49;
    /// <summary>
    /// The apples' size: about 20 canvas units across at the apples' depth, so thirty of them on the 100-unit
    /// launch square still read as separate apples. They swell a little in flight and land at this size again.
    /// </summary>
    public const float APPLE_SCALE = 0.2f, FLIGHT_SWELL = 1.8f;

    static WalletManager() { World.Resetting += () => Singleton = null; }

    protected override void Awake() => Singleton = this;
    protected override void Start() => UpdateUi();

    public void UpdateUi()
    {
        // A scene opened before the player record has loaded has no balance to show yet.
        if (OnlineController.data == null) return;
        var s = Prefs.Apple.ToString(System.Globalization.CultureInfo.InvariantCulture);
        foreach (var t in appleBalanceTexts) if (t != null) t.text = s;
    }

    public void AddApplesAndUpdateUI(int amount)
    {
        Prefs.Apple += amount;
        UpdateUi();
    }

    public bool GetStartAppleBelongUi() => defaultStartRectBelongUi;

    /// <summary>True while apples of the pool are in the air; they credit only when they land.</summary>
    public bool ApplesInFlight
    {
        get
        {
            if (applePool == null) return false;
            for (int i = 0; i < applePool.childCount; i++) if (applePool.GetChild(i).sceneObject.activeSelf) return true;
            return false;
        }
    }

    /// <summary>Flies the cached apples into the wallet and credits them.</summary>
    public void PlayCashedAppleGen() =>
        PlayCashedAppleGen(defaultStartingPositionRect, walletRect, applePool, true, defaultStartRectBelongUi);

    public void PlayCashedAppleGen(Transform startTr, Transform targetTr, Transform pool, bool AddApple, bool defaultStartRectBelongUi)
    {
        int share = CashedCurrency / APPLE_COUNT;
        if (AddApple && !settled) { flown = true; airborne = CashedCurrency; }
        var target = ScreenSpace.ScreenToWorld(applesCamera, ScreenSpace.WorldToScreen(uiCamera, targetTr.position), APPLE_DEPTH);
        var startScreen = ScreenSpace.WorldToScreen(defaultStartRectBelongUi ? uiCamera : applesCamera, startTr.position);
        var launch = ScreenSpace.ScreenToWorld(applesCamera, startScreen, APPLE_DEPTH);

        if (particleSystem != null)
        {
            particleSystem.transform.position = launch;
            particleSystem.transform.localScale = new Vector3(3);
            particleSystem.Play();
        }

        var launchScreen = ScreenSpace.WorldToScreen(applesCamera, launch);
        for (int i = 0; i < APPLE_COUNT; i++)
        {
            int index = i;
            var apple = pool.GetChild(i);
            apple.sceneObject.SetActive(true);
            var offset = new Vector2(Engine.Random.Range(OFFSET_MIN, OFFSET_MAX + 1), Engine.Random.Range(OFFSET_MIN, OFFSET_MAX + 1));
            // Shown at its start while it waits for its turn.
            apple.position = ScreenSpace.ScreenToWorld(applesCamera, launchScreen + offset, APPLE_DEPTH);
            apple.localScale = new Vector3(APPLE_SCALE);
            float p = 0;
            TweenEngine.To(() => p, v => { p = v; apple.localScale = new Vector3(FlightScale(v)); }, 1f, FLIGHT_TIME)
                .SetEase(Ease.Linear).SetDelay(STAGGER * i);
            apple.DOMove(target, FLIGHT_TIME).SetEase(Ease.InQuad).SetDelay(STAGGER * i)
                .OnComplete(() => Arrive(index, apple, share, AddApple, target));
        }
    }

    /// <summary>Apple scale along its flight (0..1): it swells on the way and lands at its own size.</summary>
    public static float FlightScale(float progress) =>
        APPLE_SCALE * (1 + (FLIGHT_SWELL - 1) * MathF.Sin(MathF.PI * Mathf.Clamp01(progress)));

    void Arrive(int i, Transform apple, int share, bool addApple, Vector3 target)
    {
        if (addApple && !settled)
        {
            Prefs.Apple += share;
            airborne -= share;
            // The remainder rides on the last apple, from the cached amount as it is now.
            if (i == APPLE_COUNT - 1) { Prefs.Apple += CashedCurrency - share * APPLE_COUNT; airborne = 0; }
            UpdateUi();
            GameSounds.Play(GameSound.Apple);
            // Everything earned is in the store now: write it back at once, so a crash right after loses nothing.
            if (i == APPLE_COUNT - 1)
            {
                Log.Info("Wallet: the last apple has landed; balance " + Prefs.Apple);
                OnlineController.WriteBackNow();
            }
        }
        if (particleSystem != null)
        {
            particleSystem.transform.localScale = Vector3.One;
            particleSystem.transform.position = target;
            particleSystem.Play();
        }
        apple.sceneObject.SetActive(false);
    }
}

/// <summary>Tuning of a currency animation. The wallet does not read it.</summary>
public sealed class WalletAnimationSettings
{
    public float textAnimationTime;
    public EaseCurve textAnimationCurve;
    public EaseCurve textAnimationScaleCurve;
    public float currencyMultiplier;
    public int minExplosionICons, maxExplosionICons;
    public float minExplosionSpeed, maxExplosionSpeed;
    public float minExplosionTime, maxExplosionTime;
    public float gravityAcceleration;
    public float minStopTime, maxStopTime;
    public float minSmoothInversionTime, maxSmoothInversionTime;
    public float minCollectTime, maxCollectTime;
    public float minDistanceFromCamera, maxDistanceFromCamera;

    public float MinDistanceFromCamera() => 0;
    public float MaxDistanceFromCamera() => 0;
    public int GetExplosionIconCount(int currencyGain) => 0;
}
