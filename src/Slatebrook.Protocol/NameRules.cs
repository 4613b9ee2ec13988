#nullable enable
using System.Globalization;

namespace Slatebrook.Protocol;

// What a display name may be. The game checks before it saves and the server checks before it stores,
// with this one rule, so a name the game accepts is never refused on a later write-back.
public static class NameRules
{
    public const int MaxLength = 24;

    /// <summary>Null when the name is acceptable, else a short reason a player can read.</summary>
    public static string? Problem(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "The name is empty";
        // A text element is at least one char, so a short name needs no count.
        if (name.Length > MaxLength && new StringInfo(name).LengthInTextElements > MaxLength) return "At most " + MaxLength + " characters";
        foreach (char c in name)
        {
            if (char.IsControl(c)) return "No control characters";
            if (IsBidiControl(c)) return "No text direction marks";
        }
        return null;
    }

    public static bool IsValid(string? name) => Problem(name) == null;

    // Overrides, embeddings, isolates and marks: they can reorder the text drawn around a name.
    static bool IsBidiControl(char c) =>
        c is '\u200E' or '\u200F' or '\u061C' || (c >= '\u202A' && c <= '\u202E') || (c >= '\u2066' && c <= '\u2069');
}
