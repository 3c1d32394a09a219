/*
 * Follows a player from the splash through the sign-in to the menu and on into a match, and covers
 * starts where the services are late, down or refusing. Install runs the headless game on its own
 * data folder, and its Until steps frames until a condition holds. Tests that need an exact game
 * time use StepOnReplies instead, which hardly moves the clock. LoginSceneKit produces the login
 * scene of a failed start for the tests of its two buttons. Game objects and settings are reached
 * mostly through Host.Run, and log lines serve as proof of which sign-in path was taken.
 */
using Zumbora.Backend;
using System.Text.RegularExpressions;
using Xunit;
using Zumbora.Engine;
using Zumbora.Platform;

namespace Zumbora.Tests.Shell;

/// <summary>The launch sequence against the real services: splash, sign-in, menu; and what stays between launches.</summary>
public class LaunchTests(ShellServer server) : IClassFixture<ShellServer>
{
    [Fact]
    public void A_fresh_install_reaches_the_menu_as_a_new_guest_with_2000_coins_and_the_next_launch_is_the_same_player()
    {
        // Both installs use this one folder, which is what makes the second launch the same
        // device. The random name keeps it apart from other runs, and the first install is
        // disposed before the second one opens the folder.
        var dir = Path.Combine(Path.GetTempPath(), "zumbora-shell-" + Guid.NewGuid().ToString("N"));
        string name, profile;
        using (var first = new Install(server.BaseUrl, dir))
        {
            var menu = first.Launch();
            var gm = first.Gm;
            name = gm.nameMy!;
            profile = gm.userID!;
            // Only the digits 0 to 8 are accepted: Guest108345 passes and Guest109345 does not.
            Assert.Matches(new Regex("^Guest[0-8]{6}$"), name);
            Assert.Equal(2000, gm.coinsCount);
            // The label is waited for instead of read once, and it shows 2000 with a space between
            // the thousands.
            first.Until(() => first.Host.Run(() => menu.Coins.text) == "2 000", "the coin counter");
            Assert.Equal(name, first.Host.Run(() => menu.Menu.playerName!.text));
            Assert.Equal("Guest", first.Host.Run(() => LocalSettings.GetString(LocalSettingsKeys.LoggedType)));
            Assert.False(first.Host.Run(() => LoadingOverlay.IsShowing));
        }
        using (var second = new Install(server.BaseUrl, dir))
        {
            second.Launch();
            Assert.Equal(profile, second.Gm.userID);
            Assert.Equal(name, second.Gm.nameMy);
            Assert.Equal(2000, second.Gm.coinsCount);
            // The same name and id could only come from the stored custom id; the log line
            // confirms that this path ran and no new guest was made.
            Assert.True(second.Host.Log.Contains("existing customid"));
        }
        Directory.Delete(dir, true);
    }

    /// <summary>Steps a frame only when a reply is waiting, so the clock of the splash hardly moves while the services answer.</summary>
    private static void StepOnReplies(Install install, Func<bool> until, string what)
    {
        // The time limit runs on the real clock, since the game clock barely moves in this loop
        // and would never reach it.
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (!install.Host.Run(until))
        {
            if (wall.Elapsed > TimeSpan.FromSeconds(60)) Assert.Fail("timed out waiting for " + what);
            // A reply already posted steps one frame at once; otherwise the loop waits up to 50
            // real milliseconds for one. Without a reply no frame is stepped, so slow services
            // cost no splash time.
            if (install.Host.Context.HasPosted || install.Host.Context.WaitForPost(TimeSpan.FromMilliseconds(50))) install.Host.Step();
        }
    }

