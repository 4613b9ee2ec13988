using System;
using System.IO;
using System.Linq;
using System.Security.Cryptography;
using System.Text;
using Newtonsoft.Json;

namespace Slatebrook.Protocol;

/// <summary>
/// The sealed envelope of request bodies, and the opening of reply bodies.
/// AES-128 CBC with PKCS#7; key and IV are the same 16 bytes, so equal texts seal alike.
/// The peer speaks exactly this, which is why the IV stays fixed.
/// </summary>
public class EncryptedGameData
{
    public const string DefaultPayloadKey = "Vx3mTq8LpZr2Nc6HwYb4Kg==";

    /// <summary>Base64 of the 16-byte key used by the overloads without an explicit key.</summary>
    public static string PayloadKey { get; set; } = DefaultPayloadKey;

    public string data;

    [JsonConstructor]
    private EncryptedGameData() { }

    public EncryptedGameData(string _data) : this(_data, PayloadKey) { }

    public EncryptedGameData(string _data, string payloadKey)
    {
        byte[] key = DecodeKey(payloadKey);
        data = Convert.ToBase64String(EncryptStringToBytes_Aes(_data, key, key));
    }

    public static string DecryptGameData(string _data) => DecryptGameData(_data, PayloadKey);

    public static string DecryptGameData(string _data, string payloadKey)
    {
        byte[] bytes = Convert.FromBase64String(_data);
        byte[] key = DecodeKey(payloadKey);
        return DecryptStringFromBytes_Aes(bytes, key, key);
    }

    /// <summary>True when the value is Base64 of exactly 16 bytes.</summary>
    public static bool IsValidKey(string payloadKey)
    {
        if (string.IsNullOrEmpty(payloadKey)) return false;
        Span<byte> buffer = stackalloc byte[24];
        return Convert.TryFromBase64String(payloadKey, buffer, out int written) && written == 16;
    }

    static byte[] DecodeKey(string payloadKey) =>
        string.IsNullOrEmpty(payloadKey) ? Array.Empty<byte>() : Convert.FromBase64String(payloadKey);

    [ThreadStatic] static string lastKeyText;
    [ThreadStatic] static byte[] lastKey;

    // The byte paths run for every request with the same key text. The array is shared: never written to.
    static byte[] SharedKey(string payloadKey)
    {
        if (lastKey != null && string.Equals(lastKeyText, payloadKey, StringComparison.Ordinal)) return lastKey;
        var key = DecodeKey(payloadKey);
        (lastKeyText, lastKey) = (payloadKey, key);
        return key;
    }

    static byte[] EncryptStringToBytes_Aes(string plainText, byte[] Key, byte[] IV)
    {
        if (plainText == null || plainText.Length <= 0)
            throw new ArgumentNullException(nameof(plainText));
        if (Key == null || Key.Length <= 0)
            throw new ArgumentNullException(nameof(Key));
        if (IV == null || IV.Length <= 0)
            throw new ArgumentNullException(nameof(IV));

        return CipherFor(Key, IV).Encrypt(Utf8NoBom.GetBytes(plainText));
    }

