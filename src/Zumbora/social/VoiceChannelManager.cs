using Zumbora.Engine;
using Zumbora.Platform;

namespace Zumbora;

/// <summary>
/// Voice chat on the match screen: sets up the voice engine, joins the private room's channel when the screen
/// opens, offers join, leave and mute on the voice panel, shows who is talking on their seat panel, and leaves
/// the channel when the screen closes.
/// </summary>
public sealed class VoiceChannelManager : Behaviour
{
    public InputField? mChannelNameInputField;
    public Text? mShownMessage;
    /// <summary>Who is in the channel, the ones speaking marked.</summary>
    public Text? membersText;
    /// <summary>Says when there is no microphone or speaker (or no voice service at all).</summary>
    public Text? deviceText;
    public Button? joinChannel, leaveChannel, muteButton;
    public Picture? mute, unmute;
    public Image? muteBtnImage;
    public IVoiceEngine? mRtcEngine;
    public string appId = StaticStrings.VoiceAppID;
    public GameObject? go;
    public bool isMuted;

    /// <summary>Seconds a seat keeps its speaking mark after the last volume indication that named it.</summary>
    public const float SpeakingHold = 0.6f;

    public const string NotInChannelText = "Not in the voice chat";
    public const string JoiningText = "Joining the voice chat…";
    public const string InChannelText = "In the voice chat";

    private readonly float[] speakingUntil = new float[4];
    private readonly HashSet<uint> inChannel = new();
    private bool joined;
    private readonly PlayerAvatarController?[] speakingPanels = new PlayerAvatarController?[4];
    private IVoiceEngine? subscribed;

    protected override void Awake()
    {
        // the window keeps its own vsync and frame rate: voice needs neither changed on a desktop
        if (muteButton != null) muteButton.interactable = false;
    }

    protected override void Start()
    {
        // wired after the object was made: the button is disabled until a join succeeds
        if (muteButton != null) muteButton.interactable = false;
        joinChannel?.onClick.AddListener(JoinChannel);
        leaveChannel?.onClick.AddListener(LeaveChannel);
        muteButton?.onClick.AddListener(MuteButtonTapped);
        mRtcEngine = VoiceService.GetEngine(appId);
        if (mRtcEngine == null)
        {
            if (deviceText != null) deviceText.text = "Voice chat needs the online services";
            Log.Warning("voice: no voice service on this device");
            return;
        }
        Subscribe(mRtcEngine);
        mRtcEngine.SetLogFilter(StaticStrings.VoiceLogFilter);
        mRtcEngine.SetChannelProfile(StaticStrings.VoiceChannelProfile);
        var gm = GameManager.Instance;
        if (gm.type == MyGameType.Private && gm.room.CurrentRoom?.Name is { Length: > 0 } room)
        {
            if (mChannelNameInputField != null) mChannelNameInputField.text = room;
            Status(JoiningText);
            mRtcEngine.JoinChannel(room, "extra", 0);
        }
    }

    protected override void Update()
    {
        var now = Context.Time.unscaledTime;
        for (int i = 0; i < speakingPanels.Length; i++)
        {
            if (speakingPanels[i] is not { } panel || now < speakingUntil[i]) continue;
            panel.SetSpeaking(false);
            speakingPanels[i] = null;
            ShowMembers();
        }
    }

    protected override void OnDisable()
    {
        if (mRtcEngine != null) mRtcEngine.LeaveChannel();
        Unsubscribe();
        mRtcEngine = null;
    }

    /// <summary>The engine's version string; two old engine versions have their published names.</summary>
    public string getSdkVersion()
    {
        var v = mRtcEngine?.GetSdkVersion() ?? "";
        return v switch
        {
            "2.9.1.45" => "2.9.2",
            "2.9.1.46" => "2.9.2.1",
            _ => v,
        };
    }

    public void JoinChannel()
    {
        go?.SetActive(false);
        var name = (mChannelNameInputField?.text ?? "").Trim();
        Log.Info($"tap joinChannel with channel name {name}");
        if (name.Length == 0 || mRtcEngine == null) return;
        Status(JoiningText);
        mRtcEngine.JoinChannel(name, "extra", 0);
    }

