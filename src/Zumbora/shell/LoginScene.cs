using Zumbora.Backend;
using Zumbora.Engine;

namespace Zumbora;

/// <summary>
/// The sign-in: makes the objects that live for the whole run, checks for an update, then signs in. It starts
/// while the splash plays, so the menu can follow the splash at once; the login scene shows only when the
/// sign-in is still running (or has failed) as the splash ends. The sign-in ends by loading the menu; when it
/// has not after a while, the connection-lost dialog offers a retry.
/// </summary>
public sealed class LoginSceneController : Behaviour
{
    public const float SignInPatience = 20f;
    public Text? status;
    /// <summary>The scene's two ways in: the social network's page, or this computer's guest.</summary>
    public Button? socialButton, guestButton;
    private bool _started;
    private bool _signingIn;
    private bool _failed;
    // which login is on its way, so a second press of the same button does not start it twice
    private bool _guestRunning, _socialRunning;

    /// <summary>
    /// The update check of the backend client: it calls its argument when the app is current (an update takes
    /// over otherwise). Unset, the sign-in starts at once.
    /// </summary>
    public static Action<Action>? UpdateCheck { get; set; }

    /// <summary>The sign-in of this run, or null before the splash or the login scene started it.</summary>
    public static LoginSceneController? Current =>
        EngineContext.CurrentOrNull?.FindSingle<LoginSceneController>() is { IsDestroyed: false } c ? c : null;

    /// <summary>Starts the sign-in behind the splash (once per run).</summary>
    public static LoginSceneController Begin()
    {
        if (Current is { } running) return running;
        LoginScene.EnsureLongLived();
        var go = new GameObject("SignIn");
        GameObject.DontDestroyOnLoad(go);
        var c = go.AddComponent<LoginSceneController>();
        go.Context.ClaimSingle(c);
        go.Context.Scenes.SceneLoaded += c.OnSceneLoaded;
        return c;
    }

    private static bool OnSplash => SplashScript.Current != null;

    protected override void Update()
    {
        ShowButtons();
        // the services may still be starting in the background
        if (_started || !GameScenes.ServicesReady(Context)) return;
        _started = true;
        // after the services are in place: the online manager listens to their room service
        OnlineManager.EnsureCreated();
        var social = FacebookManager.EnsureCreated();
        social.loginStopped = SocialStopped;
        HandButtonsTo(social);
        if (status != null) status.text = "Checking for updates…";
        CancelInvoke(nameof(SignInTooSlow));
        Invoke(nameof(SignInTooSlow), SignInPatience);
        if (UpdateCheck is { } check) { check(StartSignIn); return; }
        // the backend client: tiers and bot settings, then the update check, which starts both logins
        var api = BackendPanels.Ensure();
        api.profileLogin = StartSignIn;
        api.Betting();
        api.BotDifficulty();
        api.BotMatch();
        api.CheckUpdate();
    }

    /// <summary>The login scene's status line; the scene shows what the sign-in is doing now.</summary>
    public void Attach(Text? label, Button? social = null, Button? guest = null)
    {
        status = label;
        socialButton = social;
        guestButton = guest;
        if (FacebookManager.Instance is { } manager) HandButtonsTo(manager);
        ShowButtons();
        if (_failed) { SignInTooSlow(); return; }
        if (status != null) status.text = _signingIn ? "Signing in…" : "Checking for updates…";
        if (_signingIn) LoadingOverlay.Show("Signing in…");
    }

    public void StartSignIn()
    {
        // the player chose a way in on the scene before the update check answered
        if (_guestRunning || _socialRunning) return;
        _signingIn = true;
        _failed = false;
        if (status != null) status.text = "Signing in…";
        // over the splash the hopping pawns say enough
        if (!OnSplash) LoadingOverlay.Show("Signing in…");
        CancelInvoke(nameof(SignInTooSlow));
        Invoke(nameof(SignInTooSlow), SignInPatience);
        var online = WatchLogin();
        // a kept social login signs in again without the page; without one this computer's guest signs in
        if (LocalSettings.GetString(LocalSettingsKeys.LoggedType) == "Facebook" && FacebookManager.Instance is { } social)
        {
            _socialRunning = true;
            social.ResumeLogin(() => { _socialRunning = false; _guestRunning = true; online.Login(); });
        }
        else
        {
            _guestRunning = true;
            online.Login();
        }
    }

    /// <summary>The scene's social button: the network's page in the browser, then the profile login with its token.</summary>
    public void SocialSignIn()
    {
        if (!_started || _socialRunning || FacebookManager.Instance is not { } social) return;
        _socialRunning = true;
        _signingIn = true;
        _failed = false;
        // the player may take a while on the page: its own answer ends the wait, not the patience
        CancelInvoke(nameof(SignInTooSlow));
        WatchLogin();
        if (status != null) status.text = "Signing in with " + StaticStrings.SocialNetworkName + " in your browser…";
        // a kept sign-in that was resumed has its token already: only the profile login is tried again
        if (social.LoggedIn) social.initSession();
        else social.FBLoginWithoutLink();
        ShowButtons();
    }

