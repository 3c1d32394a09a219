/*
 * Reads single pixels of the drawn board at points worked out from BoardLayout, so art that drifts
 * away from the squares the rules use is caught. At turns a board position into a pixel and Near
 * compares the colour found there with the expected one. Pawn names and dice faces are checked
 * directly, without the layout.
 */
using System.Numerics;
using Zumbora.Engine;

namespace Zumbora.Tests.Rules;

/// <summary>The drawn board matches the squares the rules use: colours in their corners, safe squares marked.</summary>
public class BoardArtTests
{
    /// <summary>
    /// Board positions count from the centre, so half the board size is added before scaling: (0,
    /// 0) reads the middle pixel. The scale comes from the width alone and serves both axes, which
    /// needs a square picture.
    /// </summary>
    private static Color At(Picture p, Vector2 board)
    {
        float px = p.Width / BoardLayout.Size;
        return p.GetPixel((int)((board.X + BoardLayout.Size / 2) * px), (int)((board.Y + BoardLayout.Size / 2) * px));
    }

    /// <summary>
    /// Compares red, green and blue only; alpha is ignored.
    /// </summary>
    private static bool Near(Color a, Color b) => Math.Abs(a.r - b.r) < 0.05f && Math.Abs(a.g - b.g) < 0.05f && Math.Abs(a.b - b.b) < 0.05f;

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Each_colour_has_its_yard_start_square_and_home_column_where_its_pawns_walk(int colour)
    {
        var board = BoardArt.Board;
        var c = BoardArt.PawnColour[colour];
        // the yard's outer band, the start square's edge, every home-column cell
        Assert.True(Near(c, At(board, BoardLayout.YardCentre[colour] + new Vector2(110, 0))));
        var (sx, sy) = BoardLayout.Track[BoardLayout.StartSquare[colour]];
        Assert.True(Near(c, At(board, BoardLayout.CellCentre(sx, sy) + new Vector2(16, 16))));
        foreach (var (x, y) in BoardLayout.HomeColumn[colour]) Assert.True(Near(c, At(board, BoardLayout.CellCentre(x, y) + new Vector2(12, 0))));
        // the home triangle of the colour
        Assert.True(Near(c, At(board, BoardLayout.Home[colour])));
    }

    [Fact]
    public void Star_squares_carry_a_mark_and_plain_squares_do_not()
    {
        var board = BoardArt.Board;
        foreach (var t in BoardLayout.StarSquares)
        {
            var (x, y) = BoardLayout.Track[t];
            Assert.False(Near(BoardArt.Cream, At(board, BoardLayout.CellCentre(x, y) + new Vector2(0, -13))));
        }
        // The same offset on an ordinary square must be cream, which shows that the difference on
        // the star squares comes from their mark.
        var (px, py) = BoardLayout.Track[3];
        Assert.True(Near(BoardArt.Cream, At(board, BoardLayout.CellCentre(px, py) + new Vector2(0, -13))));
    }

    [Fact]
    public void Pawn_faces_are_named_by_colour_and_dice_faces_show_their_pips()
    {
        Assert.Equal(["01", "02", "03", "04"], BoardArt.Pawns.Select(p => p.name));
        for (int v = 1; v <= 6; v++)
        {
            var face = BoardArt.DiceFaces[v - 1];
            // Counts nearly opaque pixels whose channels add up to less than 1.6, looking at every
            // second one each way. Mid grey adds up to 1.5 and counts, white adds up to 3 and does
            // not; a single hit is enough.
            int dark = 0;
            for (int y = 0; y < face.Height; y += 2)
                for (int x = 0; x < face.Width; x += 2)
                {
                    var p = face.GetPixel(x, y);
                    if (p.a > 0.9f && p.r + p.g + p.b < 1.6f) dark++;
                }
            Assert.True(dark > 0, $"face {v} has no pips");
        }
    }
}
