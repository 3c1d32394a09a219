using Zumbora.Protocol;

namespace Zumbora.Server.Realtime.Grains;

/// <summary>The listed rooms of a lobby or an index, newest update of each room winning.</summary>
internal sealed class RoomIndex
{
    private readonly Dictionary<string, ListedRoom> rooms = new(StringComparer.Ordinal);
    // the last revision seen of rooms that went away, so a late older update cannot bring one back
    private readonly Dictionary<string, (long Epoch, long Revision, long At)> gone = new(StringComparer.Ordinal);

    public int Count => rooms.Count;

    public IEnumerable<ListedRoom> All => rooms.Values;

    /// <summary>Takes an update; false when it is older than what is known.</summary>
    public bool Apply(ListedRoom room)
    {
        if (rooms.TryGetValue(room.Name, out var known) && known.Epoch == room.Epoch && known.Revision >= room.Revision) return false;
        if (gone.TryGetValue(room.Name, out var g) && g.Epoch == room.Epoch && g.Revision >= room.Revision) return false;
        if (room.Removed)
        {
            rooms.Remove(room.Name);
            gone[room.Name] = (room.Epoch, room.Revision, Environment.TickCount64);
            if (gone.Count > 1024) Prune();
        }
        else
        {
            rooms[room.Name] = room;
            gone.Remove(room.Name);
        }
        return true;
    }

    public ListedRoom[] Candidates(Dictionary<string, object?>? expected, int maxPlayers)
    {
        var list = new List<ListedRoom>();
        foreach (var r in rooms.Values)
            if (r.MightAccept(expected, maxPlayers)) list.Add(r);
        list.Sort(static (a, b) => a.Created.CompareTo(b.Created));
        return [.. list];
    }

    private void Prune()
    {
        var cutoff = Environment.TickCount64 - 60_000;
        foreach (var (key, value) in gone.ToArray())
            if (value.At < cutoff) gone.Remove(key);
    }
}

/// <summary>
/// The lobby of one app version: members get the whole list when they join and then only the rooms that
/// changed, gathered so that a burst of changes goes out as one update.
/// </summary>
internal sealed class LobbyGrain(IClusterMembershipService membership, Fanout fanout) : Grain, ILobbyGrain
{
    private static readonly TimeSpan FlushEvery = TimeSpan.FromMilliseconds(50);

    private readonly RoomIndex index = new();
    private readonly Dictionary<long, MemberRef> members = [];
    private readonly Dictionary<string, ListedRoom> changed = new(StringComparer.Ordinal);
    private IGrainTimer? flushTimer;

    public async Task Join(MemberRef member)
    {
        // a member already here has the list and gets the changes: nothing new to send
        if (members.ContainsKey(member.Connection)) return;
        var all = index.All.Select(r => r.ToWire()).OrderBy(l => l.Name, StringComparer.Ordinal).ToArray();
        await fanout.SendNow([member], ProtocolInfo.Serialize(new RoomListPush { Full = true, Rooms = all }));
        members[member.Connection] = member;
        KeepAlive();
    }

    public Task Leave(long connection)
    {
        members.Remove(connection);
        KeepAlive();
        return Task.CompletedTask;
    }

    public Task Update(ListedRoom room)
    {
        if (index.Apply(room) && members.Count > 0) changed[room.Name] = room;
        KeepAlive();
        return Task.CompletedTask;
    }

    public Task<ListedRoom[]> Candidates(Dictionary<string, object?>? expected, int maxPlayers)
    {
        // a lobby woken only to be asked holds nothing: it goes again rather than wait to be collected
        if (members.Count == 0 && index.Count == 0) DeactivateOnIdle();
        return Task.FromResult(index.Candidates(expected, maxPlayers));
    }

    /// <summary>The lobby holds state while it lists rooms or has members; an empty one may go.</summary>
    private void KeepAlive()
    {
        var needed = members.Count > 0 || index.Count > 0;
        if (needed && flushTimer == null)
            flushTimer = this.RegisterGrainTimer(Flush, new GrainTimerCreationOptions(FlushEvery, FlushEvery) { KeepAlive = true });
        else if (!needed && flushTimer != null)
        {
            flushTimer.Dispose();
            flushTimer = null;
            DeactivateOnIdle();
        }
    }

    private Task Flush()
    {
        if (changed.Count == 0) return Task.CompletedTask;
        Survivors.Drop(members, membership);
        var rooms = changed.Values.Select(r => r.ToWire()).ToArray();
        changed.Clear();
        if (members.Count == 0) return Task.CompletedTask;
        return fanout.SendNow([.. members.Values], ProtocolInfo.Serialize(new RoomListPush { Full = false, Rooms = rooms }));
    }
}

/// <summary>The random-join index of one value of the match-settings property "m".</summary>
internal sealed class MatchIndexGrain : Grain, IMatchIndexGrain
{
    private readonly RoomIndex index = new();
    private IGrainTimer? holdTimer;

    public Task Update(ListedRoom room)
    {
        index.Apply(room);
        // listed rooms live elsewhere: the index must not be collected while it lists any
        if (index.Count > 0 && holdTimer == null)
            holdTimer = this.RegisterGrainTimer(static () => Task.CompletedTask,
                new GrainTimerCreationOptions(TimeSpan.FromMinutes(1), TimeSpan.FromMinutes(1)) { KeepAlive = true });
        else if (index.Count == 0 && holdTimer != null)
        {
            holdTimer.Dispose();
            holdTimer = null;
            DeactivateOnIdle();
        }
        return Task.CompletedTask;
    }

    public Task<ListedRoom[]> Candidates(Dictionary<string, object?>? expected, int maxPlayers)
    {
        // anyone may ask for any value: an index that lists nothing must not stay behind each question
        if (index.Count == 0) DeactivateOnIdle();
        return Task.FromResult(index.Candidates(expected, maxPlayers));
    }
}

internal static class Survivors
{
    /// <summary>Forgets the connections of silos the cluster declared dead.</summary>
    public static void Drop(Dictionary<long, MemberRef> members, IClusterMembershipService membership)
    {
        var snapshot = membership.CurrentSnapshot;
        List<long>? dead = null;
        foreach (var (key, m) in members)
            if (snapshot.GetSiloStatus(m.Silo) == Orleans.Runtime.SiloStatus.Dead) (dead ??= []).Add(key);
        if (dead != null) foreach (var key in dead) members.Remove(key);
    }
}

internal static class MatchIndex
{
    public const string Property = "m";

    public static string Key(string appVersion, string shard) => appVersion + "|" + shard;

    /// <summary>The shard of a room or a search by its "m" value; null when it has none.</summary>
    public static string? ShardOf(IReadOnlyDictionary<string, object?>? properties) =>
        properties != null && properties.TryGetValue(Property, out var v) ? v switch
        {
            string s => "s:" + s,
            int i => "i:" + i,
            _ => null,
        } : null;
}
