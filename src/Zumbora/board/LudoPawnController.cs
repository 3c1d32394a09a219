using System.Collections;
using System.Numerics;
using Zumbora.Engine;
using Zumbora.Rules;

namespace Zumbora;

/// <summary>
/// One pawn: the move square by square with its glide, pulse and trail, and the landing (captures, pairs, safe
/// squares, home) that gives another roll or ends the turn. Whether it may move, where it goes and what its
/// landing does are the rules model's answers (<see cref="LudoGameController.Rules"/>); the pawn shows them.
/// </summary>
public sealed class LudoPawnController : Behaviour
{
    public const float GlideSeconds = 0.17f;
    public const float ArrivalDistance = 5f;
    public const float GlideScale = 0.58f;
    public const float PulsePeak = 0.72f;

    public int index;
    public int playerIndex;
    public LudoPathObjectController[] path = [];
    /// <summary>The track square before the start square, walked when the pawn goes round (<see cref="Board.LapSquare"/>).</summary>
    public LudoPathObjectController? lapSquare;
    public int currentPosition = -1;
    public Vector2 initPosition;
    public Vector2 initScale = Vector2.One;
    public bool isOnBoard;
    public bool myTurn;
    public bool canMakeJoint;
    public LudoPawnController? pawnInJoint;
    public bool mainInJoint;
    public GameObject? dice;
    public GameDiceController? diceController;
    public LudoGameController? ludoController;
    public GameObject? BoardParentobj;
    public Image? pawnTop;
    public GameObject? pawnTopMultiple;
    public GameObject? highlight;
    public AudioClip[] sound = [];
    public int currentAudioSource;
    public AudioClip? killedPawnSound;
    public AudioClip? inHomeSound;

    public RectTransform rect => transform;

    /// <summary>True while the pawn glides along its path towards a landing.</summary>
    public bool isWalking { get; private set; }
    /// <summary>True while a captured pawn hops back to its start square.</summary>
    public bool isWalkingBack { get; private set; }

    private Button? _button;
    private int _moveTurn;
    private int _endTurn = -1;
    private LudoPawnController? _capturedBy;
    private int _capturedIn;
    private Coroutine? _move;
    private Coroutine? _back;
    private Coroutine? _pulse;
    private readonly List<LudoPawnController> _order = new();

    private GameManager GM => GameManager.Instance;
    private ITurnHost? Gui => ludoController?.gUIController;

    /// <summary>The sibling index of the square the pawn stands on; only meaningful on the board.</summary>
    public int SiblingIndex => SquareAt(currentPosition)?.SiblingIndex ?? -1;

    /// <summary>The square at an index of the pawn's path (the square before the start for <see cref="Board.LapSquare"/>), or none.</summary>
    public LudoPathObjectController? SquareAt(int i) => i == Board.LapSquare ? lapSquare : i >= 0 && i < path.Length ? path[i] : null;

    protected override void Start()
    {
        BoardParentobj ??= GameObject.Find("ForgroundCanvas");
        ludoController ??= GameObject.Find("GameSpecific")?.GetComponent<LudoGameController>();
        if (dice != null) diceController = dice.GetComponent<GameDiceController>();
        initScale = rect.localScale;
        initPosition = rect.anchoredPosition;
        _button = GetComponent<Button>();
        if (_button != null) _button.interactable = false;
        canMakeJoint = GM.mode == MyGameMode.Master;
    }

    private Button? Btn => _button ??= GetComponent<Button>();

    // ---- movability ------------------------------------------------------------------------------------
    public bool CheckIfCanMove(int steps)
    {
        var rules = ludoController?.Rules();
        return rules != null && CheckIfCanMove(rules, steps);
    }

