using System.Collections.Generic;

namespace Slatebrook.Server.Rankings;

/// <summary>What orders one player: score descending, then the lower reach (first to get there).</summary>
public readonly record struct RankEntry(long Id, int Score, long Reach, string Country);

/// <summary>1-based positions; -1 when unranked. For best positions, int.MaxValue when none was computed.</summary>
public readonly record struct RankPositions(int World, int Country);

/// <summary>Record ids of one page in ranking order, the ranking's size and the asker's position in it (-1 when not in it).</summary>
public sealed record RankPage(IReadOnlyList<long> Ids, int Total, int AskerPosition);

/// <summary>
/// The world ranking and one per country, chosen by the "Ranks" setting. Only the writer changes
/// them, in commit order; reads run on any thread. Every position handed out is noted as computed,
/// which is how far a reported rank record may be lowered.
/// </summary>
public interface IRankings
{
    /// <summary>Replaces everything (start-up, and after a write batch rolled back).</summary>
    void Load(IReadOnlyList<RankEntry> entries);

    /// <summary>Adds the player or moves it to its new key.</summary>
    void Set(RankEntry entry);

    /// <summary>World and own-country positions.</summary>
    RankPositions Positions(long id);

    /// <summary>The lowest positions computed for the player so far.</summary>
    RankPositions Best(long id);

    /// <summary>Players at 0-based ranks [skip, skip+take) of the world (country empty) or a country ranking.</summary>
    RankPage Page(string country, long skip, int take, long askerId);
}
