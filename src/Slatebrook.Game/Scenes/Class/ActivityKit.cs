using System.Numerics;
using Slatebrook.Engine;
using Slatebrook.Game.Activities;
using Slatebrook.Game.Scenes.Shared;
using Slatebrook.Game.UI.Screens;
using static Slatebrook.Game.Scenes.Shared.UIKit;

namespace Slatebrook.Game.Scenes.Class;

/// <summary>Pieces the globe, home-economics and volcano classes share on top of the classroom.</summary>
public static class ActivityKit
{
    // The classroom's hint spot: clear of the HUD's streak column, where the save-streak button appears.
    public static readonly Vector2 HintAt = ClassroomLayout.HintAt, HintSize = ClassroomLayout.HintSize, HandSize = ClassroomLayout.HandSize;

    /// <summary>The classroom with the scene's handles and the teacher's desk.</summary>
    public static (Classroom room, ClassSceneRefs refs) Room(string name, CameraView? view = null)
    {
        var options = new ClassroomOptions { rootName = name };
        if (view.HasValue) options.activityView = view.Value;
        var room = Classroom.Build(options);
        var refs = room.root.AddComponent<ClassSceneRefs>();
        refs.Take(room);
        var desk = new SceneObject("TeacherDesk", room.activity);
        SceneKit.Blocks(desk.transform, TestGradingLayout.Desk);
        foreach (var r in desk.GetComponentsInChildren<MeshRenderer>()) r.isStatic = true;
        return (room, refs);
    }

    /// <summary>The class screens the activity closes at its end: the controls layer.</summary>
    public static CanvasScreenTransitionController Screens(Classroom room) =>
        room.controls.sceneObject.AddComponent<CanvasScreenTransitionController>();

    /// <summary>The two judgement controls, where test grading has its grading controls.</summary>
    public static void JudgeButtons(Classroom room, ClassSceneRefs refs, string right, string wrong, Func<bool> locked)
    {
        refs.gradeWrong = TileButton(room.controls, "GradeWrong", "\u2716", wrong, TestGradingLayout.WrongAt, Palette.Wrong);
        refs.gradeRight = TileButton(room.controls, "GradeRight", "\u2714", right, TestGradingLayout.RightAt, Palette.Right);
        var dimmer = room.controls.sceneObject.AddComponent<ControlsDimmer>();
        dimmer.locked = locked;
        dimmer.controls = new[] { refs.gradeRight.sceneObject.AddComponent<CanvasGroup>(), refs.gradeWrong.sceneObject.AddComponent<CanvasGroup>() };
    }

    /// <summary>The first-time hint of an activity: a card with one line and a pointing hand.</summary>
    public static FirstTimeHint Hint(Classroom room, string activity, Vector2? at = null)
    {
        var card = Rect("ActivityHint", room.controls, new Vector2(0.5f, 1), at ?? HintAt, HintSize);
        // It only informs: taps go through to whatever it covers (the HUD's save-streak button).
        Image(card, Palette.HintCard, 50).raycastTarget = false;
        var text = Text("Text", card.transform, "", 52, Palette.White);
        text.rectTransform.Stretch(30, 30, 10, 10); text.wordWrap = true;
        var hand = Rect("HintHand", room.controls, new Vector2(0.5f, 0), Vector2.Zero, HandSize);
        var img = hand.AddComponent<UIImage>();
        img.sprite = Props.PointingHand(); img.raycastTarget = false;
        var hint = room.root.AddComponent<FirstTimeHint>();
        hint.activity = activity;
        hint.card = card; hint.text = text; hint.hand = (UIRect)hand.transform;
        return hint;
    }

    /// <summary>A speech balloon: its second child holds the text, as the globe expects.</summary>
    public static Transform Balloon(Transform parent, Vector2 at, Vector2 size, float tailX)
    {
        var balloon = Rect("TalkBalloon", parent, new Vector2(0.5f, 0.5f), at, size);
        var panel = Rect("Panel", balloon.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        ((UIRect)panel.transform).Stretch();
        var img = Image(panel, Palette.White, 60);
        img.outlineWidth = 6; img.outlineColor = Palette.Navy; img.raycastTarget = false;
        // A white tail drawn over the panel's edge, so the outline opens where it points down at the student.
        var tail = Rect("Tail", panel.transform, new Vector2(0.5f, 0), new Vector2(tailX, 6), new Vector2(70, 70));
        tail.transform.localEulerAngles = new Vector3(0, 0, 45);
        Image(tail, Palette.White, 6).raycastTarget = false;
        var text = Text("Says", balloon.transform, "", 64, Palette.Navy);
        text.rectTransform.Stretch(30, 30, 20, 20); text.wordWrap = true; text.raycastTarget = false;
        return balloon.transform;
    }

    /// <summary>A small card over the board that the activity grows when the class is over.</summary>
    public static SceneObject ScoreBoard(Transform parent, string text)
    {
        var board = Rect("ScoreBoard", parent, new Vector2(0.5f, 1), HintAt, new Vector2(760, 150));
        Image(board, Palette.Gold, 50).raycastTarget = false;
        Text("Text", board.transform, text, 64, Palette.Navy).raycastTarget = false;
        board.SetActive(false);
        return board;
    }

    /// <summary>The centre of a control in canvas units.</summary>
    public static Vector2 CentreOf(Button b) => ClassTutorialGuide.CanvasCentre((UIRect)b.transform);
}
