/*
 * Pins down how EncryptedGameData seals text to base64 and opens it again, including which inputs
 * it refuses and with which exception. The expected bytes come from the platform's own AES in CBC
 * mode, with the key doubling as IV and PKCS7 padding; Independent wraps that computation.
 * SealBytes and OpenBytes carry text through the byte-based paths, so these and the string paths
 * can be held against the same reference. The static PayloadKey is shared state, which the
 * constructor and Dispose reset around each test. Further tests cover key validation, byte order
 * marks and the JSON envelope.
 */
using System;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Slatebrook.Protocol;
using Xunit;

namespace Slatebrook.Protocol.Tests;

public class EnvelopeTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so this runs before every one and Dispose
    /// after it, and a test that changes the static key does not influence the next. This relies on
    /// xUnit running the tests of one class one after another.
    /// </summary>
    public EnvelopeTests() => EncryptedGameData.PayloadKey = EncryptedGameData.DefaultPayloadKey;
    public void Dispose() => EncryptedGameData.PayloadKey = EncryptedGameData.DefaultPayloadKey;

    [Theory]
    [InlineData("abc", 24)]                 // 3 bytes -> one block
    [InlineData("0123456789abcdef", 44)]    // 16 bytes -> a whole block of padding more
    [InlineData("0123456789abcde", 24)]
    [InlineData("é", 24)]                   // 2 UTF-8 bytes
    public void Base64LengthFollowsPaddedUtf8Length(string plain, int base64Length)
    {
        var sealedData = new EncryptedGameData(plain).data;
        Assert.Equal(base64Length, sealedData.Length);
        int utf8 = Encoding.UTF8.GetByteCount(plain);
        // PKCS7 adds 1 to 16 bytes, so the size is the next multiple of 16 above the text: 15
        // bytes give 16, and 16 give 32, which is 44 base64 characters.
        Assert.Equal((utf8 / 16 + 1) * 16, Convert.FromBase64String(sealedData).Length);
    }

    [Theory]
    [InlineData("hello")]
    [InlineData("{\"name\":\"Zoë Ünal\",\"country\":\"日本\"}")]
    [InlineData("emoji 🍎 apples")]
    [InlineData("0123456789abcdef")]
    public void RoundTripKeepsText(string plain)
    {
        var sealedData = new EncryptedGameData(plain).data;
        Assert.Equal(plain, EncryptedGameData.DecryptGameData(sealedData));
    }

    [Fact]
    public void EqualTextsSealAlikeBecauseTheIvIsFixed()
    {
        Assert.Equal(new EncryptedGameData("same text").data, new EncryptedGameData("same text").data);
        Assert.NotEqual(new EncryptedGameData("same text").data, new EncryptedGameData("same texT").data);
    }

    [Fact]
    public void CiphertextIsAesCbcWithKeyAsIv()
    {
        // Independent computation of the wire bytes, so both peers can rely on the format.
        byte[] key = Convert.FromBase64String(EncryptedGameData.DefaultPayloadKey);
        using var aes = Aes.Create();
        aes.Key = key;
        byte[] expected = aes.EncryptCbc(Encoding.UTF8.GetBytes("{\"a\":1}"), key, PaddingMode.PKCS7);
        Assert.Equal(Convert.ToBase64String(expected), new EncryptedGameData("{\"a\":1}").data);
    }

    [Theory]
    [InlineData("\n")]
    [InlineData("\r\n")]
    [InlineData(" \t")]
    public void TrailingBlanksAndLineBreaksAreSkipped(string tail)
    {
        var sealedData = new EncryptedGameData("reply body").data;
        Assert.Equal("reply body", EncryptedGameData.DecryptGameData(sealedData + tail));
    }

    [Fact]
    public void LeadingByteOrderMarkIsDropped()
    {
        byte[] key = Convert.FromBase64String(EncryptedGameData.DefaultPayloadKey);
        using var aes = Aes.Create();
        aes.Key = key;
        // The UTF-8 byte order mark, then "ok". It is built as raw bytes and encrypted directly,
        // so the test does not depend on how sealing treats a mark.
        var withBom = new byte[] { 0xEF, 0xBB, 0xBF, (byte)'o', (byte)'k' };
        var body = Convert.ToBase64String(aes.EncryptCbc(withBom, key, PaddingMode.PKCS7));
        Assert.Equal("ok", EncryptedGameData.DecryptGameData(body));
    }

    [Fact]
    public void EmptyPlainTextNamesPlainText()
    {
        var e = Assert.ThrowsAny<ArgumentException>(() => new EncryptedGameData(""));
        Assert.Equal("plainText", e.ParamName);
        e = Assert.ThrowsAny<ArgumentException>(() => new EncryptedGameData(null));
        Assert.Equal("plainText", e.ParamName);
    }

    [Fact]
    public void EmptyBodyNamesCipherText()
    {
        var e = Assert.ThrowsAny<ArgumentException>(() => EncryptedGameData.DecryptGameData(""));
        Assert.Equal("cipherText", e.ParamName);
    }

    [Fact]
    public void EmptyKeyNamesKey()
    {
        // Set outside the lambda, so the exception has to come from sealing and not from the
        // assignment; Dispose restores the default.
        EncryptedGameData.PayloadKey = "";
        var e = Assert.ThrowsAny<ArgumentException>(() => new EncryptedGameData("x"));
        Assert.Equal("Key", e.ParamName);
    }

    static readonly BindingFlags Private = BindingFlags.NonPublic | BindingFlags.Static;

    /// <summary>
    /// Calls a non-public static method by name, so renaming or overloading it breaks these tests
    /// at run time and not in compilation. Reflection wraps what the method throws in a
    /// TargetInvocationException, and the inner exception is the one handed back; a call that does
    /// not throw fails the test.
    /// </summary>
    static Exception Invoke(string method, params object[] args)
    {
        var m = typeof(EncryptedGameData).GetMethod(method, Private);
        var e = Assert.Throws<TargetInvocationException>(() => m.Invoke(null, args));
        return e.InnerException;
    }

    public static TheoryData<string, object, byte[], byte[], string> ArgumentCases()
    {
        // Only filler with the length of a key or IV: in each row some argument is missing or
        // empty, and the call should be refused before any ciphering.
        var k = new byte[16];
        return new TheoryData<string, object, byte[], byte[], string>
        {
            // The first bad argument is the one named, in the order text, key, IV.
            { "EncryptStringToBytes_Aes", "", null, null, "plainText" },
            { "EncryptStringToBytes_Aes", "x", null, null, "Key" },
            { "EncryptStringToBytes_Aes", "x", Array.Empty<byte>(), k, "Key" },
            { "EncryptStringToBytes_Aes", "x", k, null, "IV" },
            { "EncryptStringToBytes_Aes", "x", k, Array.Empty<byte>(), "IV" },
            { "DecryptStringFromBytes_Aes", Array.Empty<byte>(), null, null, "cipherText" },
            { "DecryptStringFromBytes_Aes", new byte[16], null, k, "Key" },
            { "DecryptStringFromBytes_Aes", new byte[16], k, Array.Empty<byte>(), "IV" },
        };
    }

    [Theory]
    [MemberData(nameof(ArgumentCases))]
    public void CipherStepsCheckArgumentsInOrder(string method, object text, byte[] key, byte[] iv, string name)
    {
        var e = Assert.IsAssignableFrom<ArgumentException>(Invoke(method, text, key, iv));
        Assert.Equal(name, e.ParamName);
    }

    [Fact]
    public void NotBase64IsAFormatError()
    {
        // Unlike damaged ciphertext, this fails in the base64 step, so callers have two kinds of
        // exception to expect.
        Assert.Throws<FormatException>(() => EncryptedGameData.DecryptGameData("not*base64!"));
    }

    [Theory]
    [InlineData("AAAAAAAAAAAAAAAAAAAAAA==")]           // one block of zeros: bad padding
    [InlineData("AAAA")]                                // 3 bytes: not a whole block
    public void DamagedBodyIsACryptographicError(string body)
    {
        Assert.ThrowsAny<CryptographicException>(() => EncryptedGameData.DecryptGameData(body));
    }

    /// <summary>
    /// Reference sealing that shares no code with EncryptedGameData: a new Aes for each call, so
    /// nothing can carry over from an earlier one.
    /// </summary>
    static string Independent(string plain, string key)
    {
        byte[] k = Convert.FromBase64String(key);
        using var aes = Aes.Create();
        aes.Key = k;
        return Convert.ToBase64String(aes.EncryptCbc(Encoding.UTF8.GetBytes(plain), k, PaddingMode.PKCS7));
    }

    static string SealBytes(string plain, string key) =>
        Encoding.ASCII.GetString(EncryptedGameData.SealUtf8(Encoding.UTF8.GetBytes(plain), key));

    /// <summary>
    /// Null stands for a refused body, since TryOpenUtf8 reports damage by returning null where
    /// DecryptGameData throws.
    /// </summary>
    static string OpenBytes(string base64, string key) =>
        EncryptedGameData.TryOpenUtf8(Encoding.ASCII.GetBytes(base64), key) is { } plain ? Encoding.UTF8.GetString(plain) : null;

    [Fact]
    public void EachCallSealsAsAFreshCipherWouldAfterFailuresAndKeyChanges()
    {
        // One thread keeps its cipher between calls: a failed opening, a change of key or a long text before
        // must not leave anything behind for the next call.
        const string other = "AAECAwQFBgcICQoLDA0ODw==";
        string key = EncryptedGameData.DefaultPayloadKey;
        // 1003 bytes, sealed as 1008: long enough that leftovers in a reused buffer would show in
        // the short texts that follow.
        string longText = new string('x', 1000) + "end";
        // The order is the test. Failures, key changes and long texts are followed by ordinary
        // calls whose results are compared with Independent or the plain text, so state left
        // behind shows up in the next step. A new step belongs right after the one that might
        // disturb it.
        var steps = new (string what, Action act)[]
        {
            ("long text", () => Assert.Equal(Independent(longText, key), new EncryptedGameData(longText, key).data)),
            ("short text after a long one", () => Assert.Equal(Independent("short", key), new EncryptedGameData("short", key).data)),
            ("bad padding", () => Assert.ThrowsAny<CryptographicException>(() => EncryptedGameData.DecryptGameData("AAAAAAAAAAAAAAAAAAAAAA==", key))),
            ("open after bad padding", () => Assert.Equal(longText, EncryptedGameData.DecryptGameData(Independent(longText, key), key))),
            ("cut block", () => Assert.ThrowsAny<CryptographicException>(() => EncryptedGameData.DecryptGameData("AAAA", key))),
            ("open after a cut block", () => Assert.Equal("short", EncryptedGameData.DecryptGameData(Independent("short", key), key))),
            ("other key", () => Assert.Equal(Independent("short", other), new EncryptedGameData("short", other).data)),
            ("open with the other key", () => Assert.Equal("short", EncryptedGameData.DecryptGameData(Independent("short", other), other))),
            ("first key again", () => Assert.Equal(Independent("short", key), new EncryptedGameData("short", key).data)),
            ("bad key", () => Assert.ThrowsAny<CryptographicException>(() => new EncryptedGameData("short", "AAAA"))),
            ("after a bad key", () => Assert.Equal(Independent(longText, key), new EncryptedGameData(longText, key).data)),
            // The byte paths share the thread's transforms, and the seal its copy of the text.
            ("bytes: long text", () => Assert.Equal(Independent(longText, key), SealBytes(longText, key))),
            ("bytes: short text after a long one", () => Assert.Equal(Independent("short", key), SealBytes("short", key))),
            ("bytes: bad padding", () => Assert.Null(OpenBytes("AAAAAAAAAAAAAAAAAAAAAA==", key))),
            ("bytes: open after bad padding", () => Assert.Equal(longText, OpenBytes(Independent(longText, key), key))),
            ("bytes: cut block", () => Assert.Null(OpenBytes("AAAAAAAAAAAAAAAAAAAAAAAA", key))),
            ("bytes: open after a cut block", () => Assert.Equal("short", OpenBytes(Independent("short", key), key))),
            ("bytes: other key", () => Assert.Equal(Independent("short", other), SealBytes("short", other))),
            ("bytes: open with the other key", () => Assert.Equal("short", OpenBytes(Independent("short", other), other))),
            ("text after the byte paths", () => Assert.Equal(Independent("short", key), new EncryptedGameData("short", key).data)),
        };
        foreach (var (what, act) in steps)
        {
            var e = Record.Exception(act);
            Assert.True(e == null, what + ": " + e);
        }
    }

    [Fact]
    public void EveryLengthAndKeySealsAndOpensAsThePlatformCipher()
    {
        // Across the block edges, with keys whose round keys differ in every byte.
        foreach (var key in new[] { EncryptedGameData.DefaultPayloadKey, "AAECAwQFBgcICQoLDA0ODw==", "/////////////////////w==" })
        {
            // Lengths 1 to 70 pass the block edges at 16, 32, 48 and 64, where the padding jumps
            // from 1 byte to a whole block.
            for (int n = 1; n <= 70; n++)
            {
                // ASCII only, so n characters are n bytes; the last one varies with n, as in
                // sixteen a's and a 7 for n = 17.
                string text = new string('a', n - 1) + (char)('0' + n % 10);
                string expected = Independent(text, key);
                Assert.True(expected == SealBytes(text, key), $"seal bytes, {n} bytes, key {key}");
                Assert.True(expected == new EncryptedGameData(text, key).data, $"seal, {n} bytes, key {key}");
                Assert.True(text == OpenBytes(expected, key), $"open bytes, {n} bytes, key {key}");
                Assert.True(text == EncryptedGameData.DecryptGameData(expected, key), $"open, {n} bytes, key {key}");
            }
        }
    }

    [Fact]
    public void PaddingIsRefusedExactlyWhereThePlatformCipherRefusesIt()
    {
        string key = EncryptedGameData.DefaultPayloadKey;
        byte[] k = Convert.FromBase64String(key);
        using var aes = Aes.Create();
        aes.Key = k;
        // A first block of text, then a last block of one repeated byte with at most one byte changed.
        for (int fill = 0; fill <= 17; fill++)
        {
            for (int changed = -1; changed < 16; changed++)
            {
                var plain = new byte[32];
                plain.AsSpan(0, 16).Fill((byte)'x');
                plain.AsSpan(16).Fill((byte)fill);
                // With fill 3 the padding is the last three bytes. Altering byte 12 leaves it
                // intact and 29 bytes open; altering byte 13, 14 or 15 spoils it and the body is
                // refused.
                if (changed >= 0) plain[16 + changed] ^= 0x40;
                // No padding is added here, so the crafted last block reaches the opener exactly
                // as written.
                var body = aes.EncryptCbc(plain, k, PaddingMode.None);
                byte[] platform;
                try { platform = aes.DecryptCbc(body, k, PaddingMode.PKCS7); }
                catch (CryptographicException) { platform = null; }
                var opened = EncryptedGameData.TryOpenUtf8(Encoding.ASCII.GetBytes(Convert.ToBase64String(body)), key);
                Assert.True(platform == null ? opened == null : opened != null && platform.AsSpan().SequenceEqual(opened), $"fill {fill}, changed {changed}");
                // The text path signals refusal by throwing, so only the exception is checked
                // here; the content was compared just above.
                var e = Record.Exception(() => EncryptedGameData.DecryptGameData(Convert.ToBase64String(body), key));
                Assert.True(platform == null ? e is CryptographicException : e == null, $"text path: fill {fill}, changed {changed}: {e}");
            }
        }
    }

    [Fact]
    public void ThreadsSealAndOpenAtOnce()
    {
        string key = EncryptedGameData.DefaultPayloadKey;
        // Workers only record what went wrong, in a queue that many threads may add to, and the
        // single assert after the loop reports the failures together.
        var failures = new System.Collections.Concurrent.ConcurrentQueue<string>();
        System.Threading.Tasks.Parallel.For(0, 2000, new System.Threading.Tasks.ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            // The number makes each text unique and the dots vary its length, so a mix-up between
            // threads would show as a wrong result.
            string text = "record " + i + new string('.', i % 70);
            var sealedData = new EncryptedGameData(text, key).data;
            if (sealedData != Independent(text, key)) failures.Enqueue("seal " + i);
            if (EncryptedGameData.DecryptGameData(sealedData, key) != text) failures.Enqueue("open " + i);
            if (SealBytes(text, key) != sealedData) failures.Enqueue("seal bytes " + i);
            if (OpenBytes(sealedData, key) != text) failures.Enqueue("open bytes " + i);
        });
        Assert.Empty(failures);
    }

    [Fact]
    public void WrongKeyDoesNotOpen()
    {
        var sealedData = new EncryptedGameData("a longer secret text").data;
        const string other = "AAECAwQFBgcICQoLDA0ODw==";
        // A wrong key usually garbles the padding and throws, but about once in 256 the garbled
        // last byte happens to pass as padding and some other text comes out. Both outcomes are
        // accepted; getting the right text is not, as the inner assert's exception is no
        // CryptographicException and fails the check below.
        Exception e = Record.Exception(() =>
        {
            var text = EncryptedGameData.DecryptGameData(sealedData, other);
            Assert.NotEqual("a longer secret text", text);
        });
        Assert.True(e == null || e is CryptographicException, e?.ToString());
    }

    [Fact]
    public void KeyIsASetting()
    {
        const string other = "AAECAwQFBgcICQoLDA0ODw==";
        // Sealed with the key passed in; once the same key is the setting, the calls without a key
        // must agree with it.
        var withOther = new EncryptedGameData("t", other).data;
        Assert.NotEqual(new EncryptedGameData("t").data, withOther);
        EncryptedGameData.PayloadKey = other;
        Assert.Equal(withOther, new EncryptedGameData("t").data);
        Assert.Equal("t", EncryptedGameData.DecryptGameData(withOther));
    }

    /// <summary>
    /// Only the row of 16 bytes passes. 24 bytes is a legal AES key length, yet it is refused here.
    /// </summary>
    [Theory]
    [InlineData("Vx3mTq8LpZr2Nc6HwYb4Kg==", true)]
    [InlineData("", false)]
    [InlineData("AAAA", false)]
    [InlineData("AAECAwQFBgcICQoLDA0ODxAREhMUFRYX", false)]   // 24 bytes
    [InlineData("not base64 at all", false)]
    public void KeyValidation(string key, bool valid) => Assert.Equal(valid, EncryptedGameData.IsValidKey(key));

    [Fact]
    public void EnvelopeIsOneObjectWithData()
    {
        var json = EncryptedGameData.Seal("abc", EncryptedGameData.DefaultPayloadKey);
        Assert.Equal("{\"data\":\"" + new EncryptedGameData("abc").data + "\"}", json);
        Assert.Equal("abc", EncryptedGameData.DecryptGameData(EncryptedGameData.ReadEnvelope(json).data));
    }

    [Fact]
    public void OddTextsOpenAsWritten()
    {
        // A leading BOM in the text is sealed, and dropped on opening; a lone surrogate seals as U+FFFD.
        Assert.Equal("{\"bom\":1}", EncryptedGameData.DecryptGameData(new EncryptedGameData("\uFEFF{\"bom\":1}").data));
        Assert.Equal("\uFFFD lone", EncryptedGameData.DecryptGameData(new EncryptedGameData("\uD800 lone").data));
    }

    [Fact]
    public void ByteOrderMarkOfAnotherEncodingPicksTheDecoding()
    {
        byte[] key = Convert.FromBase64String(EncryptedGameData.DefaultPayloadKey);
        using var aes = Aes.Create();
        aes.Key = key;
        foreach (var encoding in new Encoding[] { Encoding.Unicode, Encoding.BigEndianUnicode, new UTF32Encoding(true, true) })
        {
            // GetBytes does not write the mark, so the preamble is put in front by hand: 2 + 10
            // bytes for UTF-16, 4 + 20 for UTF-32.
            var bytes = new byte[encoding.GetPreamble().Length + encoding.GetByteCount("héllo")];
            encoding.GetPreamble().CopyTo(bytes, 0);
            encoding.GetBytes("héllo").CopyTo(bytes, encoding.GetPreamble().Length);
            var body = Convert.ToBase64String(aes.EncryptCbc(bytes, key, PaddingMode.PKCS7));
            Assert.Equal("héllo", EncryptedGameData.DecryptGameData(body));
        }
    }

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
        // Null means the body is not in the plain form and is left to the JSON reader, while an
        // empty string is a real result, read from an empty data field.
        string data = EncryptedGameData.PlainEnvelopeData(body);
        Assert.Equal(expected, data);
        // Whatever the short path reads, the JSON reader reads the same.
        if (data != null) Assert.Equal(data, Newtonsoft.Json.JsonConvert.DeserializeObject<EncryptedGameData>(body).data);
    }
}
