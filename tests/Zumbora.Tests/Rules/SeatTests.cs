using Zumbora.Engine;

namespace Zumbora.Tests.Rules;

/// <summary>Seats, the app-wide state, and turn order edges.</summary>
public class SeatTests
{
    /// <summary>
    /// The match is case-sensitive and the underscore counts: "x_BOTy" is a bot with the mark in
    /// the middle, while "_bot1" and "Bot" are not.
    /// </summary>
    [Theory]
    [InlineData("_BOT0", true)]
    [InlineData("x_BOTy", true)]
    [InlineData("PLAYER_BOT", true)]
    [InlineData("_bot1", false)]
    [InlineData("Bot", false)]
    public void A_seat_is_a_bot_when_its_id_contains_BOT_with_the_underscore(string id, bool bot)
    {
        using var host = new HeadlessHost(new HostOptions { Seed = 3 });
        host.Run(() =>
        {
            var seat = new PlayerObject("n", id, null);
            Assert.Equal(bot, seat.isBot);
            // A person's seat built this way has no data, so the invented figures are checked for
            // bots alone.
            if (!bot) { Assert.Null(seat.data); return; }
            int coins = seat.data!.GetInt("Coins");
            // Coins come in whole hundreds, from 100 to 999900.
            Assert.True(coins % 100 == 0 && coins >= 100 && coins <= 999900);
            Assert.InRange(seat.data.GetInt("GamesPlayed"), 500, 999);
        });
    }

    [Fact]
    public void Reset_returns_the_match_fields_and_keeps_the_configuration()
    {
        using var host = new HeadlessHost(new HostOptions { Seed = 3 });
        host.Run(() =>
        {
            var gm = GameManager.Instance;
            Assert.Equal(20f, gm.playerTime);
            Assert.True(gm.isHard);
            // The list is held here to prove later that the reset empties this same list instead
            // of replacing it, so references kept elsewhere stay valid.
            var seats = gm.playerObjects;
            gm.mode = MyGameMode.Quick;
            gm.type = MyGameType.FourPlayer;
            gm.requiredPlayers = 4;
            gm.opponentsIDs[0] = "x";
            gm.playerObjects.Add(new PlayerObject("a", "a", null));
            gm.firstPlayerInGame = 2;
            // After this call the type, player count, opponents and seats are back to a two-player
            // start, while the mode and the first seat keep the values set above.
            gm.resetAllData();
            Assert.Equal([null, null, null], gm.opponentsIDs);
            Assert.Equal(MyGameType.TwoPlayer, gm.type);
            Assert.Equal(2, gm.requiredPlayers);
            Assert.Equal(MyGameMode.Quick, gm.mode);
            Assert.Empty(gm.playerObjects);
            Assert.Same(seats, gm.playerObjects);
            Assert.Equal(2, gm.firstPlayerInGame);
        });
    }

    [Fact]
    public void Each_host_has_its_own_state()
    {
        // Both hosts are alive together, so a GameManager shared between them would show Master in
        // b instead of the default Classic.
        using var a = new HeadlessHost(new HostOptions { Seed = 1 });
        using var b = new HeadlessHost(new HostOptions { Seed = 2 });
        a.Run(() => GameManager.Instance.mode = MyGameMode.Master);
        Assert.Equal(MyGameMode.Classic, b.Run(() => GameManager.Instance.mode));
    }

    [Fact]
    public void A_first_seat_kept_from_a_larger_room_is_not_a_seat_here_so_seat_zero_starts()
    {
        using var f = BoardFixture.Start(MyGameMode.Classic, players: 2, first: 0);
        using var g = new HeadlessHost(new HostOptions { Seed = 5 });
        var gui = g.Run(() =>
        {
            var gm = GameManager.Instance;
            gm.isLocalMultiplayer = gm.isPlayingWithComputer = gm.offlineMode = true;
            gm.userID = "Me";
            gm.opponentsIDs[0] = "_BOT0";
            // With one opponent the seats are 0 and 1, so 3 names no seat. The board must fall
            // back to seat 0 and log a warning, not fail.
            gm.firstPlayerInGame = 3;
            return BoardSceneBuilder.Build().Gui;
        });
        // The scene takes a step after it is built before its current seat is read.
        g.Step();
        Assert.Equal(0, gui.currentPlayerIndex);
        Assert.Contains(g.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("first seat 3"));
    }

