/*
 * Paints 72 small pictures, six packs of twelve, on the first read of All and hands out the same
 * array afterwards. Draw sends a pack number to that pack's painter, and the painter's switch
 * turns the position within the pack into shapes. Face, Eyes, Smile, OpenGrin and Cloud hold the
 * parts that several pictures share. Order within a case is layering: what comes before Face lies
 * behind the head, what follows lies on it. Angles are in degrees for Arc but in radians for the
 * loops that use MathF.Cos and MathF.Sin.
 */
using System.Numerics;
using Zumbora.Engine;
using static Zumbora.PaintKit;

namespace Zumbora;

/// <summary>
/// The in-match emoji: six packs of twelve pictures (faces, moods, animals, symbols, food, nature), drawn in
/// code once per process and shared by every host.
/// </summary>
public static class EmojiArt
{
    /// <summary>
    /// The painters use literal coordinates for a canvas of 96 with its centre at (48, 48), so this
    /// number cannot be changed without redrawing them.
    /// </summary>
    public const int Size = 96;
    /// <summary>
    /// Each painter has cases 0 to 10 and a default for 11. A higher count would not fail; it would
    /// repeat the last picture of each pack.
    /// </summary>
    public const int PerPack = 12;
    /// <summary>
    /// Draw sends pack 5 and anything above it to Nature, so a seventh pack needs its own case
    /// there as well as a higher count here.
    /// </summary>
    public const int Packs = 6;

    /// <summary>
    /// The factory uses the colours declared below it. They are ready by then, because it runs at
    /// the first read of All, after the static fields have been set.
    /// </summary>
    private static readonly Lazy<Picture[]> s_all = new(() =>
    {
        var list = new List<Picture>(PerPack * Packs);
        // The position in the list is p * 12 + i: pack 2, picture 3, the panda, is entry 27 and is
        // named emoji2_3. The callback captures both loop variables, which a for loop shares
        // between its rounds, so it has to run before Picture.Draw returns.
        for (int p = 0; p < Packs; p++)
            for (int i = 0; i < PerPack; i++)
                list.Add(Picture.Draw($"emoji{p}_{i}", Size, Size, c => Draw(c, p, i)));
        return list.ToArray();
    });

    /// <summary>All 72 pictures, pack after pack.</summary>
    public static Picture[] All => s_all.Value;

    /// <summary>
    /// Used for eyes and mouths, and also for solid dark parts such as the panda's ears and the
    /// melon seeds, so a change here reaches several packs.
    /// </summary>
    private static readonly Color Ink = Color.Hex("#3E2723");
    private static readonly Color Yellow = Color.Hex("#FFD23F");
    private static readonly Color YellowRim = Color.Hex("#F4A100");
    private static readonly Color Tongue = Color.Hex("#FF6B81");

    private static void Draw(PictureCanvas c, int pack, int i)
    {
        switch (pack)
        {
            case 0: Smiley(c, i); break;
            case 1: Mood(c, i); break;
            case 2: Animal(c, i); break;
            case 3: Symbol(c, i); break;
            case 4: Food(c, i); break;
            default: Nature(c, i); break;
        }
    }

    /// <summary>
    /// Lays down the round head that most faces start from. The faint black disc is 3 lower than
    /// the head and shows only as a thin shadow below it; the head reaches from 6 to 90 both ways,
    /// and features are placed within that.
    /// </summary>
    private static void Face(PictureCanvas c, Color light, Color rim)
    {
        c.FillCircle(V(48, 51), 42, Color.black.WithAlpha(0.15f));
        c.ShadedDisc(V(48, 48), 42, light.Shade(0.35f), rim);
    }

    /// <summary>
    /// Draws two upright ovals centred on x 32 and 64, the same distance from the middle. Here y is
    /// their centre and r half their width: the defaults give ovals 10 wide and 13 high, from y
    /// 33.5 to 46.5. A larger y moves them down, which makes room for brows.
    /// </summary>
    private static void Eyes(PictureCanvas c, float y = 40, float r = 5)
    {
        c.FillEllipse(new Rect(32 - r, y - r * 1.3f, r * 2, r * 2.6f), Ink);
        c.FillEllipse(new Rect(64 - r, y - r * 1.3f, r * 2, r * 2.6f), Ink);
    }

    /// <summary>
    /// The angles 20 to 160 pass 90, the lowest point of the circle, so the ends turn up. With the
    /// defaults the curve bottoms out at 52 + 18 = 70.
    /// </summary>
    private static void Smile(PictureCanvas c, float r = 18, float y = 52) => c.Arc(V(48, y), r, 4.5f, 20, 160, Ink);

    /// <summary>
    /// Here y is the upper edge of the mouth, not its centre: the default fills 56 to 76. The strip
    /// of teeth goes on last, along that edge.
    /// </summary>
    private static void OpenGrin(PictureCanvas c, float y = 56)
    {
        c.FillPolygon([V(26, y), V(70, y), V(64, y + 14), V(48, y + 20), V(32, y + 14)], Ink);
        c.FillRoundedRect(new Rect(30, y, 36, 6), 2, Color.white);
    }

