/*
 * Checks device services, rating and debug panels, sound effects and the student carousel through
 * the objects a player would operate. RecordingDevice takes the place of the haptics and app store
 * services and notes each call. World and Carousel create a host with a loaded player, and
 * RatePanel adds the rating dialog on top. Tests that change static settings such as Log.sink,
 * Config.debug or the PATH variable put them back in a finally block, because those outlive the
 * test.
 */
using Slatebrook.Engine;
using Slatebrook.Game.Core;
using Slatebrook.Game.Online;
using Slatebrook.Game.Content;
using Slatebrook.Game.Economy.Store;
using Slatebrook.Game.UI.Screens;
using Slatebrook.Game.Ads;
using Slatebrook.Game.Economy;
using Slatebrook.Game.Platform.Device;
using Slatebrook.Game.UI;
using Slatebrook.Protocol;
using Xunit;
using Slatebrook.TestSupport;

namespace Slatebrook.Game.Tests.Economy;

/// <summary>
/// Implements both services in one object, so a test can check haptics and opened addresses on the
/// same instance.
/// </summary>
internal sealed class RecordingDevice : IHaptics, IAppStore
{
    public readonly List<HapticTypes> haptics = new();
    public readonly List<string> opened = new();
    public void Play(HapticTypes type) => haptics.Add(type);
    public void Open(string address) => opened.Add(address);

    /// <summary>
    /// DeviceServices is static, so code under test that looks its services up there uses this
    /// recorder from now on. Call it before the action to be recorded.
    /// </summary>
    public static RecordingDevice Install()
    {
        var d = new RecordingDevice();
        DeviceServices.haptics = d; DeviceServices.appStore = d;
        return d;
    }
}

public class DeviceServiceTests
{
    static GameTestHost World()
    {
        var host = new GameTestHost().LoadedPlayer(new Player { userId = "tester" });
        return host;
    }

    [Fact]
    public void VibrationStartsOnAndOnlyTurningItOnGivesALightTap()
    {
        World();
        var d = RecordingDevice.Install();
        var toggle = new SceneObject("Toggle");
        var img = toggle.AddComponent<UIImage>();
        var v = toggle.AddComponent<VibrationManager>();
        v.vibrationToggle = img; v.onSprite = new Texture("on", 1, 1); v.offSprite = new Texture("off", 1, 1);
        // The component was added to an active object before its fields were set. Switching it off
        // and on makes its enable step run again with the image and sprites in place.
        v.enabled = false; v.enabled = true;
        Assert.True(Prefs.Vibartion);
        Assert.Same(v.onSprite, img.sprite);

        v.Click();
        Assert.False(Prefs.Vibartion);
        // The fallback -1 shows that a 0 was really stored, not that the entry is missing.
        Assert.Equal(0, OnlineController.data.GetInt("Vibartion", -1));
        Assert.Same(v.offSprite, img.sprite);
        Assert.Empty(d.haptics);
        // While vibration is off, Fail and Success must stay silent too.
        v.Fail(); v.Success();
        Assert.Empty(d.haptics);

        // Turning it back on gives one light tap, so the player feels that it works; turning it
        // off gave none.
        v.Click();
        Assert.Equal(1, OnlineController.data.GetInt("Vibartion", -1));
        Assert.Equal(new[] { HapticTypes.LightImpact }, d.haptics);
        v.Fail(); v.Success();
        Assert.Equal(new[] { HapticTypes.LightImpact, HapticTypes.Failure, HapticTypes.Success }, d.haptics);
    }

    [Fact]
    public void AHapticIsLoggedAndGivesTheViewAShortShakeThatEndsWhereItStarted()
    {
        var host = World();
        // The camera gets a start position away from the origin, so a shake that ends at zero
        // instead of at its start would be noticed.
        var cam = new SceneObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.transform.position = new System.Numerics.Vector3(1, 2, 3);
        var lines = new List<string>();
        var sink = Log.sink;
        Log.sink = (_, m) => lines.Add(m);
        try
        {
            new LoggedHaptics().Play(HapticTypes.Failure);
            // Looks twice: after three frames the camera must be off its place, and 0.3 s later
            // exactly back on it, since any remainder would add up over many shakes.
            host.Frames(3);
            Assert.NotEqual(new System.Numerics.Vector3(1, 2, 3), cam.transform.position);
            host.Seconds(0.3f);
            Assert.Equal(new System.Numerics.Vector3(1, 2, 3), cam.transform.position);
            Assert.Contains("Haptic: Failure", lines);
        }
        finally { Log.sink = sink; }
    }

