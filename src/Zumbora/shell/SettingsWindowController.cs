using Zumbora.Engine;

namespace Zumbora;

/// <summary>
/// The settings window: five switches, each stored as the inverse under its key (1 = off). Sound takes
/// effect at once. The switches are prepared every time the window opens.
/// </summary>
public sealed class SettingsWindowController : Behaviour
{
    public Toggle? Sounds;
    public Toggle? Vibrations;
    public Toggle? Notifications;
    public Toggle? FriendsRequests;
    public Toggle? PrivateRoomRequests;

    protected override void OnEnable()
    {
        Prepare(Sounds, LocalSettingsKeys.EnableSounds, on => AudioListener.volume = on ? 1f : 0f);
        Prepare(Vibrations, LocalSettingsKeys.EnableVibrations, null);
        Prepare(Notifications, LocalSettingsKeys.EnableNotifications, on => { if (!on) Context.Log.Info("Clear notifications!"); });
        Prepare(FriendsRequests, LocalSettingsKeys.EnableFriendsRequestes, null);
        Prepare(PrivateRoomRequests, LocalSettingsKeys.EnablePrivateRoomRequestes, null);
    }

    private static void Prepare(Toggle? toggle, string key, Action<bool>? also)
    {
        if (toggle == null) return;
        if (LocalSettings.GetInt(key) == 1) toggle.SetIsOnWithoutNotify(false);
        // one listener each time, so they never pile up
        toggle.onValueChanged.RemoveAllListeners();
        toggle.onValueChanged.AddListener(isOn =>
        {
            LocalSettings.SetInt(key, isOn ? 0 : 1);
            also?.Invoke(isOn);
        });
    }
}
