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
        host.Load(scene);
        Assert.Equal(scene, host.Active);
        host.Frames(10);
    }
}
