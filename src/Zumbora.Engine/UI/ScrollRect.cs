using System.Numerics;

namespace Zumbora.Engine;

/// <summary>
/// A scroll view: its <see cref="content"/> (usually laid out by a layout group) moves inside this object's
/// rectangle, which clips it. Dragging and the mouse wheel scroll.
/// </summary>
public sealed class ScrollRect : Behaviour
{
    public RectTransform? content;
    public bool vertical = true;
    public bool horizontal;
    public float wheelStep = 60f;

    protected override void Awake()
    {
        if (GetComponent<RectMask>() == null) AddComponent<RectMask>();
    }

    /// <summary>0 at the top, 1 at the bottom.</summary>
    public float verticalNormalizedPosition
    {
        get
        {
            var range = Range();
            return range.Y <= 0 || content == null ? 0 : Math.Clamp(content.anchoredPosition.Y / -range.Y, 0, 1);
        }
        set
        {
            if (content == null) return;
            var range = Range();
            content.anchoredPosition = content.anchoredPosition with { Y = -Math.Clamp(value, 0, 1) * range.Y };
        }
    }

    private Vector2 Range()
    {
        if (content == null) return Vector2.Zero;
        var view = transform.rect.size;
        var size = content.rect.size;
        return Vector2.Max(Vector2.Zero, size - view);
    }

    public void DragBy(Vector2 delta)
    {
        if (content == null) return;
        var p = content.anchoredPosition;
        if (vertical) p.Y += delta.Y;
        if (horizontal) p.X += delta.X;
        content.anchoredPosition = p;
        Clamp();
    }

    public void ScrollBy(float wheel) => DragBy(new Vector2(0, wheel * wheelStep));

    protected override void LateUpdate() => Clamp();

    private void Clamp()
    {
        if (content == null) return;
        // content is anchored at the top-left of the view; offsets run from 0 down to -range
        content.anchorMin = content.anchorMax = new Vector2(0, 0);
        content.pivot = new Vector2(0, 0);
        var range = Range();
        var p = content.anchoredPosition;
        p.Y = vertical ? Math.Clamp(p.Y, -range.Y, 0) : 0;
        p.X = horizontal ? Math.Clamp(p.X, -range.X, 0) : 0;
        content.anchoredPosition = p;
    }
}
