namespace Zumbora.Rules.Tests;

/// <summary>What a landing does: captures, pairs, safe squares, home and the extra roll, over the three modes.</summary>
public class LandingTests
{
    private static int OnSeat1Path(int seat0Index)
    {
        int i = (seat0Index - 13 + Board.TrackLength) % Board.TrackLength;
        return i <= Board.LastTrack ? i : throw new ArgumentException("that square is not on seat 1's track");
    }

    [Theory]
    // mode, pawns of seat 1 on the target, pawns of seat 2 there, captured count
    [InlineData(GameMode.Classic, 1, 0, 1)]
    [InlineData(GameMode.Classic, 2, 0, 0)]   // two pawns of one seat are not captured
    [InlineData(GameMode.Classic, 1, 1, 2)]   // one each of two seats: both
    [InlineData(GameMode.Quick, 2, 0, 0)]
    [InlineData(GameMode.Master, 2, 0, 2)]    // Master captures every other seat's pawn there
    [InlineData(GameMode.Master, 1, 1, 2)]
    public void Landing_captures_lone_pawns_and_in_Master_every_other_seats_pawn(GameMode mode, int ofSeat1, int ofSeat2, int captured)
    {
        var b = new BoardState(mode, 4);
        b.Place(0, 0, 18);
        for (int k = 0; k < ofSeat1; k++) b.Place(1, k, OnSeat1Path(20));
        for (int k = 0; k < ofSeat2; k++) b.Place(2, k, 20 - 26 + 52);
        b.StartTurn(0);
        b.Roll(2);
        var r = b.Apply(0, 0);
        Assert.Equal(captured, r.CaptureCount);
        Assert.Equal(captured > 0, b.CanEnterHome(0));
        Assert.Equal(captured > 0, r.Has(MoveEvents.ExtraRoll));
        Assert.Equal(captured == 0, r.Has(MoveEvents.TurnPasses));
        Assert.Equal(captured > 0, r.Has(MoveEvents.HomeOpened));
    }

    [Theory]
    [InlineData(GameMode.Classic)]
    [InlineData(GameMode.Master)]
    [InlineData(GameMode.Quick)]
    public void Nothing_is_captured_on_a_safe_square_and_entering_on_a_start_square_captures_nothing(GameMode mode)
    {
        var b = new BoardState(mode, 4);
        b.Place(0, 0, 0);
        b.Place(1, 0, OnSeat1Path(8));   // the star eight squares after seat 0's start
        var r = b.Apply(0, 0, 8);
        Assert.False(r.Has(MoveEvents.Captured));
        Assert.Equal(OnSeat1Path(8), b.Position(1, 0));
        b.Place(2, 0, 26);               // seat 2's start square is 26 squares on from seat 0's
        b.Place(0, 1, -1);
        Assert.False(b.Apply(2, 1, 6).Has(MoveEvents.Captured));
    }

    [Theory]
    [InlineData(GameMode.Master, true)]
    [InlineData(GameMode.Classic, false)]
    [InlineData(GameMode.Quick, false)]
    public void Two_singles_of_a_seat_meeting_off_a_safe_square_pair_up_only_in_Master(GameMode mode, bool pairs)
    {
        var b = new BoardState(mode, 2);
        b.Place(0, 0, 10);
        b.Place(0, 1, 12);
        var r = b.Apply(0, 0, 2);
        Assert.Equal(pairs, r.Has(MoveEvents.PairFormed));
        Assert.Equal(pairs ? 1 : -1, b.Partner(0, 0));
        Assert.Equal(pairs, b.Leads(0, 0));
    }

    [Fact]
    public void A_pair_landing_on_a_safe_square_splits()
    {
        var b = new BoardState(GameMode.Master, 2);
        b.Place(0, 0, 4);
        b.Place(0, 1, 4);
        b.MakePair(0, 0, 1);
        var r = b.Apply(0, 0, 8);
        Assert.True(r.Has(MoveEvents.PairSplit));
        Assert.Equal(8, b.Position(0, 1));
        Assert.False(b.InPair(0, 0));
        Assert.False(b.InPair(0, 1));
    }

    [Theory]
    // mode, pawns home before, finishes
    [InlineData(GameMode.Quick, 0, true)]
    [InlineData(GameMode.Classic, 0, false)]
    [InlineData(GameMode.Classic, 3, true)]
    [InlineData(GameMode.Master, 3, true)]
    public void Reaching_home_gives_another_roll_unless_it_finishes_the_seat(GameMode mode, int homeBefore, bool finishes)
    {
        var b = new BoardState(mode, 2);
        b.SetCanEnterHome(0, true);
        for (int k = 0; k < homeBefore; k++) b.Place(0, k + 1, Board.Home);
        b.SetFinishedPawns(0, homeBefore);
        b.Place(0, 0, 53);
        b.StartTurn(0);
        b.Roll(3);
        var r = b.Apply(0, 0);
        Assert.True(r.Has(MoveEvents.Home));
        Assert.Equal(finishes, r.Has(MoveEvents.SeatFinished));
        Assert.Equal(!finishes, r.Has(MoveEvents.ExtraRoll));
        Assert.False(r.Has(MoveEvents.TurnPasses));
    }

    [Fact]
    public void Sixes_give_another_roll_and_the_third_in_a_row_ends_the_turn()
    {
        var b = new BoardState(GameMode.Classic, 2);
        b.StartTurn(0);
        Assert.True(b.Roll(6));
        Assert.True(b.ExtraRoll);
        Assert.True(b.Apply(0, 0).Has(MoveEvents.ExtraRoll));
        Assert.True(b.Roll(6));
        Assert.False(b.Roll(6));
        Assert.False(b.ExtraRoll);
        b.StartTurn(1);
        Assert.Equal(0, b.Sixes);
        Assert.True(b.Roll(6));
        Assert.True(b.Roll(2));
        Assert.Equal(0, b.Sixes);
    }

    [Fact]
    public void A_seat_leaving_sends_its_pawns_and_pairs_home_to_the_yard()
    {
        var b = new BoardState(GameMode.Master, 2);
        b.Place(1, 0, 20);
        b.Place(1, 1, 20);
        b.MakePair(1, 0, 1);
        b.Place(1, 2, 30);
        b.SeatLeaves(1);
        for (int k = 0; k < 4; k++) Assert.Equal(-1, b.Position(1, k));
        Assert.False(b.InPlay(1));
        Assert.True(b.PawnsOn(Board.SquareOf(b.Corner(1), 20)).IsEmpty);
    }
}
