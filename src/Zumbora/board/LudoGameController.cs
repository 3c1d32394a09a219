using System.Collections;
using Zumbora.Engine;
using Zumbora.Platform;

namespace Zumbora;

/// <summary>
/// The board's side of a turn: readies the right dice, takes the roll, offers or moves the pawns that can
/// move, plays bot seats from the shared script, passes the turn back when nothing can move or on a third six,
/// and replays the board events of the other devices.
/// </summary>
public sealed class LudoGameController : Behaviour, IMiniGame
{
    public GameObject[] dice = [];
    public GameObject[] LocalMultiDice = [];
    public GameObject? GameGui;
    public GameGUIController? gUIController;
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
    public int SixStepsCount;
    public int botCounter;
    public List<LudoPawnController> botPawns = new();

    private Action<RoomEvent>? _handler;
    private Action<RoomEvent>? _apply;
    private IRoomService? _room;
    private PlayerObject? _botRollSeat;
    private int _botRollTurn = -1;
    private int _finishTurnOf = -1;

    /// <summary>Bot moves chosen and waiting to start.</summary>
    public int pendingMoves;

    protected override void Awake()
    {
        var gm = GameManager.Instance;
        gm.miniGame = this;
        _room = gm.room;
        _handler = e =>
        {
            bool board = e.Code is >= (int)EnumGame.DiceRoll and <= (int)EnumGame.PawnRemove;
            if (board && !SeatSenders.Accepts(e)) return;
            // before its Start the board finds the match screen through the scene's wiring
            var gui = gUIController ?? GameGui?.GetComponent<GameGUIController>();
            // before the seats exist the match screen keeps the whole event and hands it over later
            if (gui != null && !gui.IsSetUp) return;
            // the room's answer to this device's own roll: its dice is rolling for it, so it cannot wait for the roll to end
            if (e.Code == (int)EnumGame.DiceRoll && AwaitedBy(e) != null) { _apply!(e); return; }
            if (board && gui != null && gui.HoldBack(e, _apply!)) return;
            _apply!(e);
        };
        _apply = e => OnEvent(e.Code, e.CustomData, e.Sender);
        _room.EventReceived += _handler;
    }

    private static GameDiceController? AwaitedBy(RoomEvent e) =>
        Invariant.TryParse(e.CustomData, 2, out var v) && IsSeat(v[1]) && GameManager.Instance.playerObjects[v[1]].diceController is { awaitingRoom: true } dice
            ? dice : null;

    /// <summary>Takes an event that reached this device before the seats were set up.</summary>
    public void Receive(RoomEvent e) => _handler?.Invoke(e);

    protected override void Start()
    {
        if (GameGui != null) gUIController = GameGui.GetComponent<GameGUIController>();
    }

    protected override void OnDestroy()
    {
        if (_room != null && _handler != null) _room.EventReceived -= _handler;
        var gm = GameManager.Instance;
        if (ReferenceEquals(gm.miniGame, this)) gm.miniGame = null;
    }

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

