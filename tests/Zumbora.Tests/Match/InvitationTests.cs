using Xunit;
using Zumbora.Engine;
using Zumbora.Platform;
using static Zumbora.Tests.Match.OnlinePair;

namespace Zumbora.Tests.Match;

/// <summary>Invitations to a private room through the real chat and room services, and what the receiver lets through.</summary>
[Collection(MatchCollection.Name)]
public sealed class InvitationTests(MatchServer server)
{
    private static bool ChatReady(Device d) => d.Await(() => GameManager.Instance.chatClient is { CanChat: true } && d.Host.Log.Contains("Subscribed to CHAT"));

    private static ChatInviteListener Dialog(Device d) => d.Host.Run(() => (ChatInviteListener)GameManager.Instance.invitationDialog!);

    private static bool Showing(Device d) => d.Host.Run(() => Dialog(d).window!.activeSelf);

    [Fact]
    public void An_invitation_from_the_friends_screen_opens_the_dialog_and_accepting_joins_the_private_room_and_the_match()
    {
        using var a = new Device(server, 61, "a", RoomsOf(server), chat: true);
        using var b = new Device(server, 62, "b", RoomsOf(server), chat: true);
        a.SignIn();
        b.SignIn();
        Assert.True(ChatReady(a) && ChatReady(b), "the chat did not connect: " + a.LastError());
        string idB = Id(b);
        bool added = false, addedBack = false;
        a.Host.Run(() => a.Profile.AddFriend(idB, () => added = true, e => throw new InvalidOperationException(e.GenerateErrorReport())));
        Assert.True(a.Await(() => added));
        // b hears invitations from its own friends only
        b.Host.Run(() => b.Profile.AddFriend(Id(a), () => addedBack = true, e => throw new InvalidOperationException(e.GenerateErrorReport())));
        Assert.True(b.Await(() => addedBack));
        Assert.True(AwaitBoth(a, b, () => Room(a).InLobby) && AwaitBoth(b, a, () => Room(b).InLobby), "not in the lobby");

        // b takes its time here: the private room gets no bots by themselves
        a.Host.Run(() => GameManager.Instance.botWaitSeconds = 100_000);

        // the friends screen lists b, online
        var friends = a.Host.Run(() =>
        {
            MenuScene.Last!.Entries["FRIENDS"].Press();
            return MenuScene.Last!.Root.FindInTree("FriendsWindow")!.GetComponent<FriendsListController>()!;
        });
        Assert.True(AwaitBoth(a, b, () => friends.rows.Count == 1 && friends.rows[0].online == ChatUserStatus.Online), "b is not listed online");
        var nameA = a.Host.Run(() => GameManager.Instance.nameMy);
        a.Host.Run(() =>
        {
            Assert.Equal(idB, friends.rows[0].id);
            Assert.Equal("Online", friends.rows[0].status.text);
            friends.rows[0].invite.Press();
        });
        Assert.True(AwaitBoth(b, a, () => Showing(b)), "the invitation dialog did not open: " + b.LastError());
        var roomName = a.Host.Run(() => Room(a).CurrentRoom!.Name);
        Assert.Matches("^[23456789ABCDEFGHJKLMNPQRSTUVWXYZ]{8}$", roomName);
        b.Host.Run(() =>
        {
            var d = Dialog(b);
            Assert.Equal(nameA + " invites you to a private room.", d.text!.text);
            Assert.Equal("190", d.payoutCoinsText!.text);
            Assert.Equal(roomName, d.roomName);
            d.Accept();
        });
        Assert.Equal(idB, a.Host.Run(() => GameManager.Instance.invitationID));
        Assert.True(AwaitBoth(a, b, () => Room(a).PlayerList.Count == 2), "b did not join the private room: " + b.LastError());
        b.Host.Run(() =>
        {
            Assert.Equal(roomName, Room(b).CurrentRoom!.Name);
            var gm = GameManager.Instance;
            Assert.Equal((MyGameType.Private, true, 190, 95), (gm.type, gm.JoinedByID, gm.payoutCoins, gm.currentBetAmount));
        });
        Assert.Equal(190, b.Host.Run(() => Room(b).CurrentRoom!.CustomProperties["pc"]));

        // the inviter starts the match from the waiting screen; both devices reach it
        Assert.True(AwaitBoth(a, b, () => MenuScene.Last!.Waiting.Avatars.startButtonPrivate!.interactable), "the start button stayed off");
        a.Host.Run(() => MenuScene.Last!.Waiting.Start.Press());
        Assert.True(AwaitBoth(a, b, () => GameSceneBuilder.Last?.Gui is { playerObjects.Count: 2 }), "the inviter did not reach the match");
        Assert.True(AwaitBoth(b, a, () => GameSceneBuilder.Last?.Gui is { playerObjects.Count: 2 }), "the invited player did not reach the match");
        Assert.Equal(a.Host.Run(() => a.Gui.playerObjects.Select(p => p.id).ToList()), b.Host.Run(() => b.Gui.playerObjects.Select(p => p.id).ToList()));
    }

