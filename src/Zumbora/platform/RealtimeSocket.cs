/*
 * Runs one WebSocket connection from connect to end, on background tasks that the constructor
 * starts. Send and Close only put frames in a queue; one drain at a time writes them out, while
 * the receive loop joins the chunks of each message, parses it and hands it over through post. The
 * close cause and reason are shared by Close, the receive loop and RunAsync, which reports them
 * when the connection ends. An instance is not reusable: after the end, a new connection needs a
 * new object.
 */
using System.Net.WebSockets;
using System.Text.Json;
using System.Collections.Concurrent;
using Zumbora.Protocol;

namespace Zumbora.Platform;

/// <summary>
/// The WebSocket under the room and chat clients: connects, sends queued frames in order, pings when idle,
/// and hands every received frame and the end of the connection to the main thread.
/// </summary>
internal sealed class RealtimeSocket
{
    private readonly Uri url;
    private readonly Action<Action> post;
    private readonly Action<ServerMessage> onMessage;
    private readonly Action<string, string> onClosed;
    /// <summary>
    /// Recognised by reference, not by content. It travels through the same queue as the frames, so
    /// those queued before Close still go out ahead of the goodbye.
    /// </summary>
    private static readonly byte[] CloseMarker = [];
    private readonly ConcurrentQueue<byte[]> outbox = new();
    /// <summary>
    /// 1 while a drain owns the socket's sending side, else 0. ClientWebSocket allows one
    /// outstanding send at a time, so a drain starts only by swapping 0 for 1.
    /// </summary>
    private int sending;
    private volatile bool closeQueued;
    private readonly CancellationTokenSource stop = new();
    private readonly ClientWebSocket socket = new();
    private long lastSent;
    private int ended;
    /// <summary>
    /// Empty means no cause is known yet; Close, a lost connection and a server close fill it only
    /// while it is empty.
    /// </summary>
    private string closeCode = "";
    private string closeReason = "";
    private volatile bool open;

    /// <param name="onOpen">Main thread: the socket is open.</param>
    /// <param name="onMessage">Main thread: one received frame.</param>
    /// <param name="onClosed">Main thread, once: the connection ended, with a cause code and a reason.</param>
    public RealtimeSocket(Uri url, Action<Action> post, Action onOpen, Action<ServerMessage> onMessage, Action<string, string> onClosed)
    {
        this.url = url;
        this.post = post;
        this.onMessage = onMessage;
        this.onClosed = onClosed;
        // Zero turns off the built-in keep-alive; PingLoopAsync sends the protocol's own ping
        // instead.
        socket.Options.KeepAliveInterval = TimeSpan.Zero;
        _ = RunAsync(onOpen);
    }

    public bool IsOpen => open;

    /// <summary>Queues a frame and sends it from this thread when nothing else is being sent; false when not open.</summary>
    public bool Send(ClientMessage message)
    {
        // Frames are refused while connecting and once Close was called. True means queued, not
        // delivered.
        if (!open || closeQueued) return false;
        outbox.Enqueue(ProtocolInfo.Serialize(message));
        Flush();
        return true;
    }

    private void Flush()
    {
        if (!open || outbox.IsEmpty || Interlocked.CompareExchange(ref sending, 1, 0) != 0) return;
        _ = DrainAsync();
    }

