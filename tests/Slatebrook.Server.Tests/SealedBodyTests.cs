using System;
using System.IO;
using System.Linq;
using System.Security.Cryptography;
using System.Text;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Http;
using Slatebrook.Protocol;
using Xunit;

namespace Slatebrook.Server.Tests;

/// <summary>Bodies opened from their bytes give what the text path gives: the same record or the same reason.</summary>
public class SealedBodyTests
{
    const string Key = EncryptedGameData.DefaultPayloadKey;

    static string SealBytes(byte[] plain)
    {
        using var aes = Aes.Create();
        var key = Convert.FromBase64String(Key);
        aes.Key = key;
        return Convert.ToBase64String(aes.EncryptCbc(plain, key, PaddingMode.PKCS7));
    }

    static string Envelope(string base64) => "{\"data\":\"" + base64 + "\"}";

    const string Record = "{\"userId\":\"BodyTest0001Abcd\",\"name\":\"Ann\",\"country\":\"US\",\"score\":3,\"level\":1,\"worldRankRecord\":0,\"countryRankRecord\":0}";

    public static TheoryData<string, string> Bodies()
    {
        var utf8 = Encoding.UTF8.GetBytes(Record);
        var badUtf8 = Encoding.UTF8.GetBytes(Record.Replace("Ann", "A\u00ffn"));
        badUtf8[Array.IndexOf(badUtf8, (byte)0xC3)] = 0xFF;
        var sealedRecord = SealBytes(utf8);
        return new TheoryData<string, string>
        {
            { "plain envelope", Envelope(sealedRecord) },
            { "spaced envelope", " {\r\n \"data\" :\t\"" + sealedRecord + "\" } \n" },
            { "escaped envelope", "{\"data\":\"" + sealedRecord.Replace("/", "\\/") + "\"}" },
            { "envelope with more", "{\"data\":\"" + sealedRecord + "\",\"x\":1}" },
            { "empty data", Envelope("") },
            { "padding inside", Envelope("QUJD=QUJD") },
            { "cut Base64", Envelope(sealedRecord[..^1]) },
            { "cut blocks", Envelope(Convert.ToBase64String(Convert.FromBase64String(sealedRecord)[..^3])) },
            { "wrong key", Envelope(new EncryptedGameData(Record, Convert.ToBase64String(new byte[16])).data) },
            { "byte order mark", Envelope(SealBytes(new byte[] { 0xEF, 0xBB, 0xBF }.Concat(utf8).ToArray())) },
            { "invalid UTF-8 inside", Envelope(SealBytes(badUtf8)) },
            { "comment inside", Envelope(SealBytes(Encoding.UTF8.GetBytes("/*x*/" + Record))) },
            { "not an envelope", "[1]" },
            { "no body", "" },
        };
    }

    [Theory]
    [MemberData(nameof(Bodies))]
    public async Task BytesAndTextOpenAlike(string why, string body)
    {
        var wire = new SealedBody(new ServerOptions());
        var ctx = new DefaultHttpContext();
        ctx.Request.ContentType = "application/json";
        ctx.Request.Body = new MemoryStream(Encoding.UTF8.GetBytes(body));
        var fromBytes = await wire.ReadAsync<Player>(ctx, StrictJson.ReadPlayer);
        var fromText = wire.Open<Player>(body, StrictJson.ReadPlayer);
        Assert.True(fromText.Error == fromBytes.Error, $"{why}: {fromText.Error} vs {fromBytes.Error}");
        Assert.Equal(fromText.Ok ? WireJson.Write(fromText.Value) : null, fromBytes.Ok ? WireJson.Write(fromBytes.Value) : null);
        if (why == "plain envelope") Assert.True(fromBytes.Ok);
    }
}
