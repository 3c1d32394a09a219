using System.Numerics;
using Zumbora.Engine;

namespace Zumbora;

/// <summary>
/// Builds the main menu: the top bar (player card, wordmark, coins, settings), the three big match entries,
/// the row of side entries, the wallet bar, and the windows opened from them.
/// </summary>
public static class MenuScene
{
    public const string SceneName = ZumboraScenes.MenuScene;

    /// <summary>
    /// The lambda drops Build's return value; code that needs the built menu reads it through Last,
    /// because Build stores its result in the context before returning.
    /// </summary>
    public static void Register(SceneManager scenes) => scenes.Register(SceneName, () => Build());

    /// <summary>The stake and prize used when the backend's tiers are not at hand (runs started from the command line).</summary>
    public static (int stake, int prize) DefaultTier(int players) => players == 2 ? (100, 190) : (100, 360);

    /// <summary>What a test or the wiring may want to reach.</summary>
    public sealed class Objects
    {
        public required GameObject Root;
        public required InitMenuScript Menu;
        public required Button BackToMatch;
        public required Button VsComputer, PassAndPlay, PlayOnline, PlayerCard, Settings, More;
        public required GameObject SettingsWindow, ConfigWindow, PlayerCardWindow, ProfileWindow, CoinsDialog, MoreWindow, Tables;
        /// <summary>
        /// The component sitting on SettingsWindow. Config, Card and Editor are likewise components
        /// on ConfigWindow, PlayerCardWindow and ProfileWindow, so each pair refers to the same
        /// node.
        /// </summary>
        public required SettingsWindowController SettingsController;
        public required GameConfigrationController Config;
        public required PlayerInfoController Card;
        public required EditProfileController Editor;
        public required Text Coins;
        /// <summary>
        /// Buttons by caption, except AddMoneyPlus for the round plus button. Keys are
        /// case-sensitive and keep their spaces: side entries use mixed case ("Daily Reward"), the
        /// big tiles, wallet bar and MORE window use capitals ("PASS &amp; PLAY"). Node names drop
        /// the spaces, so the two do not match.
        /// </summary>
        public required Dictionary<string, Button> Entries;
        public required WaitingScreen.Objects Waiting;
        /// <summary>
        /// Sits on a box inside ConfigWindow, not in a window of its own, so it can be seen only
        /// while the match setup is open.
        /// </summary>
        public required EnterPrivateCodeDialogController PrivateRoom;
        public required DailyReward Daily;
        public required FortuneWheelManager Wheel;
        public required LeaderBoard Leaderboard;
        public required GameObject VideoOffer;
    }

    /// <summary>The menu built last on the running host.</summary>
    public static Objects? Last => EngineContext.CurrentOrNull?.FindSingle<Holder>()?.Value;

    /// <summary>
    /// Wraps the result so that the context can keep it as a single object. Its type is private, so
    /// other classes reach the value only through Last.
    /// </summary>
    private sealed class Holder { public Objects? Value; }

