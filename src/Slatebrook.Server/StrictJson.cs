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

    // A member by its index in the record's names (-1: unknown). The state is passed along, so the readers are
    // static lambdas made once instead of a closure and a delegate for every body.
    delegate string Member<TState>(int index, ref TState state, ref Utf8JsonReader r);

    /// <summary>The members a record may have. Any other name is refused by its reader, so only these can repeat.</summary>
    sealed class Names
    {
        readonly byte[][] utf8;

        public Names(params string[] names)
        {
            if (names.Length > 64) throw new ArgumentException("at most 64 names");
            utf8 = Array.ConvertAll(names, n => Encoding.UTF8.GetBytes(n));
        }

        // Known names come without a string made for each (escaped spellings match too); others are read out.
        public int Match(ref Utf8JsonReader r)
        {
            for (int index = 0; index < utf8.Length; index++)
                if (r.ValueTextEquals(utf8[index])) return index;
            // Still read as text, so a name that is not valid text is refused as such.
            r.GetString();
            return -1;
        }
    }

    static string ReadObject<TState>(ReadOnlySpan<byte> utf8, Names names, ref TState state, Member<TState> member)
    {
        try
        {
            var r = new Utf8JsonReader(utf8, Options);
            if (!r.Read() || r.TokenType != JsonTokenType.StartObject) return "not a JSON object";
            ulong seen = 0;
            while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
            {
                int index = names.Match(ref r);
                if (index >= 0)
                {
                    if ((seen & 1UL << index) != 0) return "repeated member";
                    seen |= 1UL << index;
                }
                if (!r.Read()) return "truncated";
                if (member(index, ref state, ref r) is { } bad) return bad;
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
        var error = ReadObject(utf8, EnvelopeNames, ref found, static (int index, ref string found, ref Utf8JsonReader r) =>
        {
            if (index != 0) return "unknown envelope member";
            if (r.TokenType != JsonTokenType.String) return "envelope data not a string";
            found = r.GetString();
            return null;
        });
        data = found;
        return error ?? (string.IsNullOrEmpty(found) ? "no envelope data" : null);
    }

    const int HasUserId = 1, HasScore = 2, HasLevel = 4, HasWorld = 8, HasCountry = 16;

    struct PlayerRead
    {
        public Player P;
        public int Has;
    }

    /// <summary>
    /// A written-back record. Required: userId, score, level, worldRankRecord and countryRankRecord;
    /// name, country, data, today and timestamp may be null (null keeps the stored value).
    /// </summary>
    public static string ReadPlayer(ReadOnlySpan<byte> utf8, out Player player)
    {
        var read = new PlayerRead { P = new Player() };
        // Indexes as in PlayerNames.
        var error = ReadObject(utf8, PlayerNames, ref read, static (int index, ref PlayerRead s, ref Utf8JsonReader r) =>
        {
            var p = s.P;
            switch (index)
            {
                case 0: return r.TokenType == JsonTokenType.Null ? null : Int(ref r, "id", out p.id);
                case 1: s.Has |= HasUserId; return Text(ref r, "userId", out p.userId);
                case 2: return Text(ref r, "name", out p.name);
                case 3: return Text(ref r, "country", out p.country);
                case 4: s.Has |= HasScore; return Int(ref r, "score", out p.score);
                case 5: s.Has |= HasLevel; return Int(ref r, "level", out p.level);
                case 6: return Text(ref r, "today", out p.today);
                case 7: return Text(ref r, "timestamp", out p.timestamp);
                case 8: return Text(ref r, "data", out p.data);
                case 9: s.Has |= HasWorld; return Int(ref r, "worldRankRecord", out p.worldRankRecord);
                case 10: s.Has |= HasCountry; return Int(ref r, "countryRankRecord", out p.countryRankRecord);
                default: return "unknown member";
            }
        });
        var p = read.P;
        int has = read.Has;
        player = error == null ? p : null;
        if (error != null) return error;
        if ((has & HasUserId) == 0 || p.userId == null) return "no userId";
        if ((has & HasScore) == 0) return "no score";
        if ((has & HasLevel) == 0) return "no level";
        if ((has & HasWorld) == 0) return "no worldRankRecord";
        if ((has & HasCountry) == 0) return "no countryRankRecord";
        return null;
    }

    struct QueryRead
    {
        public RankingQuery Q;
        public bool Page, Size;
    }

    /// <summary>A ranking query. Required: page and pageSize; the rest may be absent or null.</summary>
    public static string ReadQuery(ReadOnlySpan<byte> utf8, out RankingQuery query)
    {
        var read = new QueryRead { Q = new RankingQuery() };
        // Indexes as in QueryNames.
        var error = ReadObject(utf8, QueryNames, ref read, static (int index, ref QueryRead s, ref Utf8JsonReader r) =>
        {
            var q = s.Q;
            switch (index)
            {
                case 0: s.Page = true; return Int(ref r, "page", out q.page);
                case 1: s.Size = true; return Int(ref r, "pageSize", out q.pageSize);
                case 2: return Text(ref r, "userId", out q.userId);
                case 3: return Text(ref r, "country", out q.country);
                case 4: return Text(ref r, "name", out q.name);
                case 5: return r.TokenType == JsonTokenType.Null ? null : Int(ref r, "score", out q.score);
                case 6: return Text(ref r, "userCountry", out q.userCountry);
                case 7: return r.TokenType == JsonTokenType.Null ? null : Int(ref r, "level", out q.level);
                case 8: return r.TokenType == JsonTokenType.Null ? null : Int(ref r, "worldRankRecord", out q.worldRankRecord);
                case 9: return r.TokenType == JsonTokenType.Null ? null : Int(ref r, "countryRankRecord", out q.countryRankRecord);
                default: return "unknown member";
            }
        });
        var q = read.Q;
        query = error == null ? q : null;
        if (error != null) return error;
        if (!read.Page) return "no page";
        if (!read.Size) return "no pageSize";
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
