using System.Buffers.Binary;
using System.Diagnostics;
using System.Runtime.InteropServices;
using SDL;
using Zumbora.Protocol;

namespace Zumbora.Platform;

/// <summary>Where the voice engine's outgoing audio comes from: the microphone, or a tone or file in tests and benchmarks.</summary>
public interface IVoiceSource : IDisposable
{
    string Name { get; }

    /// <summary>Fills one 20 ms frame; false when no frame is ready this slot.</summary>
    bool Read(Span<short> frame);
}

/// <summary>Where the mixed incoming audio goes.</summary>
public interface IVoiceOutput : IDisposable
{
    string Name { get; }

    void Play(ReadOnlySpan<short> frame);
}

/// <summary>
/// A sine tone that runs on the real clock as a microphone does: a frame is ready every 20 ms, and frames missed
/// while the reader was held up are all there when it comes back. Silent until <see cref="Start"/> when asked.
/// </summary>
public sealed class ToneSource(double frequency = 440, double amplitude = 0.4, bool startNow = true) : IVoiceSource
{
    private static readonly long FrameTicks = Stopwatch.Frequency * VoiceWire.FrameMs / 1000;
    private double phase;
    private volatile bool on = startNow;
    private long firstToneAt;
    private long nextFrameAt;

    public string Name => $"tone {frequency} Hz";

    public void Start() => on = true;

    public void Stop() => on = false;

    /// <summary>Stopwatch time the first tone frame began (its first sample), 0 before.</summary>
    public long FirstToneAt => Interlocked.Read(ref firstToneAt);

    public bool Read(Span<short> frame)
    {
        var now = Stopwatch.GetTimestamp();
        if (nextFrameAt == 0) nextFrameAt = now;
        // half a frame early counts as ready, so a reader's wake-up jitter does not pair frames up
        if (now < nextFrameAt - FrameTicks / 2) return false;
        // a reader more than half a second behind has lost that audio, as a full capture buffer would
        if (now - nextFrameAt > Stopwatch.Frequency / 2) nextFrameAt = now;
        var frameStart = nextFrameAt - FrameTicks;
        nextFrameAt += FrameTicks;
        if (!on)
        {
            frame.Clear();
            return true;
        }
        if (firstToneAt == 0) Interlocked.CompareExchange(ref firstToneAt, frameStart, 0);
        var step = 2 * Math.PI * frequency / VoiceWire.SampleRate;
        for (int i = 0; i < frame.Length; i++)
        {
            frame[i] = (short)(Math.Sin(phase) * amplitude * short.MaxValue);
            phase += step;
        }
        phase %= 2 * Math.PI;
        return true;
    }

    public void Dispose() { }
}

/// <summary>Reads a tone back out of received audio: its level per frame and its frequency.</summary>
public static class ToneMeter
{
    /// <summary>A frame this loud (RMS) carries the tone rather than silence or a concealed tail.</summary>
    public const double Loud = 1000;

    public static double Rms(ReadOnlySpan<short> frame)
    {
        double sum = 0;
        foreach (var x in frame) sum += (double)x * x;
        return frame.Length == 0 ? 0 : Math.Sqrt(sum / frame.Length);
    }

    /// <summary>
    /// The median of the 20 ms frames' frequencies, over the frames at least <paramref name="minRms"/> loud: a frame
    /// the jitter buffer concealed or skipped past bends one estimate, not the answer. 0 when no frame qualifies.
    /// </summary>
    public static double Frequency(ReadOnlySpan<short> s, double minRms = 0)
    {
        var each = new List<double>();
        for (int at = 0; at + VoiceWire.FrameSamples <= s.Length; at += VoiceWire.FrameSamples)
        {
            var frame = s.Slice(at, VoiceWire.FrameSamples);
            if (minRms > 0 && Rms(frame) < minRms) continue;
            each.Add(FrameFrequency(frame));
        }
        each.Sort();
        return each.Count == 0 ? 0 : each[each.Count / 2];
    }

