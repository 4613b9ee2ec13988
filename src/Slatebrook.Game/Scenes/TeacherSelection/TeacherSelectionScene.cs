using System.Numerics;
using Slatebrook.Engine;
using Slatebrook.Engine.Tweening;
using Slatebrook.Game.Core;
using Slatebrook.Game.Online;
using Slatebrook.Game.Scenes.Shared;
using Slatebrook.Game.Content;
using Slatebrook.Game.Economy.Students;

namespace Slatebrook.Game.Scenes.TeacherSelection;

/// <summary>The teacher skins as 3D characters on a little stage; arrows browse, "Select" picks one.</summary>
public static class TeacherSelectionScene
{
    public const float SPACING = 1.6f;
    public const string TITLE = "Choose your teacher";

    public static TeacherSelectionController Build()
    {
        SceneKit.MainCamera(Color.FromHex("#FFE6B3"), new Vector3(0, 1.9f, -7.2f), new Vector3(0, 0.75f, 0), 40);
        SceneKit.Sun();
        var room = new SceneObject("Classroom").transform;
        var box = MeshFactory.Shared.Box;
        Props.Part(room, "Floor", box, "#E9C99B", new Vector3(0, -0.05f, 2), new Vector3(16, 0.1f, 12));
        Props.Part(room, "Wall", box, "#F4EEDC", new Vector3(0, 2.5f, 3.2f), new Vector3(16, 5.2f, 0.2f));
        Props.Part(room, "Board", box, "#2F5D50", new Vector3(0, 2.45f, 3.05f), new Vector3(3.6f, 1.5f, 0.08f));
        Props.Part(room, "Board frame", box, "#B07A48", new Vector3(0, 1.65f, 3.0f), new Vector3(3.8f, 0.1f, 0.2f));
        Props.Part(room, "Chalk", box, "#FFF8EC", new Vector3(-0.9f, 1.72f, 2.95f), new Vector3(0.18f, 0.04f, 0.04f));
        Props.Part(room, "Stage", MeshFactory.Shared.Cylinder, "#5FB3A8", new Vector3(0, 0, 0), new Vector3(1.5f, 0.12f, 1.5f));
        Props.Part(room, "Stage rim", MeshFactory.Shared.Cylinder, "#FFC93C", new Vector3(0, 0, 0), new Vector3(1.62f, 0.08f, 1.62f));
        Props.Apple(room, new Vector3(2.1f, 0.85f, 2.4f), 0.35f);
        Props.Part(room, "Desk", box, "#C98B52", new Vector3(2.1f, 0.62f, 2.4f), new Vector3(1.2f, 0.08f, 0.7f));
        Props.Part(room, "Desk leg", box, "#6B4A33", new Vector3(2.1f, 0.3f, 2.4f), new Vector3(0.9f, 0.6f, 0.5f));

        var row = new SceneObject("TeacherRow");
        var skins = TeacherLook.Skins;
        var models = new Transform[skins.Length];
        for (int i = 0; i < skins.Length; i++)
        {
            var m = TeacherLook.Build(skins[i], row.transform);
            m.transform.localPosition = new Vector3(i * SPACING, 0.12f, 0);
            m.transform.localRotation = Rotations.Euler(0, 0, 0);
            models[i] = m.transform;
        }

        SceneKit.ServerClient();

        var canvas = UIKit.Canvas("Canvas", SceneKit.MAIN_UI_ORDER);
        var root = canvas.transform;
        var header = UIKit.Panel(root, "Header", new Vector2(0.5f, 1), new Vector2(0, -170), new Vector2(960, 200), Palette.Ocean, 60, 8, Palette.OceanDark);
        var title = UIKit.Label(header.transform, "TitleText", TITLE, 80, Color.white, bold: true);
        title.outlineWidth = 4; title.outlineColor = Palette.OceanDark;
        // Written on the blackboard behind the header, so in chalk.
        var hint = UIKit.Label(root, "Hint", "Who will teach at Slatebrook?", 50, Palette.Cream, TextAnchor.MiddleCenter, bold: true, t: 300, b: 1540);
        hint.outlineWidth = 0;

        var plate = UIKit.Panel(root, "NamePlate", new Vector2(0.5f, 0), new Vector2(0, 560), new Vector2(560, 130), Color.white, 65, 6, Palette.Ink);
        var name = UIKit.Label(plate.transform, "SkinName", "", 66, Palette.Ink, bold: true);
        var prev = UIKit.RoundedButton(root, "PreviousButton", "<", new Vector2(0.5f, 0), new Vector2(-400, 560), new Vector2(150, 150), Palette.Sun, Palette.SunDark, 90);
        var next = UIKit.RoundedButton(root, "NextButton", ">", new Vector2(0.5f, 0), new Vector2(400, 560), new Vector2(150, 150), Palette.Sun, Palette.SunDark, 90);

        var dots = new UIImage[skins.Length];
        for (int i = 0; i < skins.Length; i++)
            dots[i] = UIKit.Panel(root, "Dot", new Vector2(0.5f, 0), new Vector2((i - (skins.Length - 1) / 2f) * 60, 440), new Vector2(34, 34), Palette.Track, 17, 4, Palette.Ink);

        var select = UIKit.RoundedButton(root, "SelectButton", "Select", new Vector2(0.5f, 0), new Vector2(0, 290), new Vector2(640, 170), Palette.Leaf, Palette.LeafDark, 76);

        var gm = SceneKit.Standard();
        var c = canvas.AddComponent<TeacherSelectionController>();
        c.skins = skins; c.row = row.transform; c.models = models; c.nameLabel = name; c.dots = dots;
        c.selectButton = select; c.previousButton = prev; c.nextButton = next; c.gameManager = gm;
        prev.onClick.AddListener(c.Previous);
        next.onClick.AddListener(c.Next);
        select.onClick.AddListener(c.Select);
        return c;
    }
}
