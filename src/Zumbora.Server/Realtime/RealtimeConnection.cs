using System.Buffers;
using System.Net.WebSockets;
using System.Text.Json;
using Zumbora.Protocol;
using Zumbora.Server.Profile;
using Zumbora.Server.Realtime.Grains;

namespace Zumbora.Server.Realtime;

/// <summary>
/// One client connection: reads its frames in order, enforces the limits, and owns one send queue so that
/// writers never block each other. Breaking a limit closes this connection with a reason and nothing else.
/// </summary>
internal sealed class RealtimeConnection
{
    private static readonly byte[] CloseMarker = [];
    private static int idCounter;

    private readonly WebSocket socket;
    private readonly RealtimeHub hub;
    private readonly RealtimeOptions options;
    private readonly TimeProvider time;
    private readonly ILogger logger;
    // tens of thousands of connections sit idle most of the time: what only some of them need is made on first use
    // frames to send, under outboxGate
    private Queue<byte[]>? outbox;
    private readonly object outboxGate = new();
    private readonly CancellationTokenSource abort = new();
    private Queue<long>? recentCreates;
    private readonly object pauseGate = new();
    private ChatLists? chat;
    private int queued;
    private long queuedBytes;
    private int realmReleased;
    private int sending;
    private int overflowed;
    private Task lastDrain = Task.CompletedTask;
    private int closing;
    private WebSocketCloseStatus closeStatus = WebSocketCloseStatus.NormalClosure;
    private string closeDescription = "";
    private double tokens;
    private long lastRefill;
    private long lastReceived;
    private double keepAliveSeconds;
    private bool paused;
    private ITimer? pauseTimer;
    private readonly object sequenceGate = new();
    private long sequenceEpoch;
    private long nextSequence;
    private Dictionary<long, byte[]>? early;
    private long earlyBytes;
    private IRoomGrain? room;

    public RealtimeConnection(WebSocket socket, RealtimeHub hub, RealtimeOptions options, TimeProvider time, ILogger logger)
    {
        this.socket = socket;
        this.hub = hub;
        this.options = options;
        this.time = time;
        this.logger = logger;
        Id = Interlocked.Increment(ref idCounter);
        Key = hub.Sink.Register(this);
        tokens = options.MaxMessagesPerSecond;
        lastRefill = lastReceived = time.GetTimestamp();
    }

    public int Id { get; }
    /// <summary>The client's address, for the limits an address shares over its connections.</summary>
    public string Address { get; init; } = "";
    private System.Threading.RateLimiting.TokenBucketRateLimiter? joinMisses;
    /// <summary>The cluster-wide key through which grains send this connection frames.</summary>
    public long Key { get; }
    public string? UserId { get; private set; }
    public bool IsChat { get; private set; }
    public bool IsAuthenticated => UserId != null;
    public string Nickname { get; private set; } = "";
    public Realm? Realm { get; private set; }
    public bool InLobby { get; private set; }

    /// <summary>The silo the joined room lives on; null outside a room.</summary>
    public SiloAddress? RoomSilo { get; private set; }

    private bool InRoom => room != null;

    private MemberRef Me => new() { Connection = Key, Sink = hub.Sink.Reference, Silo = hub.Sink.Silo, UserId = UserId!, Nickname = Nickname };

    /// <summary>The connection with its token, for the grains that admit it as its user: they check the token themselves.</summary>
    private MemberRef Vouched => new() { Connection = Key, Sink = hub.Sink.Reference, Silo = hub.Sink.Silo, UserId = UserId!, Nickname = Nickname, Pass = pass };

    private string pass = "";

    public bool IsPaused
    {
        get { lock (pauseGate) return paused; }
    }

    /// <summary>Why the server closed this connection, once it did.</summary>
    public string? CloseCode { get; private set; }

