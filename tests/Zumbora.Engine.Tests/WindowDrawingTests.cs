/*
 * Checks the real window by drawing small scenes, saving a frame as a PNG and reading single
 * pixels back, together with the host's own counters for text layouts, batches and redrawn pixels.
 * WindowDrawingTests covers placement, clipping, text reuse, edge smoothing and batching;
 * ChangedRegionTests compares a frame drawn only where it changed with the same frame drawn whole.
 * A screenshot has to be requested before the Step that draws it, and the file is read after that
 * Step. Tests take DisplayLock before opening a window, and the using declarations close the
 * window before the folder and the lock are released.
 */
using System.Numerics;
using Zumbora.Engine;

namespace Zumbora.Engine.Tests;

/// <summary>Only this collection opens a window in the test process, one test at a time.</summary>
[CollectionDefinition("window", DisableParallelization = true)]
public sealed class WindowCollection;

/// <summary>What the real window draws, read back through a screenshot of a letterboxed window.</summary>
[Collection("window")]
public class WindowDrawingTests
{
    /// <summary>
    /// Both anchors sit at the parent's zero corner, so the position is the shape's centre measured
    /// from that corner, with y growing downwards. For a child of a mask or panel the numbers are
    /// therefore local to that parent.
    /// </summary>
    private static Image Shape(GameObject root, string name, Vector2 center, Vector2 size, Color c, ImageShape shape)
    {
        var go = new GameObject(name, root);
        var t = go.transform;
        t.anchorMin = t.anchorMax = Vector2.Zero;
        t.anchoredPosition = center;
        t.sizeDelta = size;
        var img = go.AddComponent<Image>();
        img.shape = shape;
        img.color = c;
        return img;
    }

    /// <summary>A window on black for one test (no sound, frames not paced), and the root its elements hang from.</summary>
    private static (WindowHost host, GameObject root) Plain(TempDir tmp, bool? msaa = null)
    {
        // No size is given, so the window takes its default of 1280 by 720; the canvas then has
        // scale 1, and canvas coordinates can be used directly as screenshot pixels. The caller
        // must dispose the host.
        var host = new WindowHost(new HostOptions { DataDir = tmp["data"], Seed = 1 },
            new WindowOptions { Audio = false, VSync = false, TargetFps = 0, Msaa = msaa, Background = Color.black });
        var root = new GameObject("root");
        root.transform.Stretch();
        return (host, root);
    }

    /// <summary>The next frame, read back from a screenshot.</summary>
    private static Picture Shot(WindowHost host, TempDir tmp, string name)
    {
        var path = tmp[name + ".png"];
        // This only asks for the picture; the file exists once the following Step has drawn the
        // frame.
        host.CaptureScreenshot(path);
        host.Step();
        return Picture.Decode(name, File.ReadAllBytes(path))!;
    }

    /// <summary>
    /// Allows about 20 of 255 levels in each colour channel, for rounding and blending, and leaves
    /// alpha out of the comparison.
    /// </summary>
    private static bool Near(Color a, Color b) =>
        MathF.Abs(a.r - b.r) < 0.08f && MathF.Abs(a.g - b.g) < 0.08f && MathF.Abs(a.b - b.b) < 0.08f;

