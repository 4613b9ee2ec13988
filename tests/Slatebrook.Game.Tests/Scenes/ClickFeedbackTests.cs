/*
 * Loads whole scenes headlessly and inspects the button components they built. One test sweeps
 * scenes for buttons without a UIClickFeedbackController; the other samples the play button's
 * pulse and the reward offer's highlight. LevelProgressionSettings.Default is static, so Dispose
 * puts it back for the tests that run later.
 */
using Slatebrook.Engine;
using Slatebrook.Game.Core.ClassLoop;
using Slatebrook.Game.Scenes.Boot;
using Slatebrook.Game.Scenes.Class;
using Slatebrook.Game.UI.Feedback;
using Xunit;

namespace Slatebrook.Game.Tests.Scenes;

/// <summary>Every button a player presses answers the press: it swells while held, or pulses when it starts play.</summary>
public class ClickFeedbackTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance per test case, so this is read before the test body creates its
    /// host.
    /// </summary>
    readonly LevelProgressionSettings rotation = LevelProgressionSettings.Default;
    public void Dispose() => LevelProgressionSettings.Default = rotation;

    [Theory]
    [InlineData(BootScenes.LOADING)]
    [InlineData(BootScenes.TEACHER_SELECTION)]
    [InlineData(BootScenes.HOME)]
    [InlineData(ClassScenes.TEST_GRADING)]
    public void Every_button_of_the_scene_has_click_feedback(string scene)
    {
        var host = new GameTestHost().LoadedPlayer();
        host.Load(scene);
        host.Frames(2);
        // Inactive buttons count too, so a closed panel can't hide a bare one.
        var buttons = SceneObject.FindObjectsOfType<Button>(includeInactive: true);
        Assert.NotEmpty(buttons);
        var bare = buttons.Where(b => b.sceneObject.GetComponent<UIClickFeedbackController>() == null).Select(b => b.sceneObject.name).ToList();
        Assert.True(bare.Count == 0, "no click feedback on: " + string.Join(", ", bare));
    }

    [Fact]
    public void Play_pulses_and_the_reward_offer_has_a_sweeping_highlight()
    {
        var host = new GameTestHost();
        host.Load(BootScenes.HOME);
        var play = SceneObject.Find("PlayButton");
        Assert.True(play.GetComponent<UIClickFeedbackController>().pingScale);
        host.Seconds(1.2f);
        // The scale is sampled at one moment, so changing the pulse's period or size can drop it
        // below 1.01.
        Assert.True(play.transform.localScale.X > 1.01f, "scale " + play.transform.localScale.X);

        host.Load(ClassScenes.TEST_GRADING);
        host.Frame();
        var offer = SceneObject.FindObjectOfType<ClassSceneRefs>().results.tripleButton;
        var sweep = offer.sceneObject.GetComponentsInChildren<ButtonHighlight>(true);
        Assert.Single(sweep);
        Assert.True(sweep[0].speed > 0);
    }
}
