using System.Globalization;
using System.Numerics;
using Zumbora.Engine;
using static Zumbora.Backend.BackendUi;

namespace Zumbora.Backend;

/// <summary>
/// The screens that load when they open and go away when closed: the game list, the referral prompt, the second
/// sign-up screen, the simpler withdrawal form, the second payment list, the about text and the native add-money
/// form. Each returns its controller; its panel is on top of the current scene and destroyed by its close button.
/// </summary>
public static class BackendScreens
{
    /// <summary>
    /// Used by the shared screen root and by the referral prompt, which builds its own canvas. The
    /// scene backdrop sets no order, so this value has to stay above that canvas for a dialog to
    /// cover the menu.
    /// </summary>
    public const int SortingOrder = 40;

    /// <summary>
    /// For controllers that never need to hide their own panel; the others take it through the out
    /// parameter.
    /// </summary>
    private static (GameObject screen, GameObject card) Screen(string name, string title, float w, float h) =>
        Screen(name, title, w, h, out _);

    /// <summary>A screen root (stays active while the screen lives) holding one modal panel.</summary>
    private static (GameObject screen, GameObject card) Screen(string name, string title, float w, float h, out GameObject panel)
    {
        // The controller goes on this root and not on the panel, so hiding the panel leaves the
        // controller in place, while the close action destroys the root and everything with it.
        var screen = new GameObject(name);
        screen.transform.Stretch();
        screen.AddComponent<Canvas>().sortingOrder = SortingOrder;
        (panel, var card) = Modal(screen, "Panel", title, w, h, () => GameObject.Destroy(screen));
        // Shown at once. The referral panel and the withdrawal notice come from Modal directly and
        // get no such call here, which leaves their display to other code.
        panel.SetActive(true);
        return (screen, card);
    }

    public static MenuScript OpenGameList()
    {
        var (screen, card) = Screen("GameList", "Games", 900, 600);
        // The fields are assigned only after AddComponent returns, so anything the controller runs
        // during that call still finds contentPanel unset.
        var menu = screen.AddComponent<MenuScript>();
        menu.contentPanel = BackendPanels.ScrollList(card, new(40, 90), new(820, 480), out _, grid: true);
        return menu;
    }

    /// <summary>The referral prompt; it shows itself unless the player declined it for good.</summary>
    public static ReferralCode BuildReferralPrompt()
    {
        var holder = new GameObject("ReferralCode");
        holder.transform.Stretch();
        holder.AddComponent<Canvas>().sortingOrder = SortingOrder;
        var (panel, card) = Modal(holder, "ReferralScreen", "Got a Referral Code?", 580, 420);
        var prompt = holder.AddComponent<ReferralCode>();
        // Adding the component can already end in its destruction, as when the player has declined
        // for good. The prompt is then returned bare, with ReferralScreen, Code and AlertObj not
        // assigned here, so callers must allow for that.
        if (prompt.IsDestroyed) return prompt;
        prompt.ReferralScreen = panel;
        Label(card, "Hint", "A friend invited you? Type their code.", 20, Muted, new(0.5f, 0), new(0, 92), new(500, 30));
        prompt.Code = Field(card, "Code", "Referral code", "For example AB12345", new(70, 120), 440, InputContentType.Standard, 20);
        var alert = Node(card, "AlertObj", new(0.5f, 0), new(0, 226), new(440, 40));
        // The tinted box takes no pointer input, so it cannot swallow clicks while it is visible.
        Box(alert, Danger.WithAlpha(0.2f), 10).raycastTarget = false;
        Label(alert, "Text", "Please type a code first", 19, Color.Hex("#FF8A8D"), new(0.5f, 0.5f), Vector2.Zero, new(420, 36));
        // Starts hidden; the controller receives it through AlertObj and decides when an empty
        // code calls for it.
        alert.SetActive(false);
        prompt.AlertObj = alert;
        // Two buttons 210 wide at -115 and 115 leave a gap of 20 and together span 440, the width
        // of the code field above.
        Button(card, "EnterButton", "Enter Code", Go, new(0.5f, 0), new(-115, 300), new(210, 58), prompt.EnterCode);
        Button(card, "NotInterested", "Not Interested", Quiet, new(0.5f, 0), new(115, 300), new(210, 58), prompt.NotInterested, 21);
        Label(card, "Note", "The code is kept on this device.", 16, Faint, new(0.5f, 0), new(0, 370), new(500, 26));
        return prompt;
    }

