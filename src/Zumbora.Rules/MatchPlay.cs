namespace Zumbora.Rules;

/// <summary>What one bot turn step did: the roll, the pawn moved (−1: none) and the move's outcome.</summary>
public readonly record struct BotStep(int Seat, int Roll, int Pawn, MoveResult Move, bool ThirdSix);

/// <summary>Plays seats by the bot rule on a <see cref="BoardState"/>, one roll at a time.</summary>
public static class MatchPlay
{
    /// <summary>
    /// One roll of the seat on turn with <paramref name="roll"/> and its bot move, then the turn passes when it
    /// earned nothing (a finished seat's turn passes too).
    /// </summary>
    public static BotStep Step(BoardState board, int roll)
    {
        int seat = board.SeatOnTurn;
        if (!board.Roll(roll))
        {
            board.PassTurn();
            return new BotStep(seat, roll, -1, default, true);
        }
        int pawn = board.BotMove(seat, roll, out _);
        if (pawn < 0)
        {
            board.PassTurn();
            return new BotStep(seat, roll, -1, default, false);
        }
        var move = board.Apply(seat, pawn, roll);
        if (!move.Has(MoveEvents.ExtraRoll)) board.PassTurn();
        return new BotStep(seat, roll, pawn, move, false);
    }

    /// <summary>
    /// A whole match of bots from a script, seat <paramref name="first"/> first, until one seat is left in play
    /// (or <paramref name="maxRolls"/> rolls). Fills <paramref name="places"/> with the seats in finishing order and
    /// returns the number of turns started.
    /// </summary>
    public static int PlayBots(BoardState board, int first, Span<int> places, out int placed, int maxRolls = 100_000)
    {
        placed = 0;
        board.StartTurn(first);
        int turns = 1;
        for (int i = 0; i < maxRolls && board.SeatsInPlay > 1; i++)
        {
            int before = board.SeatOnTurn;
            int roll = board.NextBotRoll();
            var step = Step(board, roll);
            if (step.Move.Has(MoveEvents.SeatFinished)) places[placed++] = step.Seat;
            if (board.SeatOnTurn != before || step.Move.Has(MoveEvents.SeatFinished)) turns++;
        }
        for (int s = 0; s < board.Seats && placed < places.Length; s++)
            if (board.InPlay(s) && board.SeatsInPlay == 1) places[placed++] = s;
        return turns;
    }
}
