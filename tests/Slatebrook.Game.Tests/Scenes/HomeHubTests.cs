/*
 * Plays the home hub the way a player does. Home builds the scene with a chosen balance and rating
 * state and returns its HomeRefs; tests then tap controls, advance the host's clock until
 * animations end, and check both the scene and the stored state. Prefs, Utils, DeviceStore and
 * GameContent are static and shared with the hub, so the setup has to be written before the scene
 * loads. The layout tests turn controls into canvas rectangles with CanvasRect and compare them
 * with Overlap or with the banner's clearance.
 */
using System.Numerics;
using Slatebrook.Engine;
using Slatebrook.Game.Core;
using Slatebrook.Game.Content;
using Slatebrook.Game.Economy;
using Slatebrook.Game.Economy.Students;
using Slatebrook.Game.Economy.Store;
using Slatebrook.Game.Online;
using Slatebrook.Game.Scenes.Home;
using Slatebrook.Game.UI;
using Slatebrook.Game.UI.Screens;
using Slatebrook.Protocol;
using Xunit;
using Slatebrook.TestSupport;

namespace Slatebrook.Game.Tests.Scenes;

/// <summary>The home hub driven by taps on its named controls.</summary>
public class HomeHubTests
{
    /// <summary>
    /// The builder runs inside Load and fills r through the closure, so r is null until then.
    /// Balance and rating are set after the player is loaded and before the build, so the hub
    /// starts with them. An unrated player gets the rating prompt on home, hence the default of
    /// true.
    /// </summary>
    static (HeadlessHost host, HomeRefs r) Home(int apples, bool rated = true)
    {
        var host = new GameTestHost().LoadedPlayer(new Player { userId = "hubtester", name = "Guest", country = "FR", data = "" }, new Setting { totalLevel = 100000 });
        Prefs.Apple = apples;
        CUtils.IsGameRated = rated;
        HomeRefs r = null;
        // Registrations outlive a world, so a fresh name keeps an earlier call's builder, with its
        // own r, from being run.
        string scene = "HomeHub_" + Guid.NewGuid().ToString("N");
        SceneManager.Register(scene, _ => r = HomeHub.Build());
        host.Load(scene);
        host.Seconds(1.2f); // fade-in
        return (host, r);
    }

    /// <summary>
    /// Returns whether the click reached the control, then runs two frames so that handlers and the
    /// updates after them are done. Callers that drop the result rely on their later asserts to
    /// notice a missed tap.
    /// </summary>
    static bool Tap(HeadlessHost host, SceneObject control)
    {
        bool reached = UITestDriver.Click(control);
        host.Frames(2);
        return reached;
    }

    [Fact]
    public void HomePlacesTheStoredSchoolAndLabelsTheFrontParts()
    {
        // Opened before the hub is built, because the parts take their levels from this store. The
        // five zeros below mean that each part stands at its first version.
        DeviceStore.OpenInMemory();
        var (host, r) = Home(0);
        var school = GameContent.School;
        Assert.All(school.currentItems, p => Assert.True(p != null && p.transform.parent == r.school.transform));
        Assert.Equal(new[] { 0, 0, 0, 0, 0 }, school.currentUpgradeLevels);
        // Near parts are labelled; the parts at the back of the school are not.
        int shown = r.school.itemsUI.Count(l => l.sceneObject.activeSelf);
        // A range, because how many of the five labels face the front depends on the school's
        // starting turn.
        Assert.InRange(shown, 2, 4);
        Assert.Equal("Level 1", r.school.levelText.text);
        Assert.Same(r.school, SchoolUpgradeController.instance);
    }

