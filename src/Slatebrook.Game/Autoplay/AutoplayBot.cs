using Slatebrook.Engine;
using Slatebrook.Game.Scenes.Class;
using Slatebrook.Game.Activities;
using Slatebrook.Game.Core;
using Slatebrook.Game.Scenes.Home;

namespace Slatebrook.Game.Autoplay;

/// <summary>
/// Plays the game by itself through the same input path as a person: taps on the controls of each scene.
/// Picks a teacher, follows the tutorial, grades (mostly well), answers challenges, takes or declines the
/// offers, collects the apples, goes home and starts the next class, again and again. The globe, home-economics
/// and volcano classes are played by its <see cref="ActivityPlayer"/>.
/// </summary>
public sealed class AutoplayBot : SceneComponent
{
    /// <summary>Seconds between two taps (real time, so ads that stop game time are handled too).</summary>
    public float thinkTime = 0.7f;
    /// <summary>Chance that a verdict is the right one when the tutorial is not guiding.</summary>
    public float accuracy = 0.85f;
    public float payChance = 0.7f, tripleChance = 0.5f, saveStreakChance = 0.5f;
    /// <summary>Seconds spent looking at the results before choosing an offer.</summary>
    public float resultsLookTime = 1.5f;

    public static AutoplayBot instance;
    /// <summary>Taps made so far, and classes finished.</summary>
    public int taps, classesSeen;

    /// <summary>Longest wait for the guide or the camera before acting anyway: the bot never stalls a class.</summary>
    public const float MAX_HOLD = 3f;

    float nextAt;
    string scene;
    Scene sceneInstance;
    float sceneSince, holdSince = -1;
    bool resultsHandled, browsed, bubbleRead, resultsSeen;
    ClassSceneRefs refs;
    readonly ActivityPlayer activities = new();

    public static AutoplayBot Begin()
    {
        if (instance != null && !instance.IsDestroyed) return instance;
        var o = new SceneObject("Autoplay");
        SceneObject.DontDestroyOnLoad(o);
        return instance = o.AddComponent<AutoplayBot>();
    }

    /// <summary>
    /// Stops the bot now: its destroy waits for the end of the next frame, and a <see cref="Begin"/> before that
    /// would otherwise hand back the bot on its way out, leaving no one to play.
    /// </summary>
    public static void End()
    {
        var bot = instance;
        instance = null;
        if (bot == null || bot.IsDestroyed) return;
        bot.enabled = false;
        SceneObject.Destroy(bot.sceneObject);
    }

    static AutoplayBot() => World.Resetting += () => instance = null;

    protected override void Update()
    {
        // By the scene itself, not its name: a class loaded again over itself has new objects to find.
        var current = SceneManager.GetActiveScene();
        var active = current.name;
        if (!ReferenceEquals(current, sceneInstance))
        {
            sceneInstance = current; scene = active; sceneSince = Time.unscaledTime; holdSince = -1; resultsHandled = false; resultsSeen = false; browsed = false; refs = null;
            home = null; shopping = null; boughtHere = false; bubbleAskedAt = 0; triedBubble = triedUpgrade = triedSkin = triedWearable = false;
            nextAt = Time.unscaledTime + 1.2f; // let the scene fade in
            activities.Reset();
            Log.Info($"Autoplay: scene {active} at frame {Time.frameCount}");
        }
        // Pouring follows the column frame by frame.
        if (activities.Pouring && refs != null) { activities.StepPour(refs); return; }
        if (Time.unscaledTime < nextAt) return;
        if (Act()) { taps++; holdSince = -1; nextAt = Time.unscaledTime + thinkTime; }
    }

    bool Act()
    {
        // A full-screen ad first: close it once closing is allowed.
        if (UITestDriver.FindControl("Countdown") != null)
        {
            var close = UITestDriver.FindControl("Close");
            return close != null && close.GetComponent<Button>()?.interactable == true && UITestDriver.Click(close);
        }
        switch (scene)
        {
            case LoadingBar.TEACHER_SELECTION_SCENE:
                if (!browsed && Engine.Random.value < 0.5f) { browsed = true; return Tap("NextButton"); }
                browsed = true;
                return Tap("SelectButton");
            case GameManager.HOME_SCENE:
                return AtHome();
        }
        refs ??= SceneObject.FindObjectOfType<ClassSceneRefs>();
        return refs != null && PlayClass(refs);
    }

