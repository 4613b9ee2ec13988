using Xunit;
using Xunit.Abstractions;

namespace Slatebrook.Tests;

/// <summary>
/// Each class activity in the real window under Xvfb, opened with --scene: a screenshot once the first student is at
/// the desk and the controls are open. No bot: it paces itself by the wall clock, so on a busy machine the shot could
/// land while its verdict dims the controls.
/// </summary>
public class ActivityWindowTests
{
    readonly ITestOutputHelper output;
    public ActivityWindowTests(ITestOutputHelper output) { this.output = output; }

    // Colours the shots are looked for by: the judgement controls and the volcano's pads.
    static readonly (byte r, byte g, byte b) Right = (0x45, 0xC2, 0x66), Wrong = (0xED, 0x4D, 0x4D);
    static readonly (byte r, byte g, byte b) RedFluid = (0xE8, 0x41, 0x3C), BlueFluid = (0x2F, 0x7D, 0xE1);

    sealed record Shot(string scene, int frames, string name, (byte, byte, byte)[] colours, bool results);

    static readonly Shot[] Shots =
    {
        new("Class_TestGrading", 300, "test-grading-class", new[] { Right, Wrong }, false),
        new("Class_Globe", 300, "globe-class", new[] { Right, Wrong }, false),
        new("Class_HomeEconomics", 330, "home-economics-class", new[] { Right, Wrong }, false),
        new("Class_Volcano", 960, "volcano-class", new[] { RedFluid, BlueFluid }, false),
    };

    [Fact]
    public void EveryActivityShowsItsClass()
    {
        if (!AppRunner.OnPath("xvfb-run"))
        {
            Assert.False(AppRunner.InCi, "xvfb-run is missing; CI must install xvfb (.ci/run does)");
            output.WriteLine("SKIPPED: xvfb-run is not installed, so the window check cannot run here (apt-get install xvfb).");
            return;
        }
        var dir = AppRunner.TempDir();
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        try
        {
            Parallel.ForEach(Shots, new ParallelOptions { MaxDegreeOfParallelism = 4 }, s =>
            {
                string shot = Path.Combine(dir, s.name + ".png"), data = Path.Combine(dir, s.name);
                // The class first loads a player record: from the game's own embedded server, on a free port of its own.
                Directory.CreateDirectory(data);
                File.WriteAllText(Path.Combine(data, "remote-config.json"), $"{{\"server\": \"127.0.0.1\", \"port\": {FreePort()}}}");
                var r = AppRunner.Run("xvfb-run", new[]
                {
                    "-a", "-s", "-screen 0 1280x1024x24", "dotnet", AppRunner.AppDll, "--scene", s.scene, "--seed", "3",
                    "--frames", s.frames.ToString(), "--fixed-step", "--screenshot", shot, "--data-dir", data,
                }, timeoutSeconds: 240);
                if (r.exitCode != 0 || !File.Exists(shot)) { failures.Add($"{s.name}: exit {r.exitCode}\n{r.stdout}\n{r.stderr}"); return; }
                var img = PngReader.Read(shot);
                foreach (var c in s.colours)
                {
                    double share = Share(img, c);
                    output.WriteLine($"{s.name}: {share:P1} of the picture in #{c.Item1:X2}{c.Item2:X2}{c.Item3:X2}");
                    // A control or pad is a few percent of the picture; the results card a large part of it.
                    if (share < (s.results ? 0.15 : 0.005)) failures.Add($"{s.name}: only {share:P1} of #{c.Item1:X2}{c.Item2:X2}{c.Item3:X2}");
                }
            });
            Assert.True(failures.IsEmpty, string.Join("\n", failures));
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    /// <summary>
    /// The share of the picture in the colour: for the card its exact shade; for a saturated colour, any pixel of its
    /// hue (a control dimmed while locked keeps its hue).
    /// </summary>
    static int FreePort()
    {
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        int port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    static double Share(PngReader.Image img, (byte r, byte g, byte b) c)
    {
        var (h0, s0, _) = Hsv(c.r, c.g, c.b);
        int hits = 0, n = 0;
        for (int y = 0; y < img.height; y += 2)
            for (int x = 0; x < img.width; x += 2)
            {
                var (r, g, b, _) = img[x, y];
                n++;
                if (s0 < 0.2) { if (Math.Abs(r - c.r) + Math.Abs(g - c.g) + Math.Abs(b - c.b) < 40) hits++; continue; }
                var (h, sat, v) = Hsv(r, g, b);
                double dh = Math.Abs(h - h0); dh = Math.Min(dh, 360 - dh);
                if (dh < 10 && sat > 0.4 && v > 0.35) hits++;
            }
        return hits / (double)n;
    }

    static (double h, double s, double v) Hsv(byte r8, byte g8, byte b8)
    {
        double r = r8 / 255.0, g = g8 / 255.0, b = b8 / 255.0;
        double max = Math.Max(r, Math.Max(g, b)), min = Math.Min(r, Math.Min(g, b)), d = max - min;
        double h = d == 0 ? 0 : max == r ? 60 * (((g - b) / d + 6) % 6) : max == g ? 60 * ((b - r) / d + 2) : 60 * ((r - g) / d + 4);
        return (h, max == 0 ? 0 : d / max, max);
    }
}
