using Xunit;
using Zumbora.Engine;
using static Zumbora.Tests.Match.OnlineDevices;

namespace Zumbora.Tests.Match;

/// <summary>
/// Online matches through the real realtime service with headless devices: random rooms by their match
/// settings, bots that fill a room, private rooms by code, and players who leave.
/// </summary>
[Collection(MatchCollection.Name)]
public sealed class MatchmakingTests(MatchServer server)
{
    private static bool InRoom(Device d) => d.Host.Run(() => GameManager.Instance.room.InRoom);
    /// <summary>Tables, then the private table: the match setup with the private room panel.</summary>
    private static EnterPrivateCodeDialogController OpenPrivateRoom(Device d)
    {
        var menu = Menu(d);
        d.Host.Run(() => menu.Entries["Tables"].Press());
        d.Host.Step(3);
        Assert.True(d.Host.Run(() => menu.Tables.activeSelf), "the tables screen");
        d.Host.Run(() => menu.Menu.TheMillButton!.GetComponent<Button>()!.Press());
        d.Host.Step(3);
        Assert.True(d.Host.Run(() => menu.ConfigWindow.activeSelf && menu.PrivateRoom.gameObject.activeInHierarchy), "the private room panel");
        Assert.False(d.Host.Run(() => menu.Config.startButton!.activeSelf));
        return menu.PrivateRoom;
    }

    private static string RoomName(Device d) => d.Host.Run(() => GameManager.Instance.room.CurrentRoom?.Name ?? "");

    [Fact]
    public void Two_people_of_one_tier_meet_and_play_one_board_while_another_tier_waits_apart()
    {
        using var devices = new OnlineDevices(server, 21, 22, 23);
        var (a, b, other) = (devices[0], devices[1], devices[2]);
        Choose(a, MyGameType.TwoPlayer, 100, 190, botWait: 60);
        Choose(b, MyGameType.TwoPlayer, 100, 190, botWait: 60);
        Choose(other, MyGameType.TwoPlayer, 105, 200, botWait: 60);

        a.Host.Run(() => Menu(a).Menu.startQuickGame());
        devices.MustReach(() => InRoom(a), "the first room");
        Assert.True(Menu(a).Waiting.Window.activeSelf, "the waiting screen is not open");
        Assert.Equal("ClassicTwoPlayer190", a.Host.Run(() => GameManager.Instance.room.CurrentRoom!.CustomProperties["m"]));
        // the search says when the bots come
        devices.MustReach(() => a.Host.Run(() => Menu(a).Waiting.Avatars.statusText!.text).Contains("Bots join in 0:5", StringComparison.Ordinal)
            || a.Host.Run(() => Menu(a).Waiting.Avatars.statusText!.text).Contains("Bots join in 1:00", StringComparison.Ordinal), "the countdown to the bots");
        Assert.StartsWith("Looking for 1 more player…  ·  Bots join in ", a.Host.Run(() => Menu(a).Waiting.Avatars.statusText!.text));
        other.Host.Run(() => Menu(other).Menu.startQuickGame());
        devices.MustReach(() => InRoom(other), "the other tier's room");
        Assert.NotEqual(RoomName(a), RoomName(other));

        b.Host.Run(() => Menu(b).Menu.startQuickGame());
        devices.MustReach(() => InMatch(a, 2) && InMatch(b, 2), "the match on both devices");
        Assert.Equal(Seats(a), Seats(b));
        Assert.DoesNotContain(Seats(a), id => id.Contains("_BOT", StringComparison.Ordinal));
        Assert.Equal(a.GM.firstPlayerInGame, b.GM.firstPlayerInGame);
        Assert.Equal(a.GM.botDiceValues, b.GM.botDiceValues);
        Assert.False(InMatch(other, 2), "the other tier's device joined a match");
        Assert.Single(other.Host.Run(() => GameManager.Instance.room.PlayerList));

        // the bot rules play both seats through their taps; the boards stay one
        a.Host.Run(() => AutoPlayer.EnsureCreated());
        b.Host.Run(() => AutoPlayer.EnsureCreated());
        devices.MustReach(() => devices.Boards(a).Count >= 12 && devices.Boards(b).Count >= 12, "twelve turns", 90);
        devices.SameBoards(a, b, 12);
        Assert.Equal(0, a.Host.Log.ErrorCount);
        Assert.Equal(0, b.Host.Log.ErrorCount);
    }

