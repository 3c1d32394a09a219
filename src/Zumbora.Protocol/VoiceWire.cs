using System.Buffers.Binary;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zumbora.Protocol;

/// <summary>
/// The voice relay's wire: JSON signalling frames on its WebSocket, and media datagrams (over UDP, or as binary
/// WebSocket frames where UDP does not get through). A datagram from a client carries the member key it got at
/// join, so that only members speak into a channel; one from the relay carries the speaker's user id instead.
/// </summary>
public static class VoiceWire
{
    public const string Path = "/voice";

    public const int KeyLength = 16;

    public const byte Audio = 1;
    public const byte Probe = 2;
    public const byte ProbeAck = 3;
    /// <summary>From the relay to an address a member's key came from for the first time: a nonce to send back from it.</summary>
    public const byte Challenge = 4;
    /// <summary>The client's answer: kind, key, the challenge's nonce. Only then does the relay send that member's media there.</summary>
    public const byte Answer = 5;
    public const int NonceLength = 8;
    public const int ChallengeLength = 1 + NonceLength;
    public const int AnswerLength = 1 + KeyLength + NonceLength;

    /// <summary>kind, key, sequence, timestamp.</summary>
    public const int ClientHeader = 1 + KeyLength + 2 + 4;

    /// <summary>kind, user id, sequence, timestamp.</summary>
    public const int RelayHeader = 1 + 4 + 2 + 4;

    /// <summary>Audio frames are 20 ms of 48 kHz mono.</summary>
    public const int SampleRate = 48000;
    public const int FrameSamples = 960;
    public const int FrameMs = 20;

    // signalling ops
    public const string Hello = "hello";
    public const string Welcome = "welcome";
    public const string Join = "join";
    public const string Joined = "joined";
    public const string Leave = "leave";
    public const string Left = "left";
    public const string Mute = "mute";
    public const string UserJoined = "userjoined";
    public const string UserOffline = "useroffline";
    public const string UserMuted = "usermuted";
    public const string Error = "error";
    public const string Cut = "cut";
    public const string Ping = "ping";
    /// <summary>The channel lives on another services process: join it there (its voice address in <see cref="VoiceSignal.Url"/>).</summary>
    public const string Moved = "moved";

    // error and cut codes
    public const string AuthFailed = "AuthFailed";
    public const string NotAuthenticated = "NotAuthenticated";
    public const string BadChannel = "BadChannel";
    public const string ChannelFull = "ChannelFull";
    public const string AlreadyInChannel = "AlreadyInChannel";
    public const string NotInChannel = "NotInChannel";
    public const string NotInRoom = "NotInRoom";
    public const string RateLimited = "RateLimited";
    public const string FrameTooLarge = "FrameTooLarge";
    public const string Malformed = "Malformed";

    /// <summary>Offline reasons: the user left, or dropped (connection gone, cut by the relay).</summary>
    public const int ReasonQuit = 0;
    public const int ReasonDropped = 1;

    public static byte[] Serialize(VoiceSignal signal) => JsonSerializer.SerializeToUtf8Bytes(signal, VoiceJsonContext.Default.VoiceSignal);

    /// <summary>Throws <see cref="JsonException"/> on anything that is not a signalling frame.</summary>
    public static VoiceSignal Parse(ReadOnlySpan<byte> utf8) =>
        JsonSerializer.Deserialize(utf8, VoiceJsonContext.Default.VoiceSignal) is { Op.Length: > 0 } s ? s : throw new JsonException("no op");

    /// <summary>Writes a client's audio datagram header; the payload follows at <see cref="ClientHeader"/>.</summary>
    public static void WriteClientHeader(Span<byte> d, byte kind, ReadOnlySpan<byte> key, ushort seq, uint timestamp)
    {
        d[0] = kind;
        key.CopyTo(d.Slice(1, KeyLength));
        BinaryPrimitives.WriteUInt16BigEndian(d.Slice(1 + KeyLength), seq);
        BinaryPrimitives.WriteUInt32BigEndian(d.Slice(3 + KeyLength), timestamp);
    }

    /// <summary>A probe: kind and key only; the relay answers it over UDP when UDP gets through.</summary>
    public static int WriteProbe(Span<byte> d, ReadOnlySpan<byte> key)
    {
        d[0] = Probe;
        key.CopyTo(d.Slice(1, KeyLength));
        return 1 + KeyLength;
    }

    /// <summary>The answer to a challenge datagram; 0 when <paramref name="challenge"/> is not one.</summary>
    public static int WriteAnswer(Span<byte> d, ReadOnlySpan<byte> key, ReadOnlySpan<byte> challenge)
    {
        if (challenge.Length != ChallengeLength || challenge[0] != Challenge) return 0;
        d[0] = Answer;
        key.CopyTo(d.Slice(1, KeyLength));
        challenge.Slice(1, NonceLength).CopyTo(d.Slice(1 + KeyLength));
        return AnswerLength;
    }

    public static void WriteRelayHeader(Span<byte> d, byte kind, uint uid, ushort seq, uint timestamp)
    {
        d[0] = kind;
        BinaryPrimitives.WriteUInt32BigEndian(d.Slice(1), uid);
        BinaryPrimitives.WriteUInt16BigEndian(d.Slice(5), seq);
        BinaryPrimitives.WriteUInt32BigEndian(d.Slice(7), timestamp);
    }

    public static uint RelayUid(ReadOnlySpan<byte> d) => BinaryPrimitives.ReadUInt32BigEndian(d.Slice(1));
    public static ushort RelaySeq(ReadOnlySpan<byte> d) => BinaryPrimitives.ReadUInt16BigEndian(d.Slice(5));
    public static uint RelayTimestamp(ReadOnlySpan<byte> d) => BinaryPrimitives.ReadUInt32BigEndian(d.Slice(7));
}

/// <summary>One signalling frame; which fields are set depends on <see cref="Op"/>.</summary>
public sealed class VoiceSignal
{
    public string Op { get; set; } = "";
    public string? UserId { get; set; }
    public string? Token { get; set; }
    public string? Channel { get; set; }
    public string? Info { get; set; }
    public uint? Uid { get; set; }
    /// <summary>The member key (base64) handed out at join.</summary>
    public string? Key { get; set; }
    public int? UdpPort { get; set; }
    public bool? Muted { get; set; }
    public int? Reason { get; set; }
    public string? Code { get; set; }
    public string? Message { get; set; }
    /// <summary>The profile id behind a user id (user joined, members at join).</summary>
    public string? Account { get; set; }
    public VoiceMember[]? Members { get; set; }
    /// <summary>Moved: the base address of the services process whose relay carries the channel.</summary>
    public string? Url { get; set; }
}

public sealed class VoiceMember
{
    public uint Uid { get; set; }
    public string Account { get; set; } = "";
    public bool Muted { get; set; }
}

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(VoiceSignal))]
internal sealed partial class VoiceJsonContext : JsonSerializerContext;
