using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zumbora.Engine;

namespace Zumbora.Backend;

/// <summary>
/// The settings of the build that the backend client and its screens read: the two base addresses, the page
/// addresses, the installed version and the withdrawal and update figures. Defaults point at the services the
/// game embeds (http://127.0.0.1:5080); a "backend.json" in the data folder, environment variables
/// (ZUMBORA_BACKEND_URL, ZUMBORA_SECOND_BACKEND_URL) or the desktop's --server change them.
/// </summary>
public sealed record BackendSettings
{
    public const string DefaultSite = "http://127.0.0.1:5080";
    public const string FileName = "backend.json";

    /// <summary>Root of the main backend and of the payment result pages.</summary>
    public string mainSite { get; init; } = DefaultSite;
    /// <summary>Scheme and host of the second backend; its paths begin with "/brixo/".</summary>
    public string secondBackend { get; init; } = DefaultSite;
    /// <summary>About, terms, privacy and refund pages, and the update package.</summary>
    public string webPages { get; init; } = DefaultSite;

    public string? baseUrlOverride { get; init; }
    public string? getUpdateOverride { get; init; }
    public string? coinsBuyUrlOverride { get; init; }
    public string? apkUrlOverride { get; init; }

    /// <summary>The installed version text (this build's); the update check compares it with the backend's as text.</summary>
    public string version { get; init; } = Zumbora.Protocol.BuildInfo.Version;
    /// <summary>Store or download page opened by "Update Now".</summary>
    public string appLink { get; init; } = DefaultSite + "/img/Tavolix.apk";
    /// <summary>Smallest withdrawal in coins.</summary>
    public int minimumWithdrawlAmount { get; init; } = 10;
    /// <summary>Expected size of the update package in bytes: the 100 % mark of the progress.</summary>
    public float maxSize { get; init; } = 40_000_000f;
    /// <summary>The Chromium program for the add-money view; empty looks on PATH.</summary>
    public string? chromiumPath { get; init; }

    public string baseUrl => baseUrlOverride ?? Trim(mainSite) + "/admin-panel/api";
    public string getBettingApi => Trim(secondBackend) + "/brixo/api/betting.php";
    public string getBotDifficulty => Trim(secondBackend) + "/brixo/api/gamedifficulty.php";
    public string getBotAvailiblity => Trim(secondBackend) + "/brixo/api/botswinning.php";
    public string getUpdate => getUpdateOverride ?? baseUrl + "/app_version.php";
    /// <summary>The platform whose package the update check asks for (win-x64, linux-x64, osx-arm64, osx-x64).</summary>
    public string platform { get; init; } = ThisPlatform;
    /// <summary>The version query with this computer's platform, so that the reply names its package.</summary>
    public string getUpdateForPlatform => getUpdate + (getUpdate.Contains('?') ? "&" : "?") + "platform=" + Uri.EscapeDataString(platform);

    public static string ThisPlatform =>
        (OperatingSystem.IsWindows() ? "win" : OperatingSystem.IsMacOS() ? "osx" : "linux") + "-"
        + System.Runtime.InteropServices.RuntimeInformation.OSArchitecture.ToString().ToLowerInvariant();
    public string coinsBuyUrl => coinsBuyUrlOverride ?? Trim(mainSite) + "/add_money.php";
    public string paymentSuccessUrl => Trim(mainSite) + "/success_payment.php";
    public string paymentErrorUrl => Trim(mainSite) + "/payment_error.php";
    public string apkDownloadUrl => apkUrlOverride ?? Trim(webPages) + "/img/Tavolix.apk";
    /// <summary>The game list (row 25).</summary>
    public string gameListUrl => Trim(secondBackend) + "/brixo/api/game_list.php";
    /// <summary>Prefix of the second payment list; the stored user id is appended.</summary>
    public string paymentListUrl => Trim(secondBackend) + "/brixo/api/transaction_history.php?userid=";
    public string aboutUsUrl => baseUrl + "/about_us.php";
    /// <summary>The payment redirect page of the native add-money variant.</summary>
    public string redirectUrl => Trim(secondBackend) + "/brixo/Paytm_Web_Sample_Kit_PHP-master/pgRedirect.php?";
    public string webPage(string name) => Trim(webPages) + "/" + name;

    private static string Trim(string s) => s.TrimEnd('/');

