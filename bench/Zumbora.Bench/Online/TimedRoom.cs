using System.Diagnostics;
using Zumbora.Platform;

namespace Zumbora.Bench.Online;

/// <summary>
/// The times of a room's events, from the moment a device raises one to the moment each other device receives
/// it. Every device of the run writes here; a sender's events reach each receiver in the order they were sent.
/// </summary>
public sealed class EventClock
{
    /// <summary>
    /// Both ends of a delay are read from this one stopwatch, so no offset between devices' clocks
    /// enters the figures.
    /// </summary>
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly object _gate = new();
    /// <summary>
    /// Events in the order they were sent, one list per room and sender. Entries are never removed,
    /// because each receiver walks the list at its own pace and the cursors are positions in it.
    /// </summary>
    private readonly Dictionary<(string room, int actor), List<(int code, string content, double at)>> _sent = new();
    /// <summary>
    /// For each receiver, the index in the sender's list where its next search begins. A missing
    /// key reads as 0, the start of the list.
    /// </summary>
    private readonly Dictionary<(string room, int actor, int receiver), int> _cursor = new();
    private readonly List<double> _delays = new();

    /// <summary>
    /// Call this only for events that were really sent, from the device with the given actor
    /// number. Content is kept as its ToString text, with null as "", and Received must turn
    /// content into text the same way or nothing would match.
    /// </summary>
    public void Sent(string room, int actor, int code, object? content)
    {
        lock (_gate)
        {
            if (!_sent.TryGetValue((room, actor), out var list)) _sent[(room, actor)] = list = new();
            list.Add((code, content?.ToString() ?? "", _clock.Elapsed.TotalMilliseconds));
        }
    }

    /// <summary>
    /// Pairs a received event with its send by code and content text, then records the delay. An
    /// event from a sender with no recorded sends, or with no match at or after the cursor, leaves
    /// both the delays and the cursor unchanged.
    /// </summary>
    public void Received(string room, int receiver, RoomEvent e)
    {
        // The time is read before the lock is taken, so waiting for other devices' threads does
        // not lengthen the measured delay.
        double now = _clock.Elapsed.TotalMilliseconds;
        string content = e.CustomData?.ToString() ?? "";
        lock (_gate)
        {
            if (!_sent.TryGetValue((room, e.Sender), out var list)) return;
            // With sends (5, "a"), (7, "b"), (5, "c") and the cursor at 0, receiving (7, "b")
            // skips index 0, records the delay of index 1 and moves the cursor to 2.
            int i = _cursor.GetValueOrDefault((room, e.Sender, receiver));
            // events sent before this receiver was in the room never reach it: skip to the one that came
            while (i < list.Count && (list[i].code != e.Code || list[i].content != content)) i++;
            if (i >= list.Count) return;
            _delays.Add(now - list[i].at);
            // Moving past the match keeps a second event with the same code and content from being
            // paired with the same send again.
            _cursor[(room, e.Sender, receiver)] = i + 1;
        }
    }

    /// <summary>The delay at the given fraction (0.5, 0.99) in milliseconds; 0 without events.</summary>
    public double Percentile(double p)
    {
        lock (_gate)
        {
            if (_delays.Count == 0) return 0;
            // Sorts a copy, so the recorded delays keep their order and further ones can be added
            // later.
            var sorted = _delays.ToArray();
            Array.Sort(sorted);
            // Nearest rank: with 10 delays, 0.5 gives index 4 and 0.99 gives ceil(9.9) - 1 = 9,
            // the largest. The clamp keeps a fraction of 0 at the first element and one above 1 at
            // the last.
            return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
        }
    }

    public int Count { get { lock (_gate) return _delays.Count; } }
}

/// <summary>A room service that tells the <see cref="EventClock"/> what it sends and receives; all else passes through.</summary>
public sealed class TimedRoom : IRoomService
{
    private readonly IRoomService inner;
    private readonly EventClock clock;

    public TimedRoom(IRoomService inner, EventClock clock)
    {
        this.inner = inner;
        this.clock = clock;
        // Room name and local actor number are read when the event arrives, so the same wrapper
        // keeps working as the device changes rooms. An event that arrives while there is no
        // current room is not timed.
        inner.EventReceived += e => { if (inner.CurrentRoom is { } r) clock.Received(r.Name, inner.LocalActorNumber, e); };
    }

    public bool RaiseEvent(int eventCode, object? content, bool reliable = true)
    {
        bool sent = inner.RaiseEvent(eventCode, content, reliable);
        // Only accepted events are recorded. An entry for a refused one could be matched by a
        // later event with equal code and content, and would give a delay that is too long.
        if (sent && inner.CurrentRoom is { } r) clock.Sent(r.Name, inner.LocalActorNumber, eventCode, content);
        return sent;
    }