    public static Objects Build()
    {
        var root = MenuKit.Canvas("MenuScene");
        MenuKit.Backdrop(root);
        var menuObj = MenuKit.Fill(root, "Menu");
        var menu = menuObj.AddComponent<InitMenuScript>();
        var entries = new Dictionary<string, Button>();
        var gm = GameManager.Instance;

        // ---- top bar ----
        var bar = MenuKit.Box(menuObj, "TopBar", 640, 52, 1256, 88, MenuKit.NightDeep.WithAlpha(0.55f), 24);
        var title = MenuKit.Wordmark(menuObj, "GameTitle", 640, 52, 46);
        menu.gameTitle = title;
        _ = bar;

        var card = MenuKit.Button(menuObj, "PlayerCardButton", "", 200, 52, 352, 72, MenuKit.Panel);
        var cardFace = card.targetGraphic!.gameObject;
        MenuKit.Disc(cardFace, "AvatarRing", 40, 36, 62, MenuKit.Gold);
        var avatar = MenuKit.Picture(cardFace, "Avatar", 40, 36, 54, 54, null);
        var name = MenuKit.Label(cardFace, "Name", "", 200, 26, 240, 32, 26, MenuKit.Ink, TextAnchor.MiddleLeft, bold: true);
        MenuKit.Label(cardFace, "Hint", "View profile  ▶", 200, 52, 240, 22, 16, MenuKit.Muted, TextAnchor.MiddleLeft);
        menu.playerAvatar = avatar;
        menu.playerName = name;

        var coinPill = MenuKit.Box(menuObj, "CoinPill", 1000, 52, 250, 60, MenuKit.NightDeep, 30);
        coinPill.outlineWidth = 2;
        coinPill.outlineColor = MenuKit.Gold.WithAlpha(0.6f);
        MenuKit.Coin(coinPill.gameObject, "CoinIcon", 32, 30, 44);
        var coins = MenuKit.Label(coinPill.gameObject, "Coins", "0", 126, 30, 130, 40, 30, MenuKit.Gold, TextAnchor.MiddleCenter, bold: true);
        coins.gameObject.AddComponent<UpdateCoinsFrameValue>().text = coins;
        menu.coinsText = coins;
        var addCoins = MenuKit.RoundButton(coinPill.gameObject, "AddMoney", "+", 222, 30, 44, MenuKit.Green, menu.OpenWebview);
        entries["AddMoneyPlus"] = addCoins;

        var friends = MenuKit.RoundButton(menuObj, "FriendsButton", "", 420, 52, 62, MenuKit.Purple);
        FriendsScreen.Icon(friends.targetGraphic!.gameObject, 31, 31);
        entries["FRIENDS"] = friends;

        var settings = MenuKit.RoundButton(menuObj, "SettingsButton", "", 1216, 52, 62, MenuKit.PanelLight);
        Gear(settings.targetGraphic!.gameObject, 31, 31);

        // ---- the three big entries ----
        var vsComputer = Tile(menuObj, "VsComputer", "VS COMPUTER", "Beat the bots for coins", 250, 262, MenuKit.Green, TileArt.Dice);
        var passAndPlay = Tile(menuObj, "PassAndPlay", "PASS & PLAY", "2–4 friends, one screen", 640, 262, MenuKit.Blue, TileArt.Pawns);
        var online = Tile(menuObj, "PlayOnline", "PLAY ONLINE", "Players from everywhere", 1030, 262, MenuKit.Purple, TileArt.Globe);
        menu.FourPlayerMenuButton = passAndPlay.gameObject;
        // a match under way that keeps this player's seat, between the tiles and the side entries
        var backHolder = MenuKit.Node(menuObj, "BackToMatch", 640, 406, 420, 40);
        var backToMatch = backHolder.AddComponent<BackToMatchButton>();
        backToMatch.button = MenuKit.Button(backHolder, "BackToMatchButton", "Back to your match", 210, 20, 420, 40, MenuKit.Gold.Shade(-0.1f), backToMatch.Press, 22);
        backToMatch.button.gameObject.SetActive(false);

        // ---- side entries ----
        string[] side = ["Tables", "Daily Reward", "Fortune Wheel", "Leaderboard", "Free Coins", "Link Social"];
        Color[] sideColours = [MenuKit.Red, MenuKit.Yellow.Shade(-0.1f), MenuKit.Purple.Shade(-0.1f), MenuKit.Blue.Shade(-0.15f), MenuKit.Green.Shade(-0.15f), Color.Hex("#3B5998")];
        var sideRow = MenuKit.Node(menuObj, "SideRow", 640, 470, 1280, 86);
        sideRow.AddComponent<CentredRow>().pitch = 205;
        for (int i = 0; i < side.Length; i++)
        {
            var hint = i switch { 4 => "+" + StaticStrings.rewardForVideoAd, 5 => "+ " + StaticStrings.CoinsForLinkToFacebook, _ => null };
            var caption = i == 5 ? "LINK " + StaticStrings.SocialNetworkName.ToUpperInvariant() : side[i].ToUpperInvariant();
            entries[side[i]] = MenuKit.Button(sideRow, side[i].Replace(" ", ""), caption, 640 + (i - 2.5f) * 205, 43, 190, 86, sideColours[i], null, 20, hint);
        }
        menu.FacebookLinkButton = entries["Link Social"].gameObject;
        menu.FacebookLinkReward = entries["Link Social"].targetGraphic!.gameObject.transform.Find("Hint")?.gameObject.GetComponent<Text>();
        menu.videoRewardText = entries["Free Coins"].targetGraphic!.gameObject.transform.Find("Hint")?.gameObject.GetComponent<Text>();

        // ---- wallet bar ----
        var walletBar = MenuKit.Box(menuObj, "WalletBar", 640, 630, 1256, 112, MenuKit.NightDeep.WithAlpha(0.55f), 28);
        _ = walletBar;
        (string caption, Action? act)[] wallet =
        [
            ("WALLET", null), ("ADD MONEY", menu.OpenWebview), ("WITHDRAW", menu.OpenWithdraw),
            ("HISTORY", menu.OpenPaymentHistory), ("STATISTICS", menu.OpenPlayerStats), ("SHARE", menu.ShareLink),
        ];
        for (int i = 0; i < wallet.Length; i++)
            entries[wallet[i].caption] = MenuKit.Button(menuObj, wallet[i].caption.Replace(" ", ""), wallet[i].caption, 640 + (i - 3f) * 176, 630, 162, 64, MenuKit.PanelLight, wallet[i].act, 20);
        var more = MenuKit.Button(menuObj, "More", "MORE  ▶", 640 + 3f * 176, 630, 162, 64, MenuKit.Gold.Shade(-0.25f), null, 20);
        MenuKit.Label(menuObj, "Version", "v" + (typeof(MenuScene).Assembly.GetName().Version?.ToString(3) ?? "1.0.0"), 1226, 700, 80, 18, 14, MenuKit.Muted.WithAlpha(0.6f), TextAnchor.MiddleRight);

        // ---- windows ----
        var windows = MenuKit.Fill(root, "Windows");
        var tables = BuildTables(windows, menu);
        var coinsDialog = BuildCoinsDialog(windows, menu);
        var (settingsWindow, settingsController) = BuildSettings(windows);
        var (configWindow, config) = BuildConfig(windows, menu);
        var waiting = WaitingScreen.Build(windows);
        var privateRoom = BuildPrivateRoom(config, waiting.Me);
        var (profileWindow, editor) = BuildEditor(windows);
        var (cardWindow, cardController) = BuildCard(windows, profileWindow, menu);
        var moreWindow = BuildMore(windows, menu, entries);
        menu.storePanel = ShopPanel.Build(windows, menu);
        // the wallet bar's WALLET is the player's balances, not the chat shop (that one is CHAT SHOP under MORE)
        var walletWindow = BuildWallet(windows, menu);
        entries["WALLET"].onClick.AddListener(() => InitMenuScript.Open(walletWindow));
        var (friendsWindow, _) = FriendsScreen.Build(windows);
        MatchHistoryScreen.Build(windows);
        FriendsScreen.BuildInvitationDialog(windows);
        var (dailyWindow, daily) = RewardWindows.BuildDaily(windows);
        var (wheelWindow, wheel) = RewardWindows.BuildWheel(windows);
        entries["Daily Reward"].onClick.AddListener(() => InitMenuScript.Open(dailyWindow));
        entries["Fortune Wheel"].onClick.AddListener(() => InitMenuScript.Open(wheelWindow));
        var (leaderboardWindow, leaderboard) = RewardWindows.BuildLeaderboard(windows);
        entries["Leaderboard"].onClick.AddListener(() => InitMenuScript.Open(leaderboardWindow));
        var videoOffer = RewardWindows.BuildVideoOffer(windows, menu);
        entries["Free Coins"].onClick.AddListener(() => InitMenuScript.Open(videoOffer));
        entries["Link Social"].onClick.AddListener(menu.LinkToFb);

        menu.menuCanvas = menuObj;
        menu.tablesCanvas = tables;
        menu.dialog = coinsDialog;
        menu.GameConfigurationScreen = configWindow;
        menu.changeDialog = profileWindow;
        menu.settingsWindow = settingsWindow;
        menu.moreWindow = moreWindow;
        menu.matchPlayer = waiting.Window;
        menu.MatchPlayersCanvas = waiting.Window;
        menu.backButtonMatchPlayers = waiting.Cancel.gameObject;
        editor.PlayerNameMain = name;
        editor.PlayerAvatarMain = avatar;

        card.onClick.AddListener(() => cardController.ShowPlayerInfo(0));
        settings.onClick.AddListener(() => InitMenuScript.Open(settingsWindow));
        friends.onClick.AddListener(() => InitMenuScript.Open(friendsWindow));
        more.onClick.AddListener(() => InitMenuScript.Open(moreWindow));
        vsComputer.onClick.AddListener(() => OpenConfig(menu, config, Purpose.Computer));
        passAndPlay.onClick.AddListener(() => OpenConfig(menu, config, Purpose.SharedDevice));
        online.onClick.AddListener(() => OpenConfig(menu, config, Purpose.Online));
        entries["Tables"].onClick.AddListener(() => menu.showSelectTableScene(false));
        menu.TheMillButton?.GetComponent<Button>()?.onClick.AddListener(() => { menu.backToMenuFromTableSelect(); OpenConfig(menu, config, Purpose.Private); });
        entries["VS COMPUTER"] = vsComputer;
        entries["PASS & PLAY"] = passAndPlay;
        entries["PLAY ONLINE"] = online;

        // effects: a shine over the big tiles
        foreach (var tile in new[] { vsComputer, passAndPlay })
        {
            var face = tile.targetGraphic!.gameObject;
            // the mask is square: kept clear of the face's rounded corners, the shine never paints outside them
            var r = face.transform.rect;
            var area = MenuKit.Node(face, "ShineArea", r.width / 2, r.height / 2, r.width, r.height - 2 * 18);
            area.AddComponent<RectMask>();
            var shine = MenuKit.Box(area, "Shine", 0, (r.height - 36) / 2, 70, 400, Color.white.WithAlpha(0.18f), 0);
            shine.transform.localRotation = 18;
            shine.gameObject.AddComponent<MenuEffect>();
        }

        var objects = new Objects
        {
            Root = root, Menu = menu, BackToMatch = backToMatch.button, VsComputer = vsComputer, PassAndPlay = passAndPlay, PlayOnline = online, PlayerCard = card,
            Settings = settings, More = more, SettingsWindow = settingsWindow, ConfigWindow = configWindow, PlayerCardWindow = cardWindow,
            ProfileWindow = profileWindow, CoinsDialog = coinsDialog, MoreWindow = moreWindow, Tables = tables,
            SettingsController = settingsController, Config = config, Card = cardController, Editor = editor, Coins = coins, Entries = entries,
            Waiting = waiting, PrivateRoom = privateRoom,
            Daily = daily, Wheel = wheel, Leaderboard = leaderboard, VideoOffer = videoOffer,
        };
        root.Context.Single(() => new Holder()).Value = objects;
        _ = gm;
        return objects;
    }

