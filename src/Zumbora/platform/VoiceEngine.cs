using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text.Json;
using Zumbora.Engine;
using Zumbora.Protocol;

namespace Zumbora.Platform;

/// <summary>Choices of the voice engine that a build, a test or a benchmark makes.</summary>
public sealed class VoiceEngineOptions
{
    /// <summary>The engine version string shown on the voice panel.</summary>
    public string Version { get; set; } = "1.0.0";

    /// <summary>The outgoing audio; null means the microphone.</summary>
    public Func<IVoiceSource>? Source { get; set; }

    /// <summary>Plays the incoming audio on the speaker (off in tests and benchmarks).</summary>
    public bool UseSpeaker { get; set; } = true;

    /// <summary>When set, the received audio of each channel is written to a WAV file in this folder.</summary>
    public string? RecordFolder { get; set; }

    /// <summary>Skips UDP and sends media over the WebSocket from the start.</summary>
    public bool ForceWebSocket { get; set; }

    /// <summary>How long UDP has to get an answer through before media goes over the WebSocket.</summary>
    public double UdpWaitSeconds { get; set; } = 1;

    /// <summary>Playout delay of the jitter buffer, in 20 ms slots.</summary>
    public int JitterDelaySlots { get; set; } = 4;

    /// <summary>Sees each mixed 20 ms output frame with its Stopwatch time (audio thread).</summary>
    public Action<ReadOnlyMemory<short>, long>? Tap { get; set; }

    public Action<string>? Log { get; set; }
}

/// <summary>The host's voice engine: made once per host on the first ask, with the app id of the build.</summary>
public static class VoiceService
{
    private sealed class Maker { public Func<string, IVoiceEngine>? Make; }

    /// <summary>Installs how this host makes its engine (the services' address and the player's token).</summary>
    public static void Use(EngineContext ctx, Func<string, IVoiceEngine> make) => ctx.Single(() => new Maker()).Make = make;

    /// <summary>The engine for <paramref name="appId"/>; asking again returns the same engine. Null when the host has no voice service.</summary>
    public static IVoiceEngine? GetEngine(string appId)
    {
        var ctx = EngineContext.Current;
        if (ctx.FindSingle<IVoiceEngine>() is { } existing) return existing;
        if (ctx.FindSingle<Maker>()?.Make is not { } make) return null;
        var engine = make(appId);
        ctx.ClaimSingle(engine);
        return engine;
    }

    /// <summary>Destroys the host's engine (the app quits).</summary>
    public static void Destroy(EngineContext ctx)
    {
        if (ctx.FindSingle<IVoiceEngine>() is not { } engine) return;
        engine.Destroy();
        ctx.ReleaseSingle(engine);
    }
}

/// <summary>
/// The voice engine over the services' voice relay: signalling on a WebSocket authenticated with the room-service
/// token, Opus media over UDP (or the WebSocket when UDP does not get through), a jitter buffer per speaker, and one
/// audio thread that captures, encodes, plays out, mixes and plays every 20 ms. Callbacks come on the main thread.
/// </summary>
public sealed class VoiceEngine : IVoiceEngine
{
    private readonly Uri endpoint;
    private readonly string udpHost;
    private readonly Action<Action> post;
    private readonly Func<(string UserId, string Token)?> credentials;
    private readonly string appId;
    private VoiceCall? call;
    private bool captureOn = true;
    private int logFilter = 15;
    private bool destroyed;

    /// <param name="credentials">The signed-in profile id and its room-service token, or null before sign-in.</param>
    public VoiceEngine(string serverBaseUrl, string appId, Action<Action> mainThreadPoster,
        Func<(string UserId, string Token)?> credentials, VoiceEngineOptions? options = null)
    {
        (endpoint, udpHost) = AddressOf(serverBaseUrl);
        this.appId = appId;
        post = mainThreadPoster;
        this.credentials = credentials;
        Options = options ?? new VoiceEngineOptions();
    }

    public VoiceEngineOptions Options { get; }

    public int ChannelProfile { get; private set; }

    public bool InChannel { get; private set; }

    public string? DeviceProblem { get; private set; }

