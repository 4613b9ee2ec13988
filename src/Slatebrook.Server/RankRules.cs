using System;
using Slatebrook.Server.Rankings;

namespace Slatebrook.Server;

/// <summary>
/// How a player's stored rank records may move. A claim lower than the record stands only down to a
/// position this server computed for the player, so nobody can write a rank they were never shown.
/// </summary>
public static class RankRules
{
    /// <summary>True when a report would raise a stored record: reports only ever lower.</summary>
    public static bool Raises(int claim, int stored) => stored > 0 && claim > stored;

    /// <summary>The record after a report of <paramref name="claim"/> (anyone's report; it only lowers).</summary>
    public static int Lowered(int claim, int stored, int bestComputed)
    {
        if (claim <= 0 || (stored > 0 && claim >= stored)) return stored;
        if (bestComputed == int.MaxValue) return stored;
        int lowered = Math.Max(claim, bestComputed);
        return stored <= 0 || lowered < stored ? lowered : stored;
    }

    /// <summary>
    /// The record after the player's own write-back: it may go up (a new country restarts the
    /// country record); going down needs a computed position.
    /// </summary>
    public static int OwnRecord(int claim, int stored, int bestComputed) =>
        claim >= stored ? claim : Lowered(claim, stored, bestComputed);

    /// <summary>Both records after the player's own write-back.</summary>
    public static (int world, int country) OwnRecords(int claimWorld, int claimCountry, int storedWorld, int storedCountry, RankPositions best) =>
        (OwnRecord(claimWorld, storedWorld, best.World), OwnRecord(claimCountry, storedCountry, best.Country));
}
