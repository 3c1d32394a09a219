using System.Globalization;
using Zumbora.Engine;

namespace Zumbora;

/// <summary>One seat's dice and captures in the match so far.</summary>
public sealed class SeatLuck
{
    public int Rolls, Pips, Sixes, CapturesMade, CapturesSuffered;

    /// <summary>What fair dice give on average over the same number of rolls.</summary>
    public double FairPips => Rolls * 3.5;
    public double FairSixes => Rolls / 6.0;
    public double Average => Rolls == 0 ? 0 : Pips / (double)Rolls;
}

/// <summary>
/// Counts every shown roll and every capture of the match on this device, per seat, so the results can show how
/// lucky each seat was against what fair dice give.
/// </summary>
public sealed class MatchLuck
{
    private readonly Dictionary<PlayerObject, SeatLuck> _seats = new(ReferenceEqualityComparer.Instance);

    public static MatchLuck Current => EngineContext.Current.Single(() => new MatchLuck());

    public void Clear() => _seats.Clear();

    public SeatLuck Of(PlayerObject seat)
    {
        if (!_seats.TryGetValue(seat, out var luck)) _seats[seat] = luck = new SeatLuck();
        return luck;
    }

    public void Roll(PlayerObject seat, int value)
    {
        if (value is < 1 or > 6) return;
        var l = Of(seat);
        l.Rolls++;
        l.Pips += value;
        if (value == 6) l.Sixes++;
    }

    public void Capture(PlayerObject by, PlayerObject victim)
    {
        Of(by).CapturesMade++;
        Of(victim).CapturesSuffered++;
    }

    private static string F(double d) => d.ToString("0.0", CultureInfo.InvariantCulture);

    /// <summary>The report's columns for one seat.</summary>
    public static (string rolls, string sixes, string average, string captures) Columns(SeatLuck l) => (
        l.Rolls.ToString(CultureInfo.InvariantCulture),
        $"{l.Sixes} (fair {F(l.FairSixes)})",
        l.Rolls == 0 ? "–" : $"{F(l.Average)} (fair 3.5)",
        $"{l.CapturesMade} made · {l.CapturesSuffered} suffered");
}