    [Fact]
    public void A_person_alone_in_a_four_seat_room_gets_three_bots_in_slot_order()
    {
        using var devices = new OnlineDevices(server, 31);
        var a = devices[0];
        Choose(a, MyGameType.FourPlayer, 100, 361, botWait: 0);
        a.Host.Run(() => Menu(a).Menu.startQuickGame());
        devices.MustReach(() => InRoom(a), "the room");
        double joined = a.Host.Time.unscaledTimeAsDouble;
        var arrivals = new List<(int slot, double at)>();
        var seen = new bool[3];
        devices.MustReach(() =>
        {
            var ids = a.Host.Run(() => GameManager.Instance.opponentsIDs.ToArray());
            for (int i = 0; i < 3; i++)
                if (!seen[i] && ids.Length == 3 && ids[i] == "_BOT" + i) { seen[i] = true; arrivals.Add((i, a.Host.Time.unscaledTimeAsDouble - joined)); }
            return seen.All(x => x);
        }, "three bots");
        Assert.Equal([0, 1, 2], arrivals.Select(x => x.slot));
        Assert.All(arrivals, x => Assert.InRange(x.at, 0.5, 0.5 + 3.05));
        Assert.Contains(a.Host.Log.Lines, l => l.Text == "Master Client");
        Assert.False(a.Host.Run(() => GameManager.Instance.room.CurrentRoom!.IsOpen), "the room stayed open for joiners");
        Assert.True(a.Host.Run(() => Menu(a).Waiting.Avatars.OppoBotMark.All(m => m.activeSelf)), "an arrived bot carries no robot mark");

        devices.MustReach(() => InMatch(a, 4), "the match");
        Assert.Equal(3, Seats(a).Count(id => id.StartsWith("_BOT", StringComparison.Ordinal)));
        var marks = a.Host.Run(() => GameSceneBuilder.Last!.Gui.playerObjects
            .Select(s => (s.isBot, mark: s.AvatarObject!.GetComponent<PlayerAvatarController>()!.BotMark!.activeSelf)).ToArray());
        Assert.All(marks, m => Assert.Equal(m.isBot, m.mark));
    }

    [Fact]
    public void Two_people_and_two_bots_share_one_four_seat_room_and_one_board()
    {
        using var devices = new OnlineDevices(server, 41, 42);
        var (a, b) = (devices[0], devices[1]);
        Choose(a, MyGameType.FourPlayer, 100, 362, botWait: 1.5f);
        Choose(b, MyGameType.FourPlayer, 100, 362, botWait: 1.5f);
        a.Host.Run(() => Menu(a).Menu.startQuickGame());
        devices.MustReach(() => InRoom(a), "the room");
        b.Host.Run(() => Menu(b).Menu.startQuickGame());
        devices.MustReach(() => InMatch(a, 4) && InMatch(b, 4), "the match on both devices");
        // event 173 reached the joiner, which filled the same two places
        Assert.DoesNotContain(b.Host.Log.Lines, l => l.Text == "Master Client");
        Assert.Equal(2, b.Host.Log.Lines.Count(l => l.Text.StartsWith("Name: ", StringComparison.Ordinal)));
        Assert.Equal(Seats(a), Seats(b));
        Assert.Equal(2, Seats(a).Count(id => id.StartsWith("_BOT", StringComparison.Ordinal)));
        // and both show the bots under the same names
        string[] BotNames(Device d) => d.Host.Run(() => GameSceneBuilder.Last!.Gui.playerObjects.Where(p => p.isBot).Select(p => p.name).ToArray());
        Assert.Equal(BotNames(a), BotNames(b));

        a.Host.Run(() => AutoPlayer.EnsureCreated());
        b.Host.Run(() => AutoPlayer.EnsureCreated());
        devices.MustReach(() => devices.Boards(a).Count >= 16 && devices.Boards(b).Count >= 16, "sixteen turns", 120);
        devices.SameBoards(a, b, 16);
    }

