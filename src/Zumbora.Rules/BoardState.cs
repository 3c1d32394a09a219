namespace Zumbora.Rules;

/// <summary>
/// A whole match's board: every seat's pawns and the squares they stand on (in order of arrival), pairs,
/// capture flags, pawns home, the seats still in play, the seat on turn with its roll and its sixes in a row, and
/// the bot script with its read position. Moves are checked and applied here; the board on screen animates what
/// this decided. One instance belongs to one match and one thread; <see cref="CopyTo"/> gives an independent copy.
/// Nothing here allocates once the state is built.
/// </summary>
public sealed class BoardState
{
    public const int MaxSeats = 4;
    private const int P = Board.PawnsPerSeat;
    private const int SquareCapacity = MaxSeats * P;

    public GameMode Mode { get; private set; }
    public int Seats { get; private set; }

    /// <summary>Master and Quick: a seat's pawns go round again instead of entering home until it has captured.</summary>
    public bool NeedCapture => Mode != GameMode.Classic;

    /// <summary>The seat whose turn it is.</summary>
    public int SeatOnTurn { get; set; }
    /// <summary>Sixes in a row of the seat on turn in this turn.</summary>
    public int Sixes { get; set; }
    /// <summary>The roll being played.</summary>
    public int Steps { get; set; } = 5;
    /// <summary>The seat on turn has earned another roll in this turn.</summary>
    public bool ExtraRoll { get; set; }
    /// <summary>Bot rolls made so far; the next reads script entry <c>BotCounter mod 100</c> (see <see cref="NextBotRoll"/>).</summary>
    public int BotCounter { get; set; }

    private readonly int[] _corner = new int[MaxSeats];
    private readonly int[] _pos = new int[MaxSeats * P];
    private readonly int[] _partner = new int[MaxSeats * P];
    private readonly bool[] _leads = new bool[MaxSeats * P];
    private readonly bool[] _canEnterHome = new bool[MaxSeats];
    private readonly int[] _finished = new int[MaxSeats];
    private readonly bool[] _inPlay = new bool[MaxSeats];
    private readonly byte[] _count = new byte[Board.Squares];
    private readonly byte[] _on = new byte[Board.Squares * SquareCapacity];
    private readonly int[] _script = new int[100];
    private int _scriptLength;

    /// <summary>A new match: every pawn in its yard. Seats sit at <paramref name="corners"/> (default: two seats
    /// facing each other across the board, or one at each corner).</summary>
    public BoardState(GameMode mode, int seats, ReadOnlySpan<int> corners = default)
    {
        if (seats < 1 || seats > MaxSeats) throw new ArgumentOutOfRangeException(nameof(seats), "a match has 1 to 4 seats");
        if (!corners.IsEmpty && corners.Length != seats) throw new ArgumentException("one corner per seat", nameof(corners));
        Mode = mode;
        Seats = seats;
        for (int s = 0; s < seats; s++)
        {
            int c = corners.IsEmpty ? (seats == 2 ? s * 2 : s) : corners[s];
            if (c < 0 || c >= Board.Corners) throw new ArgumentOutOfRangeException(nameof(corners), "corners are 0 to 3");
            _corner[s] = c;
        }
        for (int id = 0; id < _pos.Length; id++) { _pos[id] = -1; _partner[id] = -1; }
        for (int s = 0; s < seats; s++) _inPlay[s] = true;
    }

    /// <summary>Makes <paramref name="target"/> the same board as this one.</summary>
    public void CopyTo(BoardState target)
    {
        target.Mode = Mode;
        target.Seats = Seats;
        target.SeatOnTurn = SeatOnTurn;
        target.Sixes = Sixes;
        target.Steps = Steps;
        target.ExtraRoll = ExtraRoll;
        target.BotCounter = BotCounter;
        target._scriptLength = _scriptLength;
        _corner.CopyTo(target._corner, 0);
        _pos.CopyTo(target._pos, 0);
        _partner.CopyTo(target._partner, 0);
        _leads.CopyTo(target._leads, 0);
        _canEnterHome.CopyTo(target._canEnterHome, 0);
        _finished.CopyTo(target._finished, 0);
        _inPlay.CopyTo(target._inPlay, 0);
        _count.CopyTo(target._count, 0);
        _on.CopyTo(target._on, 0);
        _script.CopyTo(target._script, 0);
    }