    static string DecryptStringFromBytes_Aes(byte[] cipherText, byte[] Key, byte[] IV)
    {
        if (cipherText == null || cipherText.Length <= 0)
            throw new ArgumentNullException(nameof(cipherText));
        if (Key == null || Key.Length <= 0)
            throw new ArgumentNullException(nameof(Key));
        if (IV == null || IV.Length <= 0)
            throw new ArgumentNullException(nameof(IV));

        byte[] plain = CipherFor(Key, IV).Decrypt(cipherText);
        if (!StartsWithByteOrderMark(plain)) return Encoding.UTF8.GetString(plain);
        // A byte order mark (UTF-8, or even UTF-16/32) picks the decoding and is dropped.
        using var reader = new StreamReader(new MemoryStream(plain), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    // Making a cipher and its native context costs more than sealing a record with it (the server seals or
    // opens every request), so each thread keeps the last one it used.
    [ThreadStatic] static Cipher lastCipher;
    [ThreadStatic] static byte[] scratch;

    // The transforms take arrays; a thread's plain text is copied into one it keeps (up to 64 kB).
    static byte[] Scratch(int length)
    {
        if (length > 64 * 1024) return new byte[length];
        var b = scratch;
        if (b == null || b.Length < length) scratch = b = new byte[Math.Max(length, 2048)];
        return b;
    }

    static Cipher CipherFor(byte[] key, byte[] iv)
    {
        var c = lastCipher;
        if (c != null && c.Is(key, iv)) return c;
        var made = new Cipher(key, iv);
        c?.Dispose();
        return lastCipher = made;
    }

    /// <summary>One key and IV, CBC with PKCS#7. A transform starts again from the IV after each final block, so it is reused.</summary>
    sealed class Cipher : IDisposable
    {
        readonly byte[] key, iv;
        public readonly Aes Aes;
        // The processor's AES instructions for a 16-byte key, when it has them; null: the platform cipher does it all.
        public readonly Aes128Blocks Blocks;
        ICryptoTransform encryptor, decryptor;

        public Cipher(byte[] key, byte[] iv)
        {
            this.key = key.ToArray();
            this.iv = iv.ToArray();
            Aes = Aes.Create();
            try { Aes.Key = this.key; }
            catch { Aes.Dispose(); throw; }
            if (Aes128Blocks.Supported && key.Length == 16 && iv.Length == 16) Blocks = new Aes128Blocks(key);
        }

        public ReadOnlySpan<byte> Iv => iv;

        /// <summary>CBC from any IV (a chained block); unpadded for whole blocks only.</summary>
        public byte[] EncryptCbc(ReadOnlySpan<byte> plain, ReadOnlySpan<byte> chain, PaddingMode padding)
        {
            if (Blocks == null || chain.Length != 16 || padding is not (PaddingMode.PKCS7 or PaddingMode.None)) return Aes.EncryptCbc(plain, chain, padding);
            bool pad = padding == PaddingMode.PKCS7;
            var cipher = new byte[pad ? Aes128Blocks.SealedLength(plain.Length) : plain.Length];
            Blocks.Encrypt(plain, chain, cipher, pad);
            return cipher;
        }

        public bool Is(byte[] k, byte[] v) => k.AsSpan().SequenceEqual(key) && v.AsSpan().SequenceEqual(iv);

        public byte[] Encrypt(byte[] plain) => Encrypt(plain, 0, plain.Length);

        public byte[] Encrypt(byte[] plain, int offset, int count)
        {
            if (Blocks != null)
            {
                var cipher = new byte[Aes128Blocks.SealedLength(count)];
                Blocks.Encrypt(plain.AsSpan(offset, count), iv, cipher);
                return cipher;
            }
            encryptor ??= Aes.CreateEncryptor(key, iv);
            try { return encryptor.TransformFinalBlock(plain, offset, count); }
            catch { Drop(ref encryptor); throw; }
        }

        public byte[] Decrypt(byte[] cipherText) => Decrypt(cipherText, 0, cipherText.Length);

        // A body that does not open (bad padding, cut blocks) may leave the transform mid-way: it is not kept.
        public byte[] Decrypt(byte[] cipherText, int offset, int count) =>
            Blocks != null ? Blocks.Decrypt(cipherText.AsSpan(offset, count), iv) : DecryptPlatform(cipherText, offset, count);

        byte[] DecryptPlatform(byte[] cipherText, int offset, int count)
        {
            decryptor ??= Aes.CreateDecryptor(key, iv);
            try { return decryptor.TransformFinalBlock(cipherText, offset, count); }
            catch { Drop(ref decryptor); throw; }
        }

        static void Drop(ref ICryptoTransform t)
        {
            t?.Dispose();
            t = null;
        }

        public void Dispose()
        {
            Drop(ref encryptor);
            Drop(ref decryptor);
            Aes.Dispose();
        }
    }

    // Lone surrogates become U+FFFD, as a UTF-8 stream writer does.
    static readonly UTF8Encoding Utf8NoBom = new(false);

    static bool StartsWithByteOrderMark(byte[] b) =>
        b.Length >= 2 && ((b[0] == 0xFE && b[1] == 0xFF) || (b[0] == 0xFF && b[1] == 0xFE)
            || (b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF)
            || (b.Length >= 4 && b[0] == 0 && b[1] == 0 && b[2] == 0xFE && b[3] == 0xFF));

    /// <summary>
    /// The sealed form of a text's first part, for replies that share a long beginning: CBC chains
    /// block by block, so the ciphertext of the shared whole blocks is the same for every reply.
    /// </summary>
    public sealed class SealedPrefix
    {
        internal string Base64;      // of the whole 48-byte groups: Base64 without padding
        internal byte[] Chain;       // the last cipher block, the IV of what follows
        internal byte[] Rest;        // the prefix bytes after the sealed groups
    }

    /// <summary>Seals the whole 48-byte groups of <paramref name="prefix"/> (UTF-8); see <see cref="SealAfter"/>.</summary>
    public static SealedPrefix SealPrefix(string prefix, string payloadKey)
    {
        byte[] key = DecodeKey(payloadKey);
        byte[] bytes = Utf8NoBom.GetBytes(prefix ?? "");
        int whole = bytes.Length - bytes.Length % 48;
        byte[] cipher = CipherFor(key, key).EncryptCbc(bytes.AsSpan(0, whole), key, PaddingMode.None);
        return new SealedPrefix
        {
            Base64 = Convert.ToBase64String(cipher),
            Chain = whole == 0 ? key : cipher[^16..],
            Rest = bytes[whole..],
        };
    }

    /// <summary>The same Base64 text as sealing prefix + rest in one piece, at the cost of sealing the rest.</summary>
    public static string SealAfter(SealedPrefix prefix, string rest, string payloadKey)
    {
        byte[] key = DecodeKey(payloadKey);
        byte[] restBytes = Utf8NoBom.GetBytes(rest ?? "");
        byte[] tail = new byte[prefix.Rest.Length + restBytes.Length];
        prefix.Rest.CopyTo(tail, 0);
        restBytes.CopyTo(tail, prefix.Rest.Length);
        if (prefix.Base64.Length == 0 && tail.Length == 0) throw new ArgumentNullException("plainText");
        return prefix.Base64 + Convert.ToBase64String(CipherFor(key, key).EncryptCbc(tail, prefix.Chain, PaddingMode.PKCS7));
    }

    /// <summary>
    /// The sealed form of UTF-8 text as Base64 in ASCII bytes: the same characters as
    /// <c>new EncryptedGameData(text, key).data</c>, without the strings in between.
    /// </summary>
    public static byte[] SealUtf8(ReadOnlySpan<byte> plain, string payloadKey)
    {
        if (plain.IsEmpty) throw new ArgumentNullException("plainText");
        byte[] key = SharedKey(payloadKey);
        var c = CipherFor(key, key);
        if (c.Blocks != null)
        {
            // Sealed into the reply's own array, then turned into Base64 where it lies.
            int sealedLength = Aes128Blocks.SealedLength(plain.Length);
            var ascii = new byte[System.Buffers.Text.Base64.GetMaxEncodedToUtf8Length(sealedLength)];
            c.Blocks.Encrypt(plain, c.Iv, ascii);
            System.Buffers.Text.Base64.EncodeToUtf8InPlace(ascii, sealedLength, out _);
            return ascii;
        }
        // Through the thread's transform: the one-shot EncryptCbc makes a native cipher context every call.
        var input = Scratch(plain.Length);
        plain.CopyTo(input);
        byte[] cipher = c.Encrypt(input, 0, plain.Length);
        var text = new byte[System.Buffers.Text.Base64.GetMaxEncodedToUtf8Length(cipher.Length)];
        System.Buffers.Text.Base64.EncodeToUtf8(cipher, text, out _, out _);
        return text;
    }

    /// <summary>
    /// The opened text of sealed Base64 (ASCII bytes) as UTF-8: the bytes of <see cref="DecryptGameData(string, string)"/>'s
    /// text. Null when that text would not be those bytes or there is none (bad Base64, no cipher text,
    /// bad padding, a byte order mark, invalid UTF-8): <see cref="DecryptGameData(string, string)"/> then tells.
    /// </summary>
    public static byte[] TryOpenUtf8(ReadOnlySpan<byte> base64, string payloadKey)
    {
        // The thread's scratch: the opened text is a new array either way.
        byte[] cipher = Scratch(System.Buffers.Text.Base64.GetMaxDecodedFromUtf8Length(base64.Length));
        if (System.Buffers.Text.Base64.DecodeFromUtf8(base64, cipher, out _, out int length) != System.Buffers.OperationStatus.Done || length == 0)
            return null;
        byte[] key = SharedKey(payloadKey);
        if (key.Length == 0) return null;
        byte[] plain;
        try { plain = CipherFor(key, key).Decrypt(cipher, 0, length); }
        catch (CryptographicException) { return null; }
        return StartsWithByteOrderMark(plain) || !System.Text.Unicode.Utf8.IsValid(plain) ? null : plain;
    }

    /// <summary>The envelope JSON, {"data":"..."}, with the default settings.</summary>
    public static string Seal(string plainText, string payloadKey) =>
        WireJson.Write(new EncryptedGameData(plainText, payloadKey));

    /// <summary>Reads an envelope JSON; null when it is not one.</summary>
    public static EncryptedGameData ReadEnvelope(string json) =>
        PlainEnvelopeData(json) is { } data ? new EncryptedGameData { data = data } : WireJson.Read<EncryptedGameData>(json);

    /// <summary>
    /// The "data" of an envelope written plainly, {"data":"BASE64"} with optional whitespace; null for any
    /// other shape (escapes, more members, other spellings), which the JSON reader then handles.
    /// Every request body has this shape, and reading it needs no JSON reader.
    /// </summary>
    public static string PlainEnvelopeData(string body)
    {
        if (body == null) return null;
        int i = SkipSpace(body, 0);
        if (!At(body, ref i, "{")) return null;
        i = SkipSpace(body, i);
        if (!At(body, ref i, "\"data\"")) return null;
        i = SkipSpace(body, i);
        if (!At(body, ref i, ":")) return null;
        i = SkipSpace(body, i);
        if (!At(body, ref i, "\"")) return null;
        int start = i;
        while (i < body.Length && IsBase64Char(body[i])) i++;
        int end = i;
        if (!At(body, ref i, "\"")) return null;
        i = SkipSpace(body, i);
        if (!At(body, ref i, "}")) return null;
        if (SkipSpace(body, i) != body.Length) return null;
        return body.Substring(start, end - start);
    }

    static bool IsBase64Char(char c) => c is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9' or '+' or '/' or '=';

    static int SkipSpace(string s, int i)
    {
        while (i < s.Length && s[i] is ' ' or '\t' or '\n' or '\r') i++;
        return i;
    }

    static bool At(string s, ref int i, string token)
    {
        if (i + token.Length > s.Length || string.CompareOrdinal(s, i, token, 0, token.Length) != 0) return false;
        i += token.Length;
        return true;
    }
}
