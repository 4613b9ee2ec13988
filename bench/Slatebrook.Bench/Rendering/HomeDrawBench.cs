/*
 * Times a tap and a run of frames from inside the host's frame callback. Run sets up in-memory
 * player data and registers a scene factory, which builds the home hub, pads its shop and passes
 * the references to the callback through the captured variable home. The callback is a small state
 * machine on phase: wait, tap, follow the slide, settle, measure, quit. The finally block reads
 * the stopwatch and counters it leaves behind, and prints figures only if phase has reached 4.
 */
using System.Diagnostics;
using Slatebrook.Engine;
using Slatebrook.Game.Content;
using Slatebrook.Game.Core;
using Slatebrook.Game.Economy.Store;
using Slatebrook.Game.Online;
using Slatebrook.Game.Scenes.Home;
using Slatebrook.Game.Scenes.Shared;
using Slatebrook.Game.UI;
using Slatebrook.Rendering;

namespace Slatebrook.Bench.Rendering;

/// <summary>
/// The real home scene through its builder, in the window at 540×960: how long the tap on a shop button takes to
/// bring the shop fully into view, then ms per frame over 300 frames with a list of 20 entries open.
/// </summary>
public static class HomeDrawBench
{
    /// <summary>
    /// Settle serves twice: as the earliest frame for the tap, and as the gap in frames between the
    /// shop being in view and the start of measuring.
    /// </summary>
    const int Settle = 60, Measured = 300, Entries = 20;

    public static void Run()
    {
        if (!DisplayProbe.HasDisplay()) { Console.WriteLine("home: needs a display; run under xvfb-run -a -s \"-screen 0 1280x1024x24\""); return; }
        World.Reset();
        global::Slatebrook.Engine.Random.InitState(7);
        DeviceStore.OpenInMemory();
        CUtils.IsGameRated = true;
        OnlineController.player = new Protocol.Player { userId = "bench", name = "Bench", country = "FR", data = "" };
        OnlineController.data = new Data();
        Prefs.Apple = 600;
        HomeRefs home = null;
        SceneManager.Register("bench-home", _ =>
        {
            home = HomeHub.Build();
            // No server here: the record is not written back.
            SceneObject.FindObjectOfType<OnlineController>().enabled = false;
            var s = home.classroomShop;
            // Tops the shop up to Entries, so 12 items already there would mean 8 more. It must
            // not start with more than 20, since a negative array length throws.
            var extra = new StoreItemSettings[Entries - s.shop.items.Count];
            var source = GameContent.WearableStore.items.Concat(GameContent.TeacherSkinStore.items).ToArray();
            for (int i = 0; i < extra.Length; i++)
            {
                // The index wraps when source is shorter than extra, which repeats names and
                // icons; the number in the id keeps the ids apart.
                var from = source[i % source.Length];
                extra[i] = new StoreItemSettings { name = from.name, price = from.price, icon = from.icon, item = new ItemSettings { id = "bench" + i, name = from.name } };
            }
            HomeHub.AddShopEntries(s, extra, Palette.Teal, Palette.TealDark);
        });
        // Real time, so the slide takes its real 0.4 s and the frame times are what a player gets.
        var host = new RaylibHost(new HostOptions { windowWidth = 540, windowHeight = 960, fixedStep = false, targetFps = 0, frames = 5000 });
        var sw = Stopwatch.StartNew();
        int phase = 0, openedAt = 0, measureFrom = 0, inViewFrame = 0;
        double tapAt = 0, inViewMs = 0, worst = 0, last = 0;
        long draws = 0;
        host.afterFrame = f =>
        {
            double now = sw.Elapsed.TotalMilliseconds;
            var s = home?.classroomShop;
            switch (phase)
            {
                // After the scene's 1 s fade-in, which takes taps.
                case 0 when f >= Settle && now > 1500 && s != null && SceneObject.FindObjectOfType<HomeStart>()?.started == true:
                    // A click that returns false leaves phase at 0, so the tap is tried again on
                    // the next frame.
                    if (!UITestDriver.Click(s.openButton.sceneObject)) break;
                    tapAt = now; openedAt = f; phase = 1;
                    break;
                case 1 when s.shop.cam.rect.x <= 0.0001f && s.root.anchoredPosition.X <= 0.01f:
                    inViewMs = now - tapAt; inViewFrame = f - openedAt; phase = 2;
                    measureFrom = f + Settle;
                    break;
                case 2 when f == measureFrom:
                    // Restart sets the clock back to zero, so last must be zero too, or the first
                    // frame time would come out negative.
                    last = now; sw.Restart(); last = 0; phase = 3;
                    break;
                case 3:
                    worst = Math.Max(worst, now - last); last = now;
                    draws += RenderStats.drawCalls;
                    // Phase 3 first runs on frame measureFrom + 1, so stopping at measureFrom +
                    // 300 gives 300 samples.
                    if (f >= measureFrom + Measured) { phase = 4; host.RequestQuit(); }
                    break;
            }
        };
        SceneManager.LoadScene("bench-home");
        try { host.Run(); }
        finally
        {
            // Read before Dispose, so that closing the window does not count as frame time.
            double total = sw.Elapsed.TotalMilliseconds;
            int ui = RenderStats.uiElements;
            host.Dispose();
            if (phase < 4) Console.WriteLine($"home: did not finish (phase {phase})");
            else
            {
                Console.WriteLine($"home: tap on the shop button to the shop fully in view: {inViewMs:F0} ms ({inViewFrame} frames; the slide is 0.4 s)");
                Console.WriteLine($"home: {total / Measured:F2} ms/frame over {Measured} frames with a {Entries}-entry shop open (worst {worst:F2} ms)");
                Console.WriteLine($"home: {draws / (double)Measured:F1} draw calls/frame; {ui} UI elements");
            }
        }
    }
}
