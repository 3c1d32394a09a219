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

    /// <summary>Reset codes one address may ask for within a day, and wrong codes an account may enter within a day.</summary>
    public int MaxCodesPerDay { get; init; } = 10;
    public int MaxWrongCodesPerDay { get; init; } = 20;

    /// <summary>Failed logins before each further one waits a doubling delay, per account and per client address.</summary>
    public int FreeLoginFailuresPerAccount { get; init; } = 5;
    public int FreeLoginFailuresPerAddress { get; init; } = 20;

    /// <summary>Requests per client address to the login, registration and reset rows: a burst, then so many a second.</summary>
    public int AccountRequestsBurst { get; init; } = 100;
    public int AccountRequestsPerSecond { get; init; } = 20;

    public MailOptions Mail { get; init; } = new();

    /// <summary>The key itself, or the first line of the file named by AdminKeyFile, so the key need not stand in the process list.</summary>
    private static string AdminKeyOf(IConfiguration s)
    {
        if (s["AdminKey"] is { Length: > 0 } key) return key;
        if (s["AdminKeyFile"] is not { Length: > 0 } file) return "";
        try
        {
            return File.ReadLines(file).FirstOrDefault()?.Trim() ?? "";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidOperationException($"Backend:AdminKeyFile {file} cannot be read: {e.Message}", e);
        }
    }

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
        int Positive(string key, int fallback) => int.TryParse(s[key], out var v) && v > 0 ? v : fallback;
        return new BackendOptions
        {
            AdminKey = AdminKeyOf(s),
            SeedFile = Path1("SeedFile", "backend-seed.json"),
            PublicBaseUrl = (s["PublicBaseUrl"] ?? "").TrimEnd('/'),
            SessionDays = days,
            UpdatePackage = Path1("UpdatePackage", Path.Combine("update", "Tavolix.apk")),
            OutboxFolder = Path1("Outbox", "outbox"),
            MaxCodesPerDay = Positive("MaxCodesPerDay", 10),
            MaxWrongCodesPerDay = Positive("MaxWrongCodesPerDay", 20),
            FreeLoginFailuresPerAccount = Positive("FreeLoginFailuresPerAccount", 5),
            FreeLoginFailuresPerAddress = Positive("FreeLoginFailuresPerAddress", 20),
            AccountRequestsBurst = Positive("AccountRequestsBurst", 100),
            AccountRequestsPerSecond = Positive("AccountRequestsPerSecond", 20),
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
