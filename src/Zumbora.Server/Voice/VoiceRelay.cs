using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Zumbora.Protocol;

namespace Zumbora.Server.Voice;

/// <summary>One member of a voice channel: who it is, its key, where its datagrams come from, its frame budget.</summary>
internal sealed class VoiceMember
{
    public required uint Uid;
    public required string Account;
    public required UInt128 Key;
    public required VoiceChannel Channel;
    public required VoiceSession Session;
    public volatile bool Muted;
    /// <summary>Where the member's UDP datagrams come from, once one arrived; until then it is sent to over the WebSocket.</summary>
    public volatile SocketAddress? UdpAddress;
    /// <summary>An address the member's key came from that has not answered yet, the nonce sent there and when.</summary>
    public SocketAddress? Candidate;
    public ulong Nonce;
    public long ChallengedAt;
    /// <summary>Admitted as a player of the room the channel is named after (not to a free channel).</summary>
    public required bool RoomPlayer;
    public readonly Lock Gate = new();
    public double Tokens;
    public long LastRefill;
    public volatile bool Gone;
    public bool[]? DropBlock;
    public int DropAt;
    public double DropOwed;
}

/// <summary>A named channel; the member list is copied on change so that forwarding reads it without a lock.</summary>
internal sealed class VoiceChannel(string name)
{
    public readonly string Name = name;
    public readonly Lock Gate = new();
    /// <summary>A room of this name had a player join: from then on only the room's players are members.</summary>
    public volatile bool ForRoom;
    public volatile VoiceMember[] Members = [];
}

/// <summary>
/// The voice relay: channels by name, members by key, and the UDP socket. A datagram is relayed to the other
/// members of its sender's channel only when its key names a member; a member over the frame rate is cut.
/// </summary>
public sealed class VoiceRelay : IHostedService, IDisposable
{
    private readonly ConcurrentDictionary<string, VoiceChannel> channels = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<UInt128, VoiceMember> byKey = new();
    private readonly VoiceOptions options;
    private readonly TimeProvider time;
    private readonly ILogger<VoiceRelay> logger;
    private Socket? udp;
    private Thread? receiver;
    private volatile bool stopping;
    private int nextUid = RandomNumberGenerator.GetInt32(1000, 100_000);
    private long cpuNanos;
    private long datagramsIn, datagramsOut, dropped, rejected, challenges;

    public VoiceRelay(VoiceOptions options, TimeProvider time, ILogger<VoiceRelay> logger)
    {
        this.options = options;
        this.time = time;
        this.logger = logger;
    }

    internal VoiceOptions Options => options;

    /// <summary>The bound UDP port (0 before start).</summary>
    public int UdpPort { get; private set; }

    public int ChannelCount => channels.Count;
    public int MemberCount => byKey.Count;
    /// <summary>CPU time the UDP relay thread has used.</summary>
    public double CpuSeconds => Interlocked.Read(ref cpuNanos) / 1e9;
    public long DatagramsIn => Interlocked.Read(ref datagramsIn);
    public long DatagramsOut => Interlocked.Read(ref datagramsOut);
    /// <summary>Datagrams thrown away: unknown key, too large, malformed.</summary>
    public long Rejected => Interlocked.Read(ref rejected);

