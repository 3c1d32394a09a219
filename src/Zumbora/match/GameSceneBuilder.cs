using System.Numerics;
using Zumbora.Engine;

namespace Zumbora;

/// <summary>What the built match screen hands back to whoever drives it (the desktop, tests).</summary>
public sealed class GameSceneObjects
{
    public required MatchSceneObjects Board;
    public required GameGUIController Gui;
    public required PlayerAvatarController[] Panels;
    public required GameFinishWindowController FinishWindow;
    public required PlayerInfoController PlayerInfo;
    public required Button LeaveButton;
    public required Button ShareButton;
    public required Text TurnText;
    public required VoiceChannelManager Voice;
    /// <summary>
    /// Unlike the required members, this one may be left out by whoever creates the object, so
    /// readers must allow for null. Build does fill it.
    /// </summary>
    public AddFriendScript? SmallMenu;
}

/// <summary>
/// The match scene "GameScene": the board in the middle; per corner a seat panel with its timer ring, the dice
/// and a chat bubble; the prize card, the turn banner, the leave, share, chat and hint buttons; the player card,
/// the friend request and the results window over everything.
/// </summary>
public static class GameSceneBuilder
{
    public const string SceneName = "GameScene";

    /// <summary>Panel centres per corner (clockwise from the bottom left, as the board's corners run).</summary>
    public static readonly Vector2[] PanelAt = [new(170, 606), new(170, 114), new(1110, 114), new(1110, 606)];
    /// <summary>
    /// Shares its corner index with PanelAt, so both arrays must keep the same order. Each dice has
    /// its panel's x and sits nearer the middle: 606 - 476 = 130 above the bottom panels, 250 - 114
    /// = 136 below the top ones.
    /// </summary>
    public static readonly Vector2[] DiceAt = [new(170, 476), new(170, 250), new(1110, 250), new(1110, 476)];

    /// <summary>The scene built most recently on the running host (tests and the desktop read it).</summary>
    public static GameSceneObjects? Last => EngineContext.CurrentOrNull?.FindSingle<Holder>()?.Objects;

    /// <summary>
    /// Wraps the result so that it can live as a single object of the engine context. Each context
    /// has its own, so hosts do not see each other's screens.
    /// </summary>
    private sealed class Holder { public GameSceneObjects? Objects; }

    /// <summary>
    /// The lambda drops the objects Build returns; after a scene load they are reached through
    /// Last.
    /// </summary>
    public static void Register(SceneManager scenes) => scenes.Register(SceneName, () => Build());

