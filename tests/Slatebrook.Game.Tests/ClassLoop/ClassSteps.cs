using Slatebrook.Engine;
using Slatebrook.Game.Scenes.Class;
using Slatebrook.Protocol;
using Slatebrook.Game.Core;

namespace Slatebrook.Game.Tests.ClassLoop;

/// <summary>The class tests' data and steps, on a <see cref="GameTestHost"/>.</summary>
internal static class ClassSteps
{
    /// <summary>A game test host whose loaded player is at <paramref name="level"/> (and, when given, <paramref name="classIndex"/>).</summary>
    public static GameTestHost Host(int seed = 7, int? classIndex = null, int level = 0, bool tutorialDone = true)
    {
        var host = new GameTestHost(seed: seed);
        host.LoadedPlayer(new Player { userId = "tester", level = level }, new Setting { levelTrunggian = 0 });
        if (classIndex.HasValue) Prefs.ClassIndex = classIndex.Value;
        Prefs.Tutorial = tutorialDone;
        return host;
    }

    /// <summary>Loads the test-grading class and runs until its papers are on the desk (and, by default, in view).</summary>
    public static ClassSceneRefs LoadClass(GameTestHost host, float? challengeChance = null, bool waitForDesk = true)
    {
        host.Load(ClassScenes.TEST_GRADING);
        host.Frame();
        var refs = SceneObject.FindObjectOfType<ClassSceneRefs>();
        // The scene fades in from behind a panel that takes the touches meanwhile.
        host.Until(() => !refs.splash.panel.sceneObject.activeSelf, 120);
        if (challengeChance.HasValue) refs.grading.chanceOfStudentChallengingResponse = challengeChance.Value;
        // The controls wait for the camera to reach the desk.
        if (waitForDesk) host.Until(() => refs.room.gate.IsOpen, 300);
        return refs;
    }
}
