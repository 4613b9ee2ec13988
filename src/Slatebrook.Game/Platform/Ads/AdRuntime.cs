/*
 * Draws simulated ads above the game and reports through callbacks how they ended. AdRuntime
 * creates one lasting overlay on first use; the banner and the full-screen ads are its children,
 * and its host component runs their coroutines. ShowFullscreen makes a FullscreenAd, whose Build
 * draws it, stops game time and takes the input, and whose Run then counts down in real time. The
 * buttons, the public Skip and Close and the autoPlay setting all end in Finish, which restores
 * the saved state before it calls back.
 */
using System.Collections;
using System.Numerics;
using Slatebrook.Engine;

namespace Slatebrook.Game.Platform.Ads;

/// <summary>How a full-screen ad ended.</summary>
public enum FullscreenOutcome { Skipped, Completed, Closed }

/// <summary>
/// The stand-in networks' shared side: a persistent host that delivers SDK callbacks later on the main thread,
/// and the ad overlay drawn above every canvas (banner strip, interstitial, rewarded video).
/// </summary>
public static class AdRuntime
{
    public const int OverlaySortingOrder = 30000;
    static AdRuntimeHost host;
    static SceneObject bannerStrip;
    static UIText bannerLabel;
    static FullscreenAd showing;

    static AdRuntime()
    {
        // Static fields outlive the world, so references to its objects are dropped here and the
        // next use builds new ones. The ad settings are forgotten too and read again when next
        // needed.
        World.Resetting += () => { host = null; bannerStrip = null; bannerLabel = null; showing = null; AdsConfig.ResetToFile(); };
    }

    /// <summary>The full-screen ad on screen, or null.</summary>
    public static FullscreenAd Showing => showing != null && !showing.finished ? showing : null;
    public static bool BannerVisible => bannerStrip != null && !bannerStrip.IsDestroyed && bannerStrip.activeSelf;
    /// <summary>
    /// The label is created together with the strip, so a visible banner has one to read.
    /// </summary>
    public static string BannerText => BannerVisible ? bannerLabel.text : null;

    static AdRuntimeHost Host
    {
        get
        {
            // Rebuilds the overlay when it was never made or has been destroyed, so callers need
            // no set-up call.
            if (host == null || host.IsDestroyed)
            {
                var o = SceneObject.CreateUI("AdOverlay");
                ((UIRect)o.transform).Stretch();
                var canvas = o.AddComponent<Canvas>();
                canvas.sortingOrder = OverlaySortingOrder;
                host = o.AddComponent<AdRuntimeHost>();
                SceneObject.DontDestroyOnLoad(o);
            }
            return host;
        }
    }

    internal static Transform OverlayRoot => Host.transform;

    /// <summary>Runs <paramref name="action"/> on the main thread after <paramref name="realSeconds"/> (never before this call returns).</summary>
    public static void Post(float realSeconds, Action action) => Host.StartCoroutine(PostRoutine(realSeconds, action));

    static IEnumerator PostRoutine(float s, Action a)
    {
        // A null yield still waits a frame, so a delay of zero or less also runs the action later.
        // The wait is in real seconds because a full-screen ad holds game time at 0.
        yield return s > 0 ? new WaitForSecondsRealtime(s) : null;
        a();
    }

    // ---- banner ----

    internal static void ShowBanner(string network, string unit, bool test)
    {
        // The strip is built once; later calls only change its text and switch it on again.
        if (bannerStrip == null || bannerStrip.IsDestroyed)
        {
            bannerStrip = SceneObject.CreateUI("AdBanner", OverlayRoot);
            var r = (UIRect)bannerStrip.transform;
            // Anchored along the whole bottom edge: a width delta of 0 means the parent's full
            // width, and the pivot at the bottom makes the 168 units of height grow upwards.
            r.anchorMin = new Vector2(0, 0); r.anchorMax = new Vector2(1, 0); r.pivot = new Vector2(0.5f, 0);
            r.sizeDelta = new Vector2(0, 168); r.anchoredPosition = Vector2.Zero;
            var bg = bannerStrip.AddComponent<UIImage>();
            bg.color = new Color(0.12f, 0.13f, 0.18f, 0.96f);
            bg.raycastTarget = true;
            bannerLabel = Label(bannerStrip.transform, "Text", "", 40, Color.white);
        }
        bannerLabel.text = (test ? "<color=#FFD23FFF>TEST AD</color>  " : "") + network + " banner  ·  " + unit;
        bannerStrip.SetActive(true);
    }

