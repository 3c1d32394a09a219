using Xunit;
using Zumbora.Engine;

namespace Zumbora.Tests.Shell;

/// <summary>Every visible entry of the menu does something or says why not.</summary>
public class EntryTests
{
    [Fact]
    public void Wallet_opens_its_window_for_a_player_with_an_account()
    {
        using var install = new Install(null);
        var menu = install.MenuOnly();
        install.Host.Run(() => GameManager.Instance.userID = "P1234");
        Assert.True(install.Host.Tap(menu.Entries["WALLET"].gameObject));
        install.Host.Step(30);
        Assert.True(install.Host.Run(() => menu.Menu.storePanel!.activeInHierarchy));
    }

    [Theory]
    [InlineData("Tables", "Tables")]
    [InlineData("Link Facebook", "Link Facebook")]
    [InlineData("PLAY ONLINE", "Play Online")]
    public void A_tile_not_open_yet_says_so_when_clicked(string entry, string caption)
    {
        using var install = new Install(null);
        var menu = install.MenuOnly();
        var button = menu.Entries[entry];
        if (button.transform.Find("SoonCatcher") == null && button.targetGraphic!.transform.Find("SoonCatcher") == null)
            Assert.Skip(entry + " is open now");
        Assert.True(install.Host.Tap(button.gameObject));
        install.Host.Step(5);
        var notice = install.Host.Run(() => GameObject.Find("ShareNotice"));
        Assert.NotNull(notice);
        Assert.Equal(MenuKit.SoonText(caption), install.Host.Run(() => notice!.GetComponentsInChildren<Text>().Single().text));
    }
}
