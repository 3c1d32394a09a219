namespace Zumbora.Rules.Tests;

/// <summary>Whole matches of bots on the model alone.</summary>
public class MatchTests
{
    private sealed class Seeded(int seed) : IRandomSource
    {
        private readonly Random _r = new(seed);
        public int Range(int minInclusive, int maxExclusive) => _r.Next(minInclusive, maxExclusive);
    }

    [Theory]
    [InlineData(GameMode.Classic, 2)]
    [InlineData(GameMode.Classic, 4)]
    [InlineData(GameMode.Master, 2)]
    [InlineData(GameMode.Master, 4)]
    [InlineData(GameMode.Quick, 2)]
    [InlineData(GameMode.Quick, 4)]
    public void Matches_of_bots_end_with_every_seat_placed_and_replay_the_same(GameMode mode, int seats)
    {
        for (int seed = 0; seed < 50; seed++)
        {
            Span<int> script = stackalloc int[BotScript.Length];
            BotScript.Draw(seed % 2 == 0, new Seeded(seed), script);
            var a = new BoardState(mode, seats);
            a.SetBotScript(script);
            var b = a.Clone();
            Span<int> placesA = stackalloc int[4], placesB = stackalloc int[4];
            int turnsA = MatchPlay.PlayBots(a, seed % seats, placesA, out int placedA);
            int turnsB = MatchPlay.PlayBots(b, seed % seats, placesB, out int placedB);
            Assert.Equal(seats, placedA);
            Assert.Equal(turnsA, turnsB);
            Assert.Equal(placesA[..placedA].ToArray(), placesB[..placedB].ToArray());
            Assert.Equal(a.Digest(), b.Digest());
            Assert.Equal(seats, placesA[..placedA].ToArray().Distinct().Count());
        }
    }

    public static TheoryData<string, int> ScriptsThatNeverGiveTheTwoSeatsWhatTheyNeed => new()
    {
        // a hard script drawn with no 1 at all (a self-play match that used to roll for ever)
        { "3664556645262426644346445363563654426345663422635426542564443635436356262465664626444262424634426446", 1 },
        // the seat rolling first (even entries) needs a 1 and gets none; the second (odd entries) needs a 1 or a 2
        // and gets neither, though the script holds 2s
        { string.Concat(Enumerable.Range(0, 50).Select(i => i % 3 == 0 ? "45" : i % 3 == 1 ? "63" : "26")), 2 },
    };

    [Theory]
    [MemberData(nameof(ScriptsThatNeverGiveTheTwoSeatsWhatTheyNeed))]
    public void Two_bots_needing_exact_small_rolls_finish_whatever_the_script(string script, int secondSeatSteps)
    {
        // Master, four seats: seats 0 and 3 are done, seats 1 and 2 have three pawns home and one a few squares
        // before it, so every turn is one roll and the two read the script's entries alternately
        var board = new BoardState(GameMode.Master, 4);
        board.SetBotScript(script.Select(c => c - '0').ToArray());
        for (int seat = 0; seat < 4; seat++)
        {
            board.SetCanEnterHome(seat, true);
            for (int pawn = 0; pawn < 4; pawn++) board.Place(seat, pawn, Board.Home);
            board.SetFinishedPawns(seat, 4);
        }
        board.SetInPlay(0, false);
        board.SetInPlay(3, false);
        board.Place(1, 3, Board.Home - 1);
        board.Place(2, 3, Board.Home - secondSeatSteps);
        board.SetFinishedPawns(1, 3);
        board.SetFinishedPawns(2, 3);
        Span<int> places = stackalloc int[4];
        MatchPlay.PlayBots(board, 1, places, out _, maxRolls: 2_000);
        Assert.Equal(1, board.SeatsInPlay);
    }

    [Theory]
    [InlineData(GameMode.Classic)]
    [InlineData(GameMode.Master)]
    [InlineData(GameMode.Quick)]
    public void A_whole_match_allocates_nothing_once_the_board_exists(GameMode mode)
    {
        Span<int> script = stackalloc int[BotScript.Length];
        BotScript.Draw(true, new Seeded(3), script);
        var board = new BoardState(mode, 4);
        board.SetBotScript(script);
        var fresh = board.Clone();
        Span<int> places = stackalloc int[4];
        MatchPlay.PlayBots(board, 0, places, out _);
        fresh.CopyTo(board);
        long before = GC.GetAllocatedBytesForCurrentThread();
        MatchPlay.PlayBots(board, 1, places, out int placed);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(4, placed);
    }

    [Fact]
    public void A_bot_script_never_holds_three_sixes_in_a_row_and_hard_mode_fixes_entries_1_and_3()
    {
        Span<int> v = stackalloc int[BotScript.Length];
        for (int seed = 0; seed < 200; seed++)
        {
            BotScript.Draw(true, new Seeded(seed), v);
            Assert.Equal(6, v[1]);
            Assert.InRange(v[3], 4, 5);
            for (int i = 2; i < v.Length; i++) Assert.False(v[i] == 6 && v[i - 1] == 6 && v[i - 2] == 6);
        }
    }

    [Fact]
    public void The_digest_changes_with_every_part_of_the_board_it_covers()
    {
        var b = new BoardState(GameMode.Master, 2);
        var seen = new HashSet<ulong> { b.Digest() };
        b.Place(0, 0, 5);
        Assert.True(seen.Add(b.Digest()));
        b.Place(0, 1, 5);
        Assert.True(seen.Add(b.Digest()));
        b.MakePair(0, 0, 1);
        Assert.True(seen.Add(b.Digest()));
        b.SetCanEnterHome(1, true);
        Assert.True(seen.Add(b.Digest()));
        b.Place(1, 3, Board.Home);
        Assert.True(seen.Add(b.Digest()));
        b.BotCounter++;
        Assert.True(seen.Add(b.Digest()));
    }
}
