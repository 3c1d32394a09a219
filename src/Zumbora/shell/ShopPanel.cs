using System.Numerics;
using Zumbora.Engine;

namespace Zumbora;

/// <summary>
/// The menu's shop: a tab bar over the coins, the emoji packs and the phrase packs. The two pack lists are
/// built again each time the shop opens, from the player data as it is then.
/// </summary>
public sealed class ShopPanel : Behaviour
{
    public GameObject? chatList;
    public GameObject? emojiList;
    public GameObject[] pages = [];
    public ChangeStoreTabsColor? tabBar;
    public readonly List<ChatShopController> chatRows = new();
    public readonly List<EmojiShopController> emojiRows = new();

    public const float Width = 1120, Height = 640;

    protected override void OnEnable()
    {
        AddChatBubbles();
        AddEmojiBubbles();
    }

    /// <summary>Which page shows: 0 coins, 1 emoji, 2 phrases.</summary>
    public void ShowPage(int index)
    {
        // An index outside the array hides all the pages, since no position matches it.
        for (int i = 0; i < pages.Length; i++) pages[i].SetActive(i == index);
    }

    public void AddChatBubbles()
    {
        // Build assigns the lists after adding this component, so a call before that has nothing
        // to fill and returns.
        if (chatList == null) return;
        Clear(chatList);
        // The old rows have just been destroyed; dropping their controllers keeps the list matched
        // to what is on screen, with position i holding pack i.
        chatRows.Clear();
        for (int i = 0; i < StaticStrings.chatNames.Length; i++)
        {
            var row = ChatRow(chatList);
            row.transform.localScale = Vector2.One;
            row.fillData(i);
            chatRows.Add(row);
        }
    }

    public void AddEmojiBubbles()
    {
        if (emojiList == null) return;
        Clear(emojiList);
        emojiRows.Clear();
        int packs = StaticGameVariablesController.Instance?.packsCount ?? EmojiArt.Packs;
        // Gives one row fewer than the pack count, and stops earlier if the prices run out. With 6
        // packs and at least 5 prices the rows are 0 to 4; with 1 pack there are none.
        for (int i = 0; i <= packs - 2 && i < StaticStrings.emojisPrices.Length; i++)
        {
            var row = EmojiRow(emojiList);
            row.transform.localScale = Vector2.One;
            row.fillData(i);
            emojiRows.Add(row);
        }
    }

    private static void Clear(GameObject parent)
    {
        // Loops over a copy, because destroying a child can change the collection being walked.
        foreach (var child in parent.transform.Children.ToArray()) GameObject.DestroyImmediate(child.gameObject);
    }

    /// <summary>
    /// Found by ScreenDirectory through reflection, private or not. The signature must fit its
    /// delegate, and a second screen named "shop" would make the discovery throw.
    /// </summary>
    [OpensScreen("shop")] private static void Open(MenuScene.Objects m) => m.Menu.OpenStore();

    // ---- building --------------------------------------------------------------------------------------
    public static GameObject Build(GameObject parent, InitMenuScript menu)
    {
        // Declared ahead of the call so that the close handler can capture it; the handler reads
        // it when clicked, by which time the window has been assigned.
        GameObject w = null!;
        (w, var panel) = MenuKit.Window(parent, "ShopWindow", "SHOP", Width, Height, () => InitMenuScript.Close(w));
        var shop = w.AddComponent<ShopPanel>();

        // balance, top left of the title band
        var pill = MenuKit.Box(panel, "Balance", 130, 40, 190, 46, MenuKit.NightDeep, 23);
        MenuKit.Coin(pill.gameObject, "Coin", 26, 23, 34);
        // Sits on the panel and not on a page, so the balance stays visible whichever tab is
        // chosen.
        var balance = MenuKit.Label(pill.gameObject, "Coins", "0", 110, 23, 130, 34, 24, MenuKit.Gold, bold: true);
        balance.gameObject.AddComponent<UpdateCoinsFrameValue>().text = balance;

        string[] captions = ["COINS", "EMOJI", "PHRASES"];
        var tabs = new Button[captions.Length];
        var bar = MenuKit.Node(panel, "Tabs", Width / 2, 108, 680, 56);
        var tabColours = bar.AddComponent<ChangeStoreTabsColor>();
        for (int i = 0; i < captions.Length; i++)
        {
            // A for loop has one shared variable, so without this copy the three handlers would
            // all pass 3.
            int k = i;
            // Centres fall at 110, 340 and 570; buttons 210 wide leave gaps of 20 and a margin of
            // 5 at both ends of the 680 bar.
            tabs[i] = MenuKit.Button(bar, "Tab" + i, captions[i], 110 + i * 230, 28, 210, 52, MenuKit.Purple, () => tabColours.SetSelectectedTab(k), 22);
        }
        tabColours.tabs = tabs;
        tabColours.selected = shop.ShowPage;

        // The page is 1080 wide, so the x of 540 used below is its middle.
        var coinsPage = MenuKit.Node(panel, "CoinsPage", Width / 2, 390, Width - 40, 460);
        MenuKit.Coin(coinsPage, "BigCoin", 540, 120, 120);
        var big = MenuKit.Label(coinsPage, "Balance", "0", 540, 230, 500, 60, 54, MenuKit.Gold, bold: true);
        big.gameObject.AddComponent<UpdateCoinsFrameValue>().text = big;
        var note = MenuKit.Label(coinsPage, "Note", "Coins pay for match entries and for the packs in this shop. Win them in matches, or add money to your wallet.",
            540, 300, 760, 60, 22, MenuKit.Muted);
        note.wrap = true;
        MenuKit.Button(coinsPage, "AddMoney", "ADD MONEY", 540, 390, 280, 64, MenuKit.Green, menu.OpenWebview, 24);

        var emojiPage = List(panel, "EmojiPage", out var emojiList);
        var chatPage = List(panel, "PhrasesPage", out var chatList);
        // The order must match the captions, because a tab's index is used directly as the page
        // index.
        shop.pages = [coinsPage, emojiPage, chatPage];
        shop.chatList = chatList;
        shop.emojiList = emojiList;
        shop.tabBar = tabColours;
        // The pages cover the same area, so one has to be chosen here; this leaves the phrases
        // showing.
        shop.ShowPage(2);
        return w;
    }

