using System.Numerics;

namespace Zumbora.Engine;

/// <summary>Common part of the layout groups: padding, active children, and growing the object to fit them.</summary>
public abstract class LayoutGroup : Behaviour
{
    public float paddingLeft, paddingTop, paddingRight, paddingBottom;
    public Vector2 spacing;
    /// <summary>Grow this object's height to hold all children (scroll content).</summary>
    public bool fitHeight = true;

    protected override void Start() => Layout();
    protected override void LateUpdate() => Layout();

    protected List<RectTransform> ActiveChildren()
    {
        var list = new List<RectTransform>();
        foreach (var c in transform.Children) if (c.gameObject.activeSelf) list.Add(c);
        return list;
    }

    /// <summary>Places a child's top-left corner at a point measured from this object's top-left corner.</summary>
    protected static void Place(RectTransform child, float x, float y, float w, float h)
    {
        child.anchorMin = child.anchorMax = Vector2.Zero;
        child.sizeDelta = new Vector2(w, h);
        child.anchoredPosition = new Vector2(x + child.pivot.X * w, y + child.pivot.Y * h);
    }

    protected void FitHeight(float contentHeight)
    {
        if (!fitHeight) return;
        var t = transform;
        float stretch = (t.anchorMax.Y - t.anchorMin.Y) * (t.parent?.rect.height ?? Context.CanvasSize.Y);
        t.sizeDelta = t.sizeDelta with { Y = contentHeight - stretch };
    }

    public abstract void Layout();
}

/// <summary>Stacks children top to bottom, each as wide as the group (minus padding) at its own height.</summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    public bool controlChildWidth = true;

    public override void Layout()
    {
        var r = transform.rect;
        float y = paddingTop;
        float w = r.width - paddingLeft - paddingRight;
        foreach (var c in ActiveChildren())
        {
            float h = c.rect.height;
            float cw = controlChildWidth ? w : c.rect.width;
            float x = controlChildWidth ? paddingLeft : paddingLeft + (w - cw) / 2;
            Place(c, x, y, cw, h);
            y += h + spacing.Y;
        }
        if (y > paddingTop) y -= spacing.Y;
        FitHeight(y + paddingBottom);
    }
}

/// <summary>Places children in rows of cells of one size, left to right, then top to bottom.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 cellSize = new(100, 100);
    /// <summary>Columns per row; 0 fits as many as the width allows.</summary>
    public int constraintCount;
    public bool centerRows = true;

    public override void Layout()
    {
        var r = transform.rect;
        float inner = r.width - paddingLeft - paddingRight;
        int cols = constraintCount > 0 ? constraintCount : Math.Max(1, (int)((inner + spacing.X) / (cellSize.X + spacing.X)));
        var children = ActiveChildren();
        float rowWidth = cols * cellSize.X + (cols - 1) * spacing.X;
        float x0 = paddingLeft + (centerRows ? Math.Max(0, (inner - rowWidth) / 2) : 0);
        for (int i = 0; i < children.Count; i++)
        {
            int row = i / cols, col = i % cols;
            Place(children[i], x0 + col * (cellSize.X + spacing.X), paddingTop + row * (cellSize.Y + spacing.Y), cellSize.X, cellSize.Y);
        }
        int rows = (children.Count + cols - 1) / cols;
        FitHeight(paddingTop + paddingBottom + rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y);
    }
}
