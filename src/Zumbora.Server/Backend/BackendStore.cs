using System.Data.Common;
using System.Globalization;
using System.Text;
using Zumbora.Server.Storage;

namespace Zumbora.Server.Backend;

/// <summary>
/// Filled by position in ReadAccount, so a new member has to be added there and in AccountColumns
/// at the same place. Coins and WinAmount are two separate balances; withdrawals draw on WinAmount,
/// paid orders credit Coins.
/// </summary>
public sealed record Account(
    long Id, string ReferralCode, string ByReferralCode, string FullName, string Email, string Mobile, string City,
    long Coins, long WinAmount, long GamePlayed, long TwoPlayer, long FourPlayer, long Won);

/// <summary>
/// Amount has no sign for a booking, because BookAsync stores the absolute value: taking 50 and
/// adding 50 both give 50, and Kind has to tell the direction.
/// </summary>
public sealed record LedgerRow(long Id, string Kind, long Amount, string Status, string Game, long CreatedAt);

/// <summary>
/// Charge is null while no service charge has been booked and 0 when one was booked as nothing.
/// BookServiceChargeAsync relies on that difference to find withdrawals still awaiting a charge.
/// </summary>
public sealed record WithdrawalRow(
    long Id, string ReferralCode, string Source, string Name, string Mobile, long Amount, string GameId, long? Charge,
    string Status, long CreatedAt);

/// <summary>The result of a booking: the balance after it, or why nothing was booked.</summary>
public readonly record struct Booking(bool Ok, long Balance, string Message)
{
    /// <summary>
    /// The 0 here is only a filler, not the account's balance, so check Ok before reading Balance.
    /// </summary>
    public static Booking Refused(string message) => new(false, 0, message);
}

/// <summary>
/// All reads and writes of the web backend. Every change of a balance and its ledger row happen in one
/// transaction, and a deduction is one conditional UPDATE, so two requests at once can never overdraw.
/// </summary>
/// <summary>What became of a request for a reset code.</summary>
public enum CodeRequest
{
    /// <summary>
    /// Also the answer for an address without an account, where only the request is recorded and no
    /// code is kept.
    /// </summary>
    Stored,
    Wait,
    DailyLimit,
}

public sealed class BackendStore(Database db, TimeProvider time, BackendOptions options)
{
    public const string Coins = "coins";
    public const string Win = "win_amount";

    private const string AccountColumns =
        "id, referral_code, by_referral_code, fullname, email, mobile, city, coins, win_amount, game_played_count, two_player_count, four_player_count, won_count";

    private static readonly char[] CodeAlphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789".ToCharArray();

    public Database Database => db;

    private long Now => time.GetUtcNow().ToUnixTimeMilliseconds();

    private static Account ReadAccount(DbDataReader r) => new(
        r.Long(0), r.Str(1), r.Str(2), r.Str(3), r.Str(4), r.Str(5), r.Str(6),
        r.Long(7), r.Long(8), r.Long(9), r.Long(10), r.Long(11), r.Long(12));

    public static string EmailKey(string email) => email.Trim().ToLowerInvariant();

    // ---------- accounts and sessions ----------