    internal static void HideBanner()
    {
        // Only deactivates the strip, so that ShowBanner can reuse it.
        if (bannerStrip != null && !bannerStrip.IsDestroyed) bannerStrip.SetActive(false);
    }

    // ---- full screen ----

    internal static FullscreenAd ShowFullscreen(string network, string unit, bool test, bool rewarded, AdNetworkBehaviour b, Action<FullscreenOutcome> ended)
    {
        var ad = new FullscreenAd(network, unit, test, rewarded, rewarded ? b.rewardedSeconds : b.interstitialCloseSeconds, ended);
        showing = ad;
        ad.Build(OverlayRoot);
        // Run has to start after Build, because its Refresh writes to the texts and buttons made
        // there.
        Host.StartCoroutine(ad.Run(b.autoPlay));
        return ad;
    }

    /// <summary>
    /// Clears the field only for the ad it still holds, so the end of an older ad does not hide a
    /// newer one.
    /// </summary>
    internal static void Ended(FullscreenAd ad) { if (showing == ad) showing = null; }

    /// <summary>
    /// The text fills its parent apart from small insets; callers that want another place call
    /// Stretch again on the result.
    /// </summary>
    internal static UIText Label(Transform parent, string name, string text, float size, Color color)
    {
        var o = SceneObject.CreateUI(name, parent);
        ((UIRect)o.transform).Stretch(24, 24, 0, 0);
        var t = o.AddComponent<UIText>();
        t.text = text; t.fontSize = size; t.color = color; t.bold = true;
        return t;
    }
}

/// <summary>Hosts the stand-ins' delayed callbacks; survives scene loads.</summary>
public sealed class AdRuntimeHost : SceneComponent { }

/// <summary>One interstitial or rewarded video covering the screen. Game time stops and only the ad takes input while it shows.</summary>
public sealed class FullscreenAd
{
    public readonly string network, unit;
    public readonly bool test, rewarded;
    public readonly float seconds;
    readonly Action<FullscreenOutcome> ended;
    /// <summary>
    /// Set once, in Finish, and never cleared; everything that could end or redraw the ad checks it
    /// first.
    /// </summary>
    internal bool finished;
    float savedTimeScale;
    SceneObject savedModal;
    SceneObject root;
    UIText countdown;
    UIImage countdownRing;
    Button skipButton, closeButton;
    /// <summary>
    /// Real seconds left. The last frame can take it below zero, so tests compare with &lt;= 0 and
    /// never with exactly 0.
    /// </summary>
    float remaining;

    internal FullscreenAd(string network, string unit, bool test, bool rewarded, float seconds, Action<FullscreenOutcome> ended)
    {
        this.network = network; this.unit = unit; this.test = test; this.rewarded = rewarded; this.seconds = seconds; this.ended = ended;
        remaining = seconds;
    }

    public SceneObject Root => root;
    /// <summary>
    /// For a rewarded video this is also the moment the reward is earned.
    /// </summary>
    public bool CanClose => remaining <= 0 && !finished;
    public float Remaining => remaining;
    public Button SkipButton => skipButton;
    public Button CloseButton => closeButton;

