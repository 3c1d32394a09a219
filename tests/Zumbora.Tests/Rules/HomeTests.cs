namespace Zumbora.Tests.Rules;

/// <summary>The capture-before-home rule, the end of the path, and finishing.</summary>
public class HomeTests
{
    [Theory]
    [InlineData(MyGameMode.Master, false, 48, 2, true)]    // to L - 7: still on the track
    [InlineData(MyGameMode.Master, false, 48, 3, false)]   // into the home column: needs a capture
    [InlineData(MyGameMode.Quick, false, 49, 2, false)]
    [InlineData(MyGameMode.Classic, false, 48, 3, true)]
    [InlineData(MyGameMode.Master, true, 48, 3, true)]
    [InlineData(MyGameMode.Quick, true, 53, 3, true)]      // lands exactly home
    [InlineData(MyGameMode.Classic, false, 53, 3, true)]
    [InlineData(MyGameMode.Classic, false, 53, 4, false)]  // never beyond home
    [InlineData(MyGameMode.Classic, false, 56, 1, false)]  // home never moves
    public void Entering_the_home_column_and_reaching_home(MyGameMode mode, bool captured, int from, int roll, bool canMove)
    {
        using var f = BoardFixture.Start(mode);
        f.Seat(f.Me).canEnterHome = captured;
        var pawn = f.Put(f.Me, 0, from);
        Assert.Equal(canMove, f.Run(() => pawn.CheckIfCanMove(roll)));
    }

    [Fact]
    public void The_first_capture_lifts_the_home_lock()
    {
        using var f = BoardFixture.Start(MyGameMode.Master);
        var me = f.Seat(f.Me);
        Assert.True(me.homeLockObjects!.activeSelf);
        var mover = f.Put(f.Me, 0, 46);
        Assert.False(f.Run(() => mover.CheckIfCanMove(6)));
        var helper = f.Put(f.Me, 1, 9);
        f.PutOnSquareOf(f.SeatAfterMe(1), 0, helper, 11);
        f.MoveMine(helper, 2);
        Assert.False(me.homeLockObjects.activeSelf);
        Assert.True(f.Run(() => mover.CheckIfCanMove(6)));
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
