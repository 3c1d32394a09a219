using Zumbora.Protocol;

namespace Zumbora.Platform;

/// <summary>
/// <see cref="IRoomService"/> over the services' realtime WebSocket. All state is kept and changed on the
/// main thread: received frames are posted there and applied in order, then the callbacks run.
/// </summary>
public sealed class NetworkRoomService : IRoomService, IRoomReferee
{
    // the services' processes this client may reach; a connection that failed or was lost goes to the next one
    private readonly ServiceAddresses addresses;
    private readonly Action<Action> post;
    private readonly RealtimeRequests requests = new();
    private readonly SortedDictionary<int, RoomPlayer> players = [];
    private readonly Dictionary<string, RoomListInfo> roomList = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object?> localProperties = new(StringComparer.Ordinal);
    private RealtimeSocket? socket;
    private bool authenticated;
    private int busy;
    private float keepAlive = 300;
    private string nickName = "";

    /// <param name="serverBaseUrl">Address of the services, for example http://127.0.0.1:5080; several processes of one cluster separated by commas.</param>
    /// <param name="mainThreadPoster">Runs an action on the host's main thread (the engine host's queue).</param>
    public NetworkRoomService(string serverBaseUrl, Action<Action> mainThreadPoster)
    {
        addresses = new ServiceAddresses(serverBaseUrl);
        post = mainThreadPoster;
    }

    /// <summary>
    /// True as soon as ConnectUsingSettings has made the socket, before it is open or
    /// authenticated; IsConnectedAndReady is the stricter test.
    /// </summary>
    public bool IsConnected => socket != null;
    public bool IsConnectedAndReady => authenticated && busy == 0 && socket?.IsOpen == true;
    public bool InLobby { get; private set; }
    public bool InRoom => CurrentRoom != null;
    public string? UserId { get; private set; }
    public int LocalActorNumber { get; private set; } = -1;
    public RoomSnapshot? CurrentRoom { get; private set; }
    public IReadOnlyDictionary<string, object?> LocalPlayerProperties => localProperties;

    public string NickName
    {
        get => nickName;
        set
        {
            nickName = value ?? "";
            // Before authentication the name is only kept; OnAuthenticated sends it later.
            if (authenticated) Request(new SetNickname { Nickname = nickName }, _ => { });
        }
    }

    public RoomPlayer LocalPlayer => new(LocalActorNumber, nickName, UserId ?? "", true);

    public IReadOnlyList<RoomPlayer> PlayerList => players.Values.ToList();

    public IReadOnlyList<RoomPlayer> PlayerListOthers => players.Values.Where(p => !p.IsLocal).ToList();

    /// <summary>
    /// Also null inside a room while the master's actor is not in players, for example between the
    /// master leaving and the push that names the next one.
    /// </summary>
    public RoomPlayer? MasterClient =>
        CurrentRoom != null && players.TryGetValue(CurrentRoom.MasterClientId, out var m) ? m : null;

    public bool IsMasterClient => CurrentRoom != null && CurrentRoom.MasterClientId == LocalActorNumber;

    public IReadOnlyList<RoomListInfo> RoomList => roomList.Values.ToList();

    public float KeepAliveInBackground
    {
        get => keepAlive;
        set
        {
            // Negative values become 0. A value set before ConnectUsingSettings reaches the
            // service inside the Authenticate message instead.
            keepAlive = Math.Max(0, value);
            if (authenticated) socket?.Send(new SetKeepAlive { Seconds = keepAlive });
        }
    }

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
    public event Action<string>? DiceCommitted;
    public event Action<string, string[]>? DiceRevealed;
    public event Action<RoomRefusal>? Refused;
    public event Action<int, string>? DigestReceived;

    public IRoomReferee? Referee => this;

    public bool RequestRoll(Action<string?, string> answered) => RefereeRequest(new RollDice(), r => answered(r.Ok ? null : r.Error?.Code ?? "Failed", r.Error?.Message ?? ""));

