using Slatebrook.Game.Scenes.Boot;
using Slatebrook.Game.Online;
using Slatebrook.Engine;
using Xunit;

namespace Slatebrook.Game.Tests.Scenes;

public class EverySceneTests
{
    public static TheoryData<string, bool> Scenes()
    {
        new GameTestHost();
        var data = new TheoryData<string, bool>();
        foreach (var n in SceneManager.RegisteredScenes.OrderBy(n => n))
        {
            data.Add(n, true);
            data.Add(n, false);
        }
        return data;
    }

    /// <summary>Opened with a loaded record, or on a fresh device straight from the window's --scene.</summary>
    [Theory]
    [MemberData(nameof(Scenes))]
    public void BuildsHeadlessAndRunsItsFirstFrames(string scene, bool loadedPlayer)
    {
        var host = new GameTestHost();
        if (loadedPlayer) host.LoadedPlayer();
        if (loadedPlayer || !DirectBootScene.NeedsRecord(scene)) host.Load(scene);
        else
        {
            // The window's --scene: the record is loaded from the server first, then the scene opens.
            DirectBootScene.Open(scene);
            Assert.True(host.Until(() => host.Active == scene, 600), "stopped at " + host.Active);
            Assert.NotNull(OnlineController.player);
        }
        Assert.Equal(scene, host.Active);
        host.Frames(10);
    }
}
