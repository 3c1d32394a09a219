using Zumbora.Engine;
using Zumbora.Platform;
using Zumbora.Protocol;

namespace Zumbora;

/// <summary>
/// The room's dice as this device saw them: the hash the room committed to at the start, this device's own share,
/// and every roll the room sent, in order. When the room reveals its seed at the end, every roll is drawn again
/// from it and compared, so the player knows whether anyone could have chosen the dice.
/// </summary>
public sealed class RoomDiceRecord
{
    public const string AllMatch = "Dice checked: every roll matches the room's seed";
    public const string NotYet = "Dice not checked yet: the room reveals its seed when the match is over";

    private readonly List<(int seat, int value)> _rolls = new();
    private string? _commit;
    private string? _share;

    public static RoomDiceRecord Current => EngineContext.Current.Single(() => new RoomDiceRecord());

    /// <summary>The match started through the room's start signal: the room's referee draws the people's dice.</summary>
    public bool Refereed;

    /// <summary>The room said it follows no match after all: rolls are drawn on the devices.</summary>
    public bool Unrefereed;

    /// <summary>The luck report's line about the room's dice; null in a match without a room's dice.</summary>
    public string? Verdict { get; private set; }

    /// <summary>The rolls seen so far: seat and value.</summary>
    public IReadOnlyList<(int seat, int value)> Rolls => _rolls;

    /// <summary>A new match: nothing is known of its dice until the room commits.</summary>
    public void Clear()
    {
        _rolls.Clear();
        _commit = null;
        _share = null;
        Unrefereed = false;
        Refereed = false;
        Verdict = null;
    }

    /// <summary>The room committed to its seed: this device adds its share.</summary>
    public void Committed(string commit, IRoomReferee referee)
    {
        bool refereed = Refereed;
        Clear();
        Refereed = refereed;
        _commit = commit;
        _share = RoomDice.NewShare();
        Verdict = NotYet;
        Log.Info("dice: the room committed to seed hash " + commit);
        referee.ShareDice(_share, (code, message) =>
        {
            if (code != null) Log.Warning($"dice: the room refused this device's share ({code}: {message})");
        });
    }

    /// <summary>A roll the room sent (event 50).</summary>
    public void Rolled(int seat, int value)
    {
        if (_commit != null && Verdict == NotYet) _rolls.Add((seat, value));
    }

    /// <summary>The room revealed its seed: every roll is checked.</summary>
    public void Revealed(string seed, string[] shares, int mySeat)
    {
        if (_commit == null) return;
        string? fault = mySeat >= 0 && mySeat < shares.Length && _share != null && shares[mySeat] != _share
            ? "the room left out this device's share"
            : RoomDice.Check(_commit, seed, shares, _rolls);
        Verdict = fault == null ? AllMatch : "Dice check failed: " + fault;
        if (fault == null) Log.Info($"dice: {_rolls.Count} rolls checked against the dice seed: all match");
        else Log.Error("dice: " + fault);
    }
}