    public static GameSceneObjects Build()
    {
        ChatBubbleClip.EnsureRegistered();
        var gm = GameManager.Instance;
        var board = BoardSceneBuilder.Build();
        var root = board.Root;
        var gui = board.Gui;
        gui.Watch = WatchMatch.TakePending();
        var playersGroup = gui.PlayerManager!;

        // ---- corners: panel, timer ring on the avatar, dice, bubble, avatar button ----
        var panels = new PlayerAvatarController[4];
        var avatarButtons = new Button[4];
        var bubbles = new GameObject[4];
        var bubbleTexts = new GameObject[4];
        var bubbleImages = new GameObject[4];
        for (int q = 0; q < 4; q++)
        {
            var panel = gui.Players[q].GetComponent<PlayerAvatarController>()!;
            panels[q] = panel;
            panel.transform.anchoredPosition = PanelAt[q];
            bool left = q < 2;
            var avatarCentre = PanelAt[q] + new Vector2(left ? -PlayerAvatarController.Width / 2 + 58 : PlayerAvatarController.Width / 2 - 58, 0);

            // the timer ring is the panel's own, round its avatar, drawn over the face
            board.Timers[q].transform.SetAsLastSibling();

            var dice = board.Dice[q];
            dice.transform.anchoredPosition = DiceAt[q];
            if (dice.arrowObject != null)
            {
                // on the outer side of the dice, pointing at it: clear of the board and of the panels in the middle
                dice.arrowObject.transform.anchoredPosition = DiceAt[q] + new Vector2(left ? -70 : 70, 0);
                dice.arrowObject.transform.localRotation = left ? -90 : 90;
                dice.arrowObject.transform.SetAsLastSibling();
            }
            if (dice.highlightBoard != null)
            {
                dice.highlightBoard.transform.anchoredPosition = DiceAt[q];
                dice.highlightBoard.transform.sizeDelta = new Vector2(220, 220);
            }

            var avatarButton = Ui.Node(panel.MainObject!, "AvatarButton", left ? 58 : PlayerAvatarController.Width - 58, PlayerAvatarController.Height / 2, 86, 86);
            var hit = avatarButton.AddComponent<Image>();
            hit.shape = ImageShape.Ellipse;
            hit.color = Color.white.WithAlpha(0.001f);
            avatarButtons[q] = avatarButton.AddComponent<Button>();
            avatarButtons[q].pressedScale = 0.94f;

            // chat bubble beside the panel, towards the board, clear of the seat's dice and the home's pawns
            var bx = PanelAt[q].X + (left ? 138 : -138);
            var by = PanelAt[q].Y + (q is 1 or 2 ? 92 : -92);
            var bubble = Ui.Node(root, "ChatBubble" + q, bx, by, 170, 76);
            var bubbleBack = bubble.AddComponent<Image>();
            bubbleBack.shape = ImageShape.RoundedRectangle;
            bubbleBack.cornerRadius = 20;
            bubbleBack.color = Color.white;
            bubbleBack.raycastTarget = false;
            bubble.AddComponent<CanvasGroup>().blocksRaycasts = false;
            bubble.AddComponent<Animator>();
            var bt = Ui.Label(bubble, "Text", "", 85, 38, 156, 64, 22, Color.Hex("#262B4D"), bold: true);
            bt.wrap = true;
            // a long phrase takes a smaller size so that it stays inside its bubble
            bt.bestFit = true;
            bt.minFontSize = 12;
            var bi = Ui.Picture(bubble, "Emoji", 85, 38, 64, 64, null);
            bubble.SetActive(false);
            bubbles[q] = bubble;
            bubbleTexts[q] = bt.gameObject;
            bubbleImages[q] = bi.gameObject;
        }
        // local matches keep the panels' own pictures: the player's avatar at corner 0, then opponents' faces
        SetScenePictures(gm, panels);

        // ---- the top strip ----
        var modeText = root.transform.Find("ModeText")?.gameObject;
        if (modeText != null) GameObject.DestroyImmediate(modeText);
        var title = Ui.Label(root, "ModeText", ModeCaption(gm), 640, 30, 520, 40, 22, Ui.Text, bold: true);
        title.shadowColor = Color.black.WithAlpha(0.5f);

        var leave = Ui.Button(root, "LeaveButton", "Leave", 84, 30, 132, 44, Color.Hex("#E0475B"), null, 20);
        var share = Ui.Button(root, "ShareButton", "Share", 1196, 30, 132, 44, Color.Hex("#3D7BF2"), null, 20);
        var chat = Ui.Button(root, "ChatButton", "Chat", 1050, 30, 120, 44, Color.Hex("#2BB673"), null, 20);
        var voice = Ui.Button(root, "VoiceButton", "Voice", 914, 30, 120, 44, VoicePanel.Tint, null, 20);
        var tip = Ui.Button(root, "TIPButton", "Tips", 230, 30, 120, 44, Color.Hex("#F2A93B"), null, 20);
        tip.gameObject.SetActive(false);

        // ---- the prize card (left) and the turn banner (right) ----
        var prizeBar = Ui.Node(root, "PrizeTopBar", 170, 362, 272, 78);
        var prizeBack = prizeBar.AddComponent<Image>();
        prizeBack.shape = ImageShape.RoundedRectangle;
        prizeBack.cornerRadius = 20;
        prizeBack.color = Ui.Panel.WithAlpha(0.94f);
        prizeBack.outlineWidth = 2;
        prizeBack.outlineColor = Ui.Gold.WithAlpha(0.8f);
        prizeBack.raycastTarget = false;
        Ui.Label(prizeBar, "Caption", "PRIZE", 52, 39, 80, 30, 20, Ui.Gold, bold: true);
        var first = PrizeBox(prizeBar, "FirstPrize", -20, out var firstText);
        var second = PrizeBox(prizeBar, "SecondPrize", 100, out var secondText);

        var turnCard = Ui.Node(root, "TurnBanner", 1110, 362, 272, 78);
        var turnBack = turnCard.AddComponent<Image>();
        turnBack.shape = ImageShape.RoundedRectangle;
        turnBack.cornerRadius = 20;
        turnBack.color = Ui.Panel.WithAlpha(0.94f);
        turnBack.raycastTarget = false;
        Ui.Label(turnCard, "Caption", "TURN", 136, 20, 200, 24, 16, Ui.Muted, bold: true);
        var turnText = Ui.Label(turnCard, "Name", "", 136, 50, 248, 34, 24, Ui.Text, bold: true);
        var banner = turnCard.AddComponent<TurnBanner>();
        banner.text = turnText;
        banner.gui = gui;

        // ---- hint panel and chat window ----
        var tipPanel = Ui.Box(root, "TIPObject", 640, 640, 560, 64, Color.Hex("#0E1226").WithAlpha(0.92f), 18);
        Ui.Label(tipPanel.gameObject, "Text", "You have finished! The others play on; Leave shows your results.", 280, 32, 530, 50, 20, Ui.Text);
        tipPanel.gameObject.SetActive(false);

        var chatWindow = BuildChatWindow(root, bubbles[0], bubbleTexts[0], bubbleImages[0], chat.gameObject);
        chatWindow.AddComponent<MenuWindow>().close = () => chatWindow.SetActive(false);

        var voicePanel = VoicePanel.Build(root, voice);

        // ---- windows over everything ----
        var overlays = Ui.Canvas("GameWindows", 50);
        var info = BuildPlayerInfo(overlays, gui);
        var invitation = BuildFriendRequest(overlays);
        var smallMenu = BuildSmallMenu(root, overlays, gui);
        var finish = BuildFinishWindow(overlays, gui, out var positionText, out var stars);

        // the board builder's plain results panel gives way to the results window
        if (gui.GameFinishWindow != null && gui.GameFinishWindow != finish.gameObject) GameObject.DestroyImmediate(gui.GameFinishWindow);

        var init = new GameObject("GameInit", root);
        init.AddComponent<GameInitScript>();

        // ---- wiring ----
        gui.PlayersAvatarsButton = avatarButtons;
        gui.PlayersChatBubbles = bubbles;
        gui.PlayersChatBubblesText = bubbleTexts;
        gui.PlayersChatBubblesImage = bubbleImages;
        gui.PrizeTopBar = prizeBar;
        gui.firstPrizeObject = first;
        gui.firstPrizeText = firstText;
        gui.SecondPrizeObject = second;
        gui.secondPrizeText = secondText;
        gui.TIPButtonObject = tip.gameObject;
        gui.TIPObject = tipPanel.gameObject;
        gui.ChatWindow = chatWindow;
        gui.ChatButton = chat.gameObject;
        gui.voiceChatButton = voice.gameObject;
        gui.PlayerInfoWindow = info.gameObject;
        gui.GameFinishWindow = finish.gameObject;
        gui.invitiationDialog = invitation.gameObject;
        gui.ScreenShotController = share.gameObject;
        gui.positionText = positionText;
        gui.stars = stars;
        leave.onClick.AddListener(() => LeaveQuestion.Ask(gui, overlays));
        var keys = root.AddComponent<MatchKeyboard>();
        keys.gui = gui;
        keys.windows = overlays;
        var hint = Ui.Box(root, "KeysHint", 640, 697, 780, 34, Color.Hex("#0E1226").WithAlpha(0.9f), 17);
        hint.outlineWidth = 1.5f;
        hint.outlineColor = Ui.Gold.WithAlpha(0.7f);
        Ui.Label(hint.gameObject, "Text", "Keys: Space rolls  ·  1–4, or ← → and Enter, move a pawn  ·  Esc leaves", 390, 17, 760, 30, 17, Ui.Text);
        keys.hint = hint.gameObject;
        share.onClick.AddListener(gui.ShareScreenShot);
        chat.onClick.AddListener(gui.ShowHideChatWindow);
        tip.onClick.AddListener(gui.TIPButton);
        if (gui.Watching) WatchingStrip(root, leave, hint);

        var objects = new GameSceneObjects
        {
            Board = board, Gui = gui, Panels = panels, FinishWindow = finish, PlayerInfo = info,
            LeaveButton = leave, ShareButton = share, TurnText = turnText, Voice = voicePanel, SmallMenu = smallMenu,
        };
        EngineContext.Current.Single(() => new Holder()).Objects = objects;
        return objects;
    }

