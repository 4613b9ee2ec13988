using System;
using System.IO;
using System.Linq;
using System.Net;
using System.Security.Cryptography;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Newtonsoft.Json;
using Slatebrook.Protocol;
using Slatebrook.Server.Storage;

namespace Slatebrook.Server;

/// <summary>Starts the game server in this process (the game embeds it; Program runs it alone).</summary>
public static class GameServer
{
    public static async Task<RunningServer> StartAsync(ServerOptions options, CancellationToken ct = default)
    {
        options ??= new ServerOptions();
        options.Validate();

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = Array.Empty<string>(),
            ApplicationName = typeof(GameServer).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss "; });
        builder.Logging.SetMinimumLevel(options.LogLevel);
        options.ConfigureLogging?.Invoke(builder.Logging);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = ServerOptions.MaxBodyBytes;
            var host = options.Host.Trim();
            if (host is "0.0.0.0" or "*" or "+") k.ListenAnyIP(options.Port);
            else if (host.Equals("localhost", StringComparison.OrdinalIgnoreCase) && options.Port != 0) k.ListenLocalhost(options.Port);
            else if (host.Equals("localhost", StringComparison.OrdinalIgnoreCase)) k.Listen(IPAddress.Loopback, 0);
            else k.Listen(IPAddress.Parse(host), options.Port);
        });

        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Slatebrook.Server");
        var store = new SqlitePlayerStore(options.DatabasePath, options.SqliteSynchronous);
        var service = new PlayerService(store, options, log);
        try
        {
            service.Start();
        }
        catch
        {
            await service.DisposeAsync();
            throw;
        }

        Endpoints.Map(app, options, service, log);
        try
        {
            await app.StartAsync(ct);
        }
        catch
        {
            await app.DisposeAsync();
            await service.DisposeAsync();
            throw;
        }
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        int port = new Uri(address.Replace("[::]", "localhost").Replace("0.0.0.0", "localhost")).Port;
        log.LogInformation("listening on {Host}:{Port}, data {Dir}", options.Host, port, options.DataDir);
        return new RunningServer(app, service, options, port);
    }
}

public sealed class RunningServer : IAsyncDisposable
{
    readonly WebApplication app;
    int disposed;

    internal RunningServer(WebApplication app, PlayerService service, ServerOptions options, int port)
    {
        this.app = app;
        Service = service;
        Options = options;
        Port = port;
    }

    public int Port { get; }
    public ServerOptions Options { get; }
    public PlayerService Service { get; }

    /// <summary>"http://host:port/" – the client's base address; the prefix follows.</summary>
    public string BaseUrl
    {
        get
        {
            var host = Options.Host is "0.0.0.0" or "*" or "+" ? "127.0.0.1" : Options.Host;
            return "http://" + host + ":" + Port + "/";
        }
    }

    /// <summary>Stops taking requests, lets running ones finish, then flushes and closes the database.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0) return;
        try
        {
            using var grace = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            await app.StopAsync(grace.Token);
        }
        finally
        {
            await app.DisposeAsync();
            await Service.DisposeAsync();
        }
    }
}

static class Endpoints
{
    sealed class BadInput : Exception
    {
        public BadInput(string reason) : base(reason) { }
    }

    public static void Map(WebApplication app, ServerOptions o, PlayerService service, ILogger log)
    {
        var key = new SealedWire(o.PayloadKey);
        var socialCheck = new SocialLoginCheck(o);

        app.Use(async (ctx, next) =>
        {
            try
            {
                await next(ctx);
            }
            catch (BadInput e)
            {
                Answer(ctx, StatusCodes.Status400BadRequest, log, e.Message);
            }
            catch (BadHttpRequestException e)
            {
                Answer(ctx, e.StatusCode, log, e.StatusCode == 413 ? "body too large" : "bad request");
            }
            catch (StoreUnavailableException e)
            {
                Answer(ctx, StatusCodes.Status503ServiceUnavailable, log, "store unavailable: " + e.Message);
            }
            catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested)
            {
                // client went away
            }
            catch (Exception e)
            {
                // Never a 500: the reason goes to the log, the client gets a plain refusal.
                Answer(ctx, StatusCodes.Status503ServiceUnavailable, log, "unexpected " + e.GetType().Name);
            }
        });

        if (o.EnablePing) app.MapGet("/ping", () => Results.Text("pong"));

