namespace Zumbora.Rules.Tests;

/// <summary>The bot's move score and choice, and the bot script's read position.</summary>
public class BotTests
{
    private static int OnSeat1Path(int seat0Index)
    {
        int i = (seat0Index - 13 + Board.TrackLength) % Board.TrackLength;
        return i <= Board.LastTrack ? i : throw new ArgumentException("that square is not on seat 1's track");
    }

    [Theory]
    // position of the pawn, roll, what stands on the target, score
    [InlineData(-1, 6, "", 300)]
    [InlineData(-1, 3, "", 0)]
    [InlineData(53, 3, "", 1000)]
    [InlineData(5, 3, "", 400)]     // onto the star at 8 from an unsafe square
    [InlineData(15, 2, "own", 700)]
    [InlineData(15, 2, "other", 500)]
    [InlineData(0, 2, "", -100)]    // off the start square
    [InlineData(10, 2, "", 0)]
    public void The_move_score_follows_the_fixed_order(int at, int roll, string onTarget, int score)
    {
        var b = new BoardState(GameMode.Classic, 4);
        b.SetCanEnterHome(0, true);
        b.Place(0, 0, at);
        if (onTarget == "own") b.Place(0, 1, at + roll);
        if (onTarget == "other") b.Place(1, 0, OnSeat1Path(at + roll));
        Assert.Equal(score, b.Score(0, 0, roll));
    }

    [Fact]
    public void In_Quick_once_the_seat_on_turn_has_captured_every_pawn_on_the_board_scores_500()
    {
        var b = new BoardState(GameMode.Quick, 2);
        b.Place(0, 0, 53);
        b.StartTurn(0);
        b.SetCanEnterHome(0, true);
        Assert.Equal(500, b.Score(0, 0, 3));
        b.SetCanEnterHome(0, false);
        Assert.Equal(1000, b.Score(0, 0, 3));
    }

    [Fact]
    public void The_bot_takes_the_best_score_the_first_of_equal_ones_and_needs_no_choice_for_one_pawn_or_one_pair()
    {
        var b = new BoardState(GameMode.Master, 4);
        b.Place(0, 0, 10);
        b.Place(0, 1, 20);
        b.Place(1, 0, OnSeat1Path(25));   // seat 0's pawn at 20 captures with a five
        Assert.Equal(1, b.BotMove(0, 5, out bool chose));
        Assert.True(chose);
        b.Place(1, 0, -1);
        Assert.Equal(0, b.BotMove(0, 5, out _));   // 0 and 0: the first
        var c = new BoardState(GameMode.Master, 2);
        c.Place(0, 2, 10);
        c.Place(0, 3, 10);
        c.MakePair(0, 3, 2);
        Assert.Equal(2, c.BotMove(0, 4, out chose));   // the pair moves by its non-leading pawn
        Assert.False(chose);
        Assert.Equal(-1, c.BotMove(0, 3, out _));
    }

    [Fact]
    public void Bot_rolls_read_the_script_in_order_and_each_new_reading_turns_the_chance_entries_1_to_5_one_further()
    {
        var b = new BoardState(GameMode.Classic, 2);
        var script = new int[100];
        for (int i = 0; i < 100; i++) script[i] = i % 6 + 1;
        b.SetBotScript(script);
        for (int i = 0; i < 100; i++) Assert.Equal(i % 6 + 1, b.NextBotRoll());
        // entries 0..9 hold 1 2 3 4 5 6 1 2 3 4; 1, 3, 6 and 8 (hard mode's fixed ones) read the same each time
        int[] secondReading = new int[10];
        for (int i = 0; i < 10; i++) secondReading[i] = b.NextBotRoll();
        Assert.Equal([2, 2, 4, 4, 1, 6, 1, 3, 3, 5], secondReading);
        Assert.Equal(110, b.BotCounter);
        b.BotCounter = 500;                                  // the sixth reading is the first again
        Assert.Equal(1, b.NextBotRoll());
        Assert.Equal(0, new BoardState(GameMode.Classic, 2).NextBotRoll());
    }
}
