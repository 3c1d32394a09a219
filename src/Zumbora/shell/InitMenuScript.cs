using Zumbora.Backend;
using System.Globalization;
using Zumbora.Engine;
using Zumbora.Platform;

namespace Zumbora;

/// <summary>
/// The main menu. Each entry sets a few fields of <see cref="GameManager"/> and hands over to the flow that
/// owns it: matches against the computer or on one device, the bet and mode screen, the wallet screens, the
/// settings, the profile, the information pages.
/// </summary>
public sealed class InitMenuScript : Behaviour
{
    /// <summary>The main menu of the open menu scene; null while another scene is up.</summary>
    public static InitMenuScript? Current => MenuScene.Last?.Menu is { IsDestroyed: false } m ? m : null;

    public Text? FacebookLinkReward;
    public Text? rewardDialogText;
    public GameObject? FacebookLinkButton;
    public Text? playerName;
    public Text? videoRewardText;
    public Image? playerAvatar;
    public GameObject? fbFriendsMenu;
    public GameObject? matchPlayer;
    public GameObject? backButtonMatchPlayers;
    public GameObject? MatchPlayersCanvas;
    public GameObject? menuCanvas;
    public GameObject? gameTitle;
    public GameObject? tablesCanvas;
    public GameObject? changeDialog;
    public Text? coinsText;
    public Text? coinsTextShop;
    public GameObject? TheMillButton;
    public GameObject? dialog;
    public GameObject? GameConfigurationScreen;
    public GameObject? FourPlayerMenuButton;
    public GameObject? storePanel;
    public GameObject? settingsWindow;
    public GameObject? moreWindow;
    public Text? TextTableNumber;
    /// <summary>
    /// Both lists start empty rather than null, so a count taken before ConnectBackend has run, or
    /// when there is no backend client, gives 0 and no tier is selected.
    /// </summary>
    public List<Betting> twoPlayerBetting = new();
    public List<Betting> fourPlayerBetting = new();

    /// <summary>Where the wallet screens and the backend login open; the backend client sets it.</summary>
    public Action<string>? openBackendScreen;
    /// <summary>The web pages base address (about, privacy, terms, refund), a setting of the build.</summary>
    public static string WebPagesBaseUrl => BackendSettings.Current.webPages;
    /// <summary>The web site named in the share text, a setting of the build.</summary>
    public static string WebSiteUrl => BackendSettings.Current.mainSite;

    // read through a field so a build with the mode switched off still compiles without dead-code warnings
    private static readonly bool FourPlayerModeEnabled = StaticStrings.isFourPlayerModeEnabled;

    public const string RecordAudioPermission = "android.permission.RECORD_AUDIO";

    /// <summary>
    /// Read afresh on each use and null until a profile service is in place, so each caller tests
    /// it and returns without doing anything.
    /// </summary>
    private static IProfileService? Profile => OnlineManager.Profile;

    protected override void Start()
    {
        var gm = GameManager.Instance;
        ConnectBackend();
        var system = DesktopSystem.Current;
        if (!system.HasUserAuthorizedPermission(RecordAudioPermission)) system.RequestUserPermission(RecordAudioPermission);
        AudioListener.volume = LocalSettings.GetInt(LocalSettingsKeys.EnableSounds) != 0 ? 0f : 1f;
        if (FacebookLinkReward != null) FacebookLinkReward.text = "+ " + StaticStrings.CoinsForLinkToFacebook;
        if (playerName != null) playerName.text = gm.nameMy ?? "";
        if (coinsText != null) coinsText.text = UpdateCoinsFrameValue.Format(gm.coinsCount);
        var avatars = StaticGameVariablesController.Instance?.avatars ?? AvatarArt.Avatars;
        if (playerAvatar != null && avatars.Length > 0) playerAvatar.sprite = avatars[Rng.Range(0, avatars.Length)];
        if (!FourPlayerModeEnabled) FourPlayerMenuButton?.SetActive(false);
        if (videoRewardText != null) videoRewardText.text = "+" + StaticStrings.rewardForVideoAd;
        if (LocalSettings.GetString(LocalSettingsKeys.LoggedType) == "Facebook") FacebookLinkButton?.SetActive(false);
        if (gm.avatarMy != null && playerAvatar != null) playerAvatar.sprite = gm.avatarMy;
        if (rewardDialogText != null) rewardDialogText.text = "1 Video = " + StaticStrings.rewardForVideoAd + " Coins";
        LoadingOverlay.Hide();
        // the backend client's overlay is the same loading overlay to the player
        if (APIManager.Instance?.splashCanvas is { } apiSplash) apiSplash.SetActive(false);
        RequestDisplayName();
    }

