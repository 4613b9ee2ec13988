/*
 * Checks how store collections place, upgrade and revert parts, how classroom items appear, and
 * how wearables are looked up. Tests use the static collections of GameContent or a small one from
 * Fixture. InitializeInstances turns stored levels and ownership into currentItems and
 * currentUpgradeLevels, so the stored values must be written before it is called. A replaced part
 * is checked for destruction only after a host frame has run.
 */
using System.Numerics;
using Slatebrook.Engine;
using Xunit;
using Slatebrook.Game.Content;
using Slatebrook.Game.Core;
using Slatebrook.Game.Economy.Store;

namespace Slatebrook.Game.Tests.Store;

public class StoreCatalogueTests
{
    static Transform Parent() => new SceneObject("School Root").transform;

    /// <summary>
    /// Placed copies carry their template's name with (Clone) added, which has to go before the
    /// names can be compared.
    /// </summary>
    static string PartName(SceneObject o) => o.name.Replace("(Clone)", "");

    /// <summary>
    /// Tests both sides of the price. The step from level 1 costs 150: with 149 apples the level
    /// stays 1, with 150 it becomes 2 in memory and in the store.
    /// </summary>
    [Theory]
    [InlineData(149, false)]
    [InlineData(150, true)]
    public void BrenwyckAtLevelOneNeedsTheFullPriceInApples(int apples, bool upgradable)
    {
        new GameTestHost(seed: 7).LoadedPlayer();
        var school = GameContent.School;
        DeviceStore.SetInt(school.LevelKey(0), 1);
        school.InitializeInstances(Parent());
        Prefs.Apple = apples;

        Assert.Equal(150, school.GetPriceUpgrade(0));
        Assert.Equal(upgradable, school.Upgradable(0));
        school.UpgradeItem(0);
        Assert.Equal(upgradable ? 2 : 1, school.currentUpgradeLevels[0]);
        // The fallback of -1 is no valid level, so a missing key can't pass for a stored one.
        Assert.Equal(upgradable ? 2 : 1, DeviceStore.GetInt(school.LevelKey(0), -1));
        // Apples are the caller's to take.
        Assert.Equal(apples, Prefs.Apple);
    }

    [Fact]
    public void AnotherCollectionIsUpgradableWithoutApplesUntilItsLastLevel()
    {
        new GameTestHost(seed: 7).LoadedPlayer();
        // Three versions make levels 0 to 2, so two upgrades reach the end. With this collection
        // id the price isn't checked, hence the balance of 0.
        var c = Fixture("Other", 3);
        c.InitializeInstances(Parent());
        Prefs.Apple = 0;
        Assert.True(c.Upgradable(0));
        c.UpgradeItem(0);
        c.UpgradeItem(0);
        Assert.Equal(2, c.currentUpgradeLevels[0]);
        Assert.False(c.Upgradable(0));
    }

    [Fact]
    public void AtTheLastLevelNothingIsNextAndUpgradingChangesNothing()
    {
        var host = new GameTestHost(seed: 7).LoadedPlayer();
        var school = GameContent.School;
        // Levels count from 0, so the last is one less than the number of versions.
        int last = school.items[2].upgrades.Length - 1;
        DeviceStore.SetInt(school.LevelKey(2), last);
        school.InitializeInstances(Parent());
        Prefs.Apple = 100000;
        var placed = school.currentItems[2];

        Assert.False(school.Upgradable(2));
        Assert.False(school.GetNextUpgrade(2, out var next));
        Assert.Null(next);
        // Called although Upgradable said no: UpgradeItem has to hold the limit itself.
        school.UpgradeItem(2);
        // Gives a pending destruction the chance to take effect, so the check that the part
        // survived means something.
        host.Frame();
        Assert.Equal(last, school.currentUpgradeLevels[2]);
        Assert.Same(placed, school.currentItems[2]);
        Assert.False(placed.IsDestroyed);
    }

    [Fact]
    public void UpgradeReplacesThePartUnderTheSameParentWithTheNextVersion()
    {
        var host = new GameTestHost(seed: 7).LoadedPlayer();
        var c = Fixture("Brenwyck", 4);
        var parent = Parent();
        c.InitializeInstances(parent);
        // Under this collection id an upgrade depends on the balance, and 100 covers the step from
        // level 0.
        Prefs.Apple = 100;
        var old = c.currentItems[0];
        Assert.True(c.GetNextUpgrade(0, out var next));
        Assert.Equal("p1", next.Id);

        c.UpgradeItem(0);
        host.Frame();
        Assert.True(old.IsDestroyed);
        Assert.Equal("Part p1", PartName(c.currentItems[0]));
        Assert.Same(parent, c.currentItems[0].transform.parent);
        // The key is the prefix T_ followed by the item's id, p.
        Assert.Equal(1, DeviceStore.GetInt("T_p", -1));
    }

    [Fact]
    public void RevertAtLevelZeroStaysAtZeroAndStillReplacesThePart()
    {
        var host = new GameTestHost(seed: 7).LoadedPlayer();
        var c = Fixture("Brenwyck", 4);
        var parent = Parent();
        c.InitializeInstances(parent);
        var old = c.currentItems[0];

        // The level is held at 0, yet the part is still destroyed and placed anew, so a reference
        // taken before the call goes stale.
        c.RevertItem(0);
        host.Frame();
        Assert.Equal(0, c.currentUpgradeLevels[0]);
        Assert.Equal(0, DeviceStore.GetInt("T_p", -1));
        Assert.True(old.IsDestroyed);
        Assert.NotSame(old, c.currentItems[0]);
        Assert.Equal("Part p0", PartName(c.currentItems[0]));
        // One child shows that the old part has left the parent and that only one new part was
        // added.
        Assert.Equal(1, parent.childCount);
    }

