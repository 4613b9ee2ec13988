using System.Numerics;
using Slatebrook.Engine;
using Slatebrook.Engine.Tweening;
using Slatebrook.Game.Activities;
using Slatebrook.Game.Economy;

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

/// <summary>
/// Stamps the paper and shows the next one at the teacher's stamping moments. Falls back on a timer so that a
/// missed animation moment can never leave the old paper on the desk.
/// </summary>
public sealed class PaperPresenter : SceneComponent
{
    public const float STAMP_AT = CharacterAnimations.StampMoment, NEXT_AT = 0.85f, FALLBACK = 1.8f;

    public TestGradingController grading;
    public Animator teacher;
    /// <summary>The quads that show the single paper and the top of the stack; hidden while they have no page.</summary>
    public MeshRenderer page, stackTop;
    int stampedFor = -1, shownFor;

    public void Bind()
    {
        foreach (var state in new[] { TestGradingController.RIGHT, TestGradingController.WRONG })
        {
            teacher.AddEvent(state, STAMP_AT, Stamp);
            teacher.AddEvent(state, NEXT_AT, NextPaper);
        }
    }

    /// <summary>Called after each ordinary verdict (the challenge response settles its own paper).</summary>
    public void OnVerdict()
    {
        int settled = grading.currentTest;
        Timer.Schedule(this, FALLBACK, () =>
        {
            if (stampedFor < settled - 1) Stamp();
            if (shownFor < settled) NextPaper();
        });
    }

    protected override void LateUpdate()
    {
        // A sheet with no page would be drawn as a blank white card.
        if (page != null) page.enabled = grading.singlePaper.GetTexture(TestGradingController.MAIN_TEXTURE) != null;
        if (stackTop != null) stackTop.enabled = grading.paperStack.GetTexture(TestGradingController.MAIN_TEXTURE) != null;
    }

    /// <summary>
    /// Puts each student's name on the paper they hand in; names are in grading order, like the papers.
    /// Runs once the line is built.
    /// </summary>
    public void LabelPapers(SpawnedLineController line)
    {
        var names = line.scoreUIController?.names;
        if (names == null) return;
        for (int k = 0; k < grading.tests.Length && k < names.Length; k++)
            TestPapers.WriteName(grading.tests[k]?.texture, names[k]?.text);
    }

    /// <summary>The challenge response stamped and moved on by itself.</summary>
    public void OnResponse() { stampedFor = grading.currentTest - 1; shownFor = grading.currentTest; }

    // A challenge starts with the same "Wrong" motion; its stamp waits for the answer.
    bool Ordinary => !grading.challenged;

    void Stamp()
    {
        if (!Ordinary || stampedFor >= grading.currentTest - 1) return;
        stampedFor = grading.currentTest - 1;
        grading.StartFillingGrade();
    }

    void NextPaper()
    {
        if (!Ordinary || shownFor >= grading.currentTest) return;
        shownFor = grading.currentTest;
        grading.SetTopPaper();
    }
}

/// <summary>Writes the level being played on the blackboard.</summary>
public sealed class BlackboardLevel : SceneComponent
{
    public Texture board;

    protected override void Start()
    {
        board.ClearText();
        board.DrawText("Level " + (Prefs.Level + 1), new Vector2(board.width / 2f, board.height * 0.38f), 120, new Color(0.97f, 0.97f, 0.92f, 1), centered: true);
        board.DrawText("2 + 2 = 4     A B C", new Vector2(board.width / 2f, board.height * 0.78f), 52, new Color(0.95f, 0.92f, 0.6f, 1), centered: true);
        board.MarkChanged();
    }
}

/// <summary>
/// The first class's guide: a hand points at the control to press and a short text says why. Steps 0 to 2
/// are the three papers, step 3 closes the guide.
/// </summary>
public sealed class ClassTutorialGuide : SceneComponent
{
    public TutorialController tutorial;
    public TestGradingController grading;
    public UIRect hand;
    public SceneObject hint;
    public UIText hintText;
    public Button right, wrong, pay;

    /// <summary>The control the hand points at now, or null.</summary>
    public Button Target { get; private set; }

    public void Bind()
    {
        tutorial.tutorialSteps = new[] { new SceneEvent(), new SceneEvent(), new SceneEvent(), new SceneEvent() };
        for (int i = 0; i < 3; i++) tutorial.tutorialSteps[i].AddListener(ShowPaperStep);
        tutorial.tutorialSteps[3].AddListener(Close);
        grading.onStudentChallenge.AddListener(() => Timer.Schedule(this, TestGradingController.BUBBLE_DELAY + BUBBLE_SETTLE, ShowChallenge));
        Close();
    }

    const float BUBBLE_SETTLE = 0.35f;

    int Step => tutorial.currentTutorialStep;

    void ShowPaperStep()
    {
        int i = Math.Min(Step, TestGradingController.PAPERS - 1);
        bool paperRight = grading.tests[i] != null && grading.tests[i].isCorrect;
        Point(paperRight ? right : wrong, i switch
        {
            0 => paperRight ? "Every answer is right. Stamp it A+!" : "These answers are wrong. Stamp it F!",
            _ => paperRight ? "All right again? Give an A+!" : "Spot the mistakes: that's an F!",
        });
    }

    void ShowChallenge()
    {
        if (!grading.challenged || Step < 0 || Step >= 3) return;
        Point(pay, "Oops, the answers were right! Fix the grade.");
    }

    void Point(Button target, string text)
    {
        Target = target;
        hint.SetActive(true);
        hintText.text = text;
        hand.sceneObject.SetActive(true);
        // The target may sit inside another element (the challenge bubble): place the hand by canvas position.
        var at = CanvasCentre((UIRect)target.transform);
        hand.DOKill();
        hand.anchorMin = hand.anchorMax = Vector2.Zero;
        hand.anchoredPosition = at + new Vector2(40, 150);
        hand.DOAnchorPosY(at.Y + 110, 0.45f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
    }

    public static Vector2 CanvasCentre(UIRect r)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        r.GetWorldCorners(c);
        return new Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2);
    }

    void Close()
    {
        Target = null;
        hand.DOKill();
        hand.sceneObject.SetActive(false);
        hint.SetActive(false);
    }

    int waitingFor = -1;

    protected override void Update()
    {
        if (Step < 0 || Step >= 3) return;
        // A verdict hides the guide until the next paper can be graded.
        if (grading.locked && !grading.challenged && Target != null) { Close(); waitingFor = grading.currentTest; }
        if (waitingFor >= 0 && (!grading.locked || grading.currentTest >= TestGradingController.PAPERS))
        {
            waitingFor = -1;
            tutorial.StepTutorial();
        }
    }
}

/// <summary>Dims the grading controls while a verdict cannot be given (after a verdict and during a challenge).</summary>
public sealed class GradingControlsDimmer : SceneComponent
{
    public const float LOCKED_ALPHA = 0.6f;

    public TestGradingController grading;
    public CanvasGroup[] controls = Array.Empty<CanvasGroup>();

    protected override void LateUpdate()
    {
        float alpha = grading.locked ? LOCKED_ALPHA : 1f;
        foreach (var c in controls) c.alpha = alpha;
    }
}
