using System.Net;
using System.Net.Sockets;
using Orleans.Configuration;

namespace Zumbora.Server.Cluster;

/// <summary>
/// Makes this services process a silo. Alone by default (localhost clustering, nothing to install); with
/// "Cluster:PostgreSql" it joins every silo that shares that database.
/// </summary>
public static class ClusterSetup
{
    public const string PostgresKey = "Cluster:PostgreSql";
    public const string ClusterIdKey = "Cluster:ClusterId";
    public const string SiloPortKey = "Cluster:SiloPort";
    public const string GatewayPortKey = "Cluster:GatewayPort";
    public const string AdvertisedAddressKey = "Cluster:AdvertisedAddress";
    /// <summary>Without a database: the silo port of a silo on this machine to join (development and tests).</summary>
    public const string PrimarySiloPortKey = "Cluster:PrimarySiloPort";
    /// <summary>Grain locations a silo remembers; anyone can make the cluster look up new grains, so it is bounded well below the runtime's default.</summary>
    /// <summary>Without a database: whether this silo lets other silos of this machine join it (off: it refuses every silo link).</summary>
    public const string AcceptLocalSilosKey = "Cluster:AcceptLocalSilos";
    public const string DirectoryCacheSizeKey = "Cluster:DirectoryCacheSize";
    public const int DefaultDirectoryCacheSize = 100_000;

    public static void AddCluster(this WebApplicationBuilder builder, ClusterSecret secret)
    {
        var config = builder.Configuration;
        var postgres = config[PostgresKey];
        var clusterId = config[ClusterIdKey] is { Length: > 0 } id ? id : "zumbora";
        var siloPort = Port(config[SiloPortKey]);
        var gatewayPort = config[GatewayPortKey] is { Length: > 0 } g ? int.Parse(g, System.Globalization.CultureInfo.InvariantCulture) : 0;
        var primary = config[PrimarySiloPortKey] is { Length: > 0 } p ? int.Parse(p, System.Globalization.CultureInfo.InvariantCulture) : 0;
        var acceptLocal = string.Equals(config[AcceptLocalSilosKey], "true", StringComparison.OrdinalIgnoreCase);
        var directoryCache = config[DirectoryCacheSizeKey] is { Length: > 0 } c ? int.Parse(c, System.Globalization.CultureInfo.InvariantCulture) : DefaultDirectoryCacheSize;
        // the runtime's retry pipelines write a line per placement at information level
        builder.Logging.AddFilter("Polly", LogLevel.Warning);
        builder.UseOrleans(silo =>
        {
            if (!string.IsNullOrWhiteSpace(postgres))
            {
                MembershipSchema.Ensure(postgres);
                var advertised = config[AdvertisedAddressKey] is { Length: > 0 } a ? IPAddress.Parse(a) : IPAddress.Loopback;
                silo.UseAdoNetClustering(o =>
                {
                    o.Invariant = "Npgsql";
                    o.ConnectionString = postgres;
                });
                silo.Configure<ClusterOptions>(o =>
                {
                    o.ClusterId = clusterId;
                    o.ServiceId = clusterId;
                });
                // the silo port is bound on the advertised address alone
                silo.ConfigureEndpoints(advertised, siloPort, gatewayPort, listenOnAnyHostAddress: false);
                UseClusterTls(silo, secret, acceptPeers: true);
            }
            else
            {
                // a silo of its own unless told to join one on this machine
                var primaryPort = primary > 0 ? primary : siloPort;
                silo.UseLocalhostClustering(siloPort, gatewayPort, new IPEndPoint(IPAddress.Loopback, primaryPort), clusterId, clusterId);
                // a silo joining another said so; the one it joins must have been told to let it in
                UseClusterTls(silo, secret, acceptPeers: primary > 0 || acceptLocal);
            }
            RoomStorage.Add(silo, postgres);
            silo.Configure<ClusterMembershipOptions>(o =>
            {
                // a killed silo is declared dead within seconds, well inside a client's keep-alive time (its
                // connections refuse at once); a live one stalled by a busy machine is given six seconds
                o.ProbeTimeout = TimeSpan.FromSeconds(2);
                o.NumMissedProbesLimit = 3;
                o.NumVotesForDeathDeclaration = 1;
                o.IAmAliveTablePublishTimeout = TimeSpan.FromSeconds(10);
            });
            silo.Configure<SiloMessagingOptions>(o => o.ResponseTimeout = TimeSpan.FromSeconds(10));
            // every made-up room name, match setting or user a client asks about leaves an entry here until evicted
            silo.Configure<GrainDirectoryOptions>(o => o.CacheSize = directoryCache);
        });
    }

    /// <summary>
    /// Mutual TLS on every silo link: each end shows the cluster's certificate and accepts only a peer showing the
    /// very same one, so a process without the cluster's secret file can neither join nor be joined.
    /// </summary>
    private static void UseClusterTls(ISiloBuilder silo, ClusterSecret secret, bool acceptPeers)
    {
        silo.UseTls(secret.Certificate, o =>
        {
            o.RemoteCertificateMode = Orleans.Connections.Security.RemoteCertificateMode.RequireCertificate;
            o.ClientCertificateMode = Orleans.Connections.Security.RemoteCertificateMode.RequireCertificate;
            // a self-signed certificate has no chain to check: the peer's must be byte for byte ours
            o.RemoteCertificateValidation = (certificate, _, _) => acceptPeers && secret.IsOurs(certificate);
            o.OnAuthenticateAsClient = (_, ssl) => ssl.TargetHost = "zumbora-cluster";
        });
    }

    /// <summary>The configured port, or a free one.</summary>
    private static int Port(string? value)
    {
        if (value is { Length: > 0 } && int.TryParse(value, System.Globalization.CultureInfo.InvariantCulture, out var port) && port > 0) return port;
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
