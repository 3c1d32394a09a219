/*
 * Tests client behaviour that is decided without a backend reply, on a headless host whose
 * settings point at an address where nothing answers. Device builds the host and the panels, and
 * each test that uses it disposes the host itself. An empty api.url serves as the sign that no
 * request was prepared, and time limits are checked by advancing game time by hand.
 */
using Xunit;
using Zumbora.Backend;
using Zumbora.Engine;
using Zumbora.Platform;

namespace Zumbora.Tests.Backend;

/// <summary>Client rules that need no server: the error line's clock, the guest rule, the referral prompt, the native pay address.</summary>
public class ClientRulesTests
{
    // nothing listens here: a request that went out anyway would fail, and the guest tests would see no change either way
    private const string Nowhere = "http://127.0.0.1:9";

    /// <summary>
    /// Settings come before the panels, and one step lets them start. The host gets no data folder,
    /// and the caller owns it and must dispose it.
    /// </summary>
    private static (HeadlessHost host, APIManager api) Device()
    {
        var host = new HeadlessHost(new HostOptions { Name = "rules", Seed = 1 });
        var api = host.Run(() =>
        {
            BackendSettings.Current = BackendSettings.ForSite(Nowhere);
            return BackendPanels.Build();
        });
        host.Step();
        return (host, api);
    }

    /// <summary>
    /// A newer message restarts the clock. "second" appears at 1.0, so at 2.5 it must still stand
    /// although "first" is over two seconds old, and at 3.1 it has had 2.1 seconds and is gone.
    /// </summary>
    [Fact]
    public void The_error_line_empties_two_seconds_after_the_latest_message()
    {
        var (host, api) = Device();
        using var _ = host;
        host.Run(() => api.ShowError("first"));
        host.Advance(1f);
        host.Run(() => api.ShowError("second"));
        host.Advance(1.5f);
        Assert.Equal("second", api.errorMsg!.text);
        host.Advance(0.6f);
        Assert.Equal("", api.errorMsg.text);
    }

    /// <summary>
    /// The columns are the operation, the coins and win amount before, and both after; the amount
    /// is always 50. A guest's balance may go below zero: deducting 50 from 30 coins gives -20, and
    /// from 10 win coins gives -40.
    /// </summary>
    [Theory]
    [InlineData("deduct", 30, 0, -20, 0)]
    [InlineData("add", 30, 0, 80, 0)]
    [InlineData("deductWin", 30, 10, 30, -40)]
    [InlineData("addWin", 30, 10, 30, 60)]
    [InlineData("withdrawal", 30, 10, 30, -40)]
    public void A_guest_books_locally_at_once(string op, int coins, int win, int coinsAfter, int winAfter)
    {
        var (host, api) = Device();
        using var _ = host;
        host.Run(() =>
        {
            var gm = GameManager.Instance;
            gm.userID = "Guest1234";
            gm.coinsCount = coins;
            gm.winAmount = win;
            switch (op)
            {
                case "deduct": api.DeductCoins(50); break;
                case "add": api.AddCoins(50); break;
                case "deductWin": api.DeductWinCoins(50); break;
                case "addWin": api.AddWinCoins(50); break;
                default: api.DeductWithdrawlCoins(50); break;
            }
        });
        // No address was prepared, so the change came from local booking and not from a request.
        Assert.Equal("", api.url);
        Assert.Equal((coinsAfter, winAfter), host.Run(() => (GameManager.Instance.coinsCount, GameManager.Instance.winAmount)));
        // Null marks a missing key, which differs from a stored 0. Coin changes are saved for the
        // guest, win changes are not.
        var stored = host.Run(() => host.Context.Settings.HasKey(APIManager.GuestCoinsKey) ? host.Context.Settings.GetInt(APIManager.GuestCoinsKey) : (int?)null);
        Assert.Equal(op is "deduct" or "add" ? coinsAfter : null, stored);
    }