    private int Turn => gUIController?.turnsStarted ?? 0;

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
        int value = values[botCounter % Math.Min(100, values.Count)];
        gm.currentPlayer?.diceController?.RollDiceBot(value);
        botCounter++;
    }

    // ---- a roll has shown ------------------------------------------------------------------------------
    public void HighlightPawnsToMove(int player, int steps)
    {
        botPawns.Clear();
        var gui = gUIController;
        gui?.restartTimer();
        this.steps = steps;
        if (steps == 6)
        {
            nextShotPossible = true;
            SixStepsCount++;
            if (SixStepsCount == 3)
            {
                nextShotPossible = false;
                FinishTurnAfter(1f);
                return;
            }
        }
        else
        {
            nextShotPossible = false;
            SixStepsCount = 0;
        }

        var gm = GameManager.Instance;
        var seat = gm.currentPlayer;
        if (seat == null) return;
        LudoPawnController? last = null;
        foreach (var go in seat.pawns)
        {
            var pawn = go.GetComponent<LudoPawnController>();
            if (pawn == null || !pawn.CheckIfCanMove(steps)) continue;
            botPawns.Add(pawn);
            last = pawn;
        }
        bool byApp = seat.isBot && (!gm.isLocalMultiplayer || gm.isPlayingWithComputer);
        // a seat played by the app offers nothing to tap
        if (byApp) foreach (var pawn in botPawns) pawn.Highlight(false);
        int count = botPawns.Count;
        if (count == 1)
        {
            if (byApp) movePawn(botPawns[0], false);
            else botPawns[0].MakeMove();
        }
        else if (count == 2 && last != null && last.pawnInJoint != null)
        {
            var pawn = last.mainInJoint ? last.pawnInJoint : last;
            if (byApp)
            {
                Log.Info(pawn == last ? "AAA" : "BBB");
                movePawn(pawn, false);
            }
            else pawn.MakeMove();
        }
        else if (count >= 2)
        {
            if (!byApp) return;
            var best = botPawns[0];
            int bestScore = best.GetMoveScore(steps);
            for (int i = 1; i < botPawns.Count; i++)
            {
                int score = botPawns[i].GetMoveScore(steps);
                if (score > bestScore) { best = botPawns[i]; bestScore = score; }
            }
            movePawn(best, true);
        }
        else
        {
            Log.Info("game controller call finish turn");
            gui?.PauseTimers();
            FinishTurnAfter(!gm.isLocalMultiplayer ? 1f : gm.isPlayingWithComputer ? 0.3f : 0.05f);
        }
    }

    public void movePawn(LudoPawnController pawn, bool delay)
    {
        pendingMoves++;
        StartCoroutine(MovePawnRoutine(pawn, delay, Turn));
    }

    private IEnumerator MovePawnRoutine(LudoPawnController pawn, bool delay, int turn)
    {
        if (delay) yield return new WaitForSeconds(0.1f);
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

    // ---- room events -----------------------------------------------------------------------------------
    public void OnEvent(int code, object? content, int sender)
    {
        Log.Info("Received event Ludo: " + code);
        var gm = GameManager.Instance;
        switch (code)
        {
            case (int)EnumGame.DiceRoll:
            {
                if (!Invariant.TryParse(content, 2, out var v) || !IsRoll(v[0]) || !IsSeat(v[1])) { Dropped(code, content); return; }
                gUIController?.PauseTimers();
                steps = v[0];
                RoomDiceRecord.Current.Rolled(v[1], v[0]);
                var rolled = gm.playerObjects[v[1]].diceController;
                if (rolled is { awaitingRoom: true }) rolled.RoomRolled(v[0]);
                else rolled?.RollDiceStart(v[0]);
                break;
            }
            case (int)EnumGame.PawnMove:
            {
                if (!Invariant.TryParse(content, 3, out var v) || !IsSeat(v[1]) || !IsPawn(v[1], v[0]) || !IsRoll(v[2])) { Dropped(code, content); return; }
                steps = v[2];
                Log.Info("data   " + content + "  pl  " + v[1] + "   index  " + v[0]);
                gm.playerObjects[v[1]].pawns[v[0]].GetComponent<LudoPawnController>()?.MakeMovePC();
                break;
            }
            case (int)EnumGame.PawnRemove:
            {
                if (!Invariant.TryParse(content, 2, out var v) || !IsSeat(v[0]) || !IsPawn(v[0], v[1])) { Dropped(code, content); return; }
                gm.playerObjects[v[0]].pawns[v[1]].GetComponent<LudoPawnController>()?.GoToInitPosition(false);
                break;
            }
        }
    }

    private static bool IsRoll(int v) => v >= 1 && v <= 6;

    private static bool IsSeat(int seat) => seat >= 0 && seat < GameManager.Instance.playerObjects.Count;

    private static bool IsPawn(int seat, int pawn) => pawn >= 0 && pawn < GameManager.Instance.playerObjects[seat].pawns.Length;

    private static void Dropped(int code, object? content) => Log.Warning($"room event {code} dropped: content '{content}' does not name a roll, seat or pawn");
}
