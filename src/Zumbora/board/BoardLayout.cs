using System.Numerics;

namespace Zumbora;

/// <summary>
/// Geometry of the standard cross board: 15 × 15 cells of 40 units (600 × 600), origin at the board's centre,
/// y down. Corners run clockwise on screen from the bottom left (blue, red, green, yellow) and pawns travel
/// clockwise.
/// </summary>
public static class BoardLayout
{
    public const float Size = 600f;
    public const float Cell = 40f;
    public const int TrackLength = 52;
    public const int PathLength = 57;

    /// <summary>
    /// The track squares in their container order, walking the track from the top arm's right column down.
    /// With this order the fixed drawing lists name the vertical runs: 0–5, 11–13 and 19–24 run downwards on
    /// screen (a lower pawn is drawn over the one above it), 26–31, 37–39 and 45–50 run upwards.
    /// </summary>
    public static readonly (int x, int y)[] Track = BuildTrack();

    /// <summary>
    /// The colour a corner plays when the local player picked <paramref name="choice"/>: the picked colour sits in
    /// the local corner 0 and the others follow in the fixed colour order round the board.
    /// </summary>
    public static int CornerColour(int corner, int choice) => ((corner + choice) % 4 + 4) % 4;

    /// <summary>Index in <see cref="Track"/> of each colour's start square.</summary>
    public static readonly int[] StartSquare = [27, 40, 1, 14];

    /// <summary>The four star squares, eight steps after each start.</summary>
    public static readonly int[] StarSquares = [35, 48, 9, 22];

    /// <summary>Each colour's five home-column cells, in walking order.</summary>
    public static readonly (int x, int y)[][] HomeColumn =
    [
        [(7, 13), (7, 12), (7, 11), (7, 10), (7, 9)],
        [(1, 7), (2, 7), (3, 7), (4, 7), (5, 7)],
        [(7, 1), (7, 2), (7, 3), (7, 4), (7, 5)],
        [(13, 7), (12, 7), (11, 7), (10, 7), (9, 7)],
    ];

    /// <summary>Each colour's home: the middle of its triangle in the centre.</summary>
    public static readonly Vector2[] Home = [new(0, 40), new(-40, 0), new(0, -40), new(40, 0)];

    /// <summary>Centre of each colour's yard.</summary>
    public static readonly Vector2[] YardCentre = [new(-180, 180), new(-180, -180), new(180, -180), new(180, 180)];

    public static Vector2 CellCentre(int x, int y) => new(-Size / 2 + Cell * x + Cell / 2, -Size / 2 + Cell * y + Cell / 2);

    public static Vector2 YardSpot(int colour, int pawn) =>
        YardCentre[colour] + new Vector2(pawn % 2 == 0 ? -44 : 44, pawn < 2 ? -44 : 44);

    public static bool IsSafeTrackSquare(int t) => Array.IndexOf(StartSquare, t) >= 0 || Array.IndexOf(StarSquares, t) >= 0;

    private static (int, int)[] BuildTrack()
    {
        var t = new List<(int, int)>(TrackLength);
        for (int y = 0; y <= 5; y++) t.Add((8, y));
        for (int x = 9; x <= 14; x++) t.Add((x, 6));
        t.Add((14, 7));
        t.Add((14, 8));
        for (int x = 13; x >= 9; x--) t.Add((x, 8));
        for (int y = 9; y <= 14; y++) t.Add((8, y));
        t.Add((7, 14));
        for (int y = 14; y >= 9; y--) t.Add((6, y));
        for (int x = 5; x >= 0; x--) t.Add((x, 8));
        t.Add((0, 7));
        t.Add((0, 6));
        for (int x = 1; x <= 5; x++) t.Add((x, 6));
        for (int y = 5; y >= 0; y--) t.Add((6, y));
        t.Add((7, 0));
        return t.ToArray();
    }
}