    /// <summary><see cref="CheckIfCanMove(int)"/> on a model already loaded (the board asks for a whole seat at once).</summary>
    public bool CheckIfCanMove(BoardState rules, int steps)
    {
        var check = rules.Check(playerIndex, index, steps);
        if ((check & MoveCheck.DestinationSeen) != 0)
        {
            int target = rules.TargetOf(playerIndex, index, pawnInJoint != null ? steps / 2 : steps);
            Log.Detail($"pawns count on destination: {SquareAt(target)?.pawns.Count ?? 0}");
        }
        if ((check & MoveCheck.OntoPair) != 0) Log.Info("im inside");
        if ((check & MoveCheck.PairOntoPair) != 0) Log.Info("return true");
        if ((check & MoveCheck.Allowed) == 0) return false;
        Highlight(true);
        return true;
    }

    /// <summary>
    /// A pawn whose seat may not enter its home column yet does not stop at the home entry: it goes on round
    /// the track from its start square, so a match where nobody can capture any more still moves and ends.
    /// </summary>
    public bool GoesRound(int steps) => isOnBoard && ludoController?.Rules().GoesRound(playerIndex, index, steps) == true;

    /// <summary>The path index a move of <paramref name="steps"/> squares ends on (a pair's roll already halved).</summary>
    public int TargetOf(int steps) => ludoController?.Rules().TargetOf(playerIndex, index, steps) ?? currentPosition + steps;

    public void Highlight(bool on)
    {
        var b = Btn;
        if (on)
        {
            if (b != null) { b.interactable = true; b.enabled = true; }
            highlight?.SetActive(true);
            rect.localScale = initScale;
            if (isOnBoard && !isWalking && !isWalkingBack && currentPosition >= 0) rect.anchoredPosition = SquarePos(currentPosition);
        }
        else
        {
            if (b != null) { b.interactable = false; b.enabled = false; }
            highlight?.SetActive(false);
            if (isOnBoard && currentPosition >= 0) CheckIfPawnInJoint();
        }
    }

    // ---- moves -----------------------------------------------------------------------------------------
    /// <summary>Plays the roll with this pawn for the local player and tells the room.</summary>
    public void MakeMove()
    {
        Log.Info("Make move button");
        var ctrl = ludoController;
        var gui = Gui;
        if (ctrl == null || gui == null) return;
        var gm = GM;
        int current = gui.SeatOnTurn;
        Log.Info("current player index   " + current + " " + playerIndex);
        // only the seat whose turn it is, and only when a person on this device plays it
        var seat = Seat(playerIndex);
        bool byPerson = playerIndex == gm.myPlayerIndex || (gm.isLocalMultiplayer && !gm.isPlayingWithComputer);
        if (playerIndex != current || !byPerson || !ReferenceEquals(seat, gm.currentPlayer)) return;
        if (!gm.isLocalMultiplayer)
            RoomLink.Raise(new PawnMove(index, current, ctrl.steps));
        MatchStakes.RecordMove(index);
        if (pawnInJoint != null) ctrl.steps /= 2;
        gm.diceShot = true;
        SetMyTurn(true);
        gui.PauseTimers();
        ctrl.Unhighlight();
        Move(ctrl.steps);
        isOnBoard = true;
    }

    /// <summary>Plays the roll with this pawn without telling anyone (bots, and moves received from the room).</summary>
    public void MakeMovePC()
    {
        var ctrl = ludoController;
        if (ctrl == null) return;
        SetMyTurn(false);
        Gui?.PauseTimers();
        if (pawnInJoint != null) ctrl.steps /= 2;
        Move(ctrl.steps);
        isOnBoard = true;
    }

    // a pair moves and lands as one, so both pawns carry who started the move
    private void SetMyTurn(bool value)
    {
        myTurn = value;
        if (pawnInJoint != null) pawnInJoint.myTurn = value;
    }

    private void Move(int steps)
    {
        _moveTurn = Gui?.TurnsStarted ?? 0;
        if (pawnInJoint != null) pawnInJoint._moveTurn = _moveTurn;
        if (isOnBoard && pawnInJoint != null)
        {
            pawnInJoint.MoveBySteps(steps);
            MoveBySteps(steps);
        }
        else if (isOnBoard) MoveBySteps(steps);
        else GoToStartPosition();
    }

