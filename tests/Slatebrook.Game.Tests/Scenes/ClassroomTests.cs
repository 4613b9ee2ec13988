using Slatebrook.Engine;
using Slatebrook.Game.Core.ClassLoop;
using Slatebrook.Game.Scenes.Class;
using Slatebrook.Game.Scenes.Shared;
using Xunit;

namespace Slatebrook.Game.Tests.Scenes;

/// <summary>A new activity is a short builder on the shared classroom: its controls, its controller, nothing else.</summary>
public class ClassroomTests : IDisposable
{
    readonly LevelProgressionSettings rotation = LevelProgressionSettings.Default;
    public void Dispose() => LevelProgressionSettings.Default = rotation;

    /// <summary>The smallest activity: a right and a wrong control; three gradings end the class.</summary>
    sealed class TapActivity : ClassGameplayController
    {
        public int starts;
        public override void InitializeLevel(bool newLevel, DailyActivitySO activity, ClassController cc) => classController = cc;
        public override void StartLevel() => starts++;

        public void Grade(bool right)
        {
            if (classController.gradingsSuccessHistory.Count >= 3) return;
            classController.GiveGrading(right);
            (right ? classController.onCorrectGrading : classController.onWrongGrading).Invoke();
            if (classController.gradingsSuccessHistory.Count < 3) return;
            classController.scoreUIController.InitializeFinalScreenTexture(classController.gradingsSuccessHistory.ToArray());
            classController.onLevelSucess.Invoke();
        }
    }

    static Classroom room;

    static void BuildTapScene()
    {
        room = Classroom.Build();
        var game = room.Register(room.root.AddComponent<TapActivity>());
        UIKit.TileButton(room.controls, "Right", "\u2714", "Right", new(255, 340), Palette.Right).onClick.AddListener(() => game.Grade(true));
        UIKit.TileButton(room.controls, "Wrong", "\u2716", "Wrong", new(-255, 340), Palette.Wrong).onClick.AddListener(() => game.Grade(false));
    }

    [Fact]
    public void An_activity_on_the_classroom_plays_a_class_through_to_the_results()
    {
        var host = new GameTestHost().LoadedPlayer();
        string name = "Class_Tap_" + Guid.NewGuid().ToString("N");
        SceneManager.Register(name, _ => BuildTapScene());
        host.Load(name);
        host.Frames(2);
        var game = (TapActivity)room.classController.gameplayController;
        Assert.Equal(1, game.starts);

        // The camera moves from the overview to the activity once the class has started.
        host.Seconds(Classroom.INTRO_DELAY + Classroom.INTRO_TIME + 0.2f);
        Assert.True(System.Numerics.Vector3.Distance(room.mainCamera.transform.position, room.ingameMarker.transform.position) < 0.01f);

        foreach (bool right in new[] { true, true, false })
        {
            host.Tap(right ? "Right" : "Wrong");
            host.Frames(2);
        }
        Assert.Equal(new[] { true, true, false }, room.classController.gradingsSuccessHistory);
        Assert.NotEqual("-", room.hud.streak.ingameStreakText.text);

        // The last grading opens the results layer over the class.
        host.Seconds(Classroom.RESULTS_FADE + 0.2f);
        Assert.Equal(1f, room.resultsLayer.alpha, 3);
        Assert.True(room.resultsLayer.interactable);

        // The class's own UI gives way: the wallet takes the top of the screen where the level chip was, nothing peeks
        // out round the card, and the card names the level instead.
        Assert.Contains(room.playUi, g => g.sceneObject == room.levelChip);
        Assert.Contains(room.playUi, g => g.sceneObject == room.hud.root);
        Assert.Contains(room.playUi, g => g.transform == room.controls);
        Assert.All(room.playUi, g => Assert.Equal(0f, g.alpha, 3));
        Assert.Equal("Level 1 results", room.results.score.titleText.text);
    }
}
