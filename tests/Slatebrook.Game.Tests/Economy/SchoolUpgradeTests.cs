/*
 * Tests the school hub, where apples buy upgrades for the parts of a school that the player turns
 * by dragging. Build seeds the balance and the saved upgrade levels, then assembles a controller
 * with camera, labels and progress bar; Hub makes a bare controller for the formatting and flag
 * lookups, which need none of that. BuyItem changes Prefs.Apple and the collection's levels at
 * once, while the labels and bar follow over later frames. GameContent.School is shared between
 * tests, so Build writes its saved levels afresh.
 */
using System.Numerics;
using Slatebrook.Engine;
using Slatebrook.Game.Core;
using Slatebrook.Game.Online;
using Slatebrook.Game.Content;
using Slatebrook.Game.Economy.Store;
using Slatebrook.Game.UI.Screens;
using Slatebrook.Game.Economy;
using Slatebrook.Protocol;
using Xunit;
using Slatebrook.TestSupport;

namespace Slatebrook.Game.Tests.Economy;

public class SchoolUpgradeTests
{
    sealed class School
    {
        public GameTestHost host;
        public SchoolUpgradeController c;
        public ProgressionBarController bar;
    }

    static School Build(int apples, int startLevel = 0)
    {
        var host = new GameTestHost(seed: 5).LoadedPlayer(new Player { userId = "tester", level = 2 });
        Prefs.Apple = apples;
        var collection = GameContent.School;
        // The levels are stored before the controller exists, so it starts from them and not from
        // what an earlier test left behind.
        for (int i = 0; i < collection.items.Length; i++) DeviceStore.SetInt(collection.LevelKey(i), startLevel);
        var camObject = new SceneObject("Cam");
        camObject.transform.position = new Vector3(0, 5, -10);
        var root = new SceneObject("School");
        var c = root.AddComponent<SchoolUpgradeController>();
        c.collection = collection;
        c.cam = camObject.transform;
        // The camera stands about 11 units from the school's origin, so 100 keeps the labels in
        // range unless a test lowers it.
        c.distance = 100;
        var canvas = SceneObject.CreateUI("Canvas");
        var labels = new UIRect[collection.items.Length];
        for (int i = 0; i < labels.Length; i++)
        {
            // The order of the children matters: the price must be the third child, because the
            // Price helper reads it by index 2.
            var l = SceneObject.CreateUI("Label " + i, canvas.transform);
            SceneObject.CreateUI("Icon", l.transform); SceneObject.CreateUI("Name", l.transform);
            SceneObject.CreateUI("Price", l.transform).AddComponent<UIText>();
            labels[i] = (UIRect)l.transform;
        }
        c.itemsUI = labels;
        var barImage = SceneObject.CreateUI("Bar", canvas.transform).AddComponent<UIImage>();
        var bar = barImage.sceneObject.AddComponent<ProgressionBarController>();
        bar.progressBar = barImage; bar.fullProgressWidth = 100;
        c.progression = bar;
        c.levelText = SceneObject.CreateUI("Level", canvas.transform).AddComponent<UIText>();
        c.InitializeInstances(root.transform);
        host.Frame();
        return new School { host = host, c = c, bar = bar };
    }

    /// <summary>
    /// The host is created only for its side effects. The controller gets no collection or labels,
    /// so it serves just for methods that do not need them.
    /// </summary>
    static SchoolUpgradeController Hub()
    {
        _ = new GameTestHost();
        return new SceneObject("Hub").AddComponent<SchoolUpgradeController>();
    }

    static string Price(SchoolUpgradeController c, int i) => c.itemsUI[i].GetChild(2).sceneObject.GetComponent<UIText>().text;

    /// <summary>
    /// The loaded player is at level 2 and the label names the class to come, hence "Level 3".
    /// </summary>
    [Fact]
    public void TheFirstFrameNamesTheNextClassAndBecomesTheHub()
    {
        var s = Build(0);
        Assert.Same(s.c, SchoolUpgradeController.instance);
        Assert.Equal("Level 3", s.c.levelText.text);
        Assert.Equal("100", Price(s.c, 0));
    }