    /// <summary>
    /// Selects how OpenConfig sets up the shared window. SharedDevice hides the stake and asks for
    /// no tier, Private hides the player count and the Start button, and Computer and SharedDevice
    /// supply their own start action.
    /// </summary>
    public enum Purpose { Computer, SharedDevice, Online, Private }

    private static void OpenConfig(InitMenuScript menu, GameConfigrationController config, Purpose purpose)
    {
        var gm = GameManager.Instance;
        if (gm.type == MyGameType.Private) gm.type = MyGameType.TwoPlayer;
        menu.SetNoOfPlayers(gm.type == MyGameType.FourPlayer ? 1 : 0);
        // a private room is played by up to four at the tier chosen here
        if (purpose == Purpose.Private) { gm.type = MyGameType.Private; gm.requiredPlayers = 4; }
        var stake = config.gameObject.FindInTree("StakeRow");
        var free = config.gameObject.FindInTree("FreeNote");
        bool staked = purpose != Purpose.SharedDevice;
        stake?.SetActive(staked);
        free?.SetActive(!staked);
        config.startButton?.SetActive(purpose != Purpose.Private);
        if (config.TitleText != null) config.TitleText.gameObject.SetActive(true);
        var subtitle = config.gameObject.FindInTree("Purpose")?.GetComponent<Text>();
        if (subtitle != null) subtitle.text = purpose switch
        {
            Purpose.Computer => "VS COMPUTER",
            Purpose.SharedDevice => "PASS & PLAY",
            Purpose.Online => "PLAY ONLINE",
            _ => "PRIVATE ROOM",
        };
        config.startAction = purpose switch
        {
            Purpose.Computer => menu.playOffline,
            Purpose.SharedDevice => menu.PlayLocalPlayer,
            _ => null,
        };
        // a shared-device match stakes nothing, so it needs no tier and no coin test
        config.requireTier = staked;
        // a room connection lost earlier is made again while the player chooses
        if (purpose is Purpose.Online or Purpose.Private) OnlineManager.Instance?.ReconnectRoom();
        menu.ShowGameConfiguration(0);
        config.gameObject.SetActive(false);
        InitMenuScript.Open(config.gameObject);
    }

    // ---- pieces ----------------------------------------------------------------------------------------
    private enum TileArt { Dice, Pawns, Globe }

    /// <summary>
    /// Makes a 360 by 250 button without a caption and draws plate, art, caption and hint on its
    /// face, in that order. Coordinates are local to the face, so x 180 is the centre line.
    /// </summary>
    private static Button Tile(GameObject parent, string name, string caption, string hint, float x, float y, Color colour, TileArt art)
    {
        var b = MenuKit.Button(parent, name, "", x, y, 360, 250, colour);
        var face = b.targetGraphic!.gameObject;
        // the pawns need a light plate to stand out on the blue tile
        if (art == TileArt.Pawns) MenuKit.Box(face, "Plate", 180, 96, 240, 120, Color.white.WithAlpha(0.92f), 60);
        else MenuKit.Box(face, "Plate", 180, 96, 150, 150, Color.black.WithAlpha(0.16f), 75);
        switch (art)
        {
            case TileArt.Dice: Dice(face, 180, 96, 96, 5); break;
            case TileArt.Pawns:
                // Four pawns, 50 apart, at x 105, 155, 205 and 255, which is symmetrical about the
                // centre at 180. The index i also selects which pawn is drawn.
                for (int i = 0; i < 4; i++) SplashScene.Pawn(face, i, 105 + i * 50, 100, 1.2f);
                break;
            case TileArt.Globe:
                MenuKit.Disc(face, "Globe", 180, 96, 104, Color.white.WithAlpha(0.9f));
                var ring = MenuKit.Node(face, "Orbit", 180, 96, 104, 104).AddComponent<Image>();
                // raycastTarget is off so that the ring takes no pointer hits and a click on the
                // art still reaches the tile.
                ring.shape = ImageShape.Ring; ring.ringThickness = 0.08f; ring.color = colour.Shade(-0.3f); ring.raycastTarget = false;
                MenuKit.Box(face, "Equator", 180, 96, 104, 6, colour.Shade(-0.3f), 3);
                MenuKit.Box(face, "Meridian", 180, 96, 6, 104, colour.Shade(-0.3f), 3);
                break;
        }
        var t = MenuKit.Label(face, "Text", caption, 180, 196, 320, 44, 34, Color.white, bold: true);
        t.shadowColor = Color.black.WithAlpha(0.45f);
        MenuKit.Label(face, "Hint", hint, 180, 230, 320, 24, 18, Color.white.WithAlpha(0.8f));
        return b;
    }

