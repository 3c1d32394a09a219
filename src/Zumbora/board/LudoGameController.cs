using System.Collections;
using System.Runtime.InteropServices;
using Zumbora.Engine;
using Zumbora.Platform;
using Zumbora.Rules;

namespace Zumbora;

/// <summary>
/// The board's side of a turn: readies the right dice, takes the roll, offers or moves the pawns that can
/// move, plays bot seats from the shared script, passes the turn back when nothing can move or on a third six,
/// and replays the board events of the other devices. What may move, what a landing does and which pawn a bot
/// moves are asked of the rules model, loaded with the board as it stands (<see cref="Rules"/>).
/// </summary>
public sealed class LudoGameController : Behaviour, IMiniGame
{
    public GameObject[] dice = [];
    public GameObject[] LocalMultiDice = [];
    public GameObject? GameGui;
    public ITurnHost? gUIController;
    public GameObject[] Pawns1 = [];
    public GameObject[] Pawns2 = [];
    public GameObject[] Pawns3 = [];
    public GameObject[] Pawns4 = [];
    public GameObject? BluePrefab;
    public GameObject? RedPrefab;
    public GameObject? GreenPrefab;
    public GameObject? YellowPrefab;
    public int steps = 5;
    public bool nextShotPossible;
    /// <summary>
    /// Sixes rolled in the current turn. A new turn or any other value resets it, and the third one
    /// ends the turn.
    /// </summary>
    public int SixStepsCount;
    /// <summary>
    /// Place in the bot script, shared by all bot seats. It only moves forward, so devices that
    /// play the same script must roll the same number of times to stay together.
    /// </summary>
    public int botCounter;
    public List<LudoPawnController> botPawns = new();

    private PlayerObject? _botRollSeat;
    private int _botRollTurn = -1;
    /// <summary>
    /// Turn for which a pass was last requested; -1 until the first request, which lets
    /// sendFinishTurnWithDelay through without a turn check.
    /// </summary>
    private int _finishTurnOf = -1;

    /// <summary>Bot moves chosen and waiting to start.</summary>
    public int pendingMoves;

    private BoardState? _rules;
    private int _loads;
    private readonly LudoPawnController?[] _pawns = new LudoPawnController?[BoardState.MaxSeats * Board.PawnsPerSeat];
    private readonly GameObject[]?[] _pawnsOf = new GameObject[]?[BoardState.MaxSeats];

    /// <summary>
    /// The rules model holding the board as it stands now: every seat's pawns, squares in order of arrival, pairs,
    /// capture flags, pawns home, the seats still playing, the seat on turn with its roll and sixes, the bot
    /// script position. The pawns and squares on screen stay what the board shows; the model is loaded from them
    /// for every question, so a walk, a walk back or a hand-placed pawn is seen as it is.
    /// </summary>
    public BoardState Rules()
    {
        var gm = GameManager.Instance;
        var seats = gm.playerObjects;
        int n = Math.Clamp(seats.Count, 1, BoardState.MaxSeats);
        var mode = (GameMode)(int)gm.mode;
        bool stale = _rules == null || _rules.Seats != n || _rules.Mode != mode;
        for (int s = 0; s < n && !stale; s++)
            stale = !ReferenceEquals(s < seats.Count ? seats[s].pawns : null, _pawnsOf[s]);
        if (stale || _rules == null) _rules = NewRules(mode, n);
        var r = _rules;
        r.Clear();
        var gui = gUIController;
        int onTurn = -1;
        for (int s = 0; s < n && s < seats.Count; s++)
        {
            var seat = seats[s];
            if (ReferenceEquals(seat, gm.currentPlayer)) onTurn = s;
            for (int k = 0; k < Board.PawnsPerSeat; k++)
            {
                var pawn = _pawns[BoardState.Id(s, k)];
                if (pawn == null) continue;
                r.Load(s, k, pawn.currentPosition, pawn.pawnInJoint?.index ?? -1, pawn.mainInJoint);
            }
            r.SetCanEnterHome(s, seat.canEnterHome);
            r.SetFinishedPawns(s, seat.finishedPawns);
            r.SetInPlay(s, gui == null || gui.StillPlaying(s));
        }
        // the squares pawns stand on, each once, in their order of arrival
        int stamp = ++_loads;
        for (int id = 0; id < n * Board.PawnsPerSeat; id++)
        {
            if (_pawns[id] is not { } standing || standing.SquareAt(standing.currentPosition) is not { } sq || sq.loadedIn == stamp) continue;
            sq.loadedIn = stamp;
            foreach (var pawn in sq.pawns)
                if (IsSeated(pawn, n)) r.AddToSquare(pawn.playerIndex, pawn.index);
        }
        r.SeatOnTurn = onTurn;
        r.Steps = steps;
        r.Sixes = SixStepsCount;
        r.ExtraRoll = nextShotPossible;
        r.BotCounter = botCounter;
        return r;
    }

