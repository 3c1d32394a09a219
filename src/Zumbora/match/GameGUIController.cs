using System.Globalization;
using System.Numerics;
using Zumbora.Engine;
using Zumbora.Platform;

namespace Zumbora;

/// <summary>Holds the objects of one corner, listed per corner on the match screen.</summary>
public sealed class ObjectsHolder
{
    public GameObject[] objectsArray = [];
}

/// <summary>
/// The match screen: turns the prepared player lists into seats, gives each a corner, turns the board, starts
/// and passes turns, counts the seats still playing and gives finishing seats their places.
/// </summary>
public sealed class GameGUIController : Behaviour
{
    // ---- scene elements ----
    public ObjectsHolder[] PlayersPawns = [];
    public ObjectsHolder[] playersPawnsColors = [];
    public Picture[] PawnColorsSprite = [];
    public GameObject[] PlayersDices = [];
    public GameObject[] PlayersLocalMultiDices = [];
    public GameObject[] CompMultiDices = new GameObject[2];
    public GameObject[] HomeLockObjects = [];
    public GameObject[] Players = [];
    public GameObject[] LocalPlayers = [];
    public GameObject[] ComputerWithOnePlayers = new GameObject[2];
    public GameObject? PlayerManager;
    public GameObject? LocalPlayerManager;
    public GameObject? ComputerManager;
    public GameObject[] AllCompManager = [];
    public GameObject[] PlayersTimers = [];
    public GameObject[] PlayersChatBubbles = [];
    public GameObject[] PlayersChatBubblesText = [];
    public GameObject[] PlayersChatBubblesImage = [];
    public Button[] PlayersAvatarsButton = [];
    public GameObject? ludoBoard;
    public GameObject? PrizeTopBar;
    public GameObject? firstPrizeObject;
    public Text? firstPrizeText;
    public GameObject? SecondPrizeObject;
    public Text? secondPrizeText;
    public GameObject? TIPButtonObject;
    public GameObject? TIPObject;
    public GameObject? ChatWindow;
    public GameObject? ChatButton;
    public GameObject? voiceChatButton;
    public GameObject? PlayerInfoWindow;
    public GameObject? GameFinishWindow;
    public GameObject? invitiationDialog;
    public GameObject? ScreenShotController;
    public AudioSource? WinSound;
    public AudioSource? myTurnSource;
    public AudioSource? oppoTurnSource;
    public Text? positionText;
    public GameObject? stars;

    // ---- match state ----
    public List<PlayerObject> playerObjects = new();
    public List<string> PlayersIDs = new();
    public List<string?> names = new();
    public List<Picture?> avatars = new();
    public GameObject[] ActivePlayers = [];
    public int myIndex;
    public string myId = "";
    public int currentPlayerIndex;
    public int ActivePlayersInRoom;
    public readonly List<PlayerObject> playersFinished = new();
    public bool iFinished;
    public bool FinishWindowActive;
    public int firstPlacePrize;
    public int secondPlacePrize;
    public bool SecondPlayerOnDiagonal = true;
    public Picture[] emojiSprites = [];
    public string CurrentPlayerID = "";
    /// <summary>Players whose chat this device no longer shows, for the rest of the match.</summary>
    public readonly HashSet<string> mutedPlayers = new(StringComparer.Ordinal);
    /// <summary>Turns started in this match (figures for self-play and statistics).</summary>
    public int turnsStarted;

    private Action<RoomEvent>? _handler;
    private Action<RoomPlayer>? _leftHandler;
    private readonly Queue<(RoomEvent, Action<RoomEvent>)> _held = new();
    // the seats exist: events that name them can be checked and applied; until then they wait whole
    private bool _ready;
    private readonly List<RoomEvent> _beforeSetUp = new();

    /// <summary>The seats are set up.</summary>
    public bool IsSetUp => _ready;
    private int _passWhenIdle = -1;
    private Action<RoomEvent>? _apply;
    private IRoomService? _room;

    private GameManager GM => GameManager.Instance;

    protected override void Awake()
    {
        _room = GM.room;
        _handler = e =>
        {
            if (!_ready) { _beforeSetUp.Add(e); return; }
            // the board checks its own events
            if (e.Code >= (int)EnumRoom.BeginPrivateGame && !SeatSenders.Accepts(e)) return;
            // the board's own events reach the queue through the board
            if (e.Code is >= (int)EnumGame.DiceRoll and <= (int)EnumGame.PawnRemove) return;
            if (!HoldBack(e, _apply!)) _apply!(e);
        };
        _apply = e => OnEvent(e.Code, e.CustomData, e.Sender);
        _leftHandler = OnPlayerLeftRoom;
        _room.EventReceived += _handler;
        _room.PlayerLeftRoom += _leftHandler;
    }

