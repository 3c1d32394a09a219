namespace Zumbora.Platform;

/// <summary>
/// The realtime room service: master server, lobby with its room list, random and named rooms, room
/// properties and flags, players and master client, events between the players of a room, and the
/// background keep-alive time. Operations are called on the main thread and return false when they
/// cannot be sent; every callback arrives on the host's main thread.
/// </summary>
public interface IRoomService
{
    /// <summary>A connection to the service exists (possibly still authenticating).</summary>
    bool IsConnected { get; }

    /// <summary>Authenticated and not waiting for a room operation.</summary>
    bool IsConnectedAndReady { get; }

    bool InLobby { get; }

    bool InRoom { get; }

    /// <summary>The local player's nickname, sent with every room join; the game sets its profile id.</summary>
    string NickName { get; set; }

    /// <summary>The authenticated user id, null before authentication.</summary>
    string? UserId { get; }

    /// <summary>The local player's actor number in the current room, -1 outside a room.</summary>
    int LocalActorNumber { get; }

    RoomPlayer LocalPlayer { get; }

    /// <summary>The current room, null outside a room.</summary>
    RoomSnapshot? CurrentRoom { get; }

    /// <summary>All players of the current room by actor number, the local one included; empty outside a room.</summary>
    IReadOnlyList<RoomPlayer> PlayerList { get; }

    /// <summary>The other players of the current room by actor number.</summary>
    IReadOnlyList<RoomPlayer> PlayerListOthers { get; }

    RoomPlayer? MasterClient { get; }

    bool IsMasterClient { get; }

    /// <summary>The lobby's rooms as last reported (name, player count, open flag, lobby-listed properties).</summary>
    IReadOnlyList<RoomListInfo> RoomList { get; }

    /// <summary>Seconds the connection keeps its place while the app is in the background.</summary>
    float KeepAliveInBackground { get; set; }

    /// <summary>Connects and authenticates; <see cref="ConnectedToMaster"/> or a failure callback follows.</summary>
    bool ConnectUsingSettings(string appId, string appVersion, RealtimeAuthentication authentication);

    bool JoinLobby();

    bool LeaveLobby();

    /// <summary>Joins the oldest open, visible room with a free place whose lobby-listed properties equal the expected ones; 0 players means any maximum.</summary>
    bool JoinRandomRoom(IReadOnlyDictionary<string, object?>? expectedProperties, int expectedMaxPlayers);

    /// <summary>Creates and joins a room; a null name lets the service choose one.</summary>
    bool CreateRoom(string? roomName, RoomOptions options);

    bool JoinRoom(string roomName);

    /// <summary>Leaves the current room; <see cref="LeftRoom"/> and then <see cref="ConnectedToMaster"/> follow.</summary>
    bool LeaveRoom(bool becomeInactive = true);

    /// <summary>Sets or (with a null value) removes room properties; the others are told.</summary>
    bool SetRoomProperties(IReadOnlyDictionary<string, object?> properties);

    bool SetRoomOpen(bool isOpen);

    bool SetRoomVisible(bool isVisible);

    /// <summary>Sets properties on the local player; they stay on this device (no other device reads them).</summary>
    void SetLocalPlayerProperties(IReadOnlyDictionary<string, object?> properties);

    /// <summary>Sends an event to the other players of the room, reliably and in order. Content is null, an int or a string.</summary>
    bool RaiseEvent(int eventCode, object? content, bool reliable = true);

    /// <summary>Sends what is queued now.</summary>
    void SendOutgoingCommands();

    /// <summary>The app went to the background (true) or came back (false); the keep-alive time runs while in the background.</summary>
    void ApplicationPaused(bool paused);

    void Disconnect();

