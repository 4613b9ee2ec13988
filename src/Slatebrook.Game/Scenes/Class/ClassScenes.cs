using Slatebrook.Engine;
using Slatebrook.Game.Core.ClassLoop;

namespace Slatebrook.Game.Scenes.Class;

/// <summary>Registers the class scenes of the rotation.</summary>
public static class ClassScenes
{
    public const string TEST_GRADING = ClassRotation.TEST_GRADING_SCENE;

    public static void Register()
    {
        SceneManager.Register(TEST_GRADING, _ => TestGradingScene.Build());
    }
}