    [Fact]
    public void TappingALabelBuysThatPartAndTheStarsFlyToTheBar()
    {
        var (host, r) = Home(1000);
        // Labels of parts at the back are inactive and can't be tapped, so the first active one is
        // used. The same index addresses the label, its button and the part's level.
        int i = Array.FindIndex(r.school.itemsUI, l => l.sceneObject.activeSelf);
        Assert.True(Tap(host, r.labelButtons[i].sceneObject));
        Assert.Equal(1, GameContent.School.currentUpgradeLevels[i]);
        // The first upgrade costs 100, so 1000 becomes 900.
        Assert.Equal(900, Prefs.Apple);
        Assert.All(r.wallet.appleBalanceTexts, t => Assert.Equal("900", t.text));
        // Stars are pooled under expPool, so an active child is a star in flight. The progress bar
        // is read only after 2.5 seconds, when they have landed.
        Assert.Contains(Enumerable.Range(0, r.school.expPool.childCount), k => r.school.expPool.GetChild(k).sceneObject.activeSelf);
        host.Seconds(2.5f);
        Assert.Equal(0.05f, r.progression.progressBar.fillAmount, 3);
        // The label now offers the step from level 1 to 2, priced at 150. The child indexes follow
        // the label's hierarchy, so reordering its children breaks this lookup.
        Assert.Equal("150", r.school.itemsUI[i].GetChild(2).GetChild(0).sceneObject.GetComponent<UIText>().text);
    }

    [Fact]
    public void TheTeacherShopSlidesInAndAPreviewedSkinIsBoughtOrTakenBack()
    {
        var (host, r) = Home(1000);
        var s = r.teacherShop;
        Assert.True(Tap(host, s.openButton.sceneObject));
        host.Seconds(0.5f);
        // The shop slides in by moving its camera's viewport; a left edge of 0 means that the
        // slide has ended.
        Assert.Equal(0f, s.shop.cam.rect.x, 3);
        Assert.False(r.hud.sceneObject.activeSelf);
        Assert.Equal(GameContent.TeacherSkinStore.items.Length, s.entryButtons.Count);

        // A 300-apple skin: preview, take back, preview again, buy.
        var entry = s.shop.items.First(e => e.storeItem.Price == 300);
        Assert.True(Tap(host, entry.sceneObject));
        Assert.True(s.panel.sceneObject.activeSelf);
        // The preview is already stored as the chosen item before anything is paid, which is why
        // taking it back has to undo the stored choice as well.
        Assert.Equal(entry.storeItem.Id, Utils.GetShopItemId("teacher"));
        Assert.True(Tap(host, s.revertButton.sceneObject));
        Assert.Equal("", Utils.GetShopItemId("teacher"));
        Assert.True(Tap(host, entry.sceneObject));
        Assert.True(Tap(host, s.confirmButton.sceneObject));
        Assert.Equal(700, Prefs.Apple);
        // Ownership is keyed by shop id plus item id, while the choice is kept under the shop id
        // alone.
        Assert.False(Utils.IsLockedShopItem("teacher" + entry.storeItem.Id));
        Assert.Equal(entry.storeItem.Id, Utils.GetShopItemId("teacher"));
        Assert.True(entry.equipedOverlay.activeSelf);

        Assert.True(Tap(host, s.closeButton.sceneObject));
        host.Seconds(0.5f);
        Assert.True(r.hud.sceneObject.activeSelf);
        // The root is switched off only after the slide out, so this needs the half second above.
        Assert.False(s.root.sceneObject.activeInHierarchy);
    }

    [Fact]
    public void TooFewApplesSaysSoAndKeepsThePreview()
    {
        var (host, r) = Home(10);
        var s = r.teacherShop;
        Tap(host, s.openButton.sceneObject);
        host.Seconds(0.5f);
        // With 10 apples, any entry above 10 can't be paid for, whichever comes first in the list.
        var entry = s.shop.items.First(e => e.storeItem.Price > 10);
        Tap(host, entry.sceneObject);
        Tap(host, s.confirmButton.sceneObject);
        Assert.True(s.shop.purchaseFailedText.sceneObject.activeSelf);
        Assert.Equal("Not enough apples", s.shop.purchaseFailedText.text);
        // A refused purchase leaves the panel open, so the player can still take the preview back.
        Assert.True(s.panel.sceneObject.activeSelf);
        Assert.Equal(10, Prefs.Apple);
        // Closing the shop mid-preview takes the preview back.
        Tap(host, s.closeButton.sceneObject);
        Assert.Equal("", Utils.GetShopItemId("teacher"));
    }

