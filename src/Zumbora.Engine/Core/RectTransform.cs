using System.Numerics;

namespace Zumbora.Engine;

/// <summary>
/// Placement of an object inside its parent's rectangle. y grows downwards. The anchors (0–1 in the parent's
/// rectangle) give a reference point (or a stretched area); <see cref="anchoredPosition"/> offsets the pivot
/// from it; <see cref="sizeDelta"/> is the size (or, when anchors stretch, what is added to the stretched size).
/// The sibling order is the drawing order: later siblings are drawn on top.
/// </summary>
public sealed class RectTransform : Component
{
    private readonly List<RectTransform> _children = new();
    private RectTransform? _parent;
    private readonly GameObject _owner;

    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);
    public Vector2 localScale = Vector2.One;
    /// <summary>Rotation in degrees about the axis out of the screen, clockwise on screen.</summary>
    public float localRotation;

    internal RectTransform(GameObject owner)
    {
        _owner = owner;
        Attach(owner);
    }

    public RectTransform? parent => _parent;
    public IReadOnlyList<RectTransform> Children => _children;
    public int childCount => _children.Count;
    public RectTransform GetChild(int i) => _children[i];
    internal RectTransform[] ChildrenSnapshot() => _children.ToArray();

    public RectTransform root
    {
        get { var t = this; while (t._parent != null) t = t._parent; return t; }
    }

    public void SetParent(RectTransform? newParent, bool worldPositionStays = false)
    {
        if (newParent == _parent) return;
        for (var p = newParent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("an object cannot become its own descendant");
        bool wasActive = _owner.activeInHierarchy;
        var world = worldPositionStays ? position : default;
        if (_parent != null) _parent._children.Remove(this);
        else _owner.Context.RemoveRoot(_owner);
        _parent = newParent;
        if (newParent != null) newParent._children.Add(this);
        else _owner.Context.AddRoot(_owner);
        if (worldPositionStays) position = world;
        bool nowActive = _owner.activeInHierarchy;
        if (wasActive != nowActive) _owner.PropagateActive(nowActive);
    }

    internal void RemoveChild(RectTransform child)
    {
        _children.Remove(child);
        child._parent = null;
    }

    // ---- sibling order ------------------------------------------------------------------------------
    public int GetSiblingIndex()
    {
        if (_parent != null) return _parent._children.IndexOf(this);
        return _owner.Context.Roots.IndexOf(_owner);
    }

    public void SetSiblingIndex(int index)
    {
        var list = _parent?._children;
        if (list == null)
        {
            var roots = _owner.Context.Roots;
            roots.Remove(_owner);
            roots.Insert(Math.Clamp(index, 0, roots.Count), _owner);
            return;
        }
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    /// <summary>Moves to the end of the sibling list: drawn over its siblings.</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    /// <summary>Moves to the start of the sibling list: drawn under its siblings.</summary>
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public RectTransform? Find(string childName)
    {
        foreach (var c in _children) if (c.gameObject.name == childName) return c;
        return null;
    }

    // ---- geometry -----------------------------------------------------------------------------------
    /// <summary>The parent's size, or the logical canvas for root objects.</summary>
    private Vector2 ParentSize => _parent?.rect.size ?? _owner.Context.CanvasSize;

    /// <summary>The object's own rectangle in its local space (the pivot at the origin).</summary>
    public Rect rect
    {
        get
        {
            var size = SizeIn(ParentSize);
            return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    private Vector2 SizeIn(Vector2 parentSize) => (anchorMax - anchorMin) * parentSize + sizeDelta;

    /// <summary>Where the pivot sits in the parent's local space.</summary>
    public Vector2 localPosition
    {
        get
        {
            if (_parent == null)
            {
                var canvas = _owner.Context.CanvasSize;
                return Anchor(new Rect(0, 0, canvas.X, canvas.Y)) + anchoredPosition;
            }
            return Anchor(_parent.rect) + anchoredPosition;
        }
    }

    private Vector2 Anchor(Rect parentRect)
    {
        // the reference point: the anchor point, or the point of the stretched area where the pivot lies
        var min = new Vector2(parentRect.x, parentRect.y) + anchorMin * parentRect.size;
        return min + (anchorMax - anchorMin) * parentRect.size * pivot;
    }

    public Matrix3x2 localMatrix =>
        Matrix3x2.CreateScale(localScale) * Matrix3x2.CreateRotation(localRotation * MathF.PI / 180f) *
        Matrix3x2.CreateTranslation(localPosition);

    /// <summary>Local space to canvas space.</summary>
    public Matrix3x2 localToWorld
    {
        get
        {
            var m = localMatrix;
            for (var p = _parent; p != null; p = p._parent) m *= p.localMatrix;
            return m;
        }
    }

    /// <summary>The pivot's position on the canvas.</summary>
    public Vector2 position
    {
        get => Vector2.Transform(Vector2.Zero, localToWorld);
        set
        {
            if (_parent == null) { anchoredPosition += value - position; return; }
            Matrix3x2.Invert(_parent.localToWorld, out var inv);
            var inParent = Vector2.Transform(value, inv);
            anchoredPosition += inParent - localPosition;
        }
    }

    /// <summary>The product of the scales up the tree (rotation ignored).</summary>
    public Vector2 lossyScale
    {
        get
        {
            var s = localScale;
            for (var p = _parent; p != null; p = p._parent) s *= p.localScale;
            return s;
        }
    }

    /// <summary>Sets the size, keeping the anchors.</summary>
    public void SetSize(float width, float height) => sizeDelta = new Vector2(width, height) - (anchorMax - anchorMin) * ParentSize;

    /// <summary>Stretches over the whole parent with the given insets.</summary>
    public void Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = new Vector2(-(left + right), -(top + bottom));
        anchoredPosition = new Vector2((left - right) / 2, (top - bottom) / 2);
    }

    /// <summary>True when a canvas point falls inside this rectangle.</summary>
    public bool ContainsWorldPoint(Vector2 world)
    {
        if (!Matrix3x2.Invert(localToWorld, out var inv)) return false;
        return rect.Contains(Vector2.Transform(world, inv));
    }

    /// <summary>Axis-aligned bounds of the rectangle on the canvas.</summary>
    public Rect worldBounds
    {
        get
        {
            var m = localToWorld;
            var r = rect;
            Span<Vector2> pts = [Vector2.Transform(new(r.xMin, r.yMin), m), Vector2.Transform(new(r.xMax, r.yMin), m),
                                 Vector2.Transform(new(r.xMin, r.yMax), m), Vector2.Transform(new(r.xMax, r.yMax), m)];
            var min = pts[0]; var max = pts[0];
            foreach (var p in pts) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
            return Rect.FromMinMax(min, max);
        }
    }
}
