using Xunit;
using Zumbora.Backend;

namespace Zumbora.Tests.Backend;

/// <summary>The client's account and wallet flows against the real backend.</summary>
public class AccountFlowTests(BackendServer server) : IClassFixture<BackendServer>
{
    private static string Unique(string prefix) => prefix + Guid.NewGuid().ToString("N")[..8];

    [Fact]
    public void Register_log_in_and_log_in_again_automatically()
    {
        var email = Unique("asha") + "@mail.com";
        const string password = "Abcdef1&=x";
        string code;
        using (var first = new GameDevice(server.BaseUrl))
        {
            first.Register("Asha Rao", email, password, "98" + Random.Shared.Next(10000000, 99999999));
            var gm = first.Gm;
            code = gm.userID!;
            Assert.False(string.IsNullOrEmpty(code));
            Assert.Equal("Asha Rao", gm.nameMy);
            Assert.Equal((0, 0), (gm.coinsCount, gm.winAmount));
            Assert.Equal(code, first.Host.Run(() => first.Host.Context.Settings.GetString(APIManager.LoginTokenKey)));
            Assert.Equal(43, first.Session.Length);
        }

        // a password with "&" and "=" reaches the backend as one value: the login works with it
        using (var second = new GameDevice(server.BaseUrl))
        {
            second.Login(email.ToUpperInvariant(), password);
            second.Until(() => second.Host.Context.Scenes.ActiveSceneName == APIManager.MenuSceneName, "the menu after login");
            Assert.Equal(code, second.Gm.userID);
            Assert.Equal("Asha Rao", second.Gm.nameMy);
            var dir = second.DataDir;

            // the next start of the same device: the update check finds the version current and logs in from "Logintoken"
            using var again = new GameDevice(server.BaseUrl, dataDir: dir);
            again.Host.Run(() => again.Api.CheckUpdate());
            again.Until(() => again.Gm.nameMy == "Asha Rao" && again.Host.Context.Scenes.ActiveSceneName == APIManager.MenuSceneName, "automatic login");
            Assert.Equal(code, again.Gm.userID);
            Assert.False(again.Api.LoginPanel!.activeSelf);
            Assert.False(again.Api.updatePanel!.activeSelf);
        }
    }

    [Fact]
    public async Task Withdrawal_of_100_from_150_books_95_and_5()
    {
        using var d = new GameDevice(server.BaseUrl);
        d.Register("Ravi Kumar", Unique("ravi") + "@mail.com", "Qwerty1!", "97" + Random.Shared.Next(10000000, 99999999));
        var code = d.Gm.userID!;
        var session = d.Session;
        Assert.Contains("\"True\"", await server.GetAsync($"/admin-panel/api/winning_add.php?my_referral_code={code}&amount=150", admin: true));

        // balances loaded from the backend
        d.Host.Run(() => d.Api.OnPlayerProfileData());
        d.Until(() => d.Gm.winAmount == 150, "the win coins loaded");

        d.Host.Run(() => d.Api.WithdrawPayment());
        d.Host.Run(() => d.Api._amountWithdraw!.text = "100");
        Assert.True(d.Api.ServiceObject!.activeSelf);
        Assert.Equal("95", d.Api.redeemAmountTxt!.text);
        Assert.Equal("5%", d.Api.serviceChargeTxt!.text);
        Assert.True(d.Api.WithdrawBtn!.interactable);
        d.Host.Run(() =>
        {
            d.Api._mobileNumberWithdraw!.text = "9876543210";
            d.Api._confirmNumberWithdraw!.text = "9876543210";
        });
        d.Tap(d.Api.WithdrawBtn);
        d.Until(() => d.Api.notificationPanel!.activeSelf && d.Gm.winAmount == 50, "the withdrawal and its charge booked");
        Assert.False(d.Api.withdrawPanel!.activeSelf);
        Assert.Equal(50, d.Gm.winAmount);
        Assert.Equal((0, 50), await server.BalancesAsync(code, session));

        // the history shows the backend's rows newest first
        var reply = await server.GetAsync("/admin-panel/api/transaction_history.php?my_referral_code=" + code, session: session);
        var rows = BackendReply.Array(BackendReply.ParseObject(reply))!;
        Assert.Equal(["Winning Added", "Withdrawal", "Service Charge"], rows.Select(r => BackendReply.Text(r!.AsObject(), "transaction_by")));
        Assert.Equal(["150", "95", "5"], rows.Select(r => BackendReply.Text(r!.AsObject(), "transaction_amount")));
        d.Host.Run(() => d.Api.PaymentHistory());
        d.Until(() => d.Api.contentPanel!.childCount == 3, "three history rows");
        var shown = d.Api.contentPanel!.Children.Select(c => c.gameObject.GetComponent<PaymentScript>()!).ToList();
        Assert.Equal(["Service Charge", "Withdrawal", "Winning Added"], shown.Select(r => r.transactionby!.text));
        Assert.Equal(["5", "95", "150"], shown.Select(r => r.transactionAmount!.text));
        Assert.Equal("Pending", shown[1].status!.text);
        d.Host.Run(() => d.Api.ClosePaymentHistory());
        d.Host.Step();
        Assert.Equal(0, d.Api.contentPanel.childCount);
        Assert.False(d.Api.paymentHistoryPanel!.activeSelf);
    }

