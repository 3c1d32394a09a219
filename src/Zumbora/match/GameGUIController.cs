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
    public GameObject? ludoBoard;
    public GameObject? GameFinishWindow;
    public GameObject? TIPButtonObject;
    public AudioSource? WinSound;
    public AudioSource? myTurnSource;
    public AudioSource? oppoTurnSource;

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
    /// <summary>Turns started in this match (figures for self-play and statistics).</summary>
    public int turnsStarted;

    private Action<RoomEvent>? _handler;
    private IRoomService? _room;

    private GameManager GM => GameManager.Instance;

    protected override void Awake()
    {
        _room = GM.room;
        _handler = e => OnEvent(e.Code, e.CustomData, e.Sender);
        _room.EventReceived += _handler;
    }

    protected override void OnDestroy()
    {
        if (_room != null && _handler != null) _room.EventReceived -= _handler;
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
        if (ludoBoard != null) ludoBoard.transform.localRotation = ZAngleToEngine(-90f * c);
        var cornerColour = new Picture?[4];
        for (int k = 0; k < 4; k++)
            cornerColour[k] = PawnColorsSprite.Length == 4 ? PawnColorsSprite[((k - c) % 4 + 4) % 4] : null;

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

        for (int k = 0; k < playersPawnsColors.Length && k < 4; k++)
            foreach (var go in playersPawnsColors[k].objectsArray)
                if (go.GetComponent<Image>() is { } img && cornerColour[k] != null) img.sprite = cornerColour[k];

        currentPlayerIndex = 0;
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
            seat.AvatarObject = At(ActivePlayers, k);
            if (seat.AvatarObject?.GetComponent<PlayerAvatarController>() is { } panel)
            {
                panel.SetSeat(seat.name, BoardArt.PawnColour[((q - c) % 4 + 4) % 4]);
                if (!gm.isLocalMultiplayer && seat.avatar != null) panel.SetAvatar(seat.avatar);
                panel.Timer?.SetActive(false);
            }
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

        bool capture = gm.mode is MyGameMode.Quick or MyGameMode.Master;
        foreach (var seat in playerObjects) seat.homeLockObjects?.SetActive(capture);
        gm.needToKillOpponentToEnterHome = capture;
    }

    // the board's turn is a z angle (counter-clockwise positive); the engine turns clockwise-positive
    private static float ZAngleToEngine(float zAngle) => -zAngle;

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
        else playerObjects[currentPlayerIndex].diceController?.EnableOpponentLocal();
    }

    public void StartTimer()
    {
        for (int i = 0; i < playerObjects.Count; i++)
            playerObjects[i].timer?.SetActive(i == currentPlayerIndex);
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

    private bool IsActive(int seat) =>
        playerObjects[seat].AvatarObject?.GetComponent<PlayerAvatarController>() is not { } panel || panel.Active;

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
        seat.dice?.SetActive(false);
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
    public void FinishedGame()
    {
        var current = GM.currentPlayer;
        if (current == null) return;
        SetFinishGame(current.id, current.id == myId);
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
        Log.Info("SET FINISH");
        ActivePlayersInRoom--;
        var seat = playerObjects[seatIndex];
        playersFinished.Add(seat);
        var panel = seat.AvatarObject?.GetComponent<PlayerAvatarController>();
        if (panel != null)
        {
            panel.SetName("");
            panel.finished = true;
            panel.Active = false;
        }
        seat.dice?.SetActive(false);
        int place = playersFinished.Count;
        if (place == 1) panel?.ShowCrown();
        if (me)
        {
            iFinished = true;
            if (ActivePlayersInRoom >= 0)
            {
                if (!GM.isLocalMultiplayer) RoomLink.Raise(EnumRoom.FinishedGame, myId);
                Log.Info("set finish call finish turn");
                SendFinishTurn();
            }
            if (place == 1) WinSound?.Play();
        }
        else if (GM.currentPlayer != null && GM.currentPlayer.isBot) SendFinishTurn();
        panel?.setPositionSprite(place);
        CheckPlayersIfShouldFinishGame();
    }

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
        GameFinishWindow?.SetActive(true);
        if (GameFinishWindow?.GetComponentInChildren<Text>(true) is { } text)
        {
            var lines = new List<string>();
            for (int i = 0; i < playersFinished.Count; i++) lines.Add($"{i + 1}. {playersFinished[i].name}");
            foreach (var seat in playerObjects)
                if (!playersFinished.Contains(seat) && IsActive(playerObjects.IndexOf(seat))) lines.Add("   " + seat.name);
            text.text = string.Join("\n", lines);
        }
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

    // ---- room events -----------------------------------------------------------------------------------
    public void OnEvent(int code, object? content, int sender)
    {
        switch (code)
        {
            case (int)EnumRoom.NextPlayerTurn:
                if (FinishWindowActive) return;
                if (content is not int seat || seat < 0 || seat >= playerObjects.Count) return;
                if (Advance(seat)) SetTurn();
                break;
            case (int)EnumRoom.FinishedGame:
                if (content is not string id) return;
                SetFinishGame(id, false);
                break;
        }
    }
}