    [Fact]
    public void The_sign_in_runs_behind_the_splash_and_the_menu_follows_the_splash_at_once()
    {
        using var install = new Install(server.BaseUrl);
        var scenes = new List<(string scene, double at)>();
        // Subscribed before the first scene is loaded, so the list holds the splash too and its
        // second entry carries the game time at which the menu came.
        install.Host.Context.Scenes.SceneLoaded += name => scenes.Add((name, install.Host.Time.unscaledTimeAsDouble));
        install.Host.Run(() => install.Host.Context.Scenes.LoadSceneNow(0));
        install.Host.Step(2);
        StepOnReplies(install, () => install.Host.Log.Contains("Get player data request finish!!"), "the sign-in");
        // signed in with the splash still up, and nothing drawn over it
        Assert.Equal(ZumboraScenes.Splash, install.Scene);
        Assert.False(install.Host.Run(() => LoadingOverlay.IsShowing));
        install.Until(() => install.Scene == ZumboraScenes.MenuScene, "the menu");
        Assert.Equal([ZumboraScenes.Splash, ZumboraScenes.MenuScene], scenes.Select(s => s.scene));
        // The lower bound shows that a finished sign-in does not cut the splash short, the upper
        // one that the menu follows within a tenth of a second.
        Assert.InRange(scenes[1].at, SplashScript.Seconds, SplashScript.Seconds + 0.1);
        install.Host.Step(20);
        Assert.Equal(2000, install.Gm.coinsCount);
    }

    [Fact]
    public void Services_still_starting_hold_the_sign_in_and_a_splash_that_ends_first_gives_way_to_the_login_scene()
    {
        using var install = new Install(null);
        // Stands for services that have not reported their address yet: the task stays open until
        // SetResult below, and the sign-in has to wait for it.
        var address = new TaskCompletionSource<string>();
        install.Host.Run(() =>
        {
            GameScenes.UseServicesWhenReady(install.Host.Context, address.Task, install.DataDir);
            install.Host.Context.Scenes.LoadSceneNow(0);
        });
        // Half a second past the splash, with the address still missing, the login scene must be
        // up and no sign-in begun: no custom id in the log and no OnlineManager.
        install.Host.Advance(SplashScript.Seconds + 0.5f);
        Assert.Equal(ZumboraScenes.LoginSplash, install.Scene);
        Assert.False(install.Host.Log.Contains("customid"));
        Assert.Null(install.Host.Run(() => OnlineManager.Instance));
        address.SetResult(server.BaseUrl);
        install.Until(() => install.Scene == ZumboraScenes.MenuScene && MenuScene.Last != null, "the menu");
        install.Host.Step(20);
        Assert.Equal(2000, install.Gm.coinsCount);
        Assert.False(install.Host.Run(() => LoadingOverlay.IsShowing));
    }

    [Fact]
    public void A_first_start_lands_on_the_menu_and_the_wallet_login_left_as_a_guest_does_not_come_back()
    {
        using var install = new Install(server.BaseUrl);
        var menu = install.Launch();
        var api = install.Host.Run(() => APIManager.Instance!);
        // no login and no update box over the menu of a first start
        install.Host.Step(60);
        Assert.False(api.LoginPanel!.activeInHierarchy);
        Assert.False(api.updatePanel!.activeInHierarchy);
        install.Host.Run(() => menu.Menu.openBackendScreen!("login"));
        install.Until(() => api.LoginPanel!.activeInHierarchy, "the wallet login over the menu");
        var guest = install.Host.Run(() => api.LoginPanel!.GetComponentsInChildren<Button>().First(b => b.gameObject.name == "GuestLink"));
        Assert.True(install.Host.Tap(guest.gameObject));
        // The login lies over the menu, so the scene name is already right before the tap. The
        // second "scene loaded" line is what tells that the menu was loaded again, the first one
        // being from the launch.
        install.Until(() => install.Scene == ZumboraScenes.MenuScene && MenuScene.Last is { } m && m.Root.activeInHierarchy
            && install.Host.Log.Lines.Count(l => l.Text == "scene loaded: MenuScene") == 2, "the menu again");
        install.Host.Step(30);
        Assert.False(api.LoginPanel!.activeInHierarchy);
        // Passes when there is no splash canvas at all as well as when it is hidden.
        Assert.False(api.splashCanvas?.activeInHierarchy ?? false);
        Assert.False(install.Host.Run(() => LoadingOverlay.IsShowing));
    }

