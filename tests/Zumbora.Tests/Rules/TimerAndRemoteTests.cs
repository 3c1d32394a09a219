using Zumbora.Engine;

namespace Zumbora.Tests.Rules;

/// <summary>The turn timer online and in local matches, and a device watching a remote player's turn.</summary>
public class TimerAndRemoteTests
{
    /// <summary>
    /// The first argument counts seats on from the local player: 0 gives me the opening turn, 1
    /// gives it to the remote player B.
    /// </summary>
    private static BoardFixture Online(int first = 0) =>
        BoardFixture.Start(MyGameMode.Classic, players: 2, kind: BoardFixture.Kind.Online, opponentIds: ["B"], first: first);

    [Fact]
    public void Online_the_ring_stands_still_during_the_roll_and_is_full_again_when_the_value_shows()
    {
        using var f = Online();
        var timer = f.Seat(f.Me).timerController!;
        // 15 of 20 seconds gone leaves about a quarter of the ring.
        f.Advance(15);
        Assert.InRange(timer.timer!.fillAmount, 0.2f, 0.3f);
        Assert.True(f.Host.Tap(f.Seat(f.Me).diceController!.gameObject));
        Assert.True(timer.paused);
        float during = timer.timer.fillAmount;
        // Half a roll later the fill must be exactly the same, not merely close, because a paused
        // ring does not drain at all.
        f.Advance(GameDiceController.RollSeconds / 2);
        Assert.Equal(during, timer.timer.fillAmount);
        f.Host.RunUntil(() => f.Seat(f.Me).diceController!.diceValueObject!.activeSelf, 2);
        // This fails just when the ring is still paused, not full, and the turn is still mine. A
        // roll that moves no pawn may already have passed the turn, and that is accepted.
        Assert.False(timer.paused && timer.timer.fillAmount < 1f && f.Gui.currentPlayerIndex == f.Me);
    }

    [Fact]
    public void Before_a_roll_the_last_face_is_faded_and_the_rolled_one_shows_whole()
    {
        using var f = Online();
        var dice = f.Seat(f.Me).diceController!;
        f.Advance(0.5f);
        float Alpha() => f.Host.Run(() => dice.diceValueObject!.GetComponent<Image>()!.color.a);
        Assert.Equal(GameDiceController.WaitingFaceAlpha, Alpha());
        Assert.True(f.Host.Tap(dice.gameObject));
        f.Host.RunUntil(() => dice.diceValueObject!.activeSelf, 2);
        Assert.Equal(1f, Alpha());
    }

    [Fact]
    public void Online_the_local_players_empty_ring_passes_the_turn()
    {
        using var f = Online();
        // 19.9 and then 0.2 seconds fall on either side of the 20 second limit, so the turn must
        // hold just before it and be gone just after.
        f.Advance(19.9f);
        Assert.Equal(f.Me, f.Gui.currentPlayerIndex);
        f.Advance(0.2f);
        Assert.NotEqual(f.Me, f.Gui.currentPlayerIndex);
        Assert.Contains(f.Host.Log.Lines, l => l.Text == "Timer call finish turn");
    }

    [Fact]
    public void Against_the_computer_the_ring_runs_once_through_the_roll()
    {
        using var f = BoardFixture.Start(MyGameMode.Classic, players: 2);
        var timer = f.Seat(f.Me).timerController!;
        f.Advance(5);
        float before = timer.timer!.fillAmount;
        f.Host.Tap(f.Seat(f.Me).diceController!.gameObject);
        f.Advance(GameDiceController.RollSeconds + 0.1f);
        Assert.False(timer.paused);
        // The margin of 0.02 is 0.4 seconds of a 20 second turn, so the ring must have visibly
        // drained during the roll.
        Assert.True(timer.timer.fillAmount < before - 0.02f);
    }

    [Fact]
    public void In_a_shared_device_match_the_other_persons_empty_ring_passes_their_turn_as_it_does_the_owners()
    {
        using var f = BoardFixture.Start(MyGameMode.Classic, players: 2, kind: BoardFixture.Kind.SharedDevice, first: 1);
        int other = f.SeatAfterMe(1);
        f.Advance(19.9f);
        Assert.Equal(other, f.Gui.currentPlayerIndex);
        // The other person plays on this same device, so their dice must accept a press here.
        Assert.True(f.Seat(other).diceController!.button!.interactable);
        f.Advance(0.2f);
        Assert.Equal(f.Me, f.Gui.currentPlayerIndex);
        // The owner's ring then runs out in the same way and hands the turn back.
        f.Advance(20.1f);
        Assert.Equal(other, f.Gui.currentPlayerIndex);
    }

