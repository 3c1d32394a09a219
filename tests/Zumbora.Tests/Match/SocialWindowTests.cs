using Zumbora.Engine.Tests;
using System.Diagnostics;
using Xunit;
using Zumbora.Engine;
using Zumbora.Platform;
using static Zumbora.Tests.Match.CanvasPixels;

namespace Zumbora.Tests.Match;

/// <summary>
/// The chat, the shop and the friends screens in the real window: each is drawn where it belongs. The PNGs go
/// to ZUMBORA_SCREENSHOT_DIR, or a folder beside the tests.
/// </summary>
[Collection("window")]
public sealed class SocialWindowTests(MatchServer server) : IClassFixture<MatchServer>
{
    /// <summary>Steps the window (and a headless device playing beside it) and takes its screenshots.</summary>
    private sealed class Shots(WindowHost host, string dir, Device? beside = null)
    {
        public bool RunUntil(Func<bool> done, double seconds)
        {
            var wall = Stopwatch.StartNew();
            while (!done())
            {
                if (wall.Elapsed.TotalSeconds > seconds) return false;
                host.Step();
                beside?.Host.Step();
            }
            return true;
        }

        public Picture Take(string name)
        {
            var path = Path.Combine(dir, name + ".png");
            host.CaptureScreenshot(path);
            host.Step();
            Assert.Equal(path, host.LastScreenshot);
            return Picture.Decode(name, File.ReadAllBytes(path))!;
        }
    }

    [Fact]
    public void The_chat_window_the_bubbles_and_the_shop_draw_where_they_belong()
    {
        Zumbora.Tests.Backend.Display.Require("the match window needs one");
        var dir = Environment.GetEnvironmentVariable("ZUMBORA_SCREENSHOT_DIR") is { Length: > 0 } d ? d
            : Path.Combine(AppContext.BaseDirectory, "screenshots", "social");
        Directory.CreateDirectory(dir);
        using var alone = DisplayLock.Take();
        using var host = new WindowHost(new HostOptions { Name = "social", Seed = 8 }, new WindowOptions { Audio = false });
        var shots = new Shots(host, dir);
        GameSceneBuilder.Register(host.Context.Scenes);
        MenuScene.Register(host.Context.Scenes);
        var gm = GameManager.Instance;
        gm.nameMy = "Asha";
        gm.myPlayerData = new MyPlayerData(new Dictionary<string, UserDataRecord>
        {
            [MyPlayerData.ChatsKey] = new(";'0'"), [MyPlayerData.EmojiKey] = new(";'0';'2'"), [MyPlayerData.CoinsKey] = new("12500"),
        });
        Assert.Null(OfflineStart.Start(false, 4, MyGameMode.Classic, 0, 0, 0));
        Assert.True(shots.RunUntil(() => GameSceneBuilder.Last?.Gui is { playerObjects.Count: 4 }, 10));
        var gui = GameSceneBuilder.Last!.Gui;
        gui.ShowHideChatWindow();
        shots.RunUntil(() => false, 0.5);
        var open = shots.Take("chat-window");
        var chat = gui.ChatWindow!.GetComponent<ChatWindowController>()!;
        Assert.Equal(24, chat.phrases.Count);
        Assert.Equal(36, chat.emojiIndexes.Count);
        var card = gui.ChatWindow!.transform.worldBounds;
        Near(At(open, card.xMin + 20, card.yMin + 60), Ui.Panel, "the chat window");
        // the first phrase button, in the list's top-left cell
        var first = chat.gridView!.transform.GetChild(0).worldBounds;
        Near(At(open, first.xMin + 6, first.center.Y), Ui.PanelLight, "the first phrase button", 0.12f);

        // a long phrase of my own, and an opponent's phrase in the bubble by that player's panel
        chat.SendMessageEvent("I know you have it in you!");
        var opponent = gui.playerObjects.First(p => p.id != gui.myId);
        gui.OnEvent((int)EnumRoom.SendChatMessage, "Well played;" + opponent.id, 2);
        shots.RunUntil(() => false, 0.6);
        var bubbles = shots.Take("chat-bubbles");
        foreach (var seat in new[] { gui.playerObjects[gui.myIndex], opponent })
        {
            var b = seat.ChatBubble!.transform.worldBounds;
            Near(At(bubbles, b.xMin + 12, b.center.Y), Color.white, "a bubble of " + seat.name);
        }
    
        // the small menu, and an opponent's card (a match on this device offers nothing about other players)
        var small = GameSceneBuilder.Last!.SmallMenu!;
        small.showMenu();
        gui.ButtonClick(opponent.id);
        shots.RunUntil(() => false, 0.6);
        var menuShot = shots.Take("match-menu");
        var menuBox = small.menuObject!.transform.worldBounds;
        Near(At(menuShot, menuBox.xMin + 8, menuBox.yMin + 30), Ui.Panel, "the small menu");
        Assert.False(small.menuObject.FindInTree("AddFriend")!.activeSelf);
        gui.PlayerInfoWindow!.GetComponent<PlayerInfoController>()!.Close();
        small.hideMenu();

        // the shop, on its phrase and its emoji tab
        Scenes.LoadScene(MenuScene.SceneName);
        Assert.True(shots.RunUntil(() => MenuScene.Last is { } m && m.Root.activeInHierarchy, 10));
        var menu = MenuScene.Last!;
        menu.Menu.OpenStore();
        shots.RunUntil(() => false, 0.8);
        var shop = menu.Menu.storePanel!.GetComponent<ShopPanel>()!;
        var phrasesShot = shots.Take("shop-phrases");
        var row = shop.chatRows[1].transform.worldBounds;
        Near(At(phrasesShot, row.xMin + 8, row.center.Y), MenuKit.NightDeep, "a phrase row", 0.1f);
        var ownedBubble = shop.chatRows[0].bubbles[0].transform.worldBounds;
        Near(At(phrasesShot, ownedBubble.xMin + 6, ownedBubble.center.Y), Color.white, "a phrase bubble");
        shop.tabBar!.tabs[1].Press();
        shots.RunUntil(() => false, 0.3);
        var emojiShot = shots.Take("shop-emoji");
        var strip = shop.emojiRows[0].parent!.transform.GetChild(0).worldBounds;
        var face = At(emojiShot, strip.center.X, strip.center.Y);
        Assert.True(face.r + face.g > 1.0f, $"the first emoji of the first pack is not drawn ({face})");
    }

