/*
 * Tests the wallet over HTTP: credits, deductions, withdrawals with their service charge, the
 * operator's decisions on them, and game statistics. The tests stand in a generic base class, and
 * the two sealed classes at the end run the whole set once per database fixture. A test gets a
 * funded player from PlayerAsync, moves coins through the API and compares balances, replies and
 * history rows. A withdrawal takes its net amount first and the charge in a second call, so the
 * order of those two calls matters throughout. Operator steps need the client's AdminKey to be set
 * first.
 */
using static Zumbora.Server.Tests.Backend.BackendClient;

namespace Zumbora.Server.Tests.Backend;

/// <summary>The wallet on SQLite and, where one runs, on PostgreSQL: the same SQL must mean the same there.</summary>
public abstract class WalletTests<TFixture>(TFixture fx) : IClassFixture<TFixture> where TFixture : BackendFixture
{
    /// <summary>
    /// Registers a player and funds the two balances through the API. RequireServer comes before
    /// anything that needs the backend, as a database may not be running. Zero skips the credit,
    /// because the API is expected to refuse amounts of zero. The caller disposes the client.
    /// </summary>
    private async Task<(BackendClient Client, string Code)> PlayerAsync(long coins = 0, long win = 0)
    {
        fx.RequireServer();
        var c = fx.Client();
        var id = Guid.NewGuid().ToString("N")[..12];
        var code = await c.RegisterAsync("Player " + id, id + "@example.com", "07" + id);
        if (coins > 0) Assert.True(Succeeded(await c.CreditAsync("/coin_add.php", code, coins)));
        if (win > 0) Assert.True(Succeeded(await c.CreditAsync("/winning_add.php", code, win)));
        return (c, code);
    }

    // the operator's list (the client holds the admin key) has exactly one pending request of this player
    private static async Task<System.Text.Json.JsonElement> PendingWithdrawalAsync(BackendClient c, string code) =>
        System.Text.Json.JsonDocument.Parse(await c.GetAsync(Main + "/admin/withdrawals", ("status", "Pending")))
            .RootElement.EnumerateArray().Single(w => w.GetProperty("my_referral_code").GetString() == code);

    [Fact]
    public async Task A_rejection_whose_refund_would_pass_the_largest_balance_is_refused_and_leaves_the_withdrawal_pending()
    {
        var (c, code) = await PlayerAsync(win: 150);
        using var _ = c;
        await c.GetAsync(Main + "/withdrawal_coin_deduction.php", ("my_referral_code", code), ("name", "P"), ("mobile", "0801"), ("amount", 95), ("gameid", 6));
        await c.GetAsync(Main + "/service_charge.php", ("my_referral_code", code), ("amount", 5));
        // The win balance was 150 less 95 and 5, so 50; this credit lifts it to ten below the
        // largest int. Giving the 100 back would now overflow, while the credit itself still fits.
        Assert.True(Succeeded(await c.CreditAsync("/winning_add.php", code, int.MaxValue - 60)));
        c.AdminKey = BackendFixture.AdminKey;
        var id = (await PendingWithdrawalAsync(c, code)).GetProperty("id").GetInt64();

        using var http = new HttpClient { BaseAddress = new Uri(fx.BaseUrl) };
        // Posts the decision with its own HttpClient because the test needs the bare status code,
        // which tells a conflict from success.
        async Task<System.Net.HttpStatusCode> Decide(string what)
        {
            using var req = new HttpRequestMessage(HttpMethod.Post, Main + $"/admin/withdrawals/{id}/{what}");
            req.Headers.Add(Zumbora.Server.Backend.BackendModule.AdminHeader, BackendFixture.AdminKey);
            using var res = await http.SendAsync(req);
            return res.StatusCode;
        }
        Assert.Equal(System.Net.HttpStatusCode.Conflict, await Decide("reject"));
        Assert.Equal("Pending", (await PendingWithdrawalAsync(c, code)).GetProperty("status").GetString());
        // Neither part of the refund may have been booked: the balance is exactly what it was
        // before the refusal.
        Assert.Equal(int.MaxValue - 10, (await c.DetailsAsync(code)).Win);
        // paying it out still works
        Assert.Equal(System.Net.HttpStatusCode.OK, await Decide("paid"));
    }

