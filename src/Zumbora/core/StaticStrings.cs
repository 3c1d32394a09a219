/*
 * Holds the tuning values, texts and prices that the rest of the game reads, in two kinds. The
 * properties take their start value from an environment variable through Setting, with a built-in
 * fallback, and can still be assigned later. The constants and arrays are fixed in code. Variables
 * are read once, when the class is initialised, so changing one in a running game has no effect.
 */
namespace Zumbora;

/// <summary>Fixed constants of the build. The three service identifiers are settings: environment overrides win.</summary>
public static class StaticStrings
{
    public static string ProfileTitleID { get; set; } = Setting("ZUMBORA_PROFILE_TITLE_ID", "ZMB01");
    public static string RoomAppID { get; set; } = Setting("ZUMBORA_ROOM_APP_ID", "6f1c2a9e-4b7d-4e0a-9c53-2d8e7b1f0a41");
    public static string ChatAppID { get; set; } = Setting("ZUMBORA_CHAT_APP_ID", "b3e94d17-8a2c-4f65-a0d9-71c4e5f2b836");

    public static string BannerId { get; set; } = Setting("ZUMBORA_AD_BANNER_ID", "zmb-banner-house");
    public static string InterstitialId { get; set; } = Setting("ZUMBORA_AD_INTERSTITIAL_ID", "zmb-interstitial-house");
    public static string RewardVideoId { get; set; } = Setting("ZUMBORA_AD_REWARDED_ID", "zmb-rewarded-house");
    /// <summary>
    /// Goes through Setting and then a parse, so a missing, blank or non-integer variable all give
    /// 3. Zero and negative numbers parse and are kept as they are.
    /// </summary>
    public static int CountToShowAds { get; set; } = int.TryParse(Setting("ZUMBORA_AD_COUNT_TO_SHOW", "3"), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : 3;
    public static string AdTestDeviceId { get; set; } = Setting("ZUMBORA_AD_TEST_DEVICE", "3F927E754DAC5BFBA34EBC8057F09089");

    /// <summary>The game's app id at the social network, and the network's name as the game shows it.</summary>
    public static string SocialAppId { get; set; } = Setting("ZUMBORA_SOCIAL_APP_ID", "zumbora-desktop");
    public static string SocialNetworkName { get; set; } = Setting("ZUMBORA_SOCIAL_NAME", "Social");

    public const string AndroidPackageName = "com.zumbora.app";
    public const string ShareScreenShotText = "I finished game in Velmora. It's my score :-) Join me and download Ludo Game:";
    public const string SharePrivateLinkMessage = "Join me in Ludo Game. My PRIVATE ROOM CODE is:";

    /// <summary>
    /// MyPlayerData.InitialUserData writes one of these two amounts as the coins of a new account:
    /// 2000 for a guest, 10000 for a social login.
    /// </summary>
    public const int initCoinsCountGuest = 2000;
    public const int initCoinsCountFacebook = 10000;
    public const int CoinsForLinkToFacebook = 2000;
    public const int rewardForVideoAd = 100;
    public const int rewardCoinsForFriendInvite = 250;
    public const bool hideCoinsTabInShop = false;
    public const bool isFourPlayerModeEnabled = true;
    /// <summary>
    /// The initial value of GameManager.botWaitSeconds; at 0 there is no wait unless that field is
    /// given another value.
    /// </summary>
    public const float WaitTimeUntilStartWithBots = 0f;
    public const float roomDisconnectTimeout = 2.2f;
    public const float roomDisconnectTimeoutLong = 300f;

    /// <summary>
    /// Despite the name, a non-zero value stored under this key means silence:
    /// AddFriendScript.MuteAudio then keeps the volume at 0 even when unmuting.
    /// </summary>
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

    /// <summary>
    /// Six rows of six phrases, the same count as chatNames and chatPrices; emojisPrices has five
    /// entries.
    /// </summary>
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

    /// <summary>
    /// Blank counts as unset, so an empty variable cannot wipe out a default. Other values are
    /// trimmed, so " 5 " is read as "5".
    /// </summary>
    private static string Setting(string variable, string fallback)
    {
        var v = Environment.GetEnvironmentVariable(variable);
        return string.IsNullOrWhiteSpace(v) ? fallback : v.Trim();
    }
}
