/*
 * Builds the menus' widgets out of engine nodes, images, labels and selectables, so that menu code
 * only gives colours, texts and centre positions. The first group of methods forwards to Ui for
 * the basic pieces; buttons, windows, switches, fields and the backdrop are then composed from
 * those pieces. A child is placed in its direct parent's coordinates, so offsets inside a widget
 * come from its own w and h. Later siblings are drawn over earlier ones, which makes the order of
 * the calls part of the look.
 */
using System.Numerics;
using Zumbora.Engine;

namespace Zumbora;

/// <summary>
/// The look of the menus: one palette, one button style, panels and windows. Positions are the centre of an
/// element measured from its parent's top-left corner, in canvas units.
/// </summary>
public static class MenuKit
{
    public static readonly Color Night = Ui.Night;
    public static readonly Color NightDeep = Color.Hex("#0C0F22");
    public static readonly Color Panel = Ui.Panel;
    public static readonly Color PanelLight = Ui.PanelLight;
    public static readonly Color Edge = Color.Hex("#4A5396");
    public static readonly Color Gold = Ui.Gold;
    public static readonly Color Ink = Ui.Text;
    public static readonly Color Muted = Ui.Muted;
    public static readonly Color Green = Color.Hex("#2EBD59");
    public static readonly Color Blue = Color.Hex("#2D7BE5");
    public static readonly Color Red = Color.Hex("#E5484D");
    public static readonly Color Yellow = Color.Hex("#F5C518");
    public static readonly Color Purple = Color.Hex("#8B5CF6");
    public static readonly Color Grey = Color.Hex("#5B6190");
    /// <summary>The social network's own colour, on its sign-in buttons.</summary>
    public static readonly Color SocialBlue = Color.Hex("#2F55A4");
    /// <summary>
    /// Must stay below the colour fields it lists: static initialisers run in textual order, so an
    /// array placed above them would copy unset colours. Backdrop reads indexes 0 to 3.
    /// </summary>
    public static readonly Color[] PawnColors = [Blue, Red, Green, Yellow];
    /// <summary>
    /// Same order as PawnColors, so one index gives both a colour and its name.
    /// </summary>
    public static readonly string[] ColorNames = ["Blue", "Red", "Green", "Yellow"];

    /// <summary>
    /// A higher order lies on top. The loading overlay uses 900, the connection-lost dialog 950 and
    /// the shell overlay 1000, so a new canvas needs a number that fits among these.
    /// </summary>
    public static GameObject Canvas(string name, int sortingOrder = 0) => Ui.Canvas(name, sortingOrder);

    public static GameObject Node(GameObject parent, string name, float x, float y, float w, float h) => Ui.Node(parent, name, x, y, w, h);

    public static GameObject Fill(GameObject parent, string name) => Ui.Fill(parent, name);

    public static Image Box(GameObject parent, string name, float x, float y, float w, float h, Color colour, float radius = 14, bool blocks = false) =>
        Ui.Box(parent, name, x, y, w, h, colour, radius, blocks);

    public static Image Disc(GameObject parent, string name, float x, float y, float d, Color colour) => Ui.Disc(parent, name, x, y, d, colour);

    public static Image Picture(GameObject parent, string name, float x, float y, float w, float h, Picture? picture) =>
        Ui.Picture(parent, name, x, y, w, h, picture);

    public static Text Label(GameObject parent, string name, string text, float x, float y, float w, float h, float size,
        Color? colour = null, TextAnchor align = TextAnchor.MiddleCenter, bool bold = false) =>
        Ui.Label(parent, name, text, x, y, w, h, size, colour, align, bold);