    /// <summary>
    /// A watched match: the banner says so, the way out is one button that asks nothing, and nothing here speaks
    /// for a seat (no chat, no small menu, no keys but Escape).
    /// </summary>
    private static void WatchingStrip(GameObject root, Button leave, Image hint)
    {
        // in the top strip beside the way out, where a player's tips and menu would be: the board stays whole
        var banner = Ui.Box(root, "WatchingBanner", 290, 30, 200, 42, Color.Hex("#C8324A").WithAlpha(0.95f), 21);
        banner.outlineWidth = 2;
        banner.outlineColor = Color.white.WithAlpha(0.85f);
        banner.raycastTarget = false;
        Ui.Disc(banner.gameObject, "Eye", 30, 21, 14, Color.white);
        Ui.Label(banner.gameObject, "Text", WatchMatch.Banner, 110, 21, 150, 34, 24, Color.white, bold: true);
        if (leave.GetComponentInChildren<Text>() is { } label) label.text = "LEAVE";
        root.FindInTree("MenuButton")?.SetActive(false);
        if (hint.gameObject.FindInTree("Text")?.GetComponent<Text>() is { } keys) keys.text = "You are watching this match  ·  Esc leaves";
    }

    private static string ModeCaption(GameManager gm)
    {
        string kind = gm.isLocalMultiplayer && !gm.isPlayingWithComputer ? "Pass and play" : gm.isLocalMultiplayer ? "Vs computer" : "Online";
        // a private room starts with whoever came: the title counts the seats in play, not the room's size
        int seats = gm.type == MyGameType.Private ? Math.Max(2, 1 + gm.opponentsIDs.Count(id => !string.IsNullOrEmpty(id))) : gm.requiredPlayers;
        return $"{gm.mode} · {seats} players · {kind}";
    }