    /// <summary>Creates the account and its first session; returns (referral code, session token) or the refusal text.</summary>
    public async Task<(string? Code, string? Token, string? Refusal)> CreateAccountAsync(
        string fullName, string email, string mobile, string city, string password, string inviter)
    {
        var hash = Secrets.HashPassword(password);
        for (var attempt = 0; attempt < 5; attempt++)
        {
            var code = NewReferralCode();
            var token = Secrets.NewToken();
            try
            {
                var refusal = await db.InTransactionAsync(async s =>
                {
                    if (await s.ScalarAsync<long?>("SELECT id FROM backend_accounts WHERE email_key = @k", new { k = EmailKey(email) }) != null)
                        return "Email id already registered";
                    if (await s.ScalarAsync<long?>("SELECT id FROM backend_accounts WHERE mobile = @mobile", new { mobile }) != null)
                        return "Mobile Number already registered";
                    if (inviter != AccountRules.NoInviter
                        && await s.ScalarAsync<long?>("SELECT id FROM backend_accounts WHERE referral_code = @inviter", new { inviter }) == null)
                        return "Invalid Refferal Code";
                    var id = await s.ScalarAsync<long>("""
                        INSERT INTO backend_accounts (referral_code, by_referral_code, fullname, email, email_key, mobile, city, password_hash, created_at)
                        VALUES (@code, @inviter, @fullName, @email, @k, @mobile, @city, @hash, @now) RETURNING id
                        """, new { code, inviter, fullName, email = email.Trim(), k = EmailKey(email), mobile, city, hash, now = Now });
                    await InsertSessionAsync(s, id, token);
                    return null;
                });
                return refusal == null ? (code, token, null) : (null, null, refusal);
            }
            catch (DbException)
            {
                // a unique column taken between the check and the insert (or a code collision): try again
            }
        }
        return (null, null, "Please try again");
    }

    private static string NewReferralCode()
    {
        // upper case only, so a code can never contain "Guest" (the client's guest test)
        var sb = new StringBuilder("ZB");
        for (var i = 0; i < 6; i++) sb.Append(CodeAlphabet[System.Security.Cryptography.RandomNumberGenerator.GetInt32(CodeAlphabet.Length)]);
        return sb.ToString();
    }

    /// <summary>
    /// The account whose e-mail (any case) or mobile number is the login name, with its password hash. An
    /// e-mail match wins, so a mobile "number" typed to look like someone's address cannot shadow that account.
    /// </summary>
    public Task<(Account Account, string Hash)?> FindLoginAsync(string loginName) =>
        db.WithSessionAsync(s => s.QueryFirstAsync<(Account, string Hash)?>(
            $"SELECT {AccountColumns}, password_hash FROM backend_accounts WHERE email_key = @k OR mobile = @m ORDER BY CASE WHEN email_key = @k THEN 0 ELSE 1 END, id LIMIT 1",
            new { k = EmailKey(loginName), m = loginName.Trim() }, r => (ReadAccount(r), r.Str(13))));

    public Task<Account?> FindByCodeAsync(string code) =>
        db.WithSessionAsync(s => s.QueryFirstAsync($"SELECT {AccountColumns} FROM backend_accounts WHERE referral_code = @code", new { code }, ReadAccount));

    public Task<Account?> FindByEmailAsync(string email) =>
        db.WithSessionAsync(s => s.QueryFirstAsync($"SELECT {AccountColumns} FROM backend_accounts WHERE email_key = @k", new { k = EmailKey(email) }, ReadAccount));

    public Task<Account?> FindByIdAsync(long id) =>
        db.WithSessionAsync(s => s.QueryFirstAsync($"SELECT {AccountColumns} FROM backend_accounts WHERE id = @id", new { id }, ReadAccount));

    public Task<List<Account>> SearchAccountsAsync(string q) =>
        db.WithSessionAsync(s => s.QueryAsync(
            $"SELECT {AccountColumns} FROM backend_accounts WHERE @q = '' OR referral_code = @q OR email_key = @k OR mobile = @q OR fullname {s.Dialect.CaseInsensitiveLike} @like ORDER BY id LIMIT 200",
            new { q, k = EmailKey(q), like = "%" + q.Replace("%", "").Replace("_", "") + "%" }, ReadAccount));

    public Task<string> NewSessionAsync(long accountId) => db.InTransactionAsync(async s =>
    {
        var token = Secrets.NewToken();
        await InsertSessionAsync(s, accountId, token);
        return token;
    });