    [Fact]
    public void Shapes_radial_fills_and_pictures_land_where_the_canvas_puts_them_in_a_letterboxed_window()
    {
        DisplayGate.Require();
        using var alone = DisplayLock.Take();
        using var tmp = new TempDir();
        var background = Color.Hex("#102030");
        // a 4:3 window: the 16:9 canvas is scaled by 0.75 and sits between bars above and below
        using var host = new WindowHost(new HostOptions { DataDir = tmp["data"], Seed = 1 },
            new WindowOptions { Width = 960, Height = 720, Audio = false, Background = background });
        // 960 / 1280 = 0.75, so the canvas is 720 × 0.75 = 540 high and leaves (720 - 540) / 2 =
        // 90 for each bar.
        Assert.Equal(0.75f, host.Scale, 3);
        Assert.Equal(new Vector2(0, 90), host.Offset);
        // The mapping takes off the offset, then divides by the scale: 480 / 0.75 = 640 and (90 -
        // 90) / 0.75 = 0. The line below does the same for the far corner, (630 - 90) / 0.75 =
        // 720.
        Assert.Equal(new Vector2(640, 0), host.WindowToCanvas(new Vector2(480, 90)));
        Assert.Equal(new Vector2(1280, 720), host.WindowToCanvas(new Vector2(960, 630)));

        var root = new GameObject("root");
        root.transform.Stretch();
        var red = Color.Hex("#E5484D");
        Shape(root, "rect", new(200, 150), new(200, 100), red, ImageShape.Rectangle);
        var ring = Shape(root, "ring", new(800, 300), new(200, 200), Color.Hex("#FF8800"), ImageShape.Ring);
        ring.ringThickness = 0.3f;
        ring.filled = true;
        ring.fillAmount = 0.25f; // from the top, clockwise: the top-right quarter
        var pic = new Picture("blue", 4, 4);
        new PictureCanvas(pic).Clear(Color.Hex("#2D7BE5"));
        pic.MarkChanged();
        var picImage = Shape(root, "pic", new(1100, 500), new(120, 120), Color.white, ImageShape.Picture);
        picImage.sprite = pic;
        var sweep = Shape(root, "sweep", new(300, 550), new(160, 160), Color.Hex("#2EB872"), ImageShape.Rectangle);
        sweep.filled = true;
        sweep.fillAmount = 0.5f; // the right half of the square, nothing outside it

        // a mask clips its children to its own rectangle
        var mask = Shape(root, "mask", new(640, 600), new(100, 100), background, ImageShape.Rectangle);
        mask.gameObject.AddComponent<RectMask>();
        // Centred in the 100 by 100 mask but four times as wide, so without clipping it would
        // cover the points sampled just outside. The mask has the background's colour, so yellow
        // can only come from this child.
        var inside = Shape(mask.gameObject, "inside", new(50, 50), new(400, 400), Color.Hex("#F5C518"), ImageShape.Rectangle);

        var shot = tmp["a.png"];
        host.CaptureScreenshot(shot);
        Assert.True(host.Step());
        var a = Picture.Decode("a", File.ReadAllBytes(shot))!;
        Assert.Equal((960, 540), (a.Width, a.Height)); // the canvas area, without the bars
        // Takes canvas coordinates and scales them to the screenshot, so (200, 150) reads pixel
        // (150, 112). No offset is added, because the bars are not in the picture.
        Color At(Picture p, float x, float y) => p.GetPixel((int)(x * 0.75f), (int)(y * 0.75f));

        Assert.True(Near(At(a, 200, 150), red));
        Assert.True(Near(At(a, 90, 150), background)); // just left of the rectangle
        // 60 across and 60 up is about 85 from the centre of a ring of radius 100, which lands in
        // its band and not in the hole. The loop below tests the same distance in the other three
        // quarters.
        Assert.True(Near(At(a, 800 + 60, 300 - 60), Color.Hex("#FF8800")), $"ring top-right {At(a, 860, 240)}");
        foreach (var (x, y) in new[] { (860f, 360f), (740f, 360f), (740f, 240f) })
            Assert.True(Near(At(a, x, y), background), $"ring quarter outside the fill at {x},{y}: {At(a, x, y)}");
        Assert.True(Near(At(a, 1100, 500), Color.Hex("#2D7BE5")));
        Assert.True(Near(At(a, 340, 550), Color.Hex("#2EB872")));
        Assert.True(Near(At(a, 260, 550), background));
        // The square reaches 80 from its centre, so 95 is past the corner, where a radial fill
        // that was not cut to the square would still show.
        Assert.True(Near(At(a, 300 + 95, 550 + 95), background)); // beyond the square's corner
        Assert.True(Near(At(a, 640, 600), Color.Hex("#F5C518")));
        // The mask ends 50 from its centre, so 60 is 10 beyond its edge.
        Assert.True(Near(At(a, 640 + 60, 600), background), $"clipped at the mask's edge: {At(a, 700, 600)}");
        Assert.True(Near(At(a, 640, 600 - 60), background));

        // a picture changed in place is uploaded again
        new PictureCanvas(pic).Clear(Color.Hex("#F5C518"));
        // Picture, image and sprite are the same objects as before; only the pixels differ, so
        // this call is what tells the window to upload them again.
        pic.MarkChanged();
        var shot2 = tmp["b.png"];
        host.CaptureScreenshot(shot2);
        host.Step();
        var b = Picture.Decode("b", File.ReadAllBytes(shot2))!;
        Assert.True(Near(At(b, 1100, 500), Color.Hex("#F5C518")), $"re-uploaded picture: {At(b, 1100, 500)}");
        Assert.Equal(shot2, host.LastScreenshot);

        // resized taller than 16:9: full width, bars above and below, the mouse mapped through the new letterbox
        host.Resize(1280, 900);
        for (int i = 0; i < 3; i++) host.Step();
        Assert.Equal((1280, 900), host.WindowSize);
        // The scale is the smaller of 1280 / 1280 and 900 / 720, here 1, which leaves (900 - 720)
        // / 2 = 90 above and below.
        Assert.Equal(1f, host.Scale, 3);
        Assert.Equal(new Vector2(0, 90), host.Offset);
        Assert.Equal(new Vector2(200, 150), host.WindowToCanvas(new Vector2(200, 240)));
        var shot3 = tmp["c.png"];
        host.CaptureScreenshot(shot3);
        host.Step();
        var c = Picture.Decode("c", File.ReadAllBytes(shot3))!;
        Assert.Equal((1280, 720), (c.Width, c.Height));
        // At scale 1 canvas coordinates are already screenshot pixels, so At is not needed.
        Assert.True(Near(c.GetPixel(200, 150), red));
        Assert.True(Near(c.GetPixel(1279, 719), background)); // the canvas corner is inside the window
    }

