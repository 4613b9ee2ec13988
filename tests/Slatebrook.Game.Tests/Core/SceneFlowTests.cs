/*
 * Plays scene changes, popups and the boot screens step by step and checks what is shown at given
 * moments. The constructor gives each test case its own GameTestHost and FakeGameServer and
 * registers the scene names that can be loaded. SceneWithManager, Dialog and Boot build small
 * object trees; the tests then advance time through host and compare the active scene, alphas,
 * scales and running tweens. "Untitled" is the active scene's name before any change, so asserting
 * it means that no scene change has happened yet.
 */
using System.Numerics;
using Slatebrook.Engine;
using Slatebrook.Engine.Tweening;
using Slatebrook.Game.Tests.Online;
using Xunit;
using Slatebrook.Game.Core;
using Slatebrook.Game.Core.ClassLoop;
using Slatebrook.Game.Online;

namespace Slatebrook.Game.Tests.Core;

public class SceneFlowTests
{
    readonly GameTestHost host;
    readonly FakeGameServer server = new();

    public SceneFlowTests()
    {
        // The host gets the same server object that the tests adjust through latency and failures,
        // so a test must set those before it starts the online controller. The fixed seed lets
        // random behaviour repeat from run to run.
        host = new GameTestHost(new() { http = server, rotation = LevelProgressionSettings.Uniform(LevelProgressionSettings.DEFAULT_CLASS_SCENE) }, seed: 5);
        // The callbacks build nothing, so the tests recognise a loaded scene by its name alone. A
        // test that loads a further scene has to add its name here.
        foreach (var s in new[] { "S0", "S1", "S2", "S3", "S4", "S5", "S6", "S7", GameManager.HOME_SCENE, LoadingBar.TEACHER_SELECTION_SCENE, LevelProgressionSettings.DEFAULT_CLASS_SCENE })
            SceneManager.Register(s, _ => { });
    }

    /// <summary>
    /// Builds the least a GameManager needs here: a canvas with a fade panel, a splash controller
    /// that owns the panel, and the manager itself. With no argument the manager gets a null
    /// rotation, which is the case the default class scene covers.
    /// </summary>
    static GameManager SceneWithManager(LevelProgressionSettings rotation = null)
    {
        var canvas = SceneObject.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        var fader = SceneObject.CreateUI("Fade", canvas.transform);
        var panel = fader.AddComponent<UIImage>();
        var splashGo = new SceneObject("Splash");
        var splash = splashGo.AddComponent<SplashScreenController>();
        splash.panel = panel;
        var go = new SceneObject("GameManager");
        // The object stays inactive until both fields are assigned, so code that runs on
        // activation already finds the splash controller and the rotation.
        go.SetActive(false);
        var gm = go.AddComponent<GameManager>();
        gm.splashScreenController = splash;
        gm.progressionSettings = rotation;
        go.SetActive(true);
        return gm;
    }

    [Fact]
    public void A_new_scene_fades_in_from_opaque_over_one_second()
    {
        var gm = SceneWithManager();
        var panel = gm.splashScreenController.panel;
        Assert.Equal(1f, panel.color.a);
        Assert.Equal(1250, TweenEngine.TweenersCapacity);
        Assert.Equal(500, TweenEngine.SequencesCapacity);
        host.Seconds(0.5f);
        // The wide range accepts any easing curve; it only rules out a fade that has not started
        // or has already ended.
        Assert.InRange(panel.color.a, 0.05f, 0.95f);
        // 1.05 s in total, just past the one-second fade. The panel must then be switched off as
        // well as transparent.
        host.Seconds(0.55f);
        Assert.Equal(0f, panel.color.a, 3);
        Assert.False(panel.sceneObject.activeSelf);
        Assert.Same(gm, GameManager.instance);
    }