    /// <summary>
    /// All twelve share the yellow head, so it is drawn once before the switch and each case adds
    /// only features.
    /// </summary>
    private static void Smiley(PictureCanvas c, int i)
    {
        Face(c, Yellow, YellowRim);
        switch (i)
        {
            case 0: Eyes(c); Smile(c); break; // happy
            case 1: Eyes(c); OpenGrin(c); break; // grin
            case 2: // tears of joy
                // Arcs from 200 to 340 bulge upward and read as eyes squeezed by laughter. The
                // same arcs from 20 to 160, as in the sleepy face, hang down and read as closed
                // lids.
                c.Arc(V(32, 42), 7, 4, 200, 340, Ink); c.Arc(V(64, 42), 7, 4, 200, 340, Ink); OpenGrin(c);
                c.FillEllipse(new Rect(10, 44, 12, 18), Color.Hex("#4FC3F7")); c.FillEllipse(new Rect(74, 44, 12, 18), Color.Hex("#4FC3F7"));
                break;
            case 3: c.FillEllipse(new Rect(27, 33, 10, 14), Ink); c.Arc(V(64, 42), 7, 4, 200, 340, Ink); Smile(c); break; // wink
            // Only one eye is open, so Eyes cannot be used; the left oval is placed by hand where
            // Eyes would put it.
            case 4: // heart eyes
                c.Heart(V(32, 40), 22, Color.Hex("#E53935")); c.Heart(V(64, 40), 22, Color.Hex("#E53935")); Smile(c); break;
            case 5: // cool
                c.FillRoundedRect(new Rect(16, 32, 28, 16), 6, Ink); c.FillRoundedRect(new Rect(52, 32, 28, 16), 6, Ink);
                c.Line(V(40, 36), V(56, 36), 4, Ink); c.Line(V(21, 36), V(29, 35), 2, Color.white.WithAlpha(0.6f));
                // The smirk is a smile cut short. Its right end, at 20 degrees, lies near (63,
                // 62), while the left end, at 120 degrees, stops near (46, 68), so one corner is
                // higher than the other.
                c.Arc(V(52, 58), 12, 4.5f, 20, 120, Ink);
                break;
            case 6: Eyes(c, 38, 6); c.FillEllipse(new Rect(39, 56, 18, 22), Ink); break; // surprised
            // For a frown the circle's centre lies below the mouth: centre 76 and radius 14 put
            // the top of the curve at 62, and its ends drop to 69.
            case 7: Eyes(c); c.Arc(V(48, 76), 14, 4.5f, 210, 330, Ink); break; // sad
            case 8: // crying
                Eyes(c); c.Arc(V(48, 78), 14, 4.5f, 210, 330, Ink);
                c.FillEllipse(new Rect(26, 48, 10, 22), Color.Hex("#4FC3F7"));
                break;
            case 9: // angry
                // The eyes move down to 44 so that the brows, which slope down towards the nose
                // from 30 to 38, stay mostly above them.
                Eyes(c, 44); c.Line(V(22, 30), V(40, 38), 5, Ink); c.Line(V(74, 30), V(56, 38), 5, Ink);
                c.Arc(V(48, 78), 14, 4.5f, 215, 325, Ink);
                break;
            case 10: // tongue
                Eyes(c); c.Line(V(30, 58), V(66, 58), 4.5f, Ink);
                // The tongue starts at y = 58, on the mouth line, and is drawn after it, so it
                // seems to hang out over the lip.
                c.FillRoundedRect(new Rect(40, 58, 18, 18), 9, Tongue); c.Line(V(49, 60), V(49, 70), 2, Tongue.Shade(-0.2f));
                break;
            default: // sleepy
                c.Arc(V(32, 40), 7, 4, 20, 160, Ink); c.Arc(V(64, 40), 7, 4, 20, 160, Ink);
                c.FillEllipse(new Rect(42, 60, 12, 10), Ink);
                // Three strokes form a Z in the corner beyond the head: top bar, diagonal, bottom
                // bar.
                c.Line(V(70, 12), V(82, 12), 3, Color.Hex("#5C6BC0")); c.Line(V(82, 12), V(70, 24), 3, Color.Hex("#5C6BC0")); c.Line(V(70, 24), V(82, 24), 3, Color.Hex("#5C6BC0"));
                break;
        }
    }

