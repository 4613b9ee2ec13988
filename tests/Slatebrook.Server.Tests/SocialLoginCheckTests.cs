/*
 * Checks the sign-in route that ties a social id to a device's user id. A request must carry a
 * token for that same social id, signed with the server's provider key and not expired; the first
 * good one maps the id, and later devices get the first device's id back. Each test starts a
 * server of its own, so social id 777 can be used again without clashes.
 */
using System;
using System.Net;
using System.Threading.Tasks;
using Slatebrook.Protocol;
using Xunit;

namespace Slatebrook.Server.Tests;

public class SocialLoginCheckTests
{
    /// <summary>
    /// Differs from the default provider key: once it signs a token that must be refused, and once
    /// it is the key the server is set to.
    /// </summary>
    const string OtherKey = "AAECAwQFBgcICQoLDA0ODxAREhMUFRYXGBkaGxwdHh8=";

    /// <summary>
    /// Each token is sent for social id 777, so the one issued for 888 is well signed and fails
    /// only on its id. The expired one was issued two hours ago.
    /// </summary>
    public static TheoryData<string, string> BadTokens => new()
    {
        { "missing", null },
        { "not a token", "plainly-not-a-token-q7z" },
        { "wrong signature", SocialToken.Issue("777", OtherKey, DateTimeOffset.UtcNow) },
        { "another social id", SocialToken.Issue("888", SocialToken.DefaultProviderKey, DateTimeOffset.UtcNow) },
        { "expired", SocialToken.Issue("777", SocialToken.DefaultProviderKey, DateTimeOffset.UtcNow.AddHours(-2)) },
    };

    [Theory]
    [MemberData(nameof(BadTokens))]
    public async Task ABadTokenIs401AndMapsNothing(string what, string token)
    {
        await using var t = await TestServer.StartAsync();
        var (status, _) = await t.GetAsync("/getUserIdFB/777/DeviceB", token);
        Assert.True(status == HttpStatusCode.Unauthorized, what);
        // The account is still free: the first good sign-in maps it to its own device.
        Assert.Equal("DeviceA", t.Open((await t.MapSocialAsync("777", "DeviceA")).body));
        // A refused token must not end up in the log. The case without a token has nothing to look
        // for.
        if (token != null) Assert.DoesNotContain(t.Logs.Lines, l => l.Contains(token));
    }

    [Fact]
    public async Task AGoodTokenMapsAndASecondDeviceGetsTheFirstDevicesId()
    {
        await using var t = await TestServer.StartAsync();
        Assert.Equal("DeviceA", t.Open((await t.MapSocialAsync("777", "DeviceA")).body));
        Assert.Equal("DeviceA", t.Open((await t.MapSocialAsync("777", "DeviceB")).body));
    }

    [Fact]
    public async Task WithTheCheckOffTheBareRouteMapsAsBefore()
    {
        await using var t = await TestServer.StartAsync(o => o.CheckSocialTokens = false);
        var (status, body) = await t.GetAsync("/getUserIdFB/777/DeviceA");
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("DeviceA", t.Open(body));
    }

    [Fact]
    public async Task TheProviderKeyIsASetting()
    {
        await using var t = await TestServer.StartAsync(o => o.SocialTokenKey = OtherKey);
        // The default key signs this token, so it must stop working once another key is set.
        Assert.Equal(HttpStatusCode.Unauthorized,
            (await t.GetAsync("/getUserIdFB/5/A", SocialToken.Issue("5", SocialToken.DefaultProviderKey, DateTimeOffset.UtcNow))).status);
        Assert.Equal("A", t.Open((await t.MapSocialAsync("5", "A")).body));
    }
}
