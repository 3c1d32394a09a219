using Xunit;
using Zumbora.Engine;
using static Zumbora.Tests.Match.OnlineDevices;

namespace Zumbora.Tests.Match;

/// <summary>
/// A friend watches a real match between two games: it comes in the middle of the match, its board is the
/// players' at every turn after, it sends nothing, and at the end it sees who won and goes back to the menu.
/// </summary>
[Collection(MatchCollection.Name)]
public sealed class WatchTests(MatchServer server)
{
    private static bool InRoom(Device d) => d.Host.Run(() => GameManager.Instance.room.InRoom);

    [Fact]
    public void A_friend_watches_a_match_from_its_middle_to_its_end_on_the_players_board()
    {
        using var devices = new OnlineDevices(server, 51, 52, 53);
        var (a, b, w) = (devices[0], devices[1], devices[2]);
        foreach (var d in new[] { a, b }) Choose(d, MyGameType.TwoPlayer, 100, 190, botWait: 60, MyGameMode.Quick);
        bool added = false;
        w.Host.Run(() => w.Profile.AddFriend(OnlinePair.Id(a), () => added = true, e => throw new InvalidOperationException(e.GenerateErrorReport())));
        devices.MustReach(() => added, "the friendship");

        a.Host.Run(() => Menu(a).Menu.startQuickGame());
        devices.MustReach(() => InRoom(a), "the room");
        b.Host.Run(() => Menu(b).Menu.startQuickGame());
        devices.MustReach(() => InMatch(a, 2) && InMatch(b, 2), "the match on both devices");
        a.Host.Run(() => AutoPlayer.EnsureCreated());
        b.Host.Run(() => AutoPlayer.EnsureCreated());
        devices.MustReach(() => devices.Boards(a).Count >= 4, "a few turns", 60);

        string? refused = null;
        w.Host.Run(() => OnlineManager.Instance!.WatchFriend(OnlinePair.Id(a), why => refused = why));
        devices.MustReach(() => refused != null || (InMatch(w, 2) && w.Host.Run(() => w.Gui.IsSetUp)), "the watcher's board");
        Assert.Null(refused);
        Assert.True(w.Host.Run(() => w.Gui.Watching));
        Assert.Equal(Seats(a), Seats(w));
        Assert.Equal(-1, w.Host.Run(() => w.Gui.myIndex));
        Assert.Equal(WatchMatch.Banner, w.Host.Run(() => w.Scene!.Board.Root.FindInTree("WatchingBanner")?.FindInTree("Text")?.GetComponent<Text>()?.text));
        // the players' room still holds the two of them
        Assert.Equal(2, a.Host.Run(() => GameManager.Instance.room.PlayerList.Count));

        devices.MustReach(() => new[] { a, b, w }.All(d => d.Host.Run(() => d.Gui.FinishWindowActive)), "the end on every device", 300);
        // every turn the watcher saw stood as on the players' board
        var played = devices.Boards(a).ToDictionary(t => t[..t.IndexOf(':')]);
        var watched = devices.Boards(w);
        Assert.True(watched.Count >= 3, "the watcher saw " + watched.Count + " turns");
        foreach (var turn in watched) Assert.Equal(played[turn[..turn.IndexOf(':')]], turn);
        // from the events alone: it never needed the room's board again
        Assert.Equal(0, w.Host.Run(() => BoardResync.Current.Resyncs));
        var winner = a.Host.Run(() => a.Gui.playersFinished[0].name);
        Assert.Equal(winner + " won", w.Host.Run(() => w.Gui.positionText!.text));
        Assert.Equal(a.Host.Run(() => a.Gui.playersFinished.Select(p => p.id).ToList()), w.Host.Run(() => w.Gui.playersFinished.Select(p => p.id).ToList()));
        // nothing of it was the watcher's: no coins, no finish of its own
        Assert.False(w.Host.Run(() => w.Gui.iFinished));

        devices.MustReach(() => w.Host.Run(() => Scenes.ActiveSceneName == MenuScene.SceneName) && !InRoom(w), "the watcher back at the menu", 60);
    }
}
