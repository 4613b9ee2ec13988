using System;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Slatebrook.Protocol;

/// <summary>
/// The access token of the social login: who signed in and until when, signed with the provider's key
/// (HMAC-SHA256). The provider issues it; the game server checks it before it maps a social account.
/// Form: base64url("v1|" + social id + "|" + expiry in Unix seconds + "|" + nonce) + "." + base64url(signature).
/// </summary>
public static class SocialToken
{
    /// <summary>The key of the local stand-in provider (Base64 of 32 bytes); both sides read it from a setting.</summary>
    public const string DefaultProviderKey = "q3NhbGF0ZWJyb29rLXNvY2lhbC1zdGFuZC1pbi1rZXk=";

    public static readonly TimeSpan Lifetime = TimeSpan.FromHours(1);

    public enum Check { Valid, Missing, Malformed, BadSignature, Expired }

    /// <summary>True when the value is Base64 of at least 16 bytes.</summary>
    public static bool IsValidKey(string key)
    {
        if (string.IsNullOrEmpty(key)) return false;
        try { return Convert.FromBase64String(key).Length >= 16; }
        catch (FormatException) { return false; }
    }

    /// <summary>A fresh token for <paramref name="socialId"/>, valid for <see cref="Lifetime"/> from <paramref name="now"/>.</summary>
    public static string Issue(string socialId, string key, DateTimeOffset now)
    {
        if (string.IsNullOrEmpty(socialId) || socialId.Contains('|')) throw new ArgumentException("bad social id", nameof(socialId));
        var nonce = Convert.ToHexString(RandomNumberGenerator.GetBytes(8));
        long expires = (now + Lifetime).ToUnixTimeSeconds();
        var body = Encoding.UTF8.GetBytes("v1|" + socialId + "|" + expires.ToString(CultureInfo.InvariantCulture) + "|" + nonce);
        return Base64Url(body) + "." + Base64Url(Sign(body, key));
    }

    /// <summary>Checks signature and expiry; <paramref name="socialId"/> is the signed id when valid.</summary>
    public static Check Verify(string token, string key, DateTimeOffset now, out string socialId)
    {
        socialId = null;
        if (string.IsNullOrEmpty(token)) return Check.Missing;
        if (token.Length > 512) return Check.Malformed;
        int dot = token.IndexOf('.');
        if (dot <= 0 || dot != token.LastIndexOf('.')) return Check.Malformed;
        byte[] body = FromBase64Url(token.AsSpan(0, dot)), sig = FromBase64Url(token.AsSpan(dot + 1));
        if (body == null || sig == null) return Check.Malformed;
        if (!CryptographicOperations.FixedTimeEquals(sig, Sign(body, key))) return Check.BadSignature;
        string text;
        try { text = new UTF8Encoding(false, true).GetString(body); }
        catch (DecoderFallbackException) { return Check.Malformed; }
        var parts = text.Split('|');
        if (parts.Length != 4 || parts[0] != "v1" || parts[1].Length == 0
            || !long.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out long expires))
            return Check.Malformed;
        if (now.ToUnixTimeSeconds() >= expires) return Check.Expired;
        socialId = parts[1];
        return Check.Valid;
    }

    /// <summary>The value of an "Authorization: Bearer ..." header, or null.</summary>
    public static string FromBearerHeader(string header)
    {
        const string scheme = "Bearer ";
        if (header == null || !header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase)) return null;
        var t = header.Substring(scheme.Length).Trim();
        return t.Length == 0 ? null : t;
    }

    static byte[] Sign(byte[] body, string key) => HMACSHA256.HashData(Convert.FromBase64String(key), body);

    static string Base64Url(byte[] b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    static byte[] FromBase64Url(ReadOnlySpan<char> s)
    {
        if (s.Length == 0) return null;
        var sb = new StringBuilder(s.Length + 3);
        foreach (char c in s)
        {
            if (c == '-') sb.Append('+');
            else if (c == '_') sb.Append('/');
            else if (c is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9') sb.Append(c);
            else return null;
        }
        while (sb.Length % 4 != 0) sb.Append('=');
        try { return Convert.FromBase64String(sb.ToString()); }
        catch (FormatException) { return null; }
    }
}