    public Task StartAsync(CancellationToken cancellationToken)
    {
        var address = IPAddress.Parse(options.UdpAddress);
        udp = new Socket(address.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        udp.ReceiveBufferSize = 8 << 20;
        udp.SendBufferSize = 8 << 20;
        udp.Bind(new IPEndPoint(address, options.UdpPort));
        UdpPort = ((IPEndPoint)udp.LocalEndPoint!).Port;
        receiver = new Thread(ReceiveLoop) { IsBackground = true, Name = "voice relay" };
        receiver.Start();
        if (options.TestJitterMs > 0) new Thread(DelayLoop) { IsBackground = true, Name = "voice relay jitter" }.Start();
        logger.LogInformation("voice relay: media on udp {Address}:{Port}", options.UdpAddress, UdpPort);
        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken cancellationToken)
    {
        stopping = true;
        udp?.Close();
        receiver?.Join(TimeSpan.FromSeconds(2));
        return Task.CompletedTask;
    }

    public void Dispose() => udp?.Dispose();

    /// <summary>Adds a member; null with an error code when the channel is full or the user id is taken.</summary>
    internal (VoiceMember? Member, string? Error, VoiceMember[] Others) Join(VoiceSession session, string name, uint uid, bool roomPlayer = false)
    {
        while (true)
        {
            var channel = channels.GetOrAdd(name, n => new VoiceChannel(n));
            lock (channel.Gate)
            {
                // a channel emptied and removed meanwhile: take the new one
                if (!channels.TryGetValue(name, out var current) || current != channel) continue;
                var members = channel.Members;
                if (channel.ForRoom && !roomPlayer) return (null, VoiceWire.NotInRoom, []);
                if (roomPlayer && !channel.ForRoom)
                {
                    // the channel was free until now: whoever sat in it before the room's first player is put out
                    channel.ForRoom = true;
                    foreach (var squatter in members) squatter.Session.Cut(squatter, VoiceWire.NotInRoom, "this channel belongs to a room you are not in");
                    members = channel.Members;
                    // the last one out took the emptied channel off the list: it goes back, or a newer one is used
                    if (!channels.TryGetValue(name, out var listed) || listed != channel)
                        if (!channels.TryAdd(name, channel)) continue;
                }
                if (members.Length >= options.MaxMembersPerChannel) return (null, VoiceWire.ChannelFull, []);
                if (uid == 0)
                    do uid = (uint)Interlocked.Increment(ref nextUid); while (members.Any(m => m.Uid == uid));
                else if (members.Any(m => m.Uid == uid)) return (null, VoiceWire.AlreadyInChannel, []);
                Span<byte> key = stackalloc byte[VoiceWire.KeyLength];
                UInt128 k;
                do
                {
                    RandomNumberGenerator.Fill(key);
                    k = MemoryMarshal.Read<UInt128>(key);
                } while (!byKey.TryAdd(k, null!));
                var member = new VoiceMember
                {
                    Uid = uid, Account = session.UserId!, Key = k, Channel = channel, Session = session,
                    Tokens = options.MaxFramesPerSecond, LastRefill = time.GetTimestamp(), RoomPlayer = roomPlayer,
                };
                byKey[k] = member;
                channel.Members = [.. members, member];
                foreach (var other in members)
                    other.Session.Send(new VoiceSignal { Op = VoiceWire.UserJoined, Uid = uid, Account = member.Account, Muted = false });
                return (member, null, members);
            }
        }
    }

    /// <summary>Takes a member out; the others hear that it went offline with the reason.</summary>
    internal void Remove(VoiceMember member, int reason)
    {
        var channel = member.Channel;
        lock (channel.Gate)
        {
            if (member.Gone) return;
            member.Gone = true;
            byKey.TryRemove(member.Key, out _);
            var rest = channel.Members.Where(m => m != member).ToArray();
            channel.Members = rest;
            if (rest.Length == 0) channels.TryRemove(new KeyValuePair<string, VoiceChannel>(channel.Name, channel));
            foreach (var other in rest)
                other.Session.Send(new VoiceSignal { Op = VoiceWire.UserOffline, Uid = member.Uid, Reason = reason });
        }
    }

    internal void SetMuted(VoiceMember member, bool muted)
    {
        member.Muted = muted;
        foreach (var other in member.Channel.Members)
            if (other != member) other.Session.Send(new VoiceSignal { Op = VoiceWire.UserMuted, Uid = member.Uid, Muted = muted });
    }

    /// <summary>
    /// One datagram from a client (UDP, or a binary WebSocket frame when <paramref name="from"/> is null). The buffer
    /// is rewritten in place: the relay header goes where the key was, so the payload is never copied.
    /// </summary>
    internal void Handle(Span<byte> d, SocketAddress? from, VoiceSession? viaSession)
    {
        if (from != null && options.TestBlockUdp) return;
        Interlocked.Increment(ref datagramsIn);
        if (d.Length < 1 + VoiceWire.KeyLength) { Interlocked.Increment(ref rejected); return; }
        var key = MemoryMarshal.Read<UInt128>(d.Slice(1, VoiceWire.KeyLength));
        // a key only speaks for its own member, and a WebSocket only for the members it joined
        if (!byKey.TryGetValue(key, out var member) || member == null || member.Gone
            || (viaSession != null && member.Session != viaSession))
        {
            Interlocked.Increment(ref rejected);
            return;
        }
        if (from != null && !from.Equals(member.UdpAddress))
        {
            // a key seen from a new address proves nothing of that address (its source may be forged): nothing goes
            // there but a challenge smaller than what came, until its nonce comes back from there. The member's own
            // frames are still relayed to the others, at the addresses they proved.
            if (d[0] == VoiceWire.Answer)
            {
                Answered(member, d, from);
                return;
            }
            Challenge(member, from);
            if (d[0] != VoiceWire.Audio) return;
        }
        switch (d[0])
        {
            case VoiceWire.Answer:
                return;
            case VoiceWire.Probe:
                Span<byte> ack = stackalloc byte[5];
                ack[0] = VoiceWire.ProbeAck;
                System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(ack[1..], member.Uid);
                if (from != null) SendUdp(ack, from);
                return;
            case VoiceWire.Audio:
                break;
            default:
                Interlocked.Increment(ref rejected);
                return;
        }
        if (d.Length < VoiceWire.ClientHeader || d.Length - VoiceWire.ClientHeader > options.MaxFrameBytes)
        {
            Interlocked.Increment(ref rejected);
            return;
        }
        if (!TakeFrame(member))
        {
            Interlocked.Increment(ref rejected);
            logger.LogInformation("voice relay: {User} sent past {Rate} frames per second and is cut from {Channel}",
                member.Account, options.MaxFramesPerSecond, member.Channel.Name);
            member.Session.Cut(member, VoiceWire.RateLimited, $"at most {options.MaxFramesPerSecond} frames per second");
            return;
        }
        // a muted member sends nothing worth relaying (a late frame from before the mute is still let through)
        var seq = System.Buffers.Binary.BinaryPrimitives.ReadUInt16BigEndian(d.Slice(1 + VoiceWire.KeyLength));
        var ts = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(d.Slice(3 + VoiceWire.KeyLength));
        var shift = VoiceWire.ClientHeader - VoiceWire.RelayHeader;
        var outgoing = d[shift..];
        VoiceWire.WriteRelayHeader(outgoing, VoiceWire.Audio, member.Uid, seq, ts);
        foreach (var other in member.Channel.Members)
        {
            if (other == member) continue;
            if (options.TestDropPercent > 0 && TestDrop(other))
            {
                Interlocked.Increment(ref dropped);
                continue;
            }
            if (options.TestJitterMs > 0)
            {
                var due = Stopwatch.GetTimestamp() + (long)(Random.Shared.NextDouble() * options.TestJitterMs * Stopwatch.Frequency / 1000);
                lock (delayed) delayed.Enqueue((other, outgoing.ToArray()), due);
                continue;
            }
            SendTo(other, outgoing);
        }
    }

    private static readonly TimeSpan ChallengeEvery = TimeSpan.FromMilliseconds(200);

    private void Challenge(VoiceMember member, SocketAddress from)
    {
        Span<byte> challenge = stackalloc byte[VoiceWire.ChallengeLength];
        lock (member.Gate)
        {
            var now = time.GetTimestamp();
            // one challenge in flight a member, renewed at most five times a second
            if (member.Candidate != null && time.GetElapsedTime(member.ChallengedAt, now) < ChallengeEvery) return;
            var copy = new SocketAddress(from.Family, from.Size);
            from.Buffer.Span.CopyTo(copy.Buffer.Span);
            member.Candidate = copy;
            member.Nonce = System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(RandomNumberGenerator.GetBytes(VoiceWire.NonceLength));
            member.ChallengedAt = now;
            challenge[0] = VoiceWire.Challenge;
            System.Buffers.Binary.BinaryPrimitives.WriteUInt64LittleEndian(challenge[1..], member.Nonce);
        }
        Interlocked.Increment(ref challenges);
        SendUdp(challenge, from);
    }

    private void Answered(VoiceMember member, ReadOnlySpan<byte> d, SocketAddress from)
    {
        if (d.Length != VoiceWire.AnswerLength) { Interlocked.Increment(ref rejected); return; }
        var nonce = System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(d.Slice(1 + VoiceWire.KeyLength));
        lock (member.Gate)
        {
            if (member.Candidate == null || !from.Equals(member.Candidate) || nonce != member.Nonce)
            {
                Interlocked.Increment(ref rejected);
                return;
            }
            member.UdpAddress = member.Candidate;
            member.Candidate = null;
        }
        Span<byte> ack = stackalloc byte[5];
        ack[0] = VoiceWire.ProbeAck;
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(ack[1..], member.Uid);
        SendUdp(ack, from);
    }

    /// <summary>Challenges sent to addresses a key came from unproven.</summary>
    public long Challenges => Interlocked.Read(ref challenges);

    /// <summary>The test switch loses exactly its share of every twenty datagrams to a member, at random places within them.</summary>
    private bool TestDrop(VoiceMember to)
    {
        lock (to.Gate)
        {
            var block = to.DropBlock ??= new bool[20];
            if (to.DropAt % block.Length == 0)
            {
                // the fraction a block cannot hold is carried into the next one
                to.DropOwed += Math.Clamp(options.TestDropPercent, 0, 100) * block.Length / 100;
                var count = (int)to.DropOwed;
                to.DropOwed -= count;
                for (int i = 0; i < block.Length; i++) block[i] = i < count;
                Random.Shared.Shuffle(block);
            }
            return block[to.DropAt++ % block.Length];
        }
    }

    private void SendTo(VoiceMember to, ReadOnlySpan<byte> datagram)
    {
        if (to.Gone) return;
        Interlocked.Increment(ref datagramsOut);
        if (to.UdpAddress is { } address) SendUdp(datagram, address);
        else to.Session.SendBinary(datagram.ToArray());
    }

    private void SendUdp(ReadOnlySpan<byte> datagram, SocketAddress to)
    {
        // on the receive thread a relayed frame waits in the batch it arrived in and goes out with the others
        if (t_batch is { } batch && batch.Holds(datagram))
        {
            batch.Add(datagram, to);
            return;
        }
        try { udp?.SendTo(datagram, SocketFlags.None, to); }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
    }

    private bool TakeFrame(VoiceMember m)
    {
        lock (m.Gate)
        {
            var now = time.GetTimestamp();
            var rate = options.MaxFramesPerSecond;
            m.Tokens = Math.Min(rate, m.Tokens + time.GetElapsedTime(m.LastRefill, now).TotalSeconds * rate);
            m.LastRefill = now;
            if (m.Tokens < 1) return false;
            m.Tokens -= 1;
            return true;
        }
    }

    private readonly PriorityQueue<(VoiceMember To, byte[] Datagram), long> delayed = new();

    /// <summary>The test switch's late datagrams, each sent when its time comes (a thread of its own keeps the times true).</summary>
    private void DelayLoop()
    {
        while (!stopping)
        {
            VoiceMember? to = null;
            byte[]? datagram = null;
            lock (delayed)
                if (delayed.TryPeek(out _, out var at) && at <= Stopwatch.GetTimestamp())
                    (to, datagram) = delayed.Dequeue();
            if (to != null) SendTo(to, datagram);
            else Thread.Sleep(1);
        }
    }

    [ThreadStatic] private static UdpBatch? t_batch;

    private void ReceiveLoop()
    {
        if (options.BatchedUdp && UdpBatch.Supported)
        {
            BatchedReceiveLoop();
            return;
        }
        var buffer = GC.AllocateUninitializedArray<byte>(2048, pinned: true);
        var from = new SocketAddress(udp!.AddressFamily);
        udp.ReceiveTimeout = 250;
        var n = 0;
        while (!stopping)
        {
            int length;
            try
            {
                length = udp.ReceiveFrom(buffer, SocketFlags.None, from);
            }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.TimedOut or SocketError.WouldBlock or SocketError.ConnectionReset)
            {
                UpdateCpu();
                continue;
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                break;
            }
            try
            {
                Handle(buffer.AsSpan(0, length), from, null);
            }
            catch (Exception e)
            {
                // one bad datagram costs itself, never the relay
                logger.LogError(e, "voice relay: a datagram could not be handled");
            }
            if ((++n & 255) == 0) UpdateCpu();
        }
        UpdateCpu();
    }