    public bool ShareDice(string share, Action<string?, string> answered) =>
        RefereeRequest(new ShareDice { Share = share }, r => answered(r.Ok ? null : r.Error?.Code ?? "Failed", r.Error?.Message ?? ""));

    public bool RequestBoard(Action<string?, string> answered) =>
        RefereeRequest(new GetBoard(), r => answered(r.Ok ? r.Board : null, r.Error?.Message ?? ""));

    private bool RefereeRequest(ClientMessage message, Action<Reply> onReply) => CurrentRoom != null && Request(message, onReply);
    public event Action<RoomPlayer, int>? PlayerHeld;
    public event Action<RoomPlayer>? PlayerBack;
    public event Action? RoomRestored;

    public bool ConnectUsingSettings(string appId, string appVersion, RealtimeAuthentication authentication)
    {
        if (socket != null) return false;
        var address = addresses.Current;
        var endpoint = RealtimeSocket.EndpointOf(address);
        var auth = authentication.ToMessage(appId, appVersion);
        auth.KeepAliveSeconds = keepAlive;
        RealtimeSocket? created = null;
        created = new RealtimeSocket(endpoint, post,
            onOpen: () => { if (socket == created) Request(auth, r => OnAuthenticated(r, authentication.UserId)); },
            onMessage: m => { if (socket == created) OnMessage(m); },
            onClosed: (code, reason) =>
            {
                if (socket != created) return;
                // a process that refused or dropped this client may be gone: the next connection tries another
                if (code != DisconnectCause.DisconnectByClientLogic) addresses.Failed(address);
                OnClosed(code);
            });
        socket = created;
        return true;
    }

    /// <summary>
    /// UserId is the id the caller signed in with, not one from the reply. ConnectedToMaster comes
    /// last, so its handlers can start a room request at once. On refusal the event comes first and
    /// the socket is then closed; the state is reset in OnClosed.
    /// </summary>
    private void OnAuthenticated(Reply reply, string userId)
    {
        if (!reply.Ok)
        {
            CustomAuthenticationFailed?.Invoke(reply.Error?.Message ?? "authentication failed");
            socket?.Close(DisconnectCause.CustomAuthenticationFailed, reply.Error?.Message ?? "");
            return;
        }
        authenticated = true;
        UserId = userId;
        if (nickName.Length > 0) Request(new SetNickname { Nickname = nickName }, _ => { });
        ConnectedToMaster?.Invoke();
    }

    /// <summary>
    /// True only means that the request was sent; success shows as JoinedLobby, and a refused reply
    /// raises nothing.
    /// </summary>
    public bool JoinLobby() => Request(new JoinLobby(), r =>
    {
        if (!r.Ok) return;
        InLobby = true;
        JoinedLobby?.Invoke();
    });

    public bool LeaveLobby() => Request(new LeaveLobby(), r =>
    {
        // Entering a room also ends the lobby, so the reply may find it already left; the check
        // keeps LeftLobby from being raised twice.
        if (!InLobby) return;
        InLobby = false;
        roomList.Clear();
        LeftLobby?.Invoke();
    });

    /// <summary>
    /// A null filter is sent as null, not as an empty one. The dictionary is copied, so later
    /// changes by the caller do not reach the message.
    /// </summary>
    public bool JoinRandomRoom(IReadOnlyDictionary<string, object?>? expectedProperties, int expectedMaxPlayers) =>
        RoomRequest(new JoinRandomRoom
        {
            Expected = expectedProperties == null ? null : new Dictionary<string, object?>(expectedProperties),
            MaxPlayers = expectedMaxPlayers,
        }, created: false, (code, message) => JoinRandomFailed?.Invoke(code, message));