    private async Task InsertSessionAsync(DbSession s, long accountId, string token)
    {
        var now = Now;
        await s.ExecuteAsync("DELETE FROM backend_sessions WHERE account_id = @accountId AND expires_at < @now", new { accountId, now });
        await s.ExecuteAsync("INSERT INTO backend_sessions (token_hash, account_id, created_at, expires_at) VALUES (@h, @accountId, @now, @exp)",
            new { h = Secrets.HashToken(token), accountId, now, exp = now + (long)options.SessionDays * 86_400_000 });
    }

    /// <summary>The account a live session token belongs to. A session in use is kept alive: past half its time it starts over.</summary>
    public async Task<Account?> AccountOfTokenAsync(string token)
    {
        var h = Secrets.HashToken(token);
        var now = Now;
        var found = await db.WithSessionAsync(s => s.QueryFirstAsync<(Account Account, long Expires)?>(
            $"SELECT {string.Join(", ", AccountColumns.Split(", ").Select(c => "a." + c))}, x.expires_at FROM backend_sessions x JOIN backend_accounts a ON a.id = x.account_id WHERE x.token_hash = @h AND x.expires_at > @now",
            new { h, now }, r => (ReadAccount(r), r.Long(13))));
        if (found == null) return null;
        var lifetime = (long)options.SessionDays * 86_400_000;
        if (found.Value.Expires - now < lifetime / 2)
            await db.InTransactionAsync(s => s.ExecuteAsync("UPDATE backend_sessions SET expires_at = @exp WHERE token_hash = @h", new { exp = now + lifetime, h }));
        return found.Value.Account;
    }

    public Task EndSessionAsync(string token) =>
        db.InTransactionAsync(s => s.ExecuteAsync("DELETE FROM backend_sessions WHERE token_hash = @h", new { h = Secrets.HashToken(token) }));

    // ---------- one-time codes ----------

    public const int CodeMinutes = 10;
    public const int CodeTries = 5;

    public const int CodeGapSeconds = 60;

    private const long DayMs = 86_400_000;

    /// <summary>
    /// Records a request for a reset code to this address, and stores the code when the address has an account.
    /// At most one code a minute and a few a day per address, kept across used-up and expired codes: each code
    /// allows a few tries, so codes on demand would allow guessing without end.
    /// </summary>
    public Task<CodeRequest> StoreCodeAsync(string email, long? accountId, string code)
    {
        var hash = Secrets.HashCode(code);
        var key = EmailKey(email);
        return db.InTransactionAsync(async s =>
        {
            var now = Now;
            await s.ExecuteAsync("DELETE FROM backend_code_events WHERE at < @old", new { old = now - DayMs });
            var last = await s.ScalarAsync<long?>("SELECT MAX(at) FROM backend_code_events WHERE email_key = @key AND kind = 'issued'", new { key });
            if (last != null && now - last.Value < CodeGapSeconds * 1000L) return CodeRequest.Wait;
            var today = await s.ScalarAsync<long>("SELECT COUNT(*) FROM backend_code_events WHERE email_key = @key AND kind IN ('issued', 'used')", new { key });
            if (today >= options.MaxCodesPerDay) return CodeRequest.DailyLimit;
            await s.ExecuteAsync("INSERT INTO backend_code_events (email_key, kind, at) VALUES (@key, 'issued', @now)", new { key, now });
            if (accountId == null) return CodeRequest.Stored;
            await s.ExecuteAsync("DELETE FROM backend_codes WHERE account_id = @accountId", new { accountId });
            await s.ExecuteAsync("INSERT INTO backend_codes (account_id, code_hash, expires_at, attempts) VALUES (@accountId, @hash, @exp, 0)",
                new { accountId, hash, exp = now + CodeMinutes * 60_000L });
            return CodeRequest.Stored;
        });
    }

