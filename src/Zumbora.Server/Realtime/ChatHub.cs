using System.Collections.Concurrent;
using Zumbora.Protocol;

namespace Zumbora.Server.Realtime;

/// <summary>Chat connections by user, their channels and online status, and private messages between users.</summary>
internal sealed class ChatHub
{
    private readonly ConcurrentDictionary<string, List<RealtimeConnection>> byUser = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> status = new(StringComparer.Ordinal);

    public void Add(RealtimeConnection connection)
    {
        var list = byUser.GetOrAdd(connection.UserId!, _ => []);
        lock (list) list.Add(connection);
    }

    public void Remove(RealtimeConnection connection)
    {
        if (connection.UserId == null || !byUser.TryGetValue(connection.UserId, out var list)) return;
        lock (list)
        {
            list.Remove(connection);
            if (list.Count == 0) status.TryRemove(connection.UserId, out _);
        }
    }

    public void SetStatus(RealtimeConnection connection, int value) => status[connection.UserId!] = value;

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
