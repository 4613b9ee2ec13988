/*
 * Plays the volcano, globe and home-economics scenes from the outside, by injecting pointer events
 * and stepping frames. Open loads a scene for a prepared player and returns once the splash is
 * gone and the room's gate is open; input sent earlier would meet controls that aren't ready. The
 * volcano tests also wait for the scene to accept pouring. The tests then press, hold or tap and
 * read the result from the controllers that ClassSceneRefs points to.
 */
using System.Numerics;
using Xunit;
using Slatebrook.Engine;
using Slatebrook.Game.Content;
using Slatebrook.Game.Activities;
using Slatebrook.Game.Core;
using Slatebrook.Game.Scenes.Class;
using Slatebrook.TestSupport;

namespace Slatebrook.Game.Tests.Activities;

/// <summary>The volcano, globe and home-economics scenes driven headless through pointer events.</summary>
public class ActivitySceneTests
{
    static (GameTestHost host, ClassSceneRefs refs) Open(string scene, bool tutorialDone = true)
    {
        var host = new GameTestHost(seed: 4).LoadedPlayer();
        // Set before the scene loads, so the scene starts with this value in place.
        Prefs.Tutorial = tutorialDone;
        host.Load(scene);
        host.Frame();
        var refs = SceneObject.FindObjectOfType<ClassSceneRefs>();
        Assert.True(host.Until(() => !refs.splash.panel.sceneObject.activeSelf, TimeSpan.FromSeconds(20), 200));
        // The controls wait until the camera has reached the activity.
        Assert.True(host.Until(() => refs.room.gate.IsOpen, TimeSpan.FromSeconds(20), 300));
        return (host, refs);
    }

    static Vector2 Centre(Button b) => ActivityKit.CentreOf(b);

    [Fact]
    public void HoldingAHalfOfTheScreenPoursThatSideAndReleasingStops()
    {
        var (host, refs) = Open(ClassScenes.VOLCANO);
        var g = refs.volcano;
        Assert.True(host.Until(() => g.Accepting, TimeSpan.FromSeconds(20), 300));
        // Anywhere on the left half, the goal board included.
        var onBoard = ClassTutorialGuide.CanvasCentre(g.goalBoard);
        Input.InjectPointerDown(onBoard);
        host.Frames(2);
        Assert.True(g.isBalancing);
        // The two sides differ by target balance: 0 for the left half, 0.5 for the right button
        // further down.
        Assert.Equal(0f, g.targetBalance);
        Assert.True(g.leftPouringTube.IsPouring);
        host.Seconds(0.5f);
        // Kept so that the same reading half a second after release can show that the surface
        // stopped rising.
        float grown = g.fillingController.SurfaceHeight;
        Assert.True(grown > 0.2f);
        Input.InjectPointerUp(onBoard);
        host.Frames(2);
        Assert.False(g.isBalancing);
        host.Seconds(0.5f);
        Assert.Equal(grown, g.fillingController.SurfaceHeight, 2);

        Input.InjectPointerDown(Centre(refs.pourRight));
        host.Frames(2);
        Assert.Equal(0.5f, g.targetBalance);
        Assert.True(g.rightPouringTube.IsPouring);
        // The left hold and this press have each left one entry in the list.
        Assert.Equal(2, g.fillingController.toDestroys.Count);
        Input.InjectPointerUp(Centre(refs.pourRight));
        host.Frames(2);
        Assert.False(g.isBalancing);
    }

    [Fact]
    public void PouredDropsGoBackToTheirPoolAndThePoolDoesNotGrow()
    {
        var (host, refs) = Open(ClassScenes.VOLCANO);
        var g = refs.volcano;
        Assert.True(host.Until(() => g.Accepting, TimeSpan.FromSeconds(20), 300));
        var left = Centre(refs.pourLeft);
        Input.InjectPointerDown(left);
        host.Seconds(1.5f);
        Input.InjectPointerUp(left);
        // Gives the last drops time to fall and be caught after the pouring has stopped.
        host.Seconds(3f);

        Assert.True(SceneObject.Find("DropCatcher") != null, "the floor's catcher was switched off");
        var pool = g.leftPouringTube.objectPool;
        // The pool must still hold exactly its starting number of drops; a larger count would mean
        // drops were created during the pour.
        Assert.Equal(VolcanoProps.POOL_SIZE, pool.PooledObjects.Count);
        // Caught drops are inactive; none is left falling past the floor.
        foreach (var drop in pool.PooledObjects)
            Assert.False(drop.activeSelf && drop.transform.position.Y < -1f, $"a drop fell to {drop.transform.position.Y}");
    }

