/*
 * Turns HTTP requests into PlayerService calls: a handler checks its input, asks the service, and
 * answers with sealed text or a bare status. Checks return null for a pass or the reason for a
 * refusal, so handlers chain them with ?? and stop at the first reason, which goes to RefusalLog
 * while the client gets only the status. MapPlayerApi must run after the services are registered,
 * because it resolves several of them while mapping. Routes on Hot read route values and set
 * statuses themselves; the others have parameters bound and return typed results.
 */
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
        var sp = routes.ServiceProvider;
        var options = sp.GetRequiredService<ServerOptions>();
        // The busy routes are plain request delegates over services taken once here: per-request
        // parameter binding and result unions cost more than the handlers' own work.
        var hot = new Hot(sp.GetRequiredService<PlayerService>(), sp.GetRequiredService<SealedBody>(),
            sp.GetRequiredService<RefusalLog>(), sp.GetRequiredService<CreationLimiter>());
        // One Hot instance serves all prefixes, so they share the same services and the same
        // creation limiter. A prefix "a" gives "/a/rank".
        foreach (var prefix in options.Prefixes)
        {
            var g = routes.MapGroup("/" + prefix);
            g.MapGet("/getSetting", GetSetting);
            g.MapGet("/getPlayer/{userId?}", hot.GetPlayer);
            g.MapPost("/updateGame", hot.UpdateGame);
            g.MapGet("/updateRank/{userId}/{world}/{country}", hot.UpdateRank);
            g.MapGet("/AddPlayers/{num}/{times}", AddPlayers);
            g.MapGet("/getUserIdFB/{socialId}/{storedUserId}", GetUserIdFB);
            g.MapPost("/rank", hot.Rank);
        }
        return routes;
    }

    /// <summary>The busy routes. Statuses and bodies are those of the typed results they replace.</summary>
    sealed class Hot
    {
        readonly PlayerService players;
        readonly SealedBody wire;
        readonly RefusalLog refusals;
        readonly CreationLimiter creations;

        /// <summary>
        /// Typed as RequestDelegate so that MapGet and MapPost choose the overload without
        /// parameter binding; passing the methods' results any other way would bring binding back.
        /// </summary>
        public readonly RequestDelegate GetPlayer, UpdateGame, UpdateRank, Rank;

        public Hot(PlayerService players, SealedBody wire, RefusalLog refusals, CreationLimiter creations)
        {
            this.players = players;
            this.wire = wire;
            this.refusals = refusals;
            this.creations = creations;
            GetPlayer = GetPlayerAsync;
            UpdateGame = UpdateGameAsync;
            UpdateRank = UpdateRankAsync;
            Rank = RankAsync;
        }

        /// <summary>
        /// Null when the segment was left out, as the optional userId of getPlayer may be; the
        /// checks receive that null.
        /// </summary>
        static string Route(HttpContext ctx, string name) => ctx.Request.RouteValues[name] as string;

        Task Refuse(HttpContext ctx, string reason)
        {
            refusals.Note(ctx, StatusCodes.Status400BadRequest, reason);
            ctx.Response.StatusCode = StatusCodes.Status400BadRequest;
            return Task.CompletedTask;
        }

        Task TooMany(HttpContext ctx)
        {
            refusals.Note(ctx, StatusCodes.Status429TooManyRequests, "too many new records from one address");
            ctx.Response.StatusCode = StatusCodes.Status429TooManyRequests;
            return Task.CompletedTask;
        }

        /// <summary>
        /// Not async itself: a known player's reply returns the write task directly, and only a
        /// creation goes through the async Created.
        /// </summary>
        Task GetPlayerAsync(HttpContext ctx)
        {
            string userId = Route(ctx, "userId");
            if (Validation.CheckUserId(userId) is { } bad) return Refuse(ctx, bad);
            // One look-up serves the checks and the reply: a miss costs a store read (every read, over a shared store).
            var known = players.FindRow(userId);
            if (known != null) return SealedBody.Write(ctx, players.SealedReply(known));
            // The handle check comes before the limiter, so an id refused here never reaches
            // TryCreate.
            if (CheckUnknownId(userId, players) is { } handle) return Refuse(ctx, handle);
            if (!creations.TryCreate(ctx)) return TooMany(ctx);
            return Created(ctx, userId);
        }

        async Task Created(HttpContext ctx, string userId)
        {
            var row = await players.GetOrCreateRowAsync(userId);
            await SealedBody.Write(ctx, players.SealedReply(row));
        }

        async Task UpdateGameAsync(HttpContext ctx)
        {
            var p = await wire.ReadAsync<Player>(ctx, StrictJson.ReadPlayer);
            // The order matters: Value is looked at only when reading gave no error, and its
            // userId only once CheckUpdateGame has passed.
            if ((p.Error ?? Validation.CheckUpdateGame(p.Value) ?? Validation.CheckUserId(p.Value.userId)) is { } bad) { await Refuse(ctx, bad); return; }
            // Decides only whether the handle and creation checks apply. The writer thread looks
            // the record up again and inserts it if it is still missing.
            bool exists = players.Exists(p.Value.userId);
            if (!exists && CheckUnknownId(p.Value.userId, players) is { } handle) { await Refuse(ctx, handle); return; }
            if (!exists && !creations.TryCreate(ctx)) { await TooMany(ctx); return; }
            // The level step is checked on the writer against the stored TopLevel, so a refusal
            // can still come this late. The rank is then null, which is why refused is tested
            // before rank is read.
            var (rank, refused) = await players.UpdateGameAsync(p.Value);
            if (refused != null) { await Refuse(ctx, refused); return; }
            await SealedBody.Write(ctx, wire.Seal(ReplyJson.Rank(rank.worldRankRecord, rank.countryRankRecord)));
        }

        /// <summary>Reports name a player by user id (the own row) or by public handle (rows of others).</summary>
        async Task UpdateRankAsync(HttpContext ctx)
        {
            if (Validation.CheckRankReport(Route(ctx, "userId"), Route(ctx, "world"), Route(ctx, "country"), out int w, out int c) is { } bad) { await Refuse(ctx, bad); return; }
            // From here on the resolved id is used, not the route text, which may be a handle.
            if (players.ResolveReported(Route(ctx, "userId")) is not { } target) { await Refuse(ctx, "no such player"); return; }
            // Null means applied or nothing to change, and both answer 200 with no body. A report
            // that would raise a record is refused.
            if (await players.UpdateRankAsync(target, w, c) is { } refused) { await Refuse(ctx, refused); return; }
            ctx.Response.StatusCode = StatusCodes.Status200OK;
        }

        async Task RankAsync(HttpContext ctx)
        {
            var q = await wire.ReadAsync<RankingQuery>(ctx, StrictJson.ReadQuery);
            if ((q.Error ?? Validation.CheckRankingQuery(q.Value)) is { } bad) { await Refuse(ctx, bad); return; }
            // The ranking comes back already sealed, so it is written as it is, without the Seal
            // call UpdateGameAsync needs.
            await SealedBody.Write(ctx, players.GetRankingSealed(q.Value));
        }
    }

    public static SealedText GetSetting([FromServices] PlayerService players, [FromServices] SealedBody wire) =>
        wire.Reply(WireJson.Write(players.Setting));

    // A public handle is what others see of a record; taking it as an id would create a look-alike.
    // A stored id is never a handle, so only unknown ids pay for the handle check.
    static string CheckOwnId(string userId, PlayerService players) =>
        Validation.CheckUserId(userId) ?? (!players.Exists(userId) ? CheckUnknownId(userId, players) : null);

    /// <summary>
    /// Call this only for ids with no stored record; CheckOwnId and the hot handlers establish that
    /// first.
    /// </summary>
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
        // Runs after the permission check, so a count refused there answers 403 and never gets
        // this 400.
        if (Validation.CheckAddPlayersCount(n) is { } negative) return refusals.BadRequest(ctx, negative);
        // The result can be below n: an insert that fails is retried with a new player, up to 4 *
        // n attempts in all, so n = 10 stops after 40. The seed t is mixed with the clock, so
        // repeating it does not repeat the players.
        int added = await players.AddPlayersAsync(n, t);
        return wire.Reply(added.ToString(CultureInfo.InvariantCulture));
    }

    public static async Task<Results<SealedText, BadRequest, UnauthorizedHttpResult>> GetUserIdFB(
        HttpContext ctx, string socialId, string storedUserId, [FromServices] PlayerService players, [FromServices] SealedBody wire, [FromServices] RefusalLog refusals,
        [FromServices] SocialLoginCheck social)
    {
        if ((Validation.CheckSocialMapping(socialId, storedUserId) ?? CheckOwnId(storedUserId, players)) is { } bad) return refusals.BadRequest(ctx, bad);
        // Must stay ahead of MapSocialAsync, so that a 401 leaves the mapping neither read nor
        // written.
        if (social.Refusal(ctx.Request, socialId) is { } refused)
        {
            refusals.Note(ctx, StatusCodes.Status401Unauthorized, refused);
            return TypedResults.Unauthorized();
        }
        // The first mapping wins: if socialId already maps to A, a call with B replies A and
        // stores nothing, so the reply may differ from storedUserId.
        return wire.Reply(await players.MapSocialAsync(socialId, storedUserId));
    }
}
