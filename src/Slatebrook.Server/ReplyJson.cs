using System;
using System.Buffers.Text;
using System.Text;
using Slatebrook.Server.Storage;

namespace Slatebrook.Server;

/// <summary>
/// A record's reply JSON, cut at its one per-request member: the text before the value of "today"
/// and the text after it. Rows are replaced, never changed, so it is written once per published row,
/// by its first reader (the writer only measures it, for the cache's bound).
/// </summary>
sealed class PlayerReply
{
    readonly PlayerRow row;
    volatile Json json;
    volatile SealedNow last;

    public PlayerReply(PlayerRow row)
    {
        this.row = row;
        int length = ReplyJson.Length(row);
        Bytes = 96 + length + SealedLength(length + 19);
    }

    public sealed class Json
    {
        public readonly byte[] Head, Tail;
        public Json(byte[] head, byte[] tail) { Head = head; Tail = tail; }
    }

    /// <summary>The reply sealed for one second of "today"; same second, same bytes.</summary>
    public sealed class SealedNow
    {
        public readonly long Second;
        public readonly byte[] Bytes;
        public SealedNow(long second, byte[] bytes) { Second = second; Bytes = bytes; }
    }

    public Json Text => json ??= ReplyJson.Of(row);

    public SealedNow Last { get => last; set => last = value; }

    /// <summary>What this reply holds at most, the sealed copy included ("today" is 19 characters).</summary>
    public long Bytes { get; }

    // CBC with PKCS#7 pads to the next whole block (a full one when already whole), then Base64.
    public static long SealedLength(long plain) => ((plain / 16 + 1) * 16 + 2) / 3 * 4;
}

/// <summary>
/// Reply JSON written straight to UTF-8, byte for byte what the wire serialiser writes for the same
/// record (every field in declaration order, nulls written, its default string escapes).
/// </summary>
static class ReplyJson
{
    static readonly UTF8Encoding Utf8 = new(false);

    // Every member but "today"'s value, and the two quotes around it.
    static readonly int Fixed = Encoding.UTF8.GetByteCount(
        "{\"id\":,\"userId\":,\"name\":,\"country\":,\"score\":,\"level\":,\"today\":\"\",\"timestamp\":,\"data\":,\"worldRankRecord\":,\"countryRankRecord\":}");

    /// <summary>The length of <see cref="Of"/>'s head and tail together, without writing them.</summary>
    public static int Length(PlayerRow r) =>
        Fixed + Digits((int)r.Id) + Digits(r.Score) + Digits(r.Level) + Digits(r.WorldRankRecord) + Digits(r.CountryRankRecord)
        + TextLength(r.UserId) + TextLength(r.Name) + TextLength(r.Country) + TextLength(r.Data ?? "") + 2 + PlayerService.TimeFormat.Length;

    static int Digits(int v)
    {
        Span<byte> b = stackalloc byte[11];
        Utf8Formatter.TryFormat(v, b, out int n);
        return n;
    }

    static int TextLength(string s)
    {
        if (s == null) return 4;
        int n = 2;
        var rest = s.AsSpan();
        int i;
        while ((i = rest.IndexOfAny(EscapedChars)) >= 0)
        {
            n += Utf8.GetByteCount(rest[..i]) + EscapeLength(rest[i]);
            rest = rest[(i + 1)..];
        }
        return n + Utf8.GetByteCount(rest);
    }

    static int EscapeLength(char c) => c is '"' or '\\' or '\b' or '\t' or '\n' or '\f' or '\r' ? 2 : 6;

    static readonly System.Buffers.SearchValues<char> EscapedChars = System.Buffers.SearchValues.Create(
        "\"\\\u0085\u2028\u2029\u0000\u0001\u0002\u0003\u0004\u0005\u0006\u0007\u0008\u0009\u000a\u000b\u000c\u000d\u000e\u000f"
        + "\u0010\u0011\u0012\u0013\u0014\u0015\u0016\u0017\u0018\u0019\u001a\u001b\u001c\u001d\u001e\u001f");

