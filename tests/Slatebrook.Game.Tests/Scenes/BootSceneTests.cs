/*
 * Boots the game against a fake server and follows it through loading, teacher selection, home and
 * the first class, checking timing, texts on screen, stored choices and the requests made. Start
 * builds the host, and whether the class scene is registered decides if the game can enter a class
 * or has to stay at home. Tests of the boot itself load the Loading scene and step from there,
 * while most others use BootTo to begin at a later scene. The player's preferences, the current
 * player and the manager instances are static, so tests read them directly.
 */
using Xunit;
using Slatebrook.Engine;
using Slatebrook.Game.UI;
using Slatebrook.Game.Core;
using Slatebrook.Game.Core.ClassLoop;
using Slatebrook.Game.Online;
using Slatebrook.Game.Scenes.Boot;
using Slatebrook.Game.Scenes.Shared;
using Slatebrook.Game.Content;
using Slatebrook.Game.Economy.Students;

namespace Slatebrook.Game.Tests.Scenes;

public class BootSceneTests
{
    /// <summary>The rotation's class: an empty stand-in scene, or (unregistered) no class in this game yet.</summary>
    const string CLASS = "Class_StandIn";

    /// <summary>
    /// The rotation names CLASS either way; withClass only decides whether a scene is registered
    /// under that name.
    /// </summary>
    static GameTestHost Start(FakeGameServer server, bool withClass = false)
    {
        var host = new GameTestHost(new() { http = server, rotation = LevelProgressionSettings.Uniform(CLASS) });
        if (withClass) SceneManager.Register(CLASS, _ => new SceneObject("Class stand-in"));
        return host;
    }


    [Fact]
    public void FirstBootShowsTheFullBarThenTheTeacherSelectionAfterPauseBarAndFade()
    {
        var server = new FakeGameServer();
        var host = Start(server);
        host.Load(BootScenes.LOADING);
        var percent = SceneObject.FindObjectOfType<LoadingPercent>();
        int start = Time.frameCount;
        int fullAt = -1;
        Assert.True(host.Until(() =>
        {
            // Only the first frame at 100% is recorded. Polling goes on after the Loading scene
            // has been replaced, so the label is read only while its component is still alive.
            if (fullAt < 0 && percent != null && !percent.IsDestroyed && percent.label.text == "100%") fullAt = Time.frameCount;
            return host.Active == BootScenes.TEACHER_SELECTION;
        }, 1500));
        float seconds = (Time.frameCount - start) / 60f;
        // 2 s pause, 3 s of bar, 1 s fade to the splash.
        Assert.InRange(seconds, 5.9f, 6.4f);
        // The bar is full after the pause and its own run, 2 + 3 = 5 s or about 300 frames, which
        // leaves the last second for the fade.
        Assert.InRange((fullAt - start) / 60f, 4.9f, 5.3f);
        Assert.Equal(19, Prefs.UserId.Length);
        Assert.Equal(1, server.Count("/getPlayer/"));
    }

