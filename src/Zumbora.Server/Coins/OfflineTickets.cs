using System.Security.Cryptography;
using Zumbora.Server.Security;
using Zumbora.Server.Storage;

namespace Zumbora.Server.Coins;

public sealed record OfflineTicket(string Ticket, int DiceSeed, int BotSeed, bool Hard, long Balance, long Stake, long Prize);

public sealed record OfflineResult(long Balance, int Place, long Paid, bool Verified, string? Why);

/// <summary>
/// Matches against the computer on one device: the services charge the tier's stake when the match starts and
/// hand out the seeds of its dice and of the bot script; at the end the move log is replayed and only the
/// replayed result is paid. A match that never reports keeps its stake, as a match left does.
/// </summary>
public sealed class OfflineTickets(CoinLedger ledger, MatchCoins matches, TimeProvider time)
{
    public async Task<OfflineTicket> StartAsync(string profileId, int players, long stake, long prize, string mode, CancellationToken ct = default)
    {
        bool hard = await matches.HardBotsAsync();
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
                INSERT INTO coin_tickets (ticket_hash, profile_id, players, mode, stake, prize, dice_seed, bot_seed, created_at, hard)
                VALUES (@hash, @profileId, @players, @mode, @stake, @prize, @dice, @bots, @now, @hard)
                """, new { hash, profileId, players, mode, stake = tier.Stake, prize = tier.Prize, dice, bots, now = time.GetUtcNow().ToUnixTimeMilliseconds(), hard }, ct);
            return new OfflineTicket(ticket, dice, bots, hard, change.Balance, tier.Stake, tier.Prize);
        }, rowLocked: true, ct);
    }

    /// <summary>Closes the ticket with its move log; the prize follows the replay's place, never the claimed one.</summary>
    public async Task<OfflineResult> FinishAsync(string profileId, string ticket, string log, int claimedPlace, int seat, CancellationToken ct = default)
    {
        var hash = Secrets.Hash(ticket);
        var row = await ledger.Database.InTransactionAsync(async s =>
        {
            var found = await s.QueryFirstAsync(
                "SELECT players, mode, stake, prize, dice_seed, bot_seed, finished_at, hard FROM coin_tickets WHERE ticket_hash = @hash AND profile_id = @profileId",
                new { hash, profileId }, r => (Players: (int)r.Long(0), Mode: r.Str(1), Stake: r.Long(2), Prize: r.Long(3), Dice: (int)r.Long(4), Bots: (int)r.Long(5), Finished: r.NullableLong(6), Hard: r.Bool(7), Found: true), ct);
            if (!found.Found) throw new CoinRefused("No such match ticket", 0);
            if (found.Finished == null)
                await s.ExecuteAsync("UPDATE coin_tickets SET finished_at = @now WHERE ticket_hash = @hash", new { now = time.GetUtcNow().ToUnixTimeMilliseconds(), hash }, ct);
            return found;
        }, ct);
        var (place, why) = OfflineReplay.Place(row.Players, row.Mode, row.Hard, row.Dice, row.Bots, seat, log);
        if (place != 0 && claimedPlace != place) why ??= "the log does not replay to the claimed place";
        var tier = new MatchTier(row.Players == 2 ? MatchTier.TwoPlayer : MatchTier.FourPlayer, row.Stake, row.Prize);
        int paidPlace = why == null ? place : 0;
        var settled = await matches.SettleAsync(profileId, hash, tier, paidPlace, CoinReasons.OfflinePrize, ct);
        return new OfflineResult(settled.Balance, paidPlace, settled.Paid, why == null, why);
    }
}

/// <summary>
/// The replay of a match on one device from its seeds and move log: the person's dice are the luck rules over the
/// dice seed, the bots roll the script drawn from the bot seed and move by the bot rule, the person's pawns are the
/// log's choices, each checked. Only the place this replay gives is paid.
/// </summary>
public static class OfflineReplay
{
    public const int MaxRolls = 20_000;

    /// <summary>The script's values as the game draws them from the bot seed.</summary>
    public static int[] Script(bool hard, int botSeed)
    {
        var values = new int[Rules.BotScript.Length];
        Rules.BotScript.Draw(hard, new Rules.SeededRandom(botSeed), values);
        return values;
    }

    /// <summary>The person's replayed place (1 is first), or 0 and why the log gives none.</summary>
    public static (int Place, string? Why) Place(int players, string mode, bool hard, int diceSeed, int botSeed, int seat, string log)
    {
        if (!Enum.TryParse<Rules.GameMode>(mode, out var rulesMode)) return (0, "no such mode");
        if (seat < 0 || seat >= players) return (0, "no such seat");
        var choices = new List<int>();
        foreach (var part in log.Split([' ', ','], StringSplitOptions.RemoveEmptyEntries))
        {
            if (!int.TryParse(part, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var pawn) || pawn > 3)
                return (0, "the log is not a list of pawns");
            choices.Add(pawn);
        }
        return Rules.MatchLog.OfflineMatch(rulesMode, players, Script(hard, botSeed), diceSeed, seat, choices, maxRolls: MaxRolls);
    }
}
