using Slatebrook.Engine;
using Slatebrook.Game.Core;
using Slatebrook.Game.Scenes.Home;
using Slatebrook.Game.Scenes.TeacherSelection;

namespace Slatebrook.Game.Scenes.Boot;

/// <summary>Registers the boot scenes and the two fixed scenes that follow them.</summary>
public static class BootScenes
{
    public const string LOADING = "Loading";
    public const string SPLASH = "Splash";
    public const string TEACHER_SELECTION = LoadingBar.TEACHER_SELECTION_SCENE;
    public const string HOME = LoadingBar.HOME_SCENE;

    public static void Register()
    {
        SceneManager.Register(LOADING, _ => LoadingScene.Build());
        // The account switch reloads this one; it is the same boot.
        SceneManager.Register(SPLASH, _ => LoadingScene.Build());
        SceneManager.Register(TEACHER_SELECTION, _ => TeacherSelectionScene.Build());
        SceneManager.Register(HOME, _ => HomeScene.Build());
    }
}
