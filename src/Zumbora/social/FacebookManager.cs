using System.Collections;
using System.Text.Json.Nodes;
using Zumbora.Engine;
using Zumbora.Platform;

namespace Zumbora;

/// <summary>
/// The social login: initialises the network's SDK, resumes a kept sign-in, signs in with the read permissions,
/// reads the member's name and picture, then hands the access token to the profile service as a login or as a
/// link to the current guest. Lives for the whole run on the object "FacebookManager".
/// </summary>
public sealed class FacebookManager : Behaviour
{
    public const string ObjectName = "FacebookManager";
    public static readonly string[] ReadPermissions = ["public_profile", "email", "user_friends", "user_location"];

    /// <summary>
    /// Looked up in Awake and possibly still null, which is why callers fall back on
    /// OnlineManager.EnsureCreated.
    /// </summary>
    public OnlineManager? profileManager;
    /// <summary>
    /// Set by initSession once it holds a token, whatever the profile service answers later. From
    /// then on FBLogin goes straight to a room unless linking, and GuestLogin does nothing.
    /// </summary>
    public bool LoggedIn;
    public Button? facebookLoginButton, guestLoginButton;
    public GameObject? splashCanvas, loginCanvas, menuCanvas, matchPlayersCanvas, gameTitle, fbButton, FbLoginButton;
    public GameObject? facebookFriendsMenu;

    /// <summary>Runs when a login or a link ended without reaching the profile service (the reason for the player).</summary>
    public Action<string>? loginStopped;

    /// <summary>
    /// Gives the context one fixed type to look up, whichever ISocialSdk is in use; UseSdk can then
    /// swap the SDK inside it.
    /// </summary>
    private sealed class SdkHolder { public ISocialSdk? Sdk; }

    /// <summary>
    /// Null without an engine context or before UseSdk has been called, so users of it need a null
    /// check.
    /// </summary>
    public static ISocialSdk? Sdk => EngineContext.CurrentOrNull?.FindSingle<SdkHolder>()?.Sdk;

    public static FacebookManager? Instance => EngineContext.CurrentOrNull?.FindSingle<FacebookManager>() is { IsDestroyed: false } f ? f : null;

    /// <summary>The network this host signs in with.</summary>
    public static void UseSdk(EngineContext ctx, ISocialSdk sdk) => ctx.Single(() => new SdkHolder()).Sdk = sdk;

    public static FacebookManager EnsureCreated()
    {
        if (Instance is { } existing) return existing;
        var go = new GameObject(ObjectName);
        // Keeps the object, and with it any sign-in in progress, across scene changes.
        GameObject.DontDestroyOnLoad(go);
        return go.AddComponent<FacebookManager>();
    }

    protected override void Awake()
    {
        var gm = GameManager.Instance;
        if (!Context.ClaimSingle(this)) { Destroy(gameObject); return; }
        profileManager = GameObject.Find(nameof(OnlineManager))?.GetComponent<OnlineManager>() ?? OnlineManager.Instance;
        var sdk = Sdk;
        if (!gm.logged && sdk != null)
        {
            if (sdk.IsInitialized) { sdk.ActivateApp(); initSession(); }
            else sdk.Init(InitCallback, OnHideApp);
        }
        gm.logged = true;
    }

    protected override void OnDestroy()
    {
        if (Context.FindSingle<FacebookManager>() == this) Context.ReleaseSingle(this);
    }

    /// <summary>The board stands still while the network's page covers the game.</summary>
    private static void OnHideApp(bool shown) => Time.timeScale = shown ? 0 : 1;

    public void InitCallback()
    {
        var sdk = Sdk;
        if (sdk is not { IsInitialized: true }) { Log.Error("Failed to Initialize the Facebook SDK"); return; }
        sdk.ActivateApp();
        // the login scene starts the sign-in after its update check; a kept social login is resumed from there
        if (LocalSettings.GetString(LocalSettingsKeys.LoggedType) == "Facebook") Log.Info("Already logged to facebook!!!!");
    }

    public void FBLinkAccount()
    {
        // Set before FBLogin, which reads it at once to decide whether an existing login may skip
        // the sign-in. It is read again when the picture address has arrived.
        GameManager.Instance.LinkFbAccount = true;
        FBLogin();
    }

    public void FBLoginWithoutLink()
    {
        GameManager.Instance.LinkFbAccount = false;
        FBLogin();
    }

    public void FBLogin()
    {
        if (LoggedIn && !GameManager.Instance.LinkFbAccount)
        {
            (profileManager ?? OnlineManager.EnsureCreated()).JoinRoomAndStartGame();
            return;
        }
        var sdk = Sdk;
        if (sdk == null) { Stop("The " + StaticStrings.SocialNetworkName + " sign-in is not available."); return; }
        // the player may leave the page without answering it: the wait can be given up from here
        LoadingOverlay.Show("Signing in with " + StaticStrings.SocialNetworkName + " in your browser…", sdk.CancelLogIn);
        sdk.LogInWithReadPermissions(ReadPermissions, result =>
        {
            if (IsDestroyed) return;
            if (result.AccessToken is { } token)
            {
                GameManager.Instance.facebookIDMy = token.UserId;
                LocalSettings.SetString(LocalSettingsKeys.LoggedType, "Facebook");
                if (GameManager.Instance.LinkFbAccount) LoadingOverlay.Hide();
                else LoadingOverlay.Show("Signing in…");
                initSession();
                return;
            }
            if (facebookLoginButton != null) facebookLoginButton.interactable = true;
            if (guestLoginButton != null) guestLoginButton.interactable = true;
            if (result.Error == SocialLoginResult.TimedOut)
            {
                Log.Warning("the social sign-in timed out");
                Stop("Sign-in timed out: no answer came back from the browser. Try again.");
                return;
            }
            Log.Info("User cancelled login");
            Stop(result.Error == null ? "Sign-in cancelled." : "Sign-in cancelled: " + result.Error);
        });
    }

