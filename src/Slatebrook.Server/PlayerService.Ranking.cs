using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Globalization;
using System.Text;
using System.Threading;
using Slatebrook.Protocol;
using Slatebrook.Server.Storage;

namespace Slatebrook.Server;

// Ranking pages: served from cached, already-serialised and already-sealed slices. A slice is the JSON of
// one page's rows as others see them (public handles, no store). The writer drops the slices whose
// positions a committed write touched (a move shifts the positions between its old and new place; a
// new record shifts everything after it). Only the asker's position and the total are added per request.
public sealed partial class PlayerService
{
    const int MaxSlices = 512;
    const int MaxRowTexts = 200_000;
    const string TodayMark = "\u0001today\u0001";
    const string Top = "{\"top100\":";

    sealed record RowText(PlayerRow Row, string Handle, string Before, string After);

    sealed record Slice(string Today, string Json, long[] Ids, string[] Handles, EncryptedGameData.SealedPrefix Sealed);

    readonly ConcurrentDictionary<(string country, long skip, int take), Slice> slices = new();
    readonly ConcurrentDictionary<long, RowText> rowTexts = new();
    readonly object sliceGate = new();
    long sliceVersion;

    // Positions touched by the batch being written (writer thread only); applied after its commit.
    readonly List<(string ranking, int from, int to)> touched = new();
    bool touchedAll;

    /// <summary>The ranking reply, sealed: the page slice plus the asker's own position and the total.</summary>
    public string GetRankingSealed(RankingQuery q)
    {
        bool world = string.IsNullOrEmpty(q.country);
        string country = world ? "" : q.country;
        int take = Math.Clamp(q.pageSize, 1, 100);
        long skip = (long)(q.page - 1) * take;
        var asker = Validation.IsId(q.userId) ? Find(q.userId) : null;
        string today = FormatTime(Clock());

        var key = (country, skip, take);
        Slice slice;
        // Other instances' writes never reach this cache, so over a shared store every page is read afresh.
        if (shared) slice = BuildSlice(country, skip, take, today);
        else if (!slices.TryGetValue(key, out slice) || slice.Today != today)
        {
            long version = Interlocked.Read(ref sliceVersion);
            slice = BuildSlice(country, skip, take, today);
            lock (sliceGate)
            {
                // A write committed meanwhile may have touched what was read: serve it, do not keep it.
                if (version == sliceVersion)
                {
                    if (slices.Count >= MaxSlices) slices.Clear();
                    slices[key] = slice;
                }
            }
        }

        // Total and position now (one lookup); the rows as of the slice.
        var now = ranks.Page(country, 0, 0, asker?.Id ?? 0);
        string tail = ",\"pos\":" + now.AskerPosition.ToString(CultureInfo.InvariantCulture)
            + ",\"total\":" + now.Total.ToString(CultureInfo.InvariantCulture) + "}";
        int at = asker == null ? -1 : Array.IndexOf(slice.Ids, asker.Id);
        if (at < 0) return EncryptedGameData.SealAfter(slice.Sealed, tail, options.PayloadKey);
        // The asker's own row carries the real id, so the client finds itself.
        string json = slice.Json.Replace(UserIdMember(slice.Handles[at]), UserIdMember(asker.UserId), StringComparison.Ordinal);
        return new EncryptedGameData(Top + json + tail, options.PayloadKey).data;
    }

    /// <summary>The ranking reply as a record (tests and tools).</summary>
    public Ranking GetRanking(RankingQuery q) =>
        WireJson.Read<Ranking>(EncryptedGameData.DecryptGameData(GetRankingSealed(q), options.PayloadKey));

    static string UserIdMember(string id) => "\"userId\":" + Newtonsoft.Json.JsonConvert.ToString(id);

    Slice BuildSlice(string country, long skip, int take, string today)
    {
        var ids = ranks.Page(country, skip, take, 0).Ids;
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
        foreach (var row in rows)
        {
            if (row == null) continue; // inserted but not yet committed
            var text = RowTextOf(row);
            if (shownIds.Count > 0) sb.Append(',');
            sb.Append(text.Before).Append(today).Append(text.After);
            shownIds.Add(row.Id);
            shownHandles.Add(text.Handle);
        }
        sb.Append(']');
        string json = sb.ToString();
        return new Slice(today, json, shownIds.ToArray(), shownHandles.ToArray(), EncryptedGameData.SealPrefix(Top + json, options.PayloadKey));
    }

    // A shared store hands out a fresh object per read: the text still holds while what it shows is unchanged.
    static bool SameShown(PlayerRow a, PlayerRow b) =>
        a.Id == b.Id && a.Score == b.Score && a.Level == b.Level && a.Timestamp == b.Timestamp
        && a.WorldRankRecord == b.WorldRankRecord && a.CountryRankRecord == b.CountryRankRecord
        && a.Name == b.Name && a.Country == b.Country && a.UserId == b.UserId;

    RowText RowTextOf(PlayerRow row)
    {
        if (rowTexts.TryGetValue(row.Id, out var text) && (ReferenceEquals(text.Row, row) || shared && SameShown(text.Row, row))) return text;
        string handle = text?.Handle ?? handles.Of(row.Id);
        var p = ToPlayer(row, TodayMark);
        p.userId = handle;
        p.data = null; // other players' stores stay private and pages stay small
        string json = WireJson.Write(p);
        string mark = Newtonsoft.Json.JsonConvert.ToString(TodayMark);
        int at = json.IndexOf(mark, StringComparison.Ordinal);
        text = new RowText(row, handle, json[..(at + 1)], json[(at + mark.Length - 1)..]);
        if (rowTexts.Count >= MaxRowTexts) rowTexts.Clear();
        rowTexts[row.Id] = text;
        return text;
    }

    // ---- the writer's side ----

    /// <summary>Notes that positions [from, to] (1-based) of a ranking ("" the world) change with this batch.</summary>
    void Touch(string ranking, int from, int to)
    {
        if (from <= 0 && to <= 0) { touchedAll = true; return; }
        if (from <= 0) from = 1;
        if (to <= 0) to = int.MaxValue;
        touched.Add((ranking ?? "", Math.Min(from, to), Math.Max(from, to)));
    }

    void TouchAll() => touchedAll = true;

    /// <summary>After a commit (or a rollback, with everything touched): drops the slices it made stale.</summary>
    void ApplyTouches()
    {
        if (!touchedAll && touched.Count == 0) return;
        lock (sliceGate)
        {
            if (touchedAll) slices.Clear();
            else
                foreach (var key in slices.Keys)
                {
                    long first = key.skip + 1, last = key.skip + key.take;
                    foreach (var (ranking, from, to) in touched)
                        if (ranking == key.country && from <= last && to >= first) { slices.TryRemove(key, out _); break; }
                }
            sliceVersion++;
        }
        touched.Clear();
        touchedAll = false;
    }
}
