/*
 * Creates game objects with their Image, Text or Button already configured, and holds the colours
 * they are drawn in. Canvas makes a root, Node places a child, and the visible builders all go
 * through Node, so the centre-based coordinates are decided in that one place. Button and
 * IconButton combine these pieces and connect the tap listener. No state is kept between calls;
 * each builder returns the object or component so the caller can adjust it further.
 */
using System.Numerics;
using Zumbora.Engine;

namespace Zumbora;

/// <summary>
/// Small builders for screens made in code. Positions are the centre of the element measured from the parent's
/// top-left corner, in canvas units, so a layout reads like a drawing.
/// </summary>
public static class Ui
{
    public static readonly Color Night = Color.Hex("#141830");
    public static readonly Color Panel = Color.Hex("#242A52");
    public static readonly Color PanelLight = Color.Hex("#323A6E");
    public static readonly Color Gold = Color.Hex("#FFC83D");
    public static readonly Color Text = Color.Hex("#F4F2FF");
    public static readonly Color Muted = Color.Hex("#A9AED6");
    public static readonly Color Accent = Color.Hex("#3DDC97");
    public static readonly Color Danger = Color.Hex("#FF5A6A");

    /// <summary>A root canvas covering the whole logical screen.</summary>
    public static GameObject Canvas(string name, int sortingOrder = 0)
    {
        var go = new GameObject(name);
        // With anchors and pivot at zero the canvas hangs from the top-left corner, and its size
        // is read once here from the context.
        go.transform.anchorMin = Vector2.Zero;
        go.transform.anchorMax = Vector2.Zero;
        go.transform.pivot = Vector2.Zero;
        go.transform.anchoredPosition = Vector2.Zero;
        go.transform.sizeDelta = go.Context.CanvasSize;
        go.AddComponent<Canvas>().sortingOrder = sortingOrder;
        return go;
    }

    /// <summary>An empty element centred at (x, y) of its parent's top-left space.</summary>
    public static GameObject Node(GameObject parent, string name, float x, float y, float w, float h)
    {
        var go = new GameObject(name, parent);
        var t = go.transform;
        // Both anchors sit on the parent's top-left corner, so the size is exactly w by h whatever
        // the parent measures. The middle pivot makes (x, y) the centre: a 40 by 20 node at (100,
        // 50) covers 80 to 120 across and 40 to 60 down.
        t.anchorMin = t.anchorMax = Vector2.Zero;
        t.pivot = new Vector2(0.5f, 0.5f);
        t.sizeDelta = new Vector2(w, h);
        t.anchoredPosition = new Vector2(x, y);
        return go;
    }

    /// <summary>An element stretched over its whole parent.</summary>
    public static GameObject Fill(GameObject parent, string name)
    {
        var go = new GameObject(name, parent);
        go.transform.Stretch();
        return go;
    }

    /// <summary>
    /// A radius of zero or less gives a plain rectangle. Pointer hits are off unless blocks is set,
    /// so decoration does not catch taps meant for what lies behind it.
    /// </summary>
    public static Image Box(GameObject parent, string name, float x, float y, float w, float h, Color colour, float radius = 14, bool blocks = false)
    {
        var img = Node(parent, name, x, y, w, h).AddComponent<Image>();
        img.color = colour;
        img.shape = radius > 0 ? ImageShape.RoundedRectangle : ImageShape.Rectangle;
        img.cornerRadius = radius;
        img.raycastTarget = blocks;
        return img;
    }

    /// <summary>
    /// A null picture still yields an Image, so a caller can build the layout first and set the
    /// sprite later.
    /// </summary>
    public static Image Picture(GameObject parent, string name, float x, float y, float w, float h, Picture? picture, bool aspect = true)
    {
        var img = Node(parent, name, x, y, w, h).AddComponent<Image>();
        img.sprite = picture;
        img.preserveAspect = aspect;
        img.raycastTarget = false;
        return img;
    }

    /// <summary>
    /// One diameter serves as width and height, which is what makes the ellipse a circle.
    /// </summary>
    public static Image Disc(GameObject parent, string name, float x, float y, float d, Color colour)
    {
        var img = Node(parent, name, x, y, d, d).AddComponent<Image>();
        img.shape = ImageShape.Ellipse;
        img.color = colour;
        img.raycastTarget = false;
        return img;
    }

    public static Text Label(GameObject parent, string name, string text, float x, float y, float w, float h, float size,
        Color? colour = null, TextAnchor align = TextAnchor.MiddleCenter, bool bold = false)
    {
        var t = Node(parent, name, x, y, w, h).AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = colour ?? Text;
        t.alignment = align;
        t.fontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        t.bestFit = true;
        // Best fit may shrink the text, and the floor must not exceed the wanted size: 24 may
        // shrink to 10, while 8 keeps a floor of 8.
        t.minFontSize = Math.Min(10, size);
        // Captions stay on one line by default; a caller with a longer message turns wrap on in
        // the returned Text.
        t.wrap = false;
        return t;
    }

    /// <summary>A rounded button with a caption; the listener runs on a tap.</summary>
    public static Button Button(GameObject parent, string name, string caption, float x, float y, float w, float h,
        Color colour, Action? onClick = null, float textSize = 24)
    {
        var root = Node(parent, name, x, y, w, h);
        // The darker copy is 4 units lower and is added before the face, so only its lower rim
        // shows. The radius is capped at half the height: 12 for a height of 24, 16 for a height
        // of 56.
        Box(root, "Shade", w / 2, h / 2 + 4, w, h, colour.Shade(-0.45f), Math.Min(h / 2, 16));
        var img = Box(root, "Face", w / 2, h / 2, w, h, colour, Math.Min(h / 2, 16), blocks: true);
        // The Button sits on the root while Face is the part that takes pointer hits, so Face must
        // keep blocks on for taps to arrive.
        var b = root.AddComponent<Button>();
        b.targetGraphic = img;
        if (caption.Length > 0)
        {
            // Parented to the face rather than the root, so it follows the face; the margins are 8
            // units at each side and 4 above and below.
            var label = Label(img.gameObject, "Text", caption, w / 2, h / 2, w - 16, h - 8, textSize, Color.white, bold: true);
            label.shadowColor = Color.black.WithAlpha(0.35f);
        }
        if (onClick != null) b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>A round icon button drawn as a disc with a picture or a glyph.</summary>
    public static Button IconButton(GameObject parent, string name, float x, float y, float d, Color colour, Picture? icon, string glyph, Action? onClick)
    {
        // Made from Node directly because Disc switches the raycast target off, and this image is
        // the surface that is tapped.
        var img = Node(parent, name, x, y, d, d).AddComponent<Image>();
        img.shape = ImageShape.Ellipse;
        img.color = colour;
        var b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        // Icon and glyph are checked separately, so either, both or neither may appear. For d = 50
        // the icon is 31 units wide and the glyph's font size is 21.
        if (icon != null) Picture(img.gameObject, "Icon", d / 2, d / 2, d * 0.62f, d * 0.62f, icon);
        if (glyph.Length > 0) Label(img.gameObject, "Glyph", glyph, d / 2, d / 2, d * 0.8f, d * 0.8f, d * 0.42f, Color.white, bold: true);
        if (onClick != null) b.onClick.AddListener(onClick);
        return b;
    }
}