    event Action? ConnectedToMaster;
    /// <summary>The cause: one of <see cref="DisconnectCause"/> or a server closing code.</summary>
    event Action<string>? Disconnected;
    event Action<string>? CustomAuthenticationFailed;
    event Action? JoinedLobby;
    event Action? LeftLobby;
    event Action<IReadOnlyList<RoomListInfo>>? RoomListUpdate;
    /// <summary>Code and message.</summary>
    event Action<string, string>? JoinRandomFailed;
    event Action? CreatedRoom;
    event Action<string, string>? CreateRoomFailed;
    event Action? JoinedRoom;
    event Action<string, string>? JoinRoomFailed;
    event Action? LeftRoom;
    event Action<RoomPlayer>? PlayerEnteredRoom;
    event Action<RoomPlayer>? PlayerLeftRoom;
    event Action<RoomPlayer>? MasterClientSwitched;
    event Action<RoomEvent>? EventReceived;
    event Action<IReadOnlyDictionary<string, object?>>? RoomPropertiesUpdated;

    /// <summary>The room's referee of online matches; null where no room referees (matches on this device).</summary>
    IRoomReferee? Referee => null;
    /// <summary>A player's connection ended without leaving: the room keeps its seat for the given seconds.</summary>
    event Action<RoomPlayer, int>? PlayerHeld { add { } remove { } }

    /// <summary>A player whose seat was kept is connected again.</summary>
    event Action<RoomPlayer>? PlayerBack { add { } remove { } }

    /// <summary>The room came back on another server from its last save; <see cref="CurrentRoom"/> holds it as saved.</summary>
    event Action? RoomRestored { add { } remove { } }

    /// <summary>Asks which room keeps a seat for the signed-in player: the answer is the room's name (null when none) and the seconds left.</summary>
    bool FindHeldSeat(Action<string?, int> answer) => false;

    /// <summary>Answers the rematch of the room's match just over (a first yes asks the others); the answer is null when it counts, else why not.</summary>
    bool AnswerRematch(bool accept, Action<string?> answered) => false;

    /// <summary>The room's rematch vote as it stands now.</summary>
    event Action<RematchState>? RematchChanged { add { } remove { } }

    /// <summary>The board after a turn, kept by the room for a player who comes back.</summary>
    bool ReportBoard(int turn, string board) => false;

    /// <summary>
    /// Watches the match a friend plays now, as a watcher (no seat; nothing it sends reaches the players). The
    /// answer is the room, watching, with its board; or null and why not, in words for the player.
    /// </summary>
    bool WatchFriend(string userId, Action<RoomSnapshot?, string> answered) => false;
}

/// <summary>
/// The referee of the room's match: it draws the people's dice from a seed it committed to (revealed at the end),
/// checks every board event and says so when it refuses one, and gives its board digest after every turn.
/// Answers and callbacks arrive on the main thread.
/// </summary>
public interface IRoomReferee
{
    /// <summary>
    /// Asks for the local seat's roll. The value comes as event 50, as every other player gets it; the answer is
    /// null when the room drew it, else the refusal's code and message.
    /// </summary>
    bool RequestRoll(Action<string?, string> answered);

    /// <summary>The device's random share of the match's dice; the answer as for a roll.</summary>
    bool ShareDice(string share, Action<string?, string> answered);

    /// <summary>The room's board of the match, or null and why not.</summary>
    bool RequestBoard(Action<string?, string> answered);

    /// <summary>A match started: the hash of the room's secret seed.</summary>
    event Action<string>? DiceCommitted;
    /// <summary>The match is over: the dice seed and the shares of the seats in seat order.</summary>
    event Action<string, string[]>? DiceRevealed;
    /// <summary>The room refused an event this device sent; nobody else saw it.</summary>
    event Action<RoomRefusal>? Refused;
    /// <summary>The room's board digest once a turn has ended: the turn and the digest in hex.</summary>
    event Action<int, string>? DigestReceived;
}

/// <summary>
/// A rematch vote: "open" with the seconds left to answer, "on" with the new room, or "off"; each person's answer is
/// "waiting", "yes", "no", "left", "coins" (a yes without the coins for the stake) or "silent" (no answer in time).
/// </summary>
public sealed record RematchState(string Outcome, int Seconds, IReadOnlyList<RematchAnswer> Voters, string? Room);

