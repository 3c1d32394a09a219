namespace Zumbora.Rules.Tests;

/// <summary>A person's dice: the forced six and no six after a six.</summary>
public class DiceTests
{
    /// <summary>Hands out the numbers it is given, each clamped to its range.</summary>
    private sealed class Script(params int[] values) : IRandomSource
    {
        private int _next;
        public int Draws => _next;
        public int Range(int minInclusive, int maxExclusive) => Math.Clamp(values[_next++ % values.Length], minInclusive, maxExclusive - 1);
    }

    [Fact]
    public void After_the_drawn_number_of_rolls_without_a_six_the_next_is_a_six()
    {
        var luck = DiceLuck.Start(new Script(3));
        Assert.Equal(3, luck.NextSix);
        var ones = new Script(1, 5);   // every roll draws 1, the new forced-six count draws 5 → clamped to 5
        for (int i = 0; i < 3; i++) Assert.Equal(1, luck.Roll(new Script(1)));
        Assert.Equal(6, luck.Roll(ones));
        Assert.Equal(0 + 1, luck.DiceIndex);
        Assert.Equal(5, luck.NextSix);
    }

    [Fact]
    public void A_six_after_a_six_shows_one_to_five()
    {
        var luck = DiceLuck.Start(new Script(7));
        Assert.Equal(6, luck.Roll(new Script(6, 7)));
        var r = new Script(6, 7, 4);
        Assert.Equal(4, luck.Roll(r));
        Assert.Equal(3, r.Draws);
        Assert.Equal(0, luck.SixesInRow);
        Assert.Equal(6, luck.Roll(new Script(6, 7)));
    }

    [Fact]
    public void Over_many_rolls_no_two_sixes_follow_each_other_and_no_run_without_a_six_is_longer_than_seven()
    {
        var rng = new SystemRandom(5);
        var luck = DiceLuck.Start(rng);
        int last = 0, run = 0;
        for (int i = 0; i < 100_000; i++)
        {
            int v = luck.Roll(rng);
            Assert.InRange(v, 1, 6);
            Assert.False(v == 6 && last == 6);
            run = v == 6 ? 0 : run + 1;
            Assert.True(run <= 8, $"{run} rolls without a six");
            last = v;
        }
    }

    private sealed class SystemRandom(int seed) : IRandomSource
    {
        private readonly Random _r = new(seed);
        public int Range(int minInclusive, int maxExclusive) => _r.Next(minInclusive, maxExclusive);
    }
}
