/*
 * Checks what a finished class does to the player's apples, streak and ads by running the results
 * canvas, wallet, streak HUD and rewarded offers on a headless host. The usual path is to start a
 * host, build the canvas, step one frame so the components are ready, act, and then advance
 * simulated time until an animation or ad has run. InitializeFinalScreenTexture turns the answers
 * into a cached reward, and the wallet moves that reward into Prefs.Apple as the apples land.
 * Prefs, OnlineController.player and FirstAdNetwork.showLog are static, so the tests read them
 * directly.
 */
using System.Numerics;
using Xunit;
using Slatebrook.Engine;
using Slatebrook.Game.Ads;
using Slatebrook.Game.Economy;
using Slatebrook.Game.Platform.Ads;
using Slatebrook.Game.Tests.Ads;
using static Slatebrook.Game.Tests.Ads.AdSteps;
using Slatebrook.Game.Core;
using Slatebrook.Game.Online;
using Slatebrook.Game.Scenes.Results;

namespace Slatebrook.Game.Tests.Economy;

/// <summary>
/// The timed tests here sample just before and just after an expected moment, so a changed delay in
/// the results code shows up as a failed pair of checks.
/// </summary>
public class ResultsTests
{
    /// <summary>
    /// Makes the GameManager before the canvas, then steps a frame so both have started before a
    /// test touches them. The host must already be running.
    /// </summary>
    static ResultsCanvas Results(HeadlessHost host)
    {
        new SceneObject("GameManager").AddComponent<GameManager>();
        var r = ResultsCanvasBuilder.Build();
        host.Frame();
        return r;
    }

    /// <summary>
    /// The grade follows the number of right answers: none or one gives grade 0 and 100 apples, two
    /// give grade 1 and 110, three give grade 2 and 120.
    /// </summary>
    [Theory]
    [InlineData(new[] { false, false, false }, 0, 100)]
    [InlineData(new[] { true, false, false }, 0, 100)]
    [InlineData(new[] { false, true, true }, 1, 110)]
    [InlineData(new[] { true, true, true }, 2, 120)]
    public void RewardTable(bool[] history, int grade, int reward)
    {
        var host = Start(Settings());
        // Initializing the results moves the player one level on, so 5 becomes 6, and adds a point
        // per right answer: with two right, the score goes from 10 to 12.
        OnlineController.player.level = 5; OnlineController.player.score = 10;
        var r = Results(host);
        r.score.InitializeFinalScreenTexture(history);
        int correct = history.Count(h => h);
        Assert.Same(r.score.grades[grade], r.score.teacherGrade.sprite);
        Assert.Equal("+" + reward, r.score.resultingApplesText.text);
        // The tripled amount is shown without a plus sign, so 110 apples read "+110" in one text
        // and "330" in the other.
        Assert.Equal((reward * 3).ToString(), r.score.mul3PaymentText.text);
        Assert.Equal(reward, r.wallet.CashedCurrency);
        Assert.Equal(6, Prefs.Level);
        Assert.Equal("Level 6 results", r.score.titleText.text);
        Assert.Equal(10 + correct, Prefs.Score);
        for (int i = 0; i < 3; i++)
            Assert.Same(history[i] ? r.score.correctGrading : r.score.wrongGrading, r.score.testsForGrading[i].sprite);
        Assert.True(r.score.UICanvas.activeSelf);
        // Marks, grade and payment pop in 2 s later.
        Assert.False(r.score.teacherGrade.sceneObject.activeSelf);
        // 1.9 s falls just short of the two-second delay; the next 1.5 s bring the clock to 3.4 s,
        // by when the pop-ins must have reached full scale.
        host.Seconds(1.9f);
        Assert.False(r.score.testsForGrading[0].sceneObject.activeSelf);
        host.Seconds(1.5f);
        Assert.All(r.score.testsForGrading, m => Assert.Equal(Vector3.One, m.transform.localScale));
        Assert.True(r.score.teacherGrade.sceneObject.activeSelf);
        Assert.Equal(Vector3.One, r.score.payment.transform.localScale);
    }

