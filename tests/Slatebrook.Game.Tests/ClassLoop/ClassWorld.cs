using Slatebrook.Engine;
using Slatebrook.Game.Scenes.Class;
using Slatebrook.Protocol;
using Slatebrook.Game.Core;
using Slatebrook.Game.Core.ClassLoop;
using Slatebrook.Game.Online;

namespace Slatebrook.Game.Tests.ClassLoop;

/// <summary>A fresh engine with a player record and the class scenes registered.</summary>
internal static class ClassWorld
{
    public static HeadlessHost Start(int seed = 7, int? classIndex = null, int level = 0, bool tutorialDone = true)
    {
        var host = new HeadlessHost(seed);
        OnlineController.ResetStatics();
        OnlineController.setting = new Setting { levelTrunggian = 0 };
        OnlineController.player = new Player { userId = "tester", level = level };
        OnlineController.data = new Data();
        // The class writes the record back; a reachable server keeps the "No connection" panel away.
        OnlineController.Http = new Slatebrook.Game.Tests.Scenes.FakeServer();
        if (classIndex.HasValue) Prefs.ClassIndex = classIndex.Value;
        Prefs.Tutorial = tutorialDone;
        LevelProgressionSettings.Default = ClassRotation.Create();
        ClassScenes.Register();
        if (!SceneManager.IsRegistered(GameManager.HOME_SCENE)) SceneManager.Register(GameManager.HOME_SCENE, _ => { });
        return host;
    }

    /// <summary>Taps a control through the pointer path; the tap lands over two frames.</summary>
    public static void Tap(HeadlessHost host, Button control)
    {
        Xunit.Assert.True(UITestDriver.Click(control.sceneObject), control.name + " cannot be reached");
        host.Frames(2);
    }

    /// <summary>Loads the test-grading class and runs until its papers are on the desk.</summary>
    public static ClassSceneRefs LoadClass(HeadlessHost host, float? challengeChance = null)
    {
        host.Load(ClassScenes.TEST_GRADING);
        host.Frame();
        var refs = SceneObject.FindObjectOfType<ClassSceneRefs>();
        // The scene fades in from behind a panel that takes the touches meanwhile.
        host.Until(() => !refs.splash.panel.sceneObject.activeSelf, 120);
        if (challengeChance.HasValue) refs.grading.chanceOfStudentChallengingResponse = challengeChance.Value;
        return refs;
    }
}