    public void MoveBySteps(int steps)
    {
        Log.Detail($"currentPosition   {currentPosition}");
        if (currentPosition == -1) return;
        LeaveSquare();
        rect.SetAsLastSibling();
        StopMove();
        isWalking = true;
        _move = StartCoroutine(Walk(steps));
    }

    private IEnumerator Walk(int steps)
    {
        // a move received from the room is not checked: it stops at home and a move of no squares lands at once
        if (steps <= 0 || currentPosition == path.Length - 1)
        {
            Land();
            yield break;
        }
        bool lap = GoesRound(steps);
        for (int i = 0; i < steps && currentPosition != path.Length - 1; i++)
        {
            var from = SquarePos(currentPosition);
            currentPosition = BoardState.Next(currentPosition, lap);
            StartCoroutine(Trail(from));
            bool last = i == steps - 1 || currentPosition == path.Length - 1;
            yield return Glide(from, SquarePos(currentPosition), true, last);
        }
    }

    /// <summary>Enters the board on the start square.</summary>
    public void GoToStartPosition()
    {
        rect.SetAsLastSibling();
        currentPosition = 0;
        StopMove();
        isWalking = true;
        _move = StartCoroutine(Glide(initPosition, SquarePos(0), true, true));
    }

    /// <summary>Puts the pawn at once on a square of its path (-1: its yard), as a board taken from the room has it.</summary>
    public void PlaceAt(int position)
    {
        foreach (var sq in path) sq.RemovePawn(this);
        StopMove();
        StopBack();
        isWalking = false;
        pawnInJoint = null;
        mainInJoint = false;
        pawnTopMultiple?.SetActive(false);
        rect.localScale = initScale;
        currentPosition = Math.Min(position, path.Length - 1);
        isOnBoard = currentPosition >= 0;
        if (!isOnBoard)
        {
            currentPosition = -1;
            rect.anchoredPosition = initPosition;
            return;
        }
        rect.anchoredPosition = SquarePos(currentPosition);
        path[currentPosition].AddPawn(this);
    }

    /// <summary>Back to the yard spot; a pair's partner goes back too.</summary>
    public void GoToInitPosition(bool callEnd)
    {
        PlaySound(killedPawnSound);
        bool wasOnSquare = SquareAt(currentPosition)?.pawns.Contains(this) == true;
        if (wasOnSquare) LeaveSquare();
        foreach (var sq in path) sq.RemovePawn(this);
        lapSquare?.RemovePawn(this);
        // a capture's extra roll does not wait for a walk back that is cut short (its seat left, a removal)
        var owed = isWalkingBack ? _capturedBy : null;
        int owedTurn = _capturedIn;
        if (owed != null) _capturedBy = null;
        StopMove();
        StopBack();
        rect.SetAsLastSibling();
        currentPosition = -1;
        isOnBoard = false;
        pawnTopMultiple?.SetActive(false);
        var partner = pawnInJoint;
        if (partner != null)
        {
            partner.pawnInJoint = null;
            partner.mainInJoint = false;
            // a pair goes back whole: one roll for the two
            if (owed != null && partner._capturedBy == owed) partner._capturedBy = null;
            partner.GoToInitPosition(false);
            pawnInJoint = null;
            mainInJoint = false;
        }
        isWalking = true;
        if (gameObject.activeInHierarchy) _move = StartCoroutine(Glide(rect.anchoredPosition, initPosition, false, true));
        else { rect.anchoredPosition = initPosition; Land(); }
        if (owed != null) GiveCaptureRoll(owed, owedTurn);
        ludoController?.ShowHomeLocks();
    }

    /// <summary>A captured pawn hops back along its path to its start square, then returns to its yard.</summary>
    public void BackToHome()
    {
        Log.Detail($"currentPosition   {currentPosition}");
        StopMove();
        StopBack();
        isWalkingBack = true;
        _back = StartCoroutine(WalkBack());
    }