    /// <summary>A white die showing <paramref name="pips"/>.</summary>
    public static GameObject Dice(GameObject parent, float x, float y, float d, int pips)
    {
        // The whole die scales with d, apart from its outline. The pips are children of the die,
        // so they tilt with it.
        var die = MenuKit.Box(parent, "Dice", x, y, d, d, Color.white, d * 0.2f);
        die.outlineWidth = 3;
        die.outlineColor = Color.Hex("#D8DCEF");
        die.transform.localRotation = -8;
        // o is the distance of the outer pips from the centre c. With d = 96, c is 48 and o is
        // 25.92, which puts the pip lines at 22.08, 48 and 73.92.
        float o = d * 0.27f, c = d / 2;
        // Pip places, with y growing downwards: 0 top left, 1 bottom right, 2 top right, 3 bottom
        // left, 4 centre, 5 middle left, 6 middle right.
        Vector2[] all = [new(c - o, c - o), new(c + o, c + o), new(c + o, c - o), new(c - o, c + o), new(c, c), new(c - o, c), new(c + o, c)];
        // One row for each face, holding indices into the places above. Two pips use places 0 and
        // 1, a diagonal; six use the corners plus 5 and 6, without the centre.
        int[][] faces = [[4], [0, 1], [0, 4, 1], [0, 1, 2, 3], [0, 1, 2, 3, 4], [0, 1, 2, 3, 5, 6]];
        // Values outside 1 to 6 are clamped rather than rejected, so 0 draws one pip and 9 draws
        // six. A value of 5 reads row 4 and draws the corners and the centre.
        foreach (var i in faces[Math.Clamp(pips, 1, 6) - 1]) MenuKit.Disc(die.gameObject, "Pip", all[i].X, all[i].Y, d * 0.17f, MenuKit.Night);
        return die.gameObject;
    }

    /// <summary>
    /// Each bar is 42 long and the wheel is 31 across, so 5.5 sticks out at either end as a tooth.
    /// The hub has the colour of the settings button and so looks like a hole; another button
    /// colour would need another hub.
    /// </summary>
    private static void Gear(GameObject parent, float x, float y)
    {
        // three bars make six teeth around the wheel
        for (int i = 0; i < 3; i++)
        {
            var tooth = MenuKit.Box(parent, "Tooth" + i, x, y, 11, 42, Color.white, 3);
            tooth.transform.localRotation = i * 60f;
        }
        MenuKit.Disc(parent, "Wheel", x, y, 31, Color.white);
        MenuKit.Disc(parent, "Hub", x, y, 13, MenuKit.PanelLight);
    }

    private static void Close(GameObject w) => InitMenuScript.Close(w);


    private static (GameObject, SettingsWindowController) BuildSettings(GameObject parent)
    {
        // Declared before the window is made because the close handler captures the variable, not
        // its value. It is null while MenuKit.Window runs and is set from the result, well before
        // a click can use it. The other window builders follow the same pattern.
        GameObject w = null!;
        (w, var panel) = MenuKit.Window(parent, "SettingsWindow", "SETTINGS", 620, 610, () => Close(w));
        var c = w.AddComponent<SettingsWindowController>();
        // the desktop has no vibration: the setting turns the dice's shake at the start of a turn on and off
        string[] captions = ["Sounds", "Dice shake", "Notifications", "Friend requests", "Private room invitations", "Smooth edges (anti-aliasing)", "Colour-blind shapes"];
        var toggles = new Toggle[captions.Length];
        // One row every 60 units: the first at y 112, the seventh at 472, which leaves room for
        // the note at 522. An eighth switch would land at 532 and overlap it.
        for (int i = 0; i < captions.Length; i++) toggles[i] = MenuKit.Switch(panel, "Toggle" + i, captions[i], 310, 112 + i * 60, 540);
        // The switches are tied to the controller by their index in captions, so a caption
        // inserted in the middle moves the later ones to the wrong fields unless these assignments
        // change too.
        c.Sounds = toggles[0]; c.Vibrations = toggles[1]; c.Notifications = toggles[2]; c.FriendsRequests = toggles[3]; c.PrivateRoomRequests = toggles[4];
        c.AntiAliasing = toggles[5];
        c.ColourShapes = toggles[6];
        c.SoundsCaption = toggles[0].transform.Find("Label")?.gameObject.GetComponent<Text>();
        c.AntiAliasingNote = MenuKit.Label(panel, "AntiAliasingNote", "", 310, 522, 560, 24, 16, MenuKit.Gold);
        MenuKit.Label(panel, "Footer", "Press F3 to show the frame rate · Esc closes a window", 310, 570, 560, 24, 16, MenuKit.Muted);
        return (w, c);
    }

    private static GameObject BuildCoinsDialog(GameObject parent, InitMenuScript menu)
    {
        GameObject w = null!;
        (w, var panel) = MenuKit.Window(parent, "CoinsDialog", "NOT ENOUGH COINS", 560, 330, () => Close(w));
        MenuKit.Coin(panel, "Coin", 280, 124, 64);
        var t = MenuKit.Label(panel, "Message", "Your coins do not cover this. Win them in matches, or add money to your wallet.", 280, 190, 480, 60, 22, MenuKit.Ink);
        t.wrap = true;
        // Closes this dialog before opening the money screen, so that the player does not come
        // back to an outdated message.
        MenuKit.Button(panel, "AddMoney", "ADD MONEY", 165, 270, 220, 62, MenuKit.Green, () => { Close(w); menu.OpenWebview(); }, 22);
        MenuKit.Button(panel, "Ok", "OK", 395, 270, 220, 62, MenuKit.PanelLight, () => Close(w), 22);
        return w;
    }

    private static GameObject BuildTables(GameObject parent, InitMenuScript menu)
    {
        // The close button goes through menu.backToMenuFromTableSelect instead of Close, the same
        // way out that the private table button takes.
        GameObject w = null!;
        (w, var panel) = MenuKit.Window(parent, "TablesCanvas", "TABLES", 760, 460, () => menu.backToMenuFromTableSelect());
        (int players, int fee)[] tables = [(2, 100), (2, 500), (2, 1000), (4, 100), (4, 500), (4, 1000)];
        for (int i = 0; i < tables.Length; i++)
        {
            // Three columns and two rows, with the two-player tables on top. Index 4 is (4, 500):
            // column 1, row 1, so x 380 and y 280.
            var (players, fee) = tables[i];
            var b = MenuKit.Button(panel, "Table" + i, $"{players} PLAYERS", 150 + (i % 3) * 230, 150 + (i / 3) * 130, 210, 110,
                players == 2 ? MenuKit.Blue : MenuKit.Purple, null, 22, "Entry " + UpdateCoinsFrameValue.Format(fee));
            var tb = b.gameObject.AddComponent<SelectedTabluButtonClicked>();
            // Holds the number of players, 2 or 4, and not the table's index. Together with the
            // fee it is set before the click listener is attached, so startGame finds both in
            // place.
            tb.tableNumber = players;
            tb.fee = fee;
            b.onClick.AddListener(tb.startGame);
        }
        // Has no action here. Build attaches it through menu.TheMillButton, because it needs the
        // setup window, which is created after this one.
        var mill = MenuKit.Button(panel, "TheMillButton", "PRIVATE TABLE", 380, 400, 300, 56, MenuKit.Gold.Shade(-0.25f), null, 20);
        menu.TheMillButton = mill.gameObject;
        return w;
    }

