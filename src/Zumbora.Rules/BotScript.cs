namespace Zumbora.Rules;

/// <summary>The dice part of a bot script: 100 values drawn once per match and shared by every device of the room.</summary>
public static class BotScript
{
    public const int Length = 100;

    /// <summary>Whether entry <paramref name="index"/> is drawn from a plain die in both modes (hard fixes 1 and 3 of each five).</summary>
    public static bool LeftToChance(int index) => index % 5 is 0 or 2 or 4;

    /// <summary>
    /// Draws the values: in hard mode entries 1, 6, 11, … are sixes and 3, 8, 13, … are 4 or 5; a third six in a
    /// row becomes 1 to 5 (after which one more six may follow).
    /// </summary>
    public static void Draw<R>(bool hard, R random, Span<int> values) where R : IRandomSource
    {
        int sixes = 0;
        for (int i = 0; i < values.Length; i++)
        {
            int value;
            if (hard && !LeftToChance(i)) value = i % 5 == 1 ? 6 : random.Range(4, 6);
            else value = random.Range(1, 7);
            if (value == 6)
            {
                if (sixes == 2)
                {
                    value = random.Range(1, 6);
                    sixes = 0;
                }
                sixes++;
            }
            else sixes = 0;
            values[i] = value;
        }
    }
}
