/*
 * Checks that the SQLite store gives back what was written and reads stored times correctly. The
 * first test writes a row with one store and reads it with a second one on the same file. The
 * second feeds texts to the quick UTF-8 time reader and to the general parser, which must agree on
 * what is valid and on the value.
 */
using System;
using System.IO;
using Slatebrook.Server.Storage;
using Xunit;

namespace Slatebrook.Server.Tests;

public class StoreReadTests
{
    // Read back by a store that has never seen the row, so the read is the table's and not a copy in memory.
    [Theory]
    [InlineData("plain", "Ada", "FR", "{\"intKeys\":[\"Apple\"],\"intValues\":[120]}")]
    [InlineData("accents", "Ünal Çelik", "TR", "")]
    [InlineData("beyond the basic plane", "名前 🍎 x", "JP", "{\"strValues\":[\"🍎\"]}")]
    [InlineData("quotes and nul", "a\"b'c\\d\0e", "US", "\0")]
    [InlineData("no data", "Bo", "DE", null)]
    public void ARecordReadsBackAsItWasWritten(string why, string name, string country, string data)
    {
        var dir = Path.Combine(Path.GetTempPath(), "slatebrook-store-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, "players.db");
        try
        {
            // The time has whole seconds because the stored text keeps nothing finer. The other
            // values differ from one another, so swapped columns would show.
            var row = new PlayerRow
            {
                UserId = "ReadBack" + why.Length, Name = name, Country = country, Score = 7, Level = 3,
                Timestamp = new DateTime(2026, 12, 24, 10, 11, 12, DateTimeKind.Utc), Data = data,
                WorldRankRecord = 41, CountryRankRecord = 2, Reach = 1234567890123, TopLevel = 4,
            };
            // The writer is disposed before the reader opens, so the row must have reached the
            // file.
            using (var writer = new SqlitePlayerStore(file))
            {
                writer.Open();
                // The insert fills in row.Id, which the comparison below needs.
                writer.Write(w => Assert.True(w.TryInsert(row, out row.Id)));
            }
            using var reader = new SqlitePlayerStore(file);
            reader.Open();
            var back = reader.Find(row.UserId);
            Assert.NotNull(back);
            // Null and empty data count as equal here, so the "no data" row may come back as
            // either.
            Assert.Equal(
                (row.Id, row.UserId, row.Name, row.Country, row.Score, row.Level, row.Timestamp, row.Data ?? "", row.WorldRankRecord, row.CountryRankRecord, row.Reach, row.TopLevel),
                (back.Id, back.UserId, back.Name, back.Country, back.Score, back.Level, back.Timestamp, back.Data ?? "", back.WorldRankRecord, back.CountryRankRecord, back.Reach, back.TopLevel));
            Assert.Null(reader.Find("NoSuchPlayerHere"));
        }
        finally
        {
            // Disposed connections stay in the pool and can hold the file open, which would keep
            // the directory from being deleted on some systems.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    // Stored times are read from their UTF-8 digits; whatever that reading takes must come out as the
    // general parser has it, and what it leaves (bad dates, other shapes) still goes to that parser.
    [Theory]
    [InlineData("2026-12-24 10:11:12", true)]
    [InlineData("2024-02-29 23:59:59", true)]
    [InlineData("0001-01-01 00:00:00", true)]
    [InlineData("9999-12-31 23:59:59", true)]
    [InlineData("2023-02-29 10:00:00", false)]
    [InlineData("2026-04-31 10:00:00", false)]
    [InlineData("0000-01-01 00:00:00", false)]
    [InlineData("2026-13-01 00:00:00", false)]
    [InlineData("2026-00-10 00:00:00", false)]
    [InlineData("2026-12-24 24:00:00", false)]
    [InlineData("2026-12-24 10:60:00", false)]
    [InlineData("2026-12-24 10:11:60", false)]
    [InlineData("2026-12-24T10:11:12", false)]
    [InlineData("2026-12-24 10:11:1", false)]
    [InlineData("2026-12-24 10:11:12Z", false)]
    [InlineData("2026-1a-24 10:11:12", false)]
    [InlineData("2026-12-24 10:11:1\u0661", false)]
    [InlineData("", false)]
    public void StoredTimesReadAsTheGeneralParserReadsThem(string text, bool valid)
    {
        text = System.Text.RegularExpressions.Regex.Unescape(text);
        // Text it can't read comes back as the Unix epoch instead of an exception, so the epoch
        // itself can't serve as a valid row in this table.
        var general = SqlitePlayerStore.ParseTime(text);
        // Works on bytes, not characters: the Arabic digit in one row takes two bytes, so that
        // text of 19 characters is 20 bytes long.
        bool fast = SqlitePlayerStore.TryParseTime(System.Text.Encoding.UTF8.GetBytes(text), out var t);
        Assert.Equal(valid, fast);
        Assert.Equal(valid, general != DateTime.UnixEpoch);
        if (fast)
        {
            Assert.Equal(general, t);
            // DateTime equality ignores the kind, so it needs a check of its own.
            Assert.Equal(DateTimeKind.Utc, t.Kind);
        }
    }
}
