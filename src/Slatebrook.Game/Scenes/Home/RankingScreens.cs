/*
 * Builds the ranking and profile part of the home: two round buttons on the home canvas and four
 * pop-ups on a canvas of its own. AddTo is the entry point; it gives the hub its flags and
 * colours, runs the four pop-up builders, hands the finished panels to the hub and then adds the
 * buttons. The builders share one Parts object, and their order matters, because BuildCountries
 * writes into the panel that BuildCard made. The small helpers below them make the tabs, rows,
 * buttons and texts. The pictures at the end are painted by code and fetched through ArtCache, so
 * a picture warmed up by Pictures is ready when a screen asks for it.
 */
using System.Numerics;
using Slatebrook.Engine;
using Slatebrook.Game.Content;
using Slatebrook.Game.Core;
using Slatebrook.Game.Economy;
using Slatebrook.Game.Online;
using Slatebrook.Game.Scenes.Shared;
using Slatebrook.Game.UI.Effects;

namespace Slatebrook.Game.Scenes.Home;

/// <summary>
/// The rankings and profile on home: two round buttons (rankings, own card) and the pop-ups they open — the ranking
/// with its two tabs, a player's card with the social login, the country chooser and the name pop-up.
/// </summary>
public static class RankingScreens
{
    /// <summary>
    /// These strings become the names of scene objects: the two buttons under the home canvas and
    /// the four pop-ups under the ranking canvas.
    /// </summary>
    public const string RANKING_BUTTON = "RankingButton";
    public const string PROFILE_BUTTON = "ProfileButton";
    public const string RANKING_POPUP = "RankingPopup";
    public const string CARD_POPUP = "PlayerInfoPopup";
    public const string COUNTRY_POPUP = "CountrySelectPopup";
    public const string NAME_POPUP = "ChangeNamePopup";
    /// <summary>
    /// Five below the shared pop-up order, so a canvas sorted at POPUP_ORDER comes out above these
    /// screens.
    /// </summary>
    public const int CANVAS_ORDER = SceneKit.POPUP_ORDER - 5;

    /// <summary>
    /// Filled in step by step by the builders, so a field is null until its builder has run. Click
    /// handlers that need a later field read it through this object at the time of the click.
    /// </summary>
    public sealed class Parts
    {
        public RankingPanel rankingPanel;
        public PlayerInfoPanel playerInfoPanel;
        public Popup rankingPopup, cardPopup, countrySelect, namePopup;
        public ChangeNamePanel changeNamePanel;
        public FacebookManager facebookManager;
        public Button rankingButton, profileButton;
    }


    /// <summary>
    /// Adds the buttons to <paramref name="homeRoot"/> (the home canvas) and the pop-ups on a canvas of their own, and
    /// joins them to the home's <paramref name="hub"/>: the panels, the flags and the colours the screens read through
    /// it, and the flag layout once the hub has initialised the card on its first frame.
    /// </summary>
    public static Parts AddTo(Transform homeRoot, SchoolUpgradeController hub)
    {
        var p = new Parts();
        // The textures keep the order of Flags.Codes, so an index into this array is also the
        // index of the country's code.
        hub.countriesSprites = Flags.Codes.Select(Flags.Texture).ToArray();
        // The colours have to be set before the pop-ups are built: BuildRanking copies
        // colorNotSelect into the panel straight away.
        hub.colorItemMe = Palette.OwnRowTop; hub.rankColor = Palette.RankHighlight; hub.colorSelect = Palette.White;
        hub.colorNotSelect = Palette.TabOff; hub.colorActive = Palette.ActiveNow;
        var canvas = UIKit.Canvas("RankingCanvas", CANVAS_ORDER);
        var root = canvas.transform;

        // Keep the card before the countries. BuildCountries stores its flag root in
        // p.playerInfoPanel, which is null until BuildCard has run.
        p.rankingPopup = BuildRanking(root, p, hub);
        p.cardPopup = BuildCard(root, p);
        p.countrySelect = BuildCountries(root, p);
        p.namePopup = BuildName(root, p);

        hub.rankingPanel = p.rankingPanel;
        hub.playerInfoPanel = p.playerInfoPanel;
        hub.countrySelect = p.countrySelect;
        // BuildCountries leaves a single flag under this root, and LayOutFlags places the children
        // it finds at the time it runs. It therefore waits for the hub's event; a flag added after
        // the layout would keep its old place and not be counted in the scroll height.
        hub.onInitialize.AddListener(() => LayOutFlags(p.playerInfoPanel.rootCountryItems));

        p.rankingButton = RoundButton(homeRoot, RANKING_BUTTON, "Rank", new Vector2(110, -290), Palette.Sun, Palette.SunDark, Trophy());
        p.rankingButton.onClick.AddListener(() => p.rankingPopup.Show());
        p.profileButton = RoundButton(homeRoot, PROFILE_BUTTON, "Me", new Vector2(110, -470), Palette.Ocean, Palette.OceanDark, Person());
        // This binds to the panel itself now, not on the click, so it must come after BuildCard
        // has set playerInfoPanel.
        p.profileButton.onClick.AddListener(p.playerInfoPanel.ShowMyInfo);
        return p;
    }

