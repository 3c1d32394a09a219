using System.Globalization;
using System.Numerics;
using Zumbora.Engine;
using static Zumbora.Backend.BackendUi;

namespace Zumbora.Backend;

/// <summary>A label that follows a value every frame (balances, names).</summary>
public sealed class LiveText : Behaviour
{
    /// <summary>
    /// Called every frame, so it should stay cheap and cope with values that are not there yet;
    /// while it is null the label keeps its text.
    /// </summary>
    public Func<string>? source;
    protected override void Update() { if (source != null && GetComponent<Text>() is { } t) t.text = source(); }
}

/// <summary>Shows its backdrop only while its label has text (error lines, alerts).</summary>
public sealed class ShowWhenText : Behaviour
{
    public Text? label;
    public Image? backdrop;
    /// <summary>
    /// Switches the image and not its object: ErrorLine puts this component on the same object, and
    /// deactivating that would stop the check that brings the pill back.
    /// </summary>
    protected override void LateUpdate() { if (backdrop != null) backdrop.enabled = !string.IsNullOrEmpty(label?.text); }
}

/// <summary>Turns its object slowly (the loading overlay's ring).</summary>
public sealed class Spin : Behaviour
{
    public float degreesPerSecond = 240;
    /// <summary>
    /// Uses unscaled time, so the ring keeps turning while game time is paused. At 240 degrees per
    /// second a turn takes 1.5 s; the remainder keeps the angle bounded, for example 350 + 12
    /// becomes 2.
    /// </summary>
    protected override void Update() => transform.localRotation = (transform.localRotation + degreesPerSecond * Time.unscaledDeltaTime) % 360f;
}

/// <summary>
/// Builds the backend client with all its panels: the start-up screens (choose, login, sign-up, forgotten
/// password, reset, update), the wallet screens (statistics, withdrawal and its notice, payment history, add
/// money and its notice), the shared error line and the loading overlay. The whole tree survives scene loads;
/// every panel starts hidden.
/// </summary>
public static class BackendPanels
{
    public const string RootName = nameof(APIManager);
    public const int SortingOrder = 50;

    /// <summary>The running host's backend client, built on first use.</summary>
    public static APIManager Ensure() => APIManager.Instance ?? Build();

    /// <summary>
    /// Ensure calls this only when no live client exists. A further client would fail to claim the
    /// single slot in APIManager.Awake and destroy its own object, and the panels with it.
    /// </summary>
    public static APIManager Build()
    {
        var root = new GameObject(RootName);
        root.transform.Stretch();
        root.AddComponent<Canvas>().sortingOrder = SortingOrder;
        GameObject.DontDestroyOnLoad(root);
        // Must exist before the builders run, because each of them stores its objects in it and
        // binds its methods.
        var api = root.AddComponent<APIManager>();

        BuildChoose(root, api);
        BuildLogin(root, api);
        BuildSignup(root, api);
        BuildSuccess(root, api);
        BuildForget(root, api);
        BuildReset(root, api);
        BuildUpdate(root, api);
        BuildStats(root, api);
        BuildWithdraw(root, api);
        BuildHistory(root, api);
        BuildAddMoney(root, api);
        // The overlay and then the error line come after the panels in the root's child order,
        // which keeps a message above the overlay and both above the panels in the usual canvas
        // drawing order.
        BuildOverlay(root, api);
        api.errorMsg = ErrorLine(root, "ErrorLine", new(0, -26));
        return api;
    }

    /// <summary>An error pill near the bottom of the canvas (or of a card), empty and invisible until a message comes.</summary>
    public static Text ErrorLine(GameObject parent, string name, Vector2 fromBottom)
    {
        // The anchor is the middle of the bottom edge and y grows downwards, so negative offsets
        // move up. At -26 the 44 high pill ends 4 units above the edge.
        var go = Node(parent, name, new(0.5f, 1), fromBottom, new(900, 44));
        // one line for refusals and for notices ("OTP sent to email id"): dark, with a warm edge that catches the eye
        var back = Box(go, Color.Hex("#0B1422").WithAlpha(0.96f), 22);
        back.outlineWidth = 2;
        back.outlineColor = Accent;
        // Lets clicks pass through to buttons that the pill may cover.
        back.raycastTarget = false;
        var t = Label(go, "Text", "", 20, Color.white, new(0.5f, 0.5f), Vector2.Zero, new(870, 40), FontStyle.Bold);
        // A long message stays on one line and shrinks from size 20 down to 13 at the least, since
        // the pill has room for a single line.
        t.wrap = false;
        t.bestFit = true;
        t.minFontSize = 13;
        var s = go.AddComponent<ShowWhenText>();
        s.label = t;
        s.backdrop = back;
        // Matches the empty label from the start, before ShowWhenText has run for the first time.
        back.enabled = false;
        return t;
    }

