using System;
using System.Threading;
using System.Threading.Tasks;
using Slatebrook.TestSupport.Services;
using Xunit;

namespace Slatebrook.Server.Tests;

/// <summary>
/// One throwaway PostgreSQL and one Redis for every test that needs them. Each test takes a fresh
/// database and a fresh Redis database number, so tests never see each other's players.
/// A service that cannot start fails the test with the reason in one line.
/// </summary>
public sealed class ScaleServices : IDisposable
{
    readonly Lazy<ThrowawayPostgres> pg = new(() => new ThrowawayPostgres());
    readonly Lazy<ThrowawayRedis> redis = new(() => new ThrowawayRedis());
    int redisDb;

    public ThrowawayPostgres Postgres => Get(pg, "PostgreSQL");
    public ThrowawayRedis Redis => Get(redis, "Redis");

    static T Get<T>(Lazy<T> lazy, string what)
    {
        try { return lazy.Value; }
        catch (ServiceUnavailableException e) { throw new ServiceUnavailableException(what + " could not start: " + e.Message); }
    }

    public string NewDatabase() => Postgres.NewDatabase();

    /// <summary>A Redis configuration on a database number no other test used.</summary>
    public string NewRedis() => Redis.Configuration + ",defaultDatabase=" + (Interlocked.Increment(ref redisDb) % 256);

    public const string HandleSecret = "c2xhdGVicm9vay10ZXN0LWhhbmRsZXM=";

    /// <summary>Options for one instance of a shared deployment.</summary>
    public static Action<ServerOptions> Shared(string pgConnection, string redisConfiguration, Action<ServerOptions> more = null) => o =>
    {
        o.Storage = "postgres";
        o.PostgresConnection = pgConnection;
        o.HandleSecret = HandleSecret;
        if (redisConfiguration != null) { o.Ranks = "redis"; o.RedisConnection = redisConfiguration; }
        more?.Invoke(o);
    };

    public void Dispose()
    {
        if (pg.IsValueCreated) pg.Value.Dispose();
        if (redis.IsValueCreated) redis.Value.Dispose();
    }
}

[CollectionDefinition("scale")]
public sealed class ScaleCollection : ICollectionFixture<ScaleServices> { }

public static class Play
{
    /// <summary>
    /// Writes the player's score the way a game would reach it: a score needs a level of a third of it,
    /// and levels rise one at a time.
    /// </summary>
    public static async Task<Slatebrook.Protocol.Rank> ScoreAsync(this TestServer t, string userId, int score, Action<Slatebrook.Protocol.Player> edit = null)
    {
        var p = await t.GetPlayerAsync(userId);
        int need = (score + Validation.PointsPerLevel - 1) / Validation.PointsPerLevel;
        while (p.level + 1 < need)
        {
            p.level++;
            await t.UpdateGameAsync(p);
        }
        p.level = Math.Max(p.level, need);
        p.score = score;
        edit?.Invoke(p);
        return await t.UpdateGameAsync(p);
    }
}
