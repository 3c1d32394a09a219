using System.Globalization;
using System.Text;
using Zumbora.Engine;
using Zumbora.Platform;

namespace Zumbora.Backend;

/// <summary>
/// The one client of the game's web backend (both hosts): builds query and form requests, reads JSON and flat
/// replies, shows failures on the shared error line for 2 s, and holds the account, wallet, withdrawal, money,
/// update, statistics and bet-tier operations bound to the panels' buttons. Lives for the whole run.
/// </summary>
public sealed partial class APIManager : Behaviour
{
    public const string LoginTokenKey = "Logintoken";
    /// <summary>The session that login or registration returned, kept beside "Logintoken".</summary>
    public const string SessionTokenKey = "LoginSessionToken";
    public const string SessionHeader = "X-Session-Token";
    public const string MenuSceneName = "MenuScene";
    public const string LoginSceneName = "LoginSplash";
    /// <summary>Sent as the inviter's code when nobody invited the player.</summary>
    public const string NoReferral = "AD00000";
    public const float ErrorSeconds = 2f;

    // ---- the client as a whole ----
    public BackendSettings settings = BackendSettings.ForSite(BackendSettings.DefaultSite);
    public string baseUrl = "";
    public string getBettingApi = "";
    public string getBotDifficulty = "";
    public string getBotAvailiblity = "";
    public string getUpdate = "";
    /// <summary>The address of the request built last. Never logged: queries carry passwords.</summary>
    public string url = "";
    public string status = "";
    public string results = "";
    public string Results => results;
    public Text? errorMsg;
    public IHttpClient? http;
    public IDevice? device;

    /// <summary>The app's loading overlay (shown while a login or request runs).</summary>
    public GameObject? splashCanvas;
    /// <summary>Room-service player properties ("name", "avatarId") set at every login; wired by the online manager.</summary>
    public Action<IReadOnlyDictionary<string, object?>>? setPlayerProperties;
    /// <summary>The avatar picture of an index of the avatar set; wired by the picture sets.</summary>
    public Func<int, Picture?>? avatarPicture;
    /// <summary>The profile-service login that follows a current version; wired by the online manager.</summary>
    public Action? profileLogin;

    public static APIManager? Instance => EngineContext.Current.FindSingle<APIManager>() is { IsDestroyed: false } a ? a : null;

    protected override void Awake()
    {
        if (!Context.ClaimSingle(this)) { Destroy(gameObject); return; }
        ApplySettings(BackendSettings.Current);
        http ??= NetHttpClient.ForCurrentHost();
        device ??= DesktopDevice.ForCurrentHost();
    }

    protected override void OnDestroy() => Context.ReleaseSingle(this);

    /// <summary>Takes the addresses and figures of the build's settings.</summary>
    public void ApplySettings(BackendSettings s)
    {
        settings = s;
        baseUrl = s.baseUrl;
        getBettingApi = s.getBettingApi;
        getBotDifficulty = s.getBotDifficulty;
        getBotAvailiblity = s.getBotAvailiblity;
        getUpdate = s.getUpdate;
        maxSize = s.maxSize;
    }

    private IHttpClient Http => http ??= NetHttpClient.ForCurrentHost();
    private static GameManager GM => GameManager.Instance;

    // ---- requests ----

    /// <summary>
    /// A query address: the base and path, then the pairs in order, the first glued to the path after "?",
    /// each value percent-encoded as a query component.
    /// </summary>
    public static string Query(string baseAndPath, params (string key, string value)[] pairs)
    {
        var sb = new StringBuilder(baseAndPath);
        for (int i = 0; i < pairs.Length; i++)
        {
            sb.Append(i == 0 ? '?' : '&').Append(pairs[i].key).Append('=');
            sb.Append(Uri.EscapeDataString(pairs[i].value ?? ""));
        }
        return sb.ToString();
    }

    public static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>The stored session of the logged-in account, sent with every account-bound row.</summary>
    public IReadOnlyDictionary<string, string>? SessionHeaders(string key = SessionTokenKey)
    {
        var token = Context.Settings.GetString(key);
        return token.Length == 0 ? null : new Dictionary<string, string> { [SessionHeader] = token };
    }

    private HttpRequest Get(string address, bool session = false)
    {
        url = address;
        return Http.Get(address, session ? SessionHeaders() : null);
    }

    /// <summary>The guest rule: a user id containing "Guest" has no backend account.</summary>
    /// <summary>Logged in to the web wallet: not a guest, and a wallet session kept on this device.</summary>
    public static bool HasWalletAccount => !IsGuest && EngineContext.Current.Settings.HasKey(SessionTokenKey);

    public static bool IsGuest => GM.userID?.Contains("Guest", StringComparison.Ordinal) == true;

    // ---- the error line ----

    /// <summary>Shows a failure on the error line; it empties 2 s after the latest message.</summary>
    public void ShowError(string text)
    {
        if (errorMsg != null) errorMsg.text = text;
        RestartErrorClose();
    }

    public void RestartErrorClose()
    {
        CancelInvoke(nameof(ErrorClose));
        Invoke(nameof(ErrorClose), ErrorSeconds);
    }

    public void ErrorClose()
    {
        if (errorMsg != null) errorMsg.text = "";
    }

    /// <summary>Reads a flat reply's message and status into <see cref="results"/> and <see cref="status"/>.</summary>
    private string ReadFlat(string reply, string removed = BackendReply.FlatRemoved)
    {
        var flat = BackendReply.Reduce(reply, removed);
        results = BackendReply.GetDataValue(flat, "message:");
        status = BackendReply.GetDataValue(flat, "status:");
        return flat;
    }

    private static void Show(GameObject? go, bool on) => go?.SetActive(on);

    /// <summary>Shows the loading overlay.</summary>
    public void CloseSplash() => Show(splashCanvas, true);

    private void HideSplash() => Show(splashCanvas, false);

    /// <summary>A new random picture at every login, and the room-service properties that carry it.</summary>
    private void ChoosePicture()
    {
        var gm = GM;
        gm.avatarMyIndex = Rng.Range(0, 22);
        var pic = avatarPicture != null ? avatarPicture(gm.avatarMyIndex) : AvatarArt.Avatars.Length > gm.avatarMyIndex ? AvatarArt.Avatars[gm.avatarMyIndex] : null;
        if (pic != null) gm.avatarMy = pic;
        setPlayerProperties?.Invoke(new Dictionary<string, object?> { ["name"] = gm.nameMy, ["avatarId"] = gm.avatarMyIndex });
    }

    private static string FieldText(InputField? f) => f?.text ?? "";

    private static void Clear(params InputField?[] fields)
    {
        foreach (var f in fields) if (f != null) f.text = "";
    }
}
