using System.Buffers;
using System.IO.Pipelines;
using System.Net;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Zumbora.Protocol;

namespace Zumbora.Server.Realtime;

/// <summary>
/// Takes a connection whose first request is a plain WebSocket upgrade to the realtime path off the HTTP stack: it
/// answers the handshake itself and runs the realtime connection on the bare transport. A connection held for hours
/// then keeps no request, headers, HTTP context or middleware frames (several kilobytes each, tens of thousands of
/// them on a silo). Anything else (TLS, another path, a body, a sub-protocol, a header it does not expect) goes to the
/// HTTP server as it came, which answers it as before.
/// </summary>
internal static class RealtimeUpgrade
{
    private const int MaxHeaderBytes = 8192;
    private static readonly byte[] Start = Encoding.ASCII.GetBytes("GET " + ProtocolInfo.Path);
    private static readonly byte[] HeaderEnd = "\r\n\r\n"u8.ToArray();

    public static void Use(ListenOptions listen, TimeSpan headersTimeout) => listen.Use(next => async connection =>
    {
        var hub = listen.ApplicationServices.GetService<RealtimeHub>();
        if (hub == null || hub.Stopping)
        {
            await next(connection);
            return;
        }
        string? key;
        using (var timeout = new CancellationTokenSource(headersTimeout))
        {
            try
            {
                key = await ReadHandshakeAsync(connection.Transport.Input, timeout.Token);
            }
            catch (OperationCanceledException)
            {
                // the headers did not come in time: what the HTTP server's own timeout would do too
                return;
            }
        }
        if (key == null)
        {
            await next(connection);
            return;
        }
        var output = connection.Transport.Output;
        output.Write(Encoding.ASCII.GetBytes("HTTP/1.1 101 Switching Protocols\r\nConnection: Upgrade\r\nUpgrade: websocket\r\nSec-WebSocket-Accept: "
                                             + AcceptKey(key) + "\r\n\r\n"));
        await output.FlushAsync();
        var address = (connection.RemoteEndPoint as IPEndPoint)?.Address.ToString() ?? "";
        using var socket = WebSocket.CreateFromStream(new TransportStream(connection.Transport),
            new WebSocketCreationOptions { IsServer = true, KeepAliveInterval = TimeSpan.Zero });
        await hub.RunAsync(socket, address);
    });

    /// <summary>
    /// The client's key when the first request is one this class answers, its bytes then consumed; null (nothing
    /// consumed) when the HTTP server should have it.
    /// </summary>
    private static async Task<string?> ReadHandshakeAsync(PipeReader input, CancellationToken ct)
    {
        while (true)
        {
            var read = await input.ReadAsync(ct);
            var buffer = read.Buffer;
            var prefix = (int)Math.Min(buffer.Length, Start.Length);
            if (!StartsLike(buffer.Slice(0, prefix)))
            {
                input.AdvanceTo(buffer.Start);
                return null;
            }
            var reader = new SequenceReader<byte>(buffer);
            if (reader.TryReadTo(out ReadOnlySequence<byte> head, HeaderEnd, advancePastDelimiter: true))
            {
                var key = head.Length <= MaxHeaderBytes ? KeyOf(Encoding.Latin1.GetString(head)) : null;
                input.AdvanceTo(key == null ? buffer.Start : reader.Position);
                return key;
            }
            if (buffer.Length >= MaxHeaderBytes || read.IsCompleted || read.IsCanceled)
            {
                input.AdvanceTo(buffer.Start);
                return null;
            }
            input.AdvanceTo(buffer.Start, buffer.End);
        }
    }

    private static bool StartsLike(ReadOnlySequence<byte> first)
    {
        Span<byte> bytes = stackalloc byte[Start.Length];
        first.CopyTo(bytes);
        return bytes[..(int)first.Length].SequenceEqual(Start.AsSpan(0, (int)first.Length));
    }