    public bool CreateRoom(string? roomName, RoomOptions options) =>
        RoomRequest(new CreateRoom
        {
            Name = roomName,
            MaxPlayers = options.MaxPlayers,
            Properties = new Dictionary<string, object?>(options.CustomRoomProperties),
            LobbyProperties = options.CustomRoomPropertiesForLobby,
            IsOpen = options.IsOpen,
            IsVisible = options.IsVisible,
        }, created: true, (code, message) => CreateRoomFailed?.Invoke(code, message));

    public bool JoinRoom(string roomName) =>
        RoomRequest(new JoinRoom { Name = roomName }, created: false, (code, message) => JoinRoomFailed?.Invoke(code, message));

    public bool WatchFriend(string userId, Action<RoomSnapshot?, string> answered) =>
        RoomRequest(new WatchFriend { UserId = userId }, created: false, (_, message) => answered(null, message), joined: () => answered(CurrentRoom, ""));

    private bool RoomRequest(ClientMessage request, bool created, Action<string, string> failed, Action? joined = null)
    {
        if (!authenticated || InRoom || busy > 0) return false;
        busy++;
        return Request(request, r =>
        {
            busy--;
            if (!r.Ok || r.Room == null)
            {
                failed(r.Error?.Code ?? "Failed", r.Error?.Message ?? "");
                return;
            }
            EnterRoom(r.Room);
            if (InLobby)
            {
                InLobby = false;
                roomList.Clear();
                LeftLobby?.Invoke();
            }
            if (joined != null)
            {
                // a watcher is in no room of its own: only the one who asked hears of it
                joined();
                return;
            }
            if (created) CreatedRoom?.Invoke();
            JoinedRoom?.Invoke();
        }, onNotSent: () => busy--);
    }

    private void EnterRoom(RoomState state)
    {
        var room = new RoomSnapshot(state.Name, state.MaxPlayers)
        {
            IsOpen = state.IsOpen,
            IsVisible = state.IsVisible,
            MasterClientId = state.MasterActor,
            Rejoined = state.Rejoined,
            Board = state.Board,
            BoardTurn = state.BoardTurn,
            Watching = state.Watching,
            Seats = state.Seats ?? [],
        };
        foreach (var (k, v) in state.Properties) room.CustomProperties[k] = v;
        LocalActorNumber = state.LocalActor;
        players.Clear();
        foreach (var p in state.Players)
        {
            players[p.Actor] = new RoomPlayer(p.Actor, p.Nickname, p.UserId, p.Actor == state.LocalActor);
            if (p.Held is { } seconds) room.Held[p.Actor] = seconds;
        }
        room.PlayerCount = players.Count;
        CurrentRoom = room;
    }

    public bool LeaveRoom(bool becomeInactive = true)
    {
        if (!InRoom || busy > 0) return false;
        busy++;
        // The room is cleared on whatever reply comes, without looking at Ok. busy drops first, so
        // a LeftRoom handler may already ask for another room. ConnectedToMaster is raised again,
        // as after signing in.
        return Request(new LeaveRoom { BecomeInactive = becomeInactive }, _ =>
        {
            busy--;
            ClearRoom();
            LeftRoom?.Invoke();
            ConnectedToMaster?.Invoke();
        }, onNotSent: () => busy--);
    }

    private void ClearRoom()
    {
        CurrentRoom = null;
        LocalActorNumber = -1;
        players.Clear();
    }

    // the service lets only the master client change the room: another player's change is not sent
    public bool SetRoomProperties(IReadOnlyDictionary<string, object?> properties)
    {
        if (CurrentRoom == null || !IsMasterClient) return false;
        foreach (var v in properties.Values)
            if (v is not (null or int or string)) throw new ArgumentException("room property values are null, int or string");
        var changes = new Dictionary<string, object?>(properties);
        if (!socket!.Send(new SetRoomProperties { Id = requests.NextId(), Properties = changes })) return false;
        ApplyProperties(changes);
        return true;
    }