    internal void Build(Transform overlay)
    {
        root = SceneObject.CreateUI(rewarded ? "AdRewardedVideo" : "AdInterstitial", overlay);
        ((UIRect)root.transform).Stretch();
        var bg = root.AddComponent<UIImage>();
        bg.color = rewarded ? new Color(0.36f, 0.2f, 0.72f, 1) : new Color(0.1f, 0.55f, 0.75f, 1);
        bg.raycastTarget = true;

        // A bright stand-in creative.
        var creative = SceneObject.CreateUI("Creative", root.transform);
        ((UIRect)creative.transform).Stretch(70, 70, 430, 470);
        var card = creative.AddComponent<UIImage>();
        card.color = rewarded ? new Color(1f, 0.78f, 0.25f, 1) : new Color(1f, 0.55f, 0.45f, 1);
        card.cornerRadius = 60;
        var title = AdRuntime.Label(creative.transform, "Title", (rewarded ? "Rewarded video" : "Interstitial"), 84, Color.white);
        title.outlineWidth = 4; title.outlineColor = new Color(0, 0, 0, 0.35f);
        title.rectTransform.Stretch(30, 30, 720, 120);
        var unitLabel = AdRuntime.Label(creative.transform, "Unit", network + "\n" + unit, 40, new Color(0.2f, 0.14f, 0.3f, 1));
        unitLabel.rectTransform.Stretch(40, 40, 60, 700);
        if (test)
        {
            var mark = AdRuntime.Label(root.transform, "TestMark", "TEST AD", 96, new Color(1f, 0.82f, 0.25f, 1));
            mark.rectTransform.Stretch(60, 60, 1450, 300);
        }
        var ringBack = SceneObject.CreateUI("CountdownRing", creative.transform);
        var rr = (UIRect)ringBack.transform;
        // A 300 by 300 square with a corner radius of 150 is drawn as a circle, centred on the
        // card.
        rr.anchorMin = rr.anchorMax = new Vector2(0.5f, 0.5f); rr.sizeDelta = new Vector2(300, 300); rr.anchoredPosition = new Vector2(0, 0);
        var back = ringBack.AddComponent<UIImage>(); back.color = new Color(1, 1, 1, 0.35f); back.cornerRadius = 150;
        var ring = SceneObject.CreateUI("Fill", ringBack.transform);
        ((UIRect)ring.transform).Stretch();
        countdownRing = ring.AddComponent<UIImage>();
        countdownRing.color = Color.white; countdownRing.cornerRadius = 150;
        countdownRing.type = ImageType.Filled; countdownRing.fillMethod = FillMethod.Radial360;
        var inner = SceneObject.CreateUI("Inner", ringBack.transform);
        ((UIRect)inner.transform).Stretch(22, 22, 22, 22);
        // Insets of 22 leave 300 - 44 = 256, and a radius of 128 makes that a circle as well. In
        // the card's colour it covers the middle of the fill, so only a ring 22 wide is seen.
        var innerImg = inner.AddComponent<UIImage>(); innerImg.color = card.color; innerImg.cornerRadius = 128;
        countdown = AdRuntime.Label(ringBack.transform, "Countdown", "", 64, new Color(0.2f, 0.14f, 0.3f, 1));
        // Inside the ring: "Reward earned!" shrinks to fit rather than running over it.
        countdown.rectTransform.Stretch(40, 40, 40, 40);
        countdown.wordWrap = false; countdown.autoSize = true; countdown.minFontSize = 36;

        closeButton = MakeButton("Close", "X", new Vector2(-110, -110), new Vector2(1, 1));
        // CanClose is checked here as well as in Refresh, which disables the button, so a click
        // during the countdown has no effect either way.
        closeButton.onClick.AddListener(() => { if (CanClose) Finish(rewarded ? FullscreenOutcome.Completed : FullscreenOutcome.Closed); });
        if (rewarded)
        {
            skipButton = MakeButton("Skip", "Skip", new Vector2(150, -110), new Vector2(0, 1));
            skipButton.onClick.AddListener(Skip);
        }
        // Comes after both buttons are made, since it sets their state; it gives the first frame
        // its text and colours.
        Refresh();

        // The scale in force is kept rather than assumed to be 1, so a game that was already
        // slowed or paused returns to that state. The modal root below is saved before it is
        // replaced for the same reason.
        savedTimeScale = Time.timeScale;
        Time.timeScale = 0;
        savedModal = AdModal.Get();
        AdModal.Set(root);
    }

