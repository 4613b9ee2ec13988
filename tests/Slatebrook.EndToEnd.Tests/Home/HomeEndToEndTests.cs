/*
 * Drives the home scene through real button presses in the headless game and checks the effects on
 * the device, after a restart and on the server. Boot starts a game on the test's device folder,
 * AtHome waits for the home scene and hands back its references, and Open, Buy and Tap press the
 * controls. One test lets the autoplay bot do the shopping; the other spends a fixed budget step
 * by step, quits, boots again on the same folder and compares. The device store and the data
 * folder setting are static, so clean-up resets them after each test.
 */
using System.Diagnostics;
using Newtonsoft.Json;
using Xunit;
using Slatebrook.Engine;
using Slatebrook.Game.Content;
using Slatebrook.Game.Core;
using Slatebrook.Game.Core.ClassLoop;
using Slatebrook.Game.Economy.Store;
using Slatebrook.Game.Online;
using Slatebrook.Game.Platform.Ads;
using Slatebrook.Game.Platform.RemoteConfig;
using Slatebrook.Game.Scenes;
using Slatebrook.Game.Scenes.Boot;
using Slatebrook.Game.Scenes.Class;
using Slatebrook.Game.Scenes.Home;
using Slatebrook.Game.UI;
using Slatebrook.TestSupport;

namespace Slatebrook.EndToEnd.Tests.Home;

