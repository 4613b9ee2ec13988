/*
 * Checks the geometry of MeshFactory's primitives and what MeshBuilder and StaticBatcher make of
 * them. The primitive tests verify array sizes, winding, extents and texture orientation, which
 * the combining tests then build on: they use the box's 24 vertices and 36 indices to locate each
 * part inside a merged mesh. Winding is tested throughout by comparing a triangle's cross product
 * with its vertex normals, so a change to either convention shows up here.
 */
using System.Numerics;
using Slatebrook.Engine;
using Xunit;

namespace Slatebrook.Engine.Tests.Graphics;

public class MeshTests
{
    /// <summary>
    /// The last value in each row is a ceiling on the vertex count, not the exact number, so
    /// segment counts may change as long as the shape stays low poly.
    /// </summary>
    public static IEnumerable<object[]> Primitives() => new[]
    {
        new object[] { "Box", MeshFactory.Box(new Vector3(1, 2, 3)), 24 },
        new object[] { "Sphere", MeshFactory.Sphere(0.5f), 200 },
        new object[] { "Cylinder", MeshFactory.Cylinder(0.5f, 2f), 200 },
        new object[] { "Cone", MeshFactory.Cone(0.5f, 1f), 200 },
        new object[] { "Capsule", MeshFactory.Capsule(0.5f, 2f), 300 },
        new object[] { "Plane", MeshFactory.Plane(2, 3), 4 },
        new object[] { "Quad", MeshFactory.Quad(1, 1), 4 },
        new object[] { "Torus", MeshFactory.Torus(), 300 },
    };

    [Theory]
    [MemberData(nameof(Primitives))]
    public void PrimitiveIsValidLowPolyAndFrontFacing(string name, Mesh m, int maxVertices)
    {
        Assert.InRange(m.vertexCount, 3, maxVertices);
        Assert.Equal(m.vertexCount, m.normals.Length);
        Assert.Equal(m.vertexCount, m.uv.Length);
        Assert.True(m.triangles.Length > 0 && m.triangles.Length % 3 == 0, name);
        // Normals must have unit length, give or take rounding.
        foreach (var n in m.normals) Assert.InRange(n.Length(), 0.999f, 1.001f);
        foreach (var i in m.triangles) Assert.InRange(i, 0, m.vertexCount - 1);
        foreach (var t in m.uv) { Assert.InRange(t.X, 0f, 1f); Assert.InRange(t.Y, 0f, 1f); }
        for (int i = 0; i < m.triangles.Length; i += 3)
        {
            int a = m.triangles[i], b = m.triangles[i + 1], c = m.triangles[i + 2];
            // The direction of this cross product depends on the vertex order, so it turns round
            // when two indices are swapped. It is left unnormalised because its length, twice the
            // triangle's area, serves the degenerate check below.
            var face = Vector3.Cross(m.vertices[b] - m.vertices[a], m.vertices[c] - m.vertices[a]);
            Assert.True(face.Length() > 1e-7f, $"{name}: degenerate triangle {i / 3}");
            var avg = m.normals[a] + m.normals[b] + m.normals[c];
            // The sum of the three normals stands for the outward direction, which also works on
            // curved shapes where they differ; only the sign of the dot product matters.
            Assert.True(Vector3.Dot(face, avg) > 0, $"{name}: triangle {i / 3} winds inward");
        }
    }

    [Theory]
    [InlineData("Box", 0.5f, 1f, 1.5f)]
    [InlineData("Cylinder", 0.5f, 1f, 0.5f)]
    [InlineData("Capsule", 0.5f, 1f, 0.5f)]
    [InlineData("Sphere", 0.5f, 0.5f, 0.5f)]
    public void ShapesAreCentredWithExpectedExtent(string kind, float ex, float ey, float ez)
    {
        // The height argument is the full height, so 2 gives a Y extent of 1. For the capsule that
        // includes the rounded ends: radius 0.5 does not add to it.
        var m = kind switch
        {
            "Box" => MeshFactory.Box(new Vector3(1, 2, 3)),
            "Cylinder" => MeshFactory.Cylinder(0.5f, 2f),
            "Capsule" => MeshFactory.Capsule(0.5f, 2f),
            _ => MeshFactory.Sphere(0.5f),
        };
        // Starting from the opposite extremes lets the first vertex replace both bounds.
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var v in m.vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        Assert.Equal(ey, max.Y, 3); Assert.Equal(-ey, min.Y, 3);
        Assert.Equal(ex, max.X, 3); Assert.Equal(-ex, min.X, 3);
        // Round shapes with 10-12 segments miss the Z extremes by a few percent.
        Assert.True(MathF.Abs(max.Z - ez) < 0.03f && MathF.Abs(min.Z + ez) < 0.03f);
    }