        foreach (var prefix in o.Prefixes)
        {
            var g = app.MapGroup("/" + prefix);

            g.MapGet("/getSetting", () => Sealed(WireJson.Write(service.Setting), key));

            g.MapGet("/getPlayer/{userId?}", async (string userId) =>
            {
                RequireId(userId, "user id");
                return Sealed(WireJson.Write(await service.GetPlayerAsync(userId)), key);
            });

            g.MapPost("/updateGame", async (HttpContext ctx) =>
            {
                var p = ReadSealed<Player>(await ReadBody(ctx), key);
                RequireId(p.userId, "user id");
                if (p.name != null && !Validation.IsName(p.name)) throw new BadInput("bad name");
                if (p.country != null && !Validation.IsCountry(p.country)) throw new BadInput("bad country");
                if (!Validation.IsStoreJson(p.data)) throw new BadInput("bad data");
                return Sealed(WireJson.Write(await service.UpdateGameAsync(p)), key);
            });

            g.MapGet("/updateRank/{userId}/{world}/{country}", async (string userId, string world, string country) =>
            {
                RequireId(userId, "user id");
                int w = ParseInt(world, "world"), c = ParseInt(country, "country");
                await service.UpdateRankAsync(userId, w, c);
                return Results.Ok();
            });

            g.MapGet("/AddPlayers/{num}/{times}", async (string num, string times) =>
            {
                int n = ParseInt(num, "num"), t = ParseInt(times, "times");
                if (!o.AdminAddPlayers || n > 1000)
                {
                    log.LogWarning("AddPlayers refused: {Reason}", o.AdminAddPlayers ? "num above 1000" : "admin switch off");
                    return Results.StatusCode(StatusCodes.Status403Forbidden);
                }
                if (n < 0) throw new BadInput("negative num");
                int added = await service.AddPlayersAsync(n, t);
                return Sealed(added.ToString(System.Globalization.CultureInfo.InvariantCulture), key);
            });

            g.MapGet("/getUserIdFB/{socialId}/{storedUserId}", async (HttpContext ctx, string socialId, string storedUserId) =>
            {
                RequireId(socialId, "social id");
                RequireId(storedUserId, "user id");
                if (socialCheck.Refusal(ctx.Request, socialId) is { } refusal)
                {
                    log.LogWarning("getUserIdFB refused: {Reason}", refusal);
                    return Results.StatusCode(StatusCodes.Status401Unauthorized);
                }
                return Sealed(await service.MapSocialAsync(socialId, storedUserId), key);
            });

            g.MapPost("/rank", async (HttpContext ctx) =>
            {
                var q = ReadSealed<RankingQuery>(await ReadBody(ctx), key);
                if (q.userId != null && q.userId.Length > 0) RequireId(q.userId, "user id");
                if (!string.IsNullOrEmpty(q.country) && !Validation.IsCountry(q.country)) throw new BadInput("bad country");
                if (q.page < 1) throw new BadInput("page below 1");
                return Sealed(WireJson.Write(service.GetRanking(q)), key);
            });
        }
    }

    static void Answer(HttpContext ctx, int status, ILogger log, string reason)
    {
        log.LogWarning("{Method} {Endpoint}: {Status} {Reason}", ctx.Request.Method, EndpointName(ctx), status, reason);
        if (ctx.Response.HasStarted) return;
        ctx.Response.Clear();
        ctx.Response.StatusCode = status;
    }

    // The route pattern, never the raw path: path values may be anything.
    static string EndpointName(HttpContext ctx) =>
        (ctx.GetEndpoint() as Microsoft.AspNetCore.Routing.RouteEndpoint)?.RoutePattern.RawText ?? "(unrouted)";

    static void RequireId(string id, string what)
    {
        if (!Validation.IsId(id)) throw new BadInput("bad " + what);
    }

    static int ParseInt(string s, string what) =>
        int.TryParse(s, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int v)
            ? v : throw new BadInput("bad " + what);

    static IResult Sealed(string plain, SealedWire key) =>
        Results.Text(key.Seal(plain), "text/plain; charset=utf-8");

    const long DrainLimit = 1024 * 1024;

    static async Task<string> ReadBody(HttpContext ctx)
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
                    return System.Text.EncodingExtensions.GetString(StrictUtf8, buffer);
                }
                catch (System.Text.DecoderFallbackException)
                {
                    throw new BadInput("body not UTF-8");
                }
                finally
                {
                    reader.AdvanceTo(buffer.End);
                }
            }
            reader.AdvanceTo(buffer.Start, buffer.End);
        }
    }

    static readonly System.Text.UTF8Encoding StrictUtf8 = new(false, true);

    static T ReadSealed<T>(string body, SealedWire key) where T : class
    {
        string data = SealedWire.PlainEnvelopeData(body);
        if (data == null)
        {
            EncryptedGameData envelope;
            try { envelope = EncryptedGameData.ReadEnvelope(body); }
            catch (JsonException) { throw new BadInput("envelope not JSON"); }
            data = envelope?.data;
        }
        if (string.IsNullOrEmpty(data)) throw new BadInput("no envelope data");
        string plain;
        try { plain = key.Open(data); }
        catch (FormatException) { throw new BadInput("envelope not Base64"); }
        catch (CryptographicException) { throw new BadInput("envelope does not decipher"); }
        catch (ArgumentException) { throw new BadInput("envelope empty"); }
        T value;
        try { value = WireJson.Read<T>(plain); }
        catch (JsonException) { throw new BadInput("payload not a " + typeof(T).Name); }
        return value ?? throw new BadInput("payload not a " + typeof(T).Name);
    }
}
