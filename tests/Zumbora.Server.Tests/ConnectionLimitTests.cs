/*
 * Checks the server's connection limits with bare TCP sockets, which can stay silent or stop
 * halfway through a request as an HTTP client would not. The fixture lowers the limits so that a
 * few sockets and seconds are enough; OpenAsync makes the connections and ClosedWithin times how
 * long the server keeps each one. A last test compares the configured limits with the process's
 * own limit on open files.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.Options;

namespace Zumbora.Server.Tests;

/// <summary>A server that lets one address hold few connections and gives each a second for its request.</summary>
public class FewConnectionsFixture : ServerFixture
{
    public const int PerAddress = 8;

    protected override void Configure(ServerStartOptions options)
    {
        options.Settings["Server:MaxConnectionsPerAddress"] = PerAddress.ToString(System.Globalization.CultureInfo.InvariantCulture);
        options.Settings["Server:RequestHeadersTimeoutSeconds"] = "1";
    }
}

public class ConnectionLimitTests(FewConnectionsFixture fixture) : IClassFixture<FewConnectionsFixture>
{
    /// <summary>
    /// Connecting over loopback makes all sockets count against the same address. With null nothing
    /// is sent at all.
    /// </summary>
    private async Task<Socket> OpenAsync(string? send = null)
    {
        var uri = new Uri(fixture.BaseUrl);
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        await s.ConnectAsync(IPAddress.Loopback, uri.Port);
        if (send != null) await s.SendAsync(System.Text.Encoding.ASCII.GetBytes(send));
        return s;
    }

    /// <summary>Seconds until the server closed the socket (reading returns nothing), or null if it stayed open that long.</summary>
    private static async Task<double?> ClosedWithin(Socket s, double seconds)
    {
        // The clock starts here, not when the socket was opened. A reset counts as closed just
        // like an orderly end, and bytes the server sends before closing are read and dropped.
        var sw = Stopwatch.StartNew();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        var buffer = new byte[4096];
        try
        {
            while (await s.ReceiveAsync(buffer, SocketFlags.None, cts.Token) > 0) { }
            return sw.Elapsed.TotalSeconds;
        }
        catch (OperationCanceledException) { return null; }
        catch (SocketException) { return sw.Elapsed.TotalSeconds; }
    }

    private async Task<bool> HealthyAsync()
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        try { return (await http.GetAsync(fixture.BaseUrl + "/health")).IsSuccessStatusCode; }
        catch (HttpRequestException) { return false; }
    }

    /// <summary>
    /// The first case sends nothing; the second sends a request line and a header but not the blank
    /// line that ends the headers, so the request never completes.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("GET /health HTTP/1.1\r\nHost: x\r\n")]
    public async Task Connections_past_an_addresses_share_are_turned_away_and_silent_ones_end_within_seconds(string? partialRequest)
    {
        var held = new List<Socket>();
        try
        {
            for (var i = 0; i < FewConnectionsFixture.PerAddress * 2; i++) held.Add(await OpenAsync(partialRequest));
            // All 16 sockets are timed at once. The 8 over the share must close within 0.5 s,
            // before the one-second header timeout can end the others; a socket still open after 4
            // s gives null and fails both comparisons.
            var closed = await Task.WhenAll(held.Select(s => ClosedWithin(s, 4)));
            // the share's connections stay until their request time is over; the rest go at once
            Assert.Equal(FewConnectionsFixture.PerAddress, closed.Count(t => t is < 0.5));
            Assert.All(closed, t => Assert.True(t is < 3.5, "every silent connection ends"));
            // With the silent connections gone, the same address must be served again.
            Assert.True(await HealthyAsync());
        }
        finally
        {
            foreach (var s in held) s.Dispose();
        }
    }

    [Fact]
    public void The_server_holds_fewer_connections_than_it_may_open_files()
    {
        var limits = fixture.Get<IOptions<KestrelServerOptions>>().Value.Limits;
        // Takes the first number after the label, the soft limit: "Max open files 1024 4096 files"
        // gives 1024, so the limit may be 64 to 1023. If the line is missing, long.MaxValue leaves
        // the upper bound open.
        var openFiles = File.ReadLines("/proc/self/limits").Where(l => l.StartsWith("Max open files", StringComparison.Ordinal))
            .Select(l => long.Parse(l["Max open files".Length..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture)).DefaultIfEmpty(long.MaxValue).First();
        Assert.NotNull(limits.MaxConcurrentConnections);
        Assert.InRange(limits.MaxConcurrentConnections!.Value, 64, openFiles - 1);
        // Kestrel counts upgraded connections such as WebSockets separately, so they need a limit
        // of their own.
        Assert.Equal(limits.MaxConcurrentConnections, limits.MaxConcurrentUpgradedConnections);
    }
}
