using Zumbora.Engine;

namespace Zumbora;

/// <summary>
/// The settings window: five switches, each stored as the inverse under its key (1 = off), and smooth edges
/// (anti-aliasing), which the window is made with. Sound takes effect at once. The switches are prepared every time the window opens.
/// </summary>
public sealed class SettingsWindowController : Behaviour
{
    public Toggle? Sounds;
    public Toggle? Vibrations;
    public Toggle? Notifications;
    public Toggle? FriendsRequests;
    public Toggle? PrivateRoomRequests;
    /// <summary>4× multisampling, stored as "on" or "off"; the window is made with it, so a change shows from the next start.</summary>
    public Toggle? AntiAliasing;
    public Text? AntiAliasingNote;

    public const string RestartNote = "Smooth edges change the next time the game starts";
    /// <summary>A shape on each colour's pawns and home, for players who tell the colours apart with difficulty.</summary>
    public Toggle? ColourShapes;
    public Text? SoundsCaption;
    public const string NoAudioCaption = "Sounds (no audio device)";

    protected override void OnEnable()
    {
        PrepareAntiAliasing();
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

    private void PrepareAntiAliasing()
    {
        if (AntiAliasing == null) return;
        // what the window draws with now, and the player's choice, which may wait for the next start
        var settings = Context.Settings;
        bool now = Context.Graphics?.Msaa ?? Context.Single(() => new StartedWith(WindowHost.StoredMsaa(settings) ?? false)).Msaa;
        bool chosen = WindowHost.StoredMsaa(Context.Settings) ?? now;
        AntiAliasing.SetIsOnWithoutNotify(chosen);
        if (AntiAliasingNote != null)
            AntiAliasingNote.text = chosen != now ? RestartNote
                : Context.Graphics is { Software: true, Msaa: true } ? "Anti-aliasing is slow on this computer's software renderer" : "";
        AntiAliasing.onValueChanged.RemoveAllListeners();
        AntiAliasing.onValueChanged.AddListener(isOn =>
        {
            LocalSettings.SetString(WindowHost.MsaaSetting, isOn ? "on" : "off");
            if (AntiAliasingNote != null) AntiAliasingNote.text = isOn == now ? "" : RestartNote;
        });
    }

    /// <summary>Without a window to ask, what the host started with stands for what it draws with.</summary>
    private sealed record StartedWith(bool Msaa);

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
