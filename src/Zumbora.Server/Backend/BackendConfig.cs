using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zumbora.Server.Backend;

/// <summary>
/// Value is the stake and Winning the amount won at that table. Both are long, so a number beyond
/// int still parses and is turned down by Validate with a readable message.
/// </summary>
public sealed record BetTier(
    [property: JsonPropertyName("type")] string Type,
    [property: JsonPropertyName("value")] long Value,
    [property: JsonPropertyName("winning")] long Winning);

public sealed record CoinPlan(
    [property: JsonPropertyName("amount")] long Amount,
    [property: JsonPropertyName("coins")] long Coins);

/// <summary>
/// The game's package for one platform: where it is (a path on this server, or any http or https address), its
/// SHA-256 in hex, and its size in bytes. The game downloads it and hands it over only when the hash matches.
/// </summary>
public sealed record UpdatePackageRecord(
    [property: JsonPropertyName("url")] string Url,
    [property: JsonPropertyName("sha256")] string Sha256,
    [property: JsonPropertyName("size")] long Size)
{
    /// <summary>The platforms a package is built for (the game asks with its own).</summary>
    public static readonly string[] Platforms = ["win-x64", "linux-x64", "osx-arm64", "osx-x64"];

    public string? Problem(string platform)
    {
        if (!Platforms.Contains(platform)) return $"unknown platform \"{platform}\" (one of {string.Join(", ", Platforms)})";
        if (Sha256 is not { Length: 64 } || !Sha256.All(Uri.IsHexDigit)) return "sha256 must be 64 hex digits";
        if (Size <= 0) return "size must be a positive number of bytes";
        var local = Url.StartsWith('/') && !Url.StartsWith("//", StringComparison.Ordinal);
        if (!local && !(Uri.TryCreate(Url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)))
            return "url must be a path on this server or an http or https address";
        return null;
    }
}

public sealed record GameEntry(
    [property: JsonPropertyName("id")] long Id,
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("image")] string Image);

/// <summary>
/// Everything the operator edits (admin API, seed file). Each member is optional in an edit: a missing
/// member keeps its current value.
/// </summary>
public sealed class BackendConfig
{
    [JsonPropertyName("betting")] public List<BetTier>? Betting { get; set; }
    [JsonPropertyName("difficulty")] public string? Difficulty { get; set; }
    [JsonPropertyName("botswinning")] public string? BotsWinning { get; set; }
    /// <summary>Seconds a room's master waits for people before bots take the free seats.</summary>
    [JsonPropertyName("botwait")] public int? BotWait { get; set; }
    public const int MaxBotWaitSeconds = 600;
    [JsonPropertyName("app_version")] public string? AppVersion { get; set; }
    /// <summary>The package of <see cref="AppVersion"/> per platform; a platform left out keeps its record.</summary>
    [JsonPropertyName("packages")] public Dictionary<string, UpdatePackageRecord>? Packages { get; set; }
    [JsonPropertyName("plans")] public List<CoinPlan>? Plans { get; set; }
    [JsonPropertyName("games")] public List<GameEntry>? Games { get; set; }
    [JsonPropertyName("about_us")] public string? AboutUs { get; set; }
    /// <summary>
    /// Unlike the lists, this is merged page by page, because each entry becomes a row of its own.
    /// </summary>
    [JsonPropertyName("pages")] public Dictionary<string, string>? Pages { get; set; }

    /// <summary>
    /// Validate accepts only these exact, case-sensitive names, and FromSettings looks up each of
    /// them. A name added here also needs a text in Defaults, or FromSettings throws when no row is
    /// stored for it.
    /// </summary>
    public static readonly string[] PageNames = ["aboutus", "privacypolicy", "termsandconditions", "refundpolicy"];