    /// <summary>
    /// Each seat's home lock shows while the seat still needs a capture: it has not captured, and some other seat
    /// still playing has a pawn it could capture.
    /// </summary>
    public void ShowHomeLocks()
    {
        if (GameManager.Instance.playerObjects.Count > 0) ShowHomeLocks(Rules());
    }

    private static void ShowHomeLocks(BoardState rules)
    {
        var seats = GameManager.Instance.playerObjects;
        if (!rules.NeedCapture) return;
        for (int s = 0; s < seats.Count && s < rules.Seats; s++)
            seats[s].homeLockObjects?.SetActive(!seats[s].canEnterHome && rules.AnythingLeftToCapture(s));
    }

    private bool IsSeated(LudoPawnController pawn, int seats) =>
        pawn.playerIndex >= 0 && pawn.playerIndex < seats && pawn.index >= 0 && pawn.index < Board.PawnsPerSeat
        && ReferenceEquals(_pawns[BoardState.Id(pawn.playerIndex, pawn.index)], pawn);

    // a seat sits at the corner its pawns' start square is on; the model is built once per seat list
    private BoardState NewRules(GameMode mode, int n)
    {
        var seats = GameManager.Instance.playerObjects;
        Array.Clear(_pawns);
        Array.Clear(_pawnsOf);
        Span<int> corners = stackalloc int[n];
        var reference = Pawns1.Length > 0 ? Pawns1[0].GetComponent<LudoPawnController>() : null;
        for (int s = 0; s < n; s++)
        {
            var objects = s < seats.Count ? seats[s].pawns : [];
            _pawnsOf[s] = s < seats.Count ? seats[s].pawns : null;
            for (int k = 0; k < Board.PawnsPerSeat && k < objects.Length; k++)
                _pawns[BoardState.Id(s, k)] = objects[k].GetComponent<LudoPawnController>();
            var first = _pawns[BoardState.Id(s, 0)];
            int offset = first != null && reference != null && first.path.Length > 0 ? Array.IndexOf(reference.path, first.path[0]) : -1;
            corners[s] = offset >= 0 ? offset / Board.CornerSpacing % Board.Corners : (n == 2 ? s * 2 : s);
        }
        return new BoardState(mode, n, corners);
    }

    protected override void Awake()
    {
        var gm = GameManager.Instance;
        gm.miniGame = this;
    }

    protected override void Start()
    {
        if (GameGui != null) gUIController = GameGui.GetComponent<ITurnHost>();
    }

    protected override void OnDestroy()
    {
        var gm = GameManager.Instance;
        if (ReferenceEquals(gm.miniGame, this)) gm.miniGame = null;
    }

    /// <summary>
    /// The local player's dice is the first of the set in use; an empty set gives null, and callers
    /// then do nothing.
    /// </summary>
    private GameDiceController? LocalDice()
    {
        var set = GameManager.Instance.isLocalMultiplayer ? LocalMultiDice : dice;
        return set.Length > 0 ? set[0].GetComponent<GameDiceController>() : null;
    }

