/*
 * Builds the home scene in code and brings it to life once the player record is there.
 * HomeHub.Build creates the school, the HUD, the wallet, three shops and the pop-up screens, wires
 * their events and returns the pieces in a HomeRefs. The shops share ShopFrame for camera, list
 * and confirmation panel, and AddEntries for their cards, then add a set of their own. Nothing is
 * placed or read from the player record during Build: HomeStart waits for OnlineController.data,
 * then activates the placing object and initialises the shops. After that it refreshes the shops
 * whenever the apple balance changes. The order inside Build matters, because later steps take
 * references that earlier ones made.
 */
using System.Globalization;
using System.Numerics;
using Slatebrook.Engine;
using Slatebrook.Engine.Tweening;
using Slatebrook.Game.Ads;
using Slatebrook.Game.Content;
using Slatebrook.Game.Core;
using Slatebrook.Game.Economy;
using Slatebrook.Game.Economy.Store;
using Slatebrook.Game.Economy.Students;
using Slatebrook.Game.Online;
using Slatebrook.Game.Scenes.Shared;
using Slatebrook.Game.UI;
using Slatebrook.Game.UI.Presentation;
using Slatebrook.Game.UI.Screens;
using Slatebrook.Game.UI.Effects;
using Slatebrook.Game.UI.Transitions;

namespace Slatebrook.Game.Scenes.Home;

/// <summary>Where the home's pieces stand: canvas units (1080 × 1920) for the UI, world units for the sets.</summary>
public static class HomeLayout
{
    /// <summary>
    /// A point at the school's centre is about 18.8 units from this camera (8.9 up, 16.6 back),
    /// just beyond LabelDistance. Moving the camera shifts which parts count as the back of the
    /// school, so change the two together.
    /// </summary>
    public static readonly CameraView SchoolView = new(new Vector3(0, 8.9f, -16.6f), new Vector3(0, -0.6f, 0));
    public const float SchoolFov = 44;
    public const float SchoolYaw = 180;
    /// <summary>Labels of parts farther than this from the camera (the back of the school) hide.</summary>
    public const float LabelDistance = 18.6f;

    /// <summary>
    /// Offsets run from the anchored screen corner to the middle of the piece. The badge spans 60
    /// to 180 units below the top edge and the bar 203 to 247, which leaves 23 units between them.
    /// </summary>
    public static readonly Vector2 LevelBadge = new(250, -120), LevelBadgeSize = new(420, 120);
    public static readonly Vector2 ProgressBar = new(250, -225), ProgressBarSize = new(380, 44);
    public static readonly Vector2 Wallet = new(-250, -120), WalletSize = new(420, 120);
    public const float IconButton = 150;
    /// <summary>The right-hand column of round buttons under the wallet: settings, rankings, the player's card.</summary>
    public static readonly Vector2 IconColumn = new(-110, -300);
    /// <summary>
    /// Distance between slot centres: a 150-unit button and a gap of 40. The centres lie 75, 265,
    /// 455 and 645 units below the column's top.
    /// </summary>
    public const float IconColumnStep = 190;
    public static readonly Vector2 Bubble = new(125, 800);
    // Play stays clear of the banner ad at the bottom edge.
    public static readonly Vector2 Play = new(0, 300), PlaySize = new(700, 200);
    /// <summary>Nothing to read or tap lies below this: the banner ad covers the bottom 168 units.</summary>
    public const float BannerClear = 190;
    /// <summary>A shop's confirmation panel, its bottom edge on <see cref="BannerClear"/>.</summary>
    public static readonly Vector2 ConfirmSize = new(900, 460), Confirm = new(0, BannerClear + 230);
    /// <summary>Shop buttons sit in a row over Play.</summary>
    public static readonly Vector2 ShopRow = new(0, 560);
    /// <summary>
    /// Centre to centre for 170-unit buttons, so 90 units stay free between neighbours.
    /// </summary>
    public const float ShopRowStep = 260;

    /// <summary>
    /// Canvas orders decide what covers what: shops over the home canvas, then rating, settings and
    /// debug. The shop cameras draw just before ShopUiOrder and the flying apples just before
    /// RateOrder, so apples pass over a shop but under the pop-ups. Keep the values in this
    /// sequence when adding a layer.
    /// </summary>
    public const int ShopUiOrder = 20;
    public const int RateOrder = 40;
    public const int SettingsOrder = 42;
    public const int DebugOrder = 45;
    /// <summary>
    /// The sets share one world with the school at the origin, so distance keeps them out of each
    /// other's cameras. The shop sets stand 120 units apart along X and the apples' rig lies 400
    /// units down.
    /// </summary>
    public static readonly Vector3 ApplesRig = new(0, -400, 0);
    public static readonly Vector3 TeacherSet = new(120, 0, 0), StudentSet = new(240, 0, 0), ClassroomSet = new(360, 0, 0);
    /// <summary>
    /// Height of the list sheet's top edge above the bottom of the screen. ShopFrame makes the
    /// sheet 80 units taller and lets that part hang below the screen, which hides its rounded
    /// lower corners.
    /// </summary>
    public const float ListHeight = 1020;
    /// <summary>The shop list's visible area starts this far up the screen, under the banner ad.</summary>
    public const float ListBottom = 30;
}

/// <summary>Every wired piece of the home scene, for tests, autoplay and the screens that open over home.</summary>
public sealed class HomeRefs
{
    public SchoolUpgradeController school;
    public ProgressionBarController progression;
    public WalletManager wallet;
    public RVBubbleController bubble;
    public Button bubbleButton, playButton, settingsButton;
    public HomeController home;
    /// <summary>
    /// Index i buys item i of the school collection, as Build adds the buttons in collection order.
    /// </summary>
    public readonly List<Button> labelButtons = new();
    public ShopRefs teacherShop, wearableShop, classroomShop;
    public StudentCarouselController carousel;
    public Button carouselNext, carouselPrevious;
    public TeacherInstanceController teacher;
    public StoreClassroomItemCollectionController classroom;
    public CanvasScreen rateScreen, settingsScreen, debugScreen;
    public RateGamePanel ratePanel;
    /// <summary>
    /// Index i stands for a score of i + 1.
    /// </summary>
    public Button[] rateStars;
    public Button rateSubmit, rateLater;
    public VibrationManager vibration;
    public SoundToggle sound;
    public Button vibrationButton, soundButton, settingsClose;
    public DebugInput debug;
    /// <summary>The column of round buttons under the wallet; <see cref="HomeHub.AddIconButton"/> adds to it.</summary>
    public UIRect iconColumn;
    /// <summary>
    /// The home UI that the shops list among their schoolObjs. The wallet, HomeController and
    /// HomeStart sit on its parent canvas, outside that list.
    /// </summary>
    public Transform hud;
    public RankingScreens.Parts rankings;

    /// <summary>
    /// Makes a new array on each read, in a fixed order: teacher, students, classroom. Build picks
    /// icons, colours and captions by that position, so a reordering here has to be matched there.
    /// The entries are null until Build has made the shops.
    /// </summary>
    public IEnumerable<ShopRefs> Shops => new[] { teacherShop, wearableShop, classroomShop };
}

/// <summary>One shop: its controller, its button on the home screen, its entries and its confirmation panel.</summary>
public sealed class ShopRefs
{
    /// <summary>
    /// Shown in the header and also used to name objects: "Teacher Outfits" gives the button
    /// "TeacherOutfitsButton".
    /// </summary>
    public string title;
    public ShopController shop;
    public Button openButton, closeButton, confirmButton, revertButton;
    public ShopConfirmBuyingController panel;
    public ScrollRect list;
    /// <summary>
    /// Runs parallel to shop.items: AddEntries appends to both and AddShopEntries clears both, so
    /// an index means the same entry in either list.
    /// </summary>
    public readonly List<Button> entryButtons = new();
    /// <summary>
    /// The panel that slides with the shop's camera. Anything that should move with the shop
    /// belongs under it, as the carousel's arrows and nameplate do.
    /// </summary>
    public UIRect root;
}

/// <summary>The sound toggle next to the vibration toggle; a per-device setting.</summary>
public sealed class SoundToggle : SceneComponent
{
    public SceneObject offMark;
    /// <summary>
    /// Reads the setting again when the toggle is enabled, so the mark is right even if sound was
    /// changed elsewhere while the settings were closed.
    /// </summary>
    protected override void OnEnable() => offMark?.SetActive(!GameSounds.SoundOn);

    /// <summary>
    /// Flips the setting first, so the mark and the music both follow the new value. Turning sound
    /// on also asks for the home music, which would otherwise stay silent until the scene is next
    /// opened.
    /// </summary>
    public void Click()
    {
        GameSounds.SoundOn = !GameSounds.SoundOn;
        offMark?.SetActive(!GameSounds.SoundOn);
        if (GameSounds.SoundOn) GameSounds.PlayHomeMusic();
    }
}

/// <summary>Builds the home hub: the school to upgrade, the wallet and bubble, the three shops, the carousel and the screens over home.</summary>
public static class HomeHub
{
    static readonly Color AppleRed = Palette.HomeApple, Gold = Palette.HomeGold, GoldDark = Palette.HomeGoldDark;
    static readonly Color Plum = Palette.Plum, PlumDark = Palette.PlumDark, Teal = Palette.Teal, TealDark = Palette.TealDark;

