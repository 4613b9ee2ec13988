using System;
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

    /// <summary>How a record is read from opened text: null or the reason it is refused.</summary>
    public delegate string Parser<T>(string json, out T value);

    /// <summary>
    /// Checks the content type, reads, opens and strictly parses the body. Oversized bodies throw
    /// <see cref="BadHttpRequestException"/> (413).
    /// </summary>
    public async Task<Opened<T>> ReadAsync<T>(HttpContext ctx, Parser<T> parse) where T : class
    {
        if (Validation.CheckContentType(ctx.Request.ContentType) is { } badType) return new Opened<T>(null, badType);
        var (body, error) = await ReadText(ctx);
        return error != null ? new Opened<T>(null, error) : Open(body, parse);
    }

    Opened<T> Open<T>(string body, Parser<T> parse) where T : class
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
        if (parse(plain, out var value) is { } bad) return Bad(typeof(T).Name + ": " + bad);
        return new Opened<T>(value, null);
    }

    static async Task<(string body, string error)> ReadText(HttpContext ctx)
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
                try
                {
                    return (EncodingExtensions.GetString(StrictUtf8, buffer), null);
                }
                catch (DecoderFallbackException)
                {
                    return (null, "body not UTF-8");
                }
                finally
                {
                    reader.AdvanceTo(buffer.End);
                }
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
