/*
 * Drives the shop through scene objects built by hand and checks what is stored against what is
 * shown. ShopWorld starts a host with a loaded player record, joins a ShopController to a confirm
 * panel through its review, confirm and revert events, and adds entries on demand. A typical test
 * sets balance, ownership and choice through Prefs and Utils, calls UpdateUi, then clicks,
 * confirms or reverts and reads the state back. In the "teacher" shop, ownership is kept under
 * shop id plus item id, as in "teacherb", while the choice is kept under the shop id alone. The
 * world is built first in every test, because it brings the record that the later calls work on.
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

/// <summary>A world with a player record and a small shop of hand-made entries.</summary>
internal sealed class ShopWorld
{
    /// <summary>
    /// Runs as a field initializer, before the constructor body, so the host and the player record
    /// exist by the time the first scene object is made.
    /// </summary>
    public readonly GameTestHost host = new GameTestHost(seed: 3).LoadedPlayer(new Player { userId = "tester" });
    public readonly ShopController shop;
    public readonly ShopConfirmBuyingController panel;

    public ShopWorld(string shopId = "teacher")
    {
        var root = new SceneObject("Shop");
        shop = root.AddComponent<ShopController>();
        shop.id = shopId;
        var panelObject = new SceneObject("Confirm", root.transform);
        // Hidden from the start, so an active panel later on proves that a review opened it.
        panelObject.SetActive(false);
        panel = panelObject.AddComponent<ShopConfirmBuyingController>();
        panel.free = new SceneObject("Free", panelObject.transform);
        panel.price = new SceneObject("Price", panelObject.transform);
        panel.priceText = new SceneObject("PriceText", panelObject.transform).AddComponent<UIText>();
        panel.buyBtnText = new SceneObject("BuyText", panelObject.transform).AddComponent<UIText>();
        shop.buyingController = panel;
        // These three listeners are what opens and closes the panel in most tests, so its active
        // flag shows which shop event fired. A failed purchase that leaves the panel open
        // therefore means onConfirm did not fire.
        shop.onReview.AddListener(() => panelObject.SetActive(true));
        shop.onConfirm.AddListener(() => panelObject.SetActive(false));
        shop.onRevert.AddListener(() => panelObject.SetActive(false));
        shop.badge = new SceneObject("Badge", root.transform);
    }

    /// <summary>
    /// Makes an entry with all the children its controls need and registers it with the shop. A
    /// positive price gives an entry sold for apples, and -1 gives one earned by watching a video.
    /// With review true, a click on an entry not yet owned previews it first; with false, the click
    /// goes straight to the purchase.
    /// </summary>
    public StoreItemUIController Entry(string itemId, int price, bool unusable = false, bool review = true)
    {
        var o = new SceneObject("Entry " + itemId, shop.transform);
        var e = o.AddComponent<StoreItemUIController>();
        e.storeItem = new StoreItemSettings { price = price, item = new ItemSettings { id = itemId }, icon = new Texture("icon " + itemId, 2, 2) };
        e.icon = new SceneObject("Icon", o.transform).AddComponent<UIImage>();
        e.buyUICurrency = new SceneObject("Buy", o.transform);
        // Must stay the first child of the buy object: the price text is looked up with
        // GetChild(0).
        new SceneObject("Price", e.buyUICurrency.transform).AddComponent<UIText>();
        e.equipUI = new SceneObject("Equip", o.transform);
        e.equipedOverlay = new SceneObject("Overlay", o.transform);
        e.equipedOverlay.AddComponent<UIImage>();
        e.buyWithRV = new SceneObject("Video", o.transform);
        var rv = e.buyWithRV.AddComponent<RVController>();
        // Links a watched video to ownership: the reward event calls BuyWithRV, which is how a
        // video entry gets unlocked.
        rv.onRewardAquired.AddListener(e.BuyWithRV);
        e.purchasableBadge = new SceneObject("Purchasable", o.transform);
        e.unusable = unusable;
        e.review = review;
        // The link is needed in both directions: the entry reports clicks to the shop, and the
        // shop reaches the entry through its items list when it updates.
        e.shopController = shop;
        shop.items.Add(e);
        return e;
    }

    /// <summary>Which of price, video, equip and overlay show, as a short word list.</summary>
    public static string Controls(StoreItemUIController e)
    {
        // Words are added in a fixed order and joined by single spaces, so comparing with one word
        // such as "equip" also proves that the other three controls are hidden. With nothing
        // showing the result is empty.
        var on = new List<string>();
        if (e.buyUICurrency.activeSelf) on.Add("price");
        if (e.buyWithRV.activeSelf) on.Add("video");
        if (e.equipUI.activeSelf) on.Add("equip");
        if (e.equipedOverlay.activeSelf) on.Add("chosen");
        return string.Join(" ", on);
    }
}

public class ShopTests
{
    /// <summary>
    /// The overlay wins over ownership: once "b" is the stored choice it reads "chosen" whether
    /// owned or not. Otherwise ownership decides between "equip" and "price", and a choice of "a"
    /// leaves "b" on "equip".
    /// </summary>
    [Theory]
    // owned flag, chosen id stored under "teacher", expected controls of entry "b"
    [InlineData(false, "", "price")]
    [InlineData(true, "", "equip")]
    [InlineData(true, "a", "equip")]
    [InlineData(true, "b", "chosen")]
    [InlineData(false, "b", "chosen")] // chosen but not owned: a preview
    public void AnEntryShowsTheControlOfItsState(bool owned, string chosen, string controls)
    {
        var w = new ShopWorld();
        var b = w.Entry("b", 50);
        if (owned) Utils.UnlockShopItem("teacherb");
        Utils.SetShopItemId("teacher", chosen);
        w.shop.UpdateUi();
        Assert.Equal(controls, ShopWorld.Controls(b));
        // Checked in all five rows, along with the price text and icon, so these are set whatever
        // the state of the entry, even on controls that are hidden.
        Assert.Equal(0.3f, b.equipedOverlay.GetComponent<UIImage>().color.a, 3);
        Assert.Equal("50", b.buyUICurrency.transform.GetChild(0).sceneObject.GetComponent<UIText>().text);
        Assert.Same(b.storeItem.icon, b.icon.sprite);
    }

    [Fact]
    public void EquippingAnOwnedEntryMovesTheChoiceAwayFromTheOneChosenBefore()
    {
        var w = new ShopWorld();
        var a = w.Entry("a", 50);
        var b = w.Entry("b", 50);
        Utils.UnlockShopItem("teachera"); Utils.UnlockShopItem("teacherb");
        Utils.SetShopItemId("teacher", "a");
        w.shop.UpdateUi();
        int updated = 0;
        // Added after the first UpdateUi, so the expected count of 1 covers just the click and the
        // update that follows it.
        b.onUpdatedEvent.AddListener(() => updated++);

        b.Click();
        w.shop.UpdateUi();
        Assert.Equal("b", Utils.GetShopItemId("teacher"));
        Assert.Equal("chosen", ShopWorld.Controls(b));
        Assert.Equal("equip", ShopWorld.Controls(a));
        Assert.Equal(1, updated);
    }

    /// <summary>
    /// A normal entry can be replaced but not taken off, so "w1" stays; an unusable one acts as a
    /// toggle, and the second click empties the choice.
    /// </summary>
    [Theory]
    [InlineData(false, "w1")]
    [InlineData(true, "")]
    public void ClickingTheChosenEntryTakesItOffOnlyWhenUnusable(bool unusable, string after)
    {
        // With an empty shop id, ownership and choice are both stored under the item id itself,
        // hence "w1" as key and as value below.
        var w = new ShopWorld("");
        var e = w.Entry("w1", 50, unusable);
        Utils.UnlockShopItem("w1");
        Utils.SetShopItemId("w1", "w1");
        w.shop.UpdateUi();
        e.Click();
        Assert.Equal(after, Utils.GetShopItemId("w1"));
    }

    /// <summary>
    /// Tests both sides of the limit for a price of 300: 299 apples buy nothing and stay 299, while
    /// exactly 300 are enough and leave 0.
    /// </summary>
    [Theory]
    [InlineData(299, false, 299, "")]
    [InlineData(300, true, 0, "b")]
    public void APurchaseNeedsTheWholePrice(int apples, bool bought, int left, string chosenAfterConfirm)
    {
        var w = new ShopWorld();
        // Too dear for either balance, so the shop's badge depends on "b" alone and has to be off
        // at the end, when "b" is bought or still out of reach.
        var a = w.Entry("a", 1000);
        var b = w.Entry("b", 300);
        Prefs.Apple = apples;
        w.shop.UpdateUi();
        Assert.Equal(bought, b.purchasableBadge.activeSelf);
        Assert.Equal(bought, w.shop.badge.activeSelf);

        // The preview already stores "b" as the choice before anything is paid. That is why the
        // choice reads "b" after Confirm in both rows.
        b.Click(); // preview
        Assert.True(w.panel.sceneObject.activeSelf);
        Assert.Equal("Buy it", w.panel.buyBtnText.text);
        Assert.Equal("300", w.panel.priceText.text);
        Assert.True(w.panel.price.activeSelf);
        Assert.False(w.panel.free.activeSelf);
        int confirmed = 0;
        b.onConfirmEvent.AddListener(() => confirmed++);
        w.panel.Confirm();

        Assert.Equal(left, Prefs.Apple);
        Assert.Equal(!bought, Utils.IsLockedShopItem("teacherb"));
        Assert.Equal(bought ? 1 : 0, confirmed);
        // A failed purchase keeps the preview open (and so the previewed choice), and says why.
        Assert.Equal(!bought, w.panel.sceneObject.activeSelf);
        Assert.Equal("b", Utils.GetShopItemId("teacher"));
        if (!bought)
        {
            // Needed after a failure to leave the preview: it puts back the choice from before the
            // click, here none.
            w.panel.Revert();
            Assert.Equal(chosenAfterConfirm, Utils.GetShopItemId("teacher"));
        }
        w.shop.UpdateUi();
        // Nothing left to buy: the shop's badge goes.
        Assert.False(w.shop.badge.activeSelf);
    }

    [Fact]
    public void AFailedPurchaseSaysSoInWordsForAWhile()
    {
        var w = new ShopWorld();
        w.shop.purchaseFailedText = new SceneObject("Fail", w.shop.transform).AddComponent<UIText>();
        w.shop.purchaseFailedText.sceneObject.SetActive(false);
        // Without review the click tries to buy at once, so the message has to come from the shop
        // and not from the confirm panel.
        var b = w.Entry("b", 300, review: false);
        Prefs.Apple = 10;
        w.shop.UpdateUi();
        b.Click();
        Assert.True(w.shop.purchaseFailedText.sceneObject.activeSelf);
        Assert.Equal("Not enough apples", w.shop.purchaseFailedText.text);
        Assert.Equal(10, Prefs.Apple);
        // Runs slightly past the display time, so that the hide does not depend on the exact frame
        // it falls on.
        w.host.Seconds(ShopController.MESSAGE_TIME + 0.1f);
        Assert.False(w.shop.purchaseFailedText.sceneObject.activeSelf);
    }

    /// <summary>
    /// A price of -1 has nothing to do with the balance, so 0 and 5000 apples must give the same
    /// controls, and the balance must be untouched at the end.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(5000)]
    public void AVideoEntryShowsTheVideoButtonAndBadgeWhateverTheBalance(int apples)
    {
        var w = new ShopWorld();
        var v = w.Entry("v", -1);
        Prefs.Apple = apples;
        w.shop.UpdateUi();
        Assert.Equal("video", ShopWorld.Controls(v));
        Assert.True(v.purchasableBadge.activeSelf);

        w.shop.Review(v);
        // Opened by hand, so the texts checked next do not depend on the event listener having
        // opened it.
        w.panel.sceneObject.SetActive(true);
        Assert.Equal("Watch it", w.panel.buyBtnText.text);
        Assert.True(w.panel.free.activeSelf);
        Assert.False(w.panel.price.activeSelf);
        int confirmed = 0;
        w.shop.onConfirm.AddListener(() => confirmed++);
        // No ad network here: the request is made, confirm fires, and ownership waits for the reward.
        w.shop.Buy();
        Assert.Equal(1, confirmed);
        Assert.True(Utils.IsLockedShopItem("teacherv"));
        // Plays the part of the ad reporting a full view. It raises the reward event, which runs
        // BuyWithRV and unlocks the entry; the controls read "chosen" with no further UpdateUi
        // from the test.
        v.buyWithRV.GetComponent<RVController>().RewardCallback(Slatebrook.Game.Ads.AdResult.SUCCESSFULLY_WATCHED);
        Assert.False(Utils.IsLockedShopItem("teacherv"));
        Assert.Equal("v", Utils.GetShopItemId("teacher"));
        Assert.Equal("chosen", ShopWorld.Controls(v));
        Assert.Equal(apples, Prefs.Apple);
    }

    /// <summary>
    /// Covers going back to no choice as well as to another item. Reverting must fire the entry's
    /// event once and leave "b" locked, since a preview grants nothing.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("a")]
    public void RevertRestoresExactlyTheChoiceFromBeforeThePreview(string before)
    {
        var w = new ShopWorld();
        w.Entry("a", 10);
        var b = w.Entry("b", 10);
        Utils.UnlockShopItem("teachera");
        Utils.SetShopItemId("teacher", before);
        w.shop.UpdateUi();
        int reverted = 0;
        b.onRevertEvent.AddListener(() => reverted++);

        b.Click();
        Assert.Equal("b", Utils.GetShopItemId("teacher"));
        w.panel.Revert();
        Assert.Equal(before, Utils.GetShopItemId("teacher"));
        Assert.Equal(1, reverted);
        Assert.True(Utils.IsLockedShopItem("teacherb"));
    }

    [Fact]
    public void OpenAndCloseSlideTheCameraAndSwapTheViewsAfterTheSlide()
    {
        var w = new ShopWorld();
        new SceneObject("GameManager").AddComponent<GameManager>();
        var cam = new SceneObject("ShopCam").AddComponent<Camera>();
        // An x of 1 places the view one full width to the right, off the screen; opening slides it
        // to 0.
        cam.rect = new Rect(1, 0, 1, 1);
        w.shop.cam = cam;
        var view = new SceneObject("View"); view.SetActive(false);
        var school = new SceneObject("School");
        w.shop.objs.Add(view); w.shop.schoolObjs.Add(school);
        w.shop.transitionTime = 0.4f;

        w.shop.OpenShop();
        // During the slide both views are active, so neither side goes blank while the camera
        // moves. The school is hidden once the 0.4 seconds are over, which 0.45 covers.
        Assert.True(view.activeSelf);
        Assert.True(school.activeSelf);
        w.host.Seconds(0.45f);
        Assert.Equal(0f, cam.rect.x, 3);
        Assert.False(school.activeSelf);

        // Close and open again at once: the late hide of the close must not hide the reopened view.
        w.shop.CloseShop();
        // Three frames are far shorter than the slide, so the close is still running when the shop
        // opens again. The half second after that goes beyond the moment when the close would have
        // hidden the view.
        w.host.Frames(3);
        w.shop.OpenShop();
        w.host.Seconds(0.5f);
        Assert.True(view.activeSelf);
        Assert.False(school.activeSelf);
    }

    /// <summary>
    /// While isUpgrading is set, OpenShop has to return before it raises its event or marks the
    /// shop as opening.
    /// </summary>
    [Fact]
    public void TheShopStaysShutWhileTheSchoolIsUpgrading()
    {
        var w = new ShopWorld();
        var up = new SceneObject("School").AddComponent<SchoolUpgradeController>();
        up.isUpgrading = true;
        w.shop.upgradeController = up;
        int opened = 0;
        w.shop.OnOpenShop.AddListener(() => opened++);
        w.shop.OpenShop();
        Assert.Equal(0, opened);
        Assert.False(w.shop.isOpenning);
    }
}