    /// <summary>Media counters of the current or last channel (tests and benchmarks).</summary>
    public VoiceMediaCounters Counters { get; private set; } = new();

    /// <summary>True once media go over UDP in the current channel.</summary>
    public bool UsingUdp => call?.UdpOk == true;

    /// <summary>The WAV file of the current or last channel, when recording.</summary>
    public string? RecordingPath { get; private set; }

    public event Action<string, uint, int>? JoinChannelSuccess;
    public event Action<VoiceStats>? LeaveChannelDone;
    public event Action<uint, int>? UserJoined;
    public event Action<uint, int>? UserOffline;
    public event Action<VoiceSpeaker[]?, int, int>? VolumeIndication;
    public event Action<uint, bool>? UserMutedAudio;
    public event Action<int, string>? Warning;
    public event Action<int, string>? Error;
    public event Action<VoiceStats>? RtcStats;
    public event Action<int>? AudioRouteChanged;
    public event Action? RequestToken;
    public event Action? ConnectionInterrupted;
    public event Action? ConnectionLost;

    public string GetSdkVersion() => Options.Version;

    public int SetLogFilter(int filter)
    {
        logFilter = filter;
        return 0;
    }

    public int SetChannelProfile(int profile)
    {
        if (profile is < 0 or > 2) return -2;
        ChannelProfile = profile;
        return 0;
    }

    public int GetAudioMixingDuration() => 0;

    public int GetAudioMixingCurrentPosition() => 0;

    public string GetErrorDescription(int code) => VoiceCodes.Describe(Math.Abs(code));

    public string? AccountOf(uint uid) => call?.AccountOf(uid);

    public int JoinChannel(string channelName, string info, uint uid)
    {
        if (destroyed) return -7;
        if (call != null)
        {
            post(() => Error?.Invoke(VoiceCodes.JoinRefused, "already in a channel"));
            return -VoiceCodes.JoinRefused;
        }
        if (credentials() is not { } who)
        {
            post(() => Error?.Invoke(VoiceCodes.NotSignedIn, VoiceCodes.Describe(VoiceCodes.NotSignedIn)));
            return -VoiceCodes.NotSignedIn;
        }
        Counters = new VoiceMediaCounters();
        var c = new VoiceCall(this, channelName, info, uid, who.UserId, who.Token);
        call = c;
        c.Start();
        return 0;
    }

    public int LeaveChannel()
    {
        if (call is not { } c) return 0;
        call = null;
        var wasIn = InChannel;
        InChannel = false;
        var stats = c.Stop(sayLeave: true);
        if (wasIn) post(() => LeaveChannelDone?.Invoke(stats));
        return 0;
    }

    public int EnableLocalAudio(bool enabled)
    {
        captureOn = enabled;
        call?.SetCapture(enabled);
        return 0;
    }

    public void Destroy()
    {
        LeaveChannel();
        destroyed = true;
    }

    internal bool CaptureOn => captureOn;

    internal void LogInfo(string line)
    {
        // the log belongs to the main thread; the audio thread's lines go there too
        if ((logFilter & 1) != 0 && Options.Log is { } log) post(() => log("voice: " + line));
    }

    // ---- from the call (any thread): hop to the main thread and drop what belongs to a call already left ----
    internal void Post(VoiceCall from, Action action) => post(() => { if (call == from) action(); });

    internal void Joined(VoiceCall from, string channel, uint uid, int elapsed, string? recording)
    {
        Post(from, () =>
        {
            InChannel = true;
            RecordingPath = recording;
            JoinChannelSuccess?.Invoke(channel, uid, elapsed);
        });
    }

    internal void Failed(VoiceCall from, int code, string message, bool lost)
    {
        Post(from, () =>
        {
            call = null;
            InChannel = false;
            from.Stop(sayLeave: false);
            if (lost)
            {
                ConnectionInterrupted?.Invoke();
                ConnectionLost?.Invoke();
            }
            // a refused token wants a fresh one (a new sign-in)
            if (code == VoiceCodes.NotSignedIn) RequestToken?.Invoke();
            Error?.Invoke(code, message);
        });
    }

    /// <summary>Audio routes: the default speaker, or none.</summary>
    public const int RouteSpeaker = 3;
    public const int RouteNone = -1;