    [Fact]
    public void TheCarouselPointsTheWearableShopAtItsCentreStudent()
    {
        var (host, r) = Home(1000);
        var s = r.wearableShop;
        Tap(host, s.openButton.sceneObject);
        host.Seconds(0.5f);
        // The carousel opens on the student at settings index 5, and the shop's id is that
        // student's name, so purchases belong to the student in the centre.
        var centre = GameContent.Students.studentsSettings[5].name;
        Assert.Equal(centre, r.carousel.studentText.text);
        Assert.Equal(centre, s.shop.id);
        Assert.True(Tap(host, r.carouselNext.sceneObject));
        // The shop's id is read after the carousel has had time to finish its step.
        host.Seconds(0.6f);
        Assert.Equal(GameContent.Students.studentsSettings[6].name, s.shop.id);

        // Entries priced at zero or less aren't bought with apples, so they are passed over, as
        // are those above the balance of 1000.
        var hat = s.shop.items.First(e => e.storeItem.Price > 0 && e.storeItem.Price <= 1000);
        Tap(host, hat.sceneObject);
        Tap(host, s.confirmButton.sceneObject);
        string owner = GameContent.Students.studentsSettings[6].name;
        Assert.False(Utils.IsLockedShopItem(owner + hat.storeItem.Id));
        Assert.Equal(hat.storeItem.Id, Utils.GetShopItemId(owner));
        // The hat bought for settings index 6 is looked for in slot 5 of the carousel's list:
        // after the step the two indexes differ, so one can't stand in for the other.
        var head = r.carousel.students[5].FindDeep(StudentCollectionSettings.HEAD_ANCHOR);
        host.Seconds(0.5f);
        // Exactly one child: preview and purchase together must not leave two hats on the head.
        Assert.Equal(1, head.childCount);
    }

    [Fact]
    public void PlayWaitsWhileApplesAreInTheAirSoNoneAreLost()
    {
        var (host, r) = Home(0);
        // Cashed apples reach Prefs.Apple only when their flight ends, so leaving home before that
        // would lose them.
        r.wallet.CashedCurrency = 250;
        r.wallet.PlayCashedAppleGen();
        host.Frame();
        Assert.False(r.playButton.interactable);
        // Called directly, past the disabled button, to show that Play itself refuses too.
        r.home.Play();
        Assert.False(r.home.playing);
        host.Seconds(1.7f);
        Assert.Equal(250, Prefs.Apple);
        Assert.True(r.playButton.interactable);
    }

    [Fact]
    public void ARatingPromptOpensForAnUnratedPlayerAndNotNowClosesIt()
    {
        var (host, r) = Home(0, rated: false);
        Assert.True(r.rateScreen.sceneObject.activeSelf);
        // Submit stays disabled until a star is chosen, so an empty rating can't be sent.
        Assert.False(r.rateSubmit.interactable);
        Assert.True(Tap(host, r.rateStars[1].sceneObject));
        Assert.True(r.rateSubmit.interactable);
        Assert.True(Tap(host, r.rateLater.sceneObject));
        host.Seconds(0.5f);
        Assert.False(r.rateScreen.sceneObject.activeSelf);
        // Choosing a star and then leaving doesn't count as having rated.
        Assert.False(CUtils.IsGameRated);
    }

    [Fact]
    public void SettingsToggleSoundAndVibration()
    {
        var (host, r) = Home(0);
        Assert.True(Tap(host, r.settingsButton.sceneObject));
        host.Seconds(0.5f);
        Assert.True(Tap(host, r.soundButton.sceneObject));
        // Sound and vibration both start switched on here, so a single tap has to turn each off.
        Assert.False(GameSounds.SoundOn);
        Assert.True(Tap(host, r.vibrationButton.sceneObject));
        Assert.False(Prefs.Vibartion);
        Assert.True(Tap(host, r.settingsClose.sceneObject));
        host.Seconds(0.5f);
        Assert.False(r.settingsScreen.sceneObject.activeSelf);
    }

