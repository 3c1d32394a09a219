using System.Security.Cryptography;
using Zumbora.Server.Security;
using Zumbora.Server.Storage;

namespace Zumbora.Server.Coins;

public sealed record OfflineTicket(string Ticket, int DiceSeed, int BotSeed, long Balance, long Stake, long Prize);

public sealed record OfflineResult(long Balance, int Place, long Paid, bool Verified, string? Why);

/// <summary>
/// Matches against the computer on one device: the services charge the tier's stake when the match starts and
/// hand out the seeds of its dice and of the bot script; at the end the move log is replayed and only the
/// replayed result is paid. A match that never reports keeps its stake, as a match left does.
/// </summary>
public sealed class OfflineTickets(CoinLedger ledger, MatchCoins matches, TimeProvider time)
{
    public const string NoReplay = "The services cannot replay matches on this device yet; the prize is not paid";

    public async Task<OfflineTicket> StartAsync(string profileId, int players, long stake, long prize, string mode, CancellationToken ct = default)
    {
        var tier = MatchTier.Of(await matches.TiersAsync(), players, stake, prize)
            ?? throw new CoinRefused("That stake and prize are not one of the tables", 0);
        if (mode is not ("Classic" or "Quick" or "Master")) throw new CoinRefused("There is no such mode", 0);
        var ticket = Secrets.NewToken();
        var hash = Secrets.Hash(ticket);
        int dice = RandomNumberGenerator.GetInt32(int.MaxValue), bots = RandomNumberGenerator.GetInt32(int.MaxValue);
        return await ledger.Database.InTransactionAsync(async s =>
        {
            var change = await ledger.ChangeAsync(s, profileId, -tier.Stake, CoinReasons.OfflineStake, hash, ct);
            if (!change.Ok) throw new CoinRefused(change.Refusal!, change.Balance);
            await s.ExecuteAsync("""
                INSERT INTO coin_tickets (ticket_hash, profile_id, players, mode, stake, prize, dice_seed, bot_seed, created_at)
                VALUES (@hash, @profileId, @players, @mode, @stake, @prize, @dice, @bots, @now)
                """, new { hash, profileId, players, mode, stake = tier.Stake, prize = tier.Prize, dice, bots, now = time.GetUtcNow().ToUnixTimeMilliseconds() }, ct);
            return new OfflineTicket(ticket, dice, bots, change.Balance, tier.Stake, tier.Prize);
        }, rowLocked: true, ct);
    }

    /// <summary>Closes the ticket with its move log; the prize follows the replay's place, never the claimed one.</summary>
    public async Task<OfflineResult> FinishAsync(string profileId, string ticket, string log, int claimedPlace, CancellationToken ct = default)
    {
        var hash = Secrets.Hash(ticket);
        var row = await ledger.Database.InTransactionAsync(async s =>
        {
            var found = await s.QueryFirstAsync(
                "SELECT players, mode, stake, prize, dice_seed, bot_seed, finished_at FROM coin_tickets WHERE ticket_hash = @hash AND profile_id = @profileId",
                new { hash, profileId }, r => (Players: (int)r.Long(0), Mode: r.Str(1), Stake: r.Long(2), Prize: r.Long(3), Dice: (int)r.Long(4), Bots: (int)r.Long(5), Finished: r.NullableLong(6), Found: true), ct);
            if (!found.Found) throw new CoinRefused("No such match ticket", 0);
            if (found.Finished == null)
                await s.ExecuteAsync("UPDATE coin_tickets SET finished_at = @now WHERE ticket_hash = @hash", new { now = time.GetUtcNow().ToUnixTimeMilliseconds(), hash }, ct);
            return found;
        }, ct);
        var (place, why) = OfflineReplay.Place(row.Players, row.Mode, row.Dice, row.Bots, log);
        if (place != 0 && claimedPlace != place) why ??= "the log does not replay to the claimed place";
        var tier = new MatchTier(row.Players == 2 ? MatchTier.TwoPlayer : MatchTier.FourPlayer, row.Stake, row.Prize);
        int paidPlace = why == null ? place : 0;
        var settled = await matches.SettleAsync(profileId, hash, tier, paidPlace, CoinReasons.OfflinePrize, ct);
        return new OfflineResult(settled.Balance, paidPlace, settled.Paid, why == null, why);
    }
}

/// <summary>The replay of a match on one device from its seeds and move log.</summary>
public static class OfflineReplay
{
    /// <summary>The player's replayed place (1 is first), or 0 and why the log gives none.</summary>
    public static (int Place, string? Why) Place(int players, string mode, int diceSeed, int botSeed, string log) =>
        (0, OfflineTickets.NoReplay);
}
