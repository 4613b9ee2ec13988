using System.Numerics;
using Slatebrook.Engine;
using Slatebrook.Game.Core;
using Slatebrook.Game.Online;
using Slatebrook.Game.Platform.RemoteConfig;

namespace Slatebrook.Game.Scenes.Shared;

/// <summary>The pieces every scene shares: camera, light, the fade overlay, the network pop-up and the GameManager.</summary>
public static class SceneKit
{
    public const int MAIN_UI_ORDER = 10;
    public const int SPLASH_ORDER = 50;
    public const int FADE_ORDER = 60;
    public const int POPUP_ORDER = 80;

    public static Camera MainCamera(Color background, Vector3 position, Vector3 lookAt, float fov = 50)
    {
        var o = new SceneObject("Main Camera") { tag = "MainCamera" };
        var cam = o.AddComponent<Camera>();
        cam.backgroundColor = background;
        cam.fieldOfView = fov;
        o.transform.position = position;
        o.transform.LookAt(lookAt);
        return cam;
    }

    public static Light Sun()
    {
        var o = new SceneObject("Sun");
        var light = o.AddComponent<Light>();
        light.intensity = 0.85f;
        light.color = UIStyle.Hex("#FFF4E0");
        light.ambient = UIStyle.Hex("#8A93A8");
        o.transform.rotation = Rotations.Euler(48, 35, 0);
        return light;
    }

    /// <summary>The full-screen panel the scene fades in from and out to.</summary>
    public static SplashScreenController FadeOverlay()
    {
        var canvas = UIStyle.Canvas("FadeCanvas", FADE_ORDER);
        var panel = UIStyle.Fill(canvas.transform, "FadePanel", UIStyle.Fade);
        panel.raycastTarget = true; // no taps while a scene is changing
        var fader = canvas.AddComponent<SplashScreenController>();
        fader.panel = panel;
        return fader;
    }

    /// <summary>
    /// The scene's GameManager, created after its fader and panel exist: it fades the scene in when it is created.
    /// </summary>
    public static GameManager GameManager(SplashScreenController fader, NetworkInfoPanel panel)
    {
        var o = new SceneObject("GameManager");
        o.SetActive(false);
        var gm = o.AddComponent<GameManager>();
        gm.splashScreenController = fader;
        gm.networkInfoPanel = panel;
        o.SetActive(true);
        return gm;
    }

    /// <summary>Fader, network pop-up and GameManager in one go.</summary>
    public static GameManager Standard()
    {
        var fader = FadeOverlay();
        var panel = NetworkInfoPanelUI.Build();
        return GameManager(fader, panel);
    }

    /// <summary>
    /// The game-server client of a scene after boot: it keeps writing the record back. When the scene is opened
    /// without a record (straight from the command line), remote configuration loads one.
    /// </summary>
    public static OnlineController ServerClient()
    {
        var o = new SceneObject("OnlineController");
        var client = o.AddComponent<OnlineController>();
        if (OnlineController.player == null) o.AddComponent<RemoteConfigManager>();
        return client;
    }

    /// <summary>Goes to today's class when its scene exists; otherwise logs and stays. False when it stayed.</summary>
    public static bool TryLoadNextGame(GameManager gm)
    {
        if (gm == null || gm.IsDestroyed) return false;
        string scene = gm.NextClassScene();
        if (!SceneManager.IsRegistered(scene))
        {
            Log.Warning("The class scene '" + scene + "' is not available; staying here.");
            return false;
        }
        gm.LoadNextGame();
        return true;
    }
}