    /// <summary>
    /// The level must divide by levelTrunggian: 6 % 3 is 0 and asks, 7 % 3 is 1 and does not. Zero
    /// turns the request off and has to be caught before the remainder is taken, because an integer
    /// remainder by zero throws. With -1, 7 % -1 is 0, so level 7 asks.
    /// </summary>
    [Theory]
    [InlineData(6, 3, true)]
    [InlineData(7, 3, false)]
    [InlineData(6, 0, false)]
    [InlineData(7, -1, true)]
    public void PlayWinFxAsksForAnInterstitialThreeSecondsLaterOnMultiplesOfLevelTrunggian(int level, int levelTrunggian, bool asks)
    {
        var host = Start(Settings(levelTrunggian: levelTrunggian));
        var ads = StartManager(host);
        var r = Results(host);
        // Set after the canvas has been built and stepped, so this only works if the level is read
        // no earlier than the PlayWinFx call.
        OnlineController.player.level = level;
        r.score.PlayWinFx();
        // The samples fall at 0.9, 1.5, 2.9 and 3.1 s. The effects must start between the first
        // two, and the interstitial must be asked for between the last two.
        host.Seconds(0.9f);
        Assert.All(r.score.winFx, fx => Assert.False(fx.isPlaying));
        host.Seconds(0.6f);
        Assert.All(r.score.winFx, fx => Assert.True(fx.isPlaying));
        host.Seconds(1.4f);
        Assert.Empty(FirstAdNetwork.showLog);
        host.Seconds(0.2f);
        Assert.Equal(asks, FirstAdNetwork.showLog.Contains("interstitial:live/interstitial"));
    }

    [Fact]
    public void FadeOutShrinksTheCanvasAndRestoresItsScale()
    {
        var host = Start(Settings());
        var r = Results(host);
        r.score.InitializeFinalScreenTexture(new[] { true, true, true });
        r.score.FadeOutScoreCanvas(1f);
        // The canvas is still active at 1.2 s and must be off by 1.6 s, so hiding it takes
        // somewhat longer than the one second passed in.
        host.Seconds(1.2f);
        Assert.True(r.score.UICanvas.activeSelf);
        host.Seconds(0.4f);
        Assert.False(r.score.UICanvas.activeSelf);
        // The fade works on the canvas's own scale, so that has to be put back after hiding or the
        // next results would open shrunken.
        Assert.Equal(Vector3.One, r.score.UICanvas.transform.localScale);
    }
}

/// <summary>
/// A payout flies thirty apples and credits the balance as they land, so these tests follow
/// Prefs.Apple through the flight as well as checking where it ends.
/// </summary>
public class WalletTests
{
    static ResultsCanvas Setup(out HeadlessHost host)
    {
        host = Start(Settings());
        var r = ResultsCanvasBuilder.Build();
        host.Frame();
        return r;
    }

    /// <summary>
    /// Records the balance before play runs, then each change seen at the end of a frame, over 150
    /// frames. Two credits in the same frame would merge into one entry, so a matching list also
    /// shows that the credits fall in separate frames.
    /// </summary>
    static List<int> Fly(HeadlessHost host, Action play)
    {
        var seen = new List<int> { Prefs.Apple };
        play();
        for (int i = 0; i < 150; i++)
        {
            host.Frame();
            if (Prefs.Apple != seen[^1]) seen.Add(Prefs.Apple);
        }
        return seen;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(29)]
    [InlineData(110)]
    public void ThirtyArrivalsCreditTheCachedAmountWithTheRemainderOnTheLast(int cached)
    {
        var r = Setup(out var host);
        r.wallet.CashedCurrency = cached;
        var seen = Fly(host, r.wallet.PlayCashedAppleGen);
        // Integer division gives the share of the first 29 arrivals, and the last one brings the
        // rest. For 110 the share is 3, so the balance climbs to 87 and the last apple adds 23.
        // For 29 the share is 0, so nothing changes until the last apple adds 29. For 0 the list
        // keeps only its starting entry.
        int share = cached / 30;
        var expected = new List<int> { 0 };
        if (share > 0) for (int i = 1; i <= 29; i++) expected.Add(share * i);
        if (cached > 0) expected.Add(cached);
        Assert.Equal(expected, seen);
        Assert.Equal(cached.ToString(), r.wallet.appleBalanceTexts[0].text);
        Assert.All(r.wallet.applePool.Children, a => Assert.False(a.sceneObject.activeSelf));
        // The last burst plays at the wallet at normal size.
        Assert.Equal(Vector3.One, r.wallet.particleSystem.transform.localScale);
    }

