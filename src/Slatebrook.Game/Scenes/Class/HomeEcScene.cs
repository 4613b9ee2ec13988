using System.Numerics;
using Slatebrook.Engine;
using Slatebrook.Game.Activities;
using Slatebrook.Game.Content;
using Slatebrook.Game.Scenes.Shared;
using static Slatebrook.Game.Scenes.Shared.UIKit;

namespace Slatebrook.Game.Scenes.Class;

/// <summary>Where the home-economics class puts the eggs (from the activity anchor) and its cards (canvas units).</summary>
public static class HomeEcLayout
{
    /// <summary>The egg's spot on the desk, in front of the student.</summary>
    public static readonly Vector3 EggSpot = new(0.12f, TestGradingLayout.DESK_TOP, -0.05f);
    public const float EGG_SCALE = 0.64f;
    public static readonly CameraView View = new(new(0.15f, 2.2f, 3.55f), new(0.12f, 0.9f, 1.75f));
    // Under the HUD's streak pill and its save-streak button.
    public static readonly Vector2 InstructionsAt = new(0, -400), InstructionsSize = new(900, 120);
    public static readonly Vector2 HintAt = new(0, -560);
}

/// <summary>Home economics on the shared classroom: the eggs, the instructions card and the pass and fail controls.</summary>
public static class HomeEcScene
{
    public const string HINT_TEXT = "Whole and clean? PASS it. Cracked, burnt or raw? FAIL it!";

    public static ClassSceneRefs Build()
    {
        var (room, refs) = ActivityKit.Room("HomeEcClass", HomeEcLayout.View);
        var spot = SceneKit.Point("EggSpot", room.activity, room.activity.position + HomeEcLayout.EggSpot);
        room.GateOn(spot);
        spot.localScale = new Vector3(HomeEcLayout.EGG_SCALE);
        // Eggs are held at the student's holding point, at the same size as on the desk.
        var holding = HomeEcGameplayController.HoldingPoint(room.line.studentTemplate.transform);
        holding.localScale = new Vector3(HomeEcLayout.EGG_SCALE);

        var instructions = Rect("Instructions", room.controls, new Vector2(0.5f, 1), HomeEcLayout.InstructionsAt, HomeEcLayout.InstructionsSize);
        Image(instructions, Palette.HintCard, 50).raycastTarget = false;
        Text("Text", instructions.transform, "Check each student's egg", 56, Palette.White).raycastTarget = false;
        var board = ActivityKit.ScoreBoard(room.controls, "All eggs checked!");

        var g = refs.homeEc = room.Register(spot.sceneObject.AddComponent<HomeEcGameplayController>());
        g.studentLineController = room.line;
        g.instructions = instructions.transform;
        g.canvasScreenTransitionController = ActivityKit.Screens(room);
        g.cameraController = room.cameraController;
        g.scoreBoard = board;
        g.eggs = EggContent.Templates;
        g.correctnessTests = EggContent.Passes;
        var eggs = spot.sceneObject.AddComponent<EggPresenter>();
        eggs.homeEc = g; eggs.deskSpot = spot;

        ActivityKit.JudgeButtons(room, refs, "PASS", "FAIL", () => g.locked || g.questionCount >= HomeEcGameplayController.QUESTIONS);
        refs.gradeRight.onClick.AddListener(() => g.GradeTest(true));
        refs.gradeWrong.onClick.AddListener(() => g.GradeTest(false));

        var hint = refs.hint = ActivityKit.Hint(room, "HomeEconomics", HomeEcLayout.HintAt);
        hint.message = () => HINT_TEXT;
        hint.target = () => ActivityKit.CentreOf(g.corrects[0] ? refs.gradeRight : refs.gradeWrong);
        // Once the first egg is on the desk.
        hint.showWhen = () => g.questionCount == 0 && room.line.studentsOnLine.Count > 0 && room.line.FirstStudent.IsInState(HomeEcGameplayController.DROP);
        hint.doneWhen = () => g.questionCount > 0;
        return refs;
    }
}
