using Xunit;
using Zumbora.Engine;
using Zumbora.Platform;
using static Zumbora.Tests.Match.OnlinePair;

namespace Zumbora.Tests.Match;

/// <summary>Friend requests in a match (event 177) between two devices of one room, and the player card's mute and block.</summary>
[Collection(MatchCollection.Name)]
public sealed class FriendRequestTests(MatchServer server)
{
    private static ChatInviteListener2 RequestDialog(Device d) => d.Gui.invitiationDialog!.GetComponent<ChatInviteListener2>()!;

    private static List<string> FriendsOf(Device d)
    {
        List<string>? got = null;
        d.Host.Run(() => d.Profile.GetFriendsList(false, f => got = f.Select(x => x.FriendProfileId).ToList(), e => throw new InvalidOperationException(e.GenerateErrorReport())));
        Assert.True(d.Await(() => got != null));
        return got!;
    }

    [Fact]
    public void Add_friend_on_a_card_asks_the_other_player_who_accepts_and_forged_blocked_or_unwanted_requests_show_nothing()
    {
        using var a = new Device(server, 71, "a", RoomsOf(server));
        using var b = new Device(server, 72, "b", RoomsOf(server));
        a.SignIn();
        b.SignIn();
        IntoOneRoom(a, b, 2);
        StartMatch(a, b, bots: 0);
        string idA = Id(a), idB = Id(b);
        var nameA = a.Host.Run(() => GameManager.Instance.nameMy!);

        // a's card of b: add friend, mute and block are offered
        var card = a.Host.Run(() =>
        {
            a.Gui.ButtonClick(idB);
            var actions = a.Gui.PlayerInfoWindow!.GetComponent<PlayerCardActions>()!;
            Assert.True(actions.addFriend!.gameObject.activeSelf && actions.mute!.gameObject.activeSelf && actions.block!.gameObject.activeSelf);
            return actions;
        });
        a.Host.Step(20);
        a.Host.Run(() => card.addFriend!.Press());
        // the two buttons left close up, centred on the card, apart from each other
        a.Host.Step(2);
        a.Host.Run(() =>
        {
            var (mute, block, window) = (card.mute!.transform.worldBounds, card.block!.transform.worldBounds, card.gameObject.FindInTree("Actions")!.transform.worldBounds);
            Assert.True(block.xMin - mute.xMax >= 8, $"the buttons touch: {mute} {block}");
            Assert.Equal(window.center.X, (mute.xMin + block.xMax) / 2, 1);
        });
        Assert.True(AwaitBoth(b, a, () => RequestDialog(b).window!.activeSelf), "the request did not arrive");
        b.Host.Run(() =>
        {
            Assert.Equal(nameA + " wants to add you as a friend.", RequestDialog(b).text!.text);
            Assert.Equal(idA, RequestDialog(b).friendID);
            RequestDialog(b).accept();
        });
        Assert.True(AwaitBoth(b, a, () => RequestDialog(b).addedFriendWindow!.activeSelf), "no confirmation");
        Assert.Contains(idA, FriendsOf(b));
        Assert.Contains(idB, FriendsOf(a));
        b.Host.Run(() => RequestDialog(b).addedFriendWindow!.SetActive(false));

        // a request in someone else's name, one while requests are switched off, and one from a blocked player
        var requests = new List<object?>();
        b.Host.Run(() => Room(b).EventReceived += e => { if (e.Code == (int)EnumRoom.AddFriend) requests.Add(e.CustomData); });
        a.Host.Run(() => Room(a).RaiseEvent((int)EnumRoom.AddFriend, "0123456789ABCDEF;Eve;" + idB));
        Assert.True(AwaitBoth(b, a, () => requests.Count == 1));
        b.Host.Run(() => LocalSettings.SetInt(StaticStrings.FriendsRequestesKey, 1));
        a.Host.Run(() => Room(a).RaiseEvent((int)EnumRoom.AddFriend, idA + ";" + nameA + ";" + idB));
        Assert.True(AwaitBoth(b, a, () => requests.Count == 2));
        Assert.True(b.Host.Log.Contains("Invitations OFF"));
        Assert.False(b.Host.Run(() => RequestDialog(b).window!.activeSelf));
        // the requester's name is its own text: the dialog shows it cut to a name's length
        b.Host.Run(() => LocalSettings.SetInt(StaticStrings.FriendsRequestesKey, 0));
        a.Host.Run(() => Room(a).RaiseEvent((int)EnumRoom.AddFriend, idA + ";" + new string('W', 900) + "\n;" + idB));
        Assert.True(AwaitBoth(b, a, () => requests.Count == 3 && RequestDialog(b).window!.activeSelf));
        b.Host.Run(() =>
        {
            Assert.Equal(new string('W', EditProfileController.MaxNameLength - 1) + "… wants to add you as a friend.", RequestDialog(b).text!.text);
            RequestDialog(b).hideDialog();
            // b blocks a from a's card
            b.Gui.ButtonClick(idA);
            b.Gui.PlayerInfoWindow!.GetComponent<PlayerCardActions>()!.block!.Press();
        });
        b.WaitForWrites();
        a.Host.Run(() => Room(a).RaiseEvent((int)EnumRoom.AddFriend, idA + ";" + nameA + ";" + idB));
        Assert.True(AwaitBoth(b, a, () => requests.Count == 4));
        b.Host.Step(5);
        Assert.False(b.Host.Run(() => RequestDialog(b).window!.activeSelf));
        Assert.True(b.Host.Log.Contains("friend request from blocked " + idA + " dropped"));
        Assert.Contains("'" + idA + "'", b.CloudData()[MyPlayerData.BlockedKey]);
        b.Host.Run(() =>
        {
            var card = b.Gui.PlayerInfoWindow!.GetComponent<PlayerCardActions>()!;
            Assert.Contains(idA, b.Gui.mutedPlayers);
            Assert.False(card.block!.interactable);
            Assert.Equal("Blocked: no invitations or requests from them", card.note!.text);
        });
    }