public sealed record RematchAnswer(string UserId, string Answer);

/// <summary>An event of this device that the room refused: its code, why, and the seat's refusals so far.</summary>
public sealed record RoomRefusal(int Event, string Code, string Message, int Count);

/// <summary>Custom authentication: the user id and the parameters "username" and "Token".</summary>
public sealed class RealtimeAuthentication
{
    public string AuthType { get; set; } = "custom";
    public string UserId { get; set; } = "";
    public Dictionary<string, string> Parameters { get; } = new(StringComparer.Ordinal);

    public RealtimeAuthentication AddAuthParameter(string key, string value)
    {
        Parameters[key] = value;
        return this;
    }

    /// <summary>The first frame of a connection: these credentials for the given app.</summary>
    internal Zumbora.Protocol.Authenticate ToMessage(string appId, string appVersion) => new()
    {
        AppId = appId.Trim(),
        AppVersion = appVersion,
        AuthType = AuthType,
        UserId = UserId,
        Parameters = new Dictionary<string, string>(Parameters),
    };
}

public sealed class RoomOptions
{
    /// <summary>0 means the service's maximum.</summary>
    public int MaxPlayers { get; set; }
    public Dictionary<string, object?> CustomRoomProperties { get; set; } = new(StringComparer.Ordinal);
    public string[] CustomRoomPropertiesForLobby { get; set; } = [];
    public bool IsOpen { get; set; } = true;
    public bool IsVisible { get; set; } = true;
}

public sealed record RoomPlayer(int ActorNumber, string NickName, string UserId, bool IsLocal)
{
    /// <summary>Of a player who left: the room's turn at which its referee took the leave (0: none said), and whether the seat went out at once.</summary>
    public (int Turn, bool Now) Left { get; init; }
}

/// <summary>One event as received: the sender's actor number is stamped by the service.</summary>
public sealed record RoomEvent(int Code, object? CustomData, int Sender);

/// <summary>A room as the lobby lists it.</summary>
public sealed record RoomListInfo(string Name, int PlayerCount, int MaxPlayers, bool IsOpen, IReadOnlyDictionary<string, object?> CustomProperties);

/// <summary>The current room as this client knows it; changed only on the main thread.</summary>
public sealed class RoomSnapshot
{
    internal RoomSnapshot(string name, int maxPlayers) { Name = name; MaxPlayers = maxPlayers; }

    public string Name { get; }
    public int MaxPlayers { get; }
    public int PlayerCount { get; internal set; }
    public bool IsOpen { get; internal set; }
    public bool IsVisible { get; internal set; }
    public Dictionary<string, object?> CustomProperties { get; } = new(StringComparer.Ordinal);
    public int MasterClientId { get; internal set; }
    /// <summary>This device took back a seat the room kept for it: the match is under way.</summary>
    public bool Rejoined { get; internal set; }
    /// <summary>The last board a player reported to the room, and its turn; null before the first.</summary>
    public string? Board { get; internal set; }
    public int BoardTurn { get; internal set; }
    /// <summary>Seats the room keeps for players whose connection ended: actor number and seconds left when told.</summary>
    public Dictionary<int, int> Held { get; } = [];
    /// <summary>This device watches the room's match: it is none of the players.</summary>
    public bool Watching { get; internal set; }
    /// <summary>To a watcher: the match's seat ids in seat order.</summary>
    public string[] Seats { get; internal set; } = [];
}

public static class DisconnectCause
{
    public const string DisconnectByClientLogic = "DisconnectByClientLogic";
    public const string ExceptionOnConnect = "ExceptionOnConnect";
    public const string ConnectionLost = "ConnectionLost";
    public const string ServerClosed = "ServerClosed";
    public const string CustomAuthenticationFailed = "CustomAuthenticationFailed";
}