    // ---- the ranking ----

    static Popup BuildRanking(Transform root, Parts p, SchoolUpgradeController hub)
    {
        // Raised off the centre so its paging bar clears the banner ad.
        var parts = PopupBuilder.Build(root, RANKING_POPUP, new Vector2(1000, 1620), Palette.Cream);
        ((UIRect)parts.card.transform).anchoredPosition = new Vector2(0, HomeLayout.BannerClear + 810 - 960);
        var c = parts.content;
        Ribbon(c, "Rankings");
        CloseButton(c, parts.popup);

        var panelObj = SceneObject.CreateUI("RankingPanel", c);
        // The margins run left, right, bottom, top; the 150 at the top keeps the tabs below the
        // ribbon.
        UIKit.Rect(panelObj).Stretch(30, 30, 30, 150);
        // The panel's object is enabled by the pop-up's Show, which presses the world tab.
        var panel = panelObj.AddComponent<RankingPanel>();
        // The colour is copied once here, so a later change to the hub's colorNotSelect does not
        // reach this panel.
        panel.btnHideColor = hub.colorNotSelect;
        p.rankingPanel = panel;

        var country = Tab(panelObj.transform, "CountryTab", "Country", new Vector2(-215, -60));
        var world = Tab(panelObj.transform, "WorldTab", "World", new Vector2(215, -60));
        // The number is the tab's index: 0 for country, 1 for world. The order of btnImgs below
        // has to match it.
        country.onClick.AddListener(() => panel.TabPress(0));
        world.onClick.AddListener(() => panel.TabPress(1));
        // The casts hold because Tab sets a UIImage as each button's target graphic.
        panel.btnImgs = new[] { (UIImage)country.targetGraphic, (UIImage)world.targetGraphic };

        // Both lists are built alike and point back to the same panel; only the field they land in
        // tells them apart.
        panel.local = List(panelObj.transform, "CountryList", panel);
        panel.global = List(panelObj.transform, "WorldList", panel);
        return parts.popup;
    }

    static Button Tab(Transform parent, string name, string text, Vector2 pos)
    {
        // The corner radius of 50 is half the height of 100, which gives the tab fully round ends.
        // At 400 wide and centred at -215 and 215, the tabs run from -415 to -15 and from 15 to
        // 415, so a gap of 30 stays between them.
        var img = UIKit.Panel(parent, name, new Vector2(0.5f, 1), pos, new Vector2(400, 100), Color.white, 50, 5, Palette.OceanDark);
        img.raycastTarget = true;
        var l = UIKit.Label(img.transform, "Label", text, 50, Palette.OceanDark, bold: true);
        l.outlineWidth = 0;
        var b = img.sceneObject.AddComponent<Button>();
        b.targetGraphic = img;
        UIKit.PressFeel(b);
        return b;
    }

