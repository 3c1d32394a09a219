using Zumbora.Engine;
using Zumbora.Platform;

namespace Zumbora;

/// <summary>
/// The app-wide state: match configuration, opponents, seats and current seat, bot script, the local player's
/// identity and wallet figures. One per host, created on first use and never destroyed.
/// </summary>
public sealed class GameManager
{
    public static GameManager Instance => EngineContext.Current.Single(() => new GameManager());

    // ---- match configuration ----
    public MyGameMode mode = MyGameMode.Classic;
    public MyGameType type = MyGameType.TwoPlayer;
    public int requiredPlayers = 2;
    public bool isLocalMultiplayer;
    public bool isPlayingWithComputer;
    public bool offlineMode;
    public int isColorSelected;
    public bool needToKillOpponentToEnterHome;
    public float playerTime = 20f;
    public bool isHard = true;
    public bool isMultiplayerBot;
    /// <summary>Seconds a room's master waits for people before bots take the free seats (the backend's "botwait").</summary>
    public float botWaitSeconds = StaticStrings.WaitTimeUntilStartWithBots;
    public bool roomOwner;
    public Betting? currentBetting;
    public int currentBettingIndex;
    public int currentBetAmount;
    public int currentWinningAmount;
    public int payoutCoins;

    // ---- opponents and seats ----
    public List<string?> opponentsIDs = NewSlots<string>();
    public List<string?> opponentsNames = NewSlots<string>();
    public List<Picture?> opponentsAvatars = NewSlots<Picture>();
    public readonly List<PlayerObject> playerObjects = new();
    public PlayerObject? currentPlayer;
    public int myPlayerIndex;
    public int firstPlayerInGame;
    public int currentPlayersCount;
    public int readyPlayers;
    public bool gameSceneStarted;
    public IMiniGame? miniGame;
    public bool diceShot;
    /// <summary>The room's board that a match taken up again starts from; null for a new match.</summary>
    public string? rejoinBoard;
    /// <summary>The second prize of a match taken up again (a new match computes its own).</summary>
    public int rejoinSecondPrize;
    public bool isMyTurn;
    public bool readyToAnimateCoins;
    public bool opponentDisconnected;

    // ---- bot script ----
    public List<int> botDiceValues = new();
    public List<float> botDelays = new();

    // ---- the local player ----
    public string? nameMy;
    public Picture? avatarMy;
    public int avatarMyIndex;
    public string? avatarMyUrl;
    public string avatarIndex = "0";
    public string? userID;
    public int coinsCount;
    public int winAmount;
    public MyPlayerData? myPlayerData;
    public Picture? facebookAvatar;
    public bool logged;
    /// <summary>Name of the match scene of the match being started.</summary>
    public string? GameScene;
    /// <summary>The backend's coin plans: money amounts and the coins each gives, in the same order.</summary>
    public List<int> shopCost = new();
    public List<int> shopCoins = new();

    // ---- private rooms and invitations ----
    public string? privateRoomID;
    /// <summary>True when the private room was entered by its code or an invitation, false when this device made it.</summary>
    public bool JoinedByID;
    public string? challengedFriendID;
    public string invitationID = "";
    /// <summary>The invitation dialog of the scene that opened last (the menu's, or the match's friend request).</summary>
    public Behaviour? invitationDialog;

    // ---- the menu's choices (its screens are in the menu scene's record) ----
    public int tableNumber;
    public bool inviteFriendActivated;

    // ---- long-lived objects (the online and social managers are the host's single instances) ----
    /// <summary>The social member id of the local player.</summary>
    public string? facebookIDMy;
    /// <summary>The social login under way is meant to link the current guest.</summary>
    public bool LinkFbAccount;
    /// <summary>The room service the match's events go through; until a connection is made, one that sends nothing.</summary>
    public IRoomService room = new OfflineRoomService();
    /// <summary>The chat-service client of the signed-in player (made by the online manager).</summary>
    public IChatService? chatClient;

    /// <summary>Returns the per-match state to its initial values; configuration and identity stay.</summary>
    public void resetAllData()
    {
        requiredPlayers = 2;
        type = MyGameType.TwoPlayer;
        gameSceneStarted = false;
        rejoinBoard = null;
        rejoinSecondPrize = 0;
        avatarIndex = "0";
        opponentsIDs = NewSlots<string>();
        opponentsAvatars = NewSlots<Picture>();
        opponentsNames = NewSlots<string>();
        currentPlayersCount = 0;
        offlineMode = false;
        isLocalMultiplayer = false;
        isPlayingWithComputer = false;
        readyToAnimateCoins = false;
        opponentDisconnected = false;
        isColorSelected = 0;
        currentPlayer = null;
        playerObjects.Clear();
    }

    private static List<T?> NewSlots<T>() where T : class => [null, null, null];
}