    [Fact]
    public void StartUpPlacesEveryPartAtItsStoredLevelThroughTheInitialisationPairs()
    {
        var host = new GameTestHost(seed: 7).LoadedPlayer();
        var school = GameContent.School;
        DeviceStore.SetInt(school.LevelKey(1), 3);
        DeviceStore.SetInt(school.LevelKey(3), 2);
        DeviceStore.SetInt(school.LevelKey(4), 99); // out of range: held at the last level
        var parent = Parent();
        var ctl = new SceneObject("Upgrades").AddComponent<StoreUpgradableCollectionController>();
        ctl.collection = school;
        var init = new SceneObject("Init").AddComponent<ItemCollectionInstancesInitializationController>();
        var pair = new InitializationParentPair { parent = parent };
        pair.initializeCall.AddListener(ctl.InitializeInstances);
        init.initializationParentPairs = new[] { pair };

        // The pairs are invoked during this frame, each passing its parent to its listeners, so
        // the listener and the pairs have to be set before it.
        host.Frame();
        // Parts 0 and 2 have no stored level and start at 0; the stored 99 becomes 3, the last of
        // four versions.
        Assert.Equal(new[] { 0, 3, 0, 2, 3 }, school.currentUpgradeLevels);
        Assert.Equal(school.items.Length, parent.childCount);
        for (int i = 0; i < school.items.Length; i++)
            Assert.Equal(school.items[i].upgrades[school.currentUpgradeLevels[i]].Item.Template.name, PartName(school.currentItems[i]));
    }

    [Fact]
    public void ClassroomItemsArePlacedOnlyWhenOwnedAndChosen()
    {
        var host = new GameTestHost(seed: 7).LoadedPlayer();
        var items = GameContent.ClassroomItems;
        string owned = items.items[0].Id, chosenOnly = items.items[1].Id, both = items.items[2].Id;
        // Ownership and choice are stored separately. A classroom item counts as chosen when its
        // own id is stored under its own id, so the three items cover owned only, chosen only and
        // both.
        Utils.UnlockShopItem(owned);
        Utils.SetShopItemId(chosenOnly, chosenOnly);
        Utils.UnlockShopItem(both);
        Utils.SetShopItemId(both, both);
        var room = Parent();
        var ctl = new SceneObject("Items").AddComponent<StoreClassroomItemCollectionController>();
        ctl.collection = items;
        ctl.InitializeInstances(room);

        // Items that aren't placed leave null at their index, so currentItems stays in step with
        // items.
        Assert.Null(items.currentItems[0]);
        Assert.Null(items.currentItems[1]);
        Assert.NotNull(items.currentItems[2]);
        Assert.True(items.currentItems[2].activeSelf);
        Assert.Equal(1, room.childCount);

        // Bought but not chosen: placed, then shrunk and hidden.
        ctl.BuyItem(items.items[0]);
        var o = items.currentItems[0];
        Assert.NotNull(o);
        // The item is hidden only once its shrinking has ended.
        host.Seconds(0.4f);
        Assert.False(o.activeSelf);

        // Chosen now: shown and grown back to full size.
        Utils.SetShopItemId(owned, owned);
        ctl.BuyItem(items.items[0]);
        // The hidden object is used again, not replaced by a second copy.
        Assert.Same(o, items.currentItems[0]);
        Assert.True(o.activeSelf);
        host.Seconds(0.4f);
        Assert.Equal(Vector3.One, o.transform.localScale);
    }

    [Theory]
    [InlineData("cap", true)]
    [InlineData("nothing-like-it", false)]
    [InlineData("", false)]
    public void WearableTemplatesAreFoundByIdOnly(string id, bool found)
    {
        new GameTestHost(seed: 7).LoadedPlayer();
        var t = GameContent.Wearables.GetWearableTemplate(id);
        Assert.Equal(found, t != null);
        Assert.Equal(found, GameContent.Students.GetWearableTemplate(id, out var viaStudents));
        // Both lookups must return the same template; for an unknown id both give null, which also
        // counts as the same.
        Assert.Same(t, viaStudents);
    }

    /// <summary>
    /// Builds a collection with one part whose versions are p0, p1 and so on: 3 levels give p0 to
    /// p2. The templates hang under ContentTemplates.Root, so they don't add to the child count of
    /// the parent under test.
    /// </summary>
    static StoreUpgradesCollectionSettings Fixture(string collectionId, int levels)
    {
        var ups = new StoreItemSettings[levels];
        for (int l = 0; l < levels; l++)
        {
            var template = new SceneObject("Part p" + l, ContentTemplates.Root);
            ups[l] = new StoreItemSettings { item = new ItemSettings { id = "p" + l, itemObject = template } };
        }
        return new StoreUpgradesCollectionSettings
        {
            collectionID = collectionId, deviceKeyPrefix = "T_",
            items = new[] { new UpgradableItems { id = 'p', upgrades = ups } },
        };
    }
}
