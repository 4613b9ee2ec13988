/*
 * Drives the ranking list, player card, name pop-up and social login as a player would, and checks
 * both what the widgets show and which requests reach the fake server. The constructor builds the
 * host, stores a user id, loads the matching player and only then builds the interface. A test
 * sets the server's reply first, opens a pop-up, lets simulated time run through the host, and
 * then asserts. The current player, the device store and the social SDK are reached through static
 * members, so set-up order matters and a test that replaces the log sink puts it back.
 */
using System.Numerics;
using Slatebrook.Engine;
using Slatebrook.Game.Content;
using Slatebrook.Game.Core;
using Slatebrook.Game.Online;
using Slatebrook.Game.Platform.Social;
using Slatebrook.Game.Scenes.Home;
using Slatebrook.Protocol;
using Xunit;

namespace Slatebrook.Game.Tests.Online;

/// <summary>The ranking, card and name rules through the real pop-ups of home, against an in-memory server.</summary>
public class RankingScreensTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the random suffix gives
    /// each case its own account folder and no account carries over.
    /// </summary>
    readonly string socialDir = Path.Combine(Path.GetTempPath(), "slatebrook-social-test-" + Guid.NewGuid().ToString("N"));
    readonly GameTestHost host;
    readonly FakeGameServer server;
    readonly RankingScreens.Parts ui;

    public RankingScreensTests()
    {
        host = new GameTestHost(new GameSetup { social = new LocalSocialSdk(new SocialAccounts(socialDir)) }, seed: 5);
        server = host.Fake;
        server.rank = new Rank { worldRankRecord = 5000, countryRankRecord = 5000 }; // write-back replies leave the records alone
        // The stored id must equal the loaded player's id: the own-row and login tests expect "Me"
        // from both.
        DeviceStore.SetString("UserId", "Me");
        host.LoadedPlayer(new Player { userId = "Me", name = "Ada", country = "FR", score = 10, level = 4, worldRankRecord = 300, countryRankRecord = 40 });
        ClientRig.Client();
        ClientRig.Manager(out _);
        ui = RankingHubFixture.Build(out _);
        host.Frames(2);
    }

    /// <summary>
    /// A missing folder raises DirectoryNotFoundException, which is an IOException, so a test that
    /// stored no account still ends cleanly.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(socialDir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Ids run from first to first + n - 1 while scores fall, so Players(100, 201) gives P201 with
    /// 799 down to P300 with 700. The records of 9999 are worse than the list positions used here,
    /// since a lower number is better.
    /// </summary>
    static List<Player> Players(int n, int first = 1, string country = "GB") =>
        Enumerable.Range(first, n).Select(i => new Player { userId = "P" + i, name = "Player " + i, country = country, score = 1000 - i, worldRankRecord = 9999, countryRankRecord = 9999 }).ToList();

    RankingList World => ui.rankingPanel.global;
    /// <summary>
    /// Walks the content's children by index, hidden ones included, so the result counts the row
    /// objects and not the players on the page. It is lazy: each use reads the list again.
    /// </summary>
    IEnumerable<PlayerItem> Rows(RankingList l) => Enumerable.Range(0, l.contentRt.childCount).Select(i => l.contentRt.GetChild(i).sceneObject.GetComponent<PlayerItem>());

    /// <summary>
    /// The reply must be in place before Show, which starts the request. Two seconds outlast the
    /// 1.8 second minimum of the loading state, so callers see a finished page.
    /// </summary>
    void OpenRanking(Func<RankingQuery, Ranking> page)
    {
        server.ranking = page;
        ui.rankingPopup.Show();
        host.Seconds(2f);
    }

    /// <summary>
    /// The list holds 100 row objects: 37 are filled and the other 63 stay as inactive children. A
    /// total of 37 fits one page, so neither paging button shows.
    /// </summary>
    [Fact]
    public void APageOf37FillsItsRowsHidesTheRestAndPagesAs1Of1()
    {
        OpenRanking(_ => new Ranking { top100 = Players(37), pos = -1, total = 37 });
        Assert.Equal(37, Rows(World).Count(r => r.sceneObject.activeSelf));
        Assert.Equal(63, Rows(World).Count(r => !r.sceneObject.activeSelf));
        Assert.Equal("1/1", World.pageText.text);
        Assert.False(World.nextBtn.activeSelf);
        Assert.False(World.previousBtn.activeSelf);
        Assert.False(World.findBtn.activeSelf);
        Assert.Equal(Vector2.Zero, World.contentRt.anchoredPosition); // pos -1: the content stays at its top
    }

    /// <summary>
    /// Opens the pop-up by hand because OpenRanking would run past the moment under test. The
    /// checks fall at 1.7 and 1.9 seconds, on either side of the limit.
    /// </summary>
    [Fact]
    public void TheLoadingStateLastsAtLeast1Point8Seconds()
    {
        server.ranking = _ => new Ranking { top100 = Players(5), pos = -1, total = 5 };
        ui.rankingPopup.Show();
        host.Seconds(1.7f);
        Assert.True(World.loading.activeSelf);
        Assert.Equal(0, World.viewportCgr.alpha);
        host.Seconds(0.2f);
        Assert.False(World.loading.activeSelf);
        Assert.Equal(1, World.viewportCgr.alpha);
    }

    /// <summary>
    /// With 100 players to a page, position 250 is on page 3 at row 250 - 200 = 50. Position -1
    /// means the player is not ranked, so page 1 stays and no row is sought.
    /// </summary>
    [Theory]
    [InlineData(250, 3, 50)]
    [InlineData(-1, 1, -1)]
    public void FindMeGoesToTheOwnPageAndScrollsToTheOwnRow(int pos, int page, int row)
    {
        var asked = new List<int>();
        OpenRanking(q =>
        {
            asked.Add(q.page);
            return new Ranking { top100 = Players(100, (q.page - 1) * 100 + 1), pos = pos, total = 300 };
        });
        Assert.Equal(pos != -1, World.findBtn.activeSelf);
        // Called directly, so the unranked case also proves that Find does nothing harmful when
        // its button is hidden.
        ui.rankingPanel.Find();
        host.Seconds(2f);
        Assert.Equal(page, asked[^1]);
        Assert.Equal(page + "/3", World.pageText.text);
        float viewH = World.viewportRt.rect.height, contentH = World.contentRt.rect.height;
        // The offset grows by 132 per row. For row 50 it is 60 + 12 + 132 * 49 + 160 = 6700 less
        // half the viewport height, clamped so the content never scrolls past either end.
        float y = row == -1 ? 0 : Math.Clamp(60 + 12 + 132 * (row - 1) - viewH / 2 + 160, 0, contentH - viewH);
        Assert.Equal(y, World.contentRt.anchoredPosition.Y, 2);
        Assert.False(World.findBtn.activeSelf);
    }

    [Fact]
    public void MedalsReplaceTheNumberOnTheFirstThreeRowsOfPage1Only()
    {
        OpenRanking(q => new Ranking { top100 = Players(100, (q.page - 1) * 100 + 1), pos = -1, total = 200 });
        // The list is taken once and read again after Next: paging refills the same row objects,
        // so a medal left over from page 1 would show up here.
        var rows = Rows(World).ToList();
        Assert.All(rows.Take(3), r => Assert.True(r.topRankImg.sceneObject.activeSelf && !r.rankingText.sceneObject.activeSelf));
        Assert.Equal("4.", rows[3].rankingText.text);
        World.Next();
        host.Seconds(2f);
        Assert.Equal("101.", rows[0].rankingText.text);
        Assert.All(rows.Take(3), r => Assert.False(r.topRankImg.sceneObject.activeSelf));
    }

    [Fact]
    public void ABetterPositionIsKeptAndReportedOnEveryTap()
    {
        var page = Players(10);
        // Index 7 is position 8, which beats the world record of 12. The world list says nothing
        // about the country rank, so 5 is sent unchanged and the request ends in /8/5.
        page[7].worldRankRecord = 12;
        page[7].countryRankRecord = 5;
        OpenRanking(_ => new Ranking { top100 = page, pos = -1, total = 10 });
        var row = Rows(World).ElementAt(7);
        Assert.Equal("8.", row.rankingText.text);
        row.Click();
        // The second tap finds the record already at 8, yet a request is still expected, hence the
        // count of 2.
        row.Click();
        host.Frames(2);
        Assert.Equal(2, server.Count("/updateRank/P8/8/5"));
        Assert.True(ui.playerInfoPanel.sceneObject.activeSelf);
        Assert.Equal(300, OnlineController.player.worldRankRecord); // another player's row leaves the own record alone
    }

    [Fact]
    public void TheOwnRowHasItsOwnBackgroundAndCopiesItsRecordsOnTap()
    {
        // The own entry comes fourth, and position 4 beats the record of 300. It is a separate
        // object from the loaded player, so the tap has to copy the new record across.
        var page = Players(3);
        page.Add(new Player { userId = "Me", name = "Ada", country = "FR", worldRankRecord = 300, countryRankRecord = 40 });
        OpenRanking(_ => new Ranking { top100 = page, pos = 4, total = 4 });
        var own = Rows(World).ElementAt(3);
        Assert.Same(own.bgSprites[0], own.bgImg.sprite);
        Assert.Same(own.bgSprites[1], Rows(World).First().bgImg.sprite);
        own.Click();
        host.Frames(2);
        Assert.Equal(4, OnlineController.player.worldRankRecord);
        Assert.Equal(1, server.Count("/updateRank/Me/4/40"));
    }

    [Fact]
    public void ANameIsDrawnLiterallyInRowsAndOnTheCard()
    {
        // The name holds tags like those the game puts in its own labels. It must come out as one
        // plain run, or a player could restyle other people's screens.
        const string name = "<color=red>Bob</color><size=90>";
        var page = new List<Player> { new() { userId = "X", name = name, country = "ZZ", score = 5, worldRankRecord = 1, countryRankRecord = 1 } };
        OpenRanking(_ => new Ranking { top100 = page, pos = -1, total = 1 });
        var row = Rows(World).First();
        Assert.Equal(new[] { new TextRun(name, null) }, row.nameText.Runs);
        Assert.Same(Flags.Texture("US"), row.flagImg.sprite); // no flag of that name: the first flag
        row.Click();
        var runs = ui.playerInfoPanel.nameText.Runs;
        Assert.Equal(2, runs.Count);
        Assert.Equal("Name: ", runs[0].text);
        Assert.Equal(name, runs[1].text);
        Assert.Null(runs[1].size);
    }

    /// <summary>
    /// Above 30 days the age is capped and the hours are dropped, so 45 days reads 30d. Below that,
    /// days and hours are shown, and 90 seconds already counts as now.
    /// </summary>
    [Theory]
    [InlineData(45 * 24 * 3600, "Active: 30d ago")]
    [InlineData(3 * 24 * 3600 + 4 * 3600, "Active: 3d 4h ago")]
    [InlineData(90, "Active: <color=#2F9E44>Now</color>")]
    public void ActiveTimeOfAnotherPlayer(int seconds, string expected)
    {
        var today = new DateTime(2026, 12, 24, 3, 0, 0);
        // The age is the difference between two strings in the player data, not measured against
        // the device clock, so fixed times give the same text on every run.
        var p = new Player { userId = "Other", name = "O", country = "DE", today = today.ToString("yyyy-MM-dd HH:mm:ss"),
            timestamp = today.AddSeconds(-seconds).ToString("yyyy-MM-dd HH:mm:ss") };
        ui.playerInfoPanel.ShowPlayerInfo(p, false);
        Assert.Equal(expected, ui.playerInfoPanel.activeTimeText.text);
        Assert.False(ui.playerInfoPanel.fb.activeSelf);
    }

    /// <summary>Closes the card; the number of write-backs it caused.</summary>
    int CloseCard()
    {
        // Write-backs sent before closing must not count, so the total is compared with its value
        // at this point.
        int before = server.Count("/updateGame");
        ui.cardPopup.Hide();
        host.Seconds(0.5f);
        return server.Count("/updateGame") - before;
    }

    /// <summary>
    /// The country record of 40 was earned in FR and does not carry over to JP, so it becomes the
    /// world record, 300. Closing the card sends a single write.
    /// </summary>
    [Fact]
    public void ANewCountryIsStoredWithTheCountryRecordSetToTheWorldRecordAndWrittenBack()
    {
        ui.playerInfoPanel.ShowMyInfo();
        host.Frames(2);
        Assert.Equal("Level: <color=#E8590CFF>4 / 100 000</color>", ui.playerInfoPanel.levelText.text);
        var flags = ui.playerInfoPanel.rootCountryItems;
        Assert.Equal(Flags.Codes.Count, flags.childCount);
        // Flag items are created in the order of Flags.Codes, so a code's index is also its child
        // index.
        flags.GetChild(Flags.Codes.ToList().IndexOf("JP")).sceneObject.GetComponent<CountryItem>().Click();
        Assert.Same(Flags.Texture("JP"), ui.playerInfoPanel.countryImg.sprite);
        Assert.Equal(1, CloseCard());
        Assert.Equal("JP", OnlineController.player.country);
        Assert.Equal(300, OnlineController.player.countryRankRecord);
        var sent = FakeGameServer.OpenWrite(server.To("/updateGame").Last());
        Assert.Equal("JP", sent.country);
    }

    [Fact]
    public void ClosingTheOwnCardWithoutChangesSendsNothing()
    {
        ui.playerInfoPanel.ShowMyInfo();
        host.Frames(2);
        Assert.Equal(0, CloseCard());
    }

    /// <summary>
    /// A null reason marks an accepted name: a single space and a non-ASCII letter both pass. The
    /// long name has 25 letters, one over the limit, and U+202E is the right-to-left override.
    /// </summary>
    [Theory]
    [InlineData(" ", null)]
    [InlineData("Zoë", null)]
    [InlineData("", "The name is empty")]
    [InlineData("abcdefghijklmnopqrstuvwxy", "At most 24 characters")]
    [InlineData("Bob\u202Eevil", "No text direction marks")]
    public void TheNamePopUpKeepsOnlyNamesTheServerAccepts(string typed, string reason)
    {
        ui.playerInfoPanel.ShowMyInfo();
        ui.changeNamePanel.Show();
        host.Frames(2);
        Assert.Equal("Ada", ui.changeNamePanel.nameIPField.text);
        ui.changeNamePanel.nameIPField.text = typed;
        ui.changeNamePanel.SaveName();
        host.Seconds(0.5f);
        Assert.Equal(reason != null, ui.changeNamePanel.error.activeSelf);
        if (reason != null)
        {
            Assert.Equal(reason, ui.changeNamePanel.errorText.text);
            Assert.True(ui.namePopup.sceneObject.activeSelf);
        }
        // Saving a valid name changes the player, and closing the card then writes it back once. A
        // refused name leaves "Ada" in place and nothing to send.
        Assert.Equal(reason == null ? 1 : 0, CloseCard());
        Assert.Equal(reason == null ? typed : "Ada", OnlineController.player.name);
    }

    [Fact]
    public void AFailedLoadRetriesTenTimesThenOpensTheNetworkPanelAndKeepsLoading()
    {
        server.failures["/rank"] = -1;
        ui.rankingPopup.Show();
        host.Seconds(1f);
        // One first attempt plus ten retries, all within a second of game time.
        Assert.Equal(11, server.Count("/rank"));
        Assert.True(GameManager.instance.networkInfoPanel.sceneObject.activeSelf);
        Assert.True(World.loading.activeSelf);
    }

    // ---- social login ----

    SocialAccounts.Account SignIn(string firstName)
    {
        // Reuses the account with that first name if there is one, so a second call signs in as
        // the same person.
        var sdk = (LocalSocialSdk)SocialSdk.Instance;
        var a = sdk.Accounts.All().FirstOrDefault(x => x.first_name == firstName) ?? sdk.Accounts.Create(firstName);
        ui.playerInfoPanel.ShowMyInfo();
        host.Seconds(0.2f);
        ui.facebookManager.Login();
        Assert.Equal(0, Time.timeScale); // the sign-in screen covers the game
        sdk.Dialog.Close(a);
        Assert.Equal(1, Time.timeScale);
        host.Seconds(0.3f);
        return a;
    }

    [Fact]
    public void SigningInWithAnAccountOfThisDeviceChangesOnlyTheButtonsAndThePicture()
    {
        var a = SignIn("Ada");
        var fm = ui.facebookManager;
        Assert.True(fm.logoutBtn.activeSelf && fm.syncedTextObj.activeSelf && !fm.loginBtn.activeSelf && !fm.fbIcon.activeSelf);
        Assert.NotNull(fm.fbAvatarRImg.texture);
        var auth = Assert.Single(server.headers);
        // The slice removes the header name and leaves the bearer value. Verification must return
        // the id of the account chosen in the dialog, not merely succeed.
        Assert.Equal(SocialToken.Check.Valid, SocialToken.Verify(SocialToken.FromBearerHeader(auth["Authorization: ".Length..]), SocialToken.DefaultProviderKey, DateTimeOffset.UtcNow, out var id));
        Assert.Equal(a.id, id);
        Assert.Equal(1, server.Count("/getUserIdFB/" + a.id + "/Me"));
        Assert.NotNull(OnlineController.player);
        Assert.Equal("Me", Prefs.UserId);

        fm.Logout();
        Assert.True(fm.loginBtn.activeSelf && fm.fbIcon.activeSelf && !fm.logoutBtn.activeSelf && !fm.syncedTextObj.activeSelf);
        Assert.NotNull(fm.fbAvatarRImg.texture); // the picture already shown stays
    }

    [Fact]
    public void AnAccountMappedElsewhereSwitchesTheDeviceAndReloadsWithoutWritingTheOldRecord()
    {
        string loaded = null;
        // Registering a handler records the scene change instead of running the real scene.
        SceneManager.Register("Splash", _ => loaded = "Splash");
        server.mappedUserId = "TheirRecord";
        int before = server.Count("/updateGame");
        SignIn("Ada");
        Assert.Equal("TheirRecord", Prefs.UserId);
        Assert.Null(OnlineController.player);
        host.Seconds(0.3f);
        Assert.Equal("Splash", loaded);
        // The extra frames give a delayed write-back time to appear before the count is compared.
        host.Frames(300);
        Assert.Equal(before, server.Count("/updateGame"));
    }

    [Theory]
    [InlineData(null)]             // the account maps to this device's record
    [InlineData("TheirRecordKey")] // the account maps to another record, which the device switches to
    public void SigningInLogsNoUserId(string mappedTo)
    {
        // A user id is the key to a record: neither the device's nor the one it switches to may reach the log.
        const string own = "OwnRecordKey";
        // The key is put in both the device store and the loaded player, so a log line built from
        // either would be caught.
        DeviceStore.SetString("UserId", own);
        OnlineController.player.userId = own;
        server.mappedUserId = mappedTo;
        SceneManager.Register("Splash", _ => { });
        var lines = new List<string>();
        var oldSink = Log.sink;
        Log.sink = (_, m) => lines.Add(m);
        try
        {
            SignIn("Ada");
            host.Seconds(0.5f);
        }
        finally { Log.sink = oldSink; }
        Assert.Equal(mappedTo ?? own, Prefs.UserId);
        // Without this check the next one would pass on an empty log.
        Assert.NotEmpty(lines);
        Assert.DoesNotContain(lines, l => l.Contains(own) || (mappedTo != null && l.Contains(mappedTo)));
    }

    /// <summary>
    /// The same account signs in twice without logging out, so equal headers would mean that the
    /// first token had been reused.
    /// </summary>
    [Fact]
    public void EveryReportedLoginCarriesAFreshToken()
    {
        SignIn("Ada");
        ui.cardPopup.Hide();
        host.Seconds(0.5f);
        SignIn("Ada");
        Assert.Equal(2, server.headers.Count);
        Assert.NotEqual(server.headers[0], server.headers[1]);
    }
}
