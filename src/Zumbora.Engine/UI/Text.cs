using System.Numerics;

namespace Zumbora.Engine;

/// <summary>A line or block of text in the engine's font.</summary>
public sealed class Text : Graphic
{
    public string text = "";
    public float fontSize = 24f;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool wrap = true;
    public FontStyle fontStyle = FontStyle.Normal;
    public float lineSpacing = 1f;
    /// <summary>Shrinks the size (down to <see cref="minFontSize"/>) until the text fits its rectangle.</summary>
    public bool bestFit;
    public float minFontSize = 10f;
    /// <summary>A soft drop shadow under the text when its alpha is above zero.</summary>
    public Color shadowColor = Color.clear;

    public Text() { raycastTarget = false; }

    // the best-fit size of the last string, sizes and rect it was worked out for
    private string? _fitText;
    private float _fitFrom, _fitMin, _fitSize;
    private Vector2 _fitRect;
    private bool _fitWrap;
    private FontStyle _fitStyle;
    private IDrawContext? _fitContext;

    /// <summary>The largest size from the font size down to the minimum (whole steps) at which the text fits its rectangle.</summary>
    private float FittedSize(IDrawContext dc, Rect rect)
    {
        var box = new Vector2(rect.width, rect.height);
        if (ReferenceEquals(_fitContext, dc) && _fitFrom == fontSize && _fitMin == minFontSize && _fitRect == box && _fitWrap == wrap
            && _fitStyle == fontStyle && string.Equals(_fitText, text, StringComparison.Ordinal))
            return _fitSize;
        float size = fontSize;
        while (size > minFontSize)
        {
            var m = dc.MeasureText(text, size, fontStyle, wrap ? rect.width : 0);
            if (m.X <= rect.width + 0.5f && m.Y <= rect.height + 0.5f) break;
            size = Math.Max(minFontSize, size - 1f);
        }
        (_fitContext, _fitText, _fitFrom, _fitMin, _fitRect, _fitWrap, _fitStyle, _fitSize) = (dc, text, fontSize, minFontSize, box, wrap, fontStyle, size);
        return size;
    }

    protected internal override void OnDraw(IDrawContext dc, Rect rect, float alpha)
    {
        if (string.IsNullOrEmpty(text)) return;
        var c = Fade(color, alpha);
        if (c.a <= 0) return;
        float size = bestFit ? FittedSize(dc, rect) : fontSize;
        if (shadowColor.a > 0)
        {
            var off = Math.Max(1f, size * 0.06f);
            dc.DrawText(text, rect with { x = rect.x + off, y = rect.y + off }, size, Fade(shadowColor, alpha), alignment, wrap, fontStyle, lineSpacing);
        }
        dc.DrawText(text, rect, size, c, alignment, wrap, fontStyle, lineSpacing);
    }
}