    [Fact]
    public void HomeJoinsItsRankingsToTheHubWhichInitialisesThemAndTheyReadItsFlags()
    {
        // The rankings are built apart from the hub and handed to it by reference. The Same checks
        // matter because a second copy of a panel would be initialised while the player sees the
        // other one.
        var (host, r) = Home(0);
        var hub = SchoolUpgradeController.instance;
        Assert.Same(r.school, hub);
        Assert.Same(r.rankings.rankingPanel, hub.rankingPanel);
        Assert.Same(r.rankings.playerInfoPanel, hub.playerInfoPanel);
        Assert.Same(r.rankings.countrySelect, hub.countrySelect);
        Assert.Same(GameManager.instance.networkInfoPanel, hub.networkInfoPanel);
        // Initialised on the hub's first frame: a full page of rows, one flag per picture, laid out in a grid.
        Assert.Equal(Config.pageSize, hub.rankingPanel.global.contentRt.childCount);
        var flags = hub.playerInfoPanel.rootCountryItems;
        Assert.Equal(hub.countriesSprites.Length, flags.childCount);
        Assert.NotEqual(((UIRect)flags.GetChild(0)).anchoredPosition, ((UIRect)flags.GetChild(1)).anchoredPosition);
        // The own card shows the hub's flag of the player's country, its values in the hub's colour.
        Assert.True(Tap(host, r.rankings.profileButton.sceneObject));
        // FR is the country of the player that Home loads.
        Assert.Same(hub.GetCountrySprite("FR"), hub.playerInfoPanel.countryImg.sprite);
        Assert.Equal(hub.rankColor, hub.playerInfoPanel.scoreText.Runs[1].color);
        // Choosing a flag takes the hub's picture at that place and closes the hub's chooser.
        hub.countrySelect.Show();
        // Click is called on the component, so this covers the choice itself and not whether a tap
        // can reach the flag.
        flags.GetChild(3).sceneObject.GetComponent<CountryItem>().Click();
        // The flag's sprite name doubles as the country value, so renaming a sprite changes what
        // is stored in the panel.
        Assert.Equal(hub.countriesSprites[3].name, hub.playerInfoPanel.country);
        host.Seconds(0.5f);
        Assert.False(hub.countrySelect.sceneObject.activeSelf);
    }

    /// <summary>
    /// Corners 0 and 2 are the lower left and upper right. With (100, 200) and (300, 260) the
    /// result is x 100, y 200, width 200, height 60. This describes the control exactly only while
    /// it isn't rotated.
    /// </summary>
    static Rect CanvasRect(UIRect r)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        r.GetWorldCorners(c);
        return new Rect(c[0].X, c[0].Y, c[2].X - c[0].X, c[2].Y - c[0].Y);
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that merely share an edge don't overlap: spans 0
    /// to 10 and 10 to 20 fail on 10 &lt; 10.
    /// </summary>
    static bool Overlap(Rect a, Rect b) => a.x < b.xMax && b.x < a.xMax && a.y < b.yMax && b.y < a.yMax;

