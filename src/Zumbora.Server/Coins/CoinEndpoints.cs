using System.Globalization;
using Zumbora.Server.Profile;
using Zumbora.Server.Realtime;
using Zumbora.Server.Storage;

namespace Zumbora.Server.Coins;

/// <summary>
/// The coin operations of the profile service, under /profile/coins (session ticket as for every profile call).
/// Each answers the balance after it; a refusal is {code: "CoinsRefused", message, balance} with status 409.
/// </summary>
public static class CoinEndpoints
{
    public const string RefusedCode = "CoinsRefused";
    public const int MaxHistoryRows = 200;

    public static IServiceCollection AddCoins(this IServiceCollection services, IConfiguration configuration)
    {
        services.AddSingleton(CoinOptions.FromConfiguration(configuration));
        services.AddSingleton<CoinLedger>();
        services.AddSingleton<CoinService>();
        services.AddSingleton<MatchCoins>();
        services.AddSingleton<OfflineTickets>();
        services.AddStorageModule(CoinLedger.Module, CoinLedger.Migrations);
        return services;
    }

    public static void MapCoins(this RouteGroupBuilder auth)
    {
        var g = auth.MapGroup("/coins");
        g.AddEndpointFilter(async (ctx, next) =>
        {
            try { return await next(ctx); }
            catch (CoinRefused e)
            {
                // a refusal changed nothing: the balance now is the one the game shows with the reason
                var balance = await ctx.HttpContext.RequestServices.GetRequiredService<CoinLedger>().BalanceAsync(Me(ctx.HttpContext)) ?? 0;
                return Results.Json(new { code = RefusedCode, message = e.Message, balance }, statusCode: 409);
            }
        });
        g.MapGet("", Balance);
        g.MapGet("/history", History);
        g.MapPost("/stake", Stake);
        g.MapPost("/prize", Prize);
        g.MapPost("/pack", BuyPack);
        g.MapGet("/daily", DailyState);
        g.MapPost("/daily", ClaimDaily);
        g.MapGet("/wheel", WheelState);
        g.MapPost("/wheel", Spin);
        g.MapPost("/video", Video);
        g.MapPost("/offline/start", OfflineStart);
        g.MapPost("/offline/finish", OfflineFinish);
    }

    private static string Me(HttpContext http) => ProfileEndpoints.Me(http);

    private static IResult Ok(object value) => ProfileEndpoints.Ok(value);

    private static async Task<IResult> Balance(HttpContext http, CoinLedger ledger) =>
        Ok(new { balance = await ledger.BalanceAsync(Me(http), http.RequestAborted) ?? 0 });

    private static async Task<IResult> History(HttpContext http, CoinLedger ledger, string? max)
    {
        int count = int.TryParse(max, NumberStyles.None, CultureInfo.InvariantCulture, out var m) ? Math.Clamp(m, 1, MaxHistoryRows) : 50;
        var rows = await ledger.HistoryAsync(Me(http), count, http.RequestAborted);
        return Ok(new
        {
            balance = await ledger.BalanceAsync(Me(http), http.RequestAborted) ?? 0,
            changes = rows.Select(r => new { reason = r.Reason, amount = r.Amount, balance = r.Balance, at = r.At }),
        });
    }

    private sealed class RoomRequest
    {
        public string? Room { get; set; }
    }

    private static IResult Match(MatchCoinsResult r) =>
        r.Ok
            ? Ok(new { balance = r.Balance, stake = r.Stake, prize = r.Prize, place = r.Place, paid = r.Paid })
            : throw new CoinRefused(r.Refusal ?? "Refused", r.Balance);

    private static async Task<Realtime.Grains.IRoomGrain> RoomAsync(HttpContext http, ProfileOptions options, RealtimeHub hub, TimeProvider time, ILogger<RoomRequest> logger)
    {
        var body = await ProfileEndpoints.ReadBodyAsync<RoomRequest>(http, options);
        if (string.IsNullOrEmpty(body.Room) || body.Room.Length > 200) throw ProfileError.BadRequest("room is required");
        // the room may be coming back from a silo that died a moment ago
        return await Delivery.UntilDelivered(() => hub.RoomOfPlayerAsync(body.Room, Me(http)), time, logger, http.RequestAborted)
            ?? throw new CoinRefused("You are not in that room", 0);
    }

    private static async Task<IResult> Stake(HttpContext http, ProfileOptions options, RealtimeHub hub, TimeProvider time, ILogger<RoomRequest> logger)
    {
        var room = await RoomAsync(http, options, hub, time, logger);
        return Match(await Delivery.UntilDelivered(() => room.Stake(Me(http)), time, logger, http.RequestAborted));
    }

