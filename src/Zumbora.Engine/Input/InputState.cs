/*
 * Turns raw pointer and keyboard events into per-frame input. Hosts call the feeding methods as
 * events arrive, and the game then reads both lasting state (held keys, pointer position, button)
 * and changes gathered since the last EndFrame. EndFrame wipes only those changes, so it has to
 * run after the frame's readers. The static Input forwards to the current engine context's
 * instance.
 */
using System.Numerics;

namespace Zumbora.Engine;

public enum Key
{
    None, Escape, Enter, Tab, Backspace, Delete, Left, Right, Up, Down, Home, End, Space,
    F1, F2, F3, F4, F5, F11, F12, LeftControl, RightControl, LeftShift, RightShift, V, C, A,
}

/// <summary>Input seen by the game this frame; hosts feed it, behaviours and widgets read it.</summary>
public sealed class InputState
{
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _down = new();
    private readonly HashSet<Key> _up = new();
    private readonly List<char> _typed = new();

    /// <summary>Pointer position on the logical canvas.</summary>
    public Vector2 pointerPosition { get; private set; } = new(-1, -1);
    public bool pointerHeld { get; private set; }
    public bool pointerPressedThisFrame { get; private set; }
    public bool pointerReleasedThisFrame { get; private set; }
    public float scrollDelta { get; private set; }
    /// <summary>
    /// A live view of the list, not a copy: EndFrame empties it, so text needed later must be
    /// copied out.
    /// </summary>
    public IReadOnlyList<char> typedCharacters => _typed;

    // ---- fed by hosts -------------------------------------------------------------------------------
    public void SetPointer(Vector2 position) => pointerPosition = position;

    public void PointerDown(Vector2 position)
    {
        pointerPosition = position;
        if (!pointerHeld) { pointerHeld = true; pointerPressedThisFrame = true; }
    }

    public void PointerUp(Vector2 position)
    {
        pointerPosition = position;
        // A release without a press is ignored. Press and release within one frame leave both
        // flags true but pointerHeld false.
        if (pointerHeld) { pointerHeld = false; pointerReleasedThisFrame = true; }
    }

    public void Scroll(float delta) => scrollDelta += delta;

    /// <summary>
    /// Add returns false for a key already held, so a second KeyDown without a KeyUp marks no new
    /// press.
    /// </summary>
    public void KeyDown(Key key) { if (_held.Add(key)) _down.Add(key); }
    public void KeyUp(Key key) { if (_held.Remove(key)) _up.Add(key); }
    /// <summary>A held key repeating (Backspace held down): reads as pressed again this frame.</summary>
    public void KeyRepeat(Key key) { if (_held.Contains(key)) _down.Add(key); }
    public void Type(char c) => _typed.Add(c);

    /// <summary>
    /// Held keys and pointerHeld stay, since a button kept down sends no new event.
    /// </summary>
    internal void EndFrame()
    {
        _down.Clear();
        _up.Clear();
        _typed.Clear();
        pointerPressedThisFrame = false;
        pointerReleasedThisFrame = false;
        scrollDelta = 0;
    }

    // ---- read by the game ---------------------------------------------------------------------------
    public bool GetKey(Key key) => _held.Contains(key);
    public bool GetKeyDown(Key key) => _down.Contains(key);
    public bool GetKeyUp(Key key) => _up.Contains(key);
    public bool ControlHeld => _held.Contains(Key.LeftControl) || _held.Contains(Key.RightControl);
}

/// <summary>The running host's input.</summary>
public static class Input
{
    /// <summary>
    /// Looked up on each read, so it follows a change of current context.
    /// </summary>
    private static InputState S => EngineContext.Current.Input;
    public static bool GetKey(Key key) => S.GetKey(key);
    public static bool GetKeyDown(Key key) => S.GetKeyDown(key);
    public static Vector2 mousePosition => S.pointerPosition;
    public static bool GetMouseButton() => S.pointerHeld;
    public static bool GetMouseButtonDown() => S.pointerPressedThisFrame;
}
