using System.Globalization;

namespace Zumbora.Server.Backend;

/// <summary>
/// The add-money pages with a test card gateway. The browser's account is the session cookie: set by the
/// page's own login form, or by a client that already holds a session token. Every payment is an order
/// made first and paid once, so a resubmitted or forged form can credit nothing twice.
/// </summary>
internal static class PaymentPages
{
    public const string PayingCard = "4242424242424242";
    public const string DecliningCard = "4000000000000002";
    public const string SuccessPath = "/success_payment.php";
    public const string ErrorPath = "/payment_error.php";
    /// <summary>
    /// Limits plan amounts as well: OrderAsync turns a larger amount away before it looks at the
    /// plans.
    /// </summary>
    private const long MaxCustomAmount = 1_000_000;

    public static void Map(WebApplication app, RouteGroupBuilder second)
    {
        app.MapGet("/add_money.php", AddMoneyAsync);
        app.MapPost("/payment_login.php", LoginAsync).RequireRateLimiting(LoginThrottle.Policy);
        app.MapPost("/payment_order.php", OrderAsync);
        app.MapGet("/payment_card.php", CardAsync);
        app.MapPost("/payment_process.php", ProcessAsync);
        app.MapGet(SuccessPath, SuccessAsync);
        app.MapGet(ErrorPath, ErrorAsync);
        // row 27: the native pay button's page; the coins always follow from the amount, never from the query
        second.MapGet("/Paytm_Web_Sample_Kit_PHP-master/pgRedirect.php", (HttpRequest req) =>
            Results.Redirect(AccountRules.TryAmount(req.Value("amount"), out var n) && n <= MaxCustomAmount
                ? "/add_money.php?amount=" + n.ToString(CultureInfo.InvariantCulture)
                : "/add_money.php"));
    }

    /// <summary>
    /// Null means not logged in: the cookie is missing, empty or over 200 characters, or the store
    /// returns no account for it. The length check keeps oversized values away from the store.
    /// </summary>
    private static async Task<Account?> BrowserAccountAsync(HttpContext ctx, BackendStore store)
    {
        var token = ctx.Request.Cookies[BackendModule.SessionCookie];
        return string.IsNullOrEmpty(token) || token.Length > 200 ? null : await store.AccountOfTokenAsync(token);
    }

    /// <summary>
    /// For display only, as it groups digits: 1000000 becomes 1,000,000. Form values and links are
    /// written with plain digits instead.
    /// </summary>
    private static string N(long v) => v.ToString("N0", CultureInfo.InvariantCulture);

    /// <summary>
    /// Zero stands for "no amount chosen" on these pages, so it adds nothing to the link; 500 gives
    /// "?amount=500".
    /// </summary>
    private static string AmountQuery(long amount) => amount > 0 ? "?amount=" + amount.ToString(CultureInfo.InvariantCulture) : "";

    private static async Task<IResult> AddMoneyAsync(HttpContext ctx, BackendStore store)
    {
        AccountRules.TryAmount(ctx.Request.Value("amount"), out var wanted);
        // An amount over the limit counts as none chosen, so the visitor still gets the normal
        // page with the plans.
        if (wanted > MaxCustomAmount) wanted = 0;
        var account = await BrowserAccountAsync(ctx, store);
        if (account == null) return LoginPage(wanted, null);
        var plans = (await store.ConfigAsync()).Plans!;
        var rows = plans.Select(p => (p.Amount, p.Coins)).ToList();
        // An amount that no plan has gets its own row at the top, at one coin per unit. With plans
        // for 100 and 500, a wanted 250 adds "250 coins for 250". OrderAsync works out the coins
        // again by the same rule, so the two must change together.
        if (wanted > 0 && rows.All(p => p.Amount != wanted)) rows.Insert(0, (wanted, wanted));
        var list = string.Concat(rows.Select(p => $"""
            <form class="plan" method="post" action="/payment_order.php">
              <span><b>{N(p.Coins)} coins</b> for {N(p.Amount)}{(p.Amount == wanted ? " · <i>chosen</i>" : "")}</span>
              <input type="hidden" name="amount" value="{p.Amount.ToString(CultureInfo.InvariantCulture)}">
              <button type="submit" id="plan-{p.Amount.ToString(CultureInfo.InvariantCulture)}">Buy</button>
            </form>
            """));
        return Html.Page("Add Money", $"""
            <p>Wallet of <b>{Html.E(account.FullName)}</b> ({Html.E(account.ReferralCode)}): {N(account.Coins)} coins.</p>
            <div class="plans">{list}</div>
            """);
    }