    /// <summary>Takes an event that reached this device before the seats were set up, as if it came now.</summary>
    public void Receive(RoomEvent e)
    {
        _handler?.Invoke(e);
        (GM.miniGame as LudoGameController)?.Receive(e);
    }

    protected override void OnDestroy()
    {
        if (_room != null && _handler != null) _room.EventReceived -= _handler;
        if (_room != null && _leftHandler != null) _room.PlayerLeftRoom -= _leftHandler;
    }

    /// <summary>A player left the room: that seat leaves play, then the end check.</summary>
    public void PlayerLeftRoom(string nickname)
    {
        int seat = GetPlayerPosition(nickname);
        if (seat >= 0) setPlayerDisconnected(seat);
        CheckPlayersIfShouldFinishGame();
    }

    protected override void Start() => SetUp();

    // ---- set-up ----------------------------------------------------------------------------------------
    private void SetUp()
    {
        var gm = GM;
        PlayerManager?.SetActive(false);
        LocalPlayerManager?.SetActive(false);
        ComputerManager?.SetActive(false);

        // board orientation from the chosen colour
        int c = gm.isColorSelected is >= 0 and <= 3 ? gm.isColorSelected : 3;
        if (ludoBoard != null) ludoBoard.transform.localRotation = ZAngleToEngine(90f * c);
        var cornerColour = new Picture?[4];
        for (int k = 0; k < 4; k++)
            cornerColour[k] = PawnColorsSprite.Length == 4 ? PawnColorsSprite[BoardLayout.CornerColour(k, c)] : null;

        var computerGroup = c == 0 || AllCompManager.Length < 3 ? ComputerManager : AllCompManager[c - 1];
        if (gm.isLocalMultiplayer)
        {
            if (gm.isPlayingWithComputer && gm.requiredPlayers == 2)
            {
                computerGroup?.SetActive(true);
                var d1 = GameObject.Find("Dice1");
                var d3 = GameObject.Find("Dice3");
                if (d1 != null) CompMultiDices[0] = d1;
                if (d3 != null) CompMultiDices[1] = d3;
                var p1 = GameObject.Find("Player1");
                var p3 = GameObject.Find("Player3");
                if (p1 != null) ComputerWithOnePlayers[0] = p1;
                if (p3 != null) ComputerWithOnePlayers[1] = p3;
            }
            else LocalPlayerManager?.SetActive(true);
        }
        else PlayerManager?.SetActive(true);
        if (gm.isLocalMultiplayer)
        {
            PrizeTopBar?.SetActive(gm.isPlayingWithComputer);
            ChatWindow?.SetActive(false);
            ChatButton?.SetActive(false);
        }
        voiceChatButton?.SetActive(gm.type == MyGameType.Private);

        for (int k = 0; k < playersPawnsColors.Length && k < 4; k++)
            foreach (var go in playersPawnsColors[k].objectsArray)
                if (go.GetComponent<Image>() is { } img && cornerColour[k] != null) img.sprite = cornerColour[k];

        currentPlayerIndex = 0;
        emojiSprites = StaticGameVariablesController.Instance?.emoji ?? EmojiArt.All;
        myId = gm.userID ?? "";

        // player lists: the local player in front
        gm.opponentsAvatars.Insert(0, gm.avatarMy);
        gm.opponentsNames.Insert(0, gm.nameMy);
        avatars = gm.opponentsAvatars;
        names = gm.opponentsNames;
        PlayersIDs = new List<string> { myId };
        foreach (var id in gm.opponentsIDs) if (!string.IsNullOrEmpty(id)) PlayersIDs.Add(id);

        // seats, sorted by id the same way on every device
        playerObjects = gm.playerObjects;
        playerObjects.Clear();
        for (int i = 0; i < PlayersIDs.Count; i++)
            playerObjects.Add(new PlayerObject(i < names.Count ? names[i] ?? "" : "", PlayersIDs[i], i < avatars.Count ? avatars[i] : null));
        for (int pass = 0; pass < playerObjects.Count; pass++)
            for (int i = 0; i + 1 < playerObjects.Count; i++)
                if (string.Compare(playerObjects[i].id, playerObjects[i + 1].id, CultureInfo.InvariantCulture, CompareOptions.None) > 0)
                    (playerObjects[i], playerObjects[i + 1]) = (playerObjects[i + 1], playerObjects[i]);
        ActivePlayersInRoom = playerObjects.Count;

        var panels = gm.isLocalMultiplayer ? LocalPlayers : Players;
        bool vsComputer = gm.isLocalMultiplayer && gm.isPlayingWithComputer;
        if (playerObjects.Count == 2)
        {
            if (SecondPlayerOnDiagonal)
            {
                if (vsComputer) ActivePlayers = ComputerWithOnePlayers;
                else { Hide(panels, 1); Hide(panels, 3); ActivePlayers = [At(panels, 0)!, At(panels, 2)!]; }
                HidePawns(1);
                HidePawns(3);
            }
            else
            {
                HidePawns(2);
                HidePawns(3);
                if (vsComputer) ActivePlayers = ComputerWithOnePlayers;
                else { Hide(panels, 2); Hide(panels, 3); ActivePlayers = [At(panels, 0)!, At(panels, 1)!]; }
            }
        }
        else ActivePlayers = panels;

        myIndex = Math.Max(0, playerObjects.FindIndex(p => p.id == myId));
        gm.myPlayerIndex = myIndex;

        // corners: going round the seat list from the local seat
        int n = playerObjects.Count;
        for (int k = 0; k < n; k++)
        {
            int seatIndex = (myIndex + k) % n;
            var seat = playerObjects[seatIndex];
            int q = n == 2 && SecondPlayerOnDiagonal && k == 1 ? 2 : k;
            seat.timer = At(PlayersTimers, q);
            seat.ChatBubble = At(PlayersChatBubbles, q);
            seat.ChatBubbleText = At(PlayersChatBubblesText, q);
            seat.ChatbubbleImage = At(PlayersChatBubblesImage, q);
            seat.dice = At(PlayersDices, q);
            if (gm.isLocalMultiplayer)
                seat.dice = vsComputer && n == 2 ? At(CompMultiDices, k) : At(PlayersLocalMultiDices, q);
            seat.pawns = q < PlayersPawns.Length ? PlayersPawns[q].objectsArray : [];
            foreach (var go in seat.pawns)
                if (go.GetComponent<LudoPawnController>() is { } pawn) { pawn.playerIndex = seatIndex; pawn.dice = seat.dice; }
            seat.homeLockObjects = At(HomeLockObjects, q);
            if (q != 0 && q < PlayersAvatarsButton.Length && PlayersAvatarsButton[q] is { } avatarButton)
            {
                avatarButton.onClick.RemoveAllListeners();
                var seatId = seat.id;
                avatarButton.onClick.AddListener(() => ButtonClick(seatId));
            }
            seat.AvatarObject = At(ActivePlayers, k);
            if (seat.AvatarObject?.GetComponent<PlayerAvatarController>() is { } panel)
            {
                panel.SetSeat(seat.name, BoardArt.PawnColour[BoardLayout.CornerColour(q, c)]);
                if (panel.Subtitle != null)
                    panel.Subtitle.text = seat.id == myId ? "You" : !seat.isBot ? "Online" : vsComputer || !gm.isLocalMultiplayer ? "Computer" : "On this device";
                // local matches too: the panel shows the same face as the player card and the results window
                if (seat.avatar != null) panel.SetAvatar(seat.avatar);
                // nobody may take a seat the app plays for a person's
                panel.BotMark?.SetActive(seat.isBot && (vsComputer || !gm.isLocalMultiplayer));
                panel.Timer?.SetActive(false);
            }
        }

        // corners no seat sits at show neither a panel nor a dice
        var used = new bool[4];
        for (int k = 0; k < n; k++) used[n == 2 && SecondPlayerOnDiagonal && k == 1 ? 2 : k] = true;
        for (int q = 0; q < 4; q++)
        {
            if (used[q]) continue;
            Hide(Players, q);
            Hide(LocalPlayers, q);
            foreach (var d in new[] { At(PlayersDices, q), At(PlayersLocalMultiDices, q) })
                if (d?.GetComponent<GameDiceController>() is { } dc) HideDice(dc);
        }

        // the first seat must exist in this match: a value kept from an earlier room may not
        int first = gm.firstPlayerInGame;
        if (first < 0 || first >= n)
        {
            Log.Warning($"first seat {first} is not a seat of this {n}-seat match; seat 0 starts");
            first = 0;
        }
        currentPlayerIndex = first;
        gm.currentPlayer = n > 0 ? playerObjects[first] : null;
        if (n > 0) SetTurn();

        var inRoom = _room != null && _room.InRoom ? _room.PlayerList.Select(p => p.NickName).ToList() : null;
        if (!gm.isLocalMultiplayer && inRoom != null)
            for (int i = 0; i < n; i++)
            {
                var seat = playerObjects[i];
                if (i == myIndex || seat.id.Contains("_BOT", StringComparison.Ordinal)) continue;
                if (!inRoom.Contains(seat.id)) setPlayerDisconnected(i);
            }
        CheckPlayersIfShouldFinishGame();

        firstPlacePrize = gm.currentWinningAmount;
        if (firstPrizeText != null) firstPrizeText.text = UpdateCoinsFrameValue.Format(firstPlacePrize);
        if (secondPrizeText != null) secondPrizeText.text = UpdateCoinsFrameValue.Format(secondPlacePrize);
        if (secondPlacePrize == 0)
        {
            SecondPrizeObject?.SetActive(false);
            if (firstPrizeObject != null) firstPrizeObject.transform.anchoredPosition = firstPrizeObject.transform.anchoredPosition with { X = 39.9f };
        }

        bool capture = gm.mode is MyGameMode.Quick or MyGameMode.Master;
        foreach (var seat in playerObjects) seat.homeLockObjects?.SetActive(capture);
        gm.needToKillOpponentToEnterHome = capture;
        _ready = true;
        // what came before the seats existed, in the order it came: first what arrived before this scene opened
        var early = (OnlineManager.Instance?.TakeEarlyEvents() ?? []).Concat(_beforeSetUp).ToArray();
        _beforeSetUp.Clear();
        foreach (var e in early) Receive(e);
    }

