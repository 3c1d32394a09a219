namespace Zumbora.Rules.Tests;

/// <summary>Which moves a seat may make with a roll, and where they end, over the three modes.</summary>
public class MoveTests
{
    // seat 0 sits at corner 0, seat 1 at corner 1 (four seats); a square of corner 0's path at index i is index
    // i - 13 on corner 1's path
    private static int OnSeat1Path(int seat0Index)
    {
        int i = (seat0Index - 13 + Board.TrackLength) % Board.TrackLength;
        return i <= Board.LastTrack ? i : throw new ArgumentException("that square is not on seat 1's track");
    }

    [Theory]
    [InlineData(GameMode.Classic, -1, 6, true)]
    [InlineData(GameMode.Classic, -1, 5, false)]
    [InlineData(GameMode.Classic, 53, 3, true)]     // lands home exactly
    [InlineData(GameMode.Classic, 53, 4, false)]    // beyond home
    [InlineData(GameMode.Classic, 56, 1, false)]    // home never moves
    [InlineData(GameMode.Master, 53, 3, true)]
    [InlineData(GameMode.Quick, -1, 6, true)]
    public void A_single_pawn_moves_by_the_roll_out_of_the_yard_only_on_a_six_and_never_past_home(GameMode mode, int at, int roll, bool can)
    {
        var b = new BoardState(mode, 4);
        b.SetCanEnterHome(0, true);
        b.Place(0, 0, at);
        Assert.Equal(can, b.CanMove(0, 0, roll));
    }

    [Fact]
    public void A_six_with_every_pawn_in_the_yard_offers_all_four_and_a_five_none()
    {
        var b = new BoardState(GameMode.Classic, 4);
        Assert.Equal(0b1111, b.Movable(0, 6));
        Assert.Equal(0, b.Movable(0, 5));
    }

    [Theory]
    [InlineData(GameMode.Classic, false, 52)]   // Classic never waits for a capture
    [InlineData(GameMode.Master, false, 0)]     // before a capture the pawn goes round: 49, 50, the square before the start, the start
    [InlineData(GameMode.Quick, false, 0)]
    [InlineData(GameMode.Master, true, 52)]
    [InlineData(GameMode.Quick, true, 52)]
    public void Before_a_capture_Master_and_Quick_pawns_go_round_instead_of_entering_the_home_column(GameMode mode, bool captured, int target)
    {
        var b = new BoardState(mode, 2);
        b.SetCanEnterHome(0, captured);
        b.Place(0, 0, 48);
        Assert.True(b.CanMove(0, 0, 4));
        Assert.Equal(target, b.TargetOf(0, 0, 4));
        var r = b.Apply(0, 0, 4);
        Assert.Equal(target, b.Position(0, 0));
        Assert.Equal(target < 51, r.Has(MoveEvents.Lap));
    }

    [Fact]
    public void The_home_column_opens_without_a_capture_once_no_other_seat_has_anything_to_capture()
    {
        var b = new BoardState(GameMode.Quick, 2);
        for (int k = 0; k < 4; k++) b.Place(1, k, 52 + (k % 3));   // all of seat 1 in its home column
        b.Place(0, 0, 48);
        Assert.False(b.AnythingLeftToCapture(0));
        Assert.Equal(52, b.TargetOf(0, 0, 4));
        // a seat that has left counts for nothing either
        var c = new BoardState(GameMode.Master, 2);
        c.SeatLeaves(1);
        c.Place(0, 0, 48);
        Assert.Equal(52, c.TargetOf(0, 0, 4));
    }

    [Fact]
    public void A_lap_walks_from_the_home_entry_to_the_start_square()
    {
        var b = new BoardState(GameMode.Master, 2);
        b.Place(0, 0, 49);
        Span<int> walk = stackalloc int[6];
        int n = b.Walk(0, 0, 3, walk);
        Assert.Equal([50, Board.LapSquare, 0], walk[..n].ToArray());
        // that square is the one just before the start, shared with the other corners' paths
        Assert.Equal(Board.SquareOf(1, 38), Board.SquareOf(0, Board.LapSquare));
        var c = new BoardState(GameMode.Master, 4);
        c.Place(0, 0, Board.LapSquare);
        Assert.True(c.AnythingLeftToCapture(1));
        Assert.Equal(2, c.TargetOf(0, 0, 3));
        Assert.True(c.CanMove(0, 0, 3));
    }

    [Fact]
    public void A_lapping_pawn_captures_on_the_square_before_its_start()
    {
        var b = new BoardState(GameMode.Quick, 4);
        b.Place(0, 0, 49);
        b.Place(1, 0, 38);
        var r = b.Apply(0, 0, 2);
        Assert.Equal(Board.LapSquare, b.Position(0, 0));
        Assert.True(r.Has(MoveEvents.Captured));
        Assert.Equal(-1, b.Position(1, 0));
    }

    [Theory]
    // a pair of another seat two squares ahead of a single pawn
    [InlineData(1, 1, true)]
    [InlineData(1, 2, false)]   // lands on the pair
    [InlineData(1, 3, false)]   // passes it
    [InlineData(0, 3, false)]   // a seat's own pair blocks it too
    public void A_pair_blocks_passing_and_landing(int owner, int roll, bool can)
    {
        var b = new BoardState(GameMode.Master, 4);
        b.Place(0, 0, 9);
        int at = owner == 0 ? 11 : OnSeat1Path(11);
        b.Place(owner, 1, at);   // a third pawn of the pair's seat, there first, changes nothing
        b.Place(owner, 2, at);
        b.Place(owner, 3, at);
        b.MakePair(owner, 3, 2);
        Assert.Equal(can, b.CanMove(0, 0, roll));
    }

    [Fact]
    public void A_pair_moves_on_even_rolls_only_by_half_and_may_land_on_another_seats_pair()
    {
        var b = new BoardState(GameMode.Master, 4);
        b.Place(0, 0, 9);
        b.Place(0, 1, 9);
        b.MakePair(0, 0, 1);
        Assert.False(b.CanMove(0, 0, 5));
        Assert.True(b.CanMove(0, 1, 4));
        b.Place(1, 0, OnSeat1Path(11));
        b.Place(1, 1, OnSeat1Path(11));
        b.MakePair(1, 0, 1);
        Assert.True(b.CanMove(0, 0, 4));
        var r = b.Apply(0, 1, 4);
        Assert.Equal(11, b.Position(0, 0));
        Assert.Equal(11, b.Position(0, 1));
        Assert.Equal(0, b.Partner(0, 1));
        Assert.True(r.Has(MoveEvents.Captured));
        Assert.Equal(2, r.CaptureCount);
        Assert.Equal(-1, b.Position(1, 0));
        Assert.Equal(-1, b.Position(1, 1));
        Assert.Equal(-1, b.Partner(1, 0));
    }
}
