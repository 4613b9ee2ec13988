using System;
using System.Linq;
using System.Text;
using System.Threading.Tasks;
using Slatebrook.Protocol;
using Slatebrook.Server.Storage;
using Xunit;

namespace Slatebrook.Server.Tests;

/// <summary>The hand-written reply JSON against the wire serialiser's text for the same record, byte for byte.</summary>
public class ReplyJsonTests
{
    static PlayerRow Row(string text) => new()
    {
        Id = 4711, UserId = "ReplyJson0001Abc", Name = text, Country = "VN", Score = 36, Level = 12,
        Timestamp = new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc), Data = text,
        WorldRankRecord = 17, CountryRankRecord = 3,
    };

    static readonly DateTime Now = new(2026, 3, 4, 5, 6, 8, DateTimeKind.Utc);

    static string Expected(PlayerRow r, DateTime now) => WireJson.Write(new Player
    {
        id = (int)r.Id, userId = r.UserId, name = r.Name, country = r.Country, score = r.Score, level = r.Level,
        today = PlayerService.FormatTime(now), timestamp = PlayerService.FormatTime(r.Timestamp), data = r.Data ?? "",
        worldRankRecord = r.WorldRankRecord, countryRankRecord = r.CountryRankRecord,
    });

    static string Written(PlayerRow r, DateTime now) => Encoding.UTF8.GetString(ReplyJson.Of(r, now));

    [Theory]
    [InlineData("")]
    [InlineData("{\"intKeys\":[\"Apple\",\"ClassIndex\"],\"intValues\":[120,9]}")]
    [InlineData("back\\slash \"quoted\" tab\t cr\r lf\n ff\f bs\b nul\0 unit\u001f del\u007f")]
    [InlineData("line\u2028para\u2029next\u0085 nbsp\u00a0 bom\ufeff")]
    [InlineData("Ñandú Đức 東京 😀 'single'")]
    [InlineData("lone \ud800 high, lone \udc00 low, pair \ud83d\ude00, cut at end \ud83d")]
    [InlineData("</script>&<>=+")]
    public void RecordMatchesTheSerialiser(string text)
    {
        var r = Row(text);
        Assert.Equal(Encoding.UTF8.GetBytes(Expected(r, Now)), ReplyJson.Of(r, Now));
    }

    [Fact]
    public void EveryCharacterIsEscapedAsTheSerialiserDoes()
    {
        // Each UTF-16 unit alone and between letters (lone surrogates included).
        var all = new StringBuilder();
        for (int c = 0; c <= 0xFFFF; c++) all.Append('a').Append((char)c);
        var r = Row(all.ToString());
        Assert.True(Encoding.UTF8.GetBytes(Expected(r, Now)).AsSpan().SequenceEqual(ReplyJson.Of(r, Now)));
    }

    [Fact]
    public void NullsAndExtremesMatchTheSerialiser()
    {
        var r = new PlayerRow { Id = int.MaxValue, Score = int.MinValue, Level = 0, WorldRankRecord = -1, CountryRankRecord = int.MaxValue, Timestamp = DateTime.MinValue };
        Assert.Equal(Expected(r, DateTime.MaxValue), Written(r, DateTime.MaxValue));
        // A local time is written as UTC, as the serialised record has it.
        Assert.Equal(Expected(r, Now.ToLocalTime()), Written(r, Now.ToLocalTime()));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 99)]
    [InlineData(int.MaxValue, -5)]
    public void RankMatchesTheSerialiser(int world, int country) =>
        Assert.Equal(WireJson.Write(new Rank { worldRankRecord = world, countryRankRecord = country }), Encoding.UTF8.GetString(ReplyJson.Rank(world, country)));

    [Theory]
    [InlineData(1)]
    [InlineData(15)]
    [InlineData(16)]
    [InlineData(47)]
    [InlineData(3000)]
    public void SealedBytesAreTheSealedText(int length)
    {
        string key = EncryptedGameData.DefaultPayloadKey;
        var text = new string('é', length / 2) + new string('x', length % 2);
        Assert.Equal(new EncryptedGameData(text, key).data, Encoding.ASCII.GetString(EncryptedGameData.SealUtf8(Encoding.UTF8.GetBytes(text), key)));
    }

    [Fact]
    public async Task ReplyFollowsTheClockAndTheRecord()
    {
        await using var t = await TestServer.StartAsync();
        var now = new DateTime(2026, 5, 6, 7, 8, 9, DateTimeKind.Utc);
        t.Server.Service.Clock = () => now;
        var first = await t.GetOpenedAsync<Player>("/getPlayer/ReplyClock0001Ab");
        Assert.Equal("2026-05-06 07:08:09", first.today);
        now = now.AddMilliseconds(999);
        Assert.Equal("2026-05-06 07:08:09", (await t.GetOpenedAsync<Player>("/getPlayer/ReplyClock0001Ab")).today);
        now = now.AddMilliseconds(1);
        Assert.Equal("2026-05-06 07:08:10", (await t.GetOpenedAsync<Player>("/getPlayer/ReplyClock0001Ab")).today);
        // Within the same second, a write shows at once: the reply is the new row's.
        first.level = 1;
        first.score = 3;
        first.name = "ClockedName";
        await t.UpdateGameAsync(first);
        var after = await t.GetOpenedAsync<Player>("/getPlayer/ReplyClock0001Ab");
        Assert.Equal(("ClockedName", 1, 3, "2026-05-06 07:08:10"), (after.name, after.level, after.score, after.today));
    }
}