    public BoardState Clone()
    {
        var copy = new BoardState(Mode, Seats, _corner.AsSpan(0, Seats));
        CopyTo(copy);
        return copy;
    }

    // ---- reading ---------------------------------------------------------------------------------------
    public static int Id(int seat, int pawn) => seat * P + pawn;
    public static int SeatOf(int id) => id / P;
    public static int PawnOf(int id) => id % P;

    public int Corner(int seat) => _corner[seat];
    /// <summary>The pawn's index on its path: −1 in the yard, 0 its start square, <see cref="Board.Home"/> home,
    /// <see cref="Board.LapSquare"/> the square before its start when it goes round.</summary>
    public int Position(int seat, int pawn) => _pos[Id(seat, pawn)];
    /// <summary>The pawn's partner in a pair (a pawn of the same seat), or −1.</summary>
    public int Partner(int seat, int pawn) => _partner[Id(seat, pawn)] is var q && q < 0 ? -1 : PawnOf(q);
    /// <summary>The pawn is the leading pawn of its pair (the one whose arrival formed it).</summary>
    public bool Leads(int seat, int pawn) => _leads[Id(seat, pawn)];
    public bool InPair(int seat, int pawn) => _partner[Id(seat, pawn)] >= 0;
    public bool CanEnterHome(int seat) => _canEnterHome[seat];
    /// <summary>Pawns of the seat brought home by its moves (a pair home counts two).</summary>
    public int FinishedPawns(int seat) => _finished[seat];
    /// <summary>The seat has neither left nor finished.</summary>
    public bool InPlay(int seat) => _inPlay[seat];
    /// <summary>The square a pawn stands on, or −1 in its yard.</summary>
    public int SquareOfPawn(int seat, int pawn) => Board.SquareOf(_corner[seat], _pos[Id(seat, pawn)]);
    /// <summary>The pawns on a square as ids, first arrived first.</summary>
    public ReadOnlySpan<byte> PawnsOn(int square) => _on.AsSpan(square * SquareCapacity, _count[square]);
    public int HomeCount(int seat)
    {
        int n = 0;
        for (int k = 0; k < P; k++) if (_pos[Id(seat, k)] == Board.Home) n++;
        return n;
    }

    /// <summary>Pawns that must reach home for a seat to finish.</summary>
    public int PawnsNeeded => Mode == GameMode.Quick ? 1 : 4;

    // ---- setting up a position -------------------------------------------------------------------------
    /// <summary>Puts a pawn at a path index (−1: its yard), arriving last on its square; any pair it was in ends.</summary>
    public void Place(int seat, int pawn, int index)
    {
        if (index < -1 || (index > Board.Home && index != Board.LapSquare)) throw new ArgumentOutOfRangeException(nameof(index));
        int id = Id(seat, pawn);
        Unpair(id);
        Leave(id);
        _pos[id] = index;
        Arrive(id);
    }

    /// <summary>Makes two pawns of one seat standing on one square a pair, <paramref name="leading"/> leading.</summary>
    public void MakePair(int seat, int leading, int other)
    {
        int a = Id(seat, leading), b = Id(seat, other);
        if (a == b || _pos[a] < 0 || _pos[a] != _pos[b]) throw new InvalidOperationException("a pair is two pawns of one seat on one square");
        Unpair(a);
        Unpair(b);
        Link(a, b);
    }

    /// <summary>Empties the board (every pawn in its yard, no pairs, no captures, nobody home) for loading a position.</summary>
    public void Clear()
    {
        for (int id = 0; id < _pos.Length; id++) { _pos[id] = -1; _partner[id] = -1; _leads[id] = false; }
        Array.Clear(_count);
        Array.Clear(_canEnterHome);
        Array.Clear(_finished);
    }