    [Fact]
    public void APriceLabelFollowsItsPartsPrice()
    {
        var s = Build(1000);
        Assert.Equal(("100", "100"), (Price(s.c, 0), Price(s.c, 1)));
        s.c.BuyItem(0);
        // The label is refreshed by the frame update and not by BuyItem, so a frame has to pass
        // before the new price is read.
        s.host.Frames(1);
        Assert.Equal(("150", "100"), (Price(s.c, 0), Price(s.c, 1)));
        // Text put there by anything else is replaced by the price on the next frame.
        s.c.itemsUI[1].GetChild(2).sceneObject.GetComponent<UIText>().text = "?";
        s.host.Frames(1);
        Assert.Equal(("150", "100"), (Price(s.c, 0), Price(s.c, 1)));
    }

    /// <summary>
    /// A part costs 100, 150 and 200 at levels 0, 1 and 2. Having exactly the price must be enough,
    /// so the comparison has to include equality.
    /// </summary>
    [Theory]
    // start level, apples: an exact price leaves nothing
    [InlineData(0, 100)]
    [InlineData(1, 150)]
    [InlineData(2, 200)]
    public void WithExactlyThePriceAPurchaseLeavesNoApplesAndRaisesTheLevel(int level, int apples)
    {
        var s = Build(apples, level);
        s.c.BuyItem(1);
        Assert.Equal(0, Prefs.Apple);
        Assert.Equal(level + 1, s.c.collection.currentUpgradeLevels[1]);
        // One purchase adds 20 whatever the part's starting level, and the bar later settles at 20
        // / 100 = 0.2.
        Assert.Equal(20f, Prefs.SchoolUpgradeProgress);
        Assert.True(s.c.isUpgrading);
        s.host.Seconds(2.5f);
        Assert.False(s.c.isUpgrading);
        Assert.Equal(0.2f, s.bar.progressBar.fillAmount, 3);
    }

    /// <summary>
    /// The second tap at 1.9 s costs nothing and raises nothing. The one at 2.1 s counts, at the
    /// next level's price: 1000 - 100 = 900, then 900 - 150 = 750.
    /// </summary>
    [Fact]
    public void ASecondTapWithinTwoSecondsIsIgnoredAndTheNextOneAfterCounts()
    {
        var s = Build(1000);
        s.c.BuyItem(0);
        s.host.Seconds(1.9f);
        s.c.BuyItem(0);
        Assert.Equal(1, s.c.collection.currentUpgradeLevels[0]);
        Assert.Equal(900, Prefs.Apple);
        s.host.Seconds(0.2f);
        s.c.BuyItem(0);
        Assert.Equal(2, s.c.collection.currentUpgradeLevels[0]);
        Assert.Equal(750, Prefs.Apple);
    }

    [Fact]
    public void AtTheLastLevelTheLabelHidesAndBuyingDoesNothing()
    {
        var s = Build(10000, SchoolContentLast());
        s.host.Seconds(0.5f);
        Assert.All(s.c.itemsUI, l => Assert.False(l.sceneObject.activeSelf));
        s.c.BuyItem(3);
        Assert.Equal(10000, Prefs.Apple);
        Assert.False(s.c.isUpgrading);
    }

    /// <summary>
    /// Levels are indexes into upgrades, so the last one is the length minus one. The first part's
    /// count is used for the whole school, so the parts must have equally many upgrades.
    /// </summary>
    static int SchoolContentLast() => GameContent.School.items[0].upgrades.Length - 1;

    /// <summary>
    /// The labels must also come back at full scale when the distance grows again; half a second
    /// leaves time for hiding and showing.
    /// </summary>
    [Fact]
    public void LabelsFartherThanTheDistanceHide()
    {
        var s = Build(0);
        s.c.distance = 0.5f;
        s.host.Seconds(0.5f);
        Assert.All(s.c.itemsUI, l => Assert.False(l.sceneObject.activeSelf));
        s.c.distance = 100;
        s.host.Seconds(0.5f);
        Assert.All(s.c.itemsUI, l => Assert.True(l.sceneObject.activeSelf));
        Assert.All(s.c.itemsUI, l => Assert.Equal(Vector3.One, l.localScale));
    }

