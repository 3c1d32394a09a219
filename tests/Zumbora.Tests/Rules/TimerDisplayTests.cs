/*
 * Follows the turn clock as the player sees and hears it: the seconds text, the ring and badge
 * colours, the tick sounds and the notice after a lost turn. Simulated time is advanced to points
 * just before and after a change, with a turn lasting 20 seconds. Seconds are shown rounded up, so
 * "1" stays until the time is out. Audio is checked through the names of the sounds the host has
 * played.
 */
using Zumbora.Engine;

namespace Zumbora.Tests.Rules;

/// <summary>What the turn's clock shows: the seconds left on every current seat, the last ones marked, a lost turn told.</summary>
public class TimerDisplayTests
{
    [Theory]
    [InlineData(BoardFixture.Kind.VsComputer)]
    [InlineData(BoardFixture.Kind.Online)]
    [InlineData(BoardFixture.Kind.SharedDevice)]
    public void The_local_seat_counts_down_and_its_last_five_seconds_are_red_with_a_tick_each(BoardFixture.Kind kind)
    {
        using var f = BoardFixture.Start(MyGameMode.Classic, players: 2, kind: kind);
        var timer = f.Seat(f.Me).timerController!;
        Assert.True(timer.gameObject.activeInHierarchy);
        f.Step();
        Assert.Equal("20", timer.secondsText!.text);
        Assert.Equal(timer.ringColour, timer.timer!.color);

        // 5.5 seconds are left, shown as 6, so the colour is still the ordinary one and no tick
        // has sounded.
        f.Advance(14.5f);
        Assert.Equal("6", timer.secondsText.text);
        Assert.Equal(timer.ringColour, timer.timer.color);
        int ticks = f.Host.Context.Audio.Played.Count(n => n == BoardArt.TickSound.name);
        Assert.Equal(0, ticks);

        // 4.5 seconds are left, shown as 5, which puts the clock in its marked last stretch.
        f.Advance(1f);
        Assert.Equal("5", timer.secondsText.text);
        Assert.Equal(timer.finalColour, timer.timer.color);
        Assert.Equal(timer.finalColour, timer.secondsBadge!.color);
        // 0.6 seconds are left. Stopping short of zero keeps the turn, and so the display, on this
        // seat.
        f.Advance(3.9f);
        Assert.Equal("1", timer.secondsText.text);
        // 5, 4, 3, 2, 1: one tick as each of the last seconds begins
        Assert.Equal(5, f.Host.Context.Audio.Played.Count(n => n == BoardArt.TickSound.name));
    }

    [Fact]
    public void A_computer_seats_ring_shows_its_seconds_too()
    {
        using var f = BoardFixture.Start(MyGameMode.Classic, players: 2);
        int bot = f.SeatAfterMe(1);
        var timer = f.Seat(bot).timerController!;
        // My unused turn has to run out first. A further second leaves the computer's seat about
        // 18.9 seconds, shown as 19.
        f.Advance(20.1f);
        f.Advance(1f);
        Assert.Equal(bot, f.Gui.currentPlayerIndex);
        Assert.True(timer.gameObject.activeInHierarchy);
        Assert.Equal("19", timer.secondsText!.text);
    }

    [Theory]
    [InlineData(BoardFixture.Kind.VsComputer, 0)]
    [InlineData(BoardFixture.Kind.SharedDevice, 0)]
    [InlineData(BoardFixture.Kind.SharedDevice, 1)]
    public void A_turn_lost_to_the_clock_passes_and_says_so_on_the_board(BoardFixture.Kind kind, int first)
    {
        using var f = BoardFixture.Start(MyGameMode.Classic, players: 2, kind: kind, first: first);
        int seat = f.SeatAfterMe(first);
        // The name is taken from the seat that will lose the turn, since the notice has to tell
        // whose time ran out.
        string name = f.Seat(seat).name;
        f.Advance(19.9f);
        Assert.Equal(seat, f.Gui.currentPlayerIndex);
        // No notice may be up before the limit, or the one found afterwards would prove nothing.
        Assert.Null(f.Run(() => GameObject.Find("ShareNotice")));
        f.Advance(0.2f);
        Assert.NotEqual(seat, f.Gui.currentPlayerIndex);
        var notice = f.Run(() => GameObject.Find("ShareNotice"));
        Assert.NotNull(notice);
        // Single also requires the notice to hold exactly one text.
        Assert.Equal(UpdatePlayerTimer.TimeUpText(name), f.Run(() => notice!.GetComponentsInChildren<Text>().Single().text));
        // The notice removes itself after TimeUpSeconds; the extra 0.2 seconds is a margin.
        f.Advance(UpdatePlayerTimer.TimeUpSeconds + 0.2f);
        Assert.Null(f.Run(() => GameObject.Find("ShareNotice")));
    }

    [Fact]
    public void An_extra_roll_after_a_six_gets_the_turns_full_time()
    {
        using var f = BoardFixture.Start(MyGameMode.Classic, players: 2);
        var timer = f.Seat(f.Me).timerController!;
        var dice = f.Seat(f.Me).diceController!;
        // Spends 14 of the 20 seconds, so a ring that was not refilled would hold at most 0.3 at
        // the end.
        f.Advance(14f);
        // These two values make the next roll a six, which brings a pawn out and earns another
        // roll.
        f.Run(() => { dice.nextSixAppearnce = 0; dice.diceIndex = 0; dice.button!.Press(); });
        Assert.Equal(6, dice.steps);
        var pawn = f.Pawn(f.Me, 0);
        Assert.True(f.Host.RunUntil(() => pawn.highlight!.activeSelf, 3));
        f.Run(() => pawn.GetComponent<Button>()!.Press());
        // The dice accept a press again once the pawn has stopped, and the ring is read at that
        // moment.
        Assert.True(f.Host.RunUntil(() => !pawn.isWalking && dice.button!.interactable, 5));
        Assert.Equal(f.Me, f.Gui.currentPlayerIndex);
        Assert.True(timer.timer!.fillAmount > 0.9f, $"the ring holds {timer.timer.fillAmount} of the turn for the extra roll");
        // The text rounds up, so "20" means less than one second of the new time has gone.
        Assert.Equal("20", timer.secondsText!.text);
    }
}
