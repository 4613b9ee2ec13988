using System;

namespace Slatebrook.Server;

/// <summary>What the server accepts from outside; anything else is a 400.</summary>
public static class Validation
{
    public const int MaxIdLength = 64;
    public const int MaxNameLength = 64;
    public const int MaxCountryLength = 64;

    static bool IsIdChar(char c) => c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '_' or '-';

    /// <summary>User ids and social ids: 1 to 64 of A–Z, a–z, 0–9, '_' and '-'.</summary>
    public static bool IsId(string s)
    {
        if (string.IsNullOrEmpty(s) || s.Length > MaxIdLength) return false;
        foreach (char c in s) if (!IsIdChar(c)) return false;
        return true;
    }

    public static bool IsPrefix(string s) => IsId(s);

    /// <summary>Display texts: bounded, no control characters.</summary>
    static bool IsText(string s, int max)
    {
        if (s == null || s.Length > max) return false;
        foreach (char c in s) if (char.IsControl(c)) return false;
        return true;
    }

    public static bool IsName(string s) => IsText(s, MaxNameLength);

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

    /// <summary>A flag name: 1 to 64 characters without control characters.</summary>
    public static bool IsCountry(string s) => !string.IsNullOrEmpty(s) && IsText(s, MaxCountryLength);
}
