/*
 * Pins how AppOptions.TryParse turns a command line into settings: what an empty one leaves, how
 * each option's value is read, and which input is refused with a reason and a null result.
 */
using Xunit;

namespace Slatebrook.Tests;

public class AppOptionsTests
{
    [Fact]
    public void DefaultsMatchThePlainCommand()
    {
        Assert.True(AppOptions.TryParse(Array.Empty<string>(), out var o, out _));
        Assert.Equal((540, 960), (o.WindowWidth, o.WindowHeight));
        Assert.Equal(Engine.DeviceStore.DefaultDataDir(), o.DataDir);
        Assert.Equal("embedded", o.Server);
        Assert.Null(o.Seed); Assert.Null(o.Scene); Assert.Null(o.Screenshot); Assert.Null(o.Fps);
        Assert.Equal(0, o.Frames);
        Assert.False(o.FixedStep || o.Autoplay || o.Help);
    }

    [Fact]
    public void EveryOptionIsRead()
    {
        // Mixes both spellings, "--seed=42" and a value in the next argument; err doubles as the
        // assertion message, so a refusal shows its reason.
        Assert.True(AppOptions.TryParse(new[]
        {
            "--data-dir", "/tmp/sb", "--window", "720x1280", "--seed=42", "--frames", "5", "--screenshot", "/tmp/x.png",
            "--fixed-step", "--scene", "engine-check", "--server", "external", "--autoplay", "--fps", "0",
        }, out var o, out var err), err);
        Assert.Equal("/tmp/sb", o.DataDir);
        Assert.Equal((720, 1280), (o.WindowWidth, o.WindowHeight));
        Assert.Equal(42, o.Seed);
        Assert.Equal(5, o.Frames);
        Assert.Equal("/tmp/x.png", o.Screenshot);
        Assert.True(o.FixedStep && o.Autoplay && o.ExternalServer);
        Assert.Equal("engine-check", o.Scene);
        // Zero is a valid rate, distinct from the null left when --fps is absent.
        Assert.Equal(0, o.Fps);
    }

    [Theory]
    [InlineData("--window", "540")]
    [InlineData("--window", "10x10")]
    [InlineData("--window", "-5x900")]
    [InlineData("--frames", "-1")]
    [InlineData("--fixed-step=yes")]
    [InlineData("--seed")]
    [InlineData("--scene", "--frames")]
    [InlineData("--fps", "-1")]
    [InlineData("--fps", "fast")]
    public void BadValuesAreRejectedWithAReason(params string[] args)
    {
        Assert.False(AppOptions.TryParse(args, out var o, out var err));
        Assert.Null(o);
        // The reason must name the option without its value: "--fixed-step=yes" is cut at '=' to
        // "--fixed-step".
        Assert.Contains(args[0].Split('=')[0], err);
    }
}