    internal void DevicesFound(VoiceCall from, string? problem, int[] warnings, bool speaker)
    {
        Post(from, () =>
        {
            DeviceProblem = problem;
            foreach (var w in warnings) Warning?.Invoke(w, VoiceCodes.Describe(w));
            AudioRouteChanged?.Invoke(speaker ? RouteSpeaker : RouteNone);
        });
    }

    internal void RaiseUserJoined(VoiceCall from, uint uid, int elapsed) => Post(from, () => UserJoined?.Invoke(uid, elapsed));
    internal void RaiseUserOffline(VoiceCall from, uint uid, int reason) => Post(from, () => UserOffline?.Invoke(uid, reason));
    internal void RaiseUserMuted(VoiceCall from, uint uid, bool muted) => Post(from, () => UserMutedAudio?.Invoke(uid, muted));
    internal void RaiseVolume(VoiceCall from, VoiceSpeaker[] speakers, int total) => Post(from, () => VolumeIndication?.Invoke(speakers, speakers.Length, total));
    internal void RaiseStats(VoiceCall from, VoiceStats stats) => Post(from, () => RtcStats?.Invoke(stats));
    internal void RaiseWarning(VoiceCall from, int code) => Post(from, () => Warning?.Invoke(code, VoiceCodes.Describe(code)));

    internal Uri Endpoint => endpoint;

    /// <summary>The voice WebSocket of the services at a base address, and the host its relay's UDP port is on.</summary>
    internal static (Uri Endpoint, string UdpHost) AddressOf(string serverBaseUrl)
    {
        var b = new UriBuilder(serverBaseUrl.TrimEnd('/') + VoiceWire.Path);
        b.Scheme = b.Scheme == Uri.UriSchemeHttps ? "wss" : "ws";
        return (b.Uri, b.Host);
    }
    internal string UdpHost => udpHost;
    internal string AppId => appId;
}

/// <summary>Media counters of one channel, read by tests and benchmarks.</summary>
public sealed class VoiceMediaCounters
{
    public long FramesSent;
    public long FramesReceived;
    public long FramesPlayed;
    public long FramesConcealed;
    public long FramesLate;
    public long TxBytes;
    public long RxBytes;
}

/// <summary>One stay in one channel: its WebSocket, its UDP socket and its audio thread.</summary>
internal sealed class VoiceCall
{
    private sealed class Remote(uint uid, string account, int delaySlots)
    {
        public readonly uint Uid = uid;
        public string Account = account;
        public readonly VoiceJitterBuffer Jitter = new(delaySlots);
        public readonly VoiceDecoder Decoder = new();
        public double Energy;
        public int Frames;
    }

    private readonly VoiceEngine engine;
    private readonly string channel;
    private readonly string info;
    private readonly uint askedUid;
    private readonly string userId;
    private readonly string token;
    private ClientWebSocket socket = new();
    private readonly CancellationTokenSource stop = new();
    // the process whose relay carries the channel: the engine's first, another of the cluster when told so
    private Uri endpoint;
    private string udpHost;
    private string? movedTo;
    private readonly ConcurrentQueue<(byte[] Frame, bool Binary)> outbox = new();
    private readonly Dictionary<uint, Remote> remotes = new();
    private readonly Lock remotesGate = new();
    /// <summary>Counts changes to <see cref="remotes"/>, so the audio thread copies it only when it changed.</summary>
    private int remotesVersion;
    private readonly long startedAt = Stopwatch.GetTimestamp();
    private int sending;
    private Socket? udp;
    private byte[] key = [];
    private uint uid;
    private volatile bool udpOk;
    private volatile bool useWebSocket;
    private volatile bool capture;
    private readonly Lock muteGate = new();
    private bool inChannel;
    private volatile bool stopped;
    private Thread? audio;
    private Thread? udpReader;
    private long joinedAt;

    public VoiceCall(VoiceEngine engine, string channel, string info, uint uid, string userId, string token)
    {
        this.engine = engine;
        this.channel = channel;
        this.info = info;
        askedUid = uid;
        this.userId = userId;
        this.token = token;
        capture = engine.CaptureOn;
        endpoint = engine.Endpoint;
        udpHost = engine.UdpHost;
    }

