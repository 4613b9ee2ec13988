/*
 * Runs the application under xvfb-run once for each ranking scene, with a fresh data folder whose
 * configuration points it at a free local port. The screenshot is then searched for colours that
 * only appear in numbers if the expected parts were drawn; one scene also has its console output
 * checked. Everything is written below one temporary folder, which is removed at the end.
 */
using System.Net;
using System.Net.Sockets;
using Xunit;
using Xunit.Abstractions;

namespace Slatebrook.Tests;

/// <summary>The real executable under Xvfb, with the embedded server on a free port: the rankings, the own card and the flags.</summary>
public class RankingWindowTests
{
    readonly ITestOutputHelper output;
    public RankingWindowTests(ITestOutputHelper output) { this.output = output; }

    /// <summary>
    /// Port 0 lets the system choose a free port, whose number is known once the listener has
    /// started. The listener is stopped before returning so that the application can bind the port
    /// itself.
    /// </summary>
    static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>
    /// Alpha is ignored. With the tolerance of 24, the gold 0xF6, 0xB9, 0x3B (246, 185, 59) accepts
    /// red from 222, green 161 to 209 and blue 35 to 83.
    /// </summary>
    static bool Near((byte r, byte g, byte b, byte a) p, int r, int g, int b, int tol = 24) =>
        Math.Abs(p.r - r) <= tol && Math.Abs(p.g - g) <= tol && Math.Abs(p.b - b) <= tol;

    static int Count(PngReader.Image img, int r, int g, int b)
    {
        int n = 0;
        for (int y = 0; y < img.height; y++)
            for (int x = 0; x < img.width; x++)
                if (Near(img[x, y], r, g, b)) n++;
        return n;
    }

    [Theory]
    [InlineData("rank-check", 520)]
    [InlineData("rank-me-check", 700)]
    [InlineData("card-check", 200)]
    [InlineData("country-check", 200)]
    public void TheRankingScreensDrawInTheWindow(string scene, int frames)
    {
        if (!AppRunner.OnPath("xvfb-run"))
        {
            Assert.False(AppRunner.InCi, "xvfb-run is missing; CI must install xvfb (.ci/run does)");
            output.WriteLine("SKIPPED: xvfb-run is not installed.");
            return;
        }
        var dir = AppRunner.TempDir();
        try
        {
            var data = Path.Combine(dir, "data");
            Directory.CreateDirectory(data);
            // Has to be in place before the process starts, since the data folder is handed over
            // on its command line.
            File.WriteAllText(Path.Combine(data, "remote-config.json"), "{\"server\":\"127.0.0.1\",\"port\":" + FreePort() + "}");
            var shot = Path.Combine(dir, scene + ".png");
            var r = AppRunner.Run("xvfb-run", new[]
            {
                "-a", "-s", "-screen 0 1280x1024x24", "dotnet", AppRunner.AppDll,
                "--frames", frames.ToString(), "--fixed-step", "--screenshot", shot, "--scene", scene, "--data-dir", data,
            }, new Dictionary<string, string> { ["SLATEBROOK_AdminAddPlayers"] = "true", ["SLATEBROOK_SOCIAL_DIR"] = Path.Combine(dir, "social") });
            output.WriteLine(r.stdout); output.WriteLine(r.stderr);
            // Checked before the picture is read, so a crash shows as a bad exit code, with the
            // output already logged, and not as a missing PNG.
            Assert.Equal(0, r.exitCode);
            var img = PngReader.Read(shot);
            if (Environment.GetEnvironmentVariable("SLATEBROOK_KEEP_SHOTS") is { Length: > 0 } keep) File.Copy(shot, Path.Combine(keep, scene + ".png"), true);
            // The limits are pixel counts, so a few stray pixels of a similar colour do not pass
            // for a medal, flag or button.
            switch (scene)
            {
                case "rank-check":
                    Assert.True(Count(img, 0xF6, 0xB9, 0x3B) > 200, "no gold medal");       // position 1 of page 1
                    Assert.True(Count(img, 0xFF, 0x6B, 0x5B) > 2000, "no ribbon");          // the pop-up's title
                    Assert.Contains("success add 250 players", r.stdout);
                    break;
                case "rank-me-check":
                    Assert.True(Count(img, 0xFF, 0xD6, 0x6B) > 300, "no own row");        // page 3, the own row's colour
                    break;
                case "card-check":
                    Assert.True(Count(img, 0xB2, 0x22, 0x34) > 500, "no flag on the card"); // the default country's red stripes
                    Assert.True(Count(img, 0x3B, 0x5B, 0xDB) > 2000, "no sign-in button");
                    break;
                case "country-check":
                    Assert.True(Count(img, 0xB2, 0x22, 0x34) > 200, "no first flag");
                    Assert.True(Count(img, 0xDA, 0x29, 0x1C) > 200, "no Swiss flag");
                    break;
            }
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