    /// <summary>Checks the code and sets the new password; every session of the account ends. Null on success.</summary>
    public Task<string?> ResetPasswordAsync(Account account, string code, string newPassword)
    {
        var newHash = Secrets.HashPassword(newPassword);
        var (accountId, key) = (account.Id, EmailKey(account.Email));
        return db.InTransactionAsync<string?>(async s =>
        {
            var row = await s.QueryFirstAsync<(string Hash, long Expires, long Attempts)?>(
                "SELECT code_hash, expires_at, attempts FROM backend_codes WHERE account_id = @accountId", new { accountId },
                r => (r.Str(0), r.Long(1), r.Long(2)));
            if (row == null) return "Please request an OTP first";
            var (hash, expires, attempts) = row.Value;
            var now = Now;
            if (expires <= now || attempts >= CodeTries)
            {
                await s.ExecuteAsync("DELETE FROM backend_codes WHERE account_id = @accountId", new { accountId });
                return "OTP expired";
            }
            // guesses count per account across its codes, so new codes never bring new luck
            var wrong = await s.ScalarAsync<long>("SELECT COUNT(*) FROM backend_code_events WHERE email_key = @key AND kind = 'wrong' AND at >= @since",
                new { key, since = now - DayMs });
            if (wrong >= options.MaxWrongCodesPerDay) return TooManyWrongCodes;
            if (!Secrets.VerifyCode(code.Trim(), hash))
            {
                await s.ExecuteAsync("UPDATE backend_codes SET attempts = attempts + 1 WHERE account_id = @accountId", new { accountId });
                await s.ExecuteAsync("INSERT INTO backend_code_events (email_key, kind, at) VALUES (@key, 'wrong', @now)", new { key, now });
                return "Invalid OTP";
            }
            await s.ExecuteAsync("UPDATE backend_accounts SET password_hash = @newHash WHERE id = @accountId", new { newHash, accountId });
            await s.ExecuteAsync("DELETE FROM backend_codes WHERE account_id = @accountId", new { accountId });
            await s.ExecuteAsync("DELETE FROM backend_sessions WHERE account_id = @accountId", new { accountId });
            // a code that did its job frees the next request at once; it still counts towards the day
            await s.ExecuteAsync("UPDATE backend_code_events SET kind = 'used' WHERE email_key = @key AND kind = 'issued'", new { key });
            return null;
        });
    }

    public const string TooManyWrongCodes = "Too many wrong OTPs. Please try again tomorrow";

    // ---------- wallet ----------

    private const string DefaultGame = "Zumbora";

    /// <summary>Adds to (positive) or takes from (negative) one balance and writes its ledger row.</summary>
    public Task<Booking> BookAsync(long accountId, string column, long delta, string kind, string status = "Success") =>
        db.InTransactionAsync(async s =>
        {
            var balance = await ChangeAsync(s, accountId, column, delta);
            if (balance == null) return Booking.Refused(delta < 0 ? "Insufficient balance" : "Balance limit reached");
            await InsertLedgerAsync(s, accountId, kind, Math.Abs(delta), status, DefaultGame);
            return new Booking(true, balance.Value, "Done");
        });

    private static readonly BalanceColumn CoinsBalance = new("backend_accounts", "id", Coins, MaxBalance);
    private static readonly BalanceColumn WinBalance = new("backend_accounts", "id", Win, MaxBalance);

    private static Task<long?> ChangeAsync(DbSession s, long accountId, string column, long delta) => column switch
    {
        Coins => CoinsBalance.ChangeAsync(s, accountId, delta),
        Win => WinBalance.ChangeAsync(s, accountId, delta),
        _ => throw new ArgumentException("unknown balance", nameof(column)),
    };

    private async Task<long> InsertLedgerAsync(DbSession s, long accountId, string kind, long amount, string status, string game) =>
        await s.ScalarAsync<long>("INSERT INTO backend_transactions (account_id, kind, amount, status, game, created_at) VALUES (@accountId, @kind, @amount, @status, @game, @now) RETURNING id",
            new { accountId, kind, amount, status, game, now = Now });