    /// <summary>
    /// Loads a pawn as a board on screen holds it: its index and pair, without standing it on a square (a pawn
    /// walking or walking back stands on none); <see cref="AddToSquare"/> adds it in arrival order.
    /// </summary>
    public void Load(int seat, int pawn, int index, int partner, bool leads)
    {
        int id = Id(seat, pawn);
        _pos[id] = index;
        _partner[id] = partner < 0 ? -1 : Id(seat, partner);
        _leads[id] = partner >= 0 && leads;
    }

    /// <summary>Appends a loaded pawn to the square at its index.</summary>
    public void AddToSquare(int seat, int pawn) => Arrive(Id(seat, pawn));

    public void SetCanEnterHome(int seat, bool open) => _canEnterHome[seat] = open;
    public void SetFinishedPawns(int seat, int count) => _finished[seat] = count;
    public void SetInPlay(int seat, bool inPlay) => _inPlay[seat] = inPlay;

    /// <summary>The bot dice values, read in order and again from the first after the hundredth.</summary>
    public void SetBotScript(ReadOnlySpan<int> values)
    {
        _scriptLength = Math.Min(values.Length, _script.Length);
        values[.._scriptLength].CopyTo(_script);
    }

    public int BotScriptLength => _scriptLength;

    // ---- turns -----------------------------------------------------------------------------------------
    /// <summary>A turn starts (also the local player's passing): no sixes yet.</summary>
    public void StartTurn(int seat)
    {
        SeatOnTurn = seat;
        Sixes = 0;
    }

    /// <summary>The next seat after the one on turn that is still in play; the seat on turn when none is.</summary>
    public int NextSeat()
    {
        for (int step = 1; step <= Seats; step++)
        {
            int s = (SeatOnTurn + step) % Seats;
            if (_inPlay[s]) return s;
        }
        return SeatOnTurn;
    }

    /// <summary>The turn passes to the next seat still in play.</summary>
    public void PassTurn() => StartTurn(NextSeat());

    /// <summary>Seats still in play.</summary>
    public int SeatsInPlay
    {
        get
        {
            int n = 0;
            for (int s = 0; s < Seats; s++) if (_inPlay[s]) n++;
            return n;
        }
    }

    /// <summary>
    /// The next bot roll from the script, or 0 when there is no script. Each time the script starts again, the
    /// values 1 to 5 of the entries left to chance (<see cref="BotScript.LeftToChance"/>) turn one further round
    /// 1..5: a script may lack a value, or give it only to rolls another seat makes, and a bot that needs exactly
    /// that value to finish would then roll for ever. Sixes and hard mode's fixed entries stay, so are the odds.
    /// </summary>
    public int NextBotRoll()
    {
        if (_scriptLength == 0) return 0;
        int entry = BotCounter % _scriptLength;
        int value = BotRollAt(_script[entry], entry, BotCounter / _scriptLength);
        BotCounter++;
        return value;
    }

    /// <summary>The value script entry <paramref name="index"/> gives on the script's <paramref name="lap"/>-th reading (0: the first).</summary>
    public static int BotRollAt(int value, int index, int lap) =>
        value is >= 1 and <= 5 && BotScript.LeftToChance(index) ? (value - 1 + lap % 5) % 5 + 1 : value;

    /// <summary>
    /// A roll has shown for the seat on turn: a six earns another roll, the third six in a row ends the turn
    /// (false: nothing may move), any other value ends the sixes in a row.
    /// </summary>
    public bool Roll(int value)
    {
        Steps = value;
        if (value == 6)
        {
            ExtraRoll = true;
            Sixes++;
            if (Sixes == 3)
            {
                ExtraRoll = false;
                return false;
            }
        }
        else
        {
            ExtraRoll = false;
            Sixes = 0;
        }
        return true;
    }

    // ---- movability ------------------------------------------------------------------------------------
    /// <summary>The pawns of <paramref name="seat"/> that may move <paramref name="roll"/>, bit k for pawn k.</summary>
    public int Movable(int seat, int roll)
    {
        int mask = 0;
        for (int k = 0; k < P; k++) if (CanMove(seat, k, roll)) mask |= 1 << k;
        return mask;
    }

