/*
 * Provides small scene components for device and store features. The vibration toggle and the
 * rating screen do real work: the first flips a saved setting and gates each haptic on it, and the
 * second turns a score into star fills and opens the store rating only for high scores. The second
 * star widget updates its pictures and button, while the analytics, consent and link components
 * answer calls without acting, so that callers need no special case. The components do not call
 * each other.
 */
using Slatebrook.Engine;
using Slatebrook.Game.Platform.Device;
using Slatebrook.Game.Core;
using Slatebrook.Game.Online;
using Slatebrook.Game.Content;
using Slatebrook.Game.Economy;
using Slatebrook.Game.Economy.Store;
using Slatebrook.Game.Economy.Students;
using Slatebrook.Game.UI;
using Slatebrook.Game.UI.Screens;
using Slatebrook.Game.UI.Inert;

namespace Slatebrook.Game.Ads;

/// <summary>The vibration toggle; plays the game's haptic patterns while vibration is on.</summary>
public class VibrationManager : SceneComponent
{
    public UIImage vibrationToggle;
    public Texture onSprite, offSprite;
    /// <summary>Shown over the toggle while vibration is off (a stroke through the icon); ours, so the state reads without pictures.</summary>
    public SceneObject offMark;

    protected override void OnEnable() => Refresh();

    /// <summary>
    /// Paints the toggle from the saved setting. It runs on every enable and after each click, so
    /// the icon cannot drift from the stored value.
    /// </summary>
    void Refresh()
    {
        // The setting lives in the player record; before it loads the toggle keeps its look.
        if (OnlineController.data == null) return;
        bool on = Prefs.Vibartion;
        if (vibrationToggle != null) vibrationToggle.sprite = on ? onSprite : offSprite;
        offMark?.SetActive(!on);
    }

    public void Click()
    {
        // Flipped before the refresh and the haptic, so both see the new value: switching on gives
        // a light tap as confirmation, switching off stays silent.
        Prefs.Vibartion = !Prefs.Vibartion;
        Refresh();
        if (Prefs.Vibartion) DeviceServices.haptics.Play(HapticTypes.LightImpact);
    }

    public void Fail() { if (Prefs.Vibartion) DeviceServices.haptics.Play(HapticTypes.Failure); }
    public void Success() { if (Prefs.Vibartion) DeviceServices.haptics.Play(HapticTypes.Success); }
}

/// <summary>The star-rating screen shown at home until the game is rated.</summary>
public class RateGamePanel : SceneComponent
{
    /// <summary>
    /// In filling order: the first entry is the first star to fill.
    /// </summary>
    public UIImage[] starImgs = Array.Empty<UIImage>();
    public Button rateBtn;
    public float score;

    /// <summary>
    /// Lowest score that leads to the store; exactly 4 counts.
    /// </summary>
    public const float STORE_SCORE = 4f;

    protected override void OnEnable()
    {
        UpdateScore(0);
        // Must follow UpdateScore, which enables the button. The other way round, the player could
        // submit a score of 0 without having chosen any stars.
        if (rateBtn != null) rateBtn.interactable = false;
    }

    public void UpdateScore(float score)
    {
        this.score = score;
        // The score is spent star by star, each taking at most 1. A score of 3.5 over five stars
        // gives fills of 1, 1, 1, 0.5 and 0.
        float left = score;
        foreach (var star in starImgs)
        {
            float fill = Math.Max(0f, Math.Min(left, 1f));
            if (star != null) star.fillAmount = fill;
            // Subtracted even when the image is null, so a missing star still uses up its share
            // and the later ones keep their meaning.
            left -= fill;
        }
        if (rateBtn != null) rateBtn.interactable = true;
    }

    /// <summary>
    /// Closes the screen for any score. Below 4 nothing else happens, and the game is not marked as
    /// rated.
    /// </summary>
    public void Submit()
    {
        GetComponent<CanvasScreen>()?.Close();
        if (score >= STORE_SCORE)
        {
            CUtils.RateGame();
            CUtils.IsGameRated = true;
        }
    }
}

/// <summary>A second star widget: shows the stars and its button; rating through it does nothing.</summary>
public class ReviewController : SceneComponent
{
    public bool skipIfDebug;
    public Texture starOff, starOn;
    public UIImage[] starImages = Array.Empty<UIImage>();
    public readonly SceneEvent onStartReview = new();
    public readonly SceneEvent onReviewedGame = new();
    public SceneObject rateBtn;

    /// <summary>
    /// Resets the widget before a rating: stars off and button hidden until SetRating shows it
    /// again.
    /// </summary>
    public void PromptReview()
    {
        foreach (var s in starImages) if (s != null) s.sprite = starOff;
        rateBtn?.SetActive(false);
        onStartReview.Invoke();
    }

    public void SetRating(int starRating)
    {
        // Stars with an index below the rating are lit, so a rating of 3 lights indices 0 to 2.
        // Zero lights none, and a rating beyond the array lights them all.
        for (int i = 0; i < starImages.Length; i++)
            if (starImages[i] != null) starImages[i].sprite = i < starRating ? starOn : starOff;
        // The button appears from 3 stars upwards and is hidden again if the rating drops to 2 or
        // less.
        rateBtn?.SetActive(starRating > 2);
    }

    public void RateGame() { }
}

/// <summary>Analytics: every logging operation records nothing.</summary>
public class AnalyticsManager : SceneComponent
{
    public static AnalyticsManager instance;
    /// <summary>
    /// Always null, so callers must not expect a collection here.
    /// </summary>
    public object CashedEvents => null;

    public void LogEvent(string name) { }
    public void LogEvent(string name, string parameter, object value) { }
    public void LogLevelStarted(int level) { }
    public void LogLevelComplete(int level) { }
    public void LogLevelFailed(int level) { }
    public void LogSkinSelection(string skin) { }
    public void LogTutorialFinished() { }
    public void LogRewardedVideo(string placement) { }
    public void LogInterstitial(string placement) { }
}

/// <summary>Consent screens: nothing to consent to here.</summary>
public class GDPRManager : SceneComponent
{
    /// <summary>
    /// Constantly false, as is the property below, so code that holds back while a consent screen
    /// is open goes straight on.
    /// </summary>
    public static bool FullScreenGDPRActive => false;
    public static bool AnyGDPRScreenActive => false;

    public void ShowConsent() { }
    public void Accept() { }
    public void Decline() { }
    public void OpenPrivacyPolicy() { }
}

/// <summary>
/// Opening, closing, accepting and declining change no state, so buttons can be wired to them
/// without effect.
/// </summary>
public class GDPRController : SceneComponent
{
    public void Open() { }
    public void Close() { }
    public void Accept() { }
    public void Decline() { }
}

public class ClickableURL : SceneComponent
{
    /// <summary>
    /// Kept as data on the component; Click does not open it.
    /// </summary>
    public string url;
    public void Click() { }
}

public class TurnOffIfNotIOS : SceneComponent { }

public enum PlatformDependencyType { ONLY_ON_SELECTED_PLATFORMS, BLOCK_SELECTED_PLATFORMS }

/// <summary>
/// Carries a platform list and a rule for reading it, either allow or block. It has no method of
/// its own that switches the object on or off.
/// </summary>
public class PlatformDependentObject : SceneComponent
{
    public PlatformDependencyType dependencyType;
    public string[] selectedPlatforms = Array.Empty<string>();
}
