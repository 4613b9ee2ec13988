using System.Numerics;
using Slatebrook.Engine;
using Slatebrook.Game.Economy;
using Slatebrook.Game.UI.Pause;
using Slatebrook.Game.UI.Screens;
using Slatebrook.Game.UI.Transitions;

namespace Slatebrook.Game.Scenes.Shared;

/// <summary>The built pause menu: its controller, its screen and its controls.</summary>
public sealed class PauseMenu
{
    public SceneObject root;
    public PauseController controller;
    public CanvasScreen screen;
    public Button resume, home, sound, vibration, quit;
}

/// <summary>The pause menu every scene shares: a canvas screen over the whole game area that takes every touch.</summary>
public static class PauseMenuBuilder
{
    /// <summary>Above the class, its results and the fader; under the ad overlay.</summary>
    public const int ORDER = SceneKit.POPUP_ORDER + 5;
    public static readonly Vector2 ButtonSize = new(620, 130);
    const float CARD_WIDTH = 780, ROW = 165, FIRST_ROW = 290, BOTTOM_MARGIN = 60;

    /// <summary>
    /// The menu with Resume, Home (when <paramref name="withHome"/>), the sound and vibration toggles and Quit.
    /// In a class, <paramref name="results"/> is the results' flow, so Home credits a cached reward first.
    /// </summary>
    public static PauseMenu Build(bool withHome, ResultsFlow results = null)
    {
        var m = new PauseMenu();
        m.root = UIKit.Canvas("PauseMenu", ORDER);
        var screenObj = SceneObject.CreateUI("PauseScreen", m.root.transform);
        UIKit.Rect(screenObj).Stretch();
        // The backdrop takes every touch meant for the scene underneath.
        UIKit.Fill(screenObj.transform, "Backdrop", Palette.Dim).raycastTarget = true;
        var rows = new List<(string name, string text, Color color, Color rim)> { ("PauseResume", "Resume", Palette.Leaf, Palette.LeafDark) };
        if (withHome) rows.Add(("PauseHome", "Home", Palette.Ocean, Palette.OceanDark));
        rows.Add(("PauseSound", "Sound: On", Palette.Navy, Palette.Ink));
        rows.Add(("PauseVibration", "Vibration: On", Palette.Navy, Palette.Ink));
        rows.Add(("PauseQuit", "Quit", Palette.Coral, Palette.CoralDark));
        // The card fits its rows: the title, then one row per control.
        var cardSize = new Vector2(CARD_WIDTH, FIRST_ROW + (rows.Count - 1) * ROW + ButtonSize.Y / 2 + BOTTOM_MARGIN);
        var card = UIKit.Panel(screenObj.transform, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, cardSize, Palette.Card, 60, 6, Palette.Ink);
        card.raycastTarget = true;
        var title = UIKit.Label(card.transform, "Title", "Paused", 96, Palette.ResultsInk, bold: true, t: 40, b: cardSize.Y - 200);
        title.outlineWidth = 0;
        var buttons = new Dictionary<string, Button>();
        float top = cardSize.Y / 2 - FIRST_ROW;
        for (int i = 0; i < rows.Count; i++)
        {
            var (name, text, color, rim) = rows[i];
            buttons[name] = UIKit.RoundedButton(card.transform, name, text, new Vector2(0.5f, 0.5f), new Vector2(0, top - i * ROW), ButtonSize, color, rim, 60);
        }

        var screen = m.screen = screenObj.AddComponent<CanvasScreen>();
        screen.realTime = true; // it opens while game time stands still
        screen.rectTransformGroups = new[] { new RectTransformGroup((UIRect)card.transform) };
        m.root.AddComponent<CanvasScreenTransitionController>();

        var c = m.controller = m.root.AddComponent<PauseController>();
        c.screen = screen;
        c.results = results;
        m.resume = buttons["PauseResume"];
        m.home = withHome ? buttons["PauseHome"] : null;
        m.sound = buttons["PauseSound"];
        m.vibration = buttons["PauseVibration"];
        m.quit = buttons["PauseQuit"];
        c.soundLabel = m.sound.GetComponentInChildren<UIText>(true);
        c.vibrationLabel = m.vibration.GetComponentInChildren<UIText>(true);
        m.resume.onClick.AddListener(c.Resume);
        m.home?.onClick.AddListener(c.Home);
        m.sound.onClick.AddListener(c.ToggleSound);
        m.vibration.onClick.AddListener(c.ToggleVibration);
        m.quit.onClick.AddListener(c.Quit);
        return m;
    }

    /// <summary>The round pause control (two bars) that opens <paramref name="menu"/>.</summary>
    public static Button PauseButton(Transform parent, UISpot spot, PauseMenu menu)
    {
        var img = UIKit.Panel(parent, "PauseButton", spot.anchor, spot.pos, spot.size, Palette.White, spot.size.Y / 2, 6, Palette.Navy);
        img.raycastTarget = true;
        var bar = new Vector2(spot.size.X * 0.14f, spot.size.Y * 0.44f);
        UIKit.Panel(img.transform, "BarL", new Vector2(0.5f, 0.5f), new Vector2(-bar.X * 0.9f, 0), bar, Palette.Navy, bar.X / 3);
        UIKit.Panel(img.transform, "BarR", new Vector2(0.5f, 0.5f), new Vector2(bar.X * 0.9f, 0), bar, Palette.Navy, bar.X / 3);
        var b = img.sceneObject.AddComponent<Button>();
        b.targetGraphic = img;
        UIKit.PressFeel(b);
        b.onClick.AddListener(menu.controller.Pause);
        return b;
    }
}
