using System.Globalization;
using System.Text;

namespace Zumbora.Rules;

/// <summary>
/// A board as one line of text, for a board that must travel or be kept: the room's referee sends it to a device
/// whose board went out of step, and saves it with the room. Mode, seats and corners; the turn (seat on turn,
/// sixes, roll, extra roll, bot script position); per seat its pawns (index, partner, leading), capture flag,
/// pawns home and whether it plays; and the order pawns arrived on each square.
/// </summary>
public static class BoardText
{
    public static string Write(BoardState b)
    {
        var inv = CultureInfo.InvariantCulture;
        var s = new StringBuilder(160);
        s.Append(inv, $"{(int)b.Mode};{b.Seats};{b.SeatOnTurn};{b.Sixes};{b.Steps};{(b.ExtraRoll ? 1 : 0)};{b.BotCounter}");
        for (int seat = 0; seat < b.Seats; seat++)
        {
            s.Append(inv, $"/{b.Corner(seat)};{(b.CanEnterHome(seat) ? 1 : 0)};{b.FinishedPawns(seat)};{(b.InPlay(seat) ? 1 : 0)}");
            for (int p = 0; p < Board.PawnsPerSeat; p++)
                s.Append(inv, $";{b.Position(seat, p)},{b.Partner(seat, p)},{(b.Leads(seat, p) ? 1 : 0)}");
        }
        s.Append('/');
        bool first = true;
        for (int sq = 0; sq < Board.Squares; sq++)
        {
            var on = b.PawnsOn(sq);
            if (on.Length == 0) continue;
            if (!first) s.Append(';');
            first = false;
            s.Append(sq.ToString(inv));
            foreach (var id in on) s.Append(',').Append(id.ToString(inv));
        }
        return s.ToString();
    }

    /// <summary>Reads a board written by <see cref="Write"/> into a new state; false when the text is not one.</summary>
    public static bool TryRead(string text, ref BoardState board)
    {
        try
        {
            var parts = text.Split('/');
            var head = Ints(parts[0]);
            if (head.Length != 7 || head[1] < 1 || head[1] > BoardState.MaxSeats || parts.Length != head[1] + 2) return false;
            int seats = head[1];
            var corners = new int[seats];
            var seatParts = new int[seats][];
            for (int s = 0; s < seats; s++)
            {
                seatParts[s] = Ints(parts[s + 1].Replace(',', ';'));
                if (seatParts[s].Length != 4 + 3 * Board.PawnsPerSeat) return false;
                corners[s] = seatParts[s][0];
            }
            var b = new BoardState((GameMode)head[0], seats, corners);
            b.Clear();
            b.SeatOnTurn = head[2];
            b.Sixes = head[3];
            b.Steps = head[4];
            b.ExtraRoll = head[5] != 0;
            b.BotCounter = head[6];
            for (int s = 0; s < seats; s++)
            {
                var v = seatParts[s];
                b.SetCanEnterHome(s, v[1] != 0);
                b.SetFinishedPawns(s, v[2]);
                b.SetInPlay(s, v[3] != 0);
                for (int p = 0; p < Board.PawnsPerSeat; p++)
                    b.Load(s, p, v[4 + 3 * p], v[5 + 3 * p], v[6 + 3 * p] != 0);
            }
            if (parts[seats + 1].Length > 0)
                foreach (var square in parts[seats + 1].Split(';'))
                {
                    var ids = Ints(square.Replace(',', ';'));
                    for (int i = 1; i < ids.Length; i++) b.AddToSquare(BoardState.SeatOf(ids[i]), BoardState.PawnOf(ids[i]));
                }
            board = b;
            return true;
        }
        catch (Exception e) when (e is FormatException or OverflowException or ArgumentException or IndexOutOfRangeException)
        {
            return false;
        }
    }

    private static int[] Ints(string text) =>
        text.Length == 0 ? [] : Array.ConvertAll(text.Split(';'), p => int.Parse(p, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture));
}
