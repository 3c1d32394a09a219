using System.Numerics;

namespace Zumbora.Engine;

public enum ImageShape { Rectangle, RoundedRectangle, Ellipse, Ring, Picture }

/// <summary>
/// A picture or a drawn shape tinted by <see cref="Graphic.color"/>. With <see cref="filled"/> set, only
/// <see cref="fillAmount"/> (0–1) of it shows, as a radial sweep clockwise from the top (the timer rings).
/// </summary>
public sealed class Image : Graphic
{
    private Picture? _picture;
    public ImageShape shape = ImageShape.Rectangle;
    public float cornerRadius = 12f;
    /// <summary>Ring thickness as a share of the radius.</summary>
    public float ringThickness = 0.18f;
    public bool filled;
    public float fillAmount { get => _fill; set => _fill = Math.Clamp(value, 0f, 1f); }
    private float _fill = 1f;
    /// <summary>Outline drawn over a rounded rectangle, zero for none.</summary>
    public float outlineWidth;
    public Color outlineColor = Color.black;
    public bool preserveAspect;

    /// <summary>The picture shown; setting one switches the shape to Picture, null goes back to a rectangle.</summary>
    public Picture? sprite
    {
        get => _picture;
        set { _picture = value; shape = value != null ? ImageShape.Picture : (shape == ImageShape.Picture ? ImageShape.Rectangle : shape); }
    }

    protected internal override void OnDraw(IDrawContext dc, Rect rect, float alpha)
    {
        var c = Fade(color, alpha);
        // a clear box with an edge (a focus ring) still draws its edge
        bool edge = shape == ImageShape.RoundedRectangle && outlineWidth > 0 && outlineColor.a * alpha > 0;
        if ((c.a <= 0 && !edge) || (filled && _fill <= 0)) return;
        float sweep = filled ? 360f * _fill : 360f;
        switch (shape)
        {
            case ImageShape.Picture when _picture != null:
                var dest = preserveAspect ? Fit(rect, _picture.Width, _picture.Height) : rect;
                dc.DrawPicture(_picture, dest, c, filled ? _fill : 1f);
                break;
            case ImageShape.Ellipse:
                if (filled && _fill < 1f) dc.FillRing(rect.center, 0, Math.Min(rect.width, rect.height) / 2, 0, sweep, c);
                else dc.FillEllipse(rect, c);
                break;
            case ImageShape.Ring:
                float outer = Math.Min(rect.width, rect.height) / 2;
                dc.FillRing(rect.center, outer * (1 - ringThickness), outer, 0, sweep, c);
                break;
            case ImageShape.RoundedRectangle:
                if (c.a > 0) dc.FillRoundedRect(rect, cornerRadius, c);
                if (outlineWidth > 0) dc.StrokeRoundedRect(rect, cornerRadius, outlineWidth, Fade(outlineColor, alpha));
                break;
            default:
                // a radial sweep clipped to the rectangle (a disc sector would spill over its corners)
                if (filled && _fill < 1f) dc.DrawPicture(WhitePixel, rect, c, _fill);
                else dc.FillRect(rect, c);
                if (outlineWidth > 0) dc.StrokeRoundedRect(rect, 0, outlineWidth, Fade(outlineColor, alpha));
                break;
        }
    }

    private static readonly Picture WhitePixel = new("white", 1, 1, [255, 255, 255, 255]);

    private static Rect Fit(Rect r, int w, int h)
    {
        if (w <= 0 || h <= 0) return r;
        float s = Math.Min(r.width / w, r.height / h);
        var size = new Vector2(w * s, h * s);
        var c = r.center;
        return new Rect(c.X - size.X / 2, c.Y - size.Y / 2, size.X, size.Y);
    }
}
