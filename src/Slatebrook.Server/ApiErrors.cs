using System;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Slatebrook.Server.Storage;

namespace Slatebrook.Server;

/// <summary>Failures below the handlers become plain statuses: 413 and 400 from Kestrel, 503 for the store and anything unforeseen.</summary>
public static class ApiErrors
{
    public static IApplicationBuilder UseApiErrors(this IApplicationBuilder app)
    {
        var refusals = app.ApplicationServices.GetRequiredService<RefusalLog>();
        return app.Use(async (ctx, next) =>
        {
            try
            {
                await next(ctx);
            }
            catch (BadHttpRequestException e)
            {
                Answer(ctx, e.StatusCode, refusals, e.StatusCode == 413 ? "body too large" : "bad request");
            }
            catch (StoreUnavailableException e)
            {
                Answer(ctx, StatusCodes.Status503ServiceUnavailable, refusals, "store unavailable: " + e.Message);
            }
            catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested)
            {
                // client went away
            }
            catch (Exception e)
            {
                // Never a 500: the reason goes to the log, the client gets a plain refusal.
                Answer(ctx, StatusCodes.Status503ServiceUnavailable, refusals, "unexpected " + e.GetType().Name);
            }
        });
    }

    static void Answer(HttpContext ctx, int status, RefusalLog refusals, string reason)
    {
        refusals.Note(ctx, status, reason);
        if (ctx.Response.HasStarted) return;
        ctx.Response.Clear();
        ctx.Response.StatusCode = status;
    }
}
