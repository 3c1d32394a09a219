using Xunit;
using Zumbora.Engine;
using Zumbora.Engine.Tests;
using Zumbora.Platform;

namespace Zumbora.Tests.Shell;

/// <summary>
/// The social sign-in end to end: the provider's page in a real Chromium under the virtual display, driven over its
/// DevTools protocol as a member would fill it in, the code on the game's loopback address, and the profile service.
/// The page's picture goes to ZUMBORA_SCREENSHOT_DIR, or a folder beside the tests.
/// </summary>
[Collection("window")]
public class SocialLoginTests(ShellServer server) : IClassFixture<ShellServer>
{
    private static string ShotDir()
    {
        var dir = Environment.GetEnvironmentVariable("ZUMBORA_SCREENSHOT_DIR") is { Length: > 0 } d ? d : Path.Combine(AppContext.BaseDirectory, "screenshots", "social");
        Directory.CreateDirectory(dir);
        return dir;
    }

    private static void Require()
    {
        Zumbora.Tests.Backend.Display.Require();
        Assert.True(ChromiumWebView.FindBrowser() != null, "Chromium is not installed (apt-get install chromium)");
    }

    private static Task FillAndAllow(Install install, SocialBrowser browser, string email, string? name, string? shot = null) =>
        browser.FillAndAllow((done, what) => install.Until(done, what, 60), email, name, shot == null ? null : Path.Combine(ShotDir(), shot));