    /// <summary>
    /// No close action is passed to Modal, so the ways on from here are the three buttons: login,
    /// sign-up or guest play.
    /// </summary>
    private static void BuildChoose(GameObject root, APIManager api)
    {
        var (panel, card) = Modal(root, "choosePanel", "Welcome to Zumbora", 560, 400);
        api.choosePanel = panel;
        Label(card, "Hint", "Your coins and winnings live in your account.", 19, Muted, new(0.5f, 0), new(0, 96), new(500, 30));
        Button(card, "LoginButton", "Log In", Go, new(0.5f, 0), new(0, 160), new(420, 60), api.OpenLogin);
        Button(card, "SignupButton", "Create Account", Calm, new(0.5f, 0), new(0, 234), new(420, 60), () =>
        {
            // The panels are read from the client at the click, not while building: SignupPanel is
            // assigned later, in BuildSignup.
            api.choosePanel?.SetActive(false);
            api.SignupPanel?.SetActive(true);
        });
        Button(card, "GuestButton", "Play as Guest", Quiet, new(0.5f, 0), new(0, 310), new(420, 54), api.GuestLogin, 21);
    }

    /// <summary>
    /// The fields stored here are the inputs of the client's login. Both links hide this panel
    /// before showing the next, so the account screens do not stack up.
    /// </summary>
    private static void BuildLogin(GameObject root, APIManager api)
    {
        var (panel, card) = Modal(root, "LoginPanel", "Log In", 560, 480, api.CloseLogin);
        api.LoginPanel = panel;
        api._emailId = Field(card, "EmailId", "E-mail or user name", "you@example.com", new(60, 92), 440, InputContentType.Email, 80);
        api._password = Field(card, "Password", "Password", "Your password", new(60, 176), 440, InputContentType.Password, 0);
        Link(card, "ForgotLink", "Forgot password?", new(0.5f, 0), new(130, 268), new(200, 30), () =>
        {
            api.LoginPanel?.SetActive(false);
            api.forgetPanel?.SetActive(true);
        });
        Button(card, "LoginButton", "Log In", Go, new(0.5f, 0), new(0, 322), new(440, 60), api.OnLoginBtnClick);
        // Gives the window's submit action the same handler as the button. Modal has to have put a
        // MenuWindow on the panel, otherwise this line fails.
        panel.GetComponent<MenuWindow>()!.submit = api.OnLoginBtnClick;
        Link(card, "SignupLink", "New here? Create an account", new(0.5f, 0), new(0, 392), new(360, 30), () =>
        {
            api.LoginPanel?.SetActive(false);
            api.SignupPanel?.SetActive(true);
        });
        Link(card, "GuestLink", "Play as guest", new(0.5f, 0), new(0, 432), new(200, 30), api.GuestLogin);
    }

