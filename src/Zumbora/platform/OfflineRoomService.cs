/*
 * Answers the room interface with fixed values and empty methods, so callers need no separate path
 * for play without a connection. NickName and KeepAliveInBackground are the only state, and
 * setting them just stores the value, so calls may come in any order.
 */
namespace Zumbora.Platform;

/// <summary>
/// The room service of a match on one device: never connected, in no room, sends nothing. Every operation
/// returns false and no callback ever fires, so the online code paths run and their sends are ignored.
/// </summary>
public sealed class OfflineRoomService : IRoomService
{
    public bool IsConnected => false;
    public bool IsConnectedAndReady => false;
    public bool InLobby => false;
    public bool InRoom => false;
    public string NickName { get; set; } = "";
    public string? UserId => null;
    /// <summary>
    /// The same number NetworkRoomService reports while it is in no room.
    /// </summary>
    public int LocalActorNumber => -1;
    /// <summary>
    /// Built anew on each read, so it carries the current NickName. The user id is empty here,
    /// while UserId itself is null.
    /// </summary>
    public RoomPlayer LocalPlayer => new(-1, NickName, "", true);
    public RoomSnapshot? CurrentRoom => null;
    /// <summary>
    /// Empty, not null, so callers can loop over it without a check.
    /// </summary>
    public IReadOnlyList<RoomPlayer> PlayerList => [];
    public IReadOnlyList<RoomPlayer> PlayerListOthers => [];
    public RoomPlayer? MasterClient => null;
    /// <summary>
    /// Code guarded by this does not run offline, although this is the only device in the match.
    /// </summary>
    public bool IsMasterClient => false;
    public IReadOnlyList<RoomListInfo> RoomList => [];
    /// <summary>
    /// Starts at 300 as in NetworkRoomService, but is stored unchanged: -5 reads back as -5, where
    /// the other gives 0.
    /// </summary>
    public float KeepAliveInBackground { get; set; } = 300;

#pragma warning disable CS0067 // never raised: nothing happens offline
    public event Action? ConnectedToMaster;
    public event Action<string>? Disconnected;
    public event Action<string>? CustomAuthenticationFailed;
    public event Action? JoinedLobby;
    public event Action? LeftLobby;
    public event Action<IReadOnlyList<RoomListInfo>>? RoomListUpdate;
    public event Action<string, string>? JoinRandomFailed;
    public event Action? CreatedRoom;
    public event Action<string, string>? CreateRoomFailed;
    public event Action? JoinedRoom;
    public event Action<string, string>? JoinRoomFailed;
    public event Action? LeftRoom;
    public event Action<RoomPlayer>? PlayerEnteredRoom;
    public event Action<RoomPlayer>? PlayerLeftRoom;
    public event Action<RoomPlayer>? MasterClientSwitched;
    public event Action<RoomEvent>? EventReceived;
    public event Action<IReadOnlyDictionary<string, object?>>? RoomPropertiesUpdated;
#pragma warning restore CS0067

    /// <summary>
    /// False is also how NetworkRoomService refuses a request, and no failure event follows, so
    /// callers must act on the return value and not wait for an event.
    /// </summary>
    public bool ConnectUsingSettings(string appId, string appVersion, RealtimeAuthentication authentication) => false;
    public bool JoinLobby() => false;
    public bool LeaveLobby() => false;
    public bool JoinRandomRoom(IReadOnlyDictionary<string, object?>? expectedProperties, int expectedMaxPlayers) => false;
    public bool CreateRoom(string? roomName, RoomOptions options) => false;
    public bool JoinRoom(string roomName) => false;
    public bool LeaveRoom(bool becomeInactive = true) => false;
    /// <summary>
    /// The values are not checked, so a type that makes NetworkRoomService throw inside a room just
    /// gives false here.
    /// </summary>
    public bool SetRoomProperties(IReadOnlyDictionary<string, object?> properties) => false;
    public bool SetRoomOpen(bool isOpen) => false;
    public bool SetRoomVisible(bool isVisible) => false;
    public void SetLocalPlayerProperties(IReadOnlyDictionary<string, object?> properties) { }
    public bool RaiseEvent(int eventCode, object? content, bool reliable = true) => false;
    public void SendOutgoingCommands() { }
    public void ApplicationPaused(bool paused) { }
    public void Disconnect() { }
}
