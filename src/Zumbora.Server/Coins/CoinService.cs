using System.Globalization;
using System.Security.Cryptography;
using Zumbora.Server.Security;
using Zumbora.Server.Storage;

namespace Zumbora.Server.Coins;

/// <summary>A profile's daily reward: its claims, today's, the next calendar day, and what each calendar day pays.</summary>
public sealed record DailyState(long Claims, bool ClaimedToday, int NextDay, long NextClaimAt, IReadOnlyList<long> Amounts);

public sealed record WheelState(long LastFreeTicks, long NextFreeTicks, bool FreeReady);

public sealed record SpinResult(int Sector, long Coins, long Balance, WheelState Wheel);

/// <summary>
/// The coin changes a player asks for from the menu, each checked against what the services know: the pack
/// catalogue, the services' UTC day, the wheel's free-spin clock and weights, the advert impressions seen to
/// their end. Refusals are <see cref="CoinRefused"/> with the reason the game shows.
/// </summary>
public sealed class CoinService(CoinLedger ledger, CoinOptions options, TimeProvider time)
{
    public const string ChatsKey = "Chats";
    public const string EmojiKey = "Emoji";
    public const string WheelKey = "FortuneWheelLastFreeTime";
    public const string GamesPlayedKey = "GamesPlayed";
    public const string TwoPlayerWinsKey = "TwoPlayerWins";
    public const string FourPlayerWinsKey = "FourPlayerWins";
    public const string LastClaimKey = "RewardsLastClaimDate";

    public const string AlreadyClaimedToday = "Already claimed today";

    private Database Db => ledger.Database;

    private DateTimeOffset Now => time.GetUtcNow();

    private static string Day(DateTimeOffset t) => t.UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    // ---- user-data values the services keep ----------------------------------------------------------------

    internal static async Task<string?> ValueAsync(DbSession s, string profileId, string key, CancellationToken ct) =>
        await s.ScalarAsync<string>("SELECT data_value FROM profile_user_data WHERE profile_id = @profileId AND data_key = @key", new { profileId, key }, ct);

    internal async Task SetValueAsync(DbSession s, string profileId, string key, string value, CancellationToken ct) =>
        await s.ExecuteAsync(
            "INSERT INTO profile_user_data (profile_id, data_key, data_value, updated_at) VALUES (@profileId, @key, @value, @now) " +
            "ON CONFLICT (profile_id, data_key) DO UPDATE SET data_value = excluded.data_value, updated_at = excluded.updated_at",
            new { profileId, key, value, now = Now.ToUnixTimeMilliseconds() }, ct);

