using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Zumbora.Protocol;
using Zumbora.Server.Profile;

namespace Zumbora.Server.Voice;

/// <summary>
/// One client's voice WebSocket: says hello with the realtime token, then joins, leaves and mutes; binary frames
/// carry media where UDP does not get through. One send queue, so writers never block each other.
/// </summary>
internal sealed class VoiceSession
{
    private readonly WebSocket socket;
    private readonly VoiceRelay relay;
    private readonly VoiceOptions options;
    private readonly ProfileStore profiles;
    private readonly IVoiceAdmission admission;
    private readonly VoiceChannels? placement;
    private readonly string realtimeAppId;
    private readonly TimeProvider time;
    private readonly ILogger logger;
    private readonly ConcurrentQueue<(byte[] Frame, bool Binary)> outbox = new();
    /// <summary>
    /// Cancels the pending receive and send. CloseAsync fires it after the close frame, which is
    /// how RunAsync gets out of a waiting ReceiveAsync.
    /// </summary>
    private readonly CancellationTokenSource abort = new();
    /// <summary>
    /// 1 while a DrainAsync owns the send side of the socket, else 0. A WebSocket allows only one
    /// outstanding SendAsync, so a drain may start only by swapping 0 for 1.
    /// </summary>
    private int sending;
    /// <summary>
    /// Frames reserved or waiting in outbox: raised before the enqueue and lowered after the
    /// dequeue.
    /// </summary>
    private int queued;
    /// <summary>
    /// Goes from false to true and is not reset. From then on Queue drops new frames and Close does
    /// nothing.
    /// </summary>
    private volatile bool closing;
    /// <summary>
    /// Signals the client may still send right now, from 0 up to MaxSignalsPerSecond. It starts
    /// full, so a new client can send a short burst.
    /// </summary>
    private double tokens;
    private long lastRefill;
    /// <summary>
    /// Set while the client is in a channel. Whoever swaps it back to null calls relay.Remove, so
    /// Leave, Cut and the cleanup cannot remove the same membership twice.
    /// </summary>
    private VoiceMember? member;

    public VoiceSession(WebSocket socket, VoiceRelay relay, ProfileStore profiles, IVoiceAdmission admission, string realtimeAppId, TimeProvider time, ILogger logger,
        VoiceChannels? placement = null)
    {
        this.placement = placement;
        this.admission = admission;
        this.socket = socket;
        this.relay = relay;
        options = relay.Options;
        this.profiles = profiles;
        this.realtimeAppId = realtimeAppId;
        this.time = time;
        this.logger = logger;
        tokens = options.MaxSignalsPerSecond;
        lastRefill = time.GetTimestamp();
    }

    /// <summary>
    /// Null until a hello is accepted, so it doubles as the test for an authenticated session.
    /// </summary>
    public string? UserId { get; private set; }

    public void Send(VoiceSignal signal) => Queue(VoiceWire.Serialize(signal), false);

    public void SendBinary(byte[] datagram) => Queue(datagram, true);

    private void Queue(byte[] frame, bool binary)
    {
        if (closing) return;
        // a client that does not read loses frames, not the relay's memory
        if (Interlocked.Increment(ref queued) > 512) { Interlocked.Decrement(ref queued); return; }
        outbox.Enqueue((frame, binary));
        // Only the caller that turns 0 into 1 starts a drain. Others leave their frame to the one
        // already running.
        if (Interlocked.CompareExchange(ref sending, 1, 0) == 0) _ = DrainAsync();
    }

