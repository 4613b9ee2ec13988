using System;
using System.Collections.Concurrent;
using System.Diagnostics;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;

namespace Slatebrook.Server;

/// <summary>
/// The log line of a refused request: route pattern and short reason, never the body, the key or an id.
/// Reasons are fixed texts (never client input), so they are few and each has its own budget.
/// At most <see cref="ServerOptions.LogLinesPerSecond"/> lines a second per reason; the next line of that
/// reason after a quiet spell says how many were suppressed, so a flood costs a few lines a second.
/// </summary>
public sealed class RefusalLog
{
    readonly ILogger log;
    readonly int perSecond;
    readonly ConcurrentDictionary<string, Budget> budgets = new(StringComparer.Ordinal);
    const int MaxReasons = 1024;

    sealed class Budget
    {
        public long Second;
        public int Lines;
        public long Suppressed;
    }

    public RefusalLog(ILoggerFactory logs, ServerOptions options)
    {
        log = logs.CreateLogger("Slatebrook.Server");
        perSecond = options.LogLinesPerSecond;
    }

    public BadRequest BadRequest(HttpContext ctx, string reason)
    {
        Note(ctx, StatusCodes.Status400BadRequest, reason);
        return TypedResults.BadRequest();
    }

    public void Note(HttpContext ctx, int status, string reason)
    {
        if (!log.IsEnabled(LogLevel.Warning)) return;
        string endpoint = EndpointName(ctx);
        string key = endpoint + " " + status + " " + reason;
        if (budgets.Count >= MaxReasons && !budgets.ContainsKey(key)) budgets.Clear();
        var b = budgets.GetOrAdd(key, _ => new Budget());
        long now = Stopwatch.GetTimestamp() / Stopwatch.Frequency;
        long suppressed;
        lock (b)
        {
            if (b.Second != now) { b.Second = now; b.Lines = 0; }
            if (b.Lines >= perSecond) { b.Suppressed++; return; }
            b.Lines++;
            suppressed = b.Suppressed;
            b.Suppressed = 0;
        }
        if (suppressed > 0)
            log.LogWarning("{Method} {Endpoint}: {Status} {Reason} ({Suppressed} more suppressed)", ctx.Request.Method, endpoint, status, reason, suppressed);
        else
            log.LogWarning("{Method} {Endpoint}: {Status} {Reason}", ctx.Request.Method, endpoint, status, reason);
    }

    // The route pattern, never the raw path: path values may be anything.
    static string EndpointName(HttpContext ctx) =>
        (ctx.GetEndpoint() as RouteEndpoint)?.RoutePattern.RawText ?? "(unrouted)";
}
