using System;
using System.Buffers;
using System.Security.Cryptography;
using System.Text;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Http.Metadata;
using Slatebrook.Protocol;

namespace Slatebrook.Server;

/// <summary>A request body opened into its record, or the reason it could not be.</summary>
public readonly record struct Opened<T>(T Value, string Error) where T : class
{
    public bool Ok => Error == null;
}

/// <summary>
/// Request bodies in and reply bodies out, both sealed with the payload key
/// (<see cref="EncryptedGameData"/> does the cipher work).
/// </summary>
public sealed class SealedBody
{
    const long DrainLimit = 1024 * 1024;
    static readonly UTF8Encoding StrictUtf8 = new(false, true);

    readonly string key;

    public SealedBody(ServerOptions options) => key = options.PayloadKey;

    /// <summary>The reply: bare Base64 of the sealed text.</summary>
    public SealedText Reply(string plain) => new(new EncryptedGameData(plain, key).data);

    /// <summary>The reply of UTF-8 text as ASCII bytes: bare Base64 of the sealed text.</summary>
    public byte[] Seal(ReadOnlySpan<byte> plain) => EncryptedGameData.SealUtf8(plain, key);

    const string PlainText = "text/plain; charset=utf-8";

    /// <summary>A 200 with the sealed reply, as <see cref="SealedText"/> writes it.</summary>
    public static Task Write(HttpContext ctx, byte[] sealedAscii)
    {
        var res = ctx.Response;
        res.StatusCode = StatusCodes.Status200OK;
        res.ContentType = PlainText;
        res.ContentLength = sealedAscii.Length;
        return res.Body.WriteAsync(sealedAscii, 0, sealedAscii.Length);
    }

    /// <summary>A 200 with the sealed reply text (Base64, so ASCII).</summary>
    public static Task Write(HttpContext ctx, string sealedText)
    {
        var res = ctx.Response;
        res.StatusCode = StatusCodes.Status200OK;
        res.ContentType = PlainText;
        res.ContentLength = sealedText.Length;
        return res.WriteAsync(sealedText);
    }

    /// <summary>How a record is read from opened text (UTF-8): null or the reason it is refused.</summary>
    public delegate string Parser<T>(ReadOnlySpan<byte> json, out T value);

    /// <summary>
    /// Checks the content type, reads, opens and strictly parses the body. Oversized bodies throw
    /// <see cref="BadHttpRequestException"/> (413).
    /// </summary>
    public ValueTask<Opened<T>> ReadAsync<T>(HttpContext ctx, Parser<T> parse) where T : class
    {
        var req = ctx.Request;
        if (Validation.CheckContentType(req.ContentType) is { } badType) return new(new Opened<T>(null, badType));
        // A small body has usually come in with its head: then it is taken without the waiting read's machinery.
        if (req.ContentLength is { } length && length <= ServerOptions.MaxBodyBytes && req.BodyReader.TryRead(out var result))
        {
            if (result.IsCompleted)
            {
                var body = result.Buffer.ToArray();
                req.BodyReader.AdvanceTo(result.Buffer.End);
                return new(OpenBody(body, parse));
            }
            // Not all there yet: left as it was, for the waiting read.
            req.BodyReader.AdvanceTo(result.Buffer.Start);
        }
        return ReadWaiting(ctx, parse);
    }

    async ValueTask<Opened<T>> ReadWaiting<T>(HttpContext ctx, Parser<T> parse) where T : class => OpenBody(await ReadBytes(ctx), parse);

    Opened<T> OpenBody<T>(byte[] body, Parser<T> parse) where T : class
    {
        // Clients write the envelope plainly (ASCII, so valid UTF-8): it opens from the bytes as they came.
        if (PlainEnvelopeData(body) is { } data && EncryptedGameData.TryOpenUtf8(body.AsSpan(data), key) is { } opened)
            return parse(opened, out var value) is { } bad ? new Opened<T>(null, typeof(T).Name + ": " + bad) : new Opened<T>(value, null);
        // Any other shape, or a body that does not open that way: the text path says why.
        string text;
        try { text = StrictUtf8.GetString(body); }
        catch (DecoderFallbackException) { return new Opened<T>(null, "body not UTF-8"); }
        return Open(text, parse);
    }

    static readonly System.Buffers.SearchValues<byte> Base64Chars =
        System.Buffers.SearchValues.Create("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789+/="u8);