    [Fact]
    public void A_guest_opening_statistics_sees_the_login_panel_and_nothing_is_sent()
    {
        var (host, api) = Device();
        using var _ = host;
        host.Run(() => { GameManager.Instance.userID = "Guest77"; api.PlayerStats(); });
        Assert.True(api.LoginPanel!.activeSelf);
        Assert.False(api.playerStatsPanel!.activeSelf);
        Assert.Equal("", api.url);
    }

    /// <summary>
    /// Follows the prompt through its whole life: a duplicate, an empty code, a typed code, a
    /// refusal, a new start and a start after logout.
    /// </summary>
    [Fact]
    public void The_referral_prompt_keeps_the_first_object_and_shows_until_declined()
    {
        var (host, _) = Device();
        using var __ = host;
        var first = host.Run(BackendScreens.BuildReferralPrompt);
        var second = host.Run(BackendScreens.BuildReferralPrompt);
        // The duplicate gets two frames to notice the existing instance and disappear.
        host.Step(2);
        Assert.True(second.IsDestroyed);
        Assert.Same(first, host.Run(() => ReferralCode.Instance));
        Assert.True(first.ReferralScreen!.activeSelf);

        // With no code typed, the alert appears and closes by itself in about two seconds, while
        // the prompt stays open.
        host.Run(first.EnterCode);
        Assert.True(first.AlertObj!.activeSelf);
        host.Advance(2.05f);
        Assert.False(first.AlertObj.activeSelf);
        Assert.True(first.ReferralScreen.activeSelf);

        // With a code typed, the same call stores it and closes the prompt.
        host.Run(() => { first.Code!.text = "AB12345"; first.EnterCode(); });
        Assert.False(first.ReferralScreen.activeSelf);
        Assert.Equal("AB12345", host.Run(() => host.Context.Settings.GetString(ReferralCode.referralCodeString)));
        host.Run(first.NotInterested);
        Assert.Equal("true", host.Run(() => host.Context.Settings.GetString(ReferralCode.isUserSeenThisDisplay)));

        // declined for good: a new start does not show it, until the store is erased by a logout
        host.Run(() => GameObject.DestroyImmediate(first.gameObject));
        var again = host.Run(BackendScreens.BuildReferralPrompt);
        host.Step(2);
        Assert.False(again.ReferralScreen!.activeSelf);
        // Logging out erases the store, including the mark that the prompt was declined, so the
        // last prompt shows again.
        host.Run(() => { APIManager.Instance!.LogOut(); GameObject.DestroyImmediate(again.gameObject); });
        var afterLogout = host.Run(BackendScreens.BuildReferralPrompt);
        host.Step(2);
        Assert.True(afterLogout.ReferralScreen!.activeSelf);
    }

    [Fact]
    public void The_native_pay_address_is_built_afresh_from_the_typed_amount()
    {
        var (host, _) = Device();
        using var __ = host;
        var view = host.Run(BackendScreens.OpenNativePay);
        // This opener accepts any address, so no browser is needed and lastOpened can be compared.
        view.device = new DesktopDevice(host.Context.Post) { Opener = "true" };
        host.Run(() => { view.amount!.text = "100"; view.CallWebView(); });
        var first = view.lastOpened;
        // The second call must replace the amount, not add to the earlier address; the typed value
        // appears as both coins and amount.
        host.Run(() => { view.amount!.text = "200"; view.CallWebView(); });
        Assert.Equal(Nowhere + "/brixo/Paytm_Web_Sample_Kit_PHP-master/pgRedirect.php?uid=USR101&coins=100&amount=100", first);
        Assert.Equal(Nowhere + "/brixo/Paytm_Web_Sample_Kit_PHP-master/pgRedirect.php?uid=USR101&coins=200&amount=200", view.lastOpened);
    }

    /// <summary>
    /// Only http and https pass. Other schemes, text that a command could read as an option, an
    /// address with a line break and an empty one are refused before an opener is started.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/page", true)]
    [InlineData("http://127.0.0.1:5080/aboutus.php", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("http://host/a\nb", false)]
    [InlineData("", false)]
    public void Only_web_addresses_are_handed_to_the_opener(string url, bool ok) => Assert.Equal(ok, DesktopDevice.IsOpenableUrl(url));
}
