using System.Globalization;

namespace Zumbora.Server.Realtime.Referee;

/// <summary>
/// The referee's board: the seat on turn, whether a roll or a move is due, and the seats still playing.
/// Placeholder over no rules: every move is taken as legal until the rules model plays the board.
/// </summary>
internal sealed class MatchBoard
{
    private bool[] bots = [];
    private bool[] out_ = [];
    private bool[] finished = [];
    private int current;
    private bool rollDue = true;
    private bool moveDue;
    private int sixes;

    public static MatchBoard New(bool[] bots, string mode, int first, int[] botDice) => new()
    {
        bots = bots,
        out_ = new bool[bots.Length],
        finished = new bool[bots.Length],
        current = first,
    };

    public static MatchBoard Parse(string text)
    {
        var parts = text.Split(',');
        int n = parts.Length - 1;
        var b = new MatchBoard { bots = new bool[n], out_ = new bool[n], finished = new bool[n] };
        for (int i = 0; i < n; i++)
        {
            b.bots[i] = parts[i].Contains('b');
            b.out_[i] = parts[i].Contains('o');
            b.finished[i] = parts[i].Contains('f');
        }
        b.current = int.Parse(parts[n], CultureInfo.InvariantCulture);
        return b;
    }

    public string ToText() => string.Join(",", Enumerable.Range(0, bots.Length).Select(i => (bots[i] ? "b" : "p") + (out_[i] ? "o" : "") + (finished[i] ? "f" : "")))
        + "," + current.ToString(CultureInfo.InvariantCulture);

    public int Current => current;
    public bool RollDue => rollDue;
    public bool MoveDue => moveDue;
    public int Active => Enumerable.Range(0, bots.Length).Count(i => !out_[i] && !finished[i]);
    public bool IsBot(int seat) => bots[seat];
    public bool Finished(int seat) => finished[seat];
    public string DigestHex => "";

    public void Rolled(int value)
    {
        rollDue = false;
        sixes = value == 6 ? sixes + 1 : 0;
        moveDue = sixes < 3;
    }

    public bool CanMove(int pawn, int steps) => pawn is >= 0 and < 4 && moveDue;

    public void Move(int pawn, int steps)
    {
        moveDue = false;
        rollDue = steps == 6;
    }

    public void Pass()
    {
        int n = bots.Length;
        for (int step = 1; step <= n; step++)
        {
            int c = (current + step) % n;
            if (!out_[c] && !finished[c]) { current = c; break; }
        }
        rollDue = true;
        moveDue = false;
        sixes = 0;
    }

    public void Leave(int seat) => out_[seat] = true;

    public void SetFinished(int seat) => finished[seat] = true;

    /// <summary>Plays the bot on turn from the script; true when it finished.</summary>
    public bool PlayBotTurn() => false;
}
