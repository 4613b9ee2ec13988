using Slatebrook.Engine;
using Slatebrook.Game.Scenes.Class;

namespace Slatebrook.Game.Scenes.Checks;

/// <summary>
/// The test-grading class paused once its controls are open: the pause menu over the class. "pause-quit-check" then
/// presses Quit through the pointer path, as a player would.
/// </summary>
public static class PauseCheckScene
{
    public const string Name = "pause-check", QuitName = "pause-quit-check", HomeName = "home-pause-check";
    public const float QUIT_AFTER = 0.8f;

    public static void Register()
    {
        SceneManager.Register(Name, _ => Build(false));
        SceneManager.Register(QuitName, _ => Build(true));
        // Home, paused a second after it opens: the same menu without Home.
        SceneManager.Register(HomeName, _ =>
        {
            HomeCheckScenes.Quiet();
            new SceneObject("PauseHome").AddComponent<PauseSoon>();
        });
    }

    sealed class PauseSoon : SceneComponent
    {
        float t;
        protected override void Update()
        {
            t += Time.unscaledDeltaTime;
            if (t < 1f) return;
            SceneObject.FindObjectOfType<UI.Pause.PauseController>()?.Pause();
            enabled = false;
        }
    }

    static void Build(bool quit)
    {
        var refs = TestGradingScene.Build();
        var opener = refs.room.root.AddComponent<PauseWhenReady>();
        opener.room = refs.room;
        opener.quit = quit;
    }

    sealed class PauseWhenReady : SceneComponent
    {
        public Classroom room;
        public bool quit;
        float pausedAt = -1;

        protected override void Update()
        {
            if (room == null || !room.gate.IsOpen) return;
            if (pausedAt < 0) { room.pause.controller.Pause(); pausedAt = Time.unscaledTime; return; }
            if (quit && Time.unscaledTime - pausedAt >= QUIT_AFTER)
            {
                Log.Info("Pause check: pressing Quit");
                UITestDriver.Click(room.pause.quit.sceneObject);
                quit = false;
            }
        }
    }
}
