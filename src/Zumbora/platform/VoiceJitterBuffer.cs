namespace Zumbora.Platform;

/// <summary>What the jitter buffer hands out for one 20 ms playout slot.</summary>
public enum JitterSlot { Silent, Frame, Concealed }

/// <summary>
/// One speaker's jitter buffer. Frames arrive in any order (network thread) and are played one per slot (audio
/// thread) a fixed delay after the first frame of a talk spurt; frames that come after their slot are dropped, a
/// missing frame is concealed, and after a few missing frames in a row the spurt ends; an end-of-talk marker (the
/// talker muted) ends it at once, dropping what is queued.
/// </summary>
public sealed class VoiceJitterBuffer
{
    private const int Capacity = 64;

    private readonly Lock gate = new();
    private readonly byte[][] packets = new byte[Capacity][];
    private readonly int[] lengths = new int[Capacity];
    private readonly bool[] present = new bool[Capacity];
    private readonly ushort[] seqs = new ushort[Capacity];
    private const int MaxDelaySlots = 10;
    private int delay;
    private int stretch;
    private readonly int maxConcealed;
    private bool playing;
    private int waitSlots;
    private ushort next;
    private int concealedRun;
    private ushort highest;
    private bool ended;
    private ushort endedAt;

    /// <param name="delaySlots">Slots a spurt waits before it plays, counting the slot it arrived in (4 = 60 to 80 ms).</param>
    /// <param name="maxConcealed">Missing frames in a row concealed before the spurt counts as ended.</param>
    public VoiceJitterBuffer(int delaySlots = 4, int maxConcealed = 5)
    {
        delay = delaySlots;
        this.maxConcealed = maxConcealed;
        for (int i = 0; i < Capacity; i++) packets[i] = new byte[512];
    }

    public long Received { get; private set; }
    public long Played { get; private set; }
    public long Concealed { get; private set; }
    public long Late { get; private set; }
    /// <summary>Frames thrown away to catch up after a stall.</summary>
    public long Skipped { get; private set; }

    /// <summary>A frame from the network; an empty payload marks the end of a talk spurt.</summary>
    public void Add(ushort seq, ReadOnlySpan<byte> payload)
    {
        lock (gate)
        {
            Received++;
            if (payload.Length == 0)
            {
                // the talker muted: what is still queued is dropped too, so the mute is heard at once
                if (!ended || (short)(seq - endedAt) > 0) endedAt = seq;
                ended = true;
                if (playing) Stop();
                return;
            }
            if (ended && (short)(seq - endedAt) < 0)
            {
                Late++; // from before the mute, overtaken by its end
                return;
            }
            if (playing && (short)(seq - next) < 0)
            {
                // the network is slower than the delay allows: wait one slot longer from now on
                Late++;
                if (delay < MaxDelaySlots) { delay++; stretch++; }
                return;
            }
            if (!playing && waitSlots == 0)
            {
                // the first frame of a spurt: hold it back so the frames behind it can catch up
                playing = true;
                waitSlots = delay;
                next = seq;
                highest = seq;
                concealedRun = 0;
                ended = false;
            }
            if ((short)(seq - highest) > 0) highest = seq;
            if ((short)(seq - next) >= Capacity) return; // far ahead: a stream we cannot place
            var i = seq % Capacity;
            payload.CopyTo(packets[i]);
            lengths[i] = Math.Min(payload.Length, packets[i].Length);
            seqs[i] = seq;
            present[i] = true;
        }
    }

    /// <summary>The next playout slot: a packet copied into <paramref name="packet"/>, a frame to conceal, or silence.</summary>
    public JitterSlot Take(Span<byte> packet, out int length)
    {
        length = 0;
        lock (gate)
        {
            if (!playing) return JitterSlot.Silent;
            if (waitSlots > 0)
            {
                waitSlots--;
                if (waitSlots > 0) return JitterSlot.Silent;
            }
            // far more queued than the delay asks for (the audio thread stalled): skip ahead rather than stay late
            if (stretch > 0)
            {
                stretch--;
                Concealed++;
                return JitterSlot.Concealed;
            }
            if ((short)(highest - next) > delay + 3)
            {
                var target = (ushort)(highest - delay);
                for (var s = next; s != target; s++) present[s % Capacity] = false;
                Skipped += (ushort)(target - next);
                next = target;
            }
            var i = next % Capacity;
            var seq = next;
            next++;
            if (present[i] && seqs[i] == seq)
            {
                present[i] = false;
                length = lengths[i];
                packets[i].AsSpan(0, length).CopyTo(packet);
                concealedRun = 0;
                Played++;
                return JitterSlot.Frame;
            }
            if (++concealedRun > maxConcealed)
            {
                Stop();
                return JitterSlot.Silent;
            }
            Concealed++;
            return JitterSlot.Concealed;
        }
    }

    private void Stop()
    {
        playing = false;
        waitSlots = 0;
        stretch = 0;
        Array.Clear(present);
    }
}
