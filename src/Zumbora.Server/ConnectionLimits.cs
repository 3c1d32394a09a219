using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Zumbora.Server;

/// <summary>
/// Caps on the connections the process holds, so that nobody can fill its descriptor table or its memory with
/// connections: a total below the process's open-file limit, a share per client address, and a few seconds to
/// send a request's headers.
/// </summary>
public sealed class ConnectionLimits
{
    public const string Section = "Server";

    private readonly ConcurrentDictionary<IPAddress, int> perAddress = new();

    /// <summary>Connections (plain and upgraded each) the server holds at once; 0 computes it from the open-file limit.</summary>
    public int MaxConnections { get; set; }
    /// <summary>Connections one client address may hold at once.</summary>
    public int MaxConnectionsPerAddress { get; set; } = 256;
    /// <summary>Time a new connection has to send its first bytes, and then its request headers.</summary>
    public double RequestHeadersTimeoutSeconds { get; set; } = 5;

    /// <summary>Connections one address holds now; for tests.</summary>
    public int HeldBy(IPAddress address) => perAddress.TryGetValue(Normal(address), out var n) ? n : 0;

    public static ConnectionLimits FromConfiguration(IConfiguration configuration)
    {
        var limits = new ConnectionLimits();
        configuration.GetSection(Section).Bind(limits);
        if (limits.MaxConnections <= 0) limits.MaxConnections = FromOpenFileLimit(OpenFileLimit());
        return limits;
    }

    /// <summary>Below the open-file limit with room left for files, the database and logs; bounded so the connections' buffers fit in memory.</summary>
    public static int FromOpenFileLimit(long openFiles) =>
        (int)Math.Clamp(openFiles - Math.Max(128, openFiles / 4), 64, 10_000);

    /// <summary>The soft open-file limit where the system tells it (/proc on Linux), else a common default.</summary>
    private static long OpenFileLimit()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/limits"))
            {
                if (!line.StartsWith("Max open files", StringComparison.Ordinal)) continue;
                var soft = line["Max open files".Length..].TrimStart().Split(' ', 2)[0];
                return long.TryParse(soft, out var n) ? n : 1024;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return OperatingSystem.IsWindows() ? 16_384 : 1024;
    }

    /// <summary>Sets the limits; <paramref name="inside"/> adds what runs on each endpoint's connections once they passed them.</summary>
    public void Apply(KestrelServerOptions kestrel, Action<ListenOptions>? inside = null)
    {
        kestrel.Limits.MaxConcurrentConnections = MaxConnections;
        kestrel.Limits.MaxConcurrentUpgradedConnections = MaxConnections;
        kestrel.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(RequestHeadersTimeoutSeconds);
        kestrel.ConfigureEndpointDefaults(listen =>
        {
            Limit(listen);
            inside?.Invoke(listen);
        });
    }

    private void Limit(ListenOptions listen)
    {
        listen.Use(next => async connection =>
        {
            var address = (connection.RemoteEndPoint as IPEndPoint)?.Address;
            if (address == null)
            {
                await next(connection);
                return;
            }
            address = Normal(address);
            // one address past its share is turned away before anything is read
            if (perAddress.AddOrUpdate(address, 1, static (_, n) => n + 1) > MaxConnectionsPerAddress)
            {
                Leave(address);
                return;
            }
            try
            {
                if (await SendsWithinAsync(connection)) await next(connection);
            }
            finally
            {
                Leave(address);
            }
        });
    }

    /// <summary>
    /// Waits for the connection's first bytes and leaves them unread for the server; false when none come in time.
    /// Kestrel's own header timeout starts with the first byte, so a connection that sends nothing is ended here.
    /// </summary>
    private async Task<bool> SendsWithinAsync(Microsoft.AspNetCore.Connections.ConnectionContext connection)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(RequestHeadersTimeoutSeconds));
        try
        {
            var read = await connection.Transport.Input.ReadAsync(timeout.Token);
            connection.Transport.Input.AdvanceTo(read.Buffer.Start);
            return !(read.IsCompleted && read.Buffer.IsEmpty);
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    private void Leave(IPAddress address)
    {
        while (true)
        {
            if (!perAddress.TryGetValue(address, out var n)) return;
            if (n <= 1)
            {
                if (perAddress.TryRemove(new KeyValuePair<IPAddress, int>(address, n))) return;
            }
            else if (perAddress.TryUpdate(address, n - 1, n)) return;
        }
    }

    private static IPAddress Normal(IPAddress a) => a.IsIPv4MappedToIPv6 ? a.MapToIPv4() : a;
}
