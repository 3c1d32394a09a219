using System.Numerics;
using Zumbora.Engine;

namespace Zumbora;

/// <summary>
/// Colour-blind help: a distinct shape for each colour (blue circle, red square, green triangle, yellow diamond),
/// put on the pawns and the yards wherever pawns are drawn, shown while the setting is on.
/// </summary>
public static class ColourShapesArt
{
    public const string SettingKey = "ColourShapes";
    public static readonly string[] Names = ["circle", "square", "triangle", "diamond"];

    private sealed class State { public bool? On; }

    /// <summary>The setting, read from the store once per host and kept.</summary>
    public static bool On
    {
        get
        {
            var s = EngineContext.Current.Single(() => new State());
            return s.On ??= EngineContext.Current.Settings.GetInt(SettingKey) == 1;
        }
        set
        {
            EngineContext.Current.Single(() => new State()).On = value;
            EngineContext.Current.Settings.SetInt(SettingKey, value ? 1 : 0);
        }
    }

    private static readonly Lazy<Picture[]> s_shapes = new(() => [Draw(0), Draw(1), Draw(2), Draw(3)]);

    /// <summary>The shape of a colour index (0 blue, 1 red, 2 green, 3 yellow).</summary>
    public static Picture Shape(int colour) => s_shapes.Value[((colour % 4) + 4) % 4];

    private static Picture Draw(int colour) => Picture.Draw("shape-" + Names[colour], 64, 64, c =>
    {
        var ink = Color.Hex("#141830");
        Fill(c, colour, 32, ink);
        Fill(c, colour, 24, Color.white);
    });

    private static void Fill(PictureCanvas c, int colour, float r, Color colourFill)
    {
        var m = new Vector2(32, 32);
        switch (colour)
        {
            case 0: c.FillCircle(m, r, colourFill); break;
            case 1: c.FillRect(new Rect(m.X - r * 0.85f, m.Y - r * 0.85f, r * 1.7f, r * 1.7f), colourFill); break;
            case 2: c.FillPolygon([new(m.X, m.Y - r), new(m.X + r * 0.95f, m.Y + r * 0.75f), new(m.X - r * 0.95f, m.Y + r * 0.75f)], colourFill); break;
            default: c.FillPolygon([new(m.X, m.Y - r), new(m.X + r, m.Y), new(m.X, m.Y + r), new(m.X - r, m.Y)], colourFill); break;
        }
    }

    /// <summary>Adds the colour's shape as a child centred at <paramref name="at"/> of the parent (or its anchor point).</summary>
    public static Image Mark(GameObject parent, int colour, float size, Vector2 anchor, Vector2 at, float alpha = 1f)
    {
        var go = new GameObject("ColourShape", parent);
        go.transform.anchorMin = go.transform.anchorMax = anchor;
        go.transform.sizeDelta = new Vector2(size);
        go.transform.anchoredPosition = at;
        var img = go.AddComponent<Image>();
        img.sprite = Shape(colour);
        img.color = Color.white.WithAlpha(alpha);
        img.raycastTarget = false;
        go.AddComponent<ColourShapeMark>().image = img;
        img.enabled = On;
        return img;
    }
}

/// <summary>Follows the setting, so a change shows at once on every screen.</summary>
public sealed class ColourShapeMark : Behaviour
{
    public Image? image;

    protected override void LateUpdate()
    {
        if (image != null) image.enabled = ColourShapesArt.On;
    }
}