    public static PlayerReply.Json Of(PlayerRow r)
    {
        var b = new Builder(256 + 3 * ((r.Data?.Length ?? 0) + (r.Name?.Length ?? 0)));
        b.Raw("{\"id\":"u8).Int((int)r.Id)
            .Raw(",\"userId\":"u8).Text(r.UserId)
            .Raw(",\"name\":"u8).Text(r.Name)
            .Raw(",\"country\":"u8).Text(r.Country)
            .Raw(",\"score\":"u8).Int(r.Score)
            .Raw(",\"level\":"u8).Int(r.Level)
            .Raw(",\"today\":\""u8);
        var head = b.ToArray();
        b.Clear();
        b.Raw("\",\"timestamp\":"u8).Text(PlayerService.FormatTime(r.Timestamp))
            .Raw(",\"data\":"u8).Text(r.Data ?? "")
            .Raw(",\"worldRankRecord\":"u8).Int(r.WorldRankRecord)
            .Raw(",\"countryRankRecord\":"u8).Int(r.CountryRankRecord)
            .Raw("}"u8);
        return new PlayerReply.Json(head, b.ToArray());
    }

    /// <summary>The reply of /updateGame.</summary>
    public static byte[] Rank(int world, int country) =>
        new Builder(64).Raw("{\"worldRankRecord\":"u8).Int(world).Raw(",\"countryRankRecord\":"u8).Int(country).Raw("}"u8).ToArray();

    /// <summary>A growing byte buffer; one per reply.</summary>
    sealed class Builder
    {
        byte[] buf;
        int length;

        public Builder(int capacity) => buf = new byte[capacity];

        public byte[] ToArray() => buf.AsSpan(0, length).ToArray();
        public void Clear() => length = 0;

        void Room(int n)
        {
            if (length + n <= buf.Length) return;
            Array.Resize(ref buf, Math.Max(buf.Length * 2, length + n));
        }

        public Builder Raw(ReadOnlySpan<byte> s)
        {
            Room(s.Length);
            s.CopyTo(buf.AsSpan(length));
            length += s.Length;
            return this;
        }

        public Builder Int(int v)
        {
            Room(11);
            Utf8Formatter.TryFormat(v, buf.AsSpan(length), out int n);
            length += n;
            return this;
        }

        public Builder Text(string s)
        {
            if (s == null) return Raw("null"u8);
            Raw("\""u8);
            var rest = s.AsSpan();
            int i;
            while ((i = rest.IndexOfAny(EscapedChars)) >= 0)
            {
                Chars(rest[..i]);
                Escape(rest[i]);
                rest = rest[(i + 1)..];
            }
            Chars(rest);
            return Raw("\""u8);
        }

        // Runs end only at escaped characters, never inside a surrogate pair; a lone surrogate
        // becomes U+FFFD as it does when the whole text is encoded at once.
        void Chars(ReadOnlySpan<char> s)
        {
            if (s.IsEmpty) return;
            Room(Utf8.GetMaxByteCount(s.Length));
            length += Utf8.GetBytes(s, buf.AsSpan(length));
        }

        void Escape(char c)
        {
            switch (c)
            {
                case '"': Raw("\\\""u8); return;
                case '\\': Raw("\\\\"u8); return;
                case '\b': Raw("\\b"u8); return;
                case '\t': Raw("\\t"u8); return;
                case '\n': Raw("\\n"u8); return;
                case '\f': Raw("\\f"u8); return;
                case '\r': Raw("\\r"u8); return;
            }
            Room(6);
            buf[length++] = (byte)'\\';
            buf[length++] = (byte)'u';
            for (int shift = 12; shift >= 0; shift -= 4) buf[length++] = (byte)"0123456789abcdef"[(c >> shift) & 0xF];
        }
    }
}
