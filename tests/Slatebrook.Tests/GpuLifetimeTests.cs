/*
 * Checks in a real window which meshes and textures the renderer keeps on the GPU, and that meshes
 * with blend shapes are drawn where they should be. WindowFixture opens the window once, and the
 * test classes share it through an xUnit collection, which also keeps them from running in
 * parallel. A test registers a scene under a name, loads it, steps EngineLoop by hand, and then
 * reads the renderer's live counts or a screenshot. The window outlives the single test, so counts
 * are compared with a baseline taken inside the test. Without a display the fixture's host stays
 * null, and tests must check that first.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Slatebrook.Engine;
using Slatebrook.Rendering;
using Xunit;
using Xunit.Abstractions;

namespace Slatebrook.Tests;

/// <summary>
/// A real window in this process, on the display there is or on an Xvfb started for it. Null when neither exists.
/// </summary>
/// <summary>
/// The window test classes share one window: raylib holds a single window per process, and closing it and
/// opening another on a fresh Xvfb now and then got no OpenGL context.
/// </summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    /// <summary>
    /// A constant because attributes need one. A test class must use this same name to join the
    /// collection and be given the fixture.
    /// </summary>
    public const string Name = "window";
}

/// <summary>
/// xUnit creates it once for the collection and disposes it after the collection's last test.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    /// <summary>
    /// Null when no display could be had; why then holds the reason that the tests print.
    /// </summary>
    public RaylibHost host;
    public string why;
    /// <summary>
    /// Set once an Xvfb was started here, even if it gave no usable display, so that Dispose can
    /// stop it.
    /// </summary>
    Process xvfb;

    [DllImport("libc", CharSet = CharSet.Ansi)] static extern int setenv(string name, string value, int overwrite);

    public WindowFixture()
    {
        // An existing display is preferred; Xvfb is started just when the probe finds none.
        if (!DisplayProbe.HasDisplay() && !StartXvfb()) { why = "no display and no Xvfb"; return; }
        World.Reset();
        DeviceStore.OpenInMemory();
        host = new RaylibHost(new HostOptions { windowWidth = 180, windowHeight = 320, fixedStep = true, targetFps = 0 });
        host.Open();
    }

    bool StartXvfb()
    {
        // Without this check Process.Start would throw for a missing program instead of letting
        // the tests skip.
        if (!AppRunner.OnPath("Xvfb")) return false;
        var psi = new ProcessStartInfo("Xvfb", "-displayfd 1 -screen 0 640x480x24 -nolisten tcp") { RedirectStandardOutput = true, RedirectStandardError = true };
        xvfb = Process.Start(psi);
        // With -displayfd 1 Xvfb writes its chosen number to standard output, so this read waits
        // for the server: "99" becomes ":99". If Xvfb ends without writing one, the line is null
        // and parsing fails.
        var line = xvfb?.StandardOutput.ReadLine();
        if (!int.TryParse(line, out int n)) return false;
        // The native side (X11, GLFW) reads the C environment, not .NET's copy of it.
        setenv("DISPLAY", ":" + n, 1);
        // .NET keeps its own copy of the environment, which managed code reads and child processes
        // inherit, so both copies need the new value.
        Environment.SetEnvironmentVariable("DISPLAY", ":" + n);
        return DisplayProbe.HasDisplay();
    }

    public void Dispose()
    {
        // The window closes before its X server is stopped; the other order would cut the
        // connection of a window still open.
        host?.Dispose();
        World.Reset();
        if (xvfb != null) VirtualDisplay.Stop(xvfb);
    }
}

[Collection(WindowCollection.Name)]
public class GpuLifetimeTests
{
    readonly WindowFixture window;
    readonly ITestOutputHelper output;
    public GpuLifetimeTests(WindowFixture window, ITestOutputHelper output) { this.window = window; this.output = output; }

    // A textured mesh goes through the resource table (plain ones may be batched); a raw image holds a second texture.
    sealed class Owned { public Mesh mesh; public Texture meshTexture, imageTexture; }

    /// <summary>
    /// Puts two meshes (one owned, one shared) and two textures in the scene. Both boxes use
    /// meshTexture, which must count once, so the test expects +2 and +2.
    /// </summary>
    static Owned BuildScene()
    {
        var o = new Owned { mesh = MeshFactory.Box(1f), meshTexture = new Texture("paper", 8, 8), imageTexture = new Texture("badge", 8, 8) };
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.transform.position = new System.Numerics.Vector3(0, 0, -4);
        var r = new SceneObject("Box").AddComponent<MeshRenderer>();
        r.mesh = o.mesh;
        r.material = new Material("paper") { mainTexture = o.meshTexture };
        var shared = new SceneObject("Shared box").AddComponent<MeshRenderer>();
        shared.mesh = MeshFactory.Shared.Box;
        shared.material = new Material("shared") { mainTexture = o.meshTexture };
        var canvas = SceneObject.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        SceneObject.CreateUI("Image", canvas.transform).AddComponent<UIRawImage>().texture = o.imageTexture;
        return o;
    }

    void Frames(int n) { for (int i = 0; i < n; i++) EngineLoop.Step(RaylibHost.FixedStep); }

    [Fact]
    public void DestroyedOrUnloadedResourcesLeaveTheGpuAndSharedOnesStay()
    {
        if (window.host == null)
        {
            Assert.False(AppRunner.InCi, "CI must provide Xvfb");
            output.WriteLine("SKIPPED: " + window.why);
            return;
        }
        var r = window.host.Renderer;
        Owned owned = null;
        // The callback hands the built objects out through owned, which stays null until gpu-a has
        // been built.
        SceneManager.Register("gpu-a", _ => owned = BuildScene());
        SceneManager.Register("gpu-b", _ => new SceneObject("Camera").AddComponent<Camera>());
        SceneManager.LoadScene("gpu-b");
        Frames(2);
        // Baseline with just a camera in the scene. It must be taken before gpu-a loads, and
        // Shared.Box must not be on the GPU yet, or the mesh count below would rise by one instead
        // of two.
        int meshes0 = r.LiveMeshes, textures0 = r.LiveTextures;

        SceneManager.LoadScene("gpu-a");
        Frames(2);
        Assert.Equal((meshes0 + 2, textures0 + 2), (r.LiveMeshes, r.LiveTextures));

        // Destroyed while still in use: gone within two frames, and not uploaded again by the next draws.
        owned.mesh.Destroy();
        SceneObject.Destroy(owned.imageTexture);
        Frames(2);
        // What remains is the shared box and meshTexture. The renderer and the image still refer
        // to the destroyed resources, so a draw that uploaded them again would bring the counts
        // back to +2.
        Assert.Equal((meshes0 + 1, textures0 + 1), (r.LiveMeshes, r.LiveTextures));

        // The scene's own texture goes with the scene; the shared primitive stays cached.
        SceneManager.LoadScene("gpu-b");
        Frames(2);
        // Textures are back at the baseline, while the shared box still accounts for one mesh.
        Assert.Equal((meshes0 + 1, textures0), (r.LiveMeshes, r.LiveTextures));
        Assert.NotNull(MeshFactory.Shared.Box.backendHandle);
        Assert.Null(owned.meshTexture.backendHandle);
    }

    [Fact]
    public void APreparedResourceIsOnTheGpuBeforeItsFirstDrawAndKeptAsAnyOther()
    {
        if (window.host == null)
        {
            Assert.False(AppRunner.InCi, "CI must provide Xvfb");
            output.WriteLine("SKIPPED: " + window.why);
            return;
        }
        var r = window.host.Renderer;
        SceneManager.Register("gpu-c", _ => new SceneObject("Camera").AddComponent<Camera>());
        SceneManager.Register("gpu-d", _ => new SceneObject("Camera").AddComponent<Camera>());
        SceneManager.LoadScene("gpu-c");
        Frames(2);
        int meshes0 = r.LiveMeshes, textures0 = r.LiveTextures;
        // Of the three resources prepared below, this is the one marked shared, and so the one
        // expected to survive the change of scene.
        var kept = new Texture("kept", 8, 8) { shared = true };
        var loose = new Texture("loose", 8, 8);
        var mesh = MeshFactory.Box(0.5f);
        IRenderer renderer = r;
        renderer.Prepare(kept); renderer.Prepare(loose); renderer.Prepare(mesh);
        // No frame is stepped between Prepare and this check, so the upload has to happen inside
        // Prepare.
        Assert.Equal((meshes0 + 1, textures0 + 2), (r.LiveMeshes, r.LiveTextures));
        Frames(2);
        // The next scene sweeps what nothing uses, unless it is shared.
        SceneManager.LoadScene("gpu-d");
        Frames(2);
        // The loose texture and the mesh are gone; the +1 is the kept texture.
        Assert.Equal((meshes0, textures0 + 1), (r.LiveMeshes, r.LiveTextures));
        Assert.NotNull(kept.backendHandle);
        Assert.Null(loose.backendHandle);
        // Destroyed resources are not uploaded.
        var gone = new Texture("gone", 8, 8) { shared = true };
        gone.Destroy();
        // Being shared does not exempt a destroyed texture: Prepare must leave its handle null.
        renderer.Prepare(gone);
        Assert.Null(gone.backendHandle);
    }
}

[Collection(WindowCollection.Name)]
public class BlendedMeshTests
{
    readonly WindowFixture window;
    readonly ITestOutputHelper output;
    public BlendedMeshTests(WindowFixture window, ITestOutputHelper output) { this.window = window; this.output = output; }

    // A box with a (zero) blend shape, shifted sideways, so a weighted renderer draws it through its own GPU copy.
    static Mesh ShiftedBox(float x)
    {
        var m = MeshFactory.Box(0.6f);
        for (int i = 0; i < m.vertices.Length; i++) m.vertices[i].X += x;
        // One delta per vertex, all zero: a weight changes how the box is drawn but not where.
        m.blendShapes.Add(new BlendShape { name = "open", deltaVertices = new System.Numerics.Vector3[m.vertices.Length] });
        return m;
    }

    (bool left, bool right) RedHalves(string dir)
    {
        // A fresh name for each shot, so an earlier picture can never be read by mistake.
        var shot = Path.Combine(dir, Guid.NewGuid().ToString("N") + ".png");
        // The path is set before the step whose frame is wanted, and the file must be complete
        // when Step returns, since it is read at once.
        window.host.Renderer.screenshotPath = shot;
        EngineLoop.Step(RaylibHost.FixedStep);
        var img = PngReader.Read(shot);
        bool Red(int x) { var (r, g, b, _) = img[x, img.height / 2]; return r > 200 && g < 50 && b < 50; }
        // Looks at one pixel in each half, on the middle row: columns 45 and 135 in a picture 180
        // wide. A box in the centre touches neither and gives (false, false).
        return (Red(img.width / 4), Red(img.width * 3 / 4));
    }

    /// <summary>
    /// Moves the vertices of the given mesh in place and returns that same mesh, so pass a newly
    /// made one, not MeshFactory.Shared.Box.
    /// </summary>
    static Mesh Shifted(Mesh m, float x)
    {
        for (int i = 0; i < m.vertices.Length; i++) m.vertices[i].X += x;
        m.blendShapes.Add(new BlendShape { name = "open", deltaVertices = new System.Numerics.Vector3[m.vertices.Length] });
        return m;
    }

    [Fact]
    public void ABlendedRendererFollowsWeightsAndMeshesOfAnySize()
    {
        if (window.host == null)
        {
            Assert.False(AppRunner.InCi, "CI must provide Xvfb");
            output.WriteLine("SKIPPED: " + window.why);
            return;
        }
        MeshRenderer r = null;
        SceneManager.Register("blend-sizes", _ =>
        {
            var cam = new SceneObject("Camera").AddComponent<Camera>();
            cam.transform.position = new System.Numerics.Vector3(0, 0, -4);
            cam.backgroundColor = Color.black;
            r = new SceneObject("Face").AddComponent<MeshRenderer>();
            r.mesh = Shifted(MeshFactory.Box(0.6f), -0.7f);
            r.material = new Material("red", Color.red) { lit = false };
            r.blendShapeWeights = new[] { 0f };
        });
        SceneManager.LoadScene("blend-sizes");
        // One step before the first shot, so the scene is up when RedHalves asks for a picture.
        EngineLoop.Step(RaylibHost.FixedStep);
        var dir = AppRunner.TempDir();
        try
        {
            // Unweighted first (drawn as it is), then weighted (drawn through its own copy).
            Assert.Equal((true, false), RedHalves(dir));
            // The deltas are zero, so the box must stay on the left although it is now drawn
            // another way.
            r.blendShapeWeights[0] = 50f;
            Assert.Equal((true, false), RedHalves(dir));
            // A much larger mesh, then a smaller one again: each is drawn whole and where it is.
            r.mesh = Shifted(MeshFactory.Sphere(0.4f, 16, 12), 0.7f);
            Assert.Equal((false, true), RedHalves(dir));
            // The weight of 50 is still set, and each replacement mesh has one blend shape for it
            // to apply to.
            r.mesh = Shifted(MeshFactory.Box(0.6f), -0.7f);
            Assert.Equal((true, false), RedHalves(dir));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData("no weights yet")]
    [InlineData("a zero weight")]
    public void ABlendShapeMovesTheMeshByItsWeightFromTheFirstOneSet(string start)
    {
        if (window.host == null)
        {
            Assert.False(AppRunner.InCi, "CI must provide Xvfb");
            output.WriteLine("SKIPPED: " + window.why);
            return;
        }
        MeshRenderer r = null;
        SceneManager.Register("blend-weights", _ =>
        {
            var cam = new SceneObject("Camera").AddComponent<Camera>();
            cam.transform.position = new System.Numerics.Vector3(0, 0, -4);
            cam.backgroundColor = Color.black;
            r = new SceneObject("Face").AddComponent<MeshRenderer>();
            var m = MeshFactory.Box(0.6f);
            for (int i = 0; i < m.vertices.Length; i++) m.vertices[i].X -= 0.7f;
            // At 100 the whole box moves from the left half to the right one; at 50 it sits in the middle.
            m.blendShapes.Add(new BlendShape { name = "across", deltaVertices = Enumerable.Repeat(new System.Numerics.Vector3(1.4f, 0, 0), m.vertices.Length).ToArray() });
            r.mesh = m;
            r.material = new Material("red", Color.red) { lit = false };
            // The other case leaves blendShapeWeights untouched, so SetBlendShapeWeight must also
            // work on a renderer that was given no weights.
            if (start == "a zero weight") r.blendShapeWeights = new[] { 0f };
        });
        SceneManager.LoadScene("blend-weights");
        EngineLoop.Step(RaylibHost.FixedStep);
        var dir = AppRunner.TempDir();
        try
        {
            Assert.Equal((true, false), RedHalves(dir));
            // The box centre is -0.7 + 1.4 * weight / 100: 0.7 at 100, 0 at 50, -0.7 at 0. Going
            // back to 100 after 50 and after 0 catches a copy that stopped following the weight.
            foreach (var (weight, seen) in new[] { (100f, (false, true)), (50f, (false, false)), (100f, (false, true)), (0f, (true, false)), (100f, (false, true)) })
            {
                r.SetBlendShapeWeight(0, weight);
                Assert.Equal(seen, RedHalves(dir));
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void ARendererHandedAnotherMeshOfTheSameVersionDrawsTheNewOne()
    {
        if (window.host == null)
        {
            Assert.False(AppRunner.InCi, "CI must provide Xvfb");
            output.WriteLine("SKIPPED: " + window.why);
            return;
        }
        MeshRenderer r = null;
        SceneManager.Register("blend-swap", _ =>
        {
            var cam = new SceneObject("Camera").AddComponent<Camera>();
            cam.transform.position = new System.Numerics.Vector3(0, 0, -4);
            cam.backgroundColor = Color.black;
            r = new SceneObject("Face").AddComponent<MeshRenderer>();
            r.mesh = ShiftedBox(-0.7f);
            r.material = new Material("red", Color.red) { lit = false };
            // A non-zero weight from the start, so the first mesh already has its GPU copy when
            // the swap comes.
            r.blendShapeWeights = new[] { 50f };
        });
        SceneManager.LoadScene("blend-swap");
        EngineLoop.Step(RaylibHost.FixedStep);
        var dir = AppRunner.TempDir();
        try
        {
            Assert.Equal((true, false), RedHalves(dir));
            r.mesh = ShiftedBox(0.7f); // a new mesh, version 0 like the old one
            // A renderer that compared versions alone would take its old copy as current and still
            // show red on the left.
            Assert.Equal((false, true), RedHalves(dir));
        }
        finally { Directory.Delete(dir, true); }
    }
}
