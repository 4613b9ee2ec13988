/*
 * Starts the built program as a child process and judges it from outside, by its exit code, its
 * two output streams and the files it leaves. Runs that must open a window go through xvfb-run, or
 * through an Xvfb the test starts itself. Where that tool is missing the test fails in CI and
 * returns early elsewhere. The tests of help, bad options and a missing display need no X server.
 * Temporary folders are deleted in finally blocks, so a failed assertion does not leave them
 * behind.
 */
using Xunit;
using Xunit.Abstractions;

namespace Slatebrook.Tests;

public class ExecutableTests
{
    readonly ITestOutputHelper output;
    public ExecutableTests(ITestOutputHelper output) { this.output = output; }

    [Fact]
    public void WindowRunsFramesAndWritesAScreenshotWithContent()
    {
        if (!AppRunner.OnPath("xvfb-run"))
        {
            // Fails here in CI. Elsewhere the early return makes xUnit count the test as passed,
            // and the SKIPPED line in its output is the sole sign that nothing ran.
            Assert.False(AppRunner.InCi, "xvfb-run is missing; CI must install xvfb (.ci/run does)");
            output.WriteLine("SKIPPED: xvfb-run is not installed, so the window check cannot run here (apt-get install xvfb).");
            return;
        }
        var dir = AppRunner.TempDir();
        try
        {
            // The "shots" folder is not created here, so the program has to create it for the
            // screenshot to appear.
            var shot = Path.Combine(dir, "shots", "check.png");
            // For xvfb-run, -a picks a free display number and -s takes the server's options as
            // one argument; the rest is the command to run.
            var r = AppRunner.Run("xvfb-run", new[]
            {
                "-a", "-s", "-screen 0 1280x1024x24", "dotnet", AppRunner.AppDll,
                "--frames", "60", "--screenshot", shot, "--scene", "engine-check", "--data-dir", Path.Combine(dir, "data"), "--fixed-step", "--server", "external",
            });
            // Written before the assertions, so a bad exit code is reported together with what the
            // program said.
            output.WriteLine(r.stdout); output.WriteLine(r.stderr);
            Assert.Equal(0, r.exitCode);
            Assert.True(File.Exists(shot), "no screenshot written");

            var img = PngReader.Read(shot);
            // No --window is passed, so this also pins the default window size.
            Assert.Equal((540, 960), (img.width, img.height));
            var colours = new HashSet<int>();
            double sum = 0, sumSq = 0;
            // Takes every second pixel both ways: 540x960 gives 270 * 480 = 129,600 samples, the
            // same number as n below. The two agree because both sides are even.
            for (int y = 0; y < img.height; y += 2)
                for (int x = 0; x < img.width; x += 2)
                {
                    var (cr, cg, cb, _) = img[x, y];
                    colours.Add(cr << 16 | cg << 8 | cb);
                    double l = 0.299 * cr + 0.587 * cg + 0.114 * cb;
                    sum += l; sumSq += l * l;
                }
            int n = (img.width / 2) * (img.height / 2);
            // Mean of the squares minus the square of the mean. Half the samples at 0 and half at
            // 20 give 200 - 100 = 100, which just fails the limit below.
            double variance = sumSq / n - (sum / n) * (sum / n);
            output.WriteLine($"{colours.Count} colours, luminance variance {variance:F0}");
            Assert.True(colours.Count > 200, $"only {colours.Count} distinct colours");
            Assert.True(variance > 100, $"luminance variance {variance:F1} is too flat");
            // The device store was opened in the given folder.
            Assert.True(Directory.Exists(Path.Combine(dir, "data")));
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Theory]
    [InlineData(null)]        // no DISPLAY at all
    [InlineData(":12345")]    // a display nobody serves
    public void WithoutADisplayItSaysHowToRunAndExits1(string display)
    {
        var dir = AppRunner.TempDir();
        try
        {
            // WAYLAND_DISPLAY is cleared too, or a Wayland desktop could stand in for the missing
            // X display.
            var r = AppRunner.RunApp(new[] { "--frames", "1", "--data-dir", dir }, new Dictionary<string, string> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null });
            Assert.Equal(1, r.exitCode);
            var lines = r.stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            Assert.Single(lines);
            Assert.Contains("needs a display", lines[0]);
            Assert.Contains("xvfb-run", lines[0]);
        }
        finally { Directory.Delete(dir, true); }
    }

    // A display server that is still starting (or busy) refuses the first connection; the game asks again for a moment.
    [Fact]
    public void ADisplayThatComesUpAMomentLaterIsWaitedFor()
    {
        if (!AppRunner.OnPath("Xvfb"))
        {
            Assert.False(AppRunner.InCi, "Xvfb is missing; CI must install xvfb (.ci/run does)");
            output.WriteLine("SKIPPED: Xvfb is not installed.");
            return;
        }
        // The game needs its display number before the server exists, so a number from 300 to 899
        // with neither lock file nor socket is chosen here.
        int n = Enumerable.Range(300, 600).First(i => !File.Exists($"/tmp/.X{i}-lock") && !File.Exists($"/tmp/.X11-unix/X{i}"));
        var dir = AppRunner.TempDir();
        System.Diagnostics.Process xvfb = null;
        // Disposed after the finally block below, so a game that timed out may still be using the
        // folder while it is deleted.
        using var game = new GameProcess(":" + n, new[] { "--frames", "30", "--data-dir", dir, "--server", "external" });
        try
        {
            Thread.Sleep(400);
            xvfb = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("Xvfb", $":{n} -screen 0 640x480x24 -nolisten tcp")
                { RedirectStandardError = true, RedirectStandardOutput = true });
            // Null after 60 seconds without an exit, which fails the comparison with 0.
            var code = game.WaitForExit(60);
            output.WriteLine(game.Output);
            Assert.Equal(0, code);
        }
        finally
        {
            if (xvfb != null) VirtualDisplay.Stop(xvfb);
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void HelpListsTheOptionsAndExits0()
    {
        // With no DISPLAY, exit code 0 shows that help is answered without a window.
        var r = AppRunner.RunApp(new[] { "--help" }, new Dictionary<string, string> { ["DISPLAY"] = null });
        Assert.Equal(0, r.exitCode);
        foreach (var opt in new[] { "--data-dir", "--window", "--seed", "--frames", "--screenshot", "--fixed-step", "--scene", "--help" })
            Assert.Contains(opt, r.stdout);
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--window", "12")]
    [InlineData("--frames", "0")]
    [InlineData("--seed", "abc")]
    [InlineData("--server", "cloud")]
    [InlineData("--data-dir")]
    [InlineData("stray")]
    public void BadOptionsGiveOneMessageAndExit2(params string[] args)
    {
        // DISPLAY is removed here as well: code 2 rather than 1 shows that the options are
        // rejected before a display is looked for.
        var r = AppRunner.RunApp(args, new Dictionary<string, string> { ["DISPLAY"] = null });
        Assert.Equal(2, r.exitCode);
        var lines = r.stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Equal("", r.stdout);
    }
}
