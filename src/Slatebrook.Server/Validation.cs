using System;
using System.Globalization;
using Slatebrook.Protocol;

namespace Slatebrook.Server;

/// <summary>
/// What the server accepts from outside; anything else is a 400. The Check methods return null
/// for acceptable input, or the short reason that the refusal logs.
/// </summary>
public static class Validation
{
    /// <summary>Most players one "/AddPlayers" may add.</summary>
    public const int MaxAddPlayers = 1000;
    public const int MaxIdLength = 64;
    public const int MaxNameLength = NameRules.MaxLength;

    static bool IsIdChar(char c) => c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '_' or '-';

    /// <summary>User ids and social ids: 1 to 64 of A–Z, a–z, 0–9, '_' and '-'.</summary>
    public static bool IsId(string s)
    {
        if (string.IsNullOrEmpty(s) || s.Length > MaxIdLength) return false;
        foreach (char c in s) if (!IsIdChar(c)) return false;
        return true;
    }

    public static bool IsPrefix(string s) => IsId(s);

    /// <summary>A display name as the game's name rule has it: at most 24 characters, no control or direction marks (one blank is fine).</summary>
    public static bool IsName(string s) => NameRules.IsValid(s);

    /// <summary>
    /// A player's key-value store: empty, or one JSON object. Anything else would be stored and then break
    /// every later load of that player, so it is refused up front.
    /// </summary>
    public static bool IsStoreJson(string s)
    {
        if (string.IsNullOrEmpty(s)) return true;
        try
        {
            using var reader = new Newtonsoft.Json.JsonTextReader(new System.IO.StringReader(s)) { MaxDepth = 16 };
            if (!reader.Read() || reader.TokenType != Newtonsoft.Json.JsonToken.StartObject) return false;
            // Walk the tokens without building a tree: the object must close, and nothing may follow it.
            while (reader.Read())
                if (reader.Depth == 0 && reader.TokenType == Newtonsoft.Json.JsonToken.EndObject) return !reader.Read();
            return false;
        }
        catch (Newtonsoft.Json.JsonException) { return false; }
    }

    /// <summary>A country code of the flag list, exactly as listed.</summary>
    public static bool IsCountry(string s) => Countries.IsKnown(s);

    /// <summary>A path number: decimal, optionally signed.</summary>
    public static bool TryParseNumber(string s, out int value) =>
        int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    public static string CheckUserId(string userId) => IsId(userId) ? null : "bad user id";

    public static string CheckSocialMapping(string socialId, string storedUserId) =>
        !IsId(socialId) ? "bad social id" : CheckUserId(storedUserId);

    public static string CheckUpdateGame(Player p)
    {
        if (CheckUserId(p.userId) is { } bad) return bad;
        if (p.name != null && !IsName(p.name)) return "bad name";
        if (p.country != null && !IsCountry(p.country)) return "bad country";
        if (!IsStoreJson(p.data)) return "bad data";
        return null;
    }

    public static string CheckRankReport(string userId, string world, string country, out int worldPosition, out int countryPosition)
    {
        countryPosition = 0;
        if (CheckUserId(userId) is { } bad) { worldPosition = 0; return bad; }
        if (!TryParseNumber(world, out worldPosition)) return "bad world";
        if (!TryParseNumber(country, out countryPosition)) return "bad country";
        return null;
    }

    public static string CheckRankingQuery(RankingQuery q)
    {
        if (!string.IsNullOrEmpty(q.userId) && CheckUserId(q.userId) is { } bad) return bad;
        if (!string.IsNullOrEmpty(q.country) && !IsCountry(q.country)) return "bad country";
        if (q.page < 1) return "page below 1";
        return null;
    }

    public static string CheckAddPlayersNumbers(string num, string times, out int n, out int t)
    {
        t = 0;
        if (!TryParseNumber(num, out n)) return "bad num";
        if (!TryParseNumber(times, out t)) return "bad times";
        return null;
    }

    /// <summary>Null when allowed; checked after the numbers parse and before their range, as a 403.</summary>
    public static string CheckAddPlayersAllowed(bool adminSwitch, int n) =>
        !adminSwitch ? "admin switch off" : n > MaxAddPlayers ? "num above " + MaxAddPlayers : null;

    public static string CheckAddPlayersCount(int n) => n < 0 ? "negative num" : null;
}
