/*
 * Ends the game for one bot seat by calling SetFinishGame, with no moves played, and checks what
 * the local screen then shows. The seat's panel must hold name and place without the badge
 * covering either, and a notice must tell the same place. The ordinal cases check the wording of
 * places by themselves.
 */
using Zumbora.Engine;

namespace Zumbora.Tests.Rules;

/// <summary>A seat that finishes while the others play on: its panel keeps its name, shows its place, and everyone is told.</summary>
public class FinishBannerTests
{
    [Fact]
    public void A_finished_seat_keeps_its_name_shows_its_place_clear_of_the_text_and_a_banner_tells_it()
    {
        using var f = BoardFixture.Start(MyGameMode.Quick, players: 4);
        var bot = f.Seat(f.SeatAfterMe(2));
        var panel = bot.AvatarObject!.GetComponent<PlayerAvatarController>()!;
        f.Run(() => f.Gui.SetFinishGame(bot.id, false));
        f.Step(3);
        // Three seats are still playing, so the window that ends the match must stay closed.
        Assert.False(f.Gui.FinishWindowActive);
        Assert.Equal(bot.name, panel.Name!.text);
        Assert.Equal("1st place", panel.Subtitle!.text);
        var (badge, name, subtitle) = f.Run(() => (panel.Position!.transform.worldBounds, panel.Name.transform.worldBounds, panel.Subtitle.transform.worldBounds));
        Assert.False(Overlap(badge, name) || Overlap(badge, subtitle), $"the badge {badge} covers the text {name} / {subtitle}");
        var notice = f.Run(() => GameObject.Find("ShareNotice"));
        Assert.NotNull(notice);
        Assert.Equal(bot.name + " finishes 1st!", f.Run(() => notice!.GetComponentsInChildren<Text>().Single().text));
    }

    /// <summary>
    /// The comparisons are strict, so boxes that only touch, such as 0 to 10 and 10 to 20, do not
    /// overlap.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;

    /// <summary>
    /// The last digit alone does not decide the ending: 11 takes th, while 22 takes nd.
    /// </summary>
    [Theory]
    [InlineData(1, "1st")]
    [InlineData(2, "2nd")]
    [InlineData(3, "3rd")]
    [InlineData(4, "4th")]
    [InlineData(11, "11th")]
    [InlineData(22, "22nd")]
    public void Places_read_as_ordinals(int place, string text) => Assert.Equal(text, PlayerAvatarController.Ordinal(place));
}
