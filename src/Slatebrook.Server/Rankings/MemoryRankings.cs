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

    public RankPositions Positions(long id)
    {
        lock (gate) return new RankPositions(index.WorldPosition(id), index.CountryPosition(id));
    }

    public RankPositions Best(long id)
    {
        lock (gate) return new RankPositions(index.BestWorld(id), index.BestCountry(id));
    }

    public RankPage Page(string country, long skip, int take, long askerId)
    {
        bool world = string.IsNullOrEmpty(country);
        lock (gate)
        {
            int total = world ? index.Count : index.CountryCount(country);
            var ids = index.Page(country, skip, take);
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
