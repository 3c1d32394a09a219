using Zumbora.Engine;
using Zumbora.Platform;

namespace Zumbora;

/// <summary>
/// Opens an address in the system browser, and when no browser can be started says so at once and shows the
/// address to open by hand, with a button that copies it.
/// </summary>
public static class OpenInBrowser
{
    public const string WindowName = "OpenByHand";

    /// <summary>Opens <paramref name="url"/>; <paramref name="what"/> names it for the player ("the privacy policy").</summary>
    public static void Open(string url, string what)
    {
        var ctx = EngineContext.Current;
        bool started = DesktopSystem.Current.OpenUrl(url, ok =>
        {
            if (!ok) ctx.Enter(() => ShowByHand(url, what));
        });
        if (!started) ShowByHand(url, what);
    }

    /// <summary>The window with the address; on top of every other window and of the loading overlay.</summary>
    public static GameObject ShowByHand(string url, string what)
    {
        var old = GameObject.Find(WindowName);
        if (old != null) GameObject.DestroyImmediate(old);
        var canvas = Ui.Canvas(WindowName, 1100);
        GameObject w = null!;
        (w, var panel) = MenuKit.Window(canvas, "Window", "OPEN IN YOUR BROWSER", 760, 360, () => GameObject.Destroy(canvas));
        var message = MenuKit.Label(panel, "Message", "No browser could be started for " + what + ". Open this address in a browser yourself:", 380, 110, 680, 56, 21, MenuKit.Ink);
        message.wrap = true;
        var box = MenuKit.Box(panel, "AddressBox", 380, 190, 700, 74, MenuKit.NightDeep, 12);
        var address = MenuKit.Label(box.gameObject, "Address", url, 350, 37, 680, 66, 16, MenuKit.Gold);
        address.wrap = true;
        var copied = MenuKit.Label(panel, "Copied", "", 380, 246, 680, 24, 17, MenuKit.Green.Shade(0.3f));
        MenuKit.Button(panel, "Copy", "COPY ADDRESS", 245, 300, 250, 60, MenuKit.Blue, () =>
        {
            EngineContext.Current.Clipboard.SetText(url);
            copied.text = "Copied: paste it into your browser's address bar.";
        }, 20);
        MenuKit.Button(panel, "Close", "CLOSE", 535, 300, 200, 60, MenuKit.PanelLight, () => GameObject.Destroy(canvas), 20);
        w.SetActive(true);
        return canvas;
    }
}