    [Fact]
    public void A_text_is_laid_out_once_per_change_of_its_string_size_or_width_and_drawn_from_that_each_frame()
    {
        DisplayGate.Require();
        using var alone = DisplayLock.Take();
        using var tmp = new TempDir();
        var (host, root) = Plain(tmp);
        using var _ = host;
        var go = new GameObject("label", root);
        go.transform.anchorMin = go.transform.anchorMax = Vector2.Zero;
        go.transform.anchoredPosition = new Vector2(640, 360);
        go.transform.sizeDelta = new Vector2(300, 120);
        var label = go.AddComponent<Text>();
        label.text = "Computer 3 rolls the dice and moves";
        label.fontSize = 40;
        label.bestFit = true;
        label.shadowColor = Color.black.WithAlpha(0.5f);
        label.color = Color.white;

        host.Step();
        // The exact count is left open, since fitting the text may try several sizes; what matters
        // is that it stops growing.
        int first = host.TextLayoutsMade;
        Assert.True(first >= 1);
        for (int i = 0; i < 30; i++) host.Step();
        Assert.Equal(first, host.TextLayoutsMade); // the shadow and every later frame reuse it

        var cases = new (string what, Action change)[]
        {
            ("a new string", () => label.text = "You roll a six"),
            ("the same string made anew", () => label.text = string.Concat("You roll", " a six")),
            ("a new size", () => { label.bestFit = false; label.fontSize = 28; }),
            ("a narrower rect", () => go.transform.sizeDelta = new Vector2(120, 120)),
        };
        // Goes with cases by index. The second entry is false because the concatenated string is a
        // new object with the same characters, so the check has to compare content and not
        // references.
        var expectNew = new[] { true, false, true, true };
        for (int k = 0; k < cases.Length; k++)
        {
            // The counter only grows, so each case is measured as a difference from here.
            int before = host.TextLayoutsMade;
            cases[k].change();
            for (int i = 0; i < 5; i++) host.Step();
            int made = host.TextLayoutsMade - before;
            Assert.True(expectNew[k] ? made >= 1 : made == 0, $"{cases[k].what}: {made} layouts");
            // Layouts are allowed in the first five frames after a change; five more must add
            // none, which catches a layout that is made again on each frame.
            for (int i = 0; i < 5; i++) host.Step();
            Assert.True(host.TextLayoutsMade - before == made, $"{cases[k].what}: laid out again on later frames");
        }

        // and it still draws: white glyph pixels inside the label's rect, wrapped into it
        var p = Shot(host, tmp, "t");
        int lit = 0;
        // The label is centred at (640, 360) and is now 120 by 120, so its rect runs from 580 to
        // 700 across and from 300 to 420 down.
        for (int y = 300; y < 420; y++)
            for (int x = 580; x < 700; x++)
                if (p.GetPixel(x, y).r > 0.8f) lit++;
        Assert.True(lit > 200, $"{lit} lit pixels");
        // Column 760 lay inside the old 300 wide rect, which reached 790, so a stale layout could
        // still draw there.
        for (int y = 300; y < 420; y++) Assert.True(p.GetPixel(760, y).r < 0.2f, "nothing drawn beyond the narrowed rect");
    }

