using Slatebrook.Engine;
using Slatebrook.Game.Content;
using Slatebrook.Game.Scenes.Boot;
using Slatebrook.Game.Scenes.Class;
using Slatebrook.Game.Scenes.Results;
using Xunit;

namespace Slatebrook.Game.Tests.Content;

public class WarmupTests
{
    // Each part of the code warm-up only logs when it throws, so a broken part would go unnoticed.
    [Fact]
    public void TheCodeWarmUpsPartsRunWithoutThrowing()
    {
        CodeWarmup.Maths();
        CodeWarmup.Json();
    }

    [Fact]
    public void TheBootsWarmUpPaintsWhatTheScenesThenUseOnceAndKeepsIt()
    {
        var host = new GameTestHost(new() { http = new FakeGameServer() });
        host.Load(BootScenes.LOADING);
        var warm = SceneObject.FindObjectOfType<ContentWarmup>();
        warm.budgetMs = 1000; // the whole warm-up in its first frame: this checks what it leaves, not how it spreads
        Assert.True(host.Until(() => warm.Done || warm.IsDestroyed, 300));
        Assert.True(warm.Done);
        var painted = ArtCache.All.ToList();
        Assert.Contains(ResultsCanvasBuilder.MarkTexture(true), painted);
        Assert.All(painted, t => Assert.True(t.shared, t.name + " would leave the GPU with its scene"));

        // Two classes in a row use the same pictures, and paint none.
        host.LoadedPlayer();
        host.Load(ClassScenes.TEST_GRADING);
        var first = SceneObject.FindObjectOfType<ClassSceneRefs>().results.score;
        host.Load(ClassScenes.GLOBE);
        var second = SceneObject.FindObjectOfType<ClassSceneRefs>().results.score;
        Assert.Same(ResultsCanvasBuilder.MarkTexture(true), first.correctGrading);
        Assert.Same(first.correctGrading, second.correctGrading);
        Assert.Equal(first.grades, second.grades);
        Assert.Equal(painted.Count, ArtCache.All.Count);
    }

    [Fact]
    public void APictureIsPaintedAgainAfterAWorldResetOrWhenDestroyed()
    {
        new GameTestHost();
        int paints = 0;
        Texture Paint() { paints++; return new Texture("t", 2, 2); }
        var a = ArtCache.Texture("probe", Color.red, Paint);
        Assert.Same(a, ArtCache.Texture("probe", Color.red, Paint));
        var other = ArtCache.Texture("probe", Color.blue, Paint);
        Assert.NotSame(a, other);
        a.Destroy();
        var again = ArtCache.Texture("probe", Color.red, Paint);
        Assert.NotSame(a, again);
        World.Reset();
        Assert.NotSame(again, ArtCache.Texture("probe", Color.red, Paint));
        Assert.Equal(4, paints);
    }
}
