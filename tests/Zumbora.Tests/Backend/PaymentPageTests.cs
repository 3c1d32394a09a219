using Zumbora.Engine.Tests;
using Xunit;
using Zumbora.Backend;
using Zumbora.Platform;

namespace Zumbora.Tests.Backend;

/// <summary>Adding money in a real Chromium window, driven over its DevTools protocol, against the real payment page.</summary>
public class PaymentPageTests(BackendServer server) : IClassFixture<BackendServer>
{
    private static T Must<T>(T? v, string what) where T : class => v ?? throw new Xunit.Sdk.XunitException(what);

    [Fact]
    public async Task The_test_payment_ends_on_the_success_page_and_reloads_the_coins()
    {
        Display.Require();
        Assert.True(ChromiumWebView.FindBrowser() != null, "Chromium is not installed (apt-get install chromium)");
        using var alone = DisplayLock.Take();
        using var d = new GameDevice(server.BaseUrl);
        d.Register("Kiran Shah", "kiran" + Guid.NewGuid().ToString("N")[..8] + "@mail.com", "Paymen1!", "95" + Random.Shared.Next(10000000, 99999999));
        var code = d.Gm.userID!;
        d.Host.SpeedLimit = 5;

        d.Host.Run(() => d.Api.OpenWebview());
        var view = () => FindView(d);
        d.Until(() => d.Api.closeUrl.EndsWith("/add_money.php", StringComparison.Ordinal), "the payment page loaded");
        Assert.Equal(SampleWebView.OpenText, d.Api.addMoneyView!.GetComponent<SampleWebView>()!.statusLine!.text);
        var web = Must(view(), "no web view object");

        // the session cookie let the page know the player: it lists the plans at once
        await Run(d, web.EvaluateAsync("document.getElementById('plan-10').click(), 'ok'"));
        d.Until(() => d.Api.closeUrl.Contains("/payment_order.php", StringComparison.Ordinal) || Probe(d, web, "!!document.getElementById('card')"), "the card form");
        await Run(d, web.EvaluateAsync(
            "document.getElementById('card').value='4242 4242 4242 4242';document.getElementById('expiry').value='12/30';" +
            "document.getElementById('cvc').value='123';document.getElementById('pay-button').click();'ok'"));
        d.Until(() => d.Api.addCoinsNofitications!.activeSelf, "the result notice");
        Assert.Equal(d.Api.settings.paymentSuccessUrl, d.Api.closeUrl);
        Assert.Equal("Coins Added Successfully", d.Api.coinsInfo!.text);
        Assert.False(d.Api.addMoneyView.activeSelf);
        d.Until(() => d.Gm.coinsCount == 100, "the reloaded coins");
        Assert.Equal((100, 0), await server.BalancesAsync(code, d.Session));
        d.Host.Step();
        Assert.Null(d.Host.Run(() => Zumbora.Engine.GameObject.Find(SampleWebView.WebViewObjectName)));
    }

    [Fact]
    public void Closing_the_payment_page_before_paying_says_payment_cancelled()
    {
        Display.Require();
        Assert.True(ChromiumWebView.FindBrowser() != null, "Chromium is not installed (apt-get install chromium)");
        using var alone = DisplayLock.Take();
        using var d = new GameDevice(server.BaseUrl);
        d.Register("Ines Moro", "ines" + Guid.NewGuid().ToString("N")[..8] + "@mail.com", "Paymen1!", "95" + Random.Shared.Next(10000000, 99999999));
        d.Host.Run(() => d.Api.OpenWebview());
        d.Until(() => d.Api.closeUrl.EndsWith("/add_money.php", StringComparison.Ordinal), "the payment page loaded");
        d.Tap(d.ButtonIn(d.Api.addMoneyView!, "CloseButton"));
        d.Until(() => d.Api.addCoinsNofitications!.activeSelf, "the result notice");
        Assert.Equal(APIManager.PaymentCancelledText, d.Api.coinsInfo!.text);
    }

    [Fact]
    public void Without_a_browser_the_view_says_so()
    {
        using var d = new GameDevice(server.BaseUrl, tweak: s => s with { chromiumPath = "/nonexistent/chromium" });
        d.Host.Run(() => d.Api.OpenWebview());
        Assert.Equal(SampleWebView.NoBrowserText, d.Api.addMoneyView!.GetComponent<SampleWebView>()!.statusLine!.text);
        d.Tap(d.ButtonIn(d.Api.addMoneyView, "CloseButton"));
        // nothing was tried, so no second box tells of coins not added
        Assert.False(d.Api.addMoneyView.activeSelf);
        Assert.False(d.Api.addCoinsNofitications!.activeSelf);
    }

    private static IWebView? FindView(GameDevice d) =>
        d.Host.Run(() => Zumbora.Engine.GameObject.Find(SampleWebView.WebViewObjectName)?.GetComponent<WebViewObject>()?.view);

    private static async Task Run(GameDevice d, Task<string?> t)
    {
        d.Until(() => t.IsCompleted, "the page script");
        Assert.Equal("ok", await t);
    }

    private static bool Probe(GameDevice d, IWebView web, string script)
    {
        var t = web.EvaluateAsync(script);
        d.Host.RunUntil(() => t.IsCompleted, 30, TimeSpan.FromSeconds(10));
        return t.IsCompletedSuccessfully && t.Result == "true";
    }
}