    /// <summary>The private room panel of the match setup: make a room, or join one by its code.</summary>
    private static EnterPrivateCodeDialogController BuildPrivateRoom(GameConfigrationController config, SetMyData waiting)
    {
        // The null-forgiving operator means the panel must exist: BuildConfig has to run first,
        // and the panel's node name has to stay "Panel".
        var panel = config.gameObject.FindInTree("Panel")!;
        var box = MenuKit.Node(panel, "PrivateRoom", 390, 568, 740, 84);
        var d = box.AddComponent<EnterPrivateCodeDialogController>();
        MenuKit.Button(box, "CreateRoom", "CREATE ROOM", 120, 42, 220, 62, MenuKit.Green, d.CreateRoom, 22);
        MenuKit.Label(box, "Or", "or", 258, 42, 40, 30, 20, MenuKit.Muted);
        d.inputField = MenuKit.Field(box, "Code", 420, 42, 260, 60, "Room code", 8);
        d.joinButton = MenuKit.Button(box, "Join", "JOIN", 640, 42, 160, 62, MenuKit.Blue, d.JoinByRoomID, 22);
        // Lies at y -6, just above the top edge of the box. The controller receives the node, not
        // the Text, so it can show or hide the hint but needs a lookup to change its words.
        d.confirmationText = MenuKit.Label(box, "Hint", "A code is Room and four digits", 420, -6, 300, 22, 15, MenuKit.Gold).gameObject;
        // A child of the setup window and closed with SetActive rather than Close, so dismissing
        // the message leaves the setup open for another code.
        GameObject failed = null!;
        (failed, var failedPanel) = MenuKit.Window(config.gameObject, "RoomNotFound", "ROOM NOT FOUND", 520, 280, () => failed.SetActive(false));
        MenuKit.Label(failedPanel, "Message", "No open private room has this code. Check it with your friend.", 260, 130, 440, 70, 22, MenuKit.Ink).wrap = true;
        MenuKit.Button(failedPanel, "Ok", "OK", 260, 225, 200, 56, MenuKit.PanelLight, () => failed.SetActive(false), 22);
        d.failedDialog = failed;
        d.GameConfiguration = config;
        d.matchPlayer = waiting;
        config.privateRoomJoin = box;
        // Hidden at first, since the setup window is used for other matches as well. The
        // controller holds the box in privateRoomJoin to show it for a private room.
        box.SetActive(false);
        return d;
    }

    private static (GameObject, GameConfigrationController) BuildConfig(GameObject parent, InitMenuScript menu)
    {
        GameObject w = null!;
        (w, var panel) = MenuKit.Window(parent, "GameConfiguration", "MATCH SETUP", 780, 620, () => Close(w));
        var c = w.AddComponent<GameConfigrationController>();
        c.TitleText = MenuKit.Label(panel, "Players", "Two Players", 390, 100, 500, 30, 22, MenuKit.Muted);
        var purpose = MenuKit.Label(panel, "Purpose", "VS COMPUTER", 120, 40, 180, 30, 18, MenuKit.Muted, TextAnchor.MiddleLeft, bold: true);
        _ = purpose;

        // player count
        var two = MenuKit.Button(panel, "TwoPlayers", "2 PLAYERS", 275, 150, 210, 56, MenuKit.Blue, null, 22);
        var four = MenuKit.Button(panel, "FourPlayers", "4 PLAYERS", 505, 150, 210, 56, MenuKit.PanelLight, null, 22);
        void Count(int i)
        {
            // a private room stays private: the count is the size of the room its creator makes
            if (GameManager.Instance.type == MyGameType.Private) GameManager.Instance.requiredPlayers = i == 1 ? 4 : 2;
            else
            {
                menu.SetNoOfPlayers(i);
                c.SetNoOfPlayers(i);
            }
            Recolour(two, i == 0 ? MenuKit.Blue : MenuKit.PanelLight);
            Recolour(four, i == 1 ? MenuKit.Blue : MenuKit.PanelLight);
        }
        two.onClick.AddListener(() => Count(0));
        four.onClick.AddListener(() => Count(1));
        c.onShown = () =>
        {
            var gm = GameManager.Instance;
            bool fourShown = gm.type == MyGameType.Private ? gm.requiredPlayers != 2 : gm.type == MyGameType.FourPlayer;
            Recolour(two, fourShown ? MenuKit.PanelLight : MenuKit.Blue);
            Recolour(four, fourShown ? MenuKit.Blue : MenuKit.PanelLight);
        };

        // stake
        var stake = MenuKit.Node(panel, "StakeRow", 390, 250, 700, 96);
        var minus = MenuKit.RoundButton(stake, "Minus", "−", 120, 48, 60, MenuKit.Red, () => c.ChangeBettingAmount(0));
        var plus = MenuKit.RoundButton(stake, "Plus", "+", 580, 48, 60, MenuKit.Green, () => c.ChangeBettingAmount(1));
        c.MinusButton = minus.gameObject;
        c.PlusButton = plus.gameObject;
        var entryBox = MenuKit.Box(stake, "Entry", 270, 48, 190, 84, MenuKit.NightDeep, 16);
        MenuKit.Label(entryBox.gameObject, "Caption", "ENTRY", 95, 20, 170, 22, 16, MenuKit.Muted, bold: true);
        MenuKit.Coin(entryBox.gameObject, "Coin", 40, 55, 28);
        c.bidText = MenuKit.Label(entryBox.gameObject, "Bid", "", 105, 55, 120, 34, 28, MenuKit.Gold, bold: true);
        var winBox = MenuKit.Box(stake, "Win", 430, 48, 190, 84, MenuKit.NightDeep, 16);
        MenuKit.Label(winBox.gameObject, "Caption", "PRIZE", 95, 20, 170, 22, 16, MenuKit.Muted, bold: true);
        MenuKit.Coin(winBox.gameObject, "Coin", 40, 55, 28);
        c.winText = MenuKit.Label(winBox.gameObject, "WinValue", "", 105, 55, 120, 34, 28, MenuKit.Green.Shade(0.3f), bold: true);
        var noTier = MenuKit.Label(stake, "NoTier", "The tables' stakes are still loading", 350, 48, 420, 30, 20, MenuKit.Gold);
        c.noTierText = noTier;
        var free = MenuKit.Label(panel, "FreeNote", "Friendly match: no coins at stake", 390, 250, 600, 34, 24, MenuKit.Muted);
        free.gameObject.SetActive(false);

        // rule variant
        MenuKit.Label(panel, "ModeCaption", "RULES", 390, 330, 200, 24, 18, MenuKit.Muted, bold: true);
        string[] modes = ["CLASSIC", "QUICK", "MASTER"];
        string[] modeHints = ["Bring all four home", "First pawn home wins", "Blocks, capture first"];
        c.Toggles = new Toggle[3];
        for (int i = 0; i < 3; i++)
        {
            var row = MenuKit.Node(panel, "Mode" + i, 170 + i * 220, 385, 200, 72);
            var bg = row.AddComponent<Image>();
            bg.shape = ImageShape.RoundedRectangle; bg.cornerRadius = 16; bg.color = MenuKit.NightDeep;
            bg.outlineWidth = 2; bg.outlineColor = MenuKit.Edge;
            var on = MenuKit.Box(row, "On", 100, 36, 200, 72, MenuKit.Gold.WithAlpha(0.2f), 16);
            on.outlineWidth = 3; on.outlineColor = MenuKit.Gold;
            MenuKit.Label(row, "Caption", modes[i], 100, 26, 180, 28, 22, MenuKit.Ink, bold: true);
            MenuKit.Label(row, "Hint", modeHints[i], 100, 52, 190, 20, 14, MenuKit.Muted);
            var t = row.AddComponent<Toggle>();
            t.targetGraphic = bg; t.graphic = on; t.pressedScale = 0.97f;
            t.SetIsOnWithoutNotify(i == 0);
            c.Toggles[i] = t;
        }
        // the three act as one choice
        for (int i = 0; i < 3; i++)
        {
            int k = i;
            c.Toggles[i].onValueChanged.AddListener(on =>
            {
                if (on) { for (int j = 0; j < 3; j++) if (j != k) c.Toggles[j].SetIsOnWithoutNotify(false); }
                else if (!c.Toggles.Any(x => x.isOn)) c.Toggles[k].SetIsOnWithoutNotify(true);
            });
        }

        // colour
        MenuKit.Label(panel, "ColourCaption", "YOUR COLOUR", 390, 450, 200, 24, 18, MenuKit.Muted, bold: true);
        var rings = new Image[4];
        for (int i = 0; i < 4; i++)
        {
            int k = i;
            var b = MenuKit.RoundButton(panel, "Colour" + i, "", 270 + i * 80, 496, 54, MenuKit.PawnColors[i]);
            var ring = MenuKit.Node(b.gameObject, "Selected", 27, 27, 70, 70).AddComponent<Image>();
            ring.shape = ImageShape.Ring; ring.ringThickness = 0.12f; ring.color = Color.white; ring.raycastTarget = false;
            rings[i] = ring;
            b.onClick.AddListener(() => { menu.SetColor(k); for (int j = 0; j < 4; j++) rings[j].gameObject.SetActive(j == GameManager.Instance.isColorSelected); });
        }
        var prevShown = c.onShown;
        c.onShown = () => { prevShown?.Invoke(); for (int j = 0; j < 4; j++) rings[j].gameObject.SetActive(j == GameManager.Instance.isColorSelected); };

        var start = MenuKit.Button(panel, "Start", "START  ▶", 390, 572, 300, 66, MenuKit.Green, c.startGame, 28);
        c.startButton = start.gameObject;
        return (w, c);
    }

