using System;
using System.Buffers.Text;
using System.Globalization;
using System.Text;
using Slatebrook.Protocol;
using Slatebrook.Server.Storage;

namespace Slatebrook.Server;

/// <summary>
/// Reply JSON written straight to UTF-8, byte for byte what the wire serialiser writes for the same
/// record (every field in declaration order, nulls written, its default string escapes).
/// </summary>
static class ReplyJson
{
    static readonly UTF8Encoding Utf8 = new(false);

    // What the wire serialiser escapes in a string by default.
    static readonly System.Buffers.SearchValues<char> EscapedChars = System.Buffers.SearchValues.Create(
        "\"\\\u0085\u2028\u2029\u0000\u0001\u0002\u0003\u0004\u0005\u0006\u0007\u0008\u0009\u000a\u000b\u000c\u000d\u000e\u000f"
        + "\u0010\u0011\u0012\u0013\u0014\u0015\u0016\u0017\u0018\u0019\u001a\u001b\u001c\u001d\u001e\u001f");

    /// <summary>The record's reply JSON with "today" at <paramref name="now"/>, sealed (Base64 in ASCII bytes).</summary>
    public static byte[] Seal(PlayerRow r, DateTime now, string payloadKey)
    {
        // Each thread writes its replies in one buffer; only the sealed bytes are new.
        var b = scratch ??= new Builder(1024);
        b.Clear();
        Write(b, r, now);
        var bytes = EncryptedGameData.SealUtf8(b.Span, payloadKey);
        if (b.Capacity > 64 * 1024) scratch = null;
        return bytes;
    }

    [ThreadStatic] static Builder scratch;

    /// <summary>The record's reply JSON (tests).</summary>
    public static byte[] Of(PlayerRow r, DateTime now)
    {
        var b = new Builder(256);
        Write(b, r, now);
        return b.Span.ToArray();
    }

    static void Write(Builder b, PlayerRow r, DateTime now) =>
        b.Raw("{\"id\":"u8).Int((int)r.Id)
            .Raw(",\"userId\":"u8).Text(r.UserId)
            .Raw(",\"name\":"u8).Text(r.Name)
            .Raw(",\"country\":"u8).Text(r.Country)
            .Raw(",\"score\":"u8).Int(r.Score)
            .Raw(",\"level\":"u8).Int(r.Level)
            .Raw(",\"today\":"u8).Time(now)
            .Raw(",\"timestamp\":"u8).Time(r.Timestamp)
            .Raw(",\"data\":"u8).Text(r.Data ?? "")
            .Raw(",\"worldRankRecord\":"u8).Int(r.WorldRankRecord)
            .Raw(",\"countryRankRecord\":"u8).Int(r.CountryRankRecord)
            .Raw("}"u8);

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
        public ReadOnlySpan<byte> Span => buf.AsSpan(0, length);
        public int Capacity => buf.Length;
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

        /// <summary>A time as <see cref="PlayerService.FormatTime"/> writes it (digits only, nothing to escape).</summary>
        public Builder Time(DateTime t)
        {
            Room(32);
            buf[length++] = (byte)'"';
            if (!t.ToUniversalTime().TryFormat(buf.AsSpan(length), out int n, PlayerService.TimeFormat, CultureInfo.InvariantCulture))
                throw new FormatException("time");
            length += n;
            buf[length++] = (byte)'"';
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
