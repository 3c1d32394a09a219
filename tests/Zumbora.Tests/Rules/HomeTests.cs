namespace Zumbora.Tests.Rules;

/// <summary>The capture-before-home rule, the end of the path, and finishing.</summary>
public class HomeTests
{
    // without a capture yet, a move past the home entry (L - 7 = 50) goes on round the track from the start square
    [Theory]
    [InlineData(MyGameMode.Master, false, 48, 2, 50)]    // to L - 7: still on the track
    [InlineData(MyGameMode.Master, false, 48, 3, 0)]     // the home column needs a capture: round again
    [InlineData(MyGameMode.Quick, false, 49, 2, 0)]
    [InlineData(MyGameMode.Quick, false, 50, 6, 5)]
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
        var victim = f.PutOnSquareOf(f.SeatAfterMe(1), 0, pawn, 4);
        var seen = new List<int>();
        f.Run(() => { f.Board.steps = 6; pawn.MakeMove(); });
        f.Host.RunUntil(() => { if (seen.Count == 0 || seen[^1] != pawn.currentPosition) seen.Add(pawn.currentPosition); return !pawn.isWalking; }, 5);
        Assert.Equal([50, 0, 1, 2, 3, 4], seen);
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
        Assert.Equal(1, f.Run(() => mover.TargetOf(6)));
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
}
