/*
 * Keeps a number within a range and mirrors it in the anchors of a fill and a handle. Pointer
 * presses and drags are converted to a value by SetFromPointer, which uses the same value property
 * as code does, so both notify listeners. Set clamps, rounds, stores and redraws before it raises
 * the event.
 */
using System.Numerics;

namespace Zumbora.Engine;

/// <summary>A horizontal slider from <see cref="minValue"/> to <see cref="maxValue"/>, dragged or clicked.</summary>
public sealed class Slider : Selectable
{
    private float _value;
    public float minValue;
    public float maxValue = 1f;
    public bool wholeNumbers;
    /// <summary>The filled part of the track; its width follows the value.</summary>
    public RectTransform? fillRect;
    public RectTransform? handleRect;
    public readonly UiEvent<float> onValueChanged = new();

    public Slider() { pressedScale = 1f; }

    public float value
    {
        get => _value;
        set => Set(value, true);
    }

    /// <summary>
    /// An empty or reversed range gives 0, which also avoids dividing by zero.
    /// </summary>
    public float normalizedValue => maxValue > minValue ? (_value - minValue) / (maxValue - minValue) : 0f;

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        // Math.Clamp throws when its lower bound exceeds its upper one, so the bounds are put in
        // order first.
        v = Math.Clamp(v, Math.Min(minValue, maxValue), Math.Max(minValue, maxValue));
        // Halves round to the even number: 2.5 becomes 2 and 3.5 becomes 4. Rounding before the
        // comparison means a drag within one whole step raises no event.
        if (wholeNumbers) v = MathF.Round(v);
        if (v == _value) { Sync(); return; }
        _value = v;
        Sync();
        if (notify)
        {
            try { onValueChanged.Invoke(v); }
            catch (Exception e) { Context.Log.Error($"slider '{gameObject.name}' listener failed: {e}"); }
        }
    }

    protected override void Start() => Sync();

    private void Sync()
    {
        if (IsDestroyed) return;
        var r = transform.rect;
        float n = normalizedValue;
        if (fillRect != null)
        {
            fillRect.anchorMin = new Vector2(0, 0);
            // Zero sizeDelta makes the fill exactly match its anchors, so at n = 0.25 it covers
            // the left quarter of its parent at any width.
            fillRect.anchorMax = new Vector2(n, 1);
            fillRect.pivot = new Vector2(0, 0.5f);
            fillRect.sizeDelta = Vector2.Zero;
            fillRect.anchoredPosition = Vector2.Zero;
        }
        if (handleRect != null)
        {
            handleRect.anchorMin = handleRect.anchorMax = new Vector2(n, 0.5f);
            handleRect.anchoredPosition = Vector2.Zero;
        }
        _ = r;
    }

    public override bool WantsDrag => true;
    public override void OnPointerDown(Vector2 p) { base.OnPointerDown(p); if (AcceptsPointer) SetFromPointer(p); }
    public override void OnDrag(Vector2 p, Vector2 delta) { if (AcceptsPointer) SetFromPointer(p); }

    private void SetFromPointer(Vector2 canvas)
    {
        // A matrix that cannot be inverted, such as one with zero scale, has no local position for
        // the pointer, so the value stays as it is.
        if (!Matrix3x2.Invert(transform.localToWorld, out var inv)) return;
        var local = Vector2.Transform(canvas, inv);
        var r = transform.rect;
        // With xMin -100, width 200 and local X -50, n is 0.25; a range of 10 to 20 then gives
        // 12.5.
        float n = r.width <= 0 ? 0 : Math.Clamp((local.X - r.xMin) / r.width, 0f, 1f);
        value = minValue + n * (maxValue - minValue);
    }
}