    private static IResult LoginPage(long amount, string? error) => Html.Page("Log In to Add Money", $"""
        {(error == null ? "" : $"<p class=\"error\">{Html.E(error)}</p>")}
        <form method="post" action="/payment_login.php">
          <label for="login">E-mail or mobile number</label><input id="login" name="login" autocomplete="username">
          <label for="password">Password</label><input id="password" name="password" type="password" autocomplete="current-password">
          <input type="hidden" name="amount" value="{(amount > 0 ? amount.ToString(CultureInfo.InvariantCulture) : "")}">
          <button type="submit" id="login-button">Log In</button>
        </form>
        <p>No account yet? Close this page and choose <b>New here? Create an account</b> in the game's wallet login.</p>
        """);

    private static async Task<IResult> LoginAsync(HttpContext ctx, BackendStore store, BackendOptions options, LoginThrottle throttle)
    {
        var form = await ctx.Request.FormOrEmptyAsync();
        var login = (form["login"].FirstOrDefault() ?? "").Trim();
        var password = form["password"].FirstOrDefault() ?? "";
        AccountRules.TryAmount(form["amount"].FirstOrDefault(), out var amount);
        if (amount > MaxCustomAmount) amount = 0;
        if (login.Length is 0 or > AccountRules.MaxEmail || password.Length is 0 or > 200)
            return LoginPage(amount, "Invalid Email/UserName or Password");
        // the same throttle as the game's login: this form checks the same passwords
        var (account, wait) = await throttle.LoginAsync(store, login, password, ctx.Connection.RemoteIpAddress);
        if (wait > TimeSpan.Zero) return LoginPage(amount, LoginThrottle.WaitMessage(wait));
        if (account == null) return LoginPage(amount, "Invalid Email/UserName or Password");
        var token = await store.NewSessionAsync(account.Id);
        ctx.Response.Cookies.Append(BackendModule.SessionCookie, token, new CookieOptions
        {
            HttpOnly = true,
            SameSite = SameSiteMode.Lax,
            Secure = ctx.Request.IsHttps,
            Path = "/",
            MaxAge = TimeSpan.FromDays(options.SessionDays),
        });
        return Results.Redirect("/add_money.php" + AmountQuery(amount));
    }

    private static async Task<IResult> OrderAsync(HttpContext ctx, BackendStore store)
    {
        var account = await BrowserAccountAsync(ctx, store);
        if (account == null) return Results.Redirect("/add_money.php");
        var form = await ctx.Request.FormOrEmptyAsync();
        if (!AccountRules.TryAmount(form["amount"].FirstOrDefault(), out var amount) || amount > MaxCustomAmount)
            return Results.Redirect("/add_money.php");
        // a plan's rate where one fits, otherwise one coin per unit as the native page's link implies
        var plan = (await store.ConfigAsync()).Plans!.FirstOrDefault(p => p.Amount == amount);
        // The coins are settled here from the configuration, never from the form. If a plan sells
        // 600 coins for 500, an amount of 500 stores 600, while 250 without a plan stores 250. A
        // later change to the plans does not touch the figures passed here.
        var order = await store.CreateOrderAsync(account.Id, amount, plan?.Coins ?? amount);
        return Results.Redirect("/payment_card.php?order=" + order);
    }

    private static async Task<IResult> CardAsync(HttpContext ctx, BackendStore store)
    {
        var account = await BrowserAccountAsync(ctx, store);
        var orderId = ctx.Request.Value("order");
        // The account's id goes to the store along with the order id, so that the order is looked
        // up for this account and not by its id alone.
        var order = account == null || orderId.Length is 0 or > 100 ? null : await store.OrderAsync(orderId, account.Id);
        // Only an open order gets a card form. A missing, paid or refused one leads back to the
        // start, for example when the browser returns to an old address.
        if (order is not { Status: "Open" }) return Results.Redirect("/add_money.php");
        var (amount, coins, _) = order.Value;
        return Html.Page("Card Payment", $"""
            <p>Pay <b>{N(amount)}</b> for <b>{N(coins)} coins</b>.</p>
            <form method="post" action="/payment_process.php">
              <input type="hidden" name="order" value="{Html.E(orderId)}">
              <label for="card">Card number</label><input id="card" name="card" inputmode="numeric" autocomplete="cc-number" placeholder="4242 4242 4242 4242">
              <div class="row">
                <div><label for="expiry">Expiry (MM/YY)</label><input id="expiry" name="expiry" autocomplete="cc-exp" placeholder="12/30"></div>
                <div><label for="cvc">CVC</label><input id="cvc" name="cvc" inputmode="numeric" autocomplete="cc-csc" placeholder="123"></div>
              </div>
              <button type="submit" id="pay-button">Pay {N(amount)}</button>
            </form>
            <p class="note">Test gateway: card 4242 4242 4242 4242 pays, 4000 0000 0000 0002 is declined.</p>
            """);
    }

