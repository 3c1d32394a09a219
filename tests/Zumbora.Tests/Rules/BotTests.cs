/*
 * Follows the bot script from its drawing to its use. The script is a text of dice values and
 * delays, parted by a semicolon, which is unpacked into botDiceValues and botDelays on the
 * GameManager. The script tests need only a bare host, while the tests of move choice build a
 * board with BoardFixture. GetMoveScore is checked case by case first, and then a whole bot turn
 * shows that the scores decide which pawn walks.
 */
using System.Globalization;
using Zumbora.Engine;

namespace Zumbora.Tests.Rules;

/// <summary>The bot script and the bots' move choice.</summary>
public class BotTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_drawn_script_has_the_hard_entries_no_three_sixes_and_delays_from_two_to_two_and_a_half(bool hard)
    {
        // The script is drawn at random, so a rule that only a rare draw would break needs many
        // seeds to show it.
        for (int seed = 1; seed <= 50; seed++)
        {
            using var host = new HeadlessHost(new HostOptions { Seed = seed });
            host.Run(() =>
            {
                var gm = GameManager.Instance;
                gm.isHard = hard;
                var online = new GameObject("OnlineManager").AddComponent<OnlineManager>();
                var text = online.generateBotMoves();
                Assert.True(gm.isPlayingWithComputer);
                online.extractBotMoves(text);
                var v = gm.botDiceValues;
                Assert.Equal(100, v.Count);
                Assert.Equal(100, gm.botDelays.Count);
                Assert.All(v, x => Assert.InRange(x, 1, 6));
                // Starts at 2 because each entry is compared with the two before it.
                for (int i = 2; i < 100; i++) Assert.False(v[i] == 6 && v[i - 1] == 6 && v[i - 2] == 6, $"three sixes at {i}");
                if (hard)
                    for (int i = 0; i < 100; i++)
                    {
                        // Entries 1, 6, 11 and so on must be a six, unless the two before are both
                        // sixes and one more would make three. Entry 1 has only one entry before
                        // it; the i >= 2 test keeps the index from going below zero.
                        if (i % 5 == 1) Assert.True(v[i] == 6 || (v[i - 1] == 6 && i >= 2 && v[i - 2] == 6), $"entry {i} is {v[i]}");
                        if (i % 5 == 3) Assert.InRange(v[i], 4, 5);
                    }
                Assert.All(gm.botDelays, d => Assert.InRange(d, 2.0f, 2.5f));
                // Keeps the written delays short: 2.123456 has eight characters and just passes.
                Assert.All(text.Split(';')[1].Split(','), d => Assert.True(d.Trim('-', '.').Length <= 8, d));
            });
        }
    }

    /// <summary>
    /// Repeats one value as a comma list: Values("4", 3) gives 4,4,4.
    /// </summary>
    private static string Values(string v, int n = 100) => string.Join(",", Enumerable.Repeat(v, n));

    /// <summary>
    /// Several entries have the right counts and break a single rule, so no other check can refuse
    /// them first: ninety-nine sixes and a 7 are 100 values, but one is beyond the dice.
    /// </summary>
    public static TheoryData<string> BadScripts => new()
    {
        "",
        "1,2,3;2.5,2.1",                          // too short
        "1,2,x,4;2.5",
        Values("4"),                              // no delays
        Values("4") + ";" + Values("2.5") + ";1", // a third piece
        Values("6", 99) + ",7;" + Values("2.5"),  // beyond the dice
        "0," + Values("1", 99) + ";" + Values("2.5"),
        "-1," + Values("1", 99) + ";" + Values("2.5"),
        Values("9") + ";" + Values("2.5"),
        Values("3") + ";-1," + Values("2.5", 99), // a negative delay
        Values("3") + ";" + Values("2.5", 99) + ",bad",
        Values("3", 101) + ";" + Values("2.5"),
    };

    [Theory]
    [MemberData(nameof(BadScripts))]
    [InlineData(null)]
    public void A_bot_script_that_is_not_100_dice_values_and_100_delays_is_refused_and_one_is_drawn_here(string? text)
    {
        using var host = new HeadlessHost(new HostOptions { Seed = 1 });
        host.Run(() =>
        {
            var gm = GameManager.Instance;
            // Two leftover values, wrong in count and in range, so a refusal that merely kept the
            // old script would fail below.
            gm.botDiceValues = [9, 9];
            OnlineManager.ExtractBotScript(gm, text);
            Assert.Equal(100, gm.botDiceValues.Count);
            Assert.All(gm.botDiceValues, v => Assert.InRange(v, 1, 6));
            Assert.Equal(100, gm.botDelays.Count);
            Assert.All(gm.botDelays, d => Assert.InRange(d, 2.0f, 2.5f));
        });
        Assert.Contains(host.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("bot script"));
    }

    [Fact]
    public void A_sound_bot_script_is_taken_as_it_is()
    {
        using var host = new HeadlessHost(new HostOptions { Seed = 1 });
        // The values run 1 to 6 over and over, so a changed order would show. Delays of 0 lie
        // outside the 2.0 to 2.5 of a drawn script, which proves that the given text was kept.
        var text = string.Join(",", Enumerable.Range(0, 100).Select(i => 1 + i % 6)) + ";" + Values("0");
        host.Run(() =>
        {
            var gm = GameManager.Instance;
            OnlineManager.ExtractBotScript(gm, text);
            Assert.Equal(Enumerable.Range(0, 100).Select(i => 1 + i % 6), gm.botDiceValues);
            Assert.All(gm.botDelays, d => Assert.Equal(0f, d));
        });
        Assert.DoesNotContain(host.Log.Lines, l => l.Level == LogLevel.Warning);
    }

    // my pawn 0 is placed at "from" (-1 the yard); a pawn of another seat or of mine may stand at the target
    [Theory]
    [InlineData(MyGameMode.Classic, -1, 6, "", 300)]
    [InlineData(MyGameMode.Classic, -1, 3, "", 0)]
    [InlineData(MyGameMode.Classic, 53, 3, "", 1000)]
    [InlineData(MyGameMode.Classic, 5, 3, "", 400)]       // onto a star from an ordinary square
    [InlineData(MyGameMode.Classic, 10, 2, "mine", 700)]
    [InlineData(MyGameMode.Classic, 9, 2, "other", 500)]
    [InlineData(MyGameMode.Classic, 8, 2, "", -100)]      // leaving a star
    [InlineData(MyGameMode.Classic, 9, 2, "", 0)]
    [InlineData(MyGameMode.Quick, 9, 2, "", 0)]
    [InlineData(MyGameMode.Quick, 9, 2, "captured", 500)] // Quick after the first capture: every pawn on the board
    public void Move_scores_follow_their_order(MyGameMode mode, int from, int roll, string extra, int score)
    {
        using var f = BoardFixture.Start(mode);
        // A pawn in the yard is used as it stands, because Put would look up index -1 of its path.
        var pawn = from >= 0 ? f.Put(f.Me, 0, from) : f.Pawn(f.Me, 0);
        if (extra == "mine") f.Put(f.Me, 1, from + roll);
        // The other seat's path numbers the same square differently, so the pawn is placed by
        // square and not by index.
        if (extra == "other") f.PutOnSquareOf(f.SeatAfterMe(1), 0, pawn, from + roll);
        // Sets the flag a capture would set, without playing one.
        if (extra == "captured") f.Seat(f.Me).canEnterHome = true;
        Assert.Equal(score, f.Run(() => pawn.GetMoveScore(roll)));
    }

    [Theory]
    [InlineData(6, 1)]    // a capture (500) beats leaving the yard (300)
    [InlineData(3, 0)]    // equal plain moves: the first pawn in order
    public void A_bot_moves_the_best_scoring_pawn_and_the_first_of_equals_after_a_tenth(int roll, int expectedMover)
    {
        // Each entry holds the tested roll, so the bot's first throw is known.
        var script = string.Join(",", Enumerable.Repeat(roll, 100)) + ";" + string.Join(",", Enumerable.Repeat("2", 100));
        using var f = BoardFixture.Start(MyGameMode.Classic, botScript: script, first: 1);
        int bot = f.SeatAfterMe(1);
        // With a 6 the pawn on 30 reaches 36, where another seat's pawn stands. With a 3 the two
        // reach 18 and 33, both plain moves, and pawn 0 wins by order.
        var plain = f.Put(bot, 0, 15);
        var capturer = f.Put(bot, 1, 30);
        if (roll == 6) f.PutOnSquareOf(f.SeatAfterMe(2), 0, capturer, 36);
        var expected = expectedMover == 0 ? plain : capturer;
        int start = expected.currentPosition;
        // 0.3 s before the roll, the roll animation, then 0.1 s before the move
        f.Host.RunUntil(() => f.Board.botCounter == 1, 2);
        f.Host.RunUntil(() => f.Seat(bot).diceController!.diceValueObject!.activeSelf, 2);
        // Half of the tenth of a second before the move: the pawn must still be on its starting
        // square.
        f.Advance(0.05f);
        Assert.Equal(start, expected.currentPosition);
        f.Host.RunUntil(() => expected.currentPosition != start, 1);
        // The position advances square by square during the walk, so the first change seen is by
        // one, 30 to 31, even for a roll of 6.
        Assert.Equal(start + 1, expected.currentPosition);
    }
}
