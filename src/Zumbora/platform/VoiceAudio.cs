using System.Buffers.Binary;
using System.Diagnostics;
using Silk.NET.OpenAL;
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
/// OpenAL Soft (the system's libopenal.so.1) for the microphone and the speaker. Each open call answers null with
/// the reason when there is no device (no library, no sound server, nothing plugged in), and the engine goes on.
/// </summary>
public static unsafe class OpenAlAudio
{
    private const int FormatMono16 = 0x1101;
    private const int CaptureSamples = 0x312;
    private const string NullDevice = "No Output";

    private static ALContext? alc;
    private static AL? al;
    private static string? loadError;

    private static bool Load(out string? why)
    {
        lock (typeof(OpenAlAudio))
        {
            if (alc == null && loadError == null)
            {
                try
                {
                    alc = ALContext.GetApi(soft: false);
                    al = AL.GetApi(soft: false);
                }
                catch (Exception e) when (e is DllNotFoundException or FileNotFoundException or EntryPointNotFoundException or InvalidOperationException or BadImageFormatException)
                {
                    loadError = "OpenAL is not installed (" + e.GetType().Name + ")";
                }
            }
            why = loadError;
            return alc != null;
        }
    }

    public static IVoiceOutput? OpenSpeaker(out string? why)
    {
        if (!Load(out why)) return null;
        var device = alc!.OpenDevice(null);
        if (device == null) { why = "no speaker"; return null; }
        var name = alc.GetContextProperty(device, GetContextString.DeviceSpecifier) ?? "";
        if (name == NullDevice)
        {
            alc.CloseDevice(device);
            why = "no speaker";
            return null;
        }
        var context = alc.CreateContext(device, null);
        if (context == null)
        {
            alc.CloseDevice(device);
            why = "the speaker could not be opened";
            return null;
        }
        return new Speaker(alc, al!, device, context, name);
    }

    public static IVoiceSource? OpenMicrophone(out string? why)
    {
        if (!Load(out why)) return null;
        var open = (delegate* unmanaged<byte*, uint, int, int, Device*>)alc!.GetProcAddress(null, "alcCaptureOpenDevice");
        if (open == null) { why = "OpenAL has no capture"; return null; }
        var device = open(null, VoiceWire.SampleRate, FormatMono16, VoiceWire.SampleRate / 2);
        if (device == null) { why = "no microphone"; return null; }
        return new Microphone(alc, device);
    }

    private sealed class Speaker : IVoiceOutput
    {
        private readonly ALContext alc;
        private readonly AL al;
        private readonly Device* device;
        private readonly Context* context;
        private readonly uint source;
        private readonly Stack<uint> free = new();

        public Speaker(ALContext alc, AL al, Device* device, Context* context, string name)
        {
            this.alc = alc;
            this.al = al;
            this.device = device;
            this.context = context;
            Name = name;
            alc.MakeContextCurrent(context);
            source = al.GenSource();
            for (int i = 0; i < 8; i++) free.Push(al.GenBuffer());
        }

        public string Name { get; }

        public void Play(ReadOnlySpan<short> frame)
        {
            alc.MakeContextCurrent(context);
            al.GetSourceProperty(source, GetSourceInteger.BuffersProcessed, out int processed);
            for (; processed > 0; processed--)
            {
                uint b;
                al.SourceUnqueueBuffers(source, 1, &b);
                free.Push(b);
            }
            // past eight queued frames the output is behind: drop rather than add delay
            if (!free.TryPop(out var buffer)) return;
            fixed (short* p = frame) al.BufferData(buffer, BufferFormat.Mono16, p, frame.Length * 2, VoiceWire.SampleRate);
            al.SourceQueueBuffers(source, 1, &buffer);
            al.GetSourceProperty(source, GetSourceInteger.SourceState, out int state);
            if (state != (int)SourceState.Playing) al.SourcePlay(source);
        }

        public void Dispose()
        {
            alc.MakeContextCurrent(context);
            al.SourceStop(source);
            al.DeleteSource(source);
            alc.MakeContextCurrent(null);
            alc.DestroyContext(context);
            alc.CloseDevice(device);
        }
    }

    private sealed class Microphone : IVoiceSource
    {
        private readonly Device* device;
        private readonly delegate* unmanaged<Device*, void*, int, void> samples;
        private readonly delegate* unmanaged<Device*, int, int, int*, void> getInteger;
        private readonly delegate* unmanaged<Device*, void> stop;
        private readonly delegate* unmanaged<Device*, byte> close;

        public Microphone(ALContext alc, Device* device)
        {
            this.device = device;
            samples = (delegate* unmanaged<Device*, void*, int, void>)alc.GetProcAddress(null, "alcCaptureSamples");
            getInteger = (delegate* unmanaged<Device*, int, int, int*, void>)alc.GetProcAddress(null, "alcGetIntegerv");
            stop = (delegate* unmanaged<Device*, void>)alc.GetProcAddress(null, "alcCaptureStop");
            close = (delegate* unmanaged<Device*, byte>)alc.GetProcAddress(null, "alcCaptureCloseDevice");
            var start = (delegate* unmanaged<Device*, void>)alc.GetProcAddress(null, "alcCaptureStart");
            start(device);
            Name = alc.GetContextProperty(device, GetContextString.DeviceSpecifier) ?? "microphone";
        }

        public string Name { get; }

        public bool Read(Span<short> frame)
        {
            int available;
            getInteger(device, CaptureSamples, 1, &available);
            if (available < frame.Length) return false;
            fixed (short* p = frame) samples(device, p, frame.Length);
            return true;
        }

        public void Dispose()
        {
            stop(device);
            close(device);
        }
    }
}
