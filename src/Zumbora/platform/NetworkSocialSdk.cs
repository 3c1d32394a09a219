using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zumbora.Engine;

namespace Zumbora.Platform;

/// <summary>
/// <see cref="ISocialSdk"/> against the network's provider in the services, the way desktop apps sign in: the
/// system browser opens the provider's page, and the game receives the code on a loopback address of its own
/// (authorization code with PKCE and a state of this login only). The provider's refresh token is the one
/// credential kept, in the local store, so a later start signs in again without the page.
/// </summary>
public sealed class NetworkSocialSdk : ISocialSdk, IDisposable
{
    public const string RefreshKey = "SocialRefreshToken";
    /// <summary>
    /// The slash at the end is needed: HttpListener only takes prefixes that end in one, and
    /// AwaitAnswerAsync compares the request's path with this exact text.
    /// </summary>
    public const string CallbackPath = "/callback/";

    private readonly HttpClient http;
    private readonly string baseUrl;
    private readonly Action<Action> post;
    private readonly LocalSettingsStore settings;
    private readonly DebugLog? log;
    /// <summary>
    /// Null until Init. Called with true just before the page opens and with false when a login
    /// ends, even one that needed no page.
    /// </summary>
    private Action<bool>? _hide;
    private bool _loginRunning;
    /// <summary>
    /// Set only while the login waits for the browser's answer; a cancel at another moment is
    /// carried by _cancelledHere alone.
    /// </summary>
    private volatile CancellationTokenSource? _pageWait;
    private volatile bool _cancelledHere;

    public NetworkSocialSdk(string baseUrl, string appId, Action<Action> mainThreadPoster, LocalSettingsStore settings, DebugLog? log = null)
    {
        // The paths added later start with a slash, so one at the end here would be doubled.
        this.baseUrl = baseUrl.TrimEnd('/');
        AppId = appId;
        post = mainThreadPoster;
        this.settings = settings;
        this.log = log;
        http = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
    }

    public string AppId { get; }
    /// <summary>The loopback ports the provider knows for this app; the first free one is used.</summary>
    public int FirstPort { get; init; } = 47800;
    /// <summary>
    /// With the defaults, ports 47800 to 47809 are tried.
    /// </summary>
    public int PortCount { get; init; } = 10;
    /// <summary>How long the page may stay open before the login counts as cancelled.</summary>
    public TimeSpan LoginPatience { get; init; } = TimeSpan.FromMinutes(5);
    /// <summary>Opens the provider's page in a browser; the system's default browser unless set.</summary>
    public Func<string, bool> OpenBrowser { get; set; } = url => DesktopSystem.Current.OpenUrl(url);

    public bool IsInitialized { get; private set; }
    public SocialAccessToken? CurrentAccessToken { get; private set; }
    /// <summary>
    /// The 30 seconds are a margin: a token with 20 seconds left already counts as logged out, so
    /// the next login renews it.
    /// </summary>
    public bool IsLoggedIn => CurrentAccessToken is { } t && t.ExpiresUtc > DateTime.UtcNow.AddSeconds(30);

    public void Init(Action onInitComplete, Action<bool> onHideApp)
    {
        _hide = onHideApp;
        var refresh = settings.GetString(RefreshKey);
        // With no kept token there is nothing to ask, but the callback is still posted and not run
        // inside Init.
        if (refresh.Length == 0) { IsInitialized = true; post(onInitComplete); return; }
        _ = Task.Run(async () =>
        {
            var token = await RefreshAsync(refresh).ConfigureAwait(false);
            post(() =>
            {
                // The token is set before onInitComplete runs, so the callback can rely on
                // IsLoggedIn. A refused refresh still completes Init, only without a token.
                if (token != null) CurrentAccessToken = token;
                IsInitialized = true;
                onInitComplete();
            });
        });
    }

