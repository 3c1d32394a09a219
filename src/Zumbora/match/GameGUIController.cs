using System.Globalization;
using System.Numerics;
using Zumbora.Engine;
using Zumbora.Platform;
using BoardSnapshot = Zumbora.Protocol.BoardSnapshot;

namespace Zumbora;

/// <summary>
/// The match screen: turns the prepared player lists into seats, gives each a corner, turns the board, starts
/// and passes turns, counts the seats still playing and gives finishing seats their places.
/// </summary>
public sealed class GameGUIController : Behaviour, ITurnHost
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
    /// <summary>The match is watched here, not played: every seat is remote and nothing is sent. Null for a match played here.</summary>
    public WatchMatch? Watch;
    /// <summary>No seat of this match is this device's.</summary>
    public bool Watching => Watch != null;

    /// <summary>Turns and the turn timer.</summary>
    public MatchTurns Turns { get; }
    /// <summary>Room events in: when each applies and what it does.</summary>
    public MatchEvents Events { get; }
    /// <summary>Places, results and settlement.</summary>
    public MatchResults Results { get; }
    /// <summary>Seat panels, corners and chat bubbles.</summary>
    public SeatPanels Seats { get; }
    /// <summary>Seats kept for players who reconnect, and the board as the room keeps it.</summary>
    public KeptSeats Kept { get; }
    /// <summary>Seats going out of play without finishing, and this device going out of the match.</summary>
    public SeatDrops Drops { get; }

    public GameGUIController()
    {
        Turns = new MatchTurns(this);
        Events = new MatchEvents(this);
        Results = new MatchResults(this);
        Seats = new SeatPanels(this);
        Kept = new KeptSeats(this);
        Drops = new SeatDrops(this);
    }

    /// <summary>The seats are set up.</summary>
    public bool IsSetUp => Events.IsSetUp;

    public const string HomeLockHintSeenKey = "HomeLockHintSeen";
    public const string HomeLockHint = "Capture a pawn to open your home lane";
    public const float HomeLockHintSeconds = 6f;

    int ITurnHost.SeatOnTurn => currentPlayerIndex;
    int ITurnHost.TurnsStarted => turnsStarted;
    AudioSource? ITurnHost.MyTurnSound => myTurnSource;
    // on this device alone nobody waits: the clock holds while the player reads a window (leave, chat, menu);
    // online the others wait, so it runs and the window says how long is left
    bool ITurnHost.ClockHeld => ((GM.offlineMode || GM.isLocalMultiplayer) && MenuWindow.Top != null) || ComingBack;

    /// <summary>This device lost the room mid-match and is taking its seat back: the match here stands still.</summary>
    public bool ComingBack => !GM.isLocalMultiplayer && OnlineManager.Instance?.ComingBack == true;

    private GameManager GM => GameManager.Instance;

    protected override void Awake() => Events.Open();

    protected override void OnDestroy() => Events.Close();

    protected override void Start() => SetUp();

    protected override void Update()
    {
        Turns.Update();
        Kept.Update();
        Drops.Update(Context.Time.deltaTime);
        RoomEventRouter.Instance.Pump();
    }

    // ---- set-up ----------------------------------------------------------------------------------------
    private void SetUp()
    {
        var gm = GM;
        // board orientation from the chosen colour
        int c = gm.isColorSelected is >= 0 and <= 3 ? gm.isColorSelected : 3;
        Seats.ShowGroups(c);
        if (Watching)
        {
            // a watcher speaks for no seat
            ChatButton?.SetActive(false);
            voiceChatButton?.SetActive(false);
        }
        if (ludoBoard != null) ludoBoard.transform.localRotation = ZAngleToEngine(90f * c);
        var cornerColour = new Picture?[4];
        for (int k = 0; k < 4; k++)
            cornerColour[k] = PawnColorsSprite.Length == 4 ? PawnColorsSprite[BoardLayout.CornerColour(k, c)] : null;
        Seats.PaintCorners(cornerColour);

        currentPlayerIndex = 0;
        emojiSprites = StaticGameVariablesController.Instance?.emoji ?? EmojiArt.All;
        // a watcher sits at no seat: its id is nobody's
        myId = Watching ? "" : gm.userID ?? "";

        // player lists: the local player in front
        if (!Watching)
        {
            gm.opponentsAvatars.Insert(0, gm.avatarMy);
            gm.opponentsNames.Insert(0, gm.nameMy);
        }
        avatars = gm.opponentsAvatars;
        names = gm.opponentsNames;
        PlayersIDs = Watching ? new List<string>() : new List<string> { myId };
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

        Seats.ChooseActivePanels();
        myIndex = Watching ? -1 : Math.Max(0, playerObjects.FindIndex(p => p.id == myId));
        gm.myPlayerIndex = myIndex;
        Seats.SeatAtCorners(c);
        if (Watching)
            foreach (var seat in playerObjects)
            {
                // corner 0's dice and clock are no player's here: a watcher neither moves nor passes a turn
                if (seat.diceController is { } dice) dice.isMyDice = false;
                if (seat.timerController is { } clock) clock.myTimer = false;
            }

        int n = playerObjects.Count;
        if (BoardSnapshot.Read(gm.rejoinBoard) is { } board && Kept.RestoreBoard(board))
        {
            // back in a match under way: at the room's board, its next turn
            gm.rejoinBoard = null;
            Kept.KeptAtSitDown(gm.room);
            SetTurn();
        }
        else
        {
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
        }

        var room = gm.room;
        var inRoom = room.InRoom ? room.PlayerList.Select(p => p.NickName).ToList() : null;
        if (!gm.isLocalMultiplayer && inRoom != null)
            for (int i = 0; i < n; i++)
            {
                var seat = playerObjects[i];
                if (i == myIndex || seat.id.Contains("_BOT", StringComparison.Ordinal)) continue;
                if (!inRoom.Contains(seat.id)) setPlayerDisconnected(i);
            }
        CheckPlayersIfShouldFinishGame();

        firstPlacePrize = gm.currentWinningAmount;
        if (gm.rejoinSecondPrize > 0) secondPlacePrize = gm.rejoinSecondPrize;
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
        // the first match with the rule says what the lock on a home lane means
        if (capture && !Watching && Context.Settings.GetInt(HomeLockHintSeenKey) == 0)
        {
            Context.Settings.SetInt(HomeLockHintSeenKey, 1);
            Platform.ShareNotice.Show(HomeLockHint, HomeLockHintSeconds, 360);
        }
        Events.SeatsReady();
    }

    // the board's turn is a z angle (counter-clockwise positive); the engine turns clockwise-positive
    private static float ZAngleToEngine(float zAngle) => -zAngle;

    // ---- turns and the turn timer ----------------------------------------------------------------------
    public void SetTurn() => Turns.SetTurn();
    public void SetMyTurn() => Turns.SetMyTurn();
    public void SetOpponentTurn() => Turns.SetOpponentTurn();
    public void BotTurn() => Turns.BotTurn();
    public void StartTimer() => Turns.StartTimer();
    public void SendFinishTurn() => Turns.SendFinishTurn();
    public void BotDelay() => Turns.BotDelay();
    /// <summary>Makes the next active seat after <paramref name="seat"/> current.</summary>
    public void setCurrentPlayerIndex(int seat) => Turns.Advance(seat);
    public int GetCurrentPlayerIndex() => currentPlayerIndex;
    public void restartTimer() => Turns.restartTimer();
    public void PauseTimers() => Turns.PauseTimers();
    /// <inheritdoc cref="MatchTurns.TimeUp"/>
    public void TimeUp() => Turns.TimeUp();
    /// <inheritdoc cref="MatchTurns.StillPlaying"/>
    public bool StillPlaying(int seat) => Turns.StillPlaying(seat);
    /// <inheritdoc cref="MatchTurns.BoardDigest"/>
    public ulong BoardDigest => Turns.BoardDigest;

    // ---- seats leaving, places and results -------------------------------------------------------------
    /// <inheritdoc cref="MatchResults.PlayerLeftRoom"/>
    public void PlayerLeftRoom(string nickname) => Results.PlayerLeftRoom(nickname);
    public void setPlayerDisconnected(int i) => Results.setPlayerDisconnected(i);
    public void CheckPlayersIfShouldFinishGame() => Results.CheckPlayersIfShouldFinishGame();
    public void FinishedGame() => Results.FinishedGame(currentPlayerIndex);
    /// <inheritdoc cref="MatchResults.FinishedGame"/>
    public void FinishedGame(int seat) => Results.FinishedGame(seat);
    public void SetFinishGame(string id, bool me) => Results.SetFinishGame(id, me);
    public void StopAndFinishGame() => Results.StopAndFinishGame();
    public void StopTimers() => Results.StopTimers();
    public void ShowGameFinishWindow() => Results.ShowGameFinishWindow();
    public int GetPlayerPosition(string id) => playerObjects.FindIndex(p => p.id == id);
    public bool CheckIfOtherPlayerIsBot() => Results.CheckIfOtherPlayerIsBot();
    public void AddBotToListOfWinners() => Results.AddBotToListOfWinners();

    // ---- room events -----------------------------------------------------------------------------------
    /// <inheritdoc cref="MatchEvents.OnEvent"/>
    public void OnEvent(int code, object? content, int sender) => Events.OnEvent(code, content, sender);

    // ---- the player card, chat, leaving, sharing -------------------------------------------------------
    /// <inheritdoc cref="SeatPanels.ShowCard"/>
    public void ButtonClick(string id) => Seats.ShowCard(id);

    /// <inheritdoc cref="SeatPanels.SetPlayerMuted"/>
    public void SetPlayerMuted(string id, bool muted) => Seats.SetPlayerMuted(id, muted);

    /// <summary>Leaves the match: from the match's own leave button (false) or from the results window (true).</summary>
    public void LeaveGame(bool finishWindow)
    {
        var gm = GM;
        if (Watch is { } watch)
        {
            // a watcher has nothing at stake: it goes at once
            if (watch.Live && gm.room.InRoom) gm.room.LeaveRoom();
            Watch = null;
            if (watch.Leave != null)
            {
                gm.resetAllData();
                watch.Leave();
            }
            else LoadmenuScene();
            return;
        }
        bool sharedDevice = gm.isLocalMultiplayer && !gm.isPlayingWithComputer;
        if (!sharedDevice)
        {
            if (iFinished && !finishWindow)
            {
                ShowGameFinishWindow();
                return;
            }
            var room = gm.room;
            room.KeepAliveInBackground = StaticStrings.roomDisconnectTimeoutLong;
            if (room.InRoom) room.LeaveRoom();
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
}