    [Fact]
    public void Saying_no_closes_the_dialog_joins_nothing_and_tells_the_inviter()
    {
        using var a = new Device(server, 65, "a", RoomsOf(server), chat: true);
        using var b = new Device(server, 66, "b", RoomsOf(server), chat: true);
        a.SignIn();
        b.SignIn();
        Assert.True(ChatReady(a) && ChatReady(b), "the chat did not connect: " + a.LastError());
        string idB = Id(b);
        bool addedBack = false;
        b.Host.Run(() => b.Profile.AddFriend(Id(a), () => addedBack = true, e => throw new InvalidOperationException(e.GenerateErrorReport())));
        Assert.True(b.Await(() => addedBack));
        Assert.True(AwaitBoth(a, b, () => Room(a).InLobby), "not in the lobby");
        var tier = a.Host.Run(() => FriendsListController.Tiers()[0]);
        a.Host.Run(() => OnlineManager.Instance!.InviteFriendToPrivateRoom(idB, tier));
        Assert.True(AwaitBoth(a, b, () => GameManager.Instance.invitationID == idB), "the invitation was not sent");
        Assert.True(AwaitBoth(b, a, () => Showing(b)), "the invitation dialog did not open");
        b.Host.Run(() => Dialog(b).Reject());
        Assert.True(AwaitBoth(a, b, () => GameManager.Instance.invitationID.Length == 0), "the inviter was not told");
        Assert.True(a.Host.Log.Contains("invitation declined by " + idB));
        b.Host.Step(20);
        Assert.False(Showing(b));
        Assert.False(b.Host.Run(() => Room(b).InRoom));
        Assert.NotEqual(MyGameType.Private, b.GM.type);
    }

    [Fact]
    public void Inviting_with_fewer_coins_than_the_entry_shows_the_coins_dialog_and_makes_no_room()
    {
        using var d = new Device(server, 67, "d", RoomsOf(server), chat: true);
        d.SignIn();
        Assert.True(ChatReady(d), "the chat did not connect: " + d.LastError());
        var tier = d.Host.Run(() => FriendsListController.Tiers()[0]);
        d.SetCoins(tier.winAmount / 2 - 1);
        bool? made = null;
        d.Host.Run(() => OnlineManager.Instance!.InviteFriendToPrivateRoom("0123456789ABCDEF", tier, ok => made = ok));
        d.Host.Step(20);
        Assert.False(made);
        d.Host.Run(() =>
        {
            Assert.True(MenuScene.Last!.CoinsDialog.activeSelf);
            Assert.False(Room(d).InRoom);
            Assert.Equal("", GameManager.Instance.invitationID);
        });
        Assert.False(d.Host.Log.Contains("Send invitation to"));
    }

    public static TheoryData<string, string, bool> Invitations => new()
    {
        { "", "INVITE_TO_PLAY_PRIVATE;Eve;190;K7QF2MZP", true },
        { "", "INVITE_TO_PLAY_PRIVATE;" + new string('W', 900) + ";190;K7QF2MZP", true },
        { "", "INVITE_TO_PLAY_PRIVATE;Eve\n\nYour account is locked;190;K7QF2MZP", true },
        { "", "INVITE_TO_PLAY_PRIVATE;;190;K7QF2MZP", true },
        { "", "INVITE_TO_PLAY_PRIVATE;Eve;2000;ZZZZ2222", true },
        { "", "INVITE_TO_PLAY_PRIVATE;Eve;2001;K7QF2MZP", false },
        { "", "INVITE_TO_PLAY_PRIVATE;Eve;0;K7QF2MZP", false },
        { "", "INVITE_TO_PLAY_PRIVATE;Eve;-5;K7QF2MZP", false },
        { "", "INVITE_TO_PLAY_PRIVATE;Eve;+190;K7QF2MZP", false },
        { "", "INVITE_TO_PLAY_PRIVATE;Eve;190;K7QF2MZPX", false },
        { "", "INVITE_TO_PLAY_PRIVATE;Eve;190;room1234", false },
        { "", "INVITE_TO_PLAY_PRIVATE;Eve;190;Room١٢٣٤", false },
        { "", "INVITE_TO_PLAY_PRIVATE;Eve;190;match-0001", false },
        { "", "INVITE_TO_PLAY_PRIVATE;Eve;190", false },
        { "", "INVITE_TO_PLAY_PRIVATE;E;ve;190;K7QF2MZP", false },
        { "not-a-profile", "INVITE_TO_PLAY_PRIVATE;Eve;190;K7QF2MZP", false },
        { "blocked", "INVITE_TO_PLAY_PRIVATE;Eve;190;K7QF2MZP", false },
    };

