using Concentus;
using Concentus.Enums;
using Zumbora.Protocol;

namespace Zumbora.Platform;

/// <summary>Opus (Concentus, managed) for voice: 20 ms frames of 48 kHz mono at about 24 kbit/s.</summary>
public sealed class VoiceEncoder
{
    public const int Bitrate = 24_000;
    public const int MaxPacket = 400;

    private readonly IOpusEncoder encoder;

    public VoiceEncoder()
    {
        // the managed codec everywhere, so every device encodes alike
        OpusCodecFactory.AttemptToUseNativeLibrary = false;
        encoder = OpusCodecFactory.CreateEncoder(VoiceWire.SampleRate, 1, OpusApplication.OPUS_APPLICATION_VOIP);
        encoder.Bitrate = Bitrate;
        encoder.UseVBR = true;
        encoder.Complexity = 5;
        encoder.SignalType = OpusSignal.OPUS_SIGNAL_VOICE;
    }

    public string Version => encoder.GetVersionString();

    /// <summary>Encodes one frame of <see cref="VoiceWire.FrameSamples"/> samples; returns the packet length.</summary>
    public int Encode(ReadOnlySpan<short> pcm, Span<byte> packet) =>
        encoder.Encode(pcm, VoiceWire.FrameSamples, packet, Math.Min(packet.Length, MaxPacket));
}

public sealed class VoiceDecoder
{
    private readonly IOpusDecoder decoder;

    public VoiceDecoder()
    {
        OpusCodecFactory.AttemptToUseNativeLibrary = false;
        decoder = OpusCodecFactory.CreateDecoder(VoiceWire.SampleRate, 1);
    }

    public void Decode(ReadOnlySpan<byte> packet, Span<short> pcm) => decoder.Decode(packet, pcm, VoiceWire.FrameSamples, false);

    /// <summary>The decoder's packet-loss concealment for one missing frame.</summary>
    public void Conceal(Span<short> pcm) => decoder.Decode(ReadOnlySpan<byte>.Empty, pcm, VoiceWire.FrameSamples, false);

    public void Reset() => decoder.ResetState();
}