    [Fact]
    public void PlaneFacesUpAndQuadFacesTheCamera()
    {
        Assert.All(MeshFactory.Plane(1, 1, 3).normals, n => Assert.Equal(Vector3.UnitY, n));
        // An unrotated camera looks along +Z, so a quad it can see from the front has its normal
        // on -Z.
        Assert.All(MeshFactory.Quad().normals, n => Assert.Equal(-Vector3.UnitZ, n));
    }

    [Fact]
    public void SharedMeshesAreCached()
    {
        Assert.Same(MeshFactory.Shared.Sphere, MeshFactory.Shared.Sphere);
        Assert.Same(MeshFactory.Shared.Box, MeshFactory.Shared.Box);
        Assert.NotSame(MeshFactory.Shared.Box, MeshFactory.Shared.Cylinder);
    }

    // Each box face seen from outside by a camera whose screen-up is the given direction.
    [Theory]
    [InlineData(1, 0, 0, 0, 1, 0)]
    [InlineData(-1, 0, 0, 0, 1, 0)]
    [InlineData(0, 0, 1, 0, 1, 0)]
    [InlineData(0, 0, -1, 0, 1, 0)]
    [InlineData(0, 1, 0, 0, 0, 1)]
    [InlineData(0, -1, 0, 0, 0, -1)]
    public void BoxFaceTextureReadsUnmirroredFromOutside(float nx, float ny, float nz, float ux, float uy, float uz)
    {
        new HeadlessHost();
        var normal = new Vector3(nx, ny, nz);
        var cam = new SceneObject("Viewer").AddComponent<Camera>();
        // Four units out along the normal is clear of the box, whose largest half-extent is 1.5,
        // and the rotation then looks back at its centre.
        cam.transform.position = normal * 4;
        cam.transform.rotation = Rotations.LookRotation(-normal, new Vector3(ux, uy, uz));
        var view = cam.ViewMatrix();
        var m = MeshFactory.Box(new Vector3(1, 2, 3));
        // Faces do not share vertices, as each needs its own normals, so selecting by normal
        // yields exactly the four corners of one face.
        var face = Enumerable.Range(0, m.vertexCount).Where(i => Vector3.Dot(m.normals[i], normal) > 0.99f).ToArray();
        Assert.Equal(4, face.Length);

        // Screen position as a linear function of (u, v): its matrix must be diagonal and positive,
        // i.e. u runs to the viewer's right and v runs up.
        Vector2 Q(int i) { var p = Vector3.Transform(m.vertices[i], view); return new Vector2(p.X, p.Y); }
        // b differs from a in u alone and c in v alone, so each difference isolates one texture
        // axis. The exact float comparison relies on corners along an edge having identical
        // coordinates.
        int a = face[0], b = face.First(i => m.uv[i].X != m.uv[a].X && m.uv[i].Y == m.uv[a].Y), c = face.First(i => m.uv[i].X == m.uv[a].X && m.uv[i].Y != m.uv[a].Y);
        // Dividing by the signed difference makes the result independent of which corner came
        // first: if a has the larger u, numerator and denominator both change sign.
        var perU = (Q(b) - Q(a)) / (m.uv[b].X - m.uv[a].X);
        var perV = (Q(c) - Q(a)) / (m.uv[c].Y - m.uv[a].Y);
        Assert.True(perU.X > 0.1f && MathF.Abs(perU.Y) < 1e-4f, $"face {normal}: u moves {perU} on screen");
        Assert.True(perV.Y > 0.1f && MathF.Abs(perV.X) < 1e-4f, $"face {normal}: v moves {perV} on screen");
    }

