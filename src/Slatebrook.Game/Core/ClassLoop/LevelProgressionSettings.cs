using Slatebrook.Engine;

namespace Slatebrook.Game.Core.ClassLoop;

/// <summary>The rotation of class activities: exactly <see cref="Config.numClass"/> entries.</summary>
public class LevelProgressionSettings
{
    public const string DEFAULT_CLASS_SCENE = "Class_TestGrading";

    public DailyActivitySO[] classActivities;

    /// <summary>What a <see cref="GameManager"/> without its own settings uses: the game's rotation.</summary>
    public static LevelProgressionSettings Default = ClassRotation.Create();

    /// <summary>A rotation whose every entry plays <paramref name="sceneName"/>.</summary>
    public static LevelProgressionSettings Uniform(string sceneName)
    {
        var entries = new DailyActivitySO[Config.numClass];
        for (int i = 0; i < entries.Length; i++) entries[i] = new DailyActivitySO { sceneName = sceneName };
        return new LevelProgressionSettings { classActivities = entries };
    }

    /// <summary>A rotation from scene names, one per entry.</summary>
    public static LevelProgressionSettings FromScenes(params string[] sceneNames)
    {
        var entries = new DailyActivitySO[sceneNames.Length];
        for (int i = 0; i < entries.Length; i++) entries[i] = new DailyActivitySO { sceneName = sceneNames[i] };
        return new LevelProgressionSettings { classActivities = entries };
    }
}

/// <summary>One class activity of the rotation: the scene that plays it and its activity data.</summary>
public class DailyActivitySO
{
    public string sceneName;
    /// <summary>Not read by the game.</summary>
    public ClassSettingsSO classSettings;
    /// <summary>Not read by the game.</summary>
    public Texture icon;
    /// <summary>Not read by the game.</summary>
    public string title;
    /// <summary>Activity data; test grading reads element 0 as its paper collection.</summary>
    public object[] customAssets = Array.Empty<object>();

    public string SceneName => sceneName;
    public object[] CustomAssets => customAssets;
    public Texture Icon => null;
    public ClassSettingsSO ClassSettings => null;
    public string Title => "";
}

/// <summary>Grading table of a class; the game takes grade and reward from the results screen instead.</summary>
public class ClassSettingsSO
{
    public const int GRADINGS_ON_LEVEL = 3;

    public TeacherGrading[] teacherGradings = Array.Empty<TeacherGrading>();
    public int lives;

    public int GradingsOnLevel => 0;
    public int Lives => 0;
    public int GetTeacherGradeIndex(int incorrectCount) => 0;
    public Texture GetGradeTexture(int teacherGradeIndex) => null;
}

public class TeacherGrading
{
    public int incorrectCount;
    public Texture gradeTexture;
    public int applesPrize;
    public int expPrize;

    public int IncorrectCount => 0;
    public Texture GradeTexture => null;
}
