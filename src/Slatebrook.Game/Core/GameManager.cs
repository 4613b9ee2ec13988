using Slatebrook.Engine;
using Slatebrook.Engine.Tweening;
using Slatebrook.Game.Core.ClassLoop;
using Slatebrook.Game.Online;

namespace Slatebrook.Game.Core;

/// <summary>
/// One per scene: fades the scene in, changes scenes behind a 1 s fade and hosts delayed calls
/// (<c>Timer.Schedule(GameManager.instance, ...)</c>), which end with the scene.
/// </summary>
public class GameManager : SceneComponent
{
    public const string HOME_SCENE = "Home_SchoolProgression";
    public const string TEACHER_ID = "teacher";
    public const int TWEEN_CAPACITY = 1250;
    public const int SEQUENCE_CAPACITY = 500;

    public static GameManager instance;

    public SplashScreenController splashScreenController;
    public SceneObject fadeScreenCamera;
    public LevelProgressionSettings progressionSettings;
    public NetworkInfoPanel networkInfoPanel;

    static GameManager() => World.Resetting += () => instance = null;

    protected override void Awake()
    {
        instance = this;
        if (splashScreenController != null) splashScreenController.FadeIn();
        TweenEngine.SetTweensCapacity(TWEEN_CAPACITY, SEQUENCE_CAPACITY);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The rotation in use: this scene's, or the game's default.</summary>
    public LevelProgressionSettings Rotation => progressionSettings ?? LevelProgressionSettings.Default;

    /// <summary>The class scene of the current rotation entry.</summary>
    public string NextClassScene()
    {
        var entries = Rotation.classActivities;
        int i = Prefs.ClassIndex % Config.numClass;
        if (i < 0) i += Config.numClass; // a negative index never comes from the game, but must not crash
        return entries[i].sceneName;
    }

    /// <summary>Goes to today's class.</summary>
    public void LoadNextGame()
    {
        TweenEngine.KillAll();
        FadeThen(() => ChangeScene(NextClassScene()));
    }

    /// <summary>Goes to the home scene.</summary>
    public void LoadHomeScene()
    {
        TweenEngine.KillAll();
        FadeThen(() => ChangeScene(HOME_SCENE));
    }

    /// <summary>Owns and chooses teacher skin <paramref name="id"/>, then starts the first class.</summary>
    public void SelectTeacher(string id)
    {
        Utils.UnlockShopItem(TEACHER_ID + id);
        Utils.SetShopItemId(TEACHER_ID, id);
        LoadNextGame();
    }

    void FadeThen(SplashScreenController.VoidCall then)
    {
        if (splashScreenController != null) splashScreenController.FadeOut(then);
        else then();
    }

    void ChangeScene(string scene)
    {
        // Tweens started during the fade must not outlive the scene either.
        TweenEngine.KillAll();
        if (!SceneManager.IsRegistered(scene))
        {
            // A rotation naming a scene this build lacks must not end the game: stay, and show the scene again.
            Log.Error($"GameManager: no scene named '{scene}'; staying in {SceneManager.GetActiveScene().name}.");
            if (splashScreenController != null) splashScreenController.FadeIn();
            return;
        }
        SceneManager.LoadScene(scene);
    }
}
