using System.Numerics;
using Zumbora.Engine;

namespace Zumbora;

/// <summary>
/// Keyboard use of the menus: Tab and the arrow keys move a focus ring over the buttons of the top window (or
/// of the screen), Enter or Space presses the focused one, Escape closes the top window. Lives for the whole run.
/// </summary>
public sealed class MenuKeyboard : Behaviour
{
    private Selectable? _focus;
    private Image? _ring;

    public Selectable? focused => _focus;

    /// <summary>A match plays from the keyboard: with no window open the menus' keys stay with it.</summary>
    public static bool MatchKeysActive
    {
        get => EngineContext.Current.Single(() => new MatchKeys()).Active;
        set => EngineContext.Current.Single(() => new MatchKeys()).Active = value;
    }

    private sealed class MatchKeys { public bool Active; }

    protected override void Start()
    {
        var ring = MenuKit.Node(gameObject, "FocusRing", 0, 0, 10, 10);
        _ring = ring.AddComponent<Image>();
        _ring.shape = ImageShape.RoundedRectangle;
        _ring.color = Color.clear;
        _ring.outlineWidth = 3;
        _ring.outlineColor = MenuKit.Gold;
        _ring.raycastTarget = false;
        ring.SetActive(false);
    }

    /// <summary>The text field typed into last frame: its Enter has already ended the typing when this runs.</summary>
    private InputField? _typingIn;

    protected override void Update()
    {
        var input = Context.Input;
        var wasTyping = _typingIn;
        _typingIn = Context.Events.focused as InputField is { isFocused: true } now ? now : null;
        // Enter in a form's field sends the form, as its main button would
        if (input.GetKeyDown(Key.Enter) && wasTyping is { IsDestroyed: false } from && from.gameObject.activeInHierarchy
            && MenuWindow.Top is { submit: { } submit } && InScope(from))
        {
            _typingIn = null;
            Context.Events.SetFocus(null);
            submit();
            ShowRing();
            return;
        }
        // a text field being typed into keeps its keys, but Tab goes on to the next entry of the window
        if (Context.Events.focused is InputField { isFocused: true } field)
        {
            if (input.GetKeyDown(Key.Tab))
            {
                _focus = field;
                Move(input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift) ? -1 : 1);
                if (_focus is InputField next) next.Focus();
                else Context.Events.SetFocus(null);
            }
            ShowRing();
            return;
        }

        FollowWindows();
        if (MatchKeysActive && MenuWindow.Top == null) { _focus = null; ShowRing(); return; }
        if (input.GetKeyDown(Key.Escape))
        {
            var top = MenuWindow.Top;
            if (top != null) top.Close();
        }
        bool back = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        if (input.GetKeyDown(Key.Tab))
        {
            Move(back ? -1 : 1);
            // Tab onto a text field puts the caret there, as Tab between fields does (the arrows only ring it)
            if (Usable(_focus) && _focus is InputField field2) field2.Focus();
        }
        else if (input.GetKeyDown(Key.Down)) MoveToward(new Vector2(0, 1));
        else if (input.GetKeyDown(Key.Up)) MoveToward(new Vector2(0, -1));
        else if (input.GetKeyDown(Key.Right)) MoveToward(new Vector2(1, 0));
        else if (input.GetKeyDown(Key.Left)) MoveToward(new Vector2(-1, 0));
        else if ((input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space)) && Usable(_focus)) Activate(_focus!);
        // the pointer takes over from the keyboard
        if (input.pointerPressedThisFrame) _focus = null;
        ShowRing();
    }

    private static void Activate(Selectable s)
    {
        switch (s)
        {
            case Button b: b.Press(); break;
            case Toggle t: t.isOn = !t.isOn; break;
            case InputField f: f.Focus(); break;
        }
    }

    private bool Usable(Selectable? s) =>
        s != null && !s.IsDestroyed && s.AcceptsPointer && s.gameObject.activeInHierarchy && InScope(s);

    private static bool InScope(Selectable s)
    {
        var top = MenuWindow.Top;
        if (top == null) return true;
        for (var t = s.transform; t != null; t = t.parent) if (t.gameObject == top.gameObject) return true;
        return false;
    }

    private void Move(int dir)
    {
        var list = Candidates();
        if (list.Count == 0) { _focus = null; return; }
        int i = _focus == null ? -1 : list.IndexOf(_focus);
        i = i < 0 ? (dir > 0 ? 0 : list.Count - 1) : ((i + dir) % list.Count + list.Count) % list.Count;
        _focus = list[i];
    }

    private MenuWindow? _lastTop;

    /// <summary>A window that opens puts the keyboard on its safe default; one that closes gives it back to its opener.</summary>
    private void FollowWindows()
    {
        var top = MenuWindow.Top;
        if (ReferenceEquals(top, _lastTop)) return;
        var closed = _lastTop;
        _lastTop = top;
        bool uncovered = closed != null && (closed.IsDestroyed || !closed.isActiveAndEnabled);
        if (uncovered) _focus = closed!.opener;
        else if (top?.defaultFocus != null) _focus = top.defaultFocus;
    }

    /// <summary>The arrows go to the nearest entry in the direction pressed (canvas y grows downwards).</summary>
    private void MoveToward(Vector2 dir)
    {
        var list = Candidates();
        if (list.Count == 0) { _focus = null; return; }
        if (!Usable(_focus)) { _focus = list[0]; return; }
        var from = _focus!.transform.worldBounds;
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var s in list)
        {
            if (ReferenceEquals(s, _focus)) continue;
            var to = s.transform.worldBounds;
            var d = Centre(to) - Centre(from);
            float along = Vector2.Dot(d, dir);
            if (along < 4f) continue;
            // what lies in the same column (or row) comes first; then the nearer, then the better aligned
            bool vertical = dir.X == 0;
            float gap = vertical
                ? Math.Max(0, Math.Max(to.x - (from.x + from.width), from.x - (to.x + to.width)))
                : Math.Max(0, Math.Max(to.y - (from.y + from.height), from.y - (to.y + to.height)));
            float off = MathF.Abs(vertical ? d.X : d.Y);
            float score = (gap > 0 ? 10_000f : 0f) + along + 3f * gap + 0.1f * off;
            if (score < bestScore) { bestScore = score; best = s; }
        }
        if (best != null) _focus = best;
    }

    private static Vector2 Centre(Rect b) => new(b.x + b.width / 2, b.y + b.height / 2);

    private List<Selectable> Candidates()
    {
        var top = MenuWindow.Top;
        var result = new List<Selectable>();
        IEnumerable<GameObject> roots = top != null ? [top.gameObject] : Context.RootObjects.ToArray();
        foreach (var r in roots)
            foreach (var s in r.GetComponentsInChildren<Selectable>())
                if (s.AcceptsPointer && s.gameObject.activeInHierarchy && s.gameObject != gameObject) result.Add(s);
        return result;
    }

    private void ShowRing()
    {
        if (_ring == null) return;
        if (!Usable(_focus)) { _focus = null; _ring.gameObject.SetActive(false); return; }
        var b = _focus!.transform.worldBounds;
        var t = _ring.transform;
        t.anchoredPosition = new System.Numerics.Vector2(b.x + b.width / 2, b.y + b.height / 2);
        t.sizeDelta = new System.Numerics.Vector2(b.width + 12, b.height + 12);
        _ring.cornerRadius = Math.Min(20, (b.height + 12) / 2);
        _ring.gameObject.SetActive(true);
    }
}