    // the board's turn is a z angle (counter-clockwise positive); the engine turns clockwise-positive
    private static float ZAngleToEngine(float zAngle) => -zAngle;

    /// <summary>A seat out of play: its dice goes, with the dice's turn glow and arrow.</summary>
    private static void HideDice(PlayerObject seat)
    {
        if (seat.diceController is { } dc) HideDice(dc);
        else seat.dice?.SetActive(false);
    }

    private static void HideDice(GameDiceController dc)
    {
        dc.highlightBoard?.SetActive(false);
        dc.arrowObject?.SetActive(false);
        dc.gameObject.SetActive(false);
    }

    private static GameObject? At(GameObject[] array, int i) => i >= 0 && i < array.Length ? array[i] : null;

    private static void Hide(GameObject[] array, int i) => At(array, i)?.SetActive(false);

    private void HidePawns(int corner)
    {
        if (corner >= PlayersPawns.Length) return;
        foreach (var go in PlayersPawns[corner].objectsArray) go.SetActive(false);
    }

    // ---- turns -----------------------------------------------------------------------------------------
    public void SetTurn()
    {
        if (turnsStarted > 0) LogDigest();
        turnsStarted++;
        foreach (var seat in playerObjects) seat.diceController?.EnableDiceShadow();
        var current = playerObjects[currentPlayerIndex];
        current.diceController?.DisableDiceShadow();
        GM.currentPlayer = current;
        if (current.id == myId) SetMyTurn();
        else if (current.isBot) BotTurn();
        else SetOpponentTurn();
    }