    /// <summary>Where the Base64 of {"data":"BASE64"} (optional whitespace) is; null for any other shape.</summary>
    static Range? PlainEnvelopeData(ReadOnlySpan<byte> body)
    {
        int i = Space(body, 0);
        if (!At(body, ref i, "{"u8)) return null;
        i = Space(body, i);
        if (!At(body, ref i, "\"data\""u8)) return null;
        i = Space(body, i);
        if (!At(body, ref i, ":"u8)) return null;
        i = Space(body, i);
        if (!At(body, ref i, "\""u8)) return null;
        int start = i;
        int run = body[i..].IndexOfAnyExcept(Base64Chars);
        if (run <= 0) return null;
        i += run;
        int end = i;
        if (!At(body, ref i, "\""u8)) return null;
        i = Space(body, i);
        if (!At(body, ref i, "}"u8)) return null;
        if (Space(body, i) != body.Length) return null;
        return start..end;

        static int Space(ReadOnlySpan<byte> s, int i)
        {
            while (i < s.Length && s[i] is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r') i++;
            return i;
        }

        static bool At(ReadOnlySpan<byte> s, ref int i, ReadOnlySpan<byte> token)
        {
            if (!s[i..].StartsWith(token)) return false;
            i += token.Length;
            return true;
        }
    }

    internal Opened<T> Open<T>(string body, Parser<T> parse) where T : class
    {
        static Opened<T> Bad(string reason) => new(null, reason);
        // Clients write the envelope plainly; that shape is strict JSON and needs no reader. Any other goes to the strict one.
        var sealedText = EncryptedGameData.PlainEnvelopeData(body);
        if (string.IsNullOrEmpty(sealedText) && StrictJson.ReadEnvelope(Encoding.UTF8.GetBytes(body), out sealedText) is { } badEnvelope)
            return Bad("envelope: " + badEnvelope);
        string plain;
        try { plain = EncryptedGameData.DecryptGameData(sealedText, key); }
        catch (FormatException) { return Bad("envelope not Base64"); }
        catch (CryptographicException) { return Bad("envelope does not decipher"); }
        catch (ArgumentException) { return Bad("envelope empty"); }
        if (parse(Encoding.UTF8.GetBytes(plain), out var value) is { } bad) return Bad(typeof(T).Name + ": " + bad);
        return new Opened<T>(value, null);
    }

    static async Task<byte[]> ReadBytes(HttpContext ctx)
    {
        var req = ctx.Request;
        if (req.ContentLength > ServerOptions.MaxBodyBytes)
        {
            // Read a moderately oversized body away first, so the client gets to see the 413
            // instead of a reset connection; anything bigger is cut off.
            if (req.ContentLength <= DrainLimit && ctx.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
            {
                limit.MaxRequestBodySize = DrainLimit;
                var sink = new byte[16384];
                while (await req.Body.ReadAsync(sink, ctx.RequestAborted) > 0) { }
            }
            throw new BadHttpRequestException("too large", StatusCodes.Status413PayloadTooLarge);
        }
        // Straight from the request pipe: no copy buffers per request.
        var reader = req.BodyReader;
        while (true)
        {
            var result = await reader.ReadAsync(ctx.RequestAborted);
            var buffer = result.Buffer;
            if (buffer.Length > ServerOptions.MaxBodyBytes)
            {
                reader.AdvanceTo(buffer.End);
                throw new BadHttpRequestException("too large", StatusCodes.Status413PayloadTooLarge);
            }
            if (result.IsCompleted)
            {
                var body = buffer.ToArray();
                reader.AdvanceTo(buffer.End);
                return body;
            }
            reader.AdvanceTo(buffer.Start, buffer.End);
        }
    }
}

/// <summary>A 200 whose body is the sealed reply text.</summary>
public sealed class SealedText : IResult, IStatusCodeHttpResult, IContentTypeHttpResult, IEndpointMetadataProvider
{
    const string PlainText = "text/plain; charset=utf-8";

    public SealedText(string text) => Text = text;

    public string Text { get; }
    public int? StatusCode => StatusCodes.Status200OK;
    public string ContentType => PlainText;

    public Task ExecuteAsync(HttpContext httpContext)
    {
        httpContext.Response.StatusCode = StatusCodes.Status200OK;
        httpContext.Response.ContentType = PlainText;
        httpContext.Response.ContentLength = Text.Length;   // Base64 is ASCII
        return httpContext.Response.WriteAsync(Text);
    }

    static void IEndpointMetadataProvider.PopulateMetadata(System.Reflection.MethodInfo method, Microsoft.AspNetCore.Builder.EndpointBuilder builder) =>
        builder.Metadata.Add(new ProducesResponseTypeMetadata(StatusCodes.Status200OK, typeof(string), new[] { "text/plain" }));
}