    /// <summary>
    /// Whether the pawn may play <paramref name="roll"/>: out of the yard only with a six; a pair only on even
    /// rolls, half each; no pawn passes or lands on a pair, except a pair landing on another seat's pair; never
    /// beyond home.
    /// </summary>
    public bool CanMove(int seat, int pawn, int roll) => (Check(seat, pawn, roll) & MoveCheck.Allowed) != 0;

    /// <summary><see cref="CanMove"/> with the tests it went through, for a board that reports them.</summary>
    public MoveCheck Check(int seat, int pawn, int roll)
    {
        int id = Id(seat, pawn), p = _pos[id];
        if (p < 0) return roll == 6 ? MoveCheck.Allowed : MoveCheck.None;
        int steps = roll;
        bool pair = _partner[id] >= 0;
        if (pair)
        {
            if (steps % 2 == 1) return MoveCheck.None;
            steps /= 2;
        }
        if (p == Board.Home) return MoveCheck.None;
        bool lap = GoesRoundFrom(seat, p, steps);
        int corner = _corner[seat];
        // a pair blocks the squares it stands on, whatever else stands there: nothing passes it
        for (int i = 1; i < steps; i++)
        {
            int sq = Board.SquareOf(corner, Ahead(p, i, lap));
            if (sq < 0) break;
            if (PairOn(sq) >= 0) return MoveCheck.None;
        }
        int target = Ahead(p, steps, lap);
        int dest = Board.SquareOf(corner, target);
        if (dest < 0) return MoveCheck.None;
        // and only another seat's pair lands on a pair
        int owner = PairOn(dest);
        if (owner < 0) return MoveCheck.DestinationSeen | MoveCheck.Allowed;
        var seen = MoveCheck.DestinationSeen | MoveCheck.OntoPair;
        if (!pair) return seen;
        seen |= MoveCheck.PairOntoPair;
        return owner != seat ? seen | MoveCheck.Allowed : seen;
    }

    /// <summary>The seat of a pair standing on a square (with whatever else stands there), or −1.</summary>
    public int PairOn(int square)
    {
        foreach (var q in PawnsOn(square))
            if (_partner[q] >= 0) return SeatOf(q);
        return -1;
    }

    /// <summary>
    /// A pawn whose seat may not enter its home column yet does not stop at the home entry: it goes on round the
    /// track from its start square, so a match where nobody can capture any more still moves and ends.
    /// </summary>
    public bool GoesRound(int seat, int pawn, int steps) => GoesRoundFrom(seat, _pos[Id(seat, pawn)], steps);

    private bool GoesRoundFrom(int seat, int p, int steps) =>
        p >= 0 && p <= Board.LastTrack && p + steps > Board.LastTrack
        && NeedCapture && !_canEnterHome[seat] && AnythingLeftToCapture(seat);

    /// <summary>
    /// Some other seat still in play has a pawn in its yard or on the track. Once none has, no capture can
    /// ever come and the home column opens without one.
    /// </summary>
    public bool AnythingLeftToCapture(int seat)
    {
        for (int s = 0; s < Seats; s++)
        {
            if (s == seat || !_inPlay[s]) continue;
            for (int k = 0; k < P; k++) if (_pos[Id(s, k)] is <= Board.LastTrack or Board.LapSquare) return true;
        }
        return false;
    }

    /// <summary>
    /// The next path index of a walk: on a lap, after the home entry comes the square before the start, then the
    /// start square; from the square before the start the walk goes on at the start square.
    /// </summary>
    public static int Next(int index, bool lap) => Ahead(index, 1, lap);

    // the index a number of squares on; beyond home it is past the path
    private static int Ahead(int index, int squares, bool lap)
    {
        int i = (index == Board.LapSquare ? -1 : index) + squares;
        if (!lap || i <= Board.LastTrack) return i;
        return i == Board.LastTrack + 1 ? Board.LapSquare : i - (Board.LastTrack + 2);
    }

