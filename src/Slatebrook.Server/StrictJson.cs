using System;
using System.Text;
using System.Text.Json;
using Slatebrook.Protocol;

namespace Slatebrook.Server;

/// <summary>
/// Reads the records clients send: RFC 8259 JSON only (no comments, single quotes, hex or trailing
/// commas), one object, every member typed as the record declares it (a number never as a string),
/// required members present and not null, no unknown or repeated members. The lenient reader the
/// client uses would fill gaps with defaults and store them. Each method returns null or the reason.
/// </summary>
public static class StrictJson
{
    static readonly JsonReaderOptions Options = new() { CommentHandling = JsonCommentHandling.Disallow, MaxDepth = 4 };

    delegate string Member(string name, ref Utf8JsonReader r);

    /// <summary>The members a record may have. Any other name is refused by its reader, so only these can repeat.</summary>
    sealed class Names
    {
        readonly string[] text;
        readonly byte[][] utf8;

        public Names(params string[] names)
        {
            if (names.Length > 64) throw new ArgumentException("at most 64 names");
            text = names;
            utf8 = Array.ConvertAll(names, n => Encoding.UTF8.GetBytes(n));
        }

        // Known names come without a string made for each (escaped spellings match too); others are read out.
        public string Match(ref Utf8JsonReader r, out int index)
        {
            for (index = 0; index < utf8.Length; index++)
                if (r.ValueTextEquals(utf8[index])) return text[index];
            index = -1;
            return r.GetString();
        }
    }

    static string ReadObject(ReadOnlySpan<byte> utf8, Names names, Member member)
    {
        try
        {
            var r = new Utf8JsonReader(utf8, Options);
            if (!r.Read() || r.TokenType != JsonTokenType.StartObject) return "not a JSON object";
            ulong seen = 0;
            while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
            {
                string name = names.Match(ref r, out int index);
                if (index >= 0)
                {
                    if ((seen & 1UL << index) != 0) return "repeated member";
                    seen |= 1UL << index;
                }
                if (!r.Read()) return "truncated";
                if (member(name, ref r) is { } bad) return bad;
            }
            if (r.TokenType != JsonTokenType.EndObject) return "not a JSON object";
            if (r.Read()) return "text after the object";
            return null;
        }
        catch (JsonException) { return "not strict JSON"; }
        catch (InvalidOperationException) { return "not strict JSON"; }
    }

    static string Int(ref Utf8JsonReader r, string name, out int value)
    {
        value = 0;
        if (r.TokenType == JsonTokenType.Null) return name + " null";
        if (r.TokenType != JsonTokenType.Number) return name + " not a number";
        return r.TryGetInt32(out value) ? null : name + " not an integer";
    }

    static string Text(ref Utf8JsonReader r, string name, out string value)
    {
        value = null;
        if (r.TokenType == JsonTokenType.Null) return null;
        if (r.TokenType != JsonTokenType.String) return name + " not a string";
        value = r.GetString();
        return null;
    }

    static readonly Names EnvelopeNames = new("data");
    static readonly Names PlayerNames = new("id", "userId", "name", "country", "score", "level", "today", "timestamp", "data", "worldRankRecord", "countryRankRecord");
    static readonly Names QueryNames = new("page", "pageSize", "userId", "country", "name", "score", "userCountry", "level", "worldRankRecord", "countryRankRecord");

    /// <summary>The request envelope: exactly {"data": "&lt;Base64&gt;"}.</summary>
    public static string ReadEnvelope(ReadOnlySpan<byte> utf8, out string data)
    {
        string found = null;
        var error = ReadObject(utf8, EnvelopeNames, (string name, ref Utf8JsonReader r) =>
        {
            if (name != "data") return "unknown envelope member";
            if (r.TokenType != JsonTokenType.String) return "envelope data not a string";
            found = r.GetString();
            return null;
        });
        data = found;
        return error ?? (string.IsNullOrEmpty(found) ? "no envelope data" : null);
    }

