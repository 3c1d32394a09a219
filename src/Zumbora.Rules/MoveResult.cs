namespace Zumbora.Rules;

/// <summary>What one move did.</summary>
[Flags]
public enum MoveEvents
{
    None = 0,
    /// <summary>The pawn left its yard onto its start square.</summary>
    Entered = 1,
    /// <summary>One or more pawns of other seats went back to their yards (<see cref="MoveResult.Captured"/>).</summary>
    Captured = 2,
    /// <summary>The pawn (or pair) reached home.</summary>
    Home = 4,
    /// <summary>The pawn formed a pair with one of its seat (Master).</summary>
    PairFormed = 8,
    /// <summary>The pair landed on a safe square and split.</summary>
    PairSplit = 16,
    /// <summary>The seat earned another roll: a six, a capture or a pawn home.</summary>
    ExtraRoll = 32,
    /// <summary>The seat has brought home the pawns its mode needs.</summary>
    SeatFinished = 64,
    /// <summary>Nothing earned another roll: the turn passes.</summary>
    TurnPasses = 128,
    /// <summary>The move went past the home entry round the track again (the home column was still shut).</summary>
    Lap = 256,
    /// <summary>This was the seat's first capture: its home column is open.</summary>
    HomeOpened = 512,
}

/// <summary>
/// The outcome of one move. Pawns are named by their id, seat × 4 + pawn; <see cref="Captured"/> has bit id set
/// for every pawn sent back to its yard.
/// </summary>
public readonly record struct MoveResult(MoveEvents Events, int Seat, int Pawn, int From, int To, int Steps, int Captured, int Partner)
{
    public bool Has(MoveEvents e) => (Events & e) != 0;

    /// <summary>The pawns sent back, as (seat, pawn), in id order.</summary>
    public int CaptureCount => System.Numerics.BitOperations.PopCount((uint)Captured);
}

/// <summary>The answer of a movability check and the tests it reached.</summary>
[Flags]
public enum MoveCheck
{
    None = 0,
    /// <summary>The move may be made.</summary>
    Allowed = 1,
    /// <summary>The target square was looked at (it lies on the path).</summary>
    DestinationSeen = 2,
    /// <summary>The target holds a pair.</summary>
    OntoPair = 4,
    /// <summary>A pair was asked to land on a pair.</summary>
    PairOntoPair = 8,
}
