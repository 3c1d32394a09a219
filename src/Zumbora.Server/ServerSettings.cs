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
    public const string DefaultTitleId = "ZB7A1";
    public const string DefaultRealtimeAppId = "5f0c6c2e-7b55-4a6e-9a51-3d2f0f9c1a01";
    public const string DefaultChatAppId = "a8e3b1d4-2c6f-4e0a-8b7d-9c5e1f3a2b02";
}
