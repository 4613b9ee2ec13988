using System.Numerics;
using Slatebrook.Engine;
using Slatebrook.Game.Activities;
using Slatebrook.Game.Content;
using Slatebrook.Game.Scenes.Shared;
using static Slatebrook.Game.Scenes.Shared.UIKit;

namespace Slatebrook.Game.Scenes.Class;

/// <summary>Where the volcano class puts its props (student-local and world) and its board and press pads (canvas units).</summary>
public static class VolcanoLayout
{
    /// <summary>Where a student holds the volcano: on the desk once at the front, beside them so their head and body stay clear of the tubes.</summary>
    public static readonly Vector3 Held = new(0.55f, TestGradingLayout.DESK_TOP + 0.01f, 0.75f);
    /// <summary>From a little right of the volcano and above it: the volcano stands against the desk, the student to its right.</summary>
    public static readonly CameraView View = new(new(0.05f, 2.0f, 3.3f), new(0.5f, 1.28f, 1.85f));
    public static readonly Vector3 CatcherAt = new(0, -0.05f, 1.5f), CatcherSize = new(8, 0.1f, 8);
    /// <summary>
    /// The goal board, drawn at <see cref="BOARD_SCALE"/>, fits between the save-streak button (down to 340) and
    /// the red tube's far end (from about 700 down), so both read.
    /// </summary>
    public const float BOARD_SCALE = 0.8f;
    public static readonly Vector2 BoardAt = new(125, -512), BoardSize = new(230, 400), BarsSize = new(140, 290);
    public const float BAR_UNIT = 106f;
    /// <summary>The press areas reach up to here (canvas units from the bottom): over the goal board, under the HUD and its save-streak button.</summary>
    public const float PRESS_TOP = 1560;
    public static readonly Vector2 PadSize = new(380, 300);
    public const float PAD_Y = 330;
    /// <summary>The right side's lean; the left side leans to 0, the rest position is 0.25.</summary>
    public const float RIGHT_BALANCE = 0.5f;
}

/// <summary>
/// The volcano class on the shared classroom: each student's model volcanoes, the two tubes and the column,
/// the goal board, the left and right press areas, confetti and steam.
/// </summary>
public static class VolcanoScene
{
    public static ClassSceneRefs Build()
    {
        var (room, refs) = ActivityKit.Room("VolcanoClass", VolcanoLayout.View);
        VolcanoProps.DressStudent(room.line.studentTemplate, VolcanoLayout.Held);

        var fill = VolcanoProps.Filling(room.activity, room.line);
        var drops = new SceneObject("Drops", room.root.transform).transform;
        var left = VolcanoProps.Tube("LeftTube", room.activity, FillingController.LEFT, VolcanoContent.LeftColor, VolcanoContent.LeftDrop, fill, drops);
        var right = VolcanoProps.Tube("RightTube", room.activity, FillingController.RIGHT, VolcanoContent.RightColor, VolcanoContent.RightDrop, fill, drops);
        VolcanoProps.Catcher(room.root.transform, VolcanoLayout.CatcherAt, VolcanoLayout.CatcherSize);
        room.GateOn(left.transform);
        room.GateOn(right.transform);

        var ui = room.controls;
        var (leftPad, rightPad) = PressAreas(ui, refs);
        var board = GoalBoard(ui);
        var scoreBoard = ActivityKit.ScoreBoard(ui, "Science fair over!");

        var g = refs.volcano = room.Register(fill.sceneObject.AddComponent<VolcanoAssignmentGameplayController>());
        g.fillingController = fill;
        g.leftPouringTube = left; g.rightPouringTube = right;
        g.goalBoard = board;
        g.scoreBoard = scoreBoard;
        g.studentLine = room.line;
        g.canvasScreenTransitionController = ActivityKit.Screens(room);
        g.cameraController = room.cameraController;
        g.teacherAnimator = room.teacher;
        g.levelProgression = VolcanoContent.Goals();
        g.leftColor = VolcanoContent.LeftColor; g.rightColor = VolcanoContent.RightColor;
        g.BarUnit = VolcanoLayout.BAR_UNIT;
        g.lavaConfettiParticle = Confetti(room.activity);
        g.lavaFailSteam = Steam(room.activity);

        // A press pours only while a volcano takes fluid: between a full column and the next student it would start a layer on the full one.
        refs.pourLeft.onPointerDown.AddListener(() => { if (g.Accepting) g.Balance(0); });
        refs.pourRight.onPointerDown.AddListener(() => { if (g.Accepting) g.Balance(VolcanoLayout.RIGHT_BALANCE); });
        var dimmer = ui.sceneObject.AddComponent<ControlsDimmer>();
        dimmer.locked = () => !g.Accepting;
        dimmer.controls = new[] { leftPad.AddComponent<CanvasGroup>(), rightPad.AddComponent<CanvasGroup>() };

        var hint = refs.hint = ActivityKit.Hint(room, "Volcano");
        hint.message = () => HintFor(g.goals[0]);
        hint.target = () => ClassTutorialGuide.CanvasCentre((UIRect)(g.goals[0].startingTube == TubeOrdering.LEFT ? leftPad : rightPad).transform);
        hint.showWhen = () => g.Accepting && g.currentGoal == 0 && room.mainCamera.transform.position.Y < VolcanoLayout.View.position.Y + 0.05f;
        hint.doneWhen = () => g.isBalancing || g.currentGoal > 0;
        return refs;
    }

    public static string HintFor(VolcanoAssignmentGoal goal) => goal.startingTube == TubeOrdering.LEFT
        ? $"Hold the left side to pour the {VolcanoContent.LEFT_NAME} layer"
        : $"Hold the right side to pour the {VolcanoContent.RIGHT_NAME} layer";