    public void SetMyTurn()
    {
        GM.isMyTurn = true;
        GM.miniGame?.setMyTurn();
        StartTimer();
    }

    public void SetOpponentTurn()
    {
        oppoTurnSource?.Play();
        GM.isMyTurn = false;
        StartTimer();
    }

    public void BotTurn()
    {
        oppoTurnSource?.Play();
        var gm = GM;
        gm.isMyTurn = false;
        StartTimer();
        if (!gm.isLocalMultiplayer || gm.isPlayingWithComputer) gm.miniGame?.BotTurn(true);
        else
        {
            // a person plays this seat here: its sixes in a row start from none, as at every other turn start
            if (gm.miniGame is LudoGameController board) board.SixStepsCount = 0;
            playerObjects[currentPlayerIndex].diceController?.EnableOpponentLocal();
        }
    }

    /// <summary>The board as it stands now, the same on every device of the match between turns.</summary>
    public ulong BoardDigest => Zumbora.BoardDigest.Compute(playerObjects, (GM.miniGame as LudoGameController)?.botCounter ?? 0);

    // one line per finished turn, so that the devices of a match can be compared
    private void LogDigest() => Log.Info(string.Create(CultureInfo.InvariantCulture, $"board: turn={turnsStarted} digest={Zumbora.BoardDigest.Hex(BoardDigest)}"));

    public void StartTimer()
    {
        for (int i = 0; i < playerObjects.Count; i++)
            playerObjects[i].timer?.SetActive(i == currentPlayerIndex);
    }

    /// <summary>
    /// The current seat's time is up: the turn passes now, or, while that seat's roll or move is still under way,
    /// as soon as it has ended.
    /// </summary>
    public void TimeUp()
    {
        if (!TurnWorkInProgress) { SendFinishTurn(); return; }
        if (_passWhenIdle == turnsStarted) return;
        _passWhenIdle = turnsStarted;
        Log.Info("time is up: the turn passes when the move has ended");
    }

    /// <summary>A roll, a walk, a walk back or a chosen bot move of the current turn has not ended yet.</summary>
    public bool TurnWorkInProgress
    {
        get
        {
            if (GM.miniGame is LudoGameController board && board.pendingMoves > 0) return true;
            var dice = GM.currentPlayer?.diceController;
            if (dice != null && dice.isRolling) return true;
            foreach (var seat in playerObjects)
                foreach (var go in seat.pawns)
                    if (go.GetComponent<LudoPawnController>() is { } pawn && (pawn.isWalking || pawn.isWalkingBack)) return true;
            return false;
        }
    }