    public bool SetRoomOpen(bool isOpen)
    {
        if (CurrentRoom == null || !IsMasterClient || !socket!.Send(new SetRoomProperties { Id = requests.NextId(), IsOpen = isOpen })) return false;
        CurrentRoom.IsOpen = isOpen;
        return true;
    }

    public bool SetRoomVisible(bool isVisible)
    {
        if (CurrentRoom == null || !IsMasterClient || !socket!.Send(new SetRoomProperties { Id = requests.NextId(), IsVisible = isVisible })) return false;
        CurrentRoom.IsVisible = isVisible;
        return true;
    }

    public void SetLocalPlayerProperties(IReadOnlyDictionary<string, object?> properties)
    {
        // Kept on this side only; nothing is sent. A null is stored as a value here, whereas in
        // room properties it removes the key.
        foreach (var (k, v) in properties) localProperties[k] = v;
    }

    public bool RaiseEvent(int eventCode, object? content, bool reliable = true)
    {
        if (CurrentRoom == null || socket == null) return false;
        // Other content types give false, not an exception as in SetRoomProperties. EventReceived
        // is not raised here, only when an EventPush arrives.
        if (content is not (null or int or string)) return false;
        // a text over the service's bound would cost the connection; it is not sent
        if (content is string text && text.Length > ProtocolInfo.MaxEventStringLength) return false;
        return socket.Send(new RaiseEvent { Code = eventCode, Content = content });
    }

    public bool FindHeldSeat(Action<string?, int> answer) =>
        authenticated && Request(new FindHeldSeat(), r => answer(r.Ok ? r.Seat?.Room : null, r.Seat?.Seconds ?? 0));

    public bool AnswerRematch(bool accept, Action<string?> answered) =>
        CurrentRoom != null && Request(new AnswerRematch { Accept = accept }, r => answered(r.Ok ? null : r.Error?.Message ?? "The answer was not taken"));

    public event Action<RematchState>? RematchChanged;

    public bool ReportBoard(int turn, string board) =>
        CurrentRoom != null && socket != null && socket.Send(new ReportBoard { Turn = turn, Board = board });

    public void SendOutgoingCommands()
    {
        // frames leave as soon as they are queued; nothing is held back
    }

    public void ApplicationPaused(bool paused)
    {
        if (authenticated) socket?.Send(new Pause { Paused = paused });
    }

    public void Disconnect()
    {
        // Only asks the socket to close; the state stays until OnClosed runs.
        socket?.Close(DisconnectCause.DisconnectByClientLogic, "");
    }

    private bool Request(ClientMessage message, Action<Reply> onReply, Action? onNotSent = null) =>
        requests.Send(socket, message, onReply, onNotSent);