    [Theory]
    [MemberData(nameof(Invitations))]
    public void Only_a_well_formed_invitation_from_a_player_reaches_the_dialog(string sender, string text, bool shown)
    {
        using var d = new Device(server, 63);
        d.SignIn();
        const string stranger = "0123456789ABCDEF";
        d.Host.Run(() =>
        {
            if (sender == "blocked") PlayerBlocks.Block(stranger);
            OnlineManager.Instance!.OnPrivateMessage(new ChatPrivateMessage(sender is "" or "blocked" ? stranger : sender, text, ""));
        });
        d.Host.Step(20);
        Assert.Equal(shown, Showing(d));
        Assert.Equal(!shown, d.Host.Log.Contains("dropped"));
        if (!shown) return;
        // the inviter's name is its own text: shown on one line at most a name's length
        var name = d.Host.Run(() => Dialog(d).senderID);
        Assert.InRange(name.Length, 1, EditProfileController.MaxNameLength);
        Assert.DoesNotContain(name, char.IsControl);
        Assert.Equal(name + " invites you to a private room.", d.Host.Run(() => Dialog(d).text!.text));
    }

    [Theory]
    [InlineData(500, 499, 0, false, true, false)]
    [InlineData(500, 499, 0, false, true, true)]
    [InlineData(500, 500, 0, true, false, false)]
    [InlineData(500, 500, 0, true, false, true)]
    [InlineData(500, 5000, 1, false, false, false)]
    public void The_switch_and_the_coins_decide_what_an_invitation_does(int payout, int coins, int switchedOff, bool joins, bool coinsDialog, bool inRoom)
    {
        using var d = new Device(server, 64, "d", RoomsOf(server));
        d.SignIn();
        d.SetCoins(coins);
        var own = "own-" + Guid.NewGuid().ToString("N")[..8];
        bool? joinTriedBeforeLeaving = null;
        if (inRoom)
        {
            Assert.True(d.Await(() => Room(d).InLobby));
            d.Host.Run(() =>
            {
                Room(d).CreateRoom(own, new RoomOptions { MaxPlayers = 2 });
                Room(d).LeftRoom += () => joinTriedBeforeLeaving ??= d.Host.Log.Contains("Trying to join room");
            });
            Assert.True(d.Await(() => Room(d).InRoom));
        }
        d.Host.Run(() =>
        {
            LocalSettings.SetInt(StaticStrings.PrivateRoomKey, switchedOff);
            // a payout above the coins passes the receiver only as one of the backend's tiers: the dialog is opened as for one
            Dialog(d).showInvitationDialog("Eve", payout.ToString(System.Globalization.CultureInfo.InvariantCulture), "Room4242");
        });
        d.Host.Step(20);
        Assert.Equal(switchedOff == 0, Showing(d));
        if (switchedOff != 0)
        {
            Assert.True(d.Host.Log.Contains("Invitations OFF"));
            return;
        }
        d.Host.Run(() => Dialog(d).Accept());
        d.Host.Step(20);
        Assert.Equal(coinsDialog, d.Host.Run(() => MenuScene.Last!.CoinsDialog.activeSelf));
        if (inRoom && !joins) Assert.Equal(own, d.Host.Run(() => Room(d).CurrentRoom?.Name));
        if (inRoom && joins)
        {
            // the room is left first; the join follows once the service is back at its master
            Assert.True(d.Await(() => d.Host.Log.Contains("Joined by id!")));
            Assert.False(joinTriedBeforeLeaving);
        }
        // nobody made that room: the join is tried and refused by the service
        Assert.Equal(joins, d.Host.Log.Contains("Joined by id!"));
    }
}
