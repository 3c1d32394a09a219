/*
 * Checks seat panels, the shared picture sets and the share sheet on a headless host, with no
 * server or signed-in device. xUnit builds a new instance of the class for each test case, so each
 * one starts from its own host with the same seed and disposes it afterwards. Work on engine
 * objects goes through the host's Run, while Step and Advance move its frames on, so that work
 * left for a later frame has happened before the result is checked.
 */
using System.IO.Hashing;
using Xunit;
using Zumbora.Engine;
using Zumbora.Platform;

namespace Zumbora.Tests.Match;

/// <summary>The seat panel, the shared picture sets and the share sheet, on a bare host.</summary>
public sealed class PanelAndPicturesTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HostOptions { Seed = 1 });

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Each call makes its own canvas, so two panels in one test share no parent even though both
    /// are named Player1.
    /// </summary>
    private PlayerAvatarController Panel() =>
        _host.Run(() => PlayerAvatarController.Create(Ui.Canvas("c"), "Player1", 200, 200, true, BoardArt.PawnColour[0]));

    [Fact]
    public void Panel_of_a_player_who_left_greys_out_but_a_finished_panel_keeps_its_place()
    {
        var left = Panel();
        var done = Panel();
        _host.Run(() =>
        {
            left.SetSeat("Ana", BoardArt.PawnColour[1]);
            left.PlayerLeftRoom();
            Assert.False(left.Active);
            Assert.Equal("", left.Name!.text);
            Assert.Equal(0.8f, left.MainObject!.transform.localScale.X, 3);
            Assert.True(left.leftRoomObject!.activeSelf);
            Assert.Contains("playerleft", _host.Context.Audio.Played);

            done.SetSeat("Bo", BoardArt.PawnColour[2]);
            // The finished flag has to be set before the leave: the same PlayerLeftRoom call that
            // cleared the first panel must now keep the name and the badge. Places count from 1
            // and the badge array from 0, so place 1 shows Places[0].
            done.finished = true;
            done.setPositionSprite(1);
            done.PlayerLeftRoom();
            Assert.True(done.Active);
            Assert.Equal("Bo", done.Name!.text);
            Assert.False(done.leftRoomObject!.activeSelf);
            Assert.True(done.Position!.gameObject.activeSelf);
            Assert.Same(BadgeArt.Places[0], done.Position.sprite);
        });
    }

    /// <summary>
    /// The counts are lower bounds, so a set may grow without a change here. The 72 emoji are the 6
    /// packs of 12 that the test also checks.
    /// </summary>
    public static TheoryData<string, int> Sets => new() { { "avatars", 22 }, { "emoji", 72 }, { "bots", 6 } };

    [Theory]
    [MemberData(nameof(Sets))]
    public void Picture_sets_hold_distinct_pictures(string set, int atLeast)
    {
        var holder = _host.Run(StaticGameVariablesController.EnsureCreated);
        _host.Step();
        var pictures = set switch { "avatars" => holder.avatars, "emoji" => holder.emoji, _ => holder.botavatars };
        Assert.True(pictures.Length >= atLeast, $"{set}: {pictures.Length} pictures");
        // Equal counts mean that no two pictures of the set have the same pixels, whatever their
        // names are.
        var hashes = pictures.Select(p => Crc64.HashToUInt64(p.Pixels)).ToHashSet();
        Assert.Equal(pictures.Length, hashes.Count);
        // every picture is drawn: a fair share of its pixels are not transparent
        Assert.All(pictures, p => Assert.True(p.Pixels.Where((_, i) => i % 4 == 3).Count(a => a > 200) > p.Width * p.Height / 12, p.name));
        Assert.Equal(6, holder.packsCount);
        Assert.Equal(12, holder.emojiPerPack);
        Assert.NotEmpty(holder.Player_name);
    }

    [Fact]
    public void Second_holder_of_the_picture_sets_removes_itself()
    {
        var first = _host.Run(StaticGameVariablesController.EnsureCreated);
        // Adding the component by hand goes round EnsureCreated, which is how a second holder can
        // come to exist at all. The step after it lets the removal take effect, and Instance must
        // still be the first holder.
        var second = _host.Run(() => new GameObject("again").AddComponent<StaticGameVariablesController>());
        _host.Step();
        Assert.True(second.IsDestroyed);
        Assert.Same(first, _host.Run(() => StaticGameVariablesController.Instance));
    }

    [Fact]
    public void Share_without_a_window_puts_the_text_on_the_clipboard_and_says_why_no_picture()
    {
        _host.Run(() => ShareSheet.Current.ShareScreenshot("hello there"));
        _host.Step(5);
        // The cast is a check too: it throws if this host uses another kind of share sheet.
        var sheet = (DesktopShareSheet)_host.Run(() => ShareSheet.Current);
        Assert.Equal("hello there", _host.Context.Clipboard.GetText());
        Assert.Null(sheet.LastScreenshotPath);
        Assert.Contains("clipboard", sheet.LastNotice);
        Assert.NotNull(_host.Run(() => GameObject.Find("ShareNotice")));
        // One second more than the notice's own time, so the check does not hang on the exact
        // frame in which it goes.
        _host.Advance(DesktopShareSheet.NoticeSeconds + 1);
        Assert.Null(_host.Run(() => GameObject.Find("ShareNotice")));
    }
}
