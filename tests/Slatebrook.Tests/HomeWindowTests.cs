using System.Net;
using System.Net.Sockets;
using Xunit;
using Xunit.Abstractions;

namespace Slatebrook.Tests;

/// <summary>Home, each shop with its preview (the students' shop carries the carousel) and the school at both ends, in the real window.</summary>
public class HomeWindowTests
{
    readonly ITestOutputHelper output;
    public HomeWindowTests(ITestOutputHelper output) { this.output = output; }

    /// <summary>Runs a scene of the executable and reads its last frame; null when this machine has no virtual display.</summary>
    PngReader.Image Shot(string scene, string window = "540x960", int frames = 150)
    {
        if (!AppRunner.OnPath("xvfb-run"))
        {
            Assert.False(AppRunner.InCi, "xvfb-run is missing; CI must install xvfb (.ci/run does)");
            output.WriteLine("SKIPPED: xvfb-run is not installed.");
            return null;
        }
        var dir = AppRunner.TempDir();
        try
        {
            int port;
            using (var probe = new TcpListener(IPAddress.Loopback, 0)) { probe.Start(); port = ((IPEndPoint)probe.LocalEndpoint).Port; }
            var data = Path.Combine(dir, "data");
            Directory.CreateDirectory(data);
            File.WriteAllText(Path.Combine(data, "remote-config.json"), "{\"server\": \"127.0.0.1\", \"port\": " + port + "}");
            // A rated game, so the rating prompt does not cover the view.
            File.WriteAllText(Path.Combine(data, "device.json"), "{\"strings\": {\"teacher\": \"sk0d\"}, \"ints\": {\"IsGameRated\": 1}}");
            var shot = Path.Combine(dir, scene + ".png");
            var r = AppRunner.Run("xvfb-run", new[]
            {
                "-a", "-s", "-screen 0 1280x2000x24", "dotnet", AppRunner.AppDll,
                "--frames", frames.ToString(), "--screenshot", shot, "--scene", scene, "--data-dir", data, "--fixed-step", "--window", window,
            });
            Assert.True(r.exitCode == 0, r.stdout + r.stderr);
            Assert.DoesNotContain("Exception", r.stdout + r.stderr);
            return PngReader.Read(shot);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    static int Colours(PngReader.Image img)
    {
        var set = new HashSet<int>();
        for (int y = 0; y < img.height; y += 2)
            for (int x = 0; x < img.width; x += 2) { var (r, g, b, _) = img[x, y]; set.Add(r << 16 | g << 8 | b); }
        return set.Count;
    }

    static bool Near((byte r, byte g, byte b, byte a) p, int r, int g, int b) => Math.Abs(p.r - r) + Math.Abs(p.g - g) + Math.Abs(p.b - b) < 40;

    [Theory]
    // scene, the header colour of the open shop (or none for home)
    [InlineData("Home_SchoolProgression", null)]
    [InlineData("home-shop-teacher", "#5B8DEF")]
    [InlineData("home-shop-students", "#8E6BD8")]
    [InlineData("home-shop-classroom", "#2EC4B6")]
    public void HomeAndEachShopLookFinished(string scene, string header)
    {
        var img = Shot(scene);
        if (img == null) return;
        int colours = Colours(img);
        output.WriteLine($"{scene}: {colours} colours");
        Assert.True(colours > 300, $"{scene}: only {colours} colours");
        // The shop's header runs across the top once it has slid in; home shows its sky there.
        var top = img[img.width / 2, 6];
        if (header != null)
            Assert.True(Near(top, Convert.ToInt32(header[1..3], 16), Convert.ToInt32(header[3..5], 16), Convert.ToInt32(header[5..7], 16)), $"{scene}: top pixel {top}");
        else Assert.True(Near(top, 0x9F, 0xD8, 0xF5), $"home: top pixel {top}");
    }

    [Fact]
    public void AFullyUpgradedSchoolIsPlainlyGranderThanANewOne()
    {
        var zero = Shot("home-school-0");
        if (zero == null) return;
        var full = Shot("home-school-3");
        // Over the school's part of the picture, count the pixels that are not sky or lawn: the built-up area.
        int Built(PngReader.Image img)
        {
            int n = 0;
            for (int y = img.height / 6; y < img.height * 2 / 3; y += 2)
                for (int x = 0; x < img.width; x += 2)
                {
                    var p = img[x, y];
                    bool sky = Near(p, 0x9F, 0xD8, 0xF5), lawn = p.g > p.r + 40 && p.g > p.b + 40;
                    if (!sky && !lawn) n++;
                }
            return n;
        }
        int a = Built(zero), b = Built(full);
        output.WriteLine($"built-up pixels: level 0 {a}, level 3 {b}; colours {Colours(zero)} and {Colours(full)}");
        Assert.True(b > a * 1.5, $"level 3 covers {b} pixels, level 0 {a}");
        Assert.True(Colours(full) > Colours(zero));
    }

    [Fact]
    public void HomeFitsTheLargeWindowToo()
    {
        var img = Shot("Home_SchoolProgression", "1080x1920");
        if (img == null) return;
        Assert.Equal((1080, 1920), (img.width, img.height));
        Assert.True(Colours(img) > 300);
    }
}