    /// <summary>
    /// The heads differ in colour, and some cases need shapes behind the head, so each case calls
    /// Face itself at the right moment. The skull does without Face and builds its own outline.
    /// </summary>
    private static void Mood(PictureCanvas c, int i)
    {
        switch (i)
        {
            case 0: // devil
                // The horns must come before Face, which then covers their lower corners so that
                // they seem to grow from the head.
                c.Triangle(V(14, 30), V(26, 4), V(34, 22), Color.Hex("#6A1B9A"));
                c.Triangle(V(82, 30), V(70, 4), V(62, 22), Color.Hex("#6A1B9A"));
                Face(c, Color.Hex("#AB47BC"), Color.Hex("#6A1B9A"));
                c.Line(V(22, 32), V(40, 40), 4, Ink); c.Line(V(74, 32), V(56, 40), 4, Ink); Eyes(c, 46, 4.5f);
                c.Arc(V(48, 54), 16, 4.5f, 20, 160, Ink);
                break;
            case 1: Face(c, Color.Hex("#9CCC65"), Color.Hex("#558B2F")); Eyes(c); c.Line(V(32, 64), V(64, 60), 4.5f, Ink); break; // sick
            case 2: // freezing
                Face(c, Color.Hex("#81D4FA"), Color.Hex("#0277BD")); Eyes(c);
                c.FillRoundedRect(new Rect(28, 58, 40, 14), 5, Color.white);
                // The lines stand at 36, 44, 52 and 60 and split the white bar, 28 to 68, into
                // five teeth of equal width.
                for (int k = 0; k < 4; k++) c.Line(V(36 + k * 8, 58), V(36 + k * 8, 72), 2, Color.Hex("#90A4AE"));
                break;
            case 3: // steaming
                Face(c, Color.Hex("#FF7043"), Color.Hex("#BF360C")); Eyes(c, 44); c.Line(V(22, 32), V(40, 38), 5, Ink); c.Line(V(74, 32), V(56, 38), 5, Ink);
                c.Line(V(34, 66), V(62, 66), 5, Ink);
                break;
            case 4: // angel
                Face(c, Yellow, YellowRim); c.Arc(V(32, 42), 7, 4, 20, 160, Ink); c.Arc(V(64, 42), 7, 4, 20, 160, Ink); Smile(c);
                c.Ring(V(48, 8), 20, 5, Color.Hex("#FFF59D"));
                break;
            case 5: // nerd
                // The bridge runs from 43 to 53, which is exactly from 32 + 11 to 64 − 11, the
                // facing edges of the two rings.
                Face(c, Yellow, YellowRim); c.Ring(V(32, 40), 11, 4, Ink); c.Ring(V(64, 40), 11, 4, Ink); c.Line(V(43, 40), V(53, 40), 4, Ink);
                c.FillCircle(V(32, 40), 4, Ink); c.FillCircle(V(64, 40), 4, Ink); OpenGrin(c, 58);
                break;
            case 6: // kiss
                // The end angle exceeds 360 on purpose: 270 to 450 goes from the top through the
                // right side to the bottom, a half circle open to the left. Stacked at 62 and 74
                // with radius 6, the two meet at y = 68 and form a 3, the pursed lips.
                Face(c, Yellow, YellowRim); Eyes(c); c.Arc(V(48, 62), 6, 4, 270, 450, Ink); c.Arc(V(48, 74), 6, 4, 270, 450, Ink);
                c.Heart(V(78, 66), 20, Color.Hex("#E53935"));
                break;
            case 7: // party
                Face(c, Yellow, YellowRim); Eyes(c); OpenGrin(c);
                c.Triangle(V(56, 16), V(84, 8), V(78, 38), Color.Hex("#29B6F6")); c.FillCircle(V(84, 8), 6, Color.Hex("#FF4081"));
                c.FillCircle(V(12, 20), 3, Color.Hex("#66BB6A")); c.FillCircle(V(20, 8), 3, Color.Hex("#FF7043"));
                break;
            case 8: // thinking
                Face(c, Yellow, YellowRim); Eyes(c); c.Line(V(22, 28), V(38, 24), 4, Ink);
                c.Line(V(38, 64), V(60, 60), 4.5f, Ink); c.FillRoundedRect(new Rect(48, 68, 30, 16), 8, YellowRim);
                break;
            case 9: // dizzy
                Face(c, Yellow, YellowRim);
                // Each round crosses two strokes into an X around (x, 40), once for each eye
                // position.
                foreach (var x in new[] { 32f, 64f }) { c.Line(V(x - 7, 33), V(x + 7, 47), 4, Ink); c.Line(V(x + 7, 33), V(x - 7, 47), 4, Ink); }
                c.FillEllipse(new Rect(40, 58, 16, 16), Ink);
                break;
            case 10: // money
                Face(c, Yellow, YellowRim);
                c.FillRoundedRect(new Rect(22, 32, 20, 16), 4, Color.Hex("#43A047")); c.FillRoundedRect(new Rect(54, 32, 20, 16), 4, Color.Hex("#43A047"));
                OpenGrin(c);
                break;
            default: // skull
                c.FillCircle(V(48, 42), 36, Color.Hex("#ECEFF1")); c.FillRoundedRect(new Rect(28, 60, 40, 26), 8, Color.Hex("#ECEFF1"));
                c.FillCircle(V(34, 44), 10, Ink); c.FillCircle(V(62, 44), 10, Ink); c.Triangle(V(48, 54), V(42, 64), V(54, 64), Ink);
                for (int k = 0; k < 3; k++) c.Line(V(38 + k * 10, 72), V(38 + k * 10, 84), 3, Color.Hex("#90A4AE"));
                break;
        }
    }