    // ---- IMiniGame -------------------------------------------------------------------------------------
    public void setMyTurn()
    {
        SixStepsCount = 0;
        GameManager.Instance.diceShot = false;
        LocalDice()?.EnableShot();
    }

    public void setOpponentTurn()
    {
        SixStepsCount = 0;
        GameManager.Instance.diceShot = false;
        LocalDice()?.DisableShot();
        Unhighlight();
    }

    public void CheckShot() { }

    public void BotTurn(bool first)
    {
        if (first) SixStepsCount = 0;
        // the roll is this seat's, in this turn
        _botRollSeat = GameManager.Instance.currentPlayer;
        _botRollTurn = Turn;
        Invoke(nameof(RollBotDice), 0.3f);
    }

    private int Turn => gUIController?.TurnsStarted ?? 0;

    /// <summary>The last turn in which a roll showed (a seat whose roll was made waits for its move).</summary>
    public int RolledInTurn { get; private set; } = -1;

    private void RollBotDice()
    {
        var gm = GameManager.Instance;
        if (_botRollTurn != Turn || !ReferenceEquals(_botRollSeat, gm.currentPlayer))
        {
            Log.Info("bot roll dropped: its turn has passed");
            return;
        }
        var values = gm.botDiceValues;
        if (values.Count == 0)
        {
            // without a script a bot cannot roll; every device passes its turn the same way
            Log.Error("no bot script: the bot passes its turn");
            gUIController?.SendFinishTurn();
            return;
        }
        var rules = Rules();
        rules.SetBotScript(CollectionsMarshal.AsSpan(values));
        int value = rules.NextBotRoll();
        gm.currentPlayer?.diceController?.RollDiceBot(value);
        botCounter = rules.BotCounter;
    }

    // ---- a roll has shown ------------------------------------------------------------------------------
    public void HighlightPawnsToMove(int player, int steps)
    {
        RolledInTurn = Turn;
        botPawns.Clear();
        var gui = gUIController;
        gui?.restartTimer();
        this.steps = steps;
        var rules = Rules();
        bool mayMove = rules.Roll(steps);
        nextShotPossible = rules.ExtraRoll;
        SixStepsCount = rules.Sixes;
        if (!mayMove)
        {
            FinishTurnAfter(1f);
            return;
        }

        var gm = GameManager.Instance;
        var seat = gm.currentPlayer;
        if (seat == null) return;
        ShowHomeLocks(rules);
        LudoPawnController? last = null;
        foreach (var go in seat.pawns)
        {
            var pawn = go.GetComponent<LudoPawnController>();
            if (pawn == null || !pawn.CheckIfCanMove(rules, steps)) continue;
            botPawns.Add(pawn);
            last = pawn;
        }
        bool byApp = seat.isBot && (!gm.isLocalMultiplayer || gm.isPlayingWithComputer);
        // a seat played by the app offers nothing to tap
        if (byApp) foreach (var pawn in botPawns) pawn.Highlight(false);
        int count = botPawns.Count;
        int movable = 0;
        foreach (var pawn in botPawns) movable |= 1 << pawn.index;
        int seatIndex = rules.SeatOnTurn;
        // one pawn, or one pair, moves without a choice; the bot rule chooses among several
        int only = count > 0 ? rules.OnlyChoice(seatIndex, movable) : -1;
        if (only >= 0)
        {
            var pawn = PawnOf(seat, only);
            if (byApp)
            {
                if (count == 2) Log.Info(pawn == last ? "AAA" : "BBB");
                movePawn(pawn, false);
            }
            else pawn.MakeMove();
        }
        else if (count >= 2)
        {
            if (!byApp) return;
            movePawn(PawnOf(seat, rules.BestScore(seatIndex, movable, steps)), true);
        }
        else
        {
            Log.Info("game controller call finish turn");
            gui?.PauseTimers();
            FinishTurnAfter(!gm.isLocalMultiplayer ? 1f : gm.isPlayingWithComputer ? 0.3f : 0.05f);
        }
    }

