namespace Zumbora.Tests.Rules;

/// <summary>The capture-before-home rule, the end of the path, and finishing.</summary>
public class HomeTests
{
    // without a capture yet, a move past the home entry (L - 7 = 50) goes on round the track from the start square
    [Theory]
    [InlineData(MyGameMode.Master, false, 48, 2, 50)]    // to L - 7: still on the track
    [InlineData(MyGameMode.Master, false, 48, 3, Zumbora.Rules.Board.LapSquare)]   // the home column needs a capture: round again, over the square before the start
    [InlineData(MyGameMode.Quick, false, 49, 2, Zumbora.Rules.Board.LapSquare)]
    [InlineData(MyGameMode.Quick, false, 50, 6, 4)]
    [InlineData(MyGameMode.Classic, false, 48, 3, 51)]
    [InlineData(MyGameMode.Master, true, 48, 3, 51)]
    [InlineData(MyGameMode.Quick, true, 53, 3, 56)]      // lands exactly home
    [InlineData(MyGameMode.Classic, false, 53, 3, 56)]
    [InlineData(MyGameMode.Classic, false, 53, 4, -1)]   // never beyond home
    [InlineData(MyGameMode.Classic, false, 56, 1, -1)]   // home never moves
    public void Entering_the_home_column_and_reaching_home(MyGameMode mode, bool captured, int from, int roll, int target)
    {
        using var f = BoardFixture.Start(mode);
        f.Seat(f.Me).canEnterHome = captured;
        var pawn = f.Put(f.Me, 0, from);
        Assert.Equal(target >= 0, f.Run(() => pawn.CheckIfCanMove(roll)));
        if (target >= 0) Assert.Equal(target, f.Run(() => pawn.TargetOf(roll)));
    }

    [Fact]
    public void A_pawn_going_round_walks_past_its_home_entry_and_its_start_and_captures_where_it_lands()
    {
        using var f = BoardFixture.Start(MyGameMode.Quick);
        var pawn = f.Put(f.Me, 0, 49);
        var victim = f.PutOnSquareOf(f.SeatAfterMe(1), 0, pawn, 3);
        var seen = new List<int>();
        f.Run(() => { f.Board.steps = 6; pawn.MakeMove(); });
        f.Host.RunUntil(() => { if (seen.Count == 0 || seen[^1] != pawn.currentPosition) seen.Add(pawn.currentPosition); return !pawn.isWalking; }, 5);
        Assert.Equal([50, Zumbora.Rules.Board.LapSquare, 0, 1, 2, 3], seen);
        Assert.True(victim.isWalkingBack);
        Assert.True(f.Seat(f.Me).canEnterHome);
    }

    [Fact]
    public void The_first_capture_lifts_the_home_lock()
    {
        using var f = BoardFixture.Start(MyGameMode.Master);
        var me = f.Seat(f.Me);
        Assert.True(me.homeLockObjects!.activeSelf);
        var mover = f.Put(f.Me, 0, 46);
        Assert.Equal(0, f.Run(() => mover.TargetOf(6)));
        var helper = f.Put(f.Me, 1, 9);
        f.PutOnSquareOf(f.SeatAfterMe(1), 0, helper, 11);
        f.MoveMine(helper, 2);
        Assert.False(me.homeLockObjects.activeSelf);
        Assert.True(f.Run(() => mover.CheckIfCanMove(6)));
        Assert.Equal(52, f.Run(() => mover.TargetOf(6)));
    }

    [Theory]
    [InlineData(MyGameMode.Quick, true)]
    [InlineData(MyGameMode.Classic, false)]
    [InlineData(MyGameMode.Master, false)]
    public void Quick_finishes_a_seat_at_its_first_pawn_home(MyGameMode mode, bool finishes)
    {
        using var f = BoardFixture.Start(mode);
        f.Seat(f.Me).canEnterHome = true;
        var pawn = f.Put(f.Me, 0, 53);
        f.MoveMine(pawn, 3);
        Assert.Equal(56, pawn.currentPosition);
        Assert.Equal(finishes, f.Gui.playersFinished.Contains(f.Seat(f.Me)));
        Assert.Equal(finishes, f.Gui.iFinished);
        // a pawn home that does not finish the seat earns another roll
        Assert.Equal(!finishes, f.Board.nextShotPossible);
    }

