/*
 * Builds the interface objects that the account and wallet screens are made of, entirely in code.
 * Node, Stretch and Label are the base; the modal, button, link, field and progress bar helpers
 * combine them with images and input components, then return the object or component for the
 * caller to adjust. The class keeps no state beyond its fixed colours. Y grows downward from an
 * anchor, so (0, 0) is the parent's top-left and (0.5, 0.5) its centre.
 */
using System.Numerics;
using Zumbora.Engine;

namespace Zumbora.Backend;

/// <summary>The look of the account and wallet panels: one palette, cards on a dimmed backdrop, captioned fields.</summary>
public static class BackendUi
{
    public static readonly Color Shade = new(0.02f, 0.04f, 0.08f, 0.72f);
    public static readonly Color Card = Color.Hex("#1A2940");
    public static readonly Color CardEdge = Color.Hex("#2C4266");
    /// <summary>
    /// Shared by input fields, progress tracks and the list rows, so a change here shows in each of
    /// them.
    /// </summary>
    public static readonly Color FieldBack = Color.Hex("#0F1B2D");
    public static readonly Color FieldEdge = Color.Hex("#3A5A8C");
    public static readonly Color Accent = Color.Hex("#FFD23F");
    /// <summary>
    /// Doubles as the progress fill and the text colour of successful payments, so it has to stay
    /// readable on FieldBack.
    /// </summary>
    public static readonly Color Go = Color.Hex("#2EBD59");
    public static readonly Color Calm = Color.Hex("#2D7BE5");
    public static readonly Color Quiet = Color.Hex("#33496B");
    public static readonly Color Danger = Color.Hex("#E5484D");
    public static readonly Color Ink = Color.Hex("#E8EEF7");
    public static readonly Color Muted = Color.Hex("#9FB3CF");
    public static readonly Color Faint = Color.Hex("#5E7390");

    /// <summary>An object placed by its centre at <paramref name="pos"/> from an anchor point of its parent.</summary>
    public static GameObject Node(GameObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var go = new GameObject(name, parent);
        var t = go.transform;
        // Both anchors sit on one point, so the parent's size adds nothing and sizeDelta is the
        // full size of the box.
        t.anchorMin = t.anchorMax = anchor;
        t.anchoredPosition = pos;
        t.sizeDelta = size;
        return go;
    }

    public static GameObject Stretch(GameObject parent, string name)
    {
        var go = new GameObject(name, parent);
        go.transform.Stretch();
        return go;
    }

    /// <summary>
    /// Wrapping and best fit are left at their defaults; callers that need a single shrinking line
    /// set them on the returned text.
    /// </summary>
    public static Text Label(GameObject parent, string name, string text, float size, Color color, Vector2 anchor, Vector2 pos, Vector2 box,
        FontStyle style = FontStyle.Normal, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var go = Node(parent, name, anchor, pos, box);
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.fontStyle = style;
        t.alignment = align;
        return t;
    }

    /// <summary>
    /// A modal panel: a shade over the whole canvas that takes every click, and a card of the given size at the
    /// centre with a title. Returns the panel (shown and hidden as one) and its card.
    /// </summary>
    public static (GameObject panel, GameObject card) Modal(GameObject parent, string name, string title, float width, float height, Action? close = null)
    {
        var panel = Stretch(parent, name);
        panel.AddComponent<Image>().color = Shade;
        var card = Node(panel, "Card", new(0.5f, 0.5f), Vector2.Zero, new(width, height));
        var img = card.AddComponent<Image>();
        img.shape = ImageShape.RoundedRectangle;
        img.cornerRadius = 24;
        img.color = Card;
        img.outlineWidth = 2;
        img.outlineColor = CardEdge;
        var band = Node(card, "Band", new(0.5f, 0), new(0, 14), new(96, 5));
        var bandImg = band.AddComponent<Image>();
        bandImg.shape = ImageShape.RoundedRectangle;
        bandImg.cornerRadius = 2;
        bandImg.color = Accent.WithAlpha(0.8f);
        // The band is decoration only, so it must not catch clicks.
        bandImg.raycastTarget = false;
        // Taking 140 off the width leaves 70 units free on each side. The close button covers 16
        // to 64 units from the right edge, so a long title cannot run under it. The card must be
        // wider than 140.
        var t = Label(card, "Title", title, 34, Accent, new(0.5f, 0), new(0, 48), new(width - 140, 48), FontStyle.Bold);
        t.shadowColor = new Color(0, 0, 0, 0.4f);
        // Without a close action there is neither a button nor Escape handling, so the caller has
        // to provide its own way out.
        if (close != null)
        {
            var x = Button(card, "Close", "\u2715", Quiet, new(1, 0), new(-40, 40), new(48, 48), close, 24);
            // Button caps the radius at 16; half of the 48 unit side is needed to make this one a
            // circle.
            x.GetComponent<Image>()!.cornerRadius = 24;
            // a window like the menu's: Escape closes it and the keyboard's focus stays inside it
            panel.AddComponent<MenuWindow>().close = close;
        }
        // The panel starts hidden, and the caller activates it when it is wanted.
        panel.SetActive(false);
        return (panel, card);
    }

