using System.Numerics;
using Zumbora.Engine;
using Zumbora.Rules;

namespace Zumbora;

/// <summary>
/// The board of a match shown again: the drawn board and every seat's pawns where the rules model has them,
/// each seat in the colour of its corner (a two-seat match uses the facing corners). Pawns sharing a square sit
/// a little apart. Redrawn only when the model changes.
/// </summary>
public sealed class ReplayBoardView : Behaviour
{
    public const float PawnWidth = 30, PawnHeight = 40;

    /// <summary>Pawn pictures by id (seat × 4 + pawn), children of the board's centre.</summary>
    public Image[] pawns = [];

    // per pawn: its square this time (-1 in the yard), to spread pawns that share one
    private readonly int[] _square = new int[Board.Corners * Board.PawnsPerSeat];

    public void Show(BoardState b)
    {
        int n = Math.Min(b.Seats, Board.Corners);
        for (int id = 0; id < pawns.Length; id++)
        {
            int seat = BoardState.SeatOf(id), pawn = BoardState.PawnOf(id);
            bool shown = seat < n;
            pawns[id].gameObject.SetActive(shown);
            if (!shown) { _square[id] = -2; continue; }
            int colour = b.Corner(seat);
            int index = b.Position(seat, pawn);
            int square = index < 0 ? -1 : b.SquareOfPawn(seat, pawn);
            _square[id] = square;
            int before = 0;
            if (square >= 0)
                for (int other = 0; other < id; other++)
                    if (_square[other] == square) before++;
            var spot = Spot(colour, pawn, index) + (square >= 0 ? new Vector2(before * 8, -before * 6) : Vector2.Zero);
            pawns[id].sprite = BoardArt.Pawns[colour];
            pawns[id].transform.anchoredPosition = spot + new Vector2(0, -PawnHeight * 0.3f);
        }
    }

    /// <summary>Where a pawn of this colour stands at this index of its path, in board units from the board's centre.</summary>
    public static Vector2 Spot(int colour, int pawn, int index)
    {
        if (index < 0) return BoardLayout.YardSpot(colour, pawn);
        if (index == Board.LapSquare)
        {
            var (lx, ly) = BoardLayout.Track[(BoardLayout.StartSquare[colour] + BoardLayout.TrackLength - 1) % BoardLayout.TrackLength];
            return BoardLayout.CellCentre(lx, ly);
        }
        if (index <= Board.LastTrack)
        {
            var (x, y) = BoardLayout.Track[(BoardLayout.StartSquare[colour] + index) % BoardLayout.TrackLength];
            return BoardLayout.CellCentre(x, y);
        }
        if (index < Board.Home)
        {
            var (x, y) = BoardLayout.HomeColumn[colour][index - Board.LastTrack - 1];
            return BoardLayout.CellCentre(x, y);
        }
        return BoardLayout.Home[colour];
    }
}
