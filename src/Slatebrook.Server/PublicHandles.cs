using System;
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Slatebrook.Server;

/// <summary>
/// The public handle of a record: what a ranking page shows in place of another player's user id.
/// 19 letters, like a user id. It is the record number under a keyed 64-bit permutation plus a
/// 44-bit keyed tag, so it is stable per record, reveals nothing, cannot be forged without the
/// secret, and turns back into the record number without a lookup. Instances with the same secret
/// give the same handles.
/// </summary>
public sealed class PublicHandles
{
    public const int Length = 19;
    const int Rounds = 6;
    const int TagBits = 44;
    const string Letters = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz";

    readonly byte[] roundKey;
    readonly byte[] tagKey;

    public PublicHandles(byte[] secret)
    {
        if (secret == null || secret.Length < 16) throw new ArgumentException("the handle secret needs at least 16 bytes");
        roundKey = HMACSHA256.HashData(secret, Encoding.ASCII.GetBytes("slatebrook handle rounds"));
        tagKey = HMACSHA256.HashData(secret, Encoding.ASCII.GetBytes("slatebrook handle tag"));
    }

    public string Of(long recordId)
    {
        ulong hidden = Permute((ulong)recordId);
        UInt128 value = ((UInt128)hidden << TagBits) | Tag(hidden);
        Span<char> text = stackalloc char[Length];
        for (int i = Length - 1; i >= 0; i--)
        {
            text[i] = Letters[(int)(value % 52)];
            value /= 52;
        }
        return new string(text);
    }

    /// <summary>The record number behind a handle; false for anything that is not one of this secret's handles.</summary>
    public bool TryRead(string handle, out long recordId)
    {
        recordId = 0;
        if (handle == null || handle.Length != Length) return false;
        UInt128 value = 0;
        foreach (char c in handle)
        {
            int digit = c is >= 'A' and <= 'Z' ? c - 'A' : c is >= 'a' and <= 'z' ? c - 'a' + 26 : -1;
            if (digit < 0) return false;
            value = value * 52 + (uint)digit;
        }
        if (value >> (64 + TagBits) != 0) return false;
        ulong hidden = (ulong)(value >> TagBits);
        ulong tag = (ulong)(value & ((UInt128.One << TagBits) - 1));
        if (!CryptographicOperations.FixedTimeEquals(BitConverter.GetBytes(tag), BitConverter.GetBytes(Tag(hidden)))) return false;
        long id = (long)Unpermute(hidden);
        if (id <= 0) return false;
        recordId = id;
        return true;
    }

    ulong Tag(ulong hidden)
    {
        Span<byte> msg = stackalloc byte[8];
        BinaryPrimitives.WriteUInt64LittleEndian(msg, hidden);
        Span<byte> mac = stackalloc byte[32];
        HMACSHA256.HashData(tagKey, msg, mac);
        return BinaryPrimitives.ReadUInt64LittleEndian(mac) & ((1UL << TagBits) - 1);
    }

    // A balanced Feistel network over two 32-bit halves with a keyed round function.
    uint Round(int round, uint half)
    {
        Span<byte> msg = stackalloc byte[5];
        msg[0] = (byte)round;
        BinaryPrimitives.WriteUInt32LittleEndian(msg[1..], half);
        Span<byte> mac = stackalloc byte[32];
        HMACSHA256.HashData(roundKey, msg, mac);
        return BinaryPrimitives.ReadUInt32LittleEndian(mac);
    }

    ulong Permute(ulong v)
    {
        uint l = (uint)(v >> 32), r = (uint)v;
        for (int i = 0; i < Rounds; i++) (l, r) = (r, l ^ Round(i, r));
        return ((ulong)l << 32) | r;
    }

    ulong Unpermute(ulong v)
    {
        uint l = (uint)(v >> 32), r = (uint)v;
        for (int i = Rounds - 1; i >= 0; i--) (l, r) = (r ^ Round(i, l), l);
        return ((ulong)l << 32) | r;
    }
}