    private static void Animal(PictureCanvas c, int i)
    {
        // Declared once for all cases but set only where needed: inner belongs to the cat, and the
        // panda and the lion use neither. A new case must assign them before use, or the compiler
        // rejects it.
        Color fur, inner;
        switch (i)
        {
            case 0: // cat
                fur = Color.Hex("#FFA726"); inner = Color.Hex("#FFCCBC");
                c.Triangle(V(12, 40), V(18, 6), V(42, 22), fur); c.Triangle(V(84, 40), V(78, 6), V(54, 22), fur);
                // The inner ears also come before Face, so the head trims them together with the
                // outer ones.
                c.Triangle(V(18, 32), V(21, 14), V(34, 24), inner); c.Triangle(V(78, 32), V(75, 14), V(62, 24), inner);
                Face(c, fur, fur.Shade(-0.25f)); Eyes(c, 44, 4.5f);
                c.Triangle(V(43, 56), V(53, 56), V(48, 62), Tongue);
                // The factor s mirrors the whiskers about the middle: −1 runs from x 36 out to 14,
                // and 1 from 60 out to 82.
                foreach (var s in new[] { -1f, 1f }) { c.Line(V(48 + s * 12, 62), V(48 + s * 34, 58), 2, Ink); c.Line(V(48 + s * 12, 66), V(48 + s * 34, 68), 2, Ink); }
                break;
            case 1: // dog
                fur = Color.Hex("#D7A86E");
                Face(c, fur, fur.Shade(-0.25f));
                // Unlike the cat's, these ears come after Face, so they hang over the sides of the
                // head instead of standing behind it.
                c.FillEllipse(new Rect(2, 20, 22, 48), Color.Hex("#6D4C41")); c.FillEllipse(new Rect(72, 20, 22, 48), Color.Hex("#6D4C41"));
                c.FillEllipse(new Rect(28, 50, 40, 32), Color.Hex("#FFF3E0")); Eyes(c, 40, 4.5f);
                c.FillEllipse(new Rect(40, 52, 16, 11), Ink); c.FillRoundedRect(new Rect(43, 68, 10, 12), 5, Tongue);
                break;
            case 2: // bear
                fur = Color.Hex("#8D6E63");
                c.FillCircle(V(18, 18), 14, fur.Shade(-0.2f)); c.FillCircle(V(78, 18), 14, fur.Shade(-0.2f));
                c.FillCircle(V(18, 18), 7, Color.Hex("#D7CCC8")); c.FillCircle(V(78, 18), 7, Color.Hex("#D7CCC8"));
                Face(c, fur, fur.Shade(-0.25f)); c.FillEllipse(new Rect(32, 52, 32, 26), Color.Hex("#D7CCC8"));
                Eyes(c, 42, 4.5f); c.FillEllipse(new Rect(41, 54, 14, 10), Ink); c.Arc(V(48, 64), 6, 3, 20, 160, Ink);
                break;
            case 3: // panda
                c.FillCircle(V(18, 18), 14, Ink); c.FillCircle(V(78, 18), 14, Ink);
                Face(c, Color.white, Color.Hex("#CFD8DC"));
                // White dots take the place of the Eyes helper here, because its Ink ovals would
                // disappear on the Ink patches.
                c.FillEllipse(new Rect(20, 32, 22, 26), Ink); c.FillEllipse(new Rect(54, 32, 22, 26), Ink);
                c.FillCircle(V(33, 44), 4, Color.white); c.FillCircle(V(63, 44), 4, Color.white);
                c.FillEllipse(new Rect(41, 56, 14, 10), Ink); c.Arc(V(48, 66), 6, 3, 20, 160, Ink);
                break;
            case 4: // fox
                fur = Color.Hex("#FF7043");
                c.Triangle(V(10, 44), V(14, 4), V(42, 24), fur.Shade(-0.1f)); c.Triangle(V(86, 44), V(82, 4), V(54, 24), fur.Shade(-0.1f));
                Face(c, fur, fur.Shade(-0.25f));
                // The fourth point, (48, 62), dents the upper edge, so the white forms two cheeks
                // that meet at the chin and leaves the orange bridge of the nose between them.
                c.FillPolygon([V(10, 50), V(48, 90), V(86, 50), V(48, 62)], Color.white);
                Eyes(c, 44, 4.5f); c.FillCircle(V(48, 72), 6, Ink);
                break;
            case 5: // pig
                fur = Color.Hex("#F48FB1");
                c.Triangle(V(14, 30), V(18, 6), V(38, 18), fur.Shade(-0.15f)); c.Triangle(V(82, 30), V(78, 6), V(58, 18), fur.Shade(-0.15f));
                Face(c, fur, fur.Shade(-0.25f)); Eyes(c, 38, 4.5f);
                c.FillEllipse(new Rect(30, 50, 36, 24), Color.Hex("#F06292"));
                c.FillEllipse(new Rect(38, 57, 7, 10), Color.Hex("#880E4F")); c.FillEllipse(new Rect(51, 57, 7, 10), Color.Hex("#880E4F"));
                break;
            case 6: // frog
                fur = Color.Hex("#66BB6A");
                // The bumps go behind the head and merge with it, being of the same colour. The
                // whites and pupils follow after Face, which would otherwise cover their lower
                // parts.
                c.FillCircle(V(26, 22), 16, fur); c.FillCircle(V(70, 22), 16, fur);
                Face(c, fur, fur.Shade(-0.3f));
                c.FillCircle(V(26, 22), 11, Color.white); c.FillCircle(V(70, 22), 11, Color.white);
                c.FillCircle(V(28, 24), 5, Ink); c.FillCircle(V(68, 24), 5, Ink);
                c.Arc(V(48, 48), 26, 4.5f, 25, 155, Color.Hex("#1B5E20"));
                c.FillEllipse(new Rect(14, 56, 12, 8), Color.Hex("#F48FB1").WithAlpha(0.6f)); c.FillEllipse(new Rect(70, 56, 12, 8), Color.Hex("#F48FB1").WithAlpha(0.6f));
                break;
            case 7: // mouse
                fur = Color.Hex("#B0BEC5");
                c.FillCircle(V(16, 22), 18, fur.Shade(-0.1f)); c.FillCircle(V(80, 22), 18, fur.Shade(-0.1f));
                c.FillCircle(V(16, 22), 11, Color.Hex("#F8BBD0")); c.FillCircle(V(80, 22), 11, Color.Hex("#F8BBD0"));
                Face(c, fur, fur.Shade(-0.3f)); Eyes(c, 46, 4.5f); c.FillCircle(V(48, 62), 6, Color.Hex("#EC407A"));
                foreach (var s in new[] { -1f, 1f }) c.Line(V(48 + s * 10, 64), V(48 + s * 32, 60), 2, Ink);
                break;
            case 8: // rabbit
                fur = Color.white;
                c.FillEllipse(new Rect(20, -2, 18, 50), Color.Hex("#ECEFF1")); c.FillEllipse(new Rect(58, -2, 18, 50), Color.Hex("#ECEFF1"));
                c.FillEllipse(new Rect(25, 4, 8, 36), Color.Hex("#F8BBD0")); c.FillEllipse(new Rect(63, 4, 8, 36), Color.Hex("#F8BBD0"));
                // The head is drawn without Face because it is smaller and lower, centre 56 and
                // radius 34, which leaves the space above y = 22 for the ears.
                c.FillCircle(V(48, 56), 34, Color.Hex("#ECEFF1")); c.ShadedDisc(V(48, 56), 34, Color.white, Color.Hex("#CFD8DC"));
                c.FillCircle(V(36, 50), 4.5f, Ink); c.FillCircle(V(60, 50), 4.5f, Ink);
                c.Triangle(V(43, 60), V(53, 60), V(48, 66), Color.Hex("#EC407A"));
                c.FillRoundedRect(new Rect(43, 70, 10, 9), 2, Color.white); c.Line(V(48, 70), V(48, 79), 1.5f, Color.Hex("#B0BEC5"));
                break;
            case 9: // lion
                for (int k = 0; k < 12; k++)
                {
                    // Twelve tufts at steps of 30 degrees form the mane. Neighbouring centres are
                    // about 17.6 apart and each tuft is 28 wide, so no gap opens, and at the sides
                    // they reach exactly x 0 and 96.
                    float a = k * MathF.Tau / 12;
                    c.FillCircle(V(48 + MathF.Cos(a) * 34, 50 + MathF.Sin(a) * 34), 14, Color.Hex("#E65100"));
                }
                c.ShadedDisc(V(48, 50), 32, Color.Hex("#FFE082"), Color.Hex("#FFB300"));
                Eyes(c, 44, 4.5f); c.Triangle(V(41, 56), V(55, 56), V(48, 64), Color.Hex("#5D4037"));
                // The two curves meet at (48, 66), just under the nose: the first starts there at
                // 0 degrees and the second ends there at 180.
                c.Arc(V(42, 66), 6, 3, 0, 150, Ink); c.Arc(V(54, 66), 6, 3, 30, 180, Ink);
                break;
            case 10: // owl
                fur = Color.Hex("#8D6E63");
                c.Triangle(V(14, 24), V(20, 2), V(36, 18), fur.Shade(-0.2f)); c.Triangle(V(82, 24), V(76, 2), V(60, 18), fur.Shade(-0.2f));
                Face(c, fur, fur.Shade(-0.3f));
                // Eye white, iris and pupil share a centre and go from largest to smallest; any
                // other order would hide the smaller ones.
                c.FillCircle(V(32, 42), 15, Color.white); c.FillCircle(V(64, 42), 15, Color.white);
                c.FillCircle(V(32, 42), 8, Color.Hex("#FFB300")); c.FillCircle(V(64, 42), 8, Color.Hex("#FFB300"));
                c.FillCircle(V(32, 42), 4, Ink); c.FillCircle(V(64, 42), 4, Ink);
                c.Triangle(V(42, 56), V(54, 56), V(48, 70), Color.Hex("#FF8F00"));
                break;
            default: // monkey
                fur = Color.Hex("#795548");
                c.FillCircle(V(10, 48), 12, fur); c.FillCircle(V(86, 48), 12, fur);
                c.FillCircle(V(10, 48), 6, Color.Hex("#FFCCBC")); c.FillCircle(V(86, 48), 6, Color.Hex("#FFCCBC"));
                Face(c, fur, fur.Shade(-0.3f));
                c.FillEllipse(new Rect(18, 26, 30, 34), Color.Hex("#FFCCBC")); c.FillEllipse(new Rect(48, 26, 30, 34), Color.Hex("#FFCCBC"));
                c.FillEllipse(new Rect(22, 48, 52, 36), Color.Hex("#FFCCBC"));
                Eyes(c, 42, 4.5f); c.FillCircle(V(43, 58), 2.5f, Ink); c.FillCircle(V(53, 58), 2.5f, Ink);
                c.Arc(V(48, 62), 12, 4, 25, 155, Ink);
                break;
        }
    }