    [Fact]
    public void Switching_the_user_wipes_the_store_and_signs_in_a_new_guest()
    {
        using var install = new Install(server.BaseUrl);
        var menu = install.Launch();
        var before = install.Gm.userID;
        // Fills two keys with values that differ from what a missing key reads as; the sound
        // setting, for instance, must go from 1 back to 0.
        install.Host.Run(() =>
        {
            LocalSettings.SetInt(LocalSettingsKeys.EnableSounds, 1);
            LocalSettings.SetString(LocalSettingsKeys.Logintoken, "ABC123");
        });
        install.Host.Run(menu.Menu.switchUser);
        install.Host.Step();
        Assert.Equal(ZumboraScenes.LoginSplash, install.Scene);
        // the wipe: no old key survives (the new sign-in writes its own custom id and login type again)
        Assert.Equal(0, install.Host.Run(() => LocalSettings.GetInt(LocalSettingsKeys.EnableSounds)));
        Assert.Equal("", install.Host.Run(() => LocalSettings.GetString(LocalSettingsKeys.Logintoken)));
        // The new id is part of the condition, because the data of the old guest could otherwise
        // satisfy the wait.
        install.Until(() => install.Scene == ZumboraScenes.MenuScene && install.Gm.myPlayerData != null && install.Gm.userID != before, "the new guest's menu");
        Assert.NotEqual(before, install.Gm.userID);
        Assert.Matches(new Regex("^Guest[0-8]{6}$"), install.Gm.nameMy!);
        Assert.True(install.Host.Log.Contains("new customid"));
    }
}

/// <summary>From the menu into a match, through the buttons a person uses.</summary>
public class MenuToMatchTests(ShellServer server) : IClassFixture<ShellServer>
{
    [Fact]
    public void The_computer_entry_opens_the_setup_and_start_plays_for_the_first_tier()
    {
        using var install = new Install(server.BaseUrl);
        var menu = install.Launch();
        // The tiers arrive after the menu does, and the first one is read by index further down.
        install.Until(() => install.Host.Run(() => menu.Menu.twoPlayerBetting.Count) > 0, "the bet tiers");
        // Hides the wallet login, if there is one, so that it cannot take the taps meant for the
        // menu.
        install.Host.Run(() => APIManager.Instance!.LoginPanel?.SetActive(false));
        install.Host.Step(2);
        Assert.True(install.Host.Tap(menu.VsComputer.gameObject));
        install.Host.Step(10);
        Assert.True(menu.ConfigWindow.activeSelf);
        var tier = install.Host.Run(() => menu.Menu.twoPlayerBetting[0]);
        // The label puts a space before the amount, and the comparison includes it.
        Assert.Equal(" " + tier.betAmount, menu.Config.bidText!.text);
        var colour = install.Host.Run(() => menu.ConfigWindow.FindInTree("Colour2")!);
        Assert.True(install.Host.Tap(colour));
        Assert.Equal(2, install.Gm.isColorSelected);
        Assert.True(install.Host.Tap(menu.Config.startButton!));
        install.Until(() => install.Scene == ZumboraScenes.GameScene, "the match scene");
        Assert.True(install.Gm.isPlayingWithComputer);
        Assert.Equal("Computer 1", install.Gm.opponentsNames[0]);
        // The stake is waited for because it is booked after the match scene is up. A tier of 100,
        // say, would leave 1900 of the 2000 coins.
        install.Until(() => install.Gm.myPlayerData!.GetCoins() == 2000 - tier.betAmount, "the stake booked on the cloud coins");
    }

    [Fact]
    public void The_shared_device_entry_starts_four_seats_without_a_stake()
    {
        using var install = new Install(server.BaseUrl);
        var menu = install.Launch();
        install.Host.Run(() => APIManager.Instance!.LoginPanel?.SetActive(false));
        install.Host.Step(2);
        Assert.True(install.Host.Tap(menu.PassAndPlay.gameObject));
        install.Host.Step(10);
        Assert.True(install.Host.Tap(menu.ConfigWindow.FindInTree("FourPlayers")!));
        Assert.Equal(MyGameType.FourPlayer, install.Gm.type);
        Assert.True(install.Host.Tap(menu.Config.startButton!));
        install.Until(() => install.Scene == ZumboraScenes.GameScene, "the match scene");
        // Four seats but three opponent names: the first seat is the player's own.
        Assert.Equal(4, install.Gm.requiredPlayers);
        Assert.Equal(["Player 1", "Player 2", "Player 3"], install.Gm.opponentsNames.ToArray());
        // Unlike the match against the computer, this one must leave the starting 2000 coins
        // untouched.
        Assert.Equal(2000, install.Gm.myPlayerData!.GetCoins());
    }
}

