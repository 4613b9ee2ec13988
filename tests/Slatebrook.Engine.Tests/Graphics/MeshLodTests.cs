using Slatebrook.Engine;
using Xunit;

namespace Slatebrook.Engine.Tests.Graphics;

public class MeshLodTests
{
    static readonly Mesh Coarse = MeshFactory.Sphere(0.5f, 4, 3), Middle = MeshFactory.Sphere(0.5f, 8, 5);

    static Mesh WithLevels() => new() { name = "Full", lods = new[] { new MeshLod(50, Coarse), new MeshLod(120, Middle) } };

    [Theory]
    // pixels per unit, level drawn last, level expected (-1: the mesh itself)
    [InlineData(40f, -1, 0)]
    [InlineData(48f, -1, 1)]    // inside level 0's range, but not yet settled in it
    [InlineData(48f, 0, 0)]     // still within level 0: it stays
    [InlineData(55f, 0, 1)]     // past level 0: finer at once
    [InlineData(130f, 0, -1)]
    [InlineData(115f, -1, -1)]
    [InlineData(115f, 1, 1)]
    [InlineData(44f, 1, 0)]
    [InlineData(float.NaN, 0, -1)]
    [InlineData(40f, 7, 0)]     // a level the mesh no longer has counts as the mesh itself
    public void LevelIsNeverCoarserThanTheSizeAllows(float pixels, int current, int expected)
    {
        var m = WithLevels();
        int level = MeshLod.Pick(m, pixels, current);
        Assert.Equal(expected, level);
        if (level >= 0) Assert.True(pixels <= m.lods[level].pixelsPerUnit);
        Assert.Same(level switch { 0 => Coarse, 1 => Middle, _ => m }, MeshLod.At(m, level));
    }

    [Fact]
    public void MeshWithoutLevelsIsAlwaysItself()
    {
        var m = MeshFactory.Box(1f);
        Assert.Equal(-1, MeshLod.Pick(m, 1f, 0));
        Assert.Same(m, MeshLod.At(m, 0));
    }
}