    private static void SetScenePictures(GameManager gm, PlayerAvatarController[] panels)
    {
        // Online matches leave here with their panels untouched.
        if (!gm.isLocalMultiplayer) return;
        // The controller's sets win when it exists; otherwise the built-in art is used, so the
        // screen can be built without that controller.
        var avatars = StaticGameVariablesController.Instance?.avatars ?? AvatarArt.Avatars;
        var bots = StaticGameVariablesController.Instance?.botavatars ?? AvatarArt.BotAvatars;
        // every seat its own face: the others never wear the player's picture or each other's
        var used = new List<Picture>();
        for (int q = 0; q < 4; q++)
        {
            // Seat 0 is settled first so that its picture is already in the used list when the
            // others choose. With avatarMy null the first avatar is read directly, so the set must
            // then hold at least one picture.
            Picture? p = q == 0 ? gm.avatarMy ?? avatars[0]
                : gm.isPlayingWithComputer ? Unused(bots, q, used) : Unused(avatars, q * 5 + 3, used);
            if (p != null) used.Add(p);
            panels[q].SetAvatar(p);
        }
    }

    /// <summary>
    /// Walks the set once in a circle from start and returns the first picture nobody wears yet.
    /// start may exceed the length, because the index wraps.
    /// </summary>
    private static Picture? Unused(Picture[] set, int start, List<Picture> used)
    {
        for (int k = 0; k < set.Length; k++)
        {
            var p = set[(start + k) % set.Length];
            // Equal names count as the same face even when the objects differ, so a second copy of
            // a picture is passed over too.
            if (!used.Any(u => ReferenceEquals(u, p) || u.name == p.name)) return p;
        }
        // Reached when every picture is taken or the set is empty. A set with fewer faces than
        // seats therefore repeats one, and an empty set gives null, which the caller does not add
        // to the used list.
        return set.Length > 0 ? set[start % set.Length] : null;
    }

    /// <summary>A coin with an amount, anchored at the bar's centre so that it can slide sideways.</summary>
    private static GameObject PrizeBox(GameObject bar, string name, float x, out Text amount)
    {
        var box = new GameObject(name, bar);
        var t = box.transform;
        t.anchorMin = t.anchorMax = new Vector2(0.5f, 0.5f);
        // With both anchors at one point, sizeDelta is the box's real size and the position below
        // is an offset from the bar's centre. Moving a prize sideways means changing only x.
        t.sizeDelta = new Vector2(120, 50);
        t.anchoredPosition = new Vector2(x, 0);
        Ui.Picture(box, "Coin", 20, 25, 38, 38, BadgeArt.Coin);
        amount = Ui.Label(box, "Amount", "0", 78, 25, 80, 40, 28, Ui.Gold, TextAnchor.MiddleLeft, bold: true);
        amount.shadowColor = Color.black.WithAlpha(0.4f);
        return box;
    }