    [Fact]
    public void APressBetweenAFullColumnAndTheNextVolcanoPoursNothing()
    {
        var (host, refs) = Open(ClassScenes.VOLCANO);
        var g = refs.volcano;
        Assert.True(host.Until(() => g.Accepting, TimeSpan.FromSeconds(20), 300));
        var left = Centre(refs.pourLeft);
        Input.InjectPointerDown(left);
        // The button stays down until the column is full, which is what makes the scene stop
        // accepting.
        Assert.True(host.Until(() => !g.Accepting, TimeSpan.FromSeconds(20), 600));
        Input.InjectPointerUp(left);
        host.Frames(2);
        // Counted after the release, so any change seen later comes from the second press alone.
        int layers = g.fillingController.toDestroys.Count;
        Input.InjectPointerDown(left);
        host.Frames(2);
        Assert.False(g.isBalancing);
        Assert.Equal(layers, g.fillingController.toDestroys.Count);
        Input.InjectPointerUp(left);
    }

    [Theory]
    [InlineData(ClassScenes.GLOBE, "Globe")]
    [InlineData(ClassScenes.HOME_EC, "HomeEconomics")]
    [InlineData(ClassScenes.VOLCANO, "Volcano")]
    public void TheFirstTimeHintShowsOncePerDeviceAndLeavesTheTutorialFlagAlone(string scene, string activity)
    {
        var (host, refs) = Open(scene, tutorialDone: false);
        Assert.True(host.Until(() => refs.hint.Showing, TimeSpan.FromSeconds(20), 900), "no hint");
        // The hint keeps its own seen mark for each activity, separate from the tutorial
        // preference, which must still be false below.
        Assert.True(FirstTimeHint.Seen(activity));
        Assert.False(string.IsNullOrEmpty(refs.hint.text.text));
        Assert.False(Prefs.Tutorial);
        // The volcano's hint depends on the first goal, so the expected text is worked out from
        // that goal.
        if (scene == ClassScenes.VOLCANO) Assert.Equal(VolcanoScene.HintFor(refs.volcano.goals[0]), refs.hint.text.text);

        // The same device, another class of the kind: no hint. (The device store outlives the scene.)
        host.Load(scene);
        host.Frame();
        // Loading replaced the scene, so the references have to be looked up again; refs still
        // points at the old one.
        var again = SceneObject.FindObjectOfType<ClassSceneRefs>();
        host.Seconds(6);
        Assert.False(again.hint.Showing);
        Assert.False(again.hint.card.activeSelf);
    }

    [Theory]
    [InlineData(ClassScenes.GLOBE)]
    [InlineData(ClassScenes.HOME_EC)]
    public void TheJudgementControlsGradeThroughTaps(string scene)
    {
        var (host, refs) = Open(scene);
        // Only the open scene's controller is set in the references, so the null check picks which
        // lock to watch. The lambda reads the lock afresh on each call.
        Func<bool> locked = refs.globe != null ? () => refs.globe.locked : () => refs.homeEc.locked;
        for (int q = 0; q < 3; q++)
        {
            // A judgement locks the controls for a while, and a tap during that time wouldn't
            // count towards the three expected below.
            Assert.True(host.Until(() => !locked(), TimeSpan.FromSeconds(20), 900));
            host.Tap(q % 2 == 0 ? refs.gradeRight : refs.gradeWrong);
        }
        Assert.Equal(3, refs.classController.gradingsSuccessHistory.Count);
        // The third judgement ends the class, so the results layer should fade in to full opacity.
        Assert.True(host.Until(() => refs.resultsLayer.alpha >= 1f, TimeSpan.FromSeconds(20), 600));
    }
}