    public void ActivateApp() => log?.Info("social app activated");

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> onResult)
    {
        if (IsLoggedIn) { var t = CurrentAccessToken; post(() => onResult(new SocialLoginResult(t, false, null))); return; }
        if (_loginRunning) { post(() => onResult(new SocialLoginResult(null, true, "a login is already running"))); return; }
        _loginRunning = true;
        // Cleared before the task starts, so a cancel meant for an earlier login cannot end this
        // one.
        _cancelledHere = false;
        // Read on the caller's thread; ExchangeAsync posts its writes, so the login task itself
        // never touches the store.
        var refresh = settings.GetString(RefreshKey);
        _ = Task.Run(async () =>
        {
            SocialLoginResult result;
            // The listed failures become a result without a token, so the posted action still runs
            // and clears _loginRunning. InvalidOperationException also covers a JSON value of an
            // unexpected type.
            try
            {
                var token = refresh.Length > 0 ? await RefreshAsync(refresh).ConfigureAwait(false) : null;
                result = token != null ? new SocialLoginResult(token, false, null) : await InteractiveAsync(permissions).ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or HttpListenerException or InvalidOperationException)
            {
                result = new SocialLoginResult(null, true, e.Message);
            }
            post(() =>
            {
                // Cleared before onResult, so the callback may start another login.
                _loginRunning = false;
                if (result.AccessToken != null) CurrentAccessToken = result.AccessToken;
                _hide?.Invoke(false);
                onResult(result);
            });
        });
    }

    public void CancelLogIn()
    {
        if (!_loginRunning) return;
        _cancelledHere = true;
        // The wait can end between reading the field and cancelling, and its source is then
        // disposed; there is nothing left to cancel.
        try { _pageWait?.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    public void Get(string query, Action<SocialGraphResult> onResult)
    {
        // Taken at the time of the call, so a logout during the request does not change it.
        // Without a token the request goes out with no Authorization header.
        var token = CurrentAccessToken?.TokenString;
        _ = Task.Run(async () =>
        {
            SocialGraphResult result;
            try
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, baseUrl + "/social/graph/" + query.TrimStart('/'));
                if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                using var response = await http.SendAsync(request).ConfigureAwait(false);
                var text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
                var json = Parse(text);
                // An error object in the answer wins, even with a success status. Without one,
                // success gives null and a failure gives its number, such as "status 404".
                var error = json?["error"] is JsonObject e ? e["message"]?.GetValue<string>() ?? "error" : response.IsSuccessStatusCode ? null : "status " + (int)response.StatusCode;
                result = new SocialGraphResult(text, json, error);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                result = new SocialGraphResult("", null, e.Message);
            }
            post(() => onResult(result));
        });
    }

    public void LogOut()
    {
        // Both tokens go, so the next login has to use the page. The provider is not told.
        CurrentAccessToken = null;
        settings.DeleteKey(RefreshKey);
    }

    // ---- the flow ---------------------------------------------------------------------------------------
    private async Task<SocialLoginResult> InteractiveAsync(IReadOnlyList<string> permissions)
    {
        // The listener starts before the browser opens, because the redirect address contains the
        // port it got and the answer must find it listening.
        using var listener = Listen(out var redirect);
        if (listener == null) return new SocialLoginResult(null, true, "no free loopback port for the sign-in");
        // 32 random bytes give 43 characters, and the 16 of the state give 22. The page's address
        // carries only the verifier's hash; the verifier itself goes out with the code in the
        // exchange, which ties the two together.
        var verifier = Base64Url(RandomNumberGenerator.GetBytes(32));
        var state = Base64Url(RandomNumberGenerator.GetBytes(16));
        var challenge = Base64Url(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));
        // offline_access asks for a refresh token as well: the permission "email" becomes "email
        // offline_access".
        var scope = string.Join(' ', permissions.Append("offline_access"));
        var url = baseUrl + "/social/oauth/authorize?client_id=" + Uri.EscapeDataString(AppId) + "&redirect_uri=" + Uri.EscapeDataString(redirect) +
                  "&response_type=code&scope=" + Uri.EscapeDataString(scope) + "&state=" + state + "&code_challenge=" + challenge + "&code_challenge_method=S256";
        // Carries the browser's result from the main thread, where OpenBrowser runs, back to this
        // task.
        var opened = new TaskCompletionSource<bool>();
        post(() => { _hide?.Invoke(true); opened.SetResult(OpenBrowser(url)); });
        if (!await opened.Task.ConfigureAwait(false)) return new SocialLoginResult(null, true, "no browser could open the sign-in page");

        using var patience = new CancellationTokenSource(LoginPatience);
        // Published before the flag is read, while CancelLogIn sets the flag before it reads this
        // field. Whichever comes first, one side sees the other and no cancel is lost.
        _pageWait = patience;
        // a cancel that came while the page was being opened
        if (_cancelledHere) patience.Cancel();
        try
        {
            return await AwaitAnswerAsync(listener, state, verifier, redirect, patience).ConfigureAwait(false);
        }
        finally { _pageWait = null; }
    }

    private async Task<SocialLoginResult> AwaitAnswerAsync(HttpListener listener, string state, string verifier, string redirect, CancellationTokenSource patience)
    {
        while (true)
        {
            HttpListenerContext context;
            try { context = await listener.GetContextAsync().WaitAsync(patience.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) when (patience.IsCancellationRequested)
            {
                return new SocialLoginResult(null, true, _cancelledHere ? "cancelled in the game" : SocialLoginResult.TimedOut);
            }
            var q = context.Request.QueryString;
            // an answer without this login's state is not the provider's
            if (context.Request.Url?.AbsolutePath != CallbackPath || q["state"] != state)
            {
                await Answer(context, 400, "This address only takes the answer of a sign-in in progress.").ConfigureAwait(false);
                continue;
            }
            if (q["code"] is not { Length: > 0 } code)
            {
                await Answer(context, 200, "Sign-in cancelled. You can close this window.").ConfigureAwait(false);
                return new SocialLoginResult(null, true, q["error"] ?? "cancelled");
            }
            var token = await ExchangeAsync(new Dictionary<string, string>
            {
                ["grant_type"] = "authorization_code", ["code"] = code, ["code_verifier"] = verifier, ["client_id"] = AppId, ["redirect_uri"] = redirect,
            }).ConfigureAwait(false);
            await Answer(context, 200, token != null ? "You are signed in. You can close this window and go back to the game." : "The sign-in did not go through.").ConfigureAwait(false);
            return token != null ? new SocialLoginResult(token, false, null) : new SocialLoginResult(null, true, "the provider refused the code");
        }
    }

    /// <summary>
    /// Returns a listener that is already started, which the caller must dispose. A port that
    /// cannot be opened is skipped; when none is left the result is null and redirect is empty.
    /// </summary>
    private HttpListener? Listen(out string redirect)
    {
        for (int port = FirstPort; port < FirstPort + PortCount; port++)
        {
            var prefix = "http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture) + CallbackPath;
            var listener = new HttpListener();
            listener.Prefixes.Add(prefix);
            try
            {
                listener.Start();
                redirect = prefix;
                return listener;
            }
            catch (HttpListenerException)
            {
                listener.Close();
            }
        }
        redirect = "";
        return null;
    }

    private static async Task Answer(HttpListenerContext context, int status, string message)
    {
        var html = "<!DOCTYPE html><html><head><meta charset=\"utf-8\"><title>Sign-in</title></head><body style=\"font-family:sans-serif;text-align:center;margin-top:80px\"><h2>" +
                   WebUtility.HtmlEncode(message) + "</h2></body></html>";
        var bytes = Encoding.UTF8.GetBytes(html);
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/html; charset=utf-8";
        // Counted in bytes, not characters, since the two differ for text outside ASCII.
        context.Response.ContentLength64 = bytes.Length;
        await context.Response.OutputStream.WriteAsync(bytes).ConfigureAwait(false);
        context.Response.Close();
    }

    private Task<SocialAccessToken?> RefreshAsync(string refresh) =>
        ExchangeAsync(new Dictionary<string, string> { ["grant_type"] = "refresh_token", ["refresh_token"] = refresh, ["client_id"] = AppId });

    /// <summary>Asks the token endpoint; the new refresh token replaces the kept one, a refused one is forgotten.</summary>
    private async Task<SocialAccessToken?> ExchangeAsync(Dictionary<string, string> form)
    {
        using var response = await http.PostAsync(baseUrl + "/social/oauth/token", new FormUrlEncodedContent(form)).ConfigureAwait(false);
        var json = Parse(await response.Content.ReadAsStringAsync().ConfigureAwait(false));
        if (!response.IsSuccessStatusCode || json?["access_token"]?.GetValue<string>() is not { } access)
        {
            // Only a refused refresh clears the store; a refused sign-in code leaves it as it is.
            if (form["grant_type"] == "refresh_token") post(() => settings.DeleteKey(RefreshKey));
            return null;
        }
        // Without expires_in the token is taken to last 3600 seconds, and without a scope the
        // granted list is empty.
        var seconds = json["expires_in"]?.GetValue<double>() ?? 3600;
        var granted = (json["scope"]?.GetValue<string>() ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // Posted before the id is looked up, so the new refresh token is kept even if that lookup
        // brings none. A reply without one leaves the old in place.
        if (json["refresh_token"]?.GetValue<string>() is { } next) post(() => settings.SetString(RefreshKey, next));
        // The user's id is read from the graph with the new token. Without an id the result is
        // null, which callers treat like a refusal.
        using var me = new HttpRequestMessage(HttpMethod.Get, baseUrl + "/social/graph/me?fields=id");
        me.Headers.Authorization = new AuthenticationHeaderValue("Bearer", access);
        using var meReply = await http.SendAsync(me).ConfigureAwait(false);
        var id = Parse(await meReply.Content.ReadAsStringAsync().ConfigureAwait(false))?["id"]?.GetValue<string>();
        return id == null ? null : new SocialAccessToken(id, access, granted, DateTime.UtcNow.AddSeconds(seconds));
    }

    /// <summary>
    /// Makes Base64 fit for an address without escaping: the bytes FB FF give "+/8=", which becomes
    /// "-_8".
    /// </summary>
    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static JsonObject? Parse(string text)
    {
        // Valid JSON that is not an object, such as "[1]", gives null just like broken text, so
        // callers need only one check.
        try { return JsonNode.Parse(text) as JsonObject; }
        catch (JsonException) { return null; }
    }

    public void Dispose() => http.Dispose();
}