    /// <summary>
    /// A payout does not clear the cached amount: 110 is paid, stays cached and is paid again,
    /// giving 220. Paying once therefore depends on the caller making one call.
    /// </summary>
    [Fact]
    public void CreditingTwiceWithoutANewAmountCreditsItTwice()
    {
        var r = Setup(out var host);
        r.wallet.CashedCurrency = 110;
        Fly(host, r.wallet.PlayCashedAppleGen);
        Fly(host, r.wallet.PlayCashedAppleGen);
        Assert.Equal(220, Prefs.Apple);
        Assert.Equal(110, r.wallet.CashedCurrency);
    }

    [Fact]
    public void WithCreditingOffNeitherBalanceNorLabelChanges()
    {
        var r = Setup(out var host);
        // UpdateUi puts the 40 on the label first, so the check at the end compares against a
        // known text.
        Prefs.Apple = 40; r.wallet.UpdateUi();
        r.wallet.CashedCurrency = 110;
        var w = r.wallet;
        bool flew = false;
        var seen = Fly(host, () =>
        {
            // This overload, called here with false and true, flies the apples without touching
            // the balance.
            w.PlayCashedAppleGen(w.defaultStartingPositionRect, w.walletRect, w.applePool, false, true);
            // Read straight after the call, because the apples are hidden again by the time Fly
            // returns. Without it the test would also pass if nothing had flown.
            flew = w.applePool.GetChild(0).sceneObject.activeSelf;
        });
        Assert.True(flew);
        Assert.Equal(new List<int> { 40 }, seen);
        Assert.Equal("40", w.appleBalanceTexts[0].text);
        Assert.All(w.applePool.Children, a => Assert.False(a.sceneObject.activeSelf));
    }

    [Fact]
    public void ThirtyApplesStartWithinFiftyPointsOfTheLaunchPointAndWaitThereInSight()
    {
        var r = Setup(out var host);
        var w = r.wallet;
        w.CashedCurrency = 30;
        // The launch point is converted without a camera and the apples through applesCamera, so
        // the two can only be compared as screen points.
        var launch = ScreenSpace.WorldToScreen(null, w.defaultStartingPositionRect.position);
        // The second run flies the same pooled apples, so it also checks that they are put back
        // around the launch point after having landed at the wallet.
        for (int run = 0; run < 2; run++)
        {
            w.PlayCashedAppleGen();
            var offsets = w.applePool.Children.Take(30).Select(a => ScreenSpace.WorldToScreen(w.applesCamera, a.position) - launch).ToList();
            Assert.Equal(30, offsets.Count);
            foreach (var d in offsets)
                foreach (var v in new[] { d.X, d.Y })
                {
                    // Whole offsets from -50 to 49 are allowed, with 0.01 of slack for rounding in
                    // the conversion through the camera.
                    Assert.InRange(v, -50.01f, 49.01f);
                    Assert.True(MathF.Abs(v - MathF.Round(v)) < 0.01f, $"offset {v} is not whole");
                }
            // Not all on one spot: the offsets are drawn.
            Assert.True(offsets.Select(d => (MathF.Round(d.X), MathF.Round(d.Y))).Distinct().Count() > 25);
            // Every apple is shown at its start before its flight, the last one still waiting there.
            Assert.All(w.applePool.Children.Take(30), a => Assert.True(a.sceneObject.activeSelf && a.localScale.X > 0));
            var last = w.applePool.GetChild(29);
            var lastStart = last.position;
            // After twenty stagger steps the thirtieth apple has still not set off, so its
            // position and scale must be untouched.
            host.Seconds(WalletManager.STAGGER * 20);
            Assert.Equal(lastStart, last.position);
            Assert.Equal(WalletManager.APPLE_SCALE, last.localScale.X);
            // Lets the flight finish before the next run takes the same apples.
            host.Seconds(2f);
        }
    }

    [Fact]
    public void ApplesLandOnTheWalletIconAsSeenByTheApplesCamera()
    {
        var r = Setup(out var host);
        var w = r.wallet;
        w.CashedCurrency = 30;
        w.PlayCashedAppleGen();
        var apple = w.applePool.GetChild(29);
        // The thirtieth apple leaves last, so 1.6 s has to cover its wait as well as its flight.
        // The wallet's position is then used directly as a screen point.
        host.Seconds(1.6f);
        var screen = ScreenSpace.WorldToScreen(w.applesCamera, apple.position);
        var icon = new Vector2(w.walletRect.position.X, w.walletRect.position.Y);
        Assert.True(Vector2.Distance(screen, icon) < 2, $"apple at {screen}, icon at {icon}");
        Assert.True(w.applesCamera.drawAfterCanvases);
        // Above the class and results canvases, under the ad overlay.
        Assert.InRange(w.applesCamera.drawBeforeCanvasOrder, 51, Slatebrook.Game.Platform.Ads.AdRuntime.OverlaySortingOrder);
    }
}

