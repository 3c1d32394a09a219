using System.Globalization;
using Xunit;
using Zumbora.Engine;

namespace Zumbora.Tests.Match;

/// <summary>The match screen's set-up, seats leaving, the results window and the stake, on one device.</summary>
[Collection(MatchCollection.Name)]
public sealed class SeatTests(MatchServer server)
{
    [Theory]
    [InlineData(4, 0)]
    [InlineData(4, 1)]
    [InlineData(4, 2)]
    [InlineData(4, 3)]
    [InlineData(2, 0)]
    [InlineData(2, 2)]
    public void Seats_sort_by_id_and_the_local_seat_takes_corner_0_whatever_the_colour(int players, int colour)
    {
        using var d = new Device(server, 5);
        d.SignIn();
        d.Start(computer: true, players: players, colour: colour);
        var gui = d.Gui;
        d.Host.Run(() =>
        {
            var ids = gui.playerObjects.Select(p => p.id).ToList();
            Assert.Equal(ids.OrderBy(i => i, StringComparer.Create(CultureInfo.InvariantCulture, false)), ids);
            Assert.Contains(gui.myId, ids);
            Assert.Equal(ids.IndexOf(gui.myId), gui.myIndex);

            int n = players;
            for (int k = 0; k < n; k++)
            {
                var seat = gui.playerObjects[(gui.myIndex + k) % n];
                int corner = n == 2 && k == 1 ? 2 : k;
                Assert.Same(gui.PlayersPawns[corner].objectsArray, seat.pawns);
                Assert.All(seat.pawns, p => Assert.Equal((gui.myIndex + k) % n, p.GetComponent<LudoPawnController>()!.playerIndex));
                Assert.Equal(seat.name, seat.AvatarObject!.GetComponent<PlayerAvatarController>()!.Name!.text);
            }
            if (n == 2)
            {
                Assert.All(gui.PlayersPawns[1].objectsArray.Concat(gui.PlayersPawns[3].objectsArray), p => Assert.False(p.activeSelf));
                Assert.Equal(["Computer 1"], gui.playerObjects.Where(p => p.isBot).Select(p => p.name));
            }
            else Assert.Equal(["Computer 1", "Computer 2", "Computer 3"], gui.playerObjects.Where(p => p.isBot).Select(p => p.name).Order());
            Assert.Equal(n, gui.ActivePlayersInRoom);
            // the prize card: one prize, slid to the middle
            Assert.Equal(UpdateCoinsFrameValue.Format(MenuScene.DefaultTier(n).prize), gui.firstPrizeText!.text);
            Assert.False(gui.SecondPrizeObject!.activeSelf);
            Assert.Equal(39.9f, gui.firstPrizeObject!.transform.anchoredPosition.X, 3);
        });
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(true, 2)]
    [InlineData(false, 3)]
    [InlineData(false, 4)]
    [InlineData(false, 5)]
    public void Every_seat_of_a_four_seat_match_wears_a_face_of_its_own(bool computer, int seed)
    {
        using var d = new Device(server, seed);
        d.SignIn();
        d.Start(computer: computer, players: 4);
        var gui = d.Gui;
        var faces = d.Host.Run(() => gui.playerObjects.Select(p => p.AvatarObject!.GetComponent<PlayerAvatarController>()!.Avatar!.sprite?.name).ToArray());
        Assert.All(faces, f => Assert.NotNull(f));
        Assert.Equal(4, faces.Distinct().Count());
    }

    [Fact]
    public void The_current_seat_leaving_passes_the_turn_on_and_sends_its_pawns_home()
    {
        using var d = new Device(server, 7);
        d.SignIn();
        d.Start(computer: true, players: 4);
        var gui = d.Gui;
        d.Host.Run(() =>
        {
            int leaving = gui.currentPlayerIndex;
            var seat = gui.playerObjects[leaving];
            var panel = seat.AvatarObject!.GetComponent<PlayerAvatarController>()!;
            gui.setPlayerDisconnected(leaving);

            Assert.Equal(3, gui.ActivePlayersInRoom);
            Assert.Equal((leaving + 1) % 4, gui.currentPlayerIndex);
            Assert.Same(gui.playerObjects[(leaving + 1) % 4], GameManager.Instance.currentPlayer);
            Assert.False(panel.Active);
            Assert.True(panel.leftRoomObject!.activeSelf);
            Assert.Equal("", panel.Name!.text);
            Assert.Equal(0.8f, panel.MainObject!.transform.localScale.X, 3);
            Assert.False(seat.dice!.activeSelf);
            Assert.All(seat.pawns, p => Assert.Equal(-1, p.GetComponent<LudoPawnController>()!.currentPosition));

            // a seat that left opens no card, and turns skip it for good
            gui.ButtonClick(seat.id);
            Assert.False(gui.PlayerInfoWindow!.activeSelf);
        });
        int left = d.Host.Run(() => gui.playerObjects.FindIndex(p => p.AvatarObject!.GetComponent<PlayerAvatarController>()!.leftRoomObject!.activeSelf));
        for (int frame = 0; frame < 1800; frame++)
        {
            d.Host.Step();
            Assert.NotEqual(left, d.Host.Run(() => gui.currentPlayerIndex));
        }
        Assert.DoesNotContain(d.Host.Log.Lines, l => l.Level == LogLevel.Error);
    }

