/*
 * Ties the rotation's scene names to the static Build methods that assemble those scenes.
 */
using Slatebrook.Engine;
using Slatebrook.Game.Core.ClassLoop;

namespace Slatebrook.Game.Scenes.Class;

/// <summary>Registers the class scenes of the rotation.</summary>
public static class ClassScenes
{
    /// <summary>
    /// Aliases the rotation's own constant, so a renamed scene keeps the same key here.
    /// </summary>
    public const string TEST_GRADING = ClassRotation.TEST_GRADING_SCENE;
    public const string GLOBE = ClassRotation.GLOBE_SCENE, HOME_EC = ClassRotation.HOME_EC_SCENE, VOLCANO = ClassRotation.VOLCANO_SCENE;

    public static void Register()
    {
        // Each lambda ignores its argument and defers Build until invoked; registering constructs
        // no classroom.
        SceneManager.Register(TEST_GRADING, _ => TestGradingScene.Build());
        SceneManager.Register(GLOBE, _ => GlobeScene.Build());
        SceneManager.Register(HOME_EC, _ => HomeEcScene.Build());
        SceneManager.Register(VOLCANO, _ => VolcanoScene.Build());
    }
}