    /// <summary>
    /// The limit is strict: a drag of exactly 5 pixels leaves the school still, and 6 turn it.
    /// </summary>
    [Theory]
    [InlineData(5f, false)]
    [InlineData(6f, true)]
    public void OnlyADragOfMoreThanFivePixelsTurnsTheSchoolAndKeepsItSpinning(float dx, bool turns)
    {
        var s = Build(0);
        var start = new Vector2(400, 900);
        // The pointer is moved before it is pressed, so the drag is measured from this point and
        // not from an earlier position.
        Input.InjectPointerMove(start);
        Input.InjectPointerDown(start);
        s.host.Frame();
        Input.InjectPointerMove(start + new Vector2(dx, 0));
        s.host.Frame();
        var afterDrag = s.c.transform.localEulerAngles.Y;
        Input.InjectPointerUp(start + new Vector2(dx, 0));
        s.host.Frame();
        s.host.Frames(10);
        var later = s.c.transform.localEulerAngles.Y;
        if (turns)
        {
            Assert.NotEqual(0f, afterDrag, 3);
            Assert.NotEqual(afterDrag, later, 3); // still turning after the release
        }
        else
        {
            Assert.Equal(0f, afterDrag, 3);
            Assert.Equal(0f, later, 3);
        }
    }

    [Fact]
    public void TouchesDoNotTurnALockedSchool()
    {
        var s = Build(0);
        s.c.SetLock(true);
        var start = new Vector2(400, 900);
        Input.InjectPointerMove(start); Input.InjectPointerDown(start);
        s.host.Frame();
        // 80 pixels is far beyond the drag limit, so only the lock can be what keeps the school
        // still.
        Input.InjectPointerMove(start + new Vector2(80, 0));
        s.host.Frame();
        Assert.Equal(0f, s.c.transform.localEulerAngles.Y, 3);
    }

    /// <summary>
    /// Under two minutes reads "Now", so 1 min 59 s does too. Above that, at most two units are
    /// shown and zero units are left out. Once there are days the minutes are dropped: 1 d 3 h 20
    /// min gives "1d 3h", and 2 d 45 min gives "2d".
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 59, "Now")]
    [InlineData(0, 0, 2, 0, "2m")]
    [InlineData(0, 5, 0, 0, "5h")]
    [InlineData(0, 5, 3, 0, "5h 3m")]
    [InlineData(1, 0, 0, 0, "1d")]
    [InlineData(1, 3, 20, 0, "1d 3h")]
    [InlineData(2, 0, 45, 0, "2d")]
    public void TimeAgo(int days, int hours, int minutes, int seconds, string text)
    {
        var c = Hub();
        Assert.Equal(text, c.FormatTimeAgo(new TimeSpan(days, hours, minutes, seconds)));
    }

    /// <summary>
    /// The same units as above, but short times stay in minutes, down to "0m" for nothing left.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, "1m")]
    [InlineData(0, 0, 0, "0m")]
    [InlineData(0, 23, 59, "23h 59m")]
    public void TimeRemainingHasNoNowRule(int days, int hours, int minutes, string text) =>
        Assert.Equal(text, Hub().FormatTimeRemaining(new TimeSpan(days, hours, minutes, 0)));

    /// <summary>
    /// Flags are matched by texture name. FR stands last in the array, so finding it proves a real
    /// match, while an unknown, empty or null country falls back to the first entry, US.
    /// </summary>
    [Theory]
    [InlineData("FR", "FR")]
    [InlineData("XX", "US")]
    [InlineData("", "US")]
    [InlineData(null, "US")]
    public void UnknownFlagsGiveTheFirstFlag(string country, string flag)
    {
        var c = Hub();
        c.countriesSprites = new[] { new Texture("US", 1, 1), new Texture("GB", 1, 1), new Texture("FR", 1, 1) };
        Assert.Equal(flag, c.GetCountrySprite(country).name);
    }
}