    /// <summary>
    /// Used for request bodies, replies and the stored list rows alike, so a change here affects
    /// how existing rows are read. Names match case-sensitively and unknown members are ignored:
    /// "Difficulty" instead of "difficulty" changes nothing and raises no error.
    /// </summary>
    public static readonly JsonSerializerOptions Json = new()
    {
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static BackendConfig Defaults() => new()
    {
        Betting =
        [
            new("Two Player", 100, 190), new("Two Player", 500, 950), new("Two Player", 1000, 1900), new("Two Player", 5000, 9500),
            new("Four Player", 100, 360), new("Four Player", 500, 1800), new("Four Player", 1000, 3600), new("Four Player", 5000, 18000),
        ],
        Difficulty = "Hard",
        BotsWinning = "On",
        BotWait = 0,
        // a fresh server offers the version it was built with, so the games of the same build start without an update
        AppVersion = Zumbora.Protocol.BuildInfo.Version,
        Plans = [new(10, 100), new(50, 550), new(100, 1200)],
        Games = [new(6, "Zumbora Ludo", "/brixo/images/zumbora.png")],
        AboutUs = "Zumbora is a Ludo game for two or four players. Play against the computer, with friends on one computer, or online, and win coins on every table.",
        Pages = new Dictionary<string, string>
        {
            ["aboutus"] = "Zumbora is a Ludo game for two or four players: race your four pawns from the yard around the board and into home before the others do. Play against the computer, with friends on one computer, or online for coin stakes.",
            ["privacypolicy"] = "We keep your name, e-mail address, mobile number, city, your balances and the history of your transactions, only to run your account and pay out your winnings. Passwords are stored only as salted hashes. We share nothing with third parties except where the law requires it. Write to the operator to have your account deleted.",
            ["termsandconditions"] = "You must be of legal age in your country to play for money. One account per person. Coins added through the payment page are credited at the plan's rate. Winnings can be withdrawn from the minimum amount shown in the app; a service charge of 5% is booked with every withdrawal. The operator may suspend accounts used for fraud.",
            ["refundpolicy"] = "Payments are refunded when coins were not credited after a successful payment. A rejected withdrawal returns its amount and its service charge to your win coins. Coins lost in matches are not refunded.",
        },
    };

    /// <summary>Why the edit cannot be applied, or null.</summary>
    public string? Validate()
    {
        if (Betting != null)
            foreach (var t in Betting)
                if (string.IsNullOrWhiteSpace(t.Type) || t.Value <= 0 || t.Winning <= 0 || t.Value > int.MaxValue || t.Winning > int.MaxValue)
                    return "every tier needs a type and positive whole stake and winning amounts";
        if (Plans != null)
            foreach (var p in Plans)
                if (p.Amount <= 0 || p.Coins <= 0 || p.Amount > int.MaxValue || p.Coins > int.MaxValue)
                    return "every plan needs positive whole amount and coins";
        if (Games != null)
        {
            foreach (var g in Games)
                if (string.IsNullOrWhiteSpace(g.Name) || string.IsNullOrWhiteSpace(g.Image))
                    return "every game needs a name and an image address";
            if (Games.Select(g => g.Id).Distinct().Count() != Games.Count) return "game ids must differ";
        }
        if (Difficulty != null && Difficulty.Trim().Length == 0) return "difficulty must not be empty";
        if (BotsWinning != null && BotsWinning.Trim().Length == 0) return "botswinning must not be empty";
        if (BotWait is < 0 or > MaxBotWaitSeconds) return $"botwait must be a whole number of seconds from 0 to {MaxBotWaitSeconds}";
        if (AppVersion != null && AppVersion.Trim().Length == 0) return "app_version must not be empty";
        if (Packages != null)
            foreach (var (platform, package) in Packages)
                if ((package == null ? "a package needs url, sha256 and size" : package.Problem(platform)) is { } wrong) return $"packages.{platform}: {wrong}";
        if (Pages != null)
            foreach (var name in Pages.Keys)
                if (!PageNames.Contains(name)) return $"unknown page \"{name}\"";
        return null;
    }

    /// <summary>The settings-table rows this edit writes, one per present member.</summary>
    public IEnumerable<KeyValuePair<string, string>> ToSettings()
    {
        if (Betting != null) yield return new("betting", JsonSerializer.Serialize(Betting, Json));
        if (Difficulty != null) yield return new("difficulty", Difficulty);
        if (BotsWinning != null) yield return new("botswinning", BotsWinning);
        if (BotWait is { } wait) yield return new("botwait", wait.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (AppVersion != null) yield return new("app_version", AppVersion);
        if (Packages != null)
            foreach (var (platform, package) in Packages) yield return new("package." + platform, JsonSerializer.Serialize(package, Json));
        if (Plans != null) yield return new("plans", JsonSerializer.Serialize(Plans, Json));
        if (Games != null) yield return new("games", JsonSerializer.Serialize(Games, Json));
        if (AboutUs != null) yield return new("about_us", AboutUs);
        if (Pages != null)
            foreach (var (k, v) in Pages) yield return new("page." + k, v);
    }

    /// <summary>The full configuration from stored settings, defaults where nothing is stored.</summary>
    public static BackendConfig FromSettings(IReadOnlyDictionary<string, string> s)
    {
        var d = Defaults();
        T? List<T>(string key) where T : class =>
            s.TryGetValue(key, out var v) ? JsonSerializer.Deserialize<T>(v, Json) : null;
        var pages = new Dictionary<string, string>();
        var packages = new Dictionary<string, UpdatePackageRecord>();
        foreach (var platform in UpdatePackageRecord.Platforms)
            if (s.TryGetValue("package." + platform, out var p) && JsonSerializer.Deserialize<UpdatePackageRecord>(p, Json) is { } package)
                packages[platform] = package;
        foreach (var name in PageNames)
            pages[name] = s.TryGetValue("page." + name, out var v) ? v : d.Pages![name];
        return new BackendConfig
        {
            Betting = List<List<BetTier>>("betting") ?? d.Betting,
            Difficulty = s.GetValueOrDefault("difficulty") ?? d.Difficulty,
            BotsWinning = s.GetValueOrDefault("botswinning") ?? d.BotsWinning,
            BotWait = s.TryGetValue("botwait", out var wait) && int.TryParse(wait, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var w) ? w : d.BotWait,
            AppVersion = s.GetValueOrDefault("app_version") ?? d.AppVersion,
            Packages = packages,
            Plans = List<List<CoinPlan>>("plans") ?? d.Plans,
            Games = List<List<GameEntry>>("games") ?? d.Games,
            AboutUs = s.GetValueOrDefault("about_us") ?? d.AboutUs,
            Pages = pages,
        };
    }
}