    /// <summary>Frequency from the upward zero crossings (interpolated between samples).</summary>
    private static double FrameFrequency(ReadOnlySpan<short> s)
    {
        double first = -1, last = -1;
        int crossings = 0;
        for (int i = 1; i < s.Length; i++)
        {
            if (s[i - 1] < 0 && s[i] >= 0)
            {
                var t = i - 1 + (double)-s[i - 1] / (s[i] - s[i - 1]);
                if (first < 0) first = t;
                last = t;
                crossings++;
            }
        }
        return crossings < 2 ? 0 : (crossings - 1) / ((last - first) / VoiceWire.SampleRate);
    }
}

/// <summary>A 16-bit mono 48 kHz WAV file, played in a loop on the real clock.</summary>
public sealed class WavFileSource : IVoiceSource
{
    private static readonly long FrameTicks = Stopwatch.Frequency * VoiceWire.FrameMs / 1000;
    private readonly short[] samples;
    private int at;
    private long nextFrameAt;

    public WavFileSource(string path)
    {
        samples = WavFile.Read(path);
        Name = "file " + Path.GetFileName(path);
    }

    public string Name { get; }

    public bool Read(Span<short> frame)
    {
        var now = Stopwatch.GetTimestamp();
        if (nextFrameAt == 0 || now - nextFrameAt > Stopwatch.Frequency / 2) nextFrameAt = now;
        if (now < nextFrameAt - FrameTicks / 2) return false;
        nextFrameAt += FrameTicks;
        if (samples.Length == 0) { frame.Clear(); return true; }
        for (int i = 0; i < frame.Length; i++)
        {
            frame[i] = samples[at];
            at = (at + 1) % samples.Length;
        }
        return true;
    }

    public void Dispose() { }
}