    private async Task DrainAsync()
    {
        try
        {
            while (true)
            {
                while (outbox.TryDequeue(out var frame))
                {
                    if (ReferenceEquals(frame, CloseMarker))
                    {
                        // say goodbye, then wait for the server's answer in the read loop
                        if (socket.State == WebSocketState.Open)
                            await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, closeCode, stop.Token).ConfigureAwait(false);
                        // Returns with sending still 1, so no later drain can start and nothing
                        // follows the close frame.
                        return;
                    }
                    await socket.SendAsync(frame, WebSocketMessageType.Text, true, stop.Token).ConfigureAwait(false);
                    Volatile.Write(ref lastSent, Environment.TickCount64);
                }
                // Release first, then look again: a frame queued after the last dequeue but before
                // this write found sending at 1, so its own Flush did nothing. Without the second
                // look it would wait for the next Send.
                Volatile.Write(ref sending, 0);
                if (outbox.IsEmpty || Interlocked.CompareExchange(ref sending, 1, 0) != 0) return;
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
        {
        }
    }

    /// <summary>Closes from this side; the closed callback reports <paramref name="cause"/>.</summary>
    public void Close(string cause, string reason)
    {
        if (closeCode.Length == 0)
        {
            closeCode = cause;
            closeReason = reason;
        }
        if (!closeQueued)
        {
            closeQueued = true;
            outbox.Enqueue(CloseMarker);
            Flush();
        }
        // Before the socket is open there is nobody to say goodbye to, so the connect is cancelled
        // almost at once. Otherwise the closing handshake gets three seconds before the read is
        // cancelled.
        if (!open) stop.CancelAfter(TimeSpan.FromMilliseconds(1));
        else stop.CancelAfter(TimeSpan.FromSeconds(3));
    }

    private async Task RunAsync(Action onOpen)
    {
        try
        {
            await socket.ConnectAsync(url, stop.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or HttpRequestException or IOException or InvalidOperationException)
        {
            // A Close during the connect surfaces here as a cancellation, and its own cause is
            // reported rather than a connect failure.
            End(closeCode.Length > 0 ? closeCode : DisconnectCause.ExceptionOnConnect, e.Message);
            return;
        }
        open = true;
        lastSent = Environment.TickCount64;
        post(onOpen);
        Flush(); // anything queued by a Close that came while connecting
        var pinger = Task.Run(PingLoopAsync);
        try
        {
            await ReceiveLoopAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
        {
            if (closeCode.Length == 0) { closeCode = "ConnectionLost"; closeReason = e.Message; }
        }
        open = false;
        // Cancelling wakes the ping loop, which is awaited before the socket is disposed so that
        // it cannot ping a disposed one.
        stop.Cancel();
        try { await pinger.ConfigureAwait(false); }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException) { }
        socket.Dispose();
        End(closeCode.Length == 0 ? "ServerClosed" : closeCode, closeReason);
    }

    private void End(string code, string reason)
    {
        open = false;
        if (Interlocked.Exchange(ref ended, 1) != 0) return;
        post(() => onClosed(code, reason));
    }

    private async Task ReceiveLoopAsync()
    {
        var buffer = new byte[8192];
        using var frame = new MemoryStream();
        // CloseSent counts too: after our goodbye the server may still send frames before its own
        // close.
        while (socket.State == WebSocketState.Open || socket.State == WebSocketState.CloseSent)
        {
            var result = await socket.ReceiveAsync(buffer, stop.Token).ConfigureAwait(false);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                if (closeCode.Length == 0)
                {
                    closeCode = "ServerClosed";
                    closeReason = result.CloseStatusDescription ?? "";
                }
                // Only when the server closed first is an answer due. It has its own two-second
                // limit, apart from stop.
                if (socket.State == WebSocketState.CloseReceived)
                {
                    using var quick = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                    await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", quick.Token).ConfigureAwait(false);
                }
                return;
            }
            frame.Write(buffer, 0, result.Count);
            // A message larger than the buffer takes several reads: 20000 bytes need at least
            // three, and only the last is parsed.
            if (!result.EndOfMessage) continue;
            ServerMessage message;
            try
            {
                // GetBuffer returns the whole backing array, so the span is cut to the written
                // length.
                message = ProtocolInfo.ParseServer(frame.GetBuffer().AsSpan(0, (int)frame.Length));
            }
            catch (JsonException)
            {
                frame.SetLength(0);
                continue; // a newer server's message this client does not know
            }
            frame.SetLength(0);
            Volatile.Write(ref answered, true);
            if (message is ClosingPush closing)
            {
                // The server's stated cause replaces whatever was held, and the close frame that
                // follows leaves it alone.
                closeCode = closing.Code;
                closeReason = closing.Reason;
            }
            post(() => onMessage(message));
        }
    }

    private bool answered;

    private async Task PingLoopAsync()
    {
        var interval = ProtocolInfo.PingInterval;
        // Idle time is checked once a second, so a ping can go out about a second after the
        // interval has passed.
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(1));
        try
        {
            while (await timer.WaitForNextTickAsync(stop.Token).ConfigureAwait(false))
            {
                // the first frame must be the authentication: until the server has answered it, no ping
                if (Volatile.Read(ref answered) && Environment.TickCount64 - Volatile.Read(ref lastSent) >= interval.TotalMilliseconds)
                    Send(new Ping());
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    public static Uri EndpointOf(string serverBaseUrl)
    {
        var b = new UriBuilder(serverBaseUrl.TrimEnd('/') + ProtocolInfo.Path);
        // Schemes other than http and https stay as given, so a ws or wss address passes through.
        b.Scheme = b.Scheme == Uri.UriSchemeHttps ? "wss" : b.Scheme == Uri.UriSchemeHttp ? "ws" : b.Scheme;
        return b.Uri;
    }
}
