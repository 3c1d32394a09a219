using Zumbora.Protocol;

namespace Zumbora.Platform;

/// <summary><see cref="IChatService"/> over the services' realtime WebSocket, authenticated with the chat app id.</summary>
public sealed class NetworkChatService : IChatService
{
    // as the room's: a connection that failed or was lost goes to the next process
    private readonly ServiceAddresses addresses;
    private readonly Action<Action> post;
    private readonly RealtimeRequests requests = new();
    private RealtimeSocket? socket;

    /// <param name="serverBaseUrl">Address of the services, for example http://127.0.0.1:5080; several processes of one cluster separated by commas.</param>
    /// <param name="mainThreadPoster">Runs an action on the host's main thread (the engine host's queue).</param>
    public NetworkChatService(string serverBaseUrl, Action<Action> mainThreadPoster)
    {
        addresses = new ServiceAddresses(serverBaseUrl);
        post = mainThreadPoster;
    }

    public bool CanChat { get; private set; }

    public string? UserId { get; private set; }

    public event Action? Connected;
    public event Action<string>? Disconnected;
    public event Action<string[]>? Subscribed;
    public event Action<ChatPrivateMessage>? PrivateMessage;
    public event Action<string, int>? StatusUpdate;
    public event Action<string, bool>? MatchUpdate;

    public bool Connect(string appId, string appVersion, RealtimeAuthentication authentication)
    {
        if (socket != null) return false;
        var auth = authentication.ToMessage(appId, appVersion);
        var address = addresses.Current;
        RealtimeSocket? created = null;
        created = new RealtimeSocket(RealtimeSocket.EndpointOf(address), post,
            onOpen: () =>
            {
                if (socket != created) return;
                Request(auth, r =>
                {
                    if (!r.Ok)
                    {
                        socket?.Close(DisconnectCause.CustomAuthenticationFailed, r.Error?.Message ?? "");
                        return;
                    }
                    CanChat = true;
                    UserId = authentication.UserId;
                    Connected?.Invoke();
                });
            },
            onMessage: m => { if (socket == created) OnMessage(m); },
            onClosed: (code, _) =>
            {
                if (socket != created) return;
                if (code != DisconnectCause.DisconnectByClientLogic) addresses.Failed(address);
                socket = null;
                CanChat = false;
                requests.Clear();
                Disconnected?.Invoke(code);
            });
        socket = created;
        return true;
    }

    public void Service()
    {
    }

    /// <summary>
    /// The result tells whether the request was sent, not whether the server accepted it.
    /// Subscribed follows on a good reply, with the channels the server names or, if it names none,
    /// those asked for.
    /// </summary>
    public bool Subscribe(params string[] channels) =>
        CanChat && Request(new Subscribe { Channels = channels }, r =>
        {
            if (r.Ok) Subscribed?.Invoke(r.Channels ?? channels);
        });

    public bool Unsubscribe(params string[] channels) =>
        CanChat && Request(new Unsubscribe { Channels = channels }, _ => { });

    public bool SetOnlineStatus(int status, string? message = null) =>
        CanChat && Request(new SetOnlineStatus { Status = status, Message = message }, _ => { });

    public bool SendPrivateMessage(string target, string message) =>
        CanChat && Request(new SendPrivateMessage { Target = target, Message = message }, _ => { });

    public bool AddFriends(params string[] userIds) =>
        CanChat && Request(new AddFriends { UserIds = userIds }, _ => { });

    /// <summary>
    /// Does nothing when there is no socket.
    /// </summary>
    public void Disconnect() => socket?.Close(DisconnectCause.DisconnectByClientLogic, "");

    private bool Request(ClientMessage message, Action<Reply> onReply) => requests.Send(socket, message, onReply);

    private void OnMessage(ServerMessage message)
    {
        switch (message)
        {
            case Reply reply:
                requests.Answer(reply);
                break;
            case PrivateMessagePush pm:
                PrivateMessage?.Invoke(new ChatPrivateMessage(pm.Sender, pm.Message, pm.Channel));
                break;
            case StatusPush st:
                StatusUpdate?.Invoke(st.UserId, st.Status);
                MatchUpdate?.Invoke(st.UserId, st.InMatch);
                break;
        }
    }
}
