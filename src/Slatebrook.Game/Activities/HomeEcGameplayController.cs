using System.Numerics;
using Slatebrook.Engine;
using Slatebrook.Engine.Tweening;
using Slatebrook.Game.Core;
using Slatebrook.Game.Core.ClassLoop;
using Slatebrook.Game.UI.Presentation;
using Slatebrook.Game.UI.Screens;

namespace Slatebrook.Game.Activities;

/// <summary>
/// The home-economics class: each student puts an egg on the desk and the player passes or fails it. Whether an
/// egg deserves to pass is fixed per egg model; the models follow one cycle across classes.
/// </summary>
public class HomeEcGameplayController : ClassGameplayController
{
    public const string IDLE_HOLD = "IdleHold", DROP = "Drop";
    public const int QUESTIONS = 3;
    /// <summary>Index of the student's holding point among the children of the student's first child.</summary>
    public const int HOLD_CHILD = 2;
    public const float NEXT_DELAY = 2.5f, BOARD_TIME = 0.5f, CAMERA_DELAY = 1f, RESULTS_DELAY = 2f;

    public SpawnedLineController studentLineController;
    public Transform instructions;
    public CanvasScreenTransitionController canvasScreenTransitionController;
    public CameraController cameraController;
    public readonly SceneEvent prepareNextTest = new();
    public SceneObject scoreBoard;
    public bool locked;
    public bool[] corrects = new bool[QUESTIONS];
    public SceneObject[] eggs = Array.Empty<SceneObject>();
    public bool[] correctnessTests = Array.Empty<bool>();
    public int questionCount;

    /// <summary>The egg copies in grading order (index 0 is the front student's).</summary>
    public SceneObject[] EggsInPlay { get; private set; } = new SceneObject[QUESTIONS];
    /// <summary>The model number of each egg in play, in grading order.</summary>
    public int[] ModelsInPlay { get; private set; } = new int[QUESTIONS];

    public override void InitializeLevel(bool newLevel, DailyActivitySO activity, ClassController classController)
    {
        this.classController = classController;
        studentLineController.Initialize(QUESTIONS);
        corrects = new bool[QUESTIONS];
        var line = studentLineController.studentsOnLine;
        for (int j = 0; j < QUESTIONS; j++)
        {
            int model = Prefs.EggIndex;
            corrects[j] = correctnessTests[model];
            // Student j is judged j-th: the front one (last in the list) first.
            var student = line[line.Count - 1 - j];
            var hold = HoldingPoint(student);
            var egg = SceneObject.Instantiate(eggs[model], hold);
            egg.SetActive(true);
            egg.transform.localPosition = Vector3.Zero;
            EggsInPlay[j] = egg;
            ModelsInPlay[j] = model;
            Prefs.EggIndex = (Prefs.EggIndex + 1) % correctnessTests.Length;
        }
    }

    /// <summary>Where a student holds an egg: the third child of the student's first child.</summary>
    public static Transform HoldingPoint(Transform student) => student.GetChild(0).GetChild(HOLD_CHILD);

    public override void StartLevel()
    {
        foreach (var s in studentLineController.studentsOnLine) SpawnedLineController.AnimatorOf(s)?.Play(IDLE_HOLD);
        studentLineController.FirstStudent?.SetBool(DROP, true);
    }

    public void GradeTest(bool correct)
    {
        if (locked || questionCount >= QUESTIONS) return;
        locked = true;
        bool isGradingCorrect = correct == corrects[questionCount];
        studentLineController.GradeFirstStudent(correct, isGradingCorrect);
        classController.GiveGrading(isGradingCorrect);
        (isGradingCorrect ? classController.onCorrectGrading : classController.onWrongGrading).Invoke();
        PrepareNextTest();
    }

    public void PrepareNextTest()
    {
        questionCount += 1;
        if (questionCount == QUESTIONS)
        {
            if (instructions != null)
            {
                if (scoreBoard != null) scoreBoard.SetActive(false);
                instructions.DOScale(Vector3.Zero, BOARD_TIME).OnComplete(ShowScoreBoard);
            }
            else ShowScoreBoard();
            Prefs.ClassIndex += 1;
            canvasScreenTransitionController?.CloseAll(true);
            classController.scoreUIController?.InitializeFinalScreenTexture(classController.gradingsSuccessHistory.ToArray());
            if (cameraController != null) Timer.Schedule(this, CAMERA_DELAY, () => cameraController.TransitionToState(cameraController.levelSuccessState));
            Timer.Schedule(this, RESULTS_DELAY, classController.onLevelSucess.Invoke);
            return;
        }
        prepareNextTest.Invoke();
        Timer.Schedule(this, NEXT_DELAY, () =>
        {
            studentLineController.FirstStudent?.SetBool(DROP, true);
            locked = false;
        });
    }

    void ShowScoreBoard()
    {
        if (scoreBoard == null) return;
        scoreBoard.SetActive(true);
        var t = scoreBoard.transform;
        var scale = t.localScale == Vector3.Zero ? Vector3.One : t.localScale;
        t.localScale = Vector3.Zero;
        t.DOScale(scale, BOARD_TIME);
    }
}
