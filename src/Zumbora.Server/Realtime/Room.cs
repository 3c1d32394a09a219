using System.Text;
using Zumbora.Protocol;

namespace Zumbora.Server.Realtime;

internal sealed class RoomMember(RealtimeConnection connection, int actor, string nickname)
{
    public RealtimeConnection Connection { get; } = connection;
    public int Actor { get; } = actor;
    public string Nickname { get; } = nickname;

    public PlayerInfo Info() => new() { Actor = Actor, Nickname = Nickname, UserId = Connection.UserId ?? "" };
}

internal enum JoinOutcome
{
    Joined,
    NotFound,
    Full,
    Closed,
}

/// <summary>
/// One room, owning its players, properties, flags and master client. Every change happens under the
/// room's own lock, and the frames it causes are queued to the players under the same lock, so every
/// player sees the room's changes and each sender's events in one order.
/// </summary>
internal sealed class Room
{
    private readonly object gate = new();
    private readonly Realm realm;
    private readonly List<RoomMember> members = [];
    private readonly Dictionary<string, object?> properties;
    private readonly string[] lobbyProperties;
    private int nextActor = 1;
    private int masterActor;
    private bool isOpen;
    private bool isVisible;
    private bool closed;
    private volatile RoomListing listing = new();

    /// <summary>The players' connections, replaced (never changed) on every join and leave.</summary>
    private RealtimeConnection[] Snapshot { get; set; } = [];

    private static void FlushAll(RealtimeConnection[] targets)
    {
        foreach (var c in targets) c.Flush();
    }

    /// <summary>Queues a frame to every player but the given one; the caller holds the lock and flushes after.</summary>
    private void QueueToOthers(RoomMember member, byte[] frame)
    {
        foreach (var other in members)
            if (other != member) other.Connection.Queue(frame);
    }

    public Room(Realm realm, string name, int maxPlayers, Dictionary<string, object?> properties, string[] lobbyProperties,
        bool isOpen, bool isVisible, long sequence)
    {
        this.realm = realm;
        Name = name;
        MaxPlayers = maxPlayers;
        this.properties = properties;
        this.lobbyProperties = lobbyProperties;
        this.isOpen = isOpen;
        this.isVisible = isVisible;
        Sequence = sequence;
    }

    public string Name { get; }
    public int MaxPlayers { get; }
    /// <summary>Creation order; random joins fill the oldest fitting room first.</summary>
    public long Sequence { get; }

    /// <summary>What the lobby shows of this room now (Removed when closed or hidden).</summary>
    public RoomListing Listing => listing;

    /// <summary>
    /// Adds the creator and publishes the room under the room's lock, with the creator's reply queued first,
    /// so the creator is actor 1 and master and hears of nobody before its own room. False when the name is taken.
    /// </summary>
    public bool PublishWithCreator(RealtimeConnection connection, int replyId, Func<Room, bool> publish)
    {
        lock (gate)
        {
            var member = AddMember(connection);
            if (!publish(this))
            {
                members.Clear();
                Snapshot = [];
                connection.Member = null;
                connection.Room = null;
                closed = true;
                return false;
            }
            masterActor = member.Actor;
            connection.Queue(ProtocolInfo.Serialize(new Reply { Id = replyId, Ok = true, Room = State(member.Actor) }));
            RefreshListing();
        }
        connection.Flush();
        return true;
    }

    /// <summary>Whether a connection of this user is a player of the room now.</summary>
    public bool HasPlayer(string userId) => Array.Exists(Snapshot, c => c.UserId == userId);

    /// <summary>A quick unlocked look used to pick candidates for a random join; <see cref="TryJoin"/> decides.</summary>
    public bool MightAccept(IReadOnlyDictionary<string, object?>? expected, int maxPlayers)
    {
        var l = listing;
        if (l.Removed || !l.IsOpen || l.PlayerCount >= MaxPlayers) return false;
        if (maxPlayers != 0 && maxPlayers != MaxPlayers) return false;
        if (expected == null) return true;
        foreach (var (key, value) in expected)
        {
            if (!l.Properties.TryGetValue(key, out var have) || !Equals(have, value)) return false;
        }
        return true;
    }

    /// <summary>Joins and queues the joiner's reply under the room's lock, ahead of anything the room sends it later.</summary>
    public JoinOutcome TryJoin(RealtimeConnection connection, bool mustBeVisible, int replyId)
    {
        RealtimeConnection[] targets;
        lock (gate)
        {
            if (closed) return JoinOutcome.NotFound;
            if (mustBeVisible && !isVisible) return JoinOutcome.NotFound;
            if (!isOpen) return JoinOutcome.Closed;
            if (members.Count >= MaxPlayers) return JoinOutcome.Full;
            var member = AddMember(connection);
            var entered = ProtocolInfo.Serialize(new PlayerEnteredPush { Player = member.Info() });
            QueueToOthers(member, entered);
            RefreshListing();
            connection.Queue(ProtocolInfo.Serialize(new Reply { Id = replyId, Ok = true, Room = State(member.Actor) }));
            targets = Snapshot;
        }
        FlushAll(targets);
        return JoinOutcome.Joined;
    }

