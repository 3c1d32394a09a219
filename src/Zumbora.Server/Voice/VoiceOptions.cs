namespace Zumbora.Server.Voice;

/// <summary>Voice relay settings (section "Voice").</summary>
public sealed class VoiceOptions
{
    /// <summary>
    /// The base address clients reach this process at, told to a player whose voice channel lives here while its
    /// game reached another process of the cluster; empty: the first address the process listens on.
    /// </summary>
    public string PublicUrl { get; set; } = "";

    /// <summary>The one UDP port for media; 0 lets the system pick a free one (clients learn it when they say hello).</summary>
    public int UdpPort { get; set; }
    /// <summary>Address the UDP socket binds to.</summary>
    public string UdpAddress { get; set; } = "127.0.0.1";

    public int MaxMembersPerChannel { get; set; } = 8;
    /// <summary>Largest audio payload of one frame (20 ms of Opus at 24 kbit/s is about 60 bytes).</summary>
    public int MaxFrameBytes { get; set; } = 400;
    /// <summary>Frames per second a member may send on average (bursts up to one second's worth); past it the member is cut.</summary>
    public double MaxFramesPerSecond { get; set; } = 60;
    public int MaxChannelNameLength { get; set; } = 64;
    public int MaxInfoLength { get; set; } = 256;
    /// <summary>Signalling frames per second one connection may send.</summary>
    public double MaxSignalsPerSecond { get; set; } = 20;
    public int MaxSignalBytes { get; set; } = 4096;
    public double HelloTimeoutSeconds { get; set; } = 10;

    /// <summary>On Linux, many datagrams per system call in and out (off: one call per datagram, as elsewhere).</summary>
    public bool BatchedUdp { get; set; } = true;

    /// <summary>Test switch: every datagram that reaches the UDP port is ignored, as behind a firewall that blocks UDP.</summary>
    public bool TestBlockUdp { get; set; }

    /// <summary>Test switch: per cent of relayed datagrams dropped at random.</summary>
    public double TestDropPercent { get; set; }
    /// <summary>Test switch: each relayed datagram waits a random 0..this many milliseconds.</summary>
    public double TestJitterMs { get; set; }

    public static VoiceOptions FromConfiguration(IConfiguration configuration)
    {
        var options = new VoiceOptions();
        configuration.GetSection("Voice").Bind(options);
        return options;
    }
}
