using Slatebrook.Engine;
using Slatebrook.Game.Scenes.Class;

namespace Slatebrook.Game.Scenes.Checks;

/// <summary>The test-grading class paused once its controls are open: the pause menu over the class.</summary>
public static class PauseCheckScene
{
    public const string Name = "pause-check";

    public static void Register() => SceneManager.Register(Name, _ =>
    {
        var refs = TestGradingScene.Build();
        var opener = refs.room.root.AddComponent<PauseWhenReady>();
        opener.room = refs.room;
    });

    sealed class PauseWhenReady : SceneComponent
    {
        public Classroom room;
        protected override void Update()
        {
            if (room == null || !room.gate.IsOpen) return;
            room.pause.controller.Pause();
            room = null;
        }
    }
}
