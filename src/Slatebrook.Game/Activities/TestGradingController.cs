using System.Numerics;
using Slatebrook.Engine;
using Slatebrook.Game.UI;
using Slatebrook.Engine.Tweening;
using Slatebrook.Game.Core;
using Slatebrook.Game.Core.ClassLoop;
using Slatebrook.Game.UI;
using Slatebrook.Game.UI.Effects;

namespace Slatebrook.Game.Activities;

/// <summary>A test paper: its page and whether it is right.</summary>
public class Test
{
    public Texture texture;
    public bool isCorrect;

    public Test(Texture texture, bool isCorrect) { this.texture = texture; this.isCorrect = isCorrect; }

    public Texture Texture => texture;
    public bool IsCorrect => isCorrect;
}

/// <summary>The ordered pool of papers; its length is a multiple of three.</summary>
public class TestCollectionSO
{
    public Test[] testCollection = Array.Empty<Test>();

    public Test[] GetTests() => testCollection;
}

/// <summary>
/// The test-grading class: each of three students brings a paper; the player marks it right or wrong. A student
/// whose right paper was failed may challenge, and the player pays or refuses.
/// </summary>
public class TestGradingController : ClassGameplayController
{
    public const string GRADE_TEXTURE = "_GradeTex";
    public const string MAIN_TEXTURE = "_MainTex";
    public const string RIGHT = "Right", WRONG = "Wrong", PAY = "Pay", FUCK_OFF = "FuckOff", CHALLENGE = "Challenge";
    public const float BUBBLE_DELAY = 0.5f;
    public const float BUBBLE_SHOW_TIME = 0.3f;
    public const float UNLOCK_DELAY = 2f;
    public const float RESULTS_DELAY = 2f;
    public const int PAPERS = 3;
    public const float STAMP_VIEW_TIME = 1f;

    public SpawnedLineController spawnedLineController;
    public Animator playerAnimator;
    public Material paperStack;
    public Material singlePaper;
    public Texture APlusGrading;
    public Texture FGrading;
    public Transform challangeSpeachBubble;
    public float chanceOfStudentChallengingResponse = 0.5f;
    public readonly SceneEvent onStudentChallenge = new();
    public int currentTest;
    public bool locked;
    public bool correct;
    public bool isTestCorrect;
    public bool challenged;
    public Test[] tests = new Test[PAPERS];

    Vector3 bubbleScale = Vector3.One;
    // Made once (and again for a copy, whose calls must be its own): every verdict schedules these.
    Action showBubble, setTopPaper, unlock, levelSuccess;
    Action ShowBubbleCall => showBubble?.Target == this ? showBubble : showBubble = ShowBubble;
    Action SetTopPaperCall => setTopPaper?.Target == this ? setTopPaper : setTopPaper = SetTopPaper;
    Action UnlockCall => unlock?.Target == this ? unlock : unlock = () => locked = false;
    Action LevelSuccessCall => levelSuccess?.Target == classController.onLevelSucess ? levelSuccess : levelSuccess = classController.onLevelSucess.Invoke;

    public override void InitializeLevel(bool newLevel, DailyActivitySO activity, ClassController classController)
    {
        this.classController = classController;
        // The calls a verdict, a challenge and the results schedule, made now rather than on the first of each.
        _ = ShowBubbleCall; _ = SetTopPaperCall; _ = UnlockCall;
        if (classController != null) _ = LevelSuccessCall;
        // An entry without papers of its own still plays, on the game's pool.
        var papers = activity?.CustomAssets is { Length: > 0 } assets && assets[0] is TestCollectionSO own ? own : TestPapers.Collection;
        tests = SelectTests(papers.GetTests(), Prefs.ClassIndex);
        spawnedLineController.Initialize(PAPERS);
        if (challangeSpeachBubble != null)
        {
            bubbleScale = challangeSpeachBubble.localScale;
            challangeSpeachBubble.sceneObject.SetActive(false);
        }
        SetTopPaper();
    }

