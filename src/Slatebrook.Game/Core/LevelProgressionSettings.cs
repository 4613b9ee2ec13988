namespace Slatebrook.Game;

/// <summary>The rotation of class activities: exactly <see cref="Config.numClass"/> entries.</summary>
public class LevelProgressionSettings
{
    public const string DEFAULT_CLASS_SCENE = "Class_TestGrading";

    public DailyActivitySO[] classActivities;

    /// <summary>What a <see cref="GameManager"/> without its own settings uses. Content replaces it.</summary>
    public static LevelProgressionSettings Default = Uniform(DEFAULT_CLASS_SCENE);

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

/// <summary>One class activity of the rotation: the scene that plays it.</summary>
public class DailyActivitySO
{
    public string sceneName;

    public string SceneName => sceneName;
}