    /// <summary>
    /// Changes face, outline and the "Shade" child together, so that they stay tones of one colour.
    /// A button lacking one of these parts just keeps the rest.
    /// </summary>
    private static void Recolour(Button b, Color colour)
    {
        if (b.targetGraphic is Image face) { face.color = colour; face.outlineColor = colour.Shade(0.35f).WithAlpha(0.8f); }
        if (b.transform.Find("Shade")?.gameObject.GetComponent<Image>() is { } shade) shade.color = colour.Shade(-0.5f);
    }

    private static (GameObject, EditProfileController) BuildEditor(GameObject parent)
    {
        GameObject w = null!;
        (w, var panel) = MenuKit.Window(parent, "ProfileEditor", "EDIT PROFILE", 900, 620, () => Close(w));
        var e = w.AddComponent<EditProfileController>();
        MenuKit.Disc(panel, "PreviewRing", 140, 200, 170, MenuKit.Gold);
        e.editProfleAvatar = MenuKit.Picture(panel, "Preview", 140, 200, 156, 156, null);
        MenuKit.Label(panel, "NameCaption", "NAME", 140, 320, 220, 24, 18, MenuKit.Muted, bold: true);
        e.changeName = MenuKit.Field(panel, "NameField", 140, 366, 230, 58, "Your name", 16);
        // Replaces the limit of 16 passed to Field just above, so MaxNameLength is the one that
        // counts, shared with the controller.
        e.changeName.characterLimit = EditProfileController.MaxNameLength;
        e.errorText = MenuKit.Label(panel, "NameError", "", 140, 410, 240, 40, 15, MenuKit.Red.Shade(0.3f));
        e.errorText.wrap = true;
        MenuKit.Button(panel, "Save", "SAVE", 140, 540, 220, 64, MenuKit.Green, e.Save, 26);
        MenuKit.Label(panel, "Hint", "Tap a picture to try it on · SAVE keeps the name and the picture", 570, 580, 600, 24, 16, MenuKit.Muted);
        var grid = MenuKit.Node(panel, "Grid", 570, 320, 600, 410);
        var gridBg = grid.AddComponent<Image>();
        gridBg.shape = ImageShape.RoundedRectangle; gridBg.cornerRadius = 18; gridBg.color = MenuKit.NightDeep.WithAlpha(0.7f); gridBg.raycastTarget = false;
        // A separate node over the background, so the controller's gridView holds the avatar cells
        // alone and can be emptied or refilled without touching the backdrop.
        var cells = MenuKit.Node(grid, "Cells", 300, 205, 600, 410);
        e.gridView = cells;
        // A factory takes the place of a prefab: the controller calls it with a parent and a slot
        // number and gets back a wired cell whose picture is still empty.
        e.buttonPrefab = (g, slot) =>
        {
            const int cols = 6;
            // Six cells in a row, 98 apart. Slot 8 is column 2, row 1, so x 251 and y 155. Four
            // rows, or 24 slots, fit the height of 410; a fifth would be centred at 449, outside
            // the grid.
            float x = 55 + (slot % cols) * 98, y = 57 + (slot / cols) * 98;
            var frame = MenuKit.Node(g, "Avatar" + slot, x, y, 88, 88).AddComponent<Image>();
            frame.shape = ImageShape.Ellipse; frame.color = Color.white;
            var pic = MenuKit.Picture(frame.gameObject, "Picture", 44, 44, 76, 76, null);
            var b = frame.gameObject.AddComponent<Button>();
            b.targetGraphic = frame;
            var pc = frame.gameObject.AddComponent<ProfilePictureController>();
            pc.picture = pic; pc.frame = frame; pc.button = b;
            return pc;
        };
        return (w, e);
    }