    private static GameObject List(GameObject panel, string name, out GameObject content) =>
        MenuLists.Scroll(panel, name, Width / 2, 392, Width - 40, 464, 10, out content);

    private static GameObject RowBack(GameObject list, string name, float h, out Text title, out Text price, out Button buy, out Text buyText)
    {
        float w = Width - 60;
        var row = MenuLists.Row(list, name, w, h);
        title = MenuKit.Label(row, "Name", "", 110, h / 2 - 18, 180, 34, 26, MenuKit.Ink, bold: true);
        MenuKit.Coin(row, "Coin", 52, h / 2 + 20, 26);
        price = MenuKit.Label(row, "Price", "", 142, h / 2 + 20, 130, 30, 22, MenuKit.Gold, TextAnchor.MiddleLeft, bold: true);
        buy = MenuKit.Button(row, "Buy", "BUY", w - 100, h / 2, 160, 56, MenuKit.Green, null, 22);
        buyText = buy.targetGraphic!.gameObject.transform.Find("Text")!.gameObject.GetComponent<Text>()!;
        return row;
    }

    private static ChatShopController ChatRow(GameObject list)
    {
        var row = RowBack(list, "ChatPack", 124, out var title, out var price, out var buy, out var buyText);
        var c = row.AddComponent<ChatShopController>();
        c.chatName = title; c.priceText = price; c.button = buy; c.buttonText = buyText;
        c.bubbles = new GameObject[6];
        for (int i = 0; i < 6; i++)
        {
            var bubble = MenuKit.Box(row, "Bubble" + i, 330 + (i % 3) * 214, 36 + (i / 3) * 52, 204, 44, Color.white, 20);
            var text = MenuKit.Label(bubble.gameObject, "Text", "", 102, 22, 190, 36, 18, Color.Hex("#262B4D"), bold: true);
            text.transform.SetAsFirstSibling();
            c.bubbles[i] = bubble.gameObject;
        }
        AskFirst(buy, () => c.chatName?.text ?? "this pack", () => c.price, c.buyChat);
        return c;
    }

    private static EmojiShopController EmojiRow(GameObject list)
    {
        var row = RowBack(list, "EmojiPack", 104, out var title, out var price, out var buy, out var buyText);
        var c = row.AddComponent<EmojiShopController>();
        c.chatName = title; c.priceText = price; c.button = buy; c.buttonText = buyText;
        var strip = MenuKit.Node(row, "Pictures", 545, 52, 12 * 54, 52);
        var grid = strip.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(48, 48);
        grid.spacing = new Vector2(6, 0);
        grid.constraintCount = 12;
        grid.fitHeight = false;
        c.parent = strip;
        c.emojiPrefab = (parent, picture) => MenuKit.Picture(parent, "Emoji", 0, 0, 48, 48, picture).gameObject;
        AskFirst(buy, () => c.chatName?.text ?? "this pack", () => c.price, c.buyEmoji);
        return c;
    }

    /// <summary>Coins go only after a yes: the buy button asks first, as leaving a match does.</summary>
    private static void AskFirst(Button buy, Func<string> name, Func<int> price, Action act)
    {
        buy.onClick.AddListener(() =>
        {
            if (!buy.interactable || PackPurchase.Buying) return;
            var windows = WindowsOf(buy.gameObject);
            // with too few coins the purchase itself says so, with the way to add money
            if (windows == null || (GameManager.Instance.myPlayerData?.GetCoins() ?? 0) < price()) { act(); return; }
            if (windows.transform.Find(MenuScene.ConfirmName) is { } asking && asking.gameObject.activeSelf) return;
            MenuScene.Confirm(windows, "BUY", "Buy " + name() + " for " + UpdateCoinsFrameValue.Format(price()) + " coins?", "BUY", act, MenuKit.Green);
        });
    }

    /// <summary>The layer the shop window lives in, where its question opens on top of it.</summary>
    private static GameObject? WindowsOf(GameObject inside)
    {
        for (var t = inside.transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<MenuWindow>() != null) return t.parent?.gameObject;
        return null;
    }
}