    /// <summary>The chat window: a scrolling list of phrases over a scrolling grid of emoji, twelve a row.</summary>
    private static GameObject BuildChatWindow(GameObject root, GameObject myBubble, GameObject myText, GameObject myImage, GameObject button)
    {
        var window = Ui.Box(root, "ChatWindow", 640, 372, 800, 560, Ui.Panel.WithAlpha(0.98f), 24, blocks: true);
        window.outlineWidth = 2;
        window.outlineColor = Ui.Gold.WithAlpha(0.7f);
        var w = window.gameObject;
        Ui.Label(w, "Title", "Quick chat", 400, 34, 400, 40, 26, Ui.Text, bold: true);
        // Only hides the window; its content and controller stay, ready for the next opening
        // through the Chat button.
        Ui.Button(w, "Close", "×", 756, 34, 52, 44, Color.Hex("#E0475B"), () => w.SetActive(false), 28);
        Ui.Label(w, "PhrasesCaption", "PHRASES", 100, 70, 120, 22, 16, Ui.Muted, TextAnchor.MiddleLeft, bold: true);
        var phrases = ScrollArea(w, "Phrases", 400, 208, 760, 250, out var phraseList);
        var grid = phraseList.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(240, 48);
        grid.spacing = new Vector2(10, 8);
        // Three cells and two gaps take 3 × 240 + 2 × 10 = 740 of the view's 760. A fourth column
        // or wider cells would not fit.
        grid.constraintCount = 3;
        grid.paddingTop = grid.paddingBottom = 10;
        Ui.Label(w, "EmojiCaption", "EMOJI", 100, 350, 120, 22, 16, Ui.Muted, TextAnchor.MiddleLeft, bold: true);
        var emoji = ScrollArea(w, "Emoji", 400, 440, 760, 150, out var emojiRow);
        var egrid = emojiRow.AddComponent<GridLayoutGroup>();
        egrid.cellSize = new Vector2(56, 56);
        egrid.spacing = new Vector2(6, 8);
        // Twelve cells and eleven gaps take 12 × 56 + 11 × 6 = 738, again just inside the 760 of
        // the view.
        egrid.constraintCount = 12;
        egrid.paddingTop = egrid.paddingBottom = 10;
        Ui.Label(w, "Hint", "More phrases and emoji in the shop of the menu", 400, 536, 700, 22, 16, Ui.Muted);
        _ = phrases; _ = emoji;

        var c = w.AddComponent<ChatWindowController>();
        c.chatWindow = w;
        c.gridView = phraseList;
        c.horizontalEmojiView = emojiRow;
        c.myChatBubble = myBubble;
        c.myChatBubbleText = myText;
        c.myChatBubbleImage = myImage;
        c.ChatButton = button;
        // A function stands in for a prefab: each call makes a new button under the given parent.
        // Its 240 × 48 matches the phrase grid's cell, so change both together. The handler is
        // null, which leaves the click to the caller.
        c.ChatMessageButtonPrefab = (parent, phrase) => Ui.Button(parent, "Phrase", phrase, 0, 0, 240, 48, Ui.PanelLight, null, 18);
        // The same idea for emoji: 56 matches the emoji grid's cell, and the 48 picture is centred
        // in it at 28.
        c.ChatEmojiButtonPrefab = (parent, picture) =>
        {
            var b = Ui.IconButton(parent, "Emoji", 0, 0, 56, Ui.PanelLight.Shade(0.1f), null, "", null);
            Ui.Picture(b.gameObject, "Picture", 28, 28, 48, 48, picture);
            return b;
        };
        w.SetActive(false);
        return w;
    }

    /// <summary>
    /// Returns the fixed frame and gives out the content inside it. Callers put their layout group
    /// and items on the content, because that is the part the ScrollRect moves.
    /// </summary>
    private static GameObject ScrollArea(GameObject parent, string name, float x, float y, float w, float h, out GameObject content)
    {
        var view = Ui.Node(parent, name, x, y, w, h);
        var back = view.AddComponent<Image>();
        back.shape = ImageShape.RoundedRectangle;
        back.cornerRadius = 14;
        back.color = Ui.Night.WithAlpha(0.6f);
        content = new GameObject("Content", view);
        content.transform.anchorMin = content.transform.anchorMax = Vector2.Zero;
        // Anchor and pivot at zero pin the content's top left to the view's, so content taller
        // than the view extends downwards from there.
        content.transform.pivot = Vector2.Zero;
        content.transform.sizeDelta = new Vector2(w, h);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.content = content.transform;
        return view;
    }

    /// <summary>
    /// Makes a dimmed full-screen shade with a centred card and returns the shade as the window.
    /// Controllers go on the shade and visible parts on the card; switching the shade on or off
    /// shows or hides both. It starts hidden.
    /// </summary>
    private static GameObject Modal(GameObject overlays, string name, float w, float h, out GameObject card)
    {
        var shade = Ui.Fill(overlays, name);
        var s = shade.AddComponent<Image>();
        s.color = Color.Hex("#070914").WithAlpha(0.66f);
        card = Ui.Node(shade, "Card", 640, 360, w, h);
        var back = card.AddComponent<Image>();
        back.shape = ImageShape.RoundedRectangle;
        back.cornerRadius = 28;
        back.color = Ui.Panel;
        back.outlineWidth = 3;
        back.outlineColor = Ui.Gold.WithAlpha(0.9f);
        shade.SetActive(false);
        return shade;
    }