    /// <summary>Classes played before the bot starts to shop at home.</summary>
    public int classesBeforeShopping = 2;
    public int bubblesTaken, upgradesBought, skinsBought, wearablesBought;
    /// <summary>Apples the bot has spent at home.</summary>
    public int applesSpent;
    /// <summary>Bubble offers whose video paid out.</summary>
    public int bubblesPaid;
    HomeRefs home;
    // What this visit of home has still to try, in order.
    bool triedBubble, triedUpgrade, triedSkin, triedWearable;
    ShopRefs shopping;

    bool AtHome()
    {
        home ??= SceneObject.FindObjectOfType<HomeStart>()?.refs;
        if (home == null || !SceneObject.FindObjectOfType<HomeStart>().started) return false;
        var r = home;
        if (r.rateScreen.sceneObject.activeInHierarchy) return UITestDriver.Click(r.rateLater.sceneObject);
        // Apples in the air are credited only when they land: wait for them, and for a video asked for, before anything else.
        for (int i = 0; i < r.wallet.applePool.childCount; i++) if (r.wallet.applePool.GetChild(i).sceneObject.activeSelf) return false;
        if (bubbleAskedAt > 0 && !r.bubble.locked && Time.unscaledTime - bubbleAskedAt < MAX_VIDEO_WAIT) return false;
        bubbleAskedAt = 0;
        // The shops stay shut for the 2 s after an upgrade.
        if (r.school.isUpgrading) return false;
        if (shopping != null) return Shop(shopping);
        if (classesSeen >= classesBeforeShopping)
        {
            if (!triedBubble)
            {
                triedBubble = true;
                if (!r.bubble.locked && UITestDriver.Click(r.bubbleButton.sceneObject)) { r.bubble.onRewardAquired.AddListener(() => bubblesPaid++); bubblesTaken++; bubbleAskedAt = Time.unscaledTime; Log.Info("Autoplay: took the bubble offer."); return true; }
            }
            if (!triedUpgrade && !r.school.isUpgrading)
            {
                triedUpgrade = true;
                for (int i = 0; i < r.labelButtons.Count; i++)
                {
                    var label = r.labelButtons[i];
                    if (label.sceneObject.activeInHierarchy && label.transform.localScale.X > 0.95f && r.school.collection.Upgradable(i)
                        && UITestDriver.Click(label.sceneObject)) { upgradesBought++; applesSpent += r.school.collection.GetPriceUpgrade(i); Log.Info("Autoplay: upgraded school part " + i + "."); return true; }
                }
            }
            if (!triedSkin) { triedSkin = true; if (Affordable(r.teacherShop) && UITestDriver.Click(r.teacherShop.openButton.sceneObject)) { shopping = r.teacherShop; shopSince = Time.unscaledTime; return true; } }
            if (!triedWearable) { triedWearable = true; if (UITestDriver.Click(r.wearableShop.openButton.sceneObject)) { shopping = r.wearableShop; shopSince = Time.unscaledTime; return true; } }
        }
        return Tap("PlayButton");
    }

    /// <summary>Some entry of the shop costs apples the player has (the shop must be refreshed for its current id).</summary>
    static bool Affordable(ShopRefs s) => s.shop.items.Any(e => e.locked && e.storeItem.Price >= 0 && e.storeItem.Price <= Prefs.Apple);

    /// <summary>In an open shop: preview the first entry the apples pay for, confirm it, and leave.</summary>
    bool Shop(ShopRefs s)
    {
        // A shop that did not open (the school was busy) or a visit that takes too long is given up.
        if (!s.shop.isOpenning || Time.unscaledTime - shopSince > MAX_SHOP_TIME)
        {
            shopping = null; boughtHere = false; scrolled = false;
            return s.shop.isOpenning && UITestDriver.Click(s.closeButton.sceneObject);
        }
        if (s.shop.cam.rect.x > 0.01f) return false; // still sliding in
        if (s.panel.sceneObject.activeInHierarchy)
        {
            var e = s.shop.reviewItem;
            bool pay = e != null && e.storeItem.Price >= 0 && e.storeItem.Price <= Prefs.Apple;
            if (!UITestDriver.Click((pay ? s.confirmButton : s.revertButton).sceneObject)) return false;
            if (pay && s == home.teacherShop) skinsBought++;
            else if (pay) wearablesBought++;
            if (pay) applesSpent += e.storeItem.Price;
            if (pay) Log.Info("Autoplay: bought " + e.storeItem.Id + " in " + s.title + " for " + e.storeItem.Price + " apples.");
            return true;
        }
        var entry = s.shop.items.FirstOrDefault(x => x.locked && x.storeItem.Price >= 0 && x.storeItem.Price <= Prefs.Apple
                                                    && !x.equipedOverlay.activeSelf);
        if (entry != null && !boughtHere)
        {
            // Bring the entry into view first, as a person scrolls to what they want; tap it on the next turn.
            if (!scrolled)
            {
                scrolled = true;
                s.list.verticalNormalizedPosition = 1 - (float)(s.shop.items.IndexOf(entry) / 3) / Math.Max(1, (s.shop.items.Count - 1) / 3);
                return true;
            }
            scrolled = false;
            if (UITestDriver.Click(entry.sceneObject)) { boughtHere = true; return true; }
        }
        shopping = null;
        boughtHere = false; scrolled = false;
        return UITestDriver.Click(s.closeButton.sceneObject);
    }