    /// <summary>The path index a move of <paramref name="steps"/> squares ends on (a pair's roll already halved).</summary>
    public int TargetOf(int seat, int pawn, int steps)
    {
        int p = _pos[Id(seat, pawn)];
        return p < 0 ? p + steps : Ahead(p, steps, GoesRoundFrom(seat, p, steps));
    }

    /// <summary>The squares a pawn walks for <paramref name="steps"/> (already halved for a pair), stopping at home.</summary>
    public int Walk(int seat, int pawn, int steps, Span<int> indexes)
    {
        int p = _pos[Id(seat, pawn)];
        if (p < 0) { indexes[0] = 0; return 1; }
        bool lap = GoesRoundFrom(seat, p, steps);
        int n = 0;
        for (int i = 0; i < steps && p != Board.Home; i++)
        {
            p = Next(p, lap);
            indexes[n++] = p;
        }
        return n;
    }

    // ---- bot choice ------------------------------------------------------------------------------------
    /// <summary>
    /// The score of moving a pawn that can move: home exactly 1000, onto its own pawn 700, onto another seat's
    /// pawn 500, onto a safe square from an unsafe one 400, out of the yard with a six 300, a plain move 0, off a
    /// safe square −100. In Quick, once the seat on turn has captured, every pawn on the board scores 500.
    /// </summary>
    public int Score(int seat, int pawn, int roll)
    {
        int id = Id(seat, pawn), p = _pos[id];
        if (p < 0) return roll == 6 ? 300 : 0;
        if (Mode == GameMode.Quick && SeatOnTurn >= 0 && SeatOnTurn < Seats && _canEnterHome[SeatOnTurn]) return 500;
        int steps = _partner[id] >= 0 ? roll / 2 : roll;
        int t = TargetOf(seat, pawn, steps);
        if (t == Board.Home) return 1000;
        if (t >= Board.PathLength) return 0;
        int corner = _corner[seat];
        int here = Board.SquareOf(corner, p), target = Board.SquareOf(corner, t);
        if (!Board.IsSafeSquare(here) && Board.IsSafeSquare(target)) return 400;
        bool own = false, other = false;
        foreach (var q in PawnsOn(target))
        {
            if (q == id) continue;
            if (SeatOf(q) == seat) own = true;
            else other = true;
        }
        if (own) return 700;
        if (other) return 500;
        if (Board.IsSafeSquare(here)) return -100;
        return 0;
    }

    /// <summary>
    /// The move that needs no choice: the one movable pawn, or the pair that is the only thing that can move (its
    /// non-leading pawn); −1 when there is nothing to move or several choices.
    /// </summary>
    public int OnlyChoice(int seat, int movable)
    {
        int count = System.Numerics.BitOperations.PopCount((uint)movable);
        if (count == 1) return System.Numerics.BitOperations.TrailingZeroCount(movable);
        if (count == 2)
        {
            int last = 31 - System.Numerics.BitOperations.LeadingZeroCount((uint)movable);
            int id = Id(seat, last);
            if (_partner[id] >= 0) return _leads[id] ? PawnOf(_partner[id]) : last;
        }
        return -1;
    }

    /// <summary>The pawn with the highest score among <paramref name="movable"/>, the first of equal scores; −1 for none.</summary>
    public int BestScore(int seat, int movable, int roll)
    {
        int best = -1, bestScore = int.MinValue;
        for (int k = 0; k < P; k++)
        {
            if ((movable & (1 << k)) == 0) continue;
            int score = Score(seat, k, roll);
            if (best < 0 || score > bestScore) { best = k; bestScore = score; }
        }
        return best;
    }

    /// <summary>
    /// The bot rule: the move that needs no choice, otherwise the best score. <paramref name="chose"/> tells that
    /// there was a choice (the board waits a moment before such a move).
    /// </summary>
    public int BotMove(int seat, int roll, out bool chose)
    {
        int movable = Movable(seat, roll);
        int only = OnlyChoice(seat, movable);
        chose = false;
        if (only >= 0 || movable == 0) return only;
        chose = true;
        return BestScore(seat, movable, roll);
    }

