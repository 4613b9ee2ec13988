using System.Numerics;
using Slatebrook.Engine;
using Slatebrook.Rendering;
using Xunit;
using Xunit.Abstractions;

namespace Slatebrook.Tests;

/// <summary>The renderer draws a mesh's coarser level only while the mesh is small on every camera that sees it.</summary>
[Collection(WindowCollection.Name)]
public class LodWindowTests
{
    readonly WindowFixture window;
    readonly ITestOutputHelper output;
    public LodWindowTests(WindowFixture window, ITestOutputHelper output) { this.window = window; this.output = output; }

    static Mesh Tagged(Mesh m, string name)
    {
        m.name = name;
        // A blend shape keeps it out of the moving batches, so each frame books it under its own name.
        m.blendShapes.Add(new BlendShape { name = "Tag", deltaVertices = new Vector3[m.vertexCount] });
        return m;
    }

    [Theory]
    // main camera distance, distance of a second camera drawing into a texture (0: none), coarse level expected
    [InlineData(40f, 0f, true)]
    [InlineData(3f, 0f, false)]
    [InlineData(40f, 2f, false)]   // far on the screen, near on the other camera: the larger size rules
    public void CoarseLevelOnlyWhileSmallOnEveryCamera(float distance, float textureCamera, bool coarse)
    {
        if (window.host == null)
        {
            Assert.False(AppRunner.InCi, "CI must provide Xvfb");
            output.WriteLine("SKIPPED: " + window.why);
            return;
        }
        var full = Tagged(MeshFactory.Sphere(0.5f, 12, 8), "Full");
        var lod = Tagged(MeshFactory.Sphere(0.5f, 4, 3), "Coarse");
        full.lods = new[] { new MeshLod(40, lod) };
        string scene = $"lod-{distance}-{textureCamera}";
        SceneManager.Register(scene, _ =>
        {
            var cam = new SceneObject("Camera").AddComponent<Camera>();
            cam.transform.position = new Vector3(0, 0, -distance);
            if (textureCamera > 0)
            {
                var other = new SceneObject("Texture camera").AddComponent<Camera>();
                other.targetTexture = new RenderTexture("lod target", 256, 256);
                other.transform.position = new Vector3(0, 0, -textureCamera);
            }
            var r = new SceneObject("Ball").AddComponent<MeshRenderer>();
            r.mesh = full;
            r.material = new Material("ball");
        });
        SceneManager.LoadScene(scene);
        for (int i = 0; i < 3; i++) EngineLoop.Step(RaylibHost.FixedStep);
        RenderStats.byMesh = new();
        // Whole, so the ball is drawn (and counted) in this frame though nothing about it changed.
        window.host.Renderer.redrawChanged = false;
        try
        {
            EngineLoop.Step(RaylibHost.FixedStep);
            var drawn = RenderStats.byMesh["Full"];
            long expected = coarse ? lod.vertexCount : full.vertexCount;
            Assert.Equal(expected * drawn.draws, drawn.vertices);
        }
        finally { RenderStats.byMesh = null; window.host.Renderer.redrawChanged = true; }
    }
}