    [Fact]
    public void A_private_room_is_joined_by_its_exact_code_at_half_its_payout()
    {
        using var devices = new OnlineDevices(server, 51, 52);
        var (host, guest) = (devices[0], devices[1]);
        // the friend takes its time here: no bots by themselves
        Choose(host, MyGameType.TwoPlayer, 250, 500, botWait: 100_000);
        host.Host.Run(() => OpenPrivateRoom(host).gameObject.FindInTree("CreateRoom")!.GetComponent<Button>()!.Press());
        Assert.Equal(MyGameType.Private, host.GM.type);
        Assert.False(host.Host.Run(() => Menu(host).ConfigWindow.activeSelf), "the match setup stayed open");
        Assert.Equal("Fetching...", host.Host.Run(() => Menu(host).Waiting.Avatars.RoomIDText!.text));
        devices.MustReach(() => InRoom(host), "the private room");
        string code = RoomName(host);
        Assert.Matches("^[23456789ABCDEFGHJKLMNPQRSTUVWXYZ]{8}$", code);
        Assert.Equal(code, host.Host.Run(() => Menu(host).Waiting.Avatars.RoomIDText!.text));
        Assert.Equal(code, host.GM.privateRoomID);
        host.Host.Run(() => Menu(host).Waiting.Copy.Press());
        Assert.Equal(code, host.Host.Run(() => host.Host.Context.Clipboard.GetText()));

        var dialog = OpenPrivateRoom(guest);
        // a private room is in nobody's lobby list, and a random join does not land in it
        devices.Until(() => false, 0.3);
        Assert.DoesNotContain(code, guest.Host.Run(() => GameManager.Instance.room.RoomList.Select(r => r.Name).ToList()));
        foreach (var (typed, enabled) in new[] { (code[..6], false), (code[..7], false), (code, true), (code.ToLowerInvariant(), true), ("", false) })
        {
            guest.Host.Run(() => dialog.inputField!.text = typed);
            Assert.Equal(enabled, guest.Host.Run(() => dialog.joinButton!.interactable));
            Assert.Equal(!enabled, guest.Host.Run(() => dialog.confirmationText!.activeSelf));
        }

        // a code that is not a code's shape finds nothing at once; one that only begins like the room's is refused by the service
        guest.Host.Run(() => { dialog.inputField!.text = code[..7] + "0"; dialog.JoinByRoomID(); });
        Assert.True(guest.Host.Run(() => dialog.failedDialog!.activeSelf));
        guest.Host.Run(() => dialog.failedDialog!.SetActive(false));
        var other = code[..7] + (code[7] == '2' ? "3" : "2");
        guest.Host.Run(() => { dialog.inputField!.text = other; dialog.JoinByRoomID(); });
        devices.MustReach(() => guest.Host.Run(() => Menu(guest).Waiting.Avatars.FailedToJoinRoomWindow!.activeSelf), "the could-not-join window");
        Assert.False(InRoom(guest));
        guest.Host.Run(() => Menu(guest).Waiting.FailedOk.Press());
        dialog = OpenPrivateRoom(guest);

        // 249 coins do not cover half of the room's 500 (the room says so once joined, and the guest leaves again)
        guest.SetCoins(249);
        guest.Host.Run(() => { dialog.inputField!.text = code; dialog.JoinByRoomID(); });
        devices.MustReach(() => guest.Host.Run(() => Menu(guest).CoinsDialog.activeSelf), "the not-enough-coins dialog");
        Assert.Equal((500, 250), (guest.GM.payoutCoins, guest.GM.currentBetAmount));
        devices.MustReach(() => !InRoom(guest) && host.GM.currentPlayersCount == 1, "the guest out again");
        guest.Host.Run(() => { Menu(guest).CoinsDialog.SetActive(false); Menu(guest).Waiting.FailedOk.Press(); });
        dialog = OpenPrivateRoom(guest);

        guest.SetCoins(250);
        guest.Host.Run(() => { dialog.inputField!.text = code; dialog.JoinByRoomID(); });
        Assert.True(guest.GM.JoinedByID);
        devices.MustReach(() => InRoom(guest) && host.Host.Run(() => Menu(host).Waiting.Avatars.startButtonPrivate!.interactable)
            && host.GM.currentPlayersCount == 2, "the guest in the room");
        Assert.True(host.Host.Run(() => Menu(host).Waiting.Avatars.OppoAvatar[0].activeSelf));
        host.Host.Run(() => Menu(host).Waiting.Start.Press());
        devices.MustReach(() => InMatch(host, 2) && InMatch(guest, 2), "the private match on both devices");
        Assert.Equal(Seats(host), Seats(guest));
        Assert.Equal(MyGameType.Private, guest.GM.type);
        // one entry for everybody in the room, and the title counts the seats in play, not the room's four
        Assert.Equal((250, 250), (host.GM.currentBetAmount, guest.GM.currentBetAmount));
        Assert.StartsWith("Classic · 2 players", host.Host.Run(() => GameObject.Find("ModeText")!.GetComponent<Text>()!.text));
    }