    private async Task DrainAsync()
    {
        try
        {
            while (true)
            {
                while (outbox.TryDequeue(out var item))
                {
                    Interlocked.Decrement(ref queued);
                    // Frames for a socket that is no longer open are still dequeued, so the queue
                    // and its counter run down.
                    if (socket.State != WebSocketState.Open) continue;
                    await socket.SendAsync(item.Frame, item.Binary ? WebSocketMessageType.Binary : WebSocketMessageType.Text, true, abort.Token);
                }
                // A frame queued between the last failed dequeue and this write saw sending at 1
                // and started no drain. Looking at the outbox again after the write picks it up,
                // unless another caller has already taken the flag and drains it.
                Volatile.Write(ref sending, 0);
                if (outbox.IsEmpty || Interlocked.CompareExchange(ref sending, 1, 0) != 0) return;
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
        {
        }
    }

    /// <summary>The relay cut the member (over its frame rate): out of the channel, and told why.</summary>
    public void Cut(VoiceMember cut, string code, string reason)
    {
        // Clears the field only if it still holds this very member. A late cut for a channel the
        // client has already left does not throw it out of the next one.
        if (Interlocked.CompareExchange(ref member, null, cut) != cut) return;
        relay.Remove(cut, VoiceWire.ReasonDropped);
        Send(new VoiceSignal { Op = VoiceWire.Cut, Code = code, Message = reason });
    }

    public async Task RunAsync()
    {
        using var helloTimer = time.CreateTimer(static s => ((VoiceSession)s!).HelloTimedOut(), this,
            TimeSpan.FromSeconds(options.HelloTimeoutSeconds), Timeout.InfiniteTimeSpan);
        var buffer = new byte[Math.Max(options.MaxSignalBytes, VoiceWire.ClientHeader + options.MaxFrameBytes) + 1];
        try
        {
            while (socket.State == WebSocketState.Open)
            {
                var count = 0;
                ValueWebSocketReceiveResult result;
                do
                {
                    if (count >= buffer.Length) { Close(VoiceWire.FrameTooLarge, WebSocketCloseStatus.MessageTooBig); return; }
                    result = await socket.ReceiveAsync(buffer.AsMemory(count), abort.Token);
                    count += result.Count;
                } while (!result.EndOfMessage && result.MessageType != WebSocketMessageType.Close);
                if (result.MessageType == WebSocketMessageType.Close) break;
                if (result.MessageType == WebSocketMessageType.Binary)
                {
                    if (UserId != null) relay.Handle(buffer.AsSpan(0, count), null, this);
                    continue;
                }
                if (count > options.MaxSignalBytes || !TakeSignal())
                {
                    Close(count > options.MaxSignalBytes ? VoiceWire.FrameTooLarge : VoiceWire.RateLimited, WebSocketCloseStatus.PolicyViolation);
                    return;
                }
                VoiceSignal signal;
                try { signal = VoiceWire.Parse(buffer.AsSpan(0, count)); }
                catch (JsonException)
                {
                    Close(VoiceWire.Malformed, WebSocketCloseStatus.InvalidPayloadData);
                    return;
                }
                await HandleAsync(signal);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
        {
        }
        finally
        {
            closing = true;
            roomChecks?.Dispose();
            if (Interlocked.Exchange(ref member, null) is { } m) relay.Remove(m, VoiceWire.ReasonDropped);
            abort.Cancel();
            socket.Dispose();
            abort.Dispose();
        }
    }

    private async Task HandleAsync(VoiceSignal s)
    {
        if (UserId == null && s.Op != VoiceWire.Hello)
        {
            Close(VoiceWire.NotAuthenticated, WebSocketCloseStatus.PolicyViolation);
            return;
        }
        switch (s.Op)
        {
            case VoiceWire.Hello:
                if (UserId != null) return;
                var user = s.UserId ?? "";
                var token = s.Token ?? "";
                if (user.Length is 0 or > 64 || token.Length is 0 or > 128
                    || !await profiles.CheckRealtimeTokenAsync(token, user, [realtimeAppId], abort.Token))
                {
                    if (RefusedHellos.Take(out var unwritten))
                        logger.LogInformation("voice: a hello for {User} was refused; {Unwritten} more refused since the last such line",
                            user.Length is > 0 and <= 64 ? user : "(bad id)", unwritten);
                    Send(new VoiceSignal { Op = VoiceWire.Error, Code = VoiceWire.AuthFailed, Message = "the token is not valid for this user" });
                    Close(VoiceWire.AuthFailed, WebSocketCloseStatus.PolicyViolation);
                    return;
                }
                UserId = user;
                Send(new VoiceSignal { Op = VoiceWire.Welcome, UdpPort = relay.UdpPort });
                break;
            case VoiceWire.Join:
                var name = s.Channel ?? "";
                if (member != null) { Refuse(VoiceWire.AlreadyInChannel, "leave the channel first"); return; }
                if (name.Length > options.MaxChannelNameLength || string.IsNullOrWhiteSpace(name) || name.Any(char.IsControl)
                    || (s.Info?.Length ?? 0) > options.MaxInfoLength)
                {
                    Refuse(VoiceWire.BadChannel, $"a channel name has 1 to {options.MaxChannelNameLength} visible characters");
                    return;
                }
                // a room's channel is for its players: nobody listens in by guessing a private room's name
                var admit = await admission.AdmitAsync(UserId!, name);
                if (admit == VoiceAdmit.Refused)
                {
                    Refuse(VoiceWire.NotInRoom, "that channel belongs to a room you are not in");
                    return;
                }
                // one relay carries a channel: a member who reached another process of the cluster is sent there
                if (placement != null && await placement.ElsewhereAsync(name) is { } host)
                {
                    Send(new VoiceSignal { Op = VoiceWire.Moved, Channel = name, Url = host });
                    return;
                }
                var (joined, error, others) = relay.Join(this, name, s.Uid ?? 0, roomPlayer: admit == VoiceAdmit.Player);
                if (joined == null)
                {
                    Refuse(error!, error switch
                    {
                        VoiceWire.ChannelFull => $"at most {options.MaxMembersPerChannel} members",
                        VoiceWire.NotInRoom => "that channel belongs to a room you are not in",
                        _ => "that user id is taken",
                    });
                    return;
                }
                member = joined;
                if (joined.RoomPlayer) StartRoomChecks();
                Send(new VoiceSignal
                {
                    Op = VoiceWire.Joined, Channel = name, Uid = joined.Uid, Key = VoiceRelay.KeyText(joined.Key), UdpPort = relay.UdpPort,
                    Members = others.Select(o => new Protocol.VoiceMember { Uid = o.Uid, Account = o.Account, Muted = o.Muted }).ToArray(),
                });
                break;
            case VoiceWire.Leave:
                if (Interlocked.Exchange(ref member, null) is { } left) relay.Remove(left, VoiceWire.ReasonQuit);
                Send(new VoiceSignal { Op = VoiceWire.Left });
                break;
            case VoiceWire.Mute:
                if (member is { } me) relay.SetMuted(me, s.Muted == true);
                break;
            case VoiceWire.Ping:
                break;
            default:
                Refuse(VoiceWire.Malformed, "unknown op " + (s.Op.Length > 32 ? s.Op[..32] : s.Op));
                break;
        }
    }

    private static readonly TimeSpan RoomCheckEvery = TimeSpan.FromSeconds(2);
    private ITimer? roomChecks;
    private int checking;

    /// <summary>A room's player stays in its channel while it stays in the room: asked again every two seconds.</summary>
    private void StartRoomChecks()
    {
        roomChecks ??= time.CreateTimer(static s => _ = ((VoiceSession)s!).CheckRoomAsync(), this, RoomCheckEvery, RoomCheckEvery);
    }

    private async Task CheckRoomAsync()
    {
        if (member is not { RoomPlayer: true } m || Interlocked.Exchange(ref checking, 1) != 0) return;
        try
        {
            if (await admission.AdmitAsync(m.Account, m.Channel.Name) != VoiceAdmit.Player)
                Cut(m, VoiceWire.NotInRoom, "you are no longer in the room this channel belongs to");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // the room could not be asked this time (a silo going away): asked again at the next check
            logger.LogDebug(e, "voice: the room of channel {Channel} could not be asked", m.Channel.Name);
        }
        finally
        {
            Volatile.Write(ref checking, 0);
        }
    }

    // anyone may send refused hellos as fast as they like: the line is written a few times a second at most
    private static readonly LogBudget RefusedHellos = new(5);

    /// <summary>
    /// Reports an error and leaves the session running, unlike Close.
    /// </summary>
    private void Refuse(string code, string message) => Send(new VoiceSignal { Op = VoiceWire.Error, Code = code, Message = message });

    /// <summary>
    /// A token bucket refilled by elapsed time. With a limit of 10, an empty bucket gains 2.5
    /// tokens in 0.25 seconds, which allows two signals and keeps 0.5. A minute of silence still
    /// gives no more than 10.
    /// </summary>
    private bool TakeSignal()
    {
        var now = time.GetTimestamp();
        tokens = Math.Min(options.MaxSignalsPerSecond, tokens + time.GetElapsedTime(lastRefill, now).TotalSeconds * options.MaxSignalsPerSecond);
        lastRefill = now;
        if (tokens < 1) return false;
        tokens -= 1;
        return true;
    }

    private void HelloTimedOut()
    {
        if (UserId == null) Close(VoiceWire.NotAuthenticated, WebSocketCloseStatus.PolicyViolation);
    }

    private void Close(string code, WebSocketCloseStatus status)
    {
        // closing is set before the close frame goes out, so frames queued later are dropped, and
        // a later call does not replace the code already being sent.
        if (closing) return;
        closing = true;
        _ = CloseAsync(code, status);
    }

    private async Task CloseAsync(string code, WebSocketCloseStatus status)
    {
        try
        {
            // CloseOutputAsync sends the close frame without waiting for the client's own, and the
            // wait is limited to 2 seconds so a stuck client cannot hold up the cancel below.
            if (socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
                await socket.CloseOutputAsync(status, code, CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(2));
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException or TimeoutException)
        {
        }
        // Ends the receive RunAsync may be waiting in. If abort is already disposed, RunAsync has
        // finished and there is nothing left to stop.
        try { abort.Cancel(); } catch (ObjectDisposedException) { }
    }
}

public static class VoiceEndpoints
{
    public static IServiceCollection AddVoiceRelay(this IServiceCollection services, IConfiguration configuration)
    {
        services.AddSingleton(VoiceOptions.FromConfiguration(configuration));
        services.AddSingleton<VoiceRelay>();
        services.AddSingleton<VoiceChannels>();
        services.TryAddSingleton<IVoiceAdmission, OpenVoiceAdmission>();
        services.AddHostedService(sp => sp.GetRequiredService<VoiceRelay>());
        return services;
    }

    public static IEndpointRouteBuilder MapVoice(this IEndpointRouteBuilder app)
    {
        app.Map(VoiceWire.Path, async (HttpContext http, VoiceRelay relay, ProfileStore profiles, IVoiceAdmission admission, ProfileOptions profile, TimeProvider time, ILogger<VoiceRelay> logger,
            VoiceChannels placement) =>
        {
            if (!http.WebSockets.IsWebSocketRequest)
            {
                http.Response.StatusCode = StatusCodes.Status400BadRequest;
                return;
            }
            var socket = await http.WebSockets.AcceptWebSocketAsync();
            await new VoiceSession(socket, relay, profiles, admission, profile.RealtimeAppId, time, logger, placement).RunAsync();
        });
        // counters only (no names), for the benchmark against a relay running elsewhere
        app.MapGet(VoiceWire.Path + "/stats", (VoiceRelay relay) => Results.Json(new
        {
            cpuSeconds = relay.CpuSeconds, datagramsIn = relay.DatagramsIn, datagramsOut = relay.DatagramsOut,
            rejected = relay.Rejected, channels = relay.ChannelCount, members = relay.MemberCount,
        }));
        return app;
    }
}
