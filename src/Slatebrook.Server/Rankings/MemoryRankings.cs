/*
 * Answers ranking calls from process memory by passing them to one RankIndex while holding one
 * lock. Reads need the lock as much as writes, because computing a position also lowers the
 * player's stored best. Load replaces the whole content, bests included; Set and Move then change
 * single players.
 */
using System.Collections.Generic;

namespace Slatebrook.Server.Rankings;

/// <summary>Rankings of one instance: the order-statistic <see cref="RankIndex"/> behind one lock.</summary>
public sealed class MemoryRankings : IRankings
{
    readonly RankIndex index = new();
    readonly object gate = new();

    internal int RankingCount { get { lock (gate) return index.RankingCount; } }

    public void Load(IReadOnlyList<RankEntry> entries)
    {
        lock (gate) index.Build(entries);
    }

    public void Set(RankEntry e)
    {
        lock (gate) index.Set(e.Id, e.Score, e.Reach, e.Country);
    }

    /// <summary>
    /// <see cref="Set"/> with the positions before and after and the best, under one lock: the writer asks for
    /// all of them with every write.
    /// </summary>
    public void Move(RankEntry e, out RankPositions was, out RankPositions at, out RankPositions best)
    {
        lock (gate)
        {
            // Must run before Set overwrites the key; a player not yet indexed gives -1 for both.
            was = new RankPositions(index.WorldPosition(e.Id), index.CountryPosition(e.Id));
            index.Set(e.Id, e.Score, e.Reach, e.Country);
            // Comes before the bests are read, since these lookups record them: rising from 5 to a
            // first-ever 3 makes the best 3.
            at = new RankPositions(index.WorldPosition(e.Id), index.CountryPosition(e.Id));
            best = new RankPositions(index.BestWorld(e.Id), index.BestCountry(e.Id));
        }
    }

    public RankPositions Positions(long id)
    {
        lock (gate) return new RankPositions(index.WorldPosition(id), index.CountryPosition(id));
    }

    public RankPositions Best(long id)
    {
        // int.MaxValue stands for no position computed yet or an unknown id.
        lock (gate) return new RankPositions(index.BestWorld(id), index.BestCountry(id));
    }

    public RankPage Page(string country, long skip, int take, long askerId)
    {
        bool world = string.IsNullOrEmpty(country);
        lock (gate)
        {
            int total = world ? index.Count : index.CountryCount(country);
            var ids = index.Page(country, skip, take);
            // Stays -1 when the asker is not indexed or belongs to another country.
            int pos = -1;
            if (index.Contains(askerId))
            {
                if (world) pos = index.WorldPosition(askerId);
                else if (index.CountryOf(askerId) == country) pos = index.CountryPosition(askerId);
            }
            return new RankPage(ids, total, pos);
        }
    }
}
