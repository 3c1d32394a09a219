/*
 * Paints the round portraits for players and robots, and trims downloaded pictures to the same
 * shape. The first read of Avatars or BotAvatars runs a Lazy factory that draws that whole set
 * through DrawAvatar or DrawBot; later reads return the same array, so a change to an entry would
 * show everywhere it is used. Both painters work from back to front, because a later shape covers
 * an earlier one, and then crop the result to a circle. DecodePortrait stands apart: it edits the
 * alpha of the picture it decodes and keeps nothing here.
 */
using System.Numerics;
using Zumbora.Engine;
using static Zumbora.PaintKit;

namespace Zumbora;

/// <summary>
/// Player avatars and bot pictures, drawn in code once per process and shared by every host (never changed
/// after drawing). Each avatar is a round portrait: backdrop, shoulders, face, hair and one finishing touch.
/// </summary>
public static class AvatarArt
{
    /// <summary>
    /// The painters place their shapes with literal coordinates for a canvas of 128, centre (64,
    /// 64), y growing downward, so changing this number alone would not rescale the art.
    /// </summary>
    public const int Size = 128;

    /// <summary>
    /// A downloaded portrait (the social network's picture) decoded and cut to a circle, so it sits in the round
    /// frames as the drawn avatars do; null when the bytes are not a picture.
    /// </summary>
    public static Picture? DecodePortrait(string name, byte[] encoded)
    {
        if (Picture.Decode(name, encoded) is not { } p) return null;
        // The radius is half the shorter side: a 200 by 100 picture keeps a disc of radius 50 in
        // its middle, and stays 200 wide with transparent sides.
        float cx = p.Width / 2f, cy = p.Height / 2f, r = Math.Min(p.Width, p.Height) / 2f;
        var px = p.Pixels;
        for (int y = 0; y < p.Height; y++)
            for (int x = 0; x < p.Width; x++)
            {
                // Distance is taken from the middle of the pixel, hence the added half.
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                // one pixel of soft edge
                float cover = Math.Clamp(r - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0f, 1f);
                if (cover >= 1f) continue;
                // Each pixel takes four bytes with alpha last: in a picture 100 wide, the alpha of
                // x = 2, y = 1 is at (100 + 2) * 4 + 3 = 411.
                int i = (y * p.Width + x) * 4 + 3;
                // Scaling the present alpha, rather than replacing it, keeps transparent parts of
                // the source transparent. The cast drops the fraction, so 255 at half cover
                // becomes 127.
                px[i] = (byte)(px[i] * cover);
            }
        p.MarkChanged();
        return p;
    }

    /// <summary>
    /// DrawAvatar handles a style in two places: behind the head for Long, Bob, Ponytail, Bun and
    /// Curly, and in front of the face for all ten. A new style needs at least the front case, or
    /// the head stays bare.
    /// </summary>
    private enum Hair { Short, Long, Bun, Spiky, Cap, Curly, Ponytail, SidePart, Bald, Bob }
    private enum Extra { None, Glasses, Shades, Headband, Earrings, Beard, Bow, Freckles, Mustache }

    /// <summary>
    /// Colours are hex strings, parsed when the portrait is drawn. HairColour also paints the
    /// brows, the cap, the beard and the mustache, so it matters for Bald and Cap too.
    /// </summary>
    private sealed record Look(string Bg, string Bg2, string Skin, string HairColour, Hair Hair, string Shirt, Extra Extra, bool Wink = false);

