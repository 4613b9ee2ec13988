/*
 * Builds random player rows from a caller-supplied random source; Create draws score and level
 * itself and takes the id and name from UserId and Name.
 */
using System;
using System.Globalization;
using Slatebrook.Server.Storage;

namespace Slatebrook.Server;

/// <summary>Generated names and players, for fresh records and "/AddPlayers".</summary>
public static class GeneratedPlayers
{
    static readonly string[] Adjectives = { "Brave", "Clever", "Quiet", "Sunny", "Swift", "Kind", "Bold", "Lucky", "Merry", "Calm" };
    static readonly string[] Nouns = { "Owl", "Fox", "Maple", "River", "Comet", "Pencil", "Apple", "Badger", "Robin", "Otter" };

    public static string Name(Random rng) =>
        Adjectives[rng.Next(Adjectives.Length)] + Nouns[rng.Next(Nouns.Length)] + rng.Next(100, 10000).ToString(CultureInfo.InvariantCulture);

    public static string UserId(Random rng)
    {
        Span<char> id = stackalloc char[19];
        // Picks the case first, then one of 26 letters, giving 19 ASCII letters with no uniqueness
        // check.
        for (int i = 0; i < id.Length; i++) id[i] = (char)((rng.Next(2) == 0 ? 'A' : 'a') + rng.Next(26));
        return new string(id);
    }

    public static PlayerRow Create(Random rng, ServerOptions o, DateTime now, long reach)
    {
        // The upper bound of Next is exclusive, so the + 1 makes totalLevel itself reachable; a
        // negative setting gives 0.
        int score = rng.Next(0, Math.Max(0, o.Setting.totalLevel) + 1);
        // Integer division plus 0 to 2: score 10 gives level 3, 4 or 5.
        int level = score / 3 + rng.Next(0, 3);
        return new PlayerRow
        {
            UserId = UserId(rng),
            Name = Name(rng),
            Country = o.GeneratedCountries[rng.Next(o.GeneratedCountries.Count)],
            Score = score,
            Level = level,
            TopLevel = level,
            Timestamp = now.AddMinutes(-rng.Next(0, 60 * 24 * 60)),
            Data = "",
            Reach = reach,
        };
    }
}
