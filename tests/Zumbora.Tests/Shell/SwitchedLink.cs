/*
 * The constructor starts listening and launches an accept loop that nobody awaits; it runs until
 * Dispose cancels the shared token or stops the listener. Up is read once per accepted connection,
 * so clearing it later leaves running relays open. Each relay is its own task and owns both of its
 * sockets.
 */
using System.Net;
using System.Net.Sockets;

namespace Zumbora.Tests.Shell;

/// <summary>
/// A loopback relay in front of the services that can be cut: while down it drops every connection it
/// accepts, as a network that is not there; once up it passes bytes both ways.
/// </summary>
public sealed class SwitchedLink : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so BaseUrl has the real number only after Start.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Uri _target;
    private readonly CancellationTokenSource _stop = new();
    public volatile bool Up;

    public SwitchedLink(string targetBaseUrl)
    {
        _target = new Uri(targetBaseUrl);
        _listener.Start();
        _ = AcceptAsync();
    }

    public string BaseUrl => "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port;

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException) { return; }
            // Zero linger makes the close send a reset, so the caller sees a failure rather than
            // an orderly end of stream.
            if (!Up) { client.Client.LingerState = new LingerOption(true, 0); client.Dispose(); continue; }
            _ = RelayAsync(client);
        }
    }

    private async Task RelayAsync(TcpClient client)
    {
        using (client)
        using (var server = new TcpClient())
        {
            try
            {
                await server.ConnectAsync(_target.Host, _target.Port, _stop.Token);
                var a = client.GetStream().CopyToAsync(server.GetStream(), _stop.Token);
                var b = server.GetStream().CopyToAsync(client.GetStream(), _stop.Token);
                // When either direction ends, leaving the using blocks closes both sockets, which
                // also ends the other copy.
                await Task.WhenAny(a, b);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException) { }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