    [Fact]
    public async Task Withdrawing_100_of_150_win_coins_books_95_and_5_and_leaves_50()
    {
        var (c, code) = await PlayerAsync(win: 150);
        using var _ = c;
        // The player typed 100; the client sends the net 95 here and the remaining 5 as the charge
        // in the next call. The ampersand and the space in the values check that they survive the
        // query encoding.
        var request = await c.GetAsync(Main + "/withdrawal_coin_deduction.php",
            ("my_referral_code", code), ("name", "Player & Co"), ("mobile", "0801 234"), ("amount", 95), ("gameid", 6));
        Assert.Equal("Withdrawal Amount Requested", Flat(request, "message:"));
        Assert.Equal("True", Flat(request, "status:"));
        var charge = await c.GetAsync(Main + "/service_charge.php", ("my_referral_code", code), ("amount", 5));
        Assert.True(Succeeded(charge));
        // The reply already gives the balance after both steps, 150 - 95 - 5, and the line below
        // confirms it from the account itself.
        Assert.Equal("50", Push0(charge, "current_coin_balance"));
        Assert.Equal(50, (await c.DetailsAsync(code)).Win);

        // one charge per withdrawal
        Assert.False(Succeeded(await c.GetAsync(Main + "/service_charge.php", ("my_referral_code", code), ("amount", 5))));

        // the history screen walks the list from the last element, so it shows the newest first
        var rows = Push(await c.GetAsync(Main + "/transaction_history.php", ("my_referral_code", code)));
        var shown = rows.Reverse().Select(r => (Text(r.GetProperty("transaction_by")), Text(r.GetProperty("transaction_amount")), Text(r.GetProperty("status")))).ToArray();
        Assert.Equal([("Service Charge", "5", "Success"), ("Withdrawal", "95", "Pending"), ("Winning Added", "150", "Success")], shown);
        Assert.All(rows, r => Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d$", Text(r.GetProperty("date"))));
        // the second list is shown in reply order: newest first already
        var second = Push(await c.GetAsync("/brixo/api/transaction_history.php", ("userid", code)));
        // Compared without reversing, so the two lists must hold the same bookings in opposite
        // order.
        Assert.Equal(shown.Select(s => s.Item1), second.Select(r => Text(r.GetProperty("transaction_by"))));
        // Index 1 is the withdrawal, between the charge and the winning credit; its game name
        // comes from the gameid sent with the request.
        Assert.Equal("Zumbora Ludo", Text(second[1].GetProperty("game")));

        // the operator pays it out, or rejects it and the amount and charge come back
        c.AdminKey = BackendFixture.AdminKey;
        var pending = await PendingWithdrawalAsync(c, code);
        Assert.Equal(95, pending.GetProperty("amount").GetInt64());
        Assert.Equal(5, pending.GetProperty("service_charge").GetInt64());
        Assert.Equal("Player & Co", pending.GetProperty("name").GetString());
        // Rejecting gives back 95 and 5 together, so the balance returns from 50 to 150 and not
        // just to 145.
        await c.PostFormAsync(Main + $"/admin/withdrawals/{pending.GetProperty("id").GetInt64()}/reject", [], []);
        c.AdminKey = null;
        Assert.Equal(150, (await c.DetailsAsync(code)).Win);
    }

    /// <summary>
    /// The figures fit a charge of five percent of the typed amount, rounded down: 99 gives 4 and
    /// leaves 95, 21 gives 1 and leaves 20, 19 gives 0. A net of 95 can also come from 100 with a
    /// charge of 5, so one net amount may allow two charges.
    /// </summary>
    [Theory]
    [InlineData(19, 0)]
    [InlineData(20, 1)]
    [InlineData(95, 4)] // 99 typed
    public async Task The_charge_must_be_the_one_that_fits_the_withdrawn_net_amount(long net, long charge)
    {
        var (c, code) = await PlayerAsync(win: 500);
        using var _ = c;
        Assert.True(Succeeded(await c.GetAsync(Main + "/withdrawal_coin_deduction.php",
            ("my_referral_code", code), ("name", "P"), ("mobile", "1"), ("amount", net), ("gameid", 6))));
        // Three more, because one more could be right as well: for a net of 95 both 4 and 5 fit.
        // The refused charge must leave the withdrawal waiting for its charge, or the correct one
        // on the next line would fail.
        Assert.False(Succeeded(await c.GetAsync(Main + "/service_charge.php", ("my_referral_code", code), ("amount", charge + 3))));
        Assert.True(Succeeded(await c.GetAsync(Main + "/service_charge.php", ("my_referral_code", code), ("amount", charge))));
        Assert.Equal(500 - net - charge, (await c.DetailsAsync(code)).Win);
    }

    [Fact]
    public async Task A_refused_withdrawal_costs_no_service_charge()
    {
        var (c, code) = await PlayerAsync(win: 50);
        using var _ = c;
        var refused = await c.GetAsync(Main + "/withdrawal_coin_deduction.php",
            ("my_referral_code", code), ("name", "P"), ("mobile", "1"), ("amount", 95), ("gameid", 6));
        // The win balance is 50 and the request 95, so nothing is held and no withdrawal exists
        // for the charge below to belong to.
        Assert.Equal("False", Flat(refused, "status:"));
        Assert.Equal("Amount Can't be greater than Coins", Flat(refused, "message:"));
        // the client books the charge whatever the reply said
        Assert.False(Succeeded(await c.GetAsync(Main + "/service_charge.php", ("my_referral_code", code), ("amount", 5))));
        Assert.Equal(50, (await c.DetailsAsync(code)).Win);
    }

    /// <summary>
    /// Follows one balance through both rows: 100 less 20 is 80, less 30 is 50. Each request is
    /// followed by an attempted charge of 1, which must be refused.
    /// </summary>
    [Fact]
    public async Task The_other_withdrawal_rows_hold_their_amount_as_a_request_without_a_charge()
    {
        var (c, code) = await PlayerAsync(win: 100);
        using var _ = c;
        // row 11: a bare deduction is a request the operator can refund
        Assert.True(Succeeded(await c.GetAsync(Main + "/withdrawal_coin_deduction.php", ("my_referral_code", code), ("amount", 20))));
        // A charge of 1 would fit a net of 20 in the charged kind of withdrawal, so the refusal
        // comes from the kind of request and not from the figure.
        Assert.False(Succeeded(await c.GetAsync(Main + "/service_charge.php", ("my_referral_code", code), ("amount", 1))));
        c.AdminKey = BackendFixture.AdminKey;
        var held = await PendingWithdrawalAsync(c, code);
        Assert.Equal(20, held.GetProperty("amount").GetInt64());
        await c.PostFormAsync(Main + $"/admin/withdrawals/{held.GetProperty("id").GetInt64()}/paid", [], []);
        c.AdminKey = null;
        // The 20 was taken when the request was made; marking it paid must not take it again.
        Assert.Equal(80, (await c.DetailsAsync(code)).Win);
        // row 26
        var reply = await c.GetAsync(Main + "/withdraw.php", ("my_referral_code", code), ("name", "Ngozi"), ("mobile", "0802"), ("amount", 30), ("gameid", 6));
        Assert.Equal("withdrawal amount requested", Flat(reply, "message:", "{}\""));
        Assert.Equal("Name Can't be Blank", Flat(await c.GetAsync(Main + "/withdraw.php", ("my_referral_code", code), ("name", ""), ("mobile", "0802"), ("amount", 30), ("gameid", 6)), "message:", "{}\""));
        // Only the request with a name took its 30. Had the one with the blank name been booked
        // too, 20 would be left.
        Assert.Equal(50, (await c.DetailsAsync(code)).Win);
        Assert.False(Succeeded(await c.GetAsync(Main + "/service_charge.php", ("my_referral_code", code), ("amount", 1))));
    }

    /// <summary>
    /// The last two figures are the coin and win balances after 40 is taken, both starting from
    /// 100. They show which balance a path draws on and that the other is left alone.
    /// </summary>
    [Theory]
    [InlineData("/coin_deduction.php", 60, 100)]
    [InlineData("/winning_deduction.php", 100, 60)]
    [InlineData("/withdrawal_coin_deduction.php", 100, 60)]
    public async Task Deductions_take_whole_amounts_within_the_balance(string path, long coinsAfter, long winAfter)
    {
        var (c, code) = await PlayerAsync(coins: 100, win: 100);
        using var _ = c;
        // Covers negative, zero, text, fraction, empty, an explicit plus sign, a number beyond the
        // int range, and 101, one more than the balance holds. They run before the good deduction,
        // so a coin wrongly taken by any of them would show in the final balances.
        foreach (var bad in new[] { "-5", "0", "abc", "1.5", "", "+5", "99999999999", "101" })
        {
            var reply = await c.GetAsync(Main + path, ("my_referral_code", code), ("amount", bad));
            Assert.False(Succeeded(reply), bad);
        }
        var ok = await c.GetAsync(Main + path, ("my_referral_code", code), ("amount", 40));
        Assert.True(Succeeded(ok));
        Assert.Equal("60", Push0(ok, "current_coin_balance"));
        var (_, coins, win) = await c.DetailsAsync(code);
        Assert.Equal((coinsAfter, winAfter), (coins, win));
    }

    [Fact]
    public async Task Credits_need_the_operators_key()
    {
        var (c, code) = await PlayerAsync();
        using var _ = c;
        foreach (var path in new[] { "/coin_add.php", "/winning_add.php" })
        {
            // A missing key and a wrong one must get the same answer, on both credit paths.
            foreach (var key in new string?[] { null, "wrong-key" })
            {
                c.AdminKey = key;
                var reply = await c.GetAsync(Main + path, ("my_referral_code", code), ("amount", 1000));
                Assert.False(Succeeded(reply));
                Assert.Equal("Not allowed", Push0(reply, "message"));
            }
        }
        c.AdminKey = null;
        Assert.Equal((0L, 0L), ((await c.DetailsAsync(code)).Coins, (await c.DetailsAsync(code)).Win));
        // Works although AdminKey was just cleared, since CreditAsync does not depend on it; the
        // same amount that was refused above now arrives.
        Assert.True(Succeeded(await c.CreditAsync("/coin_add.php", code, 1000)));
        Assert.Equal(1000, (await c.DetailsAsync(code)).Coins);
    }

    [Fact]
    public async Task Deductions_at_the_same_time_never_overdraw()
    {
        var (c, code) = await PlayerAsync(coins: 100);
        using var _ = c;
        // The 25 requests ask for 250 coins in all while 100 are there. Exactly ten can be served,
        // however they overlap; if reading the balance and taking from it were separate steps,
        // more could succeed.
        var replies = await Task.WhenAll(Enumerable.Range(0, 25).Select(_ =>
            c.GetAsync(Main + "/coin_deduction.php", ("my_referral_code", code), ("amount", 10))));
        Assert.Equal(10, replies.Count(Succeeded));
        Assert.Equal(0, (await c.DetailsAsync(code)).Coins);
        var ledger = Push(await c.GetAsync(Main + "/transaction_history.php", ("my_referral_code", code)));
        // Each successful reply must have its own history row, and the refused ones must leave
        // none.
        Assert.Equal(10, ledger.Count(r => Text(r.GetProperty("transaction_by")) == "Coins Deducted"));
    }

    [Fact]
    public async Task Game_reports_count_into_the_statistics()
    {
        var (c, code) = await PlayerAsync();
        using var _ = c;
        // Two games in mode 0, one won and one not, and one in mode 1. That makes three games
        // played and two for two players, so the count goes by mode and a lost game counts as
        // well.
        foreach (var (mode, outcome) in new[] { (0, 1), (0, 0), (1, 1) })
            Assert.True(Succeeded(await c.GetAsync(Main + "/player_stats.php", ("my_referral_code", code), ("game_mode", mode), ("game_status", outcome))));
        // An unknown mode is refused and must not be counted, which is why the total below stays
        // at three.
        Assert.False(Succeeded(await c.GetAsync(Main + "/player_stats.php", ("my_referral_code", code), ("game_mode", 7), ("game_status", 1))));
        var flat = await c.GetAsync(Main + "/client_details.php", ("my_referral_code", code));
        Assert.Equal("3", Flat(flat, "game_played_count:", "{}]\""));
        Assert.Equal("2", Flat(flat, "two_player_count:", "{}]\""));
    }
}

/// <summary>
/// xUnit does not run an abstract class, so the inherited tests run only through closed subclasses
/// like this one. A further database needs just a fixture and one such line.
/// </summary>
public sealed class SqliteWalletTests(BackendFixture fx) : WalletTests<BackendFixture>(fx);

public sealed class PostgresWalletTests(PostgresBackendFixture fx) : WalletTests<PostgresBackendFixture>(fx);
