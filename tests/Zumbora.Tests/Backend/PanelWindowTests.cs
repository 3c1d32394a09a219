/*
 * Draws the backend panels in a real window and checks a pixel of each card against the card
 * colour. One long test registers a player on the test server, opens the window under the display
 * lock, loads the menu scene and fills in the player state by hand. It then walks a table of
 * panels, each entry putting its panel into a showable state and returning it, and afterwards
 * opens the screens that are built as objects of their own. The local helpers share the host and
 * the API manager, and nothing is drawn unless one of them steps frames.
 */
using Zumbora.Engine.Tests;
using System.Diagnostics;
using Xunit;
using Zumbora.Backend;
using Zumbora.Engine;

namespace Zumbora.Tests.Backend;

/// <summary>
/// Keeps these tests from running beside other collections in this process; DisplayLock does the
/// same job between processes.
/// </summary>
[CollectionDefinition("window", DisableParallelization = true)]
public sealed class WindowCollection;

/// <summary>
/// Every backend panel drawn in the real window: each is shown alone over the placeholder menu and captured
/// (the PNGs go to ZUMBORA_SCREENSHOT_DIR, or a folder beside the tests); the card must be drawn where it belongs.
/// </summary>
[Collection("window")]
public class PanelWindowTests(BackendServer server) : IClassFixture<BackendServer>
{
    [Fact]
    public async Task Every_panel_draws_its_card_in_the_window()
    {
        Display.Require("the game window needs one");
        // The length pattern makes a variable that is set but empty fall back to the default
        // folder, just like one that is not set.
        var dir = Environment.GetEnvironmentVariable("ZUMBORA_SCREENSHOT_DIR") is { Length: > 0 } d ? d
            : Path.Combine(AppContext.BaseDirectory, "screenshots", "backend");
        Directory.CreateDirectory(dir);
        var data = Path.Combine(Path.GetTempPath(), "zumbora-panels-" + Guid.NewGuid().ToString("N"));
        // The email and mobile number are random so that a repeated run does not register the same
        // client twice. The number is a 9 followed by nine digits, ten in all.
        var reply = await server.GetAsync(APIManager.Query("/admin-panel/api/create_client.php", ("fullname", "Asha Rao"),
            ("email", "asha" + Guid.NewGuid().ToString("N")[..8] + "@mail.com"), ("mobile", "9" + Random.Shared.Next(100000000, 999999999)),
            ("password", "Secret1!"), ("cpassword", "Secret1!"), ("city", "Pune"), ("by_referral_code", "")));
        var flat = BackendReply.Reduce(reply);
        var code = BackendReply.GetDataValue(flat, "my_referral_id:");
        var token = BackendReply.GetDataValue(flat, "session_token:");
        // Taken before the window opens. Using declarations are disposed in reverse order, so the
        // window is closed before the next process can get the display.
        using var alone = DisplayLock.Take();
        using var host = new WindowHost(new HostOptions { Name = "panels", DataDir = data, Seed = 3 }, new WindowOptions { Title = "Zumbora panels test", Audio = false, VSync = false, TargetFps = 0 });
        // Has to come before the scene is loaded, so that the API manager found there works
        // against the test server.
        BackendSettings.Current = BackendSettings.ForSite(server.BaseUrl);
        BackendScenes.Register(host.Context.Scenes);
        host.Context.Scenes.LoadSceneNow(APIManager.MenuSceneName);
        var api = APIManager.Instance!;
        var gm = GameManager.Instance;
        // Stands in for a sign-in through the panels: the code and token come from the
        // registration reply, while the coins are set only on this device. The 150 win coins make
        // the later withdrawal of 100 acceptable.
        gm.nameMy = "Asha Rao";
        gm.userID = code;
        host.Context.Settings.SetString(APIManager.SessionTokenKey, token);
        gm.coinsCount = 1200;
        gm.winAmount = 150;

        void Pump(int frames = 3) { for (int i = 0; i < frames; i++) host.Step(); }
        // Gives up quietly after 20 seconds, so a caller that depends on the condition has to
        // assert it or notice its absence in a later check.
        void PumpUntil(Func<bool> done)
        {
            var wall = Stopwatch.StartNew();
            while (!done() && wall.Elapsed < TimeSpan.FromSeconds(20)) host.Step();
        }
        string Shot(string name)
        {
            var path = Path.Combine(dir, name + ".png");
            host.CaptureScreenshot(path);
            // The capture is complete only once further frames have run; the next line confirms
            // that before anyone reads the PNG.
            Pump(2);
            Assert.Equal(path, host.LastScreenshot);
            return path;
        }
        void HideAll()
        {
            // The entries are nullable, and a panel that does not exist is skipped.
            foreach (var p in new[] { api.choosePanel, api.LoginPanel, api.SignupPanel, api.successPanel, api.forgetPanel, api.ResetPanel,
                         api.updatePanel, api.playerStatsPanel, api.withdrawPanel, api.notificationPanel, api.paymentHistoryPanel,
                         api.addMoneyView, api.addCoinsNofitications, api.splashCanvas })
                p?.SetActive(false);
        }
        void CardDrawn(string png, GameObject panel)
        {
            var card = panel.transform.Find("Card")!;
            var pic = Picture.Decode("shot", File.ReadAllBytes(png))!;
            var b = card.worldBounds;
            // Bounds are in units of a 1280 by 720 layout, the picture in real pixels. In a 2560
            // by 1440 capture both factors are 2, so a card with xMin 100 is sampled at column
            // 260.
            float sx = pic.Width / 1280f, sy = pic.Height / 720f;
            // just inside the top-left corner of the card, under the title: the card's own colour
            var c = pic.GetPixel((int)((b.xMin + 30) * sx), (int)((b.yMin + 80) * sy));
            var want = BackendUi.Card;
            // The tolerance of 0.06 per channel is about 15 steps of 255, enough for small
            // rounding differences in the drawn colour.
            Assert.True(Math.Abs(c.r - want.r) < 0.06f && Math.Abs(c.g - want.g) < 0.06f && Math.Abs(c.b - want.b) < 0.06f,
                $"{panel.name}: the card is not drawn where it belongs ({c})");
        }

        // Five reports, three of them won and three of them with mode 0; the statistics panel
        // below is checked against these counts.
        foreach (var (mode, won) in new[] { (0, 1), (0, 0), (1, 1), (0, 1), (1, 0) }) api.UpdatePlayerStats(mode, won);
        Pump();
        Shot("00-menu-placeholder");

        (string name, Func<GameObject> show)[] panels =
        [
            ("01-choose", () => { api.choosePanel!.SetActive(true); return api.choosePanel; }),
            ("02-login", () => { api.LoginPanel!.SetActive(true); api._emailId!.text = "asha@mail.com"; api._password!.text = "Secret1!"; return api.LoginPanel; }),
            ("03-signup", () =>
            {
                api.SignupPanel!.SetActive(true);
                api._name!.text = "Asha Rao"; api._SignUpemailId!.text = "asha@mail.com"; api._SignUppassword!.text = "Secret1!";
                api._mobileNumber!.text = "9876543210";
                api.ShowError("password must contain 1 uppercase character,1 lowercase character,1 special character");
                return api.SignupPanel;
            }),
            ("04-forgot", () => { api.forgetPanel!.SetActive(true); api._resetEmail!.text = "asha@mail.com"; return api.forgetPanel; }),
            ("05-reset", () => { api.ResetPanel!.SetActive(true); api._otp!.text = "482913"; return api.ResetPanel; }),
            ("06-update", () =>
            {
                api.updatePanel!.SetActive(true);
                api.progressTxt!.text = "Downloading Update";
                api.downloadSlider!.gameObject.SetActive(true);
                api.downloadSlider.value = 0.62f;
                api.percentageTxt!.text = "62 % ";
                return api.updatePanel;
            }),
            ("07-stats", () =>
            {
                // the five reports may still be on their way: ask again until the backend counts all of them
                var wall = Stopwatch.StartNew();
                // Despite its name, this field is expected to show the number of games reported,
                // 5, and not the number won, 3.
                while (api.gamesWonTxt!.text != "5" && wall.Elapsed < TimeSpan.FromSeconds(20))
                {
                    // The dash marks the field as unanswered, so the wait below ends on a new
                    // reply and not on the text left by the previous round.
                    api.gamesWonTxt.text = "\u2013";
                    api.PlayerStats();
                    PumpUntil(() => api.gamesWonTxt.text != "\u2013");
                }
                Assert.Equal("3", api.twoWonTxt!.text);
                return api.playerStatsPanel!;
            }),
            ("08-withdraw", () =>
            {
                api.WithdrawPayment();
                api._amountWithdraw!.text = "100";
                api._mobileNumberWithdraw!.text = "9876543210";
                api._confirmNumberWithdraw!.text = "9876543210";
                return api.withdrawPanel!;
            }),
            ("09-withdraw-minimum", () => { api.WithdrawPayment(); api._amountWithdraw!.text = "9"; return api.withdrawPanel!; }),
            ("10-withdraw-notice", () => { api.notificationPanel!.SetActive(true); return api.notificationPanel; }),
            ("11-history", () =>
            {
                api.paymentHistoryPanel!.SetActive(true);
                (string, string, string, string)[] rows =
                [
                    ("Service Charge", "5", "Success", "2026-12-22 18:02:11"), ("Withdrawal", "95", "Pending", "2026-12-22 18:02:10"),
                    ("Payment", "100", "Success", "2026-12-21 09:15:40"), ("Refund", "40", "Refund", "2026-12-20 12:00:03"),
                    ("Winning Added", "150", "Success", "2026-12-19 20:44:59"), ("Withdrawal", "60", "Rejected", "2026-12-18 08:30:00"),
                    ("Coins Added", "1200", "Success", "2026-12-17 10:10:10"), ("Coins Deducted", "100", "Success", "2026-12-16 16:16:16"),
                ];
                // The rows are built directly and not fetched, with ids falling from 1040 to 1033.
                for (int i = 0; i < rows.Length; i++)
                    PaymentScript.Create(api.contentPanel!).Set((1040 - i).ToString(), rows[i].Item1, rows[i].Item2, rows[i].Item3, rows[i].Item4, null);
                return api.paymentHistoryPanel;
            }),
            ("12-add-money-no-browser", () =>
            {
                // The path leads to no browser, so the view opens with its notice and no Chromium
                // is started. The changed settings stay in force for the panels that follow.
                api.settings = api.settings with { chromiumPath = "/nonexistent/chromium" };
                api.OpenWebview();
                return api.addMoneyView!;
            }),
            ("13-add-money-notice", () => { api.closeUrl = ""; _ = new GameObject(SampleWebView.WebViewObjectName); api.CloseMoneyView(); return api.addCoinsNofitications!; }),
        ];
        foreach (var (name, show) in panels)
        {
            // Panels and the error text from an earlier entry would otherwise still be on show and
            // could cover the card being sampled.
            HideAll();
            api.ErrorClose();
            var panel = show();
            Pump();
            CardDrawn(Shot(name), panel);
            if (name == "11-history") api.ClosePaymentHistory();
        }

        // From here on the screens are separate objects, so HideAll does not reach them; each is
        // destroyed before the next opens, or it would be drawn over it.
        HideAll();
        var list = BackendScreens.OpenGameList();
        // Waits for both the picture and the first list entry, since the two need not arrive in
        // the same frame.
        PumpUntil(() => MenuScript.pic != null && list.contentPanel!.childCount > 0);
        Pump();
        CardDrawn(Shot("14-game-list"), list.transform.Find("Panel")!.gameObject);
        GameObject.Destroy(list.gameObject);

        var prompt = BackendScreens.BuildReferralPrompt();
        Pump();
        Assert.True(prompt.ReferralScreen!.activeSelf);
        // The prompt must already be showing before this call; the picture is taken of the state
        // after it.
        prompt.EnterCode();
        Pump();
        CardDrawn(Shot("15-referral-prompt"), prompt.ReferralScreen);
        GameObject.Destroy(prompt.gameObject);

        var signup = BackendScreens.OpenSignup();
        Pump();
        CardDrawn(Shot("16-signup-second-site"), signup.transform.Find("Panel")!.gameObject);
        GameObject.Destroy(signup.gameObject);

        var simple = BackendScreens.OpenSimpleWithdraw();
        Pump();
        CardDrawn(Shot("17-withdrawal-request"), simple.transform.Find("Panel")!.gameObject);
        GameObject.Destroy(simple.gameObject);

        var about = BackendScreens.OpenAbout();
        PumpUntil(() => about.loadedText.Length > 0);
        Pump();
        CardDrawn(Shot("18-about"), about.transform.Find("Panel")!.gameObject);
        GameObject.Destroy(about.gameObject);

        var pay = BackendScreens.OpenNativePay();
        Pump();
        CardDrawn(Shot("19-buy-in-browser"), pay.transform.Find("Panel")!.gameObject);

        api.CloseSplash();
        Pump();
        // Like the placeholder menu, this picture is only saved: there is no card to sample.
        Shot("20-loading");
        TestContext.Current.SendDiagnosticMessage("backend panel screenshots in " + dir);
        // The host is still open here, as its using lasts to the end of the method. A file that
        // cannot be deleted leaves the folder behind without failing the test.
        try { Directory.Delete(data, true); } catch (IOException) { }
    }
}
