/*
 * Starts the application as a separate process under xvfb-run, lets it run a named scene for a
 * fixed number of frames and save a screenshot, then counts pixels close to expected colours. Each
 * test first asks NoDisplay whether to skip, then gets its picture from Shot and judges it with
 * Count.
 */
using Xunit;
using Xunit.Abstractions;

namespace Slatebrook.Tests;

/// <summary>The real window under Xvfb: the pause menu over a class, and the cast from the front, the side and the back.</summary>
public class PauseAndCastWindowTests
{
    readonly ITestOutputHelper output;
    public PauseAndCastWindowTests(ITestOutputHelper output) { this.output = output; }

    static bool Near((byte r, byte g, byte b, byte a) p, int r, int g, int b, int tol = 24) =>
        Math.Abs(p.r - r) <= tol && Math.Abs(p.g - g) <= tol && Math.Abs(p.b - b) <= tol;

    /// <summary>
    /// Rows run from y0 up to but not including y1, cut off at the picture's height. With not set,
    /// the comparison flips and pixels unlike the colour are counted.
    /// </summary>
    static int Count(PngReader.Image img, int r, int g, int b, int y0 = 0, int y1 = int.MaxValue, bool not = false)
    {
        int n = 0;
        for (int y = y0; y < Math.Min(y1, img.height); y++)
            for (int x = 0; x < img.width; x++)
                if (Near(img[x, y], r, g, b) != not) n++;
        return n;
    }

    PngReader.Image Shot(string scene, int frames)
    {
        var dir = AppRunner.TempDir();
        var shot = Path.Combine(dir, scene + ".png");
        var r = AppRunner.Run("xvfb-run", new[]
        {
            "-a", "-s", "-screen 0 1280x1024x24", "dotnet", AppRunner.AppDll,
            "--frames", frames.ToString(), "--fixed-step", "--screenshot", shot, "--scene", scene, "--data-dir", Path.Combine(dir, "data"),
        });
        output.WriteLine(r.stdout); output.WriteLine(r.stderr);
        Assert.Equal(0, r.exitCode);
        // An empty variable counts as unset. The folder must already exist, as File.Copy does not
        // create it.
        if (Environment.GetEnvironmentVariable("SLATEBROOK_KEEP_SHOTS") is { Length: > 0 } keep) File.Copy(shot, Path.Combine(keep, scene + ".png"), true);
        return PngReader.Read(shot);
    }

    /// <summary>
    /// True tells the caller to skip; in CI a missing xvfb-run fails the test instead.
    /// </summary>
    static bool NoDisplay(ITestOutputHelper output)
    {
        if (AppRunner.OnPath("xvfb-run")) return false;
        Assert.False(AppRunner.InCi, "xvfb-run is missing; CI must install xvfb (.ci/run does)");
        output.WriteLine("SKIPPED: xvfb-run is not installed.");
        return true;
    }

    [Fact]
    public void ThePauseMenuShowsOverTheClass()
    {
        if (NoDisplay(output)) return;
        var img = Shot("pause-check", 240);
        Assert.True(Count(img, 0xFF, 0xFA, 0xED) > 40000, "no menu card");
        Assert.True(Count(img, 0x3F, 0xA6, 0x6B) > 5000, "no Resume button");
        Assert.True(Count(img, 0xFF, 0x6B, 0x5B) > 5000, "no Quit button");
    }

    [Fact]
    public void TheTurnaroundSheetShowsEachCharacterFromTheFrontTheSideAndTheBack()
    {
        if (NoDisplay(output)) return;
        var img = Shot("cast-turnaround", 20);
        // Whole-number division: a height of 1000 gives rows of 333, and the last pixel line is
        // not counted.
        int third = img.height / 3;
        // Every row (front, side, back) has three figures on the pale sky.
        for (int row = 0; row < 3; row++)
            Assert.True(Count(img, 0xA7, 0xDC, 0xF5, row * third, (row + 1) * third, not: true) > 8000, $"row {row} is empty");
    }
}