    private RoomMember AddMember(RealtimeConnection connection)
    {
        var member = new RoomMember(connection, nextActor++, connection.Nickname);
        members.Add(member);
        Snapshot = members.Select(m => m.Connection).ToArray();
        connection.Member = member;
        connection.Room = this;
        return member;
    }

    /// <summary>Removes the player; the others see it leave and, when it was the master, who is master now.</summary>
    public void Leave(RealtimeConnection connection)
    {
        var emptied = false;
        RealtimeConnection[] targets;
        lock (gate)
        {
            var member = connection.Member;
            if (member == null || !members.Remove(member)) return;
            Snapshot = members.Select(m => m.Connection).ToArray();
            connection.Member = null;
            connection.Room = null;
            if (members.Count == 0)
            {
                closed = true;
                emptied = true;
            }
            else
            {
                var left = ProtocolInfo.Serialize(new PlayerLeftPush { Actor = member.Actor });
                foreach (var other in members) other.Connection.Queue(left);
                if (member.Actor == masterActor)
                {
                    masterActor = members.Min(m => m.Actor);
                    var master = ProtocolInfo.Serialize(new MasterChangedPush { Actor = masterActor });
                    foreach (var other in members) other.Connection.Queue(master);
                }
            }
            RefreshListing();
            targets = Snapshot;
        }
        FlushAll(targets);
        if (emptied) realm.Remove(this);
    }

    /// <summary>Applies the changes unless the room's properties would pass their limits (false, nothing changed).</summary>
    public bool SetProperties(RealtimeConnection connection, Dictionary<string, object?>? changes, bool? open, bool? visible, RealtimeOptions limits)
    {
        RealtimeConnection[] targets;
        lock (gate)
        {
            var member = connection.Member;
            if (member == null || closed) return true;
            if (changes != null)
            {
                var after = new Dictionary<string, object?>(properties, StringComparer.Ordinal);
                foreach (var (key, value) in changes)
                {
                    if (value == null) after.Remove(key);
                    else after[key] = value;
                }
                if (!FitsLimits(after, limits)) return false;
                foreach (var (key, value) in changes)
                {
                    if (value == null) properties.Remove(key);
                    else properties[key] = value;
                }
            }
            if (open.HasValue) isOpen = open.Value;
            if (visible.HasValue) isVisible = visible.Value;
            var push = ProtocolInfo.Serialize(new RoomPropertiesPush { Properties = changes, IsOpen = open, IsVisible = visible });
            QueueToOthers(member, push);
            RefreshListing();
            targets = Snapshot;
        }
        FlushAll(targets);
        return true;
    }

    /// <summary>Whether a room may hold these properties: a joiner gets them all in one reply, and the lobby its listed share.</summary>
    public static bool FitsLimits(IReadOnlyDictionary<string, object?> all, RealtimeOptions options)
    {
        if (all.Count > options.MaxRoomProperties) return false;
        long bytes = 0;
        foreach (var (key, value) in all)
            bytes += Encoding.UTF8.GetByteCount(key) + (value is string s ? Encoding.UTF8.GetByteCount(s) : sizeof(int));
        return bytes <= options.MaxRoomPropertyBytes;
    }

    /// <summary>Relays an event to every other player; the sender's actor number is the server's, not the client's.</summary>
    public void Raise(RealtimeConnection connection, int code, object? content)
    {
        RealtimeConnection[] targets;
        lock (gate)
        {
            var member = connection.Member;
            if (member == null || closed) return;
            if (members.Count < 2) return;
            var frame = ProtocolInfo.Serialize(new EventPush { Code = code, Content = content, Sender = member.Actor });
            QueueToOthers(member, frame);
            targets = Snapshot;
        }
        FlushAll(targets);
    }

    /// <summary>Number of players; for tests and diagnostics.</summary>
    public int PlayerCount
    {
        get { lock (gate) return members.Count; }
    }

    private RoomState State(int localActor) => new()
    {
        Name = Name,
        MaxPlayers = MaxPlayers,
        IsOpen = isOpen,
        IsVisible = isVisible,
        Properties = new Dictionary<string, object?>(properties),
        LobbyProperties = lobbyProperties,
        Players = members.Select(m => m.Info()).ToArray(),
        MasterActor = masterActor,
        LocalActor = localActor,
    };

    private void RefreshListing()
    {
        var listed = new Dictionary<string, object?>();
        foreach (var key in lobbyProperties)
            if (properties.TryGetValue(key, out var v)) listed[key] = v;
        listing = new RoomListing
        {
            Name = Name,
            PlayerCount = members.Count,
            MaxPlayers = MaxPlayers,
            IsOpen = isOpen,
            Properties = listed,
            Removed = closed || !isVisible,
        };
        realm.MarkDirty(this);
    }
}
