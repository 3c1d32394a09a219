namespace Zumbora.Rules;

/// <summary>The rule variant; the values are the ones stored and sent for a match's mode.</summary>
public enum GameMode
{
    Classic = 0,
    Master = 1,
    Quick = 2,
}

/// <summary>
/// The cross board: a track of 52 squares shared by the four corners, each corner's path of 57 entries (its start
/// square, 50 more track squares, five home-column squares, home), and the eight safe squares (the starts and
/// the stars eight squares after them).
/// </summary>
public static class Board
{
    public const int Corners = 4;
    public const int PawnsPerSeat = 4;
    public const int TrackLength = 52;
    public const int PathLength = 57;
    /// <summary>Path index of home.</summary>
    public const int Home = PathLength - 1;
    /// <summary>The last path index on the shared track (the home entry).</summary>
    public const int LastTrack = PathLength - 7;
    /// <summary>
    /// The track square between the home entry and the start square: a pawn going round (its home column still
    /// shut) walks it. It is on no path of its own corner, so it has an index of its own, apart from the indexes
    /// a move beyond home would reach.
    /// </summary>
    public const int LapSquare = 100;
    /// <summary>Squares: the track, then five column squares per corner, then the four homes.</summary>
    public const int Squares = TrackLength + Corners * 5 + Corners;
    /// <summary>Track squares between one corner's start and the next one's.</summary>
    public const int CornerSpacing = TrackLength / Corners;

    /// <summary>The square a path index of a corner stands for (<see cref="LapSquare"/> included); -1 for the yard or beyond home.</summary>
    public static int SquareOf(int corner, int index)
    {
        if (index == LapSquare) return (corner * CornerSpacing + LastTrack + 1) % TrackLength;
        if (index < 0 || index > Home) return -1;
        if (index <= LastTrack) return (corner * CornerSpacing + index) % TrackLength;
        if (index < Home) return TrackLength + corner * 5 + (index - LastTrack - 1);
        return TrackLength + Corners * 5 + corner;
    }

    /// <summary>The starts, the stars and the homes are safe; the home columns are not.</summary>
    public static bool IsSafeSquare(int square) =>
        square >= TrackLength + Corners * 5 || (square < TrackLength && square % CornerSpacing is 0 or 8);

    public static bool IsSafe(int corner, int index) => SquareOf(corner, index) is var s && s >= 0 && IsSafeSquare(s);
}
