/*
 * Serves the wallet over GET routes that book on an account's balances, take withdrawal requests
 * and list its history. A player handler first has AuthorizeAsync match the caller to the account
 * code in the request, then checks the input, then calls BackendStore; the crediting routes ask
 * for the operator's key instead. The store answers bookings and withdrawal requests with a
 * Booking, whose Ok decides between a result and a refusal. Withdrawals come in by two routes, one
 * of them with two forms, and all end in RequestWithdrawalAsync.
 */
using System.Globalization;

namespace Zumbora.Server.Backend;

/// <summary>The two balances, withdrawals with their service charge, the history and the game reports.</summary>
internal static class WalletEndpoints
{
    private const string BadAmount = "Amount must be a positive whole number";

    public static void Map(RouteGroupBuilder main, RouteGroupBuilder second)
    {
        // The checked amount is negated here, so amount=50 reaches BookAsync as -50; without the
        // minus this route would credit the player.
        main.MapGet("/coin_deduction.php", (HttpContext ctx, BackendStore store) =>
            PlayerBookingAsync(ctx, store, (a, n) => store.BookAsync(a.Id, BackendStore.Coins, -n, "Coins Deducted")));
        // The amount stays positive here and so adds to the balance, which is why this route goes
        // through the operator's check.
        main.MapGet("/coin_add.php", (HttpContext ctx, BackendStore store, BackendOptions options) =>
            OperatorBookingAsync(ctx, store, options, (a, n) => store.BookAsync(a.Id, BackendStore.Coins, n, "Coins Added")));
        main.MapGet("/winning_deduction.php", (HttpContext ctx, BackendStore store) =>
            PlayerBookingAsync(ctx, store, (a, n) => store.BookAsync(a.Id, BackendStore.Win, -n, "Winning Deducted")));
        main.MapGet("/winning_add.php", (HttpContext ctx, BackendStore store, BackendOptions options) =>
            OperatorBookingAsync(ctx, store, options, (a, n) => store.BookAsync(a.Id, BackendStore.Win, n, "Winning Added")));
        main.MapGet("/withdrawal_coin_deduction.php", WithdrawalCoinDeductionAsync);
        main.MapGet("/service_charge.php", ServiceChargeAsync);
        main.MapGet("/withdraw.php", WithdrawFormAsync);
        main.MapGet("/transaction_history.php", async (HttpContext ctx, BackendStore store) =>
            await HistoryAsync(ctx, store, ctx.Request.Value("my_referral_code"), newestFirst: false));
        main.MapGet("/player_stats.php", PlayerStatsAsync);
        // Shares its handler with the first history route, but takes the account code from the
        // userid field and asks for the reverse order.
        second.MapGet("/api/transaction_history.php", async (HttpContext ctx, BackendStore store) =>
            await HistoryAsync(ctx, store, ctx.Request.Value("userid"), newestFirst: true));
    }

    /// <summary>
    /// The balance goes out under current_coin_balance for bookings on the winning balance as well,
    /// so the name does not tell which balance was booked.
    /// </summary>
    private static IResult Booked(Booking b, string message) =>
        b.Ok
            ? Reply.Push(new("status", Reply.True), new("message", message), new("current_coin_balance", b.Balance))
            : Reply.Refused(b.Message);

    // rows 7, 9 and 11: the player's own session books against the player's own balance
    private static async Task<IResult> PlayerBookingAsync(HttpContext ctx, BackendStore store, Func<Account, long, Task<Booking>> book)
    {
        // Comes before the amount is looked at, so a caller who fails here is told to log in
        // whatever else is wrong with the request.
        var a = await ctx.AuthorizeAsync(store, ctx.Request.Value("my_referral_code"));
        if (a == null) return Reply.Refused(BackendModule.LoginAgain);
        if (!AccountRules.TryAmount(ctx.Request.Value("amount"), out var amount)) return Reply.Refused(BadAmount);
        return Booked(await book(a, amount), "Done");
    }

    // rows 8 and 10: a credit from a client would mint money, so only the operator's key may credit
    private static async Task<IResult> OperatorBookingAsync(HttpContext ctx, BackendStore store, BackendOptions options, Func<Account, long, Task<Booking>> book)
    {
        // Checked before the lookup, so a caller without the key gets the same reply whether or
        // not the account code exists.
        if (!ctx.IsAdmin(options)) return Reply.Refused("Not allowed");
        // No player session is involved here: the code alone names the account, and the key check
        // above is what permits the booking.
        var a = await store.FindByCodeAsync(ctx.Request.Value("my_referral_code"));
        if (a == null) return Reply.Refused("Unknown account");
        if (!AccountRules.TryAmount(ctx.Request.Value("amount"), out var amount)) return Reply.Refused(BadAmount);
        return Booked(await book(a, amount), "Done");
    }

    // row 11 without the request fields, row 12 with them
    private static async Task<IResult> WithdrawalCoinDeductionAsync(HttpContext ctx, BackendStore store)
    {
        // The test below is for the presence of the fields, not their content: a request with an
        // empty name= and nothing else takes the long path and is refused there for its blank
        // mobile.
        var q = ctx.Request.Query;
        // a bare deduction is still a payout: held as a request the operator pays or refunds, never just gone
        if (!q.ContainsKey("name") && !q.ContainsKey("mobile") && !q.ContainsKey("gameid"))
            return await PlayerBookingAsync(ctx, store, (a, n) => store.RequestWithdrawalAsync(a.Id, "deduction", "", "", n, ""));

        var account = await ctx.AuthorizeAsync(store, ctx.Request.Value("my_referral_code"));
        if (account == null) return Reply.Refused(BackendModule.LoginAgain);
        var (refusal, name, mobile, gameId, amount) = RequestFields(ctx.Request);
        if (refusal != null) return Reply.Refused(refusal);
        // The second argument records the way in: "app" here, "deduction" for the bare form above
        // and "form" for the withdraw page.
        return Booked(await store.RequestWithdrawalAsync(account.Id, "app", name, mobile, amount, gameId), "Withdrawal Amount Requested");
    }