    static RankingList List(Transform parent, string name, RankingPanel panel)
    {
        var o = SceneObject.CreateUI(name, parent);
        // The 130 at the top leaves room for the tabs, which hang from the same parent.
        UIKit.Rect(o).Stretch(0, 0, 0, 130);
        var list = o.AddComponent<RankingList>();
        list.rankingPanel = panel;
        // The height has to equal the 120 that Row gives its row; change the two together. The
        // space of 12 also matches the side margin a row gets there.
        list.space = 12; list.height = 120;

        var view = UIKit.Panel(o.transform, "Viewport", new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, Palette.Track, 36);
        // The bottom 150 stays free for the page bar, which is 120 high and placed 65 above the
        // list's lower edge.
        UIKit.Rect(view.sceneObject).Stretch(0, 0, 150, 0);
        view.raycastTarget = true;
        list.viewportRt = UIKit.Rect(view.sceneObject);
        // The group sits on the viewport alone, so fading it dims the rows but leaves the loading
        // ring and the page bar, which are its siblings, at full strength.
        list.viewportCgr = view.sceneObject.AddComponent<CanvasGroup>();
        var scroll = view.sceneObject.AddComponent<ScrollRect>();
        var content = SceneObject.CreateUI("Content", view.transform);
        var cr = UIKit.Rect(content);
        // Stretched across the viewport and hung from its top edge. With the pivot at the top, a
        // larger height extends the content downwards and the first row stays where it is.
        cr.anchorMin = new Vector2(0, 1); cr.anchorMax = new Vector2(1, 1); cr.pivot = new Vector2(0.5f, 1);
        cr.sizeDelta = new Vector2(0, 0);
        scroll.content = cr; scroll.viewport = list.viewportRt; scroll.vertical = true; scroll.horizontal = false;
        list.contentRt = cr;
        Row(content.transform);

        // Loading: a turning ring over the faded list.
        var loading = SceneObject.CreateUI("Loading", o.transform);
        // Uses the same margins as the viewport, so the ring is centred over the rows and not over
        // the whole list with its page bar.
        UIKit.Rect(loading).Stretch(0, 0, 150, 0);
        var ring = UIKit.Panel(loading.transform, "Ring", new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(170, 170), Color.white);
        ring.sprite = RingTexture();
        ring.sceneObject.AddComponent<Spinner>();
        var lt = UIKit.Label(loading.transform, "Text", "Loading...", 50, Palette.SoftInk, bold: true, b: 0, t: 0);
        UIKit.Rect(lt.sceneObject).Stretch(0, 0, 0, 0);
        // The text box fills the loading area and is then moved down by 110, below the ring, which
        // sits 60 above the centre. The move must follow Stretch, which places the rect itself.
        UIKit.Rect(lt.sceneObject).anchoredPosition = new Vector2(0, -110);
        lt.outlineWidth = 0;
        list.loading = loading;

        // Paging: previous, page text, next, and find-me. The text is centred on the bar, so it stays centred on a
        // single page, when the buttons are hidden.
        var bg = UIKit.Panel(o.transform, "PageBar", new Vector2(0.5f, 0), new Vector2(0, 65), new Vector2(940, 120), Color.white, 60, 5, Palette.Track);
        list.pageBg = bg.sceneObject;
        list.pageText = UIKit.Label(o.transform, "PageText", "1/1", 52, Palette.Ink, bold: true);
        var ptr = UIKit.Rect(list.pageText.sceneObject);
        // The widths are chosen so nothing on the bar overlaps. Measured from the centre, the
        // previous button covers -450 to -290, this text -150 to 150, next 170 to 330 and find-me
        // 340 to 460, all within the bar's -470 to 470.
        ptr.anchorMin = ptr.anchorMax = new Vector2(0.5f, 0); ptr.sizeDelta = new Vector2(300, 100); ptr.anchoredPosition = new Vector2(0, 65);
        list.pageText.outlineWidth = 0;
        var prev = UIKit.RoundedButton(o.transform, "PreviousButton", "<", new Vector2(0.5f, 0), new Vector2(-370, 65), new Vector2(160, 100), Palette.Ocean, Palette.OceanDark, 60);
        var next = UIKit.RoundedButton(o.transform, "NextButton", ">", new Vector2(0.5f, 0), new Vector2(250, 65), new Vector2(160, 100), Palette.Ocean, Palette.OceanDark, 60);
        var find = UIKit.RoundedButton(o.transform, "FindMeButton", "Me", new Vector2(0.5f, 0), new Vector2(400, 65), new Vector2(120, 100), Palette.Coral, Palette.CoralDark, 46);
        // Paging goes to this list, while find-me goes to the panel that both lists share.
        prev.onClick.AddListener(list.Previous);
        next.onClick.AddListener(list.Next);
        find.onClick.AddListener(panel.Find);
        list.previousBtn = prev.sceneObject; list.nextBtn = next.sceneObject; list.findBtn = find.sceneObject;
        // Called after the button, bar and text fields are set, so it finds the list fully wired.
        list.DeactiveBtns();
        return list;
    }

