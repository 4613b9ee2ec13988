using System.Globalization;
using System.Numerics;
using Slatebrook.Engine;
using Slatebrook.Game.Core;
using Slatebrook.Game.Scenes.Shared;
using Slatebrook.Game.UI.Effects;

namespace Slatebrook.Game.Scenes.Home;

/// <summary>Home: the school, the level, the apple balance and the Play button that starts today's class.</summary>
public static class HomeScene
{
    public static HomeController Build()
    {
        SceneKit.MainCamera(Palette.Sky, new Vector3(0, 6.4f, -12.5f), new Vector3(0, 1.0f, 0), 46);
        SceneKit.Sun();
        var school = Props.School();
        school.AddComponent<TurnTable>().degreesPerSecond = 6f;
        SceneKit.ServerClient();

        var canvas = UIKit.Canvas("Canvas", SceneKit.MAIN_UI_ORDER);
        var root = canvas.transform;

        // Top bar: level badge on the left, apple balance on the right.
        var level = UIKit.Panel(root, "LevelBadge", new Vector2(0, 1), new Vector2(250, -130), new Vector2(400, 130), Palette.Ocean, 65, 6, Palette.OceanDark);
        var levelText = UIKit.Label(level.transform, "LevelText", "Level 1", 62, Palette.White, bold: true);
        levelText.outlineWidth = 3; levelText.outlineColor = Palette.OceanDark;

        var wallet = UIKit.Panel(root, "AppleBalance", new Vector2(1, 1), new Vector2(-250, -130), new Vector2(400, 130), Palette.White, 65, 6, Palette.Ink);
        var icon = UIKit.Panel(wallet.transform, "AppleIcon", new Vector2(0, 0.5f), new Vector2(70, 0), new Vector2(96, 96), Palette.Apple, 48, 5, Palette.CoralDark);
        UIKit.Panel(icon.transform, "Leaf", new Vector2(0.5f, 1), new Vector2(16, 6), new Vector2(40, 22), Palette.Leaf, 11);
        UIKit.Panel(icon.transform, "Shine", new Vector2(0.3f, 0.7f), Vector2.Zero, new Vector2(22, 22), Palette.Gleam, 11);
        var appleText = UIKit.Label(wallet.transform, "AppleText", "0", 62, Palette.Ink, TextAnchor.MiddleCenter, bold: true, l: 120, r: 20);

        UIKit.Title(root, "Slatebrook", -330, 120);
        var school_ = UIKit.Label(root, "SchoolName", "High School", 52, Palette.Ink, TextAnchor.MiddleCenter, bold: true, t: 440, b: 1400);
        school_.outlineWidth = 0;

        var play = UIKit.RoundedButton(root, "PlayButton", "Play", new Vector2(0.5f, 0), new Vector2(0, 420), new Vector2(640, 200), Palette.Coral, Palette.CoralDark, 96, pulse: true);
        RankingScreens.AddTo(root);
        var note = UIKit.Label(root, "Notice", "", 42, Palette.Ink, TextAnchor.MiddleCenter, bold: true, b: 250, t: 1590);
        note.outlineWidth = 0;

        var gm = SceneKit.Standard();
        var c = canvas.AddComponent<HomeController>();
        c.levelText = levelText; c.appleText = appleText; c.playButton = play; c.notice = note; c.gameManager = gm;
        play.onClick.AddListener(c.Play);
        return c;
    }
}
