/*
 * Seeds a database with 250 players, starts a server on it and reads the leaderboard in headless
 * Chromium, comparing what the browser shows with an order worked out from the seeded rows. One
 * player has HTML as a name and the top score, so it leads both the world page and the French
 * page. The single test walks through the world pages, then the country page, and each step relies
 * on the page the one before left open. A dialog counter set up before the first navigation runs
 * through the whole visit.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Threading.Tasks;
using Microsoft.Playwright;
using Slatebrook.Protocol;
using Slatebrook.Server.Storage;
using Xunit;
using Xunit.Abstractions;

namespace Slatebrook.Server.Tests;

/// <summary>The public leaderboard page in a real browser (the system's chromium, driven by Playwright).</summary>
public class LeaderboardPageTests
{
    /// <summary>
    /// If this were rendered as HTML, the broken image would raise its error handler and open a
    /// dialog, so both the element count and the dialog count would give it away.
    /// </summary>
    const string Evil = "<img src=x onerror=alert(1)>";
    readonly ITestOutputHelper output;
    public LeaderboardPageTests(ITestOutputHelper output) => this.output = output;

    /// <summary>
    /// Tries the environment variable first, then each PATH folder in order, then a fixed path, and
    /// returns the first file that exists. An unset variable leaves a null entry, which the filter
    /// skips. PATH is split on the colon, as on Unix.
    /// </summary>
    static string Chromium()
    {
        var candidates = new List<string> { Environment.GetEnvironmentVariable("SLATEBROOK_CHROMIUM") };
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
            if (dir.Length > 0) candidates.AddRange(new[] { Path.Combine(dir, "chromium"), Path.Combine(dir, "chromium-browser") });
        candidates.Add("/usr/bin/chromium");
        return candidates.FirstOrDefault(p => !string.IsNullOrEmpty(p) && File.Exists(p))
            ?? throw new InvalidOperationException("chromium not found (apt-get install chromium, or set SLATEBROOK_CHROMIUM)");
    }

    // 250 players written straight into the table, as an older server might have left them: one name is markup.
    static List<PlayerRow> Seed(string databasePath)
    {
        // The fixed seed repeats the same sequence of draws, so scores and countries don't change
        // from run to run on the same runtime.
        var rng = new Random(250);
        var rows = new List<PlayerRow>();
        // Disposed when the method returns, before the server is started on the same database
        // file.
        using var store = new SqlitePlayerStore(databasePath);
        store.Open();
        store.Write(w =>
        {
            for (int i = 0; i < 250; i++)
            {
                // Drawn scores run from 0 to 195 in steps of 5, so 400 is a sole first place. With
                // 40 possible values for 249 players, ties are certain. Reach is i + 1 and thus
                // unique, which leaves exactly one right order.
                int score = i == 17 ? 400 : rng.Next(0, 40) * 5; // many ties, ordered by who reached them first
                var row = new PlayerRow
                {
                    UserId = "Seeded" + i, Name = i == 17 ? Evil : "Player " + i,
                    Country = i == 17 ? "FR" : Countries.All[rng.Next(Countries.All.Count)].Code,
                    Score = score, Level = score / 3 + 1, TopLevel = score / 3 + 1, Timestamp = DateTime.UtcNow, Data = "", Reach = i + 1,
                };
                Assert.True(w.TryInsert(row, out row.Id));
                rows.Add(row);
            }
        });
        return rows;
    }

    [Fact]
    public async Task ShowsTheRankingsInOrderWithPagesAndNamesAsText()
    {
        var dir = TestServer.NewDir();
        // Must run before the server starts. The path comes from ServerOptions with the same data
        // folder, so both use one file.
        var seeded = Seed(new ServerOptions { DataDir = dir }.DatabasePath);
        var expected = seeded.OrderByDescending(r => r.Score).ThenBy(r => r.Reach).Select(r => r.Name).ToList();
        await using var t = await TestServer.StartAsync(dataDir: dir);

        using var playwright = await Playwright.CreateAsync();
        await using var browser = await playwright.Chromium.LaunchAsync(new() { ExecutablePath = Chromium(), Headless = true });
        var page = await browser.NewPageAsync(new() { ViewportSize = new() { Width = 820, Height = 1100 }, JavaScriptEnabled = true });
        int dialogs = 0;
        // Once a handler is attached Playwright leaves dialogs to it, and an open one would block
        // the page, so each is counted and then dismissed.
        page.Dialog += async (_, d) => { dialogs++; await d.DismissAsync(); };

        var response = await page.GotoAsync(t.Server.BaseUrl);
        Assert.Equal(200, response!.Status);
        Assert.Equal("World leaderboard · Slatebrook", await page.TitleAsync());

        // Reads whichever page is showing at the time of the call, so it is called again after
        // each click. Thousands separators are stripped before parsing: "1,200" becomes 1200.
        async Task<(List<string> pos, List<string> names, List<int> scores, List<string> handles)> Rows()
        {
            var rows = page.Locator("tbody tr");
            return ((await rows.Locator("td.pos").AllTextContentsAsync()).ToList(),
                (await rows.Locator("td.name").AllTextContentsAsync()).ToList(),
                (await rows.Locator("td.score").AllTextContentsAsync()).Select(s => int.Parse(s.Replace(",", ""))).ToList(),
                (await rows.EvaluateAllAsync<string[]>("rs => rs.map(r => r.dataset.handle)")).ToList());
        }

        var first = await Rows();
        Assert.Equal(Enumerable.Range(1, 100).Select(i => i.ToString()), first.pos);
        Assert.Equal(expected.Take(100), first.names);
        // Pairs each score with the one after it; equal neighbours are allowed because of the
        // ties.
        Assert.True(first.scores.Zip(first.scores.Skip(1)).All(p => p.First >= p.Second));
        // The same rankings as "/rank", under public handles, never user ids.
        var api = await t.RankAsync("", "", page: 1, pageSize: 100);
        Assert.Equal(api.top100.Select(p => p.userId), first.handles);
        Assert.DoesNotContain(first.handles, h => h.StartsWith("Seeded"));
        // Seeded names are "Player n" or the markup, so this word anywhere in the HTML could only
        // have come from a user id.
        Assert.DoesNotContain("Seeded", await page.ContentAsync());

        // The markup name is text: shown literally, no element made, nothing run.
        Assert.Equal(Evil, first.names[0]);
        Assert.Equal(Evil, await page.Locator("tbody tr").First.Locator("td.name").TextContentAsync());
        Assert.Equal(0, await page.Locator("img").CountAsync());
        // A name cell with any child element would mean part of a name had been parsed as HTML.
        Assert.Equal(0, await page.Locator("td.name *").CountAsync());
        Assert.Equal(0, dialogs);

        var shot = Path.Combine(AppContext.BaseDirectory, "leaderboard.png");
        await page.ScreenshotAsync(new() { Path = shot, FullPage = false });
        output.WriteLine("screenshot: " + shot);
        // A screenshot of 10,000 bytes or less is taken as a page that didn't really render.
        Assert.True(new FileInfo(shot).Length > 10_000);

        // Paging: 250 players are pages of 100, 100 and 50.
        Assert.Equal(0, await page.Locator("a[rel=prev]").CountAsync());
        Assert.Equal("/leaderboard?page=2", await page.Locator("a[rel=next]").GetAttributeAsync("href"));
        await page.Locator("a[rel=next]").ClickAsync();
        var second = await Rows();
        // Positions carry on across pages: the second starts at 101, not 1.
        Assert.Equal(Enumerable.Range(101, 100).Select(i => i.ToString()), second.pos);
        Assert.Equal(expected.Skip(100).Take(100), second.names);
        await page.Locator("a[rel=next]").ClickAsync();
        var third = await Rows();
        Assert.Equal(50, third.pos.Count);
        Assert.Equal(expected.Skip(200), third.names);
        Assert.Equal(0, await page.Locator("a[rel=next]").CountAsync());
        Assert.Equal("/leaderboard?page=2", await page.Locator("a[rel=prev]").GetAttributeAsync("href"));

        // A country page: only that country's players, its own positions.
        await page.Locator("nav.countries a[title=France]").ClickAsync();
        var france = await Rows();
        // Player 17 is always French, so this list is never empty and the first position can be
        // read. Positions start again at 1 within the country.
        var expectedFr = seeded.Where(r => r.Country == "FR").OrderByDescending(r => r.Score).ThenBy(r => r.Reach).Select(r => r.Name).ToList();
        Assert.Equal(expectedFr.Take(100), france.names);
        Assert.Equal("1", france.pos[0]);
        Assert.Equal("France leaderboard · Slatebrook", await page.TitleAsync());
        Assert.Equal(0, dialogs);
    }
}