    // ---- applying a move -------------------------------------------------------------------------------
    /// <summary>Plays the current roll (<see cref="Steps"/>) with a pawn of the seat on turn.</summary>
    public MoveResult Apply(int seat, int pawn) => Apply(seat, pawn, Steps);

    /// <summary>
    /// Plays a roll with a pawn, unchecked (a move heard from another device is played as its mover played it):
    /// a pawn in its yard enters, a pair walks half the roll together, a walk stops at home. Then the landing:
    /// a pair on a safe square splits; elsewhere another seat's pawn alone of its seat there (in Master, every
    /// other seat's pawn) is captured, and in Master a single pawn meeting a single of its seat forms a pair.
    /// </summary>
    public MoveResult Apply(int seat, int pawn, int roll)
    {
        int id = Id(seat, pawn);
        int partner = _partner[id];
        int from = _pos[id];
        int steps = partner >= 0 ? roll / 2 : roll;
        var events = MoveEvents.None;
        if (from < 0)
        {
            Leave(id);
            _pos[id] = 0;
            Arrive(id);
            events |= MoveEvents.Entered;
        }
        else
        {
            bool lap = GoesRoundFrom(seat, from, steps);
            if (lap) events |= MoveEvents.Lap;
            // the partner leaves and arrives first: it is sent ahead of the pawn that was moved
            if (partner >= 0) WalkTo(partner, steps, lap);
            WalkTo(id, steps, lap);
        }
        var landing = ResolveLanding(seat, partner >= 0 && !_leads[id] ? PawnOf(partner) : pawn);
        return landing with { Events = landing.Events | events, Pawn = pawn, From = from, Steps = steps,
            Partner = _partner[id] < 0 ? -1 : PawnOf(_partner[id]) };
    }

    /// <summary>
    /// The landing of a pawn (a pair's leading pawn) that has arrived on its square: captures, a pair formed or
    /// split, home; and whether the seat rolls again or its turn passes.
    /// </summary>
    public MoveResult ResolveLanding(int seat, int pawn)
    {
        int id = Id(seat, pawn);
        bool arrivedAsPair = _partner[id] >= 0;
        var events = MoveEvents.None;
        int captured = Land(id, ref events);
        int to = _pos[id];
        if (to == Board.Home)
        {
            events |= MoveEvents.Home;
            // a pair that reaches home brings both of its pawns home
            _finished[seat] += arrivedAsPair ? 2 : 1;
            if (_finished[seat] >= PawnsNeeded)
            {
                events |= MoveEvents.SeatFinished;
                _inPlay[seat] = false;
            }
            else if (seat == SeatOnTurn) ExtraRoll = true;
        }
        if ((events & MoveEvents.SeatFinished) == 0)
            events |= ExtraRoll ? MoveEvents.ExtraRoll : MoveEvents.TurnPasses;
        return new MoveResult(events, seat, pawn, to, to, 0, captured, _partner[id] < 0 ? -1 : PawnOf(_partner[id]));
    }

    private void WalkTo(int id, int steps, bool lap)
    {
        int p = _pos[id];
        Leave(id);
        for (int i = 0; i < steps && p != Board.Home; i++) p = Next(p, lap);
        _pos[id] = p;
        Arrive(id);
    }

