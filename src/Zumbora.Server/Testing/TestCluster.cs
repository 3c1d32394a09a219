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
            silos[i] = await TestServer.StartAsync(o =>
            {
                o.PostgresConnectionString = database;
                o.Settings[ClusterSetup.PostgresKey] = database;
                o.Settings[ClusterSecret.FileKey] = secret;
                o.Settings[ClusterSetup.ClusterIdKey] = clusterId;
                o.Settings[ClusterSetup.SiloPortKey] = FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture);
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

    private static int FreePort()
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