    [Fact]
    public void Two_seat_Quick_with_every_pawn_waiting_at_its_home_entry_and_no_capture_yet_still_ends()
    {
        // this used to stand still for good: nothing could enter its home column and nothing was left to capture
        using var f = BoardFixture.Start(MyGameMode.Quick, players: 2, botScript: string.Join(",", Enumerable.Range(0, 100).Select(i => 1 + i * 5 % 6)) + ";" + string.Join(",", Enumerable.Repeat("2.2", 100)));
        foreach (var seat in new[] { f.Me, f.SeatAfterMe(1) })
            for (int i = 0; i < 4; i++) f.Put(seat, i, 50);
        var dice = f.Seat(f.Me).diceController!;
        for (int frame = 0; frame < 60 * 1500 && !f.Gui.FinishWindowActive; frame += 6)
        {
            f.Step(6);
            if (f.Gui.currentPlayerIndex != f.Me) continue;
            // I play as a person would: roll when the dice is ready, tap the first pawn offered
            if (f.Run(() => dice.button!.interactable && !dice.isRolling)) f.Host.Tap(dice.gameObject);
            var offered = Enumerable.Range(0, 4).Select(i => f.Pawn(f.Me, i)).FirstOrDefault(p => p.highlight!.activeSelf);
            if (offered != null) f.Run(() => offered.MakeMove());
        }
        Assert.True(f.Gui.FinishWindowActive, "the match did not end");
        var winner = f.Gui.playersFinished[0];
        Assert.True(winner.canEnterHome);
        Assert.Equal(1, winner.finishedPawns);
    }

    [Theory]
    [InlineData(55, true)]    // the other seats' last pawns wait in their home columns: nothing is left to capture
    [InlineData(40, false)]   // one of them is still on the track
    [InlineData(-1, false)]   // or still in its yard, to come out with a six
    public void With_nothing_left_to_capture_the_home_column_opens_without_a_capture(int othersLast, bool enters)
    {
        using var f = BoardFixture.Start(MyGameMode.Master, players: 4);
        for (int s = 1; s <= 3; s++)
            for (int i = 0; i < 4; i++)
                if (i == 3) { if (othersLast >= 0) f.Put(f.SeatAfterMe(s), i, othersLast); }
                else f.Put(f.SeatAfterMe(s), i, 56);
        var pawn = f.Put(f.Me, 0, 50);
        Assert.True(f.Run(() => pawn.CheckIfCanMove(3)));
        Assert.Equal(enters ? 53 : 1, f.Run(() => pawn.TargetOf(3)));
    }

    [Fact]
    public void A_pawn_going_round_walks_the_square_before_its_start_and_captures_there()
    {
        using var f = BoardFixture.Start(MyGameMode.Quick);
        var pawn = f.Put(f.Me, 0, 49);
        // the square before my start is index 38 of the next corner's path
        var victim = f.Put(f.SeatAfterMe(1), 0, 38);
        f.MoveMine(pawn, 2);
        Assert.Contains(pawn, victim.path[38].pawns);
        Assert.True(victim.isWalkingBack);
        Assert.True(f.Seat(f.Me).canEnterHome);
    }

    [Theory]
    [InlineData(52, false)]   // the others' pawns all in their home columns: the lock goes as the waiver opens
    [InlineData(40, true)]    // one still on the track: the seat still needs a capture
    public void The_home_lock_shows_while_the_seat_still_needs_a_capture(int othersLast, bool shows)
    {
        using var f = BoardFixture.Start(MyGameMode.Quick, players: 4);
        for (int s = 1; s <= 3; s++)
            for (int i = 0; i < 4; i++) f.Put(f.SeatAfterMe(s), i, s == 3 && i == 3 ? othersLast : 52);
        var pawn = f.Put(f.Me, 0, 40);
        f.MoveMine(pawn, 4);
        Assert.Equal(shows, f.Seat(f.Me).homeLockObjects!.activeSelf);
    }
}
