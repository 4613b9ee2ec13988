using Slatebrook.Engine;
using Slatebrook.Game.Core;
using Slatebrook.Game.Economy;

namespace Slatebrook.Game.Online;

/// <summary>
/// For window checks: once the record is loaded, optionally asks the server for generated players (its admin
/// switch must be on), then opens the world ranking, the own card, the country chooser or the sign-in dialog.
/// </summary>
public sealed class RankingCheckDriver : SceneComponent
{
    public enum Show { World, WorldFindMe, Card, Countries, SignIn }
    public Show show;
    public int addPlayers;
    public string playerName;
    int stage;
    float wait;
    /// <summary>Seconds to wait for the seeded players before showing the ranking without them.</summary>
    public const float SEED_WAIT = 3f;

    protected override void Update()
    {
        var oc = OnlineController.instance;
        if (oc == null || OnlineController.player == null || SchoolUpgradeController.instance?.rankingPanel == null) return;
        var hub = SchoolUpgradeController.instance;
        switch (stage)
        {
            case 0:
                if (playerName != null) Prefs.Name = playerName;
                if (addPlayers > 0) oc.AddPlayers(addPlayers);
                stage = 1; wait = SEED_WAIT;
                break;
            case 1:
                // A server with its admin switch off refuses the seeding: the ranking shows what there is.
                if (addPlayers > 0 && oc.timesAddPlayer == 0 && (wait -= Time.deltaTime) > 0) return;
                if (playerName != null) oc.UpdateGame();
                stage = 2; wait = 0.5f;
                break;
            case 2:
                if ((wait -= Time.deltaTime) > 0) return;
                if (show is Show.World or Show.WorldFindMe) hub.rankingPanel.GetComponentInParent<Popup>().Show();
                else hub.playerInfoPanel.ShowMyInfo();
                if (show == Show.Countries) hub.countrySelect.Show();
                stage = 3; wait = 2.2f;
                break;
            case 3:
                if ((wait -= Time.deltaTime) > 0) return;
                if (show == Show.WorldFindMe) hub.rankingPanel.Find();
                if (show == Show.SignIn) FacebookManager.instance?.Login();
                stage = 4;
                break;
        }
    }
}
