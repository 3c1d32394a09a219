namespace Zumbora.Tests.Rules;

/// <summary>Master mode pairs: forming, blocking, halves, splitting, and both pawns sharing the pair's fate.</summary>
public class PairTests
{
    [Theory]
    [InlineData(MyGameMode.Master, true)]
    [InlineData(MyGameMode.Classic, false)]
    [InlineData(MyGameMode.Quick, false)]
    public void Two_pawns_of_a_seat_meeting_off_a_safe_square_pair_up_only_in_Master(MyGameMode mode, bool pairs)
    {
        using var f = BoardFixture.Start(mode);
        var a = f.Put(f.Me, 0, 10);
        var b = f.Put(f.Me, 1, 12);
        // From 10 a roll of 2 lands on b at 12. The link has to be set on both pawns, and the
        // mover becomes the main one.
        f.MoveMine(a, 2);
        Assert.Equal(pairs, a.pawnInJoint == b && b.pawnInJoint == a);
        Assert.Equal(pairs, a.mainInJoint);
        Assert.Equal(pairs, a.pawnTopMultiple!.activeSelf && b.pawnTopMultiple!.activeSelf);
    }

    // a pair of another seat (or my own) two squares ahead of a single pawn at 9
    [Theory]
    [InlineData(1, true, 1, true)]
    [InlineData(1, true, 2, false)]
    [InlineData(1, true, 3, false)]
    [InlineData(0, false, 3, false)]    // my own pair blocks my own pawns too
    public void A_pair_blocks_passage_and_landing(int ownerAfterMe, bool otherSeat, int roll, bool canMove)
    {
        using var f = BoardFixture.Start(MyGameMode.Master);
        var single = f.Put(f.Me, 0, 9);
        int owner = f.SeatAfterMe(ownerAfterMe);
        // When the pair is my own, pawn 0 is already the single, so the pair takes pawns 1 and 2.
        int first = otherSeat ? 0 : 1;
        // Path index 11 of the single is the blocked square: from 9, a roll of 1 stops short at
        // 10, 2 would land on the pair and 3 would pass it.
        var p = f.PutOnSquareOf(owner, first, single, 11);
        var q = f.PutOnSquareOf(owner, first + 1, single, 11);
        f.Pair(q, p);
        Assert.Equal(canMove, f.Run(() => single.CheckIfCanMove(roll)));
    }

    // the other seat's pair shares its square at 11 with a third pawn of its own, which came first
    [Theory]
    [InlineData(2)]   // landing there
    [InlineData(3)]   // passing it
    public void A_pair_blocks_a_single_whatever_else_of_its_seat_stands_with_it(int roll)
    {
        using var f = BoardFixture.Start(MyGameMode.Master);
        var single = f.Put(f.Me, 0, 9);
        int owner = f.SeatAfterMe(1);
        f.PutOnSquareOf(owner, 0, single, 11);
        var p = f.PutOnSquareOf(owner, 1, single, 11);
        var q = f.PutOnSquareOf(owner, 2, single, 11);
        f.Pair(q, p);
        Assert.False(f.Run(() => single.CheckIfCanMove(roll)));
    }

    [Fact]
    public void A_pair_moves_only_on_even_rolls_by_half_and_arrives_as_a_pair()
    {
        using var f = BoardFixture.Start(MyGameMode.Master);
        var a = f.Put(f.Me, 0, 10);
        var b = f.Put(f.Me, 1, 10);
        f.Pair(a, b);
        Assert.False(f.Run(() => a.CheckIfCanMove(5)));
        Assert.True(f.Run(() => a.CheckIfCanMove(4)));
        // The move is asked of b, the second pawn given to Pair, and still carries both: 10 + 4 /
        // 2 = 12.
        f.MoveMine(b, 4);
        f.Step(2);
        Assert.Equal(12, a.currentPosition);
        Assert.Equal(12, b.currentPosition);
        Assert.Same(b, a.pawnInJoint);
    }

    [Fact]
    public void A_pair_of_another_seat_can_be_reached_by_a_pair_and_both_are_captured()
    {
        using var f = BoardFixture.Start(MyGameMode.Master);
        var a = f.Put(f.Me, 0, 9);
        var b = f.Put(f.Me, 1, 9);
        f.Pair(a, b);
        int other = f.SeatAfterMe(1);
        var x = f.PutOnSquareOf(other, 0, a, 11);
        var y = f.PutOnSquareOf(other, 1, a, 11);
        f.Pair(x, y);
        var single = f.Put(f.Me, 2, 10);
        // The same square 11 refuses the single, which would reach it from 10 with a 1, but admits
        // the pair from 9 with a 4.
        Assert.False(f.Run(() => single.CheckIfCanMove(1)));
        Assert.True(f.Run(() => a.CheckIfCanMove(4)));
        f.MoveMine(a, 4);
        // Captured pawns travel back over time, so their positions are read after four simulated
        // seconds.
        f.Advance(4);
        Assert.Equal(-1, x.currentPosition);
        Assert.Equal(-1, y.currentPosition);
        Assert.Null(x.pawnInJoint);
        Assert.Null(y.pawnInJoint);
    }

    [Fact]
    public void A_pair_landing_on_a_safe_square_splits()
    {
        using var f = BoardFixture.Start(MyGameMode.Master);
        var a = f.Put(f.Me, 0, 6);
        var b = f.Put(f.Me, 1, 6);
        f.Pair(a, b);
        // Half of 4 takes the pair from 6 to 8, a safe square, where the pawns stay together but
        // unlinked and are drawn apart.
        f.MoveMine(a, 4);
        f.Step(2);
        Assert.Equal(8, a.currentPosition);
        Assert.Equal(8, b.currentPosition);
        Assert.Null(a.pawnInJoint);
        Assert.Null(b.pawnInJoint);
        Assert.False(a.pawnTopMultiple!.activeSelf);
        Assert.NotEqual(a.rect.anchoredPosition, b.rect.anchoredPosition);
    }

    [Fact]
    public void A_captured_pawn_takes_its_partner_back_to_the_yard()
    {
        using var f = BoardFixture.Start(MyGameMode.Master);
        var a = f.Put(f.SeatAfterMe(1), 0, 20);
        var b = f.Put(f.SeatAfterMe(1), 1, 20);
        f.Pair(a, b);
        // Just a is sent back; b has to follow through the joint, and square 20 must drop both
        // from its pawn list.
        f.Run(() => a.GoToInitPosition(false));
        f.Advance(0.5f);
        Assert.Equal(-1, b.currentPosition);
        Assert.False(b.isOnBoard);
        Assert.Null(b.pawnInJoint);
        Assert.Empty(a.path[20].pawns);
    }

    [Fact]
    public void A_pair_reaching_home_brings_both_pawns_home()
    {
        using var f = BoardFixture.Start(MyGameMode.Master);
        // Master keeps the home column closed until a capture; without this flag the pair could
        // not go from 54 to 56 on a 4.
        f.Seat(f.Me).canEnterHome = true;
        var a = f.Put(f.Me, 0, 54);
        var b = f.Put(f.Me, 1, 54);
        f.Pair(a, b);
        Assert.True(f.Run(() => a.CheckIfCanMove(4)));
        f.MoveMine(a, 4);
        f.Step(2);
        Assert.Equal(56, a.currentPosition);
        Assert.Equal(56, b.currentPosition);
        // One move brings two pawns home, and both count towards finishing the seat.
        Assert.Equal(2, f.Seat(f.Me).finishedPawns);
        Assert.True(f.Board.nextShotPossible);
    }
}
