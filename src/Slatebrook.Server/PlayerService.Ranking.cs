using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Globalization;
using System.Text;
using System.Threading;
using Slatebrook.Protocol;
using Slatebrook.Server.Rankings;
using Slatebrook.Server.Storage;

namespace Slatebrook.Server;

// Ranking pages: served from cached, already-serialised slices. A slice is the JSON of one page's
// rows as others see them (public handles, no store); any committed write makes it stale. Rows are
// serialised once per committed state, so rebuilding a stale slice costs the page lookup and a copy.
public sealed partial class PlayerService
{
    const int MaxSlices = 512;
    const int MaxRowTexts = 200_000;
    const string TodayMark = "\u0001today\u0001";

    sealed record RowText(PlayerRow Row, string Before, string After);

    sealed record Slice(long Version, string Today, string Json, long[] Ids, string[] Handles, int Total);

    readonly ConcurrentDictionary<(string country, long skip, int take), Slice> slices = new();
    readonly ConcurrentDictionary<long, RowText> rowTexts = new();
    long pageVersion;

    /// <summary>The ranking reply as JSON text: the page slice plus the asker's own position.</summary>
    public string GetRankingJson(RankingQuery q)
    {
        bool world = string.IsNullOrEmpty(q.country);
        string country = world ? "" : q.country;
        int take = Math.Clamp(q.pageSize, 1, 100);
        long skip = (long)(q.page - 1) * take;
        var asker = Validation.IsId(q.userId) ? Find(q.userId) : null;
        string today = FormatTime(Clock());

        var key = (country, skip, take);
        long version = Interlocked.Read(ref pageVersion);
        Slice slice;
        // Other instances' writes never reach this cache, so over a shared store every page is read afresh.
        if (shared) slice = BuildSlice(country, skip, take, today, version);
        else if (!slices.TryGetValue(key, out slice) || slice.Version != version || slice.Today != today)
        {
            slice = BuildSlice(country, skip, take, today, version);
            if (slices.Count >= MaxSlices) slices.Clear();
            slices[key] = slice;
        }

        int pos = -1;
        string json = slice.Json;
        if (asker != null)
        {
            var p = ranks.Positions(asker.Id);
            pos = world ? p.World : asker.Country == country ? p.Country : -1;
            // The asker's own row carries the real id, so the client finds itself.
            int at = Array.IndexOf(slice.Ids, asker.Id);
            if (at >= 0) json = json.Replace(UserIdMember(slice.Handles[at]), UserIdMember(asker.UserId), StringComparison.Ordinal);
        }
        var sb = new StringBuilder(json.Length + 48);
        sb.Append("{\"top100\":").Append(json)
          .Append(",\"pos\":").Append(pos.ToString(CultureInfo.InvariantCulture))
          .Append(",\"total\":").Append(slice.Total.ToString(CultureInfo.InvariantCulture)).Append('}');
        return sb.ToString();
    }

    /// <summary>The ranking reply as a record (tests and tools).</summary>
    public Ranking GetRanking(RankingQuery q) => WireJson.Read<Ranking>(GetRankingJson(q));

    static string UserIdMember(string id) => "\"userId\":" + Newtonsoft.Json.JsonConvert.ToString(id);

    Slice BuildSlice(string country, long skip, int take, string today, long version)
    {
        var page = ranks.Page(country, skip, take, 0);
        var ids = page.Ids;
        var rows = new PlayerRow[ids.Count];
        List<long> missing = null;
        for (int i = 0; i < ids.Count; i++)
        {
            if (cacheById.TryGetValue(ids[i], out var row)) rows[i] = row;
            else (missing ??= new List<long>()).Add(ids[i]);
        }
        if (missing != null)
        {
            var found = new Dictionary<long, PlayerRow>();
            foreach (var r in store.FindRanked(missing)) found[r.Id] = r;
            for (int i = 0; i < ids.Count; i++)
                if (rows[i] == null && found.TryGetValue(ids[i], out var r)) rows[i] = r;
        }
        var sb = new StringBuilder(take * 220);
        var shownIds = new List<long>(ids.Count);
        var shownHandles = new List<string>(ids.Count);
        sb.Append('[');
        for (int i = 0; i < rows.Length; i++)
        {
            var row = rows[i];
            if (row == null) continue; // inserted but not yet committed
            var text = RowTextOf(row);
            if (shownIds.Count > 0) sb.Append(',');
            sb.Append(text.Before).Append(today).Append(text.After);
            shownIds.Add(row.Id);
            shownHandles.Add(handles.Of(row.Id));
        }
        sb.Append(']');
        return new Slice(version, today, sb.ToString(), shownIds.ToArray(), shownHandles.ToArray(), page.Total);
    }

    RowText RowTextOf(PlayerRow row)
    {
        if (rowTexts.TryGetValue(row.Id, out var text) && ReferenceEquals(text.Row, row)) return text;
        var p = ToPlayer(row, TodayMark);
        p.userId = handles.Of(row.Id);
        p.data = null; // other players' stores stay private and pages stay small
        string json = WireJson.Write(p);
        string mark = Newtonsoft.Json.JsonConvert.ToString(TodayMark);
        int at = json.IndexOf(mark, StringComparison.Ordinal);
        text = new RowText(row, json[..(at + 1)], json[(at + mark.Length - 1)..]);
        if (rowTexts.Count >= MaxRowTexts) rowTexts.Clear();
        rowTexts[row.Id] = text;
        return text;
    }

    /// <summary>Called by the writer after every published batch: every slice is stale.</summary>
    void PagesChanged() => Interlocked.Increment(ref pageVersion);
}