/// <summary>A game that ends on the results, before or while the apples fly, keeps the reward in its last write.</summary>
public class RewardOnQuitTests
{
    [Theory]
    [InlineData(false, 0f)]   // the results are up, Collect never pressed
    [InlineData(true, 0f)]    // Collect pressed, every apple still in the air
    [InlineData(true, 0.3f)]  // some apples landed, the rest in the air
    [InlineData(true, 3f)]    // all landed: nothing is counted twice
    public void QuittingOnTheResultsWritesTheWholeReward(bool collect, float flySeconds)
    {
        var host = Start(Settings());
        new SceneObject("Online").AddComponent<OnlineController>();
        var r = ResultsCanvasBuilder.Build();
        host.Frame();
        // Starting from 40 tells adding the reward, which gives 160, from overwriting the balance,
        // which would give 120.
        Prefs.Apple = 40;
        r.score.InitializeFinalScreenTexture(new[] { true, true, true });
        // Owed is the part of the reward that has not reached the balance yet. It falls as apples
        // land, so the landed amount plus Owed stays at 120.
        Assert.Equal(120, r.wallet.Owed);
        if (collect) { r.wallet.PlayCashedAppleGen(); host.Seconds(flySeconds); }
        int landed = Prefs.Apple - 40;
        Assert.Equal(120 - landed, r.wallet.Owed);

        // Quitting pays out what is still owed before the save is sent, so the balance and the
        // last write both hold 40 + 120 = 160, however many apples had landed.
        host.Quit();
        Assert.Equal(160, Prefs.Apple);
        // Only the last write is opened, since an earlier one could hold a balance from before the
        // payout.
        var written = Data.FromJson(FakeGameServer.OpenWrite(host.Fake.To("/updateGame").Last()).data);
        Assert.Equal(160, written.GetInt("Apple"));
        // Apples still in the air when the game ended credit nothing more.
        host.Seconds(2f);
        Assert.Equal(160, Prefs.Apple);
    }

    /// <summary>
    /// No results are initialized, so nothing is owed. Quitting still sends a write, and it must
    /// carry the untouched 40.
    /// </summary>
    [Fact]
    public void QuittingOnHomeWithNothingWonChangesNoBalance()
    {
        var host = Start(Settings());
        new SceneObject("Online").AddComponent<OnlineController>();
        var r = ResultsCanvasBuilder.Build();
        host.Frame();
        Prefs.Apple = 40;
        host.Quit();
        Assert.Equal(40, Prefs.Apple);
        Assert.Equal(40, Data.FromJson(FakeGameServer.OpenWrite(host.Fake.To("/updateGame").Last()).data).GetInt("Apple"));
    }
}

public class StreakTests
{
    /// <summary>
    /// Steps one frame so the startup label is in place; the row with no operations checks exactly
    /// that label.
    /// </summary>
    static StreakController Hud(out HeadlessHost host)
    {
        host = Start(Settings());
        var hud = ResultsCanvasBuilder.BuildHud();
        host.Frame();
        return hud.streak;
    }

    /// <summary>
    /// A first wrong answer only puts the streak at risk: the label turns red and the save button
    /// appears. Saving brings +4 back, and the next right answer makes +5, while a right answer
    /// without saving starts again at +1. A second loss in a row drops the streak and takes the
    /// button away. In the L rows LooseStreak acts like a wrong answer.
    /// </summary>
    [Theory]
    [InlineData("", "-", false)]
    [InlineData("CCCC", "+4", false)]
    [InlineData("CCCCW", "<color=red>+4</color>", true)]
    [InlineData("CCCCWS", "+4", false)]
    [InlineData("CCCCWSC", "+5", false)]
    [InlineData("CCCCWC", "+1", false)]
    [InlineData("W", "<color=red>-</color>", true)]
    [InlineData("WW", "<color=red>-</color>", false)]
    [InlineData("WWC", "+1", false)]
    [InlineData("CCL", "<color=red>+2</color>", true)]
    [InlineData("CCLL", "<color=red>-</color>", false)]
    public void StreakTable(string ops, string label, bool button)
    {
        var s = Hud(out var host);
        foreach (var op in ops)
        {
            switch (op) { case 'C': s.OnCorrect(); break; case 'W': s.OnWrong(); break; case 'S': s.SaveStreak(); break; case 'L': s.LooseStreak(); break; }
            // The button is animated, so 0.4 s lets a hide finish before the next step or before
            // activeSelf is read.
            host.Seconds(0.4f);
        }
        Assert.Equal(label, s.ingameStreakText.text);
        Assert.Equal(button, s.saveStreakButton.sceneObject.activeSelf);
        // At risk in words too, not only in red.
        Assert.Equal(button, s.atRiskCaption.activeSelf);
        // The caption's text is checked in the rows where it is hidden too, so the search has to
        // include inactive objects.
        Assert.Equal("at risk!", s.atRiskCaption.GetComponentInChildren<UIText>(true).text);
    }

