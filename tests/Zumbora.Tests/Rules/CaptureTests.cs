namespace Zumbora.Tests.Rules;

/// <summary>Landing on other seats' pawns, per mode. The local pawn walks from index 9 of its path to 11.</summary>
public class CaptureTests
{
    // my path: 0, 8, 13, 21, 26, 34, 39 and 47 are safe squares (starts and stars); 12, 25 and 38 lie just
    // behind another colour's start, off that colour's path
    [Theory]
    [InlineData(MyGameMode.Classic, 1, 0, false, 1)]   // a lone pawn
    [InlineData(MyGameMode.Quick, 1, 0, false, 1)]
    [InlineData(MyGameMode.Master, 1, 0, false, 1)]
    [InlineData(MyGameMode.Classic, 2, 0, false, 0)]   // two pawns of one seat stay
    [InlineData(MyGameMode.Quick, 2, 0, false, 0)]
    [InlineData(MyGameMode.Master, 2, 0, false, 2)]    // Master takes every pawn of another seat
    [InlineData(MyGameMode.Classic, 1, 0, true, 0)]    // nothing is captured on a safe square
    [InlineData(MyGameMode.Master, 1, 0, true, 0)]
    [InlineData(MyGameMode.Classic, 1, 1, false, 2)]   // one each of two seats: both go
    public void Landing_captures_by_the_rules_of_the_mode(MyGameMode mode, int firstSeatPawns, int secondSeatPawns, bool safe, int captured)
    {
        using var f = BoardFixture.Start(mode);
        int from = safe ? 6 : 9, roll = 2;
        var mover = f.Put(f.Me, 0, from);
        var victims = new List<LudoPawnController>();
        for (int i = 0; i < firstSeatPawns; i++) victims.Add(f.PutOnSquareOf(f.SeatAfterMe(1), i, mover, from + roll));
        for (int i = 0; i < secondSeatPawns; i++) victims.Add(f.PutOnSquareOf(f.SeatAfterMe(2), i, mover, from + roll));

        Assert.True(f.Run(() => mover.CheckIfCanMove(roll)));
        f.MoveMine(mover, roll);

        Assert.Equal(captured, victims.Count(v => v.isWalkingBack));
        Assert.Equal(captured > 0, f.Seat(f.Me).canEnterHome);
        f.Advance(4);
        Assert.Equal(captured, victims.Count(v => v.currentPosition == -1 && !v.isOnBoard));
        Assert.Equal(from + roll, mover.currentPosition);
    }

    [Fact]
    public void A_captured_pawn_hops_back_one_square_every_twentieth_of_a_second()
    {
        using var f = BoardFixture.Start(MyGameMode.Classic);
        var mover = f.Put(f.Me, 0, 9);
        var victim = f.PutOnSquareOf(f.SeatAfterMe(1), 0, mover, 11);
        int q = victim.currentPosition;
        f.MoveMine(mover, 2);
        double started = f.Host.Time.timeAsDouble;
        f.Host.RunUntil(() => victim.currentPosition == -1, 10);
        double took = f.Host.Time.timeAsDouble - started;
        Assert.InRange(took, q * 0.05 - 0.05, q * 0.05 + 0.1);
    }

    [Theory]
    [InlineData(MyGameMode.Classic)]
    [InlineData(MyGameMode.Master)]
    public void A_capture_earns_its_extra_roll_even_when_the_captured_seat_leaves_during_the_walk_back(MyGameMode mode)
    {
        using var f = BoardFixture.Start(mode);
        var mover = f.Put(f.Me, 0, 9);
        int other = f.SeatAfterMe(1);
        // index 50 of the other seat's path: a walk back of two and a half seconds
        var victim = f.PutOnSquareOf(other, 0, mover, 11);
        int readied = f.LogCount("Player ONNNN");
        f.MoveMine(mover, 2);
        Assert.True(victim.isWalkingBack);
        f.Advance(0.3f);
        f.Run(() => f.Gui.setPlayerDisconnected(other));
        f.Advance(0.3f);
        Assert.Equal(-1, victim.currentPosition);
        Assert.Equal(readied + 1, f.LogCount("Player ONNNN"));
        // and only once
        f.Advance(3);
        Assert.Equal(readied + 1, f.LogCount("Player ONNNN"));
    }
}
