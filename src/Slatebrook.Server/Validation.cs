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

    /// <summary>A display name: the game's own rule (<see cref="NameRules"/>), so what the game accepts is stored.</summary>
    public static bool IsName(string s) => NameRules.IsValid(s);

    /// <summary>Most bytes a player's store may hold (UTF-8), as much as a request body.</summary>
    public const int MaxDataBytes = 64 * 1024;

    /// <summary>
    /// A player's key-value store: empty, or one JSON object, at most <see cref="MaxDataBytes"/>. Anything else
    /// would be stored and then break every later load of that player, so it is refused up front.
    /// </summary>
    public static bool IsStoreJson(string s) =>
        string.IsNullOrEmpty(s) || (s.Length <= MaxDataBytes && System.Text.Encoding.UTF8.GetByteCount(s) <= MaxDataBytes && StrictJson.IsObject(s));

    /// <summary>A code of the game's flag list (<see cref="Countries"/>); nothing else gets a ranking.</summary>
    public static bool IsCountry(string s) => Countries.IsKnown(s);

    /// <summary>A path number: decimal, optionally signed.</summary>
    public static bool TryParseNumber(string s, out int value) =>
        int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    /// <summary>The only body type of a POST.</summary>
    public static string CheckContentType(string contentType)
    {
        if (contentType == null) return "no content type";
        int semi = contentType.IndexOf(';');
        var media = (semi < 0 ? contentType : contentType[..semi]).Trim();
        return media.Equals("application/json", StringComparison.OrdinalIgnoreCase) ? null : "content type not application/json";
    }

    public static string CheckUserId(string userId) => IsId(userId) ? null : "bad user id";

    public static string CheckSocialMapping(string socialId, string storedUserId) =>
        !IsId(socialId) ? "bad social id" : CheckUserId(storedUserId);

    /// <summary>
    /// What a write-back must be to come from honest play, as far as the record alone tells: no negative
    /// numbers, at most 3 points per class played (a class has three tests to grade). The level's step
    /// against the stored record is checked by the writer (<see cref="CheckLevelStep"/>).
    /// </summary>
    public static string CheckUpdateGame(Player p)
    {
        if (CheckUserId(p.userId) is { } bad) return bad;
        if (p.name != null && !IsName(p.name)) return "bad name";
        if (p.country != null && !IsCountry(p.country)) return "bad country";
        if (!IsStoreJson(p.data)) return "bad data";
        if (p.score < 0) return "negative score";
        if (p.level < 0) return "negative level";
        if (p.worldRankRecord < 0 || p.countryRankRecord < 0) return "negative rank record";
        if (p.score > (long)PointsPerLevel * p.level) return "score above 3 per level";
        return null;
    }

    /// <summary>Most points one class can give.</summary>
    public const int PointsPerLevel = 3;

    /// <summary>
    /// A level may be at most one above the highest ever accepted for the record (0 for a fresh one);
    /// a lower one is fine, since a second device may write an older level back.
    /// </summary>
    public static string CheckLevelStep(int level, int topLevel) =>
        level > (long)topLevel + 1 ? "level more than 1 above the highest accepted" : null;

    public static string CheckRankReport(string userId, string world, string country, out int worldPosition, out int countryPosition)
    {
        countryPosition = 0;
        if (CheckUserId(userId) is { } bad) { worldPosition = 0; return bad; }
        if (!TryParseNumber(world, out worldPosition)) return "bad world";
        if (!TryParseNumber(country, out countryPosition)) return "bad country";
        if (worldPosition < 0 || countryPosition < 0) return "negative rank";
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