    /// <summary>A payout request: the amount is held from the win coins at once and waits for the operator.</summary>
    public Task<Booking> RequestWithdrawalAsync(long accountId, string source, string name, string mobile, long amount, string gameId) =>
        db.InTransactionAsync(async s =>
        {
            var balance = await ChangeAsync(s, accountId, Win, -amount);
            if (balance == null) return Booking.Refused("Amount Can't be greater than Coins");
            var game = await GameNameAsync(s, gameId);
            var tx = await InsertLedgerAsync(s, accountId, "Withdrawal", amount, "Pending", game);
            await s.ExecuteAsync("""
                INSERT INTO backend_withdrawals (account_id, transaction_id, source, name, mobile, amount, gameid, status, created_at)
                VALUES (@accountId, @tx, @source, @name, @mobile, @amount, @gameId, 'Pending', @now)
                """, new { accountId, tx, source, name, mobile, amount, gameId, now = Now });
            return new Booking(true, balance.Value, "Withdrawal Amount Requested");
        });

    private async Task<string> GameNameAsync(DbSession s, string gameId)
    {
        var json = await s.ScalarAsync<string>("SELECT value FROM backend_settings WHERE name = 'games'");
        var games = json == null ? BackendConfig.Defaults().Games! : System.Text.Json.JsonSerializer.Deserialize<List<GameEntry>>(json, BackendConfig.Json) ?? [];
        return games.FirstOrDefault(g => g.Id.ToString(CultureInfo.InvariantCulture) == gameId)?.Name ?? DefaultGame;
    }

    /// <summary>
    /// The 5 % charge of the app's latest withdrawal that has none yet. The client computes it from the typed
    /// amount it never sends, so the charge must be one that fits the net amount: trunc((net + c) * 0.05) == c.
    /// </summary>
    public Task<Booking> BookServiceChargeAsync(long accountId, long charge) =>
        db.InTransactionAsync(async s =>
        {
            var w = await s.QueryFirstAsync<(long Id, long Amount, string Game)?>("""
                SELECT w.id, w.amount, t.game FROM backend_withdrawals w JOIN backend_transactions t ON t.id = w.transaction_id
                WHERE w.account_id = @accountId AND w.source = 'app' AND w.status = 'Pending' AND w.charge IS NULL
                ORDER BY w.id DESC LIMIT 1
                """, new { accountId }, r => (r.Long(0), r.Long(1), r.Str(2)));
            if (w == null) return Booking.Refused("No withdrawal awaits a service charge");
            var (id, net, game) = w.Value;
            if (ChargeOf(net + charge) != charge) return Booking.Refused("Service charge does not match the withdrawal");
            if (charge == 0)
            {
                await s.ExecuteAsync("UPDATE backend_withdrawals SET charge = 0 WHERE id = @id", new { id });
                var win = await s.ScalarAsync<long>("SELECT win_amount FROM backend_accounts WHERE id = @accountId", new { accountId });
                return new Booking(true, win, "Done");
            }
            var balance = await ChangeAsync(s, accountId, Win, -charge);
            if (balance == null) return Booking.Refused("Insufficient balance");
            var tx = await InsertLedgerAsync(s, accountId, "Service Charge", charge, "Success", game);
            await s.ExecuteAsync("UPDATE backend_withdrawals SET charge = @charge, charge_transaction_id = @tx WHERE id = @id", new { charge, tx, id });
            return new Booking(true, balance.Value, "Done");
        });

    /// <summary>The client's charge of a typed amount: 5 % in single precision, truncated.</summary>
    public static long ChargeOf(long typed) => (long)(typed * 0.05f);

    public Task<List<WithdrawalRow>> WithdrawalsAsync(string? status) =>
        db.WithSessionAsync(s => s.QueryAsync("""
            SELECT w.id, a.referral_code, w.source, w.name, w.mobile, w.amount, w.gameid, w.charge, w.status, w.created_at
            FROM backend_withdrawals w JOIN backend_accounts a ON a.id = w.account_id
            WHERE @status = '' OR w.status = @status ORDER BY w.id LIMIT 1000
            """, new { status = status ?? "" },
            r => new WithdrawalRow(r.Long(0), r.Str(1), r.Str(2), r.Str(3), r.Str(4), r.Long(5), r.Str(6), r.NullableLong(7), r.Str(8), r.Long(9))));

