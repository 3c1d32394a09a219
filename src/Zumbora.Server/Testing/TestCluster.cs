using System.Net;
using System.Net.Sockets;
using Zumbora.Server.Cluster;

namespace Zumbora.Server.Testing;

/// <summary>
/// Services processes of one cluster in this test process, on one fresh PostgreSQL database (the cluster's and the
/// data's, as a deployment shares it), holding one cluster secret. Null where no PostgreSQL runs.
/// </summary>
public sealed class TestCluster : IAsyncDisposable
{
    private readonly Func<ValueTask> dropDatabase;
    private readonly string secretFile;
    private readonly bool[] stopped;

    private TestCluster(RunningServer[] silos, Func<ValueTask> drop, string secret)
    {
        Silos = silos;
        dropDatabase = drop;
        secretFile = secret;
        stopped = new bool[silos.Length];
    }

    public RunningServer[] Silos { get; }

    public static async Task<TestCluster?> StartAsync(int count, Action<ServerStartOptions>? configure = null)
    {
        if (TestServer.PostgresConnectionString is not { } pg) return null;
        var (database, drop) = await TestServer.CreateDatabaseAsync(pg);
        var clusterId = "test" + Guid.NewGuid().ToString("N")[..12];
        var secret = Path.Combine(Path.GetTempPath(), "zumbora-cluster-" + clusterId + ".json");
        var silos = new RunningServer[count];
        for (var i = 0; i < count; i++)
            silos[i] = await OnFreeSiloPortAsync(port => o =>
            {
                o.PostgresConnectionString = database;
                o.Settings[ClusterSetup.PostgresKey] = database;
                o.Settings[ClusterSecret.FileKey] = secret;
                o.Settings[ClusterSetup.ClusterIdKey] = clusterId;
                o.Settings[ClusterSetup.SiloPortKey] = port.ToString(System.Globalization.CultureInfo.InvariantCulture);
                configure?.Invoke(o);
            });
        return new TestCluster(silos, drop, secret);
    }

    /// <summary>Stops one silo (its process going away); the others go on.</summary>
    public ValueTask StopAsync(int silo)
    {
        if (stopped[silo]) return ValueTask.CompletedTask;
        stopped[silo] = true;
        return Silos[silo].DisposeAsync();
    }

    /// <summary>
    /// Starts a silo on a free silo port. A free port can be taken by another test process between the probe and
    /// the silo's bind: another is drawn then.
    /// </summary>
    public static async Task<RunningServer> OnFreeSiloPortAsync(Func<int, Action<ServerStartOptions>> options, Action<int>? chosen = null)
    {
        for (int attempt = 1; ; attempt++)
        {
            int port = FreePort();
            chosen?.Invoke(port);
            try { return await TestServer.StartAsync(options(port)); }
            catch (Exception e) when (attempt < 5 && PortTaken(e)) { }
        }
    }

    private static bool PortTaken(Exception? e)
    {
        for (; e != null; e = e.InnerException)
            if (e is Microsoft.AspNetCore.Connections.AddressInUseException
                or SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse })
                return true;
        return false;
    }

    public static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    public async ValueTask DisposeAsync()
    {
        for (var i = Silos.Length - 1; i >= 0; i--) await StopAsync(i);
        await dropDatabase();
        try { File.Delete(secretFile); } catch (IOException) { }
    }
}