    [Fact]
    public void Without_multisampling_round_edges_fade_over_a_pixel_and_a_wide_sector_stays_in_its_turn()
    {
        DisplayGate.Require();
        using var alone = DisplayLock.Take();
        using var tmp = new TempDir();
        var (host, root) = Plain(tmp, msaa: false);
        using var _ = host;
        // Asks both the host and its graphics context, as the smoothing tested here must come from
        // the shapes and not from multisampling.
        Assert.False(host.Msaa);
        Assert.False(host.Context.Graphics!.Msaa);
        Shape(root, "disc", new(300, 360), new(200, 200), Color.white, ImageShape.Ellipse);
        var sector = Shape(root, "sector", new(900, 360), new(200, 200), Color.white, ImageShape.Ellipse);
        sector.filled = true;
        sector.fillAmount = 0.75f; // three quarters from the top, clockwise: the top-left quarter stays empty
        var p = Shot(host, tmp, "aa");

        // out along the diagonal the disc's edge climbs through greys, not in one step (and over no more than a pixel or two)
        int greys = 0;
        // Each step moves about 1.41 pixels outwards, so t from 60 to 79 covers distances of 85 to
        // 112 and crosses the edge at radius 100 near t = 71.
        for (int t = 60; t < 80; t++)
        {
            float v = p.GetPixel(300 - t, 360 - t).r;
            if (v > 0.1f && v < 0.9f) greys++;
        }
        // Zero greys would be a hard edge, and more than three a blurred one.
        Assert.InRange(greys, 1, 3);
        // The centre must be solid, and 185 is 115 left of it, clear of the radius of 100.
        Assert.True(p.GetPixel(300, 360).r > 0.95f && p.GetPixel(185, 360).r < 0.05f);
        // the wide sector: its three quarters filled, the quarter it leaves out dark up to its straight edges
        Assert.True(p.GetPixel(960, 300).r > 0.95f && p.GetPixel(960, 420).r > 0.95f && p.GetPixel(840, 420).r > 0.95f);
        // 50 left of and 50 above the centre is about 71 away, inside the full disc, so it is dark
        // only because the fill leaves that quarter out.
        Assert.True(p.GetPixel(850, 310).r < 0.05f, $"empty quarter: {p.GetPixel(850, 310)}");
        // Each point lies 5 pixels into the empty quarter, one beside the upright edge and one
        // above the level edge.
        Assert.True(p.GetPixel(895, 300).r < 0.2f && p.GetPixel(840, 355).r < 0.2f, "no fringe spills into the empty quarter");
    }