    private static PlayerInfoController BuildPlayerInfo(GameObject overlays, GameGUIController gui)
    {
        var window = Modal(overlays, "PlayerInfoWindow", 460, 500, out var card);
        var c = window.AddComponent<PlayerInfoController>();
        c.window = window;
        Ui.Disc(card, "AvatarFrame", 230, 78, 110, Ui.Gold);
        c.avatar = Ui.Picture(card, "Avatar", 230, 78, 100, 100, null);
        c.playername = Ui.Label(card, "Name", "", 230, 152, 400, 40, 28, Ui.Text, bold: true);
        string[] captions = ["Coins", "Games played", "Games won", "Win rate", "Two-player wins", "Four-player wins"];
        var values = new Text[captions.Length];
        for (int i = 0; i < captions.Length; i++)
        {
            float y = 196 + i * 30;
            Ui.Label(card, "Caption" + i, captions[i], 150, y, 220, 28, 20, Ui.Muted, TextAnchor.MiddleLeft);
            values[i] = Ui.Label(card, "Value" + i, "0", 330, y, 140, 28, 20, Ui.Text, TextAnchor.MiddleRight, bold: true);
        }
        c.CurrentMoneyValue = values[0];
        c.GamesPlayedValue = values[1];
        c.GamesWonValue = values[2];
        c.WinRateValue = values[3];
        c.TwoPlayerWinsValue = values[4];
        c.FourPlayerWinsValue = values[5];
        c.FourPlayerWinsText = card.transform.Find("Caption5")?.gameObject;
        var actions = window.AddComponent<PlayerCardActions>();
        actions.gui = gui;
        // the buttons stand apart, centred, and close up when Add friend goes
        var row = Ui.Node(card, "Actions", 230, 384, 460, 46);
        row.AddComponent<CentredRow>().pitch = 142;
        actions.addFriend = Ui.Button(row, "AddFriend", "Add friend", 88, 23, 130, 46, Ui.Accent, actions.AddFriend, 18);
        actions.mute = Ui.Button(row, "MuteChat", "Mute chat", 230, 23, 130, 46, Ui.PanelLight, actions.ToggleMute, 18);
        actions.block = Ui.Button(row, "Block", "Block", 372, 23, 130, 46, Color.Hex("#9B3B4A"), actions.Block, 18);
        actions.note = Ui.Label(card, "Note", "", 230, 424, 420, 24, 16, Ui.Muted);
        c.addFriendButton = actions.addFriend.gameObject;
        Ui.Button(card, "Close", "Close", 230, 462, 150, 44, Color.Hex("#E0475B"), c.Close, 20);
        return c;
    }

    /// <summary>
    /// Makes two windows: the request itself and the confirmation that follows, which the request's
    /// controller holds as addedFriendWindow.
    /// </summary>
    private static ChatInviteListener2 BuildFriendRequest(GameObject overlays)
    {
        var window = Modal(overlays, "InvitationDialog", 480, 220, out var card);
        var d = window.AddComponent<ChatInviteListener2>();
        d.window = window;
        d.text = Ui.Label(card, "Message", "", 240, 70, 440, 60, 24, Ui.Text, bold: true);
        d.text.wrap = true;
        d.text.bestFit = true;
        d.text.minFontSize = 16;
        d.acceptButton = Ui.Button(card, "Accept", "Accept", 150, 164, 170, 50, Ui.Accent, d.accept, 20).gameObject;
        d.rejectButton = Ui.Button(card, "Decline", "Decline", 330, 164, 170, 50, Color.Hex("#E0475B"), d.hideDialog, 20).gameObject;
        var added = Modal(overlays, "AddedFriendWindow", 420, 180, out var addedCard);
        Ui.Label(addedCard, "Message", "You are friends now", 210, 60, 380, 40, 26, Ui.Text, bold: true);
        Ui.Button(addedCard, "Ok", "OK", 210, 130, 150, 48, Ui.Accent, () => added.SetActive(false), 20);
        d.addedFriendWindow = added;
        // Called last, when the text, both buttons and the confirmation window are set, so nothing
        // it starts can meet an unset field.
        d.Register();
        return d;
    }

    /// <summary>The small menu under its button: befriend the other player, sound, leave.</summary>
    private static AddFriendScript BuildSmallMenu(GameObject root, GameObject overlays, GameGUIController gui)
    {
        var panel = Ui.Box(overlays, "SmallMenu", 300, 208, 260, 320, Ui.Panel.WithAlpha(0.98f), 20, blocks: true);
        panel.outlineWidth = 2;
        panel.outlineColor = Ui.Gold.WithAlpha(0.7f);
        panel.transform.pivot = new Vector2(0.5f, 0f);
        panel.transform.anchoredPosition = new Vector2(420, 58);
        var menu = panel.gameObject;
        var s = menu.AddComponent<AddFriendScript>();
        s.menuObject = menu;
        s.gui = gui;
        Ui.Label(menu, "Title", "MENU", 130, 32, 200, 30, 20, Ui.Muted, bold: true);
        var sound = Ui.Button(menu, "Sound", "Sound", 130, 96, 220, 56, Ui.PanelLight, s.MuteAudio, 20);
        s.off = Ui.Label(sound.targetGraphic!.gameObject, "Off", "OFF", 190, 28, 50, 30, 16, Ui.Danger, bold: true).gameObject;
        s.off.SetActive(false);
        // leaving from here asks first, as the Leave button does
        Ui.Button(menu, "Leave", "Leave match", 130, 176, 220, 56, Color.Hex("#E0475B"), () => { s.hideMenu(); LeaveQuestion.Ask(gui, overlays); }, 20);
        var add = Ui.Button(menu, "AddFriend", "Add friend", 130, 256, 220, 56, Ui.Accent, s.AddFriend, 20);
        var check = menu.AddComponent<CheckIfPlayerIsFriend>();
        check.AddFriendButton = add.gameObject;
        check.mainObject = menu;
        // a window like the others: Escape closes it, and what opens after it is drawn over it
        menu.AddComponent<MenuWindow>().close = s.hideMenu;
        menu.SetActive(false);
        var open = Ui.Button(root, "MenuButton", "", 330, 30, 56, 44, Ui.PanelLight, () => { if (menu.activeSelf) s.hideMenu(); else s.showMenu(); });
        // three bars: the font has no menu glyph
        for (int i = 0; i < 3; i++) Ui.Box(open.targetGraphic!.gameObject, "Bar" + i, 28, 12 + i * 10, 26, 4, Color.white, 2);
        return s;
    }

