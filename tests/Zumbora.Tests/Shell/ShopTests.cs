using Xunit;
using Zumbora.Engine;
using Zumbora.Tests.Match;

namespace Zumbora.Tests.Shell;

/// <summary>The menu's shop against the real profile service: rows, prices, purchases and what the next match offers.</summary>
[Collection(MatchCollection.Name)]
public sealed class ShopTests(MatchServer server)
{
    private static ShopPanel OpenShop(Device d)
    {
        var shop = d.Host.Run(() =>
        {
            var menu = MenuScene.Last!;
            menu.Menu.OpenStore();
            return menu.Menu.storePanel!.GetComponent<ShopPanel>()!;
        });
        d.Host.Step(30);
        return shop;
    }

    /// <summary>Answers the question the shop asked with its button <paramref name="button"/>; returns the question.</summary>
    private static string Answer(Device d, string button)
    {
        d.Host.Step(30);
        return d.Host.Run(() =>
        {
            var confirm = GameObject.Find(MenuScene.ConfirmName);
            Assert.NotNull(confirm);
            var question = confirm!.FindInTree("Message")!.GetComponent<Text>()!.text;
            confirm.FindInTree(button)!.GetComponent<Button>()!.Press();
            return question;
        });
    }

    private static void SetCoins(Device d, int coins)
    {
        d.SetCoins(coins);
    }

    [Fact]
    public void Rows_show_names_grouped_prices_phrases_and_what_is_owned()
    {
        using var d = new Device(server, 51);
        d.SignIn();
        d.Host.Run(() =>
        {
            var data = GameManager.Instance.myPlayerData!;
            data.data[MyPlayerData.ChatsKey].Value = ";'0';'3'";
            data.data[MyPlayerData.EmojiKey].Value = ";'4'";
        });
        var shop = OpenShop(d);
        d.Host.Run(() =>
        {
            Assert.True(shop.gameObject.activeSelf);
            Assert.Equal(["Motivate", "Emoticons", "Cheers", "Gags", "Laughing", "Talking"], shop.chatRows.Select(r => r.chatName!.text));
            Assert.Equal(["1 000", "5 000", "10 000", "50 000", "100 000", "250 000"], shop.chatRows.Select(r => r.priceText!.text));
            Assert.Equal([true, false, false, true, false, false], shop.chatRows.Select(r => r.buttonText!.text == "Owned" && !r.button!.interactable));
            Assert.Equal(StaticStrings.chatMessagesExtended[2], shop.chatRows[2].bubbles.Select(b => b.transform.GetChild(0).gameObject.GetComponent<Text>()!.text));
            Assert.All(shop.chatRows[2].bubbles, b => Assert.True(b.activeSelf));

            Assert.Equal(5, shop.emojiRows.Count);
            Assert.Equal(["1 000", "5 000", "10 000", "50 000", "100 000"], shop.emojiRows.Select(r => r.priceText!.text));
            Assert.Equal([false, false, false, false, true], shop.emojiRows.Select(r => r.buttonText!.text == "Owned"));
            // shop pack 0 shows the second group of pictures
            var first = shop.emojiRows[0].parent!.transform;
            Assert.Equal(12, first.childCount);
            Assert.Same(EmojiArt.All[12], first.GetChild(0).gameObject.GetComponent<Image>()!.sprite);
            Assert.Same(EmojiArt.All[23], first.GetChild(11).gameObject.GetComponent<Image>()!.sprite);

            // the tab bar starts on its third tab; a tap selects another
            var bar = shop.tabBar!;
            Assert.True(shop.pages[2].activeSelf);
            Assert.Equal(bar.otherColor, bar.tabs[0].targetGraphic!.color);
            bar.tabs[1].Press();
            Assert.True(shop.pages[1].activeSelf && !shop.pages[2].activeSelf);
            Assert.Equal(bar.normalColor, bar.tabs[1].targetGraphic!.color);
            Assert.Equal(bar.otherColor, bar.tabs[2].targetGraphic!.color);
        });
    }

