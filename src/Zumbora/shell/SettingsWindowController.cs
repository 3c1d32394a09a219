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
    /// <summary>A shape on each colour's pawns and home, for players who tell the colours apart with difficulty.</summary>
    public Toggle? ColourShapes;
    public Text? SoundsCaption;
    public const string NoAudioCaption = "Sounds (no audio device)";

    protected override void OnEnable()
    {
        Prepare(Sounds, LocalSettingsKeys.EnableSounds, on => AudioListener.volume = on ? 1f : 0f);
        Prepare(Vibrations, LocalSettingsKeys.EnableVibrations, null);
        Prepare(Notifications, LocalSettingsKeys.EnableNotifications, on => { if (!on) Context.Log.Info("Clear notifications!"); });
        Prepare(FriendsRequests, LocalSettingsKeys.EnableFriendsRequestes, null);
        Prepare(PrivateRoomRequests, LocalSettingsKeys.EnablePrivateRoomRequestes, null);
        if (ColourShapes != null)
        {
            ColourShapes.SetIsOnWithoutNotify(ColourShapesArt.On);
            ColourShapes.onValueChanged.RemoveAllListeners();
            ColourShapes.onValueChanged.AddListener(on => ColourShapesArt.On = on);
        }
        // the switch says so when nothing could be heard anyway
        if (SoundsCaption != null) SoundsCaption.text = Context.Audio.Backend == null ? NoAudioCaption : "Sounds";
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