    /// <summary>
    /// The main file is cut short in both cases. With a readable backup the old user id comes back
    /// and no notice appears; only when both files are unreadable does the player start afresh and
    /// get told so.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheBootSaysOnScreenWhenTheDeviceHadToStartAfresh(bool bothUnreadable)
    {
        var dir = Path.Combine(Path.GetTempPath(), "sb-afresh-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, DeviceStore.FileName), "{\"strings\": {");
            File.WriteAllText(Path.Combine(dir, DeviceStore.FileName + DeviceStore.BackupSuffix),
                bothUnreadable ? "garbage" : "{\"strings\": {\"UserId\": \"AbCdEfGhIjKlMnOpQrS\"}}");
            var host = Start(new FakeGameServer());
            // The files must be in place before the store opens, and the store must be open before
            // the scene loads, for the notice to reflect this folder.
            DeviceStore.Open(dir);
            host.Load(BootScenes.LOADING);
            host.Frames(2);
            var notice = SceneObject.Find("StartedAfresh");
            // A missing notice and an inactive one both count as not shown.
            Assert.Equal(bothUnreadable, notice != null && notice.activeInHierarchy);
            if (bothUnreadable) Assert.Equal(LoadingScene.STARTED_AFRESH, notice.transform.GetChild(0).GetComponent<UIText>().text);
            else Assert.Equal("AbCdEfGhIjKlMnOpQrS", Prefs.UserId);
        }
        finally
        {
            // The store is static, so it is moved off the folder before the folder is deleted and
            // later tests do not inherit it.
            DeviceStore.OpenInMemory();
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void TheBarNeverPassesItsCapWhileTheServerIsDown()
    {
        var server = new FakeGameServer { down = true };
        var host = Start(server);
        host.Load(BootScenes.LOADING);
        var parts = SceneObject.FindObjectOfType<LoadingPercent>();
        host.Seconds(9);
        Assert.Equal(BootScenes.LOADING, host.Active);
        // Nine seconds is well past the 5 s in which a healthy boot fills the bar, so the bar must
        // have moved but be held at 95 or below.
        Assert.InRange(parts.Percent, 1, 95);
    }

    [Fact]
    public void ElevenFailuresOpenThePanelAndItsButtonBootsAgain()
    {
        var server = new FakeGameServer { down = true };
        var host = Start(server);
        host.Load(BootScenes.LOADING);
        // Kept so that the panel of the next boot can be told from this one.
        var panel = GameManager.instance.networkInfoPanel;
        Assert.True(host.Until(() => panel.sceneObject.activeSelf, 120));
        Assert.Equal(11, server.Count("/getSetting"));
        host.Seconds(0.5f);
        // The count stands still, so no further attempts are made while the panel waits for the
        // button.
        Assert.Equal(11, server.Count("/getSetting"));
        Assert.False(OnlineController.instance.ready);

        server.down = false;
        Assert.True(UITestDriver.Click(NetworkInfoPanelUI.RETRY_BUTTON));
        // The active scene is already Loading before the click, so its name proves nothing; a
        // different panel shows that the scene was really built again. The manager may be null in
        // between.
        Assert.True(host.Until(() => host.Active == BootScenes.LOADING && GameManager.instance != null
            && GameManager.instance.networkInfoPanel != panel, 60));
        Assert.True(host.Until(() => host.Active == BootScenes.TEACHER_SELECTION, 1500));
    }

    [Fact]
    public void SelectingATeacherOwnsAndChoosesItAndGoesHomeWhileNoClassExists()
    {
        var server = new FakeGameServer();
        var host = Start(server);
        host.BootTo(BootScenes.TEACHER_SELECTION);
        var selection = SceneObject.FindObjectOfType<TeacherSelectionController>();
        Assert.Equal(TeacherLook.Skins[0].displayName, selection.nameLabel.text);
        Assert.True(UITestDriver.Click("NextButton")); host.Frames(2);
        Assert.True(UITestDriver.Click("NextButton")); host.Frames(2);
        Assert.True(UITestDriver.Click("PreviousButton")); host.Frames(2);
        // Two steps forward and one back: 0, 1, 2, 1.
        Assert.Equal(1, selection.index);
        Assert.Equal(TeacherLook.Skins[1].displayName, selection.nameLabel.text);

        Assert.True(UITestDriver.Click("SelectButton"));
        Assert.True(host.Until(() => host.Active == BootScenes.HOME, 200), host.Active + " " + selection.selected);
        string id = TeacherLook.Skins[1].id;
        Assert.Equal(id, Utils.GetShopItemId("teacher"));
        Assert.False(Utils.IsLockedShopItem("teacher" + id));
        // The skin shown first was only looked at, so it must stay locked.
        Assert.True(Utils.IsLockedShopItem("teacher" + TeacherLook.Skins[0].id));
        // Home keeps a live client, so the choice reaches the server with the next write-back.
        bool ok = host.Until(() => server.players[Prefs.UserId].data?.Contains("lock_teacher" + id) == true, 400);
        Assert.True(ok, string.Join("\n", server.requests.Select(r => r.url)) + "\n" + server.players[Prefs.UserId].data + " frame " + Time.frameCount);
    }

    /// <summary>
    /// No arrow is pressed, so the skin at index 0 is the one chosen.
    /// </summary>
    [Fact]
    public void SelectingATeacherGoesStraightIntoTheFirstClassWhenItExists()
    {
        var host = Start(new FakeGameServer(), withClass: true);
        host.BootTo(BootScenes.TEACHER_SELECTION);
        Assert.True(UITestDriver.Click("SelectButton"));
        Assert.True(host.Until(() => host.Active == CLASS, 200));
        Assert.Equal(TeacherLook.Skins[0].id, Utils.GetShopItemId("teacher"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void HomeShowsLevelAndApplesAndPlayStartsTheClassOrStays(bool classExists)
    {
        var host = classExists ? Start(new FakeGameServer(), withClass: true) : Start(new FakeGameServer());
        Utils.SetShopItemId("teacher", "2");
        // A rated game: the rating prompt would otherwise cover home at its start.
        CUtils.IsGameRated = true;
        host.BootTo(BootScenes.HOME);
        var home = SceneObject.FindObjectOfType<HomeController>();
        // Level counts from zero and is shown one higher, so 4 reads as Level 5. Both values are
        // set after home has opened, so the labels must follow within a frame.
        Prefs.Level = 4; Prefs.Apple = 12345;
        host.Frame();
        Assert.Equal("Level 5", home.levelText.text);
        // The wallet writes the balance as plain digits on every apple label.
        Assert.Equal("12345", home.appleText.text);

        Assert.True(UITestDriver.Click("PlayButton"));
        host.Seconds(1.5f);
        if (classExists) Assert.Equal(CLASS, host.Active);
        else
        {
            Assert.Equal(BootScenes.HOME, host.Active);
            Assert.Equal(HomeController.CLASS_NOT_READY, home.notice.text);
            // The button must be usable again, so that a failed start does not leave the player
            // stuck.
            Assert.True(home.playButton.interactable);
        }
    }

    /// <summary>
    /// Home is loaded without the boot before it, so the player record has to come from home's own
    /// request; a new player then reads as Level 1.
    /// </summary>
    [Fact]
    public void ScenesOpenedWithoutARecordLoadOneThemselves()
    {
        var server = new FakeGameServer();
        var host = Start(server);
        host.Load(BootScenes.HOME);
        Assert.True(host.Until(() => OnlineController.player != null, 120));
        host.Frame();
        Assert.Equal("Level 1", SceneObject.FindObjectOfType<HomeController>().levelText.text);
    }
}