    [Fact]
    public void Pictures_glyphs_and_shapes_share_one_texture_so_a_busy_frame_is_a_handful_of_batches()
    {
        DisplayGate.Require();
        using var alone = DisplayLock.Take();
        using var tmp = new TempDir();
        var (host, root) = Plain(tmp);
        using var _ = host;
        string[] hexes = ["#2D7BE5", "#E5484D", "#2EB872", "#F5C518"];
        // Four pictures of one flat colour each, so a sampled pixel tells which of them was drawn
        // and mixed-up places in the shared texture would show.
        var pictures = hexes.Select((h, i) =>
        {
            // a big one among them: drawn small, it comes from a halved copy
            int size = i == 3 ? 256 : 48;
            var pic = new Picture("p" + i, size, size);
            new PictureCanvas(pic).Clear(Color.Hex(h));
            pic.MarkChanged();
            return pic;
        }).ToArray();
        // shape, picture and text in turn, as a panel of buttons draws them
        for (int i = 0; i < 60; i++)
        {
            // Ten columns 120 apart and six rows 100 apart. The integer division comes before the
            // multiplication, so i = 23 gives column 3, row 2, centred at (420, 280).
            float x = 60 + i % 10 * 120, y = 80 + i / 10 * 100;
            Shape(root, "box" + i, new(x, y), new(100, 80), Color.Hex("#1B2A41"), ImageShape.RoundedRectangle).cornerRadius = 12;
            Shape(root, "pic" + i, new(x, y - 10), new(32, 32), Color.white, ImageShape.Picture).sprite = pictures[i % 4];
            var label = new GameObject("label" + i, root);
            label.transform.anchorMin = label.transform.anchorMax = Vector2.Zero;
            label.transform.anchoredPosition = new(x, y + 25);
            label.transform.sizeDelta = new(100, 24);
            var t = label.AddComponent<Text>();
            t.text = "Seat " + i;
            t.fontSize = 16;
            t.color = Color.white;
        }
        // Lets the first frames pass, so the count below is not taken from the one that sets the
        // scene up.
        for (int i = 0; i < 3; i++) host.Step();
        host.RedrawWhole(); // a still frame draws nothing where only changes are drawn again
        // The 60 seats hold 180 elements of three kinds in turn; with a texture for each kind,
        // nearly every element would break the batch.
        host.Step();
        // the viewport's clip, the bars, one batch for everything else
        Assert.InRange(host.BatchBreaks, 1, 3);

        var p = Shot(host, tmp, "batch");
        // Eight seats show each of the four colours twice, including the 256 pixel picture drawn
        // at 32.
        for (int i = 0; i < 8; i++)
        {
            float x = 60 + i % 10 * 120, y = 80 + i / 10 * 100 - 10;
            Assert.True(Near(p.GetPixel((int)x, (int)y), Color.Hex(hexes[i % 4])), $"picture {i}: {p.GetPixel((int)x, (int)y)}");
        }
        // 40 right of the seat's centre is inside the box, which reaches 50, but beyond the
        // picture, which reaches 16, and above the label.
        Assert.True(Near(p.GetPixel(60 + 40, 80), Color.Hex("#1B2A41")), "the box under the picture");
    }
}

/// <summary>A frame that draws again only what changed looks exactly as the same frame drawn whole.</summary>
[Collection("window")]
public class ChangedRegionTests
{
    /// <summary>
    /// Positions are measured from the parent's zero corner, so a caption at (90, 100) moves with
    /// its panel.
    /// </summary>
    private static GameObject Node(GameObject parent, string name, Vector2 at, Vector2 size)
    {
        var go = new GameObject(name, parent);
        var t = go.transform;
        t.anchorMin = t.anchorMax = Vector2.Zero;
        t.anchoredPosition = at;
        t.sizeDelta = size;
        return go;
    }

    private static Image Shape(GameObject parent, string name, Vector2 at, Vector2 size, Color c, ImageShape shape)
    {
        var img = Node(parent, name, at, size).AddComponent<Image>();
        img.shape = shape;
        img.color = c;
        return img;
    }

    private static Text Label(GameObject parent, string name, Vector2 at, Vector2 size, string text, float fontSize)
    {
        var t = Node(parent, name, at, size).AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = Color.white;
        t.shadowColor = Color.black.WithAlpha(0.6f);
        return t;
    }

    private static Picture Shot(WindowHost host, TempDir tmp, string name)
    {
        var path = tmp[name + ".png"];
        host.CaptureScreenshot(path);
        host.Step();
        return Picture.Decode(name, File.ReadAllBytes(path))!;
    }

    /// <summary>The first pixel where two shots differ by more than a unit in any channel, or null.</summary>
    private static (int x, int y)? FirstDifference(Picture a, Picture b)
    {
        // Both pictures must have the same size, or the same index would stand for different
        // pixels.
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        // There are four values to a pixel, so i / 4 is the pixel's number and its remainder and
        // quotient by the width are x and y. At width 1280, i = 5130 is pixel 1282, which is (2,
        // 1).
        for (int i = 0; i < a.Pixels.Length; i++)
            if (Math.Abs(a.Pixels[i] - b.Pixels[i]) > 1) return (i / 4 % a.Width, i / 4 / a.Width);
        return null;
    }