    public bool UdpOk => udpOk;

    private VoiceMediaCounters Counters => engine.Counters;

    public string? AccountOf(uint id)
    {
        // 0 is the local player in volume indications
        lock (remotesGate) return remotes.TryGetValue(id, out var r) ? r.Account : id == 0 || id == uid ? userId : null;
    }

    public void Start() => _ = RunAsync();

    /// <summary>Switches sending on or off and tells the channel, once in one (the relay hears nothing before the join).</summary>
    public void SetCapture(bool on)
    {
        // one lock with the join, so the last word the relay hears is the present state
        lock (muteGate)
        {
            capture = on;
            if (inChannel && !stopped) Send(new VoiceSignal { Op = VoiceWire.Mute, Muted = !on });
        }
    }

    /// <summary>Ends the call; returns its statistics.</summary>
    public VoiceStats Stop(bool sayLeave)
    {
        if (stopped) return Stats();
        stopped = true;
        if (sayLeave && socket.State == WebSocketState.Open) Send(new VoiceSignal { Op = VoiceWire.Leave });
        audio?.Join(TimeSpan.FromSeconds(1));
        var stats = Stats();
        udp?.Dispose();
        // let the leave go out, then close
        _ = Task.Run(async () =>
        {
            try
            {
                await Task.Delay(50).ConfigureAwait(false);
                if (socket.State == WebSocketState.Open)
                    await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(2)).ConfigureAwait(false);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException or TimeoutException) { }
            stop.Cancel();
        });
        return stats;
    }

    private VoiceStats Stats()
    {
        var c = Counters;
        var seconds = Math.Max(0.001, Stopwatch.GetElapsedTime(joinedAt == 0 ? startedAt : joinedAt).TotalSeconds);
        int users;
        lock (remotesGate) users = remotes.Count + 1;
        var tx = (int)(Interlocked.Read(ref c.TxBytes) * 8 / seconds / 1000);
        var rx = (int)(Interlocked.Read(ref c.RxBytes) * 8 / seconds / 1000);
        return new VoiceStats((int)seconds, c.TxBytes, c.RxBytes, tx, rx, tx, rx, users);
    }

    private async Task RunAsync()
    {
        // the codec's first frames pay for compiling it; pay while the connection is made, not in the first words
        _ = Task.Run(VoiceCodecWarmup.Run);
        // a channel carried by another process of the cluster is joined there (a few hops at most)
        for (var hop = 0; ; hop++)
        {
            try
            {
                socket.Options.KeepAliveInterval = TimeSpan.FromSeconds(15);
                await socket.ConnectAsync(endpoint, stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or HttpRequestException or IOException or InvalidOperationException)
            {
                engine.Failed(this, VoiceCodes.ConnectionFailed, e.Message, lost: false);
                return;
            }
            Send(new VoiceSignal { Op = VoiceWire.Hello, UserId = userId, Token = token });
            var lost = true;
            try
            {
                lost = await ReceiveLoopAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
            {
            }
            if (movedTo is { } next && hop < 3 && !stopped)
            {
                movedTo = null;
                engine.LogInfo("the channel " + channel + " is carried at " + next);
                var old = socket;
                _ = old.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None).ContinueWith(_ => old.Dispose(), TaskScheduler.Default);
                socket = new ClientWebSocket();
                (endpoint, udpHost) = VoiceEngine.AddressOf(next);
                continue;
            }
            if (!stopped && lost) engine.Failed(this, VoiceCodes.ConnectionFailed, "the voice connection was lost", lost: true);
            return;
        }
    }

    /// <summary>Reads until the socket ends; false when this side or a refusal ended it.</summary>
    private async Task<bool> ReceiveLoopAsync()
    {
        var buffer = new byte[8192];
        using var frame = new MemoryStream();
        while (socket.State == WebSocketState.Open)
        {
            var r = await socket.ReceiveAsync(buffer, stop.Token).ConfigureAwait(false);
            if (r.MessageType == WebSocketMessageType.Close) break;
            frame.Write(buffer, 0, r.Count);
            if (!r.EndOfMessage) continue;
            var data = frame.GetBuffer().AsSpan(0, (int)frame.Length);
            if (r.MessageType == WebSocketMessageType.Binary) OnDatagram(data);
            else
            {
                VoiceSignal s;
                try { s = VoiceWire.Parse(data); }
                catch (JsonException) { frame.SetLength(0); continue; }
                if (!OnSignal(s)) { frame.SetLength(0); return false; }
            }
            frame.SetLength(0);
        }
        return !stopped;
    }

    private bool OnSignal(VoiceSignal s)
    {
        switch (s.Op)
        {
            case VoiceWire.Welcome:
                Send(new VoiceSignal { Op = VoiceWire.Join, Channel = channel, Info = info, Uid = askedUid });
                break;
            case VoiceWire.Joined:
                uid = s.Uid ?? 0;
                key = Convert.FromBase64String(s.Key ?? "");
                joinedAt = Stopwatch.GetTimestamp();
                var elapsed = (int)Stopwatch.GetElapsedTime(startedAt).TotalMilliseconds;
                foreach (var m in s.Members ?? [])
                {
                    lock (remotesGate) { remotes[m.Uid] = new Remote(m.Uid, m.Account, engine.Options.JitterDelaySlots); remotesVersion++; }
                }
                var recording = StartMedia(s.UdpPort ?? 0);
                lock (muteGate)
                {
                    inChannel = true;
                    // muted before the join came back: the others learn it now
                    if (!capture) Send(new VoiceSignal { Op = VoiceWire.Mute, Muted = true });
                }
                engine.Joined(this, s.Channel ?? channel, uid, elapsed, recording);
                foreach (var m in s.Members ?? [])
                {
                    engine.RaiseUserJoined(this, m.Uid, 0);
                    if (m.Muted) engine.RaiseUserMuted(this, m.Uid, true);
                }
                engine.LogInfo($"joined {channel} as {uid}, {s.Members?.Length ?? 0} others");
                break;
            case VoiceWire.UserJoined:
                var id = s.Uid ?? 0;
                lock (remotesGate)
                {
                    if (remotes.TryGetValue(id, out var known)) known.Account = s.Account ?? "";
                    else { remotes[id] = new Remote(id, s.Account ?? "", engine.Options.JitterDelaySlots); remotesVersion++; }
                }
                engine.RaiseUserJoined(this, id, (int)Stopwatch.GetElapsedTime(joinedAt).TotalMilliseconds);
                break;
            case VoiceWire.UserOffline:
                lock (remotesGate) if (remotes.Remove(s.Uid ?? 0)) remotesVersion++;
                engine.RaiseUserOffline(this, s.Uid ?? 0, s.Reason ?? 0);
                break;
            case VoiceWire.UserMuted:
                engine.RaiseUserMuted(this, s.Uid ?? 0, s.Muted == true);
                break;
            case VoiceWire.Error:
                engine.Failed(this, s.Code == VoiceWire.AuthFailed ? VoiceCodes.NotSignedIn : VoiceCodes.JoinRefused, s.Message ?? s.Code ?? "", lost: false);
                return false;
            case VoiceWire.Cut:
                engine.Failed(this, VoiceCodes.CutByRelay, s.Message ?? "", lost: false);
                return false;
            case VoiceWire.Moved:
                // only a web address, as any other the services hand out
                if (!Uri.TryCreate(s.Url, UriKind.Absolute, out var to) || (to.Scheme != Uri.UriSchemeHttp && to.Scheme != Uri.UriSchemeHttps))
                {
                    engine.Failed(this, VoiceCodes.JoinRefused, "the channel's address is not a web address", lost: false);
                    return false;
                }
                movedTo = to.AbsoluteUri;
                return false;
        }
        return true;
    }

    private string? StartMedia(int udpPort)
    {
        VoiceCodecWarmup.Run();
        var options = engine.Options;
        useWebSocket = options.ForceWebSocket || udpPort == 0;
        if (!useWebSocket)
        {
            try
            {
                var address = Dns.GetHostAddresses(udpHost).OrderBy(a => a.AddressFamily == AddressFamily.InterNetwork ? 0 : 1).First();
                udp = new Socket(address.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
                udp.Connect(new IPEndPoint(address, udpPort));
                udp.ReceiveTimeout = 200;
                udpReader = new Thread(UdpLoop) { IsBackground = true, Name = "voice udp" };
                udpReader.Start();
            }
            catch (Exception e) when (e is SocketException or ArgumentException or InvalidOperationException)
            {
                useWebSocket = true;
            }
        }
        string? recording = null;
        if (options.RecordFolder is { } folder)
        {
            Directory.CreateDirectory(folder);
            var safe = string.Concat(channel.Select(ch => char.IsAsciiLetterOrDigit(ch) ? ch : '_'));
            recording = Path.Combine(folder, $"voice-{safe}-{DateTime.UtcNow:yyyyMMdd-HHmmss}.wav");
        }
        audio = new Thread(() => AudioLoop(recording)) { IsBackground = true, Name = "voice audio", Priority = ThreadPriority.AboveNormal };
        audio.Start();
        return recording;
    }

    // ---- media ----

    private void UdpLoop()
    {
        var buffer = new byte[2048];
        while (!stopped)
        {
            int n;
            try { n = udp!.Receive(buffer); }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.TimedOut or SocketError.WouldBlock or SocketError.ConnectionReset) { continue; }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { return; }
            if (n >= 5 && buffer[0] == VoiceWire.ProbeAck) udpOk = true;
            else if (n == VoiceWire.ChallengeLength && buffer[0] == VoiceWire.Challenge)
            {
                // the relay sends media to this address only once it has heard its nonce back from here
                var answer = new byte[VoiceWire.AnswerLength];
                var length = VoiceWire.WriteAnswer(answer, key, buffer.AsSpan(0, n));
                try { udp!.Send(answer.AsSpan(0, length)); }
                catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
            }
            else OnDatagram(buffer.AsSpan(0, n));
        }
    }

    private void OnDatagram(ReadOnlySpan<byte> d)
    {
        if (d.Length < VoiceWire.RelayHeader || d[0] != VoiceWire.Audio) return;
        var from = VoiceWire.RelayUid(d);
        Remote? r;
        lock (remotesGate)
        {
            if (!remotes.TryGetValue(from, out r))
            {
                // media can overtake the signalling that announces its speaker
                r = new Remote(from, "", engine.Options.JitterDelaySlots);
                remotes[from] = r;
                remotesVersion++;
            }
        }
        Interlocked.Increment(ref Counters.FramesReceived);
        Interlocked.Add(ref Counters.RxBytes, d.Length);
        r.Jitter.Add(VoiceWire.RelaySeq(d), d[VoiceWire.RelayHeader..]);
    }

    private void SendDatagram(byte[] d, int length)
    {
        Interlocked.Add(ref Counters.TxBytes, length);
        if (!useWebSocket && udp != null)
        {
            try { udp.Send(d.AsSpan(0, length)); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
            return;
        }
        Queue(d.AsSpan(0, length).ToArray(), true);
    }

    private void AudioLoop(string? recordingPath)
    {
        var options = engine.Options;
        IVoiceSource? source = null;
        IVoiceOutput? output = null;
        var warnings = new List<int>();
        string? problem = null;
        if (options.Source != null) source = options.Source();
        else
        {
            source = SdlAudio.OpenMicrophone(out var why);
            if (source == null)
            {
                warnings.Add(VoiceCodes.NoMicrophone);
                problem = "No microphone: the others cannot hear you";
                engine.LogInfo("no microphone (" + why + ")");
            }
        }
        if (options.UseSpeaker)
        {
            output = SdlAudio.OpenSpeaker(out var why);
            if (output == null)
            {
                warnings.Add(VoiceCodes.NoSpeaker);
                problem = problem == null ? "No speaker: you cannot hear the others" : "No microphone or speaker: voice cannot work here";
                engine.LogInfo("no speaker (" + why + ")");
            }
        }
        engine.DevicesFound(this, problem, warnings.ToArray(), output != null);
        var recorder = recordingPath != null ? new WavRecorder(recordingPath) : null;

        var encoder = new VoiceEncoder();
        var frame = new short[VoiceWire.FrameSamples];
        var decoded = new short[VoiceWire.FrameSamples];
        var mix = new short[VoiceWire.FrameSamples];
        var mixWide = new int[VoiceWire.FrameSamples];
        var datagram = new byte[VoiceWire.ClientHeader + VoiceEncoder.MaxPacket];
        var packet = new byte[512];
        var slot = Stopwatch.Frequency * VoiceWire.FrameMs / 1000;
        var next = Stopwatch.GetTimestamp();
        var udpDeadline = next + (long)(options.UdpWaitSeconds * Stopwatch.Frequency);
        ushort seq = (ushort)Random.Shared.Next(65536);
        bool wasSending = false;
        double localEnergy = 0;
        int localFrames = 0;
        bool lastHadSpeakers = false;
        long tick = 0;
        Remote[] snapshot = [];
        var snapshotVersion = -1;
        try
        {
            while (!stopped)
            {
                next += slot;
                var now = Stopwatch.GetTimestamp();
                // probe until UDP answers; past the wait, media go over the WebSocket
                if (!useWebSocket && !udpOk)
                {
                    if (now > udpDeadline)
                    {
                        useWebSocket = true;
                        engine.RaiseWarning(this, VoiceCodes.UdpBlocked);
                    }
                    else if (tick % 5 == 0)
                    {
                        var n = VoiceWire.WriteProbe(datagram, key);
                        try { udp?.Send(datagram.AsSpan(0, n)); }
                        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
                    }
                }

                // capture and send: everything the source has ready (more than one frame after a hold-up)
                for (int n = 0; n < 25 && source != null && source.Read(frame); n++)
                {
                    var ts = (uint)(Stopwatch.GetElapsedTime(startedAt).TotalMilliseconds);
                    if (capture)
                    {
                        var length = encoder.Encode(frame, datagram.AsSpan(VoiceWire.ClientHeader));
                        VoiceWire.WriteClientHeader(datagram, VoiceWire.Audio, key, seq++, ts);
                        SendDatagram(datagram, VoiceWire.ClientHeader + length);
                        Interlocked.Increment(ref Counters.FramesSent);
                        wasSending = true;
                        localEnergy += Energy(frame);
                        localFrames++;
                    }
                    else if (wasSending)
                    {
                        // an empty frame ends the talk spurt, so the others stop at once instead of concealing; sent
                        // twice, so that one lost datagram does not leave a concealed tail
                        for (int k = 0; k < 2; k++)
                        {
                            VoiceWire.WriteClientHeader(datagram, VoiceWire.Audio, key, seq++, ts);
                            SendDatagram(datagram, VoiceWire.ClientHeader);
                        }
                        wasSending = false;
                    }
                }

                // play out every speaker's next frame, mixed
                lock (remotesGate)
                    if (snapshotVersion != remotesVersion)
                    {
                        snapshot = remotes.Values.ToArray();
                        snapshotVersion = remotesVersion;
                    }
                Array.Clear(mixWide);
                foreach (var r in snapshot)
                {
                    var kind = r.Jitter.Take(packet, out var length);
                    if (kind == JitterSlot.Silent) continue;
                    if (kind == JitterSlot.Frame)
                    {
                        try { r.Decoder.Decode(packet.AsSpan(0, length), decoded); }
                        catch (Exception e) when (e is ArgumentException or IndexOutOfRangeException or InvalidOperationException)
                        {
                            r.Decoder.Conceal(decoded); // a damaged packet sounds like a lost one
                        }
                        Interlocked.Increment(ref Counters.FramesPlayed);
                    }
                    else
                    {
                        r.Decoder.Conceal(decoded);
                        Interlocked.Increment(ref Counters.FramesConcealed);
                    }
                    r.Energy += Energy(decoded);
                    r.Frames++;
                    for (int i = 0; i < mixWide.Length; i++) mixWide[i] += decoded[i];
                }
                for (int i = 0; i < mix.Length; i++) mix[i] = (short)Math.Clamp(mixWide[i], short.MinValue, short.MaxValue);
                output?.Play(mix);
                recorder?.Write(mix);
                options.Tap?.Invoke(mix, now);

                tick++;
                if (tick % 10 == 0)
                {
                    // volume indication every 200 ms while someone speaks, and once when all went quiet
                    var speakers = new List<VoiceSpeaker>();
                    int total = 0;
                    if (localFrames > 0 && Volume(localEnergy / localFrames) is var lv and > 8) { speakers.Add(new VoiceSpeaker(0, lv)); total = Math.Max(total, lv); }
                    foreach (var r in snapshot)
                    {
                        if (r.Frames > 0 && Volume(r.Energy / 10) is var v and > 8) { speakers.Add(new VoiceSpeaker(r.Uid, v)); total = Math.Max(total, v); }
                        r.Energy = 0;
                        r.Frames = 0;
                    }
                    localEnergy = 0;
                    localFrames = 0;
                    if (speakers.Count > 0 || lastHadSpeakers) engine.RaiseVolume(this, speakers.ToArray(), total);
                    lastHadSpeakers = speakers.Count > 0;
                }
                if (tick % 100 == 0) engine.RaiseStats(this, Stats());
                if (snapshot.Length > 0)
                {
                    long late = 0;
                    foreach (var r in snapshot) late += r.Jitter.Late;
                    Interlocked.Exchange(ref Counters.FramesLate, late);
                }

                var wait = next - Stopwatch.GetTimestamp();
                if (wait < -5 * slot) next = Stopwatch.GetTimestamp(); // far behind (a pause): start afresh, don't rush
                // one long sleep to just short of the slot, then short ones: a few wake-ups per slot, not twenty
                var ahead = (next - Stopwatch.GetTimestamp()) * 1000 / Stopwatch.Frequency;
                if (ahead > 2) Thread.Sleep((int)ahead - 2);
                while (next - Stopwatch.GetTimestamp() > 0 && !stopped) Thread.Sleep(1);
            }
        }
        finally
        {
            source?.Dispose();
            output?.Dispose();
            recorder?.Dispose();
        }
    }

    private static double Energy(ReadOnlySpan<short> frame)
    {
        double sum = 0;
        foreach (var s in frame) sum += (double)s * s;
        return sum / frame.Length;
    }

    /// <summary>0 to 255 from a mean square: full scale sine is about 180.</summary>
    private static int Volume(double meanSquare) => (int)Math.Min(255, Math.Sqrt(meanSquare) / short.MaxValue * 255);

    // ---- signalling out ----

    private void Send(VoiceSignal s) => Queue(VoiceWire.Serialize(s), false);

    private void Queue(byte[] frame, bool binary)
    {
        if (outbox.Count > 256) return; // the link is not keeping up: voice is better lost than late
        outbox.Enqueue((frame, binary));
        if (Interlocked.CompareExchange(ref sending, 1, 0) == 0) _ = DrainAsync();
    }

    private async Task DrainAsync()
    {
        try
        {
            while (true)
            {
                while (outbox.TryDequeue(out var f))
                {
                    if (socket.State != WebSocketState.Open) continue;
                    await socket.SendAsync(f.Frame, f.Binary ? WebSocketMessageType.Binary : WebSocketMessageType.Text, true, stop.Token).ConfigureAwait(false);
                }
                Volatile.Write(ref sending, 0);
                if (outbox.IsEmpty || Interlocked.CompareExchange(ref sending, 1, 0) != 0) return;
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
        {
        }
    }
}

/// <summary>Encodes and decodes a few frames once per process, so the first real ones are not held up by the compiler.</summary>
internal static class VoiceCodecWarmup
{
    private static readonly Lazy<bool> Done = new(() =>
    {
        var encoder = new VoiceEncoder();
        var decoder = new VoiceDecoder();
        var pcm = new short[VoiceWire.FrameSamples];
        var packet = new byte[VoiceEncoder.MaxPacket];
        for (int i = 0; i < 10; i++)
        {
            for (int j = 0; j < pcm.Length; j++) pcm[j] = (short)(Math.Sin((i * pcm.Length + j) * 0.0576) * 8000);
            var n = encoder.Encode(pcm, packet);
            decoder.Decode(packet.AsSpan(0, n), pcm);
            decoder.Conceal(pcm);
        }
        return true;
    });

    public static void Run() => _ = Done.Value;
}
