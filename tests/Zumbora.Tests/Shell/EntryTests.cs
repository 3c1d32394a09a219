using Xunit;
using Zumbora.Engine;

namespace Zumbora.Tests.Shell;

/// <summary>Every visible entry of the menu does something or says why not.</summary>
public class EntryTests
{
    [Fact]
    public void Wallet_opens_the_balances_with_the_ways_to_change_them_and_not_the_shop()
    {
        using var install = new Install(null);
        var menu = install.MenuOnly();
        install.Host.Run(() => { var gm = GameManager.Instance; gm.userID = "P1234"; gm.coinsCount = 2500; gm.winAmount = 40; install.Host.Context.Settings.SetString(Zumbora.Backend.APIManager.SessionTokenKey, "t"); });
        Assert.True(install.Host.Tap(menu.Entries["WALLET"].gameObject));
        install.Host.Step(30);
        var wallet = install.Host.Run(() => GameObject.Find("WalletWindow")!);
        Assert.True(install.Host.Run(() => wallet.activeInHierarchy));
        Assert.False(install.Host.Run(() => menu.Menu.storePanel!.activeInHierarchy));
        Assert.Equal(["2 500", "40"], install.Host.Run(() => new[] { "COINS", "WINCOINS" }.Select(n => wallet.FindInTree(n)!.FindInTree("Value")!.GetComponent<Text>()!.text).ToArray()));
        // each way out of the wallet closes it and opens its own screen
        var opened = new List<string>();
        install.Host.Run(() => menu.Menu.openBackendScreen = opened.Add);
        Assert.True(install.Host.Tap(install.Host.Run(() => wallet.FindInTree("HISTORY")!)));
        install.Host.Step(30);
        Assert.False(install.Host.Run(() => wallet.activeInHierarchy));
        Assert.Equal(["history"], opened);
    }

    /// <summary>Each side tile answers the pointer with its own screen, and is one stop of the keyboard's Tab order.</summary>
    [Fact]
    public void Every_side_tile_opens_its_screen_when_clicked_and_is_one_tab_stop()
    {
        using var install = new Install(null);
        var menu = install.MenuOnly();
        install.Host.Run(() => GameManager.Instance.userID = "Guest1");
        var linked = 0;
        (string entry, Func<bool> opened)[] tiles =
        [
            ("Tables", () => menu.Tables.activeInHierarchy),
            ("Daily Reward", () => menu.Daily.gameObject.activeInHierarchy),
            ("Fortune Wheel", () => menu.Wheel.gameObject.activeInHierarchy),
            ("Leaderboard", () => menu.Leaderboard.gameObject.activeInHierarchy),
            ("Free Coins", () => menu.VideoOffer.activeInHierarchy),
            ("Link Social", () => linked > 0 || GameObject.Find("ShareNotice") != null),
        ];
        install.Host.Run(() => menu.Entries["Link Social"].onClick.AddListener(() => linked++));
        foreach (var (entry, opened) in tiles)
        {
            Assert.True(install.Host.Tap(menu.Entries[entry].gameObject), entry + " is covered");
            install.Host.Step(30);
            Assert.True(install.Host.Run(opened), entry + " did not open its screen");
            var notice = install.Host.Run(() => GameObject.Find("ShareNotice")?.GetComponentsInChildren<Text>().FirstOrDefault()?.text ?? "");
            Assert.DoesNotContain("not open yet", notice);
            install.Host.Run(() =>
            {
                MenuWindow.Top?.Close();
                if (menu.Tables.activeInHierarchy) menu.Menu.backToMenuFromTableSelect();
            });
            install.Host.Step(30);
        }
        Assert.Equal("LINK SOCIAL", install.Host.Run(() => menu.Entries["Link Social"].gameObject.GetComponentsInChildren<Text>().First(t => t.text.Length > 0).text));
        // a tile is one stop: Tab once from each lands on the next tile, not on something hidden under it
        var kb = install.Host.Run(() => install.Host.Context.FindSingle<MenuKeyboard>()!);
        var stops = new List<Selectable>();
        for (int i = 0; i < 200; i++)
        {
            install.Host.PressKey(Key.Tab);
            var f = install.Host.Run(() => kb.focused);
            if (f == null || (stops.Count > 0 && f == stops[0])) break;
            stops.Add(f);
        }
        var names = stops.Select(s => s.gameObject.name).ToList();
        foreach (var (entry, _) in tiles) Assert.Single(names, n => n == entry.Replace(" ", ""));
        Assert.Equal(names.Count, names.Distinct().Count());
    }

    [Fact]
    public void A_guest_asked_to_log_in_for_money_is_told_why_and_how_to_make_an_account()
    {
        using var install = new Install(null);
        var menu = install.MenuOnly();
        var opened = new List<string>();
        install.Host.Run(() => { GameManager.Instance.userID = "Guest77"; menu.Menu.openBackendScreen = opened.Add; });
        Assert.True(install.Host.Tap(menu.Entries["ADD MONEY"].gameObject));
        install.Host.Step(5);
        Assert.Equal(["login"], opened);
        var notice = install.Host.Run(() => GameObject.Find("ShareNotice")!.GetComponentsInChildren<Text>().Single().text);
        Assert.Contains("Create an account", notice);
        // the wallet says what each balance is for, and does not show a guest a web-wallet figure
        Assert.True(install.Host.Tap(menu.Entries["WALLET"].gameObject));
        install.Host.Step(30);
        var wallet = install.Host.Run(() => GameObject.Find("WalletWindow")!);
        Assert.Equal("—", install.Host.Run(() => wallet.FindInTree("WINCOINS")!.FindInTree("Value")!.GetComponent<Text>()!.text));
        Assert.StartsWith("Game coins", install.Host.Run(() => wallet.FindInTree("COINS")!.FindInTree("About")!.GetComponent<Text>()!.text));
    }

    /// <summary>An opener that starts but finds no browser (xdg-open on a machine without one) is not a silent click.</summary>
    [Fact]
    public void With_no_browser_a_page_shows_its_address_to_open_by_hand_and_copies_it()
    {
        using var install = new Install(null);
        var menu = install.MenuOnly();
        install.Host.Run(() => { var ctx = install.Host.Context; ctx.Single(() => new Platform.DesktopDevice(ctx.Post, ctx.Log) { Opener = "/bin/false" }); });
        Assert.True(install.Host.Tap(menu.More.gameObject));
        install.Host.Step(30);
        Assert.True(install.Host.Tap(install.Host.Run(() => menu.MoreWindow.FindInTree("PRIVACY")!)));
        GameObject? byHand = null;
        install.Until(() => (byHand = install.Host.Run(() => GameObject.Find(OpenInBrowser.WindowName))) != null, "the address to open by hand", 10);
        var url = install.Host.Run(() => byHand!.FindInTree("Address")!.GetComponent<Text>()!.text);
        Assert.EndsWith("/privacypolicy.php", url);
        Assert.True(install.Host.Tap(install.Host.Run(() => byHand!.FindInTree("Copy")!)));
        Assert.Equal(url, install.Host.Run(() => install.Host.Context.Clipboard.GetText()));
        // it is the top window: Escape closes it
        install.Host.PressKey(Key.Escape);
        install.Host.Step(3);
        Assert.Null(install.Host.Run(() => GameObject.Find(OpenInBrowser.WindowName)));
    }
}
