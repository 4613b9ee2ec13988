using System;
using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http;

namespace Slatebrook.Server;

/// <summary>
/// How many records one client address may create: a token bucket per address (ASP.NET Core's
/// rate limiter), asked only when a request names an unknown user id, so known players never wait.
/// </summary>
public sealed class CreationLimiter : IDisposable
{
    readonly PartitionedRateLimiter<IPAddress> limiter;

    public CreationLimiter(ServerOptions options)
    {
        int burst = options.CreateBurst;
        int perMinute = options.CreatePerMinute;
        limiter = PartitionedRateLimiter.Create<IPAddress, IPAddress>(address =>
            RateLimitPartition.GetTokenBucketLimiter(address, _ => new TokenBucketRateLimiterOptions
            {
                TokenLimit = burst,
                TokensPerPeriod = Math.Max(1, perMinute / 60),
                ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                QueueLimit = 0,
                AutoReplenishment = true,
            }));
    }

    /// <summary>True when the caller's address may create one more record now.</summary>
    public bool TryCreate(HttpContext ctx)
    {
        var address = ctx.Connection.RemoteIpAddress ?? IPAddress.None;
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        using var lease = limiter.AttemptAcquire(address);
        return lease.IsAcquired;
    }

    public void Dispose() => limiter.Dispose();
}