    static void Row(Transform content)
    {
        var row = SceneObject.CreateUI("Row", content);
        var r = UIKit.Rect(row);
        r.anchorMin = new Vector2(0, 1); r.anchorMax = new Vector2(1, 1); r.pivot = new Vector2(0.5f, 1);
        // The anchors stretch the row across the content, so a width of -24 means 24 narrower than
        // the content: 12 free on each side.
        r.sizeDelta = new Vector2(-24, 120);
        var bg = row.AddComponent<UIImage>();
        bg.cornerRadius = 28; bg.raycastTarget = true; bg.outlineWidth = 3; bg.outlineColor = Palette.RowRim;
        var item = row.AddComponent<PlayerItem>();
        item.bgImg = bg;
        // Index 0 is the own row and index 1 is another player's. Keep this order, and keep the
        // arguments equal to those in Pictures, or the warm-up paints pictures the rows do not
        // use.
        item.bgSprites = new[] { RowTexture("own", Palette.OwnRowTop, Palette.OwnRowBottom), RowTexture("other", Color.white, Palette.RowBottom) };
        item.topRankSprites = new[] { Medal(Palette.MedalGold, "1"), Medal(Palette.MedalSilver, "2"), Medal(Palette.MedalBronze, "3") };

        // The position text and the medal share the same centre at 85, so a row that showed both
        // would print one over the other.
        item.rankingText = Text(row.transform, "Position", "1.", 46, Palette.Ink, new Vector2(0, 0.5f), new Vector2(85, 0), new Vector2(150, 100), TextAnchor.MiddleCenter, true);
        item.topRankImg = UIKit.Panel(row.transform, "Medal", new Vector2(0, 0.5f), new Vector2(85, 0), new Vector2(96, 96), Color.white);
        item.flagImg = UIKit.Panel(row.transform, "Flag", new Vector2(0, 0.5f), new Vector2(225, 0), new Vector2(105, 70), Color.white, 10, 2, Palette.FlagRim);
        // Text places a box by its centre, so 300 is the left edge and 210 is half the width of
        // 420. The box runs from 300 to 720, just right of the flag.
        item.nameText = Text(row.transform, "Name", "", 44, Palette.Ink, new Vector2(0, 0.5f), new Vector2(300 + 210, 0), new Vector2(420, 100), TextAnchor.MiddleLeft, true);
        // A name is typed by a player, so markup in it is shown as plain characters instead of
        // changing the look of the row.
        item.nameText.richText = false;
        // Anchored to the right edge: a centre at -120 and a width of 200 put the end of the score
        // 20 inside the row.
        item.scoreText = Text(row.transform, "Score", "0", 44, Palette.OceanDark, new Vector2(1, 0.5f), new Vector2(-120, 0), new Vector2(200, 100), TextAnchor.MiddleRight, true);
        var b = row.AddComponent<Button>();
        b.targetGraphic = bg;
        UIKit.PressFeel(b);
        b.onClick.AddListener(item.Click);
    }

    // ---- the card ----