    /// <summary>
    /// While a turn's end waits for its replayed move to end, later events wait behind it, so that this board
    /// meets them in the state the sender's board was in.
    /// </summary>
    public bool HoldBack(RoomEvent e, Action<RoomEvent> apply)
    {
        if (_held.Count == 0 && CanApply(e)) return false;
        if (_held.Count == 0) _heldSince = Context.Time.unscaledTimeAsDouble;
        _held.Enqueue((e, apply));
        return true;
    }

    /// <summary>Seconds an event may wait for its turn before it is applied all the same (a board that has drifted).</summary>
    public const double HoldPatience = 30;
    private double _heldSince;

    /// <summary>
    /// A seat's roll, move and turn end are applied once this board has reached that seat's turn and what it is
    /// still replaying has ended, as they were on the sender's board; a finish and a sent-home pawn wait for
    /// the work in progress. Other events pass at once.
    /// </summary>
    private bool CanApply(RoomEvent e)
    {
        switch (e.Code)
        {
            case (int)EnumGame.DiceRoll:
            case (int)EnumGame.PawnMove:
                return !TurnWorkInProgress && (!Invariant.TryParse(e.CustomData, e.Code == (int)EnumGame.DiceRoll ? 2 : 3, out var v) || v[1] == currentPlayerIndex);
            case (int)EnumRoom.NextPlayerTurn:
                return !TurnWorkInProgress && (e.CustomData is not int seat || seat == currentPlayerIndex);
            case (int)EnumGame.PawnRemove:
                return !TurnWorkInProgress;
            case (int)EnumRoom.FinishedGame:
                // a finish that came during a bot's turn was sent after that turn had been played there; a bot that
                // has brought its last pawn home keeps the turn when nobody else is left to pass it to
                return !TurnWorkInProgress && (currentPlayerIndex >= playerObjects.Count || !playerObjects[currentPlayerIndex].isBot
                    || !StillPlaying(currentPlayerIndex));
            default:
                return true;
        }
    }

    protected override void Update()
    {
        if (_passWhenIdle >= 0)
        {
            if (_passWhenIdle != turnsStarted) _passWhenIdle = -1;
            else if (!TurnWorkInProgress) { _passWhenIdle = -1; SendFinishTurn(); }
        }
        while (_held.Count > 0)
        {
            var (e, apply) = _held.Peek();
            if (!CanApply(e))
            {
                if (Context.Time.unscaledTimeAsDouble - _heldSince < HoldPatience) break;
                Log.Warning($"room event {e.Code} waited {HoldPatience} s for its turn; applied as it is");
            }
            _held.Dequeue();
            _heldSince = Context.Time.unscaledTimeAsDouble;
            apply(e);
        }
    }

    public void SendFinishTurn()
    {
        if (FinishWindowActive || ActivePlayersInRoom < 2) return;
        if (playerObjects[currentPlayerIndex].isBot)
        {
            BotDelay();
            return;
        }
        if (!GM.isLocalMultiplayer) RoomLink.Raise(EnumRoom.NextPlayerTurn, myIndex);
        if (!Advance(myIndex)) return;
        SetTurn();
        GM.miniGame?.setOpponentTurn();
    }

    public void BotDelay()
    {
        if (FinishWindowActive) return;
        if (Advance(currentPlayerIndex)) SetTurn();
    }

    /// <summary>Makes the next active seat after <paramref name="seat"/> current.</summary>
    public void setCurrentPlayerIndex(int seat) => Advance(seat);

    // stops after one round: with no active seat the current seat stays as it was
    private bool Advance(int seat)
    {
        int n = playerObjects.Count;
        if (n == 0) return false;
        for (int step = 1; step <= n; step++)
        {
            int candidate = ((seat + step) % n + n) % n;
            if (IsActive(candidate))
            {
                currentPlayerIndex = candidate;
                GM.currentPlayer = playerObjects[candidate];
                return true;
            }
        }
        Log.Warning("no seat is still playing: the turn stays where it is");
        return false;
    }

    private bool IsActive(int seat) => PanelOf(playerObjects[seat]) is not { } panel || panel.Active;

    /// <summary>The seat has neither finished nor left.</summary>
    public bool StillPlaying(int seat) => seat >= 0 && seat < playerObjects.Count && IsActive(seat);

    private static PlayerAvatarController? PanelOf(PlayerObject seat) => seat.AvatarObject?.GetComponent<PlayerAvatarController>();

    public int GetCurrentPlayerIndex() => currentPlayerIndex;

    public void setPlayerDisconnected(int i)
    {
        if (FinishWindowActive || i < 0 || i >= playerObjects.Count) return;
        var seat = playerObjects[i];
        var panel = seat.AvatarObject?.GetComponent<PlayerAvatarController>();
        bool finished = panel != null && panel.finished;
        if (!finished) ActivePlayersInRoom--;
        if (i == currentPlayerIndex && ActivePlayersInRoom > 1)
        {
            panel?.PlayerLeftRoom();
            if (Advance(i)) SetTurn();
        }
        else panel?.PlayerLeftRoom();
        HideDice(seat);
        if (!finished)
            foreach (var go in seat.pawns) go.GetComponent<LudoPawnController>()?.GoToInitPosition(false);
    }