    protected override void Update()
    {
        // Copied every frame, so a change to nameMy shows without any notification; text written
        // to this label elsewhere lasts only until the next Update.
        if (playerName != null) playerName.text = GameManager.Instance.nameMy ?? "";
    }

    /// <summary>The tier lists and the wallet screens are the backend client's, which lives for the whole run.</summary>
    private void ConnectBackend()
    {
        var api = APIManager.Instance;
        // Without the client the lists stay empty and the delegate stays unset, in which case
        // OpenBackend only logs a warning.
        if (api == null) return;
        twoPlayerBetting = api.twoPlayerBetting;
        fourPlayerBetting = api.fourPlayerBetting;
        // Assigned only when still null, so a handler set before Start is kept. The strings below
        // must match those passed to OpenBackend; an unknown one is logged and opens nothing.
        openBackendScreen ??= screen =>
        {
            switch (screen)
            {
                case "login": api.OpenLogin(); break;
                case "addmoney": api.OpenWebview(); break;
                case "closeaddmoney": api.CloseMoneyView(); break;
                case "history": api.PaymentHistory(); break;
                case "withdraw": api.WithdrawPayment(); break;
                case "stats": api.PlayerStats(); break;
                case "logout": api.LogOut(); break;
                default: Context.Log.Warning("no backend screen " + screen); break;
            }
        };
    }

    private void RequestDisplayName()
    {
        var profile = Profile;
        var id = profile?.ProfileId;
        if (profile == null || id == null) return;
        profile.GetPlayerProfile(id, p => SyncDisplayName(p.DisplayName),
            e => Context.Log.Error(e.GenerateErrorReport()));
    }

    /// <summary>True when the profile's display name must be replaced by the local name.</summary>
    public static bool DisplayNameNeedsUpdate(string? profileName, string? localName)
    {
        var d = profileName ?? "";
        var n = localName ?? "";
        // A missing name counts as empty. Null against null gives false, null against "Ann" gives
        // true, and "ann" against "Ann" gives true because case counts.
        if (d.Length == 0) return n.Length > 0;
        return d != n;
    }

    public void SyncDisplayName(string? profileName)
    {
        // The local name wins: a difference is settled by sending it to the service, never by
        // changing nameMy.
        if (DisplayNameNeedsUpdate(profileName, GameManager.Instance.nameMy)) UpdateDisplayName();
    }

    // ---- player count, colour, configuration -----------------------------------------------------------
    public void SetNoOfPlayers(int index)
    {
        var gm = GameManager.Instance;
        List<Betting> list;
        if (index == 1) { gm.type = MyGameType.FourPlayer; list = fourPlayerBetting; }
        else if (index == 0) { gm.type = MyGameType.TwoPlayer; list = twoPlayerBetting; }
        else return;
        // The index must point at the tier selected below, because the bet screen's plus and minus
        // buttons step from it: with three tiers, minus from 0 wraps to 2.
        gm.currentBettingIndex = 0;
        // before the tiers have loaded there is nothing to select; a match needs one (the start buttons check)
        if (list.Count > 0) GameConfigrationController.Select(gm, list[0]);
        if (index == 1)
        {
            Context.Log.Info("index " + gm.currentBetAmount);
            Context.Log.Info("index " + gm.currentWinningAmount);
        }
    }

    public void ShowGameConfiguration(int index) => GameConfigurationScreen?.SetActive(true);

    public void SetColor(int index)
    {
        // Only 0 to 3 are accepted; any other value keeps the earlier choice.
        if (index < 0 || index > 3) return;
        GameManager.Instance.isColorSelected = index;
    }

    // ---- matches --------------------------------------------------------------------------------------
    public void playOffline()
    {
        var gm = GameManager.Instance;
        // Both flags are set before the hand-over so that the online manager finds them when it
        // starts the match. Going back from the table screen clears offlineMode again.
        gm.offlineMode = true;
        gm.roomOwner = true;
        Online().PlayofflineMode();
    }

