using System.Globalization;
using System.Numerics;
using Slatebrook.Engine;
using Slatebrook.Game.Ads;
using Slatebrook.Game.Core;
using Slatebrook.Game.Online;
using Slatebrook.Game.Platform.RemoteConfig;
using Slatebrook.Game.Scenes.Shared;
using Slatebrook.Game.UI.Effects;

namespace Slatebrook.Game.Scenes.Boot;

/// <summary>
/// The boot scene: remote configuration, the game-server client, the loading bar and the ad manager,
/// over a little school on its lawn.
/// </summary>
public static class LoadingScene
{
    /// <summary>Least time the bar takes to fill, after the 2 s pause.</summary>
    public const float LOADING_TIME = 3f;
    public const float BAR_WIDTH = 820, BAR_HEIGHT = 72;
    public const string TAGLINE = "Your classroom is getting ready…";
    /// <summary>Shown when the device's settings and their last good copy were both unreadable.</summary>
    public const string STARTED_AFRESH = "Your saved settings on this device could not be read, so the game is starting afresh as a new player.";

    public sealed class Parts
    {
        public LoadingBar loadingBar;
        public OnlineController client;
        public RemoteConfigManager remoteConfig;
        public GameManager gameManager;
        public UIText percent;
    }

    public static Parts Build()
    {
        var cam = SceneKit.MainCamera(Palette.Sky, new Vector3(0, 5.2f, -11.5f), new Vector3(0, 1.2f, 0), 46);
        SceneKit.Sun();
        var school = Props.School();
        school.transform.position = new Vector3(0, 0, 0);
        school.AddComponent<TurnTable>().degreesPerSecond = 10f;

        // The client first: remote configuration initialises the live one.
        var client = new SceneObject("OnlineController").AddComponent<OnlineController>();
        var remote = new SceneObject("RemoteConfigManager").AddComponent<RemoteConfigManager>();
        GoogleAdsManager.Create();
        new SceneObject("ContentWarmup").AddComponent<Content.ContentWarmup>();

        var canvas = UIKit.Canvas("Canvas", SceneKit.MAIN_UI_ORDER);
        var root = canvas.transform;
        UIKit.Title(root, "Slatebrook", -260);
        var tagline = UIKit.Label(root, "Tagline", "Teach. Grade. Grow.", 54, Palette.Ink, TextAnchor.MiddleCenter, bold: true, t: 380, b: 1440);
        tagline.outlineWidth = 0;

        var sheet = UIKit.Panel(root, "LoadingCard", new Vector2(0.5f, 0), new Vector2(0, 400), new Vector2(940, 300), Palette.Frost, 60, 6, Palette.Ink);
        UIKit.Label(sheet.transform, "Status", TAGLINE, 44, Palette.SoftInk, TextAnchor.MiddleCenter, l: 40, r: 40, b: 190, t: 30);
        var bg = UIKit.Panel(sheet.transform, "BarBackground", new Vector2(0.5f, 0), new Vector2(0, 120), new Vector2(BAR_WIDTH, BAR_HEIGHT), Palette.Track, BAR_HEIGHT / 2, 4, Palette.Ink);
        // The fill grows from the left edge of the track: left anchor and pivot, width set by the loading bar.
        var fillObj = SceneObject.CreateUI("BarFill", bg.transform);
        var fillRt = UIKit.Rect(fillObj);
        fillRt.anchorMin = new Vector2(0, 0); fillRt.anchorMax = new Vector2(0, 1); fillRt.pivot = new Vector2(0, 0.5f);
        fillRt.anchoredPosition = Vector2.Zero; fillRt.sizeDelta = new Vector2(0, 0);
        var fill = fillObj.AddComponent<UIImage>();
        fill.color = Palette.Leaf; fill.cornerRadius = BAR_HEIGHT / 2; fill.raycastTarget = false;
        var shine = UIKit.Panel(fillObj.transform, "Shine", new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(0, 14), Palette.Glint, 7);
        UIKit.Rect(shine.sceneObject).anchorMin = new Vector2(0, 1); UIKit.Rect(shine.sceneObject).anchorMax = new Vector2(1, 1);
        UIKit.Rect(shine.sceneObject).sizeDelta = new Vector2(-40, 14);
        var pct = UIKit.Label(sheet.transform, "Percent", "0%", 56, Palette.Ink, TextAnchor.MiddleCenter, bold: true, b: 20, t: 200);
        if (DeviceStore.StartedAfresh != null) StartedAfreshNotice(root);

        // The splash the bar fades to before the next scene: opaque brand colour over everything but the pop-up.
        var splashCanvas = UIKit.Canvas("SplashCanvas", SceneKit.SPLASH_ORDER);
        var splash = UIKit.Fill(splashCanvas.transform, "Splash", Palette.Fade);
        splash.color = new Color(splash.color.r, splash.color.g, splash.color.b, 0);

        var barObj = new SceneObject("LoadingBar");
        barObj.SetActive(false);
        var bar = barObj.AddComponent<LoadingBar>();
        bar.splash = splash; bar.barRt = fillRt; bar.bgBarRt = UIKit.Rect(bg.sceneObject);
        bar.loadingTime = LOADING_TIME;
#if DEBUG
        bar.release = false;
#else
        bar.release = !Config.debug;
#endif
        barObj.SetActive(true);
        var readout = canvas.AddComponent<LoadingPercent>();
        readout.bar = fillRt; readout.track = UIKit.Rect(bg.sceneObject); readout.label = pct;

        var gm = SceneKit.Standard();
        return new Parts { loadingBar = bar, client = client, remoteConfig = remote, gameManager = gm, percent = pct };
    }

    /// <summary>A card over the lawn saying the device's settings were lost, so a player never wonders where they went.</summary>
    static void StartedAfreshNotice(Transform root)
    {
        var card = UIKit.Panel(root, "StartedAfresh", new Vector2(0.5f, 0), new Vector2(0, 760), new Vector2(940, 260), Palette.Coral, 50, 6, Palette.CoralDark);
        var text = UIKit.Label(card.transform, "Text", STARTED_AFRESH, 46, Color.white, TextAnchor.MiddleCenter, bold: true, l: 40, r: 40, b: 20, t: 20);
        text.wordWrap = true;
        text.outlineWidth = 0;
    }
}