    [Fact]
    public void An_opponents_phrase_shows_in_the_bubble_by_their_panel_in_an_online_match()
    {
        Zumbora.Tests.Backend.Display.Require("the match window needs one");
        var dir = Environment.GetEnvironmentVariable("ZUMBORA_SCREENSHOT_DIR") is { Length: > 0 } d ? d
            : Path.Combine(AppContext.BaseDirectory, "screenshots", "social");
        Directory.CreateDirectory(dir);
        using var alone = DisplayLock.Take();
        var data = Path.Combine(Path.GetTempPath(), "zumbora-chatwin-" + Guid.NewGuid().ToString("N"));
        using var host = new WindowHost(new HostOptions { Name = "chat-online", DataDir = data, Seed = 10 }, new WindowOptions { Audio = false });
        using var profile = new NetworkProfileService(server.BaseUrl, host.Context.Post);
        var ctx = host.Context;
        ctx.Enter(() =>
        {
            MenuScene.Register(ctx.Scenes);
            GameSceneBuilder.Register(ctx.Scenes);
            OnlineManager.UseServices(profile, new NetworkRoomService(server.BaseUrl, ctx.Post));
        });
        using var other = new Device(server, 11, "sender", OnlinePair.RoomsOf(server));
        other.SignIn();
        var shots = new Shots(host, dir, other);
        bool Both(Func<bool> done, double seconds) => shots.RunUntil(() => ctx.Enter(done), seconds);

        ctx.Enter(() => OnlineManager.EnsureCreated().Login());
        Assert.True(Both(() => GameManager.Instance.room.InLobby && GameManager.Instance.myPlayerData != null, 30), "not signed in");
        Assert.True(other.Await(() => GameManager.Instance.room.InLobby));
        var room = "match-" + Guid.NewGuid().ToString("N")[..8];
        other.Host.Run(() => GameManager.Instance.room.CreateRoom(room, new RoomOptions { MaxPlayers = 2 }));
        Assert.True(shots.RunUntil(() => other.Host.Run(() => GameManager.Instance.room.InRoom), 20));
        ctx.Enter(() => GameManager.Instance.room.JoinRoom(room));
        Assert.True(Both(() => GameManager.Instance.room.PlayerList.Count == 2, 20), "not in one room");
        var me = ctx.Enter(() => OnlineManager.Instance!.ProfileId!);
        var them = OnlinePair.Id(other);
        ctx.Enter(() => OnlinePair.OpenTwoSeatMatch(them, "Kofi", MyGameType.TwoPlayer, "Asha"));
        other.Host.Run(() => OnlinePair.OpenTwoSeatMatch(me, "Asha", MyGameType.TwoPlayer, "Kofi"));
        Assert.True(Both(() => GameSceneBuilder.Last?.Gui is { playerObjects.Count: 2 }, 30), "the match did not open here");
        Assert.True(shots.RunUntil(() => other.Host.Run(() => GameSceneBuilder.Last?.Gui is { playerObjects.Count: 2 }), 30), "the match did not open there");

        // the other player taps a phrase of its chat window; here it shows by that player's panel
        other.Host.Run(() =>
        {
            var gui = GameSceneBuilder.Last!.Gui;
            gui.ShowHideChatWindow();
            gui.ChatWindow!.GetComponent<ChatWindowController>()!.SendMessageEvent("I know you have it in you!");
        });
        PlayerObject Seat() => GameManager.Instance.playerObjects.First(p => p.id == them);
        Assert.True(Both(() => Seat() is { ChatBubble.activeSelf: true, ChatBubbleText: { activeSelf: true } t } && t.GetComponent<Text>()!.text == "I know you have it in you!", 10),
            "the phrase did not arrive");
        shots.RunUntil(() => false, 0.5);
        var phrase = shots.Take("chat-bubble-online");
        var bubble = ctx.Enter(() => Seat().ChatBubble!.transform.worldBounds);
        Near(At(phrase, bubble.xMin + 10, bubble.center.Y), Color.white, "the opponent's bubble");

        // a peer's text far longer than any phrase stays inside the bubble, cut
        var longText = string.Concat(Enumerable.Repeat("Lorem ipsum dolor ", 200));
        other.Host.Run(() => GameManager.Instance.room.RaiseEvent((int)EnumRoom.SendChatMessage, longText + ";" + them));
        Assert.True(Both(() => Seat().ChatBubbleText!.GetComponent<Text>()!.text.EndsWith('…'), 10), "the long text did not arrive");
        shots.RunUntil(() => false, 0.5);
        var cut = shots.Take("chat-bubble-long");
        // just under the bubble the long text draws nothing that the short one did not
        foreach (var dx in new[] { -60f, 0f, 60f })
            Near(At(cut, bubble.center.X + dx, bubble.yMax + 8), At(phrase, bubble.center.X + dx, bubble.yMax + 8), "under the bubble", 0.03f);
    }

