using System.Globalization;
using Zumbora.Server.Storage;

namespace Zumbora.Server.Coins;

/// <summary>What a change did: the balance after it, whether it was a repeat of a change already booked, or why it was refused.</summary>
public readonly record struct CoinChange(bool Ok, long Balance, bool Repeat, string? Refusal)
{
    public static CoinChange Refused(string why, long balance = 0) => new(false, balance, false, why);
}

public sealed record CoinRow(long Id, string Reason, string Reference, long Amount, long Balance, long At);

/// <summary>Why coins changed; with the reference it is the key that makes a retry count once.</summary>
public static class CoinReasons
{
    public const string Opening = "opening";
    public const string Start = "start";
    public const string LinkBonus = "link";
    public const string Stake = "stake";
    public const string StakeBack = "stake-back";
    public const string Prize = "prize";
    public const string Pack = "pack";
    public const string Daily = "daily";
    public const string WheelSpin = "wheel-spin";
    public const string Wheel = "wheel";
    public const string Video = "video";
    public const string OfflineStake = "offline-stake";
    public const string OfflinePrize = "offline-prize";
    public const string Operator = "operator";
}

/// <summary>
/// The game's coins: one balance per profile and one ledger row per change, written in the same transaction.
/// A change is a delta under a key (reason and reference): the key is unique per profile, so a retried change
/// is booked once, and the balance moves by one conditional UPDATE, so it never goes below zero or past
/// <see cref="MaxBalance"/>. The services call it; no client writes a balance.
/// </summary>
public sealed class CoinLedger(Database db, TimeProvider time)
{
    public const string Module = "coins";

    /// <summary>The largest balance: the game holds coins in an int, and a prize on top must still fit.</summary>
    public const long MaxBalance = 2_000_000_000;

    public const string NotEnoughCoins = "Not enough coins";
    public static readonly string TooManyCoins = $"The balance cannot pass {MaxBalance.ToString("N0", CultureInfo.InvariantCulture)} coins";

    /// <summary>The user-data key the game reads its balance under.</summary>
    public const string CoinsKey = "Coins";

    private static readonly BalanceColumn Balances = new("coin_balances", "profile_id", "balance", MaxBalance, "updated_at = @now");

    public static Migration[] Migrations =>
    [
        Migration.Sql(1, "balances and the ledger of every change", d => $"""
            CREATE TABLE coin_balances (
                profile_id TEXT PRIMARY KEY REFERENCES profile_accounts (profile_id),
                balance BIGINT NOT NULL CHECK (balance >= 0), updated_at BIGINT NOT NULL);
            CREATE TABLE coin_ledger (
                id {d.IdentityPrimaryKey}, profile_id TEXT NOT NULL REFERENCES profile_accounts (profile_id),
                reason TEXT NOT NULL, reference TEXT NOT NULL, amount BIGINT NOT NULL, balance BIGINT NOT NULL,
                created_at BIGINT NOT NULL);
            CREATE UNIQUE INDEX coin_ledger_key ON coin_ledger (profile_id, reason, reference);
            CREATE INDEX coin_ledger_profile ON coin_ledger (profile_id, id);
            CREATE TABLE coin_daily (
                profile_id TEXT PRIMARY KEY REFERENCES profile_accounts (profile_id),
                claims BIGINT NOT NULL, last_day TEXT NOT NULL);
            CREATE TABLE coin_tickets (
                ticket_hash TEXT PRIMARY KEY, profile_id TEXT NOT NULL REFERENCES profile_accounts (profile_id),
                players BIGINT NOT NULL, mode TEXT NOT NULL, stake BIGINT NOT NULL, prize BIGINT NOT NULL,
                dice_seed BIGINT NOT NULL, bot_seed BIGINT NOT NULL, created_at BIGINT NOT NULL,
                finished_at BIGINT NULL, result TEXT NULL);
            CREATE INDEX coin_tickets_profile ON coin_tickets (profile_id, created_at)
            """),
        new(2, "opening balances from the coins the profiles held", OpenBalancesAsync),
        Migration.Sql(3, "whether a ticket's bots play hard", "ALTER TABLE coin_tickets ADD COLUMN hard BIGINT NOT NULL DEFAULT 0"),
    ];

    /// <summary>
    /// Every profile's "Coins" value becomes its opening balance, once; the value itself goes, so that the ledger is
    /// the one place a balance lives. A value that is no whole number opens at 0; one past the largest at the largest.
    /// </summary>
    private static async Task OpenBalancesAsync(DbSession s)
    {
        var rows = await s.QueryAsync(
            "SELECT profile_id, data_value, updated_at FROM profile_user_data WHERE data_key = @key",
            new { key = CoinsKey }, r => (Id: r.Str(0), Value: r.Str(1), At: r.Long(2)));
        foreach (var (id, value, at) in rows)
        {
            long opening = long.TryParse(value.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)
                ? Math.Clamp(v, 0, MaxBalance)
                : decimal.TryParse(value.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var big) && big > 0 ? MaxBalance : 0;
            await s.ExecuteAsync("INSERT INTO coin_balances (profile_id, balance, updated_at) VALUES (@id, @opening, @at)", new { id, opening, at });
            await s.ExecuteAsync(
                "INSERT INTO coin_ledger (profile_id, reason, reference, amount, balance, created_at) VALUES (@id, @reason, @reason, @opening, @opening, @at)",
                new { id, reason = CoinReasons.Opening, opening, at });
        }
        await s.ExecuteAsync("DELETE FROM profile_user_data WHERE data_key = @key", new { key = CoinsKey });
    }