    public static TheoryData<int, string[], string[], bool> ResultCases => new()
    {
        // players, seats finishing before the local player (by name), expected rows, place marks on the other rows
        { 4, ["Computer 2"], ["Computer 2", "You", "Computer 1", "Computer 3"], false },
        { 4, ["Computer 2", "Computer 3"], ["Computer 2", "Computer 3", "You", "Computer 1"], true },
        { 2, [], ["You", "Computer 1"], true },
    };

    [Theory]
    [MemberData(nameof(ResultCases))]
    public void Results_window_lists_finished_seats_in_order_then_the_others(int players, string[] before, string[] rows, bool marksOnOthers)
    {
        using var d = new Device(server, 9);
        d.SignIn();
        d.Start(computer: true, players: players);
        var gui = d.Gui;
        var finish = d.Scene!.FinishWindow;
        d.Host.Run(() =>
        {
            GameManager.Instance.nameMy = "You";
            gui.playerObjects.First(p => p.id == gui.myId).name = "You";
            foreach (var name in before) gui.SetFinishGame(gui.playerObjects.First(p => p.name == name).id, false);
            gui.SetFinishGame(gui.myId, true);
            if (!gui.FinishWindowActive)
            {
                // others still play: the match's leave button shows the results instead of leaving
                Assert.True(gui.TIPButtonObject!.activeSelf);
                gui.LeaveGame(false);
            }
            Assert.True(gui.FinishWindowActive);
            Assert.True(finish.gameObject.activeSelf);
            Assert.Equal(before.Length == 0 ? "You Won" : "You Lost", gui.positionText!.text);

            int f = before.Length + 1 + (players == 2 ? 1 : 0);
            for (int r = 0; r < 4; r++)
            {
                bool shown = r < rows.Length;
                Assert.Equal(shown, finish.AvatarsMain[r].activeSelf);
                if (!shown) continue;
                Assert.Equal(rows[r], finish.Names[r].text);
                Assert.Equal(rows[r] == "You", finish.Backgrounds[r].activeSelf);
                bool finishedRow = r < f;
                Assert.Equal(finishedRow || marksOnOthers, finish.placeIndicators[r].activeSelf);
            }
            Assert.Equal(UpdateCoinsFrameValue.Format(MenuScene.DefaultTier(players).prize), finish.prizeText[0].text);
            Assert.False(finish.PrizeMainObjects[1].activeSelf);
            var winner = gui.playersFinished[0].AvatarObject!.GetComponent<PlayerAvatarController>()!;
            Assert.True(winner.Crown!.activeSelf);
            Assert.True(winner.Position!.gameObject.activeSelf);
            Assert.Same(BadgeArt.Places[0], winner.Position.sprite);
        });
        d.WaitForWrites();
        d.Host.Run(() => d.Scene!.Gui.LeaveGame(true));
        Assert.True(d.Await(() => Scenes.ActiveSceneName == MenuScene.SceneName));
        d.Host.Run(() =>
        {
            Assert.Empty(GameManager.Instance.playerObjects);
            Assert.False(GameManager.Instance.gameSceneStarted);
            Assert.False(GameManager.Instance.roomOwner);
        });
    }

    [Fact]
    public void A_second_LoadGameScene_in_the_same_match_loads_nothing_and_charges_nothing()
    {
        using var d = new Device(server, 3);
        d.SignIn();
        d.Start(computer: true, players: 2);
        d.WaitForWrites();
        var scene = d.Scene;
        d.Host.Run(() => d.Online.LoadGameScene());
        d.Host.Step(3);
        d.WaitForWrites();
        Assert.Same(scene, d.Scene);
        Assert.Equal("1900", d.CloudData()["Coins"]);
        Assert.Equal(1900, d.Host.Run(() => GameManager.Instance.myPlayerData!.GetCoins()));
    }

    [Fact]
    public void Four_seat_match_on_a_shared_device_charges_nothing()
    {
        using var d = new Device(server, 21);
        d.SignIn();
        d.Start(computer: false, players: 4);
        d.Host.Run(() =>
        {
            var gui = d.Gui;
            Assert.Equal(["Player 1", "Player 2", "Player 3"], gui.playerObjects.Where(p => p.isBot).Select(p => p.name).Order());
            Assert.False(gui.PrizeTopBar!.activeSelf);
            Assert.False(gui.ChatButton!.activeSelf);
        });
        d.PlayToTheEnd();
        var cloud = d.CloudData();
        // a shared-device match is nobody's stake and nobody's result
        Assert.Equal("2000", cloud["Coins"]);
        Assert.Equal("0", cloud["GamesPlayed"]);
        Assert.False(cloud.ContainsKey("TwoPlayerWins"));
    }
}
