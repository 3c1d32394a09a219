using System.Text.RegularExpressions;
using Xunit;
using Zumbora.Engine;

namespace Zumbora.Tests.Shell;

/// <summary>The launch sequence against the real services: splash, sign-in, menu; and what stays between launches.</summary>
public class LaunchTests(ShellServer server) : IClassFixture<ShellServer>
{
    [Fact]
    public void A_fresh_install_reaches_the_menu_as_a_new_guest_with_2000_coins_and_the_next_launch_is_the_same_player()
    {
        var dir = Path.Combine(Path.GetTempPath(), "zumbora-shell-" + Guid.NewGuid().ToString("N"));
        string name, profile;
        using (var first = new Install(server.BaseUrl, dir))
        {
            var menu = first.Launch();
            var gm = first.Gm;
            name = gm.nameMy!;
            profile = gm.userID!;
            Assert.Matches(new Regex("^Guest[0-8]{6}$"), name);
            Assert.Equal(2000, gm.coinsCount);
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
            Assert.True(second.Host.Log.Contains("existing customid"));
        }
        Directory.Delete(dir, true);
    }

    [Fact]
    public void Switching_the_user_wipes_the_store_and_signs_in_a_new_guest()
    {
        using var install = new Install(server.BaseUrl);
        var menu = install.Launch();
        var before = install.Gm.userID;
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
        install.Until(() => install.Scene == ZumboraScenes.MenuScene && install.Gm.myPlayerData != null && install.Gm.userID != before, "the new guest's menu");
        Assert.NotEqual(before, install.Gm.userID);
        Assert.Matches(new Regex("^Guest[0-8]{6}$"), install.Gm.nameMy!);
        Assert.True(install.Host.Log.Contains("new customid"));
    }
}