    private long Now => time.GetUtcNow().ToUnixTimeMilliseconds();

    private static readonly (string Key, string Value)[] FirstData = [("GamesPlayed", "0"), ("Chats", ""), ("Emoji", "")];

    public Database Database => db;

    /// <summary>Opens the profile's balance with its starting coins, once per profile; false when it was open already.</summary>
    public async Task<bool> OpenAsync(DbSession s, string profileId, long startingCoins, CancellationToken ct = default)
    {
        var now = Now;
        var opened = await s.ExecuteAsync(
            "INSERT INTO coin_balances (profile_id, balance, updated_at) VALUES (@profileId, @startingCoins, @now) ON CONFLICT (profile_id) DO NOTHING",
            new { profileId, startingCoins, now }, ct) > 0;
        if (!opened) return false;
        await s.ExecuteAsync(
            "INSERT INTO coin_ledger (profile_id, reason, reference, amount, balance, created_at) VALUES (@profileId, @reason, @reason, @startingCoins, @startingCoins, @now)",
            new { profileId, reason = CoinReasons.Start, startingCoins, now }, ct);
        // the first data of the keys the services keep: no game played, no pack bought
        foreach (var (key, value) in FirstData)
            await s.ExecuteAsync(
                "INSERT INTO profile_user_data (profile_id, data_key, data_value, updated_at) VALUES (@profileId, @key, @value, @now) ON CONFLICT (profile_id, data_key) DO NOTHING",
                new { profileId, key, value, now }, ct);
        return true;
    }

    /// <summary>
    /// One change inside the caller's transaction. A key booked before answers its balance then as a repeat and
    /// changes nothing; a refused change changes nothing either (the caller decides whether the rest stands).
    /// </summary>
    public async Task<CoinChange> ChangeAsync(DbSession s, string profileId, long delta, string reason, string reference, CancellationToken ct = default)
    {
        if (!s.InTransaction) throw new InvalidOperationException("a coin change needs a transaction");
        var booked = await s.QueryFirstAsync<long?>(
            "SELECT balance FROM coin_ledger WHERE profile_id = @profileId AND reason = @reason AND reference = @reference",
            new { profileId, reason, reference }, r => r.Long(0), ct);
        if (booked != null) return new CoinChange(true, await BalanceAsync(s, profileId, ct) ?? 0, true, null);
        var now = Now;
        long? after = delta == 0
            ? await BalanceAsync(s, profileId, ct)
            : await Balances.ChangeAsync(s, profileId, delta, new Dictionary<string, object?> { ["now"] = now }, ct);
        if (after == null)
        {
            var balance = await BalanceAsync(s, profileId, ct);
            if (balance == null) return CoinChange.Refused("No coin balance for this profile; sign in again");
            return CoinChange.Refused(delta < 0 ? NotEnoughCoins : TooManyCoins, balance.Value);
        }
        await s.ExecuteAsync(
            "INSERT INTO coin_ledger (profile_id, reason, reference, amount, balance, created_at) VALUES (@profileId, @reason, @reference, @delta, @after, @now)",
            new { profileId, reason, reference, delta, after, now }, ct);
        return new CoinChange(true, after.Value, false, null);
    }

    /// <summary>
    /// One change in a transaction of its own. Its rules need no serializable snapshot (the balance's UPDATE re-checks
    /// its condition on the row it locks; the key is a unique index, and a repeat that raced in runs the change again
    /// to find it), so it runs row-locked and does not meet the false conflicts of a busy page.
    /// </summary>
    public Task<CoinChange> ChangeAsync(string profileId, long delta, string reason, string reference, CancellationToken ct = default) =>
        db.InTransactionAsync(s => ChangeAsync(s, profileId, delta, reason, reference, ct), rowLocked: true, ct);

    public static Task<long?> BalanceAsync(DbSession s, string profileId, CancellationToken ct = default) =>
        s.ScalarAsync<long?>("SELECT balance FROM coin_balances WHERE profile_id = @profileId", new { profileId }, ct);

    /// <summary>The balance, or null when the profile has none open.</summary>
    public Task<long?> BalanceAsync(string profileId, CancellationToken ct = default) =>
        db.WithSessionAsync(s => BalanceAsync(s, profileId, ct), ct);

    /// <summary>The latest changes, newest first.</summary>
    public Task<List<CoinRow>> HistoryAsync(string profileId, int max, CancellationToken ct = default) =>
        db.WithSessionAsync(s => s.QueryAsync(
            "SELECT id, reason, reference, amount, balance, created_at FROM coin_ledger WHERE profile_id = @profileId ORDER BY id DESC LIMIT @max",
            new { profileId, max }, r => new CoinRow(r.Long(0), r.Str(1), r.Str(2), r.Long(3), r.Long(4), r.Long(5)), ct), ct);
}
