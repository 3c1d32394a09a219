using Zumbora.Protocol;

namespace Zumbora.Platform;

/// <summary>
/// The requests a service has out on its realtime socket: each gets the next number and its reply goes to its own
/// callback. Numbers go on across connections; a closed connection's callbacks are dropped with <see cref="Clear"/>.
/// </summary>
internal sealed class RealtimeRequests
{
    private readonly Dictionary<int, Action<Reply>> pending = [];
    private int nextId;

    /// <summary>A number for a frame whose reply nobody waits for.</summary>
    public int NextId() => ++nextId;

    /// <summary>Sends the request; false (and <paramref name="onNotSent"/>) when there is no socket or it would not take the frame.</summary>
    public bool Send(RealtimeSocket? socket, ClientMessage message, Action<Reply> onReply, Action? onNotSent = null)
    {
        if (socket == null) { onNotSent?.Invoke(); return false; }
        message.Id = NextId();
        pending[message.Id] = onReply;
        if (socket.Send(message)) return true;
        pending.Remove(message.Id);
        onNotSent?.Invoke();
        return false;
    }

    /// <summary>Hands a reply to its request's callback; a reply to nothing still out is dropped.</summary>
    public void Answer(Reply reply)
    {
        if (pending.Remove(reply.Id, out var handler)) handler(reply);
    }

    public void Clear() => pending.Clear();
}
