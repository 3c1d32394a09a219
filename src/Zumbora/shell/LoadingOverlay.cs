using Zumbora.Engine;

namespace Zumbora;

/// <summary>
/// The loading overlay shown while a login or a request runs: a dimmed screen with a turning ring. One per
/// run, kept across scene loads, over everything but the developer overlay.
/// </summary>
public sealed class LoadingOverlay : Behaviour
{
    public Text? caption;
    /// <summary>Shown while what the overlay waits for can be given up (a sign-in on the network's page).</summary>
    public Button? cancelButton;
    private Image? _ring;
    private Action? _cancel;

    public static LoadingOverlay Ensure()
    {
        if (EngineContext.Current.FindSingle<LoadingOverlay>() is { IsDestroyed: false } o) return o;
        var root = MenuKit.Canvas("LoadingOverlay", 900);
        GameObject.DontDestroyOnLoad(root);
        var shade = MenuKit.Fill(root, "Shade").AddComponent<Image>();
        shade.color = MenuKit.NightDeep.WithAlpha(0.78f);
        shade.raycastTarget = true;
        var size = root.Context.CanvasSize;
        var ring = MenuKit.Node(root, "Ring", size.X / 2, size.Y / 2 - 20, 84, 84).AddComponent<Image>();
        ring.shape = ImageShape.Ring;
        ring.ringThickness = 0.2f;
        ring.filled = true;
        ring.fillAmount = 0.3f;
        ring.color = MenuKit.Gold;
        var overlay = root.AddComponent<LoadingOverlay>();
        overlay._ring = ring;
        overlay.caption = MenuKit.Label(root, "Caption", "Signing in…", size.X / 2, size.Y / 2 + 60, 600, 40, 26, MenuKit.Ink);
        overlay.cancelButton = MenuKit.Button(root, "Cancel", "CANCEL", size.X / 2, size.Y / 2 + 140, 220, 60, MenuKit.PanelLight, overlay.CancelTapped, 22);
        overlay.cancelButton.gameObject.SetActive(false);
        root.Context.ClaimSingle(overlay);
        root.SetActive(false);
        return overlay;
    }

    /// <param name="cancel">when given, a Cancel button under the caption runs it (once) and hides the overlay</param>
    public static void Show(string text = "Signing in…", Action? cancel = null)
    {
        var o = Ensure();
        if (o.caption != null) o.caption.text = text;
        o._cancel = cancel;
        o.cancelButton?.gameObject.SetActive(cancel != null);
        o.gameObject.SetActive(true);
    }

    private void CancelTapped()
    {
        var cancel = _cancel;
        _cancel = null;
        gameObject.SetActive(false);
        cancel?.Invoke();
    }

    public static void Hide()
    {
        if (EngineContext.Current.FindSingle<LoadingOverlay>() is { IsDestroyed: false } o) o.gameObject.SetActive(false);
    }

    public static bool IsShowing => EngineContext.Current.FindSingle<LoadingOverlay>() is { IsDestroyed: false } o && o.gameObject.activeSelf;

    protected override void Update()
    {
        if (_ring != null) _ring.transform.localRotation = (_ring.transform.localRotation + 300 * Context.Time.unscaledDeltaTime) % 360;
    }
}

/// <summary>A plain "connection lost" dialog with one button (try again, or another way on).</summary>
public static class ConnectionLost
{
    /// <param name="closeActs">closing the window does what its button does (where there is nothing to stay for)</param>
    public static void Show(string message, Action retry, string action = "TRY AGAIN", string title = "Connection lost", bool closeActs = false)
    {
        GameObject.DestroyImmediate(GameObject.Find("ConnectionLostDialog"));
        var root = MenuKit.Canvas("ConnectionLostDialog", 950);
        var size = root.Context.CanvasSize;
        GameObject? window = null;
        (window, var panel) = MenuKit.Window(root, "Window", title, 620, 320, () => { GameObject.Destroy(root); if (closeActs) retry(); });
        MenuKit.Label(panel, "Message", message, 310, 150, 540, 90, 24, MenuKit.Ink).wrap = true;
        MenuKit.Button(panel, "Retry", action, 310, 255, 260, 64, MenuKit.Green, () => { GameObject.Destroy(root); retry(); }, 26);
        window.SetActive(true);
        _ = size;
    }
}
