using System;
using System.IO;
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

    static byte[] EncryptStringToBytes_Aes(string plainText, byte[] Key, byte[] IV)
    {
        if (plainText == null || plainText.Length <= 0)
            throw new ArgumentNullException(nameof(plainText));
        if (Key == null || Key.Length <= 0)
            throw new ArgumentNullException(nameof(Key));
        if (IV == null || IV.Length <= 0)
            throw new ArgumentNullException(nameof(IV));

        using Aes aes = Aes.Create();
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.PKCS7;
        aes.Key = Key;
        aes.IV = IV;
        using ICryptoTransform encryptor = aes.CreateEncryptor(aes.Key, aes.IV);
        using var buffer = new MemoryStream();
        using (var crypto = new CryptoStream(buffer, encryptor, CryptoStreamMode.Write))
        using (var writer = new StreamWriter(crypto, new UTF8Encoding(false)))
        {
            writer.Write(plainText);
        }
        return buffer.ToArray();
    }

    static string DecryptStringFromBytes_Aes(byte[] cipherText, byte[] Key, byte[] IV)
    {
        if (cipherText == null || cipherText.Length <= 0)
            throw new ArgumentNullException(nameof(cipherText));
        if (Key == null || Key.Length <= 0)
            throw new ArgumentNullException(nameof(Key));
        if (IV == null || IV.Length <= 0)
            throw new ArgumentNullException(nameof(IV));

        using Aes aes = Aes.Create();
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.PKCS7;
        aes.Key = Key;
        aes.IV = IV;
        using ICryptoTransform decryptor = aes.CreateDecryptor(aes.Key, aes.IV);
        using var buffer = new MemoryStream(cipherText);
        using var crypto = new CryptoStream(buffer, decryptor, CryptoStreamMode.Read);
        using var reader = new StreamReader(crypto, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>The envelope JSON, {"data":"..."}, with the default settings.</summary>
    public static string Seal(string plainText, string payloadKey) =>
        WireJson.Write(new EncryptedGameData(plainText, payloadKey));

    /// <summary>Reads an envelope JSON; null when it is not one.</summary>
    public static EncryptedGameData ReadEnvelope(string json) => WireJson.Read<EncryptedGameData>(json);
}
