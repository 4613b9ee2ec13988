/*
 * Checks which player names NameRules.IsValid accepts, with each row of Lengths becoming one run
 * of the theory.
 */
using System.Linq;
using Slatebrook.Protocol;
using Xunit;

namespace Slatebrook.Protocol.Tests;

public class NameRulesTests
{
    /// <summary>
    /// Length and forbidden characters are separate reasons to refuse. Twelve emoji plus U+202E
    /// make 25 chars but just 13 text elements, so that name fails for its direction mark and not
    /// its length, while the joiners inside the family emoji must be let through.
    /// </summary>
    public static TheoryData<string, string, bool> Lengths() => new()
    {
        // case, name, accepted: the limit counts what a player sees as characters, not chars
        { "24 letters", new string('a', 24), true },
        { "25 letters", new string('a', 25), false },
        { "24 emoji (48 chars)", string.Concat(Enumerable.Repeat("🍎", 24)), true },
        { "25 emoji", string.Concat(Enumerable.Repeat("🍎", 25)), false },
        { "24 letters with accents as marks", string.Concat(Enumerable.Repeat("e\u0301", 24)), true },
        { "25 letters with accents as marks", string.Concat(Enumerable.Repeat("e\u0301", 25)), false },
        { "one joined family emoji", "👩‍👩‍👧‍👦", true },
        { "control char in a short name", "ab\u0007", false },
        { "direction mark past 24 chars", string.Concat(Enumerable.Repeat("🍎", 12)) + "\u202E", false },
    };

    [Theory]
    [MemberData(nameof(Lengths))]
    public void LengthIsCountedInTextElements(string what, string name, bool accepted) =>
        Assert.True(NameRules.IsValid(name) == accepted, what);
}
