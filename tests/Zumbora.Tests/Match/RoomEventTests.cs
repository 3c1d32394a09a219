using Xunit;
using Zumbora.Engine;
using Zumbora.Platform;
using static Zumbora.Tests.Match.OnlinePair;

namespace Zumbora.Tests.Match;

/// <summary>
/// The match screen's room handlers through the real room service: two signed-in devices in one room of the
/// services, each with the match scene of a four-seat online match (two people and two bots).
/// </summary>
[Collection(MatchCollection.Name)]
public sealed class RoomEventTests(MatchServer server)
{
    [Fact]
    public void Finish_event_for_no_seat_changes_nothing_and_the_current_player_leaving_passes_the_turn()
    {
        using var a = new Device(server, 31, "a", RoomsOf(server));
        using var b = new Device(server, 32, "b", RoomsOf(server));
        a.SignIn();
        b.SignIn();
        IntoOneRoom(a, b, 4);
        string idB = Id(b);
        var sorted = StartMatch(a, b, bots: 2, firstId: idB);
        int seatB = sorted.IndexOf(idB);
        var gui = a.Gui;
        Assert.Equal(seatB, a.Host.Run(() => gui.currentPlayerIndex));

        // a finish for an id that no seat has
        b.Host.Run(() => Room(b).RaiseEvent((int)EnumRoom.FinishedGame, "nobody"));
        Assert.True(AwaitBoth(a, b, () => a.Host.Log.Contains("finish of 'nobody' ignored")));
        a.Host.Run(() =>
        {
            Assert.Equal(4, gui.ActivePlayersInRoom);
            Assert.Empty(gui.playersFinished);
            Assert.Equal(seatB, gui.currentPlayerIndex);
            Assert.All(gui.playerObjects, p => Assert.True(p.AvatarObject!.GetComponent<PlayerAvatarController>()!.Active));
        });

        // the player whose turn it is leaves the room
        b.Host.Run(() => Room(b).LeaveRoom(becomeInactive: false));
        Assert.True(AwaitBoth(a, b, () => gui.ActivePlayersInRoom == 3), "the leave did not arrive");
        a.Host.Run(() =>
        {
            Assert.Equal((seatB + 1) % 4, gui.currentPlayerIndex);
            var panel = gui.playerObjects[seatB].AvatarObject!.GetComponent<PlayerAvatarController>()!;
            Assert.False(panel.Active);
            Assert.True(panel.leftRoomObject!.activeSelf);
            Assert.False(gui.FinishWindowActive);
        });
    }
}