    /// <summary>
    /// Builds the scene in dependency order and returns before anything depends on player data. The
    /// hub and camera come first because the shops take both; the wallet comes before the bubble
    /// that pays into it; the shops come before the balance texts are collected, since they
    /// contribute to that list. The objects that place the collections are left inactive for
    /// HomeStart to switch on.
    /// </summary>
    public static HomeRefs Build()
    {
        var r = new HomeRefs();
        var mainCam = SceneKit.MainCamera(Palette.Sky, HomeLayout.SchoolView.position, HomeLayout.SchoolView.lookAt, HomeLayout.SchoolFov);
        SceneKit.Sun();
        SceneKit.ServerClient();

        // The school: a lawn and the five parts of the collection, placed at their stored levels on the first frame.
        var schoolObject = new SceneObject("School");
        var lawn = new SceneObject("Lawn", schoolObject.transform);
        var lawnR = lawn.AddComponent<MeshRenderer>();
        lawnR.mesh = MeshFactory.Shared.Cylinder; lawnR.material = Props.Mat(Palette.Lawn);
        lawn.transform.localPosition = new Vector3(0, -0.12f, 0.1f); lawn.transform.localScale = new Vector3(8.6f, 0.2f, 8.6f);
        // Slightly wider than the lawn (8.9 against 8.6) and set lower, so it shows as a band
        // around the grass.
        var rim = new SceneObject("LawnRim", schoolObject.transform);
        var rimR = rim.AddComponent<MeshRenderer>();
        rimR.mesh = MeshFactory.Shared.Cylinder; rimR.material = Props.Mat(Palette.LawnRim);
        rim.transform.localPosition = new Vector3(0, -0.3f, 0.1f); rim.transform.localScale = new Vector3(8.9f, 0.3f, 8.9f);
        // The parts face +Z; turned round, the school shows its front (porch, field) to the camera.
        schoolObject.transform.localRotation = Rotations.Euler(0, HomeLayout.SchoolYaw, 0);
        var hub = r.school = schoolObject.AddComponent<SchoolUpgradeController>();
        hub.collection = GameContent.School;
        hub.cam = mainCam.transform;
        hub.labelCamera = mainCam;
        hub.distance = HomeLayout.LabelDistance;
        hub.length = 1.2f;
        // Gets one holder per collection item, in item order. CelebrationPlacer matches holder i
        // with part i by child index, so nothing else should be parented here.
        var particles = new SceneObject("UpgradeParticles", schoolObject.transform);
        hub.upgradeParticles = particles.transform;

        var canvas = UIKit.Canvas("Canvas", SceneKit.MAIN_UI_ORDER);
        // A full-screen layer between the canvas and the home widgets. Hiding it clears the home
        // UI while the components on the canvas itself keep running.
        var hud = SceneObject.CreateUI("Hud", canvas.transform);
        UIKit.Rect(hud).Stretch();
        r.hud = hud.transform;
        var root = hud.transform;

        // Price labels float over their parts; a label is the part's buy button.
        var labelLayer = SceneObject.CreateUI("PriceLabels", root);
        UIKit.Rect(labelLayer).Stretch();
        // The label layer is the first thing added to the HUD, so the badge, wallet and buttons
        // made later draw over the price labels.
        var labels = new UIRect[hub.collection.items.Length];
        for (int i = 0; i < labels.Length; i++)
        {
            // The click handler needs its own copy: a for loop has a single i, and by the time of
            // a click it would equal labels.Length for each label.
            int index = i;
            var label = UIKit.Panel(labelLayer.transform, "PriceLabel " + i, Vector2.Zero, Vector2.Zero, new Vector2(230, 96), Palette.White, 48, 6, Palette.Ink);
            label.raycastTarget = true;
            var lr = (UIRect)label.transform;
            // With the anchors in the bottom-left corner and the pivot in the middle of the lower
            // edge, an anchored position is the canvas point that the label stands on.
            lr.anchorMin = lr.anchorMax = Vector2.Zero; lr.pivot = new Vector2(0.5f, 0);
            var icon = UIKit.Panel(label.transform, "Icon", new Vector2(0, 0.5f), new Vector2(48, 0), new Vector2(66, 66), AppleRed, 33, 4, Palette.CoralDark);
            UIKit.Panel(icon.transform, "Leaf", new Vector2(0.5f, 1), new Vector2(10, 2), new Vector2(26, 14), Palette.Leaf, 7);
            var priceHolder = SceneObject.CreateUI("Price", label.transform);
            UIKit.Rect(priceHolder).Stretch(86, 16, 0, 0);
            var price = UIKit.Label(priceHolder.transform, "Text", "100", 54, Palette.Ink, TextAnchor.MiddleCenter, bold: true);
            price.outlineWidth = 0;
            // Children: the pointer under the label, the apple, then the price (the third child, as the hub reads it).
            var arrow = UIKit.Panel(label.transform, "Pointer", new Vector2(0.5f, 0), new Vector2(0, -18), new Vector2(40, 40), Palette.White, 8, 6, Palette.Ink);
            // The pointer is a 40-unit square on its corner. Its centre lies 18 units below the
            // label and its half diagonal is about 28, so the tip reaches some 46 units down.
            arrow.transform.localRotation = Rotations.Euler(0, 0, 45);
            // Created last but moved to the front, which puts the children in the order pointer,
            // icon, price. Inserting another child before the price would shift the index that the
            // comment above relies on.
            arrow.transform.SetAsFirstSibling();
            var b = label.sceneObject.AddComponent<Button>();
            b.targetGraphic = label;
            UIKit.PressFeel(b);
            b.onClick.AddListener(() => hub.BuyItem(index));
            r.labelButtons.Add(b);
            labels[i] = lr;
            label.sceneObject.SetActive(false);
            // The holder is what CelebrationPlacer moves; the effect stays at its origin, so an
            // offset for one effect can be set without being overwritten.
            var fxHolder = new SceneObject("Part " + i, particles.transform);
            var fx = new SceneObject("Celebration", fxHolder.transform).AddComponent<ParticleEffect>();
            fx.burstCount = 40; fx.startSpeed = new ParticleRange(2f, 4f); fx.startSize = new ParticleRange(0.1f, 0.2f);
            fx.lifetime = new ParticleRange(0.6f, 1.1f); fx.spread = 70; fx.gravity = 4f;
            fx.startColor = Gold; fx.startColorAlt = Palette.Coral;
        }
        hub.itemsUI = labels;
        // Celebrations burst where the part stands; parts are placed at their own spots, so follow them each frame.
        schoolObject.AddComponent<CelebrationPlacer>().hub = hub;

        // Top: level and its progress on the left, apples on the right.
        var level = UIKit.Panel(root, "LevelBadge", new Vector2(0, 1), HomeLayout.LevelBadge, HomeLayout.LevelBadgeSize, Palette.Ocean, 60, 6, Palette.OceanDark);
        var levelText = UIKit.Label(level.transform, "LevelText", "Level 1", 60, Palette.White, bold: true);
        levelText.outlineWidth = 3; levelText.outlineColor = Palette.OceanDark;
        hub.levelText = levelText;
        var track = UIKit.Panel(root, "SchoolProgress", new Vector2(0, 1), HomeLayout.ProgressBar, HomeLayout.ProgressBarSize, Palette.Track, 22, 5, Palette.Ink);
        // The fill is 14 units smaller than the track in both directions, leaving 7 on each side
        // for the rim. It starts empty and gets its first real amount when HomeStart refreshes the
        // progression bar.
        var fill = UIKit.Panel(track.transform, "Fill", new Vector2(0.5f, 0.5f), Vector2.Zero, HomeLayout.ProgressBarSize - new Vector2(14, 14), Gold, 15);
        fill.type = ImageType.Filled; fill.fillMethod = FillMethod.Horizontal; fill.fillAmount = 0;
        var star = UIKit.Panel(track.transform, "Star", new Vector2(1, 0.5f), new Vector2(10, 0), new Vector2(92, 92), Palette.White, 0);
        star.sprite = HomeIcons.Star; star.color = Gold;
        var starShadow = UIKit.Panel(star.transform, "Rim", new Vector2(0.5f, 0.5f), new Vector2(0, -4), new Vector2(100, 100), GoldDark, 0);
        starShadow.sprite = HomeIcons.Star; starShadow.transform.SetAsFirstSibling();
        var bar = r.progression = track.sceneObject.AddComponent<ProgressionBarController>();
        bar.progressBar = fill; bar.fullProgressWidth = 400;
        hub.progression = bar;
        hub.targetStar = (UIRect)star.transform;
        hub.startStar = (UIRect)star.transform;

        var walletPill = UIKit.Panel(root, "AppleBalance", new Vector2(1, 1), HomeLayout.Wallet, HomeLayout.WalletSize, Palette.White, 60, 6, Palette.Ink);
        var appleIcon = AppleIcon(walletPill.transform, new Vector2(0, 0.5f), new Vector2(68, 0), 92);
        var appleText = UIKit.Label(walletPill.transform, "AppleText", "0", 60, Palette.Ink, TextAnchor.MiddleCenter, bold: true, l: 120, r: 20);

        // Round buttons under the wallet: settings, then room for the rankings.
        var column = SceneObject.CreateUI("IconColumn", root);
        var cr = UIKit.Rect(column);
        cr.anchorMin = cr.anchorMax = new Vector2(1, 1); cr.pivot = new Vector2(0.5f, 1);
        // Four steps make the column 760 units tall, one slot more than the three buttons placed
        // below. The hub receives this same rectangle as labelKeepOut, so resizing it affects more
        // than the buttons.
        cr.anchoredPosition = HomeLayout.IconColumn; cr.sizeDelta = new Vector2(HomeLayout.IconButton, 4 * HomeLayout.IconColumnStep);
        r.iconColumn = cr;
        hub.labelKeepOut = cr;
        // Slots are handed out by counting the buttons already in the column, so the order of
        // these calls is the order on screen: settings on top, then rankings, then the player's
        // card.
        r.settingsButton = AddIconButton(r, "SettingsButton", HomeIcons.Gear, Palette.SoftInk, Palette.Ink);
        // The rankings and the player's own card: their pop-ups, and their two buttons joining the column.
        r.rankings = RankingScreens.AddTo(root, hub);
        PlaceInColumn(r, r.rankings.rankingButton);
        PlaceInColumn(r, r.rankings.profileButton);

        // Play, large, at the bottom; the shop buttons in a row over it.
        var play = r.playButton = UIKit.RoundedButton(root, "PlayButton", "Play", new Vector2(0.5f, 0), HomeLayout.Play, HomeLayout.PlaySize, Palette.Coral, Palette.CoralDark, 100, pulse: true);
        var note = UIKit.Label(root, "Notice", "", 40, Palette.Ink, TextAnchor.MiddleCenter, bold: true, b: 60, t: 1800);
        note.outlineWidth = 0;

        // The wallet and its flying apples (and the upgrade stars), in a rig of their own far below the school.
        var wallet = r.wallet = canvas.AddComponent<WalletManager>();
        var rig = new SceneObject("ApplesRig");
        rig.transform.position = HomeLayout.ApplesRig;
        var applesCam = new SceneObject("ApplesCamera", rig.transform).AddComponent<Camera>();
        // Drawn after the home and shop canvases but before the rating screen, so apples can fly
        // across an open shop and still pass beneath a pop-up.
        applesCam.drawAfterCanvases = true; applesCam.drawBeforeCanvasOrder = HomeLayout.RateOrder;
        // Clearing nothing keeps the interface already drawn on screen; any other clear would
        // paint over it.
        applesCam.clearFlags = CameraClearFlags.Nothing; applesCam.fieldOfView = 60; applesCam.depth = 10;
        var applePool = new SceneObject("ApplePool", rig.transform);
        // The pool is filled up front with APPLE_COUNT hidden models, and the star pool below gets
        // the same number.
        for (int i = 0; i < WalletManager.APPLE_COUNT; i++) AppleModel.Create("Apple" + i, applePool.transform).SetActive(false);
        var expPool = new SceneObject("StarPool", rig.transform);
        for (int i = 0; i < WalletManager.APPLE_COUNT; i++) StarModel("Star" + i, expPool.transform).SetActive(false);
        var burst = new SceneObject("AppleBurst", rig.transform).AddComponent<ParticleEffect>();
        burst.burstCount = 24; burst.startSpeed = new ParticleRange(1.2f, 2.4f); burst.startSize = new ParticleRange(0.06f, 0.12f);
        burst.lifetime = new ParticleRange(0.35f, 0.6f); burst.spread = 180; burst.gravity = 0; burst.endSizeScale = 0.2f;
        burst.startColor = Gold; burst.startColorAlt = Palette.Coral;
        wallet.applePool = applePool.transform;
        wallet.applesCamera = applesCam;
        wallet.particleSystem = burst;
        wallet.walletRect = (UIRect)appleIcon.transform;
        hub.walletManager = wallet;
        hub.expPool = expPool.transform;
        // A shared list of labels that show the balance. It starts with the HUD's own, and
        // ShopFrame adds the one in its header.
        var balanceTexts = new List<UIText> { appleText };

        // The floating bubble: 250 apples for a video.
        var bubbleRoot = SceneObject.CreateUI("RVBubble", root);
        var br = UIKit.Rect(bubbleRoot);
        br.anchorMin = br.anchorMax = Vector2.Zero; br.anchoredPosition = HomeLayout.Bubble; br.sizeDelta = new Vector2(210, 210);
        var container = UIKit.Panel(bubbleRoot.transform, "Container", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(210, 210), Palette.BubbleGlass, 105, 6, Palette.Ocean);
        container.raycastTarget = true;
        var bubbleIcon = AppleIcon(container.transform, new Vector2(0.5f, 0.5f), new Vector2(0, 22), 104);
        var amount = UIKit.Label(container.transform, "Amount", "+250", 44, Palette.Ink, TextAnchor.LowerCenter, bold: true, b: 14);
        amount.outlineWidth = 0;
        var video = UIKit.Panel(container.transform, "Video", new Vector2(1, 1), new Vector2(-22, -22), new Vector2(70, 70), Palette.Coral, 35, 4, Palette.CoralDark);
        var playGlyph = UIKit.Panel(video.transform, "Play", new Vector2(0.5f, 0.5f), new Vector2(3, 0), new Vector2(44, 44), Palette.White, 0);
        playGlyph.sprite = HomeIcons.Play;
        var bubble = r.bubble = bubbleRoot.AddComponent<RVBubbleController>();
        bubble.container = container.transform;
        bubble.iconTransform = bubbleIcon.transform;
        bubble.walletManager = wallet;
        // This effect hangs under a UI rectangle, so its speeds and sizes are in canvas units: 200
        // to 420 here, against 1.2 to 2.4 for the apple burst in its world-space rig.
        var pop = new SceneObject("BubblePop", bubbleRoot.transform).AddComponent<ParticleEffect>();
        pop.burstCount = 30; pop.startSpeed = new ParticleRange(200f, 420f); pop.startSize = new ParticleRange(10f, 22f);
        pop.lifetime = new ParticleRange(0.3f, 0.55f); pop.spread = 180; pop.gravity = 0; pop.startColor = Palette.White; pop.startColorAlt = Palette.Sky;
        bubble.fxPop = pop;
        var bubbleButton = r.bubbleButton = container.sceneObject.AddComponent<Button>();
        bubbleButton.targetGraphic = container;
        UIKit.PressFeel(bubbleButton);
        // A tap asks the bubble for its reward, and the apples start only when onRewardAquired
        // fires.
        bubbleButton.onClick.AddListener(bubble.TryGetReward);
        wallet.defaultStartingPositionRect = container.transform;
        wallet.defaultStartRectBelongUi = true;
        // The last apple to land writes the new balance back to the server.
        bubble.onRewardAquired.AddListener(() =>
        {
            // The flight is started before the bubble is switched off, because the bubble's
            // container is the wallet's default starting rectangle.
            wallet.PlayCashedAppleGen();
            bubble.DisableBubble();
        });

        var gm = SceneKit.Standard();
        hub.networkInfoPanel = gm.networkInfoPanel;
        // Built without the way home, as this already is the home scene.
        PauseMenuBuilder.Build(withHome: false);
        var home = r.home = canvas.AddComponent<HomeController>();
        home.levelText = levelText; home.appleText = appleText; home.wallet = wallet; home.playButton = play; home.notice = note; home.gameManager = gm;
        play.onClick.AddListener(home.Play);

        // The shops, each on its own camera and set, sliding in from the right.
        r.teacherShop = TeacherShop(r, hub, mainCam, balanceTexts);
        r.wearableShop = WearableShop(r, hub, mainCam, balanceTexts);
        r.classroomShop = ClassroomShop(r, hub, mainCam, balanceTexts);
        // Taken after the three shops exist; an earlier copy would hold nulls. The index i below
        // picks the look and the position, so both depend on the order in HomeRefs.Shops.
        var shops = r.Shops.ToArray();
        for (int i = 0; i < shops.Length; i++)
        {
            var s = shops[i];
            var (icon, color, rimColor, caption) = i switch
            {
                0 => (HomeIcons.Shirt, Palette.Ocean, Palette.OceanDark, "Teacher"),
                1 => (HomeIcons.Hat, Plum, PlumDark, "Students"),
                _ => (HomeIcons.Desk, Teal, TealDark, "Class"),
            };
            // The middle shop sits on the centre line: i of 0, 1 and 2 gives offsets of -260, 0
            // and 260.
            var pos = HomeLayout.ShopRow + new Vector2((i - 1) * HomeLayout.ShopRowStep, 0);
            s.openButton = RoundIcon(root, s.title.Replace(" ", "") + "Button", new Vector2(0.5f, 0), pos, 170, icon, color, rimColor);
            // The negative bottom inset hangs the caption in the 70 units under the button. The
            // button's lower edge is at 560 - 85 = 475, so the caption ends at 405, just above the
            // top of Play at 400.
            var cap = UIKit.Label(s.openButton.transform, "Caption", caption, 38, Palette.Ink, TextAnchor.MiddleCenter, bold: true, b: -70, t: 170);
            cap.outlineWidth = 4; cap.outlineColor = Palette.White;
            // Created hidden; the shop controller holds it from here on and refreshes it through
            // UpdateUi.
            s.shop.badge = Badge(s.openButton.transform, new Vector2(-20, -20), 52);
            s.openButton.onClick.AddListener(s.shop.OpenShop);
        }

        // Copies the list once the shops have added to it: the HUD label and three shop headers
        // make four. A label added to the list after this line would not be updated.
        wallet.appleBalanceTexts = balanceTexts.ToArray();

        // The screens over home: rating, settings, debug.
        BuildRateScreen(r);
        BuildSettings(r);
        BuildDebug(r);
        hub.rateGame = r.rateScreen;
        r.settingsButton.onClick.AddListener(r.settingsScreen.Open);

        // The school and the classroom preview are placed from the collections on the first frame.
        var init = new SceneObject("CollectionInstances").AddComponent<ItemCollectionInstancesInitializationController>();
        // A pair joins the parent that instances are placed under with the method to call for it,
        // one for the school and one for the classroom preview.
        var schoolPair = new InitializationParentPair { parent = schoolObject.transform };
        schoolPair.initializeCall.AddListener(hub.InitializeInstances);
        var classPair = new InitializationParentPair { parent = r.classroom.transform };
        classPair.initializeCall.AddListener(r.classroom.InitializeInstances);
        init.initializationParentPairs = new[] { schoolPair, classPair };
        // Placing needs the player record (ownership); a home opened on its own waits for it to load.
        init.sceneObject.SetActive(false);

        QueueIcons(r);
        // Sits on the canvas, not the HUD, so it goes on following the balance while a shop covers
        // home. It receives the inactive placing object and switches it on when the player record
        // arrives.
        var start = canvas.AddComponent<HomeStart>();
        start.refs = r; start.placing = init.sceneObject;
        return r;
    }

