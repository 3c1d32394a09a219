using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using Zumbora.Platform;
using Zumbora.Protocol;

namespace Zumbora.Server.Tests.Voice;

/// <summary>A relay with the test switch for lost and late datagrams.</summary>
public sealed class LossyVoiceFixture : ServerFixture
{
    protected override void Configure(ServerStartOptions options)
    {
        // The loss test's limit of 12 percent concealed frames is set against this figure, so
        // change the two together.
        options.Settings["Voice:TestDropPercent"] = "10";
        options.Settings["Voice:TestJitterMs"] = "30";
    }
}

/// <summary>A relay whose UDP port gets nothing through, as behind a firewall.</summary>
public sealed class UdpBlockedVoiceFixture : ServerFixture
{
    protected override void Configure(ServerStartOptions options) => options.Settings["Voice:TestBlockUdp"] = "true";
}

/// <summary>A relay that reads and sends one datagram per system call.</summary>
public sealed class UnbatchedVoiceFixture : ServerFixture
{
    protected override void Configure(ServerStartOptions options) => options.Settings["Voice:BatchedUdp"] = "false";
}

/// <summary>A relay with small channels, for the member limit.</summary>
public sealed class SmallChannelVoiceFixture : ServerFixture
{
    /// <summary>
    /// With two members allowed, the third join is the one refused.
    /// </summary>
    protected override void Configure(ServerStartOptions options) => options.Settings["Voice:MaxMembersPerChannel"] = "2";
}