    private static LudoPawnController PawnOf(PlayerObject seat, int index)
    {
        foreach (var go in seat.pawns)
            if (go.GetComponent<LudoPawnController>() is { } pawn && pawn.index == index) return pawn;
        throw new InvalidOperationException($"seat {seat.id} has no pawn {index}");
    }

    public void movePawn(LudoPawnController pawn, bool delay)
    {
        pendingMoves++;
        StartCoroutine(MovePawnRoutine(pawn, delay, Turn));
    }

    private IEnumerator MovePawnRoutine(LudoPawnController pawn, bool delay, int turn)
    {
        if (delay) yield return new WaitForSeconds(0.1f);
        // Counted down before the turn check, so a move dropped for being late does not leave
        // pendingMoves raised.
        pendingMoves--;
        if (turn == Turn) pawn.MakeMovePC();
    }

    // the pass belongs to the turn that asked for it
    private void FinishTurnAfter(float seconds)
    {
        _finishTurnOf = Turn;
        Invoke(nameof(sendFinishTurnWithDelay), seconds);
    }

    public void sendFinishTurnWithDelay()
    {
        Log.Info("teststtstss");
        // A pass asked for in turn 7 that fires in turn 8 is ignored; otherwise it would end the
        // next seat's turn.
        if (_finishTurnOf >= 0 && _finishTurnOf != Turn) return;
        gUIController?.SendFinishTurn();
    }

    public void Unhighlight()
    {
        foreach (var set in new[] { Pawns1, Pawns2, Pawns3, Pawns4 })
            foreach (var go in set)
                go.GetComponent<LudoPawnController>()?.Highlight(false);
    }

    /// <summary>The trail effect template of a pawn face: "01" blue, "02" red, "03" green, "04" yellow, else blue.</summary>
    public GameObject? TrailTemplate(string? faceName) => faceName switch
    {
        "02" => RedPrefab,
        "03" => GreenPrefab,
        "04" => YellowPrefab,
        _ => BluePrefab,
    };

    // ---- the room's board --------------------------------------------------------------------------------
    /// <summary>A roll, a chosen move or a walk is under way on this board.</summary>
    public bool Busy
    {
        get
        {
            if (pendingMoves > 0) return true;
            foreach (var seat in GameManager.Instance.playerObjects)
                if (seat.diceController is { isRolling: true }) return true;
            foreach (var pawn in _pawns)
                if (pawn is { isWalking: true } or { isWalkingBack: true }) return true;
            return false;
        }
    }

    /// <summary>
    /// Takes a board that the room's referee holds (this one went out of step): every pawn stands where it has
    /// it, pairs, capture flags, pawns home and the bot script position follow, and the squares are laid out again.
    /// </summary>
    public void TakeBoard(BoardState b)
    {
        var seats = GameManager.Instance.playerObjects;
        Rules();
        int n = Math.Min(seats.Count, b.Seats);
        for (int s = 0; s < n; s++)
            for (int k = 0; k < Board.PawnsPerSeat; k++)
                _pawns[BoardState.Id(s, k)]?.PlaceAt(b.Position(s, k));
        // the pawns arrive on their squares in the room's order
        for (int sq = 0; sq < Board.Squares; sq++)
            foreach (var id in b.PawnsOn(sq))
                if (BoardState.SeatOf(id) < n) _pawns[id]?.Stand();
        for (int s = 0; s < n; s++)
        {
            for (int k = 0; k < Board.PawnsPerSeat; k++)
            {
                int partner = b.Partner(s, k);
                if (partner < 0 || !b.Leads(s, k) || _pawns[BoardState.Id(s, k)] is not { } lead || _pawns[BoardState.Id(s, partner)] is not { } other) continue;
                lead.pawnInJoint = other;
                lead.mainInJoint = true;
                other.pawnInJoint = lead;
                other.mainInJoint = false;
            }
            seats[s].canEnterHome = b.CanEnterHome(s);
            seats[s].finishedPawns = b.FinishedPawns(s);
        }
        botCounter = b.BotCounter;
        foreach (var pawn in _pawns) pawn?.CheckIfPawnInJoint();
        ShowHomeLocks();
    }

