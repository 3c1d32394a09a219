/*
 * Runs the profile editor against the real profile service to see what Save keeps and what it
 * refuses. One test saves a name and picture in a first Install, disposes it, and launches a
 * second over the same directory to read them back. The other stays in one Install and tries a
 * blank and an overlong name. After a save that should be stored, the tests wait for pendingWrites
 * to reach zero before relying on the result.
 */
using Xunit;
using Zumbora.Engine;

namespace Zumbora.Tests.Shell;

/// <summary>What the profile editor stores survives a restart: the name and the picture.</summary>
public class ProfileKeepsTests(ShellServer server) : IClassFixture<ShellServer>
{
    [Fact]
    public void A_saved_name_and_picture_are_the_ones_seen_on_the_next_start()
    {
        // Both installs share this directory, which is how the second start finds the same player;
        // the Guid keeps separate runs apart.
        var dir = Path.Combine(Path.GetTempPath(), "zumbora-shell-" + Guid.NewGuid().ToString("N"));
        using (var first = new Install(server.BaseUrl, dir))
        {
            var menu = first.Launch();
            first.Host.Run(() =>
            {
                menu.Menu.showChangeDialog();
            });
            first.Host.Step(30);
            first.Host.Run(() =>
            {
                var e = menu.Editor;
                e.changeName!.text = "Asha Rao";
                e.ClickButton("7", null, null);
                e.Save();
            });
            first.Host.Step(30);
            Assert.Equal("Asha Rao", first.Host.Run(() => menu.Menu.playerName!.text));
            Assert.Same(AvatarArt.Avatars[7], first.Host.Run(() => menu.Menu.playerAvatar!.sprite));
            // The write to the service finishes after Save returns. Disposing the install earlier
            // could leave the old profile for the next start to read.
            first.Until(() => first.Gm.myPlayerData is { pendingWrites: 0 }, "the stored profile");
            // The extra frames give a late failure time to reach the log before it is searched.
            first.Host.Step(120);
            Assert.DoesNotContain(first.Host.Log.Lines, l => l.Level == LogLevel.Error);
        }
        using (var second = new Install(server.BaseUrl, dir))
        {
            var menu = second.Launch();
            Assert.Equal("Asha Rao", second.Gm.nameMy);
            Assert.Equal("Asha Rao", second.Host.Run(() => menu.Menu.playerName!.text));
            Assert.Same(AvatarArt.Avatars[7], second.Host.Run(() => menu.Menu.playerAvatar!.sprite));
            second.Host.Step(120);
            Assert.DoesNotContain(second.Host.Log.Lines, l => l.Level == LogLevel.Error);
        }
        Directory.Delete(dir, true);
    }

    [Fact]
    public void A_blank_name_is_refused_in_the_editor_with_the_reason_and_a_long_one_is_cut_to_what_the_service_takes()
    {
        using var install = new Install(server.BaseUrl);
        var menu = install.Launch();
        var before = install.Gm.nameMy;
        install.Host.Run(() => menu.Menu.showChangeDialog());
        install.Host.Step(30);
        // Spaces alone count as blank. The window must stay open with the reason shown, and the
        // name in use must not change.
        install.Host.Run(() => { menu.Editor.changeName!.text = "   "; menu.Editor.Save(); });
        install.Host.Step(30);
        Assert.Equal("Type a name first", menu.Editor.errorText!.text);
        Assert.True(menu.ProfileWindow.activeSelf);
        Assert.Equal(before, install.Gm.nameMy);

        install.Host.Run(() => { menu.Editor.changeName!.text = "A name far longer than the service takes"; menu.Editor.Save(); });
        install.Host.Step(30);
        // What is left is the first 25 characters, cut in the middle of a word.
        Assert.Equal("A name far longer than th", install.Gm.nameMy);
        install.Until(() => install.Gm.myPlayerData is { pendingWrites: 0 }, "the stored name");
        install.Host.Step(120);
        Assert.DoesNotContain(install.Host.Log.Lines, l => l.Level >= LogLevel.Warning && l.Text.Contains("refused"));
    }
}
