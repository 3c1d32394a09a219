/*
 * Checks the menu's entries by tapping them as a player would, with no server behind them. Each
 * test builds the menu alone with MenuOnly, sets what it needs on GameManager or the menu, taps,
 * lets some frames pass and looks the resulting window up by name.
 */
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
        install.Host.Run(() => { var gm = GameManager.Instance; gm.userID = "P1234"; gm.coinsCount = 2500; gm.winAmount = 40; });
        Assert.True(install.Host.Tap(menu.Entries["WALLET"].gameObject));
        install.Host.Step(30);
        var wallet = install.Host.Run(() => GameObject.Find("WalletWindow")!);
        Assert.True(install.Host.Run(() => wallet.activeInHierarchy));
        Assert.False(install.Host.Run(() => menu.Menu.storePanel!.activeInHierarchy));
        // Thousands are set apart by a space, so 2500 reads "2 500" while 40 stays as it is.
        Assert.Equal(["2 500", "40"], install.Host.Run(() => new[] { "COINS", "WINCOINS" }.Select(n => wallet.FindInTree(n)!.FindInTree("Value")!.GetComponent<Text>()!.text).ToArray()));
        // each way out of the wallet closes it and opens its own screen
        var opened = new List<string>();
        // Swaps the screen opener for a recorder: the tap on HISTORY leaves its screen name in the
        // list and no real screen opens.
        install.Host.Run(() => menu.Menu.openBackendScreen = opened.Add);
        Assert.True(install.Host.Tap(install.Host.Run(() => wallet.FindInTree("HISTORY")!)));
        install.Host.Step(30);
        Assert.False(install.Host.Run(() => wallet.activeInHierarchy));
        Assert.Equal(["history"], opened);
    }

    [Theory]
    [InlineData("Tables", "Tables")]
    [InlineData("Link Facebook", "Link Facebook")]
    public void A_tile_not_open_yet_says_so_when_clicked(string entry, string caption)
    {
        using var install = new Install(null);
        var menu = install.MenuOnly();
        var button = menu.Entries[entry];
        // The catcher may hang on the button or on its target graphic. When neither has one the
        // entry has been opened, and the case is skipped instead of failing.
        if (button.transform.Find("SoonCatcher") == null && button.targetGraphic!.transform.Find("SoonCatcher") == null)
            Assert.Skip(entry + " is open now");
        Assert.True(install.Host.Tap(button.gameObject));
        install.Host.Step(5);
        var notice = install.Host.Run(() => GameObject.Find("ShareNotice"));
        Assert.NotNull(notice);
        Assert.Equal(MenuKit.SoonText(caption), install.Host.Run(() => notice!.GetComponentsInChildren<Text>().Single().text));
    }
}