    // ---- room events -----------------------------------------------------------------------------------
    /// <summary>Applies a board event at once (no sender check, no waiting for its turn).</summary>
    public void OnEvent(int code, object? content, int sender)
    {
        var result = RoomMessages.TryDecode(code, content, out var message);
        if (result == RoomMessages.Result.Unknown) { Log.Info("Received event Ludo: " + code); return; }
        if (result == RoomMessages.Result.Malformed) { Log.Info("Received event Ludo: " + code); Dropped(code, content); return; }
        switch (message)
        {
            case DiceRoll roll: OnDiceRoll(roll); break;
            case PawnMove move: OnPawnMove(move); break;
            case PawnRemove remove: OnPawnRemove(remove); break;
            default: Log.Info("Received event Ludo: " + code); break;
        }
    }

    /// <summary>A remote seat's roll: that seat's dice plays it, with no pawn offered here.</summary>
    public void OnDiceRoll(DiceRoll e)
    {
        Log.Info("Received event Ludo: " + e.Code);
        if (!IsRoll(e.Value) || !IsSeat(e.Seat)) { Dropped(e.Code, e.Content); return; }
        gUIController?.PauseTimers();
        steps = e.Value;
        // a remote seat's roll is made once the room has sent it: a seat kept from now has its turn passed, as the referee does
        if (e.Seat == GameManager.Instance.playerObjects.IndexOf(GameManager.Instance.currentPlayer!)) RolledInTurn = Turn;
        RoomDiceRecord.Current.Rolled(e.Seat, e.Value);
        var dice = GameManager.Instance.playerObjects[e.Seat].diceController;
        // this device's own roll, drawn by the room: the rolling dice lands on it
        if (dice is { awaitingRoom: true }) dice.RoomRolled(e.Value);
        else dice?.RollDiceStart(e.Value);
    }

    /// <summary>The room's answer to this device's own roll: its dice is rolling for it, so it cannot wait for the roll to end.</summary>
    public static bool Awaited(DiceRoll e) =>
        IsSeat(e.Seat) && GameManager.Instance.playerObjects[e.Seat].diceController is { awaitingRoom: true };

    /// <summary>A remote seat's move: that pawn moves by the steps the sender played.</summary>
    public void OnPawnMove(PawnMove e)
    {
        Log.Info("Received event Ludo: " + e.Code);
        if (!IsSeat(e.Seat) || !IsPawn(e.Seat, e.Pawn) || !IsRoll(e.Steps)) { Dropped(e.Code, e.Content); return; }
        steps = e.Steps;
        Log.Info("data   " + e.Content + "  pl  " + e.Seat + "   index  " + e.Pawn);
        GameManager.Instance.playerObjects[e.Seat].pawns[e.Pawn].GetComponent<LudoPawnController>()?.MakeMovePC();
    }

    /// <summary>A pawn sent back to its yard.</summary>
    public void OnPawnRemove(PawnRemove e)
    {
        Log.Info("Received event Ludo: " + e.Code);
        if (!IsSeat(e.Seat) || !IsPawn(e.Seat, e.Pawn)) { Dropped(e.Code, e.Content); return; }
        GameManager.Instance.playerObjects[e.Seat].pawns[e.Pawn].GetComponent<LudoPawnController>()?.GoToInitPosition(false);
    }

    private static bool IsRoll(int v) => v >= 1 && v <= 6;

    private static bool IsSeat(int seat) => seat >= 0 && seat < GameManager.Instance.playerObjects.Count;

    private static bool IsPawn(int seat, int pawn) => pawn >= 0 && pawn < GameManager.Instance.playerObjects[seat].pawns.Length;

    private static void Dropped(int code, object? content) => Log.Warning($"room event {code} dropped: content '{content}' does not name a roll, seat or pawn");
}
