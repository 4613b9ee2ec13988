using System;
using System.Collections.Generic;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Slatebrook.Server.Rankings;
using Slatebrook.Server.Storage;

namespace Slatebrook.Server;

/// <summary>
/// The server's services. The store and the rankings are picked by name from the settings
/// "Storage" and "Ranks": another implementation is a class and one entry in its table.
/// </summary>
public static class ServerServices
{
    public static readonly IReadOnlyDictionary<string, Func<IServiceProvider, IPlayerStore>> Stores =
        new Dictionary<string, Func<IServiceProvider, IPlayerStore>>(StringComparer.OrdinalIgnoreCase)
        {
            ["sqlite"] = sp =>
            {
                var o = sp.GetRequiredService<ServerOptions>();
                return new SqlitePlayerStore(o.DatabasePath, o.SqliteSynchronous);
            },
            ["postgres"] = sp => new PostgresPlayerStore(sp.GetRequiredService<ServerOptions>().PostgresConnection),
        };

    public static readonly IReadOnlyDictionary<string, Func<IServiceProvider, IRankings>> Ranks =
        new Dictionary<string, Func<IServiceProvider, IRankings>>(StringComparer.OrdinalIgnoreCase)
        {
            ["memory"] = _ => new MemoryRankings(),
            ["redis"] = sp => new RedisRankings(sp.GetRequiredService<ServerOptions>().RedisConnection,
                sp.GetRequiredService<ILoggerFactory>().CreateLogger("Slatebrook.Server.Ranks")),
        };

    /// <summary>Registers everything the endpoints need; the options must be valid.</summary>
    public static IServiceCollection AddGameServer(this IServiceCollection services, ServerOptions options)
    {
        services.AddSingleton(options);
        // The container owns and disposes these, the service (which stops the writer) before the store.
        services.AddSingleton(sp => Stores[options.Storage](sp));
        services.AddSingleton(sp => Ranks[options.Ranks](sp));
        services.AddSingleton(_ => new PublicHandles(options.HandleSecretBytes()));
        services.AddSingleton(sp => new PlayerService(
            sp.GetRequiredService<IPlayerStore>(), sp.GetRequiredService<IRankings>(), options,
            sp.GetRequiredService<ILoggerFactory>().CreateLogger("Slatebrook.Server"), sp.GetRequiredService<PublicHandles>()));
        services.AddSingleton<SealedBody>();
        services.AddSingleton<RefusalLog>();
        services.AddSingleton<CreationLimiter>();
        services.AddSingleton(sp => new SocialLoginCheck(options));
        return services;
    }
}