    /// <summary>
    /// Position is identity: EditProfileController stores the index of the chosen avatar as its key
    /// and may look it up in this set, so inserting or reordering rows would give saved keys
    /// another face. Append new looks at the end.
    /// </summary>
    private static readonly Look[] s_looks =
    [
        new("#4FC3F7", "#0277BD", "#F6C7A1", "#4E342E", Hair.Short, "#E53935", Extra.None),
        new("#F48FB1", "#C2185B", "#F1C27D", "#212121", Hair.Long, "#7E57C2", Extra.Earrings),
        new("#AED581", "#558B2F", "#8D5524", "#1B1B1B", Hair.Curly, "#FFB300", Extra.Glasses),
        new("#FFD54F", "#F57F17", "#FFDBAC", "#F9A825", Hair.Ponytail, "#26A69A", Extra.Bow),
        new("#9575CD", "#4527A0", "#C68642", "#3E2723", Hair.Spiky, "#EF6C00", Extra.Shades),
        new("#4DB6AC", "#00695C", "#F6C7A1", "#BF360C", Hair.Bob, "#3949AB", Extra.Freckles),
        new("#FF8A65", "#D84315", "#E0AC69", "#263238", Hair.Cap, "#1E88E5", Extra.None, true),
        new("#90A4AE", "#37474F", "#FFDBAC", "#6D4C41", Hair.SidePart, "#43A047", Extra.Beard),
        new("#CE93D8", "#6A1B9A", "#8D5524", "#111111", Hair.Bun, "#F06292", Extra.Earrings),
        new("#81D4FA", "#01579B", "#F1C27D", "#9E9E9E", Hair.Bald, "#5D4037", Extra.Mustache),
        new("#FFF176", "#FBC02D", "#C68642", "#4E342E", Hair.Long, "#00897B", Extra.Headband),
        new("#A5D6A7", "#2E7D32", "#FFDBAC", "#D84315", Hair.Curly, "#8E24AA", Extra.Freckles, true),
        new("#EF9A9A", "#C62828", "#E0AC69", "#212121", Hair.Short, "#FDD835", Extra.Glasses),
        new("#80CBC4", "#00796B", "#8D5524", "#3E2723", Hair.Ponytail, "#E91E63", Extra.None),
        new("#B39DDB", "#512DA8", "#F6C7A1", "#FFCA28", Hair.Spiky, "#0097A7", Extra.None, true),
        new("#FFCC80", "#EF6C00", "#F1C27D", "#5D4037", Hair.Cap, "#C0CA33", Extra.Beard),
        new("#90CAF9", "#1565C0", "#FFDBAC", "#8D6E63", Hair.Bob, "#FF7043", Extra.Glasses),
        new("#F8BBD0", "#AD1457", "#C68642", "#1B1B1B", Hair.Bun, "#42A5F5", Extra.Bow),
        new("#C5E1A5", "#689F38", "#E0AC69", "#6D4C41", Hair.SidePart, "#7B1FA2", Extra.Shades),
        new("#B0BEC5", "#455A64", "#8D5524", "#212121", Hair.Bald, "#FFA000", Extra.Beard),
        new("#FFAB91", "#BF360C", "#FFDBAC", "#EEEEEE", Hair.Short, "#546E7A", Extra.Mustache),
        new("#80DEEA", "#00838F", "#F6C7A1", "#AD1457", Hair.Long, "#FFEB3B", Extra.Headband),
        new("#E6EE9C", "#9E9D24", "#C68642", "#FF7043", Hair.Curly, "#3F51B5", Extra.Earrings),
        new("#D1C4E9", "#5E35B1", "#F1C27D", "#263238", Hair.Spiky, "#D81B60", Extra.Glasses),
    ];

    private static readonly Lazy<Picture[]> s_avatars = new(() => s_looks.Select((l, i) => DrawAvatar("avatar" + i, l)).ToArray());
    /// <summary>
    /// The count must not exceed the length of s_botShell and s_botEyes. Those arrays are declared
    /// further down and static fields are set in textual order, so drawing here without the Lazy
    /// would find them still null.
    /// </summary>
    private static readonly Lazy<Picture[]> s_bots = new(() => Enumerable.Range(0, 8).Select(DrawBot).ToArray());

    /// <summary>The player avatars (24 distinct portraits).</summary>
    public static Picture[] Avatars => s_avatars.Value;

    /// <summary>Pictures for computer players in online rooms: eight robots.</summary>
    public static Picture[] BotAvatars => s_bots.Value;