    /// <summary>The receive loop on Linux: up to a batch of datagrams per call in, and all their relayed copies in one call out.</summary>
    private void BatchedReceiveLoop()
    {
        var fanOut = Math.Clamp(UdpBatch.Incoming * Math.Max(1, options.MaxMembersPerChannel - 1), UdpBatch.Incoming, 1024);
        using var batch = new UdpBatch(udp!, fanOut);
        t_batch = batch;
        var from = new SocketAddress(udp!.AddressFamily);
        long handled = 0;
        try
        {
            while (!stopping)
            {
                var count = batch.Receive(250);
                if (count < 0) break;
                if (count == 0)
                {
                    UpdateCpu();
                    continue;
                }
                for (int i = 0; i < count; i++)
                {
                    if (!batch.Datagram(i, from, out var d))
                    {
                        // larger than any frame: cut short by the kernel, and refused whole
                        Interlocked.Increment(ref datagramsIn);
                        Interlocked.Increment(ref rejected);
                        continue;
                    }
                    try
                    {
                        Handle(d, from, null);
                    }
                    catch (Exception e)
                    {
                        logger.LogError(e, "voice relay: a datagram could not be handled");
                    }
                }
                batch.Flush();
                if ((handled & ~255L) != ((handled + count) & ~255L)) UpdateCpu();
                handled += count;
            }
        }
        finally
        {
            t_batch = null;
            UpdateCpu();
        }
    }

    private void UpdateCpu()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (clock_gettime(3 /* CLOCK_THREAD_CPUTIME_ID */, out var ts) == 0)
            Interlocked.Exchange(ref cpuNanos, ts.Seconds * 1_000_000_000 + ts.Nanoseconds);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", SetLastError = false)]
    private static extern int clock_gettime(int clock, out TimeSpec ts);

    internal static string KeyText(UInt128 key)
    {
        Span<byte> b = stackalloc byte[VoiceWire.KeyLength];
        MemoryMarshal.Write(b, in key);
        return Convert.ToBase64String(b);
    }

    /// <summary>Datagrams the test switch dropped.</summary>
    internal long Dropped => Interlocked.Read(ref dropped);
}
