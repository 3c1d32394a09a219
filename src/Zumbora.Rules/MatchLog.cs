using System.Globalization;
using System.Text;

namespace Zumbora.Rules;

/// <summary>What one entry of a match log did to the board.</summary>
public enum LogOp : byte
{
    /// <summary>The seat on turn rolled <see cref="LogStep.A"/> (a person's roll).</summary>
    Roll,
    /// <summary>The seat on turn moved pawn <see cref="LogStep.A"/> by <see cref="LogStep.B"/>.</summary>
    Move,
    /// <summary>The turn passed to the next seat in play.</summary>
    Pass,
    /// <summary>A bot seat played one roll of its script (<see cref="LogStep.A"/>) by the bot rule.</summary>
    Bot,
    /// <summary>Seat <see cref="LogStep.A"/> left play, its pawns back in the yard.</summary>
    Leave,
    /// <summary>Seat <see cref="LogStep.A"/> took its place and is out of play.</summary>
    Finish,
    /// <summary>A new turn started (the devices log their board digest here).</summary>
    Turn,
}

public readonly record struct LogStep(LogOp Op, int A = 0, int B = 0)
{
    public override string ToString() => Op switch
    {
        LogOp.Roll => "r" + Digit(A),
        LogOp.Move => "m" + Digit(A) + Digit(B),
        LogOp.Pass => "p",
        LogOp.Bot => "b" + Digit(A),
        LogOp.Leave => "l" + Digit(A),
        LogOp.Finish => "f" + Digit(A),
        _ => "t",
    };

    private static string Digit(int v) => v.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// A match as the list of what its board took, in order: rolls, moves, passes, bot rolls, leaves, places and turn
/// starts. Written as short tokens ("r6 m06 t b3 ..."), a whole match is a few kilobytes; played again on the rules
/// model from the match's start it gives the same board, and the same digest, at every turn.
/// </summary>
public static class MatchLog
{
    /// <summary>Entries a log may hold: far more than any match, small enough to keep a bad one cheap.</summary>
    public const int MaxSteps = 60_000;

    public static string Write(IEnumerable<LogStep> steps) => string.Join(' ', steps);

    /// <summary>Reads a log; false, with the reason, for anything that is not one.</summary>
    public static bool TryParse(string? text, List<LogStep> into, out string? why)
    {
        into.Clear();
        why = null;
        if (text == null) { why = "the log is missing"; return false; }
        foreach (var token in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (into.Count >= MaxSteps) { why = "the log is longer than any match"; return false; }
            LogStep? step = token switch
            {
                "p" => new LogStep(LogOp.Pass),
                "t" => new LogStep(LogOp.Turn),
                ['r', var v] when v is >= '1' and <= '6' => new LogStep(LogOp.Roll, v - '0'),
                ['b', var v] when v is >= '1' and <= '6' => new LogStep(LogOp.Bot, v - '0'),
                ['m', var p, var v] when p is >= '0' and <= '3' && v is >= '1' and <= '6' => new LogStep(LogOp.Move, p - '0', v - '0'),
                ['l', var s] when s is >= '0' and <= '3' => new LogStep(LogOp.Leave, s - '0'),
                ['f', var s] when s is >= '0' and <= '3' => new LogStep(LogOp.Finish, s - '0'),
                _ => null,
            };
            if (step == null) { why = $"'{(token.Length > 12 ? token[..12] + "…" : token)}' is not an entry of a match log"; return false; }
            into.Add(step.Value);
        }
        return true;
    }

    /// <summary>
    /// The log of a match against the computer from its seeds and the person's choices, as the services replay it
    /// (the person's dice are the luck rules over the dice seed, the bots play the script by the bot rule). It ends
    /// where the person's place is decided. Place 0 and the reason when the choices do not make a match.
    /// </summary>
    public static (int Place, string? Why) OfflineMatch(GameMode mode, int players, int[] script, int diceSeed, int seat,
        IReadOnlyList<int> choices, List<LogStep>? log = null, List<int>? places = null, int maxRolls = 20_000)
    {
        if (seat < 0 || seat >= players) return (0, "no such seat");
        var board = new BoardState(mode, players);
        board.SetBotScript(script);
        var random = new SeededRandom(diceSeed);
        var luck = DiceLuck.Start(random);
        board.StartTurn(0);
        int next = 0, finished = 0;
        void Add(LogStep s) => log?.Add(s);
        void Pass()
        {
            board.PassTurn();
            Add(new LogStep(LogOp.Pass));
            if (board.SeatsInPlay > 1) Add(new LogStep(LogOp.Turn));
        }
        for (int i = 0; i < maxRolls && board.SeatsInPlay > 1; i++)
        {
            int onTurn = board.SeatOnTurn;
            if (onTurn != seat)
            {
                int value = board.NextBotRoll();
                var step = MatchPlay.Step(board, value);
                Add(new LogStep(LogOp.Bot, value));
                if (step.Move.Has(MoveEvents.SeatFinished))
                {
                    finished++;
                    places?.Add(onTurn);
                    Add(new LogStep(LogOp.Finish, onTurn));
                }
                if (board.SeatOnTurn != onTurn && board.SeatsInPlay > 1) Add(new LogStep(LogOp.Turn));
                continue;
            }
            int roll = luck.Roll(random);
            Add(new LogStep(LogOp.Roll, roll));
            if (!board.Roll(roll)) { Pass(); continue; }
            int movable = board.Movable(seat, roll);
            if (movable == 0) { Pass(); continue; }
            if (next >= choices.Count) return (0, "the log ends before the match does");
            int chosen = choices[next++];
            if (chosen is < 0 or > 3 || (movable & (1 << chosen)) == 0 || !board.CanMove(seat, chosen, roll)) return (0, "the log moves a pawn that could not move");
            var move = board.Apply(seat, chosen, roll);
            Add(new LogStep(LogOp.Move, chosen, roll));
            if (move.Has(MoveEvents.SeatFinished))
            {
                places?.Add(seat);
                Add(new LogStep(LogOp.Finish, seat));
                return (finished + 1, null);
            }
            if (!move.Has(MoveEvents.ExtraRoll)) Pass();
        }
        // the others all finished first: the person takes the last place
        if (board.SeatsInPlay <= 1 && board.InPlay(seat))
        {
            places?.Add(seat);
            return (finished + 1, null);
        }
        return (0, "the log does not end the match");
    }
}

/// <summary>
/// Plays a match log on the rules model from the match's start, one entry at a time, checking each as the room
/// did: a move the board does not allow, or a bot roll that is not the script's, stops it with the reason.
/// </summary>
public sealed class MatchReplay
{
    private readonly GameMode _mode;
    private readonly int _seats;
    private readonly int _first;
    private readonly int[] _script;
    private readonly IReadOnlyList<LogStep> _steps;
    private readonly List<ulong> _turnDigests = new();
    private readonly List<int> _places = new();
    private readonly bool[] _left;
    // the person's roll waiting for its move, 0 for none
    private int _rolled;

    public MatchReplay(GameMode mode, int seats, int first, int[] botScript, IReadOnlyList<LogStep> steps)
    {
        if (seats is < 2 or > 4) throw new ArgumentOutOfRangeException(nameof(seats), "a match has 2 to 4 seats");
        _mode = mode;
        _seats = seats;
        _first = Math.Clamp(first, 0, seats - 1);
        _script = botScript;
        _steps = steps;
        _left = new bool[seats];
        Board = new BoardState(mode, seats);
        Reset();
    }

    public BoardState Board { get; private set; }

    /// <summary>Entries played so far.</summary>
    public int Position { get; private set; }

    public int Count => _steps.Count;

    public bool AtEnd => Position >= _steps.Count;

    /// <summary>The entry the next <see cref="Step"/> plays; null at the end.</summary>
    public LogStep? Next => Position < _steps.Count ? _steps[Position] : null;

    /// <summary>The turn under way, counted from 1 as the devices count it.</summary>
    public int Turn => _turnDigests.Count + 1;

    /// <summary>The board's digest at the start of each turn after the first (entry k: once turn k + 1 began).</summary>
    public IReadOnlyList<ulong> TurnDigests => _turnDigests;

    /// <summary>Seats in the order they took their places so far.</summary>
    public IReadOnlyList<int> Places => _places;

    /// <summary>The seat the last entry was about, and the entry; -1 before the first.</summary>
    public int LastSeat { get; private set; } = -1;
    public LogStep? Last { get; private set; }

    /// <summary>Pawns the last entry sent back to their yards: bit seat × 4 + pawn.</summary>
    public int LastCaptured { get; private set; }

    /// <summary>The reason the replay stopped before the log's end; null while it holds.</summary>
    public string? Fault { get; private set; }

    public void Reset()
    {
        Board = new BoardState(_mode, _seats);
        Board.SetBotScript(_script);
        Board.StartTurn(_first);
        Position = 0;
        _turnDigests.Clear();
        _places.Clear();
        Array.Clear(_left);
        _rolled = 0;
        LastSeat = -1;
        Last = null;
        LastCaptured = 0;
        Fault = null;
    }

    /// <summary>Plays the next entry; false at the end or once an entry did not hold (see <see cref="Fault"/>).</summary>
    public bool Step()
    {
        if (AtEnd || Fault != null) return false;
        var s = _steps[Position];
        int seat = Board.SeatOnTurn;
        LastCaptured = 0;
        switch (s.Op)
        {
            case LogOp.Roll:
                _rolled = Board.Roll(s.A) ? s.A : 0;
                break;
            case LogOp.Move:
                // a move is the roll just shown, once
                if (s.B != _rolled || !Board.CanMove(seat, s.A, s.B)) return Stop($"entry {Position + 1}: seat {seat}'s pawn {s.A} cannot move {s.B}");
                _rolled = 0;
                LastCaptured = Board.Apply(seat, s.A, s.B).Captured;
                break;
            case LogOp.Pass:
                _rolled = 0;
                Board.PassTurn();
                break;
            case LogOp.Bot:
                if (Board.NextBotRoll() != s.A) return Stop($"entry {Position + 1}: the bot's script does not give {s.A} here");
                var bot = MatchPlay.Step(Board, s.A);
                if (bot.Pawn >= 0) LastCaptured = bot.Move.Captured;
                break;
            case LogOp.Leave:
                if (s.A >= _seats) return Stop($"entry {Position + 1}: there is no seat {s.A}");
                seat = s.A;
                _left[seat] = true;
                Board.SeatLeaves(seat);
                break;
            case LogOp.Finish:
                if (s.A >= _seats || _places.Contains(s.A)) return Stop($"entry {Position + 1}: seat {s.A} cannot take a place here");
                seat = s.A;
                _places.Add(seat);
                Board.SetInPlay(seat, false);
                break;
            case LogOp.Turn:
                _turnDigests.Add(Board.Digest());
                seat = Board.SeatOnTurn;
                break;
        }
        Position++;
        LastSeat = seat;
        Last = s;
        return true;
    }

    /// <summary>Plays from the start to <paramref name="position"/> (entries played).</summary>
    public void Seek(int position)
    {
        position = Math.Clamp(position, 0, _steps.Count);
        if (position < Position) Reset();
        while (Position < position && Step()) { }
    }

    /// <summary>
    /// The places once the whole log has been played: the seats in the order they took them, then those still
    /// in play (neither left nor placed) in seat order, as the room gives the last places.
    /// </summary>
    public List<int> FinalPlaces()
    {
        var places = new List<int>(_places);
        if (Board.SeatsInPlay <= 1)
            for (int s = 0; s < _seats; s++)
                if (!_left[s] && !places.Contains(s)) places.Add(s);
        return places;
    }

    private bool Stop(string why)
    {
        Fault = why;
        return false;
    }
}

/// <summary>Appends a match's log as it is played (the room's referee keeps one per match).</summary>
public sealed class MatchLogWriter
{
    private readonly StringBuilder _text = new();

    public MatchLogWriter(string? existing = null)
    {
        if (!string.IsNullOrEmpty(existing)) _text.Append(existing);
    }

    public void Add(LogStep step)
    {
        if (_text.Length > 0) _text.Append(' ');
        _text.Append(step.ToString());
    }

    public int Length => _text.Length;

    public override string ToString() => _text.ToString();
}