    private static void Symbol(PictureCanvas c, int i)
    {
        switch (i)
        {
            case 0: c.Heart(V(48, 50), 84, Color.Hex("#E53935")); c.FillEllipse(new Rect(20, 24, 16, 10), Color.white.WithAlpha(0.5f)); break;
            case 1: // broken heart
                c.Heart(V(48, 50), 84, Color.Hex("#C62828"));
                // The crack is dark paint over the heart, not a hole, so it looks the same on any
                // background.
                c.FillPolygon([V(46, 22), V(56, 22), V(44, 46), V(56, 58), V(46, 92), V(40, 60), V(32, 46)], Color.Hex("#1A1A2E").WithAlpha(0.9f));
                break;
            // Both stars have nearly the same ratio of radii, 44 to 19 and 30 to 13, so the inner
            // one is a scaled copy and leaves an even border.
            case 2: c.FillStar(V(48, 50), 44, 19, Color.Hex("#FFC107")); c.FillStar(V(48, 50), 30, 13, Color.Hex("#FFE082")); break;
            case 3: // sparkles
                // A small second radius, 7 against 32, gives thin rays in place of the plump
                // points of the star above.
                c.FillStar(V(40, 54), 32, 7, Color.Hex("#FFD54F")); c.FillStar(V(74, 22), 16, 4, Color.Hex("#FFF176")); c.FillStar(V(76, 76), 12, 3, Color.Hex("#FFF176"));
                break;
            case 4: // fire
                c.FillPolygon([V(48, 4), V(72, 36), V(82, 64), V(68, 88), V(28, 88), V(14, 64), V(24, 40), V(34, 50)], Color.Hex("#FF5722"));
                c.FillPolygon([V(48, 36), V(62, 58), V(62, 80), V(34, 80), V(34, 60)], Color.Hex("#FFC107"));
                break;
            case 5: // crown
                c.FillPolygon([V(8, 30), V(28, 52), V(48, 16), V(68, 52), V(88, 30), V(80, 78), V(16, 78)], Color.Hex("#FFC107"));
                c.FillRect(new Rect(16, 70, 64, 10), Color.Hex("#FFA000"));
                c.FillCircle(V(48, 16), 6, Color.Hex("#E53935")); c.FillCircle(V(8, 30), 5, Color.Hex("#42A5F5")); c.FillCircle(V(88, 30), 5, Color.Hex("#42A5F5"));
                break;
            case 6: // trophy
                // The handles are full rings drawn first; the cup then covers their inner parts
                // and leaves only loops at the sides.
                c.Ring(V(20, 34), 12, 6, Color.Hex("#FFA000")); c.Ring(V(76, 34), 12, 6, Color.Hex("#FFA000"));
                c.FillPolygon([V(22, 12), V(74, 12), V(70, 44), V(58, 58), V(38, 58), V(26, 44)], Color.Hex("#FFC107"));
                c.FillRect(new Rect(42, 56, 12, 16), Color.Hex("#FFA000")); c.FillRoundedRect(new Rect(26, 72, 44, 16), 4, Color.Hex("#6D4C41"));
                c.FillStar(V(48, 32), 12, 5, Color.Hex("#FFF8E1"));
                break;
            case 7: // coin
                c.ShadedDisc(V(48, 48), 42, Color.Hex("#FFF176"), Color.Hex("#F9A825")); c.Ring(V(48, 48), 32, 4, Color.Hex("#F57F17"));
                c.FillStar(V(48, 48), 18, 8, Color.Hex("#F57F17"));
                break;
            case 8: c.FillPolygon([V(56, 2), V(18, 54), V(46, 54), V(36, 94), V(80, 38), V(52, 38), V(64, 2)], Color.Hex("#FFEB3B")); break; // lightning
            case 9: // check
                c.ShadedDisc(V(48, 48), 42, Color.Hex("#81C784"), Color.Hex("#2E7D32"));
                // The two strokes share the point (42, 66), so the tick has no break at its
                // corner.
                c.Line(V(26, 50), V(42, 66), 10, Color.white); c.Line(V(42, 66), V(72, 32), 10, Color.white);
                break;
            case 10: // cross
                c.ShadedDisc(V(48, 48), 42, Color.Hex("#E57373"), Color.Hex("#B71C1C"));
                c.Line(V(30, 30), V(66, 66), 10, Color.white); c.Line(V(66, 30), V(30, 66), 10, Color.white);
                break;
            default: // clover
                var g = Color.Hex("#43A047");
                c.Heart(V(48, 30), 40, g); c.Heart(V(48, 66), 40, g);
                c.FillCircle(V(30, 48), 16, g); c.FillCircle(V(66, 48), 16, g);
                // The stem comes last because it starts inside the lower leaf and has to show on
                // top of it.
                c.Line(V(50, 56), V(64, 92), 5, Color.Hex("#2E7D32"));
                break;
        }
    }

