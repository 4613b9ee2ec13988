using System.Numerics;
using Slatebrook.Rendering;
using Xunit;

namespace Slatebrook.Rendering.Tests;

public class FrustumTests
{
    // Camera at the origin looking down -Z, 60° tall, portrait.
    static readonly Frustum View = new(Matrix4x4.CreateLookAt(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY)
        * Matrix4x4.CreatePerspectiveFieldOfView(MathF.PI / 3, 9f / 16, 0.1f, 100));

    static readonly Vector3 Pole = new(0.05f, 1.5f, 0.05f);

    public static TheoryData<string, Matrix4x4, Vector3, bool> Boxes => new()
    {
        { "in front", Matrix4x4.CreateTranslation(0, 0, -5), Vector3.One, true },
        // Its sphere (radius 1.5) reaches into the view; the pole itself stands beside it.
        { "upright pole beside the view", Matrix4x4.CreateTranslation(-2.4f, 0, -5), Pole, false },
        { "the pole laid across into the view", Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(-2.4f, 0, -5), Pole, true },
        { "the pole scaled wide into the view", Matrix4x4.CreateScale(30, 1, 1) * Matrix4x4.CreateTranslation(-2.4f, 0, -5), Pole, true },
        // Squashed to a stub before it is turned: still beside the view.
        { "the pole squashed, then laid across", Matrix4x4.CreateScale(1, 0.02f, 1) * Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(-2.4f, 0, -5), Pole, false },
        { "behind the camera", Matrix4x4.CreateTranslation(0, 0, 3), Vector3.One, false },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void ABoxIsSeenUnlessWhollyOutsideOnePlane(string what, Matrix4x4 world, Vector3 extent, bool seen) =>
        Assert.True(seen == View.SeesBox(world, Vector3.Zero, extent), what);

    [Fact]
    public void TheUprightPoleIsKeptByItsSphere() =>
        Assert.True(View.Sees(new Vector3(-2.4f, 0, -5), Pole.Length()));
}