/// <summary>16-bit mono 48 kHz WAV files.</summary>
public static class WavFile
{
    public static void WriteHeader(Stream s, int dataBytes)
    {
        Span<byte> h = stackalloc byte[44];
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteInt32LittleEndian(h[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(h[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(h[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(h[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], VoiceWire.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], VoiceWire.SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(h[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[40..], dataBytes);
        s.Write(h);
    }

    /// <summary>The samples of a 16-bit mono PCM file; throws <see cref="InvalidDataException"/> on any other kind.</summary>
    public static short[] Read(string path)
    {
        var b = File.ReadAllBytes(path);
        if (b.Length < 12 || !b.AsSpan(0, 4).SequenceEqual("RIFF"u8) || !b.AsSpan(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException(path + " is not a WAV file");
        int at = 12;
        bool pcm16Mono = false;
        while (at + 8 <= b.Length)
        {
            var id = b.AsSpan(at, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(at + 4));
            if (size < 0 || at + 8 + (long)size > b.Length) size = b.Length - at - 8;
            if (id.SequenceEqual("fmt "u8) && size >= 16)
                pcm16Mono = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(at + 8)) == 1 && BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(at + 10)) == 1
                    && BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(at + 22)) == 16;
            if (id.SequenceEqual("data"u8))
            {
                if (!pcm16Mono) throw new InvalidDataException(path + " is not 16-bit mono PCM");
                var samples = new short[size / 2];
                for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(at + 8 + i * 2));
                return samples;
            }
            at += 8 + size + (size & 1);
        }
        throw new InvalidDataException(path + " has no audio data");
    }
}

/// <summary>Writes the received, mixed audio to a WAV file as it plays.</summary>
public sealed class WavRecorder : IDisposable
{
    private readonly FileStream file;
    private int dataBytes;

    public WavRecorder(string path)
    {
        Path = path;
        file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        WavFile.WriteHeader(file, 0);
    }

    public string Path { get; }

    public void Write(ReadOnlySpan<short> frame)
    {
        Span<byte> b = stackalloc byte[frame.Length * 2];
        for (int i = 0; i < frame.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(b[(i * 2)..], frame[i]);
        file.Write(b);
        dataBytes += b.Length;
    }

    public void Dispose()
    {
        file.Position = 0;
        WavFile.WriteHeader(file, dataBytes);
        file.Dispose();
    }
}

/// <summary>
/// The microphone and the speaker through SDL (its library ships with the game for every platform). Each open call
/// answers null with the reason when there is no device (no sound system, nothing plugged in), and the engine goes on.
/// </summary>
public static unsafe class SdlAudio
{
    private static readonly Lock Gate = new();
    private static bool tried, ready;
    private static string? loadError;

    private static SDL_AudioSpec VoiceFormat => new() { format = SDL_AudioFormat.SDL_AUDIO_S16LE, channels = 1, freq = VoiceWire.SampleRate };

    private static bool Load(out string? why)
    {
        lock (Gate)
        {
            if (!tried)
            {
                tried = true;
                try
                {
                    QuietAlsa();
                    // the game handles its own signals; SDL's would swallow SIGINT and SIGTERM
                    SDL3.SDL_SetHint(SDL3.SDL_HINT_NO_SIGNAL_HANDLERS, "1");
                    SDL3.SDL_SetHint(SDL3.SDL_HINT_APP_NAME, GameInfo.Title);
                    SDL3.SDL_SetHint(SDL3.SDL_HINT_AUDIO_DEVICE_STREAM_ROLE, "Communication");
                    ready = SDL3.SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
                    if (!ready) loadError = "no sound system (" + SDL3.SDL_GetError() + ")";
                }
                catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
                {
                    loadError = "the sound library could not be loaded (" + e.GetType().Name + ")";
                }
            }
            why = loadError;
            return ready;
        }
    }

    /// <summary>The driver SDL chose (pipewire, pulseaudio, alsa, wasapi, coreaudio, …), or null without one.</summary>
    public static string? Driver => Load(out _) ? SDL3.SDL_GetCurrentAudioDriver() : null;

    public static IVoiceOutput? OpenSpeaker(out string? why)
    {
        if (!Load(out why)) return null;
        var format = VoiceFormat;
        var stream = SDL3.SDL_OpenAudioDeviceStream(SDL3.SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, &format, null, IntPtr.Zero);
        if (stream == null) { why = SDL3.SDL_GetError(); return null; }
        SDL3.SDL_ResumeAudioStreamDevice(stream);
        return new Speaker(stream, DeviceName(stream, "speaker"));
    }

    public static IVoiceSource? OpenMicrophone(out string? why)
    {
        if (!Load(out why)) return null;
        var format = VoiceFormat;
        var stream = SDL3.SDL_OpenAudioDeviceStream(SDL3.SDL_AUDIO_DEVICE_DEFAULT_RECORDING, &format, null, IntPtr.Zero);
        if (stream == null) { why = SDL3.SDL_GetError(); return null; }
        SDL3.SDL_ResumeAudioStreamDevice(stream);
        return new Microphone(stream, DeviceName(stream, "microphone"));
    }

    private static string DeviceName(SDL_AudioStream* stream, string fallback) =>
        SDL3.SDL_GetAudioDeviceName(SDL3.SDL_GetAudioStreamDevice(stream)) is { Length: > 0 } name ? name : fallback;

    /// <summary>
    /// ALSA prints its own complaints on stderr when a machine has no sound card; the reason reaches the voice panel
    /// anyway, so its printer is replaced with one that says nothing.
    /// </summary>
    private static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
        if (NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var set))
            ((delegate* unmanaged<delegate* unmanaged<byte*, int, byte*, int, byte*, void>, int>)set)(&Silent);
    }

    [UnmanagedCallersOnly]
    private static void Silent(byte* file, int line, byte* function, int error, byte* format) { }

    private sealed class Speaker(SDL_AudioStream* stream, string name) : IVoiceOutput
    {
        // past eight frames waiting the output is behind: drop rather than add delay
        private const int MaxQueuedBytes = 8 * VoiceWire.FrameSamples * 2;

        public string Name { get; } = name;

        public void Play(ReadOnlySpan<short> frame)
        {
            if (SDL3.SDL_GetAudioStreamQueued(stream) > MaxQueuedBytes) return;
            fixed (short* p = frame) SDL3.SDL_PutAudioStreamData(stream, (IntPtr)p, frame.Length * 2);
        }

        public void Dispose() => SDL3.SDL_DestroyAudioStream(stream);
    }

    private sealed class Microphone(SDL_AudioStream* stream, string name) : IVoiceSource
    {
        public string Name { get; } = name;

        public bool Read(Span<short> frame)
        {
            if (SDL3.SDL_GetAudioStreamAvailable(stream) < frame.Length * 2) return false;
            fixed (short* p = frame) return SDL3.SDL_GetAudioStreamData(stream, (IntPtr)p, frame.Length * 2) == frame.Length * 2;
        }

        public void Dispose() => SDL3.SDL_DestroyAudioStream(stream);
    }
}