    [Fact]
    public void With_no_seat_still_playing_the_turn_search_ends_and_stays()
    {
        using var f = BoardFixture.Start(MyGameMode.Classic);
        f.Run(() =>
        {
            foreach (var seat in f.GM.playerObjects) seat.AvatarObject!.GetComponent<PlayerAvatarController>()!.Active = false;
            int current = f.Gui.currentPlayerIndex;
            // With every seat inactive a search that just went round until it met an active one
            // would never return. It has to stop and leave the index where it was.
            f.Gui.setCurrentPlayerIndex(current);
            Assert.Equal(current, f.Gui.currentPlayerIndex);
        });
    }

    [Fact]
    public void Turns_skip_seats_that_finished()
    {
        using var f = BoardFixture.Start(MyGameMode.Classic);
        f.Run(() =>
        {
            int next = f.SeatAfterMe(1);
            f.Seat(next).AvatarObject!.GetComponent<PlayerAvatarController>()!.Active = false;
            // The argument is the seat whose turn is over. The search starts after it, finds the
            // next seat inactive and settles on the second one.
            f.Gui.setCurrentPlayerIndex(f.Me);
            Assert.Equal(f.SeatAfterMe(2), f.Gui.currentPlayerIndex);
        });
    }

    [Fact]
    public void Two_pawns_sharing_a_square_spread_with_the_local_pawn_right_and_on_top()
    {
        using var f = BoardFixture.Start(MyGameMode.Classic);
        var mine = f.Put(f.Me, 0, 9);
        var other = f.PutOnSquareOf(f.SeatAfterMe(1), 0, mine, 9);
        f.Run(() => mine.RepositionPawns(2, 9));
        var centre = mine.path[9].transform.anchoredPosition;
        // Two pawns sit 5 units either side of the square's centre, the local one on the right, at
        // 0.65 of its initial scale. The last argument compares to three decimals.
        Assert.Equal(centre.X + 5, mine.rect.anchoredPosition.X, 3);
        Assert.Equal(centre.X - 5, other.rect.anchoredPosition.X, 3);
        Assert.Equal(0.65f * mine.initScale.X, mine.rect.localScale.X, 3);
        // A higher sibling index is drawn later, which puts the local pawn on top.
        Assert.True(mine.rect.GetSiblingIndex() > other.rect.GetSiblingIndex());
    }