    public static SignupScript OpenSignup()
    {
        var (screen, card) = Screen("SignupScreen", "Sign Up", 900, 600, out var panel);
        var s = screen.AddComponent<SignupScript>();
        // the panel hides after a sign-up while the screen lives on for the delayed name lookup
        s.SignupPanel = panel;
        // Null when no API client exists; the screen still opens, only without a login panel to
        // refer to.
        s.loginPanel = APIManager.Instance?.LoginPanel;
        // Left edges of the two columns and their shared width: 60 + 370 = 430, a gap of 40, then
        // 470 + 370 = 840, which leaves 60 at the right of the 900 card.
        const float l = 60, r = 470, w = 370;
        s._name = Field(card, "Name", "Full name", "First and last name", new(l, 90), w, InputContentType.Standard, 40);
        s._emailId = Field(card, "Email", "E-mail", "you@example.com", new(r, 90), w, InputContentType.Email, 80);
        s._password = Field(card, "Password", "Password", "6\u201312 characters", new(l, 174), w, InputContentType.Password, 0);
        s._confirmPassword = Field(card, "ConfirmPassword", "Confirm password", "Type it again", new(r, 174), w, InputContentType.Password, 0);
        s._mobileNumber = Field(card, "MobileNumber", "Mobile number", "Digits only", new(l, 258), w, InputContentType.IntegerNumber, 15);
        s._city = Field(card, "City", "City or PIN code", "Where you live", new(r, 258), w, InputContentType.Standard, 40);
        s._refferalCode = Field(card, "RefferalCode", "Referral code", "The code of the friend who invited you", new(l, 342), w, InputContentType.Standard, 20);
        // Centred under the right column: the card's middle 450 + 205 = 655, which is also 470 +
        // 370 / 2.
        s.player = Label(card, "Player", "", 20, Accent, new(0.5f, 0), new(205, 390), new(370, 40), FontStyle.Bold);
        Button(card, "RegisterButton", "Sign Up", Go, new(0.5f, 0), new(0, 478), new(440, 60), s.OnRegisterBtnClick);
        // Attached to the root, not the card, so a message can still be seen after the panel is
        // hidden.
        s.errorMsg = BackendPanels.ErrorLine(screen, "ErrorLine", new(0, -26));
        return s;
    }

    public static WithdrawScript OpenSimpleWithdraw()
    {
        var (screen, card) = Screen("WithdrawScreen", "Withdrawal Request", 620, 560, out var panel);
        var s = screen.AddComponent<WithdrawScript>();
        s.withdrawalPanel = panel;
        s._name = Field(card, "Name", "Name", "Name of the account holder", new(70, 92), 480, InputContentType.Standard, 40);
        s._amount = Field(card, "Amount", "Amount in coins", "How many coins?", new(70, 176), 480, InputContentType.IntegerNumber, 9);
        s._mobileNumber = Field(card, "MobileNumber", "Mobile number", "Where the money goes", new(70, 260), 480, InputContentType.IntegerNumber, 15);
        Button(card, "WithdrawButton", "Send Request", Go, new(0.5f, 0), new(0, 400), new(480, 60), s.OnWithDrawBtnClick);
        s.errorMsg = BackendPanels.ErrorLine(screen, "ErrorLine", new(0, -26));
        // A second modal on the same root as the form. Its close action and its OK button both
        // destroy the root, so dismissing the notice removes the hidden or visible form and the
        // controller too.
        var (notice, ncard) = Modal(screen, "notificationPanel", "Request Received", 500, 300, () => GameObject.Destroy(screen));
        Label(ncard, "Text", "Your withdrawal request has been received.", 21, Ink, new(0.5f, 0), new(0, 130), new(440, 70));
        Button(ncard, "OkButton", "OK", Go, new(0.5f, 0), new(0, 234), new(220, 56), () => GameObject.Destroy(screen));
        s.notificationPanel = notice;
        return s;
    }

    public static PaymentDataScript OpenPaymentList()
    {
        var (screen, card) = Screen("PaymentList", "Transactions", 900, 620);
        var s = screen.AddComponent<PaymentDataScript>();
        s.contentPanel = BackendPanels.ScrollList(card, new(40, 84), new(820, 500), out _);
        var empty = Label(card, "Empty", "", 21, Faint, new(0.5f, 0.5f), new(0, 20), new(600, 40));
        // Evaluated from the live child count, so the text also shows before the first row
        // arrives. Anything placed in contentPanel counts as a row and removes it.
        empty.gameObject.AddComponent<LiveText>().source = () => s.contentPanel.childCount == 0 ? "No transactions yet." : "";
        return s;
    }

    public static AboutUsScript OpenAbout()
    {
        // sized for the few lines the backend sends, with the version at its foot
        var (screen, card) = Screen("AboutUs", "About Zumbora", 760, 300);
        var s = screen.AddComponent<AboutUsScript>();
        s.discription = Label(card, "Discription", "", 21, Ink, new(0.5f, 0), new(0, 160), new(660, 120), FontStyle.Normal, TextAnchor.UpperLeft);
        var version = Zumbora.Protocol.BuildInfo.Version;
        Label(card, "Version", "Version " + version, 16, Faint, new(0.5f, 0), new(0, 262), new(660, 24));
        return s;
    }

