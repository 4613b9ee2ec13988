/*
 * Checks that the byte formatter for stored times writes the same text as the string formatter,
 * for edge years, fractions of a second and each DateTimeKind.
 */
using System;
using System.Text;
using Slatebrook.Server.Storage;
using Xunit;

namespace Slatebrook.Server.Tests;

public class StoreTimeTests
{
    public static TheoryData<DateTime> Times() => new()
    {
        DateTime.UnixEpoch,
        new DateTime(1, 1, 1, 0, 0, 0, DateTimeKind.Utc),
        new DateTime(987, 6, 5, 4, 3, 2, DateTimeKind.Utc),                 // a year of three digits
        DateTime.SpecifyKind(DateTime.MaxValue, DateTimeKind.Utc),            // fractions are cut, not rounded
        new DateTime(2028, 2, 29, 23, 59, 59, 999, DateTimeKind.Utc),
        new DateTime(2027, 1, 2, 7, 8, 9, DateTimeKind.Local),
        new DateTime(2027, 1, 2, 13, 0, 0, DateTimeKind.Unspecified),
    };

    [Theory]
    [MemberData(nameof(Times))]
    public void StoredBytesAreTheStoredText(DateTime t)
    {
        // Room for exactly yyyy-MM-dd HH:mm:ss, which is 19 ASCII characters; years below 1000
        // must be padded to four digits to keep that width.
        Span<byte> b = stackalloc byte[19];
        int n = SqlitePlayerStore.FormatTimeUtf8(t, b);
        Assert.Equal(SqlitePlayerStore.FormatTime(t), Encoding.ASCII.GetString(b[..n]));
    }
}
