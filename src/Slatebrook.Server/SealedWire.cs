using System;
using System.Security.Cryptography;
using System.Text;
using Slatebrook.Protocol;

namespace Slatebrook.Server;

/// <summary>
/// The server's side of the sealed envelope, byte for byte what <see cref="EncryptedGameData"/> does,
/// without its per-call cipher objects and streams: one AES instance per thread with the key set once,
/// one-shot CBC calls, and a direct read of the plain {"data":"..."} envelope. Anything unusual goes
/// through <see cref="EncryptedGameData"/> itself, so errors and odd inputs behave exactly as before.
/// </summary>
sealed class SealedWire
{
    readonly string keyText;
    readonly byte[] key;

    [ThreadStatic] static Aes cipher;
    [ThreadStatic] static byte[] cipherKey;

    public SealedWire(string payloadKey)
    {
        keyText = payloadKey;
        key = Convert.FromBase64String(payloadKey);
    }

    Aes Cipher()
    {
        if (cipher == null || !ReferenceEquals(cipherKey, key))
        {
            cipher?.Dispose();
            cipher = Aes.Create();
            cipher.Key = key;
            cipherKey = key;
        }
        return cipher;
    }

    /// <summary>Base64 of the sealed UTF-8 text (the reply body).</summary>
    public string Seal(string plain)
    {
        if (string.IsNullOrEmpty(plain)) return new EncryptedGameData(plain, keyText).data;
        // The key doubles as the IV: the peer's format.
        return Convert.ToBase64String(Cipher().EncryptCbc(Encoding.UTF8.GetBytes(plain), key, PaddingMode.PKCS7));
    }

    /// <summary>Opens the Base64 "data" of an envelope. Throws as <see cref="EncryptedGameData.DecryptGameData(string, string)"/>.</summary>
    public string Open(string data)
    {
        byte[] sealedBytes = Convert.FromBase64String(data);
        if (sealedBytes.Length == 0) return EncryptedGameData.DecryptGameData(data, keyText);
        byte[] plain = Cipher().DecryptCbc(sealedBytes, key, PaddingMode.PKCS7);
        // The reference reader honours byte order marks (even UTF-16/32 ones); leave those to it.
        if (StartsWithByteOrderMark(plain)) return EncryptedGameData.DecryptGameData(data, keyText);
        return Encoding.UTF8.GetString(plain);
    }

    static bool StartsWithByteOrderMark(byte[] b) =>
        b.Length >= 2 && ((b[0] == 0xFE && b[1] == 0xFF) || (b[0] == 0xFF && b[1] == 0xFE)
            || (b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF)
            || (b.Length >= 4 && b[0] == 0 && b[1] == 0 && b[2] == 0xFE && b[3] == 0xFF));

    /// <summary>
    /// The "data" of an envelope written plainly, {"data":"BASE64"} with optional whitespace;
    /// null for any other shape (escapes, more members, other spellings), which the JSON reader then handles.
    /// </summary>
    public static string PlainEnvelopeData(string body)
    {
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