    Button MakeButton(string name, string label, Vector2 pos, Vector2 anchor)
    {
        var o = SceneObject.CreateUI(name, root.transform);
        var r = (UIRect)o.transform;
        // The anchor is a corner of the ad and pos the offset from it. Labels longer than one
        // character get a width of 220, so "Skip" is wide and "X" is a 140 square.
        r.anchorMin = r.anchorMax = anchor; r.sizeDelta = new Vector2(label.Length > 1 ? 220 : 140, 140); r.anchoredPosition = pos;
        var img = o.AddComponent<UIImage>();
        img.color = new Color(1, 1, 1, 0.9f); img.cornerRadius = 40;
        AdRuntime.Label(o.transform, "Label", label, 56, new Color(0.1f, 0.1f, 0.15f, 1)).rectTransform.Stretch();
        var b = o.AddComponent<Button>();
        // Refresh recolours the close button through targetGraphic, so it must be set.
        b.targetGraphic = img;
        return b;
    }

    void Refresh()
    {
        // Rounds up, so 4.2 s left shows 5 and 0.1 s shows 1. The number reaches 0 only when the
        // countdown is over, in step with the close button.
        int whole = (int)MathF.Ceiling(MathF.Max(0, remaining));
        countdown.text = rewarded
            ? (whole > 0 ? "Reward\nin " + whole : "Reward\nearned!")
            : (whole > 0 ? "Close\nin " + whole : "Tap X");
        // The share already watched: with 5 s in all and 4 s left, 1 - 4/5 = 0.2. A length of zero
        // counts as full, which avoids dividing by it.
        if (countdownRing != null) countdownRing.fillAmount = seconds > 0 ? Mathf.Clamp01(1 - remaining / seconds) : 1;
        closeButton.interactable = remaining <= 0;
        // Once the reward is earned, skip closes the video like the close control: nothing earned is lost.
        if (skipButton != null) skipButton.GetComponentInChildren<UIText>().text = remaining <= 0 ? "Close" : "Skip";
        closeButton.targetGraphic.color = remaining <= 0 ? new Color(1, 1, 1, 0.95f) : new Color(1, 1, 1, 0.35f);
    }

    internal IEnumerator Run(string autoPlay)
    {
        // The skip waits one frame, so the callback does not run while ShowFullscreen is still at
        // work. An interstitial has no skip; there the same setting closes the ad after the
        // countdown.
        if (autoPlay == "skip" && rewarded) { yield return null; Finish(FullscreenOutcome.Skipped); yield break; }
        while (!finished && remaining > 0)
        {
            yield return null;
            // Unscaled time is needed: Build set the time scale to 0, and scaled time would never
            // move the countdown.
            remaining -= Time.unscaledDeltaTime;
            // The player may have ended the ad during the yield, and Finish has then destroyed the
            // texts that Refresh writes to.
            if (!finished) Refresh();
        }
        if (finished) yield break;
        // With any other autoPlay value, null included, the ad stays up until the player ends it.
        if (autoPlay == "complete" || autoPlay == "close" || (autoPlay == "skip" && !rewarded))
            Finish(rewarded ? FullscreenOutcome.Completed : FullscreenOutcome.Closed);
    }

    /// <summary>The player pressed skip (rewarded videos only): before the reward is earned it ends without one, after it closes with it.</summary>
    public void Skip()
    {
        // Interstitials ignore this call. A 5 s video skipped with 2 s left ends as Skipped; once
        // the countdown is over, the same press gives Completed.
        if (!rewarded || finished) return;
        Finish(remaining <= 0 ? FullscreenOutcome.Completed : FullscreenOutcome.Skipped);
    }
    /// <summary>The player pressed close; ignored until the countdown ends.</summary>
    public void Close() { if (CanClose) Finish(rewarded ? FullscreenOutcome.Completed : FullscreenOutcome.Closed); }

    void Finish(FullscreenOutcome outcome)
    {
        // The first ending wins, so the callback runs at most once however many ways of closing
        // coincide.
        if (finished) return;
        finished = true;
        Time.timeScale = savedTimeScale;
        AdModal.Set(savedModal);
        if (root != null && !root.IsDestroyed) SceneObject.Destroy(root);
        AdRuntime.Ended(this);
        // Called last, when time, input and the current ad are already restored. A callback that
        // shows another ad at once therefore makes it save the game's own time scale and not the 0
        // set for this one.
        ended?.Invoke(outcome);
    }
}
