/*
 * Compares SealedWire with EncryptedGameData, which serves as the reference for sealing, opening
 * and reading envelopes. Expected results mostly come from running the reference on the same
 * input, so its quirks count as correct behaviour. The last test covers PlainEnvelopeData, a
 * shortcut that returns null for bodies it leaves to the JSON reader.
 */
using System;
using System.Security.Cryptography;
using System.Text;
using Slatebrook.Protocol;
using Xunit;

namespace Slatebrook.Server.Tests;

/// <summary>The server's fast envelope path must agree with the reference one on every input.</summary>
public class SealedWireTests
{
    const string Key = EncryptedGameData.DefaultPayloadKey;
    const string OtherKey = "AAECAwQFBgcICQoLDA0ODw==";

    public static TheoryData<string> Texts() => new()
    {
        "{\"worldRankRecord\":5,\"countryRankRecord\":3}",
        "x",
        "0123456789abcdef",                      // exactly one block: padding adds a whole block
        "Tiếng Việt, 日本語, emoji 🦉",
        "\uFEFF{\"bom\":1}",                     // a leading BOM is dropped by the reference reader
        "\uD800 lone surrogate",
        new string('z', 5000),
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void SealAndOpenMatchTheReference(string text)
    {
        var wire = new SealedWire(Key);
        string sealedText = wire.Seal(text);
        Assert.Equal(new EncryptedGameData(text, Key).data, sealedText);
        // Compared with the reference's result rather than with the input, since a leading BOM is
        // dropped and a lone surrogate has no UTF-8 form.
        Assert.Equal(EncryptedGameData.DecryptGameData(sealedText, Key), wire.Open(sealedText));
    }

    [Fact]
    public void ByteOrderMarksOfOtherEncodingsOpenAsTheReferenceDoes()
    {
        byte[] key = Convert.FromBase64String(Key);
        using var aes = Aes.Create();
        aes.Key = key;
        var wire = new SealedWire(Key);
        // Seal accepts text only, so these bytes are encrypted by hand. The preambles are two, two
        // and four bytes long; four more bytes follow each.
        foreach (var plain in new[] { Encoding.Unicode.GetPreamble(), Encoding.BigEndianUnicode.GetPreamble(), new UTF32Encoding(true, true).GetPreamble() })
        {
            var bytes = new byte[plain.Length + 4];
            plain.CopyTo(bytes, 0);
            "AB\0\0"u8.ToArray().CopyTo(bytes, plain.Length);
            // The second argument is the IV, for which the key bytes are used. Another IV would
            // garble the first block, where the preamble sits.
            var data = Convert.ToBase64String(aes.EncryptCbc(bytes, key, PaddingMode.PKCS7));
            Assert.Equal(EncryptedGameData.DecryptGameData(data, Key), wire.Open(data));
        }
    }

    [Theory]
    [InlineData("AAAA", typeof(CryptographicException))]
    [InlineData("AAAAAAAAAAAAAAAAAAAAAA==", typeof(CryptographicException))]
    [InlineData("***", typeof(FormatException))]
    [InlineData("", typeof(ArgumentNullException))]
    public void BadDataFailsLikeTheReference(string data, Type expected)
    {
        // Both exceptions are captured and checked alike; IsAssignableFrom also accepts types
        // derived from the expected one.
        var reference = Record.Exception(() => EncryptedGameData.DecryptGameData(data, Key));
        var fast = Record.Exception(() => new SealedWire(Key).Open(data));
        Assert.IsAssignableFrom(expected, reference);
        Assert.IsAssignableFrom(expected, fast);
    }

    [Fact]
    public void AnotherKeyDoesNotOpen()
    {
        string sealedText = new SealedWire(OtherKey).Seal("{\"a\":1}");
        string opened = null;
        var e = Record.Exception(() => opened = new SealedWire(Key).Open(sealedText));
        // A wrong key usually breaks the padding, but the padding can come out valid by chance, so
        // differing text is accepted as well.
        Assert.True(e is CryptographicException || opened != "{\"a\":1}");
        Assert.Equal("{\"a\":1}", new SealedWire(OtherKey).Open(sealedText));
    }

    /// <summary>
    /// The shortcut needs a body whose sole member is "data" with an unescaped string; whitespace
    /// around the tokens is fine. An empty string is a result, distinct from null.
    /// </summary>
    [Theory]
    [InlineData("{\"data\":\"QUJD+/==\"}", "QUJD+/==")]
    [InlineData("  {\r\n \"data\" :\t\"QUJD\" }\n", "QUJD")]
    [InlineData("{\"data\":\"\"}", "")]
    [InlineData("{\"data\":\"QU\\/J\"}", null)]       // an escape: left to the JSON reader
    [InlineData("{\"Data\":\"QUJD\"}", null)]
    [InlineData("{\"data\":\"QUJD\",\"x\":1}", null)]
    [InlineData("{\"data\":\"QUJD\"}x", null)]
    [InlineData("{\"data\":null}", null)]
    [InlineData("{\"data\":\"QUJD", null)]
    [InlineData("{\"data\"", null)]
    [InlineData("", null)]
    public void OnlyPlainEnvelopesTakeTheShortPath(string body, string expected)
    {
        string data = SealedWire.PlainEnvelopeData(body);
        Assert.Equal(expected, data);
        // Whatever the short path reads, the JSON reader reads the same.
        if (data != null) Assert.Equal(data, EncryptedGameData.ReadEnvelope(body).data);
    }
}