/// <summary>A player spends apples at home in the headless game against the real server; a restart finds it all kept.</summary>
public sealed class HomeEndToEndTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each test gets a folder and a
    /// server of its own.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "slatebrook-home-e2e-" + Guid.NewGuid().ToString("N"));
    TestGameServer server;
    /// <summary>
    /// Booting twice on this one folder is what makes the second boot a restart of the same device.
    /// </summary>
    string DeviceDir => Path.Combine(dir, "device");

    public async Task InitializeAsync() => server = await GameTestHost.StartServerAsync();

    public async Task DisposeAsync()
    {
        // The static store is moved to memory first, so that it no longer works on the folder
        // deleted below.
        DeviceStore.OpenInMemory();
        GamePaths.DataDir = null;
        await server.DisposeAsync();
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>Boots the device against the real server; a device that has chosen its teacher goes straight home.</summary>
    GameTestHost Boot(int seed)
    {
        var setup = server.Device(DeviceDir);
        // Short ads keep the rewarded video of the bubble within the frame limit that the test
        // waits for.
        setup.ads = GameTestHost.QuickAds(b => { b.rewardedSeconds = 1; b.interstitialCloseSeconds = 0.5f; });
        setup.rotation = ClassRotation.Create();
        var host = new GameTestHost(setup, seed);
        // Set only when no teacher is stored: a restart must keep the skin bought before it, which
        // the second test checks. It has to come before the loading scene, which reads the choice
        // to decide where to go.
        if (Utils.GetShopItemId(GameManager.TEACHER_ID) == "") Utils.SetShopItemId(GameManager.TEACHER_ID, "sk0d");
        host.Load(BootScenes.LOADING);
        return host;
    }

    static readonly TimeSpan Wait = TimeSpan.FromSeconds(90);

    /// <summary>
    /// Gives up at whichever limit comes first, 90 seconds or maxFrames, and returns whether the
    /// condition was met.
    /// </summary>
    static bool Until(GameTestHost host, Func<bool> condition, int maxFrames = 6000) => host.Until(condition, Wait, maxFrames);

    static string Active => SceneManager.GetActiveScene().name;

    /// <summary>
    /// Fails when the click does not reach the object, for instance because something covers it,
    /// then runs two frames so that the game can react.
    /// </summary>
    static void Tap(HeadlessHost host, SceneObject o)
    {
        Assert.True(UITestDriver.Click(o), o.name + " cannot be reached");
        host.Frames(2);
    }

    /// <summary>
    /// The references belong to the scene that is loaded now, so they must be fetched again after
    /// each boot.
    /// </summary>
    static HomeRefs AtHome(GameTestHost host)
    {
        Assert.True(Until(host, () => Active == BootScenes.HOME && SceneObject.FindObjectOfType<HomeStart>()?.started == true, 3000), "no home; at " + Active);
        host.Seconds(1.2f);
        return SceneObject.FindObjectOfType<HomeStart>().refs;
    }

    static void Open(HeadlessHost host, ShopRefs s)
    {
        Tap(host, s.openButton.sceneObject);
        host.Seconds(0.5f);
    }

    /// <summary>
    /// Selects the item, checks that the shop's panel is showing, then presses confirm, or revert
    /// to give the preview back. The shop must be open already, and an id it does not list throws
    /// at First.
    /// </summary>
    static void Buy(HeadlessHost host, ShopRefs s, string id, bool confirm = true)
    {
        var entry = s.shop.items.First(e => e.storeItem.Id == id);
        int index = s.shop.items.IndexOf(entry);
        // Scrolls the item's row into view, as a row outside the view cannot be clicked. Rows hold
        // three items and 1 is the top: with 10 items, index 4 is in row 1 and the last row is 3,
        // giving 1 - 1/3 = 0.67. Math.Max avoids a division by zero when there is a single row.
        s.list.verticalNormalizedPosition = 1 - (float)(index / 3) / Math.Max(1, (s.shop.items.Count - 1) / 3);
        host.Frame();
        Tap(host, entry.sceneObject);
        Assert.True(s.panel.sceneObject.activeSelf);
        Tap(host, (confirm ? s.confirmButton : s.revertButton).sceneObject);
    }

    [Fact]
    public void TheBotShopsAtHome()
    {
        var host = Boot(seed: 21);
        var home = AtHome(host);
        Prefs.Apple = 1000;
        // Boot only selects this skin; it is unlocked here so that the player also owns it.
        Utils.UnlockShopItem(GameManager.TEACHER_ID + "sk0d");
        var bot = Game.Autoplay.AutoplayBot.Begin();
        bot.thinkTime = 0.3f;
        // This player has not finished a class, so the bot has to be allowed to shop before the
        // first one.
        bot.classesBeforeShopping = 0;
        Assert.True(Until(host, () => Active != BootScenes.HOME, 3000), "the bot stayed home");
        // Compared as one tuple so that a failure reports all the counts together with the apples
        // spent and left.
        Assert.True((1, 1, 1, 1) == (bot.bubblesPaid, bot.upgradesBought, bot.skinsBought, bot.wearablesBought),
            $"bubbles {bot.bubblesPaid}, upgrades {bot.upgradesBought}, skins {bot.skinsBought}, wearables {bot.wearablesBought}, {bot.applesSpent} spent, {Prefs.Apple} left");
    }

    [Fact]
    public async Task APlayerSpendsAThousandApplesAtHomeAndARestartFindsEverythingKept()
    {
        var host = Boot(seed: 11);
        var home = AtHome(host);
        string id = Prefs.UserId;
        Prefs.Apple = 1000;
        Utils.UnlockShopItem(GameManager.TEACHER_ID + "sk0d");
        // The rating prompt of an unrated game: not now.
        Tap(host, home.rateLater.sceneObject);
        host.Seconds(0.5f);

        // One part of the school, twice: 100 then 150.
        int part = Array.FindIndex(home.school.itemsUI, l => l.sceneObject.activeSelf);
        Tap(host, home.labelButtons[part].sceneObject);
        host.Seconds(2.2f);
        Tap(host, home.labelButtons[part].sceneObject);
        host.Seconds(2.2f);
        // 1000 - 100 - 150 = 750, so the second upgrade of a part costs more than its first.
        Assert.Equal(750, Prefs.Apple);

        // A teacher skin for 300.
        Open(host, home.teacherShop);
        Buy(host, home.teacherShop, "sk1d");
        Tap(host, home.teacherShop.closeButton.sceneObject);
        host.Seconds(0.5f);

        // Wearables for the student one step along the carousel: the top hat previewed and taken back, the cap bought.
        Open(host, home.wearableShop);
        Tap(host, home.carouselNext.sceneObject);
        host.Seconds(0.6f);
        string student = home.carousel.studentText.text;
        // The shop ids and lock keys below are built from this name, so it is first checked
        // against the settings.
        Assert.Equal(GameContent.Students.studentsSettings[6].name, student);
        Buy(host, home.wearableShop, "tophat", confirm: false);
        Assert.Equal("", Utils.GetShopItemId(student));
        Buy(host, home.wearableShop, "cap");
        Tap(host, home.wearableShop.closeButton.sceneObject);
        host.Seconds(0.5f);

        // A classroom item for 120.
        Open(host, home.classroomShop);
        Buy(host, home.classroomShop, "plant");
        Tap(host, home.classroomShop.closeButton.sceneObject);
        host.Seconds(0.5f);
        // The spending adds up to 820 and leaves 180; the top hat was taken back and costs
        // nothing.
        Assert.Equal(1000 - 100 - 150 - 300 - 150 - 120, Prefs.Apple);

        // The bubble: a rewarded video, then 250 apples fly in.
        Tap(host, home.bubbleButton.sceneObject);
        // The video's Close button exists before it may be pressed, so the wait is for it to
        // become interactable.
        Assert.True(Until(host, () => UITestDriver.FindControl("Close")?.GetComponent<Button>().interactable == true, 900), "no rewarded video");
        Assert.True(UITestDriver.Click("Close"));
        Assert.True(Until(host, () => Prefs.Apple == 180 + 250, 600), "the bubble paid " + Prefs.Apple);
        host.Seconds(2f);

        // Writes to the server run in the background. They must finish before the restart, or the
        // new boot could load an older record.
        host.Quit();
        Assert.True(OnlineController.WaitForPendingWrites(TimeSpan.FromSeconds(10)));

        // Restart: the same device and server.
        host = Boot(seed: 12);
        home = AtHome(host);
        Assert.Equal(id, Prefs.UserId);
        Assert.Equal(430, Prefs.Apple);
        var school = GameContent.School;
        // Only the part tapped twice may have moved, to level 2.
        for (int i = 0; i < school.items.Length; i++) Assert.Equal(i == part ? 2 : 0, school.currentUpgradeLevels[i]);
        Assert.Equal(40f, Prefs.SchoolUpgradeProgress);
        // The lock key depends on the kind of item: teacher id plus skin, student name plus
        // wearable, and the bare id for a classroom item.
        Assert.False(Utils.IsLockedShopItem("teachersk1d"));
        Assert.Equal("sk1d", Utils.GetShopItemId("teacher"));
        Assert.False(Utils.IsLockedShopItem(student + "cap"));
        Assert.True(Utils.IsLockedShopItem(student + "tophat"));
        Assert.Equal("cap", Utils.GetShopItemId(student));
        Assert.False(Utils.IsLockedShopItem("plant"));
        Assert.Equal("plant", Utils.GetShopItemId("plant"));

        // Asks the server directly, because the checks above could also pass on the device's own
        // copy.
        using (var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{server.Port}/") })
        {
            var reply = await http.GetStringAsync(Prefs.ServerPrefix + "/getPlayer/" + id);
            var player = Protocol.WireJson.Read<Protocol.Player>(Protocol.EncryptedGameData.DecryptGameData(reply));
            var data = JsonConvert.DeserializeObject<Data>(player.data);
            Assert.Equal(430, data.GetInt("Apple", -1));
            // In the stored data 1 under a lock_ key means unlocked. The top hat was never bought,
            // so its key may be absent and reads as the default 0.
            Assert.Equal(1, data.GetInt("lock_teachersk1d", 0));
            Assert.Equal(1, data.GetInt("lock_" + student + "cap", 0));
            Assert.Equal(0, data.GetInt("lock_" + student + "tophat", 0));
            Assert.Equal(1, data.GetInt("lock_plant", 0));
            Assert.Equal(40f, data.GetFloat("SchoolUpgradeProgress", -1));
        }

        // Still unrated, so the prompt is back; then the class scene shows the plant where the classroom items stand.
        Assert.True(home.rateScreen.sceneObject.activeSelf);
        Tap(host, home.rateLater.sceneObject);
        host.Seconds(0.5f);
        Tap(host, home.playButton.sceneObject);
        // The scene's name alone is not enough, as the classroom items are looked up right after
        // this.
        Assert.True(Until(host, () => Active == ClassScenes.TEST_GRADING && SceneObject.Find("ClassroomItems") != null, 1500), "no class; at " + Active);
        host.Frames(2);
        var items = SceneObject.Find("ClassroomItems").transform;
        // One child shows that the bought plant is placed and that nothing unbought stands beside
        // it.
        Assert.Equal(1, items.childCount);
        Assert.True(items.GetChild(0).sceneObject.activeInHierarchy);
        Assert.Contains("Classroom plant", items.GetChild(0).name);
    }
}