    private static (GameObject, PlayerInfoController) BuildCard(GameObject parent, GameObject editor, InitMenuScript menu)
    {
        GameObject w = null!;
        (w, var panel) = MenuKit.Window(parent, "PlayerCard", "PLAYER", 760, 560, () => Close(w));
        var c = w.AddComponent<PlayerInfoController>();
        c.window = w;
        MenuKit.Disc(panel, "AvatarRing", 150, 200, 190, MenuKit.Gold);
        c.avatar = MenuKit.Picture(panel, "Avatar", 150, 200, 176, 176, null);
        // Takes the first avatar as the fallback, or null when no avatars are loaded, which avoids
        // indexing an empty array.
        c.defaultAvatar = AvatarArt.Avatars.Length > 0 ? AvatarArt.Avatars[0] : null;
        c.playername = MenuKit.Label(panel, "Name", "", 150, 330, 260, 40, 30, MenuKit.Ink, bold: true);
        (string caption, Action<Text> set)[] stats =
        [
            ("COINS", t => c.CurrentMoneyValue = t), ("GAMES PLAYED", t => c.GamesPlayedValue = t), ("GAMES WON", t => c.GamesWonValue = t),
            ("WIN RATE", t => c.WinRateValue = t), ("2-PLAYER WINS", t => c.TwoPlayerWinsValue = t), ("4-PLAYER WINS", t => c.FourPlayerWinsValue = t),
        ];
        for (int i = 0; i < stats.Length; i++)
        {
            // Two columns and three rows, filled from left to right. Index 3, the win rate, goes
            // to column 1, row 1: x 615 and y 240.
            float x = 425 + (i % 2) * 190, y = 130 + (i / 2) * 110;
            var box = MenuKit.Box(panel, "Stat" + i, x, y, 165, 96, MenuKit.NightDeep, 16);
            var cap = MenuKit.Label(box.gameObject, "Caption", stats[i].caption, 82, 26, 150, 22, 15, MenuKit.Muted, bold: true);
            var val = MenuKit.Label(box.gameObject, "Value", "0", 82, 62, 150, 40, 32, i == 0 ? MenuKit.Gold : MenuKit.Ink, bold: true);
            // Runs the setter paired with the caption, which stores this label in the matching
            // controller field. Reordering the array therefore moves the boxes without mixing up
            // the values.
            stats[i].set(val);
            // Index 5 is the four-player wins box, the one whose caption the controller also
            // needs. This test depends on the order of the array and must follow it.
            if (i == 5) c.FourPlayerWinsText = cap.gameObject;
        }
        var edit = MenuKit.Button(panel, "EditProfile", "EDIT PROFILE", 150, 400, 240, 56, MenuKit.Blue, () => { Close(w); InitMenuScript.Open(editor); }, 20);
        c.editProfileButton = edit.gameObject;
        c.EditButton = edit.gameObject;
        // openBackendScreen is read when the button is clicked, so it may be assigned after the
        // menu is built. While it is null the click does nothing.
        var login = MenuKit.Button(panel, "Login", "WALLET LOGIN", 430, 480, 250, 56, MenuKit.Green, () => menu.openBackendScreen?.Invoke("login"), 20);
        c.loginBtn = login.gameObject;
        var logout = MenuKit.Button(panel, "Logout", "LOG OUT", 630, 480, 130, 56, MenuKit.Red, c.Logout, 20);
        c.Logoutbtn = logout.gameObject;
        // signing in with the social network switches to that account, so the player is asked first
        var social = MenuKit.Button(panel, "SocialSignIn", "SIGN IN WITH " + StaticStrings.SocialNetworkName.ToUpperInvariant(), 150, 480, 240, 56, MenuKit.SocialBlue, () =>
        {
            // The card closes before the question opens. FacebookManager.Instance is looked up
            // only after the player agrees, and nothing happens if there is none.
            Close(w);
            Confirm(parent, "SIGN IN", "Play as your " + StaticStrings.SocialNetworkName + " account? This computer's guest stays as it is; link it from the menu instead to bring its coins along.",
                "SIGN IN", () => FacebookManager.Instance?.FBLoginWithoutLink());
        }, 16);
        c.socialLoginBtn = social.gameObject;
        // Occupies the same place as the social sign-in button, (150, 480), so only one of the two
        // may be visible at a time. This one starts hidden.
        var friend = MenuKit.Button(panel, "AddFriend", "ADD FRIEND", 150, 480, 240, 56, MenuKit.Purple, null, 20);
        c.addFriendButton = friend.gameObject;
        friend.gameObject.SetActive(false);
        return (w, c);
    }

    public const string ConfirmName = "Confirm";

    /// <summary>A yes/no question before something that cannot be undone.</summary>
    public static void Confirm(GameObject parent, string title, string message, string okCaption, Action ok, Color? okColour = null)
    {
        GameObject w = null!;
        (w, var panel) = MenuKit.Window(parent, ConfirmName, title, 560, 300, () => { Close(w); GameObject.Destroy(w); });
        var t = MenuKit.Label(panel, "Message", message, 280, 135, 480, 80, 22, MenuKit.Ink);
        t.wrap = true;
        var cancel = MenuKit.Button(panel, "Cancel", "CANCEL", 165, 240, 220, 62, MenuKit.PanelLight, () => { Close(w); GameObject.Destroy(w); }, 22);
        // Enter on a question that has just opened takes the answer that loses nothing
        w.GetComponent<MenuWindow>()!.defaultFocus = cancel;
        MenuKit.Button(panel, "Ok", okCaption, 395, 240, 220, 62, okColour ?? MenuKit.Red, () => { w.SetActive(false); GameObject.Destroy(w); ok(); }, 22);
        InitMenuScript.Open(w);
    }

    /// <summary>The wallet: both balances and the ways to change them.</summary>
    private static GameObject BuildWallet(GameObject parent, InitMenuScript menu)
    {
        GameObject w = null!;
        (w, var panel) = MenuKit.Window(parent, "WalletWindow", "WALLET", 760, 470, () => Close(w));
        // two balances that are easy to mix up: each says what it is for
        (string caption, Func<string> value, Func<string> about, Color colour, float x)[] balances =
        [
            ("COINS", () => UpdateCoinsFrameValue.Format(GameManager.Instance.coinsCount),
                () => "Game coins: match entries, prizes and the shop", MenuKit.Gold, 200),
            ("WIN COINS", () => !Backend.APIManager.HasWalletAccount ? "—" : UpdateCoinsFrameValue.Format(GameManager.Instance.winAmount),
                () => !Backend.APIManager.HasWalletAccount ? "Web wallet: log in or create an account to see it" : "Web wallet winnings: the ones you can withdraw",
                MenuKit.Green.Shade(0.3f), 560),
        ];
        foreach (var (caption, value, about, colour, x) in balances)
        {
            var box = MenuKit.Box(panel, caption.Replace(" ", ""), x, 170, 320, 150, MenuKit.NightDeep, 18);
            MenuKit.Label(box.gameObject, "Caption", caption, 160, 26, 300, 24, 17, MenuKit.Muted, bold: true);
            MenuKit.Coin(box.gameObject, "Coin", 70, 72, 36);
            var v = MenuKit.Label(box.gameObject, "Value", "", 176, 72, 210, 44, 34, colour, bold: true);
            v.gameObject.AddComponent<Backend.LiveText>().source = value;
            var a = MenuKit.Label(box.gameObject, "About", "", 160, 122, 300, 40, 15, MenuKit.Muted);
            a.wrap = true;
            a.gameObject.AddComponent<Backend.LiveText>().source = about;
        }
        MenuKit.Label(panel, "Note", "Game coins stay in the game; adding money and withdrawing go through the web wallet.", 380, 278, 680, 24, 16, MenuKit.Muted);
        (string caption, Action act, Color colour)[] actions =
        [
            ("ADD MONEY", menu.OpenWebview, MenuKit.Green), ("WITHDRAW", menu.OpenWithdraw, MenuKit.Blue), ("HISTORY", menu.OpenPaymentHistory, MenuKit.PanelLight),
        ];
        for (int i = 0; i < actions.Length; i++)
        {
            var (caption, act, colour) = actions[i];
            MenuKit.Button(panel, caption.Replace(" ", ""), caption, 160 + i * 220, 380, 200, 62, colour, () => { Close(w); act(); }, 20);
        }
        return w;
    }

