/*
 * Holds one line of edited text and feeds keyboard input through a filter before it is stored.
 * Typing and pasting build a candidate string in OnKeyboard, the text property hands it to
 * SetText, and SetText filters, stores, redraws through Sync and only then tells listeners. Focus
 * is requested from Context.Events, while OnFocus and OnBlur record it here and OnBlur raises
 * onEndEdit. Exceptions thrown by listeners are logged and do not reach the caller.
 */
using System.Numerics;
using System.Text;

namespace Zumbora.Engine;

public enum InputContentType { Standard, IntegerNumber, Password, Email }

/// <summary>
/// A one-line text entry: typing, backspace, paste (Ctrl+V), a character limit and a content type
/// (digits only for numbers). Enter or losing focus ends the edit.
/// </summary>
public sealed class InputField : Selectable, IKeyboardHandler
{
    private string _text = "";
    public Text? textComponent;
    public Text? placeholder;
    /// <summary>0 means no limit.</summary>
    public int characterLimit;
    public InputContentType contentType = InputContentType.Standard;
    public readonly UiEvent<string> onValueChanged = new();
    public readonly UiEvent<string> onEndEdit = new();
    public bool isFocused { get; private set; }

    public InputField() { pressedScale = 1f; }

    public string text
    {
        get => _text;
        set => SetText(value ?? "", true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value ?? "", false);

    private void SetText(string value, bool notify)
    {
        value = Filter(value);
        // The comparison uses the filtered value: typing "a" into a number field holding "12"
        // filters back to "12", so it redraws but raises no event.
        if (value == _text) { Sync(); return; }
        _text = value;
        Sync();
        if (notify)
        {
            try { onValueChanged.Invoke(_text); }
            catch (Exception e) { Context.Log.Error($"input '{gameObject.name}' listener failed: {e}"); }
        }
    }

    /// <summary>Keeps what the content type accepts, up to the limit.</summary>
    public string Filter(string value)
    {
        var sb = new StringBuilder(value.Length);
        foreach (var ch in value)
        {
            if (char.IsControl(ch)) continue;
            if (contentType == InputContentType.IntegerNumber && !char.IsAsciiDigit(ch)) continue;
            if (contentType == InputContentType.Email && char.IsWhiteSpace(ch)) continue;
            sb.Append(ch);
            // Only kept characters count towards the limit: with IntegerNumber and a limit of 3,
            // "1a234" gives "123".
            if (characterLimit > 0 && sb.Length >= characterLimit) break;
        }
        return sb.ToString();
    }

    protected override void Start() => Sync();

    protected override void Update()
    {
        if (isFocused) Sync();
    }

    private void Sync()
    {
        if (IsDestroyed) return;
        if (textComponent != null)
        {
            var shown = contentType == InputContentType.Password ? new string('•', _text.Length) : _text;
            // Doubling the seconds and testing for even shows the caret from 0 to 0.5 s, hides it
            // from 0.5 to 1 s, and so on; a space takes its place while hidden.
            bool caret = isFocused && ((int)(Context.Time.unscaledTime * 2) % 2 == 0);
            textComponent.text = shown + (caret ? "|" : (isFocused ? " " : ""));
        }
        if (placeholder != null) placeholder.gameObject.SetActive(_text.Length == 0 && !isFocused);
    }

    public void OnFocus() { isFocused = true; Sync(); }

    public void OnBlur()
    {
        // Without this guard a second blur would raise onEndEdit again for an edit that has
        // already ended.
        if (!isFocused) return;
        isFocused = false;
        Sync();
        try { onEndEdit.Invoke(_text); }
        catch (Exception e) { Context.Log.Error($"input '{gameObject.name}' listener failed: {e}"); }
    }

    /// <summary>Gives this field the keyboard.</summary>
    public void Focus() { if (AcceptsPointer) Context.Events.SetFocus(this); }

    public override void OnPointerClick(Vector2 canvasPosition) => Focus();

    public void OnKeyboard(InputState input)
    {
        if (!AcceptsPointer) { Context.Events.SetFocus(null); return; }
        var t = _text;
        if (input.ControlHeld && input.GetKeyDown(Key.V))
            t += Context.Clipboard.GetText();
        else
            foreach (var ch in input.typedCharacters) t += ch;
        // Backspace applies after this call's typed or pasted characters, so it can remove one
        // that has just arrived.
        if (input.GetKeyDown(Key.Backspace) && t.Length > 0) t = t[..^1];
        // A single assignment covers the whole call, so a long paste raises onValueChanged at most
        // once. It comes before focus is given up, so onEndEdit reports the finished text.
        if (t != _text) text = t;
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Escape)) Context.Events.SetFocus(null);
    }
}