/// <summary>One device's voice engine with its own main thread, a tone source and a tap on what it plays.</summary>
public sealed class VoicePeer : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so Main.Post exists by the time the
    /// engine is given it.
    /// </summary>
    public readonly MainThread Main = new();
    public readonly VoiceEngine Engine;
    public readonly ToneSource Tone;
    /// <summary>
    /// Entries are an event name and its values joined by colons. Tests compare whole entries, so a
    /// changed format turns their waits into timeouts.
    /// </summary>
    public readonly List<string> Log = [];
    public string ProfileId = "";
    /// <summary>
    /// Guards frames and samples together. Both grow in the same locked step, so frame n in one
    /// list matches the samples from n * VoiceWire.FrameSamples in the other.
    /// </summary>
    private readonly Lock gate = new();
    private readonly List<(long At, double Rms)> frames = [];
    private readonly List<short> samples = [];

    private VoicePeer(RunningServer server, string profileId, string token, bool talking, bool forceWebSocket, string? recordFolder)
    {
        ProfileId = profileId;
        // The tests' range of 435 to 445 hertz is centred on this frequency.
        Tone = new ToneSource(440, 0.4, startNow: talking);
        Engine = new VoiceEngine(server.BaseUrl, "test", Main.Post, () => (profileId, token), new VoiceEngineOptions
        {
            Source = () => Tone, UseSpeaker = false, ForceWebSocket = forceWebSocket, RecordFolder = recordFolder,
            Tap = (pcm, at) =>
            {
                // The level is computed and the samples are copied before the tap returns, so
                // nothing here keeps hold of the engine's buffer.
                var s = pcm.Span;
                lock (gate)
                {
                    frames.Add((at, ToneMeter.Rms(s)));
                    samples.AddRange(s);
                }
            },
        });
        // The uid comes last because the Uid property takes the part after the final colon:
        // "joined:Room1a2b:17" gives 17.
        Engine.JoinChannelSuccess += (c, uid, _) => Log.Add($"joined:{c}:{uid}");
        Engine.LeaveChannelDone += _ => Log.Add("left");
        Engine.UserJoined += (uid, _) => Log.Add("userjoined:" + uid);
        Engine.UserOffline += (uid, reason) => Log.Add($"useroffline:{uid}:{reason}");
        // A bool prints with a capital, so tests look for "muted:17:True".
        Engine.UserMutedAudio += (uid, muted) => Log.Add($"muted:{uid}:{muted}");
        Engine.Error += (code, m) => Log.Add("error:" + code);
        Engine.Warning += (code, _) => Log.Add("warning:" + code);
        Engine.VolumeIndication += (speakers, count, _) =>
        {
            // Goes by count and not by the array's length. With a count of zero the array is not
            // touched, so it may be null then.
            for (int i = 0; i < count; i++) Log.Add("speaking:" + speakers![i].Uid);
        };
    }

    /// <summary>
    /// Stands in front of the constructor because getting a profile has to be awaited. Each peer
    /// gets its own profile, so two peers are two different users.
    /// </summary>
    public static async Task<VoicePeer> CreateAsync(RunningServer server, bool talking, bool forceWebSocket = false, string? recordFolder = null)
    {
        var (profileId, token) = await Tokens.NewProfileAsync(server);
        return new VoicePeer(server, profileId, token, talking, forceWebSocket, recordFolder);
    }

    public Task Do(Action action) => Main.RunAsync(action);

    public Task<T> On<T>(Func<T> read)
    {
        // Without this option the awaiting test code could continue inside SetResult, on the main
        // thread, and hold up whatever the engine posts there.
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        Main.Post(() => done.SetResult(read()));
        return done.Task;
    }

    /// <summary>
    /// Tests the condition before the deadline, so it is evaluated at least once. The timeout
    /// message carries a copy of the log, which shows what happened instead.
    /// </summary>
    public async Task Until(Func<bool> condition, string what, double seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!await On(condition))
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"{what} did not happen; log: {string.Join(", ", await On(() => Log.ToList()))}");
            await Task.Delay(10);
        }
    }

    public async Task JoinAsync(string channel)
    {
        await Do(() => Engine.JoinChannel(channel, "extra", 0));
        // JoinChannel returning does not mean the join is done; the success event does. The colon
        // after the name keeps "Room1" from matching "Room12".
        await Until(() => Log.Any(l => l.StartsWith("joined:" + channel + ":", StringComparison.Ordinal)), "join " + channel);
    }

    /// <summary>
    /// Works only after a successful join: First throws while the log has no such entry.
    /// </summary>
    public uint Uid => uint.Parse(Log.First(l => l.StartsWith("joined:", StringComparison.Ordinal)).Split(':')[^1]);

    /// <summary>Output frames so far, with their times and levels.</summary>
    public List<(long At, double Rms)> Frames()
    {
        lock (gate) return frames.ToList();
    }

    public short[] Samples(int fromFrame, int count)
    {
        // Asking for frames past the end gives a shorter array and no exception.
        lock (gate) return samples.Skip(fromFrame * VoiceWire.FrameSamples).Take(count * VoiceWire.FrameSamples).ToArray();
    }

    public void Dispose()
    {
        // Destroy runs on the main thread, so it must come before that thread is disposed. The
        // time limit keeps a stuck engine from blocking the whole test run.
        Main.RunAsync(() => Engine.Destroy()).Wait(TimeSpan.FromSeconds(5));
        Main.Dispose();
    }
}

/// <summary>Signal analysis for the received audio.</summary>
public static class Audio
{
    public const double Loud = ToneMeter.Loud;

    public static double Frequency(ReadOnlySpan<short> s) => ToneMeter.Frequency(s);
}

/// <summary>A hand-driven voice client: the WebSocket signalling and a UDP socket, for datagrams the engine never sends.</summary>
public sealed class RawVoiceClient : IAsyncDisposable
{
    public readonly ClientWebSocket Socket = new();
    public readonly Socket Udp = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    public byte[] Key = [];
    public uint Uid;
    public int UdpPort;