    public void LeaveChannel()
    {
        go?.SetActive(false);
        mRtcEngine?.LeaveChannel();
        Log.Info($"left channel name {(mChannelNameInputField?.text ?? "").Trim()}");
    }

    public void MuteButtonTapped()
    {
        // the face shows the state the tap has just left
        if (muteBtnImage != null) muteBtnImage.sprite = isMuted ? mute : unmute;
        isMuted = !isMuted;
        mRtcEngine?.EnableLocalAudio(!isMuted);
        ShowMembers();
    }

    private void Subscribe(IVoiceEngine e)
    {
        subscribed = e;
        e.JoinChannelSuccess += OnJoinChannelSuccess;
        e.LeaveChannelDone += OnLeaveChannel;
        e.UserJoined += OnUserJoined;
        e.UserOffline += OnUserOffline;
        e.VolumeIndication += OnVolumeIndication;
        e.UserMutedAudio += OnUserMuted;
        e.Warning += OnWarning;
        e.Error += OnError;
        e.RtcStats += OnRtcStats;
        e.AudioRouteChanged += OnAudioRouteChanged;
        e.RequestToken += OnRequestToken;
        e.ConnectionInterrupted += OnConnectionInterrupted;
        e.ConnectionLost += OnConnectionLost;
    }

    /// <summary>The engine outlives this screen: a closed screen's handlers must not hear the next one's channel.</summary>
    private void Unsubscribe()
    {
        if (subscribed is not { } e) return;
        subscribed = null;
        e.JoinChannelSuccess -= OnJoinChannelSuccess;
        e.LeaveChannelDone -= OnLeaveChannel;
        e.UserJoined -= OnUserJoined;
        e.UserOffline -= OnUserOffline;
        e.VolumeIndication -= OnVolumeIndication;
        e.UserMutedAudio -= OnUserMuted;
        e.Warning -= OnWarning;
        e.Error -= OnError;
        e.RtcStats -= OnRtcStats;
        e.AudioRouteChanged -= OnAudioRouteChanged;
        e.RequestToken -= OnRequestToken;
        e.ConnectionInterrupted -= OnConnectionInterrupted;
        e.ConnectionLost -= OnConnectionLost;
    }

    private void Status(string text)
    {
        if (mShownMessage != null) mShownMessage.text = text;
    }

    private void OnJoinChannelSuccess(string channel, uint uid, int elapsed)
    {
        Log.Info($"joinChannel callback uid: {uid}, channel: {channel}, version: {getSdkVersion()}");
        joined = true;
        inChannel.Clear();
        Status(InChannelText);
        ShowJoined();
        if (muteButton != null) muteButton.interactable = true;
        ShowDevices();
        ShowMembers();
    }

    private void OnLeaveChannel(VoiceStats s)
    {
        Log.Info($"onLeaveChannel callback duration {s.Duration}, tx: {s.TxBytes}, rx: {s.RxBytes}, tx kbps: {s.TxKBitRate}, rx kbps: {s.RxKBitRate}");
        joined = false;
        inChannel.Clear();
        Status(NotInChannelText);
        ShowJoined();
        ShowMembers();
        if (muteButton != null) muteButton.interactable = false;
        // the next channel starts with a live microphone
        if (isMuted) MuteButtonTapped();
    }

    private void OnRtcStats(VoiceStats s)
    {
        Log.Info($"onRtcStats callback duration {s.Duration}, tx: {s.TxBytes}, rx: {s.RxBytes}, tx kbps: {s.TxKBitRate}, rx kbps: {s.RxKBitRate}, tx(a) kbps: {s.TxAudioKBitRate}, rx(a) kbps: {s.RxAudioKBitRate} users {s.Users}");
        Log.Info($"Mixing File Meta {mRtcEngine?.GetAudioMixingDuration() ?? 0}, {mRtcEngine?.GetAudioMixingCurrentPosition() ?? 0}");
    }

    private void OnUserJoined(uint uid, int elapsed)
    {
        Log.Info($"onUserJoined callback uid {uid} {elapsed}");
        if (inChannel.Add(uid)) ShowMembers();
    }