    /// <summary>
    /// Builds one portrait from its Look. The order of the blocks is the layering: back hair,
    /// shirt, neck, ears, face, front hair, features, extra.
    /// </summary>
    private static Picture DrawAvatar(string name, Look l)
    {
        var pic = Picture.Draw(name, Size, Size, c =>
        {
            var centre = V(64, 64);
            c.ShadedDisc(centre, 64, Color.Hex(l.Bg), Color.Hex(l.Bg2));
            c.Ring(centre, 52, 2, Color.white.WithAlpha(0.18f));
            var skin = Color.Hex(l.Skin);
            var hair = Color.Hex(l.HairColour);
            var shirt = Color.Hex(l.Shirt);
            // back hair
            switch (l.Hair)
            {
                // Spans x 30 to 98 while the face spans 38 to 90, so hair shows on both sides; the
                // shirt later covers its lower end.
                case Hair.Long: c.FillRoundedRect(new Rect(30, 30, 68, 78), 30, hair.Shade(-0.1f)); break;
                case Hair.Bob: c.FillRoundedRect(new Rect(33, 30, 62, 58), 26, hair.Shade(-0.1f)); break;
                case Hair.Ponytail: c.FillEllipse(new Rect(84, 40, 24, 44), hair.Shade(-0.15f)); break;
                case Hair.Bun: c.FillCircle(V(64, 24), 15, hair.Shade(-0.05f)); break;
                case Hair.Curly:
                    for (int i = 0; i < 11; i++)
                    {
                        // Eleven curls run from 0.95π to 2.05π. With y downward that passes over
                        // the top of the head: i = 5 gives 1.5π, which is the point (64, 26).
                        float a = MathF.PI * (0.95f + i * 0.11f);
                        c.FillCircle(V(64 + MathF.Cos(a) * 30, 56 + MathF.Sin(a) * 30), 13, hair.Shade(-0.05f));
                    }
                    break;
            }
            // shoulders and neck
            c.FillEllipse(new Rect(18, 98, 92, 62), shirt);
            c.FillEllipse(new Rect(40, 100, 48, 16), shirt.Shade(-0.2f));
            c.FillRoundedRect(new Rect(55, 80, 18, 26), 6, skin.Shade(-0.12f));
            // ears and face
            c.FillCircle(V(38, 62), 7, skin.Shade(-0.05f));
            c.FillCircle(V(90, 62), 7, skin.Shade(-0.05f));
            c.FillEllipse(new Rect(38, 32, 52, 60), skin);
            // front hair
            switch (l.Hair)
            {
                case Hair.Short or Hair.Long or Hair.Ponytail or Hair.Bun or Hair.Bob:
                    c.FillEllipse(new Rect(36, 26, 56, 30), hair);
                    // The hairline is made by painting skin over the lower part of the hair
                    // ellipse, which leaves a fringe above it. The eyes must therefore come later.
                    c.FillEllipse(new Rect(40, 40, 48, 26), skin);
                    if (l.Hair == Hair.Bob) { c.FillRoundedRect(new Rect(35, 36, 10, 40), 5, hair); c.FillRoundedRect(new Rect(83, 36, 10, 40), 5, hair); }
                    break;
                case Hair.SidePart:
                    c.FillEllipse(new Rect(35, 25, 58, 30), hair);
                    // This skin patch is centred on x = 70 instead of 64, which leaves more hair
                    // on the left and makes the parting.
                    c.FillEllipse(new Rect(50, 40, 40, 24), skin);
                    c.FillPolygon([V(40, 40), V(60, 30), V(50, 52)], hair);
                    break;
                case Hair.Spiky:
                    for (int i = 0; i < 6; i++)
                    {
                        float x = 38 + i * 10;
                        // Bases are 16 wide at steps of 10, so neighbours overlap. Tips lean left
                        // and right in turn at heights 16, 19 and 22: i = 0 has base 34 to 50 and
                        // tip (41, 16), i = 1 has base 44 to 60 and tip (57, 19).
                        c.Triangle(V(x - 4, 44), V(x + 12, 44), V(x + 6 + (i % 2 == 0 ? -3 : 3), 16 + (i % 3) * 3), hair);
                    }
                    c.FillEllipse(new Rect(37, 28, 54, 20), hair);
                    break;
                case Hair.Curly:
                    for (int i = 0; i < 6; i++) c.FillCircle(V(44 + i * 8, 36 + (i % 2) * 3), 8, hair);
                    break;
                case Hair.Cap:
                    c.FillEllipse(new Rect(36, 22, 56, 34), hair);
                    c.FillRect(new Rect(36, 38, 56, 6), hair);
                    c.FillRoundedRect(new Rect(60, 38, 40, 8), 4, hair.Shade(-0.25f));
                    c.FillCircle(V(64, 23), 3, hair.Shade(0.3f));
                    break;
                case Hair.Bald:
                    c.FillEllipse(new Rect(50, 36, 14, 7), Color.white.WithAlpha(0.3f));
                    c.FillEllipse(new Rect(34, 50, 8, 18), hair);
                    c.FillEllipse(new Rect(86, 50, 8, 18), hair);
                    break;
            }
            // eyes, brows, cheeks, mouth
            var ink = Color.Hex("#2B2118");
            c.FillEllipse(new Rect(47, 56, 11, 12), Color.white);
            c.FillCircle(V(53, 62.5f), 3.6f, ink);
            c.FillCircle(V(54.2f, 61.2f), 1.2f, Color.white);
            // Arc angles are in degrees and y grows downward, so 200 to 340 passes 270, the top,
            // and gives a closed, arched eye. The mouth's 25 to 155 passes the bottom and gives a
            // smile.
            if (l.Wink) c.Arc(V(75, 63), 5, 2.6f, 200, 340, ink);
            else
            {
                c.FillEllipse(new Rect(70, 56, 11, 12), Color.white);
                c.FillCircle(V(76, 62.5f), 3.6f, ink);
                c.FillCircle(V(77.2f, 61.2f), 1.2f, Color.white);
            }
            c.Line(V(47, 51), V(57, 49.5f), 2.6f, hair.Shade(-0.2f));
            c.Line(V(71, 49.5f), V(81, 51), 2.6f, hair.Shade(-0.2f));
            c.FillEllipse(new Rect(42, 70, 11, 7), Color.Hex("#FF6F61").WithAlpha(0.35f));
            c.FillEllipse(new Rect(75, 70, 11, 7), Color.Hex("#FF6F61").WithAlpha(0.35f));
            c.Arc(V(64, 72), 9, 3, 25, 155, Color.Hex("#A0302B"));
            // finishing touch
            switch (l.Extra)
            {
                case Extra.Glasses:
                    c.Ring(V(52.5f, 62), 8, 2.4f, Color.Hex("#37474F"));
                    c.Ring(V(75.5f, 62), 8, 2.4f, Color.Hex("#37474F"));
                    // The rings sit on the centres of the eye whites, 52.5 and 75.5, with radius
                    // 8; the bridge fills the gap between their inner edges, 60.5 to 67.5.
                    c.Line(V(60, 61), V(68, 61), 2.2f, Color.Hex("#37474F"));
                    break;
                case Extra.Shades:
                    c.FillRoundedRect(new Rect(43, 55, 19, 13), 5, Color.Hex("#1C1C1C"));
                    c.FillRoundedRect(new Rect(66, 55, 19, 13), 5, Color.Hex("#1C1C1C"));
                    c.Line(V(60, 59), V(68, 59), 2.4f, Color.Hex("#1C1C1C"));
                    c.Line(V(46, 58), V(52, 57), 1.6f, Color.white.WithAlpha(0.5f));
                    break;
                case Extra.Headband:
                    c.FillRoundedRect(new Rect(38, 38, 52, 7), 3, Color.Hex("#FF4081"));
                    break;
                case Extra.Earrings:
                    c.FillCircle(V(37, 72), 3.2f, Color.Hex("#FFD54F"));
                    c.FillCircle(V(91, 72), 3.2f, Color.Hex("#FFD54F"));
                    break;
                case Extra.Beard:
                    c.FillEllipse(new Rect(42, 66, 44, 30), hair);
                    // The beard has just covered the mouth, so a patch of skin is opened in it and
                    // a smaller mouth is drawn again on top.
                    c.FillEllipse(new Rect(55, 68, 18, 10), skin);
                    c.Arc(V(64, 71), 6, 2.6f, 25, 155, Color.Hex("#A0302B"));
                    break;
                case Extra.Mustache:
                    c.FillEllipse(new Rect(52, 66, 13, 6), hair);
                    c.FillEllipse(new Rect(63, 66, 13, 6), hair);
                    break;
                case Extra.Bow:
                    c.Triangle(V(80, 30), V(94, 22), V(94, 40), Color.Hex("#FF4081"));
                    c.Triangle(V(80, 30), V(66, 22), V(66, 40), Color.Hex("#FF4081"));
                    c.FillCircle(V(80, 31), 4, Color.Hex("#C2185B"));
                    break;
                case Extra.Freckles:
                    // The last three spots mirror the first three about x = 64: 46 pairs with 82,
                    // 50 with 78 and 44 with 84.
                    foreach (var (x, y) in new[] { (46f, 70f), (50f, 73f), (44f, 74f), (82f, 70f), (78f, 73f), (84f, 74f) })
                        c.FillCircle(V(x, y), 1.3f, Color.Hex("#A1664A"));
                    break;
            }
        });
        // Cropping comes last because the shirt runs outside the backdrop disc near the bottom.
        CropToCircle(pic, V(64, 64), 63.5f);
        pic.MarkChanged();
        return pic;
    }

