using Slatebrook.Engine;
using Xunit;

namespace Slatebrook.Rendering.Tests;

public class FrameRateTests
{
    // The command line's cap wins over the rate the game asks for, which wins over the host's default.
    [Theory]
    [InlineData(null, -1, 60)]
    [InlineData(null, 30, 30)]
    [InlineData(0, 30, 0)]
    [InlineData(120, 30, 120)]
    public void TheCapComesFromOnePlaceInOrder(int? fpsOption, int gameRate, int expected)
    {
        World.Reset();
        Application.targetFrameRate = gameRate;
        var host = new RaylibHost(new HostOptions { fpsOverride = fpsOption });
        Assert.Equal(expected, host.FrameRate);
        World.Reset();
    }
}
