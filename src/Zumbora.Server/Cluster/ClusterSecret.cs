using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json;
using Zumbora.Server.Security;

namespace Zumbora.Server.Cluster;

/// <summary>
/// What the silos of one cluster share and nobody else holds: the certificate each silo shows the others (and
/// requires of them) on the silo links, and the key realtime tokens are signed with. One file, made at first
/// start; every silo of a cluster is given the same one.
/// </summary>
public sealed class ClusterSecret
{
    public const string FileKey = "Cluster:SecretFile";
    public const string DefaultFile = "cluster-secret.json";

    private sealed class Stored
    {
        public string? Certificate { get; set; }
        public string? TokenKey { get; set; }
    }

    public required X509Certificate2 Certificate { get; init; }
    public required byte[] TokenKey { get; init; }

    /// <summary>The configured file (relative to the data folder), made now when it does not exist.</summary>
    public static ClusterSecret FromConfiguration(IConfiguration config, string dataDir) =>
        LoadOrCreate(Path.Combine(dataDir, config[FileKey] is { Length: > 0 } f ? f : DefaultFile));

    public static ClusterSecret LoadOrCreate(string path)
    {
        // a process that loses the race to make it reads the winner's
        if (!File.Exists(path)) SecretFile.TryCreate(path, NewContent());
        Stored? stored;
        try { stored = JsonSerializer.Deserialize<Stored>(File.ReadAllText(path)); }
        catch (JsonException e) { throw new InvalidOperationException($"the cluster secret {path} is not readable: {e.Message}"); }
        if (stored?.Certificate is not { } c || stored.TokenKey is not { } k)
            throw new InvalidOperationException($"the cluster secret {path} lacks its certificate or its token key");
        SecretFile.Restrict(path);
        return new ClusterSecret
        {
            Certificate = X509CertificateLoader.LoadPkcs12(Convert.FromBase64String(c), null),
            TokenKey = Convert.FromBase64String(k),
        };
    }

    /// <summary>A new secret: a self-signed certificate for both ends of a silo link, and 256 random bits.</summary>
    public static string NewContent()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=zumbora-cluster", key, HashAlgorithmName.SHA256);
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, critical: true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension(
            [new Oid("1.3.6.1.5.5.7.3.1"), new Oid("1.3.6.1.5.5.7.3.2")], critical: false));
        using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddYears(20));
        return JsonSerializer.Serialize(new Stored
        {
            Certificate = Convert.ToBase64String(certificate.Export(X509ContentType.Pkcs12)),
            TokenKey = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)),
        });
    }

    /// <summary>Whether a peer showed this cluster's own certificate (its exact bytes, not merely the same name).</summary>
    public bool IsOurs(X509Certificate? peer) =>
        peer != null && CryptographicOperations.FixedTimeEquals(peer.GetRawCertData(), Certificate.RawData);
}