    private static GameObject BuildMore(GameObject parent, InitMenuScript menu, Dictionary<string, Button> entries)
    {
        GameObject w = null!;
        (w, var panel) = MenuKit.Window(parent, "MoreWindow", "MORE", 820, 500, () => Close(w));
        (string caption, Action? act, Color colour)[] items =
        [
            ("ABOUT US", menu.AboutUs, MenuKit.PanelLight), ("PRIVACY", menu.PrivacyPolicy, MenuKit.PanelLight),
            ("TERMS", menu.Terms, MenuKit.PanelLight), ("REFUNDS", menu.RefundPolicy, MenuKit.PanelLight),
            ("RATE US", menu.RateUs, MenuKit.Gold.Shade(-0.25f)), ("SCREENSHOT", menu.TakeScreenshot, MenuKit.PanelLight),
            ("CHAT SHOP", menu.OpenStore, MenuKit.Purple), ("EDIT NAME", menu.showChangeDialog, MenuKit.Blue),
            ("ABOUT ZUMBORA", () => Backend.BackendScreens.OpenAbout(), MenuKit.PanelLight), ("LOG OUT WALLET", menu.LogOut, MenuKit.PanelLight),
            ("SWITCH USER", () => Confirm(parent, "SWITCH USER", "Start again as a new guest? This player's progress stays with the old guest.", "SWITCH", menu.switchUser), MenuKit.Red.Shade(-0.1f)),
            ("QUIT GAME", () => Confirm(parent, "QUIT", "Leave Zumbora now?", "QUIT", menu.QuitApp), MenuKit.Red),
            ("MATCHES", () => { if (parent.FindInTree("MatchesWindow") is { } matches) InitMenuScript.Open(matches); }, MenuKit.Green),
        ];
        for (int i = 0; i < items.Length; i++)
        {
            var (caption, act, colour) = items[i];
            float x = 145 + (i % 4) * 177, y = 126 + (i / 4) * 100;
            var b = MenuKit.Button(panel, caption.Replace(" ", ""), caption, x, y, 165, 72, colour, act is null ? null : () => { if (caption != "EDIT NAME" && caption != "SCREENSHOT" && caption != "RATE US") Close(w); act(); }, 18);
            if (caption == "EDIT NAME") b.onClick.AddListener(() => Close(w));
            if (act == null) MenuKit.Disable(b, "SOON");
            entries[caption] = b;
        }
        return w;
    }

    // ---- screens the command line can open by name ----
    [OpensScreen("settings")] private static void OpenSettings(Objects m) => InitMenuScript.Open(m.SettingsWindow);
    /// <summary>
    /// Takes the same route as EDIT NAME in the MORE window, through the menu script instead of
    /// opening ProfileWindow directly.
    /// </summary>
    [OpensScreen("profile")] private static void OpenProfile(Objects m) => m.Menu.showChangeDialog();
    [OpensScreen("card")] private static void OpenCard(Objects m) => m.Card.ShowPlayerInfo(0);
    [OpensScreen("more")] private static void OpenMore(Objects m) => InitMenuScript.Open(m.MoreWindow);
    /// <summary>
    /// This and the next two open the same window and differ only in the purpose, so they go
    /// through OpenConfig to get the matching title, stake row and start action.
    /// </summary>
    [OpensScreen("setup")] private static void OpenSetup(Objects m) => OpenConfig(m.Menu, m.Config, Purpose.Computer);
    [OpensScreen("online")] private static void OpenOnline(Objects m) => OpenConfig(m.Menu, m.Config, Purpose.Online);
    [OpensScreen("private")] private static void OpenPrivate(Objects m) => OpenConfig(m.Menu, m.Config, Purpose.Private);
    /// <summary>
    /// Presses the entry because the wallet window is not kept in Objects; its click listener is
    /// the way to reach it.
    /// </summary>
    [OpensScreen("wallet")] private static void OpenWallet(Objects m) => m.Entries["WALLET"].Press();
    [OpensScreen("addmoney")] private static void OpenAddMoney(Objects m) => m.Menu.OpenWebview();
    [OpensScreen("withdraw")] private static void OpenWithdraw(Objects m) => m.Menu.OpenWithdraw();
    [OpensScreen("history")] private static void OpenHistory(Objects m) => m.Menu.OpenPaymentHistory();
    [OpensScreen("statistics")] private static void OpenStatistics(Objects m) => m.Menu.OpenPlayerStats();
    /// <summary>
    /// Has no effect while openBackendScreen is unset, just like the WALLET LOGIN button on the
    /// player card.
    /// </summary>
    [OpensScreen("login")] private static void OpenLogin(Objects m) => m.Menu.openBackendScreen?.Invoke("login");
    [OpensScreen("about")] private static void OpenAboutPanel(Objects m) => Backend.BackendScreens.OpenAbout();
    // entries whose screens live elsewhere open as a click on the entry would
    [OpensScreen("tables")] private static void OpenTables(Objects m) => m.Entries["Tables"].Press();
    /// <summary>
    /// Relies on Live having enabled the entry and attached its listener during Build. The key must
    /// match the side array exactly, or the lookup throws.
    /// </summary>
    [OpensScreen("daily")] private static void OpenDaily(Objects m) => m.Entries["Daily Reward"].Press();
    [OpensScreen("wheel")] private static void OpenWheel(Objects m) => m.Entries["Fortune Wheel"].Press();
    [OpensScreen("leaderboard")] private static void OpenLeaderboard(Objects m) => m.Entries["Leaderboard"].Press();
}