    [Fact]
    public async Task Linking_from_the_menu_pays_2000_once_and_the_next_start_signs_in_without_the_page()
    {
        Require();
        using var alone = DisplayLock.Take();
        var dir = Path.Combine(Path.GetTempPath(), "zumbora-social-" + Guid.NewGuid().ToString("N"));
        var email = "nia" + Guid.NewGuid().ToString("N")[..8] + "@example.com";
        string profileId;
        using (var install = new Install(server.BaseUrl, dir))
        using (var browser = new SocialBrowser())
        {
            var menu = install.Launch();
            browser.Attach(install.Host.Run(() => (NetworkSocialSdk)FacebookManager.Sdk!), install.Host.Context);
            Assert.Equal("LINK SOCIAL", install.Host.Run(() => menu.Entries["Link Social"].targetGraphic!.gameObject.transform.Find("Text")!.gameObject.GetComponent<Text>()!.text));
            install.Host.Run(() => menu.Entries["Link Social"].Press());
            await FillAndAllow(install, browser, email, "Nia Okafor", "09-provider-sign-in.png");
            install.Until(() => install.Host.Run(() => !menu.Menu.FacebookLinkButton!.activeSelf), "the link", 60);
            var cloud = install.Cloud();
            Assert.Equal(("4000", "Facebook", "fb", "Nia Okafor"), (cloud["Coins"], cloud["LoggedType"], cloud["AvatarIndex"], cloud["PlayerName"]));
            Assert.Equal(install.Gm.facebookIDMy, cloud["FacebookID"]);
            Assert.Equal("Nia Okafor", install.Host.Run(() => menu.Menu.playerName!.text));
            install.Until(() => install.Host.Run(() => GameManager.Instance.facebookAvatar != null && menu.Menu.playerAvatar!.sprite == GameManager.Instance.facebookAvatar), "the picture", 30);
            // the token is kept only as the provider's refresh credential, and never written to the log
            var kept = install.Host.Run(() => LocalSettings.GetString(NetworkSocialSdk.RefreshKey));
            var access = install.Host.Run(() => FacebookManager.Sdk!.CurrentAccessToken!.TokenString);
            Assert.True(kept.Length > 20);
            Assert.DoesNotContain(install.Host.Log.Lines, l => l.Text.Contains(access, StringComparison.Ordinal) || l.Text.Contains(kept, StringComparison.Ordinal));

            // a second link of the same member pays nothing and needs no page
            install.Host.Run(() => FacebookManager.Instance!.FBLinkAccount());
            install.Until(() => install.Host.Log.Lines.Count(l => l.Text == "User avatar updated") >= 2, "the second link", 30);
            Assert.Equal("4000", install.Cloud()["Coins"]);
            Assert.Equal(1, browser.Opened);
            profileId = install.Gm.userID!;
        }
        using (var again = new Install(server.BaseUrl, dir))
        {
            var sdk = (NetworkSocialSdk)again.Host.Run(() => FacebookManager.Sdk!);
            sdk.OpenBrowser = _ => throw new InvalidOperationException("a kept sign-in needs no page");
            var menu = again.Launch();
            Assert.Equal(profileId, again.Gm.userID);
            Assert.Equal("Nia Okafor", again.Gm.nameMy);
            Assert.False(again.Host.Run(() => menu.Menu.FacebookLinkButton!.activeSelf));
            Assert.True(again.Host.Log.Contains("User avatar updated"));
        }
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public async Task A_sign_in_through_the_page_ends_with_the_profile_service_login_of_a_new_social_account()
    {
        Require();
        using var alone = DisplayLock.Take();
        using var install = new Install(server.BaseUrl);
        using var browser = new SocialBrowser();
        var menu = install.Launch();
        var guest = install.Gm.userID;
        browser.Attach(install.Host.Run(() => (NetworkSocialSdk)FacebookManager.Sdk!), install.Host.Context);
        // from the player card, after saying yes to the question
        install.Host.Run(() => menu.Card.ShowPlayerInfo(0));
        install.Host.Step(20);
        install.Host.Run(() => menu.PlayerCardWindow.FindInTree("SocialSignIn")!.GetComponent<Button>()!.Press());
        install.Host.Step(20);
        install.Host.Run(() => menu.Root.FindInTree("Confirm")!.FindInTree("Ok")!.GetComponent<Button>()!.Press());
        await FillAndAllow(install, browser, "obi" + Guid.NewGuid().ToString("N")[..8] + "@example.com", "Obi Eze");
        install.Until(() => install.Gm.userID != guest && install.Host.Log.Lines.Count(l => l.Text == "scene loaded: MenuScene") >= 2, "the social profile's menu", 60);
        install.Host.Step(10);
        var cloud = install.Cloud();
        Assert.Equal(("10000", "Facebook", "Obi Eze"), (cloud["Coins"], cloud["LoggedType"], cloud["PlayerName"]));
        Assert.Equal("Obi Eze", install.Gm.nameMy);
        Assert.True(install.Host.Log.Contains("Title Display name updated successfully"));
    }

    [Fact]
    public async Task After_a_start_without_the_services_the_login_scene_signs_in_through_the_page_and_a_cancel_gives_its_buttons_back()
    {
        Require();
        using var alone = DisplayLock.Take();
        using var link = new SwitchedLink(server.BaseUrl);
        using var install = new Install(link.BaseUrl);
        using var browser = new SocialBrowser();
        var login = LoginSceneKit.StartWithoutServices(install);
        link.Up = true;
        LoginSceneKit.CloseDialog(install);
        Assert.Equal("SIGN IN WITH SOCIAL", install.Host.Run(() => login.Social.targetGraphic!.gameObject.transform.Find("Text")!.gameObject.GetComponent<Text>()!.text));
        Assert.True(install.Host.Run(() => login.Social.interactable && login.Guest.interactable));
        browser.Attach(install.Host.Run(() => (NetworkSocialSdk)FacebookManager.Sdk!), install.Host.Context);

        Assert.True(install.Host.Tap(login.Social.gameObject));
        Assert.False(install.Host.Run(() => login.Social.interactable || login.Guest.interactable));
        install.Until(() => browser.Loaded?.Contains("/social/oauth/authorize", StringComparison.Ordinal) == true, "the sign-in page", 60);
        var cancel = browser.View!.EvaluateAsync("document.querySelector('button.cancel').click();'ok'");
        install.Until(() => cancel.IsCompleted, "the page script", 30);
        await cancel;
        install.Until(() => install.Host.Log.Contains("User cancelled login"), "the cancel", 60);
        install.Host.Step(2);
        Assert.True(install.Host.Run(() => login.Social.interactable && login.Guest.interactable));
        Assert.StartsWith("Sign-in cancelled", install.Host.Run(() => login.Status.text));
        Assert.False(install.Host.Run(() => LoadingOverlay.IsShowing));

        // the next page is the one the second press opens
        browser.Loaded = null;
        Assert.True(install.Host.Tap(login.Social.gameObject));
        await FillAndAllow(install, browser, "ada" + Guid.NewGuid().ToString("N")[..8] + "@example.com", "Ada Obi");
        install.Until(() => install.Scene == ZumboraScenes.MenuScene && MenuScene.Last != null && install.Gm.myPlayerData != null, "the social profile's menu", 60);
        install.Host.Step(10);
        var cloud = install.Cloud();
        Assert.Equal(("10000", "Facebook", "Ada Obi"), (cloud["Coins"], cloud["LoggedType"], cloud["PlayerName"]));
        Assert.Equal("Ada Obi", install.Host.Run(() => MenuScene.Last!.Menu.playerName!.text));
        // the page was the way in: no guest was made on the way
        Assert.False(install.Host.Log.Contains("new customid"));
        Assert.Equal(2, browser.Opened);
    }

    [Fact]
    public void A_sign_in_page_left_unanswered_says_it_timed_out()
    {
        using var install = new Install(server.BaseUrl);
        var menu = install.Launch();
        install.Host.Run(() =>
        {
            var ctx = install.Host.Context;
            FacebookManager.UseSdk(ctx, new NetworkSocialSdk(server.BaseUrl, StaticStrings.SocialAppId, ctx.Post, ctx.Settings, ctx.Log)
            {
                LoginPatience = TimeSpan.FromSeconds(1), OpenBrowser = _ => true,
            });
            menu.Entries["Link Social"].Press();
        });
        string Notice() => install.Host.Run(() => GameObject.Find("ShareNotice")?.GetComponentsInChildren<Text>().FirstOrDefault()?.text ?? "");
        install.Until(() => Notice().Length > 0, "the sign-in's end", 30);
        Assert.StartsWith("Sign-in timed out", Notice());
        Assert.False(install.Host.Log.Contains("User cancelled login"));
        Assert.False(install.Host.Run(() => GameObject.Find("LoadingOverlay")?.activeInHierarchy ?? false));
    }

    [Fact]
    public async Task Cancel_on_the_page_leaves_the_guest_as_it_was()
    {
        Require();
        using var alone = DisplayLock.Take();
        using var install = new Install(server.BaseUrl);
        using var browser = new SocialBrowser();
        var menu = install.Launch();
        browser.Attach(install.Host.Run(() => (NetworkSocialSdk)FacebookManager.Sdk!), install.Host.Context);
        install.Host.Run(() => menu.Entries["Link Social"].Press());
        install.Until(() => browser.Loaded?.Contains("/social/oauth/authorize", StringComparison.Ordinal) == true, "the sign-in page", 60);
        var run = browser.View!.EvaluateAsync("document.querySelector('button.cancel').click();'ok'");
        install.Until(() => run.IsCompleted, "the page script", 30);
        await run;
        install.Until(() => install.Host.Log.Contains("User cancelled login"), "the cancel", 60);
        Assert.Equal("2000", install.Cloud()["Coins"]);
        Assert.True(install.Host.Run(() => menu.Menu.FacebookLinkButton!.activeSelf));
        Assert.Equal("Guest", install.Host.Run(() => LocalSettings.GetString("LoggedType")));
    }
}

/// <summary>The game's browser is Chromium here: it opens the page the game asks for, and fills it in as a member would.</summary>
public sealed class SocialBrowser : IDisposable
{
    /// <summary>
    /// Null until the game first asks for a page; each later request replaces it.
    /// </summary>
    public ChromiumWebView? View;
    /// <summary>
    /// The address last reported by the current view, or null while a newly requested page has not
    /// reported one. The tests poll it to learn that the page is there.
    /// </summary>
    public string? Loaded;
    public int Opened;

