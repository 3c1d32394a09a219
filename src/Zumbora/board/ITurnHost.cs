using Zumbora.Engine;

namespace Zumbora;

/// <summary>
/// The match screen as the board's components see it: the seat on turn, the turns started so far, and what the
/// board asks of it (pass the turn, stop and refill the ring, a seat has finished). The board knows no more of it.
/// </summary>
public interface ITurnHost
{
    int SeatOnTurn { get; }

    /// <summary>Turns started in this match; a delayed step of the board belongs to the turn that scheduled it.</summary>
    int TurnsStarted { get; }

    AudioSource? MyTurnSound { get; }

    /// <summary>The turn clocks hold: a window is open over a match nobody else waits for, or this device is taking its seat back.</summary>
    bool ClockHeld { get; }

    /// <summary>This device lost the room mid-match and is taking its seat back: nothing is played here meanwhile.</summary>
    bool ComingBack { get; }

    /// <summary>The seat has neither finished nor left.</summary>
    bool StillPlaying(int seat);

    void SendFinishTurn();

    void PauseTimers();

    void restartTimer();

    /// <summary>The ring of the seat on turn is empty.</summary>
    void TimeUp();

    /// <summary>The seat has brought its last needed pawn home.</summary>
    void FinishedGame(int seat);
}