    public const string NoPendingWithdrawal = "no pending withdrawal with this id";

    /// <summary>The operator's decision on a pending withdrawal; a rejection gives amount and charge back.</summary>
    public Task<string?> DecideWithdrawalAsync(long id, bool paid) =>
        db.InTransactionAsync<string?>(async s =>
        {
            var w = await s.QueryFirstAsync<(long Account, long Tx, long Amount, long? Charge, long? ChargeTx)?>(
                "SELECT account_id, transaction_id, amount, charge, charge_transaction_id FROM backend_withdrawals WHERE id = @id AND status = 'Pending'",
                new { id }, r => (r.Long(0), r.Long(1), r.Long(2), r.NullableLong(3), r.NullableLong(4)));
            if (w == null) return NoPendingWithdrawal;
            var (account, tx, amount, charge, chargeTx) = w.Value;
            var status = paid ? "Paid" : "Rejected";
            var back = amount + (charge ?? 0);
            // the win coins come back first: when they would pass the largest balance nothing is decided
            if (!paid && await ChangeAsync(s, account, Win, back) == null)
                return "the refund would pass the largest balance; pay it out or lower the balance first";
            await s.ExecuteAsync("UPDATE backend_withdrawals SET status = @status, decided_at = @now WHERE id = @id", new { status, now = Now, id });
            await s.ExecuteAsync("UPDATE backend_transactions SET status = @status WHERE id = @tx", new { status, tx });
            if (!paid)
            {
                var game = await s.ScalarAsync<string>("SELECT game FROM backend_transactions WHERE id = @tx", new { tx }) ?? DefaultGame;
                await InsertLedgerAsync(s, account, "Refund", back, "Success", game);
                if (chargeTx != null) await s.ExecuteAsync("UPDATE backend_transactions SET status = 'Rejected' WHERE id = @chargeTx", new { chargeTx });
            }
            return null;
        });

    public const int HistoryRows = 500;

    /// <summary>The account's latest ledger rows, oldest first.</summary>
    public async Task<List<LedgerRow>> HistoryAsync(long accountId)
    {
        var rows = await db.WithSessionAsync(s => s.QueryAsync(
            $"SELECT id, kind, amount, status, game, created_at FROM backend_transactions WHERE account_id = @accountId ORDER BY id DESC LIMIT {HistoryRows}",
            new { accountId }, r => new LedgerRow(r.Long(0), r.Str(1), r.Long(2), r.Str(3), r.Str(4), r.Long(5))));
        rows.Reverse();
        return rows;
    }

    public Task RecordGameAsync(long accountId, long gameMode, long gameStatus) =>
        db.InTransactionAsync(s => s.ExecuteAsync("""
            UPDATE backend_accounts SET game_played_count = game_played_count + 1,
                two_player_count = two_player_count + @two, four_player_count = four_player_count + @four,
                won_count = won_count + @won
            WHERE id = @accountId
            """, new { two = gameMode == 0 ? 1L : 0L, four = gameMode == 1 ? 1L : 0L, won = gameStatus == 1 ? 1L : 0L, accountId }));

    // ---------- payment orders ----------

    public Task<string> CreateOrderAsync(long accountId, long amount, long coins) => db.WithSessionAsync(async s =>
    {
        var id = Secrets.NewToken();
        await s.ExecuteAsync("INSERT INTO backend_orders (id, account_id, amount, coins, status, created_at) VALUES (@id, @accountId, @amount, @coins, 'Open', @now)",
            new { id, accountId, amount, coins, now = Now });
        return id;
    });

    public const string BalanceLimitReached = "Balance limit reached";

    /// <summary>The largest balance: the client holds coins in an int.</summary>
    public const long MaxBalance = int.MaxValue;