    private static void BuildSignup(GameObject root, APIManager api)
    {
        var (panel, card) = Modal(root, "SignupPanel", "Create Account", 900, 600, BackToLogin(api, a => a.SignupPanel));
        api.SignupPanel = panel;
        // Two columns on the 900 wide card: 60 to 430 and 470 to 840, which leaves 40 between them
        // and 60 at each side. Changing one number means adjusting the others.
        const float l = 60, r = 470, w = 370;
        api._name = Field(card, "Name", "Full name", "First and last name", new(l, 90), w, InputContentType.Standard, 40);
        api._SignUpemailId = Field(card, "SignUpEmail", "E-mail", "you@example.com", new(r, 90), w, InputContentType.Email, 80);
        api._SignUppassword = Field(card, "SignUpPassword", "Password", "6\u201312 characters", new(l, 174), w, InputContentType.Password, 0);
        api._confirmPassword = Field(card, "ConfirmPassword", "Confirm password", "Type it again", new(r, 174), w, InputContentType.Password, 0);
        api._mobileNumber = Field(card, "MobileNumber", "Mobile number", "Digits only", new(l, 258), w, InputContentType.IntegerNumber, 15);
        api._city = Field(card, "City", "City", "Where you live", new(r, 258), w, InputContentType.Standard, 40);
        api._refferalCode = Field(card, "RefferalCode", "Referral code (optional)", "A friend's code", new(l, 342), w, InputContentType.Standard, 20);
        // Placed by its centre: 205 right of the card's middle at 450 is 655, so with width 370 it
        // spans 470 to 840 and lines up with the right column.
        Label(card, "Rules", "Passwords: 6 to 12 characters with an upper-case letter, a lower-case letter and one of ~ ! @ # $ % ^ & * ( ) _ -",
            16, Faint, new(0.5f, 0), new(205, 388), new(370, 56), FontStyle.Normal, TextAnchor.MiddleLeft);
        Button(card, "RegisterButton", "Create Account", Go, new(0.5f, 0), new(0, 470), new(440, 60), api.OnRegisterBtnClick);
        Link(card, "LoginLink", "Already have an account? Log in", new(0.5f, 0), new(0, 540), new(420, 30), BackToLogin(api, a => a.SignupPanel));
    }

    // closing a panel of the account flow, or its back link, goes to the login panel
    private static Action BackToLogin(APIManager api, Func<APIManager, GameObject?> shown) => () =>
    {
        // The panel comes through a function because Modal needs this action before it has
        // returned the panel; the function is evaluated at the click, when the member is set.
        shown(api)?.SetActive(false);
        api.LoginPanel?.SetActive(true);
    };

    /// <summary>
    /// Has no close action either: RegisterDone, behind the button, is the one way on that is wired
    /// here.
    /// </summary>
    private static void BuildSuccess(GameObject root, APIManager api)
    {
        var (panel, card) = Modal(root, "successPanel", "Account Created", 520, 300);
        api.successPanel = panel;
        Label(card, "Text", "Your account is ready. Log in to continue.", 21, Ink, new(0.5f, 0), new(0, 122), new(440, 60));
        Button(card, "OkButton", "Log In", Go, new(0.5f, 0), new(0, 226), new(300, 58), api.RegisterDone);
    }

    /// <summary>
    /// The address typed here is read again by the reset panel, so the field must keep its text
    /// after this panel is hidden.
    /// </summary>
    private static void BuildForget(GameObject root, APIManager api)
    {
        var (panel, card) = Modal(root, "forgetPanel", "Forgot Password", 560, 380, BackToLogin(api, a => a.forgetPanel));
        api.forgetPanel = panel;
        Label(card, "Hint", "We will e-mail you a one-time code.", 19, Muted, new(0.5f, 0), new(0, 92), new(480, 30));
        api._resetEmail = Field(card, "ResetEmail", "E-mail of your account", "you@example.com", new(60, 124), 440, InputContentType.Email, 80);
        Button(card, "SendButton", "Send Code", Go, new(0.5f, 0), new(0, 246), new(440, 60), api.forgetPassword);
        Link(card, "BackLink", "Back to log in", new(0.5f, 0), new(0, 318), new(240, 30), BackToLogin(api, a => a.forgetPanel));
    }

    private static void BuildReset(GameObject root, APIManager api)
    {
        var (panel, card) = Modal(root, "ResetPanel", "Reset Password", 560, 540, BackToLogin(api, a => a.ResetPanel));
        api.ResetPanel = panel;
        var to = Label(card, "Email", "", 18, Muted, new(0.5f, 0), new(0, 88), new(480, 26));
        // Follows the field of the forgotten-password panel, so the line is right whenever the
        // reset panel opens. With nothing typed it is empty instead of ending after "Code sent to
        // ".
        to.gameObject.AddComponent<LiveText>().source = () => api._resetEmail?.text is { Length: > 0 } e ? "Code sent to " + e : "";
        api._otp = Field(card, "Otp", "One-time code", "6 digits from the e-mail", new(60, 112), 440, InputContentType.IntegerNumber, 6);
        api._newpassword = Field(card, "NewPassword", "New password", "6\u201312 characters", new(60, 196), 440, InputContentType.Password, 0);
        api._confirmnewpassword = Field(card, "ConfirmNewPassword", "Confirm new password", "Type it again", new(60, 280), 440, InputContentType.Password, 0);
        Button(card, "ResetButton", "Reset Password", Go, new(0.5f, 0), new(0, 404), new(440, 60), api.OnResetBtnClick);
        Link(card, "BackLink", "Back to log in", new(0.5f, 0), new(0, 478), new(240, 30), BackToLogin(api, a => a.ResetPanel));
    }

