using System.Globalization;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Slatebrook.Protocol;

namespace Slatebrook.Server;

/// <summary>The game's endpoints, under every configured prefix. Each route has one named handler.</summary>
public static class PlayerApi
{
    /// <summary>Maps the endpoints; the services come from <see cref="ServerServices.AddGameServer"/>.</summary>
    public static IEndpointRouteBuilder MapPlayerApi(this IEndpointRouteBuilder routes)
    {
        var options = routes.ServiceProvider.GetRequiredService<ServerOptions>();
        foreach (var prefix in options.Prefixes)
        {
            var g = routes.MapGroup("/" + prefix);
            g.MapGet("/getSetting", GetSetting);
            g.MapGet("/getPlayer/{userId?}", GetPlayer);
            g.MapPost("/updateGame", UpdateGame);
            g.MapGet("/updateRank/{userId}/{world}/{country}", UpdateRank);
            g.MapGet("/AddPlayers/{num}/{times}", AddPlayers);
            g.MapGet("/getUserIdFB/{socialId}/{storedUserId}", GetUserIdFB);
            g.MapPost("/rank", Rank);
        }
        return routes;
    }

    public static SealedText GetSetting([FromServices] PlayerService players, [FromServices] SealedBody wire) =>
        wire.Reply(WireJson.Write(players.Setting));

    public static async Task<Results<SealedText, BadRequest, StatusCodeHttpResult>> GetPlayer(
        HttpContext ctx, string userId, [FromServices] PlayerService players, [FromServices] SealedBody wire,
        [FromServices] RefusalLog refusals, [FromServices] CreationLimiter creations)
    {
        if (Validation.CheckUserId(userId) is { } bad) return refusals.BadRequest(ctx, bad);
        // One look-up serves the checks and the reply: a miss costs a store read (every read, over a shared store).
        var known = players.Known(userId);
        if (known == null)
        {
            if (CheckUnknownId(userId, players) is { } handle) return refusals.BadRequest(ctx, handle);
            if (!creations.TryCreate(ctx)) return TooMany(ctx, refusals);
            known = await players.GetPlayerAsync(userId);
        }
        return wire.Reply(WireJson.Write(known));
    }

    public static async Task<Results<SealedText, BadRequest, StatusCodeHttpResult>> UpdateGame(
        HttpContext ctx, [FromServices] PlayerService players, [FromServices] SealedBody wire,
        [FromServices] RefusalLog refusals, [FromServices] CreationLimiter creations)
    {
        var p = await wire.ReadAsync<Player>(ctx, StrictJson.ReadPlayer);
        if ((p.Error ?? Validation.CheckUpdateGame(p.Value) ?? Validation.CheckUserId(p.Value.userId)) is { } bad) return refusals.BadRequest(ctx, bad);
        bool exists = players.Exists(p.Value.userId);
        if (!exists && CheckUnknownId(p.Value.userId, players) is { } handle) return refusals.BadRequest(ctx, handle);
        if (!exists && !creations.TryCreate(ctx)) return TooMany(ctx, refusals);
        var (rank, refused) = await players.UpdateGameAsync(p.Value);
        if (refused != null) return refusals.BadRequest(ctx, refused);
        return wire.Reply(WireJson.Write(rank));
    }

    /// <summary>Reports name a player by user id (the own row) or by public handle (rows of others).</summary>
    public static async Task<Results<Ok, BadRequest>> UpdateRank(
        HttpContext ctx, string userId, string world, string country, [FromServices] PlayerService players, [FromServices] RefusalLog refusals)
    {
        if (Validation.CheckRankReport(userId, world, country, out int w, out int c) is { } bad) return refusals.BadRequest(ctx, bad);
        if (players.ResolveReported(userId) is not { } target) return refusals.BadRequest(ctx, "no such player");
        if (await players.UpdateRankAsync(target, w, c) is { } refused) return refusals.BadRequest(ctx, refused);
        return TypedResults.Ok();
    }

    // A public handle is what others see of a record; taking it as an id would create a look-alike.
    // A stored id is never a handle, so only unknown ids pay for the handle check.
    static string CheckOwnId(string userId, PlayerService players) =>
        Validation.CheckUserId(userId) ?? (!players.Exists(userId) ? CheckUnknownId(userId, players) : null);

    static string CheckUnknownId(string userId, PlayerService players) =>
        players.IsHandle(userId) ? "a public handle is not a user id" : null;

    static StatusCodeHttpResult TooMany(HttpContext ctx, RefusalLog refusals)
    {
        refusals.Note(ctx, StatusCodes.Status429TooManyRequests, "too many new records from one address");
        return TypedResults.StatusCode(StatusCodes.Status429TooManyRequests);
    }

    public static async Task<Results<SealedText, BadRequest, StatusCodeHttpResult>> AddPlayers(
        HttpContext ctx, string num, string times, [FromServices] ServerOptions options,
        [FromServices] PlayerService players, [FromServices] SealedBody wire, [FromServices] RefusalLog refusals)
    {
        if (Validation.CheckAddPlayersNumbers(num, times, out int n, out int t) is { } bad) return refusals.BadRequest(ctx, bad);
        if (Validation.CheckAddPlayersAllowed(options.AdminAddPlayers, n) is { } refused)
        {
            refusals.Note(ctx, StatusCodes.Status403Forbidden, refused);
            return TypedResults.StatusCode(StatusCodes.Status403Forbidden);
        }
        if (Validation.CheckAddPlayersCount(n) is { } negative) return refusals.BadRequest(ctx, negative);
        int added = await players.AddPlayersAsync(n, t);
        return wire.Reply(added.ToString(CultureInfo.InvariantCulture));
    }

    public static async Task<Results<SealedText, BadRequest, UnauthorizedHttpResult>> GetUserIdFB(
        HttpContext ctx, string socialId, string storedUserId, [FromServices] PlayerService players, [FromServices] SealedBody wire, [FromServices] RefusalLog refusals,
        [FromServices] SocialLoginCheck social)
    {
        if ((Validation.CheckSocialMapping(socialId, storedUserId) ?? CheckOwnId(storedUserId, players)) is { } bad) return refusals.BadRequest(ctx, bad);
        if (social.Refusal(ctx.Request, socialId) is { } refused)
        {
            refusals.Note(ctx, StatusCodes.Status401Unauthorized, refused);
            return TypedResults.Unauthorized();
        }
        return wire.Reply(await players.MapSocialAsync(socialId, storedUserId));
    }

    public static async Task<Results<SealedText, BadRequest>> Rank(
        HttpContext ctx, [FromServices] PlayerService players, [FromServices] SealedBody wire, [FromServices] RefusalLog refusals)
    {
        var q = await wire.ReadAsync<RankingQuery>(ctx, StrictJson.ReadQuery);
        if ((q.Error ?? Validation.CheckRankingQuery(q.Value)) is { } bad) return refusals.BadRequest(ctx, bad);
        return new SealedText(players.GetRankingSealed(q.Value));
    }
}
