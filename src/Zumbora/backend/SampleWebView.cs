using Zumbora.Engine;
using Zumbora.Platform;

namespace Zumbora.Backend;

/// <summary>
/// Sits on the add-money view: each time the view is shown it opens the payment page in a new web view object
/// and reports every loaded page to <see cref="APIManager.OnPageLoaded"/>. Where no browser is installed the
/// view's status line says so.
/// </summary>
public sealed class SampleWebView : Behaviour
{
    /// <summary>The fixed name the add-money view's closing looks for.</summary>
    public const string WebViewObjectName = "WebViewObject";
    public const string NoBrowserText = "Adding money needs Chromium, which is not installed here: install the chromium package and try again.";
    public const string OpenText = "The payment page is open in its own window. Finish there, or close this view.";

    public WebViewObject? webViewObject;
    public APIManager? api;
    /// <summary>The view's one status line.</summary>
    public Text? statusLine;
    /// <summary>Makes the web view; by default the system's Chromium, null when there is none.</summary>
    public Func<IWebView?>? factory;

    protected override void OnEnable()
    {
        api ??= APIManager.Instance;
        if (api == null) return;
        var view = (factory ?? DefaultFactory)();
        if (view == null)
        {
            if (statusLine != null) statusLine.text = NoBrowserText;
            Log.Warning("add money: no Chromium found (set chromiumPath in backend.json or ZUMBORA_CHROMIUM)");
            return;
        }
        if (statusLine != null) statusLine.text = "Opening the payment page\u2026";
        var go = new GameObject(WebViewObjectName);
        webViewObject = go.AddComponent<WebViewObject>();
        var address = api.settings.coinsBuyUrl.Replace(" ", "%20", StringComparison.Ordinal);
        var token = Context.Settings.GetString(APIManager.SessionTokenKey);
        webViewObject.Open(view, address, api.settings.mainSite, token, api.OnPageLoaded,
            closedByPlayer: () => { if (api.addMoneyView?.activeSelf == true) api.CloseMoneyView(); },
            opened: ok => { if (statusLine != null) statusLine.text = ok ? OpenText : "The payment page could not be opened. Close this view and try again."; });
    }

    private IWebView? DefaultFactory()
    {
        var exe = ChromiumWebView.FindBrowser(api?.settings.chromiumPath);
        return exe == null ? null : new ChromiumWebView(exe, Context.Post, Context.Log);
    }
}

/// <summary>The scene object that owns one web view; destroying it closes the browser.</summary>
public sealed class WebViewObject : Behaviour
{
    public const string SessionCookie = "zumbora_session";
    public IWebView? view;

    /// <summary>Opens the view, gives it the player's session for the main site, and loads the page.</summary>
    public void Open(IWebView webView, string address, string site, string sessionToken, Action<string> pageLoaded,
        Action? closedByPlayer = null, Action<bool>? opened = null)
    {
        view = webView;
        var ctx = Context;
        _ = Run();

        async Task Run()
        {
            bool ok;
            try
            {
                await webView.OpenAsync(url => { if (!IsDestroyed) pageLoaded(url); }, () => { if (!IsDestroyed) closedByPlayer?.Invoke(); });
                // the page knows the session already, so the player is not asked for the password again
                if (sessionToken.Length > 0) await webView.SetCookieAsync(site, SessionCookie, sessionToken);
                await webView.LoadUrlAsync(address);
                ok = true;
            }
            catch (Exception e) when (e is InvalidOperationException or TimeoutException or IOException or System.Net.WebSockets.WebSocketException)
            {
                ctx.Log.Error("the web view could not be opened: " + e.Message);
                ok = false;
            }
            ctx.Post(() => opened?.Invoke(ok));
        }
    }

    protected override void OnDestroy()
    {
        view?.Close();
        view = null;
    }
}
