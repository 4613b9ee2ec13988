/*
 * Posts one write or one ranking query per case to a freshly started server and checks the status
 * code. For writes it also reads the player back, so a refusal is shown to have changed nothing
 * and an accepted name to have come through unaltered.
 */
using System.Net;
using System.Threading.Tasks;
using Slatebrook.Protocol;
using Xunit;

namespace Slatebrook.Server.Tests;

/// <summary>The name rule and the flag list on writes: refused rows are 400 and store nothing; accepted ones are kept as typed.</summary>
public class NameAndCountryTests
{
    /// <summary>
    /// Refused names are too long, empty, or hold a control character (U+0007) or a text direction
    /// control (U+202E, U+2067). The joiner inside the emoji is accepted, so invisible characters
    /// aren't refused as a class. Country codes are case-sensitive: "US" passes, "us" doesn't.
    /// </summary>
    [Theory]
    [InlineData("abcdefghijklmnopqrstuvwxy", "US", HttpStatusCode.BadRequest)]   // 25 characters
    [InlineData("Bob\u0007", "US", HttpStatusCode.BadRequest)]
    [InlineData("Bob\u202Eevil", "US", HttpStatusCode.BadRequest)]
    [InlineData("Bob\u2067x", "US", HttpStatusCode.BadRequest)]
    [InlineData("", "US", HttpStatusCode.BadRequest)]
    [InlineData("Bob", "XX", HttpStatusCode.BadRequest)]
    [InlineData("Bob", "us", HttpStatusCode.BadRequest)]
    [InlineData("Bob", "", HttpStatusCode.BadRequest)]
    [InlineData(" ", "US", HttpStatusCode.OK)]                                   // one blank stays a name
    [InlineData("abcdefghijklmnopqrstuvwx", "JP", HttpStatusCode.OK)]           // 24 characters
    [InlineData("<color=red>Bob</color>", "NZ", HttpStatusCode.OK)]
    [InlineData("Zoë 👩‍🏫", "FR", HttpStatusCode.OK)]
    public async Task WritesCarryOnlyAcceptableNamesAndListedCountries(string name, string country, HttpStatusCode expected)
    {
        await using var t = await TestServer.StartAsync();
        // Read separately from the player edited below, to keep the values a refused write must
        // leave in place.
        var before = await t.GetPlayerAsync("Writer");
        var p = await t.GetPlayerAsync("Writer");
        p.name = name; p.country = country; p.level = 1; p.score = 3;
        var (status, _) = await t.PostSealedAsync("/updateGame", p);
        Assert.Equal(expected, status);
        var after = await t.GetPlayerAsync("Writer");
        // Score is compared too, so a write that dropped only the bad name but kept the score
        // would fail.
        if (expected == HttpStatusCode.OK) Assert.Equal((name, country, 3), (after.name, after.country, after.score));
        else Assert.Equal((before.name, before.country, before.score), (after.name, after.country, after.score));
    }

    /// <summary>
    /// Nothing is written first, so a listed country is answered with 200 even though this test has
    /// added no players to it.
    /// </summary>
    [Theory]
    [InlineData("XX", HttpStatusCode.BadRequest)]
    [InlineData("GB", HttpStatusCode.OK)]
    public async Task ACountryRankingIsAskedByAListedCode(string country, HttpStatusCode expected)
    {
        await using var t = await TestServer.StartAsync();
        var (status, _) = await t.PostSealedAsync("/rank", new RankingQuery { page = 1, pageSize = 100, userId = "A", country = country });
        Assert.Equal(expected, status);
    }
}