    /// <summary>
    /// Shared by both full withdrawal forms. A null Refusal means the other values may be used;
    /// otherwise it holds the message and the caller must stop, since the values are returned even
    /// when they failed.
    /// </summary>
    private static (string? Refusal, string Name, string Mobile, string GameId, long Amount) RequestFields(HttpRequest req)
    {
        // Trimmed before the length checks, so a mobile of spaces counts as blank and outer spaces
        // do not use up the limits.
        string name = req.Value("name").Trim(), mobile = req.Value("mobile").Trim(), gameId = req.Value("gameid").Trim();
        string? refusal = null;
        // The first failing check gives the message: a bad amount with a blank mobile reports the
        // amount. A blank name or game passes here, so a form that needs a name must check it
        // itself.
        if (!AccountRules.TryAmount(req.Value("amount"), out var amount)) refusal = BadAmount;
        else if (mobile.Length == 0) refusal = "Mobile Can't be Blank";
        else if (mobile.Length > AccountRules.MaxMobile) refusal = "Mobile Number is too long";
        else if (name.Length > AccountRules.MaxName) refusal = "Name is too long";
        else if (gameId.Length > 20) refusal = "Invalid game";
        return (refusal, name, mobile, gameId, amount);
    }

    // row 13
    private static async Task<IResult> ServiceChargeAsync(HttpContext ctx, BackendStore store)
    {
        var a = await ctx.AuthorizeAsync(store, ctx.Request.Value("my_referral_code"));
        if (a == null) return Reply.Refused(BackendModule.LoginAgain);
        var text = ctx.Request.Value("amount");
        // the charge of a small withdrawal is 0, the one amount that is not positive and still right
        long charge = 0;
        // The exact text "0" skips TryAmount and leaves charge at its initial 0; other text must
        // parse as an amount.
        if (text != "0" && !AccountRules.TryAmount(text, out charge)) return Reply.Refused(BadAmount);
        // A charge of 0 is passed to the store as well, so the reply still carries the balance it
        // returns.
        return Booked(await store.BookServiceChargeAsync(a.Id, charge), "Done");
    }

    // row 26: the second form books no charge; its request is held like the first form's
    private static async Task<IResult> WithdrawFormAsync(HttpContext ctx, BackendStore store)
    {
        var account = await ctx.AuthorizeAsync(store, ctx.Request.Value("my_referral_code"));
        if (account == null) return Reply.FlatRefused(BackendModule.LoginAgain);
        // RequestFields lets a blank name through, so this form refuses it first. Its refusals use
        // FlatRefused to match the flat reply below.
        if (ctx.Request.Value("name").Trim().Length == 0) return Reply.FlatRefused("Name Can't be Blank");
        var (refusal, name, mobile, gameId, amount) = RequestFields(ctx.Request);
        if (refusal != null) return Reply.FlatRefused(refusal);
        var b = await store.RequestWithdrawalAsync(account.Id, "form", name, mobile, amount, gameId);
        return b.Ok
            ? Reply.Flat(new("message", "withdrawal amount requested"), new("status", Reply.True))
            : Reply.FlatRefused(b.Message);
    }

    // rows 14 and 24: the first list is walked backwards by its screen, the second is shown as sent
    private static async Task<IResult> HistoryAsync(HttpContext ctx, BackendStore store, string code, bool newestFirst)
    {
        var a = await ctx.AuthorizeAsync(store, code);
        if (a == null) return Reply.Refused(BackendModule.LoginAgain);
        // Typed as IEnumerable so that the reversed sequence can replace it; the flag relies on
        // the store listing the oldest row first.
        IEnumerable<LedgerRow> rows = await store.HistoryAsync(a.Id);
        if (newestFirst) rows = rows.Reverse();
        // Dates are sent as UTC text in a fixed, culture-free format: a CreatedAt of 0
        // milliseconds becomes 1970-01-01 00:00:00.
        return Reply.PushList(rows.Select(r => new Field[]
        {
            new("transaction_id", r.Id.ToString(CultureInfo.InvariantCulture)),
            new("transaction_by", r.Kind),
            new("transaction_amount", r.Amount),
            new("status", r.Status),
            new("date", DateTimeOffset.FromUnixTimeMilliseconds(r.CreatedAt).UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)),
            new("game", r.Game),
        }));
    }

    // row 16
    private static async Task<IResult> PlayerStatsAsync(HttpContext ctx, BackendStore store)
    {
        var a = await ctx.AuthorizeAsync(store, ctx.Request.Value("my_referral_code"));
        if (a == null) return Reply.Refused(BackendModule.LoginAgain);
        var mode = ctx.Request.Value("game_mode");
        var outcome = ctx.Request.Value("game_status");
        // Exact one-character matches, which the digit arithmetic below depends on: '2' - '0'
        // gives 2, while an empty text would have no first character to read.
        if (mode is not ("0" or "1" or "2") || outcome is not ("0" or "1")) return Reply.Refused("Invalid game report");
        await store.RecordGameAsync(a.Id, mode[0] - '0', outcome[0] - '0');
        return Reply.Push(new("status", Reply.True), new("message", "Done"));
    }
}
