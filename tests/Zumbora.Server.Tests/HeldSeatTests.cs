using Zumbora.Platform;
using BoardSnapshot = Zumbora.Protocol.BoardSnapshot;
using Zumbora.Server.Testing;

namespace Zumbora.Server.Tests;

/// <summary>A server whose rooms keep a dropped player's seat for two seconds.</summary>
public sealed class ShortHoldFixture : ServerFixture
{
    protected override void Configure(ServerStartOptions options) => options.Settings["Realtime:ReconnectSeconds"] = "2";
}

/// <summary>A player whose connection ends mid-match: its seat is kept for a while, for it alone.</summary>
public sealed class HeldSeatTests(ShortHoldFixture fixture) : IClassFixture<ShortHoldFixture>
{
    /// <summary>Two players in a room closed to joins (its match under way); the second then drops without leaving.</summary>
    private async Task<(Device Host, Device Dropped, string Room)> MatchWithADropAsync()
    {
        var name = "Held" + Guid.NewGuid().ToString("N")[..8];
        var host = await Device.ConnectAsync(fixture.Server);
        var guest = await Device.ConnectAsync(fixture.Server);
        await host.CreatesAsync(name, new RoomOptions { MaxPlayers = 2 });
        await guest.JoinsAsync(name);
        await host.Do(() => host.Room.SetRoomOpen(false));
        await host.Do(() => host.Room.ReportBoard(7, "board after turn 7"));
        await guest.Until(() => !guest.Room.CurrentRoom!.IsOpen, "the room closed");
        await guest.Do(() => guest.Room.Disconnect());
        await host.UntilLogged("held:" + guest.ProfileId);
        return (host, guest, name);
    }

    [Fact]
    public async Task A_player_back_in_time_takes_its_seat_again_with_the_rooms_board_and_plays_on()
    {
        var (host, dropped, name) = await MatchWithADropAsync();
        using var _ = host;
        using var again = await Device.ConnectAsync(fixture.Server, (dropped.ProfileId, dropped.Token));
        var found = new TaskCompletionSource<(string?, int)>();
        await again.Do(() => again.Room.FindHeldSeat((room, seconds) => found.SetResult((room, seconds))));
        var (room, left) = await found.Task.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(name, room);
        Assert.InRange(left, 1, 2);

        // the room is closed and full, yet the seat is this player's
        await again.JoinsAsync(name);
        await host.UntilLogged("back:" + dropped.ProfileId);
        var seen = await again.On(() => again.Room.CurrentRoom!);
        Assert.True(seen.Rejoined);
        Assert.Equal(("board after turn 7", 7), (seen.Board, seen.BoardTurn));
        Assert.Empty(seen.Held);
        Assert.Equal(2, await again.On(() => again.Room.PlayerList.Count));
        Assert.True(await host.On(() => host.Room.IsMasterClient));

        await host.Do(() => host.Room.RaiseEvent(172, 4));
        await again.Until(() => again.Events.Count == 1, "the host's event");
        await again.Do(() => again.Room.RaiseEvent(172, 5));
        await host.Until(() => host.Events.Count == 1, "the returned player's event");
        Assert.Equal(5, await host.On(() => host.Events[0].CustomData));
        // past the time nothing happens to a seat that was taken back
        await Task.Delay(2500);
        Assert.DoesNotContain("playerleft:" + dropped.ProfileId, await host.On(() => host.Log.ToList()));
    }

    [Fact]
    public async Task A_player_who_stays_away_is_out_when_its_time_is_up_and_cannot_come_back()
    {
        var (host, dropped, name) = await MatchWithADropAsync();
        using var _ = host;
        var heldAt = DateTime.UtcNow;
        await host.UntilLogged("playerleft:" + dropped.ProfileId, 10);
        Assert.InRange((DateTime.UtcNow - heldAt).TotalSeconds, 0.5, 5);
        Assert.Equal(1, await host.On(() => host.Room.PlayerList.Count));

        using var late = await Device.ConnectAsync(fixture.Server, (dropped.ProfileId, dropped.Token));
        var found = new TaskCompletionSource<string?>();
        await late.Do(() => late.Room.FindHeldSeat((room, _) => found.SetResult(room)));
        Assert.Null(await found.Task.WaitAsync(TimeSpan.FromSeconds(10)));
        await late.Do(() => late.Room.JoinRoom(name));
        await late.UntilLogged("joinfailed:RoomClosed");
    }

