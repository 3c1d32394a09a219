using System.Globalization;
using Zumbora.Rules;

namespace Zumbora.Server.Realtime.Referee;

/// <summary>
/// The referee's board over the rules model: the seat on turn, whether it owes a roll or a move, and the bot
/// seats played from the script exactly as every device plays them.
/// </summary>
internal sealed class MatchBoard
{
    private readonly BoardState board;
    private readonly bool[] bots;
    private bool rollDue = true;
    private bool moveDue;

    private MatchBoard(BoardState board, bool[] bots)
    {
        this.board = board;
        this.bots = bots;
    }

    public static MatchBoard New(bool[] bots, string mode, int first, int[] botDice)
    {
        var state = new BoardState(ModeOf(mode), bots.Length);
        state.SetBotScript(botDice);
        state.StartTurn(first);
        return new MatchBoard(state, bots);
    }

    public static GameMode ModeOf(string mode) => mode switch
    {
        "Master" => GameMode.Master,
        "Quick" => GameMode.Quick,
        _ => GameMode.Classic,
    };

    /// <summary>The board as text (see <see cref="BoardText"/>), with what the referee adds: bots and what is due.</summary>
    public string ToText() =>
        BoardText.Write(board) + "|" + string.Concat(bots.Select(b => b ? 'b' : 'p')) + (rollDue ? "R" : "") + (moveDue ? "M" : "");

    public static MatchBoard Parse(string text)
    {
        int cut = text.LastIndexOf('|');
        var extra = text[(cut + 1)..];
        var bots = extra.TrimEnd('R', 'M').Select(c => c == 'b').ToArray();
        var state = new BoardState(GameMode.Classic, bots.Length);
        if (!BoardText.TryRead(text[..cut], ref state)) throw new FormatException("not a board: " + text);
        return new MatchBoard(state, bots) { rollDue = extra.Contains('R'), moveDue = extra.Contains('M') };
    }

    public int Current => board.SeatOnTurn;
    /// <summary>The seat whose turn comes after the current one.</summary>
    public int Next => board.NextSeat();
    public bool RollDue => rollDue;
    public bool MoveDue => moveDue;
    public int Active => board.SeatsInPlay;
    /// <summary>The seat is played by the bot rules: a bot's, or a person's kept while its player reconnects.</summary>
    public bool IsBot(int seat) => bots[seat];
    public void SetBotPlayed(int seat, bool bot) => bots[seat] = bot;
    /// <summary>The rules model's board, to read.</summary>
    public BoardState Rules => board;
    /// <summary>The seat brought home the pawns its mode needs.</summary>
    public bool Finished(int seat) => board.HomeCount(seat) >= board.PawnsNeeded;
    public string DigestHex => board.Digest().ToString("x16", CultureInfo.InvariantCulture);

    /// <summary>The roll of the seat on turn has shown.</summary>
    public void Rolled(int value)
    {
        rollDue = false;
        moveDue = board.Roll(value) && board.Movable(board.SeatOnTurn, value) != 0;
    }

    public bool CanMove(int pawn, int steps) => moveDue && pawn is >= 0 and < Board.PawnsPerSeat && board.CanMove(board.SeatOnTurn, pawn, steps);

    public void Move(int pawn, int steps)
    {
        var result = board.Apply(board.SeatOnTurn, pawn, steps);
        moveDue = false;
        rollDue = result.Has(MoveEvents.ExtraRoll) && !result.Has(MoveEvents.SeatFinished);
    }

    public void Pass()
    {
        board.PassTurn();
        rollDue = true;
        moveDue = false;
    }

    public void Leave(int seat) => board.SeatLeaves(seat);

    /// <summary>A seat's place is given: it is out of play (the rules do it at the move that finished it).</summary>
    public void SetFinished(int seat) => board.SetInPlay(seat, false);

    /// <summary>
    /// One bot roll of the seat on turn, from the script, as every device plays it. True when the seat's turn ended
    /// (with <paramref name="finished"/> when it brought its last pawn home).
    /// </summary>
    public bool PlayBotRoll(out bool finished)
    {
        finished = false;
        int seat = board.SeatOnTurn;
        int roll = board.NextBotRoll();
        if (roll == 0)
        {
            // without a script a bot cannot roll; every device passes its turn the same way
            board.PassTurn();
            return true;
        }
        var step = MatchPlay.Step(board, roll);
        finished = step.Move.Has(MoveEvents.SeatFinished);
        rollDue = true;
        moveDue = false;
        return finished || board.SeatOnTurn != seat;
    }
}