    public void CheckPlayersIfShouldFinishGame()
    {
        if (FinishWindowActive) return;
        int n = ActivePlayersInRoom;
        if (n == 1 && !iFinished) StopAndFinishGame();
        else if (n == 1)
        {
            if (CheckIfOtherPlayerIsBot())
            {
                AddBotToListOfWinners();
                StopAndFinishGame();
            }
        }
        else if (n <= 0) StopAndFinishGame();
        else if (iFinished) TIPButtonObject?.SetActive(true);
    }

    // ---- finishing -------------------------------------------------------------------------------------
    public void FinishedGame() => FinishedGame(currentPlayerIndex);

    /// <summary>The seat at <paramref name="seat"/> has brought its pawns home.</summary>
    public void FinishedGame(int seat)
    {
        if (seat < 0 || seat >= playerObjects.Count) return;
        var finisher = playerObjects[seat];
        SetFinishGame(finisher.id, finisher.id == myId);
    }

    public void SetFinishGame(string id, bool me)
    {
        if (me && iFinished) return;
        int seatIndex = GetPlayerPosition(id);
        if (seatIndex < 0)
        {
            Log.Warning($"finish of '{id}' ignored: no seat has that id");
            return;
        }
        var seat = playerObjects[seatIndex];
        if (playersFinished.Contains(seat))
        {
            Log.Warning($"finish of '{id}' ignored: that seat has its place");
            return;
        }
        Log.Info("SET FINISH");
        ActivePlayersInRoom--;
        playersFinished.Add(seat);
        var panel = seat.AvatarObject?.GetComponent<PlayerAvatarController>();
        if (panel != null)
        {
            // the name stays: the panel tells whose place its badge shows
            panel.finished = true;
            panel.Active = false;
        }
        HideDice(seat);
        int place = playersFinished.Count;
        if (place == 1) panel?.ShowCrown();
        if (me)
        {
            if (_room != null) _room.KeepAliveInBackground = StaticStrings.roomDisconnectTimeoutLong;
            iFinished = true;
            if (ActivePlayersInRoom >= 0)
            {
                if (!GM.isLocalMultiplayer) RoomLink.Raise(EnumRoom.FinishedGame, myId);
                Log.Info("set finish call finish turn");
                SendFinishTurn();
            }
            SettleMatch(place);
        }
        // a bot's finish ends its own turn; a finish heard from the room ends nobody's
        else if (seat.isBot && seatIndex == currentPlayerIndex) SendFinishTurn();
        panel?.setPositionSprite(place);
        CheckPlayersIfShouldFinishGame();
        // while the others play on, everyone is told who took which place
        if (!FinishWindowActive) Platform.ShareNotice.Show(PlaceBanner(seat.name, place, me), PlaceBannerSeconds, 360);
    }

    public const float PlaceBannerSeconds = 3f;

    public static string PlaceBanner(string? name, int place, bool me) =>
        me ? $"You finish {PlayerAvatarController.Ordinal(place)}!" : $"{name} finishes {PlayerAvatarController.Ordinal(place)}!";

    public void StopAndFinishGame()
    {
        StopTimers();
        SetFinishGame(myId, true);
        ShowGameFinishWindow();
    }

    public void StopTimers()
    {
        foreach (var seat in playerObjects) seat.timer?.SetActive(false);
    }

    public void ShowGameFinishWindow()
    {
        if (FinishWindowActive) return;
        FinishWindowActive = true;
        LogDigest();
        var others = new List<PlayerObject>();
        for (int i = 0; i < playerObjects.Count; i++)
        {
            var panel = PanelOf(playerObjects[i]);
            if (panel != null && panel.Active && !panel.finished) others.Add(playerObjects[i]);
        }
        var window = GameFinishWindow?.GetComponent<GameFinishWindowController>();
        if (window != null) window.showWindow(playersFinished, others, firstPlacePrize, secondPlacePrize);
        else GameFinishWindow?.SetActive(true);
    }

