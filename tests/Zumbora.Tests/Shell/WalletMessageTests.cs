using Xunit;
using Zumbora.Backend;
using Zumbora.Engine;

namespace Zumbora.Tests.Shell;

/// <summary>What the wallet's forms say, typed into as a player types.</summary>
public class WalletMessageTests(ShellServer server) : IClassFixture<ShellServer>
{
    [Fact]
    public void Create_account_with_a_typed_name_asks_for_the_next_missing_field()
    {
        using var install = new Install(server.BaseUrl);
        var menu = install.Launch();
        var api = install.OpenWallet(menu, "login");
        var link = install.ButtonIn(api.LoginPanel!, "SignupLink");
        Assert.True(install.Host.Tap(link.gameObject));
        install.Host.Step(5);
        Assert.True(install.Host.Tap(api._name!.gameObject));
        install.Host.Type("Asha Rao");
        var register = install.ButtonIn(api.SignupPanel!, "RegisterButton");
        Assert.True(install.Host.Tap(register.gameObject));
        install.Host.Step(3);
        Assert.Equal("Asha Rao", api._name.text);
        Assert.Equal("Email Can't be Blank", api.errorMsg!.text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_wrong_login_says_so_on_the_error_line(bool byEnter)
    {
        using var install = new Install(server.BaseUrl);
        var menu = install.Launch();
        var api = install.OpenWallet(menu, "login");
        Assert.True(install.Host.Tap(api._emailId!.gameObject));
        install.Host.Type("nobody-" + Guid.NewGuid().ToString("N")[..6] + "@mail.com");
        install.Host.PressKey(Key.Tab);
        install.Host.Type("Wrong1!x");
        // Enter in the password field sends the form as the button does
        if (byEnter) install.Host.PressKey(Key.Enter);
        else Assert.True(install.Host.Tap(install.ButtonIn(api.LoginPanel!, "LoginButton").gameObject));
        install.Until(() => api.errorMsg!.text.Length > 0, "the refusal", 20);
        Assert.Equal("Invalid Email/UserName or Password", api.errorMsg!.text);
        Assert.True(api.LoginPanel!.activeSelf);
    }

    [Fact]
    public void Statistics_of_a_player_without_a_wallet_login_opens_the_login_and_asks_nothing()
    {
        using var install = new Install(server.BaseUrl);
        var menu = install.Launch();
        var api = install.Host.Run(() => APIManager.Instance!);
        Assert.True(install.Host.Tap(menu.Entries["STATISTICS"].gameObject));
        install.Host.Step(10);
        Assert.True(api.LoginPanel!.activeSelf);
        Assert.False(api.playerStatsPanel!.activeSelf);
        Assert.DoesNotContain("client_details", api.url);
    }
    [Fact]
    public void After_a_match_the_wallet_statistics_count_the_game_the_player_card_counts()
    {
        using var install = new Install(server.BaseUrl);
        install.Launch();
        var api = install.Api;
        string tag = Guid.NewGuid().ToString("N")[..8];
        install.Host.Run(() =>
        {
            api.SignupPanel!.SetActive(true);
            api._name!.text = "Asha Rao";
            api._SignUpemailId!.text = "asha" + tag + "@mail.com";
            api._SignUppassword!.text = api._confirmPassword!.text = "Secret1!";
            api._mobileNumber!.text = "9" + Random.Shared.NextInt64(100_000_000, 999_999_999).ToString(System.Globalization.CultureInfo.InvariantCulture);
            api._city!.text = "Pune";
        });
        Assert.True(install.Host.Tap(install.ButtonIn(api.SignupPanel!, "RegisterButton").gameObject));
        install.Until(() => install.Host.Context.Settings.HasKey(APIManager.SessionTokenKey) && !APIManager.IsGuest
            && install.Scene == ZumboraScenes.MenuScene && MenuScene.Last != null, "the new account on the menu");

        install.Host.Run(() =>
        {
            Assert.Null(OfflineStart.Start(true, 2, MyGameMode.Quick, 0, 0, 0));
            AutoPlayer.EnsureCreated();
        });
        // the match against the computer needs no network: it plays as fast as the host steps, however long its dice make it
        install.Host.SpeedLimit = null;
        install.Until(() => GameSceneBuilder.Last?.Gui is { FinishWindowActive: true }, "the results", 3000);
        install.Host.SpeedLimit = 3;

        // the statistics ask the wallet, which heard of the game once it was over
        string shown = "";
        for (int i = 0; i < 60 && shown != "1"; i++)
        {
            // the services record the game a moment after the match (a real moment: a busy machine takes longer):
            // ask again a second later on the game's clock and a quarter of one on the wall's
            if (i > 0) { install.Host.Advance(1); Thread.Sleep(250); }
            install.Host.Run(() => { api.gamesWonTxt!.text = ""; api.PlayerStats(); });
            install.Host.RunUntil(() => api.gamesWonTxt!.text.Length > 0, 10, TimeSpan.FromSeconds(5));
            shown = install.Host.Run(() => api.gamesWonTxt!.text);
        }
        Assert.Equal("1", shown);
    }
}
