using System.Numerics;
using Slatebrook.Engine;
using Slatebrook.Engine.Tweening;
using Slatebrook.Game.Activities;
using Slatebrook.Game.Core.ClassLoop;
using Slatebrook.Game.UI;

namespace Slatebrook.Game.Activities;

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
        Action showChallenge = ShowChallenge;
        grading.onStudentChallenge.AddListener(() => Timer.Schedule(this, TestGradingController.BUBBLE_DELAY + BUBBLE_SETTLE, showChallenge));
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
