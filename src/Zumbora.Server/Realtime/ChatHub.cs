using System.Collections.Concurrent;
using Zumbora.Protocol;

namespace Zumbora.Server.Realtime;

/// <summary>Chat connections by user, their channels and online status, and private messages between users.</summary>
internal sealed class ChatHub
{
    private readonly ConcurrentDictionary<string, List<RealtimeConnection>> byUser = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> status = new(StringComparer.Ordinal);
    // who follows whose status: by followed user, and per connection what it follows (to forget it on leaving)
    private readonly ConcurrentDictionary<string, HashSet<RealtimeConnection>> followers = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<RealtimeConnection, HashSet<string>> following = new();

    public void Add(RealtimeConnection connection)
    {
        var list = byUser.GetOrAdd(connection.UserId!, _ => []);
        lock (list) list.Add(connection);
    }

    public void Remove(RealtimeConnection connection)
    {
        if (following.TryRemove(connection, out var followed))
            foreach (var user in followed)
                if (followers.TryGetValue(user, out var set))
                    lock (set)
                    {
                        set.Remove(connection);
                        // nobody follows that user any more: the entry goes, so the map stays as small as the followers
                        if (set.Count == 0) followers.TryRemove(new KeyValuePair<string, HashSet<RealtimeConnection>>(user, set));
                    }
        if (connection.UserId == null || !byUser.TryGetValue(connection.UserId, out var list)) return;
        bool gone;
        lock (list)
        {
            list.Remove(connection);
            gone = list.Count == 0 && status.TryRemove(connection.UserId, out _);
        }
        if (gone) Announce(connection.UserId, 0);
    }

    public void SetStatus(RealtimeConnection connection, int value)
    {
        var user = connection.UserId!;
        if (status.TryGetValue(user, out var old) && old == value) return;
        status[user] = value;
        Announce(user, value);
    }

    /// <summary>Adds users whose status the connection follows; false when that would pass the limit.</summary>
    public bool Follow(RealtimeConnection connection, IEnumerable<string> users, int max)
    {
        var mine = following.GetOrAdd(connection, _ => new HashSet<string>(StringComparer.Ordinal));
        lock (mine)
        {
            var added = users.Where(u => !mine.Contains(u)).Distinct(StringComparer.Ordinal).ToList();
            if (mine.Count + added.Count > max) return false;
            foreach (var user in added)
            {
                mine.Add(user);
                while (true)
                {
                    var set = followers.GetOrAdd(user, _ => []);
                    lock (set)
                    {
                        // a set emptied and dropped meanwhile is not the one in the map any more
                        if (!followers.TryGetValue(user, out var current) || current != set) continue;
                        set.Add(connection);
                        break;
                    }
                }
            }
        }
        return true;
    }

    /// <summary>The current status of each user, pushed to the connection.</summary>
    public void SendStatuses(RealtimeConnection connection, IEnumerable<string> users)
    {
        foreach (var user in users.Distinct(StringComparer.Ordinal))
            connection.Enqueue(ProtocolInfo.Serialize(new StatusPush { UserId = user, Status = StatusOf(user) }));
    }

    private void Announce(string user, int value)
    {
        if (!followers.TryGetValue(user, out var set)) return;
        var frame = ProtocolInfo.Serialize(new StatusPush { UserId = user, Status = value });
        lock (set) foreach (var c in set) c.Enqueue(frame);
    }

    public int StatusOf(string userId) => status.TryGetValue(userId, out var s) ? s : 0;

    /// <summary>
    /// Delivers to every chat connection of the target and echoes to the sender's own, as chat services do;
    /// the sender is the authenticated user. False when the target has no chat connection.
    /// </summary>
    public bool SendPrivate(RealtimeConnection sender, string target, string message)
    {
        var frame = ProtocolInfo.Serialize(new PrivateMessagePush
        {
            Sender = sender.UserId!,
            Target = target,
            Message = message,
            Channel = sender.UserId + ":" + target,
        });
        var delivered = false;
        if (byUser.TryGetValue(target, out var targets))
        {
            lock (targets)
            {
                foreach (var c in targets) c.Enqueue(frame);
                delivered = targets.Count > 0;
            }
        }
        if (target != sender.UserId && byUser.TryGetValue(sender.UserId!, out var own))
        {
            lock (own)
                foreach (var c in own) c.Enqueue(frame);
        }
        return delivered;
    }
}
