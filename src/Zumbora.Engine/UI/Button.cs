using System.Numerics;

namespace Zumbora.Engine;

/// <summary>A pressable element; its listeners run when a press is released over it.</summary>
public sealed class Button : Selectable
{
    public readonly UiEvent onClick = new();
    /// <summary>A sound played on every click, if any.</summary>
    public AudioClip? clickSound;

    public override void OnPointerClick(Vector2 canvasPosition) => Press();

    /// <summary>Clicks the button as a tap would, if it is interactable and active.</summary>
    public void Press()
    {
        if (!AcceptsPointer) return;
        if (clickSound != null) Context.Audio.PlayOneShot(clickSound, 1f);
        try { onClick.Invoke(); }
        catch (Exception e) { Context.Log.Error($"button '{gameObject.name}' listener failed: {e}"); }
    }
}
