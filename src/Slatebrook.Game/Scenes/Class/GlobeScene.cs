using System.Numerics;
using Slatebrook.Engine;
using Slatebrook.Game.Activities;
using Slatebrook.Game.Content;
using Slatebrook.Game.Scenes.Shared;

namespace Slatebrook.Game.Scenes.Class;

/// <summary>Where the geography class puts its globe (from the activity anchor) and its balloon (canvas units).</summary>
public static class GlobeLayout
{
    public static readonly Vector3 GlobeAt = new(0.42f, TestGradingLayout.DESK_TOP, -0.12f);
    public const float GLOBE_RADIUS = 0.3f;
    public static readonly CameraView View = new(new(0.2f, 2.55f, 4.05f), new(0.2f, 0.95f, 1.35f));
    public static readonly Vector2 BalloonAt = new(-190, 425), BalloonSize = new(520, 150);
    public const float BALLOON_TAIL_X = 120;
}

/// <summary>The geography class on the shared classroom: the globe on the desk, the student's balloon and the two judgement controls.</summary>
public static class GlobeScene
{
    public const string HINT_TEXT = "Is that the country of the flag? Tap \u2714 if right, \u2716 if wrong!";

    public static ClassSceneRefs Build()
    {
        var (room, refs) = ActivityKit.Room("GlobeClass", GlobeLayout.View);
        var prop = GlobeProp.Build(room.activity, room.activity.position + GlobeLayout.GlobeAt, GlobeLayout.GLOBE_RADIUS);
        room.GateOn(prop.globe);
        var balloon = ActivityKit.Balloon(room.controls, GlobeLayout.BalloonAt, GlobeLayout.BalloonSize, GlobeLayout.BALLOON_TAIL_X);

        var g = refs.globe = room.Register(prop.stand.sceneObject.AddComponent<SpinningGlobeGameplayController>());
        // The view the class is watched from once it plays (the camera is still moving there at the first landing).
        g.cameraTransform = room.ingameMarker.transform;
        g.spinningGlobe = prop.globe;
        g.rotationAxis = prop.rotationAxis;
        g.studentLine = room.line;
        g.talkBaloon = balloon;
        g.teacher = room.teacher;
        g.flags = prop.flags;
        g.cameraController = room.cameraController;
        g.canvasScreenTransitionController = ActivityKit.Screens(room);

        ActivityKit.JudgeButtons(room, refs, "RIGHT", "WRONG", () => g.locked || g.questionCount >= SpinningGlobeGameplayController.QUESTIONS);
        refs.gradeRight.onClick.AddListener(() => g.GradeStudent(true));
        refs.gradeWrong.onClick.AddListener(() => g.GradeStudent(false));

        var hint = refs.hint = ActivityKit.Hint(room, "Globe");
        hint.message = () => HINT_TEXT;
        hint.target = () => ActivityKit.CentreOf(g.corrects[0] ? refs.gradeRight : refs.gradeWrong);
        hint.showWhen = () => !g.locked && g.questionCount == 0;
        hint.doneWhen = () => g.questionCount > 0;
        return refs;
    }
}