    private static async Task<IResult> ProcessAsync(HttpContext ctx, BackendStore store, TimeProvider time)
    {
        var account = await BrowserAccountAsync(ctx, store);
        var form = await ctx.Request.FormOrEmptyAsync();
        var orderId = form["order"].FirstOrDefault() ?? "";
        if (account == null || orderId.Length is 0 or > 100) return Results.Redirect(ErrorPath);
        // The status is read before the card is checked, so an order that is already paid leads to
        // the success page without being closed again.
        var order = await store.OrderAsync(orderId, account.Id);
        if (order == null) return Results.Redirect(ErrorPath);
        if (order.Value.Status == "Paid") return Results.Redirect(SuccessPath); // a form sent twice
        if (order.Value.Status != "Open") return Results.Redirect(ErrorPath);
        // coins the wallet cannot hold are refused before the card is charged (and again at the credit, for a race)
        if (account.Coins + order.Value.Coins > BackendStore.MaxBalance)
        {
            // The reason is stored before the redirect because the error address carries none;
            // ErrorAsync reads it back through LastOrderRefusalAsync.
            await store.RefuseOrderAsync(orderId, account.Id, BackendStore.BalanceLimitReached);
            return Results.Redirect(ErrorPath);
        }
        var paid = CardPays(form["card"].FirstOrDefault(), form["expiry"].FirstOrDefault(), form["cvc"].FirstOrDefault(), time.GetUtcNow());
        // The order is closed with the card's outcome, paid or not. The status read earlier may be
        // out of date by now, so success also needs the store to have found the order and to give
        // no refusal.
        var (found, _, refusal) = await store.CloseOrderAsync(orderId, account.Id, paid);
        return Results.Redirect(paid && found && refusal == null ? SuccessPath : ErrorPath);
    }

    /// <summary>The test gateway: only the documented paying number, a current expiry and a 3-digit CVC pay.</summary>
    public static bool CardPays(string? card, string? expiry, string? cvc, DateTimeOffset now)
    {
        // Spaces and hyphens may be typed anywhere, so "4242 4242 4242 4242" and the bare digits
        // are equal.
        var digits = (card ?? "").Replace(" ", "").Replace("-", "");
        if (digits != PayingCard) return false;
        var e = (expiry ?? "").Trim();
        // The length test must come first, since e[2] and the slices would throw on shorter text.
        // NumberStyles.None accepts digits only, so "+1/30" is refused.
        if (e.Length != 5 || e[2] != '/' || !int.TryParse(e[..2], NumberStyles.None, CultureInfo.InvariantCulture, out var month)
            || !int.TryParse(e[3..], NumberStyles.None, CultureInfo.InvariantCulture, out var year) || month is < 1 or > 12)
            return false;
        // Two-digit years count from 2000, and a card is good to the end of its month: in December
        // 2030, 12/30 still pays and 11/30 does not.
        if (2000 + year < now.Year || (2000 + year == now.Year && month < now.Month)) return false;
        var c = (cvc ?? "").Trim();
        return c.Length == 3 && c.All(char.IsAsciiDigit);
    }

    /// <summary>The error page's address stays bare (the client compares it whole); a refused order's reason comes from the session.</summary>
    private static async Task<IResult> ErrorAsync(HttpContext ctx, BackendStore store)
    {
        var account = await BrowserAccountAsync(ctx, store);
        // Without a session or a recorded refusal the reason is null and the page shows its
        // general text.
        var reason = account == null ? null : await store.LastOrderRefusalAsync(account.Id);
        var why = reason == null
            ? "The payment did not go through."
            : $"The payment was refused: {Html.E(reason)}. Your wallet cannot hold that many more coins.";
        return Html.Page("Payment Failed", $"<p class=\"error\">{why} No coins were added.</p><p>You can close this page and try again.</p>");
    }

    private static async Task<IResult> SuccessAsync(HttpContext ctx, BackendStore store)
    {
        var account = await BrowserAccountAsync(ctx, store);
        // The address names no order, so the figures come from the account's latest paid one.
        // Without a session or such an order, the detail is left out.
        var last = account == null ? null : await store.LastPaidOrderAsync(account.Id);
        var detail = last == null || account == null
            ? ""
            : $"<p>{N(last.Value.Coins)} coins were added. Your wallet now holds {N(account.Coins)} coins.</p>";
        return Html.Page("Payment Successful", $"<p class=\"ok\">Thank you! The payment went through.</p>{detail}<p>You can close this page.</p>");
    }
}