    /// <summary>At start with a kept social login: resumed without the page when the network still knows us, else the guest login.</summary>
    public void ResumeLogin(Action guest)
    {
        var sdk = Sdk;
        if (sdk == null) { guest(); return; }
        // Checks once a frame until the SDK is initialised, so this may be called while Init is
        // still running.
        IEnumerator Wait()
        {
            while (!sdk.IsInitialized) yield return null;
            if (!sdk.IsLoggedIn) { Log.Warning("the kept social login has ended; signing in as this device's guest"); guest(); yield break; }
            // A resumed session is a login; a link flag left set would make getMyProfilePicture
            // link the account instead.
            GameManager.Instance.LinkFbAccount = false;
            // Relies on IsLoggedIn meaning that a token is present.
            GameManager.Instance.facebookIDMy = sdk.CurrentAccessToken!.UserId;
            initSession();
        }
        StartCoroutine(Wait());
    }

    public void GuestLogin()
    {
        if (LoggedIn) return;
        Log.Info("Guest login");
        (profileManager ?? OnlineManager.EnsureCreated()).Login();
    }

    public void initSession()
    {
        // Any other stored value, such as none on a first run, matches no case and does nothing.
        switch (LocalSettings.GetString(LocalSettingsKeys.LoggedType))
        {
            case "Facebook":
                var sdk = Sdk;
                // Without a token this returns silently: no message, and LoggedIn stays unchanged.
                if (sdk?.CurrentAccessToken is not { } token) return;
                GameManager.Instance.facebookIDMy = token.UserId;
                // the name first: a new account stores it with its first data
                callApiToGetName(() => getMyProfilePicture(token.UserId));
                LoggedIn = true;
                break;
            case "Guest":
                Log.Info("login from init session");
                (profileManager ?? OnlineManager.EnsureCreated()).Login();
                break;
        }
    }

    public void callApiToGetName() => callApiToGetName(null);

    private void callApiToGetName(Action? then)
    {
        Sdk?.Get("me?fields=name", r =>
        {
            // A failed or missing name leaves nameMy as it was, and the next step still runs, so
            // the name alone cannot block a login.
            if (r.Error == null && r.ResultDictionary?["name"]?.GetValue<string>() is { } name) GameManager.Instance.nameMy = name;
            then?.Invoke();
        });
    }

    /// <summary>
    /// The login depends on this step: an error, an unreadable answer or a missing or empty picture
    /// address ends in Stop, and the profile service is not called.
    /// </summary>
    public void getMyProfilePicture(string userID)
    {
        Sdk?.Get("/me?fields=picture.width(200).height(200)", r =>
        {
            if (IsDestroyed) return;
            if (r.Error != null)
            {
                Log.Error("Error retreiving image: " + r.Error);
                Stop("Your " + StaticStrings.SocialNetworkName + " picture could not be read.");
                return;
            }
            if (r.ResultDictionary == null) { Log.Error("JEST NULL"); Stop("The " + StaticStrings.SocialNetworkName + " answer could not be read."); return; }
            if (r.ResultDictionary["picture"]?["data"]?["url"] is not JsonValue urlNode || urlNode.GetValue<string>() is not { Length: > 0 } url)
            {
                Stop("The " + StaticStrings.SocialNetworkName + " answer has no picture.");
                return;
            }
            var gm = GameManager.Instance;
            gm.avatarMyUrl = url;
            Log.Info("My avatar " + url);
            // Runs alongside the login, which needs only the address and does not wait for the
            // image.
            StartCoroutine(DownloadPicture(url));
            var online = profileManager ?? OnlineManager.EnsureCreated();
            if (gm.LinkFbAccount) online.LinkFacebookAccount();
            else online.LoginWithFacebook();
        });
    }

    private IEnumerator DownloadPicture(string url)
    {
        var req = NetHttpClient.ForCurrentHost().GetPicture(url);
        yield return req.Completion;
        if (req.error != null || AvatarArt.DecodePortrait("social", req.data) is not { } picture) { Log.Warning("the social picture did not arrive: " + req.error); yield break; }
        var gm = GameManager.Instance;
        gm.facebookAvatar = picture;
        gm.avatarMy = picture;
        if (InitMenuScript.Current?.playerAvatar is { } shown && LocalSettings.GetString(LocalSettingsKeys.LoggedType) == "Facebook") shown.sprite = picture;
    }

    public void callApiToGetCity() =>
        Sdk?.Get("me?fields=country", r => Log.Info("location " + (r.ResultDictionary?["city"]?.GetValue<string>() ?? r.ResultDictionary?["country"]?.GetValue<string>())));

    public void Logout() => Sdk?.LogOut();

    /// <summary>
    /// Immediate destruction, so Instance no longer returns this manager once the call is over.
    /// </summary>
    public void destroy() => GameObject.DestroyImmediate(gameObject);

    public void showLoadingCanvas() => LoadingOverlay.Show("Signing in…");

    public void startRandomGame()
    {
        Log.Info("start random game");
        (profileManager ?? OnlineManager.EnsureCreated()).JoinRoomAndStartGame();
    }

    /// <summary>
    /// Common exit for failed attempts: it takes the overlay down and passes the reason to
    /// loginStopped. A link attempt also shows the reason as a notice.
    /// </summary>
    private void Stop(string why)
    {
        LoadingOverlay.Hide();
        loginStopped?.Invoke(why);
        if (GameManager.Instance.LinkFbAccount) ShareNotice.Show(why, DesktopShareSheet.NoticeSeconds);
    }
}
