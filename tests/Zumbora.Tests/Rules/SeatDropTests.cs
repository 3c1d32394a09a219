using Zumbora.Engine;
using Zumbora.Platform;

namespace Zumbora.Tests.Rules;

/// <summary>Seats that go out of play without finishing: idle seats, leaves, silent remote seats.</summary>
public class SeatDropTests
{
    private static string Script(int roll) =>
        string.Join(",", Enumerable.Repeat(roll.ToString(System.Globalization.CultureInfo.InvariantCulture), 100)) + ";" + string.Join(",", Enumerable.Repeat("2.2", 100));

    private static bool NoticeSays(BoardFixture f, string text) => f.Run(() =>
        GameObject.Find("ConnectionLostDialog")?.FindInTree("Message")?.GetComponent<Text>()?.text == text);

    [Theory]
    [InlineData(MyGameMode.Quick)]
    [InlineData(MyGameMode.Master)]
    public void A_player_who_never_acts_is_out_after_three_turns_lost_to_the_clock_and_the_match_ends(MyGameMode mode)
    {
        // the bot never rolls a six: with an idle player nobody can ever capture, and the match would never end
        using var f = BoardFixture.Start(mode, players: 2, botScript: Script(2));
        f.Advance(2 * 20 + 10);
        Assert.False(f.Gui.FinishWindowActive, "out before the third turn lost");
        f.Advance(30);
        Assert.Contains(f.Host.Log.Lines, l => l.Text == $"seat {f.Me} lost 3 turns in a row to the clock: out of the match");
        Assert.True(f.Gui.FinishWindowActive);
        Assert.True(NoticeSays(f, SeatDrops.IdleText));
        Assert.Empty(f.Gui.playersFinished);
    }

    [Fact]
    public void A_remote_seat_whose_device_says_three_times_in_a_row_that_its_clock_ran_out_is_out()
    {
        using var f = BoardFixture.Start(MyGameMode.Quick, players: 2, kind: BoardFixture.Kind.Online, opponentIds: ["B"], first: 1);
        int remote = f.SeatAfterMe(1);
        for (int turn = 1; turn <= 3; turn++)
        {
            Assert.Equal(remote, f.Gui.currentPlayerIndex);
            Assert.False(f.Gui.FinishWindowActive);
            f.Run(() => f.Gui.OnEvent(TurnTimedOut.EventCode, remote, 2));
            f.Run(() => f.Gui.OnEvent((int)EnumRoom.NextPlayerTurn, remote, 2));
            if (turn < 3)
            {
                // the local player rolls nothing and passes: a pass that is not the clock's counts for neither
                Assert.Equal(f.Me, f.Gui.currentPlayerIndex);
                f.Run(() => f.Gui.SendFinishTurn());
            }
        }
        Assert.True(f.Gui.FinishWindowActive);
        Assert.Equal(f.Seat(f.Me), Assert.Single(f.Gui.playersFinished));
    }

    [Fact]
    public void A_leave_heard_before_a_bot_rolls_or_after_its_move_leaves_the_same_board()
    {
        // seats sort as _BOT0, B, C, Me: the bot moves first, then the leaver B, then C
        ulong Play(bool early)
        {
            using var f = BoardFixture.Start(MyGameMode.Classic, players: 4, kind: BoardFixture.Kind.Online,
                opponentIds: ["B", "C", "_BOT0"], first: 1, botScript: Script(3));
            int bot = f.SeatAfterMe(1), leaver = f.SeatAfterMe(2), other = f.SeatAfterMe(3);
            Assert.Equal(bot, f.Gui.currentPlayerIndex);
            var mover = f.Put(bot, 0, 20);
            // the leaver's pawn stands where the bot's roll of 3 lands
            f.PutOnSquareOf(leaver, 0, mover, 23);
            Assert.False(mover.path[23].isProtectedPlace);
            var leave = new RoomPlayer(7, f.Seat(leaver).id, "", false);
            if (early) f.Run(() => RoomEventRouter.Instance.PlayerLeftRoom(leave));
            else
            {
                Assert.True(f.Host.RunUntil(() => mover.currentPosition == 23 && !mover.isWalking, 10));
                f.Run(() => RoomEventRouter.Instance.PlayerLeftRoom(leave));
            }
            Assert.True(f.Host.RunUntil(() => f.Gui.currentPlayerIndex == other && !f.Gui.Turns.TurnWorkInProgress, 30), "the turn did not reach the seat after the leaver");
            Assert.Equal(3, f.Gui.ActivePlayersInRoom);
            Assert.All(f.Seat(leaver).pawns, p => Assert.Equal(-1, p.GetComponent<LudoPawnController>()!.currentPosition));
            // the bot met the leaver's pawn on its square either way: a capture and its extra roll
            Assert.Equal(26, mover.currentPosition);
            return f.Run(() => f.Gui.BoardDigest);
        }

        Assert.Equal(Play(early: false), Play(early: true));
    }

    [Fact]
    public void A_remote_seat_silent_past_its_ring_and_the_grace_is_dropped_and_its_turn_passes()
    {
        using var f = BoardFixture.Start(MyGameMode.Classic, players: 4, kind: BoardFixture.Kind.Online, opponentIds: ["B", "C", "D"], first: 1);
        int silent = f.SeatAfterMe(1);
        f.Advance(20 + SeatDrops.SilenceGrace - 0.5f);
        Assert.Equal(silent, f.Gui.currentPlayerIndex);
        f.Advance(1);
        Assert.Equal(f.SeatAfterMe(2), f.Gui.currentPlayerIndex);
        Assert.Equal(3, f.Gui.ActivePlayersInRoom);
        Assert.False(f.Seat(silent).AvatarObject!.GetComponent<PlayerAvatarController>()!.Active);
        // what the silent seat's device sends once it wakes is no longer applied
        Assert.True(f.Gui.Drops.IsOut(silent));
        Assert.Equal(SeatDrops.SilentBanner(f.Seat(silent).name), f.Run(() => GameObject.Find("ShareNotice")?.GetComponentInChildren<Text>()?.text));
    }
}