    /// <summary>
    /// The index wraps around the eight entries: 8 gives 8 - 8 = 0, so S0, and 13 gives 13 - 8 = 5,
    /// so S5. With null nothing is stored and the default of Prefs.ClassIndex applies.
    /// </summary>
    [Theory]
    [InlineData(null, "S7")]  // a new player starts at 7
    [InlineData(7, "S7")]
    [InlineData(8, "S0")]
    [InlineData(13, "S5")]
    public void LoadNextGame_loads_the_rotation_entry_of_ClassIndex(int? classIndex, string scene)
    {
        ClientRig.LoadedPlayer();
        if (classIndex is int i) Prefs.ClassIndex = i;
        var gm = SceneWithManager(LevelProgressionSettings.FromScenes("S0", "S1", "S2", "S3", "S4", "S5", "S6", "S7"));
        // Lets the opening fade finish first, so the timing below measures the fade out alone.
        host.Seconds(1.1f);
        gm.LoadNextGame();
        // The two waits stand either side of the one-second fade: 0.95 s is still too early, 1.05
        // s is past it.
        host.Seconds(0.95f);
        Assert.Equal("Untitled", SceneManager.GetActiveScene().name); // still behind the fade
        host.Seconds(0.1f);
        Assert.Equal(scene, SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void A_rotation_entry_naming_a_missing_scene_stays_put_instead_of_crashing()
    {
        ClientRig.LoadedPlayer();
        // The random suffix makes sure that the name matches no registered scene.
        var gm = SceneWithManager(LevelProgressionSettings.Uniform("NoSuchScene_" + Guid.NewGuid().ToString("N")));
        host.Seconds(1.1f);
        gm.LoadNextGame();
        // Well past the fade, so a scene change would have happened by now. The old scene and its
        // manager must both still be in place.
        host.Seconds(2.5f);
        Assert.Equal("Untitled", SceneManager.GetActiveScene().name);
        Assert.Same(gm, GameManager.instance);
    }

    [Fact]
    public void Without_its_own_rotation_the_default_class_scene_is_used()
    {
        ClientRig.LoadedPlayer();
        var gm = SceneWithManager();
        gm.LoadNextGame();
        host.Seconds(1.1f);
        // The literal name, unlike the constant used elsewhere, makes this test fail when the
        // value of the default scene changes.
        Assert.Equal("Class_TestGrading", SceneManager.GetActiveScene().name);
    }

    /// <summary>
    /// Covers both ways out of a scene. Tweens are killed twice, once when the fade out begins and
    /// once more before the new scene is active, and the test puts one tween in front of each kill.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Scene_changes_kill_every_tween_first(bool home)
    {
        ClientRig.LoadedPlayer();
        var gm = SceneWithManager();
        var keep = new SceneObject("Spinner");
        // The object outlives the scene change, so its tweens cannot vanish merely because their
        // target was destroyed.
        SceneObject.DontDestroyOnLoad(keep);
        bool completed = false;
        // At 0.5 s this tween would end within the one-second fade if it survived. completed
        // staying false therefore shows that it was killed without being completed.
        keep.transform.DOScale(3f, 0.5f).OnComplete(() => completed = true);
        if (home) gm.LoadHomeScene(); else gm.LoadNextGame();
        Assert.Equal(1, TweenEngine.TotalActiveTweens()); // only the fade out
        // Lasts 5 s, so it would still be running at 1.1 s; the count of 0 below needs the second
        // kill.
        keep.transform.DOScale(2f, 5f); // started during the fade
        host.Seconds(1.1f);
        Assert.Equal(home ? GameManager.HOME_SCENE : LevelProgressionSettings.DEFAULT_CLASS_SCENE, SceneManager.GetActiveScene().name);
        Assert.Equal(0, TweenEngine.TotalActiveTweens());
        Assert.False(completed);
    }

    [Fact]
    public void SelectTeacher_owns_and_chooses_the_skin_then_starts_the_class()
    {
        ClientRig.LoadedPlayer();
        // With no teacher chosen, boot leads to the selection scene. The last assertion shows the
        // same call giving the home scene once SelectTeacher has stored a choice.
        Assert.Equal(LoadingBar.TEACHER_SELECTION_SCENE, LoadingBar.NextBootScene());
        var gm = SceneWithManager(LevelProgressionSettings.FromScenes("S0", "S1", "S2", "S3", "S4", "S5", "S6", "S7"));
        gm.SelectTeacher("sk2");
        // Ownership goes into the player's store under "lock_" plus the item id, while the choice
        // goes into the device store under "teacher".
        Assert.Equal(1, OnlineController.data.GetInt("lock_teachersk2"));
        Assert.Equal("sk2", DeviceStore.GetString("teacher"));
        Assert.False(Utils.IsLockedShopItem("teacher" + "sk2"));
        host.Seconds(1.1f);
        Assert.Equal("S7", SceneManager.GetActiveScene().name);
        Assert.Equal(GameManager.HOME_SCENE, LoadingBar.NextBootScene());
    }

    /// <summary>
    /// Builds a closed popup. restScale is the content's normal size, which lets a test tell scales
    /// relative to it from absolute ones.
    /// </summary>
    static (Popup popup, Transform content, UIImage bg, CanvasGroup group) Dialog(float restScale)
    {
        var root = SceneObject.CreateUI("Dialog");
        var bg = root.AddComponent<UIImage>();
        bg.color = new Color(0.1f, 0.2f, 0.3f, 1f);
        var content = SceneObject.CreateUI("Content", root.transform);
        var group = content.AddComponent<CanvasGroup>();
        content.transform.localScale = new Vector3(restScale);
        var popup = root.AddComponent<Popup>();
        // Popup starts hidden, and Show is what activates it.
        root.SetActive(false);
        return (popup, content.transform, bg, group);
    }

    /// <summary>
    /// Follows one popup through show, hide and a second show. With a rest scale of 2 the start is
    /// 2 × 0.85 = 1.7 and the overshoot 2 × 1.05 = 2.1, reached after 0.2 s; another 0.2 s brings
    /// it back to 2.
    /// </summary>
    [Fact]
    public void Popup_shows_from_085_overshoots_to_105_and_settles()
    {
        var (popup, content, bg, group) = Dialog(2f);
        popup.Show();
        Assert.True(popup.sceneObject.activeSelf);
        Assert.Equal(2f, popup.originScale);
        Assert.Equal(1.7f, content.localScale.X, 4);
        Assert.Equal((0f, 0f), (bg.color.a, group.alpha));
        host.Seconds(0.2f);
        Assert.Equal(2.1f, content.localScale.X, 2);
        Assert.Equal(0.55f, bg.color.a, 3);
        Assert.Equal(1f, group.alpha, 3);
        // The background fades by alpha only, up to 0.55 and not to full opacity, and keeps its
        // own colour.
        Assert.Equal((0.1f, 0.2f, 0.3f), (bg.color.r, bg.color.g, bg.color.b));
        host.Seconds(0.2f);
        Assert.Equal(new Vector3(2f), content.localScale);

        popup.Hide();
        // Hiding takes about 0.2 s, and the object must stay active until then or the animation
        // would not be seen.
        host.Seconds(0.1f);
        Assert.True(popup.sceneObject.activeSelf);
        host.Seconds(0.12f);
        Assert.False(popup.sceneObject.activeSelf);
        Assert.Equal(0.85f, content.localScale.X, 3);  // 0.85 itself, not 2 × 0.85
        Assert.Equal(0f, group.alpha, 3);

        // Hide has left the content at 0.85. If Show measured the rest scale again, it would start
        // from 0.85 × 0.85 = 0.7225 and settle at the wrong size.
        popup.Show(); // measured once: starts from 2 × 0.85 again
        Assert.Equal(1.7f, content.localScale.X, 4);
        host.Seconds(0.45f);
        Assert.Equal(2f, content.localScale.X, 3);
    }

    [Fact]
    public void Popup_hide_when_inactive_does_nothing()
    {
        var (popup, content, bg, group) = Dialog(1f);
        popup.Hide();
        Assert.Equal(0, TweenEngine.TotalActiveTweens());
        Assert.False(popup.sceneObject.activeSelf);
        Assert.Equal(Vector3.One, content.localScale);
    }

    /// <summary>
    /// Show starts animations that run for about 0.4 s and Hide comes after 0.1 s, so the two
    /// overlap. What is left of the show must not bring the popup back.
    /// </summary>
    [Fact]
    public void Popup_hide_right_after_show_lets_both_finish_and_ends_hidden()
    {
        var (popup, _, _, _) = Dialog(1f);
        popup.Show();
        host.Seconds(0.1f);
        popup.Hide();
        host.Seconds(0.5f);
        Assert.False(popup.sceneObject.activeSelf);
    }

    // ---- boot ----

    LoadingBar Boot(float loadingTime)
    {
        var canvas = SceneObject.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        var splashGo = SceneObject.CreateUI("Splash", canvas.transform);
        var splash = splashGo.AddComponent<UIImage>();
        var bg = SceneObject.CreateUI("BarBg", canvas.transform);
        ((UIRect)bg.transform).sizeDelta = new Vector2(800, 40);
        // The bar starts at width 0 inside a background 800 wide, so 800 is the full width in the
        // tests below.
        var bar = SceneObject.CreateUI("Bar", bg.transform);
        ((UIRect)bar.transform).sizeDelta = new Vector2(0, 40);

        var boot = new SceneObject("Boot");
        // As in SceneWithManager, activation waits until the fields are set and the
        // OnlineController is on the object too.
        boot.SetActive(false);
        var lb = boot.AddComponent<LoadingBar>();
        lb.splash = splash;
        lb.barRt = (UIRect)bar.transform;
        lb.bgBarRt = (UIRect)bg.transform;
        lb.loadingTime = loadingTime;
        boot.AddComponent<OnlineController>();
        boot.SetActive(true);
        return lb;
    }

    [Fact]
    public void Boot_shows_the_next_scene_after_pause_bar_time_and_fade()
    {
        // The server answers soon enough here that the bar time, not the network, decides when
        // boot ends.
        server.latency = 1.0;
        var lb = Boot(3f);
        OnlineController.instance.Initialize();
        float changedAt = -1;
        host.Until(() => { if (SceneManager.GetActiveScene().name != "Untitled") { changedAt = Time.time; return true; } return false; }, 1000);
        Assert.Equal(LoadingBar.TEACHER_SELECTION_SCENE, SceneManager.GetActiveScene().name);
        Assert.InRange(changedAt, 6.0f, 6.2f); // 2 s pause + 3 s bar + 1 s fade (+ frames)
    }

    [Fact]
    public void Boot_with_a_slow_server_holds_the_bar_at_its_cap_until_ready()
    {
        // A teacher already chosen on the device makes boot end in the home scene instead of the
        // selection scene.
        Utils.SetShopItemId("teacher", "sk1");
        server.latency = 5.0; // two requests: ready at about 10 s
        var lb = Boot(3f);
        OnlineController.instance.Initialize();
        float maxWidth = 0;
        // Records the widest bar seen before the server is ready. By then its own 2 s pause and 3
        // s of bar time are long over, so the maximum shows where it waits: between 480 and 760 of
        // 800.
        host.Until(() => { maxWidth = MathF.Max(maxWidth, lb.barRt.sizeDelta.X); return OnlineController.instance.ready; }, 2000);
        float readyAt = Time.time;
        Assert.InRange(readyAt, 9.9f, 10.1f);
        Assert.InRange(maxWidth, 0.6f * 800, 0.95f * 800);
        // One frame after ready the bar jumps to full width, and only then does the one-second
        // fade run.
        host.Frame();
        Assert.Equal(800f, lb.barRt.sizeDelta.X);
        Assert.Equal("Untitled", SceneManager.GetActiveScene().name);
        host.Until(() => SceneManager.GetActiveScene().name != "Untitled", 200);
        Assert.Equal(GameManager.HOME_SCENE, SceneManager.GetActiveScene().name);
        Assert.InRange(Time.time - readyAt, 1.0f, 1.1f);
        Assert.Equal(0, TweenEngine.TotalActiveTweens());
    }

    [Fact]
    public void Boot_kills_every_tween_without_completing_it_before_the_scene_activates()
    {
        var lb = Boot(1f);
        OnlineController.instance.Initialize();
        var keep = new SceneObject("Spinner");
        SceneObject.DontDestroyOnLoad(keep);
        bool completed = false;
        // A 60 s tween outlasts the whole boot, so it can only be gone because it was killed. The
        // callback tells a kill from a forced completion.
        keep.transform.DOScale(3f, 60f).OnComplete(() => completed = true);
        host.Until(() => SceneManager.GetActiveScene().name != "Untitled", 600);
        Assert.Equal(LoadingBar.TEACHER_SELECTION_SCENE, SceneManager.GetActiveScene().name);
        Assert.Equal(0, TweenEngine.TotalActiveTweens());
        Assert.False(completed);
    }

    /// <summary>
    /// The same rule for the other boot component, SplashLoading, which is set up here without an
    /// OnlineController.
    /// </summary>
    [Fact]
    public void SplashLoading_kills_every_tween_before_the_scene_activates()
    {
        var canvas = SceneObject.CreateUI("Canvas");
        var splash = SceneObject.CreateUI("Splash", canvas.transform).AddComponent<UIImage>();
        var go = new SceneObject("Boot");
        go.SetActive(false);
        go.AddComponent<SplashLoading>().splash = splash;
        go.SetActive(true);
        var keep = new SceneObject("Spinner");
        SceneObject.DontDestroyOnLoad(keep);
        keep.transform.DOScale(3f, 60f);
        host.Until(() => SceneManager.GetActiveScene().name != "Untitled", 600);
        Assert.Equal(0, TweenEngine.TotalActiveTweens());
    }

    [Fact]
    public void The_bar_creeps_in_irregular_jumps()
    {
        server.failures["/getSetting"] = -1; // never ready: the bar keeps waiting
        // A bar time of 20 s keeps the bar on its way while the 600 frames are counted.
        var lb = Boot(20f);
        OnlineController.instance.Initialize();
        host.Seconds(2.05f); // the pause
        int changes = 0, frames = 600;
        float last = lb.barRt.sizeDelta.X;
        for (int i = 0; i < frames; i++)
        {
            host.Frame();
            float w = lb.barRt.sizeDelta.X;
            // Counts the frames in which the width changed. It may stand still or grow but never
            // shrink, and the accepted 30 to 100 changes leave room around the expected 60.
            if (w != last) changes++;
            Assert.True(w >= last);
            last = w;
        }
        // About one frame in ten moves the bar.
        Assert.InRange(changes, 30, 100);
    }

    [Fact]
    public void Boot_never_leaves_while_the_server_is_down()
    {
        server.failures["/getSetting"] = -1;
        var lb = Boot(1f);
        OnlineController.instance.Initialize();
        // Far beyond the 2 s pause, 1 s bar and 1 s fade, so only the missing server answer can be
        // holding boot back.
        host.Seconds(15f);
        Assert.Equal("Untitled", SceneManager.GetActiveScene().name);
        Assert.False(OnlineController.instance.ready);
    }

    [Fact]
    public void Release_switches_the_log_off()
    {
        var go = new SceneObject("Boot");
        go.SetActive(false);
        go.AddComponent<LoadingBar>().release = true;
        go.SetActive(true);
        Assert.False(Log.enabled);
        Assert.Equal(60, AppSettings.targetFrameRate);
        // Log.enabled is static, so it has to be switched back on or later tests would run without
        // a log.
        Log.enabled = true;
    }

    [Fact]
    public void SplashLoading_changes_scene_without_waiting_for_the_server()
    {
        var canvas = SceneObject.CreateUI("Canvas");
        var splash = SceneObject.CreateUI("Splash", canvas.transform).AddComponent<UIImage>();
        var go = new SceneObject("Boot");
        go.SetActive(false);
        go.AddComponent<SplashLoading>().splash = splash;
        go.SetActive(true);
        // The change must fall between 2.9 s and 3.2 s. No online controller exists in this test,
        // so nothing can be waiting for an answer.
        host.Seconds(2.9f);
        Assert.Equal("Untitled", SceneManager.GetActiveScene().name);
        host.Until(() => SceneManager.GetActiveScene().name != "Untitled", 300);
        Assert.Equal(LoadingBar.TEACHER_SELECTION_SCENE, SceneManager.GetActiveScene().name);
        Assert.InRange(Time.time, 3.0f, 3.2f);
    }
}
