namespace Zumbora.Platform;

/// <summary>Call statistics of the current channel.</summary>
public readonly record struct VoiceStats(int Duration, long TxBytes, long RxBytes, int TxKBitRate, int RxKBitRate,
    int TxAudioKBitRate, int RxAudioKBitRate, int Users);

/// <summary>One speaker of a volume indication (user id 0 is the local player), volume 0 to 255.</summary>
public readonly record struct VoiceSpeaker(uint Uid, int Volume);

/// <summary>
/// The voice service: one engine per host, a channel at a time, local capture on and off, and callbacks that all
/// arrive on the host's main thread. Operations return 0 or a negative error code.
/// </summary>
public interface IVoiceEngine
{
    string GetSdkVersion();

    int SetLogFilter(int filter);

    int SetChannelProfile(int profile);

    /// <summary>Joins a channel; user id 0 lets the service choose one. The join succeeded or error callback follows.</summary>
    int JoinChannel(string channelName, string info, uint uid);

    int LeaveChannel();

    /// <summary>Switches the microphone on or off; off sends nothing.</summary>
    int EnableLocalAudio(bool enabled);

    int GetAudioMixingDuration();

    int GetAudioMixingCurrentPosition();

    string GetErrorDescription(int code);

    /// <summary>The profile id behind a user id of the current channel, or null.</summary>
    string? AccountOf(uint uid);

    /// <summary>True while in a channel (between join succeeded and leave).</summary>
    bool InChannel { get; }

    /// <summary>Why there is no microphone or speaker (for the panel), or null when both work.</summary>
    string? DeviceProblem { get; }

    void Destroy();

    event Action<string, uint, int>? JoinChannelSuccess;
    event Action<VoiceStats>? LeaveChannelDone;
    event Action<uint, int>? UserJoined;
    event Action<uint, int>? UserOffline;
    event Action<VoiceSpeaker[]?, int, int>? VolumeIndication;
    event Action<uint, bool>? UserMutedAudio;
    event Action<int, string>? Warning;
    event Action<int, string>? Error;
    event Action<VoiceStats>? RtcStats;
    event Action<int>? AudioRouteChanged;
    event Action? RequestToken;
    event Action? ConnectionInterrupted;
    event Action? ConnectionLost;
}

/// <summary>The engine's warning and error codes with their descriptions.</summary>
public static class VoiceCodes
{
    public const int JoinRefused = 17;
    public const int NotSignedIn = 101;
    public const int ConnectionFailed = 102;
    public const int CutByRelay = 103;
    public const int NoMicrophone = 1018;
    public const int NoSpeaker = 1019;
    public const int UdpBlocked = 1020;

    public static string Describe(int code) => code switch
    {
        JoinRefused => "the voice service refused the join",
        NotSignedIn => "not signed in: voice needs the room-service token",
        ConnectionFailed => "the voice service cannot be reached",
        CutByRelay => "the voice service cut this member",
        NoMicrophone => "no microphone: the others cannot hear you",
        NoSpeaker => "no speaker: you cannot hear the others",
        UdpBlocked => "UDP does not get through; voice goes over the WebSocket",
        _ => "unknown code " + code,
    };
}
