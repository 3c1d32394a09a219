/*
 * Checks the dice and the passing of turns on boards from BoardFixture. The luck rules are tested
 * by calling RollDice directly, and the third six by letting a bot play a prepared script. The
 * other tests place pawns and call HighlightPawnsToMove, which moves a lone choice itself, waits
 * for a tap when there are two, and passes the turn when there is none. Delays run on the host's
 * clock, so the turn is checked shortly before and shortly after each limit.
 */
using Zumbora.Engine;

namespace Zumbora.Tests.Rules;

/// <summary>The local dice's luck rules, sixes in a turn, and moves that need no tap.</summary>
public class DiceAndTurnTests
{
    [Fact]
    public void A_six_is_forced_when_the_counter_reaches_its_draw_and_never_follows_a_six()
    {
        for (int seed = 1; seed <= 40; seed++)
        {
            using var f = BoardFixture.Start(MyGameMode.Classic, seed: seed);
            var rolls = f.Run(() =>
            {
                var dice = f.Seat(f.Me).diceController!;
                // Puts the draw at 3 and the counter at 0, so three free rolls come before the
                // forced six at rolls[3].
                dice.nextSixAppearnce = 3;
                dice.diceIndex = 0;
                dice.aa = 0;
                var seen = new List<int>();
                for (int i = 0; i < 300; i++) { dice.RollDice(); seen.Add(dice.steps); }
                return seen;
            });
            // Only checked when the first three rolls hold no six, since an earlier six leaves the
            // fourth roll open.
            if (!rolls.Take(3).Contains(6)) Assert.Equal(6, rolls[3]);
            for (int i = 1; i < rolls.Count; i++) Assert.False(rolls[i] == 6 && rolls[i - 1] == 6, $"seed {seed}: two sixes in a row at roll {i}");
            // without a replaced six, a six comes at least every seventh roll
            int gap = 0, longest = 0;
            // The gap counts rolls since the last six: 6, 2, 3, 6 gives 0, 1, 2, 0 and a longest
            // gap of 2.
            foreach (var r in rolls) { gap = r == 6 ? 0 : gap + 1; longest = Math.Max(longest, gap); }
            Assert.InRange(longest, 0, 7);
        }
    }

    [Fact]
    public void A_bot_rolls_its_script_and_the_third_six_passes_the_turn_after_a_second()
    {
        var script = string.Join(",", new[] { 6, 6, 6 }.Concat(Enumerable.Repeat(2, 97))) + ";" + string.Join(",", Enumerable.Repeat("2", 100));
        using var f = BoardFixture.Start(MyGameMode.Classic, botScript: script, first: 1);
        int bot = f.SeatAfterMe(1);
        Assert.True(f.Seat(bot).isBot);
        f.Host.RunUntil(() => f.Board.SixStepsCount == 3, 20);
        Assert.Equal(3, f.Board.botCounter);
        Assert.Equal(bot, f.Gui.currentPlayerIndex);
        // The first two sixes each brought a pawn out of the yard. The third is rolled but not
        // played, so the count is 2 now and still 2 after the turn has passed.
        int onBoard = Enumerable.Range(0, 4).Count(i => f.Pawn(bot, i).isOnBoard);
        Assert.Equal(2, onBoard);
        f.Advance(0.9f);
        Assert.Equal(bot, f.Gui.currentPlayerIndex);
        f.Advance(0.2f);
        Assert.NotEqual(bot, f.Gui.currentPlayerIndex);
        Assert.Equal(2, Enumerable.Range(0, 4).Count(i => f.Pawn(bot, i).isOnBoard));
    }

    [Fact]
    public void One_movable_pawn_moves_without_a_tap_also_for_the_local_player()
    {
        using var f = BoardFixture.Start(MyGameMode.Classic);
        var pawn = f.Put(f.Me, 0, 10);
        // The other three pawns are in the yard and cannot leave on a 3, so the pawn on 10 is the
        // only choice.
        f.Run(() => f.Board.HighlightPawnsToMove(1, 3));
        f.Host.RunUntil(() => !pawn.isWalking, 5);
        Assert.Equal(13, pawn.currentPosition);
    }

    [Fact]
    public void A_pair_as_the_only_choice_moves_without_a_tap()
    {
        using var f = BoardFixture.Start(MyGameMode.Master);
        var a = f.Put(f.Me, 0, 10);
        var b = f.Put(f.Me, 1, 10);
        f.Pair(a, b);
        f.Run(() => f.Board.HighlightPawnsToMove(1, 4));
        // A pair walks half the roll, so a 4 takes both pawns from 10 to 12. The position is part
        // of the condition because neither pawn counts as walking before the move begins.
        f.Host.RunUntil(() => !a.isWalking && !b.isWalking && a.currentPosition == 12, 5);
        Assert.Equal(12, b.currentPosition);
    }

    [Fact]
    public void Two_movable_pawns_wait_for_the_local_players_tap()
    {
        using var f = BoardFixture.Start(MyGameMode.Classic);
        var a = f.Put(f.Me, 0, 10);
        var b = f.Put(f.Me, 1, 20);
        f.Run(() => f.Board.HighlightPawnsToMove(1, 3));
        // A full second without a tap must leave both pawns standing.
        f.Advance(1);
        Assert.Equal(10, a.currentPosition);
        Assert.Equal(20, b.currentPosition);
        Assert.True(a.highlight!.activeSelf && b.highlight!.activeSelf);
        Assert.True(f.Host.Tap(b.gameObject));
        f.Host.RunUntil(() => !b.isWalking, 5);
        Assert.Equal(23, b.currentPosition);
        Assert.False(a.highlight.activeSelf);
    }

    [Theory]
    [InlineData(BoardFixture.Kind.Online, 1.0f)]
    [InlineData(BoardFixture.Kind.VsComputer, 0.3f)]
    [InlineData(BoardFixture.Kind.SharedDevice, 0.05f)]
    public void With_no_movable_pawn_the_turn_passes_after_the_delay_of_the_match_kind(BoardFixture.Kind kind, float delay)
    {
        // Without given ids the fixture names the opponents _BOT0 and so on, so the online case
        // passes ids of its own.
        using var f = BoardFixture.Start(MyGameMode.Classic, kind: kind, opponentIds: kind == BoardFixture.Kind.Online ? ["B", "C", "D"] : null);
        int me = f.Me;
        f.Run(() => f.Board.HighlightPawnsToMove(1, 3));
        // Stops 0.02 s short of the delay, then goes 0.03 s past it: for 0.3 s the turn is checked
        // at 0.28 and 0.33.
        f.Advance(delay - 0.02f);
        Assert.Equal(me, f.Gui.currentPlayerIndex);
        f.Advance(0.05f);
        Assert.NotEqual(me, f.Gui.currentPlayerIndex);
    }
}