    static Popup BuildCard(Transform root, Parts p)
    {
        var parts = PopupBuilder.Build(root, CARD_POPUP, new Vector2(920, 1380), Palette.Cream);
        var c = parts.content;
        Ribbon(c, "Player");
        CloseButton(c, parts.popup);
        // The panel sits on the pop-up's root rather than on the content card, and it is stored at
        // once because BuildCountries and AddTo both need it.
        var card = parts.root.AddComponent<PlayerInfoPanel>();
        p.playerInfoPanel = card;

        card.countryImg = UIKit.Panel(c, "Flag", new Vector2(0.5f, 1), new Vector2(0, -300), new Vector2(270, 180), Color.white, 18, 5, Palette.Ink);
        var flagEdit = SmallButton(c, "ChangeCountryButton", "Change", new Vector2(0.5f, 1), new Vector2(250, -360));
        // The lambda is needed: countrySelect is still null here, since BuildCountries runs later,
        // and is read only when the button is clicked. The name button below waits for
        // changeNamePanel in the same way.
        flagEdit.onClick.AddListener(() => p.countrySelect.Show());

        card.nameText = Text(c, "NameText", "Name: ", 52, Palette.Ink, new Vector2(0.5f, 1), new Vector2(-90, -470), new Vector2(560, 80), TextAnchor.MiddleCenter, true);
        // Inside the card's rim, not against it.
        var nameEdit = SmallButton(c, "ChangeNameButton", "Edit", new Vector2(0.5f, 1), new Vector2(335, -470));
        nameEdit.onClick.AddListener(() => p.changeNamePanel.Show());
        // Both edit buttons are handed over together, so the card can switch editing on or off as
        // one.
        card.editBtns = new[] { flagEdit.sceneObject, nameEdit.sceneObject };

        var stats = UIKit.Panel(c, "Stats", new Vector2(0.5f, 1), new Vector2(0, -730), new Vector2(800, 400), Color.white, 36, 4, Palette.Track);
        // The four lines are 90 apart, from -60 to -330. The last, 70 high, ends at -365 inside
        // the panel's 400; a fifth at -420 would fall outside, so another line needs a taller
        // panel.
        card.levelText = Text(stats.transform, "LevelText", "", 44, Palette.Ink, new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(740, 70), TextAnchor.MiddleLeft);
        card.scoreText = Text(stats.transform, "ScoreText", "", 44, Palette.Ink, new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(740, 70), TextAnchor.MiddleLeft);
        card.worldRankRecordText = Text(stats.transform, "WorldRecordText", "", 44, Palette.Ink, new Vector2(0.5f, 1), new Vector2(0, -240), new Vector2(740, 70), TextAnchor.MiddleLeft);
        card.countryRankRecordText = Text(stats.transform, "CountryRecordText", "", 44, Palette.Ink, new Vector2(0.5f, 1), new Vector2(0, -330), new Vector2(740, 70), TextAnchor.MiddleLeft);
        // Shares its place at the bottom of the card with the social block, which is created later
        // and therefore covers it when both are active.
        card.activeTimeText = Text(c, "ActiveText", "", 46, Palette.SoftInk, new Vector2(0.5f, 0), new Vector2(0, 200), new Vector2(800, 80), TextAnchor.MiddleCenter, true);

        // The own card's social login block.
        var fb = UIKit.Panel(c, "SocialBlock", new Vector2(0.5f, 0), new Vector2(0, 190), new Vector2(800, 230), Color.white, 36, 4, Palette.Track);
        card.fb = fb.sceneObject;
        // The manager sits on the same object as card.fb, so switching the block off also
        // deactivates the manager.
        var fm = fb.sceneObject.AddComponent<FacebookManager>();
        var avatarFrame = UIKit.Panel(fb.transform, "Avatar", new Vector2(0, 0.5f), new Vector2(120, 0), new Vector2(150, 150), Palette.Track, 75);
        var avatar = SceneObject.CreateUI("Picture", avatarFrame.transform);
        UIKit.Rect(avatar).Stretch();
        fm.fbAvatarRImg = avatar.AddComponent<UIRawImage>();
        fm.fbAvatarRImg.color = Color.white;
        // Created after the picture, so it draws over it; the manager gets it as fbIcon and must
        // be able to hide it for the avatar to be seen whole.
        var icon = UIKit.Panel(avatarFrame.transform, "Placeholder", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(130, 130), Palette.Muted);
        icon.sprite = Person();
        fm.fbIcon = icon.sceneObject;
        var login = UIKit.RoundedButton(fb.transform, "SocialLoginButton", "Sign in", new Vector2(0.5f, 0.5f), new Vector2(110, 0), new Vector2(440, 120), Palette.Social, Palette.SocialDark, 54);
        var logout = UIKit.RoundedButton(fb.transform, "SocialLogoutButton", "Sign out", new Vector2(0.5f, 0.5f), new Vector2(200, -45), new Vector2(300, 90), Palette.Muted, Palette.MutedDark, 42);
        login.onClick.AddListener(fm.Login);
        logout.onClick.AddListener(fm.Logout);
        fm.loginBtn = login.sceneObject; fm.logoutBtn = logout.sceneObject;
        var synced = Text(fb.transform, "SyncedText", "Progress synced", 44, Palette.LeafDark, new Vector2(0.5f, 0.5f), new Vector2(110, 50), new Vector2(480, 70), TextAnchor.MiddleCenter, true);
        fm.syncedTextObj = synced.sceneObject;
        // The three start hidden because they share the same space: the sign-in button overlaps
        // both the sign-out button and the synced text, so which of them shows depends on the
        // login state.
        fm.loginBtn.SetActive(false); fm.logoutBtn.SetActive(false); fm.syncedTextObj.SetActive(false);
        p.facebookManager = fm;
        return parts.popup;
    }

    // ---- the country chooser ----

    public const int FLAG_COLUMNS = 4;
    /// <summary>
    /// Four columns need 4 * 180 + 3 * 26 = 798, which fits the 900 left in the 960 wide pop-up
    /// after its side margins. Five would need 1004, so a change of the column count also needs
    /// smaller flags.
    /// </summary>
    const float FlagW = 180, FlagH = 120, FlagGap = 26;

