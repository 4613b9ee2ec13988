using Slatebrook.Game.Scenes.Checks;
using Slatebrook.Game.Scenes.Boot;
using Slatebrook.Game.Scenes.Class;
using Slatebrook.Game.Scenes.Results;

namespace Slatebrook.Game.Scenes;

/// <summary>Registers every scene of the game with the scene manager. The executable calls it once at start-up.</summary>
public static class GameScenes
{
    public static void RegisterAll()
    {
        BootScenes.Register();
        DirectBootScene.Register();
        UiCheckScene.Register();
        ResultsFixtureScene.Register();
        CastCheckScene.Register();
        TurnaroundCheckScene.Register();
        PauseCheckScene.Register();
        ApplesCheckScene.Register();
        HomeCheckScenes.Register();
        RankingCheckScene.Register();
        Class.ClassScenes.Register();
        ActivityPropsCheckScene.Register();
    }
}