/// <summary>A profile service that refuses this game's logins (another title id).</summary>
public sealed class RefusingShellServer : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has run, so BaseUrl may only be read after that; xUnit awaits it
    /// before it hands the fixture to a test.
    /// </summary>
    public Zumbora.Server.RunningServer? Running { get; private set; }
    public string BaseUrl => Running!.BaseUrl;
    /// <summary>
    /// The server runs and answers as usual, but under a title id that is not the game's. That
    /// gives a refusal, not a lost connection.
    /// </summary>
    public async ValueTask InitializeAsync() =>
        Running = await Zumbora.Server.Testing.TestServer.StartAsync(o => o.Settings[Zumbora.Server.ServerSettings.ProfileTitleId] = "OTHER");
    /// <summary>
    /// Running is still null if the start failed, and then there is nothing to shut down.
    /// </summary>
    public async ValueTask DisposeAsync() { if (Running != null) await Running.DisposeAsync(); }
}

public class RefusedLoginTests(RefusingShellServer server) : IClassFixture<RefusingShellServer>
{
    [Fact]
    public void A_refused_guest_login_shows_the_connection_lost_dialog_at_once_and_stays_off_the_menu()
    {
        using var install = new Install(server.BaseUrl);
        install.Host.Run(() => install.Host.Context.Scenes.LoadSceneNow(0));
        install.Until(() => install.Host.Log.Contains("Error logging in player with custom ID:"), "the refused login");
        // Taken in game time at the moment of the refusal. The dialog has to be there two frames
        // later, which rules out one that only appears after a timeout.
        var refusedAt = install.Host.Time.unscaledTime;
        install.Host.Step(2);
        Assert.NotNull(install.Host.Run(() => GameObject.Find("ConnectionLostDialog")));
        Assert.True(install.Host.Time.unscaledTime - refusedAt < 1f);
        Assert.NotEqual(ZumboraScenes.MenuScene, install.Scene);
    }
}


/// <summary>The login scene as a start without the services leaves it: the dialog, and under it the two ways in.</summary>
public static class LoginSceneKit
{
    /// <summary>
    /// The controls are looked up once by StartWithoutServices, so a test can use them after the
    /// dialog is gone.
    /// </summary>
    public sealed record Scene(Button Social, Button Guest, Text Status);

    /// <summary>Starts from the splash while nothing answers, until the login scene shows the connection-lost dialog.</summary>
    public static Scene StartWithoutServices(Install install)
    {
        install.Host.Run(() => install.Host.Context.Scenes.LoadSceneNow(0));
        // The limit is far longer than for the other waits, because the start has to give up on
        // services that do not answer.
        install.Until(() => install.Host.Run(() => GameObject.Find("ConnectionLostDialog")) != null, "the dialog of a start without the services", 120);
        Assert.Equal(ZumboraScenes.LoginSplash, install.Scene);
        return install.Host.Run(() =>
        {
            // The controls are found by object name under the scene's root, so renaming one in the
            // scene breaks this lookup.
            var root = GameObject.Find("LoginSplash")!;
            return new Scene(root.FindInTree("FacebookLogin")!.GetComponent<Button>()!, root.FindInTree("GuestLogin")!.GetComponent<Button>()!,
                root.FindInTree("Status")!.GetComponent<Text>()!);
        });
    }

    /// <summary>Closes the dialog with its close button, as a player does.</summary>
    public static void CloseDialog(Install install)
    {
        var close = install.Host.Run(() => GameObject.Find("ConnectionLostDialog")!.FindInTree("CloseButton")!);
        Assert.True(install.Host.Tap(close));
        // A few frames pass before the dialog is looked for again; it must be gone, as the tests
        // go on to press the buttons under it.
        install.Host.Step(5);
        Assert.Null(install.Host.Run(() => GameObject.Find("ConnectionLostDialog")));
    }
}