    [Fact]
    public async Task The_friends_screen_and_the_invitation_dialog_draw_over_the_menu()
    {
        Zumbora.Tests.Backend.Display.Require("the menu window needs one");
        await using var services = await Zumbora.Server.Testing.TestServer.StartAsync(null, TestContext.Current.CancellationToken);
        var dir = Environment.GetEnvironmentVariable("ZUMBORA_SCREENSHOT_DIR") is { Length: > 0 } d ? d
            : Path.Combine(AppContext.BaseDirectory, "screenshots", "social");
        Directory.CreateDirectory(dir);
        using var alone = DisplayLock.Take();
        using var host = new WindowHost(new HostOptions { Name = "friends", Seed = 9 }, new WindowOptions { Audio = false });
        var shots = new Shots(host, dir);
        using var profile = new NetworkProfileService(services.BaseUrl, host.Context.Post);
        using var friendProfile = new NetworkProfileService(services.BaseUrl, host.Context.Post);
        MenuScene.Register(host.Context.Scenes);
        OnlineManager.UseServices(profile, new NetworkRoomService(services.BaseUrl, host.Context.Post), () => new NetworkChatService(services.BaseUrl, host.Context.Post));
        OnlineManager.EnsureCreated().Login();
        Assert.True(shots.RunUntil(() => GameManager.Instance.myPlayerData != null && Scenes.ActiveSceneName == MenuScene.SceneName, 30), "not signed in");

        // a friend, online in the chat
        string? friendId = null;
        friendProfile.LoginWithCustomId(StaticStrings.ProfileTitleID, Guid.NewGuid().ToString(), true, r => friendId = r.ProfileId, e => throw new InvalidOperationException(e.GenerateErrorReport()));
        Assert.True(shots.RunUntil(() => friendId != null, 20));
        bool named = false, added = false;
        string? token = null;
        friendProfile.UpdateDisplayName("Mira", _ => named = true, e => throw new InvalidOperationException(e.GenerateErrorReport()));
        friendProfile.GetRealtimeAuthenticationToken(StaticStrings.ChatAppID.Trim(), t => token = t, e => throw new InvalidOperationException(e.GenerateErrorReport()));
        profile.AddFriend(friendId!, () => added = true, e => throw new InvalidOperationException(e.GenerateErrorReport()));
        Assert.True(shots.RunUntil(() => named && added && token != null, 20));
        var friendChat = new NetworkChatService(services.BaseUrl, host.Context.Post);
        friendChat.Connected += () => friendChat.SetOnlineStatus(ChatUserStatus.Online);
        friendChat.Connect(StaticStrings.ChatAppID, "1.0", new RealtimeAuthentication { UserId = friendId! }.AddAuthParameter("username", friendId!).AddAuthParameter("Token", token!));
        Assert.True(shots.RunUntil(() => friendChat.CanChat && GameManager.Instance.chatClient is { CanChat: true }, 20), "the chats did not connect");

        var menu = MenuScene.Last!;
        menu.Entries["FRIENDS"].Press();
        var friends = menu.Root.FindInTree("FriendsWindow")!.GetComponent<FriendsListController>()!;
        Assert.True(shots.RunUntil(() => friends.rows.Count == 1 && friends.rows[0].online == ChatUserStatus.Online, 20), "the friend is not listed online");
        shots.RunUntil(() => false, 0.6);
        var list = shots.Take("friends");
        var row = friends.rows[0];
        Near(At(list, row.dot.transform.worldBounds.center.X, row.dot.transform.worldBounds.center.Y), MenuKit.Green, "the online dot");
        var invite = row.invite.targetGraphic!.transform.worldBounds;
        Near(At(list, invite.xMin + 10, invite.center.Y + 10), MenuKit.Green, "the invite button", 0.15f);

        InitMenuScript.Close(friends.gameObject);
        OnlineManager.Instance!.OnPrivateMessage(new ChatPrivateMessage(friendId!, "INVITE_TO_PLAY_PRIVATE;Mira;190;K7QF2MZP", ""));
        shots.RunUntil(() => false, 0.8);
        var dialogShot = shots.Take("invitation");
        var dialog = (ChatInviteListener)GameManager.Instance.invitationDialog!;
        Assert.True(dialog.window!.activeSelf);
        Assert.Equal("Mira invites you to a private room.", dialog.text!.text);
        var accept = dialog.acceptButton!.GetComponent<Button>()!.targetGraphic!.transform.worldBounds;
        Near(At(dialogShot, accept.xMin + 10, accept.center.Y + 10), MenuKit.Green, "the accept button", 0.15f);
        friendChat.Disconnect();
    }
}
