using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Zumbora.Bench.Realtime;
using Zumbora.Platform;
using Zumbora.Protocol;
using Zumbora.Server;
using Zumbora.Server.Profile;
using Zumbora.Server.Voice;

namespace Zumbora.Bench.Voice;

/// <summary>
/// Channels of four talkers against one voice relay (in this process, or the one at --server): every talker sends
/// a 60-byte frame every 20 ms over UDP and hears the other three. Prints loss, the relay's delay and its CPU;
/// then the Opus encoder's and decoder's real-time factor on one core, and one engine pair's mouth-to-ear delay
/// (with --record DIR the listener writes what it heard to a WAV file there).
/// </summary>
internal static class VoiceBench
{
    private const int Payload = 60;

    public static async Task<int> RunAsync(string[] argv)
    {
        var a = new BenchArgs(argv);
        var talkers = a.Int("talkers", 400) / 4 * 4;
        var seconds = a.Double("seconds", 10);
        var warmup = a.Double("warmup", 2);
        var url = argv.SkipWhile(x => x != "--server").Skip(1).FirstOrDefault();
        Console.WriteLine($"voice: {talkers} talkers in {talkers / 4} channels of 4, a frame every 20 ms, {seconds} s measured after {warmup} s; " +
                          $"relay {(url == null ? "in this process" + (argv.Contains("--unbatched") ? ", unbatched" : "") : "at " + url)}; {Environment.ProcessorCount} cores");

        RunningServer? server = null;
        if (url == null)
        {
            server = await ServerHost.StartAsync(new ServerStartOptions
            {
                MinimumLogLevel = LogLevel.Warning,
                // every talker's WebSocket comes from this one address
                Settings =
                {
                    ["Server:MaxConnectionsPerAddress"] = "1000000",
                    ["Profile:MaxNewAccountsPerAddressPerHour"] = "0",
                    // --unbatched: one system call per datagram, to compare with the batched relay
                    ["Voice:BatchedUdp"] = argv.Contains("--unbatched") ? "false" : "true",
                },
            });
            url = server.BaseUrl;
        }
        try
        {
            var identities = server != null ? await RelayBench.SeedAsync(server, talkers, server.Services.GetRequiredService<ProfileOptions>().RealtimeAppId)
                : await SignInAsync(url, talkers);
            var sw = Stopwatch.StartNew();
            var all = new Talker[talkers];
            await RelayBench.ForAll(Enumerable.Range(0, talkers), 128, async i =>
                all[i] = await Talker.JoinAsync(url, identities[i].Id, identities[i].Token, "bench-" + (i / 4)));
            Console.WriteLine($"  {talkers} talkers joined in {sw.Elapsed.TotalSeconds:F1} s");

            var latency = new Latencies();
            long received = 0, measuredFrom = long.MaxValue, measuredTo = long.MaxValue;
            using var stop = new CancellationTokenSource();
            var readers = all.Select(t => t.ReceiveLoopAsync(stop.Token, sentAt =>
            {
                var now = Stopwatch.GetTimestamp();
                if (sentAt < Volatile.Read(ref measuredFrom) || sentAt > Volatile.Read(ref measuredTo)) return;
                latency.Add(now - sentAt);
                Interlocked.Increment(ref received);
            })).ToArray();

            long sent = 0;
            var senders = Math.Clamp(Environment.ProcessorCount / 4, 1, 8);
            var threads = Enumerable.Range(0, senders).Select(s => new Thread(() => SendLoop(all, s, senders, stop.Token, ref sent, ref measuredFrom, ref measuredTo)) { IsBackground = true }).ToArray();
            var cpuBefore = 0.0;
            foreach (var t in threads) t.Start();
            await Task.Delay(TimeSpan.FromSeconds(warmup));
            Volatile.Write(ref measuredFrom, Stopwatch.GetTimestamp());
            cpuBefore = await RelayCpuAsync(server, url);
            var clock = Stopwatch.StartNew();
            await Task.Delay(TimeSpan.FromSeconds(seconds));
            Volatile.Write(ref measuredTo, Stopwatch.GetTimestamp());
            var elapsed = clock.Elapsed.TotalSeconds;
            var cpu = (await RelayCpuAsync(server, url) - cpuBefore) / elapsed;
            var frames = Interlocked.Read(ref sent);
            await Task.Delay(300); // the last frames land
            stop.Cancel();
            foreach (var t in threads) t.Join();
            var got = Interlocked.Read(ref received);
            var loss = frames == 0 ? 100 : Math.Max(0, 100.0 * (1 - got / (3.0 * frames)));
            var (p50, p99, max) = latency.Percentiles();
            foreach (var t in all) t.Dispose();
            try { await Task.WhenAll(readers).WaitAsync(TimeSpan.FromSeconds(2)); } catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException or TimeoutException) { }

            Console.WriteLine($"  relay delay p50 {p50:F2} ms, p99 {p99:F2} ms, p99.9 {latency.Quantile(0.999):F2} ms, max {max:F1} ms; {got:N0} of {3 * frames:N0} deliveries");
            // the relay thread's CPU per delivered copy, scaled to a whole core: each talker costs three copies per frame
            if (cpu > 0 && got > 0)
            {
                var perDelivery = cpu * elapsed / got;
                Console.WriteLine($"  relay cost {perDelivery * 1e6:F2} µs of CPU per delivery: one relay core holds about " +
                                  $"{1 / (perDelivery * 3 * 1000 / VoiceWire.FrameMs):N0} talkers");
            }
            Codec();
            if (server != null) await MouthToEarAsync(server, argv.SkipWhile(x => x != "--record").Skip(1).FirstOrDefault());
            Console.WriteLine($"voice: talkers={talkers} frames={frames} loss={loss:F2}% p99={p99:F2}ms relaycpu={cpu:F3}");
            return 0;
        }
        finally
        {
            if (server != null) await server.DisposeAsync();
        }
    }

    /// <summary>
    /// Runs on its own thread and serves every slices-th talker from its slice: with 4 slices,
    /// slice 1 sends for 1, 5, 9 and so on. No talker is shared between threads, and the counters
    /// are shared by reference.
    /// </summary>
    private static void SendLoop(Talker[] all, int slice, int slices, CancellationToken stop, ref long sent, ref long measuredFrom, ref long measuredTo)
    {
        // The frame length in Stopwatch ticks; at a frequency of 1,000,000,000 and 20 ms this is
        // 20,000,000.
        var frame = Stopwatch.Frequency * VoiceWire.FrameMs / 1000;
        var next = Stopwatch.GetTimestamp();
        // One buffer is reused for every talker on this thread. Only the header and the first 8
        // payload bytes are rewritten; the rest stays zero, so Payload must not drop below 8.
        var d = new byte[VoiceWire.ClientHeader + Payload];
        ushort seq = 0;
        while (!stop.IsCancellationRequested)
        {
            // The deadline advances by a fixed step rather than from the current time. A pass that
            // runs late is followed by one with little or no wait, which keeps the average rate.
            next += frame;
            for (int i = slice; i < all.Length; i += slices)
            {
                var now = Stopwatch.GetTimestamp();
                VoiceWire.WriteClientHeader(d, VoiceWire.Audio, all[i].Key, seq, 0);
                // The timestamp travels through the relay and returns to this same process, so the
                // delay comes from one clock even when the relay runs on another machine.
                BinaryPrimitives.WriteInt64LittleEndian(d.AsSpan(VoiceWire.ClientHeader), now);
                // A send that fails is skipped before the counter, so it is not reported as loss
                // in the relay.
                try { all[i].Udp.Send(d); }
                catch (SocketException) { continue; }
                // This tests the same timestamp that was written into the payload, so the receiver
                // reaches the same verdict about the window.
                if (now >= Volatile.Read(ref measuredFrom) && now <= Volatile.Read(ref measuredTo)) Interlocked.Increment(ref sent);
            }
            seq++;
            while (Stopwatch.GetTimestamp() < next && !stop.IsCancellationRequested) Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Returns CPU seconds accumulated so far, from the relay object in this process or from the
    /// stats address of one elsewhere. One reading means little alone; the caller subtracts two.
    /// </summary>
    private static async Task<double> RelayCpuAsync(RunningServer? server, string url)
    {
        if (server != null) return server.Services.GetRequiredService<VoiceRelay>().CpuSeconds;
        using var http = new HttpClient();
        var stats = await http.GetFromJsonAsync<JsonElement>(url.TrimEnd('/') + VoiceWire.Path + "/stats");
        return stats.GetProperty("cpuSeconds").GetDouble();
    }

    /// <summary>Signs talkers in through the profile service of a relay elsewhere.</summary>
    private static async Task<(string Id, string Token)[]> SignInAsync(string url, int count)
    {
        var result = new (string, string)[count];
        await RelayBench.ForAll(Enumerable.Range(0, count), 32, async i =>
        {
            // The service reports through callbacks, which are invoked directly here. The
            // completion sources turn them into awaits, and an error report becomes an exception
            // that ends the sign-in.
            var profile = new NetworkProfileService(url, x => x());
            var login = new TaskCompletionSource<string>();
            profile.LoginWithCustomId(ServerSettings.DefaultTitleId, "voice-bench-" + Guid.NewGuid().ToString("N"), true,
                r => login.SetResult(r.ProfileId), e => login.SetException(new InvalidOperationException(e.GenerateErrorReport())));
            var id = await login.Task;
            var token = new TaskCompletionSource<string>();
            profile.GetRealtimeAuthenticationToken(ServerSettings.DefaultRealtimeAppId, token.SetResult, e => token.SetException(new InvalidOperationException(e.GenerateErrorReport())));
            result[i] = (id, await token.Task);
        });
        return result;
    }

    /// <summary>The codec's speed on one core: seconds of audio per second of CPU.</summary>
    private static void Codec()
    {
        var encoder = new VoiceEncoder();
        var decoder = new VoiceDecoder();
        var pcm = new short[VoiceWire.FrameSamples];
        var packet = new byte[VoiceEncoder.MaxPacket];
        var rng = new Random(7);
        const int frames = 1500; // 30 s of audio
        var packets = new byte[frames][];
        var clock = new Stopwatch();
        for (int f = 0; f < frames; f++)
        {
            // a voice-like signal: two tones that wander, with a little noise
            for (int i = 0; i < pcm.Length; i++)
            {
                // Time runs on across frame boundaries, so the tones do not restart with each
                // frame.
                var t = (f * pcm.Length + i) / (double)VoiceWire.SampleRate;
                // The peaks add up to at most 9500 (6000 + 3000 + 500), well inside the range of a
                // short, so the cast cannot overflow.
                pcm[i] = (short)(6000 * Math.Sin(2 * Math.PI * (180 + 40 * Math.Sin(t * 3)) * t) + 3000 * Math.Sin(2 * Math.PI * 900 * t) + rng.Next(-500, 500));
            }
            // The clock runs only around Encode, which keeps generating the signal and copying
            // packets out of the encoder's figure.
            clock.Start();
            var n = encoder.Encode(pcm, packet);
            clock.Stop();
            // The packet buffer is overwritten by the next frame, so the encoded bytes are copied
            // for the decoding pass.
            packets[f] = packet.AsSpan(0, n).ToArray();
        }
        var encodeSeconds = clock.Elapsed.TotalSeconds;
        var bytes = packets.Sum(p => p.Length);
        clock.Restart();
        foreach (var p in packets) decoder.Decode(p, pcm);
        var decodeSeconds = clock.Elapsed.TotalSeconds;
        // With 20 ms frames this is 1500 × 20 / 1000 = 30 s. Encoding that in 0.5 s prints 60x,
        // and 90,000 bytes of packets print 24 kbit/s.
        var audio = frames * VoiceWire.FrameMs / 1000.0;
        Console.WriteLine($"  opus: encoder {audio / encodeSeconds:F0}x real time per core, decoder {audio / decodeSeconds:F0}x; {bytes * 8 / audio / 1000:F1} kbit/s");
    }

    /// <summary>
    /// Two engines in one channel: a tone from one, its frequency where the other plays it, the delay until it does,
    /// and until it stops after a mute. With a folder to record into, the listener's WAV file is read back and then
    /// played through a second pair (encoder, relay, decoder), its frequency measured again at the far end.
    /// </summary>
    private static async Task MouthToEarAsync(RunningServer server, string? recordFolder)
    {
        // The source stays silent until PairAsync calls tone.Start, after the wait for both
        // engines to join, so the join time is not part of the mouth-to-ear delay.
        var tone = new ToneSource(440, 0.4, startNow: false);
        var pair = await PairAsync(server, "bench-pair", () => tone, tone.Start, recordFolder, 1);
        var mouthToEar = Stopwatch.GetElapsedTime(tone.FirstToneAt, pair.HeardAt).TotalMilliseconds;
        Console.WriteLine($"  engine pair on loopback: 440 Hz sent, {pair.Hz:F1} Hz heard, mouth to ear {mouthToEar:F0} ms, mute to silence {pair.MuteToSilenceMs:F0} ms");
        if (pair.Recording is not { } path) return;
        var recorded = WavFile.Read(path);
        var seconds = recorded.Length / (double)VoiceWire.SampleRate;
        Console.WriteLine($"  the listener's recording: {path}, {seconds:F1} s, {ToneMeter.Frequency(recorded, ToneMeter.Loud):F1} Hz");
        // the file loops as the talker's microphone: talk for one pass of it and a little more
        var replay = await PairAsync(server, "bench-replay", () => new WavFileSource(path), null, null, seconds + 0.5);
        Console.WriteLine($"  the recording played back through the codec and the relay: {replay.Hz:F1} Hz heard");
    }

    /// <summary>
    /// HeardAt is a raw Stopwatch timestamp, to be compared with another one, while MuteToSilenceMs
    /// is already a duration.
    /// </summary>
    private sealed record PairResult(double Hz, long HeardAt, double MuteToSilenceMs, string? Recording);

    private static async Task<PairResult> PairAsync(RunningServer server, string channel, Func<IVoiceSource> talk, Action? start,
        string? recordFolder, double talkSeconds)
    {
        var appId = server.Services.GetRequiredService<ProfileOptions>().RealtimeAppId;
        var ids = await RelayBench.SeedAsync(server, 2, appId);
        // Zero means "not seen yet" for both timestamps, and the compare-exchange calls in the tap
        // rely on it to keep only the first value.
        long heardAt = 0, silentFrom = 0;
        var heard = new List<short>();
        // Only the listener taps and records. Its own microphone is a tone of zero amplitude, so
        // it joins as a normal member without adding sound.
        VoiceEngine Make(int i, bool talker) => new(server.BaseUrl, "bench", a => a(), () => ids[i], new VoiceEngineOptions
        {
            Source = talker ? talk : () => new ToneSource(440, 0, startNow: true),
            UseSpeaker = false,
            RecordFolder = talker ? null : recordFolder,
            Tap = talker ? null : (pcm, at) =>
            {
                lock (heard) heard.AddRange(pcm.Span);
                if (ToneMeter.Rms(pcm.Span) < ToneMeter.Loud)
                {
                    // the first quiet frame after sound: where silence begins, once the talker is muted
                    if (Interlocked.Read(ref heardAt) != 0) Interlocked.CompareExchange(ref silentFrom, at, 0);
                    return;
                }
                // The first loud frame fixes heardAt for good, while each loud frame clears
                // silentFrom. Loud at 100, quiet at 120, loud at 140 and quiet at 160 leave
                // heardAt at 100 and silentFrom at 160, so a short gap in the sound is not taken
                // for the mute.
                Interlocked.CompareExchange(ref heardAt, at, 0);
                Interlocked.Exchange(ref silentFrom, 0);
            },
        });
        var talker = Make(0, true);
        var listener = Make(1, false);
        var joined = 0;
        talker.JoinChannelSuccess += (_, _, _) => Interlocked.Increment(ref joined);
        listener.JoinChannelSuccess += (_, _, _) => Interlocked.Increment(ref joined);
        listener.JoinChannel(channel, "extra", 0);
        talker.JoinChannel(channel, "extra", 0);
        // Waits until both engines have joined and the talker is on UDP, but for no more than
        // about 5 seconds; after that the measurement goes ahead anyway.
        var wait = Stopwatch.StartNew();
        while ((Volatile.Read(ref joined) < 2 || !talker.UsingUdp) && wait.Elapsed.TotalSeconds < 5) await Task.Delay(10);
        await Task.Delay(200);
        start?.Invoke();
        await Task.Delay(TimeSpan.FromSeconds(talkSeconds));
        // Taken before the mute call, so the time the call itself needs is part of the result.
        var mutedAt = Stopwatch.GetTimestamp();
        talker.EnableLocalAudio(false);
        await Task.Delay(500);
        var muteToSilence = Stopwatch.GetElapsedTime(mutedAt, Interlocked.Read(ref silentFrom)).TotalMilliseconds;
        talker.Destroy();
        listener.Destroy(); // closes the recording
        short[] samples;
        lock (heard) samples = heard.ToArray();
        // A silence that began before the mute gives a negative duration, which is reported as 0.
        return new PairResult(ToneMeter.Frequency(samples, ToneMeter.Loud), Interlocked.Read(ref heardAt), Math.Max(0, muteToSilence), listener.RecordingPath);
    }

    /// <summary>One talker: its signalling WebSocket (kept open) and its UDP socket.</summary>
    private sealed class Talker : IDisposable
    {
        public readonly ClientWebSocket Socket = new();
        public Socket Udp = null!;
        public byte[] Key = [];

        public static async Task<Talker> JoinAsync(string url, string userId, string token, string channel)
        {
            var t = new Talker();
            await t.Socket.ConnectAsync(new Uri(url.Replace("http", "ws") + VoiceWire.Path), CancellationToken.None);
            await t.SendAsync(new VoiceSignal { Op = VoiceWire.Hello, UserId = userId, Token = token });
            var welcome = await t.ReceiveAsync();
            if (welcome.Op != VoiceWire.Welcome) throw new InvalidOperationException("hello refused: " + welcome.Message);
            await t.SendAsync(new VoiceSignal { Op = VoiceWire.Join, Channel = channel });
            VoiceSignal joined;
            do joined = await t.ReceiveAsync(); while (joined.Op == VoiceWire.UserJoined);
            if (joined.Op != VoiceWire.Joined) throw new InvalidOperationException("join refused: " + joined.Message);
            t.Key = Convert.FromBase64String(joined.Key!);
            var host = new Uri(url).Host;
            var address = Dns.GetHostAddresses(host).First(x => x.AddressFamily == AddressFamily.InterNetwork);
            t.Udp = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            t.Udp.Connect(new IPEndPoint(address, joined.UdpPort!.Value));
            // the relay sends media to this socket once it answered the relay's challenge from it
            var probe = new byte[1 + VoiceWire.KeyLength];
            var reply = new byte[64];
            var answer = new byte[VoiceWire.AnswerLength];
            t.Udp.ReceiveTimeout = 200;
            // the others' frames may arrive in between: a probe every twentieth read
            for (var tries = 0; tries < 500; tries++)
            {
                if (tries % 20 == 0) t.Udp.Send(probe.AsSpan(0, VoiceWire.WriteProbe(probe, t.Key)));
                int n;
                try { n = t.Udp.Receive(reply); }
                catch (SocketException) { continue; }
                if (n >= 5 && reply[0] == VoiceWire.ProbeAck) break;
                var a = VoiceWire.WriteAnswer(answer, t.Key, reply.AsSpan(0, n));
                if (a > 0) t.Udp.Send(answer.AsSpan(0, a));
            }
            t.Udp.ReceiveTimeout = 0;
            return t;
        }

        private Task SendAsync(VoiceSignal s) => Socket.SendAsync(VoiceWire.Serialize(s), WebSocketMessageType.Text, true, CancellationToken.None);

        private async Task<VoiceSignal> ReceiveAsync()
        {
            var buffer = new byte[8192];
            var r = await Socket.ReceiveAsync(buffer, CancellationToken.None);
            return VoiceWire.Parse(buffer.AsSpan(0, r.Count));
        }

        /// <summary>Reads relayed frames; each one's send time is in its first payload bytes.</summary>
        public async Task ReceiveLoopAsync(CancellationToken stop, Action<long> onFrame)
        {
            var buffer = new byte[2048];
            try
            {
                while (!stop.IsCancellationRequested)
                {
                    var n = await Udp.ReceiveAsync(buffer.AsMemory(), SocketFlags.None, stop);
                    // Packets of other kinds, or too short to hold the 8-byte send time after the
                    // relay header, are ignored.
                    if (n >= VoiceWire.RelayHeader + 8 && buffer[0] == VoiceWire.Audio)
                        onFrame(BinaryPrimitives.ReadInt64LittleEndian(buffer.AsSpan(VoiceWire.RelayHeader)));
                }
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { }
        }

        public void Dispose()
        {
            // Closing the UDP socket ends a pending receive with an exception that
            // ReceiveLoopAsync swallows. Abort drops the WebSocket without a closing handshake, so
            // disposal never waits for the relay.
            Udp.Dispose();
            Socket.Abort();
            Socket.Dispose();
        }
    }
}
