/*
 * Runs registered scenes in a HeadlessHost and checks what a player would notice: animations that
 * keep looping, a button that counts taps, and the frame rate set by either boot scene. Scenes
 * must be registered before one is loaded, and objects are then found by name.
 */
using Slatebrook.Engine;
using Xunit;

namespace Slatebrook.Tests;

public class CheckSceneTests
{
    [Fact]
    public void CheckSceneRunsHeadlessAndItsLoopsKeepGoing()
    {
        var host = new HeadlessHost(3);
        Program.RegisterScenes();
        host.Load(Checks.EngineCheckScene.Name);
        var badge = SceneObject.Find("Badge");
        var ring = SceneObject.Find("Ring fill").GetComponent<UIImage>();
        Assert.NotNull(badge);
        var scales = new List<float>(); var fills = new List<float>();
        // Values are sampled after each of 240 frames and judged by their extremes, so the test
        // does not depend on the phase of either loop.
        for (int i = 0; i < 240; i++) { host.Frame(); scales.Add(badge.transform.localScale.X); fills.Add(ring.fillAmount); }
        Assert.True(scales.Min() >= 0.99f && scales.Max() > 1.05f, $"badge scale {scales.Min()}..{scales.Max()}");
        Assert.True(fills.Max() - fills.Min() > 0.5f, $"ring fill {fills.Min()}..{fills.Max()}");
        Assert.Equal("engine-check", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void ItsButtonReactsToATap()
    {
        var host = new HeadlessHost(3);
        Program.RegisterScenes();
        host.Load(Checks.EngineCheckScene.Name);
        var button = SceneObject.Find("Button");
        var label = SceneObject.Find("Button text").GetComponent<UIText>();
        Span<System.Numerics.Vector3> c = stackalloc System.Numerics.Vector3[4];
        ((UIRect)button.transform).GetWorldCorners(c);
        // Corners 0 and 2 lie diagonally opposite, so their average is the button's centre.
        var centre = new System.Numerics.Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2);
        host.Tap(centre);
        Assert.Equal("Tapped once", label.text);
        host.Tap(centre);
        Assert.Equal("Tapped 2×", label.text);
    }
}

public class FrameRateTests
{
    [Theory]
    [InlineData("Loading")]
    [InlineData("DirectBoot")]
    public void TheRateBootSetsIsTheOneTheWindowUses(string boot)
    {
        var host = new HeadlessHost(1);
        Program.RegisterScenes();
        var window = new Slatebrook.Rendering.RaylibHost(new Slatebrook.Rendering.HostOptions { targetFps = 0 });
        Assert.Equal(0, window.FrameRate); // nothing asked yet: the host's own cap
        // Installed before the load so that requests made while booting fail at once. Http is
        // static, hence the reset in the finally block.
        Game.Online.OnlineController.Http = new NoServer();
        try
        {
            host.Load(boot);
            Assert.Equal(60, window.FrameRate);
        }
        finally { Game.Online.OnlineController.Http = null; }
    }

    sealed class NoServer : Game.Online.IGameHttp
    {
        public Game.Online.GameRequest Get(string url) { var r = new Game.Online.GameRequest("GET", url); r.Fail("no server in this test"); return r; }
        /// <summary>
        /// Posting takes the same path as getting: the request has already failed when the caller
        /// receives it.
        /// </summary>
        public Game.Online.GameRequest Post(string url, string body, string contentType) => Get(url);
    }
}