    /// <summary>
    /// Sets the rows of both the results window and the luck report. Raising it needs more pictures
    /// in BadgeArt.Places and more room: the last result row ends at 416 + 35 = 451 and the buttons
    /// start at 483.
    /// </summary>
    public const int ResultRows = 4;

    private static GameFinishWindowController BuildFinishWindow(GameObject overlays, GameGUIController gui, out Text positionText, out GameObject stars)
    {
        var window = Modal(overlays, "GameFinishWindow", 620, 680, out var card);
        var c = window.AddComponent<GameFinishWindowController>();
        c.Window = window;
        positionText = Ui.Label(card, "PositionText", "", 310, 52, 540, 56, 44, Ui.Gold, bold: true);
        positionText.shadowColor = Color.black.WithAlpha(0.5f);
        stars = Ui.Node(card, "Stars", 310, 108, 240, 56);
        for (int i = 0; i < 3; i++)
            Ui.Picture(stars, "Star" + i, 50 + i * 70, i == 1 ? 22 : 32, i == 1 ? 60 : 46, i == 1 ? 60 : 46, BadgeArt.Star);
        stars.SetActive(false);

        var rows = new GameObject[ResultRows];
        var images = new Image[ResultRows];
        var names = new Text[ResultRows];
        var highlights = new GameObject[ResultRows];
        var marks = new GameObject[ResultRows];
        var answers = new Text[ResultRows];
        var prizes = new GameObject[2];
        var prizeTexts = new Text[2];
        for (int i = 0; i < ResultRows; i++)
        {
            var row = Ui.Node(card, "Row" + i, 310, 176 + i * 80, 540, 70);
            var back = Ui.Box(row, "Back", 270, 35, 540, 70, Ui.PanelLight, 18);
            _ = back;
            var hl = Ui.Box(row, "Highlight", 270, 35, 540, 70, Ui.Gold.WithAlpha(0.22f), 18);
            hl.outlineWidth = 2;
            hl.outlineColor = Ui.Gold;
            highlights[i] = hl.gameObject;
            marks[i] = Ui.Picture(row, "Place", 40, 35, 44, 54, BadgeArt.Places[i]).gameObject;
            Ui.Disc(row, "AvatarFrame", 104, 35, 60, Color.white.WithAlpha(0.9f));
            images[i] = Ui.Picture(row, "Avatar", 104, 35, 56, 56, null);
            names[i] = Ui.Label(row, "Name", "", 250, 28, 200, 36, 26, Ui.Text, TextAnchor.MiddleLeft, bold: true);
            answers[i] = Ui.Label(row, "Rematch", "", 250, 56, 200, 20, 16, Ui.Muted, TextAnchor.MiddleLeft);
            if (i < 2)
            {
                var prize = Ui.Node(row, "Prize", 450, 35, 150, 50);
                Ui.Picture(prize, "Coin", 24, 25, 38, 38, BadgeArt.Coin);
                prizeTexts[i] = Ui.Label(prize, "Amount", "0", 96, 25, 100, 40, 28, Ui.Gold, TextAnchor.MiddleLeft, bold: true);
                prizes[i] = prize;
            }
            rows[i] = row;
        }
        c.AvatarsMain = rows;
        c.AvatarsImage = images;
        c.Names = names;
        c.Backgrounds = highlights;
        c.placeIndicators = marks;
        c.PrizeMainObjects = prizes;
        c.prizeText = prizeTexts;

        // the keyboard reaches its buttons as in any window; Escape leaves the results standing, only Leave leaves
        window.AddComponent<MenuWindow>().close = () => { };
        var luck = BuildLuckReport(overlays, gui);
        Ui.Button(card, "Leave", "Leave", 130, 630, 170, 54, Color.Hex("#E0475B"), () => gui.LeaveGame(true), 24);
        Ui.Button(card, "Luck", "Dice luck", 310, 630, 170, 54, Ui.PanelLight, luck.Show, 22);
        Ui.Button(card, "Share", "Share", 490, 630, 170, 54, Color.Hex("#3D7BF2"), gui.ShareScreenShot, 24);

        // the rematch question between the rows and the buttons, for online matches only
        var strip = Ui.Node(card, "RematchOffer", 310, 520, 560, 100);
        var rematch = strip.AddComponent<RematchController>();
        rematch.statusText = Ui.Label(strip, "Status", "", 280, 18, 560, 30, 20, Ui.Text);
        rematch.rematchButton = Ui.Button(strip, "Rematch", "REMATCH", 190, 70, 200, 52, Color.Hex("#2FA866"), rematch.Accept, 24);
        rematch.declineButton = Ui.Button(strip, "NoRematch", "NO THANKS", 390, 70, 170, 52, Ui.PanelLight, rematch.Decline, 20);
        rematch.answerTexts = answers;
        strip.SetActive(false);
        rematch.Hook();
        c.Rematch = rematch;
        return c;
    }

