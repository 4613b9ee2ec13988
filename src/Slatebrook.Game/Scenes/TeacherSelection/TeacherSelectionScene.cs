/*
 * Assembles the teacher selection scene and returns its controller. Build first makes the camera,
 * light and classroom from the layout's values, then one model per skin, then the canvas with its
 * labels, buttons and dots. The skins, models and dots arrays share one index, so entry i of each
 * belongs to the same teacher. At the end the controller is added to the canvas object, receives
 * these pieces through its fields, and has its methods attached to the three buttons.
 */
using System.Numerics;
using Slatebrook.Engine;
using Slatebrook.Engine.Tweening;
using Slatebrook.Game.Scenes.Shared;
using Slatebrook.Game.Content;
using Slatebrook.Game.Economy.Students;

using L = Slatebrook.Game.Scenes.TeacherSelection.TeacherSelectionLayout;

namespace Slatebrook.Game.Scenes.TeacherSelection;

/// <summary>The teacher skins as 3D characters on a little stage; arrows browse, "Select" picks one.</summary>
public static class TeacherSelectionScene
{
    public const float SPACING = L.SPACING;
    public const string TITLE = "Choose your teacher";

    public static TeacherSelectionController Build()
    {
        SceneKit.MainCamera(Palette.Peach, L.View.position, L.View.lookAt, L.FIELD_OF_VIEW);
        SceneKit.Sun();
        var room = new SceneObject("Classroom").transform;
        // A block that names no mesh is drawn as a box; in the layout only the stage and its rim
        // name one.
        foreach (var b in L.Room) Props.Part(room, b.name, b.mesh ?? MeshFactory.Shared.Box, b.color, b.at, b.size);
        Props.Apple(room, L.AppleAt, L.APPLE_SIZE);

        var row = new SceneObject("TeacherRow");
        var skins = TeacherLook.Skins;
        var models = new Transform[skins.Length];
        for (int i = 0; i < skins.Length; i++)
        {
            var m = TeacherLook.Build(skins[i], row.transform);
            // Teachers stand 1.6 apart along x, at 0, 1.6, 3.2 and so on, so the first one starts
            // on the stage at the origin. The controller is given the same spacing below, and the
            // two must agree.
            m.transform.localPosition = new Vector3(i * SPACING, L.STAGE_TOP, 0);
            m.transform.localRotation = Rotations.Euler(0, 0, 0);
            models[i] = m.transform;
        }

        SceneKit.ServerClient();

        var canvas = UIKit.Canvas("Canvas", SceneKit.MAIN_UI_ORDER);
        var root = canvas.transform;
        var header = UIKit.Panel(root, "Header", new Vector2(0.5f, 1), new Vector2(0, -170), new Vector2(960, 200), Palette.Ocean, 60, 8, Palette.OceanDark);
        var title = UIKit.Label(header.transform, "TitleText", TITLE, 80, Palette.White, bold: true);
        title.outlineWidth = 4; title.outlineColor = Palette.OceanDark;
        // Written on the blackboard behind the header, so in chalk.
        var hint = UIKit.Label(root, "Hint", "Who will teach at Slatebrook?", 50, Palette.Cream, TextAnchor.MiddleCenter, bold: true, t: 300, b: 1540);
        hint.outlineWidth = 0;

        var plate = UIKit.Panel(root, "NamePlate", new Vector2(0.5f, 0), new Vector2(0, 560), new Vector2(560, 130), Palette.White, 65, 6, Palette.Ink);
        var name = UIKit.Label(plate.transform, "SkinName", "", 66, Palette.Ink, bold: true);
        var prev = UIKit.RoundedButton(root, "PreviousButton", "<", new Vector2(0.5f, 0), new Vector2(-400, 560), new Vector2(150, 150), Palette.Sun, Palette.SunDark, 90);
        var next = UIKit.RoundedButton(root, "NextButton", ">", new Vector2(0.5f, 0), new Vector2(400, 560), new Vector2(150, 150), Palette.Sun, Palette.SunDark, 90);

        var dots = new UIImage[skins.Length];
        // Subtracting half of the last index centres the dots on the canvas: three skins give x =
        // -60, 0, 60 and four give -90, -30, 30, 90. The 2f matters, since integer division would
        // push an even count off centre.
        for (int i = 0; i < skins.Length; i++)
            dots[i] = UIKit.Panel(root, "Dot", new Vector2(0.5f, 0), new Vector2((i - (skins.Length - 1) / 2f) * 60, 440), new Vector2(34, 34), Palette.Track, 17, 4, Palette.Ink);

        var select = UIKit.RoundedButton(root, "SelectButton", "Select", new Vector2(0.5f, 0), new Vector2(0, 290), new Vector2(640, 170), Palette.Leaf, Palette.LeafDark, 76);

        var gm = SceneKit.Standard();
        // The fields are filled after AddComponent returns, so nothing the controller runs during
        // that call can rely on them.
        var c = canvas.AddComponent<TeacherSelectionController>();
        c.skins = skins; c.row = row.transform; c.models = models; c.nameLabel = name; c.dots = dots;
        c.dotOn = Palette.Sun; c.dotOff = Palette.Track; c.spacing = SPACING;
        c.selectButton = select; c.previousButton = prev; c.nextButton = next; c.gameManager = gm;
        prev.onClick.AddListener(c.Previous);
        next.onClick.AddListener(c.Next);
        select.onClick.AddListener(c.Select);
        return c;
    }
}