    public void PlayLocalPlayer() => Online().PlayOfflineWithReal();

    // the online manager lives from the login scene on; a menu opened on its own (tests, tools) makes it
    private static OnlineManager Online() => OnlineManager.EnsureCreated();

    /// <summary>The random online match at the selected tier: the waiting screen, then the room search.</summary>
    public void startQuickGame()
    {
        Context.Log.Info("start random game");
        var gm = GameManager.Instance;
        if (gm.type == MyGameType.Private) gm.type = MyGameType.TwoPlayer;
        GameConfigurationScreen?.SetActive(false);
        tablesCanvas?.SetActive(false);
        menuCanvas?.SetActive(true);
        gameTitle?.SetActive(true);
        var waiting = matchPlayer?.GetComponent<SetMyData>();
        waiting?.MatchPlayer();
        waiting?.setBackButton(true);
        Online().JoinRoomAndStartGame();
    }

    public void startQuickGameTableNumer(int tableNumer, int fee)
    {
        // Stored first, because startQuickGame takes no table and the number travels through
        // GameManager.
        GameManager.Instance.tableNumber = tableNumer;
        startQuickGame();
    }

    public void setTableNumber()
    {
        // Looks the label up by name when the field is not set. " 12 " gives 12, while "1.5" or an
        // absent label logs a warning and keeps the previous table number.
        var t = TextTableNumber ?? GameObject.Find("TextTableNumber")?.GetComponent<Text>();
        if (t != null && int.TryParse(t.text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
            GameManager.Instance.tableNumber = n;
        else Context.Log.Warning("table number is not a whole number");
    }

    public void showSelectTableScene(bool challengeFriend)
    {
        var gm = GameManager.Instance;
        // A challenge keeps the invitation flag as it stands; a plain visit clears it so that an
        // earlier invitation does not carry over.
        if (!challengeFriend) gm.inviteFriendActivated = false;
        TheMillButton?.SetActive(!gm.offlineMode);
        menuCanvas?.SetActive(false);
        gameTitle?.SetActive(false);
        tablesCanvas?.SetActive(true);
    }

    public void backToMenuFromTableSelect()
    {
        // Leaving the table screen cancels the offline choice, which would otherwise still apply
        // to the next match picked from the menu.
        GameManager.Instance.offlineMode = false;
        tablesCanvas?.SetActive(false);
        menuCanvas?.SetActive(true);
        gameTitle?.SetActive(true);
    }

    // ---- wallet and backend screens ---------------------------------------------------------------------
    public void OpenStore()
    {
        // An ID containing "Guest", in exactly that case, is sent to the login instead of the
        // store. A null ID counts as empty and so passes on to the store.
        if ((GameManager.Instance.userID ?? "").Contains("Guest", StringComparison.Ordinal)) { OpenBackend("login"); return; }
        if (storePanel != null) Open(storePanel);
        else OpenBackend("store");
    }

    public void OpenWebview()
    {
        storePanel?.SetActive(false);
        if (AskForAccount("Adding money")) return;
        OpenBackend("addmoney");
    }

    /// <summary>
    /// A guest has no web-wallet account: the login opens instead, with a word on why and on the way to make one.
    /// True when it did.
    /// </summary>
    private bool AskForAccount(string what)
    {
        if (APIManager.HasWalletAccount || openBackendScreen == null) return false;
        OpenBackend("login");
        ShareNotice.Show(what + " needs a web-wallet account: log in, or choose \"New here? Create an account\".", DesktopShareSheet.NoticeSeconds);
        return true;
    }
    public void CloseWebview() { storePanel?.SetActive(false); OpenBackend("closeaddmoney"); }
    public void OpenTransactions() => OpenBackend("history");
    public void OpenPaymentHistory() => OpenBackend("history");
    public void OpenWithdraw() => OpenBackend("withdraw");
    public void OpenPlayerStats() => OpenBackend("stats");

    private void OpenBackend(string screen)
    {
        if (openBackendScreen != null) openBackendScreen(screen);
        else Context.Log.Warning("the wallet screens are not available: " + screen);
    }

    // ---- rewards and social -------------------------------------------------------------------------
    public void ShowRewardedAd()
    {
        var ads = AdController.Instance;
        // Needs the controller, a video object and a finished load; if one is lacking, the player
        // gets a notice instead of a button that does nothing.
        if (ads?.rewardedAd is { } video && video.IsLoaded()) ads.ShowRewardedAd();
        else ShareNotice.Show("No video is ready yet. Try again in a moment.", DesktopShareSheet.NoticeSeconds);
    }
    public void LinkToFb()
    {
        if (FacebookManager.Instance is { } social) social.FBLinkAccount();
        else ShareNotice.Show("The " + StaticStrings.SocialNetworkName + " sign-in is not available.", DesktopShareSheet.NoticeSeconds);
    }

    // ---- profile service ------------------------------------------------------------------------------
    /// <summary>The rate button: the win statistic is the services' to count from match results, so it sends nothing.</summary>
    public void RateUs() => Context.Log.Info("rate us: thanks");

    public void UpdateDisplayName()
    {
        var profile = Profile;
        // The name is read at the moment of the call, and a null one is sent as an empty string.
        // The outcome is only logged, with no retry.
        var name = GameManager.Instance.nameMy ?? "";
        if (profile == null) return;
        profile.UpdateDisplayName(name,
            stored => Context.Log.Info("Title Display name updated successfully" + stored),
            e => Context.Log.Error("Title Display name updated error: " + e.Error));
    }

    // ---- sharing, pages, screenshots --------------------------------------------------------------------
    public static string ShareText => "Download Tavolix from " + WebSiteUrl + " and earn REAL MONEY REWARDS.";

    public void ShareLink() => ShareSheet.Current.ShareText(ShareText);

    public void TakeScreenshot()
    {
        var dir = Context.DataDir;
        // Without a data folder there is nowhere to write, so nothing is captured. The file name
        // is fixed, so every shot goes to the same path, and the notice appears only when the
        // capture reports success.
        if (dir == null) return;
        var path = Path.Combine(dir, "TestScreenshot.png");
        if (ScreenCapture.CaptureScreenshot(path)) ShareNotice.Show("Screenshot saved to " + path, DesktopShareSheet.NoticeSeconds);
    }

    public void showChangeDialog() { if (changeDialog != null) Open(changeDialog); }

    public void AboutUs() => OpenPage("/aboutus.php", "the About us page");
    public void PrivacyPolicy() => OpenPage("/privacypolicy.php", "the privacy policy");
    public void Terms() => OpenPage("/termsandconditions.php", "the terms and conditions");
    public void RefundPolicy() => OpenPage("/refundpolicy.php", "the refund policy");

    private static void OpenPage(string path, string what) => OpenInBrowser.Open(WebPagesBaseUrl.TrimEnd('/') + path, what);

    // ---- leaving ------------------------------------------------------------------------------------
    public void LogOut() => OpenBackend("logout");

    /// <summary>Full reset and back to the login scene, as on a first launch (a new guest identity).</summary>
    public void switchUser()
    {
        var gm = GameManager.Instance;
        if (OnlineManager.Instance is { } online) GameObject.DestroyImmediate(online.gameObject);
        GameObject.DestroyImmediate(GameObject.Find("FacebookManager"));
        GameObject.DestroyImmediate(GameObject.Find("ConnectionLostDialog"));
        gm.room.Disconnect();
        LocalSettings.DeleteAll();
        gm.resetAllData();
        Scenes.LoadScene(ZumboraScenes.LoginSplash);
    }

    public void QuitApp() => DesktopSystem.Current.Quit();

    // ---- windows ------------------------------------------------------------------------------------
    /// <summary>Opens a window with the pop effect.</summary>
    public static void Open(GameObject window)
    {
        // The effect is optional: with no handler present the window simply becomes active.
        var scaler = ScalerAnimationHandler.Instance;
        if (scaler != null) scaler.UpScale(window);
        else window.SetActive(true);
    }

    /// <summary>Closes a window with the shrink effect.</summary>
    public static void Close(GameObject window)
    {
        var scaler = ScalerAnimationHandler.Instance;
        // The shrink effect is used only for a window that is actually showing. One that is
        // inactive, or sits under an inactive parent, is switched off directly, so it cannot
        // reappear when the parent does.
        if (scaler != null && window.activeInHierarchy) scaler.DeScale(window);
        else window.SetActive(false);
    }
}
