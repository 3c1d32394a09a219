namespace Zumbora.Server.Realtime;

/// <summary>Realtime and chat service settings (section "Realtime"); the app ids come from their own keys.</summary>
public sealed class RealtimeOptions
{
    public string AppId { get; set; } = ServerSettings.DefaultRealtimeAppId;
    public string ChatAppId { get; set; } = ServerSettings.DefaultChatAppId;

    /// <summary>Largest text frame a client may send.</summary>
    public int MaxFrameBytes { get; set; } = 16 * 1024;
    /// <summary>Frames per second a connection may send on average (bursts up to the same number).</summary>
    public double MaxMessagesPerSecond { get; set; } = 60;
    /// <summary>Rooms one connection may create within a minute.</summary>
    /// <summary>The app version the game connects with: its rooms are asked about even on a silo none of its players reached.</summary>
    public const string GameAppVersion = "1.0";
    public int MaxRoomsCreatedPerMinute { get; set; } = 20;
    /// <summary>Joins by a name no room has: a burst this large, then this many a second, per connection and (times four) per address.</summary>
    public int MaxJoinMissesBurst { get; set; } = 5;
    public double MaxJoinMissesPerSecond { get; set; } = 1;
    /// <summary>Private messages one user sends a second (burst the same).</summary>
    public double MaxPrivateMessagesPerSecond { get; set; } = 5;
    /// <summary>A connection that sends nothing (not even a ping) for this long is dropped, unless paused.</summary>
    public double IdleTimeoutSeconds { get; set; } = 30;
    /// <summary>Time a new connection has to authenticate.</summary>
    public double AuthTimeoutSeconds { get; set; } = 5;
    /// <summary>Upper bound of a client's background keep-alive time.</summary>
    public double MaxKeepAliveSeconds { get; set; } = 600;
    /// <summary>Frames queued for a client that does not read; past this it is dropped.</summary>
    public int MaxQueuedFrames { get; set; } = 2048;
    /// <summary>Bytes queued for a client that does not read; past this it is dropped (one frame always fits an empty queue).</summary>
    public long MaxQueuedBytes { get; set; } = 1024 * 1024;

    /// <summary>
    /// Seconds a room keeps the seat of a player whose connection ended without leaving, so that its game can come
    /// back (after a network loss, a restart, or the loss of the server it was connected to); 0 makes such a player leave.
    /// </summary>
    public double ReconnectSeconds { get; set; } = 45;

    /// <summary>Seconds the people of a match just over have to answer a rematch, from its first yes.</summary>
    public double RematchSeconds { get; set; } = 15;

    public int MaxPlayersPerRoom { get; set; } = 16;
    /// <summary>Friends of its players who may watch one room's match at once.</summary>
    public int MaxSpectators { get; set; } = 8;
    public int MaxRoomNameLength { get; set; } = 64;
    public int MaxProperties { get; set; } = 32;
    public int MaxPropertyKeyLength { get; set; } = 64;
    public int MaxPropertyStringLength { get; set; } = 8192;
    /// <summary>Properties one room holds at most, and their total size (keys and values, in UTF-8 bytes).</summary>
    public int MaxRoomProperties { get; set; } = 64;
    public int MaxRoomPropertyBytes { get; set; } = 32 * 1024;
    public int MaxEventStringLength { get; set; } = Protocol.ProtocolInfo.MaxEventStringLength;
    public int MaxNicknameLength { get; set; } = 64;
    public int MaxAppVersionLength { get; set; } = 16;
    /// <summary>App versions served; empty serves any version made of digits and dots.</summary>
    public string[] AppVersions { get; set; } = [];

    public int MaxChannels { get; set; } = 16;
    public int MaxChannelNameLength { get; set; } = 64;
    public int MaxChatMessageLength { get; set; } = 1024;
    /// <summary>Users one chat connection may follow the status of.</summary>
    public int MaxFriends { get; set; } = 500;

    /// <summary>The referee of every online room's match (section "Realtime:Referee").</summary>
    public Referee.RefereeSettings Referee { get; set; } = new();

    public static RealtimeOptions FromConfiguration(IConfiguration configuration)
    {
        var options = new RealtimeOptions();
        configuration.GetSection("Realtime").Bind(options);
        options.AppId = configuration[ServerSettings.RealtimeAppId] is { Length: > 0 } r ? r : options.AppId;
        options.ChatAppId = configuration[ServerSettings.ChatAppId] is { Length: > 0 } c ? c : options.ChatAppId;
        return options;
    }
}
