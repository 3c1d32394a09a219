using Zumbora.Server.Backend;
using Zumbora.Server.Storage;

namespace Zumbora.Server.Coins;

/// <summary>What a seat's stake or settlement did.</summary>
[GenerateSerializer, Immutable]
public sealed class MatchCoinsResult
{
    [Id(0)] public bool Ok { get; init; }
    [Id(1)] public long Balance { get; init; }
    [Id(2)] public string? Refusal { get; init; }
    [Id(3)] public long Stake { get; init; }
    [Id(4)] public long Prize { get; init; }
    /// <summary>The seat's place in the room's record (1 is first); 0 before it finished.</summary>
    [Id(5)] public int Place { get; init; }
    /// <summary>Coins the settlement paid the seat.</summary>
    [Id(6)] public long Paid { get; init; }

    public static MatchCoinsResult Refused(string why, long balance = 0) => new() { Ok = false, Refusal = why, Balance = balance };
}

/// <summary>
/// The coins of a match: the stake when a seat enters it and the settlement when the seat has its place. A room
/// (or the services' replay of a match on one device) calls these with the match's own id and what it recorded;
/// the key of each change is the match id, so a repeated call books nothing twice.
/// </summary>
public sealed class MatchCoins(CoinLedger ledger, CoinService service, BackendStore backend)
{
    public const string MaxWinStatistic = "MaxWin";

    public Task<long?> BalanceAsync(string profileId) => ledger.BalanceAsync(profileId);

    public async Task<IReadOnlyList<BetTier>> TiersAsync() => (await backend.ConfigAsync()).Betting ?? [];

    /// <summary>Whether the operator's bots play hard (their script has more sixes).</summary>
    public async Task<bool> HardBotsAsync() => string.Equals((await backend.ConfigAsync()).Difficulty?.Trim(), "Hard", StringComparison.OrdinalIgnoreCase);

    /// <summary>Takes the tier's stake from the profile for this match, once.</summary>
    public async Task<MatchCoinsResult> StakeAsync(string profileId, string matchId, MatchTier tier, string reason = CoinReasons.Stake, CancellationToken ct = default)
    {
        var change = await ledger.ChangeAsync(profileId, -tier.Stake, reason, matchId, ct);
        return change.Ok
            ? new MatchCoinsResult { Ok = true, Balance = change.Balance, Stake = tier.Stake, Prize = tier.Prize }
            : MatchCoinsResult.Refused(change.Refusal!, change.Balance);
    }

    /// <summary>
    /// Takes the stake from every one of the people for this match, all or none (one transaction); the answer is null,
    /// or the first person whose balance does not cover it. Once per person and match, as a single stake.
    /// </summary>
    public async Task<string?> StakeAllAsync(IReadOnlyList<string> people, string matchId, MatchTier tier, CancellationToken ct = default)
    {
        string? refused = null;
        try
        {
            await ledger.Database.InTransactionAsync(async s =>
            {
                // in one order, so that two such transactions never wait on each other's rows
                foreach (var id in people.Order(StringComparer.Ordinal))
                    if (!(await ledger.ChangeAsync(s, id, -tier.Stake, CoinReasons.Stake, matchId, ct)).Ok)
                    {
                        refused = id;
                        // nobody pays when one cannot
                        throw new CoinRefused(CoinLedger.NotEnoughCoins, 0);
                    }
                return true;
            }, rowLocked: true, ct);
        }
        catch (CoinRefused) when (refused != null) { }
        return refused;
    }

    /// <summary>Gives back a stake taken for a match the profile never played in; once, and only where one was taken.</summary>
    public Task<bool> GiveBackAsync(string profileId, string matchId, MatchTier tier, CancellationToken ct = default) =>
        ledger.Database.InTransactionAsync(async s =>
        {
            var taken = await s.QueryFirstAsync<long?>(
                "SELECT amount FROM coin_ledger WHERE profile_id = @profileId AND reason = @reason AND reference = @matchId",
                new { profileId, reason = CoinReasons.Stake, matchId }, r => r.Long(0), ct);
            if (taken is not < 0) return false;
            return (await ledger.ChangeAsync(s, profileId, -taken.Value, CoinReasons.StakeBack, matchId, ct)) is { Ok: true, Repeat: false };
        }, rowLocked: true, ct);

    /// <summary>
    /// Settles one seat's match at the place the caller recorded: first place gets the tier's prize, and the
    /// counters and the "MaxWin" statistic follow; every place counts a game played. Once per profile and match.
    /// </summary>
    public Task<MatchCoinsResult> SettleAsync(string profileId, string matchId, MatchTier tier, int place, string reason = CoinReasons.Prize, CancellationToken ct = default) =>
        ledger.Database.InTransactionAsync(async s =>
        {
            long prize = place == 1 ? tier.Prize : 0;
            var change = await ledger.ChangeAsync(s, profileId, prize, reason, matchId, ct);
            if (!change.Ok) return MatchCoinsResult.Refused(change.Refusal!, change.Balance);
            if (!change.Repeat) await CountAsync(s, profileId, tier, place, ct);
            return new MatchCoinsResult { Ok = true, Balance = change.Balance, Stake = tier.Stake, Prize = tier.Prize, Place = place, Paid = change.Repeat ? 0 : prize };
        }, ct);

    private async Task CountAsync(DbSession s, string profileId, MatchTier tier, int place, CancellationToken ct)
    {
        await service.CountAsync(s, profileId, CoinService.GamesPlayedKey, ct);
        if (place != 1) return;
        if (tier.Type == MatchTier.TwoPlayer) await service.CountAsync(s, profileId, CoinService.TwoPlayerWinsKey, ct);
        else if (tier.Type == MatchTier.FourPlayer) await service.CountAsync(s, profileId, CoinService.FourPlayerWinsKey, ct);
        await s.ExecuteAsync(
            "INSERT INTO profile_statistics (profile_id, stat_name, stat_value) VALUES (@profileId, @name, 1) " +
            "ON CONFLICT (profile_id, stat_name) DO UPDATE SET stat_value = profile_statistics.stat_value + 1",
            new { profileId, name = MaxWinStatistic }, ct);
    }
}