    [Fact]
    public void ShowingTheButtonTwiceScalesItInOnce()
    {
        var s = Hud(out var host);
        s.SetActiveStreakBtn(true);
        host.Frames(9);
        float mid = s.saveStreakButton.localScale.X;
        // The scale has to be caught partway, because a restarted animation would then show as a
        // drop.
        Assert.InRange(mid, 0.2f, 0.99f);
        s.SetActiveStreakBtn(true);
        // No restart: the running scale-in is left alone.
        Assert.Equal(mid, s.saveStreakButton.localScale.X);
        host.Frame();
        Assert.True(s.saveStreakButton.localScale.X >= mid);
        host.Seconds(0.3f);
        Assert.Equal(Vector3.One, s.saveStreakButton.localScale);
        s.SetActiveStreakBtn(false);
        host.Seconds(0.4f);
        Assert.False(s.saveStreakButton.sceneObject.activeSelf);
    }

    [Fact]
    public void StreaksArePersistentValues()
    {
        var s = Hud(out var host);
        s.OnCorrect(); s.OnCorrect(); s.OnWrong();
        // The wrong answer leaves WinStreak at 2 and raises only LoseStreak, so the streak is
        // still there to be saved.
        Assert.Equal(2, Prefs.WinStreak);
        Assert.Equal(1, Prefs.LoseStreak);
    }
}

public class PopUpTextTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void PopUpsUseTheirPoolTextsMoveFromStartToTargetAndHide(bool perfect)
    {
        var host = Start(Settings());
        var hud = ResultsCanvasBuilder.BuildHud();
        host.Frame();
        var p = hud.popUps;
        // A linear one-second animation makes the values easy to work out: a quarter of the way
        // in, Y is 100 + 0.25 * 200 = 150, the scale is 0.5 and the alpha 0.75. The ranges below
        // leave room for frame steps.
        var anim = new TextPopUpAnimationSO
        {
            animationTime = 1f, startLocalAnchoredPosition = new Vector2(0, 100), targetLocalAnchoredPosition = new Vector2(0, 300),
            translationLerpCurve = EaseCurve.Linear(), scaleAnimationCurve = EaseCurve.Linear(0, 2), alphaAnationCurve = EaseCurve.Linear(1, 0),
        };
        var config = perfect ? p.greatCorrectionText : p.badCorrectionText;
        config.textAnimation = anim;
        p.greatScoreIncrease.textAnimation = anim;
        if (perfect) p.PopUpPerfectText(5); else p.PopupBadCorrectionText();
        // Pool entry 2 carries the message and entry 3 the streak line, which only the perfect
        // pop-up shows. Entries 0 and 1 must stay hidden in both cases.
        var main = p.textPoool[2];
        Assert.True(main.sceneObject.activeSelf);
        // The message is picked from randomTexts, so the test can only check that it is one of
        // them.
        Assert.Contains(main.text, config.randomTexts);
        Assert.Equal((int)config.fontSize, main.fontSize);
        Assert.Equal(perfect, p.textPoool[3].sceneObject.activeSelf);
        if (perfect) Assert.Equal("streak +1", p.textPoool[3].text);
        Assert.False(p.textPoool[0].sceneObject.activeSelf || p.textPoool[1].sceneObject.activeSelf);
        host.Seconds(0.25f);
        var r = main.rectTransform;
        Assert.InRange(r.anchoredPosition.Y, 135, 165);
        Assert.InRange(r.localScale.X, 0.4f, 0.6f);
        // The alpha it is drawn with: its own, times its group's (the pop-ups fade through their group).
        Assert.InRange(main.color.a * (main.GetComponent<CanvasGroup>()?.alpha ?? 1f), 0.65f, 0.85f);
        // Brings the clock to 1.1 s, just past the animation time, when the text must have hidden
        // itself.
        host.Seconds(0.85f);
        Assert.False(main.sceneObject.activeSelf);
    }
}