    /// <summary>
    /// Pictures of the items for the shop icons, taken once per run (the catalogue keeps them): the teachers' faces,
    /// the hats, the classroom pieces.
    /// </summary>
    static void QueueIcons(HomeRefs r)
    {
        // The studio works through queued jobs, so the make functions below run later than this
        // method, and the shops may first show entries without pictures.
        var studio = new SceneObject("IconStudio").AddComponent<ShopIconStudio>();
        void Add(StoreItemSettings item, Func<Transform, SceneObject> make, ShopIconStudio.CameraView view, Color bg, bool autoFrame = true)
        {
            // The picture is written back to the catalogue item, which outlives the scene. Coming
            // home again finds a RenderTexture there and queues nothing for that item.
            if (item.icon is RenderTexture) return;
            studio.jobs.Enqueue(new ShopIconStudio.Job { name = item.Id, make = make, view = view, background = bg, autoFrame = autoFrame, done = t => item.icon = t });
        }
        // Seen a little from the side and from above.
        var side = new ShopIconStudio.CameraView(new Vector3(0, 0.5f, -1.6f), Vector3.Zero);
        // Teachers are framed by hand: the view aims at a height of 1.3 from close by, and
        // autoFrame is off so that the face is kept instead of the whole figure. The half turn
        // makes the model face the camera, which stands on the -Z side.
        foreach (var e in GameContent.TeacherSkinStore.items)
            Add(e, p =>
            {
                var t = CharacterFactory.CreateTeacher(p, e.Item.Object as TeacherSkinSettings, false);
                t.transform.localRotation = Rotations.Euler(0, 180, 0);
                return t;
            }, new ShopIconStudio.CameraView(new Vector3(0, 1.75f, -3.0f), new Vector3(0, 1.3f, 0)), Palette.TeacherShopSky, autoFrame: false);
        foreach (var e in GameContent.WearableStore.items)
            Add(e, p =>
            {
                var w = SceneObject.Instantiate(e.Item.Template, p);
                w.transform.localPosition = Vector3.Zero;
                w.transform.localRotation = Rotations.Euler(0, 200, 0);
                return w;
            }, side, Palette.StudentShopSky);
        foreach (var e in GameContent.ClassroomItems.items)
            Add(e, p =>
            {
                var c = SceneObject.Instantiate(e.Item.Template, p);
                // Wall pieces hang facing into the room; standing pieces turn to show their front.
                bool onWall = e.Item.Template.transform.localPosition.Y > 1f;
                // The instance goes to the origin for the picture, while the wall test reads the
                // template's height and so is not affected. The yaw of 200 is the same 20-degree
                // slant as for wall pieces, plus a half turn.
                c.transform.localPosition = Vector3.Zero;
                c.transform.localRotation = Rotations.Euler(0, onWall ? 20 : 200, 0);
                return c;
            }, side, Palette.ClassroomShopSky);
        // Redraws the shops so that finished pictures appear. Before the player record is there
        // the step is skipped, and HomeStart initialises the shops when it comes.
        studio.finished = () => { if (OnlineController.data != null) foreach (var s in r.Shops) s.shop.UpdateUi(); };
    }

