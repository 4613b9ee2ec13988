using Slatebrook.Game.Activities;

namespace Slatebrook.Game.Core.ClassLoop;

/// <summary>The game's rotation of eight class activities.</summary>
public static class ClassRotation
{
    public const string TEST_GRADING_SCENE = LevelProgressionSettings.DEFAULT_CLASS_SCENE;
    public const string GLOBE_SCENE = "Class_Globe";
    public const string HOME_EC_SCENE = "Class_HomeEconomics";
    public const string VOLCANO_SCENE = "Class_Volcano";

    /// <summary>Activity kinds in rotation order; entry 7 (a new player's first class) is test grading.</summary>
    public static readonly string[] Kinds = { "Globe", "HomeEconomics", "Volcano", "TestGrading", "Globe", "HomeEconomics", "Volcano", "TestGrading" };

    public static LevelProgressionSettings Create()
    {
        var entries = new DailyActivitySO[Config.numClass];
        for (int i = 0; i < entries.Length; i++)
        {
            string kind = Kinds[i];
            entries[i] = new DailyActivitySO
            {
                sceneName = SceneFor(kind),
                title = kind,
                classSettings = new ClassSettingsSO(),
                // The test-grading scene reads its papers from the first custom asset; the others carry their data in their scenes.
                customAssets = kind == "TestGrading" ? new object[] { TestPapers.Collection } : Array.Empty<object>(),
            };
        }
        return new LevelProgressionSettings { classActivities = entries };
    }

    public static string SceneFor(string kind) => kind switch
    {
        "Globe" => GLOBE_SCENE,
        "HomeEconomics" => HOME_EC_SCENE,
        "Volcano" => VOLCANO_SCENE,
        _ => TEST_GRADING_SCENE,
    };
}
