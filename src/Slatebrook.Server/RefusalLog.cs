using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;

namespace Slatebrook.Server;

/// <summary>One log line per refused request: route pattern and short reason, never the body or the key.</summary>
public sealed class RefusalLog
{
    readonly ILogger log;

    public RefusalLog(ILoggerFactory logs) => log = logs.CreateLogger("Slatebrook.Server");

    public BadRequest BadRequest(HttpContext ctx, string reason)
    {
        Note(ctx, StatusCodes.Status400BadRequest, reason);
        return TypedResults.BadRequest();
    }

    public void Note(HttpContext ctx, int status, string reason) =>
        log.LogWarning("{Method} {Endpoint}: {Status} {Reason}", ctx.Request.Method, EndpointName(ctx), status, reason);

    // The route pattern, never the raw path: path values may be anything.
    static string EndpointName(HttpContext ctx) =>
        (ctx.GetEndpoint() as RouteEndpoint)?.RoutePattern.RawText ?? "(unrouted)";
}