    /// <summary>Joins as <paramref name="who"/>, or a new profile; throws with the refusal's code when the join is refused.</summary>
    public static async Task<RawVoiceClient> JoinAsync(RunningServer server, string channel, (string ProfileId, string Token)? who = null)
    {
        var c = new RawVoiceClient();
        var (profileId, token) = who ?? await Tokens.NewProfileAsync(server);
        // Replacing just "http" turns http into ws and https into wss.
        await c.Socket.ConnectAsync(new Uri(server.BaseUrl.Replace("http", "ws") + VoiceWire.Path), CancellationToken.None);
        await c.SendAsync(new VoiceSignal { Op = VoiceWire.Hello, UserId = profileId, Token = token });
        var welcome = await c.ReceiveAsync();
        Assert.Equal(VoiceWire.Welcome, welcome.Op);
        c.UdpPort = welcome.UdpPort!.Value;
        // Asks with uid 0 and then takes the uid from the relay's answer.
        await c.SendAsync(new VoiceSignal { Op = VoiceWire.Join, Channel = channel, Uid = 0 });
        var joined = await c.ReceiveAsync();
        // The code goes into the message because tests for refused joins look for it there.
        if (joined.Op != VoiceWire.Joined) throw new InvalidOperationException($"{joined.Op}: {joined.Code}");
        c.Key = Convert.FromBase64String(joined.Key!);
        c.Uid = joined.Uid!.Value;
        // Connecting a UDP socket fixes its peer, so Send needs no address and datagrams from
        // elsewhere are not delivered.
        c.Udp.Connect(new IPEndPoint(IPAddress.Loopback, c.UdpPort));
        c.Udp.ReceiveTimeout = 300;
        return c;
    }

    public Task SendAsync(VoiceSignal s) => Socket.SendAsync(VoiceWire.Serialize(s), WebSocketMessageType.Text, true, CancellationToken.None);

    public async Task<VoiceSignal> ReceiveAsync(double seconds = 10)
    {
        var buffer = new byte[8192];
        // One limit for the whole call, including time spent on messages that are not text and are
        // skipped.
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        while (true)
        {
            var r = await Socket.ReceiveAsync(buffer, cts.Token);
            // A close becomes an exception, which is how tests see that the server ended the
            // connection.
            if (r.MessageType == WebSocketMessageType.Close) throw new WebSocketException("closed: " + r.CloseStatusDescription);
            if (r.MessageType == WebSocketMessageType.Text) return VoiceWire.Parse(buffer.AsSpan(0, r.Count));
        }
    }

    /// <summary>The next signal with this op, skipping others.</summary>
    public async Task<VoiceSignal> ExpectAsync(string op, double seconds = 10)
    {
        while (true)
        {
            var s = await ReceiveAsync(seconds);
            if (s.Op == op) return s;
        }
    }

    /// <summary>
    /// Takes the key as an argument so that a test can send with a wrong or foreign one. The
    /// payload stays all zeros.
    /// </summary>
    public void SendAudio(ReadOnlySpan<byte> key, ushort seq, int payloadBytes = 60)
    {
        var d = new byte[VoiceWire.ClientHeader + payloadBytes];
        VoiceWire.WriteClientHeader(d, VoiceWire.Audio, key, seq, seq);
        Udp.Send(d);
    }

    /// <summary>Whether this client answers the relay's challenges as the game does (a forged source would not).</summary>
    public bool AnswerChallenges = true;

    /// <summary>Answers a challenge datagram from the relay; false when it was none.</summary>
    public bool Answer(ReadOnlySpan<byte> datagram)
    {
        var answer = new byte[VoiceWire.AnswerLength];
        var n = VoiceWire.WriteAnswer(answer, Key, datagram);
        if (n > 0) Udp.Send(answer.AsSpan(0, n));
        return n > 0;
    }

    public void Probe()
    {
        var d = new byte[1 + VoiceWire.KeyLength];
        Udp.Send(d.AsSpan(0, VoiceWire.WriteProbe(d, Key)));
    }

    /// <summary>Audio datagrams that arrive within the wait, by speaker.</summary>
    public List<uint> ReceiveAudio(double seconds)
    {
        var got = new List<uint>();
        var buffer = new byte[2048];
        var end = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        while (Stopwatch.GetTimestamp() < end)
        {
            try
            {
                var n = Udp.Receive(buffer);
                if (n >= VoiceWire.RelayHeader && buffer[0] == VoiceWire.Audio) got.Add(BinaryPrimitives.ReadUInt32BigEndian(buffer.AsSpan(1)));
                else if (AnswerChallenges) Answer(buffer.AsSpan(0, n));
            }
            catch (SocketException) { }
        }
        return got;
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            // Sends the close without waiting for the other side's. A connection the server has
            // already closed is not open, so this step is skipped for it.
            if (Socket.State == WebSocketState.Open)
                await Socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
        }
        catch (WebSocketException) { }
        Socket.Dispose();
        Udp.Dispose();
    }
}