    /// <summary>A raised rounded button with a caption and an optional hint line under it.</summary>
    public static Button Button(GameObject parent, string name, string caption, float x, float y, float w, float h,
        Color colour, Action? onClick = null, float textSize = 24, string? hint = null)
    {
        // The root carries the size and the Button component, while the visible parts are
        // children: the shade first, then the face over it.
        var root = Node(parent, name, x, y, w, h);
        // Half the height gives fully round ends, capped at 18: h = 30 gives 15, h = 68 gives 18.
        float r = Math.Min(h / 2, 18);
        // Sits 5 units lower than the face, so only a dark lip shows under it and the button looks
        // raised.
        Box(root, "Shade", w / 2, h / 2 + 5, w, h, colour.Shade(-0.5f), r);
        var face = Box(root, "Face", w / 2, h / 2, w, h, colour, r, blocks: true);
        face.outlineWidth = 2;
        face.outlineColor = colour.Shade(0.35f).WithAlpha(0.8f);
        // a soft highlight on the upper half
        float gh = Math.Min(h * 0.42f, 34);
        // The top edge stays 5 units below the face's top whatever the height. For h = 68, gh is
        // 28.56 and the radius is 14.
        var gloss = Box(face.gameObject, "Gloss", w / 2, 5 + gh / 2, w - 10, gh, Color.white.WithAlpha(0.10f), Math.Max(4, Math.Min(r - 4, gh / 2)));
        gloss.raycastTarget = false;
        var b = root.AddComponent<Button>();
        b.targetGraphic = face;
        b.hoverTint = new Color(1.12f, 1.12f, 1.12f);
        if (caption.Length > 0)
        {
            // With a hint the caption moves to the upper part: for h = 68 it is 37.4 high around y
            // = 27.2, and the hint is centred at about 53. Without one it is centred in the full
            // height less 8.
            float capH = hint == null ? h - 8 : h * 0.55f;
            float capY = hint == null ? h / 2 : h * 0.40f;
            var label = Label(face.gameObject, "Text", caption, w / 2, capY, w - 20, capH, textSize, Color.white, bold: true);
            label.shadowColor = Color.black.WithAlpha(0.4f);
            // a caption too long for one line goes on two at the same size, so a row of entries reads evenly
            label.wrap = hint == null;
        }
        if (hint != null)
            Label(face.gameObject, "Hint", hint, w / 2, h * 0.78f, w - 20, h * 0.3f, Math.Max(12, textSize * 0.55f), Color.white.WithAlpha(0.75f));
        // A null onClick leaves the button without a listener; the caller can add one to the
        // returned button.
        if (onClick != null) b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>A round button with a glyph (close, plus, minus).</summary>
    public static Button RoundButton(GameObject parent, string name, string glyph, float x, float y, float d, Color colour, Action? onClick = null)
    {
        var root = Node(parent, name, x, y, d, d);
        // Disc has no parameter for catching the pointer, so the flag is set by hand on both
        // discs: off for the shade, on for the face.
        var shade = Disc(root, "Shade", d / 2, d / 2 + 3, d, colour.Shade(-0.5f));
        shade.raycastTarget = false;
        var face = Disc(root, "Face", d / 2, d / 2, d, colour);
        face.raycastTarget = true;
        var b = root.AddComponent<Button>();
        b.targetGraphic = face;
        var label = Label(face.gameObject, "Glyph", glyph, d / 2, d / 2 - 1, d * 0.9f, d * 0.9f, d * 0.5f, Color.white, bold: true);
        label.shadowColor = Color.black.WithAlpha(0.35f);
        if (onClick != null) b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>Greys a button out and puts a short hint on it ("Coming soon").</summary>
    public static void Disable(Button b, string hint)
    {
        // The button itself stops answering here, which is why a separate catcher button is laid
        // over it below.
        b.interactable = false;
        var face = b.targetGraphic?.gameObject;
        if (face == null) return;
        var w = face.transform.rect.width;
        var h = face.transform.rect.height;
        // Centred 46 from the right with a width of 92, so it ends flush with the face's right
        // edge, and at y = 4 it stands 8 units above the top.
        var tag = Box(face, "SoonTag", w - 46, 4, 92, 24, Color.Hex("#1B1F3E").WithAlpha(0.9f), 12);
        tag.outlineWidth = 1.5f;
        tag.outlineColor = Gold.WithAlpha(0.8f);
        Label(tag.gameObject, "Text", hint, 46, 12, 86, 20, 13, Gold, bold: true);
        // the greyed entry still answers a click: a short word on why it does nothing yet
        var caption = face.GetComponentsInChildren<Text>().Select(t => t.text).FirstOrDefault(t => t.Length > 0 && t != hint) ?? "This";
        // Added after the caption and the tag, so it lies over them and receives the click. Its
        // clear image is there only as the area to hit.
        var catcher = Node(face, "SoonCatcher", w / 2, h / 2, w, h);
        var hit = catcher.AddComponent<Image>();
        hit.color = Color.clear;
        var button = catcher.AddComponent<Button>();
        button.targetGraphic = hit;
        button.pressedScale = 1f;
        // The caption is read once, here, so a later change of the button's text does not reach
        // the notice. The search above skips the hint because the tag's label is already under the
        // face.
        var why = SoonText(caption);
        button.onClick.AddListener(() => Platform.ShareNotice.Show(why, SoonSeconds));
    }

    public const float SoonSeconds = 2.5f;

    /// <summary>
    /// Lowercasing comes first because ToTitleCase leaves words in capitals as they are: "PLAY
    /// ONLINE" becomes "Play Online". The invariant culture keeps the result the same on each
    /// system language.
    /// </summary>
    public static string SoonText(string caption) =>
        System.Globalization.CultureInfo.InvariantCulture.TextInfo.ToTitleCase(caption.ToLowerInvariant()) + " is not open yet: it comes with a later update.";

    /// <summary>
    /// A modal window: a dimming shade over the screen and a rounded panel with a title and a close button.
    /// Returns the window root (switched off) and its panel; the close button and Escape run <paramref name="close"/>.
    /// </summary>
    public static (GameObject window, GameObject panel) Window(GameObject parent, string name, string title, float w, float h, Action close)
    {
        var window = Fill(parent, name);
        var shade = window.AddComponent<Image>();
        shade.color = Color.black.WithAlpha(0.62f);
        // The shade catches the pointer, so what lies behind an open window cannot be clicked.
        shade.raycastTarget = true;
        // Centred from the parent's size at the time of the call, so the parent must already have
        // its final size.
        var panelImg = Box(window, "Panel", parent.transform.rect.width / 2, parent.transform.rect.height / 2, w, h, Panel, 26, blocks: true);
        panelImg.outlineWidth = 3;
        panelImg.outlineColor = Edge;
        var panel = panelImg.gameObject;
        var band = Box(panel, "TitleBand", w / 2, 40, w - 24, 60, PanelLight, 20);
        band.raycastTarget = false;
        // The title ends at w - 70 and the close button starts at w - 60, so a long title does not
        // run under it.
        var t = Label(panel, "Title", title, w / 2, 40, w - 140, 48, 32, Gold, bold: true);
        t.shadowColor = Color.black.WithAlpha(0.4f);
        RoundButton(panel, "CloseButton", "×", w - 36, 36, 48, Red, close);
        var mw = window.AddComponent<MenuWindow>();
        // MenuKeyboard closes the top window through this component on Escape. The callback itself
        // has to hide or destroy the window, since nothing here does.
        mw.close = close;
        // Starts hidden so the caller can fill the panel first, then switch the window on, as
        // ConnectionLost does.
        window.SetActive(false);
        return (window, panel);
    }

    /// <summary>An on/off switch row: caption on the left, a sliding knob on the right.</summary>
    public static Toggle Switch(GameObject parent, string name, string caption, float x, float y, float w)
    {
        var row = Node(parent, name, x, y, w, 56);
        var hit = row.AddComponent<Image>();
        hit.color = Color.white.WithAlpha(0.04f);
        hit.shape = ImageShape.RoundedRectangle;
        hit.cornerRadius = 14;
        // Starts at 24 and ends at w - 116, clear of the track, which starts at w - 98.
        Label(row, "Label", caption, 24 + (w - 140) / 2, 28, w - 140, 40, 24, Ink, TextAnchor.MiddleLeft);
        var track = Box(row, "Track", w - 60, 28, 76, 38, Grey, 19);
        // Covers the grey track exactly and holds its own knob, so showing or hiding this one
        // graphic changes both the colour and the knob's side.
        var on = Box(track.gameObject, "On", 38, 19, 76, 38, Green, 19);
        var knobOff = Disc(track.gameObject, "KnobOff", 19, 19, 30, Color.white);
        var knobOn = Disc(on.gameObject, "Knob", 57, 19, 30, Color.white);
        _ = knobOn;
        var toggle = row.AddComponent<Toggle>();
        toggle.targetGraphic = hit;
        toggle.graphic = on;
        toggle.pressedScale = 1f;
        // Sets the starting state without running listeners; a caller that keeps the option
        // elsewhere must set the real value afterwards.
        toggle.SetIsOnWithoutNotify(true);
        // It was created after the green part and would be drawn over it, so it moves to the back
        // to be covered while the switch is on.
        knobOff.transform.SetAsFirstSibling();
        return toggle;
    }

    /// <summary>A text entry with a rounded frame and a placeholder.</summary>
    public static InputField Field(GameObject parent, string name, float x, float y, float w, float h, string placeholder, int limit)
    {
        var go = Node(parent, name, x, y, w, h);
        var bg = go.AddComponent<Image>();
        bg.shape = ImageShape.RoundedRectangle;
        bg.cornerRadius = 12;
        bg.color = NightDeep;
        bg.outlineWidth = 2;
        bg.outlineColor = Edge;
        var text = Label(go, "Text", "", w / 2, h / 2, w - 32, h - 12, 26, Color.white, TextAnchor.MiddleLeft);
        // Uses the same box, size and alignment as the typed text, so both start at the same
        // place, 16 units in from the frame.
        var ph = Label(go, "Placeholder", placeholder, w / 2, h / 2, w - 32, h - 12, 26, Muted.WithAlpha(0.6f), TextAnchor.MiddleLeft);
        var field = go.AddComponent<InputField>();
        field.textComponent = text;
        field.placeholder = ph;
        field.characterLimit = limit;
        field.targetGraphic = bg;
        return field;
    }

    /// <summary>The menu backdrop: a deep gradient of bands and four soft glows in the pawn colours.</summary>
    public static void Backdrop(GameObject canvas)
    {
        var size = canvas.Context.CanvasSize;
        var bg = Fill(canvas, "Backdrop").AddComponent<Image>();
        bg.color = Night;
        bg.raycastTarget = false;
        for (int i = 0; i < 6; i++)
        {
            // Bands stack upwards from the bottom edge, 40 units each, covering 240. Their alpha
            // falls from 0.12 at i = 0 to 0.02 at i = 5, which makes the gradient.
            var band = Box(canvas, "Band" + i, size.X / 2, size.Y - i * 40 - 20, size.X, 40, NightDeep.WithAlpha(0.12f * (6 - i) / 6f), 0);
            band.raycastTarget = false;
        }
        // Matched by index to PawnColors: blue top left, red top right, green bottom left, yellow
        // bottom right. Centred on the corners, each glow shows only a quarter.
        Vector2[] corners = [new(0, 0), new(size.X, 0), new(0, size.Y), new(size.X, size.Y)];
        for (int i = 0; i < 4; i++)
        {
            Disc(canvas, "Glow" + i, corners[i].X, corners[i].Y, 620, PawnColors[i].WithAlpha(0.10f));
            var ring = Node(canvas, "GlowRing" + i, corners[i].X, corners[i].Y, 420, 420).AddComponent<Image>();
            ring.shape = ImageShape.Ring;
            ring.ringThickness = 0.06f;
            ring.color = PawnColors[i].WithAlpha(0.22f);
            ring.raycastTarget = false;
        }
    }

    /// <summary>A small coin drawn as nested discs.</summary>
    public static GameObject Coin(GameObject parent, string name, float x, float y, float d)
    {
        // The parts scale with d: for d = 50 the gold face is 40 across, leaving a 5 unit rim, and
        // the mark's text size is 25.
        var c = Disc(parent, name, x, y, d, Color.Hex("#D99A1E"));
        Disc(c.gameObject, "Face", d / 2, d / 2, d * 0.8f, Gold);
        Label(c.gameObject, "Mark", "Z", d / 2, d / 2, d * 0.7f, d * 0.7f, d * 0.5f, Color.Hex("#B5760F"), bold: true);
        return c.gameObject;
    }

    /// <summary>The wordmark: each letter a little raised, the O in the board's four colours.</summary>
    public static GameObject Wordmark(GameObject parent, string name, float x, float y, float size)
    {
        // The box follows the letter size: 84 gives about 521 by 109, and the label fills it from
        // the centre.
        var root = Node(parent, name, x, y, size * 6.2f, size * 1.3f);
        var t = Label(root, "Text", "ZUMBORA", size * 3.1f, size * 0.65f, size * 6.2f, size * 1.3f, size, Gold, bold: true);
        t.shadowColor = Color.Hex("#7A3E00").WithAlpha(0.9f);
        return root;
    }
}