    /// <summary>
    /// Puts a small script in the place of the system's opener and lets it write down the arguments
    /// it receives.
    /// </summary>
    [Fact]
    public void TheStoreAddressGoesToTheOpenerAsOneArgumentNeverThroughAShell()
    {
        // The script needs /bin/sh and Unix file permissions, so on other systems the test ends
        // here.
        if (!OperatingSystem.IsLinux()) return;
        var dir = Path.Combine(Path.GetTempPath(), "slatebrook-opener-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var saved = (SystemOpenerAppStore.openers, Environment.GetEnvironmentVariable("PATH"));
        try
        {
            var script = Path.Combine(dir, "fake-opener");
            var outFile = Path.Combine(dir, "args.txt");
            // The script writes the number of arguments and then the first argument, each on its
            // own line.
            File.WriteAllText(script, "#!/bin/sh\nprintf '%s\\n' \"$#\" \"$1\" > \"" + outFile + "\"\n");
            File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            SystemOpenerAppStore.openers = new[] { "fake-opener" };
            // The opener is given by bare name only, so its folder goes first in PATH to be found.
            Environment.SetEnvironmentVariable("PATH", dir + Path.PathSeparator + saved.Item2);
            // The address holds spaces and a semicolon. Split at spaces it would arrive as several
            // arguments, and run by a shell it would create a second file; the assertions below
            // exclude both.
            string address = "market://details?id=x; touch " + Path.Combine(dir, "pwned");
            new SystemOpenerAppStore().Open(address);
            // The opener runs as a separate process, so the test polls for its output for up to 10
            // s.
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (!File.Exists(outFile) && DateTime.UtcNow < deadline) Thread.Sleep(20);
            // The shell creates the file before printf writes to it, so a file that exists may
            // still be empty for a moment.
            Thread.Sleep(50);
            var got = File.ReadAllLines(outFile);
            Assert.Equal(new[] { "1", address }, got);
            Assert.False(File.Exists(Path.Combine(dir, "pwned")));
        }
        finally
        {
            SystemOpenerAppStore.openers = saved.Item1;
            Environment.SetEnvironmentVariable("PATH", saved.Item2);
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Builds the rating dialog closed, with five stars and a button. The GameManager is created
    /// first, and callers open the dialog through the returned screen.
    /// </summary>
    static (RateGamePanel panel, CanvasScreen screen) RatePanel()
    {
        new SceneObject("GameManager").AddComponent<GameManager>();
        var o = new SceneObject("Rate");
        o.SetActive(false);
        var screen = o.AddComponent<CanvasScreen>();
        var p = o.AddComponent<RateGamePanel>();
        p.starImgs = Enumerable.Range(0, 5).Select(i => new SceneObject("Star" + i, o.transform).AddComponent<UIImage>()).ToArray();
        p.rateBtn = new SceneObject("Rate", o.transform).AddComponent<Button>();
        return (p, screen);
    }

    /// <summary>
    /// Each star takes its share of the score in order: 3.5 fills three stars, half of the fourth
    /// and none of the fifth. Of the scores tried, only 5 opens the store and marks the game as
    /// rated.
    /// </summary>
    [Theory]
    [InlineData(2f, new[] { 1f, 1f, 0f, 0f, 0f }, false)]
    [InlineData(3.5f, new[] { 1f, 1f, 1f, 0.5f, 0f }, false)]
    [InlineData(5f, new[] { 1f, 1f, 1f, 1f, 1f }, true)]
    public void StarsFillInOrderAndOnlyAHighRatingOpensTheStore(float stars, float[] fills, bool toStore)
    {
        var host = World();
        var d = RecordingDevice.Install();
        var (p, screen) = RatePanel();
        screen.Open();
        Assert.All(p.starImgs, s => Assert.Equal(0f, s.fillAmount));
        // The button stays disabled until a score has been chosen.
        Assert.False(p.rateBtn.interactable);

        p.UpdateScore(stars);
        Assert.Equal(fills, p.starImgs.Select(s => s.fillAmount).ToArray());
        Assert.True(p.rateBtn.interactable);
        p.Submit();
        // Closing is animated, so the panel is checked only after 0.6 s.
        host.Seconds(0.6f);
        Assert.False(p.sceneObject.activeSelf);
        Assert.Equal(toStore ? new[] { "market://details?id=" + CUtils.PACKAGE_ID } : Array.Empty<string>(), d.opened);
        Assert.Equal(toStore, CUtils.IsGameRated);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void TheHubOpensTheRatingPromptUntilTheGameIsRated(bool rated, bool opens)
    {
        var host = World();
        CUtils.IsGameRated = rated;
        var (_, screen) = RatePanel();
        var hub = new SceneObject("Hub").AddComponent<SchoolUpgradeController>();
        hub.rateGame = screen;
        // The hub decides during its first frame, so rated and rateGame must be set before it.
        host.Frame();
        Assert.Equal(opens, screen.sceneObject.activeSelf);
    }

    /// <summary>
    /// The cases sit on both sides of the limit: two stars leave the button hidden, three show it.
    /// </summary>
    [Theory]
    [InlineData(2, 2, false)]
    [InlineData(3, 3, true)]
    public void TheReviewWidgetLightsStarsAndShowsItsButtonAboveTwo(int rating, int lit, bool button)
    {
        World();
        var o = new SceneObject("Review");
        var r = o.AddComponent<ReviewController>();
        r.starOn = new Texture("on", 1, 1); r.starOff = new Texture("off", 1, 1);
        r.starImages = Enumerable.Range(0, 5).Select(i => new SceneObject("S" + i, o.transform).AddComponent<UIImage>()).ToArray();
        r.rateBtn = new SceneObject("Btn", o.transform);
        int started = 0;
        r.onStartReview.AddListener(() => started++);
        // Prompting raises the start event once and hides the button, whatever state it was in.
        r.PromptReview();
        Assert.Equal(1, started);
        Assert.False(r.rateBtn.activeSelf);
        r.SetRating(rating);
        Assert.Equal(lit, r.starImages.Count(s => s.sprite == r.starOn));
        Assert.Equal(button, r.rateBtn.activeSelf);
    }

    [Fact]
    public void TheDebugPanelGivesApplesAndFollowsTheDebugSwitch()
    {
        var host = World();
        new SceneObject("GameManager").AddComponent<GameManager>();
        var wallet = new SceneObject("Wallet").AddComponent<WalletManager>();
        wallet.appleBalanceTexts = new[] { new SceneObject("T").AddComponent<UIText>() };
        var o = new SceneObject("Debug");
        o.AddComponent<CanvasScreen>();
        var dbg = o.AddComponent<DebugInput>();
        host.Frame();
        // The amount must reach both the stored balance and the wallet's text, which shows that
        // the display is refreshed without a separate call.
        dbg.GainMoney(70);
        Assert.Equal(70, Prefs.Apple);
        Assert.Equal("70", wallet.appleBalanceTexts[0].text);
        bool was = Config.debug;
        try
        {
            // Closing takes time and is checked after 0.6 s, while opening activates the object at
            // once.
            Config.debug = false; dbg.UpdateUi(); host.Seconds(0.6f);
            Assert.False(o.activeSelf);
            Config.debug = true; dbg.UpdateUi();
            Assert.True(o.activeSelf);
        }
        finally { Config.debug = was; }
    }

    /// <summary>
    /// Plays three sounds with the setting off for the middle one, so Stamp must be missing from
    /// the recorded list.
    /// </summary>
    [Fact]
    public void TheSoundSettingIsPerDeviceOnByDefaultAndSilencesEveryEffect()
    {
        World();
        var played = new List<string>();
        void Rec(AudioClip c) => played.Add(c.name);
        Audio.Played += Rec;
        try
        {
            Assert.True(GameSounds.SoundOn);
            GameSounds.Play(GameSound.Purchase);
            GameSounds.SoundOn = false;
            // The choice is stored on the device as 0, and the fallback -1 rules out a missing
            // entry.
            Assert.Equal(0, DeviceStore.GetInt("Sound", -1));
            GameSounds.Play(GameSound.Stamp);
            GameSounds.SoundOn = true;
            GameSounds.Play(GameSound.Right);
            Assert.Equal(new[] { "Purchase", "Right" }, played);
        }
        finally { Audio.Played -= Rec; }
    }

    /// <summary>
    /// Goes through the whole enum, so a newly added GameSound is checked as well. Samples must
    /// stay within -1 to 1, and the loudest must exceed 0.1.
    /// </summary>
    [Fact]
    public void EverySoundIsShortAudibleAndWithinRange()
    {
        foreach (GameSound s in Enum.GetValues<GameSound>())
        {
            var c = GameSounds.Clip(s);
            Assert.InRange(c.Length, 0.05f, 1.5f);
            Assert.All(c.samples, x => Assert.InRange(x, -1f, 1f));
            Assert.True(c.samples.Max(MathF.Abs) > 0.1f, s + " is nearly silent");
        }
    }
}

/// <summary>
/// Tests the carousel with ten students. Slot 5 is the centre, and the student standing there
/// decides both the name shown and the id of the wearables shop.
/// </summary>
public class StudentCarouselTests
{
    static (GameTestHost host, StudentCarouselController c, ShopController shop) Carousel()
    {
        var host = new GameTestHost(seed: 9).LoadedPlayer(new Player { userId = "tester" });
        var root = new SceneObject("Carousel");
        new SceneObject("Row", root.transform);
        var c = root.AddComponent<StudentCarouselController>();
        c.studentCollectionSettings = GameContent.Students;
        var template = CharacterFactory.CreateStudent(null, null, "Template");
        // The template is only a model to copy, so it stays inactive and is not seen as an extra
        // student.
        template.SetActive(false);
        c.studentTemplate = template;
        c.studentText = SceneObject.CreateUI("Name").AddComponent<UIText>();
        c.shopController = new SceneObject("Wearables").AddComponent<ShopController>();
        // These must be set before Initialize, which builds the row from them. The 0.5 s
        // transition is why the tests wait 0.6 s between steps.
        c.N = 10; c.transitionTime = 0.5f; c.studentSpacing = 2f;
        c.Initialize();
        host.Frame();
        return (host, c, c.shopController);
    }

    [Fact]
    public void TheCentreStudentNamesTheWearableShop()
    {
        var (_, c, shop) = Carousel();
        // Index 5 of the settings goes with slot 5 at the start, and that slot stands at x = 0.
        var fifth = GameContent.Students.studentsSettings[5].name;
        Assert.Equal(fifth, c.studentText.text);
        Assert.Equal(fifth, shop.id);
        Assert.Equal(10, c.students.Count);
        Assert.Equal(0f, c.students[5].localPosition.X, 3);
    }

    /// <summary>
    /// The name changes as soon as a step begins. From 5 the first step leads to 4; had the second
    /// been accepted, it would already read 3. Once the transition is over, the next step does
    /// reach 3.
    /// </summary>
    [Fact]
    public void ASecondStepWithinTheTransitionIsIgnored()
    {
        var (host, c, _) = Carousel();
        var s = GameContent.Students.studentsSettings;
        c.NextStudent();
        c.NextStudent();
        Assert.Equal(s[4].name, c.studentText.text);
        host.Seconds(0.6f);
        c.NextStudent();
        Assert.Equal(s[3].name, c.studentText.text);
    }

    [Fact]
    public void NextThenPreviousBringsTheSameStudentBackToTheCentre()
    {
        var (host, c, shop) = Carousel();
        var before = c.studentText.text;
        // Keeps the model object itself, to show that the return step brings back the same
        // instance and not another with the same name.
        var model = c.students[5];
        c.NextStudent();
        host.Seconds(0.6f);
        Assert.NotEqual(before, c.studentText.text);
        c.PreviousStudent();
        host.Seconds(0.6f);
        Assert.Equal(before, c.studentText.text);
        Assert.Equal(before, shop.id);
        Assert.Same(model, c.students[5]);
        Assert.Equal(0f, model.localPosition.X, 3);
        // Every model stands on its own slot.
        Assert.Equal(10, c.students.Select(t => MathF.Round(t.localPosition.X)).Distinct().Count());
    }
}