    /// <summary>The scene's guest button: this computer's guest, whatever the last sign-in was.</summary>
    public void GuestSignIn()
    {
        if (!_started || _guestRunning) return;
        _guestRunning = true;
        _signingIn = true;
        _failed = false;
        if (status != null) status.text = "Signing in as this computer's guest…";
        LoadingOverlay.Show("Signing in…");
        CancelInvoke(nameof(SignInTooSlow));
        Invoke(nameof(SignInTooSlow), SignInPatience);
        var online = WatchLogin();
        // the player asked for the guest: a social sign-in kept from before does not stand in the way
        if (FacebookManager.Instance is { LoggedIn: false } social) social.GuestLogin();
        else online.Login();
        ShowButtons();
    }

    private OnlineManager WatchLogin()
    {
        var online = OnlineManager.Instance ?? OnlineManager.EnsureCreated();
        // a refused login shows the dialog at once rather than after the patience runs out
        online.loginFailed = _ =>
        {
            if (IsDestroyed) return;
            CancelInvoke(nameof(SignInTooSlow));
            SignInTooSlow();
        };
        return online;
    }

    /// <summary>A social login that ended before the profile service (cancelled on the page, or the graph failed).</summary>
    private void SocialStopped(string why)
    {
        if (IsDestroyed) return;
        _socialRunning = false;
        _signingIn = _guestRunning;
        if (status != null) status.text = why;
        ShowButtons();
    }

    private void HandButtonsTo(FacebookManager social)
    {
        social.facebookLoginButton = socialButton;
        social.guestLoginButton = guestButton;
    }

    /// <summary>Each button is live once the services are in place and while its own login is not on its way.</summary>
    private void ShowButtons()
    {
        if (socialButton is { IsDestroyed: false } s) s.interactable = _started && !_socialRunning;
        if (guestButton is { IsDestroyed: false } g) g.interactable = _started && !_guestRunning && !_socialRunning;
    }

    public void SignInTooSlow()
    {
        _signingIn = false;
        _guestRunning = _socialRunning = false;
        if (OnSplash)
        {
            // the splash gives way to the login scene at once, which shows the dialog
            _failed = true;
            Scenes.LoadScene(ZumboraScenes.LoginSplash);
            return;
        }
        _failed = false;
        LoadingOverlay.Hide();
        if (status != null) status.text = "Could not sign in";
        ConnectionLost.Show("The game services did not answer. Check your connection, then try again.", () =>
        {
            if (UpdateCheck != null || APIManager.Instance == null) StartSignIn();
            else { Invoke(nameof(SignInTooSlow), SignInPatience); APIManager.Instance.CheckUpdate(); }
        });
    }

    private void OnSceneLoaded(string scene)
    {
        // signed in: the menu is up, and nothing is left to wait for
        if (scene != ZumboraScenes.MenuScene || IsDestroyed) return;
        CancelInvoke();
        Destroy(gameObject);
    }

    protected override void OnDestroy()
    {
        Context.Scenes.SceneLoaded -= OnSceneLoaded;
        Context.ReleaseSingle(this);
    }
}

public static class LoginScene
{
    /// <summary>The objects that live for the whole run (the online manager comes with the services, when the sign-in starts).</summary>
    public static void EnsureLongLived()
    {
        ShellObjects.Ensure();
        StaticGameVariablesController.EnsureCreated();
        LoadingOverlay.Ensure();
    }

    public static void Build()
    {
        EnsureLongLived();
        var root = MenuKit.Canvas("LoginSplash");
        MenuKit.Backdrop(root);
        var size = root.Context.CanvasSize;
        MenuKit.Wordmark(root, "Title", size.X / 2, 300, 84);
        for (int i = 0; i < 4; i++) SplashScene.Pawn(root, i, size.X / 2 + (i - 1.5f) * 54, 400);
        var c = LoginSceneController.Begin();
        var social = MenuKit.Button(root, "FacebookLogin", "SIGN IN WITH " + StaticStrings.SocialNetworkName.ToUpperInvariant(),
            size.X / 2 - 170, 500, 310, 68, MenuKit.SocialBlue, c.SocialSignIn, 22);
        var guest = MenuKit.Button(root, "GuestLogin", "PLAY AS GUEST", size.X / 2 + 170, 500, 310, 68, MenuKit.Green, c.GuestSignIn, 22);
        var status = MenuKit.Label(root, "Status", "", size.X / 2, 590, 900, 34, 22, MenuKit.Muted);
        c.Attach(status, social, guest);
    }
}

/// <summary>
/// The shell's own long-lived objects, made once per run: the window effects, keyboard focus for the menus,
/// and the developer frame-rate readout.
/// </summary>
public static class ShellObjects
{
    public static void Ensure()
    {
        if (EngineContext.Current.FindSingle<MenuKeyboard>() is { IsDestroyed: false }) return;
        var root = MenuKit.Canvas("ShellOverlay", 1000);
        GameObject.DontDestroyOnLoad(root);
        root.AddComponent<ScalerAnimationHandler>();
        var keyboard = root.AddComponent<MenuKeyboard>();
        root.Context.ClaimSingle(keyboard);
        var fps = MenuKit.Label(root, "FPS", "", 86, 706, 150, 22, 16, Color.green, TextAnchor.MiddleLeft, bold: true);
        fps.shadowColor = Color.black.WithAlpha(0.7f);
        fps.gameObject.AddComponent<HUDFPS>();
        root.AddComponent<DeveloperOverlay>().fpsReadout = fps.gameObject;
        root.AddComponent<AdOverlay>();
        root.AddComponent<AdController>();
    }
}