    [Fact]
    public async Task A_seat_taken_back_while_its_old_connection_was_never_heard_to_end_is_kept_for_the_others_first()
    {
        // the old connection lives on (as one on a silo that died unheard): its player's game has connected again
        var name = "Unheard" + Guid.NewGuid().ToString("N")[..8];
        using var host = await Device.ConnectAsync(fixture.Server);
        using var old = await Device.ConnectAsync(fixture.Server);
        await host.CreatesAsync(name, new RoomOptions { MaxPlayers = 2 });
        await old.JoinsAsync(name);
        await host.Do(() => host.Room.SetRoomOpen(false));
        await old.Until(() => !old.Room.CurrentRoom!.IsOpen, "the room closed");
        using var again = await Device.ConnectAsync(fixture.Server, (old.ProfileId, old.Token));
        await again.JoinsAsync(name);
        Assert.True(await again.On(() => again.Room.CurrentRoom!.Rejoined));
        // the returning game plays its seat by the bot rules up to the turn it names: the others do so from now
        await host.UntilLogged("back:" + old.ProfileId);
        var log = await host.On(() => host.Log.ToList());
        Assert.True(log.IndexOf("held:" + old.ProfileId) is >= 0 and var held && held < log.IndexOf("back:" + old.ProfileId), string.Join(" | ", log));
    }

    [Fact]
    public async Task A_player_back_in_a_refereed_match_gets_the_referees_board_not_a_devices_report()
    {
        var name = "Ref" + Guid.NewGuid().ToString("N")[..8];
        using var host = await Device.ConnectAsync(fixture.Server);
        var guest = await Device.ConnectAsync(fixture.Server);
        var ids = new[] { host.ProfileId, guest.ProfileId }.Order(StringComparer.Ordinal).ToArray();
        int guestSeat = Array.IndexOf(ids, guest.ProfileId), hostSeat = 1 - guestSeat;
        // no six in the bots' script: no pawn leaves its yard on a turn the room plays; the kept guest moves first
        await host.CreatesAsync(name, new RoomOptions
        {
            MaxPlayers = 2,
            CustomRoomProperties = { ["m"] = "ClassicTwoPlayer190", ["bt"] = "1,2,3,4,5;1", ["fp"] = guestSeat },
        });
        await guest.JoinsAsync(name);
        await host.Do(() => host.Room.SetRoomOpen(false));
        await guest.Until(() => !guest.Room.CurrentRoom!.IsOpen, "the room closed");
        await host.Do(() => host.Room.RaiseEvent(174, null));
        // a device reports a board the room never had: a pawn of each seat far out on the track
        var lie = new BoardSnapshot { Turn = 1, Current = hostSeat, Mode = "Classic", Type = "TwoPlayer", FirstPrize = 190, Bet = 100 };
        foreach (var id in ids)
            lie.Seats.Add(new BoardSnapshot.Seat
            {
                Id = id, Name = id == host.ProfileId ? "Host" : "Guest",
                Positions = [20, -1, -1, -1], Partners = [-1, -1, -1, -1], Leads = new bool[4],
            });
        await host.Do(() => host.Room.ReportBoard(1, lie.Write()));
        await host.Do(() => host.Room.RaiseEvent(175, "hi;" + host.ProfileId));
        await guest.Until(() => guest.Events.Exists(e => e.Code == 175), "the chat after the report");

        // the guest drops on its turn: the room plays it by the bot rules (a 1, nothing can move) and passes it
        await guest.Do(() => guest.Room.Disconnect());
        await host.UntilLogged("held:" + guest.ProfileId);
        using var again = await Device.ConnectAsync(fixture.Server, (guest.ProfileId, guest.Token));
        guest.Dispose();
        await again.JoinsAsync(name);
        var seen = await again.On(() => again.Room.CurrentRoom!);
        Assert.True(seen.Rejoined);
        var board = BoardSnapshot.Read(seen.Board);
        Assert.NotNull(board);
        // the room's board as the host's turn began: turn 1 was the kept seat's, played by the room
        Assert.Equal((1, hostSeat, 1), (board.Turn, board.Current, seen.BoardTurn));
        Assert.All(board.Seats, s => Assert.Equal([-1, -1, -1, -1], s.Positions));
        // what the room does not hold comes from the report
        Assert.Equal(["Host", "Guest"], new[] { host.ProfileId, guest.ProfileId }.Select(id => board.Seats.Find(s => s.Id == id)!.Name));
        Assert.Equal(("Classic", "TwoPlayer", 190, 100), (board.Mode, board.Type, board.FirstPrize, board.Bet));

        // the player leaves: the others hear at which of the room's turns, and that the seat went out then
        (int Turn, bool Now)? left = null;
        await host.Do(() => host.Room.PlayerLeftRoom += p => left = p.Left);
        await again.Do(() => again.Room.LeaveRoom());
        await host.Until(() => left != null, "the leave");
        Assert.Equal((2, true), left);
    }