    public bool IsConnected => inner.IsConnected;
    public bool IsConnectedAndReady => inner.IsConnectedAndReady;
    public bool InLobby => inner.InLobby;
    public bool InRoom => inner.InRoom;
    public string NickName { get => inner.NickName; set => inner.NickName = value; }
    public string? UserId => inner.UserId;
    public int LocalActorNumber => inner.LocalActorNumber;
    public RoomPlayer LocalPlayer => inner.LocalPlayer;
    public RoomSnapshot? CurrentRoom => inner.CurrentRoom;
    public IReadOnlyList<RoomPlayer> PlayerList => inner.PlayerList;
    public IReadOnlyList<RoomPlayer> PlayerListOthers => inner.PlayerListOthers;
    public RoomPlayer? MasterClient => inner.MasterClient;
    public bool IsMasterClient => inner.IsMasterClient;
    public IReadOnlyList<RoomListInfo> RoomList => inner.RoomList;
    public float KeepAliveInBackground { get => inner.KeepAliveInBackground; set => inner.KeepAliveInBackground = value; }
    public bool ConnectUsingSettings(string appId, string appVersion, RealtimeAuthentication authentication) => inner.ConnectUsingSettings(appId, appVersion, authentication);
    public bool JoinLobby() => inner.JoinLobby();
    public bool LeaveLobby() => inner.LeaveLobby();
    public bool JoinRandomRoom(IReadOnlyDictionary<string, object?>? expectedProperties, int expectedMaxPlayers) => inner.JoinRandomRoom(expectedProperties, expectedMaxPlayers);
    public bool CreateRoom(string? roomName, RoomOptions options) => inner.CreateRoom(roomName, options);
    public bool JoinRoom(string roomName) => inner.JoinRoom(roomName);
    public bool LeaveRoom(bool becomeInactive = true) => inner.LeaveRoom(becomeInactive);
    public bool SetRoomProperties(IReadOnlyDictionary<string, object?> properties) => inner.SetRoomProperties(properties);
    public bool SetRoomOpen(bool isOpen) => inner.SetRoomOpen(isOpen);
    public bool SetRoomVisible(bool isVisible) => inner.SetRoomVisible(isVisible);
    public void SetLocalPlayerProperties(IReadOnlyDictionary<string, object?> properties) => inner.SetLocalPlayerProperties(properties);
    public void SendOutgoingCommands() => inner.SendOutgoingCommands();
    public void ApplicationPaused(bool paused) => inner.ApplicationPaused(paused);
    public void Disconnect() => inner.Disconnect();

    public event Action? ConnectedToMaster { add => inner.ConnectedToMaster += value; remove => inner.ConnectedToMaster -= value; }
    public event Action<string>? Disconnected { add => inner.Disconnected += value; remove => inner.Disconnected -= value; }
    public event Action<string>? CustomAuthenticationFailed { add => inner.CustomAuthenticationFailed += value; remove => inner.CustomAuthenticationFailed -= value; }
    public event Action? JoinedLobby { add => inner.JoinedLobby += value; remove => inner.JoinedLobby -= value; }
    public event Action? LeftLobby { add => inner.LeftLobby += value; remove => inner.LeftLobby -= value; }
    public event Action<IReadOnlyList<RoomListInfo>>? RoomListUpdate { add => inner.RoomListUpdate += value; remove => inner.RoomListUpdate -= value; }
    public event Action<string, string>? JoinRandomFailed { add => inner.JoinRandomFailed += value; remove => inner.JoinRandomFailed -= value; }
    public event Action? CreatedRoom { add => inner.CreatedRoom += value; remove => inner.CreatedRoom -= value; }
    public event Action<string, string>? CreateRoomFailed { add => inner.CreateRoomFailed += value; remove => inner.CreateRoomFailed -= value; }
    public event Action? JoinedRoom { add => inner.JoinedRoom += value; remove => inner.JoinedRoom -= value; }
    public event Action<string, string>? JoinRoomFailed { add => inner.JoinRoomFailed += value; remove => inner.JoinRoomFailed -= value; }
    public event Action? LeftRoom { add => inner.LeftRoom += value; remove => inner.LeftRoom -= value; }
    public event Action<RoomPlayer>? PlayerEnteredRoom { add => inner.PlayerEnteredRoom += value; remove => inner.PlayerEnteredRoom -= value; }
    public event Action<RoomPlayer>? PlayerLeftRoom { add => inner.PlayerLeftRoom += value; remove => inner.PlayerLeftRoom -= value; }
    public event Action<RoomPlayer>? MasterClientSwitched { add => inner.MasterClientSwitched += value; remove => inner.MasterClientSwitched -= value; }
    public IRoomReferee? Referee => inner.Referee;
    public event Action<RoomEvent>? EventReceived { add => inner.EventReceived += value; remove => inner.EventReceived -= value; }
    public event Action<IReadOnlyDictionary<string, object?>>? RoomPropertiesUpdated { add => inner.RoomPropertiesUpdated += value; remove => inner.RoomPropertiesUpdated -= value; }
}