    /// <summary>The creator makes the room two or four seats big, and may give the free seats to bots.</summary>
    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void A_private_room_has_the_seats_its_creator_chose_and_bots_fill_the_free_ones(int seats)
    {
        using var devices = new OnlineDevices(server, 61);
        var host = devices[0];
        Choose(host, MyGameType.TwoPlayer, 100, 190, botWait: 60);
        var dialog = OpenPrivateRoom(host);
        host.Host.Run(() =>
        {
            var config = Menu(host).ConfigWindow;
            Assert.True(config.FindInTree("TwoPlayers")!.activeInHierarchy && config.FindInTree("FourPlayers")!.activeInHierarchy);
            config.FindInTree(seats == 2 ? "TwoPlayers" : "FourPlayers")!.GetComponent<Button>()!.Press();
            dialog.gameObject.FindInTree("CreateRoom")!.GetComponent<Button>()!.Press();
        });
        Assert.Equal(MyGameType.Private, host.GM.type);
        devices.MustReach(() => InRoom(host), "the private room");
        Assert.Equal(seats, host.Host.Run(() => GameManager.Instance.room.CurrentRoom!.MaxPlayers));
        var fill = host.Host.Run(() => Menu(host).Waiting.Avatars.addBotsButton!);
        Assert.True(host.Host.Run(() => fill.isActiveAndEnabled));
        host.Host.Run(() => fill.Press());
        devices.MustReach(() => InMatch(host, seats), "the match with bots");
        Assert.Equal(seats - 1, Seats(host).Count(id => id.StartsWith("_BOT", StringComparison.Ordinal)));
        Assert.StartsWith($"Classic · {seats} players", host.Host.Run(() => GameObject.Find("ModeText")!.GetComponent<Text>()!.text));
    }

