using Zumbora.Engine;

namespace Zumbora;

/// <summary>
/// Marks a modal window. Open windows stack in the order they opened, the newest drawn on top; Escape closes
/// the one on top, and keyboard focus stays inside it.
/// </summary>
public sealed class MenuWindow : Behaviour
{
    /// <summary>What closing this window means (its close button does the same).</summary>
    public Action? close;

    /// <summary>What Enter in one of the window's text fields does (its main button), if anything.</summary>
    public Action? submit;

    /// <summary>Where the keyboard starts in this window: the safe answer of a question.</summary>
    public Selectable? defaultFocus;

    /// <summary>What had the keyboard when the window opened; it gets it back when the window closes.</summary>
    public Selectable? opener;

    private static List<MenuWindow> Open => EngineContext.Current.Single(() => new OpenWindows()).List;

    private sealed class OpenWindows { public readonly List<MenuWindow> List = new(); }

    protected override void OnEnable()
    {
        opener = Context.FindSingle<MenuKeyboard>()?.focused;
        // the newest window is drawn over the others of its layer
        transform.SetAsLastSibling();
        Open.Remove(this);
        Open.Add(this);
    }

    protected override void OnDisable() => Open.Remove(this);

    /// <summary>The window opened last that is still showing, if any.</summary>
    public static MenuWindow? Top
    {
        get
        {
            var list = Open;
            for (int i = list.Count - 1; i >= 0; i--)
            {
                var w = list[i];
                if (w.IsDestroyed || !w.isActiveAndEnabled) { list.RemoveAt(i); continue; }
                return w;
            }
            return null;
        }
    }

    public void Close()
    {
        if (close != null) close();
        else gameObject.SetActive(false);
    }
}
