using Slatebrook.Engine;
using Slatebrook.Game.Scenes;
using Xunit;

namespace Slatebrook.Game.Tests.Scenes;

public class EverySceneTests
{
    public static TheoryData<string> Names()
    {
        new GameTestHost();
        var data = new TheoryData<string>();
        foreach (var n in SceneManager.RegisteredScenes.OrderBy(n => n)) data.Add(n);
        return data;
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void BuildsHeadlessAndRunsItsFirstFrames(string scene)
    {
        var host = new GameTestHost().LoadedPlayer();
        host.Load(scene);
        Assert.Equal(scene, host.Active);
        host.Frames(10);
    }
}