    /// <summary>Adds one to a counter the services keep as a decimal string.</summary>
    internal async Task CountAsync(DbSession s, string profileId, string key, CancellationToken ct)
    {
        var now = await ValueAsync(s, profileId, key, ct);
        long n = long.TryParse(now, NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : 0;
        await SetValueAsync(s, profileId, key, Math.Min(n + 1, int.MaxValue).ToString(CultureInfo.InvariantCulture), ct);
    }

    private static CoinChange Require(CoinChange change) =>
        change.Ok ? change : throw new CoinRefused(change.Refusal!, change.Balance);

    // ---- shop packs ------------------------------------------------------------------------------------------

    /// <summary>Buys pack <paramref name="pack"/> of the list ("Chats" or "Emoji") at the catalogue's price, once.</summary>
    public Task<(long Balance, string List)> BuyPackAsync(string profileId, string list, int pack, CancellationToken ct = default)
    {
        var prices = list switch
        {
            ChatsKey => options.ChatPackPrices,
            EmojiKey => options.EmojiPackPrices,
            _ => throw new CoinRefused("There is no such pack list", 0),
        };
        if (pack < 0 || pack >= prices.Length) throw new CoinRefused("There is no such pack", 0);
        var entry = ";'" + pack.ToString(CultureInfo.InvariantCulture) + "'";
        return Db.InTransactionAsync(async s =>
        {
            var owned = await ValueAsync(s, profileId, list, ct) ?? "";
            if (owned.Contains(entry, StringComparison.Ordinal)) throw new CoinRefused("Already bought", await CoinLedger.BalanceAsync(s, profileId, ct) ?? 0);
            var change = Require(await ledger.ChangeAsync(s, profileId, -prices[pack], CoinReasons.Pack, list + entry, ct));
            await SetValueAsync(s, profileId, list, owned + entry, ct);
            return (change.Balance, owned + entry);
        }, ct);
    }

    // ---- the daily reward ----------------------------------------------------------------------------------

    public Task<DailyState> DailyStateAsync(string profileId, CancellationToken ct = default) =>
        Db.WithSessionAsync(s => DailyStateAsync(s, profileId, ct), ct);

    private async Task<DailyState> DailyStateAsync(DbSession s, string profileId, CancellationToken ct)
    {
        var row = await s.QueryFirstAsync<(long Claims, string Day)?>(
            "SELECT claims, last_day FROM coin_daily WHERE profile_id = @profileId", new { profileId }, r => (r.Long(0), r.Str(1)), ct);
        var now = Now;
        bool today = row?.Day == Day(now);
        long claims = row?.Claims ?? 0;
        var midnight = new DateTimeOffset(now.UtcDateTime.Date.AddDays(1), TimeSpan.Zero);
        return new DailyState(claims, today, (int)(claims % options.DailyRewards.Length), today ? midnight.ToUnixTimeMilliseconds() : now.ToUnixTimeMilliseconds(), options.DailyRewards);
    }

    /// <summary>One claim per profile and UTC day of the services' clock; the amount is the calendar day's.</summary>
    public Task<(long Amount, long Balance, DailyState State)> ClaimDailyAsync(string profileId, CancellationToken ct = default) =>
        Db.InTransactionAsync(async s =>
        {
            var state = await DailyStateAsync(s, profileId, ct);
            if (state.ClaimedToday) throw new CoinRefused(AlreadyClaimedToday, await CoinLedger.BalanceAsync(s, profileId, ct) ?? 0);
            var day = Day(Now);
            long amount = options.DailyRewards[state.NextDay];
            var change = Require(await ledger.ChangeAsync(s, profileId, amount, CoinReasons.Daily, day, ct));
            await s.ExecuteAsync(
                "INSERT INTO coin_daily (profile_id, claims, last_day) VALUES (@profileId, 1, @day) " +
                "ON CONFLICT (profile_id) DO UPDATE SET claims = coin_daily.claims + 1, last_day = excluded.last_day",
                new { profileId, day }, ct);
            await SetValueAsync(s, profileId, LastClaimKey, day, ct);
            return (amount, change.Balance, await DailyStateAsync(s, profileId, ct));
        }, ct);

    // ---- the fortune wheel ---------------------------------------------------------------------------------

    private TimeSpan FreeSpinEvery => TimeSpan.FromHours(options.WheelFreeSpinHours);

    public Task<WheelState> WheelStateAsync(string profileId, CancellationToken ct = default) =>
        Db.WithSessionAsync(s => WheelStateAsync(s, profileId, ct), ct);

    private async Task<WheelState> WheelStateAsync(DbSession s, string profileId, CancellationToken ct)
    {
        // the clock is kept in ticks of UTC; a profile that never spun has its first free spin ready
        var kept = await ValueAsync(s, profileId, WheelKey, ct);
        long last = long.TryParse(kept, NumberStyles.None, CultureInfo.InvariantCulture, out var t) ? t : 0;
        long next = last == 0 ? 0 : last + FreeSpinEvery.Ticks;
        return new WheelState(last, next, Now.UtcTicks >= next);
    }

    /// <summary>
    /// A spin: a free one when the services' clock says it is due, else one paid at the catalogue's cost. The
    /// services draw the sector by the configured weights and credit it; <paramref name="requestId"/> makes a
    /// retried request answer the same spin.
    /// </summary>
    public Task<SpinResult> SpinAsync(string profileId, bool free, string requestId, CancellationToken ct = default) =>
        Db.InTransactionAsync(async s =>
        {
            var reference = requestId;
            var earlier = await s.QueryFirstAsync<long?>(
                "SELECT amount FROM coin_ledger WHERE profile_id = @profileId AND reason = @reason AND reference = @reference",
                new { profileId, reason = CoinReasons.Wheel, reference }, r => r.Long(0), ct);
            if (earlier is { } paid)
            {
                int same = Array.FindIndex(options.WheelSectors, w => w.Coins == paid);
                return new SpinResult(same, paid, await CoinLedger.BalanceAsync(s, profileId, ct) ?? 0, await WheelStateAsync(s, profileId, ct));
            }
            var wheel = await WheelStateAsync(s, profileId, ct);
            if (free)
            {
                if (!wheel.FreeReady) throw new CoinRefused("The free spin is not ready yet", await CoinLedger.BalanceAsync(s, profileId, ct) ?? 0);
                await SetValueAsync(s, profileId, WheelKey, Now.UtcTicks.ToString(CultureInfo.InvariantCulture), ct);
            }
            else Require(await ledger.ChangeAsync(s, profileId, -options.WheelSpinCost, CoinReasons.WheelSpin, reference, ct));
            int sector = Draw();
            var won = Require(await ledger.ChangeAsync(s, profileId, options.WheelSectors[sector].Coins, CoinReasons.Wheel, reference, ct));
            return new SpinResult(sector, options.WheelSectors[sector].Coins, won.Balance, await WheelStateAsync(s, profileId, ct));
        }, ct);

    /// <summary>A sector by weight, from the operating system's random source.</summary>
    private int Draw()
    {
        long total = options.WheelSectors.Sum(w => (long)w.Weight);
        long r = RandomNumberGenerator.GetInt32(0, (int)Math.Min(total, int.MaxValue));
        for (int i = 0; i < options.WheelSectors.Length; i++)
        {
            r -= options.WheelSectors[i].Weight;
            if (r < 0) return i;
        }
        return options.WheelSectors.Length - 1;
    }

    // ---- the rewarded video --------------------------------------------------------------------------------

    /// <summary>Pays the video reward for an impression of a rewarded advert that the ad service saw played to its end, once.</summary>
    public Task<long> RewardVideoAsync(string profileId, string impression, CancellationToken ct = default) =>
        Db.InTransactionAsync(async s =>
        {
            var hash = Secrets.Hash(impression);
            var row = await s.QueryFirstAsync(
                "SELECT format, completed_at, rewarded_to FROM ad_impressions WHERE impression_hash = @hash",
                new { hash }, r => (Format: r.Str(0), Completed: r.NullableLong(1), RewardedTo: r.NullableStr(2), Found: true), ct);
            if (!row.Found || row.Format != "rewarded") throw new CoinRefused("No such rewarded advert", 0);
            if (row.Completed == null) throw new CoinRefused("The advert has not played to its end", 0);
            if (row.RewardedTo != null && row.RewardedTo != profileId) throw new CoinRefused("This advert's reward was paid already", 0);
            if (options.MaxVideoRewardsPerDay > 0 && row.RewardedTo == null)
            {
                var since = new DateTimeOffset(Now.UtcDateTime.Date, TimeSpan.Zero).ToUnixTimeMilliseconds();
                var today = await s.ScalarAsync<long>(
                    "SELECT COUNT(*) FROM coin_ledger WHERE profile_id = @profileId AND reason = @reason AND created_at >= @since",
                    new { profileId, reason = CoinReasons.Video, since }, ct);
                if (today >= options.MaxVideoRewardsPerDay) throw new CoinRefused("No more video rewards today", 0);
            }
            await s.ExecuteAsync("UPDATE ad_impressions SET rewarded_to = @profileId WHERE impression_hash = @hash", new { profileId, hash }, ct);
            return Require(await ledger.ChangeAsync(s, profileId, options.VideoReward, CoinReasons.Video, hash, ct)).Balance;
        }, ct);
}

/// <summary>A coin change the services refused; the message is what the player is told.</summary>
public sealed class CoinRefused(string message, long balance) : Exception(message)
{
    public long Balance { get; } = balance;
}
