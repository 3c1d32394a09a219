using Zumbora.Engine;
using Zumbora.Platform;

namespace Zumbora.Backend;

/// <summary>
/// The second way to add money: the typed amount goes to the payment redirect page, opened outside the game (on
/// the desktop in the system browser). Messages of the native side arrive through <see cref="CallBack"/>.
/// </summary>
public sealed class WebView : Behaviour
{
    public InputField? amount;
    /// <summary>The payment redirect page, ending in "?".</summary>
    public string URL = "";
    public Text? ContextText;
    public IDevice? device;
    /// <summary>The address opened last.</summary>
    public string? lastOpened;

    protected override void Awake()
    {
        if (URL.Length == 0) URL = BackendSettings.Current.redirectUrl;
        device ??= DesktopDevice.ForCurrentHost();
    }

    public void CallWebView()
    {
        var typed = amount?.text ?? "";
        if (typed.Length == 0) return;
        var value = Uri.EscapeDataString(typed);
        var address = URL + "uid=USR101&coins=" + value + "&amount=" + value;
        lastOpened = address;
        if (device?.OpenUrl(address) != true) CallBack("The payment page could not be opened.");
    }

    public void CallBack(string message)
    {
        if (ContextText != null) ContextText.text = message;
    }
}
