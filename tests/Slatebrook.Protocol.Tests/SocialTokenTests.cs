/*
 * Exercises the life of a social token: issued for an account under a key, verified against a key
 * and a time, and pulled out of an HTTP header. The time is passed in, so expiry is tested without
 * waiting.
 */
using System;
using Slatebrook.Protocol;
using Xunit;

namespace Slatebrook.Protocol.Tests;

public class SocialTokenTests
{
    static readonly DateTimeOffset Now = new(2026, 12, 24, 3, 0, 0, TimeSpan.Zero);
    const string Key = SocialToken.DefaultProviderKey;
    const string OtherKey = "AAECAwQFBgcICQoLDA0ODxAREhMUFRYXGBkaGxwdHh8=";

    [Fact]
    public void AFreshTokenNamesItsAccountForAnHourAndEveryIssueDiffers()
    {
        // The lifetime ends exactly on the hour: 59 minutes is Valid, 60 is already Expired. The
        // second Verify reuses id, which still holds the account, so the null check proves that a
        // refused token clears it.
        var a = SocialToken.Issue("1234567890", Key, Now);
        Assert.NotEqual(a, SocialToken.Issue("1234567890", Key, Now));
        Assert.Equal(SocialToken.Check.Valid, SocialToken.Verify(a, Key, Now.AddMinutes(59), out var id));
        Assert.Equal("1234567890", id);
        Assert.Equal(SocialToken.Check.Expired, SocialToken.Verify(a, Key, Now.AddHours(1), out id));
        Assert.Null(id);
    }

    /// <summary>
    /// A token has exactly two parts split by a dot, so one part or three is Malformed, as are two
    /// parts of unusable characters. Null and empty count as Missing instead.
    /// </summary>
    [Theory]
    [InlineData(null, SocialToken.Check.Missing)]
    [InlineData("", SocialToken.Check.Missing)]
    [InlineData("abc", SocialToken.Check.Malformed)]
    [InlineData("a.b.c", SocialToken.Check.Malformed)]
    [InlineData("!!.??", SocialToken.Check.Malformed)]
    public void TokensThatAreNotTokensAreRefused(string token, SocialToken.Check expected) =>
        Assert.Equal(expected, SocialToken.Verify(token, Key, Now, out _));

    [Fact]
    public void AnotherKeyOrAChangedBodyBreaksTheSignature()
    {
        var t = SocialToken.Issue("42", OtherKey, Now);
        Assert.Equal(SocialToken.Check.BadSignature, SocialToken.Verify(t, Key, Now, out _));
        var good = SocialToken.Issue("42", Key, Now);
        // Joins the body issued for 43 to the signature issued for 42. Both halves come from the
        // right key, so the refusal shows that a signature is bound to its own body.
        var forged = SocialToken.Issue("43", Key, Now).Split('.')[0] + "." + good.Split('.')[1];
        Assert.Equal(SocialToken.Check.BadSignature, SocialToken.Verify(forged, Key, Now, out _));
    }

    /// <summary>
    /// The scheme matches in any case and spaces around the token are dropped. Another scheme, or a
    /// scheme with nothing after it, gives null and not an empty string.
    /// </summary>
    [Theory]
    [InlineData("Bearer abc.def", "abc.def")]
    [InlineData("bearer  abc ", "abc")]
    [InlineData("Basic abc", null)]
    [InlineData("Bearer ", null)]
    [InlineData(null, null)]
    public void TheBearerHeaderGivesItsToken(string header, string token) =>
        Assert.Equal(token, SocialToken.FromBearerHeader(header));
}
