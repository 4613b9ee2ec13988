using System;
using System.Collections.Generic;
using Slatebrook.Server.Storage;

namespace Slatebrook.Server;

/// <summary>One row of the public leaderboard: what anyone may see of a player.</summary>
public sealed record LeaderboardRow(int Position, string Handle, string Name, string Country, int Score, int Level);

public sealed record LeaderboardView(string Country, int Page, int Pages, int Total, IReadOnlyList<LeaderboardRow> Rows);

public sealed partial class PlayerService
{
    /// <summary>
    /// A page of the world ("") or a country ranking from the same rankings as "/rank", with public
    /// handles in place of user ids. Page numbers past the end give the last page.
    /// </summary>
    public LeaderboardView Leaderboard(string country, int page, int pageSize)
    {
        country ??= "";
        var first = ranks.Page(country, (long)(Math.Max(1, page) - 1) * pageSize, pageSize, 0);
        int pages = Math.Max(1, (first.Total + pageSize - 1) / pageSize);
        if (page > pages || page < 1)
        {
            page = Math.Clamp(page, 1, pages);
            first = ranks.Page(country, (long)(page - 1) * pageSize, pageSize, 0);
        }
        var byId = new Dictionary<long, PlayerRow>();
        foreach (var r in store.FindRanked(first.Ids)) byId[r.Id] = r;
        var rows = new List<LeaderboardRow>(first.Ids.Count);
        for (int i = 0; i < first.Ids.Count; i++)
        {
            if (!byId.TryGetValue(first.Ids[i], out var row)) continue; // inserted but not yet committed
            rows.Add(new LeaderboardRow((page - 1) * pageSize + i + 1, handles.Of(row.Id), row.Name, row.Country, row.Score, row.Level));
        }
        return new LeaderboardView(country, page, pages, first.Total, rows);
    }
}
