using System;
using System.Linq;
using System.Net;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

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
        // The hosting layer's request lines carry whole paths, and paths carry user ids (bearer secrets):
        // refusals are logged by route pattern instead. Off, it also skips the activity and log scope it
        // starts for every request as soon as its category is enabled at all.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.None);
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

        // Each hop to another thread cost a wake-up and a pool thread's spin, more than the work it handed over.
        builder.WebHost.UseSockets(s => s.UnsafePreferInlineScheduling = options.InlineIo);
        builder.Services.AddGameServer(options);

        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Slatebrook.Server");
        PlayerService service;
        try
        {
            service = app.Services.GetRequiredService<PlayerService>();
            service.Start();
            app.UseApiErrors();
            if (options.EnablePing) app.MapGet("/ping", () => TypedResults.Text("pong"));
            app.MapPlayerApi();
            app.MapLeaderboard();
            await app.StartAsync(ct);
        }
        catch
        {
            // Disposing the app stops the writer and closes the store.
            await app.DisposeAsync();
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
            // A wildcard is an address to bind, not one to connect to, so clients get the loopback
            // address.
            var host = Options.Host is "0.0.0.0" or "*" or "+" ? "127.0.0.1" : Options.Host;
            return "http://" + host + ":" + Port + "/";
        }
    }

    /// <summary>Stops taking requests, lets running ones finish, then flushes and closes the store.</summary>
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
            // The service stops its writer, then the store is closed.
            await app.DisposeAsync();
        }
    }
}
