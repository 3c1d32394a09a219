/*
 * Stores an on/off state and shows or hides a graphic to match. Clicks and code both go through
 * Set, which updates the graphic before telling listeners; a click does so only while the toggle
 * accepts the pointer.
 */
using System.Numerics;

namespace Zumbora.Engine;

/// <summary>An on/off switch; its check mark graphic shows while on.</summary>
public sealed class Toggle : Selectable
{
    private bool _isOn;
    public Graphic? graphic;
    public readonly UiEvent<bool> onValueChanged = new();

    public bool isOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    /// <summary>Changes the state without telling listeners (screens restoring stored options).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        // Setting the current state again raises no event but still reapplies the graphic's
        // visibility.
        if (_isOn == value) { SyncGraphic(); return; }
        _isOn = value;
        SyncGraphic();
        if (notify)
        {
            try { onValueChanged.Invoke(value); }
            catch (Exception e) { Context.Log.Error($"toggle '{gameObject.name}' listener failed: {e}"); }
        }
    }

    protected override void Start() => SyncGraphic();

    private void SyncGraphic()
    {
        // This switches the graphic's whole game object, so its children appear and disappear with
        // it.
        if (graphic != null && !graphic.IsDestroyed) graphic.gameObject.SetActive(_isOn);
    }

    public override void OnPointerClick(Vector2 canvasPosition) { if (AcceptsPointer) isOn = !isOn; }
}
