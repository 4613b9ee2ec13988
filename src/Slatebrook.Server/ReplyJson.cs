using System;
using System.Buffers.Text;
using System.Text;
using Slatebrook.Server.Storage;

namespace Slatebrook.Server;

/// <summary>
/// A record's reply JSON, cut at its one per-request member: the text before the value of "today"
/// and the text after it. Built once per published row (rows are replaced, never changed).
/// </summary>
sealed class PlayerReply
{
    public readonly byte[] Head, Tail;
    volatile SealedNow last;

    public PlayerReply(byte[] head, byte[] tail)
    {
        Head = head;
        Tail = tail;
    }

    /// <summary>The reply sealed for one second of "today"; same second, same bytes.</summary>
    public sealed class SealedNow
    {
        public readonly long Second;
        public readonly byte[] Bytes;
        public SealedNow(long second, byte[] bytes) { Second = second; Bytes = bytes; }
    }

    public SealedNow Last { get => last; set => last = value; }

    /// <summary>What this reply holds at most, the sealed copy included ("today" is 19 characters).</summary>
    public long Bytes => 96 + Head.Length + Tail.Length + SealedLength(Head.Length + 19 + Tail.Length);

    // CBC with PKCS#7 pads to the next whole block (a full one when already whole), then Base64.
    public static long SealedLength(int plain) => ((plain / 16 + 1) * 16 + 2) / 3 * 4;
}

/// <summary>
/// Reply JSON written straight to UTF-8, byte for byte what the wire serialiser writes for the same
/// record (every field in declaration order, nulls written, its default string escapes).
/// </summary>
static class ReplyJson
{
    static readonly UTF8Encoding Utf8 = new(false);

    public static PlayerReply Of(PlayerRow r)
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
        return new PlayerReply(head, b.ToArray());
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
            int run = 0;
            for (int i = 0; i < s.Length; i++)
            {
                char c = s[i];
                if (!Escaped(c)) continue;
                Chars(s.AsSpan(run, i - run));
                Escape(c);
                run = i + 1;
            }
            Chars(s.AsSpan(run));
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

        static bool Escaped(char c) => c < ' ' || c == '"' || c == '\\' || c == '\u0085' || c == '\u2028' || c == '\u2029';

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
