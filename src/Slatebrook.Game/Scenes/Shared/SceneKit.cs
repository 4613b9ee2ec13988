using System.Numerics;
using Slatebrook.Engine;
using Slatebrook.Game.Core;
using Slatebrook.Game.Online;
using Slatebrook.Game.Platform.RemoteConfig;

namespace Slatebrook.Game.Scenes.Shared;

/// <summary>Where a camera stands and what it looks at.</summary>
public readonly record struct CameraView(Vector3 position, Vector3 lookAt);

/// <summary>A coloured part of a layout table: name, local position, size, colour, and its mesh (a box when none).</summary>
public readonly record struct Block(string name, Vector3 at, Vector3 size, Color color, Mesh mesh = null);

/// <summary>
/// The pieces every scene shares: camera, light, the fade overlay, the network pop-up and the GameManager, and the
/// boxes, points and camera markers the 3D sets are made of.
/// </summary>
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
        light.color = Palette.SunLight;
        light.ambient = Palette.SunAmbient;
        o.transform.rotation = Rotations.Euler(48, 35, 0);
        return light;
    }

    /// <summary>The full-screen panel the scene fades in from and out to.</summary>
    public static SplashScreenController FadeOverlay()
    {
        var canvas = UIKit.Canvas("FadeCanvas", FADE_ORDER);
        var panel = UIKit.Fill(canvas.transform, "FadePanel", Palette.Fade);
        panel.raycastTarget = true; // no taps while a scene is changing
        var fader = canvas.AddComponent<SplashScreenController>();
        fader.panel = panel;
        return fader;
    }

    /// <summary>
    /// The scene's GameManager, created after its fader and panel exist: it fades the scene in when it is created.
    /// </summary>
    public static GameManager GameManager(SplashScreenController fader, NetworkInfoPanel panel, Transform parent = null)
    {
        var o = new SceneObject("GameManager", parent);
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

    /// <summary>A flat-shaded box at a local position.</summary>
    public static SceneObject Box(string name, Transform parent, Vector3 pos, Vector3 size, Color c)
    {
        var o = new SceneObject(name, parent);
        o.transform.localPosition = pos;
        o.transform.localScale = size;
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = MeshFactory.Shared.Box;
        r.material = new Material(name, c);
        return o;
    }

    public static SceneObject Box(Transform parent, Block b)
    {
        var o = Box(b.name, parent, b.at, b.size, b.color);
        if (b.mesh != null) o.GetComponent<MeshRenderer>().mesh = b.mesh;
        return o;
    }

    /// <summary>Every block of a table under <paramref name="parent"/>; <paramref name="isStatic"/> lets the renderer merge them.</summary>
    public static void Blocks(Transform parent, IEnumerable<Block> blocks, bool isStatic = false)
    {
        foreach (var b in blocks)
            if (Box(parent, b).GetComponent<MeshRenderer>() is { } r) r.isStatic = isStatic;
    }

    /// <summary>A disabled camera that only marks a view for the camera controller.</summary>
    public static Camera Marker(string name, CameraView view)
    {
        var o = new SceneObject(name);
        o.transform.position = view.position;
        o.transform.LookAt(view.lookAt);
        var c = o.AddComponent<Camera>();
        c.enabled = false;
        return c;
    }

    /// <summary>An empty object at a world position.</summary>
    public static Transform Point(string name, Transform parent, Vector3 pos)
    {
        var o = new SceneObject(name, parent);
        o.transform.position = pos;
        return o.transform;
    }

    /// <summary>A mesh with a material at a local position, scale and rotation.</summary>
    public static MeshRenderer Part(string name, Transform parent, Mesh mesh, Material mat, Vector3 pos, Vector3 scale, Vector3 euler = default, bool isStatic = false)
    {
        var o = new SceneObject(name, parent);
        o.transform.localPosition = pos; o.transform.localScale = scale; o.transform.localRotation = Rotations.Euler(euler);
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = mesh; r.material = mat; r.isStatic = isStatic;
        return r;
    }
}
