using System;
using System.Collections.Generic;

namespace Slatebrook.Server.Storage;

/// <summary>
/// One stored player. <see cref="Reach"/> orders equal scores: lower reached the score first.
/// <see cref="TopLevel"/> is the highest level ever accepted for the record (a write may not jump past it
/// by more than one), kept apart from <see cref="Level"/> because a second device may write an older level back.
/// </summary>
public sealed class PlayerRow
{
    public long Id;
    public string UserId;
    public string Name;
    public string Country;
    public int Score;
    public int Level;
    public DateTime Timestamp;
    public string Data;
    public int WorldRankRecord;
    public int CountryRankRecord;
    public long Reach;
    public int TopLevel;

    // The second whose reply was last sealed for this row object (ticks / TicksPerSecond); no part of the record.
    internal long RepliedSecond;

    public PlayerRow Clone() => (PlayerRow)MemberwiseClone();
}

/// <summary>Reads run on any thread. Writes run in <see cref="Write"/>, one transaction per call.</summary>
public interface IPlayerStore : IDisposable
{
    /// <summary>Creates the schema when missing.</summary>
    void Open();

    PlayerRow Find(string userId);

    /// <summary>The rows with these ids, in any order; missing ids are skipped.</summary>
    List<PlayerRow> FindByIds(IReadOnlyList<long> ids);

    /// <summary>
    /// As <see cref="FindByIds"/>, but <see cref="PlayerRow.Data"/> may be left null: ranking pages never
    /// show it, and a store should not read kilobytes per row only to drop them.
    /// </summary>
    List<PlayerRow> FindRanked(IReadOnlyList<long> ids) => FindByIds(ids);

    string FindSocial(string socialId);

    long Count();

    /// <summary>Streams id, score, reach and country of every row (for the rank index at start-up).</summary>
    void ReadRankKeys(Action<long, int, long, string> sink);

    /// <summary>Highest reach in use, 0 when empty.</summary>
    long MaxReach();

    /// <summary>Runs <paramref name="work"/> in one transaction; commits when it returns, rolls back when it throws.</summary>
    void Write(Action<IPlayerWriter> work);
}

public interface IPlayerWriter
{
    PlayerRow Find(string userId);
    /// <summary>Inserts and returns the new id; false when the user id is taken.</summary>
    bool TryInsert(PlayerRow row, out long id);
    void Update(PlayerRow row);
    /// <summary>Writes several existing records at once (distinct ids).</summary>
    void UpdateMany(IReadOnlyList<PlayerRow> rows);
    string FindSocial(string socialId);
    void InsertSocial(string socialId, string userId);
}

/// <summary>The store cannot serve (disk, locking, corruption); answered as 503.</summary>
public sealed class StoreUnavailableException : Exception
{
    public StoreUnavailableException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>A store that other server instances write too: nothing read from it may be cached across writes.</summary>
public interface ISharedStore { }

/// <summary>A writer that hands out reach values in one order for every instance.</summary>
public interface IReachSource
{
    long NextReach();
}

/// <summary>A writer that can read, and lock, the records of a whole batch at once (before the batch runs).</summary>
public interface IBatchPrefetch
{
    void Prefetch(IReadOnlyList<string> userIds);
}

/// <summary>A writer that reads rank keys of an id range, locked against writes until its transaction ends.</summary>
public interface IRankAudit
{
    /// <summary>
    /// Id, score, reach and country of up to <paramref name="take"/> records with ids above <paramref name="afterId"/>, by id;
    /// <paramref name="upTo"/> is the last id the range covers (past the last record, up to the last id ever handed out).
    /// </summary>
    List<(long Id, int Score, long Reach, string Country)> RankKeysAfter(long afterId, int take, out long upTo);
}
