using System.Numerics;
using Slatebrook.Engine;
using Slatebrook.Rendering;
using Xunit;
using Xunit.Abstractions;

namespace Slatebrook.Tests;

/// <summary>
/// Still scenery comes from a cached picture while nothing about it changes. After each kind of change, every
/// frame (the one that notices, the one that refills the cache, the one that copies it) must show what drawing
/// everything afresh shows, with moving boxes hidden by the scenery in front of them.
/// </summary>
[Collection(WindowCollection.Name)]
public class StaticCacheWindowTests
{
    readonly WindowFixture window;
    readonly ITestOutputHelper output;
    public StaticCacheWindowTests(WindowFixture window, ITestOutputHelper output) { this.window = window; this.output = output; }

    public sealed class Room
    {
        public Camera cam; public Light light; public MeshRenderer wall, floor, front, walker; public Texture tiles;
    }

    static MeshRenderer Box(string name, Vector3 at, Vector3 size, Color c, bool isStatic)
    {
        var r = new SceneObject(name).AddComponent<MeshRenderer>();
        r.transform.position = at;
        r.mesh = MeshFactory.Box(size);
        r.material = new Material(name, c);
        r.isStatic = isStatic;
        return r;
    }

    static Room Build()
    {
        var room = new Room();
        room.cam = new SceneObject("Camera").AddComponent<Camera>();
        room.cam.transform.position = new Vector3(0, 1, -5);
        room.cam.backgroundColor = new Color(0.55f, 0.78f, 0.95f);
        room.light = new SceneObject("Light").AddComponent<Light>();
        room.light.transform.rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.9f, 0);
        room.wall = Box("Wall", new Vector3(0, 1, 3), new Vector3(6, 4, 0.2f), new Color(0.9f, 0.85f, 0.7f), true);
        room.floor = Box("Floor", new Vector3(0, -1, 0), new Vector3(6, 0.2f, 8), Color.white, true);
        room.tiles = TexturePainter.Fill(new Texture("Tiles", 8, 8), new Color(0.4f, 0.6f, 0.3f));
        room.floor.material.mainTexture = room.tiles;
        room.front = Box("Desk", new Vector3(0, 0, 0), new Vector3(1.5f, 1.5f, 0.4f), new Color(0.2f, 0.3f, 0.8f), true);
        // Half behind the desk: the copied depth must hide that half.
        room.walker = Box("Walker", new Vector3(0.9f, 0.4f, 1), new Vector3(1, 1, 1), new Color(0.9f, 0.2f, 0.2f), false);
        return room;
    }

    /// <param name="holds">The change comes again before every frame, and the cache must serve them all without a refill.</param>
    public sealed record Case(string name, Action<Room> change, bool holds = false)
    {
        public override string ToString() => name;
    }

    public static IEnumerable<object[]> Cases() => new Case[]
    {
        new("nothing changes but the moving box", r => r.walker.transform.position += new Vector3(-0.5f, 0, 0)),
        new("a static box changes colour", r => r.front.material.color = new Color(0.9f, 0.7f, 0.1f)),
        new("the floor's texture is repainted", r => { TexturePainter.Fill(r.tiles, new Color(0.7f, 0.2f, 0.5f)); r.tiles.MarkChanged(); }),
        new("the camera moves", r => r.cam.transform.position += new Vector3(0.6f, 0.2f, 0)),
        new("the camera's background changes", r => r.cam.backgroundColor = new Color(0.2f, 0.2f, 0.25f)),
        new("the light turns", r => r.light.transform.rotation = Quaternion.CreateFromYawPitchRoll(-0.6f, 0.5f, 0)),
        new("a static box is switched off", r => r.front.sceneObject.SetActive(false)),
        new("a static box is added", r => Box("Shelf", new Vector3(-1.8f, 0.5f, 1.5f), new Vector3(0.8f, 2, 0.5f), new Color(0.5f, 0.3f, 0.1f), true)),
        // A camera at rest whose view still differs in its last bits (a follow that never quite lands) keeps the cache.
        new("the camera wobbles in its last bits", r => r.cam.transform.position += new Vector3(Wobble = -Wobble, 0, 0), holds: true),
    }.Select(c => new object[] { c });

    static float Wobble = 1e-6f;

    string Shot(string dir, bool step, bool cache)
    {
        var r = window.host.Renderer;
        var path = Path.Combine(dir, Guid.NewGuid().ToString("N") + ".png");
        r.cacheStatic = cache;
        r.screenshotPath = path;
        if (step) EngineLoop.Step(RaylibHost.FixedStep); else r.Render();
        r.cacheStatic = true;
        return path;
    }

    static int Differing(string a, string b, out int most)
    {
        var x = PngReader.Read(a); var y = PngReader.Read(b);
        int differ = 0; most = 0;
        for (int j = 0; j < x.height; j++)
            for (int i = 0; i < x.width; i++)
            {
                var (r0, g0, b0, _) = x[i, j]; var (r1, g1, b1, _) = y[i, j];
                int d = Math.Max(Math.Abs(r0 - r1), Math.Max(Math.Abs(g0 - g1), Math.Abs(b0 - b1)));
                if (d > 3) differ++;
                most = Math.Max(most, d);
            }
        return differ;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void EveryFrameAfterAChangeShowsWhatDrawingAfreshShows(Case c)
    {
        if (window.host == null)
        {
            Assert.False(AppRunner.InCi, "CI must provide Xvfb");
            output.WriteLine("SKIPPED: " + window.why);
            return;
        }
        Room room = null;
        SceneManager.Register("static-cache-case", _ => room = Build());
        SceneManager.LoadScene("static-cache-case");
        var dir = AppRunner.TempDir();
        bool wasOn = window.host.Renderer.cacheStatic;
        window.host.Renderer.cacheStatic = true;
        try
        {
            for (int i = 0; i < 4; i++) EngineLoop.Step(RaylibHost.FixedStep);
            // Held still for frames: the scenery comes from the cache, not from drawing its batches.
            var steady = Shot(dir, step: true, cache: true);
            Assert.Equal(0, RenderStats.staticBatches);
            Assert.Equal(0, Differing(steady, Shot(dir, step: false, cache: false), out int most));
            c.change(room);
            int batches = -1;
            for (int frame = 0; frame < 3; frame++)
            {
                if (c.holds && frame > 0) c.change(room);
                var cached = Shot(dir, step: true, cache: true);
                batches = RenderStats.staticBatches;
                if (c.holds) Assert.True(batches == 0, $"frame {frame} after: the scenery was drawn, not copied");
                var fresh = Shot(dir, step: false, cache: false);
                int differ = Differing(cached, fresh, out most);
                output.WriteLine($"{c.name}, frame {frame} after: {differ} pixels differ by more than 3 (largest {most})");
                Assert.True(differ == 0, $"frame {frame} after the change: {differ} pixels differ by more than 3 (largest {most})");
            }
            Assert.Equal(0, batches);
        }
        finally
        {
            window.host.Renderer.cacheStatic = wasOn;
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// As the game runs it: nothing switches the cache on, and its framebuffer (and the driver's copy code) are
    /// ready from start-up, so the first still frame of a class is no longer one that makes them.
    /// </summary>
    [Fact]
    public void ByDefaultStillSceneryComesFromACacheMadeAtStartUp()
    {
        if (window.host == null)
        {
            Assert.False(AppRunner.InCi, "CI must provide Xvfb");
            output.WriteLine("SKIPPED: " + window.why);
            return;
        }
        var r = window.host.Renderer;
        Assert.True(r.cacheStatic, "the scenery cache is on by default");
        Assert.True(r.CacheWarmed, "the cache's framebuffer was made and copied from at start-up");
        SceneManager.Register("static-cache-default", _ => Build());
        SceneManager.LoadScene("static-cache-default");
        for (int i = 0; i < 4; i++) EngineLoop.Step(RaylibHost.FixedStep);
        Assert.Equal(0, RenderStats.staticBatches);
    }
}
