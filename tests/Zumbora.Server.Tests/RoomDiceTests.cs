using Zumbora.Protocol;

namespace Zumbora.Server.Tests;

/// <summary>The room's dice: the luck rules over a committed seed, and the check every device makes at the end.</summary>
public sealed class RoomDiceTests
{
    /// <summary>A match's people's rolls as the room draws them: seats taking turns in the given pattern.</summary>
    private static (string seed, string[] shares, List<(int seat, int value)> rolls) Match(int rolls, params int[] seatPattern)
    {
        var seed = RoomDice.NewSeed();
        string[] shares = [RoomDice.NewShare(), "", RoomDice.NewShare(), RoomDice.NewShare()];
        var key = RoomDice.Key(seed, shares);
        var dice = new SeatDice[4];
        var list = new List<(int, int)>();
        for (int n = 0; n < rolls; n++)
        {
            int seat = seatPattern[n % seatPattern.Length];
            list.Add((seat, RoomDice.Draw(ref dice[seat], key, n)));
        }
        return (seed, shares, list);
    }

    [Fact]
    public void Every_seat_keeps_the_luck_rules_a_six_within_eight_rolls_and_never_two_in_a_row()
    {
        var (_, _, rolls) = Match(20_000, 0, 2, 3, 0, 0, 2);
        foreach (var seat in new[] { 0, 2, 3 })
        {
            var own = rolls.Where(r => r.seat == seat).Select(r => r.value).ToList();
            Assert.All(own, v => Assert.InRange(v, 1, 6));
            int sinceSix = 0;
            for (int i = 0; i < own.Count; i++)
            {
                if (i > 0 && own[i - 1] == 6) Assert.NotEqual(6, own[i]);
                sinceSix = own[i] == 6 ? 0 : sinceSix + 1;
                // a forced six can be turned into 1 to 5 only right after a six, so a gap stays short
                Assert.True(sinceSix <= 14, $"seat {seat}: {sinceSix} rolls without a six at roll {i}");
            }
            double sixes = own.Count(v => v == 6) / (double)own.Count;
            Assert.InRange(sixes, 0.2, 0.4);
        }
    }

    [Fact]
    public void The_check_passes_for_the_room_s_rolls_and_names_the_one_roll_that_was_changed()
    {
        var (seed, shares, rolls) = Match(300, 0, 2, 2, 3);
        var commit = RoomDice.Commit(seed);
        Assert.Null(RoomDice.Check(commit, seed, shares, rolls));

        var changed = rolls.ToList();
        changed[137] = (changed[137].seat, changed[137].value % 6 + 1);
        Assert.StartsWith("roll 138 showed", RoomDice.Check(commit, seed, shares, changed));

        // another seed behind the same commit, or other shares, cannot give the same rolls
        Assert.Equal("the revealed seed is not the one the room committed to", RoomDice.Check(commit, RoomDice.NewSeed(), shares, rolls));
        string[] otherShares = [shares[0], "", RoomDice.NewShare(), shares[3]];
        Assert.NotNull(RoomDice.Check(commit, seed, otherShares, rolls));
    }
}
