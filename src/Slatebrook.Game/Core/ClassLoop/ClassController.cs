using Slatebrook.Engine;
using Slatebrook.Game.UI;
using Slatebrook.Game.Economy;

namespace Slatebrook.Game.Core.ClassLoop;

/// <summary>
/// One per class scene: picks today's activity from the rotation, starts it, keeps one success flag per graded
/// student and advances the rotation when the activity reports its last grading.
/// </summary>
public class ClassController : SceneComponent
{
    public DailyActivitySO debugActivity;
    public int debugRepetitionCount;
    public ClassGameplayController gameplayController;
    public ScoreUIController scoreUIController;
    public readonly SceneEvent onLevelStart = new();
    public readonly SceneEvent onCorrectGrading = new();
    public readonly SceneEvent onWrongGrading = new();
    public readonly SceneEvent onLevelSucess = new();
    public List<bool> gradingsSuccessHistory = new();
    public UIText levelText;

    /// <summary>The activity handed to the gameplay controller this level.</summary>
    public DailyActivitySO CurrentActivity { get; private set; }

    protected override void Start()
    {
        // Start, not Awake: the scene's GameManager must exist by now.
        gradingsSuccessHistory = new List<bool>();
        CurrentActivity = ActivityFor(Prefs.ClassIndex);
        gameplayController.InitializeLevel(true, CurrentActivity, this);
        StartLevel();
        if (levelText != null) levelText.text = (Prefs.Level + 1).ToString();
    }

    /// <summary>The rotation entry for a class index.</summary>
    public static DailyActivitySO ActivityFor(int classIndex)
    {
        var rotation = GameManager.instance != null ? GameManager.instance.Rotation : LevelProgressionSettings.Default;
        return rotation.classActivities[classIndex % Config.numClass];
    }

    public void StartLevel()
    {
        gameplayController.StartLevel();
        onLevelStart.Invoke();
    }

    public void GiveGrading(bool gradingSuccess)
    {
        gradingsSuccessHistory.Add(gradingSuccess);
        GameSounds.Play(gradingSuccess ? GameSound.Right : GameSound.Wrong);
    }

    public void FinishLevel() => Prefs.ClassIndex += 1;
}

/// <summary>Base of the activity controllers of a class scene.</summary>
public abstract class ClassGameplayController : SceneComponent
{
    public ClassController classController;

    /// <summary>Prepares the level (students, papers, goals); always called with <paramref name="newLevel"/> true.</summary>
    public abstract void InitializeLevel(bool newLevel, DailyActivitySO activity, ClassController classController);

    public abstract void StartLevel();
}

/// <summary>The one-time tutorial: a list of step events, fired one after another by the scene's controls.</summary>
public class TutorialController : SceneComponent
{
    public bool skipIfDebug;
    public SceneEvent[] tutorialSteps = Array.Empty<SceneEvent>();
    public int currentTutorialStep = -1;

    protected override void Start()
    {
        if (!Prefs.Tutorial && !skipIfDebug) StepTutorial();
        Prefs.Tutorial = true;
    }

    public void StepTutorial()
    {
        // Past the last step there is nothing to fire; stay on it.
        if (currentTutorialStep + 1 >= tutorialSteps.Length) return;
        currentTutorialStep += 1;
        tutorialSteps[currentTutorialStep]?.Invoke();
    }

    public void TryTutorial()
    {
        if (currentTutorialStep == -1) return;
        tutorialSteps[currentTutorialStep]?.Invoke();
    }

    /// <summary>True once a step has fired and the last one has not yet been passed.</summary>
    public bool Running => currentTutorialStep >= 0;
}