    /// <summary>
    /// The local player's result on the cloud: the statistic, one write of the counters and, for first place,
    /// the prize; the place text and the stars show the outcome.
    /// </summary>
    private void SettleMatch(int place)
    {
        var gm = GM;
        var profile = OnlineManager.Profile;
        if (profile != null)
            profile.UpdatePlayerStatistics([new StatisticUpdate("MaxWin", 1)],
                () => Log.Info("User statistics updated"),
                e => Log.Error(e.GenerateErrorReport()));
        else Log.Error("statistics not sent: no profile service");

        // the wallet's statistics count the same games as the player card (a guest has no wallet account)
        Backend.APIManager.Instance?.UpdatePlayerStats(gm.type == MyGameType.FourPlayer ? 1 : 0, place == 1 ? 1 : 0);

        var data = gm.myPlayerData;
        var inv = CultureInfo.InvariantCulture;
        var update = new Dictionary<string, string>(StringComparer.Ordinal);
        int played = data == null ? 0 : Math.Max(0, data.GetPlayedGamesCount());
        update[MyPlayerData.GamesPlayedKey] = (played + 1).ToString(inv);
        if (place == 1)
        {
            WinSound?.Play();
            Log.Info("prize " + firstPlacePrize.ToString(inv));
            update[MyPlayerData.CoinsKey] = ((data?.GetCoins() ?? 0) + firstPlacePrize).ToString(inv);
            if (gm.type == MyGameType.TwoPlayer) update[MyPlayerData.TwoPlayerWinsKey] = ((data?.GetTwoPlayerWins() ?? 0) + 1).ToString(inv);
            else if (gm.type == MyGameType.FourPlayer) update[MyPlayerData.FourPlayerWinsKey] = ((data?.GetFourPlayerWins() ?? 0) + 1).ToString(inv);
            if (positionText != null) positionText.text = "You Won";
            stars?.SetActive(true);
        }
        else
        {
            if (positionText != null) positionText.text = "You Lost";
            stars?.SetActive(false);
        }
        if (data != null) data.UpdateUserData(update);
        else Log.Error("match result not written: the player data was never read");
    }

    public int GetPlayerPosition(string id) => playerObjects.FindIndex(p => p.id == id);

    public bool CheckIfOtherPlayerIsBot()
    {
        foreach (var seat in playerObjects)
        {
            var panel = seat.AvatarObject?.GetComponent<PlayerAvatarController>();
            if (seat.isBot && panel != null && panel.Active)
            {
                panel.finished = true;
                return true;
            }
        }
        return false;
    }

    public void AddBotToListOfWinners()
    {
        foreach (var seat in playerObjects)
        {
            var panel = seat.AvatarObject?.GetComponent<PlayerAvatarController>();
            if (seat.isBot && panel != null && panel.Active) playersFinished.Add(seat);
        }
    }

    // ---- the turn timer --------------------------------------------------------------------------------
    public void restartTimer()
    {
        if (GM.isLocalMultiplayer) return;
        playerObjects[currentPlayerIndex].timerController?.restartTimer();
    }

    public void PauseTimers()
    {
        if (GM.isLocalMultiplayer) return;
        playerObjects[currentPlayerIndex].timerController?.Pause();
    }

    // ---- the player info window, leaving, sharing -------------------------------------------------------
    /// <summary>A tap on a corner's avatar: the seat's card, when that player still plays.</summary>
    public void ButtonClick(string id)
    {
        int i = Math.Max(0, GetPlayerPosition(id));
        if (i >= playerObjects.Count) return;
        CurrentPlayerID = id;
        var seat = playerObjects[i];
        if (PanelOf(seat) is { Active: true })
        {
            PlayerInfoWindow?.GetComponent<PlayerInfoController>()?.ShowPlayerInfo(seat.avatar, seat.name, seat.data);
            PlayerInfoWindow?.GetComponent<PlayerCardActions>()?.ShowFor(seat);
        }
    }

    /// <summary>Leaves the match: from the match's own leave button (false) or from the results window (true).</summary>
    public void LeaveGame(bool finishWindow)
    {
        var gm = GM;
        bool sharedDevice = gm.isLocalMultiplayer && !gm.isPlayingWithComputer;
        if (!sharedDevice)
        {
            if (iFinished && !finishWindow)
            {
                ShowGameFinishWindow();
                return;
            }
            if (_room != null)
            {
                _room.KeepAliveInBackground = StaticStrings.roomDisconnectTimeoutLong;
                if (_room.InRoom) _room.LeaveRoom();
            }
        }
        LoadmenuScene();
    }

    public void LoadmenuScene()
    {
        var online = OnlineManager.Instance;
        if (online != null) online.roomOwner = false;
        var gm = GM;
        gm.roomOwner = false;
        gm.resetAllData();
        Scenes.LoadScene(MenuScene.SceneName);
    }

    /// <summary>Mutes (or unmutes) a player's chat on this device; a bubble of theirs on show goes at once.</summary>
    public void SetPlayerMuted(string id, bool muted)
    {
        if (!muted) { mutedPlayers.Remove(id); return; }
        mutedPlayers.Add(id);
        int seat = GetPlayerPosition(id);
        if (seat >= 0) playerObjects[seat].ChatBubble?.SetActive(false);
    }

    public void ShowHideChatWindow()
    {
        if (ChatWindow != null) ChatWindow.SetActive(!ChatWindow.activeSelf);
    }

