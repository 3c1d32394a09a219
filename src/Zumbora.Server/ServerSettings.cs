namespace Zumbora.Server;

/// <summary>Settings keys of the services process (appsettings, environment with "__" for ":", or command line).</summary>
public static class ServerSettings
{
    /// <summary>Data folder; also accepted as --data-dir.</summary>
    public const string DataDir = "DataDir";

    /// <summary>The profile service's title id; the game's ProfileTitleID setting holds the same value.</summary>
    public const string ProfileTitleId = "Profile:TitleId";

    /// <summary>The realtime service's app id; the game's RoomAppID.</summary>
    public const string RealtimeAppId = "Realtime:AppId";

    /// <summary>The chat service's app id; the game's ChatAppID.</summary>
    public const string ChatAppId = "Chat:AppId";

    public const string DefaultUrl = "http://127.0.0.1:5080";

    // Defaults shared with the game's build settings so that a fresh checkout plays out of the box.
    public const string DefaultTitleId = "ZMB01";
    public const string DefaultRealtimeAppId = "6f1c2a9e-4b7d-4e0a-9c53-2d8e7b1f0a41";
    /// <summary>The game's app id at the social network (the game's build setting names the same).</summary>
    public const string DefaultSocialAppId = "zumbora-desktop";

    public const string DefaultChatAppId = "b3e94d17-8a2c-4f65-a0d9-71c4e5f2b836";
}