    [Fact]
    public void Online_the_small_menu_befriends_the_other_player_and_then_no_longer_offers_it()
    {
        using var a = new Device(server, 74, "a", RoomsOf(server));
        using var b = new Device(server, 75, "b", RoomsOf(server));
        a.SignIn();
        b.SignIn();
        IntoOneRoom(a, b, 2);
        StartMatch(a, b, bots: 0);
        string idB = Id(b);
        var added = new List<object?>();
        b.Host.Run(() => Room(b).EventReceived += e => { if (e.Code == AddFriendScript.AddedFriendEvent) added.Add(e.CustomData); });
        var menu = a.Host.Run(() => a.Scene!.SmallMenu!);
        GameObject Entry() => menu.menuObject!.FindInTree("AddFriend")!;
        a.Host.Run(() => menu.showMenu());
        a.Host.Step(20);
        a.Host.Run(() =>
        {
            Assert.True(Entry().activeSelf);
            Assert.NotEqual(AddFriendScript.ShortHeight, menu.menuObject!.transform.sizeDelta.Y);
            Entry().GetComponent<Button>()!.Press();
        });
        Assert.True(AwaitBoth(b, a, () => added.Count == 1), "192 did not arrive");
        Assert.Equal(1, Convert.ToInt32(added[0], System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(a.Await(() => a.Host.Log.Contains("Added friend successfully")));
        a.Host.Run(() =>
        {
            Assert.False(Entry().activeSelf);
            Assert.Equal(AddFriendScript.ShortHeight, menu.menuObject!.transform.sizeDelta.Y);
        });
        Assert.Contains(idB, FriendsOf(a));

        // opened again, the menu reads the friends list and leaves the entry out
        a.Host.Run(() =>
        {
            Entry().SetActive(true);
            menu.hideMenu();
            menu.showMenu();
        });
        Assert.True(a.Await(() => a.Host.Log.Contains("Already friends") && !Entry().activeSelf), "the entry stayed");
    }

    [Fact]
    public void Against_the_computer_the_small_menu_has_no_add_friend_and_a_bots_card_offers_nothing_about_it()
    {
        using var d = new Device(server, 73);
        d.SignIn();
        d.Start(computer: true, players: 2);
        d.Host.Run(() =>
        {
            var menu = d.Scene!.SmallMenu!;
            menu.showMenu();
        });
        d.Host.Step(2);
        d.Host.Run(() =>
        {
            var menu = d.Scene!.SmallMenu!;
            Assert.True(menu.menuObject!.activeSelf);
            Assert.False(menu.menuObject.FindInTree("AddFriend")!.activeSelf);
            Assert.Equal(AddFriendScript.ShortHeight, menu.menuObject.transform.sizeDelta.Y);
            menu.MuteAudio();
            Assert.True(menu.off!.activeSelf);
            Assert.Equal(0f, AudioListener.volume);
            menu.MuteAudio();
            Assert.Equal(1f, AudioListener.volume);

            var bot = d.Gui.playerObjects.First(p => p.isBot);
            d.Gui.ButtonClick(bot.id);
            var actions = d.Gui.PlayerInfoWindow!.GetComponent<PlayerCardActions>()!;
            Assert.False(actions.addFriend!.gameObject.activeSelf || actions.mute!.gameObject.activeSelf || actions.block!.gameObject.activeSelf);
        });
    }
}
