using Zumbora.Engine;

namespace Zumbora.Tests.Rules;

/// <summary>
/// Every roll, walk and landing belongs to the seat that started it, and a turn does not pass while that
/// seat's roll or move is under way: the cases where a late result used to land on the next seat.
/// </summary>
public class TurnOwnershipTests
{
    private static string Script(params int[] first) =>
        string.Join(",", first.Concat(Enumerable.Repeat(1, 100 - first.Length))) + ";" + string.Join(",", Enumerable.Repeat("2.2", 100));

    private static int[] Positions(BoardFixture f, int seat) => f.Run(() => f.Seat(seat).pawns.Select(p => p.GetComponent<LudoPawnController>()!.currentPosition).ToArray());

    // my three other pawns wait at home, so the one at 10 is the only one any roll can move
    private static LudoPawnController OneMovablePawn(BoardFixture f)
    {
        for (int i = 1; i < 4; i++) f.Put(f.Me, i, 56);
        return f.Put(f.Me, 0, 10);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void A_roll_tapped_as_the_time_runs_out_is_played_by_my_pawn_and_never_replays_later(int players)
    {
        using var f = BoardFixture.Start(MyGameMode.Classic, players);
        var pawn = OneMovablePawn(f);
        var bots = Enumerable.Range(1, players - 1).Select(f.SeatAfterMe).ToArray();
        var botsBefore = bots.Select(b => Positions(f, b)).ToArray();
        f.Advance(f.GM.playerTime - 0.1f);
        var dice = f.Seat(f.Me).diceController!;
        Assert.True(f.Host.Tap(dice.gameObject));
        f.Host.RunUntil(() => !dice.isRolling, 2);
        int roll = dice.steps;
        // the roll shows past the end of the ring: my single pawn still plays it
        f.Host.RunUntil(() => !pawn.isWalking && f.Gui.currentPlayerIndex != f.Me, 5);
        Assert.Equal(10 + roll, pawn.currentPosition);
        Assert.Equal(botsBefore, bots.Select(b => Positions(f, b)).ToArray());
        // the bots roll ones with every pawn in the yard; the turn comes back and nothing moves without a new roll
        f.Host.RunUntil(() => f.Gui.currentPlayerIndex == f.Me, 5);
        f.Advance(3);
        Assert.Equal(10 + roll, pawn.currentPosition);
        Assert.True(dice.button!.interactable);
    }

    [Fact]
    public void Against_the_computer_my_pawn_reaching_home_after_my_time_ran_out_wins_for_me()
    {
        using var f = BoardFixture.Start(MyGameMode.Quick, players: 2);
        f.Seat(f.Me).canEnterHome = true;
        var pawn = f.Put(f.Me, 0, 50);
        f.Advance(f.GM.playerTime - 0.3f);
        f.MoveMine(pawn, 6);
        Assert.Equal(56, pawn.currentPosition);
        f.Advance(1);
        Assert.Same(f.Seat(f.Me), Assert.Single(f.Gui.playersFinished.Take(1)));
        Assert.True(f.Gui.iFinished);
        Assert.Equal(0, f.Seat(f.SeatAfterMe(1)).finishedPawns);
    }

    [Fact]
    public void On_a_shared_device_my_time_running_out_during_my_walk_passes_the_turn_once()
    {
        using var f = BoardFixture.Start(MyGameMode.Classic, players: 2, kind: BoardFixture.Kind.SharedDevice);
        int other = f.SeatAfterMe(1);
        var pawn = f.Put(f.Me, 0, 10);
        f.Advance(f.GM.playerTime - 0.3f);
        f.MoveMine(pawn, 5);
        f.Advance(1);
        Assert.Equal(other, f.Gui.currentPlayerIndex);
        Assert.True(f.Seat(other).diceController!.button!.interactable);
        Assert.Equal(15, pawn.currentPosition);
    }

    [Fact]
    public void A_bot_seats_pawns_take_no_tap()
    {
        using var f = BoardFixture.Start(MyGameMode.Classic, players: 2, botScript: Script(6), first: 1);
        int bot = f.SeatAfterMe(1);
        var dice = f.Seat(bot).diceController!;
        f.Host.RunUntil(() => dice.isRolling, 2);
        f.Host.RunUntil(() => !dice.isRolling, 2);
        // the bot has chosen among four pawns and moves in a tenth of a second: the person taps another one
        var other = f.Pawn(bot, 3);
        Assert.False(other.highlight!.activeSelf);
        f.Host.Tap(other.gameObject);
        f.Run(() => other.MakeMove());
        f.Host.RunUntil(() => f.Gui.currentPlayerIndex == f.Me, 5);
        // the six brought out the first pawn and the extra roll of 1 moved it on
        Assert.Equal([1, -1, -1, -1], Positions(f, bot));
    }

    [Fact]
    public void A_double_capture_readies_the_capturers_dice_once_when_the_last_captured_pawn_is_back()
    {
        using var f = BoardFixture.Start(MyGameMode.Classic);
        var mover = f.Put(f.Me, 0, 9);
        var near = f.PutOnSquareOf(f.SeatAfterMe(1), 0, mover, 11);
        var far = f.PutOnSquareOf(f.SeatAfterMe(2), 0, mover, 11);
        Assert.NotEqual(near.currentPosition, far.currentPosition);
        if (near.currentPosition > far.currentPosition) (near, far) = (far, near);
        int before = f.LogCount("Player ONNNN");

        f.MoveMine(mover, 2);
        f.Host.RunUntil(() => near.currentPosition == -1, 10);
        Assert.Equal(before, f.LogCount("Player ONNNN"));
        Assert.True(far.isWalkingBack);
        f.Host.RunUntil(() => far.currentPosition == -1, 10);
        Assert.Equal(before + 1, f.LogCount("Player ONNNN"));
        Assert.True(f.Seat(f.Me).diceController!.button!.interactable);
        Assert.Equal(f.Me, f.Gui.currentPlayerIndex);
    }

    [Fact]
    public void A_bot_that_captures_a_pair_rolls_once_more_and_then_the_turn_passes()
    {
        // Master: the bot's roll of 2 lands on two of my pawns and sends both back
        using var f = BoardFixture.Start(MyGameMode.Master, players: 2, botScript: Script(2), first: 1);
        int bot = f.SeatAfterMe(1);
        var mover = f.Put(bot, 0, 9);
        f.PutOnSquareOf(f.Me, 0, mover, 11);
        f.PutOnSquareOf(f.Me, 1, mover, 11);
        f.Host.RunUntil(() => f.Gui.currentPlayerIndex == f.Me, 10);
        f.Advance(1);
        Assert.Equal(2, f.Board.botCounter);
        Assert.Equal([-1, -1, -1, -1], Positions(f, f.Me));
        Assert.Equal(12, mover.currentPosition);
    }

    [Fact]
    public void On_a_shared_device_the_sixes_in_a_row_count_within_one_seats_turn()
    {
        using var f = BoardFixture.Start(MyGameMode.Classic, players: 4, kind: BoardFixture.Kind.SharedDevice, first: 1);
        // the first two people can use no six: every pawn of theirs is home
        for (int s = 1; s <= 2; s++)
            for (int i = 0; i < 4; i++) f.Put(f.SeatAfterMe(s), i, 56);
        for (int s = 1; s <= 3; s++)
        {
            int seat = f.SeatAfterMe(s);
            Assert.True(f.Host.RunUntil(() => f.Gui.currentPlayerIndex == seat, 5));
            var dice = f.Seat(seat).diceController!;
            f.Run(() => { dice.nextSixAppearnce = 0; dice.diceIndex = 0; });
            Assert.True(f.Host.Tap(dice.gameObject));
            f.Host.RunUntil(() => !dice.isRolling, 2);
            Assert.Equal(6, dice.steps);
        }
        // the third person's first six brings out a pawn, as any first six does
        int third = f.SeatAfterMe(3);
        Assert.Equal(1, f.Board.SixStepsCount);
        Assert.All(Enumerable.Range(0, 4), i => Assert.True(f.Pawn(third, i).highlight!.activeSelf));
    }
}
