using System;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using System.Security.Cryptography;
using X86Aes = System.Runtime.Intrinsics.X86.Aes;

namespace Slatebrook.Protocol;

/// <summary>
/// AES-128 CBC with PKCS#7 on the processor's AES instructions, for one key. The platform cipher pays a
/// native call with its error-queue clearing and a context reset for every text, which cost more than
/// the blocks of a short text themselves. Same bytes as the platform cipher; only used where
/// <see cref="Supported"/>.
/// </summary>
internal sealed class Aes128Blocks
{
    public static bool Supported => X86Aes.IsSupported && Sse2.IsSupported;

    readonly Vector128<byte>[] enc = new Vector128<byte>[11];
    readonly Vector128<byte>[] dec = new Vector128<byte>[11];

    public Aes128Blocks(ReadOnlySpan<byte> key)
    {
        if (key.Length != 16) throw new ArgumentException("AES-128 takes 16 bytes", nameof(key));
        var k = Vector128.Create(key);
        enc[0] = k;
        // The round constant is an immediate operand, so each round is written out.
        enc[1] = k = Next(k, X86Aes.KeygenAssist(k, 0x01));
        enc[2] = k = Next(k, X86Aes.KeygenAssist(k, 0x02));
        enc[3] = k = Next(k, X86Aes.KeygenAssist(k, 0x04));
        enc[4] = k = Next(k, X86Aes.KeygenAssist(k, 0x08));
        enc[5] = k = Next(k, X86Aes.KeygenAssist(k, 0x10));
        enc[6] = k = Next(k, X86Aes.KeygenAssist(k, 0x20));
        enc[7] = k = Next(k, X86Aes.KeygenAssist(k, 0x40));
        enc[8] = k = Next(k, X86Aes.KeygenAssist(k, 0x80));
        enc[9] = k = Next(k, X86Aes.KeygenAssist(k, 0x1B));
        enc[10] = Next(k, X86Aes.KeygenAssist(k, 0x36));
        // The equivalent inverse cipher: round keys in reverse, the inner ones through InvMixColumns.
        dec[0] = enc[10];
        for (int i = 1; i < 10; i++) dec[i] = X86Aes.InverseMixColumns(enc[10 - i]);
        dec[10] = enc[0];
    }

    static Vector128<byte> Next(Vector128<byte> k, Vector128<byte> assist)
    {
        var t = Sse2.Shuffle(assist.AsUInt32(), 0xFF).AsByte();
        k = Sse2.Xor(k, Sse2.ShiftLeftLogical128BitLane(k, 4));
        k = Sse2.Xor(k, Sse2.ShiftLeftLogical128BitLane(k, 4));
        k = Sse2.Xor(k, Sse2.ShiftLeftLogical128BitLane(k, 4));
        return Sse2.Xor(k, t);
    }

    /// <summary>Bytes the sealed form of <paramref name="plainLength"/> bytes takes (always at least one block of padding).</summary>
    public static int SealedLength(int plainLength) => (plainLength / 16 + 1) * 16;

    /// <summary>
    /// CBC into <paramref name="destination"/>, with PKCS#7 (<see cref="SealedLength"/> bytes) or, unpadded, of whole
    /// blocks only; returns the length written.
    /// </summary>
    public int Encrypt(ReadOnlySpan<byte> plain, ReadOnlySpan<byte> iv, Span<byte> destination, bool pad = true)
    {
        int whole = plain.Length & ~15;
        if (!pad && whole != plain.Length) throw new CryptographicException("The input data is not a complete block.");
        int total = pad ? whole + 16 : whole;
        if (iv.Length != 16 || destination.Length < total) throw new ArgumentException("IV of 16 bytes and room for the padded text");
        var chain = Vector128.Create(iv);
        for (int i = 0; i < whole; i += 16)
        {
            chain = EncryptBlock(Sse2.Xor(Vector128.Create(plain.Slice(i, 16)), chain));
            chain.CopyTo(destination.Slice(i, 16));
        }
        if (!pad) return total;
        Span<byte> last = stackalloc byte[16];
        int rest = plain.Length - whole;
        plain.Slice(whole).CopyTo(last);
        last.Slice(rest).Fill((byte)(16 - rest));
        EncryptBlock(Sse2.Xor(Vector128.Create((ReadOnlySpan<byte>)last), chain)).CopyTo(destination.Slice(whole, 16));
        return total;
    }

    /// <summary>The plain text of CBC with PKCS#7; throws <see cref="CryptographicException"/> as the platform cipher does for cut blocks or bad padding.</summary>
    public byte[] Decrypt(ReadOnlySpan<byte> cipher, ReadOnlySpan<byte> iv)
    {
        if (iv.Length != 16) throw new ArgumentException("IV of 16 bytes", nameof(iv));
        if (cipher.Length == 0 || (cipher.Length & 15) != 0) throw new CryptographicException("The input data is not a complete block.");
        Span<byte> lastBlock = stackalloc byte[16];
        int whole = cipher.Length - 16;
        var chain = Vector128.Create(iv);
        if (whole > 0) chain = Vector128.Create(cipher.Slice(whole - 16, 16));
        Sse2.Xor(DecryptBlock(Vector128.Create(cipher.Slice(whole, 16))), chain).CopyTo(lastBlock);
        int pad = lastBlock[15];
        // Checked in full whatever the first bad byte, as the length of the work should not tell where padding breaks.
        int bad = (pad - 1) >> 31 | (16 - pad) >> 31;
        for (int i = 0; i < 16; i++) bad |= ((15 - i - pad) >> 31) & (lastBlock[i] ^ pad);
        if (bad != 0) throw new CryptographicException("Padding is invalid and cannot be removed.");
        var plain = new byte[whole + 16 - pad];
        chain = Vector128.Create(iv);
        for (int i = 0; i < whole; i += 16)
        {
            var c = Vector128.Create(cipher.Slice(i, 16));
            Sse2.Xor(DecryptBlock(c), chain).CopyTo(plain.AsSpan(i, 16));
            chain = c;
        }
        lastBlock.Slice(0, 16 - pad).CopyTo(plain.AsSpan(whole));
        return plain;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    Vector128<byte> EncryptBlock(Vector128<byte> b)
    {
        var k = enc;
        b = Sse2.Xor(b, k[0]);
        for (int r = 1; r < 10; r++) b = X86Aes.Encrypt(b, k[r]);
        return X86Aes.EncryptLast(b, k[10]);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    Vector128<byte> DecryptBlock(Vector128<byte> b)
    {
        var k = dec;
        b = Sse2.Xor(b, k[0]);
        for (int r = 1; r < 10; r++) b = X86Aes.Decrypt(b, k[r]);
        return X86Aes.DecryptLast(b, k[10]);
    }
}