    /// <summary>
    /// The controller gets the amount field and the context line but no panel; the close wiring
    /// provided here is the one from Screen.
    /// </summary>
    public static WebView OpenNativePay()
    {
        var (screen, card) = Screen("WebView", "Buy Coins", 560, 400);
        var s = screen.AddComponent<WebView>();
        s.amount = Field(card, "Amount", "Amount", "How much money?", new(60, 96), 440, InputContentType.IntegerNumber, 7);
        s.ContextText = Label(card, "Context", "", 18, Muted, new(0.5f, 0), new(0, 204), new(480, 50));
        Button(card, "PayButton", "Pay in Browser", Go, new(0.5f, 0), new(0, 300), new(440, 60), s.CallWebView);
        return s;
    }
}

/// <summary>
/// The login scene and a placeholder menu scene until the real menus exist: the login scene builds the backend
/// client and runs the update check; the menu scene offers every backend screen as a button.
/// </summary>
public static class BackendScenes
{
    /// <summary>Registers "LoginSplash" and "MenuScene" unless the build already has them.</summary>
    public static void Register(SceneManager scenes)
    {
        // A negative index means the name is not registered yet. A scene registered earlier under
        // the same name therefore wins, and calling this again adds nothing.
        if (scenes.IndexOf(APIManager.LoginSceneName) < 0) scenes.Register(APIManager.LoginSceneName, BuildLoginScene);
        // The lambda drops the GameObject that BuildMenu returns, since a scene builder returns
        // nothing.
        if (scenes.IndexOf(APIManager.MenuSceneName) < 0) scenes.Register(APIManager.MenuSceneName, () => BuildMenu());
    }

    public static void BuildLoginScene()
    {
        Backdrop("LoginSplash", "ZUMBORA");
        // Both scene builders ask for the client themselves instead of relying on the other having
        // run, so the menu can also be the first scene opened.
        var api = BackendPanels.Ensure();
        api.CheckUpdate();
    }

    private static GameObject Backdrop(string name, string title)
    {
        var root = new GameObject(name);
        root.transform.Stretch();
        root.AddComponent<Canvas>();
        // Created before the title and stretched over the root, so the title and the callers' own
        // labels and buttons come after it.
        var bg = new GameObject("Backdrop", root);
        bg.transform.Stretch();
        bg.AddComponent<Image>().color = Color.Hex("#0F1B2D");
        var t = Label(root, "Title", title, 64, Accent, new(0.5f, 0), new(0, 64), new(900, 80), FontStyle.Bold);
        t.shadowColor = new Color(0, 0, 0, 0.45f);
        return root;
    }

    /// <summary>The placeholder menu: balances and one button per backend screen.</summary>
    public static GameObject BuildMenu()
    {
        var api = BackendPanels.Ensure();
        // the loading overlay ends when the menu opens
        api.splashCanvas?.SetActive(false);
        var root = Backdrop("MenuPlaceholder", "ZUMBORA");
        var who = Label(root, "Player", "", 24, Ink, new(0.5f, 0), new(0, 128), new(900, 36));
        who.gameObject.AddComponent<LiveText>().source = () =>
        {
            // Looked up on each evaluation and not captured once, so name and balance changes
            // appear without rebuilding the menu.
            var gm = GameManager.Instance;
            // Invariant formatting keeps the numbers the same under every system language. With no
            // name, 50 coins and 0 win coins the line starts with "Player" and shows 50 and 0.
            return string.Create(CultureInfo.InvariantCulture,
                $"{(string.IsNullOrEmpty(gm.nameMy) ? "Player" : gm.nameMy)}   \u2022   Coins {gm.coinsCount}   \u2022   Win coins {gm.winAmount}");
        };
        (string, Action, Color)[] items =
        [
            ("Statistics", api.PlayerStats, Calm),
            ("Withdraw", api.WithdrawPayment, Go),
            ("Payment History", api.PaymentHistory, Calm),
            ("Add Money", api.OpenWebview, Go),
            ("Games", () => BackendScreens.OpenGameList(), Calm),
            ("Referral Code", () => { var p = ReferralCode.Instance ?? BackendScreens.BuildReferralPrompt(); p.ReferralScreen?.SetActive(true); }, Quiet),
            ("Sign Up (second site)", () => BackendScreens.OpenSignup(), Quiet),
            ("Withdrawal Request", () => BackendScreens.OpenSimpleWithdraw(), Quiet),
            ("Transactions", () => BackendScreens.OpenPaymentList(), Quiet),
            ("About", () => BackendScreens.OpenAbout(), Quiet),
            ("Buy in Browser", () => BackendScreens.OpenNativePay(), Quiet),
            ("Log Out", api.LogOut, Danger),
        ];
        for (int i = 0; i < items.Length; i++)
        {
            // Fills three columns row by row. Entry 7 gets column 1 and row 2, so x = 0 and y =
            // 220 + 2 * 96 = 412; the twelve entries end in row 3 at y = 508.
            int col = i % 3, row = i / 3;
            var (text, action, color) = items[i];
            // The object name comes from the position in the list, so inserting an entry renames
            // the buttons after it. Steps of 320 and 96 leave gaps of 30 and 24 around a 290 by 72
            // button.
            Button(root, "Menu" + i, text, color, new(0.5f, 0), new((col - 1) * 320, 220 + row * 96), new(290, 72), action, 22);
        }
        return root;
    }
}
