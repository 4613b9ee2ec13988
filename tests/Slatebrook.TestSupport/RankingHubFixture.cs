using Slatebrook.Engine;
using Slatebrook.Game.Core;
using Slatebrook.Game.Economy;
using Slatebrook.Game.Scenes.Home;

namespace Slatebrook.TestSupport;

/// <summary>
/// The ranking pop-ups of home joined to a bare hub (no school, no shops): what the ranking and profile screens read
/// through <see cref="SchoolUpgradeController.instance"/>. The hub takes the scene's game-manager network pop-up, as
/// home does. Step one frame and the hub is live, with both panels initialised.
/// </summary>
public static class RankingHubFixture
{
    public static RankingScreens.Parts Build(out SchoolUpgradeController hub)
    {
        var canvas = SceneObject.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        hub = new SceneObject("Hub").AddComponent<SchoolUpgradeController>();
        var ui = RankingScreens.AddTo(canvas.transform, hub);
        hub.networkInfoPanel = GameManager.instance?.networkInfoPanel;
        return ui;
    }
}
