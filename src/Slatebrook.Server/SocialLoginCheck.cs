using System;
using Microsoft.AspNetCore.Http;
using Slatebrook.Protocol;

namespace Slatebrook.Server;

/// <summary>
/// "/getUserIdFB" hands over a game record to whoever names a social id, so the caller must prove the login:
/// an "Authorization: Bearer" access token signed with the provider key, for the social id of the path, not expired.
/// Switched off by <see cref="ServerOptions.CheckSocialTokens"/> for clients that send no token.
/// </summary>
public sealed class SocialLoginCheck
{
    readonly bool enabled;
    readonly string key;
    readonly Func<DateTimeOffset> clock;

    public SocialLoginCheck(ServerOptions o, Func<DateTimeOffset> clock = null)
    {
        enabled = o.CheckSocialTokens;
        key = o.SocialTokenKey;
        this.clock = clock ?? (() => DateTimeOffset.UtcNow);
    }

    /// <summary>Null when the request may map <paramref name="socialId"/>; else the reason for the log (never the token).</summary>
    public string Refusal(HttpRequest request, string socialId)
    {
        if (!enabled) return null;
        var token = SocialToken.FromBearerHeader(request.Headers.Authorization.ToString());
        var check = SocialToken.Verify(token, key, clock(), out var signedId);
        if (check != SocialToken.Check.Valid) return "token " + check.ToString().ToLowerInvariant();
        return string.Equals(signedId, socialId, StringComparison.Ordinal) ? null : "token of another account";
    }
}