    bool boughtHere, scrolled;
    float shopSince, bubbleAskedAt;
    const float MAX_VIDEO_WAIT = 40f;
    const float MAX_SHOP_TIME = 12f;

    bool PlayClass(ClassSceneRefs r)
    {
        var g = r.grading;
        if (r.resultsLayer.alpha >= 0.99f)
        {
            var payment = r.results.score.payment;
            if (resultsHandled || !payment.activeInHierarchy || payment.transform.localScale.X < 0.95f) return false;
            if (!resultsSeen) { resultsSeen = true; nextAt = Time.unscaledTime + resultsLookTime; return false; }
            bool triple = Engine.Random.value < tripleChance;
            if (!UITestDriver.Click(triple ? r.results.tripleButton.sceneObject : r.results.collectButton.sceneObject)) return false;
            resultsHandled = true;
            classesSeen++;
            return true;
        }
        var save = r.hud.saveStreakButton;
        if (save.sceneObject.activeInHierarchy && save.transform.localScale.X > 0.95f && Engine.Random.value < saveStreakChance)
            return UITestDriver.Click(save.sceneObject);
        if (g == null) return activities.Play(r, accuracy);
        if (g.challenged)
        {
            var bubble = g.challangeSpeachBubble;
            if (!bubble.sceneObject.activeInHierarchy || bubble.localScale.X < 0.95f) return false;
            if (Hold(GuideDue(r) && r.guide.Target != r.challengePay)) return false;
            // Read the student's complaint before answering it.
            if (!bubbleRead) { bubbleRead = true; nextAt = Time.unscaledTime + thinkTime; return false; }
            var answer = r.guide.Target == r.challengePay || Engine.Random.value < payChance ? r.challengePay : r.challengeRefuse;
            return UITestDriver.Click(answer.sceneObject);
        }
        bubbleRead = false;
        if (g.locked || g.currentTest >= Activities.TestGradingController.PAPERS) return false;
        // A person looks at the desk first, and reads the guide when it has something to say.
        if (Hold(!CameraAtDesk(r) || (GuideDue(r) && r.guide.Target == null))) return false;
        if (r.guide.Target != null) return UITestDriver.Click(r.guide.Target.sceneObject);
        bool paperRight = g.tests[g.currentTest].isCorrect;
        bool mark = Engine.Random.value < accuracy ? paperRight : !paperRight;
        return UITestDriver.Click((mark ? r.gradeRight : r.gradeWrong).sceneObject);
    }

    /// <summary>True while <paramref name="waiting"/> holds, for at most <see cref="MAX_HOLD"/> seconds in a row.</summary>
    bool Hold(bool waiting)
    {
        if (!waiting) { holdSince = -1; return false; }
        if (holdSince < 0) holdSince = Time.unscaledTime;
        return Time.unscaledTime - holdSince < MAX_HOLD;
    }

    /// <summary>The first class's guide is on one of the papers and will point at a control.</summary>
    static bool GuideDue(ClassSceneRefs r) =>
        r.tutorial.currentTutorialStep >= 0 && r.tutorial.currentTutorialStep < Activities.TestGradingController.PAPERS;

    static bool CameraAtDesk(ClassSceneRefs r) =>
        r.mainCamera == null || r.ingameMarker == null
        || System.Numerics.Vector3.Distance(r.mainCamera.transform.position, r.ingameMarker.transform.position) < 0.05f;

    static bool Tap(string control)
    {
        var o = UITestDriver.FindControl(control);
        if (o == null) return false;
        var b = o.GetComponent<Button>();
        if (b != null && !b.interactable) return false;
        return UITestDriver.Click(o);
    }
}