    private void OnUserOffline(uint uid, int reason)
    {
        Log.Info($"onUserOffline callback uid {uid} {reason}");
        if (inChannel.Remove(uid)) ShowMembers();
    }

    /// <summary>Join while out of the channel, leave while in it: one of the two at a time.</summary>
    private void ShowJoined()
    {
        joinChannel?.gameObject.SetActive(!joined);
        leaveChannel?.gameObject.SetActive(joined);
    }

    /// <summary>The names of the seats in the channel, the local player first; a speaker is marked.</summary>
    private void ShowMembers()
    {
        if (membersText == null) return;
        if (!joined) { membersText.text = ""; return; }
        var seats = GameManager.Instance.playerObjects;
        var myId = GameManager.Instance.userID;
        var lines = new List<string>();
        for (int i = 0; i < seats.Count; i++)
        {
            var seat = seats[i];
            bool here = seat.id == myId || InChannel(seat.id);
            if (!here) continue;
            var name = seat.id == myId ? "You" : seat.name;
            bool speaking = i < speakingPanels.Length && speakingPanels[i] != null;
            var line = (speaking ? "● " : "") + name + (speaking ? " (speaking)" : "") + (seat.id == myId && isMuted ? " (muted)" : "");
            if (seat.id == myId) lines.Insert(0, line); else lines.Add(line);
        }
        membersText.text = lines.Count <= 1 ? (lines.Count == 1 ? lines[0] + "\nNobody else is in the voice chat yet" : "") : string.Join("\n", lines);
    }

    private bool InChannel(string account)
    {
        if (mRtcEngine == null) return false;
        foreach (var uid in inChannel) if (mRtcEngine.AccountOf(uid) == account) return true;
        return false;
    }

    private void OnVolumeIndication(VoiceSpeaker[]? speakers, int speakerNumber, int totalVolume)
    {
        if (speakers == null || speakerNumber == 0)
        {
            Log.Info($"onVolumeIndication only local {totalVolume}");
            return;
        }
        for (int i = 0; i < speakerNumber && i < speakers.Length; i++)
        {
            Log.Info($"{speakerNumber} onVolumeIndication {speakers[i].Uid} {speakers[i].Volume}");
            MarkSpeaking(speakers[i].Uid);
        }
    }

    /// <summary>The seat of the speaker (by the profile id behind the user id) shows its speaking mark for a moment.</summary>
    private void MarkSpeaking(uint uid)
    {
        var account = mRtcEngine?.AccountOf(uid);
        if (account == null) return;
        var seats = GameManager.Instance.playerObjects;
        for (int i = 0; i < seats.Count && i < speakingPanels.Length; i++)
        {
            if (seats[i].id != account) continue;
            if (seats[i].AvatarObject?.GetComponent<PlayerAvatarController>() is not { } panel) return;
            panel.SetSpeaking(true);
            bool news = speakingPanels[i] == null;
            speakingPanels[i] = panel;
            if (news) ShowMembers();
            speakingUntil[i] = Context.Time.unscaledTime + SpeakingHold;
            return;
        }
    }

    private void OnUserMuted(uint uid, bool muted) => Log.Info($"onUserMuted callback uid {uid} {muted}");

    private void OnWarning(int code, string message)
    {
        Log.Warning($"onWarning callback {code} {message} {mRtcEngine?.GetErrorDescription(code)}");
        ShowDevices();
    }

    private void OnError(int code, string message) => Log.Error($"onError callback {code} {message} {mRtcEngine?.GetErrorDescription(code)}");

    private void OnAudioRouteChanged(int route) => Log.Info($"onAudioRouteChanged {route}");

    private void OnRequestToken() => Log.Info("OnRequestToken");

    private void OnConnectionInterrupted() => Log.Info("OnConnectionInterrupted");

    private void OnConnectionLost() => Log.Info("OnConnectionLost");

    private void ShowDevices()
    {
        if (deviceText != null) deviceText.text = mRtcEngine?.DeviceProblem ?? "";
    }
}