    private IEnumerator WalkBack()
    {
        rect.localScale = initScale * 1.15f;
        // from the square before the start the way back is the whole path
        if (currentPosition == Board.LapSquare) currentPosition = Board.LastTrack + 1;
        while (currentPosition > 0)
        {
            yield return new WaitForSeconds(0.05f);
            currentPosition--;
            StartCoroutine(Hop(SquarePos(currentPosition)));
        }
        isWalkingBack = false;
        _back = null;
        ReachedStart();
    }

    private void ReachedStart()
    {
        var by = _capturedBy;
        int turn = _capturedIn;
        _capturedBy = null;
        // a pair goes back whole: this arrival stands for both
        if (pawnInJoint != null && pawnInJoint._capturedBy == by) pawnInJoint._capturedBy = null;
        GoToInitPosition(false);
        GiveCaptureRoll(by, turn);
    }

    // one extra roll per capture, however many pawns it sent back: the last one back readies the capturer's dice
    private void GiveCaptureRoll(LudoPawnController? by, int turn)
    {
        if (by == null || CaptureStillWalking(by)) return;
        var seat = Seat(by.playerIndex);
        var gui = Gui;
        if (gui != null && (!ReferenceEquals(seat, GM.currentPlayer) || turn != gui.TurnsStarted)) return;
        seat.diceController?.EnableShot();
    }

    private bool CaptureStillWalking(LudoPawnController by)
    {
        foreach (var seat in GM.playerObjects)
            foreach (var go in seat.pawns)
                if (go.GetComponent<LudoPawnController>() is { } p && p != this && p.isWalkingBack && p._capturedBy == by) return true;
        return false;
    }

    private IEnumerator Hop(Vector2 to)
    {
        var from = rect.anchoredPosition;
        var v = (to - from) / 0.01f;
        float left = 0.01f;
        while (left > 0 && isWalkingBack)
        {
            float dt = Math.Min(Time.deltaTime, left);
            left -= dt;
            rect.anchoredPosition = left <= 0 ? to : rect.anchoredPosition + v * dt;
            if (left > 0) yield return null;
        }
    }

    // ---- glide, pulse, trail ---------------------------------------------------------------------------
    private IEnumerator Glide(Vector2 a, Vector2 b, bool withSound, bool landing)
    {
        _pulse = StartCoroutine(Pulse());
        yield return null;
        if (withSound && sound.Length > 0)
        {
            PlaySound(sound[currentAudioSource % sound.Length]);
            currentAudioSource++;
        }
        var v = (b - a) / GlideSeconds;
        float d0 = Vector2.Distance(rect.anchoredPosition, b);
        while (Vector2.Distance(rect.anchoredPosition, b) > ArrivalDistance)
        {
            rect.anchoredPosition += v * Time.deltaTime;
            float d = Vector2.Distance(rect.anchoredPosition, b);
            if (d < d0)
            {
                d0 = d;
                yield return null;
            }
            else break;
        }
        StopCoroutine(_pulse);
        _pulse = null;
        rect.localScale = new Vector2(GlideScale);
        rect.anchoredPosition = b;
        if (landing) Land();
    }

    private IEnumerator Pulse()
    {
        yield return new WaitForSeconds(0.02f);
        while (rect.localScale.X < PulsePeak)
        {
            rect.localScale += new Vector2(3 * Time.deltaTime);
            yield return null;
        }
        while (rect.localScale.X > GlideScale)
        {
            rect.localScale -= new Vector2(3 * Time.deltaTime);
            yield return null;
        }
        rect.localScale = new Vector2(GlideScale);
    }

    private IEnumerator Trail(Vector2 at)
    {
        yield return new WaitForSeconds(0.07f);
        var template = ludoController?.TrailTemplate(pawnTop?.sprite?.name);
        if (template == null || BoardParentobj == null) yield break;
        TrailEffect.Spawn(template, BoardParentobj, at);
    }