    [Fact]
    public void A_private_rooms_free_seats_go_to_bots_after_the_wait_counted_down_for_its_creator()
    {
        using var devices = new OnlineDevices(server, 61);
        var host = devices[0];
        // an operator's wait of 0 still leaves the creator the private room's own wait to share the code
        Choose(host, MyGameType.FourPlayer, 100, 190, botWait: 0);
        var dialog = OpenPrivateRoom(host);
        host.Host.Run(() =>
        {
            Menu(host).ConfigWindow.FindInTree("FourPlayers")!.GetComponent<Button>()!.Press();
            dialog.gameObject.FindInTree("CreateRoom")!.GetComponent<Button>()!.Press();
        });
        devices.MustReach(() => InRoom(host), "the private room");
        string Status() => host.Host.Run(() => Menu(host).Waiting.Avatars.statusText!.text);
        devices.MustReach(() => Status().Contains("Bots join in", StringComparison.Ordinal), "the countdown to the bots");
        Assert.Matches(@"^Share the code; start when your friends are in  ·  Bots join in [01]:\d\d$", Status());
        Assert.False(InMatch(host, 4));
        devices.MustReach(() => InMatch(host, 4), "the match with the bots");
        Assert.Equal(3, Seats(host).Count(id => id.StartsWith("_BOT", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_creator_of_a_private_room_leaving_sends_the_others_away()
    {
        using var devices = new OnlineDevices(server, 61, 62);
        var (host, guest) = (devices[0], devices[1]);
        Choose(host, MyGameType.TwoPlayer, 100, 190, botWait: 100_000);
        host.Host.Run(() => OpenPrivateRoom(host).gameObject.FindInTree("CreateRoom")!.GetComponent<Button>()!.Press());
        devices.MustReach(() => InRoom(host), "the private room");
        string code = RoomName(host);
        var dialog = OpenPrivateRoom(guest);
        guest.Host.Run(() => { dialog.inputField!.text = code; dialog.joinButton!.Press(); });
        devices.MustReach(() => InRoom(guest) && host.GM.currentPlayersCount == 2, "the guest in the room");

        host.Host.Run(() => Menu(host).Waiting.Leave.Press());
        devices.MustReach(() => !InRoom(guest) && guest.Host.Run(() => Menu(guest).Waiting.Avatars.FailedToJoinRoomWindow!.activeSelf),
            "the guest sent away");
        Assert.Contains(guest.Host.Log.Lines, l => l.Text == "could not join: Room closed");
        guest.Host.Run(() => Menu(guest).Waiting.FailedOk.Press());
        Assert.False(guest.Host.Run(() => Menu(guest).Waiting.Window.activeSelf));
    }

    [Fact]
    public void A_player_who_drops_on_their_turn_is_taken_out_and_the_survivor_wins()
    {
        using var devices = new OnlineDevices(server, 71, 72);
        var (a, b) = (devices[0], devices[1]);
        // a mode of its own keeps these two apart from the other tests' rooms at the same tier
        Choose(a, MyGameType.TwoPlayer, 100, 190, botWait: 60, MyGameMode.Master);
        Choose(b, MyGameType.TwoPlayer, 100, 190, botWait: 60, MyGameMode.Master);
        a.Host.Run(() => Menu(a).Menu.startQuickGame());
        devices.MustReach(() => InRoom(a), "the room");
        b.Host.Run(() => Menu(b).Menu.startQuickGame());
        devices.MustReach(() => InMatch(a, 2) && InMatch(b, 2), "the match on both devices");

        // whoever starts drops on their own turn
        var first = a.Host.Run(() => GameSceneBuilder.Last!.Gui.currentPlayerIndex == GameSceneBuilder.Last!.Gui.myIndex) ? a : b;
        var survivor = first == a ? b : a;
        first.Host.Run(() => GameManager.Instance.room.Disconnect());
        devices.MustReach(() => survivor.Host.Run(() => GameSceneBuilder.Last!.Gui.FinishWindowActive), "the survivor's results");
        var gui = survivor.Host.Run(() => GameSceneBuilder.Last!.Gui);
        Assert.Equal(gui.myId, survivor.Host.Run(() => gui.playersFinished[0].id));
        survivor.WaitForWrites();
        Assert.Equal("2090", survivor.CloudData()["Coins"]);

        // the device that lost its connection says so and offers the way back
        // the dropped device hears of it from its own socket once that has closed, and only while it is stepped
        devices.MustReach(() => first.Host.Run(() => GameObject.Find("ConnectionLostDialog") != null), "the notice on the dropped device", 5);
        var back = first.Host.Run(() => GameObject.Find("ConnectionLostDialog")!.FindInTree("Retry")!.GetComponent<Button>()!);
        first.Host.Run(() => back.Press());
        Assert.True(first.Await(() => Scenes.ActiveSceneName == MenuScene.SceneName && MenuScene.Last!.Root.activeInHierarchy));
    }

    [Fact]
    public void Only_the_master_client_starts_the_match_or_calls_the_bots()
    {
        using var devices = new OnlineDevices(server, 81, 82);
        var (a, b) = (devices[0], devices[1]);
        Choose(a, MyGameType.FourPlayer, 100, 363, botWait: 60);
        Choose(b, MyGameType.FourPlayer, 100, 363, botWait: 60);
        a.Host.Run(() => Menu(a).Menu.startQuickGame());
        devices.MustReach(() => InRoom(a), "the room");
        b.Host.Run(() => Menu(b).Menu.startQuickGame());
        devices.MustReach(() => InRoom(b) && a.GM.currentPlayersCount == 2, "the joiner in the room");
        Assert.True(a.Host.Run(() => GameManager.Instance.room.IsMasterClient));

        // the joiner calls the bots and starts the match in the master's place
        foreach (var code in new[] { EnumRoom.StartWithBots, EnumRoom.StartGame, EnumRoom.BeginPrivateGame })
            b.Host.Run(() => GameManager.Instance.room.RaiseEvent((int)code, null));
        devices.MustReach(() => a.Host.Log.Lines.Count(l => l.Text.Contains("only the room's master client starts the match")) == 3,
            "the three events dropped on the master");
        devices.Until(() => false, 1);
        Assert.False(InMatch(a, 4), "a joiner's start opened the match");
        Assert.All(a.Host.Run(() => GameManager.Instance.opponentsIDs.ToArray()), id => Assert.DoesNotContain("_BOT", id ?? ""));
        Assert.True(a.Host.Run(() => Menu(a).Waiting.Window.activeSelf));
    }

    [Fact]
    public void When_the_master_client_drops_before_the_match_the_new_master_fills_the_room_with_bots()
    {
        using var devices = new OnlineDevices(server, 91, 92);
        var (a, b) = (devices[0], devices[1]);
        Choose(a, MyGameType.FourPlayer, 100, 365, botWait: 60);
        Choose(b, MyGameType.FourPlayer, 100, 365, botWait: 1.5f);
        // bots fill rooms ("botswinning" On, the backend's default): a joiner reads it at start as the creator does
        b.Host.Run(() => GameManager.Instance.isMultiplayerBot = true);
        a.Host.Run(() => Menu(a).Menu.startQuickGame());
        devices.MustReach(() => InRoom(a), "the room");
        b.Host.Run(() => Menu(b).Menu.startQuickGame());
        devices.MustReach(() => InRoom(b) && a.GM.currentPlayersCount == 2, "the joiner in the room");
        Assert.False(b.Host.Run(() => GameManager.Instance.room.IsMasterClient));

        a.Host.Run(() => GameManager.Instance.room.Disconnect());
        devices.MustReach(() => InMatch(b, 4), "the match of the new master");
        Assert.Contains(b.Host.Log.Lines, l => l.Text == "Im new master client");
        var seats = Seats(b);
        Assert.Equal(3, seats.Count(id => id.StartsWith("_BOT", StringComparison.Ordinal)));
        Assert.DoesNotContain(a.Host.Run(() => OnlineManager.Instance!.ProfileId!), seats);
    }
}