    /// <summary>The request's WebSocket key when it is exactly an upgrade of the realtime path; null otherwise.</summary>
    internal static string? KeyOf(string head)
    {
        var lines = head.Split("\r\n");
        var request = lines[0].Split(' ');
        if (request.Length != 3 || request[0] != "GET" || request[2] != "HTTP/1.1") return null;
        var path = request[1];
        var query = path.IndexOf('?');
        if (!string.Equals(query < 0 ? path : path[..query], ProtocolInfo.Path, StringComparison.Ordinal)) return null;
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        for (var i = 1; i < lines.Length; i++)
        {
            var line = lines[i];
            var colon = line.IndexOf(':');
            // folded lines, controls and bytes past ASCII are the HTTP server's to refuse
            if (colon <= 0 || line[0] is ' ' or '\t' || line.Any(c => c > 126 || (c < 32 && c != '\t'))) return null;
            var name = line[..colon];
            if (Refused.Contains(name)) return null;
            // a header this answer depends on, given twice, is the HTTP server's to judge
            if (Wanted.Contains(name) && !headers.TryAdd(name, line[(colon + 1)..].Trim(' ', '\t'))) return null;
        }
        if (!headers.TryGetValue("Host", out var host) || host.Length == 0
            || !HasToken(headers.GetValueOrDefault("Upgrade"), "websocket") || !HasToken(headers.GetValueOrDefault("Connection"), "upgrade")
            || headers.GetValueOrDefault("Sec-WebSocket-Version") != "13"
            || headers.GetValueOrDefault("Sec-WebSocket-Key") is not { } key) return null;
        Span<byte> decoded = stackalloc byte[24];
        return Convert.TryFromBase64String(key, decoded, out var n) && n == 16 ? key : null;
    }

    private static readonly HashSet<string> Wanted = new(["Host", "Upgrade", "Connection", "Sec-WebSocket-Version", "Sec-WebSocket-Key"], StringComparer.OrdinalIgnoreCase);
    // a body, or a sub-protocol the realtime service would have to refuse
    private static readonly HashSet<string> Refused = new(["Content-Length", "Transfer-Encoding", "Sec-WebSocket-Protocol"], StringComparer.OrdinalIgnoreCase);

    private static bool HasToken(string? list, string token) =>
        list != null && list.Split(',').Any(t => string.Equals(t.Trim(' ', '\t'), token, StringComparison.OrdinalIgnoreCase));

    /// <summary>The answer to a client's key that proves the server speaks WebSocket.</summary>
    internal static string AcceptKey(string key) =>
        Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + "258EAFA5-E914-47DA-95CA-C5AB0DC85B11")));

    /// <summary>The transport's two pipes as the one stream a WebSocket reads and writes; it asks for no buffer of its own.</summary>
    private sealed class TransportStream(IDuplexPipe transport) : Stream
    {
        public override bool CanRead => true;
        public override bool CanWrite => true;
        public override bool CanSeek => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override async ValueTask<int> ReadAsync(Memory<byte> destination, CancellationToken ct = default)
        {
            while (true)
            {
                var read = await transport.Input.ReadAsync(ct);
                var buffer = read.Buffer;
                if (read.IsCanceled)
                {
                    transport.Input.AdvanceTo(buffer.Start);
                    throw new OperationCanceledException("the connection was aborted");
                }
                if (!buffer.IsEmpty)
                {
                    // a read of nothing only waits until there is something to read
                    var n = (int)Math.Min(buffer.Length, destination.Length);
                    buffer.Slice(0, n).CopyTo(destination.Span);
                    transport.Input.AdvanceTo(buffer.GetPosition(n));
                    return n;
                }
                transport.Input.AdvanceTo(buffer.End);
                if (read.IsCompleted) return 0;
            }
        }

        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken ct) =>
            ReadAsync(buffer.AsMemory(offset, count), ct).AsTask();

        public override async ValueTask WriteAsync(ReadOnlyMemory<byte> source, CancellationToken ct = default)
        {
            var result = await transport.Output.WriteAsync(source, ct);
            if (result.IsCanceled) throw new OperationCanceledException("the connection was aborted");
        }

        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken ct) =>
            WriteAsync(buffer.AsMemory(offset, count), ct).AsTask();

        public override async Task FlushAsync(CancellationToken ct) => await transport.Output.FlushAsync(ct);

        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        /// <summary>An aborted WebSocket disposes its stream: a read or write waiting on the peer ends now.</summary>
        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                transport.Input.CancelPendingRead();
                transport.Output.CancelPendingFlush();
            }
            base.Dispose(disposing);
        }
    }
}
