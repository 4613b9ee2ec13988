/*
 * Checks how SceneManager swaps scenes, both through LoadSceneAsync with activation held back and
 * through LoadScene at the end of a frame. Setup registers two scenes that each build one named
 * object, so SceneObject.Find shows which scene is live. The tests then advance the host frame by
 * frame and compare the active scene's name and objects before and after the swap.
 */
using Slatebrook.Engine;
using Xunit;

namespace Slatebrook.Engine.Tests.Core;

public class SceneLoadingTests
{
    static HeadlessHost Setup()
    {
        var host = new HeadlessHost();
        SceneManager.Register("First", _ => new SceneObject("first thing"));
        SceneManager.Register("Second", _ => new SceneObject("second thing"));
        return host;
    }

    [Fact]
    public void HeldActivationStopsAtNinetyPercentAndKeepsTheCurrentScene()
    {
        var host = Setup();
        host.Load("First");
        var op = SceneManager.LoadSceneAsync("Second");
        op.allowSceneActivation = false;
        // Thirty frames are far more than loading needs, since ProgressRisesWhileLoading reaches
        // 0.9 within six, so it is the hold that stalls the operation here and not unfinished
        // work.
        host.Frames(30);
        Assert.Equal(0.9f, op.progress, 4);
        Assert.False(op.isDone);
        Assert.Equal("First", SceneManager.GetActiveScene().name);
        Assert.NotNull(SceneObject.Find("first thing"));
        Assert.Null(SceneObject.Find("second thing"));

        int completed = 0;
        // Subscribed after the stall, so the count of 1 shows that completion is reported at
        // activation and not repeated.
        op.completed += _ => completed++;
        op.allowSceneActivation = true;
        Assert.True(host.Until(() => op.isDone, 5));
        Assert.Equal(1f, op.progress);
        Assert.Equal(1, completed);
        Assert.Equal("Second", SceneManager.GetActiveScene().name);
        Assert.Null(SceneObject.Find("first thing"));
        Assert.NotNull(SceneObject.Find("second thing"));
    }

    [Fact]
    public void ProgressRisesWhileLoading()
    {
        var host = Setup();
        host.Load("First");
        var op = SceneManager.LoadSceneAsync("Second");
        op.allowSceneActivation = false;
        var seen = new List<float>();
        for (int i = 0; i < 6; i++) { host.Frame(); seen.Add(op.progress); }
        Assert.True(seen[0] > 0 && seen[0] < 0.9f);
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] >= seen[i - 1]);
        // Holding activation makes 0.9 the ceiling; otherwise the swap could happen during the six
        // frames and take progress to 1.
        Assert.Equal(0.9f, seen[^1], 4);
    }

    [Fact]
    public void LoadSceneReplacesTheSceneAtTheEndOfTheFrameButKeepsObjectsMarkedToSurvive()
    {
        var host = Setup();
        host.Load("First");
        var keeper = new SceneObject("keeper");
        // The child is not marked itself, so it has to survive through its parent.
        var keeperChild = new SceneObject("keeper child", keeper.transform);
        SceneObject.DontDestroyOnLoad(keeper);
        var plain = SceneObject.Find("first thing");

        SceneManager.LoadScene("Second");
        Assert.Equal("First", SceneManager.GetActiveScene().name); // not before the frame ends
        host.Frame();

        Assert.Equal("Second", SceneManager.GetActiveScene().name);
        Assert.True(plain.IsDestroyed);
        Assert.False(keeper.IsDestroyed);
        Assert.False(keeperChild.IsDestroyed);
        Assert.Same(SceneObject.Find("keeper"), keeper);
        Assert.Same(SceneManager.PersistentScene, keeper.scene);

        SceneManager.LoadScene("First");
        host.Frame();
        Assert.False(keeper.IsDestroyed);
    }

    [Fact]
    public void LoadingAnUnknownSceneThrowsAtTheCall()
    {
        Setup();
        Assert.Throws<ArgumentException>(() => SceneManager.LoadScene("Nope"));
        Assert.Throws<ArgumentException>(() => SceneManager.LoadSceneAsync("Nope"));
    }
}
