/*
 * Walks the add-money pages from login through order and card form to the success or error page,
 * and checks the wallet through the API after each outcome. A small Browser class plays the web
 * view, while a BackendClient for the same player reads balances and history. An order number
 * exists only in the card page's HTML, so a test must post the amount and pull the number out with
 * Order before it can post a card. The tests share one server through the fixture and therefore
 * register a fresh player each time.
 */
using System.Net;
using System.Text.RegularExpressions;

namespace Zumbora.Server.Tests.Backend;

/// <summary>The add-money pages walked over HTTP the way a browser walks them (the game's own test drives a real browser).</summary>
public class PaymentPageTests(BackendFixture fx) : IClassFixture<BackendFixture>
{
    /// <summary>Keeps cookies, follows redirects by hand and records every address it loaded, as the web view reports them.</summary>
    private sealed class Browser : IDisposable
    {
        private readonly HttpClient http;
        private readonly string baseUrl;
        public List<string> Loaded { get; } = [];

        /// <summary>
        /// Without a session cookie the browser starts logged out and has to pass the login page;
        /// with one it goes straight to the plans.
        /// </summary>
        public Browser(string baseUrl, string? sessionCookie = null)
        {
            this.baseUrl = baseUrl;
            var cookies = new CookieContainer();
            if (sessionCookie != null) cookies.Add(new Uri(baseUrl), new Cookie("zumbora_session", sessionCookie));
            // Automatic redirects are off because the handler would otherwise follow them unseen,
            // and SendAsync must handle each hop itself to know the final address.
            http = new HttpClient(new HttpClientHandler { CookieContainer = cookies, AllowAutoRedirect = false });
        }

        public Task<string> OpenAsync(string path) => SendAsync(new HttpRequestMessage(HttpMethod.Get, baseUrl + path));

