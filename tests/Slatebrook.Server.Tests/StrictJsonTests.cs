/*
 * Checks that the StrictJson readers for player, query and envelope bodies take known members once
 * and name the reason when a member is repeated or unknown. Each case hands a reader the UTF-8
 * bytes of one body and compares the returned reason, where null means the body was read. The
 * player cases also cover a missing required member and the values that were read.
 */
using Slatebrook.Protocol;
using Slatebrook.Server;
using Xunit;

namespace Slatebrook.Server.Tests;

public class StrictJsonTests
{
    /// <summary>
    /// Has no comma at either end, so each case adds its own. The player test expects the values 4,
    /// 3 and 2 back.
    /// </summary>
    const string Rest = "\"level\":4,\"worldRankRecord\":3,\"countryRankRecord\":2";

    public static TheoryData<string, string, string> PlayerCases() => new()
    {
        // case, body, reason (null: read)
        { "plain", "{\"userId\":\"A1\",\"score\":12," + Rest + "}", null },
        { "escaped member name is the member", "{\"userId\":\"A1\",\"\\u0073core\":12," + Rest + "}", null },
        { "repeated member", "{\"userId\":\"A1\",\"score\":12,\"score\":0," + Rest + "}", "repeated member" },
        { "repeated through an escaped spelling", "{\"userId\":\"A1\",\"score\":12,\"\\u0073core\":0," + Rest + "}", "repeated member" },
        { "repeated optional member", "{\"userId\":\"A1\",\"name\":\"a\",\"name\":\"b\",\"score\":12," + Rest + "}", "repeated member" },
        { "last member repeated", "{\"userId\":\"A1\",\"score\":12," + Rest + ",\"countryRankRecord\":1}", "repeated member" },
        { "a known name's prefix", "{\"userId\":\"A1\",\"scor\":12," + Rest + "}", "unknown member" },
        { "a known name and more", "{\"userId\":\"A1\",\"scores\":12," + Rest + "}", "unknown member" },
        { "other case", "{\"userId\":\"A1\",\"Score\":12," + Rest + "}", "unknown member" },
        { "missing required member", "{\"userId\":\"A1\"," + Rest + "}", "no score" },
    };

    [Theory]
    [MemberData(nameof(PlayerCases))]
    public void PlayerMembersAreKnownOnceEach(string what, string body, string reason)
    {
        var error = StrictJson.ReadPlayer(System.Text.Encoding.UTF8.GetBytes(body), out Player p);
        Assert.True(reason == error, what + ": " + error);
        // Values are compared just for bodies that were read; the 12 shows that the escaped
        // spelling fills the same field.
        if (reason == null) Assert.Equal((12, 4, 3, 2, "A1"), (p.score, p.level, p.worldRankRecord, p.countryRankRecord, p.userId));
    }

    /// <summary>
    /// A null value still counts as an occurrence, so userId null followed by userId "A1" is a
    /// repeat.
    /// </summary>
    [Theory]
    [InlineData("{\"page\":1,\"pageSize\":100}", null)]
    [InlineData("{\"page\":1,\"pageSize\":100,\"page\":2}", "repeated member")]
    [InlineData("{\"page\":1,\"pageSize\":100,\"userId\":null,\"userId\":\"A1\"}", "repeated member")]
    [InlineData("{\"page\":1,\"pageSize\":100,\"userid\":\"A1\"}", "unknown member")]
    public void QueryMembersAreKnownOnceEach(string body, string reason) =>
        Assert.Equal(reason, StrictJson.ReadQuery(System.Text.Encoding.UTF8.GetBytes(body), out _));

    [Theory]
    [InlineData("{\"data\":\"QUJD\"}", null)]
    [InlineData("{\"d\\u0061ta\":\"QUJD\"}", null)]
    [InlineData("{\"data\":\"QUJD\",\"data\":\"QUJD\"}", "repeated member")]
    [InlineData("{\"dat\":\"QUJD\"}", "unknown envelope member")]
    public void EnvelopeHasOneDataMember(string body, string reason) =>
        Assert.Equal(reason, StrictJson.ReadEnvelope(System.Text.Encoding.UTF8.GetBytes(body), out _));
}