    /// <summary>Every address pointing at one services address (the embedded services, or --server).</summary>
    public static BackendSettings ForSite(string site) => new() { mainSite = site, secondBackend = site, webPages = site, appLink = site.TrimEnd('/') + "/img/Tavolix.apk" };

    /// <summary>
    /// The settings for a run: the services address (or the default), then a "backend.json" in the data folder,
    /// then the environment. A file that cannot be read is logged and left out.
    /// </summary>
    public static BackendSettings Load(string? dataDir, string? server = null, DebugLog? log = null)
    {
        var env = Environment.GetEnvironmentVariable("ZUMBORA_BACKEND_URL");
        var s = ForSite(server ?? (string.IsNullOrWhiteSpace(env) ? DefaultSite : env.Trim()));
        if (dataDir != null)
        {
            var path = Path.Combine(dataDir, FileName);
            if (File.Exists(path))
            {
                try { s = Apply(s, JsonNode.Parse(File.ReadAllText(path)) as JsonObject ?? throw new JsonException("not a JSON object")); }
                catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or FormatException or InvalidOperationException)
                {
                    log?.Warning($"{FileName} could not be read ({e.Message}); using the defaults");
                }
            }
        }
        if (Environment.GetEnvironmentVariable("ZUMBORA_SECOND_BACKEND_URL") is { Length: > 0 } second) s = s with { secondBackend = second };
        if (Environment.GetEnvironmentVariable(Zumbora.Platform.ChromiumWebView.PathVariable) is { Length: > 0 } chromium) s = s with { chromiumPath = chromium };
        // logins carry the password in their query: only the machine itself may be spoken to in the clear
        if (Uri.TryCreate(s.mainSite, UriKind.Absolute, out var main) && main.Scheme == Uri.UriSchemeHttp && !main.IsLoopback)
            log?.Warning("the wallet backend is not on HTTPS: passwords would cross the network readable; use an https:// address");
        return s;
    }

    private static BackendSettings Apply(BackendSettings s, JsonObject o)
    {
        string? Str(string k) => o[k] is JsonValue v && v.TryGetValue<string>(out var t) && t.Length > 0 ? t : null;
        if (Str("mainSite") is { } main) s = s with { mainSite = Address(main), secondBackend = Address(main), webPages = Address(main) };
        if (Str("secondBackend") is { } sec) s = s with { secondBackend = Address(sec) };
        if (Str("webPages") is { } web) s = s with { webPages = Address(web) };
        if (Str("baseUrl") is { } b) s = s with { baseUrlOverride = Address(b) };
        if (Str("getUpdate") is { } u) s = s with { getUpdateOverride = Address(u) };
        if (Str("coinsBuyUrl") is { } c) s = s with { coinsBuyUrlOverride = c };
        if (Str("apkDownloadUrl") is { } a) s = s with { apkUrlOverride = Address(a) };
        if (Str("version") is { } ver) s = s with { version = ver };
        if (Str("appLink") is { } link) s = s with { appLink = Address(link) };
        if (Str("chromiumPath") is { } chrome) s = s with { chromiumPath = chrome };
        if (o["minimumWithdrawlAmount"] is JsonValue m && m.TryGetValue<int>(out var min)) s = s with { minimumWithdrawlAmount = min };
        if (o["maxSize"] is JsonValue ms && ms.TryGetValue<double>(out var max) && max > 0) s = s with { maxSize = (float)max };
        return s;
    }

    private static string Address(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)
            ? text
            : throw new FormatException(string.Create(CultureInfo.InvariantCulture, $"'{text}' is not an http or https address"));

    /// <summary>The running host's settings: what the desktop configured, else the defaults and the data folder's file.</summary>
    public static BackendSettings Current
    {
        get
        {
            var ctx = EngineContext.Current;
            return ctx.Single(() => new Holder(Trusted(Load(ctx.DataDir, null, ctx.Log)))).Value;
        }
        set => EngineContext.Current.Single(() => new Holder(value)).Value = Trusted(value);
    }

    /// <summary>The backend's own pictures may be on this machine or its network, as the backend is.</summary>
    private static BackendSettings Trusted(BackendSettings s)
    {
        foreach (var site in new[] { s.mainSite, s.secondBackend, s.webPages }) Zumbora.Platform.NetHttpClient.TrustServices(site);
        return s;
    }

    private sealed class Holder(BackendSettings value) { public BackendSettings Value = value; }
}
