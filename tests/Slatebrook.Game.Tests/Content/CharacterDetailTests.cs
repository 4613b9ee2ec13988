using System.Numerics;
using Slatebrook.Engine;
using Slatebrook.Game.Content;
using Slatebrook.TestSupport;
using Xunit;

namespace Slatebrook.Game.Tests.Content;

public class CharacterDetailTests
{
    public CharacterDetailTests() { new HeadlessHost(); }

    public static IEnumerable<object[]> Bodies() =>
        CastContent.StudentLooks.Select(l => new object[] { l.name, false })
            .Concat(CastContent.TeacherLooks.Select(t => new object[] { t.look.name, true }));

    /// <summary>
    /// Every coarser body keeps the blend-shape layout the renderer blends by index, has fewer triangles the smaller it
    /// serves, and its hat tuck still pulls in only hair over the crown (not the face, which a wrong mapping would).
    /// </summary>
    [Theory]
    [MemberData(nameof(Bodies))]
    public void CoarserBodiesKeepTheShapesAndTheTuck(string name, bool teacher)
    {
        var f = teacher ? CharacterFrame.Teacher : CharacterFrame.Student;
        var look = teacher ? CastContent.TeacherLooks.First(t => t.look.name == name).look : CastContent.StudentLooks.First(l => l.name == name);
        var full = CharacterMeshes.BuildBody(f, look);
        Assert.NotNull(full.lods);
        var names = full.blendShapes.Select(b => b.name).ToArray();
        int tuck = full.GetBlendShapeIndex(CharacterMeshes.HatTuckKey);
        int MovedByTuck(Mesh m) => m.blendShapes[tuck].deltaVertices.Count(d => d != Vector3.Zero);
        bool tucks = MovedByTuck(full) > 0;
        int more = full.triangles.Length;
        float finer = float.MaxValue;
        for (int i = full.lods.Length - 1; i >= 0; i--)
        {
            var (pixels, m) = full.lods[i];
            Assert.True(pixels < finer, $"{name}: levels out of order");
            Assert.True(m.triangles.Length < more, $"{name}: level {i} is not coarser");
            finer = pixels; more = m.triangles.Length;
            Assert.Equal(names, m.blendShapes.Select(b => b.name));
            Assert.All(m.blendShapes, b => Assert.Equal(m.vertexCount, b.deltaVertices.Length));
            Assert.Equal(tucks, MovedByTuck(m) > 0);
            var d = m.blendShapes[tuck].deltaVertices;
            for (int v = 0; v < m.vertexCount; v++)
                if (d[v] != Vector3.Zero) Assert.True(m.vertices[v].Y > f.headY, $"{name} level {i}: the tuck moves a vertex below the crown");
        }
    }

    /// <summary>The outline of the coarser sphere, measured round the equator and over a pole, keeps within half a pixel of the authored one.</summary>
    [Theory]
    [InlineData(0.2f)]
    [InlineData(0.5f)]
    [InlineData(0.8f)]
    [InlineData(1f)]
    public void CoarserSpheresKeepTheOutlineWithinHalfAPixel(float ofLargest)
    {
        float radiusPixels = ofLargest * Art.CoarseRadiusPixels;
        foreach (var (authored, segments, rings) in new[] { (Art.Sphere, 12, 8), (Art.LowSphere, 8, 6) })
        {
            var m = Art.Rounder(authored, Matrix4x4.CreateScale(2 * radiusPixels), 1f);
            Assert.True(m.triangles.Length < authored.triangles.Length, $"no coarser sphere at {radiusPixels} px");
            // Segments from the number of distinct longitudes, rings from the latitudes.
            int s = m.vertices.Where(v => new Vector2(v.X, v.Z).Length() > 0.01f).Select(v => MathF.Round(MathF.Atan2(v.Z, v.X), 3)).Select(a => a <= -3.141f ? -a : a).Distinct().Count();
            int r = m.vertices.Select(v => MathF.Round(v.Y, 4)).Distinct().Count() - 1;
            Assert.True(OutlineGap(segments, s, radiusPixels) <= 0.5f, $"{s} segments for {segments} at {radiusPixels} px");
            Assert.True(OutlineGap(2 * rings, 2 * r, radiusPixels) <= 0.5f, $"{r} rings for {rings} at {radiusPixels} px");
        }
    }

    [Theory]
    [InlineData("big sphere")]
    [InlineData("box")]
    public void BigOrAngularPiecesStayAsAuthored(string kind)
    {
        var (mesh, size) = kind == "box" ? (Art.Box, 1f) : (Art.Sphere, 2 * (Art.CoarseRadiusPixels + 1));
        Assert.Same(mesh, Art.Rounder(mesh, Matrix4x4.CreateScale(size), 1f));
    }

    /// <summary>The largest radial gap between two regular polygons of one circumradius that share a corner, sampled finely.</summary>
    static float OutlineGap(int sidesA, int sidesB, float radius)
    {
        static float Rho(int n, float r, float a)
        {
            float step = 2 * MathF.PI / n, t = a % step;
            return r * MathF.Cos(MathF.PI / n) / MathF.Cos(t - MathF.PI / n);
        }
        float most = 0;
        for (int i = 0; i < 3600; i++)
        {
            float a = 2 * MathF.PI * i / 3600;
            most = MathF.Max(most, MathF.Abs(Rho(sidesA, radius, a) - Rho(sidesB, radius, a)));
        }
        return most;
    }
}