    private int Land(int id, ref MoveEvents events)
    {
        int seat = SeatOf(id);
        int sq = Board.SquareOf(_corner[seat], _pos[id]);
        int captured = 0;
        if (Board.IsSafeSquare(sq))
        {
            if (_partner[id] >= 0)
            {
                Unpair(id);
                events |= MoveEvents.PairSplit;
            }
            return 0;
        }
        bool master = Mode == GameMode.Master;
        for (int k = _count[sq] - 1; k >= 0; k--)
        {
            if (k >= _count[sq]) continue;
            int other = _on[sq * SquareCapacity + k];
            if (other == id) continue;
            int otherSeat = SeatOf(other);
            if (otherSeat != seat)
            {
                int same = 0;
                foreach (var q in PawnsOn(sq)) if (SeatOf(q) == otherSeat) same++;
                if (same == 1 || master)
                {
                    ExtraRoll = true;
                    if (!_canEnterHome[seat]) events |= MoveEvents.HomeOpened;
                    _canEnterHome[seat] = true;
                    captured |= 1 << other;
                    events |= MoveEvents.Captured;
                    RemoveFrom(sq, other);
                }
            }
            else if (master && _partner[id] < 0 && _partner[other] < 0)
            {
                Link(id, other);
                events |= MoveEvents.PairFormed;
            }
        }
        // the pawns sent back reach their yards; a pair sent back goes back whole
        for (int q = 0; q < _pos.Length; q++)
            if ((captured & (1 << q)) != 0) ToYard(q);
        return captured;
    }

    // ---- leaving play ----------------------------------------------------------------------------------
    /// <summary>A pawn goes back to its yard (a seat leaving, a removal); a pair's partner goes with it.</summary>
    public void SendToYard(int seat, int pawn) => ToYard(Id(seat, pawn));

    /// <summary>A seat leaves the match: out of play, its pawns back in their yards.</summary>
    public void SeatLeaves(int seat)
    {
        _inPlay[seat] = false;
        for (int k = 0; k < P; k++) ToYard(Id(seat, k));
    }

    private void ToYard(int id)
    {
        int partner = _partner[id];
        Unpair(id);
        Leave(id);
        _pos[id] = -1;
        if (partner >= 0 && _pos[partner] >= 0) ToYard(partner);
    }

    // ---- squares ---------------------------------------------------------------------------------------
    private int First(int sq) => _on[sq * SquareCapacity];

    private void Arrive(int id)
    {
        int sq = Board.SquareOf(_corner[SeatOf(id)], _pos[id]);
        if (sq < 0) return;
        _on[sq * SquareCapacity + _count[sq]] = (byte)id;
        _count[sq]++;
    }

    private void Leave(int id)
    {
        int sq = Board.SquareOf(_corner[SeatOf(id)], _pos[id]);
        if (sq >= 0) RemoveFrom(sq, id);
    }

    private void RemoveFrom(int sq, int id)
    {
        int at = sq * SquareCapacity, n = _count[sq];
        for (int k = 0; k < n; k++)
        {
            if (_on[at + k] != id) continue;
            for (int j = k; j + 1 < n; j++) _on[at + j] = _on[at + j + 1];
            _count[sq]--;
            return;
        }
    }

    private void Link(int leading, int other)
    {
        _partner[leading] = other;
        _leads[leading] = true;
        _partner[other] = leading;
        _leads[other] = false;
    }

    private void Unpair(int id)
    {
        int partner = _partner[id];
        _partner[id] = -1;
        _leads[id] = false;
        if (partner < 0) return;
        _partner[partner] = -1;
        _leads[partner] = false;
    }

    // ---- digest ----------------------------------------------------------------------------------------
    private const ulong Offset = 14695981039346656037UL;
    private const ulong Prime = 1099511628211UL;

    /// <summary>
    /// One short hash of the board: every seat's pawn positions and partners, pawns home and capture flag, and
    /// the bot script position. Devices that replay the same match hold the same digest after every turn.
    /// </summary>
    public ulong Digest()
    {
        ulong h = Offset;
        for (int s = 0; s < Seats; s++)
        {
            for (int k = 0; k < P; k++)
            {
                h = Mix(h, _pos[Id(s, k)]);
                h = Mix(h, Partner(s, k));
            }
            h = Mix(h, HomeCount(s));
            h = Mix(h, _canEnterHome[s] ? 1 : 0);
        }
        return Mix(h, BotCounter);
    }

    public static ulong Mix(ulong h, int value)
    {
        for (int i = 0; i < 4; i++)
        {
            h ^= (byte)(value >> (8 * i));
            h *= Prime;
        }
        return h;
    }
}