    /// <summary>
    /// Entry i pairs with entry i of s_botEyes, so both lists must grow together.
    /// </summary>
    private static readonly string[] s_botShell = ["#B0BEC5", "#FFB74D", "#81C784", "#64B5F6", "#E57373", "#BA68C8", "#4DD0E1", "#FFF176"];
    private static readonly string[] s_botEyes = ["#00E5FF", "#FF1744", "#76FF03", "#FFEA00", "#18FFFF", "#FF9100", "#E040FB", "#2979FF"];

    private static Picture DrawBot(int i)
    {
        var pic = Picture.Draw("bot" + i, Size, Size, c =>
        {
            var shell = Color.Hex(s_botShell[i]);
            var eye = Color.Hex(s_botEyes[i]);
            c.ShadedDisc(V(64, 64), 64, Color.Hex("#37474F"), Color.Hex("#102027"));
            // Scatters five dots without a random source, so every robot has the same ones: k = 2
            // gives 74 % 80 and lands at (64, 94), k = 3 gives 111 % 80 = 31 and lands at (86,
            // 51). The robot is painted over some of them.
            for (int k = 0; k < 5; k++) c.FillCircle(V(20 + k * 22, 20 + (k * 37 % 80)), 1.5f, Color.white.WithAlpha(0.4f));
            // antenna
            c.Line(V(64, 30), V(64, 14), 3, shell.Shade(-0.3f));
            c.FillCircle(V(64, 13), 5, eye);
            // body and head
            c.FillRoundedRect(new Rect(30, 96, 68, 40), 14, shell.Shade(-0.2f));
            c.FillRoundedRect(new Rect(52, 104, 24, 10), 4, eye.WithAlpha(0.7f));
            c.FillRoundedRect(new Rect(58, 82, 12, 16), 3, shell.Shade(-0.35f));
            c.FillRoundedRect(new Rect(30, 28, 68, 58), 16, shell);
            c.FillRoundedRect(new Rect(30, 28, 68, 20), 16, shell.Shade(0.25f).WithAlpha(0.6f));
            c.FillRoundedRect(new Rect(22, 46, 10, 22), 4, shell.Shade(-0.25f));
            c.FillRoundedRect(new Rect(96, 46, 10, 22), 4, shell.Shade(-0.25f));
            // visor and eyes: each robot its own eye shape
            c.FillRoundedRect(new Rect(38, 42, 52, 24), 10, Color.Hex("#1A2327"));
            // Four shapes serve eight robots: 1 and 5 both get bars and differ by their shell and
            // eye colours. The default case, robots 3 and 7, is a single large eye.
            switch (i % 4)
            {
                case 0: c.FillCircle(V(52, 54), 6, eye); c.FillCircle(V(76, 54), 6, eye); break;
                case 1: c.FillRoundedRect(new Rect(44, 51, 16, 6), 3, eye); c.FillRoundedRect(new Rect(68, 51, 16, 6), 3, eye); break;
                case 2: c.Arc(V(52, 57), 6, 3, 200, 340, eye); c.Arc(V(76, 57), 6, 3, 200, 340, eye); break;
                default: c.FillCircle(V(64, 54), 8, eye); c.FillCircle(V(64, 54), 3, Color.white); break;
            }
            // mouth grill
            for (int k = 0; k < 5; k++) c.FillRoundedRect(new Rect(47 + k * 7, 72, 4, 8), 2, shell.Shade(-0.4f));
        });
        CropToCircle(pic, V(64, 64), 63.5f);
        pic.MarkChanged();
        return pic;
    }
}