    // ---- landing ---------------------------------------------------------------------------------------
    private void Land()
    {
        isWalking = false;
        _move = null;
        rect.localScale = initScale;
        int p = currentPosition;
        if (p == -1) return;
        SquareAt(p)?.AddPawn(this);
        if (pawnInJoint != null)
        {
            // a pair lands once, when both have arrived, and its leading pawn resolves it
            if (pawnInJoint.isWalking) return;
            (mainInJoint ? this : pawnInJoint).ResolveLanding();
            return;
        }
        ResolveLanding();
    }

    private void ResolveLanding()
    {
        var ctrl = ludoController;
        var gui = Gui;
        var gm = GM;
        if (ctrl == null || gui == null) return;
        int L = path.Length, p = currentPosition;
        var sq = SquareAt(p)!;
        bool captured = false;
        var mySeat = Seat(playerIndex);

        var rules = ctrl.Rules();
        var landing = rules.ResolveLanding(playerIndex, index);
        int finished = rules.FinishedPawns(playerIndex);
        if (landing.Has(MoveEvents.PairSplit)) SplitPair();
        // what the landing did, in the order the pawns there arrived, the last first
        for (int k = sq.pawns.Count - 1; k >= 0; k--)
        {
            if (k >= sq.pawns.Count) continue;
            var other = sq.pawns[k];
            if (other == this) continue;
            if ((landing.Captured & (1 << BoardState.Id(other.playerIndex, other.index))) != 0)
            {
                ctrl.nextShotPossible = true;
                mySeat.canEnterHome = true;
                mySeat.homeLockObjects?.SetActive(false);
                Log.Info("canMakeJoint  Pawn Movement");
                other._capturedBy = this;
                other._capturedIn = _moveTurn;
                other.BackToHome();
                sq.RemovePawn(other);
                captured = true;
                MatchLuck.Current.Capture(mySeat, Seat(other.playerIndex));
            }
            else if (landing.Has(MoveEvents.PairFormed) && other.playerIndex == playerIndex && other.index == landing.Partner && pawnInJoint == null)
            {
                Log.Info("Joint");
                mainInJoint = true;
                pawnInJoint = other;
                other.mainInJoint = false;
                other.pawnInJoint = this;
                pawnTopMultiple?.SetActive(true);
                other.pawnTopMultiple?.SetActive(true);
            }
        }

        ctrl.ShowHomeLocks();
        if (sq.pawns.Count > 1 && pawnInJoint == null) RepositionPawns(sq.pawns.Count, p);
        else if (pawnInJoint != null)
        {
            rect.anchoredPosition = sq.transform.anchoredPosition;
            pawnInJoint.rect.anchoredPosition = sq.transform.anchoredPosition;
        }

        if (p == L - 1) PlaySound(inHomeSound);

        // the move, its home and its extra roll belong to the pawn's own seat, whoever's turn it is by now
        bool botSeat = mySeat.isBot;
        bool itsTurn = ReferenceEquals(mySeat, gm.currentPlayer) && _moveTurn == gui.TurnsStarted;
        if ((myTurn || botSeat) && landing.Has(MoveEvents.Home))
        {
            Log.Info("FINISHSSSS");
            mySeat.finishedPawns = finished;
            if (landing.Has(MoveEvents.SeatFinished))
            {
                gui.FinishedGame(playerIndex);
                return;
            }
            if (itsTurn) ctrl.nextShotPossible = true;
        }

        bool continues = ((myTurn && gm.diceShot) || botSeat) && itsTurn;
        if (!continues)
        {
            gui.restartTimer();
            return;
        }
        if (!ctrl.nextShotPossible) EndTurnAfterMove();
        else if (captured) { /* the extra roll comes as the last captured pawn reaches its start square */ }
        else
        {
            mySeat.diceController?.EnableShot();
            gui.restartTimer();
        }
    }

