namespace Zumbora;

/// <summary>Fixed constants of the build. The three service identifiers are settings: environment overrides win.</summary>
public static class StaticStrings
{
    public static string ProfileTitleID { get; set; } = Setting("ZUMBORA_PROFILE_TITLE_ID", "ZB7A1");
    public static string RoomAppID { get; set; } = Setting("ZUMBORA_ROOM_APP_ID", "5f0c6c2e-7b55-4a6e-9a51-3d2f0f9c1a01");
    public static string ChatAppID { get; set; } = Setting("ZUMBORA_CHAT_APP_ID", "a8e3b1d4-2c6f-4e0a-8b7d-9c5e1f3a2b02");

    public const string AndroidPackageName = "com.zumbora.app";
    public const string ShareScreenShotText = "I finished game in Velmora. It's my score :-) Join me and download Ludo Game:";
    public const string SharePrivateLinkMessage = "Join me in Ludo Game. My PRIVATE ROOM CODE is:";

    public const int initCoinsCountGuest = 2000;
    public const int initCoinsCountFacebook = 10000;
    public const int CoinsForLinkToFacebook = 2000;
    public const int rewardForVideoAd = 100;
    public const int rewardCoinsForFriendInvite = 250;
    public const bool hideCoinsTabInShop = false;
    public const bool isFourPlayerModeEnabled = true;
    public const float WaitTimeUntilStartWithBots = 0f;
    public const float roomDisconnectTimeout = 2.2f;
    public const float roomDisconnectTimeoutLong = 300f;

    public const string SoundsKey = "EnableSounds";
    public const string VibrationsKey = "EnableVibrations";
    public const string NotificationsKey = "EnableNotifications";
    public const string FriendsRequestesKey = "EnableFriendsRequestes";
    public const string PrivateRoomKey = "EnablePrivateRoomRequestes";

    public static readonly string[] chatMessages =
    [
        "Please don't kill", "Play Fast", "I will eat you", "You are good", "Well played", "Today is your day",
        "Hehehe", "Unlucky", "Thanks", "Yeah", "Remove Blockade", "Good Game", "Oops", "Today is my day",
        "All the best", "Hi", "Hello", "Nice move",
    ];

    public static readonly string[] chatNames = ["Motivate", "Emoticons", "Cheers", "Gags", "Laughing", "Talking"];

    public static readonly string[][] chatMessagesExtended =
    [
        ["Never give up", "You can do it", "I know you have it in you!", "You play like a pro!", "You can win now!", "You're great!"],
        [":)", ":(", ":o", ";D", ":P", ":|"],
        ["Keep it going", "Go opponents!", "Fabulastic", "You're awesome", "Best shot ever", "That was amazing"],
        ["OMG", "LOL", "ROFL", "O'RLY?!", "CYA", "YOLO"],
        ["Hahaha!!!", "Ho ho ho!!!", "Mwhahahaa", "Jejeje", "Booooo!", "Muuuuuuuhhh!"],
        ["Yes", "No", "I don't know", "Maybe", "Definitely", "Of course"],
    ];

    public static readonly int[] chatPrices = [1000, 5000, 10000, 50000, 100000, 250000];
    public static readonly int[] emojisPrices = [1000, 5000, 10000, 50000, 100000];

    private static string Setting(string variable, string fallback)
    {
        var v = Environment.GetEnvironmentVariable(variable);
        return string.IsNullOrWhiteSpace(v) ? fallback : v.Trim();
    }
}