    [Fact]
    public void A_refused_login_shows_the_backends_message_for_two_seconds()
    {
        using var d = new GameDevice(server.BaseUrl);
        d.Login("nobody-" + Guid.NewGuid().ToString("N")[..6] + "@mail.com", "Wrong1!x");
        d.Until(() => d.Api.errorMsg!.text.Length > 0, "the refusal");
        Assert.Equal("Invalid Email/UserName or Password", d.Api.errorMsg!.text);
        Assert.Equal("Invalid Email/UserName or Password", d.Api.Results);
        Assert.True(d.Api.LoginPanel!.activeSelf);
        Assert.False(d.Api.splashCanvas!.activeSelf);
        Assert.True(string.IsNullOrEmpty(d.Gm.userID));
        d.Host.SpeedLimit = null;
        d.Host.Advance(1.9f);
        Assert.Equal("Invalid Email/UserName or Password", d.Api.errorMsg.text);
        d.Host.Advance(0.2f);
        Assert.Equal("", d.Api.errorMsg.text);
    }

    [Fact]
    public async Task Rows_without_the_session_or_the_admin_key_change_nothing()
    {
        using var d = new GameDevice(server.BaseUrl);
        d.Register("Meena Das", Unique("meena") + "@mail.com", "Zxcvbn1!", "96" + Random.Shared.Next(10000000, 99999999));
        var code = d.Gm.userID!;
        var session = d.Session;
        await server.GetAsync($"/admin-panel/api/winning_add.php?my_referral_code={code}&amount=40", admin: true);

        // a coin credit from the client is not the operator's: refused, nothing changes on either side
        d.Host.Run(() => d.Api.AddCoins(100));
        d.Until(() => d.Api.status == "False", "the refused credit");
        Assert.Equal(0, d.Gm.coinsCount);
        Assert.Equal((0, 40), await server.BalancesAsync(code, session));

        // without the session token an account-bound row is refused: no booking, and the player is asked to log in
        d.Host.Run(() => d.Host.Context.Settings.DeleteKey(APIManager.SessionTokenKey));
        d.Host.Run(() => d.Api.status = "");
        d.Host.Run(() => d.Api.DeductWinCoins(10));
        d.Until(() => d.Api.status == "False", "the refused deduction");
        Assert.Equal((0, 40), await server.BalancesAsync(code, session));
        d.Host.Run(() => d.Api.OnPlayerProfileData());
        d.Until(() => d.Api.errorMsg!.text == "Please log in again", "the log-in request");
        Assert.True(d.Api.LoginPanel!.activeSelf);
    }

    [Fact]
    public async Task A_transport_failure_shows_the_previous_message()
    {
        await using var own = new BackendServer();
        await own.InitializeAsync();
        using var d = new GameDevice(own.BaseUrl);
        d.Login("ghost@mail.com", "Wrong1!x");
        d.Until(() => d.Api.errorMsg!.text.Length > 0, "the refusal");
        d.Host.SpeedLimit = null;
        d.Host.Advance(2.1f);
        Assert.Equal("", d.Api.errorMsg!.text);

        await own.DisposeAsync();
        d.Host.SpeedLimit = 20;
        d.Host.Run(() => d.Api._password!.text = "Other1!x");
        d.Tap(d.ButtonIn(d.Api.LoginPanel!, "LoginButton"));
        d.Until(() => d.Api.errorMsg!.text.Length > 0, "the failure");
        Assert.Equal("Invalid Email/UserName or Password", d.Api.errorMsg.text);
        Assert.False(d.Api.splashCanvas!.activeSelf);

        // with no earlier message the player still learns why nothing happened
        using var fresh = new GameDevice(own.BaseUrl);
        fresh.Login("ghost@mail.com", "Wrong1!x");
        fresh.Until(() => fresh.Api.errorMsg!.text.Length > 0, "the failure on a fresh device");
        Assert.Equal(APIManager.OfflineText, fresh.Api.errorMsg!.text);
    }