    private static async Task<IResult> Prize(HttpContext http, ProfileOptions options, RealtimeHub hub, TimeProvider time, ILogger<RoomRequest> logger)
    {
        var room = await RoomAsync(http, options, hub, time, logger);
        Task<MatchCoinsResult> Finish() => Delivery.UntilDelivered(() => room.Finish(Me(http)), time, logger, http.RequestAborted);
        // the finishing move travels on the realtime connection and may come a moment after this call
        var result = await Finish();
        for (int wait = 0; !result.Ok && result.Refusal == Realtime.Grains.RoomGrain.PlacePending && wait < 50; wait++)
        {
            await Task.Delay(100, http.RequestAborted);
            result = await Finish();
        }
        return Match(result);
    }

    private sealed class PackRequest
    {
        public string? List { get; set; }
        public int Pack { get; set; }
    }

    private static async Task<IResult> BuyPack(HttpContext http, ProfileOptions options, CoinService coins)
    {
        var body = await ProfileEndpoints.ReadBodyAsync<PackRequest>(http, options);
        var (balance, list) = await coins.BuyPackAsync(Me(http), body.List ?? "", body.Pack, http.RequestAborted);
        return Ok(new { balance, list });
    }

    private static object Daily(DailyState d) => new { claims = d.Claims, claimedToday = d.ClaimedToday, nextDay = d.NextDay, nextClaimAt = d.NextClaimAt, amounts = d.Amounts };

    private static async Task<IResult> DailyState(HttpContext http, CoinService coins) =>
        Ok(Daily(await coins.DailyStateAsync(Me(http), http.RequestAborted)));

    private static async Task<IResult> ClaimDaily(HttpContext http, CoinService coins)
    {
        var (amount, balance, state) = await coins.ClaimDailyAsync(Me(http), http.RequestAborted);
        return Ok(new { amount, balance, daily = Daily(state) });
    }

    private static object Wheel(WheelState w) => new { lastFreeTicks = w.LastFreeTicks, nextFreeTicks = w.NextFreeTicks, freeReady = w.FreeReady };

    private static async Task<IResult> WheelState(HttpContext http, CoinService coins) =>
        Ok(Wheel(await coins.WheelStateAsync(Me(http), http.RequestAborted)));

    private sealed class SpinRequest
    {
        public bool Free { get; set; }
        public string? RequestId { get; set; }
    }

    private static async Task<IResult> Spin(HttpContext http, ProfileOptions options, CoinService coins)
    {
        var body = await ProfileEndpoints.ReadBodyAsync<SpinRequest>(http, options);
        if (body.RequestId is not { Length: >= 8 and <= 64 } id) throw ProfileError.BadRequest("requestId of 8 to 64 characters is required");
        var r = await coins.SpinAsync(Me(http), body.Free, id, http.RequestAborted);
        return Ok(new { sector = r.Sector, coins = r.Coins, balance = r.Balance, wheel = Wheel(r.Wheel) });
    }

    private sealed class VideoRequest
    {
        public string? Impression { get; set; }
    }

    private static async Task<IResult> Video(HttpContext http, ProfileOptions options, CoinService coins)
    {
        var body = await ProfileEndpoints.ReadBodyAsync<VideoRequest>(http, options);
        if (body.Impression is not { Length: > 0 and <= 200 } impression) throw ProfileError.BadRequest("impression is required");
        return Ok(new { balance = await coins.RewardVideoAsync(Me(http), impression, http.RequestAborted) });
    }

    private sealed class OfflineStartRequest
    {
        public int Players { get; set; }
        public long Stake { get; set; }
        public long Prize { get; set; }
        public string? Mode { get; set; }
    }

    private static async Task<IResult> OfflineStart(HttpContext http, ProfileOptions options, OfflineTickets tickets)
    {
        var body = await ProfileEndpoints.ReadBodyAsync<OfflineStartRequest>(http, options);
        var t = await tickets.StartAsync(Me(http), body.Players, body.Stake, body.Prize, body.Mode ?? "Classic", http.RequestAborted);
        return Ok(new { ticket = t.Ticket, diceSeed = t.DiceSeed, botSeed = t.BotSeed, hard = t.Hard, balance = t.Balance, stake = t.Stake, prize = t.Prize });
    }

    private sealed class OfflineFinishRequest
    {
        public string? Ticket { get; set; }
        public string? Log { get; set; }
        public int Place { get; set; }
        public int Seat { get; set; }
    }

    private static async Task<IResult> OfflineFinish(HttpContext http, ProfileOptions options, OfflineTickets tickets)
    {
        var body = await ProfileEndpoints.ReadBodyAsync<OfflineFinishRequest>(http, options);
        if (body.Ticket is not { Length: > 0 and <= 200 } ticket) throw ProfileError.BadRequest("ticket is required");
        if ((body.Log?.Length ?? 0) > 20_000) throw ProfileError.BadRequest("the move log is at most 20000 characters");
        var r = await tickets.FinishAsync(Me(http), ticket, body.Log ?? "", body.Place, body.Seat, http.RequestAborted);
        return Ok(new { balance = r.Balance, place = r.Place, paid = r.Paid, verified = r.Verified, why = r.Why });
    }
}
