using System.Net.NetworkInformation;
using System.Numerics;
using Zumbora.Engine;

namespace Zumbora.Platform;

public enum NetworkReachability { NotReachable = 0, ReachableViaCarrierDataNetwork = 1, ReachableViaLocalAreaNetwork = 2 }

/// <summary>
/// The system calls the app makes besides opening addresses: quit, vibration, runtime permissions and network
/// reachability, in their desktop forms. One per host.
/// </summary>
public sealed class DesktopSystem
{
    /// <summary>Ends the app; the host sets it (the window closes, the headless loop stops).</summary>
    public Action? QuitHandler { get; set; }
    /// <summary>What a vibration shakes: the local player's dice corner while a match runs.</summary>
    public GameObject? vibrationTarget { get; set; }
    /// <summary>Permissions asked for so far (all granted on the desktop).</summary>
    public List<string> Requested { get; } = new();
    public int Vibrations { get; private set; }

    public static DesktopSystem Current => EngineContext.Current.Single(() => new DesktopSystem());

    public void Quit()
    {
        EngineContext.Current.Log.Info("Quit");
        QuitHandler?.Invoke();
    }

    /// <summary>A phone would buzz; the desktop gives the dice corner a short shake (0.3 s).</summary>
    public void Vibrate()
    {
        Vibrations++;
        var target = vibrationTarget;
        if (target == null || target.IsDestroyed || !target.activeInHierarchy) return;
        var t = target.transform;
        var home = t.anchoredPosition;
        Tween.Value(target, 0f, 1f, 0.3f, k =>
        {
            if (target.IsDestroyed) return;
            float damp = 1 - k;
            t.anchoredPosition = home + new Vector2(MathF.Sin(k * MathF.PI * 10) * 7 * damp, 0);
        }).OnComplete(() => { if (!target.IsDestroyed) t.anchoredPosition = home; });
    }

    /// <summary>The browser opener; tests may point it at another program.</summary>
    public string Opener { get; set; } = OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    /// <summary>
    /// Opens an absolute http or https address in the system browser. The address goes to the opener as one
    /// argument, never through a shell; anything else is refused.
    /// </summary>
    public bool OpenUrl(string url)
    {
        var log = EngineContext.Current.Log;
        if (string.IsNullOrWhiteSpace(url) || url.Any(char.IsControl) || url.StartsWith('-')
            || !Uri.TryCreate(url, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps))
        {
            log.Warning("not opening an address that is not http or https");
            return false;
        }
        var psi = OperatingSystem.IsWindows()
            ? new System.Diagnostics.ProcessStartInfo { FileName = u.AbsoluteUri, UseShellExecute = true }
            : new System.Diagnostics.ProcessStartInfo { FileName = Opener, UseShellExecute = false };
        if (!OperatingSystem.IsWindows()) psi.ArgumentList.Add(u.AbsoluteUri);
        try
        {
            using var p = System.Diagnostics.Process.Start(psi);
            log.Info("opened " + u.AbsoluteUri);
            return p != null || OperatingSystem.IsWindows();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or FileNotFoundException)
        {
            log.Warning($"{Opener} could not be started: {e.Message}");
            return false;
        }
    }

    /// <summary>Runtime permissions do not exist on the desktop: every one counts as granted.</summary>
    public bool HasUserAuthorizedPermission(string permission) => true;

    public void RequestUserPermission(string permission) => Requested.Add(permission);

    /// <summary>Reachable through the local network when a network interface other than loopback is up.</summary>
    public static NetworkReachability internetReachability
    {
        get
        {
            try
            {
                foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
                {
                    if (nic.OperationalStatus != OperationalStatus.Up) continue;
                    if (nic.NetworkInterfaceType is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel) continue;
                    return nic.NetworkInterfaceType is NetworkInterfaceType.Wman or NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2
                        ? NetworkReachability.ReachableViaCarrierDataNetwork
                        : NetworkReachability.ReachableViaLocalAreaNetwork;
                }
            }
            catch (NetworkInformationException) { }
            return NetworkReachability.NotReachable;
        }
    }
}
