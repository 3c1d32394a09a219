using Zumbora.Backend;
using Zumbora.Engine;

namespace Zumbora;

/// <summary>
/// The login scene: makes the objects that live for the whole run, checks for an update, then signs in. The
/// sign-in ends by loading the menu; when it has not after a while, the connection-lost dialog offers a retry.
/// </summary>
public sealed class LoginSceneController : Behaviour
{
    public const float SignInPatience = 20f;
    public Text? status;

    /// <summary>
    /// The update check of the backend client: it calls its argument when the app is current (an update takes
    /// over otherwise). Unset, the sign-in starts at once.
    /// </summary>
    public static Action<Action>? UpdateCheck { get; set; }

    protected override void Start()
    {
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

    public void StartSignIn()
    {
        if (status != null) status.text = "Signing in…";
        LoadingOverlay.Show("Signing in…");
        CancelInvoke(nameof(SignInTooSlow));
        Invoke(nameof(SignInTooSlow), SignInPatience);
        var online = OnlineManager.Instance ?? OnlineManager.EnsureCreated();
        // a refused login shows the dialog at once rather than after the patience runs out
        online.loginFailed = _ =>
        {
            if (IsDestroyed) return;
            CancelInvoke(nameof(SignInTooSlow));
            SignInTooSlow();
        };
        // a kept social login signs in again without the page; without one this computer's guest signs in
        if (LocalSettings.GetString(LocalSettingsKeys.LoggedType) == "Facebook" && FacebookManager.Instance is { } social) social.ResumeLogin(online.Login);
        else online.Login();
    }

    public void SignInTooSlow()
    {
        LoadingOverlay.Hide();
        if (status != null) status.text = "Could not sign in";
        ConnectionLost.Show("The game services did not answer. Check your connection, then try again.", () =>
        {
            if (UpdateCheck != null || APIManager.Instance == null) StartSignIn();
            else { Invoke(nameof(SignInTooSlow), SignInPatience); APIManager.Instance.CheckUpdate(); }
        });
    }
}

public static class LoginScene
{
    public static void Build()
    {
        ShellObjects.Ensure();
        StaticGameVariablesController.EnsureCreated();
        OnlineManager.EnsureCreated();
        FacebookManager.EnsureCreated();
        LoadingOverlay.Ensure();

        var root = MenuKit.Canvas("LoginSplash");
        MenuKit.Backdrop(root);
        var size = root.Context.CanvasSize;
        MenuKit.Wordmark(root, "Title", size.X / 2, 300, 84);
        for (int i = 0; i < 4; i++) SplashScene.Pawn(root, i, size.X / 2 + (i - 1.5f) * 54, 400);
        var status = MenuKit.Label(root, "Status", "", size.X / 2, 560, 700, 34, 24, MenuKit.Muted);
        root.AddComponent<LoginSceneController>().status = status;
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