    [Fact]
    public void Moves_clips_turns_new_texts_and_elements_coming_and_going_look_as_the_frame_drawn_whole()
    {
        DisplayGate.Require();
        using var alone = DisplayLock.Take();
        using var tmp = new TempDir();
        // Multisampling is turned off because drawing only the changes does not run together with
        // it, as the last test checks.
        using var host = new WindowHost(new HostOptions { DataDir = tmp["data"], Seed = 1 },
            new WindowOptions { Audio = false, VSync = false, TargetFps = 0, Msaa = false, RedrawChangesOnly = true, Background = Color.Hex("#102030") });
        var root = new GameObject("root");
        root.transform.Stretch();
        // a still scene under and around what moves: panels, a ring, a picture, texts
        var pic = new Picture("pic", 32, 32);
        new PictureCanvas(pic).Clear(Color.Hex("#2D7BE5"));
        pic.MarkChanged();
        for (int i = 0; i < 6; i++)
        {
            var panel = Shape(root, "panel" + i, new(120 + i * 200, 200), new(180, 140), Color.Hex("#2A3B5C"), ImageShape.RoundedRectangle);
            panel.cornerRadius = 18;
            Label(panel.gameObject, "caption", new(90, 100), new(170, 30), "PANEL " + i, 22);
            Shape(panel.gameObject, "icon", new(90, 45), new(40, 40), Color.white, ImageShape.Picture).sprite = pic;
        }
        var ring = Shape(root, "ring", new(640, 500), new(220, 220), Color.Hex("#F5C518"), ImageShape.Ring);
        ring.ringThickness = 0.2f;
        // Partly transparent, so the panels beneath it must be drawn again with it; drawing the
        // disc alone over old pixels would give a different blend.
        var mover = Shape(root, "mover", new(100, 200), new(90, 90), Color.Hex("#E5484D").WithAlpha(0.8f), ImageShape.Ellipse);
        var mask = Shape(root, "mask", new(1000, 520), new(200, 160), Color.Hex("#1B2A41"), ImageShape.Rectangle);
        mask.gameObject.AddComponent<RectMask>();
        var shine = Shape(mask.gameObject, "shine", new(-40, 80), new(50, 300), Color.white.WithAlpha(0.3f), ImageShape.Rectangle);
        // Turned, so the area it touches is larger than its own width and height, and the mask
        // cuts it at a slant.
        shine.transform.localRotation = 18;
        var score = Label(root, "score", new(640, 660), new(600, 40), "Score 0", 30);
        var badge = Shape(root, "badge", new(300, 520), new(60, 60), Color.Hex("#2EB872"), ImageShape.RoundedRectangle);
        // an opaque card over the ring's edge: what changes inside it is drawn from the card up
        var card = Shape(root, "card", new(760, 420), new(260, 120), Color.Hex("#3A2F5C"), ImageShape.RoundedRectangle);
        card.cornerRadius = 20;
        var dot = Shape(card.gameObject, "dot", new(100, 60), new(24, 24), Color.Hex("#F5C518").WithAlpha(0.7f), ImageShape.Ellipse);

        // The scene has to settle first, so that the next step has nothing left to draw and the
        // count of zero means something.
        for (int i = 0; i < 3; i++) host.Step();
        Assert.True(host.RedrawsChangesOnly, "the software renderer keeps its back buffer here");
        host.Step();
        Assert.Equal(0, host.RedrawnPixels); // nothing changed: nothing filled

        // The entries run in order and each starts from the scene the one before left behind, so
        // moving or removing one changes what later ones test. An entry marked small must redraw
        // less than a third of the canvas, 307,200 pixels.
        var steps = new (string what, Action change, bool small)[]
        {
            ("a disc slides over the panels", () => mover.transform.anchoredPosition = new(260, 210), true),
            ("and on, over two of them", () => mover.transform.anchoredPosition = new(410, 190), true),
            ("a clipped shine runs past its mask's edge", () => shine.transform.anchoredPosition = new(190, 80), true),
            ("a turned element turns further", () => shine.transform.localRotation = 40, true),
            ("a text grows longer", () => score.text = "Score 1 250 000 after a long and lucky match", true),
            ("and shorter", () => score.text = "Score 7", true),
            ("a colour changes", () => ring.color = Color.Hex("#E5484D"), true),
            ("a dot moves inside an opaque card", () => dot.transform.anchoredPosition = new(150, 50), true),
            ("and to its edge over the ring, past the card's core", () => dot.transform.anchoredPosition = new(8, 40), true),
            ("an element goes", () => badge.gameObject.SetActive(false), true),
            ("and comes back elsewhere", () => { badge.gameObject.SetActive(true); badge.transform.anchoredPosition = new(1200, 650); }, true),
            ("a masked element goes, its clip with it", () => mask.gameObject.SetActive(false), true),
            ("and comes back while the disc moves", () => { mask.gameObject.SetActive(true); mover.transform.anchoredPosition = new(700, 420); }, true),
            ("one goes while another comes", () => { badge.gameObject.SetActive(false); score.gameObject.SetActive(false); ring.gameObject.SetActive(false); mover.gameObject.SetActive(false); Label(root, "late", new(200, 650), new(300, 40), "A new line", 26); }, true),
            ("a picture changes in place", () => { new PictureCanvas(pic).Clear(Color.Hex("#F5C518")); pic.MarkChanged(); }, true),
        };
        long canvas = 1280L * 720;
        // Each round draws the change in part, then forces the same scene to be drawn whole and
        // compares the two. Since a round ends on a whole frame, an error in one step does not
        // carry over into the next.
        foreach (var (what, change, small) in steps)
        {
            change();
            var changed = Shot(host, tmp, "changed");
            // Read before the next Step, which replaces the count with that of the whole frame.
            long redrawn = host.RedrawnPixels;
            if (small) Assert.True(redrawn > 0 && redrawn < canvas / 3, $"{what}: {redrawn} pixels drawn again");
            host.RedrawWhole();
            var whole = Shot(host, tmp, "whole");
            Assert.Equal(canvas, host.RedrawnPixels);
            // The pattern fails to match when there is no difference, which is what passes. Its
            // variable is not assigned on that path, so the message has to make the comparison
            // again.
            Assert.True(FirstDifference(changed, whole) is not { } at, $"{what}: differs from the whole frame at {FirstDifference(changed, whole)}");
        }

        // a resized window is drawn whole, then only changes again
        host.Resize(1024, 768);
        for (int i = 0; i < 3; i++) host.Step(); // the window takes its new size over a frame or two
        Assert.Equal((1024, 768), host.WindowSize);
        // One more frame with no change must draw nothing, which shows that the partial mode is
        // back after the resize.
        host.Step();
        Assert.Equal(0, host.RedrawnPixels);
        // The disc was hidden by an earlier step, so it has to be shown again before its move can
        // be seen.
        mover.gameObject.SetActive(true);
        mover.transform.anchoredPosition = new(560, 230);
        var moved = Shot(host, tmp, "moved");
        // 1024 / 1280 = 0.8 makes the canvas area 1024 by 576, and the limit is again a third of
        // it, 196,608 pixels.
        Assert.InRange(host.RedrawnPixels, 1, 1024L * 576 / 3);
        host.RedrawWhole();
        Assert.Null(FirstDifference(moved, Shot(host, tmp, "moved-whole")));
    }

    [Fact]
    public void Drawing_only_changes_is_off_with_multisampling_and_when_asked()
    {
        DisplayGate.Require();
        using var alone = DisplayLock.Take();
        using var tmp = new TempDir();
        // The first pair leaves the choice to the host with multisampling on; the second has it
        // off and declines partial drawing outright.
        foreach (var (msaa, redraw) in new (bool, bool?)[] { (true, null), (false, false) })
        {
            // Declared inside the loop, so the first window is closed before the second opens.
            using var host = new WindowHost(new HostOptions { DataDir = tmp["data"], Seed = 1 },
                new WindowOptions { Audio = false, VSync = false, TargetFps = 0, Msaa = msaa, RedrawChangesOnly = redraw });
            for (int i = 0; i < 3; i++) host.Step();
            Assert.False(host.RedrawsChangesOnly);
            // With partial drawing off, even a still frame counts the full area of the window,
            // where the test above expects zero.
            Assert.Equal((long)host.WindowSize.width * host.WindowSize.height, host.RedrawnPixels);
        }
    }
}