    [Theory]
    [InlineData("phrases", 2, 12_000, 2_000, ";'2'")]
    [InlineData("phrases", 5, 250_000, 0, ";'5'")]
    [InlineData("emoji", 0, 1_000, 0, ";'0'")]
    [InlineData("phrases", 0, 999, 999, "")]
    [InlineData("emoji", 3, 49_999, 49_999, "")]
    public void A_purchase_takes_the_price_and_records_the_pack_in_one_write_or_shows_the_coins_dialog(string list, int pack, int coins, int left, string recorded)
    {
        using var d = new Device(server, 52);
        d.SignIn();
        SetCoins(d, coins);
        var shop = OpenShop(d);
        bool enough = recorded.Length > 0;
        var (button, text) = d.Host.Run(() => list == "phrases"
            ? (shop.chatRows[pack].button!, shop.chatRows[pack].buttonText!)
            : (shop.emojiRows[pack].button!, shop.emojiRows[pack].buttonText!));
        d.Host.Run(() =>
        {
            shop.tabBar!.tabs[list == "phrases" ? 2 : 1].Press();
            button.Press();
        });
        if (enough)
        {
            // the shop asks before it spends: no spends nothing, yes buys
            var (name, price) = d.Host.Run(() => list == "phrases"
                ? (shop.chatRows[pack].chatName!.text, shop.chatRows[pack].priceText!.text)
                : (shop.emojiRows[pack].chatName!.text, shop.emojiRows[pack].priceText!.text));
            Assert.Equal($"Buy {name} for {price} coins?", Answer(d, "Cancel"));
            d.WaitForWrites();
            Assert.Equal(coins, d.Host.Run(() => GameManager.Instance.myPlayerData!.GetCoins()));
            d.Host.Run(() => button.Press());
            Answer(d, "Ok");
            // a second tap while the first purchase is on its way does nothing
            d.Host.Run(() => button.Press());
        }
        d.WaitForWrites();
        d.Host.Step(30);
        var key = list == "phrases" ? MyPlayerData.ChatsKey : MyPlayerData.EmojiKey;
        var cloud = d.CloudData();
        Assert.Equal(left.ToString(System.Globalization.CultureInfo.InvariantCulture), cloud[MyPlayerData.CoinsKey]);
        Assert.Equal(recorded, cloud[key]);
        d.Host.Run(() =>
        {
            Assert.Equal(left, GameManager.Instance.myPlayerData!.GetCoins());
            Assert.Equal(enough ? "Owned" : "BUY", text.text);
            Assert.Equal(!enough, button.interactable);
            Assert.Equal(!enough, MenuScene.Last!.CoinsDialog.activeSelf);
        });

        if (pack == 5 && enough)
        {
            // the next match offers the pack's phrases after the free ones
            d.Start(computer: false, players: 2);
            d.Host.Run(() => d.Gui.ShowHideChatWindow());
            d.Host.Step(2);
            var phrases = d.Host.Run(() => d.Gui.ChatWindow!.GetComponent<ChatWindowController>()!.phrases.ToList());
            Assert.Equal(StaticStrings.chatMessages.Concat(StaticStrings.chatMessagesExtended[5]), phrases);
        }
    }

    [Fact]
    public void A_purchase_the_services_refuse_keeps_both_the_coins_and_the_pack_as_they_were()
    {
        using var d = new Device(server, 53);
        d.SignIn();
        SetCoins(d, 20_000);
        var shop = OpenShop(d);
        d.Host.Run(() => shop.chatRows[2].button!.Press());
        Answer(d, "Ok");
        d.WaitForWrites();
        // this copy forgets the pack (as one read before it was bought elsewhere would): the services know better
        d.Host.Run(() =>
        {
            GameManager.Instance.myPlayerData!.data[MyPlayerData.ChatsKey].Value = "";
            PackPurchase.ShowButton(shop.chatRows[2].button, shop.chatRows[2].buttonText, false);
            shop.chatRows[2].button!.Press();
        });
        Answer(d, "Ok");
        d.WaitForWrites();
        var cloud = d.CloudData();
        Assert.Equal(("10000", ";'2'"), (cloud[MyPlayerData.CoinsKey], cloud[MyPlayerData.ChatsKey]));
        d.Host.Run(() =>
        {
            Assert.Equal(10_000, GameManager.Instance.myPlayerData!.GetCoins());
            Assert.Equal("TRY AGAIN", shop.chatRows[2].buttonText!.text);
            Assert.True(shop.chatRows[2].button!.interactable);
        });
        Assert.True(d.Host.Log.Contains("not bought: Already bought"));
    }
}