    [Theory]
    [InlineData(0)]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(90)]
    [InlineData(150)]
    [InlineData(210)]
    [InlineData(270)]
    [InlineData(330)]
    public void NoPriceLabelPassesUnderTheButtonColumn(float turn)
    {
        var (host, r) = Home(0);
        var e = r.school.transform.localEulerAngles;
        // The turn is added to the school's starting angle, so 0 tests the view that the player
        // first sees.
        r.school.transform.localEulerAngles = new Vector3(e.X, e.Y + turn, e.Z);
        // Gives the labels time to follow their parts and to show or hide for the new angle.
        host.Seconds(0.5f);
        var buttons = Enumerable.Range(0, r.iconColumn.childCount).Select(i => (UIRect)r.iconColumn.GetChild(i))
            .Where(b => b.sceneObject.activeInHierarchy).Select(CanvasRect).ToList();
        // Without a visible button the checks below would pass without comparing anything.
        Assert.NotEmpty(buttons);
        foreach (var label in r.school.itemsUI.Where(l => l.sceneObject.activeInHierarchy))
            Assert.DoesNotContain(buttons, b => Overlap(b, CanvasRect(label)));
    }

    [Fact]
    public void NoTwoPriceLabelsTouchAtAnyTurnOfTheSchool()
    {
        var (host, r) = Home(0);
        // Pairs are gathered over all 36 angles, 0 to 350, so one failure message names each clash
        // with its angle.
        var touching = new List<string>();
        for (int turn = 0; turn < 360; turn += 10)
        {
            var e = r.school.transform.localEulerAngles;
            // Here the angle is set outright, not added, so the steps don't build up on each
            // other.
            r.school.transform.localEulerAngles = new Vector3(e.X, turn, e.Z);
            host.Seconds(0.5f);
            var shown = r.school.itemsUI.Where(l => l.sceneObject.activeInHierarchy).ToList();
            Assert.NotEmpty(shown);
            // Starting b after a compares each pair once and never a label with itself.
            for (int a = 0; a < shown.Count; a++)
                for (int b = a + 1; b < shown.Count; b++)
                    if (Overlap(CanvasRect(shown[a]), CanvasRect(shown[b]))) touching.Add(turn + ": " + shown[a].name + " + " + shown[b].name);
        }
        Assert.Empty(touching);
    }

    [Fact]
    public void AShopBadgeFollowsTheBalanceWhileHomeIsShown()
    {
        var (host, r) = Home(0);
        var s = r.teacherShop;
        // Only priced entries left to buy: the videos and the free first outfit are owned already.
        foreach (var e in s.shop.items.Where(e => e.storeItem.Price <= 0)) Utils.UnlockShopItem(s.shop.id + e.storeItem.Id);
        // The unlocks bypass the shop, so the badge has to be refreshed by hand before it is read.
        s.shop.UpdateUi();
        Assert.False(s.shop.badge.activeSelf);
        // The lowest price still locked is the exact balance at which the badge must appear. If it
        // is 300, then 300 shows the badge and 299 hides it again.
        int cheapest = s.shop.items.Where(e => e.storeItem.Price > 0 && Utils.IsLockedShopItem(s.shop.id + e.storeItem.Id)).Min(e => e.storeItem.Price);
        // Apples arriving on home (the bubble, a class reward) make an entry affordable: the shop button says so.
        r.wallet.AddApplesAndUpdateUI(cheapest);
        host.Frames(2);
        Assert.True(s.shop.badge.activeSelf);
        r.wallet.AddApplesAndUpdateUI(-1);
        host.Frames(2);
        Assert.False(s.shop.badge.activeSelf);
    }

    [Theory]
    [InlineData("SoundToggle", "Sound")]
    [InlineData("VibrationToggle", "Vibration")]
    public void EachSettingsToggleHasItsOwnCaptionBesideIt(string toggle, string caption)
    {
        var (host, r) = Home(0);
        Assert.True(Tap(host, r.settingsButton.sceneObject));
        host.Seconds(0.5f);
        var card = r.settingsScreen.transform.Find("Card");
        var button = CanvasRect((UIRect)card.Find(toggle));
        // Captions are found by name: the toggle's name plus Caption, such as SoundToggleCaption.
        var label = card.Find(toggle + "Caption");
        Assert.Equal(caption, label.sceneObject.GetComponent<UIText>().text);
        var text = CanvasRect((UIRect)label);
        // Compares vertical centres rounded to one decimal, so button and caption may differ in
        // height.
        Assert.Equal(button.y + button.height / 2, text.y + text.height / 2, 1);
        Assert.True(text.x >= button.xMax);
    }

    [Fact]
    public void EachShopListScrolledToItsEndShowsItsLastRowAboveTheBannerAd()
    {
        var (host, r) = Home(0);
        // Each shop is closed, and given time to slide out, before the next opens.
        foreach (var s in r.Shops)
        {
            s.shop.OpenShop();
            host.Seconds(0.6f);
            // Zero is the bottom of the list and one is the top.
            s.list.verticalNormalizedPosition = 0;
            host.Frames(2);
            // The last row's cards, price buttons and all, are above the banner once the list is at its end.
            var last = CanvasRect((UIRect)s.shop.items[^1].transform);
            // Y grows upwards, so y is a card's lower edge and has to be at or above the
            // clearance.
            Assert.True(last.y >= HomeLayout.BannerClear, s.title + ": last row bottom at " + last.y);
            s.shop.CloseShop();
            host.Seconds(0.6f);
        }
    }

    [Fact]
    public void ShopConfirmationsAndTheRankingsClearTheBannerAd()
    {
        var (host, r) = Home(0);
        // The panels are measured without opening their shops, so their layout has to hold while
        // they are hidden.
        var boxes = r.Shops.Select(s => (UIRect)s.panel.transform)
            .Append((UIRect)r.rankings.rankingPopup.transform.GetChild(0)).Select(CanvasRect).ToList();
        Assert.All(boxes, b => Assert.True(b.y >= HomeLayout.BannerClear && b.yMax <= 1920, b.ToString()));
    }
}
