using System.Diagnostics;
using Xunit;
using Zumbora.Engine;
using Zumbora.Engine.Tests;
using Zumbora.Platform;

namespace Zumbora.Tests.Shell;

/// <summary>
/// The reward windows in the real window, signed in as a fresh guest of the real services: the daily calendar
/// and the wheel mid-spin. The PNGs go to ZUMBORA_SCREENSHOT_DIR, or a folder beside the tests.
/// </summary>
[Collection("window")]
public sealed class RewardWindowTests
{
    [Fact]
    public async Task The_reward_windows_the_leaderboard_and_the_rewarded_video_are_drawn()
    {
        Zumbora.Tests.Backend.Display.Require("the reward windows need one");
        await using var server = await Zumbora.Server.Testing.TestServer.StartAsync(null, TestContext.Current.CancellationToken);
        var dir = Environment.GetEnvironmentVariable("ZUMBORA_SCREENSHOT_DIR") is { Length: > 0 } d ? d
            : Path.Combine(AppContext.BaseDirectory, "screenshots", "rewards");
        Directory.CreateDirectory(dir);
        var data = Path.Combine(Path.GetTempPath(), "zumbora-rewardwin-" + Guid.NewGuid().ToString("N"));
        using var alone = DisplayLock.Take();
        // a member of the network who plays on another computer, made before this window runs
        var (friend, friendMember, _) = SocialFriendsTests.LinkedGuest(server.BaseUrl, "Kofi Boateng");
        friend.Dispose();
        using var host = new WindowHost(new HostOptions { Name = "rewards", DataDir = data, Seed = 8 }, new WindowOptions { Audio = false, VSync = false, TargetFps = 0 });
        using var profile = new NetworkProfileService(server.BaseUrl, host.Context.Post);
        using var adService = new NetworkAdService(server.BaseUrl, host.Context.Post);
        AdController.UseService(host.Context, adService);
        using var social = new NetworkSocialSdk(server.BaseUrl, StaticStrings.SocialAppId, host.Context.Post, host.Context.Settings, host.Context.Log);
        FacebookManager.UseSdk(host.Context, social);
        profile.SocialToken = () => social.IsLoggedIn ? social.CurrentAccessToken!.TokenString : null;
        GameScenes.Register(host.Context.Scenes);
        ShellObjects.Ensure();
        OnlineManager.UseServices(profile);

        void RunUntil(Func<bool> done, string what, double seconds = 30)
        {
            var wall = Stopwatch.StartNew();
            while (!done())
            {
                Assert.True(wall.Elapsed.TotalSeconds < seconds, "timed out waiting for " + what);
                host.Step();
            }
        }
        Picture Shot(string name)
        {
            var path = Path.Combine(dir, name + ".png");
            host.CaptureScreenshot(path);
            host.Step();
            host.Step();
            Assert.Equal(path, host.LastScreenshot);
            return Picture.Decode(name, File.ReadAllBytes(path))!;
        }
        Color At(Picture png, GameObject go, float dx = 0, float dy = 0)
        {
            var b = go.transform.worldBounds;
            return png.GetPixel((int)((b.center.X + dx) * png.Width / 1280f), (int)((b.center.Y + dy) * png.Height / 720f));
        }

        OnlineManager.EnsureCreated().Login();
        FacebookManager.EnsureCreated();
        RunUntil(() => MenuScene.Last != null && host.Context.Scenes.ActiveSceneName == ZumboraScenes.MenuScene, "the menu");
        var menu = MenuScene.Last!;
        RunUntil(() => menu.Coins.text == "2 000", "the coins");
        foreach (var shine in menu.Root.GetComponentsInChildren<MenuEffect>(true)) shine.gameObject.SetActive(false);

        menu.Entries["Daily Reward"].Press();
        RunUntil(() => menu.Daily.RewardButton!.interactable, "the services' answer on today's claim");
        for (int i = 0; i < 30; i++) host.Step();
        var daily = Shot("01-daily-reward");
        // day 1 carries the gold picture of today, day 2 the dark one
        var day1 = At(daily, menu.Daily.RewardObjs[0], 0, -60);
        var day2 = At(daily, menu.Daily.RewardObjs[1], 0, -60);
        Assert.True(day1.r > 0.8f && day1.g > 0.6f && day1.b < 0.4f, "today's tile is gold: " + day1);
        Assert.True(day2.r < 0.4f, "a later tile is dark: " + day2);
        menu.Daily.RewardButton!.Press();
        RunUntil(() => !menu.Daily.gameObject.activeSelf, "the daily window closing");
        RunUntil(() => menu.Coins.text == "2 050", "the daily coins on the counter");

        menu.Entries["Fortune Wheel"].Press();
        for (int i = 0; i < 30; i++) host.Step();
        Shot("02-fortune-wheel");
        menu.Wheel.TurnWheelButtonClick();
        // well into the spin, and turned away from where it started, so the picture shows the wheel moving
        RunUntil(() => menu.Wheel._currentLerpRotationTime > 1.2f && menu.Wheel.Circle!.transform.localRotation % 360 is > 60 and < 300, "the spin under way", 10);
        var spinning = Shot("03-fortune-wheel-spinning");
        Assert.True(menu.Wheel._isStarted);
        var hub = At(spinning, menu.Wheel.Circle!, 0, -150);
        Assert.True(hub.a > 0.99f && (hub.r > 0.3f || hub.g > 0.3f || hub.b > 0.3f), "the wheel's wedges are drawn: " + hub);
        RunUntil(() => !menu.Wheel._isStarted && menu.Wheel.DeltaCoinsText!.gameObject.activeSelf, "the spin's end", 10);
        Shot("04-fortune-wheel-won");
        menu.Wheel.gameObject.SetActive(false);

        RunUntil(Winners.Start(server, host.Context, 12), "the other players' wins");
        // the local player's one win, settled by the services as a room settles it
        Microsoft.Extensions.DependencyInjection.ServiceProviderServiceExtensions.GetRequiredService<Zumbora.Server.Coins.MatchCoins>(server.Services)
            .SettleAsync(OnlineManager.Instance!.ProfileId!, "won-" + Guid.NewGuid().ToString("N"), new Zumbora.Server.Coins.MatchTier(Zumbora.Server.Coins.MatchTier.TwoPlayer, 100, 190), 1)
            .GetAwaiter().GetResult();
        menu.Entries["Leaderboard"].Press();
        RunUntil(() => menu.Leaderboard.ownPlace!.activeSelf, "the own place");
        for (int i = 0; i < 20; i++) host.Step();
        var board = Shot("05-leaderboard");
        var first = menu.Leaderboard._parent!.transform.GetChild(0).gameObject.FindInTree("Badge")!;
        var gold = At(board, first, -11, 0);
        Assert.True(gold.r > 0.8f && gold.g > 0.6f && gold.b < 0.4f, "the first place wears gold: " + gold);
        menu.Leaderboard.gameObject.SetActive(false);

        var ads = AdController.Instance!;
        RunUntil(() => ads.rewardedAd?.IsLoaded() == true, "the first video");
        menu.Entries["Free Coins"].Press();
        for (int i = 0; i < 20; i++) host.Step();
        Shot("06-video-offer");
        menu.VideoOffer.FindInTree("Watch")!.GetComponent<Button>()!.Press();
        var overlay = AdOverlay.Instance!;
        RunUntil(() => overlay.PlayedSeconds > 3.4f, "the video's second picture", 10);
        var video = Shot("07-rewarded-video");
        var corner = video.GetPixel(20, video.Height / 2);
        Assert.True(corner.a > 0.99f && !(corner.r < 0.12f && corner.g < 0.12f && corner.b < 0.2f), "the video covers the menu: " + corner);
        overlay.CloseTapped();
        for (int i = 0; i < 5; i++) host.Step();
        Shot("08-rewarded-close");
        overlay.CloseAnyway();
        for (int i = 0; i < 5; i++) host.Step();
        Assert.False(overlay.IsShowingFullWindow);

        // linked to the social network from the menu: the name and the picture of the member show
        if (ChromiumWebView.FindBrowser() == null) Assert.Fail("Chromium is not installed (apt-get install chromium)");
        using var browser = new SocialBrowser();
        browser.Attach(social, host.Context);
        menu.Entries["Link Social"].Press();
        for (int i = 0; i < 20; i++) host.Step();
        // the game waits for the page, and the wait can be given up
        Shot("09-waiting-for-the-page");
        Assert.True(GameObject.Find("LoadingOverlay")!.FindInTree("Cancel")!.activeInHierarchy);
        await browser.FillAndAllow((done, what) => RunUntil(done, what, 60), "ada" + Guid.NewGuid().ToString("N")[..8] + "@example.com", "Ada Nwosu");
        RunUntil(() => !menu.Menu.FacebookLinkButton!.activeSelf && GameManager.Instance.facebookAvatar != null && menu.Menu.playerAvatar!.sprite == GameManager.Instance.facebookAvatar, "the link", 60);
        browser.Dispose();
        for (int i = 0; i < 40; i++) host.Step();
        var linked = Shot("10-menu-after-social-sign-in");
        Assert.Equal("Ada Nwosu", menu.Menu.playerName!.text);
        var face = At(linked, menu.Menu.playerAvatar!.gameObject, 0, 14);
        Assert.True(face.r > 0.9f && face.g > 0.9f, "the member's picture is drawn: " + face);

        // a friend of the member on the network who plays too: the friends screen lists them with the network's mark
        // the window's drawing stays on this thread: the call is waited for by stepping, not awaited
        var befriended = SocialFriendsTests.Befriend(server.BaseUrl, social.CurrentAccessToken!.TokenString, friendMember);
        RunUntil(() => befriended.IsCompleted, "the friendship on the network");
        await befriended;
        Assert.True(ScreenDirectory.Open("friends"));
        var friends = menu.Root.FindInTree("FriendsWindow")!.GetComponent<FriendsListController>()!;
        RunUntil(() => friends.rows.Count == 1 && friends.rows[0].avatar.sprite?.name == "friend", "the social friend and picture", 30);
        // the link's notice has had its time
        var notice = Stopwatch.StartNew();
        RunUntil(() => notice.Elapsed.TotalSeconds > DesktopShareSheet.NoticeSeconds + 0.5, "the notice to go", 10);
        var list = Shot("11-friends-with-social-friend");
        var tag = At(list, friends.rows[0].avatar.gameObject.transform.parent!.gameObject.FindInTree("SocialTag")!, -60, 0);
        Assert.True(tag.b > 0.5f && tag.r < 0.35f, "the network's mark is drawn: " + tag);
        try { Directory.Delete(data, true); } catch (IOException) { }
    }
}