public class LoginSceneTests(ShellServer server) : IClassFixture<ShellServer>
{
    [Fact]
    public void After_a_start_without_the_services_play_as_guest_on_the_login_scene_reaches_the_menu_once()
    {
        // The link is declared before the install, so it is disposed after it and the game never
        // outlives its connection. It has to be down at first for StartWithoutServices to reach
        // its dialog.
        using var link = new SwitchedLink(server.BaseUrl);
        using var install = new Install(link.BaseUrl);
        var login = LoginSceneKit.StartWithoutServices(install);
        Assert.Equal("Could not sign in", install.Host.Run(() => login.Status.text));
        // The services come back before the dialog is closed, so the guest button's first request
        // can already succeed.
        link.Up = true;
        LoginSceneKit.CloseDialog(install);
        Assert.True(install.Host.Tap(login.Guest.gameObject));
        // one guest login on its way: a second press does nothing
        Assert.False(install.Host.Run(() => login.Guest.interactable));
        install.Until(() => install.Scene == ZumboraScenes.MenuScene && MenuScene.Last != null && install.Gm.myPlayerData != null, "the guest's menu");
        install.Host.Step(20);
        Assert.Equal(2000, install.Gm.coinsCount);
        Assert.Equal("Guest", install.Host.Run(() => LocalSettings.GetString(LocalSettingsKeys.LoggedType)));
        // One "new customid" line and one menu load show that neither the failed start nor the
        // button led to a second guest or a second menu.
        Assert.Equal(1, install.Host.Log.Lines.Count(l => l.Text == "new customid"));
        Assert.Equal(1, install.Host.Log.Lines.Count(l => l.Text == "scene loaded: MenuScene"));
    }

    [Fact]
    public void A_social_sign_in_whose_page_is_left_open_can_be_given_up_from_the_game()
    {
        using var link = new SwitchedLink(server.BaseUrl);
        using var install = new Install(link.BaseUrl);
        var login = LoginSceneKit.StartWithoutServices(install);
        link.Up = true;
        LoginSceneKit.CloseDialog(install);
        // the browser opens the page, and the player goes away from it
        var opened = 0;
        // Replaces the browser with a counter that reports success, so no page opens and the
        // sign-in is left waiting for an answer that will not come.
        install.Host.Run(() => ((NetworkSocialSdk)FacebookManager.Sdk!).OpenBrowser = _ => { opened++; return true; });
        Assert.True(install.Host.Tap(login.Social.gameObject));
        install.Until(() => opened == 1, "the page");
        var cancel = install.Host.Run(() => GameObject.Find("LoadingOverlay")!.FindInTree("Cancel")!);
        Assert.True(install.Host.Run(() => cancel.activeInHierarchy));
        Assert.True(install.Host.Tap(cancel));
        install.Until(() => install.Host.Log.Contains("User cancelled login"), "the cancel", 30);
        install.Host.Step(2);
        Assert.False(install.Host.Run(() => LoadingOverlay.IsShowing));
        // Both buttons must work again after the cancel, or the player would be stuck on this
        // scene.
        Assert.True(install.Host.Run(() => login.Social.interactable && login.Guest.interactable));
        Assert.Equal("Sign-in cancelled: cancelled in the game", install.Host.Run(() => login.Status.text));
        // and the guest still signs in from here
        Assert.True(install.Host.Tap(login.Guest.gameObject));
        install.Until(() => install.Scene == ZumboraScenes.MenuScene && MenuScene.Last != null && install.Gm.myPlayerData != null, "the guest's menu");
        // Reads the button's own flag, since activeInHierarchy would be false merely because the
        // overlay is hidden. A cancel left on from the social sign-in would otherwise turn up the
        // next time the overlay shows.
        Assert.False(install.Host.Run(() => GameObject.Find("LoadingOverlay")!.FindInTree("Cancel")!.activeSelf));
    }
}