    [Fact]
    public async Task A_place_left_in_a_room_still_gathering_players_is_free_at_once()
    {
        var name = "Open" + Guid.NewGuid().ToString("N")[..8];
        using var host = await Device.ConnectAsync(fixture.Server);
        var guest = await Device.ConnectAsync(fixture.Server);
        await host.CreatesAsync(name, new RoomOptions { MaxPlayers = 2 });
        await guest.JoinsAsync(name);
        await guest.Do(() => guest.Room.Disconnect());
        await host.UntilLogged("playerleft:" + guest.ProfileId);
        Assert.DoesNotContain("held:" + guest.ProfileId, await host.On(() => host.Log.ToList()));
        guest.Dispose();
    }
}

/// <summary>
/// Two silos on one PostgreSQL, for the cluster and for everything else (a player signed in on one is known to the
/// other), whose rooms keep seats long enough for a game to find another silo.
/// </summary>
public sealed class SharedClusterFixture : PostgresClusterFixture
{
    protected override void Configure(ServerStartOptions options, string? database)
    {
        options.PostgresConnectionString = database;
        options.Settings["Realtime:ReconnectSeconds"] = "30";
    }
}

/// <summary>A room outlives the silo it lived on: it comes back on a survivor from its last save.</summary>
public sealed class RoomRestoreTests(SharedClusterFixture cluster) : IClassFixture<SharedClusterFixture>
{
    [Fact]
    public async Task A_room_whose_silo_stops_goes_on_on_the_other_with_its_board_and_its_players()
    {
        if (cluster.Unavailable != null) Assert.Skip(cluster.Unavailable);
        var name = "Saved" + Guid.NewGuid().ToString("N")[..8];
        var host = await Device.ConnectAsync(cluster.Second);
        using var guest = await Device.ConnectAsync(cluster.First);
        // the room lives on its creator's silo, the second
        await host.CreatesAsync(name, new RoomOptions { MaxPlayers = 2, CustomRoomProperties = { ["bt"] = "123456" } });
        await guest.JoinsAsync(name);
        await host.Do(() => host.Room.SetRoomOpen(false));
        await guest.Until(() => !guest.Room.CurrentRoom!.IsOpen, "the room closed");
        await guest.Do(() => guest.Room.ReportBoard(12, "board of turn 12"));
        await host.Do(() => host.Room.RaiseEvent(172, 1));
        await guest.Until(() => guest.Events.Count == 1, "an event before the stop");

        await cluster.StopSecondAsync();
        await guest.UntilLogged("restored", 30);
        Assert.Null(await guest.On(() => guest.DisconnectCauseSeen));
        var restored = await guest.On(() => guest.Room.CurrentRoom!);
        Assert.Equal(("board of turn 12", 12), (restored.Board, restored.BoardTurn));
        Assert.Equal("123456", restored.CustomProperties["bt"]);
        Assert.True(await guest.On(() => guest.Room.IsMasterClient));

        // the host's game finds the survivor and its seat, once the room has the board the guest played on to:
        // the saved one lacks what happened after it
        using var back = await Device.ConnectAsync(cluster.First, (host.ProfileId, host.Token));
        host.Dispose();
        await back.Do(() => back.Room.JoinRoom(name));
        await back.UntilLogged("joinfailed:" + Zumbora.Protocol.WireCodes.RoomCatchingUp);
        await guest.Do(() => guest.Room.ReportBoard(13, "board of turn 13"));
        // the report and the join travel on two connections: the join is asked again, as the game does
        for (int refused = 1; ; refused++)
        {
            await back.Until(() => back.Room.IsConnectedAndReady, "ready to ask again");
            await back.Do(() => back.Room.JoinRoom(name));
            await back.Until(() => back.Room.InRoom || back.Log.Count(l => l.StartsWith("joinfailed:", StringComparison.Ordinal)) > refused, "the join's answer");
            if (await back.On(() => back.Room.InRoom)) break;
            Assert.True(refused < 20, string.Join(" | ", back.Log));
            await Task.Delay(200);
        }
        await guest.UntilLogged("back:" + host.ProfileId);
        Assert.True(await back.On(() => back.Room.CurrentRoom!.Rejoined));
        Assert.Equal("board of turn 13", await back.On(() => back.Room.CurrentRoom!.Board));
        await back.Do(() => back.Room.RaiseEvent(172, 2));
        await guest.Until(() => guest.Events.Count == 2, "the host's event after the restore");
        await guest.Do(() => guest.Room.RaiseEvent(172, 3));
        await back.Until(() => back.Events.Count == 1, "the guest's event after the restore");
    }
}