public class RewardedOfferTests
{
    static ResultsCanvas Setup(out HeadlessHost host, out GoogleAdsManager ads)
    {
        host = Start(Settings());
        ads = StartManager(host);
        // The scene may already be registered by an earlier test, so it is added only when
        // missing. An empty scene will do, because the tests look only at its name.
        if (!SceneManager.IsRegistered(GameManager.HOME_SCENE)) SceneManager.Register(GameManager.HOME_SCENE, _ => { });
        new SceneObject("GameManager").AddComponent<GameManager>();
        var r = ResultsCanvasBuilder.Build();
        host.Frame();
        return r;
    }

    /// <summary>
    /// Counts the rewarded videos in the network's log, so a refused TryGetReward shows as an
    /// unchanged count.
    /// </summary>
    static int RewardedShows => FirstAdNetwork.showLog.Count(l => l.StartsWith("rewarded:"));

    [Fact]
    public void AGrantedTriplingLocksForThreeSecondsThenTriplesAgain()
    {
        var r = Setup(out var host, out _);
        r.wallet.CashedCurrency = 120;
        var offer = r.tripleOffer;
        // Only the offer here: the canvas would otherwise credit and leave for home.
        offer.onRewardAquired.RemoveAllListeners();
        int acquired = 0;
        offer.onRewardAquired.AddListener(() => acquired++);
        offer.TryGetReward();
        // The reward multiplies whatever is cached, so 120 becomes 360 here and the second video
        // makes it 1080.
        Assert.True(host.Until(() => r.wallet.CashedCurrency == 360, 1200));
        Assert.True(offer.locked);
        Assert.Equal(1, acquired);

        // At 2.8 s the lock still holds, and a call made now must not show a video. The steps
        // after it carry the clock past three seconds, when the offer opens by itself.
        host.Seconds(2.8f);
        Assert.True(offer.locked);
        offer.TryGetReward();
        host.Frames(3);
        Assert.Equal(1, RewardedShows);
        host.Seconds(0.3f);
        Assert.False(offer.locked);
        offer.TryGetReward();
        Assert.True(host.Until(() => r.wallet.CashedCurrency == 1080, 1200));
        Assert.Equal(2, RewardedShows);
    }

    [Fact]
    public void TheTriplingCreditsTheApplesAndGoesHome()
    {
        var r = Setup(out var host, out _);
        r.score.InitializeFinalScreenTexture(new[] { true, true, true });
        Assert.Equal("+120", r.score.resultingApplesText.text);
        // The canvas's own listeners stay attached here, so the granted reward starts the payout
        // without Collect: 120 * 3 = 360 reaches the balance, and then the home scene loads.
        r.tripleOffer.TryGetReward();
        Assert.True(host.Until(() => Prefs.Apple == 360, 1500));
        // The card shows what flew.
        Assert.Equal("+360", r.score.resultingApplesText.text);
        Assert.True(host.Until(() => SceneManager.GetActiveScene().name == GameManager.HOME_SCENE, 300));
    }

    [Fact]
    public void SkipRewardLocksUntilTheOfferIsEnabledAgain()
    {
        var r = Setup(out var host, out _);
        // No results are initialized in this test, so the canvas and its payment panel are shown
        // by hand.
        r.score.UICanvas.SetActive(true);
        r.score.payment.SetActive(true);
        r.wallet.CashedCurrency = 100;
        var offer = r.tripleOffer;
        int closed = 0;
        offer.onAdClose.AddListener(() => closed++);
        // Skipping fires onAdClose at once and sets a lock with no timed release: six seconds
        // later, twice the wait after a granted reward, the offer is still locked.
        offer.SkipReward();
        Assert.Equal(1, closed);
        offer.TryGetReward();
        host.Seconds(6);
        Assert.Equal(0, RewardedShows);
        Assert.True(offer.locked);

        // Switching the object off and on clears the lock, and the next video triples 100 to 300.
        offer.sceneObject.SetActive(false);
        offer.sceneObject.SetActive(true);
        offer.TryGetReward();
        Assert.True(host.Until(() => r.wallet.CashedCurrency == 300, 1200));
    }