    static Popup BuildCountries(Transform root, Parts p)
    {
        var parts = PopupBuilder.Build(root, COUNTRY_POPUP, new Vector2(960, 1500), Palette.Cream);
        var c = parts.content;
        Ribbon(c, "Country");
        CloseButton(c, parts.popup);
        var view = UIKit.Panel(c, "Viewport", new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, Palette.Track, 36);
        UIKit.Rect(view.sceneObject).Stretch(30, 30, 30, 160);
        view.raycastTarget = true;
        var scroll = view.sceneObject.AddComponent<ScrollRect>();
        var content = SceneObject.CreateUI("Flags", view.transform);
        var cr = UIKit.Rect(content);
        // Hung from the top edge like the ranking's content. Its height is not set here but by
        // LayOutFlags, from the number of flags.
        cr.anchorMin = new Vector2(0, 1); cr.anchorMax = new Vector2(1, 1); cr.pivot = new Vector2(0.5f, 1);
        scroll.content = cr; scroll.viewport = UIKit.Rect(view.sceneObject); scroll.horizontal = false;
        var first = UIKit.Panel(content.transform, "Country", new Vector2(0.5f, 1), Vector2.Zero, new Vector2(FlagW, FlagH), Color.white, 14, 4, Palette.FlagRim);
        first.raycastTarget = true;
        var item = first.sceneObject.AddComponent<CountryItem>();
        var b = first.sceneObject.AddComponent<Button>();
        b.targetGraphic = first;
        UIKit.PressFeel(b);
        b.onClick.AddListener(item.Click);
        // Needs the card's panel to exist already. AddTo later reads this same field to find the
        // flags it lays out.
        p.playerInfoPanel.rootCountryItems = content.transform;
        return parts.popup;
    }

    /// <summary>Places the flags of the chooser in rows of <see cref="FLAG_COLUMNS"/> and sizes the scroll content.</summary>
    public static void LayOutFlags(Transform root)
    {
        // Works from the child count alone, so it can be run again after flags are added. Every
        // child has to be a UIRect, and an inactive one still takes up a cell.
        for (int i = 0; i < root.childCount; i++)
        {
            var r = (UIRect)root.GetChild(i);
            // Flag 5 gets column 1 and row 1: x = (1 - 1.5) * 206 = -103 and y = -(26 + 60 + 146)
            // = -232. Subtracting 1.5 centres the four columns around zero, from -309 to 309.
            int col = i % FLAG_COLUMNS, row = i / FLAG_COLUMNS;
            r.anchoredPosition = new Vector2((col - (FLAG_COLUMNS - 1) / 2f) * (FlagW + FlagGap), -(FlagGap + FlagH / 2 + row * (FlagH + FlagGap)));
        }
        // Rounds up, so a part-filled row counts as a whole one: 9 flags give (9 + 3) / 4 = 3 rows
        // and a height of 26 + 3 * 146 = 464. With no flags it is 0 rows and only the top gap of
        // 26 remains.
        int rows = (root.childCount + FLAG_COLUMNS - 1) / FLAG_COLUMNS;
        var cr = (UIRect)root;
        cr.sizeDelta = new Vector2(0, FlagGap + rows * (FlagH + FlagGap));
    }

    // ---- the name pop-up ----

    static Popup BuildName(Transform root, Parts p)
    {
        var parts = PopupBuilder.Build(root, NAME_POPUP, new Vector2(880, 720), Palette.Cream);
        var c = parts.content;
        Ribbon(c, "Your name");
        CloseButton(c, parts.popup);
        var panel = parts.root.AddComponent<ChangeNamePanel>();
        var field = UIKit.Panel(c, "NameField", new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(720, 130), Color.white, 30, 5, Palette.Ocean);
        field.raycastTarget = true;
        var input = field.sceneObject.AddComponent<InputField>();
        // Has the same side margins and alignment as the placeholder below, so typed text starts
        // where the hint stood.
        input.textComponent = UIKit.Label(field.transform, "Text", "", 54, Palette.Ink, TextAnchor.MiddleLeft, l: 36, r: 36);
        input.textComponent.outlineWidth = 0;
        // One line, as the field is: a long name shrinks to fit instead of wrapping out of the box, and one longer
        // than any name may be (Save then says so) is cut at the box's edge.
        input.textComponent.wordWrap = false; input.textComponent.autoSize = true; input.textComponent.minFontSize = 30;
        // The mask does the cutting at the box's edge; without it, text that no longer shrinks
        // would run out over the card.
        field.sceneObject.AddComponent<RectMask>();
        input.placeholder = UIKit.Label(field.transform, "Placeholder", "Type a name", 54, Palette.SoftInk, TextAnchor.MiddleLeft, l: 36, r: 36);
        input.placeholder.outlineWidth = 0;
        // Limits typing only and is larger than the longest name allowed, so a name that is too
        // long can still be entered and then refused by Save with a reason.
        input.characterLimit = 64;
        panel.nameIPField = input;
        var err = UIKit.Panel(c, "Error", new Vector2(0.5f, 0.5f), new Vector2(0, -55), new Vector2(720, 70), Palette.ErrorTint, 35);
        // The panel gets the whole tinted strip as its error object, so hiding it hides the reason
        // text inside it too. It starts hidden.
        panel.error = err.sceneObject;
        panel.errorText = UIKit.Label(err.transform, "Reason", "", 38, Palette.CoralDark, bold: true);
        panel.errorText.outlineWidth = 0;
        err.sceneObject.SetActive(false);
        var save = UIKit.RoundedButton(c, "SaveNameButton", "Save", new Vector2(0.5f, 0), new Vector2(0, 120), new Vector2(420, 140), Palette.Leaf, Palette.LeafDark, 62);
        save.onClick.AddListener(panel.SaveName);
        p.changeNamePanel = panel;
        return parts.popup;
    }