    /// <summary>The two halves of the screen, each with a pad in its tube's colour.</summary>
    static (SceneObject left, SceneObject right) PressAreas(Transform ui, ClassSceneRefs refs)
    {
        SceneObject Area(string name, float anchorX, Color colour, string colourName, string label)
        {
            var area = SceneObject.CreateUI(name, ui);
            var r = (UIRect)area.transform;
            r.anchorMin = new Vector2(anchorX, 0); r.anchorMax = new Vector2(anchorX + 0.5f, 0);
            r.pivot = new Vector2(0.5f, 0);
            r.anchoredPosition = Vector2.Zero; r.sizeDelta = new Vector2(0, VolcanoLayout.PRESS_TOP);
            area.AddComponent<UIImage>().color = Palette.Clear;
            area.transform.SetAsFirstSibling();
            var pad = Rect("Pad", area.transform, new Vector2(0.5f, 0), new Vector2(0, VolcanoLayout.PAD_Y), VolcanoLayout.PadSize);
            var img = Image(pad, colour, 80);
            img.outlineWidth = 8; img.outlineColor = Palette.ButtonRim; img.raycastTarget = false;
            Text("Colour", pad.transform, colourName, 96, Palette.White).rectTransform.Stretch(0, 0, 120, 20);
            Text("Label", pad.transform, label, 60, Palette.White).rectTransform.Stretch(0, 0, 20, 180);
            foreach (var t in pad.GetComponentsInChildren<UIText>(true)) t.raycastTarget = false;
            return area;
        }
        var l = Area("PourLeft", 0, VolcanoContent.LeftColor, VolcanoContent.LEFT_NAME.ToUpperInvariant(), "HOLD");
        var rgt = Area("PourRight", 0.5f, VolcanoContent.RightColor, VolcanoContent.RIGHT_NAME.ToUpperInvariant(), "HOLD");
        refs.pourLeft = l.AddComponent<Button>();
        refs.pourRight = rgt.AddComponent<Button>();
        // The pad darkens while its side is held.
        refs.pourLeft.targetGraphic = l.transform.GetChild(0).sceneObject.GetComponent<UIImage>();
        refs.pourRight.targetGraphic = rgt.transform.GetChild(0).sceneObject.GetComponent<UIImage>();
        return (l.transform.GetChild(0).sceneObject, rgt.transform.GetChild(0).sceneObject);
    }

    /// <summary>The goal board: a title, then (second child) the bar container, bottom layer lowest.</summary>
    static UIRect GoalBoard(Transform ui)
    {
        var board = Rect("GoalBoard", ui, new Vector2(0, 1), VolcanoLayout.BoardAt, VolcanoLayout.BoardSize);
        board.transform.localScale = new Vector3(VolcanoLayout.BOARD_SCALE);
        // The board lies over the left press area; a press on it still pours.
        var img = Image(board, Palette.Card, 40);
        img.outlineWidth = 6; img.outlineColor = Palette.Navy; img.raycastTarget = false;
        var title = Text("Title", board.transform, "GOAL", 46, Palette.Navy);
        title.raycastTarget = false;
        title.rectTransform.Stretch(0, 0, VolcanoLayout.BoardSize.Y - 66, 8);
        var bars = Rect("Bars", board.transform, new Vector2(0.5f, 0), new Vector2(0, 30), VolcanoLayout.BarsSize);
        ((UIRect)bars.transform).pivot = new Vector2(0.5f, 0);
        bars.AddComponent<BarStack>().gap = 6;
        for (int k = 0; k < 3; k++)
        {
            var bar = Rect("Bar" + k, bars.transform, new Vector2(0.5f, 0), Vector2.Zero, new Vector2(VolcanoLayout.BarsSize.X, 50));
            Image(bar, Palette.White, 14).raycastTarget = false;
        }
        board.transform.SetSiblingIndex(2);
        return (UIRect)board.transform;
    }

    static ParticleEffect Confetti(Transform parent)
    {
        var p = new SceneObject("LavaConfetti", parent).AddComponent<ParticleEffect>();
        p.maxParticles = 160; p.burstCount = 150;
        p.lifetime = new ParticleRange(1.6f, 2.6f);
        p.startSpeed = new ParticleRange(1.3f, 2.6f);
        p.startSize = new ParticleRange(0.035f, 0.065f);
        p.startColor = Palette.ConfettiGold; p.startColorAlt = Palette.ConfettiPink;
        p.colorOverLife = new[] { Color.white, Color.white, new Color(1, 1, 1, 0) };
        p.gravity = 0.3f; p.drag = 1.2f; p.spread = 32;
        p.shape = ParticleShape.Sphere; p.shapeRadius = 0.04f;
        return p;
    }

    static ParticleEffect Steam(Transform parent)
    {
        var p = new SceneObject("LavaSteam", parent).AddComponent<ParticleEffect>();
        p.maxParticles = 70; p.burstCount = 60;
        p.lifetime = new ParticleRange(1.8f, 2.8f);
        p.startSpeed = new ParticleRange(0.25f, 0.6f);
        p.startSize = new ParticleRange(0.08f, 0.13f);
        p.endSizeScale = 3f;
        p.startColor = new Color(0.86f, 0.87f, 0.9f, 0.85f); p.startColorAlt = new Color(0.7f, 0.72f, 0.76f, 0.8f);
        p.colorOverLife = new[] { Color.white, new Color(1, 1, 1, 0) };
        p.gravity = -0.04f; p.spread = 18;
        p.shape = ParticleShape.Sphere; p.shapeRadius = 0.05f;
        return p;
    }
}