    [Fact]
    public void BuilderCombinesPartsWithTransformAndColour()
    {
        var box = MeshFactory.Box(1f);
        // The matrices apply left to right, so the second box is scaled to a half-extent of 1 and
        // then lifted to y = 5, spanning 4 to 6. In the reverse order the lift would be doubled
        // too.
        var b = new MeshBuilder()
            .Add(box, Matrix4x4.CreateTranslation(10, 0, 0), Color.red)
            .Add(box, Matrix4x4.CreateScale(2) * Matrix4x4.CreateTranslation(0, 5, 0), Color.blue);
        var m = b.ToMesh();
        Assert.Equal(48, m.vertexCount);
        Assert.Equal(72, m.triangles.Length);
        Assert.Equal(48, m.colors.Length);
        // The index found in the source box is valid in the merged mesh because the first part
        // keeps its vertex order and starts at 0; the corner at 0.5 moves to x = 10.5.
        Assert.Equal(new Vector3(10.5f, 0.5f, 0.5f), m.vertices[Array.FindIndex(box.vertices, v => v == new Vector3(0.5f))]);
        Assert.All(m.vertices.Take(24), v => Assert.InRange(v.X, 9.5f, 10.5f));
        Assert.All(m.vertices.Skip(24), v => Assert.InRange(v.Y, 4f, 6f));
        Assert.All(m.colors.Take(24), c => Assert.Equal(Color.red, c));
        Assert.All(m.colors.Skip(24), c => Assert.Equal(Color.blue, c));
        // Indices of the second part must be shifted by the 24 vertices before it, or its
        // triangles would point into the first box.
        Assert.All(m.triangles.Skip(36), i => Assert.InRange(i, 24, 47));
    }

    [Fact]
    public void BuilderKeepsMirroredPartsFrontFacing()
    {
        // A negative scale on one axis reverses the winding of each triangle, so the builder has
        // to swap the index order back or the dot products below would turn negative.
        var m = new MeshBuilder().Add(MeshFactory.Sphere(), Matrix4x4.CreateScale(-1, 1, 1), Color.white).ToMesh();
        for (int i = 0; i < m.triangles.Length; i += 3)
        {
            var a = m.vertices[m.triangles[i]]; var b = m.vertices[m.triangles[i + 1]]; var c = m.vertices[m.triangles[i + 2]];
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), m.normals[m.triangles[i]] + m.normals[m.triangles[i + 1]] + m.normals[m.triangles[i + 2]]) > 0);
        }
    }

    [Fact]
    public void StaticBatcherMergesStaticRenderersIntoOne()
    {
        new HeadlessHost();
        var root = new SceneObject("Room");
        // The root is moved away from the origin so that vertices stored in world space instead of
        // root space would fail the 8.5 check.
        root.transform.position = new Vector3(100, 0, 0);
        for (int i = 0; i < 5; i++)
        {
            var o = new SceneObject("Desk" + i, root.transform);
            o.transform.localPosition = new Vector3(i * 2, 0, 0);
            var r = o.AddComponent<MeshRenderer>();
            r.mesh = MeshFactory.Shared.Box;
            // Separate materials in two colours have to end up in one batch, so the colour moves
            // into the vertices and the batch material is white to leave it untinted.
            r.material = new Material("m", i % 2 == 0 ? Color.red : Color.green);
            r.isStatic = true;
        }
        // Not marked static, so it must stay enabled and out of the batch.
        var moving = new SceneObject("Pupil", root.transform).AddComponent<MeshRenderer>();
        moving.mesh = MeshFactory.Shared.Sphere; moving.material = new Material();

        var batches = StaticBatcher.Combine(root);

        var batch = Assert.Single(batches);
        Assert.Equal(5 * 24, batch.mesh.vertexCount);
        Assert.Equal(Color.white, batch.material.color);
        // Vertex 24 is the first of the second desk, which has odd index 1 and is therefore green.
        Assert.Equal(Color.green, batch.mesh.colors[24]);
        Assert.True(moving.enabled);
        // The desks' own renderers must be switched off, otherwise their boxes would be drawn a
        // second time on top of the batch.
        Assert.Equal(1, root.GetComponentsInChildren<MeshRenderer>().Count(r => r.enabled && r.isStatic));
        // Vertices are in the root's space: the fifth desk's far corner is at local x = 8.5.
        Assert.Equal(8.5f, batch.mesh.vertices.Max(v => v.X), 3);
        Assert.Equal(new Vector3(100, 0, 0), batch.transform.position);
    }
}
