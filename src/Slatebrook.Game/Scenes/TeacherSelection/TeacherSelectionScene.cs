/*
 * Builds the teacher picking screen in code and then runs it. Build makes the camera, the room,
 * one model per skin and the UI, hands them to a TeacherSelectionController on the canvas and
 * connects the three buttons to it. The controller keeps one index that is used for skins, models
 * and dots alike, so those arrays must have the same length and order. Start, Next and Previous go
 * through Show, which slides the row of models past a fixed camera. Select ends the browsing,
 * saves or hands on the choice and leaves the scene.
 */
using System.Numerics;
using Slatebrook.Engine;
using Slatebrook.Engine.Tweening;

namespace Slatebrook.Game.Scenes;

/// <summary>The teacher skins as 3D characters on a little stage; arrows browse, "Select" picks one.</summary>
public static class TeacherSelectionScene
{
    /// <summary>
    /// Distance between neighbours in the row. Build places the models with it and Show moves the
    /// row back by it, so both must use the same value or the chosen model misses the stage at x =
    /// 0.
    /// </summary>
    public const float SPACING = 1.6f;
    public const string TITLE = "Choose your teacher";

    public static TeacherSelectionController Build()
    {
        SceneKit.MainCamera(UIStyle.Hex("#FFE6B3"), new Vector3(0, 1.9f, -7.2f), new Vector3(0, 0.75f, 0), 40);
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
            // Model 2 stands at local x = 3.2; when it is chosen, Show moves the row to x = -3.2,
            // which brings it to 0.
            m.transform.localPosition = new Vector3(i * SPACING, 0.12f, 0);
            m.transform.localRotation = Rotations.Euler(0, 0, 0);
            models[i] = m.transform;
        }

        SceneKit.ServerClient();

        var canvas = UIStyle.Canvas("Canvas", SceneKit.MAIN_UI_ORDER);
        var root = canvas.transform;
        var header = UIStyle.Panel(root, "Header", new Vector2(0.5f, 1), new Vector2(0, -170), new Vector2(960, 200), UIStyle.Ocean, 60, 8, UIStyle.OceanDark);
        var title = UIStyle.Label(header.transform, "TitleText", TITLE, 80, Color.white, bold: true);
        title.outlineWidth = 4; title.outlineColor = UIStyle.OceanDark;
        // Written on the blackboard behind the header, so in chalk.
        var hint = UIStyle.Label(root, "Hint", "Who will teach at Slatebrook?", 50, UIStyle.Cream, TextAnchor.MiddleCenter, bold: true, t: 300, b: 1540);
        hint.outlineWidth = 0;

        var plate = UIStyle.Panel(root, "NamePlate", new Vector2(0.5f, 0), new Vector2(0, 560), new Vector2(560, 130), Color.white, 65, 6, UIStyle.Ink);
        var name = UIStyle.Label(plate.transform, "SkinName", "", 66, UIStyle.Ink, bold: true);
        var prev = UIStyle.RoundedButton(root, "PreviousButton", "<", new Vector2(0.5f, 0), new Vector2(-400, 560), new Vector2(150, 150), UIStyle.Sun, UIStyle.SunDark, 90);
        var next = UIStyle.RoundedButton(root, "NextButton", ">", new Vector2(0.5f, 0), new Vector2(400, 560), new Vector2(150, 150), UIStyle.Sun, UIStyle.SunDark, 90);

        var dots = new UIImage[skins.Length];
        // Centres the dots on the screen's middle, 60 units apart: three skins give x = -60, 0 and
        // 60, two give -30 and 30. The division by 2f keeps the half step that integer division
        // would drop.
        for (int i = 0; i < skins.Length; i++)
            dots[i] = UIStyle.Panel(root, "Dot", new Vector2(0.5f, 0), new Vector2((i - (skins.Length - 1) / 2f) * 60, 440), new Vector2(34, 34), UIStyle.Track, 17, 4, UIStyle.Ink);

        var select = UIStyle.RoundedButton(root, "SelectButton", "Select", new Vector2(0.5f, 0), new Vector2(0, 290), new Vector2(640, 170), UIStyle.Leaf, UIStyle.LeafDark, 76);

        var gm = SceneKit.Standard();
        var c = canvas.AddComponent<TeacherSelectionController>();
        // Start, Update and Show use these fields without null checks, so they are filled before
        // the controller gets its first frame. A new field needs its line here too.
        c.skins = skins; c.row = row.transform; c.models = models; c.nameLabel = name; c.dots = dots;
        c.selectButton = select; c.previousButton = prev; c.nextButton = next; c.gameManager = gm;
        prev.onClick.AddListener(c.Previous);
        next.onClick.AddListener(c.Next);
        select.onClick.AddListener(c.Select);
        return c;
    }
}

