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
    public void Vibrate() => Vibrate(vibrationTarget);

    /// <summary>Shakes the given element (the dice of the player whose turn it is) instead of buzzing.</summary>
    public void Vibrate(GameObject? target)
    {
        Vibrations++;
        // one shake at a time per element, so it always comes back to where it stood
        if (target == null || target.IsDestroyed || !target.activeInHierarchy || !_shaking.Add(target)) return;
        var t = target.transform;
        var home = t.anchoredPosition;
        Tween.Value(target, 0f, 1f, 0.3f, k =>
        {
            if (target.IsDestroyed) return;
            float damp = 1 - k;
            t.anchoredPosition = home + new Vector2(MathF.Sin(k * MathF.PI * 10) * 7 * damp, 0);
        }).OnComplete(() =>
        {
            _shaking.Remove(target);
            if (!target.IsDestroyed) t.anchoredPosition = home;
        });
    }

    private readonly HashSet<GameObject> _shaking = new();

    /// <summary>Opens an http or https address in the system browser (the device layer's opener, no shell).</summary>
    public bool OpenUrl(string url, Action<bool>? finished = null) => DesktopDevice.ForCurrentHost().OpenUrl(url, finished);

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
