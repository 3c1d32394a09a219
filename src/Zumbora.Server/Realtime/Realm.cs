using System.Collections.Concurrent;
using Zumbora.Protocol;

namespace Zumbora.Server.Realtime;

/// <summary>
/// The rooms and the lobby of one app version: clients of different versions never meet.
/// Lobby members get the whole room list when they join and then only the rooms that changed,
/// gathered so that a burst of changes goes out as one update.
/// </summary>
internal sealed class Realm(string appVersion)
{
    private readonly ConcurrentDictionary<string, Room> rooms = new(StringComparer.Ordinal);
    private readonly HashSet<RealtimeConnection> lobby = [];
    private readonly object lobbyGate = new();
    private readonly ConcurrentDictionary<string, Room> dirty = new(StringComparer.Ordinal);
    private long sequence;
    private byte[]? fullList;
    private int flushScheduled;

    public string AppVersion { get; } = appVersion;

    public int RoomCount => rooms.Count;

    /// <summary>Authenticated connections of this version; the hub changes it under its lock.</summary>
    public int Connections { get; set; }

    public Room? Find(string name) => rooms.TryGetValue(name, out var room) ? room : null;

    /// <summary>Creates and publishes a room with its creator in it (the creator's reply is queued); false when the name is taken.</summary>
    public bool TryCreate(string name, int maxPlayers, Dictionary<string, object?> properties, string[] lobbyProperties,
        bool isOpen, bool isVisible, RealtimeConnection creator, int replyId)
    {
        var room = new Room(this, name, maxPlayers, properties, lobbyProperties, isOpen, isVisible, Interlocked.Increment(ref sequence));
        return room.PublishWithCreator(creator, replyId, r => rooms.TryAdd(name, r));
    }

    public IEnumerable<Room> RandomCandidates(IReadOnlyDictionary<string, object?>? expected, int maxPlayers) =>
        rooms.Values.Where(r => r.MightAccept(expected, maxPlayers)).OrderBy(r => r.Sequence);

    public void Remove(Room room)
    {
        rooms.TryRemove(new KeyValuePair<string, Room>(room.Name, room));
        MarkDirty(room);
    }

    public void JoinLobby(RealtimeConnection connection)
    {
        lock (lobbyGate)
        {
            lobby.Add(connection);
            connection.Queue(fullList ??= ProtocolInfo.Serialize(new RoomListPush
            {
                Full = true,
                Rooms = rooms.Values.Select(r => r.Listing).Where(l => !l.Removed).OrderBy(l => l.Name, StringComparer.Ordinal).ToArray(),
            }));
        }
        connection.Flush();
    }

    public void LeaveLobby(RealtimeConnection connection)
    {
        lock (lobbyGate) lobby.Remove(connection);
    }

    public void MarkDirty(Room room)
    {
        dirty[room.Name] = room;
        // joiners in a burst share one serialized list; any change makes the next joiner build it anew
        lock (lobbyGate) fullList = null;
        if (Interlocked.CompareExchange(ref flushScheduled, 1, 0) == 0)
            ThreadPool.UnsafeQueueUserWorkItem(static r => r.FlushLobby(), this, preferLocal: false);
    }

    private void FlushLobby()
    {
        Volatile.Write(ref flushScheduled, 0);
        var changed = new List<RoomListing>();
        foreach (var name in dirty.Keys)
        {
            if (!dirty.TryRemove(name, out var room)) continue;
            // a name may now belong to a newer room than the one marked
            var current = rooms.TryGetValue(name, out var live) ? live : room;
            changed.Add(current.Listing);
        }
        if (changed.Count == 0) return;
        RealtimeConnection[] targets;
        lock (lobbyGate)
        {
            if (lobby.Count == 0) return;
            var frame = ProtocolInfo.Serialize(new RoomListPush { Full = false, Rooms = changed.ToArray() });
            foreach (var c in lobby) c.Queue(frame);
            targets = lobby.ToArray();
        }
        foreach (var c in targets) c.Flush();
    }
}