    const int HasUserId = 1, HasScore = 2, HasLevel = 4, HasWorld = 8, HasCountry = 16;

    /// <summary>
    /// A written-back record. Required: userId, score, level, worldRankRecord and countryRankRecord;
    /// name, country, data, today and timestamp may be null (null keeps the stored value).
    /// </summary>
    public static string ReadPlayer(ReadOnlySpan<byte> utf8, out Player player)
    {
        var p = new Player();
        int has = 0;
        var error = ReadObject(utf8, PlayerNames, (string name, ref Utf8JsonReader r) =>
        {
            switch (name)
            {
                case "id": return r.TokenType == JsonTokenType.Null ? null : Int(ref r, name, out p.id);
                case "userId": has |= HasUserId; return Text(ref r, name, out p.userId);
                case "name": return Text(ref r, name, out p.name);
                case "country": return Text(ref r, name, out p.country);
                case "score": has |= HasScore; return Int(ref r, name, out p.score);
                case "level": has |= HasLevel; return Int(ref r, name, out p.level);
                case "today": return Text(ref r, name, out p.today);
                case "timestamp": return Text(ref r, name, out p.timestamp);
                case "data": return Text(ref r, name, out p.data);
                case "worldRankRecord": has |= HasWorld; return Int(ref r, name, out p.worldRankRecord);
                case "countryRankRecord": has |= HasCountry; return Int(ref r, name, out p.countryRankRecord);
                default: return "unknown member";
            }
        });
        player = error == null ? p : null;
        if (error != null) return error;
        if ((has & HasUserId) == 0 || p.userId == null) return "no userId";
        if ((has & HasScore) == 0) return "no score";
        if ((has & HasLevel) == 0) return "no level";
        if ((has & HasWorld) == 0) return "no worldRankRecord";
        if ((has & HasCountry) == 0) return "no countryRankRecord";
        return null;
    }

    /// <summary>A ranking query. Required: page and pageSize; the rest may be absent or null.</summary>
    public static string ReadQuery(ReadOnlySpan<byte> utf8, out RankingQuery query)
    {
        var q = new RankingQuery();
        bool page = false, size = false;
        var error = ReadObject(utf8, QueryNames, (string name, ref Utf8JsonReader r) =>
        {
            switch (name)
            {
                case "page": page = true; return Int(ref r, name, out q.page);
                case "pageSize": size = true; return Int(ref r, name, out q.pageSize);
                case "userId": return Text(ref r, name, out q.userId);
                case "country": return Text(ref r, name, out q.country);
                case "name": return Text(ref r, name, out q.name);
                case "score": return r.TokenType == JsonTokenType.Null ? null : Int(ref r, name, out q.score);
                case "userCountry": return Text(ref r, name, out q.userCountry);
                case "level": return r.TokenType == JsonTokenType.Null ? null : Int(ref r, name, out q.level);
                case "worldRankRecord": return r.TokenType == JsonTokenType.Null ? null : Int(ref r, name, out q.worldRankRecord);
                case "countryRankRecord": return r.TokenType == JsonTokenType.Null ? null : Int(ref r, name, out q.countryRankRecord);
                default: return "unknown member";
            }
        });
        query = error == null ? q : null;
        if (error != null) return error;
        if (!page) return "no page";
        if (!size) return "no pageSize";
        return null;
    }

    /// <summary>A player's key-value store: empty, or one JSON object (nested to a small depth).</summary>
    public static bool IsObject(string s)
    {
        if (string.IsNullOrEmpty(s)) return true;
        try
        {
            var r = new Utf8JsonReader(Encoding.UTF8.GetBytes(s), new JsonReaderOptions { MaxDepth = 16 });
            if (!r.Read() || r.TokenType != JsonTokenType.StartObject) return false;
            r.Skip();
            return !r.Read();
        }
        catch (JsonException) { return false; }
    }
}