/// <summary>Browses the teacher skins and picks one.</summary>
public sealed class TeacherSelectionController : SceneComponent
{
    /// <summary>
    /// Shared by the row's slide and the models' scaling, so both finish together.
    /// </summary>
    public const float SLIDE_TIME = 0.35f;
    public const float SIDE_SCALE = 0.78f;

    public TeacherLook.Skin[] skins;
    public Transform row;
    public Transform[] models;
    public UIText nameLabel;
    public UIImage[] dots;
    public Button selectButton, previousButton, nextButton;
    public GameManager gameManager;

    /// <summary>
    /// Set by Show and kept within 0 to skins.Length - 1; Current, Next and Previous rely on that
    /// range.
    /// </summary>
    public int index;
    /// <summary>
    /// Set once by Select and not cleared in this class; from then on Show and Select return at
    /// once.
    /// </summary>
    public bool selected;

    public TeacherLook.Skin Current => skins[index];

    protected override void Start()
    {
        // Start from the skin chosen on this device, when there is one.
        string chosen = Utils.GetShopItemId(GameManager.TEACHER_ID);
        // FindIndex gives -1 when nothing is saved or the saved id matches no skin; the first skin
        // is shown then.
        int i = Array.FindIndex(skins, s => s.id == chosen);
        Show(i < 0 ? 0 : i, immediately: true);
    }

    /// <summary>
    /// Polled each frame, so the button comes on by itself once the data arrives and goes off again
    /// if it becomes null.
    /// </summary>
    protected override void Update()
    {
        // A scene opened on its own waits for the record before anything can be owned.
        selectButton.interactable = !selected && OnlineController.data != null;
    }

    public void Next() => Show((index + 1) % skins.Length, false);
    /// <summary>
    /// Adding the length first keeps the remainder from going negative: from 0 with four skins, (0
    /// + 4 - 1) % 4 is 3, while -1 % 4 in C# is -1 and would fail as an index.
    /// </summary>
    public void Previous() => Show((index + skins.Length - 1) % skins.Length, false);

    public void Show(int i, bool immediately)
    {
        if (selected) return;
        index = i;
        nameLabel.text = skins[i].displayName;
        for (int d = 0; d < dots.Length; d++) dots[d].color = d == i ? UIStyle.Sun : UIStyle.Track;
        // The row moves opposite to the index, since the camera and stage stay put.
        float x = -i * TeacherSelectionScene.SPACING;
        for (int m = 0; m < models.Length; m++)
        {
            float s = m == i ? 1f : SIDE_SCALE;
            var anim = models[m].GetComponentInChildren<Animator>();
            // A model without an Animator still scales and slides; it only skips the clip.
            if (anim != null) anim.Play(m == i ? "Talk" : "Idle 0");
            // A slide kills the running tween first, so quick arrow presses don't leave two tweens
            // writing the same scale.
            if (immediately) models[m].localScale = new Vector3(s);
            else { models[m].DOKill(); models[m].DOScale(s, SLIDE_TIME); }
        }
        if (immediately) row.localPosition = new Vector3(x, 0, 0);
        else { row.DOKill(); row.DOLocalMoveX(x, SLIDE_TIME); }
    }

    /// <summary>
    /// Picks the skin on show. The new teacher goes straight into the first class; while that class is not
    /// part of the game yet, the skin is still owned and chosen and the teacher goes home instead.
    /// </summary>
    public void Select()
    {
        // Repeats the button's own condition, because the data can change between the last Update
        // and the click.
        if (selected || OnlineController.data == null) return;
        // Falls back to the shared instance when the field is empty or its object was destroyed.
        // With neither, the method returns before setting selected, so a later click can try
        // again.
        var gm = gameManager != null && !gameManager.IsDestroyed ? gameManager : GameManager.instance;
        if (gm == null) return;
        // Must be set as well as disabling the buttons: Update would otherwise switch the select
        // button back on in the next frame.
        selected = true;
        selectButton.interactable = previousButton.interactable = nextButton.interactable = false;
        if (SceneManager.IsRegistered(gm.NextClassScene())) gm.SelectTeacher(Current.id);
        else
        {
            Log.Warning("The first class scene '" + gm.NextClassScene() + "' is not available; going home.");
            // Ownership is stored under TEACHER_ID joined with the skin's id, the choice under
            // TEACHER_ID alone, which is the key Start reads. Both are written before the home
            // scene loads.
            Utils.UnlockShopItem(GameManager.TEACHER_ID + Current.id);
            Utils.SetShopItemId(GameManager.TEACHER_ID, Current.id);
            gm.LoadHomeScene();
        }
    }
}
