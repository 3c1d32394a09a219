namespace Zumbora.Engine;

/// <summary>Something drawn in an object's rectangle; a raycast target takes pointer hits.</summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.white;
    /// <summary>Takes pointer hits (and so blocks what lies under it).</summary>
    public bool raycastTarget = true;

    /// <summary>Draws in the object's local space; <paramref name="alpha"/> is the product of the enclosing groups' alphas.</summary>
    protected internal abstract void OnDraw(IDrawContext dc, Rect rect, float alpha);

    /// <summary>Multiplied into every colour drawn; buttons set it for hover, press and disabled states.</summary>
    public Color stateTint { get; internal set; } = Color.white;

    protected Color Fade(Color c, float alpha)
    {
        var t = stateTint;
        return new Color(Math.Min(1, c.r * t.r), Math.Min(1, c.g * t.g), Math.Min(1, c.b * t.b), c.a * t.a * alpha);
    }
}

/// <summary>Marks a UI root; canvases with a higher sorting order are drawn (and hit) over lower ones.</summary>
public sealed class Canvas : Behaviour
{
    public int sortingOrder;
}

/// <summary>Fades and gates a whole subtree.</summary>
public sealed class CanvasGroup : Behaviour
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
}

/// <summary>Clips its subtree to its own rectangle (scroll views).</summary>
public sealed class RectMask : Behaviour
{
}