    /// <summary>A round icon button added to the column under the wallet (settings, rankings, ...).</summary>
    public static Button AddIconButton(HomeRefs r, string name, Texture icon, Color color, Color rimColor)
    {
        // Counts the buttons, not the children, so decoration in the column takes up no slot. With
        // two buttons present, n is 2 and the new centre lies 75 + 2 × 190 = 455 units below the
        // top.
        int n = 0;
        for (int i = 0; i < r.iconColumn.childCount; i++) if (r.iconColumn.GetChild(i).sceneObject.GetComponent<Button>() != null) n++;
        var pos = new Vector2(0, -HomeLayout.IconButton / 2 - n * HomeLayout.IconColumnStep);
        return RoundIcon(r.iconColumn, name, new Vector2(0.5f, 1), pos, HomeLayout.IconButton, icon, color, rimColor);
    }

    /// <summary>Moves a round button made elsewhere into the next slot of the column under the wallet.</summary>
    public static void PlaceInColumn(HomeRefs r, Button b)
    {
        // Counted before the button is moved in, so it does not count itself. Calling this for a
        // button already in the column would count it and push it one slot too far down.
        int n = 0;
        for (int i = 0; i < r.iconColumn.childCount; i++) if (r.iconColumn.GetChild(i).sceneObject.GetComponent<Button>() != null) n++;
        var rt = (UIRect)b.transform;
        // Passing false keeps the local values instead of the place on screen; the anchors and
        // position are then replaced. The button's own size is left alone, so it should be made at
        // IconButton size to fit the slot.
        rt.SetParent(r.iconColumn, false);
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1);
        rt.anchoredPosition = new Vector2(0, -HomeLayout.IconButton / 2 - n * HomeLayout.IconColumnStep);
    }

    /// <summary>
    /// A circle is a square panel whose corner radius is half its size. The glyph takes 62 percent
    /// of the width, so a 150-unit button shows a 93-unit icon. The glyph is child 0, which
    /// BuildSettings relies on to find it.
    /// </summary>
    static Button RoundIcon(Transform parent, string name, Vector2 anchor, Vector2 pos, float size, Texture icon, Color color, Color rimColor)
    {
        var img = UIKit.Panel(parent, name, anchor, pos, new Vector2(size, size), color, size / 2, 7, rimColor);
        img.raycastTarget = true;
        var glyph = UIKit.Panel(img.transform, "Icon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size * 0.62f, size * 0.62f), Palette.White, 0);
        glyph.sprite = icon;
        var b = img.sceneObject.AddComponent<Button>();
        b.targetGraphic = img;
        UIKit.PressFeel(b);
        return b;
    }

    /// <summary>
    /// The leaf and shine are fractions of the size, so the apple keeps its shape from the small
    /// price tags to the bubble. At 92 units the leaf is about 39 by 21.
    /// </summary>
    static UIImage AppleIcon(Transform parent, Vector2 anchor, Vector2 pos, float size)
    {
        var icon = UIKit.Panel(parent, "AppleIcon", anchor, pos, new Vector2(size, size), AppleRed, size / 2, 5, Palette.CoralDark);
        UIKit.Panel(icon.transform, "Leaf", new Vector2(0.5f, 1), new Vector2(size * 0.16f, size * 0.06f), new Vector2(size * 0.42f, size * 0.23f), Palette.Leaf, size * 0.11f);
        UIKit.Panel(icon.transform, "Shine", new Vector2(0.3f, 0.7f), Vector2.Zero, new Vector2(size * 0.23f, size * 0.23f), Palette.ShineHalf, size * 0.11f);
        return icon;
    }

    /// <summary>
    /// Returns the mark hidden; the caller hands it to a controller that shows it. The pulse
    /// between normal size and 1.18 has no end (-1 loops) and is set up here once, so showing the
    /// badge later needs no extra call. Offsets count from the parent's top-right corner, negative
    /// values pointing inwards.
    /// </summary>
    static SceneObject Badge(Transform parent, Vector2 pos, float size)
    {
        var b = UIKit.Panel(parent, "Badge", new Vector2(1, 1), pos, new Vector2(size, size), Palette.Coral, size / 2, 4, Palette.White);
        var t = UIKit.Label(b.transform, "Mark", "!", size * 0.7f, Palette.White, bold: true);
        t.outlineWidth = 0;
        b.transform.DOScale(1.18f, 0.5f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
        b.sceneObject.SetActive(false);
        return b.sceneObject;
    }

    /// <summary>
    /// A sphere pressed flat, 0.32 across and 0.1 deep, stands in the pool as a cheap gold disc.
    /// </summary>
    static SceneObject StarModel(string name, Transform parent)
    {
        var o = new SceneObject(name, parent);
        var mr = o.AddComponent<MeshRenderer>();
        mr.mesh = MeshFactory.Shared.Sphere; mr.material = Props.Mat(Palette.HomeGold);
        o.transform.localScale = new Vector3(0.32f, 0.32f, 0.1f);
        return o;
    }

    // ---- shops ----

    /// <summary>The camera, canvas, header, scrolling list and confirmation panel every shop shares.</summary>
    static ShopRefs ShopFrame(HomeRefs home, SchoolUpgradeController hub, Camera mainCam, List<UIText> balances, string title, string id,
        CameraView view, Color background, Color accent, Color accentDark)
    {
        // ShopFrame returns a working but empty and hidden shop: the caller still adds its set and
        // its entries. It needs home.hud to exist, and it appends its header's balance label to
        // the shared list.
        var s = new ShopRefs { title = title };
        var o = new SceneObject(title);
        var shop = s.shop = o.AddComponent<ShopController>();
        shop.id = id; shop.transitionTime = 0.4f; shop.upgradeController = hub;

        var cam = new SceneObject(title + " Camera").AddComponent<Camera>();
        cam.transform.position = view.position; cam.transform.LookAt(view.lookAt);
        cam.fieldOfView = 40; cam.backgroundColor = background; cam.depth = 5;
        // Over the home UI, under the shop's own UI.
        cam.drawAfterCanvases = true; cam.drawBeforeCanvasOrder = HomeLayout.ShopUiOrder;
        // The viewport starts one full width to the right, just off the screen; an x of 0 would
        // fill it. The shop slides by moving this rectangle, and ViewportFollower takes the panel
        // along with it.
        cam.rect = new Rect(1, 0, 1, 1);
        shop.cam = cam;

        var canvas = UIKit.Canvas(title + " Canvas", HomeLayout.ShopUiOrder);
        var panel = SceneObject.CreateUI("Panel", canvas.transform);
        var pr = s.root = UIKit.Rect(panel);
        pr.Stretch();
        var follow = canvas.AddComponent<ViewportFollower>();
        follow.cam = cam; follow.panel = pr;

        var header = UIKit.Panel(panel.transform, "Header", new Vector2(0.5f, 1), new Vector2(0, -95), new Vector2(1080, 190), accent, 0);
        var headerRim = UIKit.Panel(header.transform, "Rim", new Vector2(0.5f, 0), new Vector2(0, 4), new Vector2(1080, 8), accentDark, 0);
        headerRim.raycastTarget = false;
        // The insets keep the title between its neighbours: the back button ends 160 units from
        // the left, and the apple pill begins 330 units from the right.
        var t = UIKit.Label(header.transform, "Title", title, 64, Palette.White, TextAnchor.MiddleCenter, bold: true, l: 180, r: 330);
        t.outlineWidth = 4; t.outlineColor = accentDark;
        s.closeButton = RoundIcon(header.transform, "BackButton", new Vector2(0, 0.5f), new Vector2(100, 0), 120, HomeIcons.Back, accentDark, Palette.White);
        var pill = UIKit.Panel(header.transform, "Apples", new Vector2(1, 0.5f), new Vector2(-180, 0), new Vector2(300, 104), Palette.White, 52, 5, accentDark);
        AppleIcon(pill.transform, new Vector2(0, 0.5f), new Vector2(58, 0), 76);
        balances.Add(UIKit.Label(pill.transform, "AppleText", "0", 52, Palette.Ink, TextAnchor.MiddleCenter, bold: true, l: 100, r: 14));

        // The list: a cream sheet over the bottom, three entries a row.
        var sheet = UIKit.Panel(panel.transform, "Sheet", new Vector2(0.5f, 0), new Vector2(0, HomeLayout.ListHeight / 2 - 40), new Vector2(1080, HomeLayout.ListHeight + 80), Palette.Cream, 60, 6, accentDark);
        sheet.raycastTarget = true;
        var viewport = SceneObject.CreateUI("Viewport", sheet.transform);
        // The sheet reaches 80 units below the screen, so those are added to ListBottom. The
        // visible list then runs from 30 to 980 units above the screen's bottom edge, 950 units in
        // all.
        UIKit.Rect(viewport).Stretch(30, 30, HomeLayout.ListBottom + 80, 40);
        var content = SceneObject.CreateUI("Content", viewport.transform);
        var ctr = UIKit.Rect(content);
        // Hung from the top edge at full width, the content grows downwards when its height
        // changes. The 400 is a starting height that AddEntries replaces.
        ctr.anchorMin = new Vector2(0, 1); ctr.anchorMax = new Vector2(1, 1); ctr.pivot = new Vector2(0.5f, 1);
        ctr.anchoredPosition = Vector2.Zero; ctr.sizeDelta = new Vector2(0, 400);
        // An invisible image that takes pointer input, so a drag that begins in the gap between
        // two cards still scrolls the list.
        var hit = viewport.AddComponent<UIImage>();
        hit.color = Palette.Invisible; hit.raycastTarget = true;
        var scroll = s.list = viewport.AddComponent<ScrollRect>();
        scroll.content = ctr; scroll.vertical = true; scroll.horizontal = false; scroll.movementType = ScrollMovementType.Elastic;

        // "Not enough apples", over the list.
        var fail = UIKit.Panel(panel.transform, "NotEnough", new Vector2(0.5f, 0), new Vector2(0, HomeLayout.ListHeight + 110), new Vector2(620, 110), Palette.Coral, 55, 6, Palette.CoralDark);
        var failText = UIKit.Label(fail.transform, "Text", ShopController.NOT_ENOUGH_APPLES, 52, Palette.White, bold: true);
        failText.outlineWidth = 3; failText.outlineColor = Palette.CoralDark;
        // The controller writes the words; the pill around them shows and hides with them.
        fail.sceneObject.AddComponent<FollowActive>().source = failText.sceneObject;
        shop.purchaseFailedText = failText;
        // The words start hidden. The pill itself stays active, since FollowActive has to run on
        // it, and loses its image at the next update.
        failText.sceneObject.SetActive(false);

        // The confirmation panel of a preview.
        var confirm = UIKit.Panel(panel.transform, "Confirm", new Vector2(0.5f, 0), HomeLayout.Confirm, HomeLayout.ConfirmSize, Palette.White, 60, 7, accentDark);
        confirm.raycastTarget = true;
        var cp = s.panel = confirm.sceneObject.AddComponent<ShopConfirmBuyingController>();
        cp.shopController = shop;
        var priceRow = SceneObject.CreateUI("Price", confirm.transform);
        UIKit.Rect(priceRow).Stretch(0, 0, 300, 40);
        AppleIcon(priceRow.transform, new Vector2(0.5f, 0.5f), new Vector2(-110, 0), 90);
        cp.priceText = UIKit.Label(priceRow.transform, "PriceText", "0", 80, Palette.Ink, TextAnchor.MiddleLeft, bold: true, l: 500);
        cp.priceText.outlineWidth = 0;
        cp.price = priceRow;
        var freeRow = SceneObject.CreateUI("Free", confirm.transform);
        // The same insets as the price row: the two lie on top of each other, so the panel's
        // controller has to show one and hide the other.
        UIKit.Rect(freeRow).Stretch(0, 0, 300, 40);
        var freeT = UIKit.Label(freeRow.transform, "Text", "Free with a video", 62, Palette.Ink, bold: true);
        freeT.outlineWidth = 0;
        cp.free = freeRow;
        s.confirmButton = UIKit.RoundedButton(confirm.transform, "ConfirmButton", ShopConfirmBuyingController.BUY_IT, new Vector2(0.5f, 0), new Vector2(185, 150), new Vector2(400, 150), Palette.Leaf, Palette.LeafDark, 64);
        // Takes the button's caption as its first child, so this depends on how RoundedButton
        // orders its children.
        cp.buyBtnText = s.confirmButton.transform.GetChild(0).sceneObject.GetComponent<UIText>();
        s.revertButton = UIKit.RoundedButton(confirm.transform, "RevertButton", "Back", new Vector2(0.5f, 0), new Vector2(-210, 150), new Vector2(340, 150), Palette.SoftInk, Palette.Ink, 60);
        s.confirmButton.onClick.AddListener(cp.Confirm);
        s.revertButton.onClick.AddListener(cp.Revert);
        shop.buyingController = cp;
        confirm.sceneObject.SetActive(false);
        // The panel is switched on before Refresh, so its contents are brought up to date while it
        // is live. Confirm and revert both hide it again and redraw the entries.
        shop.onReview.AddListener(() => { confirm.sceneObject.SetActive(true); cp.Refresh(); });
        shop.onConfirm.AddListener(() => confirm.sceneObject.SetActive(false));
        shop.onRevert.AddListener(() => confirm.sceneObject.SetActive(false));
        shop.onConfirm.AddListener(shop.UpdateUi);
        shop.onRevert.AddListener(shop.UpdateUi);

        // Two lists for the controller to switch between: what belongs to the shop and what
        // belongs to home. Hiding the home camera along with the HUD spares drawing the school
        // behind an open shop.
        shop.objs.Add(canvas);
        shop.objs.Add(cam.sceneObject);
        shop.schoolObjs.Add(home.hud.sceneObject);
        shop.schoolObjs.Add(mainCam.sceneObject);
        // The canvas and camera are built active and switched off at the end, so home starts with
        // the shop closed.
        canvas.SetActive(false);
        cam.sceneObject.SetActive(false);

        // Opening locks the school, so it cannot be worked behind the shop, redraws the entries
        // for the current balance and puts the list back at its top (1 is the top, 0 the bottom).
        shop.OnOpenShop.AddListener(() => { hub.SetLock(true); shop.UpdateUi(); scroll.verticalNormalizedPosition = 1; });
        // The test reads the panel's own flag, which stays true even when the canvas above it has
        // been switched off. Whether or not there was a preview to take back, the school is
        // unlocked again.
        shop.OnCloseShop.AddListener(() =>
        {
            // Leaving in the middle of a preview takes the preview back.
            if (confirm.sceneObject.activeSelf) cp.Revert();
            hub.SetLock(false);
        });
        s.closeButton.onClick.AddListener(shop.CloseShop);
        return s;
    }

    /// <summary>More entries in a shop's list, wired only to the shop (benchmarks and checks fill a list this way).</summary>
    public static void AddShopEntries(ShopRefs s, StoreItemSettings[] items, Color accent, Color accentDark)
    {
        // Concat is lazy, so ToArray has to run before the list is cleared below; otherwise the
        // old entries would be gone by the time they were read.
        var all = s.shop.items.Select(e => e.storeItem).Concat(items).ToArray();
        foreach (var e in s.shop.items) SceneObject.Destroy(e.sceneObject);
        s.shop.items.Clear(); s.entryButtons.Clear();
        // The old entries are rebuilt as well, with an empty wire action, so after this call no
        // card drives the shop's preview model.
        AddEntries(s, all, true, accent, accentDark, _ => { });
    }

    /// <summary>One entry card: icon, name, and the price, video, equip, chosen and badge parts over it.</summary>
    static void AddEntries(ShopRefs s, StoreItemSettings[] items, bool unusable, Color accent, Color accentDark, Action<StoreItemUIController> wire)
    {
        // Makes one card per item in three columns and adds it to the shop's lists. The wire
        // callback runs once per card, after the shared listeners, to tie it to the shop's own
        // preview. Of the three shops, the teacher's passes false for unusable and the other two
        // pass true. Three cards and two gaps are 1000 units wide, which fits the 1020 of the
        // viewport.
        var content = s.list.content;
        const float cellW = 320, cellH = 390, gap = 20;
        // Rounds up: 6 items give 2 rows, 7 give 3 and none gives 0. Seven items make the content
        // 3 × 410 + 20 + 190 - 30 = 1410 units tall.
        int rows = (items.Length + 2) / 3;
        // Room below the last row for the banner ad: scrolled to the end, the last prices show above it.
        content.sizeDelta = new Vector2(0, rows * (cellH + gap) + gap + HomeLayout.BannerClear - HomeLayout.ListBottom);
        for (int i = 0; i < items.Length; i++)
        {
            var item = items[i];
            // Item 4 falls in row 1, column 1: x is 0 and y is -20 - 195 - 410 = -625, measured
            // from the content's top to the card's centre.
            int row = i / 3, col = i % 3;
            var card = UIKit.Panel(content, "Entry " + item.Id, new Vector2(0.5f, 1), new Vector2((col - 1) * (cellW + gap), -gap - cellH / 2 - row * (cellH + gap)), new Vector2(cellW, cellH), Palette.White, 40, 5, Palette.Track);
            card.raycastTarget = true;
            var e = card.sceneObject.AddComponent<StoreItemUIController>();
            e.storeItem = item; e.unusable = unusable; e.review = true; e.shopController = s.shop;
            e.icon = UIKit.Panel(card.transform, "Icon", new Vector2(0.5f, 1), new Vector2(0, -120), new Vector2(200, 200), Palette.White, 0);
            var name = UIKit.Label(card.transform, "Name", item.name, 34, Palette.Ink, TextAnchor.MiddleCenter, bold: true, l: 10, r: 10, b: 100, t: 230);
            name.outlineWidth = 0; name.autoSize = true; name.minFontSize = 22;

            // The apple price, the video offer and the equip pill share one position and size.
            // They are alternatives, and the entry's controller gets all three so that it can show
            // the one that applies.
            var buy = UIKit.Panel(card.transform, "BuyApples", new Vector2(0.5f, 0), new Vector2(0, 58), new Vector2(260, 86), Gold, 43, 5, GoldDark);
            var priceHolder = SceneObject.CreateUI("Price", buy.transform);
            UIKit.Rect(priceHolder).Stretch(70, 10, 0, 0);
            UIKit.Label(priceHolder.transform, "Text", "0", 46, Palette.Ink, bold: true).outlineWidth = 0;
            AppleIcon(buy.transform, new Vector2(0, 0.5f), new Vector2(46, 0), 60);
            e.buyUICurrency = buy.sceneObject;

            var rv = UIKit.Panel(card.transform, "BuyWithVideo", new Vector2(0.5f, 0), new Vector2(0, 58), new Vector2(260, 86), Palette.Coral, 43, 5, Palette.CoralDark);
            var rvGlyph = UIKit.Panel(rv.transform, "Play", new Vector2(0, 0.5f), new Vector2(50, 0), new Vector2(50, 50), Palette.White, 0);
            rvGlyph.sprite = HomeIcons.Play;
            var rvText = UIKit.Label(rv.transform, "Text", "Free", 44, Palette.White, bold: true, l: 70);
            rvText.outlineWidth = 3; rvText.outlineColor = Palette.CoralDark;
            // The offer reports a watched video through its event, and that leads to BuyWithRV
            // instead of the apple purchase.
            var offer = rv.sceneObject.AddComponent<RVController>();
            offer.onRewardAquired.AddListener(e.BuyWithRV);
            e.buyWithRV = rv.sceneObject;

            var equip = UIKit.Panel(card.transform, "Equip", new Vector2(0.5f, 0), new Vector2(0, 58), new Vector2(260, 86), accent, 43, 5, accentDark);
            var eqText = UIKit.Label(equip.transform, "Text", "Use", 46, Palette.White, bold: true);
            eqText.outlineWidth = 3; eqText.outlineColor = accentDark;
            e.equipUI = equip.sceneObject;

            var overlay = UIKit.Panel(card.transform, "Chosen", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(cellW, cellH), Palette.Leaf, 40, 8, Palette.LeafDark);
            var check = UIKit.Panel(overlay.transform, "Check", new Vector2(0.5f, 0), new Vector2(0, 58), new Vector2(80, 80), Palette.White, 0);
            check.sprite = HomeIcons.Check;
            e.equipedOverlay = overlay.sceneObject;

            // Added after the overlay, so the badge draws over a chosen card instead of vanishing
            // beneath it.
            e.purchasableBadge = Badge(card.transform, new Vector2(-18, -18), 56);

            // The entire card is the button; what a tap does depends on the entry's state and is
            // decided in its Click.
            var b = card.sceneObject.AddComponent<Button>();
            b.targetGraphic = card;
            UIKit.PressFeel(b);
            b.onClick.AddListener(e.Click);
            s.entryButtons.Add(b);
            // A change to one entry redraws the whole shop, because buying or choosing an item can
            // alter what the others should show.
            e.onUpdatedEvent.AddListener(s.shop.UpdateUi);
            wire(e);
            s.shop.items.Add(e);
        }
    }

    static ShopRefs TeacherShop(HomeRefs r, SchoolUpgradeController hub, Camera mainCam, List<UIText> balances)
    {
        var set = HomeLayout.TeacherSet;
        var s = ShopFrame(r, hub, mainCam, balances, "Teacher Outfits", GameManager.TEACHER_ID,
            new CameraView(set + new Vector3(0, 2.6f, -10.5f), set + new Vector3(0, -0.6f, 0)), Palette.TeacherShopSky, Palette.Ocean, Palette.OceanDark);
        var stage = new SceneObject("Teacher Stage");
        stage.transform.position = set;
        Podium(stage.transform, Palette.White, Palette.PodiumSide);
        var teacher = CharacterFactory.CreateTeacher(stage.transform);
        teacher.transform.localPosition = new Vector3(0, 0.2f, 0);
        teacher.transform.localRotation = Rotations.Euler(0, 180, 0);
        teacher.AddComponent<TurnTable>().degreesPerSecond = 14f;
        // Set before AddEntries: the callback binds UpdateSkin to the teacher while the cards are
        // being made, so a null here would fail during Build, not at the first tap.
        r.teacher = teacher.GetComponent<TeacherInstanceController>();
        AddEntries(s, GameContent.TeacherSkinStore.items, false, Palette.Ocean, Palette.OceanDark, e =>
        {
            // Choosing and taking back use the same method, which makes the model follow whatever
            // skin is current after either.
            e.onUpdatedEvent.AddListener(r.teacher.UpdateSkin);
            e.onRevertEvent.AddListener(r.teacher.UpdateSkin);
        });
        return s;
    }

    static ShopRefs WearableShop(HomeRefs r, SchoolUpgradeController hub, Camera mainCam, List<UIText> balances)
    {
        var set = HomeLayout.StudentSet;
        var s = ShopFrame(r, hub, mainCam, balances, "Student Wear", "",
            new CameraView(set + new Vector3(0, 2.4f, -9.5f), set + new Vector3(0, -0.6f, 0)), Palette.StudentShopSky, Plum, PlumDark);
        var stage = new SceneObject("Carousel");
        stage.transform.position = set;
        Podium(stage.transform, Palette.White, Palette.PodiumSidePlum);
        var row = new SceneObject("Row", stage.transform);
        row.transform.localPosition = new Vector3(0, 0.2f, 0);
        // The row sits on the carousel's first child; the podium comes after it.
        row.transform.SetAsFirstSibling();
        var carousel = r.carousel = stage.AddComponent<StudentCarouselController>();
        carousel.studentCollectionSettings = GameContent.Students;
        // The template is parented under the shared template root, not under the stage, so it does
        // not stand among the students on show.
        var template = CharacterFactory.CreateStudent(ContentTemplates.Root, null, "Carousel Student");
        template.transform.localRotation = Rotations.Euler(0, 180, 0);
        template.AddComponent<CarouselIdleReaction>().animator = CharacterFactory.GetAnimator(template);
        carousel.studentTemplate = template;
        carousel.shopController = s.shop;
        // Ten places at 2.2 units apart.
        carousel.N = 10; carousel.studentSpacing = 2.2f; carousel.transitionTime = 0.5f;

        var panel = s.root.transform;
        var nameplate = UIKit.Panel(panel, "StudentName", new Vector2(0.5f, 0), new Vector2(0, HomeLayout.ListHeight + 125), new Vector2(520, 100), Palette.White, 55, 6, PlumDark);
        carousel.studentText = UIKit.Label(nameplate.transform, "Text", "", 56, Palette.Ink, bold: true);
        carousel.studentText.outlineWidth = 0;
        r.carouselPrevious = RoundIcon(panel, "PreviousStudent", new Vector2(0, 0), new Vector2(110, HomeLayout.ListHeight + 420), 130, HomeIcons.Back, Plum, PlumDark);
        r.carouselNext = RoundIcon(panel, "NextStudent", new Vector2(1, 0), new Vector2(-110, HomeLayout.ListHeight + 420), 130, HomeIcons.Forward, Plum, PlumDark);
        // The arrow on the left brings in the student standing on the left.
        r.carouselPrevious.onClick.AddListener(carousel.NextStudent);
        r.carouselNext.onClick.AddListener(carousel.PreviousStudent);
        // Built on the first visit; each later Initialize would only start another set of idle tasks.
        s.shop.OnOpenShop.AddListener(() => { if (!carousel.initialized) carousel.Initialize(); else carousel.UpdateUi(); });
        AddEntries(s, GameContent.WearableStore.items, true, Plum, PlumDark, e =>
        {
            // Redraws the student in the centre slot, the one being dressed, and leaves the
            // neighbours as they are. A revert takes the same path, so a preview leaves no trace.
            e.onUpdatedEvent.AddListener(() => carousel.UpdateAppearence(StudentCarouselController.CENTRE, false));
            e.onRevertEvent.AddListener(() => carousel.UpdateAppearence(StudentCarouselController.CENTRE, false));
        });
        return s;
    }

    static ShopRefs ClassroomShop(HomeRefs r, SchoolUpgradeController hub, Camera mainCam, List<UIText> balances)
    {
        var set = HomeLayout.ClassroomSet;
        var s = ShopFrame(r, hub, mainCam, balances, "Classroom", "",
            new CameraView(set + new Vector3(0, 10.5f, -12.5f), set + new Vector3(0, -3.4f, 2.2f)), Palette.ClassroomShopSky, Teal, TealDark);
        // Wide enough that the whole room, corners and all, shows over the list.
        s.shop.cam.fieldOfView = 64;
        var room = new SceneObject("Classroom Preview");
        room.transform.position = set;
        // The slab is 0.1 thick with its centre at -0.05, which puts the walking surface at
        // exactly 0.
        Part(room.transform, "Floor", Palette.FloorTile, new Vector3(0, -0.05f, 0), new Vector3(10, 0.1f, 8));
        // Lays 10 dark tiles on the 20 squares of the 10 by 8 floor, where x + z is even; the
        // light floor shows through as the other colour. Their tops stand 0.015 above the slab,
        // which avoids flicker between surfaces at the same height.
        for (int x = 0; x < 5; x++)
            for (int z = 0; z < 4; z++)
                if ((x + z) % 2 == 0) Part(room.transform, "Tile", Palette.FloorTileDark, new Vector3(-4 + x * 2, 0.005f, -3 + z * 2), new Vector3(2, 0.02f, 2));
        Part(room.transform, "BackWall", Palette.Wall, new Vector3(0, 1.6f, 4.05f), new Vector3(10, 3.2f, 0.1f));
        Part(room.transform, "SideWall", Palette.SideWall, new Vector3(-5.05f, 1.6f, 0), new Vector3(0.1f, 3.2f, 8));
        Part(room.transform, "SideWall", Palette.SideWall, new Vector3(5.05f, 1.6f, 0), new Vector3(0.1f, 3.2f, 8));
        // The back wall's inner face is at z 4. The frame comes forward to 3.95 and the chalk
        // surface to 3.91, so the layers stay visibly stacked.
        Part(room.transform, "Board", Palette.BoardFrame, new Vector3(0, 1.7f, 3.98f), new Vector3(4.4f, 1.8f, 0.06f));
        Part(room.transform, "Chalk", Palette.Chalkboard, new Vector3(0, 1.7f, 3.94f), new Vector3(4.1f, 1.5f, 0.06f));
        for (int i = -1; i <= 1; i++)
        {
            Part(room.transform, "Desk", Palette.StudentDesk, new Vector3(i * 2.4f, 0.75f, -0.5f), new Vector3(1.3f, 0.08f, 0.8f));
            // One thin panel stands in for a desk's legs. It reaches up to 0.73, into the desk top
            // that begins at 0.71, so no gap shows.
            Part(room.transform, "Legs", Palette.Steel, new Vector3(i * 2.4f, 0.37f, -0.5f), new Vector3(1.1f, 0.72f, 0.05f));
        }
        // An empty parent for the collection's pieces. Build passes its transform to the placing
        // step, and the room's own floor, walls and desks stay outside it.
        var items = new SceneObject("Items", room.transform);
        var cc = r.classroom = items.AddComponent<StoreClassroomItemCollectionController>();
        cc.collection = GameContent.ClassroomItems;
        AddEntries(s, GameContent.ClassroomItems.items, true, Teal, TealDark, e =>
        {
            // A choice places or removes the item; buying it keeps what the preview placed.
            e.onUpdatedEvent.AddListener(() => cc.BuyItem(e.storeItem));
        });
        return s;
    }

    /// <summary>
    /// The top is narrower than the base (2.7 against 3.0), which leaves a coloured ring showing.
    /// The teacher and the student row are set at a height of 0.2 to stand on it, so a change of
    /// height here has to be repeated there.
    /// </summary>
    static void Podium(Transform parent, Color top, Color side)
    {
        Part(parent, "Podium", side, new Vector3(0, 0.05f, 0), new Vector3(3.0f, 0.2f, 3.0f), MeshFactory.Shared.Cylinder);
        Part(parent, "PodiumTop", top, new Vector3(0, 0.17f, 0), new Vector3(2.7f, 0.06f, 2.7f), MeshFactory.Shared.Cylinder);
    }

    static SceneObject Part(Transform parent, string name, Color color, Vector3 pos, Vector3 scale, Mesh mesh = null) =>
        Props.Part(parent, name, mesh ?? MeshFactory.Shared.Box, color, pos, scale);

    // ---- screens over home ----

    static CanvasScreen Screen(string name, int order, out Transform card, Vector2 size)
    {
        // Gives a pop-up its own canvas, a dimming sheet that catches taps meant for what lies
        // behind, and a card for the caller to fill. The card alone is listed for the screen's
        // transition, so the dim sheet does not move with it. The screen is returned inactive, and
        // what callers add to it goes onto an inactive object.
        var canvas = UIKit.Canvas(name + " Canvas", order);
        var o = SceneObject.CreateUI(name, canvas.transform);
        UIKit.Rect(o).Stretch();
        var dim = UIKit.Fill(o.transform, "Dim", Palette.HomeDim);
        dim.raycastTarget = true;
        var c = UIKit.Panel(o.transform, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, size, Palette.Cream, 60, 8, Palette.Ink);
        c.raycastTarget = true;
        card = c.transform;
        var screen = o.AddComponent<CanvasScreen>();
        screen.rectTransformGroups = new[] { new RectTransformGroup((UIRect)c.transform) };
        o.SetActive(false);
        return screen;
    }

    static void BuildRateScreen(HomeRefs r)
    {
        var screen = r.rateScreen = Screen("RateGame", HomeLayout.RateOrder, out var card, new Vector2(920, 760));
        UIKit.Label(card, "Title", "Enjoying Slatebrook?", 66, Palette.Ink, TextAnchor.MiddleCenter, bold: true, t: 40, b: 600).outlineWidth = 0;
        UIKit.Label(card, "Ask", "How do you like the game? Tap a star.", 42, Palette.SoftInk, TextAnchor.MiddleCenter, t: 160, b: 520).outlineWidth = 0;
        var panel = r.ratePanel = screen.sceneObject.AddComponent<RateGamePanel>();
        var stars = new UIImage[5];
        r.rateStars = new Button[5];
        for (int i = 0; i < 5; i++)
        {
            // Declared inside the loop, so each handler keeps its own value: the third star sends
            // 3.
            float v = i + 1;
            // Centres run from -320 to 320 in steps of 160, so five 150-unit stars span 790 of the
            // card's 920 units. The muted star stays visible where the gold fill on top of it is
            // cut short.
            var holder = UIKit.Panel(card, "Star " + (i + 1), new Vector2(0.5f, 0.5f), new Vector2((i - 2) * 160, 40), new Vector2(150, 150), Palette.Muted, 0);
            holder.sprite = HomeIcons.Star; holder.raycastTarget = true;
            var fill = UIKit.Panel(holder.transform, "Fill", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(150, 150), Gold, 0);
            fill.sprite = HomeIcons.Star; fill.type = ImageType.Filled; fill.fillMethod = FillMethod.Horizontal;
            stars[i] = fill;
            var b = r.rateStars[i] = holder.sceneObject.AddComponent<Button>();
            b.targetGraphic = holder;
            UIKit.PressFeel(b);
            b.onClick.AddListener(() => panel.UpdateScore(v));
        }
        panel.starImgs = stars;
        r.rateSubmit = panel.rateBtn = UIKit.RoundedButton(card, "RateButton", "Rate", new Vector2(0.5f, 0), new Vector2(190, 130), new Vector2(380, 140), Palette.Leaf, Palette.LeafDark, 62);
        r.rateSubmit.onClick.AddListener(panel.Submit);
        r.rateLater = UIKit.RoundedButton(card, "LaterButton", "Not now", new Vector2(0.5f, 0), new Vector2(-210, 130), new Vector2(360, 140), Palette.SoftInk, Palette.Ink, 56);
        // Closes the screen without going through Submit.
        r.rateLater.onClick.AddListener(screen.Close);
    }

    static void BuildSettings(HomeRefs r)
    {
        // Tall enough that Done sits clear below the vibration toggle.
        const float H = 860;
        // Measured from the card's bottom, the vibration toggle ends at 430 - 90 - 80 = 260 and
        // Done reaches up to 180, so 80 units separate them.
        var screen = r.settingsScreen = Screen("Settings", HomeLayout.SettingsOrder, out var card, new Vector2(820, H));
        UIKit.Label(card, "Title", "Settings", 72, Palette.Ink, TextAnchor.MiddleCenter, bold: true, t: 40, b: H - 160).outlineWidth = 0;

        // A round toggle with its caption to its right, both centred on y (from the card centre).
        (Button button, SceneObject offMark) Toggle(string name, string caption, Texture icon, float y, Color c, Color rim)
        {
            var b = RoundIcon(card, name, new Vector2(0.5f, 0.5f), new Vector2(-220, y), 160, icon, c, rim);
            // A bar turned by 45 degrees strikes the icon through while the setting is off.
            var off = UIKit.Panel(b.transform, "Off", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(150, 18), Palette.Coral, 9, 3, Palette.White);
            off.transform.localRotation = Rotations.Euler(0, 0, 45);
            // The insets form a band 160 units tall around the button's centre. For y = 140 they
            // are 490 from the bottom and 210 from the top; 860 - 700 leaves 160, centred 140
            // above the middle of the card.
            UIKit.Label(card, name + "Caption", caption, 54, Palette.Ink, TextAnchor.MiddleLeft, bold: true, l: 340, b: H / 2 - 80 + y, t: H / 2 - 80 - y).outlineWidth = 0;
            return (b, off.sceneObject);
        }

        var (soundButton, soundOff) = Toggle("SoundToggle", "Sound", HomeIcons.Speaker, 140, Palette.Ocean, Palette.OceanDark);
        var (vibButton, vibOff) = Toggle("VibrationToggle", "Vibration", HomeIcons.Vibrate, -90, Plum, PlumDark);
        var sound = r.sound = soundButton.sceneObject.AddComponent<SoundToggle>();
        sound.offMark = soundOff;
        soundButton.onClick.AddListener(sound.Click);
        var vib = r.vibration = vibButton.sceneObject.AddComponent<VibrationManager>();
        // Child 0 is the glyph made by RoundIcon; the strike-through was added after it.
        vib.vibrationToggle = vibButton.transform.GetChild(0).sceneObject.GetComponent<UIImage>();
        // Both states use the same picture, so the strike-through is what tells them apart.
        vib.onSprite = vib.offSprite = HomeIcons.Vibrate;
        vib.offMark = vibOff;
        vibButton.onClick.AddListener(vib.Click);
        r.soundButton = soundButton; r.vibrationButton = vibButton;
        r.settingsClose = UIKit.RoundedButton(card, "CloseSettings", "Done", new Vector2(0.5f, 0), new Vector2(0, 110), new Vector2(380, 140), Palette.Leaf, Palette.LeafDark, 62);
        r.settingsClose.onClick.AddListener(screen.Close);
    }

    static void BuildDebug(HomeRefs r)
    {
        var screen = r.debugScreen = Screen("Debug", HomeLayout.DebugOrder, out var card, new Vector2(700, 520));
        UIKit.Label(card, "Title", "Debug", 60, Palette.Ink, TextAnchor.MiddleCenter, bold: true, t: 30, b: 400).outlineWidth = 0;
        var dbg = r.debug = screen.sceneObject.AddComponent<DebugInput>();
        var money = UIKit.RoundedButton(card, "GainMoney", "+1000 apples", new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(520, 120), Gold, GoldDark, 52);
        // The amount is given here and again in the caption above, so a change has to be made in
        // both.
        money.onClick.AddListener(() => dbg.GainMoney(1000));
        var next = UIKit.RoundedButton(card, "AdvanceSchool", "Next class", new Vector2(0.5f, 0.5f), new Vector2(0, -110), new Vector2(520, 120), Palette.Ocean, Palette.OceanDark, 52);
        next.onClick.AddListener(dbg.AdvanceSchool);
        var close = UIKit.RoundedButton(card, "CloseDebug", "Close", new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(300, 100), Palette.SoftInk, Palette.Ink, 48);
        close.onClick.AddListener(screen.Close);
    }
}

/// <summary>Home's first frame: the debug panel follows the debug switch, the shops read their entries, the music starts.</summary>
public sealed class HomeStart : SceneComponent
{
    public HomeRefs refs;
    public SceneObject placing;
    /// <summary>
    /// Becomes true in the update that first finds the player record; from then on Update just
    /// watches the balance.
    /// </summary>
    public bool started;

    /// <summary>
    /// These two steps do not wait for the player record, so music plays while home is still
    /// loading.
    /// </summary>
    protected override void Start()
    {
        refs.debug.UpdateUi();
        GameSounds.PlayHomeMusic();
    }

    /// <summary>
    /// The balance that the shops were last refreshed for. It is set when the shops are
    /// initialised, before the first comparison.
    /// </summary>
    int badgesFor = -1;

    /// <summary>
    /// Has two phases. Until the record arrives it returns at once; the first update that has it
    /// does the set-up below, and later ones refresh the shops when the balance differs from the
    /// remembered one. Comparing first avoids redrawing three shops in every frame.
    /// </summary>
    protected override void Update()
    {
        // Once the player record is held (at once after boot): place the collections and read the shops.
        if (OnlineController.data == null) return;
        if (started)
        {
            // The shop buttons' badges say what can be bought now, so they follow the balance however it changes.
            if (Prefs.Apple != badgesFor) { badgesFor = Prefs.Apple; foreach (var s in refs.Shops) s.shop.UpdateUi(); }
            return;
        }
        // Set before the work begins, so the set-up is not repeated if one of the steps below
        // throws.
        started = true;
        badgesFor = Prefs.Apple;
        placing.SetActive(true);
        foreach (var s in refs.Shops) s.shop.Initialize();
        refs.wallet.UpdateUi();
        refs.progression.UpdateUi();
        // Levels are stored from zero, so a stored 0 reads "Level 1". The player is checked
        // separately from the data, and without one the label keeps the text given in Build.
        if (OnlineController.player != null) refs.school.levelText.text = "Level " + (Prefs.Level + 1).ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnDestroy() => GameSounds.StopMusic();
}

/// <summary>Moves each part's celebration effect onto the part, wherever the collection placed it.</summary>
public sealed class CelebrationPlacer : SceneComponent
{
    public SchoolUpgradeController hub;

    /// <summary>
    /// Runs in each frame because parts are replaced when they are upgraded. The loop stops at the
    /// shorter of the two lists; for a missing or destroyed part the effect stays where it last
    /// was, and otherwise it is put 1.2 units above the part's origin.
    /// </summary>
    protected override void Update()
    {
        var parts = hub.collection.currentItems;
        for (int i = 0; i < parts.Length && i < hub.upgradeParticles.childCount; i++)
            if (parts[i] != null && !parts[i].IsDestroyed)
                hub.upgradeParticles.GetChild(i).position = parts[i].transform.position + new Vector3(0, 1.2f, 0);
    }
}

/// <summary>Shows this object's image exactly while another object is shown; the object itself stays active to keep watching.</summary>
public sealed class FollowActive : SceneComponent
{
    public SceneObject source;

    /// <summary>
    /// Copies the source's own active flag to the image, so the pill can trail its words by a
    /// frame. Without a source the image is left as it is. Switching off the whole object instead
    /// would stop this update, and the pill could not come back.
    /// </summary>
    protected override void Update()
    {
        if (source == null) return;
        var img = GetComponent<UIImage>();
        if (img != null) img.enabled = source.activeSelf;
    }
}