    /// <summary>
    /// Closes an open order of this account; on payment its coins are credited in the same transaction. A payment
    /// whose coins would pass the largest balance is refused instead, and the order keeps the reason.
    /// </summary>
    public Task<(bool Found, long Coins, string? Refusal)> CloseOrderAsync(string orderId, long accountId, bool paid) =>
        db.InTransactionAsync(async s =>
        {
            var coins = await s.ScalarAsync<long?>(
                "UPDATE backend_orders SET status = @status WHERE id = @orderId AND account_id = @accountId AND status = 'Open' RETURNING coins",
                new { status = paid ? "Paid" : "Declined", orderId, accountId });
            if (coins == null) return (false, 0L, (string?)null);
            if (paid)
            {
                if (await ChangeAsync(s, accountId, Coins, coins.Value) == null)
                {
                    await RefuseAsync(s, orderId, "'Paid'", BalanceLimitReached);
                    return (true, coins.Value, BalanceLimitReached);
                }
                await InsertLedgerAsync(s, accountId, "Payment", coins.Value, "Success", DefaultGame);
            }
            return (true, coins.Value, null);
        });

    /// <summary>Ends an open order of this account as refused, with the reason; false when it is not open.</summary>
    public Task<bool> RefuseOrderAsync(string orderId, long accountId, string reason) =>
        db.InTransactionAsync(async s =>
            await s.ScalarAsync<long?>("SELECT 1 FROM backend_orders WHERE id = @orderId AND account_id = @accountId", new { orderId, accountId }) != null
            && await RefuseAsync(s, orderId, "'Open'", reason));

    private static async Task<bool> RefuseAsync(DbSession s, string orderId, string fromStatus, string reason) =>
        await s.ExecuteAsync($"UPDATE backend_orders SET status = 'Refused', reason = @reason WHERE id = @orderId AND status = {fromStatus}",
            new { reason, orderId }) > 0;

    /// <summary>Why the account's latest order was refused, or null when it was not.</summary>
    public Task<string?> LastOrderRefusalAsync(long accountId) =>
        db.WithSessionAsync(s => s.QueryFirstAsync<string?>(
            "SELECT status, reason FROM backend_orders WHERE account_id = @accountId ORDER BY created_at DESC LIMIT 1",
            new { accountId }, r => r.Str(0) == "Refused" ? r.Str(1) : null));

    public Task<(long Amount, long Coins, string Status)?> OrderAsync(string orderId, long accountId) =>
        db.InTransactionAsync(s => s.QueryFirstAsync<(long, long, string)?>(
            "SELECT amount, coins, status FROM backend_orders WHERE id = @orderId AND account_id = @accountId",
            new { orderId, accountId }, r => (r.Long(0), r.Long(1), r.Str(2))));

    public Task<(long Amount, long Coins)?> LastPaidOrderAsync(long accountId) =>
        db.WithSessionAsync(s => s.QueryFirstAsync<(long, long)?>(
            "SELECT amount, coins FROM backend_orders WHERE account_id = @accountId AND status = 'Paid' ORDER BY created_at DESC LIMIT 1",
            new { accountId }, r => (r.Long(0), r.Long(1))));

    // ---------- operator settings ----------

    public Task<Dictionary<string, string>> SettingsAsync() =>
        db.WithSessionAsync(async s => (await s.QueryAsync("SELECT name, value FROM backend_settings", null, r => (r.Str(0), r.Str(1))))
            .ToDictionary(x => x.Item1, x => x.Item2));

    public async Task<BackendConfig> ConfigAsync() => BackendConfig.FromSettings(await SettingsAsync());

    public Task WriteSettingsAsync(IEnumerable<KeyValuePair<string, string>> settings) => db.InTransactionAsync(async s =>
    {
        foreach (var (name, value) in settings)
            await s.ExecuteAsync("INSERT INTO backend_settings (name, value) VALUES (@name, @value) ON CONFLICT (name) DO UPDATE SET value = excluded.value",
                new { name, value });
        return 0;
    });
}