    private static void Food(PictureCanvas c, int i)
    {
        switch (i)
        {
            case 0: // pizza
                c.FillPolygon([V(10, 16), V(86, 16), V(48, 92)], Color.Hex("#FFCA28"));
                // The crust follows the slice so that it covers the slice's straight upper edge.
                c.FillRoundedRect(new Rect(6, 8, 84, 14), 7, Color.Hex("#D7893B"));
                foreach (var (x, y) in new[] { (34f, 34f), (58f, 36f), (46f, 58f) }) c.FillCircle(V(x, y), 7, Color.Hex("#E53935"));
                break;
            case 1: // donut
                // The icing ring is thinner than the dough, 22 against 28, and sits 4 higher, so
                // more dough shows below it.
                c.Ring(V(48, 50), 28, 28, Color.Hex("#D7893B")); c.Ring(V(48, 46), 28, 22, Color.Hex("#F06292"));
                foreach (var (x, y, col) in new[] { (30f, 30f, "#FFF176"), (62f, 28f, "#4FC3F7"), (70f, 52f, "#AED581"), (26f, 58f, "#FFFFFF"), (48f, 70f, "#FFF176") })
                    c.Line(V(x, y), V(x + 5, y + 3), 3, Color.Hex(col));
                break;
            case 2: // ice cream
                c.Triangle(V(28, 46), V(68, 46), V(48, 94), Color.Hex("#E0A35A"));
                c.FillCircle(V(48, 34), 22, Color.Hex("#F8BBD0")); c.FillCircle(V(34, 46), 12, Color.Hex("#F8BBD0")); c.FillCircle(V(62, 46), 12, Color.Hex("#F8BBD0"));
                c.FillCircle(V(48, 10), 6, Color.Hex("#E53935"));
                break;
            case 3: // apple
                c.FillCircle(V(36, 54), 28, Color.Hex("#E53935")); c.FillCircle(V(60, 54), 28, Color.Hex("#E53935"));
                c.FillEllipse(new Rect(24, 36, 12, 18), Color.white.WithAlpha(0.4f));
                c.Line(V(48, 30), V(52, 12), 4, Color.Hex("#5D4037")); c.FillEllipse(new Rect(52, 10, 22, 12), Color.Hex("#43A047"));
                break;
            case 4: // cherries
                c.Line(V(30, 62), V(56, 10), 3, Color.Hex("#558B2F")); c.Line(V(66, 66), V(56, 10), 3, Color.Hex("#558B2F"));
                c.ShadedDisc(V(30, 70), 18, Color.Hex("#EF5350"), Color.Hex("#B71C1C")); c.ShadedDisc(V(66, 72), 18, Color.Hex("#EF5350"), Color.Hex("#B71C1C"));
                break;
            case 5: // coffee
                c.FillRoundedRect(new Rect(16, 36, 52, 52), 10, Color.white); c.Ring(V(72, 58), 10, 6, Color.white);
                c.FillRect(new Rect(20, 40, 44, 8), Color.Hex("#6D4C41"));
                // Angles 100 to 260 pass 180, the left side, so each wisp of steam is a curve that
                // bulges to the left.
                foreach (var x in new[] { 30f, 42f, 54f }) c.Arc(V(x, 20), 6, 3, 100, 260, Color.Hex("#B0BEC5"));
                break;
            case 6: // burger
                c.FillEllipse(new Rect(12, 12, 72, 40), Color.Hex("#F5A623")); c.FillRect(new Rect(12, 32, 72, 10), Color.Hex("#F5A623"));
                // The leaf is 80 wide and the bun 72, so it sticks out by 4 on each side; it also
                // covers the bottom of the upper bun's ellipse.
                c.FillRoundedRect(new Rect(8, 44, 80, 8), 4, Color.Hex("#66BB6A"));
                c.FillRoundedRect(new Rect(12, 52, 72, 14), 6, Color.Hex("#6D4C41"));
                c.FillRoundedRect(new Rect(12, 66, 72, 18), 8, Color.Hex("#F5A623"));
                foreach (var x in new[] { 30f, 46f, 62f }) c.FillEllipse(new Rect(x, 22, 6, 3), Color.Hex("#FFF8E1"));
                break;
            case 7: // watermelon
                c.FillPolygon([V(6, 34), V(90, 34), V(48, 92)], Color.Hex("#43A047"));
                // Rind and flesh share the upper edge at y = 34, so the green shows only along the
                // two slanting sides.
                c.FillPolygon([V(14, 34), V(82, 34), V(48, 82)], Color.Hex("#FF5252"));
                foreach (var (x, y) in new[] { (34f, 44f), (50f, 48f), (62f, 42f), (46f, 62f) }) c.FillEllipse(new Rect(x, y, 4, 7), Ink);
                break;
            case 8: // lollipop
                c.Line(V(48, 50), V(48, 94), 5, Color.Hex("#ECEFF1"));
                c.FillCircle(V(48, 38), 30, Color.Hex("#BA68C8"));
                // Each arc stops short of a full turn to suggest a spiral. The first leaves 300 to
                // 360 open; the second runs past 360 to 380, so it leaves 20 to 90 open.
                c.Arc(V(48, 38), 20, 6, 0, 300, Color.Hex("#F8BBD0")); c.Arc(V(48, 38), 9, 5, 90, 380, Color.Hex("#F8BBD0"));
                break;
            case 9: // cookie
                c.ShadedDisc(V(48, 48), 40, Color.Hex("#E8B774"), Color.Hex("#B9803E"));
                foreach (var (x, y) in new[] { (34f, 32f), (58f, 30f), (66f, 54f), (40f, 58f), (52f, 72f), (26f, 50f) }) c.FillCircle(V(x, y), 5, Color.Hex("#4E342E"));
                break;
            case 10: // cupcake
                c.FillPolygon([V(20, 54), V(76, 54), V(68, 92), V(28, 92)], Color.Hex("#4FC3F7"));
                // The pleats follow the taper of the cup: their tops are 12 apart and their feet
                // 10, so the first leans right, from 30 to 34, and the last leans left, from 66 to
                // 64.
                for (int k = 0; k < 4; k++) c.Line(V(30 + k * 12, 56), V(34 + k * 10, 90), 2, Color.Hex("#0288D1"));
                c.FillCircle(V(48, 40), 24, Color.Hex("#FFF8E1")); c.FillCircle(V(28, 52), 10, Color.Hex("#FFF8E1")); c.FillCircle(V(68, 52), 10, Color.Hex("#FFF8E1"));
                c.FillCircle(V(48, 14), 7, Color.Hex("#E53935"));
                break;
            default: // banana
                c.Arc(V(48, 20), 44, 16, 40, 140, Color.Hex("#FFEB3B"));
                c.Arc(V(48, 20), 44, 4, 40, 140, Color.Hex("#FBC02D"));
                // The dark tip sits on the end of the arc: 40 degrees on a radius of 44 around
                // (48, 20) comes to about (82, 48).
                c.FillCircle(V(82, 50), 4, Color.Hex("#5D4037"));
                break;
        }
    }

