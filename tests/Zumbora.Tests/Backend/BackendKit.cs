using System.Text.Json.Nodes;
using Xunit;
using Zumbora.Backend;
using Zumbora.Engine;
using Zumbora.Server;
using Zumbora.Server.Testing;

namespace Zumbora.Tests.Backend;

/// <summary>The real server with an admin key, on loopback with its own temporary data folder.</summary>
public sealed class BackendServer : IAsyncLifetime
{
    /// <summary>
    /// The same constant configures the server and fills the X-Admin-Key header, so the two cannot
    /// drift apart.
    /// </summary>
    public const string AdminKey = "client-tests-admin-key";
    /// <summary>
    /// Null until InitializeAsync has finished, so BaseUrl throws before that; it is not cleared on
    /// disposal.
    /// </summary>
    public RunningServer? Running { get; private set; }
    public string BaseUrl => Running!.BaseUrl;

    /// <summary>
    /// The test framework calls this for a class fixture; a test that creates its own server has to
    /// call it before using BaseUrl.
    /// </summary>
    public async ValueTask InitializeAsync() =>
        Running = await TestServer.StartAsync(o => o.Settings["Backend:AdminKey"] = AdminKey);

    public async ValueTask DisposeAsync()
    {
        if (Running != null) await Running.DisposeAsync();
    }

    /// <summary>An operator call (admin key) or a plain one, answering the reply text.</summary>
    public async Task<string> GetAsync(string pathAndQuery, bool admin = false, string? session = null)
    {
        using var http = new HttpClient { BaseAddress = new Uri(BaseUrl) };
        using var req = new HttpRequestMessage(HttpMethod.Get, pathAndQuery);
        if (admin) req.Headers.Add("X-Admin-Key", AdminKey);
        if (session != null) req.Headers.Add(APIManager.SessionHeader, session);
        using var res = await http.SendAsync(req);
        // The status code is not checked, so a refusal comes back as text for the test to judge.
        return await res.Content.ReadAsStringAsync();
    }

    /// <summary>Uploads this computer's platform package under a file name, as an operator does.</summary>
    public async Task PutPlatformPackageAsync(string name, byte[] bytes) =>
        await AdminPutAsync($"/admin-panel/api/admin/update_package/{BackendSettings.ThisPlatform}?name={name}", new ByteArrayContent(bytes));

    /// <summary>An operator's edit of the catalogue (a JSON body).</summary>
    public async Task PutConfigAsync(string json) => await AdminPutAsync("/admin-panel/api/admin/config", new StringContent(json));

    private async Task AdminPutAsync(string path, HttpContent content)
    {
        using var http = new HttpClient { BaseAddress = new Uri(BaseUrl) };
        using var req = new HttpRequestMessage(HttpMethod.Put, path) { Content = content };
        req.Headers.Add("X-Admin-Key", AdminKey);
        using var res = await http.SendAsync(req);
        res.EnsureSuccessStatusCode();
    }

    /// <summary>The account's two balances as the backend holds them.</summary>
    public async Task<(int coins, int win)> BalancesAsync(string code, string session)
    {
        var e = BackendReply.Element(await GetAsync("/admin-panel/api/client_details.php?my_referral_code=" + Uri.EscapeDataString(code), session: session));
        // A refused or incomplete reply fails here instead of passing as a balance of 0. The key
        // names must match the reply letter for letter, including "win ammont".
        Assert.True(BackendReply.TryInt(e, "coins", out var coins));
        Assert.True(BackendReply.TryInt(e, "win ammont", out var win));
        return (coins, win);
    }
}

/// <summary>One game "device": a headless host with its own data folder, the backend client and its panels.</summary>
public sealed class GameDevice : IDisposable
{
    public HeadlessHost Host { get; }
    public APIManager Api { get; }
    public string DataDir { get; }
    /// <summary>
    /// True only when the constructor chose the folder; a folder passed in is left for its owner to
    /// delete.
    /// </summary>
    private readonly bool _ownsDir;