    private void SplitPair()
    {
        var partner = pawnInJoint;
        pawnTopMultiple?.SetActive(false);
        pawnInJoint = null;
        mainInJoint = false;
        if (partner == null) return;
        partner.pawnTopMultiple?.SetActive(false);
        partner.pawnInJoint = null;
        partner.mainInJoint = false;
    }

    private void EndTurnAfterMove()
    {
        bool bot = Seat(playerIndex).isBot;
        if (bot) ludoController?.Unhighlight();
        Log.Detail($"   isBot               {bot}");
        _endTurn = _moveTurn;
        Invoke(nameof(FinishTurnAfterMove), 0.3f);
    }

    private void FinishTurnAfterMove()
    {
        var gui = Gui;
        // the turn may have passed already (time up, a player leaving); it passes once
        if (gui == null || gui.TurnsStarted != _endTurn) return;
        gui.SendFinishTurn();
    }

    // ---- sharing a square ------------------------------------------------------------------------------
    /// <summary>Lays out the pawns on the square at <paramref name="position"/> of this pawn's path.</summary>
    public void RepositionPawns(int count, int position)
    {
        Log.Detail($"other Count  {count}");
        if (count < 2 || SquareAt(position) is not { } sq) return;
        _order.Clear();
        int me = GM.myPlayerIndex;
        foreach (var pawn in sq.pawns)
        {
            if (pawn.playerIndex == me) _order.Add(pawn);
            else _order.Insert(0, pawn);
        }
        int n = _order.Count;
        float d = 20f / n;
        float f = 0.8f - (0.05f * n + 0.05f);
        var centre = sq.transform.anchoredPosition;
        for (int k = 0; k < n; k++)
        {
            var pawn = _order[k];
            pawn.rect.anchoredPosition = new Vector2(centre.X + d * k + d / 2 - d * n / 2, centre.Y);
            pawn.rect.localScale = initScale * f;
            pawn.rect.SetAsLastSibling();
        }
    }

    public void CheckIfPawnInJoint()
    {
        if (SquareAt(currentPosition) is not { } sq) return;
        int count = sq.pawns.Count;
        Log.Detail($"currentPosition   {currentPosition}   count  {count}");
        if (count > 1) RepositionPawns(count, currentPosition);
    }

    // leaving a square: the pawns that stay are laid out again, a lone one back at full size in the middle
    private void LeaveSquare()
    {
        if (SquareAt(currentPosition) is not { } sq) return;
        sq.RemovePawn(this);
        int left = sq.pawns.Count;
        RepositionPawns(left, currentPosition);
        if (left == 1 && !sq.pawns[0].isWalking)
        {
            sq.pawns[0].rect.localScale = initScale;
            sq.pawns[0].rect.anchoredPosition = sq.transform.anchoredPosition;
        }
    }

    /// <summary>The pawn arrives on its square again, after the others there: a board taken from the room keeps its order of arrival.</summary>
    public void Stand()
    {
        if (SquareAt(currentPosition) is not { } sq) return;
        sq.RemovePawn(this);
        sq.AddPawn(this);
    }

    // ---- bot choice ------------------------------------------------------------------------------------
    /// <summary>The score of moving this pawn by a roll it can make; the bots move the highest.</summary>
    public int GetMoveScore(int steps) => ludoController?.Rules().Score(playerIndex, index, steps) ?? 0;

    // ---- helpers ---------------------------------------------------------------------------------------
    private Vector2 SquarePos(int i) => SquareAt(i)!.transform.anchoredPosition;

    private PlayerObject Seat(int seat) => GM.playerObjects[seat];

    private void PlaySound(AudioClip? clip) => Context.Audio.PlayOneShot(clip, 1f);

    private void StopMove()
    {
        if (_move != null) { StopCoroutine(_move); _move = null; }
        if (_pulse != null) { StopCoroutine(_pulse); _pulse = null; }
        isWalking = false;
    }

    private void StopBack()
    {
        if (_back != null) { StopCoroutine(_back); _back = null; }
        isWalkingBack = false;
    }
}
