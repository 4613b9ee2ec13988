/*
 * Registers five scene names that share one builder, which runs when a scene loads: it builds the
 * real home, then adds a driver whose fields say which screen to show, how many players to add and
 * which name to use.
 */
using Slatebrook.Engine;
using Slatebrook.Game.Online;
using Slatebrook.Game.Scenes.Home;

namespace Slatebrook.Game.Scenes.Checks;

/// <summary>Home with a ranking screen open for window checks: "rank-check", "rank-me-check" (then the own row), "card-check", "country-check", "signin-check".</summary>
public static class RankingCheckScene
{
    public static void Register()
    {
        // Same 250 players and colour-tagged name as the next check, so the two differ only in the
        // Show value.
        SceneManager.Register("rank-check", _ => Build(RankingCheckDriver.Show.World, 250, "<color=red>Bob</color>"));
        SceneManager.Register("rank-me-check", _ => Build(RankingCheckDriver.Show.WorldFindMe, 250, "<color=red>Bob</color>"));
        SceneManager.Register("card-check", _ => Build(RankingCheckDriver.Show.Card, 0, null));
        SceneManager.Register("signin-check", _ => Build(RankingCheckDriver.Show.SignIn, 0, null));
        SceneManager.Register("country-check", _ => Build(RankingCheckDriver.Show.Countries, 0, null));
    }

    static void Build(RankingCheckDriver.Show show, int players, string name)
    {
        // Quiet drops the rating request, which would otherwise cover the ranking screen. Its
        // HomeRefs are not kept, so the driver is handed no reference to the home.
        HomeCheckScenes.Quiet();
        var d = new SceneObject("RankingCheck").AddComponent<RankingCheckDriver>();
        d.show = show; d.addPlayers = players; d.playerName = name;
    }
}
