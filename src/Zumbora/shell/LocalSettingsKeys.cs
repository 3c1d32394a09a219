using Zumbora.Engine;

namespace Zumbora;

/// <summary>
/// Every key the app keeps in the local settings store. The five "Enable…" options store the inverse of the
/// switch: absent or 0 means on, 1 means off.
/// </summary>
public static class LocalSettingsKeys
{
    public const string EnableSounds = "EnableSounds";
    public const string EnableVibrations = "EnableVibrations";
    public const string EnableNotifications = "EnableNotifications";
    public const string EnableFriendsRequestes = "EnableFriendsRequestes";
    public const string EnablePrivateRoomRequestes = "EnablePrivateRoomRequestes";
    /// <summary>"Guest" or "Facebook": how the player last signed in to the profile service.</summary>
    public const string LoggedType = "LoggedType";
    /// <summary>The guest identity's custom id, made once per installation.</summary>
    public const string unique_identifier = "unique_identifier";
    public const string Logintoken = "Logintoken";
    public const string token = "token";
    public const string SignUp = "SignUp";
    public const string coins = "coins";
    public const string RefferalCode = "RefferalCode";
    public const string isUserSeenThisDisplay = "isUserSeenThisDisplay";
    public const string Game = "Game";
    public const string ClaimRewards = "ClaimRewards";
    /// <summary>Followed by the day number from 0.</summary>
    public const string RewardsPrefix = "Rewards_";
    public const string LastFreeTurnTimeTicks = "LastFreeTurnTimeTicks";
    /// <summary>Never written; the plain menu logs it.</summary>
    public const string Login = "Login";
    /// <summary>1 shows the developer frame-rate readout (F3 flips it).</summary>
    public const string ShowFPS = "ShowFPS";

    /// <summary>The five on/off options of the settings window.</summary>
    public static readonly string[] Options = [EnableSounds, EnableVibrations, EnableNotifications, EnableFriendsRequestes, EnablePrivateRoomRequestes];

    /// <summary>True when an on/off option is on (absent or 0).</summary>
    public static bool IsOn(string optionKey) => LocalSettings.GetInt(optionKey) != 1;
}

/// <summary>A reset button: deletes every key of the local settings store, as on a first launch.</summary>
public sealed class ClearLocalSettings : Behaviour
{
    public void clear() => LocalSettings.DeleteAll();
}
