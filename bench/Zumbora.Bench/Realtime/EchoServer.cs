/*
 * Provides the baseline that relay latency is compared with: a WebSocket server that returns each
 * frame, and a client that stamps frames and reports their return. StartAsync brings up the server
 * and gives the address for EchoClient.ConnectAsync, which starts the receive loop. SendStampAsync
 * then puts the current stopwatch value in a frame, and the loop passes that value to OnEcho when
 * it comes back. The caller works out the delay and stops the returned app.
 */
using System.Net.WebSockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Zumbora.Bench.Realtime;

/// <summary>The yardstick: a bare Kestrel WebSocket endpoint that sends every text frame straight back.</summary>
internal static class EchoServer
{
    public static async Task<(WebApplication App, string Url)> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        // Port 0 lets the system pick a free port, so the real address can be read only after
        // StartAsync below.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        var app = builder.Build();
        app.UseWebSockets();
        app.Map("/echo", async (HttpContext http) =>
        {
            if (!http.WebSockets.IsWebSocketRequest) { http.Response.StatusCode = 400; return; }
            using var ws = await http.WebSockets.AcceptWebSocketAsync();
            var buffer = new byte[16 * 1024];
            try
            {
                while (true)
                {
                    var r = await ws.ReceiveAsync(buffer, CancellationToken.None);
                    if (r.MessageType == WebSocketMessageType.Close)
                    {
                        await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
                        return;
                    }
                    // The received type and end flag are passed on, so a message longer than the
                    // buffer goes back piece by piece. The send is awaited before the next receive
                    // reuses the buffer.
                    await ws.SendAsync(buffer.AsMemory(0, r.Count), r.MessageType, r.EndOfMessage, CancellationToken.None);
                }
            }
            catch (WebSocketException) { }
        });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return (app, "ws" + address["http".Length..] + "/echo");
    }
}

/// <summary>A plain WebSocket client of the echo server: sends stamped frames, times their return.</summary>
internal sealed class EchoClient
{
    private readonly ClientWebSocket socket = new();
    /// <summary>
    /// A WebSocket allows one send at a time, so overlapping SendStampAsync calls queue here.
    /// </summary>
    private readonly SemaphoreSlim sendGate = new(1, 1);
    /// <summary>
    /// Receives the send stamp in stopwatch ticks, not the delay. Set it before the first
    /// SendStampAsync, or early echoes go unreported.
    /// </summary>
    public Action<EchoClient, long>? OnEcho;

    public async Task ConnectAsync(string url)
    {
        socket.Options.KeepAliveInterval = TimeSpan.Zero;
        await socket.ConnectAsync(new Uri(url), CancellationToken.None);
        _ = Task.Run(ReceiveLoopAsync);
    }

    public async Task SendStampAsync()
    {
        // the same shape and size as a relay event frame
        var text = $$"""{"op":"ev","id":0,"code":50,"content":"{{System.Diagnostics.Stopwatch.GetTimestamp()}}"}""";
        await sendGate.WaitAsync();
        try { await socket.SendAsync(System.Text.Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None); }
        catch (WebSocketException) { }
        finally { sendGate.Release(); }
    }

    private async Task ReceiveLoopAsync()
    {
        var buffer = new byte[4096];
        try
        {
            while (socket.State == WebSocketState.Open)
            {
                var r = await socket.ReceiveAsync(buffer, CancellationToken.None);
                if (r.MessageType == WebSocketMessageType.Close) return;
                var text = System.Text.Encoding.UTF8.GetString(buffer, 0, r.Count);
                // 11 is the length of "content":" with its quotes, so start lands on the first
                // digit of the stamp.
                var start = text.IndexOf("\"content\":\"", StringComparison.Ordinal) + 11;
                var stamp = long.Parse(text.AsSpan(start, text.IndexOf('"', start) - start));
                OnEcho?.Invoke(this, stamp);
            }
        }
        catch (WebSocketException) { }
    }

    public async Task CloseAsync()
    {
        // Waits at most three seconds for the closing handshake, then the socket is disposed
        // either way.
        try { await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "", new CancellationTokenSource(3000).Token); }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException) { }
        socket.Dispose();
    }
}