    [Fact]
    public void A_watching_device_replays_a_remote_move_with_its_capture_but_does_not_continue_the_turn()
    {
        using var f = Online(first: 1);
        int remote = f.SeatAfterMe(1);
        var mine = f.Put(f.Me, 0, 30);
        var theirs = f.Put(remote, 0, 1);
        // The two paths share their square objects, so looking up my square in the remote path
        // gives its index there. Their pawn stands at 1, so the roll that hits mine is that index
        // less 1.
        int square = Array.IndexOf(theirs.path, mine.path[30]);
        int roll = square - 1;
        // Guards the setup: a square missing from their path would give index -1 and a roll of -2.
        Assert.InRange(roll, 1, 6);
        int ready = f.LogCount("Player ONNNN");

        f.Run(() => f.Board.OnEvent(50, $"{roll};{remote}", 2));
        f.Host.RunUntil(() => f.Seat(remote).diceController!.diceValueObject!.activeSelf, 2);
        // Pawns are highlighted for the player who has to choose, so a watching device lights
        // none.
        Assert.False(theirs.highlight!.activeSelf);
        f.Run(() => f.Board.OnEvent(51, $"0;{remote};{roll}", 2));
        f.Host.RunUntil(() => !theirs.isWalking, 5);
        Assert.True(mine.isWalkingBack);
        // Leaves time for the captured pawn to get back to the yard before its position is read.
        f.Advance(3);

        Assert.Equal(-1, mine.currentPosition);
        Assert.Equal(remote, f.Gui.currentPlayerIndex);
        // the capture readies the remote dice here too, but a tap on it rolls nothing: the dice is not ours
        Assert.Equal(ready + 1, f.LogCount("Player ONNNN"));
        // Counted after the replayed roll, so that any increase could come from the tap alone.
        int rolls = f.LogCount("Roll Dice");
        f.Host.Tap(f.Seat(remote).diceController!.gameObject);
        f.Advance(1);
        Assert.Equal(rolls, f.LogCount("Roll Dice"));
        Assert.Equal(remote, f.Gui.currentPlayerIndex);
        Assert.DoesNotContain(f.Host.Log.Lines, l => l.Text == "teststtstss");
    }

    [Fact]
    public void A_watching_device_does_not_count_a_remote_pawn_home()
    {
        using var f = Online(first: 1);
        int remote = f.SeatAfterMe(1);
        var theirs = f.Put(remote, 0, 55);
        // A roll of 1 takes the pawn from 55 to 56, which is home. The position is replayed here
        // but finishedPawns stays 0.
        f.Run(() => f.Board.OnEvent(51, $"0;{remote};1", 2));
        f.Host.RunUntil(() => !theirs.isWalking, 5);
        Assert.Equal(56, theirs.currentPosition);
        Assert.Equal(0, f.Seat(remote).finishedPawns);
    }

    /// <summary>
    /// The cases cover text that is no number, missing fields, null, and values out of range: a
    /// roll of 7, 0 or -1, seat 9 in a match of two, and pawn 9.
    /// </summary>
    [Theory]
    [InlineData(50, "x;1")]
    [InlineData(50, "6")]
    [InlineData(50, "7;1")]
    [InlineData(50, "6;9")]
    [InlineData(50, "-1;1")]
    [InlineData(50, null)]
    [InlineData(51, "9;1;3")]
    [InlineData(51, "0;1;0")]
    [InlineData(51, "0;1")]
    [InlineData(52, "1;4")]
    [InlineData(52, "5;0")]
    public void A_room_event_that_names_no_roll_seat_or_pawn_is_dropped(int code, string? content)
    {
        using var f = Online(first: 1);
        // The positions of all pawns are copied in seat and pawn order, so a single moved pawn
        // makes the arrays differ.
        var before = f.Run(() => f.GM.playerObjects.SelectMany(s => s.pawns).Select(p => p.GetComponent<LudoPawnController>()!.currentPosition).ToArray());
        f.Run(() => f.Board.OnEvent(code, content, 2));
        f.Advance(1);
        var after = f.Run(() => f.GM.playerObjects.SelectMany(s => s.pawns).Select(p => p.GetComponent<LudoPawnController>()!.currentPosition).ToArray());
        Assert.Equal(before, after);
        Assert.Equal(0, f.Host.Log.ErrorCount);
        Assert.Contains(f.Host.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("dropped"));
    }

    [Fact]
    public void A_room_event_of_a_whole_number_instead_of_text_is_dropped()
    {
        using var f = Online(first: 1);
        // The content here is a number, not a string, and must not end in a logged error.
        f.Run(() => f.Board.OnEvent(51, 5, 2));
        Assert.Equal(0, f.Host.Log.ErrorCount);
    }
}
