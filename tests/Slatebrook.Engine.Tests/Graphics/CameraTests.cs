/*
 * Pins down the camera's axis convention through viewport projection, and the rules by which
 * Camera.main and Camera.allCameras pick cameras.
 */
using System.Numerics;
using Xunit;

namespace Slatebrook.Engine.Tests.Graphics;

public class CameraTests
{
    [Theory]
    [InlineData(0f, 0f, 0.5f, 0.5f)]   // straight ahead
    [InlineData(1f, 0f, 0.75f, 0.5f)]  // +X is to the right
    [InlineData(0f, -1f, 0.5f, 0.25f)] // +Y is up
    public void AnUnrotatedCameraLooksAlongPlusZWithXRightAndYUp(float x, float y, float vx, float vy)
    {
        new HeadlessHost();
        var cam = new SceneObject("cam").AddComponent<Camera>();
        // The half-height at distance 2 is 2 * tan(45°) = 2, so x = 1 lies halfway to the right
        // edge: 0.5 + 0.5 * 1/2 = 0.75.
        cam.fieldOfView = 90f; // at distance 2, ±2 units fill the view
        var p = cam.WorldToViewportPoint(new Vector3(x, y, 2f), 1f);
        Assert.Equal(vx, p.X, 1e-3f);
        Assert.Equal(vy, p.Y, 1e-3f);
        Assert.Equal(2f, p.Z, 1e-3f);
    }

    [Fact]
    public void MainIsTheTaggedCameraElseTheFirstScreenCameraAndInactiveCamerasLeaveTheList()
    {
        new HeadlessHost();
        var toTexture = new SceneObject("rt").AddComponent<Camera>();
        // Created first but drawing to a texture, so the untagged fallback must pass over it and
        // choose the screen camera.
        toTexture.targetTexture = new RenderTexture("rt", 64, 64);
        var screen = new SceneObject("screen").AddComponent<Camera>();
        Assert.Same(screen, Camera.main);

        var tagged = new SceneObject("tagged");
        tagged.tag = "MainCamera";
        var main = tagged.AddComponent<Camera>();
        Assert.Same(main, Camera.main);
        Assert.Equal(3, Camera.allCameras.Count);

        // Deactivating the tagged object drops its camera from the list, which sends main back to
        // the fallback.
        tagged.SetActive(false);
        Assert.Same(screen, Camera.main);
        Assert.Equal(2, Camera.allCameras.Count);
    }
}
