using System.Numerics;
using Slatebrook.Engine;
using Slatebrook.Engine.Tweening;
using Slatebrook.Game.Activities;
using Slatebrook.Game.Economy;
using Slatebrook.Game.Core;
using Slatebrook.Game.Core.ClassLoop;
using Slatebrook.Game.Scenes.Results;
using Slatebrook.Game.UI.Presentation;

namespace Slatebrook.Game.Scenes.Class;

/// <summary>The named parts of a built class scene, for the scene's own wiring, the bot and tests.</summary>
public sealed class ClassSceneRefs : SceneComponent
{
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
    public SplashScreenController splash;
}
