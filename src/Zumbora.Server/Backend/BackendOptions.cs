namespace Zumbora.Server.Backend;

/// <summary>Operator settings of the web backend, read once at start from the "Backend" section.</summary>
public sealed class BackendOptions
{
    public const string Section = "Backend";

    /// <summary>Key of the admin API and of the two credit rows; empty disables both.</summary>
    public string AdminKey { get; init; } = "";

    public string SeedFile { get; init; } = "";

    /// <summary>Absolute address put in front of relative links in replies; empty uses the request's own scheme and host.</summary>
    public string PublicBaseUrl { get; init; } = "";

    public int SessionDays { get; init; } = 90;

    public string UpdatePackage { get; init; } = "";

    public string OutboxFolder { get; init; } = "";

    public MailOptions Mail { get; init; } = new();

    public static BackendOptions FromConfiguration(IConfiguration configuration, string dataDir)
    {
        var s = configuration.GetSection(Section);
        string Path1(string key, string fallback)
        {
            var v = s[key];
            return Path.GetFullPath(Path.Combine(dataDir, string.IsNullOrWhiteSpace(v) ? fallback : v));
        }
        var days = int.TryParse(s["SessionDays"], out var d) && d > 0 ? d : 90;
        var m = s.GetSection("Mail");
        return new BackendOptions
        {
            AdminKey = s["AdminKey"] ?? "",
            SeedFile = Path1("SeedFile", "backend-seed.json"),
            PublicBaseUrl = (s["PublicBaseUrl"] ?? "").TrimEnd('/'),
            SessionDays = days,
            UpdatePackage = Path1("UpdatePackage", Path.Combine("update", "Tavolix.apk")),
            OutboxFolder = Path1("Outbox", "outbox"),
            Mail = new MailOptions
            {
                Host = m["Host"] ?? "",
                Port = int.TryParse(m["Port"], out var p) ? p : 587,
                From = m["From"] ?? "",
                User = m["User"] ?? "",
                Password = m["Password"] ?? "",
                Ssl = !string.Equals(m["Ssl"], "false", StringComparison.OrdinalIgnoreCase),
            },
        };
    }
}

public sealed class MailOptions
{
    public string Host { get; init; } = "";
    public int Port { get; init; } = 587;
    public string From { get; init; } = "";
    public string User { get; init; } = "";
    public string Password { get; init; } = "";
    public bool Ssl { get; init; } = true;
}