    /// <summary>
    /// The starting 120 tells the three outcomes apart: replacing gives 250, adding would give 370
    /// and tripling 360.
    /// </summary>
    [Fact]
    public void TheBubbleReplacesTheCachedAmountWith250()
    {
        var r = Setup(out var host, out _);
        r.wallet.CashedCurrency = 120;
        // The bubble is put together by hand, with its wallet, container, icon and effect assigned
        // before the first frame so that its startup finds them.
        var bubbleObj = SceneObject.CreateUI("Bubble");
        var container = SceneObject.CreateUI("Container", bubbleObj.transform);
        var icon = SceneObject.CreateUI("Icon", container.transform);
        var bubble = bubbleObj.AddComponent<RVBubbleController>();
        bubble.walletManager = r.wallet; bubble.container = container.transform; bubble.iconTransform = icon.transform;
        bubble.fxPop = new SceneObject("Pop").AddComponent<ParticleEffect>();
        int acquired = 0;
        bubble.onRewardAquired.AddListener(() => acquired++);
        host.Frame();
        bubble.TryGetReward();
        Assert.True(host.Until(() => r.wallet.CashedCurrency == 250, 1200));
        Assert.Equal(1, acquired);

        // Disabling is temporary: the container has shrunk to nothing by 0.6 s and is back at full
        // size by 5.6 s.
        bubble.DisableBubble();
        host.Seconds(0.6f);
        Assert.Equal(Vector3.Zero, container.transform.localScale);
        host.Seconds(5f);
        Assert.Equal(Vector3.One, container.transform.localScale);
    }

    [Fact]
    public void AVideoThatFailsToShowLeavesTheOfferIdle()
    {
        // With showFails the network cannot show the video. That counts as neither a reward nor a
        // close, so neither event fires, the amount stays at 120 and the offer can be tried again.
        var host = Start(Settings(), tune: b => b.showFails = true);
        StartManager(host);
        var r = ResultsCanvasBuilder.Build();
        host.Frame();
        r.wallet.CashedCurrency = 120;
        int events = 0;
        r.tripleOffer.onRewardAquired.AddListener(() => events++);
        r.tripleOffer.onAdClose.AddListener(() => events++);
        r.tripleOffer.TryGetReward();
        host.Seconds(7);
        Assert.Equal(0, events);
        Assert.Equal(120, r.wallet.CashedCurrency);
        Assert.False(r.tripleOffer.locked);
    }
}

public class FixtureSceneTests
{
    [Fact]
    public void AClassPlayedByHandShowsResultsAndStreak()
    {
        var host = Start(Settings());
        ResultsFixtureScene.Register();
        if (!SceneManager.IsRegistered(GameManager.HOME_SCENE)) SceneManager.Register(GameManager.HOME_SCENE, _ => { });
        host.Load(ResultsFixtureScene.NAME);
        var events = SceneObject.FindObjectOfType<FixtureClassEvents>();
        var streak = SceneObject.FindObjectOfType<StreakController>();
        var score = SceneObject.FindObjectOfType<ScoreUIController>();
        // The answers are right, wrong, right. Two of three give 110 apples, or 330 tripled. The
        // wrong answer puts the +1 streak at risk, and the right one after it, given without
        // saving, starts over at +1 instead of reaching +2.
        Assert.True(UITestDriver.Click("CorrectButton"));
        host.Frames(3);
        Assert.True(UITestDriver.Click("WrongButton"));
        host.Frames(3);
        Assert.Equal("<color=red>+1</color>", streak.ingameStreakText.text);
        Assert.True(UITestDriver.Click("CorrectButton"));
        host.Frames(3);
        Assert.Equal("+1", streak.ingameStreakText.text);
        Assert.True(score.UICanvas.activeSelf);
        Assert.Equal("+110", score.resultingApplesText.text);
        Assert.Equal("330", score.mul3PaymentText.text);
        // The payment panel pops in only after a delay, so the click on Collect has to wait for
        // it.
        host.Seconds(3);
        Assert.True(score.payment.activeSelf);
        Assert.True(UITestDriver.Click("Collect"));
        Assert.True(host.Until(() => Prefs.Apple == 110, 300));
        Assert.True(host.Until(() => SceneManager.GetActiveScene().name == GameManager.HOME_SCENE, 300));
    }
}