    private static void Nature(PictureCanvas c, int i)
    {
        switch (i)
        {
            case 0: // sun
                for (int k = 0; k < 8; k++)
                {
                    float a = k * MathF.Tau / 8;
                    // Rays run from radius 30 to 44 at steps of 45 degrees, starting just outside
                    // the disc of radius 26.
                    c.Line(V(48 + MathF.Cos(a) * 30, 48 + MathF.Sin(a) * 30), V(48 + MathF.Cos(a) * 44, 48 + MathF.Sin(a) * 44), 7, Color.Hex("#FFB300"));
                }
                c.ShadedDisc(V(48, 48), 26, Color.Hex("#FFF59D"), Color.Hex("#FFC107"));
                break;
            case 1: // moon
                // The function is negative inside the shape, and the larger of two distances keeps
                // what lies inside both: within 38 of (48, 48) and more than 32 from (66, 36). At
                // (20, 60) the terms are about −7.5 and −19.9, so the point is filled; at (66, 36)
                // the second is 32, so it is not. The rectangle leaves 2 around the large disc.
                c.FillSdf(new Rect(8, 8, 80, 80), p => MathF.Max(Vector2.Distance(p, V(48, 48)) - 38, 32 - Vector2.Distance(p, V(66, 36))), Color.Hex("#FFE066"));
                c.FillStar(V(74, 72), 9, 3.5f, Color.Hex("#FFF176"));
                break;
            case 2: Cloud(c, 50, Color.white); break;
            case 3: // rain
                // The cloud is 10 higher than in the plain cloud picture, so it ends at 58 and
                // leaves room for the drops from 68 on.
                Cloud(c, 40, Color.Hex("#B0BEC5"));
                foreach (var x in new[] { 30f, 48f, 66f }) c.FillEllipse(new Rect(x - 4, 68, 8, 16), Color.Hex("#29B6F6"));
                break;
            case 4: // snowflake
                for (int k = 0; k < 3; k++)
                {
                    float a = k * MathF.PI / 3;
                    var d = V(MathF.Cos(a), MathF.Sin(a)) * 40;
                    // Each line passes through the centre and makes two opposite arms, so three
                    // lines at steps of 60 degrees give six.
                    c.Line(V(48, 48) - d, V(48, 48) + d, 5, Color.Hex("#81D4FA"));
                }
                c.FillCircle(V(48, 48), 8, Color.Hex("#E1F5FE"));
                break;
            case 5: // rainbow
                string[] bands = ["#E53935", "#FB8C00", "#FDD835", "#43A047", "#1E88E5", "#8E24AA"];
                // Radii fall by 6 from 42 to 12 while each band is 6.5 wide, so neighbours overlap
                // slightly and no seam shows. Angles 180 to 360 take the upper half.
                for (int k = 0; k < bands.Length; k++) c.Arc(V(48, 72), 42 - k * 6, 6.5f, 180, 360, Color.Hex(bands[k]));
                break;
            case 6: // flower
                for (int k = 0; k < 6; k++)
                {
                    float a = k * MathF.Tau / 6;
                    c.FillCircle(V(48 + MathF.Cos(a) * 22, 44 + MathF.Sin(a) * 22), 16, Color.Hex("#F06292"));
                }
                c.FillCircle(V(48, 44), 13, Color.Hex("#FFD54F"));
                c.Line(V(48, 66), V(48, 94), 5, Color.Hex("#43A047"));
                break;
            case 7: // tree
                c.FillRect(new Rect(42, 62, 12, 30), Color.Hex("#6D4C41"));
                c.Triangle(V(48, 4), V(16, 48), V(80, 48), Color.Hex("#2E7D32"));
                c.Triangle(V(48, 22), V(10, 72), V(86, 72), Color.Hex("#388E3C"));
                break;
            case 8: // mushroom
                c.FillRoundedRect(new Rect(36, 48, 24, 40), 8, Color.Hex("#FFF8E1"));
                c.FillEllipse(new Rect(8, 12, 80, 52), Color.Hex("#E53935"));
                foreach (var (x, y, r) in new[] { (30f, 30f, 7f), (56f, 24f, 8f), (70f, 42f, 5f) }) c.FillCircle(V(x, y), r, Color.white);
                break;
            case 9: // rocket
                c.FillPolygon([V(48, 4), V(64, 28), V(64, 70), V(32, 70), V(32, 28)], Color.Hex("#ECEFF1"));
                c.Triangle(V(32, 52), V(16, 78), V(32, 70), Color.Hex("#E53935")); c.Triangle(V(64, 52), V(80, 78), V(64, 70), Color.Hex("#E53935"));
                c.FillCircle(V(48, 38), 8, Color.Hex("#29B6F6"));
                c.FillPolygon([V(36, 72), V(60, 72), V(48, 94)], Color.Hex("#FF9800"));
                break;
            case 10: // ghost
                c.FillPolygon([V(16, 40), V(16, 90), V(28, 80), V(40, 90), V(48, 80), V(56, 90), V(68, 80), V(80, 90), V(80, 40)], Color.Hex("#F5F5F5"));
                // The circle's radius of 32 matches the body's half width, so at y = 40 its sides
                // meet the straight edges at x 16 and 80 without a step.
                c.FillCircle(V(48, 40), 32, Color.Hex("#F5F5F5"));
                c.FillEllipse(new Rect(32, 32, 10, 16), Ink); c.FillEllipse(new Rect(54, 32, 10, 16), Ink); c.FillEllipse(new Rect(42, 56, 12, 12), Ink);
                break;
            default: // leaf
                c.FillEllipse(new Rect(14, 14, 68, 68), Color.Hex("#7CB342"));
                c.Line(V(24, 72), V(72, 24), 3, Color.Hex("#33691E"));
                c.Line(V(40, 56), V(36, 34), 2, Color.Hex("#33691E")); c.Line(V(52, 44), V(66, 50), 2, Color.Hex("#33691E"));
                break;
        }
    }

    /// <summary>
    /// Here y is the top of the flat base, not of the cloud: the puffs rise to y − 32 and the base
    /// ends at y + 18, so 50 fills 18 to 68. The parts overlap, which would show as darker patches
    /// if the colour were translucent.
    /// </summary>
    private static void Cloud(PictureCanvas c, float y, Color colour)
    {
        c.FillCircle(V(34, y), 18, colour); c.FillCircle(V(54, y - 10), 22, colour); c.FillCircle(V(70, y + 2), 14, colour);
        c.FillRoundedRect(new Rect(16, y, 68, 18), 9, colour);
    }
}