    public GameDevice(string site, string? dataDir = null, Func<BackendSettings, BackendSettings>? tweak = null)
    {
        _ownsDir = dataDir == null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "zumbora-client-" + Guid.NewGuid().ToString("N"));
        Host = new HeadlessHost(new HostOptions { Name = "device", DataDir = DataDir, Seed = 7 }) { SpeedLimit = 20 };
        var settings = BackendSettings.ForSite(site);
        if (tweak != null) settings = tweak(settings);
        // Settings and scenes are put in place before the panels are built, all in one Run, and
        // the step afterwards lets the new objects go through their first frame.
        Api = Host.Run(() =>
        {
            BackendSettings.Current = settings;
            BackendScenes.Register(Host.Context.Scenes);
            return BackendPanels.Build();
        });
        Host.Step();
    }

    public GameManager Gm => Host.Run(() => GameManager.Instance);

    /// <summary>
    /// Runs the host until the condition holds and fails the test at either time bound, naming the
    /// awaited event and the current error line, which often tells the reason.
    /// </summary>
    public void Until(Func<bool> condition, string what, float seconds = 600)
    {
        if (!Host.RunUntil(condition, seconds, TimeSpan.FromSeconds(60))) Assert.Fail("timed out waiting for: " + what + "; error line: " + Api.errorMsg?.text);
    }

    public void Tap(Button b) => Assert.True(Host.Tap(b.gameObject), "could not tap " + b.gameObject.name);

    /// <summary>
    /// Passing true includes buttons on inactive objects; an unknown name makes First throw.
    /// </summary>
    public Button ButtonIn(GameObject panel, string name) =>
        panel.GetComponentsInChildren<Button>(true).First(b => b.gameObject.name == name);

    public string Session => Host.Run(() => Host.Context.Settings.GetString(APIManager.SessionTokenKey));

    public void Dispose()
    {
        Host.Dispose();
        // The host is disposed first so that it no longer uses the folder. A folder that still
        // cannot be deleted is left behind rather than failing the test.
        if (_ownsDir) try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }

    /// <summary>Fills the sign-up panel and presses its button; waits for the menu with the new account.</summary>
    public void Register(string name, string email, string password, string mobile)
    {
        Host.Run(() =>
        {
            Api.SignupPanel!.SetActive(true);
            Api._name!.text = name;
            Api._SignUpemailId!.text = email;
            Api._SignUppassword!.text = password;
            Api._confirmPassword!.text = password;
            Api._mobileNumber!.text = mobile;
            Api._city!.text = "Pune";
        });
        Tap(ButtonIn(Api.SignupPanel!, "RegisterButton"));
        Until(() => Host.Context.Scenes.ActiveSceneName == APIManager.MenuSceneName, "the menu after registration");
    }

    /// <summary>
    /// Only presses the button and does not wait, unlike Register, because callers use it for
    /// refused and failed logins too.
    /// </summary>
    public void Login(string name, string password)
    {
        Host.Run(() =>
        {
            Api.LoginPanel!.SetActive(true);
            Api._emailId!.text = name;
            Api._password!.text = password;
        });
        Tap(ButtonIn(Api.LoginPanel!, "LoginButton"));
    }
}

public static class Display
{
    /// <summary>Skips a test that needs a display when there is none, unless ZUMBORA_REQUIRE_DISPLAY says it must run.</summary>
    public static void Require(string needs = "the browser window needs one")
    {
        // With DISPLAY set the test simply runs. Without it, ZUMBORA_REQUIRE_DISPLAY turns the
        // skip into a failure, so a run meant to cover these tests cannot pass by leaving them
        // out.
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ZUMBORA_REQUIRE_DISPLAY")))
            Assert.Fail("ZUMBORA_REQUIRE_DISPLAY is set but there is no display; run under xvfb-run -a");
        Assert.Skip($"no display (DISPLAY is empty): {needs}; run under xvfb-run -a");
    }
}
