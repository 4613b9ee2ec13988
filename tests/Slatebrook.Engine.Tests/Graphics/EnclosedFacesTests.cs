using System.Numerics;
using Slatebrook.Engine;
using Xunit;

namespace Slatebrook.Engine.Tests.Graphics;

public class EnclosedFacesTests
{
    static Matrix4x4 At(float x, float y, float z, float size) => Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(x, y, z);

    /// <summary>A ball of diameter <paramref name="size"/> at x, faceted like the characters' pieces.</summary>
    static Mesh Ball(float x, float size) => MeshFactory.Faceted(new MeshBuilder().Add(MeshFactory.Sphere(0.5f, 12, 8), At(x, 0, 0, size), Color.white).ToMesh());

    static bool Outside(ConvexSolid s, Vector3 p) => !s.Encloses(p, ReadOnlySpan<Vector3>.Empty, EnclosedFaces.Margin);

    public static IEnumerable<object[]> Layouts() => new[]
    {
        // name, piece centre x, piece size, solid centre x, solid size, all go, some go
        new object[] { "inside", 0.1f, 0.3f, 0f, 1f, true, true },
        new object[] { "half out", 0.5f, 0.4f, 0f, 1f, false, true },
        new object[] { "apart", 3f, 0.5f, 0f, 1f, false, false },
        // The same ball: its faces lie on the solid's surface, not inside it.
        new object[] { "itself", 0f, 1f, 0f, 1f, false, false },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void OnlyTrianglesWhollyInsideGo(string name, float x, float size, float solidX, float solidSize, bool allGo, bool someGo)
    {
        var piece = Ball(x, size);
        int before = piece.triangles.Length / 3;
        var solid = ConvexSolid.Of(MeshFactory.Sphere(0.5f, 12, 8), At(solidX, 0, 0, solidSize));
        int dropped = EnclosedFaces.Remove(piece, new[] { solid });
        Assert.Equal(before, dropped + piece.triangles.Length / 3);
        if (allGo) Assert.Equal(before, dropped);
        else Assert.True(dropped < before, name);
        Assert.Equal(someGo, dropped > 0);
        // Every triangle kept has a corner outside: none that could be seen went, and what is left still indexes its own vertices.
        var t = piece.triangles;
        for (int i = 0; i < t.Length; i += 3)
            Assert.True(Outside(solid, piece.vertices[t[i]]) || Outside(solid, piece.vertices[t[i + 1]]) || Outside(solid, piece.vertices[t[i + 2]]), $"{name}: triangle {i / 3}");
        Assert.All(t, i => Assert.InRange(i, 0, piece.vertexCount - 1));
        Assert.Equal(piece.vertexCount, piece.normals.Length);
        Assert.Equal(piece.vertexCount, piece.colors.Length);
    }

    /// <summary>
    /// A triangle inside at rest that a blend shape moves out (at any weight up to 100, alone or with others) must stay;
    /// one that the shapes only move further in may go.
    /// </summary>
    [Theory]
    [InlineData("out", 0.6f, 0f, false)]
    [InlineData("in", -0.05f, 0f, true)]
    [InlineData("in with either alone, out with both", 0.3f, 0.3f, false)]
    public void BlendShapesMovingAPieceOutKeepIt(string name, float shapeA, float shapeB, bool goes)
    {
        var piece = Ball(0f, 0.1f);
        piece.blendShapes.Add(new BlendShape { name = "A", deltaVertices = piece.vertices.Select(_ => new Vector3(shapeA, 0, 0)).ToArray() });
        piece.blendShapes.Add(new BlendShape { name = "B", deltaVertices = piece.vertices.Select(_ => new Vector3(shapeB, 0, 0)).ToArray() });
        var solid = ConvexSolid.Of(MeshFactory.Sphere(0.5f, 12, 8), At(0, 0, 0, 1));
        int before = piece.triangles.Length / 3;
        int dropped = EnclosedFaces.Remove(piece, new[] { solid });
        Assert.Equal(goes ? before : 0, dropped);
    }

    [Fact]
    public void ShapeOffsetsStayWithTheirVertices()
    {
        var piece = Ball(0.5f, 0.4f);
        // Each vertex's offset says where it is, so a misaligned offset after the compaction shows.
        piece.blendShapes.Add(new BlendShape { name = "Tag", deltaVertices = piece.vertices.Select(v => v * 0.01f).ToArray() });
        var uv = piece.uv = piece.vertices.Select(v => new Vector2(v.X, v.Y)).ToArray();
        Assert.True(EnclosedFaces.Remove(piece, new[] { ConvexSolid.Of(MeshFactory.Box(1f), Matrix4x4.Identity) }) > 0);
        var d = piece.blendShapes[0].deltaVertices;
        Assert.Equal(piece.vertexCount, d.Length);
        for (int i = 0; i < piece.vertexCount; i++)
        {
            Assert.Equal(piece.vertices[i] * 0.01f, d[i]);
            Assert.Equal(new Vector2(piece.vertices[i].X, piece.vertices[i].Y), piece.uv[i]);
        }
    }

    [Theory]
    [InlineData("box", false)]
    [InlineData("mirrored box", false)]
    [InlineData("capsule", false)]
    [InlineData("torus", true)]
    [InlineData("plane", true)]
    public void OnlyClosedConvexMeshesAreSolids(string kind, bool rejected)
    {
        var (mesh, local) = kind switch
        {
            "box" => (MeshFactory.Box(1f), Matrix4x4.Identity),
            "mirrored box" => (MeshFactory.Box(1f), Matrix4x4.CreateScale(-1, 1, 1)),
            "capsule" => (MeshFactory.Capsule(0.5f, 2f, 10, 3), Matrix4x4.Identity),
            "torus" => (MeshFactory.Torus(), Matrix4x4.Identity),
            _ => (MeshFactory.Plane(), Matrix4x4.Identity),
        };
        var solid = ConvexSolid.Of(mesh, local);
        Assert.Equal(rejected, solid == null);
        if (solid == null) return;
        Assert.True(solid.Encloses(Vector3.Zero, ReadOnlySpan<Vector3>.Empty, EnclosedFaces.Margin), kind);
        Assert.False(solid.Encloses(new Vector3(0.6f, 0, 0), ReadOnlySpan<Vector3>.Empty, EnclosedFaces.Margin), kind);
    }
}
