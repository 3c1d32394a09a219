using Zumbora.Engine;
using static Zumbora.PaintKit;

namespace Zumbora;

/// <summary>The two faces of the mute button, drawn once per process: a live microphone and a struck-out one.</summary>
public static class VoiceArt
{
    private static readonly Lazy<Picture> s_mute = new(() => Microphone("mute", struck: false));
    private static readonly Lazy<Picture> s_unmute = new(() => Microphone("unmute", struck: true));

    /// <summary>Shown while the microphone is live (a tap mutes it).</summary>
    public static Picture Mute => s_mute.Value;

    /// <summary>Shown while the microphone is muted (a tap makes it live).</summary>
    public static Picture Unmute => s_unmute.Value;

    private static Picture Microphone(string name, bool struck) => Picture.Draw(name, 64, 64, c =>
    {
        var ink = Color.white;
        c.FillRoundedRect(new Rect(23, 6, 18, 32), 9, ink);
        c.Arc(V(32, 28), 15, 4, 0, 180, ink);
        c.Line(V(32, 43), V(32, 54), 4, ink);
        c.Line(V(22, 56), V(42, 56), 4, ink);
        if (struck)
        {
            c.Line(V(12, 10), V(52, 54), 8, Color.Hex("#242A52"));
            c.Line(V(12, 10), V(52, 54), 5, Color.Hex("#FF5A6A"));
        }
    });
}

/// <summary>The voice panel of the match screen, opened from the voice button: who is in the channel, who speaks, and the mute.</summary>
public static class VoicePanel
{
    /// <summary>The voice colour: the voice button, the panel's rim and the speaking ring.</summary>
    public static readonly Color Tint = Color.Hex("#8E5CF2");
    public static readonly Color Speaking = Color.Hex("#C9A8FF");

    public const float Width = 340, Height = 330;

    public static VoiceChannelManager Build(GameObject root, Button voiceButton)
    {
        var panel = Ui.Box(root, "VoicePanel", 770, 232, Width, Height, Ui.Panel, 22, blocks: true).gameObject;
        var back = panel.GetComponent<Image>()!;
        back.outlineWidth = 2;
        back.outlineColor = Tint;
        Ui.Label(panel, "Title", "Voice chat", 24 + 110, 30, 220, 34, 24, Ui.Text, TextAnchor.MiddleLeft, bold: true);

        // the channel is the room's: kept for a join again, never shown or typed into
        var field = MenuKit.Field(panel, "ChannelName", 126, 80, 212, 46, "Channel", 64);
        field.gameObject.SetActive(false);

        var status = Ui.Label(panel, "Status", VoiceChannelManager.NotInChannelText, Width / 2, 76, Width - 32, 30, 18, Ui.Text);
        status.wrap = true;
        var members = Ui.Label(panel, "Members", "", Width / 2, 150, Width - 40, 104, 18, Ui.Text);
        members.wrap = true;
        var devices = Ui.Label(panel, "Devices", "", Width / 2, 222, Width - 32, 36, 16, Ui.Gold);
        devices.wrap = true;

        var join = Ui.Button(panel, "Join", "Join voice", 100, 284, 160, 50, Ui.Accent.Shade(-0.2f), null, 20);
        var leave = Ui.Button(panel, "Leave", "Leave voice", 100, 284, 160, 50, Color.Hex("#E0475B"), null, 20);
        leave.gameObject.SetActive(false);
        var muteButton = Ui.IconButton(panel, "Mute", 282, 284, 56, Tint, null, "", null);
        var face = Ui.Picture(muteButton.gameObject, "Face", 28, 28, 40, 40, VoiceArt.Mute);
        Ui.Label(panel, "MuteCaption", "Mic", 222, 284, 60, 30, 18, Ui.Muted, TextAnchor.MiddleRight);

        var toggle = voiceButton.gameObject.AddComponent<VoiceChatBtnController>();
        toggle.go = panel;
        voiceButton.onClick.AddListener(toggle.Toggle);
        Ui.IconButton(panel, "Close", Width - 28, 30, 34, Ui.PanelLight, null, "×", toggle.VoiceChatPnl_Off);

        // the controller stays active while its panel comes and goes
        var manager = new GameObject("VoiceChat", root).AddComponent<VoiceChannelManager>();
        manager.go = panel;
        manager.mChannelNameInputField = field;
        manager.joinChannel = join;
        manager.leaveChannel = leave;
        manager.muteButton = muteButton;
        manager.muteBtnImage = face;
        manager.mute = VoiceArt.Mute;
        manager.unmute = VoiceArt.Unmute;
        manager.mShownMessage = status;
        manager.deviceText = devices;
        manager.membersText = members;
        panel.SetActive(false);
        return manager;
    }
}