    private static void BuildUpdate(GameObject root, APIManager api)
    {
        var (panel, card) = Modal(root, "updatePanel", "Zumbora Update", 640, 340);
        api.updatePanel = panel;
        api.progressTxt = Label(card, "Progress", "Checking for Update", 26, Ink, new(0.5f, 0), new(0, 112), new(560, 40), FontStyle.Bold);
        api.downloadSlider = ProgressBar(card, "DownloadSlider", new(0.5f, 0), new(0, 172), new(520, 22));
        api.percentageTxt = Label(card, "Percentage", "", 22, Accent, new(0.5f, 0), new(0, 214), new(200, 32), FontStyle.Bold);
        api.packageTxt = Label(card, "Package", "", 15, Faint, new(0.5f, 0), new(0, 232), new(600, 24));
        // a saved file's path can be long: one line, smaller type
        api.packageTxt.wrap = false;
        api.packageTxt.bestFit = true;
        api.packageTxt.minFontSize = 9;
        Button(card, "UpdateNow", "Open Download Page", Quiet, new(0.5f, 0), new(0, 280), new(320, 50), api.UpdateNow, 20);
    }

    /// <summary>
    /// The labels start without figures; PlayerStats writes the name at once and LoadStats fills
    /// the two tiles when the reply arrives.
    /// </summary>
    private static void BuildStats(GameObject root, APIManager api)
    {
        var (panel, card) = Modal(root, "playerStatsPanel", "Statistics", 600, 380, api.ClosePlayerStats);
        api.playerStatsPanel = panel;
        api.playerNameTxt = Label(card, "PlayerName", "", 28, Ink, new(0.5f, 0), new(0, 104), new(520, 40), FontStyle.Bold);
        api.gamesWonTxt = Tile(card, "GamesPlayed", "Games played", -130);
        api.twoWonTxt = Tile(card, "TwoPlayer", "Two-player games", 130);
    }

    /// <summary>
    /// x is the offset of the tile's centre from the card's middle. With -130 and 130 and a width
    /// of 230, the tiles span -245 to -15 and 15 to 245, a gap of 30. Returns the value label,
    /// which shows a dash until it is written.
    /// </summary>
    private static Text Tile(GameObject card, string name, string caption, float x)
    {
        var tile = Node(card, name, new(0.5f, 0), new(x, 240), new(230, 170));
        Box(tile, FieldBack, 18).raycastTarget = false;
        var value = Label(tile, "Value", "\u2013", 60, Accent, new(0.5f, 0), new(0, 68), new(210, 80), FontStyle.Bold);
        // Shrinks a long count to fit the tile instead of running over its edge.
        value.bestFit = true;
        Label(tile, "Caption", caption, 19, Muted, new(0.5f, 1), new(0, -32), new(210, 30));
        return value;
    }