    /// <summary>The three papers of a class: they advance by three with each full pass of the rotation.</summary>
    public static Test[] SelectTests(Test[] pool, int classIndex)
    {
        int week = classIndex / Config.numClass;
        int start = week * PAPERS % pool.Length;
        var picked = new Test[PAPERS];
        for (int i = 0; i < PAPERS; i++) picked[i] = pool[start + i];
        return picked;
    }

    public override void StartLevel() { }

    public void GradeTest(bool _correct)
    {
        if (locked || currentTest >= PAPERS) return;
        locked = true;
        correct = _correct;
        var paper = tests[currentTest];
        isTestCorrect = _correct == paper.isCorrect;

        if (paper.isCorrect && !_correct && Engine.Random.value <= chanceOfStudentChallengingResponse)
        {
            StartChallenge();
            return;
        }

        spawnedLineController.GradeFirstStudent(_correct, isTestCorrect);
        classController.GiveGrading(isTestCorrect);
        playerAnimator?.Play(_correct ? RIGHT : WRONG);
        (isTestCorrect ? classController.onCorrectGrading : classController.onWrongGrading).Invoke();
        PrepareNextTest();
    }

    void StartChallenge()
    {
        spawnedLineController.FirstStudent?.SetBool(CHALLENGE, true);
        if (playerAnimator != null)
        {
            playerAnimator.Play(WRONG);
            playerAnimator.SetBool(CHALLENGE, true);
        }
        challenged = true;
        Timer.Schedule(this, BUBBLE_DELAY, ShowBubbleCall);
        onStudentChallenge.Invoke();
    }

    void ShowBubble()
    {
        if (!challenged || challangeSpeachBubble == null) return;
        var t = challangeSpeachBubble;
        t.sceneObject.SetActive(true);
        t.localScale = Vector3.Zero;
        t.DOScale(bubbleScale, BUBBLE_SHOW_TIME);
    }

    public void RespondStudentChallenge(bool pay)
    {
        // The bubble's controls are the only callers; a response without a challenge would record a phantom grading.
        if (!challenged) return;
        spawnedLineController.GradeFirstStudent(pay, false);
        playerAnimator?.Play(pay ? PAY : FUCK_OFF);
        // The event follows the history: paying is the correct call, refusing the wrong one.
        (pay ? classController.onCorrectGrading : classController.onWrongGrading).Invoke();
        classController.GiveGrading(pay);
        if (challangeSpeachBubble != null)
        {
            challangeSpeachBubble.DOKill();
            challangeSpeachBubble.localScale = bubbleScale;
            challangeSpeachBubble.sceneObject.SetActive(false);
        }
        challenged = false;
        isTestCorrect = !pay;
        StartFillingGrade();
        PrepareNextTest();
        // The next page would hide the F stamp in the same frame; let it be seen first (still locked meanwhile).
        Timer.Schedule(this, STAMP_VIEW_TIME, SetTopPaperCall);
    }

    public void StartFillingGrade()
    {
        singlePaper.SetTexture(GRADE_TEXTURE, correct ? APlusGrading : FGrading);
        GameSounds.Play(GameSound.Stamp);
        if (!challenged) Blink(isTestCorrect);
    }

    void Blink(bool right)
    {
        var blink = GetComponent<MaterialBlinkFeedbackController>();
        if (blink == null) return;
        if (right) blink.RightCorrectionFeedback(); else blink.WrongCorrectionFeedback();
    }

    public void SetTopPaper()
    {
        singlePaper.SetTexture(GRADE_TEXTURE, null);
        singlePaper.SetTexture(MAIN_TEXTURE, currentTest < PAPERS ? tests[currentTest]?.texture : null);
        paperStack.SetTexture(MAIN_TEXTURE, currentTest + 1 < PAPERS ? tests[currentTest + 1]?.texture : null);
    }

    public void PrepareNextTest()
    {
        currentTest += 1;
        if (currentTest == PAPERS)
        {
            classController.FinishLevel();
            classController.scoreUIController?.InitializeFinalScreenTexture(classController.gradingsSuccessHistory.ToArray());
            Timer.Schedule(this, RESULTS_DELAY, LevelSuccessCall);
            return;
        }
        challenged = false;
        Timer.Schedule(this, UNLOCK_DELAY, UnlockCall);
    }
}
