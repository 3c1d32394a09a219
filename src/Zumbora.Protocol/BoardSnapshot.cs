using System.Globalization;
using System.Text;

namespace Zumbora.Protocol;

/// <summary>
/// The board between two turns as text, so that a player who comes back (after a lost connection or a restart)
/// sits down at the board the others have: the match, its seats in order, each seat's pawns, pairs, progress and
/// place, whose turn is next, and the bot script position. The devices report theirs after every turn; the room's
/// referee writes its own board in this form where it follows the match.
/// </summary>
public sealed class BoardSnapshot
{
    public const int Format = 1;

    public sealed class Seat
    {
        public string Id = "";
        public string Name = "";
        /// <summary>Still in play (neither left nor finished).</summary>
        public bool Active = true;
        /// <summary>1 to 4 once the seat has brought every pawn home, else 0.</summary>
        public int Place;
        public bool CanEnterHome;
        public int FinishedPawns;
        /// <summary>Each pawn's square on its path (-1: in the yard).</summary>
        public int[] Positions = [];
        /// <summary>Each pawn's partner in a pair (its index), -1 when alone; the leading pawn of a pair is marked.</summary>
        public int[] Partners = [];
        public bool[] Leads = [];
    }

    /// <summary>Turns started when the board was taken; the next turn is this number plus one.</summary>
    public int Turn;
    /// <summary>The seat whose turn comes next.</summary>
    public int Current;
    public int BotCounter;
    public string Mode = "";
    public string Type = "";
    public int FirstPrize;
    public int SecondPrize;
    public int Bet;
    public List<Seat> Seats = [];

    public string Write()
    {
        var inv = CultureInfo.InvariantCulture;
        var b = new StringBuilder();
        b.Append(inv, $"{Format}|{Turn}|{Current}|{BotCounter}|{Mode}|{Type}|{FirstPrize}|{SecondPrize}|{Bet}|{Seats.Count}");
        foreach (var s in Seats)
        {
            b.Append('\n').Append(Clean(s.Id)).Append('|').Append(Clean(s.Name));
            b.Append(inv, $"|{(s.Active ? 1 : 0)}|{s.Place}|{(s.CanEnterHome ? 1 : 0)}|{s.FinishedPawns}|");
            for (int i = 0; i < s.Positions.Length; i++)
            {
                if (i > 0) b.Append(',');
                b.Append(inv, $"{s.Positions[i]}:{s.Partners[i]}:{(s.Leads[i] ? 1 : 0)}");
            }
        }
        return b.ToString();
    }

    // the separators never appear inside a field
    private static string Clean(string text) => text.Replace('|', '/').Replace('\n', ' ');

    /// <summary>The board in the text, or null when the text is not a board of this format (data from another device).</summary>
    public static BoardSnapshot? Read(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        try
        {
            var lines = text.Split('\n');
            var head = lines[0].Split('|');
            if (head.Length != 10 || Int(head[0]) != Format) return null;
            var board = new BoardSnapshot
            {
                Turn = Int(head[1]), Current = Int(head[2]), BotCounter = Int(head[3]), Mode = head[4], Type = head[5],
                FirstPrize = Int(head[6]), SecondPrize = Int(head[7]), Bet = Int(head[8]),
            };
            int count = Int(head[9]);
            if (count is < 1 or > 4 || lines.Length != count + 1 || board.Current < 0 || board.Current >= count) return null;
            for (int k = 1; k <= count; k++)
            {
                var f = lines[k].Split('|');
                if (f.Length != 7) return null;
                var pawns = f[6].Length == 0 ? [] : f[6].Split(',');
                var seat = new Seat
                {
                    Id = f[0], Name = f[1], Active = f[2] == "1", Place = Int(f[3]), CanEnterHome = f[4] == "1", FinishedPawns = Int(f[5]),
                    Positions = new int[pawns.Length], Partners = new int[pawns.Length], Leads = new bool[pawns.Length],
                };
                for (int i = 0; i < pawns.Length; i++)
                {
                    var p = pawns[i].Split(':');
                    if (p.Length != 3) return null;
                    seat.Positions[i] = Int(p[0]);
                    seat.Partners[i] = Int(p[1]);
                    seat.Leads[i] = p[2] == "1";
                }
                board.Seats.Add(seat);
            }
            return board;
        }
        catch (FormatException) { return null; }
        catch (OverflowException) { return null; }
    }

    private static int Int(string s) => int.Parse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
}