    /// <summary>Each seat's rolls, sixes and average against fair dice, and its captures, over the results.</summary>
    private static LuckReportController BuildLuckReport(GameObject overlays, GameGUIController gui)
    {
        var window = Modal(overlays, "LuckReport", 900, 520, out var card);
        var c = window.AddComponent<LuckReportController>();
        c.gui = gui;
        c.window = window;
        window.AddComponent<MenuWindow>().close = c.Hide;
        Ui.Label(card, "Title", "DICE LUCK", 450, 44, 600, 44, 32, Ui.Gold, bold: true);
        Ui.Label(card, "Hint", "Fair dice give a six once in six rolls and 3.5 on average", 450, 84, 800, 26, 17, Ui.Muted);
        float[] x = [120, 290, 440, 595, 770];
        string[] heads = ["PLAYER", "ROLLS", "SIXES", "AVERAGE ROLL", "CAPTURES"];
        for (int k = 0; k < heads.Length; k++) Ui.Label(card, "Head" + k, heads[k], x[k], 124, k == 4 ? 200 : 160, 24, 16, Ui.Muted, bold: true);
        const int n = ResultRows;
        c.rows = new GameObject[n];
        c.names = new Text[n]; c.rolls = new Text[n]; c.sixes = new Text[n]; c.averages = new Text[n]; c.captures = new Text[n];
        for (int i = 0; i < n; i++)
        {
            var row = Ui.Node(card, "Row" + i, 450, 170 + i * 62, 860, 54);
            Ui.Box(row, "Back", 430, 27, 860, 54, Ui.PanelLight, 14);
            Text Cell(string name, int k, float w, bool bold) => Ui.Label(row, name, "", x[k] - 20, 27, w, 40, 20, k == 0 ? Ui.Text : Ui.Text.WithAlpha(0.9f), bold: bold);
            c.names[i] = Cell("Name", 0, 190, true);
            c.rolls[i] = Cell("Rolls", 1, 120, false);
            c.sixes[i] = Cell("Sixes", 2, 170, false);
            c.averages[i] = Cell("Average", 3, 170, false);
            c.captures[i] = Cell("Captures", 4, 220, false);
            c.rows[i] = row;
        }
        // the room's dice, checked against the dice seed it revealed at the end
        c.diceCheck = Ui.Label(card, "DiceCheck", "", 450, 420, 840, 28, 18, Ui.Text);
        Ui.Button(card, "Close", "Close", 450, 475, 200, 48, Color.Hex("#E0475B"), c.Hide, 22);
        return c;
    }
}

/// <summary>Shows whose turn it is (after the frame's turn changes, so it never lags a frame behind).</summary>
public sealed class TurnBanner : Behaviour
{
    public Text? text;
    /// <summary>The match screen; once its results are up nobody's turn is shown.</summary>
    public GameGUIController? gui;

    protected override void LateUpdate()
    {
        if (text == null) return;
        var gm = GameManager.Instance;
        var seat = gm.currentPlayer;
        // The tests run in order: no current seat or visible results give an empty text, then the
        // player's own turn, then the seat's name. With gui null the pattern does not match, so
        // the turn is still shown.
        text.text = seat == null || gui is { FinishWindowActive: true } ? "" : gm.isMyTurn ? "Your turn" : seat.name;
    }
}

/// <summary>When the match scene opens on the device that created the room, tells the room the scene is up (event 198).</summary>
public sealed class GameInitScript : Behaviour
{
    public const byte SceneOpenedEvent = SceneOpened.EventCode;

    protected override void Start()
    {
        if (GameManager.Instance.roomOwner) RoomLink.Raise(new SceneOpened());
    }
}
