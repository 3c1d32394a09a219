using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Zumbora.Rules;

namespace Zumbora.Protocol;

/// <summary>
/// One person seat's dice luck between rolls (the rules' <see cref="DiceLuck"/>, and whether its first roll was drawn): rolls since its last six, the roll at which a six is forced next,
/// and its sixes in a row. Starts unset; the seat's first roll draws its first forced six.
/// </summary>
public struct SeatDice
{
    public int Index;
    public int NextSix;
    public int Streak;
    public bool Started;
}

/// <summary>
/// The people's dice of an online room, which nobody can load and anyone can check afterwards. The room
/// commits to a secret seed (its hash goes out at the start), every device adds a random share, and roll n is
/// drawn from the dice seed, the shares and n alone, through the seat's luck rules: a six is forced after a few
/// rolls without one, and a six never follows a six. At the end the room reveals the dice seed; every device
/// replays the rolls it saw and finds the first that does not match.
/// </summary>
public static class RoomDice
{
    /// <summary>Bytes of a room's seed and of a device's share.</summary>
    public const int SeedBytes = 32;
    public const int ShareBytes = 16;

    public static string NewSeed() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(SeedBytes));

    public static string NewShare() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(ShareBytes));

    /// <summary>A well-formed share: lower-case hex of <see cref="ShareBytes"/> bytes.</summary>
    public static bool IsShare(string? share) => share is { Length: ShareBytes * 2 } && IsLowerHex(share);

    public static bool IsSeed(string? seed) => seed is { Length: SeedBytes * 2 } && IsLowerHex(seed);

    /// <summary>The hash the room publishes before any roll.</summary>
    public static string Commit(string seed) => Convert.ToHexStringLower(SHA256.HashData(Encoding.ASCII.GetBytes(seed)));

    /// <summary>The key every roll of the match is drawn from: the dice seed and the shares in seat order ("" for none).</summary>
    public static byte[] Key(string seed, IReadOnlyList<string> shares)
    {
        var text = new StringBuilder("dice;").Append(seed);
        foreach (var s in shares) text.Append(';').Append(s);
        return SHA256.HashData(Encoding.ASCII.GetBytes(text.ToString()));
    }

    /// <summary>Roll number <paramref name="roll"/> (from 0) of the match for a seat with this luck, by the rules' dice luck.</summary>
    public static int Draw(ref SeatDice dice, byte[] key, int roll)
    {
        var random = new Stream(key, roll);
        var luck = dice.Started
            ? new DiceLuck { DiceIndex = dice.Index, NextSix = dice.NextSix, SixesInRow = dice.Streak }
            : DiceLuck.Start(random);
        int steps = luck.Roll(random);
        dice = new SeatDice { Index = luck.DiceIndex, NextSix = luck.NextSix, Streak = luck.SixesInRow, Started = true };
        return steps;
    }

    /// <summary>
    /// Replays the rolls a device saw (seat and value, in the room's order) against the revealed seed. Null when
    /// every roll matches; else what is wrong, in a player's words.
    /// </summary>
    public static string? Check(string commit, string seed, IReadOnlyList<string> shares, IReadOnlyList<(int seat, int value)> rolls)
    {
        if (!IsSeed(seed) || Commit(seed) != commit) return "the revealed seed is not the one the room committed to";
        var key = Key(seed, shares);
        var seats = new Dictionary<int, SeatDice>();
        for (int n = 0; n < rolls.Count; n++)
        {
            var (seat, value) = rolls[n];
            seats.TryGetValue(seat, out var dice);
            int expected = Draw(ref dice, key, n);
            seats[seat] = dice;
            if (expected != value)
                return string.Create(CultureInfo.InvariantCulture, $"roll {n + 1} showed {value}, the dice seed gives {expected}");
        }
        return null;
    }

    private static bool IsLowerHex(string s)
    {
        foreach (char c in s)
            if (c is not (>= '0' and <= '9' or >= 'a' and <= 'f')) return false;
        return true;
    }

    /// <summary>Uniform numbers from SHA-256 of the key, the roll and a block counter.</summary>
    private sealed class Stream(byte[] key, int roll) : IRandomSource
    {
        private readonly byte[] buffer = new byte[32];
        private int block;
        private int used = 4;

        public int Range(int min, int maxExclusive)
        {
            ulong span = (ulong)(maxExclusive - min);
            // rejection keeps every value equally likely
            ulong limit = ulong.MaxValue - ulong.MaxValue % span;
            while (true)
            {
                ulong v = Next();
                if (v < limit) return min + (int)(v % span);
            }
        }

        private ulong Next()
        {
            if (used == 4)
            {
                Span<byte> input = stackalloc byte[32 + 8];
                key.CopyTo(input);
                BinaryPrimitives.WriteInt32LittleEndian(input[32..], roll);
                BinaryPrimitives.WriteInt32LittleEndian(input[36..], block++);
                SHA256.HashData(input, buffer);
                used = 0;
            }
            return BinaryPrimitives.ReadUInt64LittleEndian(buffer.AsSpan(8 * used++));
        }
    }
}

/// <summary>Texts of room events: plain decimal numbers joined by ";".</summary>
public static class WireText
{
    /// <summary>Splits an event content into exactly <paramref name="count"/> plain decimal numbers.</summary>
    public static bool TryInts(object? content, int count, out int[] values)
    {
        values = [];
        if (content is not string text) return false;
        var parts = text.Split(';');
        if (parts.Length != count) return false;
        var result = new int[count];
        for (int i = 0; i < count; i++)
            if (!int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out result[i])) return false;
        values = result;
        return true;
    }
}
