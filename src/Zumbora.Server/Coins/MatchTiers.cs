using System.Globalization;
using Zumbora.Server.Backend;

namespace Zumbora.Server.Coins;

/// <summary>The stake and prize of a match: always one of the backend's bet tiers, whatever a client asks for.</summary>
public sealed record MatchTier(string Type, long Stake, long Prize)
{
    public const string TwoPlayer = "Two Player";
    public const string FourPlayer = "Four Player";

    /// <summary>Room property of random rooms: mode, type and prize without separators ("ClassicTwoPlayer190").</summary>
    public const string MatchKey = "m";
    /// <summary>Room property of private rooms: the prize, a winning amount of a tier.</summary>
    public const string PrivatePrizeKey = "pc";

    private static readonly string[] Modes = ["Classic", "Quick", "Master"];

    /// <summary>The tier a room's properties name, or null when they name none; a private room counts as a match of its seats.</summary>
    public static MatchTier? OfRoom(IReadOnlyDictionary<string, object?> properties, IReadOnlyList<BetTier> tiers, int seats)
    {
        if (properties.TryGetValue(MatchKey, out var m) && m is string settings)
        {
            var mode = Modes.FirstOrDefault(settings.StartsWith);
            if (mode == null) return null;
            var rest = settings[mode.Length..];
            string type = rest.StartsWith("TwoPlayer", StringComparison.Ordinal) ? TwoPlayer : rest.StartsWith("FourPlayer", StringComparison.Ordinal) ? FourPlayer : "";
            if (type.Length == 0) return null;
            var digits = rest[(type == TwoPlayer ? "TwoPlayer".Length : "FourPlayer".Length)..];
            return long.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var prize) ? Find(tiers, type, prize) : null;
        }
        // a private room pays one tier's prize and every player stakes half of it, as the game's joiners are told
        if (properties.TryGetValue(PrivatePrizeKey, out var pc) && pc is int privatePrize && tiers.Any(t => t.Winning == privatePrize))
            return new MatchTier(seats == 2 ? TwoPlayer : FourPlayer, privatePrize / 2, privatePrize);
        return null;
    }

    /// <summary>The tier of a match on this device: the stake and the prize must both be one tier's.</summary>
    public static MatchTier? Of(IReadOnlyList<BetTier> tiers, int players, long stake, long prize)
    {
        var type = players == 2 ? TwoPlayer : players == 4 ? FourPlayer : null;
        return type == null ? null : Find(tiers, type, prize) is { } t && t.Stake == stake ? t : null;
    }

    private static MatchTier? Find(IReadOnlyList<BetTier> tiers, string type, long prize) =>
        tiers.Where(t => t.Type == type && t.Winning == prize).Select(t => new MatchTier(type, t.Value, t.Winning)).FirstOrDefault();
}
