namespace Zumbora.Server.Realtime.Referee;

/// <summary>
/// Everything the room's referee knows of its match, as one plain value: it is saved with the room and a room
/// brought back from storage goes on from it.
/// </summary>
[GenerateSerializer]
public sealed class RefereeState
{
    /// <summary>A match started in the room and is followed.</summary>
    [Id(0)] public bool Following;
    /// <summary>The master declared bots (event 173) before the start.</summary>
    [Id(1)] public bool BotsDeclared;
    /// <summary>Seat ids in seat order (profile ids of people, "_BOT" ids of bots).</summary>
    [Id(2)] public string[] Seats = [];
    [Id(3)] public string Mode = "Classic";
    [Id(4)] public int FirstSeat;
    /// <summary>The bot script's dice values, as every device unpacked them from "bt".</summary>
    [Id(5)] public int[] BotDice = [];

    // the people's dice
    [Id(6)] public string Seed = "";
    [Id(7)] public string Commit = "";
    /// <summary>Each seat's share, "" for none; fixed at the first roll.</summary>
    [Id(8)] public string[] Shares = [];
    [Id(9)] public bool SharesClosed;
    /// <summary>People's rolls drawn so far: the next roll's number.</summary>
    [Id(10)] public int Rolls;
    [Id(11)] public int[] DiceIndex = [];
    [Id(12)] public int[] NextSix = [];
    [Id(13)] public int[] Streak = [];
    [Id(14)] public bool[] DiceStarted = [];
    [Id(15)] public bool Revealed;

    // the match's course
    [Id(16)] public int[] Refusals = [];
    /// <summary>Seats whose player left the room or was put out.</summary>
    [Id(17)] public bool[] Left = [];
    /// <summary>Seats in finishing order.</summary>
    [Id(18)] public List<int> Places = [];
    [Id(19)] public bool Over;
    /// <summary>The board of the rules model, in its text form.</summary>
    [Id(20)] public string Board = "";
    /// <summary>Turns started, counted as the devices count them.</summary>
    [Id(21)] public int Turn;
    /// <summary>When the roll or move now due became due (UTC ticks), 0 for none.</summary>
    [Id(22)] public long RolledAt;
    /// <summary>The value of the roll waiting for a move, 0 for none.</summary>
    [Id(23)] public int PendingRoll;
    /// <summary>The stake and prize of the room's tier, as its properties name them.</summary>
    [Id(24)] public string Match = "";
    /// <summary>Seats whose device told its finish (event 178); a second is refused.</summary>
    [Id(25)] public bool[] FinishSent = [];
    /// <summary>When the match started (UTC ticks).</summary>
    [Id(26)] public long StartedAt;
    /// <summary>Seats whose player left the room while not on turn: out of play at their next turn.</summary>
    [Id(27)] public bool[] Leaving = [];
    /// <summary>Turns each seat lost to the clock in a row without moving a pawn.</summary>
    [Id(28)] public int[] ClockLosses = [];
    /// <summary>The seat on turn moved a pawn in this turn.</summary>
    [Id(29)] public bool Moved;
    /// <summary>The seat on turn said its ring ran out.</summary>
    [Id(30)] public bool ByClock;
    /// <summary>The room came back from its last save with seats kept: the referee no longer follows the match.</summary>
    [Id(31)] public bool SteppedAside;

    /// <summary>Seats kept for a player whose connection ended: the bot rules play them, here as on every device.</summary>
    [Id(32)] public bool[] Kept = [];
    /// <summary>The turn from which a kept seat's player plays it again (it came back and named it), 0 for none.</summary>
    [Id(33)] public int[] BackFrom = [];
    /// <summary>A roll showed in the turn now under way.</summary>
    [Id(34)] public bool Rolled;
    /// <summary>The board as the turn now under way began, for a player who comes back to the match.</summary>
    [Id(35)] public string TurnStartBoard = "";
    /// <summary>Places given when the turn now under way began.</summary>
    [Id(36)] public int TurnStartPlaces;
    /// <summary>The turn in which a device asked the room's board while the seat on turn stood silent past its ring, 0 for none.</summary>
    [Id(37)] public int SilenceAsked;
}