    public async Task RunAsync()
    {
        try
        {
            // most frames are small; the buffer grows for the few that are not
            byte[]? buffer = ArrayPool<byte>.Shared.Rent(1024);
            var count = 0;
            var discarding = false;
            try
            {
                while (socket.State is WebSocketState.Open or WebSocketState.CloseSent)
                {
                    if (count == buffer.Length)
                    {
                        var bigger = ArrayPool<byte>.Shared.Rent(Math.Min(buffer.Length * 2, options.MaxFrameBytes + 1));
                        buffer.AsSpan(0, count).CopyTo(bigger);
                        ArrayPool<byte>.Shared.Return(buffer);
                        buffer = bigger;
                    }
                    ValueWebSocketReceiveResult result;
                    if (count == 0 && !discarding)
                    {
                        // between frames the connection waits holding no buffer: most of tens of thousands are idle
                        ArrayPool<byte>.Shared.Return(buffer);
                        buffer = null;
                        result = await socket.ReceiveAsync(Memory<byte>.Empty, abort.Token);
                        buffer = ArrayPool<byte>.Shared.Rent(1024);
                        if (result.MessageType != WebSocketMessageType.Close && !result.EndOfMessage)
                            result = await socket.ReceiveAsync(buffer.AsMemory(count), abort.Token);
                    }
                    else
                    {
                        result = await socket.ReceiveAsync(buffer.AsMemory(count), abort.Token);
                    }
                    if (result.MessageType == WebSocketMessageType.Close)
                    {
                        if (Interlocked.Exchange(ref closing, 1) == 0)
                        {
                            // answer the close through the send queue, so it never overlaps a send
                            closeStatus = WebSocketCloseStatus.NormalClosure;
                            Put(CloseMarker);
                            Flush();
                            Cleanup();
                        }
                        return;
                    }
                    if (Volatile.Read(ref closing) != 0) { count = 0; continue; }
                    if (result.MessageType == WebSocketMessageType.Binary)
                    {
                        Close(WireCodes.MalformedFrame, "only text frames are accepted", WebSocketCloseStatus.InvalidMessageType);
                        continue;
                    }
                    count += result.Count;
                    if (count > options.MaxFrameBytes)
                    {
                        Close(WireCodes.FrameTooLarge, $"frames are at most {options.MaxFrameBytes} bytes", WebSocketCloseStatus.MessageTooBig);
                        discarding = true;
                        count = 0;
                        continue;
                    }
                    if (!result.EndOfMessage) continue;
                    if (!discarding) await HandleFrameAsync(buffer.AsMemory(0, count));
                    discarding = false;
                    count = 0;
                }
            }
            finally
            {
                if (buffer != null) ArrayPool<byte>.Shared.Return(buffer);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
        {
            // the peer went away; the cleanup below tells the room
        }
        finally
        {
            Cleanup();
            abort.CancelAfter(TimeSpan.FromSeconds(2));
            try { await lastDrain.WaitAsync(TimeSpan.FromSeconds(2)); }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or TimeoutException) { }
            // a late Close (the keep-alive timer or the hub's idle sweep firing now) must find the connection already closed
            Interlocked.Exchange(ref closing, 1);
            socket.Dispose();
            abort.Dispose();
            joinMisses?.Dispose();
            // anyone can open and drop connections: only those that got in are worth a line at the usual level
            logger.Log(IsAuthenticated ? LogLevel.Information : LogLevel.Debug, "realtime connection {Id} of {User} ended{Reason}",
                Id, UserId ?? "(unauthenticated)", CloseCode == null ? "" : ": " + CloseCode);
        }
    }

    /// <summary>
    /// A frame from a grain. Room traffic is numbered per member from 1 (the join's reply) within its room's epoch:
    /// frames that overtake others wait for them, a repeat is dropped, and a late frame of a room left is ignored.
    /// </summary>
    public void Receive(byte[] frame, long epoch, long sequence)
    {
        if (Volatile.Read(ref closing) != 0) return;
        if (epoch == 0)
        {
            Enqueue(frame);
            return;
        }
        lock (sequenceGate)
        {
            // another room, or another membership of the same room: it starts at its own first frame
            if (epoch != sequenceEpoch || Numbering.MembershipOf(sequence) != Numbering.MembershipOf(nextSequence))
            {
                if (!Numbering.IsFirst(sequence)) return;
                sequenceEpoch = epoch;
                nextSequence = sequence;
                early?.Clear();
                earlyBytes = 0;
            }
            if (sequence < nextSequence) return;
            if (sequence > nextSequence)
            {
                // frames waiting for one that overtook them are output held for this client too: the same bounds
                early ??= [];
                if (!early.TryAdd(sequence, frame)) return;
                earlyBytes += frame.Length;
                if (early.Count > options.MaxQueuedFrames || earlyBytes + Interlocked.Read(ref queuedBytes) > options.MaxQueuedBytes)
                {
                    early.Clear();
                    earlyBytes = 0;
                    ThreadPool.UnsafeQueueUserWorkItem(static c => c.Close(WireCodes.ServerError, "room traffic out of order"), this, preferLocal: false);
                }
                return;
            }
            Queue(frame);
            nextSequence++;
            while (early != null && early.Remove(nextSequence, out var next))
            {
                earlyBytes -= next.Length;
                Queue(next);
                nextSequence++;
            }
        }
        Flush();
    }

    /// <summary>Queues a frame and starts sending it from this thread when nothing is being sent.</summary>
    public void Enqueue(byte[] frame)
    {
        Queue(frame);
        Flush();
    }

    /// <summary>
    /// Queues without sending; the room queues under its lock (so every player gets one order) and flushes
    /// after it. A client that stops reading and lets its queue grow too long is dropped.
    /// </summary>
    public void Queue(byte[] frame)
    {
        if (Volatile.Read(ref closing) != 0) return;
        // bytes count until sent, so a frame stuck in a send the client never reads still counts
        var bytes = Interlocked.Add(ref queuedBytes, frame.Length);
        if (Interlocked.Increment(ref queued) > options.MaxQueuedFrames || (bytes > options.MaxQueuedBytes && bytes != frame.Length))
        {
            // callers may hold a room's lock while queueing, and closing leaves the room: close from elsewhere
            if (Interlocked.Exchange(ref overflowed, 1) == 0)
                ThreadPool.UnsafeQueueUserWorkItem(static c => c.Close(WireCodes.RateLimited, "not reading its messages", discardQueued: true), this, preferLocal: false);
            return;
        }
        Put(frame);
    }

    private void Put(byte[] frame)
    {
        lock (outboxGate) (outbox ??= new Queue<byte[]>(4)).Enqueue(frame);
    }

    private bool TryTake(out byte[] frame)
    {
        lock (outboxGate)
        {
            if (outbox is { Count: > 0 } q)
            {
                frame = q.Dequeue();
                return true;
            }
        }
        frame = null!;
        return false;
    }

    private bool NothingToSend
    {
        get { lock (outboxGate) return outbox is not { Count: > 0 }; }
    }

    private void DiscardQueued()
    {
        lock (outboxGate) outbox?.Clear();
    }

    /// <summary>Sends what is queued; one sender at a time, and inline (no thread hop) while sends complete at once.</summary>
    public void Flush()
    {
        if (NothingToSend || Interlocked.CompareExchange(ref sending, 1, 0) != 0) return;
        lastDrain = DrainAsync();
    }

    /// <summary>Tells the client why, then closes; the room and lobby forget the connection at once.</summary>
    public void Close(string code, string reason, WebSocketCloseStatus status = WebSocketCloseStatus.PolicyViolation, bool discardQueued = false)
    {
        if (Interlocked.Exchange(ref closing, 1) != 0) return;
        // a client that does not read would never get what is queued; let it go now rather than when the socket gives up
        if (discardQueued) DiscardQueued();
        CloseCode = code;
        closeStatus = status;
        closeDescription = code;
        Put(ProtocolInfo.Serialize(new ClosingPush { Code = code, Reason = reason }));
        Put(CloseMarker);
        Flush();
        Cleanup();
        try { abort.CancelAfter(TimeSpan.FromSeconds(5)); }
        catch (ObjectDisposedException) { /* the read loop ended meanwhile and released everything */ }
    }

    private async Task DrainAsync()
    {
        try
        {
            while (true)
            {
                while (TryTake(out var frame))
                {
                    if (ReferenceEquals(frame, CloseMarker))
                    {
                        if (socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
                            await socket.CloseOutputAsync(closeStatus, closeDescription, abort.Token);
                        DiscardQueued();
                        return; // 'sending' stays set: nothing goes out after the close
                    }
                    Interlocked.Decrement(ref queued);
                    if (socket.State == WebSocketState.Open)
                        await socket.SendAsync(frame, WebSocketMessageType.Text, true, abort.Token);
                    Interlocked.Add(ref queuedBytes, -frame.Length);
                }
                Volatile.Write(ref sending, 0);
                if (NothingToSend || Interlocked.CompareExchange(ref sending, 1, 0) != 0) return;
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
        {
            // the peer is gone; the read loop ends and cleans up
        }
    }


    private async Task HandleFrameAsync(ReadOnlyMemory<byte> frame)
    {
        var now = time.GetTimestamp();
        Volatile.Write(ref lastReceived, now);
        tokens = Math.Min(options.MaxMessagesPerSecond, tokens + time.GetElapsedTime(lastRefill, now).TotalSeconds * options.MaxMessagesPerSecond);
        lastRefill = now;
        if (tokens < 1)
        {
            Close(WireCodes.RateLimited, $"at most {options.MaxMessagesPerSecond} messages per second");
            return;
        }
        tokens -= 1;

        ClientMessage message;
        try
        {
            message = ProtocolInfo.ParseClient(frame.Span);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            Close(WireCodes.MalformedFrame, "malformed frame: " + FirstSentence(e.Message), WebSocketCloseStatus.InvalidPayloadData);
            return;
        }
        if (!IsAuthenticated && message is not Authenticate)
        {
            Close(WireCodes.NotAuthenticated, "authenticate first");
            return;
        }
        if (MissingValue(message) is { } missing)
        {
            if (message is Authenticate a) RefuseAuthentication(a.Id, missing + " is required");
            else Reply(message.Id, WireCodes.InvalidArgument, missing + " is required");
            return;
        }
        try
        {
            await DispatchAsync(message);
        }
        catch (ProtocolViolation v)
        {
            Close(WireCodes.MalformedFrame, v.Message, WebSocketCloseStatus.InvalidPayloadData);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // a fault of ours must cost this connection at most, never the process or the room
            logger.LogError(e, "realtime connection {Id}: {Op} failed", Id, message.GetType().Name);
            Close(WireCodes.ServerError, "the server could not handle that request", WebSocketCloseStatus.InternalServerError);
        }
    }

    /// <summary>
    /// The JSON reader leaves a null where the frame says null, even in fields that never are; the first such
    /// field's name, or null when every required value is there.
    /// </summary>
    private static string? MissingValue(ClientMessage message) => message switch
    {
        Authenticate a when a.AppId == null => "appId",
        Authenticate a when a.AppVersion == null => "appVersion",
        Authenticate a when a.AuthType == null => "authType",
        Authenticate a when a.UserId == null => "userId",
        Authenticate a when a.Parameters != null && a.Parameters.Values.Any(v => v == null) => "a parameter",
        SetNickname n when n.Nickname == null => "nickname",
        JoinRoom j when j.Name == null => "name",
        WatchFriend w when w.UserId == null => "userId",
        CreateRoom c when c.LobbyProperties != null && c.LobbyProperties.Any(k => k == null) => "a lobby property key",
        Subscribe s when s.Channels == null || s.Channels.Any(c => c == null) => "a channel name",
        Unsubscribe u when u.Channels == null || u.Channels.Any(c => c == null) => "a channel name",
        SendPrivateMessage pm when pm.Target == null => "target",
        SendPrivateMessage pm when pm.Message == null => "message",
        _ => null,
    };

    private static string FirstSentence(string text)
    {
        var i = text.IndexOf(". ", StringComparison.Ordinal);
        return i < 0 ? text : text[..i];
    }

    private void Reply(int id, string? errorCode = null, string? errorMessage = null, RoomState? room = null, string[]? channelList = null, bool? delivered = null,
        HeldSeat? seat = null)
    {
        Enqueue(ProtocolInfo.Serialize(new Reply
        {
            Id = id,
            Ok = errorCode == null,
            Error = errorCode == null ? null : new WireError { Code = errorCode, Message = errorMessage ?? "" },
            Room = room,
            Channels = channelList,
            Delivered = delivered,
            Seat = seat,
        }));
    }

    private async Task DispatchAsync(ClientMessage message)
    {
        switch (message)
        {
            case Authenticate auth:
                await AuthenticateAsync(auth);
                break;
            case Ping:
                Enqueue(ProtocolInfo.Serialize(new PongPush()));
                break;
            case SetKeepAlive k:
                SetKeepAliveSeconds(k.Seconds);
                break;
            case Pause p:
                SetPaused(p.Paused);
                break;
            case SetNickname n when !IsChat:
                if (n.Nickname.Length > 0 && n.Nickname != UserId)
                    Reply(n.Id, WireCodes.NicknameMismatch, "the nickname is the signed-in user id");
                else
                {
                    Nickname = n.Nickname;
                    Reply(n.Id);
                }
                break;
            case JoinLobby j when !IsChat:
                if (InRoom) { Reply(j.Id, WireCodes.AlreadyInRoom, "leave the room first"); break; }
                // a member already has the list and hears of every change; asking again costs nothing.
                // The lobby sends the whole list before this reply, and changes after it.
                if (!InLobby) await Realm!.Lobby.Join(Me);
                InLobby = true;
                Reply(j.Id);
                break;
            case LeaveLobby l when !IsChat:
                if (InLobby) await Realm!.Lobby.Leave(Key);
                InLobby = false;
                Reply(l.Id);
                break;
            case CreateRoom c when !IsChat:
                await CreateAsync(c);
                break;
            case JoinRoom j when !IsChat:
                await JoinAsync(j);
                break;
            case JoinRandomRoom r when !IsChat:
                await JoinRandomAsync(r);
                break;
            case WatchFriend w when !IsChat:
                await WatchAsync(w);
                break;
            case LeaveRoom l when !IsChat:
                if (room is not { } left) { Reply(l.Id, WireCodes.NotInRoom, "not in a room"); break; }
                ForgetRoom();
                await left.Leave(Key);
                Reply(l.Id);
                break;
            case SetRoomProperties p when !IsChat:
                if (room is not { } current) { Reply(p.Id, WireCodes.NotInRoom, "not in a room"); break; }
                CheckProperties(p.Properties, allowNull: true);
                if (await current.SetProperties(Key, p.Properties, p.IsOpen, p.IsVisible) is { } refused)
                    Reply(p.Id, WireCodes.InvalidArgument, refused);
                else
                    Reply(p.Id);
                break;
            case RaiseEvent e when !IsChat:
                if (e.Code is < 0 or > 255) throw new ProtocolViolation("event codes are 0 to 255");
                if (e.Content is string text && text.Length > options.MaxEventStringLength)
                    throw new ProtocolViolation($"event texts are at most {options.MaxEventStringLength} characters");
                // outside a room the send goes nowhere, as the game expects of offline code paths
                if (room is { } target) await UntilDelivered(() => target.Raise(Key, e.Code, e.Content));
                break;
            case ReportBoard b when !IsChat:
                if (room is { } played && b.Board != null) await UntilDelivered(() => played.ReportBoard(Key, b.Turn, b.Board));
                break;
            case FindHeldSeat f when !IsChat:
                Reply(f.Id, seat: await FindSeatAsync());
                break;
            case RollDice d when !IsChat:
                await AskReferee(d.Id, g => g.Roll(Key));
                break;
            case ShareDice d when !IsChat:
                await AskReferee(d.Id, g => g.ShareDice(Key, d.Share ?? ""));
                break;
            case GetBoard b when !IsChat:
                await AskReferee(b.Id, g => g.Board(Key));
                break;
            case AnswerRematch r when !IsChat:
                await AskReferee(r.Id, g => g.Rematch(Key, r.Accept));
                break;
            case Subscribe s when IsChat:
                SubscribeChannels(s);
                break;
            case Unsubscribe u when IsChat:
                lock (Chat) foreach (var ch in u.Channels) Chat.Channels.Remove(ch);
                Reply(u.Id, channelList: u.Channels);
                break;
            case SetOnlineStatus st when IsChat:
                await hub.Presence(UserId!).SetStatus(st.Status);
                Reply(st.Id);
                break;
            case AddFriends f when IsChat:
                if (f.UserIds.Any(u => u is null || u.Length is 0 or > 64)) { Reply(f.Id, WireCodes.InvalidArgument, "user ids are 1 to 64 characters"); break; }
                await FollowAsync(f);
                break;
            case SendPrivateMessage pm when IsChat:
                if (pm.Target.Length is 0 or > 64) { Reply(pm.Id, WireCodes.InvalidArgument, "a target user id is required"); break; }
                if (pm.Message.Length > options.MaxChatMessageLength)
                    throw new ProtocolViolation($"chat messages are at most {options.MaxChatMessageLength} characters");
                using (var lease = hub.PrivateMessagesBySender.AttemptAcquire(UserId!))
                {
                    if (!lease.IsAcquired)
                    {
                        Reply(pm.Id, WireCodes.RateLimited, $"at most {options.MaxPrivateMessagesPerSecond} private messages a second");
                        break;
                    }
                }
                var (delivery, notDelivered) = await RoomInvitations.CheckAsync(hub.Profiles, Realm!, UserId!, pm.Target, pm.Message, abort.Token);
                if (notDelivered != null) Reply(pm.Id, WireCodes.InvalidArgument, notDelivered);
                else Reply(pm.Id, delivered: await SendPrivateAsync(pm.Target, delivery!));
                break;
            default:
                Reply(message.Id, WireCodes.WrongService, IsChat ? "not a chat operation" : "not a room operation");
                break;
        }
    }

    private async Task AskReferee(int id, Func<IRoomGrain, Task<RefereeAnswer>> ask)
    {
        if (room is not { } current) { Reply(id, WireCodes.NotInRoom, "not in a room"); return; }
        RefereeAnswer answer = null!;
        await UntilDelivered(async () => answer = await ask(current));
        if (answer.Code != null) Reply(id, answer.Code, answer.Message);
        else Enqueue(ProtocolInfo.Serialize(new Reply { Id = id, Ok = true, Board = answer.Board }));
    }

    /// <summary>
    /// Follows the users' status from now on; their current status comes right after the reply. An id without a
    /// profile is offline for good: it is answered so and costs the cluster nothing.
    /// </summary>
    private async Task FollowAsync(AddFriends f)
    {
        var wanted = f.UserIds.Distinct(StringComparer.Ordinal).ToArray();
        string[] fresh;
        var following = Chat.Following;
        lock (Chat)
        {
            if (following.Union(wanted).Count() > options.MaxFriends)
            {
                Reply(f.Id, WireCodes.InvalidArgument, $"at most {options.MaxFriends} friends");
                return;
            }
            fresh = wanted.Where(following.Add).ToArray();
        }
        var real = fresh.Length == 0 ? [] : await hub.Profiles.ExistingProfilesAsync(fresh, abort.Token);
        var statuses = new int[wanted.Length];
        var inMatch = new bool[wanted.Length];
        for (var i = 0; i < wanted.Length; i++)
        {
            bool isNew, isWatched;
            lock (Chat)
            {
                isNew = real.Contains(wanted[i]) && Chat.Watched.Add(wanted[i]);
                isWatched = Chat.Watched.Contains(wanted[i]);
            }
            if (!isWatched) continue;
            var presence = hub.Presence(wanted[i]);
            statuses[i] = isNew ? await presence.Follow(Me) : await presence.Status();
            inMatch[i] = await presence.MatchRoom() != null;
        }
        Reply(f.Id);
        for (var i = 0; i < wanted.Length; i++)
            Enqueue(ProtocolInfo.Serialize(new StatusPush { UserId = wanted[i], Status = statuses[i], InMatch = inMatch[i] }));
    }

    /// <summary>
    /// Delivers to every chat connection of the target and echoes to the sender's own, as chat services do;
    /// the sender is the authenticated user. False when the target has no chat connection.
    /// </summary>
    private async Task<bool> SendPrivateAsync(string target, string message)
    {
        var frame = ProtocolInfo.Serialize(new PrivateMessagePush
        {
            Sender = UserId!,
            Target = target,
            Message = message,
            Channel = UserId + ":" + target,
        });
        var delivered = await hub.Presence(target).Deliver(frame);
        if (target != UserId) await hub.Presence(UserId!).Deliver(frame);
        return delivered;
    }

    private async Task AuthenticateAsync(Authenticate auth)
    {
        if (IsAuthenticated) { Reply(auth.Id, WireCodes.AlreadyAuthenticated, "already authenticated"); return; }
        var isRoom = auth.AppId == options.AppId;
        var isChat = auth.AppId == options.ChatAppId;
        var token = auth.Parameters?.GetValueOrDefault("Token") ?? "";
        var username = auth.Parameters?.GetValueOrDefault("username") ?? "";
        string? failure = null;
        if (!isRoom && !isChat) failure = "unknown app id";
        else if (auth.AuthType != "custom") failure = "only custom authentication is served";
        else if (!IsServedVersion(auth.AppVersion)) failure = "this app version is not served";
        else if (auth.UserId.Length is 0 or > 64 || username != auth.UserId || token.Length is 0 or > 128) failure = "user id, username and token are required";
        else
        {
            // the chat connects with the token issued for the room app id, as the game does
            var apps = isRoom ? new[] { options.AppId } : new[] { options.ChatAppId, options.AppId };
            if (!await hub.Profiles.CheckRealtimeTokenAsync(token, auth.UserId, apps, abort.Token))
                failure = "the token is not valid for this user";
        }
        if (failure != null)
        {
            RefuseAuthentication(auth.Id, failure);
            return;
        }
        UserId = auth.UserId;
        pass = token;
        IsChat = isChat;
        Realm = hub.AttachRealm(auth.AppVersion);
        SetKeepAliveSeconds(auth.KeepAliveSeconds);
        if (IsChat) await hub.Presence(UserId).Add(Vouched);
        logger.LogInformation("realtime connection {Id} authenticated as {User} ({Service}, version {Version})",
            Id, UserId, IsChat ? "chat" : "rooms", auth.AppVersion);
        Reply(auth.Id);
    }

    private void RefuseAuthentication(int id, string failure)
    {
        // anyone may send refused sign-ins as fast as they like: the line is written a few times a second at most
        if (hub.RefusalLines.Take(out var unwritten))
            logger.LogInformation("realtime connection {Id}: authentication refused ({Failure}); {Unwritten} more refused since the last such line",
                Id, failure, unwritten);
        Reply(id, WireCodes.AuthFailed, failure);
        Close(WireCodes.AuthFailed, failure);
    }

    /// <summary>The operator's list when set, else any short version of digits and dots ("1.0", "2.10.3").</summary>
    private bool IsServedVersion(string version)
    {
        if (version.Length is 0 || version.Length > options.MaxAppVersionLength) return false;
        if (options.AppVersions.Length > 0) return options.AppVersions.Contains(version, StringComparer.Ordinal);
        var parts = version.Split('.');
        return parts.All(p => p.Length > 0 && p.All(char.IsAsciiDigit));
    }

    private void SubscribeChannels(Subscribe s)
    {
        if (s.Channels.Any(c => c.Length == 0 || c.Length > options.MaxChannelNameLength))
        {
            Reply(s.Id, WireCodes.InvalidArgument, $"channel names are 1 to {options.MaxChannelNameLength} characters");
            return;
        }
        var channels = Chat.Channels;
        lock (Chat)
        {
            if (channels.Union(s.Channels).Count() > options.MaxChannels)
            {
                Reply(s.Id, WireCodes.InvalidArgument, $"at most {options.MaxChannels} channels");
                return;
            }
            channels.UnionWith(s.Channels);
        }
        Reply(s.Id, channelList: s.Channels);
    }

    private void CheckProperties(Dictionary<string, object?>? props, bool allowNull)
    {
        if (props == null) return;
        if (props.Count > options.MaxProperties) throw new ProtocolViolation($"at most {options.MaxProperties} properties");
        foreach (var (key, value) in props)
        {
            if (key.Length == 0 || key.Length > options.MaxPropertyKeyLength) throw new ProtocolViolation("property keys are 1 to 64 characters");
            if (value == null && !allowNull) throw new ProtocolViolation("a new room's properties have values");
            if (value is string s && s.Length > options.MaxPropertyStringLength)
                throw new ProtocolViolation($"property texts are at most {options.MaxPropertyStringLength} characters");
        }
    }

    private bool CanEnterRoom(int id)
    {
        if (InRoom) { Reply(id, WireCodes.AlreadyInRoom, "already in a room"); return false; }
        return true;
    }

    private async Task EnteredRoom(IRoomGrain joined, EnterResult result)
    {
        room = joined;
        RoomSilo = result.RoomSilo;
        if (Volatile.Read(ref closing) != 0)
        {
            // closed while the join was on its way: the room must not keep a ghost
            ForgetRoom();
            await joined.Leave(Key);
            return;
        }
        if (InLobby)
        {
            InLobby = false;
            await Realm!.Lobby.Leave(Key);
        }
    }

    private void ForgetRoom()
    {
        room = null;
        RoomSilo = null;
        // whatever of the room left is still on its way is dropped; a new membership counts from its own first frame
        lock (sequenceGate)
        {
            sequenceEpoch = 0;
            early?.Clear();
            earlyBytes = 0;
        }
    }

    private async Task CreateAsync(CreateRoom c)
    {
        if (!CanEnterRoom(c.Id)) return;
        CheckProperties(c.Properties, allowNull: false);
        var max = c.MaxPlayers == 0 ? options.MaxPlayersPerRoom : c.MaxPlayers;
        if (max < 1 || max > options.MaxPlayersPerRoom)
        {
            Reply(c.Id, WireCodes.InvalidArgument, $"maximum players is 0 (any) or 1 to {options.MaxPlayersPerRoom}");
            return;
        }
        var name = string.IsNullOrEmpty(c.Name) ? Guid.NewGuid().ToString() : c.Name;
        if (name.Length > options.MaxRoomNameLength)
        {
            Reply(c.Id, WireCodes.InvalidArgument, $"room names are at most {options.MaxRoomNameLength} characters");
            return;
        }
        var lobbyKeys = (c.LobbyProperties ?? []).Distinct(StringComparer.Ordinal).ToArray();
        if (lobbyKeys.Length > options.MaxProperties || lobbyKeys.Any(k => k.Length == 0 || k.Length > options.MaxPropertyKeyLength))
            throw new ProtocolViolation("lobby property keys are 1 to 64 characters");
        var now = time.GetTimestamp();
        var recentCreates = this.recentCreates ??= new Queue<long>();
        while (recentCreates.Count > 0 && time.GetElapsedTime(recentCreates.Peek(), now) > TimeSpan.FromMinutes(1)) recentCreates.Dequeue();
        if (recentCreates.Count >= options.MaxRoomsCreatedPerMinute)
        {
            Close(WireCodes.TooManyRooms, $"at most {options.MaxRoomsCreatedPerMinute} rooms a minute");
            return;
        }
        if (c.Properties != null && !RoomLimits.Fits(c.Properties, options))
        {
            Reply(c.Id, WireCodes.InvalidArgument, RoomLimits.Describe(options));
            return;
        }
        var settings = new NewRoomSettings
        {
            Name = name,
            MaxPlayers = max,
            Properties = new Dictionary<string, object?>(c.Properties ?? [], StringComparer.Ordinal),
            LobbyProperties = lobbyKeys,
            IsOpen = c.IsOpen,
            IsVisible = c.IsVisible,
        };
        var grain = Realm!.Room(name);
        var result = await grain.Create(settings, Vouched, c.Id);
        if (result.Outcome != EnterOutcome.Joined)
        {
            Reply(c.Id, WireCodes.RoomExists, "a room with that name exists");
            return;
        }
        recentCreates.Enqueue(now);
        await EnteredRoom(grain, result);
    }

    private async Task JoinAsync(JoinRoom j)
    {
        if (!CanEnterRoom(j.Id)) return;
        var grain = Realm!.Room(j.Name);
        // a player taking its seat back may come before the cluster has declared the room's old silo dead
        EnterResult result = null!;
        await UntilDelivered(async () => result = await grain.Join(Vouched, mustBeVisible: false, j.Id));
        switch (result.Outcome)
        {
            case EnterOutcome.Joined:
                await EnteredRoom(grain, result);
                break;
            case EnterOutcome.Full: Reply(j.Id, WireCodes.RoomFull, "the room is full"); break;
            case EnterOutcome.Closed: Reply(j.Id, WireCodes.RoomClosed, "the room is closed"); break;
            case EnterOutcome.CatchingUp: Reply(j.Id, WireCodes.RoomCatchingUp, "the room is taking up its match again"); break;
            default:
                // a name no room has: past a few, each miss waits its turn, for this connection and its address
                joinMisses ??= new System.Threading.RateLimiting.TokenBucketRateLimiter(
                    RealtimeHub.Bucket(options.MaxJoinMissesBurst, options.MaxJoinMissesPerSecond, 1));
                using (var mine = await joinMisses.AcquireAsync(1, abort.Token))
                using (var address = await hub.JoinMissesByAddress.AcquireAsync(Address, 1, abort.Token))
                {
                    if (!mine.IsAcquired || !address.IsAcquired)
                    {
                        Close(WireCodes.RateLimited, "too many joins of rooms that do not exist");
                        return;
                    }
                }
                Reply(j.Id, WireCodes.RoomNotFound, "no room with that name");
                break;
        }
    }

    private async Task JoinRandomAsync(JoinRandomRoom r)
    {
        if (!CanEnterRoom(r.Id)) return;
        CheckProperties(r.Expected, allowNull: true);
        foreach (var candidate in await Realm!.RandomCandidates(r.Expected, r.MaxPlayers))
        {
            var grain = Realm.Room(candidate.Name);
            var result = await grain.Join(Vouched, mustBeVisible: true, r.Id);
            if (result.Outcome != EnterOutcome.Joined) continue;
            await EnteredRoom(grain, result);
            return;
        }
        Reply(r.Id, WireCodes.NoMatchFound, "no open room matches");
    }

    /// <summary>
    /// Watches the match the friend plays now: the room is found through the friend's presence (its name never
    /// leaves the server), this user's friendships decide (<see cref="RoomWatching"/>), and the room takes it as a
    /// watcher, within its limit.
    /// </summary>
    private async Task WatchAsync(WatchFriend w)
    {
        if (!CanEnterRoom(w.Id)) return;
        if (w.UserId.Length is 0 or > 64) { Reply(w.Id, WireCodes.InvalidArgument, "a user id is 1 to 64 characters"); return; }
        var presence = hub.Presence(w.UserId);
        var roomName = await presence.MatchRoom();
        var grain = roomName == null ? null : Realm!.Room(roomName);
        var match = grain == null ? null : await grain.Watchable();
        if (match == null || !match.People.Contains(w.UserId))
        {
            // a room that went without saying so (its server died) says nothing more
            if (roomName != null && match == null) await presence.PlaysIn(roomName, false);
            Reply(w.Id, WireCodes.NotInMatch, RoomWatching.NotInMatch);
            return;
        }
        if (await RoomWatching.RefusalAsync(hub.Profiles, match, UserId!, abort.Token) is { } refusal)
        {
            Reply(w.Id, WireCodes.WatchRefused, refusal);
            return;
        }
        var result = await grain!.Watch(Vouched, w.Id);
        switch (result.Outcome)
        {
            case EnterOutcome.Joined: await EnteredRoom(grain, result); break;
            case EnterOutcome.Full: Reply(w.Id, WireCodes.TooManyWatchers, RoomWatching.TooMany); break;
            case EnterOutcome.Refused: Reply(w.Id, WireCodes.WatchRefused, RoomWatching.AlreadyThere); break;
            default: Reply(w.Id, WireCodes.NotInMatch, RoomWatching.NotInMatch); break;
        }
    }

    /// <summary>The room that keeps a seat for this user, when one still does.</summary>
    private async Task<HeldSeat?> FindSeatAsync()
    {
        if (await hub.Sink.Grains.GetGrain<ISeatGrain>(Realm!.AppVersion + ":" + UserId).Find() is not { } found) return null;
        var left = TimeSpan.FromTicks(found.UntilTicks - DateTime.UtcNow.Ticks).TotalSeconds;
        return left <= 0 ? null : new HeldSeat { Room = found.Room, Seconds = (int)Math.Ceiling(left) };
    }

    /// <summary>
    /// The silo holding this connection's room died: the room wakes from its last save and goes on; when it cannot,
    /// the client is told the room is gone and disconnected, as when a server stops.
    /// </summary>
    public async Task ResumeRoomAsync()
    {
        if (room is not { } current) return;
        try
        {
            EnterResult result = null!;
            await UntilDelivered(async () => result = await current.Resume(Key));
            if (result.Outcome == EnterOutcome.Joined)
            {
                RoomSilo = result.RoomSilo;
                return;
            }
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            logger.LogWarning(e, "realtime connection {Id}: its room could not come back", Id);
        }
        if (ReferenceEquals(room, current)) Close(WireCodes.RoomLost, "the server holding the room stopped", WebSocketCloseStatus.EndpointUnavailable);
    }

    private void SetKeepAliveSeconds(double seconds)
    {
        if (double.IsNaN(seconds) || seconds < 0) seconds = 0;
        lock (pauseGate) keepAliveSeconds = Math.Min(seconds, options.MaxKeepAliveSeconds);
    }

    /// <summary>
    /// A paused client keeps its place for its keep-alive time; past that the connection is dropped and the
    /// room sees the player leave. Coming back in time cancels the drop.
    /// </summary>
    private void SetPaused(bool value)
    {
        lock (pauseGate)
        {
            paused = value;
            pauseTimer?.Dispose();
            pauseTimer = null;
            if (!value) return;
            pauseTimer = time.CreateTimer(static s =>
            {
                var c = (RealtimeConnection)s!;
                lock (c.pauseGate) if (!c.paused) return;
                c.Close(WireCodes.KeepAliveExpired, "the app stayed in the background longer than its keep-alive time", WebSocketCloseStatus.NormalClosure);
            }, this, TimeSpan.FromSeconds(keepAliveSeconds), Timeout.InfiniteTimeSpan);
        }
    }

    /// <summary>Closes a connection that did not authenticate in time or went silent; the hub calls it for all a few times per timeout.</summary>
    internal void Watch()
    {
        var silent = time.GetElapsedTime(Volatile.Read(ref lastReceived));
        if (!IsAuthenticated && silent.TotalSeconds >= options.AuthTimeoutSeconds)
        {
            Close(WireCodes.AuthTimeout, "authenticate within " + options.AuthTimeoutSeconds + " s");
            return;
        }
        bool isPaused;
        lock (pauseGate) isPaused = paused;
        if (!isPaused && silent.TotalSeconds >= options.IdleTimeoutSeconds)
            Close(WireCodes.IdleTimeout, "nothing received for " + options.IdleTimeoutSeconds + " s", WebSocketCloseStatus.NormalClosure);
    }

    /// <summary>Forgets the connection everywhere; safe to repeat (the end of the read loop runs it again).</summary>
    private void Cleanup()
    {
        lock (pauseGate)
        {
            pauseTimer?.Dispose();
            pauseTimer = null;
        }
        if (room is { } left)
        {
            // a connection that ends without leaving may come back: the room keeps the seat for a while
            ForgetRoom();
            Quietly(left.Drop(Key));
        }
        if (InLobby)
        {
            InLobby = false;
            Quietly(Realm!.Lobby.Leave(Key));
        }
        if (IsChat)
        {
            Quietly(hub.Presence(UserId!).Remove(Key));
            string[] followed;
            lock (Chat)
            {
                followed = [.. Chat.Watched];
                Chat.Watched.Clear();
                Chat.Following.Clear();
            }
            foreach (var user in followed) Quietly(hub.Presence(user).Unfollow(Key));
        }
        if (Realm != null && Interlocked.Exchange(ref realmReleased, 1) == 0) hub.ReleaseRealm(Realm);
        hub.Sink.Unregister(Key);
        hub.Forget(this);
    }

    // a call through a silo that died and is not declared dead yet is sent again, not made this connection's end
    private Task UntilDelivered(Func<Task> call) => Delivery.UntilDelivered(call, time, logger, abort.Token);

    /// <summary>
    /// What a chat connection subscribed to, and the users it asked to follow with those of them with a profile,
    /// whose presence it is registered with (its read loop adds, its cleanup empties: under this object's lock).
    /// </summary>
    private sealed class ChatLists
    {
        public readonly HashSet<string> Channels = new(StringComparer.Ordinal);
        public readonly HashSet<string> Following = new(StringComparer.Ordinal);
        public readonly HashSet<string> Watched = new(StringComparer.Ordinal);
    }

    private ChatLists Chat => LazyInitializer.EnsureInitialized(ref chat);

    /// <summary>A goodbye to the cluster that nobody waits for; a silo shutting down may refuse it.</summary>
    private void Quietly(Task call) =>
        call.ContinueWith(static (t, state) =>
        {
            if (t.Exception is { } e) ((ILogger)state!).LogDebug(e.GetBaseException(), "realtime: a leave did not reach the cluster");
        }, logger, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously);
}

/// <summary>A frame that parsed but breaks the protocol's bounds.</summary>
internal sealed class ProtocolViolation(string message) : Exception(message);