    private static void BuildWithdraw(GameObject root, APIManager api)
    {
        var (panel, card) = Modal(root, "withdrawPanel", "Withdraw Winnings", 640, 600, api.CloseWithdraw);
        api.withdrawPanel = panel;
        var balance = Label(card, "Balance", "", 20, Muted, new(0.5f, 0), new(0, 88), new(560, 28));
        // Reads the balance every frame, so the confirmed withdrawal and the separately confirmed
        // charge both appear without a refresh call.
        balance.gameObject.AddComponent<LiveText>().source = () =>
            "Win coins you can withdraw: " + UpdateCoinsFrameValue.Format(GameManager.Instance.winAmount);
        api._amountWithdraw = Field(card, "AmountWithdraw", "Amount in coins", "How many coins?", new(70, 112), 500, InputContentType.IntegerNumber, 9);
        // This listener is what makes the form work: each edit works out the charge and the net
        // amount anew and switches the button, which otherwise stays off.
        api._amountWithdraw.onValueChanged.AddListener(_ => api.OnAmountValueChanged());

        // Shares its place with ServiceObject below, so at most one of the two may be visible;
        // OnAmountValueChanged hides one when it shows the other.
        var minimum = Node(card, "MinimumObject", new(0.5f, 0), new(0, 212), new(500, 40));
        Box(minimum, Danger.WithAlpha(0.18f), 10).raycastTarget = false;
        api.MinimumText = Label(minimum, "MinimumText", "", 19, Color.Hex("#FF8A8D"), new(0.5f, 0.5f), Vector2.Zero, new(480, 36));
        api.MinimumObject = minimum;
        minimum.SetActive(false);

        var service = Node(card, "ServiceObject", new(0.5f, 0), new(0, 212), new(500, 40));
        Box(service, Go.WithAlpha(0.16f), 10).raycastTarget = false;
        Label(service, "ChargeCaption", "Service charge", 19, Muted, new(0, 0.5f), new(90, 0), new(160, 36), FontStyle.Normal, TextAnchor.MiddleLeft);
        // Gets its "5%" from OnAmountValueChanged once an amount is valid.
        api.serviceChargeTxt = Label(service, "ServiceCharge", "", 20, Ink, new(0, 0.5f), new(200, 0), new(60, 36), FontStyle.Bold, TextAnchor.MiddleLeft);
        Label(service, "RedeemCaption", "You receive", 19, Muted, new(1, 0.5f), new(-170, 0), new(130, 36), FontStyle.Normal, TextAnchor.MiddleRight);
        api.redeemAmountTxt = Label(service, "RedeemAmount", "", 22, Accent, new(1, 0.5f), new(-55, 0), new(90, 36), FontStyle.Bold, TextAnchor.MiddleLeft);
        api.ServiceObject = service;
        service.SetActive(false);

        api._mobileNumberWithdraw = Field(card, "MobileWithdraw", "Mobile number", "Where the money goes", new(70, 246), 500, InputContentType.IntegerNumber, 15);
        api._confirmNumberWithdraw = Field(card, "ConfirmMobile", "Mobile number again", "Type it again", new(70, 330), 500, InputContentType.IntegerNumber, 15);
        api.WithdrawBtn = Button(card, "WithdrawBtn", "Withdraw", Go, new(0.5f, 0), new(0, 470), new(500, 60), api.OnWithDrawBtnClick);
        // Off until an amount passes the check; WithdrawPayment repeats this at each opening.
        api.WithdrawBtn.interactable = false;
        // The rate in this sentence is fixed text, like the "5%" that OnAmountValueChanged writes.
        // A change of the rate has to reach both as well as the calculation behind ServiceTax.
        Label(card, "Note", "Requests are paid out by the operator; 5 % of the amount is kept as a service charge.", 15, Faint,
            new(0.5f, 0), new(0, 540), new(560, 40));

        // A modal of its own under the root, not a child of the withdrawal panel, because Withdraw
        // hides that panel in the same step that shows this notice.
        var (notice, ncard) = Modal(root, "notificationPanel", "Request Received", 520, 320);
        api.notificationPanel = notice;
        Label(ncard, "Text", "Your withdrawal request has been received. It is paid out once the operator confirms it.", 20, Ink,
            new(0.5f, 0), new(0, 140), new(440, 90));
        Button(ncard, "OkButton", "OK", Go, new(0.5f, 0), new(0, 250), new(240, 56), () => api.notificationPanel?.SetActive(false));
    }

    private static void BuildHistory(GameObject root, APIManager api)
    {
        var (panel, card) = Modal(root, "paymentHistoryPanel", "Payment History", 900, 620, api.ClosePaymentHistory);
        api.paymentHistoryPanel = panel;
        // Holds transaction rows and nothing else: ClosePaymentHistory destroys every child, and
        // the empty notice depends on the child count. Other elements belong on the card.
        api.contentPanel = ScrollList(card, new(40, 84), new(820, 500), out _);
        var empty = Label(card, "Empty", "No transactions yet.", 21, Faint, new(0.5f, 0.5f), new(0, 20), new(600, 40));
        // Shows whenever there are no rows, so it is also visible while the history is still
        // loading.
        empty.gameObject.AddComponent<LiveText>().source = () => api.contentPanel!.childCount == 0 ? "No transactions yet." : "";
    }