    public void Attach(NetworkSocialSdk sdk, EngineContext host)
    {
        // Replaces the SDK's way of opening a page. It answers true at once and leaves the loading
        // to a background task, so the game is not held up while Chromium starts.
        sdk.OpenBrowser = url =>
        {
            Opened++;
            // what the last page showed is not what this one will
            Loaded = null;
            View?.Dispose();
            var view = new ChromiumWebView(ChromiumWebView.FindBrowser()!, host.Post, host.Log);
            View = view;
            // The address callback is given before the page is requested, so its loading can be
            // reported. Nothing awaits this task: if it fails, the test sees a timeout waiting for
            // the sign-in page.
            _ = Task.Run(async () => { await view.OpenAsync(u => Loaded = u); await view.LoadUrlAsync(url); });
            return true;
        };
    }

    /// <summary>Signs in on the provider's page (registering when a name is given) and allows; <paramref name="until"/> pumps the game meanwhile.</summary>
    public async Task FillAndAllow(Action<Func<bool>, string> until, string email, string? name, string? shotPath = null)
    {
        // A matching address can come only from an opened view, so View is set once this wait
        // ends.
        until(() => Loaded?.Contains("/social/oauth/authorize", StringComparison.Ordinal) == true, "the sign-in page");
        var view = View!;
        if (shotPath != null)
        {
            // Taken before the form is filled in, so the picture shows the page as it first
            // appears.
            var t = view.CaptureScreenshotAsync(shotPath);
            until(() => t.IsCompleted, "the page's picture");
            await t;
        }
        // The values go straight into single-quoted script strings, so neither the email nor the
        // name may contain an apostrophe or a backslash. A null name means an existing member, and
        // the registration fields are then left alone.
        var script = $"document.getElementById('email').value='{email}';document.getElementById('password').value='secret-pass';" +
            (name == null ? "" : $"document.getElementById('new').open=true;document.getElementById('name').value='{name}';document.getElementById('country').value='Nigeria';") +
            "document.getElementById('allow').click();'ok'";
        var run = view.EvaluateAsync(script);
        until(() => run.IsCompleted, "the page script");
        // The script ends with the value 'ok', so getting it back shows that each element was
        // found and the click was made.
        Assert.Equal("ok", await run);
    }

    /// <summary>
    /// Does nothing if no page was ever opened.
    /// </summary>
    public void Dispose() => View?.Dispose();
}