    public void TIPButton()
    {
        if (TIPObject != null) TIPObject.SetActive(!TIPObject.activeSelf);
    }

    /// <summary>The store page of the app, linked in shared texts.</summary>
    public static string StoreAddress => StoreBaseAddress + StaticStrings.AndroidPackageName;

    /// <summary>The store's address for app pages; a setting of the build.</summary>
    public static string StoreBaseAddress { get; set; } =
        Environment.GetEnvironmentVariable("ZUMBORA_STORE_URL") is { Length: > 0 } u ? u : "https://play.google.com/store/apps/details?id=";

    public void ShareScreenShot() => ShareSheet.Current.ShareScreenshot(StaticStrings.ShareScreenShotText + " " + StoreAddress);

    // ---- room events -----------------------------------------------------------------------------------
    /// <summary>Stands for a player's leaving among the held room events.</summary>
    private const int LeftRoomCode = -1;

    // a player leaves after their last events: any of those still held here are applied first
    public void OnPlayerLeftRoom(RoomPlayer player)
    {
        var leave = new RoomEvent(LeftRoomCode, player.NickName, player.ActorNumber);
        if (!HoldBack(leave, e => PlayerLeftRoom((string)e.CustomData!))) PlayerLeftRoom(player.NickName);
    }

    public void OnEvent(int code, object? content, int sender)
    {
        try { HandleEvent(code, content); }
        catch (Exception e) when (e is FormatException or InvalidCastException or IndexOutOfRangeException or OverflowException)
        {
            Log.Error($"room event {code} not understood: {e.Message}");
        }
    }

    private void HandleEvent(int code, object? content)
    {
        var inv = CultureInfo.InvariantCulture;
        switch (code)
        {
            case (int)EnumRoom.NextPlayerTurn:
                if (FinishWindowActive) return;
                if (content is not int seat || seat < 0 || seat >= playerObjects.Count) return;
                if (Advance(seat)) SetTurn();
                break;
            case (int)EnumRoom.SendChatMessage:
            {
                if (content is not string text) return;
                int cut = text.LastIndexOf(';');
                if (cut < 0) return;
                string message = text[..cut], sender = text[(cut + 1)..];
                foreach (var s in playerObjects)
                {
                    if (s.id != sender) continue;
                    if (s.ChatBubbleText?.GetComponent<Text>() is { } t) { t.text = ChatBubbleClip.Shown(message); s.ChatBubbleText.SetActive(true); }
                    s.ChatbubbleImage?.SetActive(false);
                    PlayBubble(s);
                }
                break;
            }
            case (int)EnumRoom.SendChatEmojiMessage:
            {
                if (content is not string emojiText) return;
                var parts = emojiText.Split(';');
                int index = int.Parse(parts[0], NumberStyles.Integer, inv);
                string sender = parts[1];
                if (emojiSprites.Length == 0) return;
                var picture = emojiSprites[Math.Clamp(index, 0, emojiSprites.Length - 1)];
                foreach (var s in playerObjects)
                {
                    if (s.id != sender) continue;
                    s.ChatBubbleText?.SetActive(false);
                    if (s.ChatbubbleImage?.GetComponent<Image>() is { } img) { img.sprite = picture; img.preserveAspect = true; s.ChatbubbleImage.SetActive(true); }
                    PlayBubble(s);
                }
                break;
            }
            case (int)EnumRoom.AddFriend:
            {
                if (LocalSettings.GetInt(StaticStrings.FriendsRequestesKey) != 0)
                {
                    Log.Info("Invitations OFF");
                    return;
                }
                if (content is not string request) return;
                var parts = request.Split(';');
                string requesterId = parts[0], requesterName = parts[1], target = parts[2];
                if (target != (_room?.NickName ?? myId)) return;
                if (PlayerBlocks.IsBlocked(requesterId))
                {
                    Log.Info("friend request from blocked " + requesterId + " dropped");
                    return;
                }
                invitiationDialog?.GetComponent<ChatInviteListener2>()?.showInvitationDialog(requesterId, requesterName, null);
                break;
            }
            case (int)EnumRoom.FinishedGame:
                if (content is not string finishedId) return;
                // the local seat finishes by its own pawns only
                if (finishedId == myId) { Log.Warning($"finish of '{finishedId}' ignored: that is this device's own seat"); return; }
                SetFinishGame(finishedId, false);
                break;
        }
    }

    private void PlayBubble(PlayerObject seat)
    {
        if (seat.ChatBubble == null) return;
        if (mutedPlayers.Contains(seat.id))
        {
            seat.ChatBubble.SetActive(false);
            return;
        }
        seat.ChatBubble.SetActive(true);
        seat.ChatBubble.GetComponent<Animator>()?.Play(ChatBubbleClip.Name);
    }
}
