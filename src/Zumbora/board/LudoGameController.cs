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

    private PlayerObject? _botRollSeat;
    private int _botRollTurn = -1;
    private int _finishTurnOf = -1;

    /// <summary>Bot moves chosen and waiting to start.</summary>
    public int pendingMoves;

    protected override void Awake()
    {
        var gm = GameManager.Instance;
        gm.miniGame = this;
    }

    protected override void Start()
    {
        if (GameGui != null) gUIController = GameGui.GetComponent<GameGUIController>();
    }

    protected override void OnDestroy()
    {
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
        GameManager.Instance.playerObjects[e.Seat].diceController?.RollDiceStart(e.Value);
    }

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