    /// <summary>The colour picked in the menu is the colour the player plays, against the computer with 2 and 4 seats.</summary>
    [Theory]
    [InlineData(0, 2)] [InlineData(1, 2)] [InlineData(2, 2)] [InlineData(3, 2)]
    [InlineData(0, 4)] [InlineData(1, 4)] [InlineData(2, 4)] [InlineData(3, 4)]
    public void The_picked_colour_is_the_local_players_and_the_computer_plays_the_others(int pick, int seats)
    {
        using var host = new HeadlessHost(new HostOptions { Seed = 1 });
        var scene = host.Run(() =>
        {
            var gm = GameManager.Instance;
            gm.isLocalMultiplayer = gm.isPlayingWithComputer = gm.offlineMode = true;
            gm.requiredPlayers = seats;
            gm.userID = "Me";
            for (int i = 0; i < seats - 1; i++) gm.opponentsIDs[i] = "_BOT" + i;
            gm.isColorSelected = pick;
            return BoardSceneBuilder.Build();
        });
        host.Step();
        var faces = scene.Pawns.Select(corner => corner[0].pawnTop!.sprite!.name).ToArray();
        // corner 0 is the local player's: its pawns, and the yard the board picture turns under them, are the pick
        Assert.Equal(BoardArt.Pawns[pick].name, faces[0]);
        Assert.Equal(BoardLayout.YardCentre[0], Turned(BoardLayout.YardCentre[pick], scene.BoardObject.transform.localRotation), new NearPoint());
        // every seat in play has a colour of its own, and each corner's pawns sit on the yard of their colour
        var inPlay = host.Run(() => scene.Gui.playerObjects.Select(p => p.AvatarObject).ToArray());
        Assert.Equal(seats, inPlay.Length);
        Assert.Equal(4, faces.Distinct().Count());
        for (int corner = 0; corner < 4; corner++)
        {
            int colour = Array.FindIndex(BoardArt.Pawns, p => p.name == faces[corner]);
            Assert.Equal(BoardLayout.YardCentre[corner], Turned(BoardLayout.YardCentre[colour], scene.BoardObject.transform.localRotation), new NearPoint());
        }
    }

    [Fact]
    public void A_colour_out_of_range_plays_yellow()
    {
        using var host = new HeadlessHost(new HostOptions { Seed = 1 });
        var scene = host.Run(() =>
        {
            var gm = GameManager.Instance;
            gm.isLocalMultiplayer = gm.isPlayingWithComputer = gm.offlineMode = true;
            gm.userID = "Me";
            gm.opponentsIDs[0] = "_BOT0";
            gm.isColorSelected = 7;
            return BoardSceneBuilder.Build();
        });
        host.Step();
        Assert.Equal(BoardArt.Pawns[3].name, scene.Pawns[0][0].pawnTop!.sprite!.name);
    }

    /// <summary>Where a point of the board picture lands once the picture is turned (engine degrees, clockwise on screen).</summary>
    private static System.Numerics.Vector2 Turned(System.Numerics.Vector2 p, float degrees)
    {
        float a = degrees * MathF.PI / 180f, cos = MathF.Cos(a), sin = MathF.Sin(a);
        return new(p.X * cos - p.Y * sin, p.X * sin + p.Y * cos);
    }

    private sealed class NearPoint : IEqualityComparer<System.Numerics.Vector2>
    {
        public bool Equals(System.Numerics.Vector2 a, System.Numerics.Vector2 b) => System.Numerics.Vector2.Distance(a, b) < 0.5f;
        public int GetHashCode(System.Numerics.Vector2 v) => 0;
    }

    [Fact]
    public void A_player_leaving_takes_the_seat_out_of_play_its_pawns_home_and_the_turn_on()
    {
        // The match starts on the seat after mine, so the player who leaves is the one holding the
        // turn and the turn has to move on.
        using var f = BoardFixture.Start(MyGameMode.Classic, kind: BoardFixture.Kind.Online, opponentIds: ["B", "C", "D"], first: 1);
        int leaver = f.SeatAfterMe(1);
        var pawn = f.Put(leaver, 0, 20);
        Assert.Equal(leaver, f.Gui.currentPlayerIndex);
        f.Run(() => f.Gui.PlayerLeftRoom(f.Seat(leaver).id));
        f.Advance(0.5f);
        // Four seats less the leaver make three.
        Assert.Equal(3, f.Gui.ActivePlayersInRoom);
        Assert.Equal(f.SeatAfterMe(2), f.Gui.currentPlayerIndex);
        Assert.Equal(-1, pawn.currentPosition);
        Assert.False(f.Seat(leaver).AvatarObject!.GetComponent<PlayerAvatarController>()!.Active);
        // An id that belongs to no seat must not lower the count again.
        f.Run(() => f.Gui.PlayerLeftRoom("nobody"));
        Assert.Equal(3, f.Gui.ActivePlayersInRoom);
    }
}
