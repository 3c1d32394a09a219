/*
 * Compares the pointer with what the previous Process call remembered and turns the difference
 * into hover, press, drag, click, scroll and key callbacks. HitTest picks the receiver;
 * FindHandler and FindScroll climb the parents from an object to the component that answers for
 * it. A press ends as a click on the same handler or, after enough movement, becomes a drag of a
 * ScrollRect. Order matters in Process: hover is refreshed before a press reads it, and dragging
 * is handled before a release clears the state.
 */
using System.Numerics;

namespace Zumbora.Engine;

/// <summary>Takes pointer presses, releases, drags and hover.</summary>
public interface IPointerHandler
{
    /// <summary>False makes the pointer pass through to what lies under it.</summary>
    bool AcceptsPointer { get; }
    void OnPointerEnter() { }
    void OnPointerExit() { }
    void OnPointerDown(Vector2 canvasPosition) { }
    void OnPointerUp(Vector2 canvasPosition) { }
    void OnPointerClick(Vector2 canvasPosition) { }
    void OnDrag(Vector2 canvasPosition, Vector2 delta) { }
    /// <summary>
    /// True keeps a drag with this handler, so no enclosing scroll view takes it over.
    /// </summary>
    bool WantsDrag => false;
}

/// <summary>Takes typed characters and keys while focused.</summary>
public interface IKeyboardHandler
{
    void OnFocus() { }
    void OnBlur() { }
    void OnKeyboard(InputState input);
}

/// <summary>
/// Routes pointer input to the topmost interactable element under the pointer (in drawing order). An element
/// that is inactive, not interactable or inside a non-interactable group is passed through; a raycast target
/// with no handler (a panel, a shade) blocks what lies under it.
/// </summary>
public sealed class EventSystem
{
    private readonly EngineContext _ctx;
    private readonly List<UiTraversal.Node> _targets = new();
    private IPointerHandler? _pressed;
    private IPointerHandler? _hovered;
    /// <summary>
    /// While set, the press belongs to this scroll view and _pressed is null.
    /// </summary>
    private ScrollRect? _dragScroll;
    private Vector2 _pressPos;
    /// <summary>
    /// NaN equals nothing, so the first Process call counts as movement and runs a hit test.
    /// </summary>
    private Vector2 _lastPos = new(float.NaN, float.NaN);

    internal EventSystem(EngineContext ctx) => _ctx = ctx;

    public IKeyboardHandler? focused { get; private set; }
    public IPointerHandler? hovered => _hovered;

    public void SetFocus(IKeyboardHandler? handler)
    {
        if (ReferenceEquals(handler, focused)) return;
        var old = focused;
        // Changed before the callbacks, so code in OnBlur or OnFocus that reads focused sees the
        // new holder.
        focused = handler;
        old?.OnBlur();
        handler?.OnFocus();
    }

    /// <summary>The topmost handler that would take a press at this canvas point.</summary>
    public IPointerHandler? HitTest(Vector2 point) => HitTest(point, out _);

    public IPointerHandler? HitTest(Vector2 point, out Graphic? hitGraphic)
    {
        UiTraversal.CollectTargets(_ctx, _targets);
        hitGraphic = null;
        for (int i = _targets.Count - 1; i >= 0; i--)
        {
            var n = _targets[i];
            if (n.Clip is Rect clip && !clip.Contains(point)) continue;
            // The rectangle is in local space, so the point is brought there; a matrix without an
            // inverse, such as zero scale, covers no area.
            if (!Matrix3x2.Invert(n.Matrix, out var inv)) continue;
            if (!n.Graphic.transform.rect.Contains(Vector2.Transform(point, inv))) continue;
            var handler = FindHandler(n.Graphic.gameObject);
            // Null with a graphic means blocked, null without one means nothing was hit;
            // FindScroll relies on the difference.
            if (handler == null) { hitGraphic = n.Graphic; return null; }
            if (!n.Interactable || !handler.AcceptsPointer) continue;
            hitGraphic = n.Graphic;
            return handler;
        }
        return null;
    }

    private static IPointerHandler? FindHandler(GameObject go)
    {
        // The nearest enabled handler wins, so a hit on a label inside a button reaches the
        // button.
        for (var t = go.transform; t != null; t = t.parent)
            foreach (var c in t.gameObject.Components)
                if (c is IPointerHandler h && c is Behaviour { enabled: true }) return h;
        return null;
    }

    private static ScrollRect? FindScroll(IPointerHandler? h, Vector2 point, EventSystem es)
    {
        GameObject? start = (h as Component)?.gameObject;
        if (start == null)
        {
            // A press on a plain panel has no handler, so the search starts from the graphic that
            // blocked it.
            es.HitTest(point, out var g);
            start = g?.gameObject;
        }
        for (var t = start?.transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<ScrollRect>() is { enabled: true } s) return s;
        return null;
    }

    internal void Process()
    {
        var input = _ctx.Input;
        var pos = input.pointerPosition;
        bool moved = pos != _lastPos;
        _lastPos = pos;

        if (moved || input.pointerPressedThisFrame)
        {
            var over = HitTest(pos);
            if (!ReferenceEquals(over, _hovered))
            {
                _hovered?.OnPointerExit();
                _hovered = over;
                _hovered?.OnPointerEnter();
            }
        }

        if (input.pointerPressedThisFrame)
        {
            _pressed = _hovered;
            _pressPos = pos;
            _dragScroll = null;
            // Pressing anything but the focused element, empty space included, takes the focus
            // away.
            if (_pressed is IKeyboardHandler kb) SetFocus(kb);
            else if (focused != null && !ReferenceEquals(_pressed, focused)) SetFocus(null);
            _pressed?.OnPointerDown(pos);
        }
        else if (input.pointerHeld && moved)
        {
            if (_dragScroll != null) _dragScroll.DragBy(pos - _lastDrag);
            else if (_pressed is { WantsDrag: true }) _pressed.OnDrag(pos, pos - _lastDrag);
            else if (Vector2.Distance(pos, _pressPos) > 8f)
            {
                // Movement up to 8 units still counts as a click. The search uses the press
                // position, as the pointer may have left the view by now.
                var scroll = FindScroll(_pressed, _pressPos, this);
                if (scroll != null)
                {
                    // The handler gets its release but no click, so scrolling a list by one of its
                    // buttons does not press it.
                    _pressed?.OnPointerUp(pos);
                    _pressed = null;
                    _dragScroll = scroll;
                    // Measured from the press, so the distance covered before the threshold is not
                    // lost: from y 100 to 110 scrolls by 10 at once.
                    scroll.DragBy(pos - _pressPos);
                }
            }
        }
        // Updated on every call, so the first delta after a press starts at the press position.
        _lastDrag = pos;

        if (input.pointerReleasedThisFrame)
        {
            var pressed = _pressed;
            _pressed = null;
            _dragScroll = null;
            if (pressed != null)
            {
                pressed.OnPointerUp(pos);
                // Tested again after OnPointerUp, so an element that this callback hid or disabled
                // gets no click.
                if (ReferenceEquals(HitTest(pos), pressed)) pressed.OnPointerClick(pos);
            }
        }

        if (input.scrollDelta != 0)
            FindScroll(_hovered, pos, this)?.ScrollBy(input.scrollDelta);

        if (focused != null)
        {
            // A focused element that has gone inactive loses the focus instead of receiving the
            // keys.
            if (focused is Behaviour { isActiveAndEnabled: false }) SetFocus(null);
            else focused.OnKeyboard(input);
        }
    }

    private Vector2 _lastDrag;
}
