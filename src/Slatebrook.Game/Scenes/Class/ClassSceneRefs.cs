using System.Numerics;
using Slatebrook.Engine;
using Slatebrook.Engine.Tweening;
using Slatebrook.Game.Activities;
using Slatebrook.Game.Core;
using Slatebrook.Game.Core.ClassLoop;
using Slatebrook.Game.Scenes.Results;
using Slatebrook.Game.UI.Presentation;

namespace Slatebrook.Game.Scenes.Class;

/// <summary>The named parts of a built class scene, for the scene's own wiring, the bot and tests.</summary>
public sealed class ClassSceneRefs : SceneComponent
{
    public Classroom room;
    public ClassController classController;
    public TestGradingController grading;
    public SpawnedLineController line;
    public TutorialController tutorial;
    public ClassTutorialGuide guide;
    public ResultsCanvas results;
    public ClassHud hud;
    public Button gradeRight, gradeWrong, challengePay, challengeRefuse;
    public Animator teacher;
    public Camera mainCamera;
    public Camera overviewMarker, ingameMarker, successMarker;
    public CameraController cameraController;
    public AnimatorIdleGroupController[] idleGroups;
    public CanvasGroup resultsLayer;
    public Texture blackboard;
    public PaperPresenter papers;
    /// <summary>The other activities (at most one is set): the globe, home economics and the volcano.</summary>
    public SpinningGlobeGameplayController globe;
    public HomeEcGameplayController homeEc;
    public VolcanoAssignmentGameplayController volcano;
    /// <summary>The volcano's two press areas, the left and the right half of the screen.</summary>
    public Button pourLeft, pourRight;
    public FirstTimeHint hint;
    public SplashScreenController splash;

    /// <summary>Copies the shared classroom's handles.</summary>
    public void Take(Classroom c)
    {
        room = c;
        classController = c.classController; line = c.line; results = c.results; hud = c.hud; teacher = c.teacher;
        mainCamera = c.mainCamera; overviewMarker = c.overviewMarker; ingameMarker = c.ingameMarker; successMarker = c.successMarker;
        cameraController = c.cameraController; idleGroups = c.idleGroups; resultsLayer = c.resultsLayer;
        blackboard = c.blackboard; splash = c.splash;
    }
}
