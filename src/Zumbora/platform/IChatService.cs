namespace Zumbora.Platform;

/// <summary>
/// The chat service: connect with custom authentication, subscribe to channels, set the online status and
/// exchange private messages. The sender of a message is stamped by the service. Callbacks arrive on the
/// host's main thread.
/// </summary>
public interface IChatService
{
    /// <summary>Connected and authenticated.</summary>
    bool CanChat { get; }

    string? UserId { get; }

    bool Connect(string appId, string appVersion, RealtimeAuthentication authentication);

    /// <summary>Called once per frame by the game; the network client needs no servicing and returns at once.</summary>
    void Service();

    bool Subscribe(params string[] channels);

    bool Unsubscribe(params string[] channels);

    /// <summary>2 is online.</summary>
    bool SetOnlineStatus(int status, string? message = null);

    /// <summary>Sends to a user id; the sender also receives its own message, as chat services do.</summary>
    bool SendPrivateMessage(string target, string message);

    /// <summary>Follows these users' online status: each one's status comes at once, then every change.</summary>
    bool AddFriends(params string[] userIds);

    void Disconnect();

    event Action? Connected;
    event Action<string>? Disconnected;
    event Action<string[]>? Subscribed;
    event Action<ChatPrivateMessage>? PrivateMessage;
    /// <summary>A followed user's status (user id, status).</summary>
    event Action<string, int>? StatusUpdate;
    /// <summary>Whether a followed user plays a match now, as the rooms say (user id, in a match): its friends may watch it.</summary>
    event Action<string, bool>? MatchUpdate { add { } remove { } }
}

public sealed record ChatPrivateMessage(string Sender, string Message, string ChannelName);

public static class ChatUserStatus
{
    public const int Offline = 0;
    public const int Invisible = 1;
    public const int Online = 2;
}