    [Fact]
    public async Task An_update_with_another_version_downloads_this_platforms_package_checks_it_and_hands_it_over()
    {
        var package = new byte[3_000_000];
        new Random(5).NextBytes(package);
        var name = $"zumbora-1.1.0-{BackendSettings.ThisPlatform}" + (OperatingSystem.IsLinux() ? ".tar.gz" : ".zip");
        await server.PutPlatformPackageAsync(name, package);
        using var d = new GameDevice(server.BaseUrl, tweak: s => s with { version = "0.9" });
        // a real opener that accepts anything, so the hand-over succeeds on a machine without a desktop
        d.Api.device = new Zumbora.Platform.DesktopDevice(d.Host.Context.Post) { Opener = "true" };
        var seen = new List<float>();
        d.Host.Run(() => d.Api.CheckUpdate());
        d.Until(() =>
        {
            if (d.Api.downloadSlider!.gameObject.activeSelf) seen.Add(d.Api.percentage);
            return d.Api.progressTxt!.text == "Updated Successfully";
        }, "the update");
        Assert.Equal(package, File.ReadAllBytes(d.Api.PackagePath));
        Assert.Equal(name, Path.GetFileName(d.Api.PackagePath));
        Assert.Equal("Saved as " + d.Api.PackagePath, d.Api.packageTxt!.text);
        // the record's size is the bar's end
        Assert.Equal(100f, d.Api.percentage, 0.01f);
        Assert.Equal(1f, d.Api.downloadSlider!.value);
        Assert.True(seen.Count > 0 && seen.SequenceEqual(seen.Order()), "progress only grows");
        Assert.Equal("", d.Api.percentageTxt!.text);
        Assert.False(d.Api.LoginPanel!.activeSelf);
    }