    public static Button Button(GameObject parent, string name, string text, Color color, Vector2 anchor, Vector2 pos, Vector2 size, Action? onClick = null, float fontSize = 24)
    {
        var go = Node(parent, name, anchor, pos, size);
        var img = go.AddComponent<Image>();
        img.shape = ImageShape.RoundedRectangle;
        // The radius never exceeds half the height: a 24 unit high button gets 12, a 48 unit one
        // gets 16.
        img.cornerRadius = Math.Min(16, size.Y / 2);
        img.color = color;
        var label = Label(go, "Text", text, fontSize, Color.white, new(0.5f, 0.5f), Vector2.Zero, size - new Vector2(16, 4), FontStyle.Bold);
        // A long caption shrinks on one line, down to size 14, instead of wrapping out of the
        // button.
        label.bestFit = true;
        label.minFontSize = 14;
        label.wrap = false;
        var b = go.AddComponent<Button>();
        b.targetGraphic = img;
        // With no handler given, the caller can still add one to the returned button.
        if (onClick != null) b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>A text-only button (links such as "Forgot password?").</summary>
    public static Button Link(GameObject parent, string name, string text, Vector2 anchor, Vector2 pos, Vector2 size, Action onClick)
    {
        var go = Node(parent, name, anchor, pos, size);
        // The clear image draws nothing but gives the link a clickable area as large as its box.
        go.AddComponent<Image>().color = Color.clear;
        var label = Label(go, "Text", text, 20, Muted, new(0.5f, 0.5f), Vector2.Zero, size);
        label.wrap = false;
        var b = go.AddComponent<Button>();
        // The state tint goes to the text, the only visible part; on the clear image it would not
        // be seen.
        b.targetGraphic = label;
        b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>A captioned one-line field; its top-left corner at <paramref name="topLeft"/> inside the card.</summary>
    public static InputField Field(GameObject card, string name, string caption, string placeholder, Vector2 topLeft, float width,
        InputContentType type = InputContentType.Standard, int limit = 0)
    {
        // The card's size is read once, here, so the card must have its final size before fields
        // are added.
        var cardSize = card.transform.rect.size;
        // Turns a top-left corner into the centre offset that Node expects. In a 600 by 400 card,
        // a field 300 wide with topLeft (40, 100) has its input box at y 124, giving (40 + 150 -
        // 300, 124 + 24 - 200) = (-110, -52).
        Vector2 FromTopLeft(float x, float y, float w, float h) => new(x + w / 2 - cardSize.X / 2, y + h / 2 - cardSize.Y / 2);
        Label(card, name + "Caption", caption, 17, Muted, new(0.5f, 0.5f), FromTopLeft(topLeft.X + 4, topLeft.Y, width - 4, 22), new(width - 4, 22),
            FontStyle.Normal, TextAnchor.MiddleLeft);
        // The box starts 24 below topLeft, under the 22 unit caption, so a field takes 72 units of
        // height in all.
        var go = Node(card, name, new(0.5f, 0.5f), FromTopLeft(topLeft.X, topLeft.Y + 24, width, 48), new(width, 48));
        var bg = go.AddComponent<Image>();
        bg.shape = ImageShape.RoundedRectangle;
        bg.cornerRadius = 10;
        bg.color = FieldBack;
        bg.outlineWidth = 2;
        bg.outlineColor = FieldEdge;
        var text = Label(go, "Text", "", 21, Color.white, new(0.5f, 0.5f), Vector2.Zero, new(width - 28, 40), FontStyle.Normal, TextAnchor.MiddleLeft);
        text.wrap = false;
        // Same box, size and alignment as the typed text, so the hint stands exactly where typing
        // will appear.
        var ph = Label(go, "Placeholder", placeholder, 21, Faint, new(0.5f, 0.5f), Vector2.Zero, new(width - 28, 40), FontStyle.Normal, TextAnchor.MiddleLeft);
        ph.wrap = false;
        var f = go.AddComponent<InputField>();
        f.textComponent = text;
        f.placeholder = ph;
        f.contentType = type;
        f.characterLimit = limit;
        return f;
    }

    /// <summary>A progress bar (a slider the player cannot drag).</summary>
    public static Slider ProgressBar(GameObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var go = Node(parent, name, anchor, pos, size);
        var track = go.AddComponent<Image>();
        track.shape = ImageShape.RoundedRectangle;
        // Half the height as radius gives the bar fully round ends.
        track.cornerRadius = size.Y / 2;
        track.color = FieldBack;
        track.outlineWidth = 2;
        track.outlineColor = FieldEdge;
        var fill = new GameObject("Fill", go);
        var fi = fill.AddComponent<Image>();
        fi.shape = ImageShape.RoundedRectangle;
        fi.cornerRadius = size.Y / 2;
        fi.color = Go;
        fi.raycastTarget = false;
        var s = go.AddComponent<Slider>();
        // The fill gets no size of its own here; the slider works on this rect as its value
        // changes.
        s.fillRect = fill.transform;
        s.interactable = false;
        // The bar is permanently non-interactable, so a white tint is needed to keep its colours
        // from being altered by the disabled state.
        s.disabledTint = Color.white;
        return s;
    }

    /// <summary>A rounded box (row backgrounds, notices).</summary>
    public static Image Box(GameObject go, Color color, float radius = 12)
    {
        // The image goes onto the given object itself, not a child, and is returned so that
        // callers can switch off its raycastTarget.
        var img = go.AddComponent<Image>();
        img.shape = ImageShape.RoundedRectangle;
        img.cornerRadius = radius;
        img.color = color;
        return img;
    }

    /// <summary>Position of a box of size <paramref name="size"/> whose top-left corner is at (x, y) from the card's top-left.</summary>
    public static Vector2 At(GameObject card, float x, float y, Vector2 size)
    {
        // Meant for nodes anchored at the card's centre. A 100 by 40 box at (20, 30) in a 600 by
        // 400 card gives (20 + 50 - 300, 30 + 20 - 200) = (-230, -150).
        var c = card.transform.rect.size;
        return new(x + size.X / 2 - c.X / 2, y + size.Y / 2 - c.Y / 2);
    }
}