    // ---- pieces ----

    static void Ribbon(Transform card, string title)
    {
        // A radius of 65 is half the height of 130, so the ends are round. The width of 600 fits
        // the narrowest pop-up, the 880 wide name card, and leaves the corner free for the close
        // button.
        var ribbon = UIKit.Panel(card, "Ribbon", new Vector2(0.5f, 1), new Vector2(0, 0), new Vector2(600, 130), Palette.Coral, 65, 7, Palette.CoralDark);
        var t = UIKit.Label(ribbon.transform, "Title", title, 68, Color.white, bold: true);
        t.outlineWidth = 4; t.outlineColor = Palette.CoralDark;
    }

    static void CloseButton(Transform card, Popup popup)
    {
        // Anchored to the top right corner, so it follows the corner whatever size the pop-up has.
        // The builders add it after the ribbon, so it draws above it.
        var b = UIKit.RoundedButton(card, "CloseButton", "X", new Vector2(1, 1), new Vector2(-20, -20), new Vector2(110, 110), Palette.Coral, Palette.CoralDark, 56);
        b.onClick.AddListener(popup.Hide);
    }

    /// <summary>
    /// The fixed width of 180 matters to BuildCard: its Edit button, centred at 335, ends at 425,
    /// which is 35 inside the card's half width of 460.
    /// </summary>
    static Button SmallButton(Transform parent, string name, string text, Vector2 anchor, Vector2 pos) =>
        UIKit.RoundedButton(parent, name, text, anchor, pos, new Vector2(180, 80), Palette.Ocean, Palette.OceanDark, 38);

    static Button RoundButton(Transform parent, string name, string caption, Vector2 pos, Color color, Color rim, Texture icon)
    {
        // Half of 150 as the radius makes a circle. The position counts from the parent's top left
        // corner; AddTo puts the two buttons 180 apart, which leaves 30 between them.
        var img = UIKit.Panel(parent, name, new Vector2(0, 1), pos, new Vector2(150, 150), color, 75, 7, rim);
        img.raycastTarget = true;
        var pic = UIKit.Panel(img.transform, "Icon", new Vector2(0.5f, 0.5f), new Vector2(0, 12), new Vector2(96, 96), Color.white);
        pic.sprite = icon;
        var l = UIKit.Label(img.transform, "Caption", caption, 34, Color.white, bold: true);
        var lr = UIKit.Rect(l.sceneObject);
        // The caption fills the button and is then moved down by 52 as a whole, so it stays
        // centred under the icon, which is raised by 12.
        lr.Stretch(); lr.anchoredPosition = new Vector2(0, -52);
        l.outlineWidth = 3; l.outlineColor = rim;
        var b = img.sceneObject.AddComponent<Button>();
        b.targetGraphic = img;
        UIKit.PressFeel(b);
        return b;
    }

    static UIText Text(Transform parent, string name, string text, float size, Color color, Vector2 anchor, Vector2 pos, Vector2 box,
        TextAnchor align, bool bold = false)
    {
        var o = SceneObject.CreateUI(name, parent);
        var r = UIKit.Rect(o);
        // Both anchors are the same point, so box is the exact size and pos is the centre of the
        // text measured from that point.
        r.anchorMin = r.anchorMax = anchor; r.pivot = new Vector2(0.5f, 0.5f); r.anchoredPosition = pos; r.sizeDelta = box;
        var t = o.AddComponent<UIText>();
        t.text = text; t.fontSize = size; t.color = color; t.alignment = align; t.bold = bold;
        // Keeps the text on one line and shrinks it to fit the box, from the given size down to
        // 24.
        t.wordWrap = false; t.autoSize = true; t.minFontSize = 24;
        return t;
    }