    /// <summary>A clipped, scrollable list of rows stacked top to bottom; returns the container rows go under.</summary>
    public static RectTransform ScrollList(GameObject card, Vector2 topLeft, Vector2 size, out ScrollRect scroll, bool grid = false)
    {
        // The corner is given from the card's top left. For the history, 40 + 820 = 860 on a 900
        // wide card leaves the same 40 at the right.
        var view = Node(card, "Scroll", new(0.5f, 0.5f), At(card, topLeft.X, topLeft.Y, size), size);
        var back = view.AddComponent<Image>();
        // Invisible, but still an image that can take pointer hits, so a drag that starts between
        // rows can reach the list.
        back.color = Color.clear;
        scroll = view.AddComponent<ScrollRect>();
        var content = new GameObject("Content", view);
        // Anchor and pivot sit at the top-left corner, so added height extends the container
        // downwards. It starts at height 0 because it has no rows.
        content.transform.anchorMin = content.transform.anchorMax = Vector2.Zero;
        content.transform.pivot = Vector2.Zero;
        content.transform.sizeDelta = new(size.X, 0);
        if (grid)
        {
            var g = content.AddComponent<GridLayoutGroup>();
            // At a width of 820, three columns fit: 3 × 220 + 2 × 20 = 700, while a fourth would
            // need 940.
            g.cellSize = new(220, 250);
            g.spacing = new(20, 20);
            g.paddingTop = 8;
        }
        else
        {
            var v = content.AddComponent<VerticalLayoutGroup>();
            v.spacing = new(0, 10);
        }
        scroll.content = content.transform;
        return content.transform;
    }

    /// <summary>
    /// The window's close action and the button both run CloseMoneyView, the same method
    /// OnPageLoaded calls when the payment ends, so each way out reports the outcome alike.
    /// </summary>
    private static void BuildAddMoney(GameObject root, APIManager api)
    {
        var (panel, card) = Modal(root, "addMoneyView", "Add Money", 640, 320, api.CloseMoneyView);
        var status = Label(card, "Status", "", 21, Ink, new(0.5f, 0), new(0, 140), new(560, 90));
        Button(card, "CloseButton", "Close", Quiet, new(0.5f, 0), new(0, 254), new(260, 54), api.CloseMoneyView);
        // Lives on the panel itself and needs both references: the client, and the label for its
        // status text.
        var web = panel.AddComponent<SampleWebView>();
        web.api = api;
        web.statusLine = status;
        api.addMoneyView = panel;

        // Separate from the payment panel, because CloseMoneyView hides that one and then shows
        // this with the result in coinsInfo.
        var (notice, ncard) = Modal(root, "addCoinsNofitications", "Add Money", 480, 280);
        api.addCoinsNofitications = notice;
        api.coinsInfo = Label(ncard, "CoinsInfo", "", 26, Ink, new(0.5f, 0), new(0, 126), new(420, 60), FontStyle.Bold);
        Button(ncard, "OkButton", "OK", Go, new(0.5f, 0), new(0, 216), new(220, 54), api.CloseNotice);
    }

    /// <summary>
    /// Built complete but inactive; the client's CloseSplash shows it and HideSplash takes it away.
    /// </summary>
    private static void BuildOverlay(GameObject root, APIManager api)
    {
        var overlay = Stretch(root, "LoadingOverlay");
        // Covers the whole canvas. Unlike the box on top of it, its raycast is not switched off,
        // so it holds clicks back from the panels underneath while a request runs.
        overlay.AddComponent<Image>().color = new Color(0.02f, 0.04f, 0.08f, 0.7f);
        var box = Node(overlay, "Box", new(0.5f, 0.5f), Vector2.Zero, new(260, 190));
        var boxImg = Box(box, Card, 22);
        boxImg.outlineWidth = 2;
        boxImg.outlineColor = CardEdge;
        boxImg.raycastTarget = false;
        var ring = Node(overlay, "Ring", new(0.5f, 0.5f), new(0, -20), new(84, 84));
        var ri = ring.AddComponent<Image>();
        ri.shape = ImageShape.Ring;
        ri.filled = true;
        // Leaves 30 % of the ring open, a gap of 108 degrees; a closed ring of one colour would
        // not show that it turns.
        ri.fillAmount = 0.7f;
        ri.ringThickness = 0.2f;
        ri.color = Accent;
        ring.AddComponent<Spin>();
        Label(overlay, "Text", "Please wait\u2026", 22, Ink, new(0.5f, 0.5f), new(0, 56), new(240, 34));
        overlay.SetActive(false);
        api.splashCanvas = overlay;
    }
}
