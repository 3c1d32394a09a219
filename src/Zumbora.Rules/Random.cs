namespace Zumbora.Rules;

/// <summary>Where the luck rules draw their numbers: the caller's own seeded source, so a replay draws the same.</summary>
public interface IRandomSource
{
    /// <summary>A uniform integer from <paramref name="minInclusive"/> to <paramref name="maxExclusive"/> − 1.</summary>
    int Range(int minInclusive, int maxExclusive);
}

/// <summary>
/// A person's dice luck, per dice over the whole match: a six is forced once the rolls since the last six reach
/// a drawn count, and a six never follows a six of the same dice (it shows 1 to 5 instead).
/// </summary>
public struct DiceLuck
{
    /// <summary>Rolls since the last six.</summary>
    public int DiceIndex;
    /// <summary>The value of <see cref="DiceIndex"/> at which the next roll is a six.</summary>
    public int NextSix;
    /// <summary>Sixes of this dice in a row (0 or 1).</summary>
    public int SixesInRow;

    /// <summary>A dice as the board opens: the first forced six comes after 3 to 7 rolls.</summary>
    public static DiceLuck Start<R>(R random) where R : IRandomSource => new() { NextSix = random.Range(3, 8) };

    /// <summary>The first half of a roll: the drawn value with the forced six (the second half is <see cref="NoSecondSix"/>).</summary>
    public int Draw<R>(R random) where R : IRandomSource
    {
        int value = random.Range(1, 7);
        if (value == 6 || DiceIndex == NextSix)
        {
            NextSix = random.Range(4, 8);
            value = 6;
            DiceIndex = 0;
        }
        return value;
    }

    /// <summary>The second half of a roll: a six after a six becomes 1 to 5; counts the roll.</summary>
    public int NoSecondSix<R>(int value, R random) where R : IRandomSource
    {
        if (value == 6)
        {
            SixesInRow++;
            if (SixesInRow == 2)
            {
                value = random.Range(1, 6);
                SixesInRow = 0;
            }
        }
        else SixesInRow = 0;
        DiceIndex++;
        return value;
    }

    /// <summary>One whole roll of a person's dice.</summary>
    public int Roll<R>(R random) where R : IRandomSource => NoSecondSix(Draw(random), random);
}
