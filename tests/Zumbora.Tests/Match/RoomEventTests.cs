using System.Diagnostics;
using System.Globalization;
using Xunit;
using Zumbora.Engine;
using Zumbora.Platform;

namespace Zumbora.Tests.Match;

/// <summary>
/// The match screen's room handlers through the real room service: two signed-in devices in one room of the
/// services, each with the match scene of a four-seat online match (two people and two bots).
/// </summary>
[Collection(MatchCollection.Name)]
public sealed class RoomEventTests(MatchServer server)
{
    private static bool AwaitBoth(Device a, Device b, Func<bool> onA)
    {
        var wall = Stopwatch.StartNew();
        while (wall.Elapsed < TimeSpan.FromSeconds(60))
        {
            if (a.Host.Run(onA)) return true;
            a.Host.Step();
            b.Host.Step();
            if (!a.Host.Context.HasPosted && !b.Host.Context.HasPosted) a.Host.Context.WaitForPost(TimeSpan.FromMilliseconds(2));
        }
        return false;
    }

    private static IRoomService Room(Device d) => d.Host.Run(() => GameManager.Instance.room);

    [Fact]
    public void Finish_event_for_no_seat_changes_nothing_and_the_current_player_leaving_passes_the_turn()
    {
        Func<EngineContext, IRoomService> network = ctx => new NetworkRoomService(server.BaseUrl, ctx.Post);
        using var a = new Device(server, 31, "a", network);
        using var b = new Device(server, 32, "b", network);
        a.SignIn();
        b.SignIn();
        Assert.True(AwaitBoth(a, b, () => Room(a).InLobby) && AwaitBoth(b, a, () => Room(b).InLobby), "not in the lobby: " + a.LastError());

        var roomName = "match-" + Guid.NewGuid().ToString("N")[..8];
        a.Host.Run(() => Room(a).CreateRoom(roomName, new RoomOptions { MaxPlayers = 4 }));
        Assert.True(AwaitBoth(a, b, () => Room(a).InRoom));
        b.Host.Run(() => Room(b).JoinRoom(roomName));
        Assert.True(AwaitBoth(a, b, () => Room(a).PlayerList.Count == 2 && Room(b).InRoom));

        string idA = a.Host.Run(() => OnlineManager.Instance!.ProfileId!);
        string idB = b.Host.Run(() => OnlineManager.Instance!.ProfileId!);
        var sorted = new[] { idA, idB, "_BOT1", "_BOT2" }.OrderBy(i => i, StringComparer.Create(CultureInfo.InvariantCulture, false)).ToList();
        int seatB = sorted.IndexOf(idB);
        foreach (var (d, other) in new[] { (a, idB), (b, idA) })
            d.Host.Run(() =>
            {
                var gm = GameManager.Instance;
                gm.type = MyGameType.FourPlayer;
                gm.requiredPlayers = 4;
                gm.isLocalMultiplayer = false;
                gm.currentBetAmount = 100;
                gm.currentWinningAmount = 360;
                gm.firstPlayerInGame = seatB;
                gm.opponentsIDs[0] = other;
                gm.opponentsNames[0] = "Friend";
                for (int slot = 1; slot <= 2; slot++)
                {
                    gm.opponentsIDs[slot] = "_BOT" + slot;
                    gm.opponentsNames[slot] = "Bot " + slot;
                }
                var online = OnlineManager.Instance!;
                online.extractBotMoves(online.generateBotMoves());
                online.LoadGameScene();
            });
        Assert.True(AwaitBoth(a, b, () => GameSceneBuilder.Last?.Gui is { playerObjects.Count: 4 }));
        Assert.True(AwaitBoth(b, a, () => GameSceneBuilder.Last?.Gui is { playerObjects.Count: 4 }));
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