    [Fact]
    public async Task A_package_that_does_not_match_its_checksum_says_so_and_is_deleted_unopened()
    {
        await using var own = new BackendServer();
        await own.InitializeAsync();
        var package = new byte[500_000];
        new Random(8).NextBytes(package);
        var name = "zumbora-1.1.0-" + BackendSettings.ThisPlatform + ".zip";
        await own.PutPlatformPackageAsync(name, package);
        // the record now holds another file's checksum, as when the file was swapped on the way or on the server
        var wrong = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(package[1..]));
        await own.PutConfigAsync($$"""{"packages":{"{{BackendSettings.ThisPlatform}}":{"url":"/update/{{BackendSettings.ThisPlatform}}/{{name}}","sha256":"{{wrong}}","size":{{package.Length}}} } }""");
        using var d = new GameDevice(own.BaseUrl, tweak: s => s with { version = "0.9" });
        d.Api.device = new Zumbora.Platform.DesktopDevice(d.Host.Context.Post) { Opener = "true" };
        d.Host.Run(() => d.Api.CheckUpdate());
        d.Until(() => d.Api.progressTxt!.text == APIManager.DamagedText, "the damaged download");
        d.Host.Step(5);
        Assert.Equal(APIManager.DamagedText, d.Api.progressTxt!.text);
        Assert.Equal(APIManager.DamagedDetail, d.Api.packageTxt!.text);
        Assert.False(File.Exists(d.Api.PackagePath));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(d.Api.PackagePath)!));
    }

    [Fact]
    public void Bet_tiers_bot_settings_and_the_game_list_load_from_the_second_backend()
    {
        using var d = new GameDevice(server.BaseUrl);
        d.Host.Run(() => { d.Gm.isHard = false; d.Api.Betting(); d.Api.BotDifficulty(); d.Api.BotMatch(); });
        d.Until(() => d.Api.fourPlayerBetting.Count == 4 && d.Gm.isHard && d.Gm.isMultiplayerBot, "tiers and bot settings");
        Assert.Equal(4, d.Api.twoPlayerBetting.Count);
        Assert.Equal([100, 500, 1000, 5000], d.Api.twoPlayerBetting.Select(b => b.betAmount));
        Assert.Equal([360, 1800, 3600, 18000], d.Api.fourPlayerBetting.Select(b => b.winAmount));
        Assert.Equal((0, 100, 190, 190), (d.Gm.currentBettingIndex, d.Gm.currentBetAmount, d.Gm.currentWinningAmount, d.Gm.payoutCoins));

        d.Host.Run(() => d.Api.OnRequestPlans());
        d.Until(() => d.Gm.shopCoins.Count == 3, "the coin plans");
        Assert.Equal([10, 50, 100], d.Gm.shopCost);
        Assert.Equal([100, 550, 1200], d.Gm.shopCoins);

        // the list first, then each picture in list order, one at a time
        var list = d.Host.Run(BackendScreens.OpenGameList);
        d.Until(() => list.contentPanel!.childCount == 1 && list.contentPanel.GetChild(0).gameObject.GetComponent<AvaiableGameScript>()!.gameImage!.sprite != null, "the game row and its picture");
        Assert.Equal(2, list.requested.Count);
        Assert.EndsWith("/brixo/api/game_list.php", list.requested[0]);
        Assert.Contains("/brixo/images/", list.requested[1]);
        Assert.Equal("Zumbora Ludo", list.contentPanel!.GetChild(0).gameObject.GetComponent<AvaiableGameScript>()!.gameName!.text);
    }

    [Fact]
    public async Task A_failed_package_download_is_neither_saved_nor_opened_and_without_a_package_nothing_is_fetched()
    {
        await using var bare = new BackendServer();
        await bare.InitializeAsync();
        // no package for this computer: the panel says so
        using (var d = new GameDevice(bare.BaseUrl, tweak: s => s with { version = "0.9" }))
        {
            d.Host.Run(() => d.Api.CheckUpdate());
            d.Until(() => d.Api.progressTxt!.text == APIManager.NoPackageText, "the missing package");
            Assert.False(d.Api.downloadSlider!.gameObject.activeSelf);
        }
        // a record whose file is not there: the download fails
        var platform = BackendSettings.ThisPlatform;
        await bare.PutConfigAsync($$"""{"packages":{"{{platform}}":{"url":"/update/{{platform}}/gone.zip","sha256":"{{new string('0', 64)}}","size":1000} } }""");
        using var e = new GameDevice(bare.BaseUrl, tweak: s => s with { version = "0.9" });
        e.Api.device = new Zumbora.Platform.DesktopDevice(e.Host.Context.Post) { Opener = "true" };
        e.Host.Run(() => e.Api.CheckUpdate());
        e.Until(() => e.Api.progressTxt!.text == "The update could not be saved", "the failed download");
        e.Host.Step(5);
        Assert.Equal("The update could not be saved", e.Api.progressTxt!.text);
        Assert.False(File.Exists(e.Api.PackagePath));
    }

    [Theory]
    [InlineData("SignupPanel", "Close")]
    [InlineData("SignupPanel", "LoginLink")]
    [InlineData("forgetPanel", "Close")]
    [InlineData("forgetPanel", "BackLink")]
    [InlineData("ResetPanel", "Close")]
    [InlineData("ResetPanel", "BackLink")]
    public void Closing_an_account_panel_or_its_back_link_returns_to_the_login_panel(string panelName, string button)
    {
        using var d = new GameDevice(server.BaseUrl);
        var panel = panelName switch { "SignupPanel" => d.Api.SignupPanel!, "forgetPanel" => d.Api.forgetPanel!, _ => d.Api.ResetPanel! };
        d.Host.Run(() => { d.Api.LoginPanel!.SetActive(false); panel.SetActive(true); });
        d.Tap(d.ButtonIn(panel, button));
        d.Until(() => d.Api.LoginPanel!.activeSelf, "the login panel");
        Assert.False(panel.activeSelf);
    }

    [Fact]
    public void A_forgotten_password_is_reset_with_the_mailed_code()
    {
        var email = Unique("lata") + "@mail.com";
        using var d = new GameDevice(server.BaseUrl);
        d.Register("Lata Iyer", email, "Oldpass1!", "94" + Random.Shared.Next(10000000, 99999999));
        d.Host.Run(() => { d.Api.forgetPanel!.SetActive(true); d.Api._resetEmail!.text = email; });
        d.Tap(d.ButtonIn(d.Api.forgetPanel!, "SendButton"));
        d.Until(() => d.Api.ResetPanel!.activeSelf, "the reset panel");
        Assert.Equal("OTP sent to email id", d.Api.errorMsg!.text);
        Assert.False(d.Api.forgetPanel!.activeSelf);

        var outbox = Path.Combine(server.Running!.DataDir, "outbox");
        var mail = Directory.GetFiles(outbox, "*.eml").Select(File.ReadAllText).Single(m => m.Contains(email, StringComparison.OrdinalIgnoreCase));
        var code = System.Text.RegularExpressions.Regex.Match(mail, @"code is (\d{6})").Groups[1].Value;

        // a wrong code first: the backend's reason, and the panel stays
        d.Host.Run(() => { d.Api._otp!.text = code == "000000" ? "111111" : "000000"; d.Api._newpassword!.text = "Newpass1!"; d.Api._confirmnewpassword!.text = "Newpass1!"; });
        d.Tap(d.ButtonIn(d.Api.ResetPanel!, "ResetButton"));
        d.Until(() => d.Api.errorMsg!.text.Length > 0 && d.Api.errorMsg.text != "OTP sent to email id", "the refused code");
        Assert.True(d.Api.ResetPanel!.activeSelf);

        d.Host.Run(() => d.Api._otp!.text = code);
        d.Tap(d.ButtonIn(d.Api.ResetPanel!, "ResetButton"));
        d.Until(() => d.Api.LoginPanel!.activeSelf, "the login panel after the reset");
        Assert.False(d.Api.ResetPanel.activeSelf);

        using var later = new GameDevice(server.BaseUrl);
        later.Login(email, "Newpass1!");
        later.Until(() => later.Host.Context.Scenes.ActiveSceneName == APIManager.MenuSceneName, "login with the new password");
        // the passwords never reach the game's log
        foreach (var dev in new[] { d, later })
            Assert.DoesNotContain(dev.Host.Log.Lines, l => l.Text.Contains("Newpass1", StringComparison.Ordinal) || l.Text.Contains("Oldpass1", StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_second_sign_up_the_simple_withdrawal_and_the_second_list()
    {
        using var d = new GameDevice(server.BaseUrl);
        d.Register("Inviter One", Unique("inv") + "@mail.com", "Invite1!", "93" + Random.Shared.Next(10000000, 99999999));
        var inviter = d.Gm.userID!;

        var signup = d.Host.Run(BackendScreens.OpenSignup);
        d.Host.Step();
        d.Host.Run(() =>
        {
            signup._name!.text = "Nila Bose";
            signup._emailId!.text = Unique("nila") + "@mail.com";
            signup._password!.text = "Second1!";
            signup._confirmPassword!.text = "Second1!";
            signup._mobileNumber!.text = "92" + Random.Shared.Next(10000000, 99999999);
            signup._city!.text = "411001";
        });
        d.Tap(d.ButtonIn(signup.gameObject, "RegisterButton"));
        d.Until(() => signup.errorMsg!.text.Length > 0, "the missing referral code");
        Assert.Equal("Refferal code Can't be Blank", signup.errorMsg!.text);
        d.Host.Run(() => signup._refferalCode!.text = inviter);
        d.Tap(d.ButtonIn(signup.gameObject, "RegisterButton"));
        d.Until(() => d.Api.LoginPanel!.activeSelf && signup.Results == "User Register Successfully", "the second sign-up");
        var token = d.Host.Run(() => d.Host.Context.Settings.GetString(SignupScript.TokenKey));
        Assert.Equal(token, signup.refferalCode);
        Assert.Equal("1", d.Host.Run(() => d.Host.Context.Settings.GetString(SignupScript.SignUpKey)));
        // the name is looked up a little later
        Assert.Equal("", signup.playerName);
        d.Until(() => signup.playerName == "Nila Bose", "the delayed profile lookup");
        Assert.Equal("Nila Bose", signup.player!.text);

        // the simpler form books no charge and leaves the local balance; the backend holds the amount
        d.Host.Run(() => d.Api.LoginPanel!.SetActive(false));
        await server.GetAsync($"/admin-panel/api/winning_add.php?my_referral_code={inviter}&amount=100", admin: true);
        var form = d.Host.Run(BackendScreens.OpenSimpleWithdraw);
        d.Host.Step();
        d.Host.Run(() => { form._name!.text = "Inviter One"; form._amount!.text = "30"; form._mobileNumber!.text = "9000000001"; });
        d.Tap(d.ButtonIn(form.gameObject, "WithdrawButton"));
        d.Until(() => form.notificationPanel!.activeSelf, "the request notice");
        Assert.Equal("withdrawal amount requested", form.results);
        Assert.Equal(0, d.Gm.winAmount);
        Assert.Equal((0, 70), await server.BalancesAsync(inviter, d.Session));

        // the second list is the account under "token", newest first as sent
        await server.GetAsync($"/admin-panel/api/winning_add.php?my_referral_code={token}&amount=5", admin: true);
        await server.GetAsync($"/admin-panel/api/winning_add.php?my_referral_code={token}&amount=7", admin: true);
        var list = d.Host.Run(BackendScreens.OpenPaymentList);
        d.Until(() => list.rowsShown == 2, "the second list");
        var rows = list.contentPanel!.Children.Select(c => c.gameObject.GetComponent<PaymentScript>()!).ToList();
        Assert.Equal(["7", "5"], rows.Select(r => r.transactionAmount!.text));
    }
}