    private void OnMessage(ServerMessage message)
    {
        switch (message)
        {
            case Reply reply:
                requests.Answer(reply);
                break;
            case EventPush ev:
                if (CurrentRoom != null) EventReceived?.Invoke(new RoomEvent(ev.Code, ev.Content, ev.Sender));
                break;
            case PlayerEnteredPush entered when CurrentRoom != null:
            {
                var p = new RoomPlayer(entered.Player.Actor, entered.Player.Nickname, entered.Player.UserId, false);
                players[p.ActorNumber] = p;
                CurrentRoom.PlayerCount = players.Count;
                PlayerEnteredRoom?.Invoke(p);
                break;
            }
            case PlayerLeftPush left when CurrentRoom != null:
                CurrentRoom.Held.Remove(left.Actor);
                if (players.Remove(left.Actor, out var gone))
                {
                    CurrentRoom.PlayerCount = players.Count;
                    PlayerLeftRoom?.Invoke(gone with { Left = (left.Turn, left.Now) });
                }
                break;
            case MasterChangedPush master when CurrentRoom != null:
                CurrentRoom.MasterClientId = master.Actor;
                if (players.TryGetValue(master.Actor, out var newMaster)) MasterClientSwitched?.Invoke(newMaster);
                break;
            case RoomPropertiesPush props when CurrentRoom != null:
                if (props.IsOpen.HasValue) CurrentRoom.IsOpen = props.IsOpen.Value;
                if (props.IsVisible.HasValue) CurrentRoom.IsVisible = props.IsVisible.Value;
                if (props.Properties != null) ApplyProperties(props.Properties);
                break;
            case DiceCommitPush commit when CurrentRoom != null:
                DiceCommitted?.Invoke(commit.Commit);
                break;
            case DiceRevealPush reveal when CurrentRoom != null:
                DiceRevealed?.Invoke(reveal.Seed, reveal.Shares);
                break;
            case RefusedPush refused when CurrentRoom != null:
                Refused?.Invoke(new RoomRefusal(refused.Event, refused.Code, refused.Message, refused.Count));
                break;
            case RematchPush vote when CurrentRoom != null:
                RematchChanged?.Invoke(new RematchState(vote.Outcome, vote.Seconds,
                    vote.Voters.Select(v => new RematchAnswer(v.UserId, v.Answer)).ToArray(), vote.Room));
                break;
            case DigestPush digest when CurrentRoom != null:
                DigestReceived?.Invoke(digest.Turn, digest.Digest);
                break;
            case PlayerHeldPush held when CurrentRoom != null:
                if (players.TryGetValue(held.Actor, out var kept))
                {
                    CurrentRoom.Held[held.Actor] = held.Seconds;
                    PlayerHeld?.Invoke(kept, held.Seconds);
                }
                break;
            case PlayerBackPush back when CurrentRoom != null:
                if (CurrentRoom.Held.Remove(back.Actor) && players.TryGetValue(back.Actor, out var returned)) PlayerBack?.Invoke(returned);
                break;
            case RoomRestoredPush restored when CurrentRoom != null && restored.Room.Name == CurrentRoom.Name:
            {
                var had = players.Values.ToList();
                var keptBefore = CurrentRoom.Held.Keys.ToHashSet();
                int masterBefore = CurrentRoom.MasterClientId;
                EnterRoom(restored.Room);
                RoomRestored?.Invoke();
                // what the restore changed, told as the room would have told it: players gone, seats kept, the master
                foreach (var p in had)
                    if (!players.ContainsKey(p.ActorNumber)) PlayerLeftRoom?.Invoke(p);
                foreach (var (actor, seconds) in CurrentRoom.Held)
                    if (!keptBefore.Contains(actor) && players.TryGetValue(actor, out var keptNow)) PlayerHeld?.Invoke(keptNow, seconds);
                if (CurrentRoom.MasterClientId != masterBefore && players.TryGetValue(CurrentRoom.MasterClientId, out var master))
                    MasterClientSwitched?.Invoke(master);
                break;
            }
            case RoomListPush list:
                if (list.Full) roomList.Clear();
                foreach (var r in list.Rooms)
                {
                    if (r.Removed) roomList.Remove(r.Name);
                    else roomList[r.Name] = new RoomListInfo(r.Name, r.PlayerCount, r.MaxPlayers, r.IsOpen, r.Properties);
                }
                if (InLobby || list.Full) RoomListUpdate?.Invoke(RoomList);
                break;
        }
    }

    private void ApplyProperties(Dictionary<string, object?> changes)
    {
        foreach (var (k, v) in changes)
        {
            // A null removes the key. Handlers still receive it in changes, which is how they
            // learn of the removal.
            if (v == null) CurrentRoom!.CustomProperties.Remove(k);
            else CurrentRoom!.CustomProperties[k] = v;
        }
        RoomPropertiesUpdated?.Invoke(changes);
    }

    private void OnClosed(string cause)
    {
        socket = null;
        authenticated = false;
        busy = 0;
        requests.Clear();
        InLobby = false;
        roomList.Clear();
        ClearRoom();
        Disconnected?.Invoke(cause);
    }
}
