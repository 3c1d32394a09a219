/*
 * Provides the listener lists that controls raise, and the shared pointer state behind them.
 * Pointer callbacks and the interactable setter update the hover and press flags, then ApplyTint
 * turns those flags into one tint on the target graphic. Subclasses override the click and drag
 * hooks and check AcceptsPointer themselves before acting. Code that changes a flag or a tint
 * colour must call ApplyTint afterwards, because nothing here polls for changes.
 */
using System.Numerics;

namespace Zumbora.Engine;

/// <summary>A listener list that can be added to, removed from and cleared.</summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = new();
    public void AddListener(Action a) => _listeners.Add(a);
    public void RemoveListener(Action a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;
    /// <summary>
    /// Iterates over a copy, so a listener may add or remove listeners while it runs; such changes
    /// take effect from the next Invoke. An exception from one listener skips the rest and reaches
    /// the caller.
    /// </summary>
    public void Invoke() { foreach (var l in _listeners.ToArray()) l(); }
}

public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = new();
    public void AddListener(Action<T> a) => _listeners.Add(a);
    public void RemoveListener(Action<T> a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;
    public void Invoke(T value) { foreach (var l in _listeners.ToArray()) l(value); }
}

/// <summary>
/// An element the pointer can act on. It tints its target graphic by state (normal, hover, pressed,
/// disabled) at draw time, over the graphic's own colour, and scales slightly while pressed.
/// </summary>
public abstract class Selectable : Behaviour, IPointerHandler
{
    private bool _interactable = true;
    public Graphic? targetGraphic;
    public Color normalTint = Color.white;
    public Color hoverTint = new(1.08f, 1.08f, 1.08f);
    public Color pressedTint = new(0.82f, 0.82f, 0.82f);
    public Color disabledTint = new(0.6f, 0.6f, 0.6f, 0.75f);
    public float pressedScale = 0.96f;
    private Vector2 _baseScale = Vector2.One;
    protected bool IsHovered { get; private set; }
    protected bool IsPressed { get; private set; }

    public bool interactable
    {
        get => _interactable;
        set { if (_interactable == value) return; _interactable = value; if (!value) IsPressed = false; ApplyTint(); }
    }

    public virtual bool AcceptsPointer => _interactable && isActiveAndEnabled;

    protected override void Awake()
    {
        // A graphic assigned before Awake is kept; otherwise the object's own Graphic is used, if
        // it has one.
        targetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnEnable() => ApplyTint();

    protected override void OnDisable()
    {
        IsHovered = IsPressed = false;
        ApplyTint();
    }

    public virtual void OnPointerEnter() { IsHovered = true; ApplyTint(); }
    public virtual void OnPointerExit() { IsHovered = false; ApplyTint(); }

    public virtual void OnPointerDown(Vector2 canvasPosition)
    {
        IsPressed = true;
        // The scale is captured at press time, so an element at scale 2 shrinks to 1.92 and
        // returns to 2 rather than to 1.
        _baseScale = transform.localScale;
        if (pressedScale != 1f) transform.localScale = _baseScale * pressedScale;
        ApplyTint();
    }

    public virtual void OnPointerUp(Vector2 canvasPosition)
    {
        if (IsPressed && pressedScale != 1f) transform.localScale = _baseScale;
        IsPressed = false;
        ApplyTint();
    }

    public virtual void OnPointerClick(Vector2 canvasPosition) { }
    public virtual void OnDrag(Vector2 canvasPosition, Vector2 delta) { }
    public virtual bool WantsDrag => false;

    protected void ApplyTint()
    {
        if (targetGraphic == null || targetGraphic.IsDestroyed) return;
        // The order sets priority: disabled beats pressed, and pressed beats hover, so an element
        // both hovered and pressed shows pressedTint.
        targetGraphic.stateTint = !_interactable ? disabledTint : IsPressed ? pressedTint : IsHovered ? hoverTint : normalTint;
    }
}