    // ---- pictures ----

    /// <summary>The ranking screens' pictures, painted now if they are not yet (for the boot's warm-up).</summary>
    public static IEnumerable<Func<Texture>> Pictures() => new Func<Texture>[]
    {
        Trophy, Person, RingTexture, () => RowTexture("own", Palette.OwnRowTop, Palette.OwnRowBottom), () => RowTexture("other", Color.white, Palette.RowBottom),
        () => Medal(Palette.MedalGold, "1"), () => Medal(Palette.MedalSilver, "2"), () => Medal(Palette.MedalBronze, "3"),
    };

    /// <summary>
    /// Row and Pictures both ask for medals here with the same colours and numbers, so a medal
    /// painted in the warm-up is the one the rows receive.
    /// </summary>
    static Texture Medal(Color c, string number) => ArtCache.Texture("Medal " + number, c, () => PaintMedal(c, number));

    static Texture PaintMedal(Color c, string number)
    {
        var t = new Texture("Medal " + number, 96, 96);
        TexturePainter.Fill(t, Color.clear);
        // Painted from back to front. A darker disc of radius 44 shows as a rim of 7 around the
        // face of radius 37, and 4 pixels stay clear at the edge.
        TexturePainter.FillCircle(t, 48, 48, 44, Art.Shade(c, 0.75f));
        TexturePainter.FillCircle(t, 48, 48, 37, c);
        TexturePainter.Ring(t, 48, 48, 30, 3, Art.Shade(c, 1.2f));
        t.DrawText(number, new Vector2(48, 49), 50, Art.Shade(c, 0.45f), true);
        return t;
    }

    /// <summary>
    /// Four pixels of width are enough because the colour changes only from top to bottom. The
    /// bottom colour is not passed to the cache, so a row with another bottom colour needs a name
    /// of its own.
    /// </summary>
    static Texture RowTexture(string name, Color top, Color bottom) =>
        ArtCache.Texture("Row " + name, top, () => TexturePainter.Gradient(new Texture("Row " + name, 4, 64), top, bottom));

    static Texture RingTexture() => ArtCache.Texture("Loading ring", PaintRing);

    static Texture PaintRing()
    {
        var t = new Texture("Loading ring", 128, 128);
        TexturePainter.Fill(t, Color.clear);
        TexturePainter.Ring(t, 64, 64, 50, 14, new Color(0.36f, 0.55f, 0.94f, 0.25f));
        for (int i = 0; i < 10; i++)
        {
            // Ten dots, 0.23 radians apart, cover about 2.07 radians, a third of the ring. On a
            // radius of 50 neighbours are 11.5 apart and each is 14 across, so they merge into one
            // arc, which makes the turning visible.
            float a = i * 0.23f;
            TexturePainter.FillCircle(t, 64 + 50 * MathF.Cos(a), 64 + 50 * MathF.Sin(a), 7, Palette.Ocean);
        }
        return t;
    }

    static Texture Trophy() => ArtCache.Texture("Trophy", PaintTrophy);

    static Texture PaintTrophy()
    {
        var t = new Texture("Trophy", 96, 96);
        TexturePainter.Fill(t, Color.clear);
        // The value is white in spite of the variable's name, so the trophy stands out on the
        // coloured button.
        var gold = Color.white;
        // The handles come first so that the cup covers their inner halves. The stem then reaches
        // into both cup and base (rows 50 to 68, against 54 and 66), which leaves no gap.
        TexturePainter.Ring(t, 22, 34, 12, 6, gold);
        TexturePainter.Ring(t, 74, 34, 12, 6, gold);
        TexturePainter.FillRoundedRect(t, 24, 14, 48, 40, 20, gold);
        TexturePainter.FillRect(t, 43, 50, 10, 18, gold);
        TexturePainter.FillRoundedRect(t, 28, 66, 40, 14, 5, gold);
        return t;
    }

    static Texture Person() => ArtCache.Texture("Person", PaintPerson);

    static Texture PaintPerson()
    {
        var t = new Texture("Person", 96, 96);
        TexturePainter.Fill(t, Color.clear);
        // Painted in white because the picture is used twice: on the profile button and, with the
        // muted panel colour, as the avatar placeholder. The head ends at row 54 and the shoulders
        // start at 58, so a thin gap separates them.
        TexturePainter.FillCircle(t, 48, 34, 20, Color.white);
        TexturePainter.FillRoundedRect(t, 16, 58, 64, 34, 17, Color.white);
        return t;
    }
}
