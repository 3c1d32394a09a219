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
