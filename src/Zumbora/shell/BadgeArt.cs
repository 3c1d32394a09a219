/*
 * Draws the crown, the medals for places 1 to 4, the star and the coin. Each property reads its
 * own Lazy, so a picture is painted at its first use and then shared; the four medals are painted
 * together. Depth comes from layering: a darker shape goes down first and the bright one lies
 * slightly higher.
 */
using Zumbora.Engine;
using static Zumbora.PaintKit;

namespace Zumbora;

/// <summary>The crown, the place badges 1 to 4 and the result star, drawn once per process.</summary>
public static class BadgeArt
{
    private static readonly Lazy<Picture> s_crown = new(DrawCrown);
    private static readonly Lazy<Picture[]> s_places = new(() => [DrawPlace(1), DrawPlace(2), DrawPlace(3), DrawPlace(4)]);
    private static readonly Lazy<Picture> s_star = new(() => Picture.Draw("star", 96, 96, c =>
    {
        c.FillStar(V(48, 52), 44, 19, Color.Hex("#C77C00"));
        c.FillStar(V(48, 48), 44, 19, Color.Hex("#FFC83D"));
        c.FillStar(V(48, 46), 26, 11, Color.Hex("#FFE48A"));
    }));
    private static readonly Lazy<Picture> s_coin = new(() => Picture.Draw("coin", 64, 64, c =>
    {
        // The dark disc sits 3 lower than the face with the same radius, so it shows as a rim at
        // the bottom.
        c.FillCircle(V(32, 34), 29, Color.Hex("#B87900"));
        c.ShadedDisc(V(32, 31), 29, Color.Hex("#FFF3A0"), Color.Hex("#F2A900"));
        c.Ring(V(32, 31), 21, 3, Color.Hex("#D18A00"));
        c.FillStar(V(32, 31), 13, 6, Color.Hex("#D18A00"));
    }));

    public static Picture Crown => s_crown.Value;
    /// <summary>Entry p − 1 is the badge of place p.</summary>
    public static Picture[] Places => s_places.Value;
    public static Picture Star => s_star.Value;
    public static Picture Coin => s_coin.Value;

    private static Picture DrawCrown() => Picture.Draw("crown", 96, 72, c =>
    {
        var gold = Color.Hex("#FFC83D");
        c.FillPolygon([V(8, 22), V(28, 42), V(48, 8), V(68, 42), V(88, 22), V(80, 66), V(16, 66)], Color.Hex("#C77C00"));
        c.FillPolygon([V(10, 20), V(29, 38), V(48, 4), V(67, 38), V(86, 20), V(79, 60), V(17, 60)], gold);
        c.FillRoundedRect(new Rect(15, 54, 66, 12), 4, Color.Hex("#E9A400"));
        // Centred at 6 with radius 6, the jewel just touches the top of the canvas.
        c.FillCircle(V(48, 6), 6, Color.Hex("#E53935"));
        c.FillCircle(V(10, 20), 5, Color.Hex("#42A5F5"));
        c.FillCircle(V(86, 20), 5, Color.Hex("#42A5F5"));
        c.FillCircle(V(48, 46), 6, Color.Hex("#66BB6A"));
    });

    /// <summary>
    /// Row p − 1 serves place p: two colours for the disc, then one for rim, ring and digit.
    /// </summary>
    private static readonly string[][] s_medal =
    [
        ["#FFE27A", "#E8A200", "#B87300"],
        ["#F1F4F8", "#AEB7C4", "#77818F"],
        ["#F6C29A", "#CD7F32", "#8E5220"],
        ["#C9D3F0", "#7E8DC0", "#4D5A8A"],
    ];

    /// <summary>
    /// Takes 1 to 4; another number has no row in s_medal and throws.
    /// </summary>
    private static Picture DrawPlace(int place) => Picture.Draw("place" + place, 80, 96, c =>
    {
        var m = s_medal[place - 1];
        // ribbon
        c.FillPolygon([V(20, 0), V(38, 0), V(46, 40), V(30, 44)], Color.Hex("#E53950"));
        // The ribbons cross, and their ends at y 40 to 44 vanish under the medal, whose top is at
        // 26.
        c.FillPolygon([V(60, 0), V(42, 0), V(34, 40), V(50, 44)], Color.Hex("#3D7BF2"));
        c.FillCircle(V(40, 60), 34, Color.Hex(m[2]));
        c.ShadedDisc(V(40, 58), 32, Color.Hex(m[0]), Color.Hex(m[1]));
        c.Ring(V(40, 58), 25, 3, Color.Hex(m[2]).WithAlpha(0.7f));
        c.Digit(place, new Rect(27, 42, 26, 32), 6.5f, Color.Hex(m[2]).Shade(-0.35f));
    });
}
