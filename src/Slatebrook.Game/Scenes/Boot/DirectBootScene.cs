using System.Numerics;
using Slatebrook.Engine;
using Slatebrook.Game.Ads;
using Slatebrook.Game.Core;
using Slatebrook.Game.Online;
using Slatebrook.Game.Platform.RemoteConfig;
using Slatebrook.Game.Scenes.Shared;

namespace Slatebrook.Game.Scenes.Boot;

/// <summary>
/// Opens a scene named on the command line the way the normal boot does: remote configuration and the
/// game-server client load the stored record (or create it on the server) first, then the scene is loaded.
/// A scene that needs the record never runs without one, and never talks to an address the configuration does not name.
/// </summary>
public static class DirectBootScene
{
    public const string NAME = "DirectBoot";
    public const string MESSAGE = "Getting your classroom ready…";

    /// <summary>Scenes that run without the player record: boots, checks and fixtures. Every other scene needs it.</summary>
    public static readonly HashSet<string> withoutRecord = new(StringComparer.Ordinal)
    {
        BootScenes.LOADING, BootScenes.SPLASH, NAME,
        Checks.UiCheckScene.Name, Checks.CastCheckScene.Name, Checks.ActivityPropsCheckScene.Name, Results.ResultsFixtureScene.NAME,
    };

    public static bool NeedsRecord(string scene) => !withoutRecord.Contains(scene);

    /// <summary>The scene loaded once the record is held.</summary>
    public static string target;

    public static void Register() => SceneManager.Register(NAME, _ => Build(target));

    /// <summary>Loads <paramref name="scene"/> at once when it runs without a record or one is held; otherwise boots to it.</summary>
    public static void Open(string scene)
    {
        if (!NeedsRecord(scene) || OnlineController.player != null) { SceneManager.LoadScene(scene); return; }
        target = scene;
        SceneManager.LoadScene(NAME);
    }

    public static DirectBootLoader Build(string scene)
    {
        SceneKit.MainCamera(Palette.Sky, new Vector3(0, 5.2f, -11.5f), new Vector3(0, 1.2f, 0), 46);
        SceneKit.Sun();
        // The same pair as the boot scene: the client first, then remote configuration, which initialises it.
        var client = new SceneObject("OnlineController").AddComponent<OnlineController>();
        new SceneObject("RemoteConfigManager").AddComponent<RemoteConfigManager>();
        GoogleAdsManager.Create();
        var canvas = UIKit.Canvas("Canvas", SceneKit.MAIN_UI_ORDER);
        UIKit.Title(canvas.transform, "Slatebrook", -260);
        UIKit.Label(canvas.transform, "Status", MESSAGE, 54, Palette.Ink, TextAnchor.MiddleCenter, bold: true, l: 60, r: 60, b: 860, t: 860).outlineWidth = 0;
        SceneKit.Standard();
        var loader = canvas.AddComponent<DirectBootLoader>();
        // Opened without a target, it goes where the normal boot would.
        loader.scene = scene ?? LoadingBar.NextBootScene();
        loader.client = client;
        return loader;
    }
}