        public Task<string> SubmitAsync(string path, params (string, string)[] fields) =>
            SendAsync(new HttpRequestMessage(HttpMethod.Post, baseUrl + path)
            {
                Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))),
            });

        /// <summary>
        /// Sends a request and follows redirects until a page answers 200, then returns its body.
        /// Any other status outside the 300 range fails the test here, so a caller holding a string
        /// knows the page loaded.
        /// </summary>
        private async Task<string> SendAsync(HttpRequestMessage req)
        {
            // Ten requests at the most, so pages that redirect to each other end in an exception
            // instead of an endless loop.
            for (var hops = 0; hops < 10; hops++)
            {
                using var res = await http.SendAsync(req);
                if ((int)res.StatusCode is >= 300 and < 400)
                {
                    req.Dispose();
                    // The next hop is a GET without the form, as browsers do after a posted form
                    // is answered with 302 or 303. Location may be relative, so it is resolved
                    // against the address just asked. Disposing the old request releases its
                    // content but leaves RequestUri readable.
                    req = new HttpRequestMessage(HttpMethod.Get, new Uri(req.RequestUri!, res.Headers.Location!));
                    continue;
                }
                Assert.Equal(HttpStatusCode.OK, res.StatusCode);
                // Reached only by a page that really loaded; the addresses that merely redirected
                // are not recorded.
                Loaded.Add(req.RequestUri!.ToString());
                req.Dispose();
                return await res.Content.ReadAsStringAsync();
            }
            throw new InvalidOperationException("too many redirects");
        }

        /// <summary>
        /// The address the last walk ended on. It throws while nothing has been loaded, so open or
        /// submit something first.
        /// </summary>
        public string Url => Loaded[^1];

        public void Dispose() => http.Dispose();
    }

    /// <summary>
    /// Reads the order number from the hidden field of the card page. When the field is missing the
    /// result is an empty string and not an exception, so a wrong page shows up only at a later
    /// check.
    /// </summary>
    private static string Order(string cardPage) => Regex.Match(cardPage, "name=\"order\" value=\"([^\"]+)\"").Groups[1].Value;

    /// <summary>
    /// Registers a player under a random id of 12 hex digits, which keeps e-mail and mobile apart
    /// from those of other tests on the same server. The caller owns the returned client and
    /// disposes it. The password is fixed because the login page test types it again.
    /// </summary>
    private async Task<(BackendClient Api, string Code, string Email)> PlayerAsync()
    {
        var api = fx.Client();
        var id = Guid.NewGuid().ToString("N")[..12];
        var code = await api.RegisterAsync("Payer " + id, id + "@example.com", "09" + id, "Payer1!x");
        return (api, code, id + "@example.com");
    }

    [Fact]
    public async Task A_paying_test_card_ends_on_the_success_page_and_credits_the_plan_once()
    {
        var (api, code, email) = await PlayerAsync();
        using var _ = api;
        using var browser = new Browser(fx.BaseUrl);
        Assert.Contains("Log In to Add Money", await browser.OpenAsync("/add_money.php"));
        // The referral code is a valid name for this player elsewhere in the API, but this login
        // page must refuse it and take the e-mail.
        Assert.Contains("Invalid Email/UserName or Password",
            await browser.SubmitAsync("/payment_login.php", ("login", code), ("password", "Payer1!x")));
        var plans = await browser.SubmitAsync("/payment_login.php", ("login", email), ("password", "Payer1!x"));
        Assert.Contains("1,200 coins", plans);

        var card = await browser.SubmitAsync("/payment_order.php", ("amount", "100"));
        Assert.Contains("1,200 coins", card);
        var order = Order(card);
        await browser.SubmitAsync("/payment_process.php", ("order", order), ("card", "4242 4242 4242 4242"), ("expiry", "12/30"), ("cvc", "123"));
        Assert.Equal(fx.BaseUrl + "/success_payment.php", browser.Url); // exactly, no query: the client compares the whole address
        // The 100 plan is worth 1,200 coins, and the player started with none.
        Assert.Equal(1200, (await api.DetailsAsync(code)).Coins);

        // the same form sent again credits nothing more
        await browser.SubmitAsync("/payment_process.php", ("order", order), ("card", "4242424242424242"), ("expiry", "12/30"), ("cvc", "123"));
        Assert.Equal(1200, (await api.DetailsAsync(code)).Coins);
        var history = BackendClient.Push(await api.GetAsync(BackendClient.Main + "/transaction_history.php", ("my_referral_code", code)));
        // Single also proves that the repeated form left no second row in the history, which an
        // unchanged balance alone would not show.
        Assert.Equal("Payment", BackendClient.Text(history.Single().GetProperty("transaction_by")));
    }

    /// <summary>
    /// The rows keep to the paying card except for one detail: a different number in the first two,
    /// then a past month, a month 13 and a security code of two digits. A row that ends on the
    /// error page therefore points at the one check that refused it.
    /// </summary>
    [Theory]
    [InlineData("4000 0000 0000 0002", "12/30", "123")]
    [InlineData("4111 1111 1111 1111", "12/30", "123")]
    [InlineData("4242 4242 4242 4242", "11/26", "123")] // expired: the clock stands in December 2026
    [InlineData("4242 4242 4242 4242", "13/30", "123")]
    [InlineData("4242 4242 4242 4242", "12/30", "12")]
    public async Task Any_other_card_ends_on_the_error_page_and_credits_nothing(string cardNumber, string expiry, string cvc)
    {
        var (api, code, _) = await PlayerAsync();
        using var _ = api;
        // a client that holds a session token hands it to its browser as the session cookie
        using var browser = new Browser(fx.BaseUrl, api.Token);
        Assert.Contains("550 coins", await browser.OpenAsync("/add_money.php"));
        var order = Order(await browser.SubmitAsync("/payment_order.php", ("amount", "50")));
        await browser.SubmitAsync("/payment_process.php", ("order", order), ("card", cardNumber), ("expiry", expiry), ("cvc", cvc));
        Assert.Equal(fx.BaseUrl + "/payment_error.php", browser.Url);
        Assert.Equal(0, (await api.DetailsAsync(code)).Coins);
        // a declined order stays declined
        await browser.SubmitAsync("/payment_process.php", ("order", order), ("card", "4242424242424242"), ("expiry", "12/30"), ("cvc", "123"));
        Assert.Equal(fx.BaseUrl + "/payment_error.php", browser.Url);
        Assert.Equal(0, (await api.DetailsAsync(code)).Coins);
    }

    [Fact]
    public async Task A_payment_the_wallet_cannot_hold_ends_refused_with_the_reason_shown()
    {
        var (api, code, _) = await PlayerAsync();
        using var _ = api;
        using var browser = new Browser(fx.BaseUrl, api.Token);
        // the plan's 1,200 coins would pass the largest balance
        Assert.True(BackendClient.Succeeded(await api.CreditAsync("/coin_add.php", code, int.MaxValue - 100)));
        var order = Order(await browser.SubmitAsync("/payment_order.php", ("amount", "100")));

        // The second round posts the same order again: it must give the same reason once more, and
        // must neither credit the coins nor fall back to a general error.
        for (var attempt = 0; attempt < 2; attempt++)
        {
            var page = await browser.SubmitAsync("/payment_process.php", ("order", order), ("card", "4242 4242 4242 4242"), ("expiry", "12/30"), ("cvc", "123"));
            Assert.Equal(fx.BaseUrl + "/payment_error.php", browser.Url);
            Assert.Contains("Balance limit reached", page);
            Assert.Equal(int.MaxValue - 100, (await api.DetailsAsync(code)).Coins);
        }
        // the order is over: the card page no longer offers it
        await browser.OpenAsync("/payment_card.php?order=" + order);
        // Opening the card page of a closed order redirects to the start, which the browser sees
        // as its final address.
        Assert.Equal(fx.BaseUrl + "/add_money.php", browser.Url);
    }

    [Fact]
    public async Task The_native_redirect_page_offers_the_typed_amount_and_coins_follow_from_the_amount()
    {
        var (api, code, _) = await PlayerAsync();
        using var _ = api;
        using var browser = new Browser(fx.BaseUrl, api.Token);
        // The query claims 999,999 coins for an amount of 25. The redirect must drop the uid and
        // coins values and carry on the amount alone, so the caller cannot name its own price.
        var page = await browser.OpenAsync("/brixo/Paytm_Web_Sample_Kit_PHP-master/pgRedirect.php?uid=USR101&coins=999999&amount=25");
        Assert.Equal(fx.BaseUrl + "/add_money.php?amount=25", browser.Url);
        // An amount typed freely buys one coin for each unit, unlike the plans, where 100 gives
        // 1,200.
        Assert.Contains("<b>25 coins</b> for 25", page);
        var order = Order(await browser.SubmitAsync("/payment_order.php", ("amount", "25")));
        // Covers the edges of what is accepted: hyphens in the card number, the month right after
        // the clock's December 2026, and another security code of three digits.
        await browser.SubmitAsync("/payment_process.php", ("order", order), ("card", "4242-4242-4242-4242"), ("expiry", "01/27"), ("cvc", "999"));
        Assert.Equal(fx.BaseUrl + "/success_payment.php", browser.Url);
        Assert.Equal(25, (await api.DetailsAsync(code)).Coins);

        // another browser cannot pay into an order it did not make
        var (other, _, _) = await PlayerAsync();
        using var __ = other;
        using var intruder = new Browser(fx.BaseUrl, other.Token);
        // The first browser makes this order and leaves it unpaid, so it is still open when the
        // second one tries. The card is good and the intruder is logged in, which leaves ownership
        // as the only ground for refusal.
        var foreign = Order(await browser.SubmitAsync("/payment_order.php", ("amount", "10")));
        await intruder.SubmitAsync("/payment_process.php", ("order", foreign), ("card", "4242424242424242"), ("expiry", "01/27"), ("cvc", "999"));
        Assert.Equal(fx.BaseUrl + "/payment_error.php", intruder.Url);
        // Still 25 and not 35: the foreign attempt did not pay the order on the owner's behalf
        // either.
        Assert.Equal(25, (await api.DetailsAsync(code)).Coins);
    }
}
